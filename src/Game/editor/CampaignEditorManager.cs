using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Movement;
using Quorv.Tutorials;
using Quorv.UI;
using Quorv.Utils;
using static Quorv.Frameworks.CampaignGetter;

namespace Quorv.CustomCampaigns;

/// <summary>
/// The campaign editor's scene object: which country holds which territory, the editing record of the pages, and the
/// undo and redo stacks of map edits. Every change of ownership goes through the two inner operations, which keep
/// the map's palette and the events in step; painting and erasing wrap them in commands so that they can be undone.
/// </summary>
public sealed partial class CampaignEditorManager : Component
{
    /// <summary>The one id the map never paints: opaque black, the colour of no region.</summary>
    public static readonly Color32 UnpaintableId = new(0, 0, 0, 255);

    private static readonly Color32 Blank = new(255, 255, 255, 255);

    private static CampaignEditorManager? _instance;

    public static CampaignEditorManager? Instance => _instance.OrNull();

    /// <summary>The campaign to open for editing; set before the editor scene loads, taken at start-up.</summary>
    public static CustomCampaignData? PendingEditData { get; set; }

    public CampaignEditorClickManager? clickManager;
    public CameraSwipe? cameraController;
    public CameraZoom? cameraZoom;

    /// <summary>The territories of the map; a region outside it (sea, lakes) takes no owner. Null lets any region be painted.</summary>
    public IReadOnlySet<Color32>? PaintableTerritories { get; set; }

    public CountryData? selectedCountry;

    public string? CampaignName;
    public string? CampaignDescription;
    public int CampaignStartDate = CampaignEditorSession.DefaultStartDate;

    public CampaignEditorSession Session { get; } = new();

    public CampaignEditorMapPainter? mapPainter;

    private readonly OrderedDictionary<CountryData, HashSet<Color32>> _countriesInUse = new();
    private readonly Dictionary<Color32, CountryData> _owners = new();
    private readonly Stack<IEditCommand> _undoStack = new();
    private readonly Stack<IEditCommand> _redoStack = new();
    private bool _musicPaused;

    public event EventHandler<CountryInUseEventArgs>? OnCountryAdded;
    public event EventHandler<CountryInUseEventArgs>? OnTilesChanged;
    public event EventHandler<CountryInUseEventArgs>? OnCountryRemoved;
    public event EventHandler<SelectedCountryEventArgs>? OnSelectedCountryChanged;

    /// <summary>The countries holding territory, in the order they got their first one, with their territories.</summary>
    public IReadOnlyDictionary<CountryData, HashSet<Color32>> CountriesInUse => _countriesInUse;

    public bool CanUndo => _undoStack.Count > 0;
    public bool CanRedo => _redoStack.Count > 0;
    public int UndoCount => _undoStack.Count;
    public int RedoCount => _redoStack.Count;

    /// <summary>True once the map is set up and the campaign to edit is open.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Why the start-up failed, or null.</summary>
    public string? InitializationError { get; private set; }

    /// <summary>The start-up task, for callers that must wait for the editor to be usable.</summary>
    public Task? Initialization { get; private set; }

    protected override void Awake()
    {
        _instance = this;
        mapPainter = new CampaignEditorMapPainter(this, clickManager, cameraController);
    }

    protected override void Start()
    {
        // The scene may hand its references over after waking.
        clickManager ??= CampaignEditorClickManager.Instance;
        cameraController ??= CameraSwipe.Instance;
        cameraZoom ??= CameraZoom.Instance;
        mapPainter!.Attach(clickManager, cameraController);

        AudioManager.PauseMusic();
        _musicPaused = true;
        Initialization = InitializeAsync();
        Initialization.Forget("[CampaignEditorManager] The editor's start-up failed");
        Log.Info("Campaign Editor Manager started.");
        TutorialManager.Instance?.Activate(TutorialManager.TutType.CustomCampaigns);
    }

    protected override void OnDestroy()
    {
        mapPainter?.Clear();
        // The pause is counted: left standing, it would keep the music of every later scene silent.
        if (_musicPaused) AudioManager.ResumeMusic();
        _musicPaused = false;
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        if (!Input.GetKey(Key.LeftControl) && !Input.GetKey(Key.RightControl)) return;
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Z) && !shift) Undo();
        else if ((Input.GetKeyDown(Key.Z) && shift) || Input.GetKeyDown(Key.Y)) Redo();
    }

    public static void ResetStatics()
    {
        _instance = null;
        PendingEditData = null;
    }

    /// <summary>The map's style in the editor: thin black borders over blue water, every territory blank.</summary>
    public static MapRenderer.Values EditorMapValues() => new()
    {
        borderThickness = 1.5f,
        borderThicknessMax = 4f,
        borderColor = new Color(0, 0, 0, 1),
        waterColor = new Color(0.22f, 0.45f, 0.7f, 1),
        textureOpaqueness = 0.5f,
        paletteOpaqueness = 0.6f,
    };

    /// <summary>
    /// Locks the map, sets it up, opens the pending campaign and unlocks the map again. A failure on the way still
    /// unlocks the map and tells the player, so the editor never stays frozen.
    /// </summary>
    private async Task InitializeAsync()
    {
        SetControlsLocked(true);
        try
        {
            if (MapRenderer.Instance is { } map)
            {
                await map.Setup(EditorMapValues());
                if (PaintableTerritories is { } territories) map.PaintWaterRegions(territories);
                MapRenderer.ApplyTexture();
                if (cameraZoom.IsAlive() && map is { Width: > 0, Height: > 0 }) cameraZoom.FitZoomLimitsToMap(map.WorldWidth, map.WorldHeight);
            }

            await Async.NextFrame();
            LoadPendingEditData();
            IsInitialized = true;
        }
        catch (Exception e)
        {
            InitializationError = e.Message;
            Log.Exception(e, "[CampaignEditorManager] The editor could not be set up");
            PopupRequests.ShowError(CampaignEditorTexts.Lookup("editor_init_failed_title", "The editor could not open"),
                CampaignEditorTexts.Lookup("editor_init_failed_desc", "Something went wrong while preparing the map. You can still leave the editor.")
                + "\n" + e.Message);
        }
        finally
        {
            SetControlsLocked(false);
        }
    }

    private void SetControlsLocked(bool locked)
    {
        if (clickManager.IsAlive()) clickManager.Locked = locked;
        if (cameraController.IsAlive()) cameraController.Locked = locked;
        if (cameraZoom.IsAlive()) cameraZoom.Locked = locked;
    }

    // ---- Ownership ----------------------------------------------------------------------------------------------

    public CountryData? GetColorOwner(Color32 remapColor) => _owners.GetValueOrDefault(remapColor);

    /// <summary>Whether a territory may take an owner: never the unpaintable id, and only a territory of the map.</summary>
    public bool IsPaintable(Color32 remapColor) =>
        remapColor != UnpaintableId && remapColor != MapRenderer.NoRegion && (PaintableTerritories is null || PaintableTerritories.Contains(remapColor));

    /// <summary>Paints the territory with the country, as one undoable edit; nothing when it already holds it.</summary>
    public void AddCountryInUse(CountryData country, Color32 remapColor)
    {
        ArgumentNullException.ThrowIfNull(country);
        var owner = GetColorOwner(remapColor);
        if (owner == country || !IsPaintable(remapColor)) return;
        ExecuteCommand(new PaintCommand(this, country, owner, remapColor));
    }

    /// <summary>Erases the territory's owner, as one undoable edit; nothing for a blank territory.</summary>
    public void RemoveCountryInUse(Color32 remapColor)
    {
        if (GetColorOwner(remapColor) is not { } owner) return;
        ExecuteCommand(new EraseCommand(this, owner, remapColor));
    }

    public void ExecuteCommand(IEditCommand command)
    {
        command.Execute();
        _undoStack.Push(command);
        _redoStack.Clear();
    }

    public void Undo()
    {
        if (_undoStack.Count == 0) return;
        var command = _undoStack.Pop();
        command.Undo();
        _redoStack.Push(command);
    }

    public void Redo()
    {
        if (_redoStack.Count == 0) return;
        var command = _redoStack.Pop();
        command.Execute();
        _undoStack.Push(command);
    }

    public void SetSelectedCountry(CountryData? country)
    {
        selectedCountry = country;
        OnSelectedCountryChanged?.Invoke(this, new SelectedCountryEventArgs(country));
    }

    /// <summary>Where the camera finds the country: the first of its territories, or the origin when it holds none.</summary>
    public System.Numerics.Vector3 GetCountryTilesCenterPosition(CountryData country)
    {
        if (!_countriesInUse.TryGetValue(country, out var tiles) || tiles.Count == 0 || MapRenderer.Instance is not { } map) return System.Numerics.Vector3.Zero;
        return map.PixelToWorldPosition(tiles.First());
    }

    /// <summary>Gives the territory to the country, taking it from another owner first, and redraws the map. Makes no command.</summary>
    internal void GiveTerritory(CountryData country, Color32 remapColor)
    {
        var owner = GetColorOwner(remapColor);
        if (owner is not null && owner != country) TakeTerritory(remapColor);
        if (remapColor == UnpaintableId) return;

        if (!_countriesInUse.TryGetValue(country, out var tiles))
        {
            _countriesInUse.Add(country, tiles = []);
            OnCountryAdded?.Invoke(this, new CountryInUseEventArgs(country, tiles));
        }

        if (tiles.Add(remapColor))
        {
            _owners[remapColor] = country;
            OnTilesChanged?.Invoke(this, new CountryInUseEventArgs(country, tiles));
        }

        DrawMap();
    }

    /// <summary>Takes the territory from its owner and paints it blank. Makes no command.</summary>
    internal void TakeTerritory(Color32 remapColor)
    {
        if (GetColorOwner(remapColor) is not { } owner) return;
        var tiles = _countriesInUse[owner];
        tiles.Remove(remapColor);
        _owners.Remove(remapColor);
        if (tiles.Count > 0)
        {
            OnTilesChanged?.Invoke(this, new CountryInUseEventArgs(owner, tiles));
        }
        else
        {
            _countriesInUse.Remove(owner);
            OnCountryRemoved?.Invoke(this, new CountryInUseEventArgs(owner, new HashSet<Color32>()));
        }

        MapRenderer.ChangeColor(remapColor, Blank);
        MapRenderer.ApplyTexture();
    }

    /// <summary>Every owned territory in its owner's colour, uploaded once.</summary>
    public void DrawMap()
    {
        if (MapRenderer.Instance is null) return;
        foreach (var (country, tiles) in _countriesInUse)
        {
            Color32 colour = country.Color;
            foreach (var id in tiles) MapRenderer.ChangeColor(id, colour);
        }

        MapRenderer.ApplyTexture();
    }

    // ---- Opening a campaign -------------------------------------------------------------------------------------

    /// <summary>Opens the pending campaign: its details, its map (not undoable), its puppets, relations and events.</summary>
    public void LoadPendingEditData()
    {
        if (PendingEditData is not { } record) return;
        PendingEditData = null;

        Session.EditingCampaignId = record.campaignId;
        Session.CampaignName = CampaignName = record.campaignName;
        Session.CampaignDescription = CampaignDescription = record.campaignDescription;
        Session.CampaignStartDate = CampaignStartDate = record.startDate;

        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
        foreach (var participant in record.participants)
        {
            if (FindCountryDataByName(participant.countryName) is not { } country) continue;
            foreach (var id in participant.territoriesConflict)
                if (IsPaintable(id)) GiveTerritory(country, id);
        }

        foreach (var entry in record.startingPuppets)
            if (!string.IsNullOrEmpty(entry.country)) Session.PuppetRelations[entry.country] = [.. entry.puppets];

        // The pages find a pair under its ordered key only, whichever order the file names it in.
        foreach (var pair in record.diplomacyPairs)
            Session.DiplomacyPairs[CampaignEditorSession.PairKey(pair.countryA ?? "", pair.countryB ?? "")] = pair.relation;

        Session.CustomWorldEvents = [.. record.customWorldEvents];
        Log.Info(string.Format("Loaded campaign for editing: '{0}' (ID: {1})", record.campaignName, record.campaignId));
    }

    /// <summary>A country definition by its internal name; none, and an error logged, for an unknown name.</summary>
    public static CountryData? FindCountryDataByName(string name) => CampaignGetter.FindCountryDataByName(name);
}
