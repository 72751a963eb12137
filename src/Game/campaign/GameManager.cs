using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Map;
using Quorv.Quests;

namespace Quorv.Managers;

/// <summary>
/// The holder, for the whole run, of what the game shares about the current campaign: the bound save record and its
/// slot, the tuning values, the size of the map, the quest handler with its groups and the map style.
/// </summary>
public partial class GameManager : Component
{
    /// <summary>The preference that keeps the chosen map style as JSON.</summary>
    public const string MapValuesKey = "MapValues";

    /// <summary>The map styles the game offers; the first is the default.</summary>
    public const string MapStylesPath = "Maps/MapStyles";

    /// <summary>True once the start-up sequence has completed; the start-up router reads it before waiting for the event.</summary>
    public static bool initialized;

    /// <summary>Lets a test load the campaign scene without setting up a campaign.</summary>
    public static bool skipSceneInitForTests;

    private static GameManager? _instance;

    public static GameManager? Instance => _instance.OrNull();

    /// <summary>The save record of the current campaign and the slot it lives in.</summary>
    [Serializable]
    public class Save
    {
        public Quorv.Data.SaveData? data;
        public int slot;
    }

    public GameData? gameData;

    /// <summary>The offered map styles.</summary>
    public CustomMapsData? customMaps;

    public Save SaveData { get; private set; } = new();

    /// <summary>The number of territories on the campaign map; set when the map is initialised.</summary>
    public int TotalTerritoryAmount { get; set; }

    public QuestHandler? QuestHandler { get; private set; }

    /// <summary>The quest groups of the campaign's quests, sorted by group number.</summary>
    public QuestGroupData[] QuestGroups { get; private set; } = [];

    public MapRenderer.Values? MapValues { get; private set; }

    public GameData? GameplayData => gameData;

    public static void ResetStatics()
    {
        _instance = null;
        initialized = false;
        skipSceneInitForTests = false;
    }

    /// <summary>The run's game manager, made and kept across scene loads when there is none yet.</summary>
    public static GameManager GetOrCreate()
    {
        if (Instance is { } existing) return existing;
        var holder = new GameObject(nameof(GameManager));
        holder.KeepAcrossLoads();
        var manager = holder.AddComponent<GameManager>();
        manager.customMaps ??= ContentStore.Current.Load<CustomMapsData>(MapStylesPath);
        return manager;
    }

    protected override void Awake()
    {
        _instance = this;
        gameData ??= GameData.Instance;
    }

    protected override void Start() => LoadMapValues();

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SetInstance() => _instance = this;

    public void SetGameData(GameData data) => gameData = data;

    public void BindSaveData(Quorv.Data.SaveData? data, int slot) => SaveData = new Save { data = data, slot = slot };

    /// <summary>Keeps the groups and follows their quests with a new handler, from the saved progress.</summary>
    public void InitQuests(QuestGroupData[] questGroups)
    {
        QuestGroups = questGroups ?? [];
        QuestHandler = new QuestHandler();
        QuestHandler.Setup(QuestGroups);
        QuestHandler.Load();
    }

    /// <summary>Moves the map and minimap under the kept holder, hidden, so they outlive the next scene change.</summary>
    public void CacheGameMaps()
    {
        var holder = MapHolder.Instance;
        if (holder is null)
        {
            var obj = new GameObject(nameof(MapHolder));
            obj.KeepAcrossLoads();
            holder = obj.AddComponent<MapHolder>();
        }

        foreach (var renderer in new Component?[] { GameObject.FindFirstOfType<MapRenderer>(), GameObject.FindFirstOfType<MinimapRenderer>() })
        {
            if (renderer is null) continue;
            // Renderers parked by an earlier battle are back under the holder and active again: hidden all the same,
            // or the map is drawn over the battle.
            renderer.GameObject.SetActive(false);
            if (renderer.Transform.Parent != holder.Transform) renderer.Transform.SetParent(holder.Transform);
        }
    }

    /// <summary>
    /// The saved style, or the first offered one when none is saved or the saved text cannot be read: a damaged
    /// preference must not leave the map without a style.
    /// </summary>
    public void LoadMapValues()
    {
        if (Preferences.HasKey(MapValuesKey))
        {
            if (GetSavedMapStyle() is { } saved)
            {
                MapValues = saved;
                return;
            }

            Log.Warning("[GameManager] The saved map style could not be read; using the first map style.");
        }

        MapValues = FirstMapStyle();
    }

    public void SetNewCustomMapStyle(MapRenderer.Values values)
    {
        MapValues = values;
        Preferences.SetString(MapValuesKey, JsonDialect.Serialize(values));
        Preferences.Save();
    }

    /// <summary>Applies and stores the offered style at that index; an index beyond the styles changes nothing.</summary>
    public void SetNewCustomMapStyle(int index)
    {
        var maps = customMaps?.maps ?? [];
        if (index < 0 || index >= maps.Length || maps[index] is null) return;
        SetNewCustomMapStyle(maps[index].values);
    }

    /// <summary>The stored style; none when the key is missing or its text is not a map style.</summary>
    public MapRenderer.Values? GetSavedMapStyle()
    {
        if (!Preferences.HasKey(MapValuesKey)) return null;
        var json = Preferences.GetString(MapValuesKey);
        if (string.IsNullOrWhiteSpace(json) || !json.TrimStart().StartsWith('{') || !JsonDialect.IsWellFormed(json)) return null;
        try
        {
            return JsonDialect.Deserialize<MapRenderer.Values>(json);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private MapRenderer.Values? FirstMapStyle() => customMaps?.maps is { Length: > 0 } maps ? maps[0]?.values : null;
}
