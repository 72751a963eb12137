using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Content;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// Which parts of a see-through picture drawn into a cleared render texture came out fully opaque, which in part
/// see-through and which empty, in blocks of <see cref="Block"/> pixels, worked out on the CPU from what drew it:
/// quads of the default program over a texture whose pixels are known. Copied over the view, an opaque part then
/// goes without blending, an empty one not at all, and only the rest is blended: the same pixels (blending an
/// opaque pixel gives it as it stands, an empty one leaves what is under it) for a fraction of the fill.
/// </summary>
internal sealed class PictureCoverage
{
    public const int Block = 16;

    // A quad's edges are trusted to this fraction of a pixel; a pixel centre closer than that is taken as uncertain.
    private const float Tolerance = 0.01f;

    private readonly CoverageKind[] _blocks;
    private readonly List<(int X0, int X1, CoverageKind Kind, int Y0, int Y1)> _open = [];
    private readonly List<(int X0, int X1, CoverageKind Kind)> _runs = [];

    private PictureCoverage(int width, int height)
    {
        Width = width;
        Height = height;
        Columns = (width + Block - 1) / Block;
        Rows = (height + Block - 1) / Block;
        _blocks = new CoverageKind[Columns * Rows];
    }

    public int Width { get; }
    public int Height { get; }
    public int Columns { get; }
    public int Rows { get; }

    public CoverageKind this[int column, int row] => _blocks[row * Columns + column];

    /// <summary>
    /// The coverage of <paramref name="command"/> drawn through <paramref name="viewProjection"/> onto a
    /// <paramref name="width"/> x <paramref name="height"/> target cleared to transparent, or null when it cannot
    /// be told (another program, text, a render texture sampled, triangles that are not quads).
    /// </summary>
    public static PictureCoverage? Of(in DrawCommand command, in Matrix4x4 viewProjection, int width, int height)
    {
        if (command.Kind != DrawKind.Mesh || command.Mesh is not { } mesh || !command.Material.Shader.IsDefault || width <= 0 || height <= 0) return null;
        if (command.Texture.RenderTexture is not null) return null;
        if (mesh.VertexCount > 0 && (!mesh.IsQuadList || mesh.Colors.Length != mesh.VertexCount || mesh.Uvs.Length != mesh.VertexCount)) return null;
        var alpha = command.Texture.Texture2D is { } texture ? TextureAlpha.Of(texture) : null;
        var coverage = new PictureCoverage(width, height);
        var toClip = command.World * viewProjection;
        var vertices = mesh.Vertices;
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (var q = 0; q + 3 < vertices.Length; q += 4)
        {
            byte least = 255, most = 0;
            for (var k = 0; k < 4; k++)
            {
                var clip = Vector4.Transform(new Vector4(vertices[q + k], 1f), toClip);
                if (clip.W <= 0) return null;
                corners[k] = new Vector2((clip.X / clip.W + 1f) * 0.5f * width, (clip.Y / clip.W + 1f) * 0.5f * height);
                least = Math.Min(least, colors[q + k].a);
                most = Math.Max(most, colors[q + k].a);
            }

            if (most == 0) continue;
            if (Aligned(corners, uvs.Slice(q, 4), out var low, out var high, out var uvLow, out var uvHigh))
                coverage.AddAligned(low, high, uvLow, uvHigh, alpha, opaqueTint: least == 255);
            else coverage.AddUnknown(corners);
        }

        return coverage;
    }

    /// <summary>
    /// True when the quad is a rectangle along the target's axes whose texture coordinates follow those axes:
    /// <paramref name="low"/> and <paramref name="high"/> its corners in pixels, with their texture coordinates.
    /// </summary>
    private static bool Aligned(ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, out Vector2 low, out Vector2 high, out Vector2 uvLow, out Vector2 uvHigh)
    {
        low = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        high = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        uvLow = uvHigh = default;
        int lowX = 0, lowY = 0;
        float? uLow = null, uHigh = null, vLow = null, vHigh = null;
        for (var k = 0; k < 4; k++)
        {
            var atLowX = MathF.Abs(corners[k].X - low.X) <= Tolerance;
            var atLowY = MathF.Abs(corners[k].Y - low.Y) <= Tolerance;
            if (!atLowX && MathF.Abs(corners[k].X - high.X) > Tolerance) return false;
            if (!atLowY && MathF.Abs(corners[k].Y - high.Y) > Tolerance) return false;
            if (atLowX) lowX++;
            if (atLowY) lowY++;
            // Every corner on one side must sample the same texture column (row), or the picture is turned on the quad.
            if (!(atLowX ? Agree(ref uLow, uvs[k].X) : Agree(ref uHigh, uvs[k].X))) return false;
            if (!(atLowY ? Agree(ref vLow, uvs[k].Y) : Agree(ref vHigh, uvs[k].Y))) return false;
        }

        if (lowX != 2 || lowY != 2 || high.X - low.X <= Tolerance || high.Y - low.Y <= Tolerance) return false;
        uvLow = new Vector2(uLow!.Value, vLow!.Value);
        uvHigh = new Vector2(uHigh!.Value, vHigh!.Value);
        return true;
    }

    private static bool Agree(ref float? known, float value)
    {
        known ??= value;
        return MathF.Abs(known.Value - value) <= 1e-6f;
    }

    private void AddAligned(Vector2 low, Vector2 high, Vector2 uvLow, Vector2 uvHigh, TextureAlpha? alpha, bool opaqueTint)
    {
        // Blocks whose pixel centres may fall in the quad: a pixel is drawn when its centre is inside.
        var firstColumn = Math.Max(0, (int)MathF.Floor((low.X - 1f) / Block));
        var lastColumn = Math.Min(Columns - 1, (int)MathF.Floor((high.X + 1f) / Block));
        var firstRow = Math.Max(0, (int)MathF.Floor((low.Y - 1f) / Block));
        var lastRow = Math.Min(Rows - 1, (int)MathF.Floor((high.Y + 1f) / Block));
        for (var row = firstRow; row <= lastRow; row++)
        {
            var y0 = row * Block;
            var y1 = Math.Min(y0 + Block, Height);
            // The centres of the block's pixels that may be inside, along y.
            var cy0 = MathF.Max(y0 + 0.5f, low.Y - Tolerance);
            var cy1 = MathF.Min(y1 - 0.5f, high.Y + Tolerance);
            if (cy0 > cy1) continue;
            var fullY = y0 + 0.5f >= low.Y + Tolerance && y1 - 0.5f <= high.Y - Tolerance;
            for (var column = firstColumn; column <= lastColumn; column++)
            {
                var x0 = column * Block;
                var x1 = Math.Min(x0 + Block, Width);
                var cx0 = MathF.Max(x0 + 0.5f, low.X - Tolerance);
                var cx1 = MathF.Min(x1 - 0.5f, high.X + Tolerance);
                if (cx0 > cx1) continue;
                var full = fullY && x0 + 0.5f >= low.X + Tolerance && x1 - 0.5f <= high.X - Tolerance;

                var kind = CoverageKind.Partial;
                if (alpha is not null)
                {
                    var u0 = Lerp(uvLow.X, uvHigh.X, (cx0 - low.X) / (high.X - low.X));
                    var u1 = Lerp(uvLow.X, uvHigh.X, (cx1 - low.X) / (high.X - low.X));
                    var v0 = Lerp(uvLow.Y, uvHigh.Y, (cy0 - low.Y) / (high.Y - low.Y));
                    var v1 = Lerp(uvLow.Y, uvHigh.Y, (cy1 - low.Y) / (high.Y - low.Y));
                    var (anyUnder, anyShown) = alpha.Query(MathF.Min(u0, u1), MathF.Max(u0, u1), MathF.Min(v0, v1), MathF.Max(v0, v1));
                    if (!anyShown) continue;
                    if (full && !anyUnder && opaqueTint) kind = CoverageKind.Opaque;
                }
                else if (full && opaqueTint) kind = CoverageKind.Opaque;

                ref var block = ref _blocks[row * Columns + column];
                if (kind > block) block = kind;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>A quad turned on the target: every block its bounds reach may show something.</summary>
    private void AddUnknown(ReadOnlySpan<Vector2> corners)
    {
        var low = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var high = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        var firstColumn = Math.Max(0, (int)MathF.Floor((low.X - 1f) / Block));
        var lastColumn = Math.Min(Columns - 1, (int)MathF.Floor((high.X + 1f) / Block));
        var firstRow = Math.Max(0, (int)MathF.Floor((low.Y - 1f) / Block));
        var lastRow = Math.Min(Rows - 1, (int)MathF.Floor((high.Y + 1f) / Block));
        for (var row = firstRow; row <= lastRow; row++)
        for (var column = firstColumn; column <= lastColumn; column++)
        {
            ref var block = ref _blocks[row * Columns + column];
            if (block == CoverageKind.Empty) block = CoverageKind.Partial;
        }
    }

    /// <summary>
    /// The parts of <paramref name="window"/> (pixels of the picture) that are opaque and those that show in part,
    /// as rectangles: runs of like blocks along each row, joined with the same run of the rows below. Empty
    /// parts are in neither list.
    /// </summary>
    public void Parts(RectInt window, List<RectInt> opaque, List<RectInt> partial)
    {
        opaque.Clear();
        partial.Clear();
        var open = _open;
        var runs = _runs;
        open.Clear();
        var firstRow = Math.Max(0, window.Y / Block);
        var lastRow = Math.Min(Rows - 1, (window.YMax - 1) / Block);
        for (var row = firstRow; row <= lastRow; row++)
        {
            var y0 = Math.Max(window.Y, row * Block);
            var y1 = Math.Min(window.YMax, Math.Min(Height, row * Block + Block));
            if (y0 >= y1) continue;
            runs.Clear();
            var firstColumn = Math.Max(0, window.X / Block);
            var lastColumn = Math.Min(Columns - 1, (window.XMax - 1) / Block);
            for (var column = firstColumn; column <= lastColumn; column++)
            {
                var kind = this[column, row];
                if (kind == CoverageKind.Empty) continue;
                var x0 = Math.Max(window.X, column * Block);
                var x1 = Math.Min(window.XMax, Math.Min(Width, column * Block + Block));
                if (x0 >= x1) continue;
                if (runs.Count > 0 && runs[^1].X1 == x0 && runs[^1].Kind == kind) runs[^1] = (runs[^1].X0, x1, kind);
                else runs.Add((x0, x1, kind));
            }

            // A run like one of the rows above continues it; the rest of those end here.
            for (var i = open.Count - 1; i >= 0; i--)
            {
                var rect = open[i];
                var continued = -1;
                for (var r = 0; r < runs.Count && continued < 0; r++)
                    if (runs[r].X0 == rect.X0 && runs[r].X1 == rect.X1 && runs[r].Kind == rect.Kind) continued = r;
                if (continued >= 0 && rect.Y1 == y0)
                {
                    open[i] = rect with { Y1 = y1 };
                    runs.RemoveAt(continued);
                }
                else
                {
                    Close(rect, opaque, partial);
                    open.RemoveAt(i);
                }
            }

            foreach (var run in runs) open.Add((run.X0, run.X1, run.Kind, y0, y1));
        }

        foreach (var rect in open) Close(rect, opaque, partial);
    }

    private static void Close((int X0, int X1, CoverageKind Kind, int Y0, int Y1) rect, List<RectInt> opaque, List<RectInt> partial) =>
        (rect.Kind == CoverageKind.Opaque ? opaque : partial).Add(new RectInt(rect.X0, rect.Y0, rect.X1 - rect.X0, rect.Y1 - rect.Y0));
}

internal enum CoverageKind : byte
{
    Empty,
    Partial,
    Opaque,
}

/// <summary>
/// A texture's alpha in blocks of <see cref="Block"/> texels: whether any texel of a block is less than opaque,
/// and whether any shows at all; worked out once a version of the texture.
/// </summary>
internal sealed class TextureAlpha
{
    private const int Block = 8;
    private const byte Under = 1;
    private const byte Shown = 2;
    private static readonly ConditionalWeakTable<Texture2D, TextureAlpha> ByTexture = new();

    private readonly byte[] _blocks;
    private readonly int _columns;
    private readonly int _rows;

    private TextureAlpha(Texture2D texture)
    {
        Version = texture.Version;
        Width = texture.Width;
        Height = texture.Height;
        Bilinear = texture.FilterMode != FilterMode.Point;
        Repeats = texture.WrapMode == TextureWrapMode.Repeat;
        _columns = (Width + Block - 1) / Block;
        _rows = (Height + Block - 1) / Block;
        _blocks = new byte[_columns * _rows];
        var pixels = texture.Pixels;
        for (var y = 0; y < Height; y++)
        {
            var row = pixels.Slice(y * Width, Width);
            var blocks = _blocks.AsSpan((y / Block) * _columns, _columns);
            for (var x = 0; x < Width; x++)
            {
                var a = row[x].a;
                if (a == 255) blocks[x / Block] |= Shown;
                else if (a == 0) blocks[x / Block] |= Under;
                else blocks[x / Block] |= Under | Shown;
            }
        }
    }

    public int Version { get; }
    public int Width { get; }
    public int Height { get; }
    public bool Bilinear { get; }
    public bool Repeats { get; }

    public static TextureAlpha Of(Texture2D texture)
    {
        if (ByTexture.TryGetValue(texture, out var known) && known.Version == texture.Version && known.Width == texture.Width && known.Height == texture.Height &&
            known.Bilinear == (texture.FilterMode != FilterMode.Point) && known.Repeats == (texture.WrapMode == TextureWrapMode.Repeat))
            return known;
        known = new TextureAlpha(texture);
        ByTexture.AddOrUpdate(texture, known);
        return known;
    }

    /// <summary>
    /// Whether any texel sampled between those texture coordinates is less than opaque, and whether any shows: the
    /// texels filtering reaches included, rounded out to whole blocks.
    /// </summary>
    public (bool AnyUnder, bool AnyShown) Query(float uMin, float uMax, float vMin, float vMax)
    {
        if (Width == 0 || Height == 0) return (true, false);
        // A bilinear sample reads the texels half a texel either side of it, a nearest one the texel it falls in;
        // a texel more for a bilinear one and half for a nearest one allow for rounding.
        var reach = Bilinear ? 1.5f : 0.5f;
        var x0 = (int)MathF.Floor(uMin * Width - reach);
        var x1 = (int)MathF.Floor(uMax * Width + reach);
        var y0 = (int)MathF.Floor(vMin * Height - reach);
        var y1 = (int)MathF.Floor(vMax * Height + reach);
        if (Repeats && (x0 < 0 || x1 >= Width || y0 < 0 || y1 >= Height)) (x0, x1, y0, y1) = (0, Width - 1, 0, Height - 1);
        // Clamped sampling repeats the edge texels past the edges.
        x0 = Math.Clamp(x0, 0, Width - 1) / Block;
        x1 = Math.Clamp(x1, 0, Width - 1) / Block;
        y0 = Math.Clamp(y0, 0, Height - 1) / Block;
        y1 = Math.Clamp(y1, 0, Height - 1) / Block;
        byte found = 0;
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
            found |= _blocks[y * _columns + x];
        return ((found & Under) != 0, (found & Shown) != 0);
    }
}
