namespace Quorv.Challenges;

/// <summary>The kinds of rule a weekly challenge can set.</summary>
public enum ChallengeRuleType
{
    PlayAs = 0,
    Difficulty = 1,
    MaxTurns = 2,
    NeverLoseTerritory = 3,
    OnlyRecruitUnit = 4,
    NoAllies = 5,
}

/// <summary>One rule of a weekly challenge: its kind by name (or number) and its value.</summary>
[Serializable]
public partial class ChallengeRuleEntry
{
    public string Type = "";
    public int Value;

    /// <summary>The kind, when <see cref="Type"/> names a defined one.</summary>
    public bool TryGetRuleType(out ChallengeRuleType type) =>
        Enum.TryParse(Type, ignoreCase: false, out type) && Enum.IsDefined(type);
}

/// <summary>A weekly challenge: a campaign with either a list of rules or the older fixed fields.</summary>
[Serializable]
public partial class ChallengeData
{
    public int CampaignId;
    public ChallengeRuleEntry[]? Rules;

    /// <summary>Below 1 for no country.</summary>
    public int PlayAsId;

    public int DifficultyIndex;

    /// <summary>Below 1 for no turn limit.</summary>
    public int MaxTurns;

    public bool HasRules => Rules is { Length: > 0 };
}
