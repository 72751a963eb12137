using Flaglings.Engine;

namespace Quorv.Managers;

/// <summary>The turn counter of the campaign scene.</summary>
public partial class TurnManager : Component
{
    private static TurnManager? _instance;

    public static TurnManager? Instance => _instance.OrNull();

    /// <summary>True while one turn hands over to the next; screens that would disturb the hand-over stay shut.</summary>
    public static bool DuringTurnTransitions { get; set; }

    public static void ResetStatics()
    {
        _instance = null;
        DuringTurnTransitions = false;
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
