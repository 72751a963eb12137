/*
 * Fills the overlay on the ladder map from a node config and the energy and progress managers, and
 * turns its buttons into refills, a join request or the way back. Build creates the host, then
 * Start binds the layout, subscribes to changes and paints once; after that events repaint the
 * texts and Update refreshes the countdown about once a second. ShowNodeInfo may be called before
 * the document exists, so the node is kept in a field and drawn by Bind. The ad refill's state is
 * shared by two fields and the outbox, and RefreshAdRefillDisplay brings them back into agreement.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Quorv.Ads;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UIToolkit;

namespace Quorv.Dungeon;

/// <summary>
/// The Expedition map's overlay: the level line, the node last tapped (or the playable one) with its countries
/// and units, the energy with the time to the next point, the gem and the free refill, and the join button that
/// hands the shown node to the map. Everything but its buttons lets taps through to the map.
/// </summary>
public sealed class DungeonScreenView : DocumentPanelView
{
    public const string ObjectName = "DungeonScreenUI";
    public const string LayoutPath = "UI/Dungeon/DungeonScreen.layout";
    public const float DocumentSortingOrder = 10;
    public const int DefaultMaxNodeCount = 200;
    /// <summary>
    /// The gem refill is offered up to this energy: at 4 it shows, at 5 it is hidden, and a full
    /// bar hides it whatever the number.
    /// </summary>
    public const int GemRefillShownAtOrBelow = 4;
    public const string AdEnergyEndpoint = "DungeonClaimAdEnergy";
    public const string AdEnergyLabel = "dungeon ad energy";
    public static readonly Color PressedTint = new(0.55f, 0.55f, 0.55f, 1f);

    private Element? _screenRoot;
    private Element? _panelRoot;
    private Button? _backButton;
    private Button? _joinBattleButton;
    private Label? _currentNodeTitle;
    private Label? _currentNodeLevel;
    private Element? _countriesContainer;
    private Element? _unitsContainer;
    private Label? _energyLabel;
    private Label? _energyTimer;
    private Label? _refillGemAmount;
    private Element? _refillShell;
    private Element? _energyBottomRow;
    private Element? _adRefillShell;
    private Label? _adRefillRemaining;
    private Button? _refillButton;
    private Button? _adRefillButton;
    private Element? _refillButtonVisual;
    private readonly LayoutTexts _texts = new();

    /// <summary>
    /// Last node given to ShowNodeInfo. It is both what Bind draws if the node came first and what
    /// the join button sends.
    /// </summary>
    private DungeonNodeConfig? _pendingConfig;
    private bool _isRefilling;
    /// <summary>
    /// True from an accepted tap on the ad refill until the queued claim has left the outbox,
    /// queueing fails, the grant is denied or ClearAdRefillInFlight is called.
    /// </summary>
    private bool _adRefillInFlight;
    /// <summary>
    /// Refill callbacks can arrive after the view is gone; the refresh methods test this and return
    /// before touching elements.
    /// </summary>
    private bool _isDestroyed;
    private bool _bound;
    /// <summary>
    /// Outbox id of this view's own claim. It stays null between the tap and the queueing, which
    /// keeps RefreshAdRefillDisplay from ending the in-flight state too early.
    /// </summary>
    private string? _pendingAdEnergyOpId;
    private int _maxNodeCount = DefaultMaxNodeCount;
    private float _timerClock;

    public event Action<DungeonNodeConfig>? JoinBattleRequested;

    public DungeonNodeConfig? CurrentTargetNode => _pendingConfig;

    public static int RefillGemCost => DungeonManager.RefillGemCost;

    public Element? Root => uiDocument?.Root;

    public static DungeonScreenView Build()
    {
        return BuildHost<DungeonScreenView>(ObjectName, LayoutPath, DocumentSortingOrder);
    }

    protected override void Awake() => uiDocument ??= GetComponent<UIDocument>();

    /// <summary>
    /// Bind comes first because the refreshes below return without effect while their labels are
    /// null. Each subscription is given with its removal, since the static events would otherwise
    /// keep a reference to this view.
    /// </summary>
    protected override void Start()
    {
        Bind();
        Subscriptions.Add(() => EnergyManager.OnEnergyChanged += RefreshEnergyDisplay, () => EnergyManager.OnEnergyChanged -= RefreshEnergyDisplay);
        Subscriptions.Add(() => DungeonManager.OnProgressChanged += SetCurrentLevel, () => DungeonManager.OnProgressChanged -= SetCurrentLevel);
        RefreshEnergyDisplay();
        SetCurrentLevel();
        RefreshTimer();
    }

    protected override void Update()
    {
        // Unscaled time keeps the countdown running when the game's time scale is zero.
        _timerClock += Time.UnscaledDeltaTime;
        if (_timerClock < 1f) return;
        // Subtracting one second instead of resetting keeps the remainder: 0.98 + 0.05 gives a
        // tick and leaves 0.03. After a frame of 3.2 seconds the backlog is worked off at one tick
        // per frame.
        _timerClock -= 1f;
        RefreshTimer();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _isDestroyed = true;
    }

    /// <summary>Finds the elements once the document is there; taps reach the map except on the buttons and the panel area.</summary>
    public void Bind()
    {
        // Without a root this returns before _bound is set, so a later call can try again; once
        // bound, repeated calls do nothing and handlers are not registered twice.
        if (_bound || uiDocument?.Root is not { } root) return;
        _bound = true;
        _screenRoot = root.Q("dungeon-screen-root");
        _panelRoot = root.Q("dungeon-panel-root");
        _backButton = root.Q<Button>("btn-back");
        _joinBattleButton = root.Q<Button>("btn-join-battle");
        _currentNodeTitle = root.Q<Label>("current-node-title");
        _currentNodeLevel = root.Q<Label>("current-node-level");
        _countriesContainer = root.Q("current-node-countries");
        _unitsContainer = root.Q("current-node-units");
        _energyLabel = root.Q<Label>("energy-label");
        _energyTimer = root.Q<Label>("energy-timer");
        _refillGemAmount = root.Q<Label>("refill-gem-amount");
        _refillShell = root.Q("energy-refill-shell");
        _energyBottomRow = root.Q("energy-status-bottom-row");
        _adRefillShell = root.Q("energy-ad-refill-shell");
        _adRefillRemaining = root.Q<Label>("ad-refill-remaining");
        _refillButton = root.Q<Button>("btn-refill");
        _adRefillButton = root.Q<Button>("btn-ad-refill");
        _refillButtonVisual = _refillShell?.Q(className: "refill-btn-visual");
        _texts.Collect(root);
        _texts.Apply();

        root.PickingMode = PickingMode.Ignore;
        // The order matters: the recursive Ignore would switch the buttons off again if it ran
        // after they were enabled, so the general rule comes first and the exceptions follow.
        PickingModeUtility.SetPickingModeRecursive(_screenRoot, PickingMode.Ignore);
        PickingModeUtility.SetPickingModeRecursive(_panelRoot, PickingMode.Position);
        if (_screenRoot is not null)
            foreach (var button in _screenRoot.Query<Button>()) PickingModeUtility.EnableButtonPicking(button);

        Subscriptions.Click(_backButton, OnBack);
        Subscriptions.Click(_joinBattleButton, OnJoin);
        if (_refillButton is not null)
        {
            Subscriptions.Click(_refillButton, OnGemRefill);
            _refillButton.RegisterCallback<PointerDownEvent>(_ => TintRefill(PressedTint));
            _refillButton.RegisterCallback<PointerUpEvent>(_ => TintRefill(Color.White));
            // Leaving counts as a release, otherwise a pointer dragged off the button before
            // lifting would leave it dark.
            _refillButton.RegisterCallback<PointerLeaveEvent>(_ => TintRefill(Color.White));
        }
        Subscriptions.Click(_adRefillButton, OnAdRefill);

        RefreshEnergyDisplay();
        // Draws a node that was handed over before the document was ready.
        if (_pendingConfig is not null) RenderNodeInfo(_pendingConfig);
    }

    private void TintRefill(Color color)
    {
        if (_refillButtonVisual is not null) _refillButtonVisual.Style.BackgroundImageTint = color;
    }

    /// <summary>
    /// The node is stored before Bind so that a first successful bind finds it. It may then be
    /// drawn twice in this call, which does no harm because RenderNodeInfo clears its containers
    /// first.
    /// </summary>
    public void ShowNodeInfo(DungeonNodeConfig? config)
    {
        _pendingConfig = config;
        Bind();
        if (_bound && config is not null) RenderNodeInfo(config);
    }

    public void SetMaxNodeCount(int count)
    {
        // A count of zero or less keeps the previous maximum. A valid one is stored even before
        // binding, and Start's SetCurrentLevel then uses it.
        if (count <= 0) return;
        _maxNodeCount = count;
        SetCurrentLevel();
    }

    public void SetCurrentLevel()
    {
        if (_currentNodeLevel is null) return;
        _currentNodeLevel.Text = Texts.Get("dungeon_level_label", "ui", new object[] { GetDisplayLevelForProgress(DungeonManager.CurrentNode, _maxNodeCount) });
    }

    /// <summary>
    /// Shows the node to play next, which is one above the last completed, held within the ladder:
    /// with 200 nodes, progress 0 gives 1, 199 gives 200, and 200 still gives 200. The inner Max
    /// keeps the upper bound at 1 or more, because Math.Clamp throws when the minimum exceeds the
    /// maximum.
    /// </summary>
    public static int GetDisplayLevelForProgress(int currentNode, int highestNodeCount) => Math.Clamp(currentNode + 1, 1, Math.Max(1, highestNodeCount));

    public static string GetNodeTitleLocalizationKey(bool isMilestone) => isMilestone ? "dungeon_level_milestone_label" : "dungeon_level_label";

    public static string GetNodeTitleText(int nodeId, bool isMilestone) => Texts.Get(GetNodeTitleLocalizationKey(isMilestone), "ui", new object[] { nodeId });

    private void RenderNodeInfo(DungeonNodeConfig config)
    {
        if (_currentNodeTitle is not null) _currentNodeTitle.Text = GetNodeTitleText(config.nodeId, config.isMilestone);

        if (_countriesContainer is not null)
        {
            _countriesContainer.Clear();
            // Both lists are built before anything is added, so the "VS." label depends on
            // countries that were really found and not on the raw ids.
            var allies = Pills(config.allyCountries ?? [], ally: true);
            var enemies = Pills(config.GetUniqueEnemyCountries(), ally: false);
            foreach (var pill in allies) _countriesContainer.Add(pill);
            if (allies.Count > 0 && enemies.Count > 0) _countriesContainer.Add(Versus());
            foreach (var pill in enemies) _countriesContainer.Add(pill);
        }

        if (_unitsContainer is not null)
        {
            _unitsContainer.Clear();
            var allyLines = config.GetAllyEntries();
            var enemyLines = config.GetEnemyEntries();
            if (allyLines.Count > 0) _unitsContainer.Add(PreviewSide(allyLines, config, ally: true));
            if (allyLines.Count > 0 && enemyLines.Count > 0) _unitsContainer.Add(Versus());
            if (enemyLines.Count > 0) _unitsContainer.Add(PreviewSide(enemyLines, config, ally: false));
        }
    }

    private static List<Element> Pills(IEnumerable<int> ids, bool ally)
    {
        var pills = new List<Element>();
        // Repeated ids give one pill, and ids without a known country are skipped: 4, 4, 9 gives
        // two pills if both countries exist.
        foreach (var id in ids.Distinct())
        {
            if (FlaglingGetter.GetBallSafe(id) is not { } country) continue;
            var side = ally ? "ally" : "enemy";
            var pill = new Element();
            pill.AddClass("dungeon-country-pill");
            pill.AddClass("dungeon-country-pill--" + side);
            var icon = new Element();
            icon.AddClass("dungeon-country-icon");
            if (country.Icon is { } sprite) icon.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
            pill.Add(icon);
            var name = new Label(country.NameLocal);
            name.AddClass("dungeon-country-name");
            pill.Add(name);
            // Set on each new pill because Bind's recursive pass reached just the elements present
            // at that time.
            pill.SetPickingModeRecursive(PickingMode.Ignore);
            pills.Add(pill);
        }
        return pills;
    }

    private static Label Versus()
    {
        var vs = new Label("VS.");
        vs.AddClass("dungeon-matchup-vs");
        vs.PickingMode = PickingMode.Ignore;
        return vs;
    }

    private static Element PreviewSide(List<DungeonEnemyEntry> lines, DungeonNodeConfig config, bool ally)
    {
        var side = ally ? "ally" : "enemy";
        var box = new Element();
        box.AddClass("dungeon-preview-side");
        box.AddClass("dungeon-preview-side--" + side);
        foreach (var line in lines)
        {
            if (UnitGetter.GetById(line.unitId) is not { } unit) continue;
            // One button per unit, so a line with count 3 adds three and a count of zero or less
            // adds none.
            for (var i = 0; i < line.count; i++)
            {
                var element = new Button();
                element.AddClass("dungeon-preview-unit");
                element.AddClass("dungeon-preview-unit--" + side);
                element.AddManipulator(new ButtonClickManipulator(ClickSound.Click2));
                var icon = new Element();
                icon.AddClass("dungeon-preview-icon");
                if (unit.iconSquare is { } sprite) icon.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
                // The icon and the level label ignore the pointer so that a tap on them lands on
                // the button around them.
                icon.PickingMode = PickingMode.Ignore;
                element.Add(icon);
                var level = new Label(string.Format(CultureInfo.InvariantCulture, "Lv.{0}", line.level));
                level.AddClass("dungeon-preview-level");
                level.PickingMode = PickingMode.Ignore;
                element.Add(level);
                var entry = line;
                element.Clicked += () => OpenUnitInformation(unit, entry, config);
                box.Add(element);
            }
        }
        return box;
    }

    private static void OpenUnitInformation(UnitData unit, DungeonEnemyEntry line, DungeonNodeConfig config)
    {
        // A level below 1 means there are no level stats to work out, so the panel opens on the
        // plain unit data.
        if (line.level < 1)
        {
            UnitInformationPanel.Open(unit);
            return;
        }

        // The line's own country wins, then the node's first enemy country, then 0. With countryId
        // 0 and enemy countries 12 and 30 the result is 12.
        var countryId = line.countryId != 0 ? line.countryId : config.enemyCountries is { Count: > 0 } enemies ? enemies[0] : 0;
        var country = FlaglingGetter.GetBallSafe(countryId);
        var stats = PersistentUnitManager.CalculateDungeonEnemyStatsAtLevel(unit, PersistentUnitUpgradeTable.Instance, line.level);
        UnitInformationPanel.Open(UnitDeploy.CreateWithStats(unit, stats, line.level, country!));
    }

    /// <summary>The energy count, the refill price, the countdown and which refills are offered.</summary>
    public void RefreshEnergyDisplay()
    {
        if (_isDestroyed || _energyLabel is null) return;
        _energyLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", EnergyManager.Current, EnergyManager.Max);
        if (_refillGemAmount is not null) _refillGemAmount.Text = RefillGemCost.ToString(CultureInfo.InvariantCulture);
        RefreshTimer();
    }

    private void RefreshTimer()
    {
        if (_isDestroyed || _energyTimer is null) return;
        var current = EnergyManager.Current;
        var full = current >= EnergyManager.Max;
        _energyBottomRow?.EnableClass("hidden", full);
        _energyTimer.EnableClass("hidden", full);
        _energyTimer.Text = full ? "" : Texts.Get("next_refill_in", "ui", new object[] { FormatCountdown(EnergyManager.GetSecondsUntilNextRegen()) });
        _refillShell?.EnableClass("hidden", full || current > GemRefillShownAtOrBelow);
        // Running this with the timer lets a claim that has left the outbox be noticed about a
        // second later, without an event for it.
        RefreshAdRefillDisplay();
    }

    /// <summary>Whole seconds to the next point as minutes and seconds, with hours from an hour on.</summary>
    public static string FormatCountdown(double seconds)
    {
        // Negative and non-finite values become 0 and fractions are dropped: 59.9 gives 00:59,
        // 3599 gives 59:59 and 3725.8 gives 1:02:05.
        var whole = double.IsFinite(seconds) ? (long)Math.Max(0, Math.Floor(seconds)) : 0;
        return whole < 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", whole / 60, whole % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}:{2:D2}", whole / 3600, whole % 3600 / 60, whole % 60);
    }

    /// <summary>
    /// Looked up on each use instead of cached, so a service registered after this view was built
    /// is still found.
    /// </summary>
    private static IClientOutbox? Outbox => PlayFabServiceManager.Find<IClientOutbox>();

    /// <summary>
    /// The flag covers the time between the tap and the queueing; the outbox test also finds a
    /// claim this view did not queue itself, for which it holds no id.
    /// </summary>
    public bool IsAdRefillAvailable =>
        EnergyManager.Current < EnergyManager.Max && RewardedAdLimiter.CanUse(AppRewardType.EnergyRefill) && !_adRefillInFlight
        && !DungeonAdEnergyOutboxState.HasPendingClaim(Outbox);

    public void RefreshAdRefillDisplay()
    {
        if (_isDestroyed) return;
        // Ends the in-flight state once the outbox no longer holds this view's claim. It must run
        // before availability is read below, so that the same pass can offer the button again.
        if (_pendingAdEnergyOpId is { Length: > 0 } opId && !DungeonAdEnergyOutboxState.HasPendingClaim(Outbox, opId))
        {
            _pendingAdEnergyOpId = null;
            _adRefillInFlight = false;
        }

        var available = IsAdRefillAvailable;
        _adRefillShell?.EnableClass("hidden", !available);
        _adRefillButton?.SetEnabled(available);
        if (_adRefillRemaining is null) return;
        _adRefillRemaining.Text = Texts.Get("ad_refill_remaining", "infos", new object[] { RewardedAdLimiter.GetRemainingUses(AppRewardType.EnergyRefill) });
        _adRefillRemaining.EnableClass("hidden", !available);
    }

    /// <summary>
    /// Drops this view's own marks, but the button stays hidden while the outbox still holds a
    /// claim.
    /// </summary>
    public void ClearAdRefillInFlight()
    {
        _adRefillInFlight = false;
        _pendingAdEnergyOpId = null;
        RefreshEnergyDisplay();
    }

    private static void ShowError(string key, string table) => Popups.GetText()?.WithError().Show(Texts.Get(key, table));

    private void OnGemRefill()
    {
        if (_isRefilling) return;
        if (EnergyManager.Current >= EnergyManager.Max)
        {
            ShowError("energy_full", "errors");
            return;
        }

        if (!PlayerWallet.HasEnoughGems(RefillGemCost))
        {
            ShowError("cant_afford", "errors");
            return;
        }

        PopupUtils.PromptShow(Texts.Get("confirm_purchase", "shop"), Texts.Get("confirm_gem_spend", "shop", new object[] { RefillGemCost }), () =>
        {
            // The flag is set on confirming, not on opening the prompt, so two prompts could both
            // be confirmed; the second one stops here.
            if (_isRefilling) return;
            _isRefilling = true;
            EnergyService.RefillEnergy(success =>
            {
                // Cleared on failure as well, so the player can try again.
                _isRefilling = false;
                if (success) RefreshEnergyDisplay();
            });
        });
    }

    /// <summary>
    /// The conditions behind the button's visibility are tested again, since the display may be up
    /// to a timer tick old, and the first two that fail get their own message.
    /// </summary>
    private void OnAdRefill()
    {
        if (EnergyManager.Current >= EnergyManager.Max)
        {
            ShowError("energy_full", "errors");
            return;
        }

        if (!RewardedAdLimiter.CanUse(AppRewardType.EnergyRefill))
        {
            ShowError("ad_limit_reached", "infos");
            return;
        }

        if (_adRefillInFlight || DungeonAdEnergyOutboxState.HasPendingClaim(Outbox))
        {
            RefreshAdRefillDisplay();
            return;
        }

        // Asked before the grant starts, so that no reward is begun whose claim could not be
        // queued.
        if (!OutboxEnqueue.CanQueue(AdEnergyEndpoint, AdEnergyLabel))
        {
            ShowError("reward_claim_failed", "infos");
            RefreshAdRefillDisplay();
            return;
        }

        // Set before the grant is requested, so the refresh on the next line hides the button and
        // a second tap is turned away above.
        _adRefillInFlight = true;
        RefreshAdRefillDisplay();
        if (AdsManager.Instance is not { } ads)
        {
            OnAdRefillDenied();
            return;
        }

        ads.GrantRewardWithoutAdDurable(AppRewardType.EnergyRefill, PersistAdRefillClaim, RefreshAdRefillDisplay, OnAdRefillDenied);
    }

    /// <summary>
    /// Queues the claim under a fresh request id and reports whether that worked. On success the
    /// in-flight flag stays set until the outbox lets go of the stored id; on failure both are
    /// reset. The energy count itself is not changed here.
    /// </summary>
    private bool PersistAdRefillClaim()
    {
        var payload = new DungeonClaimAdEnergyPayload { requestId = Guid.NewGuid().ToString("D"), enqueuedAtUtcTicks = EngineClock.UtcNow.Ticks };
        var queued = OutboxEnqueue.Try(AdEnergyEndpoint, payload, out var opId, AdEnergyLabel);
        if (queued) _pendingAdEnergyOpId = opId;
        else
        {
            _adRefillInFlight = false;
            _pendingAdEnergyOpId = null;
        }

        RefreshEnergyDisplay();
        return queued;
    }

    private void OnAdRefillDenied()
    {
        _adRefillInFlight = false;
        _pendingAdEnergyOpId = null;
        RefreshEnergyDisplay();
        // RefreshEnergyDisplay checks for a destroyed view itself, but the static ShowError can't,
        // so the popup is guarded here.
        if (!_isDestroyed) ShowError("reward_claim_failed", "infos");
    }

    private void OnJoin()
    {
        // Does nothing until a node is shown. Energy and ladder position are not tested here;
        // DungeonService.CanAttemptNode holds that rule.
        if (_pendingConfig is { } config) JoinBattleRequested?.Invoke(config);
    }

    private static void OnBack() => DungeonScene.BackToBase();
}
