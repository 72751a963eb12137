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
