namespace Flaglings.Engine.UI.Rendering;

/// <summary>
/// Nested clipping rectangles in screen pixels (bottom-left origin, y up). Each push narrows the current
/// rectangle to its intersection with the one pushed, so a clip inside a clip never shows more than its outer
/// one; the UI clips geometry itself, since a scissor rectangle of the GPU does not nest.
/// </summary>
public sealed class ClipStack
{
    private readonly List<Rect?> _stack = [];

    /// <summary>What drawing is clipped to now; null when nothing clips.</summary>
    public Rect? Current { get; private set; }

    public int Depth => _stack.Count;

    /// <summary>True when the current rectangle has no area: nothing drawn now can show.</summary>
    public bool IsEmpty => Current is { } c && (c.width <= 0 || c.height <= 0);

    public void Push(Rect rect)
    {
        _stack.Add(Current);
        Current = Current is { } outer ? Intersect(outer, rect) : rect;
    }

    public void Pop()
    {
        if (_stack.Count == 0) throw new InvalidOperationException("More clips were popped than pushed.");
        Current = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
    }

    /// <summary>Starts over with <paramref name="outermost"/> as the only clip (null: none).</summary>
    public void Reset(Rect? outermost = null)
    {
        _stack.Clear();
        Current = outermost;
    }

    /// <summary>The part both rectangles share; a rectangle of no size where they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.xMin, b.xMin);
        var yMin = MathF.Max(a.yMin, b.yMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.xMax, b.xMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }
}
