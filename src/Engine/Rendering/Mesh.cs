using System.Numerics;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// Triangles in local space: positions, and per vertex an optional colour (white when absent) and texture
/// coordinate (v up). Renderers build their own (a sprite's quad, a line's strip); procedural meshes are
/// filled by code. Writers bump <see cref="Version"/>.
/// </summary>
public sealed class Mesh
{
    internal readonly List<Vector3> VertexList = [];
    internal readonly List<Color32> ColorList = [];
    internal readonly List<Vector2> UvList = [];
    internal readonly List<int> TriangleList = [];
    private Vector3 _min;
    private Vector3 _max;
    private bool _boundsDirty = true;
    private int _quadCheckVersion = -1;
    private bool _isQuadList;

    public string Name { get; set; } = "";
    public int Version { get; private set; }

    public int VertexCount => VertexList.Count;
    public int IndexCount => TriangleList.Count;

    /// <summary>
    /// True when the triangles are quads of four consecutive vertices, corners in order around each quad
    /// (triangles a, a+1, a+2 and a, a+2, a+3), as sprites and quads are built; devices then draw them as quads.
    /// </summary>
    public bool IsQuadList
    {
        get
        {
            if (_quadCheckVersion == Version) return _isQuadList;
            _quadCheckVersion = Version;
            _isQuadList = VertexList.Count > 0 && VertexList.Count % 4 == 0 && TriangleList.Count == VertexList.Count / 4 * 6;
            for (var q = 0; _isQuadList && q < VertexList.Count / 4; q++)
            {
                int a = q * 4, t = q * 6;
                _isQuadList = TriangleList[t] == a && TriangleList[t + 1] == a + 1 && TriangleList[t + 2] == a + 2 &&
                              TriangleList[t + 3] == a && TriangleList[t + 4] == a + 2 && TriangleList[t + 5] == a + 3;
            }

            return _isQuadList;
        }
    }

    public ReadOnlySpan<Vector3> Vertices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(VertexList);
    public ReadOnlySpan<Color32> Colors => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ColorList);
    public ReadOnlySpan<Vector2> Uvs => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(UvList);
    public ReadOnlySpan<int> Triangles => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(TriangleList);

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        VertexList.Clear();
        VertexList.AddRange(vertices);
        MarkChanged();
    }

    /// <summary>One colour per vertex, or none for all white.</summary>
    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        ColorList.Clear();
        ColorList.AddRange(colors);
        MarkChanged();
    }

    public void SetUvs(ReadOnlySpan<Vector2> uvs)
    {
        UvList.Clear();
        UvList.AddRange(uvs);
        MarkChanged();
    }

    /// <summary>Three vertex indices per triangle.</summary>
    /// <exception cref="ArgumentException">The count is not a multiple of three, or an index has no vertex.</exception>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"Triangles need three indices each; {indices.Length} given.", nameof(indices));
        foreach (var index in indices)
            if ((uint)index >= (uint)VertexList.Count)
                throw new ArgumentException($"Index {index} has no vertex (the mesh has {VertexList.Count}); set the vertices first.", nameof(indices));
        TriangleList.Clear();
        TriangleList.AddRange(indices);
        MarkChanged();
    }

    public void Clear()
    {
        VertexList.Clear();
        ColorList.Clear();
        UvList.Clear();
        TriangleList.Clear();
        MarkChanged();
    }

    /// <summary>The smallest box around the vertices, local space; zero for an empty mesh.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_boundsDirty) RecalculateBounds();
            return (_min, _max);
        }
    }

    public void RecalculateBounds()
    {
        _boundsDirty = false;
        if (VertexList.Count == 0)
        {
            _min = _max = Vector3.Zero;
            return;
        }

        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        foreach (var v in VertexList)
        {
            _min = Vector3.Min(_min, v);
            _max = Vector3.Max(_max, v);
        }
    }

    /// <summary>Marks the mesh changed after its lists were written directly.</summary>
    internal void MarkChanged()
    {
        _boundsDirty = true;
        Version++;
    }

    /// <summary>Appends a quad from its bottom-left and top-right corners (z = 0) and its uv corners.</summary>
    internal void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var first = VertexList.Count;
        VertexList.Add(new Vector3(min.X, min.Y, 0));
        VertexList.Add(new Vector3(max.X, min.Y, 0));
        VertexList.Add(new Vector3(max.X, max.Y, 0));
        VertexList.Add(new Vector3(min.X, max.Y, 0));
        UvList.Add(uvMin);
        UvList.Add(new Vector2(uvMax.X, uvMin.Y));
        UvList.Add(uvMax);
        UvList.Add(new Vector2(uvMin.X, uvMax.Y));
        for (var i = 0; i < 4; i++) ColorList.Add(color);
        TriangleList.Add(first);
        TriangleList.Add(first + 1);
        TriangleList.Add(first + 2);
        TriangleList.Add(first);
        TriangleList.Add(first + 2);
        TriangleList.Add(first + 3);
    }

    /// <summary>A rectangle of <paramref name="size"/> with its pivot (normalised, default the centre) at the origin, uv 0..1.</summary>
    public static Mesh CreateQuad(Vector2 size, Vector2? pivot = null)
    {
        var p = pivot ?? new Vector2(0.5f, 0.5f);
        var mesh = new Mesh { Name = "Quad" };
        var min = -p * size;
        mesh.AddQuad(min, min + size, Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255));
        mesh.MarkChanged();
        return mesh;
    }
}
