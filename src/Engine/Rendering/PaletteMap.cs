using Flaglings.Engine.Content;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// A map drawn from two lookup textures: an id texture whose red and green bytes hold a region id per pixel
/// (id = r + 256 × g; blue 0, alpha 255) and a 256 × 256 palette whose texel (id mod 256, id div 256) is the
/// region's colour. The "PaletteMap" shader looks each pixel's colour up, so recolouring a region of any size
/// is one palette texel written on the CPU, and any number of them cost one upload at the next draw after
/// <see cref="Apply"/>.
/// </summary>
public sealed class PaletteMap
{
    public const int PaletteSize = 256;
    public const int IdCount = PaletteSize * PaletteSize;
    public const string ShaderName = "PaletteMap";

    public static readonly int RemapTexId = Shader.PropertyToId("_RemapTex");
    public static readonly int PaletteTexId = Shader.PropertyToId("_PaletteTex");

    private PaletteMap(Texture2D idTexture, Texture2D palette, int regionCount, Material material)
    {
        IdTexture = idTexture;
        Palette = palette;
        RegionCount = regionCount;
        Material = material;
    }

    public Texture2D IdTexture { get; }
    public Texture2D Palette { get; }

    /// <summary>Distinct colours found in the colour map (ids beyond 65,535 wrap round).</summary>
    public int RegionCount { get; }

    /// <summary>The map's material: <see cref="ShaderName"/> with the two lookup textures set ("_RemapTex", "_PaletteTex").</summary>
    public Material Material { get; }

    public int Width => IdTexture.Width;
    public int Height => IdTexture.Height;

    /// <summary>
    /// Indexes <paramref name="colourMap"/> (see <see cref="BuildIds"/>) and makes the lookup textures, both
    /// point-sampled; the palette starts opaque white. The material is a new one of the palette shader, or a
    /// copy of <paramref name="template"/> (which may carry the map's colour texture and style).
    /// </summary>
    public static PaletteMap Create(Texture2D colourMap, Material? template = null)
    {
        ArgumentNullException.ThrowIfNull(colourMap);
        var ids = new Color32[colourMap.Width * colourMap.Height];
        var count = BuildIds(colourMap.Pixels, ids);
        return Create(colourMap.Width, colourMap.Height, ids, count, template);
    }

    /// <summary>Makes the textures from ids built already (on a pool thread, say); <paramref name="ids"/> becomes the id texture's content.</summary>
    public static PaletteMap Create(int width, int height, Color32[] ids, int regionCount, Material? template = null)
    {
        var idTexture = new Texture2D(width, height) { Name = "RemapTex", FilterMode = FilterMode.Point };
        idTexture.SetPixels32(ids);
        idTexture.Apply();
        var palette = new Texture2D(PaletteSize, PaletteSize) { Name = "PaletteTex", FilterMode = FilterMode.Point };
        var white = new Color32[IdCount];
        Array.Fill(white, new Color32(255, 255, 255, 255));
        palette.SetPixels32(white);
        palette.Apply();

        var material = template is null ? new Material(Shader.Find(ShaderName)) : new Material(template);
        material.SetTexture(RemapTexId, idTexture);
        material.SetTexture(PaletteTexId, palette);
        return new PaletteMap(idTexture, palette, regionCount, material);
    }

    /// <summary>
    /// Gives every distinct colour of <paramref name="colourMap"/> the next id in order of first appearance and
    /// writes each pixel's id colour to <paramref name="ids"/>. Scan order is the pixel order of a texture: row 0
    /// (the bottom row) first, x ascending, so pixel 0 always gets id 0. Colours compare on all four bytes. The
    /// n-th colour's id is (n mod 256, n div 256 mod 256, 0, 255). Returns the number of distinct colours.
    /// </summary>
    public static int BuildIds(ReadOnlySpan<Color32> colourMap, Span<Color32> ids, CancellationToken cancellation = default)
    {
        if (ids.Length < colourMap.Length) throw new ArgumentException($"The id array holds {ids.Length} pixels, the map {colourMap.Length}.", nameof(ids));
        var known = new Dictionary<uint, Color32>(4096);
        var count = 0;
        // Regions are runs of one colour, so most pixels repeat the one before and skip the lookup.
        var lastColour = 0u;
        var lastId = default(Color32);
        var haveLast = false;
        for (var i = 0; i < colourMap.Length; i++)
        {
            if ((i & 0xFFFF) == 0) cancellation.ThrowIfCancellationRequested();
            var packed = colourMap[i].Packed;
            if (!haveLast || packed != lastColour)
            {
                if (!known.TryGetValue(packed, out lastId))
                {
                    lastId = IdColor(count++);
                    known.Add(packed, lastId);
                }

                lastColour = packed;
                haveLast = true;
            }

            ids[i] = lastId;
        }

        return count;
    }

    /// <summary>The id colour of the n-th region: (n mod 256, n div 256 mod 256, 0, 255).</summary>
    public static Color32 IdColor(int n) => new((byte)(n & 0xFF), (byte)((n >> 8) & 0xFF), 0, 255);

    /// <summary>The region number an id colour stands for (its blue and alpha are ignored).</summary>
    public static int IdOf(Color32 id) => id.r + 256 * id.g;

    /// <summary>The id colour at map pixel (x, y) from the bottom-left.</summary>
    public Color32 IdAt(int x, int y) => IdTexture.GetPixel32(x, y);

    /// <summary>Writes a region's colour into the palette at (id.r, id.g); shown after <see cref="Apply"/>.</summary>
    public void SetColor(Color32 id, Color32 color) => Palette.SetPixel32(id.r, id.g, color);

    public Color32 GetColor(Color32 id) => Palette.GetPixel32(id.r, id.g);

    /// <summary>Marks the palette for one upload at the next draw, however many colours changed.</summary>
    public void Apply() => Palette.Apply();
}
