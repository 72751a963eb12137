using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.RaylibHost;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;

namespace Flaglings.Engine.Tests.Raylib;

/// <summary>
/// The window's kept picture, drawn again only where it changed, against every frame drawn whole: the same states
/// must give the same pixels, whatever changed between them (a box turning, one moving, one hidden and one shown,
/// a text changing), over a camera's background and a screen pass that stand still.
/// </summary>
[Collection("Window")]
public sealed class PictureCacheWindowTests(WindowFixture window) : IDisposable
{
    private const int Steps = 8;
    private readonly List<GameObject> _objects = [];

    public void Dispose()
    {
        if (window.Host is not { } host) return;
        host.CachesPicture = true;
        host.DrawsOverBackBuffer = true;
        window.Loop!.Invoke(() =>
        {
            foreach (var o in _objects) GameObject.Destroy(o);
        });
        host.StepFrame();
    }

    // Over the window's back buffer where it holds the last frame (as the software rasteriser's does), and through a
    // picture of the window's own.
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void FramesDrawnWhereTheyChangedMatchFramesDrawnWhole(bool overBackBuffer)
    {
        var host = window.RequireHost();
        host.DrawsOverBackBuffer = overBackBuffer;
        Scene? scene = null;
        window.Loop!.Invoke(() => scene = Build());

        host.CachesPicture = true;
        host.CaptureScreen();
        var inPart = host.FramesDrawnInPart;
        var cached = new List<ScreenCapture>();
        for (var step = 0; step < Steps; step++)
        {
            window.Loop.Invoke(() => scene!.Show(step));
            cached.Add(host.CaptureScreen());
        }

        // Most of those frames changed a small part only, and were drawn there alone.
        Assert.True(host.FramesDrawnInPart - inPart >= Steps - 1, $"{host.FramesDrawnInPart - inPart} of {Steps} frames were drawn in part.");

        host.CachesPicture = false;
        for (var step = 0; step < Steps; step++)
        {
            window.Loop.Invoke(() => scene!.Show(step));
            var whole = host.CaptureScreen();
            AssertSamePixels(whole, cached[step], step);
        }
    }

    private static void AssertSamePixels(ScreenCapture expected, ScreenCapture actual, int step)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var differing = 0;
        var first = "";
        for (var y = 0; y < expected.Height; y++)
        for (var x = 0; x < expected.Width; x++)
        {
            if (expected.GetPixel(x, y) == actual.GetPixel(x, y)) continue;
            if (differing++ == 0) first = $"({x}, {y}): {expected.GetPixel(x, y)} drawn whole, {actual.GetPixel(x, y)} in part";
        }

        Assert.True(differing == 0, $"Step {step}: {differing} pixels differ, the first at {first}.");
    }

    private Scene Build()
    {
        var camera = new GameObject("cache camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f);
        _objects.Add(camera.GameObject);
        var backdrop = new GameObject("cache backdrop").AddComponent<Backdrop>();
        _objects.Add(backdrop.GameObject);

        var document = new GameObject("cache document").AddComponent<UIDocument>();
        _objects.Add(document.GameObject);
        var root = document.Root;
        var panel = Box(root, 10, 10, 200, 120, new Color(0.35f, 0.25f, 0.15f, 0.9f));
        panel.Style.BorderTopLeftRadius = panel.Style.BorderTopRightRadius = panel.Style.BorderBottomLeftRadius = panel.Style.BorderBottomRightRadius = 12;
        panel.Style.BorderLeftWidth = panel.Style.BorderTopWidth = panel.Style.BorderRightWidth = panel.Style.BorderBottomWidth = 2;
        panel.Style.BorderLeftColor = panel.Style.BorderTopColor = panel.Style.BorderRightColor = panel.Style.BorderBottomColor = new Color(0.9f, 0.7f, 0.2f);
        var spinner = Box(panel, 40, 30, 50, 50, new Color(1f, 0.8f, 0.2f, 0.6f));
        var label = new Label("Turn 0");
        label.Style.Position = PositionType.Absolute;
        label.Style.Left = 110;
        label.Style.Top = 40;
        label.Style.Color = Color.White;
        panel.Add(label);
        var mover = Box(root, 0, 140, 30, 30, new Color(0.2f, 0.9f, 0.4f, 0.8f));
        var comes = Box(root, 240, 20, 60, 40, new Color(0.9f, 0.3f, 0.3f, 0.7f));
        // Over everything: what lies above a changed part is drawn again there too.
        var cover = Box(root, 0, 100, 320, 30, new Color(0f, 0f, 0f, 0.4f));
        cover.PickingMode = PickingMode.Ignore;
        return new Scene(spinner, mover, comes, label);
    }

    private static Element Box(Element parent, float left, float top, float width, float height, Color color)
    {
        var box = new Element();
        box.Style.Position = PositionType.Absolute;
        box.Style.Left = left;
        box.Style.Top = top;
        box.Style.Width = width;
        box.Style.Height = height;
        box.Style.BackgroundColor = color;
        parent.Add(box);
        return box;
    }

    /// <summary>The states the frames show, one a step: a function of the step alone.</summary>
    private sealed record Scene(Element Spinner, Element Mover, Element Comes, Label Label)
    {
        public void Show(int step)
        {
            Spinner.Style.Rotate = step * 11f;
            Mover.Style.Left = 20 + step * 23;
            Comes.Style.Display = step % 3 == 1 ? DisplayStyle.None : DisplayStyle.Flex;
            Label.Text = $"Turn {step / 2}";
        }
    }

    /// <summary>A screen pass that stands still under the interface.</summary>
    private sealed class Backdrop : Component, IScreenDrawable
    {
        public int DrawOrder => 0;

        public void Draw(IRenderer2D renderer)
        {
            renderer.FillRectangle(0, renderer.Height - 40, renderer.Width, 40, new Color(0.3f, 0.6f, 0.35f));
            renderer.FillCircle(new Vector2(260, 120), 25, new Color(0.85f, 0.9f, 1f));
        }
    }
}
