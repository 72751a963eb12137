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
/// map's territories, its starting wars, alliances and puppets agree with each other, and every AI profile it or
/// the difficulty choice names is in the profile catalogue.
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
        Assert.Contains(world.objectives, o => o is CaptureTerritoryObjective { totalTerritoryAmount: > 100 });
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
    public void StartingWarsAlliancesPuppetsAndRivalsNameParticipantsAndDoNotContradict()
    {
        var world = World();
        var participants = world.GetCountries().ToHashSet();
        var problems = new List<string>();
        void Participant(CountryData? country, string where)
        {
            if (country is null) problems.Add($"{where}: an empty country");
            else if (!participants.Contains(country)) problems.Add($"{where}: {country.Name} is not a participant");
        }

        // The cell every group writes, as the new campaign does; one pair may not be made both allies and enemies.
        var cells = new Dictionary<(CountryData, CountryData), int>();
        void Cell(CountryData a, CountryData b, int value)
        {
            var key = string.CompareOrdinal(a.Name, b.Name) < 0 ? (a, b) : (b, a);
            if (cells.TryGetValue(key, out var was) && was != value)
                problems.Add($"{a.Name} and {b.Name} start both allied and at war");
            cells[key] = value;
        }

        Assert.NotEmpty(world.startingDiplomacies);
        foreach (var group in world.startingDiplomacies)
        {
            Assert.NotEmpty(group.countriesA);
            foreach (var c in group.countriesA.Concat(group.countriesB)) Participant(c, "starting diplomacy");
            foreach (var a in group.countriesA)
            {
                foreach (var b in group.countriesB) Cell(a, b, 2);
                foreach (var other in group.countriesA) if (other != a) Cell(a, other, 1);
            }
            foreach (var b in group.countriesB)
            foreach (var other in group.countriesB) if (other != b) Cell(b, other, 1);
        }

        Assert.NotEmpty(world.startingPuppets);
        var overlordOf = new Dictionary<CountryData, CountryData>();
        foreach (var entry in world.startingPuppets)
        {
            Participant(entry.country, "starting puppets");
            Assert.NotEmpty(entry.puppets);
            foreach (var puppet in entry.puppets)
            {
                Participant(puppet, $"puppets of {entry.country?.Name}");
                if (puppet == entry.country) problems.Add($"{puppet.Name} is its own puppet");
                if (!overlordOf.TryAdd(puppet, entry.country!)) problems.Add($"{puppet.Name} is the puppet of two countries");
                if (cells.GetValueOrDefault(Key(puppet, entry.country!)) == 2) problems.Add($"{puppet.Name} starts at war with its overlord");
            }
        }
        foreach (var (puppet, _) in overlordOf)
            if (overlordOf.ContainsKey(overlordOf[puppet]) || world.startingPuppets.Any(e => e.country == puppet))
                problems.Add($"{puppet.Name} is a puppet and holds puppets, or its overlord is a puppet");

        Assert.NotEmpty(world.countryRivalries);
        foreach (var entry in world.countryRivalries)
        {
            Participant(entry.country, "rivalries");
            foreach (var rival in entry.rivals)
            {
                Participant(rival, $"rivals of {entry.country?.Name}");
                if (rival == entry.country) problems.Add($"{rival.Name} is its own rival");
            }
        }
        Assert.Equal(world.countryRivalries.Length, world.countryRivalries.Select(r => r.country).Distinct().Count());

        foreach (var entry in world.startingAis) Participant(entry.country, "starting AIs");
        foreach (var entry in world.aiSettings) Participant(entry.countryData, "AI settings");
        foreach (var country in world.secretCountriesHq.Concat(world.secretCountriesCombat)) Participant(country, "secret countries");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(30)));

        static (CountryData, CountryData) Key(CountryData a, CountryData b) => string.CompareOrdinal(a.Name, b.Name) < 0 ? (a, b) : (b, a);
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

    [Fact]
    public void EveryCampaignProfileIsInTheCatalogueUnderItsOwnName()
    {
        var world = World();
        Assert.All(world.startingAis, entry =>
        {
            Assert.NotNull(entry.ai);
            Assert.Contains(AIGetter.AIs!.ais, p => p == entry.ai);
        });
        // Starting puppets play as puppets.
        var puppets = world.startingPuppets.SelectMany(e => e.puppets).ToHashSet();
        Assert.All(world.startingAis.Where(e => puppets.Contains(e.country!)), e => Assert.Equal(AIGetter.Puppet, e.ai!.aiName));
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
