/*
 * Runs the agent bridge against real campaign and battle scenes instead of a hand-built map.
 * CampaignStart supplies the host, whose frames the tests step by hand, so a command's effect
 * shows up after stepping and not when the call returns. The tests cover competing campaign
 * starts, the turn reported during a battle, and a computer's turn held up by a box.
 * GameAgentService keeps static state, which Dispose resets before the campaign itself is torn
 * down.
 */
using Flaglings.Engine;
using Flaglings.Game.Tests.Campaign;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.GameAgent;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Agent;

/// <summary>The bridge's campaign commands and status over the game's own campaign and battle scenes.</summary>
public sealed class AgentCampaignTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public AgentCampaignTests()
    {
        BattleScenes.Register();
        BattleInterfaceScenes.Register();
    }

    public void Dispose()
    {
        GameAgentService.ResetStatics();
        _start.Dispose();
    }

    /// <summary>
    /// Counts by path, so a scene added twice gives 2 where a plain loaded check would still pass.
    /// </summary>
    private static int LoadedCopies(SceneReference scene) => Flaglings.Engine.Scenes.Loaded.Count(s => s.Path == scene.ScenePath);

    [Fact]
    public void ASecondCampaignStartOrSlotLoadInTheSameFrameIsRefusedAndOneCampaignComesUp()
    {
        var campaign = CampaignStart.SmallCampaign();
        GameManager.GetOrCreate();
        // Slot 3 needs a real save; an empty slot would be a reason of its own to refuse the load.
        SaveSystem.Save(new SaveData { campaignId = campaign.campaignId.id, playerId = campaign.participants[0].countryData!.Id }, 3);

        // No frame is stepped between the three calls, so the first start is still in transition
        // when the other two arrive.
        var first = GameAgentService.StartNewCampaign(campaign.campaignId.id, null, null, null, null, null, false, false, false, false, saveToSlot: false);
        var second = GameAgentService.StartNewCampaign(campaign.campaignId.id, null, null, null, null, null, false, false, false, false, saveToSlot: false);
        var load = GameAgentService.LoadCampaignSlot(3);

        Assert.True(first.Success);
        Assert.Equal(("scene_transition_active", "scene_transition_active"), (second.Code, load.Code));
        Assert.True(GameAgentService.IsBusy);
        _start.UntilInitialized();
        // Extra frames give a stray second load the time to show itself before the copies are
        // counted.
        _start.Host.StepFrames(5);
        var catalogue = CampaignStart.Catalogue;
        Assert.Equal((1, 1, 1), (LoadedCopies(catalogue.worldMap1Scene), LoadedCopies(catalogue.mapUI), LoadedCopies(catalogue.worldMap1MinimapScene)));
        Assert.Single(_start.Events, e => e == "created");
        Assert.Single(GameObject.FindAllOfType<MinimapRenderer>());
    }

    [Fact]
    public void DuringABattleTheStatusNamesTheTurnTheBattleWasEnteredOn()
    {
        // Seeds the random numbers so that the computers' turn plays out the same way on each run.
        GameRandom.Seed(1870);
        _start.StartNew(CampaignStart.Choices(CampaignStart.SmallCampaign()));
        // Ending one turn moves the campaign to turn 2, so the status checked below cannot pass by
        // reporting the opening turn.
        _start.Host.Await(_start.Host.Run(TurnManager.Instance!.EndTurnTest), maxFrames: 10_000).GetAwaiter().GetResult();
        Assert.Equal(2, TurnManager.Instance!.Turn);

        var player = PlayerController.Instance!.MyCountry;
        var target = TerritoryManager.GetTerritory(CampaignStart.Id(2))!;
        // Kinds without a prefab or without a musket are skipped; both sides then field one unit
        // of the same kind.
        var kind = UnitGetter.GetAll()!.First(u => u.prefab is not null && u.weaponData?.weaponType == WeaponData.WeaponType.Musket);
        var mine = new UnitDeploy(kind, 1, player.Data);
        player.Army.AddUnit(mine);
        var battle = BattleUtils.Create([new BattleParticipant(player)], [new BattleParticipant(target.Owner!, [new UnitDeploy(kind, 1, target.Owner!.Data)])], [target], null);
        player.AddBattle(battle);
        Assert.True(GameAgentService.SetBattleUnits(player, battle, [mine]).Success);
        // With startCombatAfterInitialize false the battle rests in Initialized, which the status
        // reports as combatsetup.
        GameAgentService.StartBattle(battle, autoDeploy: false, startCombatAfterInitialize: false);
        // Waits for the loading screen to go as well, because while it is active the phase reads
        // loading whatever the combat state.
        Assert.True(_start.Host.StepUntil(() => CombatManager.Instance is { state: CombatManager.State.Initialized } && !SceneProgress.IsActive, maxFrames: 600, seconds: 0.05f));

        var status = GameAgentService.GetStatusPayload();
        Assert.Equal("combatsetup", status.Phase);
        Assert.Equal(2, status.Campaign!.Turn);
    }

    /// <summary>A computer whose turn shows a box and waits for it to be answered.</summary>
    private sealed class AskingComputer(Country country) : IPlayTurn
    {
        public Country MyCountry => country;

        /// <summary>
        /// The returned task ends when the box is closed, so the turn manager is held up for just
        /// as long.
        /// </summary>
        public async Task OnPlay()
        {
            var box = Popups.Get<InfoPopupBox>()!.WithTitle("A question").WithDesc("Waiting for the player");
            box.Show();
            await box.WaitClosed();
        }
    }

    [Fact]
    public void AComputersTurnHeldUpByABoxIsNamedUntilTheBoxIsAnswered()
    {
        _start.StartNew(CampaignStart.Choices(CampaignStart.SmallCampaign()));
        var turns = TurnManager.Instance!;
        var computer = CampaignManager.Instance!.GetCountries().First(c => c != PlayerController.Instance!.MyCountry);
        // ToList takes a snapshot, so deregistering cannot disturb the loop. Afterwards the asking
        // computer is the one registered player of turns.
        foreach (var other in turns.PlayTurnCountries.ToList()) turns.Deregister(other);
        turns.Register(new AskingComputer(computer));
        Assert.Null(GameAgentService.TurnWaitsOnPopup());

        Popups.AutoAnswer = false;
        // Hands back a finished task instead of waiting for the turn, which cannot end before the
        // box is answered further down.
        _start.Host.Run(() =>
        {
            turns.EndTurn();
            return Task.CompletedTask;
        });
        Assert.True(_start.Host.StepUntil(() => GameAgentService.TurnWaitsOnPopup() is not null, maxFrames: 60));
        Assert.Equal(nameof(InfoPopupBox), GameAgentService.TurnWaitsOnPopup());
        // Boxes that answer themselves hold nothing up.
        Popups.AutoAnswer = true;
        Assert.Null(GameAgentService.TurnWaitsOnPopup());
        Popups.AutoAnswer = false;

        // Answering the box completes OnPlay, which lets the turn transition run to its end.
        Popups.Instance!.Open.OfType<InfoPopupBox>().Single().Press(BoxButtonType.Apply);
        Assert.True(_start.Host.StepUntil(() => !TurnManager.DuringTurnTransitions, maxFrames: 600));
        Assert.Null(GameAgentService.TurnWaitsOnPopup());
    }
}
