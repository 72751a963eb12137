/*
 * Drives the offline state service by hand through a manual sign-in service, a fake reachability
 * probe and the static account restore flag. A test sets the inputs, calls Start to take the first
 * snapshot, then fires triggers and compares what the service's own event and the shared bus
 * received. The later tests replace that service with FixedState, so that feature availability can
 * be checked for any snapshot without sign-in or network. The restore flag and the bus are static,
 * so Dispose resets both.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Foundation;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// The offline state condenses sign-in, reachability and the account restore into one snapshot and announces
/// each change once, with what caused it; feature availability answers from the shipped table for that snapshot.
/// </summary>
public sealed class OfflineStateTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly ManualAuthService _auth = new();
    private readonly FakeProbe _probe = new();
    /// <summary>
    /// The service reads this through the delegate given in Start, so a value changed after Start
    /// counts at the next refresh.
    /// </summary>
    private bool _pendingAutoLogin;
    /// <summary>
    /// Subscribed before any service starts, so an announcement made during startup would be
    /// recorded too.
    /// </summary>
    private readonly List<OfflineStateChangedEvent> _bus = [];

    public OfflineStateTests()
    {
        PlayFabEventBus.Bus.Subscribe<OfflineStateChangedEvent>(_bus.Add);
    }

    public void Dispose()
    {
        GamePlayFabManager.ResetStatics();
        PlayFabEventBus.ResetStatics();
        _log.Dispose();
    }

    private sealed class FakeProbe : IReachabilityProbe
    {
        public bool IsOnline { get; set; } = true;
        public event Action<ReachabilityChangedEvent>? Changed;
        /// <summary>
        /// Reports the state without raising Changed; only Set raises it.
        /// </summary>
        public bool Poll() => IsOnline;

        public void Set(bool online)
        {
            // Assigned before the event is raised, so a listener that reads the probe sees the new
            // value.
            IsOnline = online;
            Changed?.Invoke(new ReachabilityChangedEvent(online, online ? "reachable" : "unreachable"));
        }
    }

    /// <summary>
    /// Inputs have to be set before this call to be part of the first snapshot. Later changes count
    /// only once a trigger or Refresh makes the service look again.
    /// </summary>
    private OfflineStateService Start(CircuitBreaker? breaker = null)
    {
        var service = new OfflineStateService(_probe, breaker, () => _pendingAutoLogin, _auth);
        service.Initialize(new PlayFabConfig());
        return service;
    }

    private static OfflineStateSnapshot Snap(AccountType account, AuthResolution resolution, Connectivity link) => new(account, resolution, link);

    // Each row sets the inputs by words: guest / email (signed in), login (in progress), suppressed, exhausted,
    // autologin (a recoverable one pending), restore (in progress), offline (probe), breaker (open).
    public static TheoryData<string, AccountType, AuthResolution, Connectivity, bool> Snapshots => new()
    {
        { "guest", AccountType.Anonymous, AuthResolution.Resolved, Connectivity.Online, true },
        { "email", AccountType.Recoverable, AuthResolution.Resolved, Connectivity.Online, true },
        { "suppressed autologin", AccountType.None, AuthResolution.Resolved, Connectivity.Online, false },
        { "exhausted autologin offline", AccountType.None, AuthResolution.Resolved, Connectivity.Offline, false },
        { "autologin", AccountType.None, AuthResolution.Pending, Connectivity.Online, false },
        { "guest autologin", AccountType.Anonymous, AuthResolution.Resolved, Connectivity.Online, true },
        { "login offline", AccountType.None, AuthResolution.Pending, Connectivity.Offline, false },
        { "guest restore", AccountType.Anonymous, AuthResolution.Pending, Connectivity.Syncing, false },
        { "email restore offline", AccountType.Recoverable, AuthResolution.Pending, Connectivity.Offline, false },
        { "email restore breaker", AccountType.Recoverable, AuthResolution.Pending, Connectivity.Degraded, false },
        { "", AccountType.None, AuthResolution.Resolved, Connectivity.Online, false },
    };

    /// <summary>
    /// The rows show which input wins. A player already signed in, suppressed sign-in or exhausted
    /// retries each outweigh a pending auto-login. A running restore makes the resolution Pending
    /// and the link Syncing, but an unreachable network or an open breaker takes the link over.
    /// "email restore offline", for example, gives Recoverable, Pending and Offline. Of these rows,
    /// only signed-in, resolved and online ones are authoritative.
    /// </summary>
    [Theory]
    [MemberData(nameof(Snapshots))]
    public void TheSnapshotCombinesSignInRestoreAndReachability(string inputs, AccountType account, AuthResolution resolution, Connectivity link, bool authoritative)
    {
        // Empty entries are removed, so the row "" gives no words at all: nobody signed in and
        // nothing pending.
        var words = inputs.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        if (words.Contains("guest") || words.Contains("email")) _auth.SignIn("P1");
        // Without this the login type keeps its default, which counts as an Anonymous account.
        if (words.Contains("email")) _auth.LoginTypeWhenSignedIn = LoginType.Email;
        _auth.IsLoginInProgress = words.Contains("login");
        _auth.IsAutoLoginSuppressedForSession = words.Contains("suppressed");
        _auth.IsAutoLoginRetriesExhaustedForSession = words.Contains("exhausted");
        _pendingAutoLogin = words.Contains("autologin");
        _probe.IsOnline = !words.Contains("offline");
        if (words.Contains("restore")) GamePlayFabManager.SetAccountStateRestoreInProgress(true, "test");
        CircuitBreaker? breaker = null;
        if (words.Contains("breaker"))
        {
            // The threshold is one failure, so the single failure recorded next opens the breaker.
            breaker = new CircuitBreaker(1, 60);
            breaker.RecordFailure();
        }

        var state = Start(breaker);

        Assert.Equal(Snap(account, resolution, link), state.Current);
        Assert.Equal(authoritative, state.IsAuthoritativeReachable);
        Assert.Equal(resolution == AuthResolution.Pending, state.IsProfileResolutionPending);
        // The first snapshot is a starting point, not a change, so nothing is announced for it.
        Assert.Empty(_bus);
    }

    [Fact]
    public void ASignedInPlayerWithABlankIdCountsAsNobody()
    {
        _auth.SignIn(" ");
        Assert.Equal(AccountType.None, Start().Account);
    }

    // Each trigger changes one input and fires; the change is raised with the trigger's reason on both channels.
    public static TheoryData<string, string, OfflineStateSnapshot> Triggers => new()
    {
        { "login-success", "login-success", Snap(AccountType.Anonymous, AuthResolution.Resolved, Connectivity.Online) },
        { "logout", "logout", Snap(AccountType.None, AuthResolution.Resolved, Connectivity.Online) },
        { "login-failure", "login-failure", Snap(AccountType.None, AuthResolution.Resolved, Connectivity.Online) },
        { "reachability-down", "reachability-down", Snap(AccountType.None, AuthResolution.Pending, Connectivity.Offline) },
        { "retries-exhausted", "login-retries-exhausted", Snap(AccountType.None, AuthResolution.Resolved, Connectivity.Online) },
        { "restore-started", "account-restore-started", Snap(AccountType.Anonymous, AuthResolution.Pending, Connectivity.Syncing) },
        { "restore-complete", "account-restore-complete", Snap(AccountType.Anonymous, AuthResolution.Resolved, Connectivity.Online) },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void EachTriggerAnnouncesTheNewSnapshotWithItsReason(string trigger, string reason, OfflineStateSnapshot expected)
    {
        // The starting point of every row: a login running, which the trigger then resolves or keeps.
        _auth.IsLoginInProgress = true;
        // These triggers need a signed-in player to begin with: one to sign out, the others to
        // restore.
        if (trigger is "logout" or "restore-started" or "restore-complete") _auth.SignIn("P1");
        if (trigger == "restore-complete") GamePlayFabManager.SetAccountStateRestoreInProgress(true, "test");
        var state = Start();
        var previous = state.Current;
        var raised = new List<OfflineStateChangedEvent>();
        state.Changed += raised.Add;

        switch (trigger)
        {
            case "login-success":
                // Inputs change before the event is raised, here and in the other cases, because
                // the service reads them when the event arrives. In the opposite order it would
                // still see the login running.
                _auth.IsLoginInProgress = false;
                _auth.SignIn("P1");
                _auth.RaiseLoginSuccess();
                break;
            case "logout":
                _auth.IsLoginInProgress = false;
                _auth.SignOut();
                _auth.RaiseLogoutSuccess();
                break;
            case "login-failure":
                _auth.IsLoginInProgress = false;
                _auth.RaiseLoginFailure(new PlayFabError { Error = 2, ErrorMessage = "offline" });
                break;
            case "reachability-down":
                // The login is left running, so the resolution stays Pending and only the link
                // changes.
                _probe.Set(false);
                break;
            case "retries-exhausted":
                _auth.IsLoginInProgress = false;
                // An auto-login is pending here on purpose: the exhausted flag has to outweigh it,
                // or the resolution would stay Pending and nothing would be announced.
                _pendingAutoLogin = true;
                _auth.IsAutoLoginRetriesExhaustedForSession = true;
                PlayFabEventBus.Bus.Publish(new LoginRetriesExhaustedEvent("offline"));
                break;
            case "restore-started":
                _auth.IsLoginInProgress = false;
                GamePlayFabManager.StartAccountStateRestore();
                break;
            case "restore-complete":
                _auth.IsLoginInProgress = false;
                // This text does not reach the announcement, whose reason is
                // "account-restore-complete".
                GamePlayFabManager.CompleteAccountStateRestoreAfterBootstrap("bootstrap sync failed");
                break;
        }

        var change = new OfflineStateChangedEvent(previous, expected, reason);
        // Exactly one event is expected on each channel, with equal values, so a second refresh
        // for the same trigger must stay silent.
        Assert.Equal([change], raised);
        Assert.Equal([change], _bus);
        Assert.Equal(expected, state.Current);
    }

    [Fact]
    public void TheRestoreEndIsVisibleToThoseWaitingForItAndRepeatsAnnounceNothing()
    {
        _auth.SignIn("P1");
        GamePlayFabManager.SetAccountStateRestoreInProgress(true, "test");
        var state = Start();
        Connectivity? seenAtCompletion = null;
        // Reads the link from inside the completion event. Online rather than Syncing shows that
        // the service has already updated when those waiting for the restore are called.
        GamePlayFabManager.OnAccountStateRestoreComplete += () => seenAtCompletion = state.Link;

        // The only real change before Shutdown, and so the one entry the bus holds to the end of
        // the test.
        GamePlayFabManager.CompleteAccountStateRestore("bootstrap sync completed");
        Assert.Equal(Connectivity.Online, seenAtCompletion);
        Assert.True(state.IsAuthoritativeReachable);

        // Nobody listens on the service itself: the bus still hears each change, and only changes.
        _auth.RaiseLoginSuccess();
        state.Refresh("manual");
        // The fake raises Changed even though it was online already; the snapshot comes out equal,
        // so nothing is announced.
        _probe.Set(true);
        Assert.Single(_bus);

        state.Shutdown();
        // Going offline would change the link, so silence here shows that the service no longer
        // listens after Shutdown.
        _probe.Set(false);
        _auth.RaiseLogoutSuccess();
        GamePlayFabManager.SetAccountStateRestoreInProgress(true, "test");
        Assert.Single(_bus);
    }

    /// <summary>
    /// Stands in for the real service with a snapshot the test chooses. Refresh does nothing, so
    /// the snapshot moves only through Set, which stores the new one before raising Changed.
    /// </summary>
    private sealed class FixedState(OfflineStateSnapshot snapshot) : IOfflineState
    {
        public OfflineStateSnapshot Snapshot { get; private set; } = snapshot;
        public AccountType Account => Snapshot.Account;
        public AuthResolution Resolution => Snapshot.Resolution;
        public Connectivity Link => Snapshot.Link;
        public bool IsAuthoritativeReachable => false;
        public bool IsProfileResolutionPending => Resolution == AuthResolution.Pending;
        public event Action<OfflineStateChangedEvent>? Changed;
        public void Refresh(string reason) { }

        public void Set(OfflineStateSnapshot next)
        {
            var previous = Snapshot;
            Snapshot = next;
            Changed?.Invoke(new OfflineStateChangedEvent(previous, next, "test"));
        }
    }

    /// <summary>
    /// Loads the table from the shipped content and passes it through the same seeding step that
    /// the bootstrap class provides. The content is closed again even if loading throws, and the
    /// returned table is used after that.
    /// </summary>
    private static FeatureCapabilityMatrix ShippedTable()
    {
        Content.ShippedContent.Open();
        try
        {
            var table = Flaglings.Engine.Content.ContentStore.Current.Load<FeatureCapabilityMatrix>(FeatureCapabilityMatrix.ResourcePath)!;
            PlayFabBootstrap.SeedPhase4CapabilityMatrix(table);
            return table;
        }
        finally
        {
            Content.ShippedContent.Close();
        }
    }

    // The signed-in, settled cells each feature opens; every other state is blocked.
    // Columns: guest online, recoverable online, guest offline, recoverable offline.
    private static readonly Dictionary<string, Capability?[]> OpenCells = new()
    {
        ["dungeon"] = [Capability.PlayableOffline, Capability.PlayableOffline, Capability.PlayableOffline, Capability.QueueMutation],
        ["dailyQuest"] = [Capability.QueueMutation, Capability.QueueMutation, Capability.ViewCached, Capability.ViewCached],
        ["xp"] = [Capability.QueueMutation, Capability.QueueMutation, Capability.QueueMutation, Capability.QueueMutation],
        ["dailyLogin"] = [Capability.QueueMutation, Capability.QueueMutation, Capability.ViewCached, Capability.ViewCached],
        ["shopPurchase"] = [null, Capability.PlayableOffline, null, null],
        ["relics"] = [Capability.PlayableOffline, Capability.PlayableOffline, Capability.ViewCached, Capability.ViewCached],
    };

    [Fact]
    public void TheShippedTableAnswersEveryFeatureInEveryState()
    {
        var table = ShippedTable();
        // Both key lists are compared in full, so a feature added to the table without a row in
        // OpenCells fails here.
        Assert.Equal(OpenCells.Keys.Order(), table.Features.Select(f => f.FeatureKey).Order());
        // Loops over the enums themselves, so a newly added value is covered at once and is
        // expected to be blocked.
        foreach (var account in Enum.GetValues<AccountType>())
        foreach (var resolution in Enum.GetValues<AuthResolution>())
        foreach (var link in Enum.GetValues<Connectivity>())
        {
            var availability = new FeatureAvailabilityService(table, new FixedState(Snap(account, resolution, link)));
            availability.Initialize(new PlayFabConfig());
            // Gives the index into an OpenCells row, or -1 for a state in which everything is
            // blocked, such as a resolved guest on a Degraded link.
            var column = (account, resolution, link) switch
            {
                (AccountType.Anonymous, AuthResolution.Resolved, Connectivity.Online) => 0,
                (AccountType.Recoverable, AuthResolution.Resolved, Connectivity.Online) => 1,
                (AccountType.Anonymous, AuthResolution.Resolved, Connectivity.Offline) => 2,
                (AccountType.Recoverable, AuthResolution.Resolved, Connectivity.Offline) => 3,
                _ => -1,
            };
            // A null cell and a column of -1 both mean Blocked: "shopPurchase" is blocked for a
            // guest online (column 0) and PlayableOffline for a recoverable account online (column
            // 1). The "is var" pattern matches null too, so it only names the expected value.
            foreach (var (feature, cells) in OpenCells)
                Assert.True((column < 0 ? null : cells[column]) is var expected && availability.Get(feature) == (expected ?? Capability.Blocked),
                    $"{feature} in ({account}, {resolution}, {link}) answered {availability.Get(feature)}");
            Assert.Equal(Capability.Blocked, availability.Get("noSuchFeature"));
        }
    }

    [Fact]
    public void ServerOverridesWinUntilTheNextBootstrapAndOnlyChangedAnswersAreRaised()
    {
        var state = new FixedState(Snap(AccountType.Anonymous, AuthResolution.Resolved, Connectivity.Online));
        var availability = new FeatureAvailabilityService(ShippedTable(), state);
        availability.Initialize(new PlayFabConfig());
        var raised = new List<(string, Capability)>();
        availability.Changed += (key, capability) => raised.Add((key, capability));

        // Going offline changes some answers; "xp" queues either way and is not raised.
        state.Set(Snap(AccountType.Anonymous, AuthResolution.Resolved, Connectivity.Offline));
        // "dungeon" stays PlayableOffline and "shopPurchase" stays Blocked, so neither is raised.
        Assert.Equal([("dailyQuest", Capability.ViewCached), ("dailyLogin", Capability.ViewCached), ("relics", Capability.ViewCached)], raised);

        raised.Clear();
        // The account, resolution and link numbers pick the state the test is in now, a resolved
        // guest offline. The entry with the blank key raises nothing, and the two entries for the
        // same "relics" cell lead to one announcement, not two.
        availability.ApplyBootstrapOverrides("""
            { "entries": [
              { "featureKey": "relics", "account": 1, "resolution": 1, "link": 1, "capability": 3 },
              { "featureKey": " ", "account": 1, "resolution": 1, "link": 1, "capability": 0 },
              { "featureKey": "relics", "account": 1, "resolution": 1, "link": 1, "capability": 5 } ] }
            """);
        Assert.Equal([("relics", Capability.Blocked)], raised);

        raised.Clear();
        // Empty text drops the earlier overrides, so "relics" returns to the table's ViewCached.
        availability.ApplyBootstrapOverrides("");
        Assert.Equal([("relics", Capability.ViewCached)], raised);

        raised.Clear();
        // The closing brace is missing, so parsing fails: a warning is logged, nothing is raised
        // and the table's answer stands.
        availability.ApplyBootstrapOverrides("""{ "entries": [ { "featureKey": "relics", "account": 1, "resolution": 1, "link": 1, "capability": 5 } ]""");
        Assert.Empty(raised);
        Assert.Equal(Capability.ViewCached, availability.Get("relics"));
        Assert.Contains(_log.Texts(LogLevel.Warning), t => t.StartsWith("[FeatureAvailability] Failed to parse CapabilityOverrides JSON: ", StringComparison.Ordinal));

        // With neither a table nor a state the answer is Blocked, even for "dungeon", which the
        // table opens in four states.
        var bare = new FeatureAvailabilityService(null, null);
        bare.Initialize(new PlayFabConfig());
        Assert.Equal(Capability.Blocked, bare.Get("dungeon"));
    }
}
