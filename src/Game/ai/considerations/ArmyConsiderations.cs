using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Nodes;
using Quorv.Utils;

namespace Quorv.AI.Considerations;

[DataAsset("HaveAttackPointsConsideration")]
public class HaveAttackPointsConsideration : Consideration
{
    public override float CalculateScore() => Evaluate(Me.AttackLimit);
}

[DataAsset("UnitCountConsideration")]
public class UnitCountConsideration : Consideration
{
    public int unitCountMax;

    public override float CalculateScore() => Ratio(Me.Army.UnitCount, unitCountMax);

    public override string? DesignError => NeedsPositive(nameof(unitCountMax), unitCountMax);
}

/// <summary>At least a random number of units, drawn afresh at every call between the two bounds.</summary>
[DataAsset("HaveUnitsConsideration")]
public class HaveUnitsConsideration : Consideration
{
    public int unitCountMin;
    public int unitCountMax;

    public override float CalculateScore() => Evaluate(Me.Army.UnitCount >= RandomBetween(unitCountMin, unitCountMax) ? 1f : 0f);
}

/// <summary>Some unit of the list is unlocked and every line of its recruit price is affordable.</summary>
[DataAsset("CanAffordBasicUnits")]
public class CanAffordBasicUnits : Consideration
{
    public UnitData?[] units = [];

    public override float CalculateScore()
    {
        foreach (var unit in units)
        {
            if (unit is null || !Barracks.IsUnlocked(Me, unit)) continue;
            if (unit.recruitCost.All(cost => cost is null || Barracks.CanAfford(Me, cost))) return 1f;
        }

        return 0f;
    }
}

/// <summary>
/// Tests over the unit types of the country's regiment trees, or of its artillery tree, in node order. They walk the
/// trees in place with a static test, as they run at every scoring; a type on several nodes is tested again, which
/// cannot change whether any type passes.
/// </summary>
internal static class RegimentUnits
{
    public static bool AnyOfRegiments(Country country, Func<Country, UnitData, bool> test)
    {
        foreach (var graph in country.Regiments)
            if (graph is not null && AnyOf(graph, country, test)) return true;
        return false;
    }

    public static bool AnyOfArtillery(Country country, Func<Country, UnitData, bool> test) =>
        country.Data?.CannonRegiments is { } cannons && AnyOf(cannons, country, test);

    private static bool AnyOf(RegimentsGraph graph, Country country, Func<Country, UnitData, bool> test)
    {
        var nodes = graph.NodesInOrder;
        for (var i = 0; i < nodes.Count; i++)
            if (nodes[i].unitData is { } unit && test(country, unit)) return true;
        return false;
    }

    public static bool Unlockable(Country country, UnitData unit) => !Barracks.IsUnlocked(country, unit) && Barracks.IsUnlockable(country, unit);

    public static bool Upgradable(Country country, UnitData unit) => Barracks.IsUnlocked(country, unit) && Barracks.CanUpgrade(country, unit);
}

[DataAsset("HaveRecruitableArtilleryConsideration")]
public class HaveRecruitableArtilleryConsideration : Consideration
{
    public override float CalculateScore() => RegimentUnits.AnyOfArtillery(Me, Barracks.IsUnlocked) ? 1f : 0f;
}

[DataAsset("HaveUnlockableArtilleryConsideration")]
public class HaveUnlockableArtilleryConsideration : Consideration
{
    public override float CalculateScore() => Evaluate(RegimentUnits.AnyOfArtillery(Me, RegimentUnits.Unlockable) ? 1f : 0f);
}

[DataAsset("HaveUnlockableUnitsConsideration")]
public class HaveUnlockableUnitsConsideration : Consideration
{
    public override float CalculateScore() => Evaluate(RegimentUnits.AnyOfRegiments(Me, RegimentUnits.Unlockable) ? 1f : 0f);
}

[DataAsset("HaveUpgradableArtilleryConsideration")]
public class HaveUpgradableArtilleryConsideration : Consideration
{
    public override float CalculateScore() => Evaluate(RegimentUnits.AnyOfArtillery(Me, RegimentUnits.Upgradable) ? 1f : 0f);
}

[DataAsset("HaveUpgradableUnitsConsideration")]
public class HaveUpgradableUnitsConsideration : Consideration
{
    public override float CalculateScore() => Evaluate(RegimentUnits.AnyOfRegiments(Me, RegimentUnits.Upgradable) ? 1f : 0f);
}

/// <summary>Some unlocked unit type may still be recruited: it has no cap, or the country holds fewer than its cap.</summary>
[DataAsset("HaveRecruitableUnitsStrict")]
public class HaveRecruitableUnitsStrict : Consideration
{
    public UnitRecruitRuleData? ruleData;

    public override float CalculateScore()
    {
        if (ruleData?.rules is not { } rules) return 0f;
        foreach (var graph in Me.Regiments)
        {
            if (graph is null) continue;
            foreach (var node in graph.NodesInOrder)
            {
                if (node.unitData is not { } unit || !Barracks.IsUnlocked(Me, unit)) continue;
                var rule = RuleFor(rules, unit);
                if (rule is null || GameUtils.GetUnitCountIncludingBattlesOf(Me, unit) < rule.maxRecruitCount) return 1f;
            }
        }

        return 0f;
    }

    private static UnitRecruitRuleData.Rule? RuleFor(List<UnitRecruitRuleData.Rule> rules, UnitData unit)
    {
        foreach (var rule in rules)
            if (ReferenceEquals(rule?.unitData, unit)) return rule;
        return null;
    }
}
