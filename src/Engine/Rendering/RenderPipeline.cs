using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Rendering;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int Cameras, int Drawn, int Culled);

/// <summary>
/// Draws one loop's cameras through a graphics device, in the host's draw phase: first each camera asked for
/// by <see cref="Camera.Render"/> (in the order asked), then every enabled camera by depth. For each camera it
/// takes the enabled renderers of the camera's culling mask, drops those whose bounds miss an orthographic
/// view, sorts the rest (sorting layer, sorting order, farther along the view first, creation order) and hands
/// their commands to the device. A loop has at most one pipeline; making another replaces it.
/// </summary>
public sealed class RenderPipeline
{
    private static readonly ConditionalWeakTable<EngineLoop, RenderPipeline> ByLoop = new();

    private readonly List<Camera> _cameras = [];
    private readonly List<Camera> _requests = [];
    private readonly List<DrawCommand> _commands = [];
    private readonly List<SortKey> _keys = [];
    private readonly HashSet<Renderer> _failed = new(ReferenceEqualityComparer.Instance);

    public RenderPipeline(EngineLoop loop, IGraphicsDevice device)
    {
        Loop = loop ?? throw new ArgumentNullException(nameof(loop));
        Device = device ?? throw new ArgumentNullException(nameof(device));
        ByLoop.AddOrUpdate(loop, this);
    }

    public EngineLoop Loop { get; }
    public IGraphicsDevice Device { get; }
    public RenderStats LastFrame { get; private set; }

    /// <summary>The pipeline of the current loop, or null.</summary>
    public static RenderPipeline? Current => EngineLoop.Current is { } loop ? Of(loop) : null;

    public static RenderPipeline? Of(EngineLoop loop) => ByLoop.TryGetValue(loop, out var pipeline) ? pipeline : null;

    /// <summary>Draws a frame: the asked-for cameras, then the enabled ones.</summary>
    public void Render()
    {
        var registry = RenderRegistry.Of(Loop.World);
        foreach (var renderer in registry.Renderers) renderer.IsVisible = false;

        _requests.Clear();
        _requests.AddRange(registry.RenderRequests);
        registry.RenderRequests.Clear();
        _cameras.Clear();
        _cameras.AddRange(registry.Cameras);
        _cameras.Sort(Camera.CompareDrawOrder);

        int cameras = 0, drawn = 0, culled = 0;
        Device.BeginFrame();
        try
        {
            foreach (var camera in _requests)
            {
                camera.RenderRequested = false;
                if (camera.IsAlive() && RenderCamera(camera, registry, ref drawn, ref culled)) cameras++;
            }

            foreach (var camera in _cameras)
                if (RenderCamera(camera, registry, ref drawn, ref culled)) cameras++;
        }
        finally
        {
            Device.EndFrame();
        }

        LastFrame = new RenderStats(cameras, drawn, culled);
    }

    private bool RenderCamera(Camera camera, RenderRegistry registry, ref int drawn, ref int culled)
    {
        if (camera.TargetTexture is { IsReleased: true }) return false;
        var viewport = camera.PixelRect;
        if (viewport.Width <= 0 || viewport.Height <= 0) return false;

        var viewBounds = camera.ViewBounds;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var mask = camera.CullingMask;
        var layerOrders = SortingLayers.OrderById();

        _commands.Clear();
        _keys.Clear();
        foreach (var renderer in registry.Renderers)
        {
            if ((mask & LayerMask.BitOf(renderer.GameObject.Layer)) == 0) continue;
            DrawCommand command;
            Bounds2D bounds;
            try
            {
                if (!renderer.TryGetDrawCommand(out command)) continue;
                bounds = renderer.Bounds;
            }
            catch (Exception e)
            {
                // One broken renderer must not blank the frame; it is reported once and left out.
                if (_failed.Add(renderer)) Logging.Log.Exception(e, $"[RenderPipeline] '{renderer}' could not be drawn");
                continue;
            }

            if (viewBounds is { } view && !view.Intersects(bounds))
            {
                culled++;
                continue;
            }

            var id = renderer.SortingLayerId;
            var layerOrder = (uint)id < (uint)layerOrders.Length && layerOrders[id] >= 0 ? layerOrders[id] : layerOrders[0];
            var distance = Vector3.Dot(renderer.Transform.Position - eye, forward);
            _keys.Add(new SortKey(layerOrder, renderer.SortingOrder, distance, renderer.CreationOrder, _commands.Count));
            _commands.Add(command);
            renderer.IsVisible = true;
        }

        _keys.Sort();
        Device.BeginPass(new RenderPass(camera, camera.TargetTexture, viewport, camera.ClearFlags, camera.BackgroundColor, camera.ViewProjectionMatrix));
        try
        {
            foreach (var key in _keys) Device.Draw(_commands[key.Index]);
        }
        finally
        {
            Device.EndPass();
        }

        drawn += _keys.Count;
        return true;
    }

    private readonly record struct SortKey(int Layer, int Order, float Distance, long Created, int Index) : IComparable<SortKey>
    {
        public int CompareTo(SortKey other)
        {
            if (Layer != other.Layer) return Layer.CompareTo(other.Layer);
            if (Order != other.Order) return Order.CompareTo(other.Order);
            // Farther along the view draws first, so nearer things cover it.
            if (Distance != other.Distance) return other.Distance.CompareTo(Distance);
            return Created.CompareTo(other.Created);
        }
    }
}

/// <summary>The drawing services of the current loop: its pipeline's device, or one that draws nothing.</summary>
public static class Graphics
{
    public static IGraphicsDevice Device => RenderPipeline.Current?.Device ?? NullGraphicsDevice.Instance;

    /// <summary>Frees the GPU side of a texture (the palette of a map that is gone, a finished photograph).</summary>
    public static void Release(TextureRef texture)
    {
        if (texture.RenderTexture is { IsReleased: false } renderTexture) renderTexture.Release();
        else Device.Release(texture);
    }
}
