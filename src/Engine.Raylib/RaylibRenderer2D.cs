using System.Numerics;
using Flaglings.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// The screen surface of the Raylib window. Text uses Raylib's built-in font; drawing and measuring share
/// the font and the spacing rule, so a measured box is the box the text covers.
/// </summary>
public sealed class RaylibRenderer2D : IRenderer2D
{
    private const float BaseFontSize = 10f;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public void Clear(Color color) => Raylib.ClearBackground(ToRaylib(color));

    public void FillRectangle(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(width, height), ToRaylib(color));

    public void FillCircle(Vector2 centre, float radius, Color color) => Raylib.DrawCircleV(centre, radius, ToRaylib(color));

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, FontSize(size), Spacing(size), ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, FontSize(size));
        return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, FontSize(size), Spacing(size));
    }

    // The built-in font is a 10-pixel bitmap: below that it is unreadable, and letter spacing grows with scale.
    private static float FontSize(float size) => Math.Max(size, BaseFontSize);

    private static float Spacing(float size) => FontSize(size) / BaseFontSize;

    internal static RlColor ToRaylib(Color color)
    {
        Color32 c = color;
        return new RlColor(c.r, c.g, c.b, c.a);
    }
}
