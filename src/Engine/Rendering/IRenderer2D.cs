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

    /// <summary>True when the current loop has a screen drawable to draw this frame.</summary>
    public static bool HasDrawables()
    {
        if (EngineLoop.Current is not { } loop) return false;
        foreach (var drawable in loop.World.EnabledScreenDrawables)
            if (drawable is not Component c || c.IsActiveAndEnabled) return true;
        return false;
    }

    public static void Run(IRenderer2D renderer)
    {
        Buffer.Clear();
        if (EngineLoop.Current is not { } loop) return;
        foreach (var drawable in loop.World.EnabledScreenDrawables)
            if (drawable is not Component c || c.IsActiveAndEnabled) Buffer.Add(drawable);

        // A stable sort keeps the order they were enabled in among equal draw orders: an insertion sort, in place,
        // since LINQ's would build a new sequence every frame and the list is short.
        var count = Buffer.Count;
        if (Orders.Length < count) Orders = new int[Math.Max(count, Orders.Length * 2)];
        for (var i = 0; i < count; i++)
        {
            var drawable = Buffer[i];
            // Each draw order is read once, as the LINQ sort read it.
            var order = drawable.DrawOrder;
            var j = i - 1;
            for (; j >= 0 && Orders[j] > order; j--)
            {
                Buffer[j + 1] = Buffer[j];
                Orders[j + 1] = Orders[j];
            }

            Buffer[j + 1] = drawable;
            Orders[j + 1] = order;
        }

        // The sorted copy is drawn from a copy of its own, as a draw may run the pass again (a nested surface).
        var batch = System.Buffers.ArrayPool<IScreenDrawable>.Shared.Rent(Math.Max(1, count));
        Buffer.CopyTo(batch);
        try
        {
            for (var i = 0; i < count; i++) batch[i].Draw(renderer);
        }
        finally
        {
            Array.Clear(batch, 0, count);
            System.Buffers.ArrayPool<IScreenDrawable>.Shared.Return(batch);
        }
    }

    private static int[] Orders = new int[16];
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
