/*
 * Fills the shared inventory grid with profile icons, shows the chosen one in the detail pane and
 * sets or clears the player's icon through SummonerIconManager. PopulateSummonerIconGrid builds
 * the cards, and a click on an owned one leads through SelectSummonerIcon to
 * PopulateSummonerIconDetail. Pictures arrive asynchronously through LoadSummonerIconAsync for two
 * separate owners, the grid and the detail, each with its own cancellation source and its own
 * record of references held. Before an owner starts new loads, its cancel method must run, which
 * stops pending loads and releases those that arrived.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Progression;
using Quorv.UIToolkit;

namespace Quorv.UI.Inventory;

// The profile icons tab: every icon the player can see, pictures loaded per card and for the detail, each load
// released by the grid or the detail that made it; the default icon is drawn, never loaded.
public sealed partial class InventoryPanelView
{
    private readonly List<Element> _iconSlots = [];
    /// <summary>
    /// A snapshot of the catalog taken when the grid is filled. Cards and FindIconEntry work from
    /// it, so a change of ownership or of the icon in use shows only after the grid is filled
    /// again.
    /// </summary>
    private readonly List<SummonerIconUiEntry> _summonerIcons = [];
    private CancellationTokenSource? _iconGridCts;
    private CancellationTokenSource? _iconDetailCts;

    // Each picture the grid holds a reference to, once per load that arrived.
    private readonly List<string> _loadedIconAddresses = [];

    // The picture the detail holds a reference to: set only once its load arrived, so a load cancelled before it
    // completed gives back nothing (releasing it then would take the grid card's reference instead).
    private string? _loadedDetailIconAddress;

    public string? SelectedIconAddress => _selectedIconAddress;

    public void PopulateSummonerIconGrid()
    {
        // Has to come first: it gives back the old cards' pictures and cancels their loads before
        // a new source replaces the old one.
        CancelSummonerIconGridLoad();
        _iconGridCts = new CancellationTokenSource();
        // Each card gets this token by value, so a late load still sees the cancellation of its
        // own round after _iconGridCts has been replaced.
        var token = _iconGridCts.Token;
        _inventoryGrid?.Clear();
        _itemSlots.Clear();
        _iconSlots.Clear();
        _summonerIcons.Clear();
        _summonerIcons.AddRange(SummonerIconUiCatalog.GetEntries());
        _emptyLabel?.EnableClass(HiddenClass, _summonerIcons.Count > 0);
        if (_emptyLabel is not null) _emptyLabel.Text = _summonerIcons.Count > 0 ? "" : InfoText("inventory_empty_profile_icons");
        if (_summonerIcons.Count == 0)
        {
            HideDetailPane();
            return;
        }
        foreach (var entry in _summonerIcons) _inventoryGrid?.Add(CreateSummonerIconSlot(entry, token));
        UpdateIconHighlight();
        // The entry is looked up again by address because the list was just rebuilt. If the
        // address is no longer in the catalog, the detail closes.
        if (FindIconEntry(_selectedIconAddress) is { } selected) PopulateSummonerIconDetail(selected, preserveScroll: true);
        else HideDetailPane();
    }

    private Element CreateSummonerIconSlot(SummonerIconUiEntry entry, CancellationToken token)
    {
        var slot = NewSlot(out var wrap);
        slot.UserData = entry.Address;
        slot.Name = "icon-slot-" + entry.Address;
        slot.Tooltip = entry.DisplayName;
        slot.EnableClass("inventory-slot--locked", !entry.IsOwned);
        // IsSelected marks the icon the player is using, whereas _selectedIconAddress is the card
        // being viewed. The two often differ, hence the separate classes.
        slot.EnableClass("inventory-slot--equipped", entry.IsSelected);
        var image = new Element { PickingMode = PickingMode.Ignore };
        image.AddClass("inventory-slot-image");
        if (entry.Address == SummonerIconManager.DefaultIconAddress)
        {
            image.AddClass("inventory-slot-image--default");
            if (SummonerIconManager.GetDefaultIconSprite() is { } sprite) image.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
        }
        else _ = LoadSummonerIconAsync(image, entry.Address, token, forDetail: false);
        slot.Add(image);
        if (!entry.IsOwned) slot.Add(NewLockOverlay());
        else if (entry.IsSelected)
        {
            var badge = new Element { PickingMode = PickingMode.Ignore };
            badge.AddClass("selected-badge");
            slot.Add(badge);
        }
        slot.Clicked += () =>
        {
            // Uses the ownership recorded in the entry, not a new query, so a card built as locked
            // stays inert until the grid is rebuilt.
            if (!entry.IsOwned) return;
            PlayClick(ClickSound.Click2);
            SelectSummonerIcon(entry.Address);
        };
        _iconSlots.Add(slot);
        return wrap;
    }

    private void UpdateIconHighlight()
    {
        foreach (var slot in _iconSlots)
            slot.EnableClass("inventory-slot--selected", slot.UserData is string a && string.Equals(a, _selectedIconAddress, StringComparison.Ordinal));
    }

    /// <summary>
    /// Addresses are matched exactly, including case. A blank address or one not in the list gives
    /// null.
    /// </summary>
    private SummonerIconUiEntry? FindIconEntry(string? address) =>
        string.IsNullOrWhiteSpace(address) ? null : _summonerIcons.Find(e => string.Equals(e.Address, address, StringComparison.Ordinal));

    /// <summary>
    /// The address is stored before the highlight is refreshed, since UpdateIconHighlight reads the
    /// field. An address without an entry leaves the detail unchanged.
    /// </summary>
    public void SelectSummonerIcon(string address)
    {
        _selectedIconAddress = address;
        UpdateIconHighlight();
        if (FindIconEntry(address) is { } entry) PopulateSummonerIconDetail(entry, preserveScroll: false);
    }

    public void PopulateSummonerIconDetail(SummonerIconUiEntry? entry, bool preserveScroll)
    {
        if (entry is null)
        {
            HideDetailPane();
            return;
        }
        var scroll = ReadDetailScroll();
        ShowDetailPane();
        var kicker = Texts.Get("shop_profile_icon", "shop");
        // The text lookup can yield a blank or echo the key itself; both count as missing and fall
        // back to the inventory's own category text.
        if (string.IsNullOrWhiteSpace(kicker) || string.Equals(kicker, "shop_profile_icon", StringComparison.OrdinalIgnoreCase))
            kicker = InfoText("inventory_category_profile_icon");
        ConfigureDetailHeader(kicker, entry.DisplayName,
            InfoText(entry.IsSelected ? "inventory_icon_subtitle_selected" : entry.IsOwned ? "inventory_icon_subtitle_owned" : "inventory_icon_subtitle_locked"));
        ConfigureSummonerIconHero(entry.Address);

        _detailBadges?.Clear();
        // One badge is taken from each of three pairs: an owned, free icon that is not in use
        // shows owned, not selected and free.
        if (entry.IsOwned) AddDetailBadge(InfoText("inventory_badge_owned"), "inventory-detail-badge--success");
        else AddDetailBadge(InfoText("inventory_badge_locked"), "inventory-detail-badge--muted");
        if (entry.IsSelected) AddDetailBadge(InfoText("inventory_badge_selected"), "inventory-detail-badge--accent");
        else AddDetailBadge(InfoText("inventory_badge_not_selected"), "inventory-detail-badge--muted");
        if (entry.IsFree) AddDetailBadge(InfoText("inventory_badge_free"), "inventory-detail-badge--info");
        else AddDetailBadge(InfoText("inventory_badge_unlockable"), "inventory-detail-badge--muted");

        if (_detailContent is not null)
        {
            _detailContent.Clear();
            var overview = CreateDetailSection(InfoText(SectionTitleOverviewKey));
            var stats = CreateStatGrid();
            // In use outranks owned, and owned outranks locked. In the next card free comes before
            // owned, so an owned icon that is not free reads "owned" here and "unlocked" there.
            AddStatCard(stats, InfoText("inventory_stat_state"),
                InfoText(entry.IsSelected ? "inventory_badge_selected" : entry.IsOwned ? "inventory_badge_owned" : "inventory_badge_locked"),
                entry.IsSelected ? "inventory-stat-card--info" : null);
            AddStatCard(stats, InfoText("inventory_stat_availability"),
                InfoText(entry.IsFree ? "inventory_badge_free" : entry.IsOwned ? "inventory_state_unlocked" : "inventory_badge_unlockable"), null);
            overview.Add(stats);
            _detailContent.Add(overview);
        }

        // The default icon is what remains after clearing, so it is never offered for clearing,
        // and selecting it runs ClearProfileIcon instead of passing its address to SetIcon.
        var isDefault = entry.Address == SummonerIconManager.DefaultIconAddress;
        ConfigureActionButtons(InfoText(ButtonLabelClearKey), entry.IsSelected && !isDefault, ClearProfileIcon,
            Texts.Get("select", "basics"), entry.IsOwned && !entry.IsSelected, isDefault ? ClearProfileIcon : (Action)(() =>
            {
                if (SummonerIconManager.SetIcon(entry.Address)) CosmeticSfx.PlayWearOn();
            }));
        RestoreDetailScroll(scroll, preserveScroll);
    }

    private static void ClearProfileIcon()
    {
        // The sound plays only when SetIcon reports success.
        if (SummonerIconManager.SetIcon("")) CosmeticSfx.PlayWearOff();
    }

    private void ConfigureSummonerIconHero(string address)
    {
        ResetDetailHeroClasses();
        _detailIconGlow?.AddClass(HiddenClass);
        // The hero is emptied before the old picture is released, so it does not keep showing a
        // sprite whose reference is gone, and it stays empty while the next one loads.
        SetHeroPicture(null);
        CancelSummonerIconDetailLoad();
        if (string.IsNullOrWhiteSpace(address)) return;
        if (address == SummonerIconManager.DefaultIconAddress)
        {
            // This sprite comes straight from the manager, so there is no token and no reference
            // to give back later.
            SetHeroPicture(SummonerIconManager.GetDefaultIconSprite());
            return;
        }
        _iconDetailCts = new CancellationTokenSource();
        if (_detailIcon is not null) _ = LoadSummonerIconAsync(_detailIcon, address, _iconDetailCts.Token, forDetail: true);
    }

    /// <summary>
    /// A load ends in one of four ways: a null sprite records nothing, a late arrival is released
    /// at once, a timely one is recorded for its owner, and an exception leaves the target
    /// unchanged or is logged. If the player views icon A and then B, A's token is cancelled;
    /// should A still arrive, it is released and only B is recorded.
    /// </summary>
    private async Task LoadSummonerIconAsync(Element target, string address, CancellationToken token, bool forDetail)
    {
        try
        {
            var sprite = await MemoryManager.LoadAssetAsync<Sprite>(address, token);
            if (sprite is null) return;
            // The load took a reference: whoever owns this load gives it back, even when the owner has moved on.
            if (token.IsCancellationRequested)
            {
                ReleaseIcon(address, forDetail ? "[InventoryPanel] Failed to release detail icon '" : "[InventoryPanel] Failed to release icon '");
                return;
            }
            // Recorded before the picture is applied, so the reference is still given back if
            // applying it throws.
            if (forDetail) _loadedDetailIconAddress = address;
            else _loadedIconAddresses.Add(address);
            target.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Warning("[InventoryPanel] Failed to load summoner icon '" + address + "': " + e.Message);
        }
    }

    /// <summary>
    /// Safe to repeat: after one call the source is null and the list empty, so a second releases
    /// nothing twice.
    /// </summary>
    public void CancelSummonerIconGridLoad()
    {
        if (_iconGridCts is not null)
        {
            _iconGridCts.Cancel();
            _iconGridCts.Dispose();
            _iconGridCts = null;
        }
        foreach (var address in _loadedIconAddresses) ReleaseIcon(address, "[InventoryPanel] Failed to release icon '");
        _loadedIconAddresses.Clear();
    }

    public void CancelSummonerIconDetailLoad()
    {
        if (_iconDetailCts is not null)
        {
            _iconDetailCts.Cancel();
            _iconDetailCts.Dispose();
            _iconDetailCts = null;
        }
        if (_loadedDetailIconAddress is not { } address) return;
        // Cleared before the release, so a further call finds no address and cannot release the
        // same reference again.
        _loadedDetailIconAddress = null;
        ReleaseIcon(address, "[InventoryPanel] Failed to release detail icon '");
    }

    /// <summary>
    /// A failed release is only logged, which lets the loop over the grid's addresses carry on with
    /// the rest.
    /// </summary>
    private static void ReleaseIcon(string address, string failurePrefix)
    {
        try
        {
            MemoryManager.ReleaseAsset<Sprite>(address);
        }
        catch (Exception e)
        {
            Log.Warning(failurePrefix + address + "': " + e.Message);
        }
    }
}
