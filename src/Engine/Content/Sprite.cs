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

    // Bilinear filtering reaches one texel beyond a covered one; the second keeps the samples of a multisampled
    // edge pixel, taken up to half a pixel from its centre, inside for sprites shown down to half their size.
    private const int FilterReach = 2;

    private Rect _drawnRect;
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
        int x0 = (int)Rect.x, y0 = (int)Rect.y, x1 = (int)Rect.xMax, y1 = (int)Rect.yMax;
        if (x0 != Rect.x || y0 != Rect.y || x1 != Rect.xMax || y1 != Rect.yMax || x1 > Texture.Width || y1 > Texture.Height) return;

        // Texels just outside the rectangle count too: filtering at its edge blends them in (a neighbour on the
        // sheet, or the far side of a repeating texture).
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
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
            }
        }

        if (maxX < minX) return;
        // Each covered texel, widened by the reach on every side, stays inside the rectangle.
        minX = Math.Max(x0, minX - FilterReach);
        minY = Math.Max(y0, minY - FilterReach);
        maxX = Math.Min(x1, maxX + 1 + FilterReach);
        maxY = Math.Min(y1, maxY + 1 + FilterReach);
        _drawnRect = new Rect(minX, minY, maxX - minX, maxY - minY);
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
