/*
 * Splits a menu into a view that raises click events and shows values, and a presenter that
 * answers them through services. The presenter subscribes in its constructor and at once starts
 * loading the counters and player details. Play and load run behind the loading screen, while
 * settings and quit are plain calls. MainMenuView turns button clicks into the interface's events
 * and disposes the presenter given to SetPresenter when it is destroyed, which takes the handlers
 * off again.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.UI.Canvas;
using Quorv.Services;

namespace Quorv.UI.MVP;

/// <summary>
/// All the presenter knows of the screen: clicks come up as events, results go down as calls.
/// </summary>
public interface IMainMenuView
{
    event Action? OnPlayClicked;
    event Action? OnLoadGameClicked;
    event Action? OnSettingsClicked;
    event Action? OnQuitClicked;

    void ShowLoadingScreen(bool show);
    void UpdateFlaglingCount(int count);
    void UpdateQuestCount(int unfinishedCount);
    void ShowError(string message);
    void SetPlayerInfo(string displayName, Sprite? profilePic);
}

// Nothing in this desktop game calls it: a scaffold beside the real main menu (MainMenuScreenView); no scene opens it.
/// <summary>Binds a simple main-menu view to the service layer; depends on interfaces only.</summary>
public sealed class MainMenuPresenter : IDisposable
{
    private readonly IMainMenuView _view;
    private readonly ICountryService _countryService;
    private readonly IQuestService _questService;
    private readonly IAuthService _authService;
    private readonly IUIService _uiService;

    public MainMenuPresenter(IMainMenuView view, ICountryService countryService, IQuestService questService, IAuthService authService, IUIService uiService)
    {
        _view = view;
        _countryService = countryService;
        _questService = questService;
        _authService = authService;
        _uiService = uiService;
        _view.OnPlayClicked += OnPlay;
        _view.OnLoadGameClicked += OnLoadGame;
        _view.OnSettingsClicked += OnSettings;
        _view.OnQuitClicked += OnQuit;
        // Started after the handlers are attached. It runs synchronously up to its first
        // unfinished await, so both counters are normally set before the constructor returns.
        Initialization = Initialize();
    }

    /// <summary>The start-up work begun by the constructor, which nobody has to wait for.</summary>
    internal Task Initialization { get; }

    /// <summary>
    /// The latest play or load run, null before the first; a new click replaces it without waiting
    /// for the earlier one.
    /// </summary>
    internal Task? LastAction { get; private set; }

    private async Task Initialize()
    {
        // Nobody has to await this task, so a failure is logged here or it would go unnoticed. A
        // throw also skips the steps after it: if the country count fails, neither the quests nor
        // the player are filled in.
        try
        {
            _view.UpdateFlaglingCount(_countryService.GetUnlockedCountriesCount());
            _view.UpdateQuestCount(_questService.GetUnfinishedQuestsCount());
            await UpdatePlayerInfo();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[MainMenuPresenter]");
        }
    }

    private async Task UpdatePlayerInfo()
    {
        // Logged out, or with no info returned, SetPlayerInfo is not called and the player panel
        // stays as it was.
        if (!_authService.IsLoggedIn) return;
        var info = await _authService.GetPlayerInfoAsync();
        if (info is not null) _view.SetPlayerInfo(info.DisplayName, info.ProfilePicture);
    }

    private void OnPlay() => LastAction = RunBehindLoading(_uiService.ShowCampaignSelectionAsync, "Failed to load campaigns: ");

    private void OnLoadGame() => LastAction = RunBehindLoading(_uiService.ShowLoadGameScreenAsync, "Failed to load saves: ");

    private void OnSettings() => _uiService.ShowSettings();

    private static void OnQuit() => AppLifecycle.RequestQuit();

    /// <summary>
    /// Takes the action as a function, not a started task, so that it begins after the loading
    /// screen is up and inside the try. The finally hides the screen on success and failure alike.
    /// If loading campaigns throws "disk full", the view gets "Failed to load campaigns: disk
    /// full".
    /// </summary>
    private async Task RunBehindLoading(Func<Task> action, string errorPrefix)
    {
        _view.ShowLoadingScreen(true);
        try
        {
            await action();
        }
        catch (Exception e)
        {
            _view.ShowError(errorPrefix + e.Message);
        }
        finally
        {
            _view.ShowLoadingScreen(false);
        }
    }

    /// <summary>
    /// Must name the same methods as the constructor; a handler left attached would let the view
    /// keep calling this presenter and keep it in memory.
    /// </summary>
    public void Dispose()
    {
        _view.OnPlayClicked -= OnPlay;
        _view.OnLoadGameClicked -= OnLoadGame;
        _view.OnSettingsClicked -= OnSettings;
        _view.OnQuitClicked -= OnQuit;
    }
}

// Nothing in this desktop game calls it: a scaffold beside the real main menu (MainMenuScreenView); no scene carries it.
/// <summary>The canvas view of the scaffold: four buttons, a loading screen, counters and a player panel.</summary>
public sealed class MainMenuView : Component, IMainMenuView
{
    /// <summary>
    /// Each of these parts is checked for null before use, so a layout may leave any of them out.
    /// </summary>
    public Button? playButton;
    public Button? loadGameButton;
    public Button? settingsButton;
    public Button? quitButton;
    public GameObject? loadingScreen;
    public Text? flaglingCountText;
    public GameObject? questCounterObject;
    public Text? questCounterText;
    public GameObject? playerInfoPanel;
    public Text? playerNameText;
    public Image? playerProfileImage;

    private MainMenuPresenter? _presenter;

    public event Action? OnPlayClicked;
    public event Action? OnLoadGameClicked;
    public event Action? OnSettingsClicked;
    public event Action? OnQuitClicked;

    /// <summary>Hands the view a presenter to dispose with it.</summary>
    public void SetPresenter(MainMenuPresenter? presenter) => _presenter = presenter;

    protected override void Awake()
    {
        // The lambdas read the event at click time, so a presenter may subscribe before or after
        // Awake; with no subscriber a click does nothing.
        playButton?.OnClick.AddListener(() => OnPlayClicked?.Invoke());
        loadGameButton?.OnClick.AddListener(() => OnLoadGameClicked?.Invoke());
        settingsButton?.OnClick.AddListener(() => OnSettingsClicked?.Invoke());
        quitButton?.OnClick.AddListener(() => OnQuitClicked?.Invoke());
        loadingScreen?.SetActive(false);
    }

    public void ShowLoadingScreen(bool show) => loadingScreen?.SetActive(show);

    public void UpdateFlaglingCount(int count)
    {
        if (flaglingCountText is not null) flaglingCountText.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void UpdateQuestCount(int unfinishedCount)
    {
        // The counter is hidden at 0, though its text is still written below.
        questCounterObject?.SetActive(unfinishedCount > 0);
        if (questCounterText is not null) questCounterText.Value = unfinishedCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Goes to the log only; nothing appears on the screen.
    /// </summary>
    public void ShowError(string message) => Log.Error("[MainMenuView] Error: " + message);

    public void SetPlayerInfo(string displayName, Sprite? profilePic)
    {
        playerInfoPanel?.SetActive(true);
        if (playerNameText is not null) playerNameText.Value = displayName ?? "";
        // A null picture keeps the sprite already on the image, whereas a null name blanks the
        // text.
        if (profilePic is not null && playerProfileImage is not null) playerProfileImage.Sprite = profilePic;
    }

    protected override void OnDestroy()
    {
        _presenter?.Dispose();
        _presenter = null;
    }
}
