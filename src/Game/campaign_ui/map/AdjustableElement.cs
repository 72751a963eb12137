using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>A whole-number setting moved one step at a time by plus and minus, with a signed value beside it.</summary>
public class AdjustableElement : Component
{
    public Button? plus;
    public Button? minus;
    public Slider? slider;
    public Text? valueTextMesh;

    /// <summary>Raised by the plus and minus buttons only, also at a bound where the value stays put.</summary>
    public event Action<int>? OnValueChange;

    /// <summary>Each call adds another pair of listeners, so owners call it once.</summary>
    public void Setup(int value, float reportValue)
    {
        if (slider is not null) slider.Value = value;
        plus?.OnClick.AddListener(() => Step(1));
        minus?.OnClick.AddListener(() => Step(-1));
        SetValueText(reportValue);
    }

    private void Step(int delta)
    {
        if (slider is not null) slider.Value += delta;
        OnValueChange?.Invoke(GetValue());
    }

    public void SetValueText(float value)
    {
        if (valueTextMesh is null) return;
        valueTextMesh.Value = string.Format(CultureInfo.CurrentCulture, "<color={0}>{1}{2}</color>",
            GameUtils.GetColorPlusMinus(value), GameUtils.GetSymbolPlusMinus(value), value);
    }

    public int GetValue() => slider is null ? 0 : (int)slider.Value;

    public float GetPercentage() => slider is null || slider.MaxValue == 0f ? 0f : slider.Value / slider.MaxValue;
}

/// <summary>Gives the scroll view on the same object the game's scroll sensitivity.</summary>
public class ScrollRectSensitivitySetter : Component
{
    private ScrollRect? _scrollRect;

    protected override void Awake() => _scrollRect = GetComponent<ScrollRect>();

    protected override void Start()
    {
        if (_scrollRect is not null && GameData.Instance is { } data) _scrollRect.ScrollSensitivity = data.scrollRectSensitivity;
    }
}
