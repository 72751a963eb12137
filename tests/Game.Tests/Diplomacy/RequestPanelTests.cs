/*
 * Checks the two panels through which the player gives money or units to Rome, or asks for them.
 * Money and Units build a panel, step a frame and then call Setup with the direction, so balances
 * and armies must be filled before they are called. A test then moves the slider or the unit
 * cards, presses the send button and compares both countries. Sending money also needs its prompt
 * answered, while the requests and the unit refusal take effect on the button press.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.UI;
using static Flaglings.Game.Tests.Countries.DiplomacyTestKit;

namespace Flaglings.Game.Tests.Diplomacy;

/// <summary>Money and unit gifts and requests: the amount the slider picks, the cards that may move, and what is handed over.</summary>
public sealed class RequestPanelTests : IDisposable
{
    private readonly IDisposable _texts = ShippedTexts();
    private readonly TestCampaign _c;

    public RequestPanelTests()
    {
        _c = new TestCampaign().Tuning(Tuning()).Add("Player Rome").DiplomacyScene(autoAnswer: false);
        _c.PlayerControl();
        _c.Personality("Rome");
        _c.Ally("Player", "Rome");
    }

    public void Dispose()
    {
        _texts.Dispose();
        _c.Dispose();
    }

    private static Popups Layer => Popups.Instance!;

    private static string Banner => Layer.ActiveTopTexts.LastOrDefault()?.Text ?? "";

    private static string Declined(string country) =>
        Texts.Get("declined_request", "sendrequest_s", new Dictionary<string, object> { ["country"] = country });

    /// <summary>
    /// The slider's top is a tenth of the total, rounded down: 1234 gives 123. The amount is the
    /// slider's share of the whole total, so 1 of 123 picks 1234 / 123, about 10, and the far end
    /// picks all 1234, not 1230. Totals under ten, negative or infinite give a range of 0, and the
    /// amount must then be 0 as well.
    /// </summary>
    [Theory]
    [InlineData(1234f, 123f, 123f, 1234)]
    [InlineData(1234f, 123f, 1f, 10)]
    [InlineData(1234f, 123f, 0f, 0)]
    [InlineData(9f, 0f, 0f, 0)]
    [InlineData(-50f, 0f, 0f, 0)]
    [InlineData(float.PositiveInfinity, 0f, 0f, 0)]
    public void TheSliderRunsToATenthOfTheTotalAndPicksItsShare(float total, float max, float value, int amount)
    {
        Assert.Equal(max, MoneyRequestSendPanel.SliderMaximum(total));
        Assert.Equal(amount, MoneyRequestSendPanel.AmountAt(value, 0, max, total));
    }

    private MoneyRequestSendPanel Money(bool send)
    {
        var panel = DiplomacyScreens.BuildMoneyRequestUI().GetComponent<MoneyRequestSendPanel>()!;
        _c.Host.StepFrame();
        panel.Setup(_c["Rome"], send);
        return panel;
    }

    [Fact]
    public void SendingMoneyMovesTheChosenAmountAfterThePrompt()
    {
        // Sending 10 of 1234 leaves 1224. Before the slider moves the amount is 0, which is not
        // accepted.
        _c["Player"].Economy.Value = 1234;
        var panel = Money(send: true);
        Assert.False(panel.Accepted);

        panel.amountSlider!.Value = 1;
        Assert.Equal(10, panel.Money);
        Assert.True(panel.diploCheckObject!.Shown);
        panel.sendAskButton!.OnClick.Invoke();
        Layer.Open.Last().Press(BoxButtonType.Apply);

        Assert.Equal(1224, _c["Player"].Economy.Value);
        Assert.Equal(10, _c["Rome"].Economy.Value);
        Assert.Equal(1, _c.Relations.GetRelations(_c["Player"], _c["Rome"]));
    }

    [Fact]
    public void AGiverWithFewerThanTenCoinsCanGiveNothing()
    {
        _c["Player"].Economy.Value = 9;
        var panel = Money(send: true);

        // A tenth of 9 rounds down to 0, so the slider cannot leave zero and the button ends in
        // the declined banner.
        Assert.Equal(0, panel.amountSlider!.MaxValue);
        panel.sendAskButton!.OnClick.Invoke();

        Assert.Equal(Declined("Rome"), Banner);
        Assert.Equal(9, _c["Player"].Economy.Value);
    }

    [Theory]
    [InlineData(90, false)]
    [InlineData(100, true)]
    public void AskedMoneyIsPaidOnlyWhenTheComputerAgrees(int asked, bool paid)
    {
        // At this relation and with 100,000 in Rome's treasury, asking for 90 is declined and
        // asking for 100 is granted.
        _c.Relation("Rome", "Player", 20);
        _c["Rome"].Economy.Value = 100_000;
        var panel = Money(send: false);

        // Turns the wanted amount into a slider position: the top is 10,000, so 90 needs 9 and 100
        // needs 10.
        panel.amountSlider!.Value = panel.amountSlider.MaxValue * asked / 100_000f;
        Assert.Equal(asked, panel.Money);
        Assert.Equal(paid, panel.Accepted);
        panel.sendAskButton!.OnClick.Invoke();

        Assert.Equal(paid ? asked : 0, _c["Player"].Economy.Value);
        if (!paid) Assert.Equal(Declined("Rome"), Banner);
    }

    private UnitRequestSendPanel Units(bool send)
    {
        var panel = DiplomacyScreens.BuildUnitRequestUI().GetComponent<UnitRequestSendPanel>()!;
        _c.Host.StepFrame();
        panel.Setup(_c["Rome"], send);
        return panel;
    }

    [Fact]
    public void OnlyTheThirtyStrongestUnitsAreOfferedAndUndoPutsThemBack()
    {
        // The strong units are added after the weak ones, so finding them in front proves a sort
        // by strength. The cut at 30 leaves room for 25 weak units, which must keep their own
        // order.
        var weak = _c.Troops("Player", 40, power: 1);
        var strong = _c.Troops("Player", 5, power: 9);
        _c["Player"].Army.AddUnits([.. weak, .. strong]);
        var panel = Units(send: true);

        Assert.Equal(30, panel.leftSideUnits.Count);
        Assert.Equal(strong, panel.leftSideUnits.Take(5));
        Assert.Equal(weak.Take(25), panel.leftSideUnits.Skip(5));

        // Nothing has been moved across yet, and an empty gift is declined.
        panel.sendRequestButton!.OnClick.Invoke();
        Assert.Equal(Declined("Rome"), Banner);

        panel.Move(strong[0]);
        Assert.True(panel.CanAccept);
        Assert.Equal("1", panel.rightUnitCountTextMesh!.Value);

        panel.undoButton!.OnClick.Invoke();
        Assert.Empty(panel.rightSideUnits);
        Assert.Equal(30, panel.leftSideUnits.Count);
        Assert.False(panel.CanAccept);
    }

    [Fact]
    public void ARequestTakesNoMoreUnitsThanTheJoinLimitAndHandsThemOver()
    {
        // Of four units moved, two fit; the others stay with Rome and raise the limit banner.
        _c["Player"].UnitJoinLimitMax = 2;
        var units = _c.Troops("Rome", 4);
        _c["Rome"].Army.AddUnits(units);
        var panel = Units(send: false);
        Assert.False(panel.CanAccept);

        foreach (var unit in units) panel.Move(unit);

        // When asking, the chosen units gather on the left, the player's side; when sending, the
        // left is where the player's units start.
        Assert.Equal(units.Take(2), panel.leftSideUnits);
        Assert.Equal(Texts.Get("max_unit_limit", "errors"), Banner);
        Assert.True(panel.CanAccept);
        panel.sendRequestButton!.OnClick.Invoke();
        Assert.Equal(units.Take(2), _c["Player"].Army.GetUnits());
        Assert.Equal(units.Skip(2), _c["Rome"].Army.GetUnits());
    }
}
