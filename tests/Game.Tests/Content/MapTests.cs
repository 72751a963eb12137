/*
 * Checks each shipped map by computing its facts again from the pixels and comparing them with the
 * stored tables. The Maps fixture builds one Map per name on first use and shares it between the
 * tests, so they must treat its arrays and lists as read-only. A Map pairs the colour texture with
 * Ids, an array of the same layout holding the territory id of each pixel, and with both the
 * game's territory data and the rows of territories.json. Each theory takes one map name and most
 * gather their problems in a list, so a failure shows up to twenty at once.
 */
using System.Numerics;
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Quorv.Data;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// The shipped maps against the game's own rules: territory ids re-derived from each colour texture through the
/// content loader and the palette map's numbering, the minimap numbering its colours the same way, and the
/// territory table the campaigns use.
/// </summary>
public sealed class MapTests : IClassFixture<MapTests.Maps>
{
    public const string WorldMapDataPath = "Maps/World/World";

    /// <summary>Each shipped map: its folder, its size, and the least a player gets of territories and seaports.</summary>
    public static readonly TheoryData<string> MapNames = ["World", "American", "Italy"];

    /// <summary>
    /// Keyed by the same names as MapNames; a map added there without an entry here fails with a
    /// missing key. The two minimums are floors, so a map may grow without a change here.
    /// </summary>
    private static readonly Dictionary<string, (int Width, int Height, int MinTerritories, int MinSeaports)> Expected = new()
    {
        ["World"] = (4096, 2048, 1000, 100),
        ["American"] = (3584, 2688, 150, 60),
        ["Italy"] = (2048, 2112, 80, 40),
    };

    /// <summary>Each map read once for all tests, on first use: decoding millions of pixels is the slow part.</summary>
    public sealed class Maps
    {
        private readonly Dictionary<string, Map> _maps = [];

        public Map this[string name]
        {
            get
            {
                // The lock is held while the map is built, so a second caller waits for the
                // finished map instead of decoding it again. If the constructor throws, nothing is
                // stored and the next caller tries again.
                lock (_maps)
                {
                    if (!_maps.TryGetValue(name, out var map)) _maps[name] = map = new Map(name);
                    return map;
                }
            }
        }
    }

    public sealed class Map
    {
        /// <summary>
        /// The order matters: the colour texture must be loaded before Ids can be sized, and Ids
        /// must exist before BuildIds fills it and returns the number of regions.
        /// </summary>
        public Map(string name)
        {
            var content = Path.Combine(RepositoryRoot(), "content");
            Store = new ContentStore(content);
            var colourMapPath = $"Maps/{name}/{name}";
            Colours = Store.Load<Texture2D>(colourMapPath) ?? throw new InvalidOperationException("no colour map at " + colourMapPath);
            Minimap = Store.Load<Texture2D>($"Maps/{name}/{name}Minimap")!;
            OwnersPreview = Store.Load<Texture2D>($"Maps/{name}/{name}Owners")!;
            // One entry per pixel, with pixel (x, y) at x + y * width, so the same index reads
            // both the colour and the id.
            Ids = new Color32[Colours.Width * Colours.Height];
            RegionCount = PaletteMap.BuildIds(Colours.Pixels, Ids);
            Data = Store.Load<MapTerritoriesData>(colourMapPath) ?? throw new InvalidOperationException("no territory table at " + colourMapPath);
            // The document is disposed when the constructor ends, so the rows and owner colours
            // below are copied out at once by ToList and ToDictionary; a lazy query would read it
            // too late.
            using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, $"Maps/{name}/territories.json")));
            Table = table.RootElement.GetProperty("territories").EnumerateArray()
                .Select(t => new TableRow(
                    t.GetProperty("id").GetInt32(),
                    t.GetProperty("name").GetString()!,
                    ReadColour(t.GetProperty("color")),
                    t.GetProperty("owner").GetString()!,
                    t.GetProperty("pixels").GetInt32()))
                .ToList();
            // Two owners with the same name would throw here, before any test runs on the map.
            OwnerColours = table.RootElement.GetProperty("owners").EnumerateArray()
                .ToDictionary(o => o.GetProperty("name").GetString()!, o => ReadColour(o.GetProperty("color")));
        }

        public ContentStore Store { get; }
        public Texture2D Colours { get; }
        public Texture2D Minimap { get; }
        public Texture2D OwnersPreview { get; }
        public Color32[] Ids { get; }
        public int RegionCount { get; }
        public MapTerritoriesData Data { get; }
        public List<TableRow> Table { get; }
        public Dictionary<string, Color32> OwnerColours { get; }
    }

    public sealed record TableRow(int Id, string Name, Color32 Colour, string Owner, int Pixels);

    private readonly Maps _maps;

    public MapTests(Maps maps) => _maps = maps;

    [Theory]
    [MemberData(nameof(MapNames))]
    public void TerritoryIdsAreTheColourMapsRegionsInOrderOfFirstAppearance(string name)
    {
        var map = _maps[name];
        var (colours, ids) = (map.Colours, map.Ids);
        // The colour each id was first given to, walking the texture from row 0 (the bottom row).
        var colourOfId = new Dictionary<int, Color32>();
        // TryAdd keeps the first colour seen for an id and ignores later pixels, which gives the
        // order of first appearance.
        for (var i = 0; i < ids.Length; i++)
            colourOfId.TryAdd(PaletteMap.IdOf(ids[i]), colours.Pixels[i]);

        Assert.Equal((Expected[name].Width, Expected[name].Height), (colours.Width, colours.Height));
        // The bottom-left pixel is sea: the sea is region 0 and territories are numbered from 1.
        Assert.Equal(new Color32(40, 80, 160, 255), colours.Pixels[0]);
        // The extra region is the sea, which has no row in the table: 150 territories need 151
        // regions.
        Assert.Equal(map.Table.Count + 1, map.RegionCount);

        var problems = new List<string>();
        // An id that is missing from the texture fails too; the message then shows the default
        // colour as the one found.
        foreach (var row in map.Table)
            if (!colourOfId.TryGetValue(row.Id, out var found) || !found.Equals(row.Colour))
                problems.Add($"{row.Name}: the table gives id {row.Id} to {row.Colour}, the map to {found}");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));

        var listed = map.Data.list.Select(t => t.remapColor).ToList();
        // Compares in order, so the game's list must hold the territories in the same sequence as
        // the table, not just the same set.
        Assert.Equal(map.Table.Select(r => PaletteMap.IdColor(r.Id)), listed);
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void MinimapGivesEveryColourTheSameIdAsTheMap(string name)
    {
        var map = _maps[name];
        var minimap = map.Minimap;
        // The minimap is numbered from scratch by its own pixels. A territory lost or first met in
        // a different order when the picture was shrunk would shift the ids after it.
        var miniIds = new Color32[minimap.Width * minimap.Height];
        var count = PaletteMap.BuildIds(minimap.Pixels, miniIds);

        var mapIdOfColour = new Dictionary<Color32, Color32>();
        // Gives the full map's id for each colour, to be looked up by the minimap's colours below.
        for (var i = 0; i < map.Ids.Length; i++) mapIdOfColour.TryAdd(map.Colours.Pixels[i], map.Ids[i]);

        Assert.Equal(map.RegionCount, count);
        var problems = new List<string>();
        var seen = new HashSet<Color32>();
        for (var i = 0; i < miniIds.Length; i++)
        {
            var colour = minimap.Pixels[i];
            // One comparison per colour is enough to report a mismatch once, and it keeps the loop
            // from repeating the lookup for each pixel of a territory.
            if (!seen.Add(colour)) continue;
            if (!mapIdOfColour.TryGetValue(colour, out var mapId)) problems.Add($"minimap colour {colour} is not on the map");
            else if (!mapId.Equals(miniIds[i])) problems.Add($"{colour}: id {PaletteMap.IdOf(miniIds[i])} on the minimap, {PaletteMap.IdOf(mapId)} on the map");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void CentresAreTheMeanPixelOfEachTerritoryInWorldSpace(string name)
    {
        var map = _maps[name];
        var (width, height) = (map.Colours.Width, map.Colours.Height);
        // Running totals of x and y and a pixel count for each id. An id not met before starts
        // from zeros, and the sea is summed too but never read.
        var sums = new Dictionary<int, (double x, double y, int n)>();
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var id = PaletteMap.IdOf(map.Ids[x + y * width]);
            var s = sums.GetValueOrDefault(id);
            sums[id] = (s.x + x, s.y + y, s.n + 1);
        }

        var problems = new List<string>();
        foreach (var territory in map.Data.list)
        {
            // A listed territory with no pixel on the map has no entry here and throws instead of
            // adding a problem.
            var s = sums[PaletteMap.IdOf(territory.remapColor)];
            // World space has its origin in the middle of the map, so half the size is taken off
            // the mean. On the 4096 by 2048 map, pixels averaging (3000, 500) give (952, -524, 0).
            var expected = new Vector3((float)(s.x / s.n - width * 0.5), (float)(s.y / s.n - height * 0.5), 0f);
            if (Vector3.Distance(expected, territory.centerPoint) > 0.01f)
                problems.Add($"{territory.remapColor}: centre {territory.centerPoint}, pixels give {expected}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void NeighboursAreMutualIncludeEveryLandBorderAndNoTerritoryIsCutOff(string name)
    {
        var map = _maps[name];
        var data = map.Data;
        // Two territories with the same id colour would throw here, so each lookup below has a
        // single answer.
        var byId = data.list.ToDictionary(t => t.remapColor);
        var seaports = data.seaports.ToHashSet();
        var (width, height) = (map.Colours.Width, map.Colours.Height);
        var problems = new List<string>();

        foreach (var territory in data.list)
        {
            if (territory.neighbors.Count == 0) problems.Add($"{territory.remapColor} has no neighbour");
            if (territory.neighbors.Distinct().Count() != territory.neighbors.Count) problems.Add($"{territory.remapColor} lists a neighbour twice");
            // Links must run both ways: if A lists B, B must list A. The border scan and the
            // reachability test lean on this, as each follows a link from one side only.
            foreach (var other in territory.neighbors)
            {
                if (!byId.TryGetValue(other, out var back)) problems.Add($"{territory.remapColor}: neighbour {other} is not a territory");
                else if (!back.neighbors.Contains(territory.remapColor)) problems.Add($"{territory.remapColor}: {other} does not list it back");
            }
        }

        // Every shared pixel edge between two territories must be in their lists.
        var sea = map.Ids[0];
        // Looks only right and up from each pixel, which still meets each shared edge once, from
        // its left or lower side. Past the map's edge the sea stands in, so nothing is compared
        // there and no index runs out of range.
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var a = map.Ids[x + y * width];
            if (a.Equals(sea)) continue;
            foreach (var b in (ReadOnlySpan<Color32>)[x + 1 < width ? map.Ids[x + 1 + y * width] : sea, y + 1 < height ? map.Ids[x + (y + 1) * width] : sea])
                if (!b.Equals(sea) && !b.Equals(a) && !byId[a].neighbors.Contains(b))
                    problems.Add($"{a} and {b} share a border but are not neighbours");
        }

        Assert.All(data.seaports, port => Assert.True(byId.ContainsKey(port), $"seaport {port} is not a territory"));
        // Counted from the set, so a seaport listed twice does not help to reach the minimum.
        Assert.True(seaports.Count >= Expected[name].MinSeaports, $"{name} has {seaports.Count} seaports");
        // A missing neighbour is reported for each pixel along the border, so repeats are dropped
        // before the first twenty are taken.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void EveryTerritoryHasAClimateOfTheGame(string name)
    {
        var map = _maps[name];
        // A number read from data can be cast to an enum without matching a member, so the value
        // itself is checked and shown as a number.
        Assert.All(map.Data.list, t => Assert.True(Enum.IsDefined(t.climate), $"{t.remapColor}: climate {(int)t.climate}"));
        // Deserts and snow both exist, so battles get their backgrounds.
        Assert.Contains(map.Data.list, t => t.climate == Climate.Desert);
        Assert.Contains(map.Data.list, t => t.climate == Climate.Snow);
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void OwnersPreviewShowsEveryTerritoryInItsStartingOwnersColour(string name)
    {
        var map = _maps[name];
        var preview = map.OwnersPreview;
        Assert.Equal((map.Colours.Width, map.Colours.Height), (preview.Width, preview.Height));
        var ownerOf = map.Table.ToDictionary(r => r.Id, r => r.Owner);
        // The colours of all owners, used to tell another owner's paint from a line colour, which
        // belongs to none of them.
        var ownerColours = map.OwnerColours.Values.ToHashSet();

        // A territory's pixels show its owner's colour, apart from the lines drawn along borders and coasts.
        var shown = new HashSet<int>();
        var problems = new List<string>();
        for (var i = 0; i < map.Ids.Length; i++)
        {
            var id = PaletteMap.IdOf(map.Ids[i]);
            // The sea has no row in the table and is passed over.
            if (!ownerOf.TryGetValue(id, out var owner)) continue;
            var pixel = preview.Pixels[i];
            // There are three cases: the owner's colour marks the territory as shown, another
            // owner's colour is a problem, and any other colour is taken for a line. A territory
            // covered by lines alone is caught by the loop below.
            if (pixel.Equals(map.OwnerColours[owner])) shown.Add(id);
            else if (ownerColours.Contains(pixel)) problems.Add($"territory {id} of {owner} is painted in another owner's colour");
        }
        foreach (var row in map.Table)
            if (!shown.Contains(row.Id)) problems.Add($"{row.Name} does not show {row.Owner}'s colour anywhere");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }

    /// <summary>
    /// Every territory can be reached from every other over land borders and sea links, so no country starts where
    /// no army can come or go; and none is a sliver too small to see and click.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapNames))]
    public void EveryTerritoryIsReachableAndLargeEnoughToClick(string name)
    {
        var map = _maps[name];
        var byId = map.Data.list.ToDictionary(t => t.remapColor);
        Assert.True(byId.Count >= Expected[name].MinTerritories, $"{name} has {byId.Count} territories");

        // A breadth-first walk from the first territory. Since the neighbour test requires links
        // to be mutual, reaching all from this one means that all can reach each other.
        var reached = new HashSet<Color32> { map.Data.list[0].remapColor };
        var queue = new Queue<Color32>(reached);
        // Add returns false for a territory already reached, so each is queued once and the walk
        // ends even though the links form loops.
        while (queue.TryDequeue(out var id))
            foreach (var next in byId[id].neighbors)
                if (reached.Add(next)) queue.Enqueue(next);
        // Turns id colours into names, so the message lists the places that are cut off instead of
        // colour values.
        var names = map.Table.ToDictionary(r => PaletteMap.IdColor(r.Id), r => r.Name);
        Assert.True(reached.Count == byId.Count,
            "cut off: " + string.Join(", ", byId.Keys.Where(id => !reached.Contains(id)).Select(id => names[id]).Take(20)));

        // Goes by the pixel count written in the table, not by a new count of the texture.
        Assert.All(map.Table, row => Assert.True(row.Pixels >= 24, $"{row.Name} covers only {row.Pixels} pixels"));
    }

    /// <summary>
    /// GetByte throws for a number outside 0 to 255, so a bad channel stops the map from loading
    /// instead of wrapping round.
    /// </summary>
    private static Color32 ReadColour(JsonElement e) =>
        new(e.GetProperty("r").GetByte(), e.GetProperty("g").GetByte(), e.GetProperty("b").GetByte(), e.GetProperty("a").GetByte());

    /// <summary>
    /// Climbs from the folder of the test binaries to the first parent that holds the solution
    /// file, so the result does not depend on the working directory.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Flaglings.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
