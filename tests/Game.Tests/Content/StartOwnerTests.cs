using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Controllers;
using Quorv.Data;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// Each shipped campaign starts in its own year: a few named territories, in Conflict and in Conquest, are held by
/// the country that held them then (or lie open in Conquest, outside every heartland). The same owners are listed in
/// docs/content.md. A campaign added without its owners here fails, so every start is checked against its year.
/// </summary>
public sealed class StartOwnerTests : ShippedWorldTests
{
    private const string Open = "";

    // campaign -> (mode, territory, owner at the start; Open for land nobody holds)
    private static readonly Dictionary<string, (Gamemode Mode, string Territory, string Owner)[]> Owners = new()
    {
        ["World"] =
        [
            (Gamemode.Conflict, "Algiers", "French Kingdom"), (Gamemode.Conflict, "Warsaw", "Russian Empire"),
            // The heartlands of 1840: Great Russia with the Ukraine, Rumelia with Anatolia, the Habsburg lands with Hungary and Galicia.
            (Gamemode.Conquest, "Kiev", "Russian Empire"), (Gamemode.Conquest, "Bosnia", "Ottoman Empire"),
            (Gamemode.Conquest, "Pest", "Austria"), (Gamemode.Conquest, "Lemberg", "Austria"), (Gamemode.Conquest, "Nyland", Open),
        ],
        ["EagleReturns"] =
        [
            (Gamemode.Conflict, "Massachusetts", "Great Britain"), (Gamemode.Conflict, "Louisiana", "France"),
            (Gamemode.Conquest, "Kiev", "Russian Empire"),
        ],
        ["Skirmish1840"] =
        [
            (Gamemode.Conflict, "Warsaw", "Russian Empire"),
            (Gamemode.Conquest, "Kiev", "Russian Empire"), (Gamemode.Conquest, "Bosnia", "Ottoman Empire"),
            (Gamemode.Conquest, "Volhynia", "Russian Empire"), (Gamemode.Conquest, "Lemberg", "Austria"),
        ],
        ["Springtime1848"] =
        [
            (Gamemode.Conflict, "East Texas", "United States"), (Gamemode.Conflict, "Ile-de-France", "Second French Republic"),
            (Gamemode.Conquest, "Skopje", "Ottoman Empire"), (Gamemode.Conquest, "Kiev", "Russian Empire"),
        ],
        ["Unification1866"] =
        [
            (Gamemode.Conflict, "Venetia", "Austria"), (Gamemode.Conflict, "Rome", "Papal States"), (Gamemode.Conflict, "Campania", "Sardinia"),
            (Gamemode.Conquest, "Illinois", "United States"),
        ],
        ["Confederation1867"] =
        [
            // Venetia went to Italy at the peace of 1866; Rome stays the Pope's until 1870.
            (Gamemode.Conflict, "Hannover", "Prussia"), (Gamemode.Conflict, "Venetia", "Italy"), (Gamemode.Conflict, "Rome", "Papal States"),
            (Gamemode.Conquest, "Hannover", "Prussia"), (Gamemode.Conquest, "Illinois", "United States"),
        ],
        ["World1914"] =
        [
            (Gamemode.Conflict, "Bosnia", "Austria-Hungary"), (Gamemode.Conflict, "Skopje", "Serbia"),
            (Gamemode.Conflict, "Alsace", "German Empire"), (Gamemode.Conflict, "Tripoli", "Italy"),
            // Russia of 1914 starts from Petersburg to Odessa and Warsaw, not from the northern core of 1840.
            (Gamemode.Conquest, "Odessa", "Russian Empire"), (Gamemode.Conquest, "Warsaw", "Russian Empire"),
            (Gamemode.Conquest, "Iasi", "Kingdom of Romania"), (Gamemode.Conquest, "Nish", "Serbia"),
            (Gamemode.Conquest, "Thessaly", "Greece"), (Gamemode.Conquest, "Illinois", "United States"),
            (Gamemode.Conquest, "Alsace", Open),
        ],
        ["Unfinished1914"] =
        [
            (Gamemode.Conflict, "Alsace", "France"), (Gamemode.Conflict, "Upper Bavaria", "Bavaria"),
            (Gamemode.Conquest, "Odessa", "Russian Empire"), (Gamemode.Conquest, "Illinois", "United States"),
        ],
        // The three American starts: the Union of the seaboard (1846), of the seaboard and the Ohio valley (1860), of the North (1861).
        ["Americas1846"] =
        [
            (Gamemode.Conflict, "Santa Fe", "Mexico"), (Gamemode.Conflict, "San Francisco", "Mexico"), (Gamemode.Conflict, "San Antonio", "United States"),
            (Gamemode.Conquest, "New York City", "United States"), (Gamemode.Conquest, "Charleston", "United States"), (Gamemode.Conquest, "Chicago", Open),
        ],
        ["Americas1860"] =
        [
            (Gamemode.Conflict, "Santa Fe", "United States"), (Gamemode.Conflict, "Richmond", "United States"),
            (Gamemode.Conquest, "Chicago", "United States"), (Gamemode.Conquest, "Saint Louis", "United States"), (Gamemode.Conquest, "Charleston", Open),
        ],
        ["Americas1861"] =
        [
            (Gamemode.Conflict, "Richmond", "Confederate States"), (Gamemode.Conflict, "Maryland", "United States"),
            (Gamemode.Conquest, "Chicago", "United States"), (Gamemode.Conquest, "New Orleans", "Confederate States"),
            (Gamemode.Conquest, "Richmond", "Confederate States"),
        ],
        ["Italy1848"] =
        [
            (Gamemode.Conflict, "Milan", "Austria"), (Gamemode.Conflict, "Bologna", "Papal States"),
            (Gamemode.Conquest, "Turin", "Sardinia"), (Gamemode.Conquest, "Naples", "Naples"),
        ],
        ["Italy1859"] =
        [
            (Gamemode.Conflict, "Milan", "Austria"), (Gamemode.Conflict, "Florence", "Tuscany"),
            (Gamemode.Conquest, "Verona", "Austria"),
        ],
    };

    [Theory]
    [MemberData(nameof(ShippedCampaigns))]
    public void NamedTerritoriesStartWithTheOwnersOfTheCampaignsYear(string asset)
    {
        var campaign = Shipped(asset);
        var key = asset[(asset.LastIndexOf('/') + 1)..];
        Assert.True(Owners.TryGetValue(key, out var expected), $"{asset} names no territory owners of its start year");
        foreach (var mode in new[] { Gamemode.Conflict, Gamemode.Conquest })
            Assert.True(expected.Any(e => e.Mode == mode), $"{asset} names no territory owner in {mode}");

        var colours = TerritoryColours(campaign);
        var problems = new List<string>();
        foreach (var (mode, territory, owner) in expected)
        {
            if (!colours.TryGetValue(territory, out var colour)) { problems.Add($"{territory} is not on the map"); continue; }
            var holders = campaign.participants
                .Where(p => (mode == Gamemode.Conquest ? p.territoriesConquest : p.territoriesConflict).Contains(colour))
                .Select(p => p.countryData?.Name ?? p.placeholder).ToList();
            var held = holders.Count == 0 ? Open : string.Join(" and ", holders);
            if (held != owner) problems.Add($"{mode}: {territory} starts with {Say(held)}, not {Say(owner)}");
        }

        Assert.True(problems.Count == 0, asset + ":\n" + string.Join("\n", problems));
        static string Say(string owner) => owner.Length == 0 ? "nobody" : owner;
    }

    /// <summary>
    /// The country a new campaign plays first borders another country from the first turn, over land or sea, in both
    /// modes: a heartland ringed only by open land gives it nobody to attack until it has grown.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedCampaigns))]
    public void FirstCountryStartsBesideAnotherCountry(string asset)
    {
        var campaign = Shipped(asset);
        var first = campaign.participants.First(p => p.countryData is not null);
        var neighbours = campaign.mapData!.list.GroupBy(t => t.remapColor).ToDictionary(g => g.Key, g => g.SelectMany(t => t.neighbors).ToHashSet());
        var lonely = new List<Gamemode>();
        foreach (var mode in new[] { Gamemode.Conflict, Gamemode.Conquest })
        {
            List<Color32> Lands(CampaignData.Participant p) => mode == Gamemode.Conquest ? p.territoriesConquest : p.territoriesConflict;
            var own = Lands(first).ToHashSet();
            var others = campaign.participants.Where(p => p != first).SelectMany(Lands).ToHashSet();
            if (!own.Any(t => neighbours.GetValueOrDefault(t)?.Any(n => !own.Contains(n) && others.Contains(n)) == true)) lonely.Add(mode);
        }

        Assert.True(lonely.Count == 0, $"{asset}: {first.countryData!.Name} borders no other country at the start in {string.Join(" and ", lonely)}");
    }

    /// <summary>The map's territories by name, as the builder's table of the campaign's map names them.</summary>
    private static Dictionary<string, Color32> TerritoryColours(CampaignData campaign)
    {
        var mapPath = ContentStore.PathOfAsset(campaign.mapData!)!;
        var table = Path.Combine(ContentFolder, Path.GetDirectoryName(mapPath)!, "territories.json");
        using var document = JsonDocument.Parse(File.ReadAllText(table));
        return document.RootElement.GetProperty("territories").EnumerateArray().ToDictionary(
            t => t.GetProperty("name").GetString()!,
            t =>
            {
                var c = t.GetProperty("remapColor");
                return new Color32((byte)c.GetProperty("r").GetInt32(), (byte)c.GetProperty("g").GetInt32(), (byte)c.GetProperty("b").GetInt32(), 255);
            });
    }
}
