/*
 * Tests which trade offers a computer country accepts, using Rome as the country that decides and
 * Gaul or the player as makers. The constructor gives known stocks and fixes the random source, so
 * the outcome depends only on the terms. Offer puts an offer on the campaign's list, and Accepts
 * plays the search action once for Rome and looks whether the offer has left that list. Side turns
 * short texts such as "Wood 20" into one side of a trade.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Campaign;
using Quorv.AI;
using Quorv.AI.Actions;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Territories;
using Quorv.UI;

namespace Flaglings.Game.Tests.AI;

public sealed class TradeAcceptanceTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome Gaul");
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public TradeAcceptanceTests()
    {
        _c.Rules().DiplomacyScene().PlayerControl();
        // No offer is passed over by chance, and no excess is refused by chance.
        GameRandom.Use(new ExtremeRandom(high: true));
        // With 100 of each product, a fifth is 20, the limit that the cases below probe from both
        // sides.
        foreach (var p in new[] { Product.Food, Product.Wood, Product.Iron, Product.Leather, Product.Coal }) Rome.Stockpile.Add(p, 100);
        Rome.Stockpile.Add(Product.Diamond, 1);
        // Both makers can deliver the iron, coal and money they offer, so a refusal comes from
        // Rome's judgement and not from an empty store. The test of a maker who cannot deliver
        // takes the iron away again.
        foreach (var maker in new[] { "Player", "Gaul" })
        {
            _c[maker].Stockpile.Add(Product.Iron, 100);
            _c[maker].Stockpile.Add(Product.Coal, 100);
            _c[maker].Economy.Value = 100_000;
        }
    }

    public void Dispose()
    {
        // The fixed random source is process-wide and would otherwise leak into later tests.
        GameRandom.Reset();
        _log.Dispose();
        _c.Dispose();
    }

    private Country Rome => _c["Rome"];

    /// <summary>
    /// Needs is what the maker asks for, so Rome gives it; InReturn is what Rome receives. The
    /// offer must be on the campaign's list before the action is played, and it is returned so that
    /// a test can look for that same object afterwards.
    /// </summary>
    private TradeOffer Offer(string maker, TradeDataSerializable needs, TradeDataSerializable inReturn)
    {
        var offer = new TradeOffer { OfferMaker = _c[maker], Needs = needs, InReturn = inReturn, RemainingTurnToCancelForAI = 6 };
        _c.Trades!.AddOffer(offer);
        return offer;
    }

    private bool Accepts(float money, TradeDataSerializable needs, TradeDataSerializable inReturn)
    {
        // Sets Rome's money outright, replacing whatever it had, because both the shortage rule
        // and the price limit depend on it.
        Rome.Economy.Value = money;
        var offer = Offer("Gaul", needs, inReturn);
        _c.Play(new SearchForTradeOffersToAcceptAction { IsTest = true }, Rome);
        // Leaving the list is the sign of acceptance, so this also reads true if an offer is
        // removed for another reason. The theory below therefore checks the log as well.
        return !_c.Trades!.TradeOffers.Contains(offer);
    }

    [Theory]
    // Short of money, a country gives more than a fifth of its stock; with 100 it does not.
    [InlineData(99f, "Wood 50", "money 500", true)]
    [InlineData(100f, "Wood 50", "money 500", false)]
    // A fifth of the stock is the most it gives when not short.
    [InlineData(5000f, "Wood 21", "Iron 60", false)]
    [InlineData(5000f, "Wood 20", "Iron 60", true)]
    // Nothing for nothing, either way.
    [InlineData(5000f, "Wood 10", "Iron 0", false)]
    [InlineData(5000f, "Wood 0", "Iron 60", false)]
    // A price above a fifth of its money is too dear; one it cannot pay at all is never taken.
    [InlineData(5000f, "money 1001", "Iron 60", false)]
    [InlineData(5000f, "money 1000", "Iron 60", true)]
    [InlineData(5000f, "Wood 150", "Iron 60", false)]
    public void AnOfferIsTakenWhenItFillsAShortageOrCostsAtMostAFifth(float money, string needs, string inReturn, bool accepted)
    {
        // With 5000 money the price limit is 1000, so 1001 fails. Wood 50 is above the limit of 20
        // and passes only at 99 money, where the shortage lifts the limit.
        Assert.Equal(accepted, Accepts(money, Side(needs), Side(inReturn)));
        Assert.Equal(accepted, _log.Lines.Any(l => l.Text == "Trade ACCEPTED!"));
    }

    [Fact]
    public void ShortOfAProductItGivesMoreThanAFifth()
    {
        Rome.Stockpile.Remove(Product.Iron, 100);
        // Leaves 10 iron, below the minimum of 50 named in the log line. That shortage is what
        // lets Rome give 60 wood, three times its usual limit.
        Rome.Stockpile.Add(Product.Iron, 10);
        Assert.True(Accepts(5000f, Side("Wood 60"), Side("Iron 60")));
        Assert.Contains(_log.Lines, l => l.Text == "Need Iron: current=10, min=50");
    }

    [Fact]
    public void AtMostOneOfferIsTakenAndOnlyThePlayerIsToldWithABox()
    {
        Rome.Economy.Value = 5000;
        // Both offers ask for 10 wood, well within a fifth of 100, so only the limit of one per
        // play keeps the second waiting.
        var fromGaul = Offer("Gaul", Side("Wood 10"), Side("Iron 10"));
        var fromPlayer = Offer("Player", Side("Wood 10"), Side("Coal 10"));
        var action = new SearchForTradeOffersToAcceptAction();

        // The first play takes Gaul's offer and shows no box, since no player is party to it.
        _c.Play(action, Rome);
        Assert.Equal([fromPlayer], _c.Trades!.TradeOffers);
        Assert.DoesNotContain(_c.DiploPopups!.Shown, s => s.Type == typeof(TradeAcceptedPopupBox));

        // The same action object is played again. Rome now has 90 wood, a fifth of which is 18, so
        // the player's offer still fits.
        _c.Play(action, Rome);
        Assert.Empty(_c.Trades.TradeOffers);
        Assert.Single(_c.DiploPopups.Shown, s => s.Type == typeof(TradeAcceptedPopupBox));
        Assert.True(action.IsDone);
        Assert.Equal((10, 10), (_c["Gaul"].Stockpile.GetProduct(Product.Wood), _c["Player"].Stockpile.GetProduct(Product.Wood)));
        // Iron and coal each rise by 10, and wood falls by 10 twice, from 100 to 80.
        Assert.Equal((110, 110, 80), (Rome.Stockpile.GetProduct(Product.Iron), Rome.Stockpile.GetProduct(Product.Coal), Rome.Stockpile.GetProduct(Product.Wood)));
    }

    [Fact]
    public void AnOfferWhoseMakerCanNoLongerDeliverIsNotCountedAsTaken()
    {
        // Gaul is left without iron, so it cannot hand over the 10 it promises, although the terms
        // alone are acceptable.
        _c["Gaul"].Stockpile.Remove(Product.Iron, 100);
        Rome.Economy.Value = 5000;
        Offer("Gaul", Side("Wood 10"), Side("Iron 10"));
        // Read before the play, to show that a failed trade earns Rome no score.
        var score = Rome.Score;

        _c.Play(new SearchForTradeOffersToAcceptAction { IsTest = true }, Rome);

        Assert.Equal(100, Rome.Stockpile.GetProduct(Product.Wood));
        Assert.Equal(score, Rome.Score);
        Assert.DoesNotContain(_log.Lines, l => l.Text == "Trade ACCEPTED!");
    }

    [Fact]
    public void EnemiesOffersAreNeverLookedAt()
    {
        _c.War("Rome", "Gaul");
        // The same terms are accepted from Gaul in peace, so the war alone makes the difference.
        Assert.False(Accepts(5000f, Side("Wood 10"), Side("Iron 10")));
    }

    private static TradeDataSerializable Side(string text)
    {
        // Expects a word, one space and a number. "money" must be lower case, and any other word
        // must be the exact name of a Product or parsing throws.
        var parts = text.Split(' ');
        return parts[0] == "money"
            ? TradeOffer.MoneySide(float.Parse(parts[1]))
            : TradeOffer.ProductSide(Enum.Parse<Product>(parts[0]), int.Parse(parts[1]));
    }
}
