using System.Numerics;
using Flaglings.Engine.Text;

namespace Flaglings.Engine.UI;

/// <summary>How a text is to be measured: its font size and style, whether its tags are rich text, and the width it wraps at (NaN: no wrapping).</summary>
public readonly record struct TextMeasureSettings(float FontSize, FontStyle FontStyle = FontStyle.Normal, bool RichText = true, float WrapWidth = float.NaN);

/// <summary>Measures texts for the layout of labels and fields, in panel pixels. The text drawing code provides the real one.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, in TextMeasureSettings settings);
}

/// <summary>
/// A measurer without a font: every character is <see cref="CharWidth"/> × the font size wide and a line is
/// <see cref="LineHeight"/> × the font size tall. Wrapping breaks at spaces, greedily; a word longer than the
/// width stays whole on its own line. Rich-text tags take no room. An empty text is one empty line. Headless
/// runs use it, and tests, whose expected boxes follow from it.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.5f;
    public const float LineHeight = 1.2f;

    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(string text, in TextMeasureSettings settings)
    {
        var plain = settings.RichText ? RichText.StripTags(text) : text;
        var charWidth = CharWidth * settings.FontSize;
        var wrapChars = float.IsNaN(settings.WrapWidth) ? int.MaxValue : (int)Math.Floor(settings.WrapWidth / charWidth + 1e-4);
        var lines = 0;
        var widest = 0;
        foreach (var paragraph in plain.Split('\n'))
        {
            lines++;
            var length = -1;
            foreach (var word in paragraph.Split(' '))
            {
                if (length >= 0 && length + 1 + word.Length > wrapChars)
                {
                    widest = Math.Max(widest, length);
                    lines++;
                    length = word.Length;
                }
                else length = length < 0 ? word.Length : length + 1 + word.Length;
            }
            widest = Math.Max(widest, length);
        }
        return new Vector2(widest * charWidth, lines * LineHeight * settings.FontSize);
    }
}
