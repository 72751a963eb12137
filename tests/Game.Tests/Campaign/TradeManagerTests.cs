/*
 * Runs a TradeManager inside a three-country campaign and checks its list of open offers. The
 * constructor builds the map, the rules and the diplomacy scene, then steps one frame so that the
 * manager hears turn beginnings. Tests fill the list through Post or Init, move time with
 * BeginTurns, and read the list or its lookups. Dispose also resets static camera and map state,
 * which would otherwise reach the next test.
 */
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Territories;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>The open trade offers: who sees which, their countdown at turn beginnings, and their rebuild from a save.</summary>
public sealed class TradeManagerTests : IDisposable
{
    private readonly TestCampaign _c = new("A B C");
    private readonly TradeManager _trades;

    public TradeManagerTests()
    {
        _c.Map("a1-b1 b1-c1").Owns("A", "a1").Owns("B", "b1").Owns("C", "c1").Rules().DiplomacyScene();
        _trades = _c.Trades!;
        // The manager joins the turn cycle when it starts.
        _c.Host.StepFrame();
    }

    public void Dispose()
    {
        _c.Dispose();
        CameraLocker.ResetStatics();
        MapStateManager.ResetStatics();
    }

    /// <summary>
    /// Returns the posted offer so that a test can look for it in the list. Without a turn count it
    /// gets the computer limit, which the first test shows to be six.
    /// </summary>
    private TradeOffer Post(string maker, int turns = TradeOffer.MaxTurnToCancelForAI)
    {
        var offer = TradeOffer.Create(_c[maker], turns, Product.Iron, 5, 100f);
        _trades.AddOffer(offer);
        return offer;
    }

    /// <summary>
    /// Begins turns directly, without ending one first, so only the work of the turn beginning
    /// runs.
    /// </summary>
    private void BeginTurns(int count)
    {
        for (var i = 0; i < count; i++) _c.Turns!.BeginNewTurn();
    }

    [Fact]
    public void AComputerOfferLastsSixTurnBeginningsAndEveryMakersOfferCountsDown()
    {
        var computers = Post("A");
        var players = Post("B", 1000);

        BeginTurns(5);
        Assert.Contains(computers, _trades.TradeOffers);
        // 6 - 5 = 1: an offer stays listed while its counter is above zero and leaves at the
        // beginning that brings it to 0.
        Assert.Equal(1, computers.RemainingTurnToCancelForAI);

        BeginTurns(1);
        Assert.DoesNotContain(computers, _trades.TradeOffers);
        Assert.Equal([players], _trades.TradeOffers);
        // The long offer counts down by the same steps, 1000 - 6 = 994.
        Assert.Equal(994, players.RemainingTurnToCancelForAI);
    }

    [Fact]
    public void LookupsFollowTheMakerAndWarInListOrder()
    {
        var a = Post("A");
        var b = Post("B");
        var c = Post("C");
        var a2 = Post("A");
        // Declared after the offers are posted, so the lookup has to judge enmity when it is
        // asked, not when an offer is added.
        _c.War("B", "A");

        Assert.Equal([b, c], _trades.GetOtherOffers(_c["A"]));
        Assert.Equal([c], _trades.GetOtherOffersExceptEnemies(_c["A"]));
        Assert.Equal([a, a2], _trades.GetMyOffers(_c["A"]));
    }

    [Fact]
    public void TheOfferCountDropsWhenAnOfferIsAcceptedOrExpires()
    {
        // One turn left, so this offer expires at the first beginning while the two with the
        // default limit stay.
        var first = Post("A", 1);
        Post("A");
        var third = Post("A");
        Assert.Equal(3, _trades.GetMyOfferCount(_c["A"]));

        // A gives 100 money for 5 iron.
        _c["A"].Economy.Value = 1000;
        _c["B"].Stockpile.Add(Product.Iron, 50);
        third.AcceptOffer(_c["B"]);
        Assert.Equal(2, _trades.GetMyOfferCount(_c["A"]));

        BeginTurns(1);
        Assert.DoesNotContain(first, _trades.TradeOffers);
        // Three offers, less the accepted one and the expired one, leave one.
        Assert.Equal(1, _trades.GetMyOfferCount(_c["A"]));
    }

    [Fact]
    public void AddingTwiceOrRemovingAnUnknownOfferChangesNothing()
    {
        var offer = Post("A");
        _trades.AddOffer(offer);
        // This offer was never added, so removing it must leave A's offer alone.
        _trades.RemoveOffer(TradeOffer.Create(_c["B"], 6, Product.Food, 1, 1f));

        Assert.Equal([offer], _trades.TradeOffers);
    }

    /// <summary>
    /// The record names its maker by data id, so Init has to find the country again from that id.
    /// </summary>
    private TradeOfferSerializable Saved(string maker, int turns, TradeDataSerializable needs, TradeDataSerializable inReturn) =>
        new() { offerMakerCountryDataId = _c[maker].Data.Id, remainingTurnsToCancelForAI = turns, needs = needs, inReturn = inReturn };

    [Fact]
    public void InitRebuildsEachSideKindAndDropsMakersNoLongerInTheCampaign()
    {
        var money = TradeOffer.MoneySide(250f);
        var wood = TradeOffer.ProductSide(Product.Wood, 7);
        // Both the money and the product fields are filled in, so the result shows which of them
        // Init reads when the flag is set on both sides.
        var bothMoney = new TradeDataSerializable { isMoneyTrade = true, money = 9f, tradeProduct = (int)Product.Coal, amount = 3 };
        // Built before C is removed, because Saved looks the maker up in the campaign.
        var gone = Saved("C", 4, money, wood);
        _c.Registry.RemoveCountry(_c["C"]);

        _trades.Init([
            Saved("A", 4, money, wood),
            Saved("B", 5, wood, money),
            gone,
            Saved("A", 0, bothMoney, bothMoney),
        ]);

        var offers = _trades.TradeOffers;
        // Four records less the one from C leave three, in the order they were saved.
        Assert.Equal(3, offers.Count);
        Assert.Equal((_c["A"], 4, true, 250f, false, (int)Product.Wood, 7),
            (offers[0].OfferMaker, offers[0].RemainingTurnToCancelForAI, offers[0].Needs.isMoneyTrade, offers[0].Needs.money,
                offers[0].InReturn.isMoneyTrade, offers[0].InReturn.tradeProduct, offers[0].InReturn.amount));
        Assert.Equal((false, (int)Product.Wood, 7, true, 250f),
            (offers[1].Needs.isMoneyTrade, offers[1].Needs.tradeProduct, offers[1].Needs.amount, offers[1].InReturn.isMoneyTrade, offers[1].InReturn.money));
        // Two money sides make no sense as a trade: the record is read as product for product.
        Assert.Equal((false, (int)Product.Coal, 3, false, (int)Product.Coal, 3),
            (offers[2].Needs.isMoneyTrade, offers[2].Needs.tradeProduct, offers[2].Needs.amount,
                offers[2].InReturn.isMoneyTrade, offers[2].InReturn.tradeProduct, offers[2].InReturn.amount));

        // A counter saved at 0 runs out at the first turn beginning after the restore.
        BeginTurns(1);
        Assert.Equal(2, _trades.TradeOffers.Count);
    }

    [Fact]
    public void InitWithoutARecordLeavesNoOffers()
    {
        // Gives Init something to clear, so an empty list afterwards proves that null replaces the
        // old offers.
        Post("A");
        _trades.Init(null);
        Assert.Empty(_trades.TradeOffers);
    }
}
