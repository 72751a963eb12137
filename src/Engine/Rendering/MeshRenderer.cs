/*
 * Reads the assigned mesh afresh on each call, placing its bounds and its draw command with the
 * same local-to-world matrix.
 */
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Rendering;

/// <summary>Draws a procedural <see cref="Mesh"/> placed by the object's transform, textured by the material's "_MainTex".</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds2D Bounds
    {
        get
        {
            if (Mesh is null) return default;
            var (min, max) = Mesh.Bounds;
            return WorldBounds(min, max, Transform.LocalToWorldMatrix);
        }
    }

    protected internal override bool TryGetDrawCommand(out DrawCommand command)
    {
        // A mesh with vertices but no triangles still reports bounds above, yet gives no command
        // here.
        if (Mesh is null || Mesh.IndexCount == 0)
        {
            command = default;
            return false;
        }

        command = MeshCommand(Mesh, Transform.LocalToWorldMatrix, MaterialMainTexture());
        return true;
    }
}
