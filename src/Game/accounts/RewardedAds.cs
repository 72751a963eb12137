using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Storage;

namespace Quorv.Ads;

/// <summary>The kinds of rewarded offer.</summary>
public enum AppRewardType
{
    GetHint = 0,
    AutoResolve = 1,
    ReviveUnits = 2,
    CreateCustomCampaign = 3,
    DailyLoginRecover = 4,
    EnergyRefill = 5,
    DoubleDailyQuest = 6,
    DoubleDungeonLoot = 7,
    BonusChest = 8,
}

/// <summary>
/// Daily caps of rewarded offers, counted per UTC day in the device's preferences under a key of the type and the
/// date, so the count starts again at 00:00 UTC. Types without a cap are unlimited.
/// </summary>
public static class RewardedAdLimiter
{
    public const string KeyFormat = "ad_reward_{0}_{1}";
    public const int EnergyRefillDailyLimit = 3;

    public static IReadOnlyDictionary<AppRewardType, int> DailyLimits { get; } = new Dictionary<AppRewardType, int>
    {
        [AppRewardType.EnergyRefill] = EnergyRefillDailyLimit,
        [AppRewardType.DoubleDailyQuest] = 2,
        [AppRewardType.BonusChest] = 1,
    };

    public static string GetDailyKey(AppRewardType type) =>
        string.Format(CultureInfo.InvariantCulture, KeyFormat, type, EngineClock.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));

    public static int GetUsesToday(AppRewardType type) => Preferences.GetInt(GetDailyKey(type), 0);

    public static bool CanUse(AppRewardType type) => !DailyLimits.TryGetValue(type, out var cap) || GetUsesToday(type) < cap;

    public static void RecordUse(AppRewardType type)
    {
        Preferences.SetInt(GetDailyKey(type), GetUsesToday(type) + 1);
        Preferences.Save();
    }

    public static int GetRemainingUses(AppRewardType type) =>
        DailyLimits.TryGetValue(type, out var cap) ? Math.Max(0, cap - GetUsesToday(type)) : int.MaxValue;
}
