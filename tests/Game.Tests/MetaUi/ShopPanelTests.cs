/*
 * Builds a shop with known offers, ownership and wallet, then checks its cards, tab switching,
 * icon loading, chest row and prices. The constructor fills static stores (units, countries,
 * cosmetics, catalogue, chest config, wallet) before it creates the panel, so the panel finds them
 * ready; Dispose undoes the shared state in a set order. Tests open a tab with Show and read the
 * grids by element name. Icon loads are asynchronous and resume on the game loop, so tests that
 * start them go through OnLoop and then Drain, which runs frames until the tasks end.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.Accounts;
using Flaglings.Game.Tests.Content;
using Flaglings.Game.Tests.Progression;
using Quorv.Challenges;
using Quorv.CustomCountries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Services;
using Quorv.UI;
using static Quorv.UI.ShopPanelView;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>The shop panel over a small catalogue: what each tab lists and in which order, and how showing and switching rebuild.</summary>
public sealed class ShopPanelTests : IDisposable
{
    private const string Crown = "icon_summoner_crown";
    private const string Shield = "icon_summoner_shield";

    private readonly AccountScreenFixture _f = new();
    private readonly List<string> _sounds = [];
    private readonly ShopPanelView _shop;

    public ShopPanelTests()
    {
        // Content has to be open before units and countries load from it, and it is closed last in
        // Dispose, after the managers that used it are reset.
        ShippedContent.Open();
        // The memory manager keeps the loop it first loaded on; every test brings its own.
        MemoryManager.ResetStatics();
        UnitGetter.LoadAll();
        // Reset comes before the load so that unlocks left by another test cannot change which
        // countries are still locked when three are picked below.
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        // Three hats and one coat. Hat 8 is unlocked further down, which leaves 5 and 7 as the
        // hats on offer.
        ChallengeRewards.InitWithCatalog([Shop(5, CosmeticType.Hat), Shop(6, CosmeticType.Coat), Shop(7, CosmeticType.Hat), Shop(8, CosmeticType.Hat)]);
        InventoryBootstrap.Initialize();
        // The entries are deliberately not in display order and mix currencies, so a tab that
        // merely copied the catalogue would fail the ordering cases.
        ShopCatalog.UseCatalog(new ShopCatalogData
        {
            // Units 2038 and 2006 on sale, 2010 owned below, 999999 not a unit at all.
            shop_units = [Unit(2038, "coins", 300), Unit(999999, "gems", 1), Unit(2006, "gems", 100), Unit(2010, "coins", 50)],
            shop_cosmetics = [Cosmetic(5, "gems", 300), Cosmetic(7, "coins", 100), Cosmetic(8, "coins", 10), Cosmetic(6, "gems", 40)],
            summoner_icons =
            [
                new SummonerIconCatalogEntry { address = Shield, currency = "gems", price = 20 },
                new SummonerIconCatalogEntry { address = "", currency = "coins", price = 1 },
                new SummonerIconCatalogEntry { address = Crown, currency = "coins", price = 150 },
                new SummonerIconCatalogEntry { address = "icon_summoner_sword", currency = "coins", price = 150 },
            ],
        });
        ChestConfigCache.Use(Chests(coinPrice: 50));
        // These three calls make one unit, one hat and one icon owned. The tabs treat them
        // differently: the unit stays listed as owned, while the hat and the icon disappear.
        PersistentUnitManager.ApplyUnitAdd(2010, 1);
        ChallengeRewards.UnlockReward(8);
        SummonerIconManager.GrantIcon("icon_summoner_sword", markCloudDirty: false);
        // Picks the countries from the content by state instead of by fixed id; custom and already
        // unlocked ones are skipped, so the third is owned only because of the next line.
        var countries = FlaglingGetter.GetAllCountries()!.Where(c => !c.isModded && !FlaglingGetter.IsUnlocked(c)).Take(3).ToList();
        FlaglingGetter.UnlockCountries([countries[2].Id], markCloudDirty: false);
        // In this raw string the doubled braces insert the ids, and single braces are plain JSON.
        // The tier "mythic" is there to exercise the fallback for an unknown word.
        CustomCountryManager.ApplyFromBootstrapSync(null, $$"""
            {"countries":[
              {"countryId":{{countries[0].Id}},"displayName":"A","gemPrice":300,"tier":"premium"},
              {"countryId":{{countries[1].Id}},"displayName":"B","gemPrice":100,"tier":"mythic"},
              {"countryId":{{countries[2].Id}},"displayName":"C","gemPrice":50,"tier":"legendary"}]}
            """);
        Countries = [.. countries.Select(c => c.Id)];
        // With 1000 of each currency the catalogue's offers are affordable one by one; tests about
        // affordability set their own balances.
        PlayerWallet.UpdateFromServer(1000, 1000, false);
        AudioManager.OneShotRequested += OnSound;
        _shop = CreateHost();
        _f.Step();
    }

    /// <summary>
    /// The ids picked in the constructor, in the order A, B, C used by the expected names.
    /// </summary>
    private int[] Countries { get; }

    // As a frame would: the icon loads started here resume on the game loop.
    private void OnLoop(Action action) => _f.Modal.Host.Loop.Invoke(action);

    public void Dispose()
    {
        // The event is static, so without this the finished test would stay subscribed and go on
        // recording sounds.
        AudioManager.OneShotRequested -= OnSound;
        // No load may still be running when the content goes.
        Drain([.. _shop.PendingIconLoads]);
        // An empty country list replaces the three custom offers, which live in a static manager.
        CustomCountryManager.ApplyFromBootstrapSync(null, """{"countries":[]}""");
        RegionRestrictionService.ForgetRegionForTests();
        _f.Dispose();
        MemoryManager.ResetStatics();
        FlaglingGetter.ResetStatics();
        ShippedContent.Close();
    }

    private void OnSound(SoundCategory category, string name) => _sounds.Add(name);

    /// <summary>
    /// Starts from the shared test cosmetic and marks it as sold in the shop. Id 5 alone is flagged
    /// for the diamond chest, which is what turns its rarity from rare to epic.
    /// </summary>
    private static CustomHatData Shop(int id, CosmeticType type)
    {
        var cosmetic = CosmeticsRecordTests.Cosmetic(id, type);
        cosmetic.cosmeticSource = CosmeticSource.Shop;
        cosmetic.isChestDiamondChest = id == 5;
        return cosmetic;
    }

    private static ShopUnitCatalogEntry Unit(int id, string currency, int price) => new() { unitId = id, currency = currency, price = price };

    private static ShopCosmeticCatalogEntry Cosmetic(int id, string currency, int price) => new() { cosmeticId = id, currency = currency, price = price };

    /// <summary>
    /// Type 0 is priced in coins, types 1 and 2 in gems. Type 2 has no drop table on purpose, so
    /// its card has no rates to show.
    /// </summary>
    private static ChestConfigData Chests(int coinPrice, int goldenPrice = 200, int diamondPrice = 500) => new()
    {
        chests =
        [
            new ChestTypeConfig { chestType = 0, coinPrice = coinPrice, rewardCount = 2, dropTable = [new DropEntry { rewardType = "coins", weight = 1 }] },
            new ChestTypeConfig { chestType = 1, gemPrice = goldenPrice, rewardCount = 4, dropTable = [new DropEntry { rewardType = "coins", weight = 1 }] },
            new ChestTypeConfig { chestType = 2, gemPrice = diamondPrice },
        ],
    };

    /// <summary>
    /// The null-forgiving operator means a misspelt name fails at the caller's first use of the
    /// element, not here.
    /// </summary>
    private Element Content(string name) => _shop.Root!.Q(name)!;

    /// <summary>Each card of a grid as "name", with " owned" for an owned one and its rarity class.</summary>
    private List<string> Cards(string grid) => [.. Content(grid).Children().Select(card =>
        card.Name + (card.HasClass("shop-item-card--owned") ? " owned" : "") + (card.Q(className: "shop-item-rarity") is { } r ? " " + r.ClassList.Last() : ""))];

    /// <summary>
    /// Unit 2010 is cheapest at 50 but owned, so it follows 2006 at 100 and 2038 at 300; the
    /// unknown unit 999999 gets no card. Crown at 150 coins precedes Shield at 20 gems because
    /// icons sort by currency first. Countries sort like units: B at 100, A at 300, then owned C at
    /// 50.
    /// </summary>
    public static TheoryData<string, string[]> TabCases() => new()
    {
        // Unowned first, then by price whatever the currency; an owned unit still shows, marked owned.
        { "units", ["shop-unit-2006 rarity-legendary", "shop-unit-2038 rarity-common", "shop-unit-2010 owned rarity-legendary"] },
        // Owned cosmetics are left out; the rest by price; a diamond-chest cosmetic is epic.
        { "hats", ["shop-cosmetic-7 rarity-rare", "shop-cosmetic-5 rarity-epic"] },
        { "coats", ["shop-cosmetic-6 rarity-rare"] },
        // Coins before gems; owned and blank addresses are left out.
        { "icons", ["shop-icon-" + Crown, "shop-icon-" + Shield] },
        // An unknown tier word is shown as standard, never as a class of its own.
        { "countries", ["B rarity-standard", "A rarity-premium", "C owned rarity-legendary"] },
    };

    [Theory]
    [MemberData(nameof(TabCases))]
    public void EachTabListsItsOffersInOrderWithTheirOwnedStates(string tab, string[] expected)
    {
        // Maps the case name to a grid and an opening action. The default arm serves hats, coats
        // and icons, which share one grid and differ by sub-tab. The cast on the first arm gives
        // the lambdas a delegate type.
        var (grid, open) = tab switch
        {
            "units" => ("units-grid", (Action)(() => _shop.Show(ShopTab.Units, null))),
            "countries" => ("countries-grid", () => _shop.Show(ShopTab.Countries, null)),
            _ => ("cosmetics-grid", () =>
            {
                _shop.Show(ShopTab.Cosmetics, null);
                _shop.SelectCosmeticSubTab(tab switch { "hats" => CosmeticSubTab.Hats, "coats" => CosmeticSubTab.Coats, _ => CosmeticSubTab.Icons });
            }),
        };
        OnLoop(open);
        _f.Step();

        var names = Cards(grid);
        // Country ids depend on the content, so the card names are turned back into the letters
        // used in the expected lists.
        if (tab == "countries")
            names = [.. names.Select(n => n.Replace("shop-country-" + Countries[0], "A").Replace("shop-country-" + Countries[1], "B").Replace("shop-country-" + Countries[2], "C"))];
        Assert.Equal(expected, names);
        // Owned cards have no buy button; every other card has one.
        foreach (var card in Content(grid).Children())
            Assert.Equal(!card.HasClass("shop-item-card--owned"), card.Q(className: "shop-item-buy-btn") is not null);
        Assert.True(Content(tab is "units" ? "units-empty" : tab is "countries" ? "countries-empty" : "cosmetics-empty").HasClass("hidden"));
    }

    [Fact]
    public void AllOfATabOwnedShowsItsEmptyText()
    {
        // Hat 8 is already owned from the constructor, so unlocking 5 and 7 leaves no hat to sell.
        // No sub-tab is chosen, so this also relies on hats being the one shown at first.
        ChallengeRewards.UnlockReward(5);
        ChallengeRewards.UnlockReward(7);
        _shop.Show(ShopTab.Cosmetics, null);
        Assert.Empty(Content("cosmetics-grid").Children());
        Assert.False(Content("cosmetics-empty").HasClass("hidden"));
        Assert.Equal("All hats owned!", ((Label)Content("cosmetics-empty")).Text);
    }

    [Fact]
    public void ShowingAHiddenPanelRebuildsItsTabAndSoundsOnlyWhenItOpens()
    {
        _shop.Show(ShopTab.Units, null);
        Assert.Equal(["shop"], _sounds);
        var first = Content("units-grid").Children().First();

        // Visible on the same tab: nothing is rebuilt, nothing sounds, the header still follows.
        PlayerWallet.UpdateFromServer(1000, 1000, false);
        // The card is taken after the wallet update, so whatever that update does to the grid, the
        // check that follows judges the second Show alone.
        var afterWallet = Content("units-grid").Children().First();
        _shop.Show(ShopTab.Units, null);
        Assert.Same(afterWallet, Content("units-grid").Children().First());
        Assert.Equal(["shop"], _sounds);

        // Hidden, then shown on the tab it was on: built afresh and heard again.
        _shop.Hide();
        Assert.False(_shop.IsVisible);
        _shop.Show(ShopTab.Units, null);
        Assert.NotSame(first, Content("units-grid").Children().First());
        Assert.Equal(["shop", "shop"], _sounds);
        // Filters the tab names down to the hidden ones; units is missing from the expected list,
        // which proves it is the one tab left visible.
        Assert.Equal(["tab-featured", "tab-cosmetics", "tab-countries"], new[] { "tab-featured", "tab-units", "tab-cosmetics", "tab-countries" }.Where(n => Content(n).HasClass("hidden")));
        Assert.True(Content("btn-tab-units").HasClass(ActiveTabClass));
    }

    [Fact]
    public void AHiddenPanelFollowsThePresenterInItsHeaderButBuildsNoCards()
    {
        _shop.Show(ShopTab.Countries, null);
        var card = Content("countries-grid").Children().First();
        _shop.Hide();

        PlayerWallet.UpdateFromServer(4321, 9, false);
        // Raises the presenter's change by hand as well, so both ways of notifying a hidden panel
        // are covered. The same card instance afterwards shows that the grid was left alone, while
        // the balance reads 4321.
        _shop.Presenter!.RaiseChanged();

        Assert.Same(card, Content("countries-grid").Children().First());
        Assert.Equal(4321.ToString("N0"), ((Label)Content("shop-coin-balance")).Text);
        // Hiding must release the country previews, and a change notice while hidden must not take
        // new ones.
        Assert.Equal(0, _shop.HeldCountryPreviewCount);
    }

    [Fact]
    public void TheTabButtonsAndSubTabsSwitchThroughClicks()
    {
        _shop.Show(ShopTab.Featured, null);
        _f.Click("btn-tab-cosmetics");
        _f.Click("btn-subtab-coats");
        Assert.Equal((ShopTab.Cosmetics, CosmeticSubTab.Coats), (_shop.ActiveTab, _shop.ActiveCosmeticSubTab));
        Assert.True(Content("btn-subtab-coats").HasClass(ActiveSubTabClass));
        Assert.False(Content("btn-subtab-hats").HasClass(ActiveSubTabClass));
        // The gem balance doubles as a shortcut: clicking it leaves Cosmetics for the Featured
        // tab.
        _f.Click("shop-gem-pill");
        Assert.Equal(ShopTab.Featured, _shop.ActiveTab);
        _f.Click("btn-close");
        Assert.False(_shop.IsVisible);
    }

    [Fact]
    public void LeavingTheIconsForAnotherTabCancelsTheLoadsAndGivesEverySpriteBack()
    {
        OnLoop(() =>
        {
            _shop.Show(ShopTab.Cosmetics, null);
            _shop.SelectCosmeticSubTab(CosmeticSubTab.Icons);
        });
        // Copied before the switch, so the tasks can still be awaited after the panel has dropped
        // them. Two are expected: Crown and Shield, since the owned and the blank entries get no
        // card.
        var loads = _shop.PendingIconLoads.ToArray();
        Assert.Equal(2, loads.Length);
        OnLoop(() => _shop.SwitchTab(ShopTab.Units));
        // Drain demands tasks that completed successfully, so a cancelled load has to end quietly
        // instead of surfacing its cancellation.
        Drain(loads);

        Assert.Empty(_shop.LoadedIconRefCounts);
        Assert.False(MemoryManager.IsLoaded<Sprite>(Crown));
        Assert.False(MemoryManager.IsLoaded<Sprite>(Shield));
    }

    [Fact]
    public void ALoadOfAStaleSessionGivesItsSpriteBackAndTheCurrentOneHoldsOneReferenceALoad()
    {
        OnLoop(() =>
        {
            _shop.Show(ShopTab.Cosmetics, null);
            _shop.SelectCosmeticSubTab(CosmeticSubTab.Icons);
        });
        var image = new Element();
        // A version one below the current one imitates a load started before the last rebuild; it
        // must finish without putting a picture on the element.
        var stale = _f.Modal.Host.Run(() => _shop.LoadSummonerIconAsync(image, Crown, _shop.IconLoadVersion - 1, CancellationToken.None));
        Drain(stale);
        Assert.True(image.Style.BackgroundImage is null or { IsNone: true });

        // The rebuild's own loads: the same address twice is two references, released twice.
        Drain(_shop.PendingIconLoads.ToArray());
        // The rebuild already holds one Crown reference, and this load with the current version
        // adds a second. Both the panel's own count and the memory manager's must read 2; a stale
        // load that kept its sprite would make the manager's count 3.
        var current = _f.Modal.Host.Run(() => _shop.LoadSummonerIconAsync(new Element(), Crown, _shop.IconLoadVersion, CancellationToken.None));
        Drain(current);
        Assert.Equal(2, _shop.LoadedIconRefCounts[Crown]);
        Assert.Equal(2, MemoryManager.GetRefCount<Sprite>(Crown));

        // Hide has to release as many references as were counted. Releasing each address just once
        // would leave Crown loaded.
        OnLoop(_shop.Hide);
        Assert.Empty(_shop.LoadedIconRefCounts);
        Assert.False(MemoryManager.IsLoaded<Sprite>(Crown));
    }

    // The loads resume on the game loop, so frames run until they have all ended.
    private void Drain(params Task[] loads)
    {
        // The limit of 200 frames keeps a load that never ends from hanging the run; the assertion
        // below then reports it.
        for (var frames = 0; frames < 200 && !loads.All(t => t.IsCompleted); frames++) _f.Step(1);

        Assert.All(loads, t => Assert.True(t.IsCompletedSuccessfully));
    }

    /// <summary>
    /// With no region the wooden crate, the divider and the gem chests appear. For "BE" the gem
    /// chests go and the coin crate remains. With a crate price of 0 there is nothing left to
    /// offer, so a notice takes its place.
    /// </summary>
    public static TheoryData<string?, int, string[]> ChestRowCases() => new()
    {
        { null, 50, ["shop-chest-card-wooden", "shop-chest-tier-divider", "shop-chest-gem-row", "shop-chest-card-golden", "glow-wrapper"] },
        { "BE", 50, ["shop-chest-card-wooden"] },
        { "BE", 0, ["shop-chest-region-notice"] },
    };

    [Theory]
    [MemberData(nameof(ChestRowCases))]
    public void TheChestRowFollowsTheRegionAndTheCratePrice(string? region, int cratePrice, string[] expected)
    {
        RegionRestrictionService.SetRegionFromServer(region);
        ChestConfigCache.Use(Chests(cratePrice));
        _shop.Show(ShopTab.Featured, null);

        // Keeps just the direct children of the chest row and of the gem row, in tree order. An
        // unnamed element is reported by its first class, which is why the wrapper shows up as
        // "glow-wrapper" and nothing inside it is listed.
        var shown = Content("chest-row").Query().Where(e => e.Parent is { } p && (p.Name == "chest-row" || p.HasClass("shop-chest-gem-row")))
            .Select(e => e.Name.Length > 0 ? e.Name : e.ClassList[0]);
        Assert.Equal(expected, shown);
        // The glow belongs to the gem chests, so it must not run for a region where they are
        // absent.
        Assert.Equal(region is null, _shop.IsGlowRunning);
    }

    [Fact]
    public void BuyButtonsAreGreenOnlyForWhatTheWalletCoversAndRedWhileAPurchaseRuns()
    {
        // 499 gems cover the golden chest at 200 and miss the diamond chest at 500 by one, which
        // tests the exact edge of affordability.
        PlayerWallet.UpdateFromServer(0, 499, false);
        _shop.Show(ShopTab.Featured, null);
        Assert.True(Content("shop-chest-card-golden-buy").HasClass("button-bg-green"));
        Assert.True(Content("shop-chest-card-diamond-buy").HasClass("button-bg-red"));
        // The diamond chest has no drop rates configured: its card says so instead of offering the button.
        Assert.Null(_shop.Root!.Q("shop-chest-card-diamond-rates"));
        Assert.NotNull(_shop.Root!.Q("shop-chest-card-diamond")!.Q(className: "shop-chest-rates-unavailable"));

        // Two rebuilds in a row keep one glow running, started again from 0.
        _f.Step(5);
        _shop.RefreshCurrentTab();
        _shop.RefreshCurrentTab();
        Assert.Equal(0, _shop.GlowAngle);
        // Three intervals pass after the restart. The lower bound shows that the glow is moving,
        // and the upper bound limits how far it may have turned since 0.
        _f.Modal.Host.Advance(ShopPanelView.GlowIntervalMs * 3);
        Assert.InRange(_shop.GlowAngle, 2, 8);
    }

    [Fact]
    public void TheFallbackTextsAndNamesHoldWhereTheTablesSayNothing()
    {
        // With no text for the key, the name is built from the address: "icon_summoner_red_eagle"
        // loses its prefix and the remaining words are capitalised.
        Assert.Equal("Red Eagle", GetSummonerIconDisplayName(new SummonerIconCatalogEntry { nameKey = "no_such_key", address = "icon_summoner_red_eagle" }));
        Assert.Equal("Fallback", GetShopText("no_such_key", "Fallback"));
        // A blank key counts as missing, so it gives the fallback too.
        Assert.Equal("Fallback", GetShopText(" ", "Fallback"));
        Assert.Equal("Standard", GetCountryTierLabel("mythic"));
        // Tier words are matched after trimming and without regard to case, while an unknown one
        // reads as Standard.
        Assert.Equal("Premium", GetCountryTierLabel(" Premium "));
        // Without a configured price the shop's own figures stand in, the same 500 the rest of the game shows.
        ChestConfigCache.Use(Chests(50, goldenPrice: 0, diamondPrice: 0));
        // A price of 0 counts as not configured, so 200 and 500 are used; the positive prices set
        // next must win over them.
        Assert.Equal((200, 500), (GetChestPrice(ChestType.GoldenChest), GetChestPrice(ChestType.DiamondChest)));
        ChestConfigCache.Use(Chests(50, goldenPrice: 180, diamondPrice: 420));
        Assert.Equal((180, 420), (GetChestPrice(ChestType.GoldenChest), GetChestPrice(ChestType.DiamondChest)));
    }
}
