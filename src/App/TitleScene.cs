using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;

namespace Flaglings.App;

/// <summary>The first screen: the game's name over a sky, until the start-up sequence has something to show.</summary>
public static class TitleScene
{
    public const string SceneName = "Title";

    public static Scene Build()
    {
        var scene = Scenes.Create(SceneName);
        Scenes.Active = scene;
        var root = new GameObject("TitleScreen");
        root.AddComponent<TitleCard>();
        return scene;
    }
}

/// <summary>Draws a sky gradient with a few clouds, a row of hills, and the title with a soft shadow.</summary>
public sealed class TitleCard : Component, IScreenDrawable
{
    private static readonly Color SkyTop = new(0.20f, 0.45f, 0.80f);
    private static readonly Color SkyBottom = new(0.55f, 0.80f, 0.97f);
    // Opaque, so overlapping puffs read as one cloud.
    private static readonly Color Cloud = new(0.84f, 0.92f, 1f);
    private static readonly Color FarHills = new(0.33f, 0.62f, 0.42f);
    private static readonly Color NearHills = new(0.24f, 0.52f, 0.33f);
    private static readonly Color Shadow = new(0.05f, 0.12f, 0.30f, 0.45f);

    public string Title { get; set; } = "Flaglings";
    public string Subtitle { get; set; } = "Loading...";

    public int DrawOrder => 0;

    public void Draw(IRenderer2D renderer)
    {
        float width = renderer.Width, height = renderer.Height;
        DrawSky(renderer, width, height);
        DrawClouds(renderer, width, height);
        DrawHills(renderer, width, height);
        DrawTitle(renderer, width, height);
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

    private void DrawTitle(IRenderer2D renderer, float width, float height)
    {
        var titleSize = MathF.Round(Math.Min(width / 8f, height / 4.5f) / 10f) * 10f;
        var titleBox = renderer.MeasureText(Title, titleSize);
        var titleAt = new Vector2((width - titleBox.X) / 2f, height * 0.42f - titleBox.Y / 2f);
        var offset = MathF.Max(2f, titleSize / 25f);
        renderer.DrawText(Title, titleAt + new Vector2(offset, offset), titleSize, Shadow);
        renderer.DrawText(Title, titleAt, titleSize, Color.White);

        var subtitleSize = MathF.Max(10f, MathF.Round(titleSize / 40f) * 10f);
        var subtitleBox = renderer.MeasureText(Subtitle, subtitleSize);
        var subtitleAt = new Vector2((width - subtitleBox.X) / 2f, titleAt.Y + titleBox.Y + titleSize * 0.35f);
        renderer.DrawText(Subtitle, subtitleAt + new Vector2(offset / 2f, offset / 2f), subtitleSize, Shadow);
        renderer.DrawText(Subtitle, subtitleAt, subtitleSize, new Color(1f, 1f, 1f, 0.9f));
    }
}
