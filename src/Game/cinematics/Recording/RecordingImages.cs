using Flaglings.Engine.Content;

namespace Quorv.World.Recording;

/// <summary>Pictures of the game's own definitions written beside a recording, for the video project's overlays.</summary>
public static class RecordingImages
{
    /// <summary>
    /// Writes the sprite's part of its texture as a PNG under <paramref name="outputRoot"/> at
    /// <paramref name="relativePath"/>; gives that path with forward slashes, or empty text without a sprite.
    /// </summary>
    public static string WriteSprite(Sprite? sprite, string outputRoot, string relativePath)
    {
        if (sprite is null) return "";
        var rect = sprite.Rect;
        int x0 = (int)rect.x, y0 = (int)rect.y, w = Math.Max(1, (int)rect.width), h = Math.Max(1, (int)rect.height);
        var source = sprite.Texture;
        var crop = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            int sx = x0 + x, sy = y0 + y;
            if (sx < source.Width && sy < source.Height) crop.SetPixel32(x, y, source.GetPixel32(sx, sy));
        }

        return Write(crop, outputRoot, relativePath);
    }

    /// <summary>Writes the whole texture as a PNG; empty text without a texture.</summary>
    public static string WriteTexture(Texture2D? texture, string outputRoot, string relativePath) =>
        texture is null ? "" : Write(texture, outputRoot, relativePath);

    private static string Write(Texture2D texture, string outputRoot, string relativePath)
    {
        var path = Path.Combine(outputRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, texture.EncodeToPng());
        return relativePath.Replace('\\', '/');
    }
}
