/*
 * Holds one snapshot of account, resolution and link, and replaces it when a trigger shows that
 * something changed. Initialize finds the sign-in service, subscribes to the triggers and computes
 * the first snapshot; Shutdown undoes the subscriptions. The handlers lead to Recompute, which
 * lets Compute read the sources afresh and announces the result only if it differs. The events
 * therefore supply a reason, while the state itself comes from the sources.
 */
using Quorv.PlayFab.Adapters;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Condenses the sign-in service, the reachability probe and the account-state restore into one snapshot that
/// banners and gates read. It is recomputed on its triggers only, and every change is raised here and published
/// on the backend bus.
/// </summary>
public sealed class OfflineStateService(
    IReachabilityProbe? reachability = null,
    CircuitBreaker? backendBreaker = null,
    Func<bool>? hasPendingAutoLogin = null,
    IPlayFabAuthService? authServiceOverride = null,
    Func<bool>? isAccountStateRestoreInProgress = null) : IOfflineState, IPlayFabService
{
    /// <summary>
    /// The reasons only label a change for its listeners; Compute does not look at them.
    /// </summary>
    public const string ReasonLoginSuccess = "login-success";
    public const string ReasonLogout = "logout";
    public const string ReasonLoginFailure = "login-failure";
    public const string ReasonReachabilityUp = "reachability-up";
    public const string ReasonReachabilityDown = "reachability-down";
    public const string ReasonLoginRetriesExhausted = "login-retries-exhausted";
    public const string ReasonAccountRestoreStarted = "account-restore-started";
    public const string ReasonAccountRestoreComplete = "account-restore-complete";

    private readonly IReachabilityProbe? _reachability = reachability;
    private readonly CircuitBreaker? _backendBreaker = backendBreaker;
    /// <summary>
    /// Both delegates fall back to the static sign-in and manager state, and are called on each
    /// computation, so their answers are never cached here.
    /// </summary>
    private readonly Func<bool> _hasPendingAutoLogin = hasPendingAutoLogin ?? PlayFabAuthService.HasPendingRecoverableAutoLogin;
    private readonly IPlayFabAuthService? _authServiceOverride = authServiceOverride;
    private readonly Func<bool> _isAccountStateRestoreInProgress = isAccountStateRestoreInProgress ?? (() => GamePlayFabManager.IsAccountStateRestoreInProgress);
    /// <summary>
    /// Until Initialize runs, readers see no account and a pending profile, so nothing counts as
    /// authoritatively reachable although the link says Online.
    /// </summary>
    private OfflineStateSnapshot _current = new(AccountType.None, AuthResolution.Pending, Connectivity.Online);
    /// <summary>
    /// Keeps the instance that was subscribed to, so Shutdown detaches from that same one instead
    /// of looking it up again.
    /// </summary>
    private IPlayFabAuthService? _authServiceRef;
    private bool _subscribedToReachability;
    private bool _subscribedToRetriesExhausted;

    public bool IsInitialized { get; private set; }

    public OfflineStateSnapshot Current => _current;

    public AccountType Account => _current.Account;

    public AuthResolution Resolution => _current.Resolution;

    public Connectivity Link => _current.Link;

    /// <summary>
    /// All three conditions must hold: Degraded and Syncing count as not reachable, just like
    /// Offline.
    /// </summary>
    public bool IsAuthoritativeReachable =>
        _current is { Account: not AccountType.None, Resolution: AuthResolution.Resolved, Link: Connectivity.Online };

    public bool IsProfileResolutionPending => _current.Resolution == AuthResolution.Pending;

    public event Action<OfflineStateChangedEvent>? Changed;

    /// <summary>
    /// The sign-in service is looked up once, here. If none is found, the account stays None until
    /// a Shutdown and another Initialize.
    /// </summary>
    public void Initialize(PlayFabConfig config)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _authServiceRef = _authServiceOverride ?? PlayFabServiceManager.Find<IPlayFabAuthService>();
        if (_authServiceRef is { } auth)
        {
            auth.OnLoginSuccess += OnLoginSuccess;
            auth.OnLogoutSuccess += OnLogoutSuccess;
            auth.OnLoginFailure += OnLoginFailure;
        }

        if (_reachability is not null)
        {
            _reachability.Changed += OnReachabilityChanged;
            _subscribedToReachability = true;
        }

        PlayFabEventBus.Bus.Subscribe<LoginRetriesExhaustedEvent>(OnLoginRetriesExhausted);
        _subscribedToRetriesExhausted = true;
        // The end of a restore changes resolution and link without any sign-in or probe event: without this the
        // banners would keep showing "syncing" until something else happened.
        GamePlayFabManager.AccountStateRestoreChanged += OnAccountStateRestoreChanged;
        // The first snapshot is stored without raising Changed, so a listener must read Current
        // for the starting state.
        _current = Compute();
    }

    /// <summary>
    /// The last snapshot stays readable afterwards, and a new Initialize may follow.
    /// </summary>
    public void Shutdown()
    {
        if (!IsInitialized) return;
        IsInitialized = false;
        if (_authServiceRef is { } auth)
        {
            auth.OnLoginSuccess -= OnLoginSuccess;
            auth.OnLogoutSuccess -= OnLogoutSuccess;
            auth.OnLoginFailure -= OnLoginFailure;
        }

        _authServiceRef = null;
        if (_subscribedToReachability && _reachability is not null) _reachability.Changed -= OnReachabilityChanged;
        _subscribedToReachability = false;
        if (_subscribedToRetriesExhausted) PlayFabEventBus.Bus.Unsubscribe<LoginRetriesExhaustedEvent>(OnLoginRetriesExhausted);
        _subscribedToRetriesExhausted = false;
        GamePlayFabManager.AccountStateRestoreChanged -= OnAccountStateRestoreChanged;
    }

    /// <summary>
    /// Recomputes and announces a change. The probe is asked first, so an explicit refresh never reports a link
    /// older than the device's; a change it finds is announced under the probe's own reason.
    /// </summary>
    public void Refresh(string reason)
    {
        _reachability?.Poll();
        // If the poll raised its event, the handler has already stored the new snapshot, so this
        // call finds no difference unless another source changed too.
        Recompute(reason);
    }

    private void Recompute(string reason)
    {
        var next = Compute();
        // The record struct compares its three fields by value, so a failed sign-in that leaves
        // them as they were announces nothing.
        if (next == _current) return;
        var change = new OfflineStateChangedEvent(_current, next, reason ?? "");
        // Stored before the announcement, so listeners that read Current see the new state, and
        // one that calls Refresh compares against it.
        _current = next;
        Changed?.Invoke(change);
        PlayFabEventBus.Bus.Publish(change);
    }

    private OfflineStateSnapshot Compute()
    {
        var auth = _authServiceRef;
        var restoring = _isAccountStateRestoreInProgress();
        // The first test also covers a missing service. A sign-in with a blank id still counts as
        // no account.
        var account = auth is not { IsLoggedIn: true } || string.IsNullOrWhiteSpace(auth.PlayFabId)
            ? AccountType.None
            : auth.CurrentLoginType == LoginType.Anonymous ? AccountType.Anonymous : AccountType.Recoverable;

        AuthResolution resolution;
        // The order decides. Running work keeps the profile pending; next, suppressed or exhausted
        // automatic sign-in settles it, even with no account; only then does a sign-in still to
        // come hold it open. A signed-out device with an automatic sign-in waiting is Pending, and
        // turns Resolved once its retries are exhausted.
        if (auth is { IsLoginInProgress: true } || restoring) resolution = AuthResolution.Pending;
        else if (auth is { IsAutoLoginSuppressedForSession: true } or { IsAutoLoginRetriesExhaustedForSession: true }) resolution = AuthResolution.Resolved;
        else if (auth is not { IsLoggedIn: true } && _hasPendingAutoLogin()) resolution = AuthResolution.Pending;
        else resolution = AuthResolution.Resolved;

        Connectivity link;
        // The most basic obstacle wins: an offline device with an open breaker reports Offline,
        // and an open breaker during a restore reports Degraded. A missing probe or breaker is no
        // obstacle, so without either the link is Syncing or Online.
        if (_reachability is { IsOnline: false }) link = Connectivity.Offline;
        else if (_backendBreaker?.CurrentState == CircuitBreaker.State.Open) link = Connectivity.Degraded;
        else if (restoring) link = Connectivity.Syncing;
        else link = Connectivity.Online;
        return new OfflineStateSnapshot(account, resolution, link);
    }

    private void OnLoginSuccess() => Recompute(ReasonLoginSuccess);

    private void OnLogoutSuccess() => Recompute(ReasonLogout);

    private void OnLoginFailure(Flaglings.Backend.Client.PlayFabError error) => Recompute(ReasonLoginFailure);

    /// <summary>
    /// The event only picks the reason; Compute reads the probe's IsOnline, which must already hold
    /// the new value when the event is raised.
    /// </summary>
    private void OnReachabilityChanged(ReachabilityChangedEvent change) =>
        Recompute(change.IsOnline ? ReasonReachabilityUp : ReasonReachabilityDown);

    private void OnLoginRetriesExhausted(LoginRetriesExhaustedEvent e) => Recompute(ReasonLoginRetriesExhausted);

    /// <summary>
    /// Here too the flag only picks the reason, and the restore state is read again through the
    /// delegate.
    /// </summary>
    private void OnAccountStateRestoreChanged(bool inProgress) =>
        Recompute(inProgress ? ReasonAccountRestoreStarted : ReasonAccountRestoreComplete);
}
