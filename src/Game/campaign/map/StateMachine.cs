namespace Quorv.States;

/// <summary>A state of a <see cref="StateMachine"/>.</summary>
public interface IState
{
    void OnEnter();

    void Tick();

    void OnExit();
}

/// <summary>
/// A state machine whose transitions fire on conditions. Transitions belong to a state's type, so every state of one
/// type shares them; any-state transitions are looked at first.
/// </summary>
public class StateMachine
{
    public class Transition
    {
        public Transition(IState to, Func<bool> condition)
        {
            To = to;
            Condition = condition;
        }

        public Func<bool> Condition { get; }

        public IState To { get; }
    }

    private static readonly List<Transition> _emptyTransitions = [];

    private IState? _currentState;
    private readonly Dictionary<Type, List<Transition>> _transitionsDictionary = [];
    private List<Transition> _currentTransitions = _emptyTransitions;
    private readonly List<Transition> _anyTransitions = [];

    public IState? CurrentState => _currentState;

    public void Tick()
    {
        if (GetTransition() is { } transition) SetState(transition.To);
        _currentState?.Tick();
    }

    public void SetState(IState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state == _currentState) return;

        _currentState?.OnExit();
        _currentState = state;
        _currentTransitions = _transitionsDictionary.GetValueOrDefault(state.GetType()) ?? _emptyTransitions;
        _currentState.OnEnter();
    }

    public void AddTransition(IState from, IState to, Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(from);
        var type = from.GetType();
        if (!_transitionsDictionary.TryGetValue(type, out var transitions))
        {
            transitions = [];
            _transitionsDictionary[type] = transitions;
            // A list made for the current state's type becomes its current list at once.
            if (_currentState?.GetType() == type) _currentTransitions = transitions;
        }

        transitions.Add(new Transition(to, condition));
    }

    public void AddAnyTransition(IState to, Func<bool> condition) => _anyTransitions.Add(new Transition(to, condition));

    private Transition? GetTransition()
    {
        foreach (var transition in _anyTransitions)
            if (transition.Condition()) return transition;
        foreach (var transition in _currentTransitions)
            if (transition.Condition()) return transition;
        return null;
    }
}
