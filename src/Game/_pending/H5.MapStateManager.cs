namespace Quorv.Managers;

// Least form of the arguments of a map state change.
public class StateChangedEventArgs : EventArgs
{
    public StateChangedEventArgs(MapStateManager.State state) => this.state = state;

    public MapStateManager.State state;
}
