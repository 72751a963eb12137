/*
 * Shows one building at a time, the one in _currentType, and sends its build, upgrade, gem skip
 * and collect requests. A slot tap reaches OpenFor, which sets the type, draws with Populate and
 * then shows the popup. Populate redraws everything from the base data and decides whether the
 * one-second tick runs; the tick mostly rewrites just the countdown and tax labels. Clicks check
 * their conditions again, start a request and end its wait indicator in the callback, while
 * OnBaseDataChanged redraws an open popup.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Quorv.Base;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The popup over the home base for the building whose slot was tapped: name, description, level, the next step's
/// cost and time, what blocks it, the construction countdown with its gem skip, the tax center's income, and the
/// build, upgrade and collect buttons. A built military camp opens its own view instead.
/// </summary>
public sealed class BuildPanelView : DocumentPanelView
{
    public const string LayoutPath = "UI/Base/BuildPanel.layout";
    public const string ObjectName = "BuildPanel";
    public const long LiveTickMs = 1000;
    public const float DocumentSortingOrder = 40;

    public BaseSceneController? baseSceneController;
    public MilitaryCampBuildingView? militaryCampBuilding;

    // What the panel asks of the backend; the services unless a test hands others.
    public Func<string?> OnlineBlockedCode { get; set; } = static () => OnlineActionGate.TryGetBlockedErrorCode(out var code) ? code : null;
    /// <summary>
    /// Each of these requests may stay null; the click handler then calls the matching
    /// BuildingService or IdleIncomeService method. The callbacks of the first three carry success
    /// and an error code, that of CollectRequest the amount granted.
    /// </summary>
    public Action<BuildingType, Action<bool, string>>? BuildRequest { get; set; }
    public Action<BuildingType, Action<bool, string>>? UpgradeRequest { get; set; }
    public Action<BuildingType, Action<bool, string>>? GemSkipRequest { get; set; }
    public Action<Action<int>>? CollectRequest { get; set; }

    private BuildingType _currentType;
    private BuildingService? _buildingService;
    private BuildingsConfig? _config;
    private IdleIncomeService? _idleIncomeService;
    private ScheduledItem? _liveTick;
    /// <summary>
    /// Whether there was tax to collect at the last Populate. OnLiveTick compares it with the
    /// present state to notice when the collect button has to appear or go.
    /// </summary>
    private bool _lastTaxHasUncollected;
    /// <summary>
    /// True from the sending of a gem skip to its answer. Populate reads it too, so a redraw in
    /// between does not enable the button again.
    /// </summary>
    private bool _gemSkipRunning;
    /// <summary>
    /// Set at the very end of Start, so it stays false when there was no document to wire.
    /// </summary>
    private bool _started;
    private readonly LayoutTexts _texts = new();

    private Element? _root;
    private Element? _panelRoot;
    private PopupPanel? _popup;
    private Label? _name;
    private Label? _description;
    private Label? _level;
    private Label? _error;
    private Element? _stats;
    private Label? _costValue;
    private Label? _timeValue;
    private Element? _timerSection;
    private Label? _timerLabel;
    private Button? _gemSkip;
    private Label? _gemSkipCost;
    private Element? _taxInfo;
    private Label? _taxAccumulated;
    private Label? _taxRate;
    private Label? _taxFullCountdown;
    private Element? _footer;
    private Button? _collect;
    private Button? _action;

    public Element? Root => _root;

    public BuildingType CurrentType => _currentType;

    /// <summary>
    /// Reads the class that Show removes and HidePanel adds, so before Start has found the panel
    /// root this is false.
    /// </summary>
    public bool IsVisible => _panelRoot is not null && !_panelRoot.HasClass(HiddenClass);

    public bool IsLiveTickRunning => _liveTick is { IsStopped: false };

    /// <summary>
    /// Start fills the field once; while it is still null, each read asks the controller again, so
    /// a service that becomes available later is picked up. Config and Income work the same way.
    /// </summary>
    private BuildingService? Service => _buildingService ??= baseSceneController?.BuildingService;

    private BuildingsConfig? Config => _config ??= baseSceneController?.BuildingsConfig;

    private IdleIncomeService? Income => _idleIncomeService ??= baseSceneController?.IdleIncomeService;

    /// <summary>Builds the panel and the camp view it opens for the base scene's controller.</summary>
    public static BuildPanelView Build(BaseSceneController controller)
    {
        return BuildHost<BuildPanelView>(ObjectName, LayoutPath, DocumentSortingOrder, view =>
        {
            view.baseSceneController = controller;
            view.militaryCampBuilding = MilitaryCampBuildingView.Build();
        });
    }

    protected override void Start()
    {
        uiDocument ??= GetComponent<UIDocument>();
        _buildingService = baseSceneController?.BuildingService;
        _config = baseSceneController?.BuildingsConfig;
        _idleIncomeService = baseSceneController?.IdleIncomeService;
        // The camp view gets its controller before the document check, so it is initialized even
        // if this panel has no document of its own.
        militaryCampBuilding.OrNull()?.Initialize(baseSceneController);
        if (uiDocument is null) return;
        _root = uiDocument.Root;
        QueryElements();
        _texts.Collect(_root);
        _texts.Apply();
        // Must follow QueryElements, because it moves the tax section and footer found there.
        PinFixedSections();
        Subscriptions.Click(_action, OnActionClicked);
        Subscriptions.Click(_collect, OnCollectClicked);
        Subscriptions.Click(_gemSkip, OnGemSkipClicked);
        // Closing the popup itself, not just calling Hide on this view, must also stop the tick
        // and hide the document, which OnPopupClosed does.
        if (_popup is { } popup) Subscriptions.Add(() => popup.OnClosed += OnPopupClosed, () => popup.OnClosed -= OnPopupClosed);
        StopLiveTick();
        // The panel starts hidden and waits for a slot tap; the handlers above are already in
        // place by then.
        HidePanel();
        if (baseSceneController is { } controller)
            Subscriptions.Add(() => controller.OnBuildingSlotClicked += OnSlotClicked, () => controller.OnBuildingSlotClicked -= OnSlotClicked);
        Subscriptions.Add(() => BaseManager.OnBaseDataChanged += OnBaseDataChanged, () => BaseManager.OnBaseDataChanged -= OnBaseDataChanged);
        _started = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_started) return;
        StopLiveTick();
    }

    private void QueryElements()
    {
        // Relies on Start having set _root. Elements missing from the layout give null fields,
        // which the drawing code checks for.
        var r = _root!;
        _panelRoot = r.Q("build-panel-root");
        _popup = r.Q<PopupPanel>("build-popup");
        _name = r.Q<Label>("build-name");
        _description = r.Q<Label>("build-description");
        _level = r.Q<Label>("build-level");
        _error = r.Q<Label>("build-error");
        _stats = r.Q("build-stats");
        _costValue = r.Q<Label>("cost-value");
        _timeValue = r.Q<Label>("time-value");
        _timerSection = r.Q("timer-section");
        _timerLabel = r.Q<Label>("timer-label");
        _gemSkip = r.Q<Button>("btn-gem-skip");
        _gemSkipCost = r.Q<Label>("gem-skip-cost");
        _taxInfo = r.Q("tax-info-section");
        _taxAccumulated = r.Q<Label>("tax-accumulated");
        _taxRate = r.Q<Label>("tax-rate");
        _taxFullCountdown = r.Q<Label>("tax-full-countdown");
        _footer = r.Q("action-footer");
        _collect = r.Q<Button>("btn-collect");
        _action = r.Q<Button>("btn-action");
    }

    // The tax info and the buttons stay below the scrolling text, just before the close button.
    private void PinFixedSections()
    {
        if (_popup?.Q(className: "popup-panel-container") is not { } container) return;
        foreach (var section in new[] { _taxInfo, _footer })
        {
            // A section already directly in the container keeps its place; a nested one is taken
            // out and inserted again.
            if (section is null || section.Parent == container) continue;
            section.RemoveFromHierarchy();
            // Inserting before the last child keeps that child last. With title, text and close
            // button, the tax section goes in at index 2 and the footer then at index 3, giving
            // title, text, tax, footer, close.
            if (container.ChildCount == 0) container.Insert(0, section);
            else container.Insert(container.ChildCount - 1, section);
        }
    }

    // ---- opening and closing ------------------------------------------------------------------------------------

    public void Show()
    {
        // Undoes all three things HidePanel sets: the document's display, the hidden class and the
        // panel root's own display. Leaving one out would keep the panel invisible.
        if (uiDocument is not null) uiDocument.Root.Style.Display = DisplayStyle.Flex;
        _panelRoot?.RemoveClass(HiddenClass);
        if (_panelRoot is not null) _panelRoot.Style.Display = DisplayStyle.Flex;
        _popup?.Show();
    }

    public void Hide()
    {
        // An open popup is closed through its own Hide, and the cleanup is left to OnPopupClosed.
        // Only when it is missing or not visible is the cleanup done here directly.
        if (_popup is { IsVisible: true }) _popup.Hide();
        else
        {
            StopLiveTick();
            HidePanel();
        }
    }

    private void HidePanel()
    {
        if (uiDocument is not null) uiDocument.Root.Style.Display = DisplayStyle.None;
        _panelRoot?.AddClass(HiddenClass);
        if (_panelRoot is not null) _panelRoot.Style.Display = DisplayStyle.None;
    }

    private void OnPopupClosed()
    {
        StopLiveTick();
        HidePanel();
    }

    private void OnSlotClicked(BuildingSlot slot) => OpenFor(slot.Type);

    /// <summary>What a tap on the slot of <paramref name="type"/> opens.</summary>
    public void OpenFor(BuildingType type)
    {
        // Only a finished camp goes to its own view; one not yet built or still under construction
        // uses this panel like the other buildings.
        if (type == BuildingType.MilitaryCamp && BaseManager.GetBuilding(type) is { state: BuildingState.Built })
        {
            StopLiveTick();
            HidePanel();
            militaryCampBuilding.OrNull()?.Show();
            return;
        }

        // The type comes first because Populate reads it, and drawing precedes Show so that the
        // values of the previously opened building do not appear.
        _currentType = type;
        Populate();
        Show();
    }

    private void OnBaseDataChanged()
    {
        // A hidden panel skips the redraw, since OpenFor populates it before it is shown again.
        if (_popup is { IsVisible: true }) Populate();
    }

    // ---- drawing --------------------------------------------------------------------------------------------------

    public void Populate()
    {
        var config = Config;
        var service = Service;
        // Without a config entry or building data nothing is changed, including the tick and the
        // labels drawn earlier.
        if (config?.GetEntry(_currentType) is not { } entry || BaseManager.GetBuilding(_currentType) is not { } building) return;

        if (_name is not null) _name.Text = Localized(entry.buildingName) ?? _currentType.ToString();
        if (_description is not null) _description.Text = Localized(entry.buildingDescription) ?? "";
        var exists = building.state != BuildingState.NotBuilt;
        if (_level is not null) _level.Text = exists ? string.Format(CultureInfo.CurrentCulture, "Lv. {0}", building.level) : "";

        // The level that the cost, time and button refer to: a building at level 3 aims for 4, one
        // not yet built for 1.
        var target = exists ? building.level + 1 : 1;
        var data = config.GetLevelData(_currentType, target);
        var maxLevel = config.GetMaxLevel(_currentType);
        // At the highest level this is false, which hides the cost section and the action button.
        // With a maximum of 5, level 4 still offers an upgrade and level 5 does not.
        var below = building.level < maxLevel;

        var hqRequired = service?.RequiresHQ(_currentType) ?? false;
        // The government level is tested only for a finished building with a level left to gain.
        // If the headquarters is missing as well, its message takes precedence below.
        var governmentBlocks = building.state == BuildingState.Built && below && service is not null && !service.HasGovernmentLevelFor(_currentType, target);
        if (_error is not null)
        {
            SetShown(_error, hqRequired || governmentBlocks);
            if (hqRequired) _error.Text = Texts.Get("hq_required", "errors");
            else if (governmentBlocks) _error.Text = Texts.Get("government_level_required", "errors", [service!.GetGovernmentLevelRequirement(_currentType, target)]);
        }

        var inConstruction = building.state == BuildingState.InConstruction;
        if (inConstruction)
        {
            SetShown(_stats, false);
            SetShown(_timerSection, true);
            // During construction the countdown and gem skip replace the cost and time; without a
            // service the skip cost reads 0.
            if (_gemSkipCost is not null) _gemSkipCost.Text = (service?.GetGemSkipCost(_currentType) ?? 0).ToString(CultureInfo.InvariantCulture);
            _gemSkip?.SetEnabled(!_gemSkipRunning);
        }
        else
        {
            SetShown(_stats, data is not null && below);
            if (data is not null && _costValue is not null)
            {
                // Only a building not yet built can be free. Free also counts as payable, so the
                // price is drawn in the success color even with an empty wallet.
                var free = building.state == BuildingState.NotBuilt && (service?.IsFreeFirstHQ(_currentType) ?? false);
                _costValue.Text = free ? Texts.Get("free", "basics") : data.coinCost.ToString("N0", CultureInfo.CurrentCulture);
                var payable = free || PlayerWallet.HasEnoughCoins(data.coinCost);
                _costValue.EnableClass("text-success", payable);
                _costValue.EnableClass("text-danger", !payable);
            }

            if (data is not null && _timeValue is not null) _timeValue.Text = BaseSceneController.FormatTime(data.buildTimeSeconds);
            SetShown(_timerSection, false);
        }

        var taxShown = IsTaxInfoShown(building);
        SetShown(_taxInfo, taxShown);
        // The tax figures take the place of the description, so exactly one of the two is shown.
        if (taxShown) SetShown(_description, false);
        else SetShown(_description, true);

        // Drawn right away because the first tick comes a full second after the start; until then
        // the labels would show old text.
        DrawLiveLabels(building);
        // The tick runs only while something counts, a construction or the tax income, and is
        // stopped when a redraw finds neither.
        if (inConstruction || taxShown) StartLiveTick();
        else StopLiveTick();

        // IsTaxInfoShown has already checked that Income is not null, and the && keeps it from
        // being read otherwise.
        _lastTaxHasUncollected = taxShown && Income!.HasUncollected();

        // A missing government level does not hide the button: it stays, and a click on it
        // explains which level is needed. A missing headquarters or running construction does hide
        // it.
        var actionWanted = below && data is not null && !hqRequired && !inConstruction;
        var collectShown = !inConstruction && _lastTaxHasUncollected;
        if (_collect is not null)
        {
            SetShown(_collect, collectShown);
            _collect.Text = Texts.Get("collect", "basics");
            _collect.EnableClass("collect-btn--with-upgrade", actionWanted);
        }

        if (_action is not null)
        {
            SetShown(_action, actionWanted);
            _action.Text = Texts.Get(exists ? "upgrade" : "build", "basics");
            // This decides the color alone. A red button still takes clicks, and OnActionClicked
            // then shows the reason for the refusal.
            var allowed = service is not null && (exists ? service.CanUpgrade(_currentType) : service.CanBuild(_currentType));
            _action.EnableClass("button-bg-green", allowed);
            _action.EnableClass("button-bg-red", !allowed);
        }

        // Has to come last, as it reads back the hidden classes set on both buttons just above;
        // with neither shown, the footer disappears too.
        SetShown(_footer, (_collect is not null && !_collect.HasClass(HiddenClass)) || (_action is not null && !_action.HasClass(HiddenClass)));
    }

    /// <summary>
    /// Callers depend on the Income check in here when they use Income without testing it for null.
    /// </summary>
    private bool IsTaxInfoShown(BuildingInstance building) =>
        _currentType == BuildingType.TaxCenter && building.state == BuildingState.Built && Income is not null;

    private void DrawLiveLabels(BuildingInstance building)
    {
        if (building.state == BuildingState.InConstruction && _timerLabel is not null)
            _timerLabel.Text = BaseSceneController.FormatTime(Service?.GetRemainingSeconds(_currentType) ?? 0);

        if (!IsTaxInfoShown(building)) return;
        var income = Income!;
        if (_taxAccumulated is not null) _taxAccumulated.Text = Texts.Get("tax_center_amount_format", "basics", [income.CalculateAccumulated(), income.GetCapacity()]);
        if (_taxRate is not null) _taxRate.Text = Texts.Get("tax_center_rate_format", "basics", [income.GetRate()]);
        if (_taxFullCountdown is not null)
        {
            var untilFull = income.GetSecondsUntilFull();
            // Less than one second left counts as full, so the ready text appears in place of a
            // countdown at zero.
            _taxFullCountdown.Text = untilFull < 1
                ? Texts.Get("ready_to_collect", "basics")
                : Texts.Get("tax_center_full_in", "basics", [BaseSceneController.FormatTime(untilFull)]);
        }
    }

    private void StartLiveTick()
    {
        // A running tick is kept as it is. Populate calls this on every redraw, and starting over
        // each time would push the next tick back by a second.
        if (IsLiveTickRunning || _panelRoot is null) return;
        _liveTick = _panelRoot.Schedule.Execute(OnLiveTick).StartingIn(LiveTickMs).Every(LiveTickMs);
    }

    private void StopLiveTick()
    {
        _liveTick?.Stop();
        _liveTick = null;
    }

    private void OnLiveTick()
    {
        if (BaseManager.GetBuilding(_currentType) is not { } building) return;
        // A full redraw is needed only when the collect button must appear or vanish, for instance
        // as income goes from nothing to something. Populate then stores the new state, so the
        // following ticks return to updating labels.
        if (IsTaxInfoShown(building) && Income!.HasUncollected() != _lastTaxHasUncollected) Populate();
        else DrawLiveLabels(building);
    }

    // ---- actions --------------------------------------------------------------------------------------------------

    private void OnActionClicked()
    {
        var service = Service;
        // The state is read again at the click, since the panel may have been drawn some time ago.
        // A building under construction matches no case below, so its click does nothing.
        if (service is null || service.RequiresHQ(_currentType) || BaseManager.GetBuilding(_currentType) is not { } building) return;
        var type = _currentType;
        switch (building.state)
        {
            case BuildingState.Built:
                // Without a config the maximum is taken as 1, so a built building is then not
                // upgraded.
                if (building.level >= (Config?.GetMaxLevel(type) ?? 1)) return;
                // Tested before CanUpgrade because a refusal there is reported as being unable to
                // pay; this way a missing government level gets its own message.
                if (!service.HasGovernmentLevelFor(type, building.level + 1))
                {
                    ShowErrorText(Texts.Get("government_level_required", "errors", [service.GetGovernmentLevelRequirement(type, building.level + 1)]));
                    return;
                }

                if (!service.CanUpgrade(type))
                {
                    ShowErrorText(Texts.Get("cant_afford", "errors"));
                    return;
                }

                if (OnlineBlockedCode() is { } upgradeBlock)
                {
                    ShowBuildingError(upgradeBlock);
                    return;
                }

                // The indicator starts before the request, so that an answer arriving at once
                // still finds it to end. OnActionCompleted holds the matching End.
                ServerRequestIndicator.Begin(_action, "wait_building_action", null, false);
                (UpgradeRequest ?? service.StartUpgrade)(type, OnActionCompleted);
                return;
            case BuildingState.NotBuilt:
                if (!service.CanBuild(type))
                {
                    ShowErrorText(Texts.Get("cant_afford", "errors"));
                    return;
                }

                if (OnlineBlockedCode() is { } buildBlock)
                {
                    ShowBuildingError(buildBlock);
                    return;
                }

                ServerRequestIndicator.Begin(_action, "wait_building_action", null, false);
                (BuildRequest ?? service.StartBuild)(type, OnActionCompleted);
                return;
        }
    }

    private void OnActionCompleted(bool success, string code)
    {
        ServerRequestIndicator.End(_action, false);
        // Only a failure is reported here; the panel's redraw belongs to OnBaseDataChanged.
        if (!success) ShowBuildingError(code);
    }

    private void OnCollectClicked()
    {
        var income = Income;
        // Checks the same conditions that make the collect button visible, as the income or
        // building may have changed since the last redraw.
        if (_currentType != BuildingType.TaxCenter || income is null || BaseManager.GetBuilding(_currentType) is not { state: BuildingState.Built } || !income.HasUncollected()) return;
        ServerRequestIndicator.Begin(_collect, "wait_collecting_tax", null, false);
        (CollectRequest ?? income.Collect)(granted =>
        {
            ServerRequestIndicator.End(_collect, false);
            // The indicator has ended by now, so a grant of 0 leaves quietly, without coin sound
            // or message. From 1 up, the modal is used if there is one, otherwise a text popup.
            if (granted < 1) return;
            ModalSounds.Play(SoundCategory.FeedbackSounds, "coin");
            if (ModalService.Instance is { } modal) modal.Show(new TaxCollectedModalContent(granted));
            else Popups.GetText()?.Show(Texts.Get("tax_collected_amount", "basics", [granted]));
        });
    }

    private void OnGemSkipClicked()
    {
        var service = Service;
        if (service is null || _gemSkipRunning) return;
        // Kept in a local because the prompt and the answer come later; the request stays with
        // this building even if _currentType changes meanwhile.
        var type = _currentType;
        var cost = service.GetGemSkipCost(type);
        // Funds and connection are checked before the prompt, so the player is not asked to
        // confirm a purchase that is already known to be refused.
        if (!PlayerWallet.HasEnoughGems(cost))
        {
            ShowErrorText(Texts.Get("cant_afford", "errors"));
            return;
        }

        if (OnlineBlockedCode() is { } blocked)
        {
            ShowBuildingError(blocked);
            return;
        }

        PopupUtils.PromptShow(Texts.Get("confirm_purchase", "shop"), Texts.Get("confirm_gem_spend", "shop", [cost]), () =>
        {
            // Time passes while the prompt is open, so the running flag and the connection are
            // tested once more before anything is sent.
            if (_gemSkipRunning) return;
            if (OnlineBlockedCode() is { } stillBlocked)
            {
                ShowBuildingError(stillBlocked);
                return;
            }

            // The button stays disabled until the answer: a second tap would send a second skip.
            _gemSkipRunning = true;
            ServerRequestIndicator.Begin(_gemSkip, "wait_building_action", null, false);
            (GemSkipRequest ?? service.TryCompleteWithGems)(type, (success, code) =>
            {
                // Cleared on success and failure alike; if it stayed set, later skips would be
                // ignored and Populate would keep the button disabled.
                _gemSkipRunning = false;
                ServerRequestIndicator.End(_gemSkip, false);
                if (!success) ShowBuildingError(code);
            });
        });
    }

    /// <summary>The player's message for a failed building request.</summary>
    public static string BuildingErrorText(string? code, string fallbackKey = "building_action_failed") => code switch
    {
        OnlineActionGate.InternetRequiredCode => Texts.Get("no_internet_message", "ai_translation_1"),
        OnlineActionGate.LoginRequiredCode => Texts.Get("capability.blocked.login_required", "ai_translation_1"),
        _ when BuildingService.IsStateMismatchError(code) => Texts.Get("error_state_out_of_sync", "errors"),
        _ => Texts.Get(fallbackKey, "errors"),
    };

    private static void ShowBuildingError(string? code) => ShowErrorText(BuildingErrorText(code));

    public static void ShowErrorText(string text) => Popups.GetText()?.WithError().Show(text);

    private static string? Localized(LocalizedStringReference? reference)
    {
        // Null means there is no usable text, and Populate then falls back to the type's name for
        // the title or to an empty description.
        if (reference is null || reference.IsEmpty) return null;
        var text = reference.GetLocalizedString();
        if (reference.IsStoredText) return string.IsNullOrWhiteSpace(text) ? null : text;
        // A text equal to its own entry key, ignoring case, counts as untranslated: the entry
        // "bank_name" returning "Bank_Name" gives null. Stored text returned above skips this
        // comparison and only has to be non-blank.
        return string.IsNullOrWhiteSpace(text) || string.Equals(text, reference.entry, StringComparison.OrdinalIgnoreCase) ? null : text;
    }

    /// <summary>
    /// Works through the hidden class alone, which the footer check in Populate reads back; a null
    /// element is skipped, so callers need no check of their own.
    /// </summary>
    private static void SetShown(Element? element, bool shown)
    {
        if (element is null) return;
        if (shown) element.RemoveClass(HiddenClass);
        else element.AddClass(HiddenClass);
    }
}
