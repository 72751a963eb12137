/*
 * Tests the sign-in service and the app's resume without a server or real waiting. ScriptedApi
 * answers inside the call and notes the kind of each request, and the replaced timer runs a
 * retry's callback as soon as it is scheduled, so a whole sign-in with its retries is over when
 * AutoLogin returns. Preferences in memory play the device's history, which decides whether a
 * missing account may be created. ResumeTests uses a manual clock and counting services to check
 * what a return to the app sets off. Both classes replace static state, so each resets it in
 * Dispose.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// The sign-in service: the automatic sign-in as a table of devices and backend answers, the completion's order
/// with a stale end dropped, and the refusals of the requests a player starts.
/// </summary>
public sealed class AutoSignInTests : IDisposable
{
    /// <summary>
    /// Captures the log so tests can check the reason given for a blocked sign-in, and that stored
    /// credentials do not appear in it.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    /// <summary>
    /// The delays asked for, in order. Nothing waits for them, so this list is the only trace of
    /// the retry timing.
    /// </summary>
    private readonly List<TimeSpan> _delays = [];
    private readonly List<string> _events = [];
    // The social client's time-out is held back so a test decides whether the client is ready first.
    private readonly List<Action> _heldTimeouts = [];

    public AutoSignInTests()
    {
        Preferences.UseMemory();
        FacebookLoginClient.ResetStatics();
        BackendTimers.Use((delay, callback, cancellation) =>
        {
            // The social client's time-out is recognised by its length alone, so a retry delay of
            // the same length would be held back too.
            if (delay == PlayFabAuthService.FacebookInitializationTimeout)
            {
                _heldTimeouts.Add(callback);
                return;
            }

            // The delay is noted even for a cancelled timer, but the callback then does not run.
            // Otherwise it runs at once, nested inside the code that scheduled it.
            _delays.Add(delay);
            if (!cancellation.IsCancellationRequested) callback();
        });
        // Kept apart from the outcomes a service reports, so a test that joins the two lists
        // always sees "exhausted" last.
        PlayFabEventBus.Bus.Subscribe<LoginRetriesExhaustedEvent>(_ => _events.Add("exhausted"));
        PlayFabServiceManager.Initialize(new PlayFabConfig());
    }

    public void Dispose()
    {
        PlayFabEventBus.ResetStatics();
        PlayFabServiceManager.ResetStatics();
        BackendTimers.ResetStatics();
        CriticalError.ResetStatics();
        FacebookLoginClient.ResetStatics();
        _log.Dispose();
    }

    /// <summary>Answers each kind of call from its script; an empty script answers success.</summary>
    private sealed class ScriptedApi : IPlayFabAuthApi
    {
        /// <summary>
        /// Error codes by kind of call, where 0 stands for success. A kind without an entry
        /// succeeds.
        /// </summary>
        public readonly Dictionary<string, Queue<int>> Script = [];
        public readonly List<string> Calls = [];
        /// <summary>
        /// The two hooks run inside a request before its answer, which lets a test act at the
        /// moment the service is waiting.
        /// </summary>
        public Action? BeforeNameAnswer;
        public Action? BeforeLoginAnswer;

        /// <summary>
        /// Notes the call, then takes the next code for its kind. The last code is only peeked at
        /// and so repeats for good: [2] fails each time, while a queue of 1001 and 0 fails once and
        /// then succeeds. Returns true when the failure was delivered, so the caller must not
        /// answer a second time.
        /// </summary>
        private bool Fails(string kind, Action<PlayFabError> onFailure)
        {
            Calls.Add(kind);
            if (!Script.TryGetValue(kind, out var codes) || codes.Count == 0) return false;
            var code = codes.Count == 1 ? codes.Peek() : codes.Dequeue();
            if (code == 0) return false;
            onFailure(PlayFabErrorHandler.Error(code, "scripted " + code));
            return true;
        }

        public void LoginWithAnonymous(AnonymousLoginIdentity identity, bool createAccount, GetPlayerCombinedInfoRequestParams info, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure)
        {
            // One method serves two kinds: createAccount false is noted as "lookup" and true as
            // "create". The call lists can so show whether a new account was asked for.
            BeforeLoginAnswer?.Invoke();
            if (!Fails(createAccount ? "create" : "lookup", onFailure))
                onSuccess(new LoginResult { PlayFabId = "ABCDEF0123456789", NewlyCreated = createAccount, InfoResultPayload = new() { AccountInfo = new() { AndroidDeviceInfo = new() { AndroidDeviceId = identity.Id } } } });
        }

        public void LinkAnonymous(AnonymousLoginIdentity identity, bool forceLink, Action onSuccess, Action<PlayFabError> onFailure)
        {
            // A forced link has a name of its own in the script, so the merge test can fail it
            // without touching the ordinary link.
            if (!Fails(forceLink ? "force link" : "link", onFailure)) onSuccess();
        }

        public void LoginWithEmail(LoginWithEmailAddressRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure)
        {
            // The reply carries the address back as part of the account, which is how a signed-in
            // account shows that it has an e-mail attached.
            if (!Fails("email", onFailure))
                onSuccess(new LoginResult { PlayFabId = "E1", InfoResultPayload = new() { AccountInfo = new() { PrivateInfo = new() { Email = request.Email } } } });
        }

        public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure)
        {
            // Noted as "facebook" only when the request carries the client's token and allows
            // creation. Any other request is noted as "unused" and so breaks the expected call
            // list.
            if (!Fails(request is { AccessToken: "fb-token", CreateAccount: true } ? "facebook" : "unused", onFailure))
                onSuccess(new LoginResult { PlayFabId = "F1", InfoResultPayload = new() { AccountInfo = new() { FacebookInfo = new() } } });
        }

        public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult> onSuccess, Action<PlayFabError> onFailure)
        {
            BeforeNameAnswer?.Invoke();
            if (!Fails("name", onFailure)) onSuccess(new UpdateUserTitleDisplayNameResult { DisplayName = request.DisplayName });
        }

        // The sign-ins and links automatic sign-in never uses.
        public void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordResult> onSuccess, Action<PlayFabError> onFailure) => Unused(onFailure);
        public void RegisterPlayFabUser(RegisterPlayFabUserRequest request, Action<RegisterPlayFabUserResult> onSuccess, Action<PlayFabError> onFailure) => Unused(onFailure);
        public void LoginWithSteam(LoginWithSteamRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure) => Unused(onFailure);
        public void LinkFacebookAccount(LinkFacebookAccountRequest request, Action<EmptyResult> onSuccess, Action<PlayFabError> onFailure) => Unused(onFailure);
        public void UnlinkFacebookAccount(UnlinkFacebookAccountRequest request, Action<EmptyResult> onSuccess, Action<PlayFabError> onFailure) => Unused(onFailure);
        public void LoginWithApple(LoginWithAppleRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure) => Unused(onFailure);
        public void LinkApple(LinkAppleRequest request, Action<EmptyResult> onSuccess, Action<PlayFabError> onFailure) => Unused(onFailure);
        public void UnlinkApple(UnlinkAppleRequest request, Action<EmptyResult> onSuccess, Action<PlayFabError> onFailure) => Unused(onFailure);
        public void GetPlayerProfile(GetPlayerProfileRequest request, Action<GetPlayerProfileResult> onSuccess, Action<PlayFabError> onFailure) => Unused(onFailure);
        public void SendAccountRecoveryEmail(SendAccountRecoveryEmailRequest request, Action<SendAccountRecoveryEmailResult> onSuccess, Action<PlayFabError> onFailure) => Unused(onFailure);

        /// <summary>
        /// Noting the call before failing it makes an unexpected request visible twice, in the call
        /// list and in the outcome.
        /// </summary>
        private void Unused(Action<PlayFabError> onFailure)
        {
            Calls.Add("unused");
            onFailure(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidRequest, "not scripted"));
        }
    }

    private sealed class Device : IAnonymousIdentityProvider
    {
        /// <summary>
        /// A field that can be set, so one case can give the device an empty id and leave it
        /// without a usable identity.
        /// </summary>
        public string Id = "machine-1";
        public AnonymousLoginIdentity GetIdentity() => new(AnonymousLoginProvider.AndroidDeviceId, Id);
        public AnonymousLoginIdentity GetExplicitGuestIdentity() => new(AnonymousLoginProvider.CustomId, "guest_explicit_1");
        public AnonymousLoginIdentity RotateExplicitGuestIdentity() => new(AnonymousLoginProvider.CustomId, "guest_explicit_2");
        public void ClearLocalIdentity() { }
    }

    /// <summary>A social client holding a session, as a mobile build's would.</summary>
    private sealed class SignedInFacebook : IFacebookLoginClient
    {
        public bool IsInitialized => true;
        public bool IsLoggedIn => true;
        public string? AccessToken => "fb-token";
        public void Initialize(Action onInitialized) => onInitialized();
        /// <summary>
        /// Refuses a fresh login, so a sign-in through this client can succeed only with the token
        /// it already holds.
        /// </summary>
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<bool, string?> onReply) => onReply(false, null);
    }

    private (PlayFabAuthService Service, List<string> Outcomes) Start(ScriptedApi api, Device? device = null, IFacebookLoginClient? facebook = null)
    {
        // Without a client the service is given null and falls back on what this build provides.
        // The outcome handlers are attached here, ahead of those a test adds, so an outcome is in
        // the list before the test's own handler runs.
        var service = new PlayFabAuthService(api, device ?? new Device(), facebook);
        service.Initialize(new PlayFabConfig());
        var outcomes = new List<string>();
        service.OnLoginSuccess += () => outcomes.Add("signed in " + service.CurrentLoginType);
        service.OnLoginFailure += e => outcomes.Add($"failed {e.Error}");
        return (service, outcomes);
    }

    /// <summary>
    /// An empty code column means success. The offline row has twelve lookups for three reported
    /// failures, as each round tries four times before it reports. Code 1001, no such account,
    /// leads to "create" only where nothing on the device hints at an earlier account.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // device, lookup codes, create codes, outcomes, calls
        { "fresh", "1001", "", "signed in Anonymous", "lookup create name" },
        { "returning", "", "", "signed in Anonymous", "lookup name" },
        { "last id", "1001", "", "failed 1001", "lookup" },
        { "today's build", "1001", "", "signed in Anonymous", "lookup create name" },
        { "offline", "2", "", "failed 2,failed 2,failed 2,exhausted", "lookup lookup lookup lookup lookup lookup lookup lookup lookup lookup lookup lookup" },
        { "legacy refused", "1001", "", "failed 1003", "lookup email" },
        { "legacy", "1001", "", "signed in Email", "lookup email link" },
        { "legacy, device known", "", "", "signed in Anonymous", "lookup name" },
        // An older build's social sign-in. This build's client starts at once and never holds a session, so
        // the device identity decides; the stored type is evidence of an account, so none is made behind it.
        { "facebook, client ready first", "1001", "", "failed 1001", "lookup" },
        { "facebook, client ready later", "1001", "", "failed 1001", "lookup" },
        { "facebook, client never ready", "1001", "", "failed 1001", "lookup" },
        { "facebook, device known", "", "", "signed in Anonymous", "lookup name" },
        { "facebook, no device identity", "", "", "failed 1060", "" },
        { "facebook session", "1001", "", "signed in Facebook", "lookup facebook link" },
        { "facebook session refused", "1001", "", "failed 1001", "lookup facebook" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AutomaticSignInFollowsTheDeviceAndTheBackend(string device, string lookup, string create, string outcomes, string calls)
    {
        var api = new ScriptedApi();
        // "1001" becomes a queue with one code, which repeats, so a later lookup in the same test
        // misses too.
        if (lookup.Length > 0) api.Script["lookup"] = new(lookup.Split(',').Select(int.Parse));
        if (create.Length > 0) api.Script["create"] = new(create.Split(',').Select(int.Parse));
        // A guest id is present in each case, so it cannot count as evidence of an earlier
        // account; the "fresh" row still creates one.
        Preferences.SetString(LocalProfileScope.GuestCustomIdKey, "guest_1");
        switch (device)
        {
            case "last id":
                // A remembered account id is such evidence: the lookup's 1001 is then reported
                // instead of being answered with a new account.
                DeviceManager.SaveCurrentPlayFabId("OLD");
                break;
            case "today's build":
                // The starter records a first session leaves in the device's guest scope.
                Preferences.SetString("PlayerWallet:guest:guest_1", "{}");
                Preferences.SetInt("FTUE_FlowState:guest:guest_1", 2);
                break;
            // The three cases share stored credentials and differ in the answers. With a known
            // device the lookup succeeds and the e-mail is not tried; otherwise the e-mail
            // decides, and 1003 ends the attempt.
            case "legacy" or "legacy refused" or "legacy, device known":
                Preferences.SetString(PlayFabAuthService.LegacyEmailKey, "old@example.com");
                Preferences.SetString(PlayFabAuthService.LegacyPasswordKey, "hunter2");
                Preferences.SetInt(PlayFabAuthService.LoginTypeKey, (int)LoginType.Email);
                if (device == "legacy refused") api.Script["email"] = new([1003]);
                break;
        }

        // In these cases AutoLogin is called before the client is ready and returns with the
        // decision still open.
        var waitsForClient = device is "facebook, client ready later" or "facebook, client never ready" or "facebook, no device identity";
        // The prefix also covers the two session cases, so each of them starts with a stored
        // Facebook type.
        if (device.StartsWith("facebook", StringComparison.Ordinal)) Preferences.SetInt(PlayFabAuthService.LoginTypeKey, (int)LoginType.Facebook);
        if (device.StartsWith("facebook session refused", StringComparison.Ordinal)) api.Script["facebook"] = new([1001]);

        // An empty id leaves nothing to look up, hence error 1060 and an empty call list in that
        // row.
        var (service, heard) = Start(api, new Device { Id = device == "facebook, no device identity" ? "" : "machine-1" },
            device.StartsWith("facebook session", StringComparison.Ordinal) ? new SignedInFacebook() : null);
        if (device == "facebook, client ready first") FacebookLoginClient.Initialize(service.OnFacebookInitialized);
        service.AutoLogin();
        if (waitsForClient)
        {
            // While it waits for the client the service reports no outcome and does not hold the
            // busy flag.
            Assert.Empty(heard);
            Assert.False(service.IsLoginInProgress);
            // Ready before the time-out, or the time-out first: whichever comes second finds nothing left to do.
            if (device == "facebook, client never ready") _heldTimeouts.ForEach(t => t());
            FacebookLoginClient.Initialize(service.OnFacebookInitialized);
            _heldTimeouts.ForEach(t => t());
        }

        // Compared in full and in order, so one surplus outcome or request fails the case as much
        // as a missing one.
        Assert.Equal(outcomes.Split(','), heard.Concat(_events));
        Assert.Equal(calls.Split(' ', StringSplitOptions.RemoveEmptyEntries), api.Calls);
        Assert.False(service.IsLoginInProgress);
        // The reasons differ although the reported code is the same 1001: the log is the only
        // place that shows which route ended the attempt.
        var blockedAfter = device switch
        {
            "facebook, client ready first" => "anonymous account lookup miss",
            "facebook, client ready later" => "missing facebook session",
            "facebook, client never ready" => "facebook sdk initialization timeout",
            "facebook session refused" => "facebook auto-login failure",
            _ => null,
        };
        if (blockedAfter is not null)
        {
            Assert.Contains(_log.Lines, l => l.Text == $"[PlayFab Auth] Blocked automatic anonymous account creation after {blockedAfter} because returning-session evidence was found.");
            // Held back from a second account, the player still gets in by choosing to play as a guest.
            service.ContinueAsGuest();
            Assert.Equal("signed in Anonymous", heard[^1]);
        }

        // Holds for each row, also when the credentials were refused or not needed: one automatic
        // sign-in is enough to remove them.
        Assert.False(Preferences.HasKey(PlayFabAuthService.LegacyEmailKey) || Preferences.HasKey(PlayFabAuthService.LegacyPasswordKey));
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("old@example.com", StringComparison.Ordinal) || l.Text.Contains("hunter2", StringComparison.Ordinal));
        // Eleven delays lie between twelve lookups: three rounds of four tries one second apart,
        // with pauses of two and four seconds between the rounds.
        if (device == "offline") Assert.Equal([1, 1, 1, 2, 1, 1, 1, 4, 1, 1, 1], _delays.Select(d => (int)d.TotalSeconds));
    }

    [Fact]
    public void AFirstStartOfflineThenOnlineCreatesTheAccount()
    {
        Preferences.SetString(LocalProfileScope.GuestCustomIdKey, "guest_1");
        var offline = new ScriptedApi();
        // A single code repeats, so the first service stays offline through all its retries.
        offline.Script["lookup"] = new([2]);
        var (first, firstHeard) = Start(offline);
        first.AutoLogin();
        Assert.Equal("failed 2", firstHeard[^1]);
        // Played offline meanwhile: guest-scoped progress.
        Preferences.SetString("PlayerWallet:guest:guest_1", "{\"coins\":40}");
        // Ends the first run. Preferences stay as they are, so the second service starts on the
        // same device with its history.
        first.Shutdown();

        var online = new ScriptedApi();
        online.Script["lookup"] = new([1001]);
        var (second, secondHeard) = Start(online);
        second.AutoLogin();
        Assert.Equal(["signed in Anonymous"], secondHeard);
        // The miss is followed by a creation, so neither the earlier failures nor the guest's
        // progress blocked it.
        Assert.Equal(["lookup", "create", "name"], online.Calls);
    }

    [Fact]
    public void TheCompletionNamesTheGuestBeforeItAnnouncesAndDropsAStaleEnd()
    {
        var api = new ScriptedApi();
        api.Script["lookup"] = new([1001]);
        api.Script["name"] = new([1110]);
        var (service, heard) = Start(api);
        var steps = new List<string>();
        // Records the state at the moment the name is sent: the session is already up, but no
        // success has been reported yet.
        api.BeforeNameAnswer = () => steps.Add($"name sent, logged in {service.IsLoggedIn}, announced {heard.Count}");
        // Reads the name when the success is announced, which shows that listeners can rely on it
        // being set by then.
        service.OnLoginSuccess += () => steps.Add("announced as " + service.UserDisplayName);
        service.AutoLogin();

        // A failed name store does not fail the sign-in; the generated name stays for the session.
        Assert.Equal(["name sent, logged in True, announced 0", "announced as guestABCDEF0123456789"], steps);
        // The default of -1 is no value the sign-in stores here, so a missing record cannot pass
        // for a stored type.
        Assert.Equal((int)LoginType.Anonymous, Preferences.GetInt(PlayFabAuthService.LoginTypeKey, -1));

        // A sign-out while the name update is on its way: the completion ends silently.
        var again = new ScriptedApi();
        again.Script["lookup"] = new([0]);
        var (other, otherHeard) = Start(again);
        // The reset comes from inside the name request, and the scripted success follows right
        // after it. That answer belongs to a session that no longer exists, so it must neither
        // announce a sign-in nor bring the session back.
        again.BeforeNameAnswer = () => other.ResetRuntimeState();
        other.AutoLogin();
        Assert.Empty(otherHeard);
        Assert.False(other.IsLoggedIn);
    }

    /// <summary>
    /// The name is "guest" and sixteen characters: letters and digits only, in capitals, the last
    /// sixteen if there are more, filled with zeros on the left if fewer. "ab-12" leaves AB12
    /// behind twelve zeros, and an id with nothing usable takes GUEST behind eleven. The nineteen
    /// characters of the last row lose their first three.
    /// </summary>
    [Theory]
    [InlineData("ABCDEF0123456789", "guestABCDEF0123456789")]
    [InlineData("ab-12", "guest000000000000AB12")]
    [InlineData("--", "guest00000000000GUEST")]
    [InlineData("1234567890abcdefXYZ", "guest4567890ABCDEFXYZ")]
    public void GeneratedGuestNames(string id, string name) => Assert.Equal(name, PlayFabAuthService.CreateGeneratedGuestAlias(id));

    /// <summary>Runs one request a player can start and writes down how it was answered.</summary>
    private static string Ask(PlayFabAuthService service, string operation)
    {
        // Stays in place if no callback fires inside the call, so a request left hanging shows up
        // as a wrong answer.
        var answer = "no answer";
        void Failed(PlayFabError e) => answer = $"{e.Error} {e.ErrorMessage}";
        // The social sign-ins refuse with a bare message, so their answers in the table carry no
        // code in front.
        void Refused(string message) => answer = message;
        switch (operation)
        {
            case "email": service.LoginWithEmail("a@example.com", "secret", true, () => answer = "ok", Failed); break;
            case "register": service.RegisterWithEmail("a@example.com", "secret", "a", false, () => answer = "ok", Failed); break;
            case "facebook": service.TryFacebookLogin(_ => answer = "ok", Refused); break;
            case "link facebook": service.LinkFacebookAccount("token", () => answer = "ok", Failed); break;
            case "unlink facebook": service.UnlinkFacebookAccount(() => answer = "ok", Failed); break;
            case "steam": service.LoginWithSteamTicket("0a0b", (_, _) => answer = "ok", Failed); break;
            case "apple": service.TryAppleLogin(_ => answer = "ok", Refused); break;
            case "link apple": service.LinkAppleAccount("token", () => answer = "ok", Failed); break;
            case "delete": service.DeleteAccount(_ => answer = "ok", Failed); break;
            case "reset mail": service.SendPasswordResetEmail("a@example.com", () => answer = "ok", Failed); break;
            case "name": service.ChangeDisplayName("Rex", r => answer = $"{r.success} {r.errorKey}"); break;
        }

        return answer;
    }

    /// <summary>
    /// Both refusals have code 2 and differ in wording: e-mail and Steam sign-ins say "Login",
    /// while registration, Facebook linking and deletion say "Authentication".
    /// </summary>
    private const string Busy = "2 Authentication already in progress";
    private const string LoginBusy = "2 Login already in progress";

    /// <summary>
    /// A service that is not initialised refuses with the same words as a busy one. An account with
    /// a recoverable login also blocks further sign-ins, while a plain guest's request gets as far
    /// as the missing client and fails there.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        // state, request, answer
        { "busy", "email", LoginBusy },
        { "busy", "steam", LoginBusy },
        { "busy", "facebook", "Authentication already in progress" },
        { "busy", "register", Busy },
        { "busy", "link facebook", Busy },
        { "busy", "unlink facebook", Busy },
        { "busy", "delete", Busy },
        { "not initialised", "email", LoginBusy },
        { "not initialised", "register", Busy },
        { "signed out", "delete", "1074 Not logged in - cannot delete account" },
        { "signed out", "link facebook", "1074 Not logged in - cannot link Facebook account" },
        { "signed out", "unlink facebook", "1074 Not logged in - cannot unlink Facebook account" },
        { "signed out", "name", "False displayNameSetFailedMsg" },
        { "signed out", "apple", "Apple login not supported on this platform" },
        { "signed out", "link apple", "1038 Apple linking not supported on this platform" },
        // A guest with only the device identity may sign in to a real account on top of the guest session.
        { "guest", "facebook", "Facebook sign-in is not available on this platform" },
        { "recoverable", "email", LoginBusy },
        { "recoverable", "steam", LoginBusy },
        { "recoverable", "register", Busy },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestsAPlayerStartsAreRefusedWhileAnotherRunsOrWithoutWhatTheyNeed(string state, string operation, string expected)
    {
        var api = new ScriptedApi();
        if (state == "recoverable")
        {
            // The one legacy e-mail sign-in leaves an account with an e-mail attached.
            api.Script["lookup"] = new([1001]);
            Preferences.SetString(PlayFabAuthService.LegacyEmailKey, "old@example.com");
            Preferences.SetString(PlayFabAuthService.LegacyPasswordKey, "hunter2");
        }

        var (service, heard) = Start(api);
        // Shutting the service down right after its start gives the state in which it is not
        // initialised.
        if (state == "not initialised") service.Shutdown();
        if (state is "guest" or "recoverable") service.AutoLogin();
        // Checks that the setup reached the intended state before the request is made, so a broken
        // setup does not look like a wrong refusal.
        Assert.Equal(state is "guest" or "recoverable", service.IsLoggedIn);
        Assert.Equal(state == "recoverable", service.HasRecoverableLogin);
        var version = service.AuthStateVersion;
        heard.Clear();

        string answer;
        if (state == "busy")
        {
            // Asked while the automatic sign-in waits for the backend: the first attempt keeps the busy flag.
            answer = "not asked";
            var stillBusy = false;
            // The question is put from inside the first attempt's request, the one moment at which
            // the service is really waiting. The flag is read after the refusal, to show that the
            // refusal did not clear it.
            api.BeforeLoginAnswer = () =>
            {
                // Removed before asking, so that the hook runs once and a request that did get
                // through could not call it again from within itself.
                api.BeforeLoginAnswer = null;
                answer = Ask(service, operation);
                stillBusy = service.IsLoginInProgress;
            };
            service.AutoLogin();
            // Also fails when the hook was not reached, since the flag starts out false.
            Assert.True(stillBusy);
            Assert.True(service.IsLoggedIn, "the first attempt went on");
        }
        else
        {
            answer = Ask(service, operation);
            Assert.False(service.IsLoginInProgress, "a refusal leaves nothing running");
            // A refusal leaves no trace in the session: the version stays and no event is raised,
            // so only the caller learns of it.
            Assert.Equal(version, service.AuthStateVersion);
            Assert.Empty(heard);
        }

        Assert.Equal(expected, answer);
    }

    [Fact]
    public void ShuttingDownASessionResetsItQuietlyAndMovesTheVersionOn()
    {
        var (service, _) = Start(new ScriptedApi());
        service.AutoLogin();
        var logouts = 0;
        service.OnLogoutSuccess += () => logouts++;
        var version = service.AuthStateVersion;
        // Planted after the sign-in, which would have removed it already; its absence further down
        // is therefore the shutdown's work.
        Preferences.SetString(PlayFabAuthService.LegacyEmailKey, "old@example.com");

        service.Shutdown();

        // The session is cleared and the version goes up by one, as after a logout, but the logout
        // event is not raised.
        Assert.Equal((false, null, LoginType.None, false, version + 1, 0), (service.IsLoggedIn, service.PlayFabId, service.CurrentLoginType, service.IsProviderLinked(LoginType.Anonymous), service.AuthStateVersion, logouts));
        Assert.False(Preferences.HasKey(PlayFabAuthService.LegacyEmailKey));
        // The stored login type survives the shutdown, so the next start still finds how the
        // player last signed in.
        Assert.Equal((int)LoginType.Anonymous, Preferences.GetInt(PlayFabAuthService.LoginTypeKey, -1));
    }

    [Theory]
    [InlineData(0, "reassigned, Anonymous linked", "")]
    [InlineData(1110, "", "ReassignAnonymousIdentityAfterMerge failed")]
    public void AfterAMergeTheDeviceIdentityMovesToTheAccountOrTheFailureIsReported(int linkCode, string expected, string report)
    {
        var api = new ScriptedApi();
        var (service, _) = Start(api);
        service.AutoLogin();
        // Set to another type on purpose: success must change the record to Anonymous and failure
        // must leave Email standing, so the two outcomes can be told apart.
        Preferences.SetInt(PlayFabAuthService.LoginTypeKey, (int)LoginType.Email);
        if (linkCode != 0) api.Script["force link"] = new([linkCode]);

        var outcome = "";
        // The callback runs on success alone. After a failure the outcome stays empty, and the
        // queued report is the only sign of it.
        service.ReassignAnonymousIdentityToCurrentAccount(() => outcome = "reassigned, " + (service.IsProviderLinked(LoginType.Anonymous) ? "Anonymous linked" : "not linked"));

        Assert.Equal(expected, outcome);
        // Both rows end with a forced link, which shows that the move was tried and not skipped.
        Assert.Equal("force link", api.Calls[^1]);
        Assert.Equal(linkCode == 0 ? LoginType.Anonymous : LoginType.Email, (LoginType)Preferences.GetInt(PlayFabAuthService.LoginTypeKey, 0));
        Assert.Equal(report, string.Join(",", CriticalError.QueuedReports.Select(r => r.message)));
    }
}

/// <summary>The app's resume: a sign-in again while signed out, at most every 30 s; the pause length to the signed-in services.</summary>
public sealed class ResumeTests : IDisposable
{
    private readonly Flaglings.Game.Tests.Foundation.ManualClock _clock = new();

    public ResumeTests()
    {
        // The service manager measures pauses and spacing by the engine's static clock, so it has
        // to be replaced before the first resume and put back in Dispose.
        Flaglings.Engine.EngineClock.Utc = _clock;
        Flaglings.Engine.Storage.Preferences.UseMemory();
    }

    public void Dispose()
    {
        Quorv.Progression.PlayerWallet.ResetStatics();
        Flaglings.Engine.Storage.Preferences.UseMemory();
        PlayFabServiceManager.ResetStatics();
        PlayFabEventBus.ResetStatics();
        GamePlayFabManager.ResetStatics();
        Flaglings.Engine.EngineClock.Reset();
    }

    private sealed class CountingAuth : InertAuthService
    {
        public int AutoLogins;
        public override string? PlayFabId => IsLoggedIn ? "A1" : null;
        /// <summary>
        /// Counts the request without signing in, so the service stays signed out until the test
        /// sets the flag, and each resume up to then may ask again.
        /// </summary>
        public override void AutoLogin() => AutoLogins++;
    }

    [Fact]
    public void ResumesSignInAgainAtMostEveryThirtySecondsAndReportThePauseWhenSignedIn()
    {
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        var auth = new CountingAuth();
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(auth);
        var pauses = new List<float>();
        PlayFabEventBus.Bus.Subscribe<AppResumedAuthenticatedEvent>(e => pauses.Add(e.PauseDurationSeconds));

        PlayFabServiceManager.OnApplicationResumed(); // no pause recorded: a length of 0 is not skipped
        _clock.Advance(TimeSpan.FromSeconds(20));
        // Twenty seconds after the first attempt, so this resume is ignored. It does not restart
        // the waiting time either: ten seconds later the count is thirty from the first attempt,
        // and that is already enough.
        PlayFabServiceManager.OnApplicationResumed();
        Assert.Equal(1, auth.AutoLogins);
        _clock.Advance(TimeSpan.FromSeconds(10));
        PlayFabServiceManager.OnApplicationResumed();
        Assert.Equal(2, auth.AutoLogins);

        auth.IsLoggedIn = true;
        PlayFabServiceManager.OnApplicationPaused();
        _clock.Advance(TimeSpan.FromSeconds(700));
        // Signed in now, so the resume asks for no sign-in and instead passes on the 700 seconds
        // since the recorded pause.
        PlayFabServiceManager.OnApplicationResumed();
        Assert.Equal(2, auth.AutoLogins);
        Assert.Equal([700f], pauses);
    }

    /// <summary>Counts the saves sent; a save is answered at once.</summary>
    private sealed class CountingUserData(IPlayFabAuthService auth, Func<double> now) : PlayFabUserDataService(null, now)
    {
        public int Writes;

        public override IPlayFabAuthService GetAuthService() => auth;

        public override void ExecuteUpdateUserDataRequest(UpdateUserDataRequest request, Action<UpdateUserDataResult> onSuccess, Action<PlayFabError> onFailure)
        {
            Writes++;
            // Answering inside the call leaves no save under way, so only the spacing can hold the
            // next one back.
            onSuccess(new UpdateUserDataResult());
        }
    }

    [Fact]
    public void AResumeWhileSignedInStartsTheSaveOfWhatChangedBeforeItTellsTheServices()
    {
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        var auth = new CountingAuth { IsLoggedIn = true };
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(auth);
        var seconds = 1000.0;
        var userData = new CountingUserData(auth, () => seconds);
        PlayFabServiceManager.RegisterService<IPlayFabUserDataService>(userData);
        GamePlayFabManager.CreateUserDataAdapter();
        var writesWhenTold = new List<int>();
        // Takes the count at the moment the services are told. Reading it after the resume could
        // not show which of the two came first.
        PlayFabEventBus.Bus.Subscribe<AppResumedAuthenticatedEvent>(_ => writesWhenTold.Add(userData.Writes));

        GamePlayFabManager.CloudSaveDirty(CloudSaveKey.MostPlayedCountryId);
        // The first change is saved at once. The number of requests is not fixed here; it serves
        // as the base for the comparisons below.
        var first = userData.Writes;
        Assert.True(first > 0);
        // A second change within the spacing waits; the pause outlasts the spacing.
        Quorv.Progression.PlayerWallet.SetBalances(7, 0);
        GamePlayFabManager.CloudSaveDirty(CloudSaveKey.PlayerWalletData);
        Assert.Equal(first, userData.Writes);
        // Moves only the data service's time past the spacing. Nothing is sent until the resume,
        // which has to start the held save itself.
        seconds += 60;

        PlayFabServiceManager.OnApplicationResumed();
        // The event came exactly once, and by then at least one more save had been sent than
        // before the resume.
        Assert.True(Assert.Single(writesWhenTold) > first);
    }
}
