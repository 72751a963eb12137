/*
 * Checks how anchors, pivot, anchored position and size delta become a rectangle on the screen,
 * and how a screen point is taken back to an element's local units. The tests place elements under
 * an overlay canvas, a scaled one or a world canvas seen by a camera, change something above or on
 * the element, and read ScreenRect or the transform again. Positions are measured from the lower
 * left corner with y upwards. Expected numbers are worked out for an 800x600 screen unless a test
 * sets another size through Screen.
 */
using System.Numerics;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Tests.UI.Canvas;

using Flaglings.Engine.UI.Canvas;

public sealed class RectTransformTests : CanvasFixture
{
    /// <summary>
    /// The size is the anchor span times the parent's size, plus the size delta. The pivot lands at
    /// its own fraction of the anchor span, moved by the anchored position. In the last row the
    /// anchors span 200 to 600 across, so the width is 400 + 0 and the left edge 200 + 10 = 210;
    /// the height is 600 - 100 = 500.
    /// </summary>
    [Theory]
    // anchor min, anchor max, pivot, anchored position, size delta => screen rectangle on an 800x600 overlay
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 350f, 275f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 690f, 530f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 100f, 50f, 400f, 250f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 760f, 580f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, -100f, 60f, 50f, 30f, 700f, 60f)]
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 10f, 0f, 0f, -100f, 210f, 0f, 400f, 500f)]
    public void Anchors_pivot_position_and_size_give_the_screen_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float width, float height)
    {
        var canvas = MakeCanvas();
        var rect = RectTransform.Create("Element", canvas.Transform);
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);

        RectAssert.Equal(x, y, width, height, rect.ScreenRect);
        Assert.Equal(new Vector2(width, height), rect.Size);
    }

    [Fact]
    public void Nested_elements_follow_their_parents_when_the_parent_moves_or_resizes()
    {
        var canvas = MakeCanvas();
        var panel = Box("Panel", canvas, 100, 100, 200, 100);
        var inner = RectTransform.Create("Inner", panel.Transform).Stretch(10);
        var badge = RectTransform.Create("Badge", inner.Transform).Set(Vector2.One, new Vector2(10, 10));
        // With anchor and pivot both at the upper right, the badge's corner sits on Inner's corner
        // at (290, 190), and its box reaches 10 back from there.
        badge.Pivot = Vector2.One;

        RectAssert.Equal(110, 110, 180, 80, inner.ScreenRect);
        RectAssert.Equal(280, 180, 10, 10, badge.ScreenRect);
        Assert.Equal(new Vector3(290, 190, 0), badge.Transform.Position);

        panel.AnchoredPosition = new Vector2(0, 0);
        // Panel's upper right corner stays at (300, 200) through both changes, so Inner grows only
        // to the left and down and the badge keeps its place.
        panel.SizeDelta = new Vector2(300, 200);
        RectAssert.Equal(10, 10, 280, 180, inner.ScreenRect);
        RectAssert.Equal(280, 180, 10, 10, badge.ScreenRect);
        Assert.Equal(new Vector2(10, 10), inner.OffsetMin);
        Assert.Equal(new Vector2(-10, -10), inner.OffsetMax);

        // OffsetMax is measured from the parent's upper right corner: the right edge moves to 300
        // - 30 = 270, and the width from 10 is 260. The left edge must not move.
        inner.OffsetMax = new Vector2(-30, -10);
        RectAssert.Equal(10, 10, 260, 180, inner.ScreenRect);
    }

    /// <summary>
    /// The two ratios are screen over reference. At 3200x900 they are 2 and 1, and a match of 0.5
    /// averages their logarithms: 2 to the power 0.5 is 1.4142, where a plain average would give
    /// 1.5. Expand takes the smaller ratio and Shrink the larger; for 1280x1024 they are 0.8 and
    /// about 1.14, so Expand gives 0.8.
    /// </summary>
    [Theory]
    // screen, reference 1600x900, match mode and blend => scale factor
    [InlineData(1600, 900, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(800, 450, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.5f)]
    [InlineData(3200, 900, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(3200, 900, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(3200, 900, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.4142135f)]
    [InlineData(3200, 900, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(3200, 900, ScreenMatchMode.Shrink, 0f, 2f)]
    [InlineData(1280, 1024, ScreenMatchMode.Expand, 0f, 0.8f)]
    public void The_scaler_blends_width_and_height_logarithmically(int width, int height, ScreenMatchMode mode, float match, float expected)
    {
        Screen(width, height);
        var canvas = MakeCanvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1600, 900);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas is measured in its own units, so its size times the scale factor must give
        // back the screen's width.
        Assert.Equal(width / expected, canvas.RectTransform.Size.X, 2);
    }

    [Fact]
    public void Under_a_scaler_an_element_keeps_its_place_in_canvas_units_at_two_screen_sizes()
    {
        Screen(800, 450);
        var canvas = MakeCanvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1600, 900);
        // The scale is 800 / 1600 = 0.5, so the margin of 20 takes 10 pixels and the box 100x50.
        // Its right edge is at 790 and its left at 690.
        var corner = RectTransform.Create("Corner", canvas.Transform).Set(Vector2.One, new Vector2(200, 100), new Vector2(-20, -20));
        corner.Pivot = Vector2.One;

        RectAssert.Equal(690, 390, 100, 50, corner.ScreenRect);
        Assert.True(corner.ScreenPointToLocalPoint(new Vector2(740, 415), out var local));
        // The point lies 50 and 25 pixels in from the pivot at (790, 440). Dividing by the scale
        // of 0.5 gives 100 and 50 canvas units, negative because they run left and down.
        Assert.Equal(new Vector2(-100, -50), local);

        Screen(1600, 900);
        // At scale 1 the left edge is 1600 - 20 - 200 = 1380. Only the pixels change; the anchored
        // position stays in canvas units.
        RectAssert.Equal(1380, 780, 200, 100, corner.ScreenRect);
        Assert.Equal(new Vector2(-20, -20), corner.AnchoredPosition);
    }

    [Fact]
    public void A_scaled_canvas_switched_back_on_is_placed_for_the_screen_and_the_elements_it_comes_back_to()
    {
        Screen(800, 450);
        var canvas = MakeCanvas();
        canvas.GameObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1600, 900);
        var corner = RectTransform.Create("Corner", canvas.Transform).Set(Vector2.One, new Vector2(200, 100), new Vector2(-20, -20));
        corner.Pivot = Vector2.One;
        Assert.Equal(new Vector2(790, 440), Flat(corner.Transform.Position));

        // Off, on again with nothing changed, then off while the screen grows and an element is put under it.
        canvas.GameObject.SetActive(false);
        canvas.GameObject.SetActive(true);
        Assert.Equal(new Vector2(790, 440), Flat(corner.Transform.Position));
        canvas.GameObject.SetActive(false);
        Screen(1600, 900);
        var added = new GameObject("Added");
        added.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // This element gets its RectTransform while the canvas is off, so switching the canvas on
        // is what has to place it. Both pivots should then stand 20 in from the corner of
        // 1600x900.
        var late = added.AddComponent<RectTransform>().Set(Vector2.One, new Vector2(200, 100), new Vector2(-20, -20));
        late.Pivot = Vector2.One;
        canvas.GameObject.SetActive(true);

        // Read from the transforms as drawing reads them, before any layout pass of a frame.
        Assert.Equal(new Vector2(1580, 880), Flat(corner.Transform.Position));
        Assert.Equal(new Vector2(1580, 880), Flat(late.Transform.Position));
    }

    /// <summary>
    /// Drops z and rounds to two decimals, so that small float errors from scaling do not fail an
    /// exact comparison.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Fact]
    public void A_screen_point_maps_to_the_element_local_point_relative_to_its_pivot()
    {
        var canvas = MakeCanvas();
        var box = Box("Box", canvas, 10, 20, 100, 50);
        var rotated = RectTransform.Create("Rotated", canvas.Transform).Set(new Vector2(0.5f, 0.5f), new Vector2(100, 20));
        rotated.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        Assert.True(box.ScreenPointToLocalPoint(new Vector2(60, 45), out var local));
        // Box has its pivot at the lower left, so the local point is the plain distance from (10,
        // 20).
        Assert.Equal(new Vector2(50, 25), local);
        // The far corner, 10 + 100 and 20 + 50, still counts as inside; one pixel further does
        // not.
        Assert.True(box.ContainsScreenPoint(new Vector2(110, 70)));
        Assert.False(box.ContainsScreenPoint(new Vector2(111, 70)));

        // Turned a quarter, the bar stands upright: 40 pixels above the centre lies 40 units along its length.
        Assert.True(rotated.ScreenPointToLocalPoint(new Vector2(400, 340), out var along));
        Assert.Equal(40f, along.X, 3);
        Assert.Equal(0f, along.Y, 3);
        // The screen rectangle is the upright box around the turned element, so the 100x20 bar
        // reports 20x100 about the centre (400, 300).
        RectAssert.Equal(390, 250, 20, 100, rotated.ScreenRect);
    }

    [Fact]
    public void Moving_the_transform_is_taken_into_the_anchored_position()
    {
        var canvas = MakeCanvas();
        var box = Box("Box", canvas, 10, 20, 100, 50);
        // The move is made on the transform, behind the RectTransform's back, and must come out as
        // 10 + 5 and 20 - 5.
        box.Transform.LocalPosition += new Vector3(5, -5, 0);

        Assert.Equal(new Vector2(15, 15), box.AnchoredPosition);
        RectAssert.Equal(15, 15, 100, 50, box.ScreenRect);

        box.Transform.Position = new Vector3(300, 200, 0);
        // The new size must grow from the moved pivot. If the write to Position were lost, this
        // layout would bring the box back to (15, 15).
        box.SizeDelta = new Vector2(40, 40);
        RectAssert.Equal(300, 200, 40, 40, box.ScreenRect);
    }

    [Fact]
    public void Re_parenting_keeps_the_look_or_the_local_values_as_asked()
    {
        var canvas = MakeCanvas();
        var left = Box("Left", canvas, 0, 0, 400, 600);
        var right = Box("Right", canvas, 400, 100, 200, 300);
        var card = RectTransform.Create("Card", left.Transform).Stretch(50);
        RectAssert.Equal(50, 50, 300, 500, card.ScreenRect);

        // By default the card keeps its place and size on the screen, even though Right is smaller
        // than the card and starts elsewhere.
        card.SetParent(right.Transform);
        RectAssert.Equal(50, 50, 300, 500, card.ScreenRect);
        Assert.Same(right.Transform, card.Transform.Parent);

        card.SetParent(left.Transform, worldPositionStays: false);
        // Sets the margins to 50 again, so that the next move carries known values: inside Right's
        // 200x300 at (400, 100) they leave 100x200 at (450, 150).
        card.Stretch(50);
        card.SetParent(right.Transform, worldPositionStays: false);
        RectAssert.Equal(450, 150, 100, 200, card.ScreenRect);

        // Through the transform alone the world position stays and the anchors decide the size.
        var chip = Box("Chip", left, 30, 40, 20, 20);
        chip.Transform.SetParent(right.Transform);
        RectAssert.Equal(30, 40, 20, 20, chip.ScreenRect);
    }

    [Fact]
    public void A_world_canvas_is_placed_by_its_transform_and_seen_through_its_camera()
    {
        var canvas = MakeCanvas("Marker");
        canvas.RenderMode = RenderMode.WorldSpace;
        // 100 pixels per world unit on the 800x600 screen, the world origin at its centre.
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 3;
        camera.Transform.Position = new Vector3(0, 0, -10);
        canvas.WorldCamera = camera;
        canvas.Transform.Position = new Vector3(1, 1, 0);
        // The canvas centre at (1, 1) lands 100 pixels right of and above the screen's centre, at
        // (500, 400). A hundredth of a unit per canvas unit cancels the 100 pixels per unit, so
        // 200x100 canvas units cover as many pixels.
        canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        canvas.RectTransform.SizeDelta = new Vector2(200, 100);
        var flag = RectTransform.Create("Flag", canvas.Transform).Stretch();
        flag.GameObject.AddComponent<Image>();

        RectAssert.Equal(400, 350, 200, 100, flag.ScreenRect);
        // The point is 50 right of and 25 above that centre, where the stretched flag has its
        // pivot.
        Assert.True(flag.ScreenPointToLocalPoint(new Vector2(550, 425), out var local));
        Assert.Equal(50f, local.X, 3);
        Assert.Equal(25f, local.Y, 3);
        Assert.Equal(["Flag"], NamesUnder(new Vector2(500, 400)));
        // The flag starts at x = 400, so a point at 300 misses it.
        Assert.Empty(NamesUnder(new Vector2(300, 400)));
    }
}
