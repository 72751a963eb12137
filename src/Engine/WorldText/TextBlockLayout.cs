using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Rendering;
using FontRun = Flaglings.Engine.Fonts.TextRun;

namespace Flaglings.Engine.WorldText;

/// <summary>
/// A <see cref="TextBlock"/> laid out with the game's TrueType fonts, placed in the block's plane (x right,
/// y up, the block's units) by its anchor. The graphics device draws this and text renderers measure it, so a
/// label's bounds are the box its glyphs are drawn in.
/// <para>
/// The layout itself is made at <see cref="LayoutUnitsPerLine"/> units per line of the block's size: layout
/// metrics grow linearly with size, and at that size the layout's pixel-minded limits (the thinnest
/// underline) do not bind, so scaling it down by <see cref="Scale"/> gives the block at any world size.
/// Bold runs take the family's bold face; lines in a block are aligned by the anchor's column; the block's
/// line spacing is a multiple of the line size, as in <see cref="TextBlock.LineSpacing"/>.
/// </para>
/// </summary>
public sealed class TextBlockLayout
{
    public const float LayoutUnitsPerLine = 100f;

    private static readonly ConditionalWeakTable<TextBlock, TextBlockLayout> Cache = new();

    // What the glyphs' places were made from, to tell a change of colours alone from one that moves them.
    private readonly (string Text, float Size, bool Bold, bool Underline)[] _shape;
    private readonly (float Size, TextAnchor Anchor, float LineSpacing) _blockShape;
    private readonly Color32[] _runColors;

    private TextBlockLayout(TextLayout layout, float scale, Vector2 topLeft, TextBlock block, FontFamily family)
    {
        Layout = layout;
        Scale = scale;
        TopLeft = topLeft;
        Version = block.Version;
        Family = family;
        var runs = block.Runs;
        _shape = new (string, float, bool, bool)[runs.Count];
        _runColors = new Color32[runs.Count];
        for (var i = 0; i < runs.Count; i++)
        {
            _shape[i] = (runs[i].Text, runs[i].Size, runs[i].Bold, runs[i].Underline);
            _runColors[i] = runs[i].Color;
        }

        _blockShape = (block.Size, block.Anchor, block.LineSpacing);
    }

    /// <summary>The laid-out text, in layout units from its box's top-left, y down.</summary>
    public TextLayout Layout { get; }

    /// <summary>Block units per layout unit.</summary>
    public float Scale { get; }

    /// <summary>Where the layout's top-left lies in the block's plane.</summary>
    public Vector2 TopLeft { get; }

    /// <summary>Width and height of the text's box, in block units.</summary>
    public Vector2 Size => Layout.Size * Scale;

    /// <summary>The block's <see cref="TextBlock.Version"/> this layout was made for.</summary>
    public int Version { get; private set; }

    private int FontsVersion { get; } = Fonts.Fonts.Version;

    /// <summary>
    /// A glyph's colour: its run's as the block has it now. A block whose colours alone changed (a label fading)
    /// keeps its layout and takes the new colours here, instead of being laid out again.
    /// </summary>
    public Color32 ColorOf(in PositionedGlyph glyph) => (uint)glyph.Run < (uint)_runColors.Length ? _runColors[glyph.Run] : glyph.Color;

    public FontFamily Family { get; }

    /// <summary>A point of the layout (layout units, y down) in the block's plane.</summary>
    public Vector2 ToBlock(float x, float y) => new(TopLeft.X + x * Scale, TopLeft.Y - y * Scale);

    /// <summary>The block's layout with the default fonts, kept until the block changes; null when the fonts cannot be read.</summary>
    public static TextBlockLayout? Of(TextBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        var family = Fonts.Fonts.TryGetDefault();
        if (family is null) return null;
        if (Cache.TryGetValue(block, out var cached) && ReferenceEquals(cached.Family, family) && cached.FontsVersion == Fonts.Fonts.Version && (cached.Version == block.Version || cached.TakeColours(block)))
            return cached;
        var built = Build(block, family);
        Cache.AddOrUpdate(block, built);
        return built;
    }

    public static TextBlockLayout Build(TextBlock block, FontFamily family)
    {
        ArgumentNullException.ThrowIfNull(block);
        ArgumentNullException.ThrowIfNull(family);
        var reference = block.Size;
        if (!(reference > 0))
            foreach (var run in block.Runs)
                reference = MathF.Max(reference, run.Size);
        if (!(reference > 0)) reference = 1f;
        var toLayout = LayoutUnitsPerLine / reference;

        var runs = new List<FontRun>(block.Runs.Count);
        foreach (var run in block.Runs) runs.Add(new FontRun(run.Text, family.Face(run.Bold), run.Size * toLayout, run.Color, run.Underline));

        var (ax, ay) = TextRenderer.AnchorFractions(block.Anchor);
        var natural = family.Regular.LineHeight(LayoutUnitsPerLine);
        var options = new TextLayoutOptions
        {
            Horizontal = ax switch { < 0.25f => HorizontalAlignment.Left, > 0.75f => HorizontalAlignment.Right, _ => HorizontalAlignment.Center },
            LineSpacing = natural > 0 ? block.LineSpacing * LayoutUnitsPerLine / natural : 1f,
        };
        var layout = TextLayout.Build(runs, options);

        var scale = 1f / toLayout;
        var size = layout.Size * scale;
        var topLeft = new Vector2(-ax * size.X, (1f - ay) * size.Y);
        return new TextBlockLayout(layout, scale, topLeft, block, family);
    }

    /// <summary>
    /// Takes the block's colours when nothing else that places the glyphs changed; false when it must be laid out
    /// again. Underlines keep the colour they were made with, so a block with one is laid out again.
    /// </summary>
    private bool TakeColours(TextBlock block)
    {
        var runs = block.Runs;
        if (runs.Count != _shape.Length || _blockShape != (block.Size, block.Anchor, block.LineSpacing)) return false;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Underline || _shape[i] != (run.Text, run.Size, run.Bold, run.Underline)) return false;
        }

        for (var i = 0; i < runs.Count; i++) _runColors[i] = runs[i].Color;
        Version = block.Version;
        return true;
    }
}
