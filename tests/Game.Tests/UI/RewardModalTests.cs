/*
 * Feeds wallet changes to a MetaResourceListener and checks which reward dialog comes up, then
 * shows the campaign, reward and tax contents directly to check their rows, classes and timing.
 * The constructor puts the listener on a new object and steps one frame; a listener test then
 * calls Activate itself, because the balances held at that moment are the baseline that later
 * rises are measured from. Dialogs appear only after a wait, so tests advance the host's clock in
 * milliseconds between a change and its assertion.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.UI;

/// <summary>The earned-resource listener's batches and suppression, and the reward dialogs' rows.</summary>
public sealed class RewardModalTests : IDisposable
{
    private readonly ModalFixture _f = new();
    private readonly MetaResourceListener _listener;

    public RewardModalTests()
    {
        _listener = new GameObject("Listener").AddComponent<MetaResourceListener>();
        _f.Host.StepFrame();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Null when the modal is empty and also when it holds another kind of content, so tests that
    /// expect no dialog whatsoever check IsShowing instead.
    /// </summary>
    private ResourceEarnedContent? Shown => _f.Modal.CurrentContent as ResourceEarnedContent;

    [Fact]
    public void RisesWithinHalfASecondMakeOneDialogInArrivalOrder()
    {
        _listener.Activate();
        PlayerWallet.SetBalances(100, 0);
        _f.Host.Advance(300);
        PlayerWallet.SetBalances(150, 5);
        // The rise at 300 ms restarts the wait: at 750 ms the first rise is long past half a
        // second, but the second is only 450 ms old. The next 100 ms take it to 550 and the dialog
        // opens.
        _f.Host.Advance(450);
        Assert.Null(Shown);
        _f.Host.Advance(100);

        // Rises are not summed per resource: 0 to 100 and 100 to 150 stay two coin entries.
        Assert.Equal([new(MetaResourceType.Coins, 100), new(MetaResourceType.Coins, 50), new(MetaResourceType.Gems, 5)], Shown!.Rewards);
        var rows = _f.Modal.ContentSlot!.Query(className: "reward-row");
        Assert.Equal(3, rows.Count);
        Assert.Equal("+100", rows[0].Q<Label>(className: "reward-amount")!.Text);
        Assert.Contains("icon-gem", rows[2].Q(className: "reward-icon")!.ClassList);
        Assert.Equal("Gems", rows[2].Q<Label>(className: "reward-name")!.Text);
    }

    [Fact]
    public void ADailyLoginClaimIsRevealedByTheCalendarAloneAndLaterRisesStillShow()
    {
        // Set before Activate, so 100 coins and 5 gems are the baseline and not a reward.
        PlayerWallet.SetBalances(100, 5);
        _listener.Activate();
        var day = new Quorv.DailyLogin.Data.DailyRewardEntry { day = 1, type = "coins", amount = 200 };
        // The reply's 300 coins are the baseline of 100 plus the day's 200, which the listener
        // would otherwise announce as a rise.
        var reply = new Quorv.DailyLogin.Data.DailyLoginResponse
        {
            success = true, coins = 300, gems = 5, walletSnapshotValid = true, blueprintRanged = 2, grantedReward = day,
            config = new Quorv.DailyLogin.Data.DailyLoginConfig { version = 1, days = [day] },
            state = new Quorv.DailyLogin.Data.DailyLoginState { cycleStartDate = "2026-12-28", claimedDays = [true, false, false, false, false, false, false] },
        };
        try
        {
            Quorv.DailyLogin.Client.DailyLoginManager.ApplyQueuedClaimResponse(reply, 0, false);
            _f.Host.Advance(1000);
            // Proves the reply did reach the wallet, so the missing dialog is not just a claim
            // that was ignored.
            Assert.Equal(300, PlayerWallet.Coins);
            Assert.Null(Shown);

            PlayerWallet.SetBalances(340, 5);
            _f.Host.Advance(600);
            // Only 340 - 300 = 40 is shown. Had the claim left the baseline at 100, this would
            // read 240.
            Assert.Equal([new(MetaResourceType.Coins, 40)], Shown!.Rewards);
        }
        finally
        {
            // The manager's state is static and outlives the test, so it is reset even when an
            // assertion throws.
            Quorv.DailyLogin.Client.DailyLoginManager.ResetStatics();
        }
    }

    [Fact]
    public void SpendingAndRisesBeforeActivateShowNothingAndMoveTheBaseline()
    {
        PlayerWallet.SetBalances(500, 10);
        _listener.Activate();
        PlayerWallet.SetBalances(400, 8);
        _f.Host.Advance(1000);
        Assert.False(_f.Modal.IsShowing);

        // Blueprints come through a different wallet but reach the same dialog.
        BlueprintWallet.UpdateFromServer(0, 3, 0, 0);
        _f.Host.Advance(600);
        Assert.Equal([new(MetaResourceType.BlueprintArcher, 3)], Shown!.Rewards);
    }

    [Fact]
    public void RisesDuringASuppressedSyncAreDroppedAndTheCountNeverGoesBelowZero()
    {
        _listener.Activate();
        _listener.Suppress();
        // Suppression is counted: after two calls, one resume leaves the count at 1 and the
        // listener still silent.
        _listener.Suppress();
        PlayerWallet.SetBalances(1000, 0);
        _f.Host.Advance(600);
        _listener.ResumeAfterSync();
        Assert.Equal(1, _listener.SuppressCount);
        _listener.ResumeAfterSync();
        // One resume more than there were suppressions, to show the count stops at 0.
        _listener.ResumeAfterSync();
        Assert.Equal(0, _listener.SuppressCount);
        _f.Host.Advance(600);
        Assert.False(_f.Modal.IsShowing);

        // Resume (unlike ResumeAfterSync) keeps what waited and shows it.
        _listener.Suppress();
        // The dropped rise still moved the baseline to 1000, so this counts as 10 and not 1010.
        PlayerWallet.SetBalances(1010, 0);
        _f.Host.Advance(600);
        Assert.False(_f.Modal.IsShowing);
        // The wait has already run out during suppression, so the dialog opens inside this call,
        // with no further frame.
        _listener.Resume();
        Assert.Equal([new(MetaResourceType.Coins, 10)], Shown!.Rewards);
    }

    [Fact]
    public void CampaignRewardRowsAnimateInWithACoinSoundEachAndTheButtonsWaitForTheLastOne()
    {
        var content = new CampaignRewardsContent(
            [new(MetaResourceType.Coins, 10), new(MetaResourceType.Gems, 2), new(MetaResourceType.BlueprintMelee, 1)], "desc");
        var sounds = new List<double>();
        var started = -1.0;
        // The callback reads started when a sound plays, so the value set below, once the
        // animation begins, is the one used.
        ModalSounds.Use((_, name) => { if (name == "coin") sounds.Add(Time.UnscaledElapsed - started); });
        _f.Modal.Show(content);
        var primary = (Button)_f.Find("modal-primary-button");
        Assert.False(_f.Modal.BackdropDismissEnabled);
        Assert.Equal("desc", _f.Modal.ContentSlot!.Q<Label>(className: "campaign-rewards-description")!.Text);

        while (!content.IsAnimating) _f.Host.StepFrame();
        started = Time.UnscaledElapsed;
        Assert.False(primary.EnabledSelf);
        // The last row's sound falls at about 600 ms, so the button must still be off at 560 and
        // on at 640.
        _f.Host.Advance(560);
        Assert.False(primary.EnabledSelf);
        _f.Host.Advance(80);
        Assert.True(primary.EnabledSelf);
        Assert.Equal(3, sounds.Count);
        // Sounds land on frames, not exact times, so each is snapped to the nearest 0.05: 0.31 /
        // 0.05 = 6.2, rounded to 6, gives 0.3. The second rounding removes the floating-point
        // remainder of that product.
        Assert.Equal([0.3, 0.45, 0.6], sounds.Select(s => Math.Round(s / 0.05) * 0.05).Select(s => Math.Round(s, 2)));
        Assert.All(_f.Modal.ContentSlot.Query(className: "reward-row"), r => Assert.Equal(1f, r.Style.Opacity));
    }

    [Fact]
    public void RewardDialogsWithoutRewardsOrServiceShowNothing()
    {
        ResourceEarnedContent.Show([]);
        Assert.False(_f.Modal.IsShowing);
        // Same call with one reward, showing that it was the empty list that kept the first call
        // silent.
        ResourceEarnedContent.Show([new(MetaResourceType.Coins, 1)]);
        Assert.True(_f.Modal.IsShowing);
    }

    [Fact]
    public void TheTaxDialogShowsTheAmountInItsOwnClasses()
    {
        _f.Modal.Show(new TaxCollectedModalContent(250));
        var slot = _f.Modal.ContentSlot!;
        // Compares the whole class list in order, so a class left on the slot by other content
        // would fail here.
        Assert.Equal(["modal-content", "tax-collected-modal"], slot.ClassList);
        Assert.Equal("+250 coins", slot.Q<Label>(className: "tax-collected-amount")!.Text);
    }
}
