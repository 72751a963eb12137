using Flaglings.Engine;
using Flaglings.Engine.Rendering;

namespace Quorv.Utils;

/// <summary>A camera that draws into a render texture of its own: cinematics, previews, the minimap view.</summary>
public sealed class TVCamera : Component
{
    private Camera? _camera;
    private RenderTexture? _renderTexture;

    /// <summary>The texture the camera draws into; none before <see cref="SetupRenderTexture"/>.</summary>
    public RenderTexture? Result => _renderTexture;

    public Camera? GetCamera() => _camera;

    /// <summary>Makes a new target of the size and depth-buffer bits and points the camera at it; an earlier target is released.</summary>
    public void SetupRenderTexture(int width, int height, int depth)
    {
        var previous = _renderTexture;
        _renderTexture = new RenderTexture(width, height, depth) { Name = $"{GameObject.Name} TV" };
        if (_camera.IsAlive()) _camera.TargetTexture = _renderTexture;
        previous?.Release();
    }

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void OnDestroy()
    {
        if (_renderTexture is null) return;
        if (_camera.IsAlive() && _camera.TargetTexture == _renderTexture) _camera.TargetTexture = null;
        _renderTexture.Release();
        _renderTexture = null;
    }
}
