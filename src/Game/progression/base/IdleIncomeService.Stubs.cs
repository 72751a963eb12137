// stand-in until the building service lands
using Flaglings.Engine;

namespace Quorv.Base;

public sealed class IdleIncomeService(BuildingsConfig config)
{
    private readonly BuildingsConfig _config = config;

    public static int GetEffectiveTaxLevel(BuildingInstance? taxCenter)
    {
        if (taxCenter is not { state: BuildingState.Built }) return 0;
        var government = BaseManager.GetBuilding(BuildingType.GovernmentHouse) switch
        {
            { state: BuildingState.Built } hq => Math.Max(0, hq.level),
            { state: BuildingState.InConstruction, level: >= 1 } hq => hq.level,
            _ => 0,
        };
        return Math.Min(Math.Max(0, taxCenter.level), government);
    }

    private IdleIncomeConfig? Row() =>
        BaseManager.GetBuilding(BuildingType.TaxCenter) is { state: BuildingState.Built } tax ? _config.GetIncomeConfig(BuildingType.TaxCenter, GetEffectiveTaxLevel(tax)) : null;

    public int GetRate() => Row()?.coinsPerHour ?? 0;

    public int GetCapacity() => Row()?.maxCapacity ?? 0;

    public int CalculateAccumulated()
    {
        if (Row() is not { coinsPerHour: > 0 } row || BaseManager.GetBuilding(BuildingType.TaxCenter) is not { } tax
            || !DateTime.TryParse(tax.lastIncomeCollectUtc, null, System.Globalization.DateTimeStyles.RoundtripKind, out var stamp)) return 0;
        var hours = (EngineClock.UtcNow - stamp.ToUniversalTime()).TotalHours;
        return hours <= 0 ? 0 : Math.Max(0, Math.Min((int)(hours * row.coinsPerHour), row.maxCapacity));
    }

    public bool HasUncollected() => CalculateAccumulated() > 0;

    public int GetSecondsUntilFull()
    {
        var rate = GetRate();
        var capacity = GetCapacity();
        var accumulated = CalculateAccumulated();
        return rate <= 0 || capacity <= 0 || accumulated >= capacity ? 0 : (int)Math.Ceiling((capacity - accumulated) / (double)rate * 3600);
    }

    public void Collect(Action<int>? onCompleted) => onCompleted?.Invoke(0);
}
