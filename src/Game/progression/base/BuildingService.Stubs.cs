/*
 * Answers build questions and finishes elapsed constructions by combining the shared base record
 * from BaseManager with the prices and levels in the config. It keeps no building state of its
 * own, so each query reflects the record at that moment. CheckAndCompleteTimers is the only method
 * here that writes to the record.
 */
using Quorv.Frameworks;
using Quorv.Progression;

namespace Quorv.Base;

// stand-in until the building service lands

public sealed class BuildingService
{
    private readonly BuildingsConfig? _config;

    public BuildingService(BuildingsConfig? config)
    {
        _config = config;
        _config?.ParseJson();
    }

    /// <summary>
    /// A missing government house record compares as not Built, so other types are then held back.
    /// </summary>
    public bool RequiresHQ(BuildingType type) =>
        type != BuildingType.GovernmentHouse && BaseManager.GetBuilding(BuildingType.GovernmentHouse)?.state != BuildingState.Built;

    public bool IsFreeFirstHQ(BuildingType type) => type == BuildingType.GovernmentHouse && !BaseManager.GetBaseData().hasBuiltFirstHQ;

    /// <summary>
    /// Level 1 data must exist even for the free first government house; only the coin check is
    /// waived.
    /// </summary>
    public bool CanBuild(BuildingType type) =>
        BaseManager.GetBuilding(type) is { state: BuildingState.NotBuilt } && !RequiresHQ(type) &&
        _config?.GetLevelData(type, 1) is { } first && (IsFreeFirstHQ(type) || PlayerWallet.Coins >= first.coinCost);

    public double GetRemainingSeconds(BuildingType type)
    {
        // A building that is not under construction or has an unreadable start gives 0. With a
        // duration of 300 and 120 seconds elapsed, 180 remain.
        if (BaseManager.GetBuilding(type) is not { state: BuildingState.InConstruction } b || !TryParse(b.constructionStartUtc, out var start)) return 0;
        return Math.Max(0, b.constructionDurationSeconds - (Flaglings.Engine.EngineClock.UtcNow - start).TotalSeconds);
    }

    public BuildingEntry? GetBuildingEntry(BuildingType type) => _config?.GetEntry(type);

    public void CheckAndCompleteTimers()
    {
        // The loop runs over a copy, so UpdateBuilding may change the list meanwhile.
        foreach (var b in BaseManager.GetBaseData().buildings.ToList())
        {
            if (b.state != BuildingState.InConstruction || !TryParse(b.constructionStartUtc, out var start)) continue;
            if (b.constructionDurationSeconds > (Flaglings.Engine.EngineClock.UtcNow - start).TotalSeconds) continue;
            if (b.pendingLevel > 0) b.level = b.pendingLevel;
            b.pendingLevel = 0;
            b.state = BuildingState.Built;
            b.constructionStartUtc = "";
            b.constructionDurationSeconds = 0;
            BaseManager.UpdateBuilding(b);
            AudioManager.Play(SoundCategory.FeedbackSounds, "building_built");
        }
    }

    private static bool TryParse(string? text, out DateTime value) =>
        DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out value);
}
