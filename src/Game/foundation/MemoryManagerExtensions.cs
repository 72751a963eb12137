using System.Diagnostics.CodeAnalysis;
using Flaglings.Engine.Content;

/// <summary>Asset references loaded and released through <see cref="MemoryManager"/>.</summary>
public static class MemoryManagerExtensions
{
    /// <summary>True for an absent reference and for one with neither a GUID nor a runtime key.</summary>
    public static bool IsEmpty([NotNullWhen(false)] this AssetReference? assetReference)
    {
        if (assetReference is null) return true;
        if (!string.IsNullOrEmpty(assetReference.AssetGuid)) return false;
        return string.IsNullOrEmpty(assetReference.RuntimeKey);
    }

    public static bool IsEmpty<T>([NotNullWhen(false)] this AssetReferenceT<T>? assetReference) where T : class => IsEmpty((AssetReference?)assetReference);

    /// <summary>Loads the reference's asset, taking one reference that <see cref="Release{T}"/> gives back.</summary>
    public static Task<T?> GetAssetAsync<T>(this AssetReference? assetReference, CancellationToken cancellationToken = default) where T : class
    {
        if (assetReference is null) return Task.FromException<T?>(new ArgumentNullException(nameof(assetReference)));
        if (assetReference.IsEmpty()) return Task.FromException<T?>(new InvalidOperationException("AssetReference is empty."));
        return MemoryManager.LoadAssetAsync<T>(assetReference, cancellationToken);
    }

    public static Task<T?> GetAssetAsync<T>(this AssetReferenceT<T>? assetReference, CancellationToken cancellationToken = default) where T : class =>
        GetAssetAsync<T>((AssetReference?)assetReference, cancellationToken);

    /// <summary>A look-up only: no reference is taken.</summary>
    public static bool TryGetLoaded<T>(this AssetReference? assetReference, [NotNullWhen(true)] out T? asset) where T : class =>
        MemoryManager.TryGetLoaded(assetReference, out asset);

    public static void Release<T>(this AssetReference? assetReference) where T : class
    {
        if (!assetReference.IsEmpty()) MemoryManager.ReleaseAsset<T>(assetReference);
    }
}
