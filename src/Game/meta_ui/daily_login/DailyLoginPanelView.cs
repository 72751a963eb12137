/*
 * Draws the login calendar from DailyLoginManager's state and sends the player's claims and
 * recoveries back through it. Start finds the document's elements and subscribes to the manager,
 * the bootstrap's failure event and the collection's loading; until it has run, Show and RefreshUI
 * do nothing useful. Show and Hide switch a hidden class on the panel's root, and that class is
 * the record of whether the calendar is open. While it is open, a change of state leads to
 * RefreshUI, which throws the cards away and builds them again from the manager. A claim or
 * recovery answers to OnClaimSucceeded or OnClaimFailed, and from there goes to the reveal, a
 * banner or a further sync. Two scheduled items turn the decorations and are stopped when the
 * panel closes.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Quorv.Ads;
using Quorv.DailyLogin.Client;
using Quorv.DailyLogin.Data;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.UIToolkit;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The seven-day login calendar over the hub: a card per day with its reward and state, the claim on today's card,
/// a recovery on each missed day that may still be recovered, the featured reward large beside the cards, and the
/// reveal of what a claim brought. It opens for a signed-in player only, by the hub's side button or by itself.
/// </summary>
public sealed partial class DailyLoginPanelView : DocumentPanelView<DailyLoginPanelView>
{
    public const string LayoutPath = "UI/DailyLogin/DailyLogin.layout";
    public const string ObjectName = "DailyLoginPanel";
    public const string TextTable = "basics";
    /// <summary>
    /// Show gives the document this sorting order and Hide puts it back to 0, so the closed panel
    /// does not keep the raised order.
    /// </summary>
    public const float OpenSortingOrder = 100;
    /// <summary>
    /// With StarStepDegrees this sets the star speed: 1.5 degrees each 50 ms is 30 degrees a
    /// second, so a star with factor 1 needs 12 seconds for a full turn.
    /// </summary>
    public const long StarIntervalMs = 50;
    public const float StarStepDegrees = 1.5f;
    /// <summary>
    /// With GlowStepDegrees this sets the glow speed: 360 / 0.6 is 600 ticks, and 600 ticks of 33
    /// ms make a turn of about 19.8 seconds.
    /// </summary>
    public const long GlowIntervalMs = 33;
    public const float GlowStepDegrees = 0.6f;
    private const string LogTag = "[DailyLogin] ";

    /// <summary>The plain body the live previews wear when no country gives them one.</summary>
    public Sprite? whiteBallSprite;

    /// <summary>Claims today's reward: the manager's claim unless a test hands another.</summary>
    public Action<Action<DailyLoginResponse>, Action<string>> ClaimToday { get; set; } = (ok, failed) => DailyLoginManager.ClaimToday(ok, failed);

    /// <summary>Asks the server whether a missed day may still be recovered: the manager's check unless a test hands another.</summary>
    public Action<int, Action<bool, string>> CheckRecovery { get; set; } = (day, done) => DailyLoginManager.CheckRecoveryWithServer(day, done);

    /// <summary>Recovers a missed day: the manager's recovery unless a test hands another.</summary>
    public Action<int, Action<DailyLoginResponse>, Action<string>> RecoverMissedDay { get; set; } = (day, ok, failed) => DailyLoginManager.RecoverMissedDay(day, ok, failed);

    private Element? _root;
    private Element? _panelRoot;
    private Label? _title;
    private Label? _subtitle;
    private Element? _daysGrid;
    private Element? _emptyState;
    private Label? _emptyStateTitle;
    private Label? _emptyStateMessage;
    private Element? _rewardReveal;
    private Element? _rewardRevealIcon;
    private Label? _rewardRevealText;
    private Button? _rewardRevealOkButton;
    private Button? _close;
    private Element? _dim;
    /// <summary>
    /// Filled once by QueryElements in the order top left, top right, bottom left, bottom right;
    /// ApplyStarAngles pairs each star with its factor by position in this list.
    /// </summary>
    private readonly List<Element> _stars = [];

    private ScheduledItem? _starSchedule;
    /// <summary>
    /// Grows without being wrapped at 360, because the stars turn at fractions of it: at 360 the
    /// factor -0.8 gives -288 degrees, and a jump back to 0 would be seen. StartStarRotation sets
    /// it to 0 again.
    /// </summary>
    private float _starAngle;
    /// <summary>
    /// The spinners of the cards now in the grid. BuildDaySlots empties and refills it with each
    /// rebuild, and the glow's tick walks it, so an entry left over from an old card would still be
    /// turned.
    /// </summary>
    private readonly List<Element> _unitGlowSpinners = [];
    private ScheduledItem? _unitGlowSchedule;
    /// <summary>
    /// Kept when the glow stops, so that after a rebuild of the cards the next tick goes on from
    /// the angle reached instead of starting over.
    /// </summary>
    private float _unitGlowAngle;
    /// <summary>
    /// Becomes true once Start has found the document and its elements. RefreshUI returns at once
    /// before that, which makes it callable at any time.
    /// </summary>
    private bool _isBound;

    public Element? Root => _root;

    /// <summary>
    /// Read from the class on the root, not from a flag of its own, so it is false before Start has
    /// found the root and follows AddClass and RemoveClass directly.
    /// </summary>
    public bool IsVisible => _panelRoot is not null && !_panelRoot.HasClass(HiddenClass);

    public bool IsRewardRevealVisible => _rewardReveal is not null && !_rewardReveal.HasClass(HiddenClass);

    /// <summary>Builds the panel's object with its document in the current scene; it opens on <see cref="Show"/>.</summary>
    public static DailyLoginPanelView Build()
    {
        // The plain body is handed over while the host is being built, so a view made by other
        // means has to have whiteBallSprite set by its maker.
        return BuildHost(ObjectName, LayoutPath, 0, view => view.whiteBallSprite = PlainBody());
    }

    public const string PlainBodyPath = "Art/Icons/PlainBody";

    /// <summary>
    /// Loads the fallback body, turning the three listed kinds of failure into null so that a
    /// missing picture does not stop the panel from being built. Other exceptions still reach the
    /// caller of Build.
    /// </summary>
    private static Sprite? PlainBody()
    {
        try
        {
            return ContentStore.Current.Load<Sprite>(PlainBodyPath);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FileNotFoundException)
        {
            return null;
        }
    }

    protected override void Start()
    {
        ClaimInstance();
        // Without a document the method ends here: _panelRoot stays null and _isBound false, so
        // Show returns false and RefreshUI does nothing, and no event is subscribed to.
        if (!TryFindDocument(LogTag + "No document to show the calendar in.", out var document)) return;

        _root = document.Root;
        _panelRoot = _root.Q("daily-login-root");
        QueryElements(_root);
        // Registered directly and not through Subscriptions, which is why OnDestroy has a matching
        // UnregisterCallback. A null-conditional call is enough, since a layout without the veil
        // merely loses this way of closing.
        _dim?.RegisterCallback<ClickEvent>(OnDimClicked);
        Subscriptions.Click(_close, Hide);
        Subscriptions.Click(_rewardRevealOkButton, HideRewardReveal);
        _isBound = true;
        // Each subscription is handed over together with its removal. The manager, the bus and the
        // collection's event are reached statically and can outlive this view, so a handler left
        // behind would be called on a destroyed panel.
        Subscriptions.Add(() => DailyLoginManager.OnStateChanged += OnStateChanged, () => DailyLoginManager.OnStateChanged -= OnStateChanged);
        Subscriptions.Add(() => PlayFabEventBus.Bus.Subscribe<BootstrapSyncFailedEvent>(OnBootstrapSyncFailed),
            () => PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncFailedEvent>(OnBootstrapSyncFailed));
        Subscriptions.Add(() => FlaglingGetter.OnDataLoaded += OnCollectionLoaded, () => FlaglingGetter.OnDataLoaded -= OnCollectionLoaded);
    }

    /// <summary>
    /// Stops the timers and cleans up the preview but leaves the hidden class alone, so IsVisible
    /// may still be true after a disable and Hidden is not raised.
    /// </summary>
    protected override void OnDisable()
    {
        CleanupPreview();
        StopStarRotation();
        StopUnitGlow();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _dim?.UnregisterCallback<ClickEvent>(OnDimClicked);
        CleanupPreview();
        StopStarRotation();
        StopUnitGlow();
    }

    /// <summary>
    /// Looks the elements up by the names in the layout. A name that is not found leaves its field
    /// null, and the rest of the class tests for null before use, so renaming an element in the
    /// layout silently switches off the part that needs it.
    /// </summary>
    private void QueryElements(Element root)
    {
        _dim = root.Q("screen-dim");
        _close = root.Q<Button>("btn-close");
        _title = root.Q<Label>("daily-login-title");
        _subtitle = root.Q<Label>("daily-login-subtitle");
        _daysGrid = root.Q("days-grid");
        _emptyState = root.Q("daily-login-empty-state");
        _emptyStateTitle = root.Q<Label>("daily-login-empty-title");
        _emptyStateMessage = root.Q<Label>("daily-login-empty-message");
        _featuredUnitPreview = root.Q("featured-unit-preview");
        _featuredUnitLabel = root.Q<Label>("featured-unit-label");
        _featuredUnitRender = root.Q<Image>("featured-unit-render");
        _featuredUnitRewardName = root.Q<Label>("featured-unit-reward-name");
        _rewardReveal = root.Q("reward-reveal");
        _rewardRevealIcon = root.Q("reward-reveal-icon");
        _rewardRevealText = root.Q<Label>("reward-reveal-text");
        _rewardRevealOkButton = root.Q<Button>("btn-reward-ok");
        // A star missing from the layout is skipped and the later ones move up a place, taking the
        // rotation factor of the star before them.
        foreach (var name in new[] { "star-decor-tl", "star-decor-tr", "star-decor-bl", "star-decor-br" })
            if (root.Q(name) is { } star) _stars.Add(star);
    }

    // The veil only: a press on the card or the reveal must not close the calendar.
    private void OnDimClicked(ClickEvent evt)
    {
        if (ReferenceEquals(evt.Target, _dim)) Hide();
    }

    // ---- opening and closing ------------------------------------------------------------------------------------

    /// <summary>Opens the calendar for a signed-in player; true when it is on screen afterwards.</summary>
    public bool Show()
    {
        // A null root means that Start has not run or found no document. Neither this case nor a
        // signed-out player changes the panel's class, so false here does not close a calendar
        // that is already open.
        if (_panelRoot is null || !GamePlayFabManager.LoggedIn)
        {
            CleanupPreview();
            return false;
        }

        CleanupPreview();
        // The cached copy is read only when nothing is loaded, which gives the player cards at
        // once; the sync on the next line may replace them when the server answers.
        if (!DailyLoginManager.IsLoaded) DailyLoginManager.LoadFromCache();
        // Visibility is not required because the hidden class is still on during a first opening.
        // Should the answer come at once, its callback finds the panel hidden and skips the
        // refresh, and the RefreshUI below reads the new state anyway.
        TrySyncMissingAuthoritativeState(requireVisible: false);
        try
        {
            if (uiDocument is not null) uiDocument.SortingOrder = OpenSortingOrder;
            // Must come before RefreshUI, which builds nothing and only cleans up while the panel
            // is hidden.
            _panelRoot.RemoveClass(HiddenClass);
            RefreshUI();
            StartStarRotation();
            // A player who opened the server's calendar has seen it: it does not come again by itself this sign-in.
            if (IsVisible && DailyLoginManager.HasAuthoritativeState) DailyLoginManager.HasShownAutoPopupThisSession = true;
            return IsVisible;
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Failed to show panel: " + e.Message);
            // By now the hidden class may already be off. If RefreshUI threw, for example, Hide
            // sees a visible panel and raises Hidden even though Show returns false.
            Hide();
            return false;
        }
    }

    /// <summary>Raised when the shown calendar closes.</summary>
    public event Action? Hidden;

    public void Hide()
    {
        // Has to be read before the class goes on, since IsVisible is derived from it. It also
        // makes Hidden fire once per closing: a second Hide in a row finds the panel hidden and
        // raises nothing.
        var wasVisible = IsVisible;
        _panelRoot?.AddClass(HiddenClass);
        // The reveal is a separate element with its own hidden class, so without this an
        // unconfirmed reveal would be there again at the next opening.
        _rewardReveal?.AddClass(HiddenClass);
        if (uiDocument is not null) uiDocument.SortingOrder = 0;
        CleanupPreview();
        StopStarRotation();
        StopUnitGlow();
        if (wasVisible) Hidden?.Invoke();
    }

    private void HideRewardReveal() => _rewardReveal?.AddClass(HiddenClass);

    /// <summary>Asks the server for the calendar when only a cached or fallback copy is held, once the bootstrap has settled.</summary>
    private void TrySyncMissingAuthoritativeState(bool requireVisible)
    {
        // Show passes false because it asks just before the panel appears. The bootstrap's failure
        // passes true, so a closed calendar sends no request of its own.
        if (requireVisible && !IsVisible) return;
        // While the bootstrap is unsettled nothing is asked. If it then fails with the calendar
        // open, OnBootstrapSyncFailed comes through here again and makes the request.
        if (DailyLoginManager.HasAuthoritativeState || !PlayFabBootstrapSyncService.IsResolved) return;
        DailyLoginManager.SyncFromServer(() =>
        {
            // The answer may arrive after the panel was destroyed or closed, so both are tested at
            // that moment and not when the request was sent.
            if (this.OrNull() is not null && IsVisible) RefreshUI();
        });
    }

    private void OnBootstrapSyncFailed(BootstrapSyncFailedEvent _) => TrySyncMissingAuthoritativeState(requireVisible: true);

    private void OnStateChanged() => RefreshOrRelease();

    private void OnCollectionLoaded() => RefreshOrRelease();

    /// <summary>
    /// Shared by the manager's and the collection's events. Unlike the hidden branch of RefreshUI
    /// it stops the stars too, so an event that finds the panel closed leaves neither timer
    /// running.
    /// </summary>
    private void RefreshOrRelease()
    {
        if (IsVisible)
        {
            RefreshUI();
            return;
        }
        CleanupPreview();
        StopStarRotation();
        StopUnitGlow();
    }

    // ---- the cards ----------------------------------------------------------------------------------------------

    /// <summary>While a sync runs the grid waits (empty) for its answer; otherwise no calendar, or one without days, is the empty state.</summary>
    public static bool ShouldShowEmptyState() =>
        !DailyLoginManager.IsSyncInProgress && (!DailyLoginManager.IsLoaded || DailyLoginManager.Config?.days is not { Count: > 0 });

    /// <summary>
    /// Rebuilds the whole view from the manager's present state. It can be called repeatedly,
    /// because the grid is cleared before it is filled; a hidden panel is only cleaned up, as Show
    /// refreshes it at the next opening.
    /// </summary>
    public void RefreshUI()
    {
        if (!_isBound) return;
        if (!IsVisible)
        {
            CleanupPreview();
            StopUnitGlow();
            return;
        }

        var empty = ShouldShowEmptyState();
        if (_title is not null) _title.Text = DailyLoginPresentation.GetTitle();
        if (_subtitle is not null)
        {
            // The manager counts days from 0 and the player from 1, so index 2 is shown as day 3.
            _subtitle.Text = empty ? "" : DailyLoginPresentation.GetSubtitle(DailyLoginManager.GetCurrentDayIndex() + 1);
            _subtitle.EnableClass(HiddenClass, empty);
        }
        if (_emptyStateTitle is not null) _emptyStateTitle.Text = DailyLoginPresentation.GetEmptyStateTitle();
        if (_emptyStateMessage is not null) _emptyStateMessage.Text = DailyLoginPresentation.GetEmptyStateMessage();
        if (_rewardRevealOkButton is not null) _rewardRevealOkButton.Text = Texts.Get("ok", TextTable);
        _daysGrid?.EnableClass(HiddenClass, empty);
        _emptyState?.EnableClass(HiddenClass, !empty);

        _daysGrid?.Clear();
        // Not empty does not mean loaded: during a sync with no calendar held,
        // ShouldShowEmptyState is false, and this second test leaves the grid shown but without
        // cards until the answer comes.
        if (!empty && DailyLoginManager.IsLoaded) BuildDaySlots();
        UpdateFeaturedUnitPreview();
    }

    /// <summary>
    /// Builds seven cards, each in a wrapper that carries the decoration around it. The glow is
    /// stopped and its spinner list emptied first, then started again at the end, when the list
    /// holds the new cards' spinners.
    /// </summary>
    private void BuildDaySlots()
    {
        if (_daysGrid is null) return;
        _daysGrid.Clear();
        StopUnitGlow();
        _unitGlowSpinners.Clear();
        for (var dayIndex = 0; dayIndex < 7; dayIndex++)
        {
            var reward = DailyLoginManager.GetRewardForDay(dayIndex);
            var status = DailyLoginManager.GetDayStatus(dayIndex);
            var card = new Element { Name = "day-slot-" + (dayIndex + 1), UserData = dayIndex };
            card.AddClass("day-slot");
            if (reward?.IsSpecial == true) card.AddClass("day-slot--special");
            if (StatusClass(status) is { } statusClass) card.AddClass(statusClass);

            card.Add(NewLabel("day-number", DailyLoginPresentation.GetDayLabel(dayIndex + 1)));
            var icon = new Element { PickingMode = PickingMode.Ignore };
            ApplyRewardVisual(icon, reward, "day-icon");
            card.Add(icon);
            if (reward is not null) card.Add(NewLabel("day-amount", DailyLoginPresentation.GetRewardCardText(reward)));
            // Passing dayIndex as an argument matters: the click handlers made there capture the
            // parameter, one per card. Captured here, the loop variable would be shared and each
            // button would act on day index 7.
            card.Add(BuildActionArea(dayIndex, status));

            var wrap = new Element { PickingMode = PickingMode.Ignore };
            wrap.AddClass("day-slot-wrap");
            // A missing reward or type becomes an empty string, which matches no special case
            // below and so gives a card with the plain shadow.
            var type = reward?.type?.Trim() ?? "";
            if (type.Equals("unit", StringComparison.OrdinalIgnoreCase) || type.Equals("cosmetic", StringComparison.OrdinalIgnoreCase))
            {
                card.AddClass("day-slot--unit-glow");
                var glowWrap = Decor("day-slot-unit-glow-wrap");
                var spinner = Decor("day-slot-unit-glow-spinner");
                spinner.Add(Decor("day-slot-unit-glow-half-a"));
                spinner.Add(Decor("day-slot-unit-glow-half-b"));
                glowWrap.Add(spinner);
                // The card goes in after the spinner, so it is the later sibling of the light
                // turning behind it.
                glowWrap.Add(card);
                wrap.Add(glowWrap);
                _unitGlowSpinners.Add(spinner);
            }
            else
            {
                wrap.Add(Decor("day-slot-shadow"));
                var lower = type.ToLowerInvariant();
                // The null-forgiving mark holds because lower can equal "chest" only when there is
                // a reward to take the type from. Gems get the rare look whatever chestType says.
                if (lower == "gems" || (lower == "chest" && reward!.chestType == 2))
                {
                    wrap.Add(Decor("day-slot-rare-glow"));
                    wrap.Add(Decor("day-slot-rare-outline"));
                }
                wrap.Add(card);
            }
            _daysGrid.Add(wrap);
        }
        StartUnitGlow();
    }

    /// <summary>
    /// Returns null for a status without a look of its own, and BuildDaySlots then adds no class at
    /// all.
    /// </summary>
    public static string? StatusClass(DayStatus status) => status switch
    {
        DayStatus.Available => "day-slot--available",
        DayStatus.Claimed => "day-slot--claimed",
        DayStatus.Missed => "day-slot--missed",
        DayStatus.MissedLocked => "day-slot--missed-locked",
        _ => null,
    };

    /// <summary>
    /// Returns an area for each status, so the cards share one structure. Missed gets the recovery
    /// button, Available the claim button and Claimed a check mark; any other status, MissedLocked
    /// among them, leaves the area empty.
    /// </summary>
    private Element BuildActionArea(int dayIndex, DayStatus status)
    {
        var area = new Element { PickingMode = PickingMode.Ignore };
        area.AddClass("day-action-area");
        switch (status)
        {
            case DayStatus.Missed:
            {
                var button = new Button();
                button.AddClass("button-bg");
                button.AddClass("day-claim-btn");
                var row = new Element { PickingMode = PickingMode.Ignore };
                row.AddClass("day-watch-ad-row");
                row.Add(Decor("day-watch-ad-icon"));
                row.Add(NewLabel("day-watch-ad-label", DailyLoginPresentation.GetWatchAdText()));
                button.Add(row);
                button.Clicked += () => OnWatchAdClicked(dayIndex, button);
                area.Add(button);
                break;
            }
            case DayStatus.Claimed:
                area.Add(Decor("day-claimed-check"));
                break;
            case DayStatus.Available:
            {
                var button = new Button { Text = DailyLoginPresentation.GetClaimButtonText() };
                button.AddClass("button-bg-green");
                button.AddClass("day-claim-btn");
                button.Clicked += () => OnClaimClicked(dayIndex, button);
                area.Add(button);
                break;
            }
        }
        return area;
    }

    private static Label NewLabel(string className, string text)
    {
        var label = new Label { Text = text, PickingMode = PickingMode.Ignore };
        label.AddClass(className);
        return label;
    }

    private static Element Decor(string className)
    {
        var element = new Element { PickingMode = PickingMode.Ignore };
        element.AddClass(className);
        return element;
    }

    /// <summary>The reward's own picture when it has one, else the picture of its icon class.</summary>
    public static void ApplyRewardVisual(Element element, DailyRewardEntry? reward, string baseClass)
    {
        // The reveal's icon is one element used for claim after claim, so classes and picture of
        // the previous reward are removed first. Otherwise a reward shown by its icon class would
        // still have the last sprite over it.
        element.ClearClasses();
        element.AddClass(baseClass);
        element.Style.BackgroundImage = null;
        if (DailyLoginPresentation.GetRewardSprite(reward) is { } sprite) element.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
        else element.AddClass(DailyLoginPresentation.GetRewardIconClass(reward));
    }

    // ---- claiming and recovering --------------------------------------------------------------------------------

    private void OnClaimClicked(int dayIndex, Button button)
    {
        ServerRequestIndicator.Begin(button, "wait_daily_reward", null, sticky: false);
        ClaimToday(reply => OnClaimSucceeded(button, reply), error => OnClaimFailed(dayIndex, button, error));
    }

    /// <summary>
    /// The server is asked first whether the day may still be recovered; only once it agreed is the rewarded offer
    /// used and the day claimed, so a refusal never wastes an offer. No advert exists to watch: the offer passes
    /// through the ad layer's no-advert grant, as the game's other rewarded offers do.
    /// </summary>
    private void OnWatchAdClicked(int dayIndex, Button button)
    {
        if (AdsManager.Instance is null)
        {
            ShowError("AdsManager not available");
            return;
        }
        // The check asks the device's state first, then the server's.
        ServerRequestIndicator.Begin(button, "wait_daily_reward", null, sticky: false);
        // The answer can come after the view was destroyed or the ads manager went away, hence the
        // liveness test and the second look at AdsManager.Instance inside the callback.
        CheckRecovery(dayIndex, (agreed, reason) =>
        {
            if (this.OrNull() is null) return;
            if (!agreed || AdsManager.Instance is not { } ads)
            {
                ServerRequestIndicator.End(button, sticky: false);
                ShowError(agreed ? "AdsManager not available" : reason);
                if (IsVisible) RefreshUI();
                return;
            }

            var earned = false;
            ads.GrantRewardWithoutAd(AppRewardType.DailyLoginRecover, () => earned = true, null);
            // Read straight after the call, so a grant counts only if its callback runs before
            // GrantRewardWithoutAd returns. If that layer were made asynchronous, the recovery
            // would have to move into the callback.
            if (!earned)
            {
                ServerRequestIndicator.End(button, sticky: false);
                return;
            }
            RecoverMissedDay(dayIndex, reply => OnClaimSucceeded(button, reply), error => OnClaimFailed(dayIndex, button, error));
        });
    }

    /// <summary>
    /// Shared by the claim and the recovery. The indicator is ended before the liveness test so
    /// that it is released even when the panel was destroyed while waiting.
    /// </summary>
    private void OnClaimSucceeded(Button button, DailyLoginResponse reply)
    {
        ServerRequestIndicator.End(button, sticky: false);
        if (this.OrNull() is null) return;
        if (reply.grantedReward is { } reward) AnnounceReward(reward);
        RefreshUI();
    }

    private void OnClaimFailed(int dayIndex, Button button, string error)
    {
        ServerRequestIndicator.End(button, sticky: false);
        if (this.OrNull() is null) return;
        // The sentinel tells of a claim already under way and is not a failure, so the player gets
        // a neutral banner and no warning is logged.
        if (string.Equals(error, DailyLoginManager.ClaimInProgressSentinel, StringComparison.Ordinal))
        {
            ShowTopText("daily_reward_claim_in_progress", isError: false);
            return;
        }
        if (string.Equals(error, AlreadyClaimedError, StringComparison.OrdinalIgnoreCase))
        {
            ShowRewardGrantedElsewhere(dayIndex, error);
            return;
        }
        ShowError(error);
    }

    public const string AlreadyClaimedError = "already_claimed";

    /// <summary>
    /// The claim's queued copy may reach the server first and be granted there, so the direct claim hears
    /// "already claimed": the reward did arrive, and the player sees it rather than a failure.
    /// </summary>
    private void ShowRewardGrantedElsewhere(int dayIndex, string error)
    {
        if (DailyLoginManager.GetDayStatus(dayIndex) == DayStatus.Claimed)
        {
            AnnounceClaimedDay(dayIndex);
            return;
        }
        // The callback says nothing about success, so the day's status is read again to learn the
        // outcome: Claimed leads to the reveal, anything else to the original error.
        DailyLoginManager.SyncFromServer(() =>
        {
            if (this.OrNull() is null) return;
            if (DailyLoginManager.GetDayStatus(dayIndex) == DayStatus.Claimed) AnnounceClaimedDay(dayIndex);
            else ShowError(error);
            if (IsVisible) RefreshUI();
        });
    }

    private void AnnounceClaimedDay(int dayIndex)
    {
        if (DailyLoginManager.GetRewardForDay(dayIndex) is { } reward) AnnounceReward(reward);
        if (IsVisible) RefreshUI();
    }

    private void AnnounceReward(DailyRewardEntry reward)
    {
        ShowTopText("daily_reward_claimed", isError: false, success: true);
        ShowRewardReveal(reward);
    }

    private static void ShowTopText(string key, bool isError, bool success = false)
    {
        if (Popups.GetText() is not { } banner) return;
        if (isError) banner.WithError();
        else if (success) banner.WithSuccess(playDefaultSfx: false);
        banner.Show(Texts.Get(key, TextTable));
    }

    /// <summary>The player reads a plain "try again later"; the reason goes to the log.</summary>
    private static void ShowError(string text)
    {
        Log.Warning(LogTag + text);
        if (Popups.GetText() is not { } banner) return;
        banner.WithError();
        banner.Show(DailyLoginPresentation.GetUnavailableMessage());
    }

    public void ShowRewardReveal(DailyRewardEntry? reward)
    {
        if (_rewardReveal is null || _rewardRevealIcon is null || _rewardRevealText is null) return;
        // A null reward is passed on as it is, and RevealSound then falls to "coin".
        ApplyRewardVisual(_rewardRevealIcon, reward, "reward-reveal-icon");
        _rewardRevealText.Text = DailyLoginPresentation.GetRewardRevealText(reward);
        _rewardReveal.RemoveClass(HiddenClass);
        // Opacity is set to 0 now and to 1 in a later scheduled step. Setting both here would
        // leave only the final value, and the reveal would have no hidden state to appear from.
        _rewardReveal.Style.Opacity = 0;
        _rewardReveal.Schedule.Execute(() => _rewardReveal.Style.Opacity = 1).StartingIn(16);
        AudioManager.Play(SoundCategory.FeedbackSounds, RevealSound(reward?.type));
    }

    public static string RevealSound(string? type) => type switch
    {
        "unit" or "cosmetic" => "revealed",
        "chest" => "unlock",
        "gems" => "coin2",
        _ => "coin",
    };

    // ---- decorations --------------------------------------------------------------------------------------------

    private void StartStarRotation()
    {
        // Stopping first keeps it to one schedule when Show is called on an open panel; two would
        // turn the stars at double speed.
        StopStarRotation();
        if (_stars.Count == 0 || _panelRoot is null) return;
        _starAngle = 0;
        ApplyStarAngles();
        _starSchedule = _panelRoot.Schedule.Execute(() =>
        {
            _starAngle += StarStepDegrees;
            ApplyStarAngles();
        }).Every(StarIntervalMs);
    }

    private void ApplyStarAngles()
    {
        // The signs make neighbouring stars turn opposite ways, and the sizes keep them out of
        // step. At an angle of 30 the four stand at 30, -24, -33 and 27 degrees.
        float[] factors = [1f, -0.8f, -1.1f, 0.9f];
        for (var i = 0; i < _stars.Count && i < factors.Length; i++) _stars[i].Style.Rotate = _starAngle * factors[i];
    }

    private void StopStarRotation()
    {
        _starSchedule?.Stop();
        _starSchedule = null;
    }

    private void StartUnitGlow()
    {
        StopUnitGlow();
        if (_unitGlowSpinners.Count == 0 || _panelRoot is null) return;
        _unitGlowSchedule = _panelRoot.Schedule.Execute(() =>
        {
            // Wrapping is harmless here because each spinner takes the angle unchanged, and 360
            // degrees looks the same as 0.
            _unitGlowAngle = (_unitGlowAngle + GlowStepDegrees) % 360f;
            foreach (var spinner in _unitGlowSpinners) spinner.Style.Rotate = _unitGlowAngle;
        }).Every(GlowIntervalMs);
    }

    private void StopUnitGlow()
    {
        _unitGlowSchedule?.Stop();
        _unitGlowSchedule = null;
    }

    /// <summary>The star decorations' current angle (top left).</summary>
    public float StarAngle => _starAngle;
}
