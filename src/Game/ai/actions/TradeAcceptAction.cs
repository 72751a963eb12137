/*
 * Goes through the open offers of non-enemy countries and accepts the first one that passes Judge,
 * then stops. Judge weighs what the country would receive against what it would give: a shortage
 * of the received good marks it as desperate, which lifts the limit on the price. When the player
 * made the accepted offer, a popup is queued in Sequence, and Execute ends by waiting on it. Test
 * mode logs the verdicts and finishes without that wait.
 */
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.AI.Actions;

/// <summary>Accepts at most one open offer of another country: what it lacks, for what it can spare.</summary>
[DataAsset("SearchForTradeOffersToAcceptAction")]
public class SearchForTradeOffersToAcceptAction : WaitingAction
{
    /// <summary>
    /// Largest part of its own money or stock the country gives away when it is not desperate.
    /// </summary>
    public const float PriceShare = 0.2f;

    /// <summary>Writes each judgement to the log and shows nothing; only tests set it.</summary>
    [NonSerialized] private bool _isTest;

    /// <summary>
    /// Test mode also drops the roll that skips offers, but the rolls inside Judge remain, and an
    /// accepted offer is really carried out.
    /// </summary>
    public bool IsTest { get => _isTest; set => _isTest = value; }

    public override void OnEnter() => IsDone = false;

    public static int GetMinAmountForProduct(Product product) => product switch
    {
        Product.Food => TradeUtils.FoodTradeMin,
        Product.Diamond => TradeUtils.DiamondTradeMin,
        _ => TradeUtils.WoodTradeMin,
    };

    /// <summary>
    /// Every product but diamonds shares the wood ceiling, food included, although food has a
    /// minimum of its own.
    /// </summary>
    public static int GetMaxAmountForProduct(Product product) =>
        product == Product.Diamond ? TradeUtils.DiamondTradeMax : TradeUtils.WoodTradeMax;

    public override async Task Execute()
    {
        var me = Me;
        var offers = Quorv.Managers.TradeManager.Instance?.GetOtherOffersExceptEnemies(me) ?? [];
        // Read once before the loop; this holds because the loop ends with the first acceptance.
        var money = me.Economy.Value;
        var player = Quorv.Managers.CampaignManager.PlayerCountry;

        foreach (var offer in offers.ToList())
        {
            // Outside tests, about 30 of 100 offers are passed over unjudged, so a good offer may
            // be left open.
            if (!IsTest && UtilsClass.TestChance(30, 100)) continue;
            if (!Judge(me, offer, money)) continue;

            offer.AcceptOffer(me);
            if (Quorv.Managers.GameManager.Instance is not null) me.Score += ActionSteps.Tuning?.acceptTradeScore ?? 0;
            if (offer.OfferMaker == player && player is not null && Popups.Get<TradeAcceptedPopupBox>() is { } box)
            {
                box.WithCountries(offer, me.Data, true)
                    .WithDesc(Texts.Get("trade_offer_accepted", "trades_s", new Dictionary<string, object> { ["a0"] = me.Data.NameLocal }));
                Sequence.Append(box);
            }

            break;
        }

        if (IsTest)
        {
            IsDone = true;
            return;
        }

        await ActionSteps.ShowAndWait(this);
    }

    /// <summary>
    /// Sides are seen from the accepting country: InReturn is what it receives, Needs what it hands
    /// over. The received side comes first because it sets desperate, which the price checks depend
    /// on.
    /// </summary>
    private bool Judge(Country me, TradeOffer offer, float money)
    {
        if (!TradeUtils.CanAffordTheNeeds(me, offer)) return Reject("Trade rejected: Cannot afford needs");
        // An offer its maker can no longer pay is withdrawn on acceptance: nothing would be traded.
        if (!TradeUtils.MakerStillHolds(offer)) return Reject("Trade rejected: Offer maker no longer holds what it offers");

        var desperate = false;
        var received = offer.InReturn;
        if (received.isMoneyTrade)
        {
            if (money < TradeUtils.MoneyTradeMin)
            {
                desperate = true;
                Note($"Need money: current={money}, min={TradeUtils.MoneyTradeMin}");
            }
            else if (money > TradeUtils.MoneyTradeMax)
            {
                Note("Trade rejected: Too much money already");
                // Plenty of money makes refusal likely, not certain: in about 40 of 100 cases
                // judging goes on, with the price limit in force.
                if (UtilsClass.TestChance(60, 100)) return false;
            }
        }
        else
        {
            var product = (Product)received.tradeProduct;
            var held = me.Stockpile.GetProduct(product);
            if (held > GetMaxAmountForProduct(product))
            {
                Note($"Trade rejected: Too much {product} already");
                // A surplus of goods is refused less often than a surplus of money, in about 40 of
                // 100 cases.
                if (UtilsClass.TestChance(40, 100)) return false;
            }

            if (held < GetMinAmountForProduct(product))
            {
                desperate = true;
                Note($"Need {product}: current={held}, min={GetMinAmountForProduct(product)}");
            }
        }

        var given = offer.Needs;
        if (given.isMoneyTrade)
        {
            // With 500 money the limit is 100: a price of 100 passes, and 120 passes only when
            // desperate.
            if (given.money > PriceShare * money && !desperate)
                return Reject($"Trade rejected: Too expensive ({given.money} > {PriceShare * money}) and not desperate");
        }
        else
        {
            var stock = me.Stockpile.GetProduct((Product)given.tradeProduct);
            if (given.amount > PriceShare * stock && !desperate)
                return Reject($"Trade rejected: Too much to give ({given.amount} > {PriceShare * stock}) and not desperate");
            // An amount of zero would slip under the share limit above, so it is refused
            // separately, even when desperate.
            if (given.amount <= 0) return Reject("Trade rejected: Zero resource requested");
        }

        if (!received.isMoneyTrade && received.amount < 1) return Reject("Trade rejected: Zero valuable resource");
        Note("Trade ACCEPTED!");
        return true;
    }

    private bool Reject(string line)
    {
        Note(line);
        return false;
    }

    private void Note(string line)
    {
        if (IsTest) Flaglings.Engine.Logging.Log.Info(line);
    }
}
