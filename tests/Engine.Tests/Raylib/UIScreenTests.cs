/*
 * Loads the UI sample scene in the shared window at two sizes and compares chosen pixels with
 * expected colours, first as loaded and then with a text field focused and selected. The points
 * come from canvas units, from UITestDriver and from panel coordinates; each becomes a screen
 * point with y up, which the local At turns into a capture row. The window, content folder and
 * content store are shared, so Dispose puts them back.
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Platform;
using Flaglings.Engine.RaylibHost;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Raylib_cs;

namespace Flaglings.Engine.Tests.Raylib;

/// <summary>The UI sample screen in the real window, at the sizes the game is played at.</summary>
[Collection("Window")]
public sealed class UIScreenTests : IDisposable
{
    private readonly WindowFixture _window;

    public UIScreenTests(WindowFixture window) => _window = window;

    public void Dispose()
    {
        // Without a window the test was skipped before it changed anything.
        if (_window.Host is null) return;
        _window.Loop!.Invoke(() =>
        {
            // Iterates over a copy, because unloading changes the list of loaded scenes.
            foreach (var scene in Scenes.Loaded.ToArray())
                if (scene.Path == "Scenes/UISample") Scenes.Unload(scene);
        });
        _window.Resize(WindowFixture.Width, WindowFixture.Height);
        _window.Host.StepFrame();
        PlatformPaths.Reset();
        ContentStore.ResetCurrent();
    }

    [SkippableTheory]
    [InlineData(1600, 900)]
    [InlineData(1280, 720)]
    public void TheSampleScreenShowsTheDocumentOverTheCanvasPanel(int width, int height)
    {
        var host = _window.RequireHost();
        PlatformPaths.UseContentFolder(Path.Combine(RepositoryRoot(), "content"));
        // Reset after the folder is chosen, so a store made for another folder is not kept.
        ContentStore.ResetCurrent();
        // The scene contains this component, so its type is registered before the load.
        ComponentTypes.Register<UISampleScreen>();
        // RequireHost has just set the fixture's small default size, so the size under test must
        // be set after it.
        _window.Resize(width, height);
        host.StepFrame();

        SceneLoadOperation? load = null;
        _window.Loop!.Invoke(() => load = SceneCatalog.LoadAsync("Scenes/UISample"));
        // The scene file is read on a pool thread; frames run until it is built.
        for (var i = 0; i < 10_000 && !load!.IsDone; i++) host.StepFrame();
        // Fails both when the frames run out and when the load ended with an exception, whose
        // message is shown.
        Assert.True(load!.IsDone && load.Exception is null, $"The sample scene did not load: {load.Exception?.Message}");
        // A few more frames let the new screen be laid out and drawn before the capture.
        for (var i = 0; i < 5; i++) host.StepFrame();

        var capture = host.CaptureScreen();
        Assert.Equal((width, height), (capture.Width, capture.Height));
        // The size is part of the name, so the two cases keep separate pictures for looking at a
        // failure.
        var file = Path.Combine(Path.GetTempPath(), $"flaglings-ui-sample-{width}x{height}.png");
        capture.SavePng(file);

        UISampleScreen sample = null!;
        _window.Loop.Invoke(() => sample = GameObject.FindFirstOfType<UISampleScreen>()!);
        var root = sample.Document!.Root;
        // Reads the capture variable at each call, so the checks after the second CaptureScreen
        // see the new picture.
        Color32 At(Vector2 screen) => capture.GetPixel((int)screen.X, height - 1 - (int)screen.Y);

        // The camera's background around everything.
        AssertNear(new Color32(18, 51, 61, 255), At(new Vector2(8, 8)), "background");
        // The canvas panel's own part, left of the window (canvas units of the 1920 x 1080 reference, y up).
        var scale = width / 1920f;
        // Both sizes are 16:9 like the reference, so one factor serves both axes: at 1600 wide
        // (120, 170) becomes about (100, 142), at 1280 about (80, 113).
        AssertNear(new Color32(26, 82, 92, 255), At(new Vector2(120, 170) * scale), "canvas panel", tolerance: 12);
        // Where both are, the document window lies over the canvas panel.
        var window = root.Q("sample-window")!;
        // Keeps the window's y but moves x to 656 canvas units, about 547 pixels at 1600 wide,
        // where the canvas panel lies underneath.
        var overlap = UITestDriver.ScreenPointOf(window) with { X = 656 * scale };
        AssertNear(new Color32(38, 29, 22, 255), At(overlap), "document over canvas", tolerance: 6);
        // The primary button is amber, its disabled neighbour faded.
        AssertNear(new Color32(240, 168, 48, 255), At(UITestDriver.ScreenPointOf(root.Q<Button>("btn-march")!) + new Vector2(-40, 0)), "primary button", tolerance: 10);

        // A focused field shows its focus border and its selection over the text.
        var field = root.Q<TextField>("commander")!;
        _window.Loop.Invoke(() =>
        {
            field.Focus();
            field.SelectRange(0, field.Value.Length);
        });
        // The focus and selection appear only in a frame drawn after they are set.
        host.StepFrame();
        capture = host.CaptureScreen();
        capture.SavePng(Path.Combine(Path.GetTempPath(), $"flaglings-ui-focus-{width}x{height}.png"));
        var bound = field.WorldBound;
        var panel = field.Panel!;
        // One unit inside the field's edge, to land on its thin border.
        var border = panel.PanelToScreen(new Vector2(bound.X + bound.Width / 2, bound.Y + 1));
        AssertNear(new Color32(240, 168, 48, 255), At(border), "focus border", tolerance: 24);
        var selected = panel.PanelToScreen(new Vector2(bound.X + 16, bound.Y + bound.Height / 2));
        // The text has to end before this point, or the selection would cover both samples.
        var unselected = panel.PanelToScreen(new Vector2(bound.XMax - 16, bound.Y + bound.Height / 2));
        Assert.True(At(selected).r > At(unselected).r + 30, $"The selection ({At(selected)}) should stand out from the field ({At(unselected)}).");
    }

    /// <summary>
    /// Alpha is ignored, and the label tells which sample failed.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, string what, int tolerance = 4)
    {
        var close = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(close, $"{what}: expected about {expected}, found {actual}.");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root was not found above the test folder.");
    }
}
