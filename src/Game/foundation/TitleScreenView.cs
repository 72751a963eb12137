using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;

namespace Quorv.Scenes;

/// <summary>
/// The title screen's look: a sky gradient with a few clouds, a row of hills, the game's name with a soft shadow,
/// a line under it and, when set, smaller detail text wrapped to the screen's width.
/// </summary>
public sealed class TitleScreenView : Component, IScreenDrawable
{
    // Opaque, so overlapping puffs read as one cloud.
    private static readonly Color Shadow = new(0.05f, 0.12f, 0.30f, 0.45f);
    private static readonly Color DetailPanel = new(0.08f, 0.18f, 0.38f, 0.55f);

    public string Title { get; set; } = GameInfo.Title;
    public string Subtitle { get; set; } = "";

    /// <summary>Smaller text under the line; nothing is drawn for it while empty.</summary>
    public string Detail { get; set; } = "";

    public int DrawOrder { get; set; }

    public void Draw(IRenderer2D renderer)
    {
        float width = renderer.Width, height = renderer.Height;
        SkyBackdrop.Draw(renderer, width, height);
        var below = DrawTitle(renderer, width, height);
        if (Detail.Length > 0) DrawDetail(renderer, width, height, below);
    }

    /// <summary>The text cut into lines no wider than <paramref name="maxWidth"/>, breaking between words (a longer word keeps its own line).</summary>
    public static List<string> WrapLines(IRenderer2D renderer, string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.ReplaceLineEndings("\n").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && renderer.MeasureText(candidate, size).X > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            lines.Add(line);
        }

        return lines;
    }

    /// <summary>Draws the title and the line under it; gives the height below which the screen is free.</summary>
    private float DrawTitle(IRenderer2D renderer, float width, float height)
    {
        var titleSize = MathF.Round(Math.Min(width / 8f, height / 4.5f) / 10f) * 10f;
        var titleBox = renderer.MeasureText(Title, titleSize);
        // The title moves up when detail text needs the room below it.
        var centreY = Detail.Length > 0 ? height * 0.30f : height * 0.42f;
        var titleAt = new Vector2((width - titleBox.X) / 2f, centreY - titleBox.Y / 2f);
        var offset = MathF.Max(2f, titleSize / 25f);
        renderer.DrawText(Title, titleAt + new Vector2(offset, offset), titleSize, Shadow);
        renderer.DrawText(Title, titleAt, titleSize, Color.White);
        var below = titleAt.Y + titleBox.Y;
        if (Subtitle.Length == 0) return below;

        var subtitleSize = MathF.Max(10f, MathF.Round(titleSize / 40f) * 10f);
        var subtitleBox = renderer.MeasureText(Subtitle, subtitleSize);
        var subtitleAt = new Vector2((width - subtitleBox.X) / 2f, below + titleSize * 0.35f);
        renderer.DrawText(Subtitle, subtitleAt + new Vector2(offset / 2f, offset / 2f), subtitleSize, Shadow);
        renderer.DrawText(Subtitle, subtitleAt, subtitleSize, new Color(1f, 1f, 1f, 0.9f));
        return subtitleAt.Y + subtitleBox.Y;
    }

    private void DrawDetail(IRenderer2D renderer, float width, float height, float top)
    {
        var size = MathF.Max(12f, MathF.Round(height / 40f));
        var maxWidth = MathF.Min(width * 0.8f, 1100f);
        var lines = WrapLines(renderer, Detail, size, maxWidth);
        var lineHeight = size * 1.3f;
        var padding = size * 0.8f;
        var panelWidth = lines.Max(l => renderer.MeasureText(l, size).X) + padding * 2f;
        var panelY = top + size * 1.5f;
        renderer.FillRectangle((width - panelWidth) / 2f, panelY, panelWidth, lines.Count * lineHeight + padding * 2f, DetailPanel);
        for (var i = 0; i < lines.Count; i++)
        {
            var box = renderer.MeasureText(lines[i], size);
            renderer.DrawText(lines[i], new Vector2((width - box.X) / 2f, panelY + padding + i * lineHeight), size, Color.White);
        }
    }
}
