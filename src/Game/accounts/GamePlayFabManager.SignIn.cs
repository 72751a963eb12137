using Flaglings.Backend.Client;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;

namespace Quorv.PlayFab.Adapters;

// The sign-ins the player starts and the logout, as the screens call them: a guest's progress is readied for
// the merge before the new account signs in, and pending cloud saves go out before the session ends.
public static partial class GamePlayFabManager
{
    public const string PrepareFailedMessage = "Prepare failed";

    /// <summary>The merge preparation, then the sign-in service's operation looked up again at that moment.</summary>
    private static void AfterMergePreparation(Action<IPlayFabAuthService> signIn, Action<PlayFabError> onPreparationFailed)
    {
        MarkPortableGuestProgressForAccountLink();
        PrepareAccountLinkMergeIfNeeded(() =>
        {
            if (AuthService is { } auth) signIn(auth);
        }, onPreparationFailed);
    }

    public static void LoginWithEmail(string email, string password, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (AuthService is null) return;
        AfterMergePreparation(auth => auth.LoginWithEmail(email, password, rememberMe, onSuccess, onFailure), error => onFailure?.Invoke(error));
    }

    public static void TryFacebookLogin(Action<bool>? onComplete, Action<string>? onError)
    {
        if (AuthService is null) return;
        AfterMergePreparation(auth => auth.TryFacebookLogin(onComplete, onError), error => onError?.Invoke(PreparationMessage(error)));
    }

    public static void LoginWithSteamTicket(string steamTicketHex, Action<LoginResult, bool>? onComplete, Action<PlayFabError>? onError)
    {
        if (AuthService is null) return;
        AfterMergePreparation(auth => auth.LoginWithSteamTicket(steamTicketHex, onComplete, onError), error => onError?.Invoke(error));
    }

    public static void TryAppleLogin(Action<bool>? onComplete, Action<string>? onError)
    {
        if (AuthService is null) return;
        AfterMergePreparation(auth => auth.TryAppleLogin(onComplete, onError), error => onError?.Invoke(PreparationMessage(error)));
    }

    private static string PreparationMessage(PlayFabError error) => string.IsNullOrEmpty(error.ErrorMessage) ? PrepareFailedMessage : error.ErrorMessage;

    /// <summary>Registers (or upgrades the signed-in guest); once signed in, the pending cloud saves go out before the caller hears of it.</summary>
    public static void RegisterWithEmail(string email, string password, string username, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        AuthService?.RegisterWithEmail(email, password, username, rememberMe, () =>
        {
            if (IsLoggedIn) FlushPendingCloudSaveImmediate(onSuccess, _ => onSuccess?.Invoke());
            else onSuccess?.Invoke();
        }, onFailure);

    /// <summary>
    /// Ends the session: the wallet's pending rewards and the changed cloud-saved records go out first. When the
    /// save fails the changed keys are kept across restarts, so the next sign-in of this account sends them.
    /// </summary>
    public static void Logout()
    {
        var auth = AuthService;
        if (GetUserDataService() is not null)
        {
            if (auth is null) return;
            if (IsLoggedIn)
            {
                GetWalletService()?.PreparePendingRewardsForLogout();
                FlushPendingCloudSaveImmediate(
                    () =>
                    {
                        _userDataAdapter?.ClearDirty();
                        AuthService?.Logout();
                    },
                    _ =>
                    {
                        _userDataAdapter?.PreserveDirtyKeysDurably();
                        AuthService?.Logout();
                    });
                return;
            }
        }

        if (IsLoggedIn) _userDataAdapter?.PreserveDirtyKeysDurably();
        auth?.Logout();
    }

    /// <summary>The display-name service; registered with the facade, after the services of the registration list.</summary>
    private static void RegisterAccountService()
    {
        if (PlayFabServiceManager.Find<PlayFabAccountService>() is null) PlayFabServiceManager.RegisterService(new PlayFabAccountService());
        if (PlayFabServiceManager.Find<PlayFabAccountLinkService>() is null) PlayFabServiceManager.RegisterService(new PlayFabAccountLinkService());
    }
}
