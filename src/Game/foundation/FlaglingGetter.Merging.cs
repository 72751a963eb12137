using System.Diagnostics.CodeAnalysis;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Onboarding;
using Quorv.PlayFab.Core;
using Zarn.Foundation.Patterns;

namespace Quorv.Frameworks;

/// <summary>
/// Collections held in several places at once (memory, the current profile, the guest profile used before signing
/// in, the cloud) merge without ever losing an unlock or lowering a count. A guest collection is adopted into one
/// account only, and archived once that account has saved it.
/// </summary>
public static partial class FlaglingGetter
{
    public const string GuestAdoptionTargetSuffix = ":AdoptionTargetPlayFabId";

    /// <summary>
    /// A version-2 snapshot of the unlocked records in collection order, then the unlocked records still waiting for
    /// their country, so that saving or merging carries them forward.
    /// </summary>
    public static CountrySerializedJson BuildSparseSnapshotFromMemory()
    {
        var list = new List<CountrySerialized>();
        var byId = new Dictionary<int, CountrySerialized>();
        foreach (var record in CountryDictionary.Values)
        {
            if (record is not { unlocked: true }) continue;
            var copy = Clone(record);
            list.Add(copy);
            byId.TryAdd(copy.countryId, copy);
        }

        foreach (var deferred in _deferredEntries.Values)
        {
            if (byId.TryGetValue(deferred.countryId, out var known)) MaxInto(known, deferred);
            else if (deferred.unlocked) list.Add(Clone(deferred));
        }

        return new CountrySerializedJson { version = CurrentVersion, catalogTotalCountries = CatalogueSize, serializedList = list };
    }

    /// <summary>One record per country id, in order of first appearance, each the largest of every value seen; inputs are not changed.</summary>
    public static CountrySerializedJson MergeSnapshots(params CountrySerializedJson?[]? snapshots)
    {
        var order = new List<int>();
        var merged = new Dictionary<int, CountrySerialized>();
        foreach (var snapshot in snapshots ?? [])
        {
            if (snapshot?.serializedList is null) continue;
            foreach (var record in snapshot.serializedList)
            {
                if (record is null || record.countryId == 0) continue;
                if (merged.TryGetValue(record.countryId, out var seen))
                {
                    MaxInto(seen, record);
                    continue;
                }

                merged[record.countryId] = Clone(record);
                order.Add(record.countryId);
            }
        }

        var list = new List<CountrySerialized>();
        foreach (var id in order)
            if (merged[id] is var record && (record.unlocked || HasStats(record))) list.Add(record);
        return new CountrySerializedJson { version = CurrentVersion, catalogTotalCountries = CatalogueSize, serializedList = list };
    }

    /// <summary>
    /// Whether the snapshot holds progress: a record with stats, or an unlocked country other than a starter
    /// (starters count too when <paramref name="includeStarterOnly"/> is set).
    /// </summary>
    public static bool HasMeaningfulProgress(CountrySerializedJson? snapshot, bool includeStarterOnly)
    {
        if (snapshot?.serializedList is null) return false;
        foreach (var record in snapshot.serializedList)
        {
            if (record is null) continue;
            if (HasStats(record)) return true;
            if (record.unlocked && (includeStarterOnly || !FTUEStateHelper.IsStarterCountryId(record.countryId))) return true;
        }

        return false;
    }

    public static bool HasMeaningfulProgress() => HasMeaningfulProgress(BuildSparseSnapshotFromMemory(), false);

    /// <summary>True with the snapshot when the text is a snapshot with a list; an unreadable text logs a warning.</summary>
    public static bool TryParseFlaglingsJson(string? json, [NotNullWhen(true)] out CountrySerializedJson? parsed)
    {
        parsed = null;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            parsed = JSON.Deserialize<CountrySerializedJson>(json);
        }
        catch (Exception e)
        {
            Log.Warning("FlaglingGetter failed to parse flaglings json: " + e.Message);
            return false;
        }

        if (parsed?.serializedList is not null) return true;
        parsed = null;
        return false;
    }

    public static CountrySerializedJson ParseOrEmpty(string? json) =>
        TryParseFlaglingsJson(json, out var parsed)
            ? parsed
            : new CountrySerializedJson { version = CurrentVersion, catalogTotalCountries = CatalogueSize, serializedList = [] };

    /// <summary>Replaces the collection with a merged snapshot, saves it and announces the change.</summary>
    public static void ApplyMergedSnapshotToCurrentProfile(CountrySerializedJson? snapshot)
    {
        if (snapshot is null) return;
        Load(snapshot);
        Save();
        OnUnlockedChanged?.Invoke();
    }

    /// <summary>Merges a collection text (the cloud's, or an old device's) into the current profile; false when it does not parse.</summary>
    public static bool TryMergeFlaglingsJsonIntoCurrentProfile(string? json, out bool hasMeaningfulProgress)
    {
        hasMeaningfulProgress = false;
        if (!TryParseFlaglingsJson(json, out var parsed)) return false;
        var merged = MergeSnapshots(BuildSparseSnapshotFromMemory(), parsed);
        ApplyMergedSnapshotToCurrentProfile(merged);
        hasMeaningfulProgress = HasMeaningfulProgress(merged, false);
        return true;
    }

    /// <summary>
    /// Merges the guest profile's collection into the signed-in account <paramref name="targetPlayFabId"/> when it
    /// holds progress; a guest collection already claimed by another account is refused.
    /// </summary>
    public static bool TryAdoptGuestScopedFlaglingsIntoCurrentProfile(string? targetPlayFabId, out bool hasMeaningfulProgress, bool includeStarterOnly)
    {
        hasMeaningfulProgress = false;
        if (!LocalProfileScope.IsAuthenticatedProfileAvailable || string.IsNullOrWhiteSpace(targetPlayFabId)) return false;

        var guestId = LocalProfileScope.GetStoredGuestCustomId();
        if (string.IsNullOrWhiteSpace(guestId)) return false;

        var guestKey = BuildGuestFlaglingsKey(guestId);
        if (!Preferences.HasKey(guestKey)) return false;

        var targetKey = BuildGuestAdoptionTargetKey(guestId);
        var storedTarget = Preferences.GetString(targetKey, "");
        if (storedTarget.Length > 0 && storedTarget != targetPlayFabId) return false;

        if (!TryParseFlaglingsJson(Preferences.GetString(guestKey, ""), out var guest)) return false;
        if (!HasMeaningfulProgress(guest, includeStarterOnly)) return false;

        if (storedTarget.Length == 0)
        {
            Preferences.SetString(targetKey, targetPlayFabId);
            Preferences.Save();
        }

        var merged = MergeSnapshots(ParseOrEmpty(ScopedPlayerPrefs.GetString(CountryKey, "")), BuildSparseSnapshotFromMemory(), guest);
        ApplyMergedSnapshotToCurrentProfile(merged);
        hasMeaningfulProgress = HasMeaningfulProgress(merged, includeStarterOnly);
        return hasMeaningfulProgress;
    }

    /// <summary>Once the account has saved the adopted collection: archives the guest copy and forgets the adoption target.</summary>
    public static void CompleteGuestScopedFlaglingsAdoption(string? targetPlayFabId)
    {
        if (string.IsNullOrWhiteSpace(targetPlayFabId)) return;
        var guestId = LocalProfileScope.GetStoredGuestCustomId();
        if (string.IsNullOrWhiteSpace(guestId)) return;
        var targetKey = BuildGuestAdoptionTargetKey(guestId);
        if (!Preferences.HasKey(targetKey) || Preferences.GetString(targetKey, "") != targetPlayFabId) return;

        var guestKey = BuildGuestFlaglingsKey(guestId);
        if (Preferences.HasKey(guestKey))
        {
            Preferences.SetString(BuildGuestAdoptionArchiveKey(guestId), Preferences.GetString(guestKey, ""));
            Preferences.DeleteKey(guestKey);
        }

        Preferences.DeleteKey(targetKey);
        Preferences.Save();
    }

    /// <summary>The guest profile's collection key: the scoped key "flaglings" under the guest scope.</summary>
    public static string BuildGuestFlaglingsKey(string guestId) =>
        LocalProfileScope.BuildScopedKeyForScope(CountryKey, LocalProfileScope.GuestPrefix + ":" + guestId);

    public static string BuildGuestAdoptionTargetKey(string guestId) => BuildGuestFlaglingsKey(guestId) + GuestAdoptionTargetSuffix;

    public static string BuildGuestAdoptionArchiveKey(string guestId) =>
        string.Format("{0}:Adopted_{1:yyyyMMddHHmmss}", BuildGuestFlaglingsKey(guestId), DateTime.UtcNow);

    private static int CatalogueSize => _countryDataList?.Count ?? 0;

    private static bool TryParseSnapshot(string text, [NotNullWhen(true)] out CountrySerializedJson? snapshot, out string error)
    {
        snapshot = null;
        error = "";
        try
        {
            snapshot = JSON.Deserialize<CountrySerializedJson>(text);
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }

        if (snapshot?.serializedList is not null) return true;
        snapshot = null;
        error = "no list of records";
        return false;
    }
}
