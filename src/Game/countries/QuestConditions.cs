/*
 * Decides whether a quest is fulfilled once its trigger has fired. Each class holds the goal as
 * public fields and answers CheckComplete from the player's current state, the turn number, the
 * trigger's positional arguments, or a mix of these. Argument slots are untyped, so a check first
 * tests the type it expects and fails when it does not match; the order and types must therefore
 * agree with what the trigger sends. ToString supplies the goal's figure for those classes that
 * have one, and the helpers for arguments, filters and counting are inherited from QuestData.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;

namespace Quorv.Quests;

// The conditions of the campaign quests. Each reads the arguments of the trigger it is made for; a class that reads
// none can be given any trigger.

[DataAsset("AcceptTradeOfferQuestData")]
public class AcceptTradeOfferQuestData : QuestData
{
    /// <summary>
    /// The trigger itself is the whole condition, so nothing is left to test.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => true;
}

[DataAsset("AnnexPuppetQuestData")]
public class AnnexPuppetQuestData : QuestData
{
    public int annexInTurn = 1;

    public override string ToString() => Plain(annexInTurn);

    /// <summary>
    /// The trigger's arguments are not read; the verdict rests on CheckForTurn with the current
    /// turn and the configured number.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => CheckForTurn(currentTurn, annexInTurn);
}

[DataAsset("BecomeAlliesWithCountryQuestData")]
public class BecomeAlliesWithCountryQuestData : QuestData
{
    public CountryData? targetCountry;

    /// <summary>
    /// Slot 0 must hold the ally's CountryData, not the Country: a Country there fails the type
    /// test even if it is the right one. Without a configured target the quest cannot complete.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        targetCountry is not null && Arg(args, 0) is CountryData data && data == targetCountry;
}

[DataAsset("BecomePuppetTurnEndQuestData")]
public class BecomePuppetTurnEndQuestData : QuestData
{
    /// <summary>
    /// Reads the player's status at the moment of the check, so it does not matter when the player
    /// became a puppet.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => player.Diplomacy.AmIPuppet;
}

[DataAsset("CollectTaxTurnEndQuestData")]
public class CollectTaxTurnEndQuestData : QuestData
{
    public float taxAmount;

    public override string ToString() => Plain(taxAmount);

    /// <summary>
    /// A country without a controller has no tax report and fails, even when taxAmount is 0.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        player.Controller is { } controller && controller.TaxSystem.GetReport() >= taxAmount;
}

[DataAsset("CombatStartPlayerUnitCountQuestData")]
public class CombatStartPlayerUnitCountQuestData : QuestData
{
    public int unitCountExpected = 1;
    /// <summary>
    /// True demands the exact number, false accepts it as a minimum. With unitCountExpected at 3, a
    /// battle with 4 units fails when this is true and passes when it is false.
    /// </summary>
    public bool acceptPreciseValue = true;

    public override string ToString() => Plain(unitCountExpected);

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args)
    {
        if (Arg(args, 0) is not int count) return false;
        return acceptPreciseValue ? count == unitCountExpected : count >= unitCountExpected;
    }
}

[DataAsset("CreateTradeOfferQuestData")]
public class CreateTradeOfferQuestData : QuestData
{
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => true;
}

[DataAsset("CreateTradeOfferWithInReturnResources")]
public class CreateTradeOfferWithInReturnResources : QuestData
{
    public Product product;
    public int amount;

    public override string ToString() => Plain(amount);

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args)
    {
        if (Arg(args, 0) is not TradeOffer offer)
        {
            Log.Error(string.Format("{0} TradeOffer was null!", ToString()));
            return false;
        }

        // The amount must match exactly: with amount at 50, an offer asking 60 in return fails.
        // The offer stores its product as a number, hence the cast, and an offer without a return
        // side fails.
        return offer.InReturn is { } inReturn && inReturn.amount == amount && inReturn.tradeProduct == (int)product;
    }
}

[DataAsset("CreatingCoalitionQuestData")]
public class CreatingCoalitionQuestData : QuestData
{
    /// <summary>
    /// While false, any coalition completes the quest and the two country settings below are not
    /// consulted.
    /// </summary>
    public bool checkCountryDataConditions;
    public List<CountryData> includeFriendCountries = [];
    public CountryData? targetCountry;

    /// <summary>The friends' names, "A, B."; empty without friends.</summary>
    public override string ToString()
    {
        var names = includeFriendCountries.Where(c => c is not null).Select(c => c.NameLocal).ToList();
        return names.Count == 0 ? "" : string.Join(", ", names) + ".";
    }

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args)
    {
        if (!checkCountryDataConditions) return true;
        // Slot 0 lists the countries that joined and slot 1 the enemies. A missing or mistyped
        // list is treated as empty, so it fails the conditions that need it instead of throwing.
        var joined = Arg(args, 0) as IEnumerable<Country?> ?? [];
        var enemies = Arg(args, 1) as IEnumerable<Country?> ?? [];

        var members = joined.Where(c => c is not null).Select(c => c!.Data).ToList();
        // The player may be one of the required friends without appearing in the joined list, so
        // it is added here for that case.
        if (includeFriendCountries.Contains(player.Data)) members.Add(player.Data);

        // Every listed friend must be a member, though others may join too. With friends A and B,
        // members A, B and C pass, while A and C do not. An empty friend list passes this half,
        // leaving only the target to be found among the enemies; without a target the result is
        // false.
        return includeFriendCountries.Where(friend => friend is not null).All(members.Contains)
            && targetCountry is not null && enemies.Any(c => c?.Data == targetCountry);
    }

    /// <summary>Builds a case that checks its countries; for tests.</summary>
    public void SetTest(List<CountryData> includeFriends, CountryData? target)
    {
        // A null list is replaced because CheckComplete enumerates this field without a null test.
        includeFriendCountries = includeFriends ?? [];
        targetCountry = target;
        checkCountryDataConditions = true;
    }
}

[DataAsset("DeclareWarOnCertainCountryQuestData")]
public class DeclareWarOnCertainCountryQuestData : QuestData
{
    public CountryData? countryData;

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args)
    {
        // Here slot 0 carries the Country itself, and its Data is compared below; the alliance
        // quest expects the data directly.
        if (Arg(args, 0) is not Country target)
        {
            Log.Error("DeclareWarOnCertainConuntry targetCountry was null!");
            return false;
        }

        // An unset countryData matches no country, rather than standing for any.
        return countryData is not null && target.Data == countryData;
    }
}

[DataAsset("DeclareWarOnPuppetCountryQuestData")]
public class DeclareWarOnPuppetCountryQuestData : QuestData
{
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args)
    {
        if (Arg(args, 0) is not Country target)
        {
            Log.Error("DeclareWarOnPuppetConuntry targetCountry was null!");
            return false;
        }

        // Whose puppet the target is plays no part; only its status when the check runs counts.
        return target.Diplomacy.AmIPuppet;
    }
}

[DataAsset("EarnGoldTurnEndQuestData")]
public class EarnGoldTurnEndQuestData : QuestData
{
    public float goldAmount;

    public override string ToString() => Plain(goldAmount);

    /// <summary>
    /// Compares the treasury held now, not the income of the turn, so savings from earlier turns
    /// count towards the goal.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => player.Economy.Value >= goldAmount;
}

[DataAsset("FindBanditUnitQuestData")]
public class FindBanditUnitQuestData : QuestData
{
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => true;
}

[DataAsset("FinishCampaignQuestData")]
public class FinishCampaignQuestData : QuestData
{
    public int lessThanTurn = 10000;

    public override string ToString() => Plain(lessThanTurn);

    /// <summary>
    /// The limit is exclusive: with lessThanTurn at 100, finishing on turn 99 passes and on turn
    /// 100 fails.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => currentTurn < lessThanTurn;
}

/// <summary>Asking one of the player's own puppets for at least every soldier it has deployed.</summary>
[DataAsset("GetAllSoldiersOfYourPuppet")]
public class GetAllSoldiersOfYourPuppet : QuestData
{
    /// <summary>
    /// The puppet test comes before the count, so the same request made to an ally or a stranger
    /// fails. If the puppet has 7 units, asking for 7 or more passes and asking for 6 does not.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        Arg(args, 0) is Country asked
        && player.Diplomacy.IsPuppet(asked)
        && Arg(args, 1) is int soldierCount
        && soldierCount >= asked.Army.UnitCount;
}

[DataAsset("HaveAlliesQuestData")]
public class HaveAlliesQuestData : QuestData
{
    public int totalAllyAmount = 1;

    public override string ToString() => Plain(totalAllyAmount);

    /// <summary>
    /// Counts the alliances in force at the check, so allies lost before then do not help.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => player.Diplomacy.AllyCount >= totalAllyAmount;
}

[DataAsset("HaveEnemiesQuestData")]
public class HaveEnemiesQuestData : QuestData
{
    public int totalEnemyAmount = 1;

    public override string ToString() => Plain(totalEnemyAmount);

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => player.Diplomacy.EnemyCount >= totalEnemyAmount;
}

[DataAsset("HavePuppetsQuestData")]
public class HavePuppetsQuestData : QuestData
{
    public int totalPuppetAmount = 1;

    public override string ToString() => Plain(totalPuppetAmount);

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => player.Diplomacy.PuppetCount >= totalPuppetAmount;
}

[DataAsset("HaveUnitsTurnEndQuestData")]
public class HaveUnitsTurnEndQuestData : QuestData
{
    public int haveUnitsAmount = 1;
    public List<UnitData> unitTypes = [];
    /// <summary>
    /// Handed to CountUnits together with unitTypeFilter and unitTypes, which settle which of the
    /// units count towards the goal.
    /// </summary>
    public bool filterByUnitType;
    public UnitData.Type unitTypeFilter;

    public override string ToString() => Plain(haveUnitsAmount);

    /// <summary>
    /// Judges the whole army as it stands, however its units were obtained; RecruitUnitQuestData
    /// counts only the units its trigger passes.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        CountUnits(player.Army.GetUnits(), filterByUnitType, unitTypeFilter, unitTypes) >= haveUnitsAmount;
}

[DataAsset("ImproveRelationsQuestData")]
public class ImproveRelationsQuestData : QuestData
{
    public CountryData? targetCountryToImprove;

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args)
    {
        // No configured target means that improving relations with anyone will do. This returns
        // before the arguments are read, so a missing country is not logged in that case.
        if (targetCountryToImprove is null) return true;
        if (Arg(args, 0) is not Country country)
        {
            Log.Error("Invalid arguments passed to ImproveRelationsQuestData.CheckComplete");
            return false;
        }

        return country.Data == targetCountryToImprove;
    }
}

[DataAsset("PlayAsCountryQuestData")]
public class PlayAsCountryQuestData : QuestData
{
    public CountryData? countryData;

    /// <summary>
    /// An unset countryData fails here, unlike withCountryData in the power, score and territory
    /// quests, where null leaves the country open.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => countryData is not null && player.Data == countryData;
}

[DataAsset("PlayerRebelsQuestData")]
public class PlayerRebelsQuestData : QuestData
{
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => true;
}

[DataAsset("ReachCertainTurnQuestData")]
public class ReachCertainTurnQuestData : QuestData
{
    /// <summary>
    /// When true, the turn alone is not enough: the player must still be alive on the map.
    /// </summary>
    public bool needToSurvive = true;
    public int targetTurn;

    public override string ToString() => Plain(targetTurn);

    /// <summary>
    /// Later turns pass as well, so a check missed on targetTurn itself can still succeed. If
    /// survival is required and there is no campaign manager, the player counts as not alive and
    /// the check fails.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        currentTurn >= targetTurn && (!needToSurvive || (CampaignManager.Instance?.IsAliveOnMap(player) ?? false));
}

[DataAsset("ReachLevelQuestData")]
public class ReachLevelQuestData : QuestData
{
    public int targetLevel;
    /// <summary>
    /// Adds a demand for at least ten diamonds in the stockpile on top of the level; nine are too
    /// few.
    /// </summary>
    public bool withDiamonds;

    public override string ToString() => Plain(targetLevel);

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        player.LevelSystem.Level >= targetLevel && (!withDiamonds || player.Stockpile.GetProduct(Product.Diamond) > 9);
}

[DataAsset("ReachPowerTurnEndQuestData")]
public class ReachPowerTurnEndQuestData : QuestData
{
    public float targetPower;
    /// <summary>
    /// Limits the quest to one country; null lets any country the player leads qualify.
    /// </summary>
    public CountryData? withCountryData;

    public override string ToString() => Plain(targetPower);

    /// <summary>
    /// Reads the country's Power property rather than calculating anew, so the result is as current
    /// as that value.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        player.Power >= targetPower && (withCountryData is null || player.Data == withCountryData);
}

[DataAsset("ReachScoreTurnEndQuestData")]
public class ReachScoreTurnEndQuestData : QuestData
{
    public float targetScore;
    public CountryData? withCountryData;

    public override string ToString() => Plain(targetScore);

    /// <summary>
    /// The threshold is inclusive and both parts must hold: the right country with too low a score
    /// fails, and so does a high score with another country.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        player.Score >= targetScore && (withCountryData is null || player.Data == withCountryData);
}

[DataAsset("ReachTerritoryCountQuestData")]
public class ReachTerritoryCountQuestData : QuestData
{
    public int targetTerritory;
    public CountryData? withCountryData;

    public override string ToString() => Plain(targetTerritory);

    /// <summary>
    /// Counts territories held at the check, not captures, so land owned from the start counts.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        player.Territories.Count >= targetTerritory && (withCountryData is null || player.Data == withCountryData);
}

[DataAsset("RecruitUnitQuestData")]
public class RecruitUnitQuestData : QuestData
{
    public int recruitAmount = 1;
    public List<UnitData> recruitTypes = [];
    public bool filterByUnitType;
    public UnitData.Type unitTypeFilter;

    public override string ToString() => Plain(recruitAmount);

    /// <summary>
    /// Slot 0 must hold the recruited units. Anything else fails quietly, even with recruitAmount
    /// at 0, because the type test comes first.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        Arg(args, 0) is IEnumerable<UnitDeploy?> recruited
        && CountUnits(recruited, filterByUnitType, unitTypeFilter, recruitTypes) >= recruitAmount;
}

[DataAsset("RemoveAllyQuestData")]
public class RemoveAllyQuestData : QuestData
{
    public int removeAllyAmount = 1;

    public override string ToString() => Plain(removeAllyAmount);

    /// <summary>
    /// Despite the field's name, this does not count removals itself; the number goes to
    /// CheckForTurn together with the current turn.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => CheckForTurn(currentTurn, removeAllyAmount);
}

[DataAsset("RemovePuppetQuestData")]
public class RemovePuppetQuestData : QuestData
{
    public int removePuppetAmount = 1;

    public override string ToString() => Plain(removePuppetAmount);

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => CheckForTurn(currentTurn, removePuppetAmount);
}

[DataAsset("RequestMoneyQuestData")]
public class RequestMoneyQuestData : QuestData
{
    /// <summary>
    /// Together with fromPuppets, tells PassesFilter which kind of partner is acceptable.
    /// </summary>
    public bool fromAllies;
    public bool fromPuppets;
    public float targetMoney = 100;

    public override string ToString() => Plain(targetMoney);

    /// <summary>
    /// Slot 0 is the country asked and slot 1 the sum. The sum goes through TryNumber instead of a
    /// plain type test, and a value it cannot turn into a number fails. The minimum is inclusive,
    /// so 100 meets the default goal.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        PassesFilter(player, Arg(args, 0) as Country, fromAllies, fromPuppets)
        && TryNumber(Arg(args, 1), out var money) && money >= targetMoney;
}

[DataAsset("RequestSoldierQuestData")]
public class RequestSoldierQuestData : QuestData
{
    public bool fromAllies;
    public bool fromPuppets;
    public int soldierCount = 1;

    public override string ToString() => Plain(soldierCount);

    /// <summary>
    /// The count must arrive as an int: a float or a list of units in slot 1 fails whatever its
    /// size.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        PassesFilter(player, Arg(args, 0) as Country, fromAllies, fromPuppets)
        && Arg(args, 1) is int count && count >= soldierCount;
}

[DataAsset("RequestTerritoryQuestData")]
public class RequestTerritoryQuestData : QuestData
{
    public bool fromAllies;
    public bool fromPuppets;

    /// <summary>
    /// Only the partner is checked; the trigger's amount, if it sends one, has no influence.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        PassesFilter(player, Arg(args, 0) as Country, fromAllies, fromPuppets);
}

[DataAsset("SendMoneyQuestData")]
public class SendMoneyQuestData : QuestData
{
    public bool fromAllies;
    public bool fromPuppets;
    public float targetMoney = 100;

    public override string ToString() => Plain(targetMoney);

    /// <summary>
    /// Same slots as the money request, but here slot 0 is the country at the other end of a
    /// payment by the quest's terms, so the two are told apart only by their trigger.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        PassesFilter(player, Arg(args, 0) as Country, fromAllies, fromPuppets)
        && TryNumber(Arg(args, 1), out var money) && money >= targetMoney;
}

[DataAsset("SendSoldierQuestData")]
public class SendSoldierQuestData : QuestData
{
    public bool fromAllies;
    public bool fromPuppets;
    public int soldierCount = 1;
    public List<UnitData> unitDataListSpecific = [];
    public bool filterByUnitType;
    public UnitData.Type unitTypeFilter;

    public override string ToString() => Plain(soldierCount);

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args)
    {
        // Unlike the soldier request, slot 1 holds the units themselves, because their types may
        // matter to the goal.
        if (Arg(args, 1) is not IEnumerable<UnitDeploy?> sent) return false;
        // Copied to a list since the units are gone through again after the empty test, and a lazy
        // sequence would otherwise be evaluated twice.
        var units = sent.ToList();
        // An empty shipment is refused outright, so even a soldierCount of 0 cannot be met by
        // sending nothing.
        if (units.Count == 0 || !PassesFilter(player, Arg(args, 0) as Country, fromAllies, fromPuppets)) return false;
        return CountUnits(units, filterByUnitType, unitTypeFilter, unitDataListSpecific) >= soldierCount;
    }
}

[DataAsset("SendTerritoryQuestData")]
public class SendTerritoryQuestData : QuestData
{
    public bool toAllies;
    public bool toPuppets;

    /// <summary>
    /// This quest has no amount setting, so the figure is fixed.
    /// </summary>
    public override string ToString() => "1";

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        PassesFilter(player, Arg(args, 0) as Country, toAllies, toPuppets);
}

[DataAsset("SignPeaceTreatyQuestData")]
public class SignPeaceTreatyQuestData : QuestData
{
    public int treatyInATurn = 1;

    public override string ToString() => Plain(treatyInATurn);

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => CheckForTurn(currentTurn, treatyInATurn);
}

[DataAsset("TerritoryCaptureLostQuestData")]
public class TerritoryCaptureLostQuestData : QuestData
{
    public enum Type
    {
        Capture = 0,
        Lost = 1,
    }

    public int totalTerritory = 1;
    public Type captureOrLost;
    /// <summary>
    /// When set, captureOrLost is ignored: only a won offensive battle created by an ally of the
    /// player counts.
    /// </summary>
    public bool isHelpAllyQuest;

    public override string ToString() => Plain(totalTerritory);

    public override bool CheckComplete(Country player, int currentTurn, object?[]? args)
    {
        // The slots follow the combat event: territory count, whether the player won, the battle's
        // creator, whether it was offensive. The creator is left out of this test because it may
        // be null, which matters only to the ally quest.
        if (Arg(args, 0) is not int territories || Arg(args, 1) is not bool won || Arg(args, 3) is not bool offensive) return false;
        var creator = Arg(args, 2) as Country;

        if (isHelpAllyQuest)
            return creator is not null && creator != player && player.Diplomacy.IsAlly(creator) && offensive && won && territories >= totalTerritory;

        // A win counts for Capture in attack and defence alike, but a defeat counts for Lost only
        // when the battle was not offensive. With totalTerritory at 2, losing 2 territories in
        // defence meets a Lost quest, while a failed attack does not.
        return territories >= totalTerritory
            && ((won && captureOrLost == Type.Capture) || (!offensive && !won && captureOrLost == Type.Lost));
    }
}

[DataAsset("UnifyItalyQuestData")]
public class UnifyItalyQuestData : QuestData
{
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) => true;
}

[DataAsset("WarDeclarationQuestData")]
public class WarDeclarationQuestData : QuestData
{
    public int declarationInATurn = 1;
    public bool shouldDeclareOnSpecificTurn;
    public int specificTurn;

    /// <summary>
    /// Shows whichever number the check below will use.
    /// </summary>
    public override string ToString() => Plain(shouldDeclareOnSpecificTurn ? specificTurn : declarationInATurn);

    /// <summary>
    /// The specific turn must match exactly: with specificTurn at 12, a declaration on turn 11 or
    /// 13 fails. In that mode declarationInATurn is ignored.
    /// </summary>
    public override bool CheckComplete(Country player, int currentTurn, object?[]? args) =>
        shouldDeclareOnSpecificTurn ? currentTurn == specificTurn : CheckForTurn(currentTurn, declarationInATurn);
}
