/*
 * Loads the shipped countries through FlaglingGetter and cross-checks them with the JSON files
 * they came from, the world map's territories.json, the localization tables and a list of names
 * the events need. The constructor opens the content and fills _countries before each test, and
 * Dispose clears that static state again. Most checks gather their findings into a list and assert
 * once at the end, so a single run reports each bad country. MapOwners and Borders read the map
 * file directly, and their owner names are matched to countries by exact name.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Text;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Onboarding;

namespace Flaglings.Game.Tests.Content;

/// <summary>The shipped countries against the world map, the historical events, the flag art and the string tables.</summary>
public sealed partial class CountryContentTests : IDisposable
{
    private static readonly string Root = ShippedContent.RepositoryRoot;
    private static readonly string ContentFolder = ShippedContent.Folder;

    // Countries the historical events look up by name; several hold no land until an event or a formation.
    private static readonly string[] EventCountries =
    [
        "Prussia", "German Empire", "United States", "Ottoman Empire", "Russian Empire", "Great Britain",
        "Second French Republic", "Sardinia", "Bavaria", "Wurttemberg", "Italy", "Tuscany", "Naples", "Papal States",
        "France", "Japanese Empire", "Tokugawa Shogunate", "Texas", "Pirates", "Wallachia", "Moldavia",
        "Kingdom of Romania", "Serbia", "Austria", "Saxony", "Hannover",
    ];

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the sink is already attached while
    /// the countries load and can catch errors logged then.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly List<CountryData> _countries;

    public CountryContentTests()
    {
        // The order matters: content is opened first, then the getter's static state is cleared so
        // that countries from an earlier test are not reused, then it loads and waits. Only after
        // that can the list be read.
        ShippedContent.Open();
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        _countries = FlaglingGetter.GetAllCountries()!;
    }

    /// <summary>
    /// Static state outlives the test instance, so it is reset here as well as in the constructor.
    /// The content closes next, and the host and log sink go last.
    /// </summary>
    public void Dispose()
    {
        FlaglingGetter.ResetStatics();
        ShippedContent.Close();
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void EveryCountryFileLoadsWhole()
    {
        // Comparing the number of files with the number of countries shows when a file was
        // skipped, which a loop over the loaded countries alone could not.
        var files = Directory.GetFiles(Path.Combine(ContentFolder, FlaglingGetter.ResourcePath), "*.json");
        Assert.Equal(files.Length, _countries.Count);

        var problems = new List<string>();
        foreach (var country in _countries)
        {
            // The cast picks the asset's own Name, which is compared with the file key, while
            // country.Name is the game name such as "Kingdom of Romania".
            var file = ((Asset)country).Name;
            if (file != FileKey(country.Name)) problems.Add($"{file}: '{country.Name}' belongs in Countries/{FileKey(country.Name)}");
            if (country.Regiments is null || country.CannonRegiments is null) problems.Add($"{file}: a regiment tree is missing");
            if (country.AcademyUpgradesData is null) problems.Add($"{file}: no academy");
            if (country.HatMain is null) problems.Add($"{file}: no default hat");
            if (country.Color.a < 1f) problems.Add($"{file}: the colour is not opaque");
            if (country.Formables.Any(f => f is null || ReferenceEquals(f, country))) problems.Add($"{file}: a formable is missing or the country itself");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    [Fact]
    public void IdsAreUniqueAndFranceAndAustriaKeepTheirs()
    {
        // Each clash becomes text such as "12: A, B", so a failure names the countries that share
        // the id.
        var taken = _countries.GroupBy(c => c.Id).Where(g => g.Count() > 1).Select(g => $"{g.Key}: {string.Join(", ", g.Select(c => c.Name))}");
        Assert.Empty(taken);
        Assert.DoesNotContain(_countries, c => c.Id <= 0);
        Assert.Equal(41637945, FlaglingGetter.GetBall("France")!.Id);
        Assert.Equal(54219961, FlaglingGetter.GetBall("Austria")!.Id);
    }

    [Fact]
    public void EveryMapOwnerAndEveryEventCountryIsFoundByItsExactName()
    {
        var wanted = MapOwners().Select(o => o.Name).Concat(EventCountries).Distinct().ToList();
        // Guards against an almost empty map read passing unnoticed. The 26 event names count
        // towards the total, so at least 165 other names must come from the map.
        Assert.True(wanted.Count > 190, "the map's owners were not read");

        // The comparison is case-sensitive and ordinal: a country called "prussia" would not
        // satisfy "Prussia".
        var missing = wanted.Where(name => _countries.All(c => c.Name != name)).ToList();
        Assert.True(missing.Count == 0, "no country named: " + string.Join(", ", missing));
    }

    [Fact]
    public void TheStarterPickersCountriesAreTheStarterPool()
    {
        // The picker finds them by name and the first-time flow checks them by id: the two must be the same countries.
        Assert.Equal(FTUEStateHelper.GetStarterCountryPoolIds(), Quorv.UI.StartingCountriesUI.StarterCountryNames.Select(n => FlaglingGetter.GetBall(n)?.Id ?? 0));
    }

    [Fact]
    public void FlagsAndBallsLoadAtTheirSizes()
    {
        var problems = new List<string>();
        foreach (var country in _countries)
        {
            var file = ((Asset)country).Name;
            // A null texture also fails to match the size pattern, so it is reported here as
            // "missing" instead of throwing. The icon and body checks work the same way.
            if (country.flagTexture is not { Width: 256, Height: 170 }) problems.Add($"{file}: flag texture {Size(country.flagTexture)}");
            if (country.Icon?.Texture is not { Width: 256, Height: 170 }) problems.Add($"{file}: icon {Size(country.Icon?.Texture)}");
            if (country.Body?.Texture is not { Width: 256, Height: 256 }) problems.Add($"{file}: body {Size(country.Body?.Texture)}");
            // The shader path shows part of the flag; it must stay inside the picture.
            if (country.flagScale.X <= 0 || country.flagOffset.X < 0 || country.flagOffset.X + country.flagScale.X > 1.0001f)
                problems.Add($"{file}: flag framing {country.flagOffset} + {country.flagScale} leaves the flag");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        static string Size(Texture2D? t) => t is null ? "missing" : $"{t.Width}x{t.Height}";
    }

    [Fact]
    public void EveryCountryHasAnEnglishNameAndAnEnglishRevealHint()
    {
        var problems = new List<string>();
        // Reads the raw files, not the loaded countries, because the table and key names are
        // needed to look up the text. Ordinal order keeps the report stable.
        foreach (var path in Directory.GetFiles(Path.Combine(ContentFolder, FlaglingGetter.ResourcePath), "*.json").Order(StringComparer.Ordinal))
        {
            using var file = JsonDocument.Parse(File.ReadAllBytes(path));
            var where = Path.GetFileNameWithoutExtension(path);
            var name = file.RootElement.GetProperty("countryLocalName");
            if (!HasEnglish(name.GetProperty("table").GetString(), name.GetProperty("key").GetString()))
                problems.Add($"{where}: no English name");
            // A locked country's screens say how it unlocks; an empty hint leaves the player guessing.
            var hint = file.RootElement.TryGetProperty("revealHint", out var h) ? h : default;
            // An absent hint is a default element whose kind is Undefined. The kind is tested
            // first because GetProperty would throw on anything but an object.
            if (hint.ValueKind != JsonValueKind.Object || !HasEnglish(hint.GetProperty("table").GetString(), hint.GetProperty("entry").GetString()))
                problems.Add($"{where}: the reveal hint has no text");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal("Württemberg", FlaglingGetter.GetBall("Wurttemberg")!.NameLocal);
        Assert.Equal("Formed by Prussia.", FlaglingGetter.GetBall("German Empire")!.RevealHint);
        Assert.All(_countries, c => Assert.False(string.IsNullOrWhiteSpace(c.RevealHint), ((Asset)c).Name));

        static bool HasEnglish(string? table, string? key) =>
            LocalizationDatabase.Shared.TryGetEntry(table, key, out var text) && !string.IsNullOrWhiteSpace(text);
    }

    [Fact]
    public void NeighboursOnTheMapHaveColoursAPlayerTellsApart()
    {
        var owners = MapOwners();
        // Maps territory id to owner name. A territory listed under two owners makes ToDictionary
        // throw.
        var ownerOf = owners.SelectMany(o => o.Territories.Select(t => (t, o.Name))).ToDictionary(p => p.t, p => p.Name);
        var colour = _countries.ToDictionary(c => c.Name, c => c.Color);

        var alike = new List<string>();
        foreach (var (a, b) in Borders(ownerOf))
        {
            var (x, y) = (colour[a], colour[b]);
            // Straight-line distance between the colours on a 0 to 255 scale. A gap of 0.1 in all
            // three channels gives about 44 and is reported; a gap of 0.2 in one channel alone
            // gives 51 and passes.
            var distance = 255 * MathF.Sqrt((x.r - y.r) * (x.r - y.r) + (x.g - y.g) * (x.g - y.g) + (x.b - y.b) * (x.b - y.b));
            if (distance < 50) alike.Add($"{a} and {b}: {distance:0} apart");
        }
        Assert.True(alike.Count == 0, string.Join("\n", alike));
    }

    private static IEnumerable<(string, string)> Borders(Dictionary<int, string> ownerOf)
    {
        // Sea links count as borders just like land neighbours, and links within one owner are
        // dropped. Each pair is stored in ordinal order, so Austria to Bavaria and Bavaria to
        // Austria become one entry. A link to a territory that no owner lists throws in the
        // ownerOf lookup.
        using var map = JsonDocument.Parse(File.ReadAllBytes(TerritoriesPath));
        var pairs = new SortedSet<(string, string)>();
        foreach (var territory in map.RootElement.GetProperty("territories").EnumerateArray())
        {
            var owner = territory.GetProperty("owner").GetString()!;
            var links = territory.GetProperty("neighbors").EnumerateArray()
                .Concat(territory.TryGetProperty("seaLinks", out var sea) ? sea.EnumerateArray() : []);
            foreach (var other in links.Select(l => ownerOf[l.GetInt32()]).Where(o => o != owner))
                pairs.Add(string.CompareOrdinal(owner, other) < 0 ? (owner, other) : (other, owner));
        }
        return pairs;
    }

    private static string TerritoriesPath => Path.Combine(ContentFolder, "Maps", "World", "territories.json");

    private static List<(string Name, int[] Territories)> MapOwners()
    {
        // The lists must be built before returning, since the document is disposed on exit and a
        // lazy query would then read a closed document.
        using var map = JsonDocument.Parse(File.ReadAllBytes(TerritoriesPath));
        return map.RootElement.GetProperty("owners").EnumerateArray()
            .Select(o => (o.GetProperty("name").GetString()!, o.GetProperty("territories").EnumerateArray().Select(t => t.GetInt32()).ToArray()))
            .ToList();
    }

    /// <summary>"Hesse-Darmstadt" is kept in Countries/HesseDarmstadt, "Kingdom of Romania" in Countries/KingdomOfRomania.</summary>
    private static string FileKey(string name) =>
        string.Concat(NonWord().Split(name).Where(w => w.Length > 0).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));

    /// <summary>
    /// Matches runs of anything but ASCII letters and digits, so an accented letter also splits a
    /// word: "Württemberg" would become "WRttemberg", while "Wurttemberg" stays whole.
    /// </summary>
    [GeneratedRegex("[^A-Za-z0-9]+")]
    private static partial Regex NonWord();
}
