using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.UI.Rendering;

/// <summary>A picture as the UI draws it: the texture, the part of it shown (0..1, v up) and its natural size in pixels.</summary>
public readonly record struct UIImageSource(TextureRef Texture, Rect Uv, Vector2 Size);

/// <summary>
/// What image sources the UI draws: sprites, textures, render textures and content paths of sprites (or,
/// failing that, of textures). A path that loads nothing is reported once and drawn as nothing.
/// </summary>
public static class UIImages
{
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    public static bool TryResolve(object? source, out UIImageSource image)
    {
        image = default;
        switch (source)
        {
            case Sprite sprite:
                image = new UIImageSource(sprite.Texture, sprite.UvRect, new Vector2(sprite.Rect.width, sprite.Rect.height));
                return true;
            case Texture2D texture:
                image = new UIImageSource(texture, new Rect(0, 0, 1, 1), new Vector2(texture.Width, texture.Height));
                return true;
            case RenderTexture renderTexture when !renderTexture.IsReleased:
                image = new UIImageSource(renderTexture, new Rect(0, 0, 1, 1), new Vector2(renderTexture.Width, renderTexture.Height));
                return true;
            case TextureRef reference when !reference.IsNone:
                return TryResolve(reference.Target, out image);
            case string path when path.Length > 0:
                return TryResolve(Load(path), out image);
            default:
                return false;
        }
    }

    /// <summary>The natural size of a source in pixels, for images sized by their content; null when it shows nothing.</summary>
    public static Vector2? NaturalSize(object source) => TryResolve(source, out var image) ? image.Size : null;

    /// <summary>Forgets which paths were reported, so that they are reported again.</summary>
    public static void ResetStatics()
    {
        lock (Reported) Reported.Clear();
    }

    // The store keeps what it loaded, so a path costs a lookup per frame.
    private static object? Load(string path)
    {
        string? problem;
        try
        {
            if (((object?)ContentStore.Current.Load<Sprite>(path) ?? ContentStore.Current.Load<Texture2D>(path)) is { } found) return found;
            problem = "no sprite or texture is there";
        }
        catch (Exception e) when (e is ContentException or IOException)
        {
            problem = e.Message;
        }

        lock (Reported)
            if (Reported.Add(path)) Log.Warning($"[UIImages] '{path}' cannot be shown ({problem}); the image shows nothing.");
        return null;
    }
}
