/*
 * Plays turns on a campaign of six territories and checks what they leave behind in treasury,
 * food, happiness, army, popups and save data. Computer tests call the controller's OnPlay or
 * HandleUnitsPending directly, while most player tests go through the turn manager's BeginNewTurn.
 * Each test first sets up rules and then the controllers it needs, since the constructor only lays
 * out the map and its owners. Popups are answered automatically unless a test turns that off to
 * see the order in which they open.
 */
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Campaign;
using Quorv.Academies;
using Quorv.AI;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Objectives;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Countries;

/// <summary>The computer's and the player's turns: their phases, popups, and the end of the campaign.</summary>
public sealed class ControllerTests : IDisposable
{
    private readonly TestCampaign _campaign = new("Player Rome Gaul Iberia");
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public ControllerTests() =>
        _campaign.Map("p1-p2 p2-r1 r1-r2 r2-g1 g1-i1")
            .Owns("Player", "p1 p2").Owns("Rome", "r1 r2").Owns("Gaul", "g1").Owns("Iberia", "i1");

    /// <summary>
    /// Losing a campaign is recorded in static persistent flagling data, so that is reset along
    /// with the campaign.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _campaign.Dispose();
        Quorv.Frameworks.FlaglingGetter.ResetStatics();
    }

    /// <summary>
    /// Runs the work on the campaign's host and blocks until it is done. GetAwaiter().GetResult()
    /// rethrows the original exception, so a failing turn is reported as itself and not wrapped in
    /// an AggregateException.
    /// </summary>
    private void Run(Func<Task> work) => _campaign.Host.Await(_campaign.Host.Run(work)).GetAwaiter().GetResult();

    private static UnitDeploy Unit(Country country, float salary = 0) => new(new UnitData { salary = salary }, 1, country.Data);

    [Fact]
    public void ComputerTurnRunsItsPhasesThenTheBrainUpToItsDecisionLimit()
    {
        // Rome's puppet Gaul and its enemy Iberia both start at -5, so any difference after the
        // turn comes from how Rome stands to them.
        _campaign.Rules().Computers("Rome").Puppet("Rome", "Gaul").War("Rome", "Iberia")
            .Relation("Rome", "Gaul", -5).Relation("Rome", "Iberia", -5);
        var rome = _campaign["Rome"];
        var controller = (AIController)rome.Controller!;
        // Only the maximums are set here; the turn itself has to refill the current limits to 3
        // and 2.
        rome.AttackLimitMax = 3;
        rome.DiplomacyLimitMax = 2;
        rome.Economy.Value = 5;
        rome.Happiness.Value = 50;
        rome.Army.AddUnit(Unit(rome, salary: 20));

        Run(controller.OnPlay);

        Assert.Equal((3, 2), (rome.AttackLimit, rome.DiplomacyLimit));
        // Only the friendly country's grudge mends.
        Assert.Equal(-4, _campaign.Relations.GetRelations(rome, _campaign["Gaul"]));
        Assert.Equal(-5, _campaign.Relations.GetRelations(rome, _campaign["Iberia"]));
        // 5 + tax 10 - salaries 20; the happiness update comes after the salaries and sees the debt (-7).
        Assert.Equal(-5f, rome.Economy.Value);
        // Two food territories gather 2 each and the people eat 2.
        Assert.Equal(2, rome.Stockpile.GetProduct(Product.Food));
        Assert.Equal(2 + 15, rome.Score);
        Assert.Equal(50f - 7f + 1f + 0f, rome.Happiness.Value);
        // A profile without actions stops at its first decision, which is not counted.
        Assert.Equal(0, controller.Ai!.Brain.DecisionAmount);
        Assert.Same(rome, controller.Ai.country);
    }

    [Fact]
    public void ComputerWithoutAnAiProfilePlaysItsPhasesAndWarns()
    {
        _campaign.Rules().Computers("Rome", withAi: false);
        var rome = _campaign["Rome"];

        Run(((AIController)rome.Controller!).OnPlay);

        // The treasury starts at 0 and gains the tax of 10, which shows that the phases ran
        // although no brain followed them.
        Assert.Equal(10f, rome.Economy.Value);
        // The country's own text stands in the middle of the message, so only the beginning and
        // the end are compared.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("AIController: Ai is null for ", StringComparison.Ordinal)
            && l.Text.EndsWith("; skipping AI brain.", StringComparison.Ordinal));
    }

    [Fact]
    public void BrainMayStopEarlyAndIsResetAfterTheTurn()
    {
        _campaign.Rules().Computers("Rome");
        var controller = (AIController)_campaign["Rome"].Controller!;
        var action = new Flaglings.Game.Tests.AI.ScriptedAction(1f);
        // An abort chance of 100 percent makes the early stop certain, well below the limit of
        // five decisions.
        controller.ChangeAI(new CountryCampaignAI { aiName = "standard", actions = [action], maxDecisionAmount = 5, randomAbortPercentage = 100 });

        Run(controller.OnPlay);

        // The decision is counted, but the brain stops before its action is executed. The count
        // can still be read after the turn, while the abort flag is already cleared for the next
        // one.
        Assert.Equal(1, controller.Ai!.Brain.DecisionAmount);
        Assert.False(controller.Ai.Brain.Aborted);
        Assert.Equal(0, action.Executed);
        Assert.Equal(0, controller.Ai.Brain.CallCountOf(action));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    // No training time at all must not leave the recruit in training for ever.
    [InlineData(0, 1)]
    public void RecruitJoinsTheArmyOnTheTurnStartItsTrainingEnds(int turnsToTrain, int finishingTurnStart)
    {
        _campaign.Rules().Computers("Rome");
        var rome = _campaign["Rome"];
        var recruit = Unit(rome);
        rome.Army.AddUnitPending(new Army.UnitPending(recruit, turnsToTrain));

        // Runs one turn start fewer than needed. With 3 turns of training the first two return
        // nobody and the third returns the recruit; 0 turns behaves like 1, so the loop is
        // skipped.
        for (var i = 1; i < finishingTurnStart; i++) Assert.Empty(rome.Controller!.HandleUnitsPending());
        Assert.Equal([recruit], rome.Controller!.HandleUnitsPending());

        Assert.Empty(rome.Army.GetUnitsPending());
        Assert.Equal([recruit], rome.Army.GetUnits());
        Assert.Equal((3, 4), (rome.LevelSystem.Experience, rome.Score));
        // The recruit has left the pending list, so another turn start must not deliver it a
        // second time.
        Assert.Empty(rome.Controller.HandleUnitsPending());
    }

    /// <summary>
    /// Values outside the range are pulled to the nearest end, 15 to 10 and -2 to 0, rather than
    /// rejected. Both settings are written to show that they share the rule.
    /// </summary>
    [Theory]
    [InlineData(15, 10)]
    [InlineData(-2, 0)]
    [InlineData(4, 4)]
    public void SettingsStayWithinZeroToTen(int written, int stored)
    {
        _campaign.Rules().Computers("Rome");
        var controller = _campaign["Rome"].Controller!;

        controller.TaxIncomeSetting = written;
        controller.FoodConsumeSetting = written;

        Assert.Equal((stored, stored), (controller.TaxIncomeSetting, controller.FoodConsumeSetting));
    }

    [Fact]
    public void ADeadComputerCountryNoLongerPlays()
    {
        _campaign.Rules().Computers("Rome Gaul");

        _campaign["Rome"].Kill(false);

        // Only Gaul is left in the turn order, so the turn manager will not call a dead country's
        // controller.
        Assert.Equal([(IPlayTurn)_campaign["Gaul"].Controller!], _campaign.Turns!.PlayTurnCountries);
        Assert.Contains("Country dead! 0", _log.Texts(LogLevel.Info));
    }

    [Fact]
    public void PlayerTurnShowsTheQueuedPopupsFirstThenTheReport()
    {
        // Popups must stay open until the test presses a button; answered automatically, they
        // would be gone before their order could be checked.
        _campaign.Rules(autoAnswer: false);
        // The map has only six territories, so 99 can never be reached. Without any objective the
        // campaign would be won at the first turn begin, and that would add popups of its own.
        _campaign.Registry.SetupObjectives([new CaptureTerritoryObjective { totalTerritoryAmount = 99 }]);
        var player = _campaign.PlayerControl();
        var country = _campaign["Player"];
        player.FoodConsumeSetting = 5;
        var queued = Popups.Get<InfoPopupBox>()!;

        // During a transition a popup is only queued, which is why nothing is open until the new
        // turn begins.
        TurnManager.DuringTurnTransitions = true;
        player.AddPopupToShow(queued);
        Assert.Empty(_campaign.PopupLayer!.Open);
        _campaign.Turns!.BeginNewTurn();

        Assert.Equal([queued], _campaign.PopupLayer.Open);
        // Closing the queued popup is what lets the next one, the report, open.
        queued.Press(BoxButtonType.Apply);
        var report = Assert.IsType<TurnReportPopupBox>(Assert.Single(_campaign.PopupLayer.Open));
        // Two food territories gather 2 each; 10 eaten from a stock of 4 still reports 4 - 10.
        Assert.Equal((4f, 10f, -6f), (report.Report.FoodIncome, report.Report.FoodConsumption, report.Report.FoodNet));
        Assert.Equal((10f, 0f, 10f), (report.Report.TaxIncome, report.Report.MilitaryExpenses, report.Report.MoneyNet));
        // The stock stops at 0 although the report shows a net of -6: consumption is reported in
        // full, but only the 4 in stock can be taken.
        Assert.Equal(0, country.Stockpile.GetProduct(Product.Food));
        // The index is still 0, meaning undecided: a win stores 1 and a loss -1.
        Assert.Equal(0, _campaign.Game!.SaveData.data!.completionIndex);
    }

    [Fact]
    public void NoticesThatStillHoldFollowTheReport()
    {
        _campaign.Rules(autoAnswer: false);
        _campaign.Registry.SetupObjectives([new CaptureTerritoryObjective { totalTerritoryAmount = 99 }]);
        var notices = _campaign.Registry.GameObject.AddComponent<TurnNotificationsManager>();
        _campaign.PlayerControl();
        var (player, rome, gaul) = (_campaign["Player"], _campaign["Rome"], _campaign["Gaul"]);
        // Rome declared war and then made peace: only the peace still holds. Gaul's alliance is shown twice.
        notices.AddNotification(rome.Data, player.Data, NotificationType.WarDeclaration);
        notices.AddNotification(rome.Data, player.Data, NotificationType.Peace);
        // The alliance is really made, because a notice is checked against the current relations
        // before it is shown.
        _campaign.Ally("Gaul", "Player");
        notices.AddNotification(gaul.Data, player.Data, NotificationType.Alliance);
        notices.AddNotification(gaul.Data, player.Data, NotificationType.Alliance);

        _campaign.Turns!.BeginNewTurn();
        // The notices wait behind the report, so it has to be closed before they appear.
        Assert.IsType<TurnReportPopupBox>(Assert.Single(_campaign.PopupLayer!.Open)).Press(BoxButtonType.Apply);

        var shown = Assert.IsType<TurnNotificationsPopupBox>(Assert.Single(_campaign.PopupLayer.Open));
        Assert.Equal([NotificationType.Peace, NotificationType.Alliance, NotificationType.Alliance], shown.Rows.Select(r => r.Type));
        // Shown notices are used up and will not return on the next turn.
        Assert.Equal(0, notices.NotificationCount);
        Assert.Contains(_log.Texts(LogLevel.Info), t => t.StartsWith("Removed invalid notification: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts its executions, so a test can tell that a reward was granted, and how often.
    /// </summary>
    private sealed class RecordingReward : AcademyUpgradeBoxData
    {
        public int Executed { get; private set; }

        public override void OnExecute(Country country) => Executed++;
    }

    [Fact]
    public void ALevelUpDuringTheComputersTurnsIsCelebratedWithItsRewardsAtTheNextTurnBegin()
    {
        var tuning = TestCampaign.DefaultTuning();
        // Five points are enough for a level, so the single gain of 5 below causes exactly one
        // level-up.
        tuning.experienceToNextLevel = [5, 5, 5];
        var reward = new RecordingReward();
        // With only one box for level 2, the reward that gets picked is certain and can be
        // compared by reference.
        tuning.levelUpgradesData = new AcademyData { level2Boxes = [reward] };
        GameData.Instance = tuning;
        _campaign.Rules(tuning, autoAnswer: false);
        // The country is added only after the tuning has been installed, so it is created under
        // these thresholds.
        var hun = _campaign.AddCountry("Hun");
        var player = _campaign.PlayerControl("Hun");

        TurnManager.DuringTurnTransitions = true;
        hun.LevelSystem.AddExperience(5);

        Assert.Empty(_campaign.PopupLayer!.Open);
        // The jump comes before the rewards, and both wait in the player's sequence because the
        // turns are still changing.
        Assert.Equal([typeof(HappyJumpCountryPopup), typeof(LevelUpgradePopupBox)], player.Sequence.Queued.Select(b => b.GetType()));
        Assert.Same(reward, ((LevelUpgradePopupBox)player.Sequence.Queued[1]).Upgrade);
        // Only the celebration is delayed; the reward itself has already been granted, once.
        Assert.Equal(1, reward.Executed);
    }

    [Fact]
    public void ACampaignWithoutObjectivesIsWonAtTheFirstTurnBeginAndCannotBeLostAfter()
    {
        _campaign.Rules();
        _campaign.PlayerControl();
        var won = new List<bool>();
        var lost = 0;
        PlayerController.OnCampaignWon += (_, weekly) => won.Add(weekly);
        PlayerController.OnCampaignLost += _ => lost++;

        // With no objectives nothing is left to fulfil, so the first turn begin already wins. The
        // second one must not raise the event again, which the single entry in the list proves.
        _campaign.Turns!.BeginNewTurn();
        _campaign.Turns.BeginNewTurn();
        _campaign["Player"].Kill(false);

        Assert.Equal([false], won);
        // Once the win is stored, the death of the player's country no longer counts as a loss.
        Assert.Equal(0, lost);
        Assert.Equal(1, _campaign.Game!.SaveData.data!.completionIndex);
        Assert.Equal(100 + 2 + 2, _campaign["Player"].Score);
        Assert.Single(_log.Texts(), t => t == "I have won.");
        Assert.Contains(_campaign.PopupLayer!.Shown, p => p.Type == typeof(GameWonLostPopupBox));
    }

    [Fact]
    public void EveryObjectiveIsUpdatedBeforeTheWinIsDecided()
    {
        _campaign.Rules();
        var money = new HaveMoneyObjective { targetMoneyAmount = 5 };
        // The unmet objective comes first: the player holds two of the three territories. The
        // money goal after it is met, with 7 of the 5 needed.
        _campaign.Registry.SetupObjectives([new CaptureTerritoryObjective { totalTerritoryAmount = 3 }, money]);
        var player = _campaign.PlayerControl();
        _campaign["Player"].Economy.Value = 7;

        player.CheckIfWonAndTrigger();

        Assert.Equal(0, _campaign.Game!.SaveData.data!.completionIndex);
        // Had the check stopped at the first unmet objective, the money goal would not have been
        // marked as completed.
        Assert.True(money.IsCompleted());

        // The third territory fulfils the last open objective, so the same check now decides the
        // win.
        _campaign.Owns("Player", "r1");
        player.CheckIfWonAndTrigger();
        Assert.Equal(1, _campaign.Game.SaveData.data!.completionIndex);
    }

    [Fact]
    public void ThePlayersCountryDyingLosesTheCampaign()
    {
        _campaign.Rules();
        _campaign.Registry.SetupObjectives([new CaptureTerritoryObjective { totalTerritoryAmount = 99 }]);
        _campaign.PlayerControl();
        var lost = 0;
        PlayerController.OnCampaignLost += _ => lost++;

        _campaign.T("p1").Transfer(_campaign["Rome"]);
        // Losing its last territory is what kills the country. The first transfer leaves it p2,
        // and the loss must be raised once, not once per transfer.
        _campaign.T("p2").Transfer(_campaign["Rome"]);

        Assert.Equal(1, lost);
        Assert.Equal(-1, _campaign.Game!.SaveData.data!.completionIndex);
        Assert.Contains("I have lost.", _log.Texts(LogLevel.Info));
        // The defeat is also counted in the flagling's persistent data, which is kept apart from
        // the campaign's save.
        var flagling = Quorv.Frameworks.FlaglingGetter.GetPersistentData(_campaign["Player"].Data);
        Assert.Equal(1, flagling!.gameLost);
    }
}
