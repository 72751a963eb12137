using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Audio;

/// <summary>
/// Plays clips on its object. The play position follows the engine's unscaled clock whether or not a
/// device is heard, so a non-looping clip stops being played once its length (divided by the pitch) has
/// passed. Volume is scaled by the output mixer group. Disabling or destroying the component stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private const double EndTolerance = 1e-6;

    private readonly List<OneShot> _oneShots = [];
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private State _state;
    private double _time;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private float _appliedGain = -1f;

    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    private sealed class OneShot(AudioClip clip, float volumeScale, IAudioVoice? voice)
    {
        public AudioClip Clip { get; } = clip;
        public float VolumeScale { get; } = volumeScale;
        public IAudioVoice? Voice { get; set; } = voice;
        public double Time { get; set; }
        public float AppliedGain { get; set; } = -1f;
    }

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyGain();
        }
    }

    /// <summary>Playback speed, 0..3; the play position moves at this rate.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
            _voice?.SetPitch(_pitch);
            foreach (var shot in _oneShots) shot.Voice?.SetPitch(_pitch);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voice?.SetLoop(value);
        }
    }

    public bool Mute
    {
        get;
        set
        {
            field = value;
            ApplyGain();
        }
    }

    /// <summary>Plays the clip when the component is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public AudioMixerGroup? OutputMixerGroup { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends or the source is stopped or paused.</summary>
    public bool IsPlaying => _state == State.Playing;

    public bool IsPaused => _state == State.Paused;

    /// <summary>One-shot sounds still playing.</summary>
    public int OneShotCount => _oneShots.Count;

    /// <summary>Seconds into the clip. Set while stopped, the next <see cref="Play"/> starts there.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            var length = _clip?.Length ?? 0;
            _time = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, length);
            if (_state == State.Stopped) return;
            _voice?.Play(_time);
            if (_state == State.Paused) _voice?.Pause();
        }
    }

    /// <summary>The volume the device is given: volume, mute and the mixer group's gain.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume * (OutputMixerGroup?.Gain ?? 1f);

    /// <summary>Plays the clip from the start, or from <see cref="Time"/> when it was set while stopped.</summary>
    public void Play()
    {
        if (!CanSound()) return;
        if (_clip is null)
        {
            Log.Warning($"[AudioSource] '{Name}' has no clip to play.");
            return;
        }

        if (_state != State.Stopped) _time = 0;
        _voice ??= OpenVoice(_clip);
        _state = State.Playing;
        _appliedGain = -1f;
        ApplyGain();
        _voice?.Play(_time);
        Playback.Register(this);
    }

    /// <summary>Stops the clip and every one-shot; the position returns to the start.</summary>
    public void Stop()
    {
        _state = State.Stopped;
        _time = 0;
        CloseVoice(ref _voice);
        foreach (var shot in _oneShots) shot.Voice?.Dispose();
        _oneShots.Clear();
        Settle();
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        _voice?.Pause();
        foreach (var shot in _oneShots) shot.Voice?.Pause();
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = State.Playing;
        _voice?.Resume();
        foreach (var shot in _oneShots) shot.Voice?.Resume();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanSound()) return;
        var shot = new OneShot(clip, Math.Max(0f, volumeScale), OpenVoice(clip));
        _oneShots.Add(shot);
        ApplyGain();
        shot.Voice?.Play(0);
        Playback.Register(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    internal void Advance(double unscaledDelta)
    {
        if (_state == State.Paused) return;
        var step = unscaledDelta * _pitch;
        if (_state == State.Playing && _clip is not null)
        {
            _time += step;
            var length = _clip.Length;
            if (_time >= length - EndTolerance)
            {
                if (_loop && length > 0) _time %= length;
                else
                {
                    _state = State.Stopped;
                    _time = 0;
                    CloseVoice(ref _voice);
                }
            }
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            shot.Time += step;
            if (shot.Time < shot.Clip.Length - EndTolerance) continue;
            shot.Voice?.Dispose();
            _oneShots.RemoveAt(i);
        }

        ApplyGain();
        Settle();
    }

    internal void CloseVoices()
    {
        CloseVoice(ref _voice);
        foreach (var shot in _oneShots)
        {
            shot.Voice?.Dispose();
            shot.Voice = null;
        }
    }

    /// <summary>On a new device, picks up where the old one was; one-shots already under way stay silent.</summary>
    internal void ReopenVoices()
    {
        if (_state == State.Stopped || _clip is null) return;
        _voice = OpenVoice(_clip);
        _appliedGain = -1f;
        ApplyGain();
        _voice?.Play(_time);
        if (_state == State.Paused) _voice?.Pause();
    }

    private AudioSystem Playback => AudioSystem.For(EngineLoop.Require());

    private bool CanSound() => !IsDestroyed && IsActiveAndEnabled;

    private IAudioVoice? OpenVoice(AudioClip clip)
    {
        var voice = Playback.Device.OpenVoice(clip);
        voice?.SetPitch(_pitch);
        voice?.SetLoop(_loop && clip == _clip);
        return voice;
    }

    private static void CloseVoice(ref IAudioVoice? voice)
    {
        voice?.Stop();
        voice?.Dispose();
        voice = null;
    }

    private void ApplyGain()
    {
        var gain = EffectiveVolume;
        if (_voice is not null && gain != _appliedGain)
        {
            _voice.SetVolume(gain);
            _appliedGain = gain;
        }

        foreach (var shot in _oneShots)
        {
            var shotGain = Math.Min(1f, gain * shot.VolumeScale);
            if (shot.Voice is null || shotGain == shot.AppliedGain) continue;
            shot.Voice.SetVolume(shotGain);
            shot.AppliedGain = shotGain;
        }
    }

    private void Settle()
    {
        if (_state == State.Stopped && _oneShots.Count == 0 && EngineLoop.Current is { } loop) AudioSystem.For(loop).Unregister(this);
    }
}
