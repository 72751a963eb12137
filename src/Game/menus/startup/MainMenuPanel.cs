/*
 * Keeps the labels, badges and account area of a canvas main menu in step with the sign-in,
 * collection and quest state. Start fills them, subscribes to static events and an event bus, and
 * then runs the signed-in or signed-out handler itself; later events reach the same update
 * methods. OnDestroy undoes the subscriptions. Awake and Start both test enableLegacyUI, so it has
 * to be set before the panel wakes. Two pieces of work outlast the call that starts them: the icon
 * load, tied to a cancellation token, and the display-name refresh, a countdown run by Update.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.CustomCountries;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Onboarding;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The older canvas main menu behind the designer switch <see cref="enableLegacyUI"/>: version line, collection
/// counter, unfinished-quest badge and the account area. With the switch off it does nothing at all.
/// </summary>
public class MainMenuPanel : Component
{
    /// <summary>
    /// How long to wait before reading the display name again when it was still empty.
    /// </summary>
    public const float DisplayNameRetrySeconds = 1f;

    /// <summary>The store listing and update-notes pages; settings of the build, empty until given.</summary>
    public static string OtherGamesAddress { get; set; } = "";

    public static string UpdateNotesAddress { get; set; } = "";

    /// <summary>
    /// Puts both back to the empty value, for which OpenLink does nothing.
    /// </summary>
    public static void ResetStatics() => OtherGamesAddress = UpdateNotesAddress = "";

    public static readonly Color CustomCountryCountColor = new(176 / 255f, 124 / 255f, 1f, 1f);
    public static readonly Color CompleteCountColor = new(1f, 235 / 255f, 4 / 255f, 1f);

    public bool enableLegacyUI;
    public Text? versionTextMesh;
    public Text? flaglingCountTextMesh;
    public GameObject? unfinishedQuestCounterObject;
    public Text? unfinishedQuestCounterTextMesh;
    public GameObject? rankObject;
    public Button? otherGamesButton;
    public GameObject? playfabCanvasObject;
    public PFNewsPanelUI? newsPanelUI;
    public PFChallengesPanelUI? challengesPanelUI;
    public GameObject? onlineLoggedInArea;
    public GameObject? offlineLoggedInArea;
    public Text? displayNameText;
    public Image? profilePicImage;

    /// <summary>
    /// True between the subscriptions in Start and their removal; while it is false, OnDestroy has
    /// none to undo.
    /// </summary>
    private bool _attached;
    // Icon loads end with the panel.
    private readonly CancellationTokenSource _life = new();
    // The delayed display-name refresh lives with the panel: destroyed, it never runs.
    private float _displayNameDueIn = -1f;

    protected override void Awake()
    {
        if (!enableLegacyUI) return;
        rankObject?.SetActive(false);
        otherGamesButton?.OnClick.AddListener(OpenOtherGamesLink);
        playfabCanvasObject?.SetActive(false);
    }

    protected override void Start()
    {
        if (!enableLegacyUI) return;
        TryAppendStartingCountriesScene();
        if (versionTextMesh is not null) versionTextMesh.Value = "version " + GameOptions.GameVersion;
        UpdateCountryCount();
        UpdateUnfinishedQuestsIndicator();
        UpdateLoggedInArea();
        // These events are static and outlive the panel, so each subscription here needs its
        // counterpart in OnDestroy.
        GamePlayFabManager.OnLoginSuccess += Playfab_OnLoginSuccessEvent;
        GamePlayFabManager.OnLoginFailure += Playfab_OnLoginFailureEvent;
        FlaglingGetter.OnDataLoaded += UpdateCountryCount;
        FlaglingGetter.OnUnlockedChanged += UpdateCountryCount;
        SummonerIconManager.OnIconChanged += OnSummonerIconChanged;
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncCompletedEvent>(OnBootstrapSyncCompleted);
        _attached = true;
        // A login may have completed before the subscriptions above, and its event would have been
        // missed, so the present state is passed to the matching handler by hand.
        if (GamePlayFabManager.LoggedIn) Playfab_OnLoginSuccessEvent();
        else Playfab_OnLogoutSuccessEvent();
    }

    protected override void Update()
    {
        // Negative means that no refresh is pending. UpdateLoggedInArea sets it to 1; with frames
        // of 0.5 seconds it goes to 0.5 and then 0, and the second frame refreshes. Unscaled time
        // keeps it running while the game's time scale is zero.
        if (_displayNameDueIn < 0) return;
        _displayNameDueIn -= Time.UnscaledDeltaTime;
        if (_displayNameDueIn > 0) return;
        // Back to idle before the refresh, so each countdown leads to one refresh.
        _displayNameDueIn = -1f;
        Playfab_OnDisplayNameSetEvent();
    }

    protected override void OnDestroy()
    {
        _displayNameDueIn = -1f;
        // Comes before the check below, so the token is cancelled whether or not Start subscribed.
        _life.Cancel();
        if (!_attached) return;
        _attached = false;
        GamePlayFabManager.OnLoginSuccess -= Playfab_OnLoginSuccessEvent;
        GamePlayFabManager.OnLoginFailure -= Playfab_OnLoginFailureEvent;
        FlaglingGetter.OnDataLoaded -= UpdateCountryCount;
        FlaglingGetter.OnUnlockedChanged -= UpdateCountryCount;
        SummonerIconManager.OnIconChanged -= OnSummonerIconChanged;
        PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncCompletedEvent>(OnBootstrapSyncCompleted);
    }

    /// <summary>Adds the starter-country choice over the menu when the first-time state asks for it.</summary>
    public static void TryAppendStartingCountriesScene()
    {
        // Start comes here and so does the handler it calls, so repeated calls are normal;
        // CanAppend is asked before each append.
        if (!FTUEStateHelper.ShouldPresentStartingCountriesSelection()) return;
        if (SceneGetter.Scenes?.startingCountriesUI is { ScenePath.Length: > 0 } scene && SceneLoader.CanAppend(scene)) SceneLoader.Append(scene);
    }

    /// <summary>The hub's counts, which this menu shows as well.</summary>
    public static (int Unlocked, int Total, bool HasOwnedCustomCountry) GetCountryCounterState()
    {
        var state = MainMenu.MainMenuScreenView.GetCountryCounterState();
        return (state.UnlockedCount, state.TotalCount, state.HasOwnedCustomCountry);
    }

    public void UpdateCountryCount()
    {
        if (!enableLegacyUI || flaglingCountTextMesh is null) return;
        // Signed out of a sign-in service, the collection shown would be the wrong profile's.
        var hide = MainMenu.MainMenuScreenView.ShouldHideCountryCounterForSignedOutProfile();
        // Set in both directions, so that a counter hidden earlier comes back once the profile may
        // be shown.
        flaglingCountTextMesh.GameObject.SetActive(!hide);
        if (hide) return;
        var (unlocked, total, custom) = GetCountryCounterState();
        // Owning a custom country outranks a complete collection. Without one, 50/50 takes
        // CompleteCountColor and 49/50 is white; 0/0 is white too, because total has to be at
        // least 1.
        flaglingCountTextMesh.Color = custom ? CustomCountryCountColor : total >= 1 && unlocked == total ? CompleteCountColor : Color.White;
        flaglingCountTextMesh.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", unlocked, total);
    }

    public void UpdateUnfinishedQuestsIndicator()
    {
        // Without a game manager or its quest handler the count is 0, which hides the badge.
        var count = GameManager.Instance is { QuestHandler: { } handler } manager ? MainMenu.MainMenuScreenView.CountUnfinishedQuestGroups(manager, handler) : 0;
        if (count == 0)
        {
            unfinishedQuestCounterObject?.SetActive(false);
            return;
        }

        if (unfinishedQuestCounterTextMesh is not null) unfinishedQuestCounterTextMesh.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateLoggedInArea()
    {
        // Signed out, the name is emptied as well as the areas hidden, so that the previous
        // profile's name does not linger.
        if (!GamePlayFabManager.LoggedIn)
        {
            onlineLoggedInArea?.SetActive(false);
            offlineLoggedInArea?.SetActive(true);
            if (displayNameText is not null) displayNameText.Value = "";
            playfabCanvasObject?.SetActive(false);
            profilePicImage?.GameObject.SetActive(false);
            return;
        }

        onlineLoggedInArea?.SetActive(true);
        offlineLoggedInArea?.SetActive(false);
        var name = GamePlayFabManager.UserDisplayName;
        // The name can still be missing when the login is reported. The label then keeps its text
        // until the countdown in Update reads the name again.
        if (string.IsNullOrEmpty(name)) _displayNameDueIn = DisplayNameRetrySeconds;
        else if (displayNameText is not null) displayNameText.Value = name;
        // The player's chosen icon comes first, then the icon of the best-scoring country, and
        // with neither the picture is hidden. A chosen icon loads in the background, and the image
        // shows its earlier sprite until then.
        if (SummonerIconManager.HasIcon && profilePicImage is not null)
        {
            profilePicImage.GameObject.SetActive(true);
            // Not awaited, because the task catches its own exceptions and has no result to pass
            // on.
            _ = LoadSummonerIconAsync();
        }
        else if (FlaglingGetter.TryGetMostScoreCountryData(out var best) && profilePicImage is not null)
        {
            profilePicImage.Sprite = best.Icon;
            profilePicImage.GameObject.SetActive(true);
        }
        else
        {
            profilePicImage?.GameObject.SetActive(false);
        }

        playfabCanvasObject?.SetActive(true);
    }

    // The chosen profile icon once it has loaded; without one, the best country's icon stands in.
    private async Task LoadSummonerIconAsync()
    {
        try
        {
            var icon = await SummonerIconManager.GetIconAsync(_life.Token);
            // Tested after the wait, since the field can change while the icon loads.
            if (profilePicImage is null) return;
            if (icon is not null) profilePicImage.Sprite = icon;
            else if (FlaglingGetter.TryGetMostScoreCountryData(out var best)) profilePicImage.Sprite = best.Icon;
        }
        catch (Exception)
        {
            // The panel went away, or the picture could not be had: the picture keeps what it shows.
        }
    }

    private void OnSummonerIconChanged()
    {
        // Signed out, the picture is hidden, so a new icon has nothing to update.
        if (enableLegacyUI && GamePlayFabManager.LoggedIn) UpdateLoggedInArea();
    }

    public void ActivatePlayfabIfNeeded()
    {
        if (GamePlayFabManager.LoggedIn) playfabCanvasObject?.SetActive(true);
    }

    private void Playfab_OnLoginSuccessEvent()
    {
        TryAppendStartingCountriesScene();
        RefreshChallengesAndNewsFromServer();
        // Until the bootstrap sync is done, the counter is left to OnBootstrapSyncCompleted.
        if (PlayFabBootstrapSyncService.IsCompleted) UpdateCountryCount();
        UpdateLoggedInArea();
    }

    private void OnBootstrapSyncCompleted(BootstrapSyncCompletedEvent e)
    {
        // The player can have signed out while the sync was running.
        if (!enableLegacyUI || !GamePlayFabManager.LoggedIn) return;
        UpdateCountryCount();
        RefreshChallengesAndNewsFromServer();
    }

    /// <summary>The news card from the cached news and the challenge card from the loaded challenges; each only once it has them.</summary>
    public void RefreshChallengesAndNewsFromServer()
    {
        // Each card depends on its own data. The method runs on login and again after the sync, so
        // data that arrived in between is picked up by the second call.
        if (GamePlayFabManager.IsNewsCached) newsPanelUI?.Setup(GamePlayFabManager.LatestNews);
        if (GamePlayFabManager.IsChallengesLoaded) challengesPanelUI?.Setup();
    }

    private void Playfab_OnLoginFailureEvent(Exception error)
    {
        TryAppendStartingCountriesScene();
        // Refreshed on failure too, because whether the counter is shown depends on the sign-in
        // state.
        UpdateCountryCount();
    }

    private void Playfab_OnLogoutSuccessEvent()
    {
        TryAppendStartingCountriesScene();
        UpdateLoggedInArea();
        UpdateCountryCount();
        playfabCanvasObject?.SetActive(false);
    }

    private void Playfab_OnDisplayNameSetEvent()
    {
        // When the name is still missing after the wait, the label is emptied and no further
        // countdown is started here.
        if (displayNameText is not null) displayNameText.Value = GamePlayFabManager.UserDisplayName ?? "";
    }

    public void OpenOtherGamesLink() => OpenLink(OtherGamesAddress);

    public void OpenUpdateNotesLink() => OpenLink(UpdateNotesAddress);

    public void OpenLink(string address)
    {
        // Without an address, or with no open action set on StoreLink, the click has no effect.
        if (!string.IsNullOrWhiteSpace(address)) StoreLink.OpenUrlAction?.Invoke(address);
    }
}
