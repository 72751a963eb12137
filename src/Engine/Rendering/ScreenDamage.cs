namespace Flaglings.Engine.Rendering;

/// <summary>
/// The parts of the screen (whole pixels from the bottom-left) whose picture changed since it was last drawn, kept
/// as a few rectangles: one that touches or nearly touches another, or that would make too many, is merged into it.
/// </summary>
public sealed class ScreenDamage
{
    /// <summary>The rectangles kept apart at most; more are merged into the pair that grows least.</summary>
    public const int MaxParts = 4;

    // Two parts closer than this are drawn as one: each part drawn costs its own pass over the frame's draws.
    private const int JoinGap = 48;

    private readonly List<RectInt> _parts = [];

    /// <summary>The changed rectangles, apart from each other.</summary>
    public IReadOnlyList<RectInt> Parts => _parts;

    /// <summary>True when the whole screen changed (a resize, a change under everything); the parts then mean nothing.</summary>
    public bool IsAll { get; private set; }

    public bool IsEmpty => !IsAll && _parts.Count == 0;

    public void Clear()
    {
        _parts.Clear();
        IsAll = false;
    }

    public void AddAll()
    {
        IsAll = true;
        _parts.Clear();
    }

    public void Add(ScreenDamage other)
    {
        if (other.IsAll) AddAll();
        else foreach (var part in other._parts) Add(part);
    }

    public void Add(RectInt rect)
    {
        if (IsAll || rect.Width <= 0 || rect.Height <= 0) return;
        // A part that meets or nears others absorbs them, and may then reach more.
        for (var i = 0; i < _parts.Count; i++)
        {
            if (!Near(_parts[i], rect)) continue;
            rect = Union(rect, _parts[i]);
            _parts.RemoveAt(i);
            i = -1;
        }

        _parts.Add(rect);
        while (_parts.Count > MaxParts) MergeCheapestPair();
    }

    /// <summary>The smallest rectangle holding every part, clipped to a screen of this size; everything when <see cref="IsAll"/>.</summary>
    public RectInt Bounds(int width, int height)
    {
        if (IsAll) return new RectInt(0, 0, width, height);
        if (_parts.Count == 0) return default;
        var all = _parts[0];
        for (var i = 1; i < _parts.Count; i++) all = Union(all, _parts[i]);
        return Clip(all, width, height);
    }

    /// <summary>A rectangle cut to a screen of this size; empty when it lies outside.</summary>
    public static RectInt Clip(RectInt rect, int width, int height)
    {
        int x0 = Math.Max(0, rect.X), y0 = Math.Max(0, rect.Y), x1 = Math.Min(width, rect.XMax), y1 = Math.Min(height, rect.YMax);
        return x1 > x0 && y1 > y0 ? new RectInt(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public static bool Overlap(RectInt a, RectInt b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public static RectInt Union(RectInt a, RectInt b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y), x1 = Math.Max(a.XMax, b.XMax), y1 = Math.Max(a.YMax, b.YMax);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Near(RectInt a, RectInt b) =>
        a.X - JoinGap < b.XMax && b.X - JoinGap < a.XMax && a.Y - JoinGap < b.YMax && b.Y - JoinGap < a.YMax;

    private static long Area(RectInt r) => (long)r.Width * r.Height;

    private void MergeCheapestPair()
    {
        int bestA = 0, bestB = 1;
        var bestGrowth = long.MaxValue;
        for (var a = 0; a < _parts.Count; a++)
        for (var b = a + 1; b < _parts.Count; b++)
        {
            var growth = Area(Union(_parts[a], _parts[b])) - Area(_parts[a]) - Area(_parts[b]);
            if (growth >= bestGrowth) continue;
            bestGrowth = growth;
            (bestA, bestB) = (a, b);
        }

        var merged = Union(_parts[bestA], _parts[bestB]);
        _parts.RemoveAt(bestB);
        _parts.RemoveAt(bestA);
        Add(merged);
    }
}
