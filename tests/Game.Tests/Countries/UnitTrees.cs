using System.Numerics;
using Flaglings.Engine.Formats;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Nodes;

namespace Flaglings.Game.Tests.Countries;

/// <summary>Unit types, regiment trees and upgrade chains built in memory, and countries that recruit from them.</summary>
internal static class UnitTrees
{
    private static int _nextId = 500;

    public static UnitData Unit(string name, UnitData.Type type = UnitData.Type.Infantry, int? id = null) => new()
    {
        Name = name,
        unitName = name,
        unitId = id ?? _nextId++,
        unitType = type,
        baseUnitAmount = 10,
        baseAttack = 100,
        baseDefense = 50,
        baseHealth = 200,
    };

    /// <summary>A unit type with an upgrade chain, one node per upgrade, each given as its price and bonuses.</summary>
    public static UnitData WithUpgrades(this UnitData unit, params UnitUpgrade[] levels)
    {
        var graph = new UnitUpgradeGraph();
        UnitUpgradeNode? previous = null;
        foreach (var upgrade in levels)
        {
            var node = graph.AddNode<UnitUpgradeNode>();
            node.upgrade = upgrade;
            if (previous is not null) Link(previous, node);
            previous = node;
        }

        unit.upgradeGraph = graph;
        return unit;
    }

    public static UnitUpgrade Upgrade(Cost[] costs, params (Trait Trait, float Value)[] traits) => new()
    {
        costs = costs,
        traits = traits.Select(t => new UpgradeTrait { trait = t.Trait, value = t.Value }).ToArray(),
    };

    /// <summary>A linear tree: the first unit is the root, each next one hangs off the one before, drawn left to right.</summary>
    public static RegimentsGraph Chain(params UnitData[] units)
    {
        var graph = new RegimentsGraph();
        UnitNode? previous = null;
        for (var i = 0; i < units.Length; i++)
        {
            var node = graph.AddNode<UnitNode>();
            node.unitData = units[i];
            node.Position = new Vector2(i * 100, 0);
            if (previous is not null) Link(previous, node);
            previous = node;
        }

        return graph;
    }

    /// <summary>A country whose definition has the trees; made after the trees are set, as a country reads them when built.</summary>
    public static Country Country(RegimentsGraph? regiments = null, RegimentsGraph? cannons = null, string name = "Rome")
    {
        var data = TestCampaign.Definition(name);
        data.SetRegiments(regiments);
        data.SetCannonRegiments(cannons);
        return new Country(data);
    }

    public static Cost Money(int amount) => new(CostType.Money, amount);

    public static Cost Food(int amount) => new(CostType.Food, amount);

    public static Cost Level(int amount) => new(CostType.LevelReq, amount);

    private static void Link(GraphNode from, GraphNode to) =>
        from.GetOutputPort(BaseNode<UnitNode>.NextPortName)!.Connect(to.GetInputPort(BaseNode<UnitNode>.BackPortName)!);
}
