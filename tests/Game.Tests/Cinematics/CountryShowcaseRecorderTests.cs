/*
 * Checks the country showcase at two levels: the frame arithmetic of its scheduler, and whole
 * recorder runs on a headless host. The run tests build a preset, start RecordAsync through the
 * fixture's host, step the host until the task ends, then read the PNG frames, state JSON and
 * manifest back from disk. Countries are loaded through the static ContentStore.Current, which the
 * constructor replaces and Dispose puts back, so that swap has to come before a test calls
 * Country. The last test drives the scene's runner directly and records nothing.
 */
using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Game.Tests.UI;
using Quorv.Data;
using Quorv.World.CountryShowcase;
using Quorv.World.Recording;

namespace Flaglings.Game.Tests.Cinematics;

/// <summary>The showcase's frame windows, and whole recorder runs writing their frames, progress record and manifest.</summary>
public sealed class CountryShowcaseRecorderTests : IDisposable
{
    private readonly ModalFixture _f = new(withService: false);
    private readonly ContentStore _previousStore = ContentStore.Current;
    /// <summary>
    /// The name is unique to each instance, and xUnit builds a new instance for each test case, so
    /// runs do not see each other's frames. Nothing creates the folder here, which is why Dispose
    /// checks for it before deleting.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "flaglings-showcase-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Field initialisers run before this body, so _previousStore already holds the earlier store
    /// when the static is overwritten.
    /// </summary>
    public CountryShowcaseRecorderTests() => ContentStore.Current = new ContentStore(ModalFixture.ContentFolder);

    public void Dispose()
    {
        _f.Dispose();
        ContentStore.Current = _previousStore;
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private static CountryData Country(string name) => ContentStore.Current.Load<CountryData>("Countries/" + name)!;

    /// <summary>
    /// Builds a small, quick preset: at 10 fps an entry with the default durations takes 18 frames.
    /// Years and descriptors come from the zero-based position, so the second entry gets 1801 and
    /// "d1". A null country is kept as an entry, which the failure tests depend on.
    /// </summary>
    private static CountryShowcaseRecordPreset Preset(params CountryData?[] countries)
    {
        var preset = new CountryShowcaseRecordPreset { fps = 10, width = 24, height = 40, musicSourceAssetPath = "" };
        preset.entries.AddRange(countries.Select((c, i) => new CountryShowcaseEntry { country = c, foundationYear = 1800 + i, descriptor = "d" + i }));
        return preset;
    }

    [Theory]
    // fps, reveal, hold, exit, buffer → per-entry frames (every phase at least one frame)
    [InlineData(60, 0.22f, 1.1f, 0.18f, 0.15f, 100)]
    [InlineData(60, 0.22f, 0f, 0.18f, 0f, 27)]
    [InlineData(10, 0.22f, 1.1f, 0.18f, 0.15f, 18)]
    [InlineData(60, 0f, -1f, 0f, float.PositiveInfinity, 4)]
    public void EachEntryTakesItsPhasesInWholeFrames(int fps, float reveal, float hold, float exit, float buffer, int perEntry)
    {
        // Each phase is rounded up to whole frames on its own before the phases are added. At 60
        // fps the first case gives 14 + 66 + 11 + 9 = 100. Zero, negative and infinite durations
        // each come out as one frame, so the last case is 4.
        var preset = new CountryShowcaseRecordPreset
        {
            fps = fps, revealDurationSeconds = reveal, holdDurationSeconds = hold, exitDurationSeconds = exit, bufferDurationSeconds = buffer,
        };
        preset.entries.AddRange([new CountryShowcaseEntry(), new CountryShowcaseEntry(), new CountryShowcaseEntry()]);

        var schedule = CountryShowcaseScheduler.Build(preset);

        Assert.Equal([0, perEntry, 2 * perEntry], schedule.Slots.Select(s => s.StartFrame));
        Assert.Equal(3 * perEntry, schedule.TotalFrames);
        // End frames are inclusive, hence the minus one: an entry of 100 frames starting at 0 ends
        // its buffer on 99, and the next starts on 100.
        Assert.All(schedule.Slots, s => Assert.Equal(s.StartFrame + perEntry - 1, s.BufferEndFrame));
        if (perEntry == 100)
        {
            // The second slot starts at 100: reveal ends at 100 + 14 - 1 = 113, the exit at 100 +
            // 14 + 66 + 11 - 1 = 190, and nine buffer frames lead to 199.
            var second = schedule.Slots[1];
            Assert.Equal((113, 190, 199), (second.RevealEndFrame, second.EndFrame, second.BufferEndFrame));
        }
    }

    [Fact]
    public void ARunWritesEveryFrameOfTheTakeWithItsManifestAndLeavesTheClockAsItWas()
    {
        var preset = Preset(Country("Greece"), Country("Italy"));
        // The slug input mixes capitals, a space, slashes and dots, and comes back as
        // "test-run-x", each run of other characters folded into one hyphen. With
        // VideoEncoder.None the frames stay as the take's output.
        var recording = _f.Host.Run(() => CountryShowcaseRecorder.RecordAsync(preset, "Test Run/../x", _data, VideoEncoder.None));
        _f.Host.Await(recording, maxFrames: 500);
        var job = ((Task<RecordingJob<CountryShowcaseRecordingState, CountryShowcaseTakeOutput>>)recording).Result;

        // 18 frames an entry at 10 fps: 3 reveal, 11 hold, 2 exit, 2 buffer.
        Assert.Equal(RecordingStatus.Completed, job.State.status);
        Assert.StartsWith(Path.Combine(_data, "Remotion", "public", "generated", "country-showcase"), job.OutputRoot);
        Assert.Equal("test-run-x", job.Slug);
        // The frame numbers are padded to six digits, so sorting by name is also sorting by frame,
        // and the first and last names bound the take.
        var frames = Directory.GetFiles(RecordingPaths.FramesFolder(job.OutputRoot, CountryShowcaseConstants.HeroTakeId), "*.png").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(36, frames.Count);
        Assert.Equal(("frame_000000.png", "frame_000035.png"), (frames[0], frames[^1]));

        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(job.OutputRoot, RecordingPaths.ManifestFileName)));
        var take = manifest.RootElement.GetProperty("takes")[0];
        Assert.Equal(("hero_main", 36), (take.GetProperty("id").GetString(), take.GetProperty("durationFrames").GetInt32()));
        // Without ffmpeg the take's file is its frame pattern.
        Assert.Equal("hero_main/frames/frame_%06d.png", take.GetProperty("file").GetString());
        var countries = manifest.RootElement.GetProperty("countries").EnumerateArray().ToList();
        Assert.Equal(["Greece", "Italy"], countries.Select(c => c.GetProperty("countryName").GetString()));
        var cue = countries[1].GetProperty("cueWindows")[0];
        // The cue covers reveal, hold and exit but not the buffer: 18 + 3 + 11 + 2 - 1 = 33, while
        // the entry's own frames run on to 35.
        Assert.Equal((18, 33), (cue.GetProperty("startFrame").GetInt32(), cue.GetProperty("endFrame").GetInt32()));
        Assert.True(File.Exists(Path.Combine(job.OutputRoot, countries[0].GetProperty("countryIcon").GetString()!)));

        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(job.OutputRoot, RecordingPaths.StateFileName)));
        Assert.Equal(("completed", "done", 36), (state.RootElement.GetProperty("status").GetString(), state.RootElement.GetProperty("stage").GetString(),
            state.RootElement.GetProperty("currentFrame").GetInt32()));

        // The animation ran on the fixed frame time: the last country has gone by the end of the take.
        var runner = Flaglings.Engine.GameObject.FindFirstOfType<CountryShowcaseRecordingRunner>()!;
        Assert.True(runner.IsCompleted);
        Assert.Null(_f.Host.Loop.FixedFrameDelta);
    }

    [Fact]
    public void AnEntryWithoutACountryFailsTheRunWhenItsTurnComesAndNoManifestIsWritten()
    {
        var preset = Preset(Country("Greece"), null);
        var recording = _f.Host.Run(() => CountryShowcaseRecorder.RecordAsync(preset, "gap", _data, VideoEncoder.None));
        _f.Host.Await(recording, maxFrames: 500);
        var job = ((Task<RecordingJob<CountryShowcaseRecordingState, CountryShowcaseTakeOutput>>)recording).Result;

        Assert.Equal(RecordingStatus.Failed, job.State.status);
        Assert.Equal("Country showcase entry #2 is missing a country.", job.State.error);
        Assert.False(File.Exists(Path.Combine(job.OutputRoot, RecordingPaths.ManifestFileName)));
        // The first country's frames were written before the failure.
        Assert.InRange(Directory.GetFiles(RecordingPaths.FramesFolder(job.OutputRoot, CountryShowcaseConstants.HeroTakeId)).Length, 16, 19);
    }

    [Fact]
    public void APresetWithNoCountryAtAllEndsAtOnceWithoutAFlagling()
    {
        var runner = CountryShowcaseRecorder.BuildScene();
        // Two entries exist but neither has a country, so the session fails up front instead of
        // waiting for an entry's turn as the recorded run above does.
        runner.BeginSession(Preset(null, null));
        Assert.False(runner.IsRunning);
        Assert.True(runner.HasFailed);
        Assert.Null(runner.ActiveFlagling);

        runner.BeginSession(new CountryShowcaseRecordPreset());
        Assert.Equal("Country showcase preset has no valid entries.", runner.FailureReason);
    }
}
