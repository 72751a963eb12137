using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Text;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.WorldEvents;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// The built-in campaigns' historical events as the game reads them: each of the fourteen in one campaign, every
/// country it names a participant of that campaign (those it forms or brings back starting without land), every
/// territory it names on the map, every unit and profile resolved, and its texts in English.
/// </summary>
public sealed class WorldEventContentTests : ShippedWorldTests
{
    /// <summary>The countries each event names, and those among them it may form or bring back.</summary>
    private static (string[] Names, string[] Formed) CountriesOf(WorldEventData worldEvent) => worldEvent switch
    {
        GermanUnificationWorldEvent => ([GermanUnificationWorldEvent.PrussiaName], [GermanUnificationWorldEvent.GermanEmpireName]),
        // The revolution brings the United States onto the map: they must start without land.
        AmericanRevolutionWorldEvent => ([], [AmericanRevolutionWorldEvent.UnitedStatesName]),
        CrimeanWarCoalitionWorldEvent => ([CrimeanWarCoalitionWorldEvent.OttomanName, CrimeanWarCoalitionWorldEvent.RussiaName,
            CrimeanWarCoalitionWorldEvent.BritainName, CrimeanWarCoalitionWorldEvent.FranceName, CrimeanWarCoalitionWorldEvent.SardiniaName], []),
        EmsDispatchWorldEvent => ([EmsDispatchWorldEvent.PrussiaName, EmsDispatchWorldEvent.FranceName, EmsDispatchWorldEvent.BavariaName,
            EmsDispatchWorldEvent.WurttembergName], []),
        // Any one of the Italian states may unify Italy; the check below asks for one of them on the map.
        ItalianUnificationWorldEvent => ([], [ItalianUnificationWorldEvent.ItalyName]),
        LouisianaPurchaseWorldEvent => ([LouisianaPurchaseWorldEvent.FranceName, LouisianaPurchaseWorldEvent.UnitedStatesName], []),
        MeijiRestorationWorldEvent => ([MeijiRestorationWorldEvent.ShogunateName], [MeijiRestorationWorldEvent.EmpireName]),
        MexicanAmericanWarWorldEvent => ([], [MexicanAmericanWarWorldEvent.TexasName]),
        NapoleonicWarsWorldEvent => ([NapoleonicWarsWorldEvent.FranceName], []),
        PirateInvasionWorldEvent => ([], [PirateInvasionWorldEvent.PiratesName]),
        RomanianUnificationWorldEvent => ([RomanianUnificationWorldEvent.WallachiaName, RomanianUnificationWorldEvent.MoldaviaName],
            [RomanianUnificationWorldEvent.RomaniaName]),
        SerbianIndependenceWorldEvent => ([], [SerbianIndependenceWorldEvent.SerbiaName]),
        SevenWeeksWarWorldEvent => ([SevenWeeksWarWorldEvent.PrussiaName, SevenWeeksWarWorldEvent.AustriaName, SevenWeeksWarWorldEvent.ItalyName,
            SevenWeeksWarWorldEvent.BavariaName, SevenWeeksWarWorldEvent.SaxonyName, SevenWeeksWarWorldEvent.HannoverName,
            SevenWeeksWarWorldEvent.WurttembergName], []),
        SevenYearsWarWorldEvent e => ([.. e.countryDataArray.Select(c => c?.Name ?? "")], []),
        _ => throw new InvalidOperationException($"{worldEvent.GetType().Name} is not a historical event"),
    };

    /// <summary>Every territory set, colour and unit type an event's asset refers to.</summary>
    private static (TerritorySetData?[] Sets, Color32[] Territories, UnitData?[] Units) ReferencesOf(WorldEventData worldEvent) => worldEvent switch
    {
        GermanUnificationWorldEvent e => ([e.germanEmpireTerritorySet], [], []),
        AmericanRevolutionWorldEvent e => ([e.territorySetData], [], [.. e.unitsInfo.Concat(e.unitsInfoEasy).Concat(e.unitsInfoNormal).Select(u => u.unit)]),
        CrimeanWarCoalitionWorldEvent e => ([], [e.crimeaTerritoryColor],
            [.. e.ottomanUnits.Concat(e.britishUnits).Concat(e.frenchUnits).Concat(e.sardinianUnits).Concat(e.russianUnits).Select(u => u.unitData)]),
        ItalianUnificationWorldEvent e => ([e.italyTerritorySet], [], []),
        LouisianaPurchaseWorldEvent e => ([e.territorySet], [], []),
        MexicanAmericanWarWorldEvent e => ([], [e.texasTerritoryRemap], []),
        NapoleonicWarsWorldEvent e => ([], [], [.. e.unitsInfo.Concat(e.unitsInfoEasy).Concat(e.unitsInfoNormal).Select(u => u.unit)]),
        PirateInvasionWorldEvent e => ([], [], [e.pirateCrew1, e.pirateCrew2, e.captain]),
        SerbianIndependenceWorldEvent e => ([e.territorySetData], [], []),
        _ => ([], [], []),
    };

    /// <summary>The campaigns the game ships, as its catalogue holds them.</summary>
    private static List<CampaignData> BuiltIn()
    {
        World();
        return CampaignGetter.GetAllCampaigns()!.Where(c => c.campaignType != CampaignData.Type.Custom).ToList();
    }

    public static TheoryData<int> BuiltInCampaignIds() =>
        [WorldCampaignId, EagleReturnsCampaignId, SpringtimeCampaignId, UnificationCampaignId, ConfederationCampaignId,
            Americas1846CampaignId, Italy1848CampaignId, Italy1859CampaignId];

    private const int EagleReturnsCampaignId = 2;
    private const int SpringtimeCampaignId = 3;
    private const int UnificationCampaignId = 4;
    private const int ConfederationCampaignId = 5;
    private const int Americas1846CampaignId = 22;
    private const int Italy1848CampaignId = 31;
    private const int Italy1859CampaignId = 32;

    // The short campaign of the daily challenge and the Americas of 1860 and 1861 carry no historical events.
    private const int SkirmishCampaignId = 6;
    private const int Americas1860CampaignId = 21;
    private const int Americas1861CampaignId = 23;

    [Fact]
    public void TheBuiltInCampaignsCarryEachHistoricalEventOnceWithItsTexts()
    {
        var campaigns = BuiltIn();
        Assert.Equal([WorldCampaignId, EagleReturnsCampaignId, SpringtimeCampaignId, UnificationCampaignId, ConfederationCampaignId, SkirmishCampaignId,
            Americas1860CampaignId, Americas1846CampaignId, Americas1861CampaignId, Italy1848CampaignId, Italy1859CampaignId], campaigns.Select(c => c.campaignId.id).Order());
        var events = campaigns.SelectMany(c => c.worldEventsData).ToArray();

        // Every historical event is carried by some campaign, and no campaign carries one twice.
        Assert.Equal(14, events.Select(e => e.GetType()).Distinct().Count());
        Assert.All(campaigns, c => Assert.Equal(c.worldEventsData.Length, c.worldEventsData.Select(e => e.GetType()).Distinct().Count()));
        var problems = new List<string>();
        foreach (var worldEvent in events)
        foreach (var (field, text) in new[] { ("name", worldEvent.nameLocal), ("info", worldEvent.infoLocal), ("trigger", worldEvent.triggerDisplayText) })
            if (!LocalizationDatabase.Shared.TryGetEntry(text.table ?? "", text.key ?? "", out var english) || string.IsNullOrWhiteSpace(english))
                problems.Add($"{worldEvent.Name}: the {field} text {text.table}/{text.key} is not in English");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [MemberData(nameof(BuiltInCampaignIds))]
    public void EveryEventResolvesItsCountriesSetsAndUnits(int campaignId)
    {
        World();
        var world = CampaignGetter.GetCampaign(campaignId)!;
        Assert.NotEmpty(world.worldEventsData);
        var participants = world.participants.Where(p => p.countryData is not null).ToDictionary(p => p.countryData!.Name);
        var onMap = world.mapData!.list.Select(t => t.remapColor).ToHashSet();
        var problems = new List<string>();
        var formedByEvents = new HashSet<string>();

        foreach (var worldEvent in world.worldEventsData)
        {
            var (names, formed) = CountriesOf(worldEvent);
            formedByEvents.UnionWith(formed);
            foreach (var name in names.Concat(formed))
                if (!participants.ContainsKey(name)) problems.Add($"{worldEvent.Name}: {name} is not a participant of the campaign");
            // A country that is on the map from the start can never be formed: the event's condition would not hold.
            foreach (var name in formed)
                if (participants.TryGetValue(name, out var p) && (p.territoriesConflict.Count > 0 || p.territoriesConquest.Count > 0))
                    problems.Add($"{worldEvent.Name}: {name}, which it forms, starts with land");

            if (worldEvent is ItalianUnificationWorldEvent &&
                !ItalianUnificationWorldEvent.ItalianStates.Any(n => participants.TryGetValue(n, out var state) && state.territoriesConflict.Count > 0))
                problems.Add($"{worldEvent.Name}: none of the Italian states is on the map");

            var (sets, territories, units) = ReferencesOf(worldEvent);
            foreach (var set in sets)
            {
                if (set is null || set.territories.Count == 0) problems.Add($"{worldEvent.Name}: a territory set is missing or empty");
                else territories = [.. territories, .. set.territories];
            }

            foreach (var territory in territories)
                if (!onMap.Contains(territory)) problems.Add($"{worldEvent.Name}: {territory} is not a territory of the campaign's map");
            if (units.Any(u => u is null)) problems.Add($"{worldEvent.Name}: a unit entry has no unit type");
        }

        // What the events form or bring back must be in the campaign's full list to be brought back, so a country
        // that holds no land at the start is there only for an event.
        foreach (var (name, participant) in participants)
            if (participant.territoriesConflict.Count == 0 && !formedByEvents.Contains(name))
                problems.Add($"{name} starts without land, and no event brings it onto the map");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EventsTiedToOneTerritoryPointAtTheRightPlace()
    {
        var campaigns = BuiltIn();
        var events = campaigns.Where(c => c.map == CampaignData.Map.WorldMap1).SelectMany(c => c.worldEventsData).ToArray();
        var owners = MapOwners();

        var crimean = Assert.Single(events.OfType<CrimeanWarCoalitionWorldEvent>());
        Assert.Equal(CrimeanWarCoalitionWorldEvent.RussiaName, owners[crimean.crimeaTerritoryColor]);
        var texas = Assert.Single(events.OfType<MexicanAmericanWarWorldEvent>());
        Assert.Equal(MexicanAmericanWarWorldEvent.TexasName, owners[texas.texasTerritoryRemap]);
        // On the American map Texas rises in San Antonio, which starts in the Union that Texas joined in 1845.
        var american = campaigns.Single(c => c.campaignId.id == Americas1846CampaignId);
        var rising = Assert.Single(american.worldEventsData.OfType<MexicanAmericanWarWorldEvent>()).texasTerritoryRemap;
        Assert.Equal("United States", american.participants.Single(p => p.territoriesConflict.Contains(rising)).countryData!.Name);
        Assert.Equal("San Antonio", TerritoryName("American", rising));
        // Prussia starts inside the German set; Serbia's lands start under the Sultan, whom the event frees them from.
        var german = Assert.Single(events.OfType<GermanUnificationWorldEvent>());
        Assert.Contains(german.germanEmpireTerritorySet!.territories, t => owners[t] == GermanUnificationWorldEvent.PrussiaName);
        var serbia = Assert.Single(events.OfType<SerbianIndependenceWorldEvent>());
        Assert.All(serbia.territorySetData!.territories, t => Assert.Equal(CrimeanWarCoalitionWorldEvent.OttomanName, owners[t]));
    }

    /// <summary>The name a map's territory table gives a territory colour.</summary>
    private static string TerritoryName(string map, Color32 colour)
    {
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder, $"Maps/{map}/territories.json")));
        var id = colour.r + colour.g * 256;
        return table.RootElement.GetProperty("territories").EnumerateArray().Single(t => t.GetProperty("id").GetInt32() == id).GetProperty("name").GetString()!;
    }

    [Fact]
    public void TheNapoleonicPersonalitiesAreCatalogueProfiles()
    {
        var napoleonic = Assert.Single(BuiltIn().SelectMany(c => c.worldEventsData).OfType<NapoleonicWarsWorldEvent>());

        foreach (var ai in new[] { napoleonic.napoleonicAI, napoleonic.napoleonicAIEasy })
        {
            Assert.NotNull(ai);
            Assert.Equal(ai.aiName, AIGetter.GetAI(ai.aiName)?.aiName);
        }
    }
}
