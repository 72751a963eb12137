namespace Flaglings.Engine.Storage;

/// <summary>
/// Named save records, each one JSON text, kept on the device. Names are plain record names such as "outbox" or
/// "profile.wallet" (see <see cref="SaveRecordNames"/>); a name that is not one is refused with an
/// <see cref="ArgumentException"/>. Failures reach the caller: nothing is swallowed.
/// </summary>
public interface ISaveFileStore
{
    bool Exists(string name);

    /// <summary>The record's text, or null when there is none.</summary>
    /// <exception cref="SaveFileCorruptException">The stored content is not well-formed JSON.</exception>
    /// <exception cref="SaveFileStoreException">The record could not be read.</exception>
    string? Read(string name);

    /// <summary>Replaces the record with <paramref name="json"/>, which must be well-formed JSON; once this returns the record is durable.</summary>
    /// <exception cref="SaveFileStoreException">The record could not be written; the previous content, if any, is kept.</exception>
    void Write(string name, string json);

    /// <summary>Removes the record; nothing happens when there is none.</summary>
    /// <exception cref="SaveFileStoreException">The record could not be removed.</exception>
    void Delete(string name);

    /// <summary>The names of the records there are, in ordinal order.</summary>
    IReadOnlyList<string> List();
}
