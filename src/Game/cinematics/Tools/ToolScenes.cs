/*
 * Maps each tool name to a scene path and a builder that puts the scene together in code. Open
 * looks the name up, registers the builders with SceneCatalog and asks for the load. A builder
 * creates objects and fills in component fields; the components it adds do the capturing or
 * recording once they start. The picture tools share ToolCamera, and the tools that choose
 * countries themselves take them from Countries. The driver at the end loads the preset, awaits
 * the recording and logs its outcome.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Utils;
using Quorv.World.CountryShowcase;

namespace Quorv.World;

/// <summary>
/// The content tool scenes, each opened by name for developers (the app's --tool option and the bridge's
/// "open_tool" command): they film the game's own definitions and write pictures or footage under the data folder.
/// </summary>
public static class ToolScenes
{
    public const string ScreenshotTool = "screenshot";
    public const string GreenScreenTool = "green_screen";
    public const string UnitIconsTool = "unit_icons";
    public const string UnitsShowcaseTool = "units_showcase";

    /// <summary>
    /// Keys compare ordinally, so a name must match in case too. Lookup, registration and the name
    /// list all read this table, so a new tool needs its entry here and nowhere else.
    /// </summary>
    private static readonly Dictionary<string, (string Path, Action Build)> Tools = new(StringComparer.Ordinal)
    {
        [CountryShowcaseConstants.ToolName] = (CountryShowcaseRecorder.ScenePath, BuildCountryShowcase),
        [ScreenshotTool] = ("Scenes/Tools/Screenshot", BuildScreenshot),
        [GreenScreenTool] = ("Scenes/Tools/GreenScreen", BuildGreenScreen),
        [UnitIconsTool] = ("Scenes/Tools/UnitIcons", BuildUnitIcons),
        [UnitsShowcaseTool] = ("Scenes/Tools/UnitsShowcase", BuildUnitsShowcase),
        [UnitParade.UnitParadeConstants.ToolName] = (UnitParade.UnitParadeConstants.DefaultScenePath, BuildUnitParade),
    };

    /// <summary>The tool names, in the order --help lists them.</summary>
    public static IReadOnlyList<string> Names => [.. Tools.Keys];

    public static string? ScenePathOf(string name) => Tools.TryGetValue(name, out var tool) ? tool.Path : null;

    /// <summary>
    /// Open calls this each time, so SceneCatalog gets the same paths again whenever a second tool
    /// is opened.
    /// </summary>
    public static void Register()
    {
        foreach (var (path, build) in Tools.Values) SceneCatalog.Register(path, _ => build());
    }

    /// <summary>Opens the tool's scene in place of the current ones; false for a name no tool has.</summary>
    public static bool Open(string name)
    {
        if (ScenePathOf(name) is not { } path)
        {
            Log.Warning($"[ToolScenes] No tool named '{name}' (tools: {string.Join(", ", Names)}).");
            return false;
        }

        Register();
        Log.Info($"[ToolScenes] Opening the {name} tool.");
        // The load is not awaited: true tells the caller that the load was asked for, not that the
        // scene is up.
        SceneCatalog.LoadAsync(path);
        return true;
    }

    /// <summary>A main camera with the screenshot handler, for the picture tools.</summary>
    private static Camera ToolCamera(Vector3 position, float size, Color background)
    {
        var cameraObject = new GameObject("ToolCamera");
        cameraObject.Transform.Position = position;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        camera.IsMain = true;
        // The builders here leave the screenshotHandler field of the capture components null, so
        // those fall back to ScreenshotHandler.Instance and need a handler in the scene.
        cameraObject.AddComponent<ScreenshotHandler>();
        return camera;
    }

    /// <summary>
    /// A null result from the getter counts as an empty list. The getter's order is kept, and it
    /// decides which countries a later Take picks.
    /// </summary>
    private static List<CountryData> Countries() =>
        [.. (FlaglingGetter.GetAllCountries() ?? []).Where(c => !c.isModded && c.Body is not null)];

    private static void BuildCountryShowcase()
    {
        var runner = CountryShowcaseRecorder.BuildScene();
        runner.GameObject.AddComponent<CountryShowcaseRecordingDriver>();
    }

    private static void BuildUnitParade()
    {
        var runner = UnitParade.UnitParadeRecorder.BuildScene();
        // The driver's fields are filled in after AddComponent returns, so it can rely on them
        // only from then on.
        var driver = runner.GameObject.AddComponent<UnitParade.UnitParadeRecordingDriver>();
        driver.runner = runner;
        driver.preset = UnitParade.UnitParadeRecorder.LoadDefaultPreset();
    }

    private static void BuildScreenshot()
    {
        // Two rows of five happy Flaglings, 4 apart (a ball with its hat stands about 3.5 tall), the rows at y 4 and
        // 8, framed whole.
        ToolCamera(new Vector3(8f, 6.3f, -10f), 5.6f, new Color(0.62f, 0.80f, 0.93f, 1f));
        var lineup = new GameObject("Lineup");
        var showcase = lineup.AddComponent<FlaglingsShowcaseSpawner>();
        showcase.countries = [.. Countries().Take(10)];
        showcase.rowCount = 5;
        showcase.horizontalOffset = 4;
        showcase.verticalOffset = 4;
        // At 1920 by 1080 the camera's half height of 5.6 gives a half width of about 9.96, so x
        // from -1.96 to 17.96 and y from 0.7 to 11.9 are in frame. A narrower picture would cut
        // into the ends of the rows.
        lineup.AddComponent<ScreenshotTaker>().dimensions = new Vector2Int(1920, 1080);
    }

    private static void BuildGreenScreen()
    {
        ToolCamera(new Vector3(0f, 0.45f, -10f), 2.1f, new Color(0f, 1f, 0f, 1f));
        var spot = new GameObject("SpawnLocation");
        var hats = ContentStore.Current.LoadAll<HatData>("Hats");
        // The handler stops at its shortest list, so countries beyond the number of hats would go
        // unused: 8 hats and 50 countries give 8 pictures.
        var countries = Countries().Take(hats.Length).ToArray();
        var handler = spot.AddComponent<UnitGreenScreenImageHandler>();
        handler.spawnLocation = spot.Transform;
        handler.countrySkins = countries;
        handler.hatDataArray = hats;
        // Made as long as the country list so that it never shortens the run. The values cycle
        // through 0 to 6, so the eighth country (i = 7) gets 0 again.
        handler.eyeTypes = [.. Enumerable.Range(0, countries.Length).Select(i => (UnitGraphics.Eye)(i % 7))];
    }

    private static void BuildUnitIcons()
    {
        ToolCamera(new Vector3(0f, 0.3f, -10f), 2.2f, new Color(0.4f, 0.6f, 0.3f, 1f));
        var root = new GameObject("UnitsIconAssigner");
        var background = new GameObject("Background", root.Transform);
        background.Transform.Position = new Vector3(0f, 0f, 5f);
        var renderer = background.AddComponent<SpriteRenderer>();
        // Keeps the background behind sprites of a higher sorting order. Its sprite is left unset
        // here because the assigner sets one before each picture.
        renderer.SortingOrder = -100;
        var assigner = root.AddComponent<UnitsIconAssigner>();
        assigner.backgroundRenderer = renderer;
        assigner.bodySprite = Assets.I.unknownUnitBody;
        assigner.greenSprite = GameUtils.GetHqBackgroundSprite(HqType.Western);
        assigner.desertSprite = GameUtils.GetHqBackgroundSprite(HqType.Desert);
        assigner.asianSprite = GameUtils.GetHqBackgroundSprite(HqType.Asian);
        assigner.snowySprite = GameUtils.GetHqBackgroundSprite(HqType.Snowy);
        assigner.nativesSprite = GameUtils.GetHqBackgroundSprite(HqType.Natives);
        // A unit belongs to the region of the countries whose regiments field it.
        UnitData[] Of(HqType type) =>
        [
            .. Countries().Where(c => c.HqType == type)
                .SelectMany(c => (c.Regiments?.GetNodes() ?? []).Concat(c.CannonRegiments?.GetNodes() ?? []))
                .Select(n => n.unitData).OfType<UnitData>().Distinct(),
        ];
        // Each list gathers the units of both regiment trees, with a missing tree counting as
        // empty. A unit fielded in two regions lands in both lists, and BackgroundOf then settles
        // it by its own order: desert, Asian, snowy, natives. Western gets no list, since units
        // found in none of the four fall back to the green sprite.
        assigner.desertUnits = Of(HqType.Desert);
        assigner.asianUnits = Of(HqType.Asian);
        assigner.snowyUnits = Of(HqType.Snowy);
        assigner.nativesUnits = Of(HqType.Natives);
        assigner.unitsAll = [.. UnitGetter.GetAll() ?? []];
    }

    private static void BuildUnitsShowcase()
    {
        var camera = ToolCamera(new Vector3(0f, 0.5f, -10f), 3.5f, new Color(0.55f, 0.75f, 0.90f, 1f));
        camera.GameObject.AddComponent<CameraBrain>();
        var rigObject = new GameObject("FollowRig");
        // Position and size repeat those given to ToolCamera above, so change them together. The
        // spawner points the rig's Follow at each unit in turn.
        rigObject.Transform.Position = new Vector3(0f, 0.5f, -10f);
        var rig = rigObject.AddComponent<VirtualCamera>();
        rig.OrthographicSize = 3.5f;

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1.3f, 0f);

        var label = new GameObject("UnitName");
        var text = label.AddComponent<TextRenderer>();
        text.FontSize = 0.5f;
        label.Transform.LocalPosition = new Vector3(0f, 2.1f, 0f);

        var spawner = new GameObject("UnitsShowcase").AddComponent<UnitsShowcaseSpawner>();
        spawner.rig = rig;
        spawner.unitNameTextTransform = label.Transform;
        var units = (UnitGetter.GetAll() ?? []).Where(u => u.prefab is not null).Take(12).ToArray();
        var owners = Countries();
        spawner.units = units;
        // The spawner pairs units and countries by index, so each unit needs exactly one entry.
        // That is the first country whose Regiments hold the unit, or else the first country of
        // all, as for a unit found only in CannonRegiments. With no countries the list is empty
        // and the spawner shows nothing.
        spawner.countries = [.. units.Select(u => owners.FirstOrDefault(c => c.Regiments?.GetNodes().Any(n => n.unitData == u) == true) ?? owners.FirstOrDefault()).OfType<CountryData>()];
    }
}

/// <summary>Starts recording the shipped showcase preset when the tool scene starts, and logs where the footage went.</summary>
public sealed class CountryShowcaseRecordingDriver : Component
{
    public string? slug;

    public bool IsDone { get; private set; }

    protected override void Start() => Record().Forget("[CountryShowcase] The recording failed");

    private async Task Record()
    {
        if (CountryShowcaseRecorder.LoadDefaultPreset() is not { } preset)
        {
            // Set without a preset too, so IsDone means there is nothing left to wait for, not
            // that footage exists.
            IsDone = true;
            return;
        }

        var job = await CountryShowcaseRecorder.RecordAsync(preset, slug);
        // The frame count adds up the takes whatever the status says: takes of 120 and 90 frames
        // log 210.
        Log.Info($"[CountryShowcase] {job.State.status}: {job.State.takes.Sum(t => t.durationFrames)} frame(s) in '{job.OutputRoot}'.");
        IsDone = true;
    }
}
