/*
 * Exercises how alliances are formed, offered and broken between countries of a small campaign.
 * Each test calls Campaign first, which builds the map of countries and stores it in _c; Relation
 * and Dispose then work on that same campaign. A direct action comes from a country's Diplomacy
 * and takes effect through Trigger, while an AllyOffer goes through Send: a computer country
 * answers at once, the player through a box queued in a popup sequence. The tests then compare
 * alliance state, relation values, raised events, popup boxes and score.
 */
using Flaglings.Game.Tests.Campaign;
using Quorv.Frameworks;
using Quorv.Diplomacy;
using Quorv.Managers;
using Quorv.UI;
using static Flaglings.Game.Tests.Countries.DiplomacyTestKit;

namespace Flaglings.Game.Tests.Countries;

public sealed class AllianceTests : IDisposable
{
    /// <summary>
    /// Loaded by a field initializer, so the texts are in place before a test body looks up an
    /// expected one.
    /// </summary>
    private readonly IDisposable _texts = ShippedTexts();
    /// <summary>
    /// Null until a test calls Campaign, which is why Dispose guards it with a null check.
    /// </summary>
    private TestCampaign _c = null!;

    public void Dispose()
    {
        _c?.Dispose();
        _texts.Dispose();
    }

    private TestCampaign Campaign(string countries, bool autoAnswer = true) =>
        _c = new TestCampaign().Tuning(Tuning()).Add(countries).DiplomacyScene(autoAnswer);

    private int Relation(string a, string b) => _c.Relations.GetRelations(_c[a], _c[b]);

    [Fact]
    public void AnAllianceJoinsTheSourceAndItsPuppetsToTheTargetAndItsPuppetsWithOneBox()
    {
        Campaign("S S1 S2 T T1").Puppet("S", "S1").Puppet("S", "S2").Puppet("T", "T1");
        (string, string)[] pairs = [("S", "T"), ("S", "T1"), ("S1", "T"), ("S1", "T1"), ("S2", "T"), ("S2", "T1")];
        // ToList reads the relations now. A lazy query would run only inside the assertion, after
        // the alliance, and compare the raised values plus 3 with themselves.
        var before = pairs.Select(p => Relation(p.Item1, p.Item2)).ToList();
        var allied = new List<string>();
        Alliance.OnAlly += (a, b) => allied.Add($"{a}>{b}");

        var alliance = _c["S"].Diplomacy.BecomeAlly(_c["T"]);
        alliance.Trigger();

        // Three countries on the source side times two on the target side give the six pairs, so
        // puppets are allied with each other's masters and with each other.
        Assert.All(pairs, p => Assert.True(_c.Diplomacy.IsAlly(_c[p.Item1], _c[p.Item2]), $"{p} allied"));
        Assert.Equal(before.Select(r => r + 3), pairs.Select(p => Relation(p.Item1, p.Item2)));
        // Six pairs are allied but the event comes three times: once for each country on the
        // source side, with T itself as the partner. T1 gets no event of its own.
        Assert.Equal(["S>T", "S1>T", "S2>T"], allied);
        var box = Assert.IsType<AllyResultPopupBox>(Assert.Single(alliance.popupBoxes));
        Assert.Equal(["S1", "S2"], box.SourcePuppets.Select(d => d.Name));
        Assert.Equal(["T1"], box.TargetPuppets.Select(d => d.Name));
        // The first name list holds the source, its puppets and then the target's puppets; the
        // target stands alone as the second name.
        Assert.Equal(Text("alliance", "diplomacy", "S, S1, S2, T1", "T"), box.Description);
        Assert.Same(alliance, _c["S"].Diplomacy.DiplomaticAction);
    }

    [Fact]
    public void AnAllianceBetweenCountriesWithoutPuppetsNamesTheSourceAlone()
    {
        Campaign("S T");

        var alliance = _c["S"].Diplomacy.BecomeAlly(_c["T"]);
        alliance.Trigger();

        var box = Assert.IsType<AllyResultPopupBox>(Assert.Single(alliance.popupBoxes));
        Assert.Equal(Text("alliance", "diplomacy", "S", "T"), box.Description);
        Assert.Contains("S", box.Description);
        Assert.DoesNotContain(",", box.Description);
    }

    [Fact]
    public void AnAllianceOfCountriesAlreadyAlliedChangesNothing()
    {
        Campaign("S S1 T").Ally("S", "T").Puppet("S", "S1").Relation("S", "T", 4);
        // S1 is set neutral towards T on purpose. If the repeated alliance still ran its puppet
        // step, S1 would end up allied, and the relation of 4 would have risen too.
        _c.Diplomacy.SetNeutral(_c["S1"], _c["T"]);
        var raised = 0;
        Alliance.OnAlly += (_, _) => raised++;

        var alliance = _c["S"].Diplomacy.BecomeAlly(_c["T"]);
        alliance.Trigger();

        Assert.Equal(4, Relation("S", "T"));
        Assert.False(_c.Diplomacy.IsAlly(_c["S1"], _c["T"]));
        Assert.Equal(0, raised);
        Assert.Empty(alliance.popupBoxes);
    }

    [Fact]
    public void AnAllianceWithThePlayerIsNotedForEachPairThePlayerIsIn()
    {
        Campaign("Player T T1 X").Puppet("T", "T1");

        // X allies with T and its puppet T1, but the player is in neither pair, so this alliance
        // must leave no notification. The two expected ones come from the next line alone.
        _c["X"].Diplomacy.BecomeAlly(_c["T"]).Trigger();
        _c["Player"].Diplomacy.BecomeAlly(_c["T"]).Trigger();

        Assert.Equal([("Player", "T"), ("Player", "T1")],
            _c.Notifications!.Notifications.Select(n => (n.From.Name, n.To.Name)));
        Assert.All(_c.Notifications.Notifications, n => Assert.Equal(NotificationType.Alliance, n.Type));
    }

    [Theory]
    [InlineData(true, DiplomaticRequestResult.Accepted, 8, 7)]
    [InlineData(false, DiplomaticRequestResult.Declined, -1, 0)]
    public void AComputerCountryAnswersAnAllyOfferAtOnce(bool yes, DiplomaticRequestResult expected, int relation, int score)
    {
        Campaign("S T").Personality("T", AlliesWith(yes));
        var offer = new AllyOffer(_c["S"], _c["T"]);
        DiplomaticRequest.ResultEventArgs? seen = null;
        var raised = 0;
        // Stores the last arguments and counts the calls in one step, so the second Send can be
        // shown to raise nothing.
        offer.OnResult += (_, e) => (seen, raised) = (e, raised + 1);

        // A computer country needs no box to answer, so the offer can be sent without a popup
        // sequence.
        offer.Send(null);
        // A request is answered once: sending it again changes nothing.
        offer.Send(null);

        Assert.Equal(1, raised);
        Assert.Equal(expected, offer.RequestResult);
        Assert.Equal(expected, seen?.result);
        Assert.Equal(yes, _c.Diplomacy.IsAlly(_c["S"], _c["T"]));
        Assert.Equal(yes, seen?.diplomaticAction is Alliance);
        Assert.Equal(relation, Relation("S", "T"));
        Assert.Equal(score, _c["S"].Score);
    }

    [Fact]
    public void AnOfferToThePlayerWaitsInItsAskBoxUntilThePlayerConfirms()
    {
        // With autoAnswer off, the box stays open until the test presses its buttons.
        Campaign("S Player", autoAnswer: false).Personality("S");
        var offer = new AllyOffer(_c["S"], _c["Player"]);
        DiplomaticRequest.ResultEventArgs? seen = null;
        // Copies the fields at the moment of the event. Keeping the reference instead would let a
        // later change to the result show up in seen, and the test could not tell that the action
        // was still null then.
        offer.OnResult += (_, e) => seen = new DiplomaticRequest.ResultEventArgs(e.source, e.target)
            { result = e.result, diplomaticAction = e.diplomaticAction };
        var sequence = Popups.Sequence();

        offer.Send(sequence);

        var ask = Assert.IsType<AskPlayerPopupBox>(Assert.Single(sequence.Queued));
        Assert.Equal(DiplomaticRequestResult.Pending, offer.RequestResult);
        Assert.False(_c.Diplomacy.IsAlly(_c["S"], _c["Player"]));
        Assert.Equal(Quorv.Entities.UnitGraphics.Eye.Happy, ask.SourceEye);
        Assert.Equal(Texts.Get("message_from", "diplomacy", new Dictionary<string, object> { ["source"] = "S" }) + ":", ask.Title);
        Assert.StartsWith("\"", ask.Description);

        sequence.Execute();
        // Cancel neither closes the box nor answers the offer; it takes Yes followed by Apply to
        // do both.
        ask.Press(BoxButtonType.Cancel);
        Assert.True(ask.IsOpen);
        ask.Yes();
        ask.Press(BoxButtonType.Apply);

        Assert.False(ask.IsOpen);
        Assert.Equal(DiplomaticRequestResult.Accepted, seen?.result);
        Assert.Null(seen?.diplomaticAction);
        // The event carried no action, yet the offer's own result holds the alliance once the
        // answer is complete.
        Assert.IsType<Alliance>(offer.Result.diplomaticAction);
        Assert.True(_c.Diplomacy.IsAlly(_c["S"], _c["Player"]));
        Assert.Equal(3, Relation("S", "Player"));
        Assert.Equal(0, _c["S"].Score);
        Assert.Contains(_c.DiploPopups!.Shown, s => s.Type == typeof(AllyResultPopupBox));
    }

    [Fact]
    public void AnUnattendedAskBoxDeclinesTheOffer()
    {
        // Here autoAnswer keeps its default of true and no button is pressed, so running the
        // sequence alone settles the offer, with the same relation of -1 as a computer country's
        // refusal.
        Campaign("S Player").Personality("S");
        var offer = new AllyOffer(_c["S"], _c["Player"]);
        var sequence = Popups.Sequence();

        offer.Send(sequence);
        sequence.Execute();

        Assert.Equal(DiplomaticRequestResult.Declined, offer.RequestResult);
        Assert.False(_c.Diplomacy.IsAlly(_c["S"], _c["Player"]));
        Assert.Equal(-1, Relation("S", "Player"));
    }

    [Fact]
    public void BreakingAnAllianceLeavesTheTargetAndEveryOtherAllyOfIt()
    {
        // B starts at war with C, so finding the two neutral afterwards shows that leaving T also
        // ends a war with one of T's allies.
        Campaign("C T A B").Ally("C", "T").Ally("T", "A").Ally("T", "B").War("B", "C");
        var left = new List<string>();
        BreakAlliance.OnBreakAlliance += (a, b) => left.Add($"{a}>{b}");

        _c["C"].Diplomacy.BreakAlliance(_c["T"]).Trigger();

        foreach (var other in new[] { "T", "A", "B" })
        {
            Assert.True(_c.Diplomacy.IsNeutral(_c["C"], _c[other]), other);
            Assert.Equal(-3, Relation("C", other));
        }

        Assert.True(_c.Diplomacy.IsAlly(_c["T"], _c["A"]));
        // Only the pair that broke the alliance is announced; the changes towards A and B raise no
        // event.
        Assert.Equal(["C>T"], left);
    }
}
