/*
 * Drives the shop panel: set-up, tabs, header, offline banner and text lookup. Awake runs SetUp,
 * which finds the elements, creates the presenter and subscribes to the wallet, chest, ownership
 * and locale events; Show does nothing until that has succeeded. Show and the tab switches record
 * the active tab, mark its button, unhide its content and let BuildTab call the matching Populate
 * method. Event handlers rebuild cards only while the panel is visible, because Show builds the
 * tab again after a time hidden. Hide and TearDown give back loaded icons and country pictures,
 * and leaving the Cosmetics or Countries tab resets or releases what that tab held.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI;
using Quorv.Challenges;
using Quorv.CustomCountries;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UIToolkit.OfflineBanner;

namespace Quorv.UI;

/// <summary>
/// The shop of the main menu: one document over the hub with the balances and chests held, four tabs of offers and
/// the cosmetic sub-tabs. It starts hidden and lives as long as the menu's scene. Purchases run through the
/// presenter; the cards are rebuilt from nothing whenever the visible tab is shown or the shop's state changes.
/// </summary>
public sealed partial class ShopPanelView : DocumentPanelView<ShopPanelView>
{
    /// <summary>
    /// The values serve as indexes into _allTabs and _allContents, so the lists in QueryElements
    /// must keep this order: Cosmetics is 2 and has to be third in both.
    /// </summary>
    public enum ShopTab { Featured, Units, Cosmetics, Countries }

    /// <summary>
    /// Indexes _allCosmeticSubTabs in the same way, so a new sub-tab needs its button at the
    /// matching place in that list.
    /// </summary>
    public enum CosmeticSubTab { Hats, Coats, Icons }

    public const string LayoutPath = "UI/Shop/ShopPanel.layout";
    public const string ObjectName = "ShopPanel";
    public const string ShopTextTable = "shop";
    public const string ShopOpenSound = "shop";
    public const string ActiveTabClass = "shop-tab--active";
    public const string ActiveSubTabClass = "shop-subtab--active";

    /// <summary>Over the hub, under the popups and modals that its purchases open.</summary>
    public const float DocumentSortingOrder = 20;

    private Element? _root;
    private Element? _shopRoot;
    private Label? _coinBalance;
    private Label? _gemBalance;
    private Label? _woodenCount;
    private Label? _goldenCount;
    private Label? _diamondCount;
    private Button? _coinPill;
    private Button? _gemPill;
    private Button? _tabFeatured;
    private Button? _tabUnits;
    private Button? _tabCosmetics;
    private Button? _tabCountries;
    /// <summary>
    /// Empty until QueryElements runs, so marking tabs before then loops over nothing. The two
    /// lists below start the same way.
    /// </summary>
    private Button?[] _allTabs = [];
    private Element? _contentFeatured;
    private Element? _contentUnits;
    private Element? _contentCosmetics;
    private Element? _contentCountries;
    private Element?[] _allContents = [];
    private Button? _subTabHats;
    private Button? _subTabCoats;
    private Button? _subTabIcons;
    private Button?[] _allCosmeticSubTabs = [];
    private Label? _featuredChestsLabel;
    private Label? _offlineBannerLabel;
    private OfflineBannerPresenter? _offlineBanner;
    /// <summary>
    /// Carries the banner's last state from one RefreshOfflineBanner to the next; ApplyTo takes it
    /// by reference.
    /// </summary>
    private bool _wasOfflineBannerVisible;
    private ShopTab _activeTab = ShopTab.Featured;
    private CosmeticSubTab _activeCosmeticSubTab = CosmeticSubTab.Hats;
    /// <summary>
    /// Turns true only at the end of a complete SetUp. Show refuses to open without it, and
    /// TearDown skips the presenter and banner.
    /// </summary>
    private bool _initialized;
    private ShopPanelPresenter? _presenter;
    private InventoryFacade? _facade;
    private LocalizationDatabase? _locales;
    private Element? _dim;

    // Cancelled when the panel goes, so pending icon loads end with it.
    private readonly CancellationTokenSource _life = new();

    public ShopTab ActiveTab => _activeTab;

    public CosmeticSubTab ActiveCosmeticSubTab => _activeCosmeticSubTab;

    public ShopPanelPresenter? Presenter => _presenter;

    public Element? Root => _root;

    /// <summary>
    /// The hidden class on the shop root is the only record of visibility. If the layout has no
    /// "shop-root", this stays false and the event handlers build no cards.
    /// </summary>
    public bool IsVisible => _shopRoot is not null && !_shopRoot.HasClass(HiddenClass);

    /// <summary>The panel in the current scene (the main menu's), made once; it starts hidden.</summary>
    public static ShopPanelView CreateHost(string layoutPath = LayoutPath)
    {
        // A live panel is returned as it is and layoutPath is then ignored; a destroyed one is
        // replaced by a new host.
        if (Instance is { } live && !live.IsDestroyed) return live;
        return BuildHost(ObjectName, layoutPath, DocumentSortingOrder);
    }

    public static void ResetStatics() => ForgetInstance();

    protected override void Awake() => SetUp();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TearDown();
    }

    // ---- set-up and tear-down -------------------------------------------------------------------------------------

    private void SetUp()
    {
        // A second run would attach the handlers again, and each change would then rebuild the
        // cards twice.
        if (_initialized) return;
        ClaimInstance();
        _root = (uiDocument ??= GetComponent<UIDocument>())?.Root;
        if (_root is null)
        {
            Log.Error("[Shop] No document to show the shop in.");
            // Leaves _initialized false, so a later Show returns at once instead of working on
            // missing elements.
            return;
        }

        _shopRoot = _root.Q("shop-root");
        _facade = InventoryBootstrap.Facade;
        _presenter = new ShopPanelPresenter(_facade);
        // Subscribed directly rather than through Subscriptions, so TearDown has to remove it by
        // hand before it drops the presenter.
        _presenter.Changed += OnPresenterChanged;
        // Must come before the next two calls, which put texts and click handlers on the fields it
        // fills.
        QueryElements();
        ApplyStaticTexts();
        RegisterCallbacks();

        // The banner needs both a label and an offline state. If either is missing _offlineBanner
        // stays null, and Show and Hide pass over it.
        if (_offlineBannerLabel is not null && PlayFabServiceManager.Find<IOfflineState>() is { } offline)
        {
            // The local keeps both lambdas on the same presenter even after TearDown has set the
            // field to null.
            var banner = _offlineBanner = new OfflineBannerPresenter(offline);
            Subscriptions.Add(() => banner.Changed += RefreshOfflineBanner, () => banner.Changed -= RefreshOfflineBanner);
        }

        // Each pair gives the way to attach and the way to detach. These events belong to types
        // and not to the panel, so a handler left behind would keep a destroyed panel reachable
        // and still call it.
        Subscriptions.Add(() => PlayerWallet.OnWalletStateChanged += OnWalletChanged, () => PlayerWallet.OnWalletStateChanged -= OnWalletChanged);
        Subscriptions.Add(() => ChestManager.OnInventoryChanged += OnChestInventoryChanged, () => ChestManager.OnInventoryChanged -= OnChestInventoryChanged);
        // This and the next three sources share one handler, because a change of ownership in any
        // of them can alter which cards are shown or marked as owned.
        Subscriptions.Add(() => ChallengeRewards.OnRewardsChanged += OnOwnedItemsChanged, () => ChallengeRewards.OnRewardsChanged -= OnOwnedItemsChanged);
        Subscriptions.Add(() => SummonerIconManager.OnOwnedIconsChanged += OnOwnedItemsChanged, () => SummonerIconManager.OnOwnedIconsChanged -= OnOwnedItemsChanged);
        Subscriptions.Add(() => CustomCountryManager.OnOwnedCountriesChanged += OnOwnedItemsChanged, () => CustomCountryManager.OnOwnedCountriesChanged -= OnOwnedItemsChanged);
        Subscriptions.Add(() => FlaglingGetter.OnUnlockedChanged += OnOwnedItemsChanged, () => FlaglingGetter.OnUnlockedChanged -= OnOwnedItemsChanged);
        // Held in a local for the same reason as the banner: detaching must reach the database
        // that was attached to, though TearDown clears the field.
        var locales = _locales = LocalizationDatabase.Shared;
        Subscriptions.Add(() => locales.LocaleChanged += OnLocaleChanged, () => locales.LocaleChanged -= OnLocaleChanged);
        _initialized = true;
    }

    private void TearDown()
    {
        // These releases stand before the _initialized check, so they also run for a panel whose
        // SetUp stopped early.
        CancelIconLoadSession();
        ReleaseLoadedIcons();
        ReleaseCountryPreviews();
        StopGlowRotation();
        // Cancel has to precede Dispose: a disposed source throws when it is cancelled, and the
        // loads waiting on its token would not be told to stop.
        _life.Cancel();
        _life.Dispose();
        _dim?.UnregisterCallback<ClickEvent>(OnDimClicked);
        if (!_initialized) return;
        _initialized = false;
        _locales = null;
        if (_presenter is not null) _presenter.Changed -= OnPresenterChanged;
        _presenter = null;
        if (_offlineBanner is not null)
        {
            _offlineBanner.Detach();
            _offlineBanner = null;
        }
    }

    private void QueryElements()
    {
        // SetUp has already returned if the root is null. An element the layout lacks leaves its
        // field null, so code using these fields has to check them.
        var root = _root!;
        _coinBalance = root.Q<Label>("shop-coin-balance");
        _gemBalance = root.Q<Label>("shop-gem-balance");
        _woodenCount = root.Q<Label>("shop-wooden-count");
        _goldenCount = root.Q<Label>("shop-golden-count");
        _diamondCount = root.Q<Label>("shop-diamond-count");
        _coinPill = root.Q<Button>("shop-coin-pill");
        _gemPill = root.Q<Button>("shop-gem-pill");
        _tabFeatured = root.Q<Button>("btn-tab-featured");
        _tabUnits = root.Q<Button>("btn-tab-units");
        _tabCosmetics = root.Q<Button>("btn-tab-cosmetics");
        _tabCountries = root.Q<Button>("btn-tab-countries");
        _allTabs = [_tabFeatured, _tabUnits, _tabCosmetics, _tabCountries];
        _contentFeatured = root.Q("tab-featured");
        _contentUnits = root.Q("tab-units");
        _contentCosmetics = root.Q("tab-cosmetics");
        _contentCountries = root.Q("tab-countries");
        _allContents = [_contentFeatured, _contentUnits, _contentCosmetics, _contentCountries];
        _subTabHats = root.Q<Button>("btn-subtab-hats");
        _subTabCoats = root.Q<Button>("btn-subtab-coats");
        _subTabIcons = root.Q<Button>("btn-subtab-icons");
        _allCosmeticSubTabs = [_subTabHats, _subTabCoats, _subTabIcons];
        _featuredChestsLabel = root.Q<Label>("featured-chests-label");
        _offlineBannerLabel = root.Q<Label>("offline-banner");
        _chestRow = root.Q("chest-row");
        _unitsGrid = root.Q("units-grid");
        _unitsEmpty = root.Q<Label>("units-empty");
        _cosmeticsGrid = root.Q("cosmetics-grid");
        _cosmeticsEmpty = root.Q<Label>("cosmetics-empty");
        _countriesGrid = root.Q("countries-grid");
        _countriesEmpty = root.Q<Label>("countries-empty");
        _dim = root.Q("shop-dim");
    }

    private void ApplyStaticTexts()
    {
        // Runs at set-up and again at each locale change. Only fixed texts belong here; the texts
        // on cards are looked up when the cards are built.
        SetButtonText(_tabFeatured, "shop_tab_featured", "Featured");
        SetButtonText(_tabUnits, "shop_tab_units", "Units");
        SetButtonText(_tabCosmetics, "shop_tab_cosmetics", "Cosmetics");
        SetButtonText(_tabCountries, "shop_tab_countries", "Countries");
        SetButtonText(_subTabHats, "shop_word_hats", "Hats");
        SetButtonText(_subTabCoats, "shop_word_coats", "Coats");
        SetButtonText(_subTabIcons, "shop_word_icons", "Icons");
        if (_featuredChestsLabel is not null) _featuredChestsLabel.Text = GetShopText("shop_section_chests", "Chests");
        if (_root?.Q<Label>("shop-title") is { } title) title.Text = GetShopText("shop_title", "Shop");
    }

    private void RegisterCallbacks()
    {
        Wire(_tabFeatured, () => SwitchTab(ShopTab.Featured));
        Wire(_tabUnits, () => SwitchTab(ShopTab.Units));
        Wire(_tabCosmetics, () => SwitchTab(ShopTab.Cosmetics));
        Wire(_tabCountries, () => SwitchTab(ShopTab.Countries));
        Wire(_subTabHats, () => SelectCosmeticSubTab(CosmeticSubTab.Hats));
        Wire(_subTabCoats, () => SelectCosmeticSubTab(CosmeticSubTab.Coats));
        Wire(_subTabIcons, () => SelectCosmeticSubTab(CosmeticSubTab.Icons));
        // Both balance pills lead to the Featured tab. When it is already open, SwitchTab returns
        // at once and the click changes nothing.
        Wire(_gemPill, () => SwitchTab(ShopTab.Featured));
        Wire(_coinPill, () => SwitchTab(ShopTab.Featured));
        Wire(_root?.Q<Button>("btn-close"), Hide);
        // Passes the method itself, not a lambda, so that TearDown can unregister the very same
        // callback.
        _dim?.RegisterCallback<ClickEvent>(OnDimClicked);
    }

    private void Wire(Button? button, Action action) => Subscriptions.Click(button, action);

    private void OnDimClicked(ClickEvent _) => Hide();

    // ---- showing ----------------------------------------------------------------------------------------------------

    /// <summary>Opens the panel on a tab; on Featured a section ("chests") is scrolled into view at the next tick.</summary>
    public void Show(ShopTab tab, string? scrollToSection)
    {
        if (!_initialized) return;
        // Read before the hidden class is removed, since both the choice of rebuild and the
        // opening sound depend on how the panel was before this call.
        var wasVisible = IsVisible;
        UpdateHeader();
        // A hidden panel has not followed every change, so its tab is built afresh even when it stays the same.
        if (wasVisible) SwitchTab(tab);
        else SwitchTabWhileHidden(tab);
        // Comes after the tab is built, so the panel appears with its new cards and not with those
        // of its last showing.
        _shopRoot?.RemoveClass(HiddenClass);
        // Calling Show on an open panel only switches the tab and stays silent.
        if (!wasVisible) AudioManager.Play(SoundCategory.FeedbackSounds, ShopOpenSound);
        // Attach goes first so that the refresh below works on an attached banner; Hide is its
        // counterpart.
        _offlineBanner?.Attach();
        RefreshOfflineBanner();
        if (tab == ShopTab.Featured && !string.IsNullOrEmpty(scrollToSection)) ScheduleScrollToFeaturedSection(scrollToSection);
    }

    public void Hide()
    {
        // The cards stay in their grids while their loaded pictures are given back. That works
        // because Show builds the tab anew when it opens a hidden panel, even if the tab is the
        // same; any other way of unhiding the panel would have to rebuild too.
        StopGlowRotation();
        CancelIconLoadSession();
        ReleaseLoadedIcons();
        ReleaseCountryPreviews();
        _shopRoot?.AddClass(HiddenClass);
        _offlineBanner?.Detach();
    }

    public void SwitchTab(ShopTab tab)
    {
        // Choosing the open tab again spares a rebuild. On a hidden panel the call always goes
        // through, because its cards may be out of date.
        if (IsVisible && tab == _activeTab) return;
        SwitchTabWhileHidden(tab);
    }

    public void SwitchTabAndScroll(ShopTab tab, string? section)
    {
        SwitchTab(tab);
        if (!string.IsNullOrEmpty(section)) ScheduleScrollToFeaturedSection(section);
    }

    /// <summary>
    /// Also does the work for a visible panel once SwitchTab has found that the tab really changes.
    /// It makes no check of its own and always rebuilds.
    /// </summary>
    private void SwitchTabWhileHidden(ShopTab tab)
    {
        // Kept before the field is overwritten, because the clean-up below depends on which tab is
        // being left.
        var old = _activeTab;
        _activeTab = tab;
        // Only leaving a tab is handled here. When the tab stays the same, PopulateCosmetics or
        // PopulateCountries clears its own earlier state before building.
        if (old == ShopTab.Cosmetics && tab != ShopTab.Cosmetics) ResetIconLoadState();
        else if (old == ShopTab.Countries && tab != ShopTab.Countries) ReleaseCountryPreviews();
        MarkTabButtons();
        ShowOnlyContent(tab);
        BuildTab(tab);
    }

    /// <summary>Rebuilds the active tab's cards.</summary>
    public void RefreshCurrentTab() => BuildTab(_activeTab);

    public void SelectCosmeticSubTab(CosmeticSubTab subTab)
    {
        if (IsVisible && _activeTab == ShopTab.Cosmetics && _activeCosmeticSubTab == subTab) return;
        // This path does not go through SwitchTabWhileHidden, so it has to release the country
        // pictures itself when it leaves the Countries tab.
        if (_activeTab == ShopTab.Countries) ReleaseCountryPreviews();
        // Both fields are set before MarkTabButtons and PopulateCosmetics, which read them to
        // choose the marked buttons and the offers.
        _activeCosmeticSubTab = subTab;
        _activeTab = ShopTab.Cosmetics;
        MarkTabButtons();
        ShowOnlyContent(ShopTab.Cosmetics);
        PopulateCosmetics();
    }

    public void UpdateCosmeticSubTabState()
    {
        // Compares positions with the enum's value: with Coats, which is 1, the second button gets
        // the class and the others lose it. Buttons missing from the layout are skipped.
        for (var i = 0; i < _allCosmeticSubTabs.Length; i++) _allCosmeticSubTabs[i]?.EnableClass(ActiveSubTabClass, i == (int)_activeCosmeticSubTab);
    }

    private void MarkTabButtons()
    {
        for (var i = 0; i < _allTabs.Length; i++) _allTabs[i]?.EnableClass(ActiveTabClass, i == (int)_activeTab);
        UpdateCosmeticSubTabState();
    }

    private void ShowOnlyContent(ShopTab tab)
    {
        // The class hides, so it goes on each content except the chosen one: Units, which is 1,
        // hides 0, 2 and 3.
        for (var i = 0; i < _allContents.Length; i++) _allContents[i]?.EnableClass(HiddenClass, i != (int)tab);
    }

    private void BuildTab(ShopTab tab)
    {
        switch (tab)
        {
            case ShopTab.Featured: PopulateFeatured(); break;
            case ShopTab.Units: PopulateUnits(); break;
            case ShopTab.Cosmetics: PopulateCosmetics(); break;
            // Countries is reached through the default, so a tab added to the enum without a case
            // of its own would build the countries.
            default: PopulateCountries(); break;
        }
    }

    private void ScheduleScrollToFeaturedSection(string section) => _root?.Schedule.Execute(() => TryScrollToFeaturedSection(section));

    /// <summary>Scrolls the Featured tab to a section; only "chests" is one, and anything missing leaves it as it is.</summary>
    public bool TryScrollToFeaturedSection(string? section)
    {
        // The type test also fails for null, so a missing content, one that cannot scroll, an
        // unknown section or a missing chest row all give false without scrolling.
        if (_contentFeatured is not ScrollView scroll || section != "chests" || _chestRow is null) return false;
        scroll.ScrollTo(_chestRow);
        return true;
    }

    // ---- header -----------------------------------------------------------------------------------------------------

    public void UpdateHeader()
    {
        UpdateCoinBalance();
        UpdateGemBalance();
        UpdateChestCounts();
    }

    public void UpdateCoinBalance()
    {
        // Grouped by the player's culture: 12500 reads "12,500" in US English. The chest counts
        // below are written without grouping.
        if (_coinBalance is not null) _coinBalance.Text = PlayerWallet.Coins.ToString("N0", CultureInfo.CurrentCulture);
    }

    public void UpdateGemBalance()
    {
        if (_gemBalance is not null) _gemBalance.Text = PlayerWallet.Gems.ToString("N0", CultureInfo.CurrentCulture);
    }

    public void UpdateChestCounts()
    {
        // Every kind the player holds, the free crates too, so the count matches the inventory's.
        if (_woodenCount is not null) _woodenCount.Text = ChestManager.GetChestCount(ChestType.WoodenCrate).ToString(CultureInfo.InvariantCulture);
        if (_goldenCount is not null) _goldenCount.Text = ChestManager.GetChestCount(ChestType.GoldenChest).ToString(CultureInfo.InvariantCulture);
        if (_diamondCount is not null) _diamondCount.Text = ChestManager.GetChestCount(ChestType.DiamondChest).ToString(CultureInfo.InvariantCulture);
    }

    public void RefreshOfflineBanner()
    {
        if (_offlineBannerLabel is null) return;
        // The connection is back: prices, balances and buttons are drawn again once.
        if (OfflineBannerPresenter.ApplyTo(_offlineBanner, _offlineBannerLabel, ref _wasOfflineBannerVisible) && IsVisible)
        {
            // Needed besides the banner itself because card buttons and balances keep what they
            // showed when last drawn. A hidden panel skips it and catches up in Show.
            UpdateHeader();
            RefreshCurrentTab();
        }
    }

    // ---- events -----------------------------------------------------------------------------------------------------

    private void OnWalletChanged()
    {
        // Nothing is lost by returning, as Show updates the header and rebuilds the tab. While
        // visible the cards must be rebuilt as well, since the colour of a buy button depends on
        // the balance.
        if (!IsVisible) return;
        UpdateHeader();
        RefreshCurrentTab();
    }

    private void OnChestInventoryChanged()
    {
        // Only the three counts change here; no cards are rebuilt.
        if (IsVisible) UpdateChestCounts();
    }

    private void OnOwnedItemsChanged()
    {
        if (IsVisible) RefreshCurrentTab();
    }

    private void OnLocaleChanged(Locale _)
    {
        // Done for a hidden panel too, because Show does not set the fixed texts again, whereas it
        // does rebuild the cards in the new language.
        ApplyStaticTexts();
        if (IsVisible) RefreshCurrentTab();
    }

    // A hidden panel keeps its balances current but builds no cards: the next Show builds the tab anyway, and a
    // hidden Countries tab would otherwise render and hold previews nobody sees.
    private void OnPresenterChanged()
    {
        UpdateHeader();
        if (IsVisible) RefreshCurrentTab();
    }

    // ---- texts ------------------------------------------------------------------------------------------------------

    /// <summary>The text of the key in the shop's table; the fallback when the key is blank or the text is missing.</summary>
    public static string GetShopText(string? key, string fallback) => Lookup(key, ShopTextTable, fallback);

    /// <summary>The same rule over the table "basics".</summary>
    public static string GetBasicText(string? key, string fallback) => Lookup(key, "basics", fallback);

    public static void SetButtonText(Button? button, string key, string fallback)
    {
        if (button is not null) button.Text = GetShopText(key, fallback);
    }

    private static string Lookup(string? key, string table, string fallback)
    {
        // A blank key never reaches the text table; the fallback is returned straight away.
        if (string.IsNullOrWhiteSpace(key)) return fallback;
        string text;
        // Any exception from the lookup counts as a missing text, so one bad key cannot stop a tab
        // from being built halfway through its cards.
        try
        {
            text = Texts.Get(key, table);
        }
        catch (Exception)
        {
            return fallback;
        }

        return IsMissing(text, key) ? fallback : text;
    }

    /// <summary>
    /// A text equal to its key, whatever the case, counts as missing: "shop_title" coming back as
    /// "SHOP_TITLE" yields the fallback "Shop". A real translation must therefore differ from its
    /// key by more than case, or the fallback replaces it.
    /// </summary>
    private static bool IsMissing(string? text, string key) =>
        string.IsNullOrWhiteSpace(text) || string.Equals(text, key, StringComparison.OrdinalIgnoreCase) || text == Texts.FailedText;
}
