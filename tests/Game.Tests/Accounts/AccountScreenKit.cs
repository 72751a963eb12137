using Flaglings.Backend.Client;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.UI;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;
using Quorv.UI;
using Quorv.UI.Accounts;

namespace Flaglings.Game.Tests.Accounts;

/// <summary>A facade whose state the test sets and whose requests wait for the test to answer them.</summary>
internal sealed class ScriptedAccount : IAccountFacade
{
    /// <summary>
    /// Requests in the order they were made, each as one string with its arguments. Tests compare
    /// these strings exactly, so changing a format breaks them.
    /// </summary>
    public readonly List<string> Calls = [];
    public bool LoggedIn { get; set; }
    public bool IsLoginInProgress { get; set; }
    public LoginType CurrentLoginType { get; set; }
    public bool HasRecoverableLogin { get; set; }
    public string UserDisplayName { get; set; } = "";
    public bool MergePending;
    public bool FacebookLinked { get; set; }

    /// <summary>The answers of the last request: call one to finish it.</summary>
    public Action? Succeed;
    /// <summary>
    /// Only the latest request can be answered: the next one through Wait replaces both callbacks,
    /// even with null.
    /// </summary>
    public Action<PlayFabError>? Fail;
    public Action<string>? ProviderFail;
    public Action<ChangeDisplayNameResponse>? NameReply;

    /// <summary>
    /// Only Facebook can be linked here; every other provider reads as not linked.
    /// </summary>
    public bool IsProviderLinked(LoginType provider) => provider == LoginType.Facebook && FacebookLinked;

    private void Wait(string call, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        Calls.Add(call);
        Succeed = onSuccess;
        Fail = onFailure;
    }

    /// <summary>
    /// Keeps no callback, as there is none: a guest sign-in ends through the login events, which
    /// the test raises itself.
    /// </summary>
    public void ContinueAsGuest() => Calls.Add("guest");
    public void LoginWithEmail(string email, string password, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        Wait($"login {email} {password} {rememberMe}", onSuccess, onFailure);
    /// <summary>
    /// The recorded text leaves out rememberMe, unlike the login's.
    /// </summary>
    public void RegisterWithEmail(string email, string password, string username, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        Wait($"register {email} {password} {username}", onSuccess, onFailure);
    public void SendPasswordResetEmail(string email, Action? onSuccess, Action<PlayFabError>? onFailure) => Wait("reset " + email, onSuccess, onFailure);
    public void SetDisplayName(string name, Action? onSuccess, Action<PlayFabError>? onFailure) => Wait("set name " + name, onSuccess, onFailure);
    public void ChangeDisplayName(string name, Action<ChangeDisplayNameResponse>? onComplete)
    {
        Calls.Add("change name " + name);
        NameReply = onComplete;
    }
    /// <summary>
    /// Only the error callback is kept, so a test can refuse a Facebook sign-in but not complete it
    /// through this call.
    /// </summary>
    public void TryFacebookLogin(Action<bool>? onComplete, Action<string>? onError)
    {
        Calls.Add("facebook");
        ProviderFail = onError;
    }
    public void TryAppleLogin(Action<bool>? onComplete, Action<string>? onError) => Calls.Add("apple");
    public void UnlinkFacebook(Action? onSuccess, Action<PlayFabError>? onFailure) => Wait("unlink facebook", onSuccess, onFailure);
    public void UnlinkApple(Action? onSuccess, Action<PlayFabError>? onFailure) => Wait("unlink apple", onSuccess, onFailure);
    /// <summary>
    /// Neither clears LoggedIn nor raises the event; a test that needs the logout to finish does
    /// both itself.
    /// </summary>
    public void Logout() => Calls.Add("logout");
    public bool HasPendingAccountLinkMerge() => MergePending;
    /// <summary>
    /// The callback is dropped, so the result of a retry reaches the panel through the merge
    /// events.
    /// </summary>
    public void RetryPendingAccountLinkMerge(Action? onComplete) => Calls.Add("retry merge");

    public event Action? OnLoginSuccess;
    public event Action<Exception>? OnLoginFailure;
    public event Action? OnLogoutSuccess;
    public event Action? OnAccountLinkMergeSuccess;
    public event Action<PlayFabError>? OnAccountLinkMergeFailure;
    public event Action<PlayFabError>? OnStrandedMergeOrphanRecover;

    /// <summary>
    /// Changes the state without raising anything. Call it before RaiseLoginSuccess, so that
    /// handlers find the account already signed in.
    /// </summary>
    public void SignIn(LoginType type, string name, bool recoverable = true)
    {
        LoggedIn = true;
        CurrentLoginType = type;
        UserDisplayName = name;
        HasRecoverableLogin = recoverable;
    }

    public void RaiseLoginSuccess() => OnLoginSuccess?.Invoke();
    /// <summary>
    /// The login event carries an exception, so the code is wrapped in one; the merge events pass
    /// the error directly.
    /// </summary>
    public void RaiseLoginFailure(int code) => OnLoginFailure?.Invoke(new PlayFabException(new PlayFabError { Error = code, ErrorMessage = "refused" }));
    public void RaiseLogoutSuccess() => OnLogoutSuccess?.Invoke();
    public void RaiseMergeSuccess() => OnAccountLinkMergeSuccess?.Invoke();
    public void RaiseMergeFailure() => OnAccountLinkMergeFailure?.Invoke(new PlayFabError { Error = 1210 });
    public void RaiseStrandedMerge() => OnStrandedMergeOrphanRecover?.Invoke(new PlayFabError { Error = 1210 });
}

/// <summary>The dialog fixture with a scripted account, boxes that wait for a press, and a driver that clicks through the real event path.</summary>
internal sealed class AccountScreenFixture : IDisposable
{
    public readonly ModalFixture Modal = new();
    public readonly ScriptedAccount Account = new();
    public readonly UITestDriver Ui;

    public AccountScreenFixture()
    {
        // Boxes stay open until Press answers them, which lets a test check that nothing is sent
        // before the confirmation.
        Popups.AutoAnswer = false;
        // Other tests leave an offline network behind; these screens start online unless a test says otherwise.
        Flaglings.Engine.Platform.PlatformServices.Reachability = new Flaglings.Engine.Platform.LocalNetworkReachability();
        // Needs the host of Modal, which exists by now because field initializers run before this
        // body.
        Ui = new UITestDriver(Modal.Host);
    }

    /// <summary>
    /// Looks the text up in the table the screens use, so tests name keys and survive a change of
    /// wording.
    /// </summary>
    public static string Auth(string key) => Quorv.Frameworks.Texts.Get(key, AuthTexts.Table);

    public static PlayFabError Error(int code) => new() { Error = code, ErrorMessage = "server says no " + code };

    public void Step(int frames = 2) => Modal.Host.StepFrames(frames);

    public void Click(string name)
    {
        Ui.Click(Ui.Find(name));
        Step();
    }

    public void Type(string field, string text)
    {
        Ui.Click(Ui.Find(field));
        Ui.Type(text);
        Step();
    }

    public string Text(string name) => ((TextElement)Ui.Find(name)).Text;

    /// <summary>
    /// Looks only at the element's own class, so an element inside a hidden parent still counts as
    /// shown.
    /// </summary>
    public bool Shown(string name) => !Ui.Find(name).HasClass("hidden");

    /// <summary>
    /// The box opened last, or null when none is open or no Popups instance exists.
    /// </summary>
    public PopupBox? OpenBox() => Popups.Instance?.Open.LastOrDefault();

    public string? Banner() => Popups.Instance?.ActiveTopTexts.LastOrDefault()?.Text;

    /// <summary>Presses a button of the box on screen, as a player does.</summary>
    public void Press(BoxButtonType button)
    {
        // Fails with a clear message when the expected box never came, instead of a null reference
        // further on.
        var box = OpenBox() ?? throw new InvalidOperationException("no box is open");
        Ui.Click(box.ButtonOf(button)!.GameObject);
        Step();
    }

    public void Dispose() => Modal.Dispose();
}
