using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Progression;

/// <summary>
/// The player's coins and gems. The server owns the real balance: the wallet shows an estimate at once, keeps a
/// per-profile copy, and takes the server's snapshot whenever one arrives and may be trusted. Every change goes
/// through <see cref="ApplyWalletState"/>.
/// </summary>
public static partial class PlayerWallet
{
    public const string PlayerPrefsBaseKey = "PlayerWallet";
    public const string LegacyPlayerPrefsKey = "PlayerWallet";
    public const int MaxBackgroundSyncRetries = 3;

    public sealed class SerializedData
    {
        public int coins;
        public int gems;
    }

    private static int _coins;
    private static int _gems;
    private static bool _syncInProgress;
    private static bool _isAwaitingAuthoritativeSync;
    private static bool _syncRequestedWhileInProgress;
    private static List<Action> _queuedSyncComplete = [];
    private static int _syncRequestId;
    private static string? _syncPlayFabId;
    private static bool _hasLocalCache;
    private static SerializedData? _deferredCloudBackup;
    private static bool _hasDeferredCloudBackup;
    private static int _backgroundSyncRetries;
    private static bool _hasServerBalance;

    public static event Action? OnBalanceChanged;

    public static event Action? OnWalletStateChanged;

    public static int Coins => _coins;

    public static int Gems => _gems;

    public static bool IsAwaitingAuthoritativeSync => _isAwaitingAuthoritativeSync;

    public static bool ShouldShowLoadingBalance => _isAwaitingAuthoritativeSync;

    /// <summary>The balance rests on a server snapshot taken since the profile's copy was read, not on the device's copy alone.</summary>
    public static bool HasServerBalance => _hasServerBalance;

    internal static bool HasLocalCache => _hasLocalCache;

    internal static bool HasDeferredCloudBackup => _hasDeferredCloudBackup;

    /// <summary>The one write path: clamps, stores, writes the local copy and raises the events as asked.</summary>
    private static void ApplyWalletState(int coins, int gems, bool persistLocal, bool markCloudBackupDirty, bool notifyBalanceChanged,
        bool notifyWalletStateChanged, bool? awaitingAuthoritativeSync = null)
    {
        var newCoins = Math.Max(0, coins);
        var newGems = Math.Max(0, gems);
        var awaiting = awaitingAuthoritativeSync ?? _isAwaitingAuthoritativeSync;
        var balanceChanged = newCoins != _coins || newGems != _gems;
        var stateChanged = awaiting != _isAwaitingAuthoritativeSync;
        _coins = newCoins;
        _gems = newGems;
        _isAwaitingAuthoritativeSync = awaiting;
        if (persistLocal && (balanceChanged || !_hasLocalCache)) SaveLocal();
        if (balanceChanged && markCloudBackupDirty) MarkWalletBackupDirty();
        if (balanceChanged && notifyBalanceChanged) OnBalanceChanged?.Invoke();
        if (notifyWalletStateChanged && (balanceChanged || stateChanged)) OnWalletStateChanged?.Invoke();
    }

    /// <summary>
    /// Reads the current profile's copy. A copy that cannot be read is kept aside under a dated key (the next
    /// write would replace it) and the wallet starts empty.
    /// </summary>
    public static void Load()
    {
        var text = ScopedPlayerPrefs.GetStringWithLegacyAdoption(PlayerPrefsBaseKey, LegacyPlayerPrefsKey, "");
        SerializedData? data = null;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                data = JsonSerializer.Deserialize<SerializedData>(text, PlayFabCloudFunctionService.FieldJson);
            }
            catch (JsonException e)
            {
                Log.Warning("[PlayerWallet] Failed to parse local cache: " + e.Message);
                ProfileRecordAside.Keep(PlayerPrefsBaseKey, text, "[PlayerWallet]", "wallet");
            }
        }

        _hasLocalCache = data is not null;
        _hasServerBalance = false;
        ApplyWalletState(data?.coins ?? 0, data?.gems ?? 0, false, false, false, false, false);
    }

    public static void AddCoinsOptimistic(int amount)
    {
        if (amount < 1) return;
        ApplyWalletState(SaturatingAdd(_coins, amount), _gems, true, false, true, true);
    }

    public static bool SpendCoinsOptimistic(int amount, string? context = null)
    {
        if (amount <= 0) return true;
        if (_coins < amount) return false;
        ApplyWalletState(_coins - amount, _gems, true, false, true, true);
        return true;
    }

    public static bool SpendGemsOptimistic(int amount, string? context = null)
    {
        if (amount <= 0) return true;
        if (_gems < amount) return false;
        ApplyWalletState(_coins, _gems - amount, true, false, true, true);
        return true;
    }

    public static bool HasEnoughCoins(int amount) => _coins >= amount;

    public static bool HasEnoughGems(int amount) => _gems >= amount;

    /// <summary>
    /// A finished map battle of the player: the reward is made durable first, and only then are the estimated
    /// coins shown; a reward that could not be stored shows nothing and is reported.
    /// </summary>
    public static void RequestBattleReward(int difficulty, bool isWinner, int estimatedCoins, int territoriesCaptured, bool isCustomGame)
    {
        if (PlayFabServiceManager.Find<PlayFabWalletService>() is not { } service)
        {
            Log.Warning("[PlayerWallet] WalletService not available, cannot grant battle reward");
            return;
        }

        var request = PlayFabWalletService.CreateBattleRewardRequest(difficulty, isWinner, territoriesCaptured, isCustomGame);
        if (service.TryQueueBattleReward(request))
        {
            if (!isCustomGame) AddCoinsOptimistic(estimatedCoins);
            PlayFabWalletService.SchedulePendingRewardDispatch();
            return;
        }

        Log.Error("[PlayerWallet] Battle reward intent could not be persisted; skipping optimistic reward.");
        CriticalError.Track(ErrorCategory.DataSync, "Battle reward enqueue failed", request.rewardId);
    }

    /// <summary>
    /// A server balance that is not the acknowledgement of the wallet's own operation: dropped while rewards are
    /// still buffered or wallet-changing work is live, since it predates them.
    /// </summary>
    /// <summary>
    /// How many operation acknowledgements have laid their balance over the wallet. A snapshot asked for before the
    /// latest of them may have been computed before that operation was applied on the server, so it must not
    /// replace the newer balance.
    /// </summary>
    public static int AckGeneration { get; private set; }

    /// <param name="ackGenerationAtRequest">
    /// <see cref="AckGeneration"/> when the snapshot was asked for; when an acknowledgement has landed since, the
    /// snapshot may be older than the balance shown, and a fresh balance is asked for instead.
    /// </param>
    public static void TryApplyServerSnapshot(int coins, int gems, bool walletSnapshotValid, bool markCloudBackupDirty, bool deferForLiveWalletOps, int? ackGenerationAtRequest = null)
    {
        if (walletSnapshotValid && ackGenerationAtRequest is { } asked && asked != AckGeneration)
        {
            Log.Info("[PlayerWallet] Wallet snapshot predates an acknowledged operation — asking for the current balance");
            EndAuthoritativeSync();
            QueueBackgroundSync();
            return;
        }

        if (!walletSnapshotValid)
        {
            Log.Warning("[PlayerWallet] Server wallet snapshot invalid — keeping local balance, queuing background sync");
            EndAuthoritativeSync();
            QueueBackgroundSync();
            return;
        }

        if (deferForLiveWalletOps)
        {
            if (PlayFabWalletService.HasPendingBattleRewardBatch())
            {
                Log.Info("[PlayerWallet] Deferring wallet snapshot — battle reward batch is still buffered");
                return;
            }

            if (ReconciliationService.Current.HasLiveWalletAffectingOps())
            {
                Log.Info("[PlayerWallet] Deferring wallet snapshot — live wallet ops still dispatching; outbox ack will reconcile");
                return;
            }
        }

        UpdateFromServer(coins, gems, markCloudBackupDirty);
    }

    /// <summary>
    /// The one reading of a reply that may move the wallet. A refusal, or no reply, reaches <paramref name="onFailure"/>
    /// with the server's code (or <paramref name="fallbackError"/>) and changes nothing; a success runs
    /// <paramref name="grant"/> (what the reply gives besides money, so a screen redrawn for the balance sees it)
    /// and then takes the reply's balances. Returns whether the reply was a success.
    /// </summary>
    public static bool AcceptReply<T>([NotNullWhen(true)] T? reply, Action<PlayFabError>? onFailure, string fallbackError, Action<T>? grant = null,
        int errorCode = 1, bool deferForLiveWalletOps = false) where T : WalletReply
    {
        if ((reply is null ? PlayFabErrorHandler.Refusal(errorCode, null, fallbackError) : reply.Refusal(fallbackError, errorCode)) is { } refusal)
        {
            onFailure?.Invoke(refusal);
            return false;
        }

        grant?.Invoke(reply!);
        TryApplyServerSnapshot(reply!, deferForLiveWalletOps);
        return true;
    }

    /// <summary>A reply's balances, taken as <see cref="TryApplyServerSnapshot(int, int, bool, bool, bool, int?)"/> takes them.</summary>
    public static void TryApplyServerSnapshot(WalletReply reply, bool deferForLiveWalletOps = false, int? ackGenerationAtRequest = null) =>
        TryApplyServerSnapshot(reply.BalanceCoins, reply.BalanceGems, reply.walletSnapshotValid, false, deferForLiveWalletOps, ackGenerationAtRequest);

    /// <summary>The balances of an acknowledged operation's reply.</summary>
    public static void ApplyServerSnapshotFromOpAck(WalletReply reply) =>
        ApplyServerSnapshotFromOpAck(reply.BalanceCoins, reply.BalanceGems, reply.walletSnapshotValid);

    /// <summary>The balance an acknowledged operation's reply carries: applied at once when valid.</summary>
    public static void ApplyServerSnapshotFromOpAck(int coins, int gems, bool walletSnapshotValid)
    {
        if (!walletSnapshotValid) return;
        AckGeneration++;
        UpdateFromServer(coins, gems, false);
    }

    public static void UpdateFromServer(int coins, int gems, bool markCloudBackupDirty)
    {
        ClearDeferredCloudBackup();
        _hasServerBalance = true;
        ApplyWalletState(coins, gems, true, markCloudBackupDirty, true, true, false);
    }

    public static void QueueBackgroundSync()
    {
        if (_backgroundSyncRetries > MaxBackgroundSyncRetries - 1)
        {
            Log.Warning("[PlayerWallet] Background sync retry limit reached — will sync on next login");
            _backgroundSyncRetries = 0;
            return;
        }

        _backgroundSyncRetries++;
        if (PlayFabServiceManager.Find<PlayFabWalletService>() is not { } service || !GamePlayFabManager.IsLoggedIn) return;
        var generation = AckGeneration;
        service.GetBalance(reply =>
        {
            if (!reply.walletSnapshotValid)
            {
                Log.Warning("[PlayerWallet] Background sync also returned invalid snapshot");
                return;
            }

            _backgroundSyncRetries = 0;
            TryApplyServerSnapshot(reply, true, generation);
        }, error => Log.Warning("[PlayerWallet] Background sync failed: " + error.ErrorMessage));
    }

    /// <summary>
    /// Flushes the buffered rewards and asks for the balance, showing the loading state meanwhile; a second call for
    /// the same player while one runs runs one more attempt after it, and every completion is called once.
    /// </summary>
    public static void SyncFromServer(Action? onComplete)
    {
        BeginAuthoritativeSync();
        if (PlayFabServiceManager.Find<PlayFabWalletService>() is null || !GamePlayFabManager.IsLoggedIn)
        {
            EndAuthoritativeSync();
            onComplete?.Invoke();
            return;
        }

        var id = GamePlayFabManager.PlayFabId;
        if (_syncInProgress && string.Equals(_syncPlayFabId, id, StringComparison.Ordinal))
        {
            _syncRequestedWhileInProgress = true;
            if (onComplete is not null) _queuedSyncComplete.Add(onComplete);
            return;
        }

        if (!string.Equals(_syncPlayFabId, id, StringComparison.Ordinal))
        {
            _queuedSyncComplete.Clear();
            _syncRequestedWhileInProgress = false;
        }

        if (onComplete is not null) _queuedSyncComplete.Add(onComplete);
        StartSync(++_syncRequestId, id);
    }

    private static void StartSync(int attempt, string playFabId)
    {
        _syncInProgress = true;
        _syncPlayFabId = playFabId;
        if (PlayFabServiceManager.Find<PlayFabWalletService>() is not { } service)
        {
            CompleteSync();
            return;
        }

        service.ProcessPendingRewards(() =>
        {
            if (!IsCurrentAttempt(attempt, playFabId)) return;
            service.GetBalance(reply =>
            {
                if (!IsCurrentAttempt(attempt, playFabId)) return;
                TryApplyServerSnapshot(reply, true);
                CompleteSync();
            }, error =>
            {
                if (!IsCurrentAttempt(attempt, playFabId)) return;
                Log.Warning("[PlayerWallet] Balance sync failed: " + error.ErrorMessage);
                CompleteSync();
            });
        });
    }

    private static bool IsCurrentAttempt(int attempt, string playFabId) =>
        _syncInProgress && attempt == _syncRequestId && string.Equals(_syncPlayFabId, playFabId, StringComparison.Ordinal);

    private static void CompleteSync()
    {
        if (_syncRequestedWhileInProgress)
        {
            _syncRequestedWhileInProgress = false;
            StartSync(++_syncRequestId, _syncPlayFabId ?? "");
            return;
        }

        _syncInProgress = false;
        _syncPlayFabId = null;
        EndAuthoritativeSync();
        var completions = _queuedSyncComplete;
        _queuedSyncComplete = [];
        foreach (var completion in completions) completion();
    }

    public static void BeginAuthoritativeSync() => ApplyWalletState(_coins, _gems, false, false, false, true, true);

    public static void EndAuthoritativeSync() => ApplyWalletState(_coins, _gems, false, false, false, true, false);

    public static string GetJson() => JsonSerializer.Serialize(new SerializedData { coins = _coins, gems = _gems }, PlayFabCloudFunctionService.FieldJson);

    public static void LoadFromJson(string? json)
    {
        if (TryParseWalletJson(json, out var data)) ApplyWalletBackup(data, "cloud wallet backup", false);
    }

    public static bool TryParseWalletJson(string? json, out SerializedData? data)
    {
        data = null;
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            data = JsonSerializer.Deserialize<SerializedData>(json, PlayFabCloudFunctionService.FieldJson);
        }
        catch (JsonException e)
        {
            Log.Warning("[PlayerWallet] Failed to parse wallet backup JSON: " + e.Message);
            return false;
        }

        return data is not null;
    }

    public static void ApplyWalletBackup(SerializedData? data, string sourceLabel, bool isDegradedFallback)
    {
        if (data is null) return;
        if (isDegradedFallback) Log.Warning("[PlayerWallet] Applying " + sourceLabel + " because authoritative wallet sync is unavailable.");
        else Log.Info("[PlayerWallet] Loaded " + sourceLabel + ".");
        ApplyWalletState(data.coins, data.gems, true, false, true, true);
    }

    public static void StoreDeferredCloudBackup(string? json)
    {
        if (!TryParseWalletJson(json, out var data)) return;
        _deferredCloudBackup = data;
        _hasDeferredCloudBackup = true;
        Log.Info("[PlayerWallet] Stored deferred wallet backup for degraded restore.");
    }

    public static bool TryApplyDeferredCloudBackupIfNeeded()
    {
        if (!_hasDeferredCloudBackup || _deferredCloudBackup is null) return false;
        if (_hasLocalCache)
        {
            Log.Info("[PlayerWallet] Skipping deferred wallet backup because local cache already exists.");
            return false;
        }

        var held = _deferredCloudBackup;
        ApplyWalletBackup(held, "deferred wallet backup", true);
        ClearDeferredCloudBackup();
        return true;
    }

    public static void ClearDeferredCloudBackup()
    {
        _deferredCloudBackup = null;
        _hasDeferredCloudBackup = false;
    }

    public static void SaveLocal()
    {
        ScopedPlayerPrefs.SetString(PlayerPrefsBaseKey, GetJson());
        ScopedPlayerPrefs.Save();
        _hasLocalCache = true;
    }

    public static void MarkWalletBackupDirty() => GamePlayFabManager.CloudSaveDirty(CloudSaveKey.PlayerWalletData);

    /// <summary>Sets both balances for a screen test, through the write path without persisting them.</summary>
    internal static void SetBalances(int coins, int gems) => ApplyWalletState(coins, gems, false, false, true, true);

    public static void ResetStatics()
    {
        _coins = 0;
        _gems = 0;
        _syncInProgress = false;
        _isAwaitingAuthoritativeSync = false;
        _syncRequestedWhileInProgress = false;
        _queuedSyncComplete = [];
        _syncRequestId = 0;
        _syncPlayFabId = null;
        _hasLocalCache = false;
        _deferredCloudBackup = null;
        _hasDeferredCloudBackup = false;
        _backgroundSyncRetries = 0;
        _hasServerBalance = false;
        OnBalanceChanged = null;
        OnWalletStateChanged = null;
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);
}
