/*
 * Sells France's battle-free territories of the set to the United States. CanTrigger checks that
 * both hold land, are neither enemies nor puppet and master, and that the deal is in proportion;
 * Trigger picks the territories, transfers them and then settles the price.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Utils;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>France sells its territories of the set to the United States, at 400 each or all the buyer has.</summary>
[DataAsset("LouisianaPurchaseWorldEvent")]
public class LouisianaPurchaseWorldEvent : WorldEventData
{
    public const string FranceName = "France";
    public const string UnitedStatesName = "United States";
    public const int PricePerTerritory = 400;

    public TerritorySetData? territorySet;
    public Sprite? splashArt;

    public override bool CanTrigger()
    {
        if (Find(FranceName) is not { } france || Find(UnitedStatesName) is not { } us) return false;
        if (!HoldsTerritory(france) || !HoldsTerritory(us)) return false;
        if (france.Diplomacy.IsEnemy(us) || us.Diplomacy.IsEnemy(france)) return false;
        if (france.Diplomacy.AmIPuppetOf(us) || us.Diplomacy.AmIPuppetOf(france)) return false;
        if (france.Economy.Value <= 0f) return false;
        var set = TerritoriesOf(territorySet);
        // The buyer must own more territories than the set has on the map: with 5 in the set, 5
        // owned is too few and 6 is enough.
        return set.Any(t => t.Owner == france) && set.Any(t => !t.HasBattle) && set.Count < us.Territories.Count;
    }

    public override void Trigger()
    {
        if (Find(FranceName) is not { } france || Find(UnitedStatesName) is not { } us) return;
        // Here one territory must meet both conditions, which CanTrigger tests separately, so the
        // list can still come out empty.
        var sold = TerritoriesOf(territorySet).Where(t => t.Owner == france && !t.HasBattle).ToList();
        if (sold.Count == 0) return;

        // Read before the transfers, so the price rests on what the buyer had when the sale began.
        var money = us.Economy.Value;
        foreach (var territory in sold)
        {
            try
            {
                territory.Transfer(us);
            }
            catch (Exception e)
            {
                // A failed transfer is logged and the loop goes on with the remaining territories.
                Log.Error(e.Message);
            }
        }

        // Five territories cost 2000; a buyer with 1500.8 pays 1500, as the cast drops the
        // fraction.
        var price = (int)Math.Min(money, PricePerTerritory * sold.Count);
        us.Economy.Remove(price);
        france.Economy.Add(price);
        FlyTo(TerritoriesOf(territorySet).FirstOrDefault());
        Announce(this, image: splashArt);
    }
}
