using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Combats;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.GameAgent;
using Quorv.Managers;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.Bench;

/// <summary>
/// A long headless play: the world campaign as `--campaign World --auto-answer` starts it, given a save slot, its
/// countries all computer-played (the player's too, so that it lives through the run), and every turn a battle next
/// to the player's country joined through the battle-action service, fought in the battle scene to its end, the
/// result panel closed by its button, the campaign rebuilt on the return, the slot written, and the turn ended.
/// Prints the process's resident memory at turns 100, 200 and 300, and the log's warnings and errors.
/// Options: --turns N (default 300), --seed N (default 1).
/// </summary>
public static class SoakBench
{
    /// <summary>Where memory is read: at a third, two thirds and the end of the run (turns 100, 200 and 300 by default).</summary>
    private static int[] Checkpoints(int turns) => [Math.Max(1, turns / 3), Math.Max(1, 2 * turns / 3), turns];
    private const int MaxFramesPerTurn = 200_000;
    private const int MaxFramesPerFight = 60_000;

    public static void Run(string[] args)
    {
        var turns = 300;
        var seed = 1;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--turns") turns = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--seed") seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }

        using var host = new HeadlessHost();
        using var run = new CampaignRun(host.Loop, headless: true, fogOfWar: false);
        var failures = new FirstFailures();
        Log.AddSink(failures);
        GameRandom.Seed(seed);
        var clock = Stopwatch.StartNew();
        if (!host.StepUntil(CampaignRun.IsReady, maxFrames: 20_000))
        {
            Console.WriteLine("The campaign did not come up on the map; the log's problems:");
            run.Problems.Print(LogLevel.Warning);
            return;
        }

        // The campaign goes to a slot, as a player's does once saved from the campaign menu.
        var manager = GameManager.Instance!;
        var slot = SaveSystem.GetAvailableSlotIndex();
        manager.BindSaveData(manager.SaveData.data, slot);
        AiTurnsBench.HandPlayerToComputer();
        Console.WriteLine($"World campaign up in {clock.Elapsed.TotalSeconds:F1} s, saved to slot {slot}; {turns} turns, a battle joined each turn, seed {seed}.");

        var fought = 0;
        var noArmy = 0;
        var noBattle = 0;
        var saveFailures = 0;
        var fightFrames = new List<long>();
        var memory = new List<(int Turn, long Resident, long Managed)>();
        for (var turn = 1; turn <= turns; turn++)
        {
            switch (FightOne(host, run, out var frames))
            {
                case true:
                    fought++;
                    fightFrames.Add(frames);
                    break;
                case false:
                    Console.WriteLine($"Stopped at turn {turn}: the battle did not come to its end. The log's problems:");
                    run.Problems.Print(LogLevel.Warning);
                    failures.Print();
                    return;
                default:
                    if (PlayerController.Instance?.MyCountry is { Army.UnitCount: > 0 }) noBattle++;
                    else noArmy++;
                    break;
            }

            if (!CampaignSerializer.TrySave(true, out _)) saveFailures++;
            var transition = host.Run(TurnManager.Instance!.EndTurnTest);
            host.Await(transition, maxFrames: MaxFramesPerTurn).GetAwaiter().GetResult();

            if (Array.IndexOf(Checkpoints(turns), turn) >= 0)
            {
                var (resident, managed) = Memory();
                memory.Add((turn, resident, managed));
                Console.WriteLine($"  turn {turn}: resident {resident / (1024.0 * 1024):F0} MiB, managed heap {managed / (1024.0 * 1024):F0} MiB; " +
                                  $"{fought} battles fought, {clock.Elapsed.TotalSeconds:F0} s so far.");
            }
        }

        Console.WriteLine($"{turns} turns in {clock.Elapsed.TotalSeconds:F0} s: {fought} battles fought in the battle scene" +
                          (noArmy + noBattle > 0 ? $"; {noArmy} turns without one for want of an army, {noBattle} for want of an enemy beside the player" : "") +
                          $", fights of {(fightFrames.Count > 0 ? fightFrames.Average() : 0):F0} frames on average; {saveFailures} failed saves.");
        if (memory.Count >= 2)
        {
            var first = memory[0];
            var last = memory[^1];
            Console.WriteLine($"Resident memory from turn {first.Turn} to {last.Turn}: {first.Resident / (1024.0 * 1024):F0} to {last.Resident / (1024.0 * 1024):F0} MiB " +
                              $"({100.0 * (last.Resident - first.Resident) / first.Resident:+0.0;-0.0} %; target at most +10 %).");
        }

        Console.WriteLine($"Log: {run.Problems.Count(LogLevel.Warning)} warnings, {run.Problems.Count(LogLevel.Error)} errors (target 0 errors).");
        run.Problems.Print(LogLevel.Warning);
        failures.Print();
        Log.RemoveSink(failures);
    }

    /// <summary>The first few errors in full, with their exceptions, for the developer who has to find them.</summary>
    private sealed class FirstFailures : ILogSink
    {
        private readonly List<string> _lines = [];

        public void Write(in LogLine line)
        {
            if (line.Level == LogLevel.Error && _lines.Count < 3) _lines.Add(line.ToString());
        }

        public void Print()
        {
            foreach (var line in _lines) Console.WriteLine("  First errors in full:\n" + line);
        }
    }

    /// <summary>
    /// One battle next to the player's country, fought in the battle scene and closed as the player closes it.
    /// True when it was fought and the campaign is back with the battle gone; none when there was nothing to fight.
    /// </summary>
    private static bool? FightOne(HeadlessHost host, CampaignRun run, out long frames)
    {
        frames = 0;
        var player = PlayerController.Instance?.MyCountry;
        if (player is null || player.Territories.Count == 0) return null;
        // The computer playing the country sends its army to battles of its own; with none at home the country is
        // given two soldiers, so that every turn has a fight in the battle scene.
        if (player.Army.UnitCount == 0 && Quorv.Frameworks.UnitGetter.GetAll()?.FirstOrDefault(u => u.prefab is not null) is { } kind)
            for (var i = 0; i < 2; i++) player.Army.AddUnit(new UnitDeploy(kind, 1, player.Data));
        if (player.Army.UnitCount == 0) return null;
        var (battle, _) = BattleWindowRun.MakeBattleNextToPlayer();
        if (battle is null) return null;
        var battleId = battle.ReferenceId;
        var start = host.Loop.Clock.FrameCount;

        GameAgentService.EnsurePlayerJoinedBattle(battle, player, "auto");
        // The whole army, up to the join limit, as the join screen offers it.
        GameAgentService.SetBattleUnits(player, battle, [.. player.Army.GetUnits()]);
        var entered = GameAgentService.StartBattle(battle, autoDeploy: true, startCombatAfterInitialize: true);
        if (!entered.Success)
        {
            Console.WriteLine($"  The battle was not entered: {entered.Code} {entered.Message}");
            return false;
        }

        var sped = false;
        bool Shown() => GameObject.FindFirstOfType<CombatResultPanel>() is { } panel && panel.IsAlive() && panel.GameObject.ActiveInHierarchy;
        if (!host.StepUntil(() =>
            {
                if (!sped && CombatManager.Instance is { state: CombatManager.State.Begin } combat)
                {
                    combat.SetTimeSpeed(3);
                    sped = true;
                }

                return Shown() || BattleUtils.GetById(battleId) is null && CampaignRun.IsReady() && CombatManager.Instance is null;
            }, maxFrames: MaxFramesPerFight))
            return false;

        // Both pages of the result panel by their buttons, as the player closes them.
        for (var page = 0; page < 2 && Shown(); page++)
        {
            GameObject.FindFirstOfType<CombatResultPanel>()?.GetComponentsInChildren<Button>()
                .FirstOrDefault(b => b.GameObject.Name == "OkButton" && b.GameObject.ActiveInHierarchy)?.OnClick.Invoke();
            host.StepFrames(30);
        }

        if (!host.StepUntil(() => CampaignRun.IsReady() && CombatManager.Instance is null && BattleUtils.GetById(battleId) is null, maxFrames: 20_000))
            return false;

        // The campaign was rebuilt from its record: its player's country is the player's again, handed back to the computer.
        AiTurnsBench.HandPlayerToComputer(quiet: true);
        frames = host.Loop.Clock.FrameCount - start;
        return true;
    }

    /// <summary>Resident memory after a full collection (so garbage not yet collected does not count) and the managed heap.</summary>
    private static (long Resident, long Managed) Memory()
    {
        // Compacting, large objects too, and giving free memory back to the system: what stays is what is held.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        return (process.WorkingSet64, GC.GetTotalMemory(forceFullCollection: false));
    }
}
