using Flaglings.Engine;
using Quorv.Scenes;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Flaglings.App;

/// <summary>
/// The app's first scene: the title screen under the loading screen, the router that moves on once the game has
/// started, the start menus, and stand-ins for the scenes that are not written yet.
/// </summary>
public static class TitleScene
{
    public const string SceneName = "Title";

    /// <param name="campaignPath">For development: the campaign to start instead of routing to the main menu.</param>
    /// <param name="toolName">For developers: the content tool to open instead of the main menu.</param>
    public static Scene Build(string? campaignPath = null, string? toolName = null)
    {
        var scene = Scenes.Create(SceneName);
        Scenes.Active = scene;
        new GameObject("TitleScreen").AddComponent<TitleScreenView>();
        if (toolName is not null) new GameObject(nameof(ToolLauncher)).AddComponent<ToolLauncher>().toolName = toolName;
        else if (campaignPath is null) new GameObject(nameof(MainMenuLoader)).AddComponent<MainMenuLoader>();
        else new GameObject(nameof(CampaignLauncher)).AddComponent<CampaignLauncher>().campaignPath = campaignPath;
        // The one dialog of the document UI and the earned-resource listener beside it live for the whole run.
        var kept = ModalService.CreateHost().GameObject;
        kept.GetOrAddComponent<MetaResourceListener>();
        kept.GetOrAddComponent<Quorv.DailyQuests.DailyQuestCompletionChecker>();
        Quorv.Ads.AdsManager.CreateHost();
        SceneProgress.Create();
        Quorv.UI.ScreenFade.Install();
        CampaignScenes.Register();
        BattleScenes.Register();
        Quorv.UI.BattleInterfaceScenes.Register();
        Quorv.Controllers.NewGameScreens.Register();
        Quorv.UI.StartMenus.Register();
        Quorv.Progression.ChestOpenScene.Register();
        Quorv.World.PreviewScenes.Register();
        PlaceholderScenes.RegisterMissing();
        return scene;
    }
}
