using Flaglings.Engine.Storage;

namespace Quorv.Ads;

/// <summary>The rewards the ads service can grant.</summary>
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

/// <summary>Daily caps of rewarded grants, counted per UTC day in the device's preferences.</summary>
public static class RewardedAdLimiter
{
    public const string KeyPrefix = "RewardedAdUses_";

    private static readonly Dictionary<AppRewardType, int> DailyCaps = [];

    /// <summary>Sets a type's daily cap; below 0 removes it.</summary>
    public static void SetDailyCap(AppRewardType type, int cap)
    {
        if (cap < 0) DailyCaps.Remove(type);
        else DailyCaps[type] = cap;
    }

    public static bool CanUse(AppRewardType type) =>
        !DailyCaps.TryGetValue(type, out var cap) || UsesToday(type) < cap;

    public static void RecordUse(AppRewardType type)
    {
        Preferences.SetInt(KeyOf(type), UsesToday(type) + 1);
        Preferences.Save();
    }

    public static int UsesToday(AppRewardType type) => Preferences.GetInt(KeyOf(type), 0);

    private static string KeyOf(AppRewardType type) => KeyPrefix + type + "_" + Flaglings.Engine.EngineClock.UtcNow.ToString("yyyyMMdd");

    public static void ResetStatics() => DailyCaps.Clear();
}
