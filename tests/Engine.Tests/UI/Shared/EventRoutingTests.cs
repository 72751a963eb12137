/*
 * Tests which receiver gets a pointer action when canvas UI, document UI and the game world lie on
 * top of each other. Each test builds overlapping layers, steps the host so that they are laid
 * out, then clicks, drags or scrolls through the scripted Driver. Buttons append their names to a
 * shared list and a WorldInput component counts taps and zooms that reach the world, so a result
 * shows both who got the input and who did not. Document boxes are placed from the top of the
 * screen, while the driver's points count y from the bottom.
 */
using System.Numerics;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using Button = Flaglings.Engine.UI.Button;
using Slider = Flaglings.Engine.UI.Slider;

namespace Flaglings.Engine.Tests.UI.Shared;

/// <summary>The pointer across both UI layers and the world, through scripted input and the event system.</summary>
public sealed class EventRoutingTests : SharedUIFixture
{
    /// <summary>
    /// Filled by canvas and document buttons alike, so its order is the order in which clicks
    /// arrived.
    /// </summary>
    private readonly List<string> _clicks = [];
    private readonly WorldInput _world;

    public EventRoutingTests() => _world = new GameObject("Map").AddComponent<WorldInput>();

    [Fact]
    public void A_modal_document_takes_every_press_on_it_from_the_canvas_beneath_and_from_the_world()
    {
        var hud = MakeCanvas("Hud");
        CanvasButtonBox("HudButton", hud, 100, 400, 200, 100, _clicks);
        var modal = Document("Modal", sortingOrder: 10);
        // A plain element without a callback, covering the whole screen: it must take presses
        // merely by being there.
        var backdrop = Place(modal.Root, new Element(), "backdrop", 0, 0, ScreenWidth, ScreenHeight);
        DocumentButton(backdrop, "ok", 500, 250, 120, 60, _clicks);
        Host.StepFrame();

        Driver.Click(new Vector2(200, 450));
        Assert.Empty(_clicks);
        // An empty click list is not enough, since the press could have fallen through both layers
        // to the world.
        Assert.Equal(0, _world.Taps);
        Assert.True(Driver.EventSystem.PointerOverUI);
        Assert.Equal("Modal", Driver.EventSystem.Hovered?.Layer.Name);

        Driver.Click(Driver.Find<Button>("ok"));
        Assert.Equal(["ok"], _clicks);

        // Without the modal, the same press reaches the canvas button, and a press on nothing reaches the world.
        modal.Enabled = false;
        Driver.Click(new Vector2(200, 450));
        Driver.Click(new Vector2(700, 50));
        Assert.Equal(["ok", "HudButton"], _clicks);
        Assert.Equal(1, _world.Taps);
        Assert.False(Driver.EventSystem.PointerOverUI);
    }

    [Theory]
    [InlineData(20, 10, false, "CanvasButton")]
    [InlineData(0, 10, false, "DocumentButton")]
    [InlineData(5, 5, false, "DocumentButton")]
    [InlineData(5, 5, true, "CanvasButton")]
    public void The_layer_in_front_takes_the_click_by_sorting_order_then_creation(int canvasOrder, float documentOrder, bool canvasMadeLater, string expected)
    {
        // A local function, so that the same canvas can be created before or after the document.
        void MakeCanvasButton() => CanvasButtonBox("CanvasButton", MakeCanvas("Canvas", canvasOrder), 300, 250, 200, 100, _clicks);
        if (!canvasMadeLater) MakeCanvasButton();
        DocumentButton(Document("Document", documentOrder).Root, "DocumentButton", 300, 250, 200, 100, _clicks);
        if (canvasMadeLater) MakeCanvasButton();
        Host.StepFrame();

        // The point lies in both buttons. Order 20 beats 10 and 0 loses to 10; at 5 against 5 the
        // layer created later is in front.
        Driver.Click(new Vector2(400, 300));

        Assert.Equal([expected], _clicks);
    }

    [Fact]
    public void A_document_takes_clicks_only_while_it_and_its_parents_are_enabled()
    {
        // Lies beneath the document at the same spot and catches the click whenever the document
        // does not, so each step has a definite receiver.
        CanvasButtonBox("CanvasButton", MakeCanvas("Canvas", 0), 300, 250, 200, 100, _clicks);
        var holder = new GameObject("Holder");
        var document = Document("Document", 10);
        document.Transform.SetParent(holder.Transform);
        DocumentButton(document.Root, "DocumentButton", 300, 250, 200, 100, _clicks);
        Host.StepFrame();

        // Clears the list first, so each step is judged by its own click alone.
        void ClickAndExpect(string expected)
        {
            _clicks.Clear();
            Driver.Click(new Vector2(400, 300));
            Assert.Equal([expected], _clicks);
        }

        ClickAndExpect("DocumentButton");
        // Deactivates only the parent; the document's own Enabled stays true, so it must heed its
        // ancestors.
        holder.SetActive(false);
        ClickAndExpect("CanvasButton");
        holder.SetActive(true);
        ClickAndExpect("DocumentButton");
        document.Enabled = false;
        ClickAndExpect("CanvasButton");
        document.Enabled = true;
        ClickAndExpect("DocumentButton");
        GameObject.Destroy(holder);
        Host.StepFrame();
        ClickAndExpect("CanvasButton");
        // A destroyed document must also leave the list of active ones.
        Assert.Empty(UIDocument.ActiveDocuments());
    }

    [Fact]
    public void Disabled_buttons_take_no_click_yet_hide_what_lies_behind_them()
    {
        var canvas = MakeCanvas("Canvas");
        CanvasButtonBox("Beneath", canvas, 300, 250, 200, 100, _clicks);
        // Placed where no other button lies behind it, so its click could only fall through to the
        // world.
        CanvasButtonBox("Idle", canvas, 0, 0, 200, 100, _clicks).Interactable = false;
        var document = Document("Document", 10);
        DocumentButton(document.Root, "Disabled", 300, 250, 200, 100, _clicks).SetEnabled(false);
        Host.StepFrame();

        Driver.Click(new Vector2(400, 300));
        Driver.Click(new Vector2(100, 50));

        Assert.Empty(_clicks);
        Assert.Equal(0, _world.Taps);
    }

    [Fact]
    public void A_slider_drag_keeps_the_pointer_past_its_end_and_over_another_layer_until_the_release()
    {
        var canvas = MakeCanvas("Canvas", sortingOrder: 20);
        // Spans x 600 to 750 in a layer in front of the slider, whose right end is at 400. The
        // drag to 680 therefore ends past the slider and over this button.
        CanvasButtonBox("InTheWay", canvas, 600, 200, 150, 200, _clicks);
        var slider = Place(Document("Settings").Root, new Slider(0, 10), "volume", 100, 280, 300, 40);
        Host.StepFrame();

        var start = UITestDriver.ScreenPointOf(slider);
        Driver.Drag(start, new Vector2(680, start.Y), steps: 6);

        // The value stops at the slider's high end, however far the pointer goes on.
        Assert.Equal(10f, slider.Value);
        Assert.Empty(_clicks);
        Assert.Equal(0, _world.Taps);
        // The capture that kept the pointer during the drag must end with the release, or later
        // input would still go to the slider.
        Assert.False(slider.HasPointerCapture);
    }

    [Fact]
    public void Rows_scrolled_out_of_a_clipping_view_are_not_under_the_pointer()
    {
        var canvas = MakeCanvas("Canvas");
        CanvasButtonBox("Beneath", canvas, 100, 0, 300, 300, _clicks);
        var view = Place(Document("List", 10).Root, new ScrollView(), "list", 100, 100, 300, 200);
        // Ten rows of 50 in a view 200 high: rows 0 to 3 show, the rest are clipped.
        for (var i = 0; i < 10; i++)
        {
            // Declared inside the loop, so each handler captures its own row.
            var row = new Button($"row{i}") { Name = $"row{i}" };
            row.Style.Set("height: 50px");
            row.Clicked += () => _clicks.Add(row.Name);
            view.Add(row);
        }
        Host.StepFrames(2);

        // Row 5 is laid out at 350..400 from the top, under the view's bottom edge (300): what shows there is the canvas.
        Driver.Click(new Vector2(250, ScreenHeight - 375));
        // 275 from the top lies in row 3, which spans 250 to 300 and is the last visible row.
        Driver.Click(new Vector2(250, ScreenHeight - 275));

        Assert.Equal(["Beneath", "row3"], _clicks);
    }

    [Fact]
    public void An_event_stopped_by_an_element_goes_no_further_up_and_never_to_the_world()
    {
        var document = Document("Document");
        var card = Place(document.Root, new Element(), "card", 100, 100, 400, 300);
        var seen = new List<string>();
        card.RegisterCallback<ClickEvent>(_ => seen.Add("card"));
        var badge = Place(card, new Element(), "badge", 20, 20, 80, 80);
        badge.RegisterCallback<ClickEvent>(e =>
        {
            seen.Add("badge");
            e.StopPropagation();
        });
        var list = Place(card, new ScrollView(), "list", 150, 20, 200, 100);
        // Six lines of 40 make 240 in a view 100 high, which leaves room to scroll.
        for (var i = 0; i < 6; i++) list.Add(new Label($"line {i}") { Style = { Height = 40 } });
        Host.StepFrames(2);

        Driver.Click(Driver.Find("badge"));
        Driver.Click(Driver.Find("card"));
        Driver.Scroll(UITestDriver.ScreenPointOf(list), -2);

        // The click on the badge never reaches the card that contains it; the second entry comes
        // from the click on the card itself.
        Assert.Equal(["badge", "card"], seen);
        Assert.True(list.ScrollOffset.Y > 0);
        Assert.Equal(0, _world.Taps);
        // The wheel moved the list, so the world must not zoom as well.
        Assert.Equal(0, _world.Zooms);
    }
}
