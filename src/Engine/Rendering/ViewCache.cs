using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Content;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// What one draw command depends on, as far as the picture it makes goes: its renderer, placement, material (and
/// program) and property values (by version), mesh (by version) and textures (by version). Two equal states draw
/// the same pixels through the same view. A command of text, or one sampling a render texture (whose content has
/// no version), has no state: it may look different every frame, unless the caller knows better (see
/// <see cref="TryCapture(in DrawCommand, bool, out CommandState)"/>).
/// </summary>
internal readonly record struct CommandState(
    Renderer Renderer,
    DrawKind Kind,
    Matrix4x4 World,
    Material Material,
    Shader Shader,
    int MaterialVersion,
    int PropertiesVersion,
    object? Geometry,
    int GeometryVersion,
    object? MainTexture,
    long TextureVersions)
{
    public static bool TryCapture(in DrawCommand command, out CommandState state) => TryCapture(command, renderTexturesUnchanged: false, out state);

    /// <summary>
    /// With <paramref name="renderTexturesUnchanged"/> the caller knows that no render texture was drawn into since
    /// the state it compares with: a render texture sampled then stands for its picture, and a text for its block
    /// at its version (a device lays a block out again only when its version moves).
    /// </summary>
    public static bool TryCapture(in DrawCommand command, bool renderTexturesUnchanged, out CommandState state)
    {
        state = default;
        if (command.Kind == DrawKind.Text ? !renderTexturesUnchanged || command.Text is null : command.Kind != DrawKind.Mesh) return false;
        if (command.Texture.RenderTexture is not null && !renderTexturesUnchanged) return false;
        long versions = command.Texture.Texture2D?.Version ?? 0;
        if (!AddVersions(command.Material.Values, renderTexturesUnchanged, ref versions)) return false;
        if (command.Properties is { } block && !AddVersions(block.Values, renderTexturesUnchanged, ref versions)) return false;
        (object? geometry, int geometryVersion) = command.Kind == DrawKind.Text ? ((object?)command.Text, command.Text!.Version) : (command.Mesh, command.Mesh?.Version ?? -1);
        state = new CommandState(command.Renderer, command.Kind, command.World, command.Material, command.Material.Shader, command.Material.Version,
            command.Properties?.Version ?? -1, geometry, geometryVersion, command.Texture.Target, versions);
        return true;
    }

    // Versions only grow, and swapping a texture changes the material's own version, so the sum moves with any change.
    private static bool AddVersions(IReadOnlyList<MaterialProperty> values, bool renderTexturesUnchanged, ref long versions)
    {
        for (var i = 0; i < values.Count; i++)
        {
            var value = values[i];
            if (value.Kind != MaterialPropertyKind.Texture) continue;
            if (value.Texture.RenderTexture is not null && !renderTexturesUnchanged) return false;
            versions += value.Texture.Texture2D?.Version ?? 0;
        }

        return true;
    }
}

/// <summary>
/// The picture of one renderer through one camera's view (<see cref="Renderer.CacheInView"/>): drawn into a render
/// texture of the viewport's size, widened by the renderer's <see cref="Renderer.ViewCacheMargin"/> on each side,
/// when the view or the renderer's state changed, and otherwise copied to the view with one quad, pixel for pixel.
/// With a margin, a view that only panned copies the part of the picture it now shows, shifted by whole pixels,
/// until it pans past the margin. A renderer whose textures alone changed, where it can say
/// (<see cref="Renderer.ViewCacheChanges"/>), has those parts of its picture drawn again, each by the picture's own pass
/// within a scissor, so they hold what a whole redraw would.
/// </summary>
internal sealed class ViewCache
{
    private static readonly ConditionalWeakTable<Mesh, ViewCache> Copies = new();

    private readonly Material _copy = new(Shader.Default) { Name = "View cache" };
    private readonly Mesh _quad = new() { Name = "View quad" };
    private CommandState _state;
    private Matrix4x4 _viewProjection;
    private Vector2Int _viewSize;
    private Vector2Int _margin;
    private Vector2Int _offset;
    private Vector2Int _quadOffset = new(int.MinValue, int.MinValue);
    private Color? _under;
    private PictureCoverage? _coverage;
    private readonly List<RectInt> _opaqueParts = [];
    private readonly List<RectInt> _partialParts = [];
    private bool _quadByParts;
    // With zoom steps: the renderer's points to the picture's clip space as it was drawn, and the copy's window of
    // the picture (x, y, width, height in its pixels) while it is copied scaled.
    private Matrix4x4 _pictureMatrix;
    private bool _scaled;
    private Vector4 _scaledSource;
    private bool _quadScaled;
    private Vector4 _quadSource;
    // The view and state of the last frame, to tell a view that zooms or stands still.
    private Matrix4x4 _lastView;
    private CommandState _lastState;
    private bool _zooming;
    private bool _viewStill;
    // With zoom steps, pixels along each side of the picture left undrawn: a picture redrawn for a view standing still
    // (a blink, a repaint) is drawn over the view alone, and its margin is drawn once the view moves.
    private Vector2Int _undrawn;
    // +1 while a zoom goes on in, -1 while it goes on out, 0 otherwise.
    private int _zoomGoingOn;
    private readonly List<(int Y0, int Y1)> _hidden = [];
    // Rows of the view (from its bottom) this see-through picture covers with opaque pixels across the whole view.
    private readonly List<(int Y0, int Y1)> _coveredRows = [];
    // The picture's last pass (the pixels it drew, its matrix), so a part of it can be drawn again the same way; the
    // renderer's account of its changes and its mark as of the picture; the parts to draw again before the next copy.
    private RectInt _drawn;
    private Matrix4x4 _passMatrix;
    private IPictureChanges? _changesOf;
    private long _changesMark;
    private bool _repaintPending;
    private readonly List<RectInt> _repaints = [];
    private readonly List<Bounds2D> _changedAreas = [];

    // More parts than this are merged (each costs a pass); a change over more than this share of the picture
    // (in tenths) draws it whole, which costs the shader no more and one pass.
    private const int MostRepaints = 12;
    private const int WholeRepaintTenths = 6;
    private const int MostChangedAreas = 256;

    // The smallest share of the view a part of the picture must cover to be copied as it stands rather than blended:
    // in a 1600 x 900 view about its width 40 rows high, where a copy's set-up in the software driver costs about
    // what blending saves.
    private const int LeastCopiedShare = 24;

    /// <summary>Whether a see-through picture is copied by parts (opaque, partly shown, left out) rather than blended whole; the same pixels either way.</summary>
    internal static bool CopiesByParts { get; set; } = true;

    public ViewCache() => Copies.Add(_quad, this);

    public RenderTexture? Texture { get; private set; }

    /// <summary>How many times the picture was drawn.</summary>
    public int Redraws { get; private set; }

    /// <summary>How many times parts of the picture were drawn again, its renderer's textures having changed there alone.</summary>
    public int Repaints { get; private set; }

    /// <summary>True when <see cref="IsCurrent"/> found the picture current but for parts to draw again first (<see cref="Repaint"/>).</summary>
    public bool NeedsRepaint => _repaintPending;

    /// <summary>
    /// True when the picture shows the view as it stands, or shifted by whole pixels within its margin (the shift kept
    /// for the copy): the view panned, or the renderer moved across it without turning or scaling (a parallax layer
    /// following the camera), its picture otherwise the same.
    /// </summary>
    public bool IsCurrent(in CommandState state, in Matrix4x4 viewProjection, RectInt viewport, Color? under, Vector2Int margin, int zoomSteps = 0)
    {
        var still = viewProjection == _lastView && state == _lastState;
        _viewStill = viewProjection == _lastView && state.World == _lastState.World;
        var wasZooming = _zooming;
        _zooming = _lastView != default && ScaleOf(viewProjection) != ScaleOf(_lastView);
        // A zoom that goes on (not one jump, which stands after it) is worth a picture a step ahead of it.
        _zoomGoingOn = !_zooming || !wasZooming ? 0 : ScaleOf(viewProjection) > ScaleOf(_lastView) ? 1 : -1;
        _lastView = viewProjection;
        _lastState = state;
        if (Texture is not { IsReleased: false } texture || margin != _margin || _viewSize != new Vector2Int(viewport.Width, viewport.Height) ||
            texture.Width != viewport.Width + 2 * margin.x || texture.Height != viewport.Height + 2 * margin.y || _under != under)
            return false;
        _repaintPending = false;
        var unmoved = _state == state;
        if (!unmoved && (_state with { World = state.World }) != state)
        {
            // Only its textures changed, where the renderer can say: the picture stands, drawn again there.
            if (state.World != _state.World || (_state with { TextureVersions = state.TextureVersions }) != state || !FindRepaints(state.Renderer)) return false;
            unmoved = true;
        }
        if (zoomSteps > 0 && margin != default) return IsCurrentZoomed(state.World * viewProjection, viewport, zoomSteps, still);
        if (unmoved && viewProjection == _viewProjection)
        {
            _offset = default;
            return true;
        }

        // Where the renderer's points land in the view now and when the picture was drawn.
        var now = state.World * viewProjection;
        var then = _state.World * _viewProjection;
        if (margin == default || !SameButTranslation(now, then)) return false;
        // How far, in pixels of the viewport, every point of the picture moved since it was drawn.
        var offset = new Vector2Int(
            (int)MathF.Round((now.M41 - then.M41) * viewport.Width * 0.5f),
            (int)MathF.Round((now.M42 - then.M42) * viewport.Height * 0.5f));
        if (Math.Abs(offset.x) > margin.x || Math.Abs(offset.y) > margin.y) return false;
        _offset = offset;
        return true;
    }

    /// <summary>
    /// With zoom steps: true when the view shows a window of the picture within a step of one picture pixel a view
    /// pixel, within the picture. Unscaled, the window is copied shifted by whole pixels; scaled, it is sampled (up to
    /// a step coarser than the view while the view moves: a zoom in motion draws the picture again less often). A view
    /// standing still takes only a copy pixel for pixel, so that a still frame is what the view draws.
    /// </summary>
    private bool IsCurrentZoomed(in Matrix4x4 now, RectInt viewport, int zoomSteps, bool still)
    {
        var then = _pictureMatrix;
        // The view's clip space is the picture's scaled and shifted along each axis.
        if (!TryAxisScale(now.M11, now.M21, then.M11, then.M21, out var ax) || !TryAxisScale(now.M12, now.M22, then.M12, then.M22, out var ay)) return false;
        if (!Near(now.M13, then.M13) || !Near(now.M23, then.M23) || !Near(now.M33, then.M33) || !Near(now.M43, then.M43) ||
            !Near(now.M14, then.M14) || !Near(now.M24, then.M24) || !Near(now.M34, then.M34) || !Near(now.M44, then.M44))
            return false;
        int width = Texture!.Width, height = Texture.Height;
        float shrinkX = width / (viewport.Width * ax), shrinkY = height / (viewport.Height * ay);
        var step = MathF.Pow(2f, 1f / zoomSteps);
        if (MathF.Abs(shrinkX - shrinkY) > 1e-4f * shrinkX || shrinkX < 1f / step - 1e-5f || shrinkX >= step) return false;
        float x0 = ((-1f - (now.M41 - ax * then.M41)) / ax + 1f) * width / 2f, y0 = ((-1f - (now.M42 - ay * then.M42)) / ay + 1f) * height / 2f;
        float w = viewport.Width * shrinkX, h = viewport.Height * shrinkY;
        var scaled = MathF.Abs(shrinkX - 1f) >= 1e-5f;
        // Sampled between pixels, a scaled window keeps a pixel from an undrawn edge.
        int insetX = _undrawn.x + (scaled && _undrawn.x > 0 ? 1 : 0), insetY = _undrawn.y + (scaled && _undrawn.y > 0 ? 1 : 0);
        if (!scaled)
        {
            int x = (int)MathF.Round(x0), y = (int)MathF.Round(y0);
            if (still && (MathF.Abs(x0 - x) > 1e-3f || MathF.Abs(y0 - y) > 1e-3f)) return false;
            if (x < insetX || y < insetY || x + viewport.Width > width - insetX || y + viewport.Height > height - insetY) return false;
            _scaled = false;
            _offset = new Vector2Int(_margin.x - x, _margin.y - y);
            return true;
        }

        if (still || x0 < insetX - 1e-3f || y0 < insetY - 1e-3f || x0 + w > width - insetX + 1e-3f || y0 + h > height - insetY + 1e-3f) return false;
        _scaled = true;
        _scaledSource = new Vector4(x0, y0, w, h);
        return true;
    }

    /// <summary>
    /// The parts of the picture, in its pixels, that the renderer's changes since the picture's mark reach; false
    /// when it can't tell or they cover most of what the picture drew (then it is drawn whole).
    /// </summary>
    private bool FindRepaints(Renderer renderer)
    {
        _repaints.Clear();
        _changedAreas.Clear();
        // A see-through picture's coverage of the view was worked out from its pixels as drawn.
        if (renderer.ViewCacheChanges is not { } changes || !ReferenceEquals(changes, _changesOf) || _coverage is not null || Texture is null) return false;
        if (!changes.ChangedSince(_changesMark, _changedAreas) || _changedAreas.Count > MostChangedAreas) return false;
        foreach (var area in _changedAreas)
        {
            var part = PixelsOf(area);
            if (part.Width > 0 && part.Height > 0) _repaints.Add(part);
        }

        Merge(_repaints);
        long pixels = 0;
        foreach (var part in _repaints) pixels += (long)part.Width * part.Height;
        if (pixels * 10 > (long)_drawn.Width * _drawn.Height * WholeRepaintTenths)
        {
            _repaints.Clear();
            return false;
        }

        _repaintPending = true;
        return true;
    }

    /// <summary>The picture's pixels a rectangle of the renderer's own space reaches, a pixel wider each side, within what its pass drew.</summary>
    private RectInt PixelsOf(Bounds2D area)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var min = area.Min;
        var max = area.Max;
        for (var corner = 0; corner < 4; corner++)
        {
            var point = new Vector4((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, 0f, 1f);
            var clip = Vector4.Transform(point, _pictureMatrix);
            if (!(MathF.Abs(clip.W) > 1e-12f)) return _drawn;
            float x = (clip.X / clip.W + 1f) * 0.5f * Texture!.Width, y = (clip.Y / clip.W + 1f) * 0.5f * Texture.Height;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }

        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return _drawn;
        var left = (int)Math.Clamp(MathF.Floor(x0) - 1f, _drawn.X, _drawn.XMax);
        var bottom = (int)Math.Clamp(MathF.Floor(y0) - 1f, _drawn.Y, _drawn.YMax);
        var right = (int)Math.Clamp(MathF.Ceiling(x1) + 1f, _drawn.X, _drawn.XMax);
        var top = (int)Math.Clamp(MathF.Ceiling(y1) + 1f, _drawn.Y, _drawn.YMax);
        return new RectInt(left, bottom, right - left, top - bottom);
    }

    /// <summary>
    /// Replaces <paramref name="parts"/> by rectangles that cover exactly their union and overlap nowhere: bands
    /// between the parts' edges, their spans joined, and a span that goes on unchanged from the band below grown
    /// into it. A picture laid over by them blends each pixel once and none outside what the parts cover.
    /// </summary>
    internal static void Cover(List<RectInt> parts)
    {
        if (parts.Count < 2) return;
        var edges = new List<int>(parts.Count * 2);
        foreach (var part in parts)
        {
            if (part.Width <= 0 || part.Height <= 0) continue;
            edges.Add(part.Y);
            edges.Add(part.YMax);
        }

        edges.Sort();
        var spans = new List<(int X0, int X1)>();
        // The rectangles still growing upwards, by span, and those done.
        var open = new List<RectInt>();
        var grown = new List<RectInt>();
        var done = new List<RectInt>();
        for (var e = 0; e + 1 < edges.Count; e++)
        {
            int y0 = edges[e], y1 = edges[e + 1];
            if (y1 == y0) continue;
            spans.Clear();
            foreach (var part in parts)
                if (part.Width > 0 && part.Y <= y0 && part.YMax >= y1) spans.Add((part.X, part.XMax));
            spans.Sort();
            grown.Clear();
            var s = 0;
            while (s < spans.Count)
            {
                var (x0, x1) = spans[s++];
                while (s < spans.Count && spans[s].X0 <= x1) x1 = Math.Max(x1, spans[s++].X1);
                var at = open.FindIndex(r => r.X == x0 && r.XMax == x1 && r.YMax == y0);
                if (at >= 0)
                {
                    var below = open[at];
                    open.RemoveAt(at);
                    grown.Add(new RectInt(x0, below.Y, x1 - x0, y1 - below.Y));
                }
                else grown.Add(new RectInt(x0, y0, x1 - x0, y1 - y0));
            }

            done.AddRange(open);
            open.Clear();
            open.AddRange(grown);
        }

        done.AddRange(open);
        parts.Clear();
        parts.AddRange(done);
    }

    /// <summary>Joins parts that overlap or touch, then the pairs whose union adds least until at most <see cref="MostRepaints"/> remain.</summary>
    internal static void Merge(List<RectInt> parts)
    {
        for (var joined = true; joined;)
        {
            joined = false;
            for (var i = 0; i < parts.Count && !joined; i++)
            for (var j = i + 1; j < parts.Count && !joined; j++)
            {
                if (!Touch(parts[i], parts[j])) continue;
                parts[i] = ScreenDamage.Union(parts[i], parts[j]);
                parts.RemoveAt(j);
                joined = true;
            }
        }

        while (parts.Count > MostRepaints)
        {
            var (best, bestI, bestJ) = (long.MaxValue, 0, 1);
            for (var i = 0; i < parts.Count; i++)
            for (var j = i + 1; j < parts.Count; j++)
            {
                var added = Area(ScreenDamage.Union(parts[i], parts[j])) - Area(parts[i]) - Area(parts[j]);
                if (added < best) (best, bestI, bestJ) = (added, i, j);
            }

            parts[bestI] = ScreenDamage.Union(parts[bestI], parts[bestJ]);
            parts.RemoveAt(bestJ);
            // A union can reach parts it did not touch before.
            Merge(parts);
        }
    }

    private static bool Touch(RectInt a, RectInt b) => a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;

    private static long Area(RectInt r) => (long)r.Width * r.Height;

    /// <summary>
    /// Draws the parts <see cref="IsCurrent"/> found again as the picture's pass drew them (cleared, then the command
    /// within each part alone), so they hold the pixels a whole redraw would; the device must be between passes.
    /// </summary>
    public void Repaint(IGraphicsDevice device, Camera camera, in DrawCommand command, in CommandState state)
    {
        if (!_repaintPending || Texture is null) return;
        foreach (var part in _repaints)
        {
            device.BeginPass(new RenderPass(camera, Texture, _drawn, CameraClearFlags.SolidColor, _under ?? new Color(0, 0, 0, 0), _passMatrix, part));
            try { device.Draw(command); }
            finally { device.EndPass(); }
        }

        _state = state;
        _changesMark = _changesOf?.Mark() ?? 0;
        _repaints.Clear();
        _repaintPending = false;
        Repaints++;
    }

    private static bool TryAxisScale(float now1, float now2, float then1, float then2, out float scale)
    {
        scale = MathF.Abs(then1) >= MathF.Abs(then2) ? now1 / then1 : now2 / then2;
        var tolerance = 1e-5f * (MathF.Abs(now1) + MathF.Abs(now2));
        return scale > 0 && float.IsFinite(scale) && MathF.Abs(now1 - scale * then1) <= tolerance && MathF.Abs(now2 - scale * then2) <= tolerance;
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-6f * (1f + MathF.Abs(a));

    // The view's scale along its x axis: clip units a world unit.
    private static float ScaleOf(in Matrix4x4 viewProjection) => MathF.Sqrt(viewProjection.M11 * viewProjection.M11 + viewProjection.M21 * viewProjection.M21);

    /// <summary>
    /// Picture pixels a view pixel for a picture drawn while the view zooms: a zoom going on in gets a picture a
    /// step finer (a power of two over <paramref name="zoomSteps"/>), one going on out a step coarser, so that either
    /// copies it scaled for two steps before the next; one jump, or a zoom in where the margin could not hold the
    /// wider window, a picture at its own scale.
    /// </summary>
    private static float StepRatio(int zoomGoingOn, RectInt viewport, int zoomSteps, Vector2Int margin)
    {
        if (zoomGoingOn < 0) return 1.001f / MathF.Pow(2f, 1f / zoomSteps);
        if (zoomGoingOn == 0) return 1f;
        var ratio = MathF.Pow(2f, 1f / zoomSteps) * 0.999f;
        var room = Math.Min(1f + 2f * margin.x / viewport.Width, 1f + 2f * margin.y / viewport.Height);
        return ratio > room ? 1f : ratio;
    }

    private static bool SameButTranslation(in Matrix4x4 a, in Matrix4x4 b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M14 == b.M14 &&
        a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23 && a.M24 == b.M24 &&
        a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33 && a.M34 == b.M34 &&
        a.M43 == b.M43 && a.M44 == b.M44;

    /// <summary>
    /// Draws <paramref name="command"/> into the picture through the view widened by <paramref name="margin"/>, over
    /// <paramref name="under"/> (an opaque colour, making the picture opaque) or over nothing; the device must be between passes.
    /// </summary>
    public void Redraw(IGraphicsDevice device, Camera camera, in DrawCommand command, in CommandState state, in Matrix4x4 viewProjection, RectInt viewport, Color? under, Vector2Int margin, int zoomSteps = 0)
    {
        int width = viewport.Width + 2 * margin.x, height = viewport.Height + 2 * margin.y;
        if (Texture is not { IsReleased: false } texture || texture.Width != width || texture.Height != height)
        {
            Texture?.Release();
            Texture = new RenderTexture(width, height, depthBits: 0) { Name = $"{command.Renderer.Name} view", FilterMode = FilterMode.Point, CopiedToWindow = true };
            _copy.MainTexture = Texture;
            _quadOffset = new Vector2Int(int.MinValue, int.MinValue);
        }

        // The widened view keeps the view's scale (a view zooming in: a step finer): its clip space shrinks so the
        // viewport's pixels land margin pixels in.
        var ratio = zoomSteps > 0 && _zooming && margin != default ? StepRatio(_zoomGoingOn, viewport, zoomSteps, margin) : 1f;
        var widened = viewProjection * Matrix4x4.CreateScale(ratio * viewport.Width / width, ratio * viewport.Height / (float)height, 1f);
        // A zoom-stepped picture redrawn for a view standing still draws the view alone (the margin costs the shader
        // half as many pixels again, and a blink repaints often); the pass over that part keeps the same scale.
        _undrawn = zoomSteps > 0 && _viewStill ? margin : default;
        var drawn = new RectInt(_undrawn.x, _undrawn.y, width - 2 * _undrawn.x, height - 2 * _undrawn.y);
        var passMatrix = _undrawn == default ? widened
            : viewProjection * Matrix4x4.CreateScale(ratio * viewport.Width / drawn.Width, ratio * viewport.Height / (float)drawn.Height, 1f);
        // An opaque picture is copied without blending, which costs the software renderer half the fill.
        Texture.IsOpaque = under is not null;
        device.BeginPass(new RenderPass(camera, Texture, drawn, CameraClearFlags.SolidColor, under ?? new Color(0, 0, 0, 0), passMatrix));
        try { device.Draw(command); }
        finally { device.EndPass(); }
        _state = state;
        _drawn = drawn;
        _passMatrix = passMatrix;
        _changesOf = command.Renderer.ViewCacheChanges;
        _changesMark = _changesOf?.Mark() ?? 0;
        _repaints.Clear();
        _repaintPending = false;
        _viewProjection = viewProjection;
        _pictureMatrix = state.World * widened;
        _scaled = ratio != 1f;
        _scaledSource = new Vector4((width - viewport.Width * ratio) / 2f, (height - viewport.Height * ratio) / 2f, viewport.Width * ratio, viewport.Height * ratio);
        _viewSize = new Vector2Int(viewport.Width, viewport.Height);
        _margin = margin;
        _offset = default;
        _under = under;
        // Worked out for a see-through picture only: an opaque one is copied whole without blending.
        _coverage = under is null && _undrawn == default ? PictureCoverage.Of(command, widened, width, height) : null;
        _quadOffset = new Vector2Int(int.MinValue, int.MinValue);
        Redraws++;
    }

    /// <summary>
    /// True for the command that copies a cached picture over its view, which a device may copy as it stands:
    /// <paramref name="source"/> is the rectangle of the picture's pixels that covers the view.
    /// </summary>
    public static bool IsViewCopy(in DrawCommand command, out RectInt source) => IsViewCopy(command, out source, out _);

    /// <summary>True for the command that copies a cached picture over its view, scaled or not.</summary>
    public static bool IsCopy(in DrawCommand command) => command.Mesh is { } mesh && Copies.TryGetValue(mesh, out _);

    /// <summary>
    /// As <see cref="IsViewCopy(in DrawCommand, out RectInt)"/>, with the picture's opaque parts that show (pixels
    /// of the picture, within <paramref name="source"/>): the copy's first quads, one for each part in order, which a
    /// device may copy as they stand and need not blend; the quads after them, of a see-through picture, are blended.
    /// None listed: the copy is one quad of the whole window.
    /// </summary>
    public static bool IsViewCopy(in DrawCommand command, out RectInt source, out IReadOnlyList<RectInt> opaqueParts)
    {
        source = default;
        opaqueParts = [];
        // A scaled copy samples the picture; only one pixel for pixel can go as a copy of memory.
        if (command.Mesh is null || !Copies.TryGetValue(command.Mesh, out var cache) || cache._scaled) return false;
        source = cache.Source;
        opaqueParts = cache._opaqueParts;
        return true;
    }

    private RectInt Source => new(_margin.x - _offset.x, _margin.y - _offset.y, _viewSize.x, _viewSize.y);

    /// <summary>The picture laid over the view: a quad at the view's corners, which the view maps back onto its pixels.</summary>
    public bool TryCopyCommand(in DrawCommand command, in Matrix4x4 viewProjection, out DrawCommand copy)
    {
        copy = default;
        if (Texture is null || !Matrix4x4.Invert(viewProjection, out var viewToWorld)) return false;
        if (_quadOffset != _offset || _quadByParts != CopiesByParts || _quadScaled != _scaled || (_scaled && _quadSource != _scaledSource)) BuildCopy();
        copy = new DrawCommand(command.Renderer, DrawKind.Mesh, viewToWorld, _copy, null, Texture, _quad, null);
        return true;
    }

    /// <summary>
    /// Leaves out of an opaque picture's copy the rows of the view (from its bottom, in pixels; sorted, apart) that
    /// later draws of the pass cover with opaque pixels across the whole view; nothing for a see-through picture.
    /// </summary>
    public void Hide(IReadOnlyList<(int Y0, int Y1)> rows)
    {
        if (Texture is not { IsOpaque: true } || !CopiesByParts) rows = [];
        if (rows.SequenceEqual(_hidden)) return;
        _hidden.Clear();
        _hidden.AddRange(rows);
        if (Texture is not null) BuildCopy();
    }

    /// <summary>Adds to <paramref name="rows"/> the rows of the view this picture's copy covers with opaque pixels across the whole view.</summary>
    public void AddCoveredRows(List<(int Y0, int Y1)> rows)
    {
        if (Texture is null || !CopiesByParts) return;
        var source = Source;
        if (Texture.IsOpaque)
        {
            rows.Clear();
            rows.Add((0, source.Height));
            return;
        }

        foreach (var (y0, y1) in _coveredRows) AddRows(rows, y0, y1);
    }

    private static void AddRows(List<(int Y0, int Y1)> rows, int y0, int y1)
    {
        // Kept sorted and apart: a band that touches or overlaps others absorbs them.
        var i = 0;
        while (i < rows.Count && rows[i].Y1 < y0) i++;
        while (i < rows.Count && rows[i].Y0 <= y1)
        {
            y0 = Math.Min(y0, rows[i].Y0);
            y1 = Math.Max(y1, rows[i].Y1);
            rows.RemoveAt(i);
        }

        rows.Insert(i, (y0, y1));
    }

    /// <summary>The copy's quads: the parts of the picture that show, opaque ones first, each a quad at its place in the view.</summary>
    private void BuildCopy()
    {
        var source = Source;
        _quad.Clear();
        _quadByParts = CopiesByParts;
        _opaqueParts.Clear();
        _coveredRows.Clear();
        _quadScaled = _scaled;
        _quadSource = _scaledSource;
        // Sampled between its pixels while scaled, pixel for pixel otherwise.
        Texture!.FilterMode = _scaled ? FilterMode.Bilinear : FilterMode.Point;
        if (_scaled)
        {
            var size = new Vector2(Texture.Width, Texture.Height);
            var from = new Vector2(_scaledSource.X, _scaledSource.Y);
            _quad.AddQuad(-Vector2.One, Vector2.One, from / size, (from + new Vector2(_scaledSource.Z, _scaledSource.W)) / size, new Color32(255, 255, 255, 255));
        }
        else if (Texture.IsOpaque && CopiesByParts)
        {
            // The rows of the view left once those covered later are taken out.
            var from = 0;
            foreach (var (y0, y1) in _hidden)
            {
                if (y0 > from) _opaqueParts.Add(new RectInt(source.X, source.Y + from, source.Width, y0 - from));
                from = Math.Max(from, y1);
            }

            if (from < source.Height) _opaqueParts.Add(new RectInt(source.X, source.Y + from, source.Width, source.Height - from));
            foreach (var part in _opaqueParts) AddPart(part, source);
        }
        else if (_coverage is null || !CopiesByParts) AddPart(source, source);
        else
        {
            // A see-through picture: its opaque parts, then those that show in part; the empty ones not at all.
            _coverage.Parts(source, _opaqueParts, _partialParts);
            foreach (var part in _opaqueParts)
                if (part.X == source.X && part.Width == source.Width) AddRows(_coveredRows, part.Y - source.Y, part.YMax - source.Y);
            // A copy as it stands costs the driver a fixed set-up that blending a small part costs less than; blended,
            // an opaque part gives the same pixels.
            for (var i = _opaqueParts.Count - 1; i >= 0; i--)
            {
                if ((long)_opaqueParts[i].Width * _opaqueParts[i].Height * LeastCopiedShare >= (long)source.Width * source.Height) continue;
                _partialParts.Insert(0, _opaqueParts[i]);
                _opaqueParts.RemoveAt(i);
            }

            foreach (var part in _opaqueParts) AddPart(part, source);
            foreach (var part in _partialParts) AddPart(part, source);
        }

        _quad.MarkChanged();
        _quadOffset = _offset;
    }

    /// <summary>A part of the picture's pixels, at its place in the view's clip space.</summary>
    private void AddPart(RectInt part, RectInt source)
    {
        var size = new Vector2(Texture!.Width, Texture.Height);
        var scale = new Vector2(2f / source.Width, 2f / source.Height);
        var min = new Vector2(part.X - source.X, part.Y - source.Y) * scale - Vector2.One;
        var max = new Vector2(part.XMax - source.X, part.YMax - source.Y) * scale - Vector2.One;
        _quad.AddQuad(min, max, new Vector2(part.X, part.Y) / size, new Vector2(part.XMax, part.YMax) / size, new Color32(255, 255, 255, 255));
    }

    public void Release()
    {
        Texture?.Release();
        Texture = null;
    }
}
