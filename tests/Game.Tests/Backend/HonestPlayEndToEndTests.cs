using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Foundation;
using Microsoft.Data.Sqlite;
using Quorv.Core;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// Honest play against the embedded server, which decides what campaigns are worth: the XP, level and coins the
/// game shows at once are the ones the server keeps, a server that refuses calls over its rate only delays them,
/// and a week of campaigns kept on the device arrives in full.
/// </summary>
public sealed class HonestPlayEndToEndTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("flaglings-honest-");
    private readonly ManualClock _clock = new() { Now = new DateTimeOffset(2027, 1, 10, 12, 0, 0, TimeSpan.Zero) };
    private readonly TestMainThread _main = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public HonestPlayEndToEndTests()
    {
        PlatformPaths.UseUserDataFolder(_data.FullName);
        Preferences.UseMemory();
        PlatformServices.Reset();
        EngineClock.Utc = _clock;
        _main.DriveBackendTimers(_clock);
    }

    public void Dispose()
    {
        PlayModeReset.ResetAllStatics();
        BackendConnection.Use(null, "");
        PlatformServices.Reset();
        EngineClock.Reset();
        PlatformPaths.UseUserDataFolder(null);
        _log.Dispose();
        SqliteConnection.ClearAllPools();
        _data.Delete(recursive: true);
    }

    /// <summary>While <see cref="Limited"/>, every cloud function is refused as the hosted server refuses a call over its rate.</summary>
    private sealed class RateLimitedFunctions(IBackendTransport inner) : IBackendTransport
    {
        private int _inFlight;

        public bool Limited { get; set; }

        public int Refused { get; private set; }

        /// <summary>Calls handed to the server on a pool thread and not answered yet.</summary>
        public bool Busy => Volatile.Read(ref _inFlight) > 0;

        public Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation)
        {
            if (!Limited || !request.Path.Contains("ExecuteFunction", StringComparison.Ordinal)) return Tracked(inner.SendAsync(request, cancellation));
            Refused++;
            return Task.FromResult(TransportReply.Of(429,
                "{\"code\":429,\"status\":\"TooManyRequests\",\"error\":\"APIClientRequestRateLimitExceeded\",\"errorCode\":1380,\"errorMessage\":\"Too many calls; try again later.\"}"));
        }

        public Task<BackendHealth> ProbeAsync(CancellationToken cancellation) => Tracked(inner.ProbeAsync(cancellation));

        // The answer comes back through the game's main thread, as the client's own awaits do, so the call counts
        // as busy until the step that hands it to the game.
        private async Task<T> Tracked<T>(Task<T> call)
        {
            Interlocked.Increment(ref _inFlight);
            try
            {
                return await call;
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
        }
    }

    private RateLimitedFunctions? _transport;

    // The game's clock moves only while no call is with the server, so how long a call takes on this machine never
    // decides which of the game's timers (retries, back-offs) come first; once the span has passed, a loaded machine
    // gets real time to finish what is under way rather than failing the wait.
    private void Run(TimeSpan span, Func<bool> until, bool patient = true)
    {
        var end = _clock.Now + span;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (;;)
        {
            if (until()) return;
            if (_main.Step()) continue;
            if (_transport?.Busy != true && _clock.Now < end)
            {
                _clock.Advance(TimeSpan.FromMilliseconds(250));
                waited.Restart();
            }
            else if (_clock.Now >= end && (!patient || waited.Elapsed > TimeSpan.FromSeconds(60)))
            {
                return;
            }
            Thread.Sleep(1);
        }
    }

    private long Scalar(string store, string sql)
    {
        using var db = new SqliteConnection($"Data Source={store};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L);
    }

    [Fact]
    public async Task Campaigns_won_keep_their_XP_level_and_coins_through_rate_refusals_and_a_week_kept_on_the_device()
    {
        var store = Path.Combine(_data.FullName, "backend.db");
        await using var server = await BackendServer.OpenAsync(new BackendServerOptions { Store = "sqlite:" + store, Clock = _clock, SessionLifetime = TimeSpan.FromDays(30) });
        var limiter = new RateLimitedFunctions(new InProcessTransport(async (operation, ticket, body, ct) =>
        {
            var reply = await server.HandleAsync(new BackendCall(BackendOperations.PathOf(operation)[1..], ticket, body), ct);
            return (reply.HttpStatus, reply.Body);
        }, "embedded", offload: true, healthy: server.CheckHealthAsync));
        _transport = limiter;
        BackendConnection.Use(new BackendClient(limiter, _main), "embedded");
        var signedIn = false;
        GamePlayFabManager.OnLoginSuccess += () => signedIn = true;
        PlayFabInitializer.Initialize();
        Run(TimeSpan.FromSeconds(30), () => signedIn);
        Assert.True(GamePlayFabManager.IsLoggedIn, string.Join("\n", _log.Lines.Select(l => l.Text)));
        var outbox = PlayFabServiceManager.Find<IClientOutbox>()!;
        Run(TimeSpan.FromSeconds(30), () => outbox.Snapshot.Count == 0);
        var startCoins = Scalar(store, "SELECT coins FROM wallets");

        // Three campaigns won while the server refuses every call over its rate: the game shows their XP at once,
        // and the grants wait in the queue, none lost or set aside.
        limiter.Limited = true;
        var scores = new[] { 12_000, 30_500, 8_250 };
        foreach (var score in scores) PlayerXPManager.RequestCampaignXP(score, true, false);
        var shown = (PlayerXPManager.Level, PlayerXPManager.Experience, PlayerXPManager.TotalXPEarned);
        Assert.Equal(scores.Sum(s => s / 50 + 100), shown.TotalXPEarned);
        Run(TimeSpan.FromMinutes(5), () => false, patient: false);
        Assert.True(limiter.Refused > 0);
        Assert.Equal(3, outbox.Snapshot.Count(o => o.endpoint == PlayFabXPService.EndpointName && o.state != "Quarantined"));
        Assert.Equal(0, Scalar(store, "SELECT count(*) FROM xp_grants"));

        // The refusals end: each grant counts once, and the server keeps what the game showed.
        limiter.Limited = false;
        Run(TimeSpan.FromMinutes(10), () => outbox.Snapshot.Count == 0);
        Assert.True(outbox.Snapshot.Count == 0, string.Join("\n", outbox.Snapshot.Select(o => $"{o.endpoint} {o.state} {o.retries} {o.lastError}")));
        Assert.Equal(3, Scalar(store, "SELECT count(*) FROM xp_grants"));
        Assert.Equal((long)shown.TotalXPEarned, Scalar(store, "SELECT total_xp FROM xp_records"));
        Assert.Equal((long)shown.Level, Scalar(store, "SELECT level FROM xp_records"));
        Assert.Equal((long)shown.Experience, Scalar(store, "SELECT experience FROM xp_records"));
        Assert.Equal(startCoins + Scalar(store, "SELECT sum(coins) FROM xp_grants"), Scalar(store, "SELECT coins FROM wallets"));
        // ... and the wallet shows the levels' coins as soon as the grants are answered, with no sync asked for.
        Assert.Equal(Scalar(store, "SELECT coins FROM wallets"), (long)PlayerWallet.Coins);

        // A week away from the server, each day's campaigns near the most a day allows and more than a day's worth
        // together: all of it arrives.
        limiter.Limited = true;
        var week = new List<int>();
        for (var day = 0; day < 7; day++)
        {
            for (var i = 0; i < 3; i++)
            {
                week.Add(2_000_000);
                PlayerXPManager.RequestCampaignXP(2_000_000, true, false);
            }
            _clock.Advance(TimeSpan.FromDays(1));
        }
        limiter.Limited = false;
        var weekXP = week.Sum(s => (long)(s / 50 + 100));
        Run(TimeSpan.FromMinutes(30), () => outbox.Snapshot.Count == 0);
        Assert.True(outbox.Snapshot.Count == 0, string.Join("\n", outbox.Snapshot.Select(o => $"{o.endpoint} {o.state} {o.retries} {o.lastError}")));
        Assert.Equal(3 + week.Count, Scalar(store, "SELECT count(*) FROM xp_grants"));
        Assert.Equal(shown.TotalXPEarned + weekXP, Scalar(store, "SELECT total_xp FROM xp_records"));

        var synced = 0;
        PlayerWallet.SyncFromServer(() => synced++);
        PlayerXPManager.SyncFromServer(() => synced++);
        Run(TimeSpan.FromMinutes(1), () => synced == 2);
        Assert.Equal(Scalar(store, "SELECT coins FROM wallets"), (long)PlayerWallet.Coins);
        Assert.Equal(Scalar(store, "SELECT total_xp FROM xp_records"), (long)PlayerXPManager.TotalXPEarned);
        Assert.Equal(Scalar(store, "SELECT level FROM xp_records"), (long)PlayerXPManager.Level);
    }
}
