using Npgsql;

namespace Flaglings.Backend.Tests;

/// <summary>
/// A fresh, empty store of either kind for one test: a file in a temporary folder, or a schema of its own in
/// the PostgreSQL database named by FLAGLINGS_POSTGRES. Without that variable PostgreSQL tests skip, unless
/// FLAGLINGS_REQUIRE_POSTGRES=1 asks for them, in which case they fail.
/// </summary>
public sealed class TestStore : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static readonly TheoryData<string> Kinds = new(Sqlite, Postgres);

    private readonly string? _folder;
    private readonly string? _schema;
    private readonly string? _adminConnection;

    private TestStore(string kind, string spec, string? folder, string? schema, string? adminConnection)
    {
        Kind = kind;
        Spec = spec;
        _folder = folder;
        _schema = schema;
        _adminConnection = adminConnection;
    }

    public string Kind { get; }

    /// <summary>The store as the server options take it.</summary>
    public string Spec { get; }

    /// <summary>The SQLite file, for tests that look at it.</summary>
    public string FilePath => Spec["sqlite:".Length..];

    public static async Task<TestStore> CreateAsync(string kind)
    {
        if (kind == Sqlite)
        {
            var folder = Path.Combine(Path.GetTempPath(), "flaglings-backend-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new TestStore(kind, "sqlite:" + Path.Combine(folder, "store.db"), folder, null, null);
        }
        var connection = PostgresConnectionOrSkip();
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var data = NpgsqlDataSource.Create(connection))
        await using (var command = data.CreateCommand($"CREATE SCHEMA {schema}"))
            await command.ExecuteNonQueryAsync();
        var builder = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema };
        return new TestStore(kind, "postgres:" + builder.ConnectionString, null, schema, connection);
    }

    public static string PostgresConnectionOrSkip()
    {
        var connection = Environment.GetEnvironmentVariable("FLAGLINGS_POSTGRES");
        if (!string.IsNullOrWhiteSpace(connection))
            return connection;
        if (Environment.GetEnvironmentVariable("FLAGLINGS_REQUIRE_POSTGRES") == "1")
            Assert.Fail("FLAGLINGS_REQUIRE_POSTGRES=1 but FLAGLINGS_POSTGRES holds no connection string.");
        Skip.If(true, "PostgreSQL tests skipped: set FLAGLINGS_POSTGRES to a connection string to run them.");
        return "";
    }

    public async ValueTask DisposeAsync()
    {
        if (_folder != null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
        if (_schema != null)
        {
            await using var data = NpgsqlDataSource.Create(_adminConnection!);
            await using var command = data.CreateCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE");
            await command.ExecuteNonQueryAsync();
        }
    }
}
