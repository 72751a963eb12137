/*
 * Runs the game on data folders whose embedded store, backend.db, has been damaged in a chosen
 * way, and checks what the account reply tells the player and what is left on disk.
 * PlayedDataFolder plays once and is shared by the cases; each copies it, calls Damage, takes a
 * fingerprint with What, starts the game and waits in Settled before asserting. The copy comes
 * first because Damage alters the file in place, and the fingerprint must precede the start, since
 * the game may move or replace the store.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Flaglings.App.Tests;

/// <summary>
/// A data folder whose player has an account with coins and a crate, played once so that its store has backups;
/// each case copies it and damages what the store's place holds.
/// </summary>
public sealed class PlayedDataFolder : IDisposable
{
    public const string Email = "keeper@example.org";

    /// <summary>
    /// Plays the one session that the cases copy. The game has to quit before the folder is used,
    /// and the last check makes sure a backup exists, without which the restore cases could not
    /// work.
    /// </summary>
    public PlayedDataFolder()
    {
        using var game = AgentProcess.Start(Folder);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        var account = game.Result("account", new { action = "register", email = Email, password = "Kept-progress-1", username = "Keeper" });
        Assert.True(account.GetProperty("success").GetBoolean(), account.ToString());
        // The restore cases later expect exactly one crate, which is this one.
        Assert.True(game.Result("chests", new { action = "grant_free" }).GetProperty("success").GetBoolean());
        Coins = game.Result("account").GetProperty("coins").GetInt32();
        Assert.Equal(0, game.Quit());
        Assert.True(File.Exists(Path.Combine(Folder, "backend.db.backup")));
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so the path is already set when the
    /// game starts on it.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "flaglings-played-" + Guid.NewGuid().ToString("N"));

    public int Coins { get; }

    /// <summary>
    /// Copies the tree file by file, creating folders on the way. The target must not hold these
    /// files yet, as File.Copy without overwrite throws on an existing one.
    /// </summary>
    public string CopyTo(string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>
/// What the player meets at start for each state the embedded store's file can be in: the restore of the newest
/// backup (told on screen), or the reason the meta game is unavailable, and the balance; never a file overwritten.
/// </summary>
public sealed class StoreStateTests(PlayedDataFolder played) : IClassFixture<PlayedDataFolder>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each one damages a folder of its own while
    /// the played one stays as it was.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "flaglings-store-state-" + Guid.NewGuid().ToString("N"));

    private string Db => Path.Combine(_data, "backend.db");

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static void Sql(string path, string sql)
    {
        // With pooling off, disposing the connection closes the file, so this process does not
        // hold it when the game opens it.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Puts the copied store into the named state. A name not listed throws, so a misspelt case
    /// fails instead of testing an undamaged store.
    /// </summary>
    private void Damage(string state)
    {
        switch (state)
        {
            case "missing": File.Delete(Db); break;
            case "0 bytes": File.WriteAllBytes(Db, []); break;
            // Keeps the first third: of 90,000 bytes, 30,000 remain.
            case "truncated": File.WriteAllBytes(Db, File.ReadAllBytes(Db)[..(int)(new FileInfo(Db).Length / 3)]); break;
            case "random bytes": File.WriteAllBytes(Db, RandomNumberGenerator.GetBytes(40_000)); break;
            case "foreign":
                File.Delete(Db);
                // The result is a valid SQLite database that has none of the store's tables, so
                // being readable is not enough to pass for the store.
                Sql(Db, "CREATE TABLE recipes (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO recipes (name) VALUES ('soup')");
                break;
            case "newer schema": Sql(Db, "UPDATE store_schema SET version = 999"); break;
            case "dropped table": Sql(Db, "DROP TABLE chest_items"); break;
            // Only the balance in wallets is raised, with nothing else changed to account for it.
            case "ledger mismatch": Sql(Db, "UPDATE wallets SET coins = coins + 100000"); break;
            case "fifo":
                // The store has to go first, because mkfifo refuses a name that is taken.
                File.Delete(Db);
                System.Diagnostics.Process.Start("mkfifo", Db)!.WaitForExit();
                break;
            case "folder":
                File.Delete(Db);
                // The entry inside gives the folder a content to recognise: What returns
                // "folder:inside" for it, wherever it is moved.
                Directory.CreateDirectory(Path.Combine(Db, "inside"));
                break;
            default: throw new ArgumentException(state);
        }
        SqliteConnection.ClearAllPools();
    }

    /// <summary>Fingerprint of what stands at a path: a file's bytes, or what kind of thing it is (a pipe is never read).</summary>
    private static string What(string path)
    {
        // Folders are tested first because File.Exists is false for them and they would count as
        // "nothing". The names are sorted so that the order of enumeration can't change the
        // result.
        if (Directory.Exists(path)) return "folder:" + string.Join(",", Directory.EnumerateFileSystemEntries(path).Select(Path.GetFileName).Order());
        if (!File.Exists(path)) return "nothing";
        // On Unix File.Exists also holds for a pipe, and reading one that has no writer would
        // block, so its kind is asked before any byte is read.
        if (!OperatingSystem.IsWindows() && System.Diagnostics.Process.Start("test", ["-p", path]).WaitForExitAndCode() == 0) return "pipe";
        var bytes = File.ReadAllBytes(path);
        return bytes.Length == 0 ? "empty" : Convert.ToHexString(SHA256.HashData(bytes));
    }

    /// <summary>The account reply once the start has settled: signed in, told something, or given a reason, with a balance shown.</summary>
    private static JsonElement Settled(AgentProcess game)
    {
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        return game.StepUntil(() => game.Result("account"), account =>
        {
            // A balance of "..." or none is still loading. Once one is shown, a sign-in, a message
            // or a reason must come with it.
            var settled = account.GetProperty("coins_shown").GetString() is { Length: > 0 } shown && shown != "..."
                && (account.GetProperty("signed_in").GetBoolean() || account.GetProperty("told").GetArrayLength() > 0
                    || account.GetProperty("meta_status").GetString() is { Length: > 0 });
            // A signed-in reply must also have its balance from the server; until then the polling
            // goes on, as the coins could still be the device's own.
            return settled && (!account.GetProperty("signed_in").GetBoolean() || account.GetProperty("wallet_source").GetString() == "server");
        }, "The start did not settle");
    }

    /// <summary>
    /// "newer schema" is not among these: that store is left in place even when backups exist.
    /// </summary>
    public static TheoryData<string> RestoredStates => new("missing", "0 bytes", "truncated", "random bytes", "foreign", "dropped table", "ledger mismatch", "fifo", "folder");

    [Theory]
    [MemberData(nameof(RestoredStates))]
    public void A_missing_empty_or_damaged_store_is_restored_from_its_backup_told_on_screen_and_the_damaged_one_kept(string state)
    {
        // Windows has no mkfifo, so the case passes there without a check.
        if (state == "fifo" && OperatingSystem.IsWindows()) return;
        played.CopyTo(_data);
        Damage(state);
        var before = What(Db);

        using var game = AgentProcess.Start(_data);
        var account = Settled(game);

        Assert.True(account.GetProperty("signed_in").GetBoolean(), account.ToString());
        // For "ledger mismatch" this also shows that the 100000 added coins did not survive the
        // restore.
        Assert.Equal(played.Coins, account.GetProperty("coins").GetInt32());
        Assert.Equal(played.Coins.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), account.GetProperty("coins_shown").GetString());
        Assert.Contains(account.GetProperty("told").EnumerateArray(), t => t.GetString()!.StartsWith("Progress restored: ", StringComparison.Ordinal));
        Assert.Equal("", account.GetProperty("meta_status").GetString());
        Assert.Single(game.Result("chests").GetProperty("chests").EnumerateArray());
        Assert.Equal(0, game.Quit());

        // What stood there is kept whole beside the store, unless there was nothing to keep.
        var kept = Directory.EnumerateFileSystemEntries(_data, "backend.db.damaged-*").ToList();
        // "missing" gives "nothing" and "0 bytes" gives "empty", so no copy is expected for them.
        // Any other state must leave exactly one, with the same fingerprint as before the start.
        if (before is "nothing" or "empty") Assert.Empty(kept);
        else Assert.Equal(before, What(Assert.Single(kept)));
    }

    [Theory]
    [InlineData("newer schema", true, "newer version of Flaglings")]
    [InlineData("random bytes", false, "damaged and no backup could replace it")]
    [InlineData("folder", false, "damaged and no backup could replace it")]
    public void A_store_that_may_not_or_cannot_be_replaced_is_left_as_it_is_and_the_hub_says_why_with_the_devices_balance(string state, bool withBackups, string reason)
    {
        played.CopyTo(_data);
        // "newer schema" keeps its backups, which proves the store is spared although a
        // replacement was at hand; the damaged ones lose theirs so that nothing can be restored.
        if (!withBackups)
            foreach (var backup in Directory.EnumerateFiles(_data, "backend.db.backup*")) File.Delete(backup);
        Damage(state);
        var before = What(Db);

        using var game = AgentProcess.Start(_data);
        var account = Settled(game);

        Assert.False(account.GetProperty("signed_in").GetBoolean());
        Assert.Contains(reason, account.GetProperty("meta_status").GetString(), StringComparison.Ordinal);
        Assert.Equal(played.Coins, account.GetProperty("coins").GetInt32());
        Assert.Equal(0, game.Quit());
        // Compared after the game has quit, so a write during shutdown would be noticed too.
        Assert.Equal(before, What(Db));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_data, "backend.db.damaged-*"));
    }

    [Fact]
    public void Without_a_backup_a_lost_store_leaves_the_player_signed_out_told_that_the_progress_was_not_found_and_free_to_start_as_a_guest()
    {
        played.CopyTo(_data);
        foreach (var backup in Directory.EnumerateFiles(_data, "backend.db.backup*")) File.Delete(backup);
        // With store and backups both gone, the rest of the data folder still comes from the
        // played session.
        Damage("missing");

        using var game = AgentProcess.Start(_data);
        var account = Settled(game);

        Assert.False(account.GetProperty("signed_in").GetBoolean());
        Assert.Contains(account.GetProperty("told").EnumerateArray(), t => t.GetString()!.StartsWith("Progress not found: Your old progress could not be found", StringComparison.Ordinal));
        // The explicit guest start the box offers is not blocked by what the device remembers.
        var guest = game.Result("account", new { action = "guest" });
        Assert.True(guest.GetProperty("signed_in").GetBoolean(), guest.ToString());
        Assert.Equal(0, game.Quit());
    }
}

internal static class ProcessExit
{
    /// <summary>
    /// Waits without a time limit and disposes the process, so the caller can't use it afterwards.
    /// The exit code is read inside the using block, while the process object is still valid.
    /// </summary>
    public static int WaitForExitAndCode(this System.Diagnostics.Process process)
    {
        using (process)
        {
            process.WaitForExit();
            return process.ExitCode;
        }
    }
}
