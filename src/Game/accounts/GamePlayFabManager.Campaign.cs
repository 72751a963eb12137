using Quorv.Challenges;

namespace Quorv.PlayFab.Adapters;

// Stand-in: without the challenge service there is no weekly challenge.
public static partial class GamePlayFabManager
{
    /// <summary>The current weekly challenge; none while the challenge service is not registered.</summary>
    public static ChallengeData? WeeklyChallenge => null;
}
