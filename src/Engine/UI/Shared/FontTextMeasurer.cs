using System.Numerics;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Text;

namespace Flaglings.Engine.UI.Shared;

/// <summary>
/// Measures UI text with the game's font, exactly as the UI renderer lays it out. Text is laid out at its final
/// whole-pixel size (the font size times <see cref="Scale"/>, rounded), which is the size its glyph atlas is drawn
/// at, and the result is given back in layer units: so a measured box is the box the drawn text fills, at any
/// scale. Without the font files the stand-in measurer answers.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    /// <summary>Wrapping gets this much room beyond the width asked, so that a line measured to fit also fits when drawn.</summary>
    internal const float WrapSlackPixels = 0.5f;

    private const int MaxCached = 4096;
    private static readonly Dictionary<float, FontTextMeasurer> ByScale = [];

    private readonly FontFamily? _family;
    private readonly Dictionary<(string, float, FontStyle, bool, float, IInlineSprites?), Vector2> _cache = [];
    private int _fontsVersion;

    public FontTextMeasurer(float scale = 1f, FontFamily? family = null)
    {
        Scale = float.IsFinite(scale) && scale > 0 ? scale : 1f;
        _family = family;
    }

    /// <summary>Screen pixels per layer unit of the texts measured.</summary>
    public float Scale { get; }

    /// <summary>The family measured with: the one given, else the game's default (null when its files are missing).</summary>
    public FontFamily? Family => _family ?? Fonts.Fonts.TryGetDefault();

    /// <summary>A shared measurer of the default family for one scale.</summary>
    public static FontTextMeasurer ForScale(float scale)
    {
        lock (ByScale)
        {
            if (!ByScale.TryGetValue(scale, out var measurer))
            {
                if (ByScale.Count > 32) ByScale.Clear();
                ByScale[scale] = measurer = new FontTextMeasurer(scale);
            }
            return measurer;
        }
    }

    /// <summary>The whole-pixel size text of <paramref name="fontSize"/> layer units is drawn at under <paramref name="scale"/>.</summary>
    public static float PixelSize(float fontSize, float scale) => Math.Max(1f, MathF.Round(fontSize * scale));

    public Vector2 Measure(string text, in TextMeasureSettings settings)
    {
        if (Family is not { } family) return ApproximateTextMeasurer.Instance.Measure(text, settings);
        text ??= "";
        // Sprite tags take the room the drawn icons take, so the lookup the painters use is measured with.
        var sprites = settings.RichText ? InlineSprites.Default : null;
        var key = (text, settings.FontSize, settings.FontStyle, settings.RichText, settings.WrapWidth, sprites);
        lock (_cache)
        {
            // Another language may draw the same text in other faces.
            if (_fontsVersion != Fonts.Fonts.Version)
            {
                _cache.Clear();
                _fontsVersion = Fonts.Fonts.Version;
            }
            if (_cache.TryGetValue(key, out var known)) return known;
        }

        var pixels = PixelSize(settings.FontSize, Scale);
        float? wrap = float.IsNaN(settings.WrapWidth) ? null : settings.WrapWidth * Scale + WrapSlackPixels;
        var layout = Layout(text, family, pixels, settings.FontStyle, settings.RichText, new TextLayoutOptions { WrapWidth = wrap }, default, sprites);
        var size = layout.Size;
        if (size.Y <= 0) size.Y = Face(family, settings.FontStyle).LineHeight(pixels);
        var result = size / Scale;

        lock (_cache)
        {
            if (_cache.Count >= MaxCached) _cache.Clear();
            _cache[key] = result;
        }
        return result;
    }

    internal static Font Face(FontFamily family, FontStyle style) => family.Face(style is FontStyle.Bold or FontStyle.BoldAndItalic);

    /// <summary>Lays out a text at a pixel size: rich-text tags read or taken literally, bold from the style.</summary>
    internal static TextLayout Layout(string text, FontFamily family, float pixels, FontStyle style, bool richText, TextLayoutOptions options, Color32 color, IInlineSprites? sprites = null)
    {
        var bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        if (!richText) return TextLayout.Build([new TextRun(text, family.Face(bold), pixels, color)], options);
        var runs = RichTextLayout.ToRuns(RichText.Parse(text), bold ? new FontFamily(family.Bold) : family, pixels, color);
        return TextLayout.Build(runs, options, sprites);
    }
}
