using Flaglings.Engine;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Territories;

namespace Quorv.Managers;

/// <summary>
/// The campaign's open trade offers, each offered to every other country. An offer stays open until it is
/// accepted, withdrawn or runs out of turn beginnings.
/// </summary>
public partial class TradeManager : Component
{
    private static TradeManager? _instance;

    private List<TradeOffer> _tradeOffers = [];
    private TurnManager? _subscribedTurns;

    public static TradeManager? Instance => _instance.OrNull();

    /// <summary>The live list, in the order the offers were posted.</summary>
    public List<TradeOffer> TradeOffers => _tradeOffers;

    public static void ResetStatics() => _instance = null;

    protected override void Awake()
    {
        _instance = this;
        _tradeOffers = [];
    }

    protected override void Start()
    {
        _subscribedTurns = TurnManager.Instance;
        if (_subscribedTurns is not null) _subscribedTurns.OnBegin += TurnManager_OnBegin;
    }

    protected override void OnDestroy()
    {
        if (_subscribedTurns is not null) _subscribedTurns.OnBegin -= TurnManager_OnBegin;
        _subscribedTurns = null;
        if (_instance == this) _instance = null;
    }

    public void SetInstance() => _instance = this;

    /// <summary>Rebuilds the offers of a restored campaign; offers whose maker is gone from the campaign are dropped.</summary>
    public void Init(List<TradeOfferSerializable>? saved)
    {
        _tradeOffers = [];
        if (saved is null) return;
        foreach (var record in saved)
        {
            if (record is null) continue;
            // The maker's definition id names the campaign's country of that definition.
            if (CampaignManager.Instance?.GetCountries().FirstOrDefault(c => c.Data.Id == record.offerMakerCountryDataId) is not { } maker) continue;
            _tradeOffers.Add(Rebuild(maker, record));
        }
    }

    public void AddOffer(TradeOffer offer)
    {
        if (offer is not null && !_tradeOffers.Contains(offer)) _tradeOffers.Add(offer);
    }

    public void RemoveOffer(TradeOffer offer)
    {
        if (offer is not null) _tradeOffers.Remove(offer);
    }

    // Loops, not LINQ with closures: every computer country asks these while scoring its actions.
    public int GetMyOfferCount(Country maker)
    {
        var count = 0;
        foreach (var o in _tradeOffers)
            if (o is not null && o.OfferMaker == maker) count++;
        return count;
    }

    public bool HasOtherOffersExceptEnemies(Country maker)
    {
        foreach (var o in _tradeOffers)
            if (IsOtherExceptEnemy(o, maker)) return true;
        return false;
    }

    private static bool IsOtherExceptEnemy(TradeOffer? o, Country maker) =>
        o is not null && o.OfferMaker != maker && !(o.OfferMaker?.Diplomacy.IsEnemy(maker) ?? false);

    // The three lookups read the live list as they are walked: callers that change the list meanwhile copy first.
    public IEnumerable<TradeOffer> GetMyOffers(Country maker) => _tradeOffers.Where(o => o is not null && o.OfferMaker == maker);

    public IEnumerable<TradeOffer> GetOtherOffers(Country maker) => _tradeOffers.Where(o => o is not null && o.OfferMaker != maker);

    public IEnumerable<TradeOffer> GetOtherOffersExceptEnemies(Country maker) =>
        _tradeOffers.Where(o => IsOtherExceptEnemy(o, maker));

    /// <summary>Every offer, the player's included, counts one turn beginning down; one that reaches 0 goes without a word.</summary>
    private void TurnManager_OnBegin(object? sender, TurnEventArgs e)
    {
        foreach (var offer in _tradeOffers.ToList())
        {
            if (offer is null) continue;
            offer.RemainingTurnToCancelForAI--;
            if (offer.RemainingTurnToCancelForAI <= 0) _tradeOffers.Remove(offer);
        }
    }

    private static TradeOffer Rebuild(Country maker, TradeOfferSerializable record)
    {
        var needs = record.needs ?? new TradeDataSerializable();
        var inReturn = record.inReturn ?? new TradeDataSerializable();
        var turns = record.remainingTurnsToCancelForAI;
        if (needs.isMoneyTrade && !inReturn.isMoneyTrade)
            return TradeOffer.Create(maker, turns, needs.money, (Product)inReturn.tradeProduct, inReturn.amount);
        if (!needs.isMoneyTrade && inReturn.isMoneyTrade)
            return TradeOffer.Create(maker, turns, (Product)needs.tradeProduct, needs.amount, inReturn.money);
        return TradeOffer.Create(maker, turns, (Product)needs.tradeProduct, needs.amount, (Product)inReturn.tradeProduct, inReturn.amount);
    }
}
