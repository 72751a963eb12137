namespace Quorv.PlayFab.Core;

/// <summary>
/// The set of cloud-saved records changed since they were last sent. With a storage key the set is kept as an int
/// preference under that key scoped to the profile current at each save; without one it lives in memory only.
/// </summary>
public sealed class DirtyTracker
{
    private readonly string _storageKey;
    private CloudSaveKey _dirtyKeys;

    public DirtyTracker(string? storageKey = null)
    {
        _storageKey = storageKey ?? "";
        _dirtyKeys = HasStorage ? Stored() : CloudSaveKey.None;
    }

    private bool HasStorage => !string.IsNullOrEmpty(_storageKey);

    public bool HasDirty => _dirtyKeys != CloudSaveKey.None;

    public bool IsDirty(CloudSaveKey key) => (_dirtyKeys & key) != CloudSaveKey.None;

    public CloudSaveKey GetDirty() => _dirtyKeys;

    public void Mark(CloudSaveKey keys)
    {
        var next = _dirtyKeys | keys;
        if (next == _dirtyKeys) return;
        _dirtyKeys = next;
        Persist();
    }

    /// <summary>Empties the set, or removes only <paramref name="keys"/> when given.</summary>
    public void Clear(CloudSaveKey? keys = null)
    {
        if (keys is not { } some)
        {
            if (!HasDirty) return;
            _dirtyKeys = CloudSaveKey.None;
            Persist();
            return;
        }

        if (some == CloudSaveKey.None || !HasDirty) return;
        var next = _dirtyKeys & ~some;
        if (next == _dirtyKeys) return;
        _dirtyKeys = next;
        Persist();
    }

    public void ClearInMemoryOnly() => _dirtyKeys = CloudSaveKey.None;

    public void Persist()
    {
        if (!HasStorage) return;
        if (_dirtyKeys == CloudSaveKey.None) ScopedPlayerPrefs.DeleteKey(_storageKey);
        else ScopedPlayerPrefs.SetInt(_storageKey, (int)_dirtyKeys);
        ScopedPlayerPrefs.Save();
    }

    /// <summary>Adds the now-current profile's stored set; bits are never dropped by a reload.</summary>
    public void Reload()
    {
        if (!HasStorage) return;
        var next = _dirtyKeys | Stored();
        if (next == _dirtyKeys) return;
        _dirtyKeys = next;
        Persist();
    }

    private CloudSaveKey Stored() => (CloudSaveKey)ScopedPlayerPrefs.GetInt(_storageKey);
}
