/*
 * Decides building actions locally and sends them to the server. The queries join BaseManager's
 * record with the config's level data and the wallet, and store nothing themselves. The three
 * actions share Run, which passes the online gate, an optional local check and the service lookup
 * before making the call, and reports through onCompleted. A failure whose code shows that client
 * and server disagree also starts a full resync. CheckAndCompleteTimers is the exception that
 * edits the record locally, and it relies on being called again and again by its owner.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.Base.PlayFab;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.Base;

/// <summary>
/// The base's building rules on the client: what may be built or upgraded now, what the government level
/// allows, what a gem skip costs and how long a construction still runs. Changes go to the server behind the
/// online gate; the server's reply brings the new record.
/// </summary>
public sealed class BuildingService
{
    public const string PlaceBuildSound = "place-build";
    public const string CompleteBuildSound = "building_built";

    /// <summary>
    /// Error codes that mean the local record no longer matches the server's; HandleFailure answers
    /// them with a resync.
    /// </summary>
    public static readonly IReadOnlyList<string> StateMismatchErrors = ["not_built", "already_built", "not_in_construction", "tax_center_not_built", "hq_required"];

    private readonly BuildingsConfig? _config;

    public BuildingService(BuildingsConfig? config)
    {
        _config = config;
        // Parsing happens up front because the queries read level data straight from the config.
        _config?.ParseJson();
    }

    public BuildingsConfig? Config => _config;

    // ---- queries

    public bool RequiresHQ(BuildingType type) =>
        type != BuildingType.GovernmentHouse && BaseManager.GetBuilding(BuildingType.GovernmentHouse) is not { state: BuildingState.Built };

    /// <summary>
    /// Depends on the stored flag and not on the building's state, so the offer ends once
    /// hasBuiltFirstHQ is set.
    /// </summary>
    public bool IsFreeFirstHQ(BuildingType type) => type == BuildingType.GovernmentHouse && !BaseManager.GetBaseData().hasBuiltFirstHQ;

    public bool CanBuild(BuildingType type)
    {
        if (BaseManager.GetBuilding(type) is not { state: BuildingState.NotBuilt } || RequiresHQ(type)) return false;
        // Missing level 1 data blocks the build, even when the first government house would be
        // free.
        if (_config?.GetLevelData(type, 1) is not { } level) return false;
        return IsFreeFirstHQ(type) || PlayerWallet.HasEnoughCoins(level.coinCost);
    }

    public bool CanUpgrade(BuildingType type)
    {
        if (BaseManager.GetBuilding(type) is not { state: BuildingState.Built } building || _config is null) return false;
        // A building at level 3 asks for level 4: the config's maximum must be at least 4, the
        // government level at least 4 for other types, and the coins must cover level 4's price.
        var target = building.level + 1;
        if (building.level >= _config.GetMaxLevel(type) || !HasGovernmentLevelFor(type, target)) return false;
        return _config.GetLevelData(type, target) is { } level && PlayerWallet.HasEnoughCoins(level.coinCost);
    }

    /// <summary>
    /// A government house being upgraded keeps counting with its present level, so the other
    /// buildings are not locked meanwhile. Its first construction, at level 0, counts as 0, as does
    /// a missing record.
    /// </summary>
    public int GetGovernmentLevel() => BaseManager.GetBuilding(BuildingType.GovernmentHouse) switch
    {
        { state: BuildingState.Built } hq => Math.Max(0, hq.level),
        { state: BuildingState.InConstruction, level: >= 1 } hq => hq.level,
        _ => 0,
    };

    /// <summary>
    /// 0 means no requirement. Other types need a government level equal to their target level, and
    /// at least 1 even if the target is lower.
    /// </summary>
    public int GetGovernmentLevelRequirement(BuildingType type, int targetLevel) => type == BuildingType.GovernmentHouse ? 0 : Math.Max(1, targetLevel);

    public bool HasGovernmentLevelFor(BuildingType type, int targetLevel)
    {
        var required = GetGovernmentLevelRequirement(type, targetLevel);
        return required == 0 || GetGovernmentLevel() >= required;
    }

    public int GetGemSkipCost(BuildingType type)
    {
        if (BaseManager.GetBuilding(type) is not { } building) return 0;
        // The level being built sets the price. With level 2 and pending level 3 it is level 3's
        // cost; with both at 0 it is level 1's. Missing level data gives 0.
        var level = building.pendingLevel >= 1 ? building.pendingLevel : Math.Max(1, building.level);
        return _config?.GetLevelData(type, level)?.gemCostToSkip ?? 0;
    }

    /// <summary>
    /// 0 also comes back for a building not under construction or with an unreadable start, so 0
    /// alone does not prove that a construction has ended. A duration of 600 with 450 seconds
    /// elapsed gives 150.
    /// </summary>
    public float GetRemainingSeconds(BuildingType type)
    {
        if (BaseManager.GetBuilding(type) is not { state: BuildingState.InConstruction } building
            || !BaseManager.TryParseUtc(building.constructionStartUtc, out var start)) return 0;
        var elapsed = (BaseManager.UtcNow - start).TotalSeconds;
        return (float)Math.Max(0, building.constructionDurationSeconds - elapsed);
    }

    public BuildingEntry? GetBuildingEntry(BuildingType type) => _config?.GetEntry(type);

    /// <summary>
    /// The comparison is case-sensitive, and a null or empty code never matches.
    /// </summary>
    public static bool IsStateMismatchError(string? code) => !string.IsNullOrEmpty(code) && StateMismatchErrors.Contains(code, StringComparer.Ordinal);

    // ---- actions

    public void StartBuild(BuildingType type, Action<bool, string>? onCompleted) =>
        Run(type, "StartBuild", PlaceBuildSound, null, (s, ok, fail) => s.StartConstruct(type, ok, fail), onCompleted);

    /// <summary>
    /// Only this action passes a local check to Run; building and gem skipping leave the decision
    /// to the server.
    /// </summary>
    public void StartUpgrade(BuildingType type, Action<bool, string>? onCompleted) =>
        Run(type, "StartUpgrade", PlaceBuildSound, () => CanUpgrade(type), (s, ok, fail) => s.StartUpgrade(type, ok, fail), onCompleted);

    public void TryCompleteWithGems(BuildingType type, Action<bool, string>? onCompleted) =>
        Run(type, "TryCompleteWithGems", CompleteBuildSound, null, (s, ok, fail) => s.GemSkip(type, ok, fail), onCompleted);

    /// <summary>
    /// Each early exit reports false and returns before the server is called. A closed gate passes
    /// on its error code; a refused local check or an absent service gives no code.
    /// </summary>
    private static void Run(BuildingType type, string scope, string sound, Func<bool>? allowed,
        Action<PlayFabBuildingService, Action<BuildingActionResponse>, Action<PlayFabError>> call, Action<bool, string>? onCompleted)
    {
        if (OnlineActionGate.TryGetBlockedErrorCode(out var blocked))
        {
            onCompleted?.Invoke(false, blocked);
            return;
        }
        if (allowed is not null && !allowed())
        {
            onCompleted?.Invoke(false, "");
            return;
        }
        if (PlayFabServiceManager.Find<PlayFabBuildingService>() is not { } service)
        {
            onCompleted?.Invoke(false, "");
            return;
        }
        // The reply is not read here: success only plays the sound and tells the caller, so
        // onCompleted must not assume that this method changed the record.
        call(service, _ =>
        {
            AudioManager.Play(SoundCategory.FeedbackSounds, sound);
            onCompleted?.Invoke(true, "");
        }, error => HandleFailure(scope, error, onCompleted));
    }

    private static void HandleFailure(string scope, PlayFabError? error, Action<bool, string>? onCompleted)
    {
        var code = OnlineActionGate.NormalizeFailureCode(error);
        Log.Warning("[BuildingService] " + scope + " failed: " + code);
        // The resync is started before the caller hears of the failure. Other codes leave the
        // local record alone.
        if (IsStateMismatchError(code)) TriggerStateResync();
        onCompleted?.Invoke(false, code);
    }

    /// <summary>A full bootstrap sync brings the server's record (and the rest) up to date; a failed one is ignored.</summary>
    public static void TriggerStateResync()
    {
        if (PlayFabServiceManager.Find<PlayFabBootstrapSyncService>() is not { } sync) return;
        sync.Sync(reply =>
        {
            // Only a reply marked successful is distributed, so a failed sync leaves the local
            // data as it is.
            if (reply is { success: true }) PlayFabBootstrapSyncService.DistributeResponse(reply);
        }, null);
    }

    /// <summary>
    /// Finishes locally the constructions whose time is up, on the server's clock as the last reply showed it; the
    /// server's next record agrees or corrects.
    /// </summary>
    public void CheckAndCompleteTimers()
    {
        // A null list is treated as empty, and the copy lets UpdateBuilding change the list during
        // the loop.
        foreach (var building in (BaseManager.GetBaseData().buildings ?? []).ToList())
        {
            if (building is not { state: BuildingState.InConstruction } || !BaseManager.TryParseUtc(building.constructionStartUtc, out var start)) continue;
            // Reaching the duration exactly counts as done: 600 > 600 is false, so the building
            // completes.
            if (building.constructionDurationSeconds > (BaseManager.UtcNow - start).TotalSeconds) continue;
            // A pending level of 0 means no level was recorded for this construction, and the
            // present one is kept.
            if (building.pendingLevel > 0) building.level = building.pendingLevel;
            building.pendingLevel = 0;
            building.state = BuildingState.Built;
            // The server starts a tax center's income when its first build ends; so does the count shown here.
            if (building.buildingType == BuildingType.TaxCenter && string.IsNullOrEmpty(building.lastIncomeCollectUtc))
                building.lastIncomeCollectUtc = BaseManager.FormatUtc(start.AddSeconds(building.constructionDurationSeconds));
            // Start and duration may be cleared only after the income stamp above, which is their
            // sum. A 600 second build noticed an hour late is still stamped at its 600 second
            // mark.
            building.constructionStartUtc = "";
            building.constructionDurationSeconds = 0;
            BaseManager.UpdateBuilding(building);
            AudioManager.Play(SoundCategory.FeedbackSounds, CompleteBuildSound);
        }
    }
}
