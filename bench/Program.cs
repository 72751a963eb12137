/*
 * Picks one benchmark by the first command-line argument and runs it with the arguments that
 * follow. The table pairs each name with its description and entry method, and serves both the
 * lookup and the printed list. Without a match nothing is run: the list is printed and the exit
 * code tells a plain request for it from an unknown name.
 */
using Flaglings.Bench;

// One entry per benchmark: `dotnet run -c Release --project bench -- <name>`.
var benchmarks = new (string Name, string About, Action<string[]> Run)[]
{
    ("aiturns", "100 turns of the world campaign with every country computer-played, headless: time per turn and what the world did", AiTurnsBench.Run),
    ("backend", "1, 16 and 64 players over HTTP on 127.0.0.1 calling a wallet read and a wallet grant, SQLite and (with FLAGLINGS_POSTGRES) PostgreSQL: calls/s, p50, p99 beside a bare handler's one-row transaction; the host's rate limiter on against off, and 16 players beside 32 password-guessing clients", BackendBench.Run),
    ("battle", "40 groups a side fighting at speed 3: time per fixed step headless, frame time in the window at 1600x900 (window part needs a display)", BattleBench.Run),
    ("battlewindow", "developer walk: a battle entered from the world campaign in the window, fought, closed, and the map after; screenshots (needs a display)", BattleWindowRun.Run),
    ("campaignframe", "frame time of the world campaign scene with fog, blinking territories and battle markers, 1600x900 (needs a display)", CampaignFrameBench.Run),
    ("drawing", "palette map indexing and upload; frame time of map, sprites and text in the window (needs a display)", DrawingBench.Run),
    ("endturn", "the player's wait after End turn on the world campaign in the window: wall time, frames run and drawn a turn (needs a display)", EndTurnBench.Run),
    ("livingworld", "the aiturns run over seeds and difficulties, a few processes at a time: the living-world report (recruits, balances, wars and peace, events, turn times)", LivingWorldReport.Run),
    ("menuframe", "each meta screen opened through the game's own calls in the window at 1600x900: frame median and p95, frames drawn and processor time a second at 60 frames a second (needs a display)", MenuFrameBench.Run),
    ("mapindex", "world map: PNG decoding, map and minimap indexing, id texture and palette upload (upload needs a display)", MapIndexBench.Run),
    ("physics", "ray casts and box overlaps against 500 circles", _ => Physics2DBench.Run()),
    ("saveload", "save and load of the world campaign after 100 computer-played turns, headless: median and p95 on the main thread, the slot's size and the load screen's listing", SaveLoadBench.Run),
    ("soak", "300 turns of the world campaign headless with a battle fought each turn and the slot written after each: resident memory at turns 100, 200, 300 and the log's errors", SoakBench.Run),
    ("startup", "process start to the game-initialised event, headless, cold and warm; and warm to the main menu shown in the window (needs the app built; the window line needs a display)", StartupBench.Run),
};

// Names match whatever their case, so "Physics" finds "physics". Both a missing argument and an
// unknown name end in the default tuple, whose Run is null; the next test relies on that.
var chosen = args.Length > 0 ? benchmarks.FirstOrDefault(b => string.Equals(b.Name, args[0], StringComparison.OrdinalIgnoreCase)) : default;
if (chosen.Run is null)
{
    if (args.Length > 0) Console.WriteLine($"No benchmark is named '{args[0]}'.");
    Console.WriteLine("Benchmarks:");
    // Pads names to 14 characters to line the descriptions up; the longest, "campaignframe", has
    // 13, and one over 14 would push its own description right.
    foreach (var b in benchmarks) Console.WriteLine($"  {b.Name,-14} {b.About}");
    // A mistyped name gives 1, so a calling script sees the failure; asking with no arguments
    // gives 0.
    return args.Length > 0 ? 1 : 0;
}

// A match implies at least one argument, so the slice is in range. It drops the name: "menuframe
// --frames 100" passes on "--frames" and "100".
chosen.Run(args[1..]);
// Run returns no result, so a benchmark that prints why it can't go on and returns, as menuframe
// does without a display, also ends with 0.
return 0;
