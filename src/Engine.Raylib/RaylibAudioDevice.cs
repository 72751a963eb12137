/*
 * Connects the engine's audio interface to Raylib. OpenOrSilent decides between this device and a
 * silent one, and OpenVoice then turns a clip into a SoundVoice or a MusicVoice and records it in
 * the device's list. Callers steer a voice directly, but Update has to run regularly, because
 * music buffers are refilled and looping sounds restarted there. A disposed voice takes itself off
 * the list; disposing the device ends the voices still on it, then frees the shared sounds and
 * closes Raylib's audio.
 */
using Flaglings.Engine.Audio;
using Flaglings.Engine.Logging;
using Raylib_cs;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// Plays clips through Raylib's audio device: short clips as sounds decoded once and shared by aliases,
/// long clips as music streams refilled every frame. A clip Raylib cannot load is logged once and stays silent.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Set to 1 to run the window without opening the sound device.</summary>
    public const string NoAudioVariable = "FLAGLINGS_NO_AUDIO";

    /// <summary>
    /// Decoded sounds by file path, kept until the device is disposed, so opening a clip again
    /// costs only a new alias.
    /// </summary>
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths that failed to load. OpenVoice returns null for them at once, so a broken file is
    /// neither read nor logged again.
    /// </summary>
    private readonly HashSet<string> _unplayable = new(StringComparer.Ordinal);
    private readonly List<Voice> _voices = [];
    private bool _closed;

    private RaylibAudioDevice() { }

    public string Name => "Raylib";
    public bool IsSilent => false;

    /// <summary>The sound device, or a silent one (with one warning) when none can be opened.</summary>
    public static IAudioDevice OpenOrSilent()
    {
        // Only the exact value 1 silences the device; unset or any other text goes on to open it.
        if (Environment.GetEnvironmentVariable(NoAudioVariable) == "1")
        {
            Log.Info($"[RaylibAudio] {NoAudioVariable}=1: audio is silent.");
            return new SilentAudioDevice();
        }

        try
        {
            if (OpenQuietly()) return new RaylibAudioDevice();
            Log.Warning("[RaylibAudio] No sound device could be opened; audio is silent.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning($"[RaylibAudio] The sound device failed to open ({e.Message}); audio is silent.");
        }

        return new SilentAudioDevice();
    }

    /// <summary>
    /// Opens the device with the sound library's and Raylib's own complaints held back: without a sound card they
    /// come to some forty lines, and the caller's one line says it all.
    /// </summary>
    private static bool OpenQuietly()
    {
        using (AlsaErrorSilencer.Silence())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                // Restored in a finally block, so that a throwing InitAudioDevice cannot leave
                // Raylib's later warnings muted.
                Raylib.SetTraceLogLevel(RaylibLogBridge.Level);
            }
        }

        // InitAudioDevice returns nothing, so success has to be asked for separately.
        return Raylib.IsAudioDeviceReady();
    }

    public IAudioVoice? OpenVoice(AudioClip clip)
    {
        if (_closed || clip.FilePath is not { } path || _unplayable.Contains(path)) return null;
        try
        {
            if (clip.IsStreamed)
            {
                var music = Raylib.LoadMusicStream(path);
                // An invalid stream falls through to the shared failure path below, as do a null
                // sound and a caught exception.
                if (Raylib.IsMusicValid(music)) return Track(new MusicVoice(this, music));
            }
            else if (SoundOf(path) is { } sound)
            {
                // An alias shares the decoded samples but has its own playback state, so two
                // voices of one clip can overlap at different volumes and pitches.
                return Track(new SoundVoice(this, Raylib.LoadSoundAlias(sound)));
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[RaylibAudio] '{clip.Name}' failed to load");
        }

        _unplayable.Add(path);
        Log.Error($"[RaylibAudio] '{clip.Name}' ({path}) could not be loaded; it stays silent.");
        return null;
    }

    public void Update()
    {
        foreach (var voice in _voices.ToArray()) voice.Update();
    }

    public void Dispose()
    {
        if (_closed) return;
        // Iterates over a copy because Voice.Dispose removes the voice from this list. Voices go
        // before the sounds, since their aliases still point at those samples.
        foreach (var voice in _voices.ToArray()) voice.Dispose();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _closed = true;
    }

    /// <summary>
    /// Returns null without caching when the file is invalid; OpenVoice then records the path as
    /// unplayable.
    /// </summary>
    private Sound? SoundOf(string path)
    {
        if (_sounds.TryGetValue(path, out var sound)) return sound;
        sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound)) return null;
        _sounds[path] = sound;
        return sound;
    }

    private Voice Track(Voice voice)
    {
        _voices.Add(voice);
        return voice;
    }

    private abstract class Voice(RaylibAudioDevice device) : IAudioVoice
    {
        private bool _disposed;
        /// <summary>
        /// These flags hold what the caller last asked for, not what is audible: Playing stays true
        /// after a sound runs out, which is how SoundVoice.Update knows to restart a loop.
        /// </summary>
        protected bool Playing;
        protected bool Paused;
        protected bool Looping;

        public abstract void Play(double seconds);
        public abstract void Stop();
        public abstract void Pause();
        public abstract void Resume();
        public abstract void SetVolume(float linear);
        public abstract void SetPitch(float pitch);

        public virtual void SetLoop(bool loop) => Looping = loop;

        public virtual void Update() { }

        public void Dispose()
        {
            if (_disposed) return;
            // Set before the work, so a second Dispose does not unload the same Raylib resource
            // twice.
            _disposed = true;
            Stop();
            Unload();
            device._voices.Remove(this);
        }

        protected abstract void Unload();
    }

    private sealed class SoundVoice(RaylibAudioDevice device, Sound alias) : Voice(device)
    {
        // Sounds cannot seek: a restart at any position starts from the beginning.
        public override void Play(double seconds)
        {
            Raylib.PlaySound(alias);
            (Playing, Paused) = (true, false);
        }

        public override void Stop()
        {
            Raylib.StopSound(alias);
            Playing = false;
        }

        public override void Pause()
        {
            Raylib.PauseSound(alias);
            Paused = true;
        }

        public override void Resume()
        {
            Raylib.ResumeSound(alias);
            Paused = false;
        }

        public override void SetVolume(float linear) => Raylib.SetSoundVolume(alias, linear);
        /// <summary>
        /// Keeps the pitch above zero: 0 or -1 becomes 0.01, while 1.5 passes unchanged.
        /// </summary>
        public override void SetPitch(float pitch) => Raylib.SetSoundPitch(alias, Math.Max(pitch, 0.01f));

        // Raylib sounds play once; a looping voice starts again when its sound has run out.
        public override void Update()
        {
            // Raylib also reports a paused sound as not playing, so without the Paused test a
            // paused loop would start again.
            if (Looping && Playing && !Paused && !Raylib.IsSoundPlaying(alias)) Raylib.PlaySound(alias);
        }

        protected override void Unload() => Raylib.UnloadSoundAlias(alias);
    }

    private sealed class MusicVoice(RaylibAudioDevice device, Music music) : Voice(device)
    {
        /// <summary>
        /// Music is a struct passed by value to Raylib, so the Looping flag set in SetLoop must
        /// live in this copy, which later calls hand over.
        /// </summary>
        private Music _music = music;

        public override void Play(double seconds)
        {
            Raylib.PlayMusicStream(_music);
            // Zero or a negative position skips the seek.
            if (seconds > 0) Raylib.SeekMusicStream(_music, (float)seconds);
            (Playing, Paused) = (true, false);
        }

        public override void Stop()
        {
            Raylib.StopMusicStream(_music);
            Playing = false;
        }

        public override void Pause()
        {
            Raylib.PauseMusicStream(_music);
            Paused = true;
        }

        public override void Resume()
        {
            Raylib.ResumeMusicStream(_music);
            Paused = false;
        }

        public override void SetVolume(float linear) => Raylib.SetMusicVolume(_music, linear);
        public override void SetPitch(float pitch) => Raylib.SetMusicPitch(_music, Math.Max(pitch, 0.01f));

        public override void SetLoop(bool loop)
        {
            base.SetLoop(loop);
            _music.Looping = loop;
        }

        public override void Update()
        {
            // Stays active while paused, as Pause leaves Playing true; only Stop ends the refills.
            if (Playing) Raylib.UpdateMusicStream(_music);
        }

        protected override void Unload() => Raylib.UnloadMusicStream(_music);
    }
}
