/*
 * Checks the decibel conversion of AudioMixer, the way group gains combine down the tree, and
 * access to volumes through exposed parameter names. Mixers are built in code or from a JSON
 * description and queried directly, with no host or audio device.
 */
using Flaglings.Engine.Audio;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// The gain is 10^(dB / 20), so -20 dB gives 0.1. From -80 dB down the result is exactly
    /// silence, while -79.9 still gives a small gain; NaN counts as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-13.86f, 0.20277f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-79.9f, 0.0001012f)]
    [InlineData(-80f, 0f)]
    [InlineData(-144f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void DecibelsBecomeLinearGain(float decibels, float linear)
    {
        Assert.Equal(linear, AudioMixer.DecibelsToLinear(decibels), 4);
    }

    [Fact]
    public void GroupGainsMultiplyDownTheTree()
    {
        var mixer = new AudioMixer();
        var sound = mixer.AddGroup("Sound");
        var ui = mixer.AddGroup("UI", sound);
        mixer.ExposeVolume("_SoundVolume", sound);
        mixer.ExposeVolume("_MasterVolume", mixer.Master);

        Assert.True(mixer.SetFloat("_SoundVolume", -20f));
        Assert.True(mixer.SetFloat("_MasterVolume", -6.0206f));
        ui.VolumeDecibels = -6.0206f;

        // Master 0.5 times Sound 0.1 times UI 0.5 gives 0.025.
        Assert.Equal(0.025f, ui.Gain, 4);
        Assert.True(mixer.GetFloat("_SoundVolume", out var db));
        Assert.Equal(-20f, db);

        mixer.SetFloat("_MasterVolume", -80f);
        Assert.Equal(0f, ui.Gain);
        // Clearing the parameter undoes the -80 dB that was set and brings Master back to unity
        // gain.
        Assert.True(mixer.ClearFloat("_MasterVolume"));
        Assert.Equal(1f, mixer.Master.Gain);
    }

    [Fact]
    public void UnknownParametersAreRefusedWithAWarning()
    {
        using var log = CapturingLogSink.Attach();
        var mixer = new AudioMixer("Master");

        Assert.False(mixer.SetFloat("_Nothing", -3f));
        Assert.False(mixer.GetFloat("_Nothing", out _));
        Assert.True(log.Contains("[AudioMixer] 'Master' has no exposed parameter '_Nothing'", LogLevel.Warning));
    }

    [Fact]
    public void ReadsAMixerDescription()
    {
        // The entry named Master describes the mixer's root and adds no second group. Music names
        // a parent that does not exist and ends up under Master.
        var mixer = AudioMixer.FromJson("""
            {"name":"Master","groups":[
              {"name":"Master","volumeParameter":"_MasterVolume"},
              {"name":"Sound","volumeParameter":"_SoundVolume","volume":-10},
              {"name":"UI","parent":"Sound"},
              {"name":"Music","parent":"Nowhere","volumeParameter":"_MusicVolume"}]}
            """);

        Assert.Equal(["Master", "Sound", "UI", "Music"], mixer.Groups.Select(g => g.Name));
        Assert.Equal("Sound", mixer.FindGroup("UI")!.Parent!.Name);
        Assert.Equal("Master", mixer.FindGroup("Music")!.Parent!.Name);
        Assert.True(mixer.GetFloat("_SoundVolume", out var db));
        Assert.Equal(-10f, db);
        Assert.True(mixer.SetFloat("_MasterVolume", -80f));
        // UI has no parameter of its own; it falls silent through Sound, whose parent is Master.
        Assert.Equal(0f, mixer.FindGroup("UI")!.Gain);
    }
}
