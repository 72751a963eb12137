/*
 * Checks AudioSource playback against the host's clock: position, pause, looping, one-shots, and
 * what an audio device is told. Calls on the source go through Do, which runs them in the host's
 * loop, and the test then advances the host and reads the source. The constructor makes one source
 * per test. The last test swaps in a recording device to see the volume, start position and
 * disposal of the voice.
 */
using Flaglings.Engine.Audio;
using Flaglings.Engine.Hosting;

namespace Flaglings.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// At 1000 samples per second one sample is one millisecond, so a clip of Rate samples lasts
    /// one second.
    /// </summary>
    private const int Rate = 1000;
    private readonly HeadlessHost _host = new();
    private readonly AudioSource _source;
    private readonly AudioClip _oneSecond = AudioClip.Create("beep", samples: Rate, channels: 1, frequency: Rate);

    public AudioSourceTests()
    {
        _source = MakeSource();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is created inside the loop's Invoke, and the local carries it out of the
    /// callback.
    /// </summary>
    private AudioSource MakeSource()
    {
        AudioSource? source = null;
        _host.Loop.Invoke(() => source = new GameObject("Speaker").AddComponent<AudioSource>());
        return source!;
    }

    private void Do(Action action) => _host.Loop.Invoke(action);

    /// <summary>
    /// The position is elapsed time times pitch, so 450 ms at pitch 2 gives 0.9 s. A loop takes it
    /// modulo the one-second clip: 3500 ms gives 0.5. Reaching the end without looping, as 500 ms
    /// at pitch 2 does, stops the source and sets the time back to 0.
    /// </summary>
    [Theory]
    // loop, pitch, milliseconds stepped, playing after, time after (s)
    [InlineData(false, 1f, 900, true, 0.9)]
    [InlineData(false, 1f, 1000, false, 0.0)]
    [InlineData(true, 1f, 1250, true, 0.25)]
    [InlineData(true, 1f, 3500, true, 0.5)]
    [InlineData(false, 2f, 450, true, 0.9)]
    [InlineData(false, 2f, 500, false, 0.0)]
    [InlineData(false, 0.5f, 1900, true, 0.95)]
    public void PlayTimeFollowsTheClockAndEndsUnlessLooping(bool loop, float pitch, int milliseconds, bool playing, double time)
    {
        Do(() =>
        {
            _source.Clip = _oneSecond;
            _source.Loop = loop;
            _source.Pitch = pitch;
            _source.Play();
        });

        // Frames of 50 ms divide each row's duration evenly; 450 ms is nine frames.
        _host.Advance(milliseconds, frameSeconds: 0.05f);

        Assert.Equal(playing, _source.IsPlaying);
        Assert.Equal(time, _source.Time, 3);
    }

    [Fact]
    public void PauseHoldsThePositionAndStopReturnsToTheStart()
    {
        Do(() =>
        {
            _source.Clip = _oneSecond;
            _source.Play();
        });
        _host.Advance(400, 0.05f);

        Do(_source.Pause);
        // Twice the clip's length, so a position that kept running during the pause would have
        // ended the sound.
        _host.Advance(2000, 0.05f);
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);
        Assert.Equal(0.4, _source.Time, 3);

        Do(_source.UnPause);
        _host.Advance(300, 0.05f);
        Assert.True(_source.IsPlaying);
        // 0.4 s before the pause plus 0.3 s after it; the two paused seconds do not count.
        Assert.Equal(0.7, _source.Time, 3);

        Do(_source.Stop);
        Assert.Equal((false, 0f), (_source.IsPlaying, _source.Time));
        // A stopped source must also leave the audio system's count of sounding sources.
        Assert.Equal(0, AudioSystem.For(_host.Loop).SoundingCount);
    }

    [Fact]
    public void SoundIgnoresTheTimeScaleAndStopsWithItsObject()
    {
        Do(() =>
        {
            // Scaled game time stands still here, yet the position below still reaches 0.5 s.
            Time.TimeScale = 0f;
            _source.Clip = _oneSecond;
            _source.Play();
        });

        _host.Advance(500, 0.05f);
        Assert.Equal(0.5, _source.Time, 3);

        Do(() => _source.GameObject.SetActive(false));
        Assert.False(_source.IsPlaying);
        // Play on an inactive object is ignored and does not start the sound.
        Do(_source.Play);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void OneShotsEndOnTheirOwnWithoutTouchingThePlayedClip()
    {
        // 500 samples at 1000 Hz last half a second although the clip has two channels, because
        // samples are counted per channel.
        var half = AudioClip.Create("click", samples: Rate / 2, channels: 2, frequency: Rate);
        Do(() =>
        {
            _source.Clip = _oneSecond;
            _source.Loop = true;
            _source.Play();
            _source.PlayOneShot(half, 0.5f);
            _source.PlayOneShot(_oneSecond);
        });

        _host.Advance(600, 0.05f);
        // At 600 ms the half-second click is over and the one-second beep still sounds. At 1000 ms
        // both are gone, while the looping main clip plays on.
        Assert.Equal(1, _source.OneShotCount);
        _host.Advance(400, 0.05f);
        Assert.Equal(0, _source.OneShotCount);
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void PlayWithoutAClipWarnsAndDoesNothing()
    {
        using var log = Logging.CapturingLogSink.Attach();

        Do(_source.Play);

        Assert.False(_source.IsPlaying);
        Assert.True(log.Contains("[AudioSource] 'Speaker' has no clip", Logging.LogLevel.Warning));
    }

    [Fact]
    public void TheDeviceHearsTheMixedVolumeAndTheEnd()
    {
        var device = new RecordingDevice();
        // Set before Play, so that the voice for this sound is opened on the recording device.
        AudioSystem.For(_host.Loop).UseDevice(device);
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("_MusicVolume", music);
        mixer.SetFloat("_MusicVolume", -20f);

        Do(() =>
        {
            _source.OutputMixerGroup = music;
            _source.Volume = 0.5f;
            _source.Clip = _oneSecond;
            _source.Play();
        });
        var voice = Assert.Single(device.Voices);
        // The group's -20 dB is a gain of 0.1, times the source volume 0.5. No frame has been
        // stepped yet, so the voice has the mixed volume from the start.
        Assert.Equal(0.05f, voice.Volume, 5);
        Assert.Equal([0.0], voice.PlayedFrom);

        mixer.SetFloat("_MusicVolume", 0f);
        // The sounding voice picks up the mixer change within one frame, with no call on the
        // source.
        _host.StepFrame();
        Assert.Equal(0.5f, voice.Volume, 5);

        _host.Advance(1000, 0.05f);
        // The clip has run out, and its voice must be released without a Stop call.
        Assert.True(voice.Disposed);
        Assert.True(device.Updates > 0);
    }

    /// <summary>
    /// Keeps the voices it opens, so a test can inspect them after the audio system has disposed
    /// them.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<RecordingVoice> Voices { get; } = [];
        public int Updates { get; private set; }
        public string Name => "recording";
        public bool IsSilent => false;

        public IAudioVoice? OpenVoice(AudioClip clip)
        {
            var voice = new RecordingVoice();
            Voices.Add(voice);
            return voice;
        }

        public void Update() => Updates++;
        public void Dispose() { }
    }

    private sealed class RecordingVoice : IAudioVoice
    {
        /// <summary>
        /// Starts at -1, which no mixed volume can equal, so an unset volume is not mistaken for
        /// silence.
        /// </summary>
        public float Volume { get; private set; } = -1f;
        public List<double> PlayedFrom { get; } = [];
        public bool Disposed { get; private set; }
        public void Play(double seconds) => PlayedFrom.Add(seconds);
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public void SetVolume(float linear) => Volume = linear;
        public void SetPitch(float pitch) { }
        public void SetLoop(bool loop) { }
        public void Dispose() => Disposed = true;
    }
}
