using System.Text.Json;
using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

public partial class PlayFabAuthService
{
    private static readonly string[] UnscopedProgressKeys =
    [
        "PlayerWallet", "flaglings", "ChallengeRewards", "ChestInventory", "PersistentUnits", "BlueprintWallet", "BaseData", "DungeonData",
        "EnergyData", "PlayerXPData", "CustomCampaignSlotLimit", "CustomUnitTree", "RelicInventory", "StartingCountries", "FirstTimeUserCombatFlowState",
    ];

    private static readonly string[] GuestScopedProgressKeys =
    [
        "PlayerWallet", "flaglings", "ChestInventory", "PersistentUnits", "BlueprintWallet", "PlayerXPData", "CustomUnitTree", "BaseData",
        "RelicInventory", "DungeonData", "EnergyData", "FTUE_FlowState", "FTUE_StartingCountries", "FTUE_StarterCountryIds", "FTUE_StarterCountryPendingSync",
    ];

    /// <summary>
    /// Whether this device holds progress of any kind: records an older build kept without a profile, or records of
    /// this device's guest. Profile icons belong to a profile like every other record, so only the guest's own
    /// icon records count (besides a device-wide one an older run may have left).
    /// </summary>
    public static bool HasLocalGuestProgressEvidence()
    {
        if (UnscopedProgressKeys.Any(Preferences.HasKey)) return true;
        var guest = LocalProfileScope.GetStoredGuestCustomId();
        var guestScope = string.IsNullOrWhiteSpace(guest) ? null : LocalProfileScope.GuestPrefix + ":" + guest;
        foreach (var suffix in guestScope is null ? new[] { "" } : ["", ":" + guestScope])
        {
            if (HasMeaningfulStringPref("SummonerIconAddress" + suffix)) return true;
            if (HasMeaningfulSummonerIconsOwnedPref("SummonerIconsOwned" + suffix)) return true;
        }

        return guestScope is not null && GuestScopedProgressKeys.Any(k => Preferences.HasKey(k + ":" + guestScope));
    }

    private static bool HasMeaningfulStringPref(string key) => Preferences.HasKey(key) && !string.IsNullOrWhiteSpace(Preferences.GetString(key, ""));

    // Text that cannot be read as the owned-icons record counts; a record without icons does not.
    private static bool HasMeaningfulSummonerIconsOwnedPref(string key)
    {
        if (!HasMeaningfulStringPref(key)) return false;
        try
        {
            using var doc = JsonDocument.Parse(Preferences.GetString(key, ""));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return true;
            if (!root.TryGetProperty("addresses", out var list) || list.ValueKind == JsonValueKind.Null) return false;
            return list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > 0;
        }
        catch (JsonException)
        {
            return true;
        }
    }
}
