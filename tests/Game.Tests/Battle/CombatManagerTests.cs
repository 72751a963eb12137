/*
 * Drives CombatManager through a battle's life: set-up, fight, end and the handing on of its
 * result. CombatManagerTests works on a shared CombatField; its battle tests go through the
 * Initialize helper first, then StartCombat or EndCombat, and read the manager's state,
 * participants and result. CombatReturnTests uses a TestCampaign instead and calls FinishMapBattle
 * on a manager filled in by hand. Both classes release their fixtures in Dispose, so a test starts
 * from fresh objects.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Combats;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Flaglings.Game.Tests.Campaign;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class CombatManagerTests : IDisposable
{
    private readonly CombatField _c = new();
    private readonly CountryData _player;
    private readonly CountryData _rival = TestCampaign.Definition("Rival", 9);

    public CombatManagerTests()
    {
        _player = _c.Field.Country;
        _rival.useNewRendering = true;
    }

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Range and attack speed are the same for both sides, so fights differ by attack, health and
    /// head count. One call makes one deployment of two soldiers unless told otherwise.
    /// </summary>
    private static UnitDeploy Deploy(CountryData country, float attack, float health, int amount = 2) =>
        UnitDeploy.CreateWithStats(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), new UnitStats
        {
            unitAmount = amount, attack = attack, healthMax = health, range = 2f, attackSpeed = 100f,
        }, 1, country);

    /// <summary>
    /// With no units given the list is empty, not null, which is how the test of a side without
    /// units builds its enemy.
    /// </summary>
    private static CombatParticipant Side(CountryData country, params UnitDeploy[] units) => new() { countryData = country, units = [.. units] };

    /// <summary>
    /// Waits on the host until set-up is done, so a test can read the manager's state on its next
    /// line. The player's country is passed apart from the two lists and may stand in either of
    /// them.
    /// </summary>
    private void Initialize(List<CombatParticipant> attackers, List<CombatParticipant> defenders) =>
        _c.Host.Await(_c.Host.Run(() => _c.Manager.Initialize(new BattleReference(12345678, false), _player, attackers, defenders, [new Color32(1, 0, 0, 255), new Color32(2, 0, 0, 255)])));

    [Fact]
    public void TwoSmallArmiesFightItOutToAResult()
    {
        // Four soldiers of attack 60 and health 100 meet two of attack 5 and health 60, so the
        // outcome doesn't hang on a close fight.
        var attackers = new List<CombatParticipant> { Side(_player, Deploy(_player, 60f, 100f), Deploy(_player, 60f, 100f)) };
        var defenders = new List<CombatParticipant> { Side(_rival, Deploy(_rival, 5f, 60f)) };
        Initialize(attackers, defenders);
        Assert.Equal(CombatManager.State.Initialized, _c.Manager.state);

        // The computer side placed itself when the battle was set up; the player places everything at once.
        var enemySide = Assert.Single(_c.Manager.enemyParticipants);
        Assert.IsType<CombatAIController>(enemySide);
        Assert.Single(enemySide.unitGroupsInCombatField);
        var playerSide = Assert.IsType<CombatPlayerController>(Assert.Single(_c.Manager.friendlyParticipants));
        Assert.Equal(2, playerSide.DeployUnitsAutomatically().Count);

        // Changing the speed first gives the later TimeScale check its meaning: the end of the
        // battle has to bring it back to 1.
        _c.Manager.SetTimeSpeed(2);
        _c.Manager.StartCombat();
        // The limit is 5000 frames of 0.1 seconds, 500 simulated seconds, so a battle that never
        // ends fails here and doesn't hang the run.
        Assert.True(_c.Host.StepUntil(() => _c.Manager.state == CombatManager.State.End, maxFrames: 5000, seconds: 0.1f));

        Assert.True(_c.Manager.PlayerWon);
        Assert.Equal(1f, Time.TimeScale);
        // The rival's two soldiers came in one deployment, so one entry shows that losses are
        // listed by deployment and not by soldier.
        Assert.Single(enemySide.unitsDead);
        var result = _c.Manager.CombatResult!;
        Assert.Contains(_player, result.winners);
        Assert.Contains(_rival, result.losers);
    }

    [Fact]
    public void AnEnemySideWithoutUnitsLosesAsSoonAsTheBattleStarts()
    {
        Initialize([Side(_player, Deploy(_player, 10f, 10f))], [Side(_rival)]);
        // No frame is stepped after this call: the end must be reached inside StartCombat itself.
        _c.Manager.StartCombat();
        Assert.Equal(CombatManager.State.End, _c.Manager.state);
        Assert.True(_c.Manager.PlayerWon);
    }

    [Fact]
    public void ADefendingPlayerStandsOnTheRightAndOnlyItsFirstEntryIsThePlayers()
    {
        // The minimap has to exist before Initialize, since set-up is what gives it the alignment
        // and field ends checked below.
        var minimap = new GameObject("Minimap").AddComponent<CombatMinimap>();
        var attackers = new List<CombatParticipant> { Side(_rival, Deploy(_rival, 10f, 10f)) };
        var defenders = new List<CombatParticipant> { Side(_player, Deploy(_player, 10f, 10f)), Side(_player, Deploy(_player, 10f, 10f)) };
        Initialize(attackers, defenders);

        Assert.Equal(CombatManager.BattleType.Defensive, _c.Manager.battleType);
        Assert.Collection(_c.Manager.friendlyParticipants,
            first => Assert.IsType<CombatPlayerController>(first),
            second => Assert.IsType<CombatAIController>(second));
        Assert.All(_c.Manager.friendlyParticipants, c => Assert.Same(UnitSpawnArea.Right, c.mySpawnArea));
        Assert.Equal(1, UnitSpawnArea.Right!.Alignment);
        Assert.Equal(-1, UnitSpawnArea.Left!.Alignment);
        Assert.Equal((-1, -100f, 100f), (minimap.LeftAlignment, minimap.LeftX, minimap.RightX));

        // The computer ally on the player's side placed its group at the right end, facing left.
        var allyGroup = Assert.Single(_c.Manager.friendlyParticipants[1].unitGroupsInCombatField);
        Assert.Equal(-1f, allyGroup.WalkDirection.X);
    }

    [Fact]
    public void AFirstTimeBattleThatSkipsTheResultPanelGetsItsCallbackThenForgetsTheContext()
    {
        (bool Won, CombatResult Result)? finished = null;
        // The context is static and must be in place before the battle ends. The test's last
        // check, that it is null again, also keeps it from reaching other tests.
        CombatSessionContext.Current = new CombatSessionContext.Session { skipCombatResultPanel = true, onCombatFinished = (won, result) => finished = (won, result) };
        Initialize([Side(_player, Deploy(_player, 10f, 10f))], [Side(_rival, Deploy(_rival, 10f, 10f))]);

        _c.Manager.EndCombat(false);
        // The callback is due between 1400 and 1600 on the host's clock after EndCombat: nothing
        // yet here, done after the next 200.
        _c.Host.Advance(1400);
        Assert.Null(finished);

        _c.Host.Advance(200);
        // If the callback never ran, finished?.Won would be null and not false, so this also
        // proves that it was called.
        Assert.Equal(false, finished?.Won);
        Assert.Same(_c.Manager.CombatResult, finished?.Result);
        Assert.Null(CombatSessionContext.Current);
    }

    [Fact]
    public void TheResultGoesToTheResultPanelOrTheMissingPanelIsReported()
    {
        using var log = CapturingLogSink.Attach();
        var result = new CombatResult();
        _c.Manager.ShowCombatResults(result);
        Assert.True(log.Contains("[CombatManager] CombatResultPanel not found in scene", LogLevel.Error));

        var panel = new GameObject("Result panel").AddComponent<Quorv.UI.CombatResultPanel>();
        // The panel is switched off before the second call, so the manager must find inactive
        // panels too.
        panel.GameObject.SetActive(false);
        _c.Manager.ShowCombatResults(result);
        Assert.Same(result, panel.Result);
        Assert.NotNull(panel.OnFinished);
    }
}

public sealed class CombatReturnTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome");
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose()
    {
        _log.Dispose();
        _c.Dispose();
    }

    [Fact]
    public void ABattleGoneFromTheRebuiltCampaignGivesItsUnitsBackToTheirArmies()
    {
        var mine = TestCampaign.Unit(_c["Player"]);
        var theirs = TestCampaign.Unit(_c["Rome"]);
        var manager = new GameObject("CombatManager").AddComponent<CombatManager>();
        // The sides are assigned directly, without Initialize, so the manager holds no battle that
        // the campaign knows. FinishMapBattle must then log a warning and still return the units
        // of both sides.
        manager.attackers = [new CombatParticipant { countryData = _c["Player"].Data, units = [mine] }];
        manager.defenders = [new CombatParticipant { countryData = _c["Rome"].Data, units = [theirs] }];

        manager.FinishMapBattle();

        Assert.Contains(mine, _c["Player"].Army.GetUnits());
        Assert.Contains(theirs, _c["Rome"].Army.GetUnits());
        Assert.True(_log.Contains("[CombatManager] The battle", LogLevel.Warning));
    }
}
