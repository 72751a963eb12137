/*
 * Runs the military camp panel: a forge that crafts and levels units, a codex of relics with their
 * counts, and a page that upgrades the camp itself. Initialize must succeed once before anything
 * else works; it finds the layout's elements, subscribes to the wallets, the unit collection, the
 * relic inventory, the base data and the locale, and leaves the panel hidden. Show and those
 * events lead to RefreshContent, which schedules one render that redraws the three pages from the
 * managers' current state. Clicks go to HandleAction or OnCampUpgradeClicked, which check the
 * rules again before sending a request. The forge's cards share one busy unit id, which blocks a
 * second forge request until the first calls back.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI;
using Quorv.Base;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// UpdateTabVisuals pairs each value with its button and page, so a new tab needs an entry there as
/// well as here.
/// </summary>
public enum CampTab
{
    Forge = 0,
    Codex = 1,
    Upgrade = 2,
}

/// <summary>A card of the forge: the unit with its recipe, or an owned unit that has none.</summary>
public readonly record struct ForgeCardModel(MilitaryCampRecipeEntry? Recipe, UnitData UnitData);

/// <summary>
/// The built military camp: Forge crafts and upgrades persistent units (one request at a time), Codex lists the
/// relics with how many are owned, and Upgrade raises the camp itself, whose level caps the units' levels.
/// </summary>
public sealed class MilitaryCampBuildingView : DocumentPanelView
{
    public const string LayoutPath = "UI/Base/MilitaryCamp.layout";
    public const string ObjectName = "MilitaryCampBuilding";
    /// <summary>
    /// IsMax compares with "at least", so a unit at level 10 or above gets no upgrade button, no
    /// cost grid and the last sort tier but one.
    /// </summary>
    public const int MaxUnitLevel = 10;
    /// <summary>
    /// Stands in for the camp's top level only when no buildings config was given; otherwise the
    /// config decides.
    /// </summary>
    public const int DefaultMaxCampLevel = 10;
    public const float DocumentSortingOrder = 41;

    // What the view asks of the backend; the managers unless a test hands others.
    public Func<string?> OnlineBlockedCode { get; set; } = static () => OnlineActionGate.TryGetBlockedErrorCode(out var code) ? code : null;
    /// <summary>
    /// The callback's flag tells success. An implementation has to call it on failure too, because
    /// only that call clears the busy unit and unlocks the forge.
    /// </summary>
    public Action<UnitData, Action<bool>> CraftRequest { get; set; } = static (unit, done) => PersistentUnitManager.RequestCraft(unit, done);
    public Action<UnitData, Action<bool>> UnitUpgradeRequest { get; set; } = static (unit, done) => PersistentUnitManager.RequestUpgrade(unit, done);
    /// <summary>
    /// Null means the building service's StartUpgrade, picked at click time because the service is
    /// known only after Initialize.
    /// </summary>
    public Action<BuildingType, Action<bool, string>>? CampUpgradeRequest { get; set; }

    /// <summary>
    /// Turns true only once the required elements are found and the events are subscribed. Show and
    /// RefreshContent do nothing before that, which is why they may use the root without a null
    /// check.
    /// </summary>
    private bool _initialized;
    private bool _isVisible;
    private CampTab _activeTab = CampTab.Forge;
    /// <summary>
    /// The unit whose craft or upgrade is under way, or -1 when none is. Any value from 0 up blocks
    /// the whole forge, not just that unit's card.
    /// </summary>
    private int _busyUnitId = -1;
    /// <summary>
    /// True from the moment a render is scheduled until it starts, so a burst of wallet and
    /// collection events costs one redraw.
    /// </summary>
    private bool _refreshPending;
    /// <summary>
    /// Stays null when Initialize gets no controller; the upgrade page then shows its button as not
    /// allowed and a click on it does nothing.
    /// </summary>
    private BuildingService? _buildingService;
    private BuildingsConfig? _config;
    private LocalizationDatabase? _locales;
    private readonly LayoutTexts _texts = new();

    private Element? _root;
    private Element? _dim;
    private Button? _close;
    private Button? _tabForge;
    private Button? _tabCodex;
    private Button? _tabUpgrade;
    private Label? _coins;
    /// <summary>
    /// Held in the order melee, archer, ranged, cavalry, which RenderBalances relies on when it
    /// pairs labels with amounts by index.
    /// </summary>
    private readonly Label?[] _blueprints = new Label?[4];
    private Element? _scrollForge;
    private Element? _scrollCodex;
    private Element? _scrollUpgrade;
    private Element? _forgeList;
    private Element? _codexList;
    private Label? _upgradeCurrent;
    private Label? _upgradeCap;
    private Label? _upgradeNextCap;
    private Label? _upgradeCost;
    private Label? _upgradeTime;
    private Label? _upgradeRequirement;
    private Button? _upgradeButton;

    /// <summary>
    /// The forge's translated texts, looked up once per render and handed to each card, so a locale
    /// change needs only a new render.
    /// </summary>
    private readonly record struct ForgeLabels(string Owned, string Craft, string Upgrade, string MaxLevel, string Free, string CurrentLevel, string NextLevel, string Working);

    public bool IsVisible => _isVisible;

    public bool IsInitialized => _initialized;

    public CampTab ActiveTab => _activeTab;

    public int BusyUnitId => _busyUnitId;

    public Element? Root => _root;

    public static MilitaryCampBuildingView Build()
    {
        return BuildHost<MilitaryCampBuildingView>(ObjectName, LayoutPath, DocumentSortingOrder);
    }

    /// <summary>Once; the build panel calls it when the base screen starts.</summary>
    public void Initialize(BaseSceneController? controller)
    {
        // The early returns below leave the flag false, so a call that failed can be repeated,
        // while a second call after success would otherwise subscribe everything twice.
        if (_initialized) return;
        _buildingService = controller?.BuildingService;
        _config = controller?.BuildingsConfig;
        uiDocument ??= GetComponent<UIDocument>();
        if (uiDocument is null)
        {
            Log.Warning("[MilitaryCampBuildingView] UIDocument is missing.");
            return;
        }

        var doc = uiDocument.Root;
        _root = doc.Q("military-camp-root");
        if (_root is null)
        {
            Log.Warning("[MilitaryCampBuildingView] Root element not found in UIDocument source asset.");
            return;
        }

        _dim = doc.Q("mc-dim");
        _close = doc.Q<Button>("btn-close");
        _tabForge = doc.Q<Button>("btn-tab-forge");
        _tabCodex = doc.Q<Button>("btn-tab-codex");
        _tabUpgrade = doc.Q<Button>("btn-tab-upgrade");
        _coins = doc.Q<Label>("lbl-coins");
        _blueprints[0] = doc.Q<Label>("lbl-bp-melee");
        _blueprints[1] = doc.Q<Label>("lbl-bp-archer");
        _blueprints[2] = doc.Q<Label>("lbl-bp-ranged");
        _blueprints[3] = doc.Q<Label>("lbl-bp-cavalry");
        _scrollForge = doc.Q("scroll-forge");
        _scrollCodex = doc.Q("scroll-codex");
        _scrollUpgrade = doc.Q("scroll-upgrade");
        _forgeList = doc.Q("forge-list");
        _codexList = doc.Q("codex-list");
        _upgradeCurrent = doc.Q<Label>("lbl-upgrade-current-level");
        _upgradeCap = doc.Q<Label>("lbl-upgrade-unit-cap");
        _upgradeNextCap = doc.Q<Label>("lbl-upgrade-next-unit-cap");
        _upgradeCost = doc.Q<Label>("lbl-upgrade-cost");
        _upgradeTime = doc.Q<Label>("lbl-upgrade-time");
        _upgradeRequirement = doc.Q<Label>("lbl-upgrade-requirement");
        _upgradeButton = doc.Q<Button>("btn-upgrade-building");
        // The tabs, pages, lists and upgrade button are required, and without one of them nothing
        // is subscribed. The close button, the dim and the text labels are optional, and the
        // render methods test those labels for null.
        if (_tabForge is null || _tabCodex is null || _tabUpgrade is null || _scrollForge is null || _scrollCodex is null || _scrollUpgrade is null
            || _forgeList is null || _codexList is null || _upgradeButton is null) return;

        Subscriptions.Click(_close, Hide);
        // Registered directly rather than through Subscriptions, so OnDestroy has to take it off
        // by hand.
        _dim?.RegisterCallback<ClickEvent>(OnDimClicked);
        Subscriptions.Click(_tabForge, ShowForgeTab);
        Subscriptions.Click(_tabCodex, ShowCodexTab);
        Subscriptions.Click(_tabUpgrade, ShowUpgradeTab);
        Subscriptions.Click(_upgradeButton, OnCampUpgradeClicked);
        // Each Add passes the subscribing step together with its undoing. The managers' events are
        // static and would otherwise keep a destroyed view reachable and call into it.
        Subscriptions.Add(() => BaseManager.OnBaseDataChanged += OnBaseDataChanged, () => BaseManager.OnBaseDataChanged -= OnBaseDataChanged);
        Subscriptions.Add(() => PersistentUnitManager.OnCollectionChanged += RefreshContent, () => PersistentUnitManager.OnCollectionChanged -= RefreshContent);
        Subscriptions.Add(() => PlayerWallet.OnBalanceChanged += RefreshContent, () => PlayerWallet.OnBalanceChanged -= RefreshContent);
        Subscriptions.Add(() => BlueprintWallet.OnBalanceChanged += RefreshContent, () => BlueprintWallet.OnBalanceChanged -= RefreshContent);
        Subscriptions.Add(() => RelicInventoryManager.OnInventoryChanged += RefreshContent, () => RelicInventoryManager.OnInventoryChanged -= RefreshContent);
        // The local is what both lambdas capture, so the handler is removed from the same database
        // it was added to.
        var locales = _locales = LocalizationDatabase.Shared;
        Subscriptions.Add(() => locales.LocaleChanged += OnLocaleChanged, () => locales.LocaleChanged -= OnLocaleChanged);
        _texts.Collect(doc);
        _texts.Apply();
        // From here on events can schedule renders. The panel starts on the forge tab and hidden,
        // and its first content comes with Show or an earlier change event.
        _initialized = true;
        UpdateTabVisuals();
        HideImmediate();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A view that never finished Initialize has not registered the dim callback, so there is
        // nothing to remove.
        if (!_initialized) return;
        _dim?.UnregisterCallback<ClickEvent>(OnDimClicked);
    }

    private void OnLocaleChanged(Locale _)
    {
        // The layout's fixed texts are translated here; texts built in code, such as card labels
        // and costs, need the render that follows.
        _texts.Apply();
        RefreshContent();
    }

    private void OnDimClicked(ClickEvent evt)
    {
        // Only a click whose target is the dim itself closes the panel; one that began on an
        // element inside it must not.
        if (evt.Target == _dim) Hide();
    }

    // ---- visibility -----------------------------------------------------------------------------------------------

    public static bool CanOpen => BaseManager.GetBuilding(BuildingType.MilitaryCamp) is { state: BuildingState.Built };

    /// <summary>
    /// Does nothing while the camp is missing or in a state other than Built. The content is only
    /// scheduled here, so it is not yet redrawn when this returns.
    /// </summary>
    public void Show()
    {
        if (!_initialized || !CanOpen) return;
        _root!.RemoveClass(HiddenClass);
        _root.Style.Display = DisplayStyle.Flex;
        _isVisible = true;
        RefreshContent();
    }

    public void Hide() => HideImmediate();

    /// <summary>
    /// Undoes both things Show sets, the class and the inline display. The chosen tab and a running
    /// forge request survive, so reopening returns to the same tab and the cards stay locked until
    /// the callback.
    /// </summary>
    public void HideImmediate()
    {
        if (_root is null) return;
        _root.AddClass(HiddenClass);
        _root.Style.Display = DisplayStyle.None;
        _isVisible = false;
    }

    private void OnBaseDataChanged()
    {
        // The panel closes by itself as soon as the camp is no longer Built. While it is hidden
        // this event draws nothing, since Show renders anyway.
        if (!CanOpen) Hide();
        else if (_isVisible) RefreshContent();
    }

    public void ShowForgeTab() => SetTab(CampTab.Forge);

    public void ShowCodexTab() => SetTab(CampTab.Codex);

    public void ShowUpgradeTab() => SetTab(CampTab.Upgrade);

    private void SetTab(CampTab tab)
    {
        // A render fills all three pages whichever is open, so switching only swaps classes and
        // needs no refresh.
        _activeTab = tab;
        UpdateTabVisuals();
    }

    private void UpdateTabVisuals()
    {
        // Exactly one row matches the active tab: its button turns green and its page loses the
        // hidden class, while the other two get the opposite.
        foreach (var (button, page, tab) in new[] { (_tabForge, _scrollForge, CampTab.Forge), (_tabCodex, _scrollCodex, CampTab.Codex), (_tabUpgrade, _scrollUpgrade, CampTab.Upgrade) })
        {
            var active = tab == _activeTab;
            button?.EnableClass("button-bg-green", active);
            button?.EnableClass("button-bg", !active);
            page?.EnableClass(HiddenClass, !active);
        }
    }

    // ---- rendering ------------------------------------------------------------------------------------------------

    /// <summary>Schedules one full render; any number of calls before it runs make one render.</summary>
    public void RefreshContent()
    {
        if (!_initialized || _refreshPending) return;
        // Set before scheduling, so that further calls in the same burst return at the check
        // above.
        _refreshPending = true;
        _root!.Schedule.Execute(() =>
        {
            // Cleared before rendering starts, so a change raised during the render schedules
            // another pass, and an exception in one page cannot block later refreshes.
            _refreshPending = false;
            RenderBalances();
            RenderForge();
            RenderCodex();
            RenderUpgradePage();
        });
    }

    private void RenderBalances()
    {
        // N0 groups the digits by the player's culture and drops decimals, so 12500 reads 12,500
        // in English.
        if (_coins is not null) _coins.Text = PlayerWallet.Coins.ToString("N0", CultureInfo.CurrentCulture);
        // The order must match the label array filled in Initialize, or amounts land under the
        // wrong blueprint.
        var amounts = new[] { BlueprintWallet.Melee, BlueprintWallet.Archer, BlueprintWallet.Ranged, BlueprintWallet.Cavalry };
        for (var i = 0; i < 4; i++)
            if (_blueprints[i] is { } label) label.Text = amounts[i].ToString("N0", CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// The free first craft: a starter recipe, not owned, while the first craft is unclaimed. The server grants it
    /// on exactly these terms, so the sort, the card and the action all ask this one rule.
    /// </summary>
    public static bool IsFreeCraft(MilitaryCampRecipeEntry? recipe, int unitId) =>
        MilitaryCampRecipeCatalog.IsFreeStarterRecipe(recipe) && !PersistentUnitManager.OwnsUnit(unitId) && !PersistentUnitManager.HasClaimedFirstCraft;

    /// <summary>
    /// A unit that is not owned is never at its maximum.
    /// </summary>
    private static bool IsMax(PersistentUnit? owned) => owned is not null && owned.level >= MaxUnitLevel;

    /// <summary>
    /// Upgrading and crafting have separate prices, so ownership picks which check applies. The
    /// free first craft is not covered here; callers test IsFreeCraft first.
    /// </summary>
    private static bool CanAfford(UnitData unit, bool owned) =>
        owned ? PersistentUnitManager.CanAffordUpgrade(unit) : MilitaryCampRecipeCatalog.CanAffordCraft(unit);

    /// <summary>The forge's sort tier: affordable upgrades, affordable crafts, the rest, then maxed units.</summary>
    public static int GetTier(MilitaryCampRecipeEntry? recipe, UnitData? unit)
    {
        // 99 puts a card after all real tiers: either the unit data is missing, or the unit is
        // neither owned nor craftable.
        if (unit is null) return 99;
        var owned = PersistentUnitManager.GetUnit(unit.unitId.id);
        if (owned is null && recipe is null) return 99;
        // Tested before affordability, so a maxed unit lands in tier 4 however rich the player is.
        if (IsMax(owned)) return 4;
        // Owned units take the even tiers and unowned ones the odd: 0 affordable upgrade, 1
        // affordable craft, 2 upgrade too dear, 3 craft too dear.
        if (owned is not null) return PersistentUnitManager.CanAffordUpgrade(unit) ? 0 : 2;
        // A free starter counts as affordable even with an empty wallet, so it sorts into tier 1
        // beside crafts that can be paid for.
        return IsFreeCraft(recipe, unit.unitId.id) || MilitaryCampRecipeCatalog.CanAffordCraft(unit) ? 1 : 3;
    }

    public static int GetRecipeTier(MilitaryCampRecipeEntry recipe) => GetTier(recipe, UnitGetter.GetById(recipe.unitId));

    /// <summary>
    /// A recipe whose unit has no data passes null despite the operator; GetTier and OwnedLevel
    /// both accept that, giving 99 and 0.
    /// </summary>
    public static int CompareRecipesByPlayerState(MilitaryCampRecipeEntry a, MilitaryCampRecipeEntry b) =>
        Compare(new ForgeCardModel(a, UnitGetter.GetById(a.unitId)!), new ForgeCardModel(b, UnitGetter.GetById(b.unitId)!));

    /// <summary>
    /// Orders by tier, then by higher level, then by the recipe's own order. A negative result puts
    /// the first card ahead.
    /// </summary>
    private static int Compare(ForgeCardModel a, ForgeCardModel b)
    {
        var byTier = GetTier(a.Recipe, a.UnitData).CompareTo(GetTier(b.Recipe, b.UnitData));
        if (byTier != 0) return byTier;
        // The operands are swapped to sort downwards: with levels 7 and 3 it compares 3 to 7, gets
        // a negative number, and the level 7 unit comes first.
        var byLevel = OwnedLevel(b.UnitData).CompareTo(OwnedLevel(a.UnitData));
        if (byLevel != 0) return byLevel;
        // A card without a recipe counts as the largest order, so on a tie it follows those that
        // have one.
        return (a.Recipe?.order ?? int.MaxValue).CompareTo(b.Recipe?.order ?? int.MaxValue);
    }

    private static int OwnedLevel(UnitData? unit) => unit is null ? 0 : PersistentUnitManager.GetUnit(unit.unitId.id)?.level ?? 0;

    /// <summary>The forge's cards in display order.</summary>
    public static List<ForgeCardModel> BuildForgeModels()
    {
        var models = new List<ForgeCardModel>();
        // Without unit data no card can be built, and an empty list also avoids a warning for
        // every recipe.
        if (UnitGetter.GetAll() is null) return models;
        // Recipes go in first whether or not their unit is owned. The second loop then adds only
        // owned units without a recipe, so a unit is not listed again for being owned.
        foreach (var recipe in MilitaryCampRecipeCatalog.Recipes)
        {
            if (UnitGetter.GetById(recipe.unitId) is { } unit) models.Add(new ForgeCardModel(recipe, unit));
            else Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MilitaryCampBuildingView] Recipe unitId {0} has no matching UnitData asset", recipe.unitId));
        }

        foreach (var owned in PersistentUnitManager.GetAllUnits())
            if (!MilitaryCampRecipeCatalog.TryGetRecipe(owned.unitId, out _) && UnitGetter.GetById(owned.unitId) is { } unit) models.Add(new ForgeCardModel(null, unit));

        // A stable sort keeps catalogue order among equals.
        return [.. models.Select((m, i) => (m, i)).OrderBy(x => x, Comparer<(ForgeCardModel m, int i)>.Create((x, y) =>
        {
            var c = Compare(x.m, y.m);
            return c != 0 ? c : x.i.CompareTo(y.i);
        })).Select(x => x.m)];
    }

    private void RenderForge()
    {
        // Cards are thrown away and rebuilt on each render. They keep no state of their own, so
        // anything that must outlast a refresh belongs in the view or the managers.
        _forgeList!.Clear();
        if (UnitGetter.GetAll() is null) return;
        var labels = new ForgeLabels(
            Texts.Get("shop_state_owned", "shop"), Texts.Get("craft_action", "ui"), Texts.Get("upgrade", "basics"), Texts.Get("max_level", "basics"),
            Texts.Get("free", "basics"), Texts.Get("current_level", "ui"), Texts.Get("next_level_label", "ui"), Texts.Get("working", "basics"));
        foreach (var model in BuildForgeModels()) _forgeList.Add(BuildForgeCard(model, labels));
    }

    /// <summary>
    /// Draws one of three endings: a pill for a maxed unit, an action button where crafting or
    /// upgrading is possible, or an owned pill for a unit that cannot be upgraded.
    /// </summary>
    private Element BuildForgeCard(ForgeCardModel model, ForgeLabels labels)
    {
        var unit = model.UnitData;
        var unitId = unit.unitId.id;
        var owned = PersistentUnitManager.GetUnit(unitId);
        var isMax = IsMax(owned);
        var isFree = owned is null && IsFreeCraft(model.Recipe, unitId);

        var card = Classed(new Element { Name = "mc-forge-card-" + unitId }, "mc-forge-card");
        card.UserData = unitId;
        card.Add(IconFrame(unit.iconSquare));
        var body = Classed(new Element(), "mc-card-body");
        body.Add(Classed(new Label(unit.DisplayName), "mc-card-title"));
        card.Add(body);

        if (owned is not null)
        {
            var row = Classed(new Element(), "mc-level-row");
            // A unit at level 4 shows 4, an arrow and 5; one at level 10 shows its level alone
            // under the maximum label.
            if (isMax) row.Add(LevelCell(labels.MaxLevel, owned.level));
            else
            {
                row.Add(LevelCell(labels.CurrentLevel, owned.level));
                row.Add(Classed(new Element(), "mc-level-arrow"));
                row.Add(LevelCell(labels.NextLevel, owned.level + 1));
            }

            body.Add(row);
            // Warns that the camp's level holds the next unit level back. The button below stays
            // enabled all the same, and HandleAction repeats this check and refuses.
            if (!isMax && !PersistentUnitManager.HasUnitUpgradeCapForLevel(owned.level + 1))
                body.Add(Classed(new Label(CampLevelRequiredText(owned.level + 1)), "mc-card-inline-error"));
        }

        // A free craft shows one label in place of its costs, and a maxed unit shows neither.
        if (isFree) body.Add(Classed(new Label(labels.Free), "mc-req-free"));
        else if (!isMax) body.Add(RequirementGrid(model, owned));

        // Tells whether the unit has a blueprint type to pay upgrades with. An owned unit without
        // one gets no button.
        var hasUpgradeType = PersistentUnitManager.TryGetUpgradeBlueprintType(unit, out _);
        string? tag = null;
        string? tagVariant = null;
        if (isMax)
        {
            card.Add(Classed(new Label(labels.MaxLevel), "mc-max-pill"));
            (tag, tagVariant) = (labels.MaxLevel, "mc-corner-tag--max");
        }
        else if (owned is null || hasUpgradeType)
        {
            // The free case is asked first because CanAfford looks at the ordinary craft price.
            var affordable = isFree || CanAfford(unit, owned is not null);
            var busy = _busyUnitId >= 0;
            var button = new GameButton { Name = "mc-card-action-" + unitId };
            button.AddClass("mc-card-action");
            // Red means either too dear or blocked by a running request. Only the latter disables
            // the button; an unaffordable one can still be clicked so that HandleAction can show
            // why.
            button.AddClass(!busy && affordable ? "button-bg-green" : "button-bg-red");
            // Only the card of the unit being processed says it is working; the other disabled
            // cards keep their usual action text.
            button.Text = _busyUnitId == unitId ? labels.Working : owned is not null ? labels.Upgrade : labels.Craft;
            button.SetEnabled(!busy);
            // The click passes on ownership as it was when the card was drawn, which decides
            // between craft and upgrade. Price and camp cap are read afresh in HandleAction.
            var wasOwned = owned is not null;
            button.Clicked += () => HandleAction(unit, wasOwned);
            card.Add(button);
            if (owned is not null) (tag, tagVariant) = (labels.Owned, "mc-corner-tag--owned");
            else if (isFree) (tag, tagVariant) = (labels.Free, "mc-corner-tag--free");
        }
        else
        {
            card.Add(Classed(new Label(labels.Owned), "mc-max-pill"));
            (tag, tagVariant) = (labels.Owned, "mc-corner-tag--owned");
        }

        // An unowned unit that has to be paid for has no tag, so the corner stays empty.
        if (!string.IsNullOrEmpty(tag)) card.Add(Classed(Classed(new Label(tag), "mc-corner-tag"), tagVariant!));
        return card;
    }

    /// <summary>
    /// Lists what the next step costs against what the player holds. The grid comes back empty when
    /// an owned unit has no blueprint type or no table row for its next level, or when an unowned
    /// one has no recipe.
    /// </summary>
    private static Element RequirementGrid(ForgeCardModel model, PersistentUnit? owned)
    {
        var grid = Classed(new Element(), "mc-req-grid");
        var unit = model.UnitData;
        if (owned is not null)
        {
            if (PersistentUnitManager.TryGetUpgradeBlueprintType(unit, out var type) && PersistentUnitUpgradeTable.Instance.GetLevel(owned.level + 1) is { } row)
            {
                grid.Add(Chip("icon-coin", null, PlayerWallet.Coins, row.coinCost));
                grid.Add(Chip(BlueprintIconClass(type), null, BlueprintWallet.GetAmount(type), row.blueprintCost));
                // One copy is held back as the unit itself, so a count of 3 against a cost of 2
                // shows 2/2 and passes, while a count of 1 shows 0. The chip is left out when the
                // level needs no duplicates.
                if (row.duplicateCost > 0) grid.Add(Chip(null, unit.iconSquare, Math.Max(0, owned.count - 1), row.duplicateCost));
            }

            return grid;
        }

        var recipe = model.Recipe;
        if (recipe is null) return grid;
        // A currency code in the recipe overrides the blueprint type derived from the unit.
        var blueprint = string.IsNullOrEmpty(recipe.blueprintCode) ? BlueprintHelper.GetBlueprintType(unit) : BlueprintHelper.FromCurrencyCode(recipe.blueprintCode);
        grid.Add(Chip("icon-coin", null, PlayerWallet.Coins, recipe.coins));
        grid.Add(Chip(BlueprintIconClass(blueprint), null, BlueprintWallet.GetAmount(blueprint), recipe.blueprints));
        // A recipe without a relic list adds no chips. A relic with no catalogue entry still gets
        // its chip, only without a picture.
        foreach (var relic in recipe.relics ?? [])
        {
            RelicCatalog.TryParseType(relic.type, out var relicType);
            grid.Add(Chip(null, RelicCatalog.GetEntry(relicType)?.GetIcon(), RelicInventoryManager.GetCount(relicType), relic.amount));
        }

        return grid;
    }

    /// <summary>
    /// Melee is also the fallback for any type not named here, so a new blueprint type shows the
    /// melee icon until it gets its own line.
    /// </summary>
    public static string BlueprintIconClass(BlueprintType type) => type switch
    {
        BlueprintType.Archer => "icon-blueprint-archer",
        BlueprintType.Ranged => "icon-blueprint-ranged",
        BlueprintType.Cavalry => "icon-blueprint-cavalry",
        _ => "icon-blueprint-melee",
    };

    /// <summary>
    /// The icon class wins over the sprite when both are given; with neither, the icon stays blank
    /// and only the numbers show.
    /// </summary>
    private static Element Chip(string? iconClass, Sprite? sprite, int current, int required)
    {
        var chip = Classed(new Element(), "mc-req-chip");
        var icon = Classed(new Element(), "mc-req-icon");
        if (iconClass is not null)
        {
            // Blueprint icons need the shared class as well as their own; the coin has only its
            // own.
            if (iconClass != "icon-coin") icon.AddClass("icon-blueprint");
            icon.AddClass(iconClass);
        }
        else if (sprite is not null) icon.Style.BackgroundImage = StyleBackground.FromAsset(sprite);

        chip.Add(icon);
        // Negative numbers are shown as zero, and the colour is chosen from the same clamped
        // values: 120 of 200 is missing, 200 of 200 and 0 of 0 are fine.
        current = Math.Max(0, current);
        required = Math.Max(0, required);
        var text = Classed(new Label(string.Format(CultureInfo.CurrentCulture, "{0}/{1}", current, required)), "mc-req-text");
        text.AddClass(current < required ? "mc-req-text--missing" : "mc-req-text--ok");
        chip.Add(text);
        return chip;
    }

    private static Element LevelCell(string label, int level)
    {
        var cell = Classed(new Element(), "mc-level-cell");
        cell.Add(Classed(new Label(label), "mc-level-label"));
        cell.Add(Classed(new Label(level.ToString(CultureInfo.CurrentCulture)), "mc-level-value"));
        return cell;
    }

    /// <summary>
    /// The same picture serves as shadow and icon. Without a sprite the frame is still built, so
    /// the card keeps its structure.
    /// </summary>
    private static Element IconFrame(Sprite? sprite)
    {
        var frame = Classed(new Element(), "mc-card-icon-frame");
        var shadow = Classed(new Element(), "mc-card-icon-shadow");
        var icon = Classed(new Element(), "mc-card-icon");
        if (sprite is not null)
        {
            shadow.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
            icon.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
        }

        frame.Add(shadow);
        frame.Add(icon);
        return frame;
    }

    /// <summary>
    /// Takes the unit level wanted and puts the camp level it requires into the text, so pass the
    /// unit's next level, not the camp's.
    /// </summary>
    private static string CampLevelRequiredText(int targetUnitLevel) =>
        Texts.Get("military_camp_level_required", "errors", [PersistentUnitManager.GetRequiredMilitaryCampLevelForUnitLevel(targetUnitLevel)]);

    // ---- forge actions --------------------------------------------------------------------------------------------

    /// <summary>Crafts or upgrades the unit; affordability is read now, not when its card was drawn.</summary>
    public void HandleAction(UnitData? unit, bool owned)
    {
        // The busy check covers clicks from any card, not only the busy unit's, and keeps forge
        // requests to one at a time.
        if (unit is null || _busyUnitId >= 0) return;
        var unitId = unit.unitId.id;
        if (owned)
        {
            // The cap is tested before the price, so a player short of both is told about the
            // camp. A unit no longer in the collection counts as level 0, giving a target of 1.
            var target = (PersistentUnitManager.GetUnit(unitId)?.level ?? 0) + 1;
            if (!PersistentUnitManager.HasUnitUpgradeCapForLevel(target))
            {
                BuildPanelView.ShowErrorText(CampLevelRequiredText(target));
                return;
            }
        }

        var recipe = MilitaryCampRecipeCatalog.GetRecipe(unitId);
        // A craft may pass by being free or by being paid for; an upgrade has no free case.
        var affordable = owned ? CanAfford(unit, true) : IsFreeCraft(recipe, unitId) || CanAfford(unit, false);
        if (!affordable)
        {
            BuildPanelView.ShowErrorText(Texts.Get("cant_afford", "errors"));
            return;
        }

        // Read before the request, because by the time of the callback the collection may already
        // hold the new level.
        var previous = owned ? PersistentUnitManager.GetUnit(unitId)?.level ?? 0 : 0;
        // Set before the request goes out: a callback that ran at once would otherwise clear the
        // id first and leave the forge locked afterwards.
        _busyUnitId = unitId;
        RefreshContent();
        (owned ? UnitUpgradeRequest : CraftRequest)(unit, success =>
        {
            // Cleared ahead of the success check, so a failed request unlocks the cards as well.
            _busyUnitId = -1;
            RefreshContent();
            if (!success)
            {
                BuildPanelView.ShowErrorText(Texts.Get("military_camp_action_failed", "errors"));
                return;
            }

            // A finished craft ends here with just the redraw; the sound and the success message
            // belong to upgrades.
            if (!owned) return;
            ModalSounds.Play(SoundCategory.FeedbackSounds, "coin");
            // If the unit cannot be found, the new level is taken as one above the old, for
            // example 5 after 4.
            var now = PersistentUnitManager.GetUnit(unitId)?.level ?? previous + 1;
            // The modal shows both levels; without a modal service a plain popup text takes its
            // place, if there is one.
            if (ModalService.Instance is { } modal) modal.Show(new UnitUpgradeSuccessModalContent(unit, previous, now));
            else Popups.GetText()?.Show(Texts.Get("upgrade_successful", "infos"));
        });
    }

    // ---- codex ----------------------------------------------------------------------------------------------------

    private void RenderCodex()
    {
        // Lists every catalogue entry, including relics the player has none of, so only the count
        // tells which are owned.
        _codexList!.Clear();
        foreach (var relic in RelicCatalog.Entries)
        {
            var card = Classed(new Element(), "mc-codex-card");
            card.Add(IconFrame(relic.GetIcon()));
            var body = Classed(new Element(), "mc-codex-body");
            body.Add(Classed(new Label(relic.GetLocalizedSource()), "mc-codex-source"));
            body.Add(Classed(new Label(relic.GetLocalizedName()), "mc-codex-title"));
            body.Add(Classed(new Label(relic.GetLocalizedDescription()), "mc-codex-description"));
            body.Add(Classed(new Label(relic.GetLocalizedWhere()), "mc-codex-where"));
            body.Add(Classed(new Label(Texts.Get("relic_owned_count", "ui", [RelicInventoryManager.GetCount(relic.Type)])), "mc-codex-count"));
            card.Add(body);
            _codexList.Add(card);
        }
    }

    // ---- camp upgrade ---------------------------------------------------------------------------------------------

    private int MaxCampLevel => _config?.GetMaxLevel(BuildingType.MilitaryCamp) ?? DefaultMaxCampLevel;

    private void RenderUpgradePage()
    {
        // Without a camp the page keeps whatever it showed before.
        if (BaseManager.GetBuilding(BuildingType.MilitaryCamp) is not { } camp) return;
        var max = MaxCampLevel;
        var level = Math.Max(0, camp.level);
        // With level 3 of 10 the target is 4 and its level data is looked up. At level 10 the
        // target stays 10 and the row is null, which blanks cost and time and hides the button.
        var below = level < max;
        var target = Math.Min(level + 1, max);
        var row = below ? _config?.GetLevelData(BuildingType.MilitaryCamp, target) : null;

        if (_upgradeCurrent is not null) _upgradeCurrent.Text = Texts.Get("level_progress", "basics", [level, max]);
        if (_upgradeCap is not null) _upgradeCap.Text = string.Format(CultureInfo.CurrentCulture, "{0}: {1}", Texts.Get("unit_cap_label", "ui"), PersistentUnitManager.GetUnitUpgradeLevelCap());
        if (_upgradeNextCap is not null)
            _upgradeNextCap.Text = below ? string.Format(CultureInfo.CurrentCulture, "{0}: {1}", Texts.Get("next_unit_cap_label", "ui"), target) : Texts.Get("max_level", "basics");
        if (_upgradeCost is not null) _upgradeCost.Text = row is null ? "" : string.Format(CultureInfo.CurrentCulture, "{0}: {1:N0}", Texts.Get("cost", "basics"), row.coinCost);
        if (_upgradeTime is not null) _upgradeTime.Text = row is null ? "" : Texts.Get("build_time", "basics") + ": " + BaseSceneController.FormatTime(row.buildTimeSeconds);

        // Without a service no government requirement is shown, but the button still turns red
        // because the upgrade is not allowed either.
        var governmentBlocks = below && _buildingService is not null && !_buildingService.HasGovernmentLevelFor(BuildingType.MilitaryCamp, target);
        if (_upgradeRequirement is not null)
        {
            _upgradeRequirement.EnableClass(HiddenClass, !governmentBlocks);
            if (governmentBlocks)
                _upgradeRequirement.Text = Texts.Get("government_level_required", "errors", [_buildingService!.GetGovernmentLevelRequirement(BuildingType.MilitaryCamp, target)]);
        }

        // Hidden at the top level and also when the config has no data for the next one. Otherwise
        // it stays clickable even in red, and the click explains what is missing.
        _upgradeButton!.EnableClass(HiddenClass, !below || row is null);
        _upgradeButton.Text = Texts.Get("upgrade", "basics");
        var allowed = _buildingService?.CanUpgrade(BuildingType.MilitaryCamp) ?? false;
        _upgradeButton.EnableClass("button-bg-green", allowed);
        _upgradeButton.EnableClass("button-bg-red", !allowed);
    }

    /// <summary>
    /// Checks the camp again from current data, in an order that decides which message the player
    /// sees: government level, then price, then online state.
    /// </summary>
    private void OnCampUpgradeClicked()
    {
        var service = _buildingService;
        // A missing service or config, an unfinished camp or one at its top level ends the click
        // without a message.
        if (service is null || _config is null || BaseManager.GetBuilding(BuildingType.MilitaryCamp) is not { state: BuildingState.Built } camp || camp.level >= MaxCampLevel) return;
        // Asked separately and before CanUpgrade, whose refusal is reported below as a lack of
        // money.
        if (!service.HasGovernmentLevelFor(BuildingType.MilitaryCamp, camp.level + 1))
        {
            BuildPanelView.ShowErrorText(Texts.Get("government_level_required", "errors", [service.GetGovernmentLevelRequirement(BuildingType.MilitaryCamp, camp.level + 1)]));
            return;
        }

        if (!service.CanUpgrade(BuildingType.MilitaryCamp))
        {
            BuildPanelView.ShowErrorText(Texts.Get("cant_afford", "errors"));
            return;
        }

        // Null means the request may go out; any code is turned into the message shown.
        if (OnlineBlockedCode() is { } blocked)
        {
            BuildPanelView.ShowErrorText(BuildPanelView.BuildingErrorText(blocked, "military_camp_action_failed"));
            return;
        }

        // Begun before the request and ended first thing in its callback, so the indicator goes
        // away on failure too. Success draws nothing here; the redraw has to come from a
        // subscribed change event.
        ServerRequestIndicator.Begin(_upgradeButton, "wait_building_action", null, false);
        (CampUpgradeRequest ?? service.StartUpgrade)(BuildingType.MilitaryCamp, (success, code) =>
        {
            ServerRequestIndicator.End(_upgradeButton, false);
            if (!success) BuildPanelView.ShowErrorText(BuildPanelView.BuildingErrorText(code, "military_camp_action_failed"));
        });
    }

    /// <summary>
    /// Returns the element it was given with its own type, so calls can be nested inside Add or
    /// inside each other.
    /// </summary>
    private static T Classed<T>(T element, string className) where T : Element
    {
        element.AddClass(className);
        return element;
    }
}
