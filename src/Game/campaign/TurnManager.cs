using Flaglings.Engine;

namespace Quorv.Managers;

/// <summary>The turn counter of the campaign scene.</summary>
public class TurnManager : Component
{
    private static TurnManager? _instance;

    public static TurnManager? Instance => _instance.OrNull();

    public static void ResetStatics() => _instance = null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
