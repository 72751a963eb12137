/*
 * Lets the player create, list, accept and withdraw trade offers at the trade post. Both tabs set
 * themselves up once: they read the player and the building's owner, then turn offers from
 * TradeManager into SaleSlot rows. Where the two countries differ, the player is a visitor and the
 * rows lose their buttons. A new offer goes from CreateOffer through Validate and a yes/no prompt
 * to MakeOffer, which registers it, books score and diplomacy, and rebuilds the list. A SaleSlot
 * handles its own accept or withdraw and then takes its row out, without asking the tab to
 * rebuild.
 */
using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Tutorials;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>What both trade post tabs share: the owner of the building shown and the resources a trade may name.</summary>
public static class TradepostBuilding
{
    /// <summary>In the order both selectors offer them; each is also its text's key in table "resource".</summary>
    public static readonly string[] ResourceNames = ["money", "food", "wood", "leather", "iron", "coal", "diamond"];

    /// <summary>The most of anything one offer may ask or give.</summary>
    public const int MaxAmount = 1_000_000;

    /// <summary>The home owner of the open headquarters, else the player's country.</summary>
    public static Country? BuildingOwner => HqController.Instance?.HomeOwner ?? CampaignManager.PlayerCountry;
}

/// <summary>The tab where the player makes an offer and sees the owner's open offers, each of which it may withdraw.</summary>
public sealed class TradepostCreationPanelTab : CampaignPanelTab
{
    public ObjectSelectionUIStrings? needResourceSelection;
    public ObjectSelectionUIStrings? inReturnResourceSelection;
    public InputField? needAmountInputField;
    public InputField? inReturnAmountInputField;
    public Button? createOfferButton;
    public Transform? myOffersSpawnParent;
    public GameObject? offerSlotSpawnTemplate;
    public LocalString createOfferTitleLocalized = new("create_offer_title", "trades_s");
    public LocalString createOfferDescriptionLocalized = new("create_offer_desc", "trades_s");

    /// <summary>
    /// Read once in OnInit. The offer list is filtered by it, and comparing it with the player
    /// decides whether this is a visit.
    /// </summary>
    private Country? _owner;
    private Country? _player;
    private bool _initialized;

    // Shown by a host that does not drive it, the tab sets itself up and lists the owner's offers each time.
    protected override void OnEnable()
    {
        // Setup has to come first, because the list filters by the owner that OnInit stores.
        OnInit();
        OnTabEnabled();
    }

    /// <summary>
    /// Runs its body once, however often the tab is shown or initialised. Without the guard the
    /// create button would collect a listener per call, and one press would run CreateOffer several
    /// times.
    /// </summary>
    public override void OnInit()
    {
        if (_initialized) return;
        _initialized = true;
        TutorialManager.Instance?.Activate(TutorialManager.TutType.TradeCreation);
        var texts = TradepostBuilding.ResourceNames.Select(n => Texts.Get(n, "resource")).ToArray();
        // Names and texts are parallel arrays: the selector gets the key at an index together with
        // the text at that index, so both must keep the order of ResourceNames.
        needResourceSelection?.SetObject(TradepostBuilding.ResourceNames, texts);
        inReturnResourceSelection?.SetObject(TradepostBuilding.ResourceNames, texts);
        _player = CampaignManager.PlayerCountry;
        _owner = TradepostBuilding.BuildingOwner;
        // Needs both countries, so it follows the two assignments above.
        HandleVisitor();
        createOfferButton?.OnClick.AddListener(CreateOffer);
    }

    public override void OnTabEnabled() => SpawnMyOfferSlots();

    /// <summary>
    /// Creating is open just to a known player in its own building. The null test matters: with
    /// both countries null the comparison alone would be true and enable the button.
    /// </summary>
    public void HandleVisitor()
    {
        if (createOfferButton is not null) createOfferButton.Interactable = _player is not null && _player == _owner;
    }

    /// <summary>
    /// Rebuilds the rows from scratch, so it can be called after any change to the offers. The
    /// template is hidden and passed to Clear as well as to Add.
    /// </summary>
    public void SpawnMyOfferSlots()
    {
        offerSlotSpawnTemplate?.SetActive(false);
        SlotRows.Clear(myOffersSpawnParent, offerSlotSpawnTemplate);
        // Works on a copied, filtered list; without a TradeManager it is empty and the tab shows
        // no rows.
        foreach (var offer in TradeManager.Instance?.TradeOffers.Where(o => o.OfferMaker == _owner).ToList() ?? [])
        {
            if (SlotRows.Add(offerSlotSpawnTemplate, myOffersSpawnParent)?.GetComponent<SaleSlot>() is not { } slot) continue;
            slot.Setup(offer);
            // Must follow Setup, which switches the accept or withdraw button on. A visitor to
            // another country's building sees the offers but can't act on them.
            if (_player != _owner) slot.DisableEveryButton();
        }
    }

    /// <summary>
    /// The first reason the offer may not be made (its text), or null with the two amounts read. Amounts are whole
    /// numbers from 1 to <see cref="TradepostBuilding.MaxAmount"/>: a negative amount would turn the trade around.
    /// </summary>
    public static string? Validate(Country player, string need, string inReturn, string needText, string inReturnText, out int needAmount, out int inReturnAmount)
    {
        // Both amounts start at zero, so the early returns below still leave the out parameters
        // defined.
        needAmount = inReturnAmount = 0;
        if (player.DiplomacyLimit < 1) return Texts.Get("not_enough_diplomacy", "errors");
        if (need == inReturn) return Texts.Get("error_need_inreturn_same", "trades_s");
        // Spaces around the number and a leading sign are read, group separators are not: " 25 "
        // gives 25, "1,000" fails, and "-5" parses but is then stopped by the range check.
        var needParsed = int.TryParse(needText?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out needAmount);
        var inReturnParsed = int.TryParse(inReturnText?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out inReturnAmount);
        if (!needParsed || !inReturnParsed) return Texts.Get("error_enter_valid_amounts", "trades_s");
        if (needAmount is < 1 or > TradepostBuilding.MaxAmount || inReturnAmount is < 1 or > TradepostBuilding.MaxAmount)
            return Texts.Get("error_amount_range", "trades_s", new Dictionary<string, object> { ["max"] = TradepostBuilding.MaxAmount.ToString("N0", CultureInfo.CurrentCulture) });
        // What the player gives has to be in stock now; what it asks for is not checked. Offering
        // 50 money for 10 wood tests for 50 money, offering 10 wood for 50 money tests for 10
        // wood.
        var canPay = TradeUtils.IsMoney(inReturn)
            ? TradeUtils.CanAfford(player, inReturnAmount)
            : TradeUtils.CanAfford(player, TradeUtils.GetProductByResourceName(inReturn), inReturnAmount);
        if (!canPay) return Texts.Get("error_no_resource", "trades_s");
        if (!TradeUtils.HaveLessThan3Offers(player)) return Texts.Get("error_more_than_3", "trades_s");
        return null;
    }

    /// <summary>
    /// Checks the input, then asks for confirmation. The prompt's callback uses the values read
    /// here, so later edits to the fields do not alter the offer being confirmed.
    /// </summary>
    public void CreateOffer()
    {
        if (_player is not { } player) return;
        // A missing selector counts as money. If both are missing the two names are equal and
        // Validate refuses the offer.
        var need = needResourceSelection?.GetSelection() ?? TradepostBuilding.ResourceNames[0];
        var inReturn = inReturnResourceSelection?.GetSelection() ?? TradepostBuilding.ResourceNames[0];
        if (Validate(player, need, inReturn, needAmountInputField?.Text ?? "", inReturnAmountInputField?.Text ?? "", out var needAmount, out var giveAmount) is { } error)
        {
            Popups.Get<ErrorPopupBox>()?.WithDesc(error).Show();
            return;
        }

        if (Popups.Get<PromptBox>() is not { } box) return;
        box.WithYesNo();
        box.WithTitle(createOfferTitleLocalized).WithDesc(createOfferDescriptionLocalized).WithClick((popup, button) =>
        {
            // Apply alone creates the offer; the prompt closes whichever button was pressed.
            if (button == BoxButtonType.Apply) MakeOffer(player, need, needAmount, inReturn, giveAmount);
            popup.Hide();
        });
        box.Show();
    }

    /// <summary>
    /// Expects values that passed Validate. Different resource names guarantee that money stands on
    /// one side at most, which the choice of overload below depends on.
    /// </summary>
    private void MakeOffer(Country player, string need, int needAmount, string inReturn, int giveAmount)
    {
        Popups.Get<InfoPopupBox>()?.WithTitle("").WithDesc(Texts.Get("trade_created_success", "trades_s")).Show();
        const int Countdown = 1000;
        // Money is passed as a bare amount, goods as a product with an amount. Asking 100 money
        // for 5 iron takes the first form, asking 5 iron for 100 money the second, where the float
        // cast selects the money overload, and iron for coal the third.
        var offer = TradeUtils.IsMoney(need)
            ? TradeOffer.Create(player, Countdown, needAmount, TradeUtils.GetProductByResourceName(inReturn), giveAmount)
            : TradeUtils.IsMoney(inReturn)
                ? TradeOffer.Create(player, Countdown, TradeUtils.GetProductByResourceName(need), needAmount, (float)giveAmount)
                : TradeOffer.Create(player, Countdown, TradeUtils.GetProductByResourceName(need), needAmount, TradeUtils.GetProductByResourceName(inReturn), giveAmount);
        GameManager.Instance?.QuestHandler?.CheckQuests_CreateTradeOffer(offer);
        TradeManager.Instance?.AddOffer(offer);
        Quorv.DailyQuests.DailyQuestCompletionChecker.OnTradeOfferCreated();
        player.Score += GameData.Instance?.tradeCreationScore ?? GameManager.Instance?.gameData?.tradeCreationScore ?? 0;
        // One offer costs one diplomacy point, so 3 becomes 2, and the value is held at zero or
        // above.
        player.DiplomacyLimit = Math.Max(0, player.DiplomacyLimit - 1);
        // Comes after AddOffer so that the new offer is among the rows.
        SpawnMyOfferSlots();
    }
}

/// <summary>The tab of every other country's open offers, each of which the player may accept.</summary>
public sealed class TradepostOffersPanelTab : CampaignPanelTab
{
    public Transform? offersSpawnParent;
    public GameObject? offerSlotSpawnTemplate;

    private Country? _player;
    private Country? _owner;
    /// <summary>
    /// Taken once in OnInit. Rows leave the screen through SaleSlot, which does not touch this
    /// list.
    /// </summary>
    private List<TradeOffer> _tradeOffers = [];
    private bool _initialized;

    protected override void OnEnable() => OnInit();

    /// <summary>
    /// Fills the market a single time; showing the tab again returns at the guard and keeps the
    /// existing rows. With no owner known there is nothing to exclude, and the list stays empty.
    /// </summary>
    public override void OnInit()
    {
        if (_initialized) return;
        _initialized = true;
        _owner = TradepostBuilding.BuildingOwner;
        _player = CampaignManager.PlayerCountry;
        _tradeOffers = _owner is null ? [] : TradeManager.Instance?.GetOtherOffers(_owner).ToList() ?? [];
        SpawnOfferSlots(_tradeOffers);
    }

    public override void OnTabEnabled()
    {
    }

    public void SpawnOfferSlots(List<TradeOffer> offers)
    {
        offerSlotSpawnTemplate?.SetActive(false);
        SlotRows.Clear(offersSpawnParent, offerSlotSpawnTemplate);
        foreach (var offer in offers)
        {
            if (SlotRows.Add(offerSlotSpawnTemplate, offersSpawnParent)?.GetComponent<SaleSlot>() is not { } slot) continue;
            slot.Setup(offer);
            // Follows Setup because Setup activates a button by itself.
            if (_player != _owner) slot.DisableEveryButton();
        }
    }
}

/// <summary>One trade offer: the maker's flag, what it wants (left) and what it gives (right), and accept or withdraw.</summary>
public sealed class SaleSlot : Component
{
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    public Image? countryIconImage;
    public Button? acceptDealButton;
    public Button? cancelDealButton;
    public Image? leftResourceIconImage;
    public Text? leftResourceAmountTextMesh;
    public Image? rightResourceIconImage;
    public Text? rightResourceAmountTextMesh;

    private bool _isEnemyOffer;
    private bool _isDisabled;
    private TradeOffer? _offer;

    public bool IsEnemyOffer => _isEnemyOffer;

    /// <summary>
    /// Fills a freshly added row. Both tabs call it once per row; a second call on the same slot
    /// would add the click listeners again, and one press would then act twice.
    /// </summary>
    public void Setup(TradeOffer offer)
    {
        _offer = offer;
        var player = CampaignManager.PlayerCountry;
        // Decides which single button shows: withdraw on the player's own offer, accept on
        // another's.
        var mine = player is not null && offer.OfferMaker == player;
        acceptDealButton?.GameObject.SetActive(!mine);
        cancelDealButton?.GameObject.SetActive(mine);
        if (player is not null && TradeUtils.IsEnemyTradeOffer(player, offer))
        {
            // An enemy's offer keeps a working button, only coloured red, so that pressing it can
            // explain the refusal in Accept.
            if (acceptDealButton?.TargetGraphic is { } graphic) graphic.Color = Red;
            _isEnemyOffer = true;
        }

        // Marks the wanted amount the player can't supply. SetSide below changes text and picture
        // but not colour, so the red remains.
        if (!_isDisabled && player is not null && !TradeUtils.CanAffordTheNeeds(player, offer) && leftResourceAmountTextMesh is not null)
            leftResourceAmountTextMesh.Color = Red;
        if (countryIconImage is not null) countryIconImage.Sprite = offer.OfferMaker.Data.Icon;
        SetSide(leftResourceIconImage, leftResourceAmountTextMesh, offer.Needs);
        SetSide(rightResourceIconImage, rightResourceAmountTextMesh, offer.InReturn);
        acceptDealButton?.OnClick.AddListener(Accept);
        cancelDealButton?.OnClick.AddListener(Withdraw);
    }

    private static void SetSide(Image? icon, Text? amount, TradeDataSerializable side)
    {
        // Without the shared pictures (as in tests) the row shows the amounts alone.
        if (icon is not null) icon.Sprite = DiplomacyScreens.SharedAssets() is null ? null : TradeUtils.GetTradeIcon(side);
        if (amount is not null) amount.Value = side.GetAmount().ToString(CultureInfo.CurrentCulture);
    }

    public void DisableEveryButton()
    {
        acceptDealButton?.GameObject.SetActive(false);
        cancelDealButton?.GameObject.SetActive(false);
        _isDisabled = true;
    }

    /// <summary>
    /// Refuses in a fixed order, enemy offer, no diplomacy left, then goods lacking, and shows the
    /// first reason found. The trade itself waits for the player's confirmation.
    /// </summary>
    public void Accept()
    {
        if (_offer is not { } offer || CampaignManager.PlayerCountry is not { } player) return;
        if (_isEnemyOffer)
        {
            Log.Info("Can't accept enemy offers.");
            Popups.GetText()?.WithError().Show(Texts.Get("enemy_offer_refused", "trades_s"));
            return;
        }

        if (player.DiplomacyLimit == 0)
        {
            Popups.GetText()?.WithError().Show(Texts.Get("not_enough_diplomacy", "errors"));
            return;
        }

        if (!TradeUtils.CanAffordTheNeeds(player, offer))
        {
            Popups.GetText()?.WithError().Show(Texts.Get("cant_afford", "errors"));
            return;
        }

        PopupUtils.PromptShow(Texts.Get("accept_offer", "trades_s"), Texts.Get("accept_offer_prompt", "trades_s"), () =>
        {
            // AcceptOffer has the last word when the prompt is confirmed. On false nothing further
            // happens: no box, score or quest progress, and the row stays.
            if (!TradeUtils.AcceptOffer(player, offer)) return;
            if (Popups.Get<TradeAcceptedPopupBox>() is { } box)
            {
                box.WithCountries(offer, player.Data, false);
                box.WithDesc(Texts.Get("trade_offer_accepted_specific", "trades_s",
                    new Dictionary<string, object> { ["a0"] = player.Data.NameLocal, ["a1"] = offer.OfferMaker.Data.NameLocal }));
                box.Show();
            }

            player.Score += GameData.Instance?.acceptTradeScore ?? GameManager.Instance?.gameData?.acceptTradeScore ?? 0;
            GameManager.Instance?.QuestHandler?.CheckQuests_AcceptTradeOffer(offer);
            Remove();
        });
    }

    /// <summary>
    /// On Apply the offer leaves TradeManager first and the row follows, so the rest of the list
    /// needs no rebuild.
    /// </summary>
    public void Withdraw()
    {
        if (_offer is not { } offer) return;
        if (Popups.Get<PromptBox>() is not { } box) return;
        box.WithYesNo();
        box.WithTitle(Texts.Get("cancel_offer", "trades_s")).WithDesc(Texts.Get("prompt_cancel_offer", "trades_s")).WithClick((popup, button) =>
        {
            if (button == BoxButtonType.Apply)
            {
                TradeManager.Instance?.RemoveOffer(offer);
                Remove();
            }

            popup.Hide();
        });
        box.Show();
    }

    /// <summary>
    /// Detaching takes the row out of its container at once, without depending on when Destroy
    /// takes effect.
    /// </summary>
    private void Remove()
    {
        Transform.SetParent(null);
        GameObject.Destroy(GameObject);
    }
}
