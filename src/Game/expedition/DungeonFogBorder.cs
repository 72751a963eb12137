using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Quorv.Frameworks;

namespace Quorv.Dungeon;

/// <summary>
/// Two soft strips of fog closing the ladder's map on both sides: clear at <see cref="innerEdgeX"/>, opaque from
/// <see cref="fadeEndX"/> out to <see cref="outerEdgeX"/>, mirrored left and right, over the whole height.
/// </summary>
public sealed class DungeonFogBorder : Component
{
    public const string MeshName = "DungeonFogMesh";

    public Material? fogMaterial;
    public float innerEdgeX = 5f;
    public float fadeEndX = 12f;
    public float outerEdgeX = 35f;
    public float fogHeight = 3000f;
    public int sortingOrder = -2;
    public string sortingLayerName = "Default";
    public float uvScale = 0.08f;

    public Mesh? FogMesh { get; private set; }

    protected override void Awake() => Build();

    public void Build()
    {
        var vertices = new List<Vector3>();
        var alphas = new List<byte>();
        var triangles = new List<int>();
        float bottom = -fogHeight / 2f, top = fogHeight / 2f;

        void Strip(float inner, float fade, float outer)
        {
            var s = vertices.Count;
            foreach (var (x, alpha) in new[] { (inner, 0), (fade, 255), (outer, 255) })
            {
                vertices.Add(new Vector3(x, bottom, 0));
                vertices.Add(new Vector3(x, top, 0));
                alphas.Add((byte)alpha);
                alphas.Add((byte)alpha);
            }
            triangles.AddRange([s, s + 1, s + 3, s, s + 3, s + 2, s + 2, s + 3, s + 5, s + 2, s + 5, s + 4]);
        }

        Strip(innerEdgeX, fadeEndX, outerEdgeX);
        Strip(-innerEdgeX, -fadeEndX, -outerEdgeX);

        FogMesh = FogMeshes.Show(this, MeshName, vertices, alphas, triangles, uvScale, fogMaterial, sortingLayerName, sortingOrder);
    }
}
