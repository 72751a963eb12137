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

    /// <summary>Adds the keys; the current profile's stored set gains them without losing the marks it holds already.</summary>
    public void Mark(CloudSaveKey keys)
    {
        var next = _dirtyKeys | keys;
        var stored = HasStorage ? Stored() : CloudSaveKey.None;
        if (next == _dirtyKeys && (!HasStorage || (stored & keys) == keys)) return;
        _dirtyKeys = next;
        Store(next | stored);
    }

    /// <summary>
    /// Empties the set, or removes only <paramref name="keys"/> when given: from memory and from the current
    /// profile's stored set, even where memory did not hold them (marks stored under this profile while another was
    /// current), so that what was saved is not sent again at every start. Other stored marks stay stored.
    /// </summary>
    public void Clear(CloudSaveKey? keys = null)
    {
        var stored = HasStorage ? Stored() : CloudSaveKey.None;
        if (keys is not { } some)
        {
            if (!HasDirty && stored == CloudSaveKey.None) return;
            _dirtyKeys = CloudSaveKey.None;
            Persist();
            return;
        }

        if (some == CloudSaveKey.None) return;
        var next = _dirtyKeys & ~some;
        if (next == _dirtyKeys && (stored & some) == CloudSaveKey.None) return;
        _dirtyKeys = next;
        Store(next | (stored & ~some));
    }

    public void ClearInMemoryOnly() => _dirtyKeys = CloudSaveKey.None;

    public void Persist() => Store(_dirtyKeys);

    private void Store(CloudSaveKey keys)
    {
        if (!HasStorage) return;
        if (keys == CloudSaveKey.None) ScopedPlayerPrefs.DeleteKey(_storageKey);
        else ScopedPlayerPrefs.SetInt(_storageKey, (int)keys);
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
