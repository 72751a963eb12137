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
    private readonly EmbeddedGameScope _game = new("flaglings-honest-", new ManualClock { Now = new DateTimeOffset(2027, 1, 10, 12, 0, 0, TimeSpan.Zero) });

    public void Dispose() => _game.Dispose();

    /// <summary>While <see cref="Limited"/>, every cloud function is refused as the hosted server refuses a call over its rate.</summary>
    private sealed class RateLimitedFunctions(IBackendTransport inner) : IBackendTransport
    {
        public bool Limited { get; set; }

        public int Refused { get; private set; }

        public Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation)
        {
            if (!Limited || !request.Path.Contains("ExecuteFunction", StringComparison.Ordinal)) return inner.SendAsync(request, cancellation);
            Refused++;
            return Task.FromResult(TransportReply.Of(429,
                "{\"code\":429,\"status\":\"TooManyRequests\",\"error\":\"APIClientRequestRateLimitExceeded\",\"errorCode\":1380,\"errorMessage\":\"Too many calls; try again later.\"}"));
        }

        public Task<BackendHealth> ProbeAsync(CancellationToken cancellation) => inner.ProbeAsync(cancellation);
    }

    private void Run(TimeSpan span, Func<bool>? until = null) => _game.Run(span, until);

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
        var store = _game.StoreFile;
        await using var server = await BackendServer.OpenAsync(new BackendServerOptions { Store = _game.Store, Clock = _game.Clock, SessionLifetime = TimeSpan.FromDays(30) });
        var limiter = new RateLimitedFunctions(EmbeddedGameScope.TransportTo(server));
        _game.Connect(limiter);
        var signedIn = false;
        GamePlayFabManager.OnLoginSuccess += () => signedIn = true;
        PlayFabInitializer.Initialize();
        Run(TimeSpan.FromSeconds(30), () => signedIn);
        Assert.True(GamePlayFabManager.IsLoggedIn, string.Join("\n", _game.Captured.Lines.Select(l => l.Text)));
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
        Run(TimeSpan.FromMinutes(5));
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
            _game.Clock.Advance(TimeSpan.FromDays(1));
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
