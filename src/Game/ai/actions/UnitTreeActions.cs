using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Utils;

namespace Quorv.AI.Actions;

/// <summary>Unlocks one random unlockable type of the artillery tree.</summary>
[DataAsset("UnlockArtilleryAction")]
public class UnlockArtilleryAction : Action
{
    public override void OnEnter()
    {
    }

    public override async Task Execute()
    {
        UnitTreeSteps.UnlockRandom(country!, ActionSteps.ArtilleryTypes(country!));
        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }
}

/// <summary>Unlocks one random unlockable type of the regiment trees.</summary>
[DataAsset("UnlockUnitAction")]
public class UnlockUnitAction : Action
{
    public override void OnEnter()
    {
    }

    public override async Task Execute()
    {
        UnitTreeSteps.UnlockRandom(country!, ActionSteps.RegimentTypes(country!));
        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }
}

/// <summary>Unlocks the type the superior ordered first; only once that is unlocked, a random one.</summary>
[DataAsset("UnlockUnitPuppetAction")]
public class UnlockUnitPuppetAction : Action
{
    [NonSerialized] public UnitData? _targetUnitChosenBySuperior;

    public override void OnEnter() => _targetUnitChosenBySuperior = ActionSteps.DictatedUnit(country!);

    public override async Task Execute()
    {
        var country = this.country!;
        if (_targetUnitChosenBySuperior is { } ordered)
        {
            Barracks.TryUnlock(country, ordered);
            // Saving up for the ordered type: nothing else is bought until it is unlocked.
            if (!Barracks.IsUnlocked(country, ordered)) return;
        }

        UnitTreeSteps.UnlockRandom(country, ActionSteps.RegimentTypes(country));
        await Async.NextFrame();
    }

    public override void OnExit() => _targetUnitChosenBySuperior = null;
}

/// <summary>Raises the upgrade level of the unlocked types of a tree, the most numerous first.</summary>
public abstract class UpgradeTreeAction : Action
{
    public List<UnitData?> excludeFromUpgrade = [];
    public bool loopUpgrade = true;

    protected abstract List<UnitData> Candidates(Country country);

    public override void OnEnter()
    {
    }

    public override async Task Execute()
    {
        var country = this.country!;
        var kept = Candidates(country)
            .Where(t => Barracks.IsUnlocked(country, t) && Barracks.CanUpgrade(country, t) && !excludeFromUpgrade.Contains(t))
            .OrderByDescending(t => GameUtils.GetUnitCountIncludingBattlesOf(country, t))
            .ToList();
        if (loopUpgrade)
            foreach (var type in kept) Barracks.TryUpgrade(country, type);
        else if (UtilsClass.GetRandom(kept) is { } one) Barracks.TryUpgrade(country, one);
        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }
}

[DataAsset("UpgradeArtilleryAction")]
public class UpgradeArtilleryAction : UpgradeTreeAction
{
    protected override List<UnitData> Candidates(Country country) => ActionSteps.ArtilleryTypes(country);
}

[DataAsset("UpgradeUnitAction")]
public class UpgradeUnitAction : UpgradeTreeAction
{
    // One entry per distinct node: a type on several trees is a candidate once per node.
    protected override List<UnitData> Candidates(Country country) =>
        country.Regiments.SelectMany(g => g.NodesInOrder).Distinct().Select(n => n.unitData).OfType<UnitData>().ToList();
}

internal static class UnitTreeSteps
{
    public static void UnlockRandom(Country country, List<UnitData> types)
    {
        var unlockable = types.Distinct().Where(t => Barracks.IsUnlockable(country, t)).ToList();
        if (UtilsClass.GetRandom(unlockable) is { } type) Barracks.TryUnlock(country, type);
    }
}
