/*
 * Covers the trade post from both ends: creating an offer, with the checks on what was typed, and
 * accepting one from the market. Validate is tested directly, the two tabs are tested on a bare
 * parent with OnInit called by hand, and the last tests build the whole screen and switch tabs.
 * Offers live in the campaign's Trades, which the tabs list and the tests read back. Completed
 * deals go through a prompt, while refusals must leave the player's money alone.
 */
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Territories;
using Quorv.UI;
using static Flaglings.Game.Tests.Countries.DiplomacyTestKit;

namespace Flaglings.Game.Tests.Diplomacy;

/// <summary>The trade post refuses offers it cannot honour and tells the player why; accepted offers move the goods.</summary>
public sealed class TradepostTabTests : IDisposable
{
    private readonly IDisposable _texts = ShippedTexts();
    private readonly TestCampaign _c;

    public TradepostTabTests()
    {
        _c = new TestCampaign().Tuning(Tuning()).Add("Player Rome").DiplomacyScene(autoAnswer: false);
        _c.PlayerControl();
        // These three stocks set the limits used below: points for creating offers, and 500 money
        // and 50 wood that an offer may promise.
        _c["Player"].DiplomacyLimit = 3;
        _c["Player"].Economy.Value = 500;
        _c["Player"].Stockpile.Add(Product.Wood, 50);
    }

    public void Dispose()
    {
        _texts.Dispose();
        _c.Dispose();
    }

    private static string Text(string key, string table = "trades_s") => Texts.Get(key, table);

    /// <summary>
    /// Columns are the resource needed, the one given, both typed amounts and the error key, null
    /// for a valid offer. Equal resources are refused before the amounts are read, as the "x" row
    /// shows. 99999999999 does not fit an int and counts as invalid, while 1000001 parses but is
    /// out of range. 501 money and 51 wood are each one more than the player owns.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> Offers() => new()
    {
        { "wood", "money", "10", "100", null },
        { "money", "money", "x", "x", "error_need_inreturn_same" },
        { "wood", "money", "", "100", "error_enter_valid_amounts" },
        { "wood", "money", "ten", "100", "error_enter_valid_amounts" },
        { "wood", "money", "99999999999", "100", "error_enter_valid_amounts" },
        { "wood", "money", "10", "-100", "error_amount_range" },
        { "wood", "money", "0", "100", "error_amount_range" },
        { "wood", "money", "1000001", "100", "error_amount_range" },
        { "wood", "money", "10", "501", "error_no_resource" },
        { "money", "wood", "10", "51", "error_no_resource" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void AnOfferNeedsTwoSidesAndAmountsThePlayerCanHonour(string need, string give, string needText, string giveText, string? error)
    {
        var result = TradepostCreationPanelTab.Validate(_c["Player"], need, give, needText, giveText, out var needAmount, out var giveAmount);

        if (error is null)
        {
            Assert.Null(result);
            Assert.Equal((int.Parse(needText), int.Parse(giveText)), (needAmount, giveAmount));
        }
        else
        {
            // Compares only the first ten characters, so the rest of the message may differ from
            // the table's text. An entry shorter than that would make the slice throw.
            Assert.StartsWith(Text(error)[..10], result);
        }
    }

    [Fact]
    public void WithoutPointsOrWithThreeOffersOpenNothingMore()
    {
        // The player still has points here, so the three open offers are the only reason for the
        // refusal.
        for (var i = 0; i < 3; i++) _c.Trades!.AddOffer(TradeOffer.Create(_c["Player"], 5, Product.Wood, 1, 10f));
        Assert.Equal(Text("error_more_than_3"), TradepostCreationPanelTab.Validate(_c["Player"], "wood", "money", "1", "1", out _, out _));

        // The three offers stay open, so getting this message shows that the points are checked
        // before the number of offers.
        _c["Player"].DiplomacyLimit = 0;
        Assert.Equal(Text("not_enough_diplomacy", "errors"), TradepostCreationPanelTab.Validate(_c["Player"], "wood", "money", "1", "1", out _, out _));
    }

    [Fact]
    public void CreatingAnOfferListsItAndTakesAPoint()
    {
        var tab = CampaignTabBuilders.BuildTradepostCreationTab(new Flaglings.Engine.GameObject("Parent").AddComponent<Flaglings.Engine.UI.Canvas.RectTransform>().Transform, 1400);
        // Called by hand before the fields are filled, since the tab is built here without its
        // screen.
        tab.OnInit();
        // Only the needed resource is picked. The return side is left at its default, which the
        // offer's 200 in money shows to be money.
        tab.needResourceSelection!.Select("wood");
        tab.needAmountInputField!.Text = "20";
        tab.inReturnAmountInputField!.Text = "200";

        tab.createOfferButton!.OnClick.Invoke();
        Popups.Instance!.Open.Last().Press(BoxButtonType.Apply);

        var offer = Assert.Single(_c.Trades!.TradeOffers);
        Assert.Equal((Product.Wood, 20, 200f), ((Product)offer.Needs.tradeProduct, offer.Needs.amount, offer.InReturn.money));
        Assert.Equal(2, _c["Player"].DiplomacyLimit);
        // Counts active children only, so inactive objects under the list do not matter.
        Assert.Single(tab.myOffersSpawnParent!.Children, c => c.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("enemy", "enemy_offer_refused")]
    [InlineData("poor", "cant_afford")]
    [InlineData("", null)]
    public void AcceptingAnOfferTellsThePlayerWhyNot(string why, string? error)
    {
        if (why == "enemy") _c.War("Player", "Rome");
        _c["Rome"].Stockpile.Add(Product.Iron, 30);
        // Rome wants money and gives 30 iron. A price of 900 is beyond the player's 500, while 100
        // leaves 400.
        var offer = TradeOffer.Create(_c["Rome"], 5, why == "poor" ? 900f : 100f, Product.Iron, 30);
        _c.Trades!.AddOffer(offer);
        var tab = CampaignTabBuilders.BuildTradepostOffersTab(new Flaglings.Engine.GameObject("Parent").AddComponent<Flaglings.Engine.UI.Canvas.RectTransform>().Transform, 1400);
        tab.OnInit();
        // The offer must be listed in all three cases, even from an enemy; the refusal comes only
        // when the button is pressed.
        var slot = tab.offersSpawnParent!.Children.Select(c => c.GameObject).Single(g => g.ActiveSelf).GetComponent<SaleSlot>()!;

        slot.acceptDealButton!.OnClick.Invoke();
        // Only a deal that can go through reaches a prompt; both refusals show a banner straight
        // from the click.
        if (error is null) Popups.Instance!.Open.Last().Press(BoxButtonType.Apply);

        if (error is not null)
        {
            Assert.Equal(Texts.Get(error, error == "cant_afford" ? "errors" : "trades_s"), Popups.Instance!.ActiveTopTexts.Last().Text);
            Assert.Equal(500, _c["Player"].Economy.Value);
        }
        else
        {
            Assert.Equal((400f, 30), (_c["Player"].Economy.Value, _c["Player"].Stockpile.GetProduct(Product.Iron)));
            Assert.Empty(_c.Trades.TradeOffers);
        }
    }

    [Fact]
    public void TheTradePostScreenOpensOnTheCreationTabAndSwitchesToTheMarket()
    {
        var other = _c["Rome"];
        other.Stockpile.Add(Product.Iron, 40);
        // The offer is Rome's, so it belongs in the market list and the player's own list stays
        // empty.
        _c.Trades!.AddOffer(TradeOffer.Create(other, 5, 300f, Product.Iron, 40));
        var root = TradepostScreens.Build(null);
        _c.Host.StepFrames(2);
        var creation = root.GetComponentInChildren<TradepostCreationPanelTab>(true)!;
        var market = root.GetComponentInChildren<TradepostOffersPanelTab>(true)!;
        Assert.True(creation.GameObject.ActiveInHierarchy);
        Assert.False(market.GameObject.ActiveInHierarchy);

        UIFind.Object(root, TradepostScreens.TabNames[1]).GetComponent<Flaglings.Engine.UI.Canvas.Button>()!.OnClick.Invoke();
        _c.Host.StepFrame();
        Assert.False(creation.GameObject.ActiveInHierarchy);
        Assert.True(market.GameObject.ActiveInHierarchy);
        Assert.Single(market.offersSpawnParent!.Children, c => c.GameObject.ActiveSelf);
        // A hint shows only beside an empty list. ActiveSelf is read because the creation tab is
        // hidden by now, which would make its hint count as inactive in the hierarchy.
        Assert.Equal((false, true), (Hint(market.offersSpawnParent).ActiveSelf, Hint(creation.myOffersSpawnParent!).ActiveSelf));
        Assert.Equal(Text("my_offers_none"), Hint(creation.myOffersSpawnParent!).GetComponent<Flaglings.Engine.UI.Canvas.Text>()!.Value);
    }

    /// <summary>
    /// The hint is a sibling of the list, found by name under their common parent, so it is not
    /// counted among the list's children.
    /// </summary>
    private static Flaglings.Engine.GameObject Hint(Flaglings.Engine.Transform list) => list.Parent!.Find("Empty")!.GameObject;

    [Fact]
    public void AnEmptyMarketSaysSo()
    {
        var root = TradepostScreens.Build(null);
        _c.Host.StepFrames(2);
        UIFind.Object(root, TradepostScreens.TabNames[1]).GetComponent<Flaglings.Engine.UI.Canvas.Button>()!.OnClick.Invoke();
        _c.Host.StepFrames(2);

        var hint = Hint(root.GetComponentInChildren<TradepostOffersPanelTab>(true)!.offersSpawnParent!);
        // Here the market tab is open, so the hint must be visible through the whole hierarchy and
        // not just switched on itself.
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal(Text("market_offers_none"), hint.GetComponent<Flaglings.Engine.UI.Canvas.Text>()!.Value);
    }
}
