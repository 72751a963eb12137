/*
 * Keeps the server's data in a single SQLite file. OpenSqliteAsync takes the lock file, checks the
 * file's header, opens the writing connection and lets PrepareAsync check and migrate the schema
 * before the store is handed out. From then on RunAsync, BackupToAsync and the health check take
 * turns on that connection through _gate, while ReadAsync borrows read-only connections from a
 * pool bounded by _readerSlots. DisposeAsync takes the gate and all the reader slots first, so it
 * closes nothing still in use.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace Flaglings.Backend.Store;

/// <summary>
/// The embedded store: one SQLite file in WAL mode with synchronous=FULL, written by one connection one
/// transaction at a time. The server holds an exclusive lock beside the file while it is open, so a second
/// process is told the store is in use instead of sharing it. Nothing is written before the file is known to be a
/// store this server can read.
/// </summary>
internal sealed partial class SqliteStore : BackendStore
{
    private const int BusyTimeoutMs = 5000;
    /// <summary>
    /// The 16 bytes a SQLite database file begins with, the closing zero byte included.
    /// </summary>
    private static readonly byte[] Header = Encoding.ASCII.GetBytes("SQLite format 3\0");

    private readonly SqliteConnection _connection;
    /// <summary>
    /// Serves the writing connection alone. Commands belong to the connection they were made on, so
    /// each Reader carries a cache of its own.
    /// </summary>
    private readonly CommandCache _commands = new();
    /// <summary>
    /// The open handle is the lock, not the presence of the file: the file stays on disk after
    /// closing and is simply opened again next time.
    /// </summary>
    private readonly FileStream _lock;
    /// <summary>
    /// Held for a whole write transaction or backup. It is not reentrant, so work that calls
    /// RunAsync on the same store from inside RunAsync would wait for itself for ever.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly string _path;

    // Readers beside the writer: WAL lets each read its own committed snapshot while the writer works, so a
    // read never waits in the writer's queue. Their reads run on the caller's thread, so a few are enough.
    private readonly System.Collections.Concurrent.ConcurrentBag<Reader> _readers = [];
    /// <summary>
    /// One slot per running read. As a reader goes back to the bag before its slot is freed, no
    /// more than MaxReaders connections are open at once.
    /// </summary>
    private readonly SemaphoreSlim _readerSlots = new(MaxReaders, MaxReaders);
    /// <summary>
    /// One slot per processor within 2 to 16: a single core still gets 2, and 32 cores get 16.
    /// </summary>
    private static readonly int MaxReaders = Math.Clamp(Environment.ProcessorCount, 2, 16);
    /// <summary>
    /// Set before DisposeAsync starts waiting, and volatile so that reads finishing on other
    /// threads see it and close their connection instead of pooling it.
    /// </summary>
    private volatile bool _disposed;

    private sealed class Reader(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection { get; } = connection;

        public CommandCache Commands { get; } = new();

        public void Dispose()
        {
            // The cached commands go before the connection they run on.
            Commands.Dispose();
            Connection.Dispose();
        }
    }

    private SqliteStore(string path, SqliteConnection connection, FileStream fileLock)
    {
        _path = path;
        _connection = connection;
        _lock = fileLock;
    }

    public override string Description => $"\"{_path}\"";

    /// <summary>
    /// The order matters: lock file, header check, connection, then schema. A failure after the
    /// lock is taken closes the connection and the lock here, because the caller never receives a
    /// store to dispose.
    /// </summary>
    public static async Task<SqliteStore> OpenSqliteAsync(string path, IReadOnlyDictionary<int, MigrationStep> steps, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new BackendStoreException("The SQLite store needs a file path (\"sqlite:PATH\").");
        // Made absolute so that readers opened later find the same file even if the working
        // directory changes.
        path = Path.GetFullPath(path);
        var described = $"\"{path}\"";
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        FileStream fileLock;
        try
        {
            // An exclusive lock of our own, on a file beside the store so the store's own locking is left to
            // SQLite on every system; the system releases it if the process dies.
            fileLock = new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new BackendStoreException($"The store {described} is in use by another process.", e, isContention: true);
        }
        catch (UnauthorizedAccessException e)
        {
            // UnauthorizedAccessException does not derive from IOException, so it needs its own
            // catch and is not reported as contention.
            throw new BackendStoreException($"The store {described} cannot be opened: access denied.", e);
        }

        SqliteConnection? connection = null;
        try
        {
            // Must come before the connection opens, since ReadWriteCreate would create a missing
            // file and SQLite would start working on a foreign one.
            CheckHeader(path, described);
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = BusyTimeoutMs / 1000,
            };
            connection = new SqliteConnection(builder.ToString());
            await connection.OpenAsync(ct).ConfigureAwait(false);
            var store = new SqliteStore(path, connection, fileLock);
            await store.PrepareAsync(steps, ct).ConfigureAwait(false);
            return store;
        }
        catch (SqliteException e)
        {
            // The connection closes before the lock is given up, so another process cannot take
            // the lock while this one still has the database open.
            connection?.Dispose();
            fileLock.Dispose();
            throw Translate(e, described);
        }
        catch
        {
            // Refusals raised by the checks, and cancellation, pass through unchanged after the
            // same clean-up.
            connection?.Dispose();
            fileLock.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Decides whether SQLite may touch the path at all. A missing or empty file passes as a new
    /// store; anything else must begin with the SQLite header.
    /// </summary>
    private static void CheckHeader(string path, string described)
    {
        // Tested first because File.Exists is false for a folder, which would then pass as a
        // missing file.
        if (Directory.Exists(path))
            throw new BackendStoreException($"The store {described} is a folder, not a file; it was left as it is.", BackendStoreProblem.Damaged);
        if (!File.Exists(path))
            return;
        FileStream file;
        try
        {
            // Read and write: opening a named pipe that way does not wait for a writer, so a pipe standing at the
            // store's name is refused below instead of holding the server up for ever. Nothing is written.
            file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (IOException e)
        {
            // Another program holds the file itself exclusively.
            throw new BackendStoreException($"The store {described} is in use by another process.", e, isContention: true);
        }
        // Closed on each way out, before SQLite opens the file. On POSIX systems closing any
        // handle of a file drops the process's record locks on it, so this check must not run
        // beside an open connection.
        using var _ = file;
        // Comes before Length, which throws on a stream that cannot seek.
        if (!file.CanSeek)
            throw new BackendStoreException($"The store {described} is not a regular file (a pipe or a device); it was left as it is.", BackendStoreProblem.Damaged);
        if (file.Length == 0)
            return;
        var buffer = new byte[Header.Length];
        var read = file.Read(buffer, 0, buffer.Length);
        // A file shorter than the header is refused as well: 10 bytes read are fewer than 16.
        if (read < Header.Length || !buffer.AsSpan().SequenceEqual(Header))
            throw new BackendStoreException($"The store {described} is not a readable database (damaged or another kind of file); it was left as it is.", BackendStoreProblem.Damaged);
    }

    private async Task PrepareAsync(IReadOnlyDictionary<int, MigrationStep> steps, CancellationToken ct)
    {
        // Reads only, until the schema is known to be ours and not newer.
        await ExecAsync($"PRAGMA busy_timeout = {BusyTimeoutMs}", ct).ConfigureAwait(false);
        // Together these two counts tell three cases apart: no tables is a new store, the schema
        // table present is one of ours, and other tables without it belong to another program.
        var tables = await ScalarLongAsync("SELECT count(*) FROM sqlite_master WHERE type = 'table'", ct).ConfigureAwait(false);
        var hasSchema = await ScalarLongAsync($"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{SchemaTable}'", ct).ConfigureAwait(false) > 0;
        long version = 0;
        // max over an empty table is NULL, which coalesce turns into 0, so the migrations then
        // start from the first.
        if (hasSchema)
            version = await ScalarLongAsync($"SELECT coalesce(max(version), 0) FROM {SchemaTable}", ct).ConfigureAwait(false);
        else if (tables > 0)
            throw new BackendStoreException($"The store {Description} is a database of another program; it was left as it is.", BackendStoreProblem.Damaged);
        // Before the content checks, because this server does not know which tables a newer schema
        // should have.
        CheckVersion(version);
        // quick_check answers a single "ok" or a row per problem; only the first row is read, and
        // it goes into the message.
        var integrity = await ScalarTextAsync("PRAGMA quick_check", ct).ConfigureAwait(false);
        if (!string.Equals(integrity, "ok", StringComparison.Ordinal))
            throw new BackendStoreException($"The store {Description} is damaged ({integrity}); it was left as it is.", BackendStoreProblem.Damaged);
        // Checked against the stored version, not the latest one, since the migrations have not
        // run yet. A store at version 0 has no contents to compare.
        if (version > 0)
            await CheckContentsAsync(version, ct).ConfigureAwait(false);

        await ExecAsync("PRAGMA journal_mode = WAL", ct).ConfigureAwait(false);
        await ExecAsync("PRAGMA synchronous = FULL", ct).ConfigureAwait(false);
        // All pending migrations share this one transaction, so a failure leaves the store at its
        // old version.
        if (version < LatestVersion)
            await RunAsync(async tx => { await MigrateAsync(tx, version, steps, ct).ConfigureAwait(false); return 0; }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// A sound file can still hold broken contents (a table gone, a balance changed beside its ledger); such a
    /// store is refused as damaged rather than served, so that nothing is paid or refused from a wrong balance.
    /// </summary>
    private async Task CheckContentsAsync(long version, CancellationToken ct)
    {
        // SQLite compares table names without regard to case, so the set does too.
        var present = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        await using (var command = _connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
                present.Add(reader.GetString(0));
        }
        // Comes before the wallet query, which would otherwise fail with a plain SQL error if one
        // of its tables were gone.
        var missing = TablesOfVersion(version).Where(t => !present.Contains(t)).Order(StringComparer.Ordinal).ToList();
        if (missing.Count > 0)
            throw new BackendStoreException($"The store {Description} is damaged (table {string.Join(", ", missing)} missing); it was left as it is.", BackendStoreProblem.Damaged);

        const string Sums = "SELECT account_id, sum(coins) AS coins, sum(gems) AS gems, sum(blueprint_melee) AS bm, sum(blueprint_archer) AS ba, " +
                            "sum(blueprint_ranged) AS br, sum(blueprint_cavalry) AS bc FROM wallet_ledger GROUP BY account_id";
        // Counts wallets with a balance that differs from the sum of their ledger rows. Rows of
        // +70 and -20 coins match a wallet of 50, while a wallet of 60 is counted. The left join
        // keeps wallets without ledger rows, and coalesce then expects them to hold 0 throughout.
        var off = await ScalarLongAsync(
            $"SELECT count(*) FROM wallets w LEFT JOIN ({Sums}) l ON l.account_id = w.account_id " +
            "WHERE coalesce(l.coins, 0) <> w.coins OR coalesce(l.gems, 0) <> w.gems OR coalesce(l.bm, 0) <> w.blueprint_melee " +
            "OR coalesce(l.ba, 0) <> w.blueprint_archer OR coalesce(l.br, 0) <> w.blueprint_ranged OR coalesce(l.bc, 0) <> w.blueprint_cavalry", ct).ConfigureAwait(false);
        if (off > 0)
            throw new BackendStoreException($"The store {Description} is damaged ({off} wallet(s) differ from their ledger); it was left as it is.", BackendStoreProblem.Damaged);
    }

    /// <summary>The tables the migrations up to <paramref name="version"/> create.</summary>
    private static IEnumerable<string> TablesOfVersion(long version)
    {
        // The schema table is created by MigrateAsync itself and not looked for in the migrations'
        // SQL, so it is put in by hand.
        var tables = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { SchemaTable };
        foreach (var (number, _, sql) in Migrations)
        {
            // Migrations are sorted by number, so the first one above the version ends the search.
            if (number > version)
                break;
            foreach (System.Text.RegularExpressions.Match m in CreatedTable().Matches(sql))
                tables.Add(m.Groups[1].Value);
            // Drops are applied after all the creates of the same migration, whatever their order
            // in the SQL. A table made by one migration and dropped by a later one is no longer
            // expected.
            foreach (System.Text.RegularExpressions.Match m in DroppedTable().Matches(sql))
                tables.Remove(m.Groups[1].Value);
        }
        return tables;
    }

    /// <summary>
    /// Group 1 is the unquoted name: "CREATE TABLE IF NOT EXISTS wallets" gives "wallets", because
    /// the optional part takes up the words in between. Tables that a MigrationStep creates in code
    /// are not seen.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"CREATE\s+TABLE\s+(?:IF\s+NOT\s+EXISTS\s+)?(\w+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex CreatedTable();

    [System.Text.RegularExpressions.GeneratedRegex(@"DROP\s+TABLE\s+(?:IF\s+EXISTS\s+)?(\w+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex DroppedTable();

    /// <summary>
    /// Copies the store, as one consistent snapshot, into a new database file at <paramref name="destination"/>
    /// through SQLite's online backup; the writers wait while it runs. The copy is flushed when it is closed.
    /// </summary>
    public override async Task BackupToAsync(string destination, CancellationToken ct)
    {
        // Holding the gate keeps write transactions out for the whole copy; reads go on, as they
        // do not use the gate.
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // Tested after the wait, because the store may have been closed while this call stood
            // in the queue.
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (File.Exists(destination))
                File.Delete(destination);
            await using var target = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = destination,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            await target.OpenAsync(ct).ConfigureAwait(false);
            // This call is synchronous: it occupies the thread until the copy is done and does not
            // watch ct.
            _connection.BackupDatabase(target);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Runs the work once, with no retry. If it throws, the transaction is disposed uncommitted and
    /// so rolled back, still before the gate is released. Row locks are not asked for because the
    /// gate lets in one writer at a time.
    /// </summary>
    public override async Task<T> RunAsync<T>(Func<Tx, Task<T>> work, CancellationToken ct)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // BEGIN IMMEDIATE: the write lock is taken at the start, so a transaction never fails half-way on it.
            await using var transaction = (SqliteTransaction)await _connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            var result = await work(new Tx(_connection, transaction, locksRows: false, readOnly: false, _commands)).ConfigureAwait(false);
            await transaction.CommitAsync(ct).ConfigureAwait(false);
            return result;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6 or 11 or 26)
        {
            // Only busy, locked, corrupt and not-a-database errors are translated; others, such as
            // a broken constraint, reach the caller as SqliteException.
            throw Translate(e, Description);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Does not take the gate, so changes of a write transaction still running are not seen here.
    /// The connection is read-only, which makes SQLite itself refuse a write in the work.
    /// </summary>
    public override async Task<T> ReadAsync<T>(Func<Tx, Task<T>> work, CancellationToken ct)
    {
        await _readerSlots.WaitAsync(ct).ConfigureAwait(false);
        Reader? reader = null;
        // Becomes true only after the commit, so a connection whose work failed in any way is
        // closed rather than used again.
        var healthy = false;
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            reader = _readers.TryTake(out var idle) ? idle : await OpenReaderAsync(ct).ConfigureAwait(false);
            // Deferred: the snapshot is taken at the first read and holds until the end.
            await using var transaction = reader.Connection.BeginTransaction(deferred: true);
            var result = await work(new Tx(reader.Connection, transaction, locksRows: false, readOnly: true, reader.Commands)).ConfigureAwait(false);
            await transaction.CommitAsync(ct).ConfigureAwait(false);
            healthy = true;
            return result;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6 or 11 or 26)
        {
            throw Translate(e, Description);
        }
        finally
        {
            // Null when the store was already closed or no connection could be opened; the slot
            // must be given back even then.
            if (reader != null)
            {
                if (healthy && !_disposed)
                    _readers.Add(reader);
                else
                    reader.Dispose();
            }
            // Last, after the reader is back in the bag: the next caller then finds it there
            // instead of opening another.
            _readerSlots.Release();
        }
    }

    /// <summary>
    /// Opens one more connection for ReadAsync, which calls it only when the bag is empty. The busy
    /// timeout belongs to a connection, so each reader sets it anew.
    /// </summary>
    private async Task<Reader> OpenReaderAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString());
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            await using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMs}";
            await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return new Reader(connection);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Goes through the writer's queue, so it also waits for a transaction in progress.
    /// Cancellation is not caught and reaches the caller instead of counting as unhealthy.
    /// </summary>
    public override async Task<bool> CheckHealthAsync(CancellationToken ct)
    {
        try
        {
            return await RunAsync(async tx => await tx.ScalarAsync("SELECT 1", ct).ConfigureAwait(false) != null, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SqliteException or BackendStoreException or InvalidOperationException)
        {
            return false;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        // Raised before the waits, so reads ending meanwhile close their own connections and later
        // ones are refused.
        _disposed = true;
        await _gate.WaitAsync().ConfigureAwait(false);
        // With the gate and each reader slot held, no transaction or read is running.
        // SemaphoreSlim has no way to wait for several slots at once, hence the loop.
        for (var i = 0; i < MaxReaders; i++)
            await _readerSlots.WaitAsync().ConfigureAwait(false);
        try
        {
            while (_readers.TryTake(out var reader))
                reader.Dispose();
            _commands.Dispose();
            await _connection.DisposeAsync().ConfigureAwait(false);
            // The lock file goes last, once the database is closed, so the next process to get the
            // lock finds the file free.
            await _lock.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            // Releasing lets callers still queued wake up rather than hang; reads and backups then
            // meet _disposed and throw.
            _readerSlots.Release(MaxReaders);
            _gate.Release();
        }
    }

    /// <summary>
    /// Codes 5 and 6 are SQLite's busy and locked, reported as contention; 11 and 26 are corrupt
    /// and not a database, reported as damage. The last arm is reached only while opening, as
    /// RunAsync and ReadAsync filter for these four codes.
    /// </summary>
    private static BackendStoreException Translate(SqliteException e, string described) => e.SqliteErrorCode switch
    {
        5 or 6 => new BackendStoreException($"The store {described} is locked by another process.", e, isContention: true),
        11 or 26 => new BackendStoreException($"The store {described} is not a readable database (damaged or another kind of file); it was left as it is.", e, problem: BackendStoreProblem.Damaged),
        _ => new BackendStoreException($"The store {described} cannot be opened: {e.Message}", e),
    };

    /// <summary>
    /// This and the two scalar helpers below use the writing connection without the gate. That
    /// holds only because they are called while the store is being opened, before anyone else has
    /// it; later work belongs in RunAsync.
    /// </summary>
    private async Task ExecAsync(string sql, CancellationToken ct)
    {
        await using var command = _connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Convert turns a missing row into 0 but throws on a database NULL, so a query that may yield
    /// NULL needs a coalesce.
    /// </summary>
    private async Task<long> ScalarLongAsync(string sql, CancellationToken ct)
    {
        await using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    private async Task<string?> ScalarTextAsync(string sql, CancellationToken ct)
    {
        await using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(await command.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }
}
