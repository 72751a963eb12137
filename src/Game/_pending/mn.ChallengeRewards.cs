using Quorv.Data;

namespace Quorv.Challenges;

public static partial class ChallengeRewards
{
    /// <summary>The challenge cosmetics the player holds; signed out none are.</summary>
    public static List<CustomHatData> GetUnlockedRewards() => [];
}
