using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Managers;
using Quorv.WorldEvents;

namespace Quorv.Controllers;

/// <summary>
/// Decides at every turn begin which of the campaign's world events fire. What each event has done (its drawn
/// arrival turn, whether it fired) is kept in the running save record, so a reload of the campaign scene, such as
/// the return from a battle, neither draws the turns anew nor repeats an event that fires once.
/// </summary>
public partial class WorldEventsTrigger : Component
{
    private const string CustomKeyPrefix = "custom:";

    private IWorldEvent?[] _worldEvents = [];
    private int[] _triggerTurns = [];
    private readonly HashSet<int> _triggeredDateEvents = [];
    private readonly HashSet<IWorldEvent> _triggeredDateEventsByRef = new(ReferenceEqualityComparer.Instance);
    private WorldEventStateSerializable?[] _states = [];
    private TurnManager? _subscribedTurns;
    private TurnManager? _awaitedTurns;
    private bool _setUp;

    public IReadOnlyList<IWorldEvent?> WorldEvents => _worldEvents;

    public IReadOnlyList<int> TriggerTurns => _triggerTurns;

    /// <summary>
    /// Takes the events of the running campaign. The scene starts before the campaign's record is bound, so until
    /// the turn manager has been initialised with the campaign the trigger waits for that.
    /// </summary>
    protected override void Start()
    {
        if (_setUp) return;
        if (TurnManager.Instance is not { } turns || turns.Initialized)
        {
            Setup(CampaignManager.Instance?.GetCampaignData());
            return;
        }

        _awaitedTurns = turns;
        turns.OnInitialize += TurnManager_OnInitialize;
    }

    protected override void OnDestroy()
    {
        StopAwaiting();
        Unsubscribe();
    }

    private void TurnManager_OnInitialize(object? sender, TurnEventArgs e)
    {
        StopAwaiting();
        Setup(CampaignManager.Instance?.GetCampaignData());
    }

    private void StopAwaiting()
    {
        if (_awaitedTurns is not null) _awaitedTurns.OnInitialize -= TurnManager_OnInitialize;
        _awaitedTurns = null;
    }

    /// <summary>
    /// Takes the campaign's events (built-in first, then the custom ones, each once), their arrival turns from the
    /// running save record or freshly drawn, and joins the turn cycle when there is anything to fire.
    /// </summary>
    public void Setup(CampaignData? campaign)
    {
        _setUp = true;
        StopAwaiting();
        Unsubscribe();
        _triggeredDateEvents.Clear();
        _triggeredDateEventsByRef.Clear();

        var events = new List<IWorldEvent?>();
        foreach (var worldEvent in (campaign?.worldEventsData ?? []).Cast<IWorldEvent?>().Concat(campaign?.customWorldEvents ?? []))
            if (worldEvent is not null && !events.Contains(worldEvent, ReferenceEqualityComparer.Instance)) events.Add(worldEvent);
        _worldEvents = [.. events];
        if (_worldEvents.Length == 0)
        {
            _triggerTurns = [];
            _states = [];
            return;
        }

        _states = BindStates(CampaignManager.CurrentSave);
        _triggerTurns = new int[_worldEvents.Length];
        for (var i = 0; i < _worldEvents.Length; i++)
        {
            if (_worldEvents[i] is not { } worldEvent)
            {
                _triggerTurns[i] = int.MaxValue;
                continue;
            }

            var state = _states[i];
            _triggerTurns[i] = state is { arrivalTurn: > 0 } ? state.arrivalTurn : worldEvent.CalculateArrivalTurn();
            if (state is not null) state.arrivalTurn = _triggerTurns[i];
            if (state is { fired: true } && worldEvent.UseDate)
            {
                _triggeredDateEvents.Add(i);
                _triggeredDateEventsByRef.Add(worldEvent);
            }
        }

        _subscribedTurns = TurnManager.Instance;
        if (_subscribedTurns is not null) _subscribedTurns.OnBegin += TurnManager_OnBegin;
    }

    /// <summary>A date event is due in its year, or with <c>InfiniteCheck</c> in any year from it on.</summary>
    public static bool CanTriggerInDate(IWorldEvent worldEvent, int turn, int date, int triggerDate) =>
        worldEvent.InfiniteCheck ? date >= triggerDate : date == triggerDate;

    /// <summary>
    /// The turn test of an event that is not tied to a date. A looping event with a period of 0 or less is never
    /// due: there is no turn it could be a multiple of.
    /// </summary>
    public static bool CanTrigger(IWorldEvent worldEvent, int turn, int arrivalTurn)
    {
        if (worldEvent.InfiniteCheck) return true;
        if (worldEvent.LoopTrigger) return arrivalTurn > 0 && turn % arrivalTurn == 0 && turn < worldEvent.TurnLimitForLooping;
        return turn == arrivalTurn;
    }

    /// <summary>Fires the event at once: its popup and its effects.</summary>
    /// <summary>Raised after an event's effects, for those that count what the world did.</summary>
    public static event Action<IWorldEvent>? OnTriggered;

    public void Trigger(IWorldEvent worldEvent)
    {
        ArgumentNullException.ThrowIfNull(worldEvent);
        worldEvent.Trigger();
        OnTriggered?.Invoke(worldEvent);
    }

    /// <summary>Applies the firing rules for one turn begin; one failing event is logged and the others still run.</summary>
    public void CheckEvents(int turn, int currentDate)
    {
        for (var i = 0; i < _worldEvents.Length; i++)
        {
            if (_worldEvents[i] is not { } worldEvent) continue;
            try
            {
                CheckEvent(i, worldEvent, turn, currentDate);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[WorldEventsTrigger] The world event '{worldEvent}' failed");
            }
        }
    }

    private void CheckEvent(int index, IWorldEvent worldEvent, int turn, int currentDate)
    {
        if (worldEvent.UseDate)
        {
            if (_triggeredDateEvents.Contains(index)) return;
            if (_triggeredDateEventsByRef.Contains(worldEvent))
            {
                _triggeredDateEvents.Add(index);
                return;
            }

            if (!CanTriggerInDate(worldEvent, turn, currentDate, worldEvent.TriggerDate) || !worldEvent.CanTrigger()) return;
            _triggeredDateEvents.Add(index);
            _triggeredDateEventsByRef.Add(worldEvent);
            MarkFired(index);
            Trigger(worldEvent);
            return;
        }

        // An event due at one turn fires once; one that was fired before a reload stays fired.
        var once = !worldEvent.InfiniteCheck && !worldEvent.LoopTrigger;
        if (once && _states[index] is { fired: true }) return;
        if (!CanTrigger(worldEvent, turn, _triggerTurns[index]) || !worldEvent.CanTrigger()) return;
        if (once) MarkFired(index);
        Trigger(worldEvent);
    }

    private void TurnManager_OnBegin(object? sender, TurnEventArgs e) => CheckEvents(e.turn, e.currentDate);

    private void MarkFired(int index)
    {
        if (_states[index] is { } state) state.fired = true;
    }

    /// <summary>
    /// One state entry of the save record per event, found by the event's key; events the record does not know yet
    /// get a new entry. Without a record (or a key) an event keeps its state only while the scene lives.
    /// </summary>
    private WorldEventStateSerializable?[] BindStates(SaveData? save)
    {
        var states = new WorldEventStateSerializable?[_worldEvents.Length];
        if (save is null) return states;
        save.worldEvents ??= [];
        var unclaimed = save.worldEvents.Where(s => s is not null).ToList();
        for (var i = 0; i < _worldEvents.Length; i++)
        {
            if (KeyOf(_worldEvents[i]) is not { Length: > 0 } key) continue;
            var state = unclaimed.FirstOrDefault(s => s.eventKey == key);
            if (state is null)
            {
                state = new WorldEventStateSerializable { eventKey = key };
                save.worldEvents.Add(state);
            }
            else
            {
                unclaimed.Remove(state);
            }

            states[i] = state;
        }

        return states;
    }

    private static string? KeyOf(IWorldEvent? worldEvent) => worldEvent switch
    {
        WorldEventData data when data.Path.Length > 0 => data.Path,
        WorldEventData data when data.Name.Length > 0 => data.Name,
        CustomWorldEvent custom when custom.Data.eventId.Length > 0 => CustomKeyPrefix + custom.Data.eventId,
        _ => null,
    };

    private void Unsubscribe()
    {
        if (_subscribedTurns is not null) _subscribedTurns.OnBegin -= TurnManager_OnBegin;
        _subscribedTurns = null;
    }
}
