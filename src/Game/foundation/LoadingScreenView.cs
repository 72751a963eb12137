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

    private static readonly Color SkyTop = new(0.20f, 0.45f, 0.80f);
    private static readonly Color SkyBottom = new(0.55f, 0.80f, 0.97f);
    private static readonly Color Cloud = new(0.84f, 0.92f, 1f);
    private static readonly Color FarHills = new(0.33f, 0.62f, 0.42f);
    private static readonly Color NearHills = new(0.24f, 0.52f, 0.33f);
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
        DrawSky(renderer, width, height);
        DrawClouds(renderer, width, height);
        DrawHills(renderer, width, height);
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

    private static void DrawSky(IRenderer2D renderer, float width, float height)
    {
        renderer.Clear(SkyBottom);
        const int bands = 96;
        var bandHeight = height / bands;
        for (var i = 0; i < bands; i++)
        {
            var t = i / (float)(bands - 1);
            // Overlap by a pixel so rounding never leaves a seam between bands.
            renderer.FillRectangle(0, i * bandHeight, width, bandHeight + 1, Color.Lerp(SkyTop, SkyBottom, t));
        }
    }

    private static void DrawClouds(IRenderer2D renderer, float width, float height)
    {
        ReadOnlySpan<(float X, float Y, float Size)> clouds = [(0.15f, 0.17f, 1f), (0.80f, 0.13f, 0.8f), (0.90f, 0.55f, 0.55f), (0.08f, 0.60f, 0.45f)];
        var unit = Math.Min(width, height) / 18f;
        foreach (var (x, y, size) in clouds)
        {
            var centre = new Vector2(x * width, y * height);
            var r = unit * size;
            renderer.FillCircle(centre, r * 1.2f, Cloud);
            renderer.FillCircle(centre + new Vector2(-r * 1.3f, r * 0.35f), r * 0.85f, Cloud);
            renderer.FillCircle(centre + new Vector2(r * 1.3f, r * 0.35f), r * 0.9f, Cloud);
        }
    }

    private static void DrawHills(IRenderer2D renderer, float width, float height)
    {
        ReadOnlySpan<(float X, float Size)> far = [(0.02f, 1.0f), (0.22f, 1.25f), (0.45f, 0.95f), (0.66f, 1.3f), (0.9f, 1.05f)];
        ReadOnlySpan<(float X, float Size)> near = [(0.1f, 1.1f), (0.34f, 0.9f), (0.56f, 1.15f), (0.8f, 0.95f), (1.0f, 1.2f)];
        var unit = width / 7f;
        foreach (var (x, size) in far) renderer.FillCircle(new Vector2(x * width, height + unit * 0.55f * size), unit * size, FarHills);
        foreach (var (x, size) in near) renderer.FillCircle(new Vector2(x * width, height + unit * 0.7f * size), unit * size, NearHills);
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
