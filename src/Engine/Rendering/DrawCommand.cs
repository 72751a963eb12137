using System.Numerics;

namespace Flaglings.Engine.Rendering;

public enum DrawKind
{
    /// <summary>The triangles of <see cref="DrawCommand.Mesh"/>, placed by <see cref="DrawCommand.World"/>.</summary>
    Mesh,

    /// <summary>The runs of <see cref="DrawCommand.Text"/>, laid out in the plane of <see cref="DrawCommand.World"/>.</summary>
    Text,
}

/// <summary>
/// One thing to draw, as a renderer hands it to the graphics device: geometry in local space, the matrix that
/// places it in the world, the main texture (none draws white), and the material with the renderer's own
/// values over it. Commands arrive sorted; consecutive ones that <see cref="CanShareBatch"/> go in one batch.
/// </summary>
public readonly struct DrawCommand
{
    public DrawCommand(Renderer renderer, DrawKind kind, Matrix4x4 world, Material material, MaterialPropertyBlock? properties, TextureRef texture, Mesh? mesh, TextBlock? text)
    {
        Renderer = renderer;
        Kind = kind;
        World = world;
        Material = material;
        Properties = properties is { IsEmpty: false } ? properties : null;
        Texture = texture;
        Mesh = mesh;
        Text = text;
    }

    public Renderer Renderer { get; }
    public DrawKind Kind { get; }
    public Matrix4x4 World { get; }
    public Material Material { get; }

    /// <summary>The renderer's own values, or null when it has none.</summary>
    public MaterialPropertyBlock? Properties { get; }

    public TextureRef Texture { get; }
    public Mesh? Mesh { get; }
    public TextBlock? Text { get; }

    /// <summary>
    /// Whether this command may go in the same batch as <paramref name="previous"/>: same kind, texture and
    /// program, and for programs other than the default one the same material and no values of its own on
    /// either (their uniforms must not change inside a batch).
    /// </summary>
    public bool CanShareBatch(in DrawCommand previous)
    {
        if (Kind != previous.Kind || Texture != previous.Texture || !ReferenceEquals(Material.Shader, previous.Material.Shader)) return false;
        if (Material.Shader.IsDefault) return true;
        return ReferenceEquals(Material, previous.Material) && Properties is null && previous.Properties is null;
    }

    public override string ToString() => $"{Kind} {Renderer} ({Material.Name}, {Texture})";
}
