/*
 * Checks how wars and peace treaties spread through alliances and puppets, what score and
 * relations they leave, and which popup boxes the player gets. A test first builds a small
 * campaign from single-letter country names through `Campaign`, which stores it in `_c`; the
 * helpers `Relation`, `AtWar` and `Wars` read that field, so they work only after that call. It
 * then triggers a declaration, a treaty or a peace offer and compares the resulting state. The
 * last tests cover territory and battle messages, whose wording depends on the texts held in
 * `_texts`.
 */
using Flaglings.Game.Tests.Campaign;
using Quorv.Frameworks;
using Quorv.Diplomacy;
using Quorv.Managers;
using Quorv.UI;
using static Flaglings.Game.Tests.Countries.DiplomacyTestKit;

namespace Flaglings.Game.Tests.Countries;

public sealed class WarAndPeaceTests : IDisposable
{
    /// <summary>
    /// Created with the test object, before a campaign exists, because some tests compare messages
    /// as whole English sentences.
    /// </summary>
    private readonly IDisposable _texts = ShippedTexts();
    private TestCampaign _c = null!;

    /// <summary>
    /// Undoes the setup in reverse, the campaign before the texts. The null check matters despite
    /// the field's declared type: `_c` stays null if a test stops before its `Campaign` call.
    /// </summary>
    public void Dispose()
    {
        _c?.Dispose();
        _texts.Dispose();
    }

    /// <summary>
    /// Call it once per test: a second call would overwrite `_c`, and `Dispose` would release only
    /// the later campaign. Pass false for `autoAnswer` when the test itself presses the buttons of
    /// a box.
    /// </summary>
    private TestCampaign Campaign(string countries, bool autoAnswer = true) =>
        _c = new TestCampaign().Tuning(Tuning()).Add(countries).DiplomacyScene(autoAnswer);

    private int Relation(string a, string b) => _c.Relations.GetRelations(_c[a], _c[b]);

    private bool AtWar(string a, string b) => _c.Diplomacy.IsEnemy(_c[a], _c[b]);

    /// <summary>Every pair of the named countries at war, each written in alphabetical order.</summary>
    private List<string> Wars(string names)
    {
        // The ordinal comparison drops a country paired with itself and one of the two mirrored
        // pairs, so a war between S and T is listed as "S-T" and not also as "T-S". The result is
        // sorted, so a literal list compared with it must be sorted too.
        var all = names.Split(' ');
        return (from a in all from b in all where string.CompareOrdinal(a, b) < 0 && AtWar(a, b) select $"{a}-{b}").Order().ToList();
    }

    /// <summary>
    /// A war cascade links each member of one side with each member of the other. Here the sides
    /// end up as S, S1, B against T, T1, A1, which gives 3 × 3 = 9 wars; A2 is allied to T but its
    /// personality keeps it out.
    /// </summary>
    [Fact]
    public void AWarSpreadsAlongAlliesAndPuppetsOnBothSides()
    {
        // T has computer allies A1 (joins) and A2 (stays out) and a puppet T1; S has a puppet S1 and a computer ally B (joins).
        Campaign("S S1 B T T1 A1 A2").Puppet("S", "S1").Puppet("T", "T1").Ally("S", "B").Ally("T", "A1").Ally("T", "A2")
            .Personality("A1 B", JoinsWars(true)).Personality("A2", JoinsWars(false));
        const string all = "S S1 B T T1 A1 A2";
        // Relations are recorded before the declaration because alliances and puppet ties may
        // start them at different values; the test checks the change of 5 and not an absolute
        // number.
        var before = new Dictionary<string, int>();
        foreach (var a in all.Split(' '))
            foreach (var b in all.Split(' '))
                before[$"{a}-{b}"] = Relation(a, b);
        var declared = new List<string>();
        WarDeclaration.OnWarDeclaration += (a, b) => declared.Add($"{a}>{b}");

        _c["S"].Diplomacy.DeclareWar(_c["T"], false).Trigger();

        // Names within a pair are in ordinal order, as `Wars` writes them; "A1-B" is therefore the
        // war between T's ally and S's ally.
        string[] expected = ["A1-S", "S-T1", "S-T", "B-T", "A1-B", "B-T1", "S1-T", "A1-S1", "S1-T1"];
        Assert.Equal(expected.Order(), Wars(all));
        Assert.All(expected, pair => Assert.Equal(before[pair] - 5, Relation(pair.Split('-')[0], pair.Split('-')[1])));
        Assert.Equal(before["A2-S"], Relation("A2", "S"));
        // Nine wars start but the event fires once, for the declaration that set off the cascade.
        Assert.Equal(["S>T"], declared);
        Assert.Equal(11, _c["S"].Score);
    }

    [Fact]
    public void APuppetCannotDeclareWar()
    {
        Campaign("U P X").Puppet("U", "P");

        _c["P"].Diplomacy.DeclareWar(_c["X"], true).Trigger();

        Assert.Empty(Wars("U P X"));
    }

    /// <summary>
    /// S declares on the puppet T, so its superior U and the sibling puppet Q are drawn in, while R
    /// is spared by its own treaty with S. UA stays out although it is U's ally and willing to
    /// join.
    /// </summary>
    [Fact]
    public void DeclaringOnAPuppetBringsInItsSuperiorAndTheOtherPuppetsUnlessATreatyHolds()
    {
        Campaign("S U T Q R UA").Puppet("U", "T").Puppet("U", "Q").Puppet("U", "R").Ally("U", "UA").Personality("UA", JoinsWars(true));
        // Clears any direct tie between UA and the three puppets, so that U is the one link
        // through which UA could be pulled into the war.
        _c.Diplomacy.SetNeutral(_c["T"], _c["UA"]);
        _c.Diplomacy.SetNeutral(_c["Q"], _c["UA"]);
        _c.Diplomacy.SetNeutral(_c["R"], _c["UA"]);
        _c.Diplomacy.AddPeaceTreaty(new PeaceTreaty(_c["R"], _c["S"]));

        _c["S"].Diplomacy.DeclareWar(_c["T"], false).Trigger();

        Assert.Equal(["Q-S", "S-T", "S-U"], Wars("S U T Q R UA"));
    }

    /// <summary>
    /// Nine countries besides S and T surround this war: the puppet S1 and eight willing allies.
    /// Even without S1, five countries face five, or 25 possible pairs, far more than the limit on
    /// boxes.
    /// </summary>
    [Fact]
    public void ALargeWarCollectsAtMostSixBoxesAndNoneForPuppets()
    {
        Campaign("S S1 T B1 B2 B3 B4 A1 A2 A3 A4").Puppet("S", "S1")
            .Ally("S", "B1").Ally("S", "B2").Ally("S", "B3").Ally("S", "B4")
            .Ally("T", "A1").Ally("T", "A2").Ally("T", "A3").Ally("T", "A4")
            .Personality("B1 B2 B3 B4 A1 A2 A3 A4", JoinsWars(true));

        // The declaration is kept in a variable because its boxes are read from it after `Trigger`
        // has run the cascade.
        var war = _c["S"].Diplomacy.DeclareWar(_c["T"], true);
        war.Trigger();

        Assert.Equal(WarDeclaration.MaxPopupsPerCascade, war.popupBoxes.Count);
        var boxes = war.popupBoxes.Cast<WarDeclarationPopupBox>().ToList();
        // S1 does go to war, as the last assertion shows; only its box is left out. The first box
        // belongs to the original declaration, so the limit can't push that one out.
        Assert.DoesNotContain(boxes, b => b.Declaring == _c["S1"].Data || b.DeclaredUpon == _c["S1"].Data);
        Assert.Equal((_c["S"].Data, _c["T"].Data), (boxes[0].Declaring, boxes[0].DeclaredUpon));
        Assert.True(AtWar("S1", "T"));
    }

    [Fact]
    public void AWarWithoutPopupsCollectsNone()
    {
        Campaign("S T");

        var war = _c["S"].Diplomacy.DeclareWar(_c["T"], false);
        war.Trigger();

        Assert.Empty(war.popupBoxes);
        Assert.True(AtWar("S", "T"));
    }

    /// <summary>
    /// Being T's ally would draw a willing computer country in, but Player stays at peace and gets
    /// no notification from the first declaration. The second one names Player itself and produces
    /// exactly one.
    /// </summary>
    [Fact]
    public void ThePlayerIsNeverDrawnIntoAnotherCountrysWarButIsToldOfIt()
    {
        Campaign("S T Player").Ally("T", "Player");

        _c["S"].Diplomacy.DeclareWar(_c["T"], false).Trigger();

        Assert.False(AtWar("S", "Player"));
        Assert.Empty(_c.Notifications!.Notifications);

        _c["S"].Diplomacy.DeclareWar(_c["Player"], false).Trigger();
        var notice = Assert.Single(_c.Notifications.Notifications);
        Assert.Equal(("S", "Player", NotificationType.WarDeclaration), (notice.From.Name, notice.To.Name, notice.Type));
    }

    /// <summary>
    /// Each row gives the player's allies, the player's enemies, and the country the box lets the
    /// player declare on, or null when the button must be disabled. A always declares on B.
    /// </summary>
    public static TheoryData<string, string, string?> JoinCases() => new()
    {
        // The player's ally A declares on B, who is neutral to the player: the player may join against B.
        { "A", "", "B" },
        // The player's ally B is declared upon by neutral A: the player may join against A.
        { "B", "", "A" },
        // Friendly with both sides: no joining.
        { "A B", "", null },
        // Already at war with the other side: nothing to join.
        { "A", "B", null },
        // Friendly with neither side.
        { "", "", null },
    };

    [Theory]
    [MemberData(nameof(JoinCases))]
    public void TheWarBoxLetsThePlayerJoinOnlyTheSideItAloneStandsWith(string playerAllies, string playerEnemies, string? joinAgainst)
    {
        Campaign("Player A B", autoAnswer: false);
        // Removing empty entries matters here: splitting "" would otherwise yield one empty name,
        // and the lookup would be made for a country that isn't in the campaign.
        foreach (var ally in playerAllies.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _c.Ally("Player", ally);
        foreach (var enemy in playerEnemies.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _c.War("Player", enemy);
        var war = new WarDeclaration(_c["A"], _c["B"], true);

        // The box is requested directly and `Trigger` isn't called, so the button's state follows
        // from the player's ties alone. For the row "A", "", "B" the player is allied to A and
        // neutral to B, so the button is enabled and pressing it starts a war with B.
        war.TryAddWarDeclarationPopup(_c["A"], _c["B"]);

        var box = Assert.IsType<WarDeclarationPopupBox>(Assert.Single(war.popupBoxes));
        Assert.Equal(joinAgainst is not null, box.DeclareEnabled);
        Assert.Equal(Text("war_declaration", "diplomacy", "A", "B"), box.Description);
        if (joinAgainst is null) return;

        war.ExecutePopups();
        box.PressDeclare();

        Assert.True(AtWar("Player", joinAgainst));
        // Declaring doesn't close the box; it only disables the button, so the player can't
        // declare twice. Apply closes it.
        Assert.True(box.IsOpen);
        Assert.False(box.DeclareEnabled);
        box.Press(BoxButtonType.Apply);
        Assert.False(box.IsOpen);
    }

    /// <summary>
    /// Player is allied to both other countries and is in turn the declaring and the attacked side.
    /// The box still appears in both cases, with its declare button disabled.
    /// </summary>
    [Theory]
    [InlineData("Player", "B")]
    [InlineData("A", "Player")]
    public void TheWarBoxOfAWarThePlayerIsInNeverOffersToJoin(string declaring, string declaredUpon)
    {
        Campaign("Player A B").Ally("Player", "A").Ally("Player", "B");
        var war = new WarDeclaration(_c[declaring], _c[declaredUpon], true);

        war.TryAddWarDeclarationPopup(_c[declaring], _c[declaredUpon]);

        Assert.False(Assert.IsType<WarDeclarationPopupBox>(Assert.Single(war.popupBoxes)).DeclareEnabled);
    }

    /// <summary>
    /// The treaty ends all four wars between the two sides, resets their relations to 0 and clears
    /// the battles, including the one between the puppets. Only S and T are covered by the treaty
    /// afterwards, so S1 and T1 are neutral but not protected.
    /// </summary>
    [Fact]
    public void PeaceNeutralisesBothSidesWithTheirPuppetsButProtectsOnlyTheTwo()
    {
        Campaign("S S1 T T1").Puppet("S", "S1").Puppet("T", "T1").War("S", "T").War("S", "T1").War("S1", "T").War("S1", "T1")
            .Relation("S", "T", -20).Relation("S1", "T1", -7).Map("a-b c-d").Owns("T", "a").Owns("T1", "c").Owns("S", "b").Owns("S1", "d");
        // One battle between the principals and one between their puppets, so that an empty battle
        // list proves both kinds are ended.
        _c.RealBattle("S", "T", "a");
        _c.RealBattle("S1", "T1", "c");
        var signed = new List<string>();
        PeaceTreaty.OnSigned += (a, b) => signed.Add($"{a}>{b}");

        var treaty = _c["S"].Diplomacy.SignPeace(_c["T"], 0);
        treaty.Trigger();

        Assert.Empty(Wars("S S1 T T1"));
        foreach (var (a, b) in new[] { ("S", "T"), ("S", "T1"), ("S1", "T"), ("S1", "T1") }) Assert.Equal(0, Relation(a, b));
        Assert.Empty(Quorv.Countries.Battle.All);
        // A length of 0 was passed to `SignPeace`, yet the treaty has 4 turns left after
        // `Trigger`.
        Assert.Equal(4, treaty.remainingTurn);
        Assert.Equal([treaty], _c.Diplomacy.GetPeaceTreaties());
        Assert.True(_c.Diplomacy.HavePeaceTreaty(_c["S"], _c["T"]));
        Assert.False(_c.Diplomacy.HavePeaceTreaty(_c["S1"], _c["T1"]));
        Assert.Equal((50, 50, 100, 100), (_c["S"].Score, _c["T"].Score, _c["S"].LevelSystem.Experience, _c["T"].LevelSystem.Experience));
        Assert.Equal(["S>T"], signed);
        Assert.IsType<SignTreatyPopupBox>(Assert.Single(treaty.popupBoxes));
    }

    /// <summary>
    /// S signs the treaty and T makes the declaration, which shows that the treaty binds the side
    /// that didn't propose it.
    /// </summary>
    [Fact]
    public void ATreatyInForceStopsANewWarBetweenTheTwo()
    {
        Campaign("S T");
        _c["S"].Diplomacy.SignPeace(_c["T"], 3).Trigger();

        _c["T"].Diplomacy.DeclareWar(_c["S"], true).Trigger();

        Assert.False(AtWar("S", "T"));
        // The peace's own score only: a refused declaration scores nothing.
        Assert.Equal(50, _c["T"].Score);
    }

    /// <summary>
    /// No popup sequence is passed, and the answer is already there when `Send` returns. From a
    /// relation of -10, acceptance resets it to 0 and refusal lowers it by one to -11.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AComputerCountryAnswersAPeaceOfferAtOnce(bool yes)
    {
        Campaign("S T").War("S", "T").Relation("S", "T", -10).Personality("T", MakesPeace(yes));
        var offer = new OfferPeace(_c["S"], _c["T"]);

        offer.Send(null);

        Assert.Equal(yes ? DiplomaticRequestResult.Accepted : DiplomaticRequestResult.Declined, offer.RequestResult);
        Assert.Equal(!yes, AtWar("S", "T"));
        Assert.Equal(yes ? 0 : -11, Relation("S", "T"));
        // The pattern is false both for a missing action and for another kind of action, so a
        // declined offer must not carry a 4-turn treaty.
        Assert.Equal(yes, offer.Result.diplomaticAction is PeaceTreaty { remainingTurn: 4 });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlayersCountryPlayedByAComputerProfileAnswersAsTheProfileDoes(bool yes)
    {
        // The living-world runs hand the player's country to a profile; a peace offer must not wait for a player's box
        // (whose default refuses), or the wars against it never end.
        Campaign("S Player", autoAnswer: false).War("S", "Player").Personality("S").Personality("Player", MakesPeace(yes));
        // Player has a personality here, and that alone separates this case from the next test,
        // where the same offer queues a question box for the player.
        var offer = new OfferPeace(_c["S"], _c["Player"]);
        var sequence = Popups.Sequence();

        offer.Send(sequence);

        Assert.Empty(sequence.Queued.OfType<AskPlayerPopupBox>());
        Assert.Equal(yes ? DiplomaticRequestResult.Accepted : DiplomaticRequestResult.Declined, offer.RequestResult);
        Assert.Equal(!yes, AtWar("S", "Player"));
    }

    /// <summary>
    /// The order of steps matters: `Send` only queues the question, `Execute` shows it, `Yes` picks
    /// the answer and Apply confirms it.
    /// </summary>
    [Fact]
    public void APlayerAcceptingPeaceSeesTheResultBoxAtOnceAndNotTheTreatysOwn()
    {
        Campaign("S Player", autoAnswer: false).War("S", "Player").Personality("S");
        var offer = new OfferPeace(_c["S"], _c["Player"]);
        var sequence = Popups.Sequence();
        offer.Send(sequence);
        var ask = Assert.IsType<AskPlayerPopupBox>(Assert.Single(sequence.Queued));
        Assert.Equal(Quorv.Entities.UnitGraphics.Eye.Standard, ask.SourceEye);

        sequence.Execute();
        ask.Yes();
        ask.Press(BoxButtonType.Apply);

        Assert.Equal(DiplomaticRequestResult.Accepted, offer.RequestResult);
        Assert.False(AtWar("S", "Player"));
        // The treaty carries a box of its own, which must stay closed. The box the player sees is
        // a different one, shown once; opening both would announce the same peace twice.
        var treatyBox = Assert.Single(((PeaceTreaty)offer.Result.diplomaticAction!).popupBoxes);
        var shown = _c.DiploPopups!.Shown.Where(s => s.Type == typeof(SignTreatyPopupBox)).ToList();
        Assert.Single(shown);
        Assert.False(treatyBox.IsOpen);
        Assert.Contains(_c.DiploPopups.Open, b => b is SignTreatyPopupBox && b != treatyBox);
    }

    /// <summary>
    /// Zero is included because a count of 0 is easily treated as missing, which would drop the
    /// number from the text.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void TerritoryBoxesTellTheCountEvenWhenItIsZero(int count)
    {
        Campaign("S");
        var counted = new Dictionary<string, object> { ["count"] = count };

        var captured = Quorv.Utils.DiploPopupUtils.GetTerritoryCapturedPopup(count)!;
        var lost = Quorv.Utils.DiploPopupUtils.GetTerritoryLostPopup(count)!;

        Assert.Equal((Texts.Get("captured", "territory"), Texts.Get("territories_captured", "territory", counted)), (captured.Title, captured.Description));
        Assert.Equal((Texts.Get("territory_lost", "territory"), Texts.Get("territory_lost_desc", "territory", counted)), (lost.Title, lost.Description));
        Assert.Contains(count.ToString(), lost.Description);
    }

    [Theory]
    [InlineData(1, "S joined the battle with 1 unit.", "You captured a territory.")]
    [InlineData(2, "S joined the battle with 2 units.", "You captured 2 territories.")]
    public void CountedMessagesReadSingularForOne(int count, string joined, string captured)
    {
        var c = Campaign("S");
        var units = Enumerable.Range(0, count).Select(_ => TestCampaign.Unit(c["S"])).ToList();

        Quorv.Utils.DiploPopupUtils.ShowJoinedBattlePopup(c["S"].Data, units);

        // Takes the latest box of this type, since the log of shown boxes covers the whole
        // campaign.
        var box = c.DiploPopups!.Shown.Last(s => s.Type == typeof(ArmyUnitsPopupBox));
        Assert.Equal(joined, box.Description);
        Assert.Equal(captured, Quorv.Utils.DiploPopupUtils.GetTerritoryCapturedPopup(count)!.Description);
    }
}
