using System.Diagnostics;
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.RaylibHost;
using Flaglings.Engine.UI.Canvas;
using Quorv.Combats;
using Quorv.Entities;
using Quorv.Scenes;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.GameAgent;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Flaglings.Bench;

/// <summary>
/// A developer's walk through one battle in the window, not a player feature: the world campaign as
/// `--campaign World` starts it, a battle made next to the player's country, joined and entered through the
/// battle-action service with automatic deployment, fought to its end, the result panel closed by its button,
/// and the campaign map after the return. Screenshots along the way go to the folder given (default /tmp).
/// Options: --out DIR, --size WxH.
/// </summary>
public static class BattleWindowRun
{
    public static void Run(string[] args)
    {
        var outFolder = "/tmp";
        var (width, height) = (1600, 900);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outFolder = args[++i];
            else if (args[i] == "--size" && i + 1 < args.Length && args[++i].Split('x') is [var w, var h])
                (width, height) = (int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture));
        }

        if (RaylibWindowHost.WhyNoDisplay() is { } why)
        {
            Console.WriteLine($"No window ({why}); run under xvfb-run -a.");
            return;
        }

        Directory.CreateDirectory(outFolder);
        var clock = Stopwatch.StartNew();
        using var loop = new EngineLoop(() => clock.Elapsed.TotalSeconds);
        using var host = new RaylibWindowHost(loop, new RaylibWindowSettings
        {
            Title = "Flaglings battle walk",
            Width = width,
            Height = height,
            Resizable = false,
            TargetFps = 60,
        });
        using var run = new CampaignRun(loop, headless: false, fogOfWar: false);
        Log.AddSink(new ExceptionPrinter());

        bool Step(Func<bool> until, int maxFrames, string what)
        {
            for (var i = 0; i < maxFrames && !until(); i++) host.StepFrame();
            if (until()) return true;
            Console.WriteLine($"Stopped: {what} did not happen within {maxFrames} frames. The log's problems:");
            run.Problems.Print(LogLevel.Warning);
            return false;
        }

        void Shot(string name)
        {
            var path = Path.Combine(outFolder, $"battle-{name}.png");
            if (host.CaptureScreen().SavePng(path)) Console.WriteLine($"  {name}: {path}");
        }

        if (!Step(CampaignRun.IsReady, 20_000, "the campaign coming up")) return;
        Console.WriteLine($"Campaign up after {clock.Elapsed.TotalSeconds:F1} s.");

        Battle? battle = null;
        string? problem = null;
        loop.Invoke(() => (battle, problem) = MakeBattleNextToPlayer());
        if (battle is null)
        {
            Console.WriteLine("No battle: " + problem);
            return;
        }

        var battleId = battle.ReferenceId;
        var target = battle.Territories[0];
        Console.WriteLine($"Battle {battleId} over '{target.remapColor}' (climate {target.climate}), owner {target.Owner?.Data.Name}; " +
                          $"attackers {battle.GetAttackerUnitsCount()} units, defenders {battle.GetDefenderUnitsCount()}.");
        for (var i = 0; i < 60; i++) host.StepFrame();
        // A first campaign opens with its welcome; the player closes it (and any queued after it) before going to war.
        for (var i = 0; i < 10 && ModalService.Instance is { IsShowing: true } modal; i++)
        {
            loop.Invoke(() => modal.Hide(ModalDismissReason.Programmatic));
            for (var f = 0; f < 20; f++) host.StepFrame();
        }

        Shot("0-map-before");

        loop.Invoke(() =>
        {
            var player = PlayerController.Instance!.MyCountry;
            Console.WriteLine("  join: " + GameAgentService.EnsurePlayerJoinedBattle(battle, player, "auto"));
            Console.WriteLine("  units: " + GameAgentService.SetBattleUnits(player, battle, [.. player.Army.GetUnits()]));
            Console.WriteLine("  start: " + GameAgentService.StartBattle(battle, autoDeploy: true, startCombatAfterInitialize: true));
        });

        if (!Step(() => CombatManager.Instance is { state: CombatManager.State.Begin or CombatManager.State.End }, 3_000, "the fight starting")) return;
        Console.WriteLine($"Fight started after {clock.Elapsed.TotalSeconds:F1} s.");
        for (var i = 0; i < 20; i++) host.StepFrame();
        Shot("1-start");
        loop.Invoke(() => Console.WriteLine($"  loading screen active {SceneProgress.IsActive}, shown {SceneProgress.Instance?.IsShown}; " +
                                            $"{GameObject.FindAllOfType<UnitGroup>().Count()} groups, {GameObject.FindAllOfType<Camera>().Count()} cameras, background {GameObject.FindRoot("Background") is not null}, " +
                                            $"scenes: {string.Join(", ", Flaglings.Engine.Scenes.Loaded.Select(s => s.Name))}"));
        for (var i = 0; i < 240; i++) host.StepFrame();
        Shot("2-clash");
        loop.Invoke(() => CombatManager.Instance?.SetTimeSpeed(3));
        for (var i = 0; i < 240; i++) host.StepFrame();
        Shot("3-mid");

        if (!Step(() => GameObject.FindFirstOfType<CombatResultPanel>() is { } p && p.IsAlive() && p.GameObject.ActiveInHierarchy, 8_000, "the result panel showing")) return;
        for (var i = 0; i < 60; i++) host.StepFrame();
        Console.WriteLine($"Result after {clock.Elapsed.TotalSeconds:F1} s: player won {CombatManager.Instance?.PlayerWon}.");
        Shot("4-result");

        // Through both pages of the panel by their buttons, as the player would.
        for (var page = 0; page < 2; page++)
        {
            loop.Invoke(() =>
            {
                var ok = GameObject.FindFirstOfType<CombatResultPanel>()?.GetComponentsInChildren<Button>()
                    .FirstOrDefault(b => b.GameObject.Name == "OkButton" && b.GameObject.ActiveInHierarchy);
                ok?.OnClick.Invoke();
            });
            for (var i = 0; i < 30; i++) host.StepFrame();
            if (page == 0) Shot("5-casualties");
        }

        if (!Step(() => CampaignRun.IsReady() && CombatManager.Instance is null && BattleUtils.GetById(battleId) is null, 20_000, "the campaign finishing the battle")) return;
        for (var i = 0; i < 120; i++) host.StepFrame();
        Console.WriteLine($"Back on the map after {clock.Elapsed.TotalSeconds:F1} s; the territory's owner is now {TerritoryManager.GetTerritory(target.remapColor)?.Owner?.Data.Name}.");
        Shot("6-map-after");
        Console.WriteLine($"Log: {run.Problems.Count(LogLevel.Warning)} warnings, {run.Problems.Count(LogLevel.Error)} errors.");
        run.Problems.Print(LogLevel.Warning);
    }

    /// <summary>
    /// The player's country attacking the nearest territory another country owns (on the world map the player's
    /// borders may all be unowned land), defended by that country's army or, lacking one, a few units of the
    /// player's kinds, so that there is a fight.
    /// </summary>
    internal static (Battle?, string?) MakeBattleNextToPlayer()
    {
        var player = PlayerController.Instance?.MyCountry;
        if (player is null || player.Territories.Count == 0) return (null, "no player country on the map");
        var centre = player.Territories[0].GetPosition();
        var target = TerritoryManager.GetAll()
            .Where(t => t.Owner is { } owner && owner != player && !t.HasBattle)
            .OrderBy(t => System.Numerics.Vector3.DistanceSquared(t.GetPosition(), centre))
            .FirstOrDefault();
        if (target?.Owner is not { } enemy) return (null, "no territory of another country");

        var defenders = enemy.Army.GetUnits().Take(1).ToList();
        foreach (var unit in defenders) enemy.Army.RemoveUnit(unit);
        var kinds = player.Army.GetUnits().Select(u => u.unitData).Distinct().ToList();
        for (var i = defenders.Count; i < 1 && kinds.Count > 0; i++) defenders.Add(new UnitDeploy(kinds[i % kinds.Count], 1, enemy.Data));
        var battle = BattleUtils.Create([new BattleParticipant(player)], [new BattleParticipant(enemy, defenders)], [target], null);
        player.AddBattle(battle);
        return (battle, null);
    }

    /// <summary>Errors with their exception in full, for the developer reading the walk.</summary>
    private sealed class ExceptionPrinter : ILogSink
    {
        public void Write(in LogLine line)
        {
            if (line.Exception is { } e) Console.WriteLine($"  [{line.Level}] {line.Text}\n{e}");
        }
    }
}
