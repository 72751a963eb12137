using System.Diagnostics;
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Utils;

using static Flaglings.Bench.Timing;

namespace Flaglings.Bench;

/// <summary>
/// Save and load of a grown campaign: the world campaign started headless as `aiturns` starts it, every country
/// computer-played for the turns asked, then the campaign written to its slot (captured and written as the campaign
/// menu's save does) and the slot read back (the whole record, as Play on the load screen reads it), each timed
/// over a number of runs on the main thread; beside them the load screen's listing of the slot and the slot's size.
/// Options: --turns N (default 100), --runs N (default 30), --seed N (default 1).
/// </summary>
public static class SaveLoadBench
{
    private const int MaxFramesPerTurn = 200_000;

    public static void Run(string[] args)
    {
        var turns = 100;
        var runs = 30;
        var seed = 1;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--turns") turns = Math.Max(0, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--runs") runs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--seed") seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }

        using var host = new HeadlessHost();
        using var run = new CampaignRun(host.Loop, headless: true, fogOfWar: false);
        GameRandom.Seed(seed);
        var clock = Stopwatch.StartNew();
        if (!host.StepUntil(CampaignRun.IsReady, maxFrames: 20_000))
        {
            Console.WriteLine("The campaign did not come up on the map; the log's problems:");
            run.Problems.Print(LogLevel.Warning);
            return;
        }

        AiTurnsBench.HandPlayerToComputer(quiet: true);
        var turnManager = TurnManager.Instance!;
        for (var turn = 1; turn <= turns; turn++)
        {
            var transition = host.Run(turnManager.EndTurnTest);
            host.Await(transition, maxFrames: MaxFramesPerTurn).GetAwaiter().GetResult();
        }

        var manager = GameManager.Instance!;
        var slot = SaveSystem.GetAvailableSlotIndex();
        manager.BindSaveData(manager.SaveData.data, slot);
        Console.WriteLine($"World campaign played {turns} turns in {clock.Elapsed.TotalSeconds:F0} s (seed {seed}); slot {slot}, {runs} runs each, " +
                          $"load average {LoadAverage()}.");

        var failures = 0;
        var save = Measure(runs, () =>
        {
            if (!CampaignSerializer.TrySave(true, out _)) failures++;
        });
        var path = SaveSystem.GetPath("slot_" + slot.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine($"  slot file: {new FileInfo(path).Length / (1024.0 * 1024):F2} MB; {failures} failed saves");
        Report("save (capture and write)", save);

        var missing = 0;
        var load = Measure(runs, () =>
        {
            if (SaveSystem.Load(slot) is null) missing++;
        });
        Report("load (read and parse the whole record)", load);
        Report("load screen listing of the slot", Measure(runs, () => SaveSystem.LoadAllListings()));
        if (missing > 0) Console.WriteLine($"  {missing} loads gave no record");
        Console.WriteLine($"Targets: save and load each under 50 ms. Log: {run.Problems.Count(LogLevel.Error)} errors.");
        run.Problems.Print(LogLevel.Error);
    }
}
