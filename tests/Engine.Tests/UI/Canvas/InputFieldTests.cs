/*
 * Types into an input field through simulated clicks, text and keys, and checks the resulting
 * text, the label that shows it, the focus and the events raised. Most edits are written as short
 * scripts which Play splits into text runs and key presses. Play sends to whatever holds the
 * focus, so a test has to click the field or activate it first. A click also selects the whole
 * text, which decides what the first typed character replaces.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Flaglings.Engine.UI;

namespace Flaglings.Engine.Tests.UI.Canvas;

using Flaglings.Engine.UI.Canvas;

public sealed partial class InputFieldTests : CanvasFixture
{
    /// <summary>
    /// Lies inside the field, which MakeField puts at x 100 to 300 and y 100 to 130.
    /// </summary>
    private static readonly Vector2 OnField = new(150, 115);

    private InputField MakeField(out Text label)
    {
        var canvas = MakeCanvas();
        var background = ImageBox("Name", canvas, 100, 100, 200, 30);
        label = RectTransform.Create("Text", background.Transform).Stretch().GameObject.AddComponent<Text>();
        var field = background.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        return field;
    }

    /// <summary>
    /// Matches either a key in braces or a run of text up to the next brace. Shift must come before
    /// Ctrl when both are given, and a brace cannot be typed as text.
    /// </summary>
    [GeneratedRegex(@"\{(Shift\+)?(Ctrl\+)?(\w+)\}|[^{]+")]
    private static partial Regex ScriptPart();

    /// <summary>Plays a script of typed text and keys, {Key}, {Shift+Key} or {Ctrl+Key}, to the focused field.</summary>
    private void Play(string script)
    {
        foreach (Match part in ScriptPart().Matches(script))
        {
            // The key name is group 3, so a match without it is plain text. Tabs and line breaks
            // go this way too.
            if (!part.Groups[3].Success)
            {
                Input.SendText(part.Value);
                continue;
            }

            var modifiers = (part.Groups[1].Success ? EventModifiers.Shift : 0) | (part.Groups[2].Success ? EventModifiers.Control : 0);
            // The name in braces must be a UIKey member, as Enum.Parse throws on an unknown one.
            Input.SendKey(Enum.Parse<UIKey>(part.Groups[3].Value), modifiers);
        }
    }

    /// <summary>
    /// Cases worth tracing: "-3{Home}5" stays "-3" because no digit may stand before the minus
    /// sign. "abc{Shift+Home}{Right}!" gives "abc!" because Right drops the selection at its right
    /// end. With a limit of 3, pasting "4" three times behind a "4" stops at "444".
    /// </summary>
    [Theory]
    // content type, character limit, starting text, script played after a click (which selects all) => text
    [InlineData(InputContentType.Standard, 0, "", "hello{Backspace}{Backspace}p", "help")]
    [InlineData(InputContentType.Standard, 0, "hello", "x", "x")]
    [InlineData(InputContentType.Standard, 0, "", "abcd{Left}{Left}{Shift+Left}{Backspace}", "acd")]
    [InlineData(InputContentType.Standard, 0, "", "abcd{Home}{Delete}{End}{Left}{Delete}", "bc")]
    [InlineData(InputContentType.Standard, 0, "", "abc{Shift+Home}{Right}!", "abc!")]
    [InlineData(InputContentType.Standard, 0, "", "hello{Ctrl+A}{Ctrl+C}{End}{Ctrl+V}", "hellohello")]
    [InlineData(InputContentType.Standard, 0, "", "hello{Shift+Left}{Shift+Left}{Ctrl+X}{Home}{Ctrl+V}", "lohel")]
    [InlineData(InputContentType.Standard, 0, "", "a\tb", "ab")]
    [InlineData(InputContentType.IntegerNumber, 0, "", "-12-3a4.5", "-12345")]
    [InlineData(InputContentType.IntegerNumber, 0, "", "12{Home}-", "-12")]
    [InlineData(InputContentType.IntegerNumber, 0, "", "-3{Home}5", "-3")]
    [InlineData(InputContentType.DecimalNumber, 0, "", "1.2.3", "1.23")]
    [InlineData(InputContentType.DecimalNumber, 0, "", "-.5{Home}.", "-.5")]
    [InlineData(InputContentType.Alphanumeric, 0, "", "ab c_1!Z", "abc1Z")]
    [InlineData(InputContentType.Standard, 5, "", "abcdefg", "abcde")]
    [InlineData(InputContentType.Standard, 5, "abcde", "xy", "xy")]
    [InlineData(InputContentType.Standard, 5, "abcde", "{End}{Backspace}{Backspace}123", "abc12")]
    [InlineData(InputContentType.IntegerNumber, 3, "", "4{Ctrl+A}{Ctrl+C}{End}{Ctrl+V}{Ctrl+V}{Ctrl+V}", "444")]
    public void Editing_follows_the_content_type_and_the_character_limit(InputContentType type, int limit, string start, string script, string expected)
    {
        var field = MakeField(out var label);
        // Type and limit are set ahead of the text, since setting the text filters and cuts it by
        // them.
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.Text = start;

        Click(OnField);
        Play(script);

        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, label.Value);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void Text_set_from_code_is_filtered_and_cut_and_only_notifies_when_asked()
    {
        var field = MakeField(out _);
        field.ContentType = InputContentType.DecimalNumber;
        field.CharacterLimit = 4;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        // Loses the second point and the letter and is cut to four characters, which leaves
        // "12.5".
        field.Text = "12.5.7x9";
        // Cut to "-3.2" without a notification. Setting "-3.2" next is therefore no change, and
        // the list keeps its single entry.
        field.SetTextWithoutNotify("-3.25");
        field.Text = "-3.2";

        Assert.Equal(["12.5"], changes);
        Assert.Equal("-3.2", field.Text);
    }

    [Fact]
    public void A_click_gives_focus_and_a_click_elsewhere_enter_or_escape_ends_the_edit()
    {
        var field = MakeField(out _);
        var log = new List<string>();
        field.OnValueChanged.AddListener(t => log.Add($"changed {t}"));
        field.OnEndEdit.AddListener(t => log.Add($"end {t}"));
        field.OnSubmit.AddListener(t => log.Add($"submit {t}"));

        // No field has the focus yet, so this text goes nowhere and leaves no entry in the log.
        Input.SendText("ignored");
        Click(OnField);
        Play("ab");
        Click(new Vector2(10, 10));
        Input.SendText("ignored");
        Assert.False(field.IsFocused);

        Click(OnField);
        // End drops the selection made by the click, so "c" is added behind "ab". The line break
        // submits and ends the edit, and the "d" from the same run is lost.
        Play("{End}c\nd");
        Assert.False(field.IsFocused);

        Click(OnField);
        // Escape puts back "abc", the text from before this edit, and reports it as a change and
        // an end but not as a submit.
        Play("zz{Escape}");

        Assert.Equal(["changed a", "changed ab", "end ab", "changed abc", "end abc", "submit abc", "changed z", "changed zz", "changed abc", "end abc"], log);
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void A_read_only_field_takes_focus_and_copies_but_does_not_change_and_a_field_that_is_not_interactable_takes_no_focus()
    {
        var field = MakeField(out _);
        field.Text = "fixed";
        field.ReadOnly = true;
        // A known clipboard text shows two things: the paste does not reach the field, and Ctrl+X
        // still copies the selected "fixed" over it.
        Clipboard.Current.SetText("pasted");

        Click(OnField);
        Play("x{Backspace}{Ctrl+V}{Ctrl+X}");
        Assert.Equal(("fixed", "fixed"), (field.Text, Clipboard.Current.GetText()));

        field.ReadOnly = false;
        // Takes the focus away at once, without waiting for a click elsewhere.
        field.Interactable = false;
        Assert.False(field.IsFocused);
        Click(OnField);
        Input.SendText("y");
        Assert.Equal("fixed", field.Text);
        Assert.Null(Input.Selected);

        field.Interactable = true;
        field.LineType = InputLineType.MultiLineNewline;
        // Gives focus from code. In this line type a typed line break and the Enter key both
        // insert a new line instead of ending the edit.
        field.ActivateInputField();
        Play("{End}\nline{Enter}2");
        Assert.Equal("fixed\nline\n2", field.Text);
        Assert.Same(field.GameObject, Input.Selected);
    }
}
