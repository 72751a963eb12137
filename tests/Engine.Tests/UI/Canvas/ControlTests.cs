/*
 * Drives buttons, toggles, toggle groups and sliders through simulated pointer input and through
 * their properties, then checks both what their listeners heard and how the controls look. A test
 * builds its controls on a fresh canvas, lets listeners append to a list and compares that list
 * with the expected order, so a missing, extra or misplaced notification fails it. Pointer state
 * carries over from one call to the next, which makes the order of presses and releases part of
 * the test.
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Tests.UI.Canvas;

using Flaglings.Engine.UI.Canvas;

public sealed class ControlTests : CanvasFixture
{
    /// <summary>A screen's component whose public methods designer listeners call.</summary>
    public sealed class MenuScreen : Component
    {
        public readonly List<string> Calls = [];

        public void Close() => Calls.Add("Close");
        public void Pick(int index) => Calls.Add($"Pick {index}");
        public void Show(bool on) => Calls.Add($"Show {on}");
    }

    /// <summary>
    /// The button covers x 100 to 200 and y 100 to 150, so the clicks at (150, 125) hit its centre.
    /// The screen sits on the canvas object, which the designer calls name as their target.
    /// </summary>
    private Button MakeButton(out Image image, out MenuScreen screen)
    {
        var canvas = MakeCanvas();
        screen = canvas.GameObject.AddComponent<MenuScreen>();
        image = ImageBox("Ok", canvas, 100, 100, 100, 50);
        return image.GameObject.AddComponent<Button>();
    }

    [Fact]
    public void Remove_all_listeners_removes_the_code_listeners_and_keeps_the_designer_ones()
    {
        var button = MakeButton(out _, out var screen);
        button.OnClick.AddPersistentCall(new PersistentCall { targetObject = screen.GameObject, component = nameof(MenuScreen), method = "Close" });
        button.OnClick.AddPersistentCall(new PersistentCall { targetObject = screen.GameObject, component = nameof(MenuScreen), method = "Pick", argument = PersistentArgument.Int, intArgument = 2 });
        // A named function can be handed to RemoveListener later as an equal delegate. The lambdas
        // below have no name to remove them by.
        void Code() => screen.Calls.Add("code");
        button.OnClick.AddListener(Code);
        // Stands between two working listeners, so "after broken" in the list proves that an
        // exception is logged and does not stop the listeners behind it.
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken"));
        button.OnClick.AddListener(() => screen.Calls.Add("after broken"));
        using var log = CapturingLogSink.Attach();

        Click(new Vector2(150, 125));
        // Designer calls run first, in the order they were added, and the code listeners follow in
        // theirs.
        Assert.Equal(["Close", "Pick 2", "code", "after broken"], screen.Calls);
        Assert.True(log.Contains("[CanvasEvent] A listener failed", LogLevel.Error));

        screen.Calls.Clear();
        button.OnClick.RemoveListener(Code);
        Assert.True(button.Click());
        Assert.Equal(["Close", "Pick 2", "after broken"], screen.Calls);

        screen.Calls.Clear();
        button.OnClick.RemoveAllListeners();
        Click(new Vector2(150, 125));
        Assert.Equal(["Close", "Pick 2"], screen.Calls);
        // ListenerCount covers the code listeners alone; the two designer calls are counted in
        // PersistentCalls.
        Assert.Equal((0, 2), (button.OnClick.ListenerCount, button.OnClick.PersistentCalls.Count));
    }

    [Fact]
    public void A_button_that_is_not_interactable_shows_its_disabled_look_and_ignores_clicks_from_the_pointer_and_code()
    {
        var button = MakeButton(out var image, out var screen);
        button.OnClick.AddListener(() => screen.Calls.Add("click"));
        // Despite its name, this texture backs the sprite for the disabled state.
        var pressed = new Texture2D(4, 4);
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState { disabledSprite = Sprite.Create(pressed) };

        button.Interactable = false;
        Click(new Vector2(150, 125));
        Assert.False(button.Click());
        Assert.Empty(screen.Calls);
        Assert.Same(button.SpriteState.disabledSprite, image.ActiveSprite);

        // Leaving the disabled state must take the swapped sprite away again, or the button would
        // keep looking disabled.
        button.Interactable = true;
        Assert.Null(image.OverrideSprite);
        button.GameObject.SetActive(false);
        Assert.False(button.Click());
        button.GameObject.SetActive(true);
        // Of the clicks tried in this test this is the one that counts: the earlier ones met a
        // button that was not interactable or whose object was inactive.
        Assert.True(button.Click());
        Assert.Equal(["click"], screen.Calls);
        Assert.Same(image, button.Image);
    }

    [Fact]
    public void Button_states_follow_hover_and_press()
    {
        var button = MakeButton(out var image, out _);
        var inside = new Vector2(150, 125);

        Input.ProcessPointer(inside, pressed: false);
        Assert.Equal((SelectionState.Highlighted, button.Colors.highlightedColor), (button.CurrentState, image.RendererColor));
        Input.ProcessPointer(inside, pressed: true);
        Assert.Equal((SelectionState.Pressed, button.Colors.pressedColor), (button.CurrentState, image.RendererColor));
        // Letting go over the button leaves it Selected, not Highlighted. It takes a press on
        // empty canvas at (10, 10) to bring it back to Normal.
        Input.ProcessPointer(inside, pressed: false);
        Assert.Equal(SelectionState.Selected, button.CurrentState);
        Input.ProcessPointer(new Vector2(10, 10), pressed: true);
        Input.ProcessPointer(new Vector2(10, 10), pressed: false);
        Assert.Equal((SelectionState.Normal, Color.White), (button.CurrentState, image.RendererColor));
    }

    [Fact]
    public void A_toggle_notifies_when_set_or_clicked_but_not_when_set_without_notify()
    {
        var canvas = MakeCanvas();
        var toggle = ImageBox("Sound", canvas, 100, 100, 50, 50).GameObject.AddComponent<Toggle>();
        // The mark is placed relative to the toggle and covers it fully, so the clicks at (120,
        // 120) lie inside both.
        var mark = ImageBox("Check", toggle, 0, 0, 50, 50);
        toggle.Graphic = mark;
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);

        // Turns the toggle on and shows the mark, but adds nothing to the list.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        Assert.Equal(1f, mark.RendererColor.a);
        // The toggle is on already, so this is no change and stays silent; the next line gives the
        // false in the list and the first click gives the true.
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal(0f, mark.RendererColor.a);
        Click(new Vector2(120, 120));
        toggle.Interactable = false;
        Click(new Vector2(120, 120));

        Assert.Equal([false, true], changes);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on_unless_switching_off_is_allowed()
    {
        var canvas = MakeCanvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var tabs = Enumerable.Range(0, 3).Select(i =>
        {
            var toggle = ImageBox($"Tab{i}", canvas, i * 100, 0, 100, 50).GameObject.AddComponent<Toggle>();
            toggle.Group = group;
            return toggle;
        }).ToArray();
        var log = new List<string>();
        // Logs the tab's name with the value, so the list shows the order in which the group turns
        // tabs off and on.
        foreach (var tab in tabs) tab.OnValueChanged.AddListener(on => log.Add($"{tab.Name} {on}"));

        tabs[0].IsOn = true;
        // Hits Tab1, which covers x 100 to 200. Tab0 reports that it is off before Tab1 reports
        // that it is on.
        Click(new Vector2(150, 25));
        // A second click on the tab that is on changes nothing and notifies nobody, as the group
        // does not let its last tab go off.
        Click(new Vector2(150, 25));

        Assert.Equal(["Tab0 True", "Tab0 False", "Tab1 True"], log);
        Assert.Equal([false, true, false], tabs.Select(t => t.IsOn));

        // With switching off allowed, the same click turns Tab1 off and leaves the group with no
        // tab on.
        group.AllowSwitchOff = true;
        Click(new Vector2(150, 25));
        Assert.All(tabs, t => Assert.False(t.IsOn));
    }

    [Fact]
    public void A_slider_clamps_and_rounds_notifies_only_real_changes_and_follows_the_pointer()
    {
        var canvas = MakeCanvas();
        var background = ImageBox("Volume", canvas, 100, 100, 200, 20);
        var slider = background.GameObject.AddComponent<Slider>();
        var area = RectTransform.Create("Fill Area", slider.Transform).Stretch();
        var fill = RectTransform.Create("Fill", area.Transform).Stretch();
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // Rounds to 4 and notifies. The 4.2 after it also rounds to 4, so it is no change.
        slider.Value = 3.6f;
        slider.Value = 4.2f;
        // Moves the value to 7 in silence, then 25 is clamped to 10 and notifies, which gives the
        // list 4, 10.
        slider.SetValueWithoutNotify(7);
        slider.Value = 25;
        Assert.Equal([4f, 10f], values);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);

        values.Clear();
        // The track runs from x 100 to 300 for values 0 to 10. So 156 means 2.8 and gives 3, 162
        // means 3.1 and stays at 3 unheard, 176 means 3.8 and gives 4, and 400 lies past the end
        // and gives 10.
        Input.ProcessPointer(new Vector2(156, 110), pressed: true);
        Input.ProcessPointer(new Vector2(162, 110), pressed: true);
        Input.ProcessPointer(new Vector2(176, 110), pressed: true);
        Input.ProcessPointer(new Vector2(400, 110), pressed: true);
        Input.ProcessPointer(new Vector2(400, 110), pressed: false);
        Assert.Equal([3f, 4f, 10f], values);
        RectAssert.Equal(100, 100, 200, 20, fill.ScreenRect);

        slider.WholeNumbers = false;
        // Without rounding a quarter of the range stays 2.5, and the fill takes 50 of the 200
        // units.
        slider.NormalizedValue = 0.25f;
        RectAssert.Equal(100, 100, 50, 20, fill.ScreenRect);
        Assert.Equal(2.5f, slider.Value);
    }
}
