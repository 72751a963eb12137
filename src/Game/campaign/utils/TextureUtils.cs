using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Input;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;

namespace Game.Utils;

// Nothing in this desktop game calls it: the map and minimap renderers do their own pixel work; it stands as a utility.
/// <summary>
/// Texture operations: the colour under a screen or world point, conversions between world points, texture
/// coordinates and pixels, a readable copy of a sprite's picture, Perlin noise, rescaling, and black and white.
/// </summary>
public static class TextureUtils
{
    private static readonly Color OpaqueBlack = new(0, 0, 0, 1);

    /// <summary>The index of pixel (x, y) in a row-ordered pixel array.</summary>
    public static int GetPixelIndex(int x, int y, int width) => x + y * width;

    /// <summary>A new readable texture holding a copy of the whole picture of the sprite's texture.</summary>
    public static Texture2D SpriteToTexture(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var source = sprite.Texture;
        var copy = new Texture2D(source.Width, source.Height) { Name = source.Name, FilterMode = source.FilterMode, WrapMode = source.WrapMode };
        copy.SetPixels32(source.GetPixels32());
        copy.Apply();
        return copy;
    }

    /// <summary>
    /// The colour under a screen point: the ray from the camera meets a collider whose object is a textured mesh
    /// surface. Anything else (empty space, a collider on an object that is no mesh, a mesh drawn from a render
    /// texture or without texture) gives false and opaque black.
    /// </summary>
    public static bool TryGetPixelFromScreenPosition(Vector2 screenPosition, Camera camera, out Color color)
    {
        color = OpaqueBlack;
        if (camera is null || !camera.IsAlive()) return false;
        var ray = camera.ScreenPointToRay(screenPosition);
        foreach (var collider in CollidersUnder(ray))
        {
            if (collider.GetComponent<MeshRenderer>() is not { Mesh: { } mesh } surface) continue;
            if (surface.SharedMaterial.MainTexture.Texture2D is not { } texture) continue;
            if (!TryPlanePoint(ray, surface.Transform, out var local)) continue;
            var (min, max) = mesh.Bounds;
            var u = max.X > min.X ? (local.X - min.X) / (max.X - min.X) : 0f;
            var v = max.Y > min.Y ? (local.Y - min.Y) / (max.Y - min.Y) : 0f;
            color = GetPixelFromTextureUV(texture, Math.Clamp(u, 0f, 1f), Math.Clamp(v, 0f, 1f));
            return true;
        }

        return false;
    }

    public static bool TryGetPixelFromWorldPosition(Vector3 worldPosition, Camera camera, out Color color)
    {
        color = OpaqueBlack;
        if (camera is null || !camera.IsAlive()) return false;
        var screen = camera.WorldToScreenPoint(worldPosition);
        return TryGetPixelFromScreenPosition(new Vector2(screen.X, screen.Y), camera, out color);
    }

    public static bool TryGetPixelFromMousePos(Camera camera, out Color color) =>
        TryGetPixelFromScreenPosition(Input.PointerPosition, camera, out color);

    /// <summary>Texture coordinates of a world point on a 1 x 1 surface centred on the origin, each clamped to 0..1 (0 along an empty axis).</summary>
    public static Vector2 GetTextureUVFromWorldPosition(Texture2D texture, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var u = texture.Width == 0 ? 0f : Math.Clamp(x + 0.5f, 0f, 1f);
        var v = texture.Height == 0 ? 0f : Math.Clamp(y + 0.5f, 0f, 1f);
        return new Vector2(u, v);
    }

    /// <summary>The colour of pixel (int(u × width), int(v × height)); the edge pixel for u or v of 1.</summary>
    public static Color GetPixelFromTextureUV(Texture2D texture, float u, float v)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture.GetPixel(PixelOf(u, texture.Width), PixelOf(v, texture.Height));
    }

    public static Color GetPixelFromWorldPosition(Texture2D texture, float x, float y)
    {
        var uv = GetTextureUVFromWorldPosition(texture, x, y);
        return GetPixelFromTextureUV(texture, uv.X, uv.Y);
    }

    /// <summary>A grey texture of Perlin noise at (i / width × scale + offsetX, j / height × scale + offsetY), uploaded.</summary>
    public static Texture2D GeneratePerlinNoiseTexture(int width, int height, float scale, float offsetX, float offsetY)
    {
        var texture = new Texture2D(width, height) { Name = "PerlinNoise" };
        var pixels = new Color32[width * height];
        for (var j = 0; j < height; j++)
            for (var i = 0; i < width; i++)
            {
                var n = PerlinNoise((float)i / width * scale + offsetX, (float)j / height * scale + offsetY);
                pixels[GetPixelIndex(i, j, width)] = new Color(n, n, n, 1f);
            }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A new texture of the target size: pixel i samples the source bilinearly at ((i mod w) / w, ⌊i / w⌋ / h). Uploaded.</summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new Texture2D(targetWidth, targetHeight) { Name = source.Name, FilterMode = source.FilterMode, WrapMode = source.WrapMode };
        var pixels = new Color32[targetWidth * targetHeight];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = SampleBilinear(source, (float)(i % targetWidth) / targetWidth, (float)(i / targetWidth) / targetHeight);
        result.SetPixels32(pixels);
        result.Apply();
        return result;
    }

    /// <summary>
    /// Turns the texture into black and white in place, the pixels sorted by luminance against the offset on a pool
    /// thread, and calls <paramref name="onComplete"/> however it ends. A failure is logged and leaves the texture as it was.
    /// </summary>
    public static void ApplyGreyScaleAsync(Texture2D texture, float greyscaleOffset, Action? onComplete) =>
        GreyScale(texture, greyscaleOffset, onComplete).Forget(nameof(ApplyGreyScaleAsync));

    private static async Task GreyScale(Texture2D texture, float greyscaleOffset, Action? onComplete)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(texture);
            var pixels = texture.GetPixels32();
            var result = new Color32[pixels.Length];
            await Async.RunOnThreadPool(() =>
            {
                for (var i = 0; i < pixels.Length; i++)
                {
                    Color c = pixels[i];
                    var luminance = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
                    result[i] = luminance < greyscaleOffset ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
                }
            });
            texture.SetPixels32(result);
            texture.Apply();
        }
        catch (Exception e)
        {
            Log.Error("ApplyGreyScaleAsync failed: " + e.Message);
        }
        finally
        {
            onComplete?.Invoke();
        }
    }

    private static int PixelOf(float coordinate, int size) => Math.Clamp((int)(coordinate * size), 0, Math.Max(0, size - 1));

    private static Color SampleBilinear(Texture2D texture, float u, float v)
    {
        var x = u * texture.Width - 0.5f;
        var y = v * texture.Height - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var tx = x - x0;
        var ty = y - y0;
        var bottom = Color.Lerp(texture.GetPixel(x0, y0), texture.GetPixel(x0 + 1, y0), tx);
        var top = Color.Lerp(texture.GetPixel(x0, y0 + 1), texture.GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    private static IEnumerable<Collider2D> CollidersUnder(Ray ray)
    {
        // The 2D world has no depth: the point the ray crosses the z = 0 plane (or its origin, for a ray along it).
        var point = MathF.Abs(ray.Direction.Z) > 1e-6f ? ray.GetPoint(-ray.Origin.Z / ray.Direction.Z) : ray.Origin;
        var hits = new List<Collider2D>();
        Physics2D.OverlapPointAll(new Vector2(point.X, point.Y), hits);
        return hits;
    }

    // Where the ray meets the surface's own plane, in the surface's local coordinates.
    private static bool TryPlanePoint(Ray ray, Transform surface, out Vector3 local)
    {
        local = default;
        if (!Matrix4x4.Invert(surface.LocalToWorldMatrix, out var toLocal)) return false;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        if (MathF.Abs(direction.Z) < 1e-9f)
        {
            local = origin;
            return true;
        }

        local = origin + direction * (-origin.Z / direction.Z);
        return true;
    }

    // Improved Perlin noise in two dimensions, mapped from -1..1 to 0..1.
    private static float PerlinNoise(float x, float y)
    {
        var xi = (int)MathF.Floor(x) & 255;
        var yi = (int)MathF.Floor(y) & 255;
        var xf = x - MathF.Floor(x);
        var yf = y - MathF.Floor(y);
        var u = Fade(xf);
        var v = Fade(yf);
        int aa = Permutation[Permutation[xi] + yi], ab = Permutation[Permutation[xi] + yi + 1];
        int ba = Permutation[Permutation[xi + 1] + yi], bb = Permutation[Permutation[xi + 1] + yi + 1];
        var bottom = Lerp(Gradient(aa, xf, yf), Gradient(ba, xf - 1, yf), u);
        var top = Lerp(Gradient(ab, xf, yf - 1), Gradient(bb, xf - 1, yf - 1), u);
        return Math.Clamp((Lerp(bottom, top, v) + 1f) * 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Gradient(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };

    private static readonly int[] Permutation = BuildPermutation();

    private static int[] BuildPermutation()
    {
        int[] p =
        [
            151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10,
            23, 190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32, 57, 177, 33, 88, 237, 149, 56,
            87, 174, 20, 125, 136, 171, 168, 68, 175, 74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60,
            211, 133, 230, 220, 105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132,
            187, 208, 89, 18, 169, 200, 196, 135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64, 52, 217, 226, 250,
            124, 123, 5, 202, 38, 147, 118, 126, 255, 82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183,
            170, 213, 119, 248, 152, 2, 44, 154, 163, 70, 221, 153, 101, 155, 167, 43, 172, 9, 129, 22, 39, 253, 19, 98, 108, 110,
            79, 113, 224, 232, 178, 185, 112, 104, 218, 246, 97, 228, 251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81,
            51, 145, 235, 249, 14, 239, 107, 49, 192, 214, 31, 181, 199, 106, 157, 184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150,
            254, 138, 236, 205, 93, 222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78, 66, 215, 61, 156, 180,
        ];
        var doubled = new int[512];
        for (var i = 0; i < 512; i++) doubled[i] = p[i & 255];
        return doubled;
    }
}
