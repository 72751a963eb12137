using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Which profile the per-profile records belong to: the signed-in account ("auth:" and its player id), else the
/// device's guest ("guest:" and the guest custom id). The key is worked out on every call, so it follows sign-in
/// and sign-out at once.
/// <para>
/// The signed-in state comes from the registered sign-in service; <see cref="UseSignInState"/> replaces it (tools and
/// tests that run without the backend).
/// </para>
/// </summary>
public static partial class LocalProfileScope
{
    public const string AuthenticatedPrefix = "auth";
    public const string GuestPrefix = "guest";

    /// <summary>Unscoped preference holding the device's guest id, "guest_" and 32 hexadecimal digits.</summary>
    public const string GuestCustomIdKey = "PlayFab_GuestCustomId";

    private static Func<string?>? _signedInPlayFabId;
    private static string _offlineFallbackPlayFabId = "";
    private static bool _offlineStarterSelectionAllowed;
    private static Func<bool>? _authResolutionPending;

    /// <summary>
    /// Where the signed-in player id (blank when signed out) and the "sign-in still being resolved" answer come from;
    /// nulls mean signed out and nothing pending.
    /// </summary>
    public static void UseSignInState(Func<string?>? signedInPlayFabId, Func<bool>? authResolutionPending = null)
    {
        _signedInPlayFabId = signedInPlayFabId;
        _authResolutionPending = authResolutionPending;
    }

    public static bool IsAuthenticatedProfileAvailable => !string.IsNullOrWhiteSpace(SignedInPlayFabId());

    /// <summary>Whether the game must still wait to know which profile will be current.</summary>
    public static bool IsAuthResolutionPending
    {
        get
        {
            if (IsOfflineAuthFallbackActive || _offlineStarterSelectionAllowed) return false;
            if (_authResolutionPending is not null) return _authResolutionPending();
            if (_signedInPlayFabId is not null) return false;
            if (Quorv.PlayFab.Adapters.GamePlayFabManager.AuthService is not PlayFabAuthService auth) return PlayFabAuthService.HasPendingRecoverableAutoLogin();
            if (auth.IsLoginInProgress) return true;
            if (auth.IsLoggedIn || auth.IsAutoLoginSuppressedForSession || auth.IsAutoLoginRetriesExhaustedForSession) return false;
            return PlayFabAuthService.HasPendingRecoverableAutoLogin();
        }
    }

    public static string GetCurrentScopeKey()
    {
        var playFabId = SignedInPlayFabId();
        if (!string.IsNullOrWhiteSpace(playFabId)) return BuildAuthenticatedScopeKey(playFabId);
        if (IsOfflineAuthFallbackActive) return BuildAuthenticatedScopeKey(_offlineFallbackPlayFabId);
        return GuestPrefix + ":" + GetOrCreateGuestCustomId();
    }

    public static string BuildAuthenticatedScopeKey(string playFabId) => AuthenticatedPrefix + ":" + playFabId;

    public static string BuildScopedKey(string baseKey) => BuildScopedKeyForScope(baseKey, GetCurrentScopeKey());

    public static string BuildScopedKeyForScope(string baseKey, string scopeKey) => baseKey + ":" + scopeKey;

    /// <summary>The stored guest custom id, or an empty text when none was made yet.</summary>
    public static string GetStoredGuestCustomId() => Preferences.GetString(GuestCustomIdKey, "");

    /// <summary>The guest custom id, made and stored on first use.</summary>
    public static string GetOrCreateGuestCustomId()
    {
        var stored = GetStoredGuestCustomId();
        if (!string.IsNullOrWhiteSpace(stored)) return stored;
        var made = string.Format("guest_{0:N}", Guid.NewGuid());
        Preferences.SetString(GuestCustomIdKey, made);
        Preferences.Save();
        return made;
    }

    /// <summary>Whether an earlier account's profile is used while nobody is signed in.</summary>
    public static bool IsOfflineAuthFallbackActive => !string.IsNullOrWhiteSpace(_offlineFallbackPlayFabId);

    /// <summary>Uses an earlier account's profile offline; refused while signed in or for a blank id.</summary>
    public static bool TryActivateOfflineAuthFallback(string? playFabId)
    {
        if (IsAuthenticatedProfileAvailable || string.IsNullOrWhiteSpace(playFabId)) return false;
        _offlineFallbackPlayFabId = playFabId;
        _offlineStarterSelectionAllowed = false;
        return true;
    }

    /// <summary>Whether a first-time player may commit the starter choice locally while no account is available.</summary>
    public static bool IsOfflineStarterSelectionAllowed => _offlineStarterSelectionAllowed;

    public static bool AllowsOfflineStarterCountryCommit => IsOfflineAuthFallbackActive || _offlineStarterSelectionAllowed;

    public static bool AllowsOfflineStarterUnitCommit => IsOfflineAuthFallbackActive || _offlineStarterSelectionAllowed;

    /// <summary>Lets a first-time player choose starters offline under the guest profile; ignored while signed in.</summary>
    public static void ActivateOfflineStarterSelectionFallback()
    {
        if (IsAuthenticatedProfileAvailable) return;
        _offlineFallbackPlayFabId = "";
        _offlineStarterSelectionAllowed = true;
    }

    public static void ClearOfflineFallback()
    {
        _offlineFallbackPlayFabId = "";
        _offlineStarterSelectionAllowed = false;
    }

    public static void ResetStatics()
    {
        ClearOfflineFallback();
        _signedInPlayFabId = null;
        _authResolutionPending = null;
    }

    private static string? SignedInPlayFabId()
    {
        if (_signedInPlayFabId is not null) return _signedInPlayFabId();
        return Quorv.PlayFab.Adapters.GamePlayFabManager.AuthService is { IsLoggedIn: true } auth ? auth.PlayFabId : null;
    }
}
