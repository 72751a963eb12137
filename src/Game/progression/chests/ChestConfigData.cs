/*
 * Holds the chest configuration as plain public fields and decides whether a loaded one may be
 * used. TryValidate walks the chest list and each drop table and stops at the first problem, so
 * its error names one fault even when there are several. Chest types are stored as ints and
 * matched to ChestType by cast in GetConfig. Entries are nullable because a list can contain
 * nulls, which the validator refuses.
 */
using Quorv.Frameworks;

namespace Quorv.Progression;

/// <summary>The chest types with their prices, caps, pity rules and drop tables.</summary>
public sealed class ChestConfigData
{
    public int configVersion;
    public List<ChestTypeConfig?>? chests = [];

    /// <summary>
    /// With two entries of the same type, the first in list order wins; no match gives null.
    /// </summary>
    public ChestTypeConfig? GetConfig(ChestType type) => chests?.FirstOrDefault(c => c is not null && c.chestType == (int)type);
}

public sealed class ChestTypeConfig
{
    public int chestType;
    public int gemPrice;
    public int coinPrice;
    public int maxInventory;
    public int rewardCount;
    public int pityThreshold;
    /// <summary>
    /// Starts at 1, so a config that leaves it out still passes HasEligiblePityReward's test for a
    /// positive rarity; a pityThreshold left out stays 0 and fails it.
    /// </summary>
    public int pityMinRarity = 1;
    public int maxRawCurrencyRewards = -1;
    public int maxBlueprintRewards = -1;
    public bool guaranteedUnitSlot;
    public List<DropEntry?>? dropTable = [];
}

public sealed class DropEntry
{
    public string? rewardType;
    public float weight;
    public int minAmount;
    public int maxAmount;
    public int[]? allowedRarities;
    public string? displayLabel;
    /// <summary>
    /// The drop-rate modal shows this figure as written and does not derive it from weight, so a
    /// change to one does not carry over to the other.
    /// </summary>
    public float displayPercent;
}

/// <summary>Whether a configuration text may be used at all.</summary>
public static class ChestConfigValidator
{
    public const int MinSupportedVersion = 3;

    public static readonly IReadOnlySet<string> SupportedRewardTypes = new HashSet<string>(StringComparer.Ordinal)
    {
        "coins", "gems", "blueprint_melee", "blueprint_archer", "blueprint_ranged", "blueprint_cavalry", "blueprint_random",
        "blueprint_jackpot", "unit", "cosmetic", "summoner_icon", "country_unlock", "base_country", "base_unit",
    };

    public static bool TryValidate(ChestConfigData? config, out string? error)
    {
        error = null;
        if (config?.chests is null)
        {
            error = "Chest config is missing";
            return false;
        }
        // A config whose version was never set holds 0 and is refused here, as 2 is; 3 is the
        // lowest that passes.
        if (config.configVersion < MinSupportedVersion)
        {
            error = string.Format("Chest config version {0} is below minimum {1}", config.configVersion, MinSupportedVersion);
            return false;
        }
        for (var i = 0; i < config.chests.Count; i++)
        {
            var entry = config.chests[i];
            if (entry is null)
            {
                error = string.Format("Chest config contains a null chest entry at index {0}", i);
                return false;
            }
            if (entry.dropTable is null) continue;
            for (var j = 0; j < entry.dropTable.Count; j++)
            {
                var drop = entry.dropTable[j];
                if (drop is null)
                {
                    error = string.Format("Chest config contains a null drop entry at chestType {0} index {1}", entry.chestType, j);
                    return false;
                }
                // A blank reward type is let through; any other must match the set exactly, case
                // included, so "coins" passes and "Coins" does not.
                if (!string.IsNullOrWhiteSpace(drop.rewardType) && !SupportedRewardTypes.Contains(drop.rewardType))
                {
                    error = string.Format("Unsupported chest reward type '{0}' in chestType {1}", drop.rewardType, entry.chestType);
                    return false;
                }
            }
        }
        return true;
    }
}
