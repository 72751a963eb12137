using System.Numerics;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Text;

namespace Flaglings.Engine.UI;

/// <summary>
/// Fits a text into its box, so that a language with longer words than the one a screen was laid out in stays
/// inside it: a text that fits keeps its size; else it takes the largest smaller size, down to
/// <see cref="FloorRatio"/> of its own, at which it fits; a text kept to one line that fits at none of them is
/// wrapped, shrinking again if need be. A text that fits nowhere is drawn at the floor.
/// </summary>
public static class TextFit
{
    /// <summary>The smallest share of its size a text shrinks to; below it a text is no longer read comfortably.</summary>
    public const float FloorRatio = 0.7f;

    /// <summary>Measured sizes may pass the box by this much (rounding of whole-pixel layouts).</summary>
    public const float Slack = 0.5f;

    public readonly record struct Fitted(float Size, bool Wrap);

    /// <param name="settings">The text's own size and style; its wrap width is ignored (the box's width is used when wrapping).</param>
    /// <param name="lineSpacing">Stretches the measured height, as the text's line spacing does when drawn.</param>
    public static Fitted Fit(ITextMeasurer measurer, string text, in TextMeasureSettings settings, Vector2 box, bool wrap, float lineSpacing = 1f)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var size = settings.FontSize;
        // A box not laid out yet, or an empty text, has nothing to fit.
        if (string.IsNullOrEmpty(text) || !(box.X > 0) || !(box.Y > 0) || !(size > 0)) return new Fitted(size, wrap);

        // Painters ask every frame; the answer stands until the text, its box or the fonts change.
        var key = (measurer, text, settings, box, wrap, lineSpacing);
        lock (Cache)
        {
            if (_cacheFontsVersion != Fonts.Fonts.Version)
            {
                Cache.Clear();
                _cacheFontsVersion = Fonts.Fonts.Version;
            }
            if (Cache.TryGetValue(key, out var known)) return known;
        }

        var fitted = Search(measurer, text, settings, box, wrap, lineSpacing);
        lock (Cache)
        {
            if (Cache.Count >= MaxCached) Cache.Clear();
            Cache[key] = fitted;
        }
        return fitted;
    }

    private const int MaxCached = 4096;
    private static readonly Dictionary<(ITextMeasurer, string, TextMeasureSettings, Vector2, bool, float), Fitted> Cache = [];
    private static int _cacheFontsVersion;

    private static Fitted Search(ITextMeasurer measurer, string text, TextMeasureSettings settings, Vector2 box, bool wrap, float lineSpacing)
    {
        var size = settings.FontSize;
        var floor = MathF.Max(1f, size * FloorRatio);
        var style = settings;
        List<string>? words = null;
        bool Fits(float at, bool wrapped)
        {
            var measured = measurer.Measure(text, style with { FontSize = at, WrapWidth = wrapped ? box.X : float.NaN });
            if (measured.X > box.X + Slack || measured.Y * lineSpacing > box.Y + Slack) return false;
            if (!wrapped || measurer.Measure(text, style with { FontSize = at, WrapWidth = float.NaN }).X <= box.X + Slack) return true;
            // Wrapping breaks a word wider than the box between two letters: a smaller size that keeps it whole is better.
            words ??= Words(style.RichText ? RichText.StripTags(text) : text);
            foreach (var word in words)
                if (measurer.Measure(word, style with { FontSize = at, WrapWidth = float.NaN, RichText = false }).X > box.X + Slack) return false;
            return true;
        }

        if (Fits(size, wrap)) return new Fitted(size, wrap);
        foreach (var wrapped in wrap ? [true] : new[] { false, true })
        {
            for (var at = size - 1f; at > floor; at -= 1f)
                if (Fits(at, wrapped)) return new Fitted(at, wrapped);
            if (Fits(floor, wrapped)) return new Fitted(floor, wrapped);
        }
        return new Fitted(floor, wrap);
    }

    /// <summary>The runs of a text between spaces and line breaks that a line must hold whole; writing without spaces (Chinese, Japanese, Thai) has none.</summary>
    private static List<string> Words(string text) =>
        [.. text.Split([' ', '\n', '\t', '\u3000', '\u200B'], StringSplitOptions.RemoveEmptyEntries).Where(w => !w.EnumerateRunes().Any(r => TextLayout.BreaksAnywhere(r.Value)))];
}
