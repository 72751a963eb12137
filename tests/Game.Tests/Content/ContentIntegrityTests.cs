/*
 * Runs ContentChecker over two content folders: the shipped one, which must give no problems, and
 * a small broken one, which must give a list of expected ones. The checker makes its folder the
 * current content, loads the files one by one, and keeps the data assets and graphs that load. It
 * then inspects their fields and applies the rules that span several assets, adding each finding
 * to one list. Content store, string tables and catalogues are process-wide state, so the test
 * class resets them before and after each test. The tests supply the host that steps scene loading
 * and the log whose errors the checker reads.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Animation;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Content;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Formats;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI;
using Quorv.Academies;
using Quorv.AI;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Nodes;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// Every shipped asset, loaded through the real loaders and catalogues: one failure that lists every problem by
/// asset and field, so a content change is mended in one pass.
/// </summary>
public sealed class ContentIntegrityTests : IDisposable
{
    /// <summary>
    /// Found once for the class; if the search fails, the exception surfaces when the class is
    /// first used.
    /// </summary>
    private static readonly string RepositoryRoot = FindRepositoryRoot();

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Attached before the constructor body runs and handed to the checker, which reads the errors
    /// that a catalogue logs without throwing.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    /// <summary>
    /// Folders made by TempFolder, kept so that Dispose can delete them.
    /// </summary>
    private readonly List<string> _folders = [];

    public ContentIntegrityTests()
    {
        // Component types and the mixer loader are registered before a checker runs, because
        // loading templates, scenes and mixers comes first in its work. The catalogues are cleared
        // as well, so that they fill from the folder under test and not from what an earlier test
        // loaded.
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Assets).Assembly, typeof(Quorv.UI.PopupSamples).Assembly);
        AudioMixerLoader.Register();
        ResetCatalogues();
    }

    public void Dispose()
    {
        // Puts the process-wide state back so that later tests do not see this test's folder:
        // first the cached catalogues, then the overrides for campaigns, strings, store and
        // content path. The temporary folders go last, when nothing set here points at them any
        // more.
        ResetCatalogues();
        CampaignGetter.SetCustomCampaignStorageRootOverrideForTests(null);
        LocalizationDatabase.UseShared(null);
        ContentStore.ResetCurrent();
        PlatformPaths.UseContentFolder(null);
        _host.Dispose();
        _log.Dispose();
        foreach (var folder in _folders)
        {
            // A folder that cannot be deleted is left behind, and the loop goes on to the next
            // one.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void TheShippedContentHasNoProblems()
    {
        // The checker gets an empty temporary folder for custom campaigns, so campaigns saved on
        // the machine do not take part in the check.
        var problems = new ContentChecker(Path.Combine(RepositoryRoot, "content"), _host, TempFolder(), _log).Run();

        Assert.True(problems.Count == 0, $"{problems.Count} content problems:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void TheCheckReportsEveryProblemOfABrokenFolderAtOnce()
    {
        // Builds a folder in which the files carry known faults, so that a rule that stops
        // reporting is noticed. One run has to find them together, which also shows that a file
        // that fails to load does not end the check.
        var root = TempFolder();
        void Write(string path, string text)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        Write("Localization/en/countries.json", """{ "france": "France" }""");
        // France and Savoy share the id 7, which is the duplicate. France's name resolves in the
        // English table while its hint does not; Savoy's name has no entry there.
        Write("Countries/France.json", """
            { "$type": "CountryData", "countryName": "France", "uniqueId": { "id": 7 },
              "countryLocalName": { "key": "france", "table": "countries" }, "revealHint": { "table": "countries", "entry": "no_such_hint" } }
            """);
        Write("Countries/Savoy.json", """{ "$type": "CountryData", "countryName": "Savoy", "uniqueId": { "id": 7 }, "countryLocalName": { "key": "savoy", "table": "countries" } }""");
        // This one names a hat that is not in the folder, and its problem has to name both the
        // asset and the missing path.
        Write("Countries/Broken.json", """{ "$type": "CountryData", "countryName": "Broken", "defaultHat": "Hats/Nope" }""");
        // Territories 1 and 2 name each other and are in order. Territory 3 has no neighbours and
        // is the one expected in the report.
        Write("Maps/Small.json", """
            { "$type": "MapTerritoriesData", "list": [
              { "remapColor": { "r": 1, "g": 0, "b": 0, "a": 255 }, "neighbors": [ { "r": 2, "g": 0, "b": 0, "a": 255 } ] },
              { "remapColor": { "r": 2, "g": 0, "b": 0, "a": 255 }, "neighbors": [ { "r": 1, "g": 0, "b": 0, "a": 255 } ] },
              { "remapColor": { "r": 3, "g": 0, "b": 0, "a": 255 } } ] }
            """);
        // The colour (9, 9, 9) is not among the map's three territories, and the campaign has no
        // name.
        Write("Campaigns/Test.json", """
            { "$type": "CampaignData", "campaignId": { "id": 5 }, "mapData": "Maps/Small",
              "participants": [ { "countryData": "Countries/France", "territoriesConquest": [ { "r": 9, "g": 9, "b": 9, "a": 255 } ] } ] }
            """);
        // The second price line, with type 9, is the one expected in the report.
        Write("Costs/Odd.json", """{ "$type": "CostData", "costs": [ { "costType": 0, "amount": 5 }, { "costType": 9, "amount": 1 } ] }""");
        // The sprite measures 64 by 64 while the picture written next is 1 by 1. The two files
        // share the path Art/Bad, which is how the atlas and its texture belong together.
        Write("Art/Bad.atlas.json", """{ "sprites": [ { "name": "Huge", "x": 0, "y": 0, "width": 64, "height": 64 } ] }""");
        File.WriteAllBytes(Path.Combine(root, "Art/Bad.png"), OnePixelPng);
        // The label contains letters and has no LocalizedLabel beside it, so it counts as fixed
        // text.
        Write("UI/Box.template", """{ "name": "Box", "components": [ { "type": "Text", "fields": { "text": "OK" } } ] }""");

        var problems = new ContentChecker(root, _host, TempFolder(), _log).Run();
        var report = string.Join("\n", problems);

        (string Expected, Func<string, bool> Matches)[] expected =
        [
            ("a dangling reference", p => p.StartsWith("Countries/Broken:") && p.Contains("Hats/Nope")),
            ("a hint naming no entry", p => p.StartsWith("Countries/France:") && p.Contains("revealHint") && p.Contains("no_such_hint")),
            ("a name naming no entry", p => p.StartsWith("Countries/Savoy:") && p.Contains("countryLocalName") && p.Contains("savoy")),
            ("a duplicate id", p => p.Contains("country id 7") && p.Contains("Countries/France") && p.Contains("Countries/Savoy")),
            ("a missing required field", p => p.StartsWith("Countries/Savoy:") && p.Contains("'regiments' is missing")),
            ("a territory without neighbours", p => p.StartsWith("Maps/Small:") && p.Contains("(3, 0, 0") && p.Contains("no neighbours")),
            ("a participant's territory off the map", p => p.StartsWith("Campaigns/Test:") && p.Contains("(9, 9, 9") && p.Contains("not a territory of Maps/Small")),
            ("a campaign without a name", p => p.StartsWith("Campaigns/Test:") && p.Contains("'campaignName' is missing")),
            ("a sprite outside its texture", p => p.StartsWith("Art/Bad:") && p.Contains("Huge")),
            ("a price line of an unknown type", p => p.StartsWith("Costs/Odd costs:") && p.Contains("unknown cost type 9")),
            ("a label in one language", p => p.StartsWith("UI/Box:") && p.Contains("'OK'")),
        ];
        // Each expected fault needs at least one matching line. Further problems are allowed,
        // because these small files also lack fields that the checker requires.
        var unreported = expected.Where(e => !problems.Any(e.Matches)).Select(e => e.Expected).ToList();
        Assert.True(unreported.Count == 0, $"not reported: {string.Join(", ", unreported)}\nreported:\n{report}");
    }

    /// <summary>
    /// Makes an empty folder with a unique name and records it for deletion, so callers need no
    /// clean-up of their own.
    /// </summary>
    private string TempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "flaglings-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        _folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// Clears what the catalogues and shared data objects hold in static state. A new catalogue
    /// with such state has to be added here, or one test's content would still be there in the
    /// next.
    /// </summary>
    private static void ResetCatalogues()
    {
        FlaglingGetter.ResetStatics();
        UnitGetter.ResetStatics();
        RegimentsGetter.ResetStatics();
        AIGetter.ResetStatics();
        CampaignGetter.ResetStatics();
        SceneGetter.ResetStatics();
        GameData.ResetStatics();
        ColorsData.ResetStatics();
        Assets.ResetStatics();
        Addressables.Reset();
    }

    private static string FindRepositoryRoot()
    {
        // Climbs from the folder of the test binaries to the first parent that holds the solution
        // file, so the result does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Flaglings.slnx) was not found above " + AppContext.BaseDirectory);
    }

    // A 1 x 1 transparent PNG: a texture too small for the atlas above.
    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");
}

/// <summary>
/// Loads a content folder file by file through the store, then through the catalogues, and checks what the
/// loaders cannot: required fields, string keys, ids, maps and campaigns. Collects every problem.
/// </summary>
internal sealed class ContentChecker(string root, HeadlessHost host, string userFolder, CapturingLogSink log)
{
    /// <summary>Fields a definition cannot do without, by class name (a class's bases count too); the rules read them without checking.</summary>
    private static readonly Dictionary<string, string[]> Required = new(StringComparer.Ordinal)
    {
        ["CountryData"] = ["countryName", "uniqueId", "countryLocalName", "regiments", "cannonRegiments", "academyData", "countryIcon", "countryBody"],
        ["UnitData"] = ["unitName", "unitNameLocal", "unitId", "prefab", "weaponData", "iconSquare", "iconRect", "unlockCost", "recruitCost"],
        ["CampaignData"] = ["campaignId", "campaignName", "campaignLore", "mapData", "participants"],
        ["GameData"] = ["levelUpgradesData", "experienceToNextLevel", "taxSettingFactors", "foodConsSettingFactors", "startingUnitData", "startingUnitDataEasy", "superpowerPackUnit"],
        ["AcademyUpgradeBoxData"] = ["labelString", "informationString", "sprite"],
        ["AddUnitUpgradeBoxData"] = ["unitData"],
        ["EyeData"] = ["eyeSprite"],
        ["HatData"] = ["front"],
        ["CoatData"] = ["sprite"],
        ["CustomHatData"] = ["uniqueId", "myName"],
        ["CountryCampaignAI"] = ["aiName"],
        ["TerritorySetData"] = ["territories"],
    };

    /// <summary>Members of the shared holder that nothing shipped provides yet.</summary>
    private static readonly HashSet<string> OptionalHolderFields = ["pfWorldButton"];

    /// <summary>
    /// Settings run from 0 to 10, so an array indexed by setting needs 11 entries.
    /// </summary>
    private const int SettingCount = 11;

    private readonly List<string> _problems = [];
    /// <summary>
    /// Data assets that loaded, with their content paths. A file that failed to load is missing
    /// here, so the later rules do not see it.
    /// </summary>
    private readonly List<(string Path, DataAsset Asset)> _assets = [];
    /// <summary>
    /// Graphs are kept apart from the data assets, for the duplicate and price checks.
    /// </summary>
    private readonly List<(string Path, BaseGraph Graph)> _graphs = [];
    /// <summary>
    /// Set at the start of Run; CheckText depends on it.
    /// </summary>
    private LocalizationDatabase _strings = null!;

    /// <summary>
    /// Runs the whole check and returns the list of problems, which is empty when none is found.
    /// The static content state is switched to this folder first, and it is left so: the caller has
    /// to restore it. An instance is meant for one run, since its lists are not cleared.
    /// </summary>
    public List<string> Run()
    {
        PlatformPaths.UseContentFolder(root);
        var store = new ContentStore(root);
        ContentStore.Current = store;
        _strings = new LocalizationDatabase(root);
        LocalizationDatabase.UseShared(_strings);
        CampaignGetter.SetCustomCampaignStorageRootOverrideForTests(userFolder);

        // Ordinal order makes the report come out the same on each machine, whatever order the
        // file system gives.
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Content paths use forward slashes, so the separators of Windows are replaced before
            // the prefix tests in LoadFile.
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            try
            {
                LoadFile(store, relative, file);
            }
            catch (Exception e) when (e is ContentException or LayoutFileException or FormatException or JsonException or InvalidOperationException or IOException)
            {
                // The first failure in a file ends that file alone, and the loop goes on with the
                // next. Exceptions of other types are not content problems and stop the run.
                _problems.Add($"{AssetPath(relative)}: {e.Message}");
            }
        }

        // The fields are inspected after the loading loop, so that loading errors come first in
        // the report. Graph nodes and template components are inspected while they load.
        foreach (var (path, asset) in _assets) Inspect(path, asset, "");
        CheckTuning();
        CheckCatalogues();
        CheckMaps();
        CheckCampaigns();
        CheckCosts();
        return _problems;
    }

    /// <summary>
    /// Turns a file path into the content path that the store expects. The double endings go whole:
    /// Art/Bad.atlas.json becomes Art/Bad, as Countries/France.json becomes Countries/France. The
    /// last dot counts as an ending when it comes after the last slash, so a dot in a folder's name
    /// stays.
    /// </summary>
    private static string AssetPath(string relative)
    {
        foreach (var ext in new[] { ".atlas.json", ".graph.json", ".mixer.json" })
            if (relative.EndsWith(ext, StringComparison.Ordinal)) return relative[..^ext.Length];
        var dot = relative.LastIndexOf('.');
        return dot > relative.LastIndexOf('/') ? relative[..dot] : relative;
    }

    /// <summary>
    /// Loads one file by its kind and records what the later checks need. The double endings are
    /// tested before the switch, because GetExtension sees just .json in them. Failures are added
    /// to the list or thrown for Run to report; an extension with no case passes without a check.
    /// </summary>
    private void LoadFile(ContentStore store, string relative, string file)
    {
        var path = AssetPath(relative);
        if (relative.StartsWith("Localization/", StringComparison.Ordinal)) return; // the string table tests read these whole
        if (relative.EndsWith(".atlas.json", StringComparison.Ordinal))
        {
            var atlas = store.Load<SpriteAtlas>(path)!;
            // Each sprite is loaded again by its own path, atlas path plus sprite name, because
            // that is how other assets name it. For the atlas Art/Bad and the sprite Huge that is
            // Art/Bad/Huge.
            foreach (var sprite in atlas.Sprites)
                if (store.Load<Sprite>(ContentPath.Combine(path, sprite.Name)) is null) _problems.Add($"{path}: sprite '{sprite.Name}' does not load by its path");
            return;
        }
        if (relative.EndsWith(".graph.json", StringComparison.Ordinal))
        {
            var graph = store.Load<BaseGraph>(path)!;
            _graphs.Add((path, graph));
            // The node's id goes into the prefix, so that a problem in a large graph can be traced
            // to its node.
            foreach (var node in graph.Nodes) Inspect(path, node, $"node '{node.Id}'.");
            return;
        }
        if (relative.EndsWith(".mixer.json", StringComparison.Ordinal))
        {
            // Loading is the whole check here, so the mixer itself is discarded.
            _ = store.Load<AudioMixer>(path) ?? throw new ContentException($"no audio mixer at '{path}'", path);
            return;
        }

        switch (Path.GetExtension(relative))
        {
            case ".json":
                // A JSON file with a $type is a data asset and has to load as one. Other JSON only
                // has to be well formed, apart from the address manifest, whose targets are
                // checked too.
                if (HasType(file))
                {
                    var asset = store.Load<DataAsset>(path) ?? throw new ContentException($"no data asset at '{path}'", path);
                    _assets.Add((path, asset));
                }
                else
                {
                    using var _ = JsonDocument.Parse(File.ReadAllBytes(file));
                    if (relative == "addressables.json") CheckAddressables(file);
                }
                break;
            case ".png" or ".jpg" or ".jpeg":
                var texture = store.Load<Texture2D>(path);
                if (texture is null || texture.Width <= 0 || texture.Height <= 0) _problems.Add($"{path}: the picture does not load");
                break;
            case ".template":
                var template = store.Load<GameObject>(path) ?? throw new ContentException($"no template at '{path}'", path);
                // Inactive children are included, since a part that starts hidden may be shown
                // later. Components from the game's own assembly have their fields inspected and
                // the shared holder gets a stricter check. A label without a letter, such as 0 or
                // +, reads alike in each language and is allowed.
                foreach (var component in template.GetComponentsInChildren<Component>(includeInactive: true))
                {
                    if (component is Assets holder) InspectHolder(path, holder);
                    else if (component.GetType().Assembly == typeof(Assets).Assembly) Inspect(path, component, $"{component.GameObject.Name}#{component.GetType().Name}.");
                    // A label spelt out in the template reads the same in every language; it names a string-table entry instead.
                    if (component is Flaglings.Engine.UI.Canvas.Text { Value: var text } && text.Any(char.IsLetter) && component.GetComponent<Quorv.UI.LocalizedLabel>() is null)
                        _problems.Add($"{path}: the label '{text}' of {component.GameObject.Name} is fixed text, not a string-table entry");
                }
                break;
            case ".scene":
                LoadScene(path);
                break;
            case ".layout":
                // Parsing is the check: a faulty layout throws, and Run reports it.
                LayoutAsset.LoadFile(file, root);
                break;
            case ".style":
                StyleSheet.Load(file);
                // A picture a rule names must exist, so a misspelt icon never draws as nothing.
                foreach (System.Text.RegularExpressions.Match url in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "url\\(\"([^\"]+)\"\\)"))
                    if (store.Load<Sprite>(url.Groups[1].Value) is null) _problems.Add($"{path}: the picture '{url.Groups[1].Value}' does not load");
                break;
            case ".wav" or ".ogg":
                var clip = store.Load<AudioClip>(path);
                if (clip is null || !(clip.Length > 0)) _problems.Add($"{path}: the sound does not load or is empty");
                break;
            case ".ttf":
                if (store.Load<Font>(path) is null) _problems.Add($"{path}: the font does not load");
                break;
            case ".txt" or ".fs" or ".vs":
                if (store.Load<TextAsset>(path) is not { Text.Length: > 0 }) _problems.Add($"{path}: the text is empty");
                break;
        }
    }

    /// <summary>
    /// True when the root is an object with a $type property. A root of another kind, such as an
    /// array, gives false, because TryGetProperty would throw on it.
    /// </summary>
    private static bool HasType(string file)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("$type", out _);
    }

    private void LoadScene(string path)
    {
        var operation = SceneCatalog.LoadAsync(path, LoadSceneMode.Additive);
        // Loading is asynchronous and moves on as the host steps, so the test drives the frames
        // itself until the operation is done.
        host.StepUntil(() => operation.IsDone);
        // A scene that is missing without an exception counts as a failure as well.
        if (operation.Exception is { } failure || operation.Scene is null)
        {
            _problems.Add($"{path}: the scene does not load: {operation.Exception?.Message}");
            return;
        }
        // The scene is unloaded before the next file, so that scenes do not pile up in the host
        // and affect each other.
        var unload = SceneCatalog.UnloadAsync(operation.Scene);
        host.StepUntil(() => unload.IsDone);
    }

    /// <summary>Every address of the manifest names a file or folder of the content.</summary>
    private void CheckAddressables(string file)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        // Gives the targets of one section, whose values may be a single string or an array of
        // strings. A section that is absent gives nothing.
        IEnumerable<string> Targets(string section)
        {
            if (!document.RootElement.TryGetProperty(section, out var node)) yield break;
            foreach (var entry in node.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Array)
                    foreach (var item in entry.Value.EnumerateArray()) yield return item.GetString() ?? "";
                else yield return entry.Value.GetString() ?? "";
            }
        }
        // A target may itself be the name of an alias, so the names are gathered first and
        // accepted beside real files and folders.
        var aliases = document.RootElement.TryGetProperty("aliases", out var a) ? a.EnumerateObject().Select(p => p.Name).ToHashSet() : [];
        foreach (var target in Targets("aliases").Concat(Targets("labels")).Concat(Targets("guids")))
            if (!aliases.Contains(target) && !Exists(target)) _problems.Add($"addressables: '{target}' names no asset or folder");
    }

    /// <summary>
    /// Accepts a content path that is a folder, a file with any extension, or a sprite of an atlas.
    /// The path has no extension of its own, hence the search for the name followed by a dot.
    /// </summary>
    private bool Exists(string contentPath)
    {
        var full = Path.Combine(root, contentPath);
        if (Directory.Exists(full)) return true;
        var folder = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        // The folder is tested first, because listing a folder that does not exist throws.
        if (Directory.Exists(folder) && Directory.EnumerateFiles(folder, name + ".*").Any()) return true;
        // A sprite of an atlas: "Art/Icons/Money".
        var parent = Path.GetDirectoryName(contentPath.Replace('/', Path.DirectorySeparatorChar)) ?? "";
        // Art/Icons/Money has the parent Art/Icons, so the file looked for is
        // Art/Icons.atlas.json.
        return File.Exists(Path.Combine(root, parent + ".atlas.json"));
    }

    /// <summary>Walks the public fields of an asset (and the records inside it) for texts, sprites and required values.</summary>
    private void Inspect(string path, object target, string prefix, HashSet<object>? seen = null)
    {
        // Objects are compared by reference, so two equal records are both inspected, while a
        // record that leads back to itself does not recurse without end. The set is made by the
        // outermost call and passed down.
        seen ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
        if (!seen.Add(target)) return;

        foreach (var name in RequiredOf(target.GetType()))
        {
            // Names in the Required table are plain strings that the compiler does not check. A
            // field that was renamed is therefore reported as a problem of the checker and not
            // silently passed over.
            var field = target.GetType().GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
            if (field is null) _problems.Add($"{path}: the checker asks for '{name}', which {target.GetType().Name} does not have");
            else if (IsMissing(field.GetValue(target))) _problems.Add($"{path}: '{prefix}{name}' is missing");
        }

        foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            // Fields that are not public count as data only when they are marked as serialized;
            // the rest is internal state.
            if (!field.IsPublic && !IsDataField(field)) continue;
            var where = prefix + field.Name;
            // The first matching case wins, so texts and sprites are handled before the general
            // asset case, and plain records come last.
            switch (field.GetValue(target))
            {
                case null:
                    break;
                case LocalizedStringReference reference:
                    CheckText(path, where, reference.table, reference.entry, bothOrNone: true);
                    break;
                case LocalString local:
                    CheckText(path, where, local.table, local.key, bothOrNone: false);
                    break;
                case Sprite sprite:
                    if (sprite.Texture is null || sprite.Texture.Width <= 0) _problems.Add($"{path}: '{where}' = {sprite.Path}: the sprite has no picture");
                    break;
                // References to other assets are not followed. An asset with a file of its own is
                // inspected through that file, and following it here would repeat its problems
                // under each user.
                case string or DataAsset or BaseGraph or Asset or KeyframeCurve or GameObject or Component:
                    break;
                case IList list when field.FieldType != typeof(string):
                    for (var i = 0; i < list.Count; i++)
                    {
                        var item = list[i];
                        if (item is null)
                        {
                            // A null entry is a fault in a list of assets. In a list of other
                            // types it is left alone.
                            if (IsAssetType(ElementType(field.FieldType))) _problems.Add($"{path}: '{where}[{i}]' is an empty entry");
                        }
                        else if (IsRecord(item.GetType())) Inspect(path, item, $"{where}[{i}].", seen);
                        else if (item is LocalizedStringReference r) CheckText(path, $"{where}[{i}]", r.table, r.entry, bothOrNone: true);
                    }
                    break;
                case var record when IsRecord(record.GetType()):
                    // The prefix grows with the depth, so a nested problem shows its full route,
                    // such as participants[0].countryData.
                    Inspect(path, record, where + ".", seen);
                    break;
            }
        }
    }

    private static bool IsDataField(FieldInfo field) => field.GetCustomAttribute<SerializedFieldAttribute>() is not null;

    /// <summary>
    /// Collects the required names of a type and of its base classes up to object, so a subclass is
    /// held to its base's fields too. Types are matched by their short name, without the namespace.
    /// </summary>
    private static IEnumerable<string> RequiredOf(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (Required.TryGetValue(t.Name, out var names))
                foreach (var name in names) yield return name;
    }

    /// <summary>
    /// Gives the element type of an array or generic list: CountryData for both CountryData[] and a
    /// List of CountryData. For other lists it gives object, which IsAssetType does not accept, so
    /// their null entries are not reported.
    /// </summary>
    private static Type ElementType(Type listType) =>
        listType.IsArray ? listType.GetElementType()! : listType.IsGenericType ? listType.GetGenericArguments()[0] : typeof(object);

    private static bool IsAssetType(Type type) =>
        typeof(DataAsset).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type) || typeof(BaseGraph).IsAssignableFrom(type) || type == typeof(GameObject);

    /// <summary>A plain serialisable record held inside an asset (participants, rules, nodes' fields), not an asset of its own.</summary>
    private static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && !IsAssetType(type) && (type.IsDefined(typeof(SerializableAttribute)) || type.IsValueType)
        && type.GetFields(BindingFlags.Public | BindingFlags.Instance).Length > 0;

    /// <summary>
    /// Decides what counts as not filled in. An id of 0 is missing, but a plain number of 0 is a
    /// value. A LocalString needs both its key and its table, and an empty list or array is as bad
    /// as none.
    /// </summary>
    private static bool IsMissing(object? value) => value switch
    {
        null => true,
        string s => s.Length == 0,
        IntId id => id.id == 0,
        LocalizedStringReference r => r.IsEmpty,
        LocalString l => string.IsNullOrEmpty(l.key) || string.IsNullOrEmpty(l.table),
        ICollection c => c.Count == 0,
        _ => false,
    };

    /// <summary>
    /// Checks that a text reference names an existing English entry. With neither part set there is
    /// nothing to check. With bothOrNone, half a reference is reported whichever half it is;
    /// without it, a table with no key is accepted. For example, the table countries with no key
    /// passes for a LocalString and is reported for a LocalizedStringReference.
    /// </summary>
    private void CheckText(string path, string where, string? table, string? key, bool bothOrNone)
    {
        var hasTable = !string.IsNullOrEmpty(table);
        var hasKey = !string.IsNullOrEmpty(key);
        if (!hasTable && !hasKey) return;
        if (!hasTable || !hasKey)
        {
            if (bothOrNone || hasKey) _problems.Add($"{path}: '{where}' names {(hasTable ? "a table and no entry" : "an entry and no table")}");
            return;
        }
        if (!_strings.TryGetEntry(table, key, out _)) _problems.Add($"{path}: '{where}' = {table}/{key}: no such entry in en/{table}.json");
    }

    /// <summary>
    /// The holder's public fields are all required unless listed as optional, so a new field has to
    /// be filled in the template or added to OptionalHolderFields.
    /// </summary>
    private void InspectHolder(string path, Assets holder)
    {
        Inspect(path, holder, "Assets.");
        foreach (var field in typeof(Assets).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (OptionalHolderFields.Contains(field.Name)) continue;
            var value = field.GetValue(holder);
            // An AssetReference object may be present and still point nowhere, so its key is
            // tested instead of the object.
            if (value is AssetReference reference ? !reference.RuntimeKeyIsValid() : IsMissing(value))
                _problems.Add($"{path}: 'Assets.{field.Name}' is missing");
        }
    }

    /// <summary>
    /// Checks the tuning values that the general field walk cannot judge: array lengths, experience
    /// steps, curves and the boxes of each level. Player rewards need one box per level, and a
    /// country's academy needs two.
    /// </summary>
    private void CheckTuning()
    {
        foreach (var (path, data) in AssetsOf<GameData>())
        {
            // A shorter array has no factor for the highest settings. A longer one is accepted.
            foreach (var (name, array) in new[] { ("taxSettingFactors", data.taxSettingFactors), ("foodConsSettingFactors", data.foodConsSettingFactors) })
                if (array.Length < SettingCount) _problems.Add($"{path}: '{name}' has {array.Length} entries; each setting 0 to 10 needs one");
            if (data.experienceToNextLevel.Any(xp => xp <= 0)) _problems.Add($"{path}: 'experienceToNextLevel' holds a level that needs no experience");
            foreach (var (name, curve) in new[] { ("resourceGainTerritoryCurve", data.resourceGainTerritoryCurve), ("taxGainTerritoryCurve", data.taxGainTerritoryCurve) })
                if (curve.Length == 0) _problems.Add($"{path}: '{name}' has no keys");
            if (data.levelUpgradesData is { } rewards) CheckAcademy(path + " levelUpgradesData", rewards, boxesPerLevel: 1);
        }
        foreach (var (path, country) in AssetsOf<CountryData>())
            if (country.AcademyUpgradesData is { } academy) CheckAcademy(path + " academyData", academy, boxesPerLevel: 2);
    }

    private void CheckAcademy(string where, AcademyData academy, int boxesPerLevel)
    {
        // Levels are found by their field type, so a level added to AcademyData is checked without
        // a change here.
        var levels = typeof(AcademyData).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(AcademyUpgradeBoxData[]));
        foreach (var level in levels)
        {
            var boxes = (AcademyUpgradeBoxData[])level.GetValue(academy)!;
            // The message names both the academy asset and its user, because several countries may
            // share one academy.
            if (boxes.Length != boxesPerLevel || boxes.Any(b => b is null))
                _problems.Add($"{ContentStore.PathOfAsset(academy)} (as {where}): '{level.Name}' holds {boxes.Length} boxes; it needs {boxesPerLevel}");
        }
    }

    /// <summary>
    /// Loads the catalogues the way the game's code reaches them and requires each to hold
    /// something. Those that are a single object count as 1 when present and 0 when not.
    /// </summary>
    private void CheckCatalogues()
    {
        Catalogue("FlaglingGetter", FlaglingGetter.InitWaitForResult, () => FlaglingGetter.GetAllCountries()?.Count);
        Catalogue("UnitGetter", UnitGetter.InitWaitForResult, () => UnitGetter.GetAll()?.Count);
        Catalogue("RegimentsGetter", RegimentsGetter.InitWaitForResult, () => RegimentsGetter.GetAllRegiments()?.Count);
        Catalogue("CampaignGetter", CampaignGetter.InitWaitForResult, () => CampaignGetter.GetAllCampaigns()?.Count);
        Catalogue("AIGetter", () => _ = AIGetter.AIs, () => AIGetter.AIs?.ais.Count);
        Catalogue("SceneGetter", () => _ = SceneGetter.Scenes, () => SceneGetter.Scenes is null ? 0 : 1);
        Catalogue("GameData", GameData.InitWaitForResult, () => GameData.Instance is null ? 0 : 1);
        Catalogue("ColorsData", () => _ = ColorsData.Instance, () => ColorsData.Instance is null ? 0 : 1);
        Catalogue("Assets", () => _ = Assets.I, () => Assets.I.moneyIcon is null ? 0 : 1);

        // Over the files rather than the catalogues, so one broken file does not hide the others' clashes.
        Duplicates(AssetsOf<CountryData>(), c => $"country id {c.Id}", c => $"country name '{c.Name}'");
        Duplicates(AssetsOf<UnitData>(), u => $"unit id {u.unitId.id}", u => $"unit name '{u.unitName}'");
        Duplicates(_graphs.Where(g => g.Graph is RegimentsGraph).Select(g => (g.Path, (RegimentsGraph)g.Graph)), r => $"regiment tree id {r.uniqueId.id}");
        Duplicates(AssetsOf<CampaignData>(), c => $"campaign id {c.campaignId.id}");
        Duplicates(AssetsOf<CountryCampaignAI>(), a => $"AI profile name '{a.aiName}'");
        Duplicates(AssetsOf<CustomHatData>(), c => $"cosmetic id {c.uniqueId.id}");
    }

    /// <summary>
    /// Loads one catalogue and turns three outcomes into problems: an exception, errors in the log,
    /// and an empty result.
    /// </summary>
    private void Catalogue(string name, Action init, Func<int?> count)
    {
        // The log already holds lines from earlier steps, so the errors of this catalogue are
        // those added after this count.
        var before = log.Lines.Count;
        try
        {
            init();
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException)
        {
            _problems.Add($"{name}: the catalogue does not load: {e.Message}");
            // Returning here avoids asking a catalogue that failed to load for its count.
            return;
        }
        foreach (var error in log.Lines.Skip(before).Where(l => l.Level >= LogLevel.Error)) _problems.Add($"{name}: {error.Text}");
        // The pattern is also true for null, so a catalogue that gives no list is reported like an
        // empty one.
        if (count() is not > 0) _problems.Add($"{name}: loads nothing");
    }

    /// <summary>
    /// Groups the items once for each key and reports groups of more than one. The key text opens
    /// the message: two countries with the id 7 give "country id 7 is given to" and both paths.
    /// Keys are independent, so a pair may clash by id, by name or by both.
    /// </summary>
    private void Duplicates<T>(IEnumerable<(string Path, T Asset)> items, params Func<T, string>[] keys)
    {
        var list = items.ToList();
        foreach (var key in keys)
            foreach (var group in list.GroupBy(i => key(i.Asset)).Where(g => g.Count() > 1))
                _problems.Add($"{group.Key} is given to {string.Join(", ", group.Select(i => i.Path))}");
    }

    private void CheckMaps()
    {
        foreach (var (path, map) in AssetsOf<MapTerritoriesData>())
        {
            // Territories are identified by their colour, so the colour has to be unique on the
            // map.
            var ids = new HashSet<Color32>();
            foreach (var territory in map.list)
                if (!ids.Add(territory.remapColor)) _problems.Add($"{path}: territory {Show(territory.remapColor)} is listed twice");
            // Grouping first lets a colour that is listed twice through, where ToDictionary alone
            // would throw and end the check. The first listing supplies the neighbours.
            var neighbours = map.list.GroupBy(t => t.remapColor).ToDictionary(g => g.Key, g => g.First().neighbors.ToHashSet());
            foreach (var territory in map.list)
            {
                if (territory.neighbors.Count == 0) _problems.Add($"{path}: territory {Show(territory.remapColor)} has no neighbours");
                // Neighbours have to be mutual. If 1 names 2, then 2 has to name 1; a neighbour
                // that is not on the map gets its own message instead.
                foreach (var neighbour in territory.neighbors)
                {
                    if (!neighbours.TryGetValue(neighbour, out var back)) _problems.Add($"{path}: territory {Show(territory.remapColor)} has the neighbour {Show(neighbour)}, which is not a territory of the map");
                    else if (!back.Contains(territory.remapColor)) _problems.Add($"{path}: territory {Show(territory.remapColor)} has the neighbour {Show(neighbour)}, which does not have it back");
                }
            }
            foreach (var port in map.seaports)
                if (!ids.Contains(port)) _problems.Add($"{path}: the seaport {Show(port)} is not a territory of the map");
        }
    }

    private void CheckCampaigns()
    {
        foreach (var (path, campaign) in AssetsOf<CampaignData>())
        {
            // A campaign without a map has nothing to compare with here; Inspect reports the
            // missing mapData.
            if (campaign.mapData is not { } map) continue;
            var mapPath = ContentStore.PathOfAsset(map);
            var territories = map.list.Select(t => t.remapColor).ToHashSet();
            // The two modes are checked with separate owner tables, since a country normally holds
            // the same land in both.
            foreach (var (mode, pick) in new (string, Func<CampaignData.Participant, List<Color32>>)[] { ("territoriesConquest", p => p.territoriesConquest), ("territoriesConflict", p => p.territoriesConflict) })
            {
                var owners = new Dictionary<Color32, string>();
                foreach (var participant in campaign.participants)
                {
                    var who = participant.countryData?.Name ?? "a participant without a country";
                    foreach (var colour in pick(participant))
                    {
                        if (!territories.Contains(colour)) _problems.Add($"{path}: {who}'s '{mode}' territory {Show(colour)} is not a territory of {mapPath}");
                        // The first owner stays in the table. A colour that one participant lists
                        // twice is reported too, with the same name on both sides.
                        if (!owners.TryAdd(colour, who)) _problems.Add($"{path}: '{mode}' territory {Show(colour)} is given to both {owners[colour]} and {who}");
                    }
                }
            }
            // Participants without a country are left out, so that several of them are not taken
            // for one country repeated.
            foreach (var group in campaign.participants.Where(p => p.countryData is not null).GroupBy(p => p.countryData!).Where(g => g.Count() > 1))
                _problems.Add($"{path}: {group.Key.Name} takes part {group.Count()} times");
        }
    }

    // A price line of an unknown type can never be paid, so whatever it is on could never be bought.
    private void CheckCosts()
    {
        // Goes through the price lines of one owner; null lines are passed over. JSON can hold a
        // number that the enum does not define, so the value itself has to be tested.
        void Lines(string where, IEnumerable<Cost?> costs)
        {
            foreach (var cost in costs)
                if (cost is not null && !Enum.IsDefined(cost.costType)) _problems.Add($"{where}: a price line has the unknown cost type {(int)cost.costType}");
        }

        foreach (var (path, unit) in AssetsOf<UnitData>()) Lines($"{path} recruitCost", unit.recruitCost);
        foreach (var (path, data) in AssetsOf<CostData>()) Lines($"{path} costs", data.costs);
        // Upgrade prices sit on graph nodes and not in data assets, so the graphs are searched
        // separately.
        foreach (var (path, graph) in _graphs)
            foreach (var node in graph.Nodes.OfType<UnitUpgradeNode>())
                Lines($"{path} node '{node.Id}'", node.upgrade.costs);
    }

    /// <summary>
    /// Gives the loaded assets of a type together with those of its subclasses. It looks at what
    /// has been loaded so far, so it has to be called after the loading loop in Run.
    /// </summary>
    private IEnumerable<(string Path, T Asset)> AssetsOf<T>() where T : DataAsset =>
        _assets.Where(a => a.Asset is T).Select(a => (a.Path, (T)a.Asset));

    /// <summary>
    /// Writes a colour as its four channels, for example (3, 0, 0, 255), so that it can be searched
    /// for in the map's JSON.
    /// </summary>
    private static string Show(Color32 c) => $"({c.r}, {c.g}, {c.b}, {c.a})";
}
