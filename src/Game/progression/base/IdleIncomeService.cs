using Flaglings.Engine.Logging;
using Quorv.Base.PlayFab;
using Quorv.PlayFab.Core;

namespace Quorv.Base;

/// <summary>
/// The coins a built tax center has piled up since its last collection, for display and for offering the
/// collect button; the server decides what a collection grants.
/// </summary>
public sealed class IdleIncomeService(BuildingsConfig? config)
{
    private readonly BuildingsConfig? _config = config;

    /// <summary>The tax center's level as far as the government house allows it; 0 unless it is built.</summary>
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

    private IdleIncomeConfig? Row()
    {
        var tax = BaseManager.GetBuilding(BuildingType.TaxCenter);
        if (tax is not { state: BuildingState.Built } || _config is null) return null;
        return _config.GetIncomeConfig(BuildingType.TaxCenter, GetEffectiveTaxLevel(tax));
    }

    public int GetRate() => Row()?.coinsPerHour ?? 0;

    public int GetCapacity() => Row()?.maxCapacity ?? 0;

    public int CalculateAccumulated()
    {
        var tax = BaseManager.GetBuilding(BuildingType.TaxCenter);
        if (tax is not { state: BuildingState.Built } || string.IsNullOrEmpty(tax.lastIncomeCollectUtc) || Row() is not { } row) return 0;
        if (row.coinsPerHour <= 0 || !BaseManager.TryParseUtc(tax.lastIncomeCollectUtc, out var stamp)) return 0;
        var hours = (BaseManager.UtcNow - stamp).TotalHours;
        if (hours <= 0) return 0;
        var coins = (int)Math.Min(int.MaxValue, Math.Truncate(hours * row.coinsPerHour));
        return Math.Max(0, Math.Min(coins, row.maxCapacity));
    }

    public bool HasUncollected() => CalculateAccumulated() > 0;

    public int GetSecondsUntilFull()
    {
        var rate = GetRate();
        var capacity = GetCapacity();
        if (rate <= 0 || capacity <= 0) return 0;
        var accumulated = CalculateAccumulated();
        if (accumulated >= capacity) return 0;
        return (int)Math.Ceiling((capacity - accumulated) / (double)rate * 3600.0);
    }

    /// <summary>Collects through the server; <paramref name="onCompleted"/> receives the coins granted, 0 on any failure.</summary>
    public void Collect(Action<int>? onCompleted)
    {
        if (PlayFabServiceManager.Find<PlayFabBuildingService>() is not { } service)
        {
            onCompleted?.Invoke(0);
            return;
        }
        service.CollectIncome(reply => onCompleted?.Invoke(reply.grantedCoins), error =>
        {
            Log.Warning("[IdleIncomeService] Collect failed: " + error?.ErrorMessage);
            onCompleted?.Invoke(0);
        });
    }
}
