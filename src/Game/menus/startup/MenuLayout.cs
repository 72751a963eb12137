using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI;

/// <summary>Layout help for the start menus' screens built in code.</summary>
public static class MenuLayout
{
    /// <summary>The colour without transparency: a screen over the menu must not show the menu through it.</summary>
    public static Color Opaque(Color color) => new(color.r, color.g, color.b, 1f);
}
