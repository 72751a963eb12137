using Flaglings.Engine;
using Quorv.Scenes;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Flaglings.App;

/// <summary>
/// The app's first scene: the title screen under the loading screen, the router that moves on once the game has
/// started, and stand-ins for the scenes that are not written yet.
/// </summary>
public static class TitleScene
{
    public const string SceneName = "Title";

    public static Scene Build()
    {
        var scene = Scenes.Create(SceneName);
        Scenes.Active = scene;
        new GameObject("TitleScreen").AddComponent<TitleScreenView>();
        new GameObject(nameof(MainMenuLoader)).AddComponent<MainMenuLoader>();
        // The one dialog of the document UI and the earned-resource listener beside it live for the whole run.
        ModalService.CreateHost().GameObject.GetOrAddComponent<MetaResourceListener>();
        SceneProgress.Create();
        CampaignScenes.Register();
        PlaceholderScenes.RegisterMissing();
        return scene;
    }
}
