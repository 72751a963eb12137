using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Quorv.AI;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.CustomUnitTree;
using Quorv.Data;
using Quorv.Diplomacy;
using Quorv.Frameworks;
using Quorv.Nodes;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.Managers;

// Turning a save record into live campaign state. One bad entry never stops the rest: an entry that names a country,
// territory or unit that can't be found is skipped and, for references between countries, logged.
public partial class CampaignInitializer
{
    /// <summary>Where a new game places the camera: the player's first territory at this depth and zoom.</summary>
    public const float NewGameCameraDepth = -10f;

    public const float NewGameCameraOrtSize = 40f;

    private const float ZeroCameraPositionSquared = 1e-10f;

    /// <summary>
    /// Restores the turn, every country with what it owns, and then the links between them: territory rewards,
    /// peace treaties, both matrices, puppets, map battles, trade offers and the camera. The territory manager must
    /// know the map's territories; the matrices may start empty, as registering a country grows them.
    /// </summary>
    /// <param name="isNewCameraPosition">True only for a record just built for a new campaign: the camera then
    /// centres on the player's first territory and the record keeps that position.</param>
    public static void DeserializeAndApplySaveData(SaveData saveData, bool isNewCameraPosition, CampaignData? campaign)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        TurnManager.Instance?.Initialize(saveData.turn, campaign?.hasDate ?? false, campaign?.startDate ?? 0);

        saveData.countries ??= [];
        var restored = new Dictionary<int, Country>();
        Country? player = null;
        for (var i = 0; i < saveData.countries.Count; i++)
        {
            var country = RestoreCountry(saveData, i, campaign, restored);
            if (country is not null && isNewCameraPosition && IsPlayerRecord(saveData, saveData.countries[i])) player = country;
        }

        RestoreTerritoryRewards(saveData.territoryRewards);
        RestorePeaceTreaties(saveData.peaceTreaties, restored);
        RestoreCells(saveData.diplomacy, restored, "diplomacy country {0}", (a, b, v) => DiplomacyManager.Instance?.Set(a, b, v));
        RestoreCells(saveData.relations, restored, "relation country {0}", (a, b, v) => RelationsManager.Instance?.Set(a, b, v));
        RestorePuppets(saveData.countries, restored);
        RestoreBattles(saveData.countries, restored);
        TradeManager.Instance?.Init(saveData.tradeOffers);
        RestoreCamera(saveData, isNewCameraPosition, player);
    }

    /// <summary>A saved unit level within what the unit's upgrade graph allows: 0 to its node count + 1.</summary>
    public static int ClampUpgradeLevel(UnitData? unit, int savedLevel)
    {
        if (savedLevel < 0) return 0;
        if (unit?.upgradeGraph is not { } graph) return savedLevel;
        // Level 1 is the plain unit and each node one upgrade above it, so N nodes make N + 1 levels.
        return Math.Min(savedLevel, graph.Nodes.Count + 1);
    }

    /// <summary>
    /// Gives the player's country the custom unit tree the campaign was started with (the record's snapshot, else
    /// the player's current tree) followed by a cannon tree. Without a usable tree the country keeps its trees.
    /// </summary>
    public static void TryInjectCustomUnitTree(Country country, SaveData? saveData, CampaignData? campaign)
    {
        if (country is null) return;
        var fromSnapshot = IsUsableTree(saveData?.customUnitTreeSnapshot);
        CustomUnitTreeData? source;
        if (fromSnapshot) source = saveData!.customUnitTreeSnapshot;
        else if (CustomUnitTreeManager.IsTreeValid()) source = CustomUnitTreeManager.GetCurrentData();
        else return;
        if (source is null) return;

        // The snapshot was checked when the campaign was made; only a tree read now must hold owned units.
        var handle = CustomRegimentsGraphBuilder.Build(source, enforceOwnership: !fromSnapshot);
        if (handle?.Graph is not { } built) return;

        var originalId = saveData?.playerOriginalCountryId ?? 0;
        var cannons = country.Data.CannonRegiments;
        if (cannons is null && originalId != 0 && originalId != country.Data.Id && campaign is not null)
        {
            foreach (var participant in campaign.participants)
            {
                if (participant?.countryData is not { } data || data.Id != originalId || data.CannonRegiments is null) continue;
                cannons = data.CannonRegiments;
                break;
            }
        }

        country.Regiments.Clear();
        country.Regiments.Add(built);
        if (cannons is not null)
        {
            country.AddRegiment(cannons);
        }
        else
        {
            var unlockedCannons = country.Army.unlockUpgradeLevelsDictionary.Count(e => e.Key?.unitType == UnitData.Type.Cannon && e.Value > 0);
            Log.Warning(string.Format(
                "[TryInjectCustomUnitTree] No cannon regiment available after custom-tree injection. country.Data.Id={0} name='{1}' originalCountryId={2} fromSnapshot={3} unlockedCannonsInDict={4}. ArtilleryDepot UI will be empty.",
                country.Data.Id, country.Data.Name, saveData is null ? "" : originalId.ToString(), fromSnapshot, unlockedCannons));
        }

        SetActiveCustomTreeHandle(handle);
    }

    /// <summary>The restored country saved under that definition id; a warning naming the reference when there is none.</summary>
    public static bool TryGetCountry(Dictionary<int, Country> restored, int countryId, string context, out Country country)
    {
        if (restored is not null && restored.TryGetValue(countryId, out var found))
        {
            country = found;
            return true;
        }

        Log.Warning(string.Format("[CampaignInitializer] Skipping {0}: country data id {1} was not restored.", context, countryId));
        country = null!;
        return false;
    }

    /// <summary>
    /// A battle side of that country with the saved units that can still be found; null without a country. The
    /// owner of each unit is the saved one when known, else the participant's country.
    /// </summary>
    public static BattleParticipant? TryBuildParticipantForRestore(BattleParticipantSerializable? record, Country? country,
        Func<int, UnitData?>? unitLookup, Func<int, CountryData?>? definitionLookup, Func<UnitData, int, int>? clamp)
    {
        if (country is null) return null;
        var participant = new BattleParticipant(country, []);
        if (record?.units is null) return participant;
        foreach (var saved in record.units)
        {
            if (saved is null || unitLookup?.Invoke(saved.unitId) is not { } unit) continue;
            var owner = definitionLookup?.Invoke(saved.belongsId) ?? country.Data;
            var level = clamp is null ? saved.upgradeLevel : clamp(unit, saved.upgradeLevel);
            participant.units.Add(new UnitDeploy(unit, level, owner));
        }

        return participant;
    }

    // ---- Countries ----------------------------------------------------------------------------------------------

    private static bool IsPlayerRecord(SaveData saveData, CountrySerializable record) => record.countryId == saveData.playerId;

    private static Country? RestoreCountry(SaveData saveData, int index, CampaignData? campaign, Dictionary<int, Country> restored)
    {
        var record = saveData.countries[index];
        if (record is null) return null;
        var savedId = record.countryId;
        var data = FlaglingGetter.GetBallSafe(savedId);
        if (data is null && savedId == saveData.playerId && saveData.playerOriginalCountryId != 0
            && saveData.playerOriginalCountryId != savedId && FlaglingGetter.GetBallSafe(saveData.playerOriginalCountryId) is { } original)
        {
            Log.Warning(string.Format("[CampaignInitializer] Player country id {0} is missing. Falling back to original country {1}.",
                savedId, saveData.playerOriginalCountryId));
            record.countryId = saveData.playerOriginalCountryId;
            saveData.playerId = saveData.playerOriginalCountryId;
            data = original;
        }

        if (data is null)
        {
            Log.Error(string.Format("[CampaignInitializer] CountryData for id {0} not found. Skipping country entry {1}.", savedId, index));
            return null;
        }

        var country = new Country(data, data.Id, index);
        country.Setup(record.level, record.experience, record.money, record.happiness, record.attackLimit, record.attackLimitMax,
            record.diplomacyLimit, record.diplomacyLimitMax, record.unitJoinLimitMax, record.battleWon, record.battleLost, record.score);
        country.Secret = (Secret)record.secret;

        foreach (var uniqueId in record.regimentsUniqueIds ?? [])
            country.AddRegiment(RegimentsGetter.GetRegiment(uniqueId));

        var isPlayer = IsPlayerRecord(saveData, record);
        if (isPlayer && saveData.useCustomUnitTree) TryInjectCustomUnitTree(country, saveData, campaign);

        CountryController controller = isPlayer
            ? new PlayerController(country)
            : new AIController(country, AIGetter.GetAI(record.ai));
        country.SetController(controller);
        controller.TaxIncomeSetting = record.taxIncomeSetting;
        controller.FoodConsumeSetting = record.foodConsumptionSetting;
        controller.RebellionCount = record.rebellionCount;

        restored[data.Id] = country;
        // References to a player country whose definition went missing reach the country it fell back to.
        restored.TryAdd(savedId, country);

        RestoreTerritories(country, record.territories);
        RestoreArmy(country, record);
        foreach (var stock in record.stockpile ?? [])
            if (stock is not null) country.Stockpile.Add((Product)stock.product, stock.amount);
        foreach (var offer in record.tradepost ?? [])
            if (offer is not null) country.Tradepost.Add((Product)offer.product, new Tradepost.StuffInfo(offer.price, offer.amount));
        RestoreAcademy(country, record.academy);

        // A country without land (one that died before the save, or one a world event is to form) stays in the
        // active list, off the map: the events find it there by name, and the turn loop passes it over until it
        // holds land again, so it keeps its turn for then.
        CampaignManager.Instance?.AddCountry(country);
        return country;
    }

    private static void RestoreTerritories(Country country, List<TerritorySerializable>? territories)
    {
        foreach (var saved in territories ?? [])
        {
            if (saved is null || TerritoryManager.GetTerritory(saved.territoryId) is not { } territory) continue;
            territory.Products?.SetProduct((Product)saved.product);
            // A territory listed by two records belongs to the later one alone.
            if (territory.Owner is { } previous && previous != country) previous.Territories.Remove(territory);
            country.AddTerritory(territory);
            territory.SetOwnerWithoutColoring(country);
        }
    }

    private static void RestoreArmy(Country country, CountrySerializable record)
    {
        var army = country.Army;
        foreach (var setting in record.unitSettings ?? [])
        {
            if (setting is null || UnitGetter.GetById(setting.unitId) is not { } unit) continue;
            army.unlockUpgradeLevelsDictionary[unit] = setting.upgradeLevel;
        }

        foreach (var saved in record.units ?? [])
        {
            if (saved is null || NewUnit(country, saved.unitId, saved.belongsId, saved.upgradeLevel) is not { } deploy) continue;
            army.AddUnit(deploy);
        }

        foreach (var saved in record.unitsPending ?? [])
        {
            if (saved is null || NewUnit(country, saved.unitId, saved.belongsId, saved.upgradeLevel) is not { } deploy) continue;
            army.AddUnitPending(new Army.UnitPending(deploy, saved.remainingTurn));
        }
    }

    private static UnitDeploy? NewUnit(Country country, int unitId, int belongsId, int upgradeLevel)
    {
        if (UnitGetter.GetById(unitId) is not { } unit) return null;
        var owner = FlaglingGetter.GetBallSafe(belongsId) ?? country.Data;
        return new UnitDeploy(unit, ClampUpgradeLevel(unit, upgradeLevel), owner);
    }

    private static void RestoreAcademy(Country country, List<AcademySerializable>? academy)
    {
        var slots = country.Academy.academyUpgradeSelectedDictionary;
        foreach (var saved in academy ?? [])
        {
            // Only the academy's own levels hold choices; anything else in a record is ignored.
            if (saved is null || !slots.ContainsKey(saved.level)) continue;
            slots[saved.level] = [saved.valueLeft, saved.valueRight];
        }

        country.Academy.Init();
    }

    private static bool IsUsableTree(CustomUnitTreeData? tree) =>
        tree is { nodeCount: > 0, slotUnitIds.Length: > 0 } && tree.slotUnitIds[0] != -1;

    // ---- Links between countries --------------------------------------------------------------------------------

    private static void RestoreTerritoryRewards(List<TerritoryRewardsSerializable>? rewards)
    {
        foreach (var saved in rewards ?? [])
        {
            if (saved is null || TerritoryManager.GetTerritory(saved.territoryRemap)?.Rewards is not { } reward) continue;
            reward.Setup((TerritoryRewards.Type)saved.rewardType, saved.rewardAmount);
            reward.SetupVisibility();
        }
    }

    private static void RestorePeaceTreaties(List<PeaceTreatySerializable>? treaties, Dictionary<int, Country> restored)
    {
        foreach (var saved in treaties ?? [])
        {
            if (saved is null) continue;
            var hasSource = TryGetCountry(restored, saved.countryAId, string.Format("peace treaty source {0}", saved.countryAId), out var source);
            var hasTarget = TryGetCountry(restored, saved.countryBId, string.Format("peace treaty target {0}", saved.countryBId), out var target);
            if (hasSource && hasTarget) DiplomacyManager.Instance?.AddPeaceTreaty(new PeaceTreaty(source, target, saved.remainingTurns));
        }
    }

    private static void RestoreCells(List<DiplomacySerializable>? cells, Dictionary<int, Country> restored, string context,
        Action<Country, Country, int> set)
    {
        foreach (var cell in cells ?? [])
        {
            // The warning's text is made only for a cell that names a country not restored.
            if (restored.TryGetValue(cell.columnCountryId, out var column) && restored.TryGetValue(cell.rowCountryId, out var row))
            {
                set(column, row, cell.value);
                continue;
            }

            var hasColumn = TryGetCountry(restored, cell.columnCountryId, string.Format(context, cell.columnCountryId), out column!);
            var hasRow = TryGetCountry(restored, cell.rowCountryId, string.Format(context, cell.rowCountryId), out row!);
            if (hasColumn && hasRow) set(column, row, cell.value);
        }
    }

    private static void RestorePuppets(List<CountrySerializable> records, Dictionary<int, Country> restored)
    {
        foreach (var record in records)
        {
            if (record?.puppets is not { Count: > 0 } puppets) continue;
            if (!TryGetCountry(restored, record.countryId, string.Format("puppet superior {0}", record.countryId), out var superior)) continue;
            foreach (var puppetId in puppets)
            {
                if (!TryGetCountry(restored, puppetId, string.Format("puppet {0} of {1}", puppetId, record.countryId), out var puppet)) continue;
                // The saved cells, relations, AI profile, happiness and unit trees already hold what making the
                // puppet did; only the tie itself is restored.
                if (!superior.Diplomacy.RestorePuppet(puppet)) continue;
                var saved = record.puppetManagement?.Find(m => m is not null && m.puppetCountryId == puppetId);
                if (saved is null) continue;
                superior.Diplomacy.SetPuppetManagement(puppet, new PuppetManagement(puppet)
                {
                    Tax = saved.tax,
                    FoodConsumption = saved.foodConsumption,
                    EnableManualTaxFoodSettings = saved.enableManualTaxFoodSetting,
                    EnableManualRecruit = saved.enableManualRecruit,
                    ForceRecruitUnit = UnitGetter.GetById(saved.forceRecruitUnitData),
                });
            }
        }
    }

    private static void RestoreBattles(List<CountrySerializable> records, Dictionary<int, Country> restored)
    {
        foreach (var record in records)
        {
            if (record?.battles is null) continue;
            foreach (var saved in record.battles)
                if (saved is not null) RestoreBattle(record.countryId, saved, restored);
        }
    }

    private static void RestoreBattle(int ownerId, BattleSerializable saved, Dictionary<int, Country> restored)
    {
        var id = saved.referenceId;
        if (!TryGetCountry(restored, ownerId, string.Format("battle owner {0} for battle {1}", ownerId, id), out var owner)) return;

        var attackers = RestoreSide(saved.attackers, restored, id, "attacker");
        var defenders = RestoreSide(saved.defenders, restored, id, "defender");

        var territories = new List<Territory>();
        foreach (var entry in saved.territories ?? [])
        {
            if (entry is null) continue;
            if (TerritoryManager.GetTerritory(entry.territoryId) is { } territory) territories.Add(territory);
            else Log.Warning(string.Format("[CampaignInitializer] Skipping missing territory {0} in battle {1}.", entry.territoryId, id));
        }

        var meta = new Battle.MetaData();
        if (saved.metaDataSerializable is { } savedMeta)
        {
            meta.isConstructed = savedMeta.isConstructed;
            meta.isSpecialBattle = savedMeta.isSpecialBattle;
            meta.acceptedToJoin = ResolveAll(savedMeta.acceptedToJoin, restored, "battle accepted-to-join country {0} for battle {1}", id);
            meta.declinedToJoin = ResolveAll(savedMeta.declinedToJoin, restored, "battle declined-to-join country {0} for battle {1}", id);
        }

        if (attackers.Count == 0 || defenders.Count == 0 || territories.Count == 0)
        {
            Log.Warning(string.Format("[CampaignInitializer] Skipping incomplete battle {0} while restoring campaign.", id));
            return;
        }

        owner.AddBattle(BattleUtils.Create(attackers, defenders, territories, id, meta));
    }

    private static List<BattleParticipant> RestoreSide(List<BattleParticipantSerializable>? side, Dictionary<int, Country> restored, int battleId,
        string role)
    {
        var participants = new List<BattleParticipant>();
        foreach (var saved in side ?? [])
        {
            if (saved is null) continue;
            if (!TryGetCountry(restored, saved.countryId, string.Format("battle {0} {1} for battle {2}", role, saved.countryId, battleId), out var country))
                continue;
            var participant = TryBuildParticipantForRestore(saved, country, UnitGetter.GetById, FlaglingGetter.GetBallSafe, ClampUpgradeLevel)!;
            if (participant.units.Count == 0 && saved.units is { Count: > 0 })
                Log.Warning(string.Format("[CampaignInitializer] Restored {0} {1} for battle {2} with no units (all unit data missing).", role,
                    saved.countryId, battleId));
            participants.Add(participant);
        }

        return participants;
    }

    private static List<Country> ResolveAll(List<int>? ids, Dictionary<int, Country> restored, string context, int battleId)
    {
        var countries = new List<Country>();
        foreach (var countryId in ids ?? [])
            if (TryGetCountry(restored, countryId, string.Format(context, countryId, battleId), out var country)) countries.Add(country);
        return countries;
    }

    private static void RestoreCamera(SaveData saveData, bool isNewCameraPosition, Country? player)
    {
        if (isNewCameraPosition && player is { Territories.Count: > 0 })
        {
            var first = player.Territories[0].GetPosition();
            saveData.cameraPosition = new Vector3(first.X, first.Y, NewGameCameraDepth);
            saveData.cameraOrtSize = NewGameCameraOrtSize;
        }

        // A record that never saw a camera leaves the view where the scene placed it.
        if (saveData.cameraPosition.LengthSquared() < ZeroCameraPositionSquared) return;
        if (GameObject.FindFirstOfType<VirtualCamera>() is not { } rig) return;
        rig.ForceCameraPosition(saveData.cameraPosition);
        rig.OrthographicSize = saveData.cameraOrtSize;
    }
}
