/*
 * Holds the state and life cycle of the army panel, whose two tabs are drawn by the other parts of
 * the class. Show is the way in: the first call finds the layout's elements and wires the buttons
 * through Initialize, and every call clears the selection and opens the tree tab. SetTab and the
 * manager events lead to RefreshAll or RefreshTree, which rebuild a tab from the managers' data
 * instead of patching it. Visibility is not stored but read from the hidden class on the elements,
 * so that class has to be changed for a panel or overlay to open or close. Event subscriptions run
 * from OnEnable to OnDisable, independently of whether the panel is open.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI;
using Quorv.CustomUnitTree;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.UI.ArmyScreen;

/// <summary>
/// The army over the main menu: the <see cref="ActiveTab.Tree"/> tab edits the player's custom unit tree (assign
/// through a picker, clear, extend or branch, reset); the <see cref="ActiveTab.Units"/> tab lists the persistent
/// units with a detail that shows the gains of the next level. Tree and units change only through their managers,
/// whose events redraw the panel.
/// </summary>
public sealed partial class ArmyPanelView : DocumentPanelView<ArmyPanelView>
{
    public const string LayoutPath = "UI/Army/Army.layout";
    public const string ObjectName = "ArmyPanel";
    public const string TabActiveClass = "tab-active";
    public const string UiTable = "ui";

    /// <summary>Over the main menu and under the dialogs it raises (the reset prompt, the error banner).</summary>
    public const float DocumentSortingOrder = 40;

    public enum ActiveTab
    {
        Tree = 0,
        Units = 1,
    }

    private ActiveTab _activeTab;
    /// <summary>
    /// Replaced as a whole by each RefreshTree, so a reference taken earlier points at discarded
    /// elements.
    /// </summary>
    private Element[] _slotElements = [];
    /// <summary>
    /// The selection is kept by id, with -1 for none, because the card in the next field is
    /// replaced whenever the grid is rebuilt.
    /// </summary>
    private int _selectedUnitId = -1;
    private Element? _selectedCard;
    /// <summary>
    /// Node index the open picker edits, or -1 while no picker is open.
    /// </summary>
    private int _activePickerSlot = -1;
    /// <summary>
    /// Node index the extend choice is about, or -1 while that choice is closed.
    /// </summary>
    private int _extendTargetNode = -1;
    /// <summary>
    /// Set at the end of a complete Initialize, so the buttons are wired a single time.
    /// </summary>
    private bool _initialized;

    /// <summary>
    /// These elements are null until Initialize has run, and remain so where the layout has no
    /// match; the code that uses them checks for that.
    /// </summary>
    private Element? _root;
    private Element? _armyRoot;
    private Button? _close;
    private Button? _dim;
    private Button? _tabTree;
    private Button? _tabUnits;
    private Element? _treeContent;
    private Element? _unitsContent;
    private ScrollView? _treeScroll;
    private Element? _treeContainer;
    private Button? _resetTree;
    private Element? _unitsGrid;
    private Label? _unitsEmpty;
    private Element? _detailBody;
    private Element? _detailIcon;
    private Label? _detailName;
    private Label? _detailKicker;
    private Element? _detailStatGrid;
    private Label? _detailEmpty;
    private Element? _pickerOverlay;
    private Label? _pickerTitle;
    private Element? _pickerGrid;
    private Button? _clearSlot;
    private Button? _pickerClose;
    private Button? _pickerDim;
    private Element? _extendOverlay;
    private Label? _extendTitle;
    private Button? _extendContinue;
    private Button? _extendBranch;
    private Button? _extendCancel;
    private Button? _extendDim;

    private readonly Quorv.UIToolkit.LayoutTexts _texts = new();
    /// <summary>
    /// Handed out in groups (tree, picker, units, detail), so one area can drop its previews
    /// without touching the others.
    /// </summary>
    private readonly ArmyUnitPreviews _previews = new();
    /// <summary>
    /// The database that was subscribed to, kept so that OnDisable unsubscribes from that same
    /// object.
    /// </summary>
    private LocalizationDatabase? _locales;
    /// <summary>
    /// Guards against subscribing twice, which would redraw the panel twice for each event.
    /// </summary>
    private bool _listening;

    public Element? Root => _root;

    public ActiveTab CurrentTab => _activeTab;

    /// <summary>
    /// False before the first Show too, as the root element has not been looked up yet.
    /// </summary>
    public bool IsVisible => _armyRoot is not null && !_armyRoot.HasClass(HiddenClass);

    public bool IsPickerVisible => _pickerOverlay is not null && !_pickerOverlay.HasClass(HiddenClass);

    public bool IsExtendChoiceVisible => _extendOverlay is not null && !_extendOverlay.HasClass(HiddenClass);

    public int SelectedUnitId => _selectedUnitId;

    public int ActivePickerSlot => _activePickerSlot;

    /// <summary>The slot elements of the last drawing of the tree, by slot index.</summary>
    public IReadOnlyList<Element> SlotElements => _slotElements;

    /// <summary>Live unit previews the panel holds now.</summary>
    public int LivePreviewCount => _previews.Count;

    /// <summary>Builds the panel's object with its document in the current scene; it opens on <see cref="Show"/>.</summary>
    public static ArmyPanelView Build()
    {
        return BuildHost(ObjectName, LayoutPath, DocumentSortingOrder);
    }

    protected override void Start() => ClaimInstance();

    /// <summary>
    /// Listens even while the panel is closed. The handlers cope with that: RefreshTree and
    /// RefreshUnitsGrid return while their containers are null.
    /// </summary>
    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        _locales = LocalizationDatabase.Shared;
        _locales.LocaleChanged += OnLocaleChanged;
        CustomUnitTreeManager.OnTreeChanged += OnTreeChanged;
        PersistentUnitManager.OnCollectionChanged += OnCollectionChanged;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        if (_locales is not null) _locales.LocaleChanged -= OnLocaleChanged;
        _locales = null;
        // The managers' events are static and would otherwise keep this panel alive and call it
        // after its end.
        CustomUnitTreeManager.OnTreeChanged -= OnTreeChanged;
        PersistentUnitManager.OnCollectionChanged -= OnCollectionChanged;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Harmless after an earlier OnDisable, since the _listening flag turns a second run into a
        // no-op.
        OnDisable();
        _previews.ReleaseAll();
    }

    // ---- set-up ---------------------------------------------------------------------------------------------------

    private bool Initialize()
    {
        if (_initialized) return true;
        // _initialized stays false here, so a later Show tries again once a document is there.
        if (!TryFindDocument("[ArmyPanel] No document to show the army in.", out var document)) return false;

        _root = document.Root;
        // Has to come before the wiring, which passes the fields' current values.
        QueryElements(_root);
        Wire(_tabTree, () => SetTab(ActiveTab.Tree));
        Wire(_tabUnits, () => SetTab(ActiveTab.Units));
        Wire(_pickerDim, HidePicker);
        Wire(_pickerClose, HidePicker);
        Wire(_clearSlot, OnClearSlotClicked);
        Wire(_close, Hide);
        Wire(_dim, Hide);
        Wire(_extendDim, HideExtendChoice);
        Wire(_extendCancel, HideExtendChoice);
        Wire(_extendContinue, OnExtendContinue);
        Wire(_extendBranch, OnExtendBranch);
        Wire(_resetTree, OnResetClicked);
        // Collects the layout's own texts once; OnLocaleChanged later applies them again without
        // another search.
        _texts.Collect(_root);
        _texts.Apply();
        _initialized = true;
        return true;
    }

    /// <summary>
    /// The names tie this class to the layout at LayoutPath: renaming an element there without
    /// changing it here leaves its field null and that part of the panel dead.
    /// </summary>
    private void QueryElements(Element root)
    {
        _armyRoot = root.Q("army-root");
        _close = root.Q<Button>("btn-army-close");
        _dim = root.Q<Button>("army-dim");
        _tabTree = root.Q<Button>("btn-tab-tree");
        _tabUnits = root.Q<Button>("btn-tab-units");
        _treeContent = root.Q("tab-tree-content");
        _unitsContent = root.Q("tab-units-content");
        _treeScroll = root.Q<ScrollView>("tree-scroll");
        _treeContainer = root.Q("tree-container");
        _resetTree = root.Q<Button>("btn-reset-tree");
        _unitsGrid = root.Q("units-grid");
        _unitsEmpty = root.Q<Label>("units-empty-label");
        _detailBody = root.Q("units-detail-body");
        _detailIcon = root.Q("units-detail-icon");
        _detailName = root.Q<Label>("units-detail-name");
        _detailKicker = root.Q<Label>("units-detail-kicker");
        _detailStatGrid = root.Q("units-detail-stat-grid");
        _detailEmpty = root.Q<Label>("units-detail-empty");
        _pickerOverlay = root.Q("unit-picker-overlay");
        _pickerTitle = root.Q<Label>("picker-title");
        _pickerGrid = root.Q("picker-grid");
        _clearSlot = root.Q<Button>("btn-clear-slot");
        _pickerClose = root.Q<Button>("btn-picker-close");
        _pickerDim = root.Q<Button>("picker-dim");
        _extendOverlay = root.Q("extend-choice-overlay");
        _extendTitle = root.Q<Label>("extend-choice-title");
        _extendContinue = root.Q<Button>("btn-extend-continue");
        _extendBranch = root.Q<Button>("btn-extend-branch");
        _extendCancel = root.Q<Button>("btn-extend-cancel");
        _extendDim = root.Q<Button>("extend-choice-dim");
    }

    private void Wire(Button? button, Action action) => Subscriptions.Click(button, action);

    private static string Ui(string key) => Texts.Get(key, UiTable);

    // ---- opening, closing and tabs --------------------------------------------------------------------------------

    public void Show()
    {
        if (!Initialize()) return;
        // The hidden class goes first, because the drawing below starts live previews just when
        // IsVisible is true.
        _armyRoot?.RemoveClass(HiddenClass);
        if (_resetTree is not null) _resetTree.Text = Ui("reset_tree");
        // Clearing before SetTab means no detail of an earlier visit is left when the units tab is
        // opened.
        ClearSelection();
        SetTab(ActiveTab.Tree);
        if (_treeScroll is not null) _treeScroll.ScrollOffset = System.Numerics.Vector2.Zero;
        TutorialModalHelper.TryShowArmyPanel();
    }

    /// <summary>
    /// Closes the overlays as well, so the next Show does not come up with an old picker or a stale
    /// target. Before Initialize it does nothing visible.
    /// </summary>
    public void Hide()
    {
        HidePicker();
        HideExtendChoice();
        _armyRoot?.AddClass(HiddenClass);
        _previews.ReleaseAll();
    }

    public void SetTab(ActiveTab tab)
    {
        // Set before the redraw, as RefreshAll picks the tab by it and RefreshTree decides on
        // previews by it.
        _activeTab = tab;
        _tabTree?.EnableClass(TabActiveClass, tab == ActiveTab.Tree);
        _tabUnits?.EnableClass(TabActiveClass, tab == ActiveTab.Units);
        // The contents use the opposite test from the buttons, as this class hides instead of
        // highlights.
        _treeContent?.EnableClass(HiddenClass, tab != ActiveTab.Tree);
        _unitsContent?.EnableClass(HiddenClass, tab != ActiveTab.Units);
        // Only the tab on screen keeps live pictures.
        _previews.ReleaseAll();
        RefreshAll();
    }

    public void RefreshAll()
    {
        // The tab out of sight is left stale on purpose of saving work; SetTab redraws it when it
        // is opened.
        if (_activeTab == ActiveTab.Units) RefreshUnitsGrid();
        else RefreshTree();
    }

    /// <summary>
    /// Redraws the tree whichever tab is active, unlike a collection change, which redraws the
    /// active tab.
    /// </summary>
    private void OnTreeChanged() => RefreshTree();

    private void OnCollectionChanged() => RefreshAll();

    private void OnLocaleChanged(Locale _)
    {
        if (!_initialized) return;
        // Applied to a closed panel too, since Show does not translate the layout's texts again.
        _texts.Apply();
        // A closed panel needs no redraw: Show sets the reset button's text and draws the tab in
        // the new language.
        if (!IsVisible) return;
        if (_resetTree is not null) _resetTree.Text = Ui("reset_tree");
        RefreshAll();
    }
}
