namespace Quorv.Managers;

/// <summary>The selection state of the campaign map, announced to the map's panels.</summary>
public static partial class MapStateManager
{
    /// <summary>What a tap on the map does.</summary>
    public enum State
    {
        AttackMode = 0,
        ObserveMode = 1,
        ResourcesMode = 2,
        HandToolMode = 3,
        PaintToolMode = 4,
        EyeDropToolMode = 5,
    }

    /// <summary>Raised each time the current state is announced.</summary>
    public static event Action? StateAnnounced;

    public static State CurrentState { get; private set; } = State.ObserveMode;

    /// <summary>Switches the map to a state and announces it.</summary>
    public static void SetState(State state)
    {
        CurrentState = state;
        StateAnnounced?.Invoke();
    }

    /// <summary>Announces the current state again, so panels opened or closed over the map redraw from it.</summary>
    public static void ResetState() => StateAnnounced?.Invoke();

    public static void ResetStatics()
    {
        StateAnnounced = null;
        CurrentState = State.ObserveMode;
    }
}
