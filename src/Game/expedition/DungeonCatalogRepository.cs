/*
 * Answers node lookups from one of two sources fixed at construction: a complete catalogue in
 * memory, or a manifest whose segments are fetched as assets. In manifest mode the caller awaits
 * EnsureSegmentsLoadedForRangeAsync before reading nodes, since the lookups are synchronous and
 * see only what is already loaded. Unloading a range or disposing gives the asset references back.
 * In catalogue mode loading, unloading and disposal do nothing.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Quorv.Dungeon;

/// <summary>
/// The Expedition's nodes, read from a manifest of segment assets loaded on demand and released when out of view,
/// or from one older catalogue holding every node.
/// </summary>
public class DungeonCatalogRepository : IDungeonCatalogSource, IDisposable
{
    /// <summary>
    /// Each constructor sets one of these two fields and rejects null, so one is always set and the
    /// other stays null; the methods branch on that.
    /// </summary>
    private readonly DungeonCatalogManifest? _manifest;
    private readonly DungeonCatalog? _legacyCatalog;
    /// <summary>
    /// Keyed by asset address. Each entry stands for one held asset reference, so removing an entry
    /// must go with one ReleaseAsset call.
    /// </summary>
    private readonly Dictionary<string, DungeonCatalog> _loadedSegments = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingSegments = new(StringComparer.Ordinal);

    public DungeonCatalogRepository(DungeonCatalogManifest manifest) => _manifest = manifest ?? throw new ArgumentNullException(nameof(manifest));

    public DungeonCatalogRepository(DungeonCatalog legacyCatalog) => _legacyCatalog = legacyCatalog ?? throw new ArgumentNullException(nameof(legacyCatalog));

    /// <summary>The repository for the scene's catalogue text: a manifest with segments, else a catalogue with nodes, else an empty ladder.</summary>
    public static DungeonCatalogRepository FromText(string? text)
    {
        if (!string.IsNullOrWhiteSpace(text))
        {
            // Success is judged by a non-empty list, not by parsing alone: text of the other shape
            // may still parse into an object with nothing in it, and then falls through to the
            // next attempt.
            if (TryRead<DungeonCatalogManifest>(text) is { segments.Count: > 0 } manifest) return new DungeonCatalogRepository(manifest);
            if (TryRead<DungeonCatalog>(text) is { nodes.Count: > 0 } catalog) return new DungeonCatalogRepository(catalog);
        }

        Log.Warning("[DungeonScene] No catalog loaded, using empty catalog");
        return new DungeonCatalogRepository(new DungeonCatalog());
    }

    private static T? TryRead<T>(string text) where T : class
    {
        try
        {
            return DungeonJson.Parse<T>(text);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public bool IsLegacy => _legacyCatalog is not null;

    /// <summary>The manifest's segments in node order; none for the older single catalogue.</summary>
    public IReadOnlyList<DungeonCatalogSegmentReference> Segments => _manifest?.segments ?? [];

    /// <summary>
    /// Null means either an unknown node or one whose segment is not loaded; the lookup never
    /// starts a load.
    /// </summary>
    public virtual DungeonNodeConfig? GetNode(int nodeId)
    {
        if (_legacyCatalog is not null) return _legacyCatalog.GetNode(nodeId);
        var segment = _manifest?.GetSegmentForNode(nodeId);
        if (segment is null || string.IsNullOrWhiteSpace(segment.address)) return null;
        return _loadedSegments.TryGetValue(segment.address, out var catalog) ? catalog.GetNode(nodeId) : null;
    }

    /// <summary>
    /// In manifest mode this is the manifest's own total, so it does not change as segments come
    /// and go.
    /// </summary>
    public virtual int NodeCount() => _legacyCatalog?.NodeCount ?? _manifest?.totalNodes ?? 0;

    public bool IsSegmentLoaded(string address) => _loadedSegments.ContainsKey(address);

    /// <summary>
    /// Nodes of segments not yet loaded are silently left out, so the result can have gaps.
    /// </summary>
    public List<DungeonNodeConfig> GetLoadedNodesInRange(int lowest, int highest)
    {
        if (_legacyCatalog is not null) return _legacyCatalog.GetNodesInRange(lowest, highest);
        if (_manifest is null) return [];
        var result = new List<DungeonNodeConfig>();
        foreach (var segment in _manifest.GetSegmentsForRange(lowest, highest))
        {
            if (!string.IsNullOrWhiteSpace(segment.address) && _loadedSegments.TryGetValue(segment.address, out var catalog))
                result.AddRange(catalog.GetNodesInRange(lowest, highest));
        }

        result.Sort((a, b) => a.nodeId.CompareTo(b.nodeId));
        return result;
    }

    /// <summary>Loads every segment overlapping the range, one after another; a failed segment is logged and left out.</summary>
    public async Task EnsureSegmentsLoadedForRangeAsync(int lowest, int highest, CancellationToken cancellationToken = default)
    {
        if (_manifest is null) return;
        foreach (var segment in _manifest.GetSegmentsForRange(lowest, highest)) await LoadSegmentAsync(segment, cancellationToken);
    }

    private async Task LoadSegmentAsync(DungeonCatalogSegmentReference? segment, CancellationToken cancellationToken)
    {
        if (segment is null || string.IsNullOrWhiteSpace(segment.address)) return;
        var address = segment.address;
        // No await lies between this check and the Add below, so calls interleaving on one thread
        // cannot both start the same load.
        if (_loadedSegments.ContainsKey(address) || _loadingSegments.Contains(address))
        {
            // Another request is loading it: wait for that one rather than load it twice.
            while (_loadingSegments.Contains(address)) await Async.NextFrame(cancellationToken);
            // The awaited load may have failed, so returning here does not promise that the
            // segment is present.
            return;
        }

        _loadingSegments.Add(address);
        try
        {
            TextAsset? asset = null;
            try
            {
                await MemoryManager.InitializeAsync(cancellationToken);
                asset = await MemoryManager.LoadAssetAsync<TextAsset>(address, cancellationToken);
            }
            catch (Exception e)
            {
                // The asset stays null after an exception, so control goes on to the
                // missing-segment branch below.
                Log.Warning("[DungeonCatalogRepository] Addressable load failed for " + address + ": " + e.Message);
            }

            if (asset is null || string.IsNullOrWhiteSpace(asset.Text))
            {
                Log.Error("[DungeonCatalogRepository] Missing catalog segment for address " + address);
                // A held but unusable asset would gain one more reference on every retry.
                if (asset is not null) MemoryManager.ReleaseAsset<TextAsset>(address);
                return;
            }

            if (TryRead<DungeonCatalog>(asset.Text) is not { } catalog)
            {
                Log.Error("[DungeonCatalogRepository] Failed to deserialize catalog segment " + address);
                MemoryManager.ReleaseAsset<TextAsset>(address);
                return;
            }

            // If an entry for the address already exists, this load took a second reference;
            // dropping it keeps one reference per entry.
            if (_loadedSegments.ContainsKey(address)) MemoryManager.ReleaseAsset<TextAsset>(address);
            _loadedSegments[address] = catalog;
        }
        finally
        {
            // Runs on failure too, which frees the waiting callers and lets a later call try
            // again.
            _loadingSegments.Remove(address);
        }
    }

    public void UnloadSegmentsOutsideRange(int lowest, int highest)
    {
        if (_manifest is null) return;
        var keep = _manifest.GetSegmentsForRange(lowest, highest).Select(s => s.address).ToHashSet(StringComparer.Ordinal);
        // ToList fixes the addresses first, because the loop removes entries from the dictionary
        // being queried.
        foreach (var address in _loadedSegments.Keys.Where(a => !keep.Contains(a)).ToList())
        {
            MemoryManager.ReleaseAsset<TextAsset>(address);
            _loadedSegments.Remove(address);
        }
    }

    public virtual void Dispose()
    {
        // A single catalogue holds no asset references, so there is nothing to release.
        if (_manifest is null) return;
        foreach (var address in _loadedSegments.Keys) MemoryManager.ReleaseAsset<TextAsset>(address);
        _loadedSegments.Clear();
        _loadingSegments.Clear();
        GC.SuppressFinalize(this);
    }
}
