/*
 * Checks that a clip, whether loaded whole or streamed, plays to its end at the right frame in the
 * window host that the fixture shares. The test starts a looped-in source and a one-shot of the
 * same clip through the loop's Invoke, then steps frames by hand with a fixed delta. The log sink
 * is attached before loading, so errors from loading, playing or ending all count. The streamed
 * case writes its own silent file into a temporary folder, which Dispose deletes.
 */
using Flaglings.Engine.Audio;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Tests.Audio;

namespace Flaglings.Engine.Tests.Raylib;

[Collection("Window")]
public sealed class RaylibAudioTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly string _folder = Directory.CreateTempSubdirectory("flaglings-window-audio-").FullName;

    public RaylibAudioTests(WindowFixture window) => _window = window;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Whether a sound device exists here or not, clips load, play and end on the engine's clock without errors.</summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClipsPlayThroughTheWindowsDeviceAndEndOnTime(bool streamed)
    {
        var host = _window.RequireHost();
        using var log = CapturingLogSink.Attach();
        var clip = streamed ? AudioClip.Load(SilentWav(seconds: 11))! : AudioClip.Load(Path.Combine(AudioClipTests.FixtureFolder(), "tone.ogg"))!;
        Assert.Equal(streamed, clip.IsStreamed);
        AudioSource? source = null;
        GameObject? speaker = null;
        _window.Loop!.Invoke(() =>
        {
            speaker = new GameObject("Speaker");
            source = speaker.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = 0.01f;
            source.Play();
            source.PlayOneShot(clip, 0.5f);
        });

        // Eight steps cover the clip: an 11 s clip advances 1.375 s a step, so 9.625 s have passed
        // after seven and the eighth reaches the end.
        host.FixedDelta = (float)(clip.Length / 8);
        try
        {
            for (var i = 0; i < 7; i++) host.StepFrame();
            Assert.True(source!.IsPlaying);
            Assert.Equal(1, source.OneShotCount);
            host.StepFrame();
            Assert.False(source.IsPlaying);
            Assert.Equal(0, source.OneShotCount);
        }
        finally
        {
            // The host outlives this test, so its delta is given back even when an assertion
            // fails.
            host.FixedDelta = null;
            _window.Loop!.Invoke(() => GameObject.DestroyImmediate(speaker));
        }

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    private string SilentWav(int seconds)
    {
        const int rate = 8000;
        var path = Path.Combine(_folder, "long.wav");
        using var w = new BinaryWriter(File.Create(path));
        var bytes = rate * seconds * 2;
        // The u8 literals write bare bytes; a string would get a length prefix and spoil the
        // header.
        w.Write("RIFF"u8);
        // The size counts what follows its own field: 36 header bytes plus the samples, 176036 for
        // 11 s.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        w.Write(new byte[bytes]);
        return path;
    }
}
