/*
 * Tests how one side of a battle deploys its pool automatically and how it obeys move commands.
 * The constructor sets up a friendly side with a spawn area on the left and records each move
 * command raised; the tests fill the pool, deploy, and compare positions, commands and log lines.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using static Quorv.Controllers.CombatController;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class CombatControllerTests : IDisposable
{
    private readonly CombatField _c = new();
    /// <summary>
    /// Captures log output so that a test can check the messages about a rejected deployment.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly CombatController _side;
    private readonly List<MoveCommand> _commands = [];

    public CombatControllerTests()
    {
        var area = new GameObject("Left area").AddComponent<UnitSpawnArea>();
        // The front group stands at this x of -100; later ones are placed further left.
        area.Transform.Position = new Vector3(-100f, UnitGroupCreator.YPosition, 0f);
        area.position = UnitSpawnArea.Position.Left;
        area.SetAlignment(1);
        _side = _c.Side(friendly: true);
        _side.mySpawnArea = area;
        // Subscribed after Side has given its own Stop, so that one is not recorded. The event is
        // static; CombatField's Dispose resets the statics afterwards.
        CombatController.OnMoveCommandChanged += (_, e) => _commands.Add(e.command);
    }

    public void Dispose()
    {
        _log.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Makes a deployment of a single soldier, varying just the name, range type and health that
    /// the placing order depends on.
    /// </summary>
    private UnitDeploy Deploy(string name, UnitData.RangeType range, float health)
    {
        var type = BattleFixture.UnitType(BattleFixture.SoldierTemplate());
        type.unitName = name;
        type.rangeType = range;
        return _c.Field.Deploy(type, health: health, amount: 1);
    }

    [Fact]
    public void AutomaticDeploymentPutsTheMostDurableMeleeFrontAndStepsBackFromTheEnemy()
    {
        _side.unitsInPool.AddRange([
            Deploy("ranged weak", UnitData.RangeType.Ranged, 50f), Deploy("melee weak", UnitData.RangeType.Melee, 50f),
            Deploy("ranged strong", UnitData.RangeType.Ranged, 300f), Deploy("melee strong", UnitData.RangeType.Melee, 300f),
            Deploy("melee middle", UnitData.RangeType.Melee, 100f),
        ]);

        var placed = _side.DeployUnitsAutomatically();

        // Melee comes before ranged, and within each kind higher health comes first: 300, 100, 50,
        // then 300, 50.
        Assert.Equal(["melee strong", "melee middle", "melee weak", "ranged strong", "ranged weak"], placed.Select(d => d.unitData.unitName));
        // Each group stands 5 units behind the one before, so the fifth is at -100 - 4 × 5 = -120.
        Assert.Equal([-100f, -105f, -110f, -115f, -120f], _side.unitGroupsInCombatField.Select(g => g.Transform.Position.X));
        Assert.Empty(_side.unitsInPool);
        Assert.Equal(MoveCommand.Stop, _commands[^1]);
    }

    [Fact]
    public void AnUnfitDeploymentIsSkippedAndTheNextTakesItsPlace()
    {
        var unfit = Deploy("broken", UnitData.RangeType.Melee, 500f);
        // Health is zeroed only after the deployment is built with valid stats, so the rejection
        // comes at spawning.
        unfit.unitStats.healthMax = 0f;
        _side.unitsInPool.AddRange([unfit, Deploy("sound", UnitData.RangeType.Melee, 50f)]);

        var placed = _side.DeployUnitsAutomatically();

        Assert.Equal("sound", Assert.Single(placed).unitData.unitName);
        // The skipped deployment uses up no place: the sound group gets the front position, with
        // no 5-unit gap.
        Assert.Equal(-100f, _side.unitGroupsInCombatField[0].Transform.Position.X);
        Assert.True(_log.Contains("Failed to spawn unit 'broken' - skipping", LogLevel.Warning));
        Assert.True(_log.Contains("Unit 'broken' has invalid health: 0. Health must be > 0.", LogLevel.Error));
    }

    [Fact]
    public void AnEmptyPoolPlacesNothingButStillOrdersStop()
    {
        _commands.Clear();
        Assert.Empty(_side.DeployUnitsAutomatically());
        Assert.Equal([MoveCommand.Stop], _commands);
        // With nothing in the pool and nothing on the field, the side counts as lost.
        Assert.True(_side.IsLost());
    }

    [Fact]
    public void AFledSideIgnoresLaterCommandsAndIsLostWithGroupsOnTheField()
    {
        _side.unitsInPool.Add(Deploy("melee", UnitData.RangeType.Melee, 50f));
        _side.DeployUnitsAutomatically();
        _side.SetMoveCommand(MoveCommand.Flee);
        // Drops the Stop and Flee recorded so far, so an empty list proves that Forward raised no
        // event.
        _commands.Clear();

        _side.SetMoveCommand(MoveCommand.Forward);

        Assert.Empty(_commands);
        Assert.Equal(MoveCommand.Flee, _side.moveCommand);
        Assert.NotEmpty(_side.unitGroupsInCombatField);
        // Fleeing alone decides this: the side is lost although its group is still on the field.
        Assert.True(_side.IsLost());
    }
}
