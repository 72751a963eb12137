using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Quorv.Challenges;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Managers;

/// <summary>
/// Captures the running campaign into a new save record and writes it to the campaign's slot. The counterpart of
/// the restore: what it reads is written here from the live state, apart from the header fields carried over from
/// the record bound to the game manager.
/// </summary>
public static partial class CampaignSerializer
{
    public const string InfosTable = "infos";
    public const string GameSavedKey = "game_saved";
    public const string GameSaveFailedKey = "game_save_failed";

    /// <summary>
    /// Builds the record of the running campaign and, when asked, writes it to the bound slot. A campaign played
    /// without a slot (slot <see cref="SaveSystem.NoFreeSlot"/>) keeps the written record in the game manager instead,
    /// which is where it is rebuilt from after a battle.
    /// </summary>
    /// <returns>The new record; with no bound record an empty one. A failure is logged, never thrown.</returns>
    public static SaveData Save(bool writeToFile)
    {
        TrySave(writeToFile, out var record);
        return record;
    }

    /// <summary>
    /// As <see cref="Save"/>, telling whether it worked: false when no record is bound, the campaign can't be
    /// captured, or (when writing) the slot could not be written. The previous slot file stays whole on failure.
    /// When writing, the captured record becomes the bound one even if the file could not be written: the return
    /// from a battle rebuilds from it, so a failed write never sends the campaign back to an older slot. A failed
    /// write is told to the player.
    /// </summary>
    public static bool TrySave(bool writeToFile, out SaveData record) => TrySave(writeToFile, tellPlayer: true, out record, out _);

    /// <summary>
    /// The write before the battle scene loads. False only when the running campaign could not be captured, in which
    /// case the battle must not be entered: there would be nothing to come back to. A failed write alone is told to
    /// the player and the battle goes ahead, the return rebuilding from the captured record. Without a bound record
    /// (a battle set up outside a campaign) there is nothing to capture, and nothing is refused.
    /// </summary>
    public static bool SaveBeforeBattle()
    {
        TrySave(writeToFile: true, tellPlayer: true, out _, out var captured);
        return captured || GameManager.Instance?.SaveData.data is null;
    }

    /// <summary>
    /// Binds a new campaign's record to <paramref name="slot"/> and writes it there. A failed write is logged and
    /// told to the player; the campaign goes on from the bound record and is written again at the next save.
    /// </summary>
    public static bool WriteNewCampaign(SaveData record, int slot)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (GameManager.Instance is not { } manager)
        {
            Log.Error("[CampaignSerializer] No game manager to bind the new campaign to; nothing was saved.");
            return false;
        }

        manager.BindSaveData(record, slot);
        return slot == SaveSystem.NoFreeSlot || Write(record, slot, tellPlayer: true);
    }

    private static bool TrySave(bool writeToFile, bool tellPlayer, out SaveData record, out bool captured)
    {
        record = new SaveData();
        captured = false;
        var manager = GameManager.Instance;
        var bound = manager?.SaveData;
        if (manager is null || bound?.data is not { } current)
        {
            Log.Warning("[CampaignSerializer] No save record is bound to the campaign; nothing was saved.");
            return false;
        }

        try
        {
            record = Capture(current);
        }
        catch (Exception exception)
        {
            Log.Error("[CampaignSerializer] The campaign could not be captured: " + exception);
            record = new SaveData();
            return false;
        }

        captured = true;
        if (CampaignManager.PlayerCountry is { } player) FlaglingGetter.GetOrCreatePersistentData(player.Data, true);
        if (!writeToFile) return true;

        // A campaign without a slot has only this; one with a slot rebuilds from it after a battle too, so what the
        // player played survives a write that fails.
        manager.BindSaveData(record, bound.slot);
        return bound.slot == SaveSystem.NoFreeSlot || Write(record, bound.slot, tellPlayer);
    }

    private static bool Write(SaveData record, int slot, bool tellPlayer)
    {
        try
        {
            FlaglingGetter.Save();
            SaveSystem.Save(record, slot);
            GamePlayFabManager.CloudSaveDirty(CloudSaveKey.MostPlayedCountryId | CloudSaveKey.FlaglingsData);
            return true;
        }
        catch (Exception exception)
        {
            Log.Error(string.Format("[CampaignSerializer] The campaign could not be written to slot {0}: {1}", slot, exception.Message));
            if (tellPlayer) SaveFailureNotice.WriteFailed(exception);
            return false;
        }
    }

    /// <summary>
    /// The save button of the campaign settings: writes the slot and gives the text to show, "game_saved" only when
    /// a slot file was written (a campaign without a slot keeps its record in memory only, which a restart loses).
    /// </summary>
    public static LocalString SaveOnRequest() =>
        // The panel says how it went in its own banner.
        TrySave(writeToFile: true, tellPlayer: false, out _, out _) && GameManager.Instance?.SaveData.slot != SaveSystem.NoFreeSlot
            ? new LocalString("game_saved", "infos")
            : new LocalString("game_save_failed", "infos");

    // The player's battles end through the three entry points below, never through Battle.AutoResolve or
    // Battle.FinishBattle directly, so that the slot holds each result as soon as it is applied: the automatic
    // resolution calls AutoResolve, the return from the battle scene (after ReloadAfterBattle has rebuilt the
    // campaign) calls FinishBattle with the fought result, and anything else that settles a battle of the player's
    // on the map calls SaveAfterBattle once the result is in. The computers' own battles are settled inside the
    // turn transition and are written with the next save.

    /// <summary>
    /// Writes the slot once a battle's result has been applied, so that a crash can neither lose the result nor
    /// offer the battle again. During a turn transition nothing is written: a slot taken halfway through the
    /// computers' turns would replay them.
    /// </summary>
    public static bool SaveAfterBattle()
    {
        if (TurnManager.DuringTurnTransitions) return false;
        return TrySave(true, out _);
    }

    /// <summary>
    /// The player's automatic resolution: the slot is written before, the battle resolved and finished, and the slot
    /// written again with the result.
    /// </summary>
    public static BattleResult AutoResolve(Battle battle)
    {
        ArgumentNullException.ThrowIfNull(battle);
        TrySave(true, out _);
        var result = battle.AutoResolve();
        SaveAfterBattle();
        return result;
    }

    /// <summary>Finishes a battle fought in the battle scene with its result, then writes the slot.</summary>
    public static void FinishBattle(Battle battle, BattleResult result)
    {
        ArgumentNullException.ThrowIfNull(battle);
        battle.FinishBattle(result);
        SaveAfterBattle();
    }

    // ---- Capture ------------------------------------------------------------------------------------------------

    private static SaveData Capture(SaveData current)
    {
        var record = new SaveData
        {
            playerId = current.playerId,
            playerOriginalCountryId = current.playerOriginalCountryId,
            campaignId = current.campaignId,
            map = current.map,
            difficulty = current.difficulty,
            isCustomGame = current.isCustomGame,
            isRandomizedAI = current.isRandomizedAI,
            useCustomUnitTree = current.useCustomUnitTree,
            customUnitTreeSnapshot = current.customUnitTreeSnapshot,
            completionIndex = current.completionIndex,
            adCampaignSequence = current.adCampaignSequence,
            realDateCreated = current.realDateCreated,
            territoryRewards = CaptureTerritoryRewards(current.territoryRewards),
            // The world-event trigger keeps its state in the bound record as the events fire.
            worldEvents = current.worldEvents ?? [],
        };

        var countries = CampaignManager.Instance?.GetCountriesPersistent() ?? [];
        foreach (var country in countries) record.countries.Add(CaptureCountry(country));
        if (countries.Count > 0) record.tradeOffers = CaptureTradeOffers();

        foreach (var treaty in DiplomacyManager.Instance?.GetPeaceTreaties() ?? [])
        {
            record.peaceTreaties.Add(new PeaceTreatySerializable
            {
                countryAId = treaty.source.Data.Id,
                countryBId = treaty.target.Data.Id,
                remainingTurns = treaty.remainingTurn,
            });
        }

        CaptureMatrices(record, countries);

        if (GameObject.FindFirstOfType<VirtualCamera>() is { } rig)
        {
            record.cameraPosition = rig.Transform.Position;
            record.cameraOrtSize = rig.OrthographicSize;
        }

        record.turn = TurnManager.Instance?.Turn ?? current.turn;
        record.realDateLastPlayed = DateTime.Now.ToString("d", CultureInfo.CurrentCulture);
        CaptureWeeklyChallenge(record);
        return record;
    }

    /// <summary>The weekly challenge's fields, only while this campaign is the running weekly challenge's.</summary>
    private static void CaptureWeeklyChallenge(SaveData record)
    {
        if (PlayerController.Instance is not { } player) return;
        if (GamePlayFabManager.WeeklyChallenge is not { } challenge || challenge.CampaignId != record.campaignId) return;
        record.weeklyChallengeCampaignId = challenge.CampaignId;
        record.weeklyChallengeWeekNumber = challenge.WeekNumber;
        record.weeklyChallengeWeekId = PlayFabChallengeService.GetCurrentWeekStringUtc();
        record.weeklyChallengeFailedRules = player.GetWeeklyChallengeFailedRuleIds();
    }

    /// <summary>
    /// The rewards as they stand now: a reward taken since the campaign began is written as taken, so a reload
    /// doesn't hand it out again. An entry whose territory isn't on the map is kept as it was.
    /// </summary>
    private static List<TerritoryRewardsSerializable> CaptureTerritoryRewards(List<TerritoryRewardsSerializable>? rewards)
    {
        var written = new List<TerritoryRewardsSerializable>();
        foreach (var entry in rewards ?? [])
        {
            if (entry is null) continue;
            var live = TerritoryManager.GetTerritory(entry.territoryRemap)?.Rewards;
            written.Add(live is null
                ? new TerritoryRewardsSerializable { territoryRemap = entry.territoryRemap, rewardAmount = entry.rewardAmount, rewardType = entry.rewardType }
                : new TerritoryRewardsSerializable { territoryRemap = entry.territoryRemap, rewardAmount = live.reward.amount, rewardType = (int)live.reward.type });
        }

        return written;
    }

    private static CountrySerializable CaptureCountry(Country country)
    {
        var record = new CountrySerializable
        {
            countryId = country.Data.Id,
            secret = (int)country.Secret,
            regimentsUniqueIds = country.Regiments.Select(r => r.uniqueId.id).ToList(),
            level = country.LevelSystem.Level,
            experience = country.LevelSystem.Experience,
            money = country.Economy.Value,
            happiness = country.Happiness.Value,
            attackLimit = country.AttackLimit,
            diplomacyLimit = country.DiplomacyLimit,
            attackLimitMax = country.AttackLimitMax,
            diplomacyLimitMax = country.DiplomacyLimitMax,
            unitJoinLimitMax = country.UnitJoinLimitMax,
            battleWon = country.BattleWonAmount,
            battleLost = country.BattleLostAmount,
            score = country.Score,
        };

        if (country.Controller is { } controller)
        {
            record.taxIncomeSetting = controller.TaxIncomeSetting;
            record.foodConsumptionSetting = controller.FoodConsumeSetting;
            record.rebellionCount = controller.RebellionCount;
            if (controller is AIController computer) record.ai = computer.Ai?.aiName ?? "";
        }

        foreach (var (level, slots) in country.Academy.academyUpgradeSelectedDictionary)
            record.academy.Add(new AcademySerializable { level = level, valueLeft = slots[0], valueRight = slots[1] });

        record.puppets = country.Diplomacy.GetPuppets().Select(p => p.Data.Id).ToList();
        foreach (var management in country.Diplomacy.GetPuppetManagements())
        {
            if (management?.Puppet is null) continue;
            record.puppetManagement.Add(new PuppetManagementSerializable
            {
                puppetCountryId = management.Puppet.Data.Id,
                tax = management.Tax,
                foodConsumption = management.FoodConsumption,
                enableManualTaxFoodSetting = management.EnableManualTaxFoodSettings,
                enableManualRecruit = management.EnableManualRecruit,
                forceRecruitUnitData = management.ForceRecruitUnit?.unitId.id ?? -1,
            });
        }

        record.units = CaptureUnits(country.Army.GetUnits(), country);
        foreach (var pending in country.Army.GetUnitsPending())
        {
            var unit = pending.unitDeploy;
            record.unitsPending.Add(new UnitSerializablePending
            {
                unitId = unit.unitData.unitId.id,
                remainingTurn = pending.remainingTurn,
                belongsId = (unit.belongs ?? country.Data).Id,
                upgradeLevel = unit.upgradeLevel,
            });
        }

        foreach (var (unit, level) in country.Army.unlockUpgradeLevelsDictionary)
            if (unit is not null) record.unitSettings.Add(new UnitSettingsSerializable { unitId = unit.unitId.id, upgradeLevel = level });

        foreach (var (product, amount) in country.Stockpile.GetAllStuff())
            record.stockpile.Add(new StockpileSerializable { product = (int)product, amount = amount });
        foreach (var (product, info) in country.Tradepost.GetAllStuff())
            record.tradepost.Add(new TradepostSerializable { product = (int)product, amount = info.amount, price = info.price });

        foreach (var territory in country.Territories)
        {
            record.territories.Add(new TerritorySerializable
            {
                territoryId = territory.remapColor,
                product = (int)(territory.Products?.GetProduct() ?? default),
            });
        }

        foreach (var battle in country.Battles)
            if (battle is not null && !battle.IsGone) record.battles.Add(CaptureBattle(battle));

        return record;
    }

    private static List<UnitSerializable> CaptureUnits(IEnumerable<UnitDeploy>? units, Country owner)
    {
        var written = new List<UnitSerializable>();
        foreach (var unit in units ?? [])
        {
            if (unit?.unitData is null) continue;
            written.Add(new UnitSerializable
            {
                unitId = unit.unitData.unitId.id,
                belongsId = (unit.belongs ?? owner.Data).Id,
                upgradeLevel = unit.upgradeLevel,
            });
        }

        return written;
    }

    private static BattleSerializable CaptureBattle(Battle battle)
    {
        var meta = battle.MetaBattleData ?? new Battle.MetaData();
        var record = new BattleSerializable
        {
            referenceId = battle.ReferenceId,
            metaDataSerializable = new MetaBattleDataSerializable
            {
                isConstructed = meta.isConstructed,
                isSpecialBattle = meta.isSpecialBattle,
                acceptedToJoin = meta.acceptedToJoin.Where(c => c is not null).Select(c => c.Data.Id).ToList(),
                declinedToJoin = meta.declinedToJoin.Where(c => c is not null).Select(c => c.Data.Id).ToList(),
            },
        };

        foreach (var participant in battle.Attackers) record.attackers.Add(CaptureParticipant(participant));
        foreach (var participant in battle.Defenders) record.defenders.Add(CaptureParticipant(participant));
        // The product belongs to the territory, not to the battle over it.
        foreach (var territory in battle.Territories) record.territories.Add(new TerritorySerializable { territoryId = territory.remapColor });
        return record;
    }

    private static BattleParticipantSerializable CaptureParticipant(BattleParticipant participant) => new()
    {
        countryId = participant.country.Data.Id,
        units = CaptureUnits(participant.units, participant.country),
    };

    private static List<TradeOfferSerializable> CaptureTradeOffers()
    {
        var offers = new List<TradeOfferSerializable>();
        foreach (var offer in TradeManager.Instance?.TradeOffers ?? [])
        {
            if (offer?.OfferMaker is null) continue;
            offers.Add(new TradeOfferSerializable
            {
                offerMakerCountryDataId = offer.OfferMaker.Data.Id,
                remainingTurnsToCancelForAI = offer.RemainingTurnToCancelForAI,
                needs = offer.Needs,
                inReturn = offer.InReturn,
            });
        }

        return offers;
    }

    /// <summary>Every ordered pair of the countries, a country with itself included: N × N cells per matrix.</summary>
    private static void CaptureMatrices(SaveData record, List<Country> countries)
    {
        var diplomacy = DiplomacyManager.Instance;
        var relations = RelationsManager.Instance;
        foreach (var column in countries)
        {
            foreach (var row in countries)
            {
                record.diplomacy.Add(new DiplomacySerializable
                {
                    columnCountryId = column.Data.Id,
                    rowCountryId = row.Data.Id,
                    value = diplomacy?.GetAlignment(column, row) ?? DiplomacyManager.Neutral,
                });
                record.relations.Add(new DiplomacySerializable
                {
                    columnCountryId = column.Data.Id,
                    rowCountryId = row.Data.Id,
                    value = relations?.GetRelations(column, row) ?? 0,
                });
            }
        }
    }
}
