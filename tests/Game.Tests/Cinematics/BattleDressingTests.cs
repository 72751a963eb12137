using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Flaglings.Game.Tests.UI;
using Quorv.Cinematics;
using Quorv.Entities;
using Quorv.World;

namespace Flaglings.Game.Tests.Cinematics;

/// <summary>The battle follow camera's double tap and range marker.</summary>
public sealed class BattleDressingTests : IDisposable
{
    private readonly ModalFixture _f = new(withService: false);

    public void Dispose() => _f.Dispose();

    [Theory]
    // Gaps between taps in unscaled seconds → whether the last tap completes a double tap.
    [InlineData(new[] { 0f, 0.1f }, true)]        // the very first window counts in full
    [InlineData(new[] { 0f, 0.29f }, true)]
    [InlineData(new[] { 0f, 0.35f }, false)]      // the window ran out: this tap opens a new one
    [InlineData(new[] { 0f, 0.35f, 0.1f }, true)]
    [InlineData(new[] { 0f, 0.1f, 0.25f, 0.25f }, true)]   // after a double tap the next window is whole again
    public void TwoTapsWithinTheWindowMakeADoubleTap(float[] gaps, bool doubled)
    {
        var taps = new TapCounter(2, 0.3f);
        var last = false;
        foreach (var gap in gaps)
        {
            // Frames of 1/60 s between the taps, as the follow camera ticks every frame.
            for (var t = 0f; t < gap - 1e-4f; t += 1f / 60f) taps.Tick(MathF.Min(1f / 60f, gap - t));
            last = taps.Tap();
            if (last) taps.Reset();
        }

        Assert.Equal(doubled, last);
    }

    private static UnitGroup Group(Vector3 at, float range)
    {
        var obj = new GameObject("Group") { Layer = UnitGroup.EntityLayer() };
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(3f, 3f);
        box.IsTrigger = true;
        var group = obj.AddComponent<UnitGroup>();
        group.Range = range;
        group.unitsList.Add(new GameObject("Unit", obj.Transform).AddComponent<Unit>());
        return group;
    }

    [Fact]
    public void ADoubleTapOnAGroupFollowsItWithItsRangeAndTheReleaseGivesTheViewBack()
    {
        var camera = new GameObject("Controls").AddComponent<CombatFollowCamera>();
        var group = Group(new Vector3(4f, -5f, 0f), 3f);
        _f.Host.StepFrame();

        camera.HandleTap(new Vector3(4.5f, -5f, 0f));
        Assert.False(camera.IsFollowing);
        _f.Host.StepFrame();
        camera.HandleTap(new Vector3(4.5f, -5f, 0f));

        Assert.True(camera.IsFollowing);
        Assert.Same(group, camera.Target);
        Assert.Equal(new Vector3(7f, 1f, 0f), camera.rangeCircleObject!.Transform.LocalScale);
        Assert.True(camera.VirtualCamera!.GameObject.ActiveSelf);
        Assert.Equal(CombatFollowCamera.DefaultInitialFollowZoom, camera.VirtualCamera.OrthographicSize);

        // A tap beside every group counts nothing.
        camera.Follow(null, null);
        camera.HandleTap(new Vector3(40f, -5f, 0f));
        Assert.Equal(0, camera.Taps.Count);
        Assert.False(camera.IsFollowing);
        Assert.False(camera.VirtualCamera.GameObject.ActiveSelf);
        Assert.False(camera.circleObject!.ActiveSelf);
    }
}
