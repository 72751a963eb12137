/*
 * Drives the inventory panel through simulated clicks and checks what its elements show
 * afterwards, from tabs and chest cards to drop rates and icon loads. A test puts the chests or
 * config it needs in place, calls Open, then looks elements up by name or class and clicks them
 * through a driver that shares the fixture's host. The two theories call static helpers and open
 * no panel. Chests, preferences, the content store and picture reference counts are static state,
 * so the order of steps inside a test matters.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.UI;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UI.Inventory;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>The inventory panel's frame, tabs and detail pane through clicks on its document, without a server.</summary>
public sealed class InventoryPanelViewTests : IDisposable
{
    private readonly ModalFixture _f = new();
    /// <summary>
    /// Built in the constructor because a field initialiser cannot read _f. xUnit makes a new
    /// instance for each test case, so no case inherits another's host or driver.
    /// </summary>
    private readonly UITestDriver _ui;
    /// <summary>
    /// Null until Open has run; Find and Cards go through it, so they may only be used after Open.
    /// </summary>
    private InventoryPanelView _view = null!;

    public InventoryPanelViewTests()
    {
        Popups.AutoAnswer = false;
        // The first-visit tutorial is not what these tests look at.
        Preferences.SetInt("ModalTut_InventoryPanel", 1);
        _ui = new UITestDriver(_f.Host);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes the record as JSON by hand, with the chest type as its number; one chest "g1" gives a
    /// "chests" array with a single object. Ids are not escaped, so keep them free of quotes and
    /// backslashes.
    /// </summary>
    private static void Hold(params (string Id, ChestType Type)[] chests) =>
        ChestManager.LoadFromJson("{\"chests\":[" + string.Join(",", chests.Select(c => $"{{\"chestId\":\"{c.Id}\",\"chestType\":{(int)c.Type}}}")) + "]}");

    private void Open()
    {
        _view = InventoryPanelView.Build(null);
        _f.Host.StepFrames(2);
        _view.Show();
        _f.Host.StepFrames(2);
    }

    /// <summary>
    /// A wrong name gives null in spite of the "!", and the test then fails where the element is
    /// first used.
    /// </summary>
    private Element Find(string name) => _view.Root!.Q(name)!;

    private void Click(Element element)
    {
        _ui.Click(element);
        _f.Host.StepFrames(1);
    }

    // Pictures are read off the main thread; their loads finish in real time, not in a set number of frames.
    private void StepUntil(Func<bool> done)
    {
        // Gives up after 2000 rounds, at least four seconds of sleeping, and returns without
        // failing. The assertion after the call is what reports a load that never finished.
        for (var i = 0; i < 2000 && !done(); i++)
        {
            _f.Host.StepFrame();
            Thread.Sleep(2);
        }
    }

    private List<Element> Cards() => _view.Root!.Query(className: "chest-card").ToList();

    [Fact]
    public void TabsSwitchTheContentAndClearTheSelectionAndOpeningAgainAlwaysLandsOnChests()
    {
        Hold(("d1", ChestType.DiamondChest), ("w1", ChestType.WoodenCrate), ("d2", ChestType.DiamondChest));
        Open();
        Assert.Equal(InventoryPanelView.ActiveTab.Chests, _view.CurrentTab);
        Assert.True(Find("btn-tab-chests").HasClass(InventoryPanelView.TabActiveClass));
        // Three chests give two cards, one for each type. The crate comes first although a diamond
        // chest was loaded before it, so the order is not that of the record.
        Assert.Equal([ChestType.WoodenCrate, ChestType.DiamondChest], Cards().Select(c => (ChestType)c.UserData!));
        Assert.Equal("x2", Cards()[1].Q<Label>(className: "chest-card-count")!.Text);

        Click(Cards()[1]);
        Assert.True(_view.IsDetailVisible);
        Assert.Equal(ChestType.DiamondChest, _view.SelectedChestType);

        Click(Find("btn-tab-hats"));
        Assert.Equal(InventoryPanelView.ActiveTab.Hats, _view.CurrentTab);
        Assert.True(Find("chest-content").HasClass("hidden"));
        Assert.False(Find("cosmetics-content").HasClass("hidden"));
        Assert.False(Find("btn-tab-chests").HasClass(InventoryPanelView.TabActiveClass));

        // Back on the chests nothing is picked until a card is tapped.
        Click(Find("btn-tab-chests"));
        Assert.Null(_view.SelectedChestType);
        Assert.False(_view.IsDetailVisible);

        // Closing on another tab than the chests gives the reopening something to reset.
        Click(Find("btn-tab-coats"));
        _view.Hide();
        Assert.False(_view.IsVisible);
        // A chest change while closed touches nothing; the next opening reads the record again.
        Hold(("g1", ChestType.GoldenChest));
        // No frame is stepped after this Show, so the tab, the selection and the cards must be
        // right by the time it returns.
        _view.Show();
        Assert.Equal(InventoryPanelView.ActiveTab.Chests, _view.CurrentTab);
        Assert.False(_view.IsDetailVisible);
        Assert.Equal([ChestType.GoldenChest], Cards().Select(c => (ChestType)c.UserData!));
    }

    [Fact]
    public void TheChestDetailShowsItsFiguresAndHidesAButtonWithoutText()
    {
        ChestConfigCache.Use(new ChestConfigData
        {
            configVersion = 3,
            chests =
            [
                new ChestTypeConfig { chestType = (int)ChestType.WoodenCrate, coinPrice = 0, rewardCount = 2, maxInventory = 10 },
                new ChestTypeConfig { chestType = (int)ChestType.GoldenChest, gemPrice = 0, rewardCount = 4, maxInventory = 20, dropTable = [] },
            ],
        });
        Hold(("w1", ChestType.WoodenCrate), ("g1", ChestType.GoldenChest));
        Open();

        Click(Cards()[1]);
        // Reads a figure by its position among the value labels: 2 is the price and 3 the pity
        // line. Adding or moving a stat in the panel shifts these indexes.
        string Stat(int i) => Find("inventory-detail-content").Query<Label>(className: "inventory-stat-value").ToList()[i].Text;
        // One golden chest is held and its config gives 4 rewards, hence the arguments 1 and 4.
        Assert.Equal(InventoryPanelView.InfoText("inventory_chest_subtitle_one", 1, 4), ((Label)Find("inventory-detail-subtitle")).Text);
        // The 200 is not taken from the config above, whose gemPrice is 0.
        Assert.Equal(InventoryPanelView.InfoText("inventory_price_amount", "200", Texts.Get("gems_name", "basics")), Stat(2));
        Assert.Equal(InventoryPanelView.InfoText("inventory_stat_pity_none"), Stat(3));
        Assert.True(Find("inventory-detail-icon").HasClass("inventory-detail-icon--golden"));
        // No drop table: the table says so instead of rows.
        Assert.NotNull(Find("inventory-detail-content").Q(className: "drop-rates-table")!.Q(className: "inventory-empty-state"));

        Click(Cards()[0]);
        Assert.Equal(InventoryPanelView.InfoText("inventory_price_not_sold"), Stat(2));
        // The same icon element serves both chests, so the golden class has to be taken off again
        // when the crate is picked.
        Assert.False(Find("inventory-detail-icon").HasClass("inventory-detail-icon--golden"));

        // The first three arguments belong to the secondary button, the last three to the primary.
        // The secondary is hidden for its empty text although it is enabled; the primary has a
        // text and stays visible, only disabled.
        _view.ConfigureActionButtons("", true, null, "Open", false, null);
        Assert.True(Find("btn-detail-secondary").HasClass("hidden"));
        Assert.False(Find("btn-detail-primary").HasClass("hidden"));
        Assert.False(Find("btn-detail-primary").EnabledSelf);
    }

    /// <summary>
    /// 8.0 and 7.9 sit on either side of the edge between low and medium, and 25.0 already counts
    /// as high. 12.345 shows that the text is cut to one decimal while the band stays medium.
    /// </summary>
    [Theory]
    [InlineData(25.0f, "25.0%", "drop-rate-percent--high")]
    [InlineData(8.0f, "8.0%", "drop-rate-percent--medium")]
    [InlineData(7.9f, "7.9%", "drop-rate-percent--low")]
    [InlineData(12.345f, "12.3%", "drop-rate-percent--medium")]
    public void DropRatesAreShownToOneDecimalAndBandedByChance(float percent, string text, string band)
    {
        // The 50 percent entry only fills the first row, so that the tested one lands in the
        // second, which carries the alternate stripe.
        var table = InventoryPanelView.CreateDropRateTable([new DropEntry { displayLabel = "Coins", displayPercent = 50 }, new DropEntry { displayLabel = "X", displayPercent = percent }]);
        var rows = table.Query(className: "drop-rate-row").ToList();
        Assert.Equal([false, true], rows.Select(r => r.HasClass("drop-rate-row--alt")));
        var shown = rows[1].Q<Label>(className: "drop-rate-percent")!;
        Assert.Equal(text, shown.Text);
        Assert.True(shown.HasClass(band));
    }

    [Theory]
    [InlineData("Not connected", true)]
    [InlineData("The network is down", true)]
    [InlineData("You are OFFLINE", true)]
    [InlineData("Chest not found", false)]
    [InlineData("", false)]
    public void OnlyConnectionLikeErrorsPointToTheConnection(string error, bool connection) =>
        Assert.Equal(connection, InventoryPanelView.IsConnectionError(error));

    [Fact]
    public void TheIconDetailGivesBackOnlyThePictureItLoadedSoTheGridKeepsItsOwn()
    {
        const string address = "icon_summoner_shield";
        // The pictures come from the shipped content, whatever store an earlier test left behind; that one comes back after.
        var previous = ContentStore.Current;
        ContentStore.ResetCurrent();
        try
        {
            LoadsAndReleases(address);
        }
        finally
        {
            ContentStore.Current = previous;
        }
    }

    private void LoadsAndReleases(string address)
    {
        SummonerIconManager.GrantIcon(address, markCloudDirty: false);
        Open();
        // The detail's load is cancelled while the grid's is still on its way: the grid's picture keeps its reference.
        _view.SwitchToTab(InventoryPanelView.ActiveTab.Icons);
        _view.SelectSummonerIcon(address);
        // Picking the default icon at once, with no frame in between, is what cancels the detail's
        // load.
        _view.SelectSummonerIcon(SummonerIconManager.DefaultIconAddress);
        StepUntil(() => MemoryManager.GetRefCount<Sprite>(address) >= 1);
        // Ten more frames give a late release or a second load time to show up; the count must
        // still be exactly 1.
        _f.Host.StepFrames(10);
        Assert.Equal(1, MemoryManager.GetRefCount<Sprite>(address));

        // Shown in the grid and the detail: two loads, two releases when the tab goes.
        _view.SelectSummonerIcon(address);
        StepUntil(() => MemoryManager.GetRefCount<Sprite>(address) >= 2);
        Assert.Equal(2, MemoryManager.GetRefCount<Sprite>(address));
        // Leaving the tab has to release both pictures within the single frame that Click steps.
        Click(Find("btn-tab-chests"));
        Assert.True(MemoryManager.GetRefCount<Sprite>(address) <= 0);
    }
}
