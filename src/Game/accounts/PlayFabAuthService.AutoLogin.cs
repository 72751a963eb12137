using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

// Automatic and guest sign-in: the returning player by the device identity, a new guest when there is no sign
// of an earlier account, the one legacy e-mail sign-in of older data, and two timed retries before giving up.
public sealed partial class PlayFabAuthService
{
    private readonly record struct Attempt(AnonymousLoginIdentity Identity, bool CreateAccount, bool AllowRecoverableFallback, bool AllowFreshWithEvidence, AnonymousLoginIntent Intent, int RetryCount);

    public void AutoLogin()
    {
        Debug($"[PlayFab Auth] AutoLogin called - IsLoggedIn: {IsLoggedIn}");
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

        if (Preferences.GetInt(AutoLoginSuppressedKey, 0) == 1)
        {
            _autoLoginSuppressedForSession = true;
            Debug("[PlayFab Auth] AutoLogin skipped — explicit logout from previous session is still in effect.");
            return;
        }

        var identity = _anonymousIdentityProvider.GetIdentity();
        if (identity.IsValid)
        {
            BeginAnonymousLogin(new Attempt(identity, false, true, false, AnonymousLoginIntent.AutoLogin, 0));
            return;
        }

        DebugWarning("[PlayFab Auth] Anonymous identity is unavailable, falling back to legacy recoverable auto-login");
        if (TryStoredRecoverableAutoLoginMigration(identity)) return;
        OnLoginFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidDeviceID, "No anonymous identity available for auto-login"));
    }

    public void ContinueAsGuest()
    {
        if (IsLoggedIn || IsLoginInProgress) return;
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

        BeginAnonymousLogin(new Attempt(identity, false, false, true, AnonymousLoginIntent.ExplicitGuest, 0));
    }

    /// <summary>Whether an automatic sign-in into a recoverable account is still to be expected.</summary>
    public static bool HasPendingRecoverableAutoLogin()
    {
        if (Preferences.GetInt(AutoLoginSuppressedKey, 0) == 1) return false;
        if (Preferences.HasKey(LoginTypeKey))
        {
            var type = (LoginType)Preferences.GetInt(LoginTypeKey, 0);
            if (type is LoginType.Anonymous or LoginType.Google or LoginType.Facebook or LoginType.Apple or LoginType.Steam) return true;
            if (type == LoginType.Email) return HasStoredCredentialsInPrefs();
            if (DeviceManager.GetLastPlayFabId().Length > 0) return true;
            return type == LoginType.None && HasStoredCredentialsInPrefs();
        }

        return DeviceManager.GetLastPlayFabId().Length > 0 || HasStoredCredentialsInPrefs();
    }

    private void BeginAnonymousLogin(Attempt attempt)
    {
        if (!IsInitialized || IsLoginInProgress || IsLoggedIn) return;
        IsLoginInProgress = true;
        PlayFabErrorHandler.ExecuteWithRetry<LoginResult>(
            (ok, failed) => _authApi.LoginWithAnonymous(attempt.Identity, attempt.CreateAccount, CreateLoginInfoRequest(), ok, failed),
            result =>
            {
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
                IsLoginInProgress = false;
                if (attempt.CreateAccount) HandleAnonymousCreationFailure(error, attempt);
                else HandleSilentAnonymousLoginFailure(error, attempt);
            });
    }

    private void HandleSilentAnonymousLoginFailure(PlayFabError error, Attempt attempt)
    {
        DebugWarning("[PlayFab Auth] Silent anonymous login failed: " + error.GenerateErrorReport());
        if (attempt.AllowRecoverableFallback && TryStoredRecoverableAutoLoginMigration(attempt.Identity)) return;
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
        if (!PlayFabErrorHandler.IsTransientError(error)) _autoLoginSuppressedForSession = true;
        OnLoginFailure?.Invoke(error);
        ScheduleAutoLoginRecovery(error);
    }

    /// <summary>Creates a new account for the identity unless the device shows signs of an earlier one.</summary>
    private bool TryBeginFreshAnonymousRecovery(Attempt attempt, PlayFabError? error, string source, bool hasRecoverableAuthEvidenceOverride)
    {
        if (!attempt.Identity.IsValid) return false;
        if (attempt.AllowFreshWithEvidence || !HasReturningGuestEvidence(hasRecoverableAuthEvidenceOverride))
        {
            Debug("[PlayFab Auth] Creating a fresh anonymous account after " + source + (attempt.AllowFreshWithEvidence
                ? ". Explicit guest login bypassed returning-session evidence."
                : ". No returning-session evidence was found."));
            BeginAnonymousLogin(attempt with { CreateAccount = true });
            return true;
        }

        _autoLoginSuppressedForSession = true;
        var blocked = PlayFabErrorHandler.Error(error?.Error ?? PlayFabErrorCode.AccountNotFound,
            "Automatic anonymous account creation was blocked after " + source + " because returning-session evidence was found.");
        Log.Warning("[PlayFab Auth] Blocked automatic anonymous account creation after " + source + " because returning-session evidence was found.");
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
        if (Preferences.HasKey(LoginTypeKey) && (LoginType)Preferences.GetInt(LoginTypeKey, 0) == LoginType.Apple) return false;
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
                if (!PlayFabErrorHandler.IsTransientError(error))
                {
                    Preferences.DeleteKey(LoginTypeKey);
                    Preferences.Save();
                    if (fallback.IsValid)
                    {
                        TryBeginFreshAnonymousRecovery(new Attempt(fallback, false, true, false, AnonymousLoginIntent.AutoLogin, 0), error, "recoverable auto-login failure", hadRecoverableEvidence);
                        return;
                    }
                }

                ScheduleAutoLoginRecovery(error);
            });
    }

    private bool TryRejectLinkedExplicitGuestResult(LoginResult result, Attempt attempt)
    {
        var info = result.InfoResultPayload?.AccountInfo;
        var lastRecoverable = DeviceManager.GetLastRecoverablePlayFabId();
        if (!ShowsRecoverableProvider(info) && !(lastRecoverable.Length > 0 && result.PlayFabId == lastRecoverable)) return false;
        IsLoginInProgress = false;
        BackendConnection.Client?.ForgetAllCredentials();
        if (attempt.RetryCount < ExplicitGuestLinkedAccountRetryLimit)
        {
            var rotated = _anonymousIdentityProvider.RotateExplicitGuestIdentity();
            if (rotated.IsValid)
            {
                DebugWarning("[PlayFab Auth] Explicit guest login resolved to a recoverable account; rotating guest identity and retrying once.");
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
        if (IsLoggedIn || !PlayFabErrorHandler.IsTransientError(error))
        {
            _autoLoginRecoveryAttempts = 0;
            return;
        }

        if (!_autoLoginRetryScheduled && _autoLoginRecoveryAttempts < AutoLoginRecoveryAttemptLimit)
        {
            _autoLoginRecoveryAttempts++;
            _autoLoginRetryScheduled = true;
            var sequence = _autoLoginSequenceId;
            // Unscaled: a paused game still gets its sign-in back.
            BackendTimers.After(TimeSpan.FromSeconds(AutoLoginRecoveryBaseDelaySeconds * _autoLoginRecoveryAttempts), () =>
            {
                if (sequence != _autoLoginSequenceId || IsLoggedIn) return;
                _autoLoginRetryScheduled = false;
                AutoLogin();
            });
            return;
        }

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
        return email.Length > 0 && password.Length > 0 ? (email, password) : null;
    }

    private static void DeleteLegacyCredentials()
    {
        Preferences.DeleteKey(LegacyEmailKey);
        Preferences.DeleteKey(LegacyPasswordKey);
    }
}
