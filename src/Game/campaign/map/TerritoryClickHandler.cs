using Quorv.Managers;
using Quorv.Territories;

namespace Quorv.States;

/// <summary>A state of the map's territory clicks.</summary>
public interface ITerritoryClickState
{
    void OnEnter();

    void OnClick(Territory? territory);

    void OnExit();

    void OnDoubleClick(Territory? territory);
}

/// <summary>Hands taps to the current click state. Setting a state always exits and re-enters, even the same one.</summary>
public class TerritoryStateMachine
{
    private ITerritoryClickState? _currentState;

    public ITerritoryClickState? CurrentState => _currentState;

    public void SetState(ITerritoryClickState? state)
    {
        _currentState?.OnExit();
        state?.OnEnter();
        _currentState = state;
    }

    public void OnClick(Territory? territory) => _currentState?.OnClick(territory);

    public void OnDoubleClick(Territory? territory) => _currentState?.OnDoubleClick(territory);
}

/// <summary>The selection of territories that the click states edit and the territory panels read.</summary>
public abstract class TerritoryClickHandler
{
    protected readonly List<Territory> _selectedList = [];

    /// <summary>Whether the territory panel may open for the current selection.</summary>
    public bool CanShowPanel { get; set; }

    public int SelectedCount => _selectedList.Count;

    public void AddSelected(Territory territory)
    {
        if (!_selectedList.Contains(territory)) _selectedList.Add(territory);
    }

    public void RemoveSelected(Territory territory) => _selectedList.Remove(territory);

    public bool IsSelected(Territory territory) => _selectedList.Contains(territory);

    /// <summary>The territory selected last, or none.</summary>
    public Territory? GetSelected() => _selectedList.Count > 0 ? _selectedList[^1] : null;

    public List<Territory> GetSelectedAll() => _selectedList;

    public void FlushSelectedAll() => _selectedList.Clear();
}

/// <summary>
/// The campaign's click handler: attack, observe and resources states chosen by the map mode; the editor's tool
/// modes leave the current state in place.
/// </summary>
public class TerritoryGameClickHandler : TerritoryClickHandler
{
    private readonly TerritoryStateMachine _stateMachine = new();
    private readonly TerritoryClickAttackState _attackState;
    private readonly TerritoryClickObserveState _observeState;
    private readonly TerritoryClickResourcesState _resourcesState;

    public TerritoryGameClickHandler()
    {
        _attackState = new TerritoryClickAttackState(this);
        _observeState = new TerritoryClickObserveState(this);
        _resourcesState = new TerritoryClickResourcesState(this);

        if (ClickManager.Instance is { } clicks)
        {
            clicks.OnClick += (_, e) => OnClick(e.territory);
            clicks.OnDoubleClick += (_, e) => OnDoubleClick(e.territory);
        }

        if (MapStateManager.Instance is { } states) states.OnStateChanged += (_, e) => ApplyState(e.state, _attackState, _observeState, _resourcesState);
    }

    public ITerritoryClickState? CurrentState => _stateMachine.CurrentState;

    public void OnClick(Territory? territory) => _stateMachine.OnClick(territory);

    public void OnDoubleClick(Territory? territory) => _stateMachine.OnDoubleClick(territory);

    public void ApplyState(MapStateManager.State state, ITerritoryClickState attack, ITerritoryClickState observe, ITerritoryClickState resources)
    {
        var next = state switch
        {
            MapStateManager.State.AttackMode => attack,
            MapStateManager.State.ObserveMode => observe,
            MapStateManager.State.ResourcesMode => resources,
            _ => null,
        };
        if (next is not null) _stateMachine.SetState(next);
    }
}
