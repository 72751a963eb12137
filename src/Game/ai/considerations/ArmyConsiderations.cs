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

/// <summary>The unit types of the country's regiment trees, and of its artillery tree, each once in node order.</summary>
internal static class RegimentUnits
{
    public static List<UnitData> OfRegiments(Country country) => Distinct(country.Regiments.Where(g => g is not null));

    public static List<UnitData> OfArtillery(Country country) =>
        country.Data?.CannonRegiments is { } cannons ? Distinct([cannons]) : [];

    private static List<UnitData> Distinct(IEnumerable<RegimentsGraph> graphs)
    {
        var units = new List<UnitData>();
        var seen = new HashSet<UnitData>(ReferenceEqualityComparer.Instance);
        foreach (var graph in graphs)
        foreach (var node in graph.GetNodes())
            if (node.unitData is { } unit && seen.Add(unit)) units.Add(unit);
        return units;
    }
}

[DataAsset("HaveRecruitableArtilleryConsideration")]
public class HaveRecruitableArtilleryConsideration : Consideration
{
    public override float CalculateScore() => RegimentUnits.OfArtillery(Me).Any(u => Barracks.IsUnlocked(Me, u)) ? 1f : 0f;
}

[DataAsset("HaveUnlockableArtilleryConsideration")]
public class HaveUnlockableArtilleryConsideration : Consideration
{
    public override float CalculateScore() =>
        Evaluate(RegimentUnits.OfArtillery(Me).Any(u => !Barracks.IsUnlocked(Me, u) && Barracks.IsUnlockable(Me, u)) ? 1f : 0f);
}

[DataAsset("HaveUnlockableUnitsConsideration")]
public class HaveUnlockableUnitsConsideration : Consideration
{
    public override float CalculateScore() =>
        Evaluate(RegimentUnits.OfRegiments(Me).Any(u => !Barracks.IsUnlocked(Me, u) && Barracks.IsUnlockable(Me, u)) ? 1f : 0f);
}

[DataAsset("HaveUpgradableArtilleryConsideration")]
public class HaveUpgradableArtilleryConsideration : Consideration
{
    public override float CalculateScore() =>
        Evaluate(RegimentUnits.OfArtillery(Me).Any(u => Barracks.IsUnlocked(Me, u) && Barracks.CanUpgrade(Me, u)) ? 1f : 0f);
}

[DataAsset("HaveUpgradableUnitsConsideration")]
public class HaveUpgradableUnitsConsideration : Consideration
{
    public override float CalculateScore() =>
        Evaluate(RegimentUnits.OfRegiments(Me).Any(u => Barracks.IsUnlocked(Me, u) && Barracks.CanUpgrade(Me, u)) ? 1f : 0f);
}

/// <summary>Some unlocked unit type may still be recruited: it has no cap, or the country holds fewer than its cap.</summary>
[DataAsset("HaveRecruitableUnitsStrict")]
public class HaveRecruitableUnitsStrict : Consideration
{
    public UnitRecruitRuleData? ruleData;

    public override float CalculateScore()
    {
        if (ruleData?.rules is not { } rules) return 0f;
        foreach (var unit in RegimentUnits.OfRegiments(Me))
        {
            if (!Barracks.IsUnlocked(Me, unit)) continue;
            var rule = rules.FirstOrDefault(r => ReferenceEquals(r?.unitData, unit));
            if (rule is null || GameUtils.GetUnitCountIncludingBattlesOf(Me, unit) < rule.maxRecruitCount) return 1f;
        }

        return 0f;
    }
}
