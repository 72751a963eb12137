/*
 * Tests the ranks screen at two levels. RanksPanelTests opens the real panel scene with PlayFab
 * services replaced by fakes: a test sets scores, sign-in and leaderboard answers first, then
 * calls Open and checks rows, badges and the recorded requests. MostPlayedCountryTests opens no
 * scene; it drives the panel's static look-up queue through a hand-moved clock and answers each
 * read itself. The services, the timers and the queue are static, so both classes set them up in
 * the constructor and reset them in Dispose, which xUnit runs around each test case.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Backend;
using Flaglings.Game.Tests.Campaign;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.UI;
using BackendEntry = Flaglings.Backend.Client.PlayerLeaderboardEntry;

namespace Flaglings.Game.Tests.Menus;

/// <summary>The ranks screen over the shipped catalogue, with a sign-in and a leaderboard the test answers.</summary>
public sealed class RanksPanelTests : IDisposable
{
    private readonly CampaignStart _start = new();
    private readonly UITestDriver _ui;
    private readonly ManualAuthService _auth = new();
    private readonly Boards _boards;

    /// <summary>
    /// The services go in after Initialize and before a panel is opened. Boards gets the same auth
    /// object that is registered, so one SignIn call changes what both the panel and the
    /// leaderboard service see.
    /// </summary>
    public RanksPanelTests()
    {
        _ui = new UITestDriver(_start.Host);
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(_auth);
        _boards = new Boards(_auth);
        PlayFabServiceManager.RegisterService<IPlayFabLeaderboardService>(_boards);
    }

    public void Dispose()
    {
        PlayFabServiceManager.ResetStatics();
        _start.Dispose();
    }

    /// <summary>Answers reads at once from the lists the test sets, or with the failure it sets; the requests are kept.</summary>
    private sealed class Boards(ManualAuthService auth) : PlayFabLeaderboardService
    {
        /// <summary>
        /// One line per call in the order made, such as "top GlobalScore 50" or "post GlobalScore
        /// 1900". Tests compare the whole list, so an extra or repeated request fails them too.
        /// </summary>
        public readonly List<string> Requests = [];
        public List<BackendEntry> Top = [];
        public List<BackendEntry> Around = [];
        /// <summary>
        /// Applies to the top list; posts and around-player reads succeed even while it is set.
        /// </summary>
        public PlayFabError? Failure;

        public override IPlayFabAuthService GetAuthService() => auth;

        public override void ExecuteUpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<PlayFabError> onFailure)
        {
            // A request can carry several statistics, and each gives its own line.
            Requests.AddRange(request.Statistics!.Select(s => $"post {s.StatisticName} {s.Value}"));
            onSuccess(new UpdatePlayerStatisticsResult());
        }

        public override void ExecuteGetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<PlayFabError> onFailure)
        {
            Requests.Add($"top {request.StatisticName} {request.MaxResultsCount}");
            // The callback runs inside the call, so the panel has its answer before the request
            // method returns and no test has to wait for a reply.
            if (Failure is { } failure) onFailure(failure);
            else onSuccess(new GetLeaderboardResult { Leaderboard = Top });
        }

        public override void ExecuteGetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult> onSuccess, Action<PlayFabError> onFailure)
        {
            Requests.Add($"around {request.StatisticName} {request.MaxResultsCount}");
            onSuccess(new GetLeaderboardAroundPlayerResult { Leaderboard = Around });
        }
    }

    /// <summary>
    /// Position counts from zero while the screen shows ranks from one, so position 72 reads "73".
    /// The score falls by 1000 a place: position 0 has 1,000,000 and position 2 has 998,000.
    /// </summary>
    private static BackendEntry Entry(int position, string name, string id) =>
        new() { Position = position, DisplayName = name, PlayFabId = id, StatValue = 1_000_000 - position * 1000 };

    /// <summary>
    /// Passing meAt0 swaps the id of the first entry but keeps its name, so the signed-in player is
    /// still listed as "Player0".
    /// </summary>
    private static List<BackendEntry> TopFifty(string? meAt0 = null) =>
        [.. Enumerable.Range(0, 50).Select(i => Entry(i, "Player" + i, i == 0 && meAt0 is not null ? meAt0 : "P" + i))];

    /// <summary>
    /// Sign-in, scores and board answers must be set before this call, because the panel asks for
    /// its data while it opens. The two extra steps come after the panel object exists, so that its
    /// rows can be found and clicked.
    /// </summary>
    private RanksCountryPanel Open()
    {
        Quorv.Scenes.SceneLoader.Append(RanksCountryPanel.Scene);
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<RanksCountryPanel>() is not null, maxFrames: 60));
        _ui.Step(2);
        return GameObject.FindFirstOfType<RanksCountryPanel>()!;
    }

    private static void Score(CountryData country, float score) => FlaglingGetter.GetOrCreatePersistentData(country, true)!.score = score;

    /// <summary>
    /// With 18 scored countries the negative one fits as the 19th row. With 25 there are 26
    /// candidates for 20 rows, so the negative one, sorted last, drops off. The zero score is left
    /// out in both cases.
    /// </summary>
    [Theory]
    [InlineData(18, 19, true)]
    [InlineData(25, 20, false)]
    public void TheCountriesBoardRanksScoredCountriesHighestFirstAndLeavesOutAZeroScore(int scored, int rows, bool negativeShown)
    {
        var catalogue = FlaglingGetter.GetAllCountries()!;
        // Scores fall with the catalogue order, but the 5th and 6th share one, which keeps that order.
        for (var i = 0; i < scored; i++) Score(catalogue[i], i == 5 ? 10_000 - 4 * 100 : 10_000 - i * 100);
        // These two take the next unused catalogue places, so they do not overwrite a positive
        // score: with 18 scored, index 18 gets 0 and index 19 gets -50.
        Score(catalogue[scored], 0);
        Score(catalogue[scored + 1], -50);

        var panel = Open();
        Assert.Equal(rows, panel.LocalRows.Count);
        Assert.Equal(negativeShown, panel.LocalRows.Any(r => r.ScoreText.StartsWith('-')));
        Assert.DoesNotContain(panel.LocalRows, r => r.NameText == catalogue[scored].NameLocal);
        // Indexes 4 and 5 both hold 9600, so this order holds only if the sort keeps equal scores
        // in catalogue order.
        Assert.Equal([catalogue[0].NameLocal, catalogue[1].NameLocal, catalogue[2].NameLocal, catalogue[3].NameLocal, catalogue[4].NameLocal, catalogue[5].NameLocal],
            panel.LocalRows.Take(6).Select(r => r.NameText));
        Assert.Equal([RankBadge.Gold, RankBadge.Silver, RankBadge.Bronze, RankBadge.None], panel.LocalRows.Take(4).Select(r => r.Badge));
        Assert.Equal([true, true, true, false], panel.LocalRows.Take(4).Select(r => r.IsGold));
        // Tied countries still get separate numbers: the two at 9600 are ranked 5 and 6.
        Assert.Equal(Enumerable.Range(1, rows).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), panel.LocalRows.Select(r => r.RankText));
        Assert.Same(catalogue[0].Icon, panel.LocalRows[0].Icon);
        Assert.Equal("10k", _ui.Find("local-rank-1").Q<Label>("rank-score")!.Text);
        Assert.True(_ui.Find("local-rank-empty").HasClass(RanksCountryPanel.HiddenClass));
    }

    [Fact]
    public void SignedOutTheWorldRankingAsksToSignInAndRequestsNothing()
    {
        var panel = Open();
        Assert.True(panel.IsGlobalBlockShown);
        Assert.Equal(Texts.Get("login_to_see_global_ranks", "ai_translation_1"), _ui.Find<Label>("global-rank-block-text").Text);
        Assert.Empty(_boards.Requests);
        Assert.Empty(panel.GlobalRows);
        // With no country scored, the notice for an empty countries board is visible; the test
        // above checks that it is hidden once there are rows.
        Assert.False(_ui.Find("local-rank-empty").HasClass(RanksCountryPanel.HiddenClass));
    }

    [Fact]
    public void APlayerAtTheTopGetsTheGoldBadgeAndNoExtraRow()
    {
        _auth.SignIn("ME");
        _boards.Top = TopFifty(meAt0: "ME");

        var panel = Open();
        // The player's id is found among the fifty, so no around-player request follows.
        Assert.Equal(["top GlobalScore 50"], _boards.Requests);
        Assert.Equal(50, panel.GlobalRows.Count);
        var first = panel.GlobalRows[0];
        Assert.Equal(("1", "Player0", RankBadge.Gold, true), (first.RankText, first.NameText, first.Badge, first.IsGold));
        Assert.False(panel.IsGlobalBlockShown);
        Assert.Null(_ui.TryFind<Element>("global-rank-own"));
    }

    /// <summary>
    /// The id "ME" is missing from the top fifty, which makes the panel send a second request for
    /// one entry around the player. That entry becomes row 51, with rank 73 from position 72.
    /// </summary>
    [Fact]
    public void APlayerBelowTheTopGetsTheirOwnRedRowAtTheEndThatScrollsIntoView()
    {
        _auth.SignIn("ME");
        _boards.Top = TopFifty();
        _boards.Around = [Entry(72, "Pip", "ME")];

        var panel = Open();
        Assert.Equal(["top GlobalScore 50", "around GlobalScore 1"], _boards.Requests);
        Assert.Equal(51, panel.GlobalRows.Count);
        var own = panel.GlobalRows[^1];
        Assert.Equal(("73", "<color=red>Pip</color>", RankBadge.None, false), (own.RankText, own.NameText, own.Badge, own.IsGold));

        // The row sits below the fold until the player scrolls the list down to it.
        var list = _ui.Find<ScrollView>("global-rank-list");
        // ScreenPointOf throws for an element that is out of view, which serves here as the
        // visibility check. The same call after the scrolling is the opposite check: it passes by
        // not throwing.
        Assert.Throws<InvalidOperationException>(() => UITestDriver.ScreenPointOf(_ui.Find("global-rank-own")));
        // The scroll stops at the list's end, and the limit of 40 turns keeps a list that does not
        // move from hanging the test.
        for (var i = 0; i < 40 && list.ScrollOffset.Y < list.MaxScrollOffset.Y; i++) _ui.Scroll(UITestDriver.ScreenPointOf(list), -5);
        UITestDriver.ScreenPointOf(_ui.Find("global-rank-own"));
    }

    [Fact]
    public void TheTotalOfTheCountriesScoresIsPostedToTheWorldRankingOncePerChange()
    {
        var catalogue = FlaglingGetter.GetAllCountries()!;
        // The total is 1200.7 + 800 - 100 = 1900.7 and is posted as 1900: negative scores count,
        // and the fraction is dropped where rounding would give 1901.
        Score(catalogue[0], 1200.7f);
        Score(catalogue[1], 800);
        Score(catalogue[2], -100);
        GlobalScoreReporter.Report();
        Assert.Empty(_boards.Requests);

        _auth.SignIn("ME");
        GlobalScoreReporter.Report();
        // The total has not changed since the call before, so this one adds no request.
        GlobalScoreReporter.Report();
        Assert.Equal(["post GlobalScore 1900"], _boards.Requests);

        // A campaign's end raises the total; the post waits out the throttle of the one before.
        Score(catalogue[3], 100);
        // The timer callbacks are collected but not run, so the raised total stays deferred: the
        // request list still holds one post while HasDeferredScore reports the waiting one.
        var timers = new List<Action>();
        BackendTimers.Use((_, run, _) => timers.Add(run));
        try
        {
            GlobalScoreReporter.Report();
            Assert.Single(_boards.Requests);
            Assert.True(_boards.HasDeferredScore("GlobalScore"));
        }
        finally
        {
            BackendTimers.ResetStatics();
        }
    }

    [Fact]
    public void AFailedRankingShowsItsMessageOverTheWorldBoardOnlyAndCloseTakesTheScreenAway()
    {
        _auth.SignIn("ME");
        // The failure is set before Open because the request goes out during opening. The one
        // scored country shows that the local board fills without the backend.
        _boards.Failure = PlayFabErrorHandler.Error(1110, "down");
        Score(FlaglingGetter.GetAllCountries()![0], 500);

        var panel = Open();
        Assert.True(panel.IsGlobalBlockShown);
        Assert.Equal(Texts.Get("failed_to_load_global_ranks", "ai_translation_1"), panel.GlobalBlockText);
        Assert.Single(panel.LocalRows);
        Assert.True(_start.Log.Contains("[RanksCountryPanel] Failed to get global leaderboard: "));

        var closed = 0;
        panel.Closed += () => closed++;
        _ui.Click(_ui.Find<Button>("ranks-close"));
        // Closed has fired once by the time these frames are done, and both the panel object and
        // its scene must be gone, not just hidden.
        _ui.Step(3);
        Assert.Equal(1, closed);
        Assert.Null(GameObject.FindFirstOfType<RanksCountryPanel>());
        Assert.Null(Quorv.Scenes.SceneLoader.GetScene(RanksCountryPanel.Scene));
    }

    [Fact]
    public void ATapOnAWorldRowOpensThatPlayersCardAndOnesOwnRowOnesOwnCard()
    {
        _auth.SignIn("ME");
        _boards.Top = TopFifty("ME");
        var profile = Quorv.UI.Profile.ProfilePanelView.Build();
        // The profile fetch is made to fail, so the name, rank and score checked below have to
        // come from the tapped row itself.
        profile.FetchUserData = (_, _, _, failed) => failed("offline");
        _ui.Step(2);
        Open();

        // Row names count from one: "global-rank-3" is the entry at position 2, hence "Player2"
        // and "#3".
        _ui.Click(_ui.Find("global-rank-3"));
        _ui.Step(2);
        Assert.True(profile.IsVisible);
        Assert.False(profile.CanEditCurrentProfile);
        Assert.Equal("Player2", profile.Root!.Q<Label>("username-label")!.Text);
        Assert.EndsWith("#3", profile.Root.Q<Label>("rank-label")!.Text);

        profile.Hide();
        _ui.Click(_ui.Find("global-rank-1"));
        _ui.Step(2);
        Assert.True(profile.CanEditCurrentProfile);
        Assert.Equal(1_000_000.ToString("N0"), profile.Root.Q<Label>("stat-score")!.Text);
    }
}

/// <summary>The most-played-country look-ups of leaderboard rows: bursts, shared reads, the cache, and failed reads.</summary>
public sealed class MostPlayedCountryTests : IDisposable
{
    /// <summary>
    /// Callbacks with the time they fall due on the test's own clock, in seconds; Advance runs
    /// them.
    /// </summary>
    private readonly List<(double At, Action Run)> _timers = [];
    /// <summary>
    /// Reads the panel has started. A test finishes one by calling its Text or Fail, so it decides
    /// when and in which order answers arrive.
    /// </summary>
    private readonly List<(string Player, Action<string?> Text, Action<PlayFabError> Fail)> _reads = [];
    private double _now;

    public MostPlayedCountryTests()
    {
        RanksCountryPanel.ResetStatics();
        BackendTimers.Use((delay, run, _) => _timers.Add((_now + delay.TotalSeconds, run)));
        RanksCountryPanel.ReadProfileSummary = (player, text, fail) => _reads.Add((player, text, fail));
    }

    public void Dispose()
    {
        RanksCountryPanel.ResetStatics();
        BackendTimers.ResetStatics();
    }

    /// <summary>
    /// Moves the clock first, then runs what is due. The due timers are copied with ToList because
    /// a callback may schedule another timer, and changing _timers during the loop would throw. A
    /// timer added by a callback waits for the next Advance, even with no delay, so each call gives
    /// the worker one turn.
    /// </summary>
    private void Advance(double seconds)
    {
        _now += seconds;
        foreach (var timer in _timers.Where(t => t.At <= _now).ToList())
        {
            _timers.Remove(timer);
            timer.Run();
        }
    }

    private static string Summary(int country) => $"{{\"v\":1,\"mostPlayedCountryId\":{country}}}";

    /// <summary>
    /// Twelve requests go out as 5, 5 and 2, giving running totals of 5, 10 and 12. Nothing is read
    /// while queueing, and the fourth Advance gives the worker a turn with an empty queue before
    /// the check that it has stopped.
    /// </summary>
    [Fact]
    public void RequestsAreReadFiveASecondAndTheWorkerStopsWhenTheQueueIsEmpty()
    {
        for (var i = 0; i < 12; i++) RanksCountryPanel.EnqueueIconRequest("P" + i, null);
        Assert.Empty(_reads);
        Advance(0);
        var bursts = new List<int> { _reads.Count };
        Advance(1);
        bursts.Add(_reads.Count);
        Advance(1);
        bursts.Add(_reads.Count);
        Advance(1);
        Assert.Equal([5, 10, 12], bursts);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "P" + i), _reads.Select(r => r.Player));
        Assert.False(RanksCountryPanel.IsIconWorkerRunning);
    }

    [Fact]
    public void WaitersOfOnePlayerShareOneReadAndOnlyAPositiveAnswerIsKept()
    {
        var heard = new List<string>();
        RanksCountryPanel.EnqueueIconRequest("A", id => heard.Add("a1:" + id));
        RanksCountryPanel.EnqueueIconRequest("A", id => heard.Add("a2:" + id));
        RanksCountryPanel.EnqueueIconRequest("B", id => heard.Add("b:" + id));
        Advance(0);
        Assert.Equal(["A", "B"], _reads.Select(r => r.Player));

        // Both waiters for A hear 42 from the single read. B's zero is passed on to its waiter but
        // not stored, so TryGet fails for B.
        _reads[0].Text(Summary(42));
        _reads[1].Text(Summary(0));
        Assert.Equal(["a1:42", "a2:42", "b:0"], heard);
        Assert.True(RanksCountryPanel.TryGetMostPlayedCountryId("A", out var a) && a == 42);
        Assert.False(RanksCountryPanel.TryGetMostPlayedCountryId("B", out _));

        // A known answer comes at once; an unknown one is asked again.
        RanksCountryPanel.EnqueueIconRequest("A", id => heard.Add("a3:" + id));
        RanksCountryPanel.EnqueueIconRequest("B", null);
        Advance(1);
        Assert.Equal("a3:42", heard[^1]);
        // A appears once because its third request was met from the stored 42, while B had nothing
        // stored and was read again.
        Assert.Equal(["A", "B", "B"], _reads.Select(r => r.Player));
    }

    /// <summary>
    /// The cases cover missing text, broken JSON, an array in place of an object, and a string in
    /// place of the number; each must give zero without throwing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"mostPlayedCountryId\":\"x\"}")]
    public void AnUnreadableSummaryAnswersZero(string? text) => Assert.Equal(0, RanksCountryPanel.MostPlayedCountryOf(text));

    [Fact]
    public void AFailedReadAnswersItsWaitersWithZeroAndALaterRequestReadsAgain()
    {
        var heard = new List<int>();
        RanksCountryPanel.EnqueueIconRequest("A", heard.Add);
        RanksCountryPanel.EnqueueIconRequest("A", heard.Add);
        Advance(0);
        Assert.Single(_reads);
        // One failure answers both waiters with 0 and is not remembered, so the next request for A
        // starts a second read, which then delivers 7.
        _reads[0].Fail(PlayFabErrorHandler.Error(1110, "down"));
        Assert.Equal([0, 0], heard);

        RanksCountryPanel.EnqueueIconRequest("A", heard.Add);
        Advance(1);
        Assert.Equal(2, _reads.Count);
        _reads[1].Text(Summary(7));
        Assert.Equal([0, 0, 7], heard);
    }

    [Fact]
    public void CancellingDropsTheWaitersButKeepsWhatIsKnown()
    {
        var heard = new List<int>();
        RanksCountryPanel.EnqueueIconRequest("A", heard.Add);
        RanksCountryPanel.EnqueueIconRequest("B", heard.Add);
        Advance(0);
        _reads[0].Text(Summary(3));
        // A has been answered and stored; B's read is still open. Its late answer of 9 must reach
        // no one, so the list stays at the single 3.
        RanksCountryPanel.CancelAllIconRequests();
        _reads[1].Text(Summary(9));

        Assert.Equal([3], heard);
        Assert.True(RanksCountryPanel.TryGetMostPlayedCountryId("A", out _));
        Assert.False(RanksCountryPanel.IsIconWorkerRunning);
    }
}
