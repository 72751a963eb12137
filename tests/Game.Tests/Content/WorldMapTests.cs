/*
 * Recomputes from the shipped map's pixels what its stored data claims: territory ids, centres,
 * neighbours and the owners picture. One Map fixture loads the colour texture, numbers its regions
 * with PaletteMap.BuildIds and reads the territory asset and territories.json; xUnit builds it
 * once and hands it to the constructor before each test, so the tests must only read it.
 * Colours.Pixels and Ids share one index, x + y * width, which the tests use to go from a pixel to
 * its territory. The pixel checks gather their problems in a list and assert at the end that it is
 * empty, so one run shows up to twenty of them.
 */
using System.Numerics;
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Quorv.Data;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// The shipped world map against the game's own rules: territory ids re-derived from the colour texture through the
/// content loader and the palette map's numbering, the minimap numbering its colours the same way, and the
/// territory table the campaigns use.
/// </summary>
public sealed class WorldMapTests : IClassFixture<WorldMapTests.Map>
{
    /// <summary>
    /// Same path as ColourMapPath: the type asked of Store.Load tells the territory table from the
    /// texture.
    /// </summary>
    public const string MapDataPath = "Maps/World/World";
    public const string ColourMapPath = "Maps/World/World";
    public const string MinimapPath = "Maps/World/WorldMinimap";
    public const string OwnersPreviewPath = "Maps/World/WorldOwners";

    /// <summary>The map read once for all tests: decoding 8 million pixels is the slow part.</summary>
    public sealed class Map
    {
        /// <summary>
        /// Throws when the colour map or the territory asset is missing, so the tests stop at setup
        /// with the path in the message. The minimap and the owners picture are loaded by the tests
        /// that need them.
        /// </summary>
        public Map()
        {
            var content = Path.Combine(RepositoryRoot(), "content");
            Store = new ContentStore(content);
            Colours = Store.Load<Texture2D>(ColourMapPath) ?? throw new InvalidOperationException("no colour map at " + ColourMapPath);
            Ids = new Color32[Colours.Width * Colours.Height];
            RegionCount = PaletteMap.BuildIds(Colours.Pixels, Ids);
            Data = Store.Load<MapTerritoriesData>(MapDataPath) ?? throw new InvalidOperationException("no territory table at " + MapDataPath);
            using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "Maps/World/territories.json")));
            // ToList reads the rows at once: a lazy query would touch the JsonDocument after the
            // using has disposed of it.
            Table = table.RootElement.GetProperty("territories").EnumerateArray()
                .Select(t => new TableRow(
                    t.GetProperty("id").GetInt32(),
                    t.GetProperty("name").GetString()!,
                    ReadColour(t.GetProperty("color")),
                    t.GetProperty("owner").GetString()!))
                .ToList();
            // Owner names must be unique here, since ToDictionary throws on a repeated key.
            OwnerColours = table.RootElement.GetProperty("owners").EnumerateArray()
                .ToDictionary(o => o.GetProperty("name").GetString()!, o => ReadColour(o.GetProperty("color")));
        }

        public ContentStore Store { get; }
        public Texture2D Colours { get; }
        /// <summary>
        /// One id per pixel, stored as a colour; PaletteMap.IdOf turns it into a number and
        /// PaletteMap.IdColor goes the other way.
        /// </summary>
        public Color32[] Ids { get; }
        /// <summary>
        /// Counts the sea as well, so it is one more than the number of territories.
        /// </summary>
        public int RegionCount { get; }
        public MapTerritoriesData Data { get; }
        public List<TableRow> Table { get; }
        public Dictionary<string, Color32> OwnerColours { get; }
    }

    /// <summary>
    /// Colour is the one painted on the colour map, not the id colour that the asset keeps as
    /// remapColor.
    /// </summary>
    public sealed record TableRow(int Id, string Name, Color32 Colour, string Owner);

    private readonly Map _map;

    public WorldMapTests(Map map) => _map = map;

    [Fact]
    public void TerritoryIdsAreTheColourMapsRegionsInOrderOfFirstAppearance()
    {
        var (colours, ids) = (_map.Colours, _map.Ids);
        // The colour each id was first given to, walking the texture from row 0 (the bottom row).
        var colourOfId = new Dictionary<int, Color32>();
        for (var i = 0; i < ids.Length; i++)
            colourOfId.TryAdd(PaletteMap.IdOf(ids[i]), colours.Pixels[i]);

        Assert.Equal(4096, colours.Width);
        Assert.Equal(2048, colours.Height);
        // The bottom-left pixel is sea: the sea is region 0 and territories are numbered from 1.
        Assert.Equal(new Color32(40, 80, 160, 255), colours.Pixels[0]);
        Assert.Equal(_map.Table.Count + 1, _map.RegionCount);

        var problems = new List<string>();
        foreach (var row in _map.Table)
            if (!colourOfId.TryGetValue(row.Id, out var found) || !found.Equals(row.Colour))
                problems.Add($"{row.Name}: the table gives id {row.Id} to {row.Colour}, the map to {found}");
        // One region too many or too few early in the walk shifts the ids after it, so thousands
        // of rows could fail together; twenty are enough to see the pattern.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));

        // Compared as sequences: the asset must list its territories in the same order as the
        // table's rows, not just hold the same ids.
        var listed = _map.Data.list.Select(t => t.remapColor).ToList();
        Assert.Equal(_map.Table.Select(r => PaletteMap.IdColor(r.Id)), listed);
    }

    [Fact]
    public void MinimapGivesEveryColourTheSameIdAsTheMap()
    {
        var minimap = _map.Store.Load<Texture2D>(MinimapPath)!;
        var miniIds = new Color32[minimap.Width * minimap.Height];
        var count = PaletteMap.BuildIds(minimap.Pixels, miniIds);

        var mapIdOfColour = new Dictionary<Color32, Color32>();
        for (var i = 0; i < _map.Ids.Length; i++) mapIdOfColour.TryAdd(_map.Colours.Pixels[i], _map.Ids[i]);

        // Equal counts catch a territory too small to survive on the minimap. The loop below
        // cannot, as it walks only the colours the minimap still has.
        Assert.Equal(_map.RegionCount, count);
        var problems = new List<string>();
        var seen = new HashSet<Color32>();
        for (var i = 0; i < miniIds.Length; i++)
        {
            var colour = minimap.Pixels[i];
            // Each colour is checked once, at its first pixel.
            if (!seen.Add(colour)) continue;
            if (!mapIdOfColour.TryGetValue(colour, out var mapId)) problems.Add($"minimap colour {colour} is not on the map");
            else if (!mapId.Equals(miniIds[i])) problems.Add($"{colour}: id {PaletteMap.IdOf(miniIds[i])} on the minimap, {PaletteMap.IdOf(mapId)} on the map");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void CentresAreTheMeanPixelOfEachTerritoryInWorldSpace()
    {
        var (width, height) = (_map.Colours.Width, _map.Colours.Height);
        // Sums per id, the sea's included though it is never looked up. Doubles keep them exact:
        // the x values of a large region can add up to more than an int holds.
        var sums = new Dictionary<int, (double x, double y, int n)>();
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var id = PaletteMap.IdOf(_map.Ids[x + y * width]);
            var s = sums.GetValueOrDefault(id);
            sums[id] = (s.x + x, s.y + y, s.n + 1);
        }

        var problems = new List<string>();
        foreach (var territory in _map.Data.list)
        {
            // Throws if a territory has no pixel on the map.
            var s = sums[PaletteMap.IdOf(territory.remapColor)];
            // World space has its origin at the middle of the map, one unit per pixel. On the 4096
            // by 2048 map, pixels x = 100 and 101 in row 10 average (100.5, 10), which gives
            // (-1947.5, -1014).
            var expected = new Vector3((float)(s.x / s.n - width * 0.5), (float)(s.y / s.n - height * 0.5), 0f);
            if (Vector3.Distance(expected, territory.centerPoint) > 0.01f)
                problems.Add($"{territory.remapColor}: centre {territory.centerPoint}, pixels give {expected}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void NeighboursAreMutualIncludeEveryLandBorderAndNoTerritoryIsCutOff()
    {
        var data = _map.Data;
        var byId = data.list.ToDictionary(t => t.remapColor);
        // A set, so the count asserted at the end is of distinct ports.
        var seaports = data.seaports.ToHashSet();
        var (width, height) = (_map.Colours.Width, _map.Colours.Height);
        var problems = new List<string>();

        foreach (var territory in data.list)
        {
            if (territory.neighbors.Count == 0) problems.Add($"{territory.remapColor} has no neighbour");
            if (territory.neighbors.Distinct().Count() != territory.neighbors.Count) problems.Add($"{territory.remapColor} lists a neighbour twice");
            foreach (var other in territory.neighbors)
            {
                // Links must run both ways. The border scan relies on this, as it looks only in
                // the list of the pixel it stands on.
                if (!byId.TryGetValue(other, out var back)) problems.Add($"{territory.remapColor}: neighbour {other} is not a territory");
                else if (!back.neighbors.Contains(territory.remapColor)) problems.Add($"{territory.remapColor}: {other} does not list it back");
            }
        }

        // Every shared pixel edge between two territories must be in their lists.
        var sea = _map.Ids[0];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var a = _map.Ids[x + y * width];
            if (a.Equals(sea)) continue;
            // Looking right and up is enough: the left and lower edges were seen from the pixel on
            // their other side. Past the last column or row the sea stands in, so the map does not
            // wrap around.
            foreach (var b in (ReadOnlySpan<Color32>)[x + 1 < width ? _map.Ids[x + 1 + y * width] : sea, y + 1 < height ? _map.Ids[x + (y + 1) * width] : sea])
                if (!b.Equals(sea) && !b.Equals(a) && !byId[a].neighbors.Contains(b))
                    problems.Add($"{a} and {b} share a border but are not neighbours");
        }

        Assert.All(data.seaports, port => Assert.True(byId.ContainsKey(port), $"seaport {port} is not a territory"));
        Assert.True(seaports.Count > 100, "the world has seaports");
        // A long border adds the same message at each of its pixels, hence Distinct before the cut
        // to twenty.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }

    [Fact]
    public void EveryTerritoryHasAClimateOfTheGame()
    {
        // An enum can hold a number that no member has, so the value is checked and printed as an
        // int.
        Assert.All(_map.Data.list, t => Assert.True(Enum.IsDefined(t.climate), $"{t.remapColor}: climate {(int)t.climate}"));
        // Deserts and snow both exist, so battles get their backgrounds.
        Assert.Contains(_map.Data.list, t => t.climate == Climate.Desert);
        Assert.Contains(_map.Data.list, t => t.climate == Climate.Snow);
    }

    [Fact]
    public void OwnersPreviewShowsEveryTerritoryInItsStartingOwnersColour()
    {
        var preview = _map.Store.Load<Texture2D>(OwnersPreviewPath)!;
        // The loop below uses one index for both pictures, which needs equal sizes.
        Assert.Equal((_map.Colours.Width, _map.Colours.Height), (preview.Width, preview.Height));
        var ownerOf = _map.Table.ToDictionary(r => r.Id, r => r.Owner);
        var ownerColours = _map.OwnerColours.Values.ToHashSet();

        // A territory's pixels show its owner's colour, apart from the lines drawn along borders and coasts.
        var shown = new HashSet<int>();
        var problems = new List<string>();
        for (var i = 0; i < _map.Ids.Length; i++)
        {
            var id = PaletteMap.IdOf(_map.Ids[i]);
            // The sea's id 0 has no row in the table, so its pixels are skipped here.
            if (!ownerOf.TryGetValue(id, out var owner)) continue;
            var pixel = preview.Pixels[i];
            // A pixel in the owner's colour counts as shown, one in another owner's colour is a
            // problem, and any other colour is taken for a drawn line.
            if (pixel.Equals(_map.OwnerColours[owner])) shown.Add(id);
            else if (ownerColours.Contains(pixel)) problems.Add($"territory {id} of {owner} is painted in another owner's colour");
        }
        // Without this, a territory covered entirely by line colours would pass the loop above.
        foreach (var row in _map.Table)
            if (!shown.Contains(row.Id)) problems.Add($"{row.Name} does not show {row.Owner}'s colour anywhere");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }

    /// <summary>
    /// All four channels must be present and fit a byte; otherwise the JSON reader throws.
    /// </summary>
    private static Color32 ReadColour(JsonElement e) =>
        new(e.GetProperty("r").GetByte(), e.GetProperty("g").GetByte(), e.GetProperty("b").GetByte(), e.GetProperty("a").GetByte());

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file, so it does not
    /// depend on the working directory. Throws once the drive's root has been passed.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Flaglings.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
