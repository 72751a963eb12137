using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Territories;

namespace Quorv.Managers;

// Least form of the trade manager's save side: the live offer list and rebuilding it from a save record.
public partial class TradeManager
{
    public List<TradeOffer> TradeOffers => Offers;

    /// <summary>Replaces the offers by the saved ones whose maker is in the campaign.</summary>
    public void Init(List<TradeOfferSerializable>? saved)
    {
        Offers.Clear();
        if (saved is null) return;
        foreach (var record in saved)
        {
            if (record is null || FlaglingGetter.GetBallSafe(record.offerMakerCountryDataId) is not { } data) continue;
            if (CampaignManager.Instance?.GetCountry(data) is not { } maker) continue;
            var needs = record.needs ?? new TradeDataSerializable();
            var inReturn = record.inReturn ?? new TradeDataSerializable();
            var turns = record.remainingTurnsToCancelForAI;
            Offers.Add(needs.isMoneyTrade && !inReturn.isMoneyTrade
                ? TradeOffer.Create(maker, turns, needs.money, (Product)inReturn.tradeProduct, inReturn.amount)
                : !needs.isMoneyTrade && inReturn.isMoneyTrade
                    ? TradeOffer.Create(maker, turns, (Product)needs.tradeProduct, needs.amount, inReturn.money)
                    : TradeOffer.Create(maker, turns, (Product)needs.tradeProduct, needs.amount, (Product)inReturn.tradeProduct, inReturn.amount));
        }
    }
}
