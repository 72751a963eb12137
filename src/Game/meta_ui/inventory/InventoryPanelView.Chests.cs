/*
 * Fills the chests tab from ChestManager's holdings and ChestConfigCache's figures, and carries
 * out the opening of a chest and the claim of the free crate. QueryChestElements must have found
 * the elements first. PopulateChestGrid then builds the cards, a press on one goes through
 * SelectChest to PopulateChestDetail, and the detail's button leads to OnOpenChestClicked, whose
 * answer comes back to the grid or the detail. The selected type, the id of one chest of that type
 * and the opening flag are shared between these steps and must change before the views that read
 * them are rebuilt.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Flaglings.Engine;
using Quorv.Ads;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Services;
using Quorv.UIToolkit;
using System.Globalization;

namespace Quorv.UI.Inventory;

// The chests tab: one card per held chest type, the selected type's detail with its drop rates, opening one chest
// of that type through the chest manager (whose reveal shows the rewards), and the free crate once a UTC day.
public sealed partial class InventoryPanelView
{
    /// <summary>
    /// Sets both the order of the cards and which types get one: a held type that is not listed
    /// here is grouped but never drawn.
    /// </summary>
    private static readonly ChestType[] CardOrder = [ChestType.WoodenCrate, ChestType.GoldenChest, ChestType.DiamondChest];

    private ChestType? _selectedChestType;
    /// <summary>
    /// One concrete chest of the selected type, the one the open button will send. It is chosen
    /// again with each selection and each rebuild of the grid, since an opened chest's id is no
    /// longer of use.
    /// </summary>
    private string? _selectedChestId;
    /// <summary>
    /// True from the press on open until the manager answers. It blocks a second request and
    /// disables the open button whenever the detail is rebuilt in between.
    /// </summary>
    private bool _isOpening;
    /// <summary>
    /// The cards now in the grid, kept so that the highlight can be moved without rebuilding them.
    /// </summary>
    private readonly List<Element> _chestSlots = [];

    private Element? _chestContent;
    private Element? _chestGrid;
    private Label? _chestEmptyLabel;
    private Button? _chestShopButton;
    private Element? _freeChestBanner;
    private Button? _freeChestButton;
    private Label? _freeChestLabel;

    public bool IsOpening => _isOpening;

    public ChestType? SelectedChestType => _selectedChestType;

    private void QueryChestElements(Element root)
    {
        _chestContent = root.Q("chest-content");
        _chestGrid = root.Q("chest-grid");
        _chestEmptyLabel = root.Q<Label>("chest-empty-label");
        _chestShopButton = root.Q<Button>("btn-chest-shop");
        _freeChestBanner = root.Q("free-chest-banner");
        _freeChestButton = root.Q<Button>("btn-free-chest");
        _freeChestLabel = root.Q<Label>("free-chest-label");
    }

    /// <summary>
    /// The suffix ends up in element names and style classes such as "chest-card--golden", so a
    /// changed word here needs the same change in the styles. Types without a case of their own
    /// look wooden.
    /// </summary>
    public static string ChestSuffix(ChestType type) => type switch
    {
        ChestType.GoldenChest => "golden",
        ChestType.DiamondChest => "diamond",
        _ => "wooden",
    };

    public static string ChestName(ChestType type) => type switch
    {
        ChestType.WoodenCrate => Texts.Get("wooden_chest_name", "basics"),
        ChestType.GoldenChest => Texts.Get("golden_chest_name", "basics"),
        ChestType.DiamondChest => Texts.Get("diamond_chest_name", "basics"),
        _ => InfoText("inventory_category_chest"),
    };

    public static string ChestDescription(ChestType type) => InfoText(type switch
    {
        ChestType.WoodenCrate => "inventory_chest_desc_wooden",
        ChestType.GoldenChest => "inventory_chest_desc_golden",
        ChestType.DiamondChest => "inventory_chest_desc_diamond",
        _ => "inventory_chest_desc_default",
    });

    // ---- the grid -----------------------------------------------------------------------------------------------

    public void PopulateChestGrid()
    {
        _chestGrid?.Clear();
        _chestSlots.Clear();
        // GroupBy keeps the manager's order inside each group, so held[0] below is the first chest
        // of its type in that list.
        var groups = ChestManager.GetChests().GroupBy(c => c.Type).ToDictionary(g => g.Key, g => g.ToList());
        _chestEmptyLabel?.EnableClass(HiddenClass, groups.Count > 0);
        if (_chestEmptyLabel is not null) _chestEmptyLabel.Text = groups.Count > 0 ? "" : InfoText("inventory_empty_chests");

        foreach (var type in CardOrder)
            if (groups.TryGetValue(type, out var chests)) AddChestCard(type, chests.Count);

        if (_selectedChestType is { } selected && groups.TryGetValue(selected, out var held))
        {
            // After one of three golden chests was opened, for instance, the type stays selected
            // and this points to the first of those still held, ready for the next press.
            _selectedChestId = held[0].chestId;
            UpdateChestHighlight();
            PopulateChestDetail(selected, preserveScroll: true);
            return;
        }
        _selectedChestType = null;
        _selectedChestId = null;
        HideDetailPane();
    }

    /// <summary>
    /// Builds one card for a whole type, however many chests of it are held. The type is stored in
    /// UserData, where UpdateChestHighlight reads it back.
    /// </summary>
    private void AddChestCard(ChestType type, int count)
    {
        var suffix = ChestSuffix(type);
        var card = new Button { UserData = type, Name = "chest-card-" + suffix };
        card.AddClass("chest-card");
        card.AddClass("chest-card--" + suffix);
        var art = new Element { PickingMode = PickingMode.Ignore };
        art.AddClass("chest-card-image-area");
        var glow = new Element { PickingMode = PickingMode.Ignore };
        glow.AddClass("chest-card-glow");
        glow.AddClass("chest-card-glow--" + suffix);
        var image = new Element { PickingMode = PickingMode.Ignore };
        image.AddClass("chest-card-image");
        image.AddClass("chest-card-image--" + suffix);
        art.Add(glow);
        art.Add(image);
        card.Add(art);
        var ribbon = new Element { PickingMode = PickingMode.Ignore };
        ribbon.AddClass("chest-card-ribbon");
        ribbon.AddClass("chest-card-ribbon--" + suffix);
        var name = NewLabel(ChestName(type), "chest-card-ribbon-text");
        name.PickingMode = PickingMode.Ignore;
        ribbon.Add(name);
        card.Add(ribbon);
        // A single chest shows no badge; from two on it reads "x2", "x3" and so forth.
        if (count > 1)
        {
            var badge = NewLabel(string.Format(CultureInfo.InvariantCulture, "x{0}", count), "chest-card-count");
            badge.PickingMode = PickingMode.Ignore;
            card.Add(badge);
        }
        card.Clicked += () =>
        {
            PlayClick(ClickSound.Click1);
            SelectChest(type);
        };
        _chestGrid?.Add(card);
        _chestSlots.Add(card);
    }

    private void UpdateChestHighlight()
    {
        // With nothing selected the comparison against null is false for each card, so the
        // highlight is removed everywhere.
        foreach (var slot in _chestSlots) slot.EnableClass("chest-card--selected", slot.UserData is ChestType t && t == _selectedChestType);
    }

    public void SelectChest(ChestType type)
    {
        _selectedChestType = type;
        // Becomes null when no chest of the type is held. The detail can still be shown then, but
        // OnOpenChestClicked returns at once for a missing id.
        _selectedChestId = ChestManager.GetChestsByType(type).FirstOrDefault()?.chestId;
        UpdateChestHighlight();
        // A newly chosen type does not keep the scroll position, whereas a refresh of the type
        // already on display passes true.
        PopulateChestDetail(type, preserveScroll: false);
    }

    // ---- the detail ---------------------------------------------------------------------------------------------

    public void PopulateChestDetail(ChestType type, bool preserveScroll)
    {
        // Has to be read before the content is cleared further down, because the position belongs
        // to the old content; RestoreDetailScroll gets it at the end.
        var scroll = ReadDetailScroll();
        ShowDetailPane();
        var count = ChestManager.GetChestCount(type);
        var config = ChestConfigCache.GetChestConfig(type);
        var rewards = config?.rewardCount ?? ChestConfigCache.GetRewardCount(type);
        var pools = config?.dropTable?.Count ?? 0;
        // False whenever config is null, so the threshold's fallback of 0 never reaches the text.
        var pityShown = config is not null && ChestDropRateModalBuilder.HasEligiblePityReward(config);
        var threshold = config?.pityThreshold ?? 0;
        var suffix = ChestSuffix(type);
        var name = ChestName(type);

        ConfigureDetailHeader(InfoText("inventory_category_chest"), name,
            InfoText(count == 1 ? "inventory_chest_subtitle_one" : "inventory_chest_subtitle_many", count, rewards));

        // The header elements are reused from one selection to the next, so old classes must go
        // before the new suffix is added; otherwise golden and diamond styles would pile up on one
        // icon.
        ResetDetailHeroClasses();
        _detailIconFrame?.AddClass("inventory-detail-icon-frame--" + suffix);
        _detailIconGlow?.RemoveClass(HiddenClass);
        _detailIconGlow?.AddClass("inventory-detail-icon-glow--" + suffix);
        _detailIcon?.AddClass("inventory-detail-icon--" + suffix);
        // The class supplies the chest's picture.
        _detailIcon?.Style.BackgroundImage = null;

        _detailBadges?.Clear();
        if (count > 0) AddDetailBadge(InfoText("inventory_status_ready"), "inventory-detail-badge--success");
        else AddDetailBadge(InfoText("inventory_status_empty"), "inventory-detail-badge--muted");
        AddDetailBadge(InfoText("inventory_rewards_count", rewards), "inventory-detail-badge--accent");
        if (pools > 0) AddDetailBadge(InfoText("inventory_pools_count", pools), "inventory-detail-badge--info");

        if (_detailContent is not null)
        {
            _detailContent.Clear();
            var overview = CreateDetailSection(InfoText(SectionTitleOverviewKey));
            var stats = CreateStatGrid();
            AddStatCard(stats, InfoText("inventory_stat_quantity"), count.ToString(CultureInfo.CurrentCulture), "inventory-stat-card--accent");
            AddStatCard(stats, InfoText("inventory_stat_rewards"), rewards.ToString(CultureInfo.CurrentCulture), null);
            AddStatCard(stats, InfoText("inventory_stat_shop_price"), ChestPriceLabel(type), type == ChestType.WoodenCrate ? null : "inventory-stat-card--info");
            AddStatCard(stats, InfoText("inventory_stat_pity"),
                pityShown ? InfoText("inventory_stat_pity_every", threshold) : InfoText("inventory_stat_pity_none"), null);
            overview.Add(stats);
            overview.Add(CreateNoteLabel(ChestDescription(type)));
            _detailContent.Add(overview);

            var source = CreateDetailSection(InfoText(SectionTitleSourceKey));
            source.Add(CreateInlineStack(
            [
                CreateInlineRow(InfoText("inventory_stat_tier"), name),
                CreateInlineRow(InfoText("inventory_stat_open_state"), InfoText(count > 0 ? "inventory_state_available" : "inventory_state_no_copies")),
                CreateInlineRow(InfoText("inventory_stat_use"), InfoText("inventory_use_desc")),
            ]));
            _detailContent.Add(source);

            var rates = CreateDetailSection(InfoText(SectionTitleDropRatesKey));
            rates.Add(CreateDropRateTable(ChestConfigCache.GetDropRates(type)));
            _detailContent.Add(rates);
        }

        // The shop button stays enabled under a restriction on paid loot boxes as long as the
        // wooden crate has a coin price. Restricted with a price of 0 disables it; restricted with
        // a price of 50, or no restriction, enables it.
        var shopEnabled = !RegionRestrictionService.ArePaidLootBoxesRestricted() || ChestConfigCache.GetCoinPrice(ChestType.WoodenCrate) > 0;
        ConfigureActionButtons(InfoText(ButtonLabelChestShopKey), shopEnabled, ShowChestShop,
            InfoText(ButtonLabelOpenKey), count >= 1 && !_isOpening, OnOpenChestClicked);
        RestoreDetailScroll(scroll, preserveScroll);
    }

    /// <summary>
    /// Wooden crates are priced in coins and count as not sold at 0 or less. The other types are
    /// priced in gems and have a fallback instead: with no positive price in the cache, golden
    /// shows 200 and the rest 500.
    /// </summary>
    public static string ChestPriceLabel(ChestType type)
    {
        if (type == ChestType.WoodenCrate)
        {
            var coins = ChestConfigCache.GetCoinPrice(type);
            return coins <= 0 ? InfoText("inventory_price_not_sold") : FormatPrice(coins, "coins_name");
        }
        var gems = ChestConfigCache.GetGemPrice(type);
        if (gems <= 0) gems = type == ChestType.GoldenChest ? 200 : 500;
        return FormatPrice(gems, "gems_name");
    }

    private static string FormatPrice(int amount, string currencyKey) =>
        InfoText("inventory_price_amount", amount.ToString("N0", CultureInfo.CurrentCulture), Texts.Get(currencyKey, "basics"));

    /// <summary>
    /// Accepts a null list and null entries, which are filtered out first. If no row is left, the
    /// table holds a single message in place of the rates.
    /// </summary>
    public static Element CreateDropRateTable(IReadOnlyList<DropEntry?>? entries)
    {
        var table = new Element();
        table.AddClass("drop-rates-table");
        var rows = entries?.Where(e => e is not null).Select(e => e!).ToList();
        if (rows is not { Count: > 0 })
        {
            table.Add(CreateEmptyStateLabel(Texts.Get("no_internet_message", "ai_translation_1")));
            return table;
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var row = new Element();
            row.AddClass("drop-rate-row");
            // Marks the second, fourth and further even rows, counted after the null entries are
            // gone, so the striping stays regular.
            if (i % 2 == 1) row.AddClass("drop-rate-row--alt");
            row.Add(NewLabel(rows[i].displayLabel ?? "", "drop-rate-label"));
            var percent = NewLabel(string.Format(CultureInfo.InvariantCulture, "{0:F1}%", rows[i].displayPercent), "drop-rate-percent");
            // The class is chosen from the unrounded number while the text is rounded to one
            // decimal: 7.96 reads "8.0%" and still takes the low class.
            percent.AddClass(DropRatePercentClass(rows[i].displayPercent));
            row.Add(percent);
            table.Add(row);
        }
        return table;
    }

    /// <summary>
    /// The bounds belong to the higher class: 25 is high, 8 is medium and 7.9 is low.
    /// </summary>
    public static string DropRatePercentClass(float percent) => percent >= 25f ? "drop-rate-percent--high" : percent >= 8f ? "drop-rate-percent--medium" : "drop-rate-percent--low";

    private void ShowChestShop() => chestShop.OrNull()?.Show();

    /// <summary>
    /// Adds the click sound to ShowChestShop; the detail's action button is given ShowChestShop
    /// itself.
    /// </summary>
    private void OnChestShopClicked()
    {
        PlayClick(ClickSound.Click1);
        ShowChestShop();
    }

    // ---- opening ------------------------------------------------------------------------------------------------

    public void OnOpenChestClicked()
    {
        if (string.IsNullOrEmpty(_selectedChestId) || _isOpening) return;
        // Set before the detail is rebuilt two steps below, so that the open button comes back
        // disabled while the request runs.
        _isOpening = true;
        ServerRequestIndicator.Begin(null, "wait_chest_open", InfoTable, sticky: false);
        if (_selectedChestType is { } type) PopulateChestDetail(type, preserveScroll: true);
        // A successful open shows its reveal from the chest manager, with the resource-gain listener held back.
        ChestManager.OpenChest(_selectedChestId, result =>
        {
            // Cleared first, ahead of the liveness test and the rebuilds, because both
            // PopulateChestGrid and PopulateChestDetail read it to decide whether the open button
            // is enabled again.
            _isOpening = false;
            if (this.OrNull() is null) return;
            if (result.success)
            {
                // The holdings have changed, so the grid is built anew; this also picks the next
                // chest id or hides the detail when the type has run out.
                PopulateChestGrid();
                return;
            }
            Log.Warning("[InventoryPanel] Failed to open chest: " + result.error);
            ShopMessages.ShowError(IsConnectionError(result.error) ? "inventory_error_chest_open_connection" : "inventory_error_chest_open_failed", InfoTable);
            // The holdings are not reread after a failure; the detail alone is rebuilt, which
            // gives the player the open button back for another try.
            if (_selectedChestType is { } selected) PopulateChestDetail(selected, preserveScroll: true);
        });
    }

    /// <summary>
    /// Sorts an error text into the connection message or the general one. The manager's own code
    /// is compared whole, then four words are searched for without regard to case, so "Network
    /// timeout" counts as a connection error; null or blank text does not.
    /// </summary>
    public static bool IsConnectionError(string? error)
    {
        if (string.IsNullOrWhiteSpace(error)) return false;
        if (string.Equals(error, ChestManager.NotConnected, StringComparison.OrdinalIgnoreCase)) return true;
        foreach (var word in new[] { "connection", "internet", "network", "offline" })
            if (error.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // ---- the free daily crate -----------------------------------------------------------------------------------

    public void RefreshFreeChestBanner()
    {
        if (_freeChestBanner is null) return;
        var canUse = RewardedAdLimiter.CanUse(AppRewardType.BonusChest);
        var canAccept = ChestManager.CanAcceptChest(ChestType.WoodenCrate);
        _freeChestBanner.EnableClass("free-chest-banner--claimed", !(canUse && canAccept));
        if (_freeChestLabel is not null) _freeChestLabel.Text = InfoText(canAccept ? "watch_ad_chest" : "bonus_chest_inventory_full");
        if (_freeChestButton is not null)
            _freeChestButton.Text = InfoText(!canUse ? "bonus_chest_claimed" : canAccept ? "watch_ad" : "bonus_chest_inventory_full");
    }

    public void OnFreeChestClicked()
    {
        // Both conditions are tested again at the press, since the banner shows what held at its
        // last refresh. The order matches the button's text: used up first, then full.
        if (!RewardedAdLimiter.CanUse(AppRewardType.BonusChest))
        {
            ShopMessages.ShowError("bonus_chest_claimed", InfoTable);
            return;
        }
        if (!ChestManager.CanAcceptChest(ChestType.WoodenCrate))
        {
            ShopMessages.ShowError("bonus_chest_inventory_full", InfoTable);
            RefreshFreeChestBanner();
            return;
        }
        // Both an ads manager and an outbox ready to take the grant are needed before the use is
        // spent; without either, the press ends in the failure message at the bottom.
        if (AdsManager.Instance is { } ads && OutboxEnqueue.CanQueue(ChestGrantExecutor.EndpointName, "bonus chest"))
        {
            // The outbox copy and the direct call carry one source id; the server grants whichever arrives first.
            var sourceId = ChestGrantExecutor.DailyAdSourceId(Flaglings.Engine.EngineClock.UtcNow);
            // The first callback queues the grant and overwrites sourceId through its out
            // parameter. The second reads the same captured variable only when it runs, so the
            // direct call carries the id that was queued and not a separately computed one.
            ads.GrantRewardWithoutAdDurable(AppRewardType.BonusChest,
                () => ChestGrantExecutor.TryQueueDailyAdCrate(out sourceId),
                () =>
                {
                    ServerRequestIndicator.Begin(null, "wait_chest_inventory", InfoTable, sticky: false);
                    ChestManager.GrantCrate(ChestGrantExecutor.DailyAdSource, sourceId, ok =>
                    {
                        if (this.OrNull() is null) return;
                        // The player may have closed the inventory or changed tab while waiting,
                        // so the grid is rebuilt only when it is on display. The banner is
                        // refreshed whatever the answer was.
                        if (ok && IsVisible && _activeTab == ActiveTab.Chests) PopulateChestGrid();
                        RefreshFreeChestBanner();
                    });
                },
                () =>
                {
                    ShopMessages.ShowError("reward_claim_failed", InfoTable);
                    RefreshFreeChestBanner();
                });
            // Ends the press here, as the outcome is reported by the callbacks; falling through
            // would show the failure message on top of it.
            return;
        }
        ShopMessages.ShowError("reward_claim_failed", InfoTable);
        RefreshFreeChestBanner();
    }
}
