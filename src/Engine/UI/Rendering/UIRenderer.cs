using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Shared;

namespace Flaglings.Engine.UI.Rendering;

/// <summary>
/// Draws both UI layers of one loop, documents and canvases, in their one order (<see cref="UILayer"/>), as a
/// pass of its own through the graphics device after the cameras' passes: the screen in pixels, nothing cleared.
/// Each run of shapes that shares a layer, texture and material is one draw command; its renderer is named after
/// the layer's object, so a recording device shows which layer drew what, in order. A frame with no UI draws no pass.
/// </summary>
public sealed class UIRenderer
{
    private const int MaxBuilds = 3;
    private static readonly ConditionalWeakTable<EngineLoop, UIRenderer> ByLoop = new();

    private readonly EngineLoop _loop;
    private readonly UIMeshBuilder _builder = new();
    private readonly TextPainter _text;
    private readonly DocumentPainter _documents;
    private readonly CanvasPainter _canvases;
    private readonly List<UILayer> _layers = [];
    private readonly Dictionary<Component, UILayerRenderer> _renderers = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _gone = [];
    private readonly ScreenDamage _damage = new();
    private readonly Dictionary<Mesh, RectInt> _batchBounds = new(ReferenceEqualityComparer.Instance);
    private GameObject? _holder;
    private Camera? _camera;

    private UIRenderer(EngineLoop loop)
    {
        _loop = loop;
        _text = new TextPainter(_builder);
        _documents = new DocumentPainter(_builder, _text);
        _canvases = new CanvasPainter(_builder, _text);
    }

    public static UIRenderer For(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return ByLoop.GetValue(loop, static l => new UIRenderer(l));
    }

    /// <summary>The draw commands of the last frame drawn.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>How many draw commands' meshes were written so far: a frame whose shapes did not change writes none.</summary>
    public long MeshBuilds => _builder.MeshBuilds;

    /// <summary>How many times an element's shapes were tessellated so far: a canvas element that did not change costs none.</summary>
    public long ElementBuilds => _builder.ElementBuilds;

    /// <summary>Draws the current frame's UI through <paramref name="device"/>, inside its frame, over a screen of this size.</summary>
    public void Render(IGraphicsDevice device, Vector2 screenSize)
    {
        ArgumentNullException.ThrowIfNull(device);
        LastCommandCount = 0;
        if (screenSize.X < 1 || screenSize.Y < 1) return;
        _loop.Invoke(() => Build(screenSize));
        if (_builder.BatchCount == 0) return;

        var width = (int)screenSize.X;
        var height = (int)screenSize.Y;
        device.BeginPass(new RenderPass(Camera(), null, new RectInt(0, 0, width, height), CameraClearFlags.Nothing, Color.Clear, ScreenProjection(width, height)));
        try
        {
            var batches = _builder.Batches;
            for (var i = 0; i < _builder.BatchCount; i++)
            {
                device.Draw(batches[i].Command);
                LastCommandCount++;
            }
        }
        finally
        {
            device.EndPass();
        }
    }

    /// <summary>Screen pixels (bottom-left origin, y up) to clip space, for row vectors.</summary>
    public static Matrix4x4 ScreenProjection(float width, float height) => new(
        2f / width, 0, 0, 0,
        0, 2f / height, 0, 0,
        0, 0, 1, 0,
        -1, -1, 0, 1);

    private void Build(Vector2 screenSize)
    {
        UIDocument.ScreenSize = screenSize;
        UILayer.Collect(_layers);
        ForgetGoneLayers();
        for (var attempt = 0; attempt < MaxBuilds; attempt++)
        {
            _builder.Begin();
            foreach (var layer in _layers)
            {
                _builder.SetRenderer(RendererOf(layer));
                try
                {
                    if (layer.Document is { } document)
                    {
                        document.Panel.ScreenSize = screenSize;
                        _documents.Paint(document.Panel);
                    }
                    else _canvases.Paint(layer.Canvas!);
                }
                catch (Exception e)
                {
                    // One broken layer must not blank the others.
                    Logging.Log.Exception(e, $"[UIRenderer] Drawing {layer} failed");
                    _builder.Clip.Reset();
                }
            }

            if (!_builder.Stale) break;
        }

        _builder.Finish();
        _builder.AddDamage(_damage);
        _batchBounds.Clear();
        var batches = _builder.Batches;
        for (var i = 0; i < _builder.BatchCount; i++) _batchBounds[batches[i].Mesh] = batches[i].Bounds;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> where the UI's picture changed since the damage was last taken (the frames
    /// built in between, all of them), and starts again from nothing.
    /// </summary>
    public void TakeDamage(ScreenDamage into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Add(_damage);
        _damage.Clear();
    }

    /// <summary>True when the UI's picture changed since the damage was last taken.</summary>
    public bool HasDamage => !_damage.IsEmpty;

    /// <summary>The screen rectangle holding a draw command of the last frame built; false for a command not of the UI.</summary>
    public bool TryGetBounds(in DrawCommand command, out RectInt bounds)
    {
        bounds = default;
        return command.Mesh is { } mesh && _batchBounds.TryGetValue(mesh, out bounds);
    }

    private Renderer RendererOf(UILayer layer)
    {
        if (!_renderers.TryGetValue(layer.Component, out var renderer))
        {
            var holder = Holder();
            var owner = new GameObject(_loop.World, layer.Name, holder.Transform, active: true);
            renderer = owner.AddComponent<UILayerRenderer>();
            _renderers[layer.Component] = renderer;
        }
        renderer.GameObject.Name = layer.Name;
        return renderer;
    }

    private void ForgetGoneLayers()
    {
        _gone.Clear();
        foreach (var (component, renderer) in _renderers)
            if (component.IsDestroyed)
            {
                _gone.Add(component);
                _loop.World.TearDown(renderer.GameObject);
            }
        foreach (var component in _gone) _renderers.Remove(component);
    }

    /// <summary>The draw commands' owners live under an inactive object outside the loaded scenes: never woken, never found, never unloaded.</summary>
    private GameObject Holder()
    {
        if (_holder is { IsDestroyed: false }) return _holder;
        var world = _loop.World;
        _holder = new GameObject(world, "UI", null, active: false);
        world.MoveRootToScene(_holder, new Scene("UI", "", 0));
        _camera = _holder.AddComponent<Camera>();
        return _holder;
    }

    private Camera Camera()
    {
        Holder();
        return _camera!;
    }

    /// <summary>Owns the draw commands of one layer; it is never enabled, so no camera draws it.</summary>
    internal sealed class UILayerRenderer : Renderer
    {
        public override Bounds2D Bounds => default;

        protected internal override bool TryGetDrawCommand(out DrawCommand command)
        {
            command = default;
            return false;
        }
    }
}
