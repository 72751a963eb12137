/*
 * Covers the time before a fight, when the player arranges groups: undo canvases, dragging, and
 * the spawn areas that limit where a group may stand. Tests build a Spawner first and then add
 * groups with Placed, since a group's arrival is what gives it a canvas and drag handler. Drag
 * tests call DragRig before that and queue pointer moves, which play out as frames are stepped.
 * Much of this code lives in static instances, so Dispose resets them before the fixture goes.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Canvas;
using Quorv.Combats;
using Quorv.Controllers;
using Quorv.Entities;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Utils;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class DeploymentTests : IDisposable
{
    private readonly BattleFixture _f = new();

    /// <summary>
    /// DeviceInfo is reset too, because DragRig changes the screen size for the whole process.
    /// </summary>
    public void Dispose()
    {
        UnitSpawnArea.ResetStatics();
        CombatManager.ResetStatics();
        CameraSwipe.ResetStatics();
        UtilsClass.ResetStatics();
        DeviceInfo.Reset();
        _f.Dispose();
    }

    /// <summary>
    /// The box is centred on x, so width 20 at -100 spans -110 to -90. Position names the end of
    /// the field and alignment the side that owns it, and tests set them separately. The sprite
    /// child is made before SetAlignment so that there is something to tint.
    /// </summary>
    private static UnitSpawnArea Area(UnitSpawnArea.Position position, float x, int alignment, float width = 20f)
    {
        var obj = new GameObject("Spawn area " + position);
        obj.Transform.Position = new Vector3(x, BattleFixture.GroundY, 0f);
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(width, 6f);
        new GameObject(UnitSpawnArea.SpriteChildName, obj.Transform).AddComponent<SpriteRenderer>();
        var area = obj.AddComponent<UnitSpawnArea>();
        area.position = position;
        area.SetAlignment(alignment);
        return area;
    }

    /// <summary>
    /// The frame at the end lets manager and spawner start up before a test places its first group.
    /// </summary>
    private (CombatUnitGroupDeployCanvasSpawner Spawner, CombatManager Manager) Spawner()
    {
        var manager = new GameObject("CombatManager").AddComponent<CombatManager>();
        var spawner = new GameObject("Spawner").AddComponent<CombatUnitGroupDeployCanvasSpawner>();
        // The battle scene's own template, so the copies' undo buttons are those of the copies.
        spawner.unitGroupDeployCanvasTemplate = CombatUnitGroupDeployCanvas.BuildTemplate(spawner.Transform);
        _f.Host.StepFrame();
        return (spawner, manager);
    }

    /// <summary>
    /// Each call makes a new controller, so two placed groups never share a side's lists. Enemies
    /// walk left with -1; player, ally and puppet all get 1.
    /// </summary>
    private UnitGroup Placed(CombatController.Alignment role, float x = -100f) =>
        _f.Group(_f.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), amount: 2), x,
            alignment: role == CombatController.Alignment.Enemy ? -1 : 1,
            // Deployment comes before any order to march.
            controller: new CombatController { alignment = role, moveCommand = CombatController.MoveCommand.Stop });

    [Theory]
    [InlineData(CombatController.Alignment.Player, true)]
    [InlineData(CombatController.Alignment.Ally, false)]
    [InlineData(CombatController.Alignment.Puppet, false)]
    [InlineData(CombatController.Alignment.Enemy, false)]
    public void OnlyThePlayersOwnGroupsGetACanvasAndCanBeDragged(CombatController.Alignment role, bool draggable)
    {
        var (spawner, _) = Spawner();

        // The test makes no call on the spawner: placing the group must be enough to bring the
        // canvas.
        var group = Placed(role);

        Assert.Equal(draggable, group.GetComponent<UnitGroupDragHandler>() is not null);
        Assert.Equal(draggable ? 1 : 0, spawner.spawnedCanvasObjects.Count);
        if (draggable)
        {
            var canvas = spawner.spawnedCanvasObjects[0];
            // As a child of the group, the canvas moves along when the group is dragged.
            Assert.Same(group.Transform, canvas.Transform.Parent);
            Assert.True(canvas.ActiveInHierarchy);
            Assert.True(canvas.GetComponent<CombatUnitGroupDeployCanvas>()!.undoButton!.Interactable);
        }
    }

    [Fact]
    public void TheUndoButtonTakesTheGroupBackIntoThePool()
    {
        var (spawner, _) = Spawner();
        var group = Placed(CombatController.Alignment.Player);
        // Controller and deployment are read before the undo, because afterwards the group is no
        // longer on the field to ask.
        var controller = group.controller!;
        var deploy = group.unitDeploy!;

        spawner.spawnedCanvasObjects[0].GetComponent<CombatUnitGroupDeployCanvas>()!.undoButton!.OnClick.Invoke();
        _f.Host.StepFrame();

        Assert.DoesNotContain(group, controller.unitGroupsInCombatField);
        Assert.Equal([deploy], controller.unitsInPool);
    }

    [Fact]
    public void WhenTheFightBeginsNoCanvasOrDragHandlerRemainsAndLaterGroupsGetNone()
    {
        var (spawner, manager) = Spawner();
        var first = Placed(CombatController.Alignment.Player);
        var canvas = spawner.spawnedCanvasObjects[0];

        manager.StartCombat();
        // One frame passes so that removals set going by the start of the fight are done before
        // the checks.
        _f.Host.StepFrame();
        // This is a player's group like the first, so the one reason for it to get no handler is
        // that the fight has begun.
        var later = Placed(CombatController.Alignment.Player, -90f);

        Assert.False(canvas.IsAlive());
        Assert.Empty(spawner.spawnedCanvasObjects);
        Assert.Null(first.GetComponent<UnitGroupDragHandler>());
        Assert.Null(later.GetComponent<UnitGroupDragHandler>());
    }

    // A camera over the left area: at 1600 by 900 and half-height 5, one world unit is 90 pixels and the screen
    // centre is x -100 on the ground line.
    private ScriptedInput DragRig()
    {
        DeviceInfo.SetScreenSize(1600, 900);
        // Clears whatever the helper class still holds from before, so that pointer positions are
        // worked out with the new screen and camera.
        UtilsClass.ResetStatics();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(-100f, BattleFixture.GroundY, -10f);
        camera.OrthographicSize = 5;
        camera.IsMain = true;
        var swipe = new GameObject("Swipe").AddComponent<CameraSwipe>();
        // Registered by hand, so the drag code has a camera swipe to lock and the tests can read
        // its Locked flag.
        CameraSwipe.SetInstance(swipe);
        return ScriptedInput.Attach(_f.Host);
    }

    /// <summary>
    /// World -100 gives 800, the middle of the screen, and -96 gives 1160. World -90 gives 1700,
    /// past the right edge of a screen 1600 wide.
    /// </summary>
    private static float ScreenX(float worldX) => 800f + (worldX + 100f) * 90f;

    [Fact]
    public void ATapNeverDragsAndADropOnFreeGroundKeepsTheNewPlaceWithinTheArea()
    {
        var input = DragRig();
        var (_, _) = Spawner();
        // Width 6 around -100 leaves -103 to -97 as the places allowed.
        var area = Area(UnitSpawnArea.Position.Left, -100f, 1, width: 6f);
        var group = Placed(CombatController.Alignment.Player);
        // The limit comes from the controller's own area; without one a drag isn't held back, as
        // the next test uses.
        group.controller!.mySpawnArea = area;
        var handler = group.GetComponent<UnitGroupDragHandler>()!;
        // Half of the screen height of 900, which is the ground line the camera is centred on.
        var y = 450f;

        // Pressed for five frames without moving, then released: time alone must not turn a press
        // into a drag.
        input.MoveTo(ScreenX(-100f), y).Press().Wait(5).Release().Wait(1);
        _f.Host.StepFrames(8);
        Assert.False(handler.IsDragging);
        Assert.Equal(-100f, group.Transform.Position.X, 3);
        Assert.False(CameraSwipe.Instance!.Locked);

        // The pointer moves one world unit first to begin the drag, then on to -90, well outside
        // the area.
        input.MoveTo(ScreenX(-100f), y).Press().Wait(1).MoveTo(ScreenX(-99f), y).Wait(2).MoveTo(ScreenX(-90f), y).Wait(2);
        _f.Host.StepFrames(6);
        Assert.True(handler.IsDragging);
        // While a group is dragged the camera swipe is locked, or the same pointer movement would
        // pan the view too.
        Assert.True(CameraSwipe.Instance.Locked);
        Assert.Equal(-97f, group.Transform.Position.X, 3); // stopped at the area's edge

        input.Release().Wait(1);
        _f.Host.StepFrames(2);
        // Leaves time for a return to the starting place, so the check that follows shows that
        // none took place.
        _f.Host.Advance(500);
        Assert.False(handler.IsDragging);
        Assert.False(CameraSwipe.Instance.Locked);
        Assert.Equal(-97f, group.Transform.Position.X, 3);
    }

    [Fact]
    public void ADropOnAnotherGroupGoesBackToWhereTheDragStarted()
    {
        var input = DragRig();
        Spawner();
        var group = Placed(CombatController.Alignment.Player);
        var other = Placed(CombatController.Alignment.Ally, -96f);
        // The drop looks for other units by their colliders, so these are added by hand.
        // SyncTransforms then brings them to their places in the physics world before the drag.
        foreach (var unit in other.unitsList) unit.GameObject.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 1f);
        Physics2D.SyncTransforms();
        var y = 450f;

        input.MoveTo(ScreenX(-100f), y).Press().Wait(1).MoveTo(ScreenX(-99f), y).Wait(2).MoveTo(ScreenX(-96f), y).Wait(2);
        _f.Host.StepFrames(6);
        // Overlapping is allowed while dragging, and with no spawn area set the group gets all the
        // way to -96. The refusal comes at the drop.
        Assert.Equal(-96f, group.Transform.Position.X, 3);

        input.Release().Wait(1);
        _f.Host.StepFrames(2);
        // The way back takes some time, so the clock is moved on before the position is read.
        _f.Host.Advance(500);

        Assert.Equal(-100f, group.Transform.Position.X, 3);
    }

    [Fact]
    public void SpawnAreasFaceTheEnemyTintBySideAndPlaceRandomPointsInsideTheirBox()
    {
        var left = Area(UnitSpawnArea.Position.Left, -100f, 1);
        var right = Area(UnitSpawnArea.Position.Right, 100f, -1);

        Assert.Equal((Vector3.UnitX, -Vector3.UnitX), (left.GetDirection(), right.GetDirection()));
        // Green for the friendly side and red for the enemy, both nearly transparent at alpha 0.1.
        Assert.Equal(new Color(0f, 1f, 0f, 0.1f), left.Transform.Find("Sprite")!.GameObject.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(new Color(1f, 0f, 0f, 0.1f), right.Transform.Find("Sprite")!.GameObject.GetComponent<SpriteRenderer>()!.Color);
        Assert.True(left.IsFriendly());
        Assert.False(right.IsFriendly());

        // Fifty draws, since one random point could fall inside by luck. The x varies over the
        // box, while y stays on the ground line although the box is 6 high.
        for (var i = 0; i < 50; i++)
        {
            var point = left.GetRandomPosition();
            Assert.InRange(point.X, -110f, -90f);
            Assert.Equal((BattleFixture.GroundY, 0f), (point.Y, point.Z));
            Assert.True(left.IsPointInsideBox(point));
        }

        Assert.False(left.IsPointInsideBox(new Vector3(-111f, BattleFixture.GroundY, 0f)));
    }

    [Fact]
    public void ADraggedGroupStopsAtTheEdgeOfItsArea()
    {
        var area = Area(UnitSpawnArea.Position.Left, -100f, 1);

        Assert.Equal(-90f, CombatUtils.ClampXToSpawnArea(-50f, area));
        Assert.Equal(-110f, CombatUtils.ClampXToSpawnArea(-200f, area));
        Assert.Equal(-104f, CombatUtils.ClampXToSpawnArea(-104f, area));
        // Without an area there is nothing to clamp to, and x comes back unchanged.
        Assert.Equal(7f, CombatUtils.ClampXToSpawnArea(7f, null));
    }

    /// <summary>
    /// A report needs unit and area to be of opposite sides. The flag is then true for a friendly
    /// unit in enemy ground and false for the reverse.
    /// </summary>
    [Theory]
    [InlineData(1, -1, true)] // the player's unit in the opponent's area
    [InlineData(-1, 1, false)] // an opponent in the player's area
    [InlineData(1, 1, null)] // own side's area: nothing
    [InlineData(-1, -1, null)]
    public void OnlyAnOpponentsUnitCrossingTheBorderIsReported(int unitSide, int areaSide, bool? reported)
    {
        // The area stays at the right end in all rows, so the outcome depends on who owns it and
        // not on where it lies.
        var area = Area(UnitSpawnArea.Position.Right, 100f, areaSide);
        var group = Placed(unitSide == 1 ? CombatController.Alignment.Ally : CombatController.Alignment.Enemy, 100f);
        // Starts as null so that "no event" can be told from an event that carries false.
        bool? seen = null;
        object? sender = null;
        UnitSpawnArea.OnOpponentCrossedBorder += (s, e) => (sender, seen) = (s, e.isFriendlyUnitPassedEnemyBorder);

        area.OnBorderCrossed(group.unitsList[0]);

        Assert.Equal(reported, seen);
        if (reported is not null) Assert.Same(area, sender);
    }
}
