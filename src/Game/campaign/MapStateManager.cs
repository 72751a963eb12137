using Flaglings.Engine;

namespace Quorv.Managers;

/// <summary>The arguments of a map mode announcement.</summary>
public class StateChangedEventArgs : EventArgs
{
    public StateChangedEventArgs(MapStateManager.State state) => this.state = state;

    public MapStateManager.State state;
}

/// <summary>
/// The mode of the campaign map. Everything that depends on it (click states, minimap colours, reward markers,
/// info slots, battle markers) listens to <see cref="OnStateChanged"/>, which is raised on every announcement,
/// also when the mode is unchanged, so that listeners redraw or re-enter their state.
/// </summary>
public abstract partial class MapStateManager : Component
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

    private static MapStateManager? _instance;

    protected State mapState = State.AttackMode;

    public static MapStateManager? Instance => _instance.OrNull();

    /// <summary>Raised on every announcement, with the manager as sender.</summary>
    public event EventHandler<StateChangedEventArgs>? OnStateChanged;

    /// <summary>
    /// Raised after <see cref="OnStateChanged"/> of whichever manager is current; for objects that may be made
    /// before the campaign scene's manager.
    /// </summary>
    public static event Action? StateAnnounced;

    public State MapState => mapState;

    /// <summary>The current manager's mode; attack mode while there is none.</summary>
    public static State CurrentState => Instance?.MapState ?? State.AttackMode;

    public static void SetInstance(MapStateManager? manager) => _instance = manager;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Stores the mode and announces it.</summary>
    public void SetState(State state)
    {
        mapState = state;
        Announce();
    }

    /// <summary>Announces the current mode again.</summary>
    public void ResetState() => Announce();

    /// <summary>Puts the map in its opening mode.</summary>
    public virtual void InitializeState() => SetState(State.ObserveMode);

    private void Announce()
    {
        OnStateChanged?.Invoke(this, new StateChangedEventArgs(mapState));
        StateAnnounced?.Invoke();
    }

    public static void ResetStatics()
    {
        _instance = null;
        StateAnnounced = null;
    }
}

/// <summary>The campaign's map modes: observe mode once the campaign has initialised.</summary>
public class GameMapStateManager : MapStateManager
{
    protected override void OnEnable() => CampaignInitializer.OnInitializeComplete += OnInitializeComplete;

    protected override void OnDisable() => CampaignInitializer.OnInitializeComplete -= OnInitializeComplete;

    private void OnInitializeComplete(object? sender, EventArgs e) => InitializeState();
}

/// <summary>The campaign editor's map modes: they change only through the editor's tool buttons.</summary>
public class EditorMapStateManager : MapStateManager
{
}
