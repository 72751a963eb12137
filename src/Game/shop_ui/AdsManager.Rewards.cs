using Flaglings.Engine.Logging;

namespace Quorv.Ads;

// The no-ad grants the offer dialogs claim through, until the ads service lands.
public partial class AdsManager
{
    public void GrantRewardWithoutAd(AppRewardType type, Action? onGranted, Action? onDenied)
    {
        if (!RewardedAdLimiter.CanUse(type))
        {
            Log.Info(string.Format("[AdsManager] No-ad grant denied — daily cap reached for {0}", type));
            onDenied?.Invoke();
            return;
        }
        RewardedAdLimiter.RecordUse(type);
        onGranted?.Invoke();
    }

    public void GrantRewardWithoutAdDurable(AppRewardType type, Func<bool>? tryPersist, Action? onGranted, Action? onDenied)
    {
        if (!RewardedAdLimiter.CanUse(type))
        {
            Log.Info(string.Format("[AdsManager] No-ad grant denied — daily cap reached for {0}", type));
            onDenied?.Invoke();
            return;
        }
        if (tryPersist is null)
        {
            Log.Info(string.Format("[AdsManager] Durable reward denied — missing persistence callback for {0}", type));
            onDenied?.Invoke();
            return;
        }

        bool persisted;
        try
        {
            persisted = tryPersist();
        }
        catch (Exception e)
        {
            Log.Info(string.Format("[AdsManager] Durable reward persistence threw for {0}: {1}", type, e.Message));
            persisted = false;
        }

        if (!persisted)
        {
            Log.Warning(string.Format("[AdsManager] Reward persistence failed for {0}; ad cap not consumed.", type));
            onDenied?.Invoke();
            return;
        }
        RewardedAdLimiter.RecordUse(type);
        onGranted?.Invoke();
    }
}
