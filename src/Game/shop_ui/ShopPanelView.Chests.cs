/*
 * Builds the shop's chest cards and turns the glow behind the diamond one. PopulateFeatured runs
 * the steps in a fixed order: stop the old rotation, rebuild the row, start a new rotation.
 * Stopping also empties the spinner list, and building the diamond card fills it again, so a start
 * before the build would find nothing to turn. Each card gets its top part first, then a footer
 * whose button hands the price shown on the card to the presenter, which confirms and buys.
 * Prices, reward counts and drop rates are read while a card is built, so a change shows only
 * after a rebuild.
 */
using System.Globalization;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Services;
using Quorv.UIToolkit;

namespace Quorv.UI;

// The Featured tab: the chest row, priced from the chest configuration the server sent, and the diamond chest's glow.
public sealed partial class ShopPanelView
{
    /// <summary>
    /// Used by GetChestPrice when no gem price above 0 is configured.
    /// </summary>
    public const int DefaultGoldenChestGemPrice = 200;
    public const int DefaultDiamondChestGemPrice = 500;
    // Two degrees thirty times a second: the same turn as one a frame, and half the frames drawn for it.
    public const long GlowIntervalMs = 33;

    /// <summary>
    /// PopulateChestRow returns at once while this is null, but CreateWoodenCrateCard uses it
    /// unchecked, so the row must exist before a crate card is made.
    /// </summary>
    private Element? _chestRow;
    /// <summary>
    /// Filled by WrapWithRotatingGlow, emptied by StopGlowRotation and walked on each tick of the
    /// schedule.
    /// </summary>
    private readonly List<Element> _glowSpinners = [];
    private ScheduledItem? _glowSchedule;
    private float _glowAngle;

    public float GlowAngle => _glowAngle;

    /// <summary>
    /// False before the first start, after a stop, and after a start that found no spinner or no
    /// root.
    /// </summary>
    public bool IsGlowRunning => _glowSchedule is { IsActive: true };

    public void PopulateFeatured()
    {
        // Forgets the spinners of the cards about to be dropped; otherwise the tick would keep
        // turning detached elements and the list would grow with each rebuild.
        StopGlowRotation();
        UpdateHeader();
        PopulateChestRow();
        StartGlowRotation();
    }

    /// <summary>
    /// Clears the old cards but not their spinners, which is why PopulateFeatured stops the glow
    /// beforehand.
    /// </summary>
    public void PopulateChestRow()
    {
        if (_chestRow is null) return;
        _chestRow.Clear();
        var cratePrice = ChestConfigCache.GetCoinPrice(ChestType.WoodenCrate);
        // A crate price below 1 means no crate card, so a price of 0 is never offered as a free
        // chest.
        var crateAdded = cratePrice >= 1;
        if (crateAdded) CreateWoodenCrateCard(cratePrice);

        if (!RegionRestrictionService.ArePaidLootBoxesRestricted())
        {
            var divider = Make<Element>(_chestRow, "shop-chest-tier-divider");
            Make<Element>(divider, "shop-chest-tier-divider-line");
            Make<Element>(divider, "shop-chest-tier-divider-icon");
            Make<Element>(divider, "shop-chest-tier-divider-line");
            var gemRow = Make<Element>(_chestRow, "shop-chest-gem-row");
            CreateChestCard(ChestType.GoldenChest, GetBasicText("golden_chest_name", "Golden Chest"), "golden", gemRow);
            CreateChestCard(ChestType.DiamondChest, GetBasicText("diamond_chest_name", "Diamond Chest"), "diamond", gemRow);
            return;
        }

        // Where paid chests are not sold the row is never left empty.
        if (!crateAdded) Make<Label>(_chestRow, "shop-chest-region-notice").Text = Texts.Get("chest_region_restricted", ShopTextTable);
    }

    public void CreateWoodenCrateCard(int coinPrice)
    {
        var name = GetBasicText("wooden_crate_name", "Wooden Crate");
        var card = BuildChestCardTop(ChestType.WoodenCrate, name, "wooden", "shop-chest-reward-count--wooden", ChestConfigCache.GetRewardCount(ChestType.WoodenCrate));
        // False without a presenter, during a purchase or when coins are short. It is worked out
        // once per build, so the button keeps its colour until the row is built again.
        var canBuy = _presenter is { IsPurchasing: false } && PlayerWallet.HasEnoughCoins(coinPrice);
        // The click captures this price, so the player confirms the figure on the card even if the
        // configuration has changed since.
        BuildChestFooter(card, "icon-coin", "shop-chest-price-text--coin", coinPrice, canBuy, () => _presenter?.TryPurchaseWoodenCrate(coinPrice));
        _chestRow!.Add(card);
    }

    public void CreateChestCard(ChestType type, string displayName, string variant, Element parent)
    {
        // Without a configuration the card promises 4 items for the golden chest and 5 for any
        // other type.
        var rewards = ChestConfigCache.GetChestConfig(type)?.rewardCount ?? (type == ChestType.GoldenChest ? 4 : 5);
        var card = BuildChestCardTop(type, displayName, variant, "shop-chest-reward-count--gem", rewards);
        var price = GetChestPrice(type);
        var canBuy = _presenter is { IsPurchasing: false } && PlayerWallet.HasEnoughGems(price);
        BuildChestFooter(card, "icon-gem", null, price, canBuy, () => _presenter?.TryPurchaseChest(type, price));
        // Only the diamond variant is wrapped, and wrapping is what registers a spinner; without
        // it StartGlowRotation schedules nothing.
        parent.Add(variant == "diamond" ? WrapWithRotatingGlow(card, "glow-wrapper--chest") : card);
    }

    /// <summary>The configured gem price of the chest; the shop's own figure only when the configuration has none.</summary>
    public static int GetChestPrice(ChestType type)
    {
        // A configured price of 350 is returned as it is; 0 or less gives 200 for the golden chest
        // and 500 for any other type.
        var configured = ChestConfigCache.GetGemPrice(type);
        if (configured > 0) return configured;
        return type == ChestType.GoldenChest ? DefaultGoldenChestGemPrice : DefaultDiamondChestGemPrice;
    }

    private Element BuildChestCardTop(ChestType type, string name, string variant, string countClass, int rewardCount)
    {
        // The name is set first because the rates and buy buttons derive theirs from it, such as
        // "shop-chest-card-golden-rates".
        var card = new Element { Name = "shop-chest-card-" + variant };
        card.AddClass("shop-chest-card");
        card.AddClass("shop-chest-card--" + variant);
        var ribbon = Make<Element>(card, "shop-chest-ribbon", "shop-chest-ribbon--" + variant);
        Make<Label>(ribbon, "shop-chest-ribbon-text").Text = name;
        Make<Element>(card, "shop-chest-image", "shop-chest-image--" + variant);
        var count = Make<Label>(card, "shop-chest-reward-count", countClass);
        count.Text = FormatRewardCount(rewardCount);
        BuildDropRatesButton(card, type, name);
        return card;
    }

    /// <summary>
    /// The lookup can fail by throwing, by giving blank text, or by echoing the key or the failure
    /// text. Each case ends in the English sentence, so a count of 4 reads "Gives random 4 items!".
    /// </summary>
    private static string FormatRewardCount(int count)
    {
        const string key = "shop_chest_rewards_per";
        string text;
        try
        {
            text = Texts.Get(key, ShopTextTable, [count]);
        }
        catch (Exception)
        {
            text = "";
        }

        return string.IsNullOrWhiteSpace(text) || string.Equals(text, key, StringComparison.OrdinalIgnoreCase) || text == Texts.FailedText
            ? string.Format(CultureInfo.CurrentCulture, "Gives random {0} items!", count)
            : text;
    }

    /// <summary>
    /// canBuy only picks green or red. A red button still takes clicks, and the presenter then
    /// ignores the click during a purchase or shows the error for a short balance.
    /// </summary>
    private void BuildChestFooter(Element card, string iconClass, string? priceClass, int price, bool canBuy, Action buy)
    {
        var footer = Make<Element>(card, "shop-chest-footer");
        var pill = Make<Element>(footer, "shop-chest-price-pill");
        var icon = Make<Element>(pill, iconClass);
        icon.Style.Width = 28;
        icon.Style.Height = 28;
        var priceLabel = Make<Label>(pill, "shop-chest-price-text");
        if (priceClass is not null) priceLabel.AddClass(priceClass);
        // N0 groups digits by the player's culture and drops decimals: 1500 reads "1,500" in US
        // English.
        priceLabel.Text = price.ToString("N0", CultureInfo.CurrentCulture);
        var button = Make<Button>(footer, "shop-chest-buy-btn", canBuy ? "button-bg-green" : "button-bg-red");
        button.Name = card.Name + "-buy";
        button.Text = GetShopText("shop_action_buy", "Buy");
        button.AddManipulator(new ButtonClickManipulator(ClickSound.Click1));
        button.Clicked += buy;
    }

    public void BuildDropRatesButton(Element card, ChestType type, string displayName)
    {
        // Null and an empty list are treated alike: the card gets a notice in place of a button
        // that would open an empty table.
        if (ChestConfigCache.GetDropRates(type) is { Count: > 0 })
        {
            var button = Make<Button>(card, "shop-chest-rates-btn", "button-bg");
            button.Name = card.Name + "-rates";
            button.Text = GetShopText("shop_chest_drop_rates", "Drop Rates");
            button.AddManipulator(new ButtonClickManipulator(ClickSound.Click1));
            button.Clicked += () => OpenDropRates(type, displayName);
            return;
        }

        Make<Label>(card, "shop-chest-rates-unavailable").Text =
            GetShopText("shop_chest_rates_unavailable", "Drop rates not available, check your internet connection!");
    }

    // The drop-rate modal's own entry decides how it opens; without a modal service it does nothing.
    private static void OpenDropRates(ChestType type, string displayName)
    {
        if (UIToolkit.Modal.ModalService.Instance is null) return;
        Quorv.Shop.ChestDropRateModalContent.Show(type, displayName);
    }

    // ---- glow -------------------------------------------------------------------------------------------------------

    public Element WrapWithRotatingGlow(Element card, string wrapperClass)
    {
        // Returns the wrapper, which the caller must add in place of the card. The spinner goes in
        // ahead of the card and ignores picking, so it does not take the pointer from the buy
        // button.
        var wrapper = new Element();
        wrapper.AddClass("glow-wrapper");
        wrapper.AddClass(wrapperClass);
        var spinner = new Element { PickingMode = PickingMode.Ignore };
        spinner.AddClass("glow-spinner");
        Make<Element>(spinner, "glow-half-a");
        Make<Element>(spinner, "glow-half-b");
        // Inline zeros override the margins of the card's classes, so the card sits flush inside
        // the wrapper.
        card.Style.MarginLeft = 0;
        card.Style.MarginRight = 0;
        card.Style.MarginTop = 0;
        card.Style.MarginBottom = 0;
        wrapper.Add(spinner);
        wrapper.Add(card);
        _glowSpinners.Add(spinner);
        return wrapper;
    }

    public void StartGlowRotation()
    {
        // Stopping the earlier schedule first keeps one tick running; two would turn the glow at
        // double speed.
        _glowSchedule?.Stop();
        _glowSchedule = null;
        _glowAngle = 0;
        if (_glowSpinners.Count == 0 || _root is null) return;
        _glowSchedule = _root.Schedule.Execute(() =>
        {
            // At 2 degrees per 33 ms a full turn takes 180 ticks, about 5.9 seconds. The angle is
            // not wrapped at 360; it grows until the next start sets it to 0.
            _glowAngle += 2f;
            foreach (var spinner in _glowSpinners) spinner.Style.Rotate = _glowAngle;
        }).Every(GlowIntervalMs);
    }

    public void StopGlowRotation()
    {
        // Can be called when nothing runs. The angle keeps its last value here, since
        // StartGlowRotation resets it.
        _glowSchedule?.Stop();
        _glowSchedule = null;
        _glowSpinners.Clear();
    }

    /// <summary>
    /// Appends to the end of the parent, so the order of calls is the order of the children.
    /// </summary>
    private static T Make<T>(Element parent, params string[] classes) where T : Element, new()
    {
        var element = new T();
        foreach (var c in classes) element.AddClass(c);
        parent.Add(element);
        return element;
    }
}
