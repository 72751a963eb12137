using Quorv.PlayFab.Core;

namespace Quorv.DailyLogin.Data;

/// <summary>The seven-day reward calendar.</summary>
public sealed class DailyLoginConfig
{
    public int version;
    public List<DailyRewardEntry?> days = [];
}

public sealed class DailyRewardEntry
{
    public int day;
    public string type = "";
    public int amount;
    public int chestType;
    public string blueprintType = "";
    public int cosmeticId;
    public int unitId;
    public int countryId;

    public bool IsSpecial => type is "chest" or "cosmetic" or "unit" or "blueprint" or "country";
}

/// <summary>The claim state of one cycle: its first UTC day, the days claimed, and the missed days recovered.</summary>
public sealed class DailyLoginState
{
    public string cycleStartDate = "";
    public bool[]? claimedDays = new bool[7];
    public int recoveredCount;
}

/// <summary>The argument of a claim: the day, whether it recovers a missed one, and the cycle the claim is for.</summary>
public sealed class DailyLoginClaimRequest
{
    public int dayIndex;
    public bool isRecovery;
    public string cycleStartDate = "";
}

/// <summary>The reply of both login functions: the calendar after the call, the reward paid, and the balances and records it changed.</summary>
public sealed class DailyLoginResponse : WalletReply
{
    public DailyLoginState? state;
    public DailyRewardEntry? grantedReward;
    public DailyLoginConfig? config;
    public int blueprintMelee;
    public int blueprintArcher;
    public int blueprintRanged;
    public int blueprintCavalry;
    public string inventoryJson = "";
    public string collectionJson = "";
    public int coinsBalance;
    public int gemsBalance;
    public Quorv.DailyQuests.DailyQuestProgress? dailyQuestProgress;
    public int xpLevel;
    public int xpExperience;
    public int xpTotalXPEarned;
    public string xpLastLoginDate = "";
    public int xpWeeklyLoginDay;
    public int xpGranted;
    public int xpCoinsGranted;

    public bool HasXPData => xpLevel > 0;

    public int ResolvedCoins => coins != 0 ? coins : coinsBalance;

    public int ResolvedGems => gems != 0 ? gems : gemsBalance;

    internal override int BalanceCoins => ResolvedCoins;

    internal override int BalanceGems => ResolvedGems;

    public DailyLoginResponse() => error = "";
}

/// <summary>The queued copy of a claim, sent after the direct call; the server pays whichever arrives first.</summary>
public sealed class DailyLoginClaimPayload
{
    public string opId = "";
    public int claimDayIndex;
    public string cycleStartDate = "";
    public long clientUtcAtEnqueueTicks;
    public bool isRecovery;
}
