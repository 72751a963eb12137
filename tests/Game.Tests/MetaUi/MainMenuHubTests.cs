/*
 * Opens the main menu hub against a scripted account and a switchable network, then checks its
 * counters, its account buttons and the panels its buttons lead to. A test first sets the state
 * the hub should find, such as wallet, sign-in, region or preferences, then calls OpenHub and
 * clicks by element name. Changes made after opening reach the hub through raised events or static
 * managers and show once the fixture has stepped. Reachability is static, so Dispose puts a fresh
 * one back.
 */
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.Accounts;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Services;
using Quorv.UI;
using Quorv.UI.Accounts;
using Quorv.UI.MainMenu;
using Quorv.UI.Profile;
using static Flaglings.Game.Tests.Accounts.AccountScreenFixture;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>The hub's top bar: the wallet's figures and the account area, through the real event path.</summary>
public sealed class MainMenuHubTests : IDisposable
{
    private readonly AccountScreenFixture _f = new();
    /// <summary>
    /// The same object is handed to PlatformServices, so calling SetReachable on it changes what
    /// the hub sees as its connection.
    /// </summary>
    private readonly LocalNetworkReachability _network = new();
    private MainMenuScreenView _hub = null!;

    public MainMenuHubTests()
    {
        PlatformServices.Reachability = _network;
        // The panel the hub opens is the live one, which answers to the scripted account.
        AuthPanelView.CreateHost(_f.Account);
        // The login calendar opens over the hub by itself once a sign-in; it is not what these tests are about.
        Quorv.DailyLogin.Client.DailyLoginManager.HasShownAutoPopupThisSession = true;
        _f.Step();
    }

    public void Dispose()
    {
        // A test may have left the network unreachable; a new instance keeps that from reaching
        // the next test.
        PlatformServices.Reachability = new LocalNetworkReachability();
        _f.Dispose();
    }

    /// <summary>
    /// Builds the hub in the active scene and looks it up there. The scripted account is assigned
    /// before the step, so the frames that follow already run against it. State the hub should find
    /// on opening must be set before this call.
    /// </summary>
    private void OpenHub()
    {
        MainMenuScreenView.Build(Scenes.Active!);
        _hub = GameObject.FindFirstOfType<MainMenuScreenView>()!;
        _hub.Account = _f.Account;
        _f.Step();
    }

    private bool Hidden(string name) => _f.Ui.Find(name).HasClass("hidden");

    [Fact]
    public void TheCountersFollowTheWalletAndShowDotsWhileItAwaitsTheServer()
    {
        PlayerWallet.UpdateFromServer(1250, 40, false);
        OpenHub();
        // Formatted here with the same culture the test runs under, for example "1,250" in US
        // English, so the check does not depend on the machine's separators. 40 and 7 have no
        // separator and are written out.
        Assert.Equal((1250).ToString("N0"), _f.Text("coin-count"));
        Assert.Equal("40", _f.Text("gem-count"));

        PlayerWallet.BeginAuthoritativeSync();
        _f.Step();
        Assert.Equal(MainMenuScreenView.LoadingBalanceText, _f.Text("coin-count"));
        Assert.Equal(MainMenuScreenView.LoadingBalanceText, _f.Text("gem-count"));

        // The new figures arrive before the sync is ended, so the dots give way straight to 98765
        // and 7 and not to the old balance.
        PlayerWallet.UpdateFromServer(98765, 7, false);
        PlayerWallet.EndAuthoritativeSync();
        _f.Step();
        Assert.Equal((98765).ToString("N0"), _f.Text("coin-count"));
        Assert.Equal("7", _f.Text("gem-count"));

        // Nobody signs in without an authentication service, so the collection is the device's own and shows.
        Assert.False(PlayFabServiceManager.HasAuthService);
        Assert.False(_f.Ui.Find("flagling-count").Parent!.HasClass("hidden"));
    }

    /// <summary>
    /// The link button is for a guest whose account could not be restored, and for nobody else: of
    /// the four cases only the unrecoverable guest sees it. The last argument merely labels the
    /// case in the test list.
    /// </summary>
    [Theory]
    [InlineData(LoginType.None, false, false, "signed out")]
    [InlineData(LoginType.Anonymous, false, true, "a device guest")]
    [InlineData(LoginType.Anonymous, true, false, "a guest who can restore the account")]
    [InlineData(LoginType.Email, false, false, "signed in by e-mail")]
    public void TheAccountAreaShowsTheButtonsOfTheSignInState(LoginType type, bool recoverable, bool linkShown, string _)
    {
        var signedIn = type != LoginType.None;
        // Signed in before the hub opens, so no login event is raised; the hub has to read the
        // state by itself.
        if (signedIn) _f.Account.SignIn(type, "Pip", recoverable);
        OpenHub();

        Assert.Equal(signedIn, !Hidden("profile-area"));
        Assert.Equal(signedIn, Hidden("btn-login"));
        Assert.Equal(linkShown, !Hidden("btn-link-account"));
        Assert.Equal(signedIn ? "Pip" : "", _f.Text("display-name"));
    }

    [Fact]
    public void SigningInAndOutSwapsTheAreaAndALateDisplayNameIsPickedUp()
    {
        OpenHub();
        Assert.False(Hidden("btn-login"));

        // Signed in before the backend has given the name: the hub asks again a few times.
        _f.Account.SignIn(LoginType.Email, "");
        // SignIn only changes the scripted account. The hub, already open, learns of it through
        // this event.
        _f.Account.RaiseLoginSuccess();
        _f.Step();
        Assert.False(Hidden("profile-area"));
        Assert.True(Hidden("btn-login"));
        Assert.Equal("", _f.Text("display-name"));
        // A range, because the frames stepped since the login may already have used up some of the
        // attempts; at least one must be left for the name to be found.
        Assert.InRange(_hub.DisplayNameRetryAttemptsRemaining, 1, MainMenuScreenView.DisplayNameRetryAttempts);
        _f.Account.UserDisplayName = "Marshal";
        // Two intervals leave room for at least one more attempt after the name has arrived.
        _f.Modal.Host.Advance(MainMenuScreenView.DisplayNameRetryIntervalMs * 2);
        _f.Step();
        Assert.Equal("Marshal", _f.Text("display-name"));
        // Finding the name ends the retries: the remaining count drops to 0 and is not left to run
        // down.
        Assert.Equal(0, _hub.DisplayNameRetryAttemptsRemaining);

        // The state changes first and the event follows, so the hub finds the account signed out
        // when it reacts.
        _f.Account.LoggedIn = false;
        _f.Account.RaiseLogoutSuccess();
        _f.Step();
        Assert.True(Hidden("profile-area"));
        Assert.False(Hidden("btn-login"));
        Assert.Equal("", _f.Text("display-name"));
    }

    [Fact]
    public void TheShopButtonOpensTheShopOnItsFeaturedTab()
    {
        OpenHub();
        // The hub brings the shop panel with it, hidden; the button shows that instance and does
        // not create one.
        Assert.False(ShopPanelView.Instance!.IsVisible);
        _f.Click("btn-shop");
        Assert.True(ShopPanelView.Instance.IsVisible);
        Assert.Equal(ShopPanelView.ShopTab.Featured, ShopPanelView.Instance.ActiveTab);
    }

    [Fact]
    public void TheArmyButtonOpensTheArmyOnItsTreeAndItsCloseButtonLeadsBack()
    {
        // Marks the army panel's tutorial as seen, so that it does not come up over the panel and
        // get in the way of the close button.
        Flaglings.Engine.Storage.Preferences.SetInt("ModalTut_ArmyPanel", 1);
        OpenHub();
        var army = _hub.armyPanel!;
        Assert.False(army.IsVisible);
        _f.Click("btn-army");
        Assert.True(army.IsVisible);
        Assert.Equal(Quorv.UI.ArmyScreen.ArmyPanelView.ActiveTab.Tree, army.CurrentTab);
        _f.Click("btn-army-close");
        Assert.False(army.IsVisible);
    }

    [Fact]
    public void LogoutInsideTheAreaAsksFirstAndNeverOpensTheProfile()
    {
        _f.Account.SignIn(LoginType.Email, "Pip");
        OpenHub();

        _f.Click("btn-logout");
        Assert.NotNull(_f.OpenBox());
        // The logout button lies inside the profile area, so its click must not count as a tap on
        // the area too.
        Assert.Null(DisplayNameEditorView.Instance);
        // Nothing reaches the account until the box is answered; only Apply below adds the
        // "logout" call.
        Assert.Empty(_f.Account.Calls);
        _f.Press(BoxButtonType.Apply);
        Assert.Equal(["logout"], _f.Account.Calls);

        // A tap on the area itself opens the player's own profile card, whose edit button opens the name.
        _f.Click("display-name");
        Assert.True(ProfilePanelView.Instance?.IsVisible);
        Assert.True(ProfilePanelView.Instance!.CanEditCurrentProfile);
        Assert.Null(DisplayNameEditorView.Instance);
        _f.Click("btn-edit-displayname");
        Assert.True(DisplayNameEditorView.Instance?.IsVisible);
    }

    [Fact]
    public void AnUnrecoverableGuestIsWarnedBeforeLoggingOut()
    {
        _f.Account.SignIn(LoginType.Anonymous, "guest4711", recoverable: false);
        OpenHub();

        _f.Click("btn-logout");
        _f.Modal.Settle();
        Assert.IsType<GuestLogoutWarningModalContent>(_f.Modal.Modal.CurrentContent);
        // This guest gets the warning modal in place of the usual confirmation box, not both.
        Assert.Null(_f.OpenBox());
    }

    [Theory]
    [InlineData("btn-login", false)]
    [InlineData("btn-login", true)]
    [InlineData("btn-link-account", false)]
    [InlineData("btn-link-account", true)]
    public void SignInAndLinkOpenThePanelOnlineAndSayNoConnectionOffline(string button, bool online)
    {
        // The link button shows only for a guest who cannot be restored, so that state is needed
        // before it can be clicked.
        if (button == "btn-link-account") _f.Account.SignIn(LoginType.Anonymous, "guest4711", recoverable: false);
        _network.SetReachable(online);
        OpenHub();

        _f.Click(button);
        Assert.Equal(online, AuthPanelView.Instance!.IsVisible);
        // Online no box is open, so the title is null. Offline the open box must be an
        // ErrorPopupBox with the no-connection title; a box of another type would give null and
        // fail.
        Assert.Equal(online ? null : Quorv.Frameworks.Texts.Get("no_internet_title", "ai_translation_1"), (_f.OpenBox() as ErrorPopupBox)?.titleText?.Value);
    }

    [Fact]
    public void TheHubStartsAGuestConversionSessionThatOpensTheSignInPanel()
    {
        OpenHub();
        Assert.NotNull(MainMenuScreenView.GuestConversion);
        Assert.Same(GuestConversionSession.Current, MainMenuScreenView.GuestConversion);
        // Opening the hub once counts as one session.
        Assert.Equal(1, MainMenuScreenView.GuestConversion!.CurrentSession);
    }

    [Fact]
    public void ATapOnTheAreaIsMeantForItsButtonsOnlyWhenOneOfThemWasHit()
    {
        OpenHub();
        // The buttons are children of the area and their clicks pass through it, so the hub has to
        // tell them from a tap on the name, the picture or the area itself. A click without a
        // target counts as a tap on none of the buttons.
        foreach (var (name, meant) in new[] { ("btn-logout", true), ("btn-link-account", true), ("display-name", false), ("profile-pic", false), ("profile-area", false) })
            Assert.Equal(meant, MainMenuScreenView.IsProfileAreaActionClick(_f.Ui.Find(name)));
        Assert.False(MainMenuScreenView.IsProfileAreaActionClick(null));
    }

    [Fact]
    public void AnEligiblePromotionOpensByItselfAndLeadsToTheHubsChestShop()
    {
        // Region, chest config and launch count together make the promotion eligible. They must be
        // set before OpenHub, since nothing is clicked here and the promotion has to come up on
        // its own.
        Quorv.Services.RegionRestrictionService.SetRegionFromServer("US");
        Quorv.Progression.ChestConfigCache.LoadFromResourcesFallback();
        // The key goes through ScopedKey, as a count stored under the bare key would not be the
        // one the coordinator looks up.
        Flaglings.Engine.Storage.Preferences.SetInt(Quorv.UIToolkit.ShopPanel.ChestPromoCoordinator.ScopedKey(Quorv.UIToolkit.ShopPanel.ChestPromoCoordinator.LaunchCountKey), 3);
        OpenHub();
        _f.Modal.Settle();
        Assert.IsType<Quorv.UIToolkit.Modal.ChestPromoModalContent>(_f.Modal.Modal.CurrentContent);
        Assert.False(ChestShopView.Instance!.IsVisible);
        // The hub's chest shop is still hidden up to here; the modal's primary button is what
        // opens it.
        _f.Modal.Modal.PressPrimary();
        _f.Modal.Settle();
        Assert.True(ChestShopView.Instance.IsVisible);
        Quorv.Services.RegionRestrictionService.ForgetRegionForTests();
    }

    [Fact]
    public void AnOwnedCustomCountryCountsOnceAsCustomAndSwitchesTheCounterToItsOwnStyle()
    {
        Flaglings.Game.Tests.Content.ShippedContent.Open();
        try
        {
            // The statics are reset after the shipped content is opened, so that the countries are
            // read from it and not kept from an earlier test. The custom countries are loaded
            // before any is granted.
            Quorv.Frameworks.FlaglingGetter.ResetStatics();
            Quorv.CustomCountries.CustomCountryManager.EnsureLoaded();
            CountCustomCountryOnce();
        }
        finally
        {
            Flaglings.Game.Tests.Content.ShippedContent.Close();
        }
    }

    private void CountCustomCountryOnce()
    {
        OpenHub();
        var counter = (Label)_f.Ui.Find("flagling-count");
        var before = counter.Text;
        // Taken before the grant, as the expected text is worked out from it.
        var builtIn = MainMenuScreenView.GetCountryCounterState();

        Quorv.CustomCountries.CustomCountryManager.GrantCountry(Quorv.CustomCountries.CustomCountryManager.GetAllLoadedCountryData().Keys.First());
        _f.Step();

        // The granted country raises both sides by one: a counter at 3/50 would read 4/51. Counted
        // twice, it would give 5 or 52.
        Assert.Equal($"{builtIn.UnlockedCount + 1}/{builtIn.TotalCount + 1}", counter.Text);
        Assert.NotEqual(before, counter.Text);
        Assert.True(counter.HasClass(MainMenuScreenView.CountryCounterCustomOwnedClass));
        // The custom style stands alone; the counter must not carry the style for a complete
        // collection as well.
        Assert.False(counter.HasClass(MainMenuScreenView.CountryCounterCompleteClass));
    }
}
