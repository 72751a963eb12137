/*
 * Turns the Tokugawa Shogunate into the Japanese Empire when only the former holds land. The
 * empire gets starting values, then the shogunate's goods, money and deployed units on top, and
 * HandOver passes on its battles and land, along with the player if the player ruled the
 * shogunate.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Territories;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>The Tokugawa Shogunate gives way to the Japanese Empire.</summary>
[DataAsset("MeijiRestorationWorldEvent")]
public class MeijiRestorationWorldEvent : WorldEventData
{
    public const string EmpireName = "Japanese Empire";
    public const string ShogunateName = "Tokugawa Shogunate";

    public override bool CanTrigger() => !Alive(EmpireName) && Alive(ShogunateName);

    public override void Trigger()
    {
        var shogunate = Find(ShogunateName);
        if (!Exists(shogunate)) return;
        if (FindOrRevive(EmpireName) is not { } empire)
        {
            Log.Error("Failed to create Japanese Empire. It doesn't exist in the campaign!");
            return;
        }

        SetupStart(empire);
        AddProducts(empire,
            food: shogunate!.Stockpile.GetProduct(Product.Food), wood: shogunate.Stockpile.GetProduct(Product.Wood),
            coal: shogunate.Stockpile.GetProduct(Product.Coal), iron: shogunate.Stockpile.GetProduct(Product.Iron),
            diamond: shogunate.Stockpile.GetProduct(Product.Diamond));
        // Added to the 1000 from SetupStart, so 600 held makes 1600 before Finish applies the
        // level rewards.
        empire.Economy.Add(shogunate.Economy.Value);
        Finish(empire);
        // Units still in training aren't moved, unlike in the German unification.
        MoveUnits(shogunate, empire, pending: false);

        CountryEntered(empire);
        HandOver(shogunate, empire);
        FlyTo(empire);
        Announce(this);
    }
}
