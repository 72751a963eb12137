/*
 * Runs two small screens through the scripted driver, from focus and key presses to the values the
 * elements end up with. One test fills a document form parsed from markup, the other edits a
 * canvas text field. Each builds its elements, steps one frame, then sends input and reads the
 * result.
 */
using Flaglings.Engine.Input;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using CanvasText = Flaglings.Engine.UI.Canvas.Text;
using Toggle = Flaglings.Engine.UI.Toggle;
using Button = Flaglings.Engine.UI.Button;

namespace Flaglings.Engine.Tests.UI.Shared;

/// <summary>A screen test as game screens will write them: find, click, type, step, read.</summary>
public sealed class TestDriverTests : SharedUIFixture
{
    private const string Form = """
        <UI>
            <Element name="form" class="form" style="position: absolute; left: 20px; top: 20px; width: 400px">
                <TextField name="nickname" style="height: 30px"/>
                <Toggle name="remember" text="Remember me" class="option"/>
                <Button name="save" text="Save" class="primary"/>
            </Element>
        </UI>
        """;

    [Fact]
    public void A_form_is_filled_and_sent_through_the_real_input_path()
    {
        var document = Document("Form");
        document.Layout = LayoutAsset.Parse(Form, "form.layout");
        string? saved = null;
        // The handler reads the field when the click arrives, so saved holds the text as edited by
        // then and stays null if no click reaches the button.
        Driver.Find<Button>("save").Clicked += () => saved = Driver.Find<TextField>("nickname").Value;
        Host.StepFrame();

        var nickname = Driver.Find<TextField>("nickname");
        Driver.Click(nickname);
        // The text runs ipp, ip, Pip, Pip!, so a caret that ignored Home or End would give a
        // different result.
        Driver.Type("ipp");
        Driver.PressKey(Key.Backspace);
        Driver.PressKey(Key.Home);
        Driver.Type("P");
        Driver.PressKey(Key.End);
        Driver.Type("!");
        Assert.True(Driver.EventSystem.KeyboardTaken);
        Driver.Click(Driver.Find<Toggle>("remember"));
        Driver.Click(Driver.Find("save"));

        Assert.Equal("Pip!", saved);
        var remember = Driver.Find<Toggle>("remember");
        Assert.True(remember.Value);
        Assert.True(remember.PseudoStates.HasFlag(PseudoStates.Checked));
        // The clicks on the toggle and the button took the focus from the field, and the keyboard
        // is free again with it.
        Assert.False(nickname.IsFocused);
        Assert.False(Driver.EventSystem.KeyboardTaken);
        Assert.Equal(["primary"], UITestDriver.ClassesOf(Driver.Find("save")));
        Assert.Equal(400f, UITestDriver.LayoutOf(Driver.Find("form")).Width);
        Assert.Equal(30f, UITestDriver.LayoutOf(nickname).Height);

        // A failed lookup throws, and its message names elements that do exist, such as save.
        var missing = Assert.Throws<InvalidOperationException>(() => Driver.Find<Button>("cancel"));
        Assert.Contains("save", missing.Message);
    }

    [Fact]
    public void A_canvas_field_takes_typed_text_and_shortcuts_once_clicked()
    {
        var canvas = MakeCanvas("Canvas");
        var box = CanvasImageBox("NameField", canvas, 100, 100, 300, 40);
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = CanvasBox("NameText", box, 0, 0, 300, 40).GameObject.AddComponent<CanvasText>();
        field.Text = "old";
        Host.StepFrame();

        Driver.Click(Driver.FindObject("NameField"));
        // Typing after the click replaces the old text, so the field holds Fort and not oldFort.
        Driver.Type("Fort");
        Driver.PressKey(Key.A, modifier: Key.LeftControl);
        Driver.PressKey(Key.C, modifier: Key.LeftControl);
        // Ctrl+A left the whole text selected. The arrow drops the selection with the caret at the
        // end, so the next typing appends instead of replacing Fort.
        Driver.PressKey(Key.RightArrow);
        Driver.Type(" Pip");

        Assert.Equal("Fort Pip", field.Text);
        Assert.Equal("Fort", field.Clipboard.GetText());
    }
}
