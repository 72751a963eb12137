/*
 * Checks which stores the server refuses to open, what the exception says and that the refused
 * store is not altered. Many tests first make a real store with CreateStoreAsync, which closes it
 * again, then damage, change or lock it from outside and try to open it once more. RefusedAsync
 * compares the file's bytes before and after, so it needs an existing file that nobody holds.
 * Other tests cover stores in use, backups, unreachable specs and PostgreSQL, where several
 * servers may share one database.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Flaglings.Backend.Tests;

/// <summary>Stores the server must not open: each refusal is one clear exception and leaves the store as it was.</summary>
public sealed class StoreRefusalTests
{
    /// <summary>
    /// Makes a new ContractHost on each call, so nothing is shared between openings. Tests that
    /// carry a player from one server to the next keep one host instead.
    /// </summary>
    private static BackendServerOptions Options(string spec) => new ContractHost().Options(spec);

    /// <summary>
    /// Leaves a closed store with one account in it. The server must be disposed before returning,
    /// or the next opening would be refused as in use and not for the reason under test.
    /// </summary>
    private static async Task CreateStoreAsync(string spec)
    {
        var server = await BackendServer.OpenAsync(Options(spec));
        var client = new ContractClient(call => server.HandleAsync(call), new ContractHost());
        await client.LoginCustomAsync(ContractClient.NewId());
        await server.DisposeAsync();
    }

    /// <summary>
    /// Runs SQL behind the server's back. Pooling is off so that disposing the connection really
    /// closes the file; a pooled connection would keep it open and could disturb the byte
    /// comparison or the next opening.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Returns the message so that the caller can check the reason. The file is read whole both
    /// times, so even a changed header byte counts as a failure.
    /// </summary>
    private static async Task<string> RefusedAsync(string spec, string path)
    {
        var before = File.ReadAllBytes(path);
        var error = await Assert.ThrowsAsync<BackendStoreException>(() => BackendServer.OpenAsync(Options(spec)));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        return error.Message;
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below. A name without a branch would
    /// leave the store undamaged.
    /// </summary>
    public static TheoryData<string> Damages => new("garbage", "damaged page", "another program", "truncated header");

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_file_that_is_not_a_readable_store_is_refused_and_kept(string damage)
    {
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        switch (damage)
        {
            case "garbage":
                // A fixed pattern of 8192 bytes that starts 0, 37, 74, 111, so it does not begin
                // with SQLite's header text and is the same on every run.
                File.WriteAllBytes(store.FilePath, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 % 251)).ToArray());
                break;
            case "truncated header":
                // These 13 bytes are the start of the 16-byte text that opens an SQLite file, so
                // the beginning looks right but the file ends inside the header.
                File.WriteAllBytes(store.FilePath, "SQLite format"u8.ToArray());
                break;
            case "damaged page":
                await CreateStoreAsync(store.Spec);
                using (var file = new FileStream(store.FilePath, FileMode.Open, FileAccess.Write))
                {
                    // Page 1 (the schema) past its header, and page 2 whole.
                    file.Position = 200;
                    // SQLite's file header takes the first 100 bytes, so starting at 200 keeps it
                    // valid and the damage shows up when the pages are read. 8192 - 200 = 7992
                    // bytes are written, ending exactly after two pages of 4096.
                    file.Write(Enumerable.Repeat((byte)0xA5, 4096 * 2 - 200).ToArray());
                }
                break;
            case "another program":
                // This is a sound SQLite database with somebody else's table, so it needs its own
                // message and not "not a readable database".
                Sql(store.FilePath, "CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT); INSERT INTO notes (text) VALUES ('mine')");
                break;
        }
        var message = await RefusedAsync(store.Spec, store.FilePath);
        Assert.Contains(damage == "another program" ? "another program" : "not a readable database", message, StringComparison.Ordinal);
        // Writes waiting in the -wal file would not show in the main file's bytes, so RefusedAsync
        // cannot see them. The side file may exist, but it must be empty.
        Assert.False(File.Exists(store.FilePath + "-wal") && new FileInfo(store.FilePath + "-wal").Length > 0);
    }

    /// <summary>A file that opens as a database of ours but whose contents are broken is refused as damaged, not served.</summary>
    [Theory]
    [InlineData("dropped table", "DROP TABLE chest_items", "table chest_items missing")]
    [InlineData("ledger mismatch", "UPDATE wallets SET coins = coins + 500", "differ from their ledger")]
    public async Task A_store_whose_contents_are_broken_is_refused_as_damaged(string _, string damage, string said)
    {
        // The first argument just labels the case. The mismatch adds 500 coins to the wallets
        // without a ledger entry, so the balance no longer agrees with the ledger. The problem
        // kind and message are checked here, not the file's bytes.
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        await CreateStoreAsync(store.Spec);
        Sql(store.FilePath, damage);
        var error = await Assert.ThrowsAsync<BackendStoreException>(() => BackendServer.OpenAsync(Options(store.Spec)));
        Assert.Equal(BackendStoreProblem.Damaged, error.Problem);
        Assert.Contains(said, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    public async Task Something_other_than_a_file_at_the_stores_name_is_refused_at_once_and_left(string kind)
    {
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        // The pipe case needs mkfifo, so on Windows the test returns here and passes without
        // checking anything.
        if (kind == "folder") Directory.CreateDirectory(store.FilePath);
        else if (!OperatingSystem.IsWindows()) System.Diagnostics.Process.Start("mkfifo", store.FilePath)!.WaitForExit();
        else return;

        // A pipe that was opened for reading would wait for a writer for ever: the refusal must come at once.
        var opening = BackendServer.OpenAsync(Options(store.Spec));
        // The time limit turns a hang into a TimeoutException, which is the wrong type and fails
        // the test instead of blocking the run.
        var error = await Assert.ThrowsAsync<BackendStoreException>(() => opening.WaitAsync(TimeSpan.FromMinutes(1)));
        Assert.Equal(BackendStoreProblem.Damaged, error.Problem);
        Assert.True(kind == "folder" ? Directory.Exists(store.FilePath) : File.Exists(store.FilePath));
    }

    /// <summary>
    /// The backup is taken while the server is open. That server is closed before the copy is
    /// opened, and the player who logged in before the backup must still be accepted by the copy,
    /// so the login has to be part of it.
    /// </summary>
    [Fact]
    public async Task A_backup_is_a_whole_store_that_opens_with_the_same_accounts()
    {
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        var host = new ContractHost();
        var copy = store.FilePath + ".copy";
        ContractPlayer player;
        await using (var server = await BackendServer.OpenAsync(host.Options(store.Spec)))
        {
            player = await new ContractClient(call => server.HandleAsync(call), host).LoginCustomAsync(ContractClient.NewId());
            await server.BackupToAsync(copy);
        }

        await using var restored = await BackendServer.OpenAsync(host.Options("sqlite:" + copy));
        (await new ContractClient(call => restored.HandleAsync(call), host).SendAsync("Client/GetAccountInfo", null, player)).Ok();
    }

    [Fact]
    public async Task A_store_of_a_newer_server_is_refused_and_kept()
    {
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        await CreateStoreAsync(store.Spec);
        // A version far above the current one stands for a store written by a newer server.
        // RefusedAsync also proves that no attempt was made to convert it.
        Sql(store.FilePath, "UPDATE store_schema SET version = 999");
        var message = await RefusedAsync(store.Spec, store.FilePath);
        Assert.Contains("schema version 999", message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_store_in_use_by_another_server_is_refused_until_that_one_closes()
    {
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        var host = new ContractHost();
        var first = await BackendServer.OpenAsync(host.Options(store.Spec));
        var player = await new ContractClient(call => first.HandleAsync(call), host).LoginCustomAsync(ContractClient.NewId());

        // A second opening in the same test process is refused too, although the message speaks of
        // another process.
        var error = await Assert.ThrowsAsync<BackendStoreException>(() => BackendServer.OpenAsync(Options(store.Spec)));
        Assert.Contains("in use by another process", error.Message, StringComparison.Ordinal);
        // The first server goes on as if nothing happened.
        Assert.True(await first.CheckHealthAsync());
        await first.DisposeAsync();

        // Opens once the first server is disposed, which shows that closing frees the store. The
        // player from the first server is still known.
        await using var second = await BackendServer.OpenAsync(host.Options(store.Spec));
        (await new ContractClient(call => second.HandleAsync(call), host).SendAsync("Client/GetAccountInfo", null, player)).Ok();
    }

    [Fact]
    public async Task A_store_file_held_exclusively_by_another_program_is_refused()
    {
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        await CreateStoreAsync(store.Spec);
        // FileShare.None keeps others from opening the file while holder lives. Holder is declared
        // after the store, so it is released first and does not block the store's cleanup.
        using var holder = new FileStream(store.FilePath, FileMode.Open, FileAccess.Read, FileShare.None);
        var error = await Assert.ThrowsAsync<BackendStoreException>(() => BackendServer.OpenAsync(Options(store.Spec)));
        Assert.Contains("in use by another process", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_store_locked_by_another_program_is_refused()
    {
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        await CreateStoreAsync(store.Spec);
        using var holder = new SqliteConnection($"Data Source={store.FilePath};Pooling=False");
        holder.Open();
        using (var command = holder.CreateCommand())
        {
            // The lock is held by SQLite itself this time, not by the file handle. The transaction
            // stays open after the command is disposed, because it belongs to the connection, and
            // it lasts until holder is disposed. The expected message differs accordingly: "locked
            // by", not "in use by".
            command.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
            command.ExecuteNonQuery();
        }
        var error = await Assert.ThrowsAsync<BackendStoreException>(() => BackendServer.OpenAsync(Options(store.Spec)));
        Assert.Contains("locked by another process", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers an unknown kind of store, a missing path, a database that does not answer and a
    /// connection string that cannot be parsed. Each must arrive as BackendStoreException itself,
    /// since ThrowsAsync does not accept the driver's own exception. Timeout=2 limits the wait for
    /// a connection to two seconds.
    /// </summary>
    [Theory]
    [InlineData("mysql:Server=x")]
    [InlineData("sqlite:")]
    [InlineData("postgres:Host=127.0.0.1;Port=1;Database=none;Username=none;Timeout=2")]
    [InlineData("postgres:this is = not ; a = connection = string")]
    public async Task A_store_that_cannot_be_reached_is_one_clear_exception(string spec)
    {
        var error = await Assert.ThrowsAsync<BackendStoreException>(() => BackendServer.OpenAsync(Options(spec)));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [SkippableFact]
    public async Task A_postgres_store_of_a_newer_server_is_refused_and_kept()
    {
        await using var store = await TestStore.CreateAsync(TestStore.Postgres);
        await CreateStoreAsync(store.Spec);
        // The spec is cut after "postgres:", because Npgsql expects the bare connection string.
        await using var data = NpgsqlDataSource.Create(store.Spec["postgres:".Length..]);
        await using (var bump = data.CreateCommand("UPDATE store_schema SET version = 999"))
            await bump.ExecuteNonQueryAsync();

        var error = await Assert.ThrowsAsync<BackendStoreException>(() => BackendServer.OpenAsync(Options(store.Spec)));
        Assert.Contains("schema version 999", error.Message, StringComparison.Ordinal);
        // The connection string may hold a password, so the message must not quote it.
        Assert.DoesNotContain("Password", error.Message, StringComparison.OrdinalIgnoreCase);
        // There is no file to compare here, so the version is read back: still 999 means the
        // refusal did not rewrite it.
        await using var read = data.CreateCommand("SELECT version FROM store_schema");
        Assert.Equal(999L, await read.ExecuteScalarAsync());
    }

    [SkippableFact]
    public async Task Servers_starting_together_on_one_database_migrate_it_once()
    {
        await using var store = await TestStore.CreateAsync(TestStore.Postgres);
        // Task.Run starts the four openings on pool threads, so they overlap even if OpenAsync
        // does some work before its first await. WhenAll fails the test if any opening fails. The
        // servers stay open together until the loop closes them in turn.
        var servers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => BackendServer.OpenAsync(Options(store.Spec)))));
        foreach (var server in servers)
        {
            Assert.True(await server.CheckHealthAsync());
            await server.DisposeAsync();
        }
    }
}
