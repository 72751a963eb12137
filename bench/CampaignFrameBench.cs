using System.Diagnostics;
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.RaylibHost;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;

namespace Flaglings.Bench;

/// <summary>
/// The campaign scene's frame time in the window: the world campaign started as `--campaign World` starts it, at
/// 1600 x 900, vsync off and unthrottled, with the window settings the app uses (4x multisampling unless
/// `--no-msaa`), fog of war on, 40 territories blinking (half of the battle kind, half of the click kind) and a
/// few battle markers. Median and 95th percentile over 600 frames after a warm-up. Options: --frames N, --no-msaa.
/// </summary>
public static class CampaignFrameBench
{
    private const int Width = 1600;
    private const int Height = 900;
    private const int BlinkingTerritories = 40;
    private const int BattleMarkers = 4;
    private const int WarmUpFrames = 120;

    public static void Run(string[] args)
    {
        var frames = 600;
        var msaa = true;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = Math.Max(10, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--no-msaa") msaa = false;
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

        var times = new List<double>(frames);
        long commands = 0, batches = 0, uploads = 0;
        var gcBefore = GC.CollectionCount(0);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var started = Stopwatch.GetTimestamp();
            host.StepFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            var stats = host.GraphicsDevice.LastFrame;
            commands += stats.Commands;
            batches += stats.Batches;
            uploads += stats.Uploads;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var sorted = times.Order().ToList();
        Console.WriteLine($"Frame {Width}x{Height} over {frames} frames: median {Percentile(sorted, 0.5):F2} ms, p95 {Percentile(sorted, 0.95):F2} ms, " +
                          $"worst {sorted[^1]:F2} ms");
        Console.WriteLine($"  a frame on average: {commands / (double)frames:F0} draws in {batches / (double)frames:F1} batches, " +
                          $"{uploads / (double)frames:F2} texture uploads, {allocated / (double)frames / 1024:F1} KB allocated; " +
                          $"{GC.CollectionCount(0) - gcBefore} gen-0 collections in all");
        Console.WriteLine($"Log: {run.Problems.Count(LogLevel.Warning)} warnings, {run.Problems.Count(LogLevel.Error)} errors.");
        run.Problems.Print(LogLevel.Warning);
    }

    /// <summary>
    /// Battle markers where the player's country borders others (the player as attacker, as its own attack makes
    /// them), then blinks on territories away from the battles, battle and click kinds alternating.
    /// </summary>
    private static (int Blinking, int Markers) Decorate()
    {
        var player = PlayerController.Instance!.MyCountry;
        var contested = new List<Territory>();
        foreach (var own in player.Territories)
        {
            foreach (var neighbour in own.GetNeighbors())
            {
                if (contested.Count >= BattleMarkers) break;
                if (neighbour.Owner is not { } owner || owner == player || contested.Contains(neighbour)) continue;
                var battle = BattleUtils.Create([new BattleParticipant(player)], [new BattleParticipant(owner)], [neighbour], null);
                player.AddBattle(battle);
                contested.Add(neighbour);
            }
        }

        var blinking = 0;
        foreach (var territory in TerritoryManager.GetAll())
        {
            if (blinking >= BlinkingTerritories) break;
            if (contested.Contains(territory) || territory.Graphics is not { } graphics) continue;
            if (blinking % 2 == 0) graphics.BlinkBattleLoop(true);
            else graphics.BlinkClickLoop(true);
            blinking++;
        }

        return (blinking, Battle.All.Count);
    }

    private static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
