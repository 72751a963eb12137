using System.Diagnostics.CodeAnalysis;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Quorv.Core.Saves;
using Quorv.CustomCountries;
using Quorv.Data;
using Quorv.PlayFab.Core;
using Quorv.UI;
using Zarn.Foundation.Patterns;

namespace Quorv.Frameworks;

/// <summary>
/// The catalogue of every country definition (built-in from the folder "Countries", then custom and modded ones
/// registered at run time) and the player's Flagling collection: one <see cref="CountrySerialized"/> per country,
/// stored as one JSON text under the profile-scoped preference "flaglings". Main thread only.
/// </summary>
public static partial class FlaglingGetter
{
    public const string ResourcePath = "Countries";

    /// <summary>The profile-scoped key of the collection.</summary>
    public const string CountryKey = "flaglings";

    /// <summary>The unscoped key older versions kept the collection under.</summary>
    public const string CountryKeyLegacy = "flaglings";

    /// <summary>What <see cref="Save"/> writes into <see cref="CountrySerializedJson.version"/>.</summary>
    public const int CurrentVersion = 2;

    /// <summary>The collection record of one country.</summary>
    [Serializable]
    public class CountrySerialized
    {
        public int countryId;
        public bool unlocked;

        /// <summary>Campaigns started with this country.</summary>
        public int playCount;

        public int gameWon;
        public int gameLost;

        /// <summary>Map battles won, summed over finished campaigns.</summary>
        public int battleWon;

        public int battleLost;

        /// <summary>Sum of the final campaign scores.</summary>
        public float score;
    }

    /// <summary>The stored snapshot of the collection.</summary>
    [Serializable]
    public class CountrySerializedJson
    {
        /// <summary>2 for every snapshot written now; version 1 or 0 (absent) snapshots merge rather than replace.</summary>
        public int version;

        /// <summary>The catalogue's size when written; profile screens show unlocked counts out of it.</summary>
        public int catalogTotalCountries;

        /// <summary>Null when the text had no list: such a snapshot is ignored rather than taken as an empty collection.</summary>
        public List<CountrySerialized>? serializedList;
    }

    private static List<CountryData>? _countryDataList;
    private static CountrySerializedJson? _pendingJsonFromPlayfab;

    /// <summary>The collection, keyed by definition, in the order the keys were first added.</summary>
    public static readonly OrderedDictionary<CountryData, CountrySerialized> CountryDictionary = new(ReferenceEqualityComparer.Instance);

    // Records whose country is not in the catalogue yet (a custom country not registered so far); saved with the rest.
    private static readonly OrderedDictionary<int, CountrySerialized> _deferredEntries = new();

    private static bool _initialized;

    /// <summary>Raised after a snapshot has been applied, and after a local reset.</summary>
    public static event Action? OnDataLoaded;

    /// <summary>Raised when unlocks may have changed.</summary>
    public static event Action? OnUnlockedChanged;

    /// <summary>
    /// Raised, while signed in, with the cloud-saved records an unlock changed; the backend facade marks them dirty.
    /// </summary>
    public static event Action<CloudSaveKey>? CloudSaveDirtyRequested;

    public static bool IsInitialized => _initialized;

    /// <summary>Loads the catalogue, lets a frame pass, then applies the pending snapshot or the stored text.</summary>
    public static async Task Init()
    {
        LoadCatalogue();
        await Async.NextFrame();
        ApplyPendingOrStored();
    }

    public static void InitWaitForResult()
    {
        LoadCatalogue();
        ApplyPendingOrStored();
    }

    /// <summary>The catalogue list itself; none before initialisation.</summary>
    public static List<CountryData>? GetAllCountries() => _countryDataList;

    /// <summary>The definition with that exact name; loads the catalogue first when it is empty.</summary>
    public static CountryData? GetBall(string countryName)
    {
        EnsureCatalogue();
        var found = _countryDataList!.Find(c => c.Name == countryName);
        if (found is null) Log.Error(countryName + " is not present!");
        return found;
    }

    /// <summary>The definition with that id; loads the catalogue first when it is empty.</summary>
    public static CountryData? GetBall(int id)
    {
        EnsureCatalogue();
        var found = _countryDataList!.Find(c => c.Id == id);
        if (found is null) Log.Error(id + " is not present!");
        return found;
    }

    /// <summary>The definition with that id, or none; neither loads nor logs.</summary>
    public static CountryData? GetBallSafe(int id) => _countryDataList?.Find(c => c.Id == id);

    /// <summary>Appends a custom or modded definition unless its id is taken.</summary>
    public static void AddCustomBall(CountryData? countryData)
    {
        if (countryData is null)
        {
            Log.Error("CountryData is null!");
            return;
        }

        if (!_initialized)
        {
            Log.Error("FlaglingGetter is not initialized! AddCustomBall(" + countryData.Name + ")");
            return;
        }

        if (GetBallSafe(countryData.Id) is not null)
        {
            Log.Warning(string.Format("Country ID {0} already registered. Skipping.", countryData.Id));
            return;
        }

        (_countryDataList ??= []).Add(countryData);
    }

    /// <summary>Builds the definition of a mod's country and registers it.</summary>
    public static CountryData AddModdedBall(FlaglingModData moddedFlagling, Texture2D? flagTexture, HatData? hatData)
    {
        ArgumentNullException.ThrowIfNull(moddedFlagling);
        var country = new CountryData { isModded = true, flagTexture = flagTexture };
        ((Asset)country).Name = moddedFlagling.name;
        country.SetName(moddedFlagling.name);
        country.SetId(moddedFlagling.uniqueId);
        country.SetColor(moddedFlagling.color);
        country.SetHat(hatData);
        country.flagOffset = moddedFlagling.flagOffset;
        country.bulgeStrength = moddedFlagling.flagScale;
        country.flagScale = moddedFlagling.flagTiling;
        AddCustomBall(country);
        return country;
    }

    /// <summary>
    /// Moves the held-aside record of <paramref name="countryId"/> into the collection once its country is in the
    /// catalogue. While the country is still missing the record stays held, so its progress is not lost.
    /// </summary>
    public static void ReplayDeferredEntry(int countryId)
    {
        if (!_deferredEntries.TryGetValue(countryId, out var record)) return;
        if (GetBallSafe(countryId) is not { } country) return;
        _deferredEntries.Remove(countryId);
        if (CountryDictionary.TryGetValue(country, out var existing)) MaxInto(record, existing);
        CountryDictionary[country] = record;
    }

    /// <summary>
    /// Applies a snapshot: version 2 replaces the collection, older versions only raise values. Before the catalogue
    /// exists the snapshot is held and applied at initialisation.
    /// </summary>
    public static void Load(CountrySerializedJson? json)
    {
        if (json?.serializedList is null) return;
        if (!_initialized || _countryDataList is not { Count: > 0 })
        {
            _pendingJsonFromPlayfab = json;
            return;
        }

        if (json.version > 1)
        {
            CountryDictionary.Clear();
            _deferredEntries.Clear();
        }

        foreach (var record in json.serializedList)
        {
            if (record is null) continue;
            var country = GetBallSafe(record.countryId);
            if (country is null)
            {
                _deferredEntries[record.countryId] = record;
                continue;
            }

            if (CountryDictionary.TryGetValue(country, out var existing)) MaxInto(record, existing);
            CountryDictionary[country] = record;
        }

        OnDataLoaded?.Invoke();
    }

    /// <summary>
    /// Reads the stored text (adopting the unscoped key of older versions) and applies it. A text that is not a
    /// snapshot counts as absent: it is kept aside under a backup key and a warning says where.
    /// </summary>
    public static void Load()
    {
        if (!_initialized)
        {
            Log.Error("FlaglingGetter is not initialized!");
            return;
        }

        var text = ScopedPlayerPrefs.GetStringWithLegacyAdoption(CountryKey, CountryKeyLegacy, "");
        if (string.IsNullOrEmpty(text)) return;
        if (!TryParseSnapshot(text, out var snapshot, out var error))
        {
            SetAsideUnreadableText(text, error);
            return;
        }

        Load(snapshot);
    }

    /// <summary>Writes the collection (unlocked records only) under the scoped key; refused before a catalogue exists.</summary>
    public static void Save()
    {
        if (!_initialized)
        {
            Log.Warning("FlaglingGetter.Save() called before initialization. Ignoring to protect progress.");
            return;
        }

        if (_countryDataList is not { Count: > 0 })
        {
            Log.Error("FlaglingGetter.Save() aborted: CountryDataList is null or empty. Save skipped to protect progress.");
            return;
        }

        if (CountryDictionary.Count == 0 && (ScopedPlayerPrefs.HasKey(CountryKey) || Preferences.HasKey(CountryKeyLegacy)))
        {
            Log.Warning("FlaglingGetter.Save() tried merging existing data.");
            Load();
        }

        ScopedPlayerPrefs.SetString(CountryKey, JSON.Serialize(BuildSparseSnapshotFromMemory()));
        ScopedPlayerPrefs.Save();
    }

    /// <summary>The stored text as read, with adoption of the unscoped key; empty before initialisation.</summary>
    public static string GetJson()
    {
        if (!_initialized)
        {
            Log.Warning("FlaglingGetter is not initialized!");
            return "";
        }

        return ScopedPlayerPrefs.GetStringWithLegacyAdoption(CountryKey, CountryKeyLegacy, "");
    }

    public static CountrySerialized? GetPersistentData(CountryData? countryData) =>
        TryGetPersistentData(countryData, out var record) ? record : null;

    /// <summary>The record of that definition, or failing that the first record whose definition has the same id.</summary>
    public static bool TryGetPersistentData(CountryData? countryData, [NotNullWhen(true)] out CountrySerialized? record)
    {
        record = null;
        if (countryData is null) return false;
        if (CountryDictionary.TryGetValue(countryData, out record)) return true;
        foreach (var (key, value) in CountryDictionary)
        {
            if (key.Id != countryData.Id) continue;
            record = value;
            return true;
        }

        return false;
    }

    /// <summary>The country's record, made when missing (nothing is saved); <paramref name="unlocked"/> true also unlocks an existing one.</summary>
    public static CountrySerialized? GetOrCreatePersistentData(CountryData? countryData, bool unlocked)
    {
        if (countryData is null)
        {
            Log.Error("FlaglingGetter.GetOrCreatePersistentData() countryData is null.");
            return null;
        }

        if (TryGetPersistentData(countryData, out var existing))
        {
            if (unlocked) existing.unlocked = true;
            return existing;
        }

        var record = new CountrySerialized { countryId = countryData.Id, unlocked = unlocked };
        CountryDictionary[GetBallSafe(countryData.Id) ?? countryData] = record;
        return record;
    }

    /// <summary>The record's flag when there is a record; otherwise whether the player owns the custom country.</summary>
    public static bool IsUnlocked(CountryData? countryData)
    {
        if (countryData is null) return false;
        if (TryGetPersistentData(countryData, out var record)) return record.unlocked;
        return CustomCountryManager.IsOwned(countryData.Id);
    }

    public static bool AllCountriesUnlocked() => _countryDataList is { Count: > 0 } list && list.TrueForAll(IsUnlocked);

    public static CountryData[] GetAllUnlockedCountries() => _countryDataList is { } list ? [.. list.Where(IsUnlocked)] : [];

    /// <summary>The first country in catalogue order with the highest score above 0.</summary>
    public static bool TryGetMostScoreCountryData([NotNullWhen(true)] out CountryData? countryData)
    {
        countryData = null;
        if (_countryDataList is not { Count: > 0 })
        {
            Log.Error("FlaglingGetter:TryGetMostScoreCountryData() No countries available.");
            return false;
        }

        var best = 0f;
        foreach (var country in _countryDataList)
        {
            if (!TryGetPersistentData(country, out var record) || !(record.score > best)) continue;
            best = record.score;
            countryData = country;
        }

        return countryData is not null;
    }

    /// <summary>The sum over the catalogue of each score's integer part.</summary>
    public static int GetTotalScore()
    {
        if (_countryDataList is not { Count: > 0 })
        {
            Log.Error("FlaglingGetter:GetTotalScore() No countries available.");
            return 0;
        }

        var total = 0;
        foreach (var country in _countryDataList)
            if (TryGetPersistentData(country, out var record)) total += (int)record.score;
        return total;
    }

    /// <summary>Unlocks each known id once; when anything changed, saves, announces it and asks for a cloud save.</summary>
    public static bool UnlockCountries(IEnumerable<int>? countryIds, bool markCloudDirty)
    {
        if (!_initialized)
        {
            Log.Error("FlaglingGetter is not initialized! UnlockCountries()");
            return false;
        }

        if (countryIds is null) return false;

        var changed = false;
        var seen = new HashSet<int>();
        foreach (var id in countryIds)
        {
            if (!seen.Add(id)) continue;
            if (GetBallSafe(id) is not { } country)
            {
                Log.Warning(string.Format("FlaglingGetter.UnlockCountries() skipped unknown country id {0}.", id));
                continue;
            }

            changed |= TryUnlockCountry(country);
        }

        if (!changed) return false;

        Save();
        OnUnlockedChanged?.Invoke();
        if (markCloudDirty && LocalProfileScope.IsAuthenticatedProfileAvailable)
            CloudSaveDirtyRequested?.Invoke(CloudSaveKey.MostPlayedCountryId | CloudSaveKey.FlaglingsData);
        return true;
    }

    /// <summary>Unlocks one country in memory; true when it was not unlocked before.</summary>
    public static bool TryUnlockCountry(CountryData? countryData)
    {
        if (countryData is null) return false;
        if (TryGetPersistentData(countryData, out var existing) && existing.unlocked) return false;

        var record = GetOrCreatePersistentData(countryData, false)!;
        record.countryId = countryData.Id;
        record.unlocked = true;
        if (DeviceInfo.IsDevelopmentBuild) Log.Info(string.Format("{0} has been unlocked!", countryData.Name));
        return true;
    }

    /// <summary>Queues the full-screen reveal when asked, then unlocks the country.</summary>
    public static void RevealBall(CountryData? countryData, bool showScreen, bool showRevealInfo, bool markCloudDirty, int rarity, bool playSfx,
        Action? onRevealClosed, AudioPlay? overrideSfx = null)
    {
        if (!_initialized)
        {
            Log.Error("FlaglingGetter is not initialized! RevealBall(" + (countryData?.Name ?? "") + ")");
            onRevealClosed?.Invoke();
            return;
        }

        if (countryData is null)
        {
            Log.Error("FlaglingGetter.RevealBall() countryData is null.");
            onRevealClosed?.Invoke();
            return;
        }

        if (showScreen) FlaglingRevealQueue.EnqueueCountry(countryData, showRevealInfo, rarity, playSfx, onRevealClosed, overrideSfx);
        UnlockCountries([countryData.Id], markCloudDirty);
    }

    public static void RevealBall(string countryName, bool showScreen, Action? onRevealClosed) =>
        RevealBall(GetBall(countryName), showScreen, false, true, -1, true, onRevealClosed);

    public static CountrySerialized Clone(CountrySerialized record) => new()
    {
        countryId = record.countryId,
        unlocked = record.unlocked,
        playCount = record.playCount,
        gameWon = record.gameWon,
        gameLost = record.gameLost,
        battleWon = record.battleWon,
        battleLost = record.battleLost,
        score = record.score,
    };

    public static bool HasStats(CountrySerialized record) =>
        record.playCount > 0 || record.gameWon > 0 || record.gameLost > 0 || record.battleWon > 0 || record.battleLost > 0 || record.score > 0;

    /// <summary>Forgets the user's collection in memory (a change of profile); the catalogue stays.</summary>
    public static void ResetUserState()
    {
        _pendingJsonFromPlayfab = null;
        CountryDictionary.Clear();
        _deferredEntries.Clear();
    }

    /// <summary>Wipes the collection and stores an empty snapshot.</summary>
    public static void ResetProgressLocal()
    {
        if (!_initialized || _countryDataList is not { Count: > 0 })
        {
            Log.Warning("FlaglingGetter.ResetProgressLocal() called before initialization.");
            return;
        }

        CountryDictionary.Clear();
        _deferredEntries.Clear();
        ScopedPlayerPrefs.SetString(CountryKey, JSON.Serialize(new CountrySerializedJson { version = CurrentVersion, serializedList = [] }));
        ScopedPlayerPrefs.Save();
        OnDataLoaded?.Invoke();
        OnUnlockedChanged?.Invoke();
    }

    public static void ResetStatics()
    {
        _countryDataList = null;
        _pendingJsonFromPlayfab = null;
        CountryDictionary.Clear();
        _deferredEntries.Clear();
        _initialized = false;
        OnDataLoaded = null;
        OnUnlockedChanged = null;
        CloudSaveDirtyRequested = null;
    }

    private static void LoadCatalogue()
    {
        _countryDataList = [.. ContentStore.Current.LoadAll<CountryData>(ResourcePath)];
        _initialized = true;
    }

    private static void ApplyPendingOrStored()
    {
        if (_pendingJsonFromPlayfab is { } pending)
        {
            _pendingJsonFromPlayfab = null;
            Load(pending);
        }
        else
        {
            Load();
        }
    }

    private static void EnsureCatalogue()
    {
        if (_countryDataList is not { Count: > 0 }) InitWaitForResult();
    }

    /// <summary>Raises each count and the score of <paramref name="target"/> to at least those of <paramref name="other"/>; unlocked wins.</summary>
    private static void MaxInto(CountrySerialized target, CountrySerialized other)
    {
        target.unlocked |= other.unlocked;
        target.playCount = Math.Max(target.playCount, other.playCount);
        target.gameWon = Math.Max(target.gameWon, other.gameWon);
        target.gameLost = Math.Max(target.gameLost, other.gameLost);
        target.battleWon = Math.Max(target.battleWon, other.battleWon);
        target.battleLost = Math.Max(target.battleLost, other.battleLost);
        target.score = Math.Max(target.score, other.score);
    }

    /// <summary>
    /// The stored text could not be read. Left in place, the next save would overwrite it; a copy under a
    /// time-stamped key lets a developer recover it by hand.
    /// </summary>
    private static void SetAsideUnreadableText(string text, string error)
    {
        var scopedKey = ScopedPlayerPrefs.Scoped(CountryKey);
        if (!Preferences.HasKey(scopedKey) || Preferences.GetString(scopedKey) != text)
        {
            // Read from the unscoped key without adopting it: that key stays where it is for whoever adopts it.
            Log.Warning("[FlaglingGetter] The stored collection cannot be read (" + error + "); it is left in place and the collection starts empty.");
            return;
        }

        var backupKey = string.Format("{0}_Unreadable_{1:yyyyMMddHHmmss}", scopedKey, DateTime.UtcNow);
        Preferences.SetString(backupKey, text);
        Preferences.DeleteKey(scopedKey);
        Preferences.Save();
        Log.Warning("[FlaglingGetter] The stored collection cannot be read (" + error + "); it was kept under \"" + backupKey + "\" and the collection starts empty.");
    }
}
