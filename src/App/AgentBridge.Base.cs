/*
 * Runs one home base action and replies with a full snapshot of buildings, income, craft and
 * wallet. Base checks the arguments, completes due timers even for a plain status, and hands the
 * action to a service that answers through a callback. The callback fills one shared local,
 * outcome, and a frame loop waits until it is set or max_frames runs out. Early refusals and the
 * craft start skip the wait and return BaseState at once. Both methods share the building
 * configuration kept in _baseConfig.
 */
using Flaglings.Engine;
using Quorv.Base;
using Quorv.Frameworks;
using Quorv.Progression;

namespace Flaglings.App;

// The home base for scripts: its buildings, income and crafting slot as the base manager holds them, and the
// build, upgrade, gem skip, collection and craft through the same services the base screens use.
public sealed partial class AgentBridge
{
    public const string BaseCommand = "base";

    private static readonly string[] BaseActions = ["status", "build", "upgrade", "skip", "collect", "craft"];

    /// <summary>
    /// Loaded by whichever of Base or BaseState needs it first and then kept for the life of this
    /// bridge, so later calls do not read the shipped configuration again.
    /// </summary>
    private BuildingsConfig? _baseConfig;

    private sealed record BaseBuildingRow(
        string Type, string State, int Level, int PendingLevel, int MaxLevel, float RemainingSeconds, int GemSkipCost, int NextCoinCost,
        bool CanBuild, bool CanUpgrade, bool RequiresHq, bool FreeFirstHq);

    private sealed record BaseIncome(int Rate, int Capacity, int Accumulated, int SecondsUntilFull);

    private sealed record BaseCraft(bool Crafting, int UnitId, float RemainingSeconds, bool Complete);

    private sealed record BaseReply(
        string Action, bool Success, string Message, int GovernmentLevel, bool HasBuiltFirstHq, int UnitUpgradeCap, List<BaseBuildingRow> Buildings,
        BaseIncome Income, BaseCraft Craft, int GrantedCoins, int Coins, int Gems);

    /// <summary>
    /// Reads everything anew on each call, so it must run after the action for the reply to show
    /// its effect. granted is passed through only for collect and stays 0 elsewhere.
    /// </summary>
    private BaseReply BaseState(string action, bool success, string message, int granted = 0)
    {
        _baseConfig ??= BuildingsConfig.LoadShipped();
        var buildings = new BuildingService(_baseConfig);
        var income = new IdleIncomeService(_baseConfig);
        var crafting = new CraftingService();
        var rows = new List<BaseBuildingRow>();
        foreach (var type in Enum.GetValues<BuildingType>())
        {
            var b = BaseManager.GetBuilding(type);
            // The level whose price is shown: 1 for a missing or unbuilt building, otherwise one
            // above the current level. A built level 2 looks up level 3; if the configuration has
            // no such level, NextCoinCost is 0.
            var next = b is null ? 1 : b.state == BuildingState.NotBuilt ? 1 : b.level + 1;
            rows.Add(new BaseBuildingRow(type.ToString(), b?.state.ToString() ?? "Missing", b?.level ?? 0, b?.pendingLevel ?? 0, _baseConfig.GetMaxLevel(type),
                buildings.GetRemainingSeconds(type), buildings.GetGemSkipCost(type), _baseConfig.GetLevelData(type, next)?.coinCost ?? 0,
                buildings.CanBuild(type), buildings.CanUpgrade(type), buildings.RequiresHQ(type), buildings.IsFreeFirstHQ(type)));
        }
        var slot = BaseManager.GetActiveCraft();
        return new BaseReply(action, success, message, buildings.GetGovernmentLevel(), BaseManager.GetBaseData().hasBuiltFirstHQ,
            PersistentUnitManager.GetUnitUpgradeLevelCap(), rows,
            new BaseIncome(income.GetRate(), income.GetCapacity(), income.CalculateAccumulated(), income.GetSecondsUntilFull()),
            new BaseCraft(crafting.IsCrafting(), crafting.IsCrafting() ? slot!.unitId : 0, crafting.CraftRemainingSeconds(), crafting.IsCraftComplete()),
            granted, PlayerWallet.Coins, PlayerWallet.Gems);
    }

    /// <summary>
    /// Accepts the enum name in any letter case, or its number written as plain decimal text.
    /// Matching against the defined values, rather than parsing, keeps undefined numbers from
    /// getting through.
    /// </summary>
    private static BuildingType BaseBuildingArg(Args a)
    {
        var text = a.String("building") ?? throw new ArgsException("\"building\" must name GovernmentHouse, MilitaryCamp or TaxCenter.");
        foreach (var type in Enum.GetValues<BuildingType>())
            if (string.Equals(type.ToString(), text, StringComparison.OrdinalIgnoreCase) || text == ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture))
                return type;
        throw new ArgsException("\"building\" must name GovernmentHouse, MilitaryCamp or TaxCenter.");
    }

    private async Task<BaseReply> Base(Args a)
    {
        var action = a.String("action") ?? "status";
        if (!BaseActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", BaseActions)}.");
        var maxFrames = a.Int("max_frames", DefaultMaxWaitFrames);
        if (maxFrames < 0) throw new ArgsException("\"max_frames\" must be 0 or more.");
        _baseConfig ??= BuildingsConfig.LoadShipped();
        var service = new BuildingService(_baseConfig);
        // As the open base does: constructions whose time is up are finished first.
        service.CheckAndCompleteTimers();

        (bool Success, string Message, int Granted)? outcome = null;
        // Turns a service's answer into the reply's message: the service's own code is kept on
        // failure, and an empty code becomes building_action_failed so that a refusal still has a
        // text.
        void Done(bool ok, string code) => outcome = (ok, ok ? "Done." : code.Length > 0 ? code : "building_action_failed", 0);
        switch (action)
        {
            case "status":
                return BaseState(action, true, "The home base.");
            case "build":
            {
                var type = BaseBuildingArg(a);
                if (!service.CanBuild(type)) return BaseState(action, false, "cannot_build");
                service.StartBuild(type, Done);
                break;
            }
            case "upgrade":
                // No check beforehand, unlike build: a refusal reaches the reply through the code
                // StartUpgrade gives to Done.
                service.StartUpgrade(BaseBuildingArg(a), Done);
                break;
            case "skip":
            {
                var type = BaseBuildingArg(a);
                // The pattern also fails on null, so a missing building and one in another state
                // both answer not_in_construction. This comes before the gem check, so the cost is
                // only asked for a running construction.
                if (BaseManager.GetBuilding(type) is not { state: BuildingState.InConstruction }) return BaseState(action, false, "not_in_construction");
                if (!PlayerWallet.HasEnoughGems(service.GetGemSkipCost(type))) return BaseState(action, false, "not_enough_gems");
                service.TryCompleteWithGems(type, Done);
                break;
            }
            case "collect":
                // The coin count decides success: 0 coins gives Success false, while 50 gives
                // Success true with GrantedCoins 50.
                new IdleIncomeService(_baseConfig).Collect(coins => outcome = (coins > 0, coins > 0 ? "Collected." : "Nothing collected.", coins));
                break;
            case "craft":
            {
                var crafting = new CraftingService();
                // The unit argument picks between two operations. A positive id starts a craft;
                // leaving it out, or giving 0 or less, tries to complete the craft already in the
                // slot.
                var unitId = a.Int("unit", 0);
                if (unitId > 0)
                {
                    // The unit table may not be loaded yet when a script calls this, and GetById
                    // on the next line looks the unit up.
                    if (UnitGetter.units is null) UnitGetter.LoadAll();
                    var unit = UnitGetter.GetById(unitId);
                    if (!crafting.CanCraft(unit)) return BaseState(action, false, "cannot_craft");
                    crafting.StartCraft(unit);
                    return BaseState(action, true, "Craft started.");
                }
                if (!crafting.IsCraftComplete()) return BaseState(action, false, crafting.IsCrafting() ? "craft_not_finished" : "no_craft");
                crafting.CompleteCraft(ok => outcome = (ok, ok ? "Craft completed." : "The server did not grant the unit.", 0));
                break;
            }
        }

        // A callback that ran during the call has already set outcome, so no frame passes. With
        // max_frames 0 only such an immediate answer counts. Running out of frames ends the wait
        // but does not cancel the operation, so a later status may still show its effect.
        for (var frames = 0; outcome is null && frames < maxFrames; frames++) await Async.NextFrame();
        return outcome is { } done ? BaseState(action, done.Success, done.Message, done.Granted) : BaseState(action, false, $"No answer within {maxFrames} frames.");
    }
}
