using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;
using Quorv.WorldEvents;

namespace Flaglings.Bench;

/// <summary>
/// What one run's world did, turn by turn, for the living-world report: recruits, balances, happiness, wars and how
/// long they last, and when each world event fired. Sampled at each turn's end, after every country has played.
/// </summary>
internal sealed class LivingWorldTracker
{
    // The thresholds of the report's lines.
    public const int RecruitWithinTurns = 10;
    public const int UpkeepFromTurn = 21;
    public const float UpkeepShare = 0.10f;
    public const int NegativeStreakTurns = 10;
    public const float UnhappyBelow = 10f;
    public const int UnhappyStreakTurns = 15;
    public const int LongWarTurns = 40;
    // Land must still be changing hands after this turn: a world that has settled into a stalemate has stopped living.
    public const int LateFromTurn = 100;
    // The turns whose boxes the player is asked to close in a computer turn: past the opening, while a new player learns.
    public const int BoxesFromTurn = 8;
    public const int BoxesToTurn = 30;
    // The largest country at the end: 15 % is the world map's line, where the largest starts with under 3 %. A
    // regional map starts with fewer and larger countries (6.7 % of the Italian map in Conquest, the Two Sicilies 21 %
    // in Conflict), so there the line is growth from the start: at most five times the largest start share.
    public const double LargestShareLine = 0.15;
    public const double LargestGrowthLine = 5;

    /// <summary>The share of the territories the largest country may hold at the end, given the largest start share.</summary>
    public static double LargestShareAllowed(double startShare) => Math.Max(LargestShareLine, LargestGrowthLine * startShare);

    private readonly List<Country> _countries;
    private readonly Dictionary<Country, int> _firstRecruit = [];
    private readonly HashSet<Country> _couldRecruitEarly = [];
    // Countries that still held land at the end of turn 10: the recruit line asks about living countries, so one
    // conquered before its tenth turn had no full ten turns to recruit in.
    private readonly HashSet<Country> _livedRecruitTurns = [];
    private readonly Dictionary<Country, int> _negativeStreak = [], _unhappyStreak = [];
    private readonly HashSet<Country> _longNegative = [], _longUnhappy = [];
    private readonly Dictionary<(Country, Country), int> _atWarSince = [];
    private readonly List<double> _upkeepShares = [];
    private readonly Dictionary<Country, int> _lowUpkeepTurns = [];
    private readonly Dictionary<Country, string> _longNegativeAt = [];
    private readonly Dictionary<string, int> _eventTurns = [];
    private readonly List<string> _eventNames;
    private int _turn;
    private readonly double _startLargestShare;
    private int _recruits;
    // Each war declared, from its turn to the first turn's end at which the two are no longer at war.
    private readonly List<(Country A, Country B, int Declared, bool ByPlaying)> _openWars = [];
    private readonly List<int> _warLengths = [];
    private int _warsByPlaying, _warsByOthers;
    private Country? _playing;
    private readonly Dictionary<Territory, Country?> _owners = [];
    private int _lateChanges;
    private readonly List<int> _boxesByTurn = [];
    private readonly Dictionary<string, int> _boxKinds = [];
    private int _boxesAtTurnStart;
    private (int Turn, double Share, List<string> Under) _lowestUpkeepTurn = (0, 0, []);

    public LivingWorldTracker(List<Country> countries, IEnumerable<string> eventNames)
    {
        _countries = [.. countries];
        _eventNames = [.. eventNames];
        _startLargestShare = _countries.Count == 0 ? 0 : (double)_countries.Max(c => c.Territories.Count) / Math.Max(1, TerritoryManager.Count);
        foreach (var country in _countries) country.Army.OnUnitRecruited += unit => OnRecruited(country);
        WorldEventsTrigger.OnTriggered += OnEventTriggered;
        WarDeclaration.OnWarDeclaration += OnWarDeclared;
        if (TurnManager.Instance is { } turns) turns.OnPlay += OnCountryPlays;
        foreach (var territory in TerritoryManager.GetAll()) _owners[territory] = territory.Owner;
    }

    public void Detach()
    {
        WorldEventsTrigger.OnTriggered -= OnEventTriggered;
        WarDeclaration.OnWarDeclaration -= OnWarDeclared;
        if (TurnManager.Instance is { } turns) turns.OnPlay -= OnCountryPlays;
    }

    private void OnCountryPlays(object? sender, PlayEventArgs e) => _playing = e.country;

    // A war the playing country declares is its own choice; one declared in another's turn is an ally's answer to
    // a battle call, a rebellion or an event.
    private void OnWarDeclared(Country source, Country target)
    {
        var byPlaying = source == _playing;
        if (byPlaying) _warsByPlaying++;
        else _warsByOthers++;
        _openWars.Add((source, target, _turn, byPlaying));
    }

    private void OnRecruited(Country country)
    {
        _recruits++;
        _firstRecruit.TryAdd(country, Math.Max(1, _turn));
    }

    // An event that took effect ends by showing its box; one whose trigger stopped early (a set held by two owners)
    // shows none and has not fired.
    private void OnEventTriggered(IWorldEvent worldEvent)
    {
        var boxes = WorldEventBoxes();
        if (boxes <= _eventBoxes) return;
        _eventBoxes = boxes;
        var name = (worldEvent as WorldEventData)?.Name ?? worldEvent.GetType().Name;
        // Events fire as the next turn begins, inside the transition that ends this one.
        _eventTurns.TryAdd(name, _turn + 1);
    }

    private int _eventBoxes;

    private static int WorldEventBoxes() => Quorv.UI.Popups.Instance?.Shown.Count(b => b.Type == typeof(Quorv.UI.WorldEventPopupBox)) ?? 0;

    /// <summary>The turn being played, so recruits and events are dated.</summary>
    public void StartTurn(int turn)
    {
        _turn = turn;
        _eventBoxes = WorldEventBoxes();
        _boxesAtTurnStart = Quorv.UI.Popups.Instance?.Shown.Count ?? 0;
    }

    public void EndTurn(int turn)
    {
        var living = _countries.Where(c => c.Territories.Count > 0).ToList();
        var paying = 0;
        var earning = 0;
        var under = new List<Country>();
        foreach (var country in living)
        {
            if (country.Controller is not { } controller) continue;
            if (turn < RecruitWithinTurns && !_firstRecruit.ContainsKey(country) &&
                Barracks.GetAllUnlockedUnits(country).Any(u => Barracks.CanRecruit(country, u)))
                _couldRecruitEarly.Add(country);

            var income = controller.TaxSystem.CalculateTax();
            var upkeep = controller.MilitaryExpensesSystem.GetReport();
            // What the country spent this turn: the wages and taxes its turn's start paid and collected, after the
            // battles it leads were settled. Sampled now, the units of its new attacks would count as unpaid, though
            // those that survive are home again before the next wages.
            var collected = controller.TaxSystem.LastCollected;
            if (collected > 0)
            {
                earning++;
                if (controller.MilitaryExpensesSystem.LastPaid >= UpkeepShare * collected) paying++;
                else if (turn >= UpkeepFromTurn)
                {
                    _lowUpkeepTurns[country] = _lowUpkeepTurns.GetValueOrDefault(country) + 1;
                    under.Add(country);
                }
            }

            if (Streak(_negativeStreak, _longNegative, country, income - upkeep < 0, NegativeStreakTurns))
                _longNegativeAt[country] = $"turn {turn}: {State(country)}";
            Streak(_unhappyStreak, _longUnhappy, country, country.Happiness.Value < UnhappyBelow, UnhappyStreakTurns);
        }

        if (turn >= UpkeepFromTurn && earning > 0)
        {
            var share = (double)paying / earning;
            if (_upkeepShares.Count == 0 || share < _upkeepShares.Min())
                _lowestUpkeepTurn = (turn, share, [.. under.Select(c => $"{c.Data.Name} [{(c.Controller as AIController)?.Ai?.aiName ?? "-"}]: {State(c)}")]);
            _upkeepShares.Add(share);
        }
        if (turn == RecruitWithinTurns) _livedRecruitTurns.UnionWith(living);

        // Pairs at war now, and since when without a break.
        var diplomacy = DiplomacyManager.Instance;
        var atWar = new HashSet<(Country, Country)>();
        if (diplomacy is not null)
            foreach (var a in living)
            foreach (var b in diplomacy.GetEnemies(a))
                if (a.Id < b.Id && b.Territories.Count > 0) atWar.Add((a, b));
        foreach (var pair in _atWarSince.Keys.ToList())
            if (!atWar.Contains(pair)) _atWarSince.Remove(pair);
        foreach (var pair in atWar) _atWarSince.TryAdd(pair, turn);

        // Wars that ended this turn: peace, a puppet's tie, an alliance, or one side gone.
        for (var i = _openWars.Count - 1; i >= 0; i--)
        {
            var (a, b, declared, _) = _openWars[i];
            if (diplomacy is not null && diplomacy.IsEnemy(a, b) && a.Territories.Count > 0 && b.Territories.Count > 0) continue;
            _warLengths.Add(turn - declared);
            _openWars.RemoveAt(i);
        }

        foreach (var territory in TerritoryManager.GetAll())
        {
            var owner = territory.Owner;
            if (_owners.TryGetValue(territory, out var before) && before == owner) continue;
            _owners[territory] = owner;
            if (turn > LateFromTurn) _lateChanges++;
        }

        var shown = Quorv.UI.Popups.Instance?.Shown ?? [];
        _boxesByTurn.Add(shown.Count - _boxesAtTurnStart);
        if (turn is >= BoxesFromTurn and <= BoxesToTurn)
            foreach (var box in shown.Skip(_boxesAtTurnStart))
            {
                // Information boxes tell many things apart only by their title.
                var kind = box.Type == typeof(Quorv.UI.InfoPopupBox) ? $"{box.Type.Name} '{box.Title}'" : box.Type.Name;
                _boxKinds[kind] = _boxKinds.GetValueOrDefault(kind) + 1;
            }
    }

    /// <summary>Counts the streak; true on the turn the country first becomes one of the long ones.</summary>
    private static bool Streak(Dictionary<Country, int> streaks, HashSet<Country> longOnes, Country country, bool holds, int longer)
    {
        var streak = holds ? streaks.GetValueOrDefault(country) + 1 : 0;
        streaks[country] = streak;
        return streak > longer && longOnes.Add(country);
    }

    /// <summary>The countries behind the balance and happiness lines, and the long wars, as they stand at the end, to see why.</summary>
    public IEnumerable<string> Troubled()
    {
        foreach (var ((a, b), since) in _atWarSince.Where(p => _turn - p.Value + 1 >= LongWarTurns).OrderBy(p => p.Value).Take(12))
        {
            string Who(Country c) => $"{c.Data.Name} [{(c.Controller as AIController)?.Ai?.aiName ?? "-"}] {c.Territories.Count} terr., power {c.Power:F0}" +
                                     (c.Diplomacy.Superior is { } s ? $", puppet of {s.Data.Name}" : "");
            yield return $"at war since turn {since}: {Who(a)} and {Who(b)}; treaty {DiplomacyManager.Instance?.HavePeaceTreaty(a, b)}, " +
                         $"front {(a.GetNeighborCountriesNoPorts().Contains(b) ? "by land" : a.GetNeighborCountries().Contains(b) ? "by sea" : "none")}";
        }

        if (_lowestUpkeepTurn.Turn > 0)
        {
            yield return $"lowest upkeep share at turn {_lowestUpkeepTurn.Turn}: {_lowestUpkeepTurn.Share:P0}; under {UpkeepShare:P0} then:";
            foreach (var line in _lowestUpkeepTurn.Under) yield return "  " + line;
        }

        foreach (var (country, turns) in _lowUpkeepTurns.OrderByDescending(p => p.Value).Take(8))
            yield return $"{country.Data.Name} [{(country.Controller as AIController)?.Ai?.aiName ?? "-"}] upkeep under {UpkeepShare:P0} of income in {turns} turns: {State(country)}";

        foreach (var (country, at) in _longNegativeAt.OrderBy(p => p.Key.Data.Name).Take(30))
            yield return $"{country.Data.Name} [{(country.Controller as AIController)?.Ai?.aiName ?? "-"}] negative for {NegativeStreakTurns + 1} turns at {at}";

        foreach (var country in _longNegative.Union(_longUnhappy).OrderBy(c => c.Data.Name).Take(20))
            yield return $"{country.Data.Name} [{(country.Controller as AIController)?.Ai?.aiName ?? "-"}]" +
                         $"{(_longNegative.Contains(country) ? " negative" : "")}{(_longUnhappy.Contains(country) ? " unhappy" : "")}: {State(country)}";
    }

    private static string State(Country country)
    {
        var controller = country.Controller;
        var income = controller?.TaxSystem.CalculateTax() ?? 0;
        var upkeep = controller?.MilitaryExpensesSystem.GetReport() ?? 0;
        return $"{country.Territories.Count} territories, {country.Army.GetUnits().Count} units ({Quorv.Utils.GameUtils.GetUnitCountIncludingInBattles(country)} with those in battles), tax {controller?.TaxIncomeSetting} food {controller?.FoodConsumeSetting}, " +
               $"income {income:F0} upkeep {upkeep:F0} (at the turn's start taxes {controller?.TaxSystem.LastCollected:F0}, wages {controller?.MilitaryExpensesSystem.LastPaid:F0}), money {country.Economy.Value:F0}, happiness {country.Happiness.Value:F0}, " +
               $"stock {string.Join("/", new[] { Quorv.Territories.Product.Food, Quorv.Territories.Product.Wood, Quorv.Territories.Product.Leather, Quorv.Territories.Product.Iron, Quorv.Territories.Product.Coal }.Select(p => country.Stockpile.GetProduct(p).ToString("F0", CultureInfo.InvariantCulture)))} (food/wood/leather/iron/coal), enemies {DiplomacyManager.Instance?.GetEnemies(country).Count}, " +
               $"superior {country.Diplomacy.Superior?.Data.Name ?? "-"}";
    }

    public RunFigures Figures(int turns, RunCounts counts, List<double> work)
    {
        var living = _countries.Where(c => c.Territories.Count > 0).ToList();
        var total = Math.Max(1, TerritoryManager.Count);
        var largest = living.MaxBy(c => c.Territories.Count);
        var later = work.Skip(1).Order().ToList();
        // A war still on at the end has lasted at least to the last turn's end.
        var lengths = _warLengths.Concat(_openWars.Select(w => turns - w.Declared + 1)).Order().ToList();
        var lateRecruiters = _couldRecruitEarly.Where(c => _firstRecruit.GetValueOrDefault(c, int.MaxValue) > RecruitWithinTurns).ToList();
        return new RunFigures
        {
            Turns = turns,
            StartingCountries = _countries.Count,
            LivingAtEnd = living.Count,
            Recruits = _recruits,
            NeverRecruited = _countries.Count(c => !_firstRecruit.ContainsKey(c)),
            NeverRecruitedLiving = living.Count(c => !_firstRecruit.ContainsKey(c)),
            NeverRecruitedLivingNames = [.. living.Where(c => !_firstRecruit.ContainsKey(c)).Select(c => c.Data.Name).Order()],
            WarsByPlaying = _warsByPlaying,
            WarsByOthers = _warsByOthers,
            WarsOnAtEnd = _openWars.Count,
            WarTurnsMedian = lengths.Count > 0 ? Timing.Percentile(lengths.Select(l => (double)l).ToList(), 0.5) : 0,
            WarsEndedInTheirTurn = _warLengths.Count(l => l == 0),
            LateTerritoryChanges = _lateChanges,
            BoxesByTurn = [.. _boxesByTurn],
            BoxKinds = _boxKinds.OrderByDescending(k => k.Value).ToDictionary(k => k.Key, k => k.Value),
            LateRecruiters = lateRecruiters.Count(_livedRecruitTurns.Contains),
            LateRecruiterNames = [.. lateRecruiters.Where(_livedRecruitTurns.Contains).Select(c => c.Data.Name).Order()],
            FellBeforeRecruitingNames = [.. lateRecruiters.Where(c => !_livedRecruitTurns.Contains(c)).Select(c => c.Data.Name).Order()],
            UpkeepShareMin = _upkeepShares.Count > 0 ? _upkeepShares.Min() : 0,
            UpkeepShareMean = _upkeepShares.Count > 0 ? _upkeepShares.Average() : 0,
            LongNegative = _longNegative.Count,
            LongNegativeNames = [.. _longNegative.Select(c => c.Data.Name).Order()],
            LongUnhappy = _longUnhappy.Count,
            AtTaxZero = living.Count(c => c.Controller?.TaxIncomeSetting == 0),
            BelowHappiness5 = living.Count(c => c.Happiness.Value < 5),
            Wars = counts.Wars,
            Peace = counts.Peace,
            Alliances = counts.Alliances,
            AllianceBreaks = counts.AllianceBreaks,
            Puppets = counts.Puppets,
            PuppetLinks = counts.PuppetLinks,
            Battles = counts.Battles,
            Eliminated = counts.Eliminated,
            PairsAtWar = _atWarSince.Count,
            LongWars = _atWarSince.Values.Count(since => turns - since + 1 >= LongWarTurns),
            Largest = largest?.Data.Name ?? "-",
            LargestShare = largest is null ? 0 : (double)largest.Territories.Count / total,
            StartLargestShare = _startLargestShare,
            Events = _eventNames.ToDictionary(n => n, n => _eventTurns.TryGetValue(n, out var t) ? t : 0),
            WorkMean = later.Count > 0 ? later.Average() : 0,
            WorkP95 = later.Count > 0 ? Timing.Percentile(later, 0.95) : 0,
            WorkWorst = later.Count > 0 ? later[^1] : 0,
            WorkFirst = work.Count > 0 ? work[0] : 0,
        };
    }
}

/// <summary>The world's event counts that the turn tally keeps.</summary>
internal readonly record struct RunCounts(int Wars, int Peace, int Alliances, int AllianceBreaks, int Puppets, int PuppetLinks, int Battles, int Eliminated);

/// <summary>One run's figures, as the run writes them for the report.</summary>
internal sealed class RunFigures
{
    public string Campaign { get; set; } = "";
    public string Difficulty { get; set; } = "";
    public int Seed { get; set; }
    public string Player { get; set; } = "";
    public int ObjectivesMetTurn { get; set; }
    public int ErrorsInTurns { get; set; }
    public int Turns { get; set; }
    public int StartingCountries { get; set; }
    public int LivingAtEnd { get; set; }
    public int Recruits { get; set; }
    public int NeverRecruited { get; set; }
    public int NeverRecruitedLiving { get; set; }
    public string[] NeverRecruitedLivingNames { get; set; } = [];
    public int WarsByPlaying { get; set; }
    public int WarsByOthers { get; set; }
    public int WarsOnAtEnd { get; set; }
    public double WarTurnsMedian { get; set; }
    public int WarsEndedInTheirTurn { get; set; }
    public int LateTerritoryChanges { get; set; }
    public int[] BoxesByTurn { get; set; } = [];
    public Dictionary<string, int> BoxKinds { get; set; } = [];
    public bool PlayerKept { get; set; }

    /// <summary>The median of the boxes shown a turn over the turns the box line reads, and the most in one of them.</summary>
    public (double Median, int Most) Boxes()
    {
        var span = BoxesByTurn.Skip(LivingWorldTracker.BoxesFromTurn - 1).Take(LivingWorldTracker.BoxesToTurn - LivingWorldTracker.BoxesFromTurn + 1).ToList();
        return span.Count == 0 ? (0, 0) : (Timing.Percentile(span.Order().Select(b => (double)b).ToList(), 0.5), span.Max());
    }
    public int LateRecruiters { get; set; }
    public string[] LateRecruiterNames { get; set; } = [];
    public string[] FellBeforeRecruitingNames { get; set; } = [];
    public double UpkeepShareMin { get; set; }
    public double UpkeepShareMean { get; set; }
    public int LongNegative { get; set; }
    public string[] LongNegativeNames { get; set; } = [];
    public int LongUnhappy { get; set; }
    public int AtTaxZero { get; set; }
    public int BelowHappiness5 { get; set; }
    public int Wars { get; set; }
    public int Peace { get; set; }
    public int Alliances { get; set; }
    public int AllianceBreaks { get; set; }
    public int Puppets { get; set; }
    public int PuppetLinks { get; set; }
    public int Battles { get; set; }
    public int Eliminated { get; set; }
    public int PairsAtWar { get; set; }
    public int LongWars { get; set; }
    public string Largest { get; set; } = "";
    public double LargestShare { get; set; }
    public double StartLargestShare { get; set; }
    public Dictionary<string, int> Events { get; set; } = [];
    public double WorkMean { get; set; }
    public double WorkP95 { get; set; }
    public double WorkWorst { get; set; }
    public double WorkFirst { get; set; }

    public static readonly JsonSerializerOptions Json = new() { WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };
}

/// <summary>
/// The living-world report: the aiturns run over seeds and difficulties, each in a process of its own (a campaign's
/// statics belong to one run), a few at a time, and what each line of the report asks checked per seed.
/// Options: --campaign NAME (World), --seeds A-B (1-10), --difficulties LIST (Peaceful,Easy,Normal,Hard,Nightmare),
/// --turns N (150), --parallel N (4), --out DIR (a temporary folder; each run's figures as JSON), --keep-player (the
/// player's country stays the player's, who only ends the turn and closes each box with its default answer: the runs
/// count the boxes a new player meets in the computers' turns).
/// </summary>
public static class LivingWorldReport
{
    public static void Run(string[] args)
    {
        var campaign = "World";
        var (seedFrom, seedTo) = (1, 10);
        string[] difficulties = ["Peaceful", "Easy", "Normal", "Hard", "Nightmare"];
        var turns = 150;
        var parallel = 4;
        var keepPlayer = false;
        var outDir = Path.Combine(Path.GetTempPath(), "flaglings-livingworld-" + Guid.NewGuid().ToString("N")[..8]);
        keepPlayer = args.Contains("--keep-player");
        for (var i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--campaign": campaign = args[++i]; break;
                case "--seeds":
                    var parts = args[++i].Split('-');
                    seedFrom = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    seedTo = int.Parse(parts[^1], CultureInfo.InvariantCulture);
                    break;
                case "--difficulties": difficulties = args[++i].Split(','); break;
                case "--turns": turns = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--parallel": parallel = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--out": outDir = Path.GetFullPath(args[++i]); break;
            }
        }

        Directory.CreateDirectory(outDir);
        var jobs = (from difficulty in difficulties from seed in Enumerable.Range(seedFrom, seedTo - seedFrom + 1) select (difficulty, seed)).ToList();
        Console.WriteLine($"Living world: {campaign}, {turns} turns{(keepPlayer ? ", the player's country kept by the player" : "")}, seeds {seedFrom}-{seedTo}, {string.Join(", ", difficulties)}; " +
                          $"{jobs.Count} runs, {parallel} at a time; figures in {outDir}; load {LoadAverage()}");
        var started = Stopwatch.GetTimestamp();
        var results = new List<RunFigures>();
        var failed = new List<string>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, job =>
        {
            var file = Path.Combine(outDir, $"{campaign}-{job.difficulty}-{job.seed}{(keepPlayer ? "-player" : "")}.json");
            if (!File.Exists(file))
            {
                var (exe, prefix) = SelfCommand();
                var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in prefix.Concat(["aiturns", "--campaign", campaign, "--difficulty", job.difficulty, "--seed", job.seed.ToString(CultureInfo.InvariantCulture),
                             "--turns", turns.ToString(CultureInfo.InvariantCulture), "--json", file, .. keepPlayer ? new[] { "--keep-player" } : []]))
                    info.ArgumentList.Add(a);
                using var process = Process.Start(info)!;
                var output = process.StandardOutput.ReadToEndAsync();
                var errors = process.StandardError.ReadToEndAsync();
                process.WaitForExit();
                File.WriteAllText(Path.ChangeExtension(file, ".txt"), output.Result + errors.Result);
            }

            lock (results)
            {
                if (File.Exists(file)) results.Add(JsonSerializer.Deserialize<RunFigures>(File.ReadAllText(file), RunFigures.Json)!);
                else failed.Add($"{job.difficulty} seed {job.seed}");
                Console.WriteLine($"  [{results.Count + failed.Count}/{jobs.Count}] {job.difficulty} seed {job.seed} done ({Stopwatch.GetElapsedTime(started).TotalMinutes:F1} min)");
            }
        });

        // Turn times are only comparable at a like load: the machine's, as the runs end.
        Console.WriteLine($"Runs done in {Stopwatch.GetElapsedTime(started).TotalMinutes:F1} min; load {LoadAverage()}");
        Print(results, difficulties, turns);
        if (failed.Count > 0) Console.WriteLine("Runs that wrote no figures (see their .txt): " + string.Join(", ", failed));
    }

    /// <summary>The 1, 5 and 15 minute load averages, where the system gives them.</summary>
    private static string LoadAverage()
    {
        try { return string.Join(" / ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    private static (string Exe, string[] Prefix) SelfCommand()
    {
        var exe = Environment.ProcessPath!;
        var dll = typeof(LivingWorldReport).Assembly.Location;
        return Path.GetFileNameWithoutExtension(exe) == "dotnet" ? (exe, [dll]) : (exe, []);
    }

    private static void Print(List<RunFigures> results, string[] difficulties, int turns)
    {
        Console.WriteLine();
        Console.WriteLine("| difficulty | seeds | recruits | late recruiters | upkeep >=10 % (min / mean) | long negative | long unhappy (%) | tax 0 / happiness <5 at end | wars | peace | peace per war | pairs at war / 40+ turns | alliances | puppets | battles | eliminated | largest share | turn mean / p95 / worst ms |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var difficulty in difficulties)
        {
            var runs = results.Where(r => r.Difficulty == difficulty).OrderBy(r => r.Seed).ToList();
            if (runs.Count == 0) continue;
            string Range(Func<RunFigures, double> f, string format = "F0") =>
                $"{runs.Min(f).ToString(format, CultureInfo.InvariantCulture)}-{runs.Max(f).ToString(format, CultureInfo.InvariantCulture)}";
            Console.WriteLine($"| {difficulty} | {runs.Count} | {Range(r => r.Recruits)} | {Range(r => r.LateRecruiters)} | " +
                              $"{Range(r => 100 * r.UpkeepShareMin)} % / {Range(r => 100 * r.UpkeepShareMean)} % | {Range(r => r.LongNegative)} | " +
                              $"{Range(r => 100.0 * r.LongUnhappy / Math.Max(1, r.StartingCountries), "F1")} | {Range(r => r.AtTaxZero)} / {Range(r => r.BelowHappiness5)} | " +
                              $"{Range(r => r.Wars)} | {Range(r => r.Peace)} | {Range(r => r.Peace / Math.Max(1.0, r.Wars), "F2")} | {Range(r => r.PairsAtWar)} / {Range(r => 100.0 * r.LongWars / Math.Max(1, r.PairsAtWar))} % | " +
                              $"{Range(r => r.Alliances)} | {Range(r => r.PuppetLinks)} | {Range(r => r.Battles)} | {Range(r => r.Eliminated)} | " +
                              $"{Range(r => 100 * r.LargestShare, "F1")} % | {runs.Average(r => r.WorkMean):F1} / {runs.Max(r => r.WorkP95):F1} / {runs.Max(r => r.WorkWorst):F1} |");
        }

        // The wars and their length, the recruits, the land and the boxes, seed by seed.
        Console.WriteLine();
        Console.WriteLine($"| difficulty | seed | wars (own choice / in others' turns) | peace | peace per war | median war (turns) | wars ended in their turn / on at the end | living that never recruited | territory changes after turn {LivingWorldTracker.LateFromTurn} | boxes a turn {LivingWorldTracker.BoxesFromTurn}-{LivingWorldTracker.BoxesToTurn} (median / most) |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var r in results.OrderBy(r => Array.IndexOf(difficulties, r.Difficulty)).ThenBy(r => r.Seed))
        {
            var (median, most) = r.Boxes();
            Console.WriteLine($"| {r.Difficulty} | {r.Seed} | {r.Wars} ({r.WarsByPlaying} / {r.WarsByOthers}) | {r.Peace} | {r.Peace / Math.Max(1.0, r.Wars):F2} | {r.WarTurnsMedian:F0} | " +
                              $"{r.WarsEndedInTheirTurn} / {r.WarsOnAtEnd} | {r.NeverRecruitedLiving} of {r.LivingAtEnd} ({100.0 * r.NeverRecruitedLiving / Math.Max(1, r.LivingAtEnd):F1} %) | " +
                              $"{r.LateTerritoryChanges} | {median:F0} / {most} |");
        }

        // Each event's turn on Normal, by seed (- when it did not fire).
        var normal = results.Where(r => r.Difficulty == "Normal").OrderBy(r => r.Seed).ToList();
        if (normal.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine($"World events on Normal, the turn each fired (seeds {string.Join(" ", normal.Select(r => r.Seed))}):");
            foreach (var name in normal.SelectMany(r => r.Events.Keys).Distinct().Order())
            {
                var fired = normal.Count(r => r.Events.GetValueOrDefault(name) > 0);
                Console.WriteLine($"  {name,-24} {string.Join(" ", normal.Select(r => r.Events.GetValueOrDefault(name) is > 0 and var t ? t.ToString(CultureInfo.InvariantCulture) : "-"))}   ({fired} of {normal.Count})");
            }
        }

        // When the player's country met its objectives, by seed (- when it did not).
        foreach (var difficulty in difficulties)
        {
            var runs = results.Where(r => r.Difficulty == difficulty).OrderBy(r => r.Seed).ToList();
            if (runs.Count == 0) continue;
            Console.WriteLine();
            Console.WriteLine($"Objectives met on {difficulty} by {runs[0].Player}, the turn (seeds {string.Join(" ", runs.Select(r => r.Seed))}): " +
                              string.Join(" ", runs.Select(r => r.ObjectivesMetTurn > 0 ? r.ObjectivesMetTurn.ToString(CultureInfo.InvariantCulture) : "-")));
        }

        // The report's lines, per run: which seeds hold each.
        Console.WriteLine();
        Console.WriteLine($"Lines of the living world over {turns} turns, the seeds that hold them:");
        var lines = new (string Line, Func<RunFigures, bool> Holds, bool NormalOnly)[]
        {
            ($"every country able to pay and alive through turn {LivingWorldTracker.RecruitWithinTurns} recruits within it", r => r.LateRecruiters == 0, false),
            ($"after turn {LivingWorldTracker.UpkeepFromTurn - 1}, 80 % of countries pay 10 % of income in upkeep", r => r.UpkeepShareMin >= 0.8, false),
            ($"at most 2 countries negative for more than {LivingWorldTracker.NegativeStreakTurns} turns", r => r.LongNegative <= 2, false),
            ($"at most 5 % below happiness {LivingWorldTracker.UnhappyBelow} for more than {LivingWorldTracker.UnhappyStreakTurns} turns", r => r.LongUnhappy <= 0.05 * r.StartingCountries, false),
            ("a peace treaty for every three wars", r => r.Peace * 3 >= r.Wars, false),
            ("60 to 250 wars", r => r.Wars is >= 60 and <= 250, true),
            ("a median war of at least 4 turns", r => r.WarTurnsMedian >= 4, true),
            ("at most 5 % of the living countries never recruited", r => r.NeverRecruitedLiving <= 0.05 * r.LivingAtEnd, true),
            ($"territory still changes hands after turn {LivingWorldTracker.LateFromTurn}", r => r.Turns <= LivingWorldTracker.LateFromTurn || r.LateTerritoryChanges > 0, true),
            ($"at most 4 boxes in the median computer turn of turns {LivingWorldTracker.BoxesFromTurn}-{LivingWorldTracker.BoxesToTurn} (the player's country kept)", r => !r.PlayerKept || r.Boxes().Median <= 4, true),
            ($"at most 20 % of the pairs at war for {LivingWorldTracker.LongWarTurns} turns or more", r => r.LongWars <= 0.2 * r.PairsAtWar, false),
            ($"the largest country holds at most {100 * LivingWorldTracker.LargestShareLine:F0} % (or {LivingWorldTracker.LargestGrowthLine:F0} times the largest start share, where more)",
                r => r.LargestShare <= LivingWorldTracker.LargestShareAllowed(r.StartLargestShare), true),
            ("turns: mean under 50 ms, worst under 250 ms after the first", r => r.WorkMean < 50 && r.WorkWorst < 250, false),
            ("no error in the log during the turns", r => r.ErrorsInTurns == 0, false),
            ("the player's country (computer-driven) meets the campaign's objectives", r => r.ObjectivesMetTurn > 0, false),
        };
        foreach (var (line, holds, normalOnly) in lines)
        {
            Console.WriteLine($"  {line}:");
            foreach (var difficulty in normalOnly ? ["Normal"] : difficulties)
            {
                var runs = results.Where(r => r.Difficulty == difficulty).OrderBy(r => r.Seed).ToList();
                if (runs.Count == 0) continue;
                var good = runs.Where(holds).Select(r => r.Seed).ToList();
                Console.WriteLine($"    {difficulty,-9} {good.Count}/{runs.Count}" + (good.Count < runs.Count ? $" (fails: {string.Join(" ", runs.Where(r => !holds(r)).Select(r => r.Seed))})" : ""));
            }
        }
    }
}
