using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UI;
using Quorv.Utils;
using Quorv.Map;
using Quorv.Scenes;
using Quorv.UI.Units;
using Flaglings.Engine.Content;

namespace Quorv.Controllers;

/// <summary>
/// The second set-up screen: the player steps through the campaign's countries, sees the selected one (as its
/// custom replacement when one stands in for it) with its collection figures, and plays an unlocked one.
/// </summary>
public sealed class CharacterSelectionController : Component
{
    public CharacterSelector? characterSelector;
    public TransformationPage? transformationPage;
    public Button? playButton;
    public Text? playCountTextMesh, gameWonLostTextMesh, battleWonLostTextMesh, scoreTextMesh;

    /// <summary>The preview of the selected country.</summary>
    public Image? unitObject;

    /// <summary>Draws the selected country's regiment tree; optional.</summary>
    public UnitsUnlockVisualDrawer? drawer;

    public Color lockedColor = new(0.25f, 0.25f, 0.25f, 1f);

    /// <summary>How a locked selection unlocks (its reveal hint); hidden while the selection is playable.</summary>
    public Text? revealHintTextMesh;

    /// <summary>Shows the campaign's minimap once it is ready; the loading text stands in until then.</summary>
    public RawImage? rawImage;
    public GameObject? loadingTextObject;

    /// <summary>
    /// A ring over the minimap picture, on the selected country's first territory (its capital): a country of a few
    /// territories is a few pixels of the small map, and the ring shows where it is. Optional; a child of the picture.
    /// </summary>
    public RectTransform? territoryMarker;

    private SceneReference? minimapScene;
    private bool _initialized;
    private bool _awaitingMinimap;
    private readonly List<Color32> previouslySelectedColors = [];

    private CountryData? _selected;
    private int _selectedParticipantIndex = -1;
    private bool _playBound;

    public CountryData? SelectedCountry => _selected;
    public int SelectedParticipantIndex => _selectedParticipantIndex;

    public event Action<int, CountryData>? OnSelectedParticipantChanged;

    protected override void Awake()
    {
        unitObject?.GameObject.SetActive(false);
        if (transformationPage is not null)
        {
            transformationPage.Bind(this);
            transformationPage.OnTransformationsChanged += RefreshSelectedDisplay;
        }
    }

    protected override void OnEnable() => FlaglingGetter.OnUnlockedChanged += OnUnlockedChanged;

    public bool MinimapReady => _initialized;
    public IReadOnlyList<Color32> HighlightedTerritories => previouslySelectedColors;

    protected override void OnDestroy()
    {
        FlaglingGetter.OnUnlockedChanged -= OnUnlockedChanged;
        if (minimapScene is not null) SceneLoader.Remove(minimapScene);
        if (transformationPage.IsAlive()) transformationPage!.OnTransformationsChanged -= RefreshSelectedDisplay;
    }

    private void OnUnlockedChanged()
    {
        if (_selected is not null) RefreshSelectedDisplay();
    }

    public void Setup(List<CountryData> countries)
    {
        characterSelector?.Setup(this, countries);
        if (!_playBound && playButton is not null)
        {
            playButton.OnClick.AddListener(Play);
            _playBound = true;
        }

        AddMinimap();
    }

    private void AddMinimap()
    {
        if (PreGameData.Instance?.campaign is not { } campaign || minimapScene is not null) return;
        if (SceneGetter.GetMiniMapScene(campaign.campaignId.id) is not { } scene) return;
        minimapScene = scene;
        if (SceneLoader.CanAppend(scene))
        {
            SceneLoader.Append(scene, () => InitializeMinimap().Forget("[CharacterSelectionController] The minimap set-up failed"));
            return;
        }

        // Already loaded or still loading (the screen opened again quickly): use that scene once it is there.
        _awaitingMinimap = true;
    }

    protected override void Update()
    {
        if (!_awaitingMinimap || minimapScene is null) return;
        if (SceneLoader.IsLoaded(minimapScene) && MinimapRenderer.Instance is not null)
        {
            _awaitingMinimap = false;
            InitializeMinimap().Forget("[CharacterSelectionController] The minimap set-up failed");
        }
        else if (SceneLoader.CanAppend(minimapScene))
        {
            // It went away meanwhile: load it afresh.
            _awaitingMinimap = false;
            SceneLoader.Append(minimapScene, () => InitializeMinimap().Forget("[CharacterSelectionController] The minimap set-up failed"));
        }
    }

    private async Task InitializeMinimap()
    {
        if (MinimapRenderer.Instance is not { } minimap) return;
        await minimap.Setup();
        if (!this.IsAlive()) return;
        ShowSea(minimap);
        if (rawImage is not null)
        {
            var size = rawImage.RectTransform.Rect;
            minimap.GetTVCamera()?.SetupRenderTexture((int)size.width, (int)size.height, 24);
            if (MinimapRenderer.GetRenderTexture() is { } texture) rawImage.Texture = texture;
            rawImage.GameObject.SetActive(true);
        }

        loadingTextObject?.SetActive(false);
        _initialized = true;
        if (_selected is not null) Select(_selected);
    }

    /// <summary>
    /// The minimap's material carries no water colour of its own before a campaign: it takes the player's map
    /// style's, the camera clears to it, and every region that is no territory of the campaign is painted with it.
    /// </summary>
    private static void ShowSea(MinimapRenderer minimap)
    {
        if (minimap.Customizer is not { } customizer) return;
        if (MapStyleWater() is { } water) customizer.WaterColor = water;
        minimap.SetCameraBackgroundColor(minimap.WaterColor);
        var land = PreGameData.Instance?.campaign?.mapData?.list.Select(t => t.remapColor) ?? [];
        minimap.PaintWaterRegions(land);
    }

    private static Color? MapStyleWater()
    {
        if (Managers.GameManager.Instance?.MapValues is { } style) return style.waterColor;
        try
        {
            return ContentStore.Current.Load<CustomMapsData>(Managers.GameManager.MapStylesPath)?.maps.FirstOrDefault()?.values?.waterColor;
        }
        catch (ContentException)
        {
            return null;
        }
    }

    /// <summary>Paints the selected participant's Conflict territories; the game mode is only chosen on the next screen.</summary>
    private void HighlightTerritories()
    {
        if (!_initialized || _selected is null) return;
        foreach (var id in previouslySelectedColors) MinimapRenderer.ChangeColor(id, Color.White);
        previouslySelectedColors.Clear();
        var participant = PreGameData.Instance?.campaign?.participants.Find(p => p.countryData == _selected);
        var colour = ColorsData.Instance?.myColor ?? Color.White;
        foreach (var id in participant?.territoriesConflict ?? [])
        {
            previouslySelectedColors.Add(id);
            MinimapRenderer.ChangeColor(id, colour);
        }

        MinimapRenderer.ApplyTexture();
        PlaceMarker(participant?.territoriesConflict);
    }

    /// <summary>Puts the ring on the first of the territories, or hides it when there are none.</summary>
    private void PlaceMarker(List<Color32>? territories)
    {
        if (territoryMarker is null) return;
        var centre = territories is { Count: > 0 } && MinimapRenderer.Instance is { Height: > 0 } minimap ? minimap.RegionCentre(territories[0]) : null;
        territoryMarker.GameObject.SetActive(centre is not null);
        if (centre is not { } point || rawImage is null) return;
        // The minimap's camera sees the whole height of its picture, so one minimap pixel is this many of the image's.
        var scale = rawImage.RectTransform.Rect.height / MinimapRenderer.Instance!.Height;
        territoryMarker.AnchoredPosition = point * scale;
    }

    public void Select(CountryData country)
    {
        unitObject?.GameObject.SetActive(true);
        _selected = country;
        _selectedParticipantIndex = ResolveParticipantIndex(country);
        OnSelectedParticipantChanged?.Invoke(_selectedParticipantIndex, country);
        RefreshSelectedDisplay();
    }

    public int ResolveParticipantIndex(CountryData? country)
    {
        if (PreGameData.Instance?.campaign is not { } campaign || country is null) return -1;
        return campaign.participants.FindIndex(p => p.countryData == country);
    }

    /// <summary>The country the selection plays as: its replacement on the transformation page, else itself.</summary>
    public CountryData? EffectiveCountry => transformationPage?.Model is { } model ? model.ResolveEffective(_selected) : _selected;

    public void RefreshSelectedDisplay()
    {
        if (_selected is null || EffectiveCountry is not { } effective) return;
        characterSelector?.UpdateDisplayName(effective.NameLocal);
        characterSelector?.UpdateIconSprite(_selected, effective.Icon);

        // An owned custom country counts as unlocked.
        var unlocked = FlaglingGetter.IsUnlocked(effective);
        if (unitObject is not null)
        {
            unitObject.Sprite = effective.Body ?? effective.Icon;
            foreach (var image in unitObject.GameObject.GetComponentsInChildren<Image>(includeInactive: true))
                image.Color = unlocked ? Color.White : lockedColor;
        }

        if (playButton is not null) playButton.Interactable = unlocked;
        if (revealHintTextMesh is not null)
        {
            revealHintTextMesh.Value = unlocked ? "" : effective.RevealHint;
            revealHintTextMesh.GameObject.SetActive(!unlocked && revealHintTextMesh.Value.Length > 0);
        }

        HighlightTerritories();
        var record = FlaglingGetter.GetPersistentData(effective);
        GamemodeSelectionController.SetText(playCountTextMesh, (record?.playCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        GamemodeSelectionController.SetText(gameWonLostTextMesh, $"{record?.gameWon ?? 0}/{record?.gameLost ?? 0}");
        GamemodeSelectionController.SetText(battleWonLostTextMesh, $"{record?.battleWon ?? 0}/{record?.battleLost ?? 0}");
        GamemodeSelectionController.SetText(scoreTextMesh, record is null ? "0" : Extensions.KFormat(record.score));
        DrawRegimentTree(effective);
    }

    /// <summary>The drawn cards of the regiment tree shown last.</summary>
    public IReadOnlyList<UnitVisual> RegimentCards => _regimentCards;
    private readonly List<UnitVisual> _regimentCards = [];

    private void DrawRegimentTree(CountryData country)
    {
        if (drawer is null) return;
        drawer.Clear();
        _regimentCards.Clear();
        var right = 0f;
        foreach (var card in drawer.Draw(country.Regiments))
        {
            if (card?.rectObject?.GetComponent<UnitVisual>() is not { } visual) continue;
            var unit = card.unitNode?.unitData;
            visual.Setup(unit, 1, false, null, _ =>
            {
                AudioManager.Play(SoundCategory.UI, "click2");
                UnitInformationPanel.Open(unit);
            });
            // The card shows the unit's shown name, as the unit panel it opens does.
            if (visual.nameText is not null) visual.nameText.Value = BuildingOwner.UnitName(unit);
            _regimentCards.Add(visual);
            right = MathF.Max(right, card.rightConnectionPosition.X);
        }

        // A long tree scrolls sideways: the content reaches just past its last card.
        if (drawer.parent?.GameObject.GetComponent<RectTransform>() is { } content)
            content.SizeDelta = new System.Numerics.Vector2(right + drawer.xOffset / 2f, content.SizeDelta.Y);
    }

    /// <summary>Stores the chosen base country (and any replacements) and swaps to the difficulty screen.</summary>
    public void Play()
    {
        if (_selected is null || PreGameData.Instance is not { } record) return;
        if (playButton is { } button && !button.Interactable) return;
        if (transformationPage?.Model is { } model) record.transformations = model.ToDictionary();
        record.player = _selected;
        NewGameScreens.ShowDifficultyScreen();
    }
}
