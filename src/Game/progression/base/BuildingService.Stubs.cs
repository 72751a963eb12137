// stand-in until the building service lands
using Flaglings.Engine;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.Base;

public sealed class BuildingService
{
    private static readonly string[] StateMismatchErrors = ["not_built", "already_built", "not_in_construction", "tax_center_not_built", "hq_required"];

    private readonly BuildingsConfig _config;

    public BuildingService(BuildingsConfig config)
    {
        _config = config;
        _config.ParseJson();
    }

    public bool RequiresHQ(BuildingType type) =>
        type != BuildingType.GovernmentHouse && BaseManager.GetBuilding(BuildingType.GovernmentHouse) is not { state: BuildingState.Built };

    public bool IsFreeFirstHQ(BuildingType type) => type == BuildingType.GovernmentHouse && !BaseManager.GetBaseData().hasBuiltFirstHQ;

    public bool CanBuild(BuildingType type) =>
        BaseManager.GetBuilding(type) is { state: BuildingState.NotBuilt } && !RequiresHQ(type) && _config.GetLevelData(type, 1) is { } level
        && (IsFreeFirstHQ(type) || PlayerWallet.HasEnoughCoins(level.coinCost));

    public bool CanUpgrade(BuildingType type) =>
        BaseManager.GetBuilding(type) is { state: BuildingState.Built } b && b.level < _config.GetMaxLevel(type) && HasGovernmentLevelFor(type, b.level + 1)
        && _config.GetLevelData(type, b.level + 1) is { } next && PlayerWallet.HasEnoughCoins(next.coinCost);

    public int GetGovernmentLevel() => BaseManager.GetBuilding(BuildingType.GovernmentHouse) switch
    {
        { state: BuildingState.Built } hq => Math.Max(0, hq.level),
        { state: BuildingState.InConstruction, level: >= 1 } hq => hq.level,
        _ => 0,
    };

    public int GetGovernmentLevelRequirement(BuildingType type, int targetLevel) => type == BuildingType.GovernmentHouse ? 0 : Math.Max(1, targetLevel);

    public bool HasGovernmentLevelFor(BuildingType type, int targetLevel) =>
        GetGovernmentLevelRequirement(type, targetLevel) is var need && (need == 0 || GetGovernmentLevel() >= need);

    public int GetGemSkipCost(BuildingType type) =>
        BaseManager.GetBuilding(type) is not { } b ? 0 : _config.GetLevelData(type, b.pendingLevel >= 1 ? b.pendingLevel : Math.Max(1, b.level))?.gemCostToSkip ?? 0;

    public float GetRemainingSeconds(BuildingType type)
    {
        if (BaseManager.GetBuilding(type) is not { state: BuildingState.InConstruction } b
            || !DateTime.TryParse(b.constructionStartUtc, null, System.Globalization.DateTimeStyles.RoundtripKind, out var start)) return 0f;
        return (float)Math.Max(0, b.constructionDurationSeconds - (EngineClock.UtcNow - start.ToUniversalTime()).TotalSeconds);
    }

    public BuildingEntry? GetBuildingEntry(BuildingType type) => _config.GetEntry(type);

    public static bool IsStateMismatchError(string? code) => !string.IsNullOrEmpty(code) && StateMismatchErrors.Contains(code, StringComparer.Ordinal);

    public void StartBuild(BuildingType type, Action<bool, string>? onCompleted) => Refuse(onCompleted);

    public void StartUpgrade(BuildingType type, Action<bool, string>? onCompleted) => Refuse(onCompleted);

    public void TryCompleteWithGems(BuildingType type, Action<bool, string>? onCompleted) => Refuse(onCompleted);

    private static void Refuse(Action<bool, string>? onCompleted) =>
        onCompleted?.Invoke(false, OnlineActionGate.TryGetBlockedErrorCode(out var code) ? code : "");
}
