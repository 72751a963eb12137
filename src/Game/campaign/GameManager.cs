using Flaglings.Engine;

namespace Quorv.Managers;

/// <summary>
/// The campaign scene's game manager. So far it holds what the start-up touches: the flag that the start-up has
/// completed, and the quest groups handed to the manager of a campaign scene.
/// </summary>
public partial class GameManager : Component
{
    /// <summary>True once the start-up sequence has completed; the start-up router reads it before waiting for the event.</summary>
    public static bool initialized;

    /// <summary>Lets a test load the campaign scene without setting up a campaign.</summary>
    public static bool skipSceneInitForTests;

    private static GameManager? _instance;

    public static GameManager? Instance => _instance.OrNull();

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
