/*
 * Covers the unit parade from its frame schedule up to full recordings on a headless host. The
 * scheduler tests check pure arithmetic on presets; the session tests hand a preset to the runner
 * and step the host at the preset's frame rate; the recording tests go through the driver, which
 * writes PNG frames, state and manifest under the user data folder. Shipped content and the unit
 * list are loaded in the constructor because the preset helpers look countries and units up by
 * name. Tests that write files redirect the static data folder and must reset it afterwards.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Game.Tests.Content;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.World;
using Quorv.World.UnitParade;

namespace Flaglings.Game.Tests.Cinematics;

/// <summary>The parade's frame schedule and a recorder session stepped frame by frame.</summary>
public sealed class UnitParadeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public UnitParadeTests()
    {
        ShippedContent.Open();
        UnitGetter.InitWaitForResult();
    }

    public void Dispose()
    {
        // Statics are reset on the loop while the host and the content are still open; both are
        // closed only after that.
        _host.Loop.Invoke(PlayModeReset.ResetAllStatics);
        ShippedContent.Close();
        _host.Dispose();
    }

    private static CountryData Country(string name) => ContentStore.Current.Load<CountryData>("Countries/" + name)!;

    private static UnitData Unit(string name) => UnitGetter.GetByObjectName(name)!;

    /// <summary>
    /// A null country is allowed here and marks an entry that the parade leaves out.
    /// </summary>
    private static UnitParadeUnitEntry Entry(string unit, CountryData? country) => new() { unitData = Unit(unit), countryData = country };

    private static UnitParadeRecordPreset Preset(params UnitParadeUnitEntry[] units)
    {
        var preset = new UnitParadeRecordPreset();
        preset.units.AddRange(units);
        return preset;
    }

    [Fact]
    public void OneCountryOfThreeFootUnitsIsAnnouncedAtZeroAndSpawnsEverySlot()
    {
        var prussia = Country("Prussia");
        var preset = Preset(Entry("LineInfantry", prussia), Entry("Grenadier", prussia), Entry("Jaeger", prussia));

        var schedule = UnitParadeScheduler.Build(preset);

        // The intro takes 30 frames and each foot slot 75, so spawns fall on 30, 105 and 180, and
        // the schedule ends at 180 + 75 = 255. The intro carries -1 because it belongs to no unit.
        Assert.Equal(new[] { (0, UnitParadeEventKind.CountryIntro, -1), (30, UnitParadeEventKind.UnitSpawn, 0), (105, UnitParadeEventKind.UnitSpawn, 1), (180, UnitParadeEventKind.UnitSpawn, 2) },
            schedule.Events.Select(e => (e.Frame, e.Kind, e.UnitIndex)));
        Assert.Equal(255, schedule.TotalFrames);
        // Plus the 206 frames the last group walks from the spawn to the transition line.
        Assert.Equal(461, preset.TakeDurationFrames());
    }

    [Theory]
    [InlineData(75, 105, 30, new[] { 30, 105, 210 })]
    [InlineData(0, 105, 30, new[] { 30, 31, 136 })]
    [InlineData(1, 1, -5, new[] { 0, 1, 2 })]
    public void SlotsFollowTheUnitTypeAndClampedStoredValues(int slot, int mountedSlot, int intro, int[] spawns)
    {
        // The middle unit is mounted, so the gap after the second spawn uses the mounted slot: 30,
        // 30 + 75 = 105, 105 + 105 = 210. Slots are raised to at least one frame and the intro to
        // at least zero, so a slot of 0 gives 30, 31, 136, and an intro of -5 starts the first
        // spawn on frame 0.
        var austria = Country("Austria");
        var preset = Preset(Entry("LineInfantry", austria), Entry("Dragoon", austria), Entry("Grenadier", austria));
        preset.slotFrames = slot;
        preset.mountedSlotFrames = mountedSlot;
        preset.countryIntroFrames = intro;

        var schedule = UnitParadeScheduler.Build(preset);

        Assert.Equal(spawns, schedule.Events.Where(e => e.Kind == UnitParadeEventKind.UnitSpawn).Select(e => e.Frame));
    }

    [Fact]
    public void CountriesMarchInTheOrderOfTheirFirstEntryWithTheirEntriesTogether()
    {
        var x = Country("Prussia");
        var y = Country("Austria");
        var a = Entry("LineInfantry", x);
        var b = Entry("Grenadier", y);
        var c = Entry("Hussar", x);

        // The Hussar comes last but joins Prussia's group, which was opened by the first entry.
        // The Jaeger has no country and ends up in no group.
        var groups = UnitParadeScheduler.GroupByCountry([a, b, Entry("Jaeger", null), c]);

        Assert.Equal(new[] { x, y }, groups.Select(g => g.Country));
        Assert.Equal(new[] { a, c }, groups[0].Entries);
        Assert.Equal(2, Preset(a, b, c).CountDistinctCountries());
    }

    [Fact]
    public void APresetWithoutAnyCountryEndsItsSessionAtOnce()
    {
        var runner = new GameObject("Recorder").AddComponent<UnitParadeRecordingRunner>();
        // Set before the first frame, so that the session begins only through the BeginSession
        // call in the test.
        runner.autoStartOnStart = false;

        runner.BeginSession(Preset(Entry("LineInfantry", null)));
        _host.StepFrames(3);

        Assert.False(runner.IsRunning);
        // A preset with nothing to march counts as completed, while a missing preset below leaves
        // a failure reason.
        Assert.True(runner.IsCompleted);
        Assert.Empty(runner.SpawnedGroups);

        runner.BeginSession(null);
        Assert.Equal("Unit parade recorder has no preset.", runner.FailureReason);
    }

    [Fact]
    public void ASessionSpawnsOnItsScheduledFramesAndEndsWhenTheLastGroupCrossesTheLine()
    {
        var root = new GameObject("Recorder");
        // The session gets a spawn area as a named child of the recorder's object.
        new GameObject("CountrySpawnArea", root.Transform);
        var runner = root.AddComponent<UnitParadeRecordingRunner>();
        runner.autoStartOnStart = false;
        var prussia = Country("Prussia");
        var preset = Preset(Entry("LineInfantry", prussia), Entry("Hussar", prussia), Entry("Grenadier", Country("Austria")));
        preset.fps = 60;

        // The first country is presented within this call, before a frame has been stepped.
        runner.BeginSession(preset);
        Assert.True(runner.IsRunning);
        Assert.Equal("Presenter_Prussia", runner.CountryPresenter!.activeFlagling!.GameObject.Name);

        var spawnedAt = new List<int>();
        for (var frame = 0; frame < 2000 && runner.IsRunning; frame++)
        {
            var before = runner.SpawnedGroups.Count;
            // Read before the step, so a spawn is noted under the frame that the step is about to
            // play and can be compared with the schedule's frame numbers.
            var at = runner.CurrentFrame;
            _host.StepFrame(1f / preset.fps);
            if (runner.SpawnedGroups.Count > before) spawnedAt.Add(at);
        }

        Assert.True(runner.IsCompleted, runner.FailureReason);
        // Prussia's two groups on its own slots; Austria after Prussia's hussars have crossed x = 4.
        Assert.Equal(new[] { 30, 105 }, spawnedAt.Take(2));
        // By slots alone Prussia would end at 105 + 105 = 210 and Austria's first unit would
        // follow after its 30-frame intro, on 240. A later frame shows that the runner held the
        // next country back until the line was crossed.
        Assert.True(spawnedAt[2] > 210 + preset.CountryIntroFrames, "Austria began before Prussia's last group crossed the line");
        Assert.Equal("Presenter_Austria", runner.CountryPresenter!.activeFlagling!.GameObject.Name);
    }

    [Fact]
    public void ARecordingWritesEveryFrameOfEachTakeAndAManifestWithTheUnitsCues()
    {
        // The override is static and outlives the test, so the finally block clears it before the
        // folder is deleted.
        var data = Directory.CreateTempSubdirectory("flaglings-parade-");
        PlatformPaths.UseUserDataFolder(data.FullName);
        try
        {
            var root = new GameObject("Recorder");
            var runner = root.AddComponent<UnitParadeRecordingRunner>();
            runner.autoStartOnStart = false;
            // The camera object bears the tag as its name, and the take below names the same tag
            // to choose its camera.
            var cameraObject = new GameObject(UnitParadeConstants.WideCameraTag, root.Transform);
            cameraObject.AddComponent<Camera>();
            cameraObject.AddComponent<UnitParadeFollowCamera>();
            // Small frames, short slots and a high speed keep the recording to 12 frames.
            var preset = Preset(Entry("LineInfantry", Country("Prussia")), Entry("Hussar", Country("Prussia")));
            (preset.fps, preset.width, preset.height, preset.slotFrames, preset.mountedSlotFrames, preset.countryIntroFrames, preset.moveSpeed) = (10, 32, 18, 3, 4, 2, 40f);
            preset.takes.Add(new UnitParadeTakeDefinition { id = "wide", cameraStyle = "wide", cameraTag = UnitParadeConstants.WideCameraTag });
            var driver = root.AddComponent<UnitParadeRecordingDriver>();
            (driver.runner, driver.preset, driver.slug, driver.recordOnStart) = (runner, preset, "Test Parade!", false);

            var recording = driver.Record(CancellationToken.None);
            // The recording advances only as the host is stepped, so the task is polled between
            // steps of one recorded frame each.
            _host.StepUntil(() => recording.IsCompleted, 2000, 1f / preset.fps);

            Assert.True(recording.IsCompletedSuccessfully);
            Assert.Equal("completed", driver.State.status);
            // The slug "Test Parade!" becomes the folder name "test-parade": lower case, the space
            // a hyphen and the mark dropped.
            var folder = Path.Combine(data.FullName, UnitParadeConstants.GeneratedPublicRoot, "test-parade");
            // Intro 2, slots 3 and 4, and 12 units at 40 a second and 10 frames a second: 3 frames to the line.
            Assert.Equal(preset.TakeDurationFrames(), Directory.GetFiles(Path.Combine(folder, "wide", "frames"), "frame_*.png").Length);
            // Pins the duration to a number: 2 + 3 + 4 slot frames and 3 of walking. Comparing the
            // files with TakeDurationFrames alone would let both be wrong together.
            Assert.Equal(12, preset.TakeDurationFrames());
            var manifest = Flaglings.Engine.Json.JsonDialect.Deserialize<UnitParadeManifest>(File.ReadAllText(Path.Combine(folder, UnitParadeRecordingDriver.ManifestFileName)))!;
            Assert.Equal(new[] { "LineInfantry", "Hussar" }, manifest.units.Select(u => u.unitName));
            // A cue's end is the frame after its slot, so one unit's end is the next one's start:
            // 2 + 3 = 5, then 5 + 4 = 9. The showcase's cue windows, by contrast, end on their
            // last frame.
            Assert.Equal(new[] { (2, 5), (5, 9) }, manifest.units.Select(u => (u.cueWindows[0].startFrame, u.cueWindows[0].endFrame)));
            Assert.True(File.Exists(Path.Combine(folder, UnitParadeRecordingDriver.StateFileName)));
        }
        finally
        {
            PlatformPaths.UseUserDataFolder(null);
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void TheToolListOpensTheParadeSceneWhichRecordsTheShippedPresetWithItsThreeCameras()
    {
        var data = Directory.CreateTempSubdirectory("flaglings-parade-tool-");
        PlatformPaths.UseUserDataFolder(data.FullName);
        try
        {
            Assert.Contains(UnitParadeConstants.ToolName, ToolScenes.Names);
            Assert.True(ToolScenes.Open(UnitParadeConstants.ToolName));
            UnitParadeRecordingRunner? runner = null;
            // The condition also stores the runner it finds, and is met only once that runner is
            // running, so the driver has a preset and a current take by then.
            Assert.True(_host.StepUntil(() => (runner = GameObject.FindFirstOfType<UnitParadeRecordingRunner>()) is { IsRunning: true }, 120));

            // Compared in sequence, so the cameras must stand under the recorder in the same order
            // as the tags.
            Assert.Equal(UnitParadeConstants.CameraTags, runner!.GetComponentsInChildren<UnitParadeFollowCamera>(includeInactive: true).Select(c => c.GameObject.Name));
            var driver = runner.GetComponent<UnitParadeRecordingDriver>()!;
            Assert.Equal(5, driver.preset!.units.Count);
            Assert.Equal("wide", driver.State.currentTakeId);
            Assert.NotNull(runner.CountryPresenter?.activeFlagling);
            // The recording is still under way here. Removing the recorder's object, which also
            // carries the driver, comes before the data folder is switched back and deleted.
            GameObject.Destroy(runner.GameObject);
            _host.StepFrame();
        }
        finally
        {
            PlatformPaths.UseUserDataFolder(null);
            data.Delete(recursive: true);
        }
    }
}
