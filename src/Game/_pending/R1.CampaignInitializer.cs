/*
 * Rebuilds a campaign's state from a save record. The first pass creates each country with its
 * controller, territories, units and goods, and registers it with the campaign manager. Rewards,
 * diplomacy, relations and puppets follow, because the last three link two countries and look both
 * up by definition id. Records whose ids cannot be resolved are mostly skipped, so a partly
 * unreadable save still loads the rest.
 */
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Territories;

namespace Quorv.Managers;

// Least form of the restore: the turn, the countries with their controllers, territories, armies and goods, the
// territory rewards, the diplomacy and relations cells and the puppets. Peace treaties, map battles, trade
// offers, the academy, the custom unit tree and the camera come with the full restore.
public partial class CampaignInitializer
{
    public static void DeserializeAndApplySaveData(SaveData saveData, bool isNewCameraPosition, CampaignData campaign)
    {
        TurnManager.Instance?.Initialize(saveData.turn, campaign.hasDate, campaign.startDate);
        var byDefinitionId = new Dictionary<int, Country>();
        for (var i = 0; i < saveData.countries.Count; i++)
        {
            var record = saveData.countries[i];
            if (FlaglingGetter.GetBallSafe(record.countryId) is not { } data)
            {
                Log.Error($"[CampaignInitializer] CountryData for id {record.countryId} not found. Skipping country entry {i}.");
                // The loop index still advances, so later countries keep their position in the
                // save: if entry 1 is skipped, entry 2 is still built with index 2.
                continue;
            }

            var country = new Country(data, i);
            country.Setup(record.level, record.experience, record.money, record.happiness, record.attackLimit, record.attackLimitMax,
                record.diplomacyLimit, record.diplomacyLimitMax, record.unitJoinLimitMax, record.battleWon, record.battleLost, record.score);
            country.Secret = (Secret)record.secret;
            foreach (var id in record.regimentsUniqueIds) country.AddRegiment(RegimentsGetter.GetRegiment(id));

            // The PlayerController constructor also makes itself the static Instance, so it is
            // created only for the record that carries the player's id.
            CountryController controller = record.countryId == saveData.playerId
                ? new PlayerController(country)
                : new AIController(country, AIGetter.GetAI(record.ai));
            country.SetController(controller);
            controller.TaxIncomeSetting = record.taxIncomeSetting;
            controller.FoodConsumeSetting = record.foodConsumptionSetting;
            controller.RebellionCount = record.rebellionCount;
            // With a repeated definition id the first country stays in the lookup, and later cells
            // and puppet links resolve to that one.
            byDefinitionId.TryAdd(data.Id, country);

            foreach (var entry in record.territories)
            {
                if (TerritoryManager.GetTerritory(entry.territoryId) is not { } territory || country.Territories.Contains(territory)) continue;
                territory.Products?.SetProduct((Product)entry.product);
                country.AddTerritory(territory);
                // Ownership is held on both sides, in the country's list and on the territory, so
                // both are set together. This call leaves the map colours as they are.
                territory.SetOwnerWithoutColoring(country);
            }

            foreach (var unit in record.units)
            {
                if (UnitGetter.GetById(unit.unitId) is not { } unitData) continue;
                // A unit whose origin country cannot be found counts as belonging to the country
                // that holds it.
                var belongs = FlaglingGetter.GetBallSafe(unit.belongsId) ?? data;
                // A negative saved level is raised to 0.
                country.Army.AddUnit(new UnitDeploy(unitData, Math.Max(0, unit.upgradeLevel), belongs));
            }

            foreach (var pending in record.unitsPending)
            {
                if (UnitGetter.GetById(pending.unitId) is not { } unitData) continue;
                var belongs = FlaglingGetter.GetBallSafe(pending.belongsId) ?? data;
                country.Army.AddUnitPending(new Army.UnitPending(new UnitDeploy(unitData, Math.Max(0, pending.upgradeLevel), belongs), pending.remainingTurn));
            }

            foreach (var stock in record.stockpile) country.Stockpile.Add((Product)stock.product, stock.amount);
            foreach (var offer in record.tradepost) country.Tradepost.Add((Product)offer.product, new Tradepost.StuffInfo(offer.price, offer.amount));
            CampaignManager.Instance?.AddCountry(country);
        }

        foreach (var reward in saveData.territoryRewards)
            TerritoryManager.GetTerritory(reward.territoryRemap)?.Rewards?.Setup((TerritoryRewards.Type)reward.rewardType, reward.rewardAmount);

        var diplomacy = DiplomacyManager.Instance;
        // A cell is applied only when both its countries were restored. The column country goes
        // first and the row country second, and relations below use the same order.
        foreach (var cell in saveData.diplomacy)
            if (byDefinitionId.TryGetValue(cell.columnCountryId, out var a) && byDefinitionId.TryGetValue(cell.rowCountryId, out var b))
                diplomacy?.Set(a, b, cell.value);

        var relations = RelationsManager.Instance;
        foreach (var cell in saveData.relations)
            if (byDefinitionId.TryGetValue(cell.columnCountryId, out var a) && byDefinitionId.TryGetValue(cell.rowCountryId, out var b))
                relations?.Set(a, b, cell.value);

        // Puppets need their own pass because a superior may stand before its puppet in the save:
        // entry 0 can name entry 3, which does not exist yet while entry 0 is being built.
        foreach (var record in saveData.countries)
        {
            if (!byDefinitionId.TryGetValue(record.countryId, out var superior)) continue;
            foreach (var id in record.puppets)
                if (byDefinitionId.TryGetValue(id, out var puppet)) superior.Diplomacy.AddPuppet(puppet);
        }
    }
}
