using System.Numerics;

namespace Flaglings.Engine.UI;

public enum PropagationPhase { None, TrickleDown, AtTarget, BubbleUp }

/// <summary>Whether a callback listens in the trickle-down phase (root towards the target) or at the target and while bubbling up.</summary>
public enum TrickleDown { NoTrickleDown, TrickleDown }

[Flags]
public enum EventModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Command = 8,
}

/// <summary>The keys the document layer understands; the input layer maps its own keys to these.</summary>
public enum UIKey
{
    None = 0,
    Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown, Enter, Escape, Tab, Space,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

/// <summary>
/// An event sent to an element. Events that trickle go from the root down to the target's parent first
/// (trickle-down callbacks), then reach the target (its trickle-down callbacks, then its others), then bubble
/// back up to the root (ordinary callbacks). <see cref="StopPropagation"/> lets the current element's
/// remaining callbacks run and stops there; <see cref="StopImmediatePropagation"/> stops at once.
/// </summary>
public abstract class UIEvent
{
    public Element? Target { get; internal set; }
    public Element? CurrentTarget { get; internal set; }
    public PropagationPhase Phase { get; internal set; }
    public virtual bool Bubbles => true;
    public virtual bool TricklesDown => true;
    public bool IsPropagationStopped { get; private set; }
    public bool IsImmediatePropagationStopped { get; private set; }

    public void StopPropagation() => IsPropagationStopped = true;

    public void StopImmediatePropagation()
    {
        IsPropagationStopped = true;
        IsImmediatePropagationStopped = true;
    }
}

/// <summary>A pointer event; <see cref="Position"/> is in panel pixels (top-left origin, y down).</summary>
public abstract class PointerEventBase : UIEvent
{
    public Vector2 Position { get; internal init; }
    public int PointerId { get; internal init; }

    /// <summary>The button that changed: 0 left, 1 right, 2 middle; -1 for moves.</summary>
    public int Button { get; internal init; }

    public EventModifiers Modifiers { get; internal init; }

    /// <summary>The position in the current target's own box (its border box, before its transform).</summary>
    public Vector2 LocalPosition => CurrentTarget?.WorldToLocal(Position) ?? Position;
}

public sealed class PointerDownEvent : PointerEventBase;

public sealed class PointerUpEvent : PointerEventBase;

public sealed class PointerMoveEvent : PointerEventBase;

/// <summary>Sent to each element the pointer comes over (the target and its ancestors that were not already under it); no propagation.</summary>
public sealed class PointerEnterEvent : PointerEventBase
{
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
}

/// <summary>Sent to each element the pointer is no longer over; no propagation.</summary>
public sealed class PointerLeaveEvent : PointerEventBase
{
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
}

/// <summary>A press and release: sent to the nearest element that holds both the pressed and the released element.</summary>
public sealed class ClickEvent : PointerEventBase;

/// <summary>The wheel turned; <see cref="Delta"/> is in notches, positive y towards the end of the content (down).</summary>
public sealed class WheelEvent : PointerEventBase
{
    public Vector2 Delta { get; internal init; }
}

/// <summary>A key press or a typed character, sent to the focused element (the root when nothing has focus).</summary>
public sealed class KeyDownEvent : UIEvent
{
    public UIKey Key { get; internal init; }

    /// <summary>The typed character, or '\0' for a key that types nothing.</summary>
    public char Character { get; internal init; }

    public EventModifiers Modifiers { get; internal init; }
    public bool Shift => (Modifiers & EventModifiers.Shift) != 0;

    /// <summary>Control, or Command on a Mac keyboard.</summary>
    public bool ActionKey => (Modifiers & (EventModifiers.Control | EventModifiers.Command)) != 0;
}

public sealed class FocusEvent : UIEvent
{
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
}

public sealed class BlurEvent : UIEvent
{
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
}

/// <summary>Sent after a layout pass to an element whose box relative to its parent changed; no propagation.</summary>
public sealed class GeometryChangedEvent : UIEvent
{
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
    public UIRect OldRect { get; internal init; }
    public UIRect NewRect { get; internal init; }
}

/// <summary>A control's value changed by the player or by code (not by a set-without-notify).</summary>
public sealed class ChangeEvent<T> : UIEvent
{
    public T PreviousValue { get; internal init; } = default!;
    public T NewValue { get; internal init; } = default!;
}

/// <summary>The element (or an ancestor) was added to a panel; no propagation.</summary>
public sealed class AttachToPanelEvent : UIEvent
{
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
}

/// <summary>The element (or an ancestor) is leaving its panel; no propagation.</summary>
public sealed class DetachFromPanelEvent : UIEvent
{
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
}
