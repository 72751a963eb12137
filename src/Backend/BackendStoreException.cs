namespace Flaglings.Backend;

/// <summary>
/// A store that cannot be opened: locked by another process, not a readable database, written by a newer
/// server, or unreachable. The message says which and names the store; the store itself is left as it was.
/// </summary>
public sealed class BackendStoreException : Exception
{
    public BackendStoreException(string message) : base(message) { }

    public BackendStoreException(string message, Exception inner, bool isContention = false) : base(message, inner) => IsContention = isContention;

    /// <summary>The store is sound but busy: another writer held it past the wait. A later try may well succeed.</summary>
    public bool IsContention { get; }
}

/// <summary>A shipped server data file that is missing a field or holds a bad value; names the file and the field.</summary>
public sealed class BackendContentException : Exception
{
    public BackendContentException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
    }

    public string File { get; }

    public string Field { get; }
}
