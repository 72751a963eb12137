using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;
using Quorv.World;
using Quorv.Controllers;
using Quorv.Movement;
using Flaglings.Engine.Rendering;
using System.Numerics;

namespace Quorv.Scenes;

/// <summary>
/// Builds the campaign's scenes in code: the campaign scene with its managers, the map scene with one object per
/// territory of the map's territory table (and the map renderer), and the minimap scene with its renderer. The map
/// scenes draw the table of the campaign being started; without one they fall back to the map's shipped table.
/// </summary>
public static class CampaignScenes
{
    public const string ManagersObjectName = "CampaignManagers";
    public const string MapObjectName = "Map";
    public const string MinimapObjectName = "Minimap";
    public const string TerritoriesObjectName = "Territories";
    public const string MainCameraObjectName = "MainCamera";
    public const string CameraRigObjectName = "CameraRig";
    public const string CameraControlsObjectName = "CameraControls";

    /// <summary>The content folder of each map: its territory table, colour map and minimap are named after it.</summary>
    private static readonly Dictionary<CampaignData.Map, string> MapFolders = new()
    {
        [CampaignData.Map.WorldMap1] = "World",
        [CampaignData.Map.AmericanMap] = "American",
        [CampaignData.Map.ItalyMap] = "Italy",
    };

    /// <summary>The shipped territory table of a map ("Maps/Italy/Italy"), the one custom campaigns of it use.</summary>
    public static string? ShippedMapTable(CampaignData.Map map) => MapFolders.TryGetValue(map, out var name) ? $"Maps/{name}/{name}" : null;

    /// <summary>The colour pictures of a map and its minimap: one flat colour per region.</summary>
    private static (string Map, string Minimap)? ShippedColourMap(CampaignData.Map map) =>
        MapFolders.TryGetValue(map, out var name) ? ($"Maps/{name}/{name}", $"Maps/{name}/{name}Minimap") : null;

    /// <summary>Where the minimap's surface lies, well away from the map so that each camera sees only its own.</summary>
    public static readonly System.Numerics.Vector3 MinimapOrigin = new(0, 100_000, 0);

    /// <summary>The territory table of the campaign being started; the map scenes build from it.</summary>
    public static MapTerritoriesData? CurrentMapData { get; set; }

    public static void ResetStatics() => CurrentMapData = null;

    /// <summary>Registers the builders under the paths of the scene catalogue; a missing catalogue registers nothing.</summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue is null) return;
        Register(catalogue.campaignScene, BuildCampaign);
        CampaignHud.Register(catalogue);
        DiplomacyScreens.Register(catalogue);
        HqScreens.Register(catalogue);
        Register(catalogue.worldMap1Scene, scene => BuildMap(scene, CampaignData.Map.WorldMap1));
        Register(catalogue.americanMapScene, scene => BuildMap(scene, CampaignData.Map.AmericanMap));
        Register(catalogue.italyMapScene, scene => BuildMap(scene, CampaignData.Map.ItalyMap));
        Register(catalogue.worldMap1MinimapScene, scene => BuildMinimap(scene, CampaignData.Map.WorldMap1));
        Register(catalogue.americanMapMinimapScene, scene => BuildMinimap(scene, CampaignData.Map.AmericanMap));
        Register(catalogue.italyMapMinimapScene, scene => BuildMinimap(scene, CampaignData.Map.ItalyMap));
        Register(catalogue.customCampaignEditor, Quorv.CustomCampaigns.CampaignEditorScene.Build);
        SceneCatalog.Register(Quorv.CustomCampaigns.CustomEditorHubUI.ScenePath, Quorv.CustomCampaigns.CustomEditorHubUI.BuildScene);
        Register(catalogue.baseScene, Quorv.Base.BaseScene.Build);
        Register(catalogue.dungeonScene, Quorv.Dungeon.DungeonScene.Build);
    }

    /// <summary>The campaign's managers on one object, and the run's game manager when there is none yet.</summary>
    /// <summary>The map's tunes, one drawn when a campaign opens.</summary>
    public static readonly string[] MapThemes = ["map_theme_1", "map_theme_2"];

    public static void BuildCampaign(Scene scene)
    {
        GameManager.GetOrCreate();
        var managers = new GameObject(ManagersObjectName);
        managers.AddComponent<CampaignManager>();
        managers.AddComponent<TurnManager>();
        managers.AddComponent<DiplomacyManager>();
        managers.AddComponent<RelationsManager>();
        managers.AddComponent<TradeManager>();
        managers.AddComponent<TerritoryManager>();
        managers.AddComponent<TurnNotificationsManager>();
        managers.AddComponent<WorldEventsTrigger>();
        // The run's popup layer, kept across scene loads; made here when the start-up did not make it.
        Popups.EnsureLayer();
        // Before the map is initialised: the territory click handler made then listens to both.
        managers.AddComponent<GameMapStateManager>();
        managers.AddComponent<ClickManager>();
        // Swaps the map interface for the turn interface while the computers play.
        managers.AddComponent<TurnSceneSwitcher>();
        // Both follow the player from the initialise-complete event on: campaign quests and secret Flaglings.
        managers.AddComponent<QuestCompletionChecker>();
        managers.AddComponent<SecretFlaglingsUnlockChecker>();
        managers.AddComponent<MusicPlayerRandom>().musicsToPlay = [.. MapThemes.Select(name => new AudioPlay(SoundCategory.MapMusic, name))];
        BuildMapCamera();
    }

    /// <summary>
    /// The main camera following the map's rig, and the pan and zoom on the rig. The restore places the rig where
    /// the record says; the start-up then fits the zoom limits to the map.
    /// </summary>
    public static void BuildMapCamera()
    {
        var camera = new GameObject(MainCameraObjectName).AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new Vector3(0, 0, CampaignInitializer.NewGameCameraDepth);
        camera.GameObject.AddComponent<CameraBrain>();

        var rig = new GameObject(CameraRigObjectName).AddComponent<VirtualCamera>();
        rig.Transform.Position = camera.Transform.Position;
        rig.OrthographicSize = CampaignInitializer.NewGameCameraOrtSize;

        var controls = new GameObject(CameraControlsObjectName);
        controls.SetActive(false);
        controls.AddComponent<CameraSwipe>().targetVirtualCamera = rig;
        controls.AddComponent<CameraZoom>().targetVirtualCamera = rig;
        controls.SetActive(true);
    }

    /// <summary>
    /// The campaign map's world scale: at the opening camera size a window shows about one map pixel per screen
    /// pixel, a region the size of Europe.
    /// </summary>
    public const float MapUnitsPerPixel = 0.1f;

    public static void BuildMap(Scene scene, CampaignData.Map map)
    {
        var data = MapDataFor(map);
        BuildMapSurface(map);
        if (data is null) return;

        // Apart from the renderer: the renderer is parked across a battle, the territories come anew with the scene.
        var root = new GameObject(TerritoriesObjectName);
        var seaports = new HashSet<Color32>(data.seaports);
        var territories = new Dictionary<Color32, Territory>();
        foreach (var entry in data.list)
        {
            if (territories.ContainsKey(entry.remapColor)) continue;
            var obj = new GameObject($"Territory {entry.remapColor.r},{entry.remapColor.g}", root.Transform);
            obj.Transform.Position = entry.centerPoint * MapUnitsPerPixel;
            obj.AddComponent<TerritoryProducts>();
            obj.AddComponent<TerritoryNeighborsHolder>();
            obj.AddComponent<TerritoryRewards>();
            obj.AddComponent<TerritoryGraphics>();
            var territory = obj.AddComponent<Territory>();
            territory.remapColor = entry.remapColor;
            territory.climate = entry.climate;
            territory.hasSeaport = seaports.Contains(entry.remapColor);
            territories[entry.remapColor] = territory;
        }

        foreach (var entry in data.list)
        {
            var neighbors = territories[entry.remapColor].GetComponent<TerritoryNeighborsHolder>()!.neighbors;
            foreach (var id in entry.neighbors)
                if (territories.TryGetValue(id, out var neighbor) && neighbor.remapColor != entry.remapColor && !neighbors.Contains(neighbor))
                    neighbors.Add(neighbor);
        }
    }

    /// <summary>The map's surface and its renderer, without territories.</summary>
    public static MapRenderer BuildMapSurface(CampaignData.Map map)
    {
        var mapObject = new GameObject(MapObjectName);
        AddSurface(mapObject, ColourMap(map, minimap: false), MapUnitsPerPixel);
        var renderer = mapObject.AddComponent<MapRenderer>();
        renderer.unitsPerPixel = MapUnitsPerPixel;
        return renderer;
    }

    /// <summary>The minimap's surface and the camera that draws it into its own texture, the size of its picture.</summary>
    public static void BuildMinimap(Scene scene, CampaignData.Map map)
    {
        var minimap = new GameObject(MinimapObjectName);
        minimap.Transform.Position = MinimapOrigin;
        var colours = ColourMap(map, minimap: true);
        AddSurface(minimap, colours);
        var cameraObject = new GameObject("MinimapCamera", minimap.Transform);
        cameraObject.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Flaglings.Engine.Rendering.Camera>();
        camera.OrthographicSize = (colours?.Height ?? 2) / 2f;
        // Drawn into its texture only; a high depth keeps it from ever being taken for the main camera.
        camera.Depth = 100;
        // The texture keeps its picture until the minimap's palette, style or view changes.
        camera.RedrawOnlyOnChange = true;
        cameraObject.AddComponent<TVCamera>().SetupRenderTexture(colours?.Width ?? 2, colours?.Height ?? 2, 0);
        minimap.AddComponent<MinimapRenderer>();
    }

    /// <summary>A quad of the picture's size in world units, centred on its object, drawn through the palette.</summary>
    private static void AddSurface(GameObject obj, Texture2D? colours, float unitsPerPixel = 1f)
    {
        if (colours is null) return;
        var surface = obj.AddComponent<Flaglings.Engine.Rendering.MeshRenderer>();
        surface.Mesh = Flaglings.Engine.Rendering.Mesh.CreateQuad(new System.Numerics.Vector2(colours.Width * unitsPerPixel, colours.Height * unitsPerPixel));
        surface.SharedMaterial = new Flaglings.Engine.Rendering.Material(Flaglings.Engine.Rendering.Shader.Find(Flaglings.Engine.Rendering.PaletteMap.ShaderName))
        {
            MainTexture = colours,
        };
    }

    private static Texture2D? ColourMap(CampaignData.Map map, bool minimap)
    {
        if (ShippedColourMap(map) is not { } paths) return null;
        var path = minimap ? paths.Minimap : paths.Map;
        try
        {
            return ContentStore.Current.Load<Texture2D>(path);
        }
        catch (ContentException e)
        {
            Log.Error($"[CampaignScenes] The colour map \"{path}\" could not be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>The territory table the map scene of <paramref name="map"/> builds from.</summary>
    public static MapTerritoriesData? MapDataFor(CampaignData.Map map)
    {
        if (CurrentMapData is { } current) return current;
        if (ShippedMapTable(map) is not { } path) return null;
        try
        {
            return ContentStore.Current.Load<MapTerritoriesData>(path);
        }
        catch (ContentException e)
        {
            Log.Error($"[CampaignScenes] The territory table \"{path}\" could not be loaded: {e.Message}");
            return null;
        }
    }

    private static void Register(SceneReference? reference, Action<Scene> build)
    {
        if (reference is null || string.IsNullOrEmpty(reference.ScenePath)) return;
        SceneCatalog.Register(reference.ScenePath, build);
    }
}
