/*
 * Builds a flat ring mesh around the base ground when the component awakes. Four side strips and
 * four corner patches add to the same vertex, alpha and triangle lists, which FogMeshes.Show then
 * turns into the displayed mesh. The fields are read once per build, so they must be set before
 * Awake, or GenerateFogMesh called again after a change.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Quorv.Frameworks;

namespace Quorv.Base;

/// <summary>
/// A square frame of fog around the base ground: clear at the edge of the playable square, fading to opaque by
/// <see cref="fadeEnd"/> and opaque out to <see cref="outerRadius"/>, so the ground's own edges are never seen.
/// Radii are half side lengths of squares centred on <see cref="groundCenter"/>.
/// </summary>
public sealed class BaseFogBorder : Component
{
    public const string MeshName = "FogBorderMesh";

    public Material? fogMaterial;
    public Vector2 groundCenter = new(0, -0.82f);
    public float innerRadius = 13f;
    public float fadeEnd = 20f;
    public float outerRadius = 50f;
    public int sortingOrder = -4;
    public string sortingLayerName = "Default";
    public float uvScale = 0.08f;

    public Mesh? FogMesh { get; private set; }

    protected override void Awake() => GenerateFogMesh();

    public void GenerateFogMesh()
    {
        var vertices = new List<Vector3>();
        var alphas = new List<byte>();
        var triangles = new List<int>();
        float cx = groundCenter.X, cy = groundCenter.Y, i = innerRadius, f = fadeEnd, o = outerRadius;

        // Takes three edges running outwards, two points each, with alpha 0 on the first and 255
        // on the others. The fade therefore lies between edges a and b, while b to c is solid.
        // Indices count from s, the list length before this strip's six vertices.
        void Strip(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, Vector2 c0, Vector2 c1)
        {
            var s = vertices.Count;
            foreach (var (p, alpha) in new[] { (a0, 0), (a1, 0), (b0, 255), (b1, 255), (c0, 255), (c1, 255) })
            {
                vertices.Add(new Vector3(p, 0));
                alphas.Add((byte)alpha);
            }
            triangles.AddRange([s, s + 1, s + 3, s, s + 3, s + 2, s + 2, s + 3, s + 5, s + 2, s + 5, s + 4]);
        }

        Strip(new(cx + i, cy - i), new(cx + i, cy + i), new(cx + f, cy - i), new(cx + f, cy + i), new(cx + o, cy - i), new(cx + o, cy + i));
        Strip(new(cx - i, cy + i), new(cx - i, cy - i), new(cx - f, cy + i), new(cx - f, cy - i), new(cx - o, cy + i), new(cx - o, cy - i));
        Strip(new(cx - i, cy + i), new(cx + i, cy + i), new(cx - i, cy + f), new(cx + i, cy + f), new(cx - i, cy + o), new(cx + i, cy + o));
        Strip(new(cx + i, cy - i), new(cx - i, cy - i), new(cx + i, cy - f), new(cx - i, cy - f), new(cx + i, cy - o), new(cx - i, cy - o));

        // Places a corner's middle line at fadeEnd, level with the strips beside it: with radii
        // 13, 20 and 50, t is 7/37, and 37 * t gives 7 beyond the inner corner. When outer does
        // not exceed inner, 1 avoids dividing by zero.
        var t = o > i ? Math.Clamp((f - i) / (o - i), 0f, 1f) : 1f;
        Corner(new(cx + i, cy + i), new(cx + o, cy + o));
        Corner(new(cx - i, cy + i), new(cx - o, cy + o));
        Corner(new(cx + i, cy - i), new(cx + o, cy - o));
        Corner(new(cx - i, cy - i), new(cx - o, cy - o));

        void Corner(Vector2 inner, Vector2 outer)
        {
            // Corners that share an x have nothing to fade across.
            var ct = inner.X == outer.X ? 0f : t;
            var mx = inner.X + (outer.X - inner.X) * ct;
            var my = inner.Y + (outer.Y - inner.Y) * ct;
            var s = vertices.Count;
            float[] xs = [inner.X, mx, outer.X], ys = [inner.Y, my, outer.Y];
            for (var row = 0; row < 3; row++)
                for (var col = 0; col < 3; col++)
                {
                    vertices.Add(new Vector3(xs[col], ys[row], 0));
                    // Just the vertex touching the clear square is transparent, which matches the
                    // strips' alpha along both shared edges.
                    alphas.Add((byte)(row == 0 && col == 0 ? 0 : 255));
                }

            // Mirroring a corner on one axis reverses the turn of its triangles, so those two
            // corners use the other index order and all four corners wind alike.
            var sameWinding = outer.X < inner.X == outer.Y < inner.Y;
            foreach (var (bl, br, tl, tr) in new[] { (0, 1, 3, 4), (1, 2, 4, 5), (3, 4, 6, 7), (4, 5, 7, 8) })
            {
                if (sameWinding) triangles.AddRange([s + bl, s + tl, s + tr, s + bl, s + tr, s + br]);
                else triangles.AddRange([s + bl, s + br, s + tr, s + bl, s + tr, s + tl]);
            }
        }

        FogMesh = FogMeshes.Show(this, MeshName, vertices, alphas, triangles, uvScale, fogMaterial, sortingLayerName, sortingOrder);
    }
}
