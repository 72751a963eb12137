/*
 * Brings Texas back with starting values, some goods and the one territory whose id the asset
 * names. CanTrigger needs that territory on the map and Texas without land; Trigger then sets up
 * the country before giving it the territory.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Utils;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>Texas, gone from the map, rises again in its territory.</summary>
[DataAsset("MexicanAmericanWarWorldEvent")]
public class MexicanAmericanWarWorldEvent : WorldEventData
{
    public const string TexasName = "Texas";
    private const string NoTexas = "Texas territory not found for Mexican-American War event.";

    public Color32 texasTerritoryRemap;
    public Sprite? splashArt;

    public override bool CanTrigger()
    {
        if (TerritoryOf(texasTerritoryRemap) is null)
        {
            Log.Error(NoTexas);
            return false;
        }

        return !Alive(TexasName);
    }

    public override void Trigger()
    {
        if (FindOrRevive(TexasName) is not { } texas) return;
        SetupStart(texas);
        AddProducts(texas, food: 100, wood: 100, coal: 100, iron: 100, diamond: 1);
        // Doubles the 1000 that SetupStart has just given.
        texas.Economy.Add(1000f);
        Finish(texas);

        if (TerritoryOf(texasTerritoryRemap) is not { } territory)
        {
            Log.Error(NoTexas);
            return;
        }

        // A plain transfer: unlike WorldEventSteps.Take, it neither resolves a battle first nor
        // declares war on the owner.
        territory.Transfer(texas);
        Announce(this, image: splashArt);
        CountryEntered(texas);
    }
}
