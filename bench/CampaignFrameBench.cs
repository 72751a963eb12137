using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.RaylibHost;
using Flaglings.Engine.Rendering;
using Quorv.Map;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;

using static Flaglings.Bench.Timing;

namespace Flaglings.Bench;

/// <summary>
/// The campaign scene's frame time in the window: the world campaign started as `--campaign World` starts it, at
/// 1600 x 900, vsync off and unthrottled, with the window settings the app uses at its default graphics quality
/// (no multisampling; `--msaa` asks for 4x as the high quality does), fog of war on, 40 territories blinking (half
/// of the battle kind, half of the click kind) and a few battle markers. Median and 95th percentile over 600
/// frames after a warm-up. Options: --frames N, --msaa,
/// --screenshot FILE (the measured scene as a PNG).
/// </summary>
public static class CampaignFrameBench
{
    private const int Width = 1600;
    private const int Height = 900;
    private const int BlinkingTerritories = 40;
    private const int BattleMarkers = 4;
    private const int WarmUpFrames = 120;
    private const int EmptyFrames = 100;

    private static readonly List<TerritoryGraphics> Blinks = [];

    public static void Run(string[] args)
    {
        var frames = 600;
        var msaa = false;
        string? screenshot = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = Math.Max(10, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--msaa") msaa = true;
            else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
        }

        if (RaylibWindowHost.WhyNoDisplay() is { } why)
        {
            Console.WriteLine($"No window ({why}); run under xvfb-run -a.");
            return;
        }

        var clock = Stopwatch.StartNew();
        using var loop = new EngineLoop(() => clock.Elapsed.TotalSeconds);
        using var host = new RaylibWindowHost(loop, new RaylibWindowSettings
        {
            Title = "Flaglings campaign frame bench",
            Width = Width,
            Height = Height,
            Resizable = false,
            Msaa = msaa,
            TargetFps = 0,
        });
        // The floor: an empty frame of this window (clear, present) before anything is in the scene.
        var empty = new List<double>(EmptyFrames);
        var emptyDrawn = host.FramesDrawn;
        for (var i = 0; i < EmptyFrames + 10; i++)
        {
            var started = Stopwatch.GetTimestamp();
            host.StepFrame();
            if (i >= 10) empty.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        empty.Sort();
        Console.WriteLine($"Empty window frame {Width}x{Height}: median {Percentile(empty, 0.5):F2} ms, p95 {Percentile(empty, 0.95):F2} ms over {EmptyFrames} frames ({host.FramesDrawn - emptyDrawn} of {EmptyFrames + 10} drawn).");

        using var run = new CampaignRun(loop, headless: false, fogOfWar: true);

        var startFrames = 0;
        while (!CampaignRun.IsReady() && startFrames < 20_000)
        {
            host.StepFrame();
            startFrames++;
        }

        if (!CampaignRun.IsReady())
        {
            Console.WriteLine("The campaign did not come up on the map; the log's problems:");
            run.Problems.Print(LogLevel.Warning);
            return;
        }

        Console.WriteLine($"World campaign up after {startFrames} frames, {clock.Elapsed.TotalSeconds:F1} s; {TerritoryManager.Count} territories, " +
                          $"fog of war {(TerritoryManager.Instance?.FogHandler is not null ? "on" : "OFF")}, multisampling {(msaa ? "asked" : "off")}.");

        var (blinking, markers) = (0, 0);
        loop.Invoke(() => (blinking, markers) = Decorate());
        Console.WriteLine($"  {blinking} territories blinking, {markers} battle markers on the map.");

        for (var i = 0; i < WarmUpFrames; i++) host.StepFrame();

        // The draw pass timed apart from the rest of the frame (input, updates, fixed steps), to say where time goes.
        var drawTimes = new List<double>(frames);
        var draw = loop.Drawer!;
        loop.Drawer = () =>
        {
            var drawStarted = Stopwatch.GetTimestamp();
            draw();
            drawTimes.Add(Stopwatch.GetElapsedTime(drawStarted).TotalMilliseconds);
        };
        drawTimes.Clear();

        var times = new List<double>(frames);
        long commands = 0, batches = 0, uploads = 0;
        var gcBefore = GC.CollectionCount(0);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var redrawsBefore = MapRedraws(host);
        var repaintsBefore = MapRepaints(host);
        var interfaceBefore = InterfaceWork(loop);
        var drawnBefore = host.FramesDrawn;
        var processor = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < frames; i++)
        {
            var started = Stopwatch.GetTimestamp();
            var drawnThen = host.FramesDrawn;
            host.StepFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // A frame left out (the picture it would draw is on the screen already) sent nothing to the device.
            if (host.FramesDrawn == drawnThen) continue;
            var stats = host.GraphicsDevice.LastFrame;
            commands += stats.Commands;
            batches += stats.Batches;
            uploads += stats.Uploads;
        }

        var drawn = host.FramesDrawn - drawnBefore;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // Every thread of the process (the software driver rasterises on its own): less swayed by the machine's load.
        var processorPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - processor).TotalMilliseconds / frames;
        loop.Drawer = draw;
        var sorted = times.Order().ToList();
        Console.WriteLine($"Frame {Width}x{Height} over {frames} frames: median {Percentile(sorted, 0.5):F2} ms, p95 {Percentile(sorted, 0.95):F2} ms, " +
                          $"worst {sorted[^1]:F2} ms; {drawn} of them drawn and presented, the others showed the picture on the screen already");
        var drawSorted = drawTimes.Order().ToList();
        var rest = times.Select((t, i) => t - (i < drawTimes.Count ? drawTimes[i] : 0)).Order().ToList();
        Console.WriteLine($"  of which drawing (scene, screen pass, UI, present): median {Percentile(drawSorted, 0.5):F2} ms, p95 {Percentile(drawSorted, 0.95):F2} ms; " +
                          $"the rest of the frame: median {Percentile(rest, 0.5):F2} ms, p95 {Percentile(rest, 0.95):F2} ms; " +
                          $"processor time of all the process's threads {processorPerFrame:F1} ms a frame");
        Console.WriteLine($"  a frame drawn on average: {commands / (double)Math.Max(1, drawn):F0} draws in {batches / (double)Math.Max(1, drawn):F1} batches, " +
                          $"{uploads / (double)Math.Max(1, drawn):F2} texture uploads; a frame {allocated / (double)frames / 1024:F1} KB allocated; " +
                          $"{GC.CollectionCount(0) - gcBefore} gen-0 collections in all; the map's picture of the view redrawn {MapRedraws(host) - redrawsBefore} times, " +
                          $"its recoloured parts {MapRepaints(host) - repaintsBefore} times");
        var interfaceWork = InterfaceWork(loop);
        Console.WriteLine($"  the interface over the {frames} frames: {interfaceWork.Elements - interfaceBefore.Elements} elements tessellated, " +
                          $"{interfaceWork.Meshes - interfaceBefore.Meshes} meshes written, {interfaceWork.Layouts - interfaceBefore.Layouts} canvas layout passes");
        InterfaceAlone(loop);
        if (screenshot is not null && host.CaptureScreen().SavePng(screenshot)) Console.WriteLine($"  The measured scene is in '{Path.GetFullPath(screenshot)}'.");

        // Where the time goes: the same scene with its heavy parts off one at a time.
        var breakdownFrames = Math.Max(50, frames / 3);
        if (MapRenderer.Instance?.GetComponent<MeshRenderer>() is { } map) Without(host, "the territory map", on => map.Enabled = on, breakdownFrames);
        if (MinimapRenderer.Instance?.GetTVCamera()?.GetCamera() is { } minimap) Without(host, "the minimap camera", on => minimap.Enabled = on, breakdownFrames);
        Without(host, "the blinks", on => SetBlinks(on), breakdownFrames);

        Panning(host, breakdownFrames, "panning and zooming");
        loop.Invoke(() => SetBlinks(on: false));
        Panning(host, breakdownFrames, "panning and zooming without the blinks");
        Panning(host, breakdownFrames, "panning alone without the blinks", zoom: 0f);
        loop.Invoke(() => SetBlinks(on: true));
        AtTheGamesRate(host, "with the blinks");
        loop.Invoke(() => SetBlinks(on: false));
        AtTheGamesRate(host, "without the blinks");
        loop.Invoke(() => SetBlinks(on: true));

        Console.WriteLine($"Log: {run.Problems.Count(LogLevel.Warning)} warnings, {run.Problems.Count(LogLevel.Error)} errors.");
        run.Problems.Print(LogLevel.Warning);
    }

    /// <summary>
    /// Battle markers where two owners border, then blinks on territories away from the battles, battle and click
    /// kinds alternating; both about the player's country.
    /// </summary>
    private static (int Blinking, int Markers) Decorate()
    {
        // Nearest the player's country first, where the opening view looks, so that what is added is on screen.
        var centre = PlayerController.Instance?.MyCountry.Territories.FirstOrDefault()?.GetPosition() ?? Vector3.Zero;
        var byDistance = TerritoryManager.GetAll().OrderBy(t => Vector3.DistanceSquared(t.GetPosition(), centre)).ToList();
        var contested = new List<Territory>();
        foreach (var territory in byDistance)
        {
            if (contested.Count >= BattleMarkers) break;
            if (territory.Owner is not { } attacker || territory.HasBattle) continue;
            var target = territory.GetNeighbors().FirstOrDefault(n => n.Owner is { } owner && owner != attacker && !n.HasBattle && !contested.Contains(n));
            if (target is null) continue;
            var battle = BattleUtils.Create([new BattleParticipant(attacker)], [new BattleParticipant(target.Owner!)], [target], null);
            attacker.AddBattle(battle);
            contested.Add(target);
        }

        var blinking = 0;
        foreach (var territory in byDistance)
        {
            if (blinking >= BlinkingTerritories) break;
            if (contested.Contains(territory) || territory.Graphics is not { } graphics) continue;
            SetBlink(graphics, battleKind: blinking % 2 == 0, on: true);
            Blinks.Add(graphics);
            blinking++;
        }

        return (blinking, Battle.All.Count);
    }

    private static void SetBlinks(bool on)
    {
        for (var i = 0; i < Blinks.Count; i++) SetBlink(Blinks[i], battleKind: i % 2 == 0, on);
    }

    private static void SetBlink(TerritoryGraphics graphics, bool battleKind, bool on)
    {
        if (battleKind) graphics.BlinkBattleLoop(on);
        else graphics.BlinkClickLoop(on);
    }

    /// <summary>Frame times with one part of the scene switched off, to show that part's share of the frame.</summary>
    private static void Without(RaylibWindowHost host, string part, Action<bool> setOn, int frames)
    {
        host.Loop.Invoke(() => setOn(false));
        for (var i = 0; i < 10; i++) host.StepFrame();
        var times = new List<double>(frames);
        var redrawsBefore = MapRedraws(host);
        var drawnBefore = host.FramesDrawn;
        var processor = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < frames; i++)
        {
            var started = Stopwatch.GetTimestamp();
            host.StepFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        var redraws = MapRedraws(host) - redrawsBefore;
        var processorPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - processor).TotalMilliseconds / frames;
        host.Loop.Invoke(() => setOn(true));
        times.Sort();
        Console.WriteLine($"  without {part}: median {Percentile(times, 0.5):F2} ms, p95 {Percentile(times, 0.95):F2} ms, " +
                          $"processor {processorPerFrame:F1} ms a frame over {frames} frames ({host.FramesDrawn - drawnBefore} drawn), map redrawn {redraws} times");
    }

    /// <summary>
    /// The scene as it stands (blinks on) at the game's own cap of 60 frames a second, over two seconds: unthrottled, a
    /// frame that shows the picture on the screen already costs next to nothing and the few that draw are spread over
    /// many, so this is the processor time a player's still map costs a second.
    /// </summary>
    private static void AtTheGamesRate(RaylibWindowHost host, string label)
    {
        const int rate = 60, frames = 2 * rate;
        var before = host.Loop.TargetFrameRate;
        host.Loop.TargetFrameRate = rate;
        try
        {
            for (var i = 0; i < 10; i++) host.StepFrame();
            var drawnBefore = host.FramesDrawn;
            var clock = Stopwatch.StartNew();
            var processor = Process.GetCurrentProcess().TotalProcessorTime;
            for (var i = 0; i < frames; i++) host.StepFrame();
            var used = (Process.GetCurrentProcess().TotalProcessorTime - processor).TotalMilliseconds;
            var seconds = clock.Elapsed.TotalSeconds;
            Console.WriteLine($"  at {rate} frames a second, {label}: processor {used / frames:F1} ms a frame, {used / seconds:F0} ms a second, " +
                              $"{host.FramesDrawn - drawnBefore} of {frames} frames drawn in {seconds:F2} s");
        }
        finally
        {
            host.Loop.TargetFrameRate = before;
        }
    }

    /// <summary>The interface's work so far: elements tessellated, draw commands' meshes written, layout passes of the canvases up now.</summary>
    private static (long Elements, long Meshes, long Layouts) InterfaceWork(EngineLoop loop)
    {
        var ui = Flaglings.Engine.UI.Rendering.UIRenderer.For(loop);
        long layouts = 0;
        loop.Invoke(() =>
        {
            foreach (var canvas in Flaglings.Engine.UI.Canvas.Canvas.AllInDrawOrder) layouts += canvas.LayoutPasses;
        });
        return (ui.ElementBuilds, ui.MeshBuilds, layouts);
    }

    /// <summary>The interface's build timed alone: the frame's canvases and documents made into draw commands for a device that draws nothing.</summary>
    private static void InterfaceAlone(EngineLoop loop)
    {
        const int builds = 300;
        var ui = Flaglings.Engine.UI.Rendering.UIRenderer.For(loop);
        var times = new List<double>(builds);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < builds; i++)
        {
            var started = Stopwatch.GetTimestamp();
            ui.Render(NullGraphicsDevice.Instance, new Vector2(Width, Height));
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        times.Sort();
        Console.WriteLine($"  the interface built alone, still: median {Percentile(times, 0.5):F3} ms, p95 {Percentile(times, 0.95):F3} ms, " +
                          $"{allocated / (double)builds / 1024:F1} KB allocated a build, over {builds} builds");
    }

    /// <summary>How often the map's cached picture of the main camera's view has been drawn so far.</summary>
    private static int MapRedraws(RaylibWindowHost host) => MapPicture(host, repaints: false);

    /// <summary>How often parts of that picture (the regions a palette upload recoloured) have been drawn again so far.</summary>
    private static int MapRepaints(RaylibWindowHost host) => MapPicture(host, repaints: true);

    private static int MapPicture(RaylibWindowHost host, bool repaints)
    {
        var count = 0;
        host.Loop.Invoke(() =>
        {
            if (Camera.Main is { } camera && MapRenderer.Instance?.myRenderer is { } surface)
                count = repaints ? host.Pipeline.ViewCacheRepaints(camera, surface) : host.Pipeline.ViewCacheRedraws(camera, surface);
        });
        return count;
    }

    /// <summary>
    /// The camera rig panned a little every frame and zoomed in and out, as a player's drag and wheel move it: every
    /// frame's view differs; the map's picture is copied shifted or scaled, and redrawn when the view leaves its margin
    /// or zoom level; a blink's palette upload draws the blinking territories' parts of it again.
    /// </summary>
    private static void Panning(RaylibWindowHost host, int frames, string label, float zoom = 0.25f)
    {
        VirtualCamera? rig = null;
        host.Loop.Invoke(() => rig = GameObject.FindAllOfType<VirtualCamera>().FirstOrDefault());
        if (rig is null) return;
        var start = rig.Transform.Position;
        var size = rig.OrthographicSize;
        var times = new List<double>(frames);
        var redrawsBefore = MapRedraws(host);
        var repaintsBefore = MapRepaints(host);
        var (laidBefore, layerBefore) = (host.FramesOverLayer, host.LayerRedraws);
        var processor = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)frames * MathF.Tau;
            host.Loop.Invoke(() =>
            {
                rig.Transform.Position = start + new Vector3(MathF.Sin(t) * size * 0.5f, MathF.Sin(2 * t) * size * 0.2f, 0);
                rig.OrthographicSize = size * (1f + zoom * MathF.Sin(3 * t));
            });
            var started = Stopwatch.GetTimestamp();
            host.StepFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        var processorPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - processor).TotalMilliseconds / frames;
        var redraws = MapRedraws(host) - redrawsBefore;
        var repaints = MapRepaints(host) - repaintsBefore;
        host.Loop.Invoke(() =>
        {
            rig.Transform.Position = start;
            rig.OrthographicSize = size;
        });
        times.Sort();
        Console.WriteLine($"  {label}: median {Percentile(times, 0.5):F2} ms, p95 {Percentile(times, 0.95):F2} ms, " +
                          $"processor {processorPerFrame:F1} ms a frame over {frames} frames, map redrawn {redraws} times, its recoloured parts {repaints} times; " +
                          $"the interface laid over {host.FramesOverLayer - laidBefore} frames from its picture, drawn {host.LayerRedraws - layerBefore} times");
    }
}
