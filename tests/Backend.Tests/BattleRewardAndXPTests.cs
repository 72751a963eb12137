using Flaglings.Backend.Functions;
using Microsoft.Data.Sqlite;

namespace Flaglings.Backend.Tests;

/// <summary>What the reward functions answer when the store is busy, and the server's level curve.</summary>
public sealed class BattleRewardAndXPTests
{
    [Fact]
    public async Task A_store_held_by_another_writer_answers_the_wallet_contention_text()
    {
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        var host = new ContractHost();
        await using var server = await BackendServer.OpenAsync(host.Options(store.Spec));
        var client = new ContractClient(call => server.HandleAsync(call), host);
        var player = await client.LoginCustomAsync(ContractClient.NewId());
        await using var other = new SqliteConnection($"Data Source={store.FilePath};Pooling=False");
        await other.OpenAsync();
        await using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE";
            await begin.ExecuteNonQueryAsync();
        }

        // The server waits out the store's busy time, then says so in the text the client waits on without counting.
        var reply = (await client.FunctionAsync(player, BattleRewardFunction.SingleName, ContractCases.Reward("busy"))).Ok().FunctionResult!.Value;
        Assert.False(reply.GetProperty("success").GetBoolean());
        Assert.Equal("wallet_lock_busy", reply.GetProperty("error").GetString());
        Assert.False(reply.GetProperty("walletSnapshotValid").GetBoolean());

        await using (var rollback = other.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            await rollback.ExecuteNonQueryAsync();
        }

        // Sent again once the store is free, the reward is granted once.
        var again = (await client.FunctionAsync(player, BattleRewardFunction.SingleName, ContractCases.Reward("busy"))).Ok().FunctionResult!.Value;
        Assert.Equal(BattleRewardFunction.Draw(ContractCases.Win[2], player.PlayFabId, "busy"), again.GetProperty("coinsGranted").GetInt64());
    }

    [Fact]
    public void The_level_curve_matches_its_published_values()
    {
        var expected = new Dictionary<long, long> { [0] = 80, [1] = 91, [2] = 102, [3] = 114, [4] = 125, [5] = 136, [10] = 192, [20] = 304, [33] = 450 };
        foreach (var (level, xp) in expected) Assert.Equal(xp, XPRecord.XPForLevel(level));
    }
}
