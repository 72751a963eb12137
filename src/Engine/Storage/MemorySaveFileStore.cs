namespace Flaglings.Engine.Storage;

/// <summary>
/// Save records in memory, for tests. It refuses the same names and texts as the file store, and can be told to
/// fail writes or to hold a corrupt record, to test how callers cope.
/// </summary>
public sealed class MemorySaveFileStore : ISaveFileStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _records = new(StringComparer.Ordinal);
    private readonly HashSet<string> _corrupt = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failingWrites = new(StringComparer.Ordinal);

    /// <summary>When true, every write throws a <see cref="SaveFileStoreException"/> and changes nothing.</summary>
    public bool FailWrites { get; set; }

    /// <summary>Makes writes of this one record throw, as <see cref="FailWrites"/> does for all.</summary>
    public void FailWritesOf(string name)
    {
        SaveRecordNames.Check(name);
        lock (_gate) _failingWrites.Add(name);
    }

    /// <summary>Makes the record read as corrupt until it is written or deleted.</summary>
    public void MarkCorrupt(string name)
    {
        SaveRecordNames.Check(name);
        lock (_gate) _corrupt.Add(name);
    }

    /// <summary>Writes that succeeded so far.</summary>
    public int WriteCount { get; private set; }

    public bool Exists(string name)
    {
        SaveRecordNames.Check(name);
        lock (_gate) return _records.ContainsKey(name) || _corrupt.Contains(name);
    }

    public string? Read(string name)
    {
        SaveRecordNames.Check(name);
        lock (_gate)
        {
            if (_corrupt.Contains(name)) throw new SaveFileCorruptException(name, $"Save record '{name}' (memory) is corrupt");
            return _records.GetValueOrDefault(name);
        }
    }

    public void Write(string name, string json)
    {
        SaveRecordNames.Check(name);
        SaveRecordText.Encode(name, json);
        lock (_gate)
        {
            if (FailWrites || _failingWrites.Contains(name))
                throw new SaveFileStoreException(name, $"Could not write save record '{name}': writes are set to fail", new IOException("Simulated write failure"));
            _records[name] = json;
            _corrupt.Remove(name);
            WriteCount++;
        }
    }

    public void Delete(string name)
    {
        SaveRecordNames.Check(name);
        lock (_gate)
        {
            _records.Remove(name);
            _corrupt.Remove(name);
        }
    }

    public IReadOnlyList<string> List()
    {
        lock (_gate) return _records.Keys.Concat(_corrupt).Distinct().Order(StringComparer.Ordinal).ToArray();
    }
}
