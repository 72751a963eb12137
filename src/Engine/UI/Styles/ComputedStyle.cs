/*
 * Holds one value per style property in an array indexed by the StyleProperty number and exposes
 * it through typed getters that convert on each read. Start seeds a fresh array from the parent's
 * style and the initial values, InlineStyle.ApplyTo can overwrite slots in such an array, and the
 * constructor wraps an array as a style. Nothing in the class writes to the array after that, so
 * SameAs and LayoutDiffers can compare two styles slot by slot.
 */
using System.Numerics;

namespace Flaglings.Engine.UI;

/// <summary>
/// The style an element ends up with: the initial values, inherited values of the parent, the matching rules
/// of the style sheets in cascade order, then the inline style; an element with the class "hidden" always has
/// display none. Read by the layout and by the renderer. Lengths are as specified (a percentage stays one);
/// the resolved box is <see cref="Element.Layout"/>.
/// </summary>
public sealed class ComputedStyle
{
    /// <summary>
    /// Shared instance with nothing inherited and no rule applied; it holds the same values as an
    /// array from Start(null). Since it is shared, its array must stay unchanged.
    /// </summary>
    internal static readonly ComputedStyle Initial = new(InitialValues());

    /// <summary>
    /// The slot of a property is its enum number, so the numbers must start at 0 and stay below
    /// StyleProperties.Count.
    /// </summary>
    private readonly StyleValue[] _values;

    /// <summary>
    /// Keeps the array itself, not a copy, so the caller hands it over: a later write to it would
    /// change this style in place, while children seeded from it by Start would keep the old
    /// values.
    /// </summary>
    internal ComputedStyle(StyleValue[] values)
    {
        _values = values;
    }

    internal StyleValue this[StyleProperty id] => _values[(int)id];

    private Length Len(StyleProperty id) => _values[(int)id].AsLength;
    private float Num(StyleProperty id) => _values[(int)id].Number;
    private Color Col(StyleProperty id) => _values[(int)id].Color;
    /// <summary>
    /// Reads a keyword slot as the enum T. The caller must pair the property with its own enum,
    /// since nothing here checks that the two belong together.
    /// </summary>
    private T Key<T>(StyleProperty id) where T : struct, Enum
    {
        // The ref needs a variable to point at, hence the local. The int's bits are then read as T
        // without boxing, so T must be an enum no wider than an int or the read would run past the
        // local.
        var value = _values[(int)id].AsKeyword;
        return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref value);
    }

    public DisplayStyle Display => Key<DisplayStyle>(StyleProperty.Display);
    public Visibility Visibility => Key<Visibility>(StyleProperty.Visibility);
    public float Opacity => Num(StyleProperty.Opacity);
    public PositionType Position => Key<PositionType>(StyleProperty.Position);
    public Length Left => Len(StyleProperty.Left);
    public Length Top => Len(StyleProperty.Top);
    public Length Right => Len(StyleProperty.Right);
    public Length Bottom => Len(StyleProperty.Bottom);
    public Length Width => Len(StyleProperty.Width);
    public Length Height => Len(StyleProperty.Height);
    public Length MinWidth => Len(StyleProperty.MinWidth);
    public Length MinHeight => Len(StyleProperty.MinHeight);
    public Length MaxWidth => Len(StyleProperty.MaxWidth);
    public Length MaxHeight => Len(StyleProperty.MaxHeight);
    public Length MarginLeft => Len(StyleProperty.MarginLeft);
    public Length MarginTop => Len(StyleProperty.MarginTop);
    public Length MarginRight => Len(StyleProperty.MarginRight);
    public Length MarginBottom => Len(StyleProperty.MarginBottom);
    public Length PaddingLeft => Len(StyleProperty.PaddingLeft);
    public Length PaddingTop => Len(StyleProperty.PaddingTop);
    public Length PaddingRight => Len(StyleProperty.PaddingRight);
    public Length PaddingBottom => Len(StyleProperty.PaddingBottom);
    public float BorderLeftWidth => Num(StyleProperty.BorderLeftWidth);
    public float BorderTopWidth => Num(StyleProperty.BorderTopWidth);
    public float BorderRightWidth => Num(StyleProperty.BorderRightWidth);
    public float BorderBottomWidth => Num(StyleProperty.BorderBottomWidth);
    public Color BorderLeftColor => Col(StyleProperty.BorderLeftColor);
    public Color BorderTopColor => Col(StyleProperty.BorderTopColor);
    public Color BorderRightColor => Col(StyleProperty.BorderRightColor);
    public Color BorderBottomColor => Col(StyleProperty.BorderBottomColor);
    public float BorderTopLeftRadius => Num(StyleProperty.BorderTopLeftRadius);
    public float BorderTopRightRadius => Num(StyleProperty.BorderTopRightRadius);
    public float BorderBottomRightRadius => Num(StyleProperty.BorderBottomRightRadius);
    public float BorderBottomLeftRadius => Num(StyleProperty.BorderBottomLeftRadius);
    public Color BackgroundColor => Col(StyleProperty.BackgroundColor);
    public StyleBackground BackgroundImage => _values[(int)StyleProperty.BackgroundImage].AsBackground;
    public Color BackgroundImageTint => Col(StyleProperty.BackgroundImageTint);
    public ImageScaleMode BackgroundScaleMode => Key<ImageScaleMode>(StyleProperty.BackgroundScaleMode);
    public Color Color => Col(StyleProperty.Color);
    public float FontSize => Num(StyleProperty.FontSize);
    public FontStyle FontStyle => Key<FontStyle>(StyleProperty.FontStyle);
    public TextAlign TextAlign => Key<TextAlign>(StyleProperty.TextAlign);
    public WhiteSpace WhiteSpace => Key<WhiteSpace>(StyleProperty.WhiteSpace);
    public FlexDirection FlexDirection => Key<FlexDirection>(StyleProperty.FlexDirection);
    public float FlexGrow => Num(StyleProperty.FlexGrow);
    public float FlexShrink => Num(StyleProperty.FlexShrink);
    public Length FlexBasis => Len(StyleProperty.FlexBasis);
    public FlexWrap FlexWrap => Key<FlexWrap>(StyleProperty.FlexWrap);
    public Justify JustifyContent => Key<Justify>(StyleProperty.JustifyContent);
    public Align AlignItems => Key<Align>(StyleProperty.AlignItems);
    public Align AlignSelf => Key<Align>(StyleProperty.AlignSelf);
    public Align AlignContent => Key<Align>(StyleProperty.AlignContent);
    public Overflow Overflow => Key<Overflow>(StyleProperty.Overflow);
    /// <summary>
    /// The two factors live in separate slots, so a rule or inline value can change one and leave
    /// the other as it was.
    /// </summary>
    public Vector2 Scale => new(Num(StyleProperty.ScaleX), Num(StyleProperty.ScaleY));

    /// <summary>Degrees, clockwise on screen (y grows downwards).</summary>
    public float Rotate => Num(StyleProperty.Rotate);

    public Length TranslateX => Len(StyleProperty.TranslateX);
    public Length TranslateY => Len(StyleProperty.TranslateY);

    /// <summary>
    /// Tells whether going from one style to the other touches the layout: only properties flagged
    /// AffectsLayout count, so two styles can differ and still give false here.
    /// </summary>
    internal bool LayoutDiffers(ComputedStyle other)
    {
        for (var i = 0; i < _values.Length; i++)
            if (StyleProperties.Info((StyleProperty)i).AffectsLayout && !_values[i].Equals(other._values[i])) return true;
        return false;
    }

    /// <summary>
    /// Compares each slot, flagged for layout or not; when this is true, LayoutDiffers is false for
    /// the same pair.
    /// </summary>
    internal bool SameAs(ComputedStyle other)
    {
        for (var i = 0; i < _values.Length; i++)
            if (!_values[i].Equals(other._values[i])) return false;
        return true;
    }

    private static StyleValue[] InitialValues()
    {
        var values = new StyleValue[StyleProperties.Count];
        for (var i = 0; i < values.Length; i++) values[i] = StyleProperties.Info((StyleProperty)i).Initial;
        return values;
    }

    /// <summary>
    /// Makes the array a cascade builds on. The parent's style must be final by then, because
    /// inherited values are copied now and not looked up later.
    /// </summary>
    internal static StyleValue[] Start(ComputedStyle? parent)
    {
        var values = new StyleValue[StyleProperties.Count];
        for (var i = 0; i < values.Length; i++)
        {
            var info = StyleProperties.Info((StyleProperty)i);
            // Without a parent, as for a root, even an inherited property begins at its initial
            // value.
            values[i] = info.Inherited && parent is not null ? parent._values[i] : info.Initial;
        }
        return values;
    }
}
