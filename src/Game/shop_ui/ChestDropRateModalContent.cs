/*
 * Builds the body of a chest's drop-rate dialog and looks after the live pictures in it. Show
 * hands a new instance to the modal service; BuildContent then fetches the view data and lays out
 * featured cards, the pity card and the rows, using still icons at first. CreatePreviews swaps the
 * live textures in once the dialog is shown, and ReleasePreviews puts the still icons back before
 * it disposes them. Both work on the view data, image elements and previews kept in fields by the
 * latest build, so the order of release, rebuild and create matters.
 */
using System.Globalization;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Quorv.CustomCountries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;

namespace Quorv.Shop;

/// <summary>
/// What a chest may give: the featured unit (diamond chest) and country with live pictures, the pity card and the
/// drop-rate rows, all from the drop-rate view data. An empty table shows an empty state.
/// </summary>
public sealed class ChestDropRateModalContent(ChestType chestType, string? displayName) : IModalContent
{
    private const string LogPrefix = "[ChestModal] ";

    /// <summary>
    /// Reward types whose icon is only a style class. Keys match by exact case, so "Coins" would
    /// miss "coins" and get the letter fallback of BuildRowIcon.
    /// </summary>
    private static readonly Dictionary<string, string> StaticIconClasses = new(StringComparer.Ordinal)
    {
        ["coins"] = "drop-rate-icon--coins",
        ["gems"] = "drop-rate-icon--gems",
        ["duplicate_gems"] = "drop-rate-icon--duplicate-gems",
        ["cosmetic"] = "drop-rate-icon--cosmetic",
        ["blueprint_melee"] = "drop-rate-icon--blueprint-melee",
        ["blueprint_archer"] = "drop-rate-icon--blueprint-archer",
        ["blueprint_ranged"] = "drop-rate-icon--blueprint-ranged",
        ["blueprint_cavalry"] = "drop-rate-icon--blueprint-cavalry",
        ["blueprint_random"] = "drop-rate-icon--blueprint-random",
        ["blueprint_jackpot"] = "drop-rate-icon--blueprint-jackpot",
    };

    /// <summary>
    /// Only null falls back to the chest's own name; an empty string passed in is kept as the
    /// title.
    /// </summary>
    private readonly string _displayName = displayName ?? ChestName(chestType);
    private ChestDropRateModalViewData? _viewData;
    /// <summary>
    /// True from OnShown to OnHidden. It tells BuildContent whether a rebuild must make the live
    /// previews itself.
    /// </summary>
    private bool _isShown;
    /// <summary>
    /// Picked once per build and shared by the country rows, so a random choice does not differ
    /// from row to row.
    /// </summary>
    private Sprite? _countryUnlockRowSprite;
    private readonly List<Image> _countryUnlockRowImages = [];
    private Image? _heroPreviewImage;
    /// <summary>
    /// Owned by this object: whatever is stored here must go through ChestModalPreviews.Release, or
    /// its texture stays allocated.
    /// </summary>
    private IChestLivePreview? _heroPreview;
    private Image? _unitPreviewImage;
    private IChestLivePreview? _unitPreview;

    public ChestType ChestType { get; } = chestType;

    /// <summary>
    /// Null until BuildContent has run for the first time.
    /// </summary>
    internal ChestDropRateModalViewData? ViewData => _viewData;

    /// <summary>Builds the view data; tests hand in their own table.</summary>
    internal static Func<ChestType, ChestDropRateModalViewData> BuildViewData = ChestDropRateModalBuilder.Build;

    /// <summary>Opens the dialog for a chest type through the modal service (queued behind one on screen); false without a service.</summary>
    public static bool Show(ChestType chestType, string? displayName = null)
    {
        // The result only says that the request was handed over; the dialog may still be waiting
        // in the queue.
        if (ModalService.Instance is not { } modal) return false;
        modal.Show(new ChestDropRateModalContent(chestType, displayName));
        return true;
    }

    /// <summary>The chest's name from table "basics"; both crate keys are authored, so either spelling reads.</summary>
    public static string ChestName(ChestType type) => type switch
    {
        ChestType.DiamondChest => ShopText.OrIn("basics", "diamond_chest_name", "Diamond Chest"),
        ChestType.GoldenChest => ShopText.OrIn("basics", "golden_chest_name", "Golden Chest"),
        _ => ShopText.OrIn("basics", "wooden_crate_name", "Wooden Crate"),
    };

    public string GetTitleText() => _displayName;

    public string GetPrimaryButtonText() => Texts.Get("ok", "basics");

    public string GetSecondaryButtonText() => "";

    public bool ShowSecondaryButton => false;

    public bool AllowBackdropDismiss => true;

    public void BuildContent(Element container)
    {
        // Must come before the new view data and images are assigned, because it restores the
        // still icons through the old ones.
        ReleasePreviews();
        container.Clear();
        container.ClearClasses();
        container.AddClass("drop-rate-modal");
        _viewData = BuildViewData(ChestType);
        // Has to be set before the rows are built, since BuildRowIcon reads it.
        _countryUnlockRowSprite = PickCountryRowSprite(_viewData.LegendaryPreview);
        _countryUnlockRowImages.Clear();

        // A card is left out when its data is null or not valid. The cards are added before the
        // row check, so they can appear above the empty-state text too.
        if (_viewData.LegendaryUnitPreview is { IsValid: true } unit) container.Add(BuildUnitHero(unit));
        if (_viewData.LegendaryPreview is { IsValid: true } country) container.Add(BuildCountryHero(country));
        if (_viewData.Pity is { IsValid: true } pity) container.Add(BuildPityCard(pity));

        if (_viewData.Rows.Count == 0)
        {
            // A missing table is not a connection fault: say the rates are unavailable, nothing more.
            var empty = new Label(ShopText.Or("chest_drop_rates_empty", "Drop rates are not available right now.")) { Name = "drop-rate-empty" };
            empty.AddClass("drop-rate-empty");
            container.Add(empty);
            return;
        }

        var scroll = new ScrollView(ScrollViewMode.Vertical) { Name = "drop-rate-scroll" };
        scroll.AddClass("drop-rate-scroll");
        scroll.VerticalScrollerVisibility = ScrollerVisibility.Auto;
        scroll.HorizontalScrollerVisibility = ScrollerVisibility.Hidden;
        var list = new Element { Name = "drop-rate-list" };
        list.AddClass("drop-rate-list");
        // The index is passed only for the striping of alternate rows.
        for (var i = 0; i < _viewData.Rows.Count; i++) list.Add(BuildRow(_viewData.Rows[i], i));
        scroll.Add(list);
        container.Add(scroll);

        // On a first build the dialog is not shown yet and OnShown makes the previews. A rebuild
        // while it is on screen has just released them, so they are made again for the new images.
        if (_isShown) CreatePreviews();
    }

    public void OnShown(ModalService modal)
    {
        _isShown = true;
        CreatePreviews();
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal) => ModalActionBehavior.Close;

    public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

    public void OnHidden(ModalDismissReason reason)
    {
        // Cleared along with the release, so a later BuildContent keeps to still icons until
        // OnShown runs again.
        _isShown = false;
        ReleasePreviews();
    }

    // ---- rows ----

    private Element BuildRow(ChestDropRateRowViewData row, int index)
    {
        var element = new Element();
        element.AddClass("drop-rate-row");
        // Rows 1, 3, 5 and so on get the alternate style; row 0 stays plain.
        if (index % 2 == 1) element.AddClass("drop-rate-row--alt");
        var shell = new Element();
        shell.AddClass("drop-rate-icon-shell");
        shell.Add(BuildRowIcon(row));
        element.Add(shell);
        var label = new Label(row.DisplayLabel);
        label.AddClass("drop-rate-label");
        element.Add(label);
        var percent = new Label(FormatPercent(row.DisplayPercent));
        percent.AddClass("drop-rate-percent");
        percent.AddClass(PercentClass(row.DisplayPercent));
        element.Add(percent);
        return element;
    }

    /// <summary>
    /// The value is already in percent and is not multiplied by 100. At most two decimals are kept,
    /// with a point in every culture: 12 gives "12%", 12.5 gives "12.5%" and 33.333 gives "33.33%".
    /// </summary>
    public static string FormatPercent(float percent) => string.Format(CultureInfo.InvariantCulture, "{0:0.##}%", percent);

    /// <summary>
    /// The lower bounds are inclusive: 20 is high, 19.99 and 10 are medium, 9.99 is low.
    /// </summary>
    public static string PercentClass(float percent) => percent >= 20f ? "drop-rate-percent--high"
        : percent >= 10f ? "drop-rate-percent--medium" : "drop-rate-percent--low";

    private Element BuildRowIcon(ChestDropRateRowViewData row)
    {
        // Types that need a sprite or a choice are handled first, then the table of static
        // classes, and last a letter taken from the label.
        switch (row.RewardType)
        {
            case "country_unlock":
                // The sprite is null when neither a custom country nor the featured one has an
                // icon; the row then uses a styled fallback.
                if (_countryUnlockRowSprite is { } sprite)
                {
                    var image = IconImage(sprite);
                    _countryUnlockRowImages.Add(image);
                    return image;
                }
                return IconElement("drop-rate-icon--country-fallback");
            case "base_country":
                return IconElement("drop-rate-icon--base-country");
            case "summoner_icon":
                return IconImage(SummonerIconManager.GetDefaultIconSprite());
            case "unit" or "base_unit":
                // SharedAssets can return null, which leaves the image element in place without a
                // picture.
                return IconImage(ShopText.SharedAssets()?.unitIcon);
        }
        if (StaticIconClasses.TryGetValue(row.RewardType, out var iconClass)) return IconElement(iconClass);
        // The label's first character after trimming, in upper case: " tickets" gives "T", while a
        // null or blank label gives "?".
        var trimmed = (row.DisplayLabel ?? "").Trim();
        var letter = new Label(trimmed.Length == 0 ? "?" : trimmed[..1].ToUpperInvariant()) { EnableRichText = false };
        letter.AddClass("drop-rate-icon-fallback");
        return letter;
    }

    private static Image IconImage(Sprite? sprite)
    {
        var image = new Image { Source = sprite, ScaleMode = ImageScaleMode.ScaleToFit };
        image.AddClass("drop-rate-icon-image");
        return image;
    }

    private static Element IconElement(string iconClass)
    {
        var element = new Element();
        element.AddClass("drop-rate-icon-image");
        element.AddClass(iconClass);
        return element;
    }

    /// <summary>One of the custom countries' icons at random, else the featured country's.</summary>
    private static Sprite? PickCountryRowSprite(ChestLegendaryPreviewViewData? featured)
    {
        // OfType also drops null icons, so a country without one cannot be drawn.
        var icons = CustomCountryManager.GetAllLoadedCountryData().Values.Select(c => c.Icon).OfType<Sprite>().ToList();
        return icons.Count > 0 ? icons[Random.Shared.Next(icons.Count)] : featured?.CountryData?.Icon;
    }

    // ---- cards ----

    private Element BuildUnitHero(ChestLegendaryUnitPreviewViewData unit)
    {
        var hero = Named("drop-rate-unit-hero");
        var frame = Named("drop-rate-unit-hero-frame");
        // Starts with the still icon and is kept in a field so that CreatePreviews can put the
        // live texture in its place.
        _unitPreviewImage = new Image { Name = "drop-rate-unit-hero-image", ScaleMode = ImageScaleMode.ScaleToFit, Source = unit.UnitData?.iconSquare };
        _unitPreviewImage.AddClass("drop-rate-unit-hero-image");
        frame.Add(_unitPreviewImage);
        hero.Add(frame);
        var info = Named("drop-rate-unit-hero-info");
        // Without unit data the title falls back to the Common rarity.
        var rarity = (int)(unit.UnitData?.rarity ?? Rarity.Common);
        // Rich text is needed here because UnitRarityLabel returns colour tags, which would
        // otherwise be shown as text.
        info.Add(Text("drop-rate-unit-hero-title", ShopText.Or("shop_chest_featured_unit_title", "Chance to get a unit of {0} rarity!", UnitRarityLabel(rarity)), rich: true));
        info.Add(Text("drop-rate-unit-hero-name", unit.DisplayName));
        // A chance of zero or less is left out rather than shown as "0%"; the country card has no
        // such check.
        if (unit.ChancePercent > 0) info.Add(Text("drop-rate-unit-hero-chance", FormatPercent(unit.ChancePercent)));
        hero.Add(info);
        return hero;
    }

    private Element BuildCountryHero(ChestLegendaryPreviewViewData country)
    {
        var hero = Named("drop-rate-hero");
        var frame = Named("drop-rate-hero-frame");
        // Like the unit's image: a still icon now, replaced if a live country picture can be made.
        _heroPreviewImage = new Image { Name = "drop-rate-hero-image", ScaleMode = ImageScaleMode.ScaleToFit, Source = country.CountryData?.Icon };
        _heroPreviewImage.AddClass("drop-rate-hero-image");
        frame.Add(_heroPreviewImage);
        hero.Add(frame);
        var info = Named("drop-rate-hero-info");
        info.Add(Text("drop-rate-hero-title", ShopText.Or("shop_chest_featured_country_title", "Chance to get a {0} Country!", TierLabel(country.Tier)), rich: true));
        info.Add(Text("drop-rate-hero-country", country.DisplayName));
        info.Add(Text("drop-rate-hero-chance", FormatPercent(country.ChancePercent)));
        hero.Add(info);
        return hero;
    }

    private static Element BuildPityCard(ChestPityViewData pity)
    {
        var card = Named("drop-rate-pity-card");
        var header = Named("drop-rate-pity-header");
        // The counter shows the clamped progress, so it agrees with the width of the bar below.
        var progress = PityProgress(pity);
        header.Add(Text("drop-rate-pity-title", ShopText.Or("chest_pity_progress", "Guaranteed {0} every {1} opens", PityRarityLabel(pity.MinRarity), pity.Threshold), rich: true));
        header.Add(Text("drop-rate-pity-counter", ShopText.Or("chest_pity_progress_counter", "{0} / {1}", progress, pity.Threshold)));
        card.Add(header);
        var track = Named("drop-rate-pity-track");
        var fill = Named("drop-rate-pity-fill");
        fill.Style.Width = Length.Percent(PityFillPercent(pity));
        track.Add(fill);
        card.Add(track);
        return card;
    }

    /// <summary>
    /// Keeps the progress between 0 and the threshold: 12 of 10 gives 10, and -1 gives 0. The inner
    /// Max matters because Math.Clamp throws when its upper bound is below its lower one.
    /// </summary>
    public static int PityProgress(ChestPityViewData pity) => Math.Clamp(pity.CurrentPity, 0, Math.Max(0, pity.Threshold));

    /// <summary>
    /// The check avoids dividing by zero and gives an empty bar. With 3 of 10 the result is 3 * 100
    /// / 10 = 30, and 100f keeps the division in floating point.
    /// </summary>
    public static float PityFillPercent(ChestPityViewData pity) => pity.Threshold < 1 ? 0f : PityProgress(pity) * 100f / pity.Threshold;

    /// <summary>
    /// The one string serves as element name and style class, so renaming it affects both lookups
    /// and styles.
    /// </summary>
    private static Element Named(string name)
    {
        var element = new Element { Name = name };
        element.AddClass(name);
        return element;
    }

    /// <summary>
    /// Rich text is off unless asked for, so tags inside a display name appear literally.
    /// </summary>
    private static Label Text(string name, string text, bool rich = false)
    {
        var label = new Label(text) { Name = name, EnableRichText = rich };
        label.AddClass(name);
        return label;
    }

    // ---- labels ----

    private static readonly (string Name, string Colour)[] RarityLabels =
        [("Common", "#B4B4B4"), ("Rare", "#3D96FF"), ("Epic", "#A335EE"), ("Legendary", "#FFA500"), ("Mythic", "#FF3232")];

    /// <summary>
    /// Runs parallel to RarityLabels, and both are indexed by the numeric rarity; a change in order
    /// or length must be made in both and in the 0 to 4 range checks.
    /// </summary>
    private static readonly string[] RarityKeys = ["rarity_common", "rarity_rare", "rarity_epic", "rarity_legendary", "rarity_mythic"];

    /// <summary>
    /// 3 gives the Legendary text in its colour. A number outside 0 to 4 gives the enum's plain
    /// text without colour, which is just the digits if the enum has no such value.
    /// </summary>
    public static string UnitRarityLabel(int rarity) => rarity is >= 0 and <= 4
        ? ShopText.Colored(ShopText.Or(RarityKeys[rarity], RarityLabels[rarity].Name), RarityLabels[rarity].Colour)
        : ((Rarity)rarity).ToString();

    public static string PityRarityLabel(int rarity)
    {
        // Unlike UnitRarityLabel, an out-of-range rarity is treated as index 0, Common.
        var index = rarity is >= 0 and <= 4 ? rarity : 0;
        return ShopText.Colored(Texts.Get(RarityKeys[index], ShopText.Table), RarityLabels[index].Colour);
    }

    /// <summary>
    /// Tiers match by exact case. An unknown tier is returned as it came, without colour, and null
    /// becomes an empty text.
    /// </summary>
    public static string TierLabel(string? tier) => tier switch
    {
        "legendary" => ShopText.Colored(ShopText.Or("shop_country_tier_legendary", "Legendary"), "#FFA500"),
        "premium" => ShopText.Colored(ShopText.Or("shop_country_tier_premium", "Premium"), "#3CB4B4"),
        "standard" => ShopText.Colored(ShopText.Or("shop_country_tier_standard", "Standard"), "#B4B4B4"),
        _ => tier ?? "",
    };

    // ---- live previews ----

    private void CreatePreviews()
    {
        // The data is checked as well as the image, because the image field may still hold an
        // element of an earlier build that had this card.
        if (_viewData?.LegendaryPreview is { IsValid: true, CountryData: { } country } && _heroPreviewImage is { } heroImage)
        {
            // Releasing first lets this method run repeatedly without losing hold of an earlier
            // preview.
            ChestModalPreviews.Release(ref _heroPreview, LogPrefix);
            _heroPreview = ChestModalPreviews.TryCountry(country, LogPrefix);
            // When no picture could be made the still icon set by BuildCountryHero stays.
            if (_heroPreview is { } made) heroImage.Source = made.Texture;
        }
        if (_viewData?.LegendaryUnitPreview is { IsValid: true, UnitData: { } unit } && _unitPreviewImage is { } unitImage)
        {
            ChestModalPreviews.Release(ref _unitPreview, LogPrefix);
            // Passing true leaves the stage's attacker running, and "ChestModal" becomes part of
            // the names given to the stage and its camera.
            _unitPreview = ChestModalPreviews.TryUnit(unit, attacking: true, "ChestModal", LogPrefix);
            if (_unitPreview is { } made) unitImage.Source = made.Texture;
        }
    }

    private void ReleasePreviews()
    {
        // The still icon goes back before the release below, so the image never points at a
        // texture that is already gone. Without a live preview there is nothing to restore.
        if (_heroPreview is not null && _heroPreviewImage is not null) _heroPreviewImage.Source = _viewData?.LegendaryPreview?.CountryData?.Icon;
        if (_unitPreview is not null && _unitPreviewImage is not null) _unitPreviewImage.Source = _viewData?.LegendaryUnitPreview?.UnitData?.iconSquare;
        // Release clears the field and logs a failed disposal instead of throwing, so calling this
        // twice is harmless and a failure here does not keep the unit preview from being released.
        ChestModalPreviews.Release(ref _heroPreview, LogPrefix);
        ChestModalPreviews.Release(ref _unitPreview, LogPrefix);
    }
}
