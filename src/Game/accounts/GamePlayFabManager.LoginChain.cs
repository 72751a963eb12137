using Quorv.PlayFab.Core;

namespace Quorv.PlayFab.Adapters;

// The work after a sign-in (saving what is pending, the merge, the post-login sync) runs as one chain of backend
// replies, one chain at a time. A chain ends when it has asked for the post-login sync, when the account-state
// restore completes, or at a sign-out.
public static partial class GamePlayFabManager
{
    private static readonly LoginChainGate LoginChain = new(HandleAuthLoginSuccess, () => AuthService);
    private static bool _loginChainSignalsSubscribed;

    internal static LoginChainGate PostLoginChain => LoginChain;

    private static void SubscribeLoginChainSignals()
    {
        if (_loginChainSignalsSubscribed) return;
        _loginChainSignalsSubscribed = true;
        PlayFabEventBus.Bus.Subscribe<PostLoginSyncEvent>(OnPostLoginSyncRequested);
        PlayFabEventBus.Bus.Subscribe<PostLogoutEvent>(OnSignedOutDuringChain);
        OnAccountStateRestoreComplete += LoginChain.End;
    }

    private static void OnPostLoginSyncRequested(PostLoginSyncEvent _) => LoginChain.End();

    private static void OnSignedOutDuringChain(PostLogoutEvent _) => LoginChain.SignedOut();

    /// <summary>The sign-in service reported a success: handled now, or once the chain before it has ended.</summary>
    private static void HandleAuthLoginSuccessInTurn() => LoginChain.Arrive();

    private static void ResetLoginChain()
    {
        if (_loginChainSignalsSubscribed)
        {
            PlayFabEventBus.Bus.Unsubscribe<PostLoginSyncEvent>(OnPostLoginSyncRequested);
            PlayFabEventBus.Bus.Unsubscribe<PostLogoutEvent>(OnSignedOutDuringChain);
        }

        _loginChainSignalsSubscribed = false;
        LoginChain.Reset();
    }
}
