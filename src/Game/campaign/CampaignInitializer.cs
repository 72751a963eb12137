using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Quorv.Ads;
using Quorv.Controllers;
using Quorv.CustomUnitTree;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Map;
using Quorv.Movement;
using Quorv.Progression;
using Quorv.Scenes;
using Quorv.Shop;
using Quorv.States;
using Quorv.Territories;
using Quorv.Tutorials;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.Managers;

/// <summary>
/// Turns a campaign save record into a running campaign on the map. Two doors: <see cref="CreateNewGame"/> builds
/// a new record from the set-up choices, <see cref="LoadGame"/> starts from an existing one (a slot, or the slot
/// written before a battle). Both add the map scenes behind the loading screen and then run
/// <see cref="InitializeMap"/>. The caller has already loaded the campaign scene as the only scene.
/// </summary>
public partial class CampaignInitializer : Component
{
    public const string ErrorsTable = "errors";
    public const string BrokenSaveKey = "broken_save";

    private static CustomRegimentsGraphHandle? _activeCustomTreeHandle;

    /// <summary>Raised once per new campaign, after its scenes have loaded and before the map is initialised.</summary>
    public static event Action<PreGameData>? OnNewCampaignCreated;

    /// <summary>Raised (null sender) when the map of a new, loaded or rebuilt campaign is ready.</summary>
    public static event EventHandler? OnInitializeComplete;

    /// <summary>The custom unit tree built for the running campaign, if any.</summary>
    public static CustomRegimentsGraphHandle? ActiveCustomTreeHandle => _activeCustomTreeHandle;

    public static void ResetStatics()
    {
        OnNewCampaignCreated = null;
        OnInitializeComplete = null;
        _activeCustomTreeHandle?.Dispose();
        _activeCustomTreeHandle = null;
    }

    /// <summary>Keeps the custom tree of the running campaign; the one it replaces is released.</summary>
    public static void SetActiveCustomTreeHandle(CustomRegimentsGraphHandle? handle)
    {
        if (_activeCustomTreeHandle is { } previous && previous != handle) previous.Dispose();
        _activeCustomTreeHandle = handle;
    }

    /// <summary>
    /// Starts a new campaign and returns its record at once; the scene work goes on over the next frames, so the
    /// caller binds the record to a slot and writes it before the map is initialised.
    /// </summary>
    /// <exception cref="ArgumentException">The choices name no campaign or no country; nothing has been started.</exception>
    public static SaveData CreateNewGame(PreGameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        if (gameData.campaign is null || gameData.player is null)
            throw new ArgumentException("A new campaign needs a chosen campaign and country.", nameof(gameData));
        BeginCampaignTracking();
        MapHolder.Instance?.ClearCache();

        var campaign = gameData.campaign;
        CampaignScenes.CurrentMapData = campaign.mapData;
        var operations = AppendMapScenes(MapScene(campaign.map));

        var record = GameCreator.Create(gameData);
        AdsManager.AssignCampaignMonetizationMetadata(record);

        RunBehindLoadingScreen(operations,
            () => OnNewCampaignCreated?.Invoke(gameData),
            () => InitializeMap(record, isNewGame: true, shouldInitMap: true, onComplete: null));
        return record;
    }

    /// <summary>
    /// Starts a campaign from a record: a slot opened by the player (<paramref name="isSlotLoad"/>), or the slot
    /// written before a battle, rebuilt around the parked map renderers with <paramref name="onComplete"/> finishing
    /// the battle. No record (a missing or broken slot) takes the broken-save road: the player is told and
    /// returned to the main menu.
    /// </summary>
    public static void LoadGame(SaveData? saveData, bool isSlotLoad, Action? onComplete)
    {
        if (saveData is null)
        {
            Log.Error("[CampaignInitializer] No save record to load: the save slot is missing or broken.");
            RunBehindLoadingScreen([], null, TakeBrokenSaveRoad);
            return;
        }

        if (!SaveSystem.HasPlayerCountry(saveData))
        {
            Log.Error($"[CampaignInitializer] The save record has no country for its player {saveData.playerId}: it is broken.");
            RunBehindLoadingScreen([], null, TakeBrokenSaveRoad);
            return;
        }

        if (isSlotLoad) BeginCampaignTracking();
        var campaign = CampaignGetter.GetCampaign(saveData.campaignId);
        CampaignScenes.CurrentMapData = campaign?.mapData;
        var operations = AppendMapScenes(campaign is null ? null : MapScene(campaign.map));
        RunBehindLoadingScreen(operations, null, () => InitializeMap(saveData, isNewGame: false, shouldInitMap: isSlotLoad, onComplete));
    }

    /// <summary>
    /// The record to rebuild the campaign from after a battle: the one captured as the battle was entered and kept
    /// by the game manager, whether its slot file was written or not (a full disk, a folder that can't be written),
    /// so the return never goes back to an older slot. None when no record is bound.
    /// </summary>
    public static SaveData? GetReturnRecord() => GameManager.Instance?.SaveData.data;

    /// <summary>
    /// Rebuilds the campaign from the record captured as the battle was entered; see <see cref="GetReturnRecord"/>.
    /// The completion finds the battle by its reference id and ends it with <see cref="CampaignSerializer.FinishBattle"/>,
    /// which writes the result to the slot.
    /// </summary>
    public static void ReloadAfterBattle(Action? onComplete) => LoadGame(GetReturnRecord(), isSlotLoad: false, onComplete);

    /// <summary>Prepares territories, managers and matrices, restores the record, renders the maps and announces the campaign.</summary>
    public static async Task InitializeMap(SaveData saveData, bool isNewGame, bool shouldInitMap, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        saveData.countries ??= [];

        // Without a parked map (a battle entered without parking the maps) the fresh map scene is built as for a new start.
        var buildMaps = shouldInitMap || MapHolder.Instance?.GetMap() is null;
        if (shouldInitMap) MapHolder.Instance?.ClearCache();
        else ActivateCachedMaps();

        TerritoryManager.Instance?.Initialize(new TerritoryGameClickHandler(), GameOptions.fogOfWarEnabled);
        var gameManager = GameManager.Instance;
        if (gameManager is not null)
        {
            gameManager.TotalTerritoryAmount = TerritoryManager.Count;
            if (gameManager.QuestHandler is null) gameManager.InitQuests([]);
            gameManager.QuestHandler?.ResetQuests();
        }

        var size = Math.Max(1, saveData.countries.Count);
        DiplomacyManager.Instance?.Initialize(size);
        RelationsManager.Instance?.Initialize(size);

        if (CampaignGetter.GetCampaign(saveData.campaignId) is not { } campaign)
        {
            Log.Error($"[CampaignInitializer] Campaign {saveData.campaignId} not found. Save may reference a deleted custom campaign.");
            await TakeBrokenSaveRoad();
            return;
        }

        DeserializeAndApplySaveData(saveData, isNewGame, campaign);
        CampaignManager.Instance?.SetupObjectives(campaign.objectives);

        if (buildMaps)
        {
            if (MapRenderer.Instance is { } map) await map.Setup(gameManager?.MapValues);
            if (MinimapScene(campaign.map) is { } minimapScene)
            {
                var load = SceneLoader.Append(minimapScene);
                await load.Task;
            }

            if (MinimapRenderer.Instance is { } minimap) await minimap.SetupGameplay();
        }
        else
        {
            MinimapRenderer.Instance?.RefreshMinimapConfig();
            MapRenderer.Instance?.RefreshWaterColor();
        }

        foreach (var territory in TerritoryManager.GetAll())
            territory.GetComponent<TerritoryGraphics>()?.SetOwnerColorWithoutApply();
        MapRenderer.Instance?.PaintWaterRegions(TerritoryManager.GetAll().Select(t => t.remapColor));
        MapRenderer.ApplyTexture();
        FitZoomLimits();

        OnInitializeComplete?.Invoke(null, EventArgs.Empty);
        onComplete?.Invoke();
        StarterPackPromoCoordinator.TryAutoOpenForCurrentCampaign(saveData).Forget("[CampaignInitializer] The starter-pack offer failed");
        new GameObject(CampaignTutorialCoordinator.ObjectName).AddComponent<CampaignTutorialCoordinator>();
    }

    /// <summary>
    /// Brings back the map renderers parked before a battle: the fresh map renderer that came with the map scene
    /// goes, the parked ones are shown again and the parked map becomes the map renderer. With nothing parked the
    /// fresh map stays.
    /// </summary>
    public static void ActivateCachedMaps()
    {
        var holder = MapHolder.Instance;
        var parked = holder?.GetMap();
        // The fresh map goes only when a parked one takes its place: the campaign must keep a map.
        if (parked is not null && MapRenderer.Instance is { } fresh && fresh != parked) GameObject.Destroy(fresh.GameObject);
        if (holder is null) return;
        holder.ActivateMaps();
        if (parked is not null) MapRenderer.Instance = parked;
        if (holder.GetMinimap() is { } minimap) MinimapRenderer.Instance = minimap;
    }

    /// <summary>
    /// Zoom limits for the view the restore has just set: fitted to the map when its size is known, and in any case
    /// wide enough for the current size, so that the first zoom moves from the view the player sees instead of
    /// snapping it into the default limits.
    /// </summary>
    private static void FitZoomLimits()
    {
        if (CameraZoom.Instance is not { } zoom) return;
        if (MapRenderer.Instance is { Width: > 0, Height: > 0 } map) zoom.FitZoomLimitsToMap(map.WorldWidth, map.WorldHeight);
        if (zoom.targetVirtualCamera.OrNull() is { } rig && rig.OrthographicSize > zoom.maxZoom)
            zoom.SetZoomLimits(zoom.minZoom, rig.OrthographicSize);
    }

    private static void BeginCampaignTracking()
    {
        MetaResourceListener.Instance?.Suppress();
        PendingCampaignRewards.BeginTracking();
    }

    private static List<SceneOperation> AppendMapScenes(SceneReference? mapScene)
    {
        var operations = new List<SceneOperation>();
        if (mapScene is not null) operations.Add(SceneLoader.Append(mapScene));
        if (SceneGetter.Scenes?.mapUI is { } mapUi) operations.Add(SceneLoader.Append(mapUi));
        SceneProgress.AddOperation(operations);
        return operations;
    }

    /// <summary>
    /// Behind the loading screen: the registered loads, then the completion, then the wait. Without a loading
    /// screen the same order runs on its own, so a campaign still starts.
    /// </summary>
    private static void RunBehindLoadingScreen(List<SceneOperation> operations, Action? onComplete, Func<Task> wait)
    {
        if (SceneProgress.Instance is not null)
        {
            SceneProgress.Activate(onComplete, wait);
            return;
        }

        RunWithoutLoadingScreen(operations, onComplete, wait).Forget("[CampaignInitializer] The campaign start failed");
    }

    private static async Task RunWithoutLoadingScreen(List<SceneOperation> operations, Action? onComplete, Func<Task> wait)
    {
        foreach (var operation in operations)
            while (!operation.IsDone) await Async.NextFrame();
        onComplete?.Invoke();
        await wait();
    }

    /// <summary>Tells the player the save can't be played and goes back to the main menu; nothing is raised.</summary>
    private static async Task TakeBrokenSaveRoad()
    {
        ShowBrokenSaveText();
        if (SceneGetter.Scenes?.mainMenuCollection is not { } menu) return;
        foreach (var operation in SceneLoader.LoadAsRecovery(menu)) await operation.Task;
    }

    private static void ShowBrokenSaveText()
    {
        var text = Texts.Get(BrokenSaveKey, ErrorsTable);
        // Read on the main menu the broken save sends the player back to.
        PopupRequests.ShowError(text, "", outlivesScenes: true);
    }

    private static SceneReference? MapScene(CampaignData.Map map) => map switch
    {
        CampaignData.Map.ItalyMap => SceneGetter.Scenes?.italyMapScene,
        CampaignData.Map.AmericanMap => SceneGetter.Scenes?.americanMapScene,
        _ => SceneGetter.Scenes?.worldMap1Scene,
    };

    private static SceneReference? MinimapScene(CampaignData.Map map) => map switch
    {
        CampaignData.Map.ItalyMap => SceneGetter.Scenes?.italyMapMinimapScene,
        CampaignData.Map.AmericanMap => SceneGetter.Scenes?.americanMapMinimapScene,
        _ => SceneGetter.Scenes?.worldMap1MinimapScene,
    };
}
