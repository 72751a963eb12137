/*
 * Checks how a UtilityAIBrain scores actions, picks the best, and stops, and how CountryCampaignAI
 * binds and copies what it owns. Scripted considerations, actions and random draws replace live
 * input, so each result can be worked out by hand and calls can be counted. Some tests drive the
 * brain directly through DecideBestAction. Others go through Play, which runs a whole AIController
 * turn on the campaign's host and returns the AI for inspection. The random source is shared
 * static state, so Dispose restores it after each test.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Campaign;
using Quorv.AI;
using Quorv.AI.Answers;
using Quorv.AI.Considerations;
using Quorv.Controllers;
using Quorv.Countries;

namespace Flaglings.Game.Tests.AI;

/// <summary>A consideration that returns its values in turn (the last one from then on) and counts its calls.</summary>
internal sealed class ScriptedConsideration(params float[] values) : Consideration
{
    public int Calls { get; private set; }

    /// <summary>
    /// The index uses the count before the increment, so values 3, 7 give 3, 7, 7 and so on. At
    /// least one value is needed: with none the index would be -1 and the read would throw.
    /// </summary>
    public override float CalculateScore() => values[Math.Min(Calls++, values.Length - 1)];
}

/// <summary>An action scored by scripted considerations that records what the brain made it do.</summary>
internal sealed class ScriptedAction : Quorv.AI.Actions.Action
{
    /// <summary>
    /// Each score becomes its own constant consideration. With no scores the array is empty, not
    /// null, which is how the tests build an action without considerations.
    /// </summary>
    public ScriptedAction(params float[] scores)
    {
        considerations = scores.Select(s => (Consideration?)new ScriptedConsideration(s)).ToArray();
    }

    public int Entered { get; private set; }
    public int Executed { get; private set; }
    public int Exited { get; private set; }
    /// <summary>
    /// While set, Execute still counts the run but returns a failed task, so the failure reaches
    /// the caller when the task is awaited and not from the call itself.
    /// </summary>
    public Exception? Failure { get; set; }
    /// <summary>
    /// Exposes the inherited ai field so a test can see which AI Init bound the action to.
    /// </summary>
    public CountryCampaignAI? BoundTo => ai;

    public override void OnEnter() => Entered++;

    public override Task Execute()
    {
        Executed++;
        return Failure is null ? Task.CompletedTask : Task.FromException(Failure);
    }

    public override void OnExit() => Exited++;
}

/// <summary>Draws from a fixed list, so chance tests can be steered draw by draw.</summary>
internal sealed class ScriptedRandom(params int[] draws) : IRandomSource
{
    private int _next;

    /// <summary>
    /// Takes one draw per call, repeats the last one when the list runs out, and forces it into the
    /// asked range: a draw of 99 for 0 to 10 becomes 9. An empty range makes Math.Clamp throw.
    /// </summary>
    public int Next(int minInclusive, int maxExclusive) => Math.Clamp(draws[Math.Min(_next++, draws.Length - 1)], minInclusive, maxExclusive - 1);

    /// <summary>
    /// Fixed and separate from the draw list, so asking for a float does not shift the integer
    /// draws.
    /// </summary>
    public float NextValue() => 0.5f;
}

public sealed class BrainTests : IDisposable
{
    private readonly TestCampaign _campaign = new("Rome");
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public BrainTests() => _campaign.Rules();

    public void Dispose()
    {
        // A source installed with GameRandom.Use outlives the test object; without this, scripted
        // draws would leak into later tests.
        GameRandom.Reset();
        _log.Dispose();
        _campaign.Dispose();
    }

    /// <summary>
    /// Plays one full turn for Rome with the given actions. The abort value is a percentage: 0
    /// rules an abort out and 100 makes it certain once an action has been chosen.
    /// </summary>
    private CountryCampaignAI Play(int maxDecisions, int abort, params Quorv.AI.Actions.Action?[] actions)
    {
        var ai = new CountryCampaignAI { aiName = "test", actions = actions, maxDecisionAmount = maxDecisions, randomAbortPercentage = abort };
        var controller = new AIController(_campaign["Rome"], ai);
        _campaign["Rome"].SetController(controller);
        // Blocks until the turn is over, so the counters are final when Play returns. GetResult
        // rethrows a failure as its own type and not wrapped in an AggregateException.
        _campaign.Host.Await(_campaign.Host.Run(controller.OnPlay)).GetAwaiter().GetResult();
        return ai;
    }

    /// <summary>
    /// The brain's own action list is empty because CalculateActionScore works on the action it is
    /// handed.
    /// </summary>
    private static float Score(params float[] values) => new UtilityAIBrain([], 1, 0).CalculateActionScore(new ScriptedAction(values));

    /// <summary>
    /// The two-value rows fit p + p(1 - p) / 2, with p the product: 0.5 x 0.5 gives 0.25 + 0.09375
    /// = 0.34375. In the row 2, 0.25 the product is 0.5 and the result 0.625; clamping the 2 to 1
    /// first would have given 0.34375 instead.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f }, 0.5f)]
    [InlineData(new[] { 0.5f, 0.5f }, 0.34375f)]
    [InlineData(new[] { 1f, 1f, 1f }, 1f)]
    [InlineData(new[] { 1.5f }, 1f)]
    [InlineData(new[] { 2f, 0.25f }, 0.625f)]
    [InlineData(new[] { -1f }, 0f)]
    public void TheScoreIsTheProductRaisedForEachFurtherConsiderationAndClampedOnlyAtTheEnd(float[] values, float expected) =>
        Assert.Equal(expected, Score(values), 5);

    [Fact]
    public void AZeroStopsTheScoringBeforeTheRemainingConsiderationsAreAsked()
    {
        var action = new ScriptedAction(0.8f, 0f, 1f);
        Assert.Equal(0f, new UtilityAIBrain([action], 1, 0).CalculateActionScore(action));
        // The call counts are the real proof: a score of 0 would also come out if the third
        // consideration were asked.
        Assert.Equal([1, 1, 0], action.considerations!.Cast<ScriptedConsideration>().Select(c => c.Calls));
    }

    [Fact]
    public void ActionsWithoutConsiderationsScoreZeroWithAWarning()
    {
        var brain = new UtilityAIBrain([], 1, 0);
        var none = new ScriptedAction { Name = "Idle" };
        var onlyEmpty = new ScriptedAction { Name = "Hollow", considerations = [null, null] };
        var oneEmpty = new ScriptedAction(0.5f) { Name = "Half" };
        // Moves the real consideration to index 1 behind a gap. The expected score stays 0.5, so
        // the gap neither multiplies the score nor raises it as a further consideration would.
        oneEmpty.considerations = [null, oneEmpty.considerations![0]];

        // Select is lazy, so the scoring and its warnings happen while Assert.Equal enumerates;
        // the log checks have to come after it.
        Assert.Equal([0f, 0f, 0.5f], new[] { none, onlyEmpty, oneEmpty }.Select(brain.CalculateActionScore));
        Assert.True(_log.Contains("UtilityAIBrain: action 'Idle' has no considerations; scoring 0.", LogLevel.Warning));
        Assert.True(_log.Contains("UtilityAIBrain: action 'Hollow' has no non-null considerations; scoring 0.", LogLevel.Warning));
        Assert.True(_log.Contains("UtilityAIBrain: null consideration at index 0 on action 'Half'; skipping.", LogLevel.Warning));
    }

    [Fact]
    public void EqualBestScoresGoToTheEarlierActionAndTheDebugLineNamesIt()
    {
        var first = new ScriptedAction(0.75f) { Name = "Attack" };
        var second = new ScriptedAction(0.75f) { Name = "Recruit" };
        var brain = new UtilityAIBrain([first, second], 5, 0);
        brain.OnEnter();

        brain.DecideBestAction();

        Assert.Same(first, brain.BestAction);
        Assert.Equal("Attack(0.75)", brain.ActionDebug[0]);
    }

    [Fact]
    public void ACallLimitPassesTheDecisionToTheNextBestAction()
    {
        var favourite = new ScriptedAction(0.9f) { maximumCallCount = 1 };
        var next = new ScriptedAction(0.4f);

        Play(4, 0, favourite, next);

        // Four decisions give three runs, as the last one is not run: the favourite once, then the
        // other action twice.
        Assert.Equal((1, 2), (favourite.Executed, next.Executed));
        // Once at its limit the favourite is not even scored again.
        Assert.Equal(1, ((ScriptedConsideration)favourite.considerations![0]!).Calls);
    }

    /// <summary>
    /// With a limit of 3 the brain chooses three times and logs three lines, but runs two actions.
    /// With 1 it chooses once and runs nothing, and with 0 it does not choose at all.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(3, 2, 3)]
    public void NDecisionsRunAtMostNMinusOneActions(int maxDecisions, int run, int chosen)
    {
        // Ten calls is above every row's decision count, so the call limit cannot be what ends the
        // turn.
        var action = new ScriptedAction(1f) { maximumCallCount = 10 };

        var ai = Play(maxDecisions, 0, action);

        Assert.Equal((run, run, run), (action.Entered, action.Executed, action.Exited));
        Assert.Equal(chosen, ai.Brain.ActionDebug.Count);
        Assert.Equal(chosen, ai.Brain.DecisionAmount);
    }

    [Fact]
    public void TheLastDecisionCountsAgainstTheCallLimitAlthoughItDoesNotRun()
    {
        var action = new ScriptedAction(1f) { maximumCallCount = 10 };
        var brain = new UtilityAIBrain([action], 3, 0);
        brain.OnEnter();
        // Nothing is executed here, so a call count of 3 shows that choosing an action uses up its
        // limit, not running it.
        for (var i = 0; i < 3; i++) brain.DecideBestAction();

        Assert.Equal(3, brain.CallCountOf(action));
        Assert.True(brain.ShouldFinish);
    }

    [Fact]
    public void DecisionsWithNothingWorthDoingStillCountAndLeaveNoDebugLine()
    {
        var worthless = new ScriptedAction(0f);

        // The abort chance is 100, yet all four decisions are made: the abort is drawn after a
        // successful choice, and a score of 0 never leads to one.
        var ai = Play(4, 100, worthless);

        Assert.Equal(4, ai.Brain.DecisionAmount);
        Assert.Empty(ai.Brain.ActionDebug);
        Assert.Equal(0, worthless.Entered);
    }

    [Fact]
    public void ACertainAbortStopsAtTheFirstChoiceWhichIsCountedButNotRun()
    {
        var action = new ScriptedAction(0.5f) { Name = "Attack" };
        var brain = new UtilityAIBrain([action], 5, 100);
        brain.OnEnter();

        brain.DecideBestAction();

        // The cleared BestAction is what leaves nothing to run, although the choice has already
        // been counted and logged.
        Assert.Null(brain.BestAction);
        Assert.True(brain.ShouldFinish);
        Assert.Equal("Attack(0.5) [Aborted]", brain.ActionDebug[0]);
        Assert.Equal((1, 1), (brain.CallCountOf(action), brain.DecisionAmount));

        brain.ResetBrain();
        Assert.False(brain.Aborted);
        Assert.Equal(0, brain.CallCountOf(action));
    }

    [Fact]
    public void TheAbortIsDrawnAfterEverySuccessfulDecision()
    {
        // 40 % abort: draws 40 and 99 pass, 39 stops the brain.
        GameRandom.Use(new ScriptedRandom(40, 99, 39, 0));
        var action = new ScriptedAction(1f) { maximumCallCount = 10 };

        var ai = Play(10, 40, action);

        // A draw below 40 aborts, so the third choice is counted but not run. The count also shows
        // that each decision takes a single draw; a second one would reach 39 sooner.
        Assert.Equal(2, action.Executed);
        Assert.Equal(3, ai.Brain.DecisionAmount);
        Assert.EndsWith(" [Aborted]", ai.Brain.ActionDebug[2]);
    }

    [Fact]
    public void AnEmptyEntryIsSkippedWithItsIndexAndAnEmptyListAbortsUncounted()
    {
        var action = new ScriptedAction(1f);
        // The best action sits behind the gap, so the test passes only if scoring carries on after
        // the null entry.
        var brain = new UtilityAIBrain([new ScriptedAction(0.2f), new ScriptedAction(0.3f), null, action], 5, 0);
        brain.DecideBestAction();
        Assert.Same(action, brain.BestAction);
        Assert.True(_log.Contains("UtilityAIBrain: null action at index 2; skipping.", LogLevel.Warning));

        var empty = new UtilityAIBrain(null, 5, 0);
        empty.DecideBestAction();
        Assert.True(empty.Aborted);
        Assert.Equal(0, empty.DecisionAmount);
        Assert.True(_log.Contains("UtilityAIBrain: actions array is null or empty; aborting brain.", LogLevel.Warning));
    }

    [Fact]
    public void AFailingActionStillExitsAndTheBrainIsResetBeforeTheFailureTravelsOn()
    {
        var action = new ScriptedAction(1f) { Failure = new InvalidOperationException("boom") };
        var ai = new CountryCampaignAI { aiName = "test", actions = [action], maxDecisionAmount = 5 };
        var controller = new AIController(_campaign["Rome"], ai);

        // The exact exception type matters, since Assert.Throws does not accept a wrapper or a
        // derived type.
        Assert.Throws<InvalidOperationException>(() => _campaign.Host.Await(_campaign.Host.Run(controller.OnPlay)).GetAwaiter().GetResult());

        Assert.Equal((1, 1), (action.Executed, action.Exited));
        // Choosing the action had raised its count to 1, so 0 means the reset took place despite
        // the failure.
        Assert.Equal(0, ai.Brain.CallCountOf(action));
    }

    [Fact]
    public void InitBindsEveryActionAndConsiderationAndStartsFreshLists()
    {
        var rome = _campaign["Rome"];
        var action = new ScriptedAction(1f);
        var ai = new CountryCampaignAI { aiName = "bold", actions = [action, null] };
        ai.recentlyDeclaredWar.Add(rome);
        // Keeps the old list so the test can tell a new list from the same one emptied in place.
        var before = ai.recentlyDeclaredWar;

        ai.Init(rome);

        Assert.Same(ai, action.BoundTo);
        Assert.Same(rome, action.considerations![0]!.country);
        Assert.Empty(ai.recentlyDeclaredWar);
        Assert.NotSame(before, ai.recentlyDeclaredWar);
        Assert.True(_log.Contains("CountryCampaignAI 'bold': null action entry; skipping Init.", LogLevel.Warning));
    }

    [Fact]
    public void EachRequestKindFindsItsOwnAnswer()
    {
        var ai = new CountryCampaignAI();
        // The order must follow the numeric order of Answer.Type, because Enum.GetValues returns
        // the kinds in that order and the two sequences are compared position by position.
        var expected = new Answer[]
        {
            ai.allyRequestAnswer, ai.puppetDemandAnswer, ai.joinWarDeclarationAnswer, ai.joinBattleAnswer,
            ai.peaceTreatyAnswer, ai.coalitionRequestAnswer, ai.unitRequestAnswer, ai.moneyRequestAnswer,
        };

        Assert.Equal(expected, Enum.GetValues<Answer.Type>().Select(t => ai.GetAnswer<Answer>(t)));
        // Asking for a kind under the wrong answer class gives null and not a cast exception; the
        // next line shows the same for a number with no answer.
        Assert.Null(ai.GetAnswer<PeaceTreatyAnswer>(Answer.Type.AllyRequest));
        Assert.Null(ai.GetAnswer<Answer>((Answer.Type)8));
    }

    [Fact]
    public void ACopyHasItsOwnBrainButSharesTheDesignersObjects()
    {
        var action = new ScriptedAction(1f);
        var profile = new CountryCampaignAI { aiName = "standard", actions = [action] };
        // Reads the brain before cloning so that the profile already has one, which a plain
        // field-by-field copy would then share.
        _ = profile.Brain;

        var copy = profile.Clone();

        Assert.NotSame(profile.Brain, copy.Brain);
        Assert.Same(action, copy.actions![0]);
        Assert.Same(profile.allyRequestAnswer, copy.allyRequestAnswer);
    }
}
