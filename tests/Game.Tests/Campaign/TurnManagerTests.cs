/*
 * Checks how TurnManager ends a turn, lets the registered participants play and begins the next
 * turn. The event handlers and the participants write into one shared list, so a test can compare
 * the order of the steps as plain strings. EndTurn only starts the transition and leaves the clock
 * to the test, while EndTurnAndWait runs the cycle to its end. Failures thrown on purpose are read
 * back from the popup layer and the captured log.
 */
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>The turn cycle: the end of the turn, the computer countries' turns, the pause and the new turn.</summary>
public sealed class TurnManagerTests : IDisposable
{
    private readonly TestCampaign _campaign = new("Player Rome Gaul Iberia");
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly List<string> _events = [];
    private readonly TurnManager _turns;

    public TurnManagerTests()
    {
        _campaign.Map("p1-r1 r1-g1 g1-i1").Owns("Player", "p1").Owns("Rome", "r1").Owns("Gaul", "g1").Owns("Iberia", "i1").Rules();
        _turns = _campaign.Turns!;
        // OnEnd is subscribed on the type, the other two events on the instance; the prefixes keep
        // them apart in the one list.
        TurnManager.OnEnd += (_, e) => _events.Add("end " + e.turn);
        _turns.OnBegin += (_, e) => _events.Add("begin " + e.turn);
        _turns.OnPlay += (_, e) => _events.Add("play " + e.country!.Data.Name);
    }

    public void Dispose()
    {
        _log.Dispose();
        _campaign.Dispose();
        CameraLocker.ResetStatics();
        MapStateManager.ResetStatics();
    }

    /// <summary>A participant that records its turn, and may wait or fail in it.</summary>
    private sealed class Participant(Country? country, List<string> events, Func<Task>? turn = null) : IPlayTurn
    {
        /// <summary>
        /// Null when the participant was built without a country, which one test uses to check that
        /// such an entry is skipped.
        /// </summary>
        public Country MyCountry => country!;

        public async Task OnPlay()
        {
            // Written before the turn's own work, so a turn that throws still shows in the list.
            events.Add("turn " + country!.Data.Name);
            if (turn is not null) await turn();
        }
    }

    /// <summary>
    /// Returns the participant so that a test can register it again, take it off the list or
    /// compare it with CurrentCountry.
    /// </summary>
    private Participant Register(string name, Func<Task>? turn = null)
    {
        var participant = new Participant(_campaign[name], _events, turn);
        _turns.Register(participant);
        return participant;
    }

    /// <summary>
    /// Starts the transition on the host and returns at once; the pause passes only when the test
    /// advances the clock.
    /// </summary>
    private void EndTurn() => _campaign.Host.Run(() =>
    {
        _turns.EndTurn();
        return Task.CompletedTask;
    });

    /// <summary>
    /// Waits for the whole cycle; GetResult rethrows whatever escapes it, so an unhandled failure
    /// fails the test.
    /// </summary>
    private void EndTurnAndWait() => _campaign.Host.Await(_campaign.Host.Run(_turns.EndTurnTest)).GetAwaiter().GetResult();

    [Fact]
    public void TransitionEndsTheTurnPausesThreeHundredMillisecondsThenBeginsTheNext()
    {
        // Starts outside observe mode, so the check below proves that ending the turn switches the
        // mode.
        _campaign.MapModes().SetState(MapStateManager.State.AttackMode);

        EndTurn();
        // The second call comes during the transition and must do nothing: the list holds a single
        // "end 0".
        EndTurn();

        Assert.True(TurnManager.DuringTurnTransitions);
        Assert.True(CameraLocker.IsLocked);
        Assert.Equal(MapStateManager.State.ObserveMode, MapStateManager.CurrentState);
        // 280 ms is short of the 300 ms pause, so the turn number is still 0; the next 40 ms bring
        // the clock to 320 and past it.
        _campaign.Host.Advance(280);
        Assert.Equal(["end 0"], _events);
        Assert.Equal(0, _turns.Turn);

        _campaign.Host.Advance(40);
        Assert.Equal(["end 0", "begin 1"], _events);
        Assert.Equal(1, _turns.Turn);
        Assert.False(TurnManager.DuringTurnTransitions);
        Assert.False(CameraLocker.IsLocked);
    }

    [Fact]
    public void CountriesPlayInRegistrationOrderAndThoseWithoutTerritoryOrDefinitionAreSkipped()
    {
        Register("Gaul");
        var rome = Register("Rome");
        // Registering the same participant twice must not give it two turns.
        _turns.Register(rome);
        _turns.Register(new Participant(null, _events));
        // Takes Iberia's only territory away, so Iberia is on the list but has no land to play
        // with.
        _campaign.T("i1").Transfer(null);
        Register("Iberia");

        EndTurnAndWait();

        Assert.Equal(["end 0", "play Gaul", "turn Gaul", "play Rome", "turn Rome", "begin 1"], _events);
        // CurrentCountry keeps the last participant that played, even after the new turn has
        // begun.
        Assert.Same(rome, _turns.CurrentCountry);
    }

    [Fact]
    public void TheCycleWalksTheListAsItWasWhenItStarted()
    {
        // Declared first because Rome's turn captures it; it is assigned before any turn runs.
        Participant? gaul = null;
        // Rome's turn takes Gaul off the list and puts Iberia on it.
        Register("Rome", () =>
        {
            _turns.Deregister(gaul!);
            Register("Iberia");
            return Task.CompletedTask;
        });
        gaul = Register("Gaul");

        EndTurnAndWait();
        Assert.Equal(["end 0", "play Rome", "turn Rome", "play Gaul", "turn Gaul", "begin 1"], _events);

        _events.Clear();
        EndTurnAndWait();
        // Rome registers one more Iberia in this cycle too, but that one waits for the next cycle,
        // so Iberia plays once here.
        Assert.Equal(["end 1", "play Rome", "turn Rome", "play Iberia", "turn Iberia", "begin 2"], _events);
    }

    [Fact]
    public void AFailingCountryIsReportedAndTheOthersStillPlay()
    {
        Register("Rome", () => throw new InvalidOperationException("Rome broke"));
        Register("Gaul");

        EndTurnAndWait();

        Assert.Equal(["end 0", "play Rome", "turn Rome", "play Gaul", "turn Gaul", "begin 1"], _events);
        // One failure gives one error box, and the same message reaches the log with its
        // exception.
        var error = Assert.Single(_campaign.PopupLayer!.Shown, p => p.Type == typeof(ErrorPopupBox));
        Assert.Equal("Rome broke", error.Description);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Exception?.Message == "Rome broke");
    }

    [Fact]
    public void AFailingEndOfTurnStepStillAdvancesToTheNextTurnNumber()
    {
        // Runs after the constructor's handler, so "end 0" is recorded before the failure and the
        // list shows that the rest of the cycle goes on.
        TurnManager.OnEnd += (_, _) => throw new InvalidOperationException("log panel broke");
        Register("Rome");

        EndTurnAndWait();
        EndTurnAndWait();

        Assert.Equal(["end 0", "play Rome", "turn Rome", "begin 1", "end 1", "play Rome", "turn Rome", "begin 2"], _events);
        Assert.Equal(2, _campaign.PopupLayer!.Shown.Count(p => p.Description == "log panel broke"));
    }

    [Fact]
    public void AFailingBeginStepStillLeavesTheTurnOpen()
    {
        _turns.OnBegin += (_, _) => throw new InvalidOperationException("turn text broke");

        EndTurnAndWait();

        // The number has advanced, and both the transition flag and the camera lock are released
        // although a handler threw.
        Assert.Equal(1, _turns.Turn);
        Assert.False(TurnManager.DuringTurnTransitions);
        Assert.False(CameraLocker.IsLocked);
        Assert.Contains(_campaign.PopupLayer!.Shown, p => p.Description == "turn text broke");

        // A second cycle proves that the turn can really be ended again.
        EndTurnAndWait();
        Assert.Equal(2, _turns.Turn);
    }

    [Theory]
    [InlineData(0, 1800)]
    [InlineData(2, 1800)]
    [InlineData(3, 1801)]
    [InlineData(5, 1801)]
    [InlineData(6, 1802)]
    [InlineData(-1, 1799)]
    public void TheCalendarAdvancesOneYearEveryThreeTurns(int turn, int year)
    {
        // The year is 1800 plus the turn divided by three, rounded down: 5 gives 1801 and 6 gives
        // 1802. Turn -1 gives 1799, where a division cut towards zero would give 1800.
        _turns.Initialize(turn, true, 1800);

        Assert.Equal(year, _turns.CurrentDate);
    }

    [Fact]
    public void InitialisingAnnouncesOnlyTheTurnAndSettingADateGoesToItsFirstTurn()
    {
        TurnEventArgs? announced = null;
        _turns.OnInitialize += (_, e) => announced = e;

        _turns.Initialize(7, true, 1800);
        _turns.SetDate(1805);

        // The event carries the turn but leaves the date fields at their defaults, although
        // Initialize was given a date.
        Assert.Equal((7, false, 0, 0), (announced!.turn, announced.hasDate, announced.startDate, announced.currentDate));
        Assert.True(_turns.Initialized);
        // (1805 - 1800) * 3 = 15, the first of that year's three turns.
        Assert.Equal(15, _turns.Turn);
    }

    [Fact]
    public void TurnsAdvanceFromTheTurnAndYearTheCampaignStartedWith()
    {
        TurnEventArgs? begun = null;
        _turns.OnBegin += (_, e) => begun = e;
        _turns.Initialize(2, true, 1800);

        EndTurnAndWait();

        // Turn 2 still lies in 1800; turn 3 is the first of 1801.
        Assert.Equal((3, true, 1800, 1801), (begun!.turn, begun.hasDate, begun.startDate, begun.currentDate));
    }

    [Fact]
    public void PeaceTreatiesCountDownAndAnnounceTheirEnd()
    {
        var diplomacy = _campaign.Diplomacy;
        diplomacy.AddPeaceTreaty(new PeaceTreaty(_campaign["Rome"], _campaign["Gaul"], 1));
        var longer = new PeaceTreaty(_campaign["Player"], _campaign["Iberia"], 2);
        diplomacy.AddPeaceTreaty(longer);
        // A treaty already at 0 ends at the first turn beginning, like the one that falls from 1
        // to 0; these two account for the two info boxes.
        diplomacy.AddPeaceTreaty(new PeaceTreaty(_campaign["Gaul"], _campaign["Iberia"], 0));

        EndTurnAndWait();

        Assert.Equal([longer], diplomacy.GetPeaceTreaties());
        Assert.Equal(2, _campaign.PopupLayer!.Shown.Count(p => p.Type == typeof(InfoPopupBox)));

        EndTurnAndWait();
        Assert.Empty(diplomacy.GetPeaceTreaties());
    }
}
