using Quorv.PlayFab.Core;

namespace Quorv.PlayFab.Adapters;

// Stand-in: nothing to send without the cloud save.
public static partial class GamePlayFabManager
{
    /// <summary>Cloud-saved records changed and not yet sent; kept until the cloud save sends them after sign-in.</summary>
    public static DirtyTracker PendingCloudSaveKeys { get; } = new();

    /// <summary>Marks cloud-saved records dirty; they are sent when signed in, which never happens without the backend client.</summary>
    public static void CloudSaveDirty(CloudSaveKey keys) => PendingCloudSaveKeys.Mark(keys);
}
