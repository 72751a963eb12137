using Flaglings.Engine.Logging;

namespace Quorv.PlayFab.Core;

/// <summary>One feature's check of its local state against a sync's reply and the outbox work of that feature.</summary>
public interface IReconciler
{
    /// <summary>The feature; matched as a prefix against outbox endpoints.</summary>
    string FeatureKey { get; }

    void ReconcileAfterBootstrap(BootstrapSyncResponse response, IReadOnlyList<OutboxOperation> ops);

    void ReconcileAfterAppResume(AppResumeSyncResponse response, IReadOnlyList<OutboxOperation> ops);
}

/// <summary>
/// After each bootstrap and resume sync, gives every reconciler the reply with its feature's queued work, then
/// sends what is due. It also tells the wallet and the XP record whether work that changes them is still live
/// (waiting or being sent): a snapshot taken before the server saw that work would undo the optimistic value.
/// </summary>
public sealed class ReconciliationService(IClientOutbox? outbox, Func<string>? scopeProvider = null) : IPlayFabService
{
    /// <summary>The endpoints whose operations change wallet or XP values.</summary>
    public static readonly IReadOnlySet<string> WalletAffectingEndpoints = new HashSet<string>(StringComparer.Ordinal)
    {
        "WalletGrantBattleReward", "WalletGrantBattleRewardBatch", "XPGrantCampaignReward", "DailyLoginClaim", "DailyQuestClaim",
        "DailyQuestClaimDoubleReward", "DungeonCompleteNode", "DungeonClaimDoubleLoot", "DungeonClaimAdEnergy",
    };

    private readonly List<IReconciler> _reconcilers = [];
    private readonly Func<string> _scopeProvider = scopeProvider ?? LocalProfileScope.GetCurrentScopeKey;
    private bool _subscribed;

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<IReconciler> Reconcilers => _reconcilers;

    /// <summary>The registered service, or one over the registered outbox while none is (early start-up, tests).</summary>
    public static ReconciliationService Current =>
        PlayFabServiceManager.Find<ReconciliationService>() ?? new ReconciliationService(PlayFabServiceManager.Find<IClientOutbox>());

    public void Initialize(PlayFabConfig config)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncCompletedEvent>(OnBootstrapCompleted);
        PlayFabEventBus.Bus.Subscribe<AppResumeSyncCompletedEvent>(OnAppResumeCompleted);
        _subscribed = true;
    }

    public void Shutdown()
    {
        if (!IsInitialized) return;
        IsInitialized = false;
        if (_subscribed)
        {
            PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncCompletedEvent>(OnBootstrapCompleted);
            PlayFabEventBus.Bus.Unsubscribe<AppResumeSyncCompletedEvent>(OnAppResumeCompleted);
            _subscribed = false;
        }

        _reconcilers.Clear();
    }

    /// <summary>A second reconciler of a feature replaces the first, in its place.</summary>
    public void RegisterReconciler(IReconciler? reconciler)
    {
        if (reconciler is null || string.IsNullOrWhiteSpace(reconciler.FeatureKey)) return;
        var existing = _reconcilers.FindIndex(r => string.Equals(r.FeatureKey, reconciler.FeatureKey, StringComparison.Ordinal));
        if (existing >= 0) _reconcilers[existing] = reconciler;
        else _reconcilers.Add(reconciler);
    }

    public bool HasLiveOps(string endpointPrefix) =>
        !string.IsNullOrEmpty(endpointPrefix) && AnyLive(op => op.endpoint.StartsWith(endpointPrefix, StringComparison.Ordinal));

    public bool HasLiveWalletAffectingOps() => AnyLive(op => WalletAffectingEndpoints.Contains(op.endpoint));

    /// <summary>The feature's operations of one profile, in any state, in queue order; a new list.</summary>
    public List<OutboxOperation> SnapshotOpsFor(string featureKey, string scopeKey)
    {
        if (outbox is null) return [];
        return [.. outbox.Snapshot.Where(op => op.endpoint.StartsWith(featureKey, StringComparison.Ordinal) && string.Equals(op.originatingScopeKey, scopeKey, StringComparison.Ordinal))];
    }

    public static bool IsLive(OutboxOperation op) => op.state is nameof(OutboxOpState.Pending) or nameof(OutboxOpState.InFlight);

    private bool AnyLive(Func<OutboxOperation, bool> which)
    {
        if (outbox is null) return false;
        var scope = _scopeProvider();
        foreach (var op in outbox.Snapshot)
            if (string.Equals(op.originatingScopeKey, scope, StringComparison.Ordinal) && IsLive(op) && which(op))
                return true;
        return false;
    }

    private void OnBootstrapCompleted(BootstrapSyncCompletedEvent e)
    {
        if (e.Response is { } response) Reconcile("bootstrap", (r, ops) => r.ReconcileAfterBootstrap(response, ops));
    }

    private void OnAppResumeCompleted(AppResumeSyncCompletedEvent e)
    {
        if (e.Response is { } response) Reconcile("resume", (r, ops) => r.ReconcileAfterAppResume(response, ops));
    }

    private void Reconcile(string which, Action<IReconciler, IReadOnlyList<OutboxOperation>> reconcile)
    {
        var scope = _scopeProvider();
        foreach (var reconciler in _reconcilers.ToList())
        {
            try
            {
                reconcile(reconciler, SnapshotOpsFor(reconciler.FeatureKey, scope));
            }
            catch (Exception ex)
            {
                Log.Warning("[ReconciliationService] " + reconciler.FeatureKey + " " + which + " reconcile threw: " + ex.Message);
            }
        }

        outbox?.TryDispatchAll();
    }
}
