using Flaglings.Engine;

namespace Quorv.Map;

/// <summary>The campaign map's renderer. Only its identity and its style record are used so far; the map drawing fills it in.</summary>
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
}
