using System.Globalization;
using Flaglings.Backend;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Flaglings.App;

/// <summary>
/// The embedded store is the player's server, so it is kept like one: two generations of backups beside it
/// (written through SQLite's online backup at each clean exit and once a day), a restore when the store is
/// missing, empty or damaged, and never a write over a store that opens healthy. A damaged store is moved aside,
/// dated, before a backup takes its place; a store written by a newer game, or held by another, is left alone.
/// </summary>
public static class EmbeddedStore
{
    public const string BackupSuffix = ".backup";
    public const string OlderBackupSuffix = ".backup.old";
    public const string DamagedMark = ".damaged-";

    /// <summary>How old the newest backup may be before a start takes another.</summary>
    public static readonly TimeSpan DailyBackupAge = TimeSpan.FromDays(1);

    /// <summary>What opening gave: the server, and when the backup that was restored had been taken (null when none was).</summary>
    public sealed record Opened(BackendServer Server, DateTime? RestoredFromUtc);

    public static string[] BackupsOf(string path) => [path + BackupSuffix, path + OlderBackupSuffix];

    /// <summary>
    /// Opens the store at <paramref name="path"/> with <paramref name="settings"/> (whose store names that path),
    /// restoring the newest sound backup when the store is missing, empty or damaged.
    /// </summary>
    /// <exception cref="BackendStoreException">The store can't be used and no backup could take its place.</exception>
    public static async Task<Opened> OpenAsync(BackendServerOptions settings, string path, DateTime nowUtc, CancellationToken ct = default)
    {
        var backups = BackupsOf(path).Where(IsRegularFile).ToList();
        if (backups.Count > 0 && IsMissingOrEmpty(path))
        {
            // Whatever the journal of a store that is gone still holds belongs to it, not to the backup.
            using (HoldLock(path)) MoveAside(path, nowUtc, alsoStore: false);
            if (await TryRestoreAsync(settings, path, backups, ct).ConfigureAwait(false) is { } restored) return restored;
            Log.Warning($"[App] No backup of '{path}' could be opened; starting a new store.");
        }

        try
        {
            return new Opened(await BackendServer.OpenAsync(settings, ct).ConfigureAwait(false), null);
        }
        catch (BackendStoreException e) when (e.Problem == BackendStoreProblem.Damaged && backups.Count > 0)
        {
            string? aside;
            using (HoldLock(path)) aside = MoveAside(path, nowUtc, alsoStore: true);
            Log.Warning($"[App] {e.Message} It was moved to '{aside}'; restoring the newest backup.");
            if (await TryRestoreAsync(settings, path, backups, ct).ConfigureAwait(false) is { } restored) return restored;
            // No backup opens either: the damaged store goes back where it was, as it was.
            if (aside is not null) MoveBack(aside, path);
            throw;
        }
    }

    private static async Task<Opened?> TryRestoreAsync(BackendServerOptions settings, string path, List<string> backups, CancellationToken ct)
    {
        foreach (var backup in backups)
        {
            var taken = File.GetLastWriteTimeUtc(backup);
            var copy = path + ".restore" + AtomicFile.TempSuffix;
            try
            {
                using (HoldLock(path))
                {
                    File.Copy(backup, copy, overwrite: true);
                    AtomicFile.Commit(copy, path);
                }
                var server = await BackendServer.OpenAsync(settings, ct).ConfigureAwait(false);
                Log.Warning($"[App] The embedded backend's store was restored from the backup '{backup}' of {taken:yyyy-MM-dd HH:mm} UTC.");
                return new Opened(server, taken);
            }
            catch (Exception e) when (e is BackendStoreException or IOException or UnauthorizedAccessException)
            {
                // Only the copy goes; the backup itself stays for whoever looks at it.
                Log.Warning($"[App] The backup '{backup}' could not be restored: {e.Message}");
                AtomicFile.TryDelete(copy);
                RemoveRestoredCopy(path);
            }
        }
        return null;
    }

    /// <summary>
    /// The store's own lock, held while files are moved, so that a game running on the same folder is never
    /// moved out from under; released before the store opens, which takes it again.
    /// </summary>
    private static FileStream HoldLock(string path)
    {
        try
        {
            return new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new BackendStoreException($"The store \"{path}\" is in use by another process.", e, isContention: true);
        }
    }

    private static void RemoveRestoredCopy(string path)
    {
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            AtomicFile.TryDelete(file);
    }

    /// <summary>
    /// Writes a new newest backup of the open server's store and keeps the previous newest as the older one.
    /// A failure is logged; the backups there were stay.
    /// </summary>
    public static async Task BackupAsync(BackendServer server, string path, CancellationToken ct = default)
    {
        var newest = path + BackupSuffix;
        var temp = newest + AtomicFile.TempSuffix;
        try
        {
            await server.BackupToAsync(temp, ct).ConfigureAwait(false);
            if (IsRegularFile(newest)) File.Move(newest, path + OlderBackupSuffix, overwrite: true);
            AtomicFile.Commit(temp, newest);
            Log.Info($"[App] Backed up the embedded backend's store to '{newest}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException)
        {
            AtomicFile.TryDelete(temp);
            Log.Warning($"[App] The embedded backend's store could not be backed up to '{newest}': {e.Message}");
        }
    }

    /// <summary>Whether the newest backup is missing or older than a day, so that this start takes one.</summary>
    public static bool BackupDue(string path, DateTime nowUtc)
    {
        var newest = path + BackupSuffix;
        return !IsRegularFile(newest) || nowUtc - File.GetLastWriteTimeUtc(newest) >= DailyBackupAge;
    }

    private static bool IsMissingOrEmpty(string path)
    {
        if (!RegularFile.Exists(path)) return true;
        return IsRegularFile(path) && new FileInfo(path).Length == 0;
    }

    private static bool IsRegularFile(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            // A pipe or device is not a file to read a store or a backup from; opened without waiting.
            return RegularFile.TryReadAllBytes(path, 0, out _, out var error) || error.StartsWith("the file holds", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Moves the store (when asked) and its journal files to names dated with <paramref name="nowUtc"/>; the
    /// store's new name, or null when it was not moved.
    /// </summary>
    private static string? MoveAside(string path, DateTime nowUtc, bool alsoStore)
    {
        var stamp = nowUtc.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string? moved = null;
        foreach (var file in alsoStore ? new[] { path, path + "-wal", path + "-shm" } : [path + "-wal", path + "-shm"])
        {
            if (!RegularFile.Exists(file)) continue;
            var aside = file + DamagedMark + stamp;
            for (var n = 2; RegularFile.Exists(aside); n++) aside = file + DamagedMark + stamp + "-" + n;
            if (Directory.Exists(file)) Directory.Move(file, aside);
            else File.Move(file, aside);
            FolderFlush.AfterRenameOf(aside);
            if (file == path) moved = aside;
        }
        return moved;
    }

    private static void MoveBack(string aside, string path)
    {
        try
        {
            RemoveRestoredCopy(path);
            if (Directory.Exists(aside)) Directory.Move(aside, path);
            else File.Move(aside, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[App] The damaged store stays at '{aside}': {e.Message}");
        }
    }
}
