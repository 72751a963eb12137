using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Content;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.UI.Rendering;

/// <summary>
/// Collects the UI's geometry for one frame, in screen pixels (bottom-left origin, y up), into batches: runs of
/// consecutive shapes that share a layer, a texture and a material, each of which becomes one draw command.
/// Every shape is clipped on the CPU to the current rectangle of <see cref="Clip"/> (texture coordinates follow
/// the cut), so clipping nests and needs nothing of the device.
/// <para>
/// Shapes belong to elements: each element keeps its own geometry from frame to frame. An element drawn with a
/// key (<see cref="Reuse{TKey}"/>) whose key is that of its last frame is not tessellated again; its kept
/// geometry goes into the frame as it is. A batch's mesh is the concatenation of its elements' geometry and is
/// written only when one of them changed, joined or left, so a change to one element leaves its neighbours'
/// geometry alone and other batches' meshes untouched.
/// </para>
/// </summary>
internal sealed class UIMeshBuilder
{
    private readonly List<Batch> _batches = [];
    private readonly ConditionalWeakTable<object, ElementMesh> _elements = new();
    private readonly HashSet<GlyphAtlas> _atlasesThisFrame = [];
    private readonly List<GlyphAtlas> _recordingAtlases = [];
    private readonly List<(IInlineSprites Source, string Name, Sprite? Found)> _recordingSprites = [];
    private int _used;
    private Batch? _open;
    private Renderer? _renderer;
    private ElementMesh? _recording;
    private object? _recordingKey;
    private Geometry _scratch = new();
    private Vector2[] _pointsA = new Vector2[64];
    private Vector2[] _pointsB = new Vector2[64];
    private Vector2[] _uvsA = new Vector2[64];
    private Vector2[] _uvsB = new Vector2[64];
    private List<Drawn> _drawn = [];
    private List<Drawn> _lastDrawn = [];
    private readonly Dictionary<(ElementMesh, int), int> _lastIndex = [];
    private bool[] _matched = [];

    public ClipStack Clip { get; } = new();

    public int BatchCount => _used;

    /// <summary>The frame's batches, the first <see cref="BatchCount"/> of them, in drawing order.</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>Set when a shape used glyphs of an atlas that has since changed; the frame must be built again.</summary>
    public bool Stale { get; set; }

    /// <summary>How many times a batch's mesh was written; a batch whose elements are those of its last frame keeps its mesh.</summary>
    public long MeshBuilds { get; private set; }

    /// <summary>How many times an element's shapes were tessellated; an element reused by its key costs none.</summary>
    public long ElementBuilds { get; private set; }

    public void Begin()
    {
        _used = 0;
        _open = null;
        Stale = false;
        Clip.Reset();
        _atlasesThisFrame.Clear();
        _drawn.Clear();
        Abandon();
    }

    /// <summary>Shapes from now on belong to this layer's renderer (the draw commands' owner).</summary>
    public void SetRenderer(Renderer renderer)
    {
        Abandon();
        _renderer = renderer;
        _open = null;
    }

    /// <summary>
    /// Puts the owner's kept geometry into the frame and answers true when it was built under an equal key and the
    /// glyph atlases and inline sprites it used are unchanged; otherwise starts recording the owner's shapes (to be closed by
    /// <see cref="EndElement"/>) and answers false. The key holds everything the shapes depend on.
    /// </summary>
    public bool Reuse<TKey>(object owner, in TKey key) where TKey : struct, IEquatable<TKey>
    {
        var element = _elements.GetValue(owner, static _ => new ElementMesh());
        if (element.Key is TKey kept && kept.Equals(key) && element.AtlasesUnchanged() && element.SpritesUnchanged())
        {
            Abandon();
            foreach (var (atlas, _) in element.Atlases) _atlasesThisFrame.Add(atlas);
            Emit(element);
            return true;
        }

        Record(element, key);
        return false;
    }

    /// <summary>Records the owner's shapes afresh, to be closed by <see cref="EndElement"/>; its batch keeps its mesh if they come out the same.</summary>
    public void BeginElement(object owner) => Record(_elements.GetValue(owner, static _ => new ElementMesh()), null);

    /// <summary>Closes the element being recorded and puts its shapes into the frame.</summary>
    public void EndElement()
    {
        if (_recording is not { } element) return;
        _recording = null;
        ElementBuilds++;
        element.Atlases.Clear();
        foreach (var atlas in _recordingAtlases) element.Atlases.Add((atlas, atlas.Version));
        element.Sprites.Clear();
        element.Sprites.AddRange(_recordingSprites);
        if (!element.Current.SameAs(_scratch))
        {
            (element.Current, _scratch) = (_scratch, element.Current);
            element.Current.MeasureRuns();
            element.Version++;
        }

        element.Key = _recordingKey;
        _recordingKey = null;
        Emit(element);
    }

    /// <summary>The text being recorded draws glyphs of this atlas: the element is built again once the atlas changes.</summary>
    public void UseAtlas(GlyphAtlas atlas)
    {
        _atlasesThisFrame.Add(atlas);
        if (_recording is not null && (_recordingAtlases.Count == 0 || !ReferenceEquals(_recordingAtlases[^1], atlas)) && !_recordingAtlases.Contains(atlas))
            _recordingAtlases.Add(atlas);
    }

    /// <summary>The text being recorded drew what this lookup found for a sprite tag: the element is built again once it finds another.</summary>
    public void UseSprite(IInlineSprites source, string name, Sprite? found)
    {
        if (_recording is not null) _recordingSprites.Add((source, name, found));
    }

    /// <summary>True when a shape of this frame drew glyphs of the atlas.</summary>
    public bool UsedThisFrame(GlyphAtlas atlas) => _atlasesThisFrame.Contains(atlas);

    /// <summary>Turns the batches into meshes; call once the frame's shapes are in.</summary>
    public void Finish()
    {
        Abandon();
        for (var i = 0; i < _used; i++)
            if (_batches[i].Flush()) MeshBuilds++;
    }

    private void RequireElement()
    {
        if (_recording is null) throw new InvalidOperationException("A UI shape was drawn outside an element: open one with Reuse or BeginElement first.");
    }

    private void Record(ElementMesh element, object? key)
    {
        Abandon();
        _recording = element;
        _recordingKey = key;
        _scratch.Clear();
        _recordingAtlases.Clear();
        _recordingSprites.Clear();
    }

    /// <summary>Drops a recording left open (its drawing threw); the element keeps what it had and is built again next time.</summary>
    private void Abandon()
    {
        if (_recording is null) return;
        _recording.Key = null;
        _recording = null;
        _recordingKey = null;
        _scratch.Clear();
    }

    private void Emit(ElementMesh element)
    {
        if (_renderer is null) return;
        var runs = element.Current.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var batch = Open(run.Texture, run.Material);
            batch.Pieces.Add(new Piece(element, i, element.Version));
            var bounds = element.Current.RunBounds[i];
            batch.Bounds = batch.Pieces.Count == 1 ? bounds : ScreenDamage.Union(batch.Bounds, bounds);
            _drawn.Add(new Drawn(element, i, element.Version, run.Texture.Target, ContentVersion(run.Texture), run.Material, MaterialVersion(run.Material), bounds,
                element.Current.RunMaps[i]));
        }
    }

    /// <summary>
    /// Adds to <paramref name="damage"/> where this frame's shapes differ from the last frame's: the places of the
    /// shapes that changed, came or went, or whose texture's pixels changed, before and after. Shapes drawn in both
    /// frames in the same order over one another leave their pixels as they were.
    /// </summary>
    public void AddDamage(ScreenDamage damage)
    {
        _lastIndex.Clear();
        for (var i = 0; i < _lastDrawn.Count; i++) _lastIndex[(_lastDrawn[i].Element, _lastDrawn[i].Run)] = i;
        if (_matched.Length < _lastDrawn.Count) _matched = new bool[Math.Max(_lastDrawn.Count, 2 * _matched.Length)];
        var matched = _matched;
        Array.Clear(matched, 0, _lastDrawn.Count);
        var last = -1;
        foreach (var drawn in _drawn)
        {
            // Kept only in order: a shape that moved under or over another changes the pixels where they meet.
            if (_lastIndex.TryGetValue((drawn.Element, drawn.Run), out var then) && then > last &&
                (drawn.SameAs(_lastDrawn[then]) || AddPictureChange(drawn, _lastDrawn[then], damage)))
            {
                matched[then] = true;
                last = then;
            }
            else damage.Add(drawn.Bounds);
        }

        for (var i = 0; i < _lastDrawn.Count; i++)
            if (!matched[i]) damage.Add(_lastDrawn[i].Bounds);
        (_lastDrawn, _drawn) = (_drawn, _lastDrawn);
        _drawn.Clear();
    }

    // A shape that shows a picture whose pixels changed in known parts, once since the last frame and nothing else about
    // it: where those parts show on the screen.
    private static bool AddPictureChange(in Drawn drawn, in Drawn before, ScreenDamage damage)
    {
        if (drawn.Texture is not RenderTexture picture || drawn.Map is not { } map || picture.LastChange is not { IsAll: false } change) return false;
        if (drawn.Version != before.Version || !ReferenceEquals(drawn.Texture, before.Texture) || !ReferenceEquals(drawn.Material, before.Material) ||
            drawn.MaterialVersion != before.MaterialVersion || drawn.TextureVersion != before.TextureVersion + 1 || drawn.TextureVersion != picture.PixelsVersion)
            return false;
        foreach (var part in change.Parts) damage.Add(map.OnScreen(part, picture.Width, picture.Height, drawn.Bounds));
        return true;
    }

    // A render texture's pixels are those of its latest pass that changed them; a CPU texture's, those of its version.
    private static long ContentVersion(TextureRef texture) => texture.Texture2D?.Version ?? texture.RenderTexture?.PixelsVersion ?? 0;

    private static long MaterialVersion(Material material)
    {
        if (ReferenceEquals(material, Material.DefaultSprite)) return 0;
        long version = material.Version;
        foreach (var value in material.Values) version += ContentVersion(value.Texture);
        return version;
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
        RequireElement();
        var hasUvs = uvs.Length == points.Length;
        if (Clip.Current is { } clip && !Inside(points, clip))
        {
            var count = ClipPolygon(points, hasUvs ? uvs : default, clip, out var clippedPoints, out var clippedUvs);
            if (count < 3) return;
            points = clippedPoints[..count];
            uvs = hasUvs ? clippedUvs[..count] : default;
        }

        var geometry = Into(texture, material ?? Material.DefaultSprite);
        var start = geometry.Vertices.Count;
        for (var i = 0; i < points.Length; i++)
        {
            geometry.Vertices.Add(new Vector3(points[i], 0f));
            geometry.Uvs.Add(hasUvs ? uvs[i] : Vector2.Zero);
            geometry.Colors.Add(color);
        }

        for (var i = 1; i < points.Length - 1; i++)
        {
            geometry.Triangles.Add(start);
            geometry.Triangles.Add(start + i);
            geometry.Triangles.Add(start + i + 1);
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
        RequireElement();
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
        Geometry? geometry = null;
        for (var i = 0; i < count; i++)
        {
            var next = (i + 1) % count;
            if (points[i] == points[next]) continue;
            Span<Vector2> quad = [points[i], points[next], points[next] + outward[next], points[i] + outward[i]];
            if (clip is { } c && !Inside(quad, c)) continue;
            geometry ??= Into(default, Material.DefaultSprite);
            var start = geometry.Vertices.Count;
            for (var k = 0; k < 4; k++)
            {
                geometry.Vertices.Add(new Vector3(quad[k], 0f));
                geometry.Uvs.Add(Vector2.Zero);
                geometry.Colors.Add(k < 2 ? color : clear);
            }

            geometry.Triangles.Add(start);
            geometry.Triangles.Add(start + 1);
            geometry.Triangles.Add(start + 2);
            geometry.Triangles.Add(start);
            geometry.Triangles.Add(start + 2);
            geometry.Triangles.Add(start + 3);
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

    /// <summary>The recorded element's geometry, its last run extended when it has this texture and material, a new run otherwise.</summary>
    private Geometry Into(TextureRef texture, Material material)
    {
        var geometry = _scratch;
        var runs = geometry.Runs;
        if (runs.Count > 0 && runs[^1].Texture == texture && ReferenceEquals(runs[^1].Material, material)) return geometry;
        runs.Add(new Run(texture, material, geometry.Vertices.Count, geometry.Triangles.Count));
        return geometry;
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

    /// <summary>A stretch of an element's geometry with one texture and material: its vertices and indices from these up to the next run's.</summary>
    internal readonly record struct Run(TextureRef Texture, Material Material, int FirstVertex, int FirstIndex);

    /// <summary>One element's shapes in screen pixels; indices count from the element's first vertex.</summary>
    internal sealed class Geometry
    {
        public readonly List<Vector3> Vertices = [];
        public readonly List<Color32> Colors = [];
        public readonly List<Vector2> Uvs = [];
        public readonly List<int> Triangles = [];
        public readonly List<Run> Runs = [];

        /// <summary>Each run's screen rectangle, in whole pixels with one to spare round it (a rim's fading edge, rounding).</summary>
        public readonly List<RectInt> RunBounds = [];

        /// <summary>Each run's mapping from its texture to the screen, where the run is one upright quad.</summary>
        public readonly List<UvMap?> RunMaps = [];

        public void MeasureRuns()
        {
            RunBounds.Clear();
            RunMaps.Clear();
            for (var run = 0; run < Runs.Count; run++)
            {
                var (first, count, _, _) = Range(run);
                RunMaps.Add(count == 4 ? UvMap.Of(AsSpan(Vertices).Slice(first, 4), AsSpan(Uvs).Slice(first, 4)) : null);
                if (count == 0)
                {
                    RunBounds.Add(default);
                    continue;
                }

                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var v in AsSpan(Vertices).Slice(first, count))
                {
                    min = Vector2.Min(min, new Vector2(v.X, v.Y));
                    max = Vector2.Max(max, new Vector2(v.X, v.Y));
                }

                int x0 = (int)MathF.Floor(min.X) - 1, y0 = (int)MathF.Floor(min.Y) - 1, x1 = (int)MathF.Ceiling(max.X) + 1, y1 = (int)MathF.Ceiling(max.Y) + 1;
                RunBounds.Add(new RectInt(x0, y0, x1 - x0, y1 - y0));
            }
        }

        public (int First, int Count, int FirstIndex, int IndexCount) Range(int run)
        {
            var r = Runs[run];
            var next = run + 1 < Runs.Count ? Runs[run + 1] : new Run(default, r.Material, Vertices.Count, Triangles.Count);
            return (r.FirstVertex, next.FirstVertex - r.FirstVertex, r.FirstIndex, next.FirstIndex - r.FirstIndex);
        }

        public void Clear()
        {
            Vertices.Clear();
            Colors.Clear();
            Uvs.Clear();
            Triangles.Clear();
            Runs.Clear();
            RunBounds.Clear();
            RunMaps.Clear();
        }

        public bool SameAs(Geometry other) =>
            Vertices.Count == other.Vertices.Count && Triangles.Count == other.Triangles.Count && Runs.Count == other.Runs.Count &&
            AsSpan(Runs).SequenceEqual(AsSpan(other.Runs)) && AsSpan(Triangles).SequenceEqual(AsSpan(other.Triangles)) &&
            AsSpan(Vertices).SequenceEqual(AsSpan(other.Vertices)) && AsSpan(Colors).SequenceEqual(AsSpan(other.Colors)) &&
            AsSpan(Uvs).SequenceEqual(AsSpan(other.Uvs));
    }

    /// <summary>What one element drew last: its geometry, the key it was built under, the glyph atlases (with their versions) and the inline sprites it used.</summary>
    internal sealed class ElementMesh
    {
        public Geometry Current = new();
        public object? Key;
        public int Version;
        public readonly List<(GlyphAtlas Atlas, int Version)> Atlases = [];
        public readonly List<(IInlineSprites Source, string Name, Sprite? Found)> Sprites = [];

        public bool SpritesUnchanged()
        {
            foreach (var (source, name, found) in Sprites)
                if (!ReferenceEquals(source.GetSprite(name), found)) return false;
            return true;
        }

        public bool AtlasesUnchanged()
        {
            foreach (var (atlas, version) in Atlases)
                if (atlas.Version != version) return false;
            return true;
        }
    }

    /// <summary>
    /// An upright quad's texture-to-screen mapping: screen x runs from <see cref="X0"/> at u <see cref="U0"/> to
    /// <see cref="X1"/> at <see cref="U1"/>, and y likewise with v.
    /// </summary>
    internal readonly record struct UvMap(float X0, float X1, float U0, float U1, float Y0, float Y1, float V0, float V1)
    {
        public static UvMap? Of(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector2> uvs)
        {
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var c in corners)
            {
                (x0, x1) = (Math.Min(x0, c.X), Math.Max(x1, c.X));
                (y0, y1) = (Math.Min(y0, c.Y), Math.Max(y1, c.Y));
            }

            if (!(x1 - x0 > 0.5f) || !(y1 - y0 > 0.5f)) return null;
            float? u0 = null, u1 = null, v0 = null, v1 = null;
            for (var i = 0; i < corners.Length; i++)
            {
                var atLeft = MathF.Abs(corners[i].X - x0) < 0.01f;
                var atBottom = MathF.Abs(corners[i].Y - y0) < 0.01f;
                if (!atLeft && MathF.Abs(corners[i].X - x1) >= 0.01f || !atBottom && MathF.Abs(corners[i].Y - y1) >= 0.01f) return null;
                if (!Agrees(ref atLeft ? ref u0 : ref u1, uvs[i].X) || !Agrees(ref atBottom ? ref v0 : ref v1, uvs[i].Y)) return null;
            }

            return u0 is { } a && u1 is { } b && v0 is { } c0 && v1 is { } d && a != b && c0 != d ? new UvMap(x0, x1, a, b, y0, y1, c0, d) : null;
        }

        private static bool Agrees(ref float? known, float value)
        {
            if (known is { } k) return MathF.Abs(k - value) < 1e-5f;
            known = value;
            return true;
        }

        /// <summary>
        /// The screen pixels that show a part of a texture of this size (pixels from the bottom-left), within
        /// <paramref name="bounds"/>: a texel more round it for the filtering, and a pixel for the rounding.
        /// </summary>
        public RectInt OnScreen(RectInt part, int width, int height, RectInt bounds)
        {
            float xa = X(part.X - 1f, width), xb = X(part.XMax + 1f, width), ya = Y(part.Y - 1f, height), yb = Y(part.YMax + 1f, height);
            int left = (int)MathF.Floor(Math.Min(xa, xb)) - 1, right = (int)MathF.Ceiling(Math.Max(xa, xb)) + 1;
            int bottom = (int)MathF.Floor(Math.Min(ya, yb)) - 1, top = (int)MathF.Ceiling(Math.Max(ya, yb)) + 1;
            left = Math.Max(left, bounds.X);
            bottom = Math.Max(bottom, bounds.Y);
            right = Math.Min(right, bounds.XMax);
            top = Math.Min(top, bounds.YMax);
            return right > left && top > bottom ? new RectInt(left, bottom, right - left, top - bottom) : default;
        }

        private float X(float texel, int width) => X0 + (texel / width - U0) / (U1 - U0) * (X1 - X0);
        private float Y(float texel, int height) => Y0 + (texel / height - V0) / (V1 - V0) * (Y1 - Y0);
    }

    /// <summary>One run of an element's geometry as a frame drew it, with what its pixels depend on and where they went.</summary>
    internal readonly record struct Drawn(ElementMesh Element, int Run, int Version, object? Texture, long TextureVersion, Material Material, long MaterialVersion, RectInt Bounds,
        UvMap? Map)
    {
        public bool SameAs(in Drawn other) =>
            Version == other.Version && ReferenceEquals(Texture, other.Texture) && TextureVersion == other.TextureVersion &&
            ReferenceEquals(Material, other.Material) && MaterialVersion == other.MaterialVersion;
    }

    /// <summary>One run of an element's geometry in a batch, as it was when put there.</summary>
    internal readonly record struct Piece(ElementMesh Element, int Run, int Version);

    /// <summary>The shapes of one draw command: runs of elements' geometry, in drawing order.</summary>
    internal sealed class Batch
    {
        public readonly List<Piece> Pieces = [];
        private readonly List<Piece> _written = [];
        public readonly Mesh Mesh = new() { Name = "UI" };

        public Renderer Renderer { get; private set; } = null!;
        public TextureRef Texture { get; private set; }
        public Material Material { get; private set; } = Material.DefaultSprite;

        /// <summary>The screen rectangle holding the batch's shapes.</summary>
        public RectInt Bounds { get; set; }

        public DrawCommand Command => new(Renderer, DrawKind.Mesh, Matrix4x4.Identity, Material, null, Texture, Mesh, null);

        public void Reset(Renderer renderer, TextureRef texture, Material material)
        {
            Renderer = renderer;
            Texture = texture;
            Material = material;
            Pieces.Clear();
        }

        /// <summary>Writes the pieces into the mesh unless it holds them already; true when it was written.</summary>
        public bool Flush()
        {
            if (AsSpan(Pieces).SequenceEqual(AsSpan(_written))) return false;
            var vertices = Mesh.VertexList;
            var colors = Mesh.ColorList;
            var uvs = Mesh.UvList;
            var triangles = Mesh.TriangleList;
            vertices.Clear();
            colors.Clear();
            uvs.Clear();
            triangles.Clear();
            foreach (var piece in Pieces)
            {
                var geometry = piece.Element.Current;
                var (first, count, firstIndex, indexCount) = geometry.Range(piece.Run);
                var offset = vertices.Count - first;
                vertices.AddRange(AsSpan(geometry.Vertices).Slice(first, count));
                colors.AddRange(AsSpan(geometry.Colors).Slice(first, count));
                uvs.AddRange(AsSpan(geometry.Uvs).Slice(first, count));
                foreach (var index in AsSpan(geometry.Triangles).Slice(firstIndex, indexCount)) triangles.Add(index + offset);
            }

            Mesh.MarkChanged();
            _written.Clear();
            _written.AddRange(Pieces);
            return true;
        }
    }

    private static ReadOnlySpan<T> AsSpan<T>(List<T> list) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
}
