using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Text;
using Quorv.AI;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Objectives;
using Quorv.Onboarding;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// The shipped world campaign as the game reads it through its campaign catalogue: its countries hold exactly the
/// map's territories and the great powers start Conquest from their cores, and every AI profile the difficulty
/// choice names is in the profile catalogue (CampaignContentTests checks every campaign's wars, puppets and profiles).
/// </summary>
public sealed class WorldCampaignTests : ShippedWorldTests
{
    [Fact]
    public void LoadsThroughTheCatalogueAsADatedHistoricalCampaignOfTheWorldMap()
    {
        var world = World();

        Assert.Equal(CampaignData.Type.Historical, world.campaignType);
        Assert.Equal(CampaignData.Map.WorldMap1, world.map);
        Assert.True(world.hasDate);
        Assert.InRange(world.startDate, 1800, 1900);
        Assert.True(world.isPlayable);
        Assert.Same(ContentStore.Current.Load<MapTerritoriesData>(MapTests.WorldMapDataPath), world.mapData);
        Assert.NotNull(world.splashArt);
        Assert.NotEmpty(world.worldEventsData);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);

        // Name and lore are real English text, not keys that a missing entry would show.
        foreach (var text in new[] { world.campaignName, world.campaignLore })
        {
            Assert.True(LocalizationDatabase.Shared.TryGetEntry(text.table, text.entry, out var english), $"{text.table}/{text.entry}");
            Assert.False(string.IsNullOrWhiteSpace(english));
        }

        // A campaign without objectives is won at the first turn begin.
        Assert.NotEmpty(world.objectives);
        Assert.All(world.objectives, o => Assert.False(o.IsCompleted(), $"{o.Name} is completed before the campaign starts"));
        // The territories to win lie beyond every country's Conquest start.
        Assert.Contains(world.objectives, o => o is CaptureTerritoryObjective c && c.totalTerritoryAmount > world.participants.Max(p => p.territoriesConquest.Count));
    }

    [Fact]
    public void ParticipantsAreTheMapsOwnersWithTheirTerritoriesInBothModes()
    {
        var world = World();
        var mapOwners = MapOwners();
        var onMap = world.mapData!.list.Select(t => t.remapColor).ToHashSet();
        Assert.Equal(mapOwners.Keys.ToHashSet(), onMap);

        var problems = new List<string>();
        var conflictOwner = new Dictionary<Color32, string>();
        var conquestOwner = new Dictionary<Color32, string>();
        // Countries that world events bring onto the map start without land; WorldEventContentTests checks them.
        var holders = world.participants.Where(p => p.territoriesConflict.Count > 0 || p.territoriesConquest.Count > 0).ToList();
        foreach (var p in holders)
        {
            var name = p.countryData?.Name;
            if (name is null) { problems.Add($"participant '{p.placeholder}' has no country"); continue; }
            if (name != p.placeholder) problems.Add($"participant '{p.placeholder}' refers to the country '{name}'");
            if (p.territoriesConflict.Count < 2 || p.territoriesConquest.Count < 2)
                problems.Add($"{name} starts with {p.territoriesConquest.Count} (Conquest) and {p.territoriesConflict.Count} (Conflict) territories");

            foreach (var (mode, list, owners) in new[] { ("Conflict", p.territoriesConflict, conflictOwner), ("Conquest", p.territoriesConquest, conquestOwner) })
            foreach (var territory in list)
            {
                if (!onMap.Contains(territory)) problems.Add($"{name} ({mode}) lists {territory}, which is not on the map");
                else if (!owners.TryAdd(territory, name)) problems.Add($"{territory} ({mode}) is listed by {owners[territory]} and {name}");
            }

            // Conquest starts each country from part of what it holds in Conflict; the rest of the world is open.
            foreach (var territory in p.territoriesConquest)
                if (!p.territoriesConflict.Contains(territory)) problems.Add($"{name} holds {territory} in Conquest only");
        }

        // In Conflict the world is shared out exactly as the map's owners (and the owners preview) show it.
        foreach (var (territory, owner) in mapOwners)
            if (conflictOwner.GetValueOrDefault(territory) != owner)
                problems.Add($"{territory} belongs to {owner} on the map, to {conflictOwner.GetValueOrDefault(territory) ?? "nobody"} in Conflict");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));

        Assert.Equal(mapOwners.Values.Distinct().Count(), holders.Count);
        Assert.InRange(conquestOwner.Count, mapOwners.Count / 4, mapOwners.Count - 1);
        Assert.Equal(world.participants.Count, world.GetCountries().Distinct().Count());
        Assert.Equal(world.participants.Count, world.GetCountries().Select(c => c.Id).Distinct().Count());
    }

    [Fact]
    public void TheGreatPowersStartConquestFromTheirCoresOf1840()
    {
        // A new player reads a Conquest start as the world of 1840 with its margins open: each power holds its core
        // from the start, not a patch grown from its capital that leaves Ireland, New England or south China empty.
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder, "Maps/World/territories.json")));
        var named = table.RootElement.GetProperty("territories").EnumerateArray().ToDictionary(
            t => new Color32((byte)(t.GetProperty("id").GetInt32() & 255), (byte)(t.GetProperty("id").GetInt32() >> 8), 0, 255),
            t => t.GetProperty("name").GetString()!);
        var cores = new Dictionary<string, string[]>
        {
            ["Great Britain"] = ["London", "Lowlands", "Highlands", "South Wales", "Leinster", "Ulster", "Munster", "Connacht"],
            ["Sweden"] = ["Uppland", "Vastergotland", "Ostergotland"],
            ["Norway"] = ["Akershus", "Bergenhus", "Trondhjem"],
            ["Russian Empire"] = ["St. Petersburg", "Moscow", "Novgorod", "Smolensk", "Vladimir"],
            ["Prussia"] = ["Brandenburg", "Silesia", "Western Pomerania"],
            ["Bavaria"] = ["Upper Bavaria", "Lower Bavaria", "Swabia"],
            ["Saxony"] = ["Dresden", "Leipzig", "Erzgebirge"],
            ["Hannover"] = ["Hannover", "Luneburg", "Gottingen"],
            ["Wurttemberg"] = ["Stuttgart", "Ulm"],
            ["Baden"] = ["Karlsruhe", "Freiburg"],
            ["Ottoman Empire"] = ["Constantinople", "Edirne", "Ankara", "Smyrna", "Salonica"],
            ["Qing Dynasty"] = ["Zhili", "Jiangsu", "Zhejiang", "Fujian", "Guangdong", "Hunan", "Sichuan", "Shengjing"],
            ["United States"] = ["Maryland", "Virginia", "Pennsylvania", "New York", "Massachusetts", "Connecticut", "South Carolina"],
            ["Mexico"] = ["Mexico City", "Puebla", "Veracruz", "Jalisco", "Oaxaca"],
        };

        var world = World();
        var problems = new List<string>();
        foreach (var (country, core) in cores)
        {
            var participant = world.participants.SingleOrDefault(p => p.countryData?.Name == country);
            if (participant is null) { problems.Add($"{country} is not a participant"); continue; }
            var held = participant.territoriesConquest.Select(c => named[c]).ToHashSet();
            foreach (var territory in core.Where(t => !held.Contains(t))) problems.Add($"{country} starts Conquest without {territory}");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryStarterCountryIsAParticipantOfAShippedCampaign()
    {
        World();
        var shipped = CampaignGetter.GetAllCampaigns()!.Where(c => c.campaignType != CampaignData.Type.Custom).ToList();
        var pool = FTUEStateHelper.GetStarterCountryPoolIds();

        // A new player picks three of these and can only play what some campaign lets them choose.
        Assert.Equal(5, pool.Length);
        Assert.All(pool, id => Assert.True(shipped.Any(c => c.participants.Any(p => p.countryData?.Id == id && p.territoriesConflict.Count > 0)),
            $"starter country {FlaglingGetter.GetBall(id)?.Name ?? id.ToString()} plays in no shipped campaign"));
        // The world campaign offers all five.
        Assert.All(pool, id => Assert.Contains(World().participants, p => p.countryData?.Id == id));
    }

    [Theory]
    [InlineData(AIGetter.Easy)]
    [InlineData(AIGetter.EasyPorts)]
    [InlineData(AIGetter.Standard)]
    [InlineData(AIGetter.StandardPorts)]
    [InlineData(AIGetter.Neutrality)]
    [InlineData(AIGetter.Attacker)]
    [InlineData(AIGetter.Hard)]
    [InlineData(AIGetter.Nightmare)]
    [InlineData(AIGetter.Puppet)]
    // Hard and Nightmare countries that use ports ask for these; without them they would get the first (easy) profile.
    [InlineData(AIGetter.Hard + AIGetter.PortsSuffix)]
    [InlineData(AIGetter.Nightmare + AIGetter.PortsSuffix)]
    public void TheDifficultyChoiceFindsItsProfile(string aiName)
    {
        var ai = AIGetter.GetAI(aiName);

        Assert.Equal(aiName, ai?.aiName);
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("replacing with the first one"));
    }

    [Fact]
    public void AMissingPortsProfileFallsBackToTheGentlestOne()
    {
        // "neutrality-ports" can only be asked for on Easy; the fallback there must not be a harder profile.
        Assert.Equal(AIGetter.Easy, AIGetter.AIs!.ais[0].aiName);
        Assert.Equal(AIGetter.AIs.ais.Count, AIGetter.AIs.ais.Select(p => p.aiName).Distinct().Count());
    }
}
