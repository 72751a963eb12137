using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Quorv.Territories;

namespace Quorv.Map;

/// <summary>
/// Draws the campaign map from its colour texture ("_MainTex"): set-up turns the texture into an id texture
/// ("_RemapTex", one region id per pixel, never written again) and a 256 x 256 palette ("_PaletteTex"), so a
/// territory of any size is repainted by one palette texel. Only one map is live at a time: the static palette
/// operations go to <see cref="Instance"/>.
/// </summary>
public partial class MapRenderer : Component
{
    /// <summary>A map style: borders, shadows, water and how strongly the terrain and the palette show.</summary>
    [Serializable]
    public class Values
    {
        public const float opaquenessMin = 0f;
        public const float opaquenessMax = 2f;

        /// <summary>Position of the style among the predefined ones.</summary>
        public int index;
        public float borderThicknessMax;
        public float shadowThicknessMax;
        public float borderThickness;
        public float shadowThickness;
        public Color borderColor;
        public Color shadowColor;
        public Color waterColor;
        public float textureOpaqueness = 0.5f;
        public float paletteOpaqueness = 0.6f;
        public bool enableTexture;
    }

    /// <summary>What <see cref="GetPixel"/> answers off the map: no region and no territory carries it (ids are opaque).</summary>
    public static readonly Color32 NoRegion = new(0, 0, 0, 0);

    private static MapRenderer? _instance;

    /// <summary>The map surface; the first renderer on this object when the scene sets none.</summary>
    public Renderer? myRenderer;

    private Material? _material;
    private PaletteMap? _lookup;
    private Color32[] _remapArr = [];
    private Texture2D? _paletteTex;
    private int _width;
    private int _height;

    // Blinking territories ask for uploads; the map makes one for all of them at most every OptimizationDelay.
    private bool _blinkUploadRequested;
    private float _blinkUploadTimer;

    public static MapRenderer? Instance
    {
        get => _instance.OrNull();
        set => _instance = value;
    }

    public MapCustomizer? Customizer { get; private set; }

    public int Width => _width;
    public int Height => _height;

    /// <summary>
    /// World units per map pixel. The campaign scene sets it so the opening view shows a region of the map at about
    /// one map pixel per screen pixel; hand-made test maps keep one unit per pixel.
    /// </summary>
    public float unitsPerPixel = 1f;

    /// <summary>The surface's size in world units.</summary>
    public float WorldWidth => _width * unitsPerPixel;

    public float WorldHeight => _height * unitsPerPixel;

    /// <summary>True once <see cref="Setup"/> has built the lookup textures.</summary>
    public bool IsSetUp { get; private set; }

    /// <summary>The id texture, the palette and the map's own material, once set up.</summary>
    public PaletteMap? Lookup => _lookup;

    public Material? SurfaceMaterial => _material;

    public static void ResetStatics() => _instance = null;

    protected override void Awake()
    {
        _instance = this;
        myRenderer ??= GetComponent<Renderer>();
        // The surface's material is this map's own, so two maps (or a map and its preview) never share a palette.
        if (myRenderer.IsAlive()) _material = myRenderer.Material;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Builds the lookup textures from the surface's colour texture and the style's customizer, and completes one
    /// frame later. Territories stay white until their owners paint them. A null style takes the defaults.
    /// </summary>
    public async Task Setup(Values? mapValues)
    {
        var values = mapValues ?? new Values();
        if (!myRenderer.IsAlive()) myRenderer = GetComponent<Renderer>();
        // The surface's current material: the scene may have given it one after this object woke.
        _material = myRenderer.IsAlive() ? myRenderer.Material : _material ?? new Material(Shader.Find(PaletteMap.ShaderName));

        var colourMap = _material.MainTexture.Texture2D;
        if (colourMap is null)
        {
            // Without a picture there is no surface to look up; the palette still takes the territories' colours.
            Log.Warning($"[MapRenderer] '{GameObject.Name}' has no colour texture; the map has no regions to draw.");
            colourMap = new Texture2D(1, 1) { Name = "NoMap" };
        }

        _width = colourMap.Width;
        _height = colourMap.Height;
        _remapArr = new Color32[_width * _height];
        var regions = PaletteMap.BuildIds(colourMap.Pixels, _remapArr);
        RegionCount = regions;
        _lookup = PaletteMap.Create(_width, _height, _remapArr, regions, _material);
        _material = _lookup.Material;
        _paletteTex = _lookup.Palette;
        UseSurface();

        Customizer = new MapCustomizer(_material, values.borderThicknessMax, values.shadowThicknessMax)
        {
            BorderColor = values.borderColor,
            ShadowColor = values.shadowColor,
            WaterColor = values.waterColor,
            BorderThickness = values.borderThickness,
            ShadowThickness = values.shadowThickness,
            PaletteOpaqueness = values.paletteOpaqueness,
            TextureOpaqueness = values.textureOpaqueness,
            TextureEnabled = values.enableTexture,
        };
        _waterRegions = [];
        Customizer.WaterColorChanged += RepaintWater;

        _blinkUploadRequested = false;
        _blinkUploadTimer = 0f;
        IsSetUp = true;
        await Async.NextFrame();
    }

    /// <summary>How many regions (territories, sea and lakes) the map's picture holds.</summary>
    public int RegionCount { get; private set; }

    /// <summary>
    /// Paints the regions that are no territory (sea, lakes) in the style's water colour, so that water reads as
    /// water; territories keep their palette texels. Shown after <see cref="ApplyTexture"/>.
    /// </summary>
    public void PaintWaterRegions(IEnumerable<Color32> territoryIds)
    {
        if (_paletteTex is null || Customizer is not { } customizer) return;
        var territories = new HashSet<(byte, byte)>(territoryIds.Select(id => (id.r, id.g)));
        _waterRegions = [.. Enumerable.Range(0, RegionCount).Select(id => ((byte)(id % 256), (byte)(id / 256))).Where(key => !territories.Contains(key))];
        PaintWater(customizer.WaterColor);
    }

    // The regions painted as water last time; a new water colour (a style chosen, the carousel) repaints them.
    private (byte X, byte Y)[] _waterRegions = [];

    private void PaintWater(Color water)
    {
        if (_paletteTex is not { } palette) return;
        foreach (var (x, y) in _waterRegions) palette.SetPixel32(x, y, water);
    }

    private void RepaintWater(Color water)
    {
        if (_waterRegions.Length == 0) return;
        PaintWater(water);
        _paletteTex?.Apply();
    }

    /// <summary>Takes region ids indexed already (one per pixel, row order) in place of a colour texture, with a white palette.</summary>
    internal void SetRemap(Color32[] remap, int width, int height)
    {
        _width = width;
        _height = height;
        _remapArr = remap;
        var regions = remap.Length == 0 ? 0 : remap.Select(PaletteMap.IdOf).Distinct().Count();
        _lookup = PaletteMap.Create(width, height, remap, regions, _material);
        _material = _lookup.Material;
        _paletteTex = _lookup.Palette;
        UseSurface();
        IsSetUp = true;
    }

    /// <summary>
    /// The surface draws with the map's material, through a picture of the view that is redrawn only when the camera,
    /// the palette (a territory repainted, a blink) or the style changes: the shader's lookups cost every pixel.
    /// </summary>
    private void UseSurface()
    {
        if (!myRenderer.IsAlive() || _material is null) return;
        myRenderer.Material = _material;
        myRenderer.CacheInView = true;
        // A drag copies the picture shifted and a wheel's zoom copies it scaled within a step, so a moving map
        // draws the shader's pixels only when it leaves the margin or zooms a step.
        myRenderer.ViewCacheMargin = new Vector2Int(240, 136);
        myRenderer.ViewCacheZoomSteps = 4;
        TrackChanges();
    }

    /// <summary>Writes a region's display colour at palette texel (id.r, id.g); id.b and id.a do not matter. Shown after <see cref="ApplyTexture"/>.</summary>
    public static void ChangeColor(Color32 oldColor, Color newColor)
    {
        if (Instance?._paletteTex is { } palette) palette.SetPixel32(oldColor.r, oldColor.g, newColor);
    }

    /// <summary>The palette's current colour of a region, as written so far.</summary>
    public static Color32 GetColor(Color32 id) => Instance?._paletteTex is { } palette ? palette.GetPixel32(id.r, id.g) : default;

    /// <summary>Uploads the palette: however often it is called in a frame, the device uploads once, at the next draw.</summary>
    public static void ApplyTexture() => Instance?._paletteTex?.Apply();

    /// <summary>
    /// Asks for the upload of a blink step. One upload serves every blinking territory, at most one per frame and
    /// one per <see cref="TerritoryGraphics.OptimizationDelay"/>.
    /// </summary>
    public static void RequestBlinkUpload()
    {
        if (Instance is { } map) map._blinkUploadRequested = true;
    }

    protected override void LateUpdate()
    {
        if (_blinkUploadTimer > 0f) _blinkUploadTimer -= Time.DeltaTime;
        if (!_blinkUploadRequested || _blinkUploadTimer > 0f) return;
        _blinkUploadRequested = false;
        _blinkUploadTimer = TerritoryGraphics.OptimizationDelay;
        _paletteTex?.Apply();
    }

    /// <summary>Gives the main camera the style's water colour again.</summary>
    public void RefreshWaterColor()
    {
        if (Customizer is { } customizer && Camera.Main is { } camera) camera.BackgroundColor = customizer.WaterColor;
    }

    /// <summary>
    /// The region id under a world point; the surface is centred on the origin, <see cref="unitsPerPixel"/> world units
    /// per pixel. A point off the map is <see cref="NoRegion"/>, which names no territory.
    /// </summary>
    public Color32 GetPixel(float x, float y) => RegionAt(_remapArr, _width, _height, x / unitsPerPixel, y / unitsPerPixel);

    /// <summary>The centre of a region: the mean pixel carrying it, relative to the map's centre; the origin when none does.</summary>
    public Vector3 PixelToWorldPosition(Color32 id) =>
        RegionCentre(_remapArr, _width, _height, id) is { } centre ? new Vector3(centre.X * unitsPerPixel, centre.Y * unitsPerPixel, 0f) : Vector3.Zero;

    /// <summary>
    /// The mean pixel carrying a region, relative to the picture's centre, skipping the first <paramref name="skip"/>
    /// pixels of the engine's order; none when no other pixel carries it.
    /// </summary>
    internal static System.Numerics.Vector2? RegionCentre(Color32[] remap, int width, int height, Color32 id, int skip = 0)
    {
        if (width <= 0) return null;
        double sumX = 0, sumY = 0;
        long count = 0;
        for (var i = Math.Max(0, skip); i < remap.Length; i++)
        {
            if (remap[i] != id) continue;
            sumX += i % width;
            sumY += i / width;
            count++;
        }

        if (count == 0) return null;
        return new System.Numerics.Vector2((float)(sumX / count - width * 0.5), (float)(sumY / count - height * 0.5));
    }

    /// <summary>The remap lookup shared with the minimap: <see cref="NoRegion"/> outside the picture.</summary>
    internal static Color32 RegionAt(Color32[] remap, int width, int height, float x, float y)
    {
        if (width <= 0 || height <= 0 || !float.IsFinite(x) || !float.IsFinite(y)) return NoRegion;
        var column = Math.Floor(x) + width / 2;
        var row = Math.Floor(y) + height / 2;
        if (column < 0 || column >= width || row < 0 || row >= height) return NoRegion;
        var index = (long)column + (long)row * width;
        return index < remap.Length ? remap[index] : NoRegion;
    }
}
