using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;

namespace Quorv.Frameworks;

/// <summary>The fog borders' shared last step: their corners and alphas as one mesh, drawn by the owner's renderer.</summary>
public static class FogMeshes
{
    /// <summary>Builds the mesh (white, the alpha per corner, the texture tiled by world position) and shows it.</summary>
    public static Mesh Show(Component owner, string name, List<Vector3> vertices, List<byte> alphas, List<int> triangles, float uvScale,
        Material? material, string sortingLayerName, int sortingOrder)
    {
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(vertices.ToArray());
        mesh.SetUvs(vertices.Select(v => new Vector2(v.X, v.Y) * uvScale).ToArray());
        mesh.SetColors(alphas.Select(a => new Color32(255, 255, 255, a)).ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();

        var renderer = owner.GetComponent<MeshRenderer>() ?? owner.GameObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        if (material is not null) renderer.SharedMaterial = material;
        renderer.SortingLayerName = sortingLayerName;
        renderer.SortingOrder = sortingOrder;
        return mesh;
    }
}
