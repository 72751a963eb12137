using Flaglings.Engine;
using Quorv.Data;

namespace Quorv.Map;

/// <summary>
/// The campaign map's renderer. This headless form keeps the map's palette (one colour per territory id of the
/// map's territory table) and counts its uploads; the drawn map replaces it.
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

    private static MapRenderer? _instance;

    private readonly Dictionary<Color32, Color> _palette = [];

    public static MapRenderer? Instance
    {
        get => _instance.OrNull();
        set => _instance = value;
    }

    /// <summary>The territory table the map is drawn from; set by the map scene.</summary>
    public MapTerritoriesData? mapData;

    public Values? CurrentValues { get; private set; }

    public bool IsSetUp { get; private set; }

    /// <summary>How many times the palette was uploaded.</summary>
    public int ApplyCount { get; private set; }

    public IReadOnlyDictionary<Color32, Color> Palette => _palette;

    public static void ResetStatics() => _instance = null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Takes the style and gives every territory of the table its palette entry.</summary>
    public Task Setup(Values? values)
    {
        CurrentValues = values;
        _palette.Clear();
        foreach (var territory in mapData?.list ?? []) _palette[territory.remapColor] = Color.White;
        IsSetUp = true;
        return Task.CompletedTask;
    }

    /// <summary>Writes a territory's colour without uploading; ids the map does not know are ignored.</summary>
    public void SetColorWithoutApply(Color32 territoryId, Color color)
    {
        if (_palette.ContainsKey(territoryId)) _palette[territoryId] = color;
    }

    public void ApplyTexture() => ApplyCount++;

    /// <summary>The water takes the current style's colour again.</summary>
    public void RefreshWaterColor()
    {
    }
}
