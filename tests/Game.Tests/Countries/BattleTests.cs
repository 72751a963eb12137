/*
 * Exercises battles between countries on a small test campaign, from their creation through
 * changes of sides and territories to their end, and then the marker that shows them on the map.
 * Tests make a battle with the campaign's Fight helper or straight through BattleUtils.Create,
 * commit units to a side, change the battle once or twice, and then read the battle, the
 * countries' armies and the static Battle.All list. Random numbers, campaign data, scenes and
 * content are static state shared between tests, so whatever a test replaces has to be reset
 * before it ends. The marker tests depend on order: the battle is made first, and setting the map
 * mode afterwards refreshes its parts.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Foundation;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Countries;

public sealed class BattleTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the sink is already attached while
    /// the campaign is being built.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly TestCampaign _c;

    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts from this chain of four
    /// territories. Rome, Britain and Carthage own no land, which lets them join battles without
    /// changing who holds the map.
    /// </summary>
    public BattleTests()
    {
        GameRandom.Reset();
        _c = new TestCampaign("Player Rome Gaul Iberia Britain Carthage");
        _c.Map("t1-t2 t2-t3 t3-t4").Owns("Gaul", "t1 t2").Owns("Iberia", "t3").Owns("Player", "t4");
    }

    /// <summary>
    /// The random source is reset here because a test may have installed a scripted one. The log is
    /// released last, so it still captures what is written while the campaign is torn down.
    /// </summary>
    public void Dispose()
    {
        GameRandom.Reset();
        _c.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Creates fresh units for a country and adds them to one side of the battle. The list is
    /// returned so that a test can later check that exactly these units came back to the army.
    /// </summary>
    private List<UnitDeploy> Commit(Battle battle, string country, int count, bool attacker = true)
    {
        var units = _c.Troops(country, count);
        if (attacker) battle.AddAttacker(_c[country], units);
        else battle.AddDefender(_c[country], units);
        return units;
    }

    [Fact]
    public void A_new_battle_holds_its_territories_and_a_reference_id_of_eight_nonzero_digits()
    {
        var territories = _c.Ts("t1 t2");
        var battle = BattleUtils.Create([new BattleParticipant(_c["Rome"])], [new BattleParticipant(_c["Gaul"])], territories, null);
        // Emptying the caller's list shows that the battle keeps its own copy. If it held the same
        // list, the check for t1 and t2 below would find no territories.
        territories.Clear();

        // The bounds are the smallest and largest numbers made of eight nonzero digits. The range
        // alone would still admit 20000000, so the next check rules out zeros inside the number.
        Assert.InRange(battle.ReferenceId, 11_111_111, 99_999_999);
        Assert.DoesNotContain('0', battle.ReferenceId.ToString());
        Assert.Equal([battle], Battle.All);
        Assert.Equal(_c.Ts("t1 t2"), battle.Territories);
        Assert.All(battle.Territories, t => Assert.Same(battle, t.MyBattle));
        Assert.True(battle.MetaBattleData.isConstructed);
        Assert.Equal("Rome-vs-Gaul", battle.GameObject.Name);
        // The caller, not the factory, gives the battle to its creator.
        Assert.Empty(_c["Rome"].Battles);
    }

    /// <summary>
    /// A modifier of 0 or 1 leaves the marker at scale 1, while 3 gives 3. A modifier of 0 used
    /// directly would shrink the marker to nothing. Only x and y are scaled; z stays 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(3, 3f)]
    public void Battle_markers_take_the_campaigns_scale_when_it_is_above_one(int modifier, float scale)
    {
        CampaignGetter.ResetStatics();
        CampaignGetter.AddCustomCampaign(new Quorv.Data.CampaignData { campaignId = 777, battleScaleModifier = modifier });
        // The save has to name the same campaign id, 777, as the custom campaign registered above,
        // so that the battle finds this modifier.
        _c.Save(new Quorv.Data.SaveData { campaignId = 777 });
        try
        {
            var battle = _c.Fight("Rome", "Gaul", "t1");

            Assert.Equal(new Vector3(scale, scale, 1f), battle.Transform.LocalScale);
        }
        finally
        {
            // The registered campaign is static and would outlive this test, so it is dropped even
            // when the assertion fails.
            CampaignGetter.ResetStatics();
        }
    }

    [Fact]
    public void A_reference_id_already_held_by_a_live_battle_is_drawn_again()
    {
        var first = BattleUtils.Create([new BattleParticipant(_c["Rome"])], [new BattleParticipant(_c["Gaul"])], _c.Ts("t1"), 12345678, null);
        // The digits are drawn as 1..9 values; the first eight repeat the live id.
        GameRandom.Use(new ScriptedRandom([1, 2, 3, 4, 5, 6, 7, 8, 9, 9, 9, 9, 9, 9, 9, 1]));

        // This call gives no id, so one is drawn. The first eight digits form 12345678, which the
        // live battle holds, so eight more are taken and form 99999991.
        var second = BattleUtils.Create([new BattleParticipant(_c["Rome"])], [new BattleParticipant(_c["Iberia"])], _c.Ts("t3"), null);

        Assert.Equal(12345678, first.ReferenceId);
        Assert.Equal(99999991, second.ReferenceId);
        Assert.Same(second, BattleUtils.GetById(99999991));
    }

    [Fact]
    public void A_battle_survives_the_trip_to_the_battle_scene_by_its_reference_id()
    {
        var battle = _c.Fight("Rome", "Gaul", "t1");
        // The result is dropped on purpose: the constructor publishes the object as
        // BattleReference.Instance, which is read further down.
        new BattleReference(battle.ReferenceId, battle.MetaBattleData.isSpecialBattle);

        // The campaign scene goes and is rebuilt from the save record: the battle is made again with its saved id.
        GameObject.DestroyImmediate(battle.GameObject);
        // The saved id is passed in rather than drawn, which keeps the earlier reference valid.
        // The lookup must then find the new battle and not the destroyed one that had the same id.
        var restored = BattleUtils.Create([new BattleParticipant(_c["Rome"])], [new BattleParticipant(_c["Gaul"])], _c.Ts("t1"),
            battle.ReferenceId, null);

        Assert.Same(restored, BattleUtils.GetById(BattleReference.Instance!.battleId));
        Assert.Null(BattleUtils.GetById(BattleReference.Instance.battleId + 1));
    }

    [Fact]
    public void Joining_a_side_twice_merges_into_the_countrys_entry()
    {
        var battle = _c.Fight("Rome", "Gaul", "t1");
        var units = _c.Troops("Carthage", 1);

        // A first join creates an entry around the very list that was passed in. The second join
        // returns that same entry and adds its units to it, giving 1 + 2 = 3.
        var entry = battle.AddAttacker(_c["Carthage"], units);
        var again = battle.AddAttacker(_c["Carthage"], _c.Troops("Carthage", 2));
        // Gaul is already a defender, so both overloads must merge into its existing entry: 2 + 1
        // = 3 units and still one defender.
        battle.AddDefender(new BattleParticipant(_c["Gaul"], _c.Troops("Gaul", 2)));
        battle.AddDefender(_c["Gaul"], _c.Troops("Gaul", 1));

        Assert.Same(entry, again);
        Assert.Same(units, entry!.units);
        Assert.Equal(3, battle.GetAttackerUnitsCountOf(_c["Carthage"]));
        Assert.Single(battle.Defenders);
        Assert.Equal(3, battle.GetDefenderUnitsCount());
        // Without a country nothing joins, and null is returned instead of an entry.
        Assert.Null(battle.AddAttacker(null, units));
    }

    [Fact]
    public void The_main_defender_leaving_takes_every_later_defender_with_it_and_an_empty_side_ends_the_battle()
    {
        // Gaul stands second in the list but is the main defender here; it also owns both t1 and
        // t2. Britain before it and Iberia after it show which neighbours are taken along.
        var battle = _c.Fight("Rome", "Britain Gaul Iberia", "t1 t2");
        var rome = Commit(battle, "Rome", 2);
        Commit(battle, "Britain", 1, attacker: false);
        Commit(battle, "Gaul", 1, attacker: false);
        Commit(battle, "Iberia", 1, attacker: false);

        battle.RemoveDefender(_c["Gaul"]);

        Assert.True(_log.Contains("Main defender removed. Removing all other defenders."));
        // Only defenders listed after the main one go with it. Britain stands before Gaul and
        // therefore stays, which keeps the battle alive.
        Assert.Equal([_c["Britain"]], battle.Defenders.Select(d => d.country));
        Assert.Equal(1, _c["Gaul"].Army.UnitCount);
        Assert.Equal(1, _c["Iberia"].Army.UnitCount);
        Assert.False(battle.IsGone);

        // Britain is the last defender, so its leaving empties the side. Ending the battle must
        // unregister it, take it from its creator, send Rome's units home and free both
        // territories.
        battle.RemoveDefender(_c["Britain"]);

        Assert.True(battle.IsGone);
        Assert.Empty(Battle.All);
        Assert.Empty(_c["Rome"].Battles);
        Assert.Equal(rome, _c["Rome"].Army.GetUnits());
        Assert.All(_c.Ts("t1 t2"), t => Assert.Null(t.MyBattle));
    }

    [Fact]
    public void A_defender_that_is_not_the_main_one_leaves_alone()
    {
        var battle = _c.Fight("Rome", "Gaul Iberia Britain", "t1");

        battle.RemoveDefender(_c["Iberia"]);

        Assert.Equal([_c["Gaul"], _c["Britain"]], battle.Defenders.Select(d => d.country));
        Assert.False(_log.Contains("Main defender removed"));
    }

    [Fact]
    public void A_leaving_creator_hands_the_battle_to_the_second_attacker()
    {
        // Rome is named first and so is the creator, the country whose Battles list holds the
        // battle.
        var battle = _c.Fight("Rome Carthage", "Gaul", "t1");
        var rome = Commit(battle, "Rome", 2);

        battle.RemoveAttacker(_c["Rome"]);

        // Ownership has to move in both places: the battle leaves Rome's list and enters
        // Carthage's, and GetCreator follows. Rome still gets its two units back.
        Assert.Empty(_c["Rome"].Battles);
        Assert.Equal([battle], _c["Carthage"].Battles);
        Assert.Same(_c["Carthage"], battle.GetCreator());
        Assert.Equal(rome, _c["Rome"].Army.GetUnits());
        Assert.True(_log.Contains("--> Switched the ownership of the battle from Rome to Carthage."));
        Assert.False(battle.IsGone);
    }

    [Fact]
    public void In_a_special_battle_no_unit_ever_returns_to_an_army()
    {
        var battle = _c.Fight("Rome Carthage", "Gaul", "t1", new Battle.MetaData { isSpecialBattle = true });
        Commit(battle, "Rome", 1);
        Commit(battle, "Carthage", 1);
        Commit(battle, "Gaul", 1, attacker: false);

        battle.RemoveAttacker(_c["Rome"]);
        // With Gaul gone the defending side is empty and the battle ends. Carthage never left by
        // itself, so its unit covers the ending, while Rome and Gaul cover a removal.
        battle.RemoveDefender(_c["Gaul"]);

        Assert.True(battle.IsGone);
        Assert.All(["Rome", "Carthage", "Gaul"], n => Assert.Equal(0, _c[n].Army.UnitCount));
    }

    [Fact]
    public void Peace_between_the_creator_and_a_defender_keeps_the_creator_while_others_attack_with_it()
    {
        var battle = _c.Fight("Rome Carthage", "Gaul Iberia", "t1");

        // Carthage still attacks, so only the defender Iberia is taken out and Rome keeps its
        // place as creator. Gaul, the main defender, is untouched.
        BattleUtils.RemoveBattlesBetween(_c["Rome"], _c["Iberia"]);

        Assert.Equal([_c["Rome"], _c["Carthage"]], battle.Attackers.Select(a => a.country));
        Assert.Equal([_c["Gaul"]], battle.Defenders.Select(d => d.country));

        // Peace with the main defender removes it and everyone after it: the battle is over.
        BattleUtils.RemoveBattlesBetween(_c["Gaul"], _c["Rome"]);
        // The pair was given in the opposite order this time, defender first, and the result does
        // not depend on that order.
        Assert.True(battle.IsGone);
    }

    [Fact]
    public void Peace_between_a_lone_creator_and_a_defender_dissolves_the_battle_and_returns_all_units()
    {
        var battle = _c.Fight("Rome", "Gaul Iberia", "t1");
        Commit(battle, "Rome", 2);
        Commit(battle, "Iberia", 1, attacker: false);

        // Rome has no fellow attacker to carry on, so peace with even a secondary defender ends
        // the whole battle, although Gaul is still defending.
        BattleUtils.RemoveEachInstanceBetween(battle, _c["Rome"], _c["Iberia"]);

        Assert.True(battle.IsGone);
        Assert.Equal(2, _c["Rome"].Army.UnitCount);
        Assert.Equal(1, _c["Iberia"].Army.UnitCount);
        Assert.Empty(_c["Rome"].Battles);
    }

    [Fact]
    public void A_country_taken_out_everywhere_leaves_each_battle_and_one_left_empty_dissolves()
    {
        // Rome is the only attacker here, so its removal ends this battle. In the other one it
        // merely helps Iberia defend and can leave without ending it.
        var alone = _c.Fight("Rome", "Gaul", "t1");
        var shared = _c.Fight("Carthage", "Iberia Rome", "t3");

        BattleUtils.RemoveEachInstanceOf(_c["Rome"]);

        Assert.True(alone.IsGone);
        Assert.Equal([shared], Battle.All);
        Assert.False(shared.IsDefender(_c["Rome"]));
        Assert.Equal([shared], BattleUtils.GetUnderAttackBattles(_c["Iberia"]));
        Assert.Empty(BattleUtils.GetUnderAttackBattles(_c["Gaul"]));
    }

    [Fact]
    public void Replacing_the_creator_by_a_fellow_attacker_merges_its_units_and_moves_the_battle()
    {
        var battle = _c.Fight("Rome Carthage", "Gaul", "t1");
        Commit(battle, "Rome", 2);
        Commit(battle, "Carthage", 1);

        // Carthage already has an entry, so Rome's two units join its one instead of making a
        // second entry for the same country. Ownership and the object's name must follow the new
        // creator.
        Assert.True(battle.ReplaceParticipantCountry(_c["Rome"], _c["Carthage"]));

        var entry = Assert.Single(battle.Attackers);
        Assert.Same(_c["Carthage"], entry.country);
        Assert.Equal(3, entry.units.Count);
        Assert.Equal([battle], _c["Carthage"].Battles);
        Assert.Empty(_c["Rome"].Battles);
        Assert.Equal("Carthage-vs-Gaul", battle.GameObject.Name);
        // Britain takes no part in the battle, so there is nothing to replace and the call reports
        // false.
        Assert.False(battle.ReplaceParticipantCountry(_c["Britain"], _c["Rome"]));
    }

    [Fact]
    public void The_last_territory_leaving_ends_the_battle()
    {
        var battle = _c.Fight("Rome", "Gaul", "t1 t2");

        // One territory is enough to keep a battle going; t2 still belongs to it after this call.
        battle.RemoveTerritory(_c.T("t1"));
        Assert.False(battle.IsGone);
        battle.RemoveTerritory(_c.T("t2"));

        Assert.True(battle.IsGone);
        Assert.Empty(_c["Rome"].Battles);
    }

    // The marker on the map.

    [Theory]
    [InlineData(MapStateManager.State.AttackMode, true, true, true, false)]
    [InlineData(MapStateManager.State.ObserveMode, true, false, false, true)]
    [InlineData(MapStateManager.State.ResourcesMode, false, false, false, false)]
    [InlineData(MapStateManager.State.PaintToolMode, true, false, false, false)]
    public void The_marker_follows_the_map_mode(MapStateManager.State state, bool shown, bool canvas, bool lines, bool bar)
    {
        // The marker object and its parts are switched separately. PaintToolMode keeps the object
        // active with buttons, lines and bar all off, while ResourcesMode turns off the object as
        // well.
        var battle = _c.Fight("Player", "Iberia", "t3");

        _c.MapModes().SetState(state);

        Assert.Equal(shown, battle.GameObject.ActiveSelf);
        Assert.Equal(canvas, battle.canvas!.ActiveSelf);
        Assert.Equal(lines, battle.lineRenderer!.Enabled);
        Assert.Equal(bar, battle.powerComparisonRenderer!.Enabled);
    }

    /// <summary>
    /// An unbuilt battle offers its construct button whatever the player's role, as the last two
    /// rows show. Otherwise the choice depends on the player: attacking, defending, allied to an
    /// attacker, or not involved, which gives the grey button.
    /// </summary>
    [Theory]
    [InlineData("Player", "Iberia", false, "", "JoinBattleButton")]
    [InlineData("Iberia", "Player", false, "", "DefendButton")]
    [InlineData("Rome Carthage", "Iberia", false, "Carthage", "ViewBattleButton")]
    [InlineData("Rome", "Iberia", false, "", "ViewBattleGreyButton")]
    [InlineData("Rome", "Iberia", true, "", "ConstructButton")]
    [InlineData("Player", "Iberia", true, "", "ConstructButton")]
    public void In_attack_mode_the_player_sees_exactly_one_button(string attackers, string defenders, bool unbuilt, string ally, string expected)
    {
        if (ally.Length > 0) _c.Ally("Player", ally);
        var battle = _c.Fight(attackers, defenders, "t3", new Battle.MetaData { isConstructed = !unbuilt });

        _c.MapModes().SetState(MapStateManager.State.AttackMode);

        // Inactive buttons are collected too and then filtered by their own active flag, so the
        // comparison with a single name also proves that the other buttons are off.
        var shown = battle.canvas!.GetComponentsInChildren<Flaglings.Engine.UI.Canvas.Button>(includeInactive: true)
            .Where(b => b.GameObject.ActiveSelf).Select(b => b.GameObject.Name);
        Assert.Equal([expected], shown);
    }

    [Fact]
    public void The_bar_shows_the_attackers_share_and_a_defending_player_gets_the_colours_swapped_once()
    {
        var battle = _c.Fight("Iberia", "Player", "t3");
        // Three units of power 10 attack and one defends, so the attackers' share is 30 / (30 +
        // 10) = 0.75.
        battle.AddAttacker(_c["Iberia"], _c.Troops("Iberia", 3, power: 10));
        battle.AddDefender(_c["Player"], _c.Troops("Player", 1, power: 10));
        var material = battle.powerComparisonRenderer!.Material;
        var playerColor = material.GetColor(Battle.PlayerColorProperty);
        var enemyColor = material.GetColor(Battle.EnemyColorProperty);

        // The mode is set twice on purpose. If the colours were swapped on each refresh, the
        // second call would put them back and the checks below would fail.
        _c.MapModes().SetState(MapStateManager.State.ObserveMode);
        _c.MapModes().SetState(MapStateManager.State.ObserveMode);

        Assert.Equal(0.75f, material.GetFloat(Battle.ValueProperty));
        Assert.Equal(enemyColor, material.GetColor(Battle.PlayerColorProperty));
        Assert.Equal(playerColor, material.GetColor(Battle.EnemyColorProperty));
    }

    [Fact]
    public void Two_sides_without_army_power_share_the_bar_evenly()
    {
        var battle = _c.Fight("Player", "Iberia", "t3");

        _c.MapModes().SetState(MapStateManager.State.ObserveMode);

        // With no units on either side the share would be 0 divided by 0, so the bar has to fall
        // back to the middle.
        Assert.Equal(0.5f, battle.powerComparisonRenderer!.Material.GetFloat(Battle.ValueProperty));
    }

    [Fact]
    public void The_marker_sits_at_the_centre_of_its_territories_with_a_line_to_each()
    {
        // The territories are moved before the battles are made, because the marker takes its
        // place from them.
        _c.T("t1").Transform.Position = new Vector3(2, 4, 0);
        _c.T("t2").Transform.Position = new Vector3(6, 0, 0);
        var single = _c.Fight("Rome", "Iberia", "t1");
        var pair = _c.Fight("Rome", "Gaul", "t1 t2");

        // A line starts 3 units above the marker: t1 lies at y = 4, so the first point is at y =
        // 7.
        Assert.Equal([new Vector3(2, 7, 0), new Vector3(2, 4, 0)], Points(single.lineRenderer!));
        Assert.Equal(new Vector3(4, 2, 0), pair.Transform.Position);
        // The centre of (2, 4) and (6, 0) is (4, 2), so lines start at (4, 5). One renderer draws
        // both, which is why the path returns to the start before going on to the second
        // territory.
        Assert.Equal([new Vector3(4, 5, 0), new Vector3(2, 4, 0), new Vector3(4, 5, 0), new Vector3(6, 0, 0)], Points(pair.lineRenderer!));
    }

    [Fact]
    public void A_battle_without_marker_parts_is_still_a_whole_battle()
    {
        // The component is added to an empty object, so canvas, lines and bar are missing. Setup
        // is called directly instead of through the factory, and the test therefore has to
        // register the battle in Battle.All itself.
        var battle = new GameObject("Bare").AddComponent<Battle>();
        battle.Setup([new BattleParticipant(_c["Rome"], _c.Troops("Rome", 1))], [new BattleParticipant(_c["Gaul"])], _c.Ts("t1"));
        Battle.All.Add(battle);

        // Between them these two modes touch the buttons, the lines and the bar, so each missing
        // part is met once before the battle is ended.
        _c.MapModes().SetState(MapStateManager.State.AttackMode);
        _c.MapModes().SetState(MapStateManager.State.ObserveMode);
        battle.RemoveDefender(_c["Gaul"]);

        Assert.True(battle.IsGone);
        Assert.Equal(1, _c["Rome"].Army.UnitCount);
    }

    [Fact]
    public void The_join_screen_opens_once_with_the_battle_and_a_screen_without_its_panel_is_removed()
    {
        // The scene paths used below come from the repository's real content, so the store must
        // point there before SceneGetter is asked for its scenes.
        ContentStore.Current = new ContentStore(Path.Combine(RepositoryRoot(), "content"));
        SceneGetter.ResetStatics();
        var scenes = SceneGetter.Scenes!;
        JoinBattlePanel? panel = null;
        SceneCatalog.Register(scenes.joinBattleUI.ScenePath, _ => panel = new GameObject("Join").AddComponent<JoinBattlePanel>());
        SceneCatalog.Register(scenes.battleCreationUI.ScenePath, _ => new GameObject("Empty"));
        var battle = _c.Fight("Player", "Iberia", "t3", new Battle.MetaData { isConstructed = false });
        try
        {
            _c.Host.Run(() =>
            {
                // The second call comes before any frame has passed, so it arrives while the first
                // opening may still be under way. It must not produce a second panel.
                battle.OpenJoinBattlePanel();
                battle.OpenJoinBattlePanel();
                battle.constructButton!.OnClick.Invoke();
                return Task.CompletedTask;
            });
            // Loading needs frames to run, so the results can be read only after the host has
            // stepped.
            _c.Host.StepFrames(5);

            Assert.Same(battle, panel!.Battle);
            Assert.Single(GameObject.FindAllOfType<JoinBattlePanel>());
            Assert.True(_log.Contains("[Battle] Battle creation scene loaded without BattleCreationPanel.", LogLevel.Warning));
            Assert.False(Quorv.Scenes.SceneLoader.IsLoaded(scenes.battleCreationUI));
        }
        finally
        {
            // Catalogue, loader, scene getter and content store are all static; left as they are,
            // they would serve these scenes to later tests.
            SceneCatalog.Unregister(scenes.joinBattleUI.ScenePath);
            SceneCatalog.Unregister(scenes.battleCreationUI.ScenePath);
            Quorv.Scenes.SceneLoader.ResetStatics();
            SceneGetter.ResetStatics();
            ContentStore.ResetCurrent();
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file. Above the drive
    /// root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }

    /// <summary>
    /// Reads the points back in drawing order, so two lines of two points each appear as start,
    /// end, start, end.
    /// </summary>
    private static List<Vector3> Points(Flaglings.Engine.Rendering.LineRenderer line) =>
        Enumerable.Range(0, line.PositionCount).Select(line.GetPosition).ToList();
}
