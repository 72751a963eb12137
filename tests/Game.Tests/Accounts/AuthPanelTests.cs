/*
 * Drives the sign-in panel by clicks and typing against ScriptedAccount and checks what it sends,
 * shows and refuses. The usual path is to open a section, fill it and submit, then look at the
 * recorded call and finish it through Succeed, Fail or a raised event, followed by Step so that
 * the screen catches up. Some tests change process-wide statics such as the network state or the
 * registered services, and reset them in a finally block.
 */
using Flaglings.Backend.Client;
using Quorv.PlayFab.Core;
using Quorv.UI;
using Quorv.UI.Accounts;
using static Flaglings.Game.Tests.Accounts.AccountScreenFixture;

namespace Flaglings.Game.Tests.Accounts;

/// <summary>The sign-in panel, driven by clicks and typing, against a scripted account.</summary>
public sealed class AuthPanelTests : IDisposable
{
    private readonly AccountScreenFixture _f = new();
    private readonly AuthPanelView _panel;

    public AuthPanelTests()
    {
        // Passing the scripted account keeps the panel away from the game's own service; the step
        // lets it build before a test opens it.
        _panel = AuthPanelView.CreateHost(_f.Account);
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Goes through the hub as a player would, because the sections are reached by its buttons.
    /// </summary>
    private void OpenSection(string hubButton)
    {
        AuthPanelView.OpenMainLoginPanel();
        _f.Step();
        _f.Click(hubButton);
    }

    [Theory]
    [InlineData("email", "abcd", "emailLength5To50Msg")]          // four characters: the length speaks before the at sign
    [InlineData("email", "a@b.c", null)]
    [InlineData("email", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa@b.cd", "emailLength5To50Msg")] // 51 characters
    [InlineData("email", "abcde", "enterValidEmailAddressMsg")]
    [InlineData("email", "   ", "enterEmailAddressMsg")]
    [InlineData("password", "     ", "passwordMinLength6Msg")]     // passwords are not trimmed: five spaces are short
    [InlineData("password", "      ", null)]
    [InlineData("username", " ab ", "usernameLength3To20Msg")]
    [InlineData("username", "abcdefghijklmnopqrstu", "usernameLength3To20Msg")]
    [InlineData("displayname", "Rex 1813", "displayNameLength3To25Msg")]
    [InlineData("displayname", " Rex1813 ", null)]
    [InlineData("displayname", "guest123456", null)]
    [InlineData("displayname", "", "enterDisplayNameMsg")]
    public void TheInputRulesGiveTheFirstFailingKey(string rule, string input, string? key)
    {
        // Any rule name but the first three falls to the display name check, so a misspelt name in
        // the data would test the wrong validator.
        var result = rule switch
        {
            "email" => AuthValidators.ValidateEmail(input),
            "password" => AuthValidators.ValidatePassword(input),
            "username" => AuthValidators.ValidateUsername(input),
            _ => AuthValidators.ValidateDisplayName(input),
        };
        // Checks two things at once: input is accepted exactly when no key is expected, and a
        // refusal carries the key of the first rule broken.
        Assert.Equal((key is null, key), (result.Ok, result.ErrorKey));
    }

    [Theory]
    [InlineData("signin", 1000, "invalidInputMsg")]
    [InlineData("signin", 1001, "accountNotFoundMsg")]
    [InlineData("signin", 1003, "invalidCredentialsMsg")]
    [InlineData("signin", 1008, "invalidCredentialsMsg")]
    [InlineData("signin", 1005, "enterValidEmailAddressMsg")]
    [InlineData("signin", 1123, "loginErrorTitle")]
    [InlineData("signup", 1006, "emailTakenMsg")]
    [InlineData("signup", 1009, "usernameTakenMsg")]
    [InlineData("signup", 1002, "registrationFailedMsg")]
    public void ABackendRefusalShowsItsLocalisedTextInTheSectionsErrorLine(string section, int code, string key)
    {
        if (section == "signin")
        {
            OpenSection("btn-hub-signin");
            // The spaces show which field is trimmed: the address loses both of its own, while the
            // password keeps the one in front.
            _f.Type("tf-signin-email", " pip@example.org ");
            _f.Type("tf-signin-password", " secret");
            _f.Click("btn-signin-submit");
            // Two spaces stand before "secret": one separates the parts and one belongs to the
            // password. The closing True is the remember-me choice, which the test leaves
            // untouched.
            Assert.Equal("login pip@example.org  secret True", _f.Account.Calls.Single());
        }
        else
        {
            OpenSection("btn-hub-signup");
            _f.Type("tf-signup-username", "Pip");
            _f.Type("tf-signup-email", "pip@example.org");
            _f.Type("tf-signup-password", "secret");
            _f.Click("btn-signup-submit");
            Assert.Equal("register pip@example.org secret Pip", _f.Account.Calls.Single());
        }

        // The request is still open here, because the scripted account answers only when the test
        // calls Fail.
        Assert.True(_panel.IsBusy);
        Assert.True(_f.Shown("auth-loading-overlay"));
        _f.Account.Fail!(Error(code));
        _f.Step();

        Assert.False(_panel.IsBusy);
        Assert.False(_f.Shown("auth-loading-overlay"));
        // The section's name is part of the label's name, so signin reads label-signin-error.
        Assert.Equal(Auth(key), _f.Text($"label-{section}-error"));
        Assert.True(_f.Shown($"label-{section}-error"));
        // The refusal appears twice, in the section and as a banner.
        Assert.Equal(Auth(key), _f.Banner());
    }

    [Fact]
    public void InvalidInputStaysOnScreenAndABusyPanelTakesNoSecondRequest()
    {
        OpenSection("btn-hub-signin");
        _f.Type("tf-signin-email", "pip");
        _f.Click("btn-signin-submit");
        // "pip" has three characters, below the minimum of five, so the panel refuses it and no
        // request leaves.
        Assert.Empty(_f.Account.Calls);
        Assert.Equal(Auth("emailLength5To50Msg"), _f.Text("label-signin-error"));

        _f.Type("tf-signin-email", "@example.org");
        _f.Type("tf-signin-password", "secret");
        _f.Click("btn-signin-submit");
        // The first request has not been answered, so the panel is busy and this click must add no
        // second call.
        _f.Click("btn-signin-submit");
        _panel.Hide();
        Assert.Single(_f.Account.Calls);
    }

    [Fact]
    public void TheDisplayNameStepCannotBeClosedAndEndsWithAConfirmedName()
    {
        // The account is signed in with a generated guest name, which does not count as final, so
        // the login event leads to the name step.
        _f.Account.SignIn(LoginType.Email, "guest123456");
        _f.Account.RaiseLoginSuccess();
        _f.Step();
        Assert.True(_panel.IsVisible);
        Assert.Equal(AuthViewState.DisplayName, _panel.State);
        // Without a close button the player cannot leave the step before choosing a name.
        Assert.False(_f.Shown("btn-close"));

        // The surrounding spaces are cut before the name is shown in the question and sent.
        _f.Type("tf-displayname", "  Rex1813 ");
        _f.Click("btn-displayname-submit");
        Assert.Contains("\"Rex1813\"", _f.OpenBox()!.Description);
        _f.Press(BoxButtonType.Apply);
        // Recorded only after Apply, so the question really stands before the request.
        Assert.Equal("set name Rex1813", _f.Account.Calls.Single());

        // A refused change (the server's cooldown or rules) arrives as code 1210.
        _f.Account.Fail!(Error(PlayFabErrorCode.CloudScriptFunctionFailed));
        _f.Step();
        // The refusal is shown in the step itself and the panel stays open, so the player can try
        // again.
        Assert.Equal(Auth("displayNameErrorTitle"), _f.Text("label-displayname-error"));
        Assert.True(_panel.IsVisible);

        // Nothing is typed again: the field kept the name, and a second submit asks and sends once
        // more.
        _f.Click("btn-displayname-submit");
        _f.Press(BoxButtonType.Apply);
        _f.Account.Succeed!();
        _f.Step();
        Assert.False(_panel.IsVisible);
        Assert.Equal(Auth("displayNameSetSuccessMsg"), _f.Banner());
    }

    [Theory]
    [InlineData(LoginType.Email, "Rex1813", true, false)]       // a final name: the banner, and the panel stays closed
    [InlineData(LoginType.Email, "guest482913", true, true)]    // a generated alias is never final
    [InlineData(LoginType.Anonymous, "guest482913", false, false)] // a plain guest is not asked for a name
    public void ASignInWhileClosedOpensTheNameStepOnlyWhenAFinalNameIsMissing(LoginType type, string name, bool recoverable, bool opens)
    {
        // The state is set before the event is raised, because the panel reads name, type and
        // recoverability while handling it.
        _f.Account.SignIn(type, name, recoverable);
        _f.Account.RaiseLoginSuccess();
        _f.Step();

        // The banner comes in all three cases; only the opening of the panel depends on the name
        // and the kind of account.
        Assert.Equal(Auth("loginSuccessMsg"), _f.Banner());
        Assert.Equal(opens, _panel.IsVisible);
        if (opens) Assert.Equal(AuthViewState.DisplayName, _panel.State);
    }

    [Fact]
    public void ALogoutFromAnotherScreenOpensTheHubAndAFailedResetStillReadsAsSent()
    {
        // The logout comes as an event, without a click in this panel, as it would from another
        // screen.
        _f.Account.RaiseLogoutSuccess();
        _f.Step();
        Assert.True(_panel.IsVisible);
        Assert.Equal(AuthViewState.Hub, _panel.State);
        Assert.Equal(Auth("loggedOutMsg"), _f.Banner());

        _f.Click("btn-hub-signin");
        _f.Click("btn-signin-forgot");
        _f.Type("tf-forgot-email", "nobody@example.org");
        _f.Click("btn-forgot-submit");
        _f.Press(BoxButtonType.Apply);
        // An unknown address is answered with the same general text as a sent mail, so the screen
        // does not reveal whether an account exists. The panel then goes back to the sign-in
        // section.
        _f.Account.Fail!(Error(PlayFabErrorCode.AccountNotFound));
        _f.Step();

        Assert.Equal("reset nobody@example.org", _f.Account.Calls.Single());
        Assert.Equal(Quorv.Frameworks.Texts.Get("password_reset_email_sent_generic", "ai_translation_1"), _f.Banner());
        Assert.Equal(AuthViewState.SignIn, _panel.State);
    }

    [Fact]
    public void AnInvitationToSecureTheAccountOpensTheLivePanelOrTheNextOneMade()
    {
        try
        {
            Assert.False(_panel.IsVisible);
            // Returns true because a live panel took the invitation; below, with no panel, it
            // returns false and the wish is kept for the next one.
            Assert.True(Quorv.Services.SignInPanelLink.Open());
            _f.Step();
            Assert.True(_panel.IsVisible);
            Assert.Equal(AuthViewState.Hub, _panel.State);

            // Asked while no panel is there (the prompt came during a campaign), the next panel opens on its own.
            Flaglings.Engine.GameObject.Destroy(_panel.GameObject);
            // Destruction takes effect with the frames, so the panel counts as gone only after
            // this step.
            _f.Step();
            Assert.False(Quorv.Services.SignInPanelLink.Open());
            var next = AuthPanelView.CreateHost(_f.Account);
            _f.Step();
            // Opened by its own creation, as nothing here asks the new panel to show itself.
            Assert.True(next.IsVisible);
            Assert.Equal(AuthViewState.Hub, next.State);
        }
        finally
        {
            // A kept invitation is static and would open the panel of a later test.
            Quorv.Services.SignInPanelLink.ResetStatics();
        }
    }

    [Fact]
    public void TheGuestButtonShowsOnlyWhileAGuestSignInCouldStart()
    {
        AuthPanelView.OpenMainLoginPanel();
        _f.Step();
        Assert.True(_f.Shown("btn-hub-guest"));

        // Setting the flag raises no event, so the test leaves the hub and comes back to make it
        // decide again about the button.
        _f.Account.IsLoginInProgress = true;
        _f.Click("btn-hub-signin");
        _f.Click("btn-signin-back");
        Assert.False(_f.Shown("btn-hub-guest"));

        _f.Account.IsLoginInProgress = false;
        // Here the event itself refreshes the hub: the button returns without any navigation, next
        // to the failure text.
        _f.Account.RaiseLoginFailure(PlayFabErrorCode.ConnectionError);
        _f.Step();
        Assert.True(_f.Shown("btn-hub-guest"));
        Assert.Equal(Auth("loginFailedMsg"), _f.Text("label-hub-error"));

        _f.Click("btn-hub-guest");
        Assert.Equal(["guest"], _f.Account.Calls);
        // A guest sign-in has no callback, so the panel stays busy until a login event arrives.
        Assert.True(_panel.IsBusy);
    }

    /// <summary>
    /// A fixed offline state that also serves as a service, so that it can be registered with the
    /// manager. Its values never change; what the panel gets from it is the Changed event.
    /// </summary>
    private sealed class OfflineState : IOfflineState, IPlayFabService
    {
        public bool IsInitialized => true;
        public void Initialize(PlayFabConfig config) { }
        public void Shutdown() { }
        public AccountType Account => AccountType.None;
        public AuthResolution Resolution => AuthResolution.Resolved;
        public Connectivity Link => Connectivity.Online;
        public bool IsAuthoritativeReachable => false;
        public bool IsProfileResolutionPending => false;
        public event Action<OfflineStateChangedEvent>? Changed;
        /// <summary>
        /// Raises the event with an empty payload and ignores the reason, so a listener has to look
        /// up the current state by itself.
        /// </summary>
        public void Refresh(string reason) => Changed?.Invoke(default);
    }

    [Fact]
    public void TheGuestButtonComesBackWhenTheOfflineStateReportsTheInternetBack()
    {
        var network = new Flaglings.Engine.Platform.LocalNetworkReachability();
        // The network is down before the panel opens, so the hub starts without the guest button.
        network.SetReachable(false);
        Flaglings.Engine.Platform.PlatformServices.Reachability = network;
        var offline = new OfflineState();
        // The manager is initialized before the service is registered with it.
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        PlayFabServiceManager.RegisterService<IOfflineState>(offline);
        try
        {
            AuthPanelView.OpenMainLoginPanel();
            _f.Step();
            Assert.False(_f.Shown("btn-hub-guest"));

            network.SetReachable(true);
            // The network change is followed by the event, the order a listener needs: by the time
            // it is told, the network already reads as reachable.
            offline.Refresh("reachability-up");
            _f.Step();
            Assert.True(_f.Shown("btn-hub-guest"));
        }
        finally
        {
            // Both statics outlive the test, so they are reset even when an assertion fails.
            Flaglings.Engine.Platform.PlatformServices.Reset();
            PlayFabServiceManager.ResetStatics();
        }
    }

    [Fact]
    public void FacebookAsksFirstAndItsRefusalIsShownAsTheProviderSaysIt()
    {
        AuthPanelView.OpenMainLoginPanel();
        _f.Step();
        _f.Click("btn-hub-facebook");
        Assert.Equal(Auth("confirmFacebookSignInTitle"), _f.OpenBox()!.Title);
        _f.Press(BoxButtonType.Apply);
        // The provider is called only after Apply; the click on the button alone opens a question.
        Assert.Equal(["facebook"], _f.Account.Calls);

        _f.Account.ProviderFail!("Facebook sign-in is not available on this platform");
        _f.Step();
        var box = Assert.IsType<ErrorPopupBox>(_f.OpenBox());
        // The title is localised, but the description is the provider's own message, passed on
        // unchanged.
        Assert.Equal((Auth("facebookLoginErrorTitle"), "Facebook sign-in is not available on this platform"), (box.Title, box.Description));
        Assert.False(_panel.IsBusy);
        // The Apple button stays hidden in this setting, while the Facebook button could be
        // clicked.
        Assert.False(_f.Shown("btn-hub-apple"));
    }

    [Fact]
    public void AMergeThatFailsAsksToRetryAndLaterClosesWithThePendingText()
    {
        _f.Account.SignIn(LoginType.Email, "Rex1813");
        // Set before the login event, because the panel asks about a pending merge while handling
        // it. The name is final, so no name step gets in the way.
        _f.Account.MergePending = true;
        _f.Account.RaiseLoginSuccess();
        // Checked without a step: the wait begins in the event handler itself and not in a later
        // frame.
        Assert.True(_panel.IsWaitingForAccountLinkMerge);

        _f.Account.RaiseMergeFailure();
        _f.Step();
        Assert.Equal(Quorv.Frameworks.Texts.Get("account_link_merge_retry_title", "ai_translation_1"), _f.OpenBox()!.Title);
        _f.Press(BoxButtonType.Apply);
        Assert.Equal(["retry merge"], _f.Account.Calls);
        // Retrying keeps the panel waiting, since the new attempt reports its result through a
        // merge event.
        Assert.True(_panel.IsWaitingForAccountLinkMerge);

        _f.Account.RaiseMergeSuccess();
        _f.Step();
        Assert.Equal(Quorv.Frameworks.Texts.Get("account_link_merge_success", "ai_translation_1"), _f.Banner());
        // Only the success event ends the wait, and with a final name nothing is left to ask, so
        // the panel closes.
        Assert.False(_panel.IsVisible);
    }
}
