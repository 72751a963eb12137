using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Entities;

namespace Quorv.UI;

/// <summary>
/// The Flaglings of the countries a box is about, drawn into its picture frame: each country's ball with eyes that
/// show its mood, side by side. A frame given a live picture keeps that picture; the balls fill the frame only
/// while it has none, so no box shows an empty frame.
/// </summary>
public static class CountryPortraits
{
    /// <summary>The name of each drawn ball in the frame.</summary>
    public const string PortraitName = "Portrait";

    /// <summary>At most this many balls in one frame; a longer list shows its first ones.</summary>
    public const int MaxPerFrame = 6;

    public const string EyesAtlas = "Art/Eyes";

    // The ball bodies are 256 px; the eyes are placed on that scale (the eye atlas's layout, 100 px a unit).
    private const float BodyPixels = 256f;
    private static readonly Vector2 LeftEyeAt = new(-33f, 14f);
    private static readonly Vector2 EyePixels = new(76f, 104f);
    private const float EyePivotY = 0.4038f;

    /// <summary>Draws the countries, each with the same eyes, into the frame of <paramref name="slot"/>.</summary>
    public static int Fill(RawImage? slot, UnitGraphics.Eye eye, params CountryData?[] countries) =>
        Fill(slot, countries.Select(country => (country, eye)));

    /// <summary>
    /// Draws the countries into the frame of <paramref name="slot"/> (its parent, or the slot itself when it has
    /// none) in place of what an earlier use drew; returns how many balls it drew. Nothing is drawn while the slot
    /// shows a picture of its own.
    /// </summary>
    public static int Fill(RawImage? slot, IEnumerable<(CountryData? Country, UnitGraphics.Eye Eye)> countries)
    {
        if (slot is null) return 0;
        var frame = slot.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? slot.GameObject.GetComponent<RectTransform>();
        if (frame is null) return 0;
        Clear(frame.Transform);
        if (slot.Enabled && !slot.Texture.IsNone) return 0;

        var shown = countries.Where(c => c.Country is not null).Take(MaxPerFrame).ToList();
        if (shown.Count == 0) return 0;
        var area = frame.Size;
        const float gap = 12f;
        var size = MathF.Min(area.Y * 0.86f, (area.X * 0.94f - gap * (shown.Count - 1)) / shown.Count);
        if (size <= 0f) return 0;
        for (var i = 0; i < shown.Count; i++)
        {
            var x = (i - (shown.Count - 1) / 2f) * (size + gap);
            Draw(frame.Transform, shown[i].Country!, shown[i].Eye, size, new Vector2(x, 0f));
        }

        return shown.Count;
    }

    /// <summary>Takes away the balls an earlier use drew into the frame.</summary>
    public static void Clear(Transform frame)
    {
        foreach (var child in frame.Children.Where(c => c.GameObject.Name == PortraitName).ToList())
        {
            child.GameObject.SetActive(false);
            // Renamed so a second clear before the frame ends leaves it alone.
            child.GameObject.Name = PortraitName + "(cleared)";
            GameObject.Destroy(child.GameObject);
        }
    }

    private static void Draw(Transform frame, CountryData country, UnitGraphics.Eye eye, float size, Vector2 position)
    {
        var ball = UIKit.Box(PortraitName, frame, UIKit.Center, new Vector2(size), position);
        var body = ball.GameObject.AddComponent<Image>();
        body.PreserveAspect = true;
        body.RaycastTarget = false;
        // A country without a ball drawing shows its flag, without eyes.
        body.Sprite = country.Body ?? country.Icon;
        if (country.Body is null || EyeSprite(eye) is not { } eyeSprite) return;

        var scale = size / BodyPixels;
        var eyeSize = EyePixels * scale;
        // The sprite's pivot sits below its middle: the rectangle's middle is that far above the eye's point.
        var lift = (0.5f - EyePivotY) * eyeSize.Y;
        for (var side = -1; side <= 1; side += 2)
        {
            var at = new Vector2(-side * LeftEyeAt.X * scale, LeftEyeAt.Y * scale + lift);
            var eyeRect = UIKit.Box(side < 0 ? "LeftEye" : "RightEye", ball.Transform, UIKit.Center, eyeSize, at);
            var image = eyeRect.GameObject.AddComponent<Image>();
            image.Sprite = eyeSprite;
            image.RaycastTarget = false;
            // The atlas holds the left eye; the right one is its mirror.
            if (side > 0) eyeRect.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        }
    }

    private static Sprite? EyeSprite(UnitGraphics.Eye eye)
    {
        try
        {
            return ContentStore.Current.Load<Sprite>(EyesAtlas + "/" + eye);
        }
        catch (ContentException e)
        {
            Log.Warning($"[CountryPortraits] No eye '{eye}': {e.Message}");
            return null;
        }
    }
}
