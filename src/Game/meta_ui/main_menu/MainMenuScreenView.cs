using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Text;
using Quorv.CustomCountries;
using Quorv.Controllers;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Scenes;
using Quorv.Services;
using Quorv.UIToolkit;
using Quorv.UIToolkit.ShopPanel;
using Quorv.UI.ArmyScreen;
using Quorv.UI.Inventory;
using Quorv.UI.Profile;
using Quorv.Utils;

namespace Quorv.UI.MainMenu;

/// <summary>
/// The hub of the meta game: one document over the title backdrop with the wallet, the collection counter and the
/// account along the top, and buttons to every other screen. The play and load buttons replace the menu with their
/// screen; the others open over it. It follows sign-in, sync, wallet, collection and language changes.
/// </summary>
public sealed partial class MainMenuScreenView : DocumentPanelView
{
    public const string ScenePath = "Scenes/UI/MainMenuUI";
    public const string LayoutPath = "UI/MainMenu/MainMenu.layout";
    public const string ObjectName = "MainMenuUI";
    public const string TextTable = "main_menu";
    public const string RootHiddenClass = "main-menu-root--hidden";

    /// <summary>In front of the title backdrop, behind every screen that opens over the menu.</summary>
    public const float DocumentSortingOrder = 5;

    // The scenes the buttons lead to; the catalogue's when the scene is built.
    public SceneReference? thisScene;
    public SceneReference? campaignSelectionScene;
    public SceneReference? loadGameScene;
    public SceneReference? settingsScene;
    public SceneReference? questsScene;
    public SceneReference? ranksScene;
    public SceneReference? startingCountriesScene;

    // Empty until the game has pages to send players to; an empty one leaves its button without action.
    public string instagramUrl = "";
    public string twitterUrl = "";
    public string discordUrl = "";
    public string youtubeUrl = "";

    /// <summary>The chest shop of this scene; the side button and the chest promotion open it.</summary>
    public ChestShopView? chestShopPanel;

    /// <summary>The inventory of this scene; the bottom bar's button opens it.</summary>
    public InventoryPanelView? inventoryPanel;

    /// <summary>The player's profile card of this scene; the account area opens it.</summary>
    public ProfilePanelView? profilePanel;

    private Element? _root;
    private Button? _play;
    private Button? _load;
    private Button? _settings;
    private Button? _collections;
    private Button? _ranks;
    private Button? _quests;
    private Button? _shop;
    private Button? _inventory;
    private Button? _quit;
    private Element? _questsBadge;
    private Label? _questsBadgeText;
    private Label? _version;
    private Label? _title;
    private readonly List<(TextElement Element, string Key)> _texts = [];
    private LocalizationDatabase? _locales;
    private bool _bound;

    /// <summary>The guest-conversion prompter of the latest main menu; other screens prompt through it after a won battle or campaign.</summary>
    public static GuestConversionService? GuestConversion => GuestConversionSession.Current;

    public static SceneReference Scene { get; } = new(ScenePath);

    public Element? Root => _root;

    /// <summary>Builds the hub's scene: the document, the guest-conversion session and the screen, with the catalogue's scenes.</summary>
    public static void Build(Flaglings.Engine.Scene scene)
    {
        BuildHost<MainMenuScreenView>(ObjectName, LayoutPath, DocumentSortingOrder, Bind);
        // The shop lives with the hub and opens over it.
        ShopPanelView.CreateHost();
    }

    // The catalogue's scenes and the panels that open over the hub, made while its host still sleeps.
    private static void Bind(MainMenuScreenView view)
    {
        view.GameObject.AddComponent<GuestConversionSession>();
        var scenes = SceneGetter.Scenes;
        view.thisScene = Scene;
        view.campaignSelectionScene = scenes?.gamemodeSelectionUI;
        view.loadGameScene = LoadGameScreen.Scene;
        view.settingsScene = scenes?.settingsUI;
        view.questsScene = scenes?.achievementsUI;
        view.ranksScene = RanksCountryPanel.Scene;
        view.startingCountriesScene = scenes?.startingCountriesUI;
        view.chestShopPanel = ChestShopView.Build();
        view.inventoryPanel = InventoryPanelView.Build(view.chestShopPanel);
        view.profilePanel = ProfilePanelView.Build();
        view.weeklyChallengePanel = WeeklyChallengePanelView.Build();
        view.dailyLoginPanel = DailyLoginPanelView.Build();
        view.editorHub = Quorv.CustomCampaigns.CampaignEditorHubView.Build();
        view.armyPanel = ArmyPanelView.Build();
        view.otherGamesPanel = OtherGamesPanelView.Build();
        view.starterVillagerPicker = Quorv.Dungeon.UI.StarterUnitPickerPanelView.Build();
    }

    /// <summary>
    /// Brings the hub back over the title backdrop after a screen that replaced it closes, while the main menu's
    /// scenes are the ones loaded (a screen opened elsewhere closes without it).
    /// </summary>
    public static void ShowAgain()
    {
        var backdrop = SceneGetter.Scenes?.mainMenuCollection?.scene;
        if (backdrop is null || !SceneLoader.IsLoaded(backdrop)) return;
        if (SceneLoader.CanAppend(Scene)) SceneLoader.Append(Scene);
    }

    protected override void Start()
    {
        uiDocument ??= GetComponent<UIDocument>();
        // Behind the press-to-start intro, when one is waiting: the menu and what it opens come with the press.
        if (Quorv.World.MainMenuAnimation.Defer(uiDocument, StartMenu)) return;
        StartMenu();
    }

    private void StartMenu()
    {
        if (GameObject.IsDestroyed) return;
        Bind();
        TryAppendStartingCountriesScene();
        DrainPendingDialogs();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopDisplayNameRetry();
        _life.Cancel();
        ReleaseDailyLoginAutoOpen();
        Unbind();
    }

    // ---- binding --------------------------------------------------------------------------------------------------

    private void Bind()
    {
        if (_bound || uiDocument is null) return;
        _root = uiDocument.Root.Q("main-menu-root");
        if (_root is null)
        {
            Log.Error("[MainMenu] The layout has no main-menu-root; the menu shows nothing.");
            return;
        }

        _bound = true;
        QueryElements();
        RefreshTopBarOverlayOrder();
        LocalizeTexts();
        SetupVersion();
        RefreshCurrencyDisplay();
        SetupPlayBar();
        SetupBottomBar();
        SetupNewsPanel();
        SetupWeeklyChallengeButton();
        SetupOtherGamesButton();
        SetupProfile();
        SetupDailyLogin();
        UpdateCountryCount();
        Quorv.DailyQuests.DailyQuestManager.LoadFromCache();
        PopulateDailyQuests();

        Subscriptions.Add(() => Account.OnLoginSuccess += OnLoginSuccess, () => Account.OnLoginSuccess -= OnLoginSuccess);
        Subscriptions.Add(() => Account.OnLoginFailure += OnLoginFailure, () => Account.OnLoginFailure -= OnLoginFailure);
        Subscriptions.Add(() => Account.OnLogoutSuccess += OnLogoutSuccess, () => Account.OnLogoutSuccess -= OnLogoutSuccess);
        Subscriptions.Add(() => PlayFabEventBus.Bus.Subscribe<BootstrapSyncCompletedEvent>(OnBootstrapSyncCompleted), () => PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncCompletedEvent>(OnBootstrapSyncCompleted));
        Subscriptions.Add(() => PlayFabEventBus.Bus.Subscribe<BootstrapSyncFailedEvent>(OnBootstrapSyncFailed), () => PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncFailedEvent>(OnBootstrapSyncFailed));
        Subscriptions.Add(() => PlayFabEventBus.Bus.Subscribe<LoginRetriesExhaustedEvent>(OnLoginRetriesExhausted), () => PlayFabEventBus.Bus.Unsubscribe<LoginRetriesExhaustedEvent>(OnLoginRetriesExhausted));
        Subscriptions.Add(() => GamePlayFabManager.OnDisplayNameSet += OnDisplayNameSet, () => GamePlayFabManager.OnDisplayNameSet -= OnDisplayNameSet);
        Subscriptions.Add(() => FlaglingGetter.OnDataLoaded += UpdateCountryCount, () => FlaglingGetter.OnDataLoaded -= UpdateCountryCount);
        Subscriptions.Add(() => FlaglingGetter.OnUnlockedChanged += UpdateCountryCount, () => FlaglingGetter.OnUnlockedChanged -= UpdateCountryCount);
        Subscriptions.Add(() => CustomCountryManager.OnOwnedCountriesChanged += UpdateCountryCount, () => CustomCountryManager.OnOwnedCountriesChanged -= UpdateCountryCount);
        var locales = _locales = LocalizationDatabase.Shared;
        Subscriptions.Add(() => locales.LocaleChanged += OnLocaleChanged, () => locales.LocaleChanged -= OnLocaleChanged);
        Subscriptions.Add(() => SummonerIconManager.OnIconChanged += OnSummonerIconChanged, () => SummonerIconManager.OnIconChanged -= OnSummonerIconChanged);
        Subscriptions.Add(() => PlayerWallet.OnWalletStateChanged += RefreshCurrencyDisplay, () => PlayerWallet.OnWalletStateChanged -= RefreshCurrencyDisplay);
        Subscriptions.Add(() => Quorv.DailyQuests.DailyQuestManager.OnStateChanged += PopulateDailyQuests, () => Quorv.DailyQuests.DailyQuestManager.OnStateChanged -= PopulateDailyQuests);
        UpdateQuestTabGlows();

        if (Account.LoggedIn) OnLoginSuccess();
        else OnLogoutSuccess();
        SetupMetaStatus();
    }

    private void Unbind()
    {
        if (!_bound) return;
        _bound = false;
        TeardownDailyLogin();
        TeardownMetaStatus();
        _locales = null;
    }

    private void QueryElements()
    {
        var root = _root!;
        _coinCount = root.Q<Label>("coin-count");
        _gemCount = root.Q<Label>("gem-count");
        _flaglingCount = root.Q<Label>("flagling-count");
        _profileArea = root.Q("profile-area");
        _profilePic = root.Q("profile-pic");
        _displayName = root.Q<Label>("display-name");
        _logout = root.Q<Button>("btn-logout");
        _login = root.Q<Button>("btn-login");
        _linkAccount = root.Q<Button>("btn-link-account");
        _questsBadge = root.Q("quests-badge");
        _questsBadgeText = root.Q<Label>("quests-badge-text");
        _version = root.Q<Label>("version-label");
        _title = root.Q<Label>("game-title");
        _play = root.Q<Button>("btn-play");
        _load = root.Q<Button>("btn-load");
        _settings = root.Q<Button>("btn-settings");
        _collections = root.Q<Button>("btn-collections");
        _ranks = root.Q<Button>("btn-ranks");
        _quests = root.Q<Button>("btn-nav-quests");
        _shop = root.Q<Button>("btn-shop");
        _inventory = root.Q<Button>("btn-inventory");
        _quit = root.Q<Button>("btn-quit");
        QueryQuestElements();
        QueryNewsElements();
    }

    // The account area's picture and sign-in button lie over the bar's other parts.
    private void RefreshTopBarOverlayOrder()
    {
        _profileArea?.BringToFront();
        _login?.BringToFront();
    }

    /// <summary>Texts written "@key" in the layout come from the menu's table, again whenever the language changes.</summary>
    private void LocalizeTexts()
    {
        if (_texts.Count == 0)
            foreach (var element in _root!.Query<TextElement>())
                if (element.Text.StartsWith('@')) _texts.Add((element, element.Text[1..]));
        foreach (var (element, key) in _texts) element.Text = Texts.Get(key, TextTable);
        if (_title is not null) _title.Text = GameInfo.Title;
    }

    private void SetupVersion()
    {
        if (_version is not null) _version.Text = Texts.Get("version_label", TextTable) + " " + GameOptions.GameVersion;
    }

    private void SetupPlayBar()
    {
        RegisterSceneButton(_play, campaignSelectionScene, unloadMainMenu: true);
        RegisterSceneButton(_load, loadGameScene, unloadMainMenu: true);
        SetupEditorButton();
        SetupBaseButton();
    }

    private void SetupBottomBar()
    {
        Wire(_collections, OpenCollectionsPanel);
        Wire(_shop, OpenShop);
        Wire(_inventory, OpenInventory);
        Wire(_root?.Q<Button>(ArmyButtonName), OpenArmy);
        RegisterSceneButton(_ranks, ranksScene, unloadMainMenu: false);
        RegisterSceneButton(_quests, questsScene, unloadMainMenu: false);
        RegisterSceneButton(_settings, settingsScene, unloadMainMenu: false);
        _settings?.AddManipulator(new TintHoverManipulator());
        Wire(_quit, AppLifecycle.RequestQuit);
        UpdateQuestsBadge();
        // No page to link to yet: the link buttons stay as they are, without action.
        RegisterLinkButton("btn-instagram", instagramUrl);
        RegisterLinkButton("btn-twitter", twitterUrl);
        RegisterLinkButton("btn-discord", discordUrl);
        RegisterLinkButton("btn-youtube", youtubeUrl);
    }

    private void Wire(Button? button, Action action) => Subscriptions.Click(button, action);

    /// <summary>A button that opens a scene; with <paramref name="unloadMainMenu"/> the menu's own scene goes first.</summary>
    private void RegisterSceneButton(Button? button, SceneReference? scene, bool unloadMainMenu) => Wire(button, () =>
    {
        if (scene is not { ScenePath.Length: > 0 } || !SceneLoader.CanAppend(scene)) return;
        if (unloadMainMenu && thisScene is not null && SceneLoader.IsLoaded(thisScene)) SceneLoader.Remove(thisScene);
        SceneLoader.Append(scene);
    });

    private void RegisterLinkButton(string name, string url)
    {
        if (string.IsNullOrWhiteSpace(url) || _root?.Q<Button>(name) is not { } button) return;
        button.AddManipulator(new TintHoverManipulator());
        Wire(button, () => AppLifecycle.OpenUrl(url));
    }

    /// <summary>The collection screen over the menu, once.</summary>
    public static void OpenCollectionsPanel()
    {
        if (SceneLoader.CanAppend(CollectionsPanel.Scene)) SceneLoader.Append(CollectionsPanel.Scene);
    }

    /// <summary>The shop over the menu, on its Featured tab.</summary>
    public static void OpenShop() => ShopPanelView.Instance?.Show(ShopPanelView.ShopTab.Featured, null);

    public void OpenInventory() => inventoryPanel.OrNull()?.Show();

    /// <summary>The player's own card, reading the same account as the hub.</summary>
    public void OpenProfile()
    {
        if (profilePanel.OrNull() is not { } panel) return;
        panel.Account = Account;
        panel.Show();
    }

    /// <summary>The achievement groups not finished yet, on the achievements button; left as it is without a game manager.</summary>
    public void UpdateQuestsBadge()
    {
        if (GameManager.Instance is not { QuestHandler: { } handler } manager || _questsBadge is null) return;
        var count = CountUnfinishedQuestGroups(manager, handler);
        _questsBadge.EnableClass(HiddenClass, count == 0);
        if (count > 0 && _questsBadgeText is not null) _questsBadgeText.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static int CountUnfinishedQuestGroups(GameManager manager, QuestHandler handler) =>
        manager.QuestGroups.Count(g => g is not null && !handler.IsQuestGroupFinished(g));

    /// <summary>The starter-country choice over the menu while the first-time flow owes it.</summary>
    public void TryAppendStartingCountriesScene()
    {
        if (!Onboarding.FTUEStateHelper.ShouldPresentStartingCountriesSelection()) return;
        if (startingCountriesScene is { ScenePath.Length: > 0 } scene && SceneLoader.CanAppend(scene)) SceneLoader.Append(scene);
    }

    // ---- events ---------------------------------------------------------------------------------------------------

    private void OnLoginSuccess()
    {
        TryAppendStartingCountriesScene();
        ReloadDailyQuests();
        RefreshCurrencyDisplay();
        UpdateLoggedInArea();
        UpdateDailyLoginBadge();
        if (GamePlayFabManager.IsNewsCached && GamePlayFabManager.LatestNews is { } news) SetupNews(news);
        if (WeeklySource.IsChallengesLoaded) SetupWeeklyChallenge();
        if (!PlayFabBootstrapSyncService.IsCompleted) return;
        UpdateCountryCount();
        RefreshChallengesAndNewsFromServer();
    }

    private void OnLoginFailure(Exception error)
    {
        TryAppendStartingCountriesScene();
        ReloadDailyQuests();
        RefreshCurrencyDisplay();
        UpdateCountryCount();
    }

    private void OnLogoutSuccess()
    {
        StopDisplayNameRetry();
        TryAppendStartingCountriesScene();
        ReloadDailyQuests();
        RefreshCurrencyDisplay();
        UpdateLoggedInArea();
        UpdateCountryCount();
        UpdateDailyLoginBadge();
        ShowNewsLoginRequired();
        ShowWeeklyChallengeLoginRequired();
    }

    private void OnBootstrapSyncCompleted(BootstrapSyncCompletedEvent _)
    {
        UpdateCountryCount();
        RefreshChallengesAndNewsFromServer();
        TryResumePendingStarterVillagerPicker();
    }

    private void OnBootstrapSyncFailed(BootstrapSyncFailedEvent _) => TryResumePendingStarterVillagerPicker();

    private void OnLoginRetriesExhausted(LoginRetriesExhaustedEvent _) => TryResumePendingStarterVillagerPicker();

    private void ReloadDailyQuests()
    {
        Quorv.DailyQuests.DailyQuestManager.LoadFromCache();
        PopulateDailyQuests();
    }

    private void OnLocaleChanged(Locale _)
    {
        LocalizeTexts();
        if (_newsEntries is { Count: > 0 }) DisplayCurrentNews();
        PopulateDailyQuests();
        SetupVersion();
        if (!Account.LoggedIn) return;
        if (_displayName is not null) _displayName.Text = Account.UserDisplayName ?? "";
        SetupWeeklyChallenge();
    }
}
