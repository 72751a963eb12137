/*
 * Feeds pointer positions, presses and wheel steps to the canvas input and checks which objects
 * receive which events, and in what order. Card and Slot record the drag and drop events they get,
 * and PointerEventTrigger does the same work through callbacks. The input compares each call with
 * the one before it, so a press, its moves and its release have to be sent in sequence. The scroll
 * view tests use the same drags and read the content's position instead of an event list.
 */
using System.Numerics;

namespace Flaglings.Engine.Tests.UI.Canvas;

using Flaglings.Engine.UI.Canvas;

public sealed class PointerTests : CanvasFixture
{
    /// <summary>A card that records the pointer events it takes, with the local point of each drag.</summary>
    public sealed class Card : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = [];

        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add($"click {e.ClickCount}");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        /// <summary>
        /// Falls back to "nothing" when the pointer is over no object as the drag ends.
        /// </summary>
        public void OnEndDrag(PointerEventData e) => Events.Add($"end over {e.CurrentRaycast?.GameObject.Name ?? "nothing"}");

        public void OnDrag(PointerEventData e)
        {
            // Turns the screen position into units of the card, counted from its lower left
            // corner. The pointer at (158, 158) over a card at (100, 100) gives 58,58.
            GetComponent<RectTransform>()!.ScreenPointToLocalPoint(e.Position, out var local);
            Events.Add($"drag {local.X},{local.Y}");
        }
    }

    public sealed class Slot : Component, IDropHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = [];

        public void OnDrop(PointerEventData e) => Events.Add($"drop {e.PointerDrag?.Name}");
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_stays_with_the_card_wherever_the_pointer_goes()
    {
        var canvas = MakeCanvas();
        var card = ImageBox("Card", canvas, 100, 100, 100, 100).GameObject.AddComponent<Card>();
        var slot = ImageBox("Slot", canvas, 500, 100, 100, 100).GameObject.AddComponent<Slot>();

        Input.ProcessPointer(new Vector2(150, 150), pressed: true);
        // Moved by (5, 7), about 8.6 units, which is too little to start a drag.
        Input.ProcessPointer(new Vector2(155, 157), pressed: true);
        Assert.Equal(["down"], card.Events);

        // Now (8, 8) from the press, about 11.3 units, so the drag begins and reports its first
        // move in the same step.
        Input.ProcessPointer(new Vector2(158, 158), pressed: true);
        // Far outside the card, which still gets the drag events because it took the press.
        Input.ProcessPointer(new Vector2(700, 500), pressed: true);
        Input.ProcessPointer(new Vector2(550, 150), pressed: true);
        Input.ProcessPointer(new Vector2(550, 150), pressed: false);

        // A press that turned into a drag ends without a click. The card hears "up" before the end
        // of the drag.
        Assert.Equal(["down", "begin", "drag 58,58", "drag 600,400", "drag 450,50", "up", "end over Slot"], card.Events);
        Assert.Equal(["enter", "drop Card"], slot.Events);
        Assert.Null(Input.Pointer.PointerDrag);
    }

    [Fact]
    public void The_threshold_is_in_canvas_units_and_a_press_that_stays_under_it_is_a_click()
    {
        var canvas = MakeCanvas();
        // Two pixels make one canvas unit, so the card covers 100 to 200 on the screen.
        canvas.ScaleFactor = 2;
        var card = ImageBox("Card", canvas, 50, 50, 50, 50).GameObject.AddComponent<Card>();

        Input.ProcessPointer(new Vector2(150, 150), pressed: true);
        // 15 pixels are 7.5 canvas units and stay under the threshold, so the release counts as a
        // click. The next press follows with no frame between, and its click is counted as the
        // second.
        Input.ProcessPointer(new Vector2(165, 150), pressed: true);
        Input.ProcessPointer(new Vector2(165, 150), pressed: false);
        Input.ProcessPointer(new Vector2(165, 150), pressed: true);
        Input.ProcessPointer(new Vector2(165, 150), pressed: false);

        Assert.Equal(["down", "up", "click 1", "down", "up", "click 2"], card.Events);

        card.Events.Clear();
        Host.StepFrames(30);
        Input.ProcessPointer(new Vector2(150, 150), pressed: true);
        // 21 pixels are 10.5 canvas units, enough for a drag. Its local point is (171 - 100) / 2 =
        // 35.5 and (150 - 100) / 2 = 25.
        Input.ProcessPointer(new Vector2(171, 150), pressed: true);
        Input.ProcessPointer(new Vector2(171, 150), pressed: false);
        Assert.Equal(["down", "begin", "drag 35.5,25", "up", "end over Card"], card.Events);
    }

    [Fact]
    public void Enter_and_exit_reach_the_objects_the_pointer_crosses_up_to_the_one_they_share()
    {
        var canvas = MakeCanvas();
        var panel = ImageBox("Panel", canvas, 0, 0, 400, 400);
        var a = ImageBox("A", panel, 0, 0, 100, 100);
        var b = ImageBox("B", panel, 200, 0, 100, 100);
        var log = new List<string>();
        foreach (var image in new[] { panel, a, b })
        {
            var trigger = image.GameObject.AddComponent<PointerEventTrigger>();
            trigger.PointerEnter += _ => log.Add($"enter {image.Name}");
            trigger.PointerExit += _ => log.Add($"exit {image.Name}");
        }

        // Enters the inner object first and then its parent.
        Input.ProcessPointer(new Vector2(50, 50), pressed: false);
        // A and B share the panel, so the pointer never leaves it: A gets its exit, B its enter,
        // and the panel hears nothing.
        Input.ProcessPointer(new Vector2(250, 50), pressed: false);
        // Between the two boxes but still on the panel, so B's exit is the one event.
        Input.ProcessPointer(new Vector2(150, 50), pressed: false);
        Input.ProcessPointer(new Vector2(600, 500), pressed: false);

        Assert.Equal(["enter A", "enter Panel", "exit A", "enter B", "exit B", "exit Panel"], log);
        Assert.False(Input.IsPointerOverCanvas);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_by_wheel_and_drag_within_its_edges_and_drives_its_scrollbar()
    {
        var canvas = MakeCanvas();
        var view = ImageBox("Scroll", canvas, 100, 100, 200, 200);
        view.GameObject.AddComponent<RectMask2D>();
        // The content is 600 tall in a view of 200, which leaves a scroll range of 400. Position 0
        // shows its top.
        var content = RectTransform.Create("Content", view.Transform).Set(new Vector2(0.5f, 1), new Vector2(200, 600));
        content.Pivot = new Vector2(0.5f, 1);
        // The top row of the content, on the screen at y 200 to 300. The pointer at (200, 250) is
        // thus over the row, and wheel and drag have to pass from it to the scroll view.
        var row = ImageBox("Row", content, 0, 500, 200, 100);
        var clicks = 0;
        row.GameObject.AddComponent<PointerEventTrigger>().PointerClick += _ => clicks++;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 20;
        var bar = Box("Bar", canvas, 300, 100, 10, 200).GameObject.AddComponent<Scrollbar>();
        bar.Direction = ScrollbarDirection.BottomToTop;
        bar.HandleRect = RectTransform.Create("Handle", bar.Transform).Stretch();
        scroll.VerticalScrollbar = bar;

        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.Equal(1f / 3f, bar.Size, 4);

        // Scrolling up at the top edge is held at 0 by the clamped movement.
        Input.ProcessPointer(new Vector2(200, 250), pressed: false, scrollDelta: new Vector2(0, 1));
        Assert.Equal(0f, content.AnchoredPosition.Y);
        // One step down moves the content by the sensitivity of 20, so the normalized position is
        // 1 - 20 / 400 = 0.95.
        Input.ProcessPointer(new Vector2(200, 250), pressed: false, scrollDelta: new Vector2(0, -1));
        Assert.Equal(20f, content.AnchoredPosition.Y);
        Assert.Equal(0.95f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(0.95f, bar.Value, 4);

        Input.ProcessPointer(new Vector2(200, 250), pressed: true);
        Input.ProcessPointer(new Vector2(200, 300), pressed: true);
        // The pull is far longer than the range, so the content stops at 400.
        Input.ProcessPointer(new Vector2(200, 900), pressed: true);
        Input.ProcessPointer(new Vector2(200, 900), pressed: false);
        Assert.Equal(400f, content.AnchoredPosition.Y);
        // The press began on the row, but it became a drag and so gives no click.
        Assert.Equal(0, clicks);

        // The bar also drives the view: half of the range of 400 puts the content at 200.
        bar.Value = 0.5f;
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        // The handle takes a third of the bar's 200 units, and half of the remaining two thirds
        // lies below it.
        RectAssert.Equal(300, 100 + 200 * (1 - 1f / 3f) / 2, 10, 200f / 3f, bar.HandleRect.ScreenRect);

        // Rows added without a scroll: the bar shows the new share at the next frame.
        bar.Value = 1f;
        Host.StepFrame();
        content.SizeDelta = new Vector2(200, 800);
        Host.StepFrame();
        Assert.Equal(0.25f, bar.Size, 4);
    }

    [Fact]
    public void An_elastic_view_gives_way_less_than_the_pull_past_its_edge_and_springs_back_after_the_release()
    {
        var canvas = MakeCanvas();
        var view = ImageBox("Scroll", canvas, 100, 100, 200, 200);
        var content = RectTransform.Create("Content", view.Transform).Set(new Vector2(0.5f, 1), new Vector2(200, 600));
        content.Pivot = new Vector2(0.5f, 1);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // Without inertia the release adds no speed of its own, so the spring alone moves the
        // content back.
        scroll.Inertia = false;

        Input.ProcessPointer(new Vector2(200, 250), pressed: true);
        Input.ProcessPointer(new Vector2(200, 200), pressed: true);
        Input.ProcessPointer(new Vector2(200, 150), pressed: true);
        var pulled = content.AnchoredPosition.Y;
        // The pointer went down by 100, so a content that followed it one to one would be at -100.
        // The range asks for some movement but less than that.
        Assert.InRange(pulled, -99f, -1f);

        Input.ProcessPointer(new Vector2(200, 150), pressed: false);
        Host.StepFrames(120);
        // The content must come to rest at its edge without ending up past it on the other side.
        Assert.InRange(content.AnchoredPosition.Y, -0.01f, 0f);
        Assert.Equal(0f, content.AnchoredPosition.X);
    }
}
