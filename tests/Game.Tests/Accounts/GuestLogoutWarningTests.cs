/*
 * Checks which question a player meets on logging out: a modal warning for a guest whose account
 * cannot be recovered, the ordinary confirmation box otherwise. Tests go through the panel's
 * OnLogoutClicked or straight to GuestLogoutWarningPolicy.TryShow, whose result tells whether the
 * warning was taken on. The modal service works through a queue, so Settle has to run after each
 * show or press before its state is read.
 */
using Flaglings.Game.Tests.UI;
using Quorv.PlayFab.Core;
using Quorv.UI;
using Quorv.UI.Accounts;
using static Flaglings.Game.Tests.Accounts.AccountScreenFixture;

namespace Flaglings.Game.Tests.Accounts;

/// <summary>The warning before an unrecoverable guest logs out, and the ordinary question for everyone else.</summary>
public sealed class GuestLogoutWarningTests : IDisposable
{
    private readonly AccountScreenFixture _f = new();
    private readonly AuthPanelView _panel;

    public GuestLogoutWarningTests()
    {
        _panel = AuthPanelView.CreateHost(_f.Account);
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    private void Settle() => _f.Modal.Settle();

    [Theory]
    [InlineData("modal-primary-button", "", true)]        // link an account: the panel opens on its hub
    [InlineData("modal-secondary-button", "logout followed", false)]
    [InlineData("modal-tertiary-button", "", false)]      // cancel logs nothing out
    public void AnUnrecoverableGuestIsWarnedAndEachChoiceDoesItsOneThing(string button, string calls, bool panelOpens)
    {
        _f.Account.SignIn(LoginType.Anonymous, "guest482913", recoverable: false);
        // The callback writes into the same list as the account's requests, so "logout followed"
        // proves both that it ran and that it came after the logout.
        _panel.OnLogoutClicked(() => _f.Account.Calls.Add("followed"));
        Settle();

        Assert.IsType<GuestLogoutWarningModalContent>(_f.Modal.Modal.CurrentContent);
        Assert.Equal(Auth("guestLogoutWarningMsg"), _f.Text(GuestLogoutWarningModalContent.TextName));
        Assert.Null(_f.OpenBox());
        // Clicking beside the warning must not dismiss it: the guest has to pick one of the three
        // buttons.
        _f.Click("modal-backdrop");
        Settle();
        Assert.True(_f.Modal.Modal.IsShowing);

        _f.Click(button);
        Settle();
        Assert.False(_f.Modal.Modal.IsShowing);
        // Joining the calls lets one string state both their order and, when empty, that nothing
        // was requested.
        Assert.Equal(calls, string.Join(" ", _f.Account.Calls));
        Assert.Equal(panelOpens, _panel.IsVisible && _panel.State == AuthViewState.Hub);
    }

    [Theory]
    [InlineData(true, LoginType.Anonymous, true)]   // a guest with an e-mail linked can come back
    [InlineData(true, LoginType.Email, true)]
    [InlineData(false, LoginType.None, false)]      // signed out
    public void AnyoneElseGetsTheOrdinaryQuestion(bool signedIn, LoginType type, bool recoverable)
    {
        // The signed-out row skips this, so its type and recoverable values play no part.
        if (signedIn) _f.Account.SignIn(type, "Rex1813", recoverable);
        _panel.OnLogoutClicked();
        Settle();

        Assert.False(_f.Modal.Modal.IsShowing);
        Assert.Equal(Auth("confirmLogoutTitle"), _f.OpenBox()!.Title);
        _f.Press(BoxButtonType.Apply);
        Assert.Equal(["logout"], _f.Account.Calls);
        // The logout request has not been answered yet, so the panel is still waiting.
        Assert.True(_panel.IsBusy);
    }

    [Fact]
    public void TwoPressesBehindAnotherDialogQueueTwoWarningsAndWithoutTheDialogServiceTheQuestionRuns()
    {
        _f.Account.SignIn(LoginType.Anonymous, "guest482913", recoverable: false);
        // Occupies the modal first, so both warnings have to queue; TryShow returns true for them
        // although neither is visible yet.
        _f.Modal.Modal.Show(new RecordingContent("busy"));
        Assert.True(GuestLogoutWarningPolicy.TryShow(_f.Account, null, null));
        Assert.True(GuestLogoutWarningPolicy.TryShow(_f.Account, null, null));
        var shown = new List<string>();
        // Each round settles, notes the content on show and closes it with the primary button,
        // which brings up the next in the queue: the busy dialog, then two warnings.
        for (var i = 0; i < 3; i++)
        {
            Settle();
            shown.Add(_f.Modal.Modal.CurrentContent!.GetType().Name);
            _f.Modal.Modal.PressPrimary();
        }
        Settle();
        Assert.Equal([nameof(RecordingContent), nameof(GuestLogoutWarningModalContent), nameof(GuestLogoutWarningModalContent)], shown);
        Assert.False(_f.Modal.Modal.IsShowing);

        // With the modal's object gone, TryShow returns false, which leaves the caller to ask the
        // ordinary question.
        Flaglings.Engine.GameObject.Destroy(_f.Modal.Modal.GameObject);
        _f.Step();
        Assert.False(GuestLogoutWarningPolicy.TryShow(_f.Account, null, null));
    }
}
