using System.Numerics;

namespace Flaglings.Engine.UI;

/// <summary>A control with a value: setting <see cref="Value"/> sends a <see cref="ChangeEvent{T}"/> when it changes; <see cref="SetValueWithoutNotify"/> does not.</summary>
public interface INotifyValueChanged<T>
{
    T Value { get; set; }
    void SetValueWithoutNotify(T value);
}

public static class ValueChangedExtensions
{
    public static void RegisterValueChangedCallback<T>(this INotifyValueChanged<T> control, Action<ChangeEvent<T>> callback) =>
        ((Element)control).RegisterCallback(callback);

    public static void UnregisterValueChangedCallback<T>(this INotifyValueChanged<T> control, Action<ChangeEvent<T>> callback) =>
        ((Element)control).UnregisterCallback(callback);
}

/// <summary>A check box: a click flips <see cref="Value"/> (the element is then <c>:checked</c>). Parts: "toggle__checkmark" and the label "toggle__label".</summary>
public partial class Toggle : Element, INotifyValueChanged<bool>
{
    private bool _value;

    public Toggle() : this("")
    {
    }

    public Toggle(string text)
    {
        Checkmark = new Element();
        Checkmark.AddClass("toggle__checkmark");
        HierarchyAdd(Checkmark);
        TextLabel = new Label(text);
        TextLabel.AddClass("toggle__label");
        HierarchyAdd(TextLabel);
        Text = text;
        RegisterCallback<ClickEvent>(_ =>
        {
            if (EnabledInHierarchy) Value = !Value;
        });
    }

    public Element Checkmark { get; }
    public Label TextLabel { get; }

    /// <summary>The label beside the check mark; hidden when empty.</summary>
    public string Text
    {
        get => TextLabel.Text;
        set
        {
            TextLabel.Text = value;
            TextLabel.EnableClass(StyleResolver.HiddenClass, string.IsNullOrEmpty(value));
        }
    }

    public bool Value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            var previous = _value;
            SetValueWithoutNotify(value);
            SendEvent(new ChangeEvent<bool> { PreviousValue = previous, NewValue = value });
        }
    }

    public void SetValueWithoutNotify(bool value)
    {
        _value = value;
        SetPseudoState(PseudoStates.Checked, value);
    }
}

/// <summary>
/// A horizontal slider between <see cref="LowValue"/> and <see cref="HighValue"/>; <see cref="WholeNumbers"/>
/// rounds. A press sets the value from the pointer and captures it, so a drag goes on past the slider's ends.
/// Parts: the track "slider__tracker" and the dragger "slider__dragger", placed at the value.
/// </summary>
public partial class Slider : Element, INotifyValueChanged<float>
{
    private float _low;
    private float _high = 1f;
    private float _value;
    private bool _wholeNumbers;

    public Slider() : this(0f, 1f)
    {
    }

    public Slider(float low, float high)
    {
        Tracker = new Element();
        Tracker.AddClass("slider__tracker");
        HierarchyAdd(Tracker);
        Dragger = new Element();
        Dragger.AddClass("slider__dragger");
        HierarchyAdd(Dragger);
        _low = low;
        _high = high;
        SetValueWithoutNotify(low);
        RegisterCallback<PointerDownEvent>(OnDown);
        RegisterCallback<PointerMoveEvent>(OnMove);
    }

    public Element Tracker { get; }
    public Element Dragger { get; }

    public float LowValue
    {
        get => _low;
        set
        {
            _low = value;
            SetValueWithoutNotify(_value);
        }
    }

    public float HighValue
    {
        get => _high;
        set
        {
            _high = value;
            SetValueWithoutNotify(_value);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            SetValueWithoutNotify(_value);
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            var previous = _value;
            SetValueWithoutNotify(value);
            if (_value != previous) SendEvent(new ChangeEvent<float> { PreviousValue = previous, NewValue = _value });
        }
    }

    /// <summary>Where the value lies between low and high, 0 to 1.</summary>
    public float NormalizedValue => _high == _low ? 0f : Math.Clamp((_value - _low) / (_high - _low), 0f, 1f);

    public void SetValueWithoutNotify(float value)
    {
        var (min, max) = _low <= _high ? (_low, _high) : (_high, _low);
        value = Math.Clamp(float.IsNaN(value) ? min : value, min, max);
        if (_wholeNumbers) value = Math.Clamp(MathF.Round(value), MathF.Ceiling(min), MathF.Floor(max));
        _value = value;
        Dragger.Style.Left = Length.Percent(NormalizedValue * 100f);
        MarkDirtyRepaint();
    }

    private void OnDown(PointerDownEvent evt)
    {
        if (evt.Button != 0) return;
        CapturePointer();
        SetFromPointer(evt.Position);
    }

    private void OnMove(PointerMoveEvent evt)
    {
        if (HasPointerCapture) SetFromPointer(evt.Position);
    }

    private void SetFromPointer(Vector2 panelPoint)
    {
        var content = ContentRect;
        if (content.Width <= 0) return;
        var t = Math.Clamp((WorldToLocal(panelPoint).X - content.X) / content.Width, 0f, 1f);
        Value = _low + t * (_high - _low);
    }
}

/// <summary>A bar filled from <see cref="LowValue"/> to <see cref="Value"/> of <see cref="HighValue"/>, with a title over it. Parts: "progress-bar__progress", "progress-bar__title".</summary>
public partial class ProgressBar : Element
{
    private float _low;
    private float _high = 100f;
    private float _value;

    public ProgressBar()
    {
        Progress = new Element();
        Progress.AddClass("progress-bar__progress");
        HierarchyAdd(Progress);
        TitleLabel = new Label();
        TitleLabel.AddClass("progress-bar__title");
        HierarchyAdd(TitleLabel);
        Sync();
    }

    public Element Progress { get; }
    public Label TitleLabel { get; }

    public string Title
    {
        get => TitleLabel.Text;
        set => TitleLabel.Text = value;
    }

    public float LowValue
    {
        get => _low;
        set
        {
            _low = value;
            Sync();
        }
    }

    public float HighValue
    {
        get => _high;
        set
        {
            _high = value;
            Sync();
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            _value = value;
            Sync();
        }
    }

    public float NormalizedValue => _high == _low ? 0f : Math.Clamp((_value - _low) / (_high - _low), 0f, 1f);

    private void Sync() => Progress.Style.Width = Length.Percent(NormalizedValue * 100f);
}
