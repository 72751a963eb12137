using System.Data;
using Npgsql;

namespace Flaglings.Backend.Store;

/// <summary>
/// The hosted store: PostgreSQL through a pooled data source. The server keeps nothing between requests, so
/// several server processes may share one database; per-player order comes from a row lock on the account.
/// </summary>
internal sealed class PostgresStore : BackendStore
{
    // Taken while migrating, so servers starting together apply the migrations once.
    private const long MigrationLockKey = 0x466C61676C696E67;
    private const int Attempts = 5;

    private readonly NpgsqlDataSource _dataSource;
    private readonly string _description;

    private PostgresStore(NpgsqlDataSource dataSource, string description)
    {
        _dataSource = dataSource;
        _description = description;
    }

    public override string Description => _description;

    public static async Task<PostgresStore> OpenPostgresAsync(string connectionString, IReadOnlyDictionary<int, MigrationStep> steps, CancellationToken ct)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new BackendStoreException("The PostgreSQL connection string cannot be read: " + e.Message, e);
        }
        // Described without the password.
        var description = $"postgres://{builder.Host}:{builder.Port}/{builder.Database}";
        // The server runs the same few statements over and over: each connection prepares them once they repeat.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 128;
            builder.AutoPrepareMinUsages = 2;
        }
        var store = new PostgresStore(NpgsqlDataSource.Create(builder.ConnectionString), description);
        try
        {
            await store.PrepareAsync(steps, ct).ConfigureAwait(false);
            return store;
        }
        catch (BackendStoreException)
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw new BackendStoreException($"The store {description} cannot be opened: {e.Message}", e);
        }
    }

    private Task PrepareAsync(IReadOnlyDictionary<int, MigrationStep> steps, CancellationToken ct) => RunAsync(async tx =>
    {
        await tx.ExecAsync("SELECT pg_advisory_xact_lock(@key)", ct, ("@key", MigrationLockKey)).ConfigureAwait(false);
        long version = 0;
        if (await tx.ScalarAsync($"SELECT to_regclass('{SchemaTable}')::text", ct).ConfigureAwait(false) != null)
            version = Convert.ToInt64(await tx.ScalarAsync($"SELECT coalesce(max(version), 0) FROM {SchemaTable}", ct).ConfigureAwait(false),
                System.Globalization.CultureInfo.InvariantCulture);
        CheckVersion(version);
        if (version < LatestVersion)
            await MigrateAsync(tx, version, steps, ct).ConfigureAwait(false);
        return 0;
    }, ct);

    public override async Task<T> RunAsync<T>(Func<Tx, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct).ConfigureAwait(false);
            try
            {
                var result = await work(new Tx(connection, transaction, locksRows: true, readOnly: false)).ConfigureAwait(false);
                await transaction.CommitAsync(ct).ConfigureAwait(false);
                return result;
            }
            catch (PostgresException e) when (attempt >= Attempts && IsRetryable(e))
            {
                throw new BackendStoreException($"The store {_description} stayed contended after {Attempts} attempts.", e, isContention: true);
            }
            catch (PostgresException e) when (IsRetryable(e))
            {
                // Two requests raced for the same new row, or the database chose this one to break a deadlock:
                // the whole transaction runs again and now sees the other's row.
                await transaction.RollbackAsync(CancellationToken.None).ConfigureAwait(false);
            }
        }
    }

    public override async Task<T> ReadAsync<T>(Func<Tx, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        // One snapshot for all the reads; a transaction that writes nothing needs no flush at its end.
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);
        var result = await work(new Tx(connection, transaction, locksRows: false, readOnly: true)).ConfigureAwait(false);
        await transaction.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    private static bool IsRetryable(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;

    public override async Task<bool> CheckHealthAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
            await using var command = new NpgsqlCommand("SELECT 1", connection);
            return await command.ExecuteScalarAsync(ct).ConfigureAwait(false) != null;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            return false;
        }
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
