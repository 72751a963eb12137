/*
 * Drives one document-based sign-in panel, where a click validates its fields, raises the loading
 * veil and calls the account facade. Failures come back through the call's own callback or the
 * facade's failure event, then lower the veil and fill the section's error label. Facade login
 * successes and provider sign-ins go to the merge wait, which holds Complete as its way to finish
 * with a banner and then the name step or a closed panel. The current section, the busy flag and
 * the element lookups are shared by these paths. Awake must query the elements before it
 * subscribes, because the event handlers touch them.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;
using Quorv.Utils;

namespace Quorv.UI.Accounts;

/// <summary>The section of the sign-in panel on show.</summary>
public enum AuthViewState
{
    Hub = 0,
    SignIn = 1,
    SignUp = 2,
    ForgotPassword = 3,
    DisplayName = 4,
}

/// <summary>
/// The account screen of the document UI: a hub of ways in, e-mail sign-in, sign-up, password reset and the
/// display-name step a new account must finish. It runs the facade's sign-in operations behind a loading veil and
/// listens to the facade even while closed: a sign-in that still wants a name opens it on that step, and every
/// logout opens it on the hub. Other screens open it with <see cref="OpenMainLoginPanel"/>.
/// </summary>
public sealed class AuthPanelView : SoleDocumentPanelView<AuthPanelView>
{
    public const string LayoutPath = "UI/Accounts/AuthPanel.layout";
    /// <summary>Open, the panel lies under the popup layer, so its questions and error boxes show over it.</summary>
    public const float OpenSortingOrder = Popups.PopupCanvasSortingOrder - 10;

    /// <summary>The facade the panel drives; set before the object wakes to drive a scripted one.</summary>
    public IAccountFacade Account { get; set; } = GameAccountFacade.Instance;

    private AuthViewState _state;
    /// <summary>
    /// Set only by SetLoading. The click handlers that start an operation return early while it is
    /// true, so a second click cannot start another one over the first.
    /// </summary>
    private bool _busy;
    private readonly SignInMergeWait _merge;

    public AuthPanelView()
    {
        // The facade is passed as a lambda rather than a value because Account can still be
        // replaced after construction, as CreateHost does. The other delegates let the merge wait
        // lower or raise the veil, finish the sign-in, or show the hub without knowing the panel.
        _merge = new SignInMergeWait(() => Account, () => SetLoading(false), text => SetLoading(true, text), Complete,
            () => Show(AuthViewState.Hub));
    }
    /// <summary>
    /// Null until the service is found, which also serves as the mark that the panel has not
    /// subscribed to it yet.
    /// </summary>
    private IOfflineState? _offlineState;
    private bool _subscribed;

    private Element? _root;
    private Element? _container;
    private Button? _close;
    private Label? _title;
    /// <summary>
    /// Filled by QueryElements and left empty when the root is missing. A section absent from the
    /// layout is stored as null, so readers must tolerate null values.
    /// </summary>
    private readonly Dictionary<AuthViewState, Element?> _sections = [];
    private readonly Dictionary<AuthViewState, Label?> _errors = [];
    private Button? _guest;
    private Button? _apple;
    private TextField? _signInEmail, _signInPassword, _signUpUsername, _signUpEmail, _signUpPassword, _forgotEmail, _displayName;
    private Toggle? _signInRemember, _signUpRemember;
    private Element? _loading;
    private Label? _loadingMessage;

    public AuthViewState State => _state;

    public bool IsBusy => _busy;

    public bool IsWaitingForAccountLinkMerge => _merge.IsWaiting;

    /// <summary>The section titles, by section.</summary>
    private static readonly Dictionary<AuthViewState, string> TitleKeys = new()
    {
        [AuthViewState.Hub] = "authHubTitle",
        [AuthViewState.SignIn] = "authSignInTitle",
        [AuthViewState.SignUp] = "authSignUpTitle",
        [AuthViewState.ForgotPassword] = "authForgotTitle",
        [AuthViewState.DisplayName] = "authDisplayNameTitle",
    };

    /// <summary>Builds the panel's object with its document in the current scene; the live one when it exists.</summary>
    public static AuthPanelView CreateHost(IAccountFacade? account = null, string layoutPath = LayoutPath)
    {
        // With a live panel both arguments are ignored, so a different facade or layout takes
        // effect only when no panel exists.
        if (Instance is { } live) return live;
        var host = new GameObject("AuthPanel");
        // The object stays inactive while it is assembled, so Awake runs at the final
        // SetActive(true), when the document and the facade are already in place. Activating it
        // earlier would query and subscribe too soon.
        host.SetActive(false);
        var document = host.AddComponent<UIDocument>();
        document.LoadLayout(layoutPath);
        var panel = host.AddComponent<AuthPanelView>();
        panel.uiDocument = document;
        if (account is not null) panel.Account = account;
        host.SetActive(true);
        return panel;
    }

    /// <summary>The way other screens open the panel on its hub: the live panel, or one made for the current scene.</summary>
    public static AuthPanelView OpenMainLoginPanel()
    {
        var panel = CreateHost();
        panel.ShowMainLoginPanel();
        return panel;
    }

    public static void ResetStatics() => ForgetInstance();

    protected override void Awake()
    {
        // A panel that does not win the sole instance stops here with nothing queried or
        // subscribed. Its _subscribed stays false, so OnDestroy takes no handlers off the facade
        // for it.
        if (!ClaimSoleInstance()) return;
        uiDocument ??= GetComponent<UIDocument>();
        if (uiDocument is null)
        {
            Log.Error("[AuthPanel] No document to show the panel in.");
            return;
        }

        // A closed panel sorts at 0, and Show raises it to OpenSortingOrder. Hide restores this
        // same value.
        uiDocument.SortingOrder = 0;
        QueryElements();
        Subscribe();
        TrySubscribeOfflineState();
        // A secure-your-account invitation accepted while no panel was there opens this one.
        Subscriptions.Add(() => Quorv.Services.SignInPanelLink.OpenRequested += ShowMainLoginPanel,
            () => Quorv.Services.SignInPanelLink.OpenRequested -= ShowMainLoginPanel);
        // The event above covers requests made from now on, and this call picks up one made before
        // the panel existed. It runs last because showing the panel needs the queried elements.
        if (Quorv.Services.SignInPanelLink.TakePendingRequest()) ShowMainLoginPanel();
    }

    private void QueryElements()
    {
        var doc = uiDocument!.Root;
        _root = doc.Q("auth-panel-root");
        // Without the root no button is wired and _root stays null, so Show and Hide do nothing
        // and IsVisible is false. Awake still goes on to subscribe, and the facade handlers cope
        // with that state.
        if (_root is null)
        {
            Log.Error("[AuthPanel] The document lacks auth-panel-root.");
            return;
        }

        AuthTexts.LocalizeTree(_root);
        _container = _root.Q("auth-container");
        _title = _root.Q<Label>("label-auth-title");
        _sections[AuthViewState.Hub] = _root.Q("section-hub");
        _sections[AuthViewState.SignIn] = _root.Q("section-signin");
        _sections[AuthViewState.SignUp] = _root.Q("section-signup");
        _sections[AuthViewState.ForgotPassword] = _root.Q("section-forgot");
        _sections[AuthViewState.DisplayName] = _root.Q("section-displayname");
        _errors[AuthViewState.Hub] = _root.Q<Label>("label-hub-error");
        _errors[AuthViewState.SignIn] = _root.Q<Label>("label-signin-error");
        _errors[AuthViewState.SignUp] = _root.Q<Label>("label-signup-error");
        _errors[AuthViewState.ForgotPassword] = _root.Q<Label>("label-forgot-error");
        _errors[AuthViewState.DisplayName] = _root.Q<Label>("label-displayname-error");
        _signInEmail = _root.Q<TextField>("tf-signin-email");
        _signInPassword = _root.Q<TextField>("tf-signin-password");
        _signUpUsername = _root.Q<TextField>("tf-signup-username");
        _signUpEmail = _root.Q<TextField>("tf-signup-email");
        _signUpPassword = _root.Q<TextField>("tf-signup-password");
        _forgotEmail = _root.Q<TextField>("tf-forgot-email");
        _displayName = _root.Q<TextField>("tf-displayname");
        _signInRemember = _root.Q<Toggle>("toggle-signin-remember");
        _signUpRemember = _root.Q<Toggle>("toggle-signup-remember");
        _loading = _root.Q("auth-loading-overlay");
        _loadingMessage = _root.Q<Label>("label-loading-message");
        _close = _root.Q<Button>("btn-close");
        _guest = _root.Q<Button>("btn-hub-guest");
        _apple = _root.Q<Button>("btn-hub-apple");

        On("btn-close", OnCloseClicked);
        On("btn-hub-signin", () => SetState(AuthViewState.SignIn));
        On("btn-hub-signup", () => SetState(AuthViewState.SignUp));
        On("btn-signin-back", () => SetState(AuthViewState.Hub));
        On("btn-signup-back", () => SetState(AuthViewState.Hub));
        On("btn-signin-forgot", () => SetState(AuthViewState.ForgotPassword));
        On("btn-forgot-back", () => SetState(AuthViewState.SignIn));
        On("btn-terms", GameUtils.OpenTermsOfServiceURL);
        On("btn-privacy", GameUtils.OpenPrivacyPolicyURL);
        On("btn-hub-guest", OnGuestClicked);
        On("btn-hub-apple", OnAppleClicked);
        On("btn-hub-facebook", OnFacebookClicked);
        On("btn-signin-submit", OnSignInSubmit);
        On("btn-signup-submit", OnSignUpSubmit);
        On("btn-forgot-submit", OnForgotSubmit);
        On("btn-displayname-submit", OnDisplayNameSubmit);
        // The button is hidden rather than left unwired, so OnAppleClicked keeps its own check of
        // the same platform flag.
        if (!ShouldShowAppleLoginButton) _apple?.AddClass(HiddenClass);
    }

    /// <summary>
    /// Adds a click handler to a button by name. A name the layout lacks is skipped silently, so a
    /// renamed button shows up as one that does nothing, not as an error.
    /// </summary>
    private void On(string name, Action handler)
    {
        if (_root?.Q<Button>(name) is { } button) button.Clicked += handler;
    }

    /// <summary>
    /// Runs its body once per subscription, guarded by _subscribed, so handlers are not added
    /// twice. Account must stay the same object from here until OnDestroy, which removes the
    /// handlers from whatever facade Account then holds.
    /// </summary>
    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        Account.OnLoginSuccess += HandleLoginSuccess;
        Account.OnLoginFailure += HandleLoginFailure;
        Account.OnLogoutSuccess += HandleLogoutSuccess;
        _merge.Attach();
    }

    /// <summary>
    /// Safe to repeat: it returns once a subscription exists or while the service is not
    /// registered. Awake tries it first and each Show tries again, so a service registered after
    /// the panel woke is still picked up.
    /// </summary>
    private void TrySubscribeOfflineState()
    {
        if (_offlineState is not null || !PlayFabServiceManager.HasService<IOfflineState>()) return;
        _offlineState = PlayFabServiceManager.GetService<IOfflineState>();
        if (_offlineState is not null) _offlineState.Changed += OnOfflineStateChanged;
    }

    private void OnOfflineStateChanged(OfflineStateChangedEvent _) => RefreshGuestButton();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Undoes Subscribe only if it ran. The facade can outlive the panel, and handlers left on
        // it would keep calling into a destroyed object.
        if (_subscribed)
        {
            Account.OnLoginSuccess -= HandleLoginSuccess;
            Account.OnLoginFailure -= HandleLoginFailure;
            Account.OnLogoutSuccess -= HandleLogoutSuccess;
            _merge.Detach();
            _subscribed = false;
        }

        if (_offlineState is not null) _offlineState.Changed -= OnOfflineStateChanged;
        _offlineState = null;
    }

    // ---- Showing, hiding and sections ----------------------------------------------------------------------------

    /// <summary>Whether the platform offers Apple sign-in; this one does not.</summary>
    public static bool ShouldShowAppleLoginButton => IsAppleLoginRuntimeSupported;

    public static bool IsAppleLoginRuntimeSupported => false;

    /// <summary>
    /// Read from the root's hidden class, so there is no separate flag to keep in step. A missing
    /// root counts as not visible.
    /// </summary>
    public bool IsVisible => _root is not null && !_root.HasClass(HiddenClass);

    public void Show() => Show(AuthViewState.Hub);

    /// <summary>
    /// Opens the panel, or resets it when it is already open: the veil comes down, busy is cleared
    /// and old errors go. Text typed in the fields is kept, since only ClearFields empties them.
    /// </summary>
    public void Show(AuthViewState state)
    {
        if (_root is null) return;
        if (uiDocument is not null) uiDocument.SortingOrder = OpenSortingOrder;
        _root.RemoveClass(HiddenClass);
        TrySubscribeOfflineState();
        SetLoading(false);
        ClearErrors();
        SetState(state);
    }

    public void ShowMainLoginPanel() => Show(AuthViewState.Hub);

    public void ShowRegisterPanel() => Show(AuthViewState.SignUp);

    /// <summary>
    /// Also empties the fields, so a typed password does not remain in a closed panel. _state keeps
    /// its last value, which is why code asking whether the panel is open must use IsVisible.
    /// </summary>
    public void Hide()
    {
        if (_root is null) return;
        SetLoading(false);
        ClearErrors();
        ClearFields();
        _root.AddClass(HiddenClass);
        if (uiDocument is not null) uiDocument.SortingOrder = 0;
    }

    /// <summary>
    /// Makes one section visible by hiding those whose key differs: with SignUp, the hub, sign-in,
    /// forgot and display-name sections get the hidden class and sign-up loses it. It does not
    /// unhide the panel itself. Errors are cleared here, so an error for the new section has to be
    /// shown after this call.
    /// </summary>
    private void SetState(AuthViewState state)
    {
        _state = state;
        foreach (var (section, element) in _sections) element?.EnableClass(HiddenClass, section != state);
        // The name step must be finished, so it offers no close button. OnCloseClicked checks the
        // same state.
        _close?.EnableClass(HiddenClass, state == AuthViewState.DisplayName);
        // The indexer throws for a state without an entry, so a new AuthViewState value needs a
        // title key as well as a section.
        if (_title is not null) _title.Text = AuthTexts.Get(TitleKeys[state]);
        ClearErrors();
        RefreshGuestButton();
    }

    private void ClearErrors()
    {
        foreach (var label in _errors.Values) ClearError(label);
    }

    private static void ClearError(Label? label)
    {
        if (label is null) return;
        label.Text = "";
        label.AddClass(HiddenClass);
    }

    /// <summary>
    /// Sets the values without change notifications, so emptying the form is not reported as user
    /// input. The remember toggles are left as they are.
    /// </summary>
    private void ClearFields()
    {
        foreach (var field in new[] { _signInEmail, _signInPassword, _signUpUsername, _signUpEmail, _signUpPassword, _forgotEmail, _displayName })
            field?.SetValueWithoutNotify("");
    }

    /// <summary>
    /// Moves the busy flag, the message, the veil and the container's enabled state together. Each
    /// path that turns it on needs a matching call with false on success and on failure, or the
    /// panel stays disabled. Turning it off blanks the message.
    /// </summary>
    private void SetLoading(bool on, string? text = null)
    {
        _busy = on;
        if (_loadingMessage is not null) _loadingMessage.Text = on ? text ?? "" : "";
        _loading?.EnableClass(HiddenClass, !on);
        _container?.SetEnabled(!on);
    }

    private void LoadingOn(string key) => SetLoading(true, AuthTexts.Get(key));

    /// <summary>
    /// A result without an error key is a passed check and shows nothing.
    /// </summary>
    private void ShowError(AuthViewState section, AuthValidationResult result)
    {
        if (result.ErrorKey is null) return;
        ShowError(section, AuthTexts.Of(result));
    }

    /// <summary>
    /// Writes the text to the section's label and also raises an error banner. The banner appears
    /// even when the layout has no label for that section.
    /// </summary>
    private void ShowError(AuthViewState section, string text)
    {
        if (_errors.GetValueOrDefault(section) is { } label)
        {
            label.Text = text;
            label.RemoveClass(HiddenClass);
        }

        AuthPrompts.Status(text, error: true);
    }

    private void ShowBackendError(AuthViewState section, PlayFabError? error, string fallbackKey) =>
        ShowError(section, AuthTexts.BackendError(error, fallbackKey));

    // ---- The guest button ----------------------------------------------------------------------------------------

    private static bool IsOnline => PlatformServices.Reachability.IsReachable;

    /// <summary>
    /// A guest session may start only when nobody is signed in, no login is running and the local
    /// profile scope has no authentication decision pending.
    /// </summary>
    private bool CanStartGuest => !Account.LoggedIn && !Account.IsLoginInProgress && !LocalProfileScope.IsAuthResolutionPending;

    /// <summary>
    /// Shows the button only when the hub is on show, the network is reachable and a guest may
    /// start. None of the three notifies the button by itself, so this is called again after state
    /// changes, login results and offline-state changes.
    /// </summary>
    private void RefreshGuestButton() =>
        _guest?.EnableClass(HiddenClass, !(_state == AuthViewState.Hub && IsOnline && CanStartGuest));

    // ---- Buttons --------------------------------------------------------------------------------------------------

    private void OnCloseClicked()
    {
        if (_busy || _state == AuthViewState.DisplayName) return;
        ClearFields();
        Hide();
    }

    /// <summary>
    /// Conditions are checked again at the click because they may have changed since the button was
    /// last refreshed. Being signed in or mid-login ends quietly, while being offline gets an error
    /// box.
    /// </summary>
    private void OnGuestClicked()
    {
        if (_busy) return;
        ClearErrors();
        RefreshGuestButton();
        if (!CanStartGuest) return;
        if (IsOnline)
        {
            ClearError(_errors[AuthViewState.Hub]);
            LoadingOn("signingInMsg");
            // Takes no callbacks: the outcome arrives through HandleLoginSuccess or
            // HandleLoginFailure. The veil is raised before the call so that an answer given
            // during it can still lower the veil.
            Account.ContinueAsGuest();
        }
        else
        {
            AuthPrompts.ErrorBox(AuthTexts.Extra("no_internet_title"), AuthTexts.Extra("no_internet_message"));
        }

        RefreshGuestButton();
    }

    private void OnAppleClicked()
    {
        if (_busy) return;
        if (!IsAppleLoginRuntimeSupported)
        {
            AuthPrompts.ErrorBox(AuthTexts.Get("appleLoginErrorTitle"), AuthTexts.Get("appleLoginFailedMsg"));
            return;
        }

        // A provider already linked to the signed-in account turns the button into an unlink
        // question. Otherwise the same button signs in.
        if (Account.LoggedIn && Account.IsProviderLinked(LoginType.Apple)) AskUnlink(AuthProvider.Apple);
        else StartProviderSignIn(AuthProvider.Apple);
    }

    private void OnFacebookClicked()
    {
        if (_busy) return;
        if (Account.LoggedIn && Account.IsProviderLinked(LoginType.Facebook))
        {
            AskUnlink(AuthProvider.Facebook);
            return;
        }

        // Sign-in starts only from the prompt's apply button, so cancelling leaves the panel as it
        // was with no veil raised.
        AuthPrompts.Prompt(AuthTexts.Get("confirmFacebookSignInTitle"), AuthTexts.Get("confirmFacebookSignInMsg"), () => StartProviderSignIn(AuthProvider.Facebook));
    }

    /// <summary>
    /// Success does not lower the veil here but passes the provider's success key to the merge
    /// wait, which holds the callbacks for that. Failure resets the wait first, so that it does not
    /// go on waiting for a sign-in that has ended, and a blank message falls back to the provider's
    /// own text.
    /// </summary>
    private void StartProviderSignIn(AuthProvider provider)
    {
        LoadingOn(provider.SigningInKey);
        provider.SignIn(Account,
            _ => _merge.ProviderSignedIn(provider.SuccessKey),
            message =>
            {
                _merge.Reset();
                SetLoading(false);
                AuthPrompts.ErrorBox(AuthTexts.Get(provider.ErrorTitleKey), string.IsNullOrWhiteSpace(message) ? AuthTexts.Get(provider.FailedKey) : message);
            });
    }

    /// <summary>
    /// Unlinking is followed by a logout, so the player does not stay signed in through the removed
    /// provider. On failure the session is left alone and only the veil and an error box change.
    /// </summary>
    private void AskUnlink(AuthProvider provider) =>
        AuthPrompts.Prompt(AuthTexts.Get(provider.UnlinkTitleKey), AuthTexts.Get(provider.UnlinkMsgKey), () =>
        {
            LoadingOn(provider.UnlinkingKey);
            provider.Unlink(Account,
                () =>
                {
                    Account.Logout();
                    SetLoading(false);
                    AuthPrompts.Status(AuthTexts.Get(provider.UnlinkedKey));
                },
                error =>
                {
                    SetLoading(false);
                    AuthPrompts.ErrorBox(AuthTexts.Get("unlinkErrorTitle"), AuthTexts.BackendError(error, provider.UnlinkFailedKey));
                });
        });

    private void OnSignInSubmit()
    {
        if (_busy) return;
        var email = AuthValidators.Trimmed(_signInEmail?.Value);
        // The password is taken exactly as typed, unlike the trimmed e-mail, because spaces can be
        // part of it.
        var password = _signInPassword?.Value ?? "";
        if (FirstFailure(AuthValidators.ValidateEmail(email), AuthValidators.ValidatePassword(password)) is { } failure)
        {
            ShowError(AuthViewState.SignIn, failure);
            return;
        }

        ClearError(_errors[AuthViewState.SignIn]);
        LoadingOn("signingInMsg");
        // The success callback is null because success is handled by the facade's login event,
        // which leads to the merge wait. Only the failure is answered here.
        Account.LoginWithEmail(email, password, _signInRemember?.Value ?? false, null, error =>
        {
            SetLoading(false);
            RefreshGuestButton();
            ShowBackendError(AuthViewState.SignIn, error, "loginErrorTitle");
        });
    }

    private void OnSignUpSubmit()
    {
        if (_busy) return;
        var username = AuthValidators.Trimmed(_signUpUsername?.Value);
        var email = AuthValidators.Trimmed(_signUpEmail?.Value);
        var password = _signUpPassword?.Value ?? "";
        if (FirstFailure(AuthValidators.ValidateUsername(username), AuthValidators.ValidateEmail(email), AuthValidators.ValidatePassword(password)) is { } failure)
        {
            ShowError(AuthViewState.SignUp, failure);
            return;
        }

        ClearError(_errors[AuthViewState.SignUp]);
        LoadingOn("creatingAccountMsg");
        // Read before registering, because registration gives the account a recoverable login and
        // the same question asked in the callback would no longer identify the former guest.
        var guestConversion = AuthAccountRules.IsUnrecoverableGuest(Account);
        Account.RegisterWithEmail(email, password, username, _signUpRemember?.Value ?? false,
            () =>
            {
                SetLoading(false);
                // A converted guest may already have a proper name. One called "guest123456"
                // matches the generated alias pattern and gets the name step, while one called
                // "Robin" goes straight to a closed panel. A fresh sign-up always continues to the
                // name step.
                if (guestConversion)
                {
                    AuthPrompts.Status(AuthTexts.Extra("guest_account_secured_success"));
                    if (AuthAccountRules.IsDisplayNameWanted(Account)) ShowDisplayNameStep();
                    else Hide();
                    return;
                }

                AuthPrompts.Status(AuthTexts.Get("accountCreatedSetDisplayNameMsg"));
                SetState(AuthViewState.DisplayName);
            },
            error =>
            {
                SetLoading(false);
                RefreshGuestButton();
                ShowBackendError(AuthViewState.SignUp, error, "registrationFailedMsg");
            });
    }

    private void OnForgotSubmit()
    {
        if (_busy) return;
        var email = AuthValidators.Trimmed(_forgotEmail?.Value);
        var result = AuthValidators.ValidateEmail(email);
        if (!result.Ok)
        {
            ShowError(AuthViewState.ForgotPassword, result);
            return;
        }

        // The validated address is captured here, so the request goes to the address named in the
        // question even if the field changes meanwhile.
        AuthPrompts.Prompt(AuthTexts.Get("confirmPasswordResetTitle"), AuthTexts.Format("confirmPasswordResetMsg", email), () =>
        {
            LoadingOn("sendingResetEmailMsg");
            // Both answers read the same, so the screen never tells whether the address has an account.
            void Done()
            {
                SetLoading(false);
                AuthPrompts.Status(AuthTexts.Extra("password_reset_email_sent_generic"));
                SetState(AuthViewState.SignIn);
            }

            Account.SendPasswordResetEmail(email, Done, _ => Done());
        });
    }

    private void OnDisplayNameSubmit()
    {
        if (_busy) return;
        var result = AuthValidators.ValidateDisplayName(_displayName?.Value);
        if (!result.Ok)
        {
            ShowError(AuthViewState.DisplayName, result);
            return;
        }

        // Validation above sees the raw text, but the trimmed name is what the question shows and
        // the facade receives.
        var name = AuthValidators.Trimmed(_displayName?.Value);
        AuthPrompts.Prompt(AuthTexts.Get("confirmDisplayNameTitle"), AuthTexts.Format("confirmDisplayNameMsg", name), () =>
        {
            LoadingOn("settingDisplayNameMsg");
            Account.SetDisplayName(name,
                () =>
                {
                    SetLoading(false);
                    AuthPrompts.Status(AuthTexts.Get("displayNameSetSuccessMsg"));
                    ClearFields();
                    Hide();
                },
                error =>
                {
                    SetLoading(false);
                    RefreshGuestButton();
                    ShowBackendError(AuthViewState.DisplayName, error, "displayNameErrorTitle");
                });
        });
    }

    /// <summary>
    /// Returns the first failed check in argument order, or null when all passed. With both a bad
    /// e-mail and a bad password, sign-in therefore reports only the e-mail.
    /// </summary>
    private static AuthValidationResult? FirstFailure(params AuthValidationResult[] results)
    {
        foreach (var result in results)
            if (!result.Ok) return result;
        return null;
    }

    /// <summary>
    /// An open panel only changes section, while a closed one needs Show to unhide and raise it.
    /// The field is emptied first so that an earlier entry is not offered as the new name.
    /// </summary>
    private void ShowDisplayNameStep()
    {
        _displayName?.SetValueWithoutNotify("");
        if (IsVisible) SetState(AuthViewState.DisplayName);
        else Show(AuthViewState.DisplayName);
    }

    /// <summary>The logout of this screen: an unrecoverable guest is warned first, anyone else confirms.</summary>
    public void OnLogoutClicked(Action? then = null) =>
        AuthPrompts.Logout(Account, ShowMainLoginPanel, () =>
        {
            LoadingOn("loggingOutMsg");
            Account.Logout();
            // Runs as soon as Logout returns, without waiting for the logout event, so the
            // callback must not assume that the event has been handled.
            then?.Invoke();
        });

    /// <summary>For the developer console: the question a failed merge asks, as if one had just failed.</summary>
    public void DebugShowAccountLinkMergeRetryPrompt() => _merge.ShowRetryPromptAsIfFailed();

    // ---- Facade events ---------------------------------------------------------------------------------------------

    private void HandleLoginSuccess()
    {
        RefreshGuestButton();
        _merge.LoginSucceeded();
    }

    /// <summary>The end of a sign-in: the banner, then either the name step or a closed panel.</summary>
    private void Complete(string text)
    {
        // The veil comes down first because the name step on an already open panel goes through
        // SetState, which does not touch it, and the container would stay disabled.
        SetLoading(false);
        AuthPrompts.Status(text);
        if (AuthAccountRules.IsDisplayNameWanted(Account)) ShowDisplayNameStep();
        else
        {
            ClearFields();
            Hide();
        }
    }

    /// <summary>
    /// Failures that arrive while the panel is closed are ignored, so a login started elsewhere
    /// does not write errors into a hidden form.
    /// </summary>
    private void HandleLoginFailure(Exception failure)
    {
        if (!IsVisible) return;
        SetLoading(false);
        RefreshGuestButton();
        // Picks the text for errors without a mapped code, by the section on show. A failure that
        // is not a PlayFabException yields a null error and so also ends on this fallback.
        var fallback = _state switch
        {
            AuthViewState.SignUp => "registrationFailedMsg",
            AuthViewState.ForgotPassword => "passwordResetFailedMsg",
            _ => "loginFailedMsg",
        };
        ShowBackendError(_state, AuthTexts.ErrorOf(failure), fallback);
    }

    /// <summary>
    /// Does not open the hub itself; the callback for that was given to the merge wait in the
    /// constructor. The guest button is refreshed afterwards, since being signed out can make it
    /// available again.
    /// </summary>
    private void HandleLogoutSuccess()
    {
        _merge.LoggedOut();
        RefreshGuestButton();
    }
}
