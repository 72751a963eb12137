using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Countries;

/// <summary>Prices, affordability and icons of the trade post's offers, and the one way an offer is accepted.</summary>
public static class TradeUtils
{
    public const int FoodTradeMin = 80;
    public const int FoodTradeMax = 1000;
    public const int MoneyTradeMin = 100;
    public const int MoneyTradeMax = 10000;
    public const int WoodTradeMin = 50;
    public const int WoodTradeMax = 1000;
    public const int LeatherTradeMin = 50;
    public const int LeatherTradeMax = 1000;
    public const int IronTradeMin = 50;
    public const int IronTradeMax = 1000;
    public const int CoalTradeMin = 50;
    public const int CoalTradeMax = 1000;
    public const int DiamondTradeMin = 1;
    public const int DiamondTradeMax = 1;
    public const float FoodToGoldMin = 5.0f;
    public const float FoodToGoldMax = 30.0f;
    public const float ResourceToGoldMin = 5.0f;
    public const float ResourceToGoldMax = 20.0f;
    public const float DiamondToGoldMin = 200.0f;
    public const float DiamondToGoldMax = 800.0f;

    /// <summary>The text the player sees when an offer turns out to be empty.</summary>
    public const string WithdrawnKey = "trade_offer_withdrawn";

    /// <summary>A random price for <paramref name="amount"/> units: a whole price per unit, times the amount.</summary>
    public static int GetRandomCost_ResourceToGold(Product product, int amount)
    {
        if (amount < 1) return 0;
        var (min, max) = GoldPerUnit(product);
        return amount * (int)UtilsClass.RandValue(min, max);
    }

    /// <summary>A random number of units that <paramref name="money"/> buys.</summary>
    public static int GetRandomCost_GoldToResource(Product product, float money)
    {
        if (money <= 0f) return 0;
        var (min, max) = GoldPerUnit(product);
        return (int)(UtilsClass.RandValue(1f / max, 1f / min) * money);
    }

    public static int GetRandomCost_ResourceToResource(Product from, Product to, int amount) => 0;

    public static bool HaveLessThan3Offers(Country country) => (TradeManager.Instance?.GetMyOfferCount(country) ?? 0) < 3;

    public static bool IsEnemyTradeOffer(Country country, TradeOffer offer) => country.Diplomacy.IsEnemy(offer.OfferMaker);

    public static bool CanAffordTheNeeds(Country country, TradeOffer offer) => CanPay(country, offer.Needs);

    /// <summary>Whether the offer's maker can still give what it offers; its goods may have gone since it was made.</summary>
    public static bool MakerStillHolds(TradeOffer offer) => offer.OfferMaker is { } maker && CanPay(maker, offer.InReturn);

    public static bool CanAfford(Country country, float money) => country.Economy.HasEnough(money);

    public static bool CanAfford(Country country, Product product, int amount) => country.Stockpile.GetProduct(product) >= amount;

    /// <summary>
    /// Accepts an offer for <paramref name="accepter"/>, as the trade post screen and the computer countries do:
    /// never an enemy's offer, never one the accepter cannot pay. An offer whose maker no longer holds what it gives
    /// is withdrawn, and a player is told so. Returns whether the trade took place.
    /// </summary>
    public static bool AcceptOffer(Country accepter, TradeOffer offer)
    {
        if (accepter is null || offer?.OfferMaker is null || accepter == offer.OfferMaker) return false;
        if (IsEnemyTradeOffer(accepter, offer) || !CanAffordTheNeeds(accepter, offer)) return false;
        if (!MakerStillHolds(offer))
        {
            Log.Warning($"[TradeUtils] {offer.OfferMaker} no longer holds what it offered to {accepter}; the offer is withdrawn.");
            TradeManager.Instance?.RemoveOffer(offer);
            if (accepter == CampaignManager.PlayerCountry)
            {
                var text = Texts.Get(WithdrawnKey, "errors", new Dictionary<string, object> { ["country"] = offer.OfferMaker.Data.NameLocal });
                Popups.Get<ErrorPopupBox>()?.WithDesc(text).Show();
            }

            return false;
        }

        offer.AcceptOffer(accepter);
        return true;
    }

    public static bool IsMoney(string resourceName) => resourceName == "money";

    public static Sprite? GetTradeIcon(TradeDataSerializable side) =>
        side.isMoneyTrade ? GetTradeIcon("money") : GetTradeIcon(((Product)side.tradeProduct).ToString().ToLowerInvariant());

    public static Sprite? GetTradeIcon(string resourceName)
    {
        var assets = Assets.I;
        return resourceName switch
        {
            "food" => assets.foodIcon,
            "wood" => assets.woodIcon,
            "iron" => assets.ironIcon,
            "coal" => assets.coalIcon,
            "leather" => assets.leatherIcon,
            "diamond" => assets.diamondIcon,
            _ => assets.moneyIcon,
        };
    }

    public static Product GetProductByResourceName(string resourceName) => resourceName switch
    {
        "wood" => Product.Wood,
        "leather" => Product.Leather,
        "iron" => Product.Iron,
        "coal" => Product.Coal,
        "diamond" => Product.Diamond,
        _ => Product.Food,
    };

    private static bool CanPay(Country country, TradeDataSerializable side) =>
        side.isMoneyTrade ? CanAfford(country, side.money) : CanAfford(country, (Product)side.tradeProduct, side.amount);

    private static (float Min, float Max) GoldPerUnit(Product product) => product switch
    {
        Product.Diamond => (DiamondToGoldMin, DiamondToGoldMax),
        Product.Food => (FoodToGoldMin, FoodToGoldMax),
        _ => (ResourceToGoldMin, ResourceToGoldMax),
    };
}
