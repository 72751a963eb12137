using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.UIToolkit;
using Flaglings.Engine.Json;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>Where a game's page is opened.</summary>
public enum Storefront
{
    PlayStore = 0,
    AppStore = 1,
    Steam = 2,
}

/// <summary>One game of the other-games table; an empty link means the game is not on that storefront.</summary>
public sealed record OtherGameEntry
{
    public string Title { get; init; } = "";
    public string Downloads { get; init; } = "";
    public string CoverClass { get; init; } = "";
    public string PlayStoreUrl { get; init; } = "";
    public string AppStoreUrl { get; init; } = "";
    public string SteamUrl { get; init; } = "";

    public string GetStoreUrl(Storefront storefront) => (storefront switch
    {
        Storefront.PlayStore => PlayStoreUrl,
        Storefront.AppStore => AppStoreUrl,
        _ => SteamUrl,
    }) ?? "";
}

/// <summary>The other-games table as it is stored in content ("OtherGames.json").</summary>
public sealed class OtherGamesTable
{
    public string publisher = "";
    public List<OtherGameRow> games = [];

    public List<OtherGameEntry> Entries() =>
        [.. games.Select(g => new OtherGameEntry
        {
            Title = g.title, Downloads = g.downloads, CoverClass = g.coverClass,
            PlayStoreUrl = g.playStoreUrl, AppStoreUrl = g.appStoreUrl, SteamUrl = g.steamUrl,
        })];
}

/// <summary>One stored row of <see cref="OtherGamesTable"/>.</summary>
public sealed class OtherGameRow
{
    public string title = "";
    public string downloads = "";
    public string coverClass = "";
    public string playStoreUrl = "";
    public string appStoreUrl = "";
    public string steamUrl = "";
}

/// <summary>
/// A popup of the hub with one card per other game of the same maker: cover, title, publisher, downloads and a
/// button to the game's page on this platform's store. The table is content; the hub hides its button while the
/// table lists nothing for this storefront.
/// </summary>
public sealed class OtherGamesPanelView : DocumentPanelView
{
    public const string LayoutPath = "UI/Base/OtherGames.layout";
    public const string TableResourcePath = "OtherGames";
    public const string ObjectName = "OtherGamesPanel";
    public const float DocumentSortingOrder = 45;

    private static OtherGamesTable? _table;
    private static List<OtherGameEntry>? _entries;

    private Element? _root;
    private Element? _panelRoot;
    private PopupPanel? _popup;
    private Element? _gamesList;
    private bool _initialized;

    /// <summary>The built-in table in display order; read once from content.</summary>
    public static IReadOnlyList<OtherGameEntry> GameEntries => _entries ??= Table.Entries();

    /// <summary>The maker's publisher name shown on every card.</summary>
    public static string Publisher => Table.publisher;

    /// <summary>Where links open; the engine's URL opener unless a test hands another.</summary>
    public static Action<string> OpenUrl { get; set; } = static url => StoreLink.OpenUrlAction?.Invoke(url);

    /// <summary>This platform's store: the App Store on iOS, the Play Store on Android, Steam elsewhere.</summary>
    public static Storefront CurrentStorefront =>
        OperatingSystem.IsIOS() ? Storefront.AppStore : OperatingSystem.IsAndroid() ? Storefront.PlayStore : Storefront.Steam;

    /// <summary>The rows that get a card on this storefront.</summary>
    public static IEnumerable<OtherGameEntry> ListedEntries(Storefront storefront) =>
        GameEntries.Where(e => !string.IsNullOrEmpty(e.GetStoreUrl(storefront)));

    /// <summary>Whether the panel has anything to show here; the hub's button is hidden otherwise.</summary>
    public static bool HasGames => ListedEntries(CurrentStorefront).Any();

    public bool IsVisible => _panelRoot is not null && !_panelRoot.HasClass(HiddenClass);

    public Element? Root => _root;

    public bool IsInitialized => _initialized;

    private static OtherGamesTable Table => _table ??= ReadTable();

    /// <summary>Replaces the table (tests and tools); null reads the content again.</summary>
    public static void SetTable(OtherGamesTable? table)
    {
        _table = table;
        _entries = null;
    }

    public static void ResetStatics()
    {
        SetTable(null);
        OpenUrl = static url => StoreLink.OpenUrlAction?.Invoke(url);
    }

    public static OtherGamesPanelView Build()
    {
        return BuildHost<OtherGamesPanelView>(ObjectName, LayoutPath, DocumentSortingOrder);
    }

    protected override void Start() => Initialize();

    public void Initialize()
    {
        if (_initialized) return;
        uiDocument ??= GetComponent<UIDocument>();
        if (uiDocument is null)
        {
            Log.Warning("[OtherGamesPanelView] UIDocument is missing.");
            return;
        }

        _root = uiDocument.Root;
        _panelRoot = _root.Q("other-games-root");
        _popup = _root.Q<PopupPanel>("other-games-panel");
        _gamesList = _root.Q("other-games-list");
        if (_panelRoot is null || _popup is null || _gamesList is null)
        {
            Log.Warning("[OtherGamesPanelView] Panel references are missing.");
            return;
        }

        var texts = new LayoutTexts();
        texts.Collect(_root);
        texts.Apply();
        var popup = _popup;
        Subscriptions.Add(() => popup.OnClosed += Hide, () => popup.OnClosed -= Hide);
        _initialized = true;
    }

    public void Show()
    {
        Initialize();
        if (!_initialized) return;
        FillList(CurrentStorefront);
        _panelRoot!.RemoveClass(HiddenClass);
        _popup!.Show();
    }

    public void Hide() => _panelRoot?.AddClass(HiddenClass);

    private void FillList(Storefront storefront)
    {
        _gamesList!.Clear();
        var (storeLabel, iconClass) = StoreLook(storefront);
        foreach (var entry in ListedEntries(storefront)) _gamesList.Add(BuildCard(entry, entry.GetStoreUrl(storefront), storeLabel, iconClass));
    }

    public static (string Label, string IconClass) StoreLook(Storefront storefront) => storefront switch
    {
        Storefront.PlayStore => ("Play Store", "og-store-icon--playstore"),
        Storefront.AppStore => ("App Store", "og-store-icon--apple"),
        _ => ("Steam", "og-store-icon--steam"),
    };

    private static Element BuildCard(OtherGameEntry entry, string url, string storeLabel, string iconClass)
    {
        var card = Classed(new Element(), "og-card");
        var frame = Classed(new Element(), "og-cover-frame");
        var cover = Classed(new Element(), "og-cover");
        if (!string.IsNullOrEmpty(entry.CoverClass)) cover.AddClass(entry.CoverClass);
        frame.Add(cover);
        card.Add(frame);

        var details = Classed(new Element(), "og-details");
        details.Add(Classed(new Label(entry.Title), "og-card-title"));
        details.Add(Classed(new Label(Publisher), "og-card-publisher"));
        var meta = Classed(new Element(), "og-meta-row");
        if (!string.IsNullOrEmpty(entry.Downloads)) meta.Add(Classed(Classed(new Label(entry.Downloads), "og-chip"), "og-chip--downloads"));
        meta.Add(Classed(Classed(new Label(storeLabel), "og-chip"), "og-chip--store"));
        details.Add(meta);
        card.Add(details);

        var button = new Button { Tooltip = "Open on " + storeLabel };
        button.AddClass("btn-square");
        button.AddClass("og-store-btn");
        button.AddManipulator(new ButtonClickManipulator(ClickSound.Click1));
        var icon = Classed(new Element(), "og-store-icon");
        icon.AddClass(iconClass);
        button.Add(icon);
        button.Clicked += () => OpenUrl(url);
        card.Add(button);
        return card;
    }

    private static T Classed<T>(T element, string className) where T : Element
    {
        element.AddClass(className);
        return element;
    }

    private static OtherGamesTable ReadTable()
    {
        var text = ContentStore.Current.Load<TextAsset>(TableResourcePath)?.Text;
        if (string.IsNullOrWhiteSpace(text)) return new OtherGamesTable();
        try
        {
            var table = JsonDialect.Deserialize<OtherGamesTable>(text) ?? new OtherGamesTable();
            return table;
        }
        catch (Exception e)
        {
            Log.Warning("[OtherGamesPanelView] The other-games table could not be read: " + e.Message);
            return new OtherGamesTable();
        }
    }
}
