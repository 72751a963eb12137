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
    public void Send(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            var step = _steps[i];
            switch (step.Kind)
            {
                case StepKind.BeginFrame: Device.BeginFrame(); break;
                case StepKind.BeginPass: Device.BeginPass(step.Pass); break;
                case StepKind.Draw: Device.Draw(step.Command); break;
                case StepKind.EndPass: Device.EndPass(); break;
                case StepKind.EndFrame: Device.EndFrame(); break;
                case StepKind.Release: Device.Release(step.Texture); break;
            }

            _sent++;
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
        if (presented)
        {
            _shownKnown = _comparable && _sent == _steps.Count;
            (_shown, _states) = (_states, _shown);
        }

        _steps.Clear();
        _states.Clear();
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

    private enum StepKind : byte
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

    private readonly record struct StepState(
        StepKind Kind,
        RenderTexture? Target = null,
        RectInt Viewport = default,
        Matrix4x4 ViewProjection = default,
        CameraClearFlags ClearFlags = default,
        Color Background = default)
    {
        public CommandState Command { get; init; }
    }
}
