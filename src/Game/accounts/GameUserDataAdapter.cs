using System.Globalization;
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Challenges;
using Quorv.CustomCampaigns;
using Quorv.CustomUnitTree;
using Quorv.FTUE;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Onboarding;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.PlayFab.Adapters;

/// <summary>
/// Maps the profile records to the cloud save's keys: which records are saved under which key, which changed
/// since the last save (in memory, and a durable set kept per profile across restarts), and how cloud records are
/// applied back after sign-in, key by key, so that a cloud copy that is behind the device never rolls it back.
/// Every key whose local value won is queued to be saved again.
/// </summary>
public sealed class GameUserDataAdapter : IUserDataProvider
{
    /// <summary>Profile-scoped preference holding the durable dirty set as an int.</summary>
    public const string DurableDirtyKeysPrefsKey = "CloudSaveDurableDirtyKeys";

    public const string LastSeenIdKey = "PlayFabRestore_LastSeenId";

    /// <summary>
    /// Profile-scoped preference: for each record read from or confirmed saved to the cloud, a hash of the text the
    /// cloud holds, so that a record marked again with the same text is not sent again.
    /// </summary>
    public const string SavedRecordsPrefsKey = "CloudSaveRecordsSaved";

    public const CloudSaveKey DurableBackupKeys = CloudSaveKey.FlaglingsData | CloudSaveKey.ChallengeRewardsData | CloudSaveKey.PlayerWalletData
        | CloudSaveKey.SummonerIconAddress | CloudSaveKey.SummonerIconsOwned | CloudSaveKey.CustomCampaignSlotLimitData
        | CloudSaveKey.CustomUnitTreeData | CloudSaveKey.FTUEStateData;

    public const CloudSaveKey ProfileSummaryContributingKeys = CloudSaveKey.MostPlayedCountryId | CloudSaveKey.FlaglingsData | CloudSaveKey.SummonerIconAddress;

    /// <summary>One cloud-saved record: its flag, its key and where its text comes from.</summary>
    public sealed record KeyEntry(CloudSaveKey Flag, string Key, Func<string> Source);

    public static readonly IReadOnlyList<KeyEntry> KeyMap =
    [
        new(CloudSaveKey.MostPlayedCountryId, "MostPlayedCountryId", () =>
            FlaglingGetter.TryGetMostScoreCountryData(out var most) ? most.Id.ToString(CultureInfo.InvariantCulture) : "0"),
        new(CloudSaveKey.FlaglingsData, "flaglingsData", FlaglingGetter.GetJson),
        new(CloudSaveKey.ChallengeRewardsData, "challengeRewardsData", ChallengeRewards.GetCloudOwnershipJson),
        new(CloudSaveKey.PlayerWalletData, "playerWalletData", PlayerWallet.GetJson),
        new(CloudSaveKey.SummonerIconAddress, "summonerIconAddress", () => SummonerIconManager.SelectedAddress),
        new(CloudSaveKey.SummonerIconsOwned, "summonerIconsOwned", SummonerIconManager.GetOwnedJson),
        new(CloudSaveKey.CustomCampaignSlotLimitData, "customCampaignSlotLimitData", CustomCampaignSlotManager.GetJson),
        new(CloudSaveKey.CustomUnitTreeData, "customUnitTreeData", CustomUnitTreeManager.GetJson),
        new(CloudSaveKey.FTUEStateData, "ftueStateData", FTUEStateHelper.GetCloudSaveJson),
        new(CloudSaveKey.ProfileSummary, "profileSummary", BuildProfileSummaryJson),
    ];

    /// <summary>The records applied from the cloud, in the order they are applied; the icons follow in a step of their own.</summary>
    public static readonly IReadOnlyList<(string Key, Action<string> Loader)> LoadMap =
    [
        ("flaglingsData", LoadFlaglings),
        ("challengeRewardsData", text => ChallengeRewards.MergeOwnershipFromCloudJson(text)),
        ("playerWalletData", PlayerWallet.LoadFromJson),
        ("customCampaignSlotLimitData", CustomCampaignSlotManager.LoadFromJson),
        ("customUnitTreeData", CustomUnitTreeManager.LoadFromJson),
        ("ftueStateData", FTUEStateHelper.LoadFromCloudSaveJson),
    ];

    private static readonly string[] LoadKeys =
    [
        "MostPlayedCountryId", "flaglingsData", "challengeRewardsData", "playerWalletData", "summonerIconAddress",
        "summonerIconsOwned", "customCampaignSlotLimitData", "customUnitTreeData", "ftueStateData",
    ];

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private readonly DirtyTracker _dirtyTracker = new();
    private readonly DirtyTracker _durablePurchaseDirtyTracker = new(DurableDirtyKeysPrefsKey);
    private string _scopeKey = LocalProfileScope.GetCurrentScopeKey();
    private bool _isFreshAccountRestore;
    private bool _hasAdoptedGuestFlaglingProgress;
    private Dictionary<string, string>? _sending;
    // Records confirmed saved in this run: a sign-in reply asked for before such a save landed may still lack them.
    private readonly HashSet<string> _savedThisRun = new(StringComparer.Ordinal);

    /// <summary>While cloud records are being applied: their loaders must not mark them dirty again.</summary>
    public static bool IsApplyingCloudPayload { get; private set; }

    // ---- IUserDataProvider ----

    public Dictionary<string, string> GetDataForSaving() =>
        NoteSending(Collect(KeyMap, "[PlayFab GameAdapter] Failed to get value for key '",
            "[PlayFab GameAdapter] Some keys failed during full save — partial data will be saved"));

    /// <summary>
    /// The marked records, less those the cloud already holds with the same text (a record marked again as it is,
    /// or marked while its save was on the way): their marks end here, so they are not sent at every start.
    /// </summary>
    public Dictionary<string, string> GetDirtyDataForSaving()
    {
        var dirty = GetDirtyKeys();
        var data = Collect(KeyMap.Where(e => (dirty & e.Flag) != 0), "[PlayFab GameAdapter] Failed to get dirty value for key '",
            "[PlayFab GameAdapter] Some dirty keys failed — partial data will be saved");
        var saved = SavedRecords();
        var held = CloudSaveKey.None;
        foreach (var entry in KeyMap)
        {
            if (!data.TryGetValue(entry.Key, out var text) || !saved.TryGetValue(entry.Key, out var hash) || hash != RecordHash(text)) continue;
            data.Remove(entry.Key);
            held |= entry.Flag;
        }

        if (held != CloudSaveKey.None)
        {
            _dirtyTracker.Clear(held);
            _durablePurchaseDirtyTracker.Clear(held);
        }

        return NoteSending(data);
    }

    /// <summary>Saves run one at a time, so the records of the one on its way are the ones its success confirms.</summary>
    private Dictionary<string, string> NoteSending(Dictionary<string, string> data)
    {
        _sending = new Dictionary<string, string>(data, StringComparer.Ordinal);
        return data;
    }

    public List<string> GetKeys() => [.. LoadKeys];

    public bool HasDirtyKeys() => _dirtyTracker.HasDirty || _durablePurchaseDirtyTracker.HasDirty;

    public CloudSaveKey GetDirtyKeys() => _dirtyTracker.GetDirty() | _durablePurchaseDirtyTracker.GetDirty();

    public CloudSaveKey ResolveKeysFromData(Dictionary<string, string> data)
    {
        var flags = CloudSaveKey.None;
        foreach (var entry in KeyMap)
            if (data.ContainsKey(entry.Key)) flags |= entry.Flag;
        return flags;
    }

    public void ClearDirty()
    {
        _dirtyTracker.Clear();
        _durablePurchaseDirtyTracker.Clear();
    }

    /// <summary>Called when the keys were saved: the records sent for them are what the cloud now holds.</summary>
    public void ClearDirty(CloudSaveKey keys)
    {
        _dirtyTracker.Clear(keys);
        _durablePurchaseDirtyTracker.Clear(keys);
        if (_sending is not { } sent) return;
        _sending = null;
        var saved = SavedRecords();
        foreach (var entry in KeyMap)
        {
            if ((keys & entry.Flag) == 0 || !sent.TryGetValue(entry.Key, out var text)) continue;
            saved[entry.Key] = RecordHash(text);
            _savedThisRun.Add(entry.Key);
        }

        StoreSavedRecords(saved);
    }

    public void MarkDirty(CloudSaveKey keys)
    {
        var durable = keys & DurableBackupKeys;
        if (durable != 0) _durablePurchaseDirtyTracker.Mark(durable);
        _dirtyTracker.Mark(WithSummary(keys));
    }

    /// <summary>Marks the keys in both sets, durable or not, so they are saved after a restart too.</summary>
    public void MarkDurable(CloudSaveKey keys)
    {
        var all = WithSummary(keys);
        _dirtyTracker.Mark(all);
        _durablePurchaseDirtyTracker.Mark(all);
    }

    /// <summary>Before a logout whose last save failed or could not run: every dirty key goes to the durable set.</summary>
    public void PreserveDirtyKeysDurably()
    {
        var dirty = GetDirtyKeys();
        if (dirty != 0) _durablePurchaseDirtyTracker.Mark(WithSummary(dirty));
    }

    /// <summary>
    /// At sign-in and sign-out: when the profile really changed, the previous profile's marks leave memory (its
    /// durable ones stay stored under its own scope) and the new profile's stored durable keys are read. Otherwise
    /// a guest's marks would be saved with the values of the account that took over.
    /// </summary>
    public void OnProfileScopeChanged()
    {
        var scope = LocalProfileScope.GetCurrentScopeKey();
        if (string.Equals(scope, _scopeKey, StringComparison.Ordinal)) return;
        _scopeKey = scope;
        ClearDirtyInMemoryOnly();
        ReloadDirtyState();
    }

    /// <summary>After the profile changed: the new profile's stored durable keys join the sets.</summary>
    public void ReloadDirtyState()
    {
        _dirtyTracker.Reload();
        _durablePurchaseDirtyTracker.Reload();
    }

    /// <summary>At the end of a logout: the sets empty in memory, while the signed-out profile keeps its stored durable keys.</summary>
    public void ClearDirtyInMemoryOnly()
    {
        _dirtyTracker.ClearInMemoryOnly();
        _durablePurchaseDirtyTracker.ClearInMemoryOnly();
    }

    // ---- Applying cloud records ----

    /// <summary>The cloud-saved keys of a bootstrap-sync reply, applied like a load of the user data.</summary>
    public void ApplyFromBootstrapSync(BootstrapSyncResponse? response)
    {
        if (response is null) return;
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        void Add(string key, bool exists, string? text)
        {
            if (exists) data[key] = new UserDataRecord { Value = text ?? "" };
        }

        Add("MostPlayedCountryId", response.mostPlayedCountryIdExists, response.mostPlayedCountryId);
        Add("flaglingsData", response.flaglingsDataExists, response.flaglingsData);
        Add("challengeRewardsData", response.challengeRewardsDataExists, response.challengeRewardsData);
        Add("customCampaignSlotLimitData", response.customCampaignSlotLimitDataExists, response.customCampaignSlotLimitData);
        Add("customUnitTreeData", response.customUnitTreeDataExists, response.customUnitTreeData);
        Add("ftueStateData", response.ftueStateDataExists, response.ftueStateData);
        Add("summonerIconAddress", response.summonerIconAddressExists, response.summonerIconAddress);
        Add("summonerIconsOwned", response.summonerIconsOwnedExists, response.summonerIconsOwned);
        UpdateData(data, carriesWallet: false);
    }

    public void UpdateData(Dictionary<string, UserDataRecord> data) => UpdateData(data, carriesWallet: true);

    /// <param name="carriesWallet">
    /// Whether the records could hold the wallet's: a bootstrap reply never does, so its lack says nothing of the cloud.
    /// </param>
    private void UpdateData(Dictionary<string, UserDataRecord> data, bool carriesWallet)
    {
        if (!GameManager.initialized)
        {
            Log.Warning("[PlayFab GameAdapter] Ignoring user data update: systems not initialized yet.");
            return;
        }

        try
        {
            Restore(data, carriesWallet);
        }
        finally
        {
            IsApplyingCloudPayload = false;
            _isFreshAccountRestore = false;
            _hasAdoptedGuestFlaglingProgress = false;
        }
    }

    private void Restore(Dictionary<string, UserDataRecord> data, bool carriesWallet)
    {
        var currentId = GamePlayFabManager.PlayFabId ?? "";
        var lastSeen = Preferences.GetString(LastSeenIdKey, "");
        if (string.IsNullOrEmpty(lastSeen)) lastSeen = DeviceManager.GetLastPlayFabId();
        var accountSwitch = lastSeen.Length > 0 && !string.Equals(lastSeen, currentId, StringComparison.Ordinal);
        var snapshotPending = MainToDevelopMigrationV1.HasPendingSnapshot();
        _isFreshAccountRestore = currentId.Length > 0
            && (accountSwitch || (lastSeen.Length == 0 && !snapshotPending && PlayFabAuthService.HasLocalGuestProgressEvidence()));
        if (_isFreshAccountRestore)
            Log.Info("[PlayFab GameAdapter] Account-switch detected (was " + lastSeen + ", now " + currentId + "); applying cloud verbatim, no anti-rollback gates.");

        var keysToResave = CloudSaveKey.None;
        var durableKeysToResave = CloudSaveKey.None;
        var adopted = false;
        if (!accountSwitch && !snapshotPending)
        {
            FlaglingGetter.TryAdoptGuestScopedFlaglingsIntoCurrentProfile(currentId, out var meaningful, includeStarterOnly: false);
            _hasAdoptedGuestFlaglingProgress = meaningful;
            if (meaningful)
            {
                durableKeysToResave |= CloudSaveKey.FlaglingsData;
                keysToResave |= CloudSaveKey.MostPlayedCountryId;
                adopted = true;
            }
        }

        var migrationApplied = false;
        if (!accountSwitch && MainToDevelopMigrationV1.TryApplyToCurrentProfile(currentId, out var migratedKeys))
        {
            durableKeysToResave |= migratedKeys;
            migrationApplied = true;
        }

        NoteCloudRecords(data, carriesWallet);
        IsApplyingCloudPayload = true;
        ChallengeRewards.MergeScopedLocalDataIntoMemory();

        foreach (var (key, loader) in LoadMap)
        {
            if (!data.TryGetValue(key, out var record)) continue;
            var text = record?.Value ?? "";
            try
            {
                if (key == "challengeRewardsData")
                {
                    if (ChallengeRewards.MergeOwnershipFromCloudJson(text)) keysToResave |= CloudSaveKey.ChallengeRewardsData;
                    Verbose("[PlayFab GameAdapter] challengeRewardsData ownership merged");
                    continue;
                }

                if (key == "flaglingsData" && (migrationApplied || _hasAdoptedGuestFlaglingProgress))
                {
                    if (FlaglingGetter.TryMergeFlaglingsJsonIntoCurrentProfile(text, out var meaningful))
                    {
                        if (meaningful)
                        {
                            durableKeysToResave |= CloudSaveKey.FlaglingsData;
                            keysToResave |= CloudSaveKey.MostPlayedCountryId;
                        }
                    }
                    else
                    {
                        keysToResave |= CloudSaveKey.MostPlayedCountryId | CloudSaveKey.FlaglingsData;
                    }

                    continue;
                }

                var (applies, resave, durableResave) = ShouldApplyCloudRecord(key, text);
                keysToResave |= resave;
                durableKeysToResave |= durableResave;
                if (applies)
                {
                    loader(text);
                    Verbose("[PlayFab GameAdapter] " + key + " loaded");
                }
                else
                {
                    Verbose("[PlayFab GameAdapter] Skipping " + key + " because local guest data takes precedence.");
                }
            }
            catch (Exception e)
            {
                Log.Warning("[PlayFab GameAdapter] Failed to load " + key + ": " + e.Message);
            }
        }

        if (!_isFreshAccountRestore)
        {
            foreach (var entry in KeyMap)
            {
                if (entry.Flag == CloudSaveKey.ProfileSummary || data.ContainsKey(entry.Key) || !HasMeaningfulLocalData(entry.Key)) continue;
                if (CloudHolds(entry)) continue;
                if ((entry.Flag & DurableBackupKeys) != 0) durableKeysToResave |= entry.Flag;
                else keysToResave |= entry.Flag;
            }
        }

        var hasAddress = data.TryGetValue("summonerIconAddress", out var addressRecord);
        var hasOwned = data.TryGetValue("summonerIconsOwned", out var ownedRecord);
        if (hasAddress || hasOwned || _isFreshAccountRestore)
        {
            var icons = SummonerIconManager.LoadFromPlayFab(addressRecord?.Value ?? "", ownedRecord?.Value ?? "", hasAddress, hasOwned,
                clearMissing: _isFreshAccountRestore, mergeOwned: !_isFreshAccountRestore);
            if (icons.preservedOwnedIcons) durableKeysToResave |= CloudSaveKey.SummonerIconsOwned;
            if (icons.preservedSelectedIcon) durableKeysToResave |= CloudSaveKey.SummonerIconAddress;
        }

        if (_isFreshAccountRestore && !data.ContainsKey("customCampaignSlotLimitData"))
            CustomCampaignSlotManager.ApplySlotStateFromServer(0, false);

        StarterCountryGrantManager.ReconcileAfterUserDataRestore();

        if (currentId.Length > 0)
        {
            Preferences.SetString(LastSeenIdKey, currentId);
            Preferences.Save();
        }

        Action? completion = null;
        if (migrationApplied || adopted)
            completion = () =>
            {
                if (migrationApplied) MainToDevelopMigrationV1.MarkCompletedForCurrentProfile(currentId);
                if (adopted) FlaglingGetter.CompleteGuestScopedFlaglingsAdoption(currentId);
            };
        QueueLocalPreferredDataForCloudSave(keysToResave, durableKeysToResave, completion);
    }

    /// <summary>Marks the keys whose local value won and sends them; the completion runs only once they were saved.</summary>
    public void QueueLocalPreferredDataForCloudSave(CloudSaveKey keysToResave, CloudSaveKey durableKeysToResave, Action? completion)
    {
        if (keysToResave == 0 && durableKeysToResave == 0) return;
        MarkDurable(durableKeysToResave);
        MarkDirty(keysToResave);
        Verbose(string.Format(CultureInfo.InvariantCulture, "[PlayFab GameAdapter] Re-saving local-preferred keys to cloud. Dirty={0}, Durable={1}", keysToResave, durableKeysToResave));
        if (completion is null)
        {
            GamePlayFabManager.FlushPendingCloudSave(null);
            return;
        }

        if (GamePlayFabManager.IsLoggedIn && GamePlayFabManager.GetUserDataService() is { } service && HasDirtyKeys())
            service.SaveDirtyDataImmediate(this, completion,
                error => Log.Warning("[PlayFab GameAdapter] Main-to-develop migration save failed; will retry next login: " + (error?.ErrorMessage ?? "unknown")));
    }

    /// <summary>Whether a cloud record replaces the local one, and which keys to save again when the local one wins.</summary>
    public (bool Applies, CloudSaveKey Resave, CloudSaveKey DurableResave) ShouldApplyCloudRecord(string key, string? text)
    {
        const CloudSaveKey N = CloudSaveKey.None;
        var fresh = _isFreshAccountRestore;
        switch (key)
        {
            case "flaglingsData":
            {
                const CloudSaveKey both = CloudSaveKey.MostPlayedCountryId | CloudSaveKey.FlaglingsData;
                if (!TryParseCloudJson<FlaglingGetter.CountrySerializedJson>(key, text, out var cloud)) return (false, both, N);
                var unlocked = cloud.serializedList?.Count(r => r.unlocked) ?? 0;
                var score = cloud.serializedList?.Sum(r => r.score) ?? 0f;
                var localUnlocked = FlaglingGetter.GetAllUnlockedCountries().Length;
                var applies = fresh || (unlocked >= localUnlocked && score >= FlaglingGetter.GetTotalScore());
                if (!applies) return (false, both, N);
                return (true, cloud.version < 2 ? both : N, N);
            }
            case "challengeRewardsData":
                return (true, N, N);
            case "playerWalletData":
            {
                if (GamePlayFabManager.IsLoggedIn && GamePlayFabManager.GetWalletService() is not null)
                {
                    PlayerWallet.StoreDeferredCloudBackup(text);
                    return (false, N, N);
                }

                if (!TryParseCloudJson<WalletRecord>(key, text, out var wallet)) return (false, CloudSaveKey.PlayerWalletData, N);
                var applies = fresh || unchecked(wallet.coins + wallet.gems) >= unchecked(PlayerWallet.Coins + PlayerWallet.Gems);
                return applies ? (true, N, N) : (false, CloudSaveKey.PlayerWalletData, N);
            }
            case "customCampaignSlotLimitData":
            {
                if (fresh) return (true, N, N);
                if (!TryParseCloudJson<CustomCampaignSlotSerializedData>(key, text, out var slots)) return (false, N, CloudSaveKey.CustomCampaignSlotLimitData);
                var applies = Math.Max(0, slots.purchasedSlotCount) >= CustomCampaignSlotManager.PurchasedSlotCount
                    && !(CustomCampaignSlotManager.HasUsedFreeAdSlot && !slots.hasUsedFreeAdSlot);
                return applies ? (true, N, N) : (false, N, CloudSaveKey.CustomCampaignSlotLimitData);
            }
            case "customUnitTreeData":
            {
                var applies = fresh || GamePlayFabManager.ShouldSkipLocalBackupPreference || !HasLocalUnitTree();
                return applies ? (true, N, N) : (false, CloudSaveKey.CustomUnitTreeData, N);
            }
            case "ftueStateData":
                return FTUEStateHelper.ShouldPreferLocalCloudState(text) ? (false, CloudSaveKey.FTUEStateData, N) : (true, N, N);
            default:
                return (true, N, N);
        }
    }

    // ---- What the cloud holds ----

    /// <summary>
    /// The records read from the cloud are what it holds; one it lacks holds nothing, unless its save was confirmed in
    /// this run (the reply was asked for before the save landed). A reply that cannot carry the wallet's record (the
    /// bootstrap's) says nothing of it, so its last confirmed save stands.
    /// </summary>
    private void NoteCloudRecords(Dictionary<string, UserDataRecord> data, bool carriesWallet)
    {
        var saved = SavedRecords();
        foreach (var key in LoadKeys)
        {
            if (data.TryGetValue(key, out var record)) saved[key] = RecordHash(record?.Value ?? "");
            else if ((carriesWallet || !IsWalletBackupKey(key)) && !_savedThisRun.Contains(key)) saved.Remove(key);
        }

        StoreSavedRecords(saved);
    }

    /// <summary>Whether the cloud holds the record's text as it is now, as last read or confirmed saved.</summary>
    private static bool CloudHolds(KeyEntry entry)
    {
        if (!SavedRecords().TryGetValue(entry.Key, out var hash)) return false;
        try
        {
            return hash == RecordHash(entry.Source() ?? "");
        }
        catch (Exception e)
        {
            // The save reports what cannot be read; here it only means the record is sent.
            Verbose("[PlayFab GameAdapter] Could not read '" + entry.Key + "': " + e.Message);
            return false;
        }
    }

    private static Dictionary<string, string> SavedRecords()
    {
        var text = ScopedPlayerPrefs.GetString(SavedRecordsPrefsKey, "");
        if (string.IsNullOrEmpty(text)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text) is { } read
                ? new Dictionary<string, string>(read, StringComparer.Ordinal)
                : new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // Unreadable: nothing is taken as saved, so every marked record is sent.
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private static void StoreSavedRecords(Dictionary<string, string> saved)
    {
        var text = JsonSerializer.Serialize(saved);
        if (text == ScopedPlayerPrefs.GetString(SavedRecordsPrefsKey, "")) return;
        ScopedPlayerPrefs.SetString(SavedRecordsPrefsKey, text);
        ScopedPlayerPrefs.Save();
    }

    private static string RecordHash(string text) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>Whether the device holds data of its own for a key the cloud lacks, so that it is sent up.</summary>
    public static bool HasMeaningfulLocalData(string key) => key switch
    {
        "MostPlayedCountryId" => FlaglingGetter.GetAllCountries() is { Count: > 0 } && FlaglingGetter.TryGetMostScoreCountryData(out _),
        "flaglingsData" => FlaglingGetter.GetAllUnlockedCountries().Length > 0 || (FlaglingGetter.GetAllCountries() is { Count: > 0 } && FlaglingGetter.GetTotalScore() > 0),
        "challengeRewardsData" => ChallengeRewards.UnlockedRewardIds.Count > 0 || Preferences.HasKey(ChallengeRewards.LegacyKey),
        "playerWalletData" => PlayerWallet.Coins > 0 || PlayerWallet.Gems > 0,
        "summonerIconAddress" => !string.IsNullOrWhiteSpace(SummonerIconManager.SelectedAddress),
        "summonerIconsOwned" => SummonerIconManager.HasOwnedIcons,
        "customCampaignSlotLimitData" => CustomCampaignSlotManager.PurchasedSlotCount > 0 || CustomCampaignSlotManager.HasUsedFreeAdSlot
            || ScopedPlayerPrefs.HasKey(CustomCampaignSlotManager.PrefsKey) || Preferences.HasKey(CustomCampaignSlotManager.PrefsKey),
        "customUnitTreeData" => ScopedPlayerPrefs.HasKey(CustomUnitTreeManager.PrefsKey) || Preferences.HasKey(CustomUnitTreeManager.PrefsKey),
        "ftueStateData" => !string.IsNullOrWhiteSpace(FTUEStateHelper.GetCloudSaveJson()),
        _ => false,
    };

    /// <summary>The summary other players' profile screens read: level, collection totals and the chosen icon.</summary>
    public static string BuildProfileSummaryJson()
    {
        var summary = new ProfileSummaryDto
        {
            displayName = GamePlayFabManager.UserDisplayName ?? "",
            level = PlayerXPManager.Level,
            summonerIconAddress = SummonerIconManager.SelectedAddress,
        };
        FlaglingGetter.CountrySerialized? best = null;
        foreach (var country in FlaglingGetter.GetAllCountries() ?? [])
        {
            if (FlaglingGetter.GetPersistentData(country) is not { } record) continue;
            summary.totalScore += (int)record.score;
            summary.battlesWon += record.battleWon;
            if (record.unlocked) summary.unlockedCountries++;
            if (best is null || record.score > best.score) best = record;
        }

        if (best is not null)
        {
            summary.mostPlayedCountryId = best.countryId;
            summary.mostPlayedCountryScore = (int)best.score;
        }

        return JsonSerializer.Serialize(summary, Json);
    }

    /// <summary>Reads a cloud text as a record; an unreadable one is reported as a data-sync fault.</summary>
    public static bool TryParseCloudJson<T>(string key, string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record) where T : class
    {
        record = null;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            record = JsonSerializer.Deserialize<T>(text, Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("[PlayFab GameAdapter] Malformed cloud blob for '" + key + "': " + e.Message);
            CriticalError.Track(ErrorCategory.DataSync, "Cloud parse failed: " + key, typeof(T).Name + ": " + e.Message);
            return false;
        }

        return record is not null;
    }

    public static bool IsWalletBackupKey(string? key) => string.Equals(key, "playerWalletData", StringComparison.Ordinal);

    private static void LoadFlaglings(string text)
    {
        if (!FlaglingGetter.TryParseFlaglingsJson(text, out var record)) return;
        FlaglingGetter.Load(record);
        FlaglingGetter.Save();
    }

    private static bool HasLocalUnitTree() =>
        !string.IsNullOrWhiteSpace(ScopedPlayerPrefs.GetString(CustomUnitTreeManager.PrefsKey))
        || !string.IsNullOrWhiteSpace(Preferences.GetString(CustomUnitTreeManager.PrefsKey, ""));

    private static CloudSaveKey WithSummary(CloudSaveKey keys) =>
        (keys & ProfileSummaryContributingKeys) != 0 ? keys | CloudSaveKey.ProfileSummary : keys;

    private static Dictionary<string, string> Collect(IEnumerable<KeyEntry> entries, string failure, string partial)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        var skipped = false;
        foreach (var entry in entries)
        {
            try
            {
                data[entry.Key] = entry.Source() ?? "";
            }
            catch (Exception e)
            {
                Log.Error(failure + entry.Key + "': " + e.Message);
                skipped = true;
            }
        }

        if (skipped) Log.Warning(partial);
        return data;
    }

    private static void Verbose(string message)
    {
        if (GamePlayFabManager.Configuration?.enableVerboseLogging == true) Log.Info(message);
    }

    public sealed class ProfileSummaryDto
    {
        public int v = 1;
        public string displayName = "";
        public int level;
        public int totalScore;
        public int battlesWon;
        public int unlockedCountries;
        public int mostPlayedCountryId;
        public int mostPlayedCountryScore;
        public string summonerIconAddress = "";
    }

    public sealed class CustomCampaignSlotSerializedData
    {
        public int purchasedSlotCount;
        public bool hasUsedFreeAdSlot;
    }

    public sealed class WalletRecord
    {
        public int coins;
        public int gems;
    }
}
