/*
 * Covers the map indicator for defended battles and the two kinds of unit card. The indicator and
 * cards are assembled by hand with just the child objects the tests read, so no scene is loaded.
 * Indicator tests add battles to the static Battle.All, call Setup for the player and compare the
 * battles held by the active buttons. Card tests call Setup or SetAmount, often twice on one card,
 * because a reused card must not keep clicks or texts from its earlier use.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Data;
using Quorv.UI;
using Quorv.UI.Units;
using Quorv.Utils;

namespace Flaglings.Game.Tests.BattleFlow;

public sealed class IndicatorAndCardTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Enemy Other");

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Builds an indicator with a fixed number of buttons under its overlay. The number is the most
    /// battles it can show, so tests pick it larger or smaller than the battles they create.
    /// </summary>
    private DefensiveBattlesIndicatorUI Indicator(int buttons)
    {
        var root = new GameObject("Indicator");
        var indicator = root.AddComponent<DefensiveBattlesIndicatorUI>();
        indicator.overlay = new GameObject("Overlay", root.Transform);
        indicator.battleButtons = Enumerable.Range(0, buttons)
            .Select(i => new GameObject("Button" + i, indicator.overlay.Transform).AddComponent<BattleIndicatorMapUI>()).ToArray();
        return indicator;
    }

    private Battle Attack(string attacker, string defender)
    {
        // The territory is named after the number of battles in the list at the time of the call,
        // so the first attack in an empty list is fought over t0.
        var label = "t" + Battle.All.Count;
        _c.Territory(label);
        return _c.Fight(attacker, defender, label);
    }

    /// <summary>
    /// Reads the battles in button order and skips inactive buttons, whose Battle may be left from
    /// an earlier Setup.
    /// </summary>
    private static List<Battle?> Shown(DefensiveBattlesIndicatorUI indicator) =>
        indicator.battleButtons.Where(b => b.GameObject.ActiveSelf).Select(b => b.Battle).ToList();

    [Fact]
    public void TheIndicatorShowsTheFirstDefendedBattlesOneButtonEach()
    {
        var indicator = Indicator(6);
        // Eight defended battles meet six buttons, so the first six fill them in order of creation
        // and the last two are cut off. The battle the player starts afterwards is not part of the
        // expected list.
        var defended = Enumerable.Range(0, 8).Select(_ => Attack("Enemy", "Player")).ToList();
        Attack("Player", "Enemy");

        indicator.Setup(_c["Player"]);

        Assert.Equal(defended.Take(6), Shown(indicator));
        Assert.True(indicator.overlay!.ActiveSelf);
    }

    [Fact]
    public void OneBattleEndingAsAnotherStartsIsShownAlthoughTheCountStaysTheSame()
    {
        var indicator = Indicator(3);
        var first = Attack("Enemy", "Player");
        Attack("Other", "Enemy");
        indicator.Setup(_c["Player"]);
        Assert.Equal([first], Shown(indicator));

        // Before this step there are two battles, one of them defended by the player, and after
        // the next line the same is true again. An indicator that refreshed only when a count
        // changed would go on showing the finished battle.
        Battle.All.Remove(first);
        var second = Attack("Other", "Player");
        indicator.Setup(_c["Player"]);

        Assert.Equal([second], Shown(indicator));
    }

    [Fact]
    public void NoDefendedBattleHidesTheOverlayAndANullEntryIsSkipped()
    {
        var indicator = Indicator(2);
        Attack("Player", "Enemy");
        // The null entry sits in the list during Setup, so the search for defended battles has to
        // pass over it without throwing.
        Battle.All.Add(null!);

        indicator.Setup(_c["Player"]);

        Assert.False(indicator.overlay!.ActiveSelf);
        Assert.Empty(Shown(indicator));
    }

    /// <summary>
    /// Wires up the parts of a card that the tests inspect. The badge text sits on the badge object
    /// itself, so hiding that object hides the number with it.
    /// </summary>
    private static UnitVisual Card()
    {
        var card = new GameObject("Card").AddComponent<UnitVisual>();
        card.button = card.GameObject.AddComponent<Button>();
        card.amountObject = new GameObject("Amount", card.Transform);
        card.amountTextMesh = card.amountObject.AddComponent<Text>();
        card.belongsImage = new GameObject("Belongs", card.Transform).AddComponent<Image>();
        card.upgradeLevelTextMesh = new GameObject("Level", card.Transform).AddComponent<Text>();
        card.cardNameText = new GameObject("Name", card.Transform).AddComponent<Text>();
        return card;
    }

    [Fact]
    public void ACardSetUpAgainRunsOnlyItsLatestClickOnce()
    {
        var card = Card();
        var unit = TestCampaign.Unit(_c["Player"]);
        var clicks = new List<string>();

        card.Setup(unit, 1, true, _ => clicks.Add("first"));
        // Setting up the same card a second time must replace the click handler. If handlers piled
        // up, the single Invoke below would record both "first" and "second". The level goes from
        // 1 to 3 as well, hence the numeral III.
        card.Setup(unit, 3, true, _ => clicks.Add("second"));
        card.button!.OnClick.Invoke();

        Assert.Equal(["second"], clicks);
        Assert.Equal(("Musketeer", "III"), (card.cardNameText!.Value, card.upgradeLevelTextMesh!.Value));
        Assert.True(card.belongsImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void CardsShowTheUnitsLocalizedNameAndTheAssetNameOnlyWithoutOne()
    {
        using var texts = Countries.DiplomacyTestKit.ShippedTexts();
        // The asset name has no space while the localized text has one, so the comparison tells
        // which of the two a card displays.
        var localized = new UnitData { unitName = "LineInfantry", unitNameLocal = new LocalizedStringReference("units", "lineinfantry") };
        var card = Card();
        var battleCard = new GameObject("BattleCard").AddComponent<UnitCard>();
        battleCard.cardNameText = new GameObject("Name", battleCard.Transform).AddComponent<Text>();

        card.Setup(localized, 1, showOwner: false, owner: null, onClick: null);
        battleCard.Setup(new UnitDeploy(localized, 1, _c["Player"].Data));
        Assert.Equal(("Line Infantry", "Line Infantry"), (card.cardNameText!.Value, battleCard.cardNameText.Value));

        // This unit has no localized name, so the card falls back to the asset name. Reusing the
        // card also shows that the earlier localized text is replaced.
        card.Setup(new UnitData { unitName = "Pikeman" }, 1, showOwner: false, owner: null, onClick: null);
        Assert.Equal("Pikeman", card.cardNameText.Value);
    }

    [Fact]
    public void TheOwnerFlagNeedsBothTheAskAndACountry()
    {
        var card = Card();
        var type = new UnitData { unitName = "Pikeman" };

        // Each call leaves out one of the two conditions: first the country, then the request to
        // show it. The case with both present is asserted in the test that sets a card up twice.
        card.Setup(type, 1, showOwner: true, owner: null, onClick: null);
        Assert.False(card.belongsImage!.GameObject.ActiveSelf);
        card.Setup(type, 1, showOwner: false, owner: _c["Player"].Data, onClick: null);
        Assert.False(card.belongsImage.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false, "")]
    [InlineData(4, true, "4")]
    public void TheAmountBadgeShowsOnlyForMoreThanOne(int count, bool shown, string text)
    {
        var card = Card();
        card.SetAmount(count);
        Assert.Equal((shown, text), (card.amountObject!.ActiveSelf, card.amountTextMesh!.Value));

        // An amount of zero leaves the badge as it was: still hidden after 1, still visible after
        // 4. That is why the expected state is again the one from the first call.
        card.SetAmount(0);
        Assert.Equal(shown, card.amountObject.ActiveSelf);
    }
}
