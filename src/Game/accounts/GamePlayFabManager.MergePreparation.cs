using Flaglings.Backend.Client;

namespace Quorv.PlayFab.Adapters;

// The step before an interactive sign-in that readies a signed-in guest's progress for the account-link merge.
// Until the merge exists there is nothing to ready: every sign-in goes ahead at once.
public static partial class GamePlayFabManager
{
    /// <summary>Marks what a signed-in guest's progress must carry into the merge.</summary>
    private static void MarkPortableGuestProgressForAccountLink()
    {
    }

    /// <summary>Readies the guest's progress for the merge; <paramref name="onReady"/> when the sign-in may start.</summary>
    private static void PrepareAccountLinkMergeIfNeeded(Action onReady, Action<PlayFabError> onFailure) => onReady();
}
