using System.Text.Json;
using System.Text.Json.Serialization;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.FTUE;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Onboarding;

/// <summary>
/// The stored state of the first-time flow for the current profile: how far the tutorial battle came, whether the
/// three starter countries are chosen and which, and the routing answers the router and the menus ask. Keys are
/// scoped to the profile and built anew at each use, so a change of profile takes effect at once.
/// </summary>
public static partial class FTUEStateHelper
{
    public const int RequiredStarterCountryCount = 3;
    public const int FlowStateCompleted = FirstTimeUserCombatFlow.FlowStateCompleted;

    /// <summary>The base of the scoped flow-state key.</summary>
    public const string FlowStateKey = "FTUE_FlowState";
    public const string StartingCountriesKeyBase = "FTUE_StartingCountries";
    public const string StarterCountryIdsKeyBase = "FTUE_StarterCountryIds";
    public const string StarterCountryPendingSyncKeyBase = "FTUE_StarterCountryPendingSync";
    public const string LegacyMigrationCheckedKeyBase = "FTUE_LegacyMigrationChecked";
    public const string LegacyFlowStateKey = "FirstTimeUserCombatFlowState";
    public const string LegacyStartingCountriesKey = "StartingCountries";

    // The countries a new player chooses three from, in the flow's order.
    private static readonly int[] StarterCountryPoolIds = [14553764, 61162351, 42995582, 78895478, 91267496];

    public static string ScopedFlowStateKey => LocalProfileScope.BuildScopedKey(FlowStateKey);
    public static string StartingCountriesKey => LocalProfileScope.BuildScopedKey(StartingCountriesKeyBase);
    public static string StarterCountryIdsKey => LocalProfileScope.BuildScopedKey(StarterCountryIdsKeyBase);
    public static string StarterCountryPendingSyncKey => LocalProfileScope.BuildScopedKey(StarterCountryPendingSyncKeyBase);
    public static string LegacyMigrationCheckedKey => LocalProfileScope.BuildScopedKey(LegacyMigrationCheckedKeyBase);

    public static int[] GetStarterCountryPoolIds() => (int[])StarterCountryPoolIds.Clone();

    public static bool IsStarterCountryId(int countryId) => Array.IndexOf(StarterCountryPoolIds, countryId) >= 0;

    /// <summary>The pool ids, in pool order, that occur in <paramref name="ids"/>; duplicates and strangers go.</summary>
    public static int[] NormalizeStarterCountryIds(IEnumerable<int>? ids)
    {
        if (ids is null) return [];
        var set = ids.ToHashSet();
        return [.. StarterCountryPoolIds.Where(set.Contains)];
    }

    // ---- Routing answers ----

    /// <summary>The first-time flow waits while the sign-in, a cloud restore or the login-time sync has not settled.</summary>
    public static bool ShouldWaitForResolvedProfile() =>
        LocalProfileScope.IsAuthResolutionPending || GamePlayFabManager.IsAccountStateRestoreInProgress || ShouldWaitForBootstrapSync();

    /// <summary>Signed in and the login-time sync has neither finished nor failed. Signed out there is no sync to wait for.</summary>
    public static bool ShouldWaitForBootstrapSync() => GamePlayFabManager.IsLoggedIn && !GamePlayFabManager.IsBootstrapSyncResolved;

    /// <summary>Without a sign-in service, signed in, or allowed to commit offline.</summary>
    public static bool CanUseStarterCountryFlow() =>
        !PlayFabServiceManager.HasAuthService || GamePlayFabManager.IsLoggedIn || LocalProfileScope.AllowsOfflineStarterCountryCommit;

    public static bool ShouldPresentStartingCountriesSelection() =>
        !ShouldWaitForResolvedProfile() && CanUseStarterCountryFlow() && !AreStartingCountriesCompleted() && !HasUnlockedCountryProgress();

    public static bool HasUnlockedCountryProgress() => FlaglingGetter.GetAllUnlockedCountries().Length > 0;

    public static bool HasUnlockedCountryProgressBeyondStarterSelection()
    {
        var unlocked = FlaglingGetter.GetAllUnlockedCountries();
        if (unlocked.Length == 0) return false;
        if (unlocked.Length > RequiredStarterCountryCount) return true;
        return unlocked.Any(c => !IsStarterCountryId(c.Id));
    }

    // ---- State ----

    public static FirstTimeUserCombatFlow.FlowState GetFlowState()
    {
        TryMigrateLegacyKeys();
        return (FirstTimeUserCombatFlow.FlowState)Preferences.GetInt(ScopedFlowStateKey, 0);
    }

    public static void SetFlowState(FirstTimeUserCombatFlow.FlowState state) => SetFlowStateLocal(state, markCloudDirty: true);

    public static void SetFlowStateLocal(FirstTimeUserCombatFlow.FlowState state, bool markCloudDirty)
    {
        Preferences.SetInt(ScopedFlowStateKey, (int)state);
        Preferences.Save();
        MarkFtueCloudDirty(markCloudDirty, durable: state == FirstTimeUserCombatFlow.FlowState.Completed);
    }

    /// <summary>Completing the flow is the one write that must reach the cloud even if the app stops at once.</summary>
    public static void MarkFtueCloudDirty(bool markCloudDirty, bool durable)
    {
        if (!markCloudDirty) return;
        if (durable) GamePlayFabManager.CloudSaveDirtyDurable(CloudSaveKey.FTUEStateData);
        else GamePlayFabManager.CloudSaveDirty(CloudSaveKey.FTUEStateData);
    }

    public static bool AreStartingCountriesCompleted()
    {
        TryMigrateLegacyKeys();
        return Preferences.GetInt(StartingCountriesKey, 0) == 1;
    }

    public static void MarkStartingCountriesCompleted() => SetStartingCountriesCompletedLocal(true, true);

    public static void SetStartingCountriesCompletedLocal(bool completed, bool markCloudDirty)
    {
        Preferences.SetInt(StartingCountriesKey, completed ? 1 : 0);
        Preferences.Save();
        MarkFtueCloudDirty(markCloudDirty, durable: false);
    }

    public static int[] GetStarterCountryIds()
    {
        TryMigrateLegacyKeys();
        return LoadStarterCountryIdsLocal();
    }

    public static int[] LoadStarterCountryIdsLocal() => LoadStarterCountryIdsFromKey(StarterCountryIdsKey);

    /// <summary>The ids stored under a key, normalised; missing, blank or unreadable text gives none (the last with a warning).</summary>
    public static int[] LoadStarterCountryIdsFromKey(string key)
    {
        var json = Preferences.GetString(key, "");
        if (string.IsNullOrWhiteSpace(json)) return [];
        try
        {
            return NormalizeStarterCountryIds(JsonSerializer.Deserialize<StarterCountryIdsData>(json)?.starterCountryIds);
        }
        catch (JsonException e)
        {
            Log.Warning("[FTUE] Failed to parse starter country ids: " + e.Message);
            return [];
        }
    }

    public static void SetStarterCountryGrantLocal(IEnumerable<int>? ids, bool markCloudDirty)
    {
        var normalized = NormalizeStarterCountryIds(ids);
        Preferences.SetInt(StartingCountriesKey, normalized.Length >= RequiredStarterCountryCount ? 1 : 0);
        PersistStarterCountryIdsLocal(normalized);
        Preferences.Save();
        MarkFtueCloudDirty(markCloudDirty, durable: false);
    }

    public static void SetStarterCountryIdsLocal(IEnumerable<int>? ids, bool markCloudDirty)
    {
        PersistStarterCountryIdsLocal(NormalizeStarterCountryIds(ids));
        Preferences.Save();
        MarkFtueCloudDirty(markCloudDirty, durable: false);
    }

    /// <summary>Writes the ids (an empty list deletes the key); the caller saves.</summary>
    public static void PersistStarterCountryIdsLocal(int[]? ids)
    {
        if (ids is not { Length: > 0 }) Preferences.DeleteKey(StarterCountryIdsKey);
        else Preferences.SetString(StarterCountryIdsKey, JsonSerializer.Serialize(new StarterCountryIdsData { starterCountryIds = ids }));
    }

    public static bool HasStarterCountryPendingSync() => Preferences.GetInt(StarterCountryPendingSyncKey, 0) == 1;

    public static void MarkStarterCountryPendingSync()
    {
        Preferences.SetInt(StarterCountryPendingSyncKey, 1);
        Preferences.Save();
    }

    public static void ClearStarterCountryPendingSync()
    {
        Preferences.DeleteKey(StarterCountryPendingSyncKey);
        Preferences.Save();
    }

    /// <summary>The pool countries, in pool order, that the collection holds unlocked.</summary>
    public static int[] GetCurrentlyUnlockedStarterCountryIds()
    {
        var unlocked = FlaglingGetter.GetAllUnlockedCountries().Select(c => c.Id).ToHashSet();
        return [.. StarterCountryPoolIds.Where(unlocked.Contains)];
    }

    public static bool CurrentProfileOwnsLegacyStarterProgress() => GetCurrentlyUnlockedStarterCountryIds().Length >= RequiredStarterCountryCount;

    /// <summary>Deletes this profile's first-time keys and the legacy ones, without saving.</summary>
    public static void DeleteKeys()
    {
        foreach (var key in new[] { ScopedFlowStateKey, StartingCountriesKey, StarterCountryIdsKey, StarterCountryPendingSyncKey, LegacyMigrationCheckedKey, LegacyFlowStateKey, LegacyStartingCountriesKey })
            Preferences.DeleteKey(key);
    }

    // ---- Migration of the unscoped keys older versions wrote ----

    /// <summary>Copies the legacy state into this profile once, when the profile may take it.</summary>
    public static void TryMigrateLegacyKeys()
    {
        if (LocalProfileScope.IsAuthResolutionPending || Preferences.GetInt(LegacyMigrationCheckedKey, 0) == 1) return;
        var legacyFlow = Preferences.GetInt(LegacyFlowStateKey, 0);
        var legacyStarting = Preferences.GetInt(LegacyStartingCountriesKey, 0);
        if (legacyFlow == 0 && legacyStarting != 1)
        {
            Preferences.SetInt(LegacyMigrationCheckedKey, 1);
            Preferences.Save();
            return;
        }

        var migrated = false;
        if (!LocalProfileScope.IsAuthenticatedProfileAvailable || CurrentProfileOwnsLegacyStarterProgress())
        {
            if (legacyFlow != 0 && !Preferences.HasKey(ScopedFlowStateKey))
            {
                Preferences.SetInt(ScopedFlowStateKey, legacyFlow);
                migrated = true;
            }

            if (legacyStarting == 1 && !Preferences.HasKey(StartingCountriesKey))
            {
                Preferences.SetInt(StartingCountriesKey, 1);
                migrated = true;
            }

            if (legacyStarting == 1 && !Preferences.HasKey(StarterCountryIdsKey) && GetCurrentlyUnlockedStarterCountryIds() is { Length: >= RequiredStarterCountryCount } ids)
            {
                PersistStarterCountryIdsLocal(ids);
                migrated = true;
            }
        }

        Preferences.SetInt(LegacyMigrationCheckedKey, 1);
        if (migrated)
        {
            Preferences.DeleteKey(LegacyFlowStateKey);
            Preferences.DeleteKey(LegacyStartingCountriesKey);
        }

        Preferences.Save();
        if (migrated) MarkFtueCloudDirty(true, durable: false);
    }

    // ---- The cloud-saved record ----

    public static string GetCloudSaveJson()
    {
        TryMigrateLegacyKeys();
        return JsonSerializer.Serialize(new FTUECloudStateData
        {
            flowState = Preferences.GetInt(ScopedFlowStateKey, 0),
            startingCountriesCompleted = Preferences.GetInt(StartingCountriesKey, 0) == 1,
            starterCountryIds = GetStarterCountryIds(),
        });
    }

    public static bool TryParseCloudState(string? json, out FTUECloudStateData? data)
    {
        data = null;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            data = JsonSerializer.Deserialize<FTUECloudStateData>(json);
            return data is not null;
        }
        catch (JsonException e)
        {
            Log.Warning("[FTUE] Failed to parse FTUE cloud state: " + e.Message);
            return false;
        }
    }

    /// <summary>Applies a cloud record; none of these writes marks the record dirty again.</summary>
    public static void LoadFromCloudSaveJson(string? json)
    {
        if (!TryParseCloudState(json, out var data) || data is null) return;
        var ids = NormalizeStarterCountryIds(data.starterCountryIds);
        Log.Info("[FTUE] Loaded FTUE state from cloud save.");
        Preferences.SetInt(ScopedFlowStateKey, data.flowState);
        Preferences.SetInt(StartingCountriesKey, data.startingCountriesCompleted || ids.Length >= RequiredStarterCountryCount ? 1 : 0);
        PersistStarterCountryIdsLocal(ids);
        Preferences.Save();
    }

    /// <summary>Whether the local state is ahead of a cloud record, so the record must not replace it.</summary>
    public static bool ShouldPreferLocalCloudState(string? json)
    {
        if (!TryParseCloudState(json, out var cloud) || cloud is null) return false;
        var cloudIds = NormalizeStarterCountryIds(cloud.starterCountryIds);
        if (AreStartingCountriesCompleted() && !cloud.startingCountriesCompleted)
        {
            Log.Info("[FTUE] Keeping local FTUE state because local starter progress is ahead of cloud.");
            return true;
        }

        if (GetStarterCountryIds().Length >= RequiredStarterCountryCount && cloudIds.Length <= 2)
        {
            Log.Info("[FTUE] Keeping local FTUE state because local starter grant is more complete than cloud.");
            return true;
        }

        if (cloud.flowState < (int)GetFlowState())
        {
            Log.Info("[FTUE] Keeping local FTUE state because local flow progress is ahead of cloud.");
            return true;
        }

        return false;
    }
}

public sealed class StarterCountryIdsData
{
    [JsonInclude] public int[] starterCountryIds = [];
}

public sealed class FTUECloudStateData
{
    [JsonInclude] public int flowState;
    [JsonInclude] public bool startingCountriesCompleted;
    [JsonInclude] public int[] starterCountryIds = [];
}
