using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Services;

namespace Quorv.PlayFab.Core;

// The sign-ins the player starts, linking, and the ways a session ends. Each is refused while another attempt
// runs; the ones this build does not offer yet answer their caller with a refusal that says so, and change nothing.
public sealed partial class PlayFabAuthService
{
    public const string LoginBusyMessage = "Login already in progress";
    public const string AuthenticationBusyMessage = "Authentication already in progress";
    public const string DisplayNameFailedKey = "displayNameSetFailedMsg";

    /// <summary>A refusal because another attempt runs (or a session is in the way); its code counts as transient.</summary>
    public static PlayFabError CreateBusyError(string message) => PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, message);

    /// <summary>
    /// Starts an interactive attempt: refused before <see cref="Initialize"/>, while busy, or while signed in,
    /// except that a guest without a recoverable login may sign in to a real account on top of the guest session.
    /// </summary>
    internal bool TryBeginLoginAttempt(bool allowAnonymousGuestSwitch)
    {
        var switchAllowed = allowAnonymousGuestSwitch && IsPlainGuest;
        if (!IsInitialized || IsLoginInProgress || (IsLoggedIn && !switchAllowed)) return false;
        IsLoginInProgress = true;
        return true;
    }

    private bool IsPlainGuest => IsLoggedIn && CurrentLoginType == LoginType.Anonymous && !HasRecoverableLogin;

    public void LoginWithEmail(string email, string password, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!TryBeginLoginAttempt(allowAnonymousGuestSwitch: true))
        {
            onFailure?.Invoke(CreateBusyError(LoginBusyMessage));
            return;
        }

        CancelAutoLoginRecovery();
        EndUnavailableAttempt("E-mail sign-in", onFailure);
    }

    public void RegisterWithEmail(string email, string password, string username, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!IsInitialized || IsLoginInProgress || (IsLoggedIn && !IsPlainGuest))
        {
            onFailure?.Invoke(CreateBusyError(AuthenticationBusyMessage));
            return;
        }

        onFailure?.Invoke(Unavailable(IsPlainGuest ? "Upgrading a guest account" : "Registration"));
    }

    public void SendPasswordResetEmail(string email, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        onFailure?.Invoke(Unavailable("The password-reset mail"));

    public void SetDisplayName(string displayName, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        onFailure?.Invoke(Unavailable("Setting the display name"));

    public void ChangeDisplayName(string displayName, Action<ChangeDisplayNameResponse>? onComplete)
    {
        var refused = Unavailable("Changing the display name");
        onComplete?.Invoke(new ChangeDisplayNameResponse { success = false, error = refused.ErrorMessage, errorKey = DisplayNameFailedKey });
    }

    public void DeleteAccount(Action<string>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (RefusedWithoutSession("Not logged in - cannot delete account", onFailure)) return;
        onFailure?.Invoke(Unavailable("Account deletion"));
    }

    public void Logout() => Unavailable("Signing out");

    public void ClearLocalIdentityAndLogout() => Unavailable("Clearing the local identity");

    public void TryFacebookLogin(Action<bool>? onSuccess, Action<string>? onFailure)
    {
        if (!TryBeginLoginAttempt(allowAnonymousGuestSwitch: true))
        {
            onFailure?.Invoke(AuthenticationBusyMessage);
            return;
        }

        CancelAutoLoginRecovery();
        EndUnavailableAttempt("Facebook sign-in", error => onFailure?.Invoke(error.ErrorMessage));
    }

    public void LinkFacebookAccount(string accessToken, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (RefusedWithoutSession("Not logged in - cannot link Facebook account", onFailure)) return;
        onFailure?.Invoke(Unavailable("Linking Facebook"));
    }

    public void UnlinkFacebookAccount(Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (RefusedWithoutSession("Not logged in - cannot unlink Facebook account", onFailure)) return;
        onFailure?.Invoke(Unavailable("Unlinking Facebook"));
    }

    public void LoginWithSteamTicket(string steamTicketHex, Action<LoginResult, bool>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!TryBeginLoginAttempt(allowAnonymousGuestSwitch: true))
        {
            onFailure?.Invoke(CreateBusyError(LoginBusyMessage));
            return;
        }

        CancelAutoLoginRecovery();
        EndUnavailableAttempt("Steam sign-in", onFailure);
    }

    public void TryAppleLogin(Action<bool>? onSuccess, Action<string>? onFailure) => onFailure?.Invoke("Apple login not supported on this platform");

    public void LinkAppleAccount(string identityToken, Action? onSuccess, Action<PlayFabError>? onFailure) => RefuseApple("Apple linking not supported on this platform", onFailure);

    public void UnlinkAppleAccount(Action? onSuccess, Action<PlayFabError>? onFailure) => RefuseApple("Apple unlinking not supported on this platform", onFailure);

    public void ReassignAnonymousIdentityToCurrentAccount(Action? onSuccess)
    {
        var identity = _anonymousIdentityProvider.GetIdentity();
        if (!IsLoggedIn || !identity.IsValid) return;
        _authApi.LinkAnonymous(identity, forceLink: true,
            () =>
            {
                Debug($"[PlayFab Auth] Reassigned {identity.Provider} device identity to merged account {PlayFabId}");
                _linkedProviders.Add(LoginType.Anonymous);
                SaveLoginType(LoginType.Anonymous);
                onSuccess?.Invoke();
            },
            error =>
            {
                Log.Error("[PlayFab Auth] Failed to reassign anonymous identity after merge: " + error.GenerateErrorReport());
                CriticalError.Track(ErrorCategory.Login, "ReassignAnonymousIdentityAfterMerge failed", error.GenerateErrorReport());
            });
    }

    /// <summary>Busy first, then no session: the two refusals of the operations that act on the signed-in account.</summary>
    private bool RefusedWithoutSession(string notLoggedInMessage, Action<PlayFabError>? onFailure)
    {
        if (IsLoginInProgress)
        {
            onFailure?.Invoke(CreateBusyError(AuthenticationBusyMessage));
            return true;
        }

        if (IsLoggedIn) return false;
        Debug("[PlayFab Auth] " + notLoggedInMessage);
        onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.NotAuthenticated, notLoggedInMessage));
        return true;
    }

    private void RefuseApple(string message, Action<PlayFabError>? onFailure)
    {
        Debug("[PlayFab Auth] " + message);
        onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidPlatform, message));
    }

    private void EndUnavailableAttempt(string what, Action<PlayFabError>? onFailure)
    {
        IsLoginInProgress = false;
        onFailure?.Invoke(Unavailable(what));
    }

    /// <summary>The answer of an operation this build does not offer: logged every time, nothing changed.</summary>
    private static PlayFabError Unavailable(string what)
    {
        var message = what + " is not available in this build.";
        Log.Warning("[PlayFab Auth] " + message);
        return PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidPlatform, message);
    }
}
