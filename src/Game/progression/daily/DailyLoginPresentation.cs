using System.Globalization;
using Flaglings.Engine.Content;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.DailyLogin.Data;
using Quorv.Frameworks;

namespace Quorv.DailyLogin.Client;

/// <summary>
/// What the calendar screen shows of the login records: its texts with English fallbacks, each reward's name,
/// card text, icon class and picture, and the reward the screen features. Holds no state.
/// </summary>
public static class DailyLoginPresentation
{
    private const string Table = "basics";

    public static string GetTitle() => GetLocalizedOrFallback("daily_rewards_title", Table, "Daily Rewards");

    public static string GetSubtitle(int dayNumber) => GetLocalizedOrFallback("daily_rewards_subtitle", Table, "Day {0} of 7", dayNumber);

    public static string GetDayLabel(int dayNumber) => GetLocalizedOrFallback("daily_rewards_day_label", Table, "Day {0}", dayNumber);

    public static string GetFeaturedUnitTitle() => GetLocalizedOrFallback("daily_rewards_featured_unit", Table, "Featured Unit");

    public static string GetClaimButtonText() => GetLocalizedOrFallback("claim", "daily_challenges", "Claim");

    public static string GetWatchAdText() => GetLocalizedOrFallback("daily_rewards_watch_ad", Table, "Watch Ad");

    public static string GetUnavailableMessage() => GetLocalizedOrFallback("daily_rewards_unavailable", Table, "Please try again later");

    public static string GetEmptyStateTitle() => GetLocalizedOrFallback("daily_rewards_no_rewards", Table, "No Daily Rewards");

    public static string GetEmptyStateMessage() => GetLocalizedOrFallback("daily_rewards_check_back", Table, "Check back later for new rewards!");

    /// <summary>A blank entry, or one that is only its own key in any case, counts as missing.</summary>
    public static string GetLocalizedOrFallback(string key, string table, string fallback, params object[] args)
    {
        var text = args.Length == 0 ? Texts.Get(key, table) : Texts.Get(key, table, args);
        if (string.IsNullOrWhiteSpace(text) || text == Texts.FailedText || string.Equals(text, key, StringComparison.OrdinalIgnoreCase))
            return args.Length == 0 ? fallback : string.Format(CultureInfo.InvariantCulture, fallback, args);
        return text;
    }

    public static string NormalizeType(string? type) => string.IsNullOrWhiteSpace(type) ? "" : type.Trim().ToLowerInvariant();

    private static string Plus(int amount, string name) => string.Format(CultureInfo.InvariantCulture, "+{0} {1}", amount, name);

    private static string Many(int amount, string name) => amount >= 2 ? string.Format(CultureInfo.InvariantCulture, "{0}x {1}", amount, name) : name;

    private static string SpecialRewardName() => GetLocalizedOrFallback("special_reward_name", Table, "Reward");

    public static string GetRewardDisplayName(DailyRewardEntry? reward) => reward is null ? SpecialRewardName() : NormalizeType(reward.type) switch
    {
        "coins" => Plus(reward.amount, GetLocalizedOrFallback("coins_name", Table, "Coins")),
        "gems" => Plus(reward.amount, GetLocalizedOrFallback("gems_name", Table, "Gems")),
        "blueprint" => Plus(reward.amount, GetBlueprintName(reward.blueprintType)),
        "chest" => Many(reward.amount, GetChestName(reward.chestType)),
        "unit" => Many(reward.amount, GetUnitName(reward.unitId)),
        "country" => GetCountryName(reward.countryId),
        "cosmetic" => GetCosmeticName(reward.cosmeticId),
        _ => SpecialRewardName(),
    };

    public static string GetBlueprintName(string? blueprintType) => NormalizeType(blueprintType) switch
    {
        "melee" => GetLocalizedOrFallback("blueprints_melee_name", Table, "Melee Blueprints"),
        "archer" => GetLocalizedOrFallback("blueprints_archer_name", Table, "Archer Blueprints"),
        "ranged" => GetLocalizedOrFallback("blueprints_ranged_name", Table, "Ranged Blueprints"),
        "cavalry" => GetLocalizedOrFallback("blueprints_cavalry_name", Table, "Cavalry Blueprints"),
        _ => GetLocalizedOrFallback("blueprints_melee_name", Table, "Blueprints"),
    };

    public static string GetChestName(int chestType) => chestType switch
    {
        2 => GetLocalizedOrFallback("diamond_chest_name", Table, "Diamond Chest"),
        1 => GetLocalizedOrFallback("golden_chest_name", Table, "Golden Chest"),
        0 => GetLocalizedOrFallback("wooden_chest_name", Table, "Wooden Chest"),
        _ => GetLocalizedOrFallback("wooden_chest_name", Table, "Chest"),
    };

    /// <summary>A unit the catalogue does not know reads as a plain "Unit", never as another unit's name.</summary>
    public static string GetUnitName(int unitId)
    {
        if (ResolveUnitWithFallback(unitId) is not { } unit) return GetLocalizedOrFallback("unit_name", Table, "Unit");
        var name = unit.DisplayName;
        return string.IsNullOrWhiteSpace(name) ? unit.Name : name;
    }

    public static string GetCountryName(int countryId)
    {
        if (FlaglingGetter.GetBallSafe(countryId) is not { } country) return GetLocalizedOrFallback("country_name", Table, "Country");
        var local = country.NameLocal;
        return string.IsNullOrWhiteSpace(local) || local == Texts.FailedText ? country.Name : local;
    }

    public static string GetCosmeticName(int cosmeticId)
    {
        if (!TryGetCosmetic(cosmeticId, out var cosmetic)) return GetLocalizedOrFallback("cosmetic_name", Table, "Cosmetic");
        var local = cosmetic.myName.IsEmpty ? "" : cosmetic.myName.GetLocalizedString();
        return string.IsNullOrWhiteSpace(local) || local == Texts.FailedText ? cosmetic.Name : local;
    }

    public static string GetRewardCardText(DailyRewardEntry? reward) => reward is null ? ""
        : NormalizeType(reward.type) is "coins" or "gems" or "blueprint" ? string.Format(CultureInfo.InvariantCulture, "+{0}", reward.amount)
        : GetRewardDisplayName(reward);

    public static string GetRewardRevealText(DailyRewardEntry? reward) => GetRewardDisplayName(reward);

    public static string GetBlueprintIconClass(string? blueprintType) => NormalizeType(blueprintType) switch
    {
        "melee" => "icon-blueprint-melee",
        "archer" => "icon-blueprint-archer",
        "ranged" => "icon-blueprint-ranged",
        "cavalry" => "icon-blueprint-cavalry",
        _ => "icon-gift",
    };

    /// <summary>An unknown unit takes the neutral gift look: the unit icon would suggest a unit the player will not get.</summary>
    public static string GetRewardIconClass(DailyRewardEntry? reward) => reward is null ? "icon-gift" : NormalizeType(reward.type) switch
    {
        "gems" => "icon-gems",
        "coins" => "icon-coins",
        "chest" => reward.chestType switch { 2 => "icon-chest-diamond", 1 => "icon-chest-golden", _ => "icon-chest-wooden" },
        "cosmetic" => "icon-cosmetic",
        "blueprint" => GetBlueprintIconClass(reward.blueprintType),
        "unit" => ResolveUnitWithFallback(reward.unitId) is null ? "icon-gift" : "icon-unit",
        "country" => "icon-country",
        _ => "icon-gift",
    };

    /// <summary>The picture of an item reward; none for the others, which the screen draws by their icon class.</summary>
    public static Sprite? GetRewardSprite(DailyRewardEntry? reward) => reward is null ? null : NormalizeType(reward.type) switch
    {
        "unit" => ResolveUnitWithFallback(reward.unitId)?.iconSquare,
        "country" => FlaglingGetter.GetBallSafe(reward.countryId) is { } country ? country.Body ?? country.Icon : null,
        "cosmetic" => GetCosmeticSprite(reward.cosmeticId),
        _ => null,
    };

    public static Sprite? GetCosmeticSprite(int cosmeticId) => TryGetCosmetic(cosmeticId, out var cosmetic) ? cosmetic.Icon : null;

    /// <summary>
    /// The unit of the reward, or none when the catalogue is not loaded or does not know the id. No other unit
    /// stands in for a missing one: the screen then shows its neutral unknown-reward look.
    /// </summary>
    public static UnitData? ResolveUnitWithFallback(int unitId) =>
        UnitGetter.units is null || unitId <= 0 ? null : UnitGetter.GetById(unitId);

    public static bool TryGetCosmetic(int cosmeticId, out CustomHatData cosmetic)
    {
        cosmetic = null!;
        try
        {
            if (!ChallengeRewards.TryGetRewardById(cosmeticId, out var found)) return false;
            cosmetic = found;
            return true;
        }
        catch (Exception)
        {
            // The cosmetic catalogue may not be ready; a reward it cannot name is shown as a plain cosmetic.
            return false;
        }
    }

    /// <summary>The unit, else the country, else a known cosmetic of the calendar, each at its earliest day; the first listed on a tie.</summary>
    public static bool TryGetFeaturedReward(DailyLoginConfig? config, out DailyRewardEntry? reward)
    {
        reward = null;
        if (config?.days is null) return false;
        var best = (Kind: int.MaxValue, Day: int.MaxValue);
        foreach (var entry in config.days)
        {
            if (entry is null || entry.day is < 1 or > 7) continue;
            var kind = NormalizeType(entry.type) switch
            {
                "unit" when entry.unitId > 0 => 0,
                "country" when entry.countryId > 0 => 1,
                "cosmetic" when entry.cosmeticId > 0 && TryGetCosmetic(entry.cosmeticId, out _) => 2,
                _ => -1,
            };
            if (kind < 0 || (kind, entry.day).CompareTo(best) >= 0) continue;
            best = (kind, entry.day);
            reward = entry;
        }
        return reward is not null;
    }

    public static bool TryGetFeaturedUnitReward(DailyLoginConfig? config, out DailyRewardEntry? reward) => TryGetFeaturedReward(config, out reward);
}
