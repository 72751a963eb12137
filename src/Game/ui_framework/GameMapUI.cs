using Flaglings.Engine;

namespace Quorv.UI;

/// <summary>The campaign map's interface; it exists only while a campaign map is open.</summary>
public class GameMapUI : Component
{
    private static GameMapUI? _instance;

    public static GameMapUI? Instance => _instance.OrNull();

    /// <summary>False while a full-screen panel (such as a headquarters) covers the map.</summary>
    public bool IsShown { get; private set; } = true;

    public void Enable() => IsShown = true;

    public void Disable() => IsShown = false;

    public static void ResetStatics() => _instance = null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
