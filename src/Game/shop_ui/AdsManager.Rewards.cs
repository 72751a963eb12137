/*
 * Grants rewarded offers through one private method, Grant, which the four public instance methods
 * call with their own denial text and durability. Grant asks RewardedAdLimiter whether the type
 * may still be used; a plain grant is then counted and announced, while a durable one goes through
 * TryCommitDurableRewardUse. One of the two callbacks is invoked on each path, if given.
 */
using Flaglings.Engine.Logging;

namespace Quorv.Ads;

// Rewarded offers: no advert exists to watch, so asking for one grants it at once within its daily cap. A durable
// grant counts against the cap only once the caller managed to store the reward.
public partial class AdsManager
{
    public void ShowRewardAd(AppRewardType type, Action? onComplete, Action? onFailed) =>
        Grant(type, RewardedDenied, durable: false, null, onComplete, onFailed);

    public void ShowRewardAdDurable(AppRewardType type, Func<bool>? tryPersistReward, Action? onComplete, Action? onFailed) =>
        Grant(type, RewardedDenied, durable: true, tryPersistReward, onComplete, onFailed);

    public void GrantRewardWithoutAd(AppRewardType type, Action? onGranted, Action? onDenied) =>
        Grant(type, NoAdDenied, durable: false, null, onGranted, onDenied);

    public void GrantRewardWithoutAdDurable(AppRewardType type, Func<bool>? tryPersistReward, Action? onGranted, Action? onDenied) =>
        Grant(type, NoAdDenied, durable: true, tryPersistReward, onGranted, onDenied);

    /// <summary>Counts the use only when <paramref name="tryPersistReward"/> stored the reward.</summary>
    public static bool TryCommitDurableRewardUse(AppRewardType type, Func<bool>? tryPersistReward, Action? onGranted, Action? onDenied)
    {
        // Without a callback nothing could confirm that the reward was stored, so the offer is
        // denied and no use is counted.
        if (tryPersistReward is null)
        {
            Log.Error(string.Format("[AdsManager] Durable reward denied — missing persistence callback for {0}", type));
            onDenied?.Invoke();
            return false;
        }

        bool persisted;
        try
        {
            // The cap is not checked in this method; Grant does that before calling it.
            persisted = tryPersistReward();
        }
        catch (Exception e)
        {
            Log.Error(string.Format("[AdsManager] Durable reward persistence threw for {0}: {1}", type, e.Message));
            // A throw is treated like a false return, so it reaches the denial below and not the
            // caller.
            persisted = false;
        }

        if (!persisted)
        {
            Log.Warning(string.Format("[AdsManager] Reward persistence failed for {0}; ad cap not consumed.", type));
            onDenied?.Invoke();
            return false;
        }

        // Counted before the callback, so onGranted already sees the reduced allowance.
        RewardedAdLimiter.RecordUse(type);
        onGranted?.Invoke();
        return true;
    }

    private const string RewardedDenied = "[AdsManager] Rewarded ad denied — daily cap reached for {0}";
    private const string NoAdDenied = "[AdsManager] No-ad grant denied — daily cap reached for {0}";

    private static void Grant(AppRewardType type, string deniedFormat, bool durable, Func<bool>? tryPersist, Action? onGranted, Action? onDenied)
    {
        if (!RewardedAdLimiter.CanUse(type))
        {
            Log.Info(string.Format(deniedFormat, type));
            onDenied?.Invoke();
            return;
        }

        if (!durable)
        {
            // No storage is confirmed here: the use stays counted even if onGranted throws.
            RewardedAdLimiter.RecordUse(type);
            onGranted?.Invoke();
            return;
        }

        TryCommitDurableRewardUse(type, tryPersist, onGranted, onDenied);
    }
}
