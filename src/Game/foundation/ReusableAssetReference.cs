using System.Diagnostics.CodeAnalysis;
using Flaglings.Engine;
using Flaglings.Engine.Content;

// Nothing in this desktop game calls it: no data asset or component has a field of this type; they hold plain asset references.
/// <summary>
/// A field of a data asset or component that holds one asset reference and caches its asset, loaded on first use
/// through <see cref="MemoryManager"/>. Every way of filling the cache takes a reference of the manager's record,
/// and <see cref="Release"/> gives back exactly the references this holder took: a holder that only found another
/// holder's asset loaded can therefore never free it for them.
/// </summary>
[Serializable]
public class ReusableAssetReference<T> where T : class
{
    [SerializedField] private AssetReference? assetReference;
    [NonSerialized] private T? cachedAsset;

    // More than one when overlapping loads each took one before the cache was filled.
    [NonSerialized] private int heldReferences;

    public ReusableAssetReference()
    {
    }

    public ReusableAssetReference(AssetReference? assetReference) => this.assetReference = assetReference;

    public bool IsEmpty => assetReference is null || assetReference.IsEmpty();

    /// <summary>The cached asset, or the loaded one, which is then cached. Null only when a shared load failed.</summary>
    public async Task<T?> GetAssetAsync(CancellationToken cancellationToken = default)
    {
        if (IsEmpty) throw new InvalidOperationException("Asset reference is empty.");
        if (IsPresent(cachedAsset)) return cachedAsset;

        var asset = await assetReference!.GetAssetAsync<T>(cancellationToken);
        if (asset is null) return null;
        heldReferences++;
        cachedAsset = asset;
        return asset;
    }

    /// <summary>The cached asset, or one already loaded by anyone, which is then cached with a reference of its own.</summary>
    public bool TryGetLoaded([NotNullWhen(true)] out T? asset)
    {
        if (IsPresent(cachedAsset))
        {
            asset = cachedAsset;
            return true;
        }

        asset = null;
        if (IsEmpty || !MemoryManager.TryAddReference(assetReference!, out T? loaded)) return false;
        heldReferences++;
        cachedAsset = loaded;
        asset = loaded;
        return true;
    }

    /// <summary>Gives back the references this holder took, whether or not the cached asset is still alive, and clears the cache.</summary>
    public void Release()
    {
        if (IsEmpty) return;
        while (heldReferences > 0)
        {
            heldReferences--;
            MemoryManager.ReleaseAsset<T>(assetReference!);
        }

        cachedAsset = null;
    }

    public override string ToString() => IsEmpty ? "(Empty Reference)" : MemoryManager.GetStableKey(assetReference);

    // A destroyed object counts as none.
    private static bool IsPresent([NotNullWhen(true)] T? asset) => asset switch
    {
        null => false,
        GameObject gameObject => gameObject.IsAlive(),
        Component component => component.IsAlive(),
        _ => true,
    };
}
