using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.Map;

/// <summary>
/// The small map, drawn by its own camera into a render texture. It indexes its own colour texture the way the
/// map does, so each territory has the same id in both; it shows relations in attack and observe modes and owners
/// in resources mode.
/// </summary>
public partial class MinimapRenderer : Component
{
    private static MinimapRenderer? _instance;

    /// <summary>The minimap surface; the first renderer on this object when the scene sets none.</summary>
    public Renderer? myRenderer;

    /// <summary>The camera that draws the minimap into its texture; found on this object or below when not set.</summary>
    public TVCamera? tvCamera;

    private Color32[] _remapArr = [];
    private Texture2D? _paletteTex;
    private Country? _minimapSelectedCountry;
    private Material? _material;
    private MapCustomizer? customizer;
    private readonly CancellationTokenSource cancellationToken = new();
    private int _width;
    private int _height;
    private int _regions;
    private bool _listening;
    private MapCustomizer? _followedStyle;

    public static MinimapRenderer? Instance
    {
        get => _instance.OrNull();
        set => _instance = value;
    }

    public MapCustomizer? Customizer => customizer;
    public bool IsSetUp { get; private set; }
    public int Width => _width;
    public int Height => _height;
    public Texture2D? Palette => _paletteTex;

    /// <summary>How many regions (territories, sea and lakes) the minimap's picture holds.</summary>
    public int RegionCount => _regions;

    /// <summary>The country whose relations the minimap showed last on a tap, or none.</summary>
    public Country? SelectedCountry => _minimapSelectedCountry;

    public static void ResetStatics() => _instance = null;

    protected override void Awake()
    {
        _instance = this;
        myRenderer ??= GetComponent<Renderer>();
        tvCamera ??= GetComponentInChildren<TVCamera>(includeInactive: true);
        if (myRenderer.IsAlive()) _material = myRenderer.Material;
    }

    protected override void OnDestroy()
    {
        cancellationToken.Cancel();
        StopListening();
        _paletteTex = null;
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// For the country-selection screen: indexes the colours on a pool thread, stopping at once when the minimap
    /// is destroyed (then no textures are made), and finishes on the main thread.
    /// </summary>
    public async Task Setup()
    {
        var material = TakeMaterial();
        var colourMap = ColourMap(material);
        var pixels = colourMap.GetPixels32();
        var width = colourMap.Width;
        var height = colourMap.Height;
        var remap = new Color32[pixels.Length];
        var palette = new Color32[PaletteMap.IdCount];
        var token = cancellationToken.Token;

        // The engine's pool helper completes on the main thread, and runs inline in headless tests.
        var regions = await Async.RunOnThreadPool(() => IndexOffThread(pixels, remap, palette, token));
        if (token.IsCancellationRequested || !this.IsAlive()) return;
        CreateTextures(material, width, height, remap, regions);
        CreateCustomizer(material);
    }

    /// <summary>For a campaign: indexes on the main thread, then follows the map's mode; completes one frame later.</summary>
    public async Task SetupGameplay()
    {
        var material = TakeMaterial();
        var colourMap = ColourMap(material);
        var remap = new Color32[colourMap.Width * colourMap.Height];
        var regions = PaletteMap.BuildIds(colourMap.Pixels, remap);
        CreateTextures(material, colourMap.Width, colourMap.Height, remap, regions);
        CreateCustomizer(material);
        PaintWaterRegions();
        Listen();
        await Async.NextFrame();
    }

    /// <summary>For a campaign that keeps the minimap built before: the water colour again and the map's mode followed.</summary>
    public void RefreshMinimapConfig()
    {
        if (customizer is not null) SetCameraBackgroundColor(WaterColor);
        PaintWaterRegions();
        Listen();
    }

    /// <summary>The sea's colour: the big map's, so that both show the same water; the minimap's own without a map.</summary>
    public Color WaterColor => MapRenderer.Instance?.Customizer?.WaterColor ?? customizer?.WaterColor ?? Color.White;

    /// <summary>
    /// Paints the regions that are no territory (sea, lakes) in <see cref="WaterColor"/> and uploads the palette;
    /// the mode redraws touch territories only, so the water stays.
    /// </summary>
    public void PaintWaterRegions() => PaintWaterRegions(TerritoryManager.GetAll().Select(t => t.remapColor));

    /// <summary>The same for a map whose territories are not on the map yet (the country screen): the ids given are land.</summary>
    public void PaintWaterRegions(IEnumerable<Color32> territoryIds)
    {
        if (_paletteTex is not { } palette) return;
        var territories = new HashSet<(byte, byte)>(territoryIds.Select(id => (id.r, id.g)));
        var water = WaterColor;
        for (var id = 0; id < _regions; id++)
        {
            var key = ((byte)(id % 256), (byte)(id / 256));
            if (!territories.Contains(key)) palette.SetPixel32(key.Item1, key.Item2, water);
        }

        palette.Apply();
    }

    public void SetCameraBackgroundColor(Color color)
    {
        if (GetTVCamera()?.GetCamera() is { } camera) camera.BackgroundColor = color;
    }

    public TVCamera? GetTVCamera() => tvCamera.IsAlive() ? tvCamera : null;

    /// <summary>The texture the minimap is drawn into; none without a minimap.</summary>
    public static RenderTexture? GetRenderTexture() => Instance?.GetTVCamera()?.Result;

    public static void ChangeColor(Color32 oldColor, Color newColor)
    {
        if (Instance?._paletteTex is { } palette) palette.SetPixel32(oldColor.r, oldColor.g, newColor);
    }

    public static void ApplyTexture() => Instance?._paletteTex?.Apply();

    /// <summary>
    /// Where a region lies on the minimap surface (its mean pixel, from the picture's centre), or none. The first
    /// pixels of a minimap are its index strip, one of every region, so they are left out.
    /// </summary>
    public System.Numerics.Vector2? RegionCentre(Color32 id) => MapRenderer.RegionCentre(_remapArr, _width, _height, id, skip: _regions);

    /// <summary>The region id under a point of the minimap surface, as the map's: none off the picture.</summary>
    public Color32 GetPixel(float x, float y) => MapRenderer.RegionAt(_remapArr, _width, _height, x, y);

    /// <summary>Paints a territory in the colour of its owner's relation to <paramref name="country"/>; no upload.</summary>
    public static void DrawTerritoryObserveState(Country country, Territory territory) =>
        ChangeColor(territory.remapColor, RelationColor(country, territory.Owner));

    /// <summary>Paints a territory in its owner's colour (wasteland without one); no upload.</summary>
    public static void DrawTerritoryResourcesState(Territory territory) =>
        ChangeColor(territory.remapColor, territory.Owner?.Data.Color ?? GameUtils.WastelandColor);

    public static void DrawTerritoryAttackState(Territory territory) => DrawTerritoryResourcesState(territory);

    /// <summary>In observe mode, shows the relations of <paramref name="country"/> on the whole minimap, unless they show already.</summary>
    public static void DrawDiplomaticMinimapAndApply(Country country)
    {
        if (Instance is not { } minimap || MapStateManager.CurrentState != MapStateManager.State.ObserveMode) return;
        if (country is null || minimap._minimapSelectedCountry == country) return;
        minimap._minimapSelectedCountry = country;
        foreach (var territory in TerritoryManager.GetAll()) DrawTerritoryObserveState(country, territory);
        ApplyTexture();
    }

    /// <summary>The colour of <paramref name="owner"/> seen from <paramref name="country"/>; the own country wins over every relation.</summary>
    public static Color RelationColor(Country country, Country? owner)
    {
        if (owner is null) return GameUtils.WastelandColor;
        var colors = ColorsData.Instance;
        if (colors is null) return Color.White;
        if (owner == country) return colors.myColor;
        var diplomacy = country.Diplomacy;
        if (diplomacy.IsNeutral(owner)) return colors.neutralColor;
        if (diplomacy.IsAlly(owner)) return colors.allyColor;
        if (diplomacy.IsEnemy(owner)) return colors.enemyColor;
        if (diplomacy.IsPuppet(owner)) return colors.puppetColor;
        if (diplomacy.AmIPuppetOf(owner)) return colors.superiorColor;
        return Color.White;
    }

    /// <summary>Redraws for the map's new mode: relations in attack and observe modes, owners in resources mode.</summary>
    internal void OnStateChanged(MapStateManager.State state)
    {
        switch (state)
        {
            case MapStateManager.State.AttackMode:
            case MapStateManager.State.ObserveMode:
                if (CampaignManager.PlayerCountry is not { } player) return;
                foreach (var territory in TerritoryManager.GetAll()) DrawTerritoryObserveState(player, territory);
                break;
            case MapStateManager.State.ResourcesMode:
                foreach (var territory in TerritoryManager.GetAll()) DrawTerritoryResourcesState(territory);
                break;
            default:
                return;
        }

        ApplyTexture();
    }

    private void OnStateAnnounced() => OnStateChanged(MapStateManager.CurrentState);

    private void Listen()
    {
        FollowMapStyle();
        if (_listening) return;
        MapStateManager.StateAnnounced += OnStateAnnounced;
        _listening = true;
    }

    private void StopListening()
    {
        FollowStyleOf(null);
        if (!_listening) return;
        MapStateManager.StateAnnounced -= OnStateAnnounced;
        _listening = false;
    }

    /// <summary>
    /// Follows the style of the map as it stands: a style chosen or edited later repaints the minimap's sea as well,
    /// which otherwise would keep the water it was built with.
    /// </summary>
    private void FollowMapStyle() => FollowStyleOf(MapRenderer.Instance?.Customizer);

    private void FollowStyleOf(MapCustomizer? style)
    {
        if (_followedStyle == style) return;
        if (_followedStyle is not null) _followedStyle.WaterColorChanged -= OnMapWaterChanged;
        _followedStyle = style;
        if (style is not null) style.WaterColorChanged += OnMapWaterChanged;
    }

    private void OnMapWaterChanged(Color water)
    {
        if (!this.IsAlive()) return;
        SetCameraBackgroundColor(water);
        PaintWaterRegions();
    }

    private Material TakeMaterial()
    {
        if (!myRenderer.IsAlive()) myRenderer = GetComponent<Renderer>();
        return _material = myRenderer.IsAlive() ? myRenderer.Material : _material ?? new Material(Shader.Find(PaletteMap.ShaderName));
    }

    private Texture2D ColourMap(Material material)
    {
        if (material.MainTexture.Texture2D is { } texture) return texture;
        Log.Warning($"[MinimapRenderer] '{GameObject.Name}' has no colour texture; the minimap has no regions to draw.");
        return new Texture2D(1, 1) { Name = "NoMinimap" };
    }

    // Off the main thread: touches only the arrays handed to it, and gives up as soon as the minimap goes.
    private static int IndexOffThread(Color32[] pixels, Color32[] remap, Color32[] palette, CancellationToken token)
    {
        var known = new Dictionary<uint, Color32>(4096);
        for (var i = 0; i < pixels.Length; i++)
        {
            if (!known.TryGetValue(pixels[i].Packed, out var id))
            {
                id = PaletteMap.IdColor(known.Count);
                known.Add(pixels[i].Packed, id);
            }

            remap[i] = id;
            if (token.IsCancellationRequested)
            {
                Log.Info("Cancelled task 1");
                return known.Count;
            }
        }

        var white = new Color32(255, 255, 255, 255);
        for (var i = 0; i < palette.Length; i++)
        {
            palette[i] = white;
            if (token.IsCancellationRequested)
            {
                Log.Info("Cancelled task 2");
                return known.Count;
            }
        }

        return known.Count;
    }

    private void CreateTextures(Material material, int width, int height, Color32[] remap, int regions)
    {
        _width = width;
        _height = height;
        _remapArr = remap;
        _regions = regions;
        var lookup = PaletteMap.Create(width, height, remap, regions, material);
        _material = lookup.Material;
        _paletteTex = lookup.Palette;
        if (myRenderer.IsAlive()) myRenderer.Material = _material;
        IsSetUp = true;
    }

    private void CreateCustomizer(Material material)
    {
        customizer = new MapCustomizer(_material ?? material, borderThicknessMax: 1f, shadowThicknessMax: 1f)
        {
            BorderThickness = 0f,
            ShadowThickness = 0f,
            TextureEnabled = false,
        };
        SetCameraBackgroundColor(WaterColor);
    }
}
