using System.Numerics;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// A polyline in the x-y plane, drawn as a strip of the given width: points in world space (the default) or
/// in the object's local space; width and colour run from the start values to the end values along its
/// length; <see cref="Loop"/> joins the last point back to the first. Corners are mitred (capped at twice the
/// width, so sharp turns do not spike).
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _points = [];
    private readonly Mesh _mesh = new() { Name = "Line" };
    private bool _useWorldSpace = true;
    private bool _loop;
    private float _startWidth = 0.1f;
    private float _endWidth = 0.1f;
    private Color _startColor = Color.White;
    private Color _endColor = Color.White;

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _points.Count) return;
            if (value < _points.Count) _points.RemoveRange(value, _points.Count - value);
            else while (_points.Count < value) _points.Add(Vector3.Zero);
            GeometryDirty = true;
        }
    }

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPosition(int index, Vector3 position)
    {
        if (_points[index] == position) return;
        _points[index] = position;
        GeometryDirty = true;
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _points.Clear();
        _points.AddRange(positions);
        GeometryDirty = true;
    }

    public bool UseWorldSpace { get => _useWorldSpace; set => Change(ref _useWorldSpace, value); }
    public bool Loop { get => _loop; set => Change(ref _loop, value); }
    public float StartWidth { get => _startWidth; set => Change(ref _startWidth, value); }
    public float EndWidth { get => _endWidth; set => Change(ref _endWidth, value); }
    public Color StartColor { get => _startColor; set => Change(ref _startColor, value); }
    public Color EndColor { get => _endColor; set => Change(ref _endColor, value); }

    public float Width
    {
        set
        {
            StartWidth = value;
            EndWidth = value;
        }
    }

    public Color Color
    {
        set
        {
            StartColor = value;
            EndColor = value;
        }
    }

    /// <summary>The strip, in the space of the points.</summary>
    public Mesh Geometry
    {
        get
        {
            if (GeometryDirty) Rebuild();
            return _mesh;
        }
    }

    private Matrix4x4 PlacementMatrix => _useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    public override Bounds2D Bounds
    {
        get
        {
            var (min, max) = Geometry.Bounds;
            return WorldBounds(min, max, PlacementMatrix);
        }
    }

    protected internal override bool TryGetDrawCommand(out DrawCommand command)
    {
        if (Geometry.IndexCount == 0)
        {
            command = default;
            return false;
        }

        command = MeshCommand(_mesh, PlacementMatrix, MaterialMainTexture());
        return true;
    }

    private void Rebuild()
    {
        GeometryDirty = false;
        _mesh.Clear();
        var count = _points.Count;
        if (count < 2)
        {
            _mesh.MarkChanged();
            return;
        }

        var total = 0f;
        for (var i = 1; i < count; i++) total += Vector3.Distance(_points[i - 1], _points[i]);
        if (_loop) total += Vector3.Distance(_points[^1], _points[0]);

        // A loop repeats its first point at the end, so the strip closes with the start's width and colour blend.
        var stripCount = _loop ? count + 1 : count;
        var along = 0f;
        for (var i = 0; i < stripCount; i++)
        {
            var point = _points[i % count];
            if (i > 0) along += Vector3.Distance(_points[(i - 1) % count], point);
            var t = total > 0 ? along / total : 0f;
            var halfWidth = float.Lerp(_startWidth, _endWidth, t) * 0.5f;
            var offset = JoinNormal(i, count) * halfWidth;
            Color32 color = Color.Lerp(_startColor, _endColor, t);
            _mesh.VertexList.Add(point + new Vector3(offset, 0));
            _mesh.VertexList.Add(point - new Vector3(offset, 0));
            _mesh.ColorList.Add(color);
            _mesh.ColorList.Add(color);
            _mesh.UvList.Add(new Vector2(t, 1));
            _mesh.UvList.Add(new Vector2(t, 0));
            if (i == 0) continue;
            var a = (i - 1) * 2;
            _mesh.TriangleList.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }

        _mesh.MarkChanged();
    }

    /// <summary>The left normal at a strip point, stretched so both neighbouring edges keep their width.</summary>
    private Vector2 JoinNormal(int stripIndex, int count)
    {
        var i = stripIndex % count;
        var hasPrevious = _loop || stripIndex > 0;
        var hasNext = _loop || stripIndex < count - 1;
        var here = Flat(_points[i]);
        var incoming = hasPrevious ? Direction(Flat(_points[(i - 1 + count) % count]), here) : Vector2.Zero;
        var outgoing = hasNext ? Direction(here, Flat(_points[(i + 1) % count])) : Vector2.Zero;
        if (incoming == Vector2.Zero) return Left(outgoing);
        if (outgoing == Vector2.Zero) return Left(incoming);

        var miter = Left(incoming) + Left(outgoing);
        if (miter.LengthSquared() < 1e-8f) return Left(outgoing);
        miter = Vector2.Normalize(miter);
        var cos = Vector2.Dot(miter, Left(outgoing));
        return miter / MathF.Max(cos, 0.5f);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        return d.LengthSquared() < 1e-12f ? Vector2.Zero : Vector2.Normalize(d);
    }

    private static Vector2 Left(Vector2 d) => new(-d.Y, d.X);
}
