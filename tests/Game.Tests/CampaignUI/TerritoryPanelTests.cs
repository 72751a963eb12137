/*
 * Opens each territory panel in its map mode, taps territories on a small hand-made map and checks
 * what the panel offers and what its buttons do to battles, owners, stocks and popups. The
 * constructor lays out borders and owners that the tests rely on, then gives the player three
 * attacks and two units. A test usually calls Panel to switch the mode and build the panel, TapAll
 * to select, and then clicks a button. Popups appear one at a time, so tests with several boxes
 * step frames and press each in turn.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.AI.Answers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.States;
using Quorv.Territories;
using Quorv.UI;

namespace Flaglings.Game.Tests.CampaignUI;

/// <summary>The territory panels answer map taps in their mode and act on the selection: attack, capture, products.</summary>
public sealed class TerritoryPanelTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome Gaul Carthage");
    private readonly UITestDriver _ui;
    private readonly IDisposable _texts = Countries.DiplomacyTestKit.ShippedTexts();

    public TerritoryPanelTests()
    {
        // p1 borders Rome's r1, Gaul's g1 (next to r1) and the ownerless w1..w3; Carthage lies apart.
        _c.Map("p1-r1 p1-g1 r1-g1 r1-w1 p1-w1 p1-w2 p1-w3 w1-w2 w2-w3 r1-r2 c1-g1");
        _c.Rules(autoAnswer: false);
        _c.Owns("Player", "p1").Owns("Rome", "r1 r2").Owns("Gaul", "g1").Owns("Carthage", "c1");
        _c.PlayerControl();
        // Three attacks allow one for each of w1, w2 and w3, or two for r1 and g1 with one left
        // over. Tests about refusals override these figures.
        _c["Player"].AttackLimit = 3;
        _c.Units("Player", 2);
        _c.ClickMap();
        _ui = new UITestDriver(_c.Host);
    }

    public void Dispose()
    {
        // One test replaces the static unit list, so it is put back here.
        UnitGetter.ResetStatics();
        _texts.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// The mode is set before the panel is built, so the panel starts in the mode it belongs to;
    /// one frame then runs before any tap.
    /// </summary>
    private T Panel<T>(Func<GameObject> build, MapStateManager.State mode) where T : TerritoryPanel
    {
        _c.MapModes().SetState(mode);
        var panel = build().GetComponent<T>()!;
        _c.Host.StepFrame();
        return panel;
    }

    /// <summary>
    /// Taps in the order written, adding to the selection. Tapping null clears it, which tests use
    /// to begin a new one.
    /// </summary>
    private void TapAll(string labels)
    {
        foreach (var territory in _c.Ts(labels)) _c.Tap(territory);
    }

    private IReadOnlyList<Popups.ShownPopup> Shown => _c.PopupLayer!.Shown;

    private string? Banner() => _c.PopupLayer!.ActiveTopTexts.LastOrDefault()?.Text;

    /// <summary>Counts how often the country is asked to join, and always joins with all its units.</summary>
    private sealed class CountingJoin : JoinBattleAnswer
    {
        /// <summary>
        /// One instance is shared by several countries, so this is the total over all of them.
        /// </summary>
        public int Asked;

        public override bool Evaluate(Country myCountry, Country target, out List<UnitDeploy> unitsJoined, bool showWarDeclarationPopup)
        {
            Asked++;
            // The units are copied into a new list before they leave the army, so removing them
            // does not empty the answer. A country without units is counted as asked but does not
            // join.
            unitsJoined = [.. myCountry.Army.GetUnits()];
            foreach (var unit in unitsJoined.ToList()) myCountry.Army.RemoveUnit(unit);
            return unitsJoined.Count > 0;
        }
    }

    [Fact]
    public void RestartingAModeBringsItsPanelBackOnceTheOldOneHasGone()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Flaglings.slnx"))) root = Path.GetDirectoryName(root)!;
        Flaglings.Engine.Content.ContentStore.Current = new Flaglings.Engine.Content.ContentStore(Path.Combine(root, "content"));
        SceneGetter.ResetStatics();
        var scenes = SceneGetter.Scenes!;
        TerritoryPanelScenes.Register(scenes);
        try
        {
            // Counts panels that are still alive, because a destroyed one must not be mistaken for
            // the panel that replaces it.
            int Attack() => GameObject.FindAllOfType<TerritoryPanelAttackState>().Count(p => p.IsAlive());
            _c.MapModes().SetState(MapStateManager.State.AttackMode);
            _c.Host.StepFrames(3);
            Assert.Equal(1, Attack());

            // The same mode starts again, so the old panel leaves while a new one is wanted. After
            // the frames exactly one must remain: zero would mean that the reload was lost, two
            // that the old one stayed.
            _c.MapModes().ResetState();
            _c.Host.StepFrames(5);
            Assert.Equal(1, Attack());
            Assert.True(Quorv.Scenes.SceneLoader.IsLoaded(scenes.terPanelAttackUI));

            _c.MapModes().SetState(MapStateManager.State.ObserveMode);
            _c.Host.StepFrames(5);
            Assert.Equal(0, Attack());
            Assert.Single(GameObject.FindAllOfType<TerritoryPanelObserveState>(), p => p.IsAlive());
        }
        finally
        {
            // Every test shares these statics, so the scenes are unregistered and the loaders and
            // content store reset even when an assertion fails.
            foreach (var scene in new[] { scenes.terPanelAttackUI, scenes.terPanelObserveUI, scenes.terPanelResourcesUI })
                Flaglings.Engine.SceneLoading.SceneCatalog.Unregister(scene.ScenePath);
            Quorv.Scenes.SceneLoader.ResetStatics();
            Quorv.Scenes.TerritoryPanelLoader.ResetStatics();
            SceneGetter.ResetStatics();
            Flaglings.Engine.Content.ContentStore.ResetCurrent();
        }
    }

    [Fact]
    public void AttackingTwoOwnersCreatesTheBattleAndAsksTheirCommonAllyOnce()
    {
        // Rome and Gaul are allied with each other and both with Carthage, so attacking the two at
        // once could call on Carthage twice and on each owner to help the other.
        _c.War("Player", "Rome").War("Player", "Gaul").Ally("Rome", "Carthage").Ally("Gaul", "Carthage").Ally("Rome", "Gaul");
        var join = new CountingJoin();
        _c.Personality("Rome Gaul Carthage", ai => ai.joinBattleAnswer = join);
        _c.Units("Rome", 4);
        _c.Units("Carthage", 3);
        _c.Relation("Player", "Rome", 0).Relation("Player", "Gaul", 0);
        var panel = Panel<TerritoryPanelAttackState>(TerritoryPanelScenes.BuildAttackPanel, MapStateManager.State.AttackMode);

        TapAll("r1 g1");
        Assert.True(panel.IsShown);
        _ui.Click(_ui.FindObject(TerritoryPanelScenes.AttackButtonName));
        // The attack button only opens a prompt; the battle is created once Apply confirms it.
        Assert.IsType<PromptBox>(_c.PopupLayer!.Open.Last()).Press(BoxButtonType.Apply);

        var battle = Assert.Single(Battle.All);
        Assert.Same(battle, Assert.Single(_c["Player"].Battles));
        Assert.False(battle.MetaBattleData.isConstructed);
        Assert.Equal(["Rome", "Gaul", "Carthage"], battle.Defenders.Select(d => d.country.Data.Name).ToList());
        // Rome (asked for Gaul) and Gaul (asked for Rome) are owners themselves; Carthage is asked once, not per owner.
        Assert.Equal(1, join.Asked);
        // Carthage brings all three of its units, while Gaul defends with none because it was
        // given none.
        Assert.Equal(3, battle.GetDefenderUnitsCountOf(_c["Carthage"]));
        Assert.True(battle.GetDefenderUnitsCountOf(_c["Rome"]) > 0);
        Assert.Equal(0, battle.GetDefenderUnitsCountOf(_c["Gaul"]));
        // Started at three and paid one attack for each of the two territories.
        Assert.Equal(1, _c["Player"].AttackLimit);
        Assert.Equal(-1, _c.Relations.GetRelations(_c["Player"], _c["Rome"]));
        Assert.Equal(0, _c.Relations.GetRelations(_c["Player"], _c["Gaul"]));
        // The map state restarted: the selection is gone and the next tap starts anew.
        Assert.Equal(0, _c.TerritoryManager.ClickHandler!.SelectedCount);

        // Each country that sent units says so in its own box, one box on screen at a time.
        var joined = new List<string>();
        // Two boxes are expected, Carthage's before Rome's; Gaul sent no units and gets none. Each
        // has to be pressed before the next can appear.
        for (var i = 0; i < 2; i++)
        {
            _c.Host.StepFrames(2);
            var box = Assert.IsType<ArmyUnitsPopupBox>(Assert.Single(_c.PopupLayer!.Open));
            joined.Add(box.Description);
            box.Press(BoxButtonType.Apply);
        }

        _c.Host.StepFrames(2);
        Assert.Empty(_c.PopupLayer!.Open);
        Assert.Contains("Carthage", joined[0]);
        Assert.Contains("Rome", joined[1]);
    }

    /// <summary>
    /// The first row has units but one attack for two territories; the second has enough attacks
    /// but no units.
    /// </summary>
    public static TheoryData<int, int, string> AttackRefusals => new()
    {
        { 1, 2, "not_enough_attack" },
        { 3, 0, "no_units" },
    };

    [Theory]
    [MemberData(nameof(AttackRefusals))]
    public void AnAttackWithoutAttacksOrUnitsIsRefusedWithABanner(int attackLimit, int units, string key)
    {
        _c.War("Player", "Rome").War("Player", "Gaul");
        var player = _c["Player"];
        // The constructor already gave the player two units, so the army is emptied before the
        // row's own number is added.
        foreach (var unit in player.Army.GetUnits().ToList()) player.Army.RemoveUnit(unit);
        _c.Units("Player", units);
        player.AttackLimit = attackLimit;
        Panel<TerritoryPanelAttackState>(TerritoryPanelScenes.BuildAttackPanel, MapStateManager.State.AttackMode);

        TapAll("r1 g1");
        _ui.Click(_ui.FindObject(TerritoryPanelScenes.AttackButtonName));

        Assert.Equal(Texts.Get(key, "errors"), Banner());
        Assert.Empty(Battle.All);
        Assert.Empty(_c.PopupLayer!.Open);
    }

    [Fact]
    public void AMixedSelectionOffersNeitherActionAndOwnerlessLandOnlyTheCapture()
    {
        _c.War("Player", "Rome").War("Player", "Gaul");
        var panel = Panel<TerritoryPanelAttackState>(TerritoryPanelScenes.BuildAttackPanel, MapStateManager.State.AttackMode);
        var attack = panel.attackButton!.GameObject;
        // Reads both buttons together as (attack, capture), so each check also shows that the
        // other button is hidden.
        var capture = panel.captureDirectButton!.GameObject;
        (bool, bool) Offered() => (attack.ActiveSelf, capture.ActiveSelf);

        TapAll("w1 w2");
        Assert.Equal((false, true), Offered());
        _c.Tap(null);

        TapAll("w1 r1");
        Assert.Equal((false, false), Offered());
        _c.Tap(null);

        TapAll("r1 g1");
        Assert.Equal((true, false), Offered());
    }

    /// <summary>
    /// Three territories cost three attacks. With two the capture is refused as a whole and the
    /// limit stays at two; with three it is spent down to zero.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void CapturingNeedsAnAttackPerTerritory(int attackLimit, bool taken)
    {
        _c["Player"].AttackLimit = attackLimit;
        Panel<TerritoryPanelAttackState>(TerritoryPanelScenes.BuildAttackPanel, MapStateManager.State.AttackMode);

        TapAll("w1 w2 w3");
        _ui.Click(_ui.FindObject(TerritoryPanelScenes.CaptureButtonName));

        Assert.Equal(taken, _c.Ts("w1 w2 w3").All(t => t.Owner == _c["Player"]));
        Assert.Equal(taken ? 0 : 2, _c["Player"].AttackLimit);
        if (!taken) Assert.Equal(Texts.Get("not_enough_attack", "errors"), Banner());
    }

    [Fact]
    public void CapturedRewardsAreSummedPerKindAndWholeBanditsJoin()
    {
        // The list is replaced with the one unit that rewards hand out, so that the reward can be
        // resolved by name.
        UnitGetter.units = [new UnitData { unitName = TerritoryPanelAttackState.RewardUnitName }];
        // The money sits on w1 and w3 with the unit reward between them, so adding up per kind has
        // to reach across the selection: 30 + 20 = 50.
        _c.T("w1").Rewards!.Setup(TerritoryRewards.Type.Money, 30);
        _c.T("w2").Rewards!.Setup(TerritoryRewards.Type.Unit, 2.7f);
        _c.T("w3").Rewards!.Setup(TerritoryRewards.Type.Money, 20);
        var money = _c["Player"].Economy.Value;
        var panel = Panel<TerritoryPanelAttackState>(TerritoryPanelScenes.BuildAttackPanel, MapStateManager.State.AttackMode);

        TapAll("w1 w2 w3");
        // A box up by the time the capture's boxes come (as a level reached brings one) is read first.
        Popups.Get<InfoPopupBox>()!.WithTitle("Level").WithDesc("level up").Show();
        panel.CaptureDirect();

        Assert.Equal(money + 50, _c["Player"].Economy.Value);
        // A reward of 2.7 units brings two into the army, as the fraction is dropped, while its
        // box still reads 2.7.
        Assert.Equal(2, _c["Player"].Army.GetUnits().Count(u => u.unitData.unitName == TerritoryPanelAttackState.RewardUnitName));
        Assert.False(_c.T("w1").Rewards!.HasReward());

        // The box shown before, the captured box, then each earnings box, one on screen at a time.
        var seen = new List<(Type Type, string Description)>();
        // Four boxes in order: the level box, the count of captured territories, the money and the
        // units. Assert.Single fails if two are open together.
        for (var i = 0; i < 4; i++)
        {
            _c.Host.StepFrames(2);
            var open = Assert.Single(_c.PopupLayer!.Open);
            seen.Add((open.GetType(), open.Description));
            open.Press(BoxButtonType.Apply);
        }

        _c.Host.StepFrames(3);
        Assert.Empty(_c.PopupLayer!.Open);
        Assert.Equal("level up", seen[0].Description);
        Assert.Equal(typeof(InfoPopupBox), seen[1].Type);
        Assert.Equal(Texts.Get("territories_captured", "territory", new Dictionary<string, object> { ["count"] = 3 }), seen[1].Description);
        Assert.All(seen.Skip(2), s => Assert.Equal(typeof(ImagePopupBox), s.Type));
        Assert.Contains("50", seen[2].Description);
        Assert.Contains("2.7", seen[3].Description);
    }

    [Fact]
    public void AssigningAProductSetsEverySelectedTerritoryAndCountsThemInOneEntry()
    {
        // Gives the player the ownerless land as well, so all four tapped territories belong to
        // the player.
        _c.Owns("Player", "w1 w2 w3");
        _c.Products(Product.Wood, "p1 w1").Products(Product.Iron, "w2 w3");
        var panel = Panel<TerritoryPanelResourcesState>(TerritoryPanelScenes.BuildResourcesPanel, MapStateManager.State.ResourcesMode);

        TapAll("p1 w1 w2 w3");
        // Hidden entries are filtered out. Two wood and two iron territories give two entries
        // reading 2 each, and once all four make coal a single entry reads 4.
        var shown = panel.statObjects.Where(s => s!.GameObject.ActiveSelf).Select(s => s!.statTextMesh!.Value).ToList();
        Assert.Equal(["2", "2"], shown);

        _ui.Click(_ui.FindObject($"Product{Product.Coal}"));

        Assert.All(_c.Ts("p1 w1 w2 w3"), t => Assert.Equal(Product.Coal, t.Products!.GetProduct()));
        Assert.Equal(["4"], panel.statObjects.Where(s => s!.GameObject.ActiveSelf).Select(s => s!.statTextMesh!.Value).ToList());
    }

    [Theory]
    [InlineData("superior", true)]
    [InlineData("neutral", false)]
    public void OnlyFriendsHeadquartersCanBeVisited(string relation, bool visits)
    {
        // Puppet takes the superior first, so this makes Rome the player's superior. The neutral
        // row sets no relation and is refused.
        if (relation == "superior") _c.Puppet("Rome", "Player");
        var panel = Panel<TerritoryPanelObserveState>(TerritoryPanelScenes.BuildObservePanel, MapStateManager.State.ObserveMode);

        _c.Tap(_c.T("r1"));
        Assert.Same(_c["Rome"], panel.owner);
        _ui.Click(_ui.FindObject("EnterCountryButton"));

        // Without a campaign map interface the headquarters does not open; a refusal still shows its banner.
        Assert.Equal(visits ? null : Texts.Get("cant_visit", "errors"), Banner());
    }

    [Fact]
    public void TheObservePanelNamesThePuppetsSuperiorAndBlocksTheArmyOfDistantCountries()
    {
        // Gaul becomes the superior of Carthage, so tapping Carthage's c1 has to bring up Gaul's
        // name.
        _c.Puppet("Gaul", "Carthage");
        var panel = Panel<TerritoryPanelObserveState>(TerritoryPanelScenes.BuildObservePanel, MapStateManager.State.ObserveMode);

        _c.Tap(_c.T("c1"));
        Assert.Contains(_c["Gaul"].Data.NameLocal, panel.countryNameTextMesh!.Value);
        // Carthage touches only g1 and so has no border with the player, which blocks its army.
        // Rome's r1 lies next to p1, so the block goes away when it is tapped.
        Assert.True(panel.showArmyBlockObject!.ActiveSelf);
        _ui.Click(_ui.FindObject("ShowArmyButton"));
        Assert.Equal(Texts.Get("dont_have_borders", "errors"), Banner());

        _c.Tap(_c.T("r1"));
        Assert.False(panel.showArmyBlockObject.ActiveSelf);
        _c.Tap(null);
        Assert.False(panel.IsShown);
    }
}
