using Quorv.Data;

namespace Quorv.Countries;

// Least form of a trade offer: what its maker gives in return.
public partial class TradeOffer
{
    public TradeDataSerializable InReturn { get; set; } = new();
}
