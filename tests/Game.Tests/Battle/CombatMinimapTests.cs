/*
 * Checks how CombatMinimap turns places on the battlefield into bars, ticks and a camera window on
 * a strip. The constructor registers one controller per side with a CombatManager, Minimap builds
 * the strip, and Group puts a soldier on the field for a side. A test calls Setup with the left
 * side's alignment and the field's two ends, then refreshes by hand or lets the host's clock do
 * it. The field runs from -100 to 100 in nearly all cases, so a strip 600 wide has 3 strip units
 * to one world unit.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Canvas;
using Quorv.Combats;
using Quorv.Controllers;
using Quorv.Entities;
using Quorv.Managers;
using Quorv.Movement;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class CombatMinimapTests : IDisposable
{
    private readonly BattleFixture _f = new();
    private readonly CombatManager _manager;
    private readonly CombatController _ours = new() { alignment = CombatController.Alignment.Player };
    private readonly CombatController _theirs = new() { alignment = CombatController.Alignment.Enemy };

    public CombatMinimapTests()
    {
        // Both sides are registered here because the tests hand the minimap itself nothing but an
        // alignment and the field's ends.
        _manager = new GameObject("CombatManager").AddComponent<CombatManager>();
        _manager.friendlyParticipants = [_ours];
        _manager.enemyParticipants = [_theirs];
    }

    public void Dispose()
    {
        // The static instances are cleared before the fixture goes, or the next test could meet
        // this one's manager, minimap or camera swipe.
        CombatManager.ResetStatics();
        CombatMinimap.ResetStatics();
        CameraSwipe.ResetStatics();
        _f.Dispose();
    }

    /// <summary>
    /// Builds the minimap on an inactive object and activates it last, so its references are filled
    /// in by the time it wakes. The bars start with zero width, so a width seen later comes from a
    /// refresh. The camera window is left out; the test that needs one adds it.
    /// </summary>
    private static CombatMinimap Minimap(float width)
    {
        var obj = new GameObject("Minimap");
        obj.SetActive(false);
        var minimap = obj.AddComponent<CombatMinimap>();
        minimap.mainRect = RectTransform.Create("Strip", obj.Transform, new Vector2(width, 20f));
        minimap.attackersRect = RectTransform.Create("Left bar", obj.Transform, new Vector2(0f, 20f));
        minimap.defendersRect = RectTransform.Create("Right bar", obj.Transform, new Vector2(0f, 20f));
        minimap.attackersImage = minimap.attackersRect.GameObject.AddComponent<Image>();
        minimap.defendersImage = minimap.defendersRect.GameObject.AddComponent<Image>();
        minimap.iconAttackersImage = new GameObject("Left icon", obj.Transform).AddComponent<Image>();
        minimap.iconDefendersImage = new GameObject("Right icon", obj.Transform).AddComponent<Image>();
        obj.SetActive(true);
        return minimap;
    }

    /// <summary>
    /// Places a single soldier at world position x. Our side gets alignment 1 and the other -1,
    /// whichever end of the field x lies at.
    /// </summary>
    private UnitGroup Group(CombatController side, float x) =>
        _f.Group(_f.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), amount: 1), x,
            alignment: side == _ours ? 1 : -1, controller: side);

    private static bool Shown(Image? image) => image!.GameObject.ActiveSelf;

    /// <summary>
    /// The same field on three strips: the bars must be 240 and 150 wide at 600, 120 and 75 at 300,
    /// 400 and 250 at 1000.
    /// </summary>
    [Theory]
    [InlineData(600f)]
    [InlineData(300f)]
    [InlineData(1000f)]
    public void EachBarReachesFromItsEndToItsFrontWhateverTheStripsWidth(float width)
    {
        var minimap = Minimap(width);
        minimap.Setup(1, -100f, 100f);
        // This group and the one at 80 stand behind their fronts and must not count: the left bar
        // ends at its side's largest x, the right bar at its side's smallest.
        Group(_ours, -60f);
        Group(_ours, -20f); // the left front
        Group(_theirs, 50f); // the right front
        Group(_theirs, 80f);

        minimap.UpdateMinimap();

        // -20 is 40% of the way along the field, 50 is 25% from the right end.
        Assert.Equal(0.4f * width, minimap.attackersRect!.SizeDelta.X, 3);
        Assert.Equal(0.25f * width, minimap.defendersRect!.SizeDelta.X, 3);
        Assert.True(Shown(minimap.attackersImage) && Shown(minimap.defendersImage) && Shown(minimap.iconDefendersImage));
    }

    [Fact]
    public void BarsStayHiddenUntilASideHasAGroupOnTheField()
    {
        var minimap = Minimap(600f);
        // Already hidden on waking, before Setup has given the field's ends.
        Assert.False(Shown(minimap.attackersImage) || Shown(minimap.iconAttackersImage) || Shown(minimap.defendersImage));
        minimap.Setup(1, -100f, 100f);

        minimap.UpdateMinimap();
        Assert.False(Shown(minimap.attackersImage) || Shown(minimap.defendersImage) || Shown(minimap.iconDefendersImage));

        // A group on the right must bring up the right bar alone, since a bar depends on its own
        // side's groups.
        Group(_theirs, 90f);
        minimap.UpdateMinimap();
        Assert.True(Shown(minimap.defendersImage));
        Assert.False(Shown(minimap.attackersImage));
    }

    [Fact]
    public void InADefensiveBattleTheEnemyIsOnTheLeftInTheEnemyColour()
    {
        var minimap = Minimap(600f);
        minimap.allyColor = new Color(0f, 0f, 1f, 1f);
        minimap.enemyColor = new Color(1f, 0f, 0f, 1f);
        // Alignment -1 puts the enemy on the left. The "attackers" bar is really the left bar, so
        // it must now take the enemy colour.
        minimap.Setup(-1, -100f, 100f);
        Group(_theirs, -40f);

        minimap.UpdateMinimap();

        Assert.Equal((minimap.enemyColor, minimap.allyColor), (minimap.attackersImage!.Color, minimap.defendersImage!.Color));
        // The group at -40 is 60 units from the left end: 60 / 200 of 600 is 180.
        Assert.Equal(180f, minimap.attackersRect!.SizeDelta.X, 3);
        Assert.False(Shown(minimap.defendersImage));
    }

    [Fact]
    public void StripPositionsMapToTheFieldBothWays()
    {
        var minimap = Minimap(300f);
        minimap.Setup(1, -100f, 100f);

        // Strip positions count from the strip's middle, so a width of 300 runs from -150 to 150
        // and one world unit is 1.5 strip units.
        Assert.Equal((-150f, 0f, 150f), (minimap.WorldToMinimapX(-100f), minimap.WorldToMinimapX(0f), minimap.WorldToMinimapX(100f)));
        Assert.Equal((-100f, 0f, 100f), (minimap.MinimapToWorldX(-150f), minimap.MinimapToWorldX(0f), minimap.MinimapToWorldX(150f)));

        // A field with no length would mean a division by zero; the answer must be the strip's
        // middle.
        minimap.Setup(1, 5f, 5f);
        Assert.Equal(0f, minimap.WorldToMinimapX(42f));
    }

    [Fact]
    public void MovingTheWindowFliesTheCameraToTheMatchingPlace()
    {
        var minimap = Minimap(600f);
        minimap.Setup(1, -100f, 100f);
        var swipe = new GameObject("Swipe").AddComponent<CameraSwipe>();
        swipe.targetVirtualCamera = new GameObject("Rig").AddComponent<VirtualCamera>();
        // The height of 3 is there to be kept: moving the window may change the camera's x but not
        // its y.
        swipe.targetVirtualCamera.Transform.Position = new Vector3(0f, 3f, -10f);
        CameraSwipe.SetInstance(swipe);

        // -300 is the left end of a strip 600 wide, so the camera goes to the field's left end at
        // -100.
        minimap.UpdateCameraPos(-300f);
        Assert.Equal((-100f, 3f), (swipe.GetPosition().X, swipe.GetPosition().Y));
        minimap.UpdateCameraPos(0f);
        Assert.Equal(0f, swipe.GetPosition().X, 3);
    }

    [Fact]
    public void TheRefreshFollowsTheTimer()
    {
        var minimap = Minimap(600f);
        minimap.Setup(1, -100f, 100f);
        Group(_ours, -50f);

        // UpdateMinimap is not called here. The refresh must come from the timer, later than 100
        // but no later than 400 on the host's clock.
        _f.Host.Advance(100);
        Assert.False(Shown(minimap.attackersImage));
        _f.Host.Advance(300);
        Assert.True(Shown(minimap.attackersImage));
    }

    [Fact]
    public void EveryGroupOnTheFieldHasATickInItsSidesColourAndTheFallenLoseTheirs()
    {
        var minimap = Minimap(600f);
        minimap.Setup(1, -100f, 100f);
        Group(_ours, -60f);
        var falling = Group(_ours, -20f);
        Group(_theirs, 50f);

        minimap.UpdateMinimap();
        // World -60, -20 and 50 times 3 give -180, -60 and 150. Sorting by x keeps the check free
        // of the order in which ticks are made.
        Assert.Equal(
            [(-180f, minimap.allyColor), (-60f, minimap.allyColor), (150f, minimap.enemyColor)],
            minimap.ShownMarks.Select(m => (m.RectTransform.AnchoredPosition.X, m.Color)).OrderBy(m => m.X));

        // Destroyed at once, so the group is already gone when the next refresh looks for it.
        GameObject.DestroyImmediate(falling.GameObject);
        minimap.UpdateMinimap();
        Assert.Equal([-180f, 150f], minimap.ShownMarks.Select(m => m.RectTransform.AnchoredPosition.X).Order());
        // Two ticks are shown but three objects remain: the spare one stays under the strip and is
        // not destroyed.
        Assert.Equal(3, minimap.mainRect!.Transform.Children.Count(c => c.GameObject.Name == "GroupMark"));
    }

    [Fact]
    public void TheCameraWindowIsWhereTheViewIsAndAsWideAsIt()
    {
        var minimap = Minimap(600f);
        minimap.moverRect = RectTransform.Create("Window", minimap.mainRect!.Transform, new Vector2(60f, 30f));
        minimap.Setup(1, -100f, 100f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 9f;
        var swipe = new GameObject("Swipe").AddComponent<CameraSwipe>();
        swipe.targetVirtualCamera = new GameObject("Rig").AddComponent<VirtualCamera>();
        // The camera stands at 50, a quarter of the field right of the middle, hence 150 on the
        // strip.
        swipe.targetVirtualCamera.Transform.Position = new Vector3(50f, 0f, -10f);
        CameraSwipe.SetInstance(swipe);

        minimap.UpdateCameraWindow();

        // The view is 18 units tall at the camera's aspect; the field, 200 units, is 600 wide on the strip.
        Assert.Equal(150f, minimap.moverRect.AnchoredPosition.X, 3);
        // At an aspect of 16:9, for example, the view would be 32 units wide and the window 96.
        // The width of 60 given at creation must be overwritten.
        Assert.Equal(600f * 18f * camera.Aspect / 200f, minimap.moverRect.SizeDelta.X, 3);
    }
}
