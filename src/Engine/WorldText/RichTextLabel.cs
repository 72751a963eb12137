using System.Numerics;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Text;

namespace Flaglings.Engine.WorldText;

/// <summary>
/// A label in the world whose <see cref="TextRenderer.Text"/> may carry rich-text tags (colour, size, bold,
/// underline; see <see cref="RichText"/>), and whose bounds are the box the fonts lay it out in. Scene files
/// set it through the data fields, which it takes as its settings when it wakes; code uses the properties.
/// Inline sprites are not drawn in the world and take no room.
/// </summary>
public class RichTextLabel : TextRenderer
{
    /// <summary>Initial <see cref="TextRenderer.Text"/>.</summary>
    public string text = "";

    /// <summary>Initial <see cref="TextRenderer.FontSize"/>: line height in world units.</summary>
    public float fontSize = 1f;

    /// <summary>Initial <see cref="TextRenderer.Color"/>: the colour of text no colour tag covers.</summary>
    public Color color = Color.White;

    public TextAnchor anchor = TextAnchor.MiddleCenter;

    /// <summary>Initial <see cref="Renderer.SortingOrder"/>.</summary>
    public int sortingOrder;

    protected override void Awake()
    {
        Text = text;
        FontSize = fontSize;
        Color = color;
        Anchor = anchor;
        SortingOrder = sortingOrder;
    }

    protected override void BuildRuns(List<TextRun> runs)
    {
        foreach (var run in RichText.Parse(Text))
        {
            if (run.IsSprite || run.Text.Length == 0) continue;
            var style = run.Style;
            var size = style.Size is { } s ? s.Resolve(FontSize) : FontSize;
            runs.Add(new TextRun(run.Text, style.Color is { } c ? (Color)c : Color, size, style.Bold, style.Underline));
        }
    }

    protected override Vector2 EstimateSize(TextBlock block) => TextBlockLayout.Of(block)?.Size ?? base.EstimateSize(block);
}
