using Quorv.Countries;

namespace Quorv.Managers;

public partial class TradeManager
{
    /// <summary>The open offers of other countries that are not at war with the country.</summary>
    public List<TradeOffer> GetOtherOffersExceptEnemies(Country country) =>
        Offers.Where(o => o is not null && o.OfferMaker != country && !o.OfferMaker.Diplomacy.IsEnemy(country)).ToList();
}
