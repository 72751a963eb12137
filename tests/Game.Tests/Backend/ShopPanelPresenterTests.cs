/*
 * Runs the shop presenter's purchases with no view attached, against cloud functions that a test
 * session answers from a dictionary. The Flows table tells for an item which function is called,
 * how the purchase starts, when the item counts as held and what a successful reply looks like.
 * Cases crosses that table with sign-in, connection, balance and refusal, and the theory checks
 * prompt, banner, sent calls and wallet for a row. Two further tests cover overlapping purchases
 * and a price change. Catalogue, wallet, services and popups are static state, so the constructor
 * builds them up and Dispose resets them around a test.
 */
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Content;
using Quorv.CustomCountries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The shop's purchase flows over the shipped catalogue and a scripted backend.</summary>
public sealed class ShopPanelPresenterTests : IDisposable
{
    /// <summary>
    /// Shared by offers, scripted replies and starting balances, so Price - 1 is exactly one short
    /// and a balance of Price is just enough.
    /// </summary>
    private const int Price = 100;

    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly BackendTestSession _session;
    private readonly Popups _layer;
    private readonly ShopPanelPresenter _presenter = new(null);
    private int _changed;

    public ShopPanelPresenterTests()
    {
        ShippedContent.Open();
        Preferences.UseMemory();
        PlatformServices.Reset();
        FlaglingRevealQueue.RevealScene = () => null;
        _session = new BackendTestSession();
        // Reads the id through a closure, so a sign-in made later by Setup is seen without
        // registering again.
        LocalProfileScope.UseSignInState(() => _session.Auth.PlayFabId);
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        UnitGetter.LoadAll();
        GameManager.initialized = true;
        PlayFabServiceManager.RegisterService(new PlayFabChestService());
        PlayFabServiceManager.RegisterService(new PlayFabPersistentUnitService());
        PlayFabServiceManager.RegisterService(new PlayFabCustomCountryService());
        CustomCountryManager.LoadAllFromResources();
        _layer = new GameObject("Popups").AddComponent<PopupManager>();
        // Prompts must stay open until a test presses them; Prompt() looks for them among the open
        // boxes.
        Popups.AutoAnswer = false;
        _presenter.Changed += () => _changed++;
    }

    /// <summary>
    /// After the statics are reset, the objects go in reverse order of creation: session, content,
    /// log, and last the host, which was made first.
    /// </summary>
    public void Dispose()
    {
        GameManager.initialized = false;
        PlayModeReset.ResetAllStatics();
        _session.Dispose();
        PlatformServices.Reset();
        ShippedContent.Close();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Looked up on every read: the static Flows table is built before a constructor has loaded the
    /// units, and its lambdas touch this only once a flow runs.
    /// </summary>
    private static UnitData Unit => UnitGetter.GetById(2006)!;

    // A custom country of the shipped catalogue, at the price the cases are written for.
    private static CustomCountryCatalogEntry CountryOffer => new() { countryId = CustomCountryManager.GetAvailableCatalogEntries()[0].countryId, gemPrice = Price };

    // Each flow: the function it calls, how to start it, whether the item is held, the server's yes.
    private static readonly Dictionary<string, (string Function, Action<ShopPanelPresenter> Buy, Func<int, bool> Held, Func<int, int, int, object> Sold)> Flows = new()
    {
        ["crate"] = (PlayFabChestService.PurchaseCrateFunction, p => p.TryPurchaseWoodenCrate(Price), _ => ChestManager.GetChestCount(ChestType.WoodenCrate) == 1,
            (coins, gems, _) => Inventory(ChestType.WoodenCrate, coins - Price, gems)),
        ["golden"] = (PlayFabChestService.PurchaseFunction, p => p.TryPurchaseChest(ChestType.GoldenChest, Price), _ => ChestManager.GetChestCount(ChestType.GoldenChest) == 1,
            (coins, gems, _) => Inventory(ChestType.GoldenChest, coins, gems - Price)),
        ["unit"] = (PlayFabPersistentUnitService.AddFunction, p => p.TryPurchaseUnit(Unit, new ShopCurrencyPriceEntry("gems", Price)), _ => PersistentUnitManager.OwnsUnit(2006),
            (coins, gems, _) => new { success = true, unitId = 2006, newCount = 1, newLevel = 1, coins, gems = gems - Price, walletSnapshotValid = true }),
        ["country"] = (PlayFabCustomCountryService.FunctionName, p => p.TryPurchaseCountry(CountryOffer), id => CustomCountryManager.IsOwned(id) && FlaglingGetter.IsUnlocked(FlaglingGetter.GetBallSafe(id)),
            (coins, gems, id) => new { success = true, coins, gems = gems - Price, walletSnapshotValid = true, countryId = id }),
    };

    /// <summary>
    /// Reply of both chest functions. The inventory travels as a JSON string inside the reply, with
    /// the chest type as its enum number and one chest in it, which brings the count to the 1 that
    /// the flows check. The caller passes balances with the charge already taken off.
    /// </summary>
    private static object Inventory(ChestType type, int coins, int gems) => new
    {
        success = true, coins, gems, walletSnapshotValid = true,
        inventoryJson = $$"""{"chests":[{"chestId":"c1","chestType":{{(int)type}},"source":"purchase","grantedAtUtc":1}]}""",
    };

    /// <summary>
    /// Four flows times six situations make 24 rows. In a row that should be stopped only one
    /// condition is wrong, so its banner tells which check stopped it.
    /// </summary>
    public static TheoryData<string, string, bool, bool, int, string?, string?> Cases()
    {
        var data = new TheoryData<string, string, bool, bool, int, string?, string?>();
        foreach (var flow in Flows.Keys)
        {
            // flow, case, signed in, online, balance, server refusal (null: sold), banner key@table (null: the waiting text stays)
            data.Add(flow, "signed out", false, true, Price, null, "shop_requires_signin@shop");
            data.Add(flow, "offline", true, false, Price, null, "shop_requires_connection@shop");
            // With 99 against a price of 100 the client refuses by itself, before a prompt or a
            // call.
            data.Add(flow, "one short", true, true, Price - 1, null, "cant_afford@errors");
            data.Add(flow, "refused", true, true, Price, "not enough gems", "shop_purchase_not_enough_gems@shop");
            // The theory turns the empty text into a null error. The chest and unit flows then
            // show another message than the country flow.
            data.Add(flow, "refused without a reason", true, true, Price, "", flow is "crate" or "golden" or "unit" ? "purchase_failed@shop" : "shop_purchase_generic_failure@shop");
            // The balance equals the price, so this also covers spending down to zero. With a null
            // banner the theory skips the banner check.
            data.Add(flow, "sold", true, true, Price, null, null);
        }

        return data;
    }

    private void Setup(bool signedIn, bool online, int balance)
    {
        if (signedIn) _session.Auth.SignIn("P1");
        // The online cases rely on a new instance counting as reachable until Set says otherwise.
        var network = new LocalNetworkReachability();
        if (!online) network.Set(NetworkReachability.NotReachable);
        PlatformServices.Reachability = network;
        // The crate is priced in coins, everything else here in gems.
        PlayerWallet.UpdateFromServer(balance, balance, false);
    }

    /// <summary>
    /// Picks the newest active prompt, so once that one is answered the same call finds the one
    /// opened before it. Null means that nothing is being asked.
    /// </summary>
    private PromptBox? Prompt() => _layer.Open.OfType<PromptBox>().LastOrDefault(b => b.IsActive);

    private string? Banner() => _layer.ActiveTopTexts.LastOrDefault()?.Text;

    [Theory]
    [MemberData(nameof(Cases))]
    public void APurchaseAsksOnlyPastTheGateAndTheBalanceAndEndsWithTheServersWord(string flow, string name, bool signedIn, bool online, int balance, string? refusal, string? banner)
    {
        Setup(signedIn, online, balance);
        var (function, buy, held, sold) = Flows[flow];
        var country = CountryOffer;
        // Taken after Setup and before the purchase: the scripted replies and the final wallet
        // check both count from these balances.
        var (coins, gems) = (PlayerWallet.Coins, PlayerWallet.Gems);
        // The refusal carries unit and country fields together, so one object serves all four
        // flows, and it repeats the unchanged balance.
        _session.Functions[function] = _ => refusal is null ? sold(coins, gems, country.countryId)
            : new { success = false, coins, gems, walletSnapshotValid = true, unitId = 2006, newCount = 0, countryId = country.countryId, error = refusal == "" ? null : refusal };

        buy(_presenter);
        var passed = signedIn && online && balance >= Price;
        // The pattern binds tighter than the equality, so this compares passed with whether a
        // prompt is open.
        Assert.True(passed == Prompt() is not null, name);
        if (passed)
        {
            var text = flow == "crate" ? "confirm_coin_spend" : "confirm_gem_spend";
            Assert.Equal(Texts.Get(text, "shop", [Price]), Prompt()!.Description);
            Prompt()!.Press(BoxButtonType.Apply);
            _host.StepFrames(2);
        }

        // A refused purchase still counts as one call; a purchase stopped at the gate or the
        // balance must send none.
        Assert.Equal(passed ? 1 : 0, _session.Bodies.Count);
        // A unit is sold at the price the player was shown, or not at all.
        if (passed && flow == "unit") Assert.Contains($"\"currencyType\":\"gems\",\"price\":{Price}", _session.Bodies[0]);
        if (banner is not null) Assert.Equal(Texts.Get(banner.Split('@')[0], banner.Split('@')[1]), Banner());
        var bought = passed && refusal is null;
        Assert.Equal(bought, held(country.countryId));
        // A sold crate takes 100 coins and leaves the gems, the other flows the reverse; without a
        // sale both balances stay as they were.
        Assert.Equal(bought ? (flow == "crate" ? (coins - Price, gems) : (coins, gems - Price)) : (coins, gems), (PlayerWallet.Coins, PlayerWallet.Gems));
        Assert.False(_presenter.IsPurchasing);
        Assert.True(!passed || _changed >= 2, name + ": the view hears of the flag and the outcome");
    }

    [Theory]
    [InlineData("country")]
    [InlineData("icon")]
    public void ASecondPurchaseWhileOneRunsOrASecondPromptAcceptedAfterTheFirstSendsNothing(string flow)
    {
        Setup(true, true, Price * 5);
        // The constructor does not register the icon service, and the icon flow needs it.
        PlayFabServiceManager.RegisterService(new PlayFabSummonerIconService());
        var country = CountryOffer;
        // Needs a coin price within the balance of 500, so that the balance check cannot be what
        // stops the second purchase.
        var icon = ShopCatalog.GetSummonerIconsSorted().First(i => ShopCatalog.UsesCoins(i!.currency) && i.price <= Price * 5)!;
        void Buy()
        {
            if (flow == "country") _presenter.TryPurchaseCountry(country);
            else _presenter.TryPurchaseSummonerIcon(icon);
        }

        var duringFlight = new List<bool>();
        // One reply serves both functions. It reports 400 gems even for the icon, which costs
        // coins, so a single assertion can tell in either flow that the wallet took the reply.
        object Answer(System.Text.Json.JsonElement _) =>
            new { success = true, coins = Price * 5 - icon.price, gems = Price * 4, walletSnapshotValid = true, countryId = country.countryId, iconAddress = icon.address };
        _session.Functions[PlayFabCustomCountryService.FunctionName] = Answer;
        _session.Functions[PlayFabSummonerIconService.FunctionName] = Answer;
        // Holds back the reply until SetResult, which keeps the purchase in flight while the test
        // presses on.
        _session.Hold = new TaskCompletionSource();

        // Two prompts open before either is answered; the second yes comes while the first purchase is in flight.
        Buy();
        Buy();
        Prompt()!.Press(BoxButtonType.Apply);
        _host.StepFrames(2);
        Assert.True(_presenter.IsPurchasing);
        // This is the older prompt, opened before the purchase began, so its yes must be refused
        // at the moment it is pressed.
        Prompt()!.Press(BoxButtonType.Apply);
        _host.StepFrames(2);
        // New attempts during the flight, for the same item and for a chest, must not even open a
        // prompt.
        Buy();
        _presenter.TryPurchaseChest(ChestType.GoldenChest, Price);
        Assert.Null(Prompt());
        _session.Hold.SetResult();
        // The reply may finish on another thread or on a later frame: step frames while waiting, in real time.
        Assert.True(SpinWait.SpinUntil(() => _host.StepUntil(() => !_presenter.IsPurchasing, 1), TimeSpan.FromSeconds(30)));
        _host.StepFrames(2);

        Assert.Single(_session.Bodies);
        Assert.False(_presenter.IsPurchasing);
        // The one reply's balance was taken once.
        Assert.Equal(Price * 4, PlayerWallet.Gems);
        Assert.True(flow == "country" || SummonerIconManager.IsOwned(icon.address));
    }

    [Fact]
    public void AnOwnedUnitDoesNothingAndAPriceChangeReloadsTheCatalogueBeforeTellingThePlayer()
    {
        // Signed out and offline, an unowned unit would raise a banner. Silence therefore shows
        // that ownership is checked before the gate.
        Setup(false, false, Price);
        PersistentUnitManager.ApplyUnitAdd(2006, 1);
        _presenter.TryPurchaseUnit(Unit, new ShopCurrencyPriceEntry("gems", Price));
        Assert.Null(Banner());
        Assert.Null(Prompt());

        // Plants a catalogue with the marker price 1; reading another price afterwards proves that
        // the catalogue was loaded again.
        ShopCatalog.UseCatalog(new ShopCatalogData { built_in_country_direct_unlock_gem_price = 1 });
        _presenter.HandlePurchaseError("price changed");
        Assert.NotEqual(1, ShopCatalog.GetBuiltInCountryDirectUnlockGemPrice());
        Assert.Equal(Texts.Get("shop_price_changed_refresh", "shop"), Banner());
    }
}
