using Flaglings.Engine.Audio;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Rendering;
using Flaglings.Engine.UI.Shared;
using Raylib_cs;
using CanvasClipboard = Flaglings.Engine.UI.Canvas.Clipboard;
using CanvasText = Flaglings.Engine.UI.Canvas.Text;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// Owns the game window and drives an <see cref="EngineLoop"/> in it: each frame reports the window size
/// and focus, runs the loop with the time the last frame took, and draws the cameras, the UI and the screen
/// pass between BeginDrawing and EndDrawing (which also polls window events and waits for the target rate).
/// Raylib keeps one window per process: a second window, even after the first was closed, crashes natively,
/// so a process opens one host only, ever. The window's mouse and
/// keyboard are the loop's input (reaching the UI through its event system first), the system clipboard the
/// UI's, and its sound device (or silence, where there is none) the loop's audio.
/// <para>
/// While the loop's frame cap is lifted (<see cref="EngineLoop.FrameCapLifted"/>: a turn changing hands) the
/// frames run back to back and only some are drawn: one at least every <see cref="LiftedPresentInterval"/>, and
/// never so often that drawing takes more than a third of the time. A frame that is not drawn polls the window's
/// events and costs what the loop's own work costs.
/// </para>
/// <para>
/// A frame whose passes and draws are those of the picture the window shows (<see cref="FrameRecorder"/>), at the
/// same window size, is not drawn or presented either: the window keeps its picture, its events are read and the
/// target rate is kept. The picture is drawn again at least every <see cref="StillRepaintInterval"/> all the same
/// (a window uncovered on a desktop without a compositor lost it), and always for a screenshot.
/// </para>
/// <para>
/// With no target rate to keep (unthrottled, or the cap lifted), a drawn frame is handed to the driver and its
/// swap waits for the next frame's drawing: a software driver then fills the picture while the next frame's
/// updates run, instead of holding them back until it is done. Each picture goes up, in order, before the next is
/// drawn; a frame that draws nothing new, a screenshot, and a kept rate swap at once as before.
/// </para>
/// </summary>
public sealed class RaylibWindowHost : IDisposable
{
    public const float FirstFrameSeconds = 1f / 60f;

    /// <summary>How often the picture is brought up to date at least while the frame cap is lifted.</summary>
    public static readonly TimeSpan LiftedPresentInterval = TimeSpan.FromSeconds(1.0 / 30.0);

    /// <summary>How often a picture that does not change is drawn and presented again all the same.</summary>
    public static readonly TimeSpan StillRepaintInterval = TimeSpan.FromSeconds(0.25);

    private static RaylibWindowHost? _open;
    private static bool _opened;

    private readonly FocusTracker _focus = new();
    private bool _screenshotWanted;
    private bool _lastFrameKnown;
    private ScreenCapture? _capture;
    private bool _firstFrame = true;
    private bool _capLifted;
    private int _appliedRate = -1;
    // The frame's delta is measured here, not by Raylib, whose frame time moves only with a present.
    private readonly System.Diagnostics.Stopwatch _sinceFrame = new();
    private readonly System.Diagnostics.Stopwatch _sincePresent = new();
    private TimeSpan _lastDrawCost;
    private readonly UISettings _uiBefore;
    private readonly FrameRecorder _frames;
    private (int Width, int Height) _shownSize;
    // A frame drawn and handed to the driver whose swap waits for the next frame's drawing.
    private bool _swapPending;
    // The screen pass of the frame being kept, of the last frame shown and of the one the kept picture holds.
    private ScreenDrawingRecord _screen = null!;
    private ScreenDrawingRecord _screenShown = null!;
    private ScreenDrawingRecord _screenInPicture = null!;
    private bool _screenShownKnown;
    // The window's kept picture: what the last frame drawn through it showed, to be drawn again only where it changed.
    private RenderTexture? _picture;
    private bool _pictureKnown;
    private bool _lastSceneChanged;
    private readonly ScreenDamage _damage = new();
    private readonly WindowDamageHistory _windowDamage = new();
    // This frame's own changes, apart from those of the frames its back buffer missed.
    private readonly ScreenDamage _ownDamage = new();
    private readonly ScreenDamage _sceneDamage = new();

    // Whether this frame's cameras' drawing was compared with the picture's already (by the test for a frame that
    // draws nothing), and what came of it: the frame then draws with that comparison rather than making it again.
    private bool? _sceneCompared;
    private static readonly ScreenDamage All = AllDamage();
    private RectInt _part;
    // The picture under the interface's first draw that keeps changing (a strip of film, a turning glow): the
    // window's changed parts start from a copy of it and draw only what comes after.
    private RenderTexture? _base;
    private bool _baseKnown;
    private int _lastFirstChange = -1;
    private int _drawIndex;
    private int _drawsFrom;
    private int _drawsTo = int.MaxValue;
    private readonly FrameRecorder.DrawStates _uiNow = new();
    private readonly FrameRecorder.DrawStates _uiInPicture = new();
    private readonly FrameRecorder.DrawStates _uiInBase = new();
    // The interface drawn alone over nothing, laid over frames whose cameras' drawing keeps changing (see SendOverLayer).
    private RenderTexture? _layer;
    private bool _layerKnown;
    private bool _capturing;
    // The frame shown had its interface laid over it: the next is drawn, in full.
    private bool _shownOverLayer;
    private readonly FrameRecorder.DrawStates _uiInLayer = new();
    // Where the interface changed since its picture was last drawn: drawn again there alone while the rest stands.
    private readonly ScreenDamage _layerDamage = new();
    private readonly FrameRecorder.DrawStates _uiLastMoving = new();
    private readonly List<DrawCommand> _uiDraws = [];
    private readonly List<RectInt> _layerParts = [];
    private Func<RenderPass, bool> _windowPassesOnly = null!;
    private Func<DrawCommand, bool> _inPart = null!;
    private bool _partOnly;

    /// <summary>
    /// How long the last frame's present took (Raylib's EndDrawing: the driver finishing the frame and the swap,
    /// and the wait for the target rate where there is one), apart from the drawing submitted before it. Where the
    /// swap waits for the next frame, the swap of the frame before this one and this one's hand-over.
    /// </summary>
    public TimeSpan LastPresent { get; private set; }

    /// <summary>Opens the window; throws when no window could be made (no display, no OpenGL).</summary>
    public RaylibWindowHost(EngineLoop loop, RaylibWindowSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (_open is not null) throw new InvalidOperationException("A window is already open: Raylib allows one per process.");
        if (_opened)
        {
            throw new InvalidOperationException(
                "A window was opened and closed in this process already: Raylib allows one per process, so run each window in a process of its own.");
        }
        Loop = loop;
        Settings = settings ?? new RaylibWindowSettings();

        if (WhyNoDisplay() is { } reason) throw new InvalidOperationException($"Cannot open a window: {reason}.");

        _opened = true;
        RaylibLogBridge.Install();
        var flags = (ConfigFlags)0;
        if (Settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (Settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        SoftwareRasteriserThreads.Limit();
        Raylib.InitWindow(Settings.Width, Settings.Height, Settings.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException(
                $"Could not open a {Settings.Width}x{Settings.Height} window with OpenGL (see the Raylib lines above).");
        }

        _open = this;
        // Escape belongs to the game (menus go back with it), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, Settings.TargetFps));
        AppLifecycle.IsHeadless = false;
        GraphicsDevice = new RaylibGraphicsDevice();
        _frames = new FrameRecorder(GraphicsDevice);
        Pipeline = new RenderPipeline(Loop, _frames);
        _screen = new ScreenDrawingRecord(Renderer);
        _screenShown = new ScreenDrawingRecord(Renderer);
        _screenInPicture = new ScreenDrawingRecord(Renderer);
        _windowPassesOnly = static pass => pass.Target is null;
        _inPart = command =>
        {
            var index = _drawIndex++;
            if (index < _drawsFrom || index >= _drawsTo) return false;
            return !_partOnly || !UIRenderer.For(Loop).TryGetBounds(command, out var bounds) || ScreenDamage.Overlap(bounds, _part);
        };
        // A picture kept apart from a multisampled window would lose its smoothed edges.
        CachesPicture = Settings.CachePicture && !Settings.Msaa;
        Loop.Drawer = DrawFrame;
        Input.Input.Attach(Loop, new RaylibInputSource());
        Audio = RaylibAudioDevice.OpenOrSilent();
        AudioSystem.For(Loop).UseDevice(Audio);
        _uiBefore = InstallUI();
        WindowSize.Changed += Resize;
        WindowSize.Monitor = CurrentMonitorSize;
        Log.Info($"[RaylibHost] Window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, target {(Settings.TargetFps > 0 ? $"{Settings.TargetFps} fps" : "unthrottled")}.");
    }

    public EngineLoop Loop { get; }
    public RaylibWindowSettings Settings { get; }
    public RaylibRenderer2D Renderer { get; } = new();
    public IAudioDevice Audio { get; }

    /// <summary>Draws the loop's cameras each frame, before the screen pass that overlays them.</summary>
    public RenderPipeline Pipeline { get; }

    public RaylibGraphicsDevice GraphicsDevice { get; }

    /// <summary>When set, every frame advances the loop by this much instead of the measured frame time.</summary>
    public float? FixedDelta { get; set; }

    public int FramesRun { get; private set; }

    /// <summary>
    /// Draws each frame into a kept picture of the window, again only where it changed since (what the interface's
    /// shapes changed, came or went; everything when the cameras' or the screen pass's drawing onto the window
    /// changed), and copies the picture onto the window. Off: every drawn frame draws all of it.
    /// </summary>
    public bool CachesPicture { get; set; }

    /// <summary>
    /// Where the window's back buffer is known to hold a frame presented before, the picture kept is the back buffer
    /// itself (drawn over where the frames since changed, nothing copied); off, a picture of its own is kept and copied.
    /// </summary>
    internal bool DrawsOverBackBuffer { get; set; } = true;

    /// <summary>Frames drawn through the kept picture in part (only where they changed) so far.</summary>
    public int FramesDrawnInPart { get; private set; }

    /// <summary>The window's pixels drawn again so far, all frames' together (a frame drawn whole counts them all).</summary>
    public long PixelsRedrawn { get; private set; }

    /// <summary>Frames that drew and presented a picture; fewer than <see cref="FramesRun"/> while the frame cap is lifted or the picture stands still.</summary>
    public int FramesDrawn { get; private set; }
    public bool IsOpen => _open == this;
    public bool IsFocused => _focus.IsFocused;

    /// <summary>Why no window can be opened on this machine now, or null when one can.</summary>
    public static string? WhyNoDisplay() => DisplayProbe.WhyNoDisplay();

    /// <summary>
    /// Runs frames until the window is closed, the loop asks to quit, <paramref name="maxFrames"/> frames have
    /// run or <paramref name="stop"/> is cancelled. With <paramref name="screenshotPath"/> the last frame drawn
    /// is saved there as a PNG. Returns the frames run.
    /// </summary>
    public int Run(int? maxFrames = null, string? screenshotPath = null, CancellationToken stop = default)
    {
        ThrowIfClosed();
        var frames = 0;
        while (!Loop.QuitRequested && !stop.IsCancellationRequested && (maxFrames is null || frames < maxFrames))
        {
            var last = maxFrames is { } max && frames + 1 >= max;
            StepFrame(screenshotWanted: screenshotPath is not null, lastFrameKnown: last);
            frames++;
            if (Raylib.WindowShouldClose())
            {
                Log.Info("[RaylibHost] The window was closed.");
                break;
            }
        }

        if (screenshotPath is not null)
        {
            // A frame that ended by the close button or a cancel was already presented; draw the same state again.
            var capture = _capture ?? CaptureScreen();
            _capture = null;
            if (!capture.SavePng(screenshotPath)) throw new IOException($"The screenshot could not be written to '{screenshotPath}'.");
            Log.Info($"[RaylibHost] Screenshot of frame {Loop.Clock.FrameCount} saved to '{Path.GetFullPath(screenshotPath)}'.");
        }

        return frames;
    }

    /// <summary>Runs one frame of the loop and presents it.</summary>
    public void StepFrame() => StepFrame(screenshotWanted: false, lastFrameKnown: false);

    /// <summary>
    /// Resizes the window and waits until the drawing has the new size. Raylib reports a size asked for at once, but
    /// draws and reads back at the old one until the window system's resize event arrives, one frame or several
    /// later; a picture taken between the two draws at the wrong place. False when the event never came.
    /// </summary>
    public bool ResizeAndWait(int width, int height)
    {
        ThrowIfClosed();
        if (!DrawsAt(width, height)) Raylib.SetWindowSize(width, height);
        // The window system answers within milliseconds; the bound only keeps a lost event from hanging the caller.
        for (var polls = 0; polls < 10_000 && !DrawsAt(width, height); polls++)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
        }

        return DrawsAt(width, height);
    }

    private static bool DrawsAt(int width, int height) =>
        (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) == (width, height, width, height);

    /// <summary>Draws the current state once more and reads it back, without running the loop.</summary>
    public ScreenCapture CaptureScreen()
    {
        ThrowIfClosed();
        ScreenCapture? capture = null;
        ShowPending();
        Raylib.BeginDrawing();
        try
        {
            // Between frames another loop may be current; the pass must see this host's scenes.
            _capturing = true;
            Loop.Invoke(() => Draw(Keep()));
            capture = ScreenCapture.ReadBackBuffer();
        }
        finally
        {
            _capturing = false;
            Raylib.EndDrawing();
            _frames.End(presented: true);
        }

        return capture;
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        WindowSize.Changed -= Resize;
        if (WindowSize.Monitor == CurrentMonitorSize) WindowSize.Monitor = null;
        if (Loop.Drawer == DrawFrame) Loop.Drawer = null;
        _uiBefore.Restore();
        _picture?.Release();
        _base?.Release();
        _layer?.Release();
        AudioSystem.For(Loop).UseDevice(new SilentAudioDevice());
        Audio.Dispose();
        Renderer.Text.Dispose();
        GraphicsDevice.Dispose();
        Raylib.CloseWindow();
        _open = null;
        Log.Info("[RaylibHost] Window closed.");
    }

    private static (int Width, int Height)? CurrentMonitorSize()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var size = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        return size is ( > 0, > 0) ? size : null;
    }

    /// <summary>The game asked for another window size (the options screen); the next frame sees it.</summary>
    private void Resize(int width, int height)
    {
        if (!IsOpen) return;
        Raylib.SetWindowSize(width, height);
        Log.Info($"[RaylibHost] Window resized to {width}x{height}.");
    }

    private void StepFrame(bool screenshotWanted, bool lastFrameKnown)
    {
        ThrowIfClosed();
        DeviceInfo.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _focus.Observe(Raylib.IsWindowFocused());

        // The time since the last frame began (the wait for the target rate included); the first frame has none of its own.
        var measured = _firstFrame ? FirstFrameSeconds : (float)_sinceFrame.Elapsed.TotalSeconds;
        _sinceFrame.Restart();
        _firstFrame = false;
        var delta = FixedDelta ?? (measured > 0 ? measured : FirstFrameSeconds);

        _screenshotWanted = screenshotWanted;
        _lastFrameKnown = lastFrameKnown;
        try
        {
            Loop.RunFrame(delta);
        }
        finally
        {
            _screenshotWanted = false;
        }

        FramesRun++;
    }

    private void DrawFrame()
    {
        var lifted = Loop.FrameCapLifted;
        var rate = lifted ? 0 : Math.Max(0, Loop.TargetFrameRate ?? Settings.TargetFps);
        if (lifted != _capLifted || rate != _appliedRate)
        {
            _capLifted = lifted;
            _appliedRate = rate;
            Raylib.SetTargetFPS(rate);
        }

        if (lifted && !_screenshotWanted && _sincePresent.IsRunning && _sincePresent.Elapsed < PresentInterval())
        {
            // Nothing is drawn: the window's events are still read, as a present would read them.
            ShowPending();
            Raylib.PollInputEvents();
            return;
        }

        var drawing = System.Diagnostics.Stopwatch.GetTimestamp();
        int scene;
        try { scene = Keep(); }
        catch
        {
            // Nothing is presented; the window's events are still read, so a frame that keeps failing leaves it answering.
            Raylib.PollInputEvents();
            throw;
        }

        // The last frame is read before it is swapped away; the loop may have asked to quit during this frame.
        var capturing = _screenshotWanted && (_lastFrameKnown || Loop.QuitRequested);
        if (!capturing && (ShowsAlready() || DrawsNothing(scene)))
        {
            ShowPending();
            _frames.End(presented: false);
            LeaveOut(rate);
            return;
        }

        // The last frame's picture goes up before this one is drawn over it.
        var swapping = System.Diagnostics.Stopwatch.GetTimestamp();
        ShowPending();
        var swapped = System.Diagnostics.Stopwatch.GetElapsedTime(swapping);
        Raylib.BeginDrawing();
        try
        {
            _capturing = capturing;
            Draw(scene);
            if (capturing) _capture = ScreenCapture.ReadBackBuffer();
        }
        finally
        {
            var presenting = System.Diagnostics.Stopwatch.GetTimestamp();
            if (rate == 0 && !capturing) HandOverFrame();
            else Raylib.EndDrawing();
            _frames.End(presented: true);
            LastPresent = swapped + System.Diagnostics.Stopwatch.GetElapsedTime(presenting);
            _lastDrawCost = System.Diagnostics.Stopwatch.GetElapsedTime(drawing) - (_capLifted ? TimeSpan.Zero : LastPresent);
            _sincePresent.Restart();
            FramesDrawn++;
        }
    }

    /// <summary>
    /// Ends a drawn frame without its swap: what is batched goes to the driver, which starts on it, and the window's
    /// events are read for the next frame, as EndDrawing would; the swap comes before the next frame draws.
    /// </summary>
    private void HandOverFrame()
    {
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
        Raylib.PollInputEvents();
        _swapPending = true;
    }

    /// <summary>Puts up the picture of a frame whose swap was left for the next one.</summary>
    private void ShowPending()
    {
        if (!_swapPending) return;
        _swapPending = false;
        Raylib.SwapScreenBuffer();
    }

    /// <summary>Keeps the frame's passes and draws, the cameras' and then the interface's; returns where the interface's begin.</summary>
    private int Keep()
    {
        _sceneCompared = null;
        _sceneDamage.Clear();
        _frames.Begin();
        try
        {
            Pipeline.Render();
            var scene = _frames.Count;
            DrawUI();
            // The screen pass is kept too, and drawn with the frame; one that differs from the shown frame's makes it another.
            _screen.Clear();
            ScreenDrawPass.Run(_screen);
            if (!_screenShownKnown || !_screen.SameAs(_screenShown)) _frames.MarkUnlike();
            return scene;
        }
        catch
        {
            _frames.End(presented: false);
            throw;
        }
    }

    /// <summary>
    /// Draws the kept frame onto the window, through the kept picture where it holds (<see cref="CachesPicture"/>):
    /// again only where the frame changed since the picture was drawn, and then the picture copied onto the window.
    /// A frame whose cameras' or screen pass's drawing changed after one whose did too is drawn onto the window alone
    /// (the copy would cost the picture's pixels again, and the next frame likely changes everywhere as well).
    /// Where the window's back buffer still holds a frame presented before (<see cref="WindowBackBuffer"/>), the
    /// back buffer is the picture: drawn again where the frames since changed, and nothing copied.
    /// </summary>
    private void Draw(int scene)
    {
        _shownSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _screenShown.CopyFrom(_screen);
        _screenShownKnown = true;
        var afterLayer = _shownOverLayer;
        _shownOverLayer = false;
        _damage.Clear();
        UIRenderer.For(Loop).TakeDamage(_damage);
        _layerDamage.Add(_damage);
        // A camera's picture that changed in part is drawn again there only, and not at all when nothing in it changed.
        _frames.DrawsPicturesInPart = CachesPicture;
        var (width, height) = _shownSize;
        var age = CachesPicture && DrawsOverBackBuffer && width > 0 && height > 0 ? WindowBackBuffer.Age() : 0;
        _windowDamage.Begin((width, height));
        if (!CachesPicture || width < 1 || height < 1)
        {
            ForgetPicture();
            Send(scene);
            _windowDamage.Complete(All);
            return;
        }

        var overWindow = age > 0;
        _ownDamage.Clear();
        _ownDamage.Add(_damage);
        var holds = overWindow
            ? _windowDamage.Since(age, _damage)
            : _pictureKnown && _picture is { IsReleased: false } kept && kept.Width == width && kept.Height == height;
        // Against the last frame drawn, through the picture or not: where the cameras' drawing changed, or all of it
        // when the screen pass did, or a camera moved.
        var sceneKnown = _screen.SameAs(_screenInPicture) && SceneDamage(scene);
        if (!holds || !sceneKnown || afterLayer)
        {
            _damage.AddAll();
            _ownDamage.AddAll();
        }
        else if (!_sceneDamage.IsEmpty)
        {
            _damage.Add(_sceneDamage);
            _ownDamage.Add(_sceneDamage);
            // The base picture holds the cameras' drawing as it was.
            _baseKnown = false;
        }

        var keepsChanging = !sceneKnown && _lastSceneChanged;
        _lastSceneChanged = !sceneKnown;
        if (keepsChanging && !overWindow)
        {
            PixelsRedrawn += (long)width * height;
            ForgetPicture();
            if (!SendOverLayer(scene, width, height)) Send(scene);
            _frames.KeepWindowScene(scene);
            _screenInPicture.CopyFrom(_screen);
            _windowDamage.Complete(All);
            return;
        }

        if (overWindow)
        {
            _picture?.Release();
            _picture = null;
        }
        else if (_picture is not { IsReleased: false } picture || picture.Width != width || picture.Height != height)
        {
            _picture?.Release();
            _picture = new RenderTexture(width, height, depthBits: 0) { Name = "Window picture", FilterMode = Flaglings.Engine.Content.FilterMode.Point };
            GraphicsDevice.KeepInWindowOrder(_picture);
        }

        _pictureKnown = false;
        var device = GraphicsDevice;
        var count = _frames.Count;
        _frames.CaptureDraws(scene, count, _uiNow);
        var firstChange = _uiNow.SameFor(_uiInPicture);
        device.WindowPicture = _picture;
        try
        {
            if (_damage.IsAll)
            {
                _baseKnown = false;
                firstChange = -1;
                if (!keepsChanging || !SendOverLayer(scene, width, height)) SendPart(scene, null, first: true, drawsFrom: 0);
                PixelsRedrawn += (long)width * height;
            }
            else
            {
                var fromBase = _baseKnown && _base is { IsReleased: false } b && b.Width == width && b.Height == height && _uiNow.SameFor(_uiInBase) >= _uiInBase.Count;
                if (fromBase) _frames.Send(0, scene, static pass => pass.Target is not null, null);
                var first = !fromBase;
                var any = false;
                foreach (var damaged in _damage.Parts)
                {
                    var part = ScreenDamage.Clip(damaged, width, height);
                    if (part.Width <= 0) continue;
                    if (fromBase)
                    {
                        device.WindowScissor = part;
                        device.CopyIntoWindowPicture(_base!);
                        SendInterface(scene, count, part, _uiInBase.Count, int.MaxValue);
                    }
                    else SendPart(scene, part, first, drawsFrom: 0);
                    PixelsRedrawn += (long)part.Width * part.Height;
                    first = false;
                    any = true;
                }

                // Nothing on the window changed: the passes into pictures still go, as some keep what they drew.
                if (!any && !fromBase) _frames.Send(0, scene, static pass => pass.Target is not null, null);
                if (any) FramesDrawnInPart++;
                // The same draw changed twice running: what lies under it is worth keeping as a picture, unless the
                // cameras' drawing under it changes too.
                if (!fromBase && any && _sceneDamage.IsEmpty && firstChange >= 0 && firstChange == _lastFirstChange && firstChange < _uiNow.Count)
                    KeepBase(scene, count, width, height, firstChange);
            }
        }
        finally
        {
            device.WindowPicture = null;
            device.WindowScissor = null;
        }

        _lastFirstChange = firstChange;
        _uiInPicture.CopyFrom(_uiNow, _uiNow.Count);
        if (!overWindow) device.CopyToWindow(_picture!);
        _frames.MarkAllSent();
        _frames.KeepWindowScene(scene);
        _screenInPicture.CopyFrom(_screen);
        _pictureKnown = !overWindow;
        _windowDamage.Complete(overWindow ? _ownDamage : All);
    }

    /// <summary>Draws the window's picture up to the interface's draw <paramref name="upTo"/> into the base picture, whole.</summary>
    private void KeepBase(int scene, int count, int width, int height, int upTo)
    {
        if (_base is not { IsReleased: false } b || b.Width != width || b.Height != height)
        {
            _base?.Release();
            _base = new RenderTexture(width, height, depthBits: 0) { Name = "Window picture base", FilterMode = Flaglings.Engine.Content.FilterMode.Point };
            GraphicsDevice.KeepInWindowOrder(_base);
        }

        _baseKnown = false;
        var device = GraphicsDevice;
        device.WindowPicture = _base;
        device.WindowScissor = null;
        _frames.Send(0, scene, _windowPassesOnly, null);
        device.DrawOntoWindow(DrawScreenPass);
        SendInterface(scene, count, null, 0, upTo);
        device.WindowPicture = _picture;
        device.WindowScissor = null;
        _uiInBase.CopyFrom(_uiNow, upTo);
        _baseKnown = true;
    }

    /// <summary>The interface's draws from <paramref name="from"/> up to <paramref name="to"/>, within <paramref name="part"/> when given (those outside it left out).</summary>
    private void SendInterface(int scene, int count, RectInt? part, int from, int to)
    {
        GraphicsDevice.WindowScissor = part;
        _part = part ?? default;
        _partOnly = part is not null;
        _drawIndex = 0;
        _drawsFrom = from;
        _drawsTo = to;
        try { _frames.Send(scene, count, null, _inPart); }
        finally
        {
            _drawsFrom = 0;
            _drawsTo = int.MaxValue;
        }
    }

    /// <summary>The kept frame within one part of the window (all of it for null); the passes into pictures with the first part only.</summary>
    private void SendPart(int scene, RectInt? part, bool first, int drawsFrom)
    {
        GraphicsDevice.WindowScissor = part;
        _frames.Send(0, scene, first ? null : _windowPassesOnly, null, part);
        GraphicsDevice.DrawOntoWindow(DrawScreenPass);
        SendInterface(scene, _frames.Count, part, drawsFrom, int.MaxValue);
    }

    private static ScreenDamage AllDamage()
    {
        var all = new ScreenDamage();
        all.AddAll();
        return all;
    }

    private void DrawScreenPass() => _screen.DrawInto(Renderer);

    private void ForgetPicture()
    {
        _pictureKnown = false;
        _baseKnown = false;
        _lastFirstChange = -1;
    }

    /// <summary>
    /// Draws a frame whose cameras' drawing changed after one whose did too (the map dragged or zoomed) with its
    /// interface laid over it from a picture of the interface alone, by the parts its draws cover, while the
    /// interface's draws are those the picture was drawn from: one pass of a picture where each of its layers would
    /// blend again. Where the interface changed since its picture was drawn (a counter, a bar), the picture is drawn
    /// again there alone. Laid over, the interface's see-through edges may differ from those drawn in place by a rounding,
    /// so the frame is marked as one no later frame is the same as, and the next is drawn in full, in place. False
    /// when it cannot tell (a draw without a known box, a screenshot), and nothing was drawn.
    /// </summary>
    private bool SendOverLayer(int scene, int width, int height)
    {
        var ui = UIRenderer.For(Loop);
        var count = _frames.Count;
        if (_capturing || count == scene || !_frames.CaptureDraws(scene, count, _uiNow)) return false;
        _uiDraws.Clear();
        _frames.WindowDraws(scene, count, _uiDraws);
        _layerParts.Clear();
        foreach (var command in _uiDraws)
        {
            if (!ui.TryGetBounds(command, out var bounds)) return false;
            var part = ScreenDamage.Clip(new RectInt(bounds.X - 1, bounds.Y - 1, bounds.Width + 2, bounds.Height + 2), width, height);
            if (part.Width > 0 && part.Height > 0) _layerParts.Add(part);
        }

        ViewCache.Cover(_layerParts);
        long covered = 0;
        foreach (var part in _layerParts) covered += (long)part.Width * part.Height;
        // Laid over most of the window, the picture's pass would cost about what the interface's draws do.
        if (covered * LayerMostShare > (long)width * height) return false;
        var device = GraphicsDevice;
        var holds = _layerKnown && _layer is { IsReleased: false } layer && layer.Width == width && layer.Height == height;
        if (holds && !_layerDamage.IsAll)
        {
            if (!_layerDamage.IsEmpty) RedrawLayerInPart(scene, count, width, height);
        }
        else
        {
            // An interface that changes as often as the frame (a counter, a world-space label) is drawn in place:
            // its picture is drawn only once it stood for a frame.
            var stood = Same(_uiNow, _uiLastMoving);
            _uiLastMoving.CopyFrom(_uiNow, _uiNow.Count);
            if (!stood) return false;
            if (_layer is not { IsReleased: false } kept || kept.Width != width || kept.Height != height)
            {
                _layer?.Release();
                _layer = new RenderTexture(width, height, depthBits: 0) { Name = "Window interface layer", FilterMode = Flaglings.Engine.Content.FilterMode.Point };
                device.KeepInWindowOrder(_layer);
            }

            DrawIntoLayer(() =>
            {
                device.WindowScissor = null;
                device.DrawOntoWindow(static () => Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0)));
                _frames.Send(scene, count);
            });
            LayerRedraws++;
        }

        _frames.Send(0, scene);
        device.DrawOntoWindow(DrawScreenPass);
        device.LayOverWindow(_layer!, _layerParts);
        _frames.MarkAllSent();
        _frames.MarkUnlike();
        _shownOverLayer = true;
        FramesOverLayer++;
        return true;
    }

    /// <summary>Draws the interface's picture again where the interface changed since it was drawn: those parts cleared, then the draws that reach them.</summary>
    private void RedrawLayerInPart(int scene, int count, int width, int height)
    {
        var device = GraphicsDevice;
        DrawIntoLayer(() =>
        {
            foreach (var damaged in _layerDamage.Parts)
            {
                var part = ScreenDamage.Clip(damaged, width, height);
                if (part.Width <= 0 || part.Height <= 0) continue;
                device.WindowScissor = part;
                device.DrawOntoWindow(static () => Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0)));
                SendInterface(scene, count, part, 0, int.MaxValue);
            }
        });
        LayerRedrawsInPart++;
    }

    /// <summary>Draws into the interface's picture, then puts the window back and records the interface it now holds.</summary>
    private void DrawIntoLayer(Action draw)
    {
        var device = GraphicsDevice;
        var onto = device.WindowPicture;
        var scissor = device.WindowScissor;
        _layerKnown = false;
        device.WindowPicture = _layer;
        try
        {
            draw();
        }
        finally
        {
            device.WindowPicture = onto;
            device.WindowScissor = scissor;
        }

        _uiInLayer.CopyFrom(_uiNow, _uiNow.Count);
        _layerDamage.Clear();
        _layerKnown = true;
    }

    // The interface is laid over from its picture while its parts cover at most a third of the window.
    private const int LayerMostShare = 3;

    private static bool Same(FrameRecorder.DrawStates a, FrameRecorder.DrawStates b) => a.Known && b.Known && a.Count == b.Count && a.SameFor(b) == b.Count;

    /// <summary>Frames whose interface was laid over them from its picture (<see cref="SendOverLayer"/>).</summary>
    public int FramesOverLayer { get; private set; }

    /// <summary>How often that picture of the interface was drawn whole.</summary>
    public int LayerRedraws { get; private set; }

    /// <summary>How often that picture was drawn again where the interface changed alone.</summary>
    public int LayerRedrawsInPart { get; private set; }

    /// <summary>Draws the kept frame onto the window: the cameras' passes, the screen pass over them, the interface over both.</summary>
    private void Send(int scene)
    {
        _frames.Send(0, scene);
        _screen.DrawInto(Renderer);
        _frames.Send(scene, _frames.Count);
    }

    /// <summary>True when the kept frame would draw the picture the window shows, and that picture is recent enough to keep.</summary>
    private bool ShowsAlready() =>
        _frames.SameAsShown && _shownSize == (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) &&
        _sincePresent.IsRunning && _sincePresent.Elapsed < StillRepaintInterval;

    /// <summary>
    /// True when the kept frame, drawn through the kept picture, would change none of it: the interface, the cameras'
    /// drawing onto the window, the screen pass and the cameras' pictures all as last drawn (a picture filmed at a
    /// lower rate than the frames'), and the picture recent enough to keep.
    /// </summary>
    private bool DrawsNothing(int scene)
    {
        if (!CachesPicture || _shownOverLayer || !_frames.PicturesUnchanged || UIRenderer.For(Loop).HasDamage) return false;
        if (_shownSize != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) || !_sincePresent.IsRunning || _sincePresent.Elapsed >= StillRepaintInterval) return false;
        var holds = DrawsOverBackBuffer && WindowBackBuffer.Age() > 0
            ? _windowDamage.LastKnown(_shownSize)
            : _pictureKnown && _picture is { IsReleased: false } kept && kept.Width == _shownSize.Width && kept.Height == _shownSize.Height;
        return holds && _screen.SameAs(_screenInPicture) && SceneDamage(scene) && _sceneDamage.IsEmpty;
    }

    /// <summary>Where the kept frame's cameras' drawing onto the window differs from the picture's, into <see cref="_sceneDamage"/>; false when that is not known.</summary>
    private bool SceneDamage(int scene)
    {
        if (_sceneCompared is { } compared) return compared;
        var known = _frames.WindowSceneDamage(scene, _sceneDamage);
        _sceneCompared = known;
        return known;
    }

    /// <summary>A frame not drawn: the target rate is kept and the window's events are read, as a present would.</summary>
    private void LeaveOut(int rate)
    {
        LastPresent = TimeSpan.Zero;
        // Slept to the nearest millisecond: the window library's own wait spins through the last twentieth of it, which on a
        // still screen was a third of the process's time. This frame shows nothing, so a fraction of a millisecond either way is not seen.
        if (rate > 0 && 1.0 / rate - _sinceFrame.Elapsed.TotalSeconds is var left and > 0) Thread.Sleep((int)Math.Round(left * 1000));
        Raylib.PollInputEvents();
    }

    // At most a third of the time goes to drawing while the cap is lifted, so a slow picture cannot hold the frames back.
    private TimeSpan PresentInterval() => _lastDrawCost * 2 > LiftedPresentInterval ? _lastDrawCost * 2 : LiftedPresentInterval;

    /// <summary>Both UI layers, over the cameras' picture and the plain screen pass (backdrops such as the title screen).</summary>
    private void DrawUI() => UIRenderer.For(Loop).Render(_frames, new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

    /// <summary>
    /// The UI of the window: the system clipboard, the font's measurer for both layers, the display's density, and
    /// the event system fed by the window's input. What it replaces comes back when the window closes.
    /// </summary>
    private UISettings InstallUI()
    {
        var before = new UISettings(CanvasClipboard.Current, UIPanel.SharedClipboard, UIPanel.DefaultTextMeasurer, CanvasText.Measurer, UIScale.Display);
        var clipboard = new RaylibClipboard();
        CanvasClipboard.Current = clipboard;
        UIPanel.SharedClipboard = clipboard;
        if (Fonts.Fonts.TryGetDefault() is not null)
        {
            UIPanel.DefaultTextMeasurer = FontTextMeasurer.ForScale(1f);
            CanvasText.Measurer = FontTextMeasurer.ForScale(1f);
        }
        var dpi = Raylib.GetWindowScaleDPI().X;
        if (float.IsFinite(dpi) && dpi > 0) UIScale.Display = dpi;
        Loop.Invoke(() => UIEventSystem.For(Loop));
        return before;
    }

    private sealed record UISettings(IClipboard Clipboard, IClipboard? PanelClipboard, ITextMeasurer PanelMeasurer, ITextMeasurer CanvasMeasurer, float DisplayScale)
    {
        public void Restore()
        {
            CanvasClipboard.Current = Clipboard;
            UIPanel.SharedClipboard = PanelClipboard;
            UIPanel.DefaultTextMeasurer = PanelMeasurer;
            CanvasText.Measurer = CanvasMeasurer;
            UIScale.Display = DisplayScale;
        }
    }

    private void ThrowIfClosed()
    {
        if (!IsOpen) throw new ObjectDisposedException(nameof(RaylibWindowHost), "The window is closed.");
    }
}
