using Flaglings.Engine.Content;

namespace Flaglings.Engine.UI.Canvas;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

public enum Transition
{
    None = 0,

    /// <summary>The target graphic is tinted by the state's colour in <see cref="Selectable.Colors"/>.</summary>
    ColorTint = 1,

    /// <summary>The target image shows the state's sprite in <see cref="Selectable.SpriteState"/> (its own in the normal state).</summary>
    SpriteSwap = 2,
}

/// <summary>The tint of each state of a selectable, times <see cref="colorMultiplier"/>.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };

    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor &&
        selectedColor == other.selectedColor && disabledColor == other.disabledColor && colorMultiplier == other.colorMultiplier;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}

/// <summary>The sprite of each state of a selectable with <see cref="Transition.SpriteSwap"/>; a missing one shows the image's own.</summary>
[Serializable]
public sealed class SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;

    public Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedSprite,
        SelectionState.Pressed => pressedSprite,
        SelectionState.Selected => selectedSprite,
        SelectionState.Disabled => disabledSprite,
        _ => null,
    };
}

/// <summary>
/// The base of the controls a pointer works: it follows hover, press and keyboard focus and shows the state on
/// its target graphic. It is interactable only while <see cref="Interactable"/> is set and no canvas group above
/// says otherwise; a control that is not shows its disabled look and ignores the pointer.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    [SerializedField] private bool interactable = true;
    [SerializedField] private Transition transition = Transition.ColorTint;
    [SerializedField] private Graphic? targetGraphic;
    [SerializedField] private ColorBlock colors = ColorBlock.Default;
    [SerializedField] private SpriteState spriteState = new();

    private bool _hovered;
    private bool _pressed;
    private bool _selected;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) _pressed = false;
            if (!value && _selected) CanvasInput.Current?.Deselect(GameObject);
            Refresh();
        }
    }

    public Transition Transition
    {
        get => transition;
        set
        {
            transition = value;
            Refresh();
        }
    }

    /// <summary>The graphic that shows the state; by default the first graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetGraphic = value;
            Refresh();
        }
    }

    /// <summary>The target graphic as an image, for code that changes its colour or sprite.</summary>
    public Image? Image
    {
        get => targetGraphic as Image;
        set => TargetGraphic = value;
    }

    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            Refresh();
        }
    }

    public SpriteState SpriteState
    {
        get => spriteState;
        set
        {
            spriteState = value ?? new SpriteState();
            Refresh();
        }
    }

    public bool IsPointerInside => _hovered;
    public bool IsPointerDown => _pressed;
    public bool IsSelected => _selected;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Whether the control takes the pointer now: its own flag and every canvas group above it.</summary>
    public bool IsInteractable() => interactable && CanvasWalker.GroupStateOf(GameObject).Interactable;

    /// <summary>Makes this control the keyboard focus of the current input.</summary>
    public void Select()
    {
        if (IsInteractable()) CanvasInput.Current?.SetSelected(GameObject);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        Refresh();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        Refresh();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        eventData.Input?.SetSelected(GameObject);
        _pressed = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pressed = false;
        Refresh();
    }

    public virtual void OnSelect()
    {
        _selected = true;
        Refresh();
    }

    public virtual void OnDeselect()
    {
        _selected = false;
        Refresh();
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    public void Refresh()
    {
        if (!targetGraphic.IsAlive()) return;
        var state = CurrentState;
        switch (transition)
        {
            case Transition.ColorTint:
                targetGraphic.RendererColor = colors.For(state) * colors.colorMultiplier;
                break;
            case Transition.SpriteSwap when targetGraphic is Image image:
                image.OverrideSprite = spriteState.For(state);
                break;
        }
    }

    internal static void RefreshBelow(GameObject root)
    {
        if (!root.IsAlive()) return;
        foreach (var selectable in root.GetComponentsInChildren<Selectable>()) selectable.Refresh();
    }

    protected override void Awake()
    {
        GameObject.GetOrAddComponent<RectTransform>();
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
        if (_selected) CanvasInput.Current?.Deselect(GameObject);
        _selected = false;
        if (targetGraphic.IsAlive())
        {
            targetGraphic.RendererColor = Color.White;
            if (targetGraphic is Image image) image.OverrideSprite = null;
        }
    }
}

/// <summary>
/// A control that runs <see cref="OnClick"/> when clicked while interactable. Listeners added in code are kept
/// apart from the designer's (see <see cref="CanvasEvent"/>), so <c>OnClick.RemoveAllListeners()</c> leaves the
/// scene's wiring in place.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [SerializedField] private CanvasEvent onClick = new();

    public CanvasEvent OnClick => onClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Click();
    }

    /// <summary>Clicks the button from code, as the pointer would: nothing happens while it is inactive or not interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return false;
        onClick.Invoke();
        return true;
    }
}

/// <summary>
/// An on-off control. Setting <see cref="IsOn"/> raises <see cref="OnValueChanged"/> when the state changes;
/// <see cref="SetIsOnWithoutNotify"/> does not. Its <see cref="Graphic"/> (a check mark) shows only while on.
/// In a <see cref="ToggleGroup"/>, turning one on turns the others off, and the last one cannot be turned off
/// unless the group allows it.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializedField] private bool isOn;
    [SerializedField] private Graphic? graphic;
    [SerializedField] private ToggleGroup? group;
    [SerializedField] private CanvasEvent<bool> onValueChanged = new();

    private ToggleGroup? _registeredIn;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public CanvasEvent<bool> OnValueChanged => onValueChanged;

    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowState();
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group = value;
            Register();
            if (group is not null && isOn) group.NotifyOn(this, notify: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group is { Enabled: true } g && !g.AllowSwitchOff && !g.AnyOtherOn(this)) return;
        isOn = value;
        ShowState();
        if (value && group is { Enabled: true }) group.NotifyOn(this, notify);
        if (notify) onValueChanged.Invoke(isOn);
    }

    internal void TurnOffFromGroup(bool notify)
    {
        if (!isOn) return;
        isOn = false;
        ShowState();
        if (notify) onValueChanged.Invoke(false);
    }

    private void ShowState()
    {
        if (!graphic.IsAlive()) return;
        var c = graphic.RendererColor;
        c.a = isOn ? 1f : 0f;
        graphic.RendererColor = c;
    }

    private void Register()
    {
        if (_registeredIn == group) return;
        _registeredIn?.Toggles.Remove(this);
        _registeredIn = group;
        if (group is not null && !group.Toggles.Contains(this)) group.Toggles.Add(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Register();
        ShowState();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _registeredIn?.Toggles.Remove(this);
        _registeredIn = null;
    }
}

/// <summary>Toggles of which at most one is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    [SerializedField] private bool allowSwitchOff;

    internal readonly List<Toggle> Toggles = [];

    public bool AllowSwitchOff
    {
        get => allowSwitchOff;
        set => allowSwitchOff = value;
    }

    public IEnumerable<Toggle> ActiveToggles => Toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var toggle in Toggles.ToArray()) toggle.TurnOffFromGroup(notify);
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var toggle in Toggles)
            if (toggle != except && toggle.IsOn) return true;
        return false;
    }

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var toggle in Toggles.ToArray())
            if (toggle != on) toggle.TurnOffFromGroup(notify);
    }
}
