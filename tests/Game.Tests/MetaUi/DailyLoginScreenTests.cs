/*
 * Tests the daily login calendar at three levels: the panel with its cards, claims and recoveries,
 * the live unit preview beside them, and the hub button that carries a badge and opens the panel
 * by itself. Each test serves a calendar state through DailyLoginScreenFixture, steps frames so
 * the view catches up, and then reads classes and texts from the document. In the panel tests the
 * server calls are replaced by delegates on the view, which usually serve the new state before
 * they answer. Card names count days from 1, whereas claimed indexes and the day passed to those
 * delegates count from 0.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.Accounts;
using Flaglings.Game.Tests.Backend;
using Quorv.Ads;
using Quorv.DailyLogin.Client;
using Quorv.DailyLogin.Data;
using Quorv.PlayFab.Core;
using Quorv.UI;
using Quorv.UI.Accounts;
using Quorv.UI.MainMenu;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>The login calendar through its document: the cards of each state, claims, recoveries and the reveal.</summary>
public sealed class DailyLoginPanelViewTests : IDisposable
{
    private readonly DailyLoginScreenFixture _f = new();
    private readonly DailyLoginPanelView _view;
    /// <summary>
    /// Records the server calls in the order they happen, so a test can show that the check comes
    /// before the recovery.
    /// </summary>
    private readonly List<string> _calls = [];

    public DailyLoginPanelViewTests()
    {
        _view = DailyLoginPanelView.Build();
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    private Element Find(string name) => _view.Root!.Q(name)!;

    private Element Card(int day) => Find("day-slot-" + day);

    private bool Hidden(string name) => Find(name).HasClass("hidden");

    /// <summary>
    /// Steps after the click, so the view has handled it and redrawn before the caller reads
    /// anything.
    /// </summary>
    private void Click(Element element)
    {
        _f.F.Ui.Click(element);
        _f.Step();
    }

    /// <summary>
    /// Looks the button up afresh each time, because a redraw may replace the card's content. The
    /// day counts from 1.
    /// </summary>
    private Button Action(int day) => Card(day).Q<Button>(className: "day-claim-btn")!;

    /// <summary>One word per card: its state class and what its action area holds.</summary>
    private string Cards() => string.Join(" ", Enumerable.Range(1, 7).Select(day =>
    {
        var card = Card(day);
        // Cuts the prefix off the first state class found, so "day-slot--missed-locked" reads
        // "missed-locked". A card with none of the four classes is a day still to come and reads
        // "locked".
        var state = card.ClassList.FirstOrDefault(c => c is "day-slot--available" or "day-slot--claimed" or "day-slot--missed" or "day-slot--missed-locked")?["day-slot--".Length..] ?? "locked";
        // The ad row is looked for first, so a card that holds one reads "+ad" even if it also
        // contains a green button. A card with no action at all adds nothing to the word.
        var action = card.Q(className: "day-watch-ad-row") is not null ? "+ad"
            : card.Q<Button>(className: "button-bg-green") is not null ? "+claim"
            : card.Q(className: "day-claimed-check") is not null ? "+check" : "";
        return state + action;
    }));

    /// <summary>
    /// Each row gives the days since the cycle began, the recoveries used, the claimed indexes, and
    /// the expected cards and subtitle. Three days ago makes today day 4; with index 1 claimed,
    /// days 1 and 3 are missed, and they turn to "missed-locked" once three recoveries are used.
    /// Seven days ago is past the last card, so today counts as day 1 and the old claims no longer
    /// show.
    /// </summary>
    public static TheoryData<string, int, int, int[], string, string> States => new()
    {
        { "the first day of a cycle", 0, 0, [], "available+claim locked locked locked locked locked locked", "Day 1 of 7" },
        { "two days missed, one recovered already", 3, 1, [1], "missed+ad claimed+check missed+ad available+claim locked locked locked", "Day 4 of 7" },
        { "every recovery used", 3, 3, [1], "missed-locked claimed+check missed-locked available+claim locked locked locked", "Day 4 of 7" },
        { "today taken", 2, 0, [0, 1, 2], "claimed+check claimed+check claimed+check locked locked locked locked", "Day 3 of 7" },
        { "a cycle run out starts again today", 7, 2, [0, 1, 2, 3, 4, 5, 6], "available+claim locked locked locked locked locked locked", "Day 1 of 7" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void EachCardShowsItsDaysStateAndTheOneThingThePlayerCanDoThere(string because, int daysAgo, int recovered, int[] claimed, string cards, string subtitle)
    {
        // The state is in place before Show, so the first drawing already has the cards to
        // display.
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(daysAgo, recovered, claimed));
        Assert.True(_view.Show(), because);
        _f.Step();
        Assert.Equal(cards, Cards());
        Assert.Equal(subtitle, ((Label)Find("daily-login-subtitle")).Text);
        Assert.False(Hidden("days-grid"));
        Assert.True(Hidden("daily-login-empty-state"));
        // The rare rewards stand out: the gems and the diamond chest carry a glow, the plain coins none.
        Assert.NotNull(Card(2).Parent!.Q(className: "day-slot-rare-glow"));
        Assert.NotNull(Card(6).Parent!.Q(className: "day-slot-rare-glow"));
        Assert.Null(Card(1).Parent!.Q(className: "day-slot-rare-glow"));
        Assert.True(Card(3).HasClass("day-slot--special"));
        Assert.Equal("+100", Card(1).Q<Label>(className: "day-amount")!.Text);
    }

    [Fact]
    public void ItOpensOnlyForASignedInPlayerAndShowsTheEmptyStateWithoutACalendar()
    {
        _f.Auth.SignOut();
        Assert.False(_view.Show());
        Assert.False(_view.IsVisible);

        _f.Auth.SignIn("P1");
        // Nothing has been served in this test yet, so the view opens with no calendar and shows
        // the empty state instead of refusing.
        Assert.True(_view.Show());
        _f.Step();
        Assert.False(Hidden("daily-login-empty-state"));
        Assert.True(Hidden("days-grid"));
        Assert.True(Hidden("daily-login-subtitle"));
        Assert.True(Hidden("featured-unit-preview"));

        // The calendar arriving while it is open fills it; the veil and the close button both close it.
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(0, 0));
        _f.Step();
        Assert.Equal("available+claim locked locked locked locked locked locked", Cards());
        // A press on the card keeps it open; on the veil beside it, it closes.
        Click(Find("days-grid"));
        Assert.True(_view.IsVisible);
        // A point near the corner of the window, outside the card, reaches the veil.
        _f.F.Ui.Click(new System.Numerics.Vector2(8, 8));
        _f.Step();
        Assert.False(_view.IsVisible);
        _view.Show();
        _f.Step();
        Click(Find("btn-close"));
        Assert.False(_view.IsVisible);
    }

    [Fact]
    public void AClaimRevealsWhatTheServerGrantedAndARefusalShowsOnlyAPlainMessage()
    {
        // Days 1 to 3 are taken and the cycle is on its fourth day, so the claim button is on card
        // 4.
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(3, 0, 0, 1, 2));
        // Each click uses up one prepared answer; a second call for the same click would find the
        // queue empty and throw.
        var answers = new Queue<Action<Action<DailyLoginResponse>, Action<string>>>();
        _view.ClaimToday = (ok, failed) => answers.Dequeue()(ok, failed);
        _view.Show();
        _f.Step();

        // The banner is compared with the general message, which shows that the server's own text
        // is kept from the player. The button is enabled again so that the claim can be retried.
        answers.Enqueue((_, failed) => failed("server exploded: stack trace"));
        Click(Action(4));
        Assert.False(_view.IsRewardRevealVisible);
        Assert.Equal(DailyLoginPresentation.GetUnavailableMessage(), _f.F.Banner());
        Assert.True(Action(4).EnabledSelf);

        // The manager's sentinel is the one failure here with a message of its own: a claim is
        // already on its way.
        answers.Enqueue((_, failed) => failed(DailyLoginManager.ClaimInProgressSentinel));
        Click(Action(4));
        Assert.False(_view.IsRewardRevealVisible);
        Assert.Equal(Quorv.Frameworks.Texts.Get("daily_reward_claim_in_progress", "basics"), _f.F.Banner());

        answers.Enqueue((ok, _) =>
        {
            // The new state goes in before the success callback, as the cards must show day 4 as
            // claimed once the reply has been handled.
            DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(3, 0, 0, 1, 2, 3));
            ok(new DailyLoginResponse { success = true, grantedReward = DailyLoginManager.GetRewardForDay(3) });
        });
        Click(Action(4));
        Assert.True(_view.IsRewardRevealVisible);
        // Index 3 is the fourth entry, 250 coins, which is why the reveal carries the coins icon.
        Assert.Equal(DailyLoginPresentation.GetRewardRevealText(DailyLoginManager.GetRewardForDay(3)), ((Label)Find("reward-reveal-text")).Text);
        Assert.True(Find("reward-reveal-icon").HasClass("icon-coins"));
        Assert.Equal(Quorv.Frameworks.Texts.Get("daily_reward_claimed", "basics"), _f.F.Banner());
        Assert.Equal("claimed+check claimed+check claimed+check claimed+check locked locked locked", Cards());
        // Closes the reveal alone; the calendar behind it stays open.
        Click(Find("btn-reward-ok"));
        Assert.False(_view.IsRewardRevealVisible);
        Assert.True(_view.IsVisible);
    }

    [Fact]
    public void AReplyWithoutAGrantedRewardRefreshesTheCardsWithoutAReveal()
    {
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(0, 0));
        _view.ClaimToday = (ok, _) =>
        {
            DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(0, 0, 0));
            // Success without a granted reward leaves nothing to reveal, yet the card still turns
            // to claimed from the state served just before.
            ok(new DailyLoginResponse { success = true });
        };
        _view.Show();
        _f.Step();
        Click(Action(1));
        Assert.False(_view.IsRewardRevealVisible);
        Assert.StartsWith("claimed+check", Cards());
    }

    [Fact]
    public void WhenTheQueuedCopyWonTheRaceTheDirectClaimsAlreadyClaimedShowsTheReward()
    {
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(1, 0, 0));
        _view.ClaimToday = (_, failed) =>
        {
            // The replayed copy was granted and applied first; the direct call then hears it was claimed already.
            DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(1, 0, 0, 1));
            // Unlike other failures, this one ends in the reveal and the success message, because
            // the state already shows day 2, the gems, as claimed.
            failed("already_claimed");
        };
        _view.Show();
        _f.Step();
        Click(Action(2));
        Assert.True(_view.IsRewardRevealVisible);
        Assert.True(Find("reward-reveal-icon").HasClass("icon-gems"));
        Assert.Equal(Quorv.Frameworks.Texts.Get("daily_reward_claimed", "basics"), _f.F.Banner());
    }

    [Fact]
    public void ARecoveryAsksTheServerFirstAndUsesTheRewardedOfferOnlyWhenItAgreed()
    {
        // Two days into the cycle with only index 1 claimed: day 1 is missed and recoverable, and
        // today is day 3.
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(2, 0, 1));
        // The delegate reads this variable at each call, so setting it to true later changes the
        // server's answer without replacing the delegate.
        var agree = false;
        _view.CheckRecovery = (day, done) =>
        {
            _calls.Add("check " + day);
            done(agree, agree ? "" : "Recovery unavailable");
        };
        _view.RecoverMissedDay = (day, ok, _) =>
        {
            // The number of offers used is noted at the moment of the recovery call, so the text
            // proves that the offer was spent before the reward was claimed.
            _calls.Add("recover " + day + " after " + RewardedAdLimiter.GetUsesToday(AppRewardType.DailyLoginRecover) + " offer");
            DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(2, 1, 0, 1));
            ok(new DailyLoginResponse { success = true, grantedReward = DailyLoginManager.GetRewardForDay(day) });
        };
        _view.Show();
        _f.Step();

        // No ad layer: nothing is asked.
        Click(Action(1));
        Assert.Empty(_calls);
        Assert.Equal(DailyLoginPresentation.GetUnavailableMessage(), _f.F.Banner());

        // The server says no: the offer is not used and nothing is claimed.
        AdsManager.CreateHost();
        // With the host present the click gets as far as the server check, and the refusal can be
        // tested apart from the missing ad layer.
        _f.Step();
        Click(Action(1));
        Assert.Equal(["check 0"], _calls);
        Assert.Equal(0, RewardedAdLimiter.GetUsesToday(AppRewardType.DailyLoginRecover));
        Assert.False(_view.IsRewardRevealVisible);
        Assert.Equal(DailyLoginPresentation.GetUnavailableMessage(), _f.F.Banner());
        Assert.True(Action(1).EnabledSelf);

        agree = true;
        Click(Action(1));
        // One check per click and a single recovery: the refused attempt added no recovery, and
        // the accepted one found exactly one offer used.
        Assert.Equal(["check 0", "check 0", "recover 0 after 1 offer"], _calls);
        Assert.True(_view.IsRewardRevealVisible);
        Assert.Equal("claimed+check claimed+check available+claim locked locked locked locked", Cards());
    }
}

/// <summary>The featured reward beside the cards: a live unit while the calendar shows, released when it hides.</summary>
public sealed class DailyLoginFeaturedPreviewTests : IDisposable
{
    private readonly DailyLoginScreenFixture _f = new();
    private readonly DailyLoginPanelView _view;

    public DailyLoginFeaturedPreviewTests()
    {
        // Units must be loaded before a unit reward is shown, since the preview is found through
        // the unit's id.
        Quorv.Frameworks.UnitGetter.LoadAll();
        _view = DailyLoginPanelView.Build();
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    private static void ServeWithDay7(DailyRewardEntry day7)
    {
        var calendar = DailyLoginScreenFixture.Calendar();
        // Index 6 is day 7, the featured reward. The calendar comes fresh from Calendar, so the
        // replacement stays within this test.
        calendar.days[6] = day7;
        DailyLoginManager.ApplyFromBootstrapSync(calendar, DailyLoginScreenFixture.Cycle(0, 0));
    }

    private Image Render => _view.Root!.Q<Image>("featured-unit-render")!;

    [Fact]
    public void AUnitRewardWalksLiveWhileShownAndItsPreviewIsFreedOnHideAndBuiltAgainOnReopen()
    {
        var samurai = Quorv.Frameworks.UnitGetter.GetById(2020)!;
        ServeWithDay7(new DailyRewardEntry { day = 7, type = "unit", amount = 1, unitId = samurai.unitId.id });
        Assert.True(_view.Show());
        _f.Step();
        var first = _view.LivePreview!;
        // The image draws from the preview's own texture, which ties the two lifetimes together:
        // the picture has to let go when the preview is released.
        Assert.Same(first.Texture, Render.Source);
        Assert.False(_view.Root!.Q("featured-unit-preview")!.HasClass("hidden"));
        Assert.Equal(DailyLoginPresentation.GetDayLabel(7), _view.Root.Q<Label>("featured-unit-label")!.Text);
        Assert.Equal(DailyLoginPanelView.PreviewRootName, first.Root.Name);
        Assert.True(first.Root.IsAlive());

        // Hiding must release the preview, clear the image's source and destroy the preview's root
        // object. The frames stepped afterwards give the destruction time to take effect before
        // IsAlive is read.
        _view.Hide();
        _f.Step();
        Assert.True(first.IsReleased);
        Assert.Null(_view.LivePreview);
        Assert.Null(Render.Source);
        Assert.False(first.Root.IsAlive());

        _view.Show();
        _f.Step();
        Assert.NotNull(_view.LivePreview);
        // A released preview is not revived; reopening builds a new one.
        Assert.NotSame(first, _view.LivePreview);
    }

    [Fact]
    public void AUnitTheCatalogueDoesNotKnowShowsTheNeutralRewardPictureAndNoLiveUnit()
    {
        // An id missing from the loaded units, so no live unit can be built and both the large
        // picture and the day card fall back to the gift icon.
        ServeWithDay7(new DailyRewardEntry { day = 7, type = "unit", amount = 1, unitId = 987654 });
        _view.Show();
        _f.Step();
        Assert.Null(_view.LivePreview);
        // Neither another unit's look nor the unit icon: the reward is not a unit the player will get.
        Assert.True(Render.HasClass("icon-gift"));
        Assert.True(_view.Root!.Q("day-slot-7")!.Q(className: "day-icon")!.HasClass("icon-gift"));
    }
}

/// <summary>The hub's daily side button: its badge and the calendar opening by itself once per sign-in.</summary>
public sealed class DailyLoginSideActionTests : IDisposable
{
    private readonly DailyLoginScreenFixture _f = new();
    private MainMenuScreenView _hub = null!;

    public DailyLoginSideActionTests()
    {
        // The hub's button leads to the sign-in panel when nobody is signed in, so that panel's
        // host has to exist beforehand.
        AuthPanelView.CreateHost(_f.F.Account);
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    private void OpenHub()
    {
        // Build puts the hub into the active scene, and the view is then found there. The account
        // is assigned before the first frames are stepped.
        MainMenuScreenView.Build(Scenes.Active!);
        _hub = GameObject.FindFirstOfType<MainMenuScreenView>()!;
        _hub.Account = _f.F.Account;
        _f.Step();
    }

    private Element Badge => _hub.Root!.Q("daily-login-badge")!;

    private string BadgeText => _hub.Root!.Q<Label>("daily-login-badge-text")!.Text;

    private bool CalendarOpen => _hub.dailyLoginPanel!.IsVisible;

    [Fact]
    public void TheBadgeSaysWhetherARewardWaitsOnlyForTheServersState()
    {
        // A calendar read from the device's cache only: no badge, and it does not open by itself.
        DailyLoginManager.ApplyState(DailyLoginScreenFixture.Calendar(), DailyLoginScreenFixture.Cycle(1, 0, 0), authoritative: false);
        OpenHub();
        Assert.True(Badge.HasClass("hidden"));
        Assert.False(CalendarOpen);

        // Marks the automatic opening as already used, so the server's state changes the badge
        // without also bringing up the calendar.
        DailyLoginManager.HasShownAutoPopupThisSession = true;
        // Day 1 is taken and today, day 2, is open, so a reward waits and the badge asks for
        // attention.
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(1, 0, 0));
        _f.Step();
        Assert.False(Badge.HasClass("hidden"));
        Assert.Equal(MainMenuScreenView.AttentionBadgeText, BadgeText);
        Assert.False(Badge.HasClass(MainMenuScreenView.ClaimedBadgeClass));

        // Both days so far are taken, so nothing is left to claim or recover and the badge
        // switches to its claimed look.
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(1, 0, 0, 1));
        _f.Step();
        Assert.Equal(MainMenuScreenView.ClaimedBadgeText, BadgeText);
        Assert.True(Badge.HasClass(MainMenuScreenView.ClaimedBadgeClass));

        // A missed day that can still be recovered wants attention even with today taken.
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(1, 0, 1));
        _f.Step();
        Assert.Equal(MainMenuScreenView.AttentionBadgeText, BadgeText);

        // Signed out: no badge, and the button leads to the sign-in hub rather than the calendar.
        _f.Auth.SignOut();
        // Signing out of the auth service and ending the manager's session are separate steps; the
        // second drops the session that the badge is drawn from.
        DailyLoginManager.EndAuthenticatedSession();
        _f.Step();
        Assert.True(Badge.HasClass("hidden"));
        _f.F.Click("btn-daily-login");
        Assert.False(CalendarOpen);
        Assert.True(AuthPanelView.Instance!.IsVisible);
    }

    [Fact]
    public void AWaitingRewardOpensTheCalendarOncePerSignInAndBehindAnyDialog()
    {
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(0, 0));
        OpenHub();
        Assert.True(CalendarOpen);
        // The opening is remembered for the session, and this flag is what keeps the next served
        // state from opening the calendar again.
        Assert.True(DailyLoginManager.HasShownAutoPopupThisSession);
        _hub.dailyLoginPanel!.Hide();

        // Further changes in the same sign-in leave it closed; the button still opens it.
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(0, 0));
        _f.Step();
        Assert.False(CalendarOpen);
        _f.F.Click("btn-daily-login");
        Assert.True(CalendarOpen);
        _hub.dailyLoginPanel!.Hide();

        // After a new sign-in, a dialog on screen holds it back: one handler waits, however many changes come.
        var dialog = new Flaglings.Game.Tests.UI.RecordingContent("A chest");
        _f.F.Modal.Modal.Show(dialog);
        _f.F.Modal.Settle();
        // A new session allows the automatic opening once more; without this call the flag set by
        // the first opening would keep the calendar closed for good.
        DailyLoginManager.BeginAuthenticatedSession();
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(0, 0));
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(0, 0));
        _f.Step();
        Assert.False(CalendarOpen);
        // The opening is parked rather than dropped, so it can still follow when the dialog goes.
        Assert.True(_hub.HasParkedDailyLoginAutoOpen);

        // Closing the dialog runs the parked opening, which also clears the parked mark.
        _f.F.Modal.Modal.Hide(ModalDismissReason.Programmatic);
        _f.F.Modal.Settle();
        _f.Step();
        Assert.True(CalendarOpen);
        Assert.False(_hub.HasParkedDailyLoginAutoOpen);
    }

    [Fact]
    public void TheHubsWaitingBoxesComeOneAtATimeTheCampaignsRewardsFirstAndTheCalendarLast()
    {
        // The boxes are all made due before the hub is built, so their order comes from the hub
        // and not from the order of this setup. Gems are 0 in the record and so give no line in
        // the rewards: 120 coins and 2 blueprints remain.
        Flaglings.Engine.Storage.Preferences.SetString(PendingCampaignRewards.PrefsKey, "{\"coins\":120,\"gems\":0,\"bpArcher\":2}");
        PendingTutorialChestReward.Enqueue();
        Quorv.FTUE.FirstTimeUserCombatFlow.TutorialChestOfferDue = true;
        // The chest promotion is due as well.
        Quorv.Services.RegionRestrictionService.SetRegionFromServer("US");
        Quorv.Progression.ChestConfigCache.LoadFromResourcesFallback();
        // Launch 3 with no impression or dismissal meets the promotion's conditions, so only the
        // hub's order can hold it back.
        Flaglings.Engine.Storage.Preferences.SetInt(Quorv.UIToolkit.ShopPanel.ChestPromoCoordinator.ScopedKey(Quorv.UIToolkit.ShopPanel.ChestPromoCoordinator.LaunchCountKey), 3);
        Quorv.PlayFab.Core.PlayFabBootstrapSyncService.MarkCompleted();
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(0, 0));
        OpenHub();
        _f.F.Modal.Settle();

        var rewards = Assert.IsType<CampaignRewardsContent>(_f.F.Modal.Modal.CurrentContent);
        Assert.Equal([(MetaResourceType.Coins, 120), (MetaResourceType.BlueprintArcher, 2)], rewards.Rewards.Select(r => (r.Type, r.Amount)));
        // Shown once: the record is gone, so the next visit shows nothing again.
        Assert.False(Flaglings.Engine.Storage.Preferences.HasKey(PendingCampaignRewards.PrefsKey));
        Assert.False(CalendarOpen);

        _f.F.Modal.Modal.Hide(ModalDismissReason.Programmatic);
        _f.F.Modal.Settle();
        Assert.IsType<TutorialChestRewardContent>(_f.F.Modal.Modal.CurrentContent);
        Assert.False(CalendarOpen);

        _f.F.Modal.Modal.Hide(ModalDismissReason.Programmatic);
        _f.F.Modal.Settle();
        _f.Step();
        // The calendar opens once the box layer is empty, and the promotion holds back while it is
        // visible.
        Assert.True(CalendarOpen);
        Assert.Null(_f.F.Modal.Modal.CurrentContent);

        // Hiding the calendar frees the screen, and only now does the promotion appear.
        _hub.dailyLoginPanel!.Hide();
        _f.F.Modal.Settle();
        Assert.IsType<ChestPromoModalContent>(_f.F.Modal.Modal.CurrentContent);
        Quorv.Services.RegionRestrictionService.ForgetRegionForTests();
    }

    [Fact]
    public void TheMessageThatTheProgressWasRestoredComesBeforeTheHubsBoxesAndTheCalendar()
    {
        // Both draw over the box layer: opened while the message is up, they would hide it.
        Popups.AutoAnswer = false;
        Flaglings.Engine.Storage.Preferences.SetString(PendingCampaignRewards.PrefsKey, "{\"coins\":120,\"gems\":0}");
        Quorv.PlayFab.Core.PlayFabBootstrapSyncService.MarkCompleted();
        DailyLoginScreenFixture.Serve(DailyLoginScreenFixture.Cycle(0, 0));
        // Set before the hub opens, so the message is already due when the hub looks for something
        // to show.
        Quorv.PlayFab.Core.MetaGameNotice.SetRestored(new DateTime(2026, 12, 29, 21, 0, 0, DateTimeKind.Utc));
        OpenHub();
        _f.F.Modal.Settle();
        _f.Step();

        var notice = Assert.Single(Popups.Instance!.Open, b => b.IsActive);
        Assert.StartsWith("Progress restored", Popups.Instance.Shown[^1].Title, StringComparison.Ordinal);
        // Both checks matter: the campaign rewards and the calendar are due as well, but neither
        // may open while the message waits for an answer.
        Assert.Null(_f.F.Modal.Modal.CurrentContent);
        Assert.False(CalendarOpen);

        // Answering the message releases the rest in turn, the campaign rewards first and the
        // calendar once that box has been closed.
        notice.Press(BoxButtonType.Apply);
        _f.Step();
        _f.F.Modal.Settle();
        Assert.IsType<CampaignRewardsContent>(_f.F.Modal.Modal.CurrentContent);
        Assert.False(CalendarOpen);
        _f.F.Modal.Modal.Hide(ModalDismissReason.Programmatic);
        _f.F.Modal.Settle();
        _f.Step();
        Assert.True(CalendarOpen);
    }
}
