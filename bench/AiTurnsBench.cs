using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Diplomacy;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Utils;

using static Flaglings.Bench.Timing;

namespace Flaglings.Bench;

/// <summary>
/// The world campaign played by the computer alone: started headless as `--campaign World` starts it (Normal,
/// Conquest), the player's country handed to an AI controller with the profile its record names, popups answered
/// with their defaults, and the turns run back to back on a stepped clock (waits cost frames, never sleep).
/// Prints the time per turn (the whole transition, frames included) and what the living world did, counted from
/// the game's own events. Options: --turns N (default 100), --seed N (default 1), --campaign NAME (World),
/// --difficulty NAME (Normal), --json FILE (the living-world figures for the report, see <see cref="LivingWorldReport"/>),
/// --keep-player (the player's country is not handed to the computer: the player only ends the turn, and the boxes of
/// the computers' turns are closed with their default answers), --watch NAME (repeatable: where that country stands
/// each of the first ten turns and every tenth turn after).
/// </summary>
public static class AiTurnsBench
{
    private const int MaxFramesPerTurn = 200_000;
    private const int IdleFrames = 300;
    private const int IdleFramesAfterTurn = 10;
    private static readonly int[] Checkpoints = [20, 50, 100, 200];

    public static void Run(string[] args)
    {
        var turns = 100;
        var seed = 1;
        var campaign = CampaignRun.Campaign;
        var difficulty = Difficulty.Normal;
        string? json = null;
        var keepPlayer = args.Contains("--keep-player");
        var watched = new List<string>();
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--turns") turns = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--seed") seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--campaign") campaign = args[++i];
            else if (args[i] == "--difficulty") difficulty = Enum.Parse<Difficulty>(args[++i], ignoreCase: true);
            else if (args[i] == "--json") json = Path.GetFullPath(args[++i]);
            else if (args[i] == "--watch") watched.Add(args[++i]);
        }

        using var host = new HeadlessHost();
        using var run = new CampaignRun(host.Loop, headless: true, fogOfWar: false, campaign);
        // Seeded before the campaign is made, so the profiles it hands out are the seed's too.
        GameRandom.Seed(seed);
        var started = Stopwatch.GetTimestamp();
        // The start takes the default choices (Normal); another difficulty is put into them before the record is made.
        if (difficulty != Difficulty.Normal)
        {
            if (!host.StepUntil(() => PreGameData.Instance?.campaign is not null, maxFrames: 20_000) || GameManager.Instance?.SaveData?.data is not null)
            {
                Console.WriteLine($"The campaign was made before the difficulty {difficulty} could be set.");
                return;
            }

            PreGameData.Instance!.difficulty = difficulty;
        }

        if (!host.StepUntil(CampaignRun.IsReady, maxFrames: 20_000))
        {
            Console.WriteLine("The campaign did not come up on the map; the log's problems:");
            run.Problems.Print(LogLevel.Warning);
            return;
        }

        CampaignRun.StartBackendClient();
        var registry = CampaignManager.Instance!;
        var startingCountries = registry.GetCountriesThatHaveTerritories();
        Console.WriteLine($"{campaign} campaign up in {Stopwatch.GetElapsedTime(started).TotalSeconds:F1} s (wall, start-up included): " +
                          $"{startingCountries.Count} countries, {TerritoryManager.Count} territories; {turns} turns, seed {seed}, " +
                          $"{(Difficulty)GameManager.Instance!.SaveData.data!.difficulty}.");

        if (!keepPlayer) HandPlayerToComputer();
        else Console.WriteLine($"  {PlayerController.Instance!.MyCountry.Data.Name} (the player's country) stays the player's, who only ends the turn.");
        var tally = new Tally(startingCountries);
        var eventNames = (registry.GetCampaignData()?.worldEventsData ?? []).Select(e => e.Name);
        var living = new LivingWorldTracker(startingCountries, eventNames);
        var objectives = new ObjectiveWatch(registry.objectives);

        // What a frame costs with nothing to play, so the turns' figures can be read without the frames they wait.
        // Sampled before the turns and again after each one, so a busy spell of the machine weighs on it as it
        // weighs on the turns.
        var idle = new List<double>(IdleFrames + turns * IdleFramesAfterTurn);
        StepIdle(host, IdleFrames, idle);
        var idleFrame = Percentile(idle.Order().ToList(), 0.5);

        var times = new List<double>(turns);
        var frames = new List<long>(turns);
        var turnManager = TurnManager.Instance!;
        turnManager.OnPlay += tally.OnCountryPlays;
        var phases = new Phases();
        turnManager.OnPlay += phases.OnCountryPlays;
        turnManager.OnBegin += phases.OnTurnBegins;
        // The pause after the countries have played is waited in frames; its idle cost is not the last country's.
        var pauseMs = Math.Ceiling(TurnManager.PauseAfterPlayMilliseconds / (1000.0 * HeadlessHost.DefaultFrameSeconds)) * idleFrame;
        var errorsBefore = run.Problems.Count(LogLevel.Error);
        var jit = new List<double>(turns);
        var cpu = new List<double>(turns);
        var allocated = new List<long>(turns);
        var allocatedBefore = GC.GetTotalAllocatedBytes();
        var pauseBefore = GC.GetTotalPauseDuration();
        var collectionsBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        for (var turn = 1; turn <= turns; turn++)
        {
            var frameBefore = host.Loop.Clock.FrameCount;
            phases.StartTurn(turn);
            living.StartTurn(turn);
            var jitBefore = JitInfo.GetCompilationTime(currentThread: true);
            var cpuBefore = ThreadCpuMilliseconds();
            var allocatedInTurnBefore = GC.GetAllocatedBytesForCurrentThread();
            var turnStarted = Stopwatch.GetTimestamp();
            var transition = host.Run(turnManager.EndTurnTest);
            host.Await(transition, maxFrames: MaxFramesPerTurn).GetAwaiter().GetResult();
            times.Add(Stopwatch.GetElapsedTime(turnStarted).TotalMilliseconds);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedInTurnBefore);
            cpu.Add(ThreadCpuMilliseconds() - cpuBefore);
            jit.Add((JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds);
            phases.EndTurn(pauseMs);
            frames.Add(host.Loop.Clock.FrameCount - frameBefore);
            tally.EndOfTurn();
            living.EndTurn(turn);
            objectives.EndTurn(turn);
            if (Array.IndexOf(Checkpoints, turn) >= 0) tally.Checkpoint(turn);
            if (watched.Count > 0 && (turn <= 10 || turn % 10 == 0)) Watch(watched, turn);
            StepIdle(host, IdleFramesAfterTurn, idle);
        }

        idleFrame = Percentile(idle.Order().ToList(), 0.5);

        turnManager.OnPlay -= tally.OnCountryPlays;
        turnManager.OnPlay -= phases.OnCountryPlays;
        turnManager.OnBegin -= phases.OnTurnBegins;
        tally.Detach();
        living.Detach();

        var sorted = times.Order().ToList();
        Console.WriteLine($"Time per turn over {turns} turns: mean {times.Average():F1} ms, median {Percentile(sorted, 0.5):F1} ms, " +
                          $"p95 {Percentile(sorted, 0.95):F1} ms, worst {sorted[^1]:F1} ms (turn {times.IndexOf(sorted[^1]) + 1}); " +
                          $"{frames.Average():F0} frames stepped a turn on average.");
        var work = times.Select((t, i) => Math.Max(0, t - frames[i] * idleFrame)).ToList();
        var workSorted = work.Order().ToList();
        Console.WriteLine($"  An idle frame costs {idleFrame:F3} ms (median of {idle.Count}, before and between the turns); less the frames' idle cost a turn computes " +
                          $"mean {work.Average():F1} ms, median {Percentile(workSorted, 0.5):F1} ms, worst {workSorted[^1]:F1} ms.");
        // Code met for the first time is compiled on the turn that meets it, most of it on the first turn.
        var compiled = work.Select((w, i) => Math.Max(0, w - jit[i])).ToList();
        var worstCompiled = compiled.IndexOf(compiled.Max());
        Console.WriteLine($"  Compiling code met for the first time took {jit.Sum():F0} ms of the turns ({jit[0]:F0} ms of turn 1); less that, a turn computes " +
                          $"mean {compiled.Average():F1} ms, worst {compiled[worstCompiled]:F1} ms (turn {worstCompiled + 1}).");
        if (turns > 1)
        {
            // Turn 1 also loads what the game meets first (popup templates, sounds) besides compiling.
            var later = work.Skip(1).ToList();
            var worstLater = later.IndexOf(later.Max());
            Console.WriteLine($"  From turn 2 on a turn computes mean {later.Average():F1} ms, p95 {Percentile(later.Order().ToList(), 0.95):F1} ms, " +
                              $"worst {later[worstLater]:F1} ms (turn {worstLater + 2}).");
            // The frames' idle cost is wall time, so it is not taken off here: this compares runtimes and builds
            // on a busy machine, where the wall times swing with the load.
            var laterCpu = cpu.Skip(1).ToList();
            var worstCpu = laterCpu.IndexOf(laterCpu.Max());
            Console.WriteLine($"  From turn 2 on the main thread's processor time a turn (frames included): mean {laterCpu.Average():F1} ms, " +
                              $"p95 {Percentile(laterCpu.Order().ToList(), 0.95):F1} ms, worst {laterCpu[worstCpu]:F1} ms (turn {worstCpu + 2}); turn 1 {cpu[0]:F1} ms.");
        }

        Console.WriteLine($"  Memory: {(GC.GetTotalAllocatedBytes() - allocatedBefore) / (1024.0 * 1024.0 * turns):F1} MB allocated a turn; collections " +
                          $"gen0 {GC.CollectionCount(0) - collectionsBefore.Item1}, gen1 {GC.CollectionCount(1) - collectionsBefore.Item2}, " +
                          $"gen2 {GC.CollectionCount(2) - collectionsBefore.Item3}, paused {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds / turns:F1} ms a turn.");
        // The main thread's own allocations inside the turns: the same games allocate the same, whatever the load.
        var laterAllocated = allocated.Skip(turns > 1 ? 1 : 0).ToList();
        Console.WriteLine($"  Allocated on the main thread inside a turn: mean {allocated.Average() / 1024.0:F0} KB; from turn 2 on mean {laterAllocated.Average() / 1024.0:F0} KB, " +
                          $"median {Percentile(laterAllocated.Order().Select(b => (double)b).ToList(), 0.5) / 1024.0:F0} KB, worst {laterAllocated.Max() / 1024.0:F0} KB; turn 1 {allocated[0] / 1024.0:F0} KB.");
        Console.WriteLine("  Turns 1-10 (ms): " + string.Join(" ", times.Take(10).Select(t => t.ToString("F0", CultureInfo.InvariantCulture))));
        phases.Print(turns);
        tally.Print(startingCountries.Count);
        var figures = living.Figures(turns, tally.Counts(), work);
        figures.Campaign = campaign;
        figures.Difficulty = difficulty.ToString();
        figures.Seed = seed;
        figures.Player = CampaignManager.PlayerCountry?.Data.Name ?? "-";
        figures.ObjectivesMetTurn = objectives.MetTurn;
        figures.PlayerKept = keepPlayer;
        figures.ErrorsInTurns = run.Problems.Count(LogLevel.Error) - errorsBefore;
        PrintLiving(figures);
        Console.WriteLine($"  Objectives of {figures.Player} (the player's country): {objectives.Describe()}");
        foreach (var line in living.Troubled()) Console.WriteLine("    " + line);
        if (json is not null) File.WriteAllText(json, System.Text.Json.JsonSerializer.Serialize(figures, RunFigures.Json));
        var errors = run.Problems.Count(LogLevel.Error) - errorsBefore;
        Console.WriteLine($"Log: {run.Problems.Count(LogLevel.Warning)} warnings, {run.Problems.Count(LogLevel.Error)} errors ({errors} during the turns).");
        run.Problems.Print(LogLevel.Warning);
    }

    /// <summary>Where the named countries stand: land, army, wars and friends, to see why an event did or did not come.</summary>
    private static void Watch(List<string> names, int turn)
    {
        foreach (var name in names)
        {
            // A territory set, by its asset path: who holds its territories.
            if (name.StartsWith("Sets/", StringComparison.Ordinal))
            {
                var set = Flaglings.Engine.Content.ContentStore.Current.Load<TerritorySetData>(name);
                var holders = (set?.territories ?? []).Select(id => TerritoryManager.GetTerritory(id)?.Owner?.Data.Name ?? "-").GroupBy(n => n).Select(g => $"{g.Key} {g.Count()}");
                Console.WriteLine($"  turn {turn} {name}: {string.Join(", ", holders)}");
                continue;
            }

            var country = CampaignManager.Instance?.GetCountries().FirstOrDefault(c => c.Data.Name == name);
            if (country is null) continue;
            var diplomacy = DiplomacyManager.Instance;
            Console.WriteLine($"  turn {turn} {name} [{(country.Controller as AIController)?.Ai?.aiName ?? "player"}]: {country.Territories.Count} territories, " +
                              $"{GameUtils.GetUnitCountIncludingInBattles(country)} units, power {country.Power:F0}, enemies {string.Join(", ", diplomacy?.GetEnemies(country).Select(c => c.Data.Name) ?? [])}; " +
                              $"allies {string.Join(", ", country.Diplomacy.GetAllies().Select(c => c.Data.Name))}");
        }
    }

    private static void PrintLiving(RunFigures f)
    {
        Console.WriteLine($"  Recruits {f.Recruits}; {f.NeverRecruited} of {f.StartingCountries} countries never recruited; " +
                          $"{f.LateRecruiters} could pay and had not recruited by turn {LivingWorldTracker.RecruitWithinTurns}" +
                          (f.LateRecruiters > 0 ? $" ({string.Join(", ", f.LateRecruiterNames.Take(8))})" : "") +
                          (f.FellBeforeRecruitingNames.Length > 0 ? $"; not counted, as they lost their land before turn {LivingWorldTracker.RecruitWithinTurns} ended: {string.Join(", ", f.FellBeforeRecruitingNames)}" : ""));
        Console.WriteLine($"  From turn {LivingWorldTracker.UpkeepFromTurn} countries paying 10 % of their income in upkeep: at least {100 * f.UpkeepShareMin:F0} %, on average {100 * f.UpkeepShareMean:F0} %");
        Console.WriteLine($"  Negative balance for more than {LivingWorldTracker.NegativeStreakTurns} turns: {f.LongNegative}" +
                          (f.LongNegative > 0 ? $" ({string.Join(", ", f.LongNegativeNames.Take(8))})" : "") +
                          $"; below happiness {LivingWorldTracker.UnhappyBelow} for more than {LivingWorldTracker.UnhappyStreakTurns} turns: {f.LongUnhappy}; " +
                          $"at the end {f.AtTaxZero} at tax 0 and {f.BelowHappiness5} below happiness 5 of {f.LivingAtEnd} living");
        Console.WriteLine($"  Pairs at war at the end {f.PairsAtWar}, {f.LongWars} of them for {LivingWorldTracker.LongWarTurns} turns or more; largest {f.Largest} {100 * f.LargestShare:F1} % (the largest at the start {100 * f.StartLargestShare:F1} %)");
        var (boxMedian, boxMost) = f.Boxes();
        Console.WriteLine($"  Wars {f.Wars} ({f.WarsByPlaying} by the playing country's choice, {f.WarsByOthers} in another's turn), median {f.WarTurnsMedian:F0} turns, " +
                          $"{f.WarsEndedInTheirTurn} ended in the turn they began, {f.WarsOnAtEnd} on at the end; {f.NeverRecruitedLiving} of {f.LivingAtEnd} living never recruited" +
                          (f.NeverRecruitedLiving > 0 ? $" ({string.Join(", ", f.NeverRecruitedLivingNames.Take(8))})" : "") +
                          $"; {f.LateTerritoryChanges} territory changes after turn {LivingWorldTracker.LateFromTurn}");
        Console.WriteLine($"  Boxes shown a turn: {string.Join(' ', f.BoxesByTurn)}; turns {LivingWorldTracker.BoxesFromTurn}-{LivingWorldTracker.BoxesToTurn} median {boxMedian:F0}, most {boxMost}; " +
                          $"by kind in those turns: {string.Join(", ", f.BoxKinds.Select(k => $"{k.Key} {k.Value}"))}");
        Console.WriteLine("  Events fired (turn): " + string.Join(", ", f.Events.Select(e => $"{e.Key} {(e.Value > 0 ? e.Value.ToString(CultureInfo.InvariantCulture) : "-")}")));
    }

    /// <summary>
    /// The campaign's objectives, tested for the player's country at each turn's end as its winning test reads them:
    /// the first turn at which every one is completed (0 while none).
    /// </summary>
    private sealed class ObjectiveWatch(Quorv.Objectives.Objective[] objectives)
    {
        public int MetTurn { get; private set; }
        private float _mostMoney;
        private int _mostTerritories, _mostPuppets;
        private readonly List<string> _byTurn = [];

        public void EndTurn(int turn)
        {
            if (CampaignManager.PlayerCountry is { } player)
            {
                _mostMoney = Math.Max(_mostMoney, player.Economy.Value);
                _mostTerritories = Math.Max(_mostTerritories, player.Territories.Count);
                _mostPuppets = Math.Max(_mostPuppets, player.Diplomacy.GetPuppets().Count);
                _byTurn.Add(FormattableString.Invariant($"{player.Territories.Count}/{player.Economy.Value:F0}/{player.Diplomacy.GetPuppets().Count}"));
            }

            if (MetTurn > 0 || objectives.Length == 0) return;
            var all = true;
            foreach (var objective in objectives)
            {
                objective.Update();
                all &= objective.IsCompleted();
            }

            if (all) MetTurn = turn;
        }

        public string Describe() =>
            (objectives.Length == 0 ? "none" : string.Join(", ", objectives.Select(o => $"{o.GetLabelString()} {o.GetResultString()}"))) +
            (MetTurn > 0 ? $"; all met at turn {MetTurn}" : "; not all met") +
            $" (at most {_mostTerritories} territories, {_mostMoney:F0} money, {_mostPuppets} puppets at a turn's end)" +
            $"\n  The player's territories/money/puppets at each turn's end: {string.Join(' ', _byTurn)}";
    }

    private static void StepIdle(HeadlessHost host, int count, List<double> times)
    {
        for (var i = 0; i < count; i++)
        {
            var frameStarted = Stopwatch.GetTimestamp();
            host.StepFrame();
            times.Add(Stopwatch.GetElapsedTime(frameStarted).TotalMilliseconds);
        }
    }

    /// <summary>
    /// The player's country plays as the other countries do: its turn-begin phases are taken off the player's
    /// controller (the AI controller runs them itself) and an AI controller with the record's profile takes its turns.
    /// </summary>
    internal static void HandPlayerToComputer(bool quiet = false)
    {
        var player = PlayerController.Instance!;
        var country = player.MyCountry;
        var save = GameManager.Instance!.SaveData.data!;
        var record = save.countries.FirstOrDefault(c => c?.countryId == save.playerId);
        TurnManager.Instance!.OnBegin -= player.TurnManager_OnTurnBegin;
        var computer = new AIController(country, AIGetter.GetAI(record?.ai ?? AIGetter.Standard))
        {
            TaxIncomeSetting = player.TaxIncomeSetting,
            FoodConsumeSetting = player.FoodConsumeSetting,
        };
        country.SetController(computer);
        if (!quiet) Console.WriteLine($"  {country.Data.Name} (the player's country) plays with the '{computer.Ai?.aiName}' profile.");
    }

    /// <summary>The living world's events, from the game's own announcements.</summary>
    private sealed class Tally
    {
        private readonly List<Country> _countries;
        private readonly HashSet<Battle> _battlesSeen = [];
        private readonly List<string> _checkpoints = [];
        private Country? _playing;
        private int _playingTally;
        private int _wars, _warPairs, _alliances, _alliancePairs, _puppets, _puppetLinks, _peace, _peacePairs, _allianceBreaks;
        private int _battlesResolved;
        private int _eliminated;
        private int? _eliminatedBy20;
        // What the player reads in each of the opening turns: the alliance and war boxes shown, of the boxes the
        // popup layer has shown so far.
        private const int OpeningTurns = 20;
        private readonly List<int> _openingAllianceBoxes = [];
        private readonly List<int> _openingWarBoxes = [];
        private int _boxesAtTurnStart;

        public Tally(List<Country> countries)
        {
            _countries = [.. countries];
            WarDeclaration.OnWarDeclaration += OnWar;
            Alliance.OnAlly += OnAlly;
            PuppetDemand.OnPuppeted += OnPuppeted;
            PeaceTreaty.OnSigned += OnPeace;
            BreakAlliance.OnBreakAlliance += OnBreak;
            var diplomacy = DiplomacyManager.Instance!;
            diplomacy.OnDeclaredWar += OnWarPair;
            diplomacy.OnBecomeAllies += OnAlliancePair;
            diplomacy.OnPeaceTreatySigned += OnPeacePair;
            foreach (var country in _countries)
            {
                country.OnDied += OnDied;
                country.Diplomacy.OnPuppet += OnPuppetLink;
                country.Diplomacy.OnRemoveAlly += OnRemoveAlly;
            }
        }

        public void Detach()
        {
            WarDeclaration.OnWarDeclaration -= OnWar;
            Alliance.OnAlly -= OnAlly;
            PuppetDemand.OnPuppeted -= OnPuppeted;
            PeaceTreaty.OnSigned -= OnPeace;
            BreakAlliance.OnBreakAlliance -= OnBreak;
            if (DiplomacyManager.Instance is { } diplomacy)
            {
                diplomacy.OnDeclaredWar -= OnWarPair;
                diplomacy.OnBecomeAllies -= OnAlliancePair;
                diplomacy.OnPeaceTreatySigned -= OnPeacePair;
            }

            foreach (var country in _countries)
            {
                country.OnDied -= OnDied;
                country.Diplomacy.OnPuppet -= OnPuppetLink;
                country.Diplomacy.OnRemoveAlly -= OnRemoveAlly;
            }
        }

        public RunCounts Counts() => new(_wars, _peace, _alliances, _allianceBreaks, _puppets, _puppetLinks, _battlesResolved, _eliminated);

        private void OnWar(Country a, Country b) => _wars++;
        private void OnAlly(Country a, Country b) => _alliances++;
        private void OnPuppeted(Country a, Country b) => _puppets++;
        private void OnPeace(Country a, Country b) => _peace++;
        // Broken by request (the player's way) or dropped by a computer country.
        private void OnBreak(Country a, Country b) => _allianceBreaks++;
        private void OnRemoveAlly() => _allianceBreaks++;
        private void OnWarPair(object? sender, DiplomacyEventArgs e) => _warPairs++;
        private void OnAlliancePair(object? sender, DiplomacyEventArgs e) => _alliancePairs++;
        private void OnPeacePair(object? sender, DiplomacyEventArgs e) => _peacePairs++;
        private void OnPuppetLink(object? sender, PuppetEventArgs e) => _puppetLinks++;
        private void OnDied(object? sender, EventArgs e) => _eliminated++;

        /// <summary>
        /// A battle is settled in its creator's next turn, where every participant's won or lost tally rises by one;
        /// so the rise of the playing country's tally over its own turn counts the battles it settled.
        /// </summary>
        public void OnCountryPlays(object? sender, PlayEventArgs e)
        {
            CloseTurnOfPlaying();
            _playing = e.country;
            _playingTally = BattleTally(_playing);
            NoteBattles();
        }

        public void EndOfTurn()
        {
            CloseTurnOfPlaying();
            NoteBattles();
            var shown = Quorv.UI.Popups.Instance?.Shown ?? [];
            if (_openingAllianceBoxes.Count < OpeningTurns)
            {
                var turn = shown.Skip(_boxesAtTurnStart).ToList();
                _openingAllianceBoxes.Add(turn.Count(b => b.Type == typeof(Quorv.UI.AllyResultPopupBox)));
                _openingWarBoxes.Add(turn.Count(b => b.Type == typeof(Quorv.UI.WarDeclarationPopupBox)));
            }

            _boxesAtTurnStart = shown.Count;
        }

        public void Checkpoint(int turn)
        {
            if (turn == 20) _eliminatedBy20 = _eliminated;
            var total = Math.Max(1, TerritoryManager.Count);
            var largest = _countries.MaxBy(c => c.Territories.Count)!;
            var withPuppets = largest.Territories.Count + _countries.Where(c => c != largest && IsPuppetOf(c, largest)).Sum(c => c.Territories.Count);
            _checkpoints.Add($"  Turn {turn}: largest {largest.Data.Name} holds {largest.Territories.Count}/{total} territories " +
                             $"({100.0 * largest.Territories.Count / total:F1} %; {100.0 * withPuppets / total:F1} % with its puppets); " +
                             $"{_eliminated} countries eliminated, {Battle.All.Count} battles on the map.");
        }

        public void Print(int startingCountries)
        {
            Console.WriteLine("Living world:");
            Console.WriteLine($"  Wars declared {_wars} (country pairs set at war {_warPairs}); alliances made {_alliances} (pairs allied {_alliancePairs}, alliances broken {_allianceBreaks})");
            Console.WriteLine($"  Boxes shown in turns 1-{_openingAllianceBoxes.Count}: alliance {string.Join(' ', _openingAllianceBoxes)}; war {string.Join(' ', _openingWarBoxes)}");
            Console.WriteLine($"  Puppets taken {_puppets} by demand ({_puppetLinks} puppet links in all); peace treaties {_peace} (pairs {_peacePairs})");
            Console.WriteLine($"  Battles fought (settled) {_battlesResolved}; battles put on the map {_battlesSeen.Count}");
            Console.WriteLine($"  Countries eliminated {_eliminated} of {startingCountries} (by turn 20: {_eliminatedBy20?.ToString(CultureInfo.InvariantCulture) ?? "-"}, a quarter would be {startingCountries / 4.0:F1})");
            foreach (var line in _checkpoints) Console.WriteLine(line);
        }

        private void CloseTurnOfPlaying()
        {
            if (_playing is null) return;
            _battlesResolved += Math.Max(0, BattleTally(_playing) - _playingTally);
            _playing = null;
        }

        private void NoteBattles()
        {
            foreach (var battle in Battle.All) _battlesSeen.Add(battle);
        }

        private static int BattleTally(Country? country) => country is null ? 0 : country.BattleWonAmount + country.BattleLostAmount;

        private static bool IsPuppetOf(Country puppet, Country master) => puppet.Diplomacy.Superior == master;
    }

    /// <summary>
    /// Where a turn's time goes: the end-of-turn steps before the first country plays, each country's play (to the
    /// next one's start; the last one's up to the new turn, less the pause after play), and the new turn's begin.
    /// </summary>
    private sealed class Phases
    {
        private readonly Dictionary<string, (double Ms, int Plays)> _byProfile = [];
        private readonly List<(double Ms, string Who, int Turn)> _plays = [];
        private long _turnStart, _mark, _begun;
        // Who plays, kept apart: this runs inside the timed turns, so it does no string work there.
        private string? _playing, _playingProfile;
        private int _turn;
        private double _endSteps, _begin;

        public void StartTurn(int turn)
        {
            _turn = turn;
            _turnStart = _mark = Stopwatch.GetTimestamp();
            _playing = null;
            _begun = 0;
        }

        public void OnCountryPlays(object? sender, PlayEventArgs e)
        {
            var now = Stopwatch.GetTimestamp();
            if (_playing is null) _endSteps += Stopwatch.GetElapsedTime(_turnStart, now).TotalMilliseconds;
            else Close(now, 0);
            _playingProfile = (e.country?.Controller as AIController)?.Ai?.aiName ?? "(none)";
            _playing = e.country?.Data.Name ?? "";
            _mark = now;
        }

        public void OnTurnBegins(object? sender, TurnEventArgs e) => _begun = Stopwatch.GetTimestamp();

        public void EndTurn(double pauseMs)
        {
            var now = Stopwatch.GetTimestamp();
            var begun = _begun == 0 ? now : _begun;
            if (_playing is not null) Close(begun, pauseMs);
            _begin += Stopwatch.GetElapsedTime(begun, now).TotalMilliseconds;
        }

        private void Close(long now, double less)
        {
            var ms = Math.Max(0, Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds - less);
            var profile = _playingProfile!;
            var (total, plays) = _byProfile.GetValueOrDefault(profile);
            _byProfile[profile] = (total + ms, plays + 1);
            _plays.Add((ms, _playing!, _turn));
            _playing = null;
        }

        public void Print(int turns)
        {
            var playing = _byProfile.Values.Sum(v => v.Ms);
            Console.WriteLine($"Where a turn's time goes (mean per turn): end-of-turn steps {_endSteps / turns:F1} ms, countries' plays {playing / turns:F1} ms, " +
                              $"new turn's begin {_begin / turns:F1} ms.");
            foreach (var (profile, (ms, plays)) in _byProfile.OrderByDescending(p => p.Value.Ms))
                Console.WriteLine($"  profile {profile,-16} {ms / turns,6:F1} ms a turn over {plays / (double)turns,5:F1} plays a turn ({ms / Math.Max(1, plays):F2} ms a play)");
            Console.WriteLine("  slowest plays: " + string.Join("; ", _plays.OrderByDescending(p => p.Ms).Take(5).Select(p => $"{p.Who} turn {p.Turn} {p.Ms:F0} ms")));
        }
    }
}
