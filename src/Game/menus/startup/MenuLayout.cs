using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI;

/// <summary>Layout help for the start menus' screens built in code.</summary>
public static class MenuLayout
{
    /// <summary>
    /// Gives every rectangle anchored at one point its pivot at that point too, so that positions are offsets from
    /// the anchored corner or edge (a top-left box at (30, -90) starts 30 px in and 90 px down). Slider parts are
    /// placed by their slider and left alone.
    /// </summary>
    public static void PinToAnchors(Transform root)
    {
        foreach (var child in root.Children.ToList()) Pin(child);
    }

    /// <summary>The colour without transparency: a screen over the menu must not show the menu through it.</summary>
    public static Color Opaque(Color color) => new(color.r, color.g, color.b, 1f);

    private static void Pin(Transform node)
    {
        if (node.GameObject.GetComponent<RectTransform>() is { } rect && rect.AnchorMin == rect.AnchorMax) rect.Pivot = rect.AnchorMin;
        if (node.GameObject.GetComponent<Slider>() is not null) return;
        foreach (var child in node.Children.ToList()) Pin(child);
    }
}
