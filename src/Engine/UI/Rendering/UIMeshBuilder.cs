using System.Numerics;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.UI.Rendering;

/// <summary>
/// Collects the UI's geometry for one frame, in screen pixels (bottom-left origin, y up), into batches: runs of
/// consecutive shapes that share a layer, a texture and a material, each of which becomes one draw command.
/// Every shape is clipped on the CPU to the current rectangle of <see cref="Clip"/> (texture coordinates follow
/// the cut), so clipping nests and needs nothing of the device.
/// </summary>
internal sealed class UIMeshBuilder
{
    private readonly List<Batch> _batches = [];
    private int _used;
    private Batch? _open;
    private Renderer? _renderer;
    private Vector2[] _pointsA = new Vector2[64];
    private Vector2[] _pointsB = new Vector2[64];
    private Vector2[] _uvsA = new Vector2[64];
    private Vector2[] _uvsB = new Vector2[64];

    public ClipStack Clip { get; } = new();

    public int BatchCount => _used;

    public IEnumerable<Batch> Batches => _batches.Take(_used);

    /// <summary>Set when a shape used glyphs of an atlas that has since changed; the frame must be built again.</summary>
    public bool Stale { get; set; }

    public void Begin()
    {
        _used = 0;
        _open = null;
        Stale = false;
        Clip.Reset();
    }

    /// <summary>Shapes from now on belong to this layer's renderer (the draw commands' owner).</summary>
    public void SetRenderer(Renderer renderer)
    {
        _renderer = renderer;
        _open = null;
    }

    /// <summary>How many times a batch's mesh was written; a batch whose shapes are those of its last frame keeps its mesh.</summary>
    public long MeshBuilds { get; private set; }

    /// <summary>Turns the batches into meshes; call once the frame's shapes are in.</summary>
    public void Finish()
    {
        for (var i = 0; i < _used; i++)
            if (_batches[i].Flush()) MeshBuilds++;
    }

    public void Rect(Rect r, Color32 color, TextureRef texture = default, Material? material = null) =>
        Quad(new Vector2(r.xMin, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax), new Vector2(r.xMax, r.yMin),
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), color, texture, material);

    /// <summary>A quad with its corners (and their texture coordinates) in order around it.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD, Color32 color, TextureRef texture = default, Material? material = null)
    {
        Span<Vector2> points = [a, b, c, d];
        Span<Vector2> uvs = [uvA, uvB, uvC, uvD];
        Polygon(points, uvs, color, texture, material);
    }

    /// <summary>A convex polygon, its points in order around it; <paramref name="uvs"/> empty for an untextured one.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color32 color, TextureRef texture = default, Material? material = null)
    {
        if (color.a == 0 || points.Length < 3 || Clip.IsEmpty || _renderer is null) return;
        var hasUvs = uvs.Length == points.Length;
        if (Clip.Current is { } clip && !Inside(points, clip))
        {
            var count = ClipPolygon(points, hasUvs ? uvs : default, clip, out var clippedPoints, out var clippedUvs);
            if (count < 3) return;
            points = clippedPoints[..count];
            uvs = hasUvs ? clippedUvs[..count] : default;
        }

        var batch = Open(texture, material ?? Material.DefaultSprite);
        var start = batch.Vertices.Count;
        for (var i = 0; i < points.Length; i++)
        {
            batch.Vertices.Add(new Vector3(points[i], 0f));
            batch.Uvs.Add(hasUvs ? uvs[i] : Vector2.Zero);
            batch.Colors.Add(color);
        }

        for (var i = 1; i < points.Length - 1; i++)
        {
            batch.Triangles.Add(start);
            batch.Triangles.Add(start + i);
            batch.Triangles.Add(start + i + 1);
        }
    }

    /// <summary>
    /// A rim <paramref name="width"/> pixels wide just outside a convex outline (points in order around it, in
    /// screen pixels), fading from the colour to clear, so that the shape's curved edges show smooth without
    /// multisampling. A piece of the rim that the current clip would cut is left out: the clip's edge is the
    /// shape's edge there.
    /// </summary>
    public void Fringe(ReadOnlySpan<Vector2> points, Color32 color, float width = 1f)
    {
        var count = points.Length;
        if (color.a == 0 || count < 3 || width <= 0 || Clip.IsEmpty || _renderer is null) return;
        var area = 0f;
        for (var i = 0; i < count; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % count];
            area += p.X * q.Y - q.X * p.Y;
        }

        if (MathF.Abs(area) < 1e-3f) return;
        // Outward is to the right of each edge for points going round anticlockwise (y up), to the left otherwise.
        var side = area > 0 ? 1f : -1f;
        Span<Vector2> outward = count <= 256 ? stackalloc Vector2[count] : new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var before = EdgeNormal(points[(i + count - 1) % count], points[i], side);
            var after = EdgeNormal(points[i], points[(i + 1) % count], side);
            var mid = before + after;
            var length = mid.Length();
            // The corner's offset keeps both edges' rims the same width (a mitre, capped for sharp corners).
            outward[i] = length < 1e-4f ? after * width : mid / length * (width / MathF.Max(0.5f, Vector2.Dot(mid / length, after)));
        }

        var clear = new Color32(color.r, color.g, color.b, 0);
        var clip = Clip.Current;
        Batch? batch = null;
        for (var i = 0; i < count; i++)
        {
            var next = (i + 1) % count;
            if (points[i] == points[next]) continue;
            Span<Vector2> quad = [points[i], points[next], points[next] + outward[next], points[i] + outward[i]];
            if (clip is { } c && !Inside(quad, c)) continue;
            batch ??= Open(default, Material.DefaultSprite);
            var start = batch.Vertices.Count;
            for (var k = 0; k < 4; k++)
            {
                batch.Vertices.Add(new Vector3(quad[k], 0f));
                batch.Uvs.Add(Vector2.Zero);
                batch.Colors.Add(k < 2 ? color : clear);
            }

            batch.Triangles.Add(start);
            batch.Triangles.Add(start + 1);
            batch.Triangles.Add(start + 2);
            batch.Triangles.Add(start);
            batch.Triangles.Add(start + 2);
            batch.Triangles.Add(start + 3);
        }
    }

    private static Vector2 EdgeNormal(Vector2 from, Vector2 to, float side)
    {
        var along = to - from;
        var length = along.Length();
        if (length < 1e-5f) return Vector2.Zero;
        return new Vector2(along.Y, -along.X) / length * side;
    }

    private Batch Open(TextureRef texture, Material material)
    {
        if (_open is { } open && open.Texture == texture && ReferenceEquals(open.Material, material)) return open;
        if (_used == _batches.Count) _batches.Add(new Batch());
        var batch = _batches[_used++];
        batch.Reset(_renderer!, texture, material);
        _open = batch;
        return batch;
    }

    private static bool Inside(ReadOnlySpan<Vector2> points, Rect clip)
    {
        foreach (var p in points)
            if (p.X < clip.xMin || p.X > clip.xMax || p.Y < clip.yMin || p.Y > clip.yMax) return false;
        return true;
    }

    /// <summary>Cuts a polygon by the four sides of the rectangle in turn (Sutherland–Hodgman), carrying texture coordinates along.</summary>
    private int ClipPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Rect clip, out Span<Vector2> resultPoints, out Span<Vector2> resultUvs)
    {
        var capacity = points.Length * 2 + 8;
        if (_pointsA.Length < capacity)
        {
            _pointsA = new Vector2[capacity];
            _pointsB = new Vector2[capacity];
            _uvsA = new Vector2[capacity];
            _uvsB = new Vector2[capacity];
        }

        var hasUvs = !uvs.IsEmpty;
        points.CopyTo(_pointsA);
        if (hasUvs) uvs.CopyTo(_uvsA);
        var count = points.Length;
        var (inPoints, inUvs, outPoints, outUvs) = (_pointsA, _uvsA, _pointsB, _uvsB);
        for (var side = 0; side < 4 && count >= 3; side++)
        {
            var written = 0;
            for (var i = 0; i < count; i++)
            {
                var current = inPoints[i];
                var next = inPoints[(i + 1) % count];
                var currentIn = InsideSide(current, side, clip);
                var nextIn = InsideSide(next, side, clip);
                if (currentIn)
                {
                    outPoints[written] = current;
                    if (hasUvs) outUvs[written] = inUvs[i];
                    written++;
                }

                if (currentIn != nextIn)
                {
                    var t = Crossing(current, next, side, clip);
                    outPoints[written] = Vector2.Lerp(current, next, t);
                    if (hasUvs) outUvs[written] = Vector2.Lerp(inUvs[i], inUvs[(i + 1) % count], t);
                    written++;
                }
            }

            count = written;
            (inPoints, inUvs, outPoints, outUvs) = (outPoints, outUvs, inPoints, inUvs);
        }

        resultPoints = inPoints;
        resultUvs = inUvs;
        return count;
    }

    private static bool InsideSide(Vector2 p, int side, Rect clip) => side switch
    {
        0 => p.X >= clip.xMin,
        1 => p.X <= clip.xMax,
        2 => p.Y >= clip.yMin,
        _ => p.Y <= clip.yMax,
    };

    private static float Crossing(Vector2 a, Vector2 b, int side, Rect clip)
    {
        var (from, to, edge) = side switch
        {
            0 => (a.X, b.X, clip.xMin),
            1 => (a.X, b.X, clip.xMax),
            2 => (a.Y, b.Y, clip.yMin),
            _ => (a.Y, b.Y, clip.yMax),
        };
        return Math.Clamp((edge - from) / (to - from), 0f, 1f);
    }

    /// <summary>The shapes of one draw command.</summary>
    internal sealed class Batch
    {
        public readonly List<Vector3> Vertices = [];
        public readonly List<Color32> Colors = [];
        public readonly List<Vector2> Uvs = [];
        public readonly List<int> Triangles = [];
        public readonly Mesh Mesh = new() { Name = "UI" };

        public Renderer Renderer { get; private set; } = null!;
        public TextureRef Texture { get; private set; }
        public Material Material { get; private set; } = Material.DefaultSprite;

        public DrawCommand Command => new(Renderer, DrawKind.Mesh, Matrix4x4.Identity, Material, null, Texture, Mesh, null);

        public void Reset(Renderer renderer, TextureRef texture, Material material)
        {
            Renderer = renderer;
            Texture = texture;
            Material = material;
            Vertices.Clear();
            Colors.Clear();
            Uvs.Clear();
            Triangles.Clear();
        }

        /// <summary>Writes the shapes into the mesh unless it holds them already; true when it was written.</summary>
        public bool Flush()
        {
            if (Mesh.VertexCount == Vertices.Count && Mesh.Triangles.SequenceEqual(AsSpan(Triangles)) && Mesh.Vertices.SequenceEqual(AsSpan(Vertices)) &&
                Mesh.Colors.SequenceEqual(AsSpan(Colors)) && Mesh.Uvs.SequenceEqual(AsSpan(Uvs)))
                return false;

            Mesh.Clear();
            Mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Vertices));
            Mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Colors));
            Mesh.SetUvs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Uvs));
            Mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Triangles));
            return true;
        }

        private static ReadOnlySpan<T> AsSpan<T>(List<T> list) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
    }
}
