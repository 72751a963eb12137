/*
 * Runs the hub's quests box, weekly challenge tab and news box against a scripted backend session,
 * an outbox held in memory and a fake weekly source. A test signs in, applies quests or news as a
 * bootstrap sync would, opens the hub and clicks; claims go to a scripted function that records
 * the quest index and answers with the next queued reply. Results are read from the elements, the
 * open dialog, the wallet and the outbox's snapshot. Much of the state is static, so Dispose
 * resets it for the next test.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Game.Tests.UI;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.Accounts;
using Flaglings.Game.Tests.Backend;
using Quorv.Ads;
using Quorv.Challenges;
using Quorv.DailyQuests;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;
using Quorv.UI;
using Quorv.Utils;
using Quorv.UI.MainMenu;
using Quorv.UIToolkit.Modal;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>The hub's quests box, weekly challenge summary and news box, through the real event path.</summary>
public sealed class MainMenuQuestsTests : IDisposable
{
    /// <summary>
    /// Config and progress must carry the same date to belong together, and a doubled claim sends
    /// it back as the original date.
    /// </summary>
    private const string Day = "2026-12-28";

    private readonly AccountScreenFixture _f = new();
    private readonly BackendTestSession _session = new();
    /// <summary>
    /// The wakeup callback does nothing, so no timer sends the queued operations and they stay in
    /// the snapshot for the tests to count.
    /// </summary>
    private readonly ClientOutboxService _outbox = new(new MemorySaveFileStore(), "outbox", scheduleWakeup: (_, _, _) => { });
    private readonly FakeWeekly _weekly = new();
    /// <summary>
    /// Replies are used up in order, one for each claim. A claim without a queued reply makes
    /// Dequeue throw, so enqueue before clicking.
    /// </summary>
    private readonly Queue<object> _claimReplies = new();
    private readonly List<int> _claimed = [];
    private MainMenuScreenView _hub = null!;
    /// <summary>
    /// Read through the delegate given to LocalProfileScope, so setting it takes effect at once in
    /// the middle of a test.
    /// </summary>
    private bool _resolving;

    public MainMenuQuestsTests()
    {
        // The weekly challenge names a campaign of the shipped catalogue.
        ContentStore.Current = new ContentStore(ModalFixture.ContentFolder);
        // Clears campaigns cached from an earlier store, so that they are read from the one set
        // just above.
        CampaignGetter.ResetStatics();
        Preferences.SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        // Both values are passed as functions and not as a snapshot, so the profile follows later
        // sign-ins, such as the change from P1 to P2.
        LocalProfileScope.UseSignInState(() => _session.Auth.PlayFabId, () => _resolving);
        PlayFabServiceManager.RegisterService<IClientOutbox>(_outbox);
        PlayFabServiceManager.RegisterService(new PlayFabDailyQuestService());
        _session.Functions[PlayFabDailyQuestService.ClaimFunction] = p =>
        {
            // Recorded before the reply is taken, so a claim that should not have happened shows
            // in _claimed even when no reply is left.
            _claimed.Add(p.GetProperty("questIndex").GetInt32());
            return _claimReplies.Dequeue();
        };
        AdsManager.CreateHost();
        // The login calendar opens over the hub by itself once a sign-in; it is not what these tests are about.
        Quorv.DailyLogin.Client.DailyLoginManager.HasShownAutoPopupThisSession = true;
        _f.Step();
    }

    public void Dispose()
    {
        // The managers are static and would otherwise carry quests, the sign-in delegates and bus
        // subscribers into the next test.
        DailyQuestManager.ResetStatics();
        _session.Dispose();
        LocalProfileScope.ResetStatics();
        PlayFabEventBus.ResetStatics();
        CampaignGetter.ResetStatics();
        _f.Dispose();
    }

    /// <summary>
    /// Two sign-ins are needed: the session is what the backend services and the profile scope look
    /// at, the fixture's account is what the hub looks at.
    /// </summary>
    private void SignIn()
    {
        _session.Auth.SignIn("P1");
        _f.Account.SignIn(LoginType.Anonymous, "Pip");
    }

    /// <summary>
    /// Account and weekly source are replaced before the first step, so the frames that follow read
    /// the fakes.
    /// </summary>
    private void OpenHub()
    {
        MainMenuScreenView.Build(Scenes.Active!);
        _hub = GameObject.FindFirstOfType<MainMenuScreenView>()!;
        _hub.Account = _f.Account;
        _hub.WeeklySource = _weekly;
        _f.Step();
    }

    // Three quests of the day: a coin quest over its target, a claimed gem quest and one half done.
    private static void TodaysQuests() => DailyQuestManager.ApplyFromBootstrapSync(
        new DailyQuestsConfig
        {
            date = Day,
            quests =
            [
                Quest("WinBattle", 5, "Coins", 300),
                Quest("DeclareWar", 1, "Gems", 5),
                Quest("CaptureTerritory", 5, "Coins", 250),
            ],
        },
        new DailyQuestProgress
        {
            date = Day,
            entries =
            [
                new QuestProgressEntry { questIndex = 0, currentValue = 7, completed = true },
                new QuestProgressEntry { questIndex = 1, currentValue = 1, completed = true, claimed = true },
                new QuestProgressEntry { questIndex = 2, currentValue = 2 },
            ],
        });

    private static DailyQuestEntry Quest(string type, int target, string reward, int amount) =>
        new() { questType = type, targetValue = target, reward = new DailyQuestReward { type = reward, amount = amount } };

    /// <summary>
    /// A successful claim reply. It carries the whole balance and the day's full progress, not the
    /// amount earned, and marks quest 0 as claimed only when index is 0. Quest 1 is claimed from
    /// the start, as in TodaysQuests.
    /// </summary>
    private static object Paid(int index, int coins) => new
    {
        success = true, coinsBalance = coins, gems = 25, walletSnapshotValid = true,
        progress = new DailyQuestProgress
        {
            date = Day,
            entries =
            [
                new QuestProgressEntry { questIndex = 0, currentValue = 5, completed = true, claimed = index == 0 },
                new QuestProgressEntry { questIndex = 1, currentValue = 1, completed = true, claimed = true },
                new QuestProgressEntry { questIndex = 2, currentValue = 2 },
            ],
        },
    };

    /// <summary>
    /// Looked up anew on each call, because the list changes after a claim or a sync and elements
    /// kept from before may be out of date.
    /// </summary>
    private List<Element> Items() => _f.Ui.Find("daily-quests-list").Children().ToList();

    /// <summary>
    /// Null when the item has no such label, which the tests use to check that a part is absent.
    /// </summary>
    private static string? TextOf(Element item, string name) => item.Q<Label>(name)?.Text;

    /// <summary>
    /// Settles first, so that a modal still on its way in or out is not mistaken for the current
    /// one.
    /// </summary>
    private IModalContent? Dialog()
    {
        _f.Modal.Settle();
        return _f.Modal.Modal.CurrentContent;
    }

    /// <summary>
    /// Settling before the click makes the button reachable, and settling after it lets a follow-up
    /// dialog open before the test looks.
    /// </summary>
    private void PressDialog(string button)
    {
        _f.Modal.Settle();
        _f.Click(button);
        _f.Modal.Settle();
    }

    /// <summary>
    /// Counts only the doubling requests, as the outbox may hold plain claims too.
    /// </summary>
    private int DoubleOps() => _outbox.Snapshot.Count(o => o.endpoint == PlayFabDailyQuestService.ClaimDoubleRewardFunction);

    [Fact]
    public void TheDailyTabListsTheQuestsWithTheirProgressAndState()
    {
        SignIn();
        TodaysQuests();
        OpenHub();

        var items = Items();
        Assert.Equal(3, items.Count);
        // Over its target the count stops at the target; a target of 1 has no count.
        var cases = new (string? Progress, string? Pill, string[] Classes, bool Done)[]
        {
            ("5/5", "Collect", ["quest-item--completed", "quest-item--claimable"], true),
            (null, "Claimed", ["quest-item--completed", "quest-item--claimed"], true),
            ("2/5", null, [], false),
        };
        for (var i = 0; i < cases.Length; i++)
        {
            // Worked through: 7 of 5 reads "5/5" and can be collected, the claimed one has a
            // target of 1 and so no count, and 2 of 5 has neither pill nor check.
            var (progress, pill, classes, done) = cases[i];
            Assert.Equal(progress, TextOf(items[i], "quest-progress"));
            // An item carries a "collect" or a "claimed" label, or neither; the fallback turns the
            // two into one value to compare.
            Assert.Equal(pill, TextOf(items[i], "collect") ?? TextOf(items[i], "claimed"));
            foreach (var c in classes) Assert.True(items[i].HasClass(c), $"quest {i} lacks {c}");
            Assert.Equal(done, items[i].Q("quest-check")!.HasClass("quest-check--done"));
        }
        Assert.Equal(DailyQuestManager.GetLocalizedDescription(DailyQuestManager.Config!.quests[0]), TextOf(items[0], "quest-desc"));
        Assert.Equal("+300 " + Texts.Get("coins_name", "basics"), TextOf(items[0], "quest-reward-text"));
        Assert.True(items[1].Q("quest-reward-icon")!.HasClass("quest-reward-icon--gems"));
        // Lit because the first quest is waiting to be collected.
        Assert.True(_f.Shown("tab-daily-glow"));

        // A claimed or unfinished quest takes no tap.
        _f.Ui.Click(items[1]);
        _f.Ui.Click(items[2]);
        _f.Step();
        Assert.Empty(_claimed);

        // While the profile is being resolved the list is empty and the glow keeps what it showed.
        _resolving = true;
        // The flag is raised before the new session begins, so the hub already finds the profile
        // unresolved when it redraws.
        DailyQuestManager.BeginAuthenticatedSession();
        _f.Step();
        Assert.Empty(Items());
        // The quests cannot be judged yet, so the glow is left alone; switching it off here would
        // make it flicker at each sign-in.
        Assert.True(_f.Shown("tab-daily-glow"));
        _resolving = false;

        // Another player, whose sync brought no quests: the box says so.
        _session.Auth.SignIn("P2");
        DailyQuestManager.ApplyFromBootstrapSync(new DailyQuestsConfig(), null);
        _f.Step();
        Assert.Equal(Texts.Get("no_daily_quests", DailyQuestManager.DescriptionTable), _f.Text("quest-empty-text"));
        // Only now, with the profile known and no quest to collect, does the glow go out.
        Assert.False(_f.Shown("tab-daily-glow"));
    }

    [Fact]
    public void CollectingAQuestShowsTheRewardAndItsCoinsCanBeDoubledOnceThroughTheOutbox()
    {
        SignIn();
        TodaysQuests();
        OpenHub();
        // 550 is the balance after the claim, not the amount gained.
        _claimReplies.Enqueue(Paid(0, 550));

        _f.Ui.Click(Items()[0]);
        _f.Step();

        Assert.Equal([0], _claimed);
        Assert.Contains(Texts.Get("quest_reward_claimed", "basics"), _f.Banner());
        var earned = Assert.IsType<ResourceEarnedContent>(Dialog());
        // The 300 comes from the quest's config; the reply names no reward.
        Assert.Equal([new ResourceReward(MetaResourceType.Coins, 300)], earned.Rewards);
        // The reply's snapshot is marked valid, so the wallet takes the balance as it stands and
        // does not add 300 itself.
        Assert.Equal(550, Quorv.Progression.PlayerWallet.Coins);
        // The list follows the server: the quest is now claimed and takes no second tap.
        Assert.NotNull(Items()[0].Q<Label>("claimed"));
        Assert.False(_f.Shown("tab-daily-glow"));

        // The first press closes the reward and brings up the offer to double it. Nothing is
        // queued until that offer is accepted with the second press.
        PressDialog("modal-primary-button");
        Assert.IsType<RewardedAdOfferContent>(Dialog());
        Assert.Equal(0, DoubleOps());
        PressDialog("modal-primary-button");

        var op = Assert.Single(_outbox.Snapshot, o => o.endpoint == PlayFabDailyQuestService.ClaimDoubleRewardFunction);
        using var payload = System.Text.Json.JsonDocument.Parse(op.payloadJson);
        // The request names the quest by its day and index, so it still points at the right one if
        // it is sent after the day has changed.
        Assert.Equal(Day, payload.RootElement.GetProperty("originalDate").GetString());
        Assert.Equal(0, payload.RootElement.GetProperty("originalQuestIndex").GetInt32());
        // 36 characters is the length of a GUID written with hyphens.
        Assert.Equal(36, payload.RootElement.GetProperty("requestId").GetString()!.Length);
        Assert.False(_f.Modal.Modal.IsShowing);

        // A second tap on the claimed quest must neither claim nor double again; both counts stay
        // as they were.
        _f.Ui.Click(Items()[0]);
        _f.Modal.Settle();
        Assert.Equal([0], _claimed);
        Assert.Equal(1, DoubleOps());
    }

    [Fact]
    public void AGemRewardAndACoinRewardPastTheDaysLimitAreNotOfferedForDoubling()
    {
        SignIn();
        // The entries leave currentValue out: the completed flag alone makes a quest collectable.
        DailyQuestManager.ApplyFromBootstrapSync(
            new DailyQuestsConfig { date = Day, quests = [Quest("AnnexPuppet", 1, "Gems", 5), Quest("WinBattle", 1, "Coins", 100)] },
            new DailyQuestProgress { date = Day, entries = [new QuestProgressEntry { questIndex = 0, completed = true }, new QuestProgressEntry { questIndex = 1, completed = true }] });
        while (RewardedAdLimiter.CanUse(AppRewardType.DoubleDailyQuest)) RewardedAdLimiter.RecordUse(AppRewardType.DoubleDailyQuest);
        OpenHub();

        foreach (var index in new[] { 0, 1 })
        {
            // No balance and no progress come back here, yet the reward dialog must still appear.
            _claimReplies.Enqueue(new { success = true, walletSnapshotValid = false });
            _f.Ui.Click(Items()[index]);
            _f.Step();
            Assert.IsType<ResourceEarnedContent>(Dialog());
            PressDialog("modal-primary-button");
            // Closing the reward leaves no dialog open, so no offer followed it.
            Assert.False(_f.Modal.Modal.IsShowing);
        }
        Assert.Equal([0, 1], _claimed);
        Assert.Equal(0, DoubleOps());
    }

    [Fact]
    public void ARefusedClaimTellsThePlayerWhyAndKeepsTheQuestCollectable()
    {
        SignIn();
        TodaysQuests();
        OpenHub();
        _claimReplies.Enqueue(new { success = false, error = "Quest not completed" });

        _f.Ui.Click(Items()[0]);
        _f.Step();

        var refusal = Assert.IsType<DailyQuestClaimRefusalContent>(Dialog());
        // The server's own words are kept as the reason, while the player reads the translated
        // text for it.
        Assert.Equal("Quest not completed", refusal.Reason);
        Assert.Equal(Texts.Get("quest_claim_not_ready", DailyQuestManager.DescriptionTable), _f.Text("quest-claim-refusal"));
        // The refusal leaves the quest as it was, so the player can try again.
        Assert.NotNull(Items()[0].Q<Label>("collect"));
        Assert.Equal(0, DoubleOps());

        // Signed out, the claim waits in the outbox and the player is told so.
        PressDialog("modal-primary-button");
        // Only the backend session is signed out; the hub's account stays as it is, so the quest
        // can still be tapped. No reply is queued, because the claim goes to the outbox and not to
        // the function.
        _session.Auth.IsLoggedIn = false;
        _f.Ui.Click(Items()[0]);
        _f.Step();
        Assert.Equal("Not logged in - quest claim queued", Assert.IsType<DailyQuestClaimRefusalContent>(Dialog()).Reason);
        Assert.Single(_outbox.Snapshot, o => o.endpoint == PlayFabDailyQuestService.ClaimFunction);
    }

    [Fact]
    public void TheTabsSwapTheBoxAndTheWeeklyTabSummarisesTheChallenge()
    {
        SignIn();
        OpenHub();
        Assert.True(_f.Shown("tab-daily-content"));
        Assert.False(_f.Shown("tab-weekly-content"));

        _f.Click("btn-tab-weekly");
        Assert.False(_f.Shown("tab-daily-content"));
        Assert.True(_f.Shown("tab-weekly-content"));
        Assert.True(_f.Ui.Find("btn-tab-weekly").HasClass(MainMenuScreenView.QuestTabActiveClass));
        Assert.False(_f.Ui.Find("btn-tab-daily").HasClass(MainMenuScreenView.QuestTabActiveClass));

        // The sign-in's sync brought the challenge: five rewards, of which four fit.
        PlayFabEventBus.Bus.Publish(new BootstrapSyncCompletedEvent(null));
        _f.Step();
        Assert.Equal(GameUtils.GetChallengeSummary(_weekly.WeeklyChallenge!), _f.Text("weekly-challenge-info"));
        // The fake answers "3d 1h 2m" when asked for minutes, so this ending also shows that the
        // hub asks without them.
        Assert.EndsWith("3d 1h", _f.Text("weekly-challenge-status"));
        Assert.Equal(MainMenuScreenView.WeeklyTimeLeftColor, _f.Ui.Find("weekly-challenge-status").Style.Color);
        var slots = _f.Ui.Find("weekly-reward-icons").Children().ToList();
        Assert.Equal(4, slots.Count);
        Assert.True(slots[0].Q("weekly-reward-currency-icon")!.HasClass("icon-gem"));
        // The slots follow the order of the rewards: the first is the 60 gems, and the fifth, 50
        // coins, is left out.
        Assert.Equal("60", slots[0].Q<Label>("weekly-reward-amount")!.Text);
        Assert.True(_f.Shown("tab-weekly-glow"));

        _weekly.Claimed = true;
        // Changing the fake raises no event, so the box is set up again by hand.
        _hub.SetupWeeklyChallenge();
        Assert.Equal(Texts.Get("challenge_claimed", "challenges"), _f.Text("weekly-challenge-status"));
        Assert.Equal(MainMenuScreenView.WeeklyClaimedColor, _f.Ui.Find("weekly-challenge-status").Style.Color);
        Assert.False(_f.Shown("tab-weekly-glow"));

        // A challenge of a campaign the game does not have reads as none.
        _weekly.WeeklyChallenge!.CampaignId = 424242;
        _hub.SetupWeeklyChallenge();
        Assert.Equal(Texts.Get("challenge_check_back_later", "challenges"), _f.Text("weekly-challenge-info"));
        // The icons of the earlier challenge have to be removed, not just left beside the new
        // text.
        Assert.Empty(_f.Ui.Find("weekly-reward-icons").Children());

        _f.Click("btn-tab-daily");
        Assert.True(_f.Shown("tab-daily-content"));
        Assert.False(_f.Shown("tab-weekly-content"));
    }

    [Fact]
    public void TheWeeklyButtonOpensThePanelAndFetchesTheLeaderboardOnce()
    {
        SignIn();
        OpenHub();
        _f.Click("btn-tab-weekly");

        // Without a challenge the button does nothing: no panel and no request.
        _weekly.Exists = false;
        _f.Click("btn-weekly-challenge");
        Assert.False(_hub.weeklyChallengePanel!.IsVisible);
        Assert.Equal(0, _weekly.Fetches);

        _weekly.Exists = true;
        _weekly.Fails = true;
        _f.Click("btn-weekly-challenge");
        Assert.True(_hub.weeklyChallengePanel.IsVisible);
        // The failed request leaves the entries null, which is what lets the next click ask again.
        Assert.Null(_hub.LeaderboardEntries);

        // A failed fetch is asked again on the next click; a good one is kept. The panel covers the hub while it
        // shows, so it is closed before each click.
        _weekly.Fails = false;
        foreach (var _ in Enumerable.Range(0, 2))
        {
            _hub.weeklyChallengePanel.Hide();
            _f.Click("btn-weekly-challenge");
        }
        // One request failed and one succeeded; the second click of the loop finds the entries in
        // place and asks for nothing.
        Assert.Equal(2, _weekly.Fetches);
        Assert.Equal(("ChallengeScore", 30), _weekly.LastAsked);
        Assert.Equal(["Ada", "Bo"], _hub.LeaderboardEntries!.Select(e => e.DisplayName));
    }

    [Fact]
    public void TheNewsBoxPagesBothWaysRound()
    {
        var news = new PlayFabNewsService(new ProfileFileStorage(new MemorySaveFileStore()));
        news.Initialize(new PlayFabConfig());
        PlayFabServiceManager.RegisterService(news);
        // Given out of order on purpose: the box must sort by time, which makes the order Newest,
        // Middle, Oldest.
        news.ApplyFromBootstrapSync(
        [
            new BootstrapTitleNewsEntry { id = "a", title = "Oldest", body = "one", timestampUtc = "2026-12-01T09:00:00Z" },
            new BootstrapTitleNewsEntry { id = "c", title = "Newest", body = "three", timestampUtc = "2026-12-21T09:00:00Z" },
            new BootstrapTitleNewsEntry { id = "b", title = "Middle", body = "two", timestampUtc = "2026-12-08T09:00:00Z" },
        ], true);
        SignIn();
        OpenHub();
        PlayFabEventBus.Bus.Publish(new BootstrapSyncCompletedEvent(null));
        _f.Step();

        // The title is the second line of the formatted text, so a change to that layout changes
        // the index here.
        string Shown() => _f.Text("news-content").Split('\n')[1];
        Assert.Equal("<b>Newest</b>", Shown());
        Assert.Equal(PFNewsPanelUI.Format(news.LatestNews[0]), _f.Text("news-content"));
        // From index 0, back wraps to 2 (Oldest); two steps forward pass 0 and reach 1 (Middle);
        // two more pass 2 and wrap to 0 (Newest).
        _f.Click("btn-news-prev");
        Assert.Equal("<b>Oldest</b>", Shown());
        _f.Click("btn-news-next");
        _f.Click("btn-news-next");
        Assert.Equal("<b>Middle</b>", Shown());
        _f.Click("btn-news-next");
        _f.Click("btn-news-next");
        Assert.Equal("<b>Newest</b>", Shown());
    }

    [Fact]
    public void SignedOutOrWithoutTheServersStateTheBoxesSayWhy()
    {
        OpenHub();
        Assert.Equal(Texts.Get("login_to_see_news", "ai_translation_1"), _f.Text("news-content"));
        Assert.Equal(Texts.Get("login_to_see_challenges", "ai_translation_1"), _f.Text("weekly-challenge-info"));
        // Paging with no news to page through must leave the message in place.
        _f.Click("btn-news-next");
        Assert.Equal(Texts.Get("login_to_see_news", "ai_translation_1"), _f.Text("news-content"));

        // Signed in, the sync ended without news or challenges.
        SignIn();
        // With Loaded false the source has nothing to show even though the sync has ended, so the
        // text changes from asking for a login to reporting a failure.
        _weekly.Loaded = false;
        _f.Account.RaiseLoginSuccess();
        PlayFabEventBus.Bus.Publish(new BootstrapSyncCompletedEvent(null));
        _f.Step();
        Assert.Equal(Texts.Get("news_failed_to_load", "ai_translation_1"), _f.Text("news-content"));
        Assert.Equal(Texts.Get("challenges_failed_to_load", "ai_translation_1"), _f.Text("weekly-challenge-info"));
        // No time left may stand beside the failure message.
        Assert.Equal("", _f.Text("weekly-challenge-status"));
    }

    /// <summary>
    /// A weekly challenge source whose answers the tests switch through public fields. It raises no
    /// events, so after a change the hub must be made to read it again by a click, a sync event or
    /// a direct call.
    /// </summary>
    private sealed class FakeWeekly : IWeeklyChallengeSource
    {
        public bool Exists = true;
        public bool Claimed;
        public bool Fails;
        public bool Loaded = true;
        /// <summary>
        /// Counts requests that fail as well as those that succeed.
        /// </summary>
        public int Fetches;
        public (string, int) LastAsked;

        public bool WeeklyChallengeExists => Exists;

        /// <summary>
        /// Five rewards, one more than the box has slots for, with gems first so that the first
        /// icon and amount can be told apart from the others.
        /// </summary>
        public ChallengeData? WeeklyChallenge { get; } = new()
        {
            CampaignId = 1,
            WeekNumber = 7,
            Rewards =
            [
                new ChallengeRewardEntry { Type = "Gems", Amount = 60 },
                new ChallengeRewardEntry { Type = "Coins", Amount = 500 },
                new ChallengeRewardEntry { Type = "Gems", Amount = 10 },
                new ChallengeRewardEntry { Type = "Coins", Amount = 100 },
                new ChallengeRewardEntry { Type = "Coins", Amount = 50 },
            ],
        };

        public bool IsWeeklyChallengeClaimedThisWeek => Claimed;

        /// <summary>
        /// Stays true even while the player is signed out, so the hub's login message cannot come
        /// from here.
        /// </summary>
        public bool LoggedIn => true;

        public bool IsChallengesLoaded => Loaded;

        public string GetRemainingTimeToNextWeeklyChallenge(bool includeMinutes) => includeMinutes ? "3d 1h 2m" : "3d 1h";

        /// <summary>
        /// Calls back before it returns, so the outcome is known to the hub as soon as the click
        /// has been handled.
        /// </summary>
        public void GetTopLeaderboard(string statisticName, int amountToFetch, Action<List<PlayerLeaderboardEntry>>? onSuccess, Action<PlayFabError>? onError)
        {
            Fetches++;
            LastAsked = (statisticName, amountToFetch);
            if (Fails) onError?.Invoke(new PlayFabError());
            else onSuccess?.Invoke([new PlayerLeaderboardEntry(0, "Ada", 300, "a"), new PlayerLeaderboardEntry(1, "Bo", 200, "b")]);
        }
    }
}
