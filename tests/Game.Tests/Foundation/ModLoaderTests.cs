/*
 * Checks how mods are loaded from disk: which paths count as inside a folder, which manifests the
 * store lists, and what the loader registers when a record or picture is missing, too large or out
 * of bounds. The tests write real files and symbolic links under a temporary root, whose Mods
 * folder is where the store looks, then call ModPaths, the store or a ModLoader and read back the
 * results and the captured log lines. The country registry and the preferences are static, so the
 * constructor prepares them for each test, and Dispose resets the registry and removes the files.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Data;
using Quorv.Core.Saves;
using Quorv.Frameworks;

namespace Flaglings.Game.Tests.Foundation;

public sealed class ModLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid gives each case its own
    /// folder and no files carry over from one to the next.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "flaglings-mods-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly DefinitionContent _content = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly ModFileSystem<MirelGameMod> _store;

    /// <summary>
    /// Field initialisers run before this body, so the host, the content and the log capture
    /// already exist when the registry is initialised. The reset has to come before
    /// InitWaitForResult, or countries registered by an earlier test could still answer to ids such
    /// as 500.
    /// </summary>
    public ModLoaderTests()
    {
        Preferences.UseMemory();
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        _store = new ModFileSystem<MirelGameMod>(_root, ["Mods"], "json");
    }

    public void Dispose()
    {
        FlaglingGetter.ResetStatics();
        _log.Dispose();
        _content.Dispose();
        _host.Dispose();
        // Some cases write nothing, so the root may not exist. The DirectoryNotFoundException that
        // Delete then throws is an IOException and is swallowed here, so cleanup does not fail a
        // test that passed.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string Write(string relativePath, string text) => WriteBytes(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates the parent folders as needed and returns the combined path. The path is relative to
    /// Mods and is not normalised, so a leading ".." deliberately places a file beside the Mods
    /// folder.
    /// </summary>
    private string WriteBytes(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(_root, "Mods", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Png(int width, int height) => new Texture2D(width, height).EncodeToPng();

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the single braces stay JSON.
    /// Values are inserted unescaped and must already be valid inside a JSON string.
    /// </summary>
    private static string Flagling(string name, int id, string flag, string hat = "") =>
        $$"""{ "name": "{{name}}", "uniqueId": {{id}}, "hatFilePath": "{{hat}}", "flagImagePath": "{{flag}}", "flagScale": 0.7, "flagTiling": { "x": 2, "y": 3 } }""";

    /// <summary>
    /// The rows cover both slash styles, drive prefixes and a NUL character, so the verdict must
    /// not depend on which separators the running platform recognises. A climb is judged by where
    /// it ends: "flags/../../a.png" goes down one folder and up two, landing in Mods, outside
    /// Knights.
    /// </summary>
    [Theory]
    [InlineData("flags/a.png", true)]
    [InlineData("./a.png", true)]
    [InlineData("", false)]
    [InlineData("../a.png", false)]
    [InlineData("flags/../../a.png", false)]
    [InlineData("flags\\..\\..\\a.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\Windows\\a.png", false)]
    [InlineData("C:a.png", false)]
    [InlineData("flags/a\0.png", false)]
    public void ManifestPathsMustStayInsideTheModFolder(string relative, bool allowed)
    {
        var folder = Path.Combine(_root, "Mods", "Knights");

        Assert.Equal(allowed, ModPaths.TryResolveInside(folder, relative, out var full, out var reason));
        if (allowed) Assert.StartsWith(folder + Path.DirectorySeparatorChar, full);
        else Assert.NotEmpty(reason);
    }

    /// <summary>Links inside the mods folder: one that stays inside is followed, one that leads out is refused, however it gets there.</summary>
    [Theory]
    [InlineData("Knights/img/up.png", "../../../outside.png", false)]
    [InlineData("Knights/img/abs.png", "/etc/hostname", false)]
    [InlineData("Knights/img", "../../elsewhere", false)]
    [InlineData("Knights/img/peer.png", "../other/a.png", true)]
    [InlineData("Knights/img/loop.png", "loop.png", false)]
    public void ALinkInsideTheFolderIsInsideOnlyWhenItLeadsInside(string link, string target, bool inside)
    {
        // Relative link targets start from the folder that holds the link. From Knights/img,
        // "../../../outside.png" climbs to the temporary root and is outside, while
        // "../other/a.png" ends in Knights/other and is inside even though no such file exists.
        // The loop row points at itself, so it leads nowhere and must be refused.
        var mods = Path.Combine(_root, "Mods");
        Directory.CreateDirectory(Path.Combine(_root, "elsewhere"));
        Directory.CreateDirectory(Path.Combine(mods, "Other", "img"));
        var at = Path.Combine(mods, link);
        Directory.CreateDirectory(Path.GetDirectoryName(at)!);
        if (link.EndsWith("img", StringComparison.Ordinal)) Directory.CreateSymbolicLink(at, target);
        else File.CreateSymbolicLink(at, target);

        // For the linked folder the question is about a file beneath it, so the link is a parent
        // in the path and not its last part. Checking just the final name would miss it.
        var reached = link.EndsWith("img", StringComparison.Ordinal) ? Path.Combine(at, "a.png") : at;
        Assert.Equal(inside, ModPaths.IsInsideFolder(mods, reached));
        Assert.Equal(inside, ModPaths.TryResolveInside(Path.Combine(mods, "Knights"), Path.GetRelativePath(Path.Combine(mods, "Knights"), reached), out _, out _));
    }

    [Fact]
    public void AModFolderThatIsALinkOutOfTheModsFolderIsNotListed()
    {
        // The manifest matches its folder name and has a mod name, so it meets the listing rules,
        // and the link leading out of Mods is what keeps it off the list.
        Write("../elsewhere/Stolen/Stolen.json", """{ "modName": "Stolen" }""");
        Write("Knights/Knights.json", """{ "modName": "Knights" }""");
        Directory.CreateSymbolicLink(Path.Combine(_root, "Mods", "Stolen"), Path.Combine(_root, "elsewhere", "Stolen"));

        Assert.Equal(["Knights"], _store.GetAllMods().Select(m => m.modName));
    }

    [Fact]
    public void ModsAreListedOnlyFromManifestsNamedAfterTheirFolderWithAModName()
    {
        // The manifest claims another main folder, yet the listed mod must report "Knights": the
        // name comes from the folder on disk and not from the text.
        Write("Knights/Knights.json", """{ "mainFolderName": "../elsewhere", "modName": "Knights", "flaglings": [ "a.json" ] }""");
        Write("Empty/Empty.json", """{ "modName": "" }""");
        Write("Misnamed/manifest.json", """{ "modName": "Misnamed" }""");
        Write("Broken/Broken.json", """{ "modName": """);
        // The description alone is as long as the limit in one-byte characters, so the JSON around
        // it pushes the file over.
        Write("Fat/Fat.json", """{ "modName": "Fat", "modDescription": "__" }""".Replace("__", new string('x', (int)ModFileSystem<MirelGameMod>.MaxFileBytes)));

        var mods = _store.GetAllMods().ToList();

        var knights = Assert.Single(mods);
        Assert.Equal(("Knights", "Knights"), (knights.mainFolderName, knights.modName));
        Assert.True(_log.Contains("Couldn't load the file! (" + Path.Combine(_root, "Mods", "Broken", "Broken.json") + ")", LogLevel.Error));
        Assert.True(_log.Contains("Fat.json: the file holds", LogLevel.Error));
    }

    /// <summary>
    /// Loads one mod that mixes good and bad entries, showing that a bad picture costs a country
    /// just its picture, while a bad record costs the whole country. The rest of the mod still
    /// loads.
    /// </summary>
    [Fact]
    public void AModRegistersItsCountriesWithTheirFlagsAndHatsAndGreyForEveryPictureItCannotHave()
    {
        // Width and height differ so that swapped dimensions would show up in the checks below.
        WriteBytes("Knights/img/helm.png", Png(3, 2));
        // Two separate limits are tried: this picture is one pixel too wide but small as a file,
        // and the next is one byte too heavy and is refused by its length.
        WriteBytes("Knights/img/wide.png", Png(ModLoader.MaxImageSide + 1, 1));
        WriteBytes("Knights/img/heavy.png", new byte[ModLoader.MaxImageBytes + 1]);
        WriteBytes("outside.png", Png(2, 2));
        Write("secret.json", """{ "frontImagePath": "../outside.png" }""");
        Write("Knights/hats/helm.json", """{ "frontImagePath": "img/helm.png", "backImagePath": "img/none.png", "frontScale": { "x": 2, "y": 2, "z": 1 } }""");
        Write("Knights/flaglings/knight.json", Flagling("Knight", 500, "img/helm.png", hat: "hats/helm.json"));
        Write("Knights/flaglings/ghost.json", Flagling("Ghost", 501, "img/none.png", hat: "hats/none.json"));
        Write("Knights/flaglings/far.json", Flagling("Far", 502, "../../outside.png"));
        Write("Knights/flaglings/wide.json", Flagling("Wide", 503, "img/wide.png"));
        Write("Knights/flaglings/heavy.json", Flagling("Heavy", 504, "img/heavy.png"));
        // Pads the name with as many spaces as the record limit allows, so the whole record is
        // over it.
        Write("Knights/flaglings/fat.json", Flagling("Fat", 505, "img/helm.png").Replace("Fat", "Fat" + new string(' ', (int)ModLoader.MaxRecordBytes)));
        var loader = new ModLoader(_store);

        loader.LoadMod(new MirelGameMod
        {
            mainFolderName = "Knights",
            modName = "Knights",
            hats = ["hats/helm.json", "../secret.json", "/etc/passwd"],
            flaglings = ["flaglings/knight.json", "flaglings/ghost.json", "flaglings/far.json", "flaglings/wide.json", "flaglings/heavy.json", "flaglings/fat.json", "flaglings/none.json"],
        });

        // Order follows the manifest. The oversized fat.json and the absent none.json add no
        // country, leaving five of the seven entries.
        Assert.Equal(["Knight", "Ghost", "Far", "Wide", "Heavy"], loader.ModdedCountries.Select(c => c.Name));
        var knight = FlaglingGetter.GetBall(500)!;
        Assert.Same(loader.ModdedCountries[0], knight);
        Assert.True(knight.isModded);
        // The JSON keys and the fields differ in name: "flagScale" 0.7 arrives in bulgeStrength,
        // and "flagTiling" 2 by 3 arrives in flagScale.
        Assert.Equal((3, 2, 0.7f, 2f, 3f), (knight.flagTexture!.Width, knight.flagTexture.Height, knight.bulgeStrength, knight.flagScale.X, knight.flagScale.Y));
        var hat = knight.HatMain!;
        Assert.Equal((3f, 2f, 2f), (hat.front!.Rect.width, hat.front.Rect.height, hat.frontScale.X));
        Assert.Equal((1f, 1f, "grey"), (hat.back!.Rect.width, hat.back.Rect.height, hat.back.Texture.Name));

        // A hat record that cannot be found leaves no hat at all, unlike a missing hat picture,
        // which becomes the 1 by 1 grey sprite checked above.
        Assert.Null(FlaglingGetter.GetBall(501)!.HatMain);
        Assert.All(loader.ModdedCountries.Skip(1), c => Assert.Equal("grey", c.flagTexture!.Name));
        // The three refused paths are the two bad hats, "../secret.json" and "/etc/passwd", and
        // the flag "../../outside.png". Files that are merely absent or too large are reported
        // with other texts.
        Assert.Equal(3, _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("[ModLoader] Skipped the path")));
        Assert.True(_log.Contains("heavy.png: the file holds", LogLevel.Warning));
        Assert.True(_log.Contains("wide.png: not a picture of at most 4096 by 4096 pixels.", LogLevel.Warning));
        Assert.True(_log.Contains("fat.json: the file holds", LogLevel.Warning));
        Assert.True(_log.Contains("Couldn't find the file: " + Path.Combine(_root, "Mods", "Knights", "flaglings", "none.json"), LogLevel.Info));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../Mods")]
    [InlineData("Knights/../..")]
    [InlineData("/tmp")]
    public void AModWhoseFolderIsNotAFolderOfTheStoreLoadsNothing(string folderName)
    {
        // The record exists at this path below Mods, so with the folder name "../Mods", which
        // resolves to Mods itself, it would be found if the loader accepted the folder. A mod must
        // sit in a folder below the store, not in the store's own root or above it.
        Write("Knights/flaglings/knight.json", Flagling("Knight", 500, "img/helm.png"));
        var loader = new ModLoader(_store);

        loader.LoadMod(new MirelGameMod { mainFolderName = folderName, modName = "Sneaky", flaglings = ["Knights/flaglings/knight.json"] });

        Assert.Empty(loader.ModdedCountries);
        Assert.True(_log.Contains("[ModLoader] Skipped the mod 'Sneaky'", LogLevel.Warning));
    }
}
