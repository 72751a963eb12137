namespace Quorv.Managers;

// Least form of the map mode and its change event, which the battle markers follow.
public static partial class MapStateManager
{
    public enum State
    {
        AttackMode = 0,
        ObserveMode = 1,
        ResourcesMode = 2,
        HandToolMode = 3,
        PaintToolMode = 4,
        EyeDropToolMode = 5,
    }

    public static State CurrentState { get; private set; } = State.ObserveMode;

    public static event EventHandler<StateChangedEventArgs>? OnStateChanged;

    public static void SetState(State state)
    {
        CurrentState = state;
        OnStateChanged?.Invoke(null, new StateChangedEventArgs(state));
    }
}

public class StateChangedEventArgs : EventArgs
{
    public StateChangedEventArgs(MapStateManager.State state) => this.state = state;

    public MapStateManager.State state;
}
