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

/// <summary>
/// The main menu until the hub screen exists: the title backdrop with play, load, settings and quit, built in
/// code on the presenter pair, with the start menus' scenes registered under the catalogue's paths.
/// </summary>
public static class StartMenus
{
    public const string MainMenuRootName = "MainMenuUI";

    /// <summary>Registers the main menu, the load-game screen, the settings screen, the reveal screen and the achievements screen.</summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue?.mainMenuCollection is { } collection)
        {
            if (collection.scene is { ScenePath.Length: > 0 } main) SceneCatalog.Register(main.ScenePath, BuildBackdrop);
            var menu = collection.childScenes?.FirstOrDefault(s => s is { ScenePath.Length: > 0 });
            if (menu is not null) SceneCatalog.Register(menu.ScenePath, BuildMainMenu);
        }

        SceneCatalog.Register(LoadGameScreen.ScenePath, LoadGameScreen.Build);
        SceneCatalog.Register(CollectionsPanel.ScenePath, CollectionsPanel.Build);
        if (catalogue?.flaglingRevealUI is { ScenePath.Length: > 0 } reveal) SceneCatalog.Register(reveal.ScenePath, FlaglingRevealPanel.Build);
        if (catalogue?.settingsUI is { ScenePath.Length: > 0 } settings) SceneCatalog.Register(settings.ScenePath, GameSettingsScreen.Build);
        LegacyMenuScenes.Register(catalogue);
    }

    /// <summary>The main scene of the collection: the title backdrop, without the title's own status line.</summary>
    public static void BuildBackdrop(Scene scene) => new GameObject("MainMenuBackdrop").AddComponent<TitleScreenView>().Title = "";

    public static void BuildMainMenu(Scene scene)
    {
        var root = UIKit.Root(MainMenuRootName, sortingOrder: 5);
        var column = UIKit.Panel("MenuPanel", root.Transform, UIKit.Center, new Vector2(520, 590), new Vector2(0, 0));
        UIKit.Label("Title", column.Transform, UIKit.Top, new Vector2(500, 90), new Vector2(0, -20), GameInfo.Title, 56, TextAnchor.MiddleCenter, bold: true,
            color: UIKit.Palette.Gold);
        var view = root.GameObject.AddComponent<MainMenuView>();
        root.GameObject.AddComponent<GuestConversionSession>();
        var size = new Vector2(400, 72);
        view.playButton = UIKit.Button("Play", column.Transform, UIKit.Top, size, new Vector2(0, -120), Texts.Get("play", "basics"), UIKit.Palette.Confirm, 28);
        view.loadGameButton = UIKit.Button("LoadGame", column.Transform, UIKit.Top, size, new Vector2(0, -210), Texts.Get("load_game", "main_menu"), fontSize: 28);
        view.settingsButton = UIKit.WithIcon(UIKit.Button("Settings", column.Transform, UIKit.Top, size, new Vector2(0, -300), Texts.Get("settings", "main_menu"),
            fontSize: 28), "Settings");
        view.quitButton = UIKit.Button("Quit", column.Transform, UIKit.Top, size, new Vector2(0, -390), Texts.Get("quit", "main_menu"), UIKit.Palette.Danger, 28);
        // The collection closes the column, in the accent colour, apart from the four main choices.
        UIKit.Button("Collection", column.Transform, UIKit.Top, size, new Vector2(0, -490), Texts.Get("collection", "main_menu"), UIKit.Palette.Accent, 28)
            .OnClick.AddListener(() =>
            {
                if (SceneLoader.CanAppend(CollectionsPanel.Scene)) SceneLoader.Append(CollectionsPanel.Scene);
            });
        UIKit.Label("Version", root.Transform, UIKit.BottomRight, new Vector2(300, 40), new Vector2(-20, 12), "version " + GameOptions.GameVersion, 18,
            TextAnchor.MiddleRight, color: UIKit.Palette.TextMuted);
        var loading = UIKit.Fill("Loading", root.Transform, color: UIKit.Palette.Backdrop);
        UIKit.Label("Text", loading.Transform, UIKit.Center, new Vector2(600, 80), Vector2.Zero, Texts.Get("loading", "basics"), 36, TextAnchor.MiddleCenter, bold: true);
        view.loadingScreen = loading.GameObject;
        UIKit.PinPivots(root.Transform);
        root.GameObject.SetActive(true);
        view.SetPresenter(new MainMenuPresenter(view, new OfflineCountryService(), new OfflineQuestService(), new OfflineAuthService(), new MenuUIService()));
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

/// <summary>Signed out and offline: nobody to show.</summary>
public sealed class OfflineAuthService : IAuthService
{
    public bool IsLoggedIn => false;

    public event Action<LoginStateChangedEvent>? OnLoginStateChanged { add { } remove { } }

    public Task<PlayerInfo?> GetPlayerInfoAsync() => Task.FromResult<PlayerInfo?>(null);

    public Task<bool> LoginAsync(string userName, string password) => Task.FromResult(false);

    public Task LogoutAsync() => Task.CompletedTask;
}

/// <summary>The menu's quest badge: the unfinished quest groups of the game manager.</summary>
public sealed class OfflineQuestService : IQuestService
{
    public event Action<QuestCompletedEvent>? OnQuestCompleted { add { } remove { } }

    public int GetUnfinishedQuestsCount()
    {
        if (Managers.GameManager.Instance is not { QuestHandler: { } handler } manager) return 0;
        return manager.QuestGroups.Count(g => g is not null && !handler.IsQuestGroupFinished(g));
    }

    public IReadOnlyList<Quest> GetActiveQuests() => [];

    public void CompleteQuest(int questId)
    {
    }
}

/// <summary>The menu keeps no country table; war and peace belong to a running campaign.</summary>
public sealed class OfflineCountryService : ICountryService
{
    public event Action<WarDeclaredEvent>? OnWarDeclared { add { } remove { } }
    public event Action<PeaceMadeEvent>? OnPeaceMade { add { } remove { } }

    public Task InitializeAsync() => Task.CompletedTask;

    public Country? GetCountry(int id) => null;

    public IEnumerable<Country> GetAllCountries() => [];

    public void DeclareWar(int attackerId, int defenderId)
    {
    }

    public void MakePeace(int countryAId, int countryBId)
    {
    }
}
