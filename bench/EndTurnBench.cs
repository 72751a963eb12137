using System.Diagnostics;
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.RaylibHost;
using Quorv.Managers;

using static Flaglings.Bench.Timing;

namespace Flaglings.Bench;

/// <summary>
/// The player's wait after End turn on the world campaign, in the window: the window opened as the app opens it
/// (1600 x 900, 60 frames a second, no multisampling), the world campaign started as `--campaign World
/// --auto-answer` starts it with fog of war, and then, turn after turn, End turn pressed (the turn manager's
/// EndTurn, as the button calls it) and the wall time taken until the new turn has begun, with the frames run
/// and drawn meanwhile. Between turns the map stands for a second at the window's own pace, as a player looks at
/// it. Boxes take their default answers, so the wait is the machine's, not the player's reading.
/// Options: --turns N (default 10), --seed N (default 1).
/// </summary>
public static class EndTurnBench
{
    private const int FramesBetweenTurns = 60;
    private const int MaxFramesPerTurn = 100_000;

    public static void Run(string[] args)
    {
        var turns = 10;
        var seed = 1;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--turns") turns = Math.Max(2, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--seed") seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }

        if (RaylibWindowHost.WhyNoDisplay() is { } why)
        {
            Console.WriteLine($"No window ({why}); run under xvfb-run -a.");
            return;
        }

        Console.WriteLine($"Load average before: {LoadAverage()}");
        var clock = Stopwatch.StartNew();
        using var loop = new EngineLoop(() => clock.Elapsed.TotalSeconds);
        using var host = new RaylibWindowHost(loop, new RaylibWindowSettings { Title = "Flaglings end-turn bench", Resizable = false });
        using var run = new CampaignRun(loop, headless: false, fogOfWar: true);
        GameRandom.Seed(seed);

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

        for (var i = 0; i < FramesBetweenTurns; i++) host.StepFrame();
        Console.WriteLine($"World campaign up after {startFrames} frames, {clock.Elapsed.TotalSeconds:F1} s; {turns} turns, seed {seed}.");

        // Hosts before the frame cap could lift drew every frame they ran.
        var drawnCounter = typeof(RaylibWindowHost).GetProperty("FramesDrawn");
        int Drawn() => drawnCounter is null ? host.FramesRun : (int)drawnCounter.GetValue(host)!;

        var waits = new List<double>(turns);
        var framesRun = new List<int>(turns);
        var framesDrawn = new List<int>(turns);
        var processor = new List<double>(turns);
        var turnManager = TurnManager.Instance!;
        for (var turn = 1; turn <= turns; turn++)
        {
            var (runBefore, drawnBefore) = (host.FramesRun, Drawn());
            var processorBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var started = Stopwatch.GetTimestamp();
            loop.Invoke(turnManager.EndTurn);
            var frames = 0;
            while (TurnManager.DuringTurnTransitions && frames++ < MaxFramesPerTurn) host.StepFrame();
            waits.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            processor.Add((Process.GetCurrentProcess().TotalProcessorTime - processorBefore).TotalMilliseconds);
            framesRun.Add(host.FramesRun - runBefore);
            framesDrawn.Add(Drawn() - drawnBefore);
            Console.WriteLine($"  turn {turn}: {waits[^1] / 1000:F2} s, {framesRun[^1]} frames run, {framesDrawn[^1]} drawn, processor {processor[^1] / 1000:F2} s (all threads)");
            for (var i = 0; i < FramesBetweenTurns; i++) host.StepFrame();
        }

        // Turn 1 also compiles and loads what the game meets first.
        var later = waits.Skip(1).Order().ToList();
        Console.WriteLine($"Wait after End turn from turn 2 on: median {Percentile(later, 0.5) / 1000:F2} s, p95 {Percentile(later, 0.95) / 1000:F2} s, " +
                          $"worst {later[^1] / 1000:F2} s; turn 1 {waits[0] / 1000:F2} s. Frames a turn: {framesRun.Skip(1).Average():F0} run, " +
                          $"{framesDrawn.Skip(1).Average():F0} drawn; processor time a turn {processor.Skip(1).Average() / 1000:F2} s (all threads).");
        Console.WriteLine($"Load average after: {LoadAverage()}");
        Console.WriteLine($"Log: {run.Problems.Count(LogLevel.Warning)} warnings, {run.Problems.Count(LogLevel.Error)} errors.");
        run.Problems.Print(LogLevel.Warning, top: 5);
    }
}
