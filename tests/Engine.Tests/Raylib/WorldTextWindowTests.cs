/*
 * Draws RichTextLabel text through a world camera in the shared window and checks the captured
 * pixels. Build creates a scene with a camera and a label on the engine loop, the test steps a
 * frame, and the capture is scanned. One test maps lit pixels back to world points and compares
 * them with the label's Bounds; the other expects identical pictures when camera size and font
 * size change together. Scenes must be unloaded between draws, since Build only replaces the
 * reference.
 */
using System.Numerics;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.RaylibHost;
using Flaglings.Engine.WorldText;

namespace Flaglings.Engine.Tests.Raylib;

[Collection("Window")]
public sealed class WorldTextWindowTests : IDisposable
{
    private readonly WindowFixture _window;
    /// <summary>
    /// Null before the first Build and again after Draw has unloaded its scene, so Dispose does not
    /// unload one twice.
    /// </summary>
    private Scene? _scene;

    public WorldTextWindowTests(WindowFixture window) => _window = window;

    public void Dispose()
    {
        _window.Loop?.Invoke(() =>
        {
            if (_scene is not null) Scenes.Unload(_scene);
        });
    }

    [SkippableFact]
    public void ARichLabelIsDrawnWithinItsBoundsAndFillsThemWithItsRuns()
    {
        var host = _window.RequireHost();
        // Filled inside Build, which must have run its action before the label and camera are
        // read.
        RichTextLabel label = null!;
        Camera camera = null!;
        Build(() =>
        {
            // Half height 90 on a 180-pixel window: one pixel per world unit.
            camera = Camera(size: 90);
            label = Label("<b>Bold</b> <color=#00FF00>green</color> <u>under</u>", size: 24, anchor: TextAnchor.MiddleLeft);
            // The window shows x from -160 to 160 and the anchor is on the left, so the text
            // starts 20 pixels in from the left side.
            label.Transform.Position = new Vector3(-140, 20, 0);
        });
        host.StepFrame();

        var capture = host.CaptureScreen();

        var bounds = label.Bounds;
        // Starting right and top at -1 works because the label stands above y = 0 and its text
        // runs past x = 0.
        var (left, right, bottom, top) = (int.MaxValue, -1, int.MaxValue, -1);
        var greenColumns = new List<int>();
        for (var y = 0; y < capture.Height; y++)
        for (var x = 0; x < capture.Width; x++)
        {
            var c = capture.GetPixel(x, y);
            // Takes the brightest channel, so the green run counts as lit just like the white
            // text.
            if (Math.Max(c.r, Math.Max(c.g, c.b)) < 60) continue;
            // Capture rows run downwards, so y is flipped, and the half aims at the pixel's
            // centre. The depth of 10 is the distance from the camera at z = -10 to the text at z
            // = 0.
            var world = camera.ScreenToWorldPoint(new Vector3(x + 0.5f, capture.Height - 1 - y + 0.5f, 10));
            var inside = world.X >= bounds.Min.X - 1 && world.X <= bounds.Max.X + 1 && world.Y >= bounds.Min.Y - 1 && world.Y <= bounds.Max.Y + 1;
            Assert.True(inside, $"Lit pixel ({x}, {y}) is outside the label's bounds {bounds}.");
            (left, right) = (Math.Min(left, (int)world.X), Math.Max(right, (int)world.X));
            (bottom, top) = (Math.Min(bottom, (int)world.Y), Math.Max(top, (int)world.Y));
            if (c.g > 150 && c.r < 100 && c.b < 100) greenColumns.Add((int)world.X);
        }

        // The bounds are the laid-out box, so the ink reaches close to their sides.
        Assert.InRange(left - bounds.Min.X, -1f, 4f);
        Assert.InRange(bounds.Max.X - right, -1f, 4f);
        Assert.InRange(bounds.Max.Y - top, -1f, 8f);
        // The coloured run sits in the middle of the line.
        Assert.NotEmpty(greenColumns);
        // The bold word takes at least the first fifth of the width and the underlined one at
        // least the last quarter, so green must stay between them.
        Assert.InRange(greenColumns.Min(), bounds.Min.X + bounds.Size.X * 0.2f, bounds.Max.X);
        Assert.InRange(greenColumns.Max(), bounds.Min.X, bounds.Max.X - bounds.Size.X * 0.25f);
        // The underline is an unbroken bar under the last word.
        var underlineRow = Enumerable.Range(0, capture.Height).Max(y => LongestLitRun(capture, y));
        // The variable holds a length, not a row index. Gaps between letters break up the other
        // rows, so a run of more than 50 pixels points to the underline.
        Assert.True(underlineRow > 50, $"The longest lit row run is {underlineRow} pixels; no underline was drawn.");
    }

    /// <summary>
    /// The window is 180 pixels high, so camera sizes 90, 45 and 180 give 1, 2 and 0.5 pixels per
    /// unit. With fonts of 24, 12 and 48 units, the text is 24 pixels high each time.
    /// </summary>
    [SkippableFact]
    public void TextOfOneScreenSizeLooksTheSameAtEveryWorldScale()
    {
        var host = _window.RequireHost();
        ScreenCapture Draw(float cameraSize, float fontSize)
        {
            Build(() =>
            {
                Camera(cameraSize);
                Label("Flaglings <b>march</b>", fontSize, TextAnchor.MiddleCenter);
            });
            host.StepFrame();
            var capture = host.CaptureScreen();
            // Unloaded before the next draw, so two labels never share a picture.
            _window.Loop!.Invoke(() => Scenes.Unload(_scene!));
            _scene = null;
            return capture;
        }

        var near = Draw(cameraSize: 90, fontSize: 24);
        var far = Draw(cameraSize: 45, fontSize: 12);
        var zoomedOut = Draw(cameraSize: 180, fontSize: 48);

        var lit = 0;
        for (var y = 0; y < near.Height; y++)
        for (var x = 0; x < near.Width; x++)
        {
            // Compared without tolerance: even the antialiased edges must match.
            Assert.Equal(near.GetPixel(x, y), far.GetPixel(x, y));
            Assert.Equal(near.GetPixel(x, y), zoomedOut.GetPixel(x, y));
            if (near.GetPixel(x, y).r > 128) lit++;
        }

        // Three blank pictures would also be equal, so some text has to be there.
        Assert.True(lit > 200, $"Only {lit} pixels of text were drawn.");
    }

    /// <summary>
    /// Gives the longest unbroken stretch of lit pixels in one capture row, or 0 for a dark row; a
    /// dark pixel starts the count again.
    /// </summary>
    private static int LongestLitRun(ScreenCapture capture, int y)
    {
        int best = 0, run = 0;
        for (var x = 0; x < capture.Width; x++)
        {
            var c = capture.GetPixel(x, y);
            run = Math.Max(c.r, Math.Max(c.g, c.b)) >= 60 ? run + 1 : 0;
            best = Math.Max(best, run);
        }

        return best;
    }

    private void Build(Action build)
    {
        _window.Loop!.Invoke(() =>
        {
            _scene = Scenes.Create("WorldTextTest");
            // Set before the action runs, so the objects it creates belong to this scene.
            Scenes.Active = _scene;
            build();
        });
    }

    /// <summary>
    /// Size is half the visible height in world units. The black background is what lets the tests
    /// tell text by brightness alone.
    /// </summary>
    private static Camera Camera(float size)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = size;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    /// <summary>
    /// The label stays at the origin unless the caller moves it.
    /// </summary>
    private static RichTextLabel Label(string text, float size, TextAnchor anchor)
    {
        var label = new GameObject("label").AddComponent<RichTextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Anchor = anchor;
        label.Color = Color.White;
        return label;
    }
}
