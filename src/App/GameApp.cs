using System.Diagnostics;
using System.Reflection;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.RaylibHost;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;

namespace Flaglings.App;

/// <summary>Sets up the process (data folder, log, lifecycle), builds the first scene and runs the chosen host.</summary>
public static class GameApp
{
    public const float FastFrameSeconds = 1f / 60f;

    private static Assembly[] ComponentAssemblies =>
        [typeof(EngineLoop).Assembly, typeof(Quorv.GameInfo).Assembly, typeof(Quorv.UI.PopupSamples).Assembly, typeof(GameApp).Assembly];

    public static int Run(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Flaglings: {e.Message}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitCodes.Usage;
        }

        if (options.ShowHelp)
        {
            Console.Out.Write(AppOptions.HelpText());
            return ExitCodes.Ok;
        }

        // Before anything is logged or opened: what the command line names must be there and usable.
        ApplyPlatformOptions(options);
        if (StartProblem(options) is var (problem, code))
        {
            Console.Error.WriteLine($"Flaglings: {problem}");
            return code;
        }

        // Their class lists are read from the files while the log, the settings and the backend open.
        ComponentTypes.ReadAhead(ComponentAssemblies);
        StartupJitProfile.Start(PlatformPaths.UserDataFolder);
        StartupPictures.Start(PlatformPaths.UserDataFolder);

        // The bridge owns standard output: whatever else would print there goes to standard error.
        var stdout = Console.Out;
        if (options.Agent) Console.SetOut(Console.Error);

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        FilePreferences? preferences = null;
        EmbeddedBackend? backend = null;
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // The first Ctrl+C ends the loop cleanly; the run still closes its window and log.
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        using var unobserved = UnobservedTaskLog.Attach();
        try
        {
            file = new FileLogSink(PlatformPaths.UserDataFolder);
            _fileLog = file;
            Log.AddSink(file);
            KeepOversizedPreferences(PlatformPaths.UserDataFolder);
            // The app's engine context, before anything reads a service: the loop made below takes it, so the services
            // set up here (preferences, clock, the backend's network state) are the ones the game reads. The sinks above
            // belong to the process and take every line.
            using var engine = new EngineContext().Enter();
            preferences = new FilePreferences(PlatformPaths.UserDataFolder);
            Preferences.Use(preferences);
            Log.Info($"[App] Flaglings starting ({(options.Headless ? "headless" : "window")}{(options.Fast ? ", fast" : "")}{(options.Agent ? ", agent" : "")}); data folder '{PlatformPaths.UserDataFolder}'.");

            if (!options.Headless && RaylibWindowHost.WhyNoDisplay() is { } reason)
            {
                Log.Error($"[App] Cannot open a window: {reason}. Use --headless to run without one.");
                return ExitCodes.Failure;
            }

            // Scripts may move the clock forward; the embedded server reads the same one.
            if (options.Agent) EngineClock.Utc = new AgentClock();
            backend = EmbeddedBackend.Open(options, PlatformPaths.UserDataFolder);
            var frames = options.Headless ? RunHeadless(options, stdout, stop.Token, backend) : RunWindow(options, stdout, stop.Token, backend);
            Log.Info($"[App] Quit after {frames} frames.");
            return ExitCodes.Ok;
        }
        catch (StartFailedException e)
        {
            Log.Error(e.Message);
            return ExitCodes.Failure;
        }
        catch (Exception e)
        {
            Log.Exception(e, "[App] Unhandled failure");
            return ExitCodes.Failure;
        }
        finally
        {
            if (options.Agent) Console.SetOut(stdout);
            Console.CancelKeyPress -= onCancel;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            backend?.Dispose();
            preferences?.Dispose();
            // A compile record being written is finished; a start-up that did not complete leaves no part of one behind.
            StartupJitProfile.Abandon();
            Log.RemoveSink(console);
            if (file is not null)
            {
                Log.RemoveSink(file);
                _fileLog = null;
                file.Dispose();
            }
        }
    }

    /// <summary>
    /// Why the game can't start as asked, with the exit code: a data folder that is a file, a device or can't be
    /// written, a --campaign no shipped campaign has, a --scene that does not exist. Mistakes on the command line
    /// are <see cref="ExitCodes.Usage"/>; a default data folder that can't be used is a <see cref="ExitCodes.Failure"/>.
    /// </summary>
    private static (string Problem, int Code)? StartProblem(AppOptions options)
    {
        var folder = options.DataDir ?? PlatformPaths.DefaultUserDataFolder();
        if (DataFolderProblem(folder) is { } why)
            return options.DataDir is null
                ? ($"the data folder '{folder}' can't be used: {why}. Choose another with --data-dir DIR.", ExitCodes.Failure)
                : ($"--data-dir: '{folder}' can't be used: {why}.", ExitCodes.Usage);

        if (options.ScreenshotPath is { } shot && ScreenshotProblem(shot) is { } cannot)
            return ($"--screenshot: '{shot}' {cannot}.", ExitCodes.Usage);

        try
        {
            if (options.CampaignName is { } name && CampaignLauncher.FindCampaignPath(name) is null)
                return ($"--campaign: no campaign named '{name}' (shipped: {string.Join(", ", CampaignLauncher.ShippedCampaignPaths().Select(ContentPath.NameOf))}).", ExitCodes.Usage);
            if (options.ScenePath is { } path && !SceneCatalog.Exists(path))
                return ($"--scene: no scene at '{path}' (there is no content/{path}{SceneCatalog.SceneFileExtension}).", ExitCodes.Usage);
        }
        catch (ContentException e)
        {
            return ($"{(options.ScenePath is null ? "--campaign" : "--scene")}: {e.Message}", ExitCodes.Usage);
        }

        return null;
    }

    /// <summary>Why a folder can't hold the game's data (settings, saves, the log), or none when a file can be written there.</summary>
    private static string? DataFolderProblem(string folder)
    {
        try
        {
            if (File.Exists(folder) || (RegularFile.Exists(folder) && !Directory.Exists(folder))) return "it is a file, not a folder";
            foreach (var log in new[] { FileLogSink.FileName, FileLogSink.PreviousFileName })
                if (Directory.Exists(Path.Combine(folder, log))) return $"its {log} is a folder, not a file";
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-test-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e is UnauthorizedAccessException ? "nothing can be written there" : "nothing can be written there (" + e.Message.TrimEnd('.') + ")";
        }
    }

    /// <summary>
    /// Why the last frame could not be saved at <paramref name="path"/>, found before the game runs rather than
    /// after: a folder there, a folder that can't be made or written. Nothing is left behind by the check.
    /// </summary>
    private static string? ScreenshotProblem(string path)
    {
        if (Directory.Exists(path)) return "is a folder, not a file";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
            if (File.Exists(folder)) return "can't be written: its folder is a file";
            Directory.CreateDirectory(folder);
            if (RegularFile.Exists(path))
            {
                // Opened for writing without changing it, so a read-only file is found now.
                using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
                return null;
            }

            var probe = Path.Combine(folder, ".write-test-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return "can't be written" + (e is UnauthorizedAccessException ? "" : " (" + e.Message.TrimEnd('.') + ")");
        }
    }

    /// <summary>
    /// A settings file over the size the preferences read is not read, and the first save would replace it: it is
    /// moved aside first, as a broken smaller one is, so whatever it holds stays on the disk.
    /// </summary>
    private static void KeepOversizedPreferences(string folder)
    {
        var path = Path.Combine(folder, FilePreferences.DefaultFileName);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length <= FilePreferences.MaxFileBytes) return;
            var aside = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture)}";
            for (var n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}-{n}";
            File.Move(path, aside);
            Log.Warning($"[Preferences] '{path}' is larger than the {FilePreferences.MaxFileBytes} bytes read; moved it to '{aside}' and started empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Preferences] '{path}' is larger than can be read and could not be moved aside: {e.Message}");
        }
    }

    /// <summary>Process-wide settings that must be in place before anything reads a folder or the device.</summary>
    private static void ApplyPlatformOptions(AppOptions options)
    {
        PlatformPaths.UseUserDataFolder(options.DataDir);
        AppLifecycle.IsHeadless = options.Headless;
    }

    private static int RunHeadless(AppOptions options, TextWriter stdout, CancellationToken stop, EmbeddedBackend backend)
    {
        using var loop = CreateLoop();
        backend.Connect(loop);
        // Components still draw, onto a surface of the default screen size, so their drawing code runs headless too.
        var surface = new NullRenderer2D(DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight);
        loop.Drawer = () => ScreenDrawPass.Run(surface);
        using var bridge = StartBridge(loop, options, stdout);
        StartGame(loop, options);
        var runner = new LoopRunner(loop)
        {
            FixedDelta = options.Fast ? FastFrameSeconds : null,
            MaxFrames = options.Frames,
        };
        return runner.Run(stop);
    }

    private static int RunWindow(AppOptions options, TextWriter stdout, CancellationToken stop, EmbeddedBackend backend)
    {
        using var loop = CreateLoop();
        backend.Connect(loop);
        var settings = new RaylibWindowSettings { Msaa = WantsMultisampling(), TargetFps = options.Fast ? 0 : 60, CachePicture = !options.NoPictureCache };
        if (options.WindowSize is var (width, height))
        {
            settings = settings with { Width = width, Height = height };
            Flaglings.Engine.Platform.WindowSize.Pinned = true;
        }
        RaylibWindowHost opened;
        Log.LineLogged += ExitWhenGlfwFails;
        try
        {
            opened = new RaylibWindowHost(loop, settings) { FixedDelta = options.Fast ? FastFrameSeconds : null };
        }
        catch (InvalidOperationException e)
        {
            // The display answered the probe but the window or its OpenGL context could not be made.
            throw new StartFailedException($"[App] {e.Message} Use --headless to run without one.");
        }
        finally
        {
            Log.LineLogged -= ExitWhenGlfwFails;
        }

        using var host = opened;
        // After the host, whose input the bridge's clicks stand in for.
        using var bridge = StartBridge(loop, options, stdout);
        StartGame(loop, options);
        if (bridge is null)
        {
            try
            {
                return host.Run(options.Frames, options.ScreenshotPath, stop);
            }
            catch (IOException e) when (options.ScreenshotPath is not null)
            {
                throw new StartFailedException($"[App] {e.Message}");
            }
        }

        // Frame by frame, so that the bridge can read the screen back between frames.
        bridge.CaptureScreen = path => host.CaptureScreen().SavePng(path);
        var frames = 0;
        while (!loop.QuitRequested && !stop.IsCancellationRequested && (options.Frames is null || frames < options.Frames))
        {
            host.StepFrame();
            frames++;
            bridge.AfterFrame();
            if (Raylib_cs.Raylib.WindowShouldClose())
            {
                Log.Info("[App] The window was closed.");
                break;
            }
        }

        if (options.ScreenshotPath is { } shot && !host.CaptureScreen().SavePng(shot))
            throw new StartFailedException($"[App] The screenshot could not be written to '{shot}'.");
        return frames;
    }

    /// <summary>
    /// Multisampling smooths the edges of shapes drawn without a picture; everything the game draws is a picture
    /// with soft edges of its own or, the dialogs' rounded boxes, a shape with a soft rim, and on a software
    /// renderer four samples a pixel cost half the frame. The stored quality's preset says whether to ask for it
    /// (the high quality does); the window takes it when it opens, so a change of quality reaches it at the next start.
    /// </summary>
    private static bool WantsMultisampling()
    {
        var level = Quorv.Utils.GameOptions.QualityLevel(
            Preferences.GetString(Quorv.Utils.GameOptions.KEY_QUALITY, Quorv.Utils.GameOptions.DefaultQuality));
        return GraphicsQuality.Presets[level < 0 ? GraphicsQuality.DefaultLevel : level].Multisampling;
    }

    private static AgentBridge? StartBridge(EngineLoop loop, AppOptions options, TextWriter stdout)
    {
        if (!options.Agent) return null;
        var bridge = new AgentBridge(loop, stdout);
        bridge.StartReading(Console.In);
        Log.Info("[App] The automation bridge reads commands from standard input.");
        return bridge;
    }

    private static EngineLoop CreateLoop()
    {
        var clock = Stopwatch.StartNew();
        var loop = new EngineLoop(() => clock.Elapsed.TotalSeconds);
        AppLifecycle.QuitRequested += loop.RequestQuit;
        return loop;
    }

    /// <summary>
    /// Static state is reset before the first scene is built. The first scene is the title screen, on which the
    /// start-up sequence runs and then routes to the main menu or, with --campaign, starts that campaign; or the
    /// scene --scene names (for development, without the start-up sequence).
    /// </summary>
    /// <remarks>Public so that tools which run their own host (the benchmarks) start the game as the app does.</remarks>
    /// <exception cref="StartFailedException">The scene --scene names or the campaign --campaign names does not exist.</exception>
    public static void StartGame(EngineLoop loop, AppOptions options)
    {
        // Scene and template files name their components by short type name.
        ComponentTypes.RegisterAssemblies(ComponentAssemblies);
        loop.Invoke(PlayModeReset.ResetAllStatics);
        // The menu's intro waits for a player at the window; scripted runs go straight to the menu.
        loop.Invoke(() =>
        {
            Quorv.World.MainMenuAnimation.IntroEnabled = !options.Headless && !options.Agent && !options.AutoAnswer;
            Quorv.World.MenuParadeSpawner.ParadeEnabled = !options.Headless;
        });
        // One popup layer for the run, kept across scene loads, so that every scene can show boxes and banners.
        loop.Invoke(() => Quorv.UI.Popups.EnsureLayer());
        // Sprite tags in texts draw the game's icons.
        loop.Invoke(() => Flaglings.Engine.Fonts.InlineSprites.Default = Quorv.UI.TextIcons.Shared);
        // After the reset, which puts the answer policy back to its default.
        if (options.AutoAnswer) loop.Invoke(() => Quorv.UI.Popups.AutoAnswer = true);
        // Only when asked for: its commands write local records as if the server had sent them.
        if (options.DevConsole) loop.Invoke(() => Quorv.Console.DevConsoleView.Install());
        // A campaign or scene opened for development skips the first-time flow, as a player who finished it would.
        if (options.CampaignName is not null || options.ScenePath is not null || options.ToolName is not null) loop.Invoke(Quorv.FTUE.FirstTimeUserCombatFlow.SkipForDevelopment);
        if (options.ScenePath is not { } path)
        {
            loop.Invoke(() =>
            {
                TitleScene.Build(options.CampaignName is { } name ? FindCampaign(name) : null, options.ToolName);
                StartupPictures.DecodeAhead();
                Quorv.Utils.MainMenuLoader.MainMenuOpened += StopPictureRecord;
                if (options.Headless) Bootstrapper.OnStepsCompleted += StopJitProfile;
                Quorv.Scenes.StartupPacing.Begin(loop, options.Headless ? null : StopJitProfileAfterFirstScreen);
                Bootstrapper.Run().Forget("[App] The start-up sequence failed");
                ReadStyleSheetsAhead().Forget("[App] Reading the style sheets ahead failed");
            });
            return;
        }

        loop.Invoke(() =>
        {
            bool exists;
            try { exists = SceneCatalog.Exists(path); }
            catch (ContentException e) { throw new StartFailedException($"[App] --scene: '{path}' is not a content path: {e.Message}"); }
            if (!exists)
                throw new StartFailedException($"[App] --scene: no scene at '{path}' (no scene is registered there and there is no content/{path}{SceneCatalog.SceneFileExtension}).");
            SceneCatalog.LoadAsync(path);
        });
    }

    /// <summary>
    /// The screens' style sheets, read on a pool thread while the start-up runs (the main menu's first frame needs a
    /// dozen), from its second frame on: a run of one frame reads none.
    /// </summary>
    private static async Task ReadStyleSheetsAhead()
    {
        await Async.NextFrame();
        await Flaglings.Engine.UI.StyleSheetFiles.ReadAhead(Path.Combine(PlatformPaths.ContentFolder, "UI"));
    }

    /// <summary>Once the menu's first frame has been drawn, with the pictures it decoded.</summary>
    private static void StopPictureRecord()
    {
        Quorv.Utils.MainMenuLoader.MainMenuOpened -= StopPictureRecord;
        StopAfterFrames().Forget("[App] The start-up's picture record failed");

        static async Task StopAfterFrames()
        {
            await Async.NextFrame();
            StartupPictures.Stop();
        }
    }

    private static void StopJitProfile()
    {
        Bootstrapper.OnStepsCompleted -= StopJitProfile;
        StartupJitProfile.Stop();
    }

    /// <summary>
    /// In the window the compile record goes on through the first frames of the screen the start-up opened (the
    /// main menu's views and drawing are compiled then), and the runtime's write of it goes to a pool thread. A
    /// start-up that failed keeps no record.
    /// </summary>
    private static void StopJitProfileAfterFirstScreen()
    {
        if (!Quorv.Managers.GameManager.initialized) return;
        StopAfterFrames().Forget("[App] The start-up's compile record failed");

        static async Task StopAfterFrames()
        {
            await Async.NextFrame();
            await Async.NextFrame();
            StartupJitProfile.StopOnPool();
        }
    }

    /// <exception cref="StartFailedException">No shipped campaign has that name.</exception>
    private static string FindCampaign(string name)
    {
        IReadOnlyList<string> shipped;
        try { shipped = CampaignLauncher.ShippedCampaignPaths(); }
        catch (Exception e) when (e is ContentException or IOException) { throw new StartFailedException($"[App] --campaign: the campaigns could not be listed: {e.Message}"); }
        return CampaignLauncher.FindCampaignPath(name)
            ?? throw new StartFailedException($"[App] --campaign: no campaign named '{name}' (shipped: {string.Join(", ", shipped.Select(ContentPath.NameOf))}).");
    }

    /// <summary>
    /// The window library goes on after its own start failed and then crashes the process (seen when the display
    /// that answered the probe is gone a moment later, as when several virtual displays start at once): its report
    /// of that failure ends the run at once, with one line and the failure's exit code.
    /// </summary>
    private static void ExitWhenGlfwFails(LogLine line)
    {
        if (!line.Text.Contains(GlfwStartFailed, StringComparison.Ordinal)) return;
        Log.LineLogged -= ExitWhenGlfwFails;
        Log.Error("[App] Cannot open a window: the window library could not start on the display (it answered a moment before). Use --headless to run without one.");
        _fileLog?.Flush(TimeSpan.FromSeconds(2));
        Console.Error.Flush();
        Environment.Exit(ExitCodes.Failure);
    }

    public const string GlfwStartFailed = "GLFW: Failed to initialize GLFW";

    /// <summary>The game could not start as asked; the message says why, for the log.</summary>
    public sealed class StartFailedException(string message) : Exception(message);

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception exception) Log.Exception(exception, "[App] Unhandled failure on another thread");
        // The process ends after this handler: the file's writer gets a moment to put the failure on the disk.
        _fileLog?.Flush(TimeSpan.FromSeconds(2));
    }

    private static FileLogSink? _fileLog;
}
