/*
 * Plays the diplomacy screen of a four-country campaign through its buttons and popup boxes, then
 * checks the countries, the popup layer and the panel's own texts. The constructor builds the
 * world, a test adjusts relations, points or land, and Open then builds the screen and selects a
 * country. Click presses an action button and Apply answers the topmost box, so the usual order is
 * set up, Open, Click, Apply, assert. Boxes wait for Apply because the scene is made with
 * automatic answers off; one annexation test turns them on midway. Annexations run on the host's
 * loop and need it stepped until they complete.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.States;
using Quorv.UI;
using Quorv.Utils;
using static Flaglings.Game.Tests.Countries.DiplomacyTestKit;

namespace Flaglings.Game.Tests.Diplomacy;

/// <summary>The diplomacy screen shows what the player's relation allows, and its actions change the world as told.</summary>
public sealed class DiplomacyPanelTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the texts are in place before the
    /// campaign is built.
    /// </summary>
    private readonly IDisposable _texts = ShippedTexts();
    private readonly TestCampaign _c;
    /// <summary>
    /// Set only by Open; Button, Click and ShownButtons fail on null if they are called earlier.
    /// </summary>
    private DiplomacyPanel _panel = null!;

    public DiplomacyPanelTests()
    {
        _c = new TestCampaign().Tuning(Tuning()).Add("Player Rome Gaul Iberia").DiplomacyScene(autoAnswer: false);
        // The land is one chain, p1-p2-r1-r2-g1-i1. The player touches Rome through p2-r1, while
        // Iberia touches only Gaul, which the annexation test without a border relies on.
        _c.Map("p1-p2 p2-r1 r1-r2 r2-g1 g1-i1").Owns("Player", "p1 p2").Owns("Rome", "r1 r2").Owns("Gaul", "g1").Owns("Iberia", "i1");
        _c.PlayerControl();
        _c.Personality("Rome Gaul Iberia");
        // The starting balance behind the expected counts: 4 after one paid action, 5 after a
        // refused one.
        _c["Player"].DiplomacyLimit = 5;
    }

    public void Dispose()
    {
        _texts.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Selects a country only when given one; otherwise the panel keeps its own first choice, which
    /// the list test shows to be the player. Relations and land are set before this call, so the
    /// panel opens on the finished world.
    /// </summary>
    private DiplomacyPanel Open(string? select = null)
    {
        var root = DiplomacyScreens.BuildDiplomacyUI();
        _c.Host.StepFrame();
        _panel = root.GetComponent<DiplomacyPanel>()!;
        if (select is not null) _panel.SelectCountry(_c[select]);
        return _panel;
    }

    /// <summary>
    /// Reads the buttons in their order on screen, by sibling index, not in the order of the
    /// Actions table. Dropping the suffix turns "OfferAllyButton" into "OfferAlly", the form the
    /// expected lists use.
    /// </summary>
    private List<string> ShownButtons() =>
        DiplomacyScreens.Actions.Select(a => a.Name).Select(n => Button(n)).Where(b => b.GameObject.ActiveSelf)
            .OrderBy(b => b.Transform.SiblingIndex).Select(b => b.GameObject.Name.Replace("Button", "")).ToList();

    /// <summary>
    /// Takes the full object name, suffix included; Click is the one that appends "Button".
    /// </summary>
    private Button Button(string name) => UIFind.Object(_panel.GameObject, name).GetComponent<Button>()!;

    private void Click(string action) => Button(action + "Button").OnClick.Invoke();

    private static Popups Layer => Popups.Instance!;

    /// <summary>
    /// The last open box is the topmost one, or null when none is open. Apply does not allow for
    /// null, so a prompt that never came fails the test right there.
    /// </summary>
    private static PopupBox? OpenBox => Layer.Open.LastOrDefault();

    private static void Apply() => OpenBox!.Press(BoxButtonType.Apply);

    /// <summary>
    /// An empty string stands for no banner, so a missing message shows up as a failed comparison
    /// and not as an exception.
    /// </summary>
    private static string Banner => Layer.ActiveTopTexts.LastOrDefault()?.Text ?? "";

    private static string Text(string key, string table = "diplomacy") => Texts.Get(key, table);

    /// <summary>
    /// Each row gives the relation to set up, the country to select and the buttons expected from
    /// first to last. An empty list means no button at all, as when the player looks at itself or,
    /// being Rome's puppet, at Gaul.
    /// </summary>
    public static TheoryData<string, string, string> Relations() => new()
    {
        { "self", "Player", "" },
        { "neutral", "Rome", "OfferAlly DeclareWar ImproveRelations" },
        { "ally", "Rome", "RemoveAlly SendMoney SendUnit AskMoney SendTerritory ImproveRelations" },
        { "enemy", "Rome", "OfferPeace DemandPuppet ImproveRelations" },
        { "puppet", "Rome", "RemovePuppet AnnexPuppet SendMoney SendUnit AskMoney AskUnit AskTerritory SendTerritory ImproveRelations" },
        { "superior", "Rome", "Rebel SendMoney SendUnit SendTerritory ImproveRelations" },
        { "superior", "Gaul", "" },
        { "half ally", "Rome", "OfferAlly DeclareWar ImproveRelations" },
    };

    [Theory]
    [MemberData(nameof(Relations))]
    public void TheButtonsFollowTheRelation(string relation, string selected, string buttons)
    {
        // "self" and "neutral" have no case and keep the world as built. The first argument of
        // Puppet is the superior, so swapping the names makes the player the puppet.
        switch (relation)
        {
            case "ally": _c.Ally("Player", "Rome"); break;
            case "enemy": _c.War("Player", "Rome"); break;
            case "puppet": _c.Puppet("Player", "Rome"); break;
            case "superior": _c.Puppet("Rome", "Player"); break;
            // Writes only the player's side of the pair and leaves Rome's entry alone. The row
            // expects the neutral buttons, so an alliance counts only when both sides hold it.
            case "half ally": _c.Diplomacy.GetDiplomacyArray()[_c["Player"].Id, _c["Rome"].Id] = DiplomacyManager.Ally; break;
        }

        Open(selected);

        // Removing empty entries turns "" into an empty list; a plain split would give one empty
        // name and never match.
        Assert.Equal(buttons.Split(' ', StringSplitOptions.RemoveEmptyEntries), ShownButtons());
    }

    [Fact]
    public void TheListPutsThePlayerFirstAndFiltersOnlyOnceAFilterIsChosen()
    {
        // Aachen sorts before "Player", so a plain sort by name would put it in front and fail the
        // check below.
        _c.Add("Aachen").Owns("Aachen", "i1");
        _c.Ally("Player", "Rome");
        Open();

        // By name, the player in front, nobody moved into the player's place.
        Assert.Equal(["Player", "Aachen", "Gaul", "Iberia", "Rome"], _panel.Countries.Select(c => c.Data.Name));
        Assert.Same(_c["Player"], _panel.Selected);

        _panel.SelectCountry(_c["Rome"]);
        // An action is carried through before a filter is chosen, and the slots must all still be
        // active after it.
        Click("ImproveRelations");
        Apply();
        var slots = _panel.countriesSpawnArea!.GetDictionary()!;
        Assert.All(slots.Values, slot => Assert.True(slot.ActiveSelf));

        // With the filter chosen, the same action is repeated, and only Rome, the player's one
        // ally, may keep an active slot.
        _panel.OnAlignmentButtonSelect(1);
        Click("ImproveRelations");
        Apply();
        Assert.Equal(["Rome"], slots.Where(s => s.Value.ActiveSelf).Select(s => s.Key.Data.Name));
    }

    [Fact]
    public void WithNoCountryOnTheMapThePanelShowsTheWasteland()
    {
        // Both loops walk over copies, because removing a territory changes the collection that is
        // being read.
        foreach (var country in _c.Registry.GetCountries().ToList())
            foreach (var territory in country.Territories.ToList()) country.RemoveTerritory(territory);

        Open();

        Assert.Equal(Text("wasteland", "countries"), _panel.selectedCountryNameTextMesh!.Value);
        Assert.Equal("0", _panel.countryPowerTextMesh!.Value);
        Assert.Empty(ShownButtons());
    }

    [Fact]
    public void WithoutDiplomacyPointsEveryActionOnlyShowsTheBanner()
    {
        _c["Player"].DiplomacyLimit = 0;
        Open("Rome");
        // Counted after Open, so the final comparison covers only boxes that the clicks below
        // would bring up.
        var before = Layer.Shown.Count;

        foreach (var (name, _) in DiplomacyScreens.Actions)
        {
            // The names in Actions already carry the suffix, hence Button and not Click. Invoking
            // OnClick directly also reaches the buttons that are hidden for a neutral Rome, so the
            // check on points is tested for them too.
            Button(name).OnClick.Invoke();
            Assert.Equal(new LocalString("not_enough_diplomacy_points", "diplomacy").Value, Banner);
        }

        Assert.Equal(before, Layer.Shown.Count);
    }

    [Theory]
    [InlineData("OfferAlly", false)]
    [InlineData("OfferAlly", true)]
    [InlineData("DemandPuppet", false)]
    [InlineData("DemandPuppet", true)]
    public void ARequestTakesAPointOnlyWhenAccepted(string action, bool yes)
    {
        // Fixes Rome's answers to both requests, so the outcome depends on the row alone and not
        // on how the computer would judge.
        _c.Personality("Rome", ai =>
        {
            ai.allyRequestAnswer = new Ally(yes);
            ai.puppetDemandAnswer = new Puppet(yes);
        });
        // Demanding a puppet belongs to the enemy relation, as the Relations rows show, so war
        // comes first.
        if (action == "DemandPuppet") _c.War("Player", "Rome");
        Open("Rome");

        Click(action);
        Apply();

        // An accepted request goes from 5 points to 4; a declined one leaves 5, although the
        // player confirmed the prompt.
        Assert.Equal(yes ? 4 : 5, _c["Player"].DiplomacyLimit);
        if (action == "OfferAlly") Assert.Equal(yes, _c.Diplomacy.IsAlly(_c["Player"], _c["Rome"]));
        else Assert.Equal(yes ? [_c["Rome"]] : [], _c["Player"].Diplomacy.GetPuppets());
        if (!yes) Assert.Equal(Texts.Get("declined_your_request", "diplomacy", new Dictionary<string, object> { ["country"] = "Rome" }), Banner);
        // The name shows the relation as it is after the answer, a refusal's fall included.
        var relation = _c.Relations.GetRelations(_c["Player"], _c["Rome"]);
        Assert.StartsWith($"Rome ({GameUtils.GetIncomeFormattedString(relation, false)})", _panel.selectedCountryNameTextMesh!.Value);
    }

    [Fact]
    public void TheOfferButtonPredictsTheAnswer()
    {
        _c.Personality("Rome", ai => ai.allyRequestAnswer = new Ally(true));
        Open("Rome");
        // Nothing is clicked: the mark must be there as soon as Rome is selected, and predicting
        // must cost no point. The lookup includes inactive children, so a hidden mark would be
        // found and fail on Shown.
        Assert.True(Button("OfferAllyButton").GameObject.GetComponentInChildren<DiploButtonCheckObject>(true)!.Shown);
        Assert.Equal(5, _c["Player"].DiplomacyLimit);
    }

    [Fact]
    public void WarOnACountryUnderPeaceTreatyIsRefusedBeforeThePrompt()
    {
        _c["Player"].Diplomacy.SignPeace(_c["Rome"]).Trigger();
        // Back to neutral, the relation in which DeclareWar is offered. The treaty outlasts this
        // change, and it alone causes the refusal.
        _c.Diplomacy.SetNeutral(_c["Player"], _c["Rome"]);
        Open("Rome");

        Click("DeclareWar");

        Assert.IsType<ErrorPopupBox>(OpenBox);
        Assert.Equal(Text("have_peace_treaty_desc"), OpenBox!.Description);
        Assert.False(_c.Diplomacy.IsEnemy(_c["Player"], _c["Rome"]));
    }

    [Fact]
    public void DeclaringWarMakesEnemiesAndTakesAPoint()
    {
        Open("Rome");
        Click("DeclareWar");
        Apply();
        Assert.True(_c.Diplomacy.IsEnemy(_c["Player"], _c["Rome"]));
        Assert.Equal(4, _c["Player"].DiplomacyLimit);
        // The panel is not reopened, so its points text and buttons must have followed the new
        // relation by themselves.
        Assert.EndsWith(": 4", _panel.diplomacyPointsTextMesh!.Value);
        Assert.Equal(["OfferPeace", "DemandPuppet", "ImproveRelations"], ShownButtons());
    }

    [Fact]
    public void AnnexingAPuppetWithoutABorderIsRefused()
    {
        _c.Puppet("Player", "Iberia");
        Open("Iberia");
        Click("AnnexPuppet");
        // This refusal is a banner, not an error box, so no box may be open afterwards.
        Assert.Equal(Text("dont_have_borders", "errors"), Banner);
        Assert.Null(OpenBox);
    }

    [Fact]
    public void AnAnnexationKeepsItsBoxLockedAndTakesTheLastPointOnlyOnce()
    {
        _c.Puppet("Player", "Rome");
        // Strong enough that the puppet cannot rebel on the way.
        _c.Units("Player", 5);
        // With a single point, the start of the annexation brings the balance to 0. Closing the
        // box takes a further point in the unattended test below; here the balance must still be 0
        // at the end.
        _c["Player"].DiplomacyLimit = 1;
        Open("Rome");

        Click("AnnexPuppet");
        Apply();
        // Apply answered the prompt, and the annexation's own box has taken its place on top. The
        // point is already gone while the routine has yet to finish.
        var box = Assert.IsType<AnnexPuppetPopupBox>(OpenBox);
        Assert.Equal(0, _c["Player"].DiplomacyLimit);
        Assert.All(box.buttons, b => Assert.False(b.button!.Interactable));

        // A press while the routine runs is ignored.
        box.Press(BoxButtonType.Apply);
        Assert.True(box.IsActive);

        // The routine advances only as the host steps. Once it completes, the land is the player's
        // and the buttons unlock, so the press that was ignored before now closes the box.
        _c.Host.StepUntil(() => _panel.Annexation!.IsCompleted);
        Assert.All(_c.Ts("r1 r2"), t => Assert.Same(_c["Player"], t.Owner));
        Assert.Equal(2, box.Panel);
        Assert.All(box.buttons, b => Assert.True(b.button!.Interactable));
        box.Press(BoxButtonType.Apply);
        Assert.False(box.IsActive);

        Assert.Equal(0, _c["Player"].DiplomacyLimit);
    }

    [Fact]
    public void AnUnattendedAnnexationRunsToItsEndAndTakesThePointsOfAPlayedOne()
    {
        _c.Puppet("Player", "Rome");
        _c.Units("Player", 5);
        Open("Rome");

        // Agreed to, then nobody is there to watch: the annexation box would be answered and closed at once.
        Click("AnnexPuppet");
        // Switched on only after the click, so the prompt still waits for Apply and just the
        // annexation box that follows is answered automatically.
        Popups.AutoAnswer = true;
        Apply();
        _c.Host.StepUntil(() => _panel.Annexation!.IsCompleted);

        Assert.All(_c.Ts("r1 r2"), t => Assert.Same(_c["Player"], t.Owner));
        Assert.DoesNotContain(_c["Rome"], _c["Player"].Diplomacy.GetPuppets());
        Assert.Null(OpenBox);
        // One when it starts, one for the box's close.
        Assert.Equal(3, _c["Player"].DiplomacyLimit);
    }

    [Fact]
    public void AnAnnexationStopsWhenItsBoxIsClosedElsewhere()
    {
        _c.Puppet("Player", "Rome");
        Open("Rome");
        Click("AnnexPuppet");
        // Started from a frame, as in the game, so the routine hears of the closed box on the loop.
        _c.Host.Run(() =>
        {
            Apply();
            return Task.CompletedTask;
        });
        var box = Assert.IsType<AnnexPuppetPopupBox>(OpenBox);

        // Hidden before the routine can finish. A box of the same type is then fetched and reset,
        // so a routine that carried on would betray itself by moving Panel away from 1 or by
        // handing over r1 and r2.
        box.Hide();
        var reused = Popups.Get<AnnexPuppetPopupBox>()!;
        reused.ResetPanels();
        _c.Host.StepUntil(() => _panel.Annexation!.IsCompleted);

        Assert.Equal(1, reused.Panel);
        Assert.All(_c.Ts("r1 r2"), t => Assert.Same(_c["Rome"], t.Owner));
    }

    /// <summary>
    /// The territory column holds an id and an optional word: "r2 battle" starts a battle there,
    /// "r1 last" takes r2 from Rome so that r1 is all it has, and "" selects nothing. Sending land
    /// costs a point, while asking a puppet for it is free.
    /// </summary>
    public static TheoryData<string, string, string, string?, int> TerritoryCases() => new()
    {
        // relation of Rome, action, territory, the error key (none: done), points left
        { "puppet", "AskTerritory", "r1", null, 5 },
        { "ally", "SendTerritory", "p2", null, 4 },
        { "superior", "SendTerritory", "p2", null, 4 },
        { "puppet", "AskTerritory", "", "select_territory_error", 5 },
        { "puppet", "AskTerritory", "p1", "territory_owner_different", 5 },
        { "ally", "SendTerritory", "r1", "territory_owner_different", 5 },
        { "puppet", "AskTerritory", "r2 battle", "territory_has_battle", 5 },
        { "puppet", "AskTerritory", "r1 last", "territory_last_one", 5 },
    };

    [Theory]
    [MemberData(nameof(TerritoryCases))]
    public void TerritoryActionsCheckTheSelectedTerritory(string relation, string action, string territory, string? error, int points)
    {
        switch (relation)
        {
            case "ally": _c.Ally("Player", "Rome"); break;
            case "puppet": _c.Puppet("Player", "Rome"); break;
            case "superior": _c.Puppet("Rome", "Player"); break;
        }

        // The click passes no territory; the action works on what is selected through this
        // handler, so it is registered and filled before the button is pressed.
        var handler = new TerritoryGameClickHandler();
        _c.TerritoryManager.Initialize(handler, false);
        var parts = territory.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 0) handler.AddSelected(_c.T(parts[0]));
        if (parts.Contains("battle")) _c.Battle(parts[0]);
        if (parts.Contains("last")) _c["Rome"].RemoveTerritory(_c.T("r2"));
        Open("Rome");
        // Noted after the setup, so a refusal can be shown to leave the owner unchanged. With
        // nothing selected both sides of that check are null.
        var owner = parts.Length > 0 ? _c.T(parts[0]).Owner : null;

        Click(action);
        // A refused case opens its error box straight from the click. Pressing Apply there would
        // answer the very box the test is about to read.
        if (error is null) Apply();

        if (error is not null)
        {
            Assert.IsType<ErrorPopupBox>(OpenBox);
            Assert.Equal(Text(error), OpenBox!.Description);
            Assert.Same(owner, parts.Length > 0 ? _c.T(parts[0]).Owner : null);
        }
        else
        {
            Assert.Same(action == "AskTerritory" ? _c["Player"] : _c["Rome"], _c.T(parts[0]).Owner);
        }

        Assert.Equal(points, _c["Player"].DiplomacyLimit);
    }

    /// <summary>
    /// Pairs each action with a relation in which its button is shown. All of these cost one point,
    /// 5 to 4, unlike asking a puppet for land.
    /// </summary>
    public static TheoryData<string, string> Effects() => new()
    {
        { "RemoveAlly", "ally" },
        { "RemovePuppet", "puppet" },
        { "ImproveRelations", "neutral" },
        { "Rebel", "superior" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void EachActionChangesTheWorldAfterItsPromptAndTakesAPoint(string action, string relation)
    {
        switch (relation)
        {
            case "ally": _c.Ally("Player", "Rome"); break;
            case "puppet": _c.Puppet("Player", "Rome"); break;
            case "superior": _c.Puppet("Rome", "Player"); break;
        }

        Open("Rome");
        Click(action);
        // Makes sure the box asks for consent and is not an error, since Apply would answer either
        // kind.
        Assert.IsType<PromptBox>(OpenBox);
        Apply();

        var player = _c["Player"];
        var rome = _c["Rome"];
        switch (action)
        {
            case "RemoveAlly": Assert.False(_c.Diplomacy.IsAlly(player, rome)); break;
            case "RemovePuppet": Assert.Empty(player.Diplomacy.GetPuppets()); break;
            case "ImproveRelations": Assert.Equal(1, _c.Relations.GetRelations(player, rome)); break;
            case "Rebel": Assert.Null(player.Diplomacy.Superior); break;
        }

        Assert.Equal(4, player.DiplomacyLimit);
    }

    [Theory]
    [InlineData("OfferAlly")]
    [InlineData("DeclareWar")]
    [InlineData("SendMoney")]
    [InlineData("AskTerritory")]
    public void APuppetMayNotDealWithThirdCountries(string action)
    {
        _c.Puppet("Rome", "Player");
        Open("Gaul");

        // The Relations rows show no buttons for Gaul while the player is a puppet, so these
        // clicks reach hidden buttons. The refusal must therefore come from the action itself and
        // not from the button being out of sight.
        Click(action);

        Assert.IsType<ErrorPopupBox>(OpenBox);
        Assert.Equal(Text("puppets_cant_use_diplomacy"), OpenBox!.Description);
        Assert.Equal(5, _c["Player"].DiplomacyLimit);
    }

    [Fact]
    public void ARebellionWithTooLittleFreeLandFails()
    {
        _c.Puppet("Rome", "Player");
        // One of the player's two territories is now in battle, which is enough to make the
        // rebellion fail; the Rebel row above, with no battle, succeeds.
        _c.Battle("p2");
        Open("Rome");
        Click("Rebel");
        // The prompt still comes first. Its answer brings up the failure box, and neither the
        // superior nor the points may change.
        Apply();

        Assert.Equal(Text("rebellion_failed_desc"), OpenBox!.Description);
        Assert.Same(_c["Rome"], _c["Player"].Diplomacy.Superior);
        Assert.Equal(5, _c["Player"].DiplomacyLimit);
    }
}
