using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.RaylibHost;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;

namespace Flaglings.Engine.Tests.Raylib;

/// <summary>
/// The window's kept picture, drawn again only where it changed, against every frame drawn whole: the same states
/// must give the same pixels, whatever changed between them (a box turning, one moving, one hidden and one shown,
/// a text changing, and in the camera's view a sprite moving, one turning and one coming and going over one that
/// stands still), over a camera's background and a screen pass that stand still.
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
        // A frame run gives the cameras the window's size.
        host.StepFrame();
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

    // While the camera moves frame after frame under an interface that stands, the interface is laid over each frame
    // from a picture of it: within a rounding of it drawn in place. Where a part of it changes on the way (a counter,
    // a bar), its picture is drawn again there and the frame is still laid over. The frame after the camera stops is
    // drawn, in place, pixel for pixel.
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnInterfaceLaidOverAMovingViewMatchesItDrawnInPlaceAndTheFrameAfterTheViewStopsIsExact(bool partChanges)
    {
        var host = window.RequireHost();
        Scene? scene = null;
        window.Loop!.Invoke(() =>
        {
            scene = Build();
            scene.Show(0);
        });
        var camera = _objects[0].GetComponent<Camera>()!;
        host.CachesPicture = true;
        host.StepFrame();
        var laidBefore = host.FramesOverLayer;
        var frames = new List<(float X, int Step, bool Laid, ScreenCapture Shown)>();
        for (var step = 1; step <= 7; step++)
        {
            var x = step * 0.37f;
            var shows = InterfaceStep(partChanges, step);
            window.Loop.Invoke(() =>
            {
                camera.Transform.Position = new Vector3(x, 0, -10);
                scene!.ShowInterface(shows);
            });
            var laid = host.FramesOverLayer;
            host.StepFrame();
            // The frame's swap waits for the next: its back buffer holds it.
            frames.Add((x, shows, host.FramesOverLayer > laid, ScreenCapture.ReadBackBuffer()));
        }

        var drawn = host.FramesDrawn;
        host.StepFrame();
        Assert.Equal(drawn + 1, host.FramesDrawn);
        frames.Add((frames[^1].X, frames[^1].Step, false, ScreenCapture.ReadBackBuffer()));
        Assert.True(host.FramesOverLayer - laidBefore >= 4, $"{host.FramesOverLayer - laidBefore} of 7 moving frames had the interface laid over them.");
        Assert.False(frames[^1].Laid);
        // The frames whose interface changed in part while the camera went on moving were laid over too.
        if (partChanges) Assert.All(frames.Take(7).Where(f => f.Step is 4 or 6), f => Assert.True(f.Laid, $"The frame showing step {f.Step} was drawn in place."));

        host.CachesPicture = false;
        for (var i = 0; i < frames.Count; i++)
        {
            var (x, step, laid, shown) = frames[i];
            window.Loop.Invoke(() =>
            {
                camera.Transform.Position = new Vector3(x, 0, -10);
                scene!.ShowInterface(step);
            });
            var inPlace = host.CaptureScreen();
            if (laid) AssertNearPixels(inPlace, shown, i);
            else AssertSamePixels(inPlace, shown, i);
        }
    }

    // The interface's state shown at a moving frame: standing throughout, or changed in part at the fourth and sixth.
    private static int InterfaceStep(bool partChanges, int step) => !partChanges ? 0 : step < 4 ? 0 : step < 6 ? 4 : 6;

    private static void AssertNearPixels(ScreenCapture expected, ScreenCapture actual, int step)
    {
        var most = 0;
        for (var y = 0; y < expected.Height; y++)
        for (var x = 0; x < expected.Width; x++)
        {
            Color32 e = expected.GetPixel(x, y), a = actual.GetPixel(x, y);
            most = Math.Max(most, Math.Max(Math.Abs(e.r - a.r), Math.Max(Math.Abs(e.g - a.g), Math.Abs(e.b - a.b))));
        }

        Assert.True(most <= 1, $"Frame {step}: a pixel laid over differs by {most} from it drawn in place.");
    }

    // A camera films sprites into a picture the interface shows: as they move, come and go, the picture is drawn again
    // where they were and are, and the window where that part of the picture shows.
    [SkippableFact]
    public void FilmedPictureDrawnWhereItChangedMatchesItDrawnWhole()
    {
        var host = window.RequireHost();
        Film? film = null;
        window.Loop!.Invoke(() => film = BuildFilm());
        host.CachesPicture = true;
        host.StepFrame();
        host.CaptureScreen();
        var inPart = host.FramesDrawnInPart;
        var redrawn = host.PixelsRedrawn;
        var cached = new List<ScreenCapture>();
        for (var step = 0; step < Steps; step++)
        {
            window.Loop.Invoke(() => film!.Show(step));
            cached.Add(host.CaptureScreen());
        }

        Assert.True(host.FramesDrawnInPart - inPart >= Steps - 1, $"{host.FramesDrawnInPart - inPart} of {Steps} frames were drawn in part.");
        // Only round the sprites, not the whole strip the picture fills.
        var strip = (long)Film.StripSize.X * Film.StripSize.Y;
        Assert.True(host.PixelsRedrawn - redrawn < Steps * strip / 2, $"{host.PixelsRedrawn - redrawn} pixels redrawn over {Steps} frames of a {strip}-pixel strip.");

        host.CachesPicture = false;
        for (var step = 0; step < Steps; step++)
        {
            window.Loop.Invoke(() => film!.Show(step));
            AssertSamePixels(host.CaptureScreen(), cached[step], step);
        }
    }

    private Film BuildFilm()
    {
        var backdrop = new GameObject("film backdrop").AddComponent<Camera>();
        backdrop.Transform.Position = new Vector3(0, 0, -10);
        backdrop.BackgroundColor = new Color(0.2f, 0.3f, 0.2f);
        _objects.Add(backdrop.GameObject);
        var camera = new GameObject("film camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(100f, 0, -10);
        camera.OrthographicSize = 2f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.Depth = 50;
        var picture = new RenderTexture((int)Film.StripSize.X, (int)Film.StripSize.Y) { Name = "film" };
        camera.TargetTexture = picture;
        _objects.Add(camera.GameObject);
        _objects.Add(Sprite("film still", new Color32(200, 60, 200, 255), new Vector3(100f, 0, 0), 1.5f).GameObject);
        var walker = Sprite("film walker", new Color32(240, 240, 90, 200), new Vector3(96f, -0.5f, 0), 1f);
        var blinker = Sprite("film blinker", new Color32(250, 120, 40, 160), new Vector3(103f, 0.5f, 0), 0.8f);

        var canvas = new GameObject("film strip").AddComponent<Flaglings.Engine.UI.Canvas.Canvas>();
        _objects.Add(canvas.GameObject);
        var rect = Flaglings.Engine.UI.Canvas.RectTransform.Create("film", canvas.Transform);
        rect.Pivot = Vector2.Zero;
        rect.Set(Vector2.Zero, Film.StripSize * 1.5f, new Vector2(10, 10));
        rect.GameObject.AddComponent<Flaglings.Engine.UI.Canvas.RawImage>().Texture = picture;
        return new Film(walker, blinker, picture);
    }

    private sealed record Film(SpriteRenderer Walker, SpriteRenderer Blinker, RenderTexture Picture)
    {
        public static readonly Vector2 StripSize = new(160, 60);

        public void Show(int step)
        {
            Walker.Transform.Position = new Vector3(96f + step * 0.4f, -0.5f, 0);
            Blinker.Enabled = step % 3 != 1;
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
        var still = Sprite("cache still", new Color32(200, 60, 200, 255), new Vector3(-1f, -1f, 0), 3f);
        var walker = Sprite("cache walker", new Color32(240, 240, 90, 200), new Vector3(-3f, -1f, 0), 1f);
        var turner = Sprite("cache turner", new Color32(90, 200, 240, 255), new Vector3(2.5f, 1.5f, 0), 1.5f);
        var blinker = Sprite("cache blinker", new Color32(250, 120, 40, 160), new Vector3(0f, -1.5f, 0), 1f);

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
        return new Scene(spinner, mover, comes, label, walker, turner, blinker);
    }

    private SpriteRenderer Sprite(string name, Color32 color, Vector3 at, float size)
    {
        var texture = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        var pixels = new Color32[16];
        Array.Fill(pixels, color);
        texture.SetPixels32(pixels);
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.Transform.Position = at;
        renderer.Transform.LocalScale = new Vector3(size / 4f, size / 4f, 1f);
        renderer.Sprite = Flaglings.Engine.Content.Sprite.Create(texture, new Rect(0, 0, 4, 4), pixelsPerUnit: 1);
        _objects.Add(renderer.GameObject);
        return renderer;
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
    private sealed record Scene(Element Spinner, Element Mover, Element Comes, Label Label, SpriteRenderer Walker, SpriteRenderer Turner, SpriteRenderer Blinker)
    {
        public void Show(int step)
        {
            Walker.Transform.Position = new Vector3(-3f + step * 0.7f, -1f, 0);
            Turner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step * 0.3f);
            Blinker.Enabled = step % 3 != 2;
            Spinner.Style.Rotate = step * 11f;
            Mover.Style.Left = 20 + step * 23;
            Comes.Style.Display = step % 3 == 1 ? DisplayStyle.None : DisplayStyle.Flex;
            Label.Text = $"Turn {step / 2}";
        }

        /// <summary>The interface alone as at <paramref name="step"/>: the counter and the box that moves.</summary>
        public void ShowInterface(int step)
        {
            Mover.Style.Left = 20 + step * 23;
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
