using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;

namespace Quorv.Utils;

/// <summary>
/// The one object of the app's first scene: once the start-up sequence has run, it routes the player on. So far
/// the only route is the main menu; the first-time battle, the wait for the signed-in profile and the outside
/// services it starts come with the first-time flow and the backend client.
/// </summary>
public class MainMenuLoader : Component
{
    /// <summary>The run's once-only flags come with the outside services it starts; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }

    /// <summary>Loads the catalogue's main-menu collection and shows the loading screen until its scenes are loaded.</summary>
    public static void LoadMainMenuCollection()
    {
        if (SceneGetter.Scenes?.mainMenuCollection is not { } collection)
        {
            Log.Error("[MainMenuLoader] The scene catalogue has no main-menu collection to load.");
            return;
        }

        SceneProgress.AddOperation(SceneLoader.Load(collection));
        SceneProgress.Activate();
    }

    public void RouteAfterGameInitialized() => LoadMainMenuCollection();

    protected override void Start()
    {
        if (GameManager.initialized)
        {
            RouteAfterGameInitialized();
            return;
        }

        Bootstrapper.OnGameInitialized += Bootstrapper_OnGameInitialized;
    }

    protected override void OnDestroy() => Bootstrapper.OnGameInitialized -= Bootstrapper_OnGameInitialized;

    private void Bootstrapper_OnGameInitialized() => RouteAfterGameInitialized();
}
