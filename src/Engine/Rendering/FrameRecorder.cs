using System.Numerics;
using System.Runtime.InteropServices;
using Flaglings.Engine.Content;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// Stands between a window's drawing (the render pipeline, the UI) and its graphics device, so that a frame that
/// would draw exactly the picture the window shows already can be left out: between <see cref="Begin"/> and
/// <see cref="End"/> the passes and draws are kept instead of drawn, and the window either sends them to the device
/// in order (<see cref="Send"/>) or, when <see cref="SameAsShown"/>, drops them and keeps its picture.
/// <para>
/// A frame is the same as the one shown when its passes have the same targets, viewports, views, clears and
/// backgrounds, in the same order, and its draws the same states (<see cref="CommandState"/>: renderer, placement,
/// material, program and the versions of its values, mesh or text, and textures). A frame that draws into a render
/// texture is never the same (what the texture holds may build on what it held), which is what lets a render texture
/// sampled by a draw count as unchanged between two frames that both are. Outside <see cref="Begin"/> and
/// <see cref="End"/> every call goes straight to the device.
/// </para>
/// </summary>
public sealed class FrameRecorder(IGraphicsDevice device) : IGraphicsDevice
{
    private readonly List<Step> _steps = [];
    private List<StepState> _states = [];
    private List<StepState> _shown = [];
    private bool _comparable;
    private List<StepState> _scene = [];
    private List<StepState> _pictureScene = [];
    // The pixels each draw of the two scenes above can touch, entry for entry (other steps' entries mean nothing).
    private List<RectInt> _sceneRects = [];
    private List<RectInt> _pictureSceneRects = [];
    private bool _sceneKnown;
    private bool _pictureSceneKnown;
    private bool _shownKnown;
    private int _sent;

    public IGraphicsDevice Device { get; } = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>True between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public bool IsKeeping { get; private set; }

    /// <summary>Calls kept so far in this frame; <see cref="Send"/> takes ranges of them.</summary>
    public int Count => _steps.Count;

    /// <summary>True when the frame kept so far would draw the picture the last frame sent in full drew.</summary>
    public bool SameAsShown => _comparable && _shownKnown && CollectionsMarshal.AsSpan(_states).SequenceEqual(CollectionsMarshal.AsSpan(_shown));

    /// <summary>Starts keeping calls instead of passing them on.</summary>
    public void Begin()
    {
        _steps.Clear();
        _states.Clear();
        _comparable = true;
        _sent = 0;
        IsKeeping = true;
    }

    /// <summary>Marks this frame as one no later frame is the same as: it draws something the recorder does not see.</summary>
    public void MarkUnlike() => _comparable = false;

    /// <summary>Sends the kept calls from <paramref name="from"/> up to <paramref name="to"/> to the device, in order.</summary>
    public void Send(int from, int to) => Send(from, to, null, null);

    /// <summary>
    /// As <see cref="Send(int, int)"/>, leaving out the passes <paramref name="passes"/> refuses (with their draws)
    /// and the draws <paramref name="draws"/> refuses.
    /// </summary>
    public void Send(int from, int to, Func<RenderPass, bool>? passes, Func<DrawCommand, bool>? draws) => Send(from, to, passes, draws, null);

    /// <summary>
    /// As <see cref="Send(int, int, Func{RenderPass, bool}?, Func{DrawCommand, bool}?)"/>; with <paramref name="within"/>,
    /// the draws onto the window that cannot touch that part of it (pixels from the bottom-left) are left out too.
    /// </summary>
    public void Send(int from, int to, Func<RenderPass, bool>? passes, Func<DrawCommand, bool>? draws, RectInt? within)
    {
        var skipping = false;
        RenderPass pass = default;
        for (var i = from; i < to; i++)
        {
            var step = _steps[i];
            if (skipping && step.Kind == StepKind.Draw) continue;
            switch (step.Kind)
            {
                case StepKind.BeginFrame: Device.BeginFrame(); break;
                case StepKind.BeginPass:
                    pass = step.Pass;
                    skipping = passes is not null && !passes(step.Pass);
                    if (!skipping) Device.BeginPass(step.Pass);
                    break;
                case StepKind.Draw:
                    if (within is { } part && pass.Target is null && PixelBounds(step.Command, pass) is { } touched && !Overlaps(touched, part)) break;
                    if (draws is null || draws(step.Command)) Device.Draw(step.Command);
                    break;
                case StepKind.EndPass:
                    if (!skipping) Device.EndPass();
                    skipping = false;
                    break;
                case StepKind.EndFrame: Device.EndFrame(); break;
                case StepKind.Release: Device.Release(step.Texture); break;
            }
        }

        // A range sent more than once (a picture drawn part by part) counts once; one that failed half way, not at all.
        _sent = Math.Max(_sent, to);
    }

    /// <summary>Counts every kept call as sent: the window's picture shows the whole frame though only some went (the rest it held already).</summary>
    public void MarkAllSent() => _sent = _steps.Count;

    /// <summary>
    /// Ends the frame. <paramref name="presented"/>: the window showed what was sent; the frame is then the one shown
    /// if every call was sent, and otherwise (a draw failed half way) none is known. When it was left out, the picture
    /// shown stays the one to compare with.
    /// </summary>
    public void End(bool presented)
    {
        if (!IsKeeping) return;
        IsKeeping = false;
        if (presented)
        {
            _shownKnown = _comparable && _sent == _steps.Count;
            (_shown, _states) = (_states, _shown);
        }

        _steps.Clear();
        _states.Clear();
    }

    /// <summary>
    /// True when the calls kept before <paramref name="end"/> put on the window what they put there when last
    /// marked by <see cref="KeepWindowScene"/>: the same passes onto the window with the same draws, render textures
    /// sampled with the same passes drawn into them. Passes into render textures are not themselves compared (what they
    /// drew shows only where it is sampled).
    /// </summary>
    public bool WindowSceneSameAsKept(int end) => CaptureWindowScene(end) && _pictureSceneKnown &&
                                                 CollectionsMarshal.AsSpan(_scene).SequenceEqual(CollectionsMarshal.AsSpan(_pictureScene));

    /// <summary>
    /// After <see cref="WindowSceneSameAsKept"/> said no: adds to <paramref name="damage"/> the pixels of the window
    /// where the two scenes' draws differ (a draw that changed, came or went, at its old place and its new one).
    /// Outside them every pixel is drawn by the same draws in the same order, so it holds what it held. False when
    /// that cannot be told: the passes onto the window differ (a camera moved), or a changed draw's place is unknown.
    /// </summary>
    public bool AddWindowSceneDamage(ScreenDamage damage)
    {
        ArgumentNullException.ThrowIfNull(damage);
        if (!_pictureSceneKnown || !_sceneKnown) return false;
        List<StepState> was = _pictureScene, now = _scene;
        int i = 0, j = 0;
        while (i < was.Count || j < now.Count)
        {
            var wasDraw = i < was.Count && was[i].Kind == StepKind.Draw;
            var nowDraw = j < now.Count && now[j].Kind == StepKind.Draw;
            if (wasDraw && nowDraw)
            {
                if (was[i] != now[j] && (!AddRect(damage, _pictureSceneRects[i]) || !AddRect(damage, _sceneRects[j]))) return false;
                i++;
                j++;
            }
            else if (wasDraw)
            {
                if (!AddRect(damage, _pictureSceneRects[i++])) return false;
            }
            else if (nowDraw)
            {
                if (!AddRect(damage, _sceneRects[j++])) return false;
            }
            else
            {
                if (i >= was.Count || j >= now.Count || was[i] != now[j]) return false;
                i++;
                j++;
            }
        }

        return true;
    }

    private static bool AddRect(ScreenDamage damage, RectInt rect)
    {
        if (rect.Width < 0) return false;
        damage.Add(rect);
        return true;
    }

    /// <summary>Marks the calls kept before <paramref name="end"/> as those the window's kept picture was drawn from.</summary>
    public void KeepWindowScene(int end)
    {
        _pictureSceneKnown = CaptureWindowScene(end);
        (_pictureScene, _scene) = (_scene, _pictureScene);
        (_pictureSceneRects, _sceneRects) = (_sceneRects, _pictureSceneRects);
    }

    private bool CaptureWindowScene(int end) => _sceneKnown = Capture(0, end, _scene, drawsOnly: false, _sceneRects);

    /// <summary>Unknown: a rectangle of negative width.</summary>
    private static readonly RectInt Unknown = new(0, 0, -1, -1);

    // Filtering reaches a pixel past a sprite's edge, and a vertex's rounding another.
    private const int PixelBoundsPadding = 2;

    /// <summary>
    /// The pixels of its target (from the bottom-left) a draw in <paramref name="pass"/> can touch: its mesh's box
    /// placed and projected, or a text's estimated box widened by half its size each way; null when unknown.
    /// </summary>
    internal static RectInt? PixelBounds(in DrawCommand command, in RenderPass pass)
    {
        Vector3 min, max;
        Matrix4x4 toClip;
        if (command.Kind == DrawKind.Mesh && command.Mesh is { } mesh)
        {
            if (mesh.VertexCount == 0) return default(RectInt);
            (min, max) = mesh.Bounds;
            toClip = command.World * pass.ViewProjection;
        }
        else if (command.Kind == DrawKind.Text && command.Renderer is { } renderer)
        {
            var box = renderer.Bounds;
            var reach = box.Extents * 2f;
            min = new Vector3(box.Min - reach, 0f);
            max = new Vector3(box.Max + reach, 0f);
            toClip = pass.ViewProjection;
        }
        else return null;

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var corner = 0; corner < 4; corner++)
        {
            var point = new Vector4((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, min.Z, 1f);
            var clip = Vector4.Transform(point, toClip);
            if (!(clip.W > 0f) || !float.IsFinite(clip.X) || !float.IsFinite(clip.Y)) return null;
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }

        var v = pass.Viewport;
        // Clip space to the viewport's pixels; far outside it, the viewport's edge is as good.
        static int Pixel(float ndc, int origin, int size, bool up)
        {
            var p = origin + (Math.Clamp(ndc, -2f, 2f) * 0.5f + 0.5f) * size;
            return up ? (int)MathF.Ceiling(p) + PixelBoundsPadding : (int)MathF.Floor(p) - PixelBoundsPadding;
        }

        int px0 = Pixel(x0, v.X, v.Width, false), py0 = Pixel(y0, v.Y, v.Height, false);
        int px1 = Pixel(x1, v.X, v.Width, true), py1 = Pixel(y1, v.Y, v.Height, true);
        return new RectInt(px0, py0, Math.Max(0, px1 - px0), Math.Max(0, py1 - py0));
    }

    private static bool Overlaps(RectInt a, RectInt b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Takes the states of the draws onto the window kept from <paramref name="from"/> up to <paramref name="to"/>
    /// into <paramref name="into"/>, in order; false (and <paramref name="into"/> not to be trusted) when one of them
    /// cannot be compared.
    /// </summary>
    public bool CaptureDraws(int from, int to, DrawStates into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Known = Capture(from, to, into.States, drawsOnly: true, rects: null);
        return into.Known;
    }

    /// <summary>With <paramref name="rects"/>, each entry's pixels go there too (a draw's, <see cref="PixelBounds"/>; unknown when it has none).</summary>
    private bool Capture(int from, int to, List<StepState> into, bool drawsOnly, List<RectInt>? rects)
    {
        into.Clear();
        rects?.Clear();
        var intoTexture = false;
        RenderPass pass = default;
        for (var i = from; i < to && i < _steps.Count; i++)
        {
            var step = _steps[i];
            var count = into.Count;
            switch (step.Kind)
            {
                case StepKind.BeginPass:
                    pass = step.Pass;
                    intoTexture = step.Pass.Target is not null;
                    if (!intoTexture && !drawsOnly) into.Add(_states[i] with { Target = null });
                    break;
                case StepKind.EndPass:
                    if (!intoTexture && !drawsOnly) into.Add(new StepState(StepKind.EndPass));
                    intoTexture = false;
                    break;
                case StepKind.Draw:
                    if (intoTexture) break;
                    if (!CommandState.TryCapture(step.Command, renderTexturesUnchanged: true, out var state)) return false;
                    into.Add(new StepState(StepKind.Draw) { Command = state, SampledPasses = SampledPasses(step.Command) });
                    rects?.Add(PixelBounds(step.Command, pass) ?? Unknown);
                    break;
                case StepKind.Release:
                    return false;
                default:
                    if (!drawsOnly) into.Add(new StepState(step.Kind));
                    break;
            }

            if (rects is not null && into.Count > count && rects.Count < into.Count) rects.Add(default);
        }

        return true;
    }

    /// <summary>The states of a run of draws onto the window (<see cref="CaptureDraws"/>), to tell where two frames' draws part.</summary>
    public sealed class DrawStates
    {
        internal readonly List<StepState> States = [];

        public int Count => States.Count;

        /// <summary>False until captured, and when a draw could not be compared.</summary>
        public bool Known { get; set; }

        /// <summary>How many draws from the first both hold alike.</summary>
        public int SameFor(DrawStates other)
        {
            ArgumentNullException.ThrowIfNull(other);
            if (!Known || !other.Known) return 0;
            var count = Math.Min(Count, other.Count);
            var i = 0;
            while (i < count && States[i] == other.States[i]) i++;
            return i;
        }

        /// <summary>Takes the first <paramref name="count"/> of <paramref name="other"/>'s draws.</summary>
        public void CopyFrom(DrawStates other, int count)
        {
            ArgumentNullException.ThrowIfNull(other);
            States.Clear();
            States.AddRange(CollectionsMarshal.AsSpan(other.States)[..Math.Min(count, other.Count)]);
            Known = other.Known;
        }
    }

    private static long SampledPasses(in DrawCommand command)
    {
        var passes = command.Texture.RenderTexture?.Passes ?? 0;
        foreach (var value in command.Material.Values) passes += value.Texture.RenderTexture?.Passes ?? 0;
        if (command.Properties is { } block)
            foreach (var value in block.Values) passes += value.Texture.RenderTexture?.Passes ?? 0;
        return passes;
    }

    /// <summary>Forgets the picture shown, so the next frame is drawn whatever it holds (the window was resized, or drawn over).</summary>
    public void Forget() => _shownKnown = false;

    public void BeginFrame()
    {
        if (IsKeeping) Keep(new Step(StepKind.BeginFrame), new StepState(StepKind.BeginFrame));
        else Device.BeginFrame();
    }

    public void BeginPass(in RenderPass pass)
    {
        if (pass.Target is { } target) target.Passes++;
        if (!IsKeeping)
        {
            Device.BeginPass(pass);
            return;
        }

        if (pass.Target is not null) _comparable = false;
        Keep(new Step(StepKind.BeginPass) { Pass = pass },
            new StepState(StepKind.BeginPass, pass.Target, pass.Viewport, pass.ViewProjection, pass.ClearFlags, pass.Background));
    }

    public void Draw(in DrawCommand command)
    {
        if (!IsKeeping)
        {
            Device.Draw(command);
            return;
        }

        // Once the frame cannot be the same, its states are not worth taking.
        CommandState state = default;
        if (_comparable && !CommandState.TryCapture(command, renderTexturesUnchanged: true, out state)) _comparable = false;
        Keep(new Step(StepKind.Draw) { Command = command }, new StepState(StepKind.Draw) { Command = state });
    }

    public void EndPass()
    {
        if (IsKeeping) Keep(new Step(StepKind.EndPass), new StepState(StepKind.EndPass));
        else Device.EndPass();
    }

    public void EndFrame()
    {
        if (IsKeeping) Keep(new Step(StepKind.EndFrame), new StepState(StepKind.EndFrame));
        else Device.EndFrame();
    }

    /// <summary>Reads what the device holds: what was sent, not what is kept.</summary>
    public void ReadPixels(RenderTexture texture, Span<Color32> destination) => Device.ReadPixels(texture, destination);

    public void Release(TextureRef texture)
    {
        if (!IsKeeping)
        {
            Device.Release(texture);
            return;
        }

        // Freed in its place among the draws; what a later draw of it uploads again is not the picture shown.
        _comparable = false;
        Keep(new Step(StepKind.Release) { Texture = texture }, new StepState(StepKind.Release));
    }

    private void Keep(in Step step, in StepState state)
    {
        _steps.Add(step);
        _states.Add(state);
    }

    internal enum StepKind : byte
    {
        BeginFrame,
        BeginPass,
        Draw,
        EndPass,
        EndFrame,
        Release,
    }

    private readonly record struct Step(StepKind Kind)
    {
        public RenderPass Pass { get; init; }
        public DrawCommand Command { get; init; }
        public TextureRef Texture { get; init; }
    }

    internal readonly record struct StepState(
        StepKind Kind,
        RenderTexture? Target = null,
        RectInt Viewport = default,
        Matrix4x4 ViewProjection = default,
        CameraClearFlags ClearFlags = default,
        Color Background = default)
    {
        public CommandState Command { get; init; }
        public long SampledPasses { get; init; }
    }
}
