/*
 * Fills the inventory grid with the cosmetics of the current category, shows the chosen one in the
 * detail pane and runs a popup that puts it on a country. PopulateGrid builds the cards and
 * redraws the detail of an item already chosen; a click on an owned card goes through SelectItem
 * to PopulateCosmeticDetail. The detail's equip button opens the picker, where choosing a country
 * calls the equip service and draws the detail again. The facade answers what exists and is owned,
 * the equip service who wears what, and wearers are asked for at each redraw.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UIToolkit;

namespace Quorv.UI.Inventory;

// The hats and coats tabs: every cosmetic of the category, worn ones first, and a country picker that puts an
// owned one on a country (the equip service moves it off whoever wore it).
public sealed partial class InventoryPanelView
{
    /// <summary>
    /// Holds the buttons inside the grid's wrappers, not the wrappers themselves, so
    /// UpdateItemHighlight can restyle cards without rebuilding them. It must be emptied whenever
    /// the grid is, or it would keep detached buttons.
    /// </summary>
    private readonly List<Element> _itemSlots = [];
    /// <summary>
    /// The picker elements stay null until BuildCountryPicker runs on the first opening, and are
    /// reused for every item after that.
    /// </summary>
    private Element? _countryPickerOverlay;
    private Element? _countryPickerGrid;
    private Element? _countryPickerIcon;
    private Label? _countryPickerTitle;
    private Label? _countryPickerSubtitle;

    public int SelectedItemId => _selectedItemId;

    /// <summary>
    /// False both before the picker has been built and while it is built but hidden.
    /// </summary>
    public bool IsCountryPickerVisible => _countryPickerOverlay is not null && !_countryPickerOverlay.HasClass(HiddenClass);

    /// <summary>
    /// Takes the first name that is not empty: the localized one, then the data's own name, then a
    /// generic text carrying the id. An item without source data goes straight to the generic text.
    /// </summary>
    public string GetItemDisplayName(InventoryItem? item)
    {
        if (item is null) return InfoText("inventory_unknown_cosmetic");
        if (item.SourceData is { } data)
        {
            var local = data.myName.IsEmpty ? "" : data.myName.GetLocalizedString();
            if (!string.IsNullOrEmpty(local)) return local;
            if (!string.IsNullOrEmpty(data.Name)) return data.Name;
        }
        return InfoText("inventory_cosmetic_fallback_name", item.Id);
    }

    public static string GetCategoryLabel(InventoryCategory category) => InfoText(category switch
    {
        InventoryCategory.Hat => "inventory_category_hat",
        InventoryCategory.Coat => "inventory_category_coat",
        _ => "inventory_category_cosmetic",
    });

    /// <summary>
    /// Prefers the local name, then the country's name. The cast at the end reads the Name declared
    /// on Asset, which is a different member from the CountryData one just found blank.
    /// </summary>
    public static string GetCountryDisplayName(CountryData? country)
    {
        if (country is null) return InfoText("inventory_state_unknown");
        if (!string.IsNullOrWhiteSpace(country.NameLocal)) return country.NameLocal;
        if (!string.IsNullOrWhiteSpace(country.Name)) return country.Name;
        return ((Asset)country).Name;
    }

    /// <summary>
    /// Looks up what the country wears in this item's cosmetic type and compares ids, so a country
    /// wearing another hat gives false for this hat. A missing service, an unknown item or an item
    /// without source data also gives false.
    /// </summary>
    private bool IsCountryEquippedWith(CountryData? country, int itemId) =>
        country is not null && _facade is not null && _equipService is not null
        && _facade.TryGetItem(itemId, out var item) && item.SourceData is { } data
        && _equipService.TryGetEquipped(country, data.cosmeticType, out var worn) && worn.Id == itemId;

    /// <summary>
    /// Without an equip service the list is empty, so callers treat the item as unworn and need no
    /// null check.
    /// </summary>
    private List<CountryData> WearersOf(int itemId) => _equipService?.GetEquippedCountries(itemId) ?? [];

    // ---- the grid -----------------------------------------------------------------------------------------------

    public void PopulateGrid()
    {
        // Both tabs draw into the same grid, so the card lists of both are emptied along with it.
        _inventoryGrid?.Clear();
        _itemSlots.Clear();
        _iconSlots.Clear();
        var items = _facade?.GetItemsByCategory(_currentCategory) ?? [];
        _emptyLabel?.EnableClass(HiddenClass, items.Count > 0);
        if (_emptyLabel is not null) _emptyLabel.Text = items.Count > 0 ? "" : InfoText("inventory_empty_cosmetics");
        if (items.Count == 0)
        {
            HideDetailPane();
            return;
        }

        // Worn items come first, then owned, then locked, with names deciding only inside a group:
        // a worn "Zebra" precedes an owned "Apple", which precedes a locked "Acorn". Ordinal
        // comparison keeps the order independent of the player's culture, but puts capitals before
        // lower case.
        var sorted = items
            .Select(i => (Item: i, Worn: WearersOf(i.Id).Count > 0, Name: GetItemDisplayName(i)))
            .OrderByDescending(e => e.Worn).ThenByDescending(e => e.Item.IsOwned).ThenBy(e => e.Name, StringComparer.Ordinal)
            .Select(e => e.Item).ToList();
        foreach (var item in sorted) _inventoryGrid?.Add(CreateItemSlot(item));
        UpdateItemHighlight();

        // A negative id means nothing is chosen. An id the facade no longer knows closes the
        // detail as well, while a known one is redrawn at its old scroll position because the
        // player did not pick anything new.
        if (_selectedItemId >= 0 && _facade is not null && _facade.TryGetItem(_selectedItemId, out var selected))
        {
            _selectedCountry = WearersOf(_selectedItemId).FirstOrDefault();
            PopulateCosmeticDetail(selected, preserveScroll: true);
        }
        else HideDetailPane();
    }

    /// <summary>
    /// Returns the wrapper for the grid but registers the inner button in _itemSlots, since the
    /// button is what carries the id and the state classes.
    /// </summary>
    private Element CreateItemSlot(InventoryItem item)
    {
        var slot = NewSlot(out var wrap);
        slot.UserData = item.Id;
        // The facade's answer wins; the item's own flag is used only when there is no facade.
        var owned = _facade?.IsOwned(item.Id) ?? item.IsOwned;
        slot.EnableClass("inventory-slot--locked", !owned);
        var image = new Element { PickingMode = PickingMode.Ignore };
        image.AddClass("inventory-slot-image");
        if (item.SourceData?.Icon is { } icon) image.Style.BackgroundImage = StyleBackground.FromAsset(icon);
        slot.Add(image);
        var wearers = WearersOf(item.Id);
        // Several countries may be returned as wearers, but the badge shows only the first one's
        // flag, the same one the detail names. A locked item gets no badge even if a wearer is
        // reported.
        if (owned && wearers.Count > 0)
        {
            slot.AddClass("inventory-slot--equipped");
            var badge = new Element { PickingMode = PickingMode.Ignore };
            badge.AddClass("equipped-badge");
            if (wearers[0].Icon is { } flag) badge.Style.BackgroundImage = StyleBackground.FromAsset(flag);
            slot.Add(badge);
        }
        if (!owned) slot.Add(NewLockOverlay());
        slot.Clicked += () =>
        {
            // Ownership is asked again at click time because it may have changed since the card
            // was built. Locked cards stay silent and leave the selection alone.
            if (_facade is null || !_facade.IsOwned(item.Id)) return;
            PlayClick(ClickSound.Click2);
            SelectItem(item.Id);
        };
        _itemSlots.Add(slot);
        return wrap;
    }

    /// <summary>
    /// Builds the frame that cosmetic and icon cards share. The caller fills the returned button
    /// and adds the wrapper to the grid. The shadow ignores picking so that it takes no clicks.
    /// </summary>
    private static Button NewSlot(out Element wrap)
    {
        wrap = new Element();
        wrap.AddClass("inventory-slot-wrap");
        var shadow = new Element { PickingMode = PickingMode.Ignore };
        shadow.AddClass("inventory-slot-shadow");
        wrap.Add(shadow);
        var slot = new Button();
        slot.AddClass("inventory-slot");
        wrap.Add(slot);
        return slot;
    }

    private static Element NewLockOverlay()
    {
        var overlay = new Element { PickingMode = PickingMode.Ignore };
        overlay.AddClass("inventory-lock-overlay");
        var icon = new Element { PickingMode = PickingMode.Ignore };
        icon.AddClass("inventory-lock-icon");
        overlay.Add(icon);
        return overlay;
    }

    /// <summary>
    /// Visits every card, so the previous highlight is removed in the same pass that sets the new
    /// one.
    /// </summary>
    private void UpdateItemHighlight()
    {
        foreach (var slot in _itemSlots) slot.EnableClass("inventory-slot--selected", slot.UserData is int id && id == _selectedItemId);
    }

    /// <summary>
    /// The id is stored before the highlight is refreshed, because UpdateItemHighlight compares
    /// each card with that field. An unknown id still becomes the selection, but the detail is left
    /// as it was.
    /// </summary>
    public void SelectItem(int itemId)
    {
        _selectedItemId = itemId;
        _selectedCountry = WearersOf(itemId).FirstOrDefault();
        UpdateItemHighlight();
        if (_facade is not null && _facade.TryGetItem(itemId, out var item)) PopulateCosmeticDetail(item, preserveScroll: false);
    }

    // ---- the detail ---------------------------------------------------------------------------------------------

    public void PopulateCosmeticDetail(InventoryItem item, bool preserveScroll)
    {
        // The scroll position has to be read before the content is cleared below;
        // RestoreDetailScroll gets it at the end, once the new content exists.
        var scroll = ReadDetailScroll();
        ShowDetailPane();
        _selectedCountry = WearersOf(item.Id).FirstOrDefault();
        var category = GetCategoryLabel(item.Category);
        ConfigureDetailHeader(category, GetItemDisplayName(item), "");
        ResetDetailHeroClasses();
        _detailIconGlow?.AddClass(HiddenClass);
        SetHeroPicture(item.SourceData?.Icon);

        _detailBadges?.Clear();
        AddDetailBadge(InfoText("inventory_badge_owned"), "inventory-detail-badge--success");
        if (_detailContent is not null)
        {
            _detailContent.Clear();
            var stats = CreateStatGrid();
            AddStatCard(stats, InfoText("inventory_stat_type"), category, "inventory-stat-card--accent");
            AddStatCard(stats, InfoText("inventory_stat_assigned"),
                _selectedCountry is null ? InfoText("inventory_stat_assigned_none") : GetCountryDisplayName(_selectedCountry), null);
            _detailContent.Add(stats);
        }

        // The button callbacks capture these locals, so unequipping acts on the country this
        // detail was drawn for even if _selectedCountry changes later.
        var country = _selectedCountry;
        var definition = item.SourceData;
        // The unequip flag is true only while the shown country really wears this item, and the
        // equip flag as soon as one country is unlocked. With a worn hat both are true, because
        // the hat can be moved to another country through the picker.
        ConfigureActionButtons(InfoText(ButtonLabelUnequipKey), IsCountryEquippedWith(country, item.Id), () =>
            {
                if (country is null || definition is null) return;
                _equipService?.Unequip(country, definition.cosmeticType);
                CosmeticSfx.PlayWearOff();
            },
            InfoText(ButtonLabelEquipKey), FlaglingGetter.GetAllUnlockedCountries().Length > 0, () => ShowCountryPicker(item));
        RestoreDetailScroll(scroll, preserveScroll);
    }

    // ---- the country picker -------------------------------------------------------------------------------------

    private void BuildCountryPicker()
    {
        // Builds the popup once. Without an inventory root nothing is created, the overlay stays
        // null and ShowCountryPicker gives up, so a later call can try again.
        if (_countryPickerOverlay is not null || _inventoryRoot is null) return;
        var overlay = new Element();
        overlay.AddClass("country-picker-overlay");
        overlay.AddClass(HiddenClass);
        // The dimmed backdrop closes the picker when clicked. It is a sibling of the container
        // rather than its parent, so clicks inside the popup do not bubble up to it.
        var dim = new Element();
        dim.AddClass("screen-dim");
        dim.RegisterCallback<ClickEvent>(_ => HideCountryPicker());
        overlay.Add(dim);
        var container = new Element();
        container.AddClass("popup-bg");
        container.AddClass("picker-container");
        var header = new Element();
        header.AddClass("picker-header");
        _countryPickerIcon = new Element { PickingMode = PickingMode.Ignore };
        _countryPickerIcon.AddClass("picker-item-icon");
        _countryPickerTitle = NewLabel("", "picker-item-name");
        _countryPickerTitle.AddClass("text-bold");
        header.Add(_countryPickerIcon);
        header.Add(_countryPickerTitle);
        container.Add(header);
        _countryPickerSubtitle = NewLabel("", "picker-subtitle");
        _countryPickerSubtitle.AddClass("text-dim");
        container.Add(_countryPickerSubtitle);
        var scroll = new ScrollView();
        scroll.AddClass("country-scroll");
        _countryPickerGrid = new Element();
        _countryPickerGrid.AddClass("country-grid");
        scroll.Add(_countryPickerGrid);
        container.Add(scroll);
        var actions = new Element();
        actions.AddClass("picker-actions");
        var cancel = new Button { Name = "btn-picker-cancel", Text = Texts.Get("cancel", "basics") };
        cancel.AddClass("button-bg");
        cancel.AddClass("picker-action-btn");
        cancel.Clicked += () =>
        {
            PlayClick(ClickSound.Click1);
            HideCountryPicker();
        };
        actions.Add(cancel);
        container.Add(actions);
        overlay.Add(container);
        _inventoryRoot.Add(overlay);
        // Assigned last, as this field is what marks the picker as built.
        _countryPickerOverlay = overlay;
    }

    /// <summary>
    /// Refills the shared popup for the item before making it visible, so the previous item's
    /// contents are not shown. A null item leaves the picker as it is.
    /// </summary>
    public void ShowCountryPicker(InventoryItem? item)
    {
        if (item is null) return;
        BuildCountryPicker();
        if (_countryPickerOverlay is null) return;
        // An item without an icon sets null here to wipe the picture left by the item shown
        // before.
        if (_countryPickerIcon is not null)
            _countryPickerIcon.Style.BackgroundImage = item.SourceData?.Icon is { } icon ? StyleBackground.FromAsset(icon) : null;
        if (_countryPickerTitle is not null) _countryPickerTitle.Text = GetItemDisplayName(item);
        var wearer = WearersOf(item.Id).FirstOrDefault();
        if (_countryPickerSubtitle is not null)
            _countryPickerSubtitle.Text = wearer is null
                ? InfoText("inventory_country_picker_choose")
                : InfoText("inventory_country_picker_assigned", GetCountryDisplayName(wearer));
        PopulateCountryPicker(item.Id);
        _countryPickerOverlay.RemoveClass(HiddenClass);
    }

    /// <summary>
    /// Only hides the overlay; its elements remain for the next opening. Does nothing before the
    /// first build.
    /// </summary>
    public void HideCountryPicker() => _countryPickerOverlay?.AddClass(HiddenClass);

    private void PopulateCountryPicker(int itemId)
    {
        if (_countryPickerGrid is null) return;
        _countryPickerGrid.Clear();
        // Read at each opening, so countries unlocked since the last one appear.
        var countries = FlaglingGetter.GetAllUnlockedCountries();
        if (countries.Length == 0)
        {
            _countryPickerGrid.Add(CreateEmptyStateLabel(InfoText("inventory_empty_unlocked_countries")));
            return;
        }
        // The country wearing this item comes first, the others follow by display name in ordinal
        // order.
        foreach (var country in countries.OrderByDescending(c => IsCountryEquippedWith(c, itemId)).ThenBy(GetCountryDisplayName, StringComparer.Ordinal))
            _countryPickerGrid.Add(CreateCountryPickerSlot(country, itemId));
    }

    private Button CreateCountryPickerSlot(CountryData country, int itemId)
    {
        var slot = new Button();
        slot.AddClass("country-slot");
        slot.AddClass("frame-item");
        slot.EnableClass("country-slot--equipped", IsCountryEquippedWith(country, itemId));
        var image = new Element { PickingMode = PickingMode.Ignore };
        image.AddClass("country-slot-image");
        if (country.Icon is { } flag) image.Style.BackgroundImage = StyleBackground.FromAsset(flag);
        slot.Add(image);
        var label = NewLabel(GetCountryDisplayName(country), "country-slot-label");
        label.AddClass("text-center");
        // The label and the flag ignore picking, so a click on either lands on the button.
        label.PickingMode = PickingMode.Ignore;
        slot.Add(label);
        slot.Clicked += () =>
        {
            PlayClick(ClickSound.Click1);
            // Sound and message depend on Equip returning true. A refusal or a missing service
            // skips them, yet the picker still closes and the detail is still redrawn.
            if (_equipService?.Equip(country, itemId) == true)
            {
                CosmeticSfx.PlayWearOn();
                ShopMessages.ShowInfo("cosmetic_equipped", "basics");
            }
            HideCountryPicker();
            // Redrawn after Equip, so the assigned country and the unequip flag reflect the new
            // wearer.
            if (_facade is not null && _facade.TryGetItem(itemId, out var item)) PopulateCosmeticDetail(item, preserveScroll: false);
        };
        return slot;
    }
}
