using Flaglings.Engine.Content;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;

namespace Quorv.Frameworks;

/// <summary>
/// Loads by address for callers that cannot wait a frame. Addressable handles complete in a later frame, so the
/// asset is taken from the content store now, and the handle started beside it holds the reference once it
/// completes; the store gives both the same object, and keeps the directly loaded one until then.
/// </summary>
internal static class AddressableWait
{
    private static ContentStore? _aliasesStore;
    private static Dictionary<string, string> _aliases = [];

    /// <summary>The asset with its handle; null and no handle when the address holds no <typeparamref name="T"/>.</summary>
    public static T? Load<T>(string address, out ContentHandle<T>? handle) where T : class
    {
        handle = Addressables.LoadAssetAsync<T>(address);
        T? asset = null;
        try
        {
            asset = Addressables.Store.Load<T>(PathOf(address));
        }
        catch (ContentException e)
        {
            Log.Error($"[AddressableWait] '{address}' could not be loaded: {e.Message}");
        }

        if (asset is null)
        {
            Addressables.Release(handle);
            handle = null;
        }

        return asset;
    }

    public static void ResetStatics()
    {
        _aliasesStore = null;
        _aliases = [];
    }

    private static string PathOf(string address)
    {
        var store = Addressables.Store;
        if (_aliasesStore != store)
        {
            _aliases = ReadAliases(store);
            _aliasesStore = store;
        }

        return _aliases.GetValueOrDefault(address) ?? address;
    }

    private static Dictionary<string, string> ReadAliases(ContentStore store)
    {
        var file = Path.Combine(store.Root, Addressables.ManifestPath + ".json");
        if (!File.Exists(file)) return [];
        return JsonDialect.TryDeserialize<Manifest>(File.ReadAllText(file), out var manifest) ? manifest.aliases : [];
    }

    private sealed class Manifest
    {
        public Dictionary<string, string> aliases = [];
    }
}
