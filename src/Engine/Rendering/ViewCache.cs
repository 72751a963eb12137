using System.Numerics;
using Flaglings.Engine.Content;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// What one draw command depends on, as far as the picture it makes goes: its renderer, placement, material and
/// property values (by version), mesh (by version) and textures (by version). Two equal states draw the same
/// pixels through the same view. A command of text, or one sampling a render texture (whose content has no
/// version), has no state: it may look different every frame.
/// </summary>
internal readonly record struct CommandState(
    Renderer Renderer,
    Matrix4x4 World,
    Material Material,
    int MaterialVersion,
    int PropertiesVersion,
    Mesh? Mesh,
    int MeshVersion,
    object? MainTexture,
    long TextureVersions)
{
    public static bool TryCapture(in DrawCommand command, out CommandState state)
    {
        state = default;
        if (command.Kind != DrawKind.Mesh || command.Texture.RenderTexture is not null) return false;
        long versions = command.Texture.Texture2D?.Version ?? 0;
        if (!AddVersions(command.Material.Values, ref versions)) return false;
        if (command.Properties is { } block && !AddVersions(block.Values, ref versions)) return false;
        state = new CommandState(command.Renderer, command.World, command.Material, command.Material.Version,
            command.Properties?.Version ?? -1, command.Mesh, command.Mesh?.Version ?? -1, command.Texture.Target, versions);
        return true;
    }

    // Versions only grow, and swapping a texture changes the material's own version, so the sum moves with any change.
    private static bool AddVersions(IReadOnlyList<MaterialProperty> values, ref long versions)
    {
        for (var i = 0; i < values.Count; i++)
        {
            var value = values[i];
            if (value.Kind != MaterialPropertyKind.Texture) continue;
            if (value.Texture.RenderTexture is not null) return false;
            versions += value.Texture.Texture2D?.Version ?? 0;
        }

        return true;
    }
}

/// <summary>
/// The picture of one renderer through one camera's view (<see cref="Renderer.CacheInView"/>): drawn into a render
/// texture of the viewport's size when the view or the renderer's state changed, and otherwise copied to the view
/// with one quad, pixel for pixel.
/// </summary>
internal sealed class ViewCache
{
    private static readonly Mesh ViewQuad = CreateViewQuad();

    private readonly Material _copy = new(Shader.Default) { Name = "View cache" };
    private CommandState _state;
    private Matrix4x4 _viewProjection;
    private Color? _under;

    public RenderTexture? Texture { get; private set; }

    /// <summary>How many times the picture was drawn.</summary>
    public int Redraws { get; private set; }

    public bool IsCurrent(in CommandState state, in Matrix4x4 viewProjection, RectInt viewport, Color? under) =>
        Texture is { IsReleased: false } texture && texture.Width == viewport.Width && texture.Height == viewport.Height &&
        _viewProjection == viewProjection && _under == under && _state == state;

    /// <summary>
    /// Draws <paramref name="command"/> into the picture through the view, over <paramref name="under"/> (an opaque
    /// colour, making the picture opaque) or over nothing; the device must be between passes.
    /// </summary>
    public void Redraw(IGraphicsDevice device, Camera camera, in DrawCommand command, in CommandState state, in Matrix4x4 viewProjection, RectInt viewport, Color? under)
    {
        if (Texture is not { IsReleased: false } texture || texture.Width != viewport.Width || texture.Height != viewport.Height)
        {
            Texture?.Release();
            Texture = new RenderTexture(viewport.Width, viewport.Height, depthBits: 0) { Name = $"{command.Renderer.Name} view", FilterMode = FilterMode.Point };
            _copy.MainTexture = Texture;
        }

        // An opaque picture is copied without blending, which costs the software renderer half the fill.
        Texture.IsOpaque = under is not null;
        device.BeginPass(new RenderPass(camera, Texture, new RectInt(0, 0, viewport.Width, viewport.Height), CameraClearFlags.SolidColor, under ?? new Color(0, 0, 0, 0), viewProjection));
        try { device.Draw(command); }
        finally { device.EndPass(); }
        _state = state;
        _viewProjection = viewProjection;
        _under = under;
        Redraws++;
    }

    /// <summary>True for the command that copies a cached picture over its view, which a device may copy as it stands.</summary>
    public static bool IsViewCopy(in DrawCommand command) => ReferenceEquals(command.Mesh, ViewQuad);

    /// <summary>The picture laid over the view: a quad at the view's corners, which the view maps back onto its pixels.</summary>
    public bool TryCopyCommand(in DrawCommand command, in Matrix4x4 viewProjection, out DrawCommand copy)
    {
        copy = default;
        if (Texture is null || !Matrix4x4.Invert(viewProjection, out var viewToWorld)) return false;
        copy = new DrawCommand(command.Renderer, DrawKind.Mesh, viewToWorld, _copy, null, Texture, ViewQuad, null);
        return true;
    }

    public void Release()
    {
        Texture?.Release();
        Texture = null;
    }

    private static Mesh CreateViewQuad()
    {
        var mesh = new Mesh { Name = "View quad" };
        mesh.AddQuad(new Vector2(-1, -1), new Vector2(1, 1), Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255));
        mesh.MarkChanged();
        return mesh;
    }
}
