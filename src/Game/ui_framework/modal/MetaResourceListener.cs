/*
 * Turns balance changes of the two wallets into a rewards dialog. Each wallet event compares the
 * balances with the last ones seen and queues the rises; Update counts the delay down and
 * FlushRewards hands the list to ModalService. Rises are queued only after Activate. Suppress
 * holds the dialog back until a matching Resume, which keeps the held rises, or ResumeAfterSync,
 * which drops them.
 */
using Flaglings.Engine;
using Quorv.Progression;

namespace Quorv.UIToolkit.Modal;

/// <summary>
/// Announces rises of coins, gems and blueprints outside a campaign: rises within half a second of one another go
/// into one "rewards" dialog. Held back while suppressed (a server sync, a running campaign).
/// </summary>
public sealed class MetaResourceListener : Component
{
    public const float BatchDelay = 0.5f;

    private static MetaResourceListener? _instance;

    private int _lastCoins;
    private int _lastGems;
    private int _lastBpMelee;
    private int _lastBpArcher;
    private int _lastBpRanged;
    private int _lastBpCavalry;
    /// <summary>
    /// One entry for each rise, not for each resource: coin rises of 10 and 5 stay two entries.
    /// </summary>
    private readonly List<ResourceReward> _pendingRewards = [];
    private float _batchTimer;
    /// <summary>
    /// True while the delay runs. Once it is false, entries still in the list wait for Resume or
    /// for the next rise.
    /// </summary>
    private bool _isBatching;
    private int _suppressCount;
    private bool _ready;
    private bool _subscribed;

    public static MetaResourceListener? Instance => _instance.OrNull();

    public int SuppressCount => _suppressCount;

    internal IReadOnlyList<ResourceReward> PendingRewards => _pendingRewards;

    public static void ResetStatics() => _instance = null;

    protected override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            GameObject.Destroy(this);
            return;
        }
        _instance = this;
    }

    protected override void Start()
    {
        // A duplicate turned away in Awake must not subscribe, or it would collect and announce
        // the same rises a second time.
        if (!ReferenceEquals(_instance, this)) return;
        SnapshotBalances();
        PlayerWallet.OnBalanceChanged += OnWalletChanged;
        BlueprintWallet.OnBalanceChanged += OnBlueprintChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (!_subscribed) return;
        PlayerWallet.OnBalanceChanged -= OnWalletChanged;
        BlueprintWallet.OnBalanceChanged -= OnBlueprintChanged;
        _subscribed = false;
    }

    public void Activate()
    {
        SnapshotBalances();
        DropPending();
        _ready = true;
    }

    public void Suppress() => _suppressCount++;

    /// <summary>
    /// The new snapshot makes the synced balances the baseline, so what the sync changed is not
    /// announced; rises held from before are dropped too.
    /// </summary>
    public void ResumeAfterSync()
    {
        SnapshotBalances();
        DropPending();
        _suppressCount = Math.Max(0, _suppressCount - 1);
    }

    /// <summary>
    /// Suppressions nest: after two Suppress calls, the first Resume leaves the count at 1 and
    /// shows nothing. If the delay is still running when the count reaches 0, Update flushes at its
    /// end.
    /// </summary>
    public void Resume()
    {
        _suppressCount = Math.Max(0, _suppressCount - 1);
        if (_suppressCount == 0 && _pendingRewards.Count > 0 && !_isBatching) FlushRewards();
    }

    private void DropPending()
    {
        _pendingRewards.Clear();
        _isBatching = false;
        _batchTimer = 0f;
    }

    private void SnapshotBalances()
    {
        _lastCoins = PlayerWallet.Coins;
        _lastGems = PlayerWallet.Gems;
        _lastBpMelee = BlueprintWallet.Melee;
        _lastBpArcher = BlueprintWallet.Archer;
        _lastBpRanged = BlueprintWallet.Ranged;
        _lastBpCavalry = BlueprintWallet.Cavalry;
    }

    private void OnWalletChanged()
    {
        var coins = PlayerWallet.Coins;
        var gems = PlayerWallet.Gems;
        var oldCoins = _lastCoins;
        var oldGems = _lastGems;
        // The baseline moves before the _ready test, and on falls too: 100 to 130 queues 30,
        // spending down to 50 queues nothing, and 50 to 60 queues 10.
        _lastCoins = coins;
        _lastGems = gems;
        if (!_ready) return;
        if (coins > oldCoins) Queue(MetaResourceType.Coins, coins - oldCoins);
        if (gems > oldGems) Queue(MetaResourceType.Gems, gems - oldGems);
    }

    private void OnBlueprintChanged()
    {
        (int Now, int Old, MetaResourceType Type)[] changes =
        [
            (BlueprintWallet.Melee, _lastBpMelee, MetaResourceType.BlueprintMelee),
            (BlueprintWallet.Archer, _lastBpArcher, MetaResourceType.BlueprintArcher),
            (BlueprintWallet.Ranged, _lastBpRanged, MetaResourceType.BlueprintRanged),
            (BlueprintWallet.Cavalry, _lastBpCavalry, MetaResourceType.BlueprintCavalry),
        ];
        _lastBpMelee = changes[0].Now;
        _lastBpArcher = changes[1].Now;
        _lastBpRanged = changes[2].Now;
        _lastBpCavalry = changes[3].Now;
        if (!_ready) return;
        foreach (var (now, old, type) in changes)
            if (now > old) Queue(type, now - old);
    }

    private void Queue(MetaResourceType type, int amount)
    {
        _pendingRewards.Add(new ResourceReward(type, amount));
        // Each rise restarts the delay: rises at 0 s and 0.4 s are shown together at about 0.9 s.
        _batchTimer = BatchDelay;
        _isBatching = true;
    }

    protected override void Update()
    {
        if (!_isBatching || _pendingRewards.Count == 0) return;
        _batchTimer -= Time.UnscaledDeltaTime;
        if (_batchTimer > 0f) return;
        _isBatching = false;
        FlushRewards();
    }

    private void FlushRewards()
    {
        // While suppressed, or without a modal service, the list is kept for a later flush.
        if (_suppressCount >= 1 || _pendingRewards.Count == 0 || ModalService.Instance is not { } modal) return;
        // The dialog gets its own copy, because the listener's list is cleared next and refilled
        // by later rises.
        var rewards = _pendingRewards.ToList();
        _pendingRewards.Clear();
        modal.Show(new ResourceEarnedContent(rewards));
    }
}
