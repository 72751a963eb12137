/*
 * Restores Serbia with fresh diplomacy, starting values and a few goods, then gives it an army and
 * the territories of the set. CreateUnits sizes that army by the occupier's, and
 * WorldEventSteps.Take settles each territory's battle and declares war on its owner before the
 * transfer.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Nodes;
using Quorv.Utils;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>Serbia rises again over the territories of the set, with an army matched to its occupier's.</summary>
[DataAsset("SerbianIndependenceWorldEvent")]
public class SerbianIndependenceWorldEvent : WorldEventData
{
    public const string SerbiaName = "Serbia";

    public TerritorySetData? territorySetData;

    public override bool CanTrigger() => !Alive(SerbiaName);

    public override void Trigger()
    {
        if (FindOrRevive(SerbiaName) is not { } serbia)
        {
            Log.Error("Failed to create Serbia. It doesn't exist in the campaign!");
            return;
        }

        DiplomacyManager.Instance?.ResetDiplomacy(serbia);
        SetupStart(serbia);
        AddProducts(serbia, food: 50, wood: 50, coal: 30, iron: 30, diamond: 1);
        Finish(serbia);

        var territories = TerritoriesOf(territorySetData);
        if (territories.Count == 0) return;
        // The owner of the first owned territory in set order stands for the occupier, even if
        // others hold the rest.
        var occupier = territories.FirstOrDefault(t => t.Owner is not null)?.Owner;
        // Must run before Take: the land loss could leave the occupier without territory, so
        // Exists would fail, and resolved battles could alter the army measured here.
        CreateUnits(serbia, occupier);
        foreach (var territory in territories) Take(serbia, territory);

        CountryEntered(serbia);
        FlyTo(serbia);
        Announce(this);
    }

    /// <summary>Three units at level 1, or when the occupier lives, a little fewer and a little weaker than its army.</summary>
    public static void CreateUnits(Country serbia, Country? occupier)
    {
        var candidates = new[] { serbia.Data.Regiments, serbia.Data.CannonRegiments }
            .Where(g => g is not null)
            .SelectMany(g => g!.Nodes.OfType<UnitNode>())
            .ToList();
        if (candidates.Count == 0) return;

        var count = 3;
        var level = 1;
        if (Exists(occupier))
        {
            var army = occupier!.Army.GetUnits();
            // The upper bound of RandValue is exclusive, so 1 or 2 is taken off: an army of 10
            // gives 9 or 8, and a tiny one still gives 1.
            count = Math.Max(1, occupier.Army.UnitCount - UtilsClass.RandValue(1, 3));
            // Levels below 1 count as 1 and the mean is cut to a whole number: 0, 3 and 3 average
            // 2.33, giving 2. The next line takes off 0 or 1, but never goes below 1.
            var mean = army.Count == 0 ? 1 : (int)army.Average(u => Math.Max(1, u.upgradeLevel));
            level = Math.Max(1, mean - UtilsClass.RandValue(0, 2));
        }

        for (var i = 0; i < count; i++)
        {
            // Drawn anew each time, so types can repeat; a node without unit data adds nothing,
            // and the army then ends up smaller than count.
            var node = candidates[UtilsClass.RandValue(0, candidates.Count)];
            if (node.unitData is { } type) serbia.Army.AddUnit(new UnitDeploy(type, level, serbia.Data));
        }
    }
}
