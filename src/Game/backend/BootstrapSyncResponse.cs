using System.Text.Json;

namespace Quorv.PlayFab.Core;

/// <summary>One title news entry as the bootstrap reply carries it.</summary>
public sealed class BootstrapTitleNewsEntry
{
    public string? title;
    public string? body;
    public string? timestampUtc;
    public string? id;
}

/// <summary>
/// The server's snapshot of the meta game after sign-in, read field by field: a missing field keeps its default.
/// The records whose owners read nested objects are kept as they came until those owners read them.
/// </summary>
public partial class BootstrapSyncResponse : WalletReply
{
    public int blueprintMelee;
    public int blueprintArcher;
    public int blueprintRanged;
    public int blueprintCavalry;

    public int xpLevel;
    public int xpExperience;
    public int xpTotalXPEarned;
    public string? xpLastLoginDate;
    public int xpWeeklyLoginDay;
    public int xpGranted;
    public int xpCoinsGranted;

    public JsonElement? dailyLoginConfig;
    public JsonElement? dailyLoginState;

    public string? persistentUnitsJson;
    public bool persistentUnitsExists;

    public string? relicInventoryJson;
    public bool relicInventoryExists;
    public int relicHqClaimsToday;
    public int relicBattlefieldClaimsToday;
    public string? relicNextHqEligibleUtc;

    public string? chestInventoryJson;
    public bool chestInventoryExists;
    public string? chestConfigJson;

    public JsonElement? dailyQuestConfig;
    public JsonElement? dailyQuestProgress;

    public List<string>? offerPurchaseCountIds;
    public List<int>? offerPurchaseCountValues;

    public List<int>? customCountryOwnedIds;
    public bool customCountryOwnedExists;
    public string? customCountryCatalogJson;

    public List<int>? starterCountryIds;
    public int villagerStarterUnitId;
    public int musketeerStarterUnitId;

    public string? claimedMilestoneUnitsJson;
    public bool claimedMilestoneUnitsExists;

    public string? weeklyChallengeKey;
    public bool weeklyChallengeExists;
    public string? weeklyChallengeClaimedWeek;
    public string? weeklyChallengeCompletedWeek;
    public string? weeklyChallengeJson;
    public string? dailyChallengeJson;
    public bool isDailyChallengeClaimedToday;
    public bool isDailyChallengeCompletedToday;

    public List<BootstrapTitleNewsEntry> titleNews = [];
    public bool titleNewsFetched;

    public bool dungeonStateExists;
    public bool dungeonProgressExists;
    public bool dungeonEnergyExists;
    public int dungeonCurrentNode;
    public int dungeonHighestNode;
    public int dungeonEnergyCurrent;
    public int dungeonEnergyMax;
    public string? dungeonLastRegenUtc;

    public string? capabilityOverridesJson;
    public string? baseDataJson;
    public bool baseDataExists;

    /// <summary>The server's clock at the reply; the base's timers run on it.</summary>
    public string? serverTimeUtc;
    public string? displayNameLastChangedAt;
    public string? displayNameNextChangeAt;
    public string? latestClientVersion;
}

/// <summary>What the bootstrap sync asks for: the weekly challenge of the backend's environment.</summary>
public sealed class BootstrapSyncRequest
{
    public string weeklyChallengeKey = PlayFabBootstrapSyncService.ProductionChallengeKey;
}

/// <summary>The resume sync's small snapshot: the wallet and the relic counters.</summary>
public sealed class AppResumeSyncResponse : WalletReply
{
    public string? relicInventoryJson;
    public bool relicInventoryExists;
    public int relicHqClaimsToday;
    public int relicBattlefieldClaimsToday;
    public string? relicNextHqEligibleUtc;
    public string? relicServerUtcDate;
}
