namespace Flaglings.Engine.Storage;

/// <summary>A save record could not be read, written or deleted. <see cref="RecordName"/> names it.</summary>
public class SaveFileStoreException : IOException
{
    public SaveFileStoreException(string recordName, string message, Exception? inner = null) : base(message, inner)
    {
        RecordName = recordName;
    }

    public string RecordName { get; }
}

/// <summary>A save record's stored content is not a well-formed JSON text (torn, truncated or overwritten on the disk).</summary>
public sealed class SaveFileCorruptException : SaveFileStoreException
{
    public SaveFileCorruptException(string recordName, string message, Exception? inner = null) : base(recordName, message, inner)
    {
    }
}
