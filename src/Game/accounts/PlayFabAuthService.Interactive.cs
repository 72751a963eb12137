/*
 * Runs the sign-ins by e-mail, Facebook and Steam, registration, the guest upgrade and account
 * linking as callback chains over _authApi. An accepted attempt sets IsLoginInProgress and holds
 * it until the server or the social client has answered; its failure callbacks clear the flag
 * before they tell the caller. Successful sign-ins end in HandleLoginSuccess, which clears the
 * flag, raises _authStateVersion and then runs TryPromoteCurrentDeviceToAnonymous ahead of the
 * caller's callback. Linking and the guest upgrade keep the session and its version, and record
 * the new provider in _linkedProviders.
 */
using System.Text;
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Services;

namespace Quorv.PlayFab.Core;

// The sign-ins the player starts, the guest upgrade, the recovery mail, and linking. Each is refused while
// another attempt runs. Providers without a client on this platform fail through their own failure paths.
public sealed partial class PlayFabAuthService
{
    public const string LoginBusyMessage = "Login already in progress";
    public const string AuthenticationBusyMessage = "Authentication already in progress";
    public const string DisplayNameFailedKey = "displayNameSetFailedMsg";
    public const string FacebookReadPermission = "public_profile";

    /// <summary>A refusal because another attempt runs (or a session is in the way); its code counts as transient.</summary>
    public static PlayFabError CreateBusyError(string message) => PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, message);

    /// <summary>
    /// Starts an interactive attempt: refused before <see cref="Initialize"/>, while busy, or while signed in,
    /// except that a guest without a recoverable login may sign in to a real account on top of the guest session.
    /// </summary>
    internal bool TryBeginLoginAttempt(bool allowAnonymousGuestSwitch)
    {
        // Both must hold: the caller permits the switch and the session is a plain guest. A guest
        // who already has a recoverable login is refused like any other signed-in player.
        var switchAllowed = allowAnonymousGuestSwitch && IsPlainGuest;
        if (!IsInitialized || IsLoginInProgress || (IsLoggedIn && !switchAllowed)) return false;
        // From here the caller owns the flag and must clear it on every path that ends without
        // HandleLoginSuccess; a path that forgets leaves all later attempts refused as busy.
        IsLoginInProgress = true;
        return true;
    }

    /// <summary>
    /// Decides two things: whether a sign-in may replace the running session, and whether a
    /// registration becomes an upgrade of the guest account.
    /// </summary>
    private bool IsPlainGuest => IsLoggedIn && CurrentLoginType == LoginType.Anonymous && !HasRecoverableLogin;

    public void LoginWithEmail(string email, string password, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!TryBeginLoginAttempt(allowAnonymousGuestSwitch: true))
        {
            onFailure?.Invoke(CreateBusyError(LoginBusyMessage));
            return;
        }

        // Placed after the refusal, so a refused call leaves a running recovery alone.
        CancelAutoLoginRecovery();
        _authApi.LoginWithEmail(new LoginWithEmailAddressRequest { Email = email, Password = password, InfoRequestParameters = CreateLoginInfoRequest() },
            result =>
            {
                // Done before HandleLoginSuccess because that call may run the caller's callbacks
                // at once, and HasStoredCredentialsInPrefs should no longer find the old e-mail
                // and password by then.
                DeleteLegacyCredentials();
                // Email is stored as the login type first. The promotion then runs with IsLoggedIn
                // already true, which it requires, and replaces the stored type with Anonymous
                // once the device identity is linked. The caller's onSuccess does not wait for
                // that link.
                HandleLoginSuccess(LoginType.Email, result, storeLoginType: true, postLoginAction: () => TryPromoteCurrentDeviceToAnonymous(result), onComplete: onSuccess);
            },
            error =>
            {
                // Cleared before the callbacks, so a handler may start the next attempt straight
                // away. The session fields are not touched: a guest who tried to switch is still
                // signed in as that guest.
                IsLoginInProgress = false;
                var report = error.GenerateErrorReport();
                Debug("[PlayFab Auth] Login failed: " + report);
                CriticalError.Track(ErrorCategory.Login, "Email login failed", report);
                OnLoginFailure?.Invoke(error);
                onFailure?.Invoke(error);
            });
    }

    public void RegisterWithEmail(string email, string password, string username, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        // A plain guest keeps the account and its progress, so the credentials are added to it
        // instead of creating a second one. The test comes before the busy check because the
        // upgrade makes its own.
        if (IsPlainGuest)
        {
            UpgradeAnonymousAccountWithEmail(email, password, username, rememberMe, onSuccess, onFailure);
            return;
        }

        // Plain guests have left above, so any session still signed in here is refused, including
        // a guest with a recoverable login.
        if (!IsInitialized || IsLoginInProgress || IsLoggedIn)
        {
            onFailure?.Invoke(CreateBusyError(AuthenticationBusyMessage));
            return;
        }

        IsLoginInProgress = true;
        _authApi.RegisterPlayFabUser(new RegisterPlayFabUserRequest { Username = username, Email = email, Password = password, RequireBothUsernameAndEmail = true },
            _ =>
            {
                // Must be cleared before LoginWithEmail, which takes the flag itself through
                // TryBeginLoginAttempt and would otherwise refuse with LoginBusyMessage.
                IsLoginInProgress = false;
                Debug("[PlayFab Auth] Registration successful");
                // The registration reply is not used as a session; the e-mail sign-in that follows
                // makes one. onFailure can therefore also mean that the account now exists but
                // signing in to it failed.
                LoginWithEmail(email, password, rememberMe, onSuccess, onFailure);
            },
            error =>
            {
                IsLoginInProgress = false;
                Debug("[PlayFab Auth] Registration failed: " + error.GenerateErrorReport());
                onFailure?.Invoke(error);
            });
    }

    /// <summary>Attaches e-mail sign-in to the signed-in guest account: the same account, now reachable from anywhere.</summary>
    public void UpgradeAnonymousAccountWithEmail(string email, string password, string username, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        // Wider than IsPlainGuest: a guest with a recoverable login passes too when this is called
        // directly. The session is checked before the busy flag, so a caller without a guest
        // session gets NotAuthenticated even while an attempt runs.
        if (!IsInitialized || !IsLoggedIn || CurrentLoginType != LoginType.Anonymous)
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.NotAuthenticated, "Guest upgrade requires an active anonymous session"));
            return;
        }

        if (IsLoginInProgress)
        {
            onFailure?.Invoke(CreateBusyError(AuthenticationBusyMessage));
            return;
        }

        CancelAutoLoginRecovery();
        IsLoginInProgress = true;
        // The version is compared as well as the id because the same account can sign in again:
        // HandleLoginSuccess raises it each time, so version 3 becomes 4 while the id stays equal,
        // and the late reply no longer matches.
        var session = (PlayFabId, _authStateVersion);
        _authApi.AddUsernamePassword(new AddUsernamePasswordRequest { Email = email, Password = password, Username = username },
            reply =>
            {
                IsLoginInProgress = false;
                // An answer for a session that has ended since changes nothing of the one signed in now.
                if (IsLoggedIn && (PlayFabId, _authStateVersion) == session)
                {
                    _linkedProviders.Add(LoginType.Email);
                    // The stored type stays Anonymous, so the next start still goes through the
                    // device identity; e-mail is an additional way into the same account.
                    SaveLoginType(LoginType.Anonymous);
                    // HandleLoginSuccess skips this for a guest without a recoverable provider.
                    // With e-mail attached the account can be reached again, so its id is recorded
                    // now.
                    if (!string.IsNullOrWhiteSpace(PlayFabId)) DeviceManager.SaveLastRecoverablePlayFabId(PlayFabId);
                }

                // Outside the session check: the server has accepted the credentials either way,
                // and the caller gets its answer even when the session has changed.
                DeleteLegacyCredentials();
                Preferences.Save();
                Debug("[PlayFab Auth] Guest account upgraded with email login for username: " + (string.IsNullOrEmpty(reply.Username) ? username : reply.Username));
                onSuccess?.Invoke();
            },
            error =>
            {
                IsLoginInProgress = false;
                Debug("[PlayFab Auth] Guest upgrade failed: " + error.GenerateErrorReport());
                onFailure?.Invoke(error);
            });
    }

    /// <summary>
    /// Needs neither a session nor the busy flag, since it changes nothing of the local sign-in
    /// state; it can run beside another attempt.
    /// </summary>
    public void SendPasswordResetEmail(string email, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        _authApi.SendAccountRecoveryEmail(new SendAccountRecoveryEmailRequest { Email = email, TitleId = _config.titleId },
            _ =>
            {
                Debug("[PlayFab Auth] Password reset email sent");
                onSuccess?.Invoke();
            },
            error =>
            {
                Debug("[PlayFab Auth] Failed to send password reset email: " + error.GenerateErrorReport());
                onFailure?.Invoke(error);
            });

    /// <summary>
    /// One attempt spans the client's initialization, its dialog and the server sign-in. Failures
    /// reach the caller as text, and success passes on whether the account was newly created.
    /// </summary>
    public void TryFacebookLogin(Action<bool>? onSuccess, Action<string>? onFailure)
    {
        if (!TryBeginLoginAttempt(allowAnonymousGuestSwitch: true))
        {
            onFailure?.Invoke(AuthenticationBusyMessage);
            return;
        }

        CancelAutoLoginRecovery();
        // AskFacebook is handed over as the continuation when the client still has to initialize,
        // so the dialog is not requested before that.
        if (_facebook.IsInitialized) AskFacebook();
        else _facebook.Initialize(AskFacebook);

        void AskFacebook()
        {
            Debug("[PlayFab Auth] Initiating Facebook login with permissions: " + FacebookReadPermission);
            _facebook.LogInWithReadPermissions([FacebookReadPermission], (cancelled, error) =>
            {
                // Tested before the error text, so a cancellation that also carries a message is
                // reported as a cancellation. This exit and the next two release the flag and call
                // onFailure, but do not raise OnLoginFailure; that event belongs to the later
                // server step.
                if (cancelled)
                {
                    IsLoginInProgress = false;
                    DebugWarning("[PlayFab Auth] Facebook login cancelled by user");
                    onFailure?.Invoke("Login cancelled by user");
                    return;
                }

                if (!string.IsNullOrEmpty(error))
                {
                    IsLoginInProgress = false;
                    Debug("[PlayFab Auth] Facebook login failed: " + error);
                    onFailure?.Invoke(error);
                    return;
                }

                // An empty result means the client reports no session or has no token, although
                // the dialog ended without an error.
                var token = GetFacebookAccessToken();
                if (string.IsNullOrEmpty(token))
                {
                    IsLoginInProgress = false;
                    Debug("[PlayFab Auth] Failed to retrieve Facebook access token");
                    onFailure?.Invoke("Failed to retrieve Facebook access token");
                    return;
                }

                // The flag is already held by this attempt, so continuation must be true; with
                // false the call would see its own attempt and refuse it as busy.
                LoginWithFacebookInternal(token, continuation: true,
                    (_, created) =>
                    {
                        Debug($"[PlayFab Auth] Facebook login successful. New account: {created}");
                        onSuccess?.Invoke(created);
                    },
                    failure => onFailure?.Invoke(failure.GenerateErrorReport()));
            });
        }
    }

    /// <summary>A sign-in with a social access token the caller already holds; a new attempt of its own.</summary>
    public void LoginWithFacebook(string accessToken, bool rememberMe, Action<LoginResult, bool>? onSuccess, Action<PlayFabError>? onFailure) =>
        LoginWithFacebookInternal(accessToken, continuation: false, onSuccess, onFailure);

    /// <summary>
    /// With continuation true the caller has already passed the entry checks and holds the flag;
    /// with false they are made here, and stricter than in TryBeginLoginAttempt, since a signed-in
    /// guest is refused as well.
    /// </summary>
    private void LoginWithFacebookInternal(string accessToken, bool continuation, Action<LoginResult, bool>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!continuation)
        {
            if (!IsInitialized || IsLoginInProgress || IsLoggedIn)
            {
                onFailure?.Invoke(CreateBusyError(LoginBusyMessage));
                return;
            }

            IsLoginInProgress = true;
        }

        CancelAutoLoginRecovery();
        // Checked while the flag is held, on both routes, so it has to be released before the
        // failure is reported.
        if (string.IsNullOrEmpty(accessToken))
        {
            IsLoginInProgress = false;
            var empty = PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidRequest, "Facebook access token is null or empty");
            Debug("[PlayFab Auth] Facebook access token is null or empty");
            OnLoginFailure?.Invoke(empty);
            onFailure?.Invoke(empty);
            return;
        }

        // CreateAccount lets PlayFab make an account when none belongs to this Facebook user;
        // NewlyCreated in the reply tells the two cases apart and is passed to onSuccess.
        _authApi.LoginWithFacebook(new LoginWithFacebookRequest { AccessToken = accessToken, CreateAccount = true, InfoRequestParameters = CreateLoginInfoRequest() },
            result =>
            {
                DeleteLegacyCredentials();
                // The promotion links without force. When the device identity still belongs to
                // another account, such as the guest just left, the link fails with a warning, the
                // stored type stays Facebook and the sign-in stands.
                HandleLoginSuccess(LoginType.Facebook, result, storeLoginType: true, postLoginAction: () => TryPromoteCurrentDeviceToAnonymous(result),
                    onComplete: () => onSuccess?.Invoke(result, result.NewlyCreated));
            },
            error =>
            {
                IsLoginInProgress = false;
                Debug("[PlayFab Auth] Facebook login failed: " + error.GenerateErrorReport());
                OnLoginFailure?.Invoke(error);
                onFailure?.Invoke(error);
            });
    }

    /// <summary>The social client's access token, or the empty text without a social session.</summary>
    public string GetFacebookAccessToken()
    {
        if (_facebook.IsLoggedIn) return _facebook.AccessToken ?? "";
        DebugWarning("[PlayFab Auth] Facebook is not logged in, cannot get access token");
        return "";
    }

    public void LinkFacebookAccount(string accessToken, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (RefusedWithoutSession("Not logged in - cannot link Facebook account", "[PlayFab Auth] Cannot link Facebook account: not logged in", onFailure)) return;
        if (string.IsNullOrEmpty(accessToken))
        {
            Debug("[PlayFab Auth] Facebook access token is required for linking");
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidRequest, "Facebook access token is required for linking"));
            return;
        }

        // Linking borrows the sign-in flag, so no sign-in, second link or account deletion can
        // start before the server answers.
        IsLoginInProgress = true;
        // ForceLink makes PlayFab take the Facebook account away from another player it is linked
        // to, instead of refusing the request.
        _authApi.LinkFacebookAccount(new LinkFacebookAccountRequest { AccessToken = accessToken, ForceLink = true },
            _ =>
            {
                IsLoginInProgress = false;
                Debug("[PlayFab Auth] Facebook account linked successfully");
                _linkedProviders.Add(LoginType.Facebook);
                onSuccess?.Invoke();
            },
            error =>
            {
                IsLoginInProgress = false;
                Debug("[PlayFab Auth] Failed to link Facebook account: " + error.GenerateErrorReport());
                onFailure?.Invoke(error);
            });
    }

    public void UnlinkFacebookAccount(Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (RefusedWithoutSession("Not logged in - cannot unlink Facebook account", "[PlayFab Auth] Cannot unlink Facebook account: not logged in", onFailure)) return;
        IsLoginInProgress = true;
        _authApi.UnlinkFacebookAccount(new UnlinkFacebookAccountRequest(),
            _ =>
            {
                IsLoginInProgress = false;
                Debug("[PlayFab Auth] Facebook account unlinked successfully");
                // Removed after the server has confirmed; if unlinking fails, the provider still
                // counts as linked.
                _linkedProviders.Remove(LoginType.Facebook);
                onSuccess?.Invoke();
            },
            error =>
            {
                IsLoginInProgress = false;
                Debug("[PlayFab Auth] Failed to unlink Facebook account: " + error.GenerateErrorReport());
                onFailure?.Invoke(error);
            });
    }

    /// <summary>
    /// Follows the same path as the Facebook sign-in, but takes the flag through
    /// TryBeginLoginAttempt, so a plain guest may switch to the Steam account.
    /// </summary>
    public void LoginWithSteamTicket(string steamTicketHex, Action<LoginResult, bool>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!TryBeginLoginAttempt(allowAnonymousGuestSwitch: true))
        {
            onFailure?.Invoke(CreateBusyError(LoginBusyMessage));
            return;
        }

        CancelAutoLoginRecovery();
        // A ticket of spaces counts as blank too. The flag is already held, so this exit clears
        // it, then raises the event and the callback.
        if (string.IsNullOrWhiteSpace(steamTicketHex))
        {
            IsLoginInProgress = false;
            var blank = PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidRequest, "Steam ticket is null or empty");
            Debug("[PlayFab Auth] Steam ticket is null or empty");
            OnLoginFailure?.Invoke(blank);
            onFailure?.Invoke(blank);
            return;
        }

        _authApi.LoginWithSteam(new LoginWithSteamRequest { SteamTicket = steamTicketHex, CreateAccount = true, InfoRequestParameters = CreateLoginInfoRequest() },
            result =>
            {
                DeleteLegacyCredentials();
                HandleLoginSuccess(LoginType.Steam, result, storeLoginType: true, postLoginAction: () => TryPromoteCurrentDeviceToAnonymous(result),
                    onComplete: () => onSuccess?.Invoke(result, result.NewlyCreated));
            },
            error =>
            {
                IsLoginInProgress = false;
                Debug("[PlayFab Auth] Steam login failed: " + error.GenerateErrorReport());
                OnLoginFailure?.Invoke(error);
                onFailure?.Invoke(error);
            });
    }

    /// <summary>
    /// Answers at once with plain text; the busy flag, the session and OnLoginFailure are not
    /// involved.
    /// </summary>
    public void TryAppleLogin(Action<bool>? onSuccess, Action<string>? onFailure) => onFailure?.Invoke("Apple login not supported on this platform");

    public void LinkAppleAccount(string identityToken, Action? onSuccess, Action<PlayFabError>? onFailure) => RefuseApple("Apple linking not supported on this platform", onFailure);

    public void UnlinkAppleAccount(Action? onSuccess, Action<PlayFabError>? onFailure) => RefuseApple("Apple unlinking not supported on this platform", onFailure);

    /// <summary>The Apple token sign-in, which this platform has no caller for.</summary>
    internal void LoginWithAppleInternal(string identityToken, bool raiseFailureEvent, Action<PlayFabError>? onFailure)
    {
        // Clears the flag for an attempt that was begun before this call; the refusal is then
        // reported as InvalidAccount, whereas linking and unlinking use InvalidPlatform.
        IsLoginInProgress = false;
        var refused = PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidAccount, "Apple login not supported on this platform");
        Debug("[PlayFab Auth] Apple login not supported on this platform");
        if (raiseFailureEvent) OnLoginFailure?.Invoke(refused);
        onFailure?.Invoke(refused);
    }

    /// <summary>The trimmed "sub" of an Apple identity token's payload; the empty text for anything unreadable.</summary>
    public static string GetAppleUserIdFromIdentityToken(string? identityToken)
    {
        try
        {
            // An identity token is header, payload and signature joined by dots, and the payload
            // at index 1 is the part read. Null becomes the empty text, which splits into one part
            // and so returns empty.
            var parts = (identityToken ?? "").Split('.');
            if (parts.Length < 2) return "";
            var payload = DecodeBase64Url(parts[1]);
            if (payload.Length == 0) return "";
            using var document = JsonDocument.Parse(payload);
            // A "sub" that is missing or not a string, such as a number, gives the empty text.
            return document.RootElement.TryGetProperty("sub", out var sub) && sub.ValueKind == JsonValueKind.String ? sub.GetString()!.Trim() : "";
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            // FromBase64String throws FormatException for characters outside the alphabet and
            // JsonDocument.Parse throws JsonException for broken JSON; the caller sees both as no
            // id.
            return "";
        }
    }

    /// <summary>Base64url (RFC 4648) without padding as UTF-8 text; a length of 1 modulo 4 is no valid input and gives the empty text.</summary>
    public static string DecodeBase64Url(string text)
    {
        // Base64url writes - and _ where standard Base64 has + and /, and Convert accepts the
        // standard alphabet.
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding Convert insists on. "eyJhIjoxfQ" has 10 characters, 10 % 4 is 2, so
        // "==" makes it 12 and it decodes to {"a":1}. A remainder of 3 needs one "=", and 0 needs
        // none.
        switch (s.Length % 4)
        {
            case 1: return "";
            case 2: s += "=="; break;
            case 3: s += "="; break;
        }

        return Encoding.UTF8.GetString(Convert.FromBase64String(s));
    }

    public static void PersistAppleUserId(string? appleUserId)
    {
        // A blank id leaves the stored one as it is, rather than erasing it.
        if (string.IsNullOrWhiteSpace(appleUserId)) return;
        Preferences.SetString(AppleUserIdKey, appleUserId.Trim());
        Preferences.Save();
    }

    /// <summary>
    /// Moves this device's identity to the account signed in now. onSuccess runs after the link has
    /// worked; without a session or a valid identity, and after a failed link, the caller hears
    /// nothing.
    /// </summary>
    public void ReassignAnonymousIdentityToCurrentAccount(Action? onSuccess)
    {
        var identity = _anonymousIdentityProvider.GetIdentity();
        if (!IsLoggedIn || !identity.IsValid) return;
        // Forced, unlike the promotion after a sign-in: the identity is expected to belong to a
        // different account and has to be taken over from it.
        _authApi.LinkAnonymous(identity, forceLink: true,
            () =>
            {
                Debug($"[PlayFab Auth] Reassigned {identity.Provider} device identity to merged account {PlayFabId}");
                _linkedProviders.Add(LoginType.Anonymous);
                // The device identity now leads to this account, so the next start may use it.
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
    private bool RefusedWithoutSession(string notLoggedInMessage, string logLine, Action<PlayFabError>? onFailure)
    {
        if (IsLoginInProgress)
        {
            onFailure?.Invoke(CreateBusyError(AuthenticationBusyMessage));
            // True means onFailure has already been told, so the caller must return without doing
            // anything more.
            return true;
        }

        if (IsLoggedIn) return false;
        Debug(logLine);
        onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.NotAuthenticated, notLoggedInMessage));
        return true;
    }

    /// <summary>
    /// Leaves the busy flag and OnLoginFailure alone, because no attempt was begun.
    /// </summary>
    private void RefuseApple(string message, Action<PlayFabError>? onFailure)
    {
        Debug("[PlayFab Auth] " + message);
        onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidPlatform, message));
    }
}
