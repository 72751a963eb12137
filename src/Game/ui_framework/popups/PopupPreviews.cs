using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Utils;
using Quorv.World;

namespace Quorv.UI;

/// <summary>
/// The staging steps the boxes share for their live previews: the render size of a slot, the headquarters backdrop,
/// placing and dressing a ball, and putting the preview's texture into the slot with the camera framed on the balls.
/// </summary>
public static class PopupPreviews
{
    public const string BackgroundName = "Background";

    /// <summary>Room around the staged balls: they hop and turn.</summary>
    public const float FramingMargin = 1.25f;

    /// <summary>The slot's rectangle in canvas units, each side cut to a whole number; its frame's when the slot has no size of its own.</summary>
    public static (int Width, int Height) SizeOf(RawImage? slot)
    {
        if (slot is null) return (0, 0);
        var size = slot.GameObject.GetComponent<RectTransform>()?.Size ?? Vector2.Zero;
        if (size.X < 1f || size.Y < 1f) size = slot.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.Size ?? size;
        return ((int)size.X, (int)size.Y);
    }

    /// <summary>The headquarters backdrop of the country's style behind the balls, at the lead ball's position.</summary>
    public static GameObject Background(Transform root, Vector3 at, Vector3 scale, CountryData? country)
    {
        var backdrop = new GameObject(BackgroundName, root);
        backdrop.Transform.Position = new Vector3(at.X, at.Y, 1f);
        backdrop.Transform.LocalScale = scale;
        var renderer = backdrop.AddComponent<SpriteRenderer>();
        renderer.Sprite = GameUtils.GetHqBackgroundSprite(country?.HqType ?? HqType.Western);
        renderer.SortingOrder = -100;
        return backdrop;
    }

    /// <summary>Moves the ball by the offset from where the preview placed it and sets its uniform scale.</summary>
    public static void Place(Unit unit, Vector2 offset, float scale)
    {
        unit.Transform.Position += new Vector3(offset, 0f);
        unit.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>One country speaking to the player: its backdrop, the ball low and large, with its mood's eyes.</summary>
    public static void StageSpeaker(BallsTV tv, Unit ball, CountryData country, UnitGraphics.Eye eye)
    {
        ball.Gfx?.SetEye(eye);
        Background(tv.Transform, ball.Transform.Position, new Vector3(3f), country);
        Place(ball, new Vector2(0f, -5.5f), 1.6f);
    }

    public static void FaceLeft(Unit unit) => unit.SetFlipDirection(new Vector3(-1f, 0f, 0f));

    /// <summary>Paints an authored ball of a scene TV as the country: body, main hat and coat override.</summary>
    public static void Dress(UnitGraphics? ball, CountryData? country)
    {
        if (ball is null || country is null) return;
        ball.SetBodyFromCountry(country);
        ball.EquipHat(country.HatMain);
        ball.EquipCoat(country.CoatOverride);
    }

    /// <summary>
    /// Points the preview camera at the staged balls (their drawn parts, backdrop aside) and shows its texture in
    /// the slot, which is enabled.
    /// </summary>
    public static void Show(RawImage? slot, TVCamera? camera, IEnumerable<Unit?> balls)
    {
        if (slot is null || camera?.Result is not { } texture) return;
        if (camera.GetCamera() is { } view)
        {
            var aspect = (float)texture.Width / Math.Max(1, texture.Height);
            var parts = balls.Where(b => b.IsAlive()).Select(b => b!.GameObject).ToList();
            PreviewFraming.Frame(view, parts, aspect, FramingMargin);
            if (camera.Transform.Parent is { } root) CoverWithBackdrop(root, view, aspect);
        }

        slot.Texture = texture;
        slot.Enabled = true;
        // The still balls drawn while the preview loaded give way to the live ones.
        if (slot.Transform.Parent is { } frame) CountryPortraits.Clear(frame);
        CountryPortraits.Clear(slot.Transform);
    }

    /// <summary>
    /// Stretches the backdrop over the whole framed view (keeping its proportions), so the staged balls stand in front
    /// of it wherever the framing put them.
    /// </summary>
    private static void CoverWithBackdrop(Transform root, Camera view, float aspect)
    {
        var backdrop = root.Find(BackgroundName);
        if (backdrop?.GameObject.GetComponent<SpriteRenderer>()?.Sprite is not { } sprite) return;
        var halfHeight = view.OrthographicSize;
        var size = sprite.Size;
        var scale = 1.02f * MathF.Max(2f * halfHeight * aspect / MathF.Max(0.01f, size.X), 2f * halfHeight / MathF.Max(0.01f, size.Y));
        var at = view.Transform.Position;
        backdrop.Position = new Vector3(at.X, at.Y, 1f);
        backdrop.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Empties the slot of a texture that a destroyed preview drew into.</summary>
    public static void Clear(RawImage? slot)
    {
        if (slot is null) return;
        slot.Texture = TextureRef.None;
    }
}
