using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Data.Json;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.Services;
using Quorv.UI.MVP;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>The start menus' scenes under the catalogue's paths: the title backdrop with the hub over it, and the screens it opens.</summary>
public static class StartMenus
{
    /// <summary>Registers the main menu, the load-game screen, the settings screen, the reveal screen and the achievements screen.</summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue?.mainMenuCollection is { } collection)
        {
            if (collection.scene is { ScenePath.Length: > 0 } main) SceneCatalog.Register(main.ScenePath, BuildBackdrop);
            var menu = collection.childScenes?.FirstOrDefault(s => s is { ScenePath.Length: > 0 });
            if (menu is not null) SceneCatalog.Register(menu.ScenePath, MainMenu.MainMenuScreenView.Build);
        }

        SceneCatalog.Register(LoadGameScreen.ScenePath, LoadGameScreen.Build);
        SceneCatalog.Register(CollectionsPanel.ScenePath, CollectionsPanel.Build);
        if (catalogue?.flaglingRevealUI is { ScenePath.Length: > 0 } reveal) SceneCatalog.Register(reveal.ScenePath, FlaglingRevealPanel.Build);
        if (catalogue?.startingCountriesUI is { ScenePath.Length: > 0 } starters) SceneCatalog.Register(starters.ScenePath, StartingCountriesUI.Build);
        if (catalogue?.settingsUI is { ScenePath.Length: > 0 } settings) SceneCatalog.Register(settings.ScenePath, GameSettingsScreen.Build);
        LegacyMenuScenes.Register(catalogue);
    }

    /// <summary>The main scene of the collection: the title backdrop, without the title's own status line.</summary>
    public static void BuildBackdrop(Scene scene)
    {
        var backdrop = new GameObject("MainMenuBackdrop").AddComponent<TitleScreenView>();
        backdrop.Title = "";
        // The press-to-start intro and the parade under the menu.
        Quorv.World.MainMenuDressing.Build(backdrop);
    }
}

/// <summary>The main menu's way into the start screens: each opens over the menu, once.</summary>
public sealed class MenuUIService : IUIService
{
    public Task ShowCampaignSelectionAsync() => AppendOnce(SceneGetter.Scenes?.gamemodeSelectionUI);

    public Task ShowLoadGameScreenAsync() => AppendOnce(LoadGameScreen.Scene);

    public void ShowSettings() => AppendOnce(SceneGetter.Scenes?.settingsUI);

    public void ShowPopup(string title, string message) => PopupRequests.ShowPrompt(title, message);

    public Task<bool> ShowConfirmationAsync(string title, string message)
    {
        if (Popups.Get<PromptBox>() is not { } box) return Task.FromResult(false);
        var answer = new TaskCompletionSource<bool>();
        box.WithTitle(title).WithDesc(message).WithClick((popup, button) =>
        {
            answer.TrySetResult(button == BoxButtonType.Apply);
            popup.Hide();
        });
        box.Show();
        return answer.Task;
    }

    /// <summary>Adds the scene unless it is open or opening; the task ends when it has loaded.</summary>
    private static Task AppendOnce(SceneReference? scene)
    {
        if (scene is not { ScenePath.Length: > 0 } || !SceneLoader.CanAppend(scene)) return Task.CompletedTask;
        var loaded = new TaskCompletionSource();
        SceneLoader.Append(scene, () => loaded.TrySetResult());
        return loaded.Task;
    }
}
