/*
 * Loads the sample scene from the repository's content folder and checks it without a window
 * through HeadlessHost, then in the shared window by reading pixels back. Both tests begin with
 * SampleScene.StartLoading, which sets the shared ContentStore.Current and starts the load on the
 * engine loop; the test itself must then step frames until the operation is done. Each Dispose
 * resets the content store. The window outlives its tests, so that class also unloads the scene.
 */
using System.Numerics;
using Flaglings.Engine.Animation;
using Flaglings.Engine.Authoring;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Particles;
using Flaglings.Engine.RaylibHost;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.WorldText;

namespace Flaglings.Engine.Tests.Raylib;

/// <summary>The shipped sample scene, read from the repository's content folder.</summary>
internal static class SampleScene
{
    /// <summary>
    /// Hides System.IO.Path inside this class, so the folder code below has to write that name in
    /// full.
    /// </summary>
    public const string Path = "Scenes/Sample";

    /// <summary>
    /// Walks up from the test binaries to the nearest folder holding Flaglings.slnx and takes
    /// "content" beside it. The tests must run from somewhere below that folder.
    /// </summary>
    public static string ContentFolder
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(System.IO.Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
            return System.IO.Path.Combine(folder!.FullName, "content");
        }
    }

    /// <summary>Makes the repository's content current and starts loading the scene; step frames until the operation is done.</summary>
    public static SceneLoadOperation StartLoading(EngineLoop loop)
    {
        // The store and the component types are set up before the load starts, because the load
        // draws on both.
        ContentStore.Current = new ContentStore(ContentFolder);
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly);
        SceneLoadOperation? operation = null;
        // Invoke has to run the lambda before it returns, since the local it fills is returned
        // straight after.
        loop.Invoke(() => operation = SceneCatalog.LoadAsync(Path));
        return operation!;
    }

    /// <summary>
    /// Single throws when no component or more than one matches, so names used here must be unique
    /// per component type in the loaded scenes.
    /// </summary>
    public static T Find<T>(string objectName) where T : Component =>
        GameObject.FindAllOfType<T>().Single(c => c.Name == objectName);
}

public sealed class SampleSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Attached before any test body runs, so warnings logged during the load are captured too.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        ContentStore.ResetCurrent();
    }

    [Fact]
    public void TheSampleSceneLoadsCleanlyAndEverythingInItRuns()
    {
        var operation = SampleScene.StartLoading(_host.Loop);
        // The frame limit turns a load that never ends into a failed test instead of a hang.
        Assert.True(_host.StepUntil(() => operation.IsDone, maxFrames: 1000), "The sample scene did not finish loading.");
        Assert.Empty(_log.Lines.Where(l => l.Level is LogLevel.Warning or LogLevel.Error).Select(l => l.Text));

        var map = GameObject.FindFirstOfType<PaletteMapView>()!;
        // Tied to the shipped content: a change to the sample's map, or a renamed object below,
        // needs a change here.
        Assert.Equal(21, map.Map!.RegionCount);
        Assert.True(map.recolours.Count >= 3);
        // Looks up the region under each recolour's point and expects that colour there, so two
        // entries with different colours in one region would fail.
        foreach (var recolour in map.recolours)
            Assert.Equal((Color32)recolour.color, map.Map.GetColor(map.Map.IdAt(recolour.x, recolour.y)));

        var sparks = SampleScene.Find<ParticleEmitter>("Skirmish");
        var smoke = SampleScene.Find<ParticleEmitter>("Smoke");
        var bob = SampleScene.Find<Animator>("Sky");
        var body = bob.Transform.Find("Body")!;
        var flag = SampleScene.Find<SpriteFrameAnimation>("Flag");
        // At 30 a second, 200 milliseconds add 6 sparks to the burst of 35, giving 41, provided
        // none has died by then.
        _host.Advance(200);
        // A burst of 35 sparks and 30 a second after it; a burst of 12 puffs.
        Assert.Equal((35 + 6, 12), (sparks.ParticleCount, smoke.ParticleCount));
        var heights = new List<float>();
        var flagFrames = new HashSet<int>();
        // Samples 60 frames and looks at the spread of values, so the test does not depend on
        // where in its cycle either animation starts.
        for (var i = 0; i < 60; i++)
        {
            _host.StepFrame();
            heights.Add(body.LocalPosition.Y);
            flagFrames.Add(flag.Frame);
        }

        Assert.Equal("Bob", bob.GetCurrentStateInfo().Name);
        Assert.True(heights.Max() - heights.Min() > 0.4f, "The sun ball does not bob.");
        Assert.True(flag.IsPlaying && flagFrames.Count >= 2, "The flag does not wave.");
        Assert.True(SampleScene.Find<RichTextLabel>("Title").Bounds.Size.X > 8f);
    }
}

[Collection("Window")]
public sealed class SampleSceneWindowTests : IDisposable
{
    private readonly WindowFixture _window;

    public SampleSceneWindowTests(WindowFixture window) => _window = window;

    public void Dispose()
    {
        // Loop is null when there is no display; the test was skipped then and there is nothing to
        // unload.
        _window.Loop?.Invoke(() =>
        {
            if (SceneCatalog.GetSceneByPath(SampleScene.Path) is { } scene) Scenes.Unload(scene);
        });
        ContentStore.ResetCurrent();
    }

    [SkippableFact]
    public void TheSampleSceneShowsItsRecolouredRegionsSpritesParticlesAndText()
    {
        var host = _window.RequireHost();
        var operation = SampleScene.StartLoading(host.Loop);
        for (var frame = 0; frame < 5000 && !operation.IsDone; frame++) host.StepFrame();
        Assert.True(operation.IsDone, "The sample scene did not finish loading.");
        // Gives the particles time to emit before the picture is taken.
        for (var frame = 0; frame < 20; frame++) host.StepFrame();

        var capture = host.CaptureScreen();
        var camera = Camera.Main!;

        var map = GameObject.FindFirstOfType<PaletteMapView>()!;
        // Index 6 needs at least seven recolours, and nothing else may be drawn over either point.
        foreach (var recolour in new[] { map.recolours[0], map.recolours[6] })
        {
            var at = camera.WorldToScreenPoint(map.WorldPointOf(recolour.x, recolour.y));
            AssertClose(recolour.color, At(capture, at), tolerance: 4);
        }

        // The top band of the gold ball's flag is black, over a bright gold region.
        var ball = GameObject.FindRoot("Gold")!.Transform.Find("Body")!.GameObject.GetComponent<SpriteRenderer>()!;
        // Going up 0.7 of the half height from the centre lands at 85% of the sprite's full
        // height, inside the top band.
        var band = camera.WorldToScreenPoint(new Vector3(ball.Bounds.Center + new Vector2(0, ball.Bounds.Extents.Y * 0.7f), 0));
        var pixel = At(capture, band);
        Assert.True(Math.Max(pixel.r, Math.Max(pixel.g, pixel.b)) < 100, $"The ball's black band shows as {pixel}.");

        Assert.True(SampleScene.Find<ParticleEmitter>("Skirmish").IsVisible);
        var title = SampleScene.Find<RichTextLabel>("Title").Bounds;
        var min = camera.WorldToScreenPoint(new Vector3(title.Min, 0));
        var max = camera.WorldToScreenPoint(new Vector3(title.Max, 0));
        var lit = 0;
        // Screen points have y up, so min is the bottom left corner. The half added below aims at
        // the pixel's centre, and Floor in At gives x and y back.
        for (var y = (int)min.Y; y < (int)max.Y; y++)
        for (var x = (int)min.X; x < (int)max.X; x++)
        {
            var c = At(capture, new Vector3(x + 0.5f, y + 0.5f, 0));
            if (c.r > 200 && c.g > 200 && c.b > 200) lit++;
        }

        Assert.True(lit > 40, $"Only {lit} pixels of the title are white.");
    }

    /// <summary>
    /// Compares channel by channel and leaves alpha out.
    /// </summary>
    private static void AssertClose(Color32 expected, Color32 actual, int tolerance)
    {
        var close = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(close, $"Expected about {expected}, found {actual}.");
    }

    /// <summary>The captured pixel under a screen point given bottom-left, y up (captures are top row first).</summary>
    private static Color32 At(ScreenCapture capture, Vector3 screen) =>
        capture.GetPixel((int)MathF.Floor(screen.X), capture.Height - 1 - (int)MathF.Floor(screen.Y));
}
