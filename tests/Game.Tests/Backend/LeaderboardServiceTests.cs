/*
 * Drives the leaderboard service with no server and no real time. A subclass of the service
 * records each outgoing request with its callbacks, and a test answers one by calling Ok or Fail
 * on the recorded entry. Delays scheduled through BackendTimers land in a list, and moving the
 * fake clock forward runs those that have come due. The clock, the timers and the sign-in state
 * belong to the test instance, while the BackendTimers hook is static and has to be reset after
 * each test.
 */
using Flaglings.Backend.Client;
using Quorv.PlayFab.Core;
using BackendEntry = Flaglings.Backend.Client.PlayerLeaderboardEntry;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The leaderboard service: shared reads, the five-minute cache, and score posts that wait out their throttle.</summary>
public sealed class LeaderboardServiceTests : IDisposable
{
    private readonly ManualAuthService _auth = new();
    /// <summary>
    /// Due times are absolute seconds on the fake clock: a delay of 30 s asked for at 1000 is
    /// stored as 1030.
    /// </summary>
    private readonly List<(double At, Action Run)> _timers = [];
    private double _now = 1000;

    public LeaderboardServiceTests()
    {
        _auth.SignIn("ME");
        // Cancellation is checked when the timer fires, not when it is stored, so a cancelled
        // timer stays in the list and does nothing once its time comes.
        BackendTimers.Use((delay, run, cancel) => _timers.Add((_now + delay.TotalSeconds, () =>
        {
            if (!cancel.IsCancellationRequested) run();
        })));
    }

    /// <summary>
    /// The hook is static, so without this reset later tests would schedule onto this finished
    /// instance's list.
    /// </summary>
    public void Dispose() => BackendTimers.ResetStatics();

    /// <summary>Requests wait until the test answers them.</summary>
    private sealed class HeldService(ManualAuthService auth, Func<double> now) : PlayFabLeaderboardService(now)
    {
        public readonly List<(UpdatePlayerStatisticsRequest Request, Action<UpdatePlayerStatisticsResult> Ok, Action<PlayFabError> Fail)> Posts = [];
        /// <summary>
        /// What spells out the request's parameters, so comparing these strings shows both which
        /// reads went out and in what order.
        /// </summary>
        public readonly List<(string What, Action<List<BackendEntry>> Ok, Action<PlayFabError> Fail)> Reads = [];

        public override IPlayFabAuthService GetAuthService() => auth;

        public override void ExecuteUpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<PlayFabError> onFailure) =>
            Posts.Add((request, onSuccess, onFailure));

        /// <summary>
        /// Ok takes a bare list and wraps it in the result type here, which lets one Reads list
        /// hold both kinds of read.
        /// </summary>
        public override void ExecuteGetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<PlayFabError> onFailure) =>
            Reads.Add(($"top {request.StatisticName} {request.StartPosition} {request.MaxResultsCount}", list => onSuccess(new GetLeaderboardResult { Leaderboard = list }), onFailure));

        public override void ExecuteGetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult> onSuccess, Action<PlayFabError> onFailure) =>
            Reads.Add(($"around {request.StatisticName} {request.MaxResultsCount}", list => onSuccess(new GetLeaderboardAroundPlayerResult { Leaderboard = list }), onFailure));

        public string Posted(int i) => string.Join(",", Posts[i].Request.Statistics!.Select(s => $"{s.StatisticName}={s.Value}"));
    }

    private HeldService Service()
    {
        var service = new HeldService(_auth, () => _now);
        service.Initialize(new PlayFabConfig());
        return service;
    }

    /// <summary>
    /// Positions count from 0 and scores fall from 100, so Board("Ann", "Bob") gives Ann position 0
    /// with 100 and Bob position 1 with 99.
    /// </summary>
    private static List<BackendEntry> Board(params string[] names) =>
        [.. names.Select((n, i) => new BackendEntry { Position = i, DisplayName = n, PlayFabId = "id-" + n, StatValue = 100 - i })];

    private void AdvanceTo(double at)
    {
        // The clock moves before any timer runs, so a callback that reads the time sees the new
        // one.
        _now = at;
        // The due timers are copied first because the loop removes entries and a callback may
        // schedule more. One added during the loop waits for the next call, even if it is already
        // due.
        foreach (var timer in _timers.Where(t => t.At <= at).ToList())
        {
            _timers.Remove(timer);
            timer.Run();
        }
    }

    [Fact]
    public void IdenticalReadsShareOneRequestAndTheCacheServesThemForFiveMinutes()
    {
        var service = Service();
        var heard = new List<List<PlayerLeaderboardEntry>>();
        service.GetTopLeaderboard("GlobalScore", 10, heard.Add, null);
        service.GetTopLeaderboard("GlobalScore", 10, heard.Add, null);
        // A different count makes a different request, so this one is not joined to the two above.
        service.GetTopLeaderboard("GlobalScore", 20, null, null);
        Assert.Equal(["top GlobalScore 0 10", "top GlobalScore 0 20"], service.Reads.Select(r => r.What));

        service.Reads[0].Ok(Board("Ann", "Bob"));
        Assert.Equal(2, heard.Count);
        // Both requesters get the very same list instance, and so does the later cache hit, so a
        // change made by one would show up for the others.
        Assert.Same(heard[0], heard[1]);
        Assert.Equal(new PlayerLeaderboardEntry(1, "Bob", 99, "id-Bob"), heard[0][1]);

        // The answer came at 1000, so 1300 is exactly 300 s later and still served from the cache;
        // 1300.01 is past the limit and asks again.
        AdvanceTo(1300);
        service.GetTopLeaderboard("GlobalScore", 10, heard.Add, null);
        Assert.Equal(2, service.Reads.Count);
        Assert.Same(heard[0], heard[2]);

        AdvanceTo(1300.01);
        service.GetTopLeaderboard("GlobalScore", 10, heard.Add, null);
        Assert.Equal(3, service.Reads.Count);
    }

    [Fact]
    public void AFailedReadReachesEveryJoinedRequesterAndLeavesNothingBehind()
    {
        var service = Service();
        var failures = new List<int>();
        service.GetLeaderboardAroundPlayer("GlobalScore", 1, null, e => failures.Add(e.Error));
        // A rank lookup goes out as an around-player read of one entry, which is why it joins the
        // request already waiting.
        service.GetPlayerRank("GlobalScore", null, e => failures.Add(e.Error));
        Assert.Equal(["around GlobalScore 1"], service.Reads.Select(r => r.What));

        service.Reads[0].Fail(PlayFabErrorHandler.Error(1110, "down"));
        Assert.Equal([1110, 1110], failures);

        // The next read asks again; a player without an entry gets null as their rank.
        PlayerLeaderboardEntry? rank = new(0, "x", 0, "x");
        // The rank starts as a non-null entry, so finding null afterwards proves that the callback
        // ran.
        service.GetPlayerRank("GlobalScore", r => rank = r, null);
        service.Reads[1].Ok([]);
        Assert.Null(rank);
    }

    [Fact]
    public void WithoutASignInOnlyTheTopCanBeRead()
    {
        _auth.SignOut();
        var service = Service();
        var codes = new List<int>();
        service.UpdateScore("GlobalScore", 5, null, e => codes.Add(e.Error));
        service.GetLeaderboardAroundPlayer("GlobalScore", 1, null, e => codes.Add(e.Error));
        service.GetPlayerRank("GlobalScore", null, e => codes.Add(e.Error));
        service.GetTopLeaderboard("GlobalScore", 10, null, null);

        // The three refusals arrive through the failure callbacks before the calls return, with no
        // timer or answer needed.
        Assert.Equal([1074, 1074, 1074], codes);
        Assert.Empty(service.Posts);
        Assert.Equal(["top GlobalScore 0 10"], service.Reads.Select(r => r.What));
    }

    [Fact]
    public void APostInsideTheThrottleWaitsForItsEndAndSendsTheLatestScore()
    {
        var service = Service();
        var heard = new List<string>();
        service.UpdateScore("ChallengeScore", 100, () => heard.Add("first"), null);
        service.Posts[0].Ok(new());
        Assert.Equal(["first"], heard);

        // 29.9 s later: nothing is sent and no success is claimed yet; a better score joins the wait.
        AdvanceTo(1029.9);
        service.UpdateScore("ChallengeScore", 250, () => heard.Add("second"), null);
        service.UpdateScore("ChallengeScore", 300, () => heard.Add("third"), null);
        Assert.Single(service.Posts);
        Assert.Equal(["first"], heard);
        Assert.True(service.HasDeferredScore("ChallengeScore"));

        // The window opened at 1000 and lasts 30 s. One post carries 300 for both waiting calls,
        // and its answer completes them in the order they were made.
        AdvanceTo(1030.001);
        Assert.Equal(2, service.Posts.Count);
        Assert.Equal("ChallengeScore=300", service.Posted(1));
        service.Posts[1].Ok(new());
        Assert.Equal(["first", "second", "third"], heard);

        // Another statistic has a window of its own, and once a window has passed a post goes at once.
        service.UpdateScore("GlobalScore", 7, null, null);
        // The second post left at 1030.001, so its window is over by 1060.01 and 400 goes out
        // without waiting.
        AdvanceTo(1060.01);
        service.UpdateScore("ChallengeScore", 400, null, null);
        Assert.Equal(["ChallengeScore=100", "ChallengeScore=300", "GlobalScore=7", "ChallengeScore=400"], service.Posts.Select((_, i) => service.Posted(i)));
    }

    [Fact]
    public void AWaitingPostFailsAndIsNotSentWhenAnotherPlayerSignedInMeanwhile()
    {
        var service = Service();
        service.UpdateScore("ChallengeScore", 100, null, null);
        service.Posts[0].Ok(new());
        var codes = new List<int>();
        // The clock still reads 1000, inside the window of the first post, so this score is
        // deferred under the player signed in now.
        service.UpdateScore("ChallengeScore", 200, () => codes.Add(0), e => codes.Add(e.Error));

        _auth.SignIn("SOMEONE-ELSE");
        AdvanceTo(1031);
        Assert.Single(service.Posts);
        // A 0 here would mean that success was reported; the single 1074 is the code that calls
        // without a sign-in get.
        Assert.Equal([1074], codes);
    }

    [Fact]
    public void ASuccessfulPostDropsTheCachedReadsThatNameItsStatisticAndAFailedOneKeepsNoWindow()
    {
        var service = Service();
        service.GetTopLeaderboard("GlobalScore", 10, null, null);
        service.GetTopLeaderboard("GlobalScoreWeekly", 10, null, null);
        service.GetTopLeaderboard("ChallengeScore", 10, null, null);
        foreach (var read in service.Reads.ToList()) read.Ok(Board("Ann"));

        var failures = 0;
        service.UpdateScore("GlobalScore", 9, null, _ => failures++);
        service.Posts[0].Fail(PlayFabErrorHandler.Error(1000, "bad"));
        Assert.Equal(1, failures);
        // The clock has not moved since the failed post, so this one going out at once shows that
        // a failure starts no throttle.
        service.UpdateScore("GlobalScore", 9, null, null);
        Assert.Equal(2, service.Posts.Count);
        service.Posts[1].Ok(new());

        // The name is matched as part of a key, so the longer statistic's read goes too.
        foreach (var name in new[] { "GlobalScore", "GlobalScoreWeekly", "ChallengeScore" }) service.GetTopLeaderboard(name, 10, null, null);
        // Skipping the three original reads leaves the repeated ones; ChallengeScore is missing
        // because its cached list survived.
        Assert.Equal(["top GlobalScore 0 10", "top GlobalScoreWeekly 0 10"], service.Reads.Skip(3).Select(r => r.What));
    }

    [Fact]
    public void AfterShutdownNoWaitingReadOrPostIsEverCalledBack()
    {
        var service = Service();
        var heard = 0;
        service.GetTopLeaderboard("GlobalScore", 10, _ => heard++, _ => heard++);
        service.UpdateScore("ChallengeScore", 1, null, null);
        service.Posts[0].Ok(new());
        service.UpdateScore("ChallengeScore", 2, () => heard++, _ => heard++);

        service.Shutdown();
        service.Reads[0].Ok(Board("Ann"));
        // Far beyond the 30 s window, so the deferred post would have gone out by now if shutdown
        // had left it waiting.
        AdvanceTo(1100);
        Assert.Equal(0, heard);
        Assert.Single(service.Posts);
    }
}
