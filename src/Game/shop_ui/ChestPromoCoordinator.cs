using Flaglings.Engine.Storage;
using Quorv.PlayFab.Core;

namespace Quorv.UIToolkit.ShopPanel;

/// <summary>
/// The chest promotion's launch count: each run of the app counts once, against the profile that is current when
/// the start-up ends. The promotion's modal and when it may open come with the shop.
/// </summary>
public static class ChestPromoCoordinator
{
    public const string LaunchCountKey = "chest_promo:launch_count";
    public const string ConsumedKey = "chest_promo:consumed";
    public const string ChestPurchasedKey = "chest_promo:any_chest_purchased";

    private static bool _didIncrementThisProcess;

    public static int LaunchCount => Preferences.GetInt(ScopedKey(LaunchCountKey), 0);

    public static void OnAppLaunch()
    {
        if (_didIncrementThisProcess) return;
        _didIncrementThisProcess = true;
        Preferences.SetInt(ScopedKey(LaunchCountKey), LaunchCount + 1);
        Preferences.Save();
    }

    /// <summary>A player who bought a chest needs no promotion for chests: it ends for the profile.</summary>
    public static void NotifyChestPurchased()
    {
        if (Preferences.GetInt(ScopedKey(ChestPurchasedKey), 0) == 1) return;
        Preferences.SetInt(ScopedKey(ChestPurchasedKey), 1);
        MarkConsumed();
    }

    public static void MarkConsumed()
    {
        Preferences.SetInt(ScopedKey(ConsumedKey), 1);
        Preferences.Save();
    }

    public static string ScopedKey(string baseKey) => LocalProfileScope.BuildScopedKey(baseKey);

    public static void ResetStatics() => _didIncrementThisProcess = false;
}
