/*
 * Runs the pre-battle popup of one Expedition node, from filling it to handing a chosen squad to
 * combat. Open finds or builds the panel and calls Show, which stores the node and service,
 * empties the squad, binds the layout if that has not happened yet and fills the sections. The
 * selected unit ids are the central shared state: the power bars, the hints and the start check
 * read them, and a change in the unit collection prunes them. TryStartBattle ends the flow by
 * closing the popup and calling StartCombat. Closing goes through the popup's OnClosed event,
 * which hides the panel root and the picker.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit;

namespace Quorv.Dungeon;

/// <summary>
/// The popup of the Expedition map in which the player looks at the next node's battle and sends a squad of up
/// to five persistent units into it: the node, the countries that meet, the squad, the allied and enemy units,
/// the two sides' power and what the node pays. The start button checks the node, the squad, the energy and the
/// online gate, then hands the battle over.
/// </summary>
public sealed partial class DungeonNodePanelView : DocumentPanelView
{
    public const int MaxSquadSize = 5;
    public const string LayoutPath = "UI/Expedition/ExpeditionNodePanel.layout";
    public const string ObjectName = "DungeonNodePanel";
    public const float DocumentSortingOrder = 40;
    /// <summary>
    /// The panel root and the unit picker count as hidden while they carry this class; IsVisible
    /// and IsPickerOpen read it back from the elements instead of keeping flags that would have to
    /// be held in step.
    /// </summary>
    private const string Hidden = "hidden";

    /// <summary>
    /// Keys are matched case-sensitively, so "melee" is found and "Melee" is not; the indexer
    /// throws on a key outside this table.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> BlueprintIconMap = new Dictionary<string, string>
    {
        ["melee"] = "reward-icon-blueprints-melee",
        ["archer"] = "reward-icon-blueprints-archer",
        ["ranged"] = "reward-icon-blueprints-ranged",
        ["cavalry"] = "reward-icon-blueprints-cavalry",
    };

    // What the panel asks of the rest of the game; the real services unless a test hands others.
    public Func<string?> OnlineBlockedCode { get; set; } = static () => OnlineActionGate.TryGetBlockedErrorCode(out var code) ? code : null;
    /// <summary>
    /// TryStartBattle calls this last, after the popup has been told to close. The country is
    /// nullable, so a replacement must cope with null.
    /// </summary>
    public Action<DungeonBattleContext, CountryData?> StartCombat { get; set; } = DungeonCombatBridge.StartDungeonCombat;

    /// <summary>
    /// Null until the first Show and kept after closing, so a set value does not mean the panel is
    /// open.
    /// </summary>
    private DungeonNodeConfig? _currentConfig;
    private DungeonService? _service;
    /// <summary>
    /// Emptied by each Show and pruned when the unit collection changes. Code that alters it must
    /// also refresh the slots, the power bars and the hints, which do not watch the list.
    /// </summary>
    private readonly List<int> _selectedUnitIds = [];
    /// <summary>
    /// Passed by reference to ApplyTabs, which sets it back to false when the ally row has no
    /// children.
    /// </summary>
    private bool _showingAlliesTab;
    private bool _showingPickerAlliesTab;
    /// <summary>
    /// Set only at the end of a successful Bind, so a panel without a document can try again at the
    /// next Show.
    /// </summary>
    private bool _bound;
    private bool _listening;
    private readonly LayoutTexts _texts = new();

    private Element? _root;
    private Element? _panelRoot;
    private PopupPanel? _popup;
    private Label? _nodeTitle;
    private Element? _enemyCountriesRow;
    private Element? _squadTabsRow;
    private Element? _playerSquadContent;
    private Element? _squadSlotsRow;
    private Element? _allySupportSection;
    private Element? _allySupportRow;
    private Button? _playerSquadTab;
    private Button? _allySquadTab;
    private Button? _addUnitsBtn;
    private Label? _noUnitsWarning;
    private Label? _noSelectionHint;
    private Element? _enemyUnitsGrid;
    private Element? _powerBarPlayer;
    private Element? _powerBarEnemy;
    private Label? _playerPowerLabel;
    private Label? _enemyPowerLabel;
    private Element? _rewardsRow;
    private Button? _startBattleBtn;
    private Element? _unitPicker;
    private Element? _pickerDim;
    private Button? _pickerCloseBtn;
    private Button? _pickerDoneBtn;
    private Element? _pickerTabsRow;
    private Element? _pickerPlayerUnitsContent;
    private Element? _pickerAlliesContent;
    private Element? _ownedUnitsGrid;
    private Element? _pickerAlliesGrid;
    private Element? _pickerSquadGrid;
    private Button? _pickerPlayerUnitsTab;
    private Button? _pickerAlliesTab;
    private Label? _pickerSquadCount;

    public Element? Root => _root;

    public bool IsVisible => _panelRoot is not null && !_panelRoot.HasClass(Hidden);

    public bool IsPickerOpen => _unitPicker is not null && !_unitPicker.HasClass(Hidden);

    public DungeonNodeConfig? CurrentConfig => _currentConfig;

    /// <summary>
    /// This is the live list and not a copy: a caller that holds on to it sees it emptied by the
    /// next Show.
    /// </summary>
    public IReadOnlyList<int> SelectedUnitIds => _selectedUnitIds;

    /// <summary>A panel on a document of its own, hidden until <see cref="Show"/>.</summary>
    public static DungeonNodePanelView Build() =>
        BuildHost<DungeonNodePanelView>(ObjectName, LayoutPath, DocumentSortingOrder);

    /// <summary>The scene's panel, or a new one when the scene has none.</summary>
    public static DungeonNodePanelView FindOrBuild() => GameObject.FindFirstOfType<DungeonNodePanelView>(includeInactive: true) ?? Build();

    /// <summary>Opens the panel of the scene (made when missing) for the node.</summary>
    public static DungeonNodePanelView Open(DungeonNodeConfig config, DungeonService service)
    {
        var panel = FindOrBuild();
        panel.Show(config, service);
        return panel;
    }

    /// <summary>
    /// Show calls Bind as well, so the panel works whichever of the two comes first.
    /// </summary>
    protected override void Awake() => Bind();

    protected override void OnEnable()
    {
        // The flag keeps the handler subscribed at most once; a second subscription would run
        // every refresh twice.
        if (_listening) return;
        PersistentUnitManager.OnCollectionChanged += OnCollectionChanged;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        // The event belongs to the manager and not to this panel, so a handler left on it would
        // keep the panel referenced and refreshing while disabled.
        PersistentUnitManager.OnCollectionChanged -= OnCollectionChanged;
        _listening = false;
    }

    private void Bind()
    {
        // Without this check the second call, from Show, would register each click handler again
        // and one press would start or toggle things twice.
        if (_bound) return;
        uiDocument ??= GetComponent<UIDocument>();
        if (uiDocument is null)
        {
            Log.Warning("[DungeonNodePanel] UIDocument is missing.");
            return;
        }

        // An element the layout lacks becomes null here instead of failing; the code that uses
        // these fields tests for null, so the rest of the panel goes on working.
        var r = uiDocument.Root;
        _root = r;
        _panelRoot = r.Q("dungeon-panel-root");
        _popup = r.Q<PopupPanel>("dungeon-node-popup");
        _nodeTitle = r.Q<Label>("node-title");
        _enemyCountriesRow = r.Q("enemy-countries-row");
        _squadTabsRow = r.Q("squad-tabs-row");
        _playerSquadContent = r.Q("squad-tab-content-player");
        _squadSlotsRow = r.Q("squad-slots-row");
        _allySupportSection = r.Q("ally-support-section");
        _allySupportRow = r.Q("ally-support-row");
        _playerSquadTab = r.Q<Button>("btn-squad-tab-player");
        _allySquadTab = r.Q<Button>("btn-squad-tab-allies");
        _addUnitsBtn = r.Q<Button>("btn-add-units");
        _noUnitsWarning = r.Q<Label>("no-units-warning");
        _noSelectionHint = r.Q<Label>("no-selection-hint");
        _enemyUnitsGrid = r.Q("enemy-units-grid");
        _powerBarPlayer = r.Q("power-bar-player");
        _powerBarEnemy = r.Q("power-bar-enemy");
        _playerPowerLabel = r.Q<Label>("power-value-player");
        _enemyPowerLabel = r.Q<Label>("power-value-enemy");
        _rewardsRow = r.Q("rewards-row");
        _startBattleBtn = r.Q<Button>("btn-start-battle");
        _unitPicker = r.Q("unit-picker");
        _pickerDim = r.Q("picker-dim");
        _pickerCloseBtn = r.Q<Button>("btn-picker-close");
        _pickerDoneBtn = r.Q<Button>("btn-picker-done");
        _pickerTabsRow = r.Q("picker-tabs-row");
        _pickerPlayerUnitsContent = r.Q("picker-tab-content-player");
        _pickerAlliesContent = r.Q("picker-tab-content-allies");
        _ownedUnitsGrid = r.Q("owned-units-grid");
        _pickerAlliesGrid = r.Q("picker-allies-grid");
        _pickerSquadGrid = r.Q("picker-squad-grid");
        _pickerPlayerUnitsTab = r.Q<Button>("btn-picker-tab-player");
        _pickerAlliesTab = r.Q<Button>("btn-picker-tab-allies");
        _pickerSquadCount = r.Q<Label>("picker-squad-count");

        OnClick(_startBattleBtn, TryStartBattle);
        OnClick(_addUnitsBtn, OnAddUnitsClicked);
        OnClick(_playerSquadTab, () => SetAlliesTab(false));
        OnClick(_allySquadTab, () => SetAlliesTab(true));
        OnClick(_pickerCloseBtn, ClosePicker);
        OnClick(_pickerDoneBtn, ClosePicker);
        OnClick(_pickerDim, ClosePicker);
        OnClick(_pickerPlayerUnitsTab, () => SetPickerAlliesTab(false));
        OnClick(_pickerAlliesTab, () => SetPickerAlliesTab(true));
        // Hiding the panel root hangs on this event, whether the popup was closed by Hide or in
        // some other way.
        if (_popup is not null) _popup.OnClosed += OnPopupClosed;
        _texts.Collect(r);
        _texts.Apply();
        _bound = true;
    }

    /// <summary>
    /// A missing element is skipped. Handlers are lambdas and are not unregistered, which relies on
    /// Bind succeeding only once.
    /// </summary>
    private static void OnClick(Element? element, Action action) => element?.RegisterCallback<ClickEvent>(_ => action());

    /// <summary>Opens the panel for a node; the squad always starts empty.</summary>
    public void Show(DungeonNodeConfig config, DungeonService service)
    {
        // The node, the service and the empty squad have to be in place before the fill steps,
        // which read them from the fields.
        _currentConfig = config;
        _service = service;
        _showingAlliesTab = false;
        _selectedUnitIds.Clear();
        Bind();

        FillNodeTitle();
        FillMatchupRow();
        RebuildSquadSlots();
        FillAllySupport();
        FillEnemyUnits();
        UpdatePowerBars();
        FillRewards();
        UpdateEmptyStates();
        // Runs after the ally section is filled, because ApplyTabs decides by the number of
        // children in the ally row.
        ApplySquadTabs();

        _panelRoot?.RemoveClass(Hidden);
        _popup?.Show();
    }

    /// <summary>Closes the popup, which closes the panel.</summary>
    public void Hide() => _popup?.Hide();

    /// <summary>
    /// The picker is closed too, so it cannot still be open when the panel is shown for another
    /// node.
    /// </summary>
    private void OnPopupClosed()
    {
        _panelRoot?.AddClass(Hidden);
        ClosePicker();
    }

    private void FillNodeTitle()
    {
        if (_nodeTitle is null || _currentConfig is null) return;
        _nodeTitle.Text = _currentConfig.isMilestone
            ? string.Format(CultureInfo.InvariantCulture, "Level {0} | Milestone", _currentConfig.nodeId)
            : string.Format(CultureInfo.InvariantCulture, "Level {0}", _currentConfig.nodeId);
    }

    private void FillMatchupRow()
    {
        if (_enemyCountriesRow is null || _currentConfig is null) return;
        // The same row serves each node shown, so the pills of the previous node must go first.
        _enemyCountriesRow.Clear();
        // A node without an ally list counts as one with no allies.
        var allies = Countries(_currentConfig.allyCountries ?? []);
        var enemies = Countries(_currentConfig.GetUniqueEnemyCountries());
        if (allies.Count == 0 && enemies.Count == 0)
        {
            _enemyCountriesRow.AddClass(Hidden);
            return;
        }

        _enemyCountriesRow.RemoveClass(Hidden);
        foreach (var country in allies) _enemyCountriesRow.Add(CountryPill(country, "dungeon-country-pill--ally"));
        // The "VS." label needs both sides: with two enemies and no allies the row holds just two
        // enemy pills.
        if (allies.Count > 0 && enemies.Count > 0)
        {
            var vs = new Label { Text = "VS." };
            vs.AddClass("dungeon-matchup-vs");
            _enemyCountriesRow.Add(vs);
        }

        foreach (var country in enemies) _enemyCountriesRow.Add(CountryPill(country, "dungeon-country-pill--enemy"));
    }

    // Each id once, first occurrence kept; ids without a definition give nothing.
    private static List<CountryData> Countries(IEnumerable<int> ids)
    {
        var seen = new HashSet<int>();
        var result = new List<CountryData>();
        foreach (var id in ids)
        {
            // An id is marked as seen before its lookup, so [3, 3, 7] causes two lookups and gives
            // at most two countries, in that order.
            if (!seen.Add(id)) continue;
            if (FlaglingGetter.GetBallSafe(id) is { } country) result.Add(country);
        }

        return result;
    }

    private static Element CountryPill(CountryData country, string roleClass)
    {
        var pill = new Element();
        pill.AddClass("dungeon-country-pill");
        pill.AddClass(roleClass);
        var icon = new Element();
        icon.AddClass("dungeon-country-icon");
        // A country without an icon still gets the icon element, only with no image set on it.
        if (country.Icon is { } sprite) icon.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
        pill.Add(icon);
        var name = new Label { Text = country.NameLocal };
        name.AddClass("dungeon-country-name");
        pill.Add(name);
        return pill;
    }

    /// <summary>
    /// Shows at most one of two messages. With no units owned it is the warning; with units owned
    /// but none selected it is the hint; with at least one selected both are hidden. EnableClass
    /// adds the Hidden class when its second argument is true, so each condition states when to
    /// hide.
    /// </summary>
    private void UpdateEmptyStates()
    {
        var owned = PersistentUnitManager.GetAllUnits().Count > 0;
        if (_noUnitsWarning is not null)
        {
            _noUnitsWarning.EnableClass(Hidden, owned);
            if (!owned) _noUnitsWarning.Text = Texts.Get("no_units", "errors");
        }

        if (_noSelectionHint is not null)
        {
            _noSelectionHint.EnableClass(Hidden, !owned || _selectedUnitIds.Count > 0);
            if (owned && _selectedUnitIds.Count == 0) _noSelectionHint.Text = Texts.Get("no_units_selected", "errors");
        }
    }

    private void SetAlliesTab(bool allies)
    {
        // Going to the player tab always works, while a request for the ally tab is ignored when
        // the ally row is empty. The tabs are applied again in both cases.
        if (!allies) _showingAlliesTab = false;
        else if (HasAllies(_allySupportRow)) _showingAlliesTab = true;
        ApplySquadTabs();
    }

    private void SetPickerAlliesTab(bool allies)
    {
        if (!allies) _showingPickerAlliesTab = false;
        else if (HasAllies(_pickerAlliesGrid)) _showingPickerAlliesTab = true;
        ApplyPickerTabs();
    }

    /// <summary>
    /// The pattern also fails on null, so a missing row counts as having no allies.
    /// </summary>
    private static bool HasAllies(Element? row) => row is { ChildCount: > 0 };

    private void ApplySquadTabs() =>
        ApplyTabs(_allySupportRow, _squadTabsRow, _playerSquadContent, _allySupportSection, _playerSquadTab, _allySquadTab, "squad-tab-btn--active", ref _showingAlliesTab);

    private void ApplyPickerTabs() =>
        ApplyTabs(_pickerAlliesGrid, _pickerTabsRow, _pickerPlayerUnitsContent, _pickerAlliesContent, _pickerPlayerUnitsTab, _pickerAlliesTab, "picker-tab-btn--active",
            ref _showingPickerAlliesTab);

    /// <summary>
    /// Shared by the panel's squad tabs and the picker's tabs, which differ in their elements,
    /// active class and flag. The tab strip is shown only when there are allies to switch to.
    /// </summary>
    private static void ApplyTabs(Element? alliesRow, Element? tabsRow, Element? playerContent, Element? allyContent, Button? playerTab, Button? allyTab, string activeClass,
        ref bool showingAllies)
    {
        var allies = HasAllies(alliesRow);
        tabsRow?.EnableClass(Hidden, !allies);
        if (allies)
        {
            playerContent?.EnableClass(Hidden, showingAllies);
            allyContent?.EnableClass(Hidden, !showingAllies);
        }
        else
        {
            // Writes through to the caller's field. If the ally tab was open for one node and the
            // next has no allies, the player content comes back instead of an empty ally section.
            showingAllies = false;
            playerContent?.RemoveClass(Hidden);
            allyContent?.AddClass(Hidden);
        }

        playerTab?.EnableClass(activeClass, !showingAllies);
        allyTab?.EnableClass(activeClass, allies && showingAllies);
    }

    /// <summary>
    /// Call after each change to the squad. Allied power counts on the player's side: a squad of
    /// 200 with allies of 100 against 100 enemies gives 300 of 400, so the bars are 75 and 25
    /// percent wide.
    /// </summary>
    private void UpdatePowerBars()
    {
        if (_service is null || _currentConfig is null) return;
        var player = _service.CalculatePlayerPower(_selectedUnitIds) + _service.CalculateAllyPower(_currentConfig);
        var enemy = _service.CalculateEnemyPower(_currentConfig);
        if (_playerPowerLabel is not null) _playerPowerLabel.Text = RoundEven(player);
        if (_enemyPowerLabel is not null) _enemyPowerLabel.Text = RoundEven(enemy);
        var sum = player + enemy;
        // With no power on either side the division would be 0 / 0, so both bars are set to 50
        // percent.
        var playerPercent = sum > 0f ? player / sum * 100f : 50f;
        if (_powerBarPlayer is not null) _powerBarPlayer.Style.Width = Length.Percent(playerPercent);
        if (_powerBarEnemy is not null) _powerBarEnemy.Style.Width = Length.Percent(sum > 0f ? 100f - playerPercent : 50f);
    }

    /// <summary>A value as the panel shows it: the nearest integer, ties to the even one.</summary>
    public static string RoundEven(float value) =>
        ((long)Math.Round((double)value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    private void OnCollectionChanged()
    {
        // Units that no longer exist are dropped before the slots and the power are worked out
        // again, since both start from these ids.
        _selectedUnitIds.RemoveAll(id => PersistentUnitManager.GetUnit(id) is null);
        RebuildSquadSlots();
        UpdatePowerBars();
        // A closed picker is left alone to spare the work.
        if (IsPickerOpen) RebuildPicker();
    }

    /// <summary>The start button's checks, in order; each refusal says why in a banner.</summary>
    public void TryStartBattle()
    {
        // These checks go from local state to the online gate, and the first that fails ends the
        // attempt with the popup still open.
        if (_selectedUnitIds.Count == 0)
        {
            Banner("no_units_selected", "errors");
            return;
        }

        if (_service is null || _currentConfig is null) return;
        var node = _currentConfig.nodeId;
        var current = DungeonManager.CurrentNode;
        // Only the node right after the current one can be fought. With the current node at 7,
        // node 7 is refused as completed, node 9 as out of reach, and node 8 passes.
        if (node <= current)
        {
            Banner("node_already_completed", "errors");
            return;
        }

        if (node > current + 1)
        {
            Banner("you_cant_join_battle", "errors");
            return;
        }

        // Only tests that some energy is left; nothing is deducted here.
        if (EnergyManager.Current <= 0)
        {
            Banner("try_after_time", "infos");
            return;
        }

        // Null means the action is allowed. A code other than the two handled below also stops the
        // start, but without a banner.
        if (OnlineBlockedCode() is { } blocked)
        {
            if (blocked == OnlineActionGate.InternetRequiredCode) Banner("no_internet_message", "ai_translation_1");
            else if (blocked == OnlineActionGate.LoginRequiredCode) Banner("capability.blocked.login_required", "ai_translation_1");
            return;
        }

        // The ids are copied into a new collection, so clearing the squad at the next Show does
        // not empty the battle's squad.
        var context = new DungeonBattleContext { nodeId = node, selectedUnitIds = [.. _selectedUnitIds], nodeConfig = _currentConfig };
        Hide();
        StartCombat(context, DungeonCombatBridge.ResolvePlayerCountry());
    }

    /// <summary>
    /// Shows nothing when no text popup is available.
    /// </summary>
    private static void Banner(string key, string table) => Popups.GetText()?.WithError().Show(Texts.Get(key, table));
}
