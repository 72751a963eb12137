/*
 * Checks how a UIPanel turns pointer, wheel and key input into events on its elements. The tests
 * add elements with fixed boxes to the panel's root, register callbacks that write to a list or a
 * counter, send input at panel coordinates and compare what was recorded, often including the
 * order. Input is stateful: hover, focus, pointer capture and scroll offsets carry over from one
 * send to the next within a test. The panel is the one thing the helpers share, and xUnit builds a
 * new instance of the class for each test case, so none of that state passes between tests.
 */
using System.Numerics;
using Flaglings.Engine.UI;
using static Flaglings.Engine.Tests.UI.UiFixtures;

namespace Flaglings.Engine.Tests.UI;

public sealed class EventTests : IDisposable
{
    private readonly UIPanel _panel = Panel();

    public void Dispose() => _panel.Dispose();

    /// <summary>
    /// Without a parent the element goes under the root. Of two absolutely placed elements that
    /// overlap, the one added later lies in front, and several tests rely on this.
    /// </summary>
    private Element Add(string shape, Element? parent = null, string name = "")
    {
        var element = Make(shape);
        element.Name = name;
        (parent ?? _panel.Root).Add(element);
        return element;
    }

    /// <summary>
    /// An empty stopAt matches no callback, so the whole path runs. Stopping at target:trickle
    /// still lets target:bubble run, because StopPropagation only keeps the event from moving on to
    /// another element.
    /// </summary>
    [Theory]
    [InlineData("", "outer:trickle inner:trickle target:trickle target:bubble inner:bubble outer:bubble")]
    [InlineData("outer:trickle", "outer:trickle")]
    [InlineData("inner:trickle", "outer:trickle inner:trickle")]
    [InlineData("target:trickle", "outer:trickle inner:trickle target:trickle target:bubble")]
    [InlineData("target:bubble", "outer:trickle inner:trickle target:trickle target:bubble")]
    [InlineData("inner:bubble", "outer:trickle inner:trickle target:trickle target:bubble inner:bubble")]
    public void Clicks_trickle_from_the_root_then_bubble_back_until_stopped(string stopAt, string expected)
    {
        var outer = Add("width: 100; height: 100", name: "outer");
        // Inner and target grow to fill outer's 100x100 box, so a click at (50, 50) picks the
        // target and has all three elements on its path.
        var inner = Add("flex-grow: 1", outer, "inner");
        var target = Add("flex-grow: 1", inner, "target");
        var trace = new List<string>();
        foreach (var element in new[] { outer, inner, target })
        {
            var name = element.Name;
            element.RegisterCallback<ClickEvent>(e =>
            {
                trace.Add($"{name}:trickle");
                if (stopAt == $"{name}:trickle") e.StopPropagation();
            }, TrickleDown.TrickleDown);
            element.RegisterCallback<ClickEvent>(e =>
            {
                // Target stays the element that was clicked while the event bubbles through inner
                // and outer.
                Assert.Equal(target, e.Target);
                trace.Add($"{name}:bubble");
                if (stopAt == $"{name}:bubble") e.StopPropagation();
            });
        }

        _panel.Click(new Vector2(50, 50));

        Assert.Equal(expected, string.Join(" ", trace));
    }

    [Fact]
    public void Stop_immediate_propagation_skips_the_rest_of_the_element_callbacks_too()
    {
        var target = Add("width: 50; height: 50");
        var trace = new List<string>();
        target.RegisterCallback<ClickEvent>(e =>
        {
            trace.Add("first");
            // Plain StopPropagation would still let the second callback on the same element run;
            // this stops that one and the root's.
            e.StopImmediatePropagation();
        });
        target.RegisterCallback<ClickEvent>(_ => trace.Add("second"));
        _panel.Root.RegisterCallback<ClickEvent>(_ => trace.Add("root"));

        _panel.Click(new Vector2(10, 10));

        Assert.Equal(["first"], trace);
    }

    [Fact]
    public void A_disabled_ancestor_takes_the_click_from_its_children_and_blocks_what_lies_behind()
    {
        var behind = Add("position: absolute; left: 0; top: 0; width: 200; height: 200");
        var container = Add("position: absolute; left: 0; top: 0; width: 100; height: 100");
        var button = new Button("Buy") { Name = "buy" };
        container.Add(button);
        var clicks = new List<string>();
        button.Clicked += () => clicks.Add("button");
        container.RegisterCallback<ClickEvent>(_ => clicks.Add("container"));
        behind.RegisterCallback<ClickEvent>(_ => clicks.Add("behind"));
        _panel.UpdateLayout();

        // Disabling the container leaves the button's own flag alone; EnabledInHierarchy also
        // takes in the ancestors. The click must not fall through to the element behind either.
        container.SetEnabled(false);
        Assert.True(button.EnabledSelf);
        Assert.False(button.EnabledInHierarchy);
        _panel.Click(button);
        Assert.Empty(clicks);

        container.SetEnabled(true);
        _panel.Click(button);
        // Behind is a sibling of the container and not an ancestor, so it lies off the bubbling
        // path and hears nothing here either.
        Assert.Equal(["button", "container"], clicks);
    }

    [Fact]
    public void Picking_ignore_lets_the_pointer_through_to_what_lies_behind()
    {
        var button = new Button("Go");
        button.Style.Set("position: absolute; left: 0; top: 0; width: 100; height: 40");
        _panel.Root.Add(button);
        var overlay = Add("position: absolute; left: 0; top: 0; width: 300; height: 300");
        var clicks = 0;
        button.Clicked += () => clicks++;

        // The overlay was added after the button and covers it, so it takes this click.
        _panel.Click(new Vector2(20, 20));
        Assert.Equal(0, clicks);

        // The badge fills the overlay. Ignoring only the overlay itself leaves its child pickable,
        // and the button stays covered until the mode is set on both.
        var badge = Add("width: 300; height: 300", overlay);
        overlay.PickingMode = PickingMode.Ignore;
        _panel.Click(new Vector2(20, 20));
        Assert.Equal(0, clicks);

        overlay.SetPickingModeRecursive(PickingMode.Ignore);
        _panel.Click(new Vector2(20, 20));
        Assert.Equal(1, clicks);
        // The button ends at 100x40 and the overlay is ignored, so nothing is left to pick here;
        // the root does not stand in as an answer.
        Assert.Null(_panel.Pick(new Vector2(200, 200)));
        Assert.Equal(PickingMode.Ignore, badge.PickingMode);
    }

    [Fact]
    public void Overflow_hidden_clips_picking_to_the_box()
    {
        var clip = Add("position: absolute; left: 0; top: 0; width: 100; height: 100");
        var child = Add("position: absolute; left: 150; top: 0; width: 50; height: 50", clip);

        // The child starts 50 past the parent's right edge, and with the default overflow it is
        // still picked out there.
        Assert.Equal(child, _panel.Pick(new Vector2(160, 10)));
        clip.Style.Overflow = Overflow.Hidden;
        Assert.Null(_panel.Pick(new Vector2(160, 10)));
        // Hiding the overflow cuts off only what is outside the box; the element itself can still
        // be picked.
        Assert.Equal(clip, _panel.Pick(new Vector2(60, 10)));
    }

    [Fact]
    public void A_slider_drag_keeps_the_pointer_past_its_ends()
    {
        var slider = new Slider(0, 10);
        slider.Style.Set("position: absolute; left: 100; top: 100; width: 200; height: 20");
        _panel.Root.Add(slider);
        var changes = new List<float>();
        slider.RegisterValueChangedCallback(e => changes.Add(e.NewValue));
        _panel.UpdateLayout();

        _panel.SendPointerDown(new Vector2(150, 110));
        // The track runs from 100 to 300, so a press at 150 is a quarter of the way: 0.25 of 10 is
        // 2.5.
        Assert.Equal(2.5f, slider.Value);
        Assert.True(slider.HasPointerCapture);
        // This point is far off the slider on both axes. Capture still brings it the move, and the
        // value stops at the top of the range.
        _panel.SendPointerMove(new Vector2(900, 600));
        Assert.Equal(10f, slider.Value);
        _panel.SendPointerMove(new Vector2(-50, 110));
        Assert.Equal(0f, slider.Value);
        _panel.SendPointerUp(new Vector2(-50, 110));
        Assert.False(slider.HasPointerCapture);
        // Halfway along the track at 250 a drag would give 7.5; with the capture released the move
        // changes nothing.
        _panel.SendPointerMove(new Vector2(250, 110));
        Assert.Equal(0f, slider.Value);

        slider.WholeNumbers = true;
        // 61 of 200 pixels is 3.05, which whole numbers turn into 3.
        _panel.SendPointerDown(new Vector2(161, 110));
        _panel.SendPointerUp(new Vector2(161, 110));
        Assert.Equal(3f, slider.Value);
        // One entry for each change of value; the releases and the free move add none.
        Assert.Equal([2.5f, 10f, 0f, 3f], changes);
    }

    [Fact]
    public void A_click_needs_the_press_and_release_on_the_same_element()
    {
        var a = new Button("A");
        a.Style.Set("position: absolute; left: 0; top: 0; width: 50; height: 50");
        var b = new Button("B");
        b.Style.Set("position: absolute; left: 100; top: 0; width: 50; height: 50");
        _panel.Root.Add(a);
        _panel.Root.Add(b);
        var clicks = new List<string>();
        a.Clicked += () => clicks.Add("a");
        b.Clicked += () => clicks.Add("b");

        // The first press starts on A and ends on B, so neither button is clicked. The second
        // moves about but stays inside A, which counts.
        _panel.SendPointerDown(new Vector2(10, 10));
        _panel.SendPointerUp(new Vector2(110, 10));
        _panel.SendPointerDown(new Vector2(10, 10));
        _panel.SendPointerMove(new Vector2(30, 30));
        _panel.SendPointerUp(new Vector2(40, 40));

        Assert.Equal(["a"], clicks);
    }

    [Fact]
    public void Enter_and_leave_go_to_each_element_the_pointer_crosses()
    {
        var left = Add("position: absolute; left: 0; top: 0; width: 100; height: 100", name: "left");
        var leftChild = Add("width: 50; height: 50", left, "left-child");
        var right = Add("position: absolute; left: 200; top: 0; width: 100; height: 100", name: "right");
        var trace = new List<string>();
        foreach (var element in new[] { left, leftChild, right })
        {
            // CurrentTarget is the element whose callback is running, so a single lambda can serve
            // all three.
            element.RegisterCallback<PointerEnterEvent>(e => trace.Add($"enter {e.CurrentTarget!.Name}"));
            element.RegisterCallback<PointerLeaveEvent>(e => trace.Add($"leave {e.CurrentTarget!.Name}"));
        }

        _panel.SendPointerMove(new Vector2(10, 10));
        // (80, 80) is outside the 50x50 child but still inside left, so only the child is left and
        // its parent gets no second enter.
        _panel.SendPointerMove(new Vector2(80, 80));
        _panel.SendPointerMove(new Vector2(250, 50));

        // Entering runs from the outer element to the inner one, and leaving is finished before
        // the next element is entered.
        Assert.Equal(["enter left", "enter left-child", "leave left-child", "leave left", "enter right"], trace);
        Assert.Equal(right, _panel.HoveredElement);
        // PseudoStates is a set of flags, so the test masks out Hover instead of comparing the
        // whole value.
        Assert.True((right.PseudoStates & PseudoStates.Hover) != 0);
        Assert.True((left.PseudoStates & PseudoStates.Hover) == 0);
    }

    [Fact]
    public void Keys_go_to_the_focused_element_and_a_press_elsewhere_takes_focus_away()
    {
        var field = new TextField();
        field.Style.Set("position: absolute; left: 0; top: 0; width: 200; height: 30");
        _panel.Root.Add(field);
        var plain = Add("position: absolute; left: 0; top: 100; width: 100; height: 100");
        var rootKeys = 0;
        _panel.Root.RegisterCallback<KeyDownEvent>(_ => rootKeys++);

        _panel.SendText("ab");
        Assert.Equal("", field.Value);
        // With nothing focused the keys go to the root, one key-down for each of the two
        // characters.
        Assert.Equal(2, rootKeys);

        _panel.Click(field);
        Assert.True(field.IsFocused);
        _panel.SendText("ab");
        Assert.Equal("ab", field.Value);
        // The count stays at 2, so the keys the field takes in do not bubble on to the root.
        Assert.Equal(2, rootKeys);

        _panel.Click(plain);
        Assert.Null(_panel.FocusedElement);

        field.Focus();
        // Focus must not stay on an element that has left the panel.
        field.RemoveFromHierarchy();
        Assert.Null(_panel.FocusedElement);
    }

    [Fact]
    public void The_wheel_scrolls_the_innermost_scroll_view_that_can_move()
    {
        var outer = new ScrollView();
        outer.Style.Set("height: 200");
        var inner = new ScrollView();
        inner.Style.Set("height: 100");
        // Inner can scroll by 150 - 100 = 50. Outer holds 100 + 400 in a height of 200, so it has
        // room left when inner runs out.
        inner.Add(Make("height: 150"));
        outer.Add(inner);
        outer.Add(Make("height: 400"));
        _panel.Root.Add(outer);
        _panel.UpdateLayout();

        _panel.SendWheel(new Vector2(50, 50), new Vector2(0, 2));
        // Two wheel units move the view by 36, or 18 a unit.
        Assert.Equal(new Vector2(0, 36), inner.ScrollOffset);
        Assert.Equal(Vector2.Zero, outer.ScrollOffset);

        _panel.SendWheel(new Vector2(50, 50), new Vector2(0, 2));
        // Another 36 would make 72, so the offset stops at 50. The unused 22 are not handed to
        // outer, which stands at exactly 36 after the next turn.
        Assert.Equal(new Vector2(0, 50), inner.ScrollOffset);
        _panel.SendWheel(new Vector2(50, 50), new Vector2(0, 2));
        Assert.Equal(new Vector2(0, 36), outer.ScrollOffset);

        // A trickle-down handler on the outer view can keep the wheel to chosen parts, as screens do.
        outer.RegisterCallback<WheelEvent>(e =>
        {
            if (!inner.Contains(e.Target)) e.StopPropagation();
        }, TrickleDown.TrickleDown);
        // At y = 180 the pointer is over the second child, outside inner. The handler stops the
        // event on its way down, before outer scrolls, so the offset stays at 36.
        _panel.SendWheel(new Vector2(50, 180), new Vector2(0, 2));
        Assert.Equal(new Vector2(0, 36), outer.ScrollOffset);
    }

    [Fact]
    public void A_manipulator_registers_when_attached_and_removes_when_detached()
    {
        var target = Add("width: 50; height: 50");
        var counter = new PressCounter();

        target.AddManipulator(counter);
        _panel.Click(new Vector2(10, 10));
        target.RemoveManipulator(counter);
        // This press comes after the removal and must not be counted.
        _panel.Click(new Vector2(10, 10));

        Assert.Equal(1, counter.Presses);
        Assert.Null(counter.Target);
    }

    /// <summary>
    /// Counts presses on whatever element it is attached to. The count lives on the manipulator, so
    /// it can still be read after detaching.
    /// </summary>
    private sealed class PressCounter : Manipulator
    {
        public int Presses;

        protected override void RegisterCallbacksOnTarget() => Target!.RegisterCallback<PointerDownEvent>(OnDown);
        /// <summary>
        /// Passing the same method as on registering lets the callback be found again, since
        /// delegates to one method on one object compare equal; two separate lambdas would not.
        /// Target must still be set when this runs and is cleared only afterwards.
        /// </summary>
        protected override void UnregisterCallbacksFromTarget() => Target!.UnregisterCallback<PointerDownEvent>(OnDown);
        private void OnDown(PointerDownEvent e) => Presses++;
    }
}
