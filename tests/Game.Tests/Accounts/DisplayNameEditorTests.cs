/*
 * Takes the display-name dialog from opening to the server's answer, with the clock and the
 * culture pinned so that a cooldown date has one expected text. The cooldown, the engine clock and
 * the current culture are static, so the constructor sets up what it needs and Dispose puts it
 * back. Tests submit through the dne-submit button and play the server by invoking NameReply with
 * a response, then step before reading the dialog.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Quorv.PlayFab.Services;
using Flaglings.Game.Tests.Foundation;
using Quorv.UI.Accounts;
using static Flaglings.Game.Tests.Accounts.AccountScreenFixture;

namespace Flaglings.Game.Tests.Accounts;

/// <summary>The display-name dialog: its cooldown, its replies and its guards.</summary>
public sealed class DisplayNameEditorTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    private readonly AccountScreenFixture _f = new();
    private readonly DisplayNameEditorView _editor;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the machine's culture from
    /// before the switch to en-GB.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public DisplayNameEditorTests()
    {
        EngineClock.Utc = new ManualClock { Now = Now };
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
        _f.Account.SignIn(Quorv.PlayFab.Core.LoginType.Email, "Rex1813");
        _editor = DisplayNameEditorView.CreateHost(_f.Account);
        _f.Step();
    }

    public void Dispose()
    {
        DisplayNameCooldownState.Clear();
        EngineClock.Reset();
        CultureInfo.CurrentCulture = _culture;
        _f.Dispose();
    }

    private bool SubmitEnabled => _f.Ui.Find("dne-submit").EnabledSelf;

    [Fact]
    public void OpeningDuringTheCooldownShowsTheNextChangeInLocalTimeAndRefusesSubmit()
    {
        // The pinned noon of 4 January lies between these two times, so the cooldown is running
        // when the dialog opens.
        DisplayNameCooldownState.ApplyFromServer("2027-01-03T12:00:00Z", "2027-01-06T09:30:00Z");
        _editor.Show();
        _f.Step();

        // Converted with the machine's own time zone, so the expected text holds wherever the test
        // runs.
        var local = new DateTime(2027, 1, 6, 9, 30, 0, DateTimeKind.Utc).ToLocalTime().ToString("g", CultureInfo.GetCultureInfo("en-GB"));
        Assert.Equal(Auth("displayNameCooldownMsg").Replace("{0}", local), _f.Text("dne-error"));
        Assert.False(SubmitEnabled);
        Assert.Equal("Rex1813", _f.Ui.Find<TextField>("dne-field").Value);

        // Once the time has passed, the next opening allows a change.
        _editor.Hide();
        // One minute past the end of the cooldown at 09:30.
        EngineClock.Utc = new ManualClock { Now = new DateTimeOffset(2027, 1, 6, 9, 31, 0, TimeSpan.Zero) };
        _editor.Show();
        _f.Step();
        Assert.True(SubmitEnabled);
        Assert.False(_f.Shown("dne-error"));
    }

    [Fact]
    public void TheUnchangedNameClosesWithoutARequestAndSpacesAroundANameAreDropped()
    {
        _editor.Show();
        _f.Step();
        // The field opens filled with the current name, Rex1813, so submitting at once sends
        // nothing and closes the dialog.
        _f.Click("dne-submit");
        Assert.False(_editor.IsVisible);
        Assert.Empty(_f.Account.Calls);

        _editor.Show();
        // Empties the prefilled name, so that the request can hold nothing but the typed text.
        _f.Ui.Find<TextField>("dne-field").Value = "";
        _f.Type("dne-field", "  Pip2026 ");
        _f.Click("dne-submit");
        Assert.Equal(["change name Pip2026"], _f.Account.Calls);
        Assert.True(_editor.IsBusy);

        // While the request runs, a click on the backdrop does not close the dialog.
        ClickBackdrop();
        Assert.True(_editor.IsVisible);
        _f.Account.NameReply!(new ChangeDisplayNameResponse { success = true });
        _f.Step();
        Assert.False(_editor.IsVisible);
        Assert.Equal(Auth("displayNameSetSuccessMsg"), _f.Banner());
    }

    /// <summary>
    /// The message has three sources: a cooldown shows the date of the next change, an empty key
    /// falls back to the general failure text, and another key is looked up as it stands, even an
    /// unknown one.
    /// </summary>
    [Theory]
    [InlineData("cooldown", "displayNameCooldownMsg", true)]
    [InlineData("profanity", "displayNameNoProfanityMsg", false)]
    [InlineData("auth_service_unavailable", "", false)]
    [InlineData("odd", "keyNobodyWrote", false)]
    public void ARefusalKeepsTheTypedNameAndSaysWhy(string error, string errorKey, bool cooldown)
    {
        _editor.Show();
        _f.Ui.Find<TextField>("dne-field").Value = "Pip2026";
        _f.Click("dne-submit");
        // Applied before the reply, so the new end date is in place when the dialog handles the
        // refusal.
        if (cooldown) DisplayNameCooldownState.ApplyFromServer("2027-01-04T12:00:00Z", "2027-01-11T12:00:00Z");
        _f.Account.NameReply!(new ChangeDisplayNameResponse { success = false, error = error, errorKey = errorKey });
        _f.Step();

        var expected = cooldown ? DisplayNameEditorView.CooldownText(new DateTime(2027, 1, 11, 12, 0, 0, DateTimeKind.Utc))
            : errorKey.Length == 0 ? Auth("displayNameSetFailedMsg")
            : Auth(errorKey);
        Assert.Equal(expected, _f.Text("dne-error"));
        // A cooldown blocks another try, while the other refusals leave submit enabled for a
        // corrected name.
        Assert.Equal(!cooldown, SubmitEnabled);
        Assert.True(_editor.IsVisible);
        Assert.Equal("Pip2026", _f.Ui.Find<TextField>("dne-field").Value);
    }

    private void ClickBackdrop()
    {
        // The point must fall outside the dialog's own box; a layout that reached (20, 20) would
        // turn this into a click on the dialog.
        _f.Ui.Click(new System.Numerics.Vector2(20, 20));
        _f.Step();
    }

    [Fact]
    public void AnInvalidNameNeverReachesTheServerAndTheBackdropCloses()
    {
        _editor.Show();
        // Differs from the accepted Pip2026 by the inner space alone, so the space causes the
        // refusal, although the message speaks of length.
        _f.Ui.Find<TextField>("dne-field").Value = "Pip 2026";
        _f.Click("dne-submit");
        Assert.Equal(Auth("displayNameLength3To25Msg"), _f.Text("dne-error"));
        Assert.Empty(_f.Account.Calls);

        ClickBackdrop();
        Assert.False(_editor.IsVisible);
        Assert.Equal("", _f.Ui.Find<TextField>("dne-field").Value);
    }
}
