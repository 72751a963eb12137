/*
 * Defines the style properties, the value type that holds any one of them, and a table describing
 * each. StyleProperties.Build fills an array whose index is the property's enum number, and a
 * second lookup by sheet name is made from that array. Both are built once, in static initialisers
 * that depend on their order in the source, and are only read afterwards. StyleValue keeps every
 * kind of value in one struct, so a reader must know the kind before choosing an accessor.
 */
using System.Text;

namespace Flaglings.Engine.UI;

/// <summary>The longhand properties of the style language. Shorthands (margin, padding, border-*, flex, scale, translate) expand into these.</summary>
public enum StyleProperty
{
    /// <summary>
    /// The order of the members matters. Their numbers run from 0 without gaps and index the table,
    /// and Build walks ranges such as MarginLeft to PaddingBottom, so a member inserted inside a
    /// range takes on that range's kind and initial value.
    /// </summary>
    Display, Visibility, Opacity, Position,
    Left, Top, Right, Bottom,
    Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight,
    MarginLeft, MarginTop, MarginRight, MarginBottom,
    PaddingLeft, PaddingTop, PaddingRight, PaddingBottom,
    BorderLeftWidth, BorderTopWidth, BorderRightWidth, BorderBottomWidth,
    BorderLeftColor, BorderTopColor, BorderRightColor, BorderBottomColor,
    BorderTopLeftRadius, BorderTopRightRadius, BorderBottomRightRadius, BorderBottomLeftRadius,
    BackgroundColor, BackgroundImage, BackgroundImageTint, BackgroundScaleMode,
    Color, FontSize, FontStyle, TextAlign, WhiteSpace,
    FlexDirection, FlexGrow, FlexShrink, FlexBasis, FlexWrap,
    JustifyContent, AlignItems, AlignSelf, AlignContent,
    Overflow, ScaleX, ScaleY, Rotate, TranslateX, TranslateY,
}

internal enum StyleValueKind : byte { Keyword, Length, Number, Color, Image }

/// <summary>One property's value: a keyword (an enum as int), a length, a number, a colour or an image (path string or asset).</summary>
internal readonly struct StyleValue : IEquatable<StyleValue>
{
    public readonly StyleValueKind Kind;
    /// <summary>
    /// Shared by three kinds: the number of a keyword, the amount of a length, or a plain number.
    /// It stays 0 for colours and images.
    /// </summary>
    public readonly float Number;
    public readonly LengthUnit Unit;
    public readonly Color Color;
    /// <summary>
    /// A string is a path, any other object is an asset, and null is no image.
    /// </summary>
    public readonly object? Image;

    private StyleValue(StyleValueKind kind, float number, LengthUnit unit, Color color, object? image)
    {
        Kind = kind;
        Number = number;
        Unit = unit;
        Color = color;
        Image = image;
    }

    /// <summary>
    /// The keyword is stored as a float and cast back by AsKeyword, which is exact for whole
    /// numbers up to 16,777,216.
    /// </summary>
    public static StyleValue Keyword(int value) => new(StyleValueKind.Keyword, value, default, default, null);
    /// <summary>
    /// Convert.ToInt32 throws an OverflowException for an enum value that does not fit in an int.
    /// </summary>
    public static StyleValue Keyword<T>(T value) where T : struct, Enum => Keyword(Convert.ToInt32(value));
    public static StyleValue Of(Length length) => new(StyleValueKind.Length, length.Value, length.Unit, default, null);
    public static StyleValue Of(float number) => new(StyleValueKind.Number, number, default, default, null);
    public static StyleValue Of(Color color) => new(StyleValueKind.Color, 0, default, color, null);
    /// <summary>
    /// A path wins over an asset when both are set. The cast to object lets the two types share one
    /// field.
    /// </summary>
    public static StyleValue Of(StyleBackground background) => new(StyleValueKind.Image, 0, default, default, (object?)background.Path ?? background.Asset);

    /// <summary>
    /// Neither this nor AsKeyword checks Kind; on a value of another kind they just reinterpret its
    /// number and unit.
    /// </summary>
    public Length AsLength => new(Number, Unit);
    public int AsKeyword => (int)Number;

    /// <summary>
    /// The order of the arms decides: the last one accepts anything, so null and string must be
    /// tested first.
    /// </summary>
    public StyleBackground AsBackground => Image switch
    {
        null => StyleBackground.None,
        string path => StyleBackground.FromPath(path),
        var asset => StyleBackground.FromAsset(asset),
    };

    /// <summary>
    /// Number.Equals treats NaN as equal to NaN, which == does not, so a value always equals itself
    /// on that field. The two-argument Equals accepts nulls and compares paths by their text.
    /// </summary>
    public bool Equals(StyleValue other) =>
        Kind == other.Kind && Number.Equals(other.Number) && Unit == other.Unit && Color == other.Color && Equals(Image, other.Image);

    public override bool Equals(object? obj) => obj is StyleValue other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Kind, Number, Unit, Color, Image);
}

/// <summary>
/// KeywordType is the enum behind a keyword property, and null for the other kinds.
/// </summary>
internal sealed record StylePropertyInfo(StyleProperty Id, string Name, StyleValueKind Kind, Type? KeywordType, bool Inherited, bool AffectsLayout, StyleValue Initial);

/// <summary>
/// What each property is: its name in style sheets, its kind of value, whether it is inherited, whether a change
/// needs a new layout, and its initial value. The initial values are the documented defaults of the language.
/// </summary>
internal static class StyleProperties
{
    /// <summary>
    /// Must stay above Infos. Static fields are initialised in source order, so if this came later
    /// Build would see 0, make an empty array and fail on its first write.
    /// </summary>
    public static readonly int Count = Enum.GetValues<StyleProperty>().Length;

    private static readonly StylePropertyInfo[] Infos = Build();
    /// <summary>
    /// Must stay below Infos, which it reads. Sheet names are found whatever their case, and two
    /// names that differ only in case would throw here.
    /// </summary>
    private static readonly Dictionary<string, StylePropertyInfo> ByName = Infos.ToDictionary(i => i.Name, StringComparer.OrdinalIgnoreCase);

    public static StylePropertyInfo Info(StyleProperty id) => Infos[(int)id];

    /// <summary>
    /// The info is null when this returns false, despite its non-null type, so test the result
    /// first.
    /// </summary>
    public static bool TryFind(string name, out StylePropertyInfo info) => ByName.TryGetValue(name, out info!);

    /// <summary>"FlexStart" is written "flex-start" in a sheet.</summary>
    public static string KebabCase(string pascal)
    {
        var text = new StringBuilder(pascal.Length + 4);
        for (var i = 0; i < pascal.Length; i++)
        {
            var c = pascal[i];
            // Each capital after the first character starts a new word: "BorderTopLeftRadius"
            // becomes "border-top-left-radius" and "ScaleX" becomes "scale-x". Capitals in a row
            // are split too, so "URL" would become "u-r-l".
            if (char.IsUpper(c) && i > 0) text.Append('-');
            text.Append(char.ToLowerInvariant(c));
        }
        return text.ToString();
    }

    private static StylePropertyInfo[] Build()
    {
        var list = new StylePropertyInfo[Count];
        // The sheet name comes from the enum member's name, so renaming a member changes what
        // style sheets must write.
        void Add(StyleProperty id, StyleValueKind kind, StyleValue initial, Type? keywordType = null, bool inherited = false, bool layout = false) =>
            list[(int)id] = new StylePropertyInfo(id, KebabCase(id.ToString()), kind, keywordType, inherited, layout, initial);
        // Layout defaults to true here but to false in Add and Num, so a keyword that only changes
        // drawing has to say layout: false.
        void Keyword<T>(StyleProperty id, T initial, bool inherited = false, bool layout = true) where T : struct, Enum =>
            Add(id, StyleValueKind.Keyword, StyleValue.Keyword(initial), typeof(T), inherited, layout);
        void Len(StyleProperty id, Length initial) => Add(id, StyleValueKind.Length, StyleValue.Of(initial), layout: true);
        // The optional flags come in the opposite order to those of Add and Keyword. Pass them by
        // name, since a swapped pair of bools would still compile.
        void Num(StyleProperty id, float initial, bool layout = false, bool inherited = false) => Add(id, StyleValueKind.Number, StyleValue.Of(initial), inherited: inherited, layout: layout);
        void Col(StyleProperty id, Color initial, bool inherited = false) => Add(id, StyleValueKind.Color, StyleValue.Of(initial), inherited: inherited);

        Keyword(StyleProperty.Display, DisplayStyle.Flex);
        Keyword(StyleProperty.Visibility, Visibility.Visible, inherited: true, layout: false);
        Num(StyleProperty.Opacity, 1f);
        Keyword(StyleProperty.Position, PositionType.Relative);
        foreach (var id in new[] { StyleProperty.Left, StyleProperty.Top, StyleProperty.Right, StyleProperty.Bottom, StyleProperty.Width, StyleProperty.Height, StyleProperty.MinWidth, StyleProperty.MinHeight, StyleProperty.FlexBasis })
            Len(id, Length.Auto);
        Len(StyleProperty.MaxWidth, Length.None);
        Len(StyleProperty.MaxHeight, Length.None);
        // Covers eight properties, the four margins and then the four paddings, because they are
        // adjacent in the enum.
        for (var id = StyleProperty.MarginLeft; id <= StyleProperty.PaddingBottom; id++) Len(id, 0);
        // Border widths are plain numbers rather than lengths, and unlike the radii below they are
        // marked as needing a new layout.
        for (var id = StyleProperty.BorderLeftWidth; id <= StyleProperty.BorderBottomWidth; id++) Num(id, 0, layout: true);
        for (var id = StyleProperty.BorderLeftColor; id <= StyleProperty.BorderBottomColor; id++) Col(id, Color.Clear);
        for (var id = StyleProperty.BorderTopLeftRadius; id <= StyleProperty.BorderBottomLeftRadius; id++) Num(id, 0);
        Col(StyleProperty.BackgroundColor, Color.Clear);
        // Calls Add directly, leaving both flags false: a new image is not inherited and asks for
        // no layout.
        Add(StyleProperty.BackgroundImage, StyleValueKind.Image, StyleValue.Of(StyleBackground.None));
        Col(StyleProperty.BackgroundImageTint, Color.White);
        Keyword(StyleProperty.BackgroundScaleMode, ImageScaleMode.StretchToFill, layout: false);
        Col(StyleProperty.Color, Color.Black, inherited: true);
        Num(StyleProperty.FontSize, 14f, layout: true, inherited: true);
        Keyword(StyleProperty.FontStyle, FontStyle.Normal, inherited: true);
        Keyword(StyleProperty.TextAlign, TextAlign.TopLeft, inherited: true, layout: false);
        Keyword(StyleProperty.WhiteSpace, WhiteSpace.Normal, inherited: true);
        Keyword(StyleProperty.FlexDirection, FlexDirection.Column);
        Num(StyleProperty.FlexGrow, 0f, layout: true);
        Num(StyleProperty.FlexShrink, 1f, layout: true);
        Keyword(StyleProperty.FlexWrap, FlexWrap.NoWrap);
        Keyword(StyleProperty.JustifyContent, Justify.FlexStart);
        Keyword(StyleProperty.AlignItems, Align.Stretch);
        Keyword(StyleProperty.AlignSelf, Align.Auto);
        Keyword(StyleProperty.AlignContent, Align.FlexStart);
        Keyword(StyleProperty.Overflow, Overflow.Visible, layout: false);
        Num(StyleProperty.ScaleX, 1f);
        Num(StyleProperty.ScaleY, 1f);
        Num(StyleProperty.Rotate, 0f);
        Add(StyleProperty.TranslateX, StyleValueKind.Length, StyleValue.Of(0));
        Add(StyleProperty.TranslateY, StyleValueKind.Length, StyleValue.Of(0));
        // Every slot must be filled by now. A property without an entry stays null, and building
        // ByName would then throw, which makes the whole class unusable.
        return list;
    }
}
