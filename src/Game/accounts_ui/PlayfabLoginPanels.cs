/*
 * Drives four canvas panels from button clicks to account requests and back. Start wires the
 * buttons and the account events; each click handler checks its input, asks for confirmation where
 * needed, turns loading on and calls the account. Email sign-in is answered through
 * HandleLoginSuccess and HandleLoginFailure, while the other requests carry their own callbacks.
 * Successful sign-ins pass through _merge, a SignInMergeWait that calls back into this class to
 * end loading, show progress, finish in Complete or return to the main panel. SetPanels and
 * SetLoading hold the shared screen state.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.PlayFab.Core;
using Quorv.Utils;
using static Quorv.UI.Accounts.AuthValidators;
using Button = Flaglings.Engine.UI.Canvas.Button;

namespace Quorv.UI.Accounts;

/// <summary>
/// The older sign-in screen of the canvas UI, used by the legacy main menu: four panels (main, sign-in, sign-up,
/// display name) over the same account operations as the document panel, with its own simpler input rules,
/// a confirmation before most requests, and error boxes that show the backend's own report.
/// </summary>
public sealed class PlayfabLoginPanels : Component
{
    private static PlayfabLoginPanels? _instance;

    public GameObject? mainLoginPanel, signInPanel, signUpPanel, setDisplayNamePanel;
    public Button? continueWithGoogleButton, continueWithFacebookButton, continueWithAppleButton, openSignUpButton, openSignInButton, closeMainLoginPanelButton;
    public InputField? loginUsernameInput, loginPasswordInput;
    public Toggle? rememberMeToggle;
    public Button? forgotPasswordButton, closeLoginPanelButton, loginButton;
    public InputField? signupUsernameInput, signupEmailInput, signupPasswordInput, signupDisplayNameInput;
    public Button? closeSignupPanelButton, signupButton, setDisplayNameButton;
    public Button? termsButton, privacyButton;

    /// <summary>
    /// Replace it before Start: the event handlers are attached to the account found there, and
    /// OnDestroy detaches from whichever account is set at that time.
    /// </summary>
    public IAccountFacade Account { get; set; } = GameAccountFacade.Instance;

    private readonly SignInMergeWait _merge;
    /// <summary>
    /// Set in Start and cleared in OnDestroy, so an object destroyed before it started, such as a
    /// duplicate, does not detach handlers it did not attach.
    /// </summary>
    private bool _subscribed;

    public static PlayfabLoginPanels? Instance => _instance.OrNull();

    public PlayfabLoginPanels()
    {
        // The account is passed as a function, so a replacement made after construction is the one
        // read. The text callback shows its own message first and then calls SetLoading without a
        // key, which avoids a second status.
        _merge = new SignInMergeWait(() => Account, () => SetLoading(false), text =>
        {
            AuthPrompts.Status(text);
            SetLoading(true);
        }, Complete, ShowMainLoginPanel);
    }

    public bool IsWaitingForAccountLinkMerge => _merge.IsWaiting;

    public static bool ShouldShowAppleLoginButton => AuthPanelView.ShouldShowAppleLoginButton;

    public static bool IsAppleLoginRuntimeSupported => AuthPanelView.IsAppleLoginRuntimeSupported;

    public static void ResetStatics() => _instance = null;

    protected override void Awake()
    {
        // A duplicate destroys its whole game object and leaves _instance pointing to the first
        // one.
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }

        _instance = this;
    }

    protected override void Start()
    {
        if (rememberMeToggle is not null) rememberMeToggle.IsOn = true;
        On(continueWithGoogleButton, OnGoogleClicked);
        On(continueWithFacebookButton, OnFacebookClicked);
        On(continueWithAppleButton, OnAppleClicked);
        On(openSignUpButton, ShowSignUpPanel);
        On(openSignInButton, ShowSignInPanel);
        On(closeMainLoginPanelButton, HideAllPanels);
        // Closing sign-in empties the typed credentials and leaves no panel open, whereas closing
        // sign-up below goes back to the main panel.
        On(closeLoginPanelButton, () =>
        {
            Empty(loginUsernameInput, loginPasswordInput);
            HideAllPanels();
        });
        On(closeSignupPanelButton, () =>
        {
            EmptySignUp();
            ShowMainLoginPanel();
        });
        On(loginButton, OnLoginClicked);
        On(forgotPasswordButton, OnForgotClicked);
        On(signupButton, OnSignUpClicked);
        On(setDisplayNameButton, OnSetDisplayNameClicked);
        On(termsButton, OnTermsOfServiceClicked);
        On(privacyButton, OnPrivacyPolicyClicked);
        if (!ShouldShowAppleLoginButton) continueWithAppleButton?.GameObject.SetActive(false);

        _subscribed = true;
        Account.OnLoginSuccess += HandleLoginSuccess;
        Account.OnLoginFailure += HandleLoginFailure;
        Account.OnLogoutSuccess += HandleLogoutSuccess;
        _merge.Attach();
    }

    protected override void OnDestroy()
    {
        // The check keeps a dying duplicate from clearing the reference to the live screen.
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (!_subscribed) return;
        _subscribed = false;
        Account.OnLoginSuccess -= HandleLoginSuccess;
        Account.OnLoginFailure -= HandleLoginFailure;
        Account.OnLogoutSuccess -= HandleLogoutSuccess;
        _merge.Detach();
    }

    private static void On(Button? button, Action handler) => button?.OnClick.AddListener(handler);

    /// <summary>
    /// Clears without raising change notifications; null fields are skipped, so a scene may leave
    /// some unassigned.
    /// </summary>
    private static void Empty(params InputField?[] fields)
    {
        foreach (var field in fields) field?.SetTextWithoutNotify("");
    }

    private void EmptySignUp() => Empty(signupUsernameInput, signupEmailInput, signupPasswordInput, signupDisplayNameInput);

    private static string Trimmed(InputField? field) => AuthValidators.Trimmed(field?.Text);

    /// <summary>
    /// Without a toggle in the scene the sign-in is not remembered; with one, Start has switched it
    /// on.
    /// </summary>
    private bool Remember => rememberMeToggle?.IsOn ?? false;

    // ---- Panels ----------------------------------------------------------------------------------------------------

    private void SetPanels(bool main, bool signIn, bool signUp, bool displayName)
    {
        // Callers pass at most one true, so one panel replaces another. Complete sets the panels
        // one by one instead, because it may leave the main panel as it was.
        mainLoginPanel?.SetActive(main);
        signInPanel?.SetActive(signIn);
        signUpPanel?.SetActive(signUp);
        setDisplayNamePanel?.SetActive(displayName);
    }

    public void ShowMainLoginPanel()
    {
        SetPanels(true, false, false, false);
        // SetLoading may have turned this button off, and the main panel needs it as the way to
        // the sign-in form.
        if (openSignInButton is not null) openSignInButton.Interactable = true;
    }

    public void ShowSignInPanel() => SetPanels(false, true, false, false);

    public void ShowSignUpPanel() => SetPanels(false, false, true, false);

    public void ShowRegisterPanel() => ShowSignUpPanel();

    public void HideAllPanels() => SetPanels(false, false, false, false);

    /// <summary>
    /// Looks at each panel's own active flag, so an inactive parent does not change the answer;
    /// unassigned panels count as not shown.
    /// </summary>
    public bool IsAnyPanelShown =>
        new[] { mainLoginPanel, signInPanel, signUpPanel, setDisplayNamePanel }.Any(p => p is { ActiveSelf: true });

    public void OnPrivacyPolicyClicked() => GameUtils.OpenPrivacyPolicyURL();

    public void OnTermsOfServiceClicked() => GameUtils.OpenTermsOfServiceURL();

    // ---- Common pieces ---------------------------------------------------------------------------------------------

    /// <summary>Loading blocks the requests' buttons; the Facebook, forgot-password and the two other close buttons keep their state.</summary>
    private void SetLoading(bool on, string? textKey = null)
    {
        // The message appears only when loading starts with a key; ending it, or starting it
        // without one, changes just the buttons.
        if (on && textKey is not null) AuthPrompts.Status(AuthTexts.Get(textKey));
        foreach (var button in new[] { loginButton, signupButton, continueWithGoogleButton, continueWithAppleButton, openSignUpButton, openSignInButton, closeMainLoginPanelButton, setDisplayNameButton })
            if (button is not null) button.Interactable = !on;
    }

    private static void InvalidInput(AuthValidationResult result) => AuthPrompts.ErrorBox(AuthTexts.Get("invalidInputTitle"), AuthTexts.Of(result));

    /// <summary>The backend's own report of what went wrong, as this older screen shows it.</summary>
    private static string Report(PlayFabError? error) => error?.GenerateErrorReport() ?? "";

    // ---- Buttons ---------------------------------------------------------------------------------------------------

    private void OnGoogleClicked() =>
        AuthPrompts.Prompt(AuthTexts.Get("confirmGoogleSignInTitle"), AuthTexts.Get("confirmGoogleSignInMsg"), () =>
        {
            // No Google sign-in exists behind the button on this platform.
            SetLoading(true, "signingInWithGoogleMsg");
            Log.Info("Continue with Google clicked");
            SetLoading(false);
        });

    private void OnAppleClicked()
    {
        // Checked before the link state, so on an unsupported runtime the button can neither sign
        // in nor unlink.
        if (!IsAppleLoginRuntimeSupported)
        {
            AuthPrompts.ErrorBox(AuthTexts.Get("appleLoginErrorTitle"), AuthTexts.Get("appleLoginFailedMsg"));
            return;
        }

        // For a signed-in player with Apple linked the button means unlink, which asks first.
        // Otherwise sign-in starts at once, without the confirmation that Facebook gets below.
        if (Account.LoggedIn && Account.IsProviderLinked(LoginType.Apple)) AskUnlink(AuthProvider.Apple);
        else StartProviderSignIn(AuthProvider.Apple);
    }

    private void OnFacebookClicked()
    {
        if (Account.LoggedIn && Account.IsProviderLinked(LoginType.Facebook))
        {
            AskUnlink(AuthProvider.Facebook);
            return;
        }

        AuthPrompts.Prompt(AuthTexts.Get("confirmFacebookSignInTitle"), AuthTexts.Get("confirmFacebookSignInMsg"), () => StartProviderSignIn(AuthProvider.Facebook));
    }

    private void StartProviderSignIn(AuthProvider provider)
    {
        // Loading stays on after the provider succeeds: the success callback just hands over to
        // _merge, which ends loading later through the callback given in the constructor.
        SetLoading(true, provider.SigningInKey);
        provider.SignIn(Account,
            _ => _merge.ProviderSignedIn(provider.SuccessKey),
            message =>
            {
                // The merge wait is reset before the buttons come back, so a failed attempt leaves
                // no wait pending for the next one.
                _merge.Reset();
                SetLoading(false);
                // Only a blank message from Apple is replaced by the provider's own failure text;
                // for Facebook the message is shown as it came.
                var text = ReferenceEquals(provider, AuthProvider.Apple) && string.IsNullOrWhiteSpace(message) ? AuthTexts.Get(provider.FailedKey) : message;
                AuthPrompts.ErrorBox(AuthTexts.Get(provider.ErrorTitleKey), text);
            });
    }

    private void AskUnlink(AuthProvider provider) =>
        AuthPrompts.Prompt(AuthTexts.Get(provider.UnlinkTitleKey), AuthTexts.Get(provider.UnlinkMsgKey), () =>
        {
            SetLoading(true, provider.UnlinkingKey);
            provider.Unlink(Account,
                () =>
                {
                    // A successful unlink also signs the player out. The logout event goes to
                    // _merge, while loading and the status message are handled here.
                    Account.Logout();
                    SetLoading(false);
                    AuthPrompts.Status(AuthTexts.Get(provider.UnlinkedKey));
                },
                error =>
                {
                    SetLoading(false);
                    var report = Report(error);
                    // An empty or missing report gives way to the provider's own text: with error
                    // null, Report returns "" and the UnlinkFailedKey message is shown.
                    AuthPrompts.ErrorBox(AuthTexts.Get("unlinkErrorTitle"), report.Length > 0 ? report : AuthTexts.Get(provider.UnlinkFailedKey));
                });
        });

    private void OnLoginClicked()
    {
        var email = Trimmed(loginUsernameInput);
        var password = loginPasswordInput?.Text ?? "";
        // The order decides which message appears: email "bob" with an empty password reports the
        // missing password, and the missing @ comes up once a password is typed. Lengths are not
        // checked for sign-in.
        var result = CheckEach((email, EmailEmpty), (password, PasswordEmpty), (email, EmailNoAtSign));
        if (!result.Ok)
        {
            InvalidInput(result);
            return;
        }

        // Email and password were read before the prompt, so the request uses the values that were
        // checked, even if the fields change while the prompt is open. Declining leaves the form
        // as it was.
        AuthPrompts.Prompt(AuthTexts.Get("confirmLoginTitle"), AuthTexts.Get("confirmLoginMsg"), () =>
        {
            SetLoading(true, "signingInMsg");
            // The outcome arrives through the sign-in events.
            Account.LoginWithEmail(email, password, Remember, null, null);
        });
    }

    private void OnForgotClicked()
    {
        // Uses the sign-in form's email field, since this request has no field of its own; the
        // password is not needed.
        var email = Trimmed(loginUsernameInput);
        var result = CheckEach((email, EmailEmpty), (email, EmailNoAtSign));
        if (!result.Ok)
        {
            InvalidInput(result);
            return;
        }

        // The prompt names the address, and the same captured value is used for the request and
        // the success message.
        AuthPrompts.Prompt(AuthTexts.Get("confirmPasswordResetTitle"), AuthTexts.Format("confirmPasswordResetMsg", email), () =>
        {
            SetLoading(true, "sendingResetEmailMsg");
            Account.SendPasswordResetEmail(email,
                () =>
                {
                    SetLoading(false);
                    AuthPrompts.Status(AuthTexts.Format("passwordResetEmailSentMsg", email));
                },
                error =>
                {
                    SetLoading(false);
                    AuthPrompts.ErrorBox(AuthTexts.Get("passwordResetErrorTitle"), Report(error));
                });
        });
    }

    private void OnSignUpClicked()
    {
        var username = Trimmed(signupUsernameInput);
        var email = Trimmed(signupEmailInput);
        var password = signupPasswordInput?.Text ?? "";
        // Read before the request because registering can change the account's state, and the
        // success callback must know whether this began as a guest.
        var guestConversion = AuthAccountRules.IsUnrecoverableGuest(Account);
        // Here the @ rule comes before the length rule, unlike in ValidateEmail: "ab" is reported
        // as an invalid address, and "a@b", 3 units long, as a wrong length. ValidateEmail would
        // report the length for both.
        var result = CheckEach((username, UsernameEmpty), (username, UsernameLength), (email, EmailEmpty), (email, EmailNoAtSign), (email, EmailLength),
            (password, PasswordEmpty), (password, PasswordShort));
        if (!result.Ok)
        {
            InvalidInput(result);
            return;
        }

        // Sign-up goes straight to the request, without a confirmation prompt.
        SetLoading(true, "creatingAccountMsg");
        Account.RegisterWithEmail(email, password, username, Remember,
            () =>
            {
                if (!guestConversion)
                {
                    // A fresh account goes on to choose a display name. The sign-up fields stay
                    // filled until OnSetDisplayNameClicked succeeds and empties them.
                    SetPanels(false, false, false, true);
                    AuthPrompts.Status(AuthTexts.Get("accountCreatedSetDisplayNameMsg"));
                    SetLoading(false);
                    return;
                }

                SetLoading(false);
                AuthPrompts.Status(AuthTexts.Extra("guest_account_secured_success"));
                // A converted guest's credentials are cleared right away, because the flow may end
                // here without passing through the display name step.
                Empty(signupUsernameInput, signupEmailInput, signupPasswordInput);
                // A guest may already have a final name; then all panels close. Otherwise the name
                // field is emptied and its panel is shown.
                if (AuthAccountRules.IsFinalDisplayName(Account.UserDisplayName))
                {
                    HideAllPanels();
                    return;
                }

                Empty(signupDisplayNameInput);
                SetPanels(false, false, false, true);
            },
            error =>
            {
                SetLoading(false);
                AuthPrompts.ErrorBox(AuthTexts.Get("loginErrorTitle"), Report(error));
            });
    }

    private void OnSetDisplayNameClicked()
    {
        var name = Trimmed(signupDisplayNameInput);
        // Checks length and profanity but not the letters-and-digits pattern, so "My Name", 7
        // units long, passes here though ValidateDisplayName would refuse it.
        var result = CheckEach((name, DisplayNameEmpty), (name, DisplayNameLength), (name, DisplayNameProfane));
        if (!result.Ok)
        {
            InvalidInput(result);
            return;
        }

        AuthPrompts.Prompt(AuthTexts.Get("confirmDisplayNameTitle"), AuthTexts.Format("confirmDisplayNameMsg", name), () =>
        {
            SetLoading(true, "settingDisplayNameMsg");
            Account.SetDisplayName(name,
                () =>
                {
                    SetLoading(false);
                    AuthPrompts.Status(AuthTexts.Get("displayNameSetSuccessMsg"));
                    // The whole sign-up form is emptied, not just the name, since a new account's
                    // username, email and password are still in it. On failure the fields and the
                    // panel stay for another try.
                    EmptySignUp();
                    HideAllPanels();
                },
                error =>
                {
                    SetLoading(false);
                    AuthPrompts.ErrorBox(AuthTexts.Get("displayNameErrorTitle"), Report(error));
                });
        });
    }

    /// <summary>The logout of the legacy menu: an unrecoverable guest is warned first, anyone else confirms.</summary>
    public void OnLogoutClicked(Action? then = null) =>
        AuthPrompts.Logout(Account, ShowMainLoginPanel, () =>
        {
            // Runs once the logout is confirmed. The optional follow-up is called as soon as
            // Account.Logout returns, not from HandleLogoutSuccess, so it must not rely on that
            // handler having run.
            SetLoading(true, "loggingOutMsg");
            Account.Logout();
            then?.Invoke();
        });

    /// <summary>
    /// Shows the retry prompt of the merge wait as though a merge had failed, to let it be seen
    /// without causing one.
    /// </summary>
    public void DebugShowAccountLinkMergeRetryPrompt() => _merge.ShowRetryPromptAsIfFailed();

    // ---- Facade events ---------------------------------------------------------------------------------------------

    private void HandleLoginSuccess() => _merge.LoginSucceeded();

    /// <summary>
    /// Passed to _merge as its completion step, so a sign-in reaches it through LoginSucceeded
    /// rather than straight from the account event. The text is the message to show.
    /// </summary>
    private void Complete(string text)
    {
        SetLoading(false);
        AuthPrompts.Status(text);
        Empty(loginUsernameInput, loginPasswordInput);
        // Evaluated once so that the emptied field and the panel choice agree. When a name is
        // wanted its panel opens and the main panel keeps its state; when not, all four panels end
        // up off.
        var wanted = AuthAccountRules.IsDisplayNameWanted(Account);
        if (wanted) Empty(signupDisplayNameInput);
        setDisplayNamePanel?.SetActive(wanted);
        signInPanel?.SetActive(false);
        signUpPanel?.SetActive(false);
        if (!wanted) mainLoginPanel?.SetActive(false);
    }

    private void HandleLoginFailure(Exception failure)
    {
        SetLoading(false);
        // A failure that carries a PlayFab error shows that error's report; any other exception
        // shows its plain message. Loading ends first, so the buttons work again behind the box.
        AuthPrompts.ErrorBox(AuthTexts.Get("loginErrorTitle"), AuthTexts.ErrorOf(failure) is { } error ? Report(error) : failure.Message);
    }

    private void HandleLogoutSuccess() => _merge.LoggedOut();
}
