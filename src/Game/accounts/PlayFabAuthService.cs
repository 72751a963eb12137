/*
 * Keeps the sign-in state of the run: whether a player is signed in, by which login type, and
 * which providers the account shows as linked. Initialize stores the config that the log helpers
 * read; Shutdown cancels auto-login recovery and then, if a player is signed in, clears the
 * session through ResetRuntimeState. That reset also moves AuthStateVersion on, so a number taken
 * earlier no longer matches once the session is gone. RefreshLinkedProviders rebuilds the provider
 * set from an account info reply, and HasRecoverableLogin and IsProviderLinked answer from that
 * set.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Adapters;

namespace Quorv.PlayFab.Core;

/// <summary>
/// SaveLoginType stores these values as plain integers in the preferences, so a member must keep
/// its number: a stored 6 has to go on meaning Steam.
/// </summary>
public enum LoginType
{
    None = 0,
    Anonymous = 1,
    Email = 2,
    Google = 3,
    Facebook = 4,
    Apple = 5,
    Steam = 6,
}

public enum AnonymousLoginIntent
{
    AutoLogin = 0,
    ExplicitGuest = 1,
}

/// <summary>
/// Signs the player in and holds the sign-in state for the run: automatically as the returning player or a new
/// guest of this device, or as a guest on request. At most one attempt runs at a time; every success ends in one
/// completion, which raises <see cref="OnLoginSuccess"/> only while the sign-in is still the current one.
/// </summary>
public sealed partial class PlayFabAuthService : IPlayFabAuthService, IPlayFabService
{
    public const string LoginTypeKey = "PlayFab_LoginType";
    public const string AutoLoginSuppressedKey = "PlayFab_AutoLoginSuppressed";
    public const string LegacyEmailKey = "PlayFab_Email";
    public const string LegacyPasswordKey = "PlayFab_Password";
    public const string AppleUserIdKey = "PlayFab_AppleUserId";
    public const int AutoLoginRecoveryAttemptLimit = 2;
    public const float AutoLoginRecoveryBaseDelaySeconds = 2.0f;
    public const int ExplicitGuestLinkedAccountRetryLimit = 1;

    /// <summary>How long an automatic sign-in waits for the social sign-in client before going on without it.</summary>
    public static readonly TimeSpan FacebookInitializationTimeout = TimeSpan.FromSeconds(10);
    public const string GuestAliasPrefix = "guest";
    public const int GeneratedGuestAliasSuffixLength = 16;

    private static readonly int[] MissingAccountCodes = [1001, 1014, 1060, 1078, 1120];

    private readonly IPlayFabAuthApi _authApi;
    private readonly IAnonymousIdentityProvider _anonymousIdentityProvider;
    private readonly IFacebookLoginClient _facebook;
    /// <summary>
    /// Starts as a default config, so the log helpers can read their switches before Initialize has
    /// run.
    /// </summary>
    private PlayFabConfig _config = new();
    private bool _pendingFacebookAutoLogin;
    private bool _autoLoginRetryScheduled;
    /// <summary>
    /// Neither ResetRuntimeState nor CancelAutoLoginRecovery touches this flag, so it outlasts both
    /// a logout and a cancelled recovery.
    /// </summary>
    private bool _autoLoginSuppressedForSession;
    private int _autoLoginRecoveryAttempts;
    private int _autoLoginSequenceId;
    private int _authStateVersion;
    private bool _terminalRetryEventFired;
    private readonly HashSet<LoginType> _linkedProviders = [];
    private AnonymousLoginIdentity? _pendingFacebookAutoLoginFallbackIdentity;
    private int _facebookWaitGeneration;
    private bool _isShuttingDown;

    /// <summary>
    /// An argument left null takes the default implementation. FacebookLoginClient.Current is read
    /// once here, so a later change of Current does not reach this instance.
    /// </summary>
    public PlayFabAuthService(IPlayFabAuthApi? authApi = null, IAnonymousIdentityProvider? identityProvider = null, IFacebookLoginClient? facebook = null)
    {
        _authApi = authApi ?? new PlayFabAuthApi();
        _anonymousIdentityProvider = identityProvider ?? new DefaultAnonymousIdentityProvider();
        _facebook = facebook ?? FacebookLoginClient.Current;
    }

    public event Action? OnLoginSuccess;
    public event Action? OnLogoutSuccess;
    public event Action<PlayFabError>? OnLoginFailure;

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; private set; }
    public bool IsLoginInProgress { get; private set; }
    public string? PlayFabId { get; private set; }
    public string? UserDisplayName { get; private set; }
    public LoginType CurrentLoginType { get; private set; }
    public int AuthStateVersion => _authStateVersion;
    public bool IsAutoLoginSuppressedForSession => _autoLoginSuppressedForSession;
    public bool IsAutoLoginRetriesExhaustedForSession => _terminalRetryEventFired;

    /// <summary>
    /// An anonymous link does not count: a set of only Anonymous gives false, Anonymous with Steam
    /// gives true. After a logout the set is empty, so the answer is false.
    /// </summary>
    public bool HasRecoverableLogin => _linkedProviders.Any(p => p is LoginType.Email or LoginType.Facebook or LoginType.Google or LoginType.Apple or LoginType.Steam);

    public bool IsProviderLinked(LoginType provider) => _linkedProviders.Contains(provider);

    public void Initialize(PlayFabConfig config)
    {
        _config = config;
        IsInitialized = true;
        Debug("[PlayFab Auth] Service initialized");
    }

    /// <summary>
    /// The shutdown flag goes up before ResetRuntimeState, which reads it to keep OnLogoutSuccess
    /// quiet, and comes down last so that a logout after a new Initialize is announced again.
    /// IsLoginInProgress is cleared outside the branch because an attempt can be running while no
    /// player is signed in.
    /// </summary>
    public void Shutdown()
    {
        _isShuttingDown = true;
        CancelAutoLoginRecovery();
        IsLoginInProgress = false;
        if (IsLoggedIn)
        {
            // The local logout, quietly: the session's state goes, the preferred type and device records stay.
            DeleteLegacyCredentials();
            Preferences.Save();
            ResetRuntimeState();
        }

        IsInitialized = false;
        _isShuttingDown = false;
    }

    /// <summary>
    /// Writes only the preference; CurrentLoginType stays as it is.
    /// </summary>
    public void SaveLoginType(LoginType type)
    {
        Preferences.SetInt(LoginTypeKey, (int)type);
        Preferences.Save();
    }

    /// <summary>Forgets the session here and on the library; raises <see cref="OnLogoutSuccess"/> unless shutting down.</summary>
    internal void ResetRuntimeState()
    {
        BackendConnection.Client?.ForgetAllCredentials();
        IsLoggedIn = false;
        IsLoginInProgress = false;
        PlayFabId = null;
        UserDisplayName = null;
        CurrentLoginType = LoginType.None;
        _linkedProviders.Clear();
        // Raised before the event, so a logout handler sees the cleared state together with the
        // new version.
        _authStateVersion++;
        if (!_isShuttingDown) OnLogoutSuccess?.Invoke();
    }

    /// <summary>
    /// Gives the next automatic sign-in its full allowance of attempts. The sequence number moves
    /// on where the other fields are reset: setting it back would let a number from a cancelled run
    /// match again.
    /// </summary>
    private void CancelAutoLoginRecovery()
    {
        _pendingFacebookAutoLogin = false;
        _pendingFacebookAutoLoginFallbackIdentity = null;
        _autoLoginRetryScheduled = false;
        _autoLoginRecoveryAttempts = 0;
        _autoLoginSequenceId++;
        _terminalRetryEventFired = false;
    }

    private void RefreshLinkedProviders(UserAccountInfo? info)
    {
        // Cleared before the null check, so a reply without account info leaves an empty set and
        // not the previous account's providers.
        _linkedProviders.Clear();
        if (info is null) return;
        // The three device and custom ids fold into one Anonymous entry, as the two Google records
        // below fold into one Google entry.
        if (info.AndroidDeviceInfo is not null || info.IosDeviceInfo is not null || info.CustomIdInfo is not null) _linkedProviders.Add(LoginType.Anonymous);
        if (!string.IsNullOrWhiteSpace(info.PrivateInfo?.Email)) _linkedProviders.Add(LoginType.Email);
        if (info.FacebookInfo is not null) _linkedProviders.Add(LoginType.Facebook);
        if (info.GoogleInfo is not null || info.GooglePlayGamesInfo is not null) _linkedProviders.Add(LoginType.Google);
        if (info.AppleAccountInfo is not null) _linkedProviders.Add(LoginType.Apple);
        if (info.SteamInfo is not null) _linkedProviders.Add(LoginType.Steam);
    }

    /// <summary>
    /// Puts the question of HasRecoverableLogin to a reply, without changing _linkedProviders. Its
    /// tests must stay in step with RefreshLinkedProviders, or the two could disagree about the
    /// same account.
    /// </summary>
    private static bool ShowsRecoverableProvider(UserAccountInfo? info) =>
        info is not null && (!string.IsNullOrWhiteSpace(info.PrivateInfo?.Email) || info.FacebookInfo is not null || info.GoogleInfo is not null
                             || info.GooglePlayGamesInfo is not null || info.AppleAccountInfo is not null || info.SteamInfo is not null);

    /// <summary>
    /// Asks for the account info because RefreshLinkedProviders and ShowsRecoverableProvider read
    /// it.
    /// </summary>
    internal static GetPlayerCombinedInfoRequestParams CreateLoginInfoRequest() => new() { GetUserAccountInfo = true, GetUserData = false };

    private void Debug(string line)
    {
        if (_config.enableDebugLogs) Log.Info(line);
    }

    private void DebugWarning(string line)
    {
        if (_config.enableDebugLogs) Log.Warning(line);
    }

    /// <summary>
    /// Has its own switch: verbose lines can appear while the debug lines are off.
    /// </summary>
    private void Verbose(string line)
    {
        if (_config.enableVerboseLogging) Log.Info(line);
    }
}
