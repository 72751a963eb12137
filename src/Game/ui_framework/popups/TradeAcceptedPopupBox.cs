using Quorv.Countries;
using Quorv.Data;

namespace Quorv.UI;

// Stand-in for the box telling the player that a computer country took one of the player's trade offers.
public partial class TradeAcceptedPopupBox : PopupBox
{
    public TradeOffer? offer;
    public CountryData? accepter;
    public bool acceptedByOther;

    public TradeAcceptedPopupBox WithCountries(TradeOffer offer, CountryData accepter, bool acceptedByOther)
    {
        this.offer = offer;
        this.accepter = accepter;
        this.acceptedByOther = acceptedByOther;
        return this;
    }
}
