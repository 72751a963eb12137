/*
 * Plays the battle scene's cards and command buttons with pointer input against a real manager and
 * player controller. The constructor sets up the camera, initializes the manager with three player
 * deployments and one rival deployment, and only then builds the canvas, since the cards mirror
 * the player's pool. Tests drag or click through the UITestDriver and compare the pool, the groups
 * on the field and what is visible. The battle stays in its deployment phase unless a test calls
 * StartCombat.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.BattleScene;
using Flaglings.Game.Tests.Campaign;
using Quorv.Combats;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.UI;
using Quorv.UI.Units;

namespace Flaglings.Game.Tests.BattleFlow;

/// <summary>The battle scene's card row and command bar on a real fight set up in memory, driven by the pointer.</summary>
public sealed class BattleCommandsTests : IDisposable
{
    private readonly CombatField _c = new();
    private readonly UITestDriver _ui;
    private readonly CombatUnitVisualUI _cards;
    private readonly CombatPlayerController _player;

    public BattleCommandsTests()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // FieldPoint projects through this camera. Its drop height of -5.49 lies 2.49 below the
        // camera's centre at y = -3.
        camera.Transform.Position = new Vector3(-100f, -3f, -10f);
        camera.OrthographicSize = 10f;

        var rival = TestCampaign.Definition("Rival", 9);
        UnitDeploy Deploy(CountryData country) => UnitDeploy.CreateWithStats(BattleFixture.UnitType(BattleFixture.SoldierTemplate()),
            new UnitStats { unitAmount = 2, attack = 10f, healthMax = 50f, range = 2f, attackSpeed = 100f }, 1, country);
        var player = _c.Field.Country;
        // Waits for the whole initialization, because CombatPlayerController.Instance and its
        // filled pool are read right afterwards.
        _c.Host.Await(_c.Host.Run(() => _c.Manager.Initialize(new BattleReference(12345678, false), player,
            [new CombatParticipant { countryData = player, units = [Deploy(player), Deploy(player), Deploy(player)] }],
            [new CombatParticipant { countryData = rival, units = [Deploy(rival)] }], [new Color32(1, 0, 0, 255)])));
        // The manager's own plain spawn areas: a drop must land in the box it gives them.
        _player = CombatPlayerController.Instance!;

        var canvas = UIKit.Root("CombatUI", 30);
        _cards = BattleCommandsUI.Build(canvas.Transform);
        // The canvas is switched on after Build has filled it, and the two frames stepped below
        // let the cards settle before a test reads them.
        canvas.GameObject.SetActive(true);
        _ui = new UITestDriver(_c.Host);
        _ui.Step(2);
    }

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Reads the row afresh on each use and skips hidden cards, so once a card is placed the later
    /// ones move up an index. A test that needs a card after its drop has to keep it in a local
    /// first.
    /// </summary>
    private List<CardDragDrop> Cards => _cards.cardsSpawnParent!.Children
        .Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<CardDragDrop>()).OfType<CardDragDrop>().ToList();

    private Vector2 FieldPoint(float x)
    {
        var screen = Camera.Main!.WorldToScreenPoint(new Vector3(x, -5.49f, 0f));
        return new Vector2(screen.X, screen.Y);
    }

    private void DragTo(CardDragDrop card, Vector2 to) => _ui.Drag(UITestDriver.ScreenPointOf(card.GameObject), to, steps: 8);

    [Fact]
    public void EveryPooledDeploymentGetsACardAndClickingOneFillsTheHelperCard()
    {
        // Compares order as well as content, which is what lets the checks below pair Cards[1]
        // with unitsInPool[1].
        Assert.Equal(_player.unitsInPool, Cards.Select(c => c.UnitDeploy));
        Assert.False(_cards.helperCard!.GameObject.ActiveSelf);

        _ui.Click(Cards[1].GameObject);

        Assert.True(_cards.helperCard.GameObject.ActiveSelf);

        Assert.Same(_player.unitsInPool[1], _cards.SelectedUnit);
        Assert.Same(_player.unitsInPool[1], _cards.helperCard.Unit);
        // The text is the unitAmount of 2 given to each deployment in the constructor.
        Assert.Equal("2", _cards.helperCard.unitAmountTextMesh!.Value);
    }

    [Fact]
    public void DroppingACardInsideTheSpawnAreaPlacesItsGroupAndHidesTheCard()
    {
        var card = Cards[0];
        var deploy = card.UnitDeploy!;

        DragTo(card, FieldPoint(_player.mySpawnArea!.GetPosition().X));

        Assert.DoesNotContain(deploy, _player.unitsInPool);
        Assert.Contains(_player.unitGroupsInCombatField, g => g.unitDeploy == deploy);
        Assert.False(card.GameObject.ActiveSelf);
        Assert.False(card.GetComponent<UnitVisual>()!.maskImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void DroppingOnTheCardBarOrAfterTheDeploymentWasPlacedElsewherePutsTheCardBack()
    {
        var cards = Cards;
        // The drop lands on the third card, so inside the bar and not on the field. The pool keeps
        // its three entries and the card returns to the row.
        _ui.Drag(UITestDriver.ScreenPointOf(cards[0].GameObject), UITestDriver.ScreenPointOf(cards[2].GameObject), steps: 6);
        Assert.Equal(3, _player.unitsInPool.Count);
        Assert.Same(_cards.cardsSpawnParent, cards[0].Transform.Parent);

        // Placed meanwhile by deploying everything: the dragged card cannot place it again.
        _player.unitsInPool.Remove(cards[1].UnitDeploy!);
        // The drop point is the same valid one that places a card in the test above, so the
        // missing pool entry is the only reason left for a refusal.
        DragTo(cards[1], FieldPoint(_player.mySpawnArea!.GetPosition().X));

        Assert.Empty(_player.unitGroupsInCombatField);
        Assert.True(cards[1].GameObject.ActiveSelf);
        Assert.Same(_cards.cardsSpawnParent, cards[1].Transform.Parent);
    }

    [Fact]
    public void TheCardBarTurnsClearOnceEveryCardIsOnTheField()
    {
        var backdrop = _cards.cardsSpawnParent!.Parent!.Parent!.GameObject.GetComponent<Image>()!;
        Assert.True(backdrop.Color.a > 0);

        // One of three cards is placed here, so the bar must keep its colour. It turns clear only
        // when no active card is left.
        DragTo(Cards[0], FieldPoint(_player.mySpawnArea!.GetPosition().X));
        _ui.Step(1);
        Assert.True(backdrop.Color.a > 0);

        // The rest placed too: their cards go as a placed card's does.
        foreach (var card in Cards) card.GameObject.SetActive(false);
        _ui.Step(1);
        Assert.Equal(0f, backdrop.Color.a);
    }

    [Fact]
    public void TheCommandsShowOnlyOnceTheBattleBeginsAndGoToThePlayersSide()
    {
        var commands = GameObject.FindFirstOfType<PlayerCombatCommandsArea>()!;
        _player.DeployUnitsAutomatically();
        // Given before the battle starts, this order is why the forward button is already not
        // interactable when the commands first appear.
        _player.SetMoveCommand(CombatController.MoveCommand.Forward);
        Assert.False(commands.moveCommandsArea!.ActiveSelf || commands.attackCommandsArea!.ActiveSelf);

        _c.Manager.StartCombat();
        _ui.Step(2);
        Assert.True(commands.moveCommandsArea.ActiveSelf && commands.attackCommandsArea!.ActiveSelf);
        Assert.False(commands.moveForwardButton!.Interactable);   // marked as the side's command

        _ui.Click(commands.stopButton!.GameObject);
        _ui.Click(commands.ceaseFireButton!.GameObject);
        Assert.Equal((CombatController.MoveCommand.Stop, CombatController.AttackCommand.Ceasefire), (_player.moveCommand, _player.attackCommand));
        // The second pair of clicks replaces both earlier orders, which shows that a command can
        // be changed and is not just set once.
        _ui.Click(commands.moveBackwardButton!.GameObject);
        _ui.Click(commands.fireButton!.GameObject);
        Assert.Equal((CombatController.MoveCommand.Backward, CombatController.AttackCommand.Fire), (_player.moveCommand, _player.attackCommand));
    }
}
