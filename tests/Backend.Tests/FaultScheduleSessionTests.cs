using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

/// <summary>
/// A scripted player session, sign-in and then the wallet, battle rewards, campaign XP, the login claim and the sign-in and resume snapshots, run under thousands of seeded random fault
/// schedules. The script behaves as the game's queue does: it retries each mutation with its own request key
/// until a reply of the current session acknowledges it, drops replies that arrive after the session changed,
/// and signs in again when it finds itself signed out. After each schedule: the balance equals the ledger's sum,
/// every grant was applied exactly once (one ledger row per acknowledged grant, none for refused ones), and
/// the client's balance equals the server's after a final read. A failure names the seed and the faults met.
/// </summary>
public sealed class FaultScheduleSessionTests
{
    private const int Schedules = 2000;
    private const int MaxAttempts = 40;

    private static readonly FaultRates Rates = new(
        TransportFailure: 0.08, ReplyLost: 0.08, Delay: 0.04, Duplicate: 0.08, FunctionError: 0.04, NullResult: 0.04, SessionChanged: 0.05)
    {
        MaxDelay = TimeSpan.FromMilliseconds(1),
    };

    private sealed class Player(string customId, BackendClient client)
    {
        public int SessionVersion;
        public long Coins = -1;
        public readonly string CustomId = customId;
        public readonly BackendClient Client = client;
    }

    [Fact]
    public async Task EveryScheduleKeepsTheLedgerTheGrantsAndTheClientInStep()
    {
        var folder = Directory.CreateTempSubdirectory("flaglings-faults-");
        // The store's durability is not what is tested here; a memory-backed folder keeps thousands of sessions quick.
        var file = Directory.Exists("/dev/shm") ? Path.Combine("/dev/shm", $"flaglings-faults-{Guid.NewGuid():N}.db") : Path.Combine(folder.FullName, "faults.db");
        try
        {
            await using var server = await BackendServer.OpenAsync(new BackendServerOptions { Store = "sqlite:" + file, ExtraFunctions = TestFunctions.All });
            var direct = CoreTransport.Over(server);
            var kinds = new HashSet<FaultKind>();
            for (var seed = 1; seed <= Schedules; seed++)
            {
                Player? player = null;
                var faults = new FaultInjectingTransport(direct, new FaultSchedule(seed, Rates), _ =>
                {
                    // Another sign-in state took over while the call was out: the game forgets its session.
                    player!.Client.ForgetAllCredentials();
                    player.SessionVersion++;
                    return Task.CompletedTask;
                });
                player = new Player($"faults-{seed}", BackendClient.Synchronous(faults));
                try
                {
                    await RunSessionAsync(seed, player, server, direct);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw new InvalidOperationException($"Schedule {faults.Describe()} broke the session: {e.Message}", e);
                }

                foreach (var (_, _, fault) in faults.Applied) kinds.Add(fault.Kind);
            }

            Assert.Equal(Enum.GetValues<FaultKind>().Where(k => k != FaultKind.None).ToHashSet(), kinds);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var suffix in new[] { "", "-wal", "-shm", ".lock" }) File.Delete(file + suffix);
            folder.Delete(recursive: true);
        }
    }

    private static async Task RunSessionAsync(int seed, Player player, BackendServer server, IBackendTransport direct)
    {
        await SignInAsync(player);
        await UntilAcknowledgedAsync(player, "WalletGetBalance", new { clientVersion = "1.22" });
        var start = player.Coins;

        // Grants and spends; a spend larger than the balance is refused as a business answer, never applied.
        var random = new Random(seed);
        var expected = start;
        var applied = new List<string>();
        var refused = new List<string>();
        for (var step = 0; step < 4; step++)
        {
            var requestId = $"{seed}-{step}-{Guid.NewGuid():N}";
            var coins = random.Next(4) == 0 ? -random.Next(1, 400) : random.Next(1, 60);
            var reply = await UntilAcknowledgedAsync(player, TestFunctions.WalletChange, new { clientVersion = "1.22", requestId, coins });
            if (reply.GetProperty("success").GetBoolean())
            {
                expected += coins;
                applied.Add(requestId);
            }
            else
            {
                Assert.Equal("not enough coins", reply.GetProperty("error").GetString());
                refused.Add(requestId);
            }

            Assert.Equal(expected, player.Coins);
        }

        // Battle rewards: a batch, the same rewards again under a new batch id (a flush that failed part-way sends
        // them so), and one of them alone; the server prices them from its own table and counts each once.
        var winRanges = new[] { (24, 48), (16, 40), (12, 32) };
        var rewards = Enumerable.Range(0, 3).Select(i => new Dictionary<string, object>
        {
            ["rewardId"] = $"{seed}-reward-{i}-{Guid.NewGuid():N}", ["difficulty"] = i, ["isWinner"] = true, ["territoriesCaptured"] = 1, ["isCustomGame"] = false,
        }).ToArray();
        foreach (var batchId in new[] { Guid.NewGuid().ToString("D"), Guid.NewGuid().ToString("D") })
            Assert.True((await UntilAcknowledgedAsync(player, "WalletGrantBattleRewardBatch", new { clientVersion = "1.22", batchId, rewards })).GetProperty("success").GetBoolean());
        var alone = new Dictionary<string, object>(rewards[1]) { ["clientVersion"] = "1.22" };
        Assert.True((await UntilAcknowledgedAsync(player, "WalletGrantBattleReward", alone)).GetProperty("success").GetBoolean());
        var playerId = player.Client.PlayFabId!;
        expected += Enumerable.Range(0, 3).Sum(i => BattleRewardFunction.Draw(winRanges[i], playerId, (string)rewards[i]["rewardId"]));
        Assert.Equal(expected, player.Coins);

        // Campaign XP: a win of 1234 gives 124 XP, level 2 and its 42 coins, once however often it is sent.
        var xp = await UntilAcknowledgedAsync(player, "XPGrantCampaignReward",
            new { clientVersion = "1.22", requestId = $"{seed}-xp-{Guid.NewGuid():N}", score = 1234, isWin = true, isCustomGame = false });
        Assert.Equal((2L, 124L), (xp.GetProperty("level").GetInt64(), xp.GetProperty("totalXPEarned").GetInt64()));
        expected += 42;
        await UntilAcknowledgedAsync(player, "WalletGetBalance", new { clientVersion = "1.22" });
        Assert.Equal(expected, player.Coins);

        // The login claim, sent twice as the game sends it (the direct call and its queued copy): one pays, the other
        // answers "already_claimed" with the balances as they stand.
        var calendar = await UntilAcknowledgedAsync(player, DailyLoginGetStateFunction.Name, new { clientVersion = "1.22" });
        var dayOne = calendar.GetProperty("config").GetProperty("days")[0];
        Assert.Equal("coins", dayOne.GetProperty("type").GetString());
        var cycle = calendar.GetProperty("state").GetProperty("cycleStartDate").GetString();
        foreach (var _ in new[] { "direct", "copy" })
        {
            var claim = await UntilAcknowledgedAsync(player, DailyLoginClaimFunction.Name, new { clientVersion = "1.22", dayIndex = 0, isRecovery = false, cycleStartDate = cycle });
            Assert.True(claim.GetProperty("success").GetBoolean() || claim.GetProperty("error").GetString() == DailyLoginClaimFunction.AlreadyClaimed, claim.GetRawText());
        }
        expected += dayOne.GetProperty("amount").GetInt64();
        Assert.Equal(expected, player.Coins);

        // An Expedition node won, the next one lost and the win's coins doubled, each sent until answered: the node pays
        // once, the loss costs one point once, and the doubling pays once.
        var battle = $"{seed}-node-{Guid.NewGuid():N}";
        var won = await UntilAcknowledgedAsync(player, "DungeonCompleteNode",
            new { clientVersion = "1.22", nodeId = 1, requestId = battle, localCurrentNode = 0, localHighestNode = 0, starterUnitIdHint = 0 });
        Assert.True(won.GetProperty("success").GetBoolean(), won.GetRawText());
        var nodeCoins = won.GetProperty("rewardCoins").GetInt64();
        expected += nodeCoins;
        Assert.Equal(expected, player.Coins);
        var lost = await UntilAcknowledgedAsync(player, "DungeonRecordLoss",
            new { clientVersion = "1.22", nodeId = 2, requestId = $"{seed}-loss-{Guid.NewGuid():N}", localCurrentNode = 1, localHighestNode = 1 });
        Assert.Equal((1, 5), (lost.GetProperty("currentNode").GetInt32(), lost.GetProperty("energyCurrent").GetInt32()));
        await UntilAcknowledgedAsync(player, "DungeonClaimDoubleLoot",
            new { clientVersion = "1.22", originalRequestId = battle, originalNodeId = 1, requestId = $"{seed}-double-{Guid.NewGuid():N}" });
        expected += nodeCoins;
        Assert.Equal(expected, player.Coins);

        // The sign-in snapshot and the resume sync carry the same state past the faults, and reading it changes nothing.
        var snapshot = await UntilAcknowledgedAsync(player, "BootstrapSync", new { clientVersion = "1.22", weeklyChallengeKey = "WeeklyChallenge" });
        Assert.Equal(expected, player.Coins);
        Assert.Equal((2L, 124L), (snapshot.GetProperty("xpLevel").GetInt64(), snapshot.GetProperty("xpTotalXPEarned").GetInt64()));
        await UntilAcknowledgedAsync(player, "AppResumeSync", new { clientVersion = "1.22" });
        Assert.Equal(expected, player.Coins);

        // The final read, past the faults: the client takes the server's balance.
        var clean = BackendClient.Synchronous(direct);
        await clean.LoginWithCustomIDAsync(new LoginWithCustomIDRequest { CustomId = player.CustomId, CreateAccount = false });
        var final = (await clean.ExecuteFunctionAsync(new ExecuteFunctionRequest { FunctionName = "WalletGetBalance", FunctionParameter = new { clientVersion = "1.22" } })).Result!;
        var serverCoins = final.FunctionResult!.Value.GetProperty("coins").GetInt64();
        Assert.Equal(expected, serverCoins);
        Assert.Equal(serverCoins, player.Coins);

        var account = clean.PlayFabId!;
        var (balances, sum, rows) = await server.Store.RunAsync(async tx => (
            await WalletLedger.ReadAsync(tx, account, default),
            await WalletLedger.LedgerSumAsync(tx, account, default),
            await tx.QueryAsync("SELECT reason FROM wallet_ledger WHERE account_id = @a", r => r.GetString(0), default, ("@a", account))), default);
        Assert.Equal(sum, balances);
        Assert.Equal(serverCoins, balances.Coins);
        foreach (var key in applied) Assert.Single(rows, r => r.Contains(key, StringComparison.Ordinal));
        foreach (var key in refused) Assert.DoesNotContain(rows, r => r.Contains(key, StringComparison.Ordinal));
        Assert.Single(rows, r => r.Contains("battle reward", StringComparison.Ordinal));
        Assert.Single(rows, r => r.Contains("level 2 reached", StringComparison.Ordinal));
        Assert.Single(rows, r => r.Contains("daily login day 1", StringComparison.Ordinal));
        Assert.Single(rows, r => r.Contains(battle, StringComparison.Ordinal));
        Assert.Single(rows, r => r.Contains("expedition node 1 doubled", StringComparison.Ordinal));
    }

    private static async Task SignInAsync(Player player)
    {
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var version = player.SessionVersion;
            var login = await player.Client.LoginWithCustomIDAsync(new LoginWithCustomIDRequest { CustomId = player.CustomId, CreateAccount = true });
            if (login.Succeeded && version == player.SessionVersion && player.Client.IsClientLoggedIn()) return;
        }

        throw new InvalidOperationException($"no sign-in in {MaxAttempts} attempts");
    }

    /// <summary>Calls the function until a reply of the session it started in carries a result, as the game's queue retries.</summary>
    private static async Task<JsonElement> UntilAcknowledgedAsync(Player player, string function, object arguments)
    {
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            if (!player.Client.IsClientLoggedIn()) await SignInAsync(player);
            var version = player.SessionVersion;
            var outcome = await player.Client.ExecuteFunctionAsync(new ExecuteFunctionRequest { FunctionName = function, FunctionParameter = arguments });
            if (version != player.SessionVersion) continue; // stale: the game drops it and retries later
            if (outcome.Error is not null || outcome.Result!.Error is not null || outcome.Result.FunctionResult is not { } result) continue;
            if (result.TryGetProperty("walletSnapshotValid", out var valid) && valid.GetBoolean())
                player.Coins = result.GetProperty("coins").GetInt64();
            return result;
        }

        throw new InvalidOperationException($"{function} was not acknowledged in {MaxAttempts} attempts");
    }
}
