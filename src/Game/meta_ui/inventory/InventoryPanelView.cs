/*
 * Runs the inventory popup from first wiring to teardown. Start looks up the layout's elements and
 * subscribes to the outside events, and until it has finished, Show does nothing. Showing always
 * goes through SwitchToTab, which drops the old selection, empties the shared detail pane and
 * fills the grid of the chosen tab. Later events refill a grid only while the panel is visible on
 * a tab they concern. The pane is written through small helpers, and its two buttons run whichever
 * actions were stored last, so pane content and actions have to be set together.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI;
using Flaglings.Engine;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;
using Quorv.UIToolkit;
using System.Numerics;

namespace Quorv.UI.Inventory;

/// <summary>
/// The main menu's inventory: a popup with four tabs (held chests, hats, coats and profile icons), each a grid of
/// cards beside one detail pane that every tab shares. The pane is rebuilt whenever a card is picked or the record
/// behind it changes; outside changes reach the panel through the records' events while it is open.
/// </summary>
public sealed partial class InventoryPanelView : DocumentPanelView<InventoryPanelView>
{
    public const string LayoutPath = "UI/Inventory/Inventory.layout";
    public const string ObjectName = "InventoryPanel";
    public const string TabActiveClass = "inventory-tab--active";
    public const string InfoTable = "infos";

    public const string ButtonLabelOpenKey = "inventory_action_open";
    public const string ButtonLabelChestShopKey = "inventory_action_chest_shop";
    public const string ButtonLabelEquipKey = "inventory_action_equip";
    public const string ButtonLabelUnequipKey = "inventory_action_unequip";
    public const string ButtonLabelClearKey = "inventory_action_clear";
    public const string SectionTitleOverviewKey = "inventory_section_overview";
    public const string SectionTitleDropRatesKey = "inventory_section_drop_rates";
    public const string SectionTitleSourceKey = "inventory_section_source";

    /// <summary>Over the main menu and under the chest shop, which the panel opens over itself.</summary>
    public const float DocumentSortingOrder = 40;

    /// <summary>
    /// Chests is zero, so a panel that has not switched yet already reports it as its current tab.
    /// The switches over this enum also treat chests as their default branch, so a new tab without
    /// its own case would fill the chest grid.
    /// </summary>
    public enum ActiveTab
    {
        Chests = 0,
        Hats = 1,
        Coats = 2,
        Icons = 3,
    }

    /// <summary>The chest shop the panel's shop buttons open; may be unset.</summary>
    public ChestShopView? chestShop;

    private InventoryFacade? _facade;
    private EquipService? _equipService;
    private ActiveTab _activeTab;
    /// <summary>
    /// Follows the hats and coats tabs only. On the chests and icons tabs it keeps its last value,
    /// so it can't be used to tell which tab is open; _activeTab does that.
    /// </summary>
    private InventoryCategory _currentCategory = InventoryCategory.Hat;
    /// <summary>
    /// What the pane's buttons do at the moment. The click handlers are attached once and read
    /// these two fields at click time, so changing the selection swaps the delegate and needs no
    /// new subscription.
    /// </summary>
    private Action? _primaryAction;
    private Action? _secondaryAction;
    private bool _initialized;
    /// <summary>
    /// -1 stands for no selected item; the other selection fields use null for the same.
    /// </summary>
    private int _selectedItemId = -1;
    private string? _selectedIconAddress;
    private CountryData? _selectedCountry;

    private Element? _root;
    private Element? _inventoryRoot;
    private PopupPanel? _panel;
    private readonly Dictionary<ActiveTab, Button> _tabButtons = [];
    private Element? _detailPane;
    private Element? _detailIconFrame;
    private Element? _detailIconGlow;
    private Element? _detailIcon;
    private Label? _detailKicker;
    private Label? _detailTitle;
    private Label? _detailSubtitle;
    private Element? _detailBadges;
    private ScrollView? _detailScroll;
    private Element? _detailContent;
    private Button? _detailSecondary;
    private Button? _detailPrimary;
    private Element? _cosmeticsContent;
    private Element? _inventoryGrid;
    private Label? _emptyLabel;

    private readonly Quorv.UIToolkit.LayoutTexts _texts = new();
    private LocalizationDatabase? _locales;

    public Element? Root => _root;

    public ActiveTab CurrentTab => _activeTab;

    /// <summary>
    /// Read from the hidden class on the root, not from the popup frame. It is false until Start
    /// has found the root, which also keeps the event handlers from filling grids too early.
    /// </summary>
    public bool IsVisible => _inventoryRoot is not null && !_inventoryRoot.HasClass(HiddenClass);

    public bool IsDetailVisible => _detailPane is not null && !_detailPane.HasClass(HiddenClass);

    /// <summary>Builds the panel's object with its document in the current scene; it opens on <see cref="Show"/>.</summary>
    public static InventoryPanelView Build(ChestShopView? chestShop)
    {
        return BuildHost(ObjectName, LayoutPath, DocumentSortingOrder, view => view.chestShop = chestShop);
    }

    protected override void Start()
    {
        ClaimInstance();
        _facade = InventoryBootstrap.Facade;
        _equipService = InventoryBootstrap.EquipService;
        // Without a document Start ends here and _initialized stays false, so later calls to Show
        // return at once instead of working on missing elements.
        if (!TryFindDocument("[InventoryPanel] No document to show the inventory in.", out var document)) return;

        _root = document.Root;
        _inventoryRoot = _root.Q("inventory-root");
        _panel = _root.Q<PopupPanel>("inventory-panel");
        // Has to come before the wiring below: it fills _tabButtons and the button fields, and a
        // tab loop over an empty dictionary would wire nothing.
        QueryElements();
        // Each pass of the loop has its own tab variable, so every handler keeps the tab it was
        // made for.
        foreach (var (tab, button) in _tabButtons) Wire(button, () => SwitchToTab(tab));
        Wire(_chestShopButton, OnChestShopClicked);
        Wire(_freeChestButton, OnFreeChestClicked);
        Wire(_detailPrimary, () => _primaryAction?.Invoke());
        Wire(_detailSecondary, () => _secondaryAction?.Invoke());
        // The local copy is captured by both lambdas, so the handler is removed from the same
        // object it was added to, whatever the field holds by then. The locale and equip
        // subscriptions below do the same.
        if (_panel is { } panel) Subscriptions.Add(() => panel.OnClosed += OnPanelClosed, () => panel.OnClosed -= OnPanelClosed);
        var locales = _locales = LocalizationDatabase.Shared;
        Subscriptions.Add(() => locales.LocaleChanged += OnLocaleChanged, () => locales.LocaleChanged -= OnLocaleChanged);
        if (_equipService is { } equip)
        {
            Subscriptions.Add(() => equip.OnEquipped += OnEquipped, () => equip.OnEquipped -= OnEquipped);
            Subscriptions.Add(() => equip.OnUnequipped += OnUnequipped, () => equip.OnUnequipped -= OnUnequipped);
        }
        // These events are reached through class names and not through an object the panel holds.
        // Each add is paired with its removal, since a handler left behind would keep a destroyed
        // panel reachable and still call it.
        Subscriptions.Add(() => ChestManager.OnInventoryChanged += OnChestInventoryChanged, () => ChestManager.OnInventoryChanged -= OnChestInventoryChanged);
        Subscriptions.Add(() => ChallengeRewards.OnRewardsChanged += OnCosmeticsChanged, () => ChallengeRewards.OnRewardsChanged -= OnCosmeticsChanged);
        Subscriptions.Add(() => SummonerIconManager.OnOwnedIconsChanged += OnIconsChanged, () => SummonerIconManager.OnOwnedIconsChanged -= OnIconsChanged);
        Subscriptions.Add(() => SummonerIconManager.OnIconChanged += OnIconsChanged, () => SummonerIconManager.OnIconChanged -= OnIconsChanged);
        LocalizeTexts();
        // Set last, so Show can only run once the elements, handlers and texts are in place.
        _initialized = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The locale subscription is unaffected by this, because its removal uses the local
        // captured in Start and not this field.
        _locales = null;
        CancelSummonerIconGridLoad();
        CancelSummonerIconDetailLoad();
    }

    private void QueryElements()
    {
        // Needs _root, which Start assigns just before the call. A name missing from the layout
        // leaves its field null, which is why later code checks these fields before using them; a
        // missing tab button is simply not put in the dictionary.
        var root = _root!;
        foreach (var (tab, name) in new[]
                 {
                     (ActiveTab.Chests, "btn-tab-chests"), (ActiveTab.Hats, "btn-tab-hats"), (ActiveTab.Coats, "btn-tab-coats"), (ActiveTab.Icons, "btn-tab-icons"),
                 })
            if (root.Q<Button>(name) is { } button) _tabButtons[tab] = button;
        _detailPane = root.Q("inventory-detail-pane");
        _detailIconFrame = root.Q("inventory-detail-icon-frame");
        _detailIconGlow = root.Q("inventory-detail-icon-glow");
        _detailIcon = root.Q("inventory-detail-icon");
        _detailKicker = root.Q<Label>("inventory-detail-kicker");
        _detailTitle = root.Q<Label>("inventory-detail-title");
        _detailSubtitle = root.Q<Label>("inventory-detail-subtitle");
        _detailBadges = root.Q("inventory-detail-badges");
        _detailScroll = root.Q<ScrollView>("inventory-detail-scroll");
        _detailContent = root.Q("inventory-detail-content");
        _detailSecondary = root.Q<Button>("btn-detail-secondary");
        _detailPrimary = root.Q<Button>("btn-detail-primary");
        _cosmeticsContent = root.Q("cosmetics-content");
        _inventoryGrid = root.Q("inventory-grid");
        _emptyLabel = root.Q<Label>("empty-label");
        QueryChestElements(root);
        _texts.Collect(root);
    }

    private void Wire(Button? button, Action action) => Subscriptions.Click(button, action);

    private void LocalizeTexts()
    {
        _texts.Apply();
    }

    // ---- opening and closing ------------------------------------------------------------------------------------

    public void Show()
    {
        if (!_initialized) return;
        HideCountryPicker();
        // Fills the chest grid and clears the last visit's selection while the root may still be
        // hidden, so the panel doesn't appear with stale content.
        SwitchToTab(ActiveTab.Chests);
        _inventoryRoot?.RemoveClass(HiddenClass);
        _panel?.Show();
        TutorialModalHelper.TryShowInventoryPanel();
    }

    /// <summary>Opens the panel on the given tab (the hub's button always lands on the chests).</summary>
    public void Show(ActiveTab tab)
    {
        Show();
        // Show has already landed on the chests, so only another tab needs a second switch:
        // Show(Coats) fills the chests first, then the coats. The visibility check stops the
        // switch when Show returned early because the panel was not ready.
        if (tab != ActiveTab.Chests && IsVisible) SwitchToTab(tab);
    }

    public void Hide()
    {
        HideCountryPicker();
        CancelSummonerIconGridLoad();
        CancelSummonerIconDetailLoad();
        // The frame raises its closed event, which hides the root.
        if (_panel is not null) _panel.Hide();
        else _inventoryRoot?.AddClass(HiddenClass);
    }

    /// <summary>
    /// Reached from Hide through the frame's closed event, and also when the frame closes without
    /// Hide being called. It therefore repeats the cleanup, which on the Hide path runs twice.
    /// </summary>
    private void OnPanelClosed()
    {
        HideCountryPicker();
        CancelSummonerIconGridLoad();
        CancelSummonerIconDetailLoad();
        _inventoryRoot?.AddClass(HiddenClass);
    }

    // ---- tabs ---------------------------------------------------------------------------------------------------

    public void SwitchToTab(ActiveTab tab)
    {
        _activeTab = tab;
        foreach (var (t, button) in _tabButtons) button.EnableClass(TabActiveClass, t == tab);
        _chestContent?.EnableClass(HiddenClass, tab != ActiveTab.Chests);
        _cosmeticsContent?.EnableClass(HiddenClass, tab == ActiveTab.Chests);

        // Selections don't carry over between tabs. They are cleared before the grid is filled, so
        // the new tab doesn't start with a card picked on the old one.
        _selectedItemId = -1;
        _selectedIconAddress = null;
        _selectedChestType = null;
        _selectedChestId = null;
        _selectedCountry = null;
        // Stops an icon grid load begun by an earlier visit to the icons tab before another grid
        // is filled. The detail picture's load is cancelled in HideDetailPane below.
        CancelSummonerIconGridLoad();
        HideCountryPicker();
        HideDetailPane();

        switch (tab)
        {
            case ActiveTab.Icons:
                PopulateSummonerIconGrid();
                break;
            case ActiveTab.Hats:
            case ActiveTab.Coats:
                // The category is set before PopulateGrid because hats and coats share that one
                // method. Switching to Coats gives Coat here, and later refreshes on the same tab
                // can call PopulateGrid without setting it again.
                _currentCategory = tab == ActiveTab.Hats ? InventoryCategory.Hat : InventoryCategory.Coat;
                PopulateGrid();
                break;
            default:
                PopulateChestGrid();
                RefreshFreeChestBanner();
                break;
        }
    }

    // ---- outside changes ----------------------------------------------------------------------------------------

    private void OnLocaleChanged(Locale _)
    {
        LocalizeTexts();
        // The fixed texts above are translated even while hidden, but the grid can wait: Show goes
        // through SwitchToTab, which fills it afresh. Unlike a tab switch, this refill doesn't
        // clear the selection fields first.
        if (!IsVisible) return;
        switch (_activeTab)
        {
            case ActiveTab.Icons:
                PopulateSummonerIconGrid();
                break;
            case ActiveTab.Hats:
            case ActiveTab.Coats:
                PopulateGrid();
                break;
            default:
                PopulateChestGrid();
                break;
        }
    }

    private void OnChestInventoryChanged()
    {
        if (IsVisible && _activeTab == ActiveTab.Chests) PopulateChestGrid();
    }

    private void OnEquipped(CountryData _, InventoryItem __) => OnCosmeticsChanged();

    private void OnUnequipped(CountryData _) => OnCosmeticsChanged();

    private void OnCosmeticsChanged()
    {
        // The "or" joins the two tab patterns, not two conditions, so this reads as visible and on
        // either hats or coats. A hidden panel on the coats tab does nothing.
        if (IsVisible && _activeTab is ActiveTab.Hats or ActiveTab.Coats) PopulateGrid();
    }

    /// <summary>
    /// Serves two events, a change in the owned icons and a change of the chosen icon; both refill
    /// the whole grid.
    /// </summary>
    private void OnIconsChanged()
    {
        if (IsVisible && _activeTab == ActiveTab.Icons) PopulateSummonerIconGrid();
    }

    // ---- the detail pane ----------------------------------------------------------------------------------------

    public void ShowDetailPane() => _detailPane?.RemoveClass(HiddenClass);

    public void HideDetailPane()
    {
        // Cancelled first, so that a picture still loading for the old selection is not left
        // running while the pane is emptied.
        CancelSummonerIconDetailLoad();
        _detailPane?.AddClass(HiddenClass);
        _detailContent?.Clear();
        _detailBadges?.Clear();
        ConfigureDetailHeader(null, null, null);
        // Null texts hide both buttons and null actions drop the old delegates, so nothing from
        // the last selection can still be triggered.
        ConfigureActionButtons(null, false, null, null, false, null);
        ResetDetailHeroClasses();
        _detailIconGlow?.AddClass(HiddenClass);
        SetHeroPicture(null);
    }

    public void ConfigureDetailHeader(string? kicker, string? title, string? subtitle)
    {
        if (_detailKicker is not null) _detailKicker.Text = kicker ?? "";
        if (_detailTitle is not null) _detailTitle.Text = title ?? "";
        if (_detailSubtitle is not null) _detailSubtitle.Text = subtitle ?? "";
    }

    /// <summary>
    /// Only appends. Badges pile up over repeated calls until _detailBadges is cleared, as
    /// HideDetailPane does.
    /// </summary>
    public void AddDetailBadge(string text, string? extraClass)
    {
        if (_detailBadges is null) return;
        var badge = new Label(text);
        badge.AddClass("inventory-detail-badge");
        if (!string.IsNullOrEmpty(extraClass)) badge.AddClass(extraClass);
        _detailBadges.Add(badge);
    }

    /// <summary>
    /// The title is already the first child of the returned section, so whatever the caller adds
    /// appears below it.
    /// </summary>
    public static Element CreateDetailSection(string title)
    {
        var section = new Element();
        section.AddClass("inventory-detail-section");
        var label = new Label(title);
        label.AddClass("inventory-detail-section-title");
        section.Add(label);
        return section;
    }

    public static Element CreateStatGrid()
    {
        var grid = new Element();
        grid.AddClass("inventory-stat-grid");
        return grid;
    }

    public static void AddStatCard(Element grid, string label, string value, string? extraClass)
    {
        var card = new Element();
        card.AddClass("inventory-stat-card");
        if (!string.IsNullOrEmpty(extraClass)) card.AddClass(extraClass);
        card.Add(NewLabel(label, "inventory-stat-label"));
        card.Add(NewLabel(value, "inventory-stat-value"));
        grid.Add(card);
    }

    public static Label CreateNoteLabel(string text) => NewLabel(text, "inventory-detail-note");

    public static Element CreateInlineRow(string label, string value)
    {
        var row = new Element();
        row.AddClass("inventory-inline-row");
        row.Add(NewLabel(label, "inventory-inline-label"));
        row.Add(NewLabel(value, "inventory-inline-value"));
        return row;
    }

    public static Element CreateInlineStack(IEnumerable<Element> rows)
    {
        var stack = new Element();
        stack.AddClass("inventory-inline-stack");
        foreach (var row in rows) stack.Add(row);
        return stack;
    }

    public static Label CreateEmptyStateLabel(string text) => NewLabel(text, "inventory-empty-state");

    private static Label NewLabel(string text, string className)
    {
        var label = new Label(text);
        label.AddClass(className);
        return label;
    }

    public void ConfigureActionButtons(string? secondaryText, bool secondaryEnabled, Action? secondaryAction, string? primaryText, bool primaryEnabled, Action? primaryAction)
    {
        // Stored even when the button's text is empty or the button is disabled; ConfigureButton
        // alone decides whether the player sees or can press it.
        _secondaryAction = secondaryAction;
        _primaryAction = primaryAction;
        ConfigureButton(_detailSecondary, secondaryText, secondaryEnabled);
        ConfigureButton(_detailPrimary, primaryText, primaryEnabled);
    }

    // A button without text has nothing to offer: hidden, not merely disabled.
    private static void ConfigureButton(Button? button, string? text, bool enabled)
    {
        if (button is null) return;
        button.Text = text ?? "";
        button.SetEnabled(enabled);
        button.EnableClass(HiddenClass, string.IsNullOrEmpty(text));
    }

    /// <summary>
    /// Endings shared by the frame, glow and icon classes. A new hero variant has to be listed
    /// here, or ResetDetailHeroClasses would leave its class on the pane for the next selection.
    /// </summary>
    private static readonly string[] HeroSuffixes = ["wooden", "golden", "diamond"];

    public void ResetDetailHeroClasses()
    {
        foreach (var suffix in HeroSuffixes)
        {
            _detailIconFrame?.RemoveClass("inventory-detail-icon-frame--" + suffix);
            _detailIconGlow?.RemoveClass("inventory-detail-icon-glow--" + suffix);
            _detailIcon?.RemoveClass("inventory-detail-icon--" + suffix);
        }
    }

    private void SetHeroPicture(Sprite? sprite)
    {
        // A null sprite removes the inline image, so the previous selection's picture doesn't stay
        // behind.
        if (_detailIcon is not null) _detailIcon.Style.BackgroundImage = sprite is null ? null : StyleBackground.FromAsset(sprite);
    }

    public static string InfoText(string key) => Texts.Get(key, InfoTable);

    public static string InfoText(string key, params object?[] args) => Texts.Get(key, InfoTable, args);

    // Every rebuild of the detail either keeps the reader where they were or starts at the top.
    private Vector2 ReadDetailScroll() => _detailScroll?.ScrollOffset ?? Vector2.Zero;

    /// <summary>
    /// The offset should be read with ReadDetailScroll before the content is rebuilt. With
    /// preserveScroll false it is ignored: an offset of (0, 120) is put back when true and becomes
    /// (0, 0) when false.
    /// </summary>
    private void RestoreDetailScroll(Vector2 offset, bool preserveScroll)
    {
        if (_detailScroll is not null) _detailScroll.ScrollOffset = preserveScroll ? offset : Vector2.Zero;
    }

    /// <summary>A click on a card by the player: the UI sound, then the action.</summary>
    private static void PlayClick(ClickSound sound) => ModalSounds.Play(SoundCategory.UI, ButtonClickManipulator.SoundNames[(int)sound]);
}
