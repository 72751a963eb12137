using System.Numerics;
using System.Text;

namespace Flaglings.Engine.UI;

/// <summary>
/// A single-line text input. It takes focus when pressed (the caret goes to the nearest character) and then
/// edits with the keys: characters type over the selection, Backspace and Delete remove the selection or one
/// character, Left and Right move the caret (with Shift they extend the selection; without, a selection
/// collapses to its edge), Home and End go to the ends, and with Control (or Command) A selects all, C copies,
/// X cuts and V pastes through the panel's clipboard. Line breaks never enter the value; <see cref="MaxLength"/>
/// cuts what would not fit; a read-only field selects and copies but does not change.
/// <para>The caret is <see cref="CursorIndex"/>; the selection runs between it and <see cref="SelectIndex"/>.</para>
/// </summary>
public partial class TextField : Element, INotifyValueChanged<string>
{
    private string _value = "";
    private int _cursor;
    private int _anchor;
    private int _maxLength = -1;

    public TextField()
    {
        Focusable = true;
        RegisterCallback<KeyDownEvent>(OnKeyDown);
        RegisterCallback<PointerDownEvent>(OnPointerDown);
    }

    public string Value
    {
        get => _value;
        set
        {
            var previous = _value;
            SetValueWithoutNotify(value);
            if (_value != previous) SendEvent(new ChangeEvent<string> { PreviousValue = previous, NewValue = _value });
        }
    }

    /// <summary>Sets the text without a change event; the caret goes to the end.</summary>
    public void SetValueWithoutNotify(string value)
    {
        _value = Clean(value);
        _cursor = _anchor = _value.Length;
        MarkLayoutDirty();
        MarkDirtyRepaint();
    }

    public bool IsReadOnly { get; set; }

    /// <summary>A secret (a password): drawn and measured as <see cref="MaskChar"/>s, and never copied or cut.</summary>
    public bool IsPasswordField
    {
        get => _isPassword;
        set
        {
            _isPassword = value;
            MarkLayoutDirty();
            MarkDirtyRepaint();
        }
    }

    public const char MaskChar = '*';

    private bool _isPassword;

    /// <summary>What the field shows: the value, or as many mask characters for a secret.</summary>
    public string DisplayText => _isPassword ? new string(MaskChar, _value.Length) : _value;

    /// <summary>The longest value in characters; -1 for no limit. Lowering it cuts the value.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set
        {
            _maxLength = value < 0 ? -1 : value;
            if (_maxLength >= 0 && _value.Length > _maxLength) Value = _value[.._maxLength];
        }
    }

    public int CursorIndex => _cursor;
    public int SelectIndex => _anchor;
    public bool HasSelection => _cursor != _anchor;
    public string SelectedText => _value[SelectionStart..SelectionEnd];
    private int SelectionStart => Math.Min(_cursor, _anchor);
    private int SelectionEnd => Math.Max(_cursor, _anchor);

    public void SelectAll() => SelectRange(0, _value.Length);

    public void SelectNone() => SelectRange(_cursor, _cursor);

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="cursor"/>, where the caret then is.</summary>
    public void SelectRange(int anchor, int cursor)
    {
        _anchor = Math.Clamp(anchor, 0, _value.Length);
        _cursor = Math.Clamp(cursor, 0, _value.Length);
        MarkDirtyRepaint();
    }

    protected internal override bool HasMeasure => true;

    protected internal override Vector2 MeasureContent(float width, MeasureMode widthMode, float height, MeasureMode heightMode)
    {
        var size = MeasureText(DisplayText);
        return new Vector2(TextElement.Fit(size.X, width, widthMode), TextElement.Fit(size.Y, height, heightMode));
    }

    /// <summary>The width of the value's first characters, where the renderer draws the caret and selection.</summary>
    public float MeasurePrefix(int length) => MeasureText(DisplayText[..Math.Clamp(length, 0, _value.Length)]).X;

    private Vector2 MeasureText(string text)
    {
        var s = ResolvedStyle;
        var measurer = Panel?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
        return measurer.Measure(text, new TextMeasureSettings(s.FontSize, s.FontStyle, RichText: false));
    }

    private void OnPointerDown(PointerDownEvent evt)
    {
        if (evt.Button != 0) return;
        var x = WorldToLocal(evt.Position).X - ContentRect.X;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _value.Length; i++)
        {
            var distance = Math.Abs(MeasurePrefix(i) - x);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }
        var extend = (evt.Modifiers & EventModifiers.Shift) != 0;
        SelectRange(extend ? _anchor : best, best);
    }

    private void OnKeyDown(KeyDownEvent evt)
    {
        if (!IsFocused) return;
        if (evt.ActionKey)
        {
            switch (evt.Key)
            {
                case UIKey.A:
                    SelectAll();
                    break;
                case UIKey.C:
                    if (HasSelection && !_isPassword) Panel?.Clipboard.SetText(SelectedText);
                    break;
                case UIKey.X:
                    if (!HasSelection || IsReadOnly || _isPassword) return;
                    Panel?.Clipboard.SetText(SelectedText);
                    Replace("");
                    break;
                case UIKey.V:
                    Replace(Panel?.Clipboard.GetText() ?? "");
                    break;
                default:
                    return;
            }
            evt.StopPropagation();
            return;
        }

        switch (evt.Key)
        {
            case UIKey.Backspace:
                if (!HasSelection && _cursor > 0) _anchor = _cursor - 1;
                Replace("");
                break;
            case UIKey.Delete:
                if (!HasSelection && _cursor < _value.Length) _anchor = _cursor + 1;
                Replace("");
                break;
            case UIKey.Left:
                Move(evt.Shift, HasSelection && !evt.Shift ? SelectionStart : _cursor - 1);
                break;
            case UIKey.Right:
                Move(evt.Shift, HasSelection && !evt.Shift ? SelectionEnd : _cursor + 1);
                break;
            case UIKey.Home:
                Move(evt.Shift, 0);
                break;
            case UIKey.End:
                Move(evt.Shift, _value.Length);
                break;
            default:
                if (evt.Character == '\0' || char.IsControl(evt.Character)) return;
                Replace(evt.Character.ToString());
                break;
        }
        evt.StopPropagation();
    }

    private void Move(bool extend, int to)
    {
        to = Math.Clamp(to, 0, _value.Length);
        SelectRange(extend ? _anchor : to, to);
    }

    /// <summary>Puts text in place of the selection (or at the caret), as much as the max length allows.</summary>
    private void Replace(string text)
    {
        if (IsReadOnly) return;
        text = Clean(text, limit: false);
        var start = SelectionStart;
        var kept = _value.Length - (SelectionEnd - start);
        if (_maxLength >= 0) text = text[..Math.Min(text.Length, Math.Max(0, _maxLength - kept))];
        if (text.Length == 0 && start == SelectionEnd) return;
        var previous = _value;
        _value = _value[..start] + text + _value[SelectionEnd..];
        _cursor = _anchor = start + text.Length;
        MarkLayoutDirty();
        MarkDirtyRepaint();
        if (_value != previous) SendEvent(new ChangeEvent<string> { PreviousValue = previous, NewValue = _value });
    }

    private string Clean(string? text, bool limit = true)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var clean = new StringBuilder(text.Length);
        foreach (var c in text)
            if (c is not ('\r' or '\n') && !char.IsControl(c)) clean.Append(c);
        var result = clean.ToString();
        return limit && _maxLength >= 0 && result.Length > _maxLength ? result[.._maxLength] : result;
    }
}
