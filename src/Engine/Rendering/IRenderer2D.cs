using System.Numerics;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// The immediate drawing surface a host hands to the draw phase, in screen pixels with y growing
/// downwards (unlike the engine's screen coordinates, which start at the bottom-left). The window draws it
/// after the cameras, as an overlay. The headless host draws nothing.
/// </summary>
public interface IRenderer2D
{
    int Width { get; }
    int Height { get; }
    void Clear(Color color);
    void FillRectangle(float x, float y, float width, float height, Color color);
    void FillCircle(Vector2 centre, float radius, Color color);
    void DrawText(string text, Vector2 position, float size, Color color);
    Vector2 MeasureText(string text, float size);
}

/// <summary>A component that draws itself on the screen surface, lowest <see cref="DrawOrder"/> first.</summary>
public interface IScreenDrawable
{
    int DrawOrder { get; }
    void Draw(IRenderer2D renderer);
}

/// <summary>Draws every active, enabled <see cref="IScreenDrawable"/> component of the loaded scenes, by draw order.</summary>
public static class ScreenDrawPass
{
    private static readonly List<IScreenDrawable> Buffer = [];

    public static void Run(IRenderer2D renderer)
    {
        Buffer.Clear();
        if (EngineLoop.Current is not { } loop) return;
        foreach (var drawable in loop.World.EnabledScreenDrawables)
            if (drawable is not Component c || c.IsActiveAndEnabled) Buffer.Add(drawable);

        // A stable sort keeps the order they were enabled in among equal draw orders.
        foreach (var drawable in Buffer.OrderBy(d => d.DrawOrder))
            drawable.Draw(renderer);
    }
}

/// <summary>A surface that draws nothing, for headless runs.</summary>
public sealed class NullRenderer2D(int width = 1600, int height = 900) : IRenderer2D
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public void Clear(Color color) { }
    public void FillRectangle(float x, float y, float width, float height, Color color) { }
    public void FillCircle(Vector2 centre, float radius, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color) { }
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
}
