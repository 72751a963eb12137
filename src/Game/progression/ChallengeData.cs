namespace Quorv.Challenges;

/// <summary>The kinds of rule a challenge can set.</summary>
public enum ChallengeRuleType
{
    PlayAs = 0,
    Difficulty = 1,
    MaxTurns = 2,
    NeverLoseTerritory = 3,
    OnlyRecruitUnit = 4,
    NoAllies = 5,
}

/// <summary>The kinds of reward a challenge gives.</summary>
public enum ChallengeRewardType
{
    Cosmetic = 0,
    Gems = 1,
    Coins = 2,
    Unit = 3,
}

/// <summary>One rule of a challenge: its kind by name and its value.</summary>
[Serializable]
public class ChallengeRuleEntry
{
    public string Type = "";
    public int Value;

    /// <summary>The kind, when <see cref="Type"/> is exactly the name of a defined one.</summary>
    public bool TryGetRuleType(out ChallengeRuleType type) => ChallengeNames.TryParse(Type, out type);
}

/// <summary>One reward of a challenge: its kind by name, the cosmetic or unit id, and an amount.</summary>
[Serializable]
public class ChallengeRewardEntry
{
    public string Type = "";
    public int Id;
    public int Amount;

    public bool TryGetRewardType(out ChallengeRewardType type) => ChallengeNames.TryParse(Type, out type);
}

/// <summary>
/// A daily or weekly challenge as the server defines it: a built-in campaign with rules and rewards, or the older
/// single-value fields when the lists are empty (0 there means not set).
/// </summary>
[Serializable]
public class ChallengeData
{
    /// <summary>The weekly challenge's number shown to the player.</summary>
    public int WeekNumber;

    /// <summary>0 or less: no challenge.</summary>
    public int CampaignId;

    public ChallengeRuleEntry[]? Rules;
    public ChallengeRewardEntry[]? Rewards;
    public int PlayAsId;
    public int DifficultyIndex;
    public int MaxTurns;
    public int RewardId;

    public bool HasRules => Rules is { Length: > 0 };

    public bool HasRewards => Rewards is { Length: > 0 };
}

internal static class ChallengeNames
{
    // Names in their exact case (a lower-case name is no type); a defined number is read as its value too.
    public static bool TryParse<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        return !string.IsNullOrEmpty(text) && Enum.TryParse(text, ignoreCase: false, out value) && Enum.IsDefined(value);
    }
}
