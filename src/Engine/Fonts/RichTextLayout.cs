using Flaglings.Engine.Text;

namespace Flaglings.Engine.Fonts;

/// <summary>Turns parsed rich text into layout runs: bold picks the family's bold face, sizes resolve against the base size.</summary>
public static class RichTextLayout
{
    public static List<TextRun> ToRuns(IReadOnlyList<RichTextRun> parsed, FontFamily family, float baseSize, Color32 baseColor)
    {
        ArgumentNullException.ThrowIfNull(parsed);
        ArgumentNullException.ThrowIfNull(family);
        var runs = new List<TextRun>(parsed.Count);
        foreach (var run in parsed)
        {
            var style = run.Style;
            var font = family.Face(style.Bold);
            var size = style.Size is { } s ? s.Resolve(baseSize) : baseSize;
            var color = style.Color ?? baseColor;
            // Sprites keep their own colours unless a colour tag tints them.
            runs.Add(run.IsSprite
                ? TextRun.ForSprite(run.Sprite!, font, size, style.Color ?? new Color32(255, 255, 255, 255))
                : new TextRun(run.Text, font, size, color, style.Underline));
        }
        return runs;
    }

    /// <summary>Parses the tags of <paramref name="text"/> and lays it out.</summary>
    public static TextLayout Build(string text, FontFamily family, float size, Color32 color, TextLayoutOptions? options = null, IInlineSprites? sprites = null) =>
        TextLayout.Build(ToRuns(RichText.Parse(text), family, size, color), options, sprites);
}
