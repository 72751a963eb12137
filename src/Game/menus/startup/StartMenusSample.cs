using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Quorv.Controllers;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The development way into one start-menu screen (scenes under Scenes/StartMenuSamples): loads what the start-up
/// would, registers the menus and opens the screen <see cref="screen"/> names ("load", "settings", "collection", "reveal") over the main menu.
/// </summary>
public sealed class StartMenusSample : Component
{
    public string screen = "";

    protected override void Start()
    {
        Popups.EnsureLayer();
        if (CampaignGetter.GetAllCampaigns() is null) CampaignGetter.InitWaitForResult();
        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
        if (!GameOptions.isLoaded) GameOptions.Load();
        GameManager.GetOrCreate();
        CampaignScenes.Register();
        NewGameScreens.Register();
        StartMenus.Register();
        PlaceholderScenes.RegisterMissing();
        StartMenus.BuildBackdrop(Flaglings.Engine.Scenes.Active!);
        StartMenus.BuildMainMenu(Flaglings.Engine.Scenes.Active!);
        var ui = new MenuUIService();
        if (screen == "load") ui.ShowLoadGameScreenAsync();
        else if (screen == "settings") ui.ShowSettings();
        else if (screen == "collection") SceneLoader.Append(CollectionsPanel.Scene);
        else if (screen == "reveal") FlaglingRevealQueue.EnqueueCountry(FlaglingGetter.GetAllCountries()?.FirstOrDefault(), true, 3, true, null);
    }
}
