/*
 * Drives the build panel through its states: offer, upgrade, construction, gem skip, tax income
 * and refusal. Tests place building records and a wallet balance, tap a slot, and compare the
 * panel's texts and classes with the localized strings. Requests land in the fixture's lists, so
 * the time between click and answer can be checked before the test calls the stored callback.
 * Where the server would change a building, the test writes the new record itself before it
 * answers.
 */
using Quorv.Base;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using static Flaglings.Game.Tests.MetaUi.Base.BasePanelsFixture;

namespace Flaglings.Game.Tests.MetaUi.Base;

/// <summary>The build panel over the home base, opened by slot taps and driven by clicks on its document.</summary>
public sealed class BuildPanelViewTests : IDisposable
{
    private readonly BasePanelsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string Err(string key, params object[] args) => Texts.Get(key, "errors", args);

    /// <summary>
    /// Requires green without red, so a button left with both classes after a redraw counts as
    /// wrong.
    /// </summary>
    private bool ActionGreen => _f.Find("btn-action").HasClass("button-bg-green") && !_f.Find("btn-action").HasClass("button-bg-red");

    [Fact]
    public void AFreeFirstHeadquartersIsOfferedWhateverTheBalanceAndOtherBuildingsWaitForIt()
    {
        // With no coins at all, only the zero price of level 1 can make the button green.
        PlayerWallet.UpdateFromServer(0, 0, false);
        _f.Tap(BuildingType.GovernmentHouse);
        Assert.True(_f.Panel.IsVisible);
        Assert.Equal("Government House", _f.Text("build-name"));
        // Nothing is built yet, so there is no level to show.
        Assert.Equal("", _f.Text("build-level"));
        Assert.Equal(Texts.Get("free", "basics"), _f.Text("cost-value"));
        Assert.True(_f.Find("cost-value").HasClass("text-success"));
        Assert.Equal("00:01:00", _f.Text("time-value"));
        Assert.False(_f.Shown("build-error"));
        Assert.Equal(Texts.Get("build", "basics"), _f.Text("btn-action"));
        Assert.True(ActionGreen);

        // The camp needs the headquarters: the reason shows and nothing can be pressed.
        _f.Tap(BuildingType.MilitaryCamp);
        Assert.Equal("Military Camp", _f.Text("build-name"));
        Assert.True(_f.Shown("build-error"));
        Assert.Equal(Err("hq_required"), _f.Text("build-error"));
        Assert.False(_f.Shown("btn-action"));
        Assert.False(_f.Shown("action-footer"));
    }

    /// <summary>
    /// 500 is exactly the price of level 2, which pins the boundary: a balance equal to the cost is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(500, true)]
    public void AnUpgradeShowsItsPriceInTheColourOfTheBalance(int coins, bool affordable)
    {
        PlayerWallet.UpdateFromServer(coins, 0, false);
        // The panel offers the level after the built one, so level 1 shows the second entry of the
        // configuration.
        Set(BuildingType.GovernmentHouse, BuildingState.Built, 1);
        _f.Tap(BuildingType.GovernmentHouse);
        Assert.Equal("Lv. 1", _f.Text("build-level"));
        Assert.Equal(500.ToString("N0"), _f.Text("cost-value"));
        Assert.Equal(affordable, _f.Find("cost-value").HasClass("text-success"));
        Assert.Equal(!affordable, _f.Find("cost-value").HasClass("text-danger"));
        // 3725 seconds are 1 hour, 2 minutes and 5 seconds.
        Assert.Equal("01:02:05", _f.Text("time-value"));
        Assert.Equal(Texts.Get("upgrade", "basics"), _f.Text("btn-action"));
        Assert.Equal(affordable, ActionGreen);

        // The red button still takes clicks; it answers with a banner instead of a request.
        _f.Click("btn-action");
        if (affordable)
        {
            Assert.Equal(BuildingType.GovernmentHouse, Assert.Single(_f.Upgrades).Type);
            // The button waits for the answer, and a refusal tells the player why.
            Assert.False(_f.Find("btn-action").EnabledSelf);
            _f.Upgrades[0].Done(false, "already_built");
            _f.Step();
            Assert.True(_f.Find("btn-action").EnabledSelf);
            // The code already_built means the client's picture is stale, so it gets its own text
            // rather than the general failure message.
            Assert.Equal(Err("error_state_out_of_sync"), Banner());
        }
        else
        {
            Assert.Empty(_f.Upgrades);
            Assert.Equal(Err("cant_afford"), Banner());
        }
    }

    [Fact]
    public void NoBuildingGoesAboveTheGovernmentLevelAndTheTopLevelOffersNothing()
    {
        // Plenty of coins, so the government level is the only thing that can block the upgrade.
        PlayerWallet.UpdateFromServer(10_000, 0, false);
        Set(BuildingType.GovernmentHouse, BuildingState.Built, 1);
        Set(BuildingType.MilitaryCamp, BuildingState.InConstruction, 0, pendingLevel: 1, start: _f.Stamp(0), duration: 120);
        Set(BuildingType.TaxCenter, BuildingState.Built, 1, lastCollect: _f.Stamp(0));
        _f.Tap(BuildingType.TaxCenter);
        Assert.True(_f.Shown("build-error"));
        // The tax center would go to level 2 while the government house is at 1, so the message
        // names 2.
        Assert.Equal(Err("government_level_required", 2), _f.Text("build-error"));
        Assert.False(ActionGreen);
        _f.Click("btn-action");
        Assert.Empty(_f.Upgrades);
        Assert.Equal(Err("government_level_required", 2), Banner());

        // At its top level the tax center shows no price and no action.
        Set(BuildingType.GovernmentHouse, BuildingState.Built, 3);
        // The configuration gives the tax center two levels, so 2 is its last. The government
        // house is at 3 and cannot be the reason the action disappears.
        Set(BuildingType.TaxCenter, BuildingState.Built, 2, lastCollect: _f.Stamp(0));
        // No new tap: the open panel has to follow the changed records by itself.
        _f.Step();
        Assert.False(_f.Shown("build-error"));
        Assert.False(_f.Shown("build-stats"));
        Assert.False(_f.Shown("btn-action"));
        Assert.False(_f.Shown("action-footer"));
    }

    [Fact]
    public void AConstructionCountsDownAndItsGemSkipIsSentOnceUntilTheAnswer()
    {
        PlayerWallet.UpdateFromServer(0, 50, false);
        // The level stays 1 during the work and pendingLevel holds the target. The skip price is
        // therefore that of level 2, 10 gems.
        Set(BuildingType.GovernmentHouse, BuildingState.InConstruction, 1, pendingLevel: 2, start: _f.Stamp(0), duration: 3725);
        _f.Tap(BuildingType.GovernmentHouse);
        Assert.False(_f.Shown("build-stats"));
        Assert.True(_f.Shown("timer-section"));
        Assert.False(_f.Shown("btn-action"));
        Assert.Equal("01:02:05", _f.Text("timer-label"));
        Assert.Equal("10", _f.Text("gem-skip-cost"));
        Assert.True(_f.Panel.IsLiveTickRunning);

        _f.Wait(65);
        // 3725 - 65 = 3660 seconds left, which is 01:01:00.
        Assert.Equal("01:01:00", _f.Text("timer-label"));

        _f.Click("btn-gem-skip");
        // The click only opens a confirmation; the request goes out when Apply is pressed.
        _f.PressBox(BoxButtonType.Apply);
        Assert.Single(_f.Skips);
        Assert.False(_f.Find("btn-gem-skip").EnabledSelf);
        // A second tap while the first skip runs sends nothing more.
        _f.Panel.Root!.Q<Flaglings.Engine.UI.Button>("btn-gem-skip")!.SetEnabled(true);
        // Enabling the button by hand gets the click past the disabled state, so the panel's own
        // check for a running skip is what must hold.
        _f.Click("btn-gem-skip");
        // Passes whether the panel ignores the click or asks again; in both cases no second
        // request may follow.
        if (Quorv.UI.Popups.Instance!.Open.Count > 0) _f.PressBox(BoxButtonType.Apply);
        Assert.Single(_f.Skips);

        // The server finishes the building: the panel redraws from the new record.
        Set(BuildingType.GovernmentHouse, BuildingState.Built, 2);
        // The finished record is already in place when the callback runs, so the redraw finds
        // level 2 and no construction.
        _f.Skips[0].Done(true, "");
        _f.Step();
        Assert.True(_f.Find("btn-gem-skip").EnabledSelf);
        Assert.False(_f.Shown("timer-section"));
        Assert.Equal("Lv. 2", _f.Text("build-level"));
        // With nothing left to count down, the one-second tick has to stop.
        Assert.False(_f.Panel.IsLiveTickRunning);
    }

    /// <summary>
    /// The first two rows have gems enough and fail on the blocked code, each with its own text.
    /// The last is not blocked and fails on the price.
    /// </summary>
    [Theory]
    [InlineData(50, "internet_required", "no_internet_message", "ai_translation_1")]
    [InlineData(50, "login_required", "capability.blocked.login_required", "ai_translation_1")]
    [InlineData(5, null, "cant_afford", "errors")]
    public void AGemSkipThatCannotGoSaysWhyAndSendsNothing(int gems, string? blocked, string key, string table)
    {
        // Level 3's skip costs 30 gems, level 1's 5.
        PlayerWallet.UpdateFromServer(0, gems, false);
        _f.Blocked = blocked;
        // Picks the level that isolates the cause: 5 gems meet a price of 30, while 50 gems meet a
        // price of 5.
        var level = gems < 10 ? 3 : 1;
        Set(BuildingType.GovernmentHouse, BuildingState.InConstruction, level - 1, pendingLevel: level, start: _f.Stamp(0), duration: 600);
        _f.Tap(BuildingType.GovernmentHouse);
        _f.Click("btn-gem-skip");
        // The banner comes from the click itself, without a confirmation being answered first.
        Assert.Equal(Texts.Get(key, table), Banner());
        Assert.Empty(_f.Skips);
    }

    [Fact]
    public void TheTaxCenterShowsItsIncomeAndCollectsItOnceItFillsUp()
    {
        PlayerWallet.UpdateFromServer(0, 0, false);
        // Government level 2 allows the tax center's next upgrade, so the upgrade button is there
        // for the collect button to stand beside.
        Set(BuildingType.GovernmentHouse, BuildingState.Built, 2);
        Set(BuildingType.TaxCenter, BuildingState.Built, 1, lastCollect: _f.Stamp(0));
        _f.Tap(BuildingType.TaxCenter);
        Assert.True(_f.Shown("tax-info-section"));
        Assert.False(_f.Shown("build-description"));
        Assert.Equal(Texts.Get("tax_center_amount_format", "basics", [0, 100]), _f.Text("tax-accumulated"));
        Assert.Equal(Texts.Get("tax_center_rate_format", "basics", [10]), _f.Text("tax-rate"));
        // A capacity of 100 at 10 coins an hour fills in 10 hours.
        Assert.Equal(Texts.Get("tax_center_full_in", "basics", ["10:00:00"]), _f.Text("tax-full-countdown"));
        // Nothing has accumulated yet, and an empty store offers no collecting.
        Assert.False(_f.Shown("btn-collect"));

        // Six minutes later one coin is ready: the next tick brings the collect button beside the upgrade.
        _f.Wait(360);
        Assert.True(_f.Shown("btn-collect"));
        Assert.True(_f.Find("btn-collect").HasClass("collect-btn--with-upgrade"));

        // Ten more hours make 101 coins' worth of time since the last collection, so the shown
        // amount must stop at the capacity of 100.
        _f.Wait(36_000);
        Assert.Equal(Texts.Get("ready_to_collect", "basics"), _f.Text("tax-full-countdown"));
        Assert.Equal(Texts.Get("tax_center_amount_format", "basics", [100, 100]), _f.Text("tax-accumulated"));

        _f.Click("btn-collect");
        var collect = Assert.Single(_f.Collects);
        Assert.False(_f.Find("btn-collect").EnabledSelf);
        // Restarts the income from now before the answer. With the old stamp the store would still
        // count as full and the collect button would stay.
        Set(BuildingType.TaxCenter, BuildingState.Built, 1, lastCollect: _f.Stamp(0));
        // The callback's amount leads to the modal that reports the collected coins.
        collect(100);
        _f.Step();
        Assert.IsType<TaxCollectedModalContent>(_f.F.Modal.CurrentContent);
        Assert.False(_f.Shown("btn-collect"));
    }

    [Fact]
    public void TappingTheBuiltCampOpensTheCampViewAndAnUnbuiltOneThisPanel()
    {
        // The default record is not built, so the tap leads to the build panel.
        _f.Tap(BuildingType.MilitaryCamp);
        Assert.True(_f.Panel.IsVisible);
        Assert.False(_f.Camp.IsVisible);

        // Closes the panel first, so that its staying hidden after the next tap shows the camp
        // view opened in its place.
        _f.Click(_f.Panel.Root!.Q(className: "popup-close-btn")!);
        Assert.False(_f.Panel.IsVisible);

        Set(BuildingType.GovernmentHouse, BuildingState.Built, 1);
        Set(BuildingType.MilitaryCamp, BuildingState.Built, 1);
        _f.Tap(BuildingType.MilitaryCamp);
        Assert.False(_f.Panel.IsVisible);
        Assert.True(_f.Camp.IsVisible);

        // The camp torn down while open closes its view.
        Set(BuildingType.MilitaryCamp, BuildingState.NotBuilt, 0);
        // The view learns of the changed record within these frames; no tap or close click is
        // involved.
        _f.Step();
        Assert.False(_f.Camp.IsVisible);
    }

    [Fact]
    public void ABuildBlockedByTheConnectionIsNotSent()
    {
        PlayerWallet.UpdateFromServer(0, 0, false);
        // The building is free, so the connection is the only obstacle.
        _f.Blocked = "internet_required";
        _f.Tap(BuildingType.GovernmentHouse);
        _f.Click("btn-action");
        Assert.Empty(_f.Builds);
        Assert.Equal(Texts.Get("no_internet_message", "ai_translation_1"), Banner());

        _f.Blocked = null;
        // The same open panel accepts the click now, because the block is asked for again on each
        // press.
        _f.Click("btn-action");
        Assert.Equal(BuildingType.GovernmentHouse, Assert.Single(_f.Builds).Type);
        _f.Builds[0].Done(false, "server_busy");
        _f.Step();
        // Unlike already_built, the code server_busy ends in the general failure text.
        Assert.Equal(Err("building_action_failed"), Banner());
    }
}
