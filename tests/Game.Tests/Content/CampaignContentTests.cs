using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Text;
using Quorv.Data;
using Quorv.Frameworks;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// Every built-in campaign, whatever its map, as the catalogue loads it: a country a player can see and field for
/// each participant, the whole map held in Conflict, profiles from the catalogue, and objectives to win by.
/// </summary>
public sealed class CampaignContentTests : ShippedWorldTests
{
    private static List<CampaignData> BuiltIn()
    {
        World();
        return [.. CampaignGetter.GetAllCampaigns()!.Where(c => c.campaignType != CampaignData.Type.Custom)];
    }

    [Fact]
    public void EveryCampaignIsPlayableOnItsOwnMap()
    {
        var problems = new List<string>();
        foreach (var campaign in BuiltIn())
        {
            var name = campaign.Path;
            if (campaign.mapData is not { } map) { problems.Add($"{name}: no territory table"); continue; }
            if (campaign.splashArt is null) problems.Add($"{name}: no card picture");
            if (campaign.objectives.Length == 0 || campaign.objectives.Any(o => o is null)) problems.Add($"{name}: an objective is missing");

            // The map's table is the one its scenes draw, so the territories the campaign hands out are the ones shown.
            var shipped = Quorv.Scenes.CampaignScenes.ShippedMapTable(campaign.map);
            if (shipped is null || ContentStore.PathOfAsset(map) != shipped)
                problems.Add($"{name}: map {campaign.map} draws {shipped}, the campaign holds {ContentStore.PathOfAsset(map)}");

            foreach (var participant in campaign.participants)
            {
                if (participant.countryData is not { } country) { problems.Add($"{name}: a participant without a country"); continue; }
                if (country.flagTexture is null || country.Icon is null) problems.Add($"{name}: {country.Name} has no flag");
                if (country.Body is null) problems.Add($"{name}: {country.Name} has no ball");
                if (country.Regiments is null || country.CannonRegiments is null) problems.Add($"{name}: {country.Name} has no regiments");
            }

            var held = campaign.participants.SelectMany(p => p.territoriesConflict).ToHashSet();
            var open = map.list.Count(t => !held.Contains(t.remapColor));
            if (open > 0) problems.Add($"{name}: {open} territories start in Conflict without an owner");

            foreach (var entry in campaign.startingAis)
                if (entry.ai is null || !AIGetter.AIs!.ais.Contains(entry.ai)) problems.Add($"{name}: {entry.country?.Name}'s profile is not in the catalogue");
            var puppets = campaign.startingPuppets.SelectMany(e => e.puppets).ToHashSet();
            foreach (var entry in campaign.startingAis.Where(e => puppets.Contains(e.country!) && e.ai?.aiName != AIGetter.Puppet))
                problems.Add($"{name}: the puppet {entry.country!.Name} plays as {entry.ai?.aiName}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("Campaigns/Americas1860", CampaignData.Map.AmericanMap, 1860)]
    [InlineData("Campaigns/Americas1846", CampaignData.Map.AmericanMap, 1846)]
    [InlineData("Campaigns/Americas1861", CampaignData.Map.AmericanMap, 1861)]
    [InlineData("Campaigns/Italy1848", CampaignData.Map.ItalyMap, 1848)]
    [InlineData("Campaigns/Italy1859", CampaignData.Map.ItalyMap, 1859)]
    public void TheRegionalCampaignsAreOnTheGameModeScreenWithTheirYearAndTexts(string path, CampaignData.Map map, int year)
    {
        var campaign = BuiltIn().SingleOrDefault(c => c.Path == path);

        Assert.NotNull(campaign);
        Assert.Equal((map, year, year, true, CampaignData.Type.Historical), (campaign.map, campaign.startDate, campaign.showcaseDate, campaign.isPlayable, campaign.campaignType));
        foreach (var text in new[] { campaign.campaignName, campaign.campaignLore })
            Assert.True(LocalizationDatabase.Shared.TryGetEntry(text!.table ?? "", text.entry ?? "", out var english) && !string.IsNullOrWhiteSpace(english),
                $"{path}: {text.table}/{text.entry} has no English text");
    }
}
