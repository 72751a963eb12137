namespace Flaglings.Backend.Store;

/// <summary>
/// A store of the server: every request runs as one transaction through <see cref="RunAsync{T}"/>. Both stores
/// take their schema from the same numbered migrations, applied at open in one transaction.
/// </summary>
/// <summary>
/// A part of a migration the SQL cannot do alike on both stores (reading the JSON of the players' records): run
/// once, in the migration's transaction, after the SQL of its version.
/// </summary>
internal delegate Task MigrationStep(Tx tx, CancellationToken ct);

internal abstract class BackendStore : IAsyncDisposable
{
    public const string SchemaTable = "store_schema";

    public abstract string Description { get; }

    /// <summary>Runs the work in one transaction: committed when it returns, rolled back when it throws.</summary>
    public abstract Task<T> RunAsync<T>(Func<Tx, Task<T>> work, CancellationToken ct);

    /// <summary>
    /// Runs reads only, on one consistent snapshot of what was committed, without waiting for the writers; any
    /// write in the work throws. A reply read this way is one the same reads would give just before or after
    /// any write running beside it, so it keeps every player's calls in an order.
    /// </summary>
    public abstract Task<T> ReadAsync<T>(Func<Tx, Task<T>> work, CancellationToken ct);

    public abstract Task<bool> CheckHealthAsync(CancellationToken ct);

    /// <summary>Writes a consistent copy of the whole store to a file; only a store in one file can.</summary>
    public virtual Task BackupToAsync(string destination, CancellationToken ct) =>
        throw new NotSupportedException($"The store {Description} is not a file to copy; back it up with its database's own tools.");

    public abstract ValueTask DisposeAsync();

    /// <param name="steps">The migrations' steps done in code, by the version they belong to (see <see cref="MigrationStep"/>).</param>
    public static async Task<BackendStore> OpenAsync(string location, IReadOnlyDictionary<int, MigrationStep> steps, CancellationToken ct)
    {
        foreach (var version in steps.Keys)
            if (!Migrations.Any(m => m.Version == version))
                throw new InvalidOperationException($"A migration step names version {version}, which no migration has.");
        if (location.StartsWith("sqlite:", StringComparison.Ordinal))
            return await SqliteStore.OpenSqliteAsync(location["sqlite:".Length..], steps, ct).ConfigureAwait(false);
        if (location.StartsWith("postgres:", StringComparison.Ordinal))
            return await PostgresStore.OpenPostgresAsync(location["postgres:".Length..], steps, ct).ConfigureAwait(false);
        throw new BackendStoreException("The store must be given as \"sqlite:PATH\" or \"postgres:CONNECTION STRING\".");
    }

    /// <summary>The migrations shipped with the server, in order of their numbers.</summary>
    public static IReadOnlyList<(int Version, string Name, string Sql)> Migrations { get; } = LoadMigrations();

    public static int LatestVersion => Migrations[^1].Version;

    private static List<(int, string, string)> LoadMigrations()
    {
        var assembly = typeof(BackendStore).Assembly;
        var list = new List<(int, string, string)>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith("Migrations.", StringComparison.Ordinal))
                continue;
            var name = resource["Migrations.".Length..];
            var version = int.Parse(name[..name.IndexOf('_')], System.Globalization.CultureInfo.InvariantCulture);
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            list.Add((version, name, reader.ReadToEnd()));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        for (var i = 0; i < list.Count; i++)
            if (list[i].Item1 != i + 1)
                throw new InvalidOperationException($"Migration {list[i].Item2} is out of sequence.");
        return list;
    }

    /// <summary>Refuses a store written by a newer server; run before anything is written.</summary>
    protected void CheckVersion(long version)
    {
        if (version > LatestVersion)
            throw new BackendStoreException(
                $"The store {Description} has schema version {version}, newer than this server's {LatestVersion}; update the server to open it.", BackendStoreProblem.Newer);
    }

    /// <summary>
    /// Applies the migrations above the stored version, each version's step in code after its SQL; the caller's
    /// transaction makes them all-or-nothing, and the stored version records that none of them runs again.
    /// </summary>
    protected static async Task MigrateAsync(Tx tx, long fromVersion, IReadOnlyDictionary<int, MigrationStep> steps, CancellationToken ct)
    {
        if (fromVersion == 0)
        {
            await tx.ExecAsync($"CREATE TABLE IF NOT EXISTS {SchemaTable} (version BIGINT NOT NULL)", ct).ConfigureAwait(false);
            await tx.ExecAsync($"DELETE FROM {SchemaTable}", ct).ConfigureAwait(false);
            await tx.ExecAsync($"INSERT INTO {SchemaTable} (version) VALUES (0)", ct).ConfigureAwait(false);
        }
        foreach (var (version, _, sql) in Migrations)
        {
            if (version <= fromVersion)
                continue;
            await tx.ExecAsync(sql, ct).ConfigureAwait(false);
            if (steps.TryGetValue(version, out var step))
                await step(tx, ct).ConfigureAwait(false);
            await tx.ExecAsync($"UPDATE {SchemaTable} SET version = @v", ct, ("@v", (long)version)).ConfigureAwait(false);
        }
    }
}
