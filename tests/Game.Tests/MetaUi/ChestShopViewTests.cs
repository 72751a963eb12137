/*
 * Checks the chest shop through its built document. A test lays down the chest configuration,
 * wallet and region, calls Open to build and show the view, and then reads elements by name for
 * their text and classes or clicks them through the UI driver. Those inputs are shared static
 * state, so changing one while the shop is open or hidden shows which changes redraw it at once
 * and which wait for the next Show or for the connection to return.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.UI;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UIToolkit.OfflineBanner;
using Quorv.Services;
using Quorv.UI;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>The chest shop's document: what it shows for prices, balances and the regional rule, and what a tap does.</summary>
public sealed class ChestShopViewTests : IDisposable
{
    private readonly ModalFixture _f = new();
    private readonly UITestDriver _ui;
    /// <summary>
    /// Set by Open, which has to run before the lookup helpers below are used.
    /// </summary>
    private ChestShopView _view = null!;

    public ChestShopViewTests()
    {
        // Prompts must stay unanswered on screen, otherwise the gem confirmation could not be
        // found and read.
        Popups.AutoAnswer = false;
        PlatformServices.Reachability = new LocalNetworkReachability();
        // Gives the tests a region in which gem chests are sold; the value is static, so Dispose
        // forgets it again.
        RegionRestrictionService.SetRegionFromServer("US");
        _ui = new UITestDriver(_f.Host);
    }

    public void Dispose()
    {
        RegionRestrictionService.ForgetRegionForTests();
        _f.Dispose();
    }

    /// <summary>
    /// The crate is priced in coins and the other two in gems, with 0 meaning no price. The reward
    /// counts of 2, 4 and 6 are chosen here, so a 6 on the diamond card can only come from this
    /// configuration.
    /// </summary>
    private static void Configure(int cratePrice, int goldenPrice, int diamondPrice, bool withDropTables = true)
    {
        ChestTypeConfig Chest(ChestType type, int coins, int gems, int rewards) => new()
        {
            chestType = (int)type, coinPrice = coins, gemPrice = gems, rewardCount = rewards, maxInventory = 10,
            dropTable = withDropTables ? [new DropEntry { rewardType = "coins", weight = 1, minAmount = 10, maxAmount = 20, displayPercent = 100 }] : [],
        };
        ChestConfigCache.Use(new ChestConfigData
        {
            configVersion = 3,
            chests = [Chest(ChestType.WoodenCrate, cratePrice, 0, 2), Chest(ChestType.GoldenChest, 0, goldenPrice, 4), Chest(ChestType.DiamondChest, 0, diamondPrice, 6)],
        });
    }

    private void Open()
    {
        _view = ChestShopView.Build();
        _f.Host.StepFrames(2);
        // Building leaves the shop closed; Show fills and opens it, and the frames on both sides
        // let the document settle before it is read or clicked.
        _view.Show();
        _f.Host.StepFrames(2);
    }

    private Element Find(string name) => _view.Root!.Q(name)!;

    private bool Hidden(string name) => Find(name).HasClass("hidden");

    private string Text(string name) => ((TextElement)Find(name)).Text;

    /// <summary>
    /// A button with neither class gives "none", so a button that was never coloured fails the
    /// comparison rather than passing as red.
    /// </summary>
    private string Colour(string button) => Find(button).HasClass(ChestShopView.AffordableClass) ? "green"
        : Find(button).HasClass(ChestShopView.UnaffordableClass) ? "red" : "none";

    [Theory]
    // crate, golden, diamond prices; coins, gems; the three buttons' colours
    [InlineData(100, 120, 400, 100, 400, "green green green", "exactly enough of both")]
    [InlineData(100, 120, 400, 99, 399, "red green red", "one short of the crate and the diamond chest")]
    [InlineData(0, 120, 400, 5000, 119, "red red red", "no coin price: the crate cannot be bought at any balance")]
    public void BuyButtonsAreColouredByWhatTheWalletCanPay(int crate, int golden, int diamond, int coins, int gems, string colours, string _)
    {
        Configure(crate, golden, diamond);
        PlayerWallet.UpdateFromServer(coins, gems, false);
        Open();

        // In the second case 99 coins miss the price of 100, while 399 gems cover 120 but not 400,
        // giving red green red.
        Assert.Equal(colours, $"{Colour("btn-buy-wooden")} {Colour("btn-buy-golden")} {Colour("btn-buy-diamond")}");
        Assert.Equal(crate < 1, Hidden("card-wooden"));
        Assert.Equal(crate < 1 ? ChestShopView.NoPrice : ChestShopView.FormatAmount(crate), Text("wooden-price"));

        // The balance moves while the shop is open: the colours follow at once.
        PlayerWallet.UpdateFromServer(coins + 1000, gems + 1000, false);
        Assert.Equal(crate < 1 ? "red green green" : "green green green",
            $"{Colour("btn-buy-wooden")} {Colour("btn-buy-golden")} {Colour("btn-buy-diamond")}");
    }

    [Fact]
    public void PricesCountsAndBalancesComeFromTheConfigurationWithTheLanguagesSeparators()
    {
        Configure(250, 0, 0, withDropTables: false);
        PlayerWallet.UpdateFromServer(1234567, 2500000, false);
        Open();

        Assert.Equal(ChestShopView.FormatAmount(1234567), Text("coin-balance"));
        // The expected separator is taken from the running culture, so the test does not depend on
        // the machine's language.
        Assert.Contains(System.Globalization.CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator, Text("coin-balance"));
        // Gem chests without a price show the game's one stand-in figure for each.
        Assert.Equal(("200", "500"), (Text("golden-price"), Text("diamond-price")));
        Assert.Equal(Texts.Get("shop_chest_rewards_per", "shop", [6]), Text("diamond-reward-count"));
        // An empty drop table: the button goes and an empty state shows, which is no matter of the connection.
        Assert.True(Hidden("btn-rates-golden"));
        Assert.False(Hidden("rates-unavailable-golden"));
        Assert.Equal(Texts.Get("shop_chest_rates_empty", "shop"), Text("rates-unavailable-golden"));
        Assert.True(_view.IsDiamondGlowRunning);

        // A wallet change while the shop is closed waits for the next opening.
        _view.Hide();
        Assert.False(_view.IsDiamondGlowRunning);
        PlayerWallet.UpdateFromServer(7, 7, false);
        // The hidden shop still holds the old figure; the 7 is read only when Show fills the
        // document again.
        Assert.Equal(ChestShopView.FormatAmount(1234567), Text("coin-balance"));

        // No configuration at all: the stand-in counts, and the drop rates wait for the connection.
        ChestConfigCache.Use(null);
        _view.Show();
        Assert.Equal(Texts.Get("shop_chest_rewards_per", "shop", [5]), Text("diamond-reward-count"));
        Assert.Equal(Texts.Get("shop_chest_rates_unavailable", "shop"), Text("rates-unavailable-diamond"));
        Assert.Equal("7", Text("coin-balance"));
    }

    [Fact]
    public void WherePaidLootBoxesAreBannedOnlyTheCrateShowsAndWithoutACrateTheShopStaysShut()
    {
        RegionRestrictionService.SetRegionFromServer("BE");
        Configure(100, 120, 400);
        PlayerWallet.UpdateFromServer(1000, 1000, false);
        Open();

        Assert.True(_view.IsVisible);
        Assert.False(Hidden("card-wooden"));
        Assert.True(Hidden("card-golden") && Hidden("cs-diamond-glow-wrapper") && Hidden("cs-gem-separator"));
        Assert.False(_view.IsDiamondGlowRunning);
        // A gem chest asked for anyway is refused before any prompt.
        bool? bought = null;
        ChestManager.PurchaseChest(ChestType.GoldenChest, ok => bought = ok);
        Assert.False(bought);

        _view.Hide();
        // The crate was the one chest still on offer in this region, so taking away its price
        // leaves nothing to sell and Show keeps the shop closed.
        Configure(0, 120, 400);
        _view.Show();
        Assert.False(_view.IsVisible);
        Assert.Contains("[ChestShop] Blocked: paid loot boxes restricted and no coin crate available.", _f.Logs);
    }

    [Fact]
    public void ARedButtonStillAnswersWithWhyAndAGreenOneAsksForTheGemsFirst()
    {
        Configure(100, 120, 400);
        // 200 gems are short of the diamond chest at 400 but cover the golden one at 120, which
        // gives one red and one green button from a single balance.
        PlayerWallet.UpdateFromServer(0, 200, false);
        using var session = new Flaglings.Game.Tests.Backend.BackendTestSession();
        session.Auth.SignIn("P1");
        Open();

        _ui.Click(Find("btn-buy-diamond"));
        _f.Host.StepFrames(2);
        Assert.Equal(Texts.Get("cant_afford", "errors"), ModalFixture.LastBanner()?.Text);
        // A refused tap must end at the banner; an active prompt here would mean the player was
        // asked to confirm a purchase the wallet cannot pay.
        Assert.DoesNotContain(Popups.Instance!.Open.OfType<PromptBox>(), b => b.IsActive);

        _ui.Click(Find("btn-buy-golden"));
        _f.Host.StepFrames(2);
        var prompt = Popups.Instance.Open.OfType<PromptBox>().Last(b => b.IsActive);
        Assert.Equal(Texts.Get("confirm_gem_spend", "shop", [120]), prompt.Description);
    }

    [Fact]
    public void TheCloseButtonAndTheBackdropCloseTheShop()
    {
        Configure(100, 120, 400);
        Open();
        _ui.Click(Find("btn-close"));
        _f.Host.StepFrames(2);
        Assert.False(_view.IsVisible);

        _view.Show();
        _f.Host.StepFrames(2);
        // A point in the corner of the window, outside the shop's card, so the click lands on the
        // backdrop.
        _ui.Click(new System.Numerics.Vector2(4, 4));
        _f.Host.StepFrames(2);
        Assert.False(_view.IsVisible);
    }

    /// <summary>
    /// A connection the test switches by hand. Setting Current changes only what the properties
    /// report; listeners hear of it when Refresh raises Changed, so both steps are needed. The
    /// event carries a default value, so the actual state has to be read from the properties.
    /// </summary>
    private sealed class SwitchableState : IOfflineState, IPlayFabService
    {
        public Connectivity Current = Connectivity.Online;
        public bool IsInitialized => true;
        public void Initialize(PlayFabConfig config) { }
        public void Shutdown() { }
        public AccountType Account => AccountType.None;
        public AuthResolution Resolution => AuthResolution.Resolved;
        public Connectivity Link => Current;
        public bool IsAuthoritativeReachable => Current == Connectivity.Online;
        public bool IsProfileResolutionPending => false;
        public event Action<OfflineStateChangedEvent>? Changed;
        public void Refresh(string reason) => Changed?.Invoke(default);
    }

    [Fact]
    public void GoingOfflineShowsTheBannerAndComingBackRepopulatesTheOpenShopOnce()
    {
        var state = new SwitchableState();
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        // Registered before the shop is built, so that the view finds this state when it looks for
        // the service.
        PlayFabServiceManager.RegisterService<IOfflineState>(state);
        Configure(100, 120, 400, withDropTables: false);
        Open();
        Assert.True(Hidden("offline-banner"));

        state.Current = Connectivity.Offline;
        state.Refresh("test");
        Assert.False(Hidden("offline-banner"));
        Assert.Equal(Texts.Get(OfflineBannerPresenter.KeyOffline, OfflineBannerPresenter.LocalizationTable), Text("offline-banner"));

        // The drop tables arrive while offline; the shop shows them once the connection is back.
        Configure(100, 120, 400);
        // Replacing the cached configuration does not redraw an open shop by itself; the rates
        // button appears only after the reconnection below.
        Assert.True(Hidden("btn-rates-golden"));
        state.Current = Connectivity.Online;
        state.Refresh("test");
        Assert.True(Hidden("offline-banner"));
        Assert.Equal("", Text("offline-banner"));
        Assert.False(Hidden("btn-rates-golden"));
    }
}
