using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;
using Flaglings.Backend.Store;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Flaglings.Backend.Tests;

/// <summary>
/// A store written before every cosmetic grant kept its own row: the cosmetics its players won then lived only in
/// their "challengeRewardsData", and the upgrade brings them along once.
/// </summary>
public sealed class CosmeticImportTests
{
    // The last schema whose stores may hold such records.
    private const int OldSchema = 16;
    private const int Many = 1234;
    private const string Player = "old-player", Device = "old-device", Unreadable = "old-unreadable";
    private static readonly long Written = ContractHost.Start.AddDays(-3).ToUnixTimeMilliseconds();

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Cosmetics_an_older_store_listed_are_owned_after_the_upgrade_and_later_writes_import_nothing(string kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        // Won without a row then: 104 and 103 (also sold) in chests, 202 in a challenge; 101 bought, with its row;
        // 999 no cosmetic at all; 107 one of the game's catalogue the server never gives.
        const string record = "{\"UnlockedRewards\":[104,999,103,202,107,101],\"HatSelections\":[{\"countryDataId\":7,\"customHatDataId\":104}]}";
        await using (var old = Connect(store))
        {
            await old.OpenAsync();
            foreach (var (_, _, sql) in BackendStore.Migrations.Where(m => m.Version <= OldSchema))
                await Exec(old, sql);
            await Exec(old, $"CREATE TABLE {BackendStore.SchemaTable} (version BIGINT NOT NULL); INSERT INTO {BackendStore.SchemaTable} (version) VALUES ({OldSchema})");
            foreach (var account in new[] { Player, Unreadable })
            {
                await Exec(old, "INSERT INTO accounts (id, created_ms) VALUES (@a, @t)", ("@a", account), ("@t", Written));
                await Exec(old, "INSERT INTO wallets (account_id, coins, gems, blueprint_melee, blueprint_archer, blueprint_ranged, blueprint_cavalry) VALUES (@a, 0, 0, 0, 0, 0, 0)", ("@a", account));
            }
            await Exec(old, "INSERT INTO identities (kind, external_id, account_id, linked_ms) VALUES ('custom', @d, @a, @t)", ("@d", Device), ("@a", Player), ("@t", Written));
            await Exec(old, "INSERT INTO cosmetic_purchases (account_id, cosmetic_id, currency, price, granted_ms) VALUES (@a, 101, 'coins', 1200, @t)", ("@a", Player), ("@t", Written - 1000));
            foreach (var (account, value) in new[] { (Player, record), (Unreadable, "{\"UnlockedRewards\":[104") })
                await Exec(old, "INSERT INTO user_data (account_id, data_key, value, is_public, updated_ms) VALUES (@a, 'challengeRewardsData', @v, 0, @t)",
                    ("@a", account), ("@v", value), ("@t", Written));
            // Many more players, more than the import reads at once, each with a chest's hat.
            foreach (var table in new[] { "accounts (id, created_ms) SELECT 'many-' || i, 0", "user_data (account_id, data_key, value, is_public, updated_ms) SELECT 'many-' || i, 'challengeRewardsData', '{\"UnlockedRewards\":[104]}', 0, 0" })
                await Exec(old, $"INSERT INTO {table} FROM (WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {Many}) SELECT i FROM n) AS numbers");
        }

        var host = new ContractHost();
        await using (var server = await BackendServer.OpenAsync(host.Options(store.Spec)))
        {
            // A new device signs in and is answered every cosmetic the server knows it held, in the record's order,
            // with the selection as the player made it.
            var client = new ContractClient(call => server.HandleAsync(call), host);
            var player = await client.LoginCustomAsync(Device, create: false);
            var cosmetics = await CosmeticsAsync(client, player);
            Assert.Equal([104, 103, 202, 101], Unlocked(cosmetics));
            Assert.Equal(104, cosmetics.GetProperty("HatSelections")[0].GetProperty("customHatDataId").GetInt32());
            // Owned as a purchase is: the shop refuses the imported 103 before looking at the (empty) wallet.
            var purchase = (await client.FunctionAsync(player, CosmeticPurchaseFunction.Name, new JsonObject { ["cosmeticId"] = 103, ["requestId"] = "buy-103" })).Ok();
            Assert.Equal("cosmetic already owned", purchase.FunctionResult!.Value.GetProperty("error").GetString());

            // Written after the upgrade, a record lists one more; it is the player's copy and imports nothing.
            (await client.SendAsync("Client/UpdateUserData", new JsonObject
            {
                ["Data"] = new JsonObject { ["challengeRewardsData"] = "{\"UnlockedRewards\":[104,103,202,101,105]}" },
            }, player)).Ok();
            Assert.Equal([104, 103, 202, 101], Unlocked(await CosmeticsAsync(client, player)));
        }

        // Nor does the next start: the import ran with the upgrade and never again.
        await using (var server = await BackendServer.OpenAsync(host.Options(store.Spec)))
        {
            var client = new ContractClient(call => server.HandleAsync(call), host);
            Assert.Equal([104, 103, 202, 101], Unlocked(await CosmeticsAsync(client, await client.LoginCustomAsync(Device, create: false))));
        }
        Assert.Single(host.Log, line => line.Contains($"imported {Many + 3} cosmetic(s)", StringComparison.Ordinal));

        await using var after = Connect(store);
        await after.OpenAsync();
        await using var rows = after.CreateCommand();
        rows.CommandText = "SELECT account_id, cosmetic_id, currency, price, granted_ms FROM cosmetic_purchases WHERE account_id NOT LIKE 'many-%' ORDER BY account_id, cosmetic_id";
        var found = new List<(string, long, string, long, long)>();
        await using (var reader = await rows.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                found.Add((reader.GetString(0), Convert.ToInt64(reader.GetValue(1)), reader.GetString(2), Convert.ToInt64(reader.GetValue(3)), Convert.ToInt64(reader.GetValue(4))));
        await using (var many = after.CreateCommand())
        {
            many.CommandText = "SELECT count(DISTINCT account_id) FROM cosmetic_purchases WHERE account_id LIKE 'many-%' AND cosmetic_id = 104";
            Assert.Equal(Many, Convert.ToInt64(await many.ExecuteScalarAsync()));
        }
        // Dated when the record was written; the purchase keeps its own row; the unreadable record gave nothing.
        Assert.Equal([(Player, 101L, "coins", 1200L, Written - 1000), (Player, 103L, CosmeticRecords.Imported, 0L, Written), (Player, 104L, CosmeticRecords.Imported, 0L, Written),
            (Player, 202L, CosmeticRecords.Imported, 0L, Written)], found);
    }

    private static async Task<JsonElement> CosmeticsAsync(ContractClient client, ContractPlayer player)
    {
        var sync = (await client.FunctionAsync(player, BootstrapSyncFunction.Name)).Ok().FunctionResult!.Value;
        using var document = JsonDocument.Parse(sync.GetProperty("challengeRewardsData").GetString()!);
        return document.RootElement.Clone();
    }

    private static IEnumerable<int> Unlocked(JsonElement record) => record.GetProperty("UnlockedRewards").EnumerateArray().Select(e => e.GetInt32());

    private static DbConnection Connect(TestStore store) => store.Kind == TestStore.Sqlite
        ? new SqliteConnection($"Data Source={store.FilePath};Pooling=False")
        : new NpgsqlConnection(store.Spec["postgres:".Length..]);

    private static async Task Exec(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        await command.ExecuteNonQueryAsync();
    }
}
