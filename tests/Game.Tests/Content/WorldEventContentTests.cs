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
/// The built-in campaigns' historical events as the game reads them: every event asset in a campaign, every
/// country it names a participant of each campaign that carries it (those it forms or brings back starting without
/// land), every territory it names on that campaign's map, every unit and profile resolved, and its texts in English.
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

    [Fact]
    public void EveryShippedEventIsInACampaignWithItsTexts()
    {
        var campaigns = BuiltIn();
        var events = campaigns.SelectMany(c => c.worldEventsData).Distinct().ToArray();
        var shipped = Directory.GetFiles(Path.Combine(ContentFolder, "WorldEvents"), "*.json", SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(ContentFolder, f), null).Replace('\\', '/'));

        // Every event asset plays somewhere, and each of the fourteen kinds of historical event is shipped.
        Assert.Equal(shipped.Order(StringComparer.Ordinal), events.Select(e => ((Asset)e).Path).Order(StringComparer.Ordinal));
        Assert.Equal(14, events.Select(e => e.GetType()).Distinct().Count());
        Assert.All(campaigns, c => Assert.Equal(c.worldEventsData.Length, c.worldEventsData.Distinct().Count()));
        var problems = new List<string>();
        foreach (var worldEvent in events)
        foreach (var (field, text) in new[] { ("name", worldEvent.nameLocal), ("info", worldEvent.infoLocal), ("trigger", worldEvent.triggerDisplayText) })
            if (!LocalizationDatabase.Shared.TryGetEntry(text.table ?? "", text.key ?? "", out var english) || string.IsNullOrWhiteSpace(english))
                problems.Add($"{worldEvent.Name}: the {field} text {text.table}/{text.key} is not in English");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [MemberData(nameof(ShippedCampaigns))]
    public void EveryEventResolvesItsCountriesSetsAndUnits(string asset)
    {
        World();
        var campaign = Shipped(asset);
        var participants = campaign.participants.Where(p => p.countryData is not null).ToDictionary(p => p.countryData!.Name);
        var onMap = campaign.mapData!.list.Select(t => t.remapColor).ToHashSet();
        var problems = new List<string>();
        var formedByEvents = new HashSet<string>();

        foreach (var worldEvent in campaign.worldEventsData)
        {
            var (names, formed) = CountriesOf(worldEvent);
            formedByEvents.UnionWith(formed);
            foreach (var name in names.Concat(formed))
                if (!participants.ContainsKey(name)) problems.Add($"{worldEvent.Name}: {name} is not a participant of the campaign");
            // A country that is on the map from the start can never be formed: the event's condition would not hold.
            // Serbia may start on the map where the event frees its own lands once it has been overrun.
            foreach (var name in worldEvent is SerbianIndependenceWorldEvent ? [] : formed)
                if (participants.TryGetValue(name, out var p) && (p.territoriesConflict.Count > 0 || p.territoriesConquest.Count > 0))
                    problems.Add($"{worldEvent.Name}: {name}, which it forms, starts with land");

            if (worldEvent is ItalianUnificationWorldEvent &&
                !ItalianUnificationWorldEvent.ItalianStates.Any(n => participants.TryGetValue(n, out var state) && state.territoriesConflict.Count > 0))
                problems.Add($"{worldEvent.Name}: none of the Italian states is on the map");
            // Tested only in the three turns of its year, an event dated before the start never fires.
            if (worldEvent.useDate && !worldEvent.infiniteCheck && worldEvent.triggerDate < campaign.startDate)
                problems.Add($"{worldEvent.Name}: dated {worldEvent.triggerDate}, before the campaign's start in {campaign.startDate}");

            var (sets, territories, units) = ReferencesOf(worldEvent);
            foreach (var set in sets)
            {
                if (set is null || set.territories.Count == 0) problems.Add($"{worldEvent.Name}: a territory set is missing or empty");
                else territories = [.. territories, .. set.territories];
            }

            foreach (var territory in territories)
                if (!onMap.Contains(territory)) problems.Add($"{worldEvent.Name}: {territory} is not a territory of the map");
            if (units.Any(u => u is null)) problems.Add($"{worldEvent.Name}: a unit entry has no unit type");
        }

        // What the events form or bring back must be in the campaign's full list to be brought back, so a country
        // that holds no land at the start is there only for an event.
        foreach (var (name, participant) in participants)
            if (participant.territoriesConflict.Count == 0 && !formedByEvents.Contains(name))
                problems.Add($"{name} starts without land, and no event brings it onto the map");
        Assert.True(problems.Count == 0, asset + ":\n" + string.Join("\n", problems));
    }

    [Fact]
    public void EventsTiedToOneTerritoryPointAtTheRightPlace()
    {
        var problems = new List<string>();
        foreach (var campaign in BuiltIn())
        {
            var owners = campaign.participants.Where(p => p.countryData is not null)
                .SelectMany(p => p.territoriesConflict.Select(t => (t, p.countryData!.Name))).ToDictionary(e => e.t, e => e.Name);
            string Owner(Color32 t) => owners.GetValueOrDefault(t) ?? "nobody";
            var where = ((Asset)campaign).Path;
            foreach (var worldEvent in campaign.worldEventsData)
            {
                switch (worldEvent)
                {
                    case CrimeanWarCoalitionWorldEvent e when Owner(e.crimeaTerritoryColor) != CrimeanWarCoalitionWorldEvent.RussiaName:
                        problems.Add($"{where}: Crimea belongs to {Owner(e.crimeaTerritoryColor)}");
                        break;
                    // Prussia starts inside the German set.
                    case GermanUnificationWorldEvent e when !e.germanEmpireTerritorySet!.territories.Any(t => Owner(t) == GermanUnificationWorldEvent.PrussiaName):
                        problems.Add($"{where}: Prussia holds none of the German set");
                        break;
                    // Where Serbia starts without land, its lands start under one occupier, whom the event frees them from.
                    case SerbianIndependenceWorldEvent e when !campaign.participants.Any(p => p.countryData?.Name == SerbianIndependenceWorldEvent.SerbiaName && p.territoriesConflict.Count > 0) &&
                                                              e.territorySetData!.territories.Select(Owner).Distinct().Count() != 1:
                        problems.Add($"{where}: {worldEvent.Name}'s lands start under {string.Join(", ", e.territorySetData.territories.Select(Owner).Distinct())}");
                        break;
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheNapoleonicPersonalitiesAreCatalogueProfiles()
    {
        var napoleonic = Assert.Single(BuiltIn().SelectMany(c => c.worldEventsData).OfType<NapoleonicWarsWorldEvent>().Distinct());

        foreach (var ai in new[] { napoleonic.napoleonicAI, napoleonic.napoleonicAIEasy })
        {
            Assert.NotNull(ai);
            Assert.Equal(ai.aiName, AIGetter.GetAI(ai.aiName)?.aiName);
        }
    }
}
