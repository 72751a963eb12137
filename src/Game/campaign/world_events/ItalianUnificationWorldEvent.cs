/*
 * Forms Italy from the single country that owns the whole territory set. CanTrigger is only a
 * loose test that Italy holds no land and a listed state does; the ownership test sits in Trigger,
 * which returns without changing anything when it fails. Otherwise Italy gets starting values plus
 * the unifier's goods, money and deployed units, and HandOver passes on the land.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>The one country that holds every territory of the set becomes Italy.</summary>
[DataAsset("ItalianUnificationWorldEvent")]
public class ItalianUnificationWorldEvent : WorldEventData
{
    public const string ItalyName = "Italy";
    public static readonly string[] ItalianStates = ["Tuscany", "Naples", "Sardinia", "Papal States"];

    public TerritorySetData? italyTerritorySet;

    public override bool CanTrigger() => !Alive(ItalyName) && ItalianStates.Any(Alive);

    public override void Trigger()
    {
        var set = TerritoriesOf(italyTerritorySet);
        // TerritoriesOf drops ids that aren't on the map, so differing counts mean a territory is
        // missing: 10 listed and 9 found ends the event.
        if (set.Count == 0 || set.Count != (italyTerritorySet?.territories.Count ?? 0)) return;
        Country? unifier = null;
        foreach (var territory in set)
        {
            if (territory.Owner is not { } owner) return;
            if (unifier is null) unifier = owner;
            else if (owner != unifier) return;
        }

        if (FindOrRevive(ItalyName) is not { } italy)
        {
            Log.Error("Failed to create Italy. It doesn't exist in the campaign!");
            return;
        }

        SetupStart(italy);
        if (Exists(unifier))
        {
            AddProducts(italy,
                food: unifier!.Stockpile.GetProduct(Product.Food), wood: unifier.Stockpile.GetProduct(Product.Wood),
                coal: unifier.Stockpile.GetProduct(Product.Coal), iron: unifier.Stockpile.GetProduct(Product.Iron),
                diamond: unifier.Stockpile.GetProduct(Product.Diamond));
            // Comes on top of the starting money from SetupStart, with the fraction cut off: 250.7
            // adds 250 to the 1000.
            italy.Economy.Add((int)unifier.Economy.Value);
            MoveUnits(unifier, italy, pending: false);
        }

        Finish(italy);
        CountryEntered(italy);
        // Read before HandOver, which moves the player on to Italy; afterwards the unifier could
        // no longer be recognised as the player's country.
        var wasPlayer = unifier.IsPlayer();
        HandOver(unifier!, italy);
        if (wasPlayer) GameManager.Instance?.QuestHandler?.CheckQuests_UnifyItaly();
        FlyTo(set[0]);
        Announce(this, a0: unifier!.Data.NameLocal);
    }
}
