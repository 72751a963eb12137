using System.Numerics;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.Tests.UI.Canvas;

using Flaglings.Engine.UI.Canvas;

/// <summary>A headless host, a screen of a chosen size and helpers that build canvas elements in a few words.</summary>
public class CanvasFixture : IDisposable
{
    protected readonly HeadlessHost Host = new();

    protected CanvasFixture(int screenWidth = 800, int screenHeight = 600)
    {
        DeviceInfo.SetScreenSize(screenWidth, screenHeight);
        Input = new CanvasInput();
        Clipboard.Current = new Flaglings.Engine.UI.MemoryClipboard();
    }

    protected CanvasInput Input { get; }

    protected static void Screen(int width, int height) => DeviceInfo.SetScreenSize(width, height);

    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element with point anchors at the parent's bottom-left and its pivot there too, so <paramref name="x"/>, <paramref name="y"/> are its corner.</summary>
    protected static RectTransform Box(string name, Component parent, float x, float y, float width, float height)
    {
        var rect = RectTransform.Create(name, parent.Transform);
        rect.Pivot = Vector2.Zero;
        rect.Set(Vector2.Zero, new Vector2(width, height), new Vector2(x, y));
        return rect;
    }

    protected static Image ImageBox(string name, Component parent, float x, float y, float width, float height) =>
        Box(name, parent, x, y, width, height).GameObject.AddComponent<Image>();

    /// <summary>A press and release at one point, as a frame's pointer samples.</summary>
    protected void Click(Vector2 at)
    {
        Input.ProcessPointer(at, pressed: false);
        Input.ProcessPointer(at, pressed: true);
        Input.ProcessPointer(at, pressed: false);
    }

    protected string[] NamesUnder(Vector2 at)
    {
        var hits = new List<CanvasRaycastResult>();
        Canvas.RaycastAll(at, hits);
        return hits.Select(h => h.GameObject.Name).ToArray();
    }

    public virtual void Dispose()
    {
        CanvasInput.Current = null;
        Host.Dispose();
        DeviceInfo.Reset();
        Clipboard.Current = new Flaglings.Engine.UI.MemoryClipboard();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Screen rectangles compared to a thousandth of a pixel.</summary>
internal static class RectAssert
{
    public static void Equal(float x, float y, float width, float height, Rect actual)
    {
        var expected = new Rect(x, y, width, height);
        var close = MathF.Abs(actual.x - x) < 1e-3f && MathF.Abs(actual.y - y) < 1e-3f &&
                    MathF.Abs(actual.width - width) < 1e-3f && MathF.Abs(actual.height - height) < 1e-3f;
        Assert.True(close, $"Expected {expected}, got {actual}");
    }
}
