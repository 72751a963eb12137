using System.Numerics;

namespace Flaglings.Engine.UI;

/// <summary>
/// An element that shows a text in its style's font size, font style, colour and alignment, wrapping at its width
/// when white-space is normal. Rich-text tags are read unless <see cref="EnableRichText"/> is off. With no
/// displayed children it takes the text's measured size; with children, they decide its size and the text is
/// drawn behind them.
/// </summary>
public partial class TextElement : Element
{
    private string _text = "";
    private bool _richText = true;

    public TextElement(string text = "")
    {
        _text = text ?? "";
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            MarkLayoutDirty();
            MarkDirtyRepaint();
        }
    }

    public bool EnableRichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            MarkLayoutDirty();
        }
    }

    protected internal override bool HasMeasure => true;

    protected internal override Vector2 MeasureContent(float width, MeasureMode widthMode, float height, MeasureMode heightMode)
    {
        var wrap = ResolvedStyle.WhiteSpace == WhiteSpace.Normal && widthMode != MeasureMode.Undefined ? width : float.NaN;
        var size = MeasureText(_text, wrap);
        return new Vector2(Fit(size.X, width, widthMode), Fit(size.Y, height, heightMode));
    }

    /// <summary>The size of a text in this element's font, wrapped at a width (NaN: no wrapping).</summary>
    public Vector2 MeasureText(string text, float wrapWidth = float.NaN)
    {
        var s = ResolvedStyle;
        var measurer = Panel?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
        return measurer.Measure(text, new TextMeasureSettings(s.FontSize, s.FontStyle, _richText, wrapWidth));
    }

    internal static float Fit(float size, float available, MeasureMode mode) => mode switch
    {
        MeasureMode.Exactly => available,
        MeasureMode.AtMost => Math.Min(size, available),
        _ => size,
    };
}

/// <summary>A text.</summary>
public class Label : TextElement
{
    public Label() : this("")
    {
    }

    public Label(string text) : base(text)
    {
    }
}

/// <summary>A pressable element with its own text and any children; <see cref="Clicked"/> is raised for each click while it is enabled.</summary>
public class Button : TextElement
{
    public Button() : this("")
    {
    }

    public Button(string text, Action? clicked = null) : base(text)
    {
        Clickable = new Clickable(clicked);
        AddManipulator(Clickable);
    }

    public Clickable Clickable { get; }

    public event Action Clicked
    {
        add => Clickable.Clicked += value;
        remove => Clickable.Clicked -= value;
    }
}

/// <summary>
/// Shows a sprite or a texture (render textures are shown this way), fitted to its box by <see cref="ScaleMode"/>
/// and tinted. Sized by the source's natural size (<see cref="SourceSize"/>, else the panel's resolver) when its
/// box is auto, keeping the proportions when one side is fixed.
/// </summary>
public partial class Image : Element
{
    private object? _source;
    private Vector2? _sourceSize;

    /// <summary>A sprite, texture or render texture; the renderer knows what to do with each.</summary>
    public object? Source
    {
        get => _source;
        set
        {
            if (ReferenceEquals(_source, value)) return;
            _source = value;
            MarkLayoutDirty();
            MarkDirtyRepaint();
        }
    }

    /// <summary>The source's natural size in panel pixels, when the code knows it better than the resolver.</summary>
    public Vector2? SourceSize
    {
        get => _sourceSize;
        set
        {
            _sourceSize = value;
            MarkLayoutDirty();
        }
    }

    public ImageScaleMode ScaleMode { get; set; } = ImageScaleMode.ScaleToFit;
    public Color Tint { get; set; } = Color.White;

    protected internal override bool HasMeasure => true;

    protected internal override Vector2 MeasureContent(float width, MeasureMode widthMode, float height, MeasureMode heightMode)
    {
        var natural = _sourceSize ?? (_source is not null ? Panel?.ImageSizeResolver?.Invoke(_source) : null) ?? Vector2.Zero;
        if (natural.X <= 0 || natural.Y <= 0) return new Vector2(TextElement.Fit(0, width, widthMode), TextElement.Fit(0, height, heightMode));
        var w = natural.X;
        var h = natural.Y;
        if (widthMode == MeasureMode.Exactly && heightMode != MeasureMode.Exactly) (w, h) = (width, width * natural.Y / natural.X);
        else if (heightMode == MeasureMode.Exactly && widthMode != MeasureMode.Exactly) (w, h) = (height * natural.X / natural.Y, height);
        return new Vector2(TextElement.Fit(w, width, widthMode), TextElement.Fit(h, height, heightMode));
    }
}
