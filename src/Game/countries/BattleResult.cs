using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Managers;

namespace Quorv.Countries;

/// <summary>
/// The outcome of a map battle keyed by the campaign's countries: what <see cref="Battle.FinishBattle"/> applies.
/// Every map keeps the order in which its countries were entered.
/// </summary>
public class BattleResult
{
    public enum WinnerSide
    {
        Attackers = 0,
        Defenders = 1,
    }

    public WinnerSide winnerSide = WinnerSide.Attackers;

    /// <summary>The first is the main winner, who receives the territories.</summary>
    public List<Country> winners = [];

    public List<Country> losers = [];
    public OrderedDictionary<Country, List<UnitDeploy>> attackersRemainingUnits = NewMap<List<UnitDeploy>>();
    public OrderedDictionary<Country, List<UnitDeploy>> defendersRemainingUnits = NewMap<List<UnitDeploy>>();
    public OrderedDictionary<Country, List<UnitDeploy>> attackersLostUnits = NewMap<List<UnitDeploy>>();
    public OrderedDictionary<Country, List<UnitDeploy>> defendersLostUnits = NewMap<List<UnitDeploy>>();
    public OrderedDictionary<Country, float> winnersEarnings = NewMap<float>();

    /// <summary>Stored as negative amounts.</summary>
    public OrderedDictionary<Country, float> losersExpenses = NewMap<float>();

    /// <summary>Survivors of a special battle are not returned to armies.</summary>
    public bool isSpecialBattle;

    public BattleResult()
    {
    }

    /// <summary>Empty remaining and lost lists for every participant; a country listed twice keeps those of its last entry.</summary>
    public BattleResult(List<BattleParticipant> attackers, List<BattleParticipant> defenders)
    {
        foreach (var entry in attackers)
        {
            attackersRemainingUnits[entry.country] = [];
            attackersLostUnits[entry.country] = [];
        }

        foreach (var entry in defenders)
        {
            defendersRemainingUnits[entry.country] = [];
            defendersLostUnits[entry.country] = [];
        }
    }

    internal static OrderedDictionary<Country, T> NewMap<T>() => new(ReferenceEqualityComparer.Instance);
}

/// <summary>
/// The outcome of a battle-scene fight keyed by country definitions, since the campaign's countries do not exist
/// while the battle scene is loaded. <see cref="ToBattleResult"/> turns it back into campaign countries.
/// </summary>
public class CombatResult
{
    public enum WinnerSide
    {
        Attackers = 0,
        Defenders = 1,
    }

    public WinnerSide winnerSide = WinnerSide.Attackers;
    public List<CountryData> winners = [];
    public List<CountryData> losers = [];
    public OrderedDictionary<CountryData, List<UnitDeploy>> attackersRemainingUnits = NewMap<List<UnitDeploy>>();
    public OrderedDictionary<CountryData, List<UnitDeploy>> defendersRemainingUnits = NewMap<List<UnitDeploy>>();
    public OrderedDictionary<CountryData, List<UnitDeploy>> attackersLostUnits = NewMap<List<UnitDeploy>>();
    public OrderedDictionary<CountryData, List<UnitDeploy>> defendersLostUnits = NewMap<List<UnitDeploy>>();
    public OrderedDictionary<CountryData, float> winnersEarnings = NewMap<float>();
    public OrderedDictionary<CountryData, float> losersExpenses = NewMap<float>();
    public bool isSpecialBattle;

    /// <summary>
    /// The same outcome for the live countries of the rebuilt campaign. A definition with no live country is left
    /// out everywhere; the unit lists are shared with this record, not copied.
    /// </summary>
    public BattleResult ToBattleResult()
    {
        var result = new BattleResult { isSpecialBattle = isSpecialBattle };
        if (CampaignManager.Instance is not { } campaign)
        {
            Log.Error("[CombatResult] CampaignManager.Instance is null in ToBattleResult");
            return result;
        }

        result.winners = Countries(winners, campaign);
        result.losers = Countries(losers, campaign);
        result.attackersRemainingUnits = Map(attackersRemainingUnits, campaign);
        result.defendersRemainingUnits = Map(defendersRemainingUnits, campaign);
        result.attackersLostUnits = Map(attackersLostUnits, campaign);
        result.defendersLostUnits = Map(defendersLostUnits, campaign);
        result.winnersEarnings = Map(winnersEarnings, campaign);
        result.losersExpenses = Map(losersExpenses, campaign);
        result.winnerSide = winnerSide == WinnerSide.Defenders ? BattleResult.WinnerSide.Defenders : BattleResult.WinnerSide.Attackers;
        return result;
    }

    private static List<Country> Countries(List<CountryData> definitions, CampaignManager campaign)
    {
        var countries = new List<Country>();
        foreach (var definition in definitions)
            if (campaign.GetCountry(definition) is { } country) countries.Add(country);
        return countries;
    }

    private static OrderedDictionary<Country, T> Map<T>(OrderedDictionary<CountryData, T> source, CampaignManager campaign)
    {
        var map = BattleResult.NewMap<T>();
        foreach (var (definition, value) in source)
            if (campaign.GetCountry(definition) is { } country) map[country] = value;
        return map;
    }

    private static OrderedDictionary<CountryData, T> NewMap<T>() => new(ReferenceEqualityComparer.Instance);
}

/// <summary>One side member of a battle-scene fight.</summary>
[Serializable]
public class CombatParticipant
{
    public CountryData? countryData;

    /// <summary>The country's power when the fight was set up.</summary>
    public float countryPower;

    /// <summary>The power of the units it brings; a fight's loot is computed from the sum of these per side.</summary>
    public float combatArmyPower;

    /// <summary>For a map battle, the battle entry's own unit list.</summary>
    public List<UnitDeploy> units = [];
}
