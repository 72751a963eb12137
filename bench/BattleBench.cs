using System.Diagnostics;
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.RaylibHost;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Text;
using Flaglings.Engine.Rendering;
using Quorv.Controllers;
using Quorv.Entities;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.Utils;

using static Flaglings.Bench.Timing;

namespace Flaglings.Bench;

/// <summary>
/// A battle of 40 groups a side (shipped musket soldiers, two computer sides) in the battle scene as the game
/// builds it, at speed 3: first headless, the time of each fixed step (the fight's simulation) and of each whole
/// frame; then in the window at 1600 x 900 with a painted background and the battle interface, the frame time,
/// with the window the app opens at its default graphics quality (no multisampling).
/// Options: --frames N (frames measured, default 600), --groups N (a side), --headless-only, --msaa (4x, as the
/// high quality asks), --quality low|medium|high (the graphics preset the options set: its particle share, and its
/// multisampling unless --msaa is given), --background NAME (Grass1 by default; Desert1, Snow2...), --camera
/// follow|still (follow, as the game starts a fight: the view kept on the front group; still: the battle camera left
/// where it stands, as when the player lets go of the follow), --no-picture-cache (every frame drawn whole),
/// --soldier-parts (after the other switches, each part of the soldiers switched off in turn, and how many of the
/// soldiers in view overlap another).
/// </summary>
public static class BattleBench
{
    private const int Width = 1600;
    private const int Height = 900;
    private const int Speed = 3;
    private const int WarmUpFrames = 60;

    public static void Run(string[] args)
    {
        var frames = 600;
        var groups = 40;
        var headlessOnly = false;
        bool? msaa = null;
        var quality = GameOptions.DefaultQuality;
        var background = "Grass1";
        var follow = true;
        var cache = true;
        var soldierParts = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = Math.Max(10, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--groups" && i + 1 < args.Length) groups = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--headless-only") headlessOnly = true;
            else if (args[i] == "--msaa") msaa = true;
            else if (args[i] == "--background" && i + 1 < args.Length) background = args[++i];
            else if (args[i] == "--quality" && i + 1 < args.Length) quality = args[++i];
            else if (args[i] == "--camera" && i + 1 < args.Length) follow = args[++i] != "still";
            else if (args[i] == "--no-picture-cache") cache = false;
            else if (args[i] == "--soldier-parts") soldierParts = true;
        }

        var level = GameOptions.QualityLevel(quality);
        if (level < 0)
        {
            Console.WriteLine($"No graphics quality '{quality}': low, medium or high.");
            return;
        }

        GraphicsQuality.SetLevel(level);
        var preset = GraphicsQuality.Current;
        Console.WriteLine($"Graphics quality {quality} (level {level}): particles at {preset.ParticleShare:P0}, multisampling {(preset.Multisampling ? "on" : "off")} at the app's start.");

        Console.WriteLine($"Battle of {groups} groups a side at speed {Speed}.");
        Prepare();
        using (var host = new HeadlessHost())
        {
            AppLifecycle.IsHeadless = true;
            Headless(host, groups, frames);
        }

        if (headlessOnly) return;
        if (RaylibWindowHost.WhyNoDisplay() is { } why)
        {
            Console.WriteLine($"No window ({why}); run under xvfb-run -a for the drawn part.");
            return;
        }

        AppLifecycle.IsHeadless = false;
        Windowed(groups, frames, msaa ?? preset.Multisampling, background, follow, cache, soldierParts);
    }

    private static void Prepare()
    {
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Quorv.GameInfo).Assembly);
        var content = Path.Combine(CampaignRun.RepositoryRoot(), "content");
        PlatformPaths.UseContentFolder(content);
        Preferences.UseMemory();
        LocalizationDatabase.UseShared(new LocalizationDatabase(content));
        Log.AddSink(new WarningPrinter());
    }

    // Soldier templates are objects of a loop's world: each loop reads the definitions afresh.
    private static void LoadContent()
    {
        ContentStore.ResetCurrent();
        GameData.InitWaitForResult();
        UnitGetter.InitWaitForResult();
        CampaignGetter.InitWaitForResult();
    }

    /// <summary>The battle scene, the interface and a background, and the two sides set up and deployed; returns the manager.</summary>
    private static CombatManager SetUp(Action<Func<Task>> run, int groups, string? background)
    {
        PlayModeReset.ResetAllStatics();
        LoadContent();
        SceneCatalog.Reset();
        BattleScenes.Register();
        BattleInterfaceScenes.Register();
        GameRandom.Seed(40);
        BattleScenes.BuildCombat(null!);
        // The manager loads the interface while the fight is set up; the background is the window's only.
        if (background is not null) SceneLoader.Append(BackgroundScene(background));

        var world = CampaignGetter.GetCampaign(1)!;
        var left = world.participants[0].countryData!;
        var right = world.participants[1].countryData!;
        var kind = UnitGetter.GetAll()!.First(u => u.prefab is not null && u.weaponData?.weaponType == WeaponData.WeaponType.Musket);
        CombatParticipant Side(CountryData country) => new()
        {
            countryData = country,
            units = [.. Enumerable.Range(0, groups).Select(_ => new UnitDeploy(kind, 1, country))],
        };

        var manager = CombatManager.Instance!;
        // No player's country: both sides are computer sides, which deploy themselves when the fight is set up.
        run(() => manager.Initialize(null, null, [Side(left)], [Side(right)], null));
        manager.StartCombat();
        manager.SetTimeSpeed(Speed);
        var fielded = manager.friendlyParticipants.Sum(c => c.unitGroupsInCombatField.Count) + manager.enemyParticipants.Sum(c => c.unitGroupsInCombatField.Count);
        Console.WriteLine($"  {fielded} groups on the field, {kind.unitName} x {groups} a side.");
        return manager;
    }

    /// <summary>The catalogue's background of that name (Grass1 to Grass5, Desert1 to Desert3, Snow1 to Snow3).</summary>
    private static SceneReference BackgroundScene(string name)
    {
        var catalogue = SceneGetter.Scenes!;
        return BattleScenes.Backgrounds(catalogue).FirstOrDefault(b => b?.ScenePath.EndsWith("/" + name, StringComparison.OrdinalIgnoreCase) == true)
               ?? throw new ArgumentException($"No battle background '{name}'; the catalogue has " +
                                              string.Join(", ", BattleScenes.Backgrounds(catalogue).Select(b => b?.ScenePath.Split('/')[^1])) + ".");
    }

    private static void Headless(HeadlessHost host, int groups, int frames)
    {
        var manager = SetUp(work => host.Await(host.Run(work), maxFrames: 600), groups, background: null);

        // Each fixed step is timed from the end of the one before it in the same frame, so a frame's first step
        // (which follows the frame's updates) is left out.
        var steps = new List<double>(frames * 4);
        long last = 0;
        var measuring = false;
        using var _ = host.Loop.AddFixedStepCallback(() =>
        {
            var now = Stopwatch.GetTimestamp();
            if (measuring && last != 0) steps.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = Stopwatch.GetTimestamp();
        });

        for (var i = 0; i < WarmUpFrames; i++) host.StepFrame();
        var times = new List<double>(frames);
        measuring = true;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames && manager.state == CombatManager.State.Begin; i++)
        {
            last = 0;
            var started = Stopwatch.GetTimestamp();
            host.StepFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        var allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)Math.Max(1, times.Count);

        measuring = false;
        steps.Sort();
        times.Sort();
        Console.WriteLine($"Headless fixed step: median {Percentile(steps, 0.5):F3} ms, p95 {Percentile(steps, 0.95):F3} ms over {steps.Count} steps (target under 1 ms).");
        Console.WriteLine($"Headless frame of 1/60 s (updates and {Speed}x the fixed steps): median {Percentile(times, 0.5):F2} ms, p95 {Percentile(times, 0.95):F2} ms over {times.Count} frames; " +
                          $"{allocatedPerFrame / 1024.0:F1} KB allocated on the main thread a frame.");
        Console.WriteLine($"  Fight {(manager.state == CombatManager.State.Begin ? "still running" : "over")}; {Alive(manager)} soldiers standing.");
    }

    private static void Windowed(int groups, int frames, bool msaa, string background, bool follow, bool cache, bool soldierParts)
    {
        var clock = Stopwatch.StartNew();
        using var loop = new EngineLoop(() => clock.Elapsed.TotalSeconds);
        using var host = new RaylibWindowHost(loop, new RaylibWindowSettings
        {
            Title = "Flaglings battle bench",
            Width = Width,
            Height = Height,
            Resizable = false,
            Msaa = msaa,
            TargetFps = 0,
            CachePicture = cache,
        });

        // The floor: an empty frame of this window (clear, present) before anything is in the scene.
        var empty = new List<double>(100);
        for (var i = 0; i < 110; i++)
        {
            var started = Stopwatch.GetTimestamp();
            host.StepFrame();
            if (i >= 10) empty.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        empty.Sort();
        Console.WriteLine($"Empty window frame {Width}x{Height}: median {Percentile(empty, 0.5):F2} ms, p95 {Percentile(empty, 0.95):F2} ms (the machine's floor).");

        CombatManager? manager = null;
        loop.Invoke(() =>
        {
            manager = SetUp(work =>
            {
                var task = work();
                while (!task.IsCompleted) host.StepFrame();
                task.GetAwaiter().GetResult();
            }, groups, background);
            // Let go of the front group: the view stays where the battle camera stands.
            if (!follow) Quorv.Cinematics.CombatFollowCamera.Instance?.Follow(null, null);
        });
        Console.WriteLine($"  Camera {(follow ? "following the front group" : "still")}.");
        for (var i = 0; i < WarmUpFrames; i++) host.StepFrame();
        // The draw pass timed apart from the rest of the frame, to say where the time goes.
        var drawTimes = new List<double>(frames);
        var draw = loop.Drawer!;
        loop.Drawer = () =>
        {
            var drawStarted = Stopwatch.GetTimestamp();
            draw();
            drawTimes.Add(Stopwatch.GetElapsedTime(drawStarted).TotalMilliseconds);
        };

        var times = new List<double>(frames);
        var presents = new List<double>(frames);
        var gathers = new List<double>(frames);
        long commands = 0, batches = 0, uploads = 0, uploaded = 0, particles = 0, mostParticles = 0, sampled = 0;
        var backdrop = PaintedBackdrop(loop);
        var backdropRedraws = BackdropRedraws(host, backdrop);
        var processor = Process.GetCurrentProcess().TotalProcessorTime;
        var counting = 0.0;
        // The main thread's own share (the game, the engine and the driver's work done on it), apart from the rasteriser's threads.
        var mainThread = 0.0;
        long allocated = 0;
        var drawn = 0;
        var (inPartBefore, redrawnBefore) = (host.FramesDrawnInPart, host.PixelsRedrawn);
        var (laidBefore, layerBefore, layerInPartBefore) = (host.FramesOverLayer, host.LayerRedraws, host.LayerRedrawsInPart);
        var cameraMoves = 0;
        var view = CameraView();
        // The processor time of the frames whose view moved apart from the others' (a frame's driver work may spill
        // into the next, so the split is rough).
        var self = Process.GetCurrentProcess();
        var (movedProcessor, stillProcessor) = (0.0, 0.0);
        for (var i = 0; i < frames && manager!.state == CombatManager.State.Begin; i++)
        {
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var drawnBefore = host.FramesDrawn;
            self.Refresh();
            var processorBefore = self.TotalProcessorTime;
            var mainBefore = ThreadCpuMilliseconds();
            var started = Stopwatch.GetTimestamp();
            host.StepFrame();
            mainThread += ThreadCpuMilliseconds() - mainBefore;
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            self.Refresh();
            var frameProcessor = (self.TotalProcessorTime - processorBefore).TotalMilliseconds;
            // The frame's own allocations, without the bench's sampling below.
            allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (CameraView() is var now && now != view)
            {
                (cameraMoves, view) = (cameraMoves + 1, now);
                movedProcessor += frameProcessor;
            }
            else stillProcessor += frameProcessor;
            // Counting walks every object of the scene, so it is sampled, and its processor time (on this thread) is
            // the bench's, not the frames': it is left out of the processor figure.
            if (i % ParticleSampleEvery == 0)
            {
                var countStarted = ThreadCpuMilliseconds();
                var live = LiveParticles(loop);
                particles += live;
                sampled++;
                mostParticles = Math.Max(mostParticles, live);
                counting += ThreadCpuMilliseconds() - countStarted;
            }

            // A frame left out (it would have drawn the picture on the screen already) sent nothing to the device.
            if (host.FramesDrawn == drawnBefore) continue;
            drawn++;
            presents.Add(host.LastPresent.TotalMilliseconds);
            gathers.Add(host.Pipeline.LastFrame.GatherMilliseconds);
            commands += host.GraphicsDevice.LastFrame.Commands;
            batches += host.GraphicsDevice.LastFrame.Batches;
            uploads += host.GraphicsDevice.LastFrame.Uploads;
            uploaded += host.GraphicsDevice.LastFrame.UploadedBytes;
        }

        // The processor time of every thread of the process (the software driver rasterises on its own threads):
        // what a frame costs the machine, less swayed by other work on it than the frame's duration.
        var processorPerFrame = ((Process.GetCurrentProcess().TotalProcessorTime - processor).TotalMilliseconds - (double.IsNaN(counting) ? 0 : counting)) / Math.Max(1, times.Count);
        loop.Drawer = draw;
        presents.Sort();
        gathers.Sort();
        var rest = times.Select((t, i) => t - (i < drawTimes.Count ? drawTimes[i] : 0)).Order().ToList();
        drawTimes.Sort();

        var screenshot = Path.Combine(Path.GetTempPath(), "flaglings-battle-bench.png");
        if (host.CaptureScreen().SavePng(screenshot)) Console.WriteLine($"  The last measured frame is in '{screenshot}'.");
        times.Sort();
        Console.WriteLine($"Window frame {Width}x{Height}: median {Percentile(times, 0.5):F2} ms, p95 {Percentile(times, 0.95):F2} ms, worst {times[^1]:F2} ms over {times.Count} frames, {drawn} of them drawn " +
                          "(targets: median under 10 ms, p95 under 16.7 ms).");
        Console.WriteLine($"  of which drawing: median {Percentile(drawTimes, 0.5):F2} ms, p95 {Percentile(drawTimes, 0.95):F2} ms; the rest: median {Percentile(rest, 0.5):F2} ms, " +
                          $"p95 {Percentile(rest, 0.95):F2} ms; {commands / (double)Math.Max(1, drawn):F0} draws in {batches / (double)Math.Max(1, drawn):F1} batches a frame drawn; " +
                          $"multisampling {(msaa ? "asked" : "off")}; the last frame drew {host.Pipeline.LastFrame.Drawn} renderers and culled {host.Pipeline.LastFrame.Culled} one by one " +
                          $"and {host.Pipeline.LastFrame.BoxesCulled} culling boxes (soldiers) whole; choosing and sorting the renderers: median {Percentile(gathers, 0.5):F2} ms, p95 {Percentile(gathers, 0.95):F2} ms.");
        Console.WriteLine($"  of the drawing, the present (the driver finishing the frame, and the swap): median {Percentile(presents, 0.5):F2} ms, p95 {Percentile(presents, 0.95):F2} ms; " +
                          $"processor time of all the process's threads: {processorPerFrame:F1} ms a frame, of which the main thread {mainThread / Math.Max(1, times.Count):F1} ms; " +
                          $"{uploads / (double)Math.Max(1, drawn):F2} texture uploads ({uploaded / 1024.0 / Math.Max(1, drawn):F0} KB) a frame drawn; " +
                          $"{allocated / 1024.0 / Math.Max(1, times.Count):F1} KB allocated on the main thread a frame.");
        Console.WriteLine($"  Particles alive: {particles / (double)Math.Max(1, sampled):F0} a frame on average, {mostParticles} at most (every {ParticleSampleEvery}th frame counted) " +
                          $"(graphics quality {GraphicsQuality.LevelName}, {GraphicsQuality.Current.ParticleShare:P0} of the particles).");
        if (backdrop is not null)
            Console.WriteLine($"  The painted background's cached picture was redrawn {BackdropRedraws(host, backdrop) - backdropRedraws} times in {times.Count} frames " +
                              $"(it keeps {backdrop.ViewCacheMargin.x} pixels either side of the view, so the following camera copies it shifted).");
        Console.WriteLine($"  The view moved in {cameraMoves} of {times.Count} frames; the window's kept picture {(host.CachesPicture ? "on" : "off")}: " +
                          $"{host.FramesDrawnInPart - inPartBefore} frames drawn in part, {(host.PixelsRedrawn - redrawnBefore) * 100.0 / Math.Max(1, drawn) / (Width * Height):F0} % of the window drawn a frame drawn; " +
                          $"the interface laid over {host.FramesOverLayer - laidBefore} frames from its picture, drawn whole {host.LayerRedraws - layerBefore} times and in part {host.LayerRedrawsInPart - layerInPartBefore}; " +
                          $"processor time a frame whose view moved {movedProcessor / Math.Max(1, cameraMoves):F1} ms, a frame whose view stood {stillProcessor / Math.Max(1, times.Count - cameraMoves):F1} ms.");
        Console.WriteLine($"  Fight {(manager!.state == CombatManager.State.Begin ? "still running" : "over")}; {Alive(manager)} soldiers standing.");

        // Where the time goes: the same fight with a part switched off, in turns with it on (blocks of frames
        // alternating, so that the fight's course and the machine's load weigh on both alike).
        if (GameObject.FindRoot("Background") is { } painted) Compare(host, "the painted background", on => painted.SetActive(on));
        if (GameObject.FindRoot("CombatUICanvas") is { } ui) Compare(host, "the battle interface", on => ui.SetActive(on));
        Compare(host, "the soldiers' culling boxes", on =>
        {
            foreach (var box in GameObject.FindAllOfType<Flaglings.Engine.Rendering.CullingBox>(includeInactive: true)) box.Enabled = on;
        });
        Compare(host, "the field's sprites and effects", on =>
        {
            foreach (var r in GameObject.FindAllOfType<Flaglings.Engine.Rendering.Renderer>(includeInactive: true))
                if (r.Transform.Root.GameObject.Name != "Background") r.Enabled = on;
        });
        if (soldierParts) CompareSoldierParts(host);
    }

    /// <summary>
    /// What each part of the soldiers costs, and how many soldiers in view overlap another: the parts of all soldiers
    /// sort by their order before their distance, so where two overlap, one's coat, eyes and hat draw over the
    /// other's body, and a soldier's parts drawn as one picture would look different there.
    /// </summary>
    private static void CompareSoldierParts(RaylibWindowHost host)
    {
        host.Loop.Invoke(() =>
        {
            var balls = new List<(System.Numerics.Vector2 Centre, float Radius)>();
            if (Flaglings.Engine.Rendering.Camera.Main?.ViewBounds is not { } view) return;
            foreach (var g in GameObject.FindAllOfType<UnitGraphics>())
                if ((g.UsesShaderRendering ? g.shaderBodyRenderer : g.bodyRenderer) is { Enabled: true, GameObject.ActiveInHierarchy: true } body && view.Intersects(body.Bounds))
                    balls.Add((body.Bounds.Center, MathF.Min(body.Bounds.Extents.X, body.Bounds.Extents.Y)));
            var overlapping = balls.Count(a => balls.Any(b => b != a && System.Numerics.Vector2.Distance(a.Centre, b.Centre) < a.Radius + b.Radius));
            Console.WriteLine($"  Soldiers in view: {balls.Count}, of which {overlapping} overlap another's body.");
        });

        (string Name, Func<UnitGraphics, SpriteRenderer?[]> Parts)[] parts =
        [
            ("the soldiers' shadows", g => [g.outerShadowRenderer]),
            ("the soldiers' hats", g => [g.hatBackRenderer, g.hatFrontRenderer]),
            ("the soldiers' coats", g => [g.coatRenderer]),
            ("the soldiers' eyes", g => [g.leftEyeRenderer, g.rightEyeRenderer]),
            ("the soldiers' weapons", g => [g.weaponRenderer]),
            ("the soldiers' hats and coats (what one picture of a standing soldier could save)", g => [g.hatBackRenderer, g.hatFrontRenderer, g.coatRenderer]),
        ];
        foreach (var (name, of) in parts)
            Compare(host, name, on =>
            {
                foreach (var g in GameObject.FindAllOfType<UnitGraphics>(includeInactive: true))
                foreach (var r in of(g))
                    if (r is not null)
                        r.Enabled = on;
            });
    }

    private const int ParticleSampleEvery = 10;

    private static (System.Numerics.Vector3, float) CameraView() =>
        Flaglings.Engine.Rendering.Camera.Main is { } camera ? (camera.Transform.Position, camera.OrthographicSize) : default;

    private static Flaglings.Engine.Rendering.Renderer? PaintedBackdrop(EngineLoop loop)
    {
        Flaglings.Engine.Rendering.Renderer? found = null;
        loop.Invoke(() => found = GameObject.FindRoot("Background")?.GetComponentInChildren<Flaglings.Engine.Rendering.SpriteRenderer>());
        return found is { CacheInView: true } ? found : null;
    }

    private static int BackdropRedraws(RaylibWindowHost host, Flaglings.Engine.Rendering.Renderer? backdrop)
    {
        var redraws = 0;
        if (backdrop is not null)
            host.Loop.Invoke(() => redraws = Flaglings.Engine.Rendering.Camera.Main is { } camera ? host.Pipeline.ViewCacheRedraws(camera, backdrop) : 0);
        return redraws;
    }

    private const int CompareRounds = 8;
    private const int CompareBlock = 25;

    private static void Compare(RaylibWindowHost host, string part, Action<bool> setOn)
    {
        var with = new List<double>(CompareRounds * CompareBlock);
        var without = new List<double>(CompareRounds * CompareBlock);
        var gatherWith = new List<double>(CompareRounds * CompareBlock);
        var gatherWithout = new List<double>(CompareRounds * CompareBlock);
        double processorWith = 0, processorWithout = 0;
        int drawnWith = 0, drawnWithout = 0;
        for (var round = 0; round < CompareRounds; round++)
        foreach (var on in (bool[])[true, false])
        {
            host.Loop.Invoke(() => setOn(on));
            for (var i = 0; i < 3; i++) host.StepFrame();
            var processor = Process.GetCurrentProcess().TotalProcessorTime;
            var drawnBefore = host.FramesDrawn;
            for (var i = 0; i < CompareBlock; i++)
            {
                var started = Stopwatch.GetTimestamp();
                host.StepFrame();
                (on ? with : without).Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                (on ? gatherWith : gatherWithout).Add(host.Pipeline.LastFrame.GatherMilliseconds);
            }

            var used = (Process.GetCurrentProcess().TotalProcessorTime - processor).TotalMilliseconds / CompareBlock / CompareRounds;
            if (on) (processorWith, drawnWith) = (processorWith + used, drawnWith + host.FramesDrawn - drawnBefore);
            else (processorWithout, drawnWithout) = (processorWithout + used, drawnWithout + host.FramesDrawn - drawnBefore);
        }

        host.Loop.Invoke(() => setOn(true));
        with.Sort();
        without.Sort();
        gatherWith.Sort();
        gatherWithout.Sort();
        Console.WriteLine($"  without {part}: median {Percentile(without, 0.5):F2} ms, p95 {Percentile(without, 0.95):F2} ms, processor {processorWithout:F1} ms, choosing the renderers {Percentile(gatherWithout, 0.5):F2} ms, {drawnWithout} drawn " +
                          $"(with it, in turn: {Percentile(with, 0.5):F2} ms, {Percentile(with, 0.95):F2} ms, {processorWith:F1} ms, {Percentile(gatherWith, 0.5):F2} ms, {drawnWith} drawn)");
    }

    private static int Alive(CombatManager manager) =>
        manager.friendlyParticipants.Concat(manager.enemyParticipants).Sum(c => c.unitGroupsInCombatField.Where(g => g.IsAlive()).Sum(g => g.unitsList.Count));

    /// <summary>Warnings and errors as they come, so a broken set-up shows itself.</summary>
    private sealed class WarningPrinter : ILogSink
    {
        private int _printed;

        public void Write(in LogLine line)
        {
            if (line.Level == LogLevel.Info || _printed++ > 20) return;
            Console.WriteLine($"  [{line.Level}] {line.Text.Split('\n')[0]}{(line.Exception is { } e ? " " + e.Message : "")}");
        }
    }

    /// <summary>The particles alive in the loop's scenes now (counted after the frame's timing).</summary>
    private static long LiveParticles(EngineLoop loop)
    {
        long live = 0;
        loop.Invoke(() =>
        {
            foreach (var emitter in GameObject.FindAllOfType<Flaglings.Engine.Particles.ParticleEmitter>()) live += emitter.ParticleCount;
        });
        return live;
    }
}
