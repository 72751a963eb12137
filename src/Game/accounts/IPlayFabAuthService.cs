namespace Quorv.PlayFab.Core;

/// <summary>The sign-in state other backend services read: who is signed in, and a version that changes with every sign-in and sign-out.</summary>
public interface IPlayFabAuthService
{
    bool IsLoggedIn { get; }

    bool IsLoginInProgress { get; }

    string? PlayFabId { get; }

    /// <summary>Grows at every sign-in, sign-out and account switch; a result captured under an older value is stale.</summary>
    int AuthStateVersion { get; }

    void AutoLogin();

    void ContinueAsGuest();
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
