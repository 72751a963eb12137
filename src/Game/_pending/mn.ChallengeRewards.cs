using Quorv.Data;

namespace Quorv.Challenges;

public static partial class ChallengeRewards
{
    /// <summary>The challenge cosmetics the player holds; signed out none are.</summary>
    public static List<CustomHatData> GetUnlockedRewards() => [];

    /// <summary>The cosmetics record as saved; nothing is held yet, so an empty record.</summary>
    public static string GetJson() => "{}";
}
