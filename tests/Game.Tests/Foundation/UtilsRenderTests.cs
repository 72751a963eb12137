/*
 * Checks the helpers that render into textures: TVCamera, ScreenshotHandler and MapEditorExternal.
 * The host's draw step is wired to a RenderPipeline on a recording device, so each stepped frame
 * leaves a list of passes whose targets can be compared without a GPU. Screenshots take two
 * frames, one to draw the camera into a temporary target and one to read it back, and the tests
 * step the host accordingly. ScreenshotHandler keeps a static instance, which is reset around each
 * test.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Foundation;

public sealed class UtilsRenderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingGraphicsDevice _device = new();
    /// <summary>
    /// A new name for each test, so tests cannot meet each other's files. The folder itself is
    /// created only by the tests that write to it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "flaglings-shots-" + Guid.NewGuid().ToString("N"));

    public UtilsRenderTests()
    {
        // Without this, StepFrame would run the game loop but record no render passes.
        _host.Draw = new RenderPipeline(_host.Loop, _device).Render;
        ScreenshotHandler.ResetStatics();
    }

    public void Dispose()
    {
        ScreenshotHandler.ResetStatics();
        _host.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static Camera MakeCamera(string name)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>
    /// The render targets of the recorded passes, in order; null stands for drawing to the screen.
    /// The query is lazy, so it reads the passes at the time of the assertion.
    /// </summary>
    private IEnumerable<RenderTexture?> DrawnTargets() => _device.Passes.Select(p => p.Pass.Target);

    [Fact]
    public void TvCameraDrawsIntoItsOwnTextureAndReleasesItWhenDestroyed()
    {
        var camera = MakeCamera("Preview");
        var tv = camera.GameObject.AddComponent<TVCamera>();
        Assert.Same(camera, tv.GetCamera());
        Assert.Null(tv.Result);

        tv.SetupRenderTexture(256, 128, 16);
        var first = tv.Result!;
        Assert.Equal((256, 128, 16), (first.Width, first.Height, first.DepthBits));
        Assert.Same(first, camera.TargetTexture);
        _host.StepFrame();
        Assert.Equal([first], DrawnTargets());

        tv.SetupRenderTexture(64, 64, 24);
        // A second setup releases the earlier texture, so resizing does not pile up render
        // targets.
        Assert.True(first.IsReleased);
        var second = tv.Result!;
        Assert.Same(second, camera.TargetTexture);

        GameObject.Destroy(tv);
        _host.StepFrame();
        Assert.True(second.IsReleased);
        // The camera has to be detached as well, or it would go on drawing into a released
        // texture.
        Assert.Null(camera.TargetTexture);
    }

    [Fact]
    public void ScreenshotReadsTheCamerasNextRenderAndLetsTheTargetGo()
    {
        var camera = MakeCamera("Main");
        var handler = camera.GameObject.AddComponent<ScreenshotHandler>();
        Assert.Same(handler, ScreenshotHandler.Instance);
        _host.StepFrame();

        handler.TakeScreenshot(320, 180);
        var target = camera.TargetTexture!;
        Assert.Equal((320, 180, 24), (target.Width, target.Height, target.DepthBits));

        // The capture is drawn at the end of the next frame and read at the start of the one after.
        _host.StepFrame();
        Assert.Equal([target], DrawnTargets());
        Assert.True(handler.IsCapturePending);
        Assert.Null(handler.GetTexture());

        _host.StepFrame();
        Assert.False(handler.IsCapturePending);
        Assert.True(target.IsReleased);
        Assert.Null(camera.TargetTexture);
        // With the capture read, the camera draws to the screen again.
        Assert.Equal([null], DrawnTargets());

        var texture = handler.GetTexture()!;
        Assert.Equal((320, 180), (texture.Width, texture.Height));
        // Alpha is 255 throughout, so the screenshot is opaque even where nothing was drawn.
        Assert.All(texture.Pixels.ToArray(), p => Assert.Equal(255, p.a));
        var sprite = handler.GetSprite()!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 320, 180), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
    }

    [Fact]
    public void ScreenshotArmedInsideAFrameIsReadInTheNextAndADisabledCameraIsAskedToRender()
    {
        var camera = MakeCamera("Off");
        var handler = camera.GameObject.AddComponent<ScreenshotHandler>();
        // A disabled camera gets no pass of its own, so a pass in this test can only come from the
        // capture.
        camera.Enabled = false;
        var path = Path.Combine(_folder, "sub", "shot.png");

        // The hook requests the screenshot from within an update and then removes itself, so only
        // one capture is armed.
        var arm = camera.GameObject.AddComponent<FrameHook>();
        arm.OnUpdate = () =>
        {
            handler.TakeScreenshot(40, 30, path);
            arm.OnUpdate = null;
        };

        _host.StepFrame();
        // Armed during the update, the capture is drawn at the end of that same frame; the next
        // step reads it and writes the file.
        Assert.Equal(40, _device.Passes.Single().Pass.Target!.Width);
        _host.StepFrame();

        Assert.False(handler.IsCapturePending);
        var saved = Texture2D.Decode(File.ReadAllBytes(path));
        Assert.Equal((40, 30), (saved.Width, saved.Height));
        // The second frame has no passes, so the capture made the camera render once and did not
        // leave it enabled.
        Assert.Empty(_device.Passes);
    }

    [Fact]
    public void ScreenshotOfAnUnwritablePathStillCapturesAndLogs()
    {
        using var log = CapturingLogSink.Attach();
        var camera = MakeCamera("Main");
        var handler = camera.GameObject.AddComponent<ScreenshotHandler>();
        // Puts a plain file where the path needs a folder, so the write fails without relying on
        // access rights.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(_folder).FullName, "file"), "");

        handler.TakeScreenshot(8, 8, Path.Combine(_folder, "file", "shot.png"));
        // One frame draws the capture and the next reads it and attempts the write.
        _host.StepFrames(2);

        Assert.NotNull(handler.GetTexture());
        Assert.Null(camera.TargetTexture);
        Assert.True(log.Contains("[ScreenshotHandler] The screenshot could not be written", LogLevel.Error));
    }

    /// <summary>
    /// The handler owns the target while a capture is pending, so its destruction has to release
    /// the texture, free the camera and clear the static instance. The extra frames show that
    /// nothing tries to read the capture later.
    /// </summary>
    [Fact]
    public void DestroyingTheHandlerMidCaptureReleasesTheTarget()
    {
        var camera = MakeCamera("Main");
        var handler = camera.GameObject.AddComponent<ScreenshotHandler>();
        handler.TakeScreenshot(16, 16);
        var target = camera.TargetTexture!;

        GameObject.Destroy(handler);
        _host.StepFrames(3);

        Assert.True(target.IsReleased);
        Assert.Null(camera.TargetTexture);
        Assert.Null(ScreenshotHandler.Instance);
    }

    /// <summary>
    /// Ids are given out in order of first appearance and stored in the red channel: red becomes 0,
    /// blue 1 and green 2, so the six pixels read 0, 0, 1, 2, 1, 0.
    /// </summary>
    [Fact]
    public void MapEditorRemapsEachDistinctColourToTheNextIdInPixelOrder()
    {
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var green = new Color32(0, 255, 0, 255);
        var map = new Texture2D(3, 2);
        map.SetPixels32([red, red, blue, green, blue, red]);
        map.Apply();

        var renderer = new GameObject("Map").AddComponent<SpriteRenderer>();
        renderer.Material.MainTexture = map;
        var editor = renderer.GameObject.AddComponent<MapEditorExternal>();
        editor.myRenderer = renderer;
        editor.Setup();

        var id0 = new Color32(0, 0, 0, 255);
        var id1 = new Color32(1, 0, 0, 255);
        var id2 = new Color32(2, 0, 0, 255);
        Assert.Equal((3, 2), (editor.width, editor.height));
        Assert.Equal([id0, id0, id1, id2, id1, id0], editor.remapArr);

        var remap = renderer.Material.GetTexture("_RemapTex").Texture2D!;
        Assert.Equal(editor.remapArr, remap.Pixels.ToArray());
        // Point filtering matters because the pixels are ids; blending 0 and 2 would produce 1,
        // the id of another colour.
        Assert.Equal(FilterMode.Point, remap.FilterMode);
        var palette = renderer.Material.GetTexture("_PaletteTex").Texture2D!;
        Assert.Same(editor.paletteTex, palette);
        Assert.Equal((256, 256), (palette.Width, palette.Height));
        // The palette starts out entirely white.
        Assert.All(palette.Pixels.ToArray(), p => Assert.Equal(new Color32(255, 255, 255, 255), p));

        editor.ResetAll();
        Assert.Empty(editor.remapArr);
    }
}
