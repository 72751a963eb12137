/*
 * Signs a player in without asking, or as a guest on request, and keeps a device that held an
 * account from silently getting a second one. AutoLogin looks the device identity up without
 * creating anything; a failure may then go to a stored Facebook or e-mail sign-in, to guarded
 * account creation, or to a timed retry that calls AutoLogin again. ContinueAsGuest uses the same
 * anonymous path but skips the stored sign-ins and the guard. IsLoginInProgress admits one attempt
 * at a time, so a failed attempt must clear it before a follow-up can start. Sequence and
 * generation numbers make outdated timers do nothing.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

// Automatic and guest sign-in: the returning player by the device identity, a new guest when there is no sign
// of an earlier account, the one legacy e-mail or social sign-in of older data, and two timed retries before giving up.
public sealed partial class PlayFabAuthService
{
    /// <summary>
    /// One anonymous attempt, copied with changes for each follow-up. AllowRecoverableFallback lets
    /// a failure try the stored sign-in, and AllowFreshWithEvidence lets creation pass the guard.
    /// RetryCount counts rotations of the guest identity, not repeated network calls.
    /// </summary>
    private readonly record struct Attempt(AnonymousLoginIdentity Identity, bool CreateAccount, bool AllowRecoverableFallback, bool AllowFreshWithEvidence, AnonymousLoginIntent Intent, int RetryCount);

    public void AutoLogin()
    {
        Debug($"[PlayFab Auth] AutoLogin called - IsLoggedIn: {IsLoggedIn}");
        // The guards up to the identity lookup return without raising OnLoginFailure, so a caller
        // cannot count on an event from each call.
        if (IsLoggedIn)
        {
            Verbose("[PlayFab Auth] AutoLogin skipped - already logged in");
            return;
        }

        if (IsLoginInProgress)
        {
            Verbose("[PlayFab Auth] AutoLogin skipped - login already in progress");
            return;
        }

        if (_autoLoginSuppressedForSession)
        {
            Verbose("[PlayFab Auth] AutoLogin skipped for this session after explicit logout");
            return;
        }

        // The stored mark outlives a restart. Copying it into the session flag lets later calls
        // stop at the check above, and ContinueAsGuest clears both.
        if (Preferences.GetInt(AutoLoginSuppressedKey, 0) == 1)
        {
            _autoLoginSuppressedForSession = true;
            Debug("[PlayFab Auth] AutoLogin skipped — explicit logout from previous session is still in effect.");
            return;
        }

        var identity = _anonymousIdentityProvider.GetIdentity();
        if (identity.IsValid)
        {
            // CreateAccount starts as false, so an unknown identity comes back as an error and
            // must pass TryBeginFreshAnonymousRecovery before an account is made.
            BeginAnonymousLogin(new Attempt(identity, false, true, false, AnonymousLoginIntent.AutoLogin, 0));
            return;
        }

        DebugWarning("[PlayFab Auth] Anonymous identity is unavailable, falling back to legacy recoverable auto-login");
        // True means another path has taken over, so no failure is raised here. The invalid
        // identity goes along and later tells that path that it has no device identity to fall
        // back on.
        if (TryStoredRecoverableAutoLoginMigration(identity)) return;
        OnLoginFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidDeviceID, "No anonymous identity available for auto-login"));
    }

    public void ContinueAsGuest()
    {
        if (IsLoggedIn || IsLoginInProgress) return;
        // A pending timed retry is cancelled before the guest attempt, and both suppression marks
        // are lifted. The stored type, credentials and Apple id go too, so a later automatic start
        // is not steered to the earlier account by them.
        CancelAutoLoginRecovery();
        _autoLoginSuppressedForSession = false;
        Preferences.DeleteKey(AutoLoginSuppressedKey);
        Preferences.DeleteKey(LoginTypeKey);
        DeleteLegacyCredentials();
        Preferences.DeleteKey(AppleUserIdKey);
        Preferences.Save();
        var identity = _anonymousIdentityProvider.GetExplicitGuestIdentity();
        if (!identity.IsValid)
        {
            OnLoginFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidDeviceID, "Could not start guest session."));
            return;
        }

        // The flags are the reverse of AutoLogin's: a failed lookup must not slip into an old
        // e-mail or Facebook account, and a missing account may be created even where an earlier
        // one left traces.
        BeginAnonymousLogin(new Attempt(identity, false, false, true, AnonymousLoginIntent.ExplicitGuest, 0));
    }

    /// <summary>Whether an automatic sign-in into a recoverable account is still to be expected.</summary>
    public static bool HasPendingRecoverableAutoLogin()
    {
        // Suppression outranks the rest: AutoLogin would stop at the same mark, so nothing is
        // pending whatever else is stored.
        if (Preferences.GetInt(AutoLoginSuppressedKey, 0) == 1) return false;
        if (Preferences.HasKey(LoginTypeKey))
        {
            var type = (LoginType)Preferences.GetInt(LoginTypeKey, 0);
            // For these types the stored value alone is enough; no token or device identity is
            // checked. E-mail depends on the stored pair instead, so type Email without a pair
            // gives false even if a last PlayFab id is known.
            if (type is LoginType.Anonymous or LoginType.Google or LoginType.Facebook or LoginType.Apple or LoginType.Steam) return true;
            if (type == LoginType.Email) return HasStoredCredentialsInPrefs();
            if (DeviceManager.GetLastPlayFabId().Length > 0) return true;
            // Reached only without a last PlayFab id. Type None with a stored e-mail pair still
            // counts, while a type not handled above does not.
            return type == LoginType.None && HasStoredCredentialsInPrefs();
        }

        return DeviceManager.GetLastPlayFabId().Length > 0 || HasStoredCredentialsInPrefs();
    }

    private void BeginAnonymousLogin(Attempt attempt)
    {
        // A second start is dropped silently. Code that follows one attempt with another has to
        // clear IsLoginInProgress first, or its new attempt ends here.
        if (!IsInitialized || IsLoginInProgress || IsLoggedIn) return;
        IsLoginInProgress = true;
        PlayFabErrorHandler.ExecuteWithRetry<LoginResult>(
            (ok, failed) => _authApi.LoginWithAnonymous(attempt.Identity, attempt.CreateAccount, CreateLoginInfoRequest(), ok, failed),
            result =>
            {
                // The check comes before anything is stored or deleted for this result, so a
                // rejected account never reaches HandleLoginSuccess. True means the rejection has
                // already started a new attempt or reported the failure.
                if (attempt.Intent == AnonymousLoginIntent.ExplicitGuest && TryRejectLinkedExplicitGuestResult(result, attempt)) return;
                // The device identity reaches the account now: an older build's plain-text pair is never needed again.
                if (HasStoredCredentialsInPrefs())
                {
                    DeleteLegacyCredentials();
                    Preferences.Save();
                }
                HandleLoginSuccess(LoginType.Anonymous, result, storeLoginType: true, postLoginAction: null, onComplete: null);
            },
            error =>
            {
                // Cleared before the handlers run, because both may start another sign-in, which
                // would otherwise be dropped as already in progress.
                IsLoginInProgress = false;
                if (attempt.CreateAccount) HandleAnonymousCreationFailure(error, attempt);
                else HandleSilentAnonymousLoginFailure(error, attempt);
            });
    }

    private void HandleSilentAnonymousLoginFailure(PlayFabError error, Attempt attempt)
    {
        DebugWarning("[PlayFab Auth] Silent anonymous login failed: " + error.GenerateErrorReport());
        // The stored sign-in is tried before the error is examined, so a known e-mail or Facebook
        // account is preferred to creating a new guest.
        if (attempt.AllowRecoverableFallback && TryStoredRecoverableAutoLoginMigration(attempt.Identity)) return;
        // Only a reply that the account does not exist may lead to creation. After other errors,
        // such as a lost connection, the account may well exist, so those go to the timed retry.
        if (MissingAccountCodes.Contains(error.Error))
        {
            TryBeginFreshAnonymousRecovery(attempt, error, "anonymous account lookup miss", hasRecoverableAuthEvidenceOverride: false);
            return;
        }

        ScheduleAutoLoginRecovery(error);
        OnLoginFailure?.Invoke(error);
    }

    private void HandleAnonymousCreationFailure(PlayFabError error, Attempt attempt)
    {
        Debug("[PlayFab Auth] Anonymous account creation failed: " + error.GenerateErrorReport());
        CriticalError.Track(ErrorCategory.Login, "Anonymous account creation failed", error.GenerateErrorReport());
        if (attempt.AllowRecoverableFallback && TryStoredRecoverableAutoLoginMigration(attempt.Identity)) return;
        // A lasting refusal stops automatic sign-in for the session, and the scheduling call below
        // then only resets its counter. A transient one leaves the flag alone, and the retry
        // starts over with AutoLogin's lookup instead of repeating the creation.
        if (!PlayFabErrorHandler.IsTransientError(error)) _autoLoginSuppressedForSession = true;
        OnLoginFailure?.Invoke(error);
        ScheduleAutoLoginRecovery(error);
    }

    /// <summary>Creates a new account for the identity unless the device shows signs of an earlier one.</summary>
    private bool TryBeginFreshAnonymousRecovery(Attempt attempt, PlayFabError? error, string source, bool hasRecoverableAuthEvidenceOverride)
    {
        // This exit raises no event, so callers make sure of a valid identity beforehand.
        if (!attempt.Identity.IsValid) return false;
        if (attempt.AllowFreshWithEvidence || !HasReturningGuestEvidence(hasRecoverableAuthEvidenceOverride))
        {
            Debug("[PlayFab Auth] Creating a fresh anonymous account after " + source + (attempt.AllowFreshWithEvidence
                ? ". Explicit guest login bypassed returning-session evidence."
                : ". No returning-session evidence was found."));
            // Identity, intent and retry count carry over, so a guest account created this way
            // still passes the linked-account check.
            BeginAnonymousLogin(attempt with { CreateAccount = true });
            return true;
        }

        // Without the session flag each later AutoLogin would run into the same block again.
        _autoLoginSuppressedForSession = true;
        // The caller's error code is kept where there is one. The Facebook paths that end without
        // a session pass null, which becomes AccountNotFound.
        var blocked = PlayFabErrorHandler.Error(error?.Error ?? PlayFabErrorCode.AccountNotFound,
            "Automatic anonymous account creation was blocked after " + source + " because returning-session evidence was found.");
        Log.Warning("[PlayFab Auth] Blocked automatic anonymous account creation after " + source + " because returning-session evidence was found.");
        // Set before the event, so a listener of OnLoginFailure already finds the notice in place.
        Quorv.PlayFab.Core.MetaGameNotice.SetProgressNotFound(true);
        OnLoginFailure?.Invoke(blocked);
        return false;
    }

    /// <summary>
    /// Older data's one e-mail sign-in: the stored credentials are used once and deleted whatever the outcome;
    /// nothing of them is logged.
    /// </summary>
    private bool TryStoredRecoverableAutoLoginMigration(AnonymousLoginIdentity fallback)
    {
        Verbose("[PlayFab Auth] Attempting recoverable migration auto-login");
        if (Preferences.HasKey(LoginTypeKey))
        {
            // Cases that do not return fall through to the stored e-mail pair. Apple ends the
            // search even if a pair exists. Facebook with a ready client but no usable token
            // continues below, so a stored pair is then used.
            switch ((LoginType)Preferences.GetInt(LoginTypeKey, 0))
            {
                case LoginType.Apple:
                    return false;
                case LoginType.Facebook when !_facebook.IsInitialized:
                    WaitForFacebookClient(fallback);
                    return true;
                case LoginType.Facebook when UsableFacebookToken() is { } token:
                    AutoLoginWithFacebook(token, fallback);
                    return true;
            }
        }

        if (GetStoredCredentials() is not { } credentials) return false;
        AutoLoginWithEmail(credentials.Email, credentials.Password, fallback);
        return true;
    }

    private void AutoLoginWithEmail(string email, string password, AnonymousLoginIdentity fallback)
    {
        if (!IsInitialized || IsLoginInProgress || IsLoggedIn) return;
        IsLoginInProgress = true;
        // Whatever the answer, the plain-text pair does not stay on the device.
        var hadRecoverableEvidence = HasRecoverableAutoLoginEvidence();
        // The evidence is taken just above, before the pair goes, so the deletion cannot change
        // what the guard is told later. From here on the pair lives only in the parameters, which
        // the retries below still use.
        DeleteLegacyCredentials();
        Preferences.Save();
        PlayFabErrorHandler.ExecuteWithRetry<LoginResult>(
            (ok, failed) => _authApi.LoginWithEmail(new LoginWithEmailAddressRequest { Email = email, Password = password, InfoRequestParameters = CreateLoginInfoRequest() }, ok, failed),
            result => HandleLoginSuccess(LoginType.Email, result, storeLoginType: true, postLoginAction: () => TryPromoteCurrentDeviceToAnonymous(result), onComplete: null),
            error =>
            {
                IsLoginInProgress = false;
                Debug("[PlayFab Auth] Auto-login failed after retries: " + error.GenerateErrorReport());
                CriticalError.Track(ErrorCategory.Login, "Auto-login failed after retries", error.GenerateErrorReport());
                HandleLegacyAutoLoginFailure(error, fallback, "recoverable auto-login failure", hadRecoverableEvidence);
            });
    }

    /// <summary>
    /// A legacy sign-in refused for good: its stored type goes and the device identity gets its chance, under the
    /// guard against a second account; a passing failure waits for the timed retries instead.
    /// </summary>
    private void HandleLegacyAutoLoginFailure(PlayFabError error, AnonymousLoginIdentity fallback, string source, bool hadRecoverableEvidence)
    {
        if (!PlayFabErrorHandler.IsTransientError(error))
        {
            // Without the stored type the next AutoLogin does not choose the same refused sign-in
            // again. A transient error keeps it for the retry.
            Preferences.DeleteKey(LoginTypeKey);
            Preferences.Save();
            if (fallback.IsValid)
            {
                TryDeviceIdentityFallback(fallback, error, source, hadRecoverableEvidence);
                return;
            }
        }

        // Reached with a transient error, which gets a timed retry, or with a lasting one and no
        // valid identity, where the call only resets the attempt counter.
        ScheduleAutoLoginRecovery(error);
    }

    /// <summary>
    /// No lookup precedes this: if the guard allows it, the attempt goes out with CreateAccount
    /// true, which signs in to an existing account of the identity or creates one. The false given
    /// here is replaced on the way.
    /// </summary>
    private void TryDeviceIdentityFallback(AnonymousLoginIdentity fallback, PlayFabError? error, string source, bool hadRecoverableEvidence) =>
        TryBeginFreshAnonymousRecovery(new Attempt(fallback, false, true, false, AnonymousLoginIntent.AutoLogin, 0), error, source, hadRecoverableEvidence);

    /// <summary>The social sign-in client is ready: an automatic sign-in that waited for it goes on.</summary>
    public void OnFacebookInitialized()
    {
        // A blank identity still matches this pattern. Only null, meaning nothing waited or
        // another attempt took over, ends the call.
        if (TakePendingFacebookAutoLogin() is not { } fallback) return;
        Debug("[PlayFab Auth] Facebook SDK initialized, attempting pending auto-login");
        AutoLoginFacebook(fallback);
    }

    private void AutoLoginFacebook(AnonymousLoginIdentity fallback)
    {
        if (!_facebook.IsInitialized)
        {
            WaitForFacebookClient(fallback);
            return;
        }

        if (UsableFacebookToken() is { } token)
        {
            Debug("[PlayFab Auth] Facebook auto-login with existing session");
            AutoLoginWithFacebook(token, fallback);
            return;
        }

        // A session without a token cannot sign in either; waiting on it would leave the start with no outcome.
        if (_facebook.IsLoggedIn) DebugWarning("[PlayFab Auth] Facebook session exists but access token unavailable");
        else Debug("[PlayFab Auth] No active Facebook session for auto-login");
        ContinueWithoutFacebookSession(fallback, "missing facebook session");
    }

    /// <summary>
    /// Gives null unless the client is ready, has a session and holds a token that is not empty, so
    /// callers need a single check.
    /// </summary>
    private string? UsableFacebookToken() =>
        _facebook is { IsInitialized: true, IsLoggedIn: true, AccessToken: { Length: > 0 } token } ? token : null;

    /// <summary>
    /// Parks the automatic sign-in until the social client reports itself ready, for a bounded time: a client
    /// that never starts must not keep the player from signing in at all.
    /// </summary>
    private void WaitForFacebookClient(AnonymousLoginIdentity fallback)
    {
        // Updated even when a wait is already running, so the latest identity wins. The timer
        // below is started only once per wait.
        _pendingFacebookAutoLoginFallbackIdentity = fallback.IsValid ? fallback : null;
        if (_pendingFacebookAutoLogin)
        {
            Verbose("[PlayFab Auth] Facebook auto-login already waiting for SDK initialization");
            return;
        }

        _pendingFacebookAutoLogin = true;
        Debug("[PlayFab Auth] Facebook SDK not initialized, waiting for initialization callback");
        // The number ties the timer to this wait. If wait 1 ends through the callback and wait 2
        // begins, timer 1 still holds 1, finds 2 and does nothing.
        var wait = ++_facebookWaitGeneration;
        BackendTimers.After(FacebookInitializationTimeout, () =>
        {
            // The number must be compared first: TakePendingFacebookAutoLogin ends whatever wait
            // is current, so an outdated timer calling it would cut off a newer one.
            if (wait != _facebookWaitGeneration || TakePendingFacebookAutoLogin() is not { } pending) return;
            Log.Warning($"[PlayFab Auth] Facebook SDK did not initialize within {FacebookInitializationTimeout.TotalSeconds:0} s; continuing auto-login without a Facebook session");
            ContinueWithoutFacebookSession(pending, "facebook sdk initialization timeout");
        });
    }

    /// <summary>
    /// Ends the wait and gives its fallback identity (blank when none was remembered); null when nothing waited,
    /// or when another attempt has started or finished meanwhile, which then decides for itself.
    /// </summary>
    private AnonymousLoginIdentity? TakePendingFacebookAutoLogin()
    {
        if (!_pendingFacebookAutoLogin) return null;
        var fallback = _pendingFacebookAutoLoginFallbackIdentity ?? default;
        // Both fields are cleared before the login state is looked at, so the wait is over even
        // when null is returned, and a callback and a timer cannot both act on it.
        _pendingFacebookAutoLogin = false;
        _pendingFacebookAutoLoginFallbackIdentity = null;
        return IsLoggedIn || IsLoginInProgress ? null : fallback;
    }

    /// <summary>No social session to use: the device identity, through the same guard against a second account.</summary>
    private void ContinueWithoutFacebookSession(AnonymousLoginIdentity fallback, string source)
    {
        if (!fallback.IsValid)
        {
            // The automatic start handed over to the social client for want of a device identity; it ends as it would have.
            OnLoginFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidDeviceID, "No anonymous identity available for auto-login"));
            return;
        }

        // Read before the stored type is deleted, for the same reason as in the e-mail sign-in:
        // the guard should judge the state as it was before this cleanup.
        var hadRecoverableEvidence = HasRecoverableAutoLoginEvidence();
        Preferences.DeleteKey(LoginTypeKey);
        Preferences.Save();
        TryDeviceIdentityFallback(fallback, null, source, hadRecoverableEvidence);
    }

    private void AutoLoginWithFacebook(string accessToken, AnonymousLoginIdentity fallback)
    {
        if (!IsInitialized || IsLoginInProgress || IsLoggedIn) return;
        IsLoginInProgress = true;
        // CreateAccount is true, so a Facebook user without a game account gets one here without
        // passing the evidence guard. The token identifies the player, unlike a bare device
        // identity.
        PlayFabErrorHandler.ExecuteWithRetry<LoginResult>(
            (ok, failed) => _authApi.LoginWithFacebook(new LoginWithFacebookRequest { AccessToken = accessToken, CreateAccount = true, InfoRequestParameters = CreateLoginInfoRequest() }, ok, failed),
            result =>
            {
                // Here the old e-mail pair goes only after success; a failed Facebook sign-in
                // leaves it for a later migration attempt.
                DeleteLegacyCredentials();
                Preferences.Save();
                HandleLoginSuccess(LoginType.Facebook, result, storeLoginType: true, postLoginAction: () => TryPromoteCurrentDeviceToAnonymous(result), onComplete: null);
            },
            error =>
            {
                IsLoginInProgress = false;
                Debug("[PlayFab Auth] Facebook auto-login failed after retries: " + error.GenerateErrorReport());
                // The evidence is read as an argument, thus before the called method can delete
                // the stored type.
                HandleLegacyAutoLoginFailure(error, fallback, "facebook auto-login failure", HasRecoverableAutoLoginEvidence());
            });
    }

    private bool TryRejectLinkedExplicitGuestResult(LoginResult result, Attempt attempt)
    {
        var info = result.InfoResultPayload?.AccountInfo;
        var lastRecoverable = DeviceManager.GetLastRecoverablePlayFabId();
        // Either sign is enough: the account shows a recoverable provider, or its id equals the
        // last recoverable one remembered on this device. The length check keeps a missing
        // remembered id from taking part in the comparison.
        if (!ShowsRecoverableProvider(info) && !(lastRecoverable.Length > 0 && result.PlayFabId == lastRecoverable)) return false;
        IsLoginInProgress = false;
        // The backend has already signed in to the account being rejected, so its credentials are
        // dropped before another identity is tried or the attempt is given up.
        BackendConnection.Client?.ForgetAllCredentials();
        if (attempt.RetryCount < ExplicitGuestLinkedAccountRetryLimit)
        {
            var rotated = _anonymousIdentityProvider.RotateExplicitGuestIdentity();
            if (rotated.IsValid)
            {
                DebugWarning("[PlayFab Auth] Explicit guest login resolved to a recoverable account; rotating guest identity and retrying once.");
                // The rotated identity is looked up first. If it has no account, creation follows,
                // because the copied attempt still allows it despite evidence. The raised count
                // ends the rotation at the limit.
                BeginAnonymousLogin(attempt with { Identity = rotated, CreateAccount = false, RetryCount = attempt.RetryCount + 1 });
                return true;
            }
        }

        Log.Warning("[PlayFab Auth] Explicit guest login resolved to a recoverable account after retry; aborting before bootstrap.");
        OnLoginFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.AccountAlreadyLinked, "Could not start guest session."));
        return true;
    }

    private void ScheduleAutoLoginRecovery(PlayFabError? error)
    {
        // A sign-in or a lasting error ends the series, so the next transient failure starts
        // counting from zero.
        if (IsLoggedIn || !PlayFabErrorHandler.IsTransientError(error))
        {
            _autoLoginRecoveryAttempts = 0;
            return;
        }

        if (!_autoLoginRetryScheduled && _autoLoginRecoveryAttempts < AutoLoginRecoveryAttemptLimit)
        {
            // Raised before the delay is computed, so the first retry waits one base delay and the
            // second waits two.
            _autoLoginRecoveryAttempts++;
            _autoLoginRetryScheduled = true;
            var sequence = _autoLoginSequenceId;
            // Unscaled: a paused game still gets its sign-in back.
            BackendTimers.After(TimeSpan.FromSeconds(AutoLoginRecoveryBaseDelaySeconds * _autoLoginRecoveryAttempts), () =>
            {
                // An outdated timer returns before touching the scheduled flag, which may by now
                // belong to a newer retry.
                if (sequence != _autoLoginSequenceId || IsLoggedIn) return;
                // Cleared before AutoLogin, so that a new transient failure can schedule the next
                // retry.
                _autoLoginRetryScheduled = false;
                AutoLogin();
            });
            return;
        }

        // Once the attempts are used up, a further transient failure publishes the event. The flag
        // then keeps later failures from publishing it again.
        if (!_terminalRetryEventFired && _autoLoginRecoveryAttempts >= AutoLoginRecoveryAttemptLimit)
        {
            _terminalRetryEventFired = true;
            PlayFabEventBus.Bus.Publish(new LoginRetriesExhaustedEvent(error?.ErrorMessage));
        }
    }

    private static (string Email, string Password)? GetStoredCredentials()
    {
        var email = Preferences.GetString(LegacyEmailKey, "");
        var password = Preferences.GetString(LegacyPasswordKey, "");
        // Half a pair counts as none: an e-mail without a password gives null.
        return email.Length > 0 && password.Length > 0 ? (email, password) : null;
    }

    private static void DeleteLegacyCredentials()
    {
        // The deletions are not saved here. Callers follow with Preferences.Save, which lets them
        // write other changes in the same step.
        Preferences.DeleteKey(LegacyEmailKey);
        Preferences.DeleteKey(LegacyPasswordKey);
    }
}
