/*
 * Takes popup boxes from Popups, fills them through their With... methods and checks the texts,
 * buttons, relations and log entries that follow. The tests share a four-country campaign, the
 * shipped texts, which the expected sentences rely on, and a log sink for the error cases. Boxes
 * come without the optional buttons and labels a test needs, so the test creates those and assigns
 * them before the call that uses them. Boxes are pooled, so several tests use one twice to show
 * that nothing from its last use remains.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Territories;
using Quorv.UI;
using Quorv.WorldEvents;

namespace Flaglings.Game.Tests.UI;

/// <summary>The diplomacy and campaign event boxes fill from what they are given and answer as the player picks.</summary>
public sealed class DiplomacyBoxTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome Gaul Iberia");
    private readonly IDisposable _texts = Countries.DiplomacyTestKit.ShippedTexts();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public DiplomacyBoxTests() => _c.Rules(autoAnswer: false);

    /// <summary>
    /// The war box keeps the time of its last sound in a static, which would otherwise carry over
    /// into the next test. The campaign goes last, after the log sink and texts set up on top of
    /// it.
    /// </summary>
    public void Dispose()
    {
        WarDeclarationPopupBox.ResetStatics();
        _log.Dispose();
        _texts.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Fetches a box and gives it the three buttons. Call it before WithCountries, so that the
    /// buttons exist when the box is set up.
    /// </summary>
    private AskPlayerPopupBox Ask<T>() where T : AskPlayerPopupBox
    {
        var box = Popups.Get<T>()!;
        (box.acceptButton, box.yesButton, box.noButton) = (Button("Accept", box), Button("Yes", box), Button("No", box));
        return box;
    }

    private static Button Button(string name, Component owner) => new GameObject(name, owner.Transform).AddComponent<Button>();

    [Fact]
    public void AnAskBoxUnlocksAcceptOnceTheCurrentChoiceIsPicked()
    {
        var box = Ask<AskPlayerPopupBox>();
        box.WithCountries(_c["Rome"], _c["Player"], UnitGraphics.Eye.Happy);
        // Asked again, as a pooled box is: the yes and no buttons still answer once per click.
        box.WithCountries(_c["Rome"], _c["Player"], UnitGraphics.Eye.Happy);
        box.Show();
        Assert.False(box.acceptButton!.Interactable);
        // Two WithCountries calls must still leave one listener; a second would answer each click
        // twice.
        Assert.Equal(1, box.yesButton!.OnClick.ListenerCount);

        box.yesButton.Click();
        Assert.True(box.Accepted);
        // The picked choice locks itself, the other stays free so the player can change their
        // mind, and accept unlocks.
        Assert.Equal((false, true, true), (box.yesButton.Interactable, box.noButton!.Interactable, box.acceptButton.Interactable));

        box.noButton.Click();
        Assert.False(box.Accepted);
        // Switching to no mirrors the two choices while accept stays unlocked.
        Assert.Equal((true, false, true), (box.yesButton.Interactable, box.noButton.Interactable, box.acceptButton.Interactable));
    }

    [Fact]
    public void ACallForHelpCanOnlyBeConfirmed()
    {
        var box = Ask<AskPlayerForHelpPopupBox>();
        box.WithCountries(_c["Rome"], _c["Player"], UnitGraphics.Eye.Standard);
        box.Show();

        box.yesButton!.Click();
        box.noButton!.Click();

        // On this box neither button counts as an answer: after both clicks accept is still locked
        // and Accepted is false.
        Assert.False(box.acceptButton!.Interactable);
        Assert.False(box.Accepted);
    }

    [Fact]
    public void ACoalitionNamesItsMembersSeparatedByCommas()
    {
        var box = Popups.Get<CoalitionResultPopupBox>()!;
        // The first list holds the allies, joined by commas; the second holds the targets.
        box.WithCountries([_c["Player"].Data, _c["Rome"].Data, _c["Gaul"].Data], [_c["Iberia"].Data]).Show();

        Assert.Equal("Player, Rome, Gaul have formed a coalition against Iberia!", box.Description);
        Assert.True(box.IsOpen);
    }

    [Fact]
    public void ResultBoxesWithoutTheirCountriesCloseAndSayWhy()
    {
        var coalition = Popups.Get<CoalitionResultPopupBox>()!;
        // An empty target list, like the null target below, makes Show log an error and leave the
        // box closed instead of throwing.
        coalition.WithCountries([_c["Rome"].Data], []).Show();
        var alliance = Popups.Get<AllyResultPopupBox>()!;
        alliance.WithCountries(_c["Rome"].Data, null!, [], []).Show();

        Assert.False(coalition.IsOpen);
        Assert.False(alliance.IsOpen);
        Assert.Contains("[CoalitionResultPopupBox] Show aborted: ally or target list is empty.", _log.Texts(LogLevel.Error));
        Assert.Contains("[AllyResultPopupBox] Show aborted: source or target is null.", _log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(SignTreatyPopupBox.Treaty.Peace, "Rome and Gaul have signed a peace treaty.")]
    [InlineData(SignTreatyPopupBox.Treaty.Puppet, "Gaul has become a puppet of Rome.")]
    public void ATreatyBoxNamesTheCountriesInTheOrderOfItsKind(SignTreatyPopupBox.Treaty treaty, string text)
    {
        // Both kinds get Rome first and Gaul second, but the puppet text turns them round: the
        // first country is the overlord, the second the puppet.
        var box = Popups.Get<SignTreatyPopupBox>()!.WithTreaty(treaty).WithCountries(_c["Rome"].Data, _c["Gaul"].Data);
        box.Show();

        Assert.Equal(text, box.Description);
    }

    [Fact]
    public void WarDeclarationsShownTogetherSoundOnce()
    {
        // Each call depends on the ones before it. 10 sounds, then 10.1 and 10.24 are too close to
        // it and stay silent. 10.3 sounds although it is only 0.06 after the last request, so the
        // gap is measured from the last sound played. 2 lies before that sound, as after a clock
        // restart, and sounds as well.
        Assert.Equal([true, false, false, true, true],
            new[] { 10f, 10.1f, 10.24f, 10.3f, 2f }.Select(WarDeclarationPopupBox.TakeWarSoundTurn));
    }

    [Fact]
    public void AWarDeclarationKeepsItsCountriesAndItsDeclareButtonFollowsTheFlag()
    {
        var box = Popups.Get<WarDeclarationPopupBox>()!;
        box.declareWarButton = Button("Declare", box);

        box.WithCountries(_c["Rome"].Data, _c["Gaul"].Data).WithEnableDeclareButton(true);
        Assert.True(box.declareWarButton.Interactable);
        box.WithEnableDeclareButton(false);

        Assert.False(box.declareWarButton.Interactable);
        Assert.Equal((_c["Rome"].Data, _c["Gaul"].Data), (box.Declaring, box.DeclaredUpon));
    }

    [Theory]
    [InlineData(true, "+3", "-40")]
    [InlineData(false, "+40", "-3")]
    public void ATradeBoxShowsWhatThePlayerEarnedAndGave(bool playerOffered, string earned, string lost)
    {
        // The offering side receives the 3 and gives the 40. When Rome offers, the player stands
        // on the other side and sees +40 and -3.
        var offer = TradeOffer.Create(playerOffered ? _c["Player"] : _c["Rome"], 3, Product.Iron, 3, 40f);
        var box = Popups.Get<TradeAcceptedPopupBox>()!;
        box.earnedResourceTextMesh = new GameObject("Earned", box.Transform).AddComponent<Text>();
        box.lostResourceTextMesh = new GameObject("Lost", box.Transform).AddComponent<Text>();

        box.WithCountries(offer, playerOffered ? _c["Rome"] : _c["Player"], playerOffered);

        Assert.Equal((earned, lost), (box.earnedResourceTextMesh.Value, box.lostResourceTextMesh.Value));
    }

    [Fact]
    public void ResultBoxesChangeThePlayersRelationsWithTheirCountries()
    {
        // IncreaseRelation needs a player controller; without one it logs an error and changes
        // nothing.
        _c.PlayerControl();
        Popups.Get<AllyResultPopupBox>()!.WithCountries(_c["Rome"].Data, _c["Gaul"].Data, [], []).IncreaseRelation(2);
        // Carthage, with ID 99, is not in the campaign: it is logged and skipped, and the
        // countries around it still change.
        Popups.Get<CoalitionResultPopupBox>()!.WithCountries([_c["Gaul"].Data, TestCampaign.Definition("Carthage", 99)], [_c["Iberia"].Data]).IncreaseRelation(5);

        // Rome gets 2 from the alliance, Gaul 2 + 5 = 7 from both boxes, and Iberia, as the
        // coalition's target, loses 5.
        Assert.Equal([2, 7, -5], new[] { "Rome", "Gaul", "Iberia" }.Select(n => _c.Relations.GetRelations(_c["Player"], _c[n])));
        Assert.Contains("Ally country with ID 99 not found!", _log.Texts(LogLevel.Error));
    }

    [Fact]
    public void RelationsAreLeftAloneWithoutAPlayer()
    {
        Popups.Get<SignTreatyPopupBox>()!.WithCountries(_c["Rome"].Data, _c["Gaul"].Data).IncreaseRelation(3);

        Assert.Contains("PlayerController is not initialized!", _log.Texts(LogLevel.Error));
        Assert.Equal(0, _c.Relations.GetRelations(_c["Player"], _c["Rome"]));
    }

    /// <summary>
    /// The smallest concrete event: the boxes here only read its texts, so it does nothing and
    /// cannot trigger.
    /// </summary>
    private sealed class TestWorldEvent : WorldEventData
    {
        public override void Trigger()
        {
        }

        public override bool CanTrigger() => false;
    }

    /// <summary>
    /// Blank counts as missing: " " in the second case falls through to the description, and two
    /// blank texts in the third fall through to the name.
    /// </summary>
    [Theory]
    [InlineData("Prussia rises", "A kingdom grows", "Prussia", "Prussia rises")]
    [InlineData(" ", "A kingdom grows", "Prussia", "A kingdom grows")]
    [InlineData("", " ", "Prussia", "Prussia")]
    public void AWorldEventShowsItsTriggerTextElseItsDescriptionElseItsName(string trigger, string info, string name, string shown)
    {
        // An entry missing from its table reads as its key: the texts stand for themselves.
        var data = new TestWorldEvent { triggerDisplayText = new(trigger, "none"), infoLocal = new(info, "none"), nameLocal = new(name, "none") };

        Assert.Equal(shown, Popups.Get<WorldEventPopupBox>()!.WithEvent(data).Description);
    }

    [Fact]
    public void EventBoxesAreTitledWithWhatHappenedAndAReusedBoxForgetsTheTitleOfItsLastUse()
    {
        // The starter picker's reveal titles the country box with the country it shows.
        var reveal = CountryRevealPopup.Show(_c["Iberia"].Data, "Iberia", "Yours now", "", SoundCategory.UI)!;
        reveal.Hide();
        // Hide plus one frame puts the box back in the pool; the Same check below proves that the
        // next Get hands out this very instance, so a leftover title would show.
        _c.Host.StepFrame();
        var entered = Popups.Get<CountryEnteredPopupBox>()!.WithCountry(_c["Rome"].Data);
        Assert.Same(reveal, entered);
        Assert.Equal(("Rome", "Rome has entered the game!"), (entered.Title, entered.Description));
        entered.Hide();

        // A world event is titled with its name; one without a name gets the box's own title back, not the last event's.
        var box = Popups.Get<WorldEventPopupBox>()!;
        var label = new GameObject("Title", box.Transform).AddComponent<Text>();
        // The label's key is where the box's own title comes from when an event has no usable
        // name.
        label.GameObject.AddComponent<LocalizedLabel>().key = "world_event_title";
        box.titleText = label;
        box.WithEvent(new TestWorldEvent { nameLocal = new("The Meiji Restoration", "none"), infoLocal = new("Japan opens", "none") }).Show();
        Assert.Equal("The Meiji Restoration", box.Title);
        box.Hide();
        _c.Host.StepFrame();
        var nameless = Popups.Get<WorldEventPopupBox>()!.WithEvent(new TestWorldEvent { nameLocal = new(" ", "none"), infoLocal = new("Something happened", "none") });
        Assert.Same(box, nameless);
        Assert.Equal(Texts.Get("world_event_title", "popups"), nameless.Title);
    }

    [Fact]
    public void AWorldEventLocksItsOkButtonForFiveSecondsCountingDown()
    {
        var box = Popups.Get<WorldEventPopupBox>()!;
        box.okButton = Button("Ok", box);
        box.okButtonTextMesh = new GameObject("Label", box.okButton.Transform).AddComponent<Text>();
        // Set before Show, because the countdown overwrites this label and must put the same text
        // back at the end.
        box.okButtonTextMesh.Value = "OK";
        var labels = new List<string>();

        box.Show();
        for (var i = 0; i < 5; i++)
        {
            // Each label is read before its second passes, so the first reading is (5) and the
            // fifth is (1), with the button still locked.
            labels.Add(box.okButtonTextMesh.Value);
            Assert.False(box.okButton.Interactable);
            _c.Host.Advance(1000);
        }

        // One more frame after the 5000 ms lets the box notice that the time is up and unlock.
        _c.Host.StepFrame();
        Assert.Equal(["(5)", "(4)", "(3)", "(2)", "(1)"], labels);
        Assert.True(box.okButton.Interactable);
        Assert.Equal("OK", box.okButtonTextMesh.Value);
    }

    [Fact]
    public void CampaignEventBoxesFillTheirTexts()
    {
        var rebellion = Popups.Get<RebellionPopupBox>()!;
        rebellion.rebelLimitText = new GameObject("Limit", rebellion.Transform).AddComponent<Text>();
        rebellion.WithCountry(_c["Gaul"].Data, 2).Show();
        var lost = Popups.Get<GameWonLostPopupBox>()!;
        lost.titleText = new GameObject("Title", lost.Transform).AddComponent<Text>();
        // The title and its red colour are set by WithLost itself, without a Show.
        lost.WithLost();

        // The count passed in is 2, and the box adds the limit of 3.
        Assert.Equal("2/3", rebellion.rebelLimitText.Value);
        Assert.Equal("The people of Gaul have risen in rebellion!", rebellion.Description);
        Assert.Equal(("You lost!", new Color(1, 0, 0, 1)), (lost.Title, lost.titleText.Color));
        Assert.Equal("Gaul is gone!", Popups.Get<CountryGonePopupBox>()!.WithCountry(_c["Gaul"].Data).Description);
        Assert.Equal("Rome has entered the game!", Popups.Get<CountryEnteredPopupBox>()!.WithCountry(_c["Rome"].Data).Description);
    }

    [Fact]
    public void TheAcademyButtonOfALevelUpBoxIsWiredOnceAndClosesTheBox()
    {
        var box = Popups.Get<HappyJumpCountryPopup>()!;
        box.academyButton = Button("Academy", box);
        box.WithCountry(_c["Player"].Data).Show();
        box.Hide();
        // The second Show must not add another listener, or one click would run the academy action
        // twice.
        box.Show();

        Assert.Equal(1, box.academyButton.OnClick.ListenerCount);
        box.academyButton.Click();
        Assert.False(box.IsOpen);
    }

    [Fact]
    public void AWorldEventIsDrawnAboveTheBoxesAlreadyOnScreen()
    {
        var open = Popups.Get<InfoPopupBox>()!;
        open.Show();
        var world = Popups.Get<WorldEventPopupBox>()!;
        world.Show();

        // Later siblings are drawn over earlier ones, so the last index puts the event on top. The
        // shared parent checked below is what makes the two positions comparable.
        Assert.Equal(world.Transform.Parent!.Children.Count - 1, world.Transform.SiblingIndex);
        Assert.Same(open.Transform.Parent, world.Transform.Parent);
    }
}
