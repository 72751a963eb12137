/*
 * Follows an Expedition node through its battle: building the player's, allies' and enemies'
 * participants from a DungeonBattleContext, refusing to start when a side is empty, recording the
 * end, and showing the result panel. DungeonCombatBridge keeps the running attempt in its static
 * ActiveContext, which a start that aborts or a recorded end must leave null. The end is checked
 * through an outbox registered as a static service, so Dispose removes it again. The panel tests
 * bypass the bridge and hand Setup a made-up CombatResult.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Dungeon;
using Quorv.Dungeon.UI;
using Quorv.Frameworks;
using Quorv.Progression;
using static Flaglings.Game.Tests.Expedition.ExpeditionScreensFixture;

namespace Flaglings.Game.Tests.Expedition;

/// <summary>The hand-over of an Expedition node to the battle scene and back, and the battle's own result panel.</summary>
public sealed class ExpeditionBattleTests : IDisposable
{
    private readonly ExpeditionScreensFixture _f = new();

    public void Dispose()
    {
        // The outbox sits in a static registry, so one left behind would receive operations from
        // later tests.
        Quorv.PlayFab.Core.PlayFabServiceManager.UnregisterService<Quorv.PlayFab.Core.IClientOutbox>();
        _f.Dispose();
    }

    /// <summary>
    /// The null-forgiving mark means that an id without country data gives null here, and a test
    /// fails where it uses the result.
    /// </summary>
    private static CountryData Country(int id) => FlaglingGetter.GetBallSafe(id)!;

    // Lines of country 0 fight for the first enemy country; one country's lines make one participant; a country
    // or unit without data is left out; the ally's own lines go to the ally.
    private static DungeonNodeConfig Fixture() => new()
    {
        nodeId = 5,
        enemyCountries = [France, Austria],
        allyCountries = [Prussia, Unknown - 1],
        enemies =
        [
            Line(Levy, 3, level: 12),
            Line(Grenadier, 2, level: 4, countryId: Austria),
            Line(Militia, 1, level: 2, countryId: France),
            Line(Militia, 1, countryId: Unknown),
            Line(123, 4, countryId: France),
            Line(LineInfantry, 2, level: 3, countryId: Prussia),
        ],
    };

    [Fact]
    public void TheSidesAreTheChosenUnitsAgainstTheNodesLinesWithTheirAlliesBesideThePlayer()
    {
        // The second number is the upgrade level, which comes back as upgradeLevel in the
        // participant below.
        Own((Militia, 3), (Guard, 1));
        // Owned but without unit data, so this id shows that ownership alone does not put a unit
        // on the field.
        PersistentUnitManager.ApplyUnitAdd(777, 1);
        var player = Country(Spain);
        var context = new DungeonBattleContext { nodeId = 5, nodeConfig = Fixture(), selectedUnitIds = [Guard, Grenadier, 777, Militia] };

        var own = DungeonCombatBridge.BuildPlayerParticipant(context, player);
        Assert.Same(player, own.countryData);
        // The order follows the selection, not the ownership list. Of the four chosen ids,
        // Grenadier is not owned and 777 has no data, so Guard at level 1 and Militia at level 3
        // remain.
        Assert.Equal([(Guard, 1), (Militia, 3)], own.units.Select(u => (u.unitData!.unitId.id, u.upgradeLevel)));

        var allies = DungeonCombatBridge.BuildAllyParticipants(context.nodeConfig);
        var ally = Assert.Single(allies);
        Assert.Same(Country(Prussia), ally.countryData);
        // A line's count becomes that many separate units, so the one Prussian line of 2 gives two
        // entries.
        Assert.Equal([LineInfantry, LineInfantry], ally.units.Select(u => u.unitData!.unitId.id));

        var enemies = DungeonCombatBridge.BuildEnemyParticipants(context.nodeConfig);
        Assert.Equal([Country(France), Country(Austria)], enemies.Select(p => p.countryData));
        // The three Levies name no country and so join France, the first enemy country, ahead of
        // France's own Militia. The line of unit 123 is France's too but has no unit data, so it
        // adds nothing.
        Assert.Equal([Levy, Levy, Levy, Militia], enemies[0].units.Select(u => u.unitData!.unitId.id));
        Assert.Equal([Grenadier, Grenadier], enemies[1].units.Select(u => u.unitData!.unitId.id));
        // A line whose country is unknown is skipped with a log entry, and the other lines are
        // still built.
        Assert.Contains(_f.F.Logs, l => l.Contains($"Skipping enemy entry with missing country data id {Unknown}."));

        // A level-12 line fights with the level-scaled stats, its upgrade level 12.
        var levy = enemies[0].units[0];
        // Worked out with the game's own formula, so a change of balance does not break the test;
        // what is checked is that the bridge uses this formula at level 12.
        var expected = PersistentUnitManager.CalculateDungeonEnemyStatsAtLevel(UnitGetter.GetById(Levy)!, PersistentUnitUpgradeTable.Instance, 12);
        Assert.Equal((12, 12), (levy.upgradeLevel, levy.upgradeLevelMax));
        Assert.Equal((expected.attack, expected.defense, expected.healthMax), (levy.unitStats.attack, levy.unitStats.defense, levy.unitStats.healthMax));
        // Each unit must name the country of the participant that holds it, including the Levies
        // whose line named none.
        Assert.All(enemies.SelectMany(p => p.units), u => Assert.Same(u.belongs, enemies.First(p => p.units.Contains(u)).countryData));
    }

    /// <summary>
    /// In the first case the chosen Militia is not owned, so the player's side is empty. In the
    /// second the player has a unit, but the node's one line belongs to an unknown country, so no
    /// defender is built.
    /// </summary>
    [Theory]
    [InlineData(false, "[DungeonCombatBridge] Player has no valid units. Aborting combat.")]
    [InlineData(true, "[DungeonCombatBridge] Dungeon combat could not start because no valid defenders were built.")]
    public void AStartWithoutOneSideAbortsAndLeavesNothingRunning(bool ownUnits, string error)
    {
        if (ownUnits) Own((Militia, 1));
        var node = Node(5, Line(Levy, 2, countryId: Unknown));
        // Stands the ladder at node 4 with 3 energy; the last assert expects the same 3, so an
        // aborted start costs nothing.
        SetLadder(4, 3);

        DungeonCombatBridge.StartDungeonCombat(new DungeonBattleContext { nodeId = 5, nodeConfig = node, selectedUnitIds = [Militia] }, Country(Spain));

        Assert.Contains(_f.F.Logs, l => l.Contains(error));
        Assert.Null(DungeonCombatBridge.ActiveContext);
        Assert.Null(Quorv.Controllers.CombatSessionContext.Current);
        Assert.Equal(3, EnergyManager.Current);
    }

    /// <summary>
    /// With the ladder at 4, node 5 is the next one and a win there moves it to 5. A win on node 7
    /// is out of turn and is recorded as a loss, like a lost battle on node 5, and the ladder stays
    /// at 4.
    /// </summary>
    [Theory]
    [InlineData(true, 5, "DungeonCompleteNode", 5)]
    [InlineData(true, 7, "DungeonRecordLoss", 4)]
    [InlineData(false, 5, "DungeonRecordLoss", 4)]
    public void TheEndIsRecordedOnceWithTheAttemptsRequestIdAndAStaleWinIsChargedAsALoss(bool won, int node, string endpoint, int ladder)
    {
        // Offline, so the end goes through the outbox: one operation, under the attempt's own request id, one
        // energy point taken at once; a win the ladder no longer takes advances nothing but still costs its point.
        SetLadder(4, 3);
        // The wake-up callback does nothing, so the queued operation stays in the snapshot for the
        // asserts.
        var outbox = new Quorv.PlayFab.Core.ClientOutboxService(new Flaglings.Engine.Storage.MemorySaveFileStore(), "outbox", scheduleWakeup: (_, _, _) => { });
        Quorv.PlayFab.Core.PlayFabServiceManager.RegisterService<Quorv.PlayFab.Core.IClientOutbox>(outbox);
        var service = new DungeonService(new Ladder(Node(5, Line(Levy, 1)), Node(7, Line(Levy, 1))));
        DungeonCombatBridge.SetService(service);
        var context = new DungeonBattleContext { nodeId = node, nodeConfig = service.GetNode(node), requestId = Guid.NewGuid().ToString("D") };
        DungeonCombatBridge.ActiveContext = context;

        DungeonCombatBridge.OnCombatEnded(won);
        // Reporting the end twice must count once: a second operation would break Assert.Single,
        // and a second charge would leave 1 energy instead of 2.
        DungeonCombatBridge.OnCombatEnded(won);

        Assert.Null(DungeonCombatBridge.ActiveContext);
        var op = Assert.Single(outbox.Snapshot);
        Assert.Equal(endpoint, op.endpoint);
        // The request id ties the queued operation to this attempt, so it has to be the context's
        // own and not a fresh one.
        Assert.Contains(context.requestId, op.payloadJson);
        Assert.Equal((ladder, 2), (DungeonManager.CurrentNode, EnergyManager.Current));
    }

    /// <summary>
    /// The casualties are the same whoever wins; the flag changes the winners alone. The attackers
    /// lose 2 + 1 and keep 3 + 2, and the defenders lose 4 + 2 with no entry at all for remaining
    /// units.
    /// </summary>
    private static (CombatResult Result, CountryData Player) Result(bool playerWon)
    {
        CountryData player = Country(Spain), ally = Country(Prussia), france = Country(France), austria = Country(Austria);
        List<UnitDeploy> Units(CountryData c, int n) => [.. Enumerable.Range(0, n).Select(_ => new UnitDeploy(UnitGetter.GetById(Militia)!, 1, c))];
        var result = new CombatResult { winners = playerWon ? [player, ally] : [france, austria] };
        result.attackersLostUnits[player] = Units(player, 2);
        result.attackersLostUnits[ally] = Units(ally, 1);
        result.attackersRemainingUnits[player] = Units(player, 3);
        result.attackersRemainingUnits[ally] = Units(ally, 2);
        result.defendersLostUnits[france] = Units(france, 4);
        result.defendersLostUnits[austria] = Units(austria, 2);
        return (result, player);
    }

    private static DungeonCombatResultPanel Panel()
    {
        var canvas = UIKitRoot();
        return DungeonCombatResultPanel.Build(canvas);
    }

    private static Transform UIKitRoot()
    {
        var root = Quorv.UI.UIKit.Root("ResultCanvas", 50);
        root.GameObject.SetActive(true);
        return root.Transform;
    }

    [Fact]
    public void AWinShowsBothSidesCasualtiesAndTheNodesRewardIcons()
    {
        var panel = Panel();
        var (result, player) = Result(playerWon: true);
        var node = Node(12, Line(Levy, 1));
        node.rewards!.rewardKind = DungeonRewardKind.Chest;
        // Deliberately at odds with the melee icon expected below, to show that this text does not
        // choose the blueprint icon.
        node.rewards.blueprintType = "Heavy CAVALRY";
        node.milestoneChestType = 1;
        var finished = 0;

        // The callback counts calls, so the test can tell whether Continue hands back more than
        // once.
        panel.Setup(player, result, new DungeonBattleContext { nodeId = 12, nodeConfig = node }, () => finished++);
        _f.Step();

        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(Texts.Get("you_won", "combat"), panel.titleText!.Value);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), panel.titleText.Color);
        Assert.Equal(Texts.Get("dungeon_node_label", "combat", new object?[] { 12 }), panel.nodeLabelText!.Value);
        // Player and ally are added together: 3 dead and 5 remaining make 8. On the right 6 dead
        // make 6, and the missing remaining entries read as 0.
        Assert.Equal(("8", "3", "5"), (panel.leftCasualtyTotal!.Value, panel.leftCasualtyDead!.Value, panel.leftCasualtyRemaining!.Value));
        Assert.Equal(("6", "6", "0"), (panel.rightCasualtyTotal!.Value, panel.rightCasualtyDead!.Value, panel.rightCasualtyRemaining!.Value));
        // There is one icon per dead unit, so the counts match the dead totals above.
        Assert.Equal((3, 6), (panel.LeftDeadIconCount, panel.RightDeadIconCount));
        // Node 12's blueprint is the ladder's (melee there), as the node panel shows it, whatever the catalogue's word.
        Assert.Equal([panel.coinIcon, panel.blueprintMeleeIcon, panel.chestGoldenIcon], panel.ShownRewardIcons);
        Assert.False(panel.energyRow!.ActiveSelf);

        // Continue hands back once; a second battle's panel keeps nothing of the first.
        panel.continueButton!.OnClick.Invoke();
        panel.continueButton.OnClick.Invoke();
        Assert.Equal(1, finished);
        // A milestone of plain kind with a chest shows it too, as the node panel does; node 19 pays archer blueprints.
        node.nodeId = 19;
        node.rewards.rewardKind = DungeonRewardKind.CoinsBp;
        node.milestoneChestType = 2;
        node.isMilestone = true;
        // The same panel is set up again with the same result; icons left from the first battle
        // would make the counts 6 and 12 instead of 3 and 6. No callback is given this time.
        panel.Setup(player, result, new DungeonBattleContext { nodeId = 19, nodeConfig = node }, null);
        _f.Step();
        Assert.Equal((3, 6), (panel.LeftDeadIconCount, panel.RightDeadIconCount));
        // Chest type 2 gives the diamond icon where type 1 gave the golden one.
        Assert.Equal([panel.coinIcon, panel.blueprintArcherIcon, panel.chestDiamondIcon], panel.ShownRewardIcons);
    }

    [Fact]
    public void ALossShowsTheRedTitleAndTheEnergyLostInsteadOfRewards()
    {
        var panel = Panel();
        var (result, player) = Result(playerWon: false);

        panel.Setup(player, result, new DungeonBattleContext { nodeId = 3, nodeConfig = Node(3, Line(Levy, 1)) }, null);
        _f.Step();

        Assert.Equal(Texts.Get("you_lost", "combat"), panel.titleText!.Value);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), panel.titleText.Color);
        // Rewards and lost energy exclude each other: here the reward row is hidden and its icon
        // list empty, while the win test checks that the energy row is hidden.
        Assert.False(panel.rewardRow!.ActiveSelf);
        Assert.Empty(panel.ShownRewardIcons);
        Assert.True(panel.energyRow!.ActiveSelf);
        Assert.Equal(Texts.Get("dungeon_energy_lost", "combat"), panel.energyLostText!.Value);
    }
}
