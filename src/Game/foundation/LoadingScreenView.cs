using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;

namespace Quorv.Scenes;

/// <summary>
/// Draws the loading screen over everything: the title screen's sky, clouds and hills, the splash unit's name on a
/// card, and a rounded progress bar with the percentage or status text above it.
/// </summary>
public sealed class LoadingScreenView : Component, IScreenDrawable
{
    public const int LoadingScreenDrawOrder = 10_000;

    private static readonly Color Shadow = new(0.05f, 0.12f, 0.30f, 0.45f);
    // Pills overlap their own parts, so their colours are opaque.
    private static readonly Color Card = new(0.96f, 0.98f, 1f);
    private static readonly Color CardText = new(0.10f, 0.22f, 0.45f);
    private static readonly Color Track = new(0.12f, 0.24f, 0.45f);
    private static readonly Color Fill = new(1f, 0.80f, 0.28f);
    private static readonly Color FillShine = new(1f, 0.90f, 0.55f);
    private static readonly Color Complete = new(0.30f, 0.72f, 0.38f);

    /// <summary>The screen whose state is drawn; the one above this object when not set.</summary>
    public SceneProgress? screen;

    public int DrawOrder => LoadingScreenDrawOrder;

    protected override void Awake() => screen ??= GetComponentInParent<SceneProgress>(includeInactive: true);

    public void Draw(IRenderer2D renderer)
    {
        if (!screen.IsAlive()) return;
        float width = renderer.Width, height = renderer.Height;
        SkyBackdrop.Draw(renderer, width, height);
        if (screen.IsSplashShown) DrawSplashName(renderer, width, height, screen.SplashName);
        DrawBar(renderer, width, height, screen);
    }

    /// <summary>Where the bar's track lies on a screen of the given size.</summary>
    public static (float X, float Y, float Width, float Height) BarBounds(float width, float height)
    {
        var barWidth = MathF.Min(width * 0.6f, 720f);
        var barHeight = MathF.Max(14f, MathF.Round(height * 0.024f));
        return ((width - barWidth) / 2f, height * 0.80f - barHeight / 2f, barWidth, barHeight);
    }

    private static void DrawSplashName(IRenderer2D renderer, float width, float height, string name)
    {
        if (name.Length == 0) return;
        var size = MathF.Max(16f, MathF.Round(height / 20f));
        var box = renderer.MeasureText(name, size);
        var padding = size * 0.6f;
        var cardWidth = box.X + padding * 2f;
        var cardHeight = box.Y + padding;
        var cardX = (width - cardWidth) / 2f;
        var cardY = height * 0.42f - cardHeight / 2f;
        FillPill(renderer, cardX, cardY, cardWidth, cardHeight, Card);
        var at = new Vector2((width - box.X) / 2f, cardY + (cardHeight - box.Y) / 2f);
        renderer.DrawText(name, at, size, CardText);
    }

    private static void DrawBar(IRenderer2D renderer, float width, float height, SceneProgress screen)
    {
        var (x, y, barWidth, barHeight) = BarBounds(width, height);
        FillPill(renderer, x, y, barWidth, barHeight, Track);

        var inset = MathF.Max(2f, barHeight * 0.18f);
        var innerHeight = barHeight - inset * 2f;
        var fillWidth = (barWidth - inset * 2f) * Math.Clamp(screen.SliderValue, 0f, 1f);
        // A fill narrower than its own height would draw its round ends past the start of the track.
        if (fillWidth >= innerHeight)
        {
            var fill = screen.IsLoadCompleteShown ? Complete : Fill;
            FillPill(renderer, x + inset, y + inset, fillWidth, innerHeight, fill);
            if (!screen.IsLoadCompleteShown)
                renderer.FillRectangle(x + inset + innerHeight / 2f, y + inset + innerHeight * 0.15f, fillWidth - innerHeight, innerHeight * 0.22f, FillShine);
        }

        var text = screen.ProgressText;
        if (text.Length == 0) return;
        var size = MathF.Max(14f, MathF.Round(height / 30f));
        var box = renderer.MeasureText(text, size);
        DrawShadowedText(renderer, text, new Vector2((width - box.X) / 2f, y - box.Y - size * 0.5f), size, Color.White);
    }

    private static void FillPill(IRenderer2D renderer, float x, float y, float width, float height, Color color)
    {
        var radius = height / 2f;
        renderer.FillRectangle(x + radius, y, MathF.Max(0f, width - height), height, color);
        renderer.FillCircle(new Vector2(x + radius, y + radius), radius, color);
        renderer.FillCircle(new Vector2(x + width - radius, y + radius), radius, color);
    }

    private static void DrawShadowedText(IRenderer2D renderer, string text, Vector2 at, float size, Color color)
    {
        var offset = MathF.Max(1f, size / 25f);
        renderer.DrawText(text, at + new Vector2(offset, offset), size, Shadow);
        renderer.DrawText(text, at, size, color);
    }
}
