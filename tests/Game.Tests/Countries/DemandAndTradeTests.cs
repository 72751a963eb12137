/*
 * Puts puppet, money and territory demands and trade offers through a small campaign and checks
 * what they change: the result, relations, score, money, stock and land. A test names its
 * countries through Campaign, gives a computer country its answer through Personality, and then
 * sends the demand. A computer target answers inside Send, while a player gets a box queued on a
 * popup sequence, which must be executed before its buttons are pressed. Some tests call
 * OnAccepted directly to skip the asking and look at the effect alone.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Flaglings.Game.Tests.Campaign;
using Quorv.AI;
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.UI;
using static Flaglings.Game.Tests.Countries.DiplomacyTestKit;

namespace Flaglings.Game.Tests.Countries;

/// <summary>
/// The test framework makes a new instance for each case, so the campaign and the texts are not
/// shared between cases through fields.
/// </summary>
public sealed class DemandAndTradeTests : IDisposable
{
    /// <summary>
    /// Set up before any campaign exists, because boxes take their wording from the shared tables.
    /// </summary>
    private readonly IDisposable _texts = ShippedTexts();
    /// <summary>
    /// Stays null in tests that need no campaign, such as those on prices and resource names; hence
    /// the null check in Dispose.
    /// </summary>
    private TestCampaign _c = null!;

    public void Dispose()
    {
        // Undoes the seeding done by some tests, since the generator is shared static state.
        GameRandom.Reset();
        _c?.Dispose();
        _texts.Dispose();
    }

    /// <summary>
    /// Stores the campaign for Dispose and returns the same one for chaining. Tests that press a
    /// player's buttons themselves pass autoAnswer false.
    /// </summary>
    private TestCampaign Campaign(string countries, bool autoAnswer = true) =>
        _c = new TestCampaign().Tuning(Tuning()).Add(countries).DiplomacyScene(autoAnswer);

    /// <summary>
    /// The relation of a towards b; 0 is where two countries start.
    /// </summary>
    private int Relation(string a, string b) => _c.Relations.GetRelations(_c[a], _c[b]);

    // ---- Puppet demands -------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AComputerCountryAnswersAPuppetDemandAtOnce(bool yes)
    {
        Campaign("S T").Personality("T", YieldsToDemands(yes));
        var puppeted = new List<string>();
        // Records who puppeted whom as "asker>target", so a wrong direction would show up as
        // "T>S".
        PuppetDemand.OnPuppeted += (a, b) => puppeted.Add($"{a}>{b}");

        var demand = new PuppetDemand(_c["S"], _c["T"]);
        // No sequence is needed, because a computer country answers without a box.
        demand.Send(null);

        Assert.Equal(yes ? DiplomaticRequestResult.Accepted : DiplomaticRequestResult.Declined, demand.RequestResult);
        Assert.Equal(yes, _c["S"].Diplomacy.IsPuppet(_c["T"]));
        // Accepted: the new puppet's +10 and the demand's +5; declined: -1.
        Assert.Equal(yes ? 15 : -1, Relation("S", "T"));
        // 17 and 13 are puppetDemandScore and puppetDemandXp from Tuning; a refusal earns neither.
        Assert.Equal(yes ? (17, 13) : (0, 0), (_c["S"].Score, _c["S"].LevelSystem.Experience));
        Assert.Equal(yes ? ["S>T"] : [], puppeted);
    }

    [Fact]
    public void APlayerYieldingToADemandBecomesAPuppetWithOneNotice()
    {
        // Automatic answers are off, so the box waits for the test to press its buttons.
        Campaign("S Player", autoAnswer: false).Personality("S");
        var demand = new PuppetDemand(_c["S"], _c["Player"]);
        var sequence = Popups.Sequence();
        demand.Send(sequence);
        // Send has only queued the box here; it opens when the sequence executes.
        var ask = Assert.IsType<PuppetAskPlayerPopupBox>(Assert.Single(sequence.Queued));
        Assert.Equal(Quorv.Entities.UnitGraphics.Eye.Angry, ask.SourceEye);

        sequence.Execute();
        // Yes only marks the choice, and Apply confirms it.
        ask.Yes();
        ask.Press(BoxButtonType.Apply);

        Assert.True(_c["S"].Diplomacy.IsPuppet(_c["Player"]));
        // Single is the point here: becoming a puppet must not be announced twice. The notice runs
        // from the player to the new superior.
        var notice = Assert.Single(_c.Notifications!.Notifications);
        Assert.Equal(("Player", "S", NotificationType.Puppet), (notice.From.Name, notice.To.Name, notice.Type));
        Assert.Contains(_c.DiploPopups!.Open, b => b is SignTreatyPopupBox { Kind: SignTreatyPopupBox.Treaty.Puppet });
        Assert.False(ask.IsOpen);
    }

    // ---- Money requests -------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(600f, 100, 100)]
    [InlineData(30000f, 1000, 3000)]
    [InlineData(-500f, 100, 100)]
    public void TheSumAskedIsATenthToAThirtiethOfTheAskersMoneyAndAtLeast100(float money, int min, int max)
    {
        Campaign("S T");
        // A worked case: 600 would give 20 to 60, which the minimum lifts to 100, while 30000
        // gives 1000 to 3000. A debt also ends at 100.
        _c["S"].Economy.Value = money;
        // Fifty seeds sample the range; the sum is drawn when the request is made, before anything
        // is sent.
        for (var seed = 0; seed < 50; seed++)
        {
            GameRandom.Seed(seed);
            Assert.InRange(new AskMoney(_c["S"], _c["T"]).MoneyAmount, min, max);
        }
    }

    [Fact]
    public void AMoneyRequestTheTargetCannotPayIsNeverSent()
    {
        Campaign("S T").Ally("S", "T").Personality("T");
        // S has no money, so it asks for the minimum of 100 and T is one short. The two are
        // allies, which keeps a cool relation from being the reason.
        _c["T"].Economy.Value = 99;
        var demand = new AskMoney(_c["S"], _c["T"]);
        var raised = 0;
        demand.OnResult += (_, _) => raised++;

        demand.Send(null);

        // Neither accepted nor declined: the request stays pending and no result is raised.
        Assert.Equal(DiplomaticRequestResult.Pending, demand.RequestResult);
        Assert.Equal(0, raised);
        Assert.Equal(99f, _c["T"].Economy.Value);
    }

    [Fact]
    public void APaidMoneyRequestMovesTheSumAndRewardsBothSides()
    {
        Campaign("S T").Ally("S", "T").Personality("T", PaysMoney(true));
        // S starts at 0 and asks for 100, so T is left with 400.
        _c["T"].Economy.Value = 500;

        var demand = new AskMoney(_c["S"], _c["T"]);
        demand.Send(null);

        Assert.Equal(DiplomaticRequestResult.Accepted, demand.RequestResult);
        Assert.Equal((100f, 400f), (_c["S"].Economy.Value, _c["T"].Economy.Value));
        Assert.Equal(2, Relation("S", "T"));
        // The payment uses the same 17 and 13 as a puppet demand, and here the payer gets them as
        // well as the asker.
        Assert.Equal((17, 13, 17, 13), (_c["S"].Score, _c["S"].LevelSystem.Experience, _c["T"].Score, _c["T"].LevelSystem.Experience));
    }

    [Fact]
    public void APlainPersonalityRefusesToPayANeutralCountry()
    {
        Campaign("S T").Personality("T");
        // Enough to pay the 100, so the refusal comes from the personality and not from an empty
        // purse.
        _c["T"].Economy.Value = 500;

        var demand = new AskMoney(_c["S"], _c["T"]);
        demand.Send(null);

        Assert.Equal(DiplomaticRequestResult.Declined, demand.RequestResult);
        Assert.Equal(500f, _c["T"].Economy.Value);
        Assert.Equal(-1, Relation("S", "T"));
    }

    [Fact]
    public void AcceptingAMoneyRequestThatBecameUnpayableOnlyWarns()
    {
        Campaign("S T");
        _c["T"].Economy.Value = 500;
        var demand = new AskMoney(_c["S"], _c["T"]);
        // Emptied after the request was made. Its sum is already fixed at 100, so accepting now
        // meets a target that cannot pay.
        _c["T"].Economy.Value = 50;
        // Attached only now, so that warnings from the setup stay out of the comparison.
        using var log = CapturingLogSink.Attach();

        // Called directly, because Send would not get this far with a target that cannot pay.
        demand.OnAccepted();

        Assert.Equal(["[AskMoney] T could not afford requested amount 100."], log.Texts(LogLevel.Warning));
        Assert.Equal(DiplomaticRequestResult.Pending, demand.RequestResult);
        Assert.Equal((0f, 50f), (_c["S"].Economy.Value, _c["T"].Economy.Value));
    }

    [Fact]
    public void APlayerSayingYesWithoutTheMoneyIsToldSoAndMayStillSayNo()
    {
        Campaign("S Player", autoAnswer: false).Personality("S");
        // Covers the minimum of 100 that S asks for, so the request passes the check in Send and
        // reaches the player.
        _c["Player"].Economy.Value = 150;
        var demand = new AskMoney(_c["S"], _c["Player"]);
        var sequence = Popups.Sequence();
        demand.Send(sequence);
        var ask = Assert.IsType<AskPlayerPopupBox>(Assert.Single(sequence.Queued));
        Assert.EndsWith("<sprite name=\"coin\">\"", ask.Description);
        sequence.Execute();
        // The money goes between the question and the answer, so it has to be checked again when
        // Yes is confirmed.
        _c["Player"].Economy.Value = 20;

        ask.Yes();
        ask.Press(BoxButtonType.Apply);

        // Yes without the money shows an error and settles nothing; the box stays open and the
        // player can still choose No.
        Assert.True(ask.IsOpen);
        Assert.Equal(DiplomaticRequestResult.Pending, demand.RequestResult);
        Assert.Contains(_c.DiploPopups!.Shown, s => s.Type == typeof(ErrorPopupBox) && s.Title == Texts.Get("not_enough_money_title", "errors"));

        ask.No();
        ask.Press(BoxButtonType.Apply);

        Assert.False(ask.IsOpen);
        Assert.Equal(DiplomaticRequestResult.Declined, demand.RequestResult);
        Assert.Equal(20f, _c["Player"].Economy.Value);
    }

    // ---- Territory demands ----------------------------------------------------------------------------------------

    [Fact]
    public void ATerritoryDemandForEverythingTheTargetHoldsEndsIt()
    {
        // T owns a and b and nothing else, so the demand covers all its land.
        Campaign("S T").Map("a-b b-c").Owns("T", "a b");
        var demand = new TerritoryDemand(_c["S"], _c["T"], _c.Ts("a b"));

        demand.OnAccepted();

        Assert.Equal(_c.Ts("a b"), _c["S"].Territories);
        Assert.All(_c.Ts("a b"), t => Assert.Same(_c["S"], t.Owner));
        Assert.Empty(_c["T"].Territories);
        // Losing its last territory takes a country out of the registry.
        Assert.DoesNotContain(_c["T"], _c.Registry.GetCountries());
        // OnAccepted carries out the handover but leaves the request's result as it was.
        Assert.Equal(DiplomaticRequestResult.Pending, demand.RequestResult);
    }

    [Fact]
    public void ATerritoryDemandHandsOverOnlyWhatTheTargetHolds()
    {
        // The demand below lists c too, which belongs to X and not to the country asked. It is
        // skipped, and a still changes hands.
        Campaign("S T X").Map("a-b b-c").Owns("T", "a").Owns("X", "c");

        new TerritoryDemand(_c["S"], _c["T"], _c.Ts("a c")).OnAccepted();

        Assert.Equal(_c.Ts("a"), _c["S"].Territories);
        Assert.Equal(_c.Ts("c"), _c["X"].Territories);
        Assert.Same(_c["X"], _c.T("c").Owner);
    }

    [Fact]
    public void AComputerCountryRefusesATerritoryDemandWithoutAnyChange()
    {
        Campaign("S T").Map("a-b").Owns("T", "a").Personality("T");
        var demand = new TerritoryDemand(_c["S"], _c["T"], _c.Ts("a"));

        demand.Send(null);

        // Unlike a refused money request, this one is not marked declined and does not lower the
        // relation.
        Assert.Equal(DiplomaticRequestResult.Pending, demand.RequestResult);
        Assert.Equal(0, Relation("S", "T"));
        Assert.False(demand.SendVirtualRequest());
        Assert.Equal(_c.Ts("a"), _c["T"].Territories);
    }

    // ---- Trade offers ---------------------------------------------------------------------------------------------

    [Fact]
    public void AcceptingAProductForMoneyOfferTradesBothWaysAndClosesIt()
    {
        Campaign("M A");
        _c["M"].Economy.Value = 300;
        _c["A"].Stockpile.Add(Product.Iron, 70);
        // M wants 50 iron and gives 250 money. A holds 70 iron and keeps 20; M goes from 300 down
        // to 50.
        var offer = TradeOffer.Create(_c["M"], TradeOffer.MaxTurnToCancelForAI, Product.Iron, 50, 250f);
        _c.Trades!.AddOffer(offer);

        Assert.True(TradeUtils.AcceptOffer(_c["A"], offer));

        Assert.Equal((50f, 250f), (_c["M"].Economy.Value, _c["A"].Economy.Value));
        Assert.Equal((50, 20), (_c["M"].Stockpile.GetProduct(Product.Iron), _c["A"].Stockpile.GetProduct(Product.Iron)));
        Assert.Empty(_c.Trades.TradeOffers);
        Assert.Equal(1, Relation("M", "A"));
    }

    /// <summary>
    /// Each row names what the maker offered and can no longer deliver, and whether the player or
    /// the computer country accepts.
    /// </summary>
    public static TheoryData<string, bool> EmptiedOffers() => new()
    {
        // The maker sold its wood elsewhere since it offered 40 for the accepter's money.
        { "wood", true },
        { "wood", false },
        // The maker spent the money it offered for the accepter's food.
        { "money", true },
    };

    [Theory]
    [MemberData(nameof(EmptiedOffers))]
    public void AnOfferWhoseMakerNoLongerHoldsItsGoodsIsWithdrawnAndNothingMoves(string given, bool acceptedByPlayer)
    {
        Campaign("M Player");
        // The two countries swap roles, which gives the same refusal once with a player accepting
        // and once without.
        var accepter = acceptedByPlayer ? _c["Player"] : _c["M"];
        var maker = acceptedByPlayer ? _c["M"] : _c["Player"];
        accepter.Economy.Value = 500;
        accepter.Stockpile.Add(Product.Food, 100);
        // The arguments name first what the maker wants and then what it gives: 200 money for 40
        // wood, or 100 food for 300 money.
        var offer = given == "wood"
            ? TradeOffer.Create(maker, 6, 200f, Product.Wood, 40)
            : TradeOffer.Create(maker, 6, Product.Food, 100, 300f);
        _c.Trades!.AddOffer(offer);
        // Less than either offer promised: 10 wood instead of 40, and 120 money instead of 300.
        // The offer was added before, so it is already open.
        maker.Stockpile.Add(Product.Wood, 10);
        maker.Economy.Value = 120;

        Assert.False(TradeUtils.AcceptOffer(accepter, offer));

        Assert.Empty(_c.Trades.TradeOffers);
        // The accepter could have paid in both cases, so these figures show that the trade is not
        // carried out by halves.
        Assert.Equal((500f, 100, 0), (accepter.Economy.Value, accepter.Stockpile.GetProduct(Product.Food), accepter.Stockpile.GetProduct(Product.Wood)));
        Assert.Equal((120f, 10, 0), (maker.Economy.Value, maker.Stockpile.GetProduct(Product.Wood), maker.Stockpile.GetProduct(Product.Food)));
        var refusals = _c.DiploPopups!.Shown.Where(s => s.Type == typeof(ErrorPopupBox)).ToList();
        // Only a player is told about the withdrawal; a computer country simply gets false.
        if (!acceptedByPlayer)
        {
            Assert.Empty(refusals);
            return;
        }

        var refusal = Assert.Single(refusals);
        Assert.Equal(Texts.Get(TradeUtils.WithdrawnKey, "errors", new Dictionary<string, object> { ["country"] = "M" }), refusal.Description);
        Assert.Contains("M", refusal.Description);
    }

    [Fact]
    public void AnOfferTheAccepterCannotPayOrOfAnEnemyIsNotTaken()
    {
        Campaign("M A E").War("A", "E");
        _c["M"].Stockpile.Add(Product.Coal, 60);
        _c["E"].Stockpile.Add(Product.Coal, 60);
        _c["A"].Economy.Value = 100;
        // Costs 150 while A has 100.
        var dear = TradeOffer.Create(_c["M"], 6, 150f, Product.Coal, 60);
        // A could afford this one at 50, so the war alone rules it out.
        var enemys = TradeOffer.Create(_c["E"], 6, 50f, Product.Coal, 60);
        _c.Trades!.AddOffer(dear);
        _c.Trades.AddOffer(enemys);

        Assert.False(TradeUtils.AcceptOffer(_c["A"], dear));
        Assert.False(TradeUtils.AcceptOffer(_c["A"], enemys));
        // Accepting on the offer itself, without going through TradeUtils, must refuse as well.
        dear.AcceptOffer(_c["A"]);

        // Both offers stay on the market, since their makers still hold the coal; only an offer
        // its maker cannot honour is withdrawn.
        Assert.Equal([dear, enemys], _c.Trades.TradeOffers);
        Assert.Equal((100f, 0), (_c["A"].Economy.Value, _c["A"].Stockpile.GetProduct(Product.Coal)));
    }

    [Fact]
    public void OffersAreCountedPerMaker()
    {
        Campaign("M N");
        // Three offers reach the limit for M. The one from N below must not count towards it.
        for (var i = 0; i < 3; i++) _c.Trades!.AddOffer(TradeOffer.Create(_c["M"], 6, Product.Food, 10, Product.Wood, 10));
        _c.Trades!.AddOffer(TradeOffer.Create(_c["N"], 1000, 100f, Product.Iron, 5));

        Assert.False(TradeUtils.HaveLessThan3Offers(_c["M"]));
        Assert.True(TradeUtils.HaveLessThan3Offers(_c["N"]));
        var product = _c.Trades.TradeOffers[0];
        Assert.Equal((false, (int)Product.Food, 10, false, (int)Product.Wood), (product.Needs.isMoneyTrade, product.Needs.tradeProduct, product.Needs.amount, product.InReturn.isMoneyTrade, product.InReturn.tradeProduct));
        // On a money side the sum is in money and amount is just 1, so amount must not be read as
        // the price.
        var money = _c.Trades.TradeOffers[3].Needs;
        Assert.Equal((true, 100f, 1), (money.isMoneyTrade, money.money, money.amount));
    }

    [Fact]
    public void RandomPricesStayInTheirRanges()
    {
        for (var seed = 0; seed < 100; seed++)
        {
            GameRandom.Seed(seed);
            // Three diamonds cost 600 to 2400, or 200 to 800 apiece. The price is a multiple of
            // three, as a whole price per unit gives.
            var diamonds = TradeUtils.GetRandomCost_ResourceToGold(Product.Diamond, 3);
            Assert.InRange(diamonds, 600, 2400);
            Assert.Equal(0, diamonds % 3);
            Assert.InRange(TradeUtils.GetRandomCost_GoldToResource(Product.Wood, 100f), 5, 20);
            Assert.InRange(TradeUtils.GetRandomCost_ResourceToGold(Product.Food, 2), 10, 60);
        }

        // An amount or a sum of zero gives 0 and no minimum price.
        Assert.Equal((0, 0, 0), (TradeUtils.GetRandomCost_ResourceToGold(Product.Iron, 0), TradeUtils.GetRandomCost_GoldToResource(Product.Iron, 0f),
            TradeUtils.GetRandomCost_ResourceToResource(Product.Iron, Product.Coal, 10)));
    }

    /// <summary>
    /// An unknown name falls back to Food. That includes "money" and names with a capital, so a
    /// caller has to ask IsMoney first to tell money from food.
    /// </summary>
    [Theory]
    [InlineData("food", Product.Food)]
    [InlineData("wood", Product.Wood)]
    [InlineData("leather", Product.Leather)]
    [InlineData("iron", Product.Iron)]
    [InlineData("coal", Product.Coal)]
    [InlineData("diamond", Product.Diamond)]
    [InlineData("money", Product.Food)]
    [InlineData("Food", Product.Food)]
    [InlineData("Iron", Product.Food)]
    public void ResourceNamesAreExactAndLowerCase(string name, Product expected)
    {
        Assert.Equal(expected, TradeUtils.GetProductByResourceName(name));
        Assert.Equal(name == "money", TradeUtils.IsMoney(name));
    }

    // ---- Texts ----------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("ally_request_{0}")]
    [InlineData("peace_request_{0}")]
    [InlineData("puppet_request_{0}")]
    public void EveryWordingOfARequestIsInEnglish(string keyFormat)
    {
        // Requests pick among numbered wordings, so each key is tried with 1, 2 and 3.
        for (var n = 1; n <= 3; n++)
            Assert.True(LocalizationDatabase.Shared.TryGetEntry("diplomacy", string.Format(keyFormat, n), out _), string.Format(keyFormat, n));
    }
}
