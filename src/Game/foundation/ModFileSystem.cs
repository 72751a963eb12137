using System.Text;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Zarn.Foundation.Patterns;

namespace Quorv.Core.Saves;

/// <summary>
/// The JSON files of one kind of player-made record, in one folder with one extension. Names come from players and
/// files from anywhere, so every name must be a plain file name inside the folder, and no file larger than
/// <see cref="MaxFileBytes"/> is read. Never throws to its callers: failures are error lines with false or none.
/// </summary>
public class ModFileSystem<T> where T : GameModBase, new()
{
    /// <summary>A record file larger than this is refused before any of it is read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private T _data = new();
    private readonly string _folderPath = "";
    private readonly string _fileExtension = "";

    /// <summary>
    /// The store in <paramref name="persistentPath"/> joined with each of <paramref name="folders"/>, creating the
    /// folders that are missing. Without a root the store has no folder and reads and writes nothing.
    /// </summary>
    public ModFileSystem(string? persistentPath, IReadOnlyList<string>? folders, string fileExtension)
    {
        if (string.IsNullOrEmpty(persistentPath)) return;
        _fileExtension = fileExtension ?? "";
        var path = persistentPath;
        foreach (var folder in folders ?? [])
        {
            path = Path.Combine(path, folder);
            Directory.CreateDirectory(path);
        }

        _folderPath = path;
    }

    public string GetModFolderPath() => _folderPath;

    public void SetData(T saveData) => _data = saveData ?? new T();

    /// <summary>Writes the data set last as the whole file <paramref name="fileName"/>, replacing any of that name.</summary>
    public bool Save(string fileName)
    {
        if (!TryGetFilePath(fileName, out var path)) return false;
        try
        {
            WriteWholeFile(path, JSON.Serialize(_data));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Failed to save file '" + path + "': " + e.Message);
            return false;
        }
    }

    /// <summary>The record of the file <paramref name="fileName"/>, its folder name filled in; none when missing or unreadable.</summary>
    public T? GetData(string fileName)
    {
        if (!TryGetFilePath(fileName, out var path)) return null;
        if (!File.Exists(path))
        {
            Log.Error("Couldn't find the file: " + path);
            return null;
        }

        var record = ReadRecord(path, "Couldn't load from json! (" + path + ")");
        if (record is null) return null;
        record.mainFolderName = Path.GetFileName(Path.TrimEndingDirectorySeparator(_folderPath));
        return record;
    }

    /// <summary>
    /// The manifest of each sub-folder, one per step: the file named after the folder. Folders without one, with an
    /// unreadable one or with an empty mod name are passed over.
    /// </summary>
    public IEnumerable<T> GetAllMods()
    {
        if (_folderPath.Length == 0 || !Directory.Exists(_folderPath)) yield break;
        var folders = Directory.GetDirectories(_folderPath);
        Log.Info("[ModFileSystem] " + folders.Length + " mod folders in " + _folderPath);
        foreach (var folder in folders)
        {
            var folderName = Path.GetFileName(folder);
            var path = Path.Combine(folder, folderName + "." + _fileExtension);
            Log.Info("[ModFileSystem] Looking for " + path);
            if (!File.Exists(path)) continue;
            if (!ModPaths.IsInsideFolder(_folderPath, path))
            {
                Log.Warning("[ModFileSystem] Skipped " + path + ": a link leads it outside " + _folderPath + ".");
                continue;
            }

            var record = ReadRecord(path, "Couldn't load the file! (" + path + ")");
            if (record is null || string.IsNullOrEmpty(record.modName)) continue;
            record.mainFolderName = folderName;
            Log.Info(string.Format("Find one mod: {0}", folderName));
            yield return record;
        }
    }

    /// <summary>Deletes the file <paramref name="fileName"/>; true when it existed.</summary>
    public bool DeleteMod(string fileName)
    {
        if (!TryGetFilePath(fileName, out var path)) return false;
        if (!File.Exists(path))
        {
            Log.Error("Couldn't find the file: " + path);
            return false;
        }

        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to delete file '" + path + "': " + e.Message);
            return false;
        }
    }

    /// <summary>The file's path, or false with an error line when the name could reach outside the folder.</summary>
    public bool TryGetFilePath(string fileName, out string path)
    {
        path = "";
        if (_folderPath.Length == 0)
        {
            Log.Error("[ModFileSystem] The store has no folder; nothing is read or written.");
            return false;
        }

        if (!ModPaths.IsPlainFileName(fileName))
        {
            Log.Error("[ModFileSystem] Refused the file name '" + fileName + "': it is not a plain file name.");
            return false;
        }

        var candidate = Path.Combine(_folderPath, fileName + "." + _fileExtension);
        if (!ModPaths.IsInsideFolder(_folderPath, candidate))
        {
            Log.Error("[ModFileSystem] Refused the file name '" + fileName + "': it leads outside " + _folderPath + ".");
            return false;
        }

        path = candidate;
        return true;
    }

    private static T? ReadRecord(string path, string parseError)
    {
        if (!ModPaths.TryReadAllText(path, MaxFileBytes, out var text, out var readError))
        {
            Log.Error("[ModFileSystem] Couldn't read " + path + ": " + readError);
            return null;
        }

        try
        {
            return JSON.Deserialize<T>(text);
        }
        catch (Exception)
        {
            Log.Error(parseError);
            return null;
        }
    }

    // A crash mid-write must not leave a half file where a whole record was: write beside it, flush, then rename.
    private static void WriteWholeFile(string path, string text)
    {
        // Named apart from the record, so that a long name (up to 255 bytes) never makes a temporary name too long.
        var temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix);
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(text), temp);
    }
}

/// <summary>Checks for paths that come from players' files and names.</summary>
public static class ModPaths
{
    /// <summary>A name of one path segment: not blank, no separator or other character file names may not hold, not "." or "..".</summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or "..") return false;
        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c)) return false;
        }

        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>
    /// Whether <paramref name="path"/>, made absolute and with every link on the way followed, lies below
    /// <paramref name="folder"/> (its links followed too): a link inside the folder that leads out of it is outside.
    /// </summary>
    public static bool IsInsideFolder(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(ResolveLinks(folder)) + Path.DirectorySeparatorChar;
        var full = ResolveLinks(path);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.Length > root.Length && full.StartsWith(root, comparison);
    }

    /// <summary>Links followed on the way deeper than this count as leading nowhere safe (a loop).</summary>
    private const int MaxLinkHops = 40;

    /// <summary>
    /// The absolute path with each part that is a link replaced by where it leads, as the file system would walk
    /// it; parts that do not exist are kept as they are. A loop of links resolves to a path under no folder.
    /// </summary>
    public static string ResolveLinks(string path)
    {
        var hops = 0;
        return Resolve(Path.GetFullPath(path), ref hops);
    }

    private static string Resolve(string full, ref int hops)
    {
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        var parts = full[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { target = null; }
            if (target is not null)
            {
                if (++hops > MaxLinkHops) return Path.Combine(root, "\0link-loop");
                next = Resolve(Path.GetFullPath(target, current), ref hops);
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// <paramref name="folder"/> joined with a relative path from a record, or false with the reason when the path
    /// is absolute, climbs with "..", or otherwise ends up outside the folder.
    /// </summary>
    public static bool TryResolveInside(string folder, string? relativePath, out string fullPath, out string reason)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(relativePath))
        {
            reason = "the path is empty";
            return false;
        }

        if (Path.IsPathRooted(relativePath) || relativePath.Contains(':'))
        {
            reason = "the path is absolute";
            return false;
        }

        foreach (var segment in relativePath.Split('/', '\\'))
        {
            if (segment == "..")
            {
                reason = "the path climbs out with \"..\"";
                return false;
            }

            if (segment.Length > 0 && !IsPlainFileName(segment) && segment != ".")
            {
                reason = "the path holds a character file names may not hold";
                return false;
            }
        }

        var candidate = Path.GetFullPath(Path.Combine(folder, relativePath.Replace('\\', '/')));
        if (!IsInsideFolder(folder, candidate))
        {
            reason = "the path leads outside " + folder;
            return false;
        }

        fullPath = candidate;
        reason = "";
        return true;
    }

    /// <summary>The whole text of a file no larger than <paramref name="maxBytes"/>; false with the reason otherwise.</summary>
    public static bool TryReadAllText(string path, long maxBytes, out string text, out string error) =>
        TryRead(path, maxBytes, static bytes => Encoding.UTF8.GetString(bytes.AsSpan(bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0)), out text, out error);

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The whole content of a file no larger than <paramref name="maxBytes"/>; false with the reason otherwise.</summary>
    public static bool TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out string error) =>
        TryRead(path, maxBytes, static b => b, out bytes, out error);

    private static bool TryRead<TResult>(string path, long maxBytes, Func<byte[], TResult> convert, out TResult result, out string error)
    {
        result = default!;
        if (!RegularFile.TryReadAllBytes(path, maxBytes, out var bytes, out error)) return false;
        result = convert(bytes);
        return true;
    }
}
