/*
 * Runs the whole art build from start to finish. It loads the flag book, renders flags and balls
 * in parallel, then draws sprite sets, review sheets and single pictures from them and hands each
 * to one Outputs object, whose Write comes near the end. Complaints from most stages gather in one
 * bag, tested once after the flags and again at the very end. The exit code is 0 on success and 1
 * when the flag book cannot be read or the bag holds anything.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Flaglings.ArtTool;
using Flaglings.ArtTool.Flags;
using Flaglings.ArtTool.Raster;

// Only these two switches are looked for; other arguments are ignored. Help wins when both are
// given.
var check = args.Contains("--check");
if (args.Contains("--help"))
{
    Console.WriteLine("dotnet run --project tools/art [-- --check]");
    Console.WriteLine("  draws the flags, ball bodies, eyes, hats, coats and profile icons into content/Art and the review sheets into tools/art/out");
    Console.WriteLine("  --check  draws and verifies everything, writes nothing, and fails when a committed output differs");
    return 0;
}

var root = RepoRoot();
var content = Path.Combine(root, "content");
var art = Path.Combine(content, "Art");
var sheets = Path.Combine(root, "tools", "art", "out");
var clock = Stopwatch.StartNew();
// A concurrent bag because the parallel flag loop adds to it. It keeps no useful order, so Fail
// sorts before printing.
var problems = new ConcurrentBag<string>();

FlagBook book;
// Only spec and JSON errors become a tidy message; others, such as a missing file, end the run as
// an unhandled exception.
try { book = FlagBook.Load(Path.Combine(root, "tools", "art", "flags.json")); }
catch (Exception e) when (e is SpecException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"flags.json: {e.Message}");
    return 1;
}

// One painter of each kind serves all the parallel workers, so any state added to them would be
// shared between flags.
var painter = new FlagPainter(book);
var balls = new BallPainter();
var flagImages = new ConcurrentDictionary<string, Image>();
var ballImages = new ConcurrentDictionary<string, Image>();
Parallel.ForEach(book.Flags, spec =>
{
    try
    {
        var report = new List<(string Where, int Hits)>();
        // Bake takes the flag itself rather than its resolved picture, so the flag is disposed
        // only after both pictures are made.
        using var flag = painter.Render(spec, report);
        foreach (var (where, hits) in report)
            if (hits == 0) problems.Add($"{where} draws nothing: it lies outside its frame");
        flagImages[spec.Country] = flag.Resolve();
        ballImages[spec.Country] = balls.Bake(flag, spec.Framing);
    }
    catch (SpecException e)
    {
        // Noted instead of rethrown, so one run reports the errors of all flags and not just the
        // first.
        problems.Add(e.Message);
    }
});
// Has to stop here: a flag that failed has no entry in the two dictionaries, and the lookups below
// would throw.
if (!problems.IsEmpty) return Fail(problems);

var outputs = new Outputs(check);
foreach (var spec in book.Flags)
{
    outputs.Add(Path.Combine(art, "Flags", spec.Country + ".png"), flagImages[spec.Country]);
    outputs.Add(Path.Combine(art, "Balls", spec.Country + ".png"), ballImages[spec.Country]);
}
outputs.Add(Path.Combine(art, "Balls", "_mask.png"), balls.Mask());
outputs.Add(Path.Combine(art, "Balls", "_shade.png"), balls.Shade());
outputs.Add(Path.Combine(art, "Balls", "_gloss.png"), balls.Gloss());
outputs.Add(Path.Combine(art, "Balls", "_shadow.png"), balls.GroundShadow());

var eyes = Eyes.Draw();
var hats = Hats.Draw();
var coats = Coats.Draw();
var cosmeticHats = Cosmetics.DrawHats();
var cosmeticCoats = Cosmetics.DrawCoats();
outputs.AddAtlas(Path.Combine(art, "Eyes"), eyes);
outputs.AddAtlas(Path.Combine(art, "Hats"), hats);
outputs.AddAtlas(Path.Combine(art, "Coats"), coats);
outputs.AddAtlas(Path.Combine(art, "CosmeticHats"), cosmeticHats);
outputs.AddAtlas(Path.Combine(art, "CosmeticCoats"), cosmeticCoats);

// Built before the profile icons, which use it to dress their balls with these hats and eyes.
var sheet = new Sheets(ballImages, flagImages, eyes, hats, coats, balls.PlainBody());
outputs.Add(Path.Combine(sheets, "characters.png"), sheet.Characters());
outputs.Add(Path.Combine(sheets, "expressions.png"), sheet.Expressions());
outputs.Add(Path.Combine(sheets, "flags.png"), sheet.FlagGrid(book.Flags.Select(f => f.Country).ToList()));
outputs.Add(Path.Combine(sheets, "balls.png"), sheet.BallGrid(book.Flags.Select(f => f.Country).ToList()));
outputs.Add(Path.Combine(sheets, "wardrobe.png"), sheet.Wardrobe());
// A second Sheets with the cosmetics in the hat and coat places, so the same wardrobe layout
// serves for both.
outputs.Add(Path.Combine(sheets, "cosmetics.png"), new Sheets(ballImages, flagImages, eyes, cosmeticHats, cosmeticCoats, balls.PlainBody()).Wardrobe());
var profileIcons = ProfileIcons.Draw(sheet, ballImages, balls.PlainBody());
outputs.AddAtlas(Path.Combine(art, "ProfileIcons"), profileIcons);
outputs.Add(Path.Combine(sheets, "profile-icons.png"), ProfileIcons.Sheet(profileIcons));
// Mismatches only go into the bag. Drawing continues, and the run fails at the last test.
ProfileIcons.CheckAgainstCatalogue(Path.Combine(content, "Backend", "ShopCatalog.json"), problems);
// The unit sets are kept for SelfCheck, which is given them together with the sets made here.
var unitSets = Flaglings.ArtTool.Units.UnitArt.AddTo(outputs, content, sheets, ballImages, eyes, hats, coats, balls.PlainBody());

foreach (var (name, image) in UiFrames.Draw()) outputs.Add(Path.Combine(art, "UI", name + ".png"), image);
foreach (var (name, image) in MapStylePreviews.Draw(Path.Combine(content, "Maps", "MapStyles.json")))
    outputs.Add(Path.Combine(art, "UI", "MapStyles", name + ".png"), image);
foreach (var (name, image) in HqBuildings.Draw()) outputs.Add(Path.Combine(art, "UI", "Hq", name + ".png"), image);
foreach (var (name, image) in PreviewProps.Draw()) outputs.Add(Path.Combine(art, "Props", name + ".png"), image);
foreach (var (name, image) in BaseArt.Draw()) outputs.Add(Path.Combine(art, "Base", name + ".png"), image);
foreach (var (name, image) in ExpeditionArt.Draw()) outputs.Add(Path.Combine(art, "Expedition", name + ".png"), image);
foreach (var (name, image) in RelicIcons.Draw(Path.Combine(content, "RelicCatalog.json"), problems)) outputs.Add(Path.Combine(art, "Relics", name + ".png"), image);

// A plain run has its files written before the remaining checks, so a failure reported below does
// not undo them. The stale list is used only with --check.
var (written, stale) = outputs.Write();
if (check)
{
    // A dry run compares with what is committed, so it also tells whether the outputs are up to date.
    foreach (var path in stale) problems.Add($"{Path.GetRelativePath(root, path)}: differs from what the tool draws now; run it to update");
}
// Comes after Write, so in a plain run the content folder it is given already holds the new
// pictures.
SelfCheck.Run(content, book.Flags.Select(f => f.Country).ToList(), [eyes, hats, coats, cosmeticHats, cosmeticCoats, profileIcons, .. unitSets], problems);
if (!problems.IsEmpty) return Fail(problems);

Console.WriteLine($"{book.Flags.Count} flags and balls, {eyes.Count} eyes, {hats.Count} hats, {coats.Count} coats, {cosmeticHats.Count + cosmeticCoats.Count} cosmetics, {profileIcons.Count} profile icons; " +
    (check ? "all up to date" : $"{written.Count} files, {written.Sum(w => w.Bytes) / 1024} KiB") + $", in {clock.ElapsedMilliseconds} ms");
return 0;

// Ordinal order makes the messages come out alike on each run, although threads filled the bag.
// The returned 1 becomes the exit code.
static int Fail(IEnumerable<string> problems)
{
    foreach (var p in problems.Order(StringComparer.Ordinal)) Console.Error.WriteLine(p);
    return 1;
}

// Climbs from the working directory first and from the program's own folder second, so the
// checkout one stands in wins over the one the tool was built in. From tools/art it tries that
// folder, then tools, then the root, where the solution file ends the search.
static string RepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run the art tool from inside the repository (no Flaglings.slnx above here).");
}
