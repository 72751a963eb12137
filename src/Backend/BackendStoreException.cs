namespace Flaglings.Backend;

/// <summary>
/// A store that cannot be opened: locked by another process, not a readable database, written by a newer
/// server, or unreachable. The message says which and names the store; the store itself is left as it was.
/// </summary>
public sealed class BackendStoreException : Exception
{
    public BackendStoreException(string message, BackendStoreProblem problem = BackendStoreProblem.Unusable) : base(message) => Problem = problem;

    public BackendStoreException(string message, Exception inner, bool isContention = false, BackendStoreProblem problem = BackendStoreProblem.Unusable)
        : base(message, inner)
    {
        IsContention = isContention;
        Problem = isContention ? BackendStoreProblem.InUse : problem;
    }

    /// <summary>The store is sound but busy: another writer held it past the wait. A later try may well succeed.</summary>
    public bool IsContention { get; }

    /// <summary>Why it was refused, so that a host can tell a store it may restore from one it must leave alone.</summary>
    public BackendStoreProblem Problem { get; }
}

/// <summary>Why a store was refused.</summary>
public enum BackendStoreProblem
{
    /// <summary>It could not be reached or opened for another reason (a bad location, no access).</summary>
    Unusable,
    /// <summary>Another process holds it.</summary>
    InUse,
    /// <summary>What stands there is not a sound store of this server: not a database, another program's, damaged contents, not a regular file.</summary>
    Damaged,
    /// <summary>A newer server wrote it.</summary>
    Newer,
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
