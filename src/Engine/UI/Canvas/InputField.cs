using System.Text;

namespace Flaglings.Engine.UI.Canvas;

/// <summary>The clipboard canvas text fields use; the window host puts the system's in place.</summary>
public static class Clipboard
{
    // Per engine context (each host its own), made on first use.
    private static readonly ContextLocal<IClipboard> CurrentLocal = new(() => new MemoryClipboard());

    public static IClipboard Current
    {
        get => CurrentLocal.Value;
        set => CurrentLocal.Value = value;
    }
}

public enum InputContentType
{
    /// <summary>Any character.</summary>
    Standard = 0,

    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber = 1,

    /// <summary>Digits and one decimal point, with one leading minus sign.</summary>
    DecimalNumber = 2,

    /// <summary>The letters A to Z in either case and the digits.</summary>
    Alphanumeric = 3,
}

public enum InputLineType
{
    /// <summary>One line; Enter submits.</summary>
    SingleLine = 0,

    /// <summary>Long text wraps, Enter submits.</summary>
    MultiLineSubmit = 1,

    /// <summary>Enter starts a new line.</summary>
    MultiLineNewline = 2,
}

/// <summary>
/// An editable line (or block) of text. A click gives it the keyboard focus (with all text selected when
/// <see cref="OnFocusSelectAll"/>); while focused it takes typed text and keys from <see cref="CanvasInput"/>:
/// backspace, delete, the caret keys (extending the selection with shift), control (or command) with A, C, X and V
/// to select all, copy, cut and paste through <see cref="Clipboard"/>, Enter to submit and Escape to cancel. Typed and pasted characters pass the
/// <see cref="ContentType"/>'s rule and stop at <see cref="CharacterLimit"/> (0 for none); text set from code is
/// filtered and cut the same way. A read-only field can be focused, selected and copied, not changed. Its text
/// component shows the text as written, without rich-text tags.
/// <para>
/// Events: <see cref="OnValueChanged"/> at each change of the text (not for <see cref="SetTextWithoutNotify"/>),
/// <see cref="OnEndEdit"/> when the focus ends (by submit, cancel, a click elsewhere or code), and
/// <see cref="OnSubmit"/> after it when the edit ended by submitting. Cancel puts back the text the field had when it
/// took the focus.
/// </para>
/// </summary>
public sealed class InputField : Selectable, ITextInputHandler
{
    [SerializedField] private Text? textComponent;
    [SerializedField] private Graphic? placeholder;
    [SerializedField] private string text = "";
    [SerializedField] private int characterLimit;
    [SerializedField] private InputContentType contentType;
    [SerializedField] private InputLineType lineType;
    [SerializedField] private bool readOnly;
    [SerializedField] private bool onFocusSelectAll = true;
    [SerializedField] private CanvasEvent<string> onValueChanged = new();
    [SerializedField] private CanvasEvent<string> onEndEdit = new();
    [SerializedField] private CanvasEvent<string> onSubmit = new();

    private int _anchor;
    private int _caret;
    private string _textAtFocus = "";

    public CanvasEvent<string> OnValueChanged => onValueChanged;
    public CanvasEvent<string> OnEndEdit => onEndEdit;
    public CanvasEvent<string> OnSubmit => onSubmit;

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            Show();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            Show();
        }
    }

    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            SetText(text, notify: true);
        }
    }

    public InputLineType LineType
    {
        get => lineType;
        set => lineType = value;
    }

    public bool ReadOnly
    {
        get => readOnly;
        set => readOnly = value;
    }

    /// <summary>A secret (a password): shown as asterisks and never copied or cut.</summary>
    public bool IsPassword
    {
        get => _isPassword;
        set
        {
            _isPassword = value;
            Show();
        }
    }

    private bool _isPassword;

    public bool OnFocusSelectAll
    {
        get => onFocusSelectAll;
        set => onFocusSelectAll = value;
    }

    private IClipboard? _clipboard;

    /// <summary>The clipboard copy and paste use: <c>Clipboard.Current</c> unless one is set here.</summary>
    public IClipboard Clipboard
    {
        get => _clipboard ?? global::Flaglings.Engine.UI.Canvas.Clipboard.Current;
        set => _clipboard = value;
    }

    public bool IsFocused { get; private set; }

    /// <summary>The caret, as a character index; the selection runs between it and <see cref="SelectionAnchor"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _anchor = _caret = Math.Clamp(value, 0, text.Length);
    }

    public int SelectionAnchor => _anchor;

    public string SelectedText => text.Substring(SelectionStart, SelectionLength);

    private int SelectionStart => Math.Min(_anchor, _caret);
    private int SelectionLength => Math.Abs(_caret - _anchor);

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives the field the keyboard focus, as a click would.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (CanvasInput.Current is { } input && input.Selected != GameObject) input.SetSelected(GameObject);
        Focus();
    }

    /// <summary>Ends the edit: the field keeps being selected but takes no more keys until focused again.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        onEndEdit.Invoke(text);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = text.Length;
    }

    public override void OnSelect()
    {
        base.OnSelect();
        Focus();
    }

    public override void OnDeselect()
    {
        DeactivateInputField();
        base.OnDeselect();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && !IsFocused) Focus();
    }

    public void OnTextInput(string typed)
    {
        if (!CanEdit || string.IsNullOrEmpty(typed)) return;
        foreach (var c in typed)
        {
            if (c is '\n' or '\r')
            {
                if (lineType == InputLineType.MultiLineNewline) Insert("\n");
                else
                {
                    Submit();
                    return;
                }

                continue;
            }

            Insert(c.ToString());
        }
    }

    public void OnKey(UIKey key, EventModifiers modifiers)
    {
        if (!IsFocused) return;
        var extend = (modifiers & EventModifiers.Shift) != 0;
        if ((modifiers & (EventModifiers.Control | EventModifiers.Command)) != 0)
        {
            switch (key)
            {
                case UIKey.A:
                    SelectAll();
                    break;
                case UIKey.C:
                    if (SelectionLength > 0 && !_isPassword) Clipboard.SetText(SelectedText);
                    break;
                case UIKey.X when SelectionLength > 0 && !_isPassword:
                    Clipboard.SetText(SelectedText);
                    if (CanEdit) ReplaceSelection("");
                    break;
                case UIKey.V when CanEdit:
                    Paste(Clipboard.GetText() ?? "");
                    break;
            }

            return;
        }

        switch (key)
        {
            case UIKey.Backspace when CanEdit:
                if (SelectionLength > 0) ReplaceSelection("");
                else if (_caret > 0)
                {
                    _anchor = _caret - 1;
                    ReplaceSelection("");
                }
                break;
            case UIKey.Delete when CanEdit:
                if (SelectionLength > 0) ReplaceSelection("");
                else if (_caret < text.Length)
                {
                    _anchor = _caret + 1;
                    ReplaceSelection("");
                }
                break;
            case UIKey.Left:
                MoveCaret(SelectionLength > 0 && !extend ? SelectionStart : _caret - 1, extend);
                break;
            case UIKey.Right:
                MoveCaret(SelectionLength > 0 && !extend ? SelectionStart + SelectionLength : _caret + 1, extend);
                break;
            case UIKey.Home:
                MoveCaret(0, extend);
                break;
            case UIKey.End:
                MoveCaret(text.Length, extend);
                break;
            case UIKey.Enter:
                if (lineType != InputLineType.MultiLineNewline) Submit();
                else if (CanEdit) Insert("\n");
                break;
            case UIKey.Escape:
                SetText(_textAtFocus, notify: true);
                DeactivateInputField();
                break;
        }
    }

    private bool CanEdit => IsFocused && !readOnly && IsActiveAndEnabled && IsInteractable();

    private void Focus()
    {
        if (IsFocused || !IsActiveAndEnabled || !IsInteractable()) return;
        IsFocused = true;
        _textAtFocus = text;
        if (onFocusSelectAll) SelectAll();
        else _anchor = _caret = text.Length;
    }

    private void Submit()
    {
        var submitted = text;
        DeactivateInputField();
        onSubmit.Invoke(submitted);
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, text.Length);
        if (!extend) _anchor = _caret;
    }

    private void Paste(string pasted)
    {
        var kept = new StringBuilder(pasted.Length);
        foreach (var c in pasted)
            if (c is not ('\n' or '\r') || lineType == InputLineType.MultiLineNewline)
                kept.Append(c == '\r' ? '\n' : c);
        Insert(kept.ToString());
    }

    /// <summary>Puts characters in place of the selection, each passing the content rule, until the limit is reached.</summary>
    private void Insert(string typed)
    {
        var start = SelectionStart;
        var remaining = text.Remove(start, SelectionLength);
        var result = new StringBuilder(remaining, 0, start, remaining.Length + typed.Length);
        var tail = remaining[start..];
        var added = 0;
        foreach (var c in typed)
        {
            if (characterLimit > 0 && result.Length + tail.Length >= characterLimit) break;
            var candidate = Accept(c, result, start + added, tail);
            if (candidate == '\0') continue;
            result.Append(candidate);
            added++;
        }

        // When nothing typed got in, the selection stays rather than being wiped.
        if (added == 0) return;
        result.Append(tail);
        var caret = start + added;
        ApplyEdit(result.ToString(), caret);
    }

    private void ReplaceSelection(string with)
    {
        var start = SelectionStart;
        ApplyEdit(text.Remove(start, SelectionLength).Insert(start, with), start + with.Length);
    }

    private void ApplyEdit(string edited, int caret)
    {
        _anchor = _caret = caret;
        if (edited == text) return;
        text = edited;
        Show();
        onValueChanged.Invoke(text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (characterLimit > 0 && filtered.Length >= characterLimit) break;
            if (c is '\n' or '\r')
            {
                if (c == '\n' && lineType != InputLineType.SingleLine && contentType == InputContentType.Standard) filtered.Append(c);
                continue;
            }

            var accepted = Accept(c, filtered, filtered.Length, "");
            if (accepted != '\0') filtered.Append(accepted);
        }

        var result = filtered.ToString();
        _anchor = Math.Min(_anchor, result.Length);
        _caret = Math.Min(_caret, result.Length);
        if (result == text)
        {
            Show();
            return;
        }

        text = result;
        Show();
        if (notify) onValueChanged.Invoke(text);
    }

    /// <summary>The character to insert at <paramref name="position"/> between <paramref name="before"/> and <paramref name="after"/>, or '\0' when the content type refuses it.</summary>
    private char Accept(char c, StringBuilder before, int position, string after)
    {
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c))
                    return position == 0 && after.Length > 0 && after[0] == '-' ? '\0' : c;
                if (c == '-')
                    return position == 0 && (after.Length == 0 || after[0] != '-') ? c : '\0';
                if (c == '.' && contentType == InputContentType.DecimalNumber)
                    return Contains(before, '.') || after.Contains('.') || (position == 0 && after.StartsWith('-')) ? '\0' : c;
                return '\0';
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            default:
                return c == '\n' || !char.IsControl(c) ? c : '\0';
        }
    }

    private static bool Contains(StringBuilder text, char c)
    {
        for (var i = 0; i < text.Length; i++)
            if (text[i] == c) return true;
        return false;
    }

    private void Show()
    {
        if (textComponent.IsAlive())
        {
            textComponent.RichText = false;
            textComponent.Value = _isPassword ? new string('*', text.Length) : text;
        }

        if (placeholder.IsAlive()) placeholder.Enabled = text.Length == 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }
}
