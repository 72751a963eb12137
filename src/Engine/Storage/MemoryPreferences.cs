namespace Flaglings.Engine.Storage;

/// <summary>Preferences that live only in memory, for tests and for the time before the app installs its file store.</summary>
public sealed class MemoryPreferences : PreferenceStore
{
    private int _saveCount;

    /// <summary>How many times <see cref="Save"/> was called, for tests that check a change was saved.</summary>
    public int SaveCount => Volatile.Read(ref _saveCount);

    public override void Save() => Interlocked.Increment(ref _saveCount);
}
