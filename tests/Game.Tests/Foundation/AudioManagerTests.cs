/*
 * Checks the static AudioManager on a headless host, using silent WAV files and small JSON tables
 * in a temporary content folder. The constructor builds that folder, points the content store at
 * it and resets the shared statics; Dispose undoes this, since that state outlives a test. A test
 * usually calls SetUp to create the players, Do to run audio calls on the host's loop and Advance
 * to let simulated time pass. It then reads volumes, positions, clips and pool sizes at exact
 * moments, so the expected numbers depend on the clip lengths and table values written by the
 * constructor.
 */
using Flaglings.Engine;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Tweens;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Foundation;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor and Dispose bracket every
/// single case, including each InlineData row.
/// </summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Length of one simulated frame. The durations passed to Advance are multiples of these 50 ms,
    /// so they come out as whole frames: 700 ms is 14 frames.
    /// </summary>
    private const float FrameSeconds = 0.05f;
    /// <summary>
    /// Decimals compared for a volume in the middle of a fade, where the expected value is rounded,
    /// as with 0.357 against 0.36.
    /// </summary>
    private const int VolumePrecision = 2;

    private readonly TempContent _content = new();
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public AudioManagerTests()
    {
        // File.Copy does not create folders, so this one must exist before the mixer is copied
        // into it.
        Directory.CreateDirectory(Path.Combine(_content.Path, "Audio"));
        File.Copy(Path.Combine(RepositoryContent(), "Audio", "Master.mixer.json"), Path.Combine(_content.Path, "Audio", "Master.mixer.json"));
        File.Copy(Path.Combine(RepositoryContent(), "addressables.json"), Path.Combine(_content.Path, "addressables.json"));
        // Lengths matter to the tests: 0.5 s effects are over after an Advance of 600 ms, 20 s
        // themes outlast the music tests, and the 3 s ambiance clips wrap round within 4 s.
        WriteWav("Sounds/coin2", 0.5);
        WriteWav("Sounds/click", 0.5);
        WriteWav("Sounds/theme_a", 20);
        WriteWav("Sounds/theme_b", 20);
        WriteWav("Sounds/wind", 3);
        WriteWav("Sounds/birds", 3);
        // The odd volume and pitch of coin2 prove that a played source takes them from its table
        // entry. The click entry leaves both out.
        Write("Audio/FeedbackSounds.json", """
            {"$type": "AudioInfoData", "mixerGroup": "Audio/Master#Sound", "audios": [
              {"audioName": "coin2", "clip": "Sounds/coin2", "volume": 0.5, "pitch": 1.25},
              {"audioName": "click", "clip": "Sounds/click"}]}
            """);
        // theme_a has a volume of 0.3 here, yet the music tests expect its fade to end at 1, so a
        // track's table volume does not limit the music source.
        Write("Audio/MapMusic.json", """
            {"$type": "AudioInfoData", "mixerGroup": "Audio/Master#Music", "audios": [
              {"audioName": "theme_a", "clip": "Sounds/theme_a", "volume": 0.3},
              {"audioName": "theme_b", "clip": "Sounds/theme_b"}]}
            """);
        Write("Audio/Ambiance.json", """
            {"$type": "AudioInfoData", "mixerGroup": "Audio/Master#Ambiance", "audios": [
              {"audioName": "wind", "clip": "Sounds/wind"},
              {"audioName": "birds", "clip": "Sounds/birds"}]}
            """);

        // The store is replaced first and the loaders and the manager are reset after it, so that
        // what they load from here on comes from the temporary folder.
        ContentStore.Current = new ContentStore(_content.Path);
        Addressables.Reset();
        AddressableWait.ResetStatics();
        AudioManager.ResetStatics();
        // Full volume for all three options is the common starting point; the test of stored
        // volumes overwrites it before its set-up.
        GameOptions.soundVolume = GameOptions.musicVolume = GameOptions.ambianceVolume = 1f;
    }

    public void Dispose()
    {
        // The manager goes first because its reset releases the asset handles it holds, which has
        // to happen while Addressables still counts them. The host, the log sink and the folder go
        // last, after the statics that were used with them.
        AudioManager.ResetStatics();
        AddressableWait.ResetStatics();
        GameOptions.ResetStatics();
        // Takes back the scripted random source that the one-shot test installs, which would
        // otherwise feed its fixed value to later tests.
        GameRandom.Reset();
        Addressables.Reset();
        ContentStore.ResetCurrent();
        _host.Dispose();
        _log.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Valid only after a set-up that asked for the music player; the source is null otherwise. It
    /// is read anew on each use, so it follows the manager through a reset.
    /// </summary>
    private static AudioSource Music => AudioManager.MusicSource!;
    private static AudioSource Ambiance => AudioManager.AmbianceSource!;

    /// <summary>
    /// Engine objects belong to the host's loop, so calls that create or change them go through it.
    /// The action has finished when this returns, which lets a test assert on the next line.
    /// </summary>
    private void Do(Action action) => _host.Loop.Invoke(action);

    private void Advance(double milliseconds) => _host.Advance(milliseconds, FrameSeconds);

    /// <summary>
    /// Synchronous set-up, followed by two frames before a test goes on. A false flag leaves out
    /// the matching player, while the mixer is loaded even when all three are false.
    /// </summary>
    private void SetUp(bool useSound = true, bool useMusic = true, bool useAmbiance = true)
    {
        Do(() => AudioManager.InitializeAudioSystem(useSound, useMusic, useAmbiance));
        _host.StepFrames(2);
    }

    /// <summary>
    /// Loads through the same store as the manager. The Assert.Same checks on clips rely on the
    /// store handing out one shared instance per path.
    /// </summary>
    private AudioClip Clip(string name) => ContentStore.Current.Load<AudioClip>("Sounds/" + name)!;

    // ---- Volumes ----

    // The natural logarithm makes the curve steep: half volume is a fifth of the gain.
    [Theory]
    [InlineData(AudioManager.SoundVolumeParameter, "Sound", 1f, 0f, 1f)]
    [InlineData(AudioManager.SoundVolumeParameter, "Sound", 0.5f, -13.863f, 0.2027f)]
    [InlineData(AudioManager.MusicVolumeParameter, "Music", 0.1f, -46.052f, 0.0050f)]
    [InlineData(AudioManager.MusicVolumeParameter, "Music", 0f, -80f, 0f)]
    [InlineData(AudioManager.AmbianceVolumeParameter, "Ambiance", -0.5f, -80f, 0f)]
    [InlineData(AudioManager.AmbianceVolumeParameter, "Ambiance", float.NaN, -80f, 0f)]
    public void OptionVolumesWriteTheirDecibelsAndZeroIsSilence(string parameter, string group, float volume, float decibels, float gain)
    {
        // The expected decibels are 20 times the natural logarithm of the volume, and the gain is
        // 10 to the power of decibels / 20. For 0.5 that is 20 × -0.6931 = -13.863 dB and a gain
        // of 0.2027. Zero, negative and NaN volumes have no usable logarithm and end at -80 dB,
        // which the mixer group reports as a gain of exactly 0.
        SetUp();
        Action<float> set = parameter switch
        {
            AudioManager.SoundVolumeParameter => AudioManager.SetSoundVolume,
            AudioManager.MusicVolumeParameter => AudioManager.SetMusicVolume,
            _ => AudioManager.SetAmbianceVolume,
        };
        var mixer = AudioManager.MasterMixer!;
        // Puts a value in place that no case expects, so the check fails if the setter writes
        // nothing. Without it the full-volume case could pass on the 0 dB left by the set-up.
        mixer.SetFloat(parameter, 6f);

        set(volume);

        Assert.True(mixer.GetFloat(parameter, out var written));
        Assert.Equal(decibels, written, 3);
        Assert.Equal(gain, mixer.FindGroup(group)!.Gain, 4);
    }

    [Fact]
    public void AsyncSetUpMakesKeptPlayersAndAppliesTheStoredVolumes()
    {
        // Three different values, set before the set-up, show that each option reaches its own
        // parameter and that no later setter call is needed.
        GameOptions.soundVolume = 0.5f;
        GameOptions.musicVolume = 0f;
        GameOptions.ambianceVolume = 1f;

        // GetResult rethrows a failure of the set-up here, so a broken load is reported as itself
        // and not as a null mixer below.
        _host.Await(_host.Run(() => AudioManager.InitializeAudioSystemAsync(true, true, true))).GetAwaiter().GetResult();

        var mixer = AudioManager.MasterMixer!;
        Assert.Equal(1, Addressables.ReferenceCountOf(mixer));
        // A parameter the mixer does not expose becomes NaN, which cannot equal an expected
        // number, so a missing one fails the comparison.
        var written = new[] { AudioManager.SoundVolumeParameter, AudioManager.MusicVolumeParameter, AudioManager.AmbianceVolumeParameter }
            .Select(p => mixer.GetFloat(p, out var db) ? MathF.Round(db, 2) : float.NaN);
        Assert.Equal([-13.86f, -80f, 0f], written);

        var players = new[] { "SoundPlayer", "MusicPlayer", "AmbiancePlayer" }.Select(n => GameObject.FindRoot(n)).ToArray();
        Assert.All(players, p => Assert.True(p!.IsKeptAcrossLoads));
        // The sound player carries a whole pool of sources, whereas music and ambiance have one
        // source each, which they fade and reuse.
        Assert.Equal([AudioManager.AudioSourceCount, 1, 1], players.Select(p => p!.GetComponents<AudioSource>().Length));
        Assert.Equal(AudioManager.AudioSourceCount, AudioManager.SoundSources!.SizeFreeObjects);
    }

    [Fact]
    public void AsyncSetUpWithoutAMixerFailsItsTask()
    {
        // Must happen before the set-up starts, as that is what loads the mixer.
        File.Delete(Path.Combine(_content.Path, "Audio", "Master.mixer.json"));

        // Await hands back the finished task without throwing, so the failure can be inspected.
        // The music source must still be null: no player is left behind by a failed set-up.
        var task = _host.Await(_host.Run(() => AudioManager.InitializeAudioSystemAsync(true, true, true)));

        Assert.True(task.IsFaulted);
        Assert.Null(AudioManager.MusicSource);
    }

    // ---- Category switches and missing pieces ----

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void EachPlayerIsMadeOnlyWhenAskedForAndOtherwiseItsCallsDoNothing(bool useSound, bool useMusic, bool useAmbiance)
    {
        SetUp(useSound, useMusic, useAmbiance);

        // The same calls run in each case, including those for the player that was left out; an
        // exception from one of them would fail the test.
        Do(() =>
        {
            AudioManager.Play(SoundCategory.FeedbackSounds, "coin2");
            AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_a");
            AudioManager.PlayAmbiance(SoundCategory.Ambiance, "wind");
            AudioManager.PauseMusic();
            AudioManager.ResumeMusic();
            AudioManager.PauseAmbiance();
            AudioManager.ResumeAmbiance();
        });
        _host.StepFrame(FrameSeconds);

        Assert.Equal(useSound, GameObject.FindRoot("SoundPlayer") is not null);
        Assert.Equal(useMusic, GameObject.FindRoot("MusicPlayer") is not null);
        Assert.Equal(useAmbiance, GameObject.FindRoot("AmbiancePlayer") is not null);
        // A player that was not made has a null source or pool, which counts as not playing.
        // Single also requires that exactly one pooled source was taken for the one sound.
        Assert.Equal(useSound, AudioManager.SoundSources?.BusyObjects.Single().IsPlaying ?? false);
        Assert.Equal(useMusic, AudioManager.MusicSource?.IsPlaying ?? false);
        Assert.Equal(useAmbiance, AudioManager.AmbianceSource?.IsPlaying ?? false);
    }

    [Fact]
    public void WithoutSetUpOrOnTheSilentDeviceNothingThrowsAndMissingSoundsPlayNothing()
    {
        // This first block runs before any set-up, when the manager has no mixer, pool or sources,
        // and still must not throw.
        Do(() =>
        {
            AudioManager.Play(SoundCategory.FeedbackSounds, "coin2");
            AudioManager.PlayRandomPitch(SoundCategory.UI, "click", 0.9f, 1.1f);
            AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_a");
            AudioManager.PauseMusic();
            AudioManager.ResumeMusic();
            AudioManager.StopMusic();
            AudioManager.PlayAmbiance(SoundCategory.Ambiance, "wind");
            AudioManager.PauseAmbiance();
            AudioManager.ResumeAmbiance();
            AudioManager.StopAmbiance();
            AudioManager.SetSoundVolume(0.5f);
        });
        Assert.Null(GameObject.FindRoot("SoundPlayer"));

        SetUp();
        Assert.True(AudioSystem.For(_host.Loop).Device.IsSilent);
        Do(() => AudioManager.Play(SoundCategory.FeedbackSounds, "coin2"));
        // The 0.5 s sound is over by now, so a source found playing later could only come from the
        // calls below. The log is then cleared to leave only their messages.
        Advance(600);
        _log.Clear();

        // Covers an unknown name in an existing table, categories for which the constructor wrote
        // no table, and a value outside the enum. The unknown name and the value 99 must each log
        // an error.
        Do(() =>
        {
            AudioManager.Play(SoundCategory.FeedbackSounds, "nope");
            AudioManager.Play(SoundCategory.UI, "click");
            AudioManager.PlayMusic(SoundCategory.MapMusic, "nope");
            AudioManager.PlayAmbiance(SoundCategory.CombatMusic, "wind");
            AudioManager.Play((SoundCategory)99, "coin2");
        });
        _host.StepFrames(3, FrameSeconds);

        // Asks whether a busy source is playing and not whether the list is empty, because a
        // finished source may still be listed there.
        Assert.DoesNotContain(AudioManager.SoundSources!.BusyObjects, s => s.IsPlaying);
        Assert.False(Music.IsPlaying);
        Assert.False(Ambiance.IsPlaying);
        Assert.True(_log.Contains("nope could not be found!", LogLevel.Error));
        Assert.True(_log.Contains("99 hasn't been implemented.", LogLevel.Error));
        // The mixer group is named in a category's table, so a category without a table has none.
        Assert.Null(AudioManager.GetMixerGroup(SoundCategory.UI));
    }

    // ---- One-shot sounds ----

    [Fact]
    public void OneShotsUseTheTableEntryAndFinishedSourcesAreReusedBeforeTheObjectGrows()
    {
        SetUp();
        var player = GameObject.FindRoot("SoundPlayer")!;
        var pool = AudioManager.SoundSources!;

        Do(() => AudioManager.Play(SoundCategory.FeedbackSounds, "coin2"));
        var first = pool.BusyObjects.Single();
        Assert.Equal((true, 0.5f, 1.25f, false), (first.IsPlaying, first.Volume, first.Pitch, first.Loop));
        Assert.Same(Clip("coin2"), first.Clip);
        Assert.Same(AudioManager.MasterMixer!.FindGroup("Sound"), first.OutputMixerGroup);

        Do(() =>
        {
            // Starts at 1 because coin2 already holds one source; the loop takes exactly the rest
            // of the initial pool.
            for (var i = 1; i < AudioManager.AudioSourceCount; i++) AudioManager.Play(SoundCategory.FeedbackSounds, "click");
        });
        Assert.Equal((AudioManager.AudioSourceCount, 0), (pool.SizeBusyObjects, pool.SizeFreeObjects));
        Assert.Equal(AudioManager.AudioSourceCount, player.GetComponents<AudioSource>().Length);

        // With no free source and none finished, one more play has to add an AudioSource to the
        // same object.
        Do(() => AudioManager.Play(SoundCategory.FeedbackSounds, "click"));
        Assert.Equal(AudioManager.AudioSourceCount + 1, player.GetComponents<AudioSource>().Length);
        Assert.All(pool.BusyObjects, s => Assert.True(s.IsPlaying));

        // Every clip has ended after 600 ms. The next play must take back the finished sources
        // instead of adding another: one is busy and ten are free, eleven in total, which is the
        // initial ten plus the one added above.
        Advance(600);
        // A random value of 0.5 picks the middle of the range: 0.8 + 0.5 × (1.2 - 0.8) = 1.0. That
        // also shows that the random pitch replaces the table's 1.25.
        GameRandom.Use(new ScriptedRandom(values: [0.5f]));
        Do(() => AudioManager.PlayRandomPitch(SoundCategory.FeedbackSounds, "coin2", 0.8f, 1.2f));

        Assert.Equal(AudioManager.AudioSourceCount + 1, player.GetComponents<AudioSource>().Length);
        Assert.Equal((1, 10), (pool.SizeBusyObjects, pool.SizeFreeObjects));
        Assert.Equal(1f, pool.BusyObjects.Single().Pitch, 3);
    }

    [Fact]
    public void AtThePoolsCapTheNewestSoundIsCutForTheNextOne()
    {
        SetUp();
        var pool = AudioManager.SoundSources!;
        Do(() =>
        {
            // Fills the pool to its limit of 150 sources within a single frame, so all of them are
            // still playing.
            for (var i = 0; i < 150; i++) AudioManager.Play(SoundCategory.FeedbackSounds, "coin2");
        });
        // The last entry of the busy list is the sound started last, the one expected to give way.
        var newest = pool.BusyObjects[^1];
        Advance(200);

        Do(() => AudioManager.Play(SoundCategory.FeedbackSounds, "click"));

        Assert.Equal(150, GameObject.FindRoot("SoundPlayer")!.GetComponents<AudioSource>().Length);
        Assert.Equal(150, pool.SizeBusyObjects);
        Assert.Same(Clip("click"), newest.Clip);
        Assert.Equal((true, 0f), (newest.IsPlaying, newest.Time));
        // The oldest sound plays on undisturbed. Its position is 0.2 s × pitch 1.25 = 0.25 s,
        // while the taken-over source is back at 0.
        Assert.Equal(0.25f, pool.BusyObjects[0].Time, 3);
    }

    // ---- Music ----

    [Fact]
    public void ANewTrackFadesTheOldOneOutThenFadesInFromSilence()
    {
        SetUp();
        Do(() => AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_a"));
        Assert.Equal((true, 0f, true), (Music.IsPlaying, Music.Volume, Music.Loop));
        Assert.Same(AudioManager.MasterMixer!.FindGroup("Music"), Music.OutputMixerGroup);

        // Fading in takes 1.2 s at a constant rate, so 0.6 s gives half volume. After 1.3 s in all
        // the fade is over and the volume is exactly 1.
        Advance(600);
        Assert.Equal(0.5f, Music.Volume, VolumePrecision);
        Advance(700);
        Assert.Equal(1f, Music.Volume);

        // While the old track fades out, the wanted one is only remembered by name; the clip on
        // the source does not change yet.
        Do(() => AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_b"));
        Assert.Equal("theme_b", AudioManager.PendingMusic);
        // Fading out is slower than fading in: half volume comes after 0.7 s, which makes the
        // whole fade 1.4 s.
        Advance(700);
        Assert.Equal(0.5f, Music.Volume, VolumePrecision);
        Assert.Same(Clip("theme_a"), Music.Clip);

        // At 1.45 s the fade-out has just ended, so the clip has been swapped and has played for
        // less than 0.1 s. Another 1.2 s completes its fade-in.
        Advance(750);
        Assert.Same(Clip("theme_b"), Music.Clip);
        Assert.True(Music.IsPlaying);
        Assert.True(Music.Time < 0.1f);
        Assert.Null(AudioManager.PendingMusic);
        Advance(1200);
        Assert.Equal(1f, Music.Volume);
        Assert.False(Tween.IsTweening(Music));
    }

    [Fact]
    public void AskingForThePlayingTrackKeepsItAndCancelsAChangeUnderWay()
    {
        SetUp();
        Do(() => AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_a"));
        Advance(1300);

        // The track is already playing at full volume, so no tween may start. Its position of 1.3
        // + 0.1 = 1.4 s shows that it was not restarted.
        Do(() => AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_a"));
        Assert.False(Tween.IsTweening(Music));
        Advance(100);
        Assert.Equal(1.4f, Music.Time, 3);

        Do(() => AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_b"));
        Advance(700);
        // Repeating the pending request must not restart the fade. After 0.9 s of 1.4 s the volume
        // is 1 - 0.9 / 1.4 = 0.357; a new fade from 0.5 would be at about 0.43.
        Do(() => AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_b"));
        Advance(200);
        Assert.Equal(0.36f, Music.Volume, VolumePrecision);

        Do(() => AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_a"));
        Assert.Null(AudioManager.PendingMusic);
        // Going back to the old track replaces the running fade. Two live tweens would both write
        // the volume of the same source.
        Assert.Equal(1, TweenManager.For(_host.Loop).ActiveCount);
        Advance(3000);
        Assert.Same(Clip("theme_a"), Music.Clip);
        Assert.Equal(1f, Music.Volume);
        // 1.4 + 0.7 + 0.2 + 3.0 = 5.3 s of unbroken play, so theme_a was neither stopped nor
        // restarted by the cancelled change.
        Assert.Equal(5.3f, Music.Time, 3);
    }

    [Fact]
    public void MusicPausesAreCountedAndTheLastResumeFadesBackIn()
    {
        SetUp();
        Do(() => AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_a"));
        Advance(1300);

        // The pause arrives while a change is pending and drops it, so the later resume brings
        // back theme_a and not theme_b.
        Do(() =>
        {
            AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_b");
            AudioManager.PauseMusic();
            AudioManager.PauseMusic();
        });
        Assert.Null(AudioManager.PendingMusic);
        Advance(2000);
        // Two pauses need two resumes. After the first one the count is 1 and the position still
        // stands at 1.3 s, where the pause caught it.
        Do(AudioManager.ResumeMusic);
        Advance(500);
        Assert.Equal((true, 1), (Music.IsPaused, AudioManager.MusicPauseCount));
        Assert.Equal(1.3f, Music.Time, 3);

        Do(AudioManager.ResumeMusic);
        Assert.True(Music.IsPlaying);
        Advance(1200);
        Assert.Equal((1f, 0), (Music.Volume, AudioManager.MusicPauseCount));
        Assert.Same(Clip("theme_a"), Music.Clip);

        // A resume without a matching pause leaves the count at 0. If it went negative, the next
        // pause would no longer balance.
        Do(AudioManager.ResumeMusic);
        Assert.Equal((true, 0), (Music.IsPlaying, AudioManager.MusicPauseCount));

        Do(AudioManager.StopMusic);
        Assert.False(Music.IsPlaying);
        // Nothing is playing after the stop, so there is no fade-out to wait for: the new clip is
        // set at once and starts from silence.
        Do(() => AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_b"));
        Assert.Equal((true, 0f), (Music.IsPlaying, Music.Volume));
        Assert.Same(Clip("theme_b"), Music.Clip);
    }

    // ---- Ambiance ----

    [Fact]
    public void TheAmbianceLoopsAndASwitchFadesOutBeforeTheNewLoopFadesIn()
    {
        SetUp();
        Do(() => AudioManager.PlayAmbiance(SoundCategory.Ambiance, "wind"));
        Assert.Equal((true, true, 0f), (Ambiance.IsPlaying, Ambiance.Loop, Ambiance.Volume));
        Assert.Same(AudioManager.MasterMixer!.FindGroup("Ambiance"), Ambiance.OutputMixerGroup);
        Advance(4000);
        Assert.Equal((true, 1f), (Ambiance.IsPlaying, Ambiance.Volume));
        // The 3 s clip has wrapped round once after 4 s, which leaves it at 1 s.
        Assert.Equal(1f, Ambiance.Time, 3);

        Do(() => AudioManager.PlayAmbiance(SoundCategory.Ambiance, "wind"));
        Assert.False(Tween.IsTweening(Ambiance));

        Do(() => AudioManager.PlayAmbiance(SoundCategory.Ambiance, "birds"));
        Advance(700);
        Assert.Same(Clip("wind"), Ambiance.Clip);
        Assert.Equal(0.5f, Ambiance.Volume, VolumePrecision);
        Advance(750);
        Assert.Same(Clip("birds"), Ambiance.Clip);
        Advance(1200);
        Assert.Equal((true, 1f), (Ambiance.IsPlaying, Ambiance.Volume));

        Do(AudioManager.PauseAmbiance);
        Advance(500);
        Assert.True(Ambiance.IsPaused);
        Do(AudioManager.ResumeAmbiance);
        Assert.True(Ambiance.IsPlaying);

        // The stop comes during the fade towards wind and must cancel it. Otherwise the end of the
        // fade would swap the clip and start playing again.
        Do(() => AudioManager.PlayAmbiance(SoundCategory.Ambiance, "wind"));
        Do(AudioManager.StopAmbiance);
        Advance(2000);
        Assert.False(Ambiance.IsPlaying);
        Assert.Same(Clip("birds"), Ambiance.Clip);
    }

    // ---- Release and reset ----

    [Fact]
    public void ResetReleasesEveryHandleAndLeavesThePlayersInPlace()
    {
        SetUp();
        Do(() =>
        {
            AudioManager.Play(SoundCategory.FeedbackSounds, "coin2");
            AudioManager.PlayMusic(SoundCategory.MapMusic, "theme_a");
        });
        // Two frames leave the music's fade-in under way, so the later tween check shows that the
        // reset ended a running tween.
        _host.StepFrames(2, FrameSeconds);
        var mixer = AudioManager.MasterMixer!;
        var table = AudioManager.GetAudioInfoData(SoundCategory.MapMusic)!;
        // Looking the table up does not add a reference: the count of 1 is the manager's own.
        Assert.Equal((1, 1), (Addressables.ReferenceCountOf(mixer), Addressables.ReferenceCountOf(table)));

        Do(AudioManager.ResetStatics);

        Assert.Equal((0, 0), (Addressables.ReferenceCountOf(mixer), Addressables.ReferenceCountOf(table)));
        Assert.Null(AudioManager.MasterMixer);
        Assert.Null(AudioManager.SoundSources);
        // Only the manager's references go. The player objects stay in the scene, which is why the
        // source is fetched from the object and not from the manager.
        Assert.NotNull(GameObject.FindRoot("MusicPlayer"));
        Assert.False(Tween.IsTweening(GameObject.FindRoot("MusicPlayer")!.GetComponent<AudioSource>()!));
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheShippedMixerAndTablesRouteEveryCategoryToItsGroup()
    {
        // Swaps the temporary content for the repository's, then resets the loaders in the same
        // order as the constructor does.
        ContentStore.Current = new ContentStore(RepositoryContent());
        Addressables.Reset();
        AddressableWait.ResetStatics();

        // Routing needs only the mixer and the tables, so no player is made.
        SetUp(useSound: false, useMusic: false, useAmbiance: false);

        var mixer = AudioManager.MasterMixer!;
        Assert.Equal(
            new[] { AudioManager.SoundVolumeParameter, AudioManager.MusicVolumeParameter, AudioManager.AmbianceVolumeParameter }.Order(StringComparer.Ordinal),
            mixer.ExposedParameters.Order(StringComparer.Ordinal));
        // Goes through the enum itself, so a new category is checked too. One that is not named in
        // the switch is expected to be routed to Music.
        foreach (var category in Enum.GetValues<SoundCategory>())
        {
            var expected = category switch
            {
                SoundCategory.Ambiance => "Ambiance",
                SoundCategory.FeedbackSounds or SoundCategory.DiplomacySounds or SoundCategory.UI => "Sound",
                _ => "Music",
            };
            Assert.Same(mixer.FindGroup(expected), AudioManager.GetMixerGroup(category));
        }
    }

    // ---- Fixture ----

    private void Write(string relativePath, string text)
    {
        var full = Path.Combine(_content.Path, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>A silent 16-bit mono WAV at 1 kHz.</summary>
    private void WriteWav(string path, double seconds)
    {
        const int rate = 1000;
        // Two bytes for each sample: 0.5 s gives 500 samples and 1000 bytes.
        var bytes = (int)(seconds * rate) * 2;
        var full = Path.Combine(_content.Path, path + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var writer = new BinaryWriter(File.Create(full));
        // The u8 literals are written as raw bytes. A string would get a length prefix from
        // BinaryWriter and break the header.
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes. The 36 covers the WAVE tag (4), the
        // format chunk (8 + 16) and the data chunk's header (8).
        writer.Write(36 + bytes);
        writer.Write("WAVEfmt "u8);
        // Format chunk: its size of 16, PCM, one channel, the sample rate, bytes per second, bytes
        // per sample frame and bits per sample. The rate and the sample width must agree with the
        // byte count above, or the clip's length would be wrong.
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(bytes);
        writer.Write(new byte[bytes]);
    }

    /// <summary>
    /// Walks up from the test binaries to the folder that holds the solution file, so the tests
    /// have to run from somewhere below it.
    /// </summary>
    private static string RepositoryContent()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return Path.Combine(folder!.FullName, "content");
    }
}
