/*
 * Runs the other-games panel inside a real hub scene and checks which rows become cards, which
 * link a click opens and what happens when the layout is broken. Each test first puts a table into
 * the panel's static state, then builds the hub or a bare host, steps the fixture so the views
 * initialise, and reads the resulting elements. The table and the URL opener are static on the
 * panel view, so they outlive a test and are reset in Dispose. Tests that need rows must set the
 * table before the hub is built.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.Accounts;
using Quorv.UI;
using Quorv.UI.MainMenu;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>The other-games popup and the hub's button to it, through clicks on the documents.</summary>
public sealed class OtherGamesPanelTests : IDisposable
{
    private readonly AccountScreenFixture _f = new();
    private readonly List<string> _opened = [];

    /// <summary>
    /// The opener is a static delegate on the view, so replacing it here makes a store click append
    /// its link to the list instead of launching anything.
    /// </summary>
    public OtherGamesPanelTests() => OtherGamesPanelView.OpenUrl = _opened.Add;

    public void Dispose()
    {
        // Clears the table and the recorder set by this test; the test of the empty shipped table
        // relies on no earlier rows being left behind.
        OtherGamesPanelView.ResetStatics();
        _f.Dispose();
    }

    /// <summary>
    /// Each row lacks something different: Beta has no Steam link, Gamma no App Store link, and
    /// Alpha alone has a download text. Filtering by store therefore gives a different list for
    /// each storefront.
    /// </summary>
    private static OtherGamesTable Fixture() => new()
    {
        publisher = "Test Works",
        games =
        [
            new OtherGameRow { title = "Alpha", downloads = "1M+", coverClass = "og-cover--alpha", playStoreUrl = "p/a", appStoreUrl = "a/a", steamUrl = "s/a" },
            new OtherGameRow { title = "Beta", coverClass = "og-cover--beta", playStoreUrl = "p/b", appStoreUrl = "a/b" },
            new OtherGameRow { title = "Gamma", coverClass = "og-cover--gamma", playStoreUrl = "p/g", steamUrl = "s/g" },
        ],
    };

    private MainMenuScreenView OpenHub()
    {
        // The account is assigned before the first step, so the hub already has it when its first
        // frame runs.
        MainMenuScreenView.Build(Scenes.Active!);
        var hub = GameObject.FindFirstOfType<MainMenuScreenView>()!;
        hub.Account = _f.Account;
        _f.Step();
        return hub;
    }

    /// <summary>
    /// Queries the live tree on each call, so a list taken before a rebuild does not show the later
    /// cards.
    /// </summary>
    private static List<Element> Cards(OtherGamesPanelView panel) => [.. panel.Root!.Query(className: "og-card")];

    [Fact]
    public void TheShippedTableIsEmptySoTheHubHidesItsButton()
    {
        Assert.Empty(OtherGamesPanelView.GameEntries);
        OpenHub();
        Assert.True(_f.Ui.Find(MainMenuScreenView.OtherGamesButtonName).HasClass("hidden"));
    }

    [Fact]
    public void ATableWithRowsShowsTheButtonAndOneCardPerGameOnThisStore()
    {
        OtherGamesPanelView.SetTable(Fixture());
        var hub = OpenHub();
        Assert.False(_f.Ui.Find(MainMenuScreenView.OtherGamesButtonName).HasClass("hidden"));

        _f.Click(MainMenuScreenView.OtherGamesButtonName);
        var panel = hub.otherGamesPanel!;
        Assert.True(panel.IsVisible);

        // Desktop is the Steam store: the row without a Steam link gets no card.
        var cards = Cards(panel);
        Assert.Equal(["Alpha", "Gamma"], cards.Select(c => c.Q<Label>(className: "og-card-title")!.Text));
        Assert.All(cards, c => Assert.Equal("Test Works", c.Q<Label>(className: "og-card-publisher")!.Text));
        Assert.NotNull(cards[0].Q(className: "og-chip--downloads"));
        // No download text: the store chip alone.
        Assert.Null(cards[1].Q(className: "og-chip--downloads"));
        Assert.Equal("Steam", cards[1].Q<Label>(className: "og-chip--store")!.Text);
        Assert.True(cards[1].Q(className: "og-cover")!.HasClass("og-cover--gamma"));
        var store = cards[1].Q<Button>(className: "og-store-btn")!;
        Assert.Equal("Open on Steam", store.Tooltip);
        Assert.NotNull(store.Q(className: "og-store-icon--steam"));

        _f.Ui.Click(store);
        _f.Step();
        // The second card is Gamma, so its Steam link is expected, and exactly once for one click.
        Assert.Equal(["s/g"], _opened);

        // Opening again lists the cards once, not twice.
        panel.Hide();
        panel.Show();
        _f.Step();
        Assert.Equal(2, Cards(panel).Count);
    }

    [Theory]
    [InlineData(Storefront.PlayStore, "Play Store", "og-store-icon--playstore", new[] { "p/a", "p/b", "p/g" })]
    [InlineData(Storefront.AppStore, "App Store", "og-store-icon--apple", new[] { "a/a", "a/b" })]
    [InlineData(Storefront.Steam, "Steam", "og-store-icon--steam", new[] { "s/a", "s/g" })]
    public void EachStorefrontListsTheRowsWithItsLink(Storefront storefront, string label, string icon, string[] links)
    {
        OtherGamesPanelView.SetTable(Fixture());
        // Order matters as well as content: for the App Store, Alpha and Beta stay in table order
        // and Gamma drops out, giving a/a then a/b.
        Assert.Equal(links, OtherGamesPanelView.ListedEntries(storefront).Select(e => e.GetStoreUrl(storefront)));
        Assert.Equal((label, icon), OtherGamesPanelView.StoreLook(storefront));
    }

    [Fact]
    public void ADocumentWithoutTheListWarnsAndShowsNothing()
    {
        OtherGamesPanelView.SetTable(Fixture());
        var host = new GameObject("Broken");
        var document = host.AddComponent<UIDocument>();
        document.LoadLayout(OtherGamesPanelView.LayoutPath);
        // The list is taken out before the view component is added, so the view meets the
        // incomplete document the first time it looks up its elements.
        document.Root.Q("other-games-list")!.RemoveFromHierarchy();
        var view = host.AddComponent<OtherGamesPanelView>();
        _f.Step();

        // Show is called on a view that failed to initialise; it must stay hidden without
        // throwing, and the warning is what tells a maintainer why.
        view.Show();
        _f.Step();
        Assert.False(view.IsInitialized);
        Assert.False(view.IsVisible);
        Assert.Contains(_f.Modal.Logs, l => l.Contains("[OtherGamesPanelView] Panel references are missing."));
    }
}
