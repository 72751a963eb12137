/*
 * Runs the chest shop panel from its layout document: it looks up the elements once, fills them
 * from the wallet, the cached chest configuration and the text tables, and sends purchases to the
 * server through ChestManager. Start must find the document and finish before Show does anything.
 * Show picks the cards for the region and the crate price, populates them, and starts the glow and
 * the offline banner, which Hide stops again. A buy click passes through OnBuyClicked, a
 * confirmation prompt, StartPurchase and OnPurchaseCompleted, with _isPurchasing blocking a second
 * purchase between the last two. Wallet changes and the banner's changes refresh the figures only
 * while the shop is visible.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Tweens;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Services;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;
using Quorv.UIToolkit.OfflineBanner;

namespace Quorv.UI;

/// <summary>
/// The chest shop over the main menu: the Wooden Crate for coins, the Golden and Diamond Chests for gems, each with
/// its price, how many rewards it gives and its drop rates. The server charges and adds the chest; this view asks
/// the player first, runs one purchase at a time and shows the outcome. Where paid loot boxes are not allowed the
/// gem chests are hidden, and without a coin crate the shop does not open at all.
/// </summary>
public sealed class ChestShopView : DocumentPanelView<ChestShopView>
{
    public const string LayoutPath = "UI/ChestShop/ChestShop.layout";
    public const string ObjectName = "ChestShop";
    public const string AffordableClass = "button-bg-green";
    public const string UnaffordableClass = "button-bg-red";
    /// <summary>
    /// Stands in for the crate's price when its coin price is below 1. The gem chests never need
    /// it, because GetPrice falls back to a figure of its own.
    /// </summary>
    public const string NoPrice = "\u2014";
    // Two degrees thirty times a second: the same turn as one a frame, and half the frames drawn for it.
    public const int GlowIntervalMs = 33;
    public const float PunchStartScale = 0.85f;
    public const float PunchSeconds = 0.4f;

    /// <summary>Over the main menu, under the popup layer that asks and answers for it.</summary>
    public const float DocumentSortingOrder = 50;

    private Element? _root;
    private Element? _shopRoot;
    private Label? _gemBalance;
    private Label? _coinBalance;
    private Label? _woodenPrice;
    private Label? _goldenPrice;
    private Label? _diamondPrice;
    private Label? _woodenRewardCount;
    private Label? _goldenRewardCount;
    private Label? _diamondRewardCount;
    private Button? _btnRatesWooden;
    private Button? _btnRatesGolden;
    private Button? _btnRatesDiamond;
    private Label? _ratesUnavailableWooden;
    private Label? _ratesUnavailableGolden;
    private Label? _ratesUnavailableDiamond;
    private Button? _buyWoodenBtn;
    private Button? _buyGoldenBtn;
    private Button? _buyDiamondBtn;
    private Element? _cardWooden;
    private Element? _cardGolden;
    private Element? _gemSeparator;
    private Element? _diamondGlowWrapper;
    private Element? _diamondGlowSpinner;
    private Label? _offlineBannerLabel;
    private readonly Quorv.UIToolkit.LayoutTexts _texts = new();
    private Element? _dim;

    private ScheduledItem? _diamondGlowSchedule;
    private float _diamondGlowAngle;
    private OfflineBannerPresenter? _offlineBanner;
    /// <summary>
    /// The banner state from the previous refresh, passed by reference to ApplyTo so that it
    /// carries over from one call to the next.
    /// </summary>
    private bool _wasOfflineBannerVisible;
    /// <summary>
    /// Set as the last step of Start. It stays false when no document was found, which turns Show
    /// into a no-op.
    /// </summary>
    private bool _initialized;
    /// <summary>
    /// True from StartPurchase until the server's answer reaches OnPurchaseCompleted. One flag
    /// covers all three chests, so a pending crate purchase also holds back the gem chests.
    /// </summary>
    private bool _isPurchasing;
    private Tween? _punchTween;

    /// <summary>
    /// The hidden class on the shop's root is itself the open or closed state. There is no separate
    /// flag to keep in step, so opening and closing must go through that class.
    /// </summary>
    public bool IsVisible => _shopRoot is not null && !_shopRoot.HasClass(HiddenClass);

    public bool IsPurchasing => _isPurchasing;

    public bool IsDiamondGlowRunning => _diamondGlowSchedule is { IsActive: true };

    public float DiamondGlowAngle => _diamondGlowAngle;

    public Element? Root => _root;

    /// <summary>Builds the shop's object with its document in the current scene; it opens on <see cref="Show"/>.</summary>
    public static ChestShopView Build()
    {
        return BuildHost(ObjectName, LayoutPath, DocumentSortingOrder);
    }

    protected override void Start()
    {
        ClaimInstance();
        if (!TryFindDocument("[ChestShop] No document to show the shop in.", out var document)) return;

        _root = document.Root;
        _shopRoot = _root.Q("chest-shop-root");
        // Must run before the wiring below, which reads the button fields it fills.
        QueryElements();
        Wire(_buyWoodenBtn, () => OnBuyClicked(ChestType.WoodenCrate));
        Wire(_buyGoldenBtn, () => OnBuyClicked(ChestType.GoldenChest));
        Wire(_buyDiamondBtn, () => OnBuyClicked(ChestType.DiamondChest));
        Wire(_btnRatesWooden, () => OpenDropRates(ChestType.WoodenCrate));
        Wire(_btnRatesGolden, () => OpenDropRates(ChestType.GoldenChest));
        Wire(_btnRatesDiamond, () => OpenDropRates(ChestType.DiamondChest));
        Wire(_root.Q<Button>("btn-close"), Hide);
        _dim = _root.Q("shop-dim");
        // Registered directly on the element and not through Subscriptions, so OnDestroy has to
        // unregister it by hand; _dim is kept as a field for that.
        _dim?.RegisterCallback<PointerDownEvent>(OnDimPressed);
        SetupOfflineBanner();
        Subscriptions.Add(() => PlayerWallet.OnBalanceChanged += OnWalletChanged, () => PlayerWallet.OnBalanceChanged -= OnWalletChanged);
        _initialized = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopDiamondGlow();
        KillPunch();
        _dim?.UnregisterCallback<PointerDownEvent>(OnDimPressed);
        _offlineBanner?.Detach();
    }

    private void QueryElements()
    {
        // Start sets _root just before calling this, so it cannot be null here. An element the
        // layout lacks leaves its field null, and the code that fills or hides elements passes
        // over null fields.
        var root = _root!;
        _gemBalance = root.Q<Label>("gem-balance");
        _coinBalance = root.Q<Label>("coin-balance");
        _woodenPrice = root.Q<Label>("wooden-price");
        _goldenPrice = root.Q<Label>("golden-price");
        _diamondPrice = root.Q<Label>("diamond-price");
        _woodenRewardCount = root.Q<Label>("wooden-reward-count");
        _goldenRewardCount = root.Q<Label>("golden-reward-count");
        _diamondRewardCount = root.Q<Label>("diamond-reward-count");
        _btnRatesWooden = root.Q<Button>("btn-rates-wooden");
        _btnRatesGolden = root.Q<Button>("btn-rates-golden");
        _btnRatesDiamond = root.Q<Button>("btn-rates-diamond");
        _ratesUnavailableWooden = root.Q<Label>("rates-unavailable-wooden");
        _ratesUnavailableGolden = root.Q<Label>("rates-unavailable-golden");
        _ratesUnavailableDiamond = root.Q<Label>("rates-unavailable-diamond");
        _buyWoodenBtn = root.Q<Button>("btn-buy-wooden");
        _buyGoldenBtn = root.Q<Button>("btn-buy-golden");
        _buyDiamondBtn = root.Q<Button>("btn-buy-diamond");
        _cardWooden = root.Q("card-wooden");
        _cardGolden = root.Q("card-golden");
        _gemSeparator = root.Q("cs-gem-separator");
        // Looks for the wrapper by name first and then by class, so a layout may mark it either
        // way.
        _diamondGlowWrapper = root.Q("cs-diamond-glow-wrapper") ?? root.Q(className: "cs-diamond-glow-wrapper");
        _diamondGlowSpinner = root.Q("cs-diamond-spinner");
        _offlineBannerLabel = root.Q<Label>("offline-banner");
        _texts.Collect(root);
    }

    private void Wire(Button? button, Action action) => Subscriptions.Click(button, action);

    private void OnDimPressed(PointerDownEvent _) => Hide();

    // ---- opening and closing ------------------------------------------------------------------------------------

    public void Show()
    {
        // Show reads the region rule and the crate price afresh on each opening. With a restricted
        // region and a crate price of 0 there is nothing to sell and it returns; restricted with a
        // price of 100 shows the crate alone; unrestricted with a price of 0 shows only the gem
        // chests.
        if (!_initialized) return;
        var restricted = RegionRestrictionService.ArePaidLootBoxesRestricted();
        var cratePrice = ChestConfigCache.GetCoinPrice(ChestType.WoodenCrate);
        if (restricted && cratePrice < 1)
        {
            Log.Info("[ChestShop] Blocked: paid loot boxes restricted and no coin crate available.");
            return;
        }

        _cardGolden?.EnableClass(HiddenClass, restricted);
        _diamondGlowWrapper?.EnableClass(HiddenClass, restricted);
        _gemSeparator?.EnableClass(HiddenClass, restricted);
        _cardWooden?.EnableClass(HiddenClass, cratePrice < 1);
        // Fills in the figures before the hidden class comes off, so the shop does not appear with
        // old values. OnWalletChanged skips a hidden shop, which makes this call the one that
        // catches up on balances changed in the meantime.
        Populate();
        _shopRoot?.RemoveClass(HiddenClass);
        if (!restricted) StartDiamondGlow();
        _offlineBanner?.Attach();
        // Comes after the shop is made visible, because the refresh repopulates only when
        // IsVisible is true.
        RefreshOfflineBanner();
    }

    /// <summary>
    /// Closing does not cancel a purchase already sent. _isPurchasing stays set, and the outcome is
    /// still handled and reported when it arrives.
    /// </summary>
    public void Hide()
    {
        StopDiamondGlow();
        KillPunch();
        _shopRoot?.AddClass(HiddenClass);
        _offlineBanner?.Detach();
    }

    // ---- populating ---------------------------------------------------------------------------------------------

    public void Populate()
    {
        UpdateBalances();
        UpdatePrices();
        UpdateRewardCounts();
        UpdateDropRateButtons();
        UpdateActionTexts();
        UpdateButtonStates();
    }

    private void UpdateBalances()
    {
        SetText(_gemBalance, FormatAmount(PlayerWallet.Gems));
        SetText(_coinBalance, FormatAmount(PlayerWallet.Coins));
    }

    private void UpdatePrices()
    {
        var cratePrice = ChestConfigCache.GetCoinPrice(ChestType.WoodenCrate);
        SetText(_woodenPrice, cratePrice < 1 ? NoPrice : FormatAmount(cratePrice));
        SetText(_goldenPrice, FormatAmount(GetPrice(ChestType.GoldenChest)));
        SetText(_diamondPrice, FormatAmount(GetPrice(ChestType.DiamondChest)));
    }

    private void UpdateRewardCounts()
    {
        SetText(_woodenRewardCount, FormatRewardCount(ChestConfigCache.GetRewardCount(ChestType.WoodenCrate)));
        SetText(_goldenRewardCount, FormatRewardCount(ChestConfigCache.GetRewardCount(ChestType.GoldenChest)));
        SetText(_diamondRewardCount, FormatRewardCount(ChestConfigCache.GetRewardCount(ChestType.DiamondChest)));
    }

    private void UpdateDropRateButtons()
    {
        // For each chest either the rates button or the label in its place is visible, never both.
        // A chest with no configuration gets the connection text; one that is configured but has a
        // null or empty drop table gets the other text.
        var unavailable = GetShopText("shop_chest_rates_unavailable", "Drop rates not available, check your internet connection!");
        var empty = GetShopText("shop_chest_rates_empty", "This chest has no drop rates to show.");
        foreach (var (type, button, label) in new[]
                 {
                     (ChestType.WoodenCrate, _btnRatesWooden, _ratesUnavailableWooden),
                     (ChestType.GoldenChest, _btnRatesGolden, _ratesUnavailableGolden),
                     (ChestType.DiamondChest, _btnRatesDiamond, _ratesUnavailableDiamond),
                 })
        {
            var available = HasDropRates(type);
            button?.EnableClass(HiddenClass, !available);
            // Only a missing configuration is a matter of the connection; a configured chest without a table is not.
            SetText(label, ChestConfigCache.GetChestConfig(type) is null ? unavailable : empty);
            label?.EnableClass(HiddenClass, available);
        }
    }

    private void UpdateActionTexts()
    {
        var rates = GetShopText("shop_chest_drop_rates", "Drop Rates");
        var buy = GetShopText("shop_action_buy", "Buy");
        foreach (var button in new[] { _btnRatesWooden, _btnRatesGolden, _btnRatesDiamond }) SetText(button, rates);
        foreach (var button in new[] { _buyWoodenBtn, _buyGoldenBtn, _buyDiamondBtn }) SetText(button, buy);
        // Resolves the texts collected from the layout again on each populate, so they follow the
        // language in use when the shop is next filled.
        _texts.Apply((key, table, fallback) => table == "basics" ? GetBasicText(key, fallback) : GetText(key, table, fallback));
    }

    public void UpdateButtonStates()
    {
        // A button is green only when no purchase is running and the balance covers the price: 200
        // gems against a price of 200 is enough, 199 is not. The crate also needs a price of at
        // least 1, since otherwise 0 coins would cover a price of 0.
        var cratePrice = ChestConfigCache.GetCoinPrice(ChestType.WoodenCrate);
        UpdateBuyButtonAffordability(_buyWoodenBtn, !_isPurchasing && cratePrice >= 1 && PlayerWallet.Coins >= cratePrice);
        UpdateBuyButtonAffordability(_buyGoldenBtn, !_isPurchasing && PlayerWallet.Gems >= GetPrice(ChestType.GoldenChest));
        UpdateBuyButtonAffordability(_buyDiamondBtn, !_isPurchasing && PlayerWallet.Gems >= GetPrice(ChestType.DiamondChest));
    }

    /// <summary>Green when the player can pay, red otherwise; the button reacts either way and says why it cannot.</summary>
    public static void UpdateBuyButtonAffordability(Button? button, bool canAfford)
    {
        if (button is null) return;
        button.EnableClass(AffordableClass, canAfford);
        button.EnableClass(UnaffordableClass, !canAfford);
    }

    private void OnWalletChanged()
    {
        // A hidden shop needs no update here, because Show populates everything before it appears.
        if (!IsVisible) return;
        UpdateBalances();
        UpdateButtonStates();
    }

    // ---- texts and prices ---------------------------------------------------------------------------------------

    /// <summary>
    /// A gem chest's price as the server's chest configuration gives it. Without one the shop shows the same
    /// stand-in figures as the rest of the game (200 and 500); the server's own price decides the charge.
    /// </summary>
    public static int GetPrice(ChestType type)
    {
        // A cached price below 1 counts as missing: a Golden Chest at 0 is shown at 200, one at
        // 150 keeps its 150. Meant for the gem chests only; a WoodenCrate passed in would end at
        // 500, so callers read its price with GetCoinPrice.
        var price = ChestConfigCache.GetGemPrice(type);
        if (price >= 1) return price;
        return type == ChestType.GoldenChest ? 200 : 500;
    }

    /// <summary>
    /// False for a missing table as well as an empty one, since the pattern needs a list with at
    /// least one entry.
    /// </summary>
    public static bool HasDropRates(ChestType type) => ChestConfigCache.GetDropRates(type) is { Count: > 0 };

    public static string FormatRewardCount(int count)
    {
        // Does its own lookup instead of using GetText because the count has to be passed in as
        // the text's argument. The English fallback then formats the count itself, so 3 gives
        // "Gives random 3 items!".
        var text = Texts.Get("shop_chest_rewards_per", "shop", [count]);
        if (IsMissing(text, "shop_chest_rewards_per")) return string.Format(CultureInfo.CurrentCulture, "Gives random {0} items!", count);
        return text;
    }

    public static string GetShopText(string key, string fallback) => GetText(key, "shop", fallback);

    public static string GetBasicText(string key, string fallback) => GetText(key, "basics", fallback);

    public static string GetChestName(ChestType type) => type switch
    {
        ChestType.WoodenCrate => GetBasicText("wooden_crate_name", "Wooden Crate"),
        ChestType.GoldenChest => GetBasicText("golden_chest_name", "Golden Chest"),
        _ => GetBasicText("diamond_chest_name", "Diamond Chest"),
    };

    private static string GetText(string key, string table, string fallback)
    {
        var text = Texts.Get(key, table);
        return IsMissing(text, key) ? fallback : text;
    }

    /// <summary>
    /// A lookup counts as failed in three forms: a blank text, the key itself handed back in any
    /// letter case, or the shared failure text. Callers then use their English fallback, so a raw
    /// key does not reach the player.
    /// </summary>
    private static bool IsMissing(string? text, string key) =>
        string.IsNullOrWhiteSpace(text) || string.Equals(text, key, StringComparison.OrdinalIgnoreCase) || text == Texts.FailedText;

    /// <summary>Whole numbers with the current language's thousands separators.</summary>
    public static string FormatAmount(int amount) => amount.ToString("N0", CultureInfo.CurrentCulture);

    private static void SetText(TextElement? element, string text)
    {
        if (element is not null) element.Text = text;
    }

    // ---- drop rates ---------------------------------------------------------------------------------------------

    private static void OpenDropRates(ChestType type) => Quorv.Shop.ChestDropRateModalContent.Show(type, GetChestName(type));

    // ---- buying -------------------------------------------------------------------------------------------------

    public static bool RequireOnlineForPurchase() => PurchaseGate.RequireReadyForPurchase();

    public void OnBuyClicked(ChestType type)
    {
        // Stops at once during a running purchase or when the purchase gate refuses, before any
        // price is read.
        if (_isPurchasing || !RequireOnlineForPurchase()) return;
        var isCrate = type == ChestType.WoodenCrate;
        var price = isCrate ? ChestConfigCache.GetCoinPrice(ChestType.WoodenCrate) : GetPrice(type);
        var balance = isCrate ? PlayerWallet.Coins : PlayerWallet.Gems;
        // The price test is needed besides the balance test: with a crate price of 0, a balance of
        // 0 would otherwise pass and lead to a prompt for a chest that is not for sale. A price of
        // 200 with 150 gems also ends here.
        if (price < 1 || balance < price)
        {
            ShopMessages.ShowError("cant_afford", "errors");
            return;
        }

        // The prompt shows the price as read at this click. Only the chest type travels on to the
        // purchase, so a price that changes while the prompt is open does not alter the request.
        PopupUtils.PromptShow(Texts.Get("confirm_purchase", "shop"), Texts.Get(isCrate ? "confirm_coin_spend" : "confirm_gem_spend", "shop", [price]),
            () => StartPurchase(type));
    }

    // Two prompts accepted one after the other start one purchase.
    private void StartPurchase(ChestType type)
    {
        if (_isPurchasing) return;
        // Set before the request goes out, so that the button refresh on the next line already
        // turns all three red and an answer that comes back at once finds the flag to clear.
        _isPurchasing = true;
        UpdateButtonStates();
        ServerRequestIndicator.Begin(null, type == ChestType.WoodenCrate ? "wait_chest_purchase_crate" : "wait_chest_purchase", "infos", sticky: false);
        ChestManager.PurchaseChest(type, (ok, reason) => OnPurchaseCompleted(type, ok, reason));
    }

    private void OnPurchaseCompleted(ChestType type, bool ok, string? reason)
    {
        // The flag and the waiting indicator are reset before the check for a destroyed view. The
        // indicator is not part of this view, so it has to be ended even when the shop is gone by
        // the time the answer arrives.
        _isPurchasing = false;
        ServerRequestIndicator.End(null, sticky: false);
        if (!IsAlive()) return;
        if (ok)
        {
            UpdateBalances();
            // Needed even if a wallet change has already refreshed the view: any refresh made
            // while the flag was still set painted the buttons red.
            UpdateButtonStates();
            PunchPurchasedCard(type);
            return;
        }

        UpdateButtonStates();
        // The server's reason (too few gems, a full inventory, a blocked region) tells the player more than a plain failure.
        if (string.IsNullOrWhiteSpace(reason)) ShopMessages.ShowError("purchase_failed", "shop");
        else ShopPurchasePopup.Show(reason, "ChestShop");
    }

    private bool IsAlive() => this.OrNull() is not null;

    public void PunchPurchasedCard(ChestType type)
    {
        // The diamond chest is animated through its glow wrapper, so the glow scales together with
        // the card. The others animate the card itself.
        var card = type switch
        {
            ChestType.DiamondChest => _diamondGlowWrapper,
            ChestType.GoldenChest => _cardGolden,
            ChestType.WoodenCrate => _cardWooden,
            _ => null,
        };
        if (card is null) return;
        // The card jumps to 0.85 and the tween brings it to 1 over 0.4 s, with OutBack carrying it
        // slightly past 1 before it settles. The getter reads the scale back from the style, so
        // the start value has to be in place before the tween is made. Unscaled time keeps it
        // moving while the game's clock is stopped.
        card.Style.Scale = new System.Numerics.Vector2(PunchStartScale, PunchStartScale);
        KillPunch();
        _punchTween = Tween.To(() => card.Style.Scale?.X ?? PunchStartScale, v => card.Style.Scale = new System.Numerics.Vector2(v, v), 1f, PunchSeconds)
            .SetEase(Ease.OutBack).SetTimeMode(TweenTimeMode.Unscaled);
    }

    private void KillPunch()
    {
        _punchTween?.Kill();
        _punchTween = null;
    }

    // ---- the diamond chest's glow -------------------------------------------------------------------------------

    private void StartDiamondGlow()
    {
        // Pauses any earlier schedule first. Showing a shop that is already open would otherwise
        // leave two schedules adding to the same angle, and the glow would turn twice as fast.
        _diamondGlowSchedule?.Pause();
        _diamondGlowAngle = 0;
        if (_root is null) return;
        _diamondGlowSchedule = _root.Schedule.Execute(() =>
        {
            // At 2 degrees a step, a full turn takes 180 steps, about 5.9 s at 33 ms each. The
            // angle is not wrapped at 360 and starts again from 0 at the next StartDiamondGlow.
            _diamondGlowAngle += 2;
            if (_diamondGlowSpinner is not null) _diamondGlowSpinner.Style.Rotate = _diamondGlowAngle;
        }).Every(GlowIntervalMs);
    }

    private void StopDiamondGlow()
    {
        _diamondGlowSchedule?.Pause();
        _diamondGlowSchedule = null;
    }

    // ---- offline banner -----------------------------------------------------------------------------------------

    private void SetupOfflineBanner()
    {
        // Without a banner label or an offline-state service no presenter is made; _offlineBanner
        // stays null and the Attach and Detach calls elsewhere do nothing. The local variable lets
        // both handlers refer to the same presenter, so the removal matches the subscription.
        if (_offlineBannerLabel is null || PlayFabServiceManager.Find<IOfflineState>() is not { } state) return;
        var banner = _offlineBanner = new OfflineBannerPresenter(state);
        Subscriptions.Add(() => banner.Changed += RefreshOfflineBanner, () => banner.Changed -= RefreshOfflineBanner);
    }

    private void RefreshOfflineBanner()
    {
        if (_offlineBannerLabel is null) return;
        // Back online: the drop tables may have arrived meanwhile.
        if (OfflineBannerPresenter.ApplyTo(_offlineBanner, _offlineBannerLabel, ref _wasOfflineBannerVisible) && IsVisible) Populate();
    }
}
