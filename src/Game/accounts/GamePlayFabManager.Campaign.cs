using Quorv.Challenges;
using Quorv.PlayFab.Core;

namespace Quorv.PlayFab.Adapters;

// Stand-in: without the backend client there is no weekly challenge and nothing to send.
public static partial class GamePlayFabManager
{
    /// <summary>The current weekly challenge; none while the challenge service is not registered.</summary>
    public static ChallengeData? WeeklyChallenge => null;

    /// <summary>Cloud-saved records changed and not yet sent; kept until the cloud save sends them after sign-in.</summary>
    public static DirtyTracker PendingCloudSaveKeys { get; } = new();

    /// <summary>Marks cloud-saved records dirty; they are sent when signed in, which never happens without the backend client.</summary>
    public static void CloudSaveDirty(CloudSaveKey keys) => PendingCloudSaveKeys.Mark(keys);
}
