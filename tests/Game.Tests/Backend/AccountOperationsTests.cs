/*
 * Drives the account service through the same client and transport path the game uses, with an
 * embedded backend answering. InitializeAsync opens that backend over the game scope's store and
 * clock and connects it through an in-process transport that asks _intercept before the server. A
 * test takes a signed-out service from NewDevice, starts an operation, and pumps the main thread
 * with Run until its callback has fired. Preferences, the service manager, the event bus and the
 * cooldown state are static, so several devices in one test share them, and DisposeAsync resets
 * the static services between tests.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Foundation;
using Quorv.Core;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// The sign-ins, the guest upgrade, the recovery mail, the display name, the logout and the deletion as the
/// player starts them, against the embedded server. Outcomes arrive on a main thread the test pumps.
/// </summary>
public sealed class AccountOperationsTests : IAsyncLifetime
{
    /// <summary>
    /// The fixed start instant makes the cooldown dates exact: seven days after it is 2027-01-04
    /// 12:00 UTC.
    /// </summary>
    private readonly EmbeddedGameScope _game = new("flaglings-accounts-", new ManualClock { Now = new DateTimeOffset(2026, 12, 28, 12, 0, 0, TimeSpan.Zero) });
    private readonly Mails _mails = new();
    private BackendServer? _server;

    /// <summary>Answers a call in place of the server when it returns a reply; the server answers otherwise.</summary>
    private Func<string, string, (int, string)?>? _intercept;

    /// <summary>
    /// The transport has to be connected before a test signs in, because each request goes through
    /// the connection that Connect installs here.
    /// </summary>
    public async Task InitializeAsync()
    {
        // The server reads the game's own clock, so advancing it moves the server's cooldown and
        // the client's together. The 60-day session outlasts the seven days the cooldown test
        // moves through, so that test does not meet an expired session.
        _server = await BackendServer.OpenAsync(new BackendServerOptions
        {
            Store = _game.Store,
            Clock = _game.Clock,
            SessionLifetime = TimeSpan.FromDays(60),
            MailRelay = _mails,
        });
        // Both fields are read at the time of each call, so a test can install, change or clear
        // _intercept while the transport stays connected. A null from the interceptor means the
        // call goes on to the real server.
        var transport = new InProcessTransport(async (operation, ticket, body, ct) =>
        {
            if (_intercept?.Invoke(operation, body) is { } scripted) return scripted;
            // The server takes the operation's path without its first character, hence the [1..].
            var reply = await _server.HandleAsync(new BackendCall(BackendOperations.PathOf(operation)[1..], ticket, body), ct);
            return (reply.HttpStatus, reply.Body);
        }, "embedded", offload: true);
        _game.Connect(transport);
        // With no retry attempts, a scripted 503 reaches the caller as the final answer. A timed
        // retry would wait for a clock that most of these tests leave standing still.
        PlayFabServiceManager.Initialize(new PlayFabConfig { titleId = "F1A6", maxRetryAttempts = 0 });
        PlayFabServiceManager.RegisterService(new PlayFabAccountService());
    }

    public async Task DisposeAsync()
    {
        // The static services and the connection go first, so nothing on the client side still
        // points at the server when it is disposed. The game scope goes last because the server
        // works on its store.
        PlayFabServiceManager.ResetStatics();
        PlayFabEventBus.ResetStatics();
        GamePlayFabManager.ResetStatics();
        BackendTimers.ResetStatics();
        BackendConnection.Use(null, "");
        CriticalError.ResetStatics();
        DisplayNameCooldownState.Clear();
        if (_server is not null) await _server.DisposeAsync();
        _game.Dispose();
    }

    private sealed class Mails : IMailRelay
    {
        /// <summary>
        /// The server sends from a pool thread while the test reads the count on the pumping
        /// thread, so the queue has to be a concurrent one.
        /// </summary>
        public readonly ConcurrentQueue<string> To = new();

        public Task SendAsync(string to, string subject, string body, CancellationToken ct)
        {
            To.Enqueue(to);
            return Task.CompletedTask;
        }
    }

    /// <summary>One machine: its device id, and whether a deletion asked it to forget its guest identity.</summary>
    private sealed class Device(string id) : IAnonymousIdentityProvider
    {
        /// <summary>
        /// A counter rather than a flag, so the deletion test can tell one call from two. Nothing
        /// is really cleared, so the ids below stay the same after a deletion and can still be
        /// looked up.
        /// </summary>
        public int Cleared;
        public string Id => id;
        public AnonymousLoginIdentity GetIdentity() => new(AnonymousLoginProvider.AndroidDeviceId, id);
        /// <summary>
        /// Derived from the device id: "device_ab" gives "explicit_device_ab". Two Device objects
        /// with the same id therefore present the same guest to the server.
        /// </summary>
        public AnonymousLoginIdentity GetExplicitGuestIdentity() => new(AnonymousLoginProvider.CustomId, "explicit_" + id);
        /// <summary>
        /// Rotation hands back the same identity, so a test knows which id the explicit guest used
        /// without tracking changes.
        /// </summary>
        public AnonymousLoginIdentity RotateExplicitGuestIdentity() => GetExplicitGuestIdentity();
        public void ClearLocalIdentity() => Cleared++;
    }

    /// <summary>Pumps the main thread until <paramref name="done"/> holds; the server works on the pool meanwhile.</summary>
    // Timers fire when the test's clock reaches them; the clock moves only when a test moves it.
    private void Run(Func<bool> done) => _game.RunUntil(done);

    /// <summary>
    /// Registers the new service as the current one but leaves Preferences alone, so stored records
    /// carry over from the previous device. Without an id a random one is made and the server sees
    /// an unknown machine; passing an earlier id plays a restart on the same machine. The handlers
    /// are attached here first, so an entry is already in Heard when a handler added later by the
    /// test runs.
    /// </summary>
    private (PlayFabAuthService Auth, List<string> Heard, Device Device) NewDevice(string? deviceId = null)
    {
        var device = new Device(deviceId ?? "device_" + Guid.NewGuid().ToString("N"));
        var auth = new PlayFabAuthService(new PlayFabAuthApi(), device);
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(auth);
        var heard = new List<string>();
        auth.OnLoginSuccess += () => heard.Add("login " + auth.CurrentLoginType);
        auth.OnLoginFailure += e => heard.Add("failure " + e.Error);
        auth.OnLogoutSuccess += () => heard.Add("logout");
        return (auth, heard, device);
    }

    /// <summary>Runs one operation to its answer: "ok", or the error's code and message.</summary>
    private string Answer(Action<Action, Action<PlayFabError>> operation)
    {
        string? answer = null;
        // Works for a callback that fires inside the call as well as for one that arrives later,
        // since Run checks the answer, not the moment. A failure reads like "1210 cooldown": the
        // code, a space, then the message.
        operation(() => answer = "ok", e => answer = $"{e.Error} {e.ErrorMessage}");
        Run(() => answer is not null);
        return answer!;
    }

    private string Register(PlayFabAuthService auth, string email, string password, string username) =>
        Answer((ok, failed) => auth.RegisterWithEmail(email, password, username, false, ok, failed));

    private string Login(PlayFabAuthService auth, string email, string password) =>
        Answer((ok, failed) => auth.LoginWithEmail(email, password, false, ok, failed));

    /// <summary>Signs in as the device's guest and waits for the whole completion, the generated name's save included.</summary>
    private void SignInAsGuest(PlayFabAuthService auth, bool explicitGuest = false)
    {
        var done = false;
        // Only success sets the flag, so use this helper only where the sign-in is expected to
        // work; a failed one leaves done false.
        auth.OnLoginSuccess += () => done = true;
        // After a logout AutoLogin is suppressed, so a test that signs in again on the same device
        // has to take the explicit guest route.
        if (explicitGuest) auth.ContinueAsGuest();
        else auth.AutoLogin();
        Run(() => done);
    }

    public static TheoryData<string, string, string, string, int> Refusals => new()
    {
        // operation, e-mail, password, user name, code
        { "register", "not-an-address", "secret-pass", "newplayer", 1005 },
        { "register", "new@example.org", "short", "newplayer", 1008 },
        { "register", "new@example.org", "secret-pass", "x", 1000 },
        { "register", "TAKEN@example.org", "secret-pass", "newplayer", 1006 },
        { "register", "new@example.org", "secret-pass", "TakenName", 1009 },
        { "login", "taken@example.org", "wrong-pass", "", 1003 },
        { "login", "nobody@example.org", "secret-pass", "", 1003 },
        { "login", "nonsense", "secret-pass", "", 1005 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RegistrationAndSignInErrorsReachTheCallerWithTheServersCodes(string operation, string email, string password, string username, int code)
    {
        // A first service creates the account the rows collide with and signs out; the request
        // under test then comes from a second service with an empty event list.
        var (setup, _, _) = NewDevice();
        Assert.Equal("ok", Register(setup, "taken@example.org", "secret-pass", "takenname"));
        setup.Logout();
        var (auth, heard, _) = NewDevice();
        // Drops whatever the setup queued, so the report check at the end sees the tested request
        // alone.
        CriticalError.ResetStatics();

        var answer = operation == "register" ? Register(auth, email, password, username) : Login(auth, email, password);

        // The space after the code stops a longer number with the same beginning from matching.
        // The message text is left open.
        Assert.StartsWith(code + " ", answer, StringComparison.Ordinal);
        Assert.False(auth.IsLoggedIn || auth.IsLoginInProgress);
        // Only a failed sign-in is announced and reported; a refused registration answers its caller alone.
        Assert.Equal(operation == "login" ? ["failure " + code] : [], heard);
        Assert.Equal(operation == "login" ? ["Email login failed"] : [], CriticalError.QueuedReports.Select(r => r.message));
    }

    [Fact]
    public void ARegisteredPlayerSignsInOnAnotherDeviceToTheSameAccountAndCanAskForAResetMail()
    {
        // The first service registers and so is signed in at once, with one announcement. That it
        // counts as recoverable is what makes the next registration refused.
        var (first, heard, _) = NewDevice();
        Assert.Equal("ok", Register(first, "traveller@example.org", "secret-pass", "traveller"));
        Assert.Equal(["login Email"], heard);
        Assert.True(first.HasRecoverableLogin && first.IsProviderLinked(LoginType.Email));
        var id = first.PlayFabId;

        // Registering again while signed in to a recoverable account is refused as busy.
        Assert.Equal("2 Authentication already in progress", Register(first, "other@example.org", "secret-pass", "other"));

        // This device has a random id the server has not seen, so only the e-mail can lead it to
        // the account. The address is typed in another case than at registration and still has to
        // match.
        var (second, _, _) = NewDevice();
        Assert.Equal("ok", Login(second, "Traveller@Example.org", "secret-pass"));
        Assert.Equal((id, LoginType.Email), (second.PlayFabId, second.CurrentLoginType));
        Assert.Equal((int)LoginType.Email, Preferences.GetInt(PlayFabAuthService.LoginTypeKey));

        Assert.Equal("ok", Answer((ok, failed) => second.SendPasswordResetEmail("traveller@example.org", ok, failed)));
        // The answer to the caller and the call to the relay are separate events, so the test
        // waits for the mail as well instead of reading the queue straight away.
        Run(() => _mails.To.Count == 1);
        Assert.StartsWith("1005 ", Answer((ok, failed) => second.SendPasswordResetEmail("broken", ok, failed)), StringComparison.Ordinal);
    }

    [Fact]
    public void AGuestUpgradedWithAnEmailKeepsItsAccountAndProgressAndSignsInToItAnywhere()
    {
        var (auth, heard, _) = NewDevice();
        SignInAsGuest(auth);
        var guestId = auth.PlayFabId;
        // The version counts changes of the signed-in state. Keeping it lets the test prove later
        // that the upgrade did not start a new session.
        var version = auth.AuthStateVersion;
        var saved = false;
        // Progress is written before the upgrade as a fixed piece of JSON, so that reading the
        // same text back on another device proves the data belongs to the account.
        BackendConnection.Client!.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["flaglingsData"] = "{\"owned\":[7]}" } }, _ => saved = true, null);
        Run(() => saved);
        // Removes the guest sign-in's own entry; otherwise the later check that the upgrade
        // announces nothing could not pass.
        heard.Clear();

        Assert.Equal("ok", Register(auth, "guest@example.org", "secret-pass", "guestplayer"));

        // The e-mail is attached to the running guest session: same account id, same version, and
        // a current type that stays Anonymous. A plain registration would have reported Email
        // here, as the test above shows.
        Assert.Equal((guestId, LoginType.Anonymous, version), (auth.PlayFabId, auth.CurrentLoginType, auth.AuthStateVersion));
        Assert.True(auth.HasRecoverableLogin && auth.IsProviderLinked(LoginType.Email));
        Assert.Empty(heard);
        Assert.Equal((int)LoginType.Anonymous, Preferences.GetInt(PlayFabAuthService.LoginTypeKey));

        // A fresh random device id rules out the device identity as the way in, so reaching
        // guestId has to come from the e-mail alone.
        var (other, _, _) = NewDevice();
        Assert.Equal("ok", Login(other, "guest@example.org", "secret-pass"));
        Assert.Equal(guestId, other.PlayFabId);
        string? value = null;
        // The shared client now acts for the second device's session, so this reads the cloud data
        // as that device sees it.
        BackendConnection.Client!.GetUserData(new GetUserDataRequest { Keys = ["flaglingsData"] }, r => value = r.Data!["flaglingsData"].Value, null);
        Run(() => value is not null);
        Assert.Equal("{\"owned\":[7]}", value);
    }

    [Fact]
    public void ProvidersWithoutAClientHereFailThroughTheirFailurePaths()
    {
        // Sign-in and linking are checked one after the other because they differ in what they
        // announce: a refused sign-in with a ticket or token raises OnLoginFailure, a refused link
        // does not.
        var (auth, heard, _) = NewDevice();
        string? facebook = null;
        auth.TryFacebookLogin(_ => facebook = "ok", message => facebook = message);
        Run(() => facebook is not null);
        // This answer comes as a bare message without a code, and it is missing from the list of
        // announced failures further down.
        Assert.Equal(FacebookLoginClient.NotAvailableMessage, facebook);

        // A token or a ticket from elsewhere reaches the server, which has no such provider configured.
        Assert.StartsWith("1038 ", Answer((ok, failed) => auth.LoginWithSteamTicket("0a0b0c", (_, _) => ok(), failed)), StringComparison.Ordinal);
        // Whitespace counts as no ticket: two spaces get 1071, while a filled ticket gets the
        // server's 1038.
        Assert.Equal("1071 Steam ticket is null or empty", Answer((ok, failed) => auth.LoginWithSteamTicket("  ", (_, _) => ok(), failed)));
        Assert.StartsWith("1038 ", Answer((ok, failed) => auth.LoginWithFacebook("token", false, (_, _) => ok(), failed)), StringComparison.Ordinal);
        Assert.Equal(["failure 1038", "failure 1071", "failure 1038"], heard);
        Assert.False(auth.IsLoggedIn || auth.IsLoginInProgress);

        // Linking needs a session, so a guest signs in first. The cleared list then shows that
        // neither link failure is announced as a failed login.
        SignInAsGuest(auth);
        heard.Clear();
        Assert.StartsWith("1038 ", Answer((ok, failed) => auth.LinkFacebookAccount("token", ok, failed)), StringComparison.Ordinal);
        Assert.Equal("1071 Facebook access token is required for linking", Answer((ok, failed) => auth.LinkFacebookAccount("", ok, failed)));
        Assert.Empty(heard);
        Assert.False(auth.IsProviderLinked(LoginType.Facebook) || auth.IsLoginInProgress);
    }

    /// <summary>
    /// The login type has to stay first, because StoreDeviceRecords skips the first entry. The
    /// order also fixes the text that Remaining returns, which the logout test compares as a whole.
    /// </summary>
    private static readonly string[] DeviceRecords =
    [
        PlayFabAuthService.LoginTypeKey, DefaultAnonymousIdentityProvider.GuestCustomIdKey, DefaultAnonymousIdentityProvider.ExplicitGuestCustomIdKey,
        DeviceManager.LastPlayFabIdKey, DeviceManager.LastRecoverablePlayFabIdKey, "LastDeviceId", "PlayFab_SessionTicket", "PlayFab_EntityToken",
        PlayFabAuthService.AppleUserIdKey,
    ];

    private static void StoreDeviceRecords()
    {
        // The first key is left out because the sign-in itself stores it, as an integer; a string
        // "x" would overwrite that value.
        foreach (var key in DeviceRecords.Skip(1)) Preferences.SetString(key, "x");
        // Old credentials are planted next to the records so that a test can see them go: a logout
        // removes these two and keeps the rest.
        Preferences.SetString(PlayFabAuthService.LegacyEmailKey, "old@example.org");
        Preferences.SetString(PlayFabAuthService.LegacyPasswordKey, "old-pass");
    }

    /// <summary>
    /// Gives the keys still stored, joined by commas in a fixed order: the device records, the two
    /// old credentials, then the mark that suppresses the automatic sign-in. With none left it
    /// returns an empty string.
    /// </summary>
    private static string Remaining() =>
        string.Join(",", DeviceRecords.Concat([PlayFabAuthService.LegacyEmailKey, PlayFabAuthService.LegacyPasswordKey, PlayFabAuthService.AutoLoginSuppressedKey]).Where(Preferences.HasKey));

    [Fact]
    public void ALogoutKeepsTheDeviceRecordsAndADeletionRemovesThemWithTheAccount()
    {
        // Follows one device through a logout, a restart, an explicit guest sign-in and a
        // deletion. The steps build on each other: the mark left by the logout is what the restart
        // has to respect.
        var (auth, heard, device) = NewDevice();
        SignInAsGuest(auth);
        StoreDeviceRecords();
        var version = auth.AuthStateVersion;
        heard.Clear();

        auth.Logout();

        Assert.Equal(["logout"], heard);
        // A logout moves the version on by exactly one.
        Assert.Equal((false, null, LoginType.None, version + 1), (auth.IsLoggedIn, auth.PlayFabId, auth.CurrentLoginType, auth.AuthStateVersion));
        // Each device record is still there and the suppression mark has been added, while the two
        // old credentials are missing from the expected text.
        Assert.Equal(string.Join(",", DeviceRecords.Append(PlayFabAuthService.AutoLoginSuppressedKey)), Remaining());
        Assert.Equal(1, Preferences.GetInt(PlayFabAuthService.AutoLoginSuppressedKey));
        Assert.True(auth.IsAutoLoginSuppressedForSession);

        // A logout while signed out still marks the device and announces it.
        auth.Logout();
        Assert.Equal(["logout", "logout"], heard);

        // After a restart the automatic sign-in leaves the device signed out until the player signs in.
        (auth, heard, device) = NewDevice(device.Id);
        auth.AutoLogin();
        // There is no event to wait for when nothing should happen, so the queue is pumped a fixed
        // number of times before the checks.
        for (var i = 0; i < 50; i++) _game.Main.RunPosted();
        Assert.False(auth.IsLoggedIn || auth.IsLoginInProgress);
        Assert.Empty(heard);

        // Choosing to play as a guest gets past the suppression that stopped AutoLogin just above.
        SignInAsGuest(auth, explicitGuest: true);
        var doomed = auth.PlayFabId!;
        // Plants the records again, the old credentials included, since the logout removed those.
        StoreDeviceRecords();
        version = auth.AuthStateVersion;
        heard.Clear();

        string? receipt = null;
        auth.DeleteAccount(r => receipt = r, e => receipt = "failed " + e.ErrorMessage);
        // The busy flag is up as soon as DeleteAccount returns, before any answer has been pumped.
        Assert.True(auth.IsLoginInProgress);
        Run(() => receipt is not null);

        Assert.Matches("^[0-9A-F]{32}$", receipt);
        Assert.Equal(["logout"], heard);
        // A deletion moves the version on by two where a plain logout moves it by one, so code
        // comparing versions should test for a change and not for a step of one.
        Assert.Equal((false, null, false, version + 2), (auth.IsLoggedIn, auth.PlayFabId, auth.IsLoginInProgress, auth.AuthStateVersion));
        Assert.False(auth.IsProviderLinked(LoginType.Anonymous));
        // The stored suppression mark goes too, unlike after a logout. The suppression checked two
        // lines below is therefore held in memory and covers this run of the game alone.
        Assert.Equal("", Remaining());
        Assert.Equal(1, device.Cleared);
        Assert.True(auth.IsAutoLoginSuppressedForSession);

        // The server no longer knows the explicit guest id that reached the deleted account.
        string? lookup = null;
        // With CreateAccount false this is a pure lookup and cannot make the account it asks
        // about. The variable takes either an account id or an error code, and 1001 means that no
        // account was found.
        BackendConnection.Client!.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = device.GetExplicitGuestIdentity().Id, CreateAccount = false },
            r => lookup = r.PlayFabId, e => lookup = e.Error.ToString());
        Run(() => lookup is not null);
        Assert.Equal("1001", lookup);
        Assert.NotEqual(doomed, lookup);
    }

    /// <summary>
    /// A script's failure still travels with HTTP status 200; the error sits inside the body. The
    /// client therefore has to look at the Error and FunctionResult fields and cannot go by the
    /// status.
    /// </summary>
    private static (int, string) FunctionReply(object? result, object? error = null) =>
        (200, Wire.Success(new Dictionary<string, object?> { ["FunctionName"] = "x", ["FunctionResult"] = result, ["Error"] = error }));

    /// <summary>
    /// The word "server" matches no scripted arm, so the call goes through to the real backend and
    /// succeeds there. Where both ways fail, the caller gets the fallback's error: in the "no
    /// result" row the text "Boom - script failed" comes from the second answer.
    /// </summary>
    public static TheoryData<string, string, string> FallbackCases => new()
    {
        // how the primary answers, how the fallback answers, the outcome
        { "no receipt", "server", "deleted" },
        { "function error", "server", "deleted" },
        { "refused", "server", "deleted" },
        { "unreadable", "server", "deleted" },
        { "no result", "script error", "1210 CloudScript error: Boom - script failed" },
        { "no receipt", "no receipt", "1210 Invalid response from account deletion service" },
        { "no receipt", "unreadable", "1210 Invalid response from account deletion service" },
        { "transport", "transport", "2 cable pulled" },
    };

    [Theory]
    [MemberData(nameof(FallbackCases))]
    public void ADeletionFallsBackToTheOlderScriptAndStaysBusyUntilItAnswers(string primary, string fallback, string outcome)
    {
        var (auth, heard, _) = NewDevice();
        SignInAsGuest(auth);
        StoreDeviceRecords();
        heard.Clear();
        var busyDuringFallback = new List<string>();
        // Runs for each request on its way to the server. Returning null for the operations it
        // does not script keeps sign-ins and saves on the real backend.
        _intercept = (operation, body) =>
        {
            // ExecuteFunction carries other functions as well, so the body has to name the
            // deletion before the call is answered here.
            if (operation == BackendOperations.ExecuteFunction && body.Contains(PlayFabAuthService.DeleteMasterAccountFunction, StringComparison.Ordinal))
                return primary switch
                {
                    "no receipt" => FunctionReply(new { success = true, playfabResponse = "{\"code\":200,\"data\":{\"JobReceiptId\":\"\"}}" }),
                    "function error" => FunctionReply(null, new { Error = "Boom", Message = "failed" }),
                    "refused" => FunctionReply(new { success = false, error = "nope" }),
                    "unreadable" => FunctionReply("not json"),
                    "no result" => FunctionReply(null),
                    _ => (503, Wire.Failure(503, "ServiceUnavailable", 2, "ConnectionError", "cable pulled")),
                };
            if (operation != BackendOperations.ExecuteCloudScript) return null;
            // The interceptor runs on the server's side of the call, so the question is posted to
            // the main thread, where the service is used. It is queued before the fallback's reply
            // is returned, which places it while the first deletion is still waiting. The list is
            // then touched by the main thread alone.
            _game.Main.Post(_ =>
            {
                // Asked while the older script runs: the first deletion still holds the busy flag.
                busyDuringFallback.Add(auth.IsLoginInProgress + " " + Answer((ok, failed) => auth.DeleteAccount(_ => ok(), failed)));
            }, null);
            return fallback switch
            {
                "script error" => FunctionReply(null, new { Error = "Boom", Message = "script failed" }),
                "no receipt" => FunctionReply(new { Success = false, ErrorMessage = "nope" }),
                "unreadable" => FunctionReply("[1,2"),
                "transport" => (503, Wire.Failure(503, "ServiceUnavailable", 2, "ConnectionError", "cable pulled")),
                _ => null,
            };
        };

        string? answer = null;
        auth.DeleteAccount(r => answer = "deleted", e => answer = $"{e.Error} {e.ErrorMessage}");
        // Waits for both the deletion's outcome and the question posted in between, as the checks
        // below need the two of them.
        Run(() => answer is not null && busyDuringFallback.Count == 1);

        Assert.Equal(outcome, answer);
        // "True" is the busy flag at the time of asking; the rest is the answer the second
        // deletion got.
        Assert.Equal("True 2 Authentication already in progress", busyDuringFallback.Single());
        Assert.False(auth.IsLoginInProgress);
        if (outcome == "deleted")
        {
            // The fallback's success has to clean up as fully as the primary's: signed out, no
            // record left and a single logout announced.
            Assert.Equal((false, "", "logout"), (auth.IsLoggedIn, Remaining(), string.Join(",", heard)));
            return;
        }

        // Both failed: still signed in, every record in place, and the next operation may start.
        Assert.True(auth.IsLoggedIn);
        Assert.Empty(heard);
        Assert.Contains(PlayFabAuthService.LoginTypeKey, Remaining(), StringComparison.Ordinal);
        // With the interceptor gone the repeated deletion reaches the real server. It can start
        // only if the double failure has released the busy flag.
        _intercept = null;
        Assert.Equal("ok", Answer((ok, failed) => auth.DeleteAccount(_ => ok(), failed)));
    }

    [Fact]
    public void DeletionAndDisplayNamesNeedASession()
    {
        var (auth, _, _) = NewDevice();
        Assert.Equal("1074 Not logged in - cannot delete account", Answer((ok, failed) => auth.DeleteAccount(_ => ok(), failed)));
        ChangeDisplayNameResponse? reply = null;
        auth.ChangeDisplayName("Rex", r => reply = r);
        // There is no Run before this check, so without a session ChangeDisplayName has to answer
        // before it returns.
        Assert.Equal((false, "not_authenticated", "displayNameSetFailedMsg"), (reply!.success, reply.error, reply.errorKey));
    }

    /// <summary>
    /// In the last column "guest" stands for the name generated at sign-in, which differs from
    /// account to account. "True " ends in a space because the success flag and an absent error are
    /// joined by one.
    /// </summary>
    public static TheoryData<string, string, string> Names => new()
    {
        // requested, the reply's success and error, the name in force after it
        { "ab", "False invalid_format", "guest" },
        { "Rex The Great", "False invalid_format", "guest" },
        { "SupportTeam", "False profanity", "guest" },
        { "", "False empty", "guest" },
        { "Rex1812", "True ", "Rex1812" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void DisplayNamesFollowTheServersRules(string requested, string reply, string nameAfter)
    {
        var (auth, _, _) = NewDevice();
        SignInAsGuest(auth);
        // Kept before the request, so a refused name can be checked against the exact name that
        // was in force.
        var generated = auth.UserDisplayName!;
        ChangeDisplayNameResponse? answer = null;
        auth.ChangeDisplayName(requested, r => answer = r);
        Run(() => answer is not null);

        Assert.Equal(reply, $"{answer!.success} {answer.error}");
        Assert.Equal(nameAfter == "guest" ? generated : nameAfter, auth.UserDisplayName);
        // Only an accepted change starts the cooldown. As the refused rows sign in as a guest too,
        // this also shows that saving the generated name does not start it.
        Assert.Equal(answer.success, DisplayNameCooldownState.IsOnCooldown);
    }

    [Fact]
    public void AChangedNameWaitsForTheServersCooldownAndTheRefusalSaysUntilWhen()
    {
        var (auth, _, _) = NewDevice();
        SignInAsGuest(auth);
        var start = _game.Clock.Now.UtcDateTime;
        var renamed = 0;
        GamePlayFabManager.OnDisplayNameSet += () => renamed++;
        // Goes through the game's static facade instead of the service itself, because the facade
        // raises the event counted in renamed.
        ChangeDisplayNameResponse Change(string name)
        {
            ChangeDisplayNameResponse? answer = null;
            GamePlayFabManager.ChangeDisplayName(name, r => answer = r);
            Run(() => answer is not null);
            return answer!;
        }

        Assert.True(Change("Rex1812").success);
        // The change at the start instant blocks the next one until seven days later, 28 December
        // to 4 January.
        Assert.Equal((start, start.AddDays(7), true), (DisplayNameCooldownState.LastChangedAtUtc, DisplayNameCooldownState.NextChangeAtUtc, DisplayNameCooldownState.IsOnCooldown));

        // Day three of seven: the refusal must leave both the name and the original end date
        // alone, so that asking early does not lengthen the wait.
        _game.Clock.Advance(TimeSpan.FromDays(3));
        var early = Change("Rex1813");
        Assert.Equal((false, "cooldown", "displayNameCooldownMsg"), (early.success, early.error, early.errorKey));
        Assert.Equal("Rex1812", auth.UserDisplayName);
        Assert.Equal(start.AddDays(7), DisplayNameCooldownState.NextChangeAtUtc);
        // The service's own method meets the same rule but reports it as an error with a code,
        // where the facade's reply carries a success flag and a text key.
        Assert.Equal("1210 cooldown", Answer((ok, failed) => auth.SetDisplayName("Rex1813", ok, failed)));

        // Three and four days make exactly seven, so this tests the boundary: at the end instant
        // itself the cooldown is already over.
        _game.Clock.Advance(TimeSpan.FromDays(4));
        Assert.False(DisplayNameCooldownState.IsOnCooldown);
        Assert.True(Change("Rex1813").success);
        // Two successes and one refusal leave the count at two, so a refused change does not raise
        // the event.
        Assert.Equal(("Rex1813", 2), (auth.UserDisplayName, renamed));

        // The times belong to the account: a sign-out forgets them.
        auth.Logout();
        // The test drives the service without initialising the facade and publishes the event that
        // follows a logout itself.
        PlayFabEventBus.Bus.Publish(new PostLogoutEvent());
        Assert.Null(DisplayNameCooldownState.NextChangeAtUtc);
    }

    /// <summary>
    /// The two rows share one pending key. When the server can be reached the key is sent at logout
    /// and nothing stays marked; otherwise nothing is sent and the key's bit is stored on the
    /// device.
    /// </summary>
    [Theory]
    [InlineData(true, "MostPlayedCountryId", 0)]
    [InlineData(false, "", (int)CloudSaveKey.MostPlayedCountryId)]
    public void TheFacadesLogoutSendsThePendingCloudSaveFirstOrKeepsItsKeysForTheNextSignIn(bool reachable, string savedAtLogout, int keptDurably)
    {
        PlatformPaths.UseUserDataFolder(_game.Data.FullName);
        try
        {
            var signedIn = false;
            GamePlayFabManager.OnLoginSuccess += () => signedIn = true;
            GamePlayFabManager.Initialize(new PlayFabConfig { titleId = "F1A6", maxRetryAttempts = 0 });
            GamePlayFabManager.AutoLogin();
            Run(() => signedIn);
            // Has to be built while signed in: after the logout the facade no longer gives the
            // account id that the stored key's name depends on.
            var scope = LocalProfileScope.BuildAuthenticatedScopeKey(GamePlayFabManager.PlayFabId);

            // The save right after the change fails: the key stays marked until the logout.
            var saved = new ConcurrentQueue<string>();
            // The interceptor captures this variable itself, so changing it later switches the
            // outcome of saves without installing a new interceptor.
            var failSaves = true;
            _intercept = (operation, body) =>
            {
                if (operation != BackendOperations.UpdateUserData) return null;
                if (failSaves) return (503, Wire.Failure(503, "ServiceUnavailable", 2, "ConnectionError", "cable pulled"));
                // Notes which keys the request carries, then returns null so that the server
                // stores them for real.
                using var request = JsonDocument.Parse(body);
                foreach (var key in request.RootElement.GetProperty("Data").EnumerateObject()) saved.Enqueue(key.Name);
                return null;
            };
            GamePlayFabManager.CloudSaveDirty(CloudSaveKey.MostPlayedCountryId);
            // The sign-in has to finish before the failed save can be judged; the next line then
            // waits for the save itself to end.
            Run(() => !GamePlayFabManager.IsLoginInProgress);
            Run(() => GamePlayFabManager.GetUserDataService() is PlayFabUserDataService { IsSaveInProgress: false });
            Assert.True(GamePlayFabManager.UserDataAdapter!.HasDirtyKeys());
            // From here the connection works only in the reachable row, so the logout's save is
            // the first one that can succeed.
            failSaves = !reachable;

            var loggedOut = false;
            GamePlayFabManager.OnLogoutSuccess += () => loggedOut = true;
            GamePlayFabManager.Logout();
            Run(() => loggedOut);

            // Other keys may be saved along with this one and the same key may be sent twice, so
            // the list is narrowed to this key and duplicates are dropped.
            Assert.Equal(savedAtLogout, string.Join(",", saved.Where(k => k == "MostPlayedCountryId").Distinct()));
            // The stored number holds one bit per key. The mask picks this key's bit, so other
            // keys left pending do not affect the result.
            Assert.Equal(keptDurably, Preferences.GetInt(LocalProfileScope.BuildScopedKeyForScope(GameUserDataAdapter.DurableDirtyKeysPrefsKey, scope)) & (int)CloudSaveKey.MostPlayedCountryId);
            Assert.False(GamePlayFabManager.IsLoggedIn);
        }
        finally
        {
            // This test initialises the whole facade, which the common clean-up does not fully
            // cover, so it resets the statics itself even when a check fails.
            PlayModeReset.ResetAllStatics();
            PlatformPaths.UseUserDataFolder(null);
        }
    }

    [Fact]
    public void AnOldDevicesProgressReachesTheCloudOfItsFirstAccountAndTheMigrationEnds()
    {
        // A collection as an older build stored it, with one unlocked entry. Its score of 40 is
        // the mark looked for in the cloud save.
        const string oldCollection = "{\"version\":2,\"catalogTotalCountries\":2,\"serializedList\":[{\"countryId\":1,\"unlocked\":true,\"score\":40}]}";
        PlatformPaths.UseUserDataFolder(_game.Data.FullName);
        using var content = new Data.DefinitionContent();
        try
        {
            // The order matters: the old record has to exist before the capture, and the capture
            // has to come before the game data is loaded.
            Preferences.SetString("flaglings", oldCollection);
            MainToDevelopMigrationV1.CaptureBeforeScopedDataLoad();
            Quorv.Frameworks.FlaglingGetter.InitWaitForResult();
            Quorv.Managers.GameManager.initialized = true;
            var saved = new ConcurrentQueue<string>();
            _intercept = (operation, body) =>
            {
                if (operation != BackendOperations.UpdateUserData) return null;
                using var request = JsonDocument.Parse(body);
                foreach (var key in request.RootElement.GetProperty("Data").EnumerateObject()) saved.Enqueue(key.Name + "=" + key.Value.GetString());
                return null;
            };

            GamePlayFabManager.Initialize(new PlayFabConfig { titleId = "F1A6", maxRetryAttempts = 0 });
            GamePlayFabManager.AutoLogin();
            // The snapshot stays pending through the sign-in and the upload, so its disappearance
            // is the sign that the migration has ended.
            Run(() => !MainToDevelopMigrationV1.HasPendingSnapshot());

            var id = GamePlayFabManager.PlayFabId;
            // The account that took over the progress is written down, the upload contains the old
            // score, and the unscoped record is gone from the device.
            Assert.Equal(id, Preferences.GetString(MainToDevelopMigrationV1.CompletedPlayFabIdKey, ""));
            Assert.Contains(saved, s => s.StartsWith("flaglingsData=", StringComparison.Ordinal) && s.Contains("\"score\":40", StringComparison.Ordinal));
            Assert.False(Preferences.HasKey("flaglings"));
        }
        finally
        {
            PlayModeReset.ResetAllStatics();
            PlatformPaths.UseUserDataFolder(null);
        }
    }

    /// <summary>
    /// A time with an offset is converted, so 12:00+02:00 becomes 10:00. A time without a zone is
    /// taken as UTC and keeps its reading, whatever zone the machine is in. Text that is no date
    /// gives no time at all and does not throw.
    /// </summary>
    [Theory]
    [InlineData("2027-01-04T12:00:00+02:00", "2027-01-04T10:00:00")]
    [InlineData("2027-01-04T12:00:00", "2027-01-04T12:00:00")]
    [InlineData("2027-01-04T12:00:00.000Z", "2027-01-04T12:00:00")]
    [InlineData("next tuesday", "")]
    [InlineData("", "")]
    public void CooldownTimesAreReadAsUtc(string text, string expected)
    {
        // The same text goes into both parameters, so the last check shows that the two times are
        // read by the same rule.
        DisplayNameCooldownState.ApplyFromServer(text, text);
        var parsed = DisplayNameCooldownState.NextChangeAtUtc;
        Assert.Equal(expected, parsed?.ToString("yyyy-MM-dd'T'HH:mm:ss") ?? "");
        Assert.True(parsed is null || parsed.Value.Kind == DateTimeKind.Utc);
        Assert.Equal(parsed, DisplayNameCooldownState.LastChangedAtUtc);
    }
}
