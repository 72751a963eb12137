/*
 * Holds a country's running state: resources, battles, regiment graphs, turn limits, battle
 * tallies and score. Setup writes given values over the current ones, while power is worked out
 * from the country on each read. The second class answers who a country's enemies are by asking
 * the diplomacy manager.
 */
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Nodes;
using Quorv.Utils;

namespace Quorv.Countries;

// Stand-in members until the country model lands.
public partial class Country
{
    private UpgradeSystem? _upgradeSystem;

    public Country(CountryData data, int dataId, int id) : this(data, id)
    {
    }

    public List<Battle> Battles { get; } = [];
    public List<RegimentsGraph> Regiments { get; } = [];
    public Economy Economy { get; } = new();
    public Happiness Happiness { get; } = new();
    public Stockpile Stockpile { get; } = new();
    /// <summary>
    /// Created on first read and then kept, so later reads share one instance.
    /// </summary>
    public UpgradeSystem UpgradeSystem => _upgradeSystem ??= new UpgradeSystem();
    public CountryController? Controller { get; set; }

    public int AttackLimit { get; set; }
    public int DiplomacyLimit { get; set; }
    public int AttackLimitMax { get; set; }
    public int DiplomacyLimitMax { get; set; }
    public int UnitJoinLimitMax { get; set; }
    public int BattleWonAmount { get; set; }
    public int BattleLostAmount { get; set; }
    public int Score { get; set; }

    public float Power => PowerCalculator.CalculatePower(this);

    /// <summary>
    /// Values are stored as given, with no clamping, so the caller must pass limits and happiness
    /// already in range.
    /// </summary>
    public void Setup(int level, int experience, float coin, float happiness, int attackLimit, int attackLimitMax,
        int diplomacyLimit, int diplomacyLimitMax, int unitJoinLimit, int battleWon, int battleLost, int score)
    {
        Economy.Value = coin;
        Happiness.Value = happiness;
        AttackLimit = attackLimit;
        AttackLimitMax = attackLimitMax;
        DiplomacyLimit = diplomacyLimit;
        DiplomacyLimitMax = diplomacyLimitMax;
        UnitJoinLimitMax = unitJoinLimit;
        BattleWonAmount = battleWon;
        BattleLostAmount = battleLost;
        Score = score;
    }

    public void SetController(CountryController controller) => Controller = controller;

    public void AddRegiment(RegimentsGraph graph)
    {
        // A graph already listed is skipped, so adding the same one twice leaves a single entry.
        if (graph is null || Regiments.Contains(graph)) return;
        Regiments.Add(graph);
    }

    public void AddBattle(Battle battle)
    {
        if (battle is not null && !Battles.Contains(battle)) Battles.Add(battle);
    }

    public void RemoveBattle(Battle battle) => Battles.Remove(battle);
}

public partial class Diplomacy
{
    /// <summary>
    /// Without a diplomacy manager the result is an empty list, so callers can loop without a null
    /// check.
    /// </summary>
    public List<Country> GetEnemies() => DiplomacyManager.Instance?.GetEnemies(_myCountry) ?? [];
}
