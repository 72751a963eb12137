/*
 * Runs the news service against an in-process backend that holds each news request open, so a test
 * decides when and how it ends. The constructor fixes the clock, signs in a test account and turns
 * retries off. A test may plant a stored copy with WriteSnapshot before Service builds the service
 * under test. LoadNews then either answers from that copy or adds an entry to _requests, which
 * Answer completes by its index. The clock, connection, timers and service manager are static, so
 * Dispose resets them.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The title news: the snapshot answers while it is young, one request serves every waiter, a failure keeps the list.</summary>
public sealed class NewsServiceTests : IDisposable
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static readonly DateTimeOffset Start = new(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);

    private readonly FixedClock _clock = new(Start);
    /// <summary>
    /// The scope is constant, and one storage serves each service a test builds, so a second
    /// service finds what the first one stored.
    /// </summary>
    private readonly ProfileFileStorage _storage = new(new MemorySaveFileStore(), () => "auth:A1");
    /// <summary>
    /// Holds one entry for each news request in order of arrival, so its count is also the number
    /// of requests sent.
    /// </summary>
    private readonly List<TaskCompletionSource<(int, string)>> _requests = [];

    public NewsServiceTests()
    {
        EngineClock.Utc = _clock;
        var client = BackendClient.Synchronous(new InProcessTransport((operation, _, _, _) =>
        {
            // Login has to be answered at once because the constructor signs in before a test can
            // answer anything. Operations other than the news get an empty success, which leaves
            // only news requests pending.
            if (operation.StartsWith("LoginWith", StringComparison.Ordinal))
                return Task.FromResult((200, Wire.Success(new LoginResult { PlayFabId = "A1", SessionTicket = "ticket" })));
            if (operation != BackendOperations.GetTitleNews) return Task.FromResult((200, Wire.Success(new { })));
            var pending = new TaskCompletionSource<(int, string)>();
            _requests.Add(pending);
            return pending.Task;
        }));
        BackendConnection.Use(client, "test");
        client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "test" }, null, null);
        BackendTimers.Use((_, callback, _) => callback());
        // No retries: a failed answer is the final one.
        PlayFabServiceManager.Initialize(new PlayFabConfig { maxRetryAttempts = 0 });
    }

    public void Dispose()
    {
        PlayFabServiceManager.ResetStatics();
        BackendTimers.ResetStatics();
        BackendConnection.Use(null, "");
        EngineClock.Reset();
    }

    // Off the test runner's context, so the reply's continuations run here and now rather than on the pool.
    private void Answer(int request, (int, string) reply)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            _requests[request].SetResult(reply);
        }
        finally
        {
            // Restored in a finally block, so the runner gets its context back even if a
            // continuation throws.
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>
    /// A snapshot must be written before this call, because tests read LatestNews straight after
    /// it.
    /// </summary>
    private PlayFabNewsService Service()
    {
        var service = new PlayFabNewsService(_storage);
        service.Initialize(new PlayFabConfig());
        return service;
    }

    private static string Reply(params (string Id, string Title, int Day)[] items) => Wire.Success(new
    {
        News = items.Select(i => new { NewsId = i.Id, i.Title, Body = "b", Timestamp = new DateTime(2026, 3, i.Day, 9, 0, 0, DateTimeKind.Utc) }),
    });

    /// <summary>
    /// Each later id is dated one day later, so "old" is 1 March and "newer" is 2 March, and the
    /// expected list reverses the arguments. The age counts back from Start, so a negative value
    /// puts the write time in the future.
    /// </summary>
    private void WriteSnapshot(int minutesAgo, params string[] ids) => _storage.Write(PlayFabNewsService.SnapshotBaseKey, new NewsSnapshotEnvelope
    {
        entries = [.. ids.Select((id, i) => new NewsEntry { Id = id, Title = id, Timestamp = new DateTime(2026, 3, 1 + i, 0, 0, 0, DateTimeKind.Utc) })],
        writtenAtUtcTicks = Start.UtcTicks - TimeSpan.FromMinutes(minutesAgo).Ticks,
    });

    [Theory]
    [InlineData(10, 0)]
    [InlineData(31, 1)]
    [InlineData(-1, 1)] // written in the future beyond the second of grace: not trusted
    public void TheSnapshotAnswersWithoutARequestOnlyWhileItIsYoungerThanHalfAnHour(int minutesAgo, int requests)
    {
        WriteSnapshot(minutesAgo, "old", "newer");
        var service = Service();
        // A stored list counts as cached whatever its age here, but not as fresh, even at ten
        // minutes old.
        Assert.True(service.IsNewsCached);
        Assert.False(service.IsNewsFresh);
        Assert.Equal(["newer", "old"], service.LatestNews.Select(n => n.Id));

        List<NewsEntry>? answer = null;
        service.LoadNews(20, list => answer = list, null);
        Assert.Equal(requests, _requests.Count);
        // At 10 minutes the callback has already run when LoadNews returns. At 31 and -1 the
        // single request is still open, so answer is null.
        Assert.Equal(requests == 0, answer is not null);
    }

    [Fact]
    public void CallsDuringARequestShareItAndGetTheListNewestFirstAndStoredForTheNextRun()
    {
        var service = Service();
        var answers = new List<List<NewsEntry>>();
        string? why = null;
        for (var i = 0; i < 3; i++) service.LoadNews(20, answers.Add, e => why = e.ErrorMessage);
        Assert.Single(_requests);
        Assert.Empty(answers);

        Answer(0, (200, Reply(("a", "Patch notes", 2), ("c", "Season UPDATE", 4), ("b", "Event", 3))));
        Assert.Null(why);
        Assert.Equal(3, answers.Count);
        // The waiters receive the very list the service holds, not copies, so a change made by one
        // would show in the others.
        Assert.All(answers, a => Assert.Same(service.LatestNews, a));
        Assert.Equal(["c", "b", "a"], service.LatestNews.Select(n => n.Id));
        Assert.True(service.IsNewsFresh);
        // The keyword matches without regard to case: "update" finds "Season UPDATE".
        Assert.Equal(["c"], service.FilterByKeyword("update").Select(n => n.Id));

        // The next run starts from the stored copy, and within half an hour asks nothing.
        _clock.Now = Start.AddMinutes(29);
        var next = Service();
        Assert.Equal(["c", "b", "a"], next.LatestNews.Select(n => n.Id));
        next.LoadNews(20, _ => { }, null);
        Assert.Single(_requests);
    }

    [Fact]
    public void AFailedRequestReachesEveryWaiterAndKeepsTheListHeld()
    {
        // At 45 minutes the copy is too old to answer LoadNews but is still held as the current
        // list.
        WriteSnapshot(45, "kept");
        var service = Service();
        var failures = new List<int>();
        var successes = 0;
        service.LoadNews(20, _ => successes++, e => failures.Add(e.Error));
        service.LoadNews(20, _ => successes++, e => failures.Add(e.Error));
        Answer(0, (503, Wire.Failure(503, "ServiceUnavailable", 1123, "ServiceUnavailable", "down")));

        // Waiters get the backend's error code 1123, not the HTTP status 503.
        Assert.Equal([1123, 1123], failures);
        Assert.Equal(0, successes);
        Assert.Equal(["kept"], service.LatestNews.Select(n => n.Id));

        // The failure ended the request: the next call asks again.
        service.LoadNews(20, null, null);
        Assert.Equal(2, _requests.Count);
    }

    [Fact]
    public void TheBootstrapReplyReplacesTheListOnlyWhenItFetchedNews()
    {
        WriteSnapshot(5, "kept");
        var service = Service();
        // With fetched false the entry "x" is ignored and the stored list stays.
        service.ApplyFromBootstrapSync([new() { id = "x", title = "T" }], fetched: false);
        Assert.Equal(["kept"], service.LatestNews.Select(n => n.Id));

        // The null entry is dropped, so four items give a list of three, and a null title becomes
        // an empty string.
        service.ApplyFromBootstrapSync(
        [
            new() { id = "zoned", timestampUtc = "2026-03-04T10:00:00+02:00" },
            null!,
            new() { id = "garbled", timestampUtc = "not a time", title = null },
            new() { id = "plain", timestampUtc = "2026-03-04T09:00:00" },
        ], fetched: true);
        // An unreadable time becomes "now" and so the newest; the offset moves 10:00+02 to 08:00 UTC.
        Assert.Equal(["garbled", "plain", "zoned"], service.LatestNews.Select(n => n.Id));
        Assert.Equal(new DateTime(2026, 3, 4, 8, 0, 0), service.GetNewsById("zoned")!.Timestamp);
        Assert.Equal("", service.GetNewsById("garbled")!.Title);

        // A fetched empty list does replace the old one. It leaves the service fresh but not
        // cached, and LoadNews still sends a request, the first of this test.
        service.ApplyFromBootstrapSync([], fetched: true);
        Assert.Empty(service.LatestNews);
        Assert.False(service.IsNewsCached);
        Assert.True(service.IsNewsFresh);
        service.LoadNews(20, null, null);
        Assert.Single(_requests);
    }
}
