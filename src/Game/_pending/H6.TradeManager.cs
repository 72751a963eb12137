/*
 * Keeps the open trade offers and makes itself reachable through a static instance, set on Awake
 * and cleared on destruction.
 */
using Flaglings.Engine;
using Quorv.Countries;

namespace Quorv.Managers;

// Least form of the trade manager: the open offers of the trade post.
public partial class TradeManager : Component
{
    private static TradeManager? _instance;

    public static TradeManager? Instance => _instance.OrNull();

    public List<TradeOffer> Offers { get; } = [];

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // Clears the instance only if it is still this one, so destroying an old manager after a
        // new one woke leaves the new one in place.
        if (_instance == this) _instance = null;
    }

    public static void ResetStatics() => _instance = null;

    public void AddOffer(TradeOffer offer)
    {
        if (offer is not null && !Offers.Contains(offer)) Offers.Add(offer);
    }

    public void RemoveOffer(TradeOffer offer) => Offers.Remove(offer);

    public int GetMyOfferCount(Country country) => Offers.Count(o => o.OfferMaker == country);
}
