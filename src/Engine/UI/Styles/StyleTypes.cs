using System.Globalization;

namespace Flaglings.Engine.UI;

public enum LengthUnit : byte
{
    Pixel,
    Percent,
    Auto,

    /// <summary>No limit; only max-width and max-height take it.</summary>
    None,
}

/// <summary>A size or offset of a style: pixels of the panel, a percentage of the parent's box, auto or none.</summary>
public readonly record struct Length(float Value, LengthUnit Unit)
{
    public static Length Auto => new(0, LengthUnit.Auto);
    public static Length None => new(0, LengthUnit.None);
    public static Length Px(float value) => new(value, LengthUnit.Pixel);
    public static Length Percent(float value) => new(value, LengthUnit.Percent);

    public static implicit operator Length(float pixels) => Px(pixels);

    public bool IsAuto => Unit == LengthUnit.Auto;
    public bool IsNone => Unit == LengthUnit.None;

    /// <summary>Pixels, or a percentage of <paramref name="basis"/>; NaN for auto and none, and for a percentage of an unknown basis.</summary>
    public float Resolve(float basis) => Unit switch
    {
        LengthUnit.Pixel => Value,
        LengthUnit.Percent => float.IsNaN(basis) ? float.NaN : basis * Value / 100f,
        _ => float.NaN,
    };

    public override string ToString() => Unit switch
    {
        LengthUnit.Pixel => Value.ToString(CultureInfo.InvariantCulture) + "px",
        LengthUnit.Percent => Value.ToString(CultureInfo.InvariantCulture) + "%",
        LengthUnit.Auto => "auto",
        _ => "none",
    };
}

/// <summary>A background image: a sprite path of the content folder, or an asset object (a sprite or a texture) set from code.</summary>
public readonly record struct StyleBackground(string? Path, object? Asset)
{
    public static StyleBackground None => default;
    public static StyleBackground FromPath(string path) => new(path, null);
    public static StyleBackground FromAsset(object? asset) => new(null, asset);

    public bool IsNone => Path is null && Asset is null;
}

public enum DisplayStyle { Flex, None }

public enum Visibility { Visible, Hidden }

public enum PositionType { Relative, Absolute }

public enum FlexDirection { Column, ColumnReverse, Row, RowReverse }

public enum FlexWrap { NoWrap, Wrap, WrapReverse }

public enum Justify { FlexStart, Center, FlexEnd, SpaceBetween, SpaceAround, SpaceEvenly }

/// <summary>Alignment on the cross axis. The space values apply to align-content only.</summary>
public enum Align { Auto, FlexStart, Center, FlexEnd, Stretch, SpaceBetween, SpaceAround }

public enum Overflow { Visible, Hidden }

/// <summary>Where text sits in its box: vertical position first, then horizontal.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public enum WhiteSpace { Normal, NoWrap }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public enum ImageScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }
