using System.Runtime.CompilerServices;
using Flaglings.Engine.Content;
using Flaglings.Engine.Fonts;

namespace Flaglings.Engine.UI.Rendering;

/// <summary>
/// Each glyph atlas as a texture the graphics device draws: white with the atlas's coverage as alpha, its rows
/// turned bottom first as every engine texture keeps them. A texture follows its atlas: a rebuilt atlas of the
/// same size refreshes its pixels, one of another size gets a new texture.
/// </summary>
internal static class GlyphTextures
{
    private static readonly ConditionalWeakTable<GlyphAtlas, Entry> Entries = new();

    public static Texture2D Of(GlyphAtlas atlas)
    {
        var version = atlas.Version;
        if (Entries.TryGetValue(atlas, out var entry) && entry.Version == version) return entry.Texture;

        var width = atlas.Width;
        var height = atlas.Height;
        var texture = entry is not null && entry.Texture.Width == width && entry.Texture.Height == height
            ? entry.Texture
            : new Texture2D(Math.Max(1, width), Math.Max(1, height)) { Name = $"Glyphs {atlas.Font.Name} {atlas.PixelSize}px" };
        var alpha = atlas.Alpha;
        var pixels = new Color32[texture.Width * texture.Height];
        for (var y = 0; y < height; y++)
        {
            var from = y * width;
            var to = (height - 1 - y) * texture.Width;
            for (var x = 0; x < width; x++) pixels[to + x] = new Color32(255, 255, 255, alpha[from + x]);
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        Entries.AddOrUpdate(atlas, new Entry(texture, version));
        return texture;
    }

    private sealed record Entry(Texture2D Texture, int Version);
}
