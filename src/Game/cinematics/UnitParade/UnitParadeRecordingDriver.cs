/*
 * Films each take of a parade preset as numbered pictures, then writes a JSON manifest and a job
 * state record. Start launches Record, which passes the takes one after another to RecordTake and
 * then calls WriteManifest. RecordTake restarts the runner's session, asks for one picture per
 * frame and hands the frames to the video encoder. These steps share State: RecordTake updates its
 * counters and WriteManifest reads its takes, so the manifest has to come after the last take.
 */
using Flaglings.Engine;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Quorv.Countries;
using Quorv.Utils;
using Quorv.World.Recording;

namespace Quorv.World.UnitParade;

/// <summary>
/// Records the parade tool scene: for each take of the preset its camera is set up, a session runs from frame 0 and
/// every frame is written as a numbered PNG under the slug's folder, then encoded when ffmpeg is there; at the end
/// the manifest for the video project and the job's state record are written beside them.
/// </summary>
public class UnitParadeRecordingDriver : Component
{
    public const string ManifestFileName = "manifest.json";
    public const string StateFileName = "state.json";

    public UnitParadeRecordingRunner? runner;
    public UnitParadeRecordPreset? preset;
    public string slug = UnitParadeConstants.DefaultSlug;
    public bool recordOnStart = true;

    public UnitParadeRecordingState State { get; private set; } = new();
    /// <summary>
    /// Says only that the recording has ended, not that it succeeded; a failure shows in
    /// State.status and State.error.
    /// </summary>
    public bool IsDone { get; private set; }

    protected override void Start()
    {
        if (!recordOnStart) return;
        if (runner is not null && preset is not null)
        {
            Record(DestroyCancellationToken).Forget("[UnitParadeRecordingDriver] recording");
            return;
        }

        // Nothing to film: done at once, so whoever waits for the recording is not kept waiting.
        Log.Error("[UnitParadeRecordingDriver] No runner or no preset to record.");
        IsDone = true;
    }

    /// <summary>
    /// Needs runner and preset set beforehand, as Start checks before calling it.
    /// </summary>
    public async Task Record(CancellationToken cancellation)
    {
        var folder = RecordingPaths.OutputRoot(UnitParadeConstants.GeneratedPublicRoot, RecordingPaths.Sanitize(slug, "unit-parade"));
        State = new UnitParadeRecordingState
        {
            jobId = Guid.NewGuid().ToString("N"), status = "running", stage = "recording", presetPath = preset!.Path,
            scenePath = UnitParadeConstants.DefaultScenePath, slug = RecordingPaths.Sanitize(slug, "unit-parade"), outputRoot = folder,
            startedAtUtc = DateTime.UtcNow.ToString("O"), totalTakes = Math.Max(1, preset.takes.Count),
        };
        try
        {
            // A preset without takes is still filmed once, with the wide camera, which is why
            // totalTakes is at least 1.
            var takes = preset.takes.Count > 0 ? preset.takes : [new UnitParadeTakeDefinition { id = "wide", cameraStyle = "wide", cameraTag = UnitParadeConstants.WideCameraTag }];
            for (var i = 0; i < takes.Count; i++)
            {
                State.currentTakeIndex = i;
                State.currentTakeId = takes[i].id;
                State.takes.Add(await RecordTake(takes[i], folder, cancellation));
                // The runner reports trouble through a flag, so it is turned into an exception
                // here to reach the catch below. The broken take is already in State.takes; the
                // remaining takes and the manifest are skipped.
                if (runner!.HasFailed) throw new InvalidOperationException(runner.FailureReason);
            }

            WriteManifest(folder);
            State.status = "completed";
            State.stage = "done";
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Cancellation does not come through here: it passes on to the caller, while the
            // finally block still writes the state record and sets IsDone.
            State.status = "failed";
            State.error = e.Message;
            Log.Error("[UnitParadeRecordingDriver] The recording failed: " + e.Message);
        }
        finally
        {
            State.finishedAtUtc = DateTime.UtcNow.ToString("O");
            WriteJson(Path.Combine(folder, StateFileName), State);
            IsDone = true;
        }
    }

    private async Task<UnitParadeTakeOutput> RecordTake(UnitParadeTakeDefinition take, string folder, CancellationToken cancellation)
    {
        var cameras = runner!.GetComponentsInChildren<UnitParadeFollowCamera>(includeInactive: true);
        // Cameras are matched by object name, which BuildScene sets to the tag. An unknown or
        // empty tag falls back to the first camera found.
        var follower = cameras.FirstOrDefault(c => c.GameObject.Name == take.cameraTag) ?? cameras.FirstOrDefault()
                       ?? throw new InvalidOperationException("The parade scene has no recording camera.");
        follower.Apply(take);
        var camera = follower.GetComponent<Camera>() ?? throw new InvalidOperationException("The recording camera '" + follower.Name + "' has no camera.");
        var takeId = RecordingPaths.Sanitize(take.id, "take");
        var takeFolder = RecordingPaths.FramesFolder(folder, takeId);
        // With the preset's default numbers, one country with one unmounted group takes 30 intro +
        // 75 slot frames, plus ceil(12 / 3.5 * 60) = 206 to walk from -8 to 4: 311 frames,
        // numbered 0 to 310.
        var duration = preset!.TakeDurationFrames();
        ScreenshotHandler? shooter = null;
        try
        {
            // Each take replays the parade from frame 0, so the takes show the same preset through
            // different cameras.
            runner.BeginSession(preset);
            State.totalFrames = duration;
            // The screenshot taker films the take's camera into a picture of its own each frame, once that frame
            // is drawn; a frame waits for its picture before the next one is asked for.
            shooter = camera.GameObject.GetOrAddComponent<ScreenshotHandler>();
            for (var frame = 0; frame < duration && !runner.HasFailed; frame++)
            {
                shooter.TakeScreenshot(Math.Max(1, preset.width), Math.Max(1, preset.height), RecordingPaths.FramePath(takeFolder, frame));
                // The wait comes before the check, so at least one engine frame passes for each
                // picture.
                do await Async.NextFrame(cancellation);
                while (shooter.IsCapturePending);
                // A count, not an index; after the loop it becomes the take's durationFrames.
                State.currentFrame = frame + 1;
            }
        }
        finally
        {
            // One taker at a time: the next take's camera gets its own.
            if (shooter.IsAlive()) GameObject.Destroy(shooter);
        }

        var video = Path.Combine(folder, takeId + RecordingPaths.VideoExtension);
        var encoded = VideoEncoder.FromPath().Encode(takeFolder, preset.fps, video);
        // The file entry is relative to the slug's folder: the video's name when encoding worked,
        // otherwise the pattern of the numbered frames.
        var output = new UnitParadeTakeOutput
        {
            id = take.id, cameraStyle = take.cameraStyle, durationFrames = State.currentFrame,
            file = encoded ? Path.GetFileName(video) : takeId + "/" + RecordingPaths.FramesFolderName + "/" + RecordingPaths.FramePattern,
        };
        State.exportedFiles.Add(encoded ? video : takeFolder);
        return output;
    }

    private void WriteManifest(string folder)
    {
        var manifest = new UnitParadeManifest
        {
            slug = State.slug, title = preset!.title, fps = preset.fps, width = preset.width, height = preset.height,
            openerLabel = preset.openerLabel, endLabel = preset.endLabel, musicMood = preset.musicMood, musicFile = preset.musicSourceAssetPath,
            takes = State.takes.Select(t => new UnitParadeTakeManifest { id = t.id, file = t.file, cameraStyle = t.cameraStyle, durationFrames = t.durationFrames }).ToList(),
        };
        // Build depends only on the preset, so it can be run again here. Entries without a country
        // get no spawn event and are therefore missing from the manifest.
        var schedule = UnitParadeScheduler.Build(preset);
        var spawns = schedule.Events.Where(e => e.Kind == UnitParadeEventKind.UnitSpawn).ToList();
        foreach (var spawn in spawns)
        {
            var entry = spawn.UnitEntry!;
            // An override below 1 means the preset's level. SpawnEntry in the runner uses the same
            // rule; change both together, or the listed stats no longer match the group filmed.
            var level = entry.levelOverride >= 1 ? entry.levelOverride : preset.level;
            var stats = entry.unitData is null ? null : new UnitDeploy(entry.unitData, level, entry.countryData!).unitStats;
            var end = spawn.Frame + preset.SlotFramesFor(entry);
            // Power is attack + defense + a tenth of the health, with halves rounded to the even
            // number: 12 + 8 + 105 / 10 = 30.5 gives 30.
            manifest.units.Add(new UnitParadeUnitManifest
            {
                order = spawn.UnitIndex, unitName = entry.DisplayName, countryName = spawn.CountryData.Name,
                unitType = entry.unitData?.unitType.ToString() ?? "", category = entry.unitData?.rangeType.ToString() ?? "", level = level,
                power = stats is null ? 0 : (int)Math.Round(stats.attack + stats.defense + stats.healthMax / 10f, MidpointRounding.ToEven),
                attack = stats?.attack ?? 0, defense = stats?.defense ?? 0, health = stats?.healthMax ?? 0,
                unitIcon = entry.unitData?.iconSquare?.Name ?? "", countryIcon = spawn.CountryData.Icon?.Name ?? "",
                cueWindows = State.takes.Select(t => new UnitParadeCueWindowManifest { takeId = t.id, startFrame = spawn.Frame, endFrame = Math.Min(end, t.durationFrames) }).ToList(),
            });
        }

        var path = Path.Combine(folder, ManifestFileName);
        WriteJson(path, manifest);
        // Set before Record's finally block saves the state, so the state record can point to the
        // manifest.
        State.manifestPath = path;
        State.manifestPublicPath = UnitParadeConstants.GeneratedPublicRoot + "/" + State.slug + "/" + ManifestFileName;
    }

    private static void WriteJson<T>(string path, T record)
    {
        // The state is written after a failure too, possibly before any picture has created the
        // folder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonDialect.Serialize(record, pretty: true));
    }
}
