using Flaglings.Engine;
using Flaglings.Engine.Rendering;

namespace Quorv.Map;

/// <summary>
/// A map's style as shader settings of its material: border, shadow and water colours, border and shadow
/// thickness, the terrain texture and how strongly terrain and palette show. Values are clamped as they are written.
/// </summary>
public class MapCustomizer
{
    public static readonly int BorderColorProp = Shader.PropertyToId("_BorderColor");
    public static readonly int ShadowColorProp = Shader.PropertyToId("_ShadowColor");
    public static readonly int WaterColorProp = Shader.PropertyToId("_WaterColor");
    public static readonly int BorderThicknessProp = Shader.PropertyToId("_Thickness");
    public static readonly int ShadowThicknessProp = Shader.PropertyToId("_ShadowThickness");
    public static readonly int UseTerrainProp = Shader.PropertyToId("_UseTerrain");
    public static readonly int TextureOpaquenessProp = Shader.PropertyToId("_TerrainOpaqueness");
    public static readonly int PaletteOpaquenessProp = Shader.PropertyToId("_PaletteOpaqueness");

    private readonly Material _material;
    public float borderThicknessMax;
    public float shadowThicknessMax;

    public MapCustomizer(Material material, float borderThicknessMax, float shadowThicknessMax)
    {
        _material = material ?? throw new ArgumentNullException(nameof(material));
        this.borderThicknessMax = borderThicknessMax;
        this.shadowThicknessMax = shadowThicknessMax;
    }

    public Color BorderColor
    {
        get => _material.GetColor(BorderColorProp);
        set => _material.SetColor(BorderColorProp, value);
    }

    public Color ShadowColor
    {
        get => _material.GetColor(ShadowColorProp);
        set => _material.SetColor(ShadowColorProp, value);
    }

    /// <summary>Raised after the water colour is written, so whoever painted the sea can paint it again.</summary>
    public event Action<Color>? WaterColorChanged;

    /// <summary>The sea's colour; the main camera clears to it too, so the water reaches past the map's edge.</summary>
    public Color WaterColor
    {
        get => _material.GetColor(WaterColorProp);
        set
        {
            _material.SetColor(WaterColorProp, value);
            if (Camera.Main is { } camera) camera.BackgroundColor = WaterColor;
            WaterColorChanged?.Invoke(value);
        }
    }

    public float BorderThickness
    {
        get => _material.GetFloat(BorderThicknessProp);
        set => _material.SetFloat(BorderThicknessProp, ClampRange(value, borderThicknessMax));
    }

    public float ShadowThickness
    {
        get => _material.GetFloat(ShadowThicknessProp);
        set => _material.SetFloat(ShadowThicknessProp, ClampRange(value, shadowThicknessMax));
    }

    public float TextureOpaqueness
    {
        get => _material.GetFloat(TextureOpaquenessProp);
        set => _material.SetFloat(TextureOpaquenessProp, ClampRange(value, MapRenderer.Values.opaquenessMax));
    }

    public float PaletteOpaqueness
    {
        get => _material.GetFloat(PaletteOpaquenessProp);
        set => _material.SetFloat(PaletteOpaquenessProp, ClampRange(value, MapRenderer.Values.opaquenessMax));
    }

    public bool TextureEnabled
    {
        get => _material.GetFloat(UseTerrainProp) != 0f;
        set => _material.SetFloat(UseTerrainProp, value ? 1f : 0f);
    }

    /// <summary>
    /// Writes every setting of a style: its thickness limits, the terrain switch, then colours, thicknesses and
    /// strengths. A style without limits keeps the current ones.
    /// </summary>
    public void Setup(MapRenderer.Values values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.borderThicknessMax > 0) borderThicknessMax = values.borderThicknessMax;
        if (values.shadowThicknessMax > 0) shadowThicknessMax = values.shadowThicknessMax;
        TextureEnabled = values.enableTexture;
        BorderColor = values.borderColor;
        ShadowColor = values.shadowColor;
        WaterColor = values.waterColor;
        BorderThickness = values.borderThickness;
        ShadowThickness = values.shadowThickness;
        PaletteOpaqueness = values.paletteOpaqueness;
        TextureOpaqueness = values.textureOpaqueness;
    }

    // A NaN would reach the shader as garbage; it is stored as the lower bound instead.
    private static float ClampRange(float value, float max) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, Math.Max(0f, max));
}
