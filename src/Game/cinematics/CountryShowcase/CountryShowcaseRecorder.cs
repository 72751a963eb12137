/*
 * Sets up a small stage in code and records one continuous take of a preset's countries on it,
 * then describes the result in a manifest. RecordAsync finds or builds the stage, wraps its camera
 * and runner in a take and passes that to a recording job, with BuildManifest as the callback that
 * receives the takes. The take length, the runner's session and the manifest each compute the
 * schedule again from the same preset, so the preset has to stay unchanged until the job ends.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.World.Recording;

namespace Quorv.World.CountryShowcase;

/// <summary>
/// The country showcase's tool scene (hero camera, presenter spot, ground shadow, runner) and its recording driver:
/// one hero take of the whole preset, written under the data folder's generated root and slug with its manifest.
/// </summary>
public static class CountryShowcaseRecorder
{
    public static readonly string ScenePath = CountryShowcaseConstants.ContentPathOf(CountryShowcaseConstants.DefaultScenePath);
    /// <summary>
    /// Comes out as "Data/Video/CountryShowcase/DefaultCountryShowcaseRecordPreset", the form in
    /// which LoadDefaultPreset asks the content store for it.
    /// </summary>
    public static readonly string PresetPath = CountryShowcaseConstants.ContentPathOf(CountryShowcaseConstants.DefaultPresetPath);

    /// <summary>The presenter spot's height: the Flagling stands with its shadow on the ground line below it.</summary>
    public static readonly Vector3 SpotPosition = new(0f, 0.4f, 0f);

    /// <summary>
    /// The runner that BuildScene returns need not be kept here, because RecordAsync looks it up by
    /// type.
    /// </summary>
    public static void Register() => SceneCatalog.Register(ScenePath, _ => BuildScene());

    /// <summary>Builds the tool scene's objects into the active scene; gives the runner.</summary>
    public static CountryShowcaseRecordingRunner BuildScene()
    {
        var root = new GameObject("CountryShowcaseRecorder");
        // RecordAsync finds the camera by this name among the children of the runner's own object.
        // Renaming it or moving it out from under the root makes the recording throw.
        var cameraObject = new GameObject(CountryShowcaseConstants.HeroCameraTag, root.Transform);
        cameraObject.Transform.Position = new Vector3(0f, 0.9f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.2f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // A warm studio backdrop the video project can key or keep.
        camera.BackgroundColor = new Color(0.96f, 0.91f, 0.80f, 1f);
        camera.IsMain = true;

        var presenter = new GameObject("PresenterAnchor", root.Transform);
        var spawn = new GameObject("SpawnAnchor", presenter.Transform);
        spawn.Transform.Position = SpotPosition;

        var shadow = new GameObject("GroundShadow", root.Transform);
        // The ground line lies at y = 0.4 - 1.25 = -0.85. The scale and colour set below are the
        // shadow's full-size look, which the runner scales down from.
        shadow.Transform.Position = SpotPosition + new Vector3(0f, -1.25f, 0f);
        shadow.Transform.LocalScale = new Vector3(2.6f, 1.6f, 1f);
        var shadowRenderer = shadow.AddComponent<SpriteRenderer>();
        shadowRenderer.Sprite = BattleArt.Shadow;
        shadowRenderer.SortingOrder = -10;
        shadowRenderer.Color = new Color(0f, 0f, 0f, 0.45f);
        // Stays hidden until a session begins; the runner switches it on at the start and off when
        // it completes or fails.
        shadow.SetActive(false);

        var runner = root.AddComponent<CountryShowcaseRecordingRunner>();
        runner.spawnAnchor = spawn.Transform;
        runner.presenterAnchor = presenter.Transform;
        runner.groundShadow = shadow.Transform;
        // Has to come after the shadow is assigned and has its final scale and colour. A runner
        // that wakes while being added still has no shadow, so its Awake reads nothing and the
        // base values would stay at scale one and opacity one.
        runner.RememberShadow();
        return runner;
    }

    /// <summary>The shipped preset, or none (logged).</summary>
    public static CountryShowcaseRecordPreset? LoadDefaultPreset()
    {
        // Only a content failure turns into a warning and null; other exceptions reach the caller.
        try
        {
            return ContentStore.Current.Load<CountryShowcaseRecordPreset>(PresetPath);
        }
        catch (ContentException e)
        {
            Log.Warning($"[CountryShowcase] No preset at '{PresetPath}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Records the preset with the runner of the loaded tool scene (or a new one built now) into
    /// data folder / <see cref="CountryShowcaseConstants.GeneratedPublicRoot"/> / slug; gives the finished job.
    /// </summary>
    public static async Task<RecordingJob<CountryShowcaseRecordingState, CountryShowcaseTakeOutput>> RecordAsync(
        CountryShowcaseRecordPreset preset, string? slug = null, string? dataFolder = null, VideoEncoder? encoder = null, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(preset);
        // A runner that already exists is reused, so its anchors and shadow are taken as they are;
        // otherwise the stage is built into the active scene.
        var runner = GameObject.FindFirstOfType<CountryShowcaseRecordingRunner>() ?? BuildScene();
        var camera = runner.Transform.Find(CountryShowcaseConstants.HeroCameraTag)?.GameObject.GetComponent<Camera>()
                     ?? throw new InvalidOperationException("The country showcase scene has no hero camera.");
        var job = new RecordingJob<CountryShowcaseRecordingState, CountryShowcaseTakeOutput>(
            CountryShowcaseConstants.ToolName, CountryShowcaseConstants.GeneratedPublicRoot, slug ?? CountryShowcaseConstants.DefaultSlug,
            preset.fps, preset.width, preset.height, dataFolder)
        {
            Encoder = encoder ?? VideoEncoder.FromPath(),
        };
        job.State.presetPath = CountryShowcaseConstants.DefaultPresetPath;
        job.State.scenePath = CountryShowcaseConstants.DefaultScenePath;
        job.UseMusic(preset.musicSourceAssetPath);

        // The length comes from the schedule: with the preset's default timing at 60 fps an entry
        // takes 100 frames, so three entries give a take of 300.
        var take = new RecordingTake
        {
            Id = CountryShowcaseConstants.HeroTakeId,
            CameraStyle = "hero",
            Camera = camera,
            DurationFrames = preset.TakeDurationFrames,
            Begin = () =>
            {
                // The session starts when the job calls Begin, not while the take is being
                // described, so the runner's frame count and first country start with the take.
                runner.BeginSession(preset);
                return runner;
            },
        };
        await job.RunAsync([take], takes => BuildManifest(job, preset, takes), cancellation);
        return job;
    }

    /// <summary>The manifest: the output, the takes as recorded and one record per country with its frame window in each take.</summary>
    public static CountryShowcaseManifest BuildManifest(
        RecordingJob<CountryShowcaseRecordingState, CountryShowcaseTakeOutput> job, CountryShowcaseRecordPreset preset, IReadOnlyList<CountryShowcaseTakeOutput> takes)
    {
        var manifest = new CountryShowcaseManifest
        {
            slug = job.Slug,
            title = preset.title,
            fps = job.Fps,
            width = job.Width,
            height = job.Height,
            openerLabel = preset.openerLabel,
            endLabel = preset.endLabel,
            musicMood = preset.musicMood,
            musicFile = job.State.musicFile,
            takes = takes.Select(t => new CountryShowcaseTakeManifest { id = t.id, file = t.file, cameraStyle = t.cameraStyle, durationFrames = t.durationFrames }).ToList(),
        };

        var campaigns = CampaignGetter.GetAllCampaigns() ?? [];
        foreach (var slot in CountryShowcaseScheduler.Build(preset).Slots)
        {
            // An entry without a country gets no record. The runner is stricter and fails the
            // whole session when it reaches such an entry.
            if (slot.Entry?.country is not { } country) continue;
            var file = RecordingPaths.Sanitize(country.Name, "country-" + slot.EntryIndex);
            // The order is the entry's index in the preset, so a skipped entry leaves a gap: 0 and
            // 2 if the second of three has no country. The frame window ends with the exit phase
            // and leaves out the pause after it. Each take gets the same window, since the frames
            // count from the start of the schedule.
            manifest.countries.Add(new CountryShowcaseCountryManifest
            {
                order = slot.EntryIndex,
                countryName = country.Name,
                descriptor = slot.Entry.descriptor,
                foundationYear = slot.Entry.foundationYear,
                countryIcon = RecordingImages.WriteSprite(country.Icon, job.OutputRoot, "countries/" + file + "-icon.png"),
                flagImage = RecordingImages.WriteTexture(slot.Entry.flagOverride ?? country.flagTexture, job.OutputRoot, "countries/" + file + "-flag.png"),
                campaigns = campaigns.Where(c => c.participants.Any(p => p.countryData == country)).Select(c => c.campaignName.GetLocalizedString()).Distinct().ToList(),
                cueWindows = takes.Select(t => new CountryShowcaseCueWindowManifest { takeId = t.id, startFrame = slot.StartFrame, endFrame = slot.EndFrame }).ToList(),
            });
        }

        return manifest;
    }
}
