using System.Data.Common;

namespace Flaglings.Backend.Store;

/// <summary>
/// One open transaction of a store with the few command shapes the server uses. Every value travels as a
/// parameter; SQL text is never built from request data. A read transaction refuses every write.
/// </summary>
internal sealed class Tx
{
    private readonly DbConnection _connection;
    private readonly DbTransaction _transaction;
    private readonly CommandCache? _cache;

    /// <param name="cache">The connection's prepared commands, kept across transactions; null when the store prepares on its own.</param>
    public Tx(DbConnection connection, DbTransaction transaction, bool locksRows, bool readOnly, CommandCache? cache = null)
    {
        _connection = connection;
        _transaction = transaction;
        _cache = cache;
        LocksRows = locksRows;
        ReadOnly = readOnly;
    }

    /// <summary>Whether rows can be locked for the transaction ("FOR UPDATE"); the embedded store writes one transaction at a time and needs none.</summary>
    public bool LocksRows { get; }

    public bool ReadOnly { get; }

    private DbCommand Rent(string sql, (string Name, object? Value)[] parameters)
    {
        if (_cache?.Take(sql) is { } cached)
        {
            cached.Transaction = _transaction;
            foreach (var (name, value) in parameters)
                cached.Parameters[name].Value = value ?? DBNull.Value;
            return cached;
        }
        var command = _connection.CreateCommand();
        command.Transaction = _transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private void Return(DbCommand command)
    {
        if (_cache is null || !_cache.Keep(command))
            command.Dispose();
    }

    private void RequireWritable()
    {
        if (ReadOnly)
            throw new InvalidOperationException("A read transaction cannot write.");
    }

    public async Task<int> ExecAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        RequireWritable();
        var command = Rent(sql, parameters);
        try
        {
            return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            Return(command);
        }
    }

    public async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        var command = Rent(sql, parameters);
        try
        {
            var value = await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
            return value is DBNull ? null : value;
        }
        finally
        {
            Return(command);
        }
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        var command = Rent(sql, parameters);
        try
        {
            await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            var rows = new List<T>();
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
                rows.Add(map(reader));
            return rows;
        }
        finally
        {
            Return(command);
        }
    }

    public async Task<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string Name, object? Value)[] parameters)
        where T : class
    {
        var rows = await QueryAsync(sql, map, ct, parameters).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>A write that answers rows ("... RETURNING ...").</summary>
    public Task<T?> WriteSingleAsync<T>(string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string Name, object? Value)[] parameters)
        where T : class
    {
        RequireWritable();
        return QuerySingleAsync(sql, map, ct, parameters);
    }

    /// <summary>
    /// Holds the account until the transaction ends, so two calls of one player never interleave; false when
    /// the account does not exist.
    /// </summary>
    public async Task<bool> LockAccountAsync(string accountId, CancellationToken ct)
    {
        var sql = LocksRows ? "SELECT id FROM accounts WHERE id = @id FOR UPDATE" : "SELECT id FROM accounts WHERE id = @id";
        return await ScalarAsync(sql, ct, ("@id", accountId)).ConfigureAwait(false) != null;
    }

    public static long Long(DbDataReader reader, int ordinal) => Convert.ToInt64(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    public static string? Text(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static long? NullableLong(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : Long(reader, ordinal);
}

/// <summary>
/// The commands one connection has prepared, by their SQL text, so a statement the server runs again is not
/// compiled again. The connection is used by one transaction at a time, and so is its cache. Only the server's
/// own short statements are kept (migrations and the like are prepared once and let go), up to a bound.
/// </summary>
internal sealed class CommandCache : IDisposable
{
    private const int MaxCommands = 256;
    private const int MaxSqlLength = 1000;

    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    private readonly HashSet<DbCommand> _lent = [];

    public DbCommand? Take(string sql)
    {
        if (!_commands.TryGetValue(sql, out var command) || !_lent.Add(command))
            return null;
        return command;
    }

    /// <summary>Takes back a command after its use; false when it is not kept and the caller disposes it.</summary>
    public bool Keep(DbCommand command)
    {
        if (_lent.Remove(command))
            return true;
        if (command.CommandText.Length > MaxSqlLength || _commands.Count >= MaxCommands || _commands.ContainsKey(command.CommandText))
            return false;
        _commands[command.CommandText] = command;
        return true;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
            command.Dispose();
        _commands.Clear();
        _lent.Clear();
    }
}
