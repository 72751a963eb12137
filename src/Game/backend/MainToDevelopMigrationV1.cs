using System.Globalization;
using System.Text.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Carries the progress of the older, account-less generation of the game into the first account that signs in
/// on the device, exactly once. At start-up, before any profile record is read, the old unscoped records are
/// captured into a snapshot; each cloud apply of that account merges the snapshot into its profile (the merges are
/// idempotent); once the merged records were saved to the cloud, the old records are moved aside and the migration
/// is marked complete, so it never captures again.
/// </summary>
public static class MainToDevelopMigrationV1
{
    public const string SnapshotKey = "MainToDevelopMigrationV1_Snapshot";
    public const string TargetPlayFabIdKey = "MainToDevelopMigrationV1_TargetPlayFabId";
    public const string CompletedPlayFabIdKey = "MainToDevelopMigrationV1_CompletedPlayFabId";
    public const string CompletedAtUtcKey = "MainToDevelopMigrationV1_CompletedAtUtc";
    public const string LegacyFlaglingsKey = FlaglingGetter.CountryKeyLegacy;
    public const string LegacyChallengeRewardsKey = ChallengeRewards.LegacyKey;
    public const string LegacyLoginTypeKey = PlayFabAuthService.LoginTypeKey;
    public const string LegacyRememberMeKey = "RememberMeEnabled";
    public const string QuarantineSuffix = "_MainToDevelopV1_Migrated";

    private const string LogPrefix = "[MainToDevelopMigrationV1] ";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The old records as they were found at capture; the sign-in fields are kept but nothing applies them.</summary>
    public sealed class Snapshot
    {
        public bool hasFlaglingsJson;
        public string flaglingsJson = "";
        public bool hasChallengeRewardsJson;
        public string challengeRewardsJson = "";
        public bool hasPreferredLoginType;
        public int preferredLoginType;
        public bool hasRememberMeEnabled;
        public int rememberMeEnabled;
        public string capturedAtUtc = "";

        public bool HasMainProgress => !string.IsNullOrWhiteSpace(flaglingsJson) || !string.IsNullOrWhiteSpace(challengeRewardsJson);
    }

    /// <summary>Takes the snapshot when the device holds old progress and has never seen an account. Called once at start-up.</summary>
    public static void CaptureBeforeScopedDataLoad()
    {
        if (Preferences.HasKey(CompletedPlayFabIdKey)) return;
        if (HasPendingSnapshot())
        {
            if (TryReadSnapshot(out _)) return;
            // An unreadable snapshot would keep the old records preserved and never apply; they are still in place
            // (preserved while it was pending), so the snapshot is set aside and taken again from them.
            QuarantineString(SnapshotKey);
        }
        else if (HasDevelopEraProfileMarker())
        {
            return;
        }

        var snapshot = new Snapshot
        {
            hasFlaglingsJson = Preferences.HasKey(LegacyFlaglingsKey),
            flaglingsJson = Preferences.GetString(LegacyFlaglingsKey, ""),
            hasChallengeRewardsJson = Preferences.HasKey(LegacyChallengeRewardsKey),
            challengeRewardsJson = Preferences.GetString(LegacyChallengeRewardsKey, ""),
            hasPreferredLoginType = Preferences.HasKey(LegacyLoginTypeKey),
            preferredLoginType = Preferences.GetInt(LegacyLoginTypeKey, 0),
            hasRememberMeEnabled = Preferences.HasKey(LegacyRememberMeKey),
            rememberMeEnabled = Preferences.GetInt(LegacyRememberMeKey, 0),
            capturedAtUtc = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        };
        if (snapshot.HasMainProgress) Preferences.SetString(SnapshotKey, JsonSerializer.Serialize(snapshot, Json));
        Preferences.Save();
    }

    public static bool HasPendingSnapshot() => Preferences.HasKey(SnapshotKey);

    /// <summary>Whether a pending snapshot may still go to <paramref name="playFabId"/>: no account took it yet, or this one did.</summary>
    public static bool IsPendingFor(string? playFabId)
    {
        if (string.IsNullOrWhiteSpace(playFabId) || !HasPendingSnapshot()) return false;
        var target = Preferences.GetString(TargetPlayFabIdKey, "");
        return target.Length == 0 || string.Equals(target, playFabId, StringComparison.Ordinal);
    }

    /// <summary>While a snapshot waits, the old collection and cosmetics records must stay where the snapshot found them.</summary>
    public static bool ShouldPreserveLegacyKey(string? legacyKey) =>
        legacyKey is LegacyFlaglingsKey or LegacyChallengeRewardsKey && HasPendingSnapshot();

    /// <summary>Whether the device already belongs to the account-aware generation: it restored or remembers an account.</summary>
    public static bool HasDevelopEraProfileMarker() =>
        !string.IsNullOrWhiteSpace(Preferences.GetString(GameUserDataAdapter.LastSeenIdKey, ""))
        || !string.IsNullOrWhiteSpace(DeviceManager.GetLastPlayFabId());

    public static bool TryReadSnapshot(out Snapshot? snapshot)
    {
        snapshot = null;
        if (!HasPendingSnapshot()) return false;
        try
        {
            snapshot = JsonSerializer.Deserialize<Snapshot>(Preferences.GetString(SnapshotKey, ""), Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning(LogPrefix + "Ignoring malformed migration snapshot: " + e.Message);
            return false;
        }

        return snapshot is not null && snapshot.HasMainProgress;
    }

    /// <summary>
    /// Merges the pending snapshot into the signed-in profile <paramref name="currentPlayFabId"/>; the first account
    /// to take it keeps it. <paramref name="appliedKeys"/> names the cloud records that must be saved before completion.
    /// </summary>
    public static bool TryApplyToCurrentProfile(string? currentPlayFabId, out CloudSaveKey appliedKeys)
    {
        appliedKeys = CloudSaveKey.None;
        if (string.IsNullOrWhiteSpace(currentPlayFabId) || !TryReadSnapshot(out var snapshot)) return false;

        var target = Preferences.GetString(TargetPlayFabIdKey, "");
        if (target.Length == 0)
        {
            Preferences.SetString(TargetPlayFabIdKey, currentPlayFabId);
            Preferences.Save();
        }
        else if (!string.Equals(target, currentPlayFabId, StringComparison.Ordinal))
        {
            return false;
        }

        if (!string.IsNullOrWhiteSpace(snapshot!.flaglingsJson))
        {
            if (FlaglingGetter.TryMergeFlaglingsJsonIntoCurrentProfile(snapshot.flaglingsJson, out _))
                appliedKeys |= CloudSaveKey.MostPlayedCountryId | CloudSaveKey.FlaglingsData;
            else
                Log.Warning(LogPrefix + "The old collection record is unreadable; it is kept aside as \"" + LegacyFlaglingsKey + QuarantineSuffix + "_<time>\".");
        }

        if (!string.IsNullOrWhiteSpace(snapshot.challengeRewardsJson))
        {
            ChallengeRewards.MergeFromJson(snapshot.challengeRewardsJson);
            appliedKeys |= CloudSaveKey.ChallengeRewardsData;
        }

        Preferences.Save();
        if (appliedKeys != CloudSaveKey.None) return true;

        // Nothing could be merged, so nothing waits for a cloud save: complete now, moving the unreadable records
        // aside, instead of keeping the snapshot pending (and the old records pinned) for ever.
        MarkCompletedForCurrentProfile(currentPlayFabId);
        return false;
    }

    /// <summary>After the merged records were saved for <paramref name="currentPlayFabId"/>: moves the old records aside and ends the migration.</summary>
    public static void MarkCompletedForCurrentProfile(string? currentPlayFabId)
    {
        if (string.IsNullOrWhiteSpace(currentPlayFabId) || !HasPendingSnapshot()) return;
        var target = Preferences.GetString(TargetPlayFabIdKey, "");
        if (target.Length > 0 && !string.Equals(target, currentPlayFabId, StringComparison.Ordinal)) return;

        QuarantineString(LegacyFlaglingsKey);
        QuarantineString(LegacyChallengeRewardsKey);
        Preferences.SetString(CompletedPlayFabIdKey, currentPlayFabId);
        Preferences.SetString(CompletedAtUtcKey, DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        Preferences.DeleteKey(SnapshotKey);
        Preferences.DeleteKey(TargetPlayFabIdKey);
        Preferences.Save();
    }

    /// <summary>Copies a present text to its quarantine key and deletes the original.</summary>
    public static void QuarantineString(string key)
    {
        if (!Preferences.HasKey(key)) return;
        Preferences.SetString(BuildQuarantineKey(key), Preferences.GetString(key, ""));
        Preferences.DeleteKey(key);
    }

    public static string BuildQuarantineKey(string key) => BuildQuarantineKey(key, DateTime.UtcNow);

    private static string BuildQuarantineKey(string key, DateTime utc) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}_{2:yyyyMMddHHmmss}", key, QuarantineSuffix, utc);

    /// <summary>Puts the device back to "never captured". Only tests call it.</summary>
    public static void ResetForTests()
    {
        Preferences.DeleteKey(SnapshotKey);
        Preferences.DeleteKey(TargetPlayFabIdKey);
        Preferences.DeleteKey(CompletedPlayFabIdKey);
        Preferences.DeleteKey(CompletedAtUtcKey);
        DeleteRecentQuarantineKeys(LegacyFlaglingsKey);
        DeleteRecentQuarantineKeys(LegacyChallengeRewardsKey);
        Preferences.Save();
    }

    private static void DeleteRecentQuarantineKeys(string key)
    {
        var now = DateTime.UtcNow;
        for (var s = -60; s <= 60; s++) Preferences.DeleteKey(BuildQuarantineKey(key, now.AddSeconds(s)));
    }
}
