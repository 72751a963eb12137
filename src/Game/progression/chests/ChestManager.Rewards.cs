using Quorv.Challenges;
using Quorv.CustomCountries;
using Quorv.Frameworks;

namespace Quorv.Progression;

/// <summary>
/// The item rewards of an opened chest, put into their owners. Currency and blueprints come with the reply's
/// snapshots and need nothing per reward.
/// </summary>
public static partial class ChestManager
{
    /// <summary>Hats and coats, unlocked without a reveal of their own: the reward modal shows them.</summary>
    public static void ApplyCosmeticRewards(List<ChestReward>? rewards)
    {
        foreach (var reward in Of(rewards, "cosmetic"))
            if (reward.itemId > 0) ChallengeRewardGranter.GrantCosmeticReward(reward.itemId, false);
    }

    public static void ApplySummonerIconRewards(List<ChestReward>? rewards)
    {
        foreach (var reward in Of(rewards, "summoner_icon"))
            if (!string.IsNullOrWhiteSpace(reward.itemAddress)) SummonerIconManager.ApplyServerGrantedIcon(reward.itemAddress);
    }

    /// <summary>
    /// Custom countries, owned and registered at once so they are playable before the next sign-in's sync (which
    /// the server's record then agrees with); the ones the player did not own before go to the reveal.
    /// </summary>
    public static List<NewlyUnlockedCountry> ApplyCountryRewards(List<ChestReward>? rewards)
    {
        var result = new List<NewlyUnlockedCountry>();
        foreach (var reward in Of(rewards, "country_unlock"))
        {
            if (reward.itemId <= 0) continue;
            var owned = CustomCountryManager.IsOwned(reward.itemId);
            CustomCountryManager.GrantCountry(reward.itemId);
            if (!owned) result.Add(new NewlyUnlockedCountry { countryId = reward.itemId, rarity = reward.rarity });
        }
        return result;
    }

    /// <summary>Built-in countries, checked against the state before this chest and unlocked together afterwards.</summary>
    public static List<NewlyUnlockedCountry> ApplyBaseCountryRewards(List<ChestReward>? rewards)
    {
        var result = new List<NewlyUnlockedCountry>();
        var ids = new List<int>();
        foreach (var reward in Of(rewards, "base_country"))
        {
            if (reward.itemId <= 0) continue;
            ids.Add(reward.itemId);
            if (FlaglingGetter.GetBallSafe(reward.itemId) is { } country && !FlaglingGetter.IsUnlocked(country)
                && result.TrueForAll(c => c.countryId != reward.itemId))
                result.Add(new NewlyUnlockedCountry { countryId = reward.itemId, rarity = reward.rarity });
        }
        if (ids.Count > 0) FlaglingGetter.UnlockCountries(ids, true);
        return result;
    }

    /// <summary>Adds each unit reward's copies (at least one); the ids of units not owned before this chest.</summary>
    public static List<int> ApplyUnitRewards(List<ChestReward>? rewards)
    {
        var result = new List<int>();
        foreach (var reward in rewards ?? [])
        {
            if (reward is null || reward.rewardType is not ("unit" or "base_unit") || reward.itemId <= 0) continue;
            var owned = PersistentUnitManager.GetUnit(reward.itemId);
            PersistentUnitManager.ApplyUnitAdd(reward.itemId, Math.Max(1, reward.amount) + (owned?.count ?? 0));
            if (owned is null) result.Add(reward.itemId);
        }
        return result;
    }

    public static void MarkNewlyUnlockedRewards(List<ChestReward>? rewards, List<int>? newUnitIds, List<NewlyUnlockedCountry>? newCountries)
    {
        if (rewards is not { Count: > 0 }) return;
        var units = new HashSet<int>(newUnitIds ?? []);
        var countries = new HashSet<int>((newCountries ?? []).Select(c => c.countryId));
        foreach (var reward in rewards)
        {
            if (reward is null) continue;
            if ((reward.rewardType is "unit" or "base_unit" && units.Contains(reward.itemId))
                || (reward.rewardType is "country_unlock" or "base_country" && countries.Contains(reward.itemId)))
                reward.isNew = true;
        }
    }

    public static void ApplyBlueprintSnapshotIfValid(bool walletSnapshotValid, int melee, int archer, int ranged, int cavalry)
    {
        if (walletSnapshotValid) BlueprintWallet.UpdateFromServer(melee, archer, ranged, cavalry);
    }

    private static IEnumerable<ChestReward> Of(List<ChestReward>? rewards, string type) =>
        (rewards ?? []).Where(r => r is not null && string.Equals(r.rewardType, type, StringComparison.Ordinal));
}
