/*
 * Gives account screens an instance they can hold in place of the static GamePlayFabManager.
 * IAccountFacade lists the login state, the actions and the events; GameAccountFacade passes each
 * of them straight to the manager and keeps no state of its own. Actions return nothing: their
 * outcome arrives through the optional callbacks, through the events, or by reading the properties
 * again. A new member has to be added to the interface and to each class that implements it.
 */
using Flaglings.Backend.Client;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;

namespace Quorv.UI.Accounts;

/// <summary>
/// What the account screens read and start of the backend facade. The game's screens use
/// <see cref="GameAccountFacade"/>; tests hand a scripted one to see every outcome without a server.
/// </summary>
public interface IAccountFacade
{
    bool LoggedIn { get; }
    bool IsLoginInProgress { get; }
    LoginType CurrentLoginType { get; }
    bool HasRecoverableLogin { get; }
    string UserDisplayName { get; }
    bool IsProviderLinked(LoginType provider);

    /// <summary>
    /// Takes no callbacks, unlike the email logins, so a caller learns the outcome from the login
    /// events or the state properties.
    /// </summary>
    void ContinueAsGuest();
    void LoginWithEmail(string email, string password, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure);
    void RegisterWithEmail(string email, string password, string username, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure);
    void SendPasswordResetEmail(string email, Action? onSuccess, Action<PlayFabError>? onFailure);
    void SetDisplayName(string name, Action? onSuccess, Action<PlayFabError>? onFailure);
    /// <summary>
    /// One callback receives the whole response, good or bad, where SetDisplayName splits success
    /// and failure into two.
    /// </summary>
    void ChangeDisplayName(string name, Action<ChangeDisplayNameResponse>? onComplete);
    /// <summary>
    /// The provider logins report a bool and a plain error text, so a PlayFabError handler written
    /// for the email logins does not fit here.
    /// </summary>
    void TryFacebookLogin(Action<bool>? onComplete, Action<string>? onError);
    void TryAppleLogin(Action<bool>? onComplete, Action<string>? onError);
    void UnlinkFacebook(Action? onSuccess, Action<PlayFabError>? onFailure);
    void UnlinkApple(Action? onSuccess, Action<PlayFabError>? onFailure);
    void Logout();
    bool HasPendingAccountLinkMerge();
    /// <summary>
    /// The callback carries no result, so its call alone does not tell whether the merge succeeded;
    /// the two merge events and HasPendingAccountLinkMerge are the places to look.
    /// </summary>
    void RetryPendingAccountLinkMerge(Action? onComplete);

    event Action? OnLoginSuccess;
    /// <summary>
    /// Carries an Exception, whereas the failure callbacks of the email logins carry a
    /// PlayFabError.
    /// </summary>
    event Action<Exception>? OnLoginFailure;
    event Action? OnLogoutSuccess;
    event Action? OnAccountLinkMergeSuccess;
    event Action<PlayFabError>? OnAccountLinkMergeFailure;
    event Action<PlayFabError>? OnStrandedMergeOrphanRecover;
}

/// <summary>The backend facade itself, as the account screens see it.</summary>
public sealed class GameAccountFacade : IAccountFacade
{
    /// <summary>
    /// The private constructor makes this the only instance, which is enough because the state
    /// behind it is static.
    /// </summary>
    public static readonly GameAccountFacade Instance = new();

    private GameAccountFacade()
    {
    }

    /// <summary>
    /// The state properties are evaluated on each read, so a screen sees a login or logout at once
    /// but must read again after an event to stay up to date.
    /// </summary>
    public bool LoggedIn => GamePlayFabManager.LoggedIn;
    public bool IsLoginInProgress => GamePlayFabManager.IsLoginInProgress;
    public LoginType CurrentLoginType => GamePlayFabManager.CurrentLoginType;
    public bool HasRecoverableLogin => GamePlayFabManager.HasRecoverableLogin;
    public string UserDisplayName => GamePlayFabManager.UserDisplayName;
    public bool IsProviderLinked(LoginType provider) => GamePlayFabManager.IsProviderLinked(provider);

    public void ContinueAsGuest() => GamePlayFabManager.ContinueAsGuest();

    public void LoginWithEmail(string email, string password, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        GamePlayFabManager.LoginWithEmail(email, password, rememberMe, onSuccess, onFailure);

    /// <summary>
    /// Three of these arguments are neighbouring strings passed by position, so a swapped order
    /// would still compile; keep it in step with the interface and the manager.
    /// </summary>
    public void RegisterWithEmail(string email, string password, string username, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        GamePlayFabManager.RegisterWithEmail(email, password, username, rememberMe, onSuccess, onFailure);

    public void SendPasswordResetEmail(string email, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        GamePlayFabManager.SendPasswordResetEmail(email, onSuccess, onFailure);

    public void SetDisplayName(string name, Action? onSuccess, Action<PlayFabError>? onFailure) => GamePlayFabManager.SetDisplayName(name, onSuccess, onFailure);

    public void ChangeDisplayName(string name, Action<ChangeDisplayNameResponse>? onComplete) => GamePlayFabManager.ChangeDisplayName(name, onComplete);

    public void TryFacebookLogin(Action<bool>? onComplete, Action<string>? onError) => GamePlayFabManager.TryFacebookLogin(onComplete, onError);

    public void TryAppleLogin(Action<bool>? onComplete, Action<string>? onError) => GamePlayFabManager.TryAppleLogin(onComplete, onError);

    public void UnlinkFacebook(Action? onSuccess, Action<PlayFabError>? onFailure) => GamePlayFabManager.UnlinkFacebook(onSuccess, onFailure);

    public void UnlinkApple(Action? onSuccess, Action<PlayFabError>? onFailure) => GamePlayFabManager.UnlinkApple(onSuccess, onFailure);

    public void Logout() => GamePlayFabManager.Logout();

    public bool HasPendingAccountLinkMerge() => GamePlayFabManager.HasPendingAccountLinkMerge();

    public void RetryPendingAccountLinkMerge(Action? onComplete) => GamePlayFabManager.RetryPendingAccountLinkMerge(onComplete);

    /// <summary>
    /// The event accessors hand the subscriber's own delegate to the manager's static event, so
    /// this class has no handler list and raises nothing itself. A subscriber stays referenced by
    /// that static event until it is removed, so a screen that subscribes should unsubscribe with
    /// the same delegate when it goes away; a fresh lambda would not match.
    /// </summary>
    public event Action? OnLoginSuccess
    {
        add => GamePlayFabManager.OnLoginSuccess += value;
        remove => GamePlayFabManager.OnLoginSuccess -= value;
    }

    public event Action<Exception>? OnLoginFailure
    {
        add => GamePlayFabManager.OnLoginFailure += value;
        remove => GamePlayFabManager.OnLoginFailure -= value;
    }

    public event Action? OnLogoutSuccess
    {
        add => GamePlayFabManager.OnLogoutSuccess += value;
        remove => GamePlayFabManager.OnLogoutSuccess -= value;
    }

    public event Action? OnAccountLinkMergeSuccess
    {
        add => GamePlayFabManager.OnAccountLinkMergeSuccess += value;
        remove => GamePlayFabManager.OnAccountLinkMergeSuccess -= value;
    }

    public event Action<PlayFabError>? OnAccountLinkMergeFailure
    {
        add => GamePlayFabManager.OnAccountLinkMergeFailure += value;
        remove => GamePlayFabManager.OnAccountLinkMergeFailure -= value;
    }

    /// <summary>
    /// Add and remove must name the same manager event in each pair, or a handler would stay
    /// attached after its removal.
    /// </summary>
    public event Action<PlayFabError>? OnStrandedMergeOrphanRecover
    {
        add => GamePlayFabManager.OnStrandedMergeOrphanRecover += value;
        remove => GamePlayFabManager.OnStrandedMergeOrphanRecover -= value;
    }
}
