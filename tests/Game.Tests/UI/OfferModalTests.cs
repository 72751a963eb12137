/*
 * Runs the rewarded-ad offer, the update prompt, the retry dialog and the tutorial crate reward
 * through a live modal service, and checks the result of their buttons. An offer reports to the
 * shared outcome list through its granted and declined callbacks, so comparing the whole list also
 * catches a callback that fires twice. Dialogs are settled after Show before a button is pressed,
 * because presses during an animation are ignored. Daily use counts and the pending crate flag are
 * static state that the flows read and change.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI;
using Quorv.Ads;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.UI;

/// <summary>The offer and prompt dialogs and the small flows behind their buttons.</summary>
public sealed class OfferModalTests : IDisposable
{
    private readonly ModalFixture _f = new();
    private readonly List<string> _outcomes = [];

    public OfferModalTests()
    {
        // Field initializers run before the constructor body, so the fixture and its host exist by
        // the time this object is created.
        new GameObject("Ads").AddComponent<AdsManager>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Passing persist selects the durable claim, and the last argument is supplied only together
    /// with it. Without persist both are null and the offer is a plain grant.
    /// </summary>
    private RewardedAdOfferContent Offer(Func<bool>? persist = null, string? label = null, int preview = 0) =>
        new("Double", "desc", AppRewardType.DoubleDailyQuest, () => _outcomes.Add("granted"), () => _outcomes.Add("declined"),
            MetaResourceType.Coins, preview, label, persist, persist is null ? null : () => true);

    private Label Status => _f.Modal.ContentSlot!.Q<Label>(className: "rewarded-ad-error")!;

    [Fact]
    public void AnOfferClosedByTheBackdropDeclinesOnce()
    {
        _f.Modal.Show(Offer());
        _f.Settle();
        _f.Modal.PressBackdrop();
        _f.Settle();
        // The dialog has already closed, so this press must not add a second "declined".
        _f.Modal.PressSecondary();
        Assert.Equal(["declined"], _outcomes);
    }

    [Fact]
    public void ADurableClaimOverTheDailyCapStaysOpenWithTheFailureLineThenContinueDeclines()
    {
        // Uses are recorded up to the day's limit first. As persist would return true, the refusal
        // below comes from the cap and not from storage.
        for (var i = 0; i < RewardedAdLimiter.DailyLimits[AppRewardType.DoubleDailyQuest]; i++) RewardedAdLimiter.RecordUse(AppRewardType.DoubleDailyQuest);
        _f.Modal.Show(Offer(persist: () => true));
        _f.Settle();
        _f.Modal.PressPrimary();
        _f.Settle();

        Assert.True(_f.Modal.IsShowing);
        Assert.False(Status.HasClass("hidden"));
        Assert.Equal(Quorv.Frameworks.Texts.Get("reward_claim_failed", "infos"), Status.Text);
        _f.Modal.PressSecondary();
        _f.Settle();
        Assert.Equal(["declined"], _outcomes);
    }

    [Theory]
    [InlineData(true, true, "granted")]
    [InlineData(true, false, null)]    // persisting refused: stays open
    [InlineData(false, false, "granted")] // no persistence step: a plain grant
    public void AClaimGrantsOnceItIsStored(bool withPersistence, bool persists, string? outcome)
    {
        _f.Modal.Show(Offer(persist: withPersistence ? () => persists : null));
        _f.Settle();
        _f.Modal.PressPrimary();
        _f.Settle();
        // When persisting is refused, the three checks read: no outcome, dialog still up, zero
        // uses. A refused claim therefore costs the player none of the daily allowance. The other
        // two rows give one "granted", a closed dialog and one use.
        Assert.Equal(outcome is null ? [] : [outcome], _outcomes);
        Assert.Equal(outcome is null, _f.Modal.IsShowing);
        Assert.Equal(outcome is null ? 0 : 1, RewardedAdLimiter.GetUsesToday(AppRewardType.DoubleDailyQuest));
    }

    [Fact]
    public void WithoutAdsOrServiceTheOfferDeclines()
    {
        GameObject.Destroy(GameObject.FindFirstOfType<AdsManager>()!.GameObject);
        _f.Host.StepFrame();
        _f.Modal.Show(Offer());
        _f.Settle();
        _f.Modal.PressPrimary();
        // Removing the service after the decline must not report it again. With no service left,
        // the static Show has nothing to open a dialog in and runs the callback straight away.
        GameObject.Destroy(_f.Modal.GameObject);
        _f.Host.StepFrame();
        RewardedAdOfferContent.Show("t", "d", AppRewardType.DoubleDungeonLoot, null, () => _outcomes.Add("no service"));
        Assert.Equal(["declined", "no service"], _outcomes);
    }

    [Fact]
    public void ThePreviewRowUsesGroupSeparatorsAndTheLabelOverrideReplacesClaim()
    {
        var culture = CultureInfo.CurrentCulture;
        // The amount is formatted with the current culture, so it is fixed to one that groups with
        // a comma; 12345 then reads "+12,345" on any machine.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            _f.Modal.Show(Offer(label: "Watch", preview: 12345));
            Assert.Equal("+12,345", _f.Modal.ContentSlot!.Q<Label>(className: "reward-amount")!.Text);
            Assert.Equal("Watch", ((Label)_f.Find("modal-primary-button-label")).Text);
            _f.Settle();
            Assert.False(_f.IsHiddenClass("modal-primary-button-icon"));
            _f.Modal.PressSecondary();
            _f.Settle();
            _f.Modal.Show(Offer(preview: 0));
            Assert.Null(_f.Modal.ContentSlot!.Q(className: "reward-row"));
            Assert.Equal("Claim", ((Label)_f.Find("modal-primary-button-label")).Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void TheRequiredUpdatePromptOpensTheStoreAndStaysOpen()
    {
        var opened = new List<string>();
        // Replacing the delegate records the address instead of opening it.
        Quorv.Utils.StoreLink.OpenUrlAction = opened.Add;
        var prompt = new UpdatePromptModalContent(required: true);
        _f.Modal.Show(prompt);
        _f.Settle();
        _f.Modal.PressPrimary();
        // A required update may not be waved away, so the backdrop press has to leave the dialog
        // showing.
        _f.Modal.PressBackdrop();
        _f.Settle();
        Assert.True(_f.Modal.IsShowing);
        Assert.Single(opened);
    }

    [Fact]
    public void TheRetryDialogCountsItsCooldownDown()
    {
        // The cooldown is this variable, lowered by hand; advancing the host only gives the dialog
        // time to refresh its text. Remaining time is rounded up: 2.2 reads "in 3 s", 1.2 reads
        // "in 2 s" and 0.2 reads "in 1 s". At -0.8 the countdown is over and the plain description
        // returns.
        var left = 2.2f;
        var retried = 0;
        var body = new List<string>();
        var content = new StarterCountryCommitRetryModalContent(() => retried++, null, () => left);
        _f.Modal.Show(content);
        _f.Settle();
        var label = _f.Modal.ContentSlot!.Q<Label>()!;
        for (var i = 0; i < 4; i++)
        {
            body.Add(label.Text);
            left -= 1f;
            _f.Host.Advance(520);
        }

        Assert.Contains("in 3 s", body[0]);
        Assert.Contains("in 2 s", body[1]);
        Assert.Contains("in 1 s", body[2]);
        Assert.Equal(Quorv.Frameworks.Texts.Get("starter_country_commit_failed_desc", "errors"), body[3]);
        _f.Modal.PressPrimary();
        Assert.Equal(1, retried);
    }

    [Fact]
    public void ARefusedCrateGrantShowsAnErrorAndKeepsTheFlag()
    {
        PendingTutorialChestReward.Enqueue();
        PendingTutorialChestReward.TryShowAndClear();
        _f.Settle();
        _f.Modal.PressPrimary();
        _f.Settle();

        Assert.False(_f.Modal.IsShowing);
        var banner = ModalFixture.LastBanner()!;
        Assert.Equal(TopText.ErrorColor, banner.TextColor);
        Assert.Equal(Quorv.Frameworks.Texts.Get("tutorial_chest_grant_failed_desc", "errors"), banner.Text);
        // The refused grant closes the dialog but must leave the reward pending, in the property
        // as well as in the stored preference, so it is not lost.
        Assert.True(PendingTutorialChestReward.HasPending);
        Assert.True(Preferences.HasKey(PendingTutorialChestReward.CurrentKey));
    }
}
