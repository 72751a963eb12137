/*
 * Compares AccountService.TablesOfAnAccount with the schema the server really creates. The server
 * is opened once on a new SQLite store and closed, then the database is read directly for tables
 * with an account_id column, and each of them must be in the list.
 */
using Flaglings.Backend.Accounts;
using Microsoft.Data.Sqlite;

namespace Flaglings.Backend.Tests;

/// <summary>Deleting an account must reach every table that keeps rows of one, including tables added later.</summary>
public sealed class AccountTablesTests
{
    [Fact]
    public async Task EveryTableWithAnAccountColumnIsClearedByADeletion()
    {
        await using var test = await TestStore.CreateAsync(TestStore.Sqlite);
        await (await BackendServer.OpenAsync(new ContractHost().Options(test.Spec))).DisposeAsync();

        var keeping = new List<string>();
        using (var connection = new SqliteConnection($"Data Source={test.FilePath};Pooling=False"))
        {
            connection.Open();
            var tables = new List<string>();
            using (var list = connection.CreateCommand())
            {
                list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
                using var reader = list.ExecuteReader();
                while (reader.Read()) tables.Add(reader.GetString(0));
            }

            foreach (var table in tables)
            {
                using var columns = connection.CreateCommand();
                columns.CommandText = $"SELECT name FROM pragma_table_info('{table}')";
                using var reader = columns.ExecuteReader();
                // Only the exact name account_id marks a table as keeping rows of an account.
                while (reader.Read())
                    if (reader.GetString(0) == "account_id") keeping.Add(table);
            }
        }

        // Pooled connections keep the database file open until their pools are cleared.
        SqliteConnection.ClearAllPools();
        // Without this, a schema with no matching table would pass the next assert.
        Assert.NotEmpty(keeping);
        Assert.Empty(keeping.Except(AccountService.TablesOfAnAccount));
    }
}
