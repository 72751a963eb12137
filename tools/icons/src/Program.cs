/*
 * Draws the icon atlas, the backgrounds, the help pictures and the shop's chest art, and gathers
 * each picture under its target path in one Outputs object. A review sheet of the icons joins the
 * same batch, so a check covers it too. Nothing is settled until the single Write call at the end,
 * which returns the written files and the stale paths. With --check, stale paths are listed and
 * the run ends with 1; otherwise it prints the totals and ends with 0.
 */
using Flaglings.ArtTool;
using Flaglings.ArtTool.Raster;
using Flaglings.IconTool;

var check = args.Contains("--check");
if (args.Contains("--help"))
{
    Console.WriteLine("dotnet run --project tools/icons [-- --check]");
    Console.WriteLine("  draws the shared icons into content/Art/Icons, the backgrounds into content/Art/Backgrounds, the help pictures into content/Art/Help and a review sheet into tools/icons/out");
    Console.WriteLine("  --check  draws everything, writes nothing, and fails when a committed output differs");
    return 0;
}

var root = RepoRoot();
var art = Path.Combine(root, "content", "Art");
var outputs = new Outputs(check);

var icons = Icons.Draw();
outputs.AddAtlas(Path.Combine(art, "Icons"), icons);
foreach (var (name, draw) in Backgrounds.All)
    outputs.Add(Path.Combine(art, "Backgrounds", name + ".png"), Backgrounds.Draw(draw));
foreach (var (name, draw) in HelpPictures.All)
    outputs.Add(Path.Combine(art, "Help", name + ".png"), HelpPictures.Draw(draw));
foreach (var (name, draw) in ChestArt.All)
    outputs.Add(Path.Combine(art, "Shop", name + ".png"), ChestArt.Draw(draw));
outputs.Add(Path.Combine(root, "tools", "icons", "out", "icons.png"), ReviewSheet(icons));

var (written, stale) = outputs.Write();
if (check && stale.Count > 0)
{
    foreach (var path in stale) Console.Error.WriteLine($"{Path.GetRelativePath(root, path)}: differs from what the tool draws now; run it to update");
    return 1;
}

Console.WriteLine($"{icons.Count} icons, {Backgrounds.All.Length} backgrounds, {HelpPictures.All.Length} help pictures; " +
    (check ? "all up to date" : $"{written.Count} files, {written.Sum(w => w.Bytes) / 1024} KiB"));
return 0;

// Every icon twice, on a light and on a dark ground, so a weak outline shows on either.
static Image ReviewSheet(SpriteSet set)
{
    // Sprites of another width are left out, because every cell holds one icon of Icons.Size with
    // 8 pixels on each side: icon 2 starts at 2 * cell + 8.
    var small = set.Sprites.Where(s => s.Image.Width == Icons.Size).ToList();
    const int cell = Icons.Size + 16;
    var sheet = new Image(cell * small.Count, cell * 2);
    for (var row = 0; row < 2; row++)
    {
        var ground = new Image(sheet.Width, cell);
        ground.Clear(row == 0 ? Rgba.Hex("#F2EEE6") : Rgba.Hex("#2E3440"));
        sheet.Over(ground, 0, row * cell);
        for (var i = 0; i < small.Count; i++) sheet.Over(small[i].Image, i * cell + 8, row * cell + 8);
    }
    return sheet;
}

static string RepoRoot()
{
    // The working directory is tried first, then the program's own folder, so a tool built inside
    // the repository still finds it when started elsewhere.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run the icon tool from inside the repository (no Flaglings.slnx above here).");
}
