/*
 * Merges Wallachia and Moldavia into the Kingdom of Romania; one of them holding land is enough.
 * Trigger collects the living ones, gives Romania starting values plus the larger of their stores,
 * and moves their deployed units. Battles and land go over last, by one of two routes, depending
 * on whether the player ruled either country.
 */
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Territories;
using Quorv.Utils;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>Wallachia and Moldavia unite as the Kingdom of Romania, with the larger of their stores.</summary>
[DataAsset("RomanianUnificationWorldEvent")]
public class RomanianUnificationWorldEvent : WorldEventData
{
    public const string WallachiaName = "Wallachia";
    public const string MoldaviaName = "Moldavia";
    public const string RomaniaName = "Kingdom of Romania";

    public override bool CanTrigger() => Alive(WallachiaName) || Alive(MoldaviaName);

    public override void Trigger()
    {
        var wallachia = Find(WallachiaName);
        var moldavia = Find(MoldaviaName);
        var living = new[] { wallachia, moldavia }.Where(Exists).Select(c => c!).ToList();
        if (living.Count == 0) return;
        if (FindOrRevive(RomaniaName) is not { } romania) return;

        SetupStart(romania);
        // Compares each product on its own and doesn't sum: food 40 and 70 with wood 90 and 20
        // gives 70 food and 90 wood. Max throws on an empty list, which the early return above
        // rules out.
        int Larger(Func<Country, int> amount) => living.Max(amount);
        AddProducts(romania,
            food: Larger(c => c.Stockpile.GetProduct(Product.Food)), wood: Larger(c => c.Stockpile.GetProduct(Product.Wood)),
            coal: Larger(c => c.Stockpile.GetProduct(Product.Coal)), iron: Larger(c => c.Stockpile.GetProduct(Product.Iron)),
            diamond: Larger(c => c.Stockpile.GetProduct(Product.Diamond)));
        romania.Economy.Add(Larger(c => (int)c.Economy.Value));
        Finish(romania);

        // Copied before any land moves, since the transfers change the countries' own territory
        // lists.
        var territories = living.SelectMany(c => c.Territories).ToList();
        foreach (var country in living) MoveUnits(country, romania, pending: false);
        Announce(this);
        CountryEntered(romania);

        // Tests for null rather than for land, so a country left out of living still has its
        // battles passed on.
        if (wallachia is not null) CountryUtils.TransferBattleParticipants(wallachia, romania);
        if (moldavia is not null) CountryUtils.TransferBattleParticipants(moldavia, romania);
        if (living.Any(c => c.IsPlayer()))
        {
            // The player gets the land of both countries, even when ruling just one of them; the
            // loop below is for the case without a player.
            CountryUtils.SetNewPlayer(romania, territories);
            return;
        }

        foreach (var territory in territories) territory.Transfer(romania);
    }
}
