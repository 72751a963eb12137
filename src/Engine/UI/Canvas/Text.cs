using System.Numerics;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Text;

namespace Flaglings.Engine.UI.Canvas;

/// <summary>
/// Text drawn in the element's rectangle: rich-text tags (<see cref="RichText"/>) unless <see cref="RichText"/> is
/// off, a base colour, bold and underline for the whole text, alignment in the box, wrapping, and an optional
/// best fit that shrinks the size until the text fits (off unless asked for).
/// </summary>
public sealed class Text : Graphic, ILayoutInputs
{
    [SerializedField] private string text = "";
    [SerializedField] private bool richText = true;
    [SerializedField] private float fontSize = 24f;
    [SerializedField] private bool bold;
    [SerializedField] private bool underline;
    [SerializedField] private TextAnchor alignment = TextAnchor.UpperLeft;
    [SerializedField] private bool wrap = true;
    [SerializedField] private float lineSpacing = 1f;
    [SerializedField] private bool autoSize;
    [SerializedField] private float autoSizeMin = 10f;
    [SerializedField] private float autoSizeMax = 72f;
    [SerializedField] private Font? font;

    private IReadOnlyList<RichTextRun>? _runs;
    private string? _runsOf;
    private bool _runsRich;

    /// <summary>Measures every canvas text, as the document layer's panels measure theirs; the font system replaces the stand-in.</summary>
    // Per engine context (each host its own), made on first use.
    private static readonly ContextLocal<ITextMeasurer> MeasurerLocal = new(() => ApproximateTextMeasurer.Instance);

    public static ITextMeasurer Measurer
    {
        get => MeasurerLocal.Value;
        set => MeasurerLocal.Value = value;
    }

    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    public bool RichText
    {
        get => richText;
        set => richText = value;
    }

    public float FontSize
    {
        get => fontSize;
        set => fontSize = MathF.Max(1f, value);
    }

    public bool Bold
    {
        get => bold;
        set => bold = value;
    }

    public bool Underline
    {
        get => underline;
        set => underline = value;
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    /// <summary>Whether lines wrap at the rectangle's width; otherwise they run past it.</summary>
    public bool Wrap
    {
        get => wrap;
        set => wrap = value;
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set => lineSpacing = value;
    }

    public bool AutoSize
    {
        get => autoSize;
        set => autoSize = value;
    }

    public float AutoSizeMin
    {
        get => autoSizeMin;
        set => autoSizeMin = MathF.Max(1f, value);
    }

    public float AutoSizeMax
    {
        get => autoSizeMax;
        set => autoSizeMax = MathF.Max(1f, value);
    }

    /// <summary>The font drawn with, or null for the default one.</summary>
    public Font? Font
    {
        get => font;
        set => font = value;
    }

    /// <summary>The runs to draw: the parsed tags, or the whole text as one run when rich text is off.</summary>
    public IReadOnlyList<RichTextRun> Runs
    {
        get
        {
            if (_runs is not null && ReferenceEquals(_runsOf, text) && _runsRich == richText) return _runs;
            var runs = richText ? Flaglings.Engine.Text.RichText.Parse(text) : text.Length == 0 ? [] : [new RichTextRun(text, default)];
            _runs = runs;
            _runsOf = text;
            _runsRich = richText;
            return runs;
        }
    }

    /// <summary>The text without tags, as a reader sees it.</summary>
    public string PlainText => richText ? Flaglings.Engine.Text.RichText.StripTags(text) : text;

    /// <summary>
    /// The font size drawn: with auto-size the largest size from min to max at which the text fits the rectangle;
    /// otherwise <see cref="FontSize"/>, or smaller when the text does not fit at it (<see cref="TextFit"/>).
    /// </summary>
    public float DrawnFontSize => Fitted.Size;

    /// <summary>The size drawn and whether the lines wrap: a text kept to one line wraps when it fits no other way.</summary>
    public TextFit.Fitted Fitted
    {
        get
        {
            var box = RectTransform.Size;
            if (!autoSize)
                return TextFit.Fit(Measurer, text, new TextMeasureSettings(fontSize, bold ? FontStyle.Bold : FontStyle.Normal, richText), box, wrap, lineSpacing);
            var low = MathF.Min(autoSizeMin, autoSizeMax);
            for (var size = MathF.Max(autoSizeMin, autoSizeMax); size > low; size -= 1f)
            {
                var measured = Measure(size, wrap ? box.X : null);
                if (measured.X <= box.X + 1e-3f && measured.Y <= box.Y + 1e-3f) return new TextFit.Fitted(size, wrap);
            }

            return new TextFit.Fitted(low, wrap);
        }
    }

    /// <summary>The size the text takes at <paramref name="size"/>, wrapped at <paramref name="wrapWidth"/> when given; line spacing stretches the height.</summary>
    public Vector2 Measure(float size, float? wrapWidth)
    {
        var settings = new TextMeasureSettings(size, bold ? FontStyle.Bold : FontStyle.Normal, richText, wrapWidth ?? float.NaN);
        var measured = Measurer.Measure(text, settings);
        return measured with { Y = measured.Y * lineSpacing };
    }

    public override float PreferredWidth => Measure(fontSize, null).X;

    /// <summary>The height at the current width when wrapping, else of the unwrapped text.</summary>
    public override float PreferredHeight => Measure(fontSize, wrap ? RectTransform.Size.X : null).Y;

    void ILayoutInputs.AddLayoutInputs(ref LayoutInputs inputs)
    {
        inputs.Add(text);
        inputs.Add(richText);
        inputs.Add(fontSize);
        inputs.Add(bold);
        inputs.Add(wrap);
        inputs.Add(lineSpacing);
        inputs.Add(autoSize);
        inputs.Add(autoSizeMin);
        inputs.Add(autoSizeMax);
    }

    public override string ToString() => $"{Name} (Text \"{text}\")";
}
