/*
 * Answers what a feature may do by resolving its key to a Capability and keeping the result in a
 * dictionary that Get reads first. Initialize subscribes to the offline state and fills that
 * dictionary for the table's features without raising Changed; Shutdown unsubscribes and empties
 * both dictionaries. ApplyBootstrapOverrides and the offline state's event both end in Invalidate,
 * which resolves the table's features again and raises Changed for those whose answer differs.
 */
using Flaglings.Engine.Logging;
using Zarn.Foundation.Patterns;

namespace Quorv.PlayFab.Core;

/// <summary>The server's emergency capability overrides carried by the bootstrap reply.</summary>
public sealed class CapabilityOverridesPayload
{
    public List<CapabilityOverrideEntry>? entries;
}

public sealed class CapabilityOverrideEntry
{
    public string? featureKey;
    public int account;
    public int resolution;
    public int link;
    public int capability;
}

/// <summary>
/// What each feature may do in the current offline state: the server's overrides of the last bootstrap first,
/// then the capability table's cell for the exact state, then the entry's default. Answers are cached and
/// recomputed when the offline state changes or new overrides arrive; each changed answer is raised.
/// </summary>
public sealed class FeatureAvailabilityService(FeatureCapabilityMatrix? matrix, IOfflineState? offlineState) : IFeatureAvailability, IPlayFabService
{
    private readonly FeatureCapabilityMatrix? _matrix = matrix;
    private readonly IOfflineState? _offlineState = offlineState;
    private readonly Dictionary<string, Capability> _liveCache = new(StringComparer.Ordinal);
    /// <summary>
    /// The whole tuple must match, so an override forced for one connection leaves the same feature
    /// untouched on another.
    /// </summary>
    private readonly Dictionary<(string Key, AccountType Account, AuthResolution Resolution, Connectivity Link), Capability> _emergencyOverrides = [];

    public bool IsInitialized { get; private set; }

    public event Action<string, Capability>? Changed;

    private Capability UnknownFeatureDefault => _matrix?.UnknownFeatureDefault ?? Capability.Blocked;

    public void Initialize(PlayFabConfig config)
    {
        // A second call would attach the handler twice and run Invalidate twice for each state
        // change.
        if (IsInitialized) return;
        IsInitialized = true;
        if (_offlineState is not null) _offlineState.Changed += OnOfflineStateChanged;
        if (_matrix is null) return;
        foreach (var entry in _matrix.Features)
            if (!string.IsNullOrEmpty(entry.FeatureKey)) _liveCache[entry.FeatureKey] = Resolve(entry.FeatureKey);
    }

    public void Shutdown()
    {
        if (!IsInitialized) return;
        IsInitialized = false;
        if (_offlineState is not null) _offlineState.Changed -= OnOfflineStateChanged;
        _liveCache.Clear();
        _emergencyOverrides.Clear();
    }

    public Capability Get(string featureKey)
    {
        if (string.IsNullOrWhiteSpace(featureKey)) return UnknownFeatureDefault;
        if (_liveCache.TryGetValue(featureKey, out var cached)) return cached;
        var resolved = Resolve(featureKey);
        _liveCache[featureKey] = resolved;
        return resolved;
    }

    /// <summary>Replaces the server overrides with those of this bootstrap; blank text removes them.</summary>
    public void ApplyBootstrapOverrides(string? json)
    {
        // Emptied before parsing, so an override missing from the new reply does not survive from
        // the previous one.
        _emergencyOverrides.Clear();
        if (!string.IsNullOrWhiteSpace(json))
        {
            try
            {
                var payload = JSON.Deserialize<CapabilityOverridesPayload>(json);
                foreach (var entry in payload?.entries ?? [])
                {
                    if (entry is null || string.IsNullOrWhiteSpace(entry.featureKey)) continue;
                    // An entry with account 1 is stored under Anonymous and applies only while
                    // that is the current account. When two entries share all four key values, the
                    // later one wins.
                    _emergencyOverrides[(entry.featureKey, (AccountType)entry.account, (AuthResolution)entry.resolution, (Connectivity)entry.link)] =
                        (Capability)entry.capability;
                }
            }
            catch (Exception e)
            {
                // A failure partway through the loop would otherwise leave some entries applied;
                // bad text ends up the same as blank text.
                _emergencyOverrides.Clear();
                Log.Warning("[FeatureAvailability] Failed to parse CapabilityOverrides JSON: " + e.Message);
            }
        }

        // Runs after blank or unreadable text too, because removing earlier overrides can also
        // change answers.
        Invalidate();
    }

    private Capability Resolve(string featureKey)
    {
        // Without an offline state the lookup uses None, Resolved and Online.
        var account = _offlineState?.Account ?? AccountType.None;
        var resolution = _offlineState?.Resolution ?? AuthResolution.Resolved;
        var link = _offlineState?.Link ?? Connectivity.Online;
        if (_emergencyOverrides.TryGetValue((featureKey, account, resolution, link), out var forced)) return forced;
        if (_matrix?.Find(featureKey) is not { } entry) return UnknownFeatureDefault;
        // The first cell matching all three values wins, so list order matters only between
        // duplicates.
        foreach (var cell in entry.Overrides)
            if (cell.Account == account && cell.Resolution == resolution && cell.Link == link) return cell.Capability;
        return entry.DefaultCapability;
    }

    private void Invalidate()
    {
        if (_matrix is null) return;
        // Changes are gathered first and raised after the loop, so a handler that calls Get for
        // another feature already sees its new answer.
        var changed = new List<(string Key, Capability Capability)>();
        foreach (var entry in _matrix.Features)
        {
            if (string.IsNullOrEmpty(entry.FeatureKey)) continue;
            var resolved = Resolve(entry.FeatureKey);
            // A key not cached yet counts as changed, so overrides applied before Initialize raise
            // Changed for each keyed feature in the table.
            if (_liveCache.TryGetValue(entry.FeatureKey, out var cached) && cached == resolved) continue;
            _liveCache[entry.FeatureKey] = resolved;
            changed.Add((entry.FeatureKey, resolved));
        }

        foreach (var (key, capability) in changed) Changed?.Invoke(key, capability);
    }

    private void OnOfflineStateChanged(OfflineStateChangedEvent change) => Invalidate();
}
