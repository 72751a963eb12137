namespace Flaglings.Engine.Storage;

/// <summary>
/// Save records as files "&lt;name&gt;.json" in one folder, each replaced atomically (temporary file, flush to the
/// disk, rename), so a crash during a write leaves the previous record whole. The folder is made on the first write.
/// </summary>
public sealed class FileSaveFileStore : ISaveFileStore
{
    public const string Extension = ".json";

    /// <summary>A larger record file is refused before it is read.</summary>
    public const long MaxRecordBytes = 64L * 1024 * 1024;

    private readonly object _gate = new();

    public FileSaveFileStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>The file that holds the record <paramref name="name"/>.</summary>
    public string PathOf(string name)
    {
        SaveRecordNames.Check(name);
        return Path.Combine(Folder, name + Extension);
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    public string? Read(string name)
    {
        var path = PathOf(name);
        if (!RegularFile.Exists(path)) return null;
        if (!RegularFile.TryReadAllBytes(path, MaxRecordBytes, out var bytes, out var error))
            throw new SaveFileStoreException(name, $"Could not read save record '{name}' from '{path}': {error}");

        return SaveRecordText.Decode(name, bytes, path);
    }

    public void Write(string name, string json)
    {
        var path = PathOf(name);
        var bytes = SaveRecordText.Encode(name, json);
        lock (_gate)
        {
            try
            {
                AtomicFile.Write(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SaveFileStoreException(name, $"Could not write save record '{name}' to '{path}': {e.Message}", e);
            }
        }
    }

    public void Delete(string name)
    {
        var path = PathOf(name);
        lock (_gate)
        {
            try
            {
                File.Delete(path);
            }
            catch (DirectoryNotFoundException)
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SaveFileStoreException(name, $"Could not delete save record '{name}' at '{path}': {e.Message}", e);
            }

            AtomicFile.TryDelete(AtomicFile.TempPathFor(path));
        }
    }

    public IReadOnlyList<string> List()
    {
        if (!Directory.Exists(Folder)) return [];
        return Directory.EnumerateFiles(Folder, "*" + Extension)
            .Select(Path.GetFileName)
            .Where(f => f!.EndsWith(Extension, StringComparison.Ordinal))
            .Select(f => f![..^Extension.Length])
            .Where(SaveRecordNames.IsValid)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }
}
