/*
 * Takes the sign-in panel through a player's whole path, from registering and naming to logging
 * out and failing to sign in, with real requests to a server inside the test process.
 * InitializeAsync builds the layers from the bottom up: game scope, screen fixture, server,
 * connection, service manager and finally the panel. Requests finish only while the test pumps
 * them, so after each submit Run drives the backend and the screen until the awaited state is
 * reached.
 */
using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.Backend;
using Flaglings.Game.Tests.Foundation;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;
using Quorv.UI;
using Quorv.UI.Accounts;
using static Flaglings.Game.Tests.Accounts.AccountScreenFixture;

namespace Flaglings.Game.Tests.Accounts;

/// <summary>The sign-in panel over the game's own facade and sign-in service, against the embedded server.</summary>
public sealed class AuthPanelEndToEndTests : IAsyncLifetime
{
    private EmbeddedGameScope _game = null!;
    private AccountScreenFixture _f = null!;
    /// <summary>
    /// Nullable because setup can fail before the server is opened, and the cleanup must still cope
    /// with that.
    /// </summary>
    private BackendServer? _server;
    private AuthPanelView _panel = null!;

    public async Task InitializeAsync()
    {
        // A hand-set clock keeps the server's and the game's time under the test's control.
        _game = new EmbeddedGameScope("flaglings-auth-panel-", new ManualClock { Now = new DateTimeOffset(2026, 12, 28, 12, 0, 0, TimeSpan.Zero) });
        _f = new AccountScreenFixture();
        // The screens' fixture starts from reset statics: the test's clock, timers and folder go back on.
        EngineClock.Utc = _game.Clock;
        // Must come after the fixture is made, whose reset would otherwise undo it.
        _game.Main.DriveBackendTimers(_game.Clock);
        PlatformPaths.UseUserDataFolder(_game.Data.FullName);
        _server = await BackendServer.OpenAsync(new BackendServerOptions
        {
            Store = _game.Store,
            Clock = _game.Clock,
            SessionLifetime = TimeSpan.FromDays(60),
        });
        // The transport is in place before the manager is initialized, so the game's requests have
        // somewhere to go from the start.
        _game.Connect(new InProcessTransport(EmbeddedGameScope.Answer(_server), "embedded", offload: true));
        GamePlayFabManager.Initialize(new PlayFabConfig { titleId = "F1A6", maxRetryAttempts = 0 });
        // Made without an account argument, unlike in the scripted tests, so the panel uses the
        // game's own facade.
        _panel = AuthPanelView.CreateHost();
        _f.Step();
    }

    public async Task DisposeAsync()
    {
        // The screen goes first, while the services it uses still stand. The server is closed
        // before the game scope, which owns the store and clock the server was given.
        _f.Dispose();
        BackendTimers.ResetStatics();
        DisplayNameCooldownState.Clear();
        if (_server is not null) await _server.DisposeAsync();
        _game.Dispose();
    }

    /// <summary>Pumps the backend's answers and the screen's frames until <paramref name="done"/> holds.</summary>
    private void Run(Func<bool> done) => _game.RunUntil(done, () => _f.Step(1));

    /// <summary>
    /// Typing adds to a field's content, so the field is emptied first. Doing that without
    /// notification keeps the panel from reacting to a change no player made.
    /// </summary>
    private void Fill(string field, string text)
    {
        _f.Ui.Find<TextField>(field).SetValueWithoutNotify("");
        _f.Type(field, text);
    }

    [Fact]
    public void ANewPlayerRegistersChoosesANameLogsOutAndAWrongPasswordIsRefusedWithItsText()
    {
        _panel.ShowRegisterPanel();
        _f.Step();
        Fill("tf-signup-username", "newplayer");
        Fill("tf-signup-email", "new@example.org");
        Fill("tf-signup-password", "secret-pass");
        _f.Click("btn-signup-submit");
        // The panel is busy from the submit until the answer has been handled, which makes this
        // the signal that it is safe to look at the result.
        Run(() => !_panel.IsBusy);

        Assert.True(GamePlayFabManager.IsLoggedIn);
        // Registering signs the player in but leaves the final name open, so the panel moves on to
        // the name step instead of closing.
        Assert.Equal(AuthViewState.DisplayName, _panel.State);
        Fill("tf-displayname", "Rex1813");
        _f.Click("btn-displayname-submit");
        // The name is sent only after this confirmation.
        _f.Press(BoxButtonType.Apply);
        Run(() => !_panel.IsBusy);
        Assert.Equal("Rex1813", GamePlayFabManager.UserDisplayName);
        Assert.False(_panel.IsVisible);

        // A recoverable account gets the ordinary question; the logout opens the hub again.
        _panel.OnLogoutClicked();
        _f.Press(BoxButtonType.Apply);
        // Waits for both: the service may report the logout before the panel has finished reacting
        // to it.
        Run(() => !GamePlayFabManager.IsLoggedIn && !_panel.IsBusy);
        Assert.Equal((true, AuthViewState.Hub), (_panel.IsVisible, _panel.State));

        _f.Click("btn-hub-signin");
        // The address is the one registered above, so the refusal is about the password and not
        // about an unknown account.
        Fill("tf-signin-email", "new@example.org");
        Fill("tf-signin-password", "wrong-pass");
        _f.Click("btn-signin-submit");
        Run(() => !_panel.IsBusy);
        Assert.Equal(Auth("invalidCredentialsMsg"), _f.Text("label-signin-error"));
        Assert.False(GamePlayFabManager.IsLoggedIn);
    }
}
