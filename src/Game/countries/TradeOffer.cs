using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;

namespace Quorv.Countries;

/// <summary>One open offer of the trade post: what its maker wants and what it gives for it. Any other country may accept it.</summary>
public class TradeOffer
{
    public const int MaxTurnToCancelForAI = 6;
    private const int AcceptedRelation = 1;

    public Country OfferMaker { get; set; } = null!;
    public TradeDataSerializable Needs { get; set; } = new();
    public TradeDataSerializable InReturn { get; set; } = new();
    public int RemainingTurnToCancelForAI { get; set; }

    public static TradeOffer Create(Country maker, int remainingTurns, Product needed, int neededAmount, Product given, int givenAmount) =>
        new() { OfferMaker = maker, RemainingTurnToCancelForAI = remainingTurns, Needs = ProductSide(needed, neededAmount), InReturn = ProductSide(given, givenAmount) };

    public static TradeOffer Create(Country maker, int remainingTurns, Product needed, int neededAmount, float moneyGiven) =>
        new() { OfferMaker = maker, RemainingTurnToCancelForAI = remainingTurns, Needs = ProductSide(needed, neededAmount), InReturn = MoneySide(moneyGiven) };

    public static TradeOffer Create(Country maker, int remainingTurns, float moneyNeeded, Product given, int givenAmount) =>
        new() { OfferMaker = maker, RemainingTurnToCancelForAI = remainingTurns, Needs = MoneySide(moneyNeeded), InReturn = ProductSide(given, givenAmount) };

    public static TradeDataSerializable ProductSide(Product product, int amount) =>
        new() { isMoneyTrade = false, tradeProduct = (int)product, amount = amount };

    public static TradeDataSerializable MoneySide(float money) => new() { isMoneyTrade = true, money = money, amount = 1 };

    /// <summary>
    /// The trade itself: the maker's goods go to <paramref name="accepter"/>, the accepter's to the maker, and the
    /// offer closes. An offer whose maker no longer holds what it gives is withdrawn instead, so nothing is handed
    /// over that did not exist; an accepter that cannot pay trades nothing. Callers go through
    /// <see cref="TradeUtils.AcceptOffer"/>, which also tells a player why an offer went.
    /// </summary>
    public void AcceptOffer(Country accepter)
    {
        if (accepter is null || OfferMaker is null) return;
        if (!TradeUtils.MakerStillHolds(this))
        {
            Log.Warning($"[TradeOffer] {OfferMaker} no longer holds what it offered; the offer is withdrawn.");
            TradeManager.Instance?.RemoveOffer(this);
            return;
        }

        if (!TradeUtils.CanAffordTheNeeds(accepter, this))
        {
            // The offer stays open for someone who can pay.
            Log.Warning($"[TradeOffer] {accepter} cannot pay what {OfferMaker} asks; nothing is traded.");
            return;
        }

        Move(InReturn, OfferMaker, accepter);
        Move(Needs, accepter, OfferMaker);
        RelationsManager.Instance?.Add(OfferMaker, accepter, AcceptedRelation);
        TradeManager.Instance?.RemoveOffer(this);
    }

    private static void Move(TradeDataSerializable side, Country from, Country to)
    {
        if (side.isMoneyTrade)
        {
            to.Economy.Add(side.money);
            from.Economy.Remove(side.money);
        }
        else
        {
            var product = (Product)side.tradeProduct;
            to.Stockpile.Add(product, side.amount);
            from.Stockpile.Remove(product, side.amount);
        }
    }
}
