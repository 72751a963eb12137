using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI;

/// <summary>
/// Shows the headquarters' citizens over its ground. They are world objects and every canvas draws after the world,
/// so a camera of their own draws them, and only them, into a texture that this image shows above the ground and
/// the buildings. A screen canvas's world space is the screen in pixels, so the camera looks at the screen's
/// rectangle and the citizens land where the canvas put their stage.
/// </summary>
public sealed class HqCitizenView : Component
{
    public const string LayerName = "HqCitizens";
    public const int DefaultLayer = 9;

    public RawImage? image;

    private Camera? _camera;
    private RenderTexture? _texture;

    /// <summary>The layer only the citizens' camera draws, named on first use when nothing has named it.</summary>
    public static int Layer()
    {
        var layer = LayerMask.NameToLayer(LayerName);
        if (layer >= 0) return layer;
        LayerMask.SetLayerName(DefaultLayer, LayerName);
        return DefaultLayer;
    }

    /// <summary>Puts the object and everything under it on the citizens' layer.</summary>
    public static void PutOnLayer(GameObject obj)
    {
        var layer = Layer();
        var pending = new Stack<Transform>();
        pending.Push(obj.Transform);
        while (pending.Count > 0)
        {
            var at = pending.Pop();
            at.GameObject.Layer = layer;
            for (var i = 0; i < at.ChildCount; i++) pending.Push(at.GetChild(i));
        }
    }

    /// <summary>The camera drawing the citizens; none before the view wakes.</summary>
    public Camera? ViewCamera => _camera;

    protected override void Awake()
    {
        var holder = new GameObject("CitizenCamera", Transform);
        _camera = holder.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Color(0, 0, 0, 0);
        _camera.CullingMask = LayerMask.BitOf(Layer());
        Follow();
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Keeps the camera on the screen's rectangle and its texture at the screen's size.</summary>
    private void Follow()
    {
        if (_camera is null) return;
        var width = Math.Max(1, DeviceInfo.ScreenWidth);
        var height = Math.Max(1, DeviceInfo.ScreenHeight);
        if (_texture is null || _texture.Width != width || _texture.Height != height)
        {
            var previous = _texture;
            _texture = new RenderTexture(width, height, 24) { Name = "HqCitizens" };
            _camera.TargetTexture = _texture;
            if (image is not null) image.Texture = _texture;
            previous?.Release();
        }

        _camera.OrthographicSize = height / 2f;
        _camera.Transform.Position = new Vector3(width / 2f, height / 2f, -10f);
    }

    protected override void OnDestroy()
    {
        if (_camera.IsAlive() && _camera.TargetTexture == _texture) _camera.TargetTexture = null;
        _texture?.Release();
        _texture = null;
    }
}
