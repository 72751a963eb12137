/*
 * Checks what a canvas reports under a screen point and what it hands over for drawing. The tests
 * build small trees with the fixture's helpers, then compare the names that NamesUnder gives,
 * front to back, as properties change. Objects live on through a test, so each step starts from
 * the state the last one left. The final test reads such a tree through CollectDrawItems instead,
 * where the order runs back to front.
 */
using System.Numerics;

namespace Flaglings.Engine.Tests.UI.Canvas;

using Flaglings.Engine.UI.Canvas;

public sealed class RaycastTests : CanvasFixture
{
    private static readonly Vector2 Overlap = new(150, 150);

    [Fact]
    public void Hits_come_front_to_back_by_sibling_order_and_depth()
    {
        var canvas = MakeCanvas();
        // A covers 100 to 200 and B 120 to 220 on both axes; BChild sits at B's corner and covers
        // 120 to 170. So (150, 150) lies in all four boxes.
        var back = ImageBox("Back", canvas, 0, 0, 400, 400);
        var a = ImageBox("A", back, 100, 100, 100, 100);
        var b = ImageBox("B", back, 120, 120, 100, 100);
        ImageBox("BChild", b, 0, 0, 50, 50);

        Assert.Equal(["BChild", "B", "A", "Back"], NamesUnder(Overlap));

        // Later siblings lie in front, so moving B first puts A on top. BChild moves with its
        // parent and stays ahead of it.
        b.Transform.SetAsFirstSibling();
        Assert.Equal(["A", "BChild", "B", "Back"], NamesUnder(Overlap));

        a.Transform.SiblingIndex = 0;
        Assert.Equal(["BChild", "B", "A", "Back"], NamesUnder(Overlap));
        Assert.Equal(["Back"], NamesUnder(new Vector2(10, 10)));
    }

    [Fact]
    public void Each_raycast_sees_the_sizes_and_screen_as_they_stand_then()
    {
        var canvas = MakeCanvas();
        var panel = Box("Panel", canvas, 0, 0, 200, 200);
        RectTransform.Create("Fill", panel.Transform).Stretch().GameObject.AddComponent<Image>();
        // Screen is a later sibling than Panel, so it comes before Fill where both are hit.
        RectTransform.Create("Screen", canvas.Transform).Stretch().GameObject.AddComponent<Image>();
        Assert.Equal(["Screen"], NamesUnder(new Vector2(250, 250)));

        // A child's size comes from its parent's, and the canvas's from the screen.
        panel.SizeDelta = new Vector2(300, 300);
        Assert.Equal(["Screen", "Fill"], NamesUnder(new Vector2(250, 250)));
        Assert.Equal(["Screen"], NamesUnder(new Vector2(700, 500)));
        // At 600 wide the screen no longer reaches x = 700, and the stretched image must shrink
        // with it though the test asks for no layout in between.
        Screen(600, 400);
        Assert.Empty(NamesUnder(new Vector2(700, 500)));
        Assert.Equal(["Screen", "Fill"], NamesUnder(new Vector2(250, 250)));
    }

    [Fact]
    public void Raycast_targets_off_inactive_objects_clipping_and_groups_that_do_not_block_let_the_pointer_through()
    {
        var canvas = MakeCanvas();
        ImageBox("Back", canvas, 0, 0, 400, 400);
        var panel = ImageBox("Panel", canvas, 100, 100, 200, 200);
        var icon = ImageBox("Icon", panel, 0, 0, 100, 100);
        // Spill covers 250 to 350 but the mask on Panel ends at 300, so (260, 260) hits it and
        // (320, 320) falls through to Back.
        var spill = ImageBox("Spill", panel, 150, 150, 100, 100);
        panel.GameObject.AddComponent<RectMask2D>();

        Assert.Equal(["Icon", "Panel", "Back"], NamesUnder(Overlap));
        Assert.Equal(["Spill", "Panel", "Back"], NamesUnder(new Vector2(260, 260)));
        Assert.Equal(["Back"], NamesUnder(new Vector2(320, 320)));

        icon.RaycastTarget = false;
        Assert.Equal(["Panel", "Back"], NamesUnder(Overlap));

        icon.RaycastTarget = true;
        icon.GameObject.SetActive(false);
        Assert.Equal(["Panel", "Back"], NamesUnder(Overlap));

        icon.GameObject.SetActive(true);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        // RaycastTarget took out a single graphic; the group takes out Panel together with what
        // lies below it.
        group.BlocksRaycasts = false;
        Assert.Equal(["Back"], NamesUnder(Overlap));

        var own = spill.GameObject.AddComponent<CanvasGroup>();
        // Spill's own group cuts it off from Panel's setting, so it is hit again while Panel still
        // lets the pointer through.
        own.IgnoreParentGroups = true;
        Assert.Equal(["Spill", "Back"], NamesUnder(new Vector2(260, 260)));
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_the_controls_below_it_with_their_disabled_look()
    {
        var canvas = MakeCanvas();
        var panel = Box("Panel", canvas, 0, 0, 400, 400);
        var image = ImageBox("Ok", panel, 100, 100, 100, 50);
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(new Vector2(150, 125));

        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.disabledColor, image.RendererColor);
        // The button still catches the pointer: the group stops the click's effect, not the hit.
        Assert.Equal(["Ok"], NamesUnder(new Vector2(150, 125)));

        group.Interactable = true;
        // The pointer still rests where Click left it, so the button turns Highlighted as soon as
        // the group allows it.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(button.Colors.highlightedColor, image.RendererColor);
        Click(new Vector2(150, 125));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvases_are_searched_by_sorting_order_and_a_disabled_canvas_is_skipped()
    {
        var low = MakeCanvas("Low", sortingOrder: 0);
        var high = MakeCanvas("High", sortingOrder: 5);
        ImageBox("OnHigh", high, 100, 100, 100, 100);
        ImageBox("OnLow", low, 100, 100, 100, 100);
        var world = MakeCanvas("World", sortingOrder: 100);
        // A camera-space canvas lies behind the overlay ones, so its order of 100 does not lift it
        // above 5 or 0.
        world.RenderMode = RenderMode.ScreenSpaceCamera;
        ImageBox("OnWorld", world, 100, 100, 100, 100);

        Assert.Equal(["OnHigh", "OnLow", "OnWorld"], NamesUnder(Overlap));
        // AllInDrawOrder runs back to front, hence the Reverse. The type is named in full because
        // the tests' own namespace also ends in Canvas.
        Assert.Equal(["High", "Low", "World"], Flaglings.Engine.UI.Canvas.Canvas.AllInDrawOrder.Reverse().Select(c => c.Name));

        low.SortingOrder = 10;
        Assert.Equal(["OnLow", "OnHigh", "OnWorld"], NamesUnder(Overlap));

        low.Enabled = false;
        Assert.Equal(["OnHigh", "OnWorld"], NamesUnder(Overlap));
        var items = new List<CanvasDrawItem>();
        low.CollectDrawItems(items);
        Assert.Empty(items);

        low.Enabled = true;
        Assert.Equal(["OnLow", "OnHigh", "OnWorld"], NamesUnder(Overlap));
    }

    [Fact]
    public void Draw_items_come_back_to_front_with_tints_group_alpha_and_clipping()
    {
        var canvas = MakeCanvas();
        var panel = ImageBox("Panel", canvas, 100, 100, 200, 200);
        panel.Color = new Color(1, 0, 0, 1);
        panel.GameObject.AddComponent<RectMask2D>();
        // The group's alpha multiplies the tint's: 1 times 0.5 gives the 0.5 expected below, with
        // red unchanged.
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = RectTransform.Create("Label", panel.Transform).Stretch(10).GameObject.AddComponent<Text>();
        label.Value = "<color=yellow>Gold</color> 5";
        var hidden = ImageBox("Hidden", panel, 0, 0, 10, 10);
        hidden.Enabled = false;
        var nested = MakeCanvas("Nested");
        nested.Transform.SetParent(panel.Transform, worldPositionStays: false);
        ImageBox("InNested", nested, 0, 0, 10, 10);
        // Neither the disabled Hidden image nor the image in this disabled nested canvas may leave
        // a draw item.
        nested.Enabled = false;

        var items = new List<CanvasDrawItem>();
        canvas.CollectDrawItems(items);

        Assert.Equal(["Panel", "Label"], items.Select(i => i.Graphic.Name));
        Assert.Equal(new Color(1, 0, 0, 0.5f), items[0].Color);
        // The clip is the masking Panel's box, not Label's own, which is inset by 10 on each side:
        // 110 to 290, or 180 wide.
        Assert.Equal(new Rect(100, 100, 200, 200), items[1].Clip);
        RectAssert.Equal(110, 110, 180, 180, items[1].Corners.Bounds);
        // The colour tag splits the text into two runs and appears in neither.
        Assert.Equal(["Gold", " 5"], ((Text)items[1].Graphic).Runs.Select(r => r.Text));
    }
}
