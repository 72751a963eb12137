/*
 * Draws known scenes through the real window host and reads the pixels back, from a saved
 * screenshot or a screen capture, to check shapes, frame counts, text measurement and window size.
 * A drawing test calls Show, which puts a Painter or TextPainter into a scene of its own on the
 * engine loop, and then runs or steps the host. The window and loop belong to the fixture and are
 * shared, so a test calls RequireHost before it touches them and undoes what it changed. Dispose
 * unloads the scene and deletes the saved pictures.
 */
using System.Numerics;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.RaylibHost;
using Raylib_cs;

namespace Flaglings.Engine.Tests.Raylib;

[Collection("Window")]
public sealed class RaylibWindowHostTests : IDisposable
{
    private static readonly Color32 Background = new(12, 200, 34, 255);
    /// <summary>
    /// Box and Ball repeat the colours written out in Painter.Draw; change them together.
    /// </summary>
    private static readonly Color32 Box = new(230, 40, 90, 255);
    private static readonly Color32 Ball = new(20, 60, 220, 255);

    private readonly WindowFixture _window;
    /// <summary>
    /// Only a path is made here, so a test that saves no picture may leave no folder, and Dispose
    /// looks before deleting.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "flaglings-window-" + Guid.NewGuid().ToString("N"));
    private Scene? _scene;

    public RaylibWindowHostTests(WindowFixture window) => _window = window;

    public void Dispose()
    {
        // A null scene means Show was never reached, as after a skip; the loop is then left alone.
        if (_scene is not null) _window.Loop!.Invoke(() => Scenes.Unload(_scene));
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [SkippableFact]
    public void ScreenshotHoldsTheClearColourTheRectangleAndTheCircle()
    {
        var host = _window.RequireHost();
        Show<Painter>(p => p.Background = () => Background);
        var path = Path.Combine(_folder, "shot.png");

        Assert.Equal(1, host.Run(maxFrames: 1, screenshotPath: path));

        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (image.Width, image.Height));
            Assert.Equal(Background, PixelOf(image, 5, 5));
            Assert.Equal(Background, PixelOf(image, WindowFixture.Width - 1, WindowFixture.Height - 1));
            Assert.Equal(Box, PixelOf(image, 40, 30));
            // The rectangle starts at (40, 30) and measures 100 by 60, so its last pixel is (139,
            // 89); column 140 and row 90 are already background.
            Assert.Equal(Box, PixelOf(image, 139, 89));
            Assert.Equal(Background, PixelOf(image, 39, 30));
            Assert.Equal(Background, PixelOf(image, 140, 89));
            Assert.Equal(Background, PixelOf(image, 139, 90));
            Assert.Equal(Ball, PixelOf(image, 250, 120));
            // With a radius of 30, the samples at 25 and 35 keep five pixels clear of the edge,
            // where rounding could decide the colour.
            Assert.Equal(Ball, PixelOf(image, 250 + 25, 120));
            Assert.Equal(Background, PixelOf(image, 250 + 35, 120));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSavedPictureIsTheLastFrameDrawn(bool cancelledByTheGame)
    {
        var host = _window.RequireHost();
        using var stop = new CancellationTokenSource();
        var framesSeen = 0;
        // Each frame has its own colour, so a stale or earlier buffer would show.
        Show<Painter>(p => p.Background = () =>
        {
            framesSeen++;
            if (cancelledByTheGame && framesSeen == 3) stop.Cancel();
            // Both cases end on the fourth draw, with a red of 160. The cast to byte would wrap
            // from the seventh draw on (280 becomes 24).
            return new Color32((byte)(framesSeen * 40), 90, 160, 255);
        });
        var path = Path.Combine(_folder, "last.png");

        // The limit of 10 lies well beyond the third frame, so it is the cancellation that ends
        // that run.
        var frames = host.Run(maxFrames: cancelledByTheGame ? 10 : 4, screenshotPath: path, stop: stop.Token);

        var expectedFrames = cancelledByTheGame ? 3 : 4;
        Assert.Equal(expectedFrames, frames);
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            // A cancelled run draws the final state once more for the picture; that pass is the last drawn.
            var lastDrawn = cancelledByTheGame ? expectedFrames + 1 : expectedFrames;
            Assert.Equal(lastDrawn, framesSeen);
            Assert.Equal(new Color32((byte)(lastDrawn * 40), 90, 160, 255), PixelOf(image, 5, 5));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void WhileTheFrameCapIsLiftedFewFramesDrawAndTheScreenshotStillShowsTheLatestState()
    {
        var host = _window.RequireHost();
        var loop = _window.Loop!;
        var draws = 0;
        var colour = new Color32(10, 20, 30, 255);
        Show<Painter>(p => p.Background = () =>
        {
            draws++;
            return colour;
        });
        host.StepFrame();
        var path = Path.Combine(_folder, "lifted.png");
        loop.FrameCapLifted = true;
        try
        {
            (draws, var drawnBefore, var runBefore) = (0, host.FramesDrawn, host.FramesRun);
            for (var i = 0; i < 100; i++) host.StepFrame();
            // A picture was presented just before; frames straight after it run without drawing, but for one now and
            // then that a slow moment makes due.
            Assert.Equal(runBefore + 100, host.FramesRun);
            Assert.InRange(draws, 0, 10);
            // The painter's own count must agree with the host's, so a frame counted as drawn
            // really reached the scene.
            Assert.Equal(draws, host.FramesDrawn - drawnBefore);

            // The painter reads this captured variable at each draw. The cap is still lifted here,
            // so a picture left from the earlier frames would show a red of 10 instead of 200.
            colour = new Color32(200, 20, 30, 255);
            host.Run(maxFrames: 1, screenshotPath: path);
        }
        finally
        {
            loop.FrameCapLifted = false;
        }

        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal(colour, PixelOf(image, 5, 5));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }

        // With the cap back, every step must draw again.
        draws = 0;
        for (var i = 0; i < 5; i++) host.StepFrame();
        Assert.Equal(5, draws);
    }

    [SkippableFact]
    public void MeasuredTextBoxHoldsTheDrawnText()
    {
        var host = _window.RequireHost();
        var at = new Vector2(20, 40);
        const float size = 30;
        Show<TextPainter>(p => (p.Text, p.At, p.Size) = ("Flag yj", at, size));

        var capture = host.CaptureScreen();
        var measured = host.Renderer.MeasureText("Flag yj", size);

        // The minima start above and the maxima below any pixel, so the first lit one sets all
        // four; a maxX still at -1 means nothing was lit.
        var (minX, minY, maxX, maxY) = (int.MaxValue, int.MaxValue, -1, -1);
        for (var y = 0; y < capture.Height; y++)
        for (var x = 0; x < capture.Width; x++)
        {
            // White on black makes one channel enough, and the threshold drops the faint pixels of
            // smoothed edges.
            if (capture.GetPixel(x, y).r < 128) continue;
            (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
        }

        Assert.True(maxX >= 0, "No text was drawn.");
        Assert.InRange(minX, (int)at.X, (int)at.X + 3);
        Assert.InRange(minY, (int)at.Y, (int)at.Y + 3);
        // The added 1 turns the last lit column into an exclusive edge. At size 30 the text may
        // stop up to 6 pixels short of the measured width, but never pass it.
        Assert.InRange(maxX + 1, at.X + measured.X - size / 5, at.X + measured.X);
        Assert.InRange(maxY + 1, at.Y + measured.Y - size / 5, at.Y + measured.Y);
        // Doubling the size need only give 1.8 times the width, which leaves room for rounding.
        Assert.True(host.Renderer.MeasureText("Flag yj", size * 2).X > measured.X * 1.8f);
    }

    [SkippableFact]
    public void ReportsTheWindowSizeAndRefusesASecondWindow()
    {
        var host = _window.RequireHost();

        host.StepFrame();

        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight));
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (host.Renderer.Width, host.Renderer.Height));
        // The second host gets a loop of its own, so the refusal is about the open window and not
        // about a loop already in use.
        using var other = new EngineLoop();
        var refused = Assert.Throws<InvalidOperationException>(() => new RaylibWindowHost(other));
        Assert.Contains("already open", refused.Message);
        DeviceInfo.Reset();
    }

    [SkippableTheory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":9876", "cannot be opened")]
    public void NamesWhyNoWindowCanBeOpened(string display, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Displays are found through DISPLAY on Linux only.");
        // The variable belongs to the whole process, so it is put back in the finally; a saved
        // null removes it again.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            var why = RaylibWindowHost.WhyNoDisplay();
            Assert.NotNull(why);
            // Without the X11 library there is nothing to open a display with; that is named instead.
            if (!why.Contains("X11 client library")) Assert.Contains(reason, why);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    /// <summary>
    /// Creates the scene and makes it active before the drawer is added, and configures the
    /// component within the same Invoke. Only the latest scene is remembered for Dispose, so a
    /// second call in one test would leave the first scene loaded.
    /// </summary>
    private void Show<T>(Action<T> configure) where T : Component, new()
    {
        _window.Loop!.Invoke(() =>
        {
            _scene = Scenes.Create("WindowTest");
            Scenes.Active = _scene;
            configure(new GameObject("Drawer").AddComponent<T>());
        });
    }

    /// <summary>
    /// Converts Raylib's colour to the engine's type, so that Assert.Equal compares like with like,
    /// alpha included.
    /// </summary>
    private static Color32 PixelOf(Image image, int x, int y)
    {
        var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
        return new Color32(c.R, c.G, c.B, c.A);
    }
}

/// <summary>A background of a given colour, a rectangle and a circle at known places.</summary>
public sealed class Painter : Component, IScreenDrawable
{
    /// <summary>
    /// Called once in each Draw, which lets a test count draws or change the colour between frames.
    /// </summary>
    public Func<Color32> Background { get; set; } = () => new Color32(0, 0, 0, 255);
    public int DrawOrder => 0;

    public void Draw(IRenderer2D renderer)
    {
        renderer.Clear(Background());
        renderer.FillRectangle(40, 30, 100, 60, new Color32(230, 40, 90, 255));
        renderer.FillCircle(new Vector2(250, 120), 30, new Color32(20, 60, 220, 255));
    }
}

/// <summary>White text on black.</summary>
public sealed class TextPainter : Component, IScreenDrawable
{
    public string Text { get; set; } = "";
    public Vector2 At { get; set; }
    public float Size { get; set; } = 20;
    public int DrawOrder => 0;

    public void Draw(IRenderer2D renderer)
    {
        // The measuring test finds glyphs by brightness, so everything behind them has to be
        // black.
        renderer.Clear(Color.Black);
        renderer.DrawText(Text, At, Size, Color.White);
    }
}
