/*
 * Checks each shipped campaign against its map, its countries and its own starting setup. The
 * theories take their asset paths from ShippedCampaigns and load each one through Shipped, both
 * inherited like the log; one fact instead compares the campaign catalogue with that list. Each
 * theory gathers its findings in a list of problems and asserts on it at the end, so one failure
 * names several faults of a campaign together. A new rule should add to that list and not throw,
 * or it would hide the findings that come after it.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Objectives;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// Every campaign the game ships, each file of content/Campaigns as the campaign catalogue reads it: a playable
/// campaign of its map with its texts, card and goals; countries that can be drawn and can recruit; every territory
/// of its map held by one country in Conflict; and starting wars, alliances, puppets, rivals and profiles that name
/// its own countries and agree with each other.
/// </summary>
public sealed class CampaignContentTests : ShippedWorldTests
{
    [Theory]
    [MemberData(nameof(ShippedCampaigns))]
    public void LoadsAsAPlayableDatedCampaignWithItsTextsCardAndGoals(string asset)
    {
        var campaign = Shipped(asset);
        var problems = new List<string>();

        if (campaign.campaignType == CampaignData.Type.Custom) problems.Add("it is typed as a custom campaign");
        if (!campaign.isPlayable) problems.Add("it is not offered for play");
        // The date on the card has to be the start date itself, and a campaign without a date is
        // reported even if the two values match.
        if (!campaign.hasDate || campaign.showcaseDate != campaign.startDate) problems.Add($"the card shows {campaign.showcaseDate}, the campaign starts in {campaign.startDate}");
        if (campaign.mapData is not { list.Count: > 0 }) problems.Add("its map has no territories");
        if (campaign.splashArt is null) problems.Add("it has no card picture");
        // The map's table is the one its scenes draw, so the territories the campaign hands out are the ones shown.
        var shipped = Quorv.Scenes.CampaignScenes.ShippedMapTable(campaign.map);
        // The tables are compared by asset path and not by content, so an identical table at
        // another path is still a mismatch. A missing table on either side is reported too.
        if (shipped is null || campaign.mapData is null || ContentStore.PathOfAsset(campaign.mapData) != shipped)
            problems.Add($"map {campaign.map} draws {shipped}, the campaign holds {(campaign.mapData is null ? "none" : ContentStore.PathOfAsset(campaign.mapData))}");
        foreach (var text in new[] { campaign.campaignName, campaign.campaignLore })
            if (!English(text.table, text.entry)) problems.Add($"{text.table}/{text.entry} has no English text");

        // A campaign without goals is won at the first turn begin; a goal already met before the start is no goal.
        if (campaign.objectives.Length == 0) problems.Add("it has no objectives");
        foreach (var objective in campaign.objectives)
        {
            // A null entry is skipped once it is reported, because the rest of the loop reads its
            // path and its type.
            if (objective is null) { problems.Add("an objective does not resolve"); continue; }
            var path = ((Asset)objective).Path;
            // A kind of objective that has no arm here gets the target 0 and is reported as having
            // no target. Supporting a new kind means adding an arm both here and in
            // NoCountryMeetsTheObjectivesWithWhatItStartsWith.
            var (target, label) = objective switch
            {
                CaptureTerritoryObjective o => (o.totalTerritoryAmount, "capture_territories"),
                HaveMoneyObjective o => (o.targetMoneyAmount, "have_money"),
                HavePuppetsObjective o => (o.targetPuppetCount, "have_puppets"),
                _ => (0f, ""),
            };
            if (target <= 0) problems.Add($"{path}: no target");
            if (objective.IsCompleted()) problems.Add($"{path} is completed before the campaign starts");
            if (!English("objectives", label)) problems.Add($"{path}: its label objectives/{label} has no English text");
        }

        Assert.True(problems.Count == 0, asset + ":\n" + string.Join("\n", problems));
        // Errors that are logged rather than thrown do not reach the list, so the captured log is
        // checked as well.
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The winning test runs at the first turn's begin, so a country that meets every goal with what it starts with
    /// wins before it has played. Any participant may be the player's (the daily challenge picks one), in either
    /// mode, with the richest start money a player can be given.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedCampaigns))]
    public void NoCountryMeetsTheObjectivesWithWhatItStartsWith(string asset)
    {
        var campaign = Shipped(asset);
        var tuning = ContentStore.Current.Load<GameData>(GameData.ResourcePath)!;
        // The largest of the three start amounts is the bound, so a money goal above it is unmet
        // under any of them. With amounts of 100, 300 and 200 the test uses 300, and a goal of
        // exactly 300 counts as met.
        var money = Math.Max(tuning.moneyStart, Math.Max(tuning.moneyStartSuperpower, tuning.aiMoneyStartNightmare));
        var problems = new List<string>();

        foreach (var participant in campaign.participants)
        {
            if (participant.countryData is not { } country) continue;
            // A country's entries are added up, and a country that has no entry gets 0.
            var puppets = campaign.startingPuppets.Where(p => p.country == country).Sum(p => p.puppets.Length);
            foreach (var (mode, territories) in new[] { ("Conquest", participant.territoriesConquest.Count), ("Conflict", participant.territoriesConflict.Count) })
            {
                // A country has to meet each goal to win, so one goal out of its reach clears it.
                // A kind of objective without an arm counts as unmet. An empty list of objectives
                // counts as met, so a campaign without goals fails here too.
                var met = campaign.objectives.All(objective => objective switch
                {
                    CaptureTerritoryObjective o => territories >= o.totalTerritoryAmount,
                    HaveMoneyObjective o => money >= o.targetMoneyAmount,
                    HavePuppetsObjective o => puppets >= o.targetPuppetCount,
                    _ => false,
                });
                if (met) problems.Add($"{country.Name} ({mode}: {territories} territories, {puppets} puppets, up to {money} money) meets them at the start");
            }
        }

        // The full list decides the result; only the message is cut to thirty lines.
        Assert.True(problems.Count == 0, asset + ":\n" + string.Join("\n", problems.Take(30)));
    }

    [Theory]
    [MemberData(nameof(ShippedCampaigns))]
    public void EveryCountryHasAFlagABallAndRegimentsAndEveryTerritoryOneOwner(string asset)
    {
        var campaign = Shipped(asset);
        var onMap = campaign.mapData!.list.Select(t => t.remapColor).ToHashSet();
        var problems = new List<string>();
        // Each mode has its own table, because a territory may be held in both. Within one mode
        // the first country to list a territory stays its owner, and a second listing is reported
        // with both names.
        var conflictOwner = new Dictionary<Color32, string>();
        var conquestOwner = new Dictionary<Color32, string>();

        foreach (var participant in campaign.participants)
        {
            if (participant.countryData is not { } country) { problems.Add($"participant '{participant.placeholder}' has no country"); continue; }
            var name = country.Name;
            if (country.Icon is null) problems.Add($"{name} has no flag");
            if (country.Body is null && country.flagTexture is null) problems.Add($"{name} has no ball");
            if (country.Regiments is null || country.CannonRegiments is null) problems.Add($"{name} has no regiments");

            foreach (var (mode, list, owners) in new[] { ("Conflict", participant.territoriesConflict, conflictOwner), ("Conquest", participant.territoriesConquest, conquestOwner) })
            foreach (var territory in list)
            {
                // A colour that is not on the map is not entered as owned, so it gives one message
                // and no second one about its owner.
                if (!onMap.Contains(territory)) problems.Add($"{name} ({mode}) lists {territory}, which is not on the map");
                else if (!owners.TryAdd(territory, name)) problems.Add($"{territory} ({mode}) is listed by {owners[territory]} and {name}");
            }

            // Conquest starts a country from part of what it holds in Conflict; the rest of the map lies open.
            foreach (var territory in participant.territoriesConquest.Where(t => !participant.territoriesConflict.Contains(t)))
                problems.Add($"{name} holds {territory} in Conquest only");
        }

        // Conflict shares the whole map out; land that nobody holds at the start is Conquest's open land.
        foreach (var territory in onMap.Where(t => !conflictOwner.ContainsKey(t))) problems.Add($"{territory} has no owner in Conflict");
        // The two counts differ when one country stands behind two participants.
        if (campaign.participants.Count != campaign.GetCountries().Distinct().Count()) problems.Add("a country takes part twice");
        Assert.True(problems.Count == 0, asset + ":\n" + string.Join("\n", problems.Take(30)));
    }

    [Theory]
    [MemberData(nameof(ShippedCampaigns))]
    public void StartingWarsAlliancesPuppetsRivalsAndProfilesNameItsCountriesAndAgree(string asset)
    {
        var campaign = Shipped(asset);
        var participants = campaign.GetCountries().ToHashSet();
        var problems = new List<string>();
        // Reports an empty country and a country from outside the campaign in different words. The
        // second argument names the section being read, so the message shows where to look.
        void Participant(CountryData? country, string where)
        {
            if (country is null) problems.Add($"{where}: an empty country");
            else if (!participants.Contains(country)) problems.Add($"{where}: {country.Name} is not a participant");
        }

        // The cell every group writes, as the new campaign does; one pair may not be made both allies and enemies.
        var cells = new Dictionary<(CountryData, CountryData), int>();
        // Records the relation of a pair, 2 for war and 1 for alliance, and reports a pair that
        // already holds the other value. If one group sets X against Y, the pair holds 2; a later
        // group with X and Y on the same side writes 1 and is reported.
        void Cell(CountryData a, CountryData b, int value)
        {
            if (cells.TryGetValue(Key(a, b), out var was) && was != value) problems.Add($"{a.Name} and {b.Name} start both allied and at war");
            cells[Key(a, b)] = value;
        }

        foreach (var group in campaign.startingDiplomacies)
        {
            if (group.countriesA.Length == 0) problems.Add("a starting diplomacy without its first group");
            foreach (var c in group.countriesA.Concat(group.countriesB)) Participant(c, "starting diplomacy");
            foreach (var a in group.countriesA.Where(c => c is not null))
            {
                // Opposite sides are at war and members of one side are allies. With X and Y on
                // side A and Z on side B, the pairs X-Z and Y-Z get 2 and X-Y gets 1. The alliance
                // is written from both members, which does no harm because the value is the same.
                foreach (var b in group.countriesB.Where(c => c is not null)) Cell(a, b, 2);
                foreach (var other in group.countriesA.Where(c => c is not null && c != a)) Cell(a, other, 1);
            }
            foreach (var b in group.countriesB.Where(c => c is not null))
            foreach (var other in group.countriesB.Where(c => c is not null && c != b)) Cell(b, other, 1);
        }

        // Keyed by the puppet, so a puppet that is listed again fails TryAdd and is reported.
        var overlordOf = new Dictionary<CountryData, CountryData>();
        foreach (var entry in campaign.startingPuppets)
        {
            Participant(entry.country, "starting puppets");
            if (entry.puppets.Length == 0) problems.Add($"{entry.country?.Name} holds an empty list of puppets");
            foreach (var puppet in entry.puppets)
            {
                Participant(puppet, $"puppets of {entry.country?.Name}");
                if (puppet is null || entry.country is null) continue;
                if (puppet == entry.country) problems.Add($"{puppet.Name} is its own puppet");
                if (!overlordOf.TryAdd(puppet, entry.country)) problems.Add($"{puppet.Name} is the puppet of two countries");
                // This reads the cells filled by the diplomacies above, so it has to come after
                // them. A pair that no group mentions gives 0, which is neither war nor alliance.
                if (cells.GetValueOrDefault(Key(puppet, entry.country)) == 2) problems.Add($"{puppet.Name} starts at war with its overlord");
            }
        }
        // Chains of puppets are refused. If X holds Y and Y holds Z, both Y and Z are reported.
        // The loop waits until the table is complete, because the entry for Y may stand before or
        // after the one for X.
        foreach (var (puppet, overlord) in overlordOf)
            if (overlordOf.ContainsKey(overlord) || campaign.startingPuppets.Any(e => e.country == puppet))
                problems.Add($"{puppet.Name} is a puppet and holds puppets, or its overlord is a puppet");

        foreach (var entry in campaign.countryRivalries)
        {
            Participant(entry.country, "rivalries");
            foreach (var rival in entry.rivals)
            {
                Participant(rival, $"rivals of {entry.country?.Name}");
                if (rival == entry.country) problems.Add($"{rival?.Name} is its own rival");
            }
        }
        // A country's rivals belong in a single entry, so there must be as many different
        // countries as entries.
        if (campaign.countryRivalries.Select(r => r.country).Distinct().Count() != campaign.countryRivalries.Length) problems.Add("a country's rivals are listed twice");

        // Fixed profiles are catalogue profiles, and a starting puppet plays as a puppet.
        foreach (var entry in campaign.startingAis)
        {
            Participant(entry.country, "starting AIs");
            // The puppet rule is an else branch because it reads the profile's name, which needs a
            // profile that is present and in the catalogue.
            if (entry.ai is null || !AIGetter.AIs!.ais.Contains(entry.ai)) problems.Add($"{entry.country?.Name}: its profile is not in the catalogue");
            else if (entry.country is not null && overlordOf.ContainsKey(entry.country) && entry.ai.aiName != AIGetter.Puppet)
                problems.Add($"{entry.country.Name} starts as a puppet but plays the '{entry.ai.aiName}' profile");
        }
        foreach (var entry in campaign.aiSettings) Participant(entry.countryData, "AI settings");
        foreach (var country in campaign.secretCountriesHq.Concat(campaign.secretCountriesCombat)) Participant(country, "secret countries");
        foreach (var quest in campaign.secretCountriesCaptureQuests)
            if (quest.country is null || quest.territorySetData is not { territories.Count: > 0 }) problems.Add("a capture quest without its country or territories");
        // Distinct drops messages that repeat when the same pair or country is met more than once.
        Assert.True(problems.Count == 0, asset + ":\n" + string.Join("\n", problems.Distinct().Take(30)));

        // Orders a pair by name so that both directions share one cell: Austria with Prussia and
        // Prussia with Austria both give the key (Austria, Prussia).
        static (CountryData, CountryData) Key(CountryData a, CountryData b) => string.CompareOrdinal(a.Name, b.Name) < 0 ? (a, b) : (b, a);
    }

    [Fact]
    public void TheCatalogueHoldsEveryShippedCampaignUnderItsOwnId()
    {
        // World runs before the getter is asked, because the getter's result is used without a
        // null check.
        World();
        // Custom campaigns are left out, since the number is compared with the shipped ones.
        var builtIn = CampaignGetter.GetAllCampaigns()!.Where(c => c.campaignType != CampaignData.Type.Custom).ToList();

        Assert.Equal(ShippedCampaigns().Count, builtIn.Count);
        Assert.Equal(builtIn.Count, builtIn.Select(c => c.campaignId.id).Distinct().Count());
    }

    /// <summary>
    /// An entry that exists but is blank counts as having no text. Null names are replaced before
    /// the lookup, so a missing name leads to a problem message in the calling test.
    /// </summary>
    private static bool English(string? table, string? entry) =>
        LocalizationDatabase.Shared.TryGetEntry(table ?? "", entry ?? "", out var english) && !string.IsNullOrWhiteSpace(english);
}
