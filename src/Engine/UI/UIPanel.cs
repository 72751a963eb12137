using System.Numerics;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.UI;

/// <summary>Text for copy and paste.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory: for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>
/// The home of one element tree: it resolves styles, lays the tree out, ticks the schedulers and routes
/// pointer and keyboard events to the elements.
/// <para>Coordinates: panel pixels, origin at the top left, y growing downwards, as the layout works. The screen
/// convention elsewhere in the engine is bottom-left with y up; <see cref="ScreenToPanel"/> and
/// <see cref="PanelToScreen"/> convert, with the scale of <see cref="Settings"/>.</para>
/// <para>Pointer events go to the topmost element under the point: the last child is above its siblings; an
/// element that is not displayed, is invisible or picks nothing (<see cref="PickingMode.Ignore"/>) is passed
/// through; an element with overflow hidden clips the picking of its descendants to its box. A disabled
/// element is still hit (it hides what lies behind it) but takes no events. A press gives focus to the
/// nearest focusable element at the point, or takes focus away. A click goes to the nearest element holding
/// both the pressed and the released element. A captured pointer sends its moves and its release to the
/// capturing element; a release ends any capture.</para>
/// </summary>
public sealed class UIPanel : IDisposable
{
    private const int MaxLayoutPasses = 8;

    private readonly List<ScheduledItem> _scheduled = [];
    private readonly List<Element> _hoverChain = [];
    private readonly List<Element> _activeChain = [];
    private readonly List<(Element Element, UIRect Old)> _changed = [];
    private readonly Element?[] _pressed = new Element?[3];
    private ITextMeasurer _textMeasurer = DefaultTextMeasurer;
    private IClipboard? _clipboard;
    private bool _styleDirty = true;
    private bool _layoutDirty = true;
    private bool _inLayout;
    private bool _disposed;

    public UIPanel(PanelSettings? settings = null)
    {
        Settings = settings ?? new PanelSettings();
        Root = new Element { PickingMode = PickingMode.Ignore };
        Root.AddClass("panel-root");
        Root.SetPanel(this);
    }

    /// <summary>The root of the tree; it fills the panel and lets the pointer through where nothing else is.</summary>
    public Element Root { get; }

    public PanelSettings Settings { get; set; }

    /// <summary>The screen in screen pixels; the host keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    /// <summary>Screen pixels per panel pixel.</summary>
    public float Scale => Settings.ScaleFor(ScreenSize);

    /// <summary>The panel's size in panel pixels.</summary>
    public Vector2 Size => ScreenSize / Scale;

    /// <summary>The measurer new panels start with: the stand-in until the host installs the font's.</summary>
    // Per engine context (each host its own), made on first use.
    private static readonly ContextLocal<ITextMeasurer> DefaultTextMeasurerLocal = new(() => ApproximateTextMeasurer.Instance);

    public static ITextMeasurer DefaultTextMeasurer
    {
        get => DefaultTextMeasurerLocal.Value;
        set => DefaultTextMeasurerLocal.Value = value;
    }

    /// <summary>Measures the texts of labels and fields; setting it lays every text out again.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _textMeasurer;
        set
        {
            _textMeasurer = value ?? ApproximateTextMeasurer.Instance;
            foreach (var element in Root.Query<Element>())
                if (element.HasMeasure) element.MarkLayoutDirty();
        }
    }

    /// <summary>The clipboard of panels that were given none: the host's system clipboard, or null for one in memory per panel.</summary>
    // Per engine context (each host its own).
    private static readonly ContextLocal<IClipboard?> SharedClipboardLocal = new();

    public static IClipboard? SharedClipboard
    {
        get => SharedClipboardLocal.Value;
        set => SharedClipboardLocal.Value = value;
    }

    /// <summary>Copy and paste of this panel's fields: the one set here, else <see cref="SharedClipboard"/>, else the panel's own.</summary>
    public IClipboard Clipboard
    {
        get => _clipboard ?? SharedClipboard ?? (_clipboard = new MemoryClipboard());
        set => _clipboard = value;
    }

    /// <summary>The natural size of an image source (a sprite or a texture), for images sized by their content.</summary>
    public Func<object, Vector2?>? ImageSizeResolver { get; set; }

    /// <summary>The panel's clock in milliseconds: the unscaled time of its updates.</summary>
    public double TimeMs { get; private set; }

    /// <summary>How many layout passes have run; the renderer can tell a tree that moved.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Raised by <see cref="Element.MarkDirtyRepaint"/> and style changes; the renderer can tell a tree that needs drawing.</summary>
    public int RepaintVersion { get; private set; }

    public Element? FocusedElement { get; private set; }
    public Element? PointerCapture { get; private set; }

    /// <summary>The deepest element under the pointer at the last pointer event.</summary>
    public Element? HoveredElement => _hoverChain.Count > 0 ? _hoverChain[0] : null;

    public Vector2 ScreenToPanel(Vector2 screenPoint) => new(screenPoint.X / Scale, (ScreenSize.Y - screenPoint.Y) / Scale);

    public Vector2 PanelToScreen(Vector2 panelPoint) => new(panelPoint.X * Scale, ScreenSize.Y - panelPoint.Y * Scale);

    // ----- update -----

    /// <summary>One tick: the clock moves, the tree is laid out, scheduled actions run, and what they changed is laid out.</summary>
    public void Update(float unscaledDeltaSeconds)
    {
        if (_disposed) return;
        TimeMs += Math.Max(0, unscaledDeltaSeconds) * 1000.0;
        UpdateLayout();
        foreach (var item in _scheduled.ToArray()) item.Tick(TimeMs);
        UpdateLayout();
    }

    /// <summary>Resolves out-of-date styles and lays out what changed, sending geometry-changed events, until the tree is stable.</summary>
    public void UpdateLayout()
    {
        // A geometry-changed handler that asks for the layout gets the pass already running.
        if (_disposed || _inLayout) return;
        _inLayout = true;
        try { RunLayoutPasses(); }
        finally { _inLayout = false; }
    }

    private void RunLayoutPasses()
    {
        var size = Size;
        for (var pass = 0; pass < MaxLayoutPasses; pass++)
        {
            if (_styleDirty)
            {
                _styleDirty = false;
                Root.UpdateStyles();
            }
            var resized = Root.LayoutRect.Width != size.X || Root.LayoutRect.Height != size.Y;
            if (!_layoutDirty && !resized) return;
            _layoutDirty = false;
            _changed.Clear();
            FlexLayout.Run(Root, size.X, size.Y, _changed);
            LayoutVersion++;
            RepaintVersion++;
            foreach (var (element, old) in _changed.ToArray())
                if (element.Panel == this)
                    element.SendEvent(new GeometryChangedEvent { OldRect = old, NewRect = element.LayoutRect });
        }
        if (_styleDirty || _layoutDirty) Log.Warning($"[UIPanel] The layout did not settle after {MaxLayoutPasses} passes; geometry-changed handlers keep changing it.");
    }

    internal void OnStyleDirty() => _styleDirty = true;
    internal void OnLayoutDirty() => _layoutDirty = true;
    internal void MarkDirtyRepaint() => RepaintVersion++;

    internal void Schedule(ScheduledItem item)
    {
        if (!_scheduled.Contains(item)) _scheduled.Add(item);
    }

    internal void Unschedule(ScheduledItem item) => _scheduled.Remove(item);

    // ----- picking -----

    /// <summary>The topmost element at a panel point that takes the pointer (see the class notes); null when none.</summary>
    public Element? Pick(Vector2 point)
    {
        UpdateLayout();
        return PickIn(Root, point, Matrix3x2.Identity);
    }

    private static Element? PickIn(Element element, Vector2 point, Matrix3x2 parentWorld)
    {
        var style = element.ResolvedStyle;
        if (style.Display == DisplayStyle.None) return null;
        var world = element.LocalTransform() * parentWorld;
        var local = Matrix3x2.Invert(world, out var inverse) ? Vector2.Transform(point, inverse) : point;
        var box = new UIRect(0, 0, element.LayoutRect.Width, element.LayoutRect.Height);
        var inside = box.Contains(local);
        if (style.Overflow == Overflow.Hidden && !inside) return null;
        var children = element.HierarchyChildren;
        for (var i = children.Count - 1; i >= 0; i--)
            if (PickIn(children[i], point, world) is { } hit) return hit;
        return inside && element.PickingMode == PickingMode.Position && style.Visibility == Visibility.Visible ? element : null;
    }

    // ----- pointer input -----

    /// <summary>The pointer moved to a panel point; true when it is over an element.</summary>
    public bool SendPointerMove(Vector2 point, EventModifiers modifiers = EventModifiers.None)
    {
        var hit = UpdateHover(point);
        var target = PointerCapture ?? hit;
        if (Takes(target)) target!.SendEvent(new PointerMoveEvent { Position = point, Button = -1, Modifiers = modifiers });
        return hit is not null;
    }

    /// <summary>A button went down at a panel point (0 left, 1 right, 2 middle); true when it is over an element.</summary>
    public bool SendPointerDown(Vector2 point, int button = 0, EventModifiers modifiers = EventModifiers.None)
    {
        var hit = UpdateHover(point);
        if (button == 0) SetFocus(Takes(hit) ? FocusableAt(hit!) : null);
        var target = PointerCapture ?? hit;
        if (Takes(target))
        {
            if (button == 0)
            {
                ClearActive();
                for (var e = target; e is not null; e = e.Parent)
                {
                    e.SetPseudoState(PseudoStates.Active, true);
                    _activeChain.Add(e);
                }
            }
            if (button is >= 0 and < 3) _pressed[button] = target;
            target!.SendEvent(new PointerDownEvent { Position = point, Button = button, Modifiers = modifiers });
        }
        return hit is not null;
    }

    /// <summary>A button came up at a panel point; a left release over what was pressed clicks; true when it is over an element.</summary>
    public bool SendPointerUp(Vector2 point, int button = 0, EventModifiers modifiers = EventModifiers.None)
    {
        var hit = UpdateHover(point);
        var target = PointerCapture ?? hit;
        if (Takes(target)) target!.SendEvent(new PointerUpEvent { Position = point, Button = button, Modifiers = modifiers });

        var pressed = button is >= 0 and < 3 ? _pressed[button] : null;
        if (button is >= 0 and < 3) _pressed[button] = null;
        if (button == 0) ClearActive();
        PointerCapture = null;

        if (button == 0 && pressed is not null && Takes(hit) && CommonAncestor(pressed, hit!) is { } clicked && Takes(clicked))
            clicked.SendEvent(new ClickEvent { Position = point, Button = button, Modifiers = modifiers });
        return hit is not null;
    }

    /// <summary>A press and a release at the same point.</summary>
    public bool Click(Vector2 point)
    {
        var hit = SendPointerDown(point);
        SendPointerUp(point);
        return hit;
    }

    /// <summary>Clicks the centre of an element's box, through the real event path.</summary>
    public bool Click(Element element)
    {
        UpdateLayout();
        return Click(element.WorldBound.Center);
    }

    /// <summary>The wheel turned over a panel point (see <see cref="WheelEvent.Delta"/>); true when it is over an element.</summary>
    public bool SendWheel(Vector2 point, Vector2 delta, EventModifiers modifiers = EventModifiers.None)
    {
        var hit = UpdateHover(point);
        if (Takes(hit)) hit!.SendEvent(new WheelEvent { Position = point, Delta = delta, Button = -1, Modifiers = modifiers });
        return hit is not null;
    }

    /// <summary>The pointer is over another layer or gone: hovered elements are left, as if the pointer were over nothing here.</summary>
    public void SendPointerLeave(EventModifiers modifiers = EventModifiers.None)
    {
        if (_hoverChain.Count > 0) SetHover(null, new Vector2(float.NaN), modifiers);
    }

    /// <summary>Ends any press and capture without a click (the pointer left the window, another layer took it).</summary>
    public void CancelPointer()
    {
        Array.Clear(_pressed);
        PointerCapture = null;
        ClearActive();
    }

    private void ClearActive()
    {
        foreach (var element in _activeChain) element.SetPseudoState(PseudoStates.Active, false);
        _activeChain.Clear();
    }

    internal void CapturePointer(Element? element)
    {
        if (element is not null && element.Panel != this) return;
        PointerCapture = element;
    }

    private static bool Takes(Element? element) => element is not null && element.EnabledInHierarchy;

    private static Element? FocusableAt(Element element)
    {
        for (var e = element; e is not null; e = e.Parent)
            if (e.Focusable) return e;
        return null;
    }

    private static Element? CommonAncestor(Element a, Element b)
    {
        for (var e = a; e is not null; e = e.Parent)
            if (e.Contains(b)) return e;
        return null;
    }

    private Element? UpdateHover(Vector2 point)
    {
        var hit = Pick(point);
        SetHover(hit, point, EventModifiers.None);
        return hit;
    }

    private void SetHover(Element? hit, Vector2 point, EventModifiers modifiers)
    {
        var chain = new List<Element>();
        for (var e = hit; e is not null; e = e.Parent) chain.Add(e);

        foreach (var old in _hoverChain)
            if (!chain.Contains(old))
            {
                old.SetPseudoState(PseudoStates.Hover, false);
                if (Takes(old)) old.SendEvent(new PointerLeaveEvent { Position = point, Button = -1, Modifiers = modifiers });
            }
        for (var i = chain.Count - 1; i >= 0; i--)
            if (!_hoverChain.Contains(chain[i]))
            {
                chain[i].SetPseudoState(PseudoStates.Hover, true);
                if (Takes(chain[i])) chain[i].SendEvent(new PointerEnterEvent { Position = point, Button = -1, Modifiers = modifiers });
            }
        _hoverChain.Clear();
        _hoverChain.AddRange(chain);
    }

    // ----- keyboard -----

    /// <summary>A key went down, with the character it types if any; it goes to the focused element, or to the root.</summary>
    public void SendKeyDown(UIKey key, EventModifiers modifiers = EventModifiers.None, char character = '\0')
    {
        var target = FocusedElement is { } focused && focused.EnabledInHierarchy ? focused : Root;
        target.SendEvent(new KeyDownEvent { Key = key, Modifiers = modifiers, Character = character });
    }

    /// <summary>Types each character of the text, as key events without a key.</summary>
    public void SendText(string text)
    {
        foreach (var c in text) SendKeyDown(UIKey.None, EventModifiers.None, c);
    }

    internal void SetFocus(Element? element)
    {
        if (element is not null && (!element.Focusable || !element.EnabledInHierarchy || element.Panel != this)) return;
        if (FocusedElement == element) return;
        var old = FocusedElement;
        FocusedElement = element;
        if (old is not null)
        {
            old.SetPseudoState(PseudoStates.Focus, false);
            old.SendEvent(new BlurEvent());
        }
        if (element is not null)
        {
            element.SetPseudoState(PseudoStates.Focus, true);
            element.SendEvent(new FocusEvent());
        }
    }

    // ----- tree changes -----

    internal void OnElementDetaching(Element element)
    {
        if (element.Contains(FocusedElement)) SetFocus(null);
        if (element.Contains(PointerCapture)) PointerCapture = null;
        for (var i = 0; i < _pressed.Length; i++)
            if (element.Contains(_pressed[i])) _pressed[i] = null;
        var index = _hoverChain.IndexOf(element);
        if (index >= 0)
        {
            for (var i = 0; i <= index; i++) _hoverChain[i].SetPseudoState(PseudoStates.Hover, false);
            _hoverChain.RemoveRange(0, index + 1);
        }
        if (_activeChain.Remove(element)) element.SetPseudoState(PseudoStates.Active, false);
    }

    internal void OnElementDisabled(Element element)
    {
        if (element.Contains(FocusedElement)) SetFocus(null);
        if (element.Contains(PointerCapture)) PointerCapture = null;
    }

    /// <summary>Takes the tree out of the panel: its scheduled actions stop and its elements leave the panel.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        SetFocus(null);
        Root.SetPanel(null);
        _scheduled.Clear();
        _disposed = true;
    }
}
