using Flaglings.Backend.Client;
using Quorv.PlayFab.Services;

namespace Quorv.PlayFab.Core;

/// <summary>
/// The sign-in contract: the state other backend services read (who is signed in, and a version that changes
/// with every sign-in and sign-out), its three events, and every way of signing in, linking and signing out.
/// Callbacks run on the main thread; an absent callback is skipped.
/// </summary>
public interface IPlayFabAuthService
{
    event Action? OnLoginSuccess;

    event Action? OnLogoutSuccess;

    event Action<PlayFabError>? OnLoginFailure;

    bool IsLoggedIn { get; }

    bool IsLoginInProgress { get; }

    string? PlayFabId { get; }

    string? UserDisplayName { get; }

    LoginType CurrentLoginType { get; }

    /// <summary>Whether the account can be reached again from another device: any sign-in method but the device identity.</summary>
    bool HasRecoverableLogin { get; }

    bool IsAutoLoginSuppressedForSession { get; }

    bool IsAutoLoginRetriesExhaustedForSession { get; }

    /// <summary>Grows at every sign-in, sign-out and account switch; a result captured under an older value is stale.</summary>
    int AuthStateVersion { get; }

    bool IsProviderLinked(LoginType provider);

    void LoginWithEmail(string email, string password, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure);

    void RegisterWithEmail(string email, string password, string username, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure);

    void SetDisplayName(string displayName, Action? onSuccess, Action<PlayFabError>? onFailure);

    void ChangeDisplayName(string displayName, Action<ChangeDisplayNameResponse>? onComplete);

    void SendPasswordResetEmail(string email, Action? onSuccess, Action<PlayFabError>? onFailure);

    void DeleteAccount(Action<string>? onSuccess, Action<PlayFabError>? onFailure);

    /// <summary>Stores the type as the one the next automatic sign-in uses.</summary>
    void SaveLoginType(LoginType type);

    void Logout();

    void ClearLocalIdentityAndLogout();

    void AutoLogin();

    void ContinueAsGuest();

    void TryFacebookLogin(Action<bool>? onSuccess, Action<string>? onFailure);

    void LinkFacebookAccount(string accessToken, Action? onSuccess, Action<PlayFabError>? onFailure);

    void UnlinkFacebookAccount(Action? onSuccess, Action<PlayFabError>? onFailure);

    /// <summary>The social sign-in client finished starting; a sign-in that waited for it goes on.</summary>
    void OnFacebookInitialized();

    void LoginWithSteamTicket(string steamTicketHex, Action<LoginResult, bool>? onSuccess, Action<PlayFabError>? onFailure);

    void TryAppleLogin(Action<bool>? onSuccess, Action<string>? onFailure);

    void LinkAppleAccount(string identityToken, Action? onSuccess, Action<PlayFabError>? onFailure);

    void UnlinkAppleAccount(Action? onSuccess, Action<PlayFabError>? onFailure);

    /// <summary>After a guest was merged into this account: moves the device identity over, so the device signs in here.</summary>
    void ReassignAnonymousIdentityToCurrentAccount(Action? onSuccess);
}

/// <summary>The session a backend request was started in; its result is delivered only while that session lasts.</summary>
public readonly record struct AuthSessionToken(string? PlayFabId, int Version)
{
    public static readonly AuthSessionToken None = new(null, 0);

    public bool IsValid => !string.IsNullOrEmpty(PlayFabId);

    public bool IsCurrent(IPlayFabAuthService? auth) =>
        auth is { IsLoggedIn: true } && auth.AuthStateVersion == Version && string.Equals(auth.PlayFabId, PlayFabId, StringComparison.Ordinal);

    /// <summary>The current session, or <see cref="None"/> when nobody is signed in.</summary>
    public static AuthSessionToken Capture(IPlayFabAuthService? auth) =>
        auth is { IsLoggedIn: true } ? new AuthSessionToken(auth.PlayFabId, auth.AuthStateVersion) : None;
}
