using System.Numerics;
using System.Runtime.CompilerServices;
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
    private bool _pictureSceneKnown;
    private bool _shownKnown;
    private int _sent;
    // Where each draw onto the window kept in _scene and _pictureScene lands on it (null: not known), by entry.
    private List<RectInt?> _sceneRects = [];
    private List<RectInt?> _pictureSceneRects = [];
    // Where each kept step's draw onto the window lands, for this frame's steps once the scene was captured.
    private readonly List<RectInt?> _stepRects = [];
    private bool _stepRectsKnown;
    // What each camera's own picture was last drawn from, to draw it again only where its draws changed.
    private readonly ConditionalWeakTable<RenderTexture, TargetPicture> _pictures = new();
    private readonly HashSet<RenderTexture> _picturesThisFrame = new(ReferenceEqualityComparer.Instance);
    // The parts to draw of this frame's passes into pictures known to change in part (or not at all), by their first step.
    private readonly Dictionary<int, ScreenDamage> _passParts = [];
    // Where each kept draw into a picture lands in it, by step, for the passes in _passParts.
    private readonly Dictionary<int, RectInt?> _passRects = [];
    private int _openPass = -1;
    // Passes into pictures kept this frame that may change them: unless all are sent, what the pictures hold is not known.
    private int _picturesToSend;
    // Moves when a frame that drew pictures failed half way: what they hold is then not known.
    private int _generation;

    public IGraphicsDevice Device { get; } = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>
    /// When set, a camera's pass into its own picture whose draws changed only in part since its last pass is sent for
    /// those parts alone (the picture keeps the rest), and one that changed nothing is not sent.
    /// </summary>
    public bool DrawsPicturesInPart { get; set; }

    /// <summary>True when no pass kept so far changes a picture: each drew what its picture holds already.</summary>
    public bool PicturesUnchanged => _picturesToSend == 0;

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
        _stepRectsKnown = false;
        _picturesThisFrame.Clear();
        _passParts.Clear();
        _passRects.Clear();
        _openPass = -1;
        _picturesToSend = 0;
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
    /// the draws onto the window known (by <see cref="WindowSceneDamage"/>) to land outside that part are left out too.
    /// </summary>
    public void Send(int from, int to, Func<RenderPass, bool>? passes, Func<DrawCommand, bool>? draws, RectInt? within)
    {
        var skipping = false;
        var culling = within is not null && _stepRectsKnown;
        var onWindow = false;
        for (var i = from; i < to; i++)
        {
            var step = _steps[i];
            if (skipping && step.Kind == StepKind.Draw) continue;
            switch (step.Kind)
            {
                case StepKind.BeginFrame: Device.BeginFrame(); break;
                case StepKind.BeginPass:
                    skipping = passes is not null && !passes(step.Pass);
                    onWindow = step.Pass.Target is null;
                    if (!skipping && DrawsPicturesInPart && _passParts.TryGetValue(i, out var parts))
                    {
                        i = SendInParts(i, parts, to);
                        break;
                    }

                    if (!skipping) Device.BeginPass(step.Pass);
                    break;
                case StepKind.Draw:
                    if (culling && onWindow && i < _stepRects.Count && _stepRects[i] is { } rect && !Overlap(rect, within!.Value)) break;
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

    // Sends the pass beginning at step first once for each part (none when nothing changed); returns its last step.
    private int SendInParts(int first, ScreenDamage parts, int to)
    {
        var end = first + 1;
        while (end < to && _steps[end].Kind == StepKind.Draw) end++;
        var pass = _steps[first].Pass;
        foreach (var part in parts.Parts)
        {
            Device.BeginPass(pass with { Scissor = part });
            for (var i = first + 1; i < end; i++)
                if (_passRects.GetValueOrDefault(i) is not { } rect || Overlap(rect, part))
                    Device.Draw(_steps[i].Command);
            Device.EndPass();
        }

        return end < to && _steps[end].Kind == StepKind.EndPass ? end : end - 1;
    }

    /// <summary>Counts every kept call as sent: the window's picture shows the whole frame though only some went (the rest it held already).</summary>
    public void MarkAllSent() => _sent = _steps.Count;

    /// <summary>Adds the kept draws onto the window from <paramref name="from"/> up to <paramref name="to"/> to <paramref name="into"/>, in order.</summary>
    public void WindowDraws(int from, int to, List<DrawCommand> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var onWindow = false;
        for (var i = from; i < to && i < _steps.Count; i++)
        {
            var step = _steps[i];
            if (step.Kind == StepKind.BeginPass) onWindow = step.Pass.Target is null;
            else if (step.Kind == StepKind.Draw && onWindow) into.Add(step.Command);
        }
    }

    /// <summary>
    /// Ends the frame. <paramref name="presented"/>: the window showed what was sent; the frame is then the one shown
    /// if every call was sent, and otherwise (a draw failed half way) none is known. When it was left out, the picture
    /// shown stays the one to compare with.
    /// </summary>
    public void End(bool presented)
    {
        if (!IsKeeping) return;
        IsKeeping = false;
        // A picture pass kept and not sent leaves the picture as it was, not as its record says.
        if (_picturesToSend > 0 && _sent < _steps.Count) _generation++;
        if (presented)
        {
            _shownKnown = _comparable && _sent == _steps.Count;
            (_shown, _states) = (_states, _shown);
        }

        _steps.Clear();
        _states.Clear();
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the parts of the window where the calls kept before <paramref name="end"/> draw
    /// otherwise than those last marked by <see cref="KeepWindowScene"/>: where a draw changed, came or went, both where
    /// it was and where it is. False when no parts say it: the passes onto the window differ (a camera moved, another
    /// clear), nothing was marked, or a draw that changed lands where it cannot be told (a text). Passes into render
    /// textures are not compared themselves: a draw that samples one drawn into again since has changed.
    /// </summary>
    public bool WindowSceneDamage(int end, ScreenDamage into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!CaptureWindowScene(end) || !_pictureSceneKnown) return false;
        return Diff(CollectionsMarshal.AsSpan(_scene), _sceneRects, CollectionsMarshal.AsSpan(_pictureScene), _pictureSceneRects, into);
    }

    // Where two runs of passes and draws put other pixels. Draws are compared in order within each pass; a pass with
    // more draws than the other changes where they land; passes that differ, or a changed draw of no known place, say nothing.
    private static bool Diff(ReadOnlySpan<StepState> now, List<RectInt?> nowRects, ReadOnlySpan<StepState> then, List<RectInt?> thenRects, ScreenDamage into)
    {
        int i = 0, j = 0;
        while (i < now.Length || j < then.Length)
        {
            var drawNow = i < now.Length && now[i].Kind == StepKind.Draw;
            var drawThen = j < then.Length && then[j].Kind == StepKind.Draw;
            if (drawNow && drawThen)
            {
                if (now[i] != then[j] && !(AddRect(into, nowRects[i]) && AddRect(into, thenRects[j]))) return false;
                i++;
                j++;
            }
            else if (drawNow)
            {
                if (!AddRect(into, nowRects[i++])) return false;
            }
            else if (drawThen)
            {
                if (!AddRect(into, thenRects[j++])) return false;
            }
            else
            {
                if (i >= now.Length || j >= then.Length || now[i] != then[j]) return false;
                i++;
                j++;
            }
        }

        return true;
    }

    /// <summary>
    /// A pass into a picture was kept (steps from <paramref name="first"/> to the last kept): the picture's pixels
    /// version moves unless it draws what the picture's last pass drew, and where it changed is noted when known.
    /// </summary>
    private void PicturePassKept(int first)
    {
        var pass = _steps[first].Pass;
        var target = pass.Target!;
        var picture = _pictures.GetValue(target, static _ => new TargetPicture());
        var states = picture.Next;
        var rects = picture.NextRects;
        states.Clear();
        rects.Clear();
        states.Add(_states[first] with { Target = null });
        rects.Add(null);
        var captured = true;
        for (var i = first + 1; i < _steps.Count && captured; i++)
        {
            if (_steps[i].Kind != StepKind.Draw)
            {
                captured = false;
                break;
            }

            var command = _steps[i].Command;
            if (!CommandState.TryCapture(command, renderTexturesUnchanged: true, out var state)) captured = false;
            var rect = WindowRect(command, pass);
            states.Add(new StepState(StepKind.Draw) { Command = state, SampledPasses = SampledPasses(command) });
            rects.Add(rect);
            _passRects[i] = rect;
        }

        states.Add(new StepState(StepKind.EndPass));
        rects.Add(null);
        // A camera's own picture, drawn once a frame, is the one drawn in part; others (a view's cached copy) change whole.
        var own = ReferenceEquals(pass.Camera?.TargetTexture, target) && _picturesThisFrame.Add(target) && captured;
        var damage = picture.Damage;
        damage.Clear();
        var known = own && picture.Known && picture.Generation == _generation && picture.PixelsVersion == target.PixelsVersion &&
                    Diff(CollectionsMarshal.AsSpan(states), rects, CollectionsMarshal.AsSpan(picture.Last), picture.LastRects, damage);
        if (!own) _picturesThisFrame.Add(target);
        if (!known || !damage.IsEmpty)
        {
            target.PixelsVersion++;
            target.LastChange = known ? damage : null;
            _picturesToSend++;
        }

        if (known) _passParts[first] = damage;
        picture.Swap();
        picture.Known = own;
        picture.Generation = _generation;
        picture.PixelsVersion = target.PixelsVersion;
    }

    private static bool AddRect(ScreenDamage into, RectInt? rect)
    {
        if (rect is not { } r) return false;
        into.Add(r);
        return true;
    }

    /// <summary>Marks the calls kept before <paramref name="end"/> as those the window's kept picture was drawn from.</summary>
    public void KeepWindowScene(int end)
    {
        _pictureSceneKnown = CaptureWindowScene(end);
        (_pictureScene, _scene) = (_scene, _pictureScene);
        (_pictureSceneRects, _sceneRects) = (_sceneRects, _pictureSceneRects);
    }

    private bool CaptureWindowScene(int end)
    {
        _sceneRects.Clear();
        _stepRects.Clear();
        var known = Capture(0, end, _scene, drawsOnly: false, _sceneRects);
        _stepRectsKnown = known;
        return known;
    }

    /// <summary>
    /// Takes the states of the draws onto the window kept from <paramref name="from"/> up to <paramref name="to"/>
    /// into <paramref name="into"/>, in order; false (and <paramref name="into"/> not to be trusted) when one of them
    /// cannot be compared.
    /// </summary>
    public bool CaptureDraws(int from, int to, DrawStates into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Known = Capture(from, to, into.States, drawsOnly: true);
        return into.Known;
    }

    private bool Capture(int from, int to, List<StepState> into, bool drawsOnly, List<RectInt?>? rects = null)
    {
        into.Clear();
        var intoTexture = false;
        RenderPass pass = default;
        for (var i = from; i < to && i < _steps.Count; i++)
        {
            var step = _steps[i];
            RectInt? rect = null;
            switch (step.Kind)
            {
                case StepKind.BeginPass:
                    intoTexture = step.Pass.Target is not null;
                    pass = step.Pass;
                    if (!intoTexture && !drawsOnly) Add(_states[i] with { Target = null }, null);
                    break;
                case StepKind.EndPass:
                    if (!intoTexture && !drawsOnly) Add(new StepState(StepKind.EndPass), null);
                    intoTexture = false;
                    break;
                case StepKind.Draw:
                    if (intoTexture) break;
                    if (!CommandState.TryCapture(step.Command, renderTexturesUnchanged: true, out var state)) return false;
                    if (rects is not null) rect = WindowRect(step.Command, pass);
                    Add(new StepState(StepKind.Draw) { Command = state, SampledPasses = SampledPasses(step.Command) }, rect);
                    break;
                case StepKind.Release:
                    return false;
                default:
                    if (!drawsOnly) Add(new StepState(step.Kind), null);
                    break;
            }

            if (rects is not null) _stepRects.Add(rect);
        }

        return true;

        void Add(in StepState state, RectInt? at)
        {
            into.Add(state);
            rects?.Add(at);
        }
    }

    /// <summary>
    /// The window's pixels a draw in a pass can touch, within the viewport: a mesh's bounds through the pass's view,
    /// widened by a pixel for the edges' smoothing; a text's estimated box in the world (the device lays it out, and
    /// its font's glyphs may reach past the estimate) widened by its own size each way, under an orthographic view.
    /// Null for another text, or a view that flips depth.
    /// </summary>
    private static RectInt? WindowRect(in DrawCommand command, in RenderPass pass)
    {
        Vector3 min, max;
        Matrix4x4 matrix;
        if (command.Kind == DrawKind.Mesh && command.Mesh is { } mesh)
        {
            (min, max) = mesh.Bounds;
            matrix = command.World * pass.ViewProjection;
        }
        else if (command.Kind == DrawKind.Text && command.Renderer is TextRenderer text && IsOrthographic(pass.ViewProjection))
        {
            // The box is flat in x and y; under an orthographic view its depth does not move it on the window.
            var box = text.Bounds;
            var reach = box.Size;
            min = new Vector3(box.Min - reach, 0f);
            max = new Vector3(box.Max + reach, 0f);
            matrix = pass.ViewProjection;
        }
        else return null;

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(local, 1f), matrix);
            if (!(clip.W > 1e-6f) || !float.IsFinite(clip.X) || !float.IsFinite(clip.Y)) return null;
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            x0 = Math.Min(x0, x);
            y0 = Math.Min(y0, y);
            x1 = Math.Max(x1, x);
            y1 = Math.Max(y1, y);
        }

        var v = pass.Viewport;
        var left = (int)MathF.Floor(v.X + (x0 + 1f) * 0.5f * v.Width) - 1;
        var bottom = (int)MathF.Floor(v.Y + (y0 + 1f) * 0.5f * v.Height) - 1;
        var right = (int)MathF.Ceiling(v.X + (x1 + 1f) * 0.5f * v.Width) + 1;
        var top = (int)MathF.Ceiling(v.Y + (y1 + 1f) * 0.5f * v.Height) + 1;
        left = Math.Max(left, v.X);
        bottom = Math.Max(bottom, v.Y);
        right = Math.Min(right, v.XMax);
        top = Math.Min(top, v.YMax);
        return right > left && top > bottom ? new RectInt(left, bottom, right - left, top - bottom) : new RectInt(v.X, v.Y, 0, 0);
    }

    private static bool IsOrthographic(in Matrix4x4 m) => m.M14 == 0f && m.M24 == 0f && m.M34 == 0f && m.M44 == 1f;

    private static bool Overlap(RectInt a, RectInt b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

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
        var passes = command.Texture.RenderTexture?.PixelsVersion ?? 0;
        foreach (var value in command.Material.Values) passes += value.Texture.RenderTexture?.PixelsVersion ?? 0;
        if (command.Properties is { } block)
            foreach (var value in block.Values) passes += value.Texture.RenderTexture?.PixelsVersion ?? 0;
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
            if (pass.Target is { } drawn)
            {
                drawn.PixelsVersion++;
                drawn.LastChange = null;
            }

            Device.BeginPass(pass);
            return;
        }

        if (pass.Target is not null)
        {
            _comparable = false;
            _openPass = _steps.Count;
        }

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
        if (!IsKeeping)
        {
            Device.EndPass();
            return;
        }

        if (_openPass >= 0) PicturePassKept(_openPass);
        _openPass = -1;
        Keep(new Step(StepKind.EndPass), new StepState(StepKind.EndPass));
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

    /// <summary>The passes and draws a picture was drawn from last, and the next ones kept, swapped once compared.</summary>
    private sealed class TargetPicture
    {
        public List<StepState> Last = [];
        public List<RectInt?> LastRects = [];
        public List<StepState> Next = [];
        public List<RectInt?> NextRects = [];
        public readonly ScreenDamage Damage = new();
        public bool Known;
        public int Generation;
        public long PixelsVersion;

        public void Swap()
        {
            (Last, Next) = (Next, Last);
            (LastRects, NextRects) = (NextRects, LastRects);
        }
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
