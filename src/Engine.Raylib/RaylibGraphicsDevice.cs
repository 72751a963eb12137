using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Content;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.WorldText;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using Mesh = Flaglings.Engine.Rendering.Mesh;
using Shader = Flaglings.Engine.Rendering.Shader;
using Texture2D = Flaglings.Engine.Content.Texture2D;

namespace Flaglings.Engine.RaylibHost;

/// <summary>What the device did in the last frame.</summary>
public readonly record struct GraphicsDeviceStats(int Passes, int Commands, int Batches, int Uploads, long UploadedBytes);

/// <summary>
/// Draws the pipeline's commands with rlgl inside the window's frame. Geometry goes out in world space and
/// the camera's view-projection is rlgl's projection, so everything a camera sees is drawn the same way.
/// rlgl already merges consecutive vertices of one texture into one draw call, and a change of texture into a
/// new draw of the same batch; this device adds a flush only where the program or its uniform values change.
/// <para>
/// Orientation: CPU textures are uploaded bottom row first, and cameras draw with y up, so texture v,
/// world y, render-texture rows and OpenGL's framebuffer rows all grow upwards; nothing is flipped anywhere.
/// </para>
/// Text blocks are laid out with the game's TrueType fonts (<see cref="TextBlockLayout"/>), each glyph taken
/// from the atlas of the size it covers on the target in pixels, so labels are sharp at whatever scale the
/// camera shows them. Without the font files, Raylib's built-in font stands in. Glyph atlases and the text
/// renderer's pictures go through the same texture uploads as everything else (<see cref="TextureOf"/>).
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;
    private const int ChunkTriangles = 1024;
    private const uint GlFramebuffer = 0x8D40;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    private const int SweepEveryFrames = 60;

    // GPU copies live as long as their textures: the tables hold them weakly, the lists let a sweep free the lost ones.
    private readonly ConditionalWeakTable<Texture2D, GpuTexture> _textures = new();
    private readonly List<GpuTexture> _gpuTextures = [];
    private readonly TextureVersions _versions = new();
    private readonly ConditionalWeakTable<RenderTexture, GpuTarget> _targets = new();
    private readonly List<GpuTarget> _gpuTargets = [];
    private readonly Dictionary<Shader, LoadedShader> _shaders = new(ReferenceEqualityComparer.Instance);
    private readonly DefaultFont _font = new();
    private readonly string _shaderFolder;
    private bool _inPass;
    private bool _hasLast;
    private bool _blendOff;
    private bool _scissored;
    // The pictures to keep in the window's pixel order; the value is only a mark.
    private readonly ConditionalWeakTable<RenderTexture, object> _windowOrder = new();
    private DrawCommand _last;
    private Shader? _lastProgram;
    private LoadedShader? _activeShader;
    private DrawCommand _activeValues;
    private RenderTexture? _passTarget;
    private Matrix4x4 _passViewProjection;
    private RectInt _passViewport;
    private bool _passFlipped;
    // The draw samples a picture kept upside down: its v runs from the top.
    private bool _flipV;
    private readonly List<(GlyphAtlas Atlas, uint Id)> _glyphTextureIds = [];
    private int _passes, _commands, _batches, _uploads, _frames;
    private long _uploadedBytes;
    private bool _disposed;
    private bool _samplersLost;

    // Draws between two hand-overs to the driver within a pass: about a third of a battle's field. Fewer, and the
    // rasteriser starts late; many more, and each flush's own cost adds up.
    private const int HandOverEvery = 128;
    private int _handedOverAt;

    public RaylibGraphicsDevice(string? shaderFolder = null)
    {
        _shaderFolder = shaderFolder ?? Path.Combine(PlatformPaths.ContentFolder, "Shaders");
    }

    public GraphicsDeviceStats LastFrame { get; private set; }

    /// <summary>While set, passes meant for the window draw into this picture of it instead (the window's kept picture).</summary>
    public RenderTexture? WindowPicture { get; set; }

    /// <summary>Makes <paramref name="picture"/> (not yet drawn) keep its pixels in the window's order: a picture of the window, copied onto it.</summary>
    public void KeepInWindowOrder(RenderTexture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        _windowOrder.AddOrUpdate(picture, _windowOrder);
    }

    /// <summary>While set, passes meant for the window change only this part of it (pixels from the bottom-left).</summary>
    public RectInt? WindowScissor { get; set; }

    /// <summary>
    /// Runs drawing of the window's own (Raylib's immediate calls) so that it lands where the passes onto the window
    /// do: in <see cref="WindowPicture"/> when set, within <see cref="WindowScissor"/> when set.
    /// </summary>
    public void DrawOntoWindow(Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (_inPass) throw new InvalidOperationException("The window's own drawing came inside a pass.");
        Rlgl.DrawRenderBatchActive();
        if (WindowPicture is { } picture)
        {
            Raylib.BeginTextureMode(TargetOf(picture));
            // The window's picture is kept upside down (see CopyToWindow).
            if (PicturesUpsideDown) GlFlush.ClipFromTop(true);
        }

        if (WindowScissor is { } s)
        {
            var part = OnWindowPicture(s, WindowPicture);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(part.X, part.Y, part.Width, part.Height);
        }

        try { draw(); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            if (WindowScissor is not null) Rlgl.DisableScissorTest();
            if (WindowPicture is not null)
            {
                if (PicturesUpsideDown) GlFlush.ClipFromTop(false);
                Raylib.EndTextureMode();
            }
        }
    }

    /// <summary>
    /// Copies a picture of the window (drawn as <see cref="WindowPicture"/>) onto the window as it stands: no shader,
    /// no blending. The window's rows run top down in memory and a picture's bottom up, so the picture is kept upside
    /// down and copied turned over: to a software driver that is a copy of memory, not a pass of its shader.
    /// </summary>
    public void CopyToWindow(RenderTexture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        Rlgl.DrawRenderBatchActive();
        var source = TargetOf(picture);
        Rlgl.BindFramebuffer(GlReadFramebuffer, source.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        if (PicturesUpsideDown) BlitFramebuffer(0, picture.Height, picture.Width, 0, 0, 0, picture.Width, picture.Height, GlColorBufferBit);
        else BlitFramebuffer(0, 0, picture.Width, picture.Height, 0, 0, picture.Width, picture.Height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>
    /// Whether the window's pictures and those copied onto it are kept upside down: where the driver can draw them so
    /// (clip space's top at their first row, which keeps the window's rules for the pixels an edge covers).
    /// </summary>
    private static readonly bool PicturesUpsideDown = GlFlush.CanClipFromTop;

    private static bool UpsideDown(RenderTexture picture) => PicturesUpsideDown && picture.CopiedToWindow;

    /// <summary>A part of the window (pixels from its bottom-left) where it lies in <paramref name="picture"/>: turned over when that is kept upside down.</summary>
    private static RectInt OnWindowPicture(RectInt part, RenderTexture? picture) =>
        picture is null || !PicturesUpsideDown ? part : new RectInt(part.X, picture.Height - part.YMax, part.Width, part.Height);

    /// <summary>
    /// Copies a picture of the window's size (one of its kept pictures) into <see cref="WindowPicture"/> (onto the
    /// window when there is none) as it stands, within <see cref="WindowScissor"/> when set.
    /// </summary>
    public void CopyIntoWindowPicture(RenderTexture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (ReferenceEquals(WindowPicture, picture)) return;
        Rlgl.DrawRenderBatchActive();
        var source = TargetOf(picture);
        // The part alone is copied rather than all under a scissor, which a software driver copies through its
        // shader; between two pictures kept upside down alike it goes unturned, onto the window turned over.
        var whole = new RectInt(0, 0, picture.Width, picture.Height);
        var part = Intersect(WindowScissor ?? whole, whole);
        if (part.Width <= 0 || part.Height <= 0) return;
        var destinationId = WindowPicture is { } target ? TargetOf(target).Id : 0u;
        int sy0 = part.Y, sy1 = part.YMax, dy0 = part.Y, dy1 = part.YMax;
        if (PicturesUpsideDown)
        {
            (sy0, sy1) = (picture.Height - part.YMax, picture.Height - part.Y);
            (dy0, dy1) = WindowPicture is { } into ? (into.Height - part.YMax, into.Height - part.Y) : (part.YMax, part.Y);
        }

        Rlgl.BindFramebuffer(GlReadFramebuffer, source.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, destinationId);
        BlitFramebuffer(part.X, sy0, part.XMax, sy1, part.X, dy0, part.XMax, dy1, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>
    /// Lays a see-through picture of the window (drawn as <see cref="WindowPicture"/> over nothing, so that its colours
    /// carry their coverage) over the window, or into <see cref="WindowPicture"/> when set, by its parts (pixels from
    /// the bottom-left): each pixel over what lies there as the draws it was made of would have blended, but for rounding.
    /// </summary>
    public void LayOverWindow(RenderTexture picture, IReadOnlyList<RectInt> parts)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(parts);
        if (_inPass) throw new InvalidOperationException("A picture was laid over the window inside a pass.");
        if (parts.Count == 0) return;
        var source = TargetOf(picture).Texture;
        var program = ShaderOf(TextureAlone);
        DrawOntoWindow(() =>
        {
            var height = Raylib.GetScreenHeight();
            Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcAlpha, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.Custom);
            Rlgl.DisableBackfaceCulling();
            if (program.Valid) Raylib.BeginShaderMode(program.Program);
            Rlgl.SetTexture(source.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            float w = picture.Width, h = picture.Height;
            foreach (var part in parts)
            {
                // In the window's own drawing y runs down from its top; a picture's rows run up from its first, or
                // down from it when the window's pictures are kept upside down.
                float top = height - part.YMax, bottom = height - part.Y;
                float vTop = PicturesUpsideDown ? (h - part.YMax) / h : part.YMax / h;
                float vBottom = PicturesUpsideDown ? (h - part.Y) / h : part.Y / h;
                float u0 = part.X / w, u1 = part.XMax / w;
                Rlgl.TexCoord2f(u0, vTop);
                Rlgl.Vertex2f(part.X, top);
                Rlgl.TexCoord2f(u0, vBottom);
                Rlgl.Vertex2f(part.X, bottom);
                Rlgl.TexCoord2f(u1, vBottom);
                Rlgl.Vertex2f(part.XMax, bottom);
                Rlgl.TexCoord2f(u1, vTop);
                Rlgl.Vertex2f(part.XMax, top);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            if (program.Valid) Raylib.EndShaderMode();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        });
    }

    private static RectInt Intersect(RectInt a, RectInt b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void BeginFrame()
    {
        _passes = _commands = _batches = _uploads = _handedOverAt = 0;
        _uploadedBytes = 0;
        SweepTargets();
        if (++_frames % SweepEveryFrames == 0) SweepTextures();
    }

    public void BeginPass(in RenderPass pass)
    {
        if (_inPass) throw new InvalidOperationException("A pass began inside another.");
        Rlgl.DrawRenderBatchActive();
        // A pass onto the window draws into its kept picture while there is one, and only where the window changed.
        var onWindow = pass.Target is null;
        _passTarget = pass.Target ?? WindowPicture;
        // The window's picture and the pictures copied onto it are kept upside down (see CopyToWindow): the pass's
        // viewport, scissor and clip space turned over.
        var flipTo = !PicturesUpsideDown ? null : onWindow ? WindowPicture : pass.Target is { CopiedToWindow: true } copied ? copied : null;
        _passFlipped = flipTo is not null;
        _passViewProjection = pass.ViewProjection;
        _passViewport = OnWindowPicture(pass.Viewport, flipTo);
        if (_passTarget is { } target) Raylib.BeginTextureMode(TargetOf(target));
        if (_passFlipped) GlFlush.ClipFromTop(true);
        _inPass = true;
        _passes++;

        var v = _passViewport;
        Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
        var scissor = onWindow ? WindowScissor : pass.Scissor;
        if (scissor is { } unturned) scissor = OnWindowPicture(unturned, flipTo);
        if (pass.ClearFlags == CameraClearFlags.SolidColor)
        {
            Color32 c = pass.Background;
            // glClear ignores the viewport; the scissor keeps a camera that covers part of the target to its part.
            var cleared = scissor is { } part ? Intersect(v, part) : v;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(cleared.X, cleared.Y, cleared.Width, cleared.Height);
            if (cleared.Width > 0 && cleared.Height > 0)
            {
                Rlgl.ClearColor(c.r, c.g, c.b, c.a);
                Rlgl.ClearScreenBuffers();
            }
            Rlgl.DisableScissorTest();
        }

        _scissored = scissor is not null;
        if (scissor is { } s)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(s.X, s.Y, s.Width, s.Height);
        }

        // Raylib's matrices are column-vector ones; System.Numerics' row-vector matrix goes in transposed.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.ViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // Flipped sprites reverse their winding; 2D drawing has no back faces to drop.
        Rlgl.DisableBackfaceCulling();
        // Colour blends over, alpha accumulates, so a transparent render texture keeps the coverage it was given.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _hasLast = false;
        _activeShader = null;
    }

    public void Draw(in DrawCommand command)
    {
        if (!_inPass) throw new InvalidOperationException("A draw came outside a pass.");
        _commands++;
        // The main texture is uploaded before the program's samplers are bound: an upload flushes rlgl's batch,
        // which forgets them.
        _sheet = command.Kind == DrawKind.Mesh && command.Mesh is not null ? SheetSlotOf(command) : null;
        var id = _sheet is not null ? _sheetPage.Id : command.Kind == DrawKind.Mesh && command.Mesh is not null ? TextureId(command.Texture) : 0;
        var program = ProgramOf(command);
        if (!_hasLast || !ReferenceEquals(program, _lastProgram) || NeedsNewState(command, _last)) UseState(command, program);
        else if (_samplersLost && _activeShader is { } active) ApplyValues(active, _activeValues);
        _last = command;
        _lastProgram = program;
        _hasLast = true;

        if (command.Kind == DrawKind.Text)
        {
            UseBlending(true);
            if (command.Text is { } text) DrawText(text, command.World);
            return;
        }

        if (ViewCache.IsViewCopy(command, out var source, out var opaqueParts) && command.Mesh is { } copy && TryBlitParts(command, copy, source, opaqueParts, out var drawnFrom))
        {
            // What was not copied as it stands goes as quads: the parts of a see-through picture that show in part.
            if (drawnFrom < copy.VertexCount)
            {
                UseBlending(!DrawsOpaque(command, copy));
                _flipV = command.Texture.RenderTexture is { } sampled && UpsideDown(sampled);
                DrawQuads(copy.Vertices[drawnFrom..], copy.Colors[drawnFrom..], copy.Uvs[drawnFrom..], command.World, id);
                _flipV = false;
            }

            if (_commands - _handedOverAt >= HandOverEvery) HandOver();
            return;
        }

        if (command.Mesh is { } mesh)
        {
            UseBlending(!DrawsOpaque(command, mesh));
            _flipV = command.Texture.RenderTexture is { } sampled && UpsideDown(sampled);
            DrawMesh(mesh, command.World, id);
            _flipV = false;
        }

        _sheet = null;

        if (_commands - _handedOverAt >= HandOverEvery) HandOver();
    }

    /// <summary>
    /// Sends what is batched to the driver and lets it start on it (see <see cref="GlFlush"/>): the software
    /// rasteriser then fills this part of the picture while the next is built, rather than all of it at the swap.
    /// Every <see cref="HandOverEvery"/> draws within a pass and at each pass's end.
    /// </summary>
    private void HandOver()
    {
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
        _handedOverAt = _commands;
        // The flush forgets the extra samplers of a custom program, which the next draw binds again.
        if (_activeShader is not null) _samplersLost = true;
    }

    /// <summary>
    /// Copies a cached picture's opaque parts as they stand: the whole window of an opaque picture that has no parts
    /// listed, or the listed parts, the copy's first quads; <paramref name="drawnFrom"/> is the first vertex of
    /// the quads left to draw. False when nothing could be copied, and the whole copy is to be drawn.
    /// </summary>
    private bool TryBlitParts(in DrawCommand command, Mesh copy, RectInt window, IReadOnlyList<RectInt> parts, out int drawnFrom)
    {
        drawnFrom = 0;
        // Every part of an opaque picture hidden under later opaque draws: nothing to copy.
        if (copy.VertexCount == 0) return true;
        var picture = command.Texture.RenderTexture;
        if (parts.Count == 0)
        {
            drawnFrom = copy.VertexCount;
            return picture is { IsOpaque: true } && TryBlitView(picture, window, window);
        }

        if (!copy.IsQuadList || copy.VertexCount < parts.Count * 4) return false;
        var blitted = 0;
        while (blitted < parts.Count && TryBlitView(picture, parts[blitted], window)) blitted++;
        drawnFrom = blitted * 4;
        return blitted > 0;
    }

    /// <summary>
    /// A part of a cached picture (the whole view of an opaque one) goes to the target as a framebuffer copy, placed
    /// as <paramref name="window"/> of the picture covers the view: no shader, no blending, pixel for pixel (the
    /// software renderer copies memory instead of running a fragment per pixel).
    /// </summary>
    private bool TryBlitView(RenderTexture? source, RectInt part, RectInt window)
    {
        if (source is not { IsReleased: false } || ReferenceEquals(source, _passTarget)) return false;
        var v = _passViewport;
        if (window.Width != v.Width || window.Height != v.Height || part.Width <= 0 || part.Height <= 0 || part.X < 0 || part.Y < 0 ||
            part.XMax > source.Width || part.YMax > source.Height || !_targets.TryGetValue(source, out var gpu)) return false;

        Rlgl.DrawRenderBatchActive();
        var drawTarget = _passTarget is { } target ? TargetOf(target).Id : 0u;
        Rlgl.BindFramebuffer(GlReadFramebuffer, gpu.Target.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, drawTarget);
        // The part lands where the window puts it in the viewport: the window's corner at the viewport's. Rows of an
        // upside-down picture count from its top; a copy between two kept alike goes unturned, as memory.
        int x = v.X + part.X - window.X;
        int sy0 = part.Y, sy1 = part.YMax;
        if (UpsideDown(source)) (sy0, sy1) = (source.Height - part.YMax, source.Height - part.Y);
        int dy0, dy1;
        if (_passFlipped)
        {
            var top = v.Y + v.Height - (part.Y - window.Y);
            (dy0, dy1) = (top - part.Height, top);
        }
        else
        {
            var y = v.Y + part.Y - window.Y;
            (dy0, dy1) = (y, y + part.Height);
        }

        if (UpsideDown(source) != _passFlipped) (dy0, dy1) = (dy1, dy0);
        BlitFramebuffer(part.X, sy0, part.XMax, sy1, x, dy0, x + part.Width, dy1, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, drawTarget);
        return true;
    }

    // rlgl's blit with its corners (x0, y0, x1, y1 of each rectangle), which the binding declares without them.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>
    /// Where a sprite of the default program finds its sheet on the shared page (<see cref="SpriteSheetPage"/>), so
    /// that sprites of many sheets go out in one draw; null when it samples its own texture. Only sprites: their
    /// texture coordinates stay within their sheet, which the page's one-texel borders hold to what clamping gives.
    /// On the page a texture coordinate is a larger number of texels, so its rounding can move a filtered colour a
    /// step in a few pixels; a sprite drawn at the same place gives the same pixels either way, but one drawn into a
    /// cached picture of its view lands elsewhere on that picture than on the window, so a sprite set up for such a
    /// picture (cached, or given a margin for one) keeps its own texture, drawn through its picture or not.
    /// </summary>
    private SpriteSheetPage.Slot? SheetSlotOf(in DrawCommand command)
    {
        if (!DrawsSpritesFromOnePage || command.Renderer is not SpriteRenderer { CacheInView: false } sprite || sprite.ViewCacheMargin != default ||
            !command.Material.Shader.IsDefault || command.Texture.Texture2D is not { } sheet) return null;
        return _sheetPage.SlotOf(sheet, () =>
        {
            // Vertices already batched may sample the page where the sheet goes. The flush forgets the extra
            // samplers of a custom program, which the next draw binds again.
            Rlgl.DrawRenderBatchActive();
            _samplersLost = true;
            _uploads++;
            _uploadedBytes += (long)sheet.Width * sheet.Height * 4;
        });
    }

    /// <summary>Whether sprites draw from the shared page of sheets (<see cref="SheetSlotOf"/>) rather than each from its own texture.</summary>
    internal static bool DrawsSpritesFromOnePage { get; set; } = true;

    private readonly SpriteSheetPage _sheetPage = new();

    /// <summary>How many sprite sheets were placed on the shared page.</summary>
    internal int SheetsOnPage => _sheetPage.Placed;
    // The slot of the draw under way, whose texture coordinates go onto the page.
    private SpriteSheetPage.Slot? _sheet;

    /// <summary>
    /// A mesh of the default program whose texture and vertex colours are all fully opaque covers what is under
    /// it whether blended or not; drawn without blending it is the same picture at a fraction of the fill (the
    /// painted sky of a battle covers the whole view).
    /// </summary>
    private bool DrawsOpaque(in DrawCommand command, Mesh mesh)
    {
        if (!command.Material.Shader.IsDefault) return false;
        if (_sheet is { } slot)
        {
            if (!slot.Opaque) return false;
        }
        else if (command.Texture.RenderTexture is { IsOpaque: true } target)
        {
            if (ReferenceEquals(target, _passTarget)) return false;
        }
        else if (command.Texture.Texture2D is not { } cpu || !_textures.TryGetValue(cpu, out var gpu) || !gpu.Opaque) return false;
        foreach (var c in mesh.Colors)
            if (c.a != 255) return false;
        return mesh.Colors.Length > 0;
    }

    private void UseBlending(bool blend)
    {
        if (blend != _blendOff) return;
        Rlgl.DrawRenderBatchActive();
        _batches++;
        if (blend) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blendOff = !blend;
    }

    public void EndPass()
    {
        if (!_inPass) throw new InvalidOperationException("A pass ended that had not begun.");
        UseBlending(true);
        HandOver();
        Raylib.EndShaderMode();
        _activeShader = null;
        if (_scissored) Rlgl.DisableScissorTest();
        _scissored = false;
        Rlgl.DrawRenderBatchActive();
        if (_passFlipped) GlFlush.ClipFromTop(false);
        _passFlipped = false;
        if (_passTarget is not null) Raylib.EndTextureMode();
        _passTarget = null;
        _inPass = false;
        RestoreScreenState();
    }

    public void EndFrame()
    {
        if (_inPass) EndPass();
        LastFrame = new GraphicsDeviceStats(_passes, _commands, _batches, _uploads, _uploadedBytes);
    }

    public void ReadPixels(RenderTexture texture, Span<Color32> destination)
    {
        if (!_targets.TryGetValue(texture, out var target))
        {
            destination.Clear();
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(target.Target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var count = Math.Min(destination.Length, image.Width * image.Height);
            // OpenGL hands texture rows bottom first, the order CPU textures keep.
            new ReadOnlySpan<Color32>(image.Data, count).CopyTo(destination);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Release(TextureRef texture)
    {
        if (texture.Texture2D is { } sheet) _sheetPage.Forget(sheet);
        if (texture.Texture2D is { } cpu && _textures.TryGetValue(cpu, out var gpu))
        {
            _textures.Remove(cpu);
            _versions.Forget(cpu);
            Unload(gpu);
        }
        else if (texture.RenderTexture is { } renderTexture && _targets.TryGetValue(renderTexture, out var target))
        {
            _targets.Remove(renderTexture);
            renderTexture.Device = null;
            Unload(target);
        }
    }

    /// <summary>Compiles a program now (or takes the kept one); false when it failed and the default program stands in.</summary>
    public bool Prepare(Shader shader) => shader.IsDefault || ShaderOf(shader).Valid;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var gpu in _gpuTextures) Rlgl.UnloadTexture(gpu.Id);
        _sheetPage.Dispose();
        foreach (var target in _gpuTargets)
        {
            Raylib.UnloadRenderTexture(target.Target);
            if (target.Owner.TryGetTarget(out var owner)) owner.Device = null;
        }

        foreach (var shader in _shaders.Values)
            if (shader.Valid) Raylib.UnloadShader(shader.Program);
        _gpuTextures.Clear();
        _gpuTargets.Clear();
        _textures.Clear();
        _targets.Clear();
        _shaders.Clear();
    }

    /// <summary>Gives the overlay drawing of the screen pass Raylib's own 2D state back: pixels, y down.</summary>
    private static void RestoreScreenState()
    {
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Whether the program or its uniform values change between the two commands. A change of texture alone
    /// needs no flush: rlgl starts a new draw of the same batch for it, so sprites of many atlases, interleaved
    /// by depth, still go out in one upload.
    /// </summary>
    private static bool NeedsNewState(in DrawCommand command, in DrawCommand previous)
    {
        if (!ReferenceEquals(command.Material.Shader, previous.Material.Shader)) return true;
        if (command.Material.Shader.IsDefault) return false;
        return !ReferenceEquals(command.Material, previous.Material) || command.Properties is not null || previous.Properties is not null;
    }

    /// <summary>
    /// The program a draw goes with: its material's, or for a white mesh of the default program that is a cached
    /// picture's copy over its view (the map's, scaled while the view zooms: a quad over the whole view) or a sprite
    /// (a battle's soldiers, part over part), one that takes the texture alone. The pixels are the same (the default
    /// program multiplies by one), and the software driver fills a program without the vertex colour's product for
    /// about a third less. The interface's images keep the default program, so that its white and tinted ones go on
    /// sharing batches; the field's sprites are nearly all white, so few batches break on them.
    /// </summary>
    private static Shader ProgramOf(in DrawCommand command)
    {
        var shader = command.Material.Shader;
        if (!DrawsWhiteMeshesByTextureAlone || !shader.IsDefault || command.Kind != DrawKind.Mesh || command.Mesh is not { } mesh || mesh.Colors.Length == 0 ||
            (command.Renderer is not SpriteRenderer && !ViewCache.IsCopy(command))) return shader;
        foreach (var c in mesh.Colors)
            if (c.r != 255 || c.g != 255 || c.b != 255 || c.a != 255) return shader;
        return TextureAlone;
    }

    /// <summary>Whether white copies of cached pictures and white sprites go by the program that takes the texture alone (<see cref="ProgramOf"/>); the same pixels either way.</summary>
    internal static bool DrawsWhiteMeshesByTextureAlone { get; set; } = true;

    private static readonly Shader TextureAlone = Shader.FromSource("Texture alone", null,
        "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { finalColor = texture(texture0, fragTexCoord); }\n");

    private void UseState(in DrawCommand command, Shader shader)
    {
        Rlgl.DrawRenderBatchActive();
        _batches++;
        var loaded = shader.IsDefault ? null : ShaderOf(shader);
        if (loaded is not { Valid: true })
        {
            if (_activeShader is not null) Raylib.EndShaderMode();
            _activeShader = null;
            return;
        }

        if (_activeShader != loaded) Raylib.BeginShaderMode(loaded.Program);
        _activeShader = loaded;
        _activeValues = command;
        ApplyValues(loaded, command);
    }

    /// <summary>Sends the material's values, with the renderer's own over them, to the program's uniforms.</summary>
    private void ApplyValues(LoadedShader shader, in DrawCommand command)
    {
        // Uploads first: each flushes rlgl's batch, which forgets samplers bound before it.
        UploadTextures(command.Material.Values);
        if (command.Properties is { } values) UploadTextures(values.Values);
        _samplersLost = false;
        shader.BeginApply();
        var block = command.Properties;
        foreach (var value in command.Material.Values)
            if (block is null || !block.HasProperty(value.Id)) Apply(shader, value);
        if (block is not null)
            foreach (var value in block.Values) Apply(shader, value);
        shader.EndApply();
    }

    private void UploadTextures(IReadOnlyList<MaterialProperty> values)
    {
        foreach (var value in values)
            if (value.Kind == MaterialPropertyKind.Texture && value.Texture.Texture2D is { } texture) Upload(texture);
    }

    private void Apply(LoadedShader shader, in MaterialProperty value)
    {
        // The main texture is texture0, bound per draw by rlgl.
        if (value.Id == MaterialPropertySet.MainTexId) return;
        var location = shader.Location(value.Id);
        if (location < 0) return;
        switch (value.Kind)
        {
            case MaterialPropertyKind.Float:
                var f = value.Float;
                Raylib.SetShaderValue(shader.Program, location, &f, ShaderUniformDataType.Float);
                break;
            case MaterialPropertyKind.Vector:
            case MaterialPropertyKind.Color:
                var v = value.Vector;
                Raylib.SetShaderValue(shader.Program, location, &v, ShaderUniformDataType.Vec4);
                break;
            case MaterialPropertyKind.Texture:
                SetSampler(shader, location, TextureId(value.Texture));
                break;
        }

        shader.MarkSet(location, value.Kind);
    }

    internal static void SetSampler(LoadedShader shader, int location, uint textureId) =>
        Raylib.SetShaderValueTexture(shader.Program, location, new RlTexture { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });

    /// <summary>
    /// Makes room for <paramref name="vertices"/> in rlgl's buffer. When that flushes, the extra samplers of a
    /// custom program (which rlgl forgets at each flush) are bound again.
    /// </summary>
    private void Reserve(int vertices)
    {
        if (!Rlgl.CheckRenderBatchLimit(vertices)) return;
        _batches++;
        if (_activeShader is { } shader) ApplyValues(shader, _activeValues);
    }

    private void DrawMesh(Mesh mesh, in Matrix4x4 world, uint textureId)
    {
        var vertices = mesh.Vertices;
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        var triangles = mesh.Triangles;
        var identity = world.IsIdentity;
        var hasColors = colors.Length == vertices.Length;
        var hasUvs = uvs.Length == vertices.Length;
        if (mesh.IsQuadList && hasColors && hasUvs)
        {
            DrawQuads(vertices, colors, uvs, world, textureId);
            return;
        }

        for (var start = 0; start < triangles.Length; start += ChunkTriangles * 3)
        {
            var end = Math.Min(triangles.Length, start + ChunkTriangles * 3);
            Reserve(end - start);
            BeginDraw(DrawMode.Triangles, textureId);
            for (var i = start; i < end; i++)
            {
                var index = triangles[i];
                if (hasColors)
                {
                    var c = colors[index];
                    Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                }
                else Rlgl.Color4ub(255, 255, 255, 255);

                var uv = hasUvs ? uvs[index] : Vector2.Zero;
                if (_sheet is { } slot) uv = uv * slot.Scale + slot.Offset;
                Rlgl.TexCoord2f(uv.X, _flipV ? 1f - uv.Y : uv.Y);
                var p = identity ? vertices[index] : Vector3.Transform(vertices[index], world);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Starts rlgl vertices of this mode and texture. rlBegin resets the texture when the mode changes, and
    /// rlSetTexture opens a new draw in rlgl's default mode (quads) rather than the current one, so triangles after
    /// triangles of another texture came out as quads. Texture, mode, then texture again leaves the open draw with
    /// both, whichever of them changed.
    /// </summary>
    private static void BeginDraw(DrawMode mode, uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(textureId);
    }

    /// <summary>Quads go to rlgl as quads: four vertices each rather than six, and one colour call when the corners agree.</summary>
    private void DrawQuads(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Color32> colors, ReadOnlySpan<Vector2> uvs, in Matrix4x4 world, uint textureId)
    {
        var identity = world.IsIdentity;
        for (var start = 0; start < vertices.Length; start += ChunkTriangles * 2)
        {
            var end = Math.Min(vertices.Length, start + ChunkTriangles * 2);
            Reserve(end - start);
            BeginDraw(DrawMode.Quads, textureId);
            for (var i = start; i < end; i += 4)
            {
                var c = colors[i];
                var uniform = colors[i + 1] == c && colors[i + 2] == c && colors[i + 3] == c;
                if (uniform) Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                for (var k = i; k < i + 4; k++)
                {
                    if (!uniform)
                    {
                        var ck = colors[k];
                        Rlgl.Color4ub(ck.r, ck.g, ck.b, ck.a);
                    }

                    var uv = _sheet is { } slot ? uvs[k] * slot.Scale + slot.Offset : uvs[k];
                    Rlgl.TexCoord2f(uv.X, _flipV ? 1f - uv.Y : uv.Y);
                    var p = identity ? vertices[k] : Vector3.Transform(vertices[k], world);
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    private void DrawText(TextBlock block, in Matrix4x4 world)
    {
        if (TextBlockLayout.Of(block) is { } layout) DrawText(layout, world);
        else DrawTextWithBuiltInFont(block, world);
    }

    private void DrawText(TextBlockLayout layout, in Matrix4x4 world)
    {
        var glyphs = layout.Layout.Glyphs;
        var underlines = layout.Layout.Underlines;
        if (glyphs.Count == 0 && underlines.Count == 0) return;

        // Target pixels per block unit along each axis, from the block's plane through the camera to the viewport.
        var toClip = world * _passViewProjection;
        var halfWidth = _passViewport.Width * 0.5f;
        var halfHeight = _passViewport.Height * 0.5f;
        var pixelsX = new Vector2(toClip.M11 * halfWidth, toClip.M12 * halfHeight).Length();
        var pixelsY = new Vector2(toClip.M21 * halfWidth, toClip.M22 * halfHeight).Length();
        // Snapping pens to whole pixels keeps glyphs drawn at their atlas size texel for pixel; it needs an unrotated view.
        var snap = MathF.Abs(toClip.M12) < 1e-6f && MathF.Abs(toClip.M21) < 1e-6f && pixelsX > 0 && pixelsY > 0 &&
                   MathF.Abs(toClip.M14) < 1e-6f && MathF.Abs(toClip.M24) < 1e-6f && MathF.Abs(toClip.M44 - 1f) < 1e-6f;
        var originX = (toClip.M41 + 1f) * halfWidth;
        var originY = (toClip.M42 + 1f) * halfHeight;
        var signX = toClip.M11 < 0 ? -1f : 1f;
        var signY = toClip.M22 < 0 ? -1f : 1f;

        // Every atlas holds its glyphs and is uploaded before any vertex goes out: an upload flushes rlgl's batch.
        _glyphTextureIds.Clear();
        // Indexed, not foreach: the lists are read through their interface, whose enumerator would be boxed.
        for (var i = 0; i < glyphs.Count; i++) glyphs[i].Font.GetAtlas(glyphs[i].Size * layout.Scale * pixelsY).Include(glyphs[i].Codepoint);
        for (var i = 0; i < glyphs.Count; i++)
        {
            var atlas = glyphs[i].Font.GetAtlas(glyphs[i].Size * layout.Scale * pixelsY);
            if (IndexOf(atlas) < 0) _glyphTextureIds.Add((atlas, Upload(GlyphTextures.Of(atlas))));
        }

        var open = false;
        var texture = 0u;
        var inChunk = 0;
        for (var g = 0; g < glyphs.Count; g++)
        {
            var glyph = glyphs[g];
            var atlas = glyph.Font.GetAtlas(glyph.Size * layout.Scale * pixelsY);
            if (!atlas.TryGetGlyph(glyph.Codepoint, out var placed) || placed.Width == 0 || placed.Height == 0) continue;
            var id = _glyphTextureIds[IndexOf(atlas)].Id;
            if (!open || id != texture || inChunk == ChunkTriangles)
            {
                if (open) Rlgl.End();
                Reserve(ChunkTriangles * 4);
                BeginDraw(DrawMode.Quads, id);
                (open, texture, inChunk) = (true, id, 0);
            }

            inChunk++;

            var pen = layout.ToBlock(glyph.X, glyph.Baseline);
            if (snap)
            {
                pen.X += (MathF.Round(originX + signX * pen.X * pixelsX) - (originX + signX * pen.X * pixelsX)) * signX / pixelsX;
                pen.Y += (MathF.Round(originY + signY * pen.Y * pixelsY) - (originY + signY * pen.Y * pixelsY)) * signY / pixelsY;
            }

            var scale = glyph.Size * layout.Scale / atlas.PixelSize;
            var left = pen.X + placed.Left * scale;
            var top = pen.Y + placed.Top * scale;
            var right = left + placed.Width * scale;
            var bottom = top - placed.Height * scale;
            float atlasWidth = atlas.Width, atlasHeight = atlas.Height;
            var u0 = placed.X / atlasWidth;
            var u1 = (placed.X + placed.Width) / atlasWidth;
            var vTop = placed.Y / atlasHeight;
            var vBottom = (placed.Y + placed.Height) / atlasHeight;
            var c = layout.ColorOf(glyph);
            Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            Corner(left, bottom, u0, vBottom, world);
            Corner(right, bottom, u1, vBottom, world);
            Corner(right, top, u1, vTop, world);
            Corner(left, top, u0, vTop, world);
        }

        if (underlines.Count > 0)
        {
            if (open) Rlgl.End();
            open = true;
            Reserve(underlines.Count * 4);
            BeginDraw(DrawMode.Quads, Rlgl.GetTextureIdDefault());
            var thinnest = pixelsY > 0 ? 1f / pixelsY : 0f;
            for (var u = 0; u < underlines.Count; u++)
            {
                var line = underlines[u];
                var from = layout.ToBlock(line.X, line.Y);
                var right = from.X + line.Width * layout.Scale;
                var bottom = from.Y - MathF.Max(line.Thickness * layout.Scale, thinnest);
                var c = line.Color;
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                Corner(from.X, bottom, 0, 0, world);
                Corner(right, bottom, 1, 0, world);
                Corner(right, from.Y, 1, 1, world);
                Corner(from.X, from.Y, 0, 1, world);
            }
        }

        if (open) Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private int IndexOf(GlyphAtlas atlas)
    {
        for (var i = 0; i < _glyphTextureIds.Count; i++)
            if (ReferenceEquals(_glyphTextureIds[i].Atlas, atlas)) return i;
        return -1;
    }

    private void DrawTextWithBuiltInFont(TextBlock block, in Matrix4x4 world)
    {
        var font = _font.Get();
        var layout = _font.Layout(block);
        Reserve(layout.Length * 4);
        BeginDraw(DrawMode.Quads, font.Texture.Id);
        var written = 0;
        foreach (var quad in layout)
        {
            if (++written % 1024 == 0)
            {
                Rlgl.End();
                Reserve(1024 * 4);
                BeginDraw(DrawMode.Quads, font.Texture.Id);
            }

            Color32 c = quad.Color;
            Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            Corner(quad.Min.X, quad.Max.Y, quad.UvMin.X, quad.UvMin.Y, world);
            Corner(quad.Min.X, quad.Min.Y, quad.UvMin.X, quad.UvMax.Y, world);
            Corner(quad.Max.X, quad.Min.Y, quad.UvMax.X, quad.UvMax.Y, world);
            Corner(quad.Max.X, quad.Max.Y, quad.UvMax.X, quad.UvMin.Y, world);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(float x, float y, float u, float v, in Matrix4x4 world)
    {
        Rlgl.TexCoord2f(u, v);
        var p = Vector3.Transform(new Vector3(x, y, 0), world);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// The GPU copy of a CPU texture, uploaded now if it never was or changed since: the one copy every drawer
    /// of the window shares (the screen text renderer's glyphs and inline sprites too).
    /// </summary>
    internal RlTexture TextureOf(Texture2D texture) =>
        new() { Id = Upload(texture), Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private uint TextureId(TextureRef texture)
    {
        if (texture.Texture2D is { } cpu) return Upload(cpu);
        if (texture.RenderTexture is { IsReleased: false } target)
        {
            // Sampling the texture being drawn into is undefined in OpenGL; such a draw shows white instead.
            if (ReferenceEquals(target, _passTarget)) return Rlgl.GetTextureIdDefault();
            var id = TargetOf(target).Texture.Id;
            SetFilter(id, target.FilterMode, TextureWrapMode.Clamp);
            return id;
        }

        return Rlgl.GetTextureIdDefault();
    }

    private uint Upload(Texture2D texture)
    {
        var pixels = texture.Pixels;
        if (_textures.TryGetValue(texture, out var gpu) && (gpu.Width != texture.Width || gpu.Height != texture.Height))
        {
            _textures.Remove(texture);
            _versions.Forget(texture);
            Unload(gpu);
            gpu = null;
        }

        if (!_versions.NeedsUpload(texture) && gpu is not null)
        {
            if (gpu.Filter != texture.FilterMode || gpu.Wrap != texture.WrapMode) SetTextureParameters(gpu, texture);
            return gpu.Id;
        }

        // Vertices already batched may sample this texture; they must draw with the pixels they were given. The
        // flush forgets the extra samplers of a custom program, which the next draw binds again.
        Rlgl.DrawRenderBatchActive();
        _samplersLost = true;
        fixed (Color32* data = pixels)
        {
            if (gpu is null)
            {
                var id = Rlgl.LoadTexture(data, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0)
                {
                    Log.Error($"[RaylibGraphics] Texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded.");
                    return Rlgl.GetTextureIdDefault();
                }

                gpu = new GpuTexture(new WeakReference<Texture2D>(texture), id, texture.Width, texture.Height);
                _textures.Add(texture, gpu);
                _gpuTextures.Add(gpu);
                SetTextureParameters(gpu, texture);
            }
            else
            {
                Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, data);
                if (gpu.Filter != texture.FilterMode || gpu.Wrap != texture.WrapMode) SetTextureParameters(gpu, texture);
            }
        }

        gpu.Opaque = IsOpaque(pixels);
        _uploads++;
        _uploadedBytes += (long)texture.Width * texture.Height * 4;
        return gpu.Id;
    }

    internal static bool IsOpaque(ReadOnlySpan<Color32> pixels)
    {
        foreach (var p in pixels)
            if (p.a != 255) return false;
        return true;
    }

    private static void SetTextureParameters(GpuTexture gpu, Texture2D texture)
    {
        gpu.Filter = texture.FilterMode;
        gpu.Wrap = texture.WrapMode;
        SetFilter(gpu.Id, texture.FilterMode, texture.WrapMode);
    }

    private static void SetFilter(uint id, FilterMode filter, TextureWrapMode wrap)
    {
        var texture = new RlTexture { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private RenderTexture2D TargetOf(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var known)) return known.Target;
        Rlgl.DrawRenderBatchActive();
        var target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        // The window's own pictures keep the window's pixel order, so that copies to and from it are copies of memory.
        if (texture.CopiedToWindow || ReferenceEquals(texture, WindowPicture) || _windowOrder.TryGetValue(texture, out _)) GlFlush.StoreInWindowOrder(target.Texture.Id, texture.Width, texture.Height);
        if (!Raylib.IsRenderTextureValid(target))
            Log.Error($"[RaylibGraphics] Render texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be made.");
        var gpu = new GpuTarget(new WeakReference<RenderTexture>(texture), target);
        _targets.Add(texture, gpu);
        _gpuTargets.Add(gpu);
        texture.Device = this;
        return target;
    }

    private void SweepTargets()
    {
        for (var i = _gpuTargets.Count - 1; i >= 0; i--)
        {
            var target = _gpuTargets[i];
            if (target.Owner.TryGetTarget(out var owner) && !owner.IsReleased) continue;
            if (owner is not null) _targets.Remove(owner);
            Unload(target);
        }
    }

    private void SweepTextures()
    {
        for (var i = _gpuTextures.Count - 1; i >= 0; i--)
            if (!_gpuTextures[i].Owner.TryGetTarget(out _)) Unload(_gpuTextures[i]);
    }

    private void Unload(GpuTexture gpu)
    {
        if (!_gpuTextures.Remove(gpu)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(gpu.Id);
    }

    private void Unload(GpuTarget target)
    {
        if (!_gpuTargets.Remove(target)) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadRenderTexture(target.Target);
    }

    private LoadedShader ShaderOf(Shader shader)
    {
        if (_shaders.TryGetValue(shader, out var loaded)) return loaded;
        loaded = LoadedShader.Load(shader, _shaderFolder);
        _shaders[shader] = loaded;
        return loaded;
    }

    private sealed record GpuTarget(WeakReference<RenderTexture> Owner, RenderTexture2D Target);

    private sealed class GpuTexture(WeakReference<Texture2D> owner, uint id, int width, int height)
    {
        public WeakReference<Texture2D> Owner { get; } = owner;
        public uint Id { get; } = id;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public FilterMode Filter { get; set; } = (FilterMode)(-1);
        /// <summary>Every texel fully opaque, as of the last upload.</summary>
        public bool Opaque { get; set; }
        public TextureWrapMode Wrap { get; set; } = (TextureWrapMode)(-1);
    }
}

/// <summary>A compiled program, its uniform locations by property id, and which uniforms the last values set.</summary>
internal sealed class LoadedShader
{
    private readonly Dictionary<int, int> _locations = [];
    private readonly Dictionary<int, MaterialPropertyKind> _setBefore = [];
    private readonly Dictionary<int, MaterialPropertyKind> _setNow = [];

    private LoadedShader(string name, RlShader program, bool valid)
    {
        Name = name;
        Program = program;
        Valid = valid;
    }

    public string Name { get; }
    public RlShader Program { get; }
    public bool Valid { get; }

    public static LoadedShader Load(Shader shader, string folder)
    {
        string? vertex = shader.VertexSource, fragment = shader.FragmentSource;
        if (fragment is null)
        {
            var fragmentPath = Path.Combine(folder, shader.Name + ".fs");
            var vertexPath = Path.Combine(folder, shader.Name + ".vs");
            if (!File.Exists(fragmentPath))
            {
                Log.Error($"[RaylibGraphics] Shader '{shader.Name}' has no file '{fragmentPath}'; drawing it with the default program.");
                return new LoadedShader(shader.Name, default, false);
            }

            fragment = File.ReadAllText(fragmentPath);
            if (File.Exists(vertexPath)) vertex = File.ReadAllText(vertexPath);
        }

        if (vertex is null)
        {
            var standard = Path.Combine(folder, "Standard.vs");
            if (File.Exists(standard)) vertex = File.ReadAllText(standard);
        }

        var program = Raylib.LoadShaderFromMemory(vertex!, fragment);
        var valid = Raylib.IsShaderValid(program) && program.Id != Rlgl.GetShaderIdDefault();
        if (!valid)
        {
            Log.Error($"[RaylibGraphics] Shader '{shader.Name}' did not compile or link (see the lines above); drawing it with the default program.");
            return new LoadedShader(shader.Name, default, false);
        }

        Log.Info($"[RaylibGraphics] Shader '{shader.Name}' ready.");
        return new LoadedShader(shader.Name, program, true);
    }

    public int Location(int propertyId)
    {
        if (_locations.TryGetValue(propertyId, out var location)) return location;
        location = Raylib.GetShaderLocation(Program, Rendering.Shader.PropertyName(propertyId));
        _locations[propertyId] = location;
        return location;
    }

    public void BeginApply() => _setNow.Clear();

    public void MarkSet(int location, MaterialPropertyKind kind) => _setNow[location] = kind;

    /// <summary>Zeroes uniforms an earlier material set and this one does not, so no value leaks between materials of one program.</summary>
    public unsafe void EndApply()
    {
        foreach (var (location, kind) in _setBefore)
        {
            if (_setNow.ContainsKey(location)) continue;
            var zero = Vector4.Zero;
            switch (kind)
            {
                case MaterialPropertyKind.Float:
                    Raylib.SetShaderValue(Program, location, &zero, ShaderUniformDataType.Float);
                    break;
                case MaterialPropertyKind.Texture:
                    RaylibGraphicsDevice.SetSampler(this, location, Rlgl.GetTextureIdDefault());
                    break;
                default:
                    Raylib.SetShaderValue(Program, location, &zero, ShaderUniformDataType.Vec4);
                    break;
            }
        }

        _setBefore.Clear();
        foreach (var (location, kind) in _setNow) _setBefore[location] = kind;
    }
}
