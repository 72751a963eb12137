/*
 * Turns the set-up choices into a SaveData through Create, which works in eight ordered steps. The
 * id mapping comes first because the country records, units and diplomacy all name countries
 * through it, and starting puppets are gathered before the countries because CreateCountry needs
 * to know them. CreateCountry fills each record, the player's included, and AdjustPlayer then
 * overwrites the player's part, so it has to run second. GetAI names the AI profile of each
 * country. Rewards and AI names can be drawn at random, so equal choices may give different
 * records. Besides building the record, Create registers replacement countries and raises a play
 * count.
 */
using System.Globalization;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.CustomCountries;
using Quorv.CustomUnitTree;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Nodes;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.Frameworks;

/// <summary>
/// Builds the save record of a brand-new campaign from the set-up choices. It touches no live campaign state:
/// the record is then restored like any saved one. Records name countries by their effective definition id (the
/// replacement's when the country is transformed); lookups in the campaign definition use the original countries.
/// </summary>
public static class GameCreator
{
    private const int StartingUnitCount = 2;
    /// <summary>
    /// Applies to every country but the player's on Nightmare, starting puppets included.
    /// </summary>
    private const int NightmareComputerStartingUnitCount = 5;
    private const int EasyAttackLimit = 3;
    private const int EasyUnitJoinLimit = 5;
    private const int SuperpowerUnitCount = 2;
    private const int DefaultSetting = 3;

    /// <summary>
    /// The exclusions only filter the draw when AIs are randomized; the choices further down serve
    /// when they are not, or when that draw yields nothing.
    /// </summary>
    private static readonly string[] HardExclusions = [AIGetter.Easy, AIGetter.EasyPorts, AIGetter.Puppet];

    private static readonly string[] NightmareExclusions =
        [AIGetter.Easy, AIGetter.EasyPorts, AIGetter.Attacker, AIGetter.Neutrality, AIGetter.Standard, AIGetter.StandardPorts, AIGetter.Puppet];

    private static readonly string[] HardChoices = [AIGetter.Hard, AIGetter.Nightmare];
    private static readonly string[] EasyChoices = [AIGetter.Easy, AIGetter.Standard, AIGetter.Neutrality];
    private static readonly string[] OtherChoices = [AIGetter.Hard, AIGetter.Standard];

    /// <exception cref="ArgumentException">The choices name no campaign or no country.</exception>
    public static SaveData Create(PreGameData gameData)
    {
        // These checks come before countries are registered and the play is counted, so choices
        // without a campaign or country throw with neither done.
        ArgumentNullException.ThrowIfNull(gameData);
        var campaign = gameData.campaign ?? throw new ArgumentException("No campaign was chosen.", nameof(gameData));
        var chosen = gameData.player ?? throw new ArgumentException("No country was chosen.", nameof(gameData));
        // Starting values come from the running GameManager, else the GameData instance, else a
        // new GameData with its defaults.
        var tuning = GameManager.Instance?.gameData ?? GameData.Instance ?? new GameData();

        // 1. Transformations.
        var effectiveIds = new Dictionary<int, int>();
        // Keyed by object identity, while effectiveIds is keyed by id; both are filled together,
        // so they agree on which countries are transformed.
        var effectiveDefinitions = new Dictionary<CountryData, CountryData>(ReferenceEqualityComparer.Instance);
        foreach (var (original, replacement) in gameData.transformations ?? [])
        {
            if (original is null || replacement is null) continue;
            effectiveIds[original.Id] = replacement.Id;
            effectiveDefinitions[original] = replacement;
            CustomCountryManager.EnsureCountryRegistered(replacement.Id);
        }

        // A country that is not transformed keeps its own id: with 4 mapped to 90, country 4 gives
        // 90 and country 5 gives 5.
        int EffectiveId(CountryData d) => effectiveIds.TryGetValue(d.Id, out var id) ? id : d.Id;
        CountryData Effective(CountryData d) => effectiveDefinitions.TryGetValue(d, out var e) ? e : d;

        // 2. The record.
        var record = new SaveData
        {
            turn = 1,
            playerId = EffectiveId(chosen),
            playerOriginalCountryId = chosen.Id,
            campaignId = campaign.campaignId.id,
            map = (int)campaign.map,
            difficulty = (int)gameData.difficulty,
            isRandomizedAI = gameData.randomizedAIEnabled,
            useCustomUnitTree = gameData.useCustomUnitTree,
            realDateCreated = DateTime.Now.ToString("d", CultureInfo.CurrentCulture),
        };
        // Starting it is playing it: the slot reads the day it was made until it is saved again.
        record.realDateLastPlayed = record.realDateCreated;
        // The snapshot is stored only when the tree is valid, whereas useCustomUnitTree above
        // records the choice itself.
        if (gameData.useCustomUnitTree && CustomUnitTreeManager.IsTreeValid())
            record.customUnitTreeSnapshot = CustomUnitTreeManager.GetCurrentData();

        // 3. The Flagling collection counts the play.
        if (FlaglingGetter.GetOrCreatePersistentData(Effective(chosen), true) is { } played) played.playCount++;

        // 4. Territory rewards of the whole map.
        foreach (var territory in campaign.mapData?.list ?? [])
        {
            // Every territory on the map gets a reward record, owned by a participant or not,
            // identified by its remap colour.
            var reward = new TerritoryRewardsSerializable { territoryRemap = territory.remapColor };
            if (gameData.gamemode == Gamemode.Conquest)
            {
                // The type is drawn first because the amount depends on it as well as on the
                // difficulty.
                var type = GameUtils.GetRandomRewardTypeWIthChances();
                reward.rewardType = (int)type;
                reward.rewardAmount = GameUtils.GetRewardAmountByType(type, gameData.difficulty);
            }
            else
            {
                // Outside Conquest the record is still written, as money with amount 0, so the
                // list has one entry per territory in either case.
                reward.rewardType = (int)TerritoryRewards.Type.Money;
                reward.rewardAmount = 0;
            }

            record.territoryRewards.Add(reward);
        }

        // 5. Starting puppets.
        var puppetsBySuperior = new List<(CountryData Superior, CountryData[] Puppets)>();
        // Holds original definitions, as the participants do, so that step 6 can test membership
        // by reference.
        var allPuppets = new HashSet<CountryData>(ReferenceEqualityComparer.Instance);
        foreach (var entry in campaign.startingPuppets ?? [])
        {
            if (entry?.country is null) continue;
            var puppets = (entry.puppets ?? []).Where(p => p is not null).ToArray();
            puppetsBySuperior.Add((entry.country, puppets));
            foreach (var puppet in puppets) allPuppets.Add(puppet);
        }

        // 6. One record per participant.
        var byOriginal = new Dictionary<CountryData, CountrySerializable>(ReferenceEqualityComparer.Instance);
        foreach (var participant in campaign.participants)
        {
            if (participant?.countryData is not { } d) continue;
            var country = CreateCountry(campaign, gameData, tuning, participant, d, Effective(d), EffectiveId(d), d == chosen, allPuppets.Contains(d));
            record.countries.Add(country);
            // Keyed by the original country, because the chosen country and the puppet entries
            // refer to originals. Should a country be listed twice, the first record stays the one
            // that steps 7 and 8 change.
            byOriginal.TryAdd(d, country);
        }

        // 7. The player's start.
        if (byOriginal.TryGetValue(chosen, out var player)) AdjustPlayer(player, gameData, tuning, EffectiveId(chosen));

        // 8. Starting diplomacy and puppets.
        if (gameData.didSelectStartingDiplomacy)
        {
            foreach (var entry in campaign.startingDiplomacies ?? [])
            {
                // Missing entries or lists become empty groups. With A = {1, 2} and B = {3}, the
                // loops add enemy cells (1,3) and (2,3), and AddAllies adds ally cells (1,2) and
                // (2,1).
                var a = (entry?.countriesA ?? []).Where(c => c is not null).Select(EffectiveId).ToList();
                var b = (entry?.countriesB ?? []).Where(c => c is not null).Select(EffectiveId).ToList();
                foreach (var ia in a)
                    foreach (var ib in b)
                        record.diplomacy.Add(Cell(ia, ib, DiplomacyManager.Enemy));
                AddAllies(record.diplomacy, a);
                AddAllies(record.diplomacy, b);
            }

            foreach (var (superior, puppets) in puppetsBySuperior)
            {
                // A superior that takes no part in the campaign has no record to carry its
                // puppets, so its entry is skipped.
                if (!byOriginal.TryGetValue(superior, out var superiorRecord)) continue;
                foreach (var puppet in puppets) superiorRecord.puppets.Add(EffectiveId(puppet));
            }
        }

        return record;
    }

    /// <summary>The AI profile name of one country of the campaign.</summary>
    public static string GetAI(CampaignData campaign, CountryData country, Difficulty difficulty, bool randomizeAI)
    {
        if (randomizeAI)
        {
            // Difficulties other than Hard and Nightmare exclude nothing, so any listed profile
            // can be drawn.
            var excluded = difficulty switch
            {
                Difficulty.Hard => HardExclusions,
                Difficulty.Nightmare => NightmareExclusions,
                _ => [],
            };
            var candidates = (AIGetter.AIs?.ais ?? []).Where(p => p is not null && !excluded.Contains(p.aiName)).ToList();
            // If nothing is drawn, control drops to the choice by difficulty below; the campaign's
            // own starting AI is not consulted while randomizing.
            if (UtilsClass.GetRandom(candidates) is { } pick) return pick.aiName;
        }
        else if (campaign.startingAis?.FirstOrDefault(s => s?.country == country) is { ai: { } startingAi })
        {
            // The campaign's profile name is used as it stands, without the ports suffix. An entry
            // whose ai is null does not match and leaves the choice to the difficulty.
            return startingAi.aiName;
        }

        var name = difficulty switch
        {
            Difficulty.Nightmare => AIGetter.Nightmare,
            Difficulty.Hard => UtilsClass.GetRandom(HardChoices)!,
            Difficulty.Easy => UtilsClass.GetRandom(EasyChoices)!,
            _ => UtilsClass.GetRandom(OtherChoices)!,
        };
        // Compared with true because a missing list, entry or settings makes the whole chain null,
        // which then counts as not using ports.
        var usesPorts = campaign.aiSettings?.FirstOrDefault(s => s?.countryData == country)?.settings?.Contains(AISettingsEnum.UsePorts) == true;
        return usesPorts ? name + AIGetter.PortsSuffix : name;
    }

    /// <summary>
    /// Here d is the original definition, used for lookups in the campaign, and e the effective
    /// one, used for the starting unit; id is the effective id written into the record and its
    /// units.
    /// </summary>
    private static CountrySerializable CreateCountry(CampaignData campaign, PreGameData gameData, GameData tuning, CampaignData.Participant participant,
        CountryData d, CountryData e, int id, bool isChosen, bool isStartingPuppet)
    {
        // A country listed in both secret lists is recorded as InHq, since that list is tested
        // first.
        var record = new CountrySerializable
        {
            countryId = id,
            ai = GetAI(campaign, d, gameData.difficulty, gameData.randomizedAIEnabled),
            secret = (int)(campaign.secretCountriesHq.Contains(d) ? Secret.InHq : campaign.secretCountriesCombat.Contains(d) ? Secret.InCombat : Secret.None),
            level = 1,
            taxIncomeSetting = DefaultSetting,
            foodConsumptionSetting = DefaultSetting,
            attackLimit = tuning.attackLimitStart,
            attackLimitMax = tuning.attackLimitStart,
            diplomacyLimit = tuning.diploLimitStart,
            diplomacyLimitMax = tuning.diploLimitStart,
            unitJoinLimitMax = tuning.unitJoinLimitStart,
        };

        var territories = gameData.gamemode == Gamemode.Conquest ? participant.territoriesConquest : participant.territoriesConflict;
        foreach (var territory in territories ?? []) record.territories.Add(new TerritorySerializable { territoryId = territory });

        // These come on top of the regular units: an Easy player gets 2 of the easy unit and then
        // 2 of the starting unit, 4 in all when both units exist.
        if (isChosen && gameData.difficulty == Difficulty.Easy) AddUnits(record, tuning.startingUnitDataEasy, StartingUnitCount, id);
        var startingCount = !isChosen && gameData.difficulty == Difficulty.Nightmare ? NightmareComputerStartingUnitCount : StartingUnitCount;
        AddUnits(record, StartingUnit(gameData, tuning, e, isChosen), startingCount, id);

        record.stockpile.Add(Stock(Product.Food, tuning.foodStart));
        record.stockpile.Add(Stock(Product.Wood, tuning.woodStart));
        record.stockpile.Add(Stock(Product.Leather, tuning.leatherStart));
        record.stockpile.Add(Stock(Product.Iron, tuning.ironStart));
        record.stockpile.Add(Stock(Product.Coal, tuning.coalStart));
        record.stockpile.Add(Stock(Product.Diamond, tuning.diamondStart));

        // The chosen country is not excluded here, so on Nightmare a player who is no starting
        // puppet first gets the computer's money and happiness; AdjustPlayer puts the normal
        // values back.
        var nightmareComputer = gameData.difficulty == Difficulty.Nightmare && !isStartingPuppet;
        record.money = nightmareComputer ? tuning.aiMoneyStartNightmare : tuning.moneyStart;
        record.happiness = nightmareComputer ? tuning.aiHappinessStartNightmare : tuning.happinessStart;
        return record;
    }

    /// <summary>The player's custom tree root when it is chosen and builds; else the first unit of the country's tree; else the tuning's.</summary>
    private static UnitData? StartingUnit(PreGameData gameData, GameData tuning, CountryData effective, bool isChosen)
    {
        // Only the player can start from the custom tree. If the build gives no handle, root node
        // or unit, the method goes on to the country's own tree.
        if (isChosen && gameData.useCustomUnitTree && CustomUnitTreeManager.IsTreeValid())
        {
            using var handle = CustomRegimentsGraphBuilder.Build(CustomUnitTreeManager.GetCurrentData());
            if (handle?.Graph?.GetRootNode<UnitNode>()?.unitData is { } root) return root;
        }

        // The effective definition is read, so a transformed country starts with its replacement's
        // unit.
        return effective.Regiments?.GetNodes().FirstOrDefault()?.unitData ?? tuning.startingUnitData;
    }

    /// <summary>
    /// The order matters: normal values first, then the Easy limits, then the superpower pack. The
    /// pack leaves the limits alone, so an Easy player who takes it keeps 3 attacks and also gets
    /// the pack's money, stock and units.
    /// </summary>
    private static void AdjustPlayer(CountrySerializable player, PreGameData gameData, GameData tuning, int playerId)
    {
        player.money = tuning.moneyStart;
        player.happiness = tuning.happinessStart;
        player.attackLimit = player.attackLimitMax = tuning.attackLimitStart;
        player.diplomacyLimit = player.diplomacyLimitMax = tuning.diploLimitStart;

        if (gameData.difficulty == Difficulty.Easy)
        {
            player.attackLimit = EasyAttackLimit;
            player.attackLimitMax = EasyAttackLimit;
            player.unitJoinLimitMax = EasyUnitJoinLimit;
        }

        if (!gameData.didSelectSuperPowerPack) return;
        player.money = tuning.moneyStartSuperpower;
        player.happiness = tuning.happinessStartSuperpower;
        // Amounts are replaced, not added to, and only for products already in the stockpile; a
        // product without a superpower value keeps its amount.
        foreach (var stock in player.stockpile)
        {
            stock.amount = (Product)stock.product switch
            {
                Product.Food => tuning.foodStartSuperpower,
                Product.Wood => tuning.woodStartSuperpower,
                Product.Iron => tuning.ironStartSuperpower,
                Product.Coal => tuning.coalStartSuperpower,
                Product.Leather => tuning.leatherStartSuperpower,
                Product.Diamond => tuning.diamondStartSuperpower,
                _ => stock.amount,
            };
        }

        // Appended to the units from CreateCountry: 2 starting units become 4, or 4 become 6 on
        // Easy.
        AddUnits(player, tuning.superpowerPackUnit, SuperpowerUnitCount, playerId);
    }

    private static void AddUnits(CountrySerializable record, UnitData? unit, int count, int belongsId)
    {
        // A tuning or tree without a unit simply adds none.
        if (unit is null) return;
        for (var i = 0; i < count; i++)
            record.units.Add(new UnitSerializable { unitId = unit.unitId.id, belongsId = belongsId, upgradeLevel = 1 });
    }

    private static void AddAllies(List<DiplomacySerializable> cells, List<int> group)
    {
        // Each pair is written in both directions, so three countries give 6 cells and a single
        // one gives none. Comparing ids keeps a country from being allied with itself.
        foreach (var a1 in group)
            foreach (var a2 in group)
                if (a1 != a2) cells.Add(Cell(a1, a2, DiplomacyManager.Ally));
    }

    private static DiplomacySerializable Cell(int column, int row, int value) => new() { columnCountryId = column, rowCountryId = row, value = value };

    /// <summary>
    /// The product is stored as its number; AdjustPlayer casts it back to pick the superpower
    /// amount.
    /// </summary>
    private static StockpileSerializable Stock(Product product, int amount) => new() { product = (int)product, amount = amount };
}
