/*
 * Exercises coalition building, alliance blocks, the hints on empty pages and puppet boxes against
 * a campaign of nine countries. The constructor gives each country one territory and puts the
 * player in control; tests then add alliances, wars or puppets and work the panels through the
 * same handlers and buttons a player would use. Answers to coalition requests come from a fixed
 * rule, so the results do not depend on the real AI.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.AI.Answers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UI;
using static Flaglings.Game.Tests.Countries.DiplomacyTestKit;

namespace Flaglings.Game.Tests.Diplomacy;

/// <summary>Coalitions, alliance blocks, puppet management and the campaign panel's lists of countries.</summary>
public sealed class DiplomacyPagesTests : IDisposable
{
    private readonly IDisposable _texts = ShippedTexts();
    private readonly TestCampaign _c;

    public DiplomacyPagesTests()
    {
        _c = new TestCampaign().Tuning(Tuning()).Add("Player A B C D E T1 T2 T3").DiplomacyScene(autoAnswer: false);
        // Territory names are the country's name in lower case plus "1", so T1 owns "t11". Each
        // country needs one to count as being on the map.
        foreach (var name in "Player A B C D E T1 T2 T3".Split(' ')) _c.Territory(name.ToLowerInvariant() + "1");
        _c.Map("player1-a1");
        foreach (var name in "Player A B C D E T1 T2 T3".Split(' ')) _c.Owns(name, name.ToLowerInvariant() + "1");
        _c.PlayerControl();
    }

    public void Dispose()
    {
        _texts.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Stands in for the AI's decision: with yes set, a country joins unless it is itself among the
    /// targets.
    /// </summary>
    private sealed class Joins(bool yes) : CoalitionRequestAnswer
    {
        public override bool Evaluate(Country myCountry, Country sender, List<Country> targets) => yes && !targets.Contains(myCountry);
    }

    /// <summary>
    /// Reads the latest message at the top of the screen, or an empty string when none is showing.
    /// </summary>
    private static string Banner => Popups.Instance!.ActiveTopTexts.LastOrDefault()?.Text ?? "";

    private CreateCoalitionPanel Coalition()
    {
        // The answers are set before the panel is built, so a willing reply is in place whenever
        // it asks the countries.
        _c.Personality("A B C D E T1 T2 T3", ai => ai.coalitionRequestAnswer = new Joins(true));
        var panel = CoalitionScreens.BuildCoalitionCreationUI().GetComponent<CreateCoalitionPanel>()!;
        _c.Host.StepFrame();
        return panel;
    }

    /// <summary>
    /// The row is looked up again on each call and not kept, so a test works with the panel's
    /// current list. Single also fails if a country is missing or listed twice.
    /// </summary>
    private CreateCoalitionPanel.InvitableCountry Invite(CreateCoalitionPanel panel, string name) =>
        panel.allInvitableCountries.Single(r => r.country == _c[name]);

    [Fact]
    public void CandidatesAreOnlyCountriesStillOnTheMap()
    {
        // This country is added without a territory, which is what keeps it off the list; the
        // player is left out as the one who invites.
        _c.AddCountry("Gone");
        var panel = Coalition();
        Assert.DoesNotContain(panel.allInvitableCountries, r => r.country.Data.Name == "Gone");
        Assert.DoesNotContain(panel.allInvitableCountries, r => r.country == _c["Player"]);
    }

    [Fact]
    public void SelectionsHaveTheirLimitsAndANewTargetDropsTheJoined()
    {
        var panel = Coalition();
        panel.OnTargetClicked(_c["T1"]);
        foreach (var name in "A B C D".Split(' ')) panel.OnInvitationClicked(Invite(panel, name));
        Assert.Equal(4, panel.joinedAllies.Count);

        // Four allies are the limit: the fifth click changes nothing but shows the error.
        panel.OnInvitationClicked(Invite(panel, "E"));
        Assert.Equal(Texts.Get("error_maximum_selection", "errors"), Banner);
        Assert.Equal(4, panel.joinedAllies.Count);

        // The allies agreed to fight T1 only, so a second target empties the list and they have to
        // be asked again.
        panel.OnTargetClicked(_c["T2"]);
        Assert.Empty(panel.joinedAllies);
        // Two targets are the limit, so the click on T3 is ignored.
        panel.OnTargetClicked(_c["T3"]);
        Assert.Equal([_c["T1"], _c["T2"]], panel.targets);

        // A target will not fight itself.
        Assert.False(Invite(panel, "T1").willJoin);
    }

    /// <summary>
    /// Gold and diplomacy points grow with the selection, from 4000 and 2 for two allies against
    /// one target to 8000 and 3 for four against two. The level stays at III in both cases.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 4000, 2)]
    [InlineData(4, 2, 8000, 3)]
    public void TheRequirementsFollowTheSelection(int allies, int targets, int cost, int points)
    {
        var panel = Coalition();
        var text = panel.RequirementText(_c["Player"], allies, targets, coloured: false);
        Assert.Equal([$"{Texts.Get("required_level", "coalition")}: III", $"{Texts.Get("required_gold", "coalition")}: {cost}",
            $"{Texts.Get("required_diplomacy", "coalition")}: {points}"], text.Split('\n'));
        // The first line is the level, which the player has not reached at the start, so the
        // coloured text opens in red.
        Assert.StartsWith("<color=red>", panel.RequirementText(_c["Player"], allies, targets, coloured: true));
    }

    /// <summary>
    /// Errors come one at a time in a fixed order: targets, then allies, then requirements. The
    /// test removes them in that order.
    /// </summary>
    [Fact]
    public void CreationNamesWhatIsMissingThenMakesTheCoalition()
    {
        var panel = Coalition();
        var player = _c["Player"];
        panel.OnInvitationClicked(Invite(panel, "A"));
        panel.OnInvitationClicked(Invite(panel, "B"));
        Assert.Equal(Texts.Get("error_select_targets_coalition", "coalition"), panel.CreationError());
        Assert.False(panel.coalitionVisual!.GameObject.ActiveSelf);

        panel.OnTargetClicked(_c["T1"]);
        // Choosing the target dropped A and B, so they are invited again. One ally is not enough;
        // the error moves on only after the second.
        panel.OnInvitationClicked(Invite(panel, "A"));
        Assert.Equal(Texts.Get("error_select_allies_coalition", "coalition"), panel.CreationError());
        panel.OnInvitationClicked(Invite(panel, "B"));
        Assert.Equal(Texts.Get("check_for_requirements", "errors"), panel.CreationError());

        player.Setup(3, 0, 5000, 50, 1, 1, 2, 2, 1, 0, 0, 0);
        panel.createCoalitionButton!.OnClick.Invoke();
        // The button only opens a question; the coalition is made once the box is confirmed.
        Popups.Instance!.Open.Last().Press(BoxButtonType.Apply);

        Assert.True(_c.Diplomacy.IsAlly(_c["A"], _c["B"]) && _c.Diplomacy.IsAlly(player, _c["A"]));
        Assert.All(new[] { player, _c["A"], _c["B"] }, m => Assert.True(_c.Diplomacy.IsEnemy(m, _c["T1"])));
        // Two allies against one target cost 4000 gold and 2 points, which leaves 1000 of 5000
        // gold and no points.
        Assert.Equal((1000f, 0), (player.Economy.Value, player.DiplomacyLimit));
    }

    [Fact]
    public void AllianceBlocksHoldEveryCountryTiedToThem()
    {
        // A and C are tied only through B, yet all three have to end up in one block.
        _c.Ally("A", "B").Ally("B", "C").Ally("D", "E");
        foreach (var member in "A B C".Split(' ')) _c.War(member, "T1");
        var countries = _c.Registry.GetCountriesThatHaveTerritories();

        var blocks = AlliancesPanel.Blocks(AlliancesPanel.CandidateGroups(countries));

        Assert.Equal(["A B C", "D E"], blocks.Select(b => string.Join(' ', b.Select(c => c.Data.Name))));
        // T1 counts because all members of the block are at war with it. A common enemy makes the
        // block a coalition by name; without one the members' names are joined by a hyphen.
        Assert.Equal([_c["T1"]], AlliancesPanel.CommonEnemies(blocks[0]));
        Assert.Equal(Texts.Get("coalition", "coalition"), AllianceSlot.BlockName(blocks[0], [_c["T1"]]));
        Assert.Equal($"D-E {Texts.Get("alliance_word", "diplomacy")}", AllianceSlot.BlockName(blocks[1], []));
    }

    [Fact]
    public void EmptyPagesSayPlainlyThatThereIsNothingYetAndTheLineGoesWithTheFirstRow()
    {
        (string Tab, string List, string Key)[] pages = [("Tab1", "Alliances", "alliances_none"), ("Tab2", "Relations", "relations_none"), ("Tab3", "Puppets", "puppets_none")];
        // Each page as the player sees it: selected, then drawn.
        List<(string List, bool Shown, string Text)> Hints()
        {
            var root = DiplomacyScreens.BuildDiplomacyUI();
            _c.Host.StepFrame();
            var hints = new List<(string, bool, string)>();
            foreach (var (tab, list, _) in pages)
            {
                UIFind.Object(root, tab).GetComponent<Button>()!.OnClick.Invoke();
                // The page is given two frames after the click before its hint is read, so that it
                // has been drawn.
                _c.Host.StepFrames(2);
                // The hint is searched inside its own list, because each of the three lists has an
                // object called "Empty".
                var hint = UIFind.Object(UIFind.Object(root, list), "Empty");
                hints.Add((list, hint.ActiveInHierarchy, hint.GetComponent<Text>()!.Value));
            }

            // Removed at once, so the second round builds its pages afresh and finds no objects
            // from the first.
            GameObject.DestroyImmediate(root);
            return hints;
        }

        var empty = Hints();
        Assert.All(empty, hint => Assert.True(hint.Shown, hint.List));
        Assert.Equal(pages.Select(p => Texts.Get(p.Key, "diplomacy")), empty.Select(hint => hint.Text));

        _c.Personality("A");
        // One entry for each page: an alliance between B and C, the puppet A, and a relation with
        // D on the next line.
        _c.Ally("B", "C").Puppet("Player", "A");
        _c.Relations.Add(_c["Player"], _c["D"], 4);
        Assert.All(Hints(), hint => Assert.False(hint.Shown, hint.List));
    }

    /// <summary>
    /// One puppet is swapped for another, so the count stays at one. A refresh that looked only at
    /// the count would leave A's box in place.
    /// </summary>
    [Fact]
    public void PuppetBoxesFollowThePuppetsNotTheirCount()
    {
        _c.Personality("A B");
        _c.Puppet("Player", "A");
        var page = new GameObject("Page").AddComponent<RectTransform>();
        var panel = CoalitionScreens.BuildPuppetPage(page.Transform);
        _c.Host.StepFrame();
        panel.Select(3);
        PuppetManagementUIBox[] Boxes() => [.. panel.puppetManagementUIBoxSpawnContainer!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<PuppetManagementUIBox>()!)];
        Assert.Equal([_c["A"]], Boxes().Select(b => b.Puppet));

        _c["Player"].Diplomacy.RemovePuppet(_c["A"]);
        _c.Puppet("Player", "B");
        panel.Select(3);
        var box = Assert.Single(Boxes());
        Assert.Same(_c["B"], box.Puppet);

        _c["Player"].Diplomacy.TryGetPuppetManagement(_c["B"], out var record);
        box.SetManualRecruit(true);
        box.PickUnit(new UnitData { unitName = "Pike" });
        // Going back to automatic recruiting clears the picked unit from the puppet's record, so
        // the old choice is not forced any longer.
        box.SetManualRecruit(false);
        Assert.Null(record!.ForceRecruitUnit);

        _c["B"].Controller!.TaxIncomeSetting = 10;
        // A tax of 11 is not taken over; the puppet's setting stays at 10.
        box.UpdateValueTax(11);
        Assert.Equal(10, _c["B"].Controller!.TaxIncomeSetting);
    }
}
