/*
 * Types, presses keys and clicks in a single text field and checks its value, caret, selection,
 * clipboard and change events. Input goes to the panel, not to the field, so it arrives only while
 * the field has focus, which the constructor gives it. Press turns short key names into key
 * events, and Show draws the field's value with its caret and selection as one string to compare.
 */
using System.Numerics;
using Flaglings.Engine.UI;
using static Flaglings.Engine.Tests.UI.UiFixtures;

namespace Flaglings.Engine.Tests.UI;

public sealed class TextFieldTests : IDisposable
{
    private readonly UIPanel _panel = Panel();
    private readonly TextField _field = new();

    public TextFieldTests()
    {
        // 10 px characters: font size 20 under the approximate measurer.
        _field.Style.Set("position: absolute; left: 0; top: 0; width: 400; padding: 0 10; font-size: 20");
        _panel.Root.Add(_field);
        // Text and keys sent to the panel reach the focused element, so without this the editing
        // cases would change nothing.
        _field.Focus();
    }

    public void Dispose() => _panel.Dispose();

    // Keys: "type:text", "bksp", "del", "left", "right", "home", "end", a "shift+" prefix, "ctrl+a/c/x/v".
    // The caret starts at the end of the initial value; "|" marks the caret in the result and "[...]" a selection.
    [Theory]
    [InlineData("", "type:hello", "hello|")]
    [InlineData("hello", "bksp", "hell|")]
    [InlineData("hello", "home bksp", "|hello")]
    [InlineData("hello", "home del", "|ello")]
    [InlineData("hello", "end del", "hello|")]
    [InlineData("hello", "left left type:X", "helX|lo")]
    [InlineData("hello", "shift+left shift+left", "hel[|lo]")]
    [InlineData("hello", "shift+left shift+left type:Y", "helY|")]
    [InlineData("hello", "shift+home left", "|hello")]
    [InlineData("hello", "home shift+end right", "hello|")]
    [InlineData("hello", "shift+home bksp", "|")]
    [InlineData("hello", "ctrl+a type:Z", "Z|")]
    [InlineData("hello", "left shift+left shift+left shift+right", "hel[|l]o")]
    [InlineData("hello", "home shift+right shift+right", "[he|]llo")]
    [InlineData("hello", "ctrl+a ctrl+x", "|", "hello")]
    [InlineData("ab", "ctrl+a ctrl+c end ctrl+v", "abab|", "ab")]
    [InlineData("ab", "clip:x\ny ctrl+v", "abxy|", "x\ny")]
    [InlineData("hell", "max:5 type:xyz", "hellx|")]
    [InlineData("hello", "max:5 ctrl+a clip:worlds ctrl+v", "world|", "worlds")]
    [InlineData("hello", "readonly type:x bksp ctrl+a ctrl+x ctrl+c", "[hello|]", "hello")]
    [InlineData("hello", "readonly ctrl+a ctrl+x", "[hello|]")]
    [InlineData("hi", "type:\t", "hi|")]
    [InlineData("secret", "password ctrl+a ctrl+c ctrl+x", "[secret|]")] // a secret is never copied or cut
    [InlineData("secret", "password bksp type:!", "secre!|")]
    public void Editing_keys(string initial, string keys, string expected, string clipboard = "")
    {
        _field.SetValueWithoutNotify(initial);
        // Steps run in order and are split at spaces, so no step can hold one. Settings such as
        // "max:5" or "readonly" affect only the steps after them. With "max:5 ctrl+a clip:worlds
        // ctrl+v" the paste is cut to "world", while the clipboard keeps all of "worlds".
        foreach (var key in keys.Split(' '))
        {
            if (key.StartsWith("type:")) _panel.SendText(key[5..]);
            else if (key.StartsWith("clip:")) _panel.Clipboard.SetText(key[5..]);
            else if (key.StartsWith("max:")) _field.MaxLength = int.Parse(key[4..]);
            else if (key == "readonly") _field.IsReadOnly = true;
            else if (key == "password") _field.IsPasswordField = true;
            else Press(key);
        }

        Assert.Equal(expected, Show(_field));
        // Cases that name no clipboard text also check that nothing was put there, as when a
        // read-only or password field refuses a cut.
        Assert.Equal(clipboard, _panel.Clipboard.GetText());
    }

    [Fact]
    public void A_secret_shows_its_mask_and_keeps_its_value()
    {
        _field.SetValueWithoutNotify("ab c");
        _field.IsPasswordField = true;
        // Each character becomes one asterisk, the space included, so the mask is as long as the
        // value.
        Assert.Equal(("****", "ab c"), (_field.DisplayText, _field.Value));
    }

    [Fact]
    public void Changes_notify_except_when_set_without_notify()
    {
        var changes = new List<string>();
        _field.RegisterValueChangedCallback(e => changes.Add($"{e.PreviousValue}>{e.NewValue}"));

        // This first value leaves no entry but is the previous value of the next one. Typed text
        // notifies once per character, and moving the caret does not notify. Backspace then
        // removes the "a" before the caret, giving "quietb". Setting "code" a second time, and a
        // delete at the end, change nothing and stay silent.
        _field.SetValueWithoutNotify("quiet");
        _panel.SendText("ab");
        Press("left");
        Press("bksp");
        _field.Value = "code";
        _field.Value = "code";
        Press("del");

        Assert.Equal(["quiet>quieta", "quieta>quietab", "quietab>quietb", "quietb>code"], changes);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character_and_only_a_focused_field_edits()
    {
        _field.SetValueWithoutNotify("abcdef");
        _field.Blur();
        _panel.SendText("x");
        Assert.Equal("abcdef", _field.Value);

        // Padding 10, characters 10 wide: x = 44 is nearest the boundary after "abc".
        _panel.Click(new Vector2(44, 10));
        Assert.True(_field.IsFocused);
        Assert.Equal("abc|def", Show(_field));
        _panel.SendText("x");
        Assert.Equal("abcx|def", Show(_field));
        // Four characters of 10 make 40; taking the difference of two prefixes leaves out any
        // fixed offset.
        Assert.Equal(40f, _field.MeasurePrefix(4) - _field.MeasurePrefix(0));
    }

    /// <summary>
    /// Takes at most one modifier prefix: "shift+left" becomes Left with Shift. Names outside the
    /// short list, such as the "a" of "ctrl+a", are parsed as UIKey members in any case, and an
    /// unknown name throws.
    /// </summary>
    private void Press(string key)
    {
        var modifiers = EventModifiers.None;
        if (key.StartsWith("shift+"))
        {
            modifiers = EventModifiers.Shift;
            key = key[6..];
        }
        else if (key.StartsWith("ctrl+"))
        {
            modifiers = EventModifiers.Control;
            key = key[5..];
        }
        var code = key switch
        {
            "bksp" => UIKey.Backspace,
            "del" => UIKey.Delete,
            "left" => UIKey.Left,
            "right" => UIKey.Right,
            "home" => UIKey.Home,
            "end" => UIKey.End,
            _ => Enum.Parse<UIKey>(key, ignoreCase: true),
        };
        _panel.SendKeyDown(code, modifiers);
    }

    /// <summary>
    /// The caret may stand at either end of the selection, so the two indices are ordered first and
    /// the bar goes to the caret's end. In "hello", caret 3 with the other end at 5 gives
    /// "hel[|lo]"; caret 2 with the other end at 0 gives "[he|]llo".
    /// </summary>
    private static string Show(TextField field)
    {
        var text = field.Value;
        if (!field.HasSelection) return text.Insert(field.CursorIndex, "|");
        var start = Math.Min(field.CursorIndex, field.SelectIndex);
        var end = Math.Max(field.CursorIndex, field.SelectIndex);
        var caretAtEnd = field.CursorIndex == end;
        return text[..start] + "[" + (caretAtEnd ? "" : "|") + text[start..end] + (caretAtEnd ? "|" : "") + "]" + text[end..];
    }
}
