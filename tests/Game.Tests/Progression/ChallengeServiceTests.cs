/*
 * Exercises the challenge service from validating catalogue entries to starting a campaign from
 * one, with time and server replies under the test's control. Challenges enter through
 * ApplyFromBootstrapSync or a fetched reply, are validated, cached in a profile file and then
 * judged against the clock, which starts five minutes before a new day and week. Service gives a
 * plain signed-out service; LearnedThenLater registers a scripted one whose requests wait for
 * Release. Clock, service registration, popup requests and bootstrap state are shared statics, so
 * Dispose clears them.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Campaign;
using Quorv.Challenges;
using Quorv.GameAgent;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;

namespace Flaglings.Game.Tests.Progression;

/// <summary>The challenge service over the shipped catalogues: validation, the bootstrap's flags by day and week, the cache, loading and claims.</summary>
public sealed class ChallengeServiceTests : IDisposable
{
    /// <summary>
    /// Stands still until a test sets Now, so crossing midnight is a deliberate step and never an
    /// accident of when the tests run.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The service signed in, with the server's "ChallengeGetCurrent" scripted: each call is held until released
    /// with a reply (the next day's challenges) or, with none, a transport failure.
    /// </summary>
    private sealed class ScriptedService(IProfileStorage storage) : PlayFabChallengeService(storage)
    {
        /// <summary>
        /// Requests waiting for an answer, stored as closures because the result type T is known
        /// only inside ExecuteCloudFunction.
        /// </summary>
        private readonly List<Action<ChallengeGetCurrentResult?>> _held = [];

        public List<string> Calls { get; } = [];

        /// <summary>
        /// Reports the player as signed in, so requests get past the login check and reach the
        /// scripted function below.
        /// </summary>
        public override bool RequireLogin(Action<PlayFabError>? onFailure) => true;

        public override void ExecuteCloudFunction<T>(string functionName, object? arguments, Action<T>? onSuccess, Action<PlayFabError>? onFailure)
        {
            // The call is recorded at once but answered only on Release, which lets a test look at
            // the state while a request is under way.
            Calls.Add(functionName);
            _held.Add(reply =>
            {
                // The detour through object is needed because C# allows no direct cast to an open
                // T; a request expecting another result type would throw here.
                if (reply is null) onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.ServiceUnavailable, "offline"));
                else onSuccess?.Invoke((T)(object)reply);
            });
        }

        public void Release(ChallengeGetCurrentResult? reply)
        {
            // The list is copied and emptied before answering, because a callback may send a new
            // request: that one would otherwise change the list during the loop, and it now waits
            // for the next Release.
            var held = _held.ToList();
            _held.Clear();
            foreach (var answer in held) answer(reply);
        }
    }

    /// <summary>
    /// The daily is on campaign 3, while challenges learned earlier use 1 and 2, so the campaign id
    /// alone shows whether the fetched daily is in place.
    /// </summary>
    private static ChallengeGetCurrentResult NextDay(string day) => new()
    {
        success = true, dailyChallengeJson = Json("[]", campaign: 3), weeklyChallengeJson = Json("[]", campaign: 1), weeklyChallengeExists = true, dailyChallengeDay = day,
    };

    private readonly CampaignStart _start = new();
    private readonly FixedClock _clock = new(new DateTimeOffset(2027, 1, 10, 23, 55, 0, TimeSpan.Zero)); // a Sunday
    /// <summary>
    /// Shared by the services made within one test, so a second service can read the snapshot the
    /// first one wrote.
    /// </summary>
    private readonly MemorySaveFileStore _files = new();

    public ChallengeServiceTests() => EngineClock.Utc = _clock;

    public void Dispose()
    {
        PlayFabServiceManager.UnregisterService<PlayFabChallengeService>();
        PopupRequests.ResetStatics();
        EngineClock.Reset();
        PlayFabBootstrapSyncService.ResetCompleted();
        _start.Dispose();
    }

    /// <summary>
    /// Each call makes a new service over the same files and the same profile key, which is how a
    /// restart of the game is imitated.
    /// </summary>
    private PlayFabChallengeService Service()
    {
        var service = new PlayFabChallengeService(new ProfileFileStorage(_files, () => "auth:A1"));
        service.Initialize(new PlayFabConfig());
        return service;
    }

    /// <summary>
    /// Taken from the shipped world rather than written as a number, so the tests do not depend on
    /// a particular id.
    /// </summary>
    private static int WorldCountry => CampaignStart.World.GetCountries().First(c => c is not null).Id;

    /// <summary>
    /// The defaults form a challenge that passes validation, so a test varies only the part it
    /// passes in. The rules and rewards are inserted as raw JSON.
    /// </summary>
    private static string Json(string rules, string rewards = "[{\"Type\":\"Coins\",\"Amount\":10}]", int campaign = 1) =>
        $"{{\"WeekNumber\":3,\"CampaignId\":{campaign},\"Rules\":{rules},\"Rewards\":{rewards}}}";

    [Fact]
    public void EveryShippedChallengeIsOneTheGameAccepts()
    {
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(CampaignStart.RepositoryContent(), "Backend", "Challenges.json")));
        var entries = file.RootElement.GetProperty("daily").EnumerateArray().Concat(file.RootElement.GetProperty("weekly").EnumerateArray()).ToList();
        Assert.NotEmpty(entries);
        foreach (var entry in entries)
        {
            // Validation gets both the parsed object and its raw text; the raw text is also the
            // failure message, so it names the offending entry.
            var raw = entry.GetRawText();
            // The serializer skips public fields unless IncludeFields is set, which would leave
            // the challenge's field values unread.
            var challenge = JsonSerializer.Deserialize<ChallengeData>(raw, new JsonSerializerOptions { IncludeFields = true });
            Assert.True(PlayFabChallengeService.ValidateChallengeData(challenge, raw), raw);
        }
    }

    /// <summary>
    /// Difficulty 0 is a real choice, while 5 and -1 lie outside the range. Rule names must match
    /// exactly, case included; a turn limit must be above zero, and ids must exist in the
    /// catalogues. Rules that need no value accept 0.
    /// </summary>
    [Theory]
    [InlineData("[{\"Type\":\"Difficulty\",\"Value\":0}]", true)]
    [InlineData("[{\"Type\":\"Difficulty\",\"Value\":5}]", false)]
    [InlineData("[{\"Type\":\"Difficulty\",\"Value\":-1}]", false)]
    [InlineData("[{\"Type\":\"maxTurns\",\"Value\":30}]", false)]
    [InlineData("[{\"Type\":\"\",\"Value\":30}]", false)]
    [InlineData("[{\"Type\":\"MaxTurns\",\"Value\":0}]", false)]
    [InlineData("[{\"Type\":\"PlayAs\",\"Value\":404}]", false)]
    [InlineData("[{\"Type\":\"OnlyRecruitUnit\",\"Value\":404}]", false)]
    [InlineData("[{\"Type\":\"NoAllies\",\"Value\":0},{\"Type\":\"NeverLoseTerritory\",\"Value\":0}]", true)]
    public void ARuleTheGameCannotJudgeDisablesTheChallenge(string rules, bool valid)
    {
        var json = Json(rules);
        Assert.Equal(valid, PlayFabChallengeService.ValidateChallengeData(JsonSerializer.Deserialize<ChallengeData>(json, new JsonSerializerOptions { IncludeFields = true }), json));
    }

    /// <summary>
    /// A currency needs an amount above zero, while cosmetics and units are judged by whether their
    /// id is known.
    /// </summary>
    [Theory]
    [InlineData("[{\"Type\":\"Gems\",\"Amount\":0}]", false)]
    [InlineData("[{\"Type\":\"Cosmetic\",\"Id\":999}]", false)]
    [InlineData("[{\"Type\":\"Cosmetic\",\"Id\":202}]", true)]
    [InlineData("[{\"Type\":\"Unit\",\"Id\":2028}]", true)]
    [InlineData("[{\"Type\":\"Unit\",\"Id\":0}]", false)]
    public void ARewardTheGameDoesNotKnowDisablesTheChallenge(string rewards, bool valid)
    {
        var json = Json("[]", rewards);
        Assert.Equal(valid, PlayFabChallengeService.ValidateChallengeData(JsonSerializer.Deserialize<ChallengeData>(json, new JsonSerializerOptions { IncludeFields = true }), json));
    }

    [Fact]
    public void TheDailyFlagsEndWithTheirDayAsTheWeeklyOnesEndWithTheirWeek()
    {
        var service = Service();
        // Sunday 2027-01-10 belongs to the week that began on Monday 2027-01-04. The claim is
        // dated 2026-12-28 and so is a week old, while the completion carries the current week's
        // date and counts.
        service.ApplyFromBootstrapSync(true, "2026-12-28", "2027-01-04", Json("[]"), Json("[]"), true, true, "2027-01-10");
        Assert.True(service.IsDailyClaimedToday && service.IsDailyCompletedToday);
        Assert.False(service.IsWeeklyClaimedThisWeek); // an earlier week's claim
        Assert.True(service.IsWeeklyCompletedThisWeek);

        // No call resets the flags in between: only the clock moves, so the service must compare
        // their day with the present one whenever it is asked.
        _clock.Now = _clock.Now.AddMinutes(10); // Monday 00:05
        Assert.False(service.IsDailyClaimedToday);
        Assert.False(service.IsDailyCompletedToday);

        // A reply about yesterday's flags counts for nothing today.
        service.ApplyFromBootstrapSync(true, "", "", Json("[]"), Json("[]"), true, true, "2027-01-10");
        Assert.False(service.IsDailyClaimedToday);
    }

    /// <summary>
    /// A limit of 30 includes turn 30, whether it comes from a rule or the older field. This short
    /// check takes no tracker and leaves NoAllies aside, so even 500 turns pass; a different
    /// campaign fails at any turn count.
    /// </summary>
    [Theory]
    [InlineData("[{\"Type\":\"MaxTurns\",\"Value\":30}]", 0, 1, 30, true)]
    [InlineData("[{\"Type\":\"MaxTurns\",\"Value\":30}]", 0, 1, 31, false)]
    [InlineData("[]", 30, 1, 30, true)]
    [InlineData("[]", 30, 1, 31, false)]
    [InlineData("[{\"Type\":\"NoAllies\",\"Value\":0}]", 0, 1, 500, true)]
    [InlineData("[{\"Type\":\"MaxTurns\",\"Value\":30}]", 0, 2, 10, false)]
    public void TheDailyIsValidatedAgainstItsRules(string rules, int legacyMaxTurns, int campaign, int turns, bool valid)
    {
        var service = Service();
        // Json writes no MaxTurns, so the older field is spliced in after WeekNumber; 0 there
        // stands for no limit.
        var daily = Json(rules).Replace("\"WeekNumber\":3,", $"\"WeekNumber\":3,\"MaxTurns\":{legacyMaxTurns},");
        service.ApplyFromBootstrapSync(false, "", "", daily, "", false, false);
        // Without this, a daily refused on arrival would make the rows expecting false pass for
        // the wrong reason.
        Assert.NotNull(service.DailyChallenge);
        Assert.Equal(valid, service.ValidateDaily(campaign, turns));
    }

    [Fact]
    public void TheFullDailyCheckJudgesEveryRuleWithTheTracker()
    {
        var service = Service();
        service.ApplyFromBootstrapSync(false, "", "", Json($"[{{\"Type\":\"PlayAs\",\"Value\":{WorldCountry}}},{{\"Type\":\"NoAllies\",\"Value\":0}}]"), "", false, false);
        // Unlike the short check, the full one judges NoAllies too, so a missing tracker fails it
        // and an unbroken one passes.
        Assert.False(service.ValidateDaily(1, WorldCountry, 2, 10, null));
        Assert.True(service.ValidateDaily(1, WorldCountry, 2, 10, new ChallengeRuleTracker()));
        Assert.False(service.ValidateDaily(1, WorldCountry + 1, 2, 10, new ChallengeRuleTracker()));
    }

    [Fact]
    public void TheCachedSnapshotKeepsWhatSurvivedAndAnOfflineStartReadsIt()
    {
        var first = Service();
        // "Pacifist" is not a rule the game knows, so the daily is dropped while the weekly of the
        // same reply is kept.
        first.ApplyFromBootstrapSync(true, "", "", Json("[{\"Type\":\"Pacifist\",\"Value\":1}]"), Json("[]", campaign: 2), false, false);
        Assert.Null(first.DailyChallenge);
        Assert.Equal(2, first.WeeklyChallenge?.CampaignId);

        // No sync is applied to this second service, so its weekly can only come from the stored
        // snapshot. That is also why the challenges do not count as loaded.
        var offline = Service();
        Assert.Null(offline.DailyChallenge);
        Assert.Equal(2, offline.WeeklyChallenge?.CampaignId);
        Assert.False(offline.IsChallengesLoaded);
        // The copy is of the week it was written in: the next week's start reads it as outdated.
        Assert.True(offline.IsCurrent(ChallengeCampaignStart.Weekly));
        _clock.Now = _clock.Now.AddMinutes(10);
        Assert.False(Service().IsCurrent(ChallengeCampaignStart.Weekly));

        // Broken JSON and an unknown campaign leave nothing valid, and the snapshot has to be
        // overwritten with that, or a new service would still find the old weekly.
        first.ApplyFromBootstrapSync(false, "", "", "{not json", Json("[]", campaign: 404), false, false);
        Assert.Null(Service().WeeklyChallenge);
    }

    [Fact]
    public void LoadingWhileTheBootstrapRunsAnswersEveryWaiterOnceAndSignedOutClaimsFailAtOnce()
    {
        var service = Service();
        // With the bootstrap marked as running, LoadChallenges holds its callers until the
        // completed event instead of answering them at once.
        PlayFabBootstrapSyncService.MarkStarted();
        var answered = new List<string>();
        service.LoadChallenges(() => answered.Add("a"), _ => answered.Add("a failed"));
        service.LoadChallenges(() => answered.Add("b"), _ => answered.Add("b failed"));
        Assert.Empty(answered);
        PlayFabEventBus.Bus.Publish(new BootstrapSyncCompletedEvent(null));
        // The second event shows that waiters are let go after the first; otherwise the list would
        // read a, b, a, b.
        PlayFabEventBus.Bus.Publish(new BootstrapSyncCompletedEvent(null));
        Assert.Equal(["a", "b"], answered);
        Assert.True(service.IsChallengesLoaded);

        PlayFabError? error = null;
        service.ClaimDaily(_ => answered.Add("claimed"), e => error = e);
        // This plain service has no login, so the error is already set when ClaimDaily returns,
        // with no event or frame in between.
        Assert.Equal(PlayFabErrorCode.NotAuthenticated, error?.Error);
        Assert.DoesNotContain("claimed", answered);
        service.Shutdown();
    }

    /// <summary>The challenges learned at the start time (a Sunday 23:55 plus whole days), then the clock moved on.</summary>
    private ScriptedService LearnedThenLater(int daysAfterSunday, int minutesLater)
    {
        // The day is set before the challenges are applied, because the service dates them by the
        // clock at that moment; the later move is what makes them old.
        _clock.Now = _clock.Now.AddDays(daysAfterSunday);
        var service = new ScriptedService(new ProfileFileStorage(_files, () => "auth:A1"));
        // Registered under the base type, where code that looks the service up for itself, such as
        // the game-mode screen, will find it.
        PlayFabServiceManager.RegisterService<PlayFabChallengeService>(service);
        service.ApplyFromBootstrapSync(true, "", "", Json("[]"), Json("[]", campaign: 2), false, false);
        _clock.Now = _clock.Now.AddMinutes(minutesLater);
        return service;
    }

    [Theory]
    [InlineData(0, 3, "daily", false)] // the same day: what is held starts
    [InlineData(0, 10, "daily", true)] // learned yesterday
    [InlineData(0, 10, "weekly", true)] // learned last week, across Monday 00:00
    [InlineData(0, 10, null, true)] // the game-mode screen opening asks for both
    [InlineData(2, 10, "daily", true)] // Tuesday to Wednesday: a new day...
    [InlineData(2, 10, "weekly", false)] // ...of the same week
    public void AChallengeOfAPastDayOrWeekIsFetchedAgainBeforeItStarts(int daysAfterSunday, int minutesLater, string? kind, bool refreshes)
    {
        var service = LearnedThenLater(daysAfterSunday, minutesLater);
        Assert.Equal(!refreshes, service.IsCurrent(kind));
        var ready = 0;
        // When the challenges are current, ready is called straight away and Release then has
        // nothing to answer. When they are not, ready waits for the reply. Both paths must end at
        // exactly one call.
        service.RefreshIfOutdated(kind, () => ready++, e => Assert.Fail(e.ErrorMessage));
        Assert.Equal(refreshes ? [PlayFabChallengeService.GetCurrentFunction] : [], service.Calls);
        service.Release(NextDay(_clock.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(1, ready);
        Assert.True(service.IsCurrent(kind));
        // Campaign 3 comes from the fetched reply, campaign 1 is the daily that was held all
        // along.
        Assert.Equal(refreshes ? 3 : 1, service.DailyChallenge?.CampaignId);
    }

    [Fact]
    public void WhileTheNewDaysChallengesAreAwaitedOrCannotBeHadNoChallengeStarts()
    {
        var service = LearnedThenLater(0, 10);
        var answers = new List<string>();
        service.RefreshIfOutdated(ChallengeCampaignStart.Daily, () => answers.Add("a"), _ => answers.Add("a failed"));
        // Joins the request already under way and is handed the challenge itself, so "b 3" proves
        // it received the new daily and not the old one on campaign 1.
        ChallengeCampaignStart.WhenCurrent("Daily", c => answers.Add("b " + c?.CampaignId), _ => answers.Add("b failed"));
        Assert.True(service.IsRefreshing);
        // Starting is refused with its own code while the reply is awaited, so yesterday's
        // challenge cannot slip in.
        Assert.Equal(GameAgentService.ChallengeOutdatedCode, GameAgentService.StartChallenge("daily", false, false).Code);
        Assert.Single(service.Calls); // both waiters share one request
        service.Release(NextDay("2027-01-11"));
        Assert.Equal(["a", "b 3"], answers);

        // The next midnight, the server out of reach: the player is told, yesterday's challenge stays unstarted.
        _clock.Now = _clock.Now.AddDays(1);
        Quorv.Controllers.NewGameScreens.StartChallenge("daily");
        // Releasing without a reply plays the transport failure, which has to reach the player as
        // an error popup.
        service.Release(null);
        var shown = Assert.Single(PopupRequests.Requests);
        Assert.Equal((PopupRequests.Kind.Error, "Challenge not ready"), (shown.Kind, shown.Title));
        Assert.False(service.IsCurrent(ChallengeCampaignStart.Daily));
        Assert.Equal(GameAgentService.ChallengeOutdatedCode, GameAgentService.StartChallenge("daily", false, false).Code);

        // A sign-in change tells the waiters at once, and the reply that lands later belongs to no one.
        service.RefreshIfOutdated(null, () => answers.Add("stale"), _ => answers.Add("stale failed"));
        // The waiter must hear of the reset immediately, before any reply: its failure is already
        // the last answer on the next line.
        service.ResetAuthSession();
        Assert.Equal("stale failed", answers[^1]);
        Assert.False(service.IsRefreshing);
        // This reply answers a request sent before the reset. Were it accepted, the daily would be
        // the one on campaign 3 instead of null.
        service.Release(NextDay("2027-01-12"));
        Assert.Null(service.DailyChallenge);
    }

    [Fact]
    public void TheGameModeScreenOpenedAfterMidnightAsksForTheDaysChallengesAndItsButtonsFollowThem()
    {
        var service = LearnedThenLater(0, 10); // yesterday's daily runs on campaign 1, today's on campaign 3
        Quorv.Controllers.NewGameScreens.Register();
        Quorv.Controllers.NewGameScreens.Open();
        // Opening takes a varying number of frames, so the host runs until the controller exists,
        // giving up after 100.
        Assert.True(_start.Host.StepUntil(() => Flaglings.Engine.GameObject.FindFirstOfType<Quorv.Controllers.GamemodeSelectionController>() is not null, maxFrames: 100));
        _start.Host.StepFrames(2);
        var screen = Flaglings.Engine.GameObject.FindFirstOfType<Quorv.Controllers.GamemodeSelectionController>()!;
        Assert.Equal([PlayFabChallengeService.GetCurrentFunction], service.Calls);

        // Campaign 3 matches only the daily still on its way, so the button stays hidden until the
        // reply arrives.
        screen.Select(Quorv.Frameworks.CampaignGetter.GetCampaign(3)!);
        Assert.False(screen.dailyChallengeButton!.GameObject.ActiveSelf);
        service.Release(NextDay("2027-01-11"));
        // Checked without stepping a frame: the open screen has to react to the reply itself.
        Assert.True(screen.dailyChallengeButton.GameObject.ActiveSelf);
        Assert.Empty(_start.Errors());
    }

    [Fact]
    public void AChallengeStartsAsTheCountryAndDifficultyItNames()
    {
        var countries = CampaignStart.World.GetCountries().Where(c => c is not null).ToList();
        // The choices begin with a different country and difficulty from those the challenge
        // names, so both assertions below prove a change.
        var choices = new Quorv.Controllers.PreGameData { player = countries[2], difficulty = Quorv.Data.Difficulty.Easy };
        var named = new ChallengeData { CampaignId = 1, Rules = [new() { Type = "PlayAs", Value = countries[1].Id }, new() { Type = "Difficulty", Value = 3 }] };
        // TryPrepare writes the challenge's demands into the choices it is given: PlayAs replaces
        // the player and Difficulty 3 becomes Hard.
        Assert.True(ChallengeCampaignStart.TryPrepare(named, choices));
        Assert.Same(countries[1], choices.player);
        Assert.Equal(Quorv.Data.Difficulty.Hard, choices.difficulty);

        // Without a PlayAs rule the country chosen before stays when it takes part; a country outside the campaign refuses.
        Assert.True(ChallengeCampaignStart.TryPrepare(new ChallengeData { CampaignId = 1, MaxTurns = 30 }, choices));
        // The choices still hold countries[1] from the call before, and that is the country
        // expected to stay.
        Assert.Same(countries[1], choices.player);
        Assert.False(ChallengeCampaignStart.TryPrepare(new ChallengeData { CampaignId = 1, PlayAsId = 404 }, choices));
        Assert.False(ChallengeCampaignStart.TryPrepare(new ChallengeData { CampaignId = 404 }, choices));
        // No service is registered in this test, so "daily" is a known kind with nothing to offer,
        // whereas "monthly" is not a kind at all; each gets a code of its own.
        Assert.Equal("challenge_not_available", Quorv.GameAgent.GameAgentService.StartChallenge("daily", false, false).Code);
        Assert.Equal("unknown_challenge", Quorv.GameAgent.GameAgentService.StartChallenge("monthly", false, false).Code);
    }
}
