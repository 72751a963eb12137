using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Quorv.UIToolkit.ShopPanel;

/// <summary>
/// Invites a player who never bought a chest to the chest shop: at most three times in a profile's life, from its
/// third launch on, never within two launches of a dismissal, and never after a chest was bought. Every counter is
/// kept per profile. A launch is counted once the profile is known, so a sign-in still on its way does not give the
/// launch to the guest.
/// </summary>
public static class ChestPromoCoordinator
{
    public const int LaunchTriggerThreshold = 3;
    public const int LifetimeImpressionCap = 3;
    public const int DismissCooldownLaunches = 2;
    public const string LaunchCountKey = "chest_promo:launch_count";
    public const string ImpressionCountKey = "chest_promo:impression_count";
    public const string LastDismissLaunchKey = "chest_promo:last_dismiss_launch";
    public const string ConsumedKey = "chest_promo:consumed";
    public const string ChestPurchasedKey = "chest_promo:any_chest_purchased";

    private static readonly string[] AllKeys = [LaunchCountKey, ImpressionCountKey, LastDismissLaunchKey, ConsumedKey, ChestPurchasedKey];

    private static bool _didIncrementThisProcess;
    private static bool _waitingForProfile;
    private static Action? _pendingDrainHandler;
    private static ModalService? _pendingDrainService;
    private static (Component? ShopPanel, ChestShopView ChestShop)? _openAfterLaunchCounted;

    public static int LaunchCount => Preferences.GetInt(ScopedKey(LaunchCountKey), 0);

    public static int ImpressionCount => Preferences.GetInt(ScopedKey(ImpressionCountKey), 0);

    public static int LastDismissLaunch => Preferences.GetInt(ScopedKey(LastDismissLaunchKey), 0);

    public static bool IsConsumed => Preferences.GetInt(ScopedKey(ConsumedKey), 0) == 1;

    public static bool HasPurchasedAnyChest => Preferences.GetInt(ScopedKey(ChestPurchasedKey), 0) == 1;

    /// <summary>Whether this run's launch still waits for the sign-in to say which profile it belongs to.</summary>
    public static bool IsLaunchWaitingForProfile => _waitingForProfile;

    /// <summary>Counts this run of the app once, against the profile it turns out to belong to.</summary>
    public static void OnAppLaunch()
    {
        if (_didIncrementThisProcess || _waitingForProfile) return;
        if (LocalProfileScope.IsAuthResolutionPending)
        {
            WaitForProfile();
            return;
        }

        CountLaunch();
    }

    public static bool IsEligible()
    {
        if (IsConsumed || HasPurchasedAnyChest || LaunchCount < LaunchTriggerThreshold || ImpressionCount >= LifetimeImpressionCap) return false;
        var lastDismiss = LastDismissLaunch;
        return lastDismiss <= 0 || LaunchCount - lastDismiss >= DismissCooldownLaunches;
    }

    /// <summary>
    /// Shows the promotion when eligible: now when no other dialog is up, else once the dialog queue drains (checked
    /// again then). <paramref name="shopPanel"/> is passed along only.
    /// </summary>
    public static void TryAutoOpen(Component? shopPanel, ChestShopView? chestShop)
    {
        if (chestShop.OrNull() is null || ModalService.Instance is not { } modal) return;
        // A sign-in that settled without any of the events still lets the launch be counted now.
        if (TryCountWaitingLaunch()) _openAfterLaunchCounted = null;
        if (_waitingForProfile)
        {
            // Eligibility reads this profile's launches; it is asked again once the launch is counted.
            _openAfterLaunchCounted = (shopPanel, chestShop!);
            return;
        }

        if (!IsEligible()) return;
        if (!modal.IsShowing && !modal.HasQueuedContent)
        {
            ShowNow(shopPanel, chestShop);
            return;
        }

        if (_pendingDrainHandler is not null) return;
        Action? retry = null;
        retry = () =>
        {
            modal.OnQueueDrained -= retry;
            _pendingDrainHandler = null;
            _pendingDrainService = null;
            TryAutoOpen(shopPanel, chestShop);
        };
        _pendingDrainHandler = retry;
        _pendingDrainService = modal;
        modal.OnQueueDrained += retry;
    }

    /// <summary>Shows the promotion whatever the counters say (the developer console forces it this way).</summary>
    public static void ShowNow(Component? shopPanel, ChestShopView? chestShop)
    {
        if (chestShop.OrNull() is null || ModalService.Instance is not { } modal) return;
        var unit = PickFeaturedUnit(ImpressionCount);
        modal.Show(new ChestPromoModalContent(unit, () => chestShop.OrNull()?.Show(), OnDismissed, CountImpression));
    }

    /// <summary>
    /// An impression counts when the player sees the dialog, not when it is asked for: a request that never reaches
    /// the screen must not use up one of the three.
    /// </summary>
    private static void CountImpression()
    {
        Preferences.SetInt(ScopedKey(ImpressionCountKey), ImpressionCount + 1);
        Preferences.Save();
    }

    // Only a dismissal starts the cooldown; confirming leaves the promotion free to come back.
    private static void OnDismissed()
    {
        Preferences.SetInt(ScopedKey(LastDismissLaunchKey), LaunchCount);
        Preferences.Save();
        if (ImpressionCount >= LifetimeImpressionCap) MarkConsumed();
    }

    /// <summary>A player who bought a chest needs no promotion for chests: it ends for the profile.</summary>
    public static void NotifyChestPurchased()
    {
        if (HasPurchasedAnyChest) return;
        Preferences.SetInt(ScopedKey(ChestPurchasedKey), 1);
        MarkConsumed();
    }

    public static void MarkConsumed()
    {
        Preferences.SetInt(ScopedKey(ConsumedKey), 1);
        Preferences.Save();
    }

    public static void DebugResetAll()
    {
        foreach (var key in AllKeys) Preferences.DeleteKey(ScopedKey(key));
        Preferences.Save();
        _didIncrementThisProcess = false;
    }

    public static string ScopedKey(string baseKey) => LocalProfileScope.BuildScopedKey(baseKey);

    /// <summary>
    /// A unit of rarity Rare or better that a chest can hold, a different one for each impression while there are
    /// several; units only granted elsewhere would promise what no chest gives.
    /// </summary>
    public static UnitData? PickFeaturedUnit(int impressionIndex)
    {
        if (UnitGetter.GetAll() is not { Count: > 0 }) UnitGetter.LoadAll();
        if (UnitGetter.GetAll() is not { Count: > 0 } units) return null;
        var candidates = units.Where(u => u is not null && u.prefab is not null && u.rarity >= Rarity.Rare
            && (u.isChestWoodenCrate || u.isChestGoldenChest || u.isChestDiamondChest)).ToList();
        if (candidates.Count == 0) return units.FirstOrDefault(u => u?.prefab is not null);
        var n = candidates.Count;
        return candidates[(n + impressionIndex % n) % n];
    }

    public static void ResetStatics()
    {
        _didIncrementThisProcess = false;
        // A retry left on the queue would open the promotion later over the shop views of a finished run.
        if (_pendingDrainHandler is not null && _pendingDrainService.OrNull() is { } service) service.OnQueueDrained -= _pendingDrainHandler;
        _pendingDrainHandler = null;
        _pendingDrainService = null;
        StopWaitingForProfile();
        _openAfterLaunchCounted = null;
    }

    private static void CountLaunch()
    {
        _didIncrementThisProcess = true;
        Preferences.SetInt(ScopedKey(LaunchCountKey), LaunchCount + 1);
        Preferences.Save();
    }

    // ---- waiting for the profile --------------------------------------------------------------------------------

    private static void WaitForProfile()
    {
        _waitingForProfile = true;
        GamePlayFabManager.OnLoginSuccess += OnProfileMayBeResolved;
        GamePlayFabManager.OnLogoutSuccess += OnProfileMayBeResolved;
        GamePlayFabManager.OnAccountStateRestoreComplete += OnProfileMayBeResolved;
        GamePlayFabManager.OnLoginFailure += OnLoginFailed;
        PlayFabEventBus.Bus.Subscribe<LoginRetriesExhaustedEvent>(OnLoginRetriesExhausted);
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncCompletedEvent>(OnBootstrapSyncCompleted);
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncFailedEvent>(OnBootstrapSyncFailed);
    }

    private static void StopWaitingForProfile()
    {
        if (!_waitingForProfile) return;
        _waitingForProfile = false;
        GamePlayFabManager.OnLoginSuccess -= OnProfileMayBeResolved;
        GamePlayFabManager.OnLogoutSuccess -= OnProfileMayBeResolved;
        GamePlayFabManager.OnAccountStateRestoreComplete -= OnProfileMayBeResolved;
        GamePlayFabManager.OnLoginFailure -= OnLoginFailed;
        PlayFabEventBus.Bus.Unsubscribe<LoginRetriesExhaustedEvent>(OnLoginRetriesExhausted);
        PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncCompletedEvent>(OnBootstrapSyncCompleted);
        PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncFailedEvent>(OnBootstrapSyncFailed);
    }

    private static void OnLoginFailed(Exception _) => OnProfileMayBeResolved();

    private static void OnLoginRetriesExhausted(LoginRetriesExhaustedEvent _) => OnProfileMayBeResolved();

    private static void OnBootstrapSyncCompleted(BootstrapSyncCompletedEvent _) => OnProfileMayBeResolved();

    private static void OnBootstrapSyncFailed(BootstrapSyncFailedEvent _) => OnProfileMayBeResolved();

    /// <summary>Each sign-in event asks again; a passing failure that leaves the answer open keeps the wait.</summary>
    private static void OnProfileMayBeResolved()
    {
        if (!TryCountWaitingLaunch() || _openAfterLaunchCounted is not { } open) return;
        _openAfterLaunchCounted = null;
        TryAutoOpen(open.ShopPanel, open.ChestShop);
    }

    private static bool TryCountWaitingLaunch()
    {
        if (!_waitingForProfile || LocalProfileScope.IsAuthResolutionPending) return false;
        StopWaitingForProfile();
        CountLaunch();
        Log.Info("[ChestPromo] Launch counted for the resolved profile: " + LaunchCount);
        return true;
    }
}
