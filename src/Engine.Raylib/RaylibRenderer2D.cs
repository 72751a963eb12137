using System.Numerics;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// The screen surface of the Raylib window. Text is laid out once with the game's font and that layout is
/// both measured and drawn, so a measured box is the box the text covers. Without the font files, Raylib's
/// built-in font stands in.
/// </summary>
public sealed class RaylibRenderer2D : IRenderer2D, ITextDrawer
{
    private const float BaseFontSize = 10f;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public void Clear(Color color) => Raylib.ClearBackground(ToRaylib(color));

    public void FillRectangle(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(width, height), ToRaylib(color));

    public void FillCircle(Vector2 centre, float radius, Color color) => Raylib.DrawCircleV(centre, radius, ToRaylib(color));

    public RaylibTextRenderer Text { get; } = new();

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (Fonts.Fonts.TryGetDefault() is { } family)
        {
            Text.DrawLayout(TextLayout.Build(text, family.Regular, size, color), position);
            return;
        }
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, FontSize(size), Spacing(size), ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (Fonts.Fonts.TryGetDefault() is { } family) return TextLayout.Build(text ?? "", family.Regular, size, default).Size;
        if (string.IsNullOrEmpty(text)) return new Vector2(0, FontSize(size));
        return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, FontSize(size), Spacing(size));
    }

    public void DrawLayout(TextLayout layout, Vector2 topLeft) => Text.DrawLayout(layout, topLeft);

    // The stand-in font is a 10-pixel bitmap: below that it is unreadable, and letter spacing grows with scale.
    private static float FontSize(float size) => Math.Max(size, BaseFontSize);

    private static float Spacing(float size) => FontSize(size) / BaseFontSize;

    internal static RlColor ToRaylib(Color color)
    {
        Color32 c = color;
        return new RlColor(c.r, c.g, c.b, c.a);
    }
}
