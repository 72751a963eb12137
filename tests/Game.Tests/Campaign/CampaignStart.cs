/*
 * Sets up the process-wide state a campaign start needs, then drives that start frame by frame
 * without a window. The constructor resets statics, points storage at a private folder and content
 * at the repository, loads the catalogues and registers the scenes. A test then calls StartNew, or
 * LoadCampaignScene and its own start-up, and UntilInitialized steps the host until the recorded
 * events show the campaign is ready. Because paths, preferences and catalogues are static, two
 * live instances would overwrite each other's settings; Dispose must run before the next one is
 * built.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Text;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Progression;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.Tutorials;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// The shipped catalogues in a headless loop with the campaign scenes built in code, a temporary data folder and
/// memory preferences; the test plays the screens that load the campaign scene and call the start-up.
/// </summary>
internal sealed class CampaignStart : IDisposable
{
    public const int SmallCampaignId = 9001;

    /// <summary>
    /// A fresh GUID gives each instance an empty folder, so saves and custom campaigns from one
    /// test do not take up slots in another.
    /// </summary>
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "flaglings-start-" + Guid.NewGuid().ToString("N"));

    public CampaignStart()
    {
        // Comes first, since what follows writes to statics and a later reset could wipe it again.
        PlayModeReset.ResetAllStatics();
        // Countries lead to unit trees, whose soldiers are templates of components, as the app registers them.
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Quorv.GameInfo).Assembly);
        Preferences.UseMemory();
        Directory.CreateDirectory(_dataFolder);
        PlatformPaths.UseUserDataFolder(_dataFolder);
        PlatformPaths.UseContentFolder(RepositoryContent());
        CampaignGetter.SetCustomCampaignStorageRootOverrideForTests(_dataFolder);
        ContentStore.ResetCurrent();
        LocalizationDatabase.UseShared(new LocalizationDatabase(RepositoryContent()));
        Host = new HeadlessHost();
        Log = CapturingLogSink.Attach();
        // The catalogues load only once the content folder, component types and localization are
        // in place.
        GameData.InitWaitForResult();
        UnitGetter.InitWaitForResult();
        RegimentsGetter.InitWaitForResult();
        FlaglingGetter.InitWaitForResult();
        CampaignGetter.InitWaitForResult();
        SceneCatalog.Reset();
        CampaignScenes.Register();
        // Runs after the campaign scenes are registered, so placeholders go only to catalogue
        // scenes that still have none.
        PlaceholderScenes.RegisterMissing(SceneGetter.Scenes!);
        SceneProgress.Create();
        // Nobody can press a button here, and a box left open could hold the start-up until the
        // frame limit.
        Popups.AutoAnswer = true;
        CampaignInitializer.OnNewCampaignCreated += _ => Events.Add("created");
        CampaignInitializer.OnInitializeComplete += (_, _) => Events.Add("initialized");
    }

    public HeadlessHost Host { get; }
    public CapturingLogSink Log { get; }
    public List<string> Events { get; } = [];

    public static AllScenesData Catalogue => SceneGetter.Scenes!;

    public static CampaignData World => CampaignGetter.GetCampaign(1)!;

    /// <summary>
    /// Four territories in a row (t0 - t1 - t2 - t3) and the first three countries of the world campaign, the
    /// first holding t0 and t1 in Conquest, the second t2, the third t3; in Conflict the first holds all four.
    /// </summary>
    public static CampaignData SmallCampaign()
    {
        // Territories are identified by colour: t2 is (202, 7, 0, 255). Id repeats this formula,
        // so the two must change together.
        var ids = Enumerable.Range(0, 4).Select(i => new Color32((byte)(200 + i), 7, 0, 255)).ToArray();
        var map = new MapTerritoriesData();
        for (var i = 0; i < ids.Length; i++)
        {
            var entry = new TerritoryData { remapColor = ids[i] };
            // Links are entered from both ends: t1 lists t0 and t2, while t0 lists only t1.
            if (i > 0) entry.neighbors.Add(ids[i - 1]);
            if (i < ids.Length - 1) entry.neighbors.Add(ids[i + 1]);
            map.list.Add(entry);
        }

        map.seaports.Add(ids[3]);
        // The world campaign must have at least three participants, or countries[2] below is out
        // of range.
        var countries = World.participants.Take(3).Select(p => p.countryData!).ToArray();
        var campaign = new CampaignData
        {
            campaignId = SmallCampaignId,
            hasDate = true,
            startDate = 1840,
            mapData = map,
            participants =
            [
                new() { countryData = countries[0], territoriesConquest = [ids[0], ids[1]], territoriesConflict = [.. ids] },
                new() { countryData = countries[1], territoriesConquest = [ids[2]] },
                new() { countryData = countries[2], territoriesConquest = [ids[3]] },
            ],
        };
        CampaignGetter.AddCustomCampaign(campaign);
        return campaign;
    }

    public static Color32 Id(int i) => new((byte)(200 + i), 7, 0, 255);

    public void LoadCampaignScene()
    {
        var load = SceneLoader.Load(Catalogue.campaignScene);
        Assert.NotNull(load);
        // The load advances only while the host steps, so this wait drives it and fails after 100
        // frames.
        Assert.True(Host.StepUntil(() => load!.IsDone, maxFrames: 100));
    }

    /// <summary>As the difficulty screen does: campaign scene, new game, record bound to the first free slot and written.</summary>
    public SaveData StartNew(PreGameData choices)
    {
        LoadCampaignScene();
        var record = CampaignInitializer.CreateNewGame(choices);
        // Asked once, before Save fills the slot, so the record is bound to the same slot it is
        // written to.
        var slot = SaveSystem.GetAvailableSlotIndex();
        GameManager.Instance!.BindSaveData(record, slot);
        SaveSystem.Save(record, slot);
        UntilInitialized();
        return record;
    }

    /// <summary>
    /// The count covers the instance's whole life, as nothing here clears Events: waiting for a
    /// second start-up takes 2. The log is joined after the stepping, so a failure shows what was
    /// logged during the wait.
    /// </summary>
    public void UntilInitialized(int count = 1) =>
        Assert.True(Host.StepUntil(() => Events.Count(e => e == "initialized") >= count && !SceneProgress.IsActive, maxFrames: 600), string.Join("\n", Log.Texts()));

    public static PreGameData Choices(CampaignData campaign, Difficulty difficulty = Difficulty.Normal) =>
        new() { campaign = campaign, player = campaign.participants[0].countryData, difficulty = difficulty };

    public static bool IsLoaded(SceneReference scene) => Scenes.Loaded.Any(s => s.Path == scene.ScenePath);

    public List<string> Errors() => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.ToString()).ToList();

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        PlayModeReset.ResetAllStatics();
        SceneCatalog.Reset();
        LocalizationDatabase.UseShared(null);
        ContentStore.ResetCurrent();
        PlatformPaths.UseContentFolder(null);
        CampaignGetter.SetCustomCampaignStorageRootOverrideForTests(null);
        PlatformPaths.UseUserDataFolder(null);
        GameRandom.Reset();
        // Comes last, when the paths no longer point into the folder. A file still held open
        // leaves the folder behind instead of failing the test.
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    internal static string RepositoryContent()
    {
        // Climbs from the test binaries to the folder holding the solution file; if none is found,
        // folder ends as null and the return line throws.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return Path.Combine(folder!.FullName, "content");
    }
}
