using Quorv.Data;
using Quorv.Entities;
using Quorv.Nodes;

namespace Quorv.Countries;

/// <summary>
/// One unit of an army at an upgrade level. Level 1 (and 0) is the base unit; level L carries the first L - 1
/// nodes of the type's upgrade graph.
/// </summary>
[Serializable]
public partial class UnitDeploy
{
    public CountryData belongs;
    public UnitData unitData;
    public UnitStats unitStats;
    public int upgradeLevel;
    public int upgradeLevelMax;

    public UnitDeploy(UnitData unitData, UnitStats unitStats, int upgradeLevel, CountryData belongs)
    {
        this.unitData = unitData;
        this.unitStats = unitStats ?? new UnitStats();
        this.belongs = belongs;
        Upgrade(upgradeLevel);
    }

    public UnitDeploy(UnitData unitData, int upgradeLevel, CountryData belongs) : this(unitData, new UnitStats(), upgradeLevel, belongs)
    {
    }

    /// <summary>A unit whose stats come from elsewhere (a persistent unit): the stats are kept as given.</summary>
    public static UnitDeploy CreateWithStats(UnitData unitData, UnitStats unitStats, int level, CountryData belongs)
    {
        var unit = new UnitDeploy(unitData, 1, belongs)
        {
            unitStats = unitStats,
            upgradeLevel = level,
            upgradeLevelMax = level,
        };
        return unit;
    }

    /// <summary>Sets the level, clamped to the type's upgrade graph, and rebuilds the stats for it.</summary>
    public void Upgrade(int level)
    {
        upgradeLevel = level;
        var graph = unitData?.upgradeGraph;
        upgradeLevelMax = graph is null ? 1 : graph.Nodes.Count + 1;
        if (upgradeLevel > upgradeLevelMax || upgradeLevel < 0) upgradeLevel = Math.Clamp(upgradeLevel, 0, upgradeLevelMax);
        RebuildStats(graph);
    }

    private void RebuildStats(UnitUpgradeGraph? graph)
    {
        if (unitData is null) return;
        float attack = unitData.baseAttack;
        float defense = unitData.baseDefense;
        float health = unitData.baseHealth;
        float penetration = unitData.basePenetration;
        float attackSpeed = unitData.baseAttackSpeed;
        float range = unitData.baseRange;
        var amount = unitData.baseUnitAmount;

        if (upgradeLevel > 0 && graph is not null)
        {
            var node = graph.GetRootNode<UnitUpgradeNode>();
            for (var i = 0; i < upgradeLevel - 1; i++)
            {
                if (node?.upgrade is not { } upgrade) break;
                attack += upgrade.GetTraitValue(Trait.ATK);
                defense += upgrade.GetTraitValue(Trait.DEF);
                health += upgrade.GetTraitValue(Trait.HP);
                penetration += upgrade.GetTraitValue(Trait.PEN);
                attackSpeed += upgrade.GetTraitValue(Trait.AS);
                amount += (int)upgrade.GetTraitValue(Trait.AMN);
                range += upgrade.GetTraitValue(Trait.RAN);
                node = node.GetNext();
            }
        }

        unitStats.attack = attack;
        unitStats.defense = defense;
        unitStats.healthMax = health;
        unitStats.penetration = penetration;
        unitStats.attackSpeed = attackSpeed;
        unitStats.unitAmount = amount;
        unitStats.range = range;
    }
}
