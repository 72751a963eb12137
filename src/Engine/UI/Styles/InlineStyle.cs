/*
 * Stores the values that code sets on one element, one nullable slot per style property, where
 * null means "not set here". The typed properties and Set go through Write, which skips unchanged
 * values, keeps the count of filled slots and tells the owner whether the layout is affected.
 * ApplyTo then lays the filled slots over an array of cascaded values, so it has to run after the
 * sheet rules for the inline values to win. Getters return only what was set inline; the resulting
 * value is read from the element's resolved style.
 */
using System.Numerics;

namespace Flaglings.Engine.UI;

/// <summary>
/// Style values set from code on one element; they win over every style sheet rule. A property set to null
/// falls back to the sheets. <see cref="Set(string)"/> takes declarations written as in a sheet.
/// </summary>
public sealed class InlineStyle
{
    /// <summary>
    /// Told of each effective change, and named in the source text passed to the declaration
    /// parser.
    /// </summary>
    private readonly Element _owner;
    /// <summary>
    /// Indexed by the StyleProperty number, like the array in ComputedStyle, so that ApplyTo can
    /// copy slot i to slot i.
    /// </summary>
    private readonly StyleValue?[] _values = new StyleValue?[StyleProperties.Count];
    /// <summary>
    /// Number of slots that are not null. Write and Clear keep it in step with the array; if it
    /// fell to 0 while a slot was filled, ApplyTo and Clear would skip that value.
    /// </summary>
    private int _count;

    internal InlineStyle(Element owner)
    {
        _owner = owner;
    }

    internal bool IsEmpty => _count == 0;

    /// <summary>
    /// Overwrites only the properties set inline and leaves the rest of the array as the cascade
    /// made it. The array needs a slot for each property, as one from ComputedStyle.Start has.
    /// </summary>
    internal void ApplyTo(StyleValue[] values)
    {
        if (_count == 0) return;
        for (var i = 0; i < _values.Length; i++)
            if (_values[i] is { } value) values[i] = value;
    }

    /// <summary>Applies declarations such as "width: 50%; color: #fff"; a bad one is skipped with a warning.</summary>
    public void Set(string declarations)
    {
        // Each declaration is written on its own, so properties the text does not name keep their
        // inline values, and the owner may be notified several times. When the parser yields a
        // property twice, the later value stays.
        foreach (var (id, value) in StyleSheetParser.ParseDeclarations(declarations, $"inline style of '{_owner.Name}'"))
            Write(id, value);
    }

    /// <summary>Drops every inline value.</summary>
    public void Clear()
    {
        // An already empty style returns here, so the owner is not notified for nothing.
        if (_count == 0) return;
        Array.Clear(_values);
        _count = 0;
        // One notification covers all the dropped values. It reports a layout change without
        // checking which properties were set, so clearing a lone non-layout value reports one too.
        _owner.OnInlineStyleChanged(layout: true);
    }

    /// <summary>
    /// The single place where one slot changes; a null value removes the inline value. Writing
    /// around it would leave the count wrong and the owner unaware of the change.
    /// </summary>
    internal void Write(StyleProperty id, StyleValue? value)
    {
        // A ref into the array, so the assignment below stores into the slot itself and not into a
        // copy.
        ref var slot = ref _values[(int)id];
        // Setting an equal value, or null on an empty slot, ends here without a notification. It
        // also means that old and new are never both null below, which the counting relies on.
        if (Nullable.Equals(slot, value)) return;
        // Filling an empty slot adds 1, emptying a filled one subtracts 1, and replacing one value
        // with another passes both tests and leaves the count alone. For example, opacity null to
        // 0.5 to 0.8 to null takes the count from 0 to 1, 1 and back to 0.
        if (slot is null) _count++;
        if (value is null) _count--;
        slot = value;
        // Comes after the slot and count are updated, so an owner that reads the style during the
        // call sees the new state.
        _owner.OnInlineStyleChanged(StyleProperties.Info(id).AffectsLayout);
    }

    /// <summary>
    /// Each helper name has a getter and a setter form for one kind of value. The getter gives null
    /// for a slot that is not set inline, even if a sheet sets the property; the setter passes null
    /// on to Write, which clears the slot.
    /// </summary>
    private Length? Len(StyleProperty id) => _values[(int)id]?.AsLength;
    private void Len(StyleProperty id, Length? value) => Write(id, value is { } v ? StyleValue.Of(v) : null);
    private float? Num(StyleProperty id) => _values[(int)id]?.Number;
    private void Num(StyleProperty id, float? value) => Write(id, value is { } v ? StyleValue.Of(v) : null);
    private Color? Col(StyleProperty id) => _values[(int)id]?.Color;
    private void Col(StyleProperty id, Color? value) => Write(id, value is { } v ? StyleValue.Of(v) : null);
    /// <summary>
    /// Converts the stored number through Enum.ToObject, which works for any underlying enum type
    /// but boxes the result. ComputedStyle.Key reinterprets the bits instead.
    /// </summary>
    private T? Key<T>(StyleProperty id) where T : struct, Enum => _values[(int)id] is { } v ? (T)Enum.ToObject(typeof(T), v.AsKeyword) : null;
    private void Key<T>(StyleProperty id, T? value) where T : struct, Enum => Write(id, value is { } v ? StyleValue.Keyword(v) : null);

    /// <summary>
    /// In this and the following properties, getter and setter must name the same StyleProperty; a
    /// mismatch would still compile when both have the same value type.
    /// </summary>
    public DisplayStyle? Display { get => Key<DisplayStyle>(StyleProperty.Display); set => Key(StyleProperty.Display, value); }
    public Visibility? Visibility { get => Key<Visibility>(StyleProperty.Visibility); set => Key(StyleProperty.Visibility, value); }
    public float? Opacity { get => Num(StyleProperty.Opacity); set => Num(StyleProperty.Opacity, value); }
    public PositionType? Position { get => Key<PositionType>(StyleProperty.Position); set => Key(StyleProperty.Position, value); }
    public Length? Left { get => Len(StyleProperty.Left); set => Len(StyleProperty.Left, value); }
    public Length? Top { get => Len(StyleProperty.Top); set => Len(StyleProperty.Top, value); }
    public Length? Right { get => Len(StyleProperty.Right); set => Len(StyleProperty.Right, value); }
    public Length? Bottom { get => Len(StyleProperty.Bottom); set => Len(StyleProperty.Bottom, value); }
    public Length? Width { get => Len(StyleProperty.Width); set => Len(StyleProperty.Width, value); }
    public Length? Height { get => Len(StyleProperty.Height); set => Len(StyleProperty.Height, value); }
    public Length? MinWidth { get => Len(StyleProperty.MinWidth); set => Len(StyleProperty.MinWidth, value); }
    public Length? MinHeight { get => Len(StyleProperty.MinHeight); set => Len(StyleProperty.MinHeight, value); }
    public Length? MaxWidth { get => Len(StyleProperty.MaxWidth); set => Len(StyleProperty.MaxWidth, value); }
    public Length? MaxHeight { get => Len(StyleProperty.MaxHeight); set => Len(StyleProperty.MaxHeight, value); }
    public Length? MarginLeft { get => Len(StyleProperty.MarginLeft); set => Len(StyleProperty.MarginLeft, value); }
    public Length? MarginTop { get => Len(StyleProperty.MarginTop); set => Len(StyleProperty.MarginTop, value); }
    public Length? MarginRight { get => Len(StyleProperty.MarginRight); set => Len(StyleProperty.MarginRight, value); }
    public Length? MarginBottom { get => Len(StyleProperty.MarginBottom); set => Len(StyleProperty.MarginBottom, value); }
    public Length? PaddingLeft { get => Len(StyleProperty.PaddingLeft); set => Len(StyleProperty.PaddingLeft, value); }
    public Length? PaddingTop { get => Len(StyleProperty.PaddingTop); set => Len(StyleProperty.PaddingTop, value); }
    public Length? PaddingRight { get => Len(StyleProperty.PaddingRight); set => Len(StyleProperty.PaddingRight, value); }
    public Length? PaddingBottom { get => Len(StyleProperty.PaddingBottom); set => Len(StyleProperty.PaddingBottom, value); }
    public float? BorderLeftWidth { get => Num(StyleProperty.BorderLeftWidth); set => Num(StyleProperty.BorderLeftWidth, value); }
    public float? BorderTopWidth { get => Num(StyleProperty.BorderTopWidth); set => Num(StyleProperty.BorderTopWidth, value); }
    public float? BorderRightWidth { get => Num(StyleProperty.BorderRightWidth); set => Num(StyleProperty.BorderRightWidth, value); }
    public float? BorderBottomWidth { get => Num(StyleProperty.BorderBottomWidth); set => Num(StyleProperty.BorderBottomWidth, value); }
    public Color? BorderLeftColor { get => Col(StyleProperty.BorderLeftColor); set => Col(StyleProperty.BorderLeftColor, value); }
    public Color? BorderTopColor { get => Col(StyleProperty.BorderTopColor); set => Col(StyleProperty.BorderTopColor, value); }
    public Color? BorderRightColor { get => Col(StyleProperty.BorderRightColor); set => Col(StyleProperty.BorderRightColor, value); }
    public Color? BorderBottomColor { get => Col(StyleProperty.BorderBottomColor); set => Col(StyleProperty.BorderBottomColor, value); }
    public float? BorderTopLeftRadius { get => Num(StyleProperty.BorderTopLeftRadius); set => Num(StyleProperty.BorderTopLeftRadius, value); }
    public float? BorderTopRightRadius { get => Num(StyleProperty.BorderTopRightRadius); set => Num(StyleProperty.BorderTopRightRadius, value); }
    public float? BorderBottomRightRadius { get => Num(StyleProperty.BorderBottomRightRadius); set => Num(StyleProperty.BorderBottomRightRadius, value); }
    public float? BorderBottomLeftRadius { get => Num(StyleProperty.BorderBottomLeftRadius); set => Num(StyleProperty.BorderBottomLeftRadius, value); }
    public Color? BackgroundColor { get => Col(StyleProperty.BackgroundColor); set => Col(StyleProperty.BackgroundColor, value); }

    /// <summary>
    /// Written out in full because the Len, Num, Col and Key helpers do not cover this value type;
    /// null clears it in the same way.
    /// </summary>
    public StyleBackground? BackgroundImage
    {
        get => _values[(int)StyleProperty.BackgroundImage]?.AsBackground;
        set => Write(StyleProperty.BackgroundImage, value is { } v ? StyleValue.Of(v) : null);
    }

    public Color? BackgroundImageTint { get => Col(StyleProperty.BackgroundImageTint); set => Col(StyleProperty.BackgroundImageTint, value); }
    public ImageScaleMode? BackgroundScaleMode { get => Key<ImageScaleMode>(StyleProperty.BackgroundScaleMode); set => Key(StyleProperty.BackgroundScaleMode, value); }
    public Color? Color { get => Col(StyleProperty.Color); set => Col(StyleProperty.Color, value); }
    public float? FontSize { get => Num(StyleProperty.FontSize); set => Num(StyleProperty.FontSize, value); }
    public FontStyle? FontStyle { get => Key<FontStyle>(StyleProperty.FontStyle); set => Key(StyleProperty.FontStyle, value); }
    public TextAlign? TextAlign { get => Key<TextAlign>(StyleProperty.TextAlign); set => Key(StyleProperty.TextAlign, value); }
    public WhiteSpace? WhiteSpace { get => Key<WhiteSpace>(StyleProperty.WhiteSpace); set => Key(StyleProperty.WhiteSpace, value); }
    public FlexDirection? FlexDirection { get => Key<FlexDirection>(StyleProperty.FlexDirection); set => Key(StyleProperty.FlexDirection, value); }
    public float? FlexGrow { get => Num(StyleProperty.FlexGrow); set => Num(StyleProperty.FlexGrow, value); }
    public float? FlexShrink { get => Num(StyleProperty.FlexShrink); set => Num(StyleProperty.FlexShrink, value); }
    public Length? FlexBasis { get => Len(StyleProperty.FlexBasis); set => Len(StyleProperty.FlexBasis, value); }
    public FlexWrap? FlexWrap { get => Key<FlexWrap>(StyleProperty.FlexWrap); set => Key(StyleProperty.FlexWrap, value); }
    public Justify? JustifyContent { get => Key<Justify>(StyleProperty.JustifyContent); set => Key(StyleProperty.JustifyContent, value); }
    public Align? AlignItems { get => Key<Align>(StyleProperty.AlignItems); set => Key(StyleProperty.AlignItems, value); }
    public Align? AlignSelf { get => Key<Align>(StyleProperty.AlignSelf); set => Key(StyleProperty.AlignSelf, value); }
    public Align? AlignContent { get => Key<Align>(StyleProperty.AlignContent); set => Key(StyleProperty.AlignContent, value); }
    public Overflow? Overflow { get => Key<Overflow>(StyleProperty.Overflow); set => Key(StyleProperty.Overflow, value); }

    /// <summary>Both scale factors; null clears both.</summary>
    public Vector2? Scale
    {
        // ScaleX decides whether there is a value. With only ScaleX set to 2 this reads (2, 2),
        // and with only ScaleY set it reads null.
        get => Num(StyleProperty.ScaleX) is { } x ? new Vector2(x, Num(StyleProperty.ScaleY) ?? x) : null;
        set
        {
            // Two separate writes, each notifying only if its factor changes: going from (1, 1) to
            // (2, 1) notifies once, to (2, 2) twice.
            Num(StyleProperty.ScaleX, value?.X);
            Num(StyleProperty.ScaleY, value?.Y);
        }
    }

    /// <summary>Degrees, clockwise on screen.</summary>
    public float? Rotate { get => Num(StyleProperty.Rotate); set => Num(StyleProperty.Rotate, value); }

    /// <summary>
    /// May be a percentage; UITweens resolves it against the element's own laid-out width, and
    /// TranslateY against its height, before animating from it.
    /// </summary>
    public Length? TranslateX { get => Len(StyleProperty.TranslateX); set => Len(StyleProperty.TranslateX, value); }
    public Length? TranslateY { get => Len(StyleProperty.TranslateY); set => Len(StyleProperty.TranslateY, value); }

    /// <summary>Sets the four margins at once.</summary>
    public void SetMargin(Length all) => SetEdges(StyleProperty.MarginLeft, all);

    /// <summary>Sets the four paddings at once.</summary>
    public void SetPadding(Length all) => SetEdges(StyleProperty.PaddingLeft, all);

    /// <summary>
    /// Steps through four consecutive enum numbers from the left edge, so the four edges of a group
    /// must stay adjacent in StyleProperty with Left first. Otherwise the loop would write to
    /// unrelated properties. The order of the other three does not matter, as all get the same
    /// value.
    /// </summary>
    private void SetEdges(StyleProperty first, Length value)
    {
        // Goes through Write for each edge, so edges that already have the value are skipped and
        // the owner hears of up to four changes.
        for (var i = 0; i < 4; i++) Write(first + i, StyleValue.Of(value));
    }
}
