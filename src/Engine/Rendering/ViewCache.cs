using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Content;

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
/// until it pans past the margin.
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
    private readonly List<(int Y0, int Y1)> _hidden = [];
    // Rows of the view (from its bottom) this see-through picture covers with opaque pixels across the whole view.
    private readonly List<(int Y0, int Y1)> _coveredRows = [];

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

    /// <summary>
    /// True when the picture shows the view as it stands, or shifted by whole pixels within its margin (the shift kept
    /// for the copy): the view panned, or the renderer moved across it without turning or scaling (a parallax layer
    /// following the camera), its picture otherwise the same.
    /// </summary>
    public bool IsCurrent(in CommandState state, in Matrix4x4 viewProjection, RectInt viewport, Color? under, Vector2Int margin)
    {
        if (Texture is not { IsReleased: false } texture || margin != _margin || _viewSize != new Vector2Int(viewport.Width, viewport.Height) ||
            texture.Width != viewport.Width + 2 * margin.x || texture.Height != viewport.Height + 2 * margin.y || _under != under)
            return false;
        var unmoved = _state == state;
        if (!unmoved && (_state with { World = state.World }) != state) return false;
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

    private static bool SameButTranslation(in Matrix4x4 a, in Matrix4x4 b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M14 == b.M14 &&
        a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23 && a.M24 == b.M24 &&
        a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33 && a.M34 == b.M34 &&
        a.M43 == b.M43 && a.M44 == b.M44;

    /// <summary>
    /// Draws <paramref name="command"/> into the picture through the view widened by <paramref name="margin"/>, over
    /// <paramref name="under"/> (an opaque colour, making the picture opaque) or over nothing; the device must be between passes.
    /// </summary>
    public void Redraw(IGraphicsDevice device, Camera camera, in DrawCommand command, in CommandState state, in Matrix4x4 viewProjection, RectInt viewport, Color? under, Vector2Int margin)
    {
        int width = viewport.Width + 2 * margin.x, height = viewport.Height + 2 * margin.y;
        if (Texture is not { IsReleased: false } texture || texture.Width != width || texture.Height != height)
        {
            Texture?.Release();
            Texture = new RenderTexture(width, height, depthBits: 0) { Name = $"{command.Renderer.Name} view", FilterMode = FilterMode.Point };
            _copy.MainTexture = Texture;
            _quadOffset = new Vector2Int(int.MinValue, int.MinValue);
        }

        // The widened view keeps the view's scale: its clip space shrinks so the viewport's pixels land margin pixels in.
        var widened = viewProjection * Matrix4x4.CreateScale(viewport.Width / (float)width, viewport.Height / (float)height, 1f);
        // An opaque picture is copied without blending, which costs the software renderer half the fill.
        Texture.IsOpaque = under is not null;
        device.BeginPass(new RenderPass(camera, Texture, new RectInt(0, 0, width, height), CameraClearFlags.SolidColor, under ?? new Color(0, 0, 0, 0), widened));
        try { device.Draw(command); }
        finally { device.EndPass(); }
        _state = state;
        _viewProjection = viewProjection;
        _viewSize = new Vector2Int(viewport.Width, viewport.Height);
        _margin = margin;
        _offset = default;
        _under = under;
        // Worked out for a see-through picture only: an opaque one is copied whole without blending.
        _coverage = under is null ? PictureCoverage.Of(command, widened, width, height) : null;
        _quadOffset = new Vector2Int(int.MinValue, int.MinValue);
        Redraws++;
    }

    /// <summary>
    /// True for the command that copies a cached picture over its view, which a device may copy as it stands:
    /// <paramref name="source"/> is the rectangle of the picture's pixels that covers the view.
    /// </summary>
    public static bool IsViewCopy(in DrawCommand command, out RectInt source) => IsViewCopy(command, out source, out _);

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
        if (command.Mesh is null || !Copies.TryGetValue(command.Mesh, out var cache)) return false;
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
        if (_quadOffset != _offset || _quadByParts != CopiesByParts) BuildCopy();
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
        if (Texture!.IsOpaque && CopiesByParts)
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
