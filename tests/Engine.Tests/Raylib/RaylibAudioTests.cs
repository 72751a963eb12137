using Flaglings.Engine.Audio;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Tests.Audio;

namespace Flaglings.Engine.Tests.Raylib;

[Collection("Window")]
public sealed class RaylibAudioTests
{
    private readonly WindowFixture _window;

    public RaylibAudioTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void ClipsPlayThroughTheWindowsDeviceOrSilenceAndEndOnTime()
    {
        var host = _window.RequireHost();
        using var log = CapturingLogSink.Attach();
        var clip = AudioClip.Load(Path.Combine(AudioClipTests.FixtureFolder(), "tone.ogg"))!;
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

        host.FixedDelta = 0.1f;
        try
        {
            for (var i = 0; i < 7; i++) host.StepFrame();
            Assert.True(source!.IsPlaying);
            host.StepFrame();
            Assert.False(source.IsPlaying);
            Assert.Equal(0, source.OneShotCount);
        }
        finally
        {
            host.FixedDelta = null;
            _window.Loop!.Invoke(() => GameObject.DestroyImmediate(speaker));
        }

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
