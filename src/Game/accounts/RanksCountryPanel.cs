using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Scenes;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;

namespace Quorv.UI;

/// <summary>
/// The ranks screen: the player's own countries by the score each has earned (at most 20, from the device), and the
/// world ranking of "GlobalScore" (the top 50 from the backend), with the player's own row added below when the
/// player is not among them. Both boards are built once, when the screen starts.
/// <para>
/// It also keeps, for the whole run, the most played country of other players, read from their public profile
/// summaries a few at a time, for the leaderboard rows that show it.
/// </para>
/// </summary>
public partial class RanksCountryPanel : DocumentPanelView
{
    public const string ScenePath = "Scenes/UI/RanksUI";
    public const string LayoutPath = "UI/RanksPanel.layout";
    public const string GlobalStatistic = "GlobalScore";
    public const string TextTable = "ai_translation_1";
    public const int LocalRowLimit = 20;
    public const int GlobalRowLimit = 50;

    /// <summary>In front of the main menu's canvases and behind the popup layer and the modal.</summary>
    public const float DocumentSortingOrder = 60;

    public Sprite? unknownFlaglingIcon;

    public UIDocument? Document => uiDocument;
    public Element? localRankObjectSpawnParent;
    public Element? globalRankObjectSpawnParent;
    public Element? globalRankBoardBlockObj;
    public Label? globalRankBoardBlockErrorTMP;
    private Element? _localEmpty;

    private readonly CancellationTokenSource _life = new();
    private readonly List<RankObjectUI> _localRows = [];
    private readonly List<RankObjectUI> _globalRows = [];

    public static SceneReference Scene { get; } = new(ScenePath);

    /// <summary>Raised when the player closes the screen.</summary>
    public event Action? Closed;

    public IReadOnlyList<RankObjectUI> LocalRows => _localRows;
    public IReadOnlyList<RankObjectUI> GlobalRows => _globalRows;
    public bool IsGlobalBlockShown => globalRankBoardBlockObj is { } block && !block.HasClass(HiddenClass);
    public string GlobalBlockText => globalRankBoardBlockErrorTMP?.Text ?? "";

    protected override void Awake()
    {
        unknownFlaglingIcon ??= LoadSprite("Art/ProfileIcons/icon_unknown");
        if (!TryAddOwnDocument(LayoutPath, DocumentSortingOrder, "the ranks show nothing", out var document)) return;

        var root = document.Root;
        localRankObjectSpawnParent = root.Q("local-rank-list");
        globalRankObjectSpawnParent = root.Q("global-rank-list");
        globalRankBoardBlockObj = root.Q("global-rank-block");
        globalRankBoardBlockErrorTMP = root.Q<Label>("global-rank-block-text");
        _localEmpty = root.Q("local-rank-empty");
        if (root.Q<Label>("ranks-title") is { } title) title.Text = Texts.Get("ranks_title", TextTable);
        if (root.Q<Label>("local-rank-heading") is { } local) local.Text = Texts.Get("ranks_your_countries", TextTable);
        if (root.Q<Label>("global-rank-heading") is { } global) global.Text = Texts.Get("ranks_world", TextTable);
        if (_localEmpty is Label empty) empty.Text = Texts.Get("ranks_no_country_scores", TextTable);
        if (root.Q<Button>("ranks-close") is { } close) close.Clicked += Close;
        globalRankBoardBlockObj?.AddClass(HiddenClass);
        _localEmpty?.AddClass(HiddenClass);
    }

    protected override void Start()
    {
        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
        BuildLocalBoard();
        BuildGlobalBoard();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _life.Cancel();
        CancelAllIconRequests();
    }

    /// <summary>Closes the screen: its scene when it came as one, else the screen's own object.</summary>
    public void Close()
    {
        Closed?.Invoke();
        if (SceneLoader.GetScene(Scene) is { } scene && GameObject.Scene == scene) SceneLoader.Remove(Scene);
        else GameObject.Destroy(GameObject);
    }

    // ---- the player's countries ----

    private void BuildLocalBoard()
    {
        var records = new List<(CountryData Country, FlaglingGetter.CountrySerialized Record)>();
        foreach (var country in FlaglingGetter.GetAllCountries() ?? [])
            if (FlaglingGetter.GetPersistentData(country) is { score: not 0 } record) records.Add((country, record));

        // A stable sort: equal scores keep the catalogue's order.
        var ranked = records.OrderByDescending(r => r.Record.score).Take(LocalRowLimit).ToList();
        for (var i = 0; i < ranked.Count; i++)
        {
            var country = FlaglingGetter.GetBallSafe(ranked[i].Record.countryId) ?? ranked[i].Country;
            var row = AddRow(localRankObjectSpawnParent, _localRows, "local-rank-" + (i + 1));
            row.Setup(i + 1, country.NameLocal, country.Icon, ranked[i].Record.score, RankObjectUI.PodiumBadge(i));
        }

        _localEmpty?.EnableClass(HiddenClass, ranked.Count > 0);
    }

    // ---- the world ranking ----

    private void BuildGlobalBoard()
    {
        if (!GamePlayFabManager.LoggedIn)
        {
            ShowGlobalBlock("login_to_see_global_ranks");
            return;
        }

        GamePlayFabManager.GetTopLeaderboard(GlobalStatistic, GlobalRowLimit, OnTopLeaderboard, error =>
        {
            if (!this.IsAlive()) return;
            Log.Warning("[RanksCountryPanel] Failed to get global leaderboard: " + error.GenerateErrorReport());
            ShowGlobalBlock("failed_to_load_global_ranks");
        });
    }

    private void OnTopLeaderboard(List<PlayerLeaderboardEntry>? entries)
    {
        if (!this.IsAlive()) return;
        // Nobody has a world score yet: the pane says so rather than staying an empty box.
        if (entries is not { Count: > 0 }) ShowGlobalBlock("ranks_world_empty");
        if (ShowTopEntries(entries, GamePlayFabManager.PlayFabId) || !GamePlayFabManager.LoggedIn) return;
        // A failed or empty look-up of the player's own place adds nothing.
        GamePlayFabManager.GetLeaderboardAroundPlayer(GlobalStatistic, 1, around =>
        {
            if (!this.IsAlive() || around is not { Count: > 0 }) return;
            globalRankBoardBlockObj?.AddClass(HiddenClass);
            AddOwnRow(around[0]);
        }, _ => { });
    }

    /// <summary>Adds a row per entry of the top; true when the player <paramref name="me"/> is among them.</summary>
    public bool ShowTopEntries(List<PlayerLeaderboardEntry>? entries, string me)
    {
        var meListed = false;
        foreach (var entry in entries ?? [])
        {
            var row = AddRow(globalRankObjectSpawnParent, _globalRows, "global-rank-" + (entry.Position + 1));
            row.Setup(entry.Position + 1, entry.DisplayName, unknownFlaglingIcon, entry.StatValue, RankObjectUI.PodiumBadge(entry.Position));
            OpensProfile(row, entry);
            if (me.Length > 0 && string.Equals(entry.PlayFabId, me, StringComparison.Ordinal))
            {
                meListed = true;
                LoadOwnIcon(row);
            }
            else if (SummonerIconManager.GetDefaultIconSprite() is { } fallback)
            {
                row.SetCountryIcon(fallback);
            }

            globalRankBoardBlockObj?.AddClass(HiddenClass);
        }

        return meListed;
    }

    /// <summary>The player's own place below the top: the name in red, no badge, ranked from the player's own position.</summary>
    public void AddOwnRow(PlayerLeaderboardEntry mine)
    {
        var row = AddRow(globalRankObjectSpawnParent, _globalRows, "global-rank-own");
        row.Setup(mine.Position + 1, "<color=red>" + mine.DisplayName + "</color>", unknownFlaglingIcon, mine.StatValue, RankBadge.None);
        OpensProfile(row, mine);
        LoadOwnIcon(row);
    }

    /// <summary>A tap on a player's row opens that player's card over the board; one's own row gives one's own card.</summary>
    private static void OpensProfile(RankObjectUI row, PlayerLeaderboardEntry entry) =>
        row.Root.RegisterCallback<ClickEvent>(_ =>
            Quorv.UI.Profile.ProfilePanelView.Instance?.ShowForPlayer(entry.PlayFabId, entry.DisplayName, entry.StatValue, entry.Position + 1));

    private void ShowGlobalBlock(string key)
    {
        if (globalRankBoardBlockErrorTMP is not null) globalRankBoardBlockErrorTMP.Text = Texts.Get(key, TextTable);
        globalRankBoardBlockObj?.RemoveClass(HiddenClass);
    }

    private void LoadOwnIcon(RankObjectUI row)
    {
        if (!SummonerIconManager.HasIcon)
        {
            if (SummonerIconManager.GetDefaultIconSprite() is { } fallback) row.SetCountryIcon(fallback);
            return;
        }

        Load().Forget("[RanksCountryPanel] The profile icon could not be shown");

        async Task Load()
        {
            Sprite? icon;
            try
            {
                icon = await SummonerIconManager.GetIconAsync(_life.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                Log.Warning("[RanksCountryPanel] The profile icon could not be loaded: " + e.Message);
                icon = null;
            }

            if (!this.IsAlive()) return;
            if ((icon ?? SummonerIconManager.GetDefaultIconSprite()) is { } shown) row.SetCountryIcon(shown);
        }
    }

    private static RankObjectUI AddRow(Element? parent, List<RankObjectUI> rows, string name)
    {
        var row = new RankObjectUI(name);
        parent?.Add(row.Root);
        rows.Add(row);
        return row;
    }

    private static Sprite? LoadSprite(string path)
    {
        try { return ContentStore.Current.Load<Sprite>(path); }
        catch (ContentException) { return null; }
    }
}
