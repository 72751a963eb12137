using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Animation;

/// <summary>
/// Shows <see cref="frames"/> one after another on the object's <see cref="SpriteRenderer"/>,
/// <see cref="frameRate"/> frames per second: frame i from i / rate seconds after <see cref="Play"/>. Looping
/// starts again after the last frame; otherwise the last frame stays, playing stops and
/// <see cref="Finished"/> is raised once, 1 / rate seconds after the last frame appeared.
/// </summary>
public sealed class SpriteFrameAnimation : Component
{
    public List<Sprite> frames = [];
    public float frameRate = 12f;
    public bool loop = true;

    /// <summary>Plays from the first frame whenever the object is switched on.</summary>
    public bool playOnAwake = true;

    public bool useUnscaledTime;

    private SpriteRenderer? _renderer;
    private bool _warned;
    private double _time;

    /// <summary>Raised when a clip that does not loop has shown its last frame for its full time.</summary>
    public event Action<SpriteFrameAnimation>? Finished;

    public bool IsPlaying { get; private set; }

    /// <summary>The index of the frame shown.</summary>
    public int Frame { get; private set; }

    /// <summary>Seconds since the animation was played.</summary>
    public float Time => (float)_time;

    /// <summary>Seconds of one pass through the frames.</summary>
    public float Length => frameRate > 0 ? frames.Count / frameRate : 0f;

    /// <summary>Shows frame <paramref name="fromFrame"/> now and plays on from it.</summary>
    public void Play(int fromFrame = 0)
    {
        _time = frameRate > 0 ? Math.Max(0, fromFrame) / (double)frameRate : 0;
        IsPlaying = frames.Count > 0;
        Show(FrameAt(_time));
    }

    /// <summary>Stops on the frame shown.</summary>
    public void Stop() => IsPlaying = false;

    protected override void OnEnable()
    {
        _renderer = GetComponent<SpriteRenderer>();
        if (playOnAwake) Play();
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        Step(useUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
    }

    internal void Step(float seconds)
    {
        if (!IsPlaying || !(seconds > 0)) return;
        _time += seconds;
        if (!loop && frameRate > 0 && _time * frameRate >= frames.Count - 1e-6)
        {
            Show(frames.Count - 1);
            IsPlaying = false;
            try { Finished?.Invoke(this); }
            catch (Exception e) { Log.Exception(e, $"[SpriteFrameAnimation] A Finished handler on '{Name}' failed"); }
            return;
        }

        Show(FrameAt(_time));
    }

    private int FrameAt(double time)
    {
        if (frames.Count == 0 || frameRate <= 0) return 0;
        // The tolerance keeps a frame boundary reached by summed frame times from showing the frame before.
        var index = (long)Math.Floor(time * frameRate + 1e-6);
        return loop ? (int)(index % frames.Count) : (int)Math.Min(index, frames.Count - 1);
    }

    private void Show(int index)
    {
        Frame = index;
        if ((uint)index >= (uint)frames.Count) return;
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer is null)
        {
            if (!_warned) Log.Warning($"[SpriteFrameAnimation] '{Name}' has no SpriteRenderer to show its frames on.");
            _warned = true;
            return;
        }

        _renderer.Sprite = frames[index];
    }
}
