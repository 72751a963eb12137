using System.Numerics;

namespace Flaglings.Engine.Content;

/// <summary>
/// A rectangle of a texture drawn as one picture: <see cref="Rect"/> in pixels from the texture's bottom-left,
/// <see cref="Pivot"/> normalised within the rectangle (0,0 bottom-left, default the centre), and
/// <see cref="PixelsPerUnit"/> texture pixels to one world unit.
/// </summary>
public sealed class Sprite : Asset
{
    public const float DefaultPixelsPerUnit = 100f;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The size in world units.</summary>
    public Vector2 Size => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);

    /// <summary>The pivot in pixels from the rectangle's bottom-left.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.width, Pivot.Y * Rect.height);

    /// <summary>The rectangle in texture coordinates 0..1, v growing upwards as the rows do.</summary>
    public Rect UvRect => new(Rect.x / Texture.Width, Rect.y / Texture.Height, Rect.width / Texture.Width, Rect.height / Texture.Height);

    /// <summary>
    /// The part of <see cref="Rect"/> that can show anything when drawn: the texels with any coverage, widened by
    /// the texels that filtering beside them reaches, as of the texture's current version. Outside it every sample
    /// is fully transparent, so a quad cut to it draws the same picture over fewer pixels (sprite sheets leave wide
    /// empty margins). The whole rectangle when it is off the pixel grid or shows nothing at all.
    /// </summary>
    public Rect DrawnRect
    {
        get
        {
            Measure();
            return _drawnRect;
        }
    }

    /// <summary>
    /// A convex outline, in texture pixels, around the same texels as <see cref="DrawnRect"/> with that rectangle's
    /// corners cut where nothing shows (a round body in its square); counter-clockwise, its four corners when no cut
    /// saves enough to be worth the extra triangles.
    /// </summary>
    public IReadOnlyList<Vector2> DrawnOutline
    {
        get
        {
            Measure();
            return _drawnOutline;
        }
    }

    // Bilinear filtering reaches one texel beyond a covered one; the second keeps the samples of a multisampled
    // edge pixel, taken up to half a pixel from its centre, inside for sprites shown down to half their size.
    private const int FilterReach = 2;

    // Corners are cut only when the outline covers at most this share of the rectangle.
    private const float OutlineWorthIt = 0.95f;

    private Rect _drawnRect;
    private Vector2[] _drawnOutline = [];
    private int _drawnVersion = -1;
    private (int, int) _drawnSize;

    private void Measure()
    {
        if (_drawnVersion == Texture.Version && _drawnSize == (Texture.Width, Texture.Height)) return;
        MeasureDrawn();
        _drawnVersion = Texture.Version;
        _drawnSize = (Texture.Width, Texture.Height);
    }

    private void MeasureDrawn()
    {
        _drawnRect = Rect;
        _drawnOutline = Corners(Rect);
        int x0 = (int)Rect.x, y0 = (int)Rect.y, x1 = (int)Rect.xMax, y1 = (int)Rect.yMax;
        if (x0 != Rect.x || y0 != Rect.y || x1 != Rect.xMax || y1 != Rect.yMax || x1 > Texture.Width || y1 > Texture.Height) return;

        // Texels just outside the rectangle count too: filtering at its edge blends them in (a neighbour on the
        // sheet, or the far side of a repeating texture). The diagonal extremes give the corner cuts.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        int minSum = int.MaxValue, maxSum = int.MinValue, minDiff = int.MaxValue, maxDiff = int.MinValue;
        var pixels = Texture.Pixels;
        var width = Texture.Width;
        for (var y = y0 - FilterReach; y < y1 + FilterReach; y++)
        {
            var inside = y >= 0 && y < Texture.Height && x0 - FilterReach >= 0 && x1 + FilterReach <= width;
            var row = inside ? pixels.Slice(y * width, width) : default;
            for (var x = x0 - FilterReach; x < x1 + FilterReach; x++)
            {
                var alpha = inside ? row[x].a : Texture.GetPixel32(x, y).a;
                if (alpha == 0) continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
                minSum = Math.Min(minSum, x + y);
                maxSum = Math.Max(maxSum, x + y);
                minDiff = Math.Min(minDiff, y - x);
                maxDiff = Math.Max(maxDiff, y - x);
            }
        }

        if (maxX < minX) return;
        // Each covered texel, widened by the reach on every side, stays inside the rectangle and the cuts.
        minX = Math.Max(x0, minX - FilterReach);
        minY = Math.Max(y0, minY - FilterReach);
        maxX = Math.Min(x1, maxX + 1 + FilterReach);
        maxY = Math.Min(y1, maxY + 1 + FilterReach);
        _drawnRect = new Rect(minX, minY, maxX - minX, maxY - minY);

        var outline = new List<Vector2>(Corners(_drawnRect));
        Clip(outline, 1, 1, minSum - 2 * FilterReach);
        Clip(outline, -1, -1, -(maxSum + 2 + 2 * FilterReach));
        Clip(outline, -1, 1, minDiff - 1 - 2 * FilterReach);
        Clip(outline, 1, -1, -(maxDiff + 1 + 2 * FilterReach));
        _drawnOutline = outline.Count >= 3 && Area(outline) <= OutlineWorthIt * _drawnRect.width * _drawnRect.height ? [.. outline] : Corners(_drawnRect);
    }

    private static Vector2[] Corners(Rect r) => [new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax)];

    /// <summary>Keeps the part of a convex polygon where a·x + b·y ≥ c.</summary>
    private static void Clip(List<Vector2> polygon, float a, float b, float c)
    {
        var kept = new List<Vector2>(polygon.Count + 1);
        for (var i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            float dp = a * p.X + b * p.Y - c, dq = a * q.X + b * q.Y - c;
            if (dp >= 0) kept.Add(p);
            if ((dp > 0 && dq < 0) || (dp < 0 && dq > 0)) kept.Add(p + (q - p) * (dp / (dp - dq)));
        }

        polygon.Clear();
        polygon.AddRange(kept);
    }

    private static float Area(List<Vector2> polygon)
    {
        var twice = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            twice += p.X * q.Y - q.X * p.Y;
        }

        return MathF.Abs(twice) / 2;
    }

    /// <exception cref="ArgumentException">The rectangle is empty or reaches outside the texture.</exception>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2? pivot = null, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.Width || rect.yMax > texture.Height)
            throw new ArgumentException($"Sprite rectangle {rect} does not fit texture '{texture.Name}' of {texture.Width}x{texture.Height}.", nameof(rect));
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        return new Sprite(texture, rect, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit) { Name = texture.Name };
    }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height));
}
