using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.GameAgent;
using Quorv.Cinematics;
using Quorv.Combats;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Battles;

/// <summary>
/// One battle of a real campaign played headless: joined and entered through the battle-action service, deployed
/// and fought in the battle scene with the shipped soldiers, the result panel closed by its buttons, and the
/// campaign rebuilt from its slot finishing the battle found by its reference id.
/// </summary>
public sealed class WholeBattleTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public WholeBattleTests()
    {
        BattleScenes.Register();
        BattleInterfaceScenes.Register();
    }

    public void Dispose() => _start.Dispose();

    private static UnitDeploy Strong(UnitData type, CountryData owner, float attack, float health)
    {
        var unit = new UnitDeploy(type, 1, owner);
        unit.unitStats.attack = attack;
        unit.unitStats.healthMax = health;
        return unit;
    }

    [Fact]
    public void AMapBattleFoughtInTheSceneComesBackToTheCampaignWithItsResult()
    {
        GameRandom.Seed(1866);
        _start.StartNew(CampaignStart.Choices(CampaignStart.SmallCampaign()));
        var slot = GameManager.Instance!.SaveData.slot;
        var player = PlayerController.Instance!.MyCountry;
        var target = TerritoryManager.GetTerritory(CampaignStart.Id(2))!;
        var enemy = target.Owner!;
        var kind = UnitGetter.GetAll()!.First(u => u.prefab is not null && u.weaponData?.weaponType == WeaponData.WeaponType.Musket);

        // The player's army outguns the defenders by far, so the outcome is not left to chance.
        var mine = Enumerable.Range(0, 3).Select(_ => Strong(kind, player.Data, 200f, 400f)).ToList();
        foreach (var unit in mine) player.Army.AddUnit(unit);
        // A neighbour attacks with no army of its own; the player joins its side.
        var attacker = TerritoryManager.GetTerritory(CampaignStart.Id(3))!.Owner!;
        var battle = BattleUtils.Create([new BattleParticipant(attacker)], [new BattleParticipant(enemy, [Strong(kind, enemy.Data, 5f, 20f)])], [target], null);
        attacker.AddBattle(battle);
        var id = battle.ReferenceId;

        Assert.True(GameAgentService.EnsurePlayerJoinedBattle(battle, player, "attackers").Success);
        Assert.True(GameAgentService.SetBattleUnits(player, battle, mine).Success);
        // A dialog left open on the map (the welcome tutorial, say) does not follow the player into the fight.
        // A player at the window: dialogs wait for an answer rather than closing themselves as in unattended runs.
        Popups.AutoAnswer = false;
        var modal = ModalService.Instance ?? ModalService.CreateHost();
        modal.Show(new Flaglings.Game.Tests.UI.RecordingContent("Welcome"));
        _start.Host.StepFrames(30);
        Assert.True(modal.IsShowing);
        Assert.Equal("Entering combat.", GameAgentService.StartBattle(battle, autoDeploy: true, startCombatAfterInitialize: true).Message);

        // Deployed and started by the service; then the fight runs on fixed steps until the win checker ends it.
        Assert.True(_start.Host.StepUntil(() => CombatManager.Instance is { state: CombatManager.State.Begin or CombatManager.State.End }, maxFrames: 600, seconds: 0.05f),
            string.Join("\n", _start.Log.Texts().TakeLast(20)));
        Assert.False(modal.IsShowing);
        var fielded = CombatPlayerController.Instance!.unitGroupsInCombatField.Count;
        Assert.Equal(3, fielded);
        // The painted background by the territory's climate stands behind the fight, whichever load finished first.
        Assert.Contains(Flaglings.Engine.Scenes.Loaded, s => s.Path.StartsWith("Scenes/Backgrounds/", StringComparison.Ordinal));
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<CombatResultPanel>() is { } p && p.casualtiesPanelObject is not null,
            maxFrames: 20_000, seconds: 0.05f), string.Join("\n", _start.Log.Texts().TakeLast(20)));
        Assert.True(CombatManager.Instance!.PlayerWon);

        // Both pages of the panel are closed with their buttons, as the player does.
        var panel = GameObject.FindFirstOfType<CombatResultPanel>()!;
        _start.Host.StepFrame();
        panel.winLostPanelOkButton!.Click();
        _start.Host.StepFrame();
        panel.casualtiesOkButton!.Click();
        _start.UntilInitialized(2);
        Assert.True(_start.Host.StepUntil(() => BattleUtils.GetById(id) is null && !SceneProgress.IsActive, maxFrames: 600, seconds: 0.05f));
        _start.Host.StepFrames(40);

        // The rebuilt campaign has the result: the territory taken by the side's leader, the survivors home, nothing left in a battle.
        player = PlayerController.Instance!.MyCountry;
        Assert.Same(CampaignManager.Instance!.GetCountry(attacker.Data), TerritoryManager.GetTerritory(CampaignStart.Id(2))!.Owner);
        Assert.Equal(3, player.Army.GetUnits().Count(u => u.unitData == kind));
        Assert.Empty(Battle.All);
        Assert.False(_start.Log.Contains("Couldn't find", LogLevel.Warning), string.Join("\n", _start.Log.Texts()));

        // ... and so does the slot the campaign wrote after the battle.
        var written = SaveSystem.Load(slot)!;
        var owner = written.countries.Single(c => c.territories.Any(t => t.territoryId == CampaignStart.Id(2)));
        Assert.Equal(attacker.Data.Id, owner.countryId);
        Assert.Empty(written.countries.SelectMany(c => c.battles));
        Assert.Empty(_start.Errors());
    }

    /// <summary>Enters the battle with every unit placed and the fight started, and waits until it is under way.</summary>
    private void EnterAndStart(Battle battle)
    {
        Assert.Equal("Entering combat.", GameAgentService.StartBattle(battle, autoDeploy: true, startCombatAfterInitialize: true).Message);
        Assert.True(_start.Host.StepUntil(() => CombatManager.Instance is { state: CombatManager.State.Begin or CombatManager.State.End } && !SceneProgress.IsActive,
            maxFrames: 600, seconds: 0.05f), string.Join("\n", _start.Log.Texts().TakeLast(20)));
    }

    /// <summary>Fights it out, closes both pages of the result panel and waits until the campaign has finished the battle.</summary>
    private void FightAndReturn(int battleId, int initialisations)
    {
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<CombatResultPanel>() is { casualtiesPanelObject: not null },
            maxFrames: 20_000, seconds: 0.05f), string.Join("\n", _start.Log.Texts().TakeLast(20)));
        var panel = GameObject.FindFirstOfType<CombatResultPanel>()!;
        _start.Host.StepFrame();
        panel.winLostPanelOkButton!.Click();
        _start.Host.StepFrame();
        panel.casualtiesOkButton!.Click();
        _start.UntilInitialized(initialisations);
        Assert.True(_start.Host.StepUntil(() => BattleUtils.GetById(battleId) is null && !SceneProgress.IsActive, maxFrames: 600, seconds: 0.05f));
    }

    private static void AssertNoMapDrawnInTheBattle()
    {
        Assert.NotNull(CombatManager.Instance);
        Assert.Null(GameObject.FindFirstOfType<MapRenderer>());
        Assert.Null(GameObject.FindFirstOfType<MinimapRenderer>());
    }

    [Fact]
    public void TwoBattlesInOneRunLeaveTheMapOutOfTheFieldPlayTheirMusicAndTellThePlayerWhatWasWonAndLost()
    {
        GameRandom.Seed(1859);
        AudioManager.InitializeAudioSystem(useSound: true, useMusic: true, useAmbiance: true);
        _start.StartNew(CampaignStart.Choices(CampaignStart.SmallCampaign()));
        var player = PlayerController.Instance!.MyCountry;
        var kind = UnitGetter.GetAll()!.First(u => u.prefab is not null && u.weaponData?.weaponType == WeaponData.WeaponType.Musket);

        // The player attacks its neighbour with an army that outguns the defender by far, and wins.
        var target = TerritoryManager.GetTerritory(CampaignStart.Id(2))!;
        var defender = target.Owner!;
        var mine = Enumerable.Range(0, 3).Select(_ => Strong(kind, player.Data, 200f, 400f)).ToList();
        foreach (var unit in mine) player.Army.AddUnit(unit);
        var attack = BattleUtils.Create([new BattleParticipant(player)], [new BattleParticipant(defender, [Strong(kind, defender.Data, 5f, 20f)])], [target], null);
        player.AddBattle(attack);
        Assert.True(GameAgentService.SetBattleUnits(player, attack, mine).Success);
        // The player goes into the fight with a box still open on the map, the summary of the computers' turns
        // waiting behind it, and a run of boxes with more to show.
        Popups.AutoAnswer = false;
        Popups.Get<InfoPopupBox>()!.WithTitle("On the map").WithDesc("Still open").Show();
        TurnNotificationsManager.Instance!.AddNotification(defender.Data, player.Data, NotificationType.WarDeclaration);
        Popups.Get<TurnNotificationsPopupBox>()!.Show();
        Assert.Single(Popups.Instance!.Waiting.OfType<TurnNotificationsPopupBox>());
        var run = Popups.Sequence().Append(DiploPopupUtils.GetTerritoryCapturedPopup(1)).Append(DiploPopupUtils.GetTerritoryCapturedPopup(2));
        run.Execute();
        EnterAndStart(attack);
        AssertNoMapDrawnInTheBattle();
        // The map's boxes stay behind: none is left over the fight, and none opens there later.
        _start.Host.StepFrames(30);
        Assert.Empty(Popups.Instance!.Open);
        Assert.Empty(Popups.Instance.Waiting);
        Assert.DoesNotContain(Popups.Instance.Shown, p => p.Description == "You captured 2 territories.");
        Popups.AutoAnswer = true;
        Assert.Contains(AudioManager.PendingMusic ?? AudioManager.MusicSource?.Clip?.Name, BattleScenes.Marches);
        // The hits of the fight float their damage over the field.
        Assert.True(_start.Host.StepUntil(() => GameObject.FindAllOfType<Flaglings.Engine.Rendering.TextRenderer>().Any(t => t.GameObject.Name == "DamageNumber"),
            maxFrames: 4000, seconds: 0.05f), "No damage number floated over the fight.");
        // The player reads the result at the window: the capture's box is still open on the map when the next fight comes.
        Popups.AutoAnswer = false;
        FightAndReturn(attack.ReferenceId, 2);
        Assert.Contains(Popups.Instance!.Open, b => b.Description == "You captured a territory.");

        // Then a neighbour attacks the player's home with an army the player's last recruit cannot hold.
        player = PlayerController.Instance!.MyCountry;
        var home = TerritoryManager.GetTerritory(CampaignStart.Id(1))!;
        var invader = TerritoryManager.GetTerritory(CampaignStart.Id(3))!.Owner!;
        Assert.NotSame(player, invader);
        var guard = Strong(kind, player.Data, 1f, 1f);
        player.Army.AddUnit(guard);
        var invasion = BattleUtils.Create([new BattleParticipant(invader, Enumerable.Range(0, 3).Select(_ => Strong(kind, invader.Data, 200f, 400f)).ToList())],
            [new BattleParticipant(player)], [home], null);
        invader.AddBattle(invasion);
        Assert.True(GameAgentService.SetBattleUnits(player, invasion, [guard]).Success);
        Assert.Equal("Entering combat.", GameAgentService.StartBattle(invasion, autoDeploy: true, startCombatAfterInitialize: true).Message);
        // News the map still had to tell comes while the battle loads, and the map's run of boxes had more to show.
        DiploPopupUtils.GetTerritoryLostPopup(1)!.Show();
        Assert.True(_start.Host.StepUntil(() => CombatManager.Instance is { state: CombatManager.State.Begin or CombatManager.State.End } && !SceneProgress.IsActive,
            maxFrames: 600, seconds: 0.05f), string.Join("\n", _start.Log.Texts().TakeLast(20)));
        // The maps parked by the first battle stay parked through the second.
        AssertNoMapDrawnInTheBattle();
        // Nothing of the map covers the fight or its "You lost!" panel.
        Assert.Empty(Popups.Instance!.Open);
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<CombatResultPanel>() is { casualtiesPanelObject: not null },
            maxFrames: 20_000, seconds: 0.05f));
        Assert.Empty(Popups.Instance!.Open);
        FightAndReturn(invasion.ReferenceId, 3);
        Assert.Contains(Popups.Instance!.Shown, p => p.Type == typeof(InfoPopupBox) && p.Description == "You lost a territory.");
        Assert.Same(CampaignManager.Instance!.GetCountry(invader.Data), TerritoryManager.GetTerritory(CampaignStart.Id(1))!.Owner);
        Assert.Empty(_start.Errors());
    }

    [Fact]
    public void ABattleStartedWithEveryUnitPlacedForTheViewerKeepsTheFightInView()
    {
        GameRandom.Seed(1871);
        _start.StartNew(CampaignStart.Choices(CampaignStart.SmallCampaign()));
        var player = PlayerController.Instance!.MyCountry;
        var target = TerritoryManager.GetTerritory(CampaignStart.Id(2))!;
        var enemy = target.Owner!;
        var kind = UnitGetter.GetAll()!.First(u => u.prefab is not null && u.weaponData?.weaponType == WeaponData.WeaponType.Musket);
        var mine = Enumerable.Range(0, 3).Select(_ => Strong(kind, player.Data, 5f, 2000f)).ToList();
        foreach (var unit in mine) player.Army.AddUnit(unit);
        // The player defends: its side comes on at the far end of the field and waits for the attackers.
        var home = TerritoryManager.GetTerritory(CampaignStart.Id(1))!;
        var battle = BattleUtils.Create([new BattleParticipant(enemy, [Strong(kind, enemy.Data, 5f, 2000f)])], [new BattleParticipant(player)], [home], null);
        enemy.AddBattle(battle);
        Assert.True(GameAgentService.SetBattleUnits(player, battle, mine).Success);

        EnterAndStart(battle);
        var camera = Flaglings.Engine.Rendering.Camera.Main!.Transform;
        var spawn = camera.Position.X;
        // The groups march towards each other; the view goes with the front one rather than staying where they came on.
        Assert.True(_start.Host.StepUntil(() => CombatManager.Instance!.FindFrontLineUnit() is { } front
            && Math.Abs(front.Transform.Position.X - spawn) > 8f, maxFrames: 4000, seconds: 0.05f), "The front group never moved off its spawn.");
        _start.Host.StepFrames(60, seconds: 0.05f);
        var lead = CombatManager.Instance!.FindFrontLineUnit()!;
        Assert.True(CombatFollowCamera.Instance!.IsFollowing);
        Assert.InRange(camera.Position.X, lead.Transform.Position.X - 4f, lead.Transform.Position.X + 4f);
    }

    [Fact]
    public void TheBattleInterfaceFollowsTheBridgesDeploymentSelectsTheFrontCardAndKeepsTheMinimapBarsOnTheStrip()
    {
        GameRandom.Seed(1864);
        _start.StartNew(CampaignStart.Choices(CampaignStart.SmallCampaign()));
        var player = PlayerController.Instance!.MyCountry;
        var target = TerritoryManager.GetTerritory(CampaignStart.Id(2))!;
        var enemy = target.Owner!;
        var kind = UnitGetter.GetAll()!.First(u => u.prefab is not null && u.weaponData?.weaponType == WeaponData.WeaponType.Musket);
        var mine = Enumerable.Range(0, 3).Select(_ => Strong(kind, player.Data, 200f, 400f)).ToList();
        foreach (var unit in mine) player.Army.AddUnit(unit);
        var battle = BattleUtils.Create([new BattleParticipant(player)], [new BattleParticipant(enemy, [Strong(kind, enemy.Data, 5f, 2000f)])], [target], null);
        player.AddBattle(battle);
        Assert.True(GameAgentService.SetBattleUnits(player, battle, mine).Success);
        // Entered as the bridge's enter_battle with auto_deploy does: every unit placed as soon as the fight is set up.
        GameAgentService.StartBattle(battle, autoDeploy: true, startCombatAfterInitialize: false);
        Assert.True(_start.Host.StepUntil(() => CombatManager.Instance is { state: CombatManager.State.Initialized } && !SceneProgress.IsActive
            && CombatPlayerController.Instance is { unitsInPool.Count: 0 }, maxFrames: 600, seconds: 0.05f));
        _start.Host.StepFrames(2);
        var cards = CombatUnitVisualUI.Instance!;
        var counters = GameObject.FindFirstOfType<CombatUnitInformationsArea>()!;

        // The placed units' cards are out of the row, and the counters are current.
        Assert.Equal(3, cards.cardsDictionary.Count);
        Assert.DoesNotContain(cards.cardsDictionary.Values, c => c.GameObject.ActiveInHierarchy);
        // Every side counts: the player's three and the enemy's one, which it placed when the battle was set up.
        Assert.Equal(("0", "4"), (counters.totalUnitsTextMesh!.Value, counters.unitOnBattlefieldTextMesh!.Value));

        // The fight starts on the front group's card.
        Assert.True(GameAgentService.StartCombat().Success);
        Assert.Same(CombatManager.Instance!.FindFrontLineUnit()!.unitDeploy, cards.SelectedUnit);

        // The player's side runs back past its own end of the field, the enemy after it past the same end.
        var minimap = CombatMinimap.Instance!;
        foreach (var group in CombatPlayerController.Instance!.unitGroupsInCombatField) group.Transform.Position = group.Transform.Position with { X = -160f };
        foreach (var group in CombatManager.Instance.enemyParticipants.SelectMany(c => c.unitGroupsInCombatField)) group.Transform.Position = group.Transform.Position with { X = -130f };
        minimap.UpdateMinimap();
        Assert.InRange(minimap.attackersRect!.SizeDelta.X, 0f, minimap.StripWidth);
        Assert.InRange(minimap.defendersRect!.SizeDelta.X, 0f, minimap.StripWidth);
        Assert.Empty(_start.Errors());
    }
}
