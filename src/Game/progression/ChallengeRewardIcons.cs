using Flaglings.Engine.Content;
using Quorv.Frameworks;

namespace Quorv.Challenges;

/// <summary>The kinds of reward a weekly challenge gives.</summary>
public enum ChallengeRewardType
{
    Cosmetic = 0,
    Gems = 1,
    Coins = 2,
    Unit = 3,
}

/// <summary>One reward of a weekly challenge: its kind by name, the cosmetic or unit id, and an amount.</summary>
[Serializable]
public class ChallengeRewardEntry
{
    public string Type = "";
    public int Id;
    public int Amount;

    public bool TryGetRewardType(out ChallengeRewardType type) => Enum.TryParse(Type, ignoreCase: false, out type) && Enum.IsDefined(type);
}

/// <summary>
/// The rewards of a challenge as shown: its list, or one cosmetic made from the older single reward id. A stand-in
/// of the challenge system for the challenge panel; icons and labels come from the cosmetic catalogue.
/// </summary>
public static class ChallengeRewardIcons
{
    public static List<ChallengeRewardEntry> GetEffectiveRewards(ChallengeData? challenge)
    {
        if (challenge is null) return [];
        if (challenge.Rewards is { Length: > 0 } rewards) return [.. rewards.Where(r => r is not null)];
        return challenge.RewardId > 0 ? [new ChallengeRewardEntry { Type = nameof(ChallengeRewardType.Cosmetic), Id = challenge.RewardId, Amount = 1 }] : [];
    }

    public static string BuildRewardSummary(IEnumerable<ChallengeRewardEntry> rewards) =>
        string.Join(", ", rewards.Select(Label).Where(l => l.Length > 0));

    public static bool TryGetRewardSprite(ChallengeRewardEntry reward, out Sprite? sprite)
    {
        sprite = reward.TryGetRewardType(out var type) && type == ChallengeRewardType.Cosmetic ? Cosmetic(reward.Id)?.Icon : null;
        return sprite is not null;
    }

    private static string Label(ChallengeRewardEntry reward)
    {
        if (!reward.TryGetRewardType(out var type)) return "";
        return type switch
        {
            ChallengeRewardType.Cosmetic => Cosmetic(reward.Id) is { myName.IsEmpty: false } hat ? hat.myName.GetLocalizedString() : "",
            ChallengeRewardType.Gems => $"{reward.Amount} {Texts.Get("gems_name", "basics")}",
            ChallengeRewardType.Coins => $"{reward.Amount} {Texts.Get("coins_name", "basics")}",
            _ => "",
        };
    }

    private static Data.CustomHatData? Cosmetic(int id) => ChallengeRewards.AllRewards.FirstOrDefault(h => h.uniqueId.id == id);
}

/// <summary>Reads a challenge's rules. A stand-in of the challenge system for the challenge panel.</summary>
public static class ChallengeRuleValidator
{
    /// <summary>The value of the first rule of that kind, else the older fixed field; false when there is none.</summary>
    public static bool TryGetEffectiveRuleValue(ChallengeData? challenge, ChallengeRuleType type, out int value)
    {
        value = 0;
        if (challenge is null) return false;
        if (challenge.HasRules)
        {
            foreach (var rule in challenge.Rules!)
            {
                if (rule is null || !rule.TryGetRuleType(out var kind) || kind != type) continue;
                value = rule.Value;
                return true;
            }

            return false;
        }

        value = type switch { ChallengeRuleType.PlayAs => challenge.PlayAsId, ChallengeRuleType.Difficulty => challenge.DifficultyIndex, ChallengeRuleType.MaxTurns => challenge.MaxTurns, _ => 0 };
        return value > 0;
    }
}
