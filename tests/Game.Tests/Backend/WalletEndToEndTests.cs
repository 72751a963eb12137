/*
 * Plays one campaign's rewards through the client's services and outbox into an embedded server,
 * then compares the server's SQLite tables with what the client shows. The steps build on one
 * another: sign in, request the rewards and the XP, wait until buffer and outbox are empty, read
 * the tables, then sync the client. Reading or syncing before the outbox has drained would compare
 * unfinished totals.
 */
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
/// Battle rewards and campaign XP from the game to the embedded server over a network that fails at random on a
/// fixed seed: every reward and the grant reach the server's ledger exactly once, and the client's balance and
/// level equal the server's after a sync.
/// </summary>
public sealed class WalletEndToEndTests : IDisposable
{
    private readonly EmbeddedGameScope _game = new("flaglings-wallet-");

    public void Dispose() => _game.Dispose();

    /// <summary>Faults strike the cloud functions only, so the sign-in itself goes through.</summary>
    private sealed class FaultyFunctions(IBackendTransport inner, IBackendTransport faulty) : IBackendTransport
    {
        /// <summary>
        /// The faulty transport wraps the same direct one, so both routes end at one server; the
        /// path alone decides whether a request can be struck.
        /// </summary>
        public Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation) =>
            request.Path.Contains("ExecuteFunction", StringComparison.Ordinal) ? faulty.SendAsync(request, cancellation) : inner.SendAsync(request, cancellation);

        public Task<BackendHealth> ProbeAsync(CancellationToken cancellation) => inner.ProbeAsync(cancellation);
    }

    private void Run(TimeSpan span, Func<bool> until) => _game.Run(span, until);

    [Theory]
    [InlineData(7)]
    [InlineData(20261228)]
    public async Task Rewards_and_campaign_XP_reach_the_ledger_once_through_random_failures_and_the_client_ends_equal(int seed)
    {
        var store = _game.StoreFile;
        await using var server = await BackendServer.OpenAsync(new BackendServerOptions { Store = _game.Store });
        var direct = EmbeddedGameScope.TransportTo(server);
        var faulty = new FaultInjectingTransport(direct, new FaultSchedule(seed, new FaultRates(TransportFailure: 0.2, ReplyLost: 0.2, Duplicate: 0.15)));
        _game.Connect(new FaultyFunctions(direct, faulty));

        // Subscribed before Initialize, so a login that completes early is not missed by the wait
        // below.
        var signedIn = false;
        GamePlayFabManager.OnLoginSuccess += () => signedIn = true;
        PlayFabInitializer.Initialize();
        Run(TimeSpan.FromSeconds(30), () => signedIn);
        Assert.True(GamePlayFabManager.IsLoggedIn, string.Join("\n", _game.Captured.Lines.Select(l => l.Text)));

        // A campaign: 25 battles fought or resolved, then its end.
        for (var i = 0; i < 25; i++) PlayerWallet.RequestBattleReward(2, i % 5 != 0, i % 5 != 0 ? 20 : 5, i % 5 != 0 ? 2 : 0, false);
        PlayerXPManager.RequestCampaignXP(1234, true, false);
        // The XP shows before the server has answered: 1234 with a win gives 124, which passes the
        // 91 needed for level 2.
        Assert.Equal((2, 124), (PlayerXPManager.Level, PlayerXPManager.TotalXPEarned));

        var outbox = PlayFabServiceManager.Find<IClientOutbox>()!;
        // Both conditions are needed: twenty rewards leave as a full batch, while the other five
        // sit in the buffer until the delayed flush, when the outbox may already look empty.
        Run(TimeSpan.FromMinutes(10), () => outbox.Snapshot.Count == 0 && !PlayFabWalletService.HasPendingBattleRewardBatch());
        Assert.True(outbox.Snapshot.Count == 0, string.Join("\n", outbox.Snapshot.Select(o => $"{o.endpoint} {o.state} {o.retries} {o.lastError}")));
        Assert.True(faulty.Applied.Count > 0);

        // Read-only, as the server still has the store open; without pooling the file handle is
        // released when the block ends.
        await using (var db = new SqliteConnection($"Data Source={store};Mode=ReadOnly;Pooling=False"))
        {
            await db.OpenAsync();
            long Scalar(string sql)
            {
                using var command = db.CreateCommand();
                command.CommandText = sql;
                return Convert.ToInt64(command.ExecuteScalar() ?? 0L);
            }

            Assert.Equal(25, Scalar("SELECT count(*) FROM battle_rewards"));
            Assert.Equal(1, Scalar("SELECT count(*) FROM xp_grants"));
            Assert.Equal(Scalar("SELECT coins FROM wallets"), Scalar("SELECT sum(coins) FROM wallet_ledger"));
            // Ties the balance to the reward rows: a batch replayed after a lost reply that paid
            // twice but kept one row would break this sum.
            Assert.Equal(Scalar("SELECT coins FROM wallets"), 250 + Scalar("SELECT sum(coins) FROM battle_rewards") + 42);

            var synced = 0;
            PlayerWallet.SyncFromServer(() => synced++);
            PlayerXPManager.SyncFromServer(() => synced++);
            Run(TimeSpan.FromMinutes(1), () => synced == 2);
            Assert.Equal(Scalar("SELECT coins FROM wallets"), PlayerWallet.Coins);
        }

        // 124 XP less the 91 spent on level 1 leaves 33, so the server's answer matches the
        // optimistic result.
        Assert.Equal((2, 33, 124), (PlayerXPManager.Level, PlayerXPManager.Experience, PlayerXPManager.TotalXPEarned));
        Assert.False(PlayerWallet.IsAwaitingAuthoritativeSync);
    }
}
