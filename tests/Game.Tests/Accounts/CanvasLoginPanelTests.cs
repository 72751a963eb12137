/*
 * Drives the legacy canvas sign-in panels with simulated clicks and typing, then checks what the
 * player sees and what reached the account. The constructor builds the panels over the fixture's
 * account, and the tests act through Press and Type, which find objects by name and step the
 * fixture afterwards. Requests arrive as text in Account.Calls and stay open until the test
 * invokes Succeed or Fail. A further step has to follow such a reply before the box, banner or
 * panels are read.
 */
using Flaglings.Engine.UI.Canvas;
using Quorv.PlayFab.Core;
using Quorv.UI;
using Quorv.UI.Accounts;
using static Flaglings.Game.Tests.Accounts.AccountScreenFixture;

namespace Flaglings.Game.Tests.Accounts;

/// <summary>The legacy menu's canvas sign-in panels: their own input rules, their questions and the backend's report.</summary>
public sealed class CanvasLoginPanelTests : IDisposable
{
    private readonly AccountScreenFixture _f = new();
    private readonly PlayfabLoginPanels _panels;

    public CanvasLoginPanelTests()
    {
        _panels = PlayfabLoginPanelsBuilder.Build(_f.Account);
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    private void Press(string name)
    {
        _f.Ui.Click(_f.Ui.FindObject(name));
        _f.Step();
    }

    /// <summary>
    /// The click comes first because Ui.Type takes no target: the text goes to whatever the click
    /// selected.
    /// </summary>
    private void Type(string field, string text)
    {
        _f.Ui.Click(_f.Ui.FindObject(field));
        _f.Ui.Type(text);
        _f.Step();
    }

    /// <summary>
    /// Gives null both when no box is open and when the open box is of another type, so comparing
    /// it with a text also proves the type.
    /// </summary>
    private string? ErrorShown() => (_f.OpenBox() as ErrorPopupBox)?.Description;

    /// <summary>
    /// Rows with several bad values pin the order of the checks: three empty fields report the user
    /// name, and "pip" with an empty password reports the password before the missing at sign. " Pi
    /// " is four characters long but fails the minimum of three, so outer spaces do not count.
    /// </summary>
    [Theory]
    // Sign-up checks the at sign before the length, unlike the document panel.
    [InlineData("SignupUsername", "Pip", "SignupEmail", "ab", "SignupPassword", "secret", "enterValidEmailAddressMsg")]
    [InlineData("SignupUsername", "", "SignupEmail", "", "SignupPassword", "", "enterUsernameMsg")]
    [InlineData("SignupUsername", " Pi ", "SignupEmail", "a@b.c", "SignupPassword", "secret", "usernameLength3To20Msg")]
    [InlineData("SignupUsername", "Pip", "SignupEmail", "a@b", "SignupPassword", "secret", "emailLength5To50Msg")]
    [InlineData("SignupUsername", "Pip", "SignupEmail", "a@b.c", "SignupPassword", "     ", "passwordMinLength6Msg")]
    [InlineData("LoginEmail", "", "LoginPassword", "", null, null, "enterEmailAddressMsg")]
    [InlineData("LoginEmail", "pip", "LoginPassword", "", null, null, "enterPasswordMsg")]
    [InlineData("LoginEmail", "pip", "LoginPassword", "secret", null, null, "enterValidEmailAddressMsg")]
    public void InvalidInputShowsTheInvalidInputBoxAndSendsNothing(string field1, string value1, string field2, string value2, string? field3, string? value3, string key)
    {
        // The first field's prefix chooses both the panel and the button. Sign-in rows have two
        // fields and pass null for the third pair.
        var signUp = field1.StartsWith("Signup", StringComparison.Ordinal);
        if (signUp) _panels.ShowSignUpPanel();
        else _panels.ShowSignInPanel();
        _f.Step();
        Type(field1, value1);
        Type(field2, value2);
        if (field3 is not null) Type(field3, value3!);
        Press(signUp ? "Signup" : "Login");

        var box = Assert.IsType<ErrorPopupBox>(_f.OpenBox());
        Assert.Equal((Auth("invalidInputTitle"), Auth(key)), (box.Title, box.Description));
        Assert.Empty(_f.Account.Calls);
    }

    [Fact]
    public void ADisplayNameWithASpacePassesHereAndTheServersReportIsShownWhenRefused()
    {
        _panels.setDisplayNamePanel!.SetActive(true);
        _f.Step();
        Type("SignupDisplayName", "Rex 1813");
        // The press only opens a confirmation; the request appears in Calls after Apply, and the
        // button stays disabled until the reply.
        Press("SetDisplayName");
        Assert.Equal(Auth("confirmDisplayNameTitle"), _f.OpenBox()!.Title);
        _f.Press(BoxButtonType.Apply);
        Assert.Equal(["set name Rex 1813"], _f.Account.Calls);
        Assert.False(_panels.setDisplayNameButton!.Interactable);

        _f.Account.Fail!(Error(1210));
        _f.Step();
        Assert.Equal("server says no 1210", ErrorShown());
        Assert.True(_panels.setDisplayNameButton.Interactable);
    }

    [Fact]
    public void PasswordResetUsesTheSignInAddressAndAGuestConversionStillWantingANameOpensTheNamePanel()
    {
        _panels.ShowSignInPanel();
        _f.Step();
        // The outer spaces are deliberate: the recorded request must carry the trimmed address.
        Type("LoginEmail", " pip@example.org ");
        Press("ForgotPassword");
        _f.Press(BoxButtonType.Apply);
        Assert.Equal(["reset pip@example.org"], _f.Account.Calls);
        _f.Account.Succeed!();
        _f.Step();
        Assert.Contains("pip@example.org", _f.Banner());

        // Makes the player a guest without a recoverable login, so that signing up converts the
        // guest.
        _f.Account.SignIn(LoginType.Anonymous, "guest482913", recoverable: false);
        _panels.ShowSignUpPanel();
        _f.Step();
        Type("SignupUsername", "Pip");
        Type("SignupEmail", "pip@example.org");
        Type("SignupPassword", "secret");
        Press("Signup");
        // The reset request still sits at the front of Calls, so the newest entry is read from the
        // end.
        Assert.Equal("register pip@example.org secret Pip", _f.Account.Calls[^1]);
        // Set before Succeed, so the success handler already meets an account that can be
        // recovered.
        _f.Account.HasRecoverableLogin = true;
        _f.Account.Succeed!();
        _f.Step();

        Assert.True(_panels.setDisplayNamePanel!.ActiveSelf);
        Assert.False(_panels.signUpPanel!.ActiveSelf);
        Assert.Equal("", _panels.signupEmailInput!.Text);
    }

    [Fact]
    public void ALogoutElsewhereShowsTheMainPanelAndAFailedSignInShowsTheReport()
    {
        // Raised on the account with no panel pressed, so the event alone must bring up the main
        // panel and the banner.
        _f.Account.RaiseLogoutSuccess();
        _f.Step();
        Assert.True(_panels.mainLoginPanel!.ActiveSelf);
        Assert.Equal(Auth("loggedOutMsg"), _f.Banner());

        _f.Account.RaiseLoginFailure(1003);
        _f.Step();
        var box = Assert.IsType<ErrorPopupBox>(_f.OpenBox());
        Assert.Equal((Auth("loginErrorTitle"), "refused"), (box.Title, box.Description));
        Assert.False(_panels.continueWithAppleButton!.GameObject.ActiveSelf);
    }
}
