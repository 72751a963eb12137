/*
 * Compares the ids of a sign-in with the records stored in Preferences and sends mismatches to
 * CriticalError as login errors. EmitScopeMismatchTelemetry is the entry: it first checks whether
 * the account id changed, then asks FindGuestOrphans for guest records that have no account
 * counterpart, and reports them when a high-risk one is among them. Two static sets remember what
 * was sent, so repeated calls in one run stay quiet. It only reads records and never moves or
 * deletes them.
 */
using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

/// <summary>Reports, once per run each, an account that changed across launches and guest records left behind at a sign-in.</summary>
public static class LocalProfileScopeAudit
{
    /// <summary>
    /// Base names without a scope. Only keys listed here are examined, so a high-risk key must
    /// stand in both lists to be reported.
    /// </summary>
    public static readonly string[] ScopedBaseKeys =
    [
        "CustomUnitTree", "UseCustomUnitTree", "RelicInventory", "RelicInventoryState", "ChestInventory", "PersistentUnits", "ChallengeRewards",
        "CustomCountriesOwned", "CustomCountryCatalogCache", "PendingWalletRewards_Fallback", "PendingRelicClaims", "DailyLoginCache", "DailyQuestsCache",
        "FTUE_FlowState", "FTUE_StartingCountries", "FTUE_StarterCountryIds", "FTUE_StarterCountryPendingSync", "FTUE_LegacyMigrationChecked", "BaseData", "flaglings",
    ];

    private static readonly HashSet<string> HighRiskOrphanKeys = new(StringComparer.Ordinal)
    {
        "flaglings", "ChallengeRewards", "CustomUnitTree", "UseCustomUnitTree", "PendingWalletRewards_Fallback", "PendingRelicClaims",
    };

    private static readonly HashSet<string> EmittedDriftKeys = new(StringComparer.Ordinal);
    private static readonly HashSet<string> EmittedHighRiskOrphanKeys = new(StringComparer.Ordinal);

    public static bool IsHighRiskOrphanKey(string baseKey) => HighRiskOrphanKeys.Contains(baseKey);

    public static void EmitScopeMismatchTelemetry(string? playFabId, string? guestCustomId, string? lastPlayFabId)
    {
        if (string.IsNullOrWhiteSpace(playFabId)) return;
        // Add comes last, so only a real change is remembered, and it returns false for a pair
        // already sent. The pair has a direction: A->B and B->A are reported separately.
        if (!string.IsNullOrWhiteSpace(lastPlayFabId) && lastPlayFabId != playFabId && EmittedDriftKeys.Add(lastPlayFabId + "->" + playFabId))
            CriticalError.Track(ErrorCategory.Login, "auth_scope_account_drift", BuildDriftReport(lastPlayFabId, playFabId));

        if (string.IsNullOrWhiteSpace(guestCustomId)) return;
        var high = FindGuestOrphans(playFabId, guestCustomId).Where(IsHighRiskOrphanKey).ToList();
        // The entry holds the two ids but not the keys, so further orphans of the same pair are
        // not reported again in this run.
        if (high.Count > 0 && EmittedHighRiskOrphanKeys.Add(playFabId + ":" + guestCustomId + ":high"))
            CriticalError.Track(ErrorCategory.Login, "auth_scope_orphan_detected", BuildOrphanReport(playFabId, guestCustomId, high));
    }

    /// <summary>
    /// For guest G1 and account P1, "BaseData" is an orphan when "BaseData:guest:G1" exists and
    /// "BaseData:auth:P1" does not.
    /// </summary>
    public static List<string> FindGuestOrphans(string playFabId, string guestCustomId) =>
        string.IsNullOrEmpty(playFabId) || string.IsNullOrEmpty(guestCustomId)
            ? []
            : ScopedBaseKeys.Where(k => Preferences.HasKey(k + ":guest:" + guestCustomId) && !Preferences.HasKey(k + ":auth:" + playFabId)).ToList();

    public static string BuildDriftReport(string lastPlayFabId, string playFabId) => $"PlayFabId changed across launches: previous={lastPlayFabId}, current={playFabId}";

    public static string BuildOrphanReport(string playFabId, string guestCustomId, IReadOnlyList<string> keys) =>
        $"Found {keys.Count} guest-scope orphan key(s) for playFabId={playFabId}, guestCustomId={guestCustomId}, keys=[{string.Join(", ", keys)}]";

    public static void ResetSessionTelemetryForTests()
    {
        EmittedDriftKeys.Clear();
        EmittedHighRiskOrphanKeys.Clear();
    }
}
