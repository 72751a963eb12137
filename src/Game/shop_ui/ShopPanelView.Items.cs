/*
 * Fills the Units, Cosmetics and Countries grids of the shop. Each Populate method clears its
 * grid, gathers and sorts the offers, makes a card for each through CreateItemCard and lets
 * SetEmpty show or hide the "nothing here" label; the Icons sub-tab hands its cards to
 * PopulateSummonerIcons instead. A buy button passes its offer to the presenter, whose Changed
 * event leads back to a rebuild while the panel is visible. QueryElements must have found the
 * grids first, otherwise the Populate methods return without building cards. Rendered country
 * pictures are held in _countryPreviews and have to go back to the renderer before they are
 * forgotten.
 */
using System.Globalization;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Quorv.Challenges;
using Quorv.CustomCountries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UIToolkit;

namespace Quorv.UI;

// The Units, Cosmetics and Countries tabs: one like card per offer, ordered and marked owned from the catalogue.
public sealed partial class ShopPanelView
{
    /// <summary>
    /// Used as both width and height of a rendered country picture, so the picture is square.
    /// </summary>
    public const int CountryPreviewSize = 128;

    private Element? _unitsGrid;
    private Label? _unitsEmpty;
    private Element? _cosmeticsGrid;
    private Label? _cosmeticsEmpty;
    private Element? _countriesGrid;
    private Label? _countriesEmpty;
    /// <summary>
    /// Owns each texture the renderer made for the Countries tab until ReleaseCountryPreviews hands
    /// it back. Clearing the list in any other way would leave nothing to release the textures by.
    /// </summary>
    private readonly List<RenderTexture> _countryPreviews = [];

    /// <summary>The country pictures the Countries tab holds now.</summary>
    public int HeldCountryPreviewCount => _countryPreviews.Count;

    // ---- the card ---------------------------------------------------------------------------------------------------

    public Element CreateItemCard(Element parent, string? itemName, int price, string? currency, bool owned, string? rarityLabel, string? rarityClass,
        Action<Element>? configureImage, Action? buy)
    {
        var card = new Element();
        card.AddClass("shop-item-card");
        if (owned) card.AddClass("shop-item-card--owned");
        var image = Make<Element>(card, "shop-item-image");
        // Runs before the card joins its parent, so the callback can style the image but cannot
        // rely on it being in the panel's tree yet.
        configureImage?.Invoke(image);
        var name = Make<Label>(card, "shop-item-name");
        name.Text = itemName ?? "";
        // Without a label the whole rarity line is left out, and rarityClass is then ignored.
        if (!string.IsNullOrEmpty(rarityLabel))
        {
            var rarity = Make<Label>(card, "shop-item-rarity");
            if (!string.IsNullOrEmpty(rarityClass)) rarity.AddClass(rarityClass);
            rarity.Text = rarityLabel;
        }

        Make<Element>(card, "shop-item-card-spacer");
        if (owned)
        {
            Make<Label>(card, "shop-item-owned-label").Text = GetShopText("shop_state_owned", "Owned");
        }
        else
        {
            var row = Make<Element>(card, "shop-item-price-row");
            Make<Element>(row, "shop-item-price-icon", GetCurrencyIconClass(currency));
            var priceText = Make<Label>(row, "shop-item-price-text", ShopCatalog.UsesCoins(currency) ? "shop-item-price-text--coins" : "shop-item-price-text--gems");
            // Grouped by the player's culture and without decimals: 1500 reads "1,500" in US
            // English.
            priceText.Text = price.ToString("N0", CultureInfo.CurrentCulture);
            // A red button still answers: the presenter's checks say why the purchase cannot go ahead.
            var canBuy = _presenter is { IsPurchasing: false } && ShopPanelPresenter.CanAfford(currency, price);
            // The colour is settled when the card is built, so a changed balance shows only after
            // a rebuild, which OnWalletChanged brings about. With no presenter, or while a
            // purchase runs, the button is red whatever the balance.
            var button = Make<Button>(card, "shop-item-buy-btn", canBuy ? "button-bg-green" : "button-bg-red");
            button.Text = GetShopText("shop_action_buy", "Buy");
            button.AddManipulator(new ButtonClickManipulator(ClickSound.Click1));
            // The handler sits on a button that is dropped with its card when the grid is next
            // cleared, so it is not kept in Subscriptions.
            if (buy is not null) button.Clicked += buy;
        }

        parent.Add(card);
        return card;
    }

    // ---- units ------------------------------------------------------------------------------------------------------

    public void PopulateUnits()
    {
        if (_unitsGrid is null) return;
        _unitsGrid.Clear();
        // A null list is taken to mean that the units are not loaded yet. This has to come before
        // the loop, which looks each unit up by its id.
        if (UnitGetter.GetAll() is null) UnitGetter.LoadAll();
        var offers = new List<(UnitData Unit, ShopCurrencyPriceEntry Price, bool Owned)>();
        // A missing catalogue counts as an empty one: no cards are made and the empty label shows.
        foreach (var entry in ShopCatalog.Data?.shop_units ?? [])
        {
            if (entry is null || UnitGetter.GetById(entry.unitId) is not { } unit) continue;
            // The price comes from the catalogue's lookup by unit id, not from the entry itself; a
            // unit without one gets no card.
            if (!ShopCatalog.TryGetUnitPrice(unit.unitId, out var price)) continue;
            offers.Add((unit, price, PersistentUnitManager.OwnsUnit(unit.unitId)));
        }

        // Stable: units of one price keep the catalogue's order.
        var ordered = offers.OrderBy(o => o.Owned).ThenBy(o => o.Price.price).ToList();
        // False sorts before true, so units still for sale lead and each group runs from cheap to
        // dear: unowned at 300 and 200 with an owned one at 100 come out as 200, 300, 100.
        foreach (var (unit, price, owned) in ordered)
        {
            // Both callbacks capture this round's unit and price, so the purchase is tried with
            // the same price that the card shows.
            var card = CreateItemCard(_unitsGrid, ShopPanelPresenter.GetUnitDisplayName(unit), price.price, price.currency, owned, GetRarityName(unit.rarity), GetRarityClass(unit.rarity),
                image => SetBackground(image, unit.iconSquare), () => _presenter?.TryPurchaseUnit(unit, price));
            // The invariant culture keeps the name the same in every language: id 7 gives
            // "shop-unit-7", and its button becomes "shop-unit-7-buy".
            NameCard(card, "shop-unit-" + ((int)unit.unitId).ToString(CultureInfo.InvariantCulture));
        }

        SetEmpty(_unitsEmpty, ordered.Count, GetShopText("shop_empty_units", "No units available"));
    }

    // ---- cosmetics --------------------------------------------------------------------------------------------------

    public void PopulateCosmetics()
    {
        // Comes before the grid check and before either branch, so the icon state of the previous
        // build is reset whichever sub-tab is built next.
        ResetIconLoadState();
        if (_cosmeticsGrid is null) return;
        _cosmeticsGrid.Clear();
        int made;
        if (_activeCosmeticSubTab == CosmeticSubTab.Icons)
        {
            made = PopulateSummonerIcons();
        }
        else
        {
            var offers = new List<(CustomHatData Cosmetic, ShopCurrencyPriceEntry Price)>();
            foreach (var cosmetic in ChallengeRewards.GetShopCosmetics())
            {
                if (!MatchesCosmeticSubTab(cosmetic) || !ShopCatalog.TryGetCosmeticPrice(cosmetic.uniqueId, out var price)) continue;
                // Owned cosmetics are left out rather than marked as units and countries are,
                // which is why the empty texts speak of everything being owned. Without a facade
                // no cosmetic counts as owned and each priced one is shown.
                if (_facade?.IsOwned(cosmetic.uniqueId) == true) continue;
                offers.Add((cosmetic, price));
            }

            var ordered = offers.OrderBy(o => o.Price.price).ToList();
            foreach (var (cosmetic, price) in ordered)
            {
                var rarity = GetCosmeticRarity(cosmetic);
                // Owned is passed as false because the loop above has dropped owned cosmetics. The
                // raw rarity makes the class and the capitalised one the label: "epic" gives
                // "rarity-epic" and "Epic".
                var card = CreateItemCard(_cosmeticsGrid, ShopPanelPresenter.GetCosmeticDisplayName(cosmetic), price.price, price.currency, false,
                    CapitalizeFirst(rarity), "rarity-" + rarity, image => SetBackground(image, cosmetic.Icon), () => _presenter?.TryPurchaseCosmetic(cosmetic, price));
                NameCard(card, "shop-cosmetic-" + ((int)cosmetic.uniqueId).ToString(CultureInfo.InvariantCulture));
            }

            made = ordered.Count;
        }

        SetEmpty(_cosmeticsEmpty, made, GetCosmeticEmptyText());
    }

    public bool MatchesCosmeticSubTab(CustomHatData? cosmetic) => MatchesCosmeticSubTab(cosmetic, _activeCosmeticSubTab);

    /// <summary>
    /// A null cosmetic has a null type and matches nothing. The Icons sub-tab also gives false for
    /// any cosmetic, since its cards do not come from this list.
    /// </summary>
    public static bool MatchesCosmeticSubTab(CustomHatData? cosmetic, CosmeticSubTab subTab) => (subTab, cosmetic?.cosmeticType) switch
    {
        (CosmeticSubTab.Hats, CosmeticType.Hat) => true,
        (CosmeticSubTab.Coats, CosmeticType.Coat) => true,
        _ => false,
    };

    public string GetCosmeticEmptyText() => _activeCosmeticSubTab switch
    {
        CosmeticSubTab.Icons => GetShopText("shop_empty_icons", "All icons owned!"),
        CosmeticSubTab.Coats => GetShopText("shop_empty_coats", "All coats owned!"),
        _ => GetShopText("shop_empty_hats", "All hats owned!"),
    };

    /// <summary>The rarest chest a cosmetic drops from names its rarity; one from no chest counts as rare.</summary>
    public static string GetCosmeticRarity(CustomHatData cosmetic) =>
        cosmetic.isChestDiamondChest ? "epic" : cosmetic.isChestGoldenChest ? "rare" : cosmetic.isChestWoodenCrate ? "common" : "rare";

    // ---- countries --------------------------------------------------------------------------------------------------

    public void PopulateCountries()
    {
        // The last build's textures go back before new ones are rendered; without this each
        // rebuild would add another set to the list.
        ReleaseCountryPreviews();
        if (_countriesGrid is null) return;
        _countriesGrid.Clear();
        // ToList runs the query once, so ownership is asked once per entry and the sort and the
        // card agree on it.
        var offers = CustomCountryManager.GetAvailableCatalogEntries()
            .Where(e => e is not null)
            .Select(e => (Entry: e, Owned: IsCountryOwned(e.countryId)))
            .OrderBy(o => o.Owned).ThenBy(o => o.Entry.gemPrice)
            .ToList();
        foreach (var (entry, owned) in offers)
        {
            var country = GetCountryDefinition(entry.countryId);
            // The country's own name wins over the catalogue's displayName, which is used when no
            // definition is found or its name is blank.
            var name = country is not null && !string.IsNullOrWhiteSpace(country.Name) ? country.Name : entry.displayName;
            var card = CreateItemCard(_countriesGrid, name, entry.gemPrice, ShopCatalog.Gems, owned, GetCountryTierLabel(entry.tier), CustomCountryManager.GetTierStyleClass(entry.tier),
                image => SetCountryPicture(image, country), () => _presenter?.TryPurchaseCountry(entry));
            NameCard(card, "shop-country-" + entry.countryId.ToString(CultureInfo.InvariantCulture));
        }

        SetEmpty(_countriesEmpty, offers.Count, GetShopText("shop_empty_countries", "No countries available"));
    }

    // A catalogue country not yet loaded as a custom one may be a country of the built-in catalogue.
    private static CountryData? GetCountryDefinition(int countryId) => CustomCountryManager.GetCountryData(countryId) ?? FlaglingGetter.GetBallSafe(countryId);

    /// <summary>
    /// Either source is enough: owned as a custom country, or unlocked as a built-in country with
    /// the same id. An id that neither knows is not owned.
    /// </summary>
    public static bool IsCountryOwned(int countryId) =>
        CustomCountryManager.IsOwned(countryId) || (FlaglingGetter.GetBallSafe(countryId) is { } country && FlaglingGetter.IsUnlocked(country));

    private void SetCountryPicture(Element image, CountryData? country)
    {
        if (country is null) return;
        // A rendered preview is preferred and is recorded at once so that it can be released
        // later; when the renderer gives null, the country's icon is used and nothing needs
        // releasing.
        if (CountryPreviewRenderer.Render(country, CountryPreviewSize, CountryPreviewSize) is { } preview)
        {
            _countryPreviews.Add(preview);
            image.Style.BackgroundImage = StyleBackground.FromAsset(preview);
            return;
        }

        SetBackground(image, country.Icon);
    }

    /// <summary>Hands every country picture of the tab back to the renderer.</summary>
    public void ReleaseCountryPreviews()
    {
        // A second call finds the list empty and does nothing, so hiding, leaving the tab,
        // rebuilding and tear-down can each call this without knowing of the others.
        foreach (var preview in _countryPreviews) CountryPreviewRenderer.Release(preview);
        _countryPreviews.Clear();
    }

    /// <summary>
    /// The tier is normalised before it is compared, and whatever is neither premium nor legendary
    /// is labelled Standard.
    /// </summary>
    public static string GetCountryTierLabel(string? tier) => CustomCountryManager.NormalizeTier(tier) switch
    {
        CustomCountryManager.TierPremium => GetShopText("shop_country_tier_premium", "Premium"),
        CustomCountryManager.TierLegendary => GetShopText("shop_country_tier_legendary", "Legendary"),
        _ => GetShopText("shop_country_tier_standard", "Standard"),
    };

    // ---- helpers ----------------------------------------------------------------------------------------------------

    /// <summary>Names a card and its buy button after the item, so that scripts and tests can find both.</summary>
    private static void NameCard(Element card, string name)
    {
        card.Name = name;
        // An owned card has no buy button, so only the card itself is named.
        if (card.Q(className: "shop-item-buy-btn") is { } buy) buy.Name = name + "-buy";
    }

    public static string GetRarityName(Rarity rarity) => rarity switch
    {
        Rarity.Rare => GetShopText("rarity_rare", "Rare"),
        Rarity.Epic => GetShopText("rarity_epic", "Epic"),
        Rarity.Legendary => GetShopText("rarity_legendary", "Legendary"),
        Rarity.Mythic => GetShopText("rarity_mythic", "Mythic"),
        _ => GetShopText("rarity_common", "Common"),
    };

    /// <summary>
    /// Keep the cases in step with GetRarityName: a unit's card shows both, and a rarity missing
    /// from one would get the common label or the common style.
    /// </summary>
    public static string GetRarityClass(Rarity rarity) => rarity switch
    {
        Rarity.Rare => "rarity-rare",
        Rarity.Epic => "rarity-epic",
        Rarity.Legendary => "rarity-legendary",
        Rarity.Mythic => "rarity-mythic",
        _ => "rarity-common",
    };

    public static string GetCurrencyIconClass(string? currency) => ShopCatalog.UsesCoins(currency) ? "icon-coin" : "icon-gem";

    public static string CapitalizeFirst(string? text) => string.IsNullOrEmpty(text) ? "" : char.ToUpper(text[0], CultureInfo.CurrentCulture) + text[1..];

    private static void SetBackground(Element image, object? picture)
    {
        if (picture is not null) image.Style.BackgroundImage = StyleBackground.FromAsset(picture);
    }

    private static void SetEmpty(Label? empty, int cards, string text)
    {
        if (empty is null) return;
        empty.Text = text;
        // The class hides, so the condition is the reverse of showing: 0 cards show the label, 1
        // or more hide it.
        empty.EnableClass(HiddenClass, cards > 0);
    }
}
