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
using Quorv.Controllers;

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

    /// <summary>The shipped territory table of each map; only the world map has one so far.</summary>
    private static readonly Dictionary<CampaignData.Map, string> ShippedMapTables = new() { [CampaignData.Map.WorldMap1] = "Maps/World/World" };

    /// <summary>The territory table of the campaign being started; the map scenes build from it.</summary>
    public static MapTerritoriesData? CurrentMapData { get; set; }

    public static void ResetStatics() => CurrentMapData = null;

    /// <summary>Registers the builders under the paths of the scene catalogue; a missing catalogue registers nothing.</summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue is null) return;
        Register(catalogue.campaignScene, BuildCampaign);
        Register(catalogue.worldMap1Scene, scene => BuildMap(scene, CampaignData.Map.WorldMap1));
        Register(catalogue.americanMapScene, scene => BuildMap(scene, CampaignData.Map.AmericanMap));
        Register(catalogue.italyMapScene, scene => BuildMap(scene, CampaignData.Map.ItalyMap));
        Register(catalogue.worldMap1MinimapScene, scene => BuildMinimap(scene, CampaignData.Map.WorldMap1));
        Register(catalogue.americanMapMinimapScene, scene => BuildMinimap(scene, CampaignData.Map.AmericanMap));
        Register(catalogue.italyMapMinimapScene, scene => BuildMinimap(scene, CampaignData.Map.ItalyMap));
    }

    /// <summary>The campaign's managers on one object, and the run's game manager when there is none yet.</summary>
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
    }

    public static void BuildMap(Scene scene, CampaignData.Map map)
    {
        var data = MapDataFor(map);
        new GameObject(MapObjectName).AddComponent<MapRenderer>().mapData = data;
        if (data is null) return;

        // Apart from the renderer: the renderer is parked across a battle, the territories come anew with the scene.
        var root = new GameObject(TerritoriesObjectName);
        var seaports = new HashSet<Color32>(data.seaports);
        var territories = new Dictionary<Color32, Territory>();
        foreach (var entry in data.list)
        {
            if (territories.ContainsKey(entry.remapColor)) continue;
            var obj = new GameObject($"Territory {entry.remapColor.r},{entry.remapColor.g}", root.Transform);
            obj.Transform.Position = entry.centerPoint;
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

    public static void BuildMinimap(Scene scene, CampaignData.Map map) =>
        new GameObject(MinimapObjectName).AddComponent<MinimapRenderer>().mapData = MapDataFor(map);

    private static MapTerritoriesData? MapDataFor(CampaignData.Map map)
    {
        if (CurrentMapData is { } current) return current;
        if (!ShippedMapTables.TryGetValue(map, out var path)) return null;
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
