using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Input;
using Flaglings.Engine.Platform;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Rendering;
using CanvasComponent = Flaglings.Engine.UI.Canvas.Canvas;
using InputFacade = Flaglings.Engine.Input.Input;

namespace Flaglings.Engine.UI.Shared;

/// <summary>What the UI shows under a screen point: the layer, and the element a document picked or the canvas graphic hit.</summary>
public readonly record struct UIHit(UILayer Layer, Element? Element, CanvasRaycastResult? CanvasHit)
{
    /// <summary>The canvas object under the point, for a canvas hit.</summary>
    public GameObject? GameObject => CanvasHit?.GameObject;
}

/// <summary>
/// The one event system over both UI layers of a loop. Each frame, after the input is polled and before the
/// components update, it takes the pointer and the keyboard to the UI:
/// <list type="bullet">
/// <item>The pointer goes to the front-most layer that has something under it (<see cref="UILayer"/> order), so a
/// document or canvas in front hides what lies beneath, a modal's backdrop included. A disabled element still
/// hides what is behind it, though it takes nothing. Clipped parts of a layer are not under the pointer.</item>
/// <item>A press belongs to the layer it began on until every button is up again: its moves and release go there
/// wherever the pointer is (a slider's drag, a scroll). Other layers meanwhile see the pointer leave.</item>
/// <item>Documents get pointer move, down, up and wheel events in panel coordinates; canvases are driven through
/// <see cref="CanvasInput"/>, which sees only the canvas the pointer belongs to. A press elsewhere takes the
/// keyboard focus away from a document's field.</item>
/// <item>Keys and typed text go to the focused document element, else to the canvas selection, else to the
/// front-most document's root. Held editing keys repeat.</item>
/// </list>
/// World input (map taps, camera drags, zoom) asks <see cref="IsPointerTakenByUI"/> and leaves the pointer alone
/// while it is true: over the UI, or during a press that began on it.
/// </summary>
public sealed class UIEventSystem : IDisposable
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;

    private static readonly ConditionalWeakTable<EngineLoop, UIEventSystem> ByLoop = new();

    private static readonly (Key Key, UIKey UIKey, bool Repeats)[] Keys =
    [
        (Key.Backspace, UIKey.Backspace, true), (Key.Delete, UIKey.Delete, true),
        (Key.LeftArrow, UIKey.Left, true), (Key.RightArrow, UIKey.Right, true),
        (Key.UpArrow, UIKey.Up, true), (Key.DownArrow, UIKey.Down, true),
        (Key.Home, UIKey.Home, false), (Key.End, UIKey.End, false), (Key.PageUp, UIKey.PageUp, true), (Key.PageDown, UIKey.PageDown, true),
        (Key.Enter, UIKey.Enter, false), (Key.Escape, UIKey.Escape, false), (Key.Tab, UIKey.Tab, false), (Key.Space, UIKey.Space, false),
    ];

    private readonly EngineLoop _loop;
    private readonly IDisposable _frameCallback;
    private readonly List<UILayer> _layers = [];
    private readonly List<CanvasRaycastResult> _canvasHits = [];
    private readonly List<CanvasRaycastResult> _scratch = [];
    private readonly List<UILayer> _pickLayers = [];
    private readonly Dictionary<Key, float> _nextRepeat = [];
    private UILayer? _pressLayer;
    private UILayer? _lastTarget;
    private CanvasComponent? _canvasTarget;
    private bool _pressActive;
    private bool _pressEnding;
    private Vector2 _lastPointer = new(float.NaN);
    private int _lastPoll = -1;
    private bool _disposed;

    private UIEventSystem(EngineLoop loop)
    {
        _loop = loop;
        CanvasInput = new CanvasInput { Raycaster = RaycastTargetCanvas };
        CanvasInput.Current = CanvasInput;
        _frameCallback = loop.AddFrameCallback(Process);
    }

    /// <summary>The event system of a loop, made (and routing from the next frame) on first use.</summary>
    public static UIEventSystem For(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return ByLoop.GetValue(loop, static l => new UIEventSystem(l));
    }

    /// <summary>The current loop's event system, or null without a loop.</summary>
    public static UIEventSystem? Current => EngineLoop.Current is { IsDisposed: false } loop ? For(loop) : null;

    /// <summary>Whether the UI of the current loop shows something under the pointer.</summary>
    public static bool IsPointerOverUI => Current?.PointerOverUI ?? false;

    /// <summary>Whether world input must leave the pointer alone this frame: it is over the UI, or a press that began on the UI goes on.</summary>
    public static bool IsPointerTakenByUI => Current?.PointerTaken ?? false;

    /// <summary>Whether a UI text field takes the keys this frame (game shortcuts should then keep quiet).</summary>
    public static bool IsKeyboardTakenByUI => Current?.KeyboardTaken ?? false;

    /// <summary>Drives the canvas layer; its <see cref="CanvasInput.Raycaster"/> sees the canvas the pointer belongs to.</summary>
    public CanvasInput CanvasInput { get; }

    /// <summary>The layers of the last frame routed, back to front.</summary>
    public IReadOnlyList<UILayer> Layers => _layers;

    /// <summary>What was under the pointer at the last frame routed.</summary>
    public UIHit? Hovered { get; private set; }

    public bool PointerOverUI => Hovered is not null;

    /// <summary>Whether the press going on (or ending this frame) began over the UI.</summary>
    public bool PressBeganOverUI { get; private set; }

    public bool PointerTaken => _pressActive ? PressBeganOverUI : PointerOverUI;

    public bool KeyboardTaken =>
        FocusedDocumentElement() is TextField || CanvasInput.Selected is { } selected && selected.IsAlive() && selected.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>The front-most thing the UI shows under a screen point (pixels, bottom-left origin), across both layers.</summary>
    public UIHit? Pick(Vector2 screenPoint)
    {
        _loop.Invoke(() => UILayer.Collect(_pickLayers));
        _scratch.Clear();
        return PickIn(_pickLayers, screenPoint, _scratch);
    }

    /// <summary>Whether the UI shows something at a screen point: a tap there is not the world's.</summary>
    public bool IsOverUI(Vector2 screenPoint) => Pick(screenPoint) is not null;

    /// <summary>Routes this frame's input now; the loop does it each frame on its own.</summary>
    public void Process()
    {
        if (_disposed) return;
        var screen = new Vector2(DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight);
        UIDocument.ScreenSize = screen;
        UILayer.Collect(_layers);
        foreach (var layer in _layers)
            if (layer.Document is { } document) Prepare(document.Panel, screen);

        var input = InputFacade.StateOf(_loop);
        var polled = input.PollCount != _lastPoll;
        _lastPoll = input.PollCount;

        if (_pressEnding)
        {
            _pressActive = false;
            _pressEnding = false;
            _pressLayer = null;
        }

        var position = input.PointerPosition;
        _canvasHits.Clear();
        Hovered = PickIn(_layers, position, _canvasHits);

        Span<bool> down = stackalloc bool[3];
        Span<bool> up = stackalloc bool[3];
        var anyHeld = false;
        for (var b = 0; b < 3; b++)
        {
            down[b] = polled && input.GetButtonDown((MouseButton)b);
            up[b] = polled && input.GetButtonUp((MouseButton)b);
            anyHeld |= input.GetButton((MouseButton)b);
        }

        if (!_pressActive && (down[0] || down[1] || down[2]))
        {
            _pressActive = true;
            _pressLayer = Hovered?.Layer;
            PressBeganOverUI = Hovered is not null;
        }

        UILayer? target = Hovered?.Layer;
        if (_pressActive) target = _pressLayer is { IsAlive: true } pressed ? pressed : null;
        var modifiers = Modifiers(input);
        var moved = position != _lastPointer;
        var wheel = polled ? input.WheelDelta : 0f;

        foreach (var layer in _layers)
        {
            if (layer.Document is not { } document) continue;
            var panel = document.Panel;
            if (layer == target)
            {
                var point = panel.ScreenToPanel(position);
                if (moved || _lastTarget != layer) panel.SendPointerMove(point, modifiers);
                for (var b = 0; b < 3; b++)
                    if (down[b]) panel.SendPointerDown(point, b, modifiers);
                for (var b = 0; b < 3; b++)
                    if (up[b]) panel.SendPointerUp(point, b, modifiers);
                if (wheel != 0) panel.SendWheel(point, new Vector2(0, -wheel), modifiers);
            }
            else
            {
                panel.SendPointerLeave(modifiers);
                if (down[0]) panel.FocusedElement?.Blur();
            }
        }

        _canvasTarget = target?.Canvas;
        CanvasInput.ProcessPointer(position, input.GetButton(MouseButton.Left), target?.Canvas is not null && wheel != 0 ? new Vector2(0, wheel) : Vector2.Zero);

        if (_pressActive && !anyHeld) _pressEnding = true;
        _lastPointer = position;
        _lastTarget = target;
        if (polled) RouteKeys(input, modifiers);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _frameCallback.Dispose();
        if (CanvasInput.Current == CanvasInput) CanvasInput.Current = null;
        ByLoop.Remove(_loop);
    }

    private static void Prepare(UIPanel panel, Vector2 screen)
    {
        panel.ScreenSize = screen;
        // A panel measuring with the font follows its own scale, so its texts are measured at the size they are drawn.
        if (panel.TextMeasurer is FontTextMeasurer measurer && measurer.Scale != panel.Scale) panel.TextMeasurer = FontTextMeasurer.ForScale(panel.Scale);
        panel.ImageSizeResolver ??= UIImages.NaturalSize;
    }

    private static UIHit? PickIn(List<UILayer> layers, Vector2 screenPoint, List<CanvasRaycastResult> canvasHits)
    {
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            var first = canvasHits.Count;
            if (!layer.HitTest(screenPoint, canvasHits, out var element)) continue;
            return new UIHit(layer, element, layer.IsDocument ? null : canvasHits[first]);
        }
        return null;
    }

    private void RaycastTargetCanvas(Vector2 screenPoint, List<CanvasRaycastResult> results)
    {
        if (_canvasTarget is { IsDestroyed: false, IsActiveAndEnabled: true } canvas) canvas.Raycast(screenPoint, results);
    }

    private void RouteKeys(InputState input, EventModifiers modifiers)
    {
        var now = (float)_loop.Clock.UnscaledElapsed;
        var focused = FocusedPanel();
        var canvasFocus = focused is null && CanvasInput.Selected is { } selected && selected.IsAlive();
        var fallback = focused ?? (canvasFocus ? null : FrontDocument()?.Panel);

        void Send(UIKey key)
        {
            if (canvasFocus) CanvasInput.SendKey(key, modifiers);
            else fallback?.SendKeyDown(key, modifiers);
        }

        foreach (var (key, uiKey, repeats) in Keys)
        {
            if (input.GetKeyDown(key))
            {
                Send(uiKey);
                if (repeats) _nextRepeat[key] = now + RepeatDelay;
            }
            else if (repeats && input.GetKey(key) && _nextRepeat.TryGetValue(key, out var next) && now >= next)
            {
                Send(uiKey);
                _nextRepeat[key] = now + RepeatInterval;
            }
        }

        var action = (modifiers & (EventModifiers.Control | EventModifiers.Command)) != 0;
        if (action)
            for (var key = Key.A; key <= Key.Z; key++)
                if (input.GetKeyDown(key)) Send(UIKey.A + (key - Key.A));

        var typed = input.InputString;
        if (typed.Length == 0 || action) return;
        if (canvasFocus) CanvasInput.SendText(typed);
        else focused?.SendText(typed);
    }

    private UIPanel? FocusedPanel()
    {
        for (var i = _layers.Count - 1; i >= 0; i--)
            if (_layers[i].Document is { } document && document.Panel.FocusedElement is not null) return document.Panel;
        return null;
    }

    private Element? FocusedDocumentElement() => FocusedPanel()?.FocusedElement;

    private UIDocument? FrontDocument()
    {
        for (var i = _layers.Count - 1; i >= 0; i--)
            if (_layers[i].Document is { } document) return document;
        return null;
    }

    private static EventModifiers Modifiers(InputState input)
    {
        var modifiers = EventModifiers.None;
        if (input.Shift) modifiers |= EventModifiers.Shift;
        if (input.Control) modifiers |= EventModifiers.Control;
        if (input.Alt) modifiers |= EventModifiers.Alt;
        return modifiers;
    }
}
