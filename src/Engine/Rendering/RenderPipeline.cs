using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// What the last frame drew: renderers drawn, renderers culled one by one, culling boxes out of view (each culling
/// all its sprites at once), and the time spent choosing and sorting the renderers (not drawing them).
/// </summary>
public readonly record struct RenderStats(int Cameras, int Drawn, int Culled, int BoxesCulled = 0, double GatherMilliseconds = 0);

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
    private readonly Dictionary<(Camera, Renderer), ViewCache> _viewCaches = [];
    private readonly List<(Camera, Renderer)> _staleCaches = [];
    private readonly List<ViewCache> _copies = [];
    private readonly List<(int Y0, int Y1)> _coveredRows = [];
    private readonly List<Camera> _staleCameras = [];
    private readonly Dictionary<Camera, PassState> _lastPasses = new(ReferenceEqualityComparer.Instance);
    private readonly List<CommandState> _passStates = [];
    private readonly List<Renderer> _loose = [];
    private readonly List<CullingBox> _boxes = [];
    private readonly Dictionary<CullingBox, List<Renderer>> _boxed = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Renderer>> _spareLists = new();
    private (long, long) _grouped = (-1, -1);
    private long _gatherTicks;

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

    /// <summary>How many times the cached picture of <paramref name="renderer"/> through <paramref name="camera"/> was drawn; 0 when there is none.</summary>
    public int ViewCacheRedraws(Camera camera, Renderer renderer) =>
        _viewCaches.TryGetValue((camera, renderer), out var cache) ? cache.Redraws : 0;

    /// <summary>How many times parts of that picture were drawn again (<see cref="Renderer.ViewCacheChanges"/>).</summary>
    public int ViewCacheRepaints(Camera camera, Renderer renderer) =>
        _viewCaches.TryGetValue((camera, renderer), out var cache) ? cache.Repaints : 0;

    /// <summary>How many passes of <paramref name="camera"/> were skipped because they would have drawn what its texture holds.</summary>
    public int SkippedPasses(Camera camera) => _lastPasses.TryGetValue(camera, out var last) ? last.Skipped : 0;

    /// <summary>Draws a frame: the asked-for cameras, then the enabled ones.</summary>
    public void Render()
    {
        SweepCaches();
        var registry = RenderRegistry.Of(Loop.World);
        // Only a camera's drawing marks a renderer visible, and switching one off clears it.
        foreach (var renderer in registry.Visible) renderer.IsVisible = false;
        registry.Visible.Clear();

        _requests.Clear();
        _requests.AddRange(registry.RenderRequests);
        registry.RenderRequests.Clear();
        _cameras.Clear();
        _cameras.AddRange(registry.Cameras);
        _cameras.Sort(Camera.CompareDrawOrder);

        int cameras = 0, drawn = 0, culled = 0, boxesCulled = 0;
        _gatherTicks = 0;
        Device.BeginFrame();
        try
        {
            foreach (var camera in _requests)
            {
                camera.RenderRequested = false;
                if (camera.IsAlive() && RenderCamera(camera, registry, ref drawn, ref culled, ref boxesCulled)) cameras++;
            }

            foreach (var camera in _cameras)
                if (RenderCamera(camera, registry, ref drawn, ref culled, ref boxesCulled)) cameras++;
        }
        finally
        {
            Device.EndFrame();
        }

        LastFrame = new RenderStats(cameras, drawn, culled, boxesCulled, _gatherTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
    }

    private const double PictureTimeSlack = 0.004;

    private bool RenderCamera(Camera camera, RenderRegistry registry, ref int drawn, ref int culled, ref int boxesCulled)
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
        var gatherStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        var frame = new FrameView(viewBounds, eye, forward, mask, layerOrders, registry.Visible);
        Group(registry);
        foreach (var renderer in _loose) Consider(renderer, null, frame, ref culled);
        foreach (var box in _boxes)
        {
            var members = _boxed[box];
            if (members.Count == 0) continue;
            // A box out of view culls all its sprites with one test, without asking each for its bounds.
            if (box.Covers && viewBounds is { } view && !view.Intersects(box.Bounds))
            {
                boxesCulled++;
                continue;
            }

            foreach (var renderer in members) Consider(renderer, box.Covers ? box : null, frame, ref culled);
        }

        _keys.Sort();
        _gatherTicks += System.Diagnostics.Stopwatch.GetTimestamp() - gatherStarted;
        var clearFlags = camera.ClearFlags;
        if (camera.Orthographic)
        {
            _copies.Clear();
            for (var i = 0; i < _keys.Count; i++)
            {
                var index = _keys[i].Index;
                if (!_commands[index].Renderer.CacheInView) continue;
                _commands[index] = ThroughViewCache(camera, _commands[index], viewport, first: i == 0, out var cache);
                if (cache is not null) _copies.Add(cache);
                // An opaque picture of the whole view, drawn first, holds the clear already.
                if (i == 0 && _commands[index].Texture.RenderTexture is { IsOpaque: true }) clearFlags = CameraClearFlags.Nothing;
            }

            // Rows a later picture covers with opaque pixels across the view are left out of the opaque pictures under it.
            _coveredRows.Clear();
            for (var c = _copies.Count - 1; c >= 0; c--)
            {
                _copies[c].Hide(_coveredRows);
                _copies[c].AddCoveredRows(_coveredRows);
            }
        }

        if (camera.TargetTexture is not null && camera.PicturesPerSecond > 0)
        {
            // Pictures keep to a grid of the rate, each taken by the frame that comes within a few milliseconds of its
            // time, so frames that come a shade early keep the rate; one far behind starts the grid again.
            var now = Loop.Clock.UnscaledElapsed;
            var interval = 1.0 / camera.PicturesPerSecond;
            if (now < camera.NextPictureAt - PictureTimeSlack) return true;
            camera.NextPictureAt = now - camera.NextPictureAt > interval ? now + interval : camera.NextPictureAt + interval;
        }

        if (camera.RedrawOnlyOnChange && SameAsLastPass(camera, viewport))
        {
            drawn += _keys.Count;
            return true;
        }

        Device.BeginPass(new RenderPass(camera, camera.TargetTexture, viewport, clearFlags, camera.BackgroundColor, camera.ViewProjectionMatrix));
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

    private readonly record struct FrameView(Bounds2D? View, Vector3 Eye, Vector3 Forward, int Mask, int[] LayerOrders, List<Renderer> Visible);

    /// <summary>Culls the renderer or adds its command and sort key.</summary>
    private void Consider(Renderer renderer, CullingBox? box, in FrameView frame, ref int culled)
    {
        if (!renderer.MayDraw || (frame.Mask & LayerMask.BitOf(renderer.GameObject.Layer)) == 0) return;
        DrawCommand command;
        try
        {
            // Culled first: most renderers of a large scene are out of view, and their commands are not needed.
            if (frame.View is { } view)
            {
                var bounds = renderer.Bounds;
                if (box is { Reported: false } && !Inside(bounds, box.Bounds)) ReportOutside(box, renderer);
                if (!view.Intersects(bounds))
                {
                    culled++;
                    return;
                }
            }

            if (!renderer.TryGetDrawCommand(out command)) return;
        }
        catch (Exception e)
        {
            // One broken renderer must not blank the frame; it is reported once and left out.
            if (_failed.Add(renderer)) Logging.Log.Exception(e, $"[RenderPipeline] '{renderer}' could not be drawn");
            return;
        }

        var id = renderer.SortingLayerId;
        var layerOrders = frame.LayerOrders;
        var layerOrder = (uint)id < (uint)layerOrders.Length && layerOrders[id] >= 0 ? layerOrders[id] : layerOrders[0];
        var distance = Vector3.Dot(renderer.Transform.Position - frame.Eye, frame.Forward);
        _keys.Add(new SortKey(layerOrder, renderer.SortingOrder, distance, renderer.CreationOrder, _commands.Count));
        _commands.Add(command);
        if (!renderer.IsVisible) frame.Visible.Add(renderer);
        renderer.IsVisible = true;
    }

    /// <summary>
    /// Sorts the enabled renderers into those under a culling box, by box, and the rest; again only after a renderer,
    /// a box or a parent changed. The order they are visited in does not matter: the sort keys decide the drawing order.
    /// </summary>
    private void Group(RenderRegistry registry)
    {
        var stamp = (registry.CullingBoxes, Loop.World.Reparents);
        if (stamp == _grouped && registry.RendererChanges is { } changes)
        {
            // Only renderers came and went: each is put in or taken out of its list.
            foreach (var (renderer, added) in changes)
            {
                if (added) Place(renderer, registry);
                else if (renderer.GroupedUnder is { } under && _boxed.TryGetValue(under, out var members)) members.Remove(renderer);
                else _loose.Remove(renderer);
            }

            changes.Clear();
            return;
        }

        _grouped = stamp;
        registry.RendererChanges = [];
        // The lists are kept for the next grouping: rebuilt often (an object changing parent), new ones would grow anew each time.
        foreach (var members in _boxed.Values)
        {
            members.Clear();
            _spareLists.Push(members);
        }

        _boxed.Clear();
        _boxes.Clear();
        _loose.Clear();
        foreach (var renderer in registry.Renderers) Place(renderer, registry);
    }

    private void Place(Renderer renderer, RenderRegistry registry)
    {
        renderer.GroupedUnder = renderer.CullingBoxOf(registry);
        if (renderer.GroupedUnder is not { } box)
        {
            _loose.Add(renderer);
            return;
        }

        if (!_boxed.TryGetValue(box, out var members))
        {
            _boxed[box] = members = _spareLists.TryPop(out var spare) ? spare : [];
            _boxes.Add(box);
        }

        members.Add(renderer);
    }

    private static bool Inside(Bounds2D inner, Bounds2D outer) =>
        inner.Min.X >= outer.Min.X - 1e-4f && inner.Min.Y >= outer.Min.Y - 1e-4f && inner.Max.X <= outer.Max.X + 1e-4f && inner.Max.Y <= outer.Max.Y + 1e-4f;

    /// <summary>A sprite past its box could be culled while it shows: said once a box, so the box can be made larger.</summary>
    private static void ReportOutside(CullingBox box, Renderer renderer)
    {
        box.Reported = true;
        Logging.Log.Warning($"[RenderPipeline] '{renderer.GameObject.Name}' reaches past the culling box of '{box.GameObject.Name}'");
    }

    /// <summary>
    /// The command that draws <paramref name="command"/>'s cached picture, redrawn first when its state or the view
    /// changed. Drawn first in a pass that clears, the picture holds the clear colour under it and covers the view.
    /// </summary>
    private DrawCommand ThroughViewCache(Camera camera, in DrawCommand command, RectInt viewport, bool first, out ViewCache? copiedBy)
    {
        copiedBy = null;
        if (!CommandState.TryCapture(command, out var state)) return command;
        var key = (camera, command.Renderer);
        if (!_viewCaches.TryGetValue(key, out var cache)) _viewCaches[key] = cache = new ViewCache();
        var viewProjection = camera.ViewProjectionMatrix;
        Color? under = first && camera.ClearFlags == CameraClearFlags.SolidColor && camera.BackgroundColor.a >= 1f ? camera.BackgroundColor : null;
        var margin = command.Renderer.ViewCacheMargin;
        var zoomSteps = command.Renderer.ViewCacheZoomSteps;
        if (!cache.IsCurrent(state, viewProjection, viewport, under, margin, zoomSteps)) cache.Redraw(Device, camera, command, state, viewProjection, viewport, under, margin, zoomSteps);
        else if (cache.NeedsRepaint) cache.Repaint(Device, camera, command, state);
        if (!cache.TryCopyCommand(command, viewProjection, out var copy)) return command;
        copiedBy = cache;
        return copy;
    }

    /// <summary>True when this pass would draw what the camera's texture holds from its last pass; otherwise records this one.</summary>
    private bool SameAsLastPass(Camera camera, RectInt viewport)
    {
        _passStates.Clear();
        var capturable = camera.TargetTexture is { IsReleased: false };
        foreach (var key in _keys)
        {
            if (!capturable) break;
            if (CommandState.TryCapture(_commands[key.Index], out var state)) _passStates.Add(state);
            else capturable = false;
        }

        var view = new PassView(camera.TargetTexture, viewport, camera.ViewProjectionMatrix, camera.ClearFlags, camera.BackgroundColor);
        if (capturable && _lastPasses.TryGetValue(camera, out var last) && last.View == view && last.Commands.SequenceEqual(_passStates))
        {
            last.Skipped++;
            return true;
        }

        var recorded = _lastPasses.TryGetValue(camera, out var previous) ? previous : _lastPasses[camera] = new PassState();
        recorded.View = capturable ? view : null;
        recorded.Commands.Clear();
        if (capturable) recorded.Commands.AddRange(_passStates);
        return false;
    }

    /// <summary>Frees the pictures and pass records of cameras and renderers that are gone or no longer cached.</summary>
    private void SweepCaches()
    {
        _staleCaches.Clear();
        foreach (var (key, cache) in _viewCaches)
            if (key.Item1.IsDestroyed || key.Item2.IsDestroyed || !key.Item2.CacheInView) _staleCaches.Add(key);
        foreach (var key in _staleCaches)
        {
            _viewCaches[key].Release();
            _viewCaches.Remove(key);
        }

        foreach (var (camera, _) in _lastPasses)
            if (camera.IsDestroyed) _staleCameras.Add(camera);
        foreach (var camera in _staleCameras) _lastPasses.Remove(camera);
        _staleCameras.Clear();
    }

    private readonly record struct PassView(RenderTexture? Target, RectInt Viewport, Matrix4x4 ViewProjection, CameraClearFlags ClearFlags, Color Background);

    private sealed class PassState
    {
        public PassView? View;
        public readonly List<CommandState> Commands = [];
        public int Skipped;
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
