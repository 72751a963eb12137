/*
 * Keeps which cosmetics are unlocked and what each country wears, in static state shared by the
 * challenge rewards and the screens. Init or InitWithCatalog fills the catalogue first, because
 * ids in a record only gain meaning by lookup in it. Full records, stored or incoming, go through
 * ApplyJson, which replaces or merges; cloud unlocks go through ApplyCloudOwnershipJson, which
 * only adds. Either one parks its text when the cosmetics or the countries are not there yet.
 * Changes made through the unlock, wear and remove methods are saved first and announced through
 * OnRewardsChanged afterwards, so listeners see stored state.
 */
using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Challenges;

/// <summary>
/// The player's cosmetics: the catalogue of every hat and coat, the ones unlocked, and per country the hat and the
/// coat it wears. The whole record is stored per profile; only the unlocks travel with the cloud save, and records
/// from elsewhere are merged so that local progress is never lost. A record that arrives before the catalogues
/// are loaded waits and is applied by <see cref="Init"/>.
/// </summary>
public static partial class ChallengeRewards
{
    public const string ResourcePath = "CustomHats";
    public const string BaseKey = "ChallengeRewards";
    public const string LegacyKey = "ChallengeRewards";

    /// <summary>
    /// How a parked text is to be applied later: replace all, merge all, or add unlocks only. It
    /// must be kept with the text, which does not tell by itself.
    /// </summary>
    public enum PendingJsonMode
    {
        None = 0,
        LoadFull = 1,
        MergeFull = 2,
        MergeOwnership = 3,
    }

    /// <summary>
    /// Ids and objects of the same unlocks, kept in step by AddUnlocked and UnlockReward. The ids
    /// are what is saved and tested; the objects serve GetUnlockedRewards.
    /// </summary>
    private static readonly List<int> _unlockedRewardsUuids = [];
    private static readonly List<CustomHatData> _unlockedRewards = [];
    private static List<CustomHatData> _allRewards = [];
    /// <summary>
    /// Room for one waiting record: parking another replaces it. Null means that nothing waits.
    /// </summary>
    private static string? _pendingJsonFromPlayfab;
    private static PendingJsonMode _pendingJsonMode;
    /// <summary>
    /// Countries are matched by object identity, not by Id, so a lookup finds a selection only with
    /// the very instance it was stored under.
    /// </summary>
    private static readonly Dictionary<CountryData, CustomHatData> _hatSelections = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<CountryData, CustomHatData> _coatSelections = new(ReferenceEqualityComparer.Instance);

    /// <summary>Unlocks or selections changed.</summary>
    public static event Action? OnRewardsChanged;

    /// <summary>
    /// The record classes hold public fields, which System.Text.Json skips by default; without this
    /// option the record would be written as an empty object.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static IReadOnlyList<CustomHatData> AllRewards => _allRewards;

    public static Task Init()
    {
        _allRewards = [.. ContentStore.Current.LoadAll<CustomHatData>(ResourcePath)];
        ApplyParkedOrLoad();
        return Task.CompletedTask;
    }

    /// <summary>Uses the given catalogue in place of the content folder's, then applies the parked or stored record.</summary>
    internal static void InitWithCatalog(IEnumerable<CustomHatData> catalog)
    {
        _allRewards = [.. catalog];
        ApplyParkedOrLoad();
    }

    /// <summary>
    /// Ends start-up with one of two sources: the stored record when nothing waits, else the parked
    /// one in the mode it was parked with.
    /// </summary>
    private static void ApplyParkedOrLoad()
    {
        if (_pendingJsonFromPlayfab is null)
        {
            Load();
            return;
        }

        var text = _pendingJsonFromPlayfab;
        var mode = _pendingJsonMode;
        // Emptied before applying, because the calls below park the text again when the countries
        // are still missing; clearing afterwards would throw that away.
        _pendingJsonFromPlayfab = null;
        _pendingJsonMode = PendingJsonMode.None;
        // A merge needs the profile's own record in memory to merge into. LoadFull replaces the
        // state, so it skips this step.
        if (mode is PendingJsonMode.MergeFull or PendingJsonMode.MergeOwnership) Load();
        switch (mode)
        {
            case PendingJsonMode.LoadFull:
                LoadFromJson(text);
                break;
            case PendingJsonMode.MergeFull:
                MergeFromJson(text);
                break;
            case PendingJsonMode.MergeOwnership:
                MergeOwnershipFromCloudJson(text);
                break;
            default:
                Load();
                break;
        }
    }

    /// <summary>Replaces the state with the current profile's stored record.</summary>
    public static void Load()
    {
        // Cleared first, so a profile without a stored record ends up empty and does not inherit
        // what was in memory.
        ClearState();
        var text = ScopedPlayerPrefs.GetStringWithLegacyAdoption(BaseKey, LegacyKey);
        ApplyJson(text, mergeWithExisting: false, persistLocal: false, out _);
    }

    public static void Save()
    {
        ScopedPlayerPrefs.SetString(BaseKey, GetJson());
        ScopedPlayerPrefs.Save();
    }

    /// <summary>The local record: unlocks and the selections of both slots.</summary>
    public static string GetJson() => JsonSerializer.Serialize(new SerializedData
    {
        UnlockedRewards = [.. _unlockedRewardsUuids],
        HatSelections = Selections(_hatSelections),
        CoatSelections = Selections(_coatSelections),
    }, Json);

    /// <summary>The cloud record: the unlocks only; what each country wears stays on the device.</summary>
    public static string GetCloudOwnershipJson() => JsonSerializer.Serialize(new SerializedData { UnlockedRewards = [.. _unlockedRewardsUuids] }, Json);

    /// <summary>
    /// Replaces unlocks and selections and stores the result. Blank or malformed text changes
    /// nothing, since the state is cleared only after parsing succeeded.
    /// </summary>
    public static void LoadFromJson(string? json) => ApplyJson(json, mergeWithExisting: false, persistLocal: true, out _);

    /// <summary>True when applied and local data the incoming record lacks was kept.</summary>
    public static bool MergeFromJson(string? json) => ApplyJson(json, mergeWithExisting: true, persistLocal: true, out var kept) && kept;

    /// <summary>Unites the cloud's unlocks with the local ones; true when applied and local unlocks the cloud lacks were kept.</summary>
    public static bool MergeOwnershipFromCloudJson(string? json) => ApplyCloudOwnershipJson(json, persistLocal: true, out var kept) && kept;

    /// <summary>Merges this profile's stored record into memory without writing it back (before a cloud merge).</summary>
    public static void MergeScopedLocalDataIntoMemory()
    {
        if (!ScopedPlayerPrefs.HasKey(BaseKey)) return;
        var text = ScopedPlayerPrefs.GetString(BaseKey);
        if (string.IsNullOrEmpty(text)) return;
        // Selections already in memory win over the stored ones. A stored record that still has
        // the older selection list does get written back, because ApplyJson saves after a
        // migration.
        ApplyJson(text, mergeWithExisting: true, persistLocal: false, out _);
    }

    /// <summary>
    /// False only when the catalogue lacks the id. Unlocking again adds no duplicate, but still
    /// saves, raises the event and returns true.
    /// </summary>
    public static bool UnlockReward(int rewardId)
    {
        if (!TryGetRewardById(rewardId, out var reward))
        {
            Log.Warning(string.Format("Reward with ID {0} not found.", rewardId));
            return false;
        }

        if (!_unlockedRewards.Contains(reward)) _unlockedRewards.Add(reward);
        if (!_unlockedRewardsUuids.Contains(rewardId)) _unlockedRewardsUuids.Add(rewardId);
        Save();
        // Marks the cloud copy as changed only while logged in; otherwise the unlock is kept in
        // the local record alone.
        if (GamePlayFabManager.IsInitialized && GamePlayFabManager.IsLoggedIn) GamePlayFabManager.CloudSaveDirty(CloudSaveKey.ChallengeRewardsData);
        OnRewardsChanged?.Invoke();
        return true;
    }

    public static bool IsRewardUnlocked(int rewardId) => _unlockedRewardsUuids.Contains(rewardId);

    /// <summary>
    /// Searches the loaded catalogue, so it finds nothing before Init. If two cosmetics share an
    /// id, the first in catalogue order is returned.
    /// </summary>
    public static bool TryGetRewardById(int rewardId, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CustomHatData? reward)
    {
        reward = _allRewards.Find(r => r.uniqueId.id == rewardId);
        return reward is not null;
    }

    public static List<CustomHatData> GetAllRewards() => [.. _allRewards];

    /// <summary>
    /// A copy, which a caller can go through while unlocking more; UnlockedRewardIds is the live
    /// list, where adding during a foreach makes the loop throw.
    /// </summary>
    public static List<CustomHatData> GetUnlockedRewards() => [.. _unlockedRewards];

    public static IReadOnlyList<int> UnlockedRewardIds => _unlockedRewardsUuids;

    /// <summary>The shop's cosmetics: of source Shop and not hidden, in catalogue order.</summary>
    public static List<CustomHatData> GetShopCosmetics() => [.. _allRewards.Where(r => r.IsShopSource && !r.isHidden)];

    /// <summary>
    /// Shuffles the locked special-event cosmetics by a random key and takes the first; null when
    /// none is left.
    /// </summary>
    public static CustomHatData? GetRandomLockedReward() =>
        _allRewards.Where(r => r.IsSpecialEventSource && !IsRewardUnlocked(r.uniqueId.id)).OrderBy(_ => Random.Shared.NextDouble()).FirstOrDefault();

    /// <summary>Puts the cosmetic on the country in the slot of its type. Ownership is the equip screen's check.</summary>
    public static void SelectRewardWearForCountry(CountryData? country, CustomHatData? reward)
    {
        if (country is null || reward is null) return;
        // One cosmetic per country and slot: a new hat replaces the old hat and leaves the coat
        // alone.
        SlotFor(reward.cosmeticType)[country] = reward;
        Save();
        OnRewardsChanged?.Invoke();
    }

    /// <summary>
    /// Takes off both hat and coat. It saves and raises the event even if the country wore nothing.
    /// </summary>
    public static void RemoveRewardWearFromCountry(CountryData? country)
    {
        if (country is null) return;
        _hatSelections.Remove(country);
        _coatSelections.Remove(country);
        Save();
        OnRewardsChanged?.Invoke();
    }

    public static void RemoveRewardWearFromCountry(CountryData? country, CosmeticType type)
    {
        if (country is null) return;
        SlotFor(type).Remove(country);
        Save();
        OnRewardsChanged?.Invoke();
    }

    public static bool TryGetHatRewardForCountry(CountryData? country, out CustomHatData? reward) => TryGet(_hatSelections, country, out reward);

    public static bool TryGetCoatRewardForCountry(CountryData? country, out CustomHatData? reward) => TryGet(_coatSelections, country, out reward);

    /// <summary>
    /// The hat comes first; the coat is returned only when there is no hat, and with neither the
    /// result is null.
    /// </summary>
    public static bool TryGetWoreRewardForCountry(CountryData? country, out CustomHatData? reward) =>
        TryGetHatRewardForCountry(country, out reward) || TryGetCoatRewardForCountry(country, out reward);

    /// <summary>
    /// Hands out the live dictionary, so a caller that changes it must also call Save and has no
    /// event raised for it. Types other than Coat share the hat slot.
    /// </summary>
    public static Dictionary<CountryData, CustomHatData> SlotFor(CosmeticType type) => type == CosmeticType.Coat ? _coatSelections : _hatSelections;

    /// <summary>
    /// Empties the unlocks in memory only: selections, the stored record and listeners are not
    /// touched.
    /// </summary>
    public static void ClearRewards()
    {
        _unlockedRewardsUuids.Clear();
        _unlockedRewards.Clear();
    }

    /// <summary>
    /// Overwrites the stored record with an empty one, whereas ResetLocalStorage deletes the keys
    /// and leaves memory as it is.
    /// </summary>
    public static void ResetProgressLocal()
    {
        ClearState();
        Save();
        OnRewardsChanged?.Invoke();
    }

    public static void ResetLocalStorage()
    {
        ScopedPlayerPrefs.DeleteBoth(BaseKey, LegacyKey);
        ScopedPlayerPrefs.Save();
    }

    /// <summary>At logout: the profile's state goes, the catalogue and the listeners stay.</summary>
    public static void ResetUserState()
    {
        // No Save here: writing the emptied state would wipe the profile's stored record, which
        // the next Load needs.
        ClearState();
        // A record still waiting belongs to the profile that is leaving and must not be applied to
        // the next one.
        _pendingJsonFromPlayfab = null;
        _pendingJsonMode = PendingJsonMode.None;
        OnRewardsChanged?.Invoke();
    }

    public static void ResetStatics()
    {
        ClearState();
        _pendingJsonFromPlayfab = null;
        _pendingJsonMode = PendingJsonMode.None;
        // Without a catalogue, incoming records are parked again until Init or InitWithCatalog
        // runs.
        _allRewards = [];
        OnRewardsChanged = null;
    }

    private static void ClearState()
    {
        ClearRewards();
        _hatSelections.Clear();
        _coatSelections.Clear();
    }

    /// <summary>
    /// Both lists are needed: ids that cannot be looked up are dropped while applying, so running
    /// early would lose unlocks or selections, and a following Save would make the loss permanent.
    /// </summary>
    private static bool CatalogsReady => _allRewards.Count > 0 && FlaglingGetter.GetAllCountries() is { Count: > 0 };

    private static void Park(string json, PendingJsonMode mode)
    {
        _pendingJsonFromPlayfab = json;
        _pendingJsonMode = mode;
    }

    private static bool TryParse(string json, string warning, out SerializedData? data)
    {
        try
        {
            data = JsonSerializer.Deserialize<SerializedData>(json, Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning(warning + e.Message);
            data = null;
        }

        // The JSON text "null" parses without an exception but gives no object, so it is refused
        // here without a warning.
        return data is not null;
    }

    /// <summary>
    /// Common path of loading and merging. The result is true only when the record was applied now;
    /// blank, parked and malformed texts give false and leave localDataPreserved false.
    /// </summary>
    private static bool ApplyJson(string? json, bool mergeWithExisting, bool persistLocal, out bool localDataPreserved)
    {
        localDataPreserved = false;
        if (string.IsNullOrWhiteSpace(json)) return false;
        if (!CatalogsReady)
        {
            Park(json, mergeWithExisting ? PendingJsonMode.MergeFull : PendingJsonMode.LoadFull);
            return false;
        }

        if (!TryParse(json, "[ChallengeRewards] Ignoring malformed rewards JSON: ", out var data)) return false;
        var migrated = mergeWithExisting ? ApplyMergedSerializedData(data!, out localDataPreserved) : ApplySerializedData(data!);
        // A migrated record is saved even when the caller asked for no write. GetJson leaves the
        // older list empty, so the next load does not migrate again.
        if (persistLocal || migrated) Save();
        OnRewardsChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// Adds unlocks only: it never removes one and does not touch what countries wear, even if the
    /// text holds selections.
    /// </summary>
    private static bool ApplyCloudOwnershipJson(string? json, bool persistLocal, out bool localDataPreserved)
    {
        localDataPreserved = false;
        if (string.IsNullOrWhiteSpace(json)) return false;
        if (!CatalogsReady)
        {
            Park(json, PendingJsonMode.MergeOwnership);
            return false;
        }

        if (!TryParse(json, "[ChallengeRewards] Ignoring malformed cloud rewards JSON: ", out var data)) return false;
        var cloud = data!.UnlockedRewards ?? [];
        // With local unlocks 1 and 2 and cloud unlocks 2 and 3, id 1 is missing from the cloud, so
        // this is true; memory then holds 1, 2 and 3 if the catalogue knows 3.
        localDataPreserved = _unlockedRewardsUuids.Any(id => !cloud.Contains(id));
        foreach (var id in cloud) AddUnlocked(id);
        if (persistLocal) Save();
        OnRewardsChanged?.Invoke();
        return true;
    }

    // Replace; true when the older single selection list was read (the record is then rewritten in the new form).
    private static bool ApplySerializedData(SerializedData data)
    {
        ClearState();
        foreach (var id in data.UnlockedRewards ?? []) AddUnlocked(id);
        var hasNewFormat = data.HatSelections is { Count: > 0 } || data.CoatSelections is { Count: > 0 };
        var migrated = false;
        // Only fills the ref parameter; after ClearState there is no local selection to report as
        // kept.
        var kept = false;
        if (hasNewFormat)
        {
            ApplySelections(data.HatSelections, CosmeticType.Hat, preferExisting: false, ref kept);
            ApplySelections(data.CoatSelections, CosmeticType.Coat, preferExisting: false, ref kept);
        }

        if (data.RewardSelections is { Count: > 0 })
        {
            // Read after the newer lists, so that when those exist the older entries only fill
            // slots still empty.
            ApplySelections(data.RewardSelections, null, preferExisting: hasNewFormat, ref kept);
            migrated = true;
        }

        return migrated;
    }

    /// <summary>
    /// Adds the incoming unlocks and fills empty slots, while a local selection stays on conflict.
    /// Returns whether the older list was read; what was kept locally goes out through
    /// localDataPreserved.
    /// </summary>
    private static bool ApplyMergedSerializedData(SerializedData data, out bool localDataPreserved)
    {
        var incoming = data.UnlockedRewards ?? [];
        localDataPreserved = _unlockedRewardsUuids.Any(id => !incoming.Contains(id));
        foreach (var id in incoming) AddUnlocked(id);
        var hasNewFormat = data.HatSelections is { Count: > 0 } || data.CoatSelections is { Count: > 0 };
        if (hasNewFormat)
        {
            // ApplySelections notices only conflicts on countries the incoming lists name; this
            // check also catches local selections they leave out.
            if (LosesLocalSelection(_hatSelections, data.HatSelections) || LosesLocalSelection(_coatSelections, data.CoatSelections)) localDataPreserved = true;
            ApplySelections(data.HatSelections, CosmeticType.Hat, preferExisting: true, ref localDataPreserved);
            ApplySelections(data.CoatSelections, CosmeticType.Coat, preferExisting: true, ref localDataPreserved);
        }

        if (data.RewardSelections is not { Count: > 0 }) return false;
        ApplySelections(data.RewardSelections, null, preferExisting: true, ref localDataPreserved);
        return true;
    }

    // A local selection the incoming list lacks, or maps to another cosmetic.
    private static bool LosesLocalSelection(Dictionary<CountryData, CustomHatData> local, List<RewardSelectionSerializable>? incoming)
    {
        var list = incoming ?? [];
        foreach (var (country, reward) in local)
        {
            var entry = list.Find(e => e.countryDataId == country.Id);
            // With country 5 wearing cosmetic 12 locally, an incoming pair 5 and 12 loses nothing,
            // while 5 and 14, or no entry for 5, gives true.
            if (entry is null || entry.customHatDataId != reward.uniqueId.id) return true;
        }

        return false;
    }

    // A null slot type puts each entry in the slot of its cosmetic's own type (the older single list).
    private static void ApplySelections(List<RewardSelectionSerializable>? entries, CosmeticType? slotType, bool preferExisting, ref bool kept)
    {
        // Puts entries into their slots by id lookup. Whether the cosmetic is unlocked is not
        // checked. When a country appears twice for one slot, the first entry wins with
        // preferExisting and the last one without it.
        if (entries is null) return;
        foreach (var entry in entries)
        {
            if (entry is null) continue;
            var country = FlaglingGetter.GetBall(entry.countryDataId);
            // Ids with no country or cosmetic behind them are skipped one by one, so the remaining
            // entries still apply.
            if (country is null || !TryGetRewardById(entry.customHatDataId, out var reward)) continue;
            // A coat in the hat list, or a hat in the coat list, is skipped and not moved to its
            // own slot.
            if (slotType is { } expected && reward.cosmeticType != expected) continue;
            var slot = SlotFor(reward.cosmeticType);
            if (preferExisting && slot.TryGetValue(country, out var existing))
            {
                // Set only when the two differ; the same cosmetic on both sides means that nothing
                // local was at stake. It is never set back to false, so results add up over
                // several calls.
                if (!ReferenceEquals(existing, reward)) kept = true;
                continue;
            }

            slot[country] = reward;
        }
    }

    private static void AddUnlocked(int id)
    {
        // Skips duplicates and ids the catalogue lacks, so each id in the list has its object in
        // the other.
        if (_unlockedRewardsUuids.Contains(id) || !TryGetRewardById(id, out var reward)) return;
        _unlockedRewardsUuids.Add(id);
        _unlockedRewards.Add(reward);
    }

    private static List<RewardSelectionSerializable> Selections(Dictionary<CountryData, CustomHatData> slot) =>
        [.. slot.Select(s => new RewardSelectionSerializable { countryDataId = s.Key.Id, customHatDataId = s.Value.uniqueId.id })];

    private static bool TryGet(Dictionary<CountryData, CustomHatData> selections, CountryData? country, out CustomHatData? reward)
    {
        reward = null;
        return country is not null && selections.TryGetValue(country, out reward);
    }

    public sealed class RewardSelectionSerializable
    {
        public int countryDataId;
        public int customHatDataId;
    }

    /// <summary>
    /// The field names are the JSON keys, so renaming one makes existing records lose that part. A
    /// missing key leaves the empty list, but an explicit null overwrites it, hence the null checks
    /// in the readers. RewardSelections is the older form, which is read but not filled when
    /// saving.
    /// </summary>
    public class SerializedData
    {
        public List<int> UnlockedRewards = [];
        public List<RewardSelectionSerializable> RewardSelections = [];
        public List<RewardSelectionSerializable> HatSelections = [];
        public List<RewardSelectionSerializable> CoatSelections = [];
    }

    public sealed class SerializedDataPublic : SerializedData
    {
    }
}

/// <summary>The two sounds of putting a cosmetic or a profile icon on and taking it off.</summary>
public static class CosmeticSfx
{
    public const string WearOn = "wear_on";
    public const string WearOff = "wear_off";

    public static void PlayWearOn() => AudioManager.Play(SoundCategory.FeedbackSounds, WearOn);

    public static void PlayWearOff() => AudioManager.Play(SoundCategory.FeedbackSounds, WearOff);
}
