/*
 * Runs the two request screens in which the player gives money or units to a country, or asks for
 * them. Setup must be called with the country and the mode before a panel is usable; from then on,
 * slider moves or card clicks change the chosen amount or units and recompute whether the deal
 * would be accepted. Pressing send relies on that stored answer: a refusal shows an error, a gift
 * first asks for confirmation, and an accepted request is carried out at once. Completing either
 * one moves the goods, raises relations by 1, reports to the quest handler and closes the scene.
 * RequestPanels supplies the message box and the inline picture tag that both panels use.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.AI.Answers;
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UI.Groups;
using Quorv.UI.Units;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>Gives money to a country, or asks it for money with its answer shown live as the amount changes.</summary>
public sealed class MoneyRequestSendPanel : Component
{
    public Button? sendAskButton;
    public Text? sendAskTextMesh;
    public DiploButtonCheckObject? diploCheckObject;
    public Button? cancelButton;
    public Button? closeButton;
    public Text? titleTextMesh;
    public Text? descriptionTextMesh;
    public StatObjectUI? targetAmountObject;
    public Slider? amountSlider;
    public Image? leftCountryIcon;
    public Image? rightCountryIcon;
    public Text? leftCountryMoneyTextMesh;
    public Text? rightCountryMoneyTextMesh;
    /// <summary>
    /// Shown for any refused press, with the target's name as the country parameter. That includes
    /// pressing send in giving mode while the amount is still 0.
    /// </summary>
    public LocalString declinedRequestLocalized = new("declined_request", "sendrequest_s");
    public LocalString sendPromptTitleLocalized = new("send_prompt_title", "sendrequest_s");
    public LocalString sendPromptDescLocalized = new("send_prompt_desc", "sendrequest_s");

    /// <summary>
    /// True when the player gives, false when the player asks. It decides who pays, whether the
    /// country's opinion counts and whether a confirmation is shown.
    /// </summary>
    private bool _sendMode;
    private Country? _targetCountry;
    private Country? _player;
    private int _money;
    /// <summary>
    /// Result of the latest EvaluateAnswer. OnSendClicked trusts it without evaluating again, so
    /// any change to the amount must be followed by a new evaluation.
    /// </summary>
    private bool _accepted;
    /// <summary>
    /// The giver's money as read in Setup. The slider's range and AmountAt both use this one
    /// figure, so they agree with each other while the panel is open.
    /// </summary>
    private float _total;

    public int Money => _money;
    public bool Accepted => _accepted;

    /// <summary>
    /// Call once per built panel, since the button and slider listeners are added here and not
    /// removed; a second call would make one press act twice.
    /// </summary>
    public void Setup(Country targetCountry, bool sendMode)
    {
        _targetCountry = targetCountry;
        _player = CampaignManager.PlayerCountry;
        _sendMode = sendMode;
        _money = 0;
        // With the amount at 0 this always gives a refusal, so the mark starts at no until the
        // slider moves.
        EvaluateAnswer();
        targetAmountObject?.Setup(0);
        sendAskButton?.OnClick.AddListener(OnSendClicked);
        cancelButton?.OnClick.AddListener(Close);
        closeButton?.OnClick.AddListener(Close);

        // The giver is always shown on the left. When asking, that is the target country, so the
        // slider's limit is based on its money and not the player's. A missing player counts as 0
        // money.
        var giver = sendMode ? _player : targetCountry;
        var receiver = sendMode ? targetCountry : _player;
        _total = giver?.Economy.Value ?? 0f;
        SetText(titleTextMesh, Texts.Get(sendMode ? "send_money" : "request_money", "sendrequest_s"));
        SetText(descriptionTextMesh, Texts.Get(sendMode ? "send_money_info" : "request_money_info", "sendrequest_s"));
        SetText(sendAskTextMesh, Texts.Get(sendMode ? "send" : "request", "sendrequest_s"));
        if (leftCountryIcon is not null) leftCountryIcon.Sprite = giver?.Data.Icon;
        if (rightCountryIcon is not null) rightCountryIcon.Sprite = receiver?.Data.Icon;
        SetText(leftCountryMoneyTextMesh, Whole(giver?.Economy.Value ?? 0f));
        SetText(rightCountryMoneyTextMesh, Whole(receiver?.Economy.Value ?? 0f));

        if (amountSlider is not null)
        {
            // The listener is attached after range and value are set, so this preparation doesn't
            // run OnSliderChanged.
            amountSlider.MinValue = 0;
            amountSlider.MaxValue = SliderMaximum(_total);
            amountSlider.Value = 0;
            amountSlider.OnValueChanged.AddListener(OnSliderChanged);
        }
    }

    /// <summary>The slider runs to a tenth of the total, in whole steps of ten coins.</summary>
    public static float SliderMaximum(float total)
    {
        // A total of 257 gives 25 positions. A total under 10, or a negative one, gives 0, and so
        // does one that isn't finite; the range is then empty and AmountAt returns 0.
        var tenth = Math.Floor(total / 10f);
        return double.IsFinite(tenth) ? (float)Math.Max(0, tenth) : 0f;
    }

    /// <summary>The amount for a slider position: its share of the range applied to the total.</summary>
    public static int AmountAt(float value, float min, float max, float total) =>
        min == max ? 0 : (int)Math.Truncate(UtilsClass.Remap(min, max, 0f, total, value));

    private void OnSliderChanged(float value)
    {
        if (amountSlider is null) return;
        // With a total of 257 and a maximum of 25, position 1 gives 10 (10.28 cut down), position
        // 7 gives 71 and position 25 the full 257. Cutting towards zero keeps the amount from
        // exceeding the total.
        _money = AmountAt(value, amountSlider.MinValue, amountSlider.MaxValue, _total);
        targetAmountObject?.Setup(_money);
        EvaluateAnswer();
    }

    private void EvaluateAnswer()
    {
        // Below 1 coin the answer is no in both modes. A gift of 1 or more is always accepted. A
        // request goes to the country's personality, and a missing country, player, personality or
        // money answer counts as a refusal.
        _accepted = _money >= 1 && (_sendMode || (_targetCountry is { } target && _player is { } player
            && DiploSteps.Personality(target)?.moneyRequestAnswer is { } answer && answer.Evaluate(target, player, _money)));
        diploCheckObject?.Set(_accepted);
    }

    private void OnSendClicked()
    {
        if (_targetCountry is not { } target || _player is not { } player) return;
        if (!_accepted)
        {
            Popups.GetText()?.WithError().Show(declinedRequestLocalized.WithParams(new Dictionary<string, object> { ["country"] = target.Data.NameLocal }));
            return;
        }

        // Copied before the prompt opens, so the callback pays what was chosen at the press even
        // if _money changes in the meantime.
        var amount = _money;
        if (_sendMode)
        {
            // PromptShow only receives the callback; the method returns straight after it. If the
            // player doesn't confirm, no money moves and the panel stays open.
            PopupUtils.PromptShow(sendPromptTitleLocalized, sendPromptDescLocalized, () =>
            {
                Finish(player, target, amount);
                RelationsManager.Instance?.Add(player, target, 1);
                RequestPanels.MessageFrom(target, Texts.Get("ai_received_something", "sendrequest_s"));
                AudioManager.Play(SoundCategory.FeedbackSounds, "coin2");
                GameManager.Instance?.QuestHandler?.CheckQuests_PlayerSendMoney(target, amount);
                Close();
            });
            return;
        }

        // Same helper with the roles swapped: the target pays the player. No confirmation is
        // needed, as the player loses nothing.
        Finish(target, player, amount);
        RequestPanels.MessageFrom(target, Texts.Get("ai_sent_something", "sendrequest_s", new Dictionary<string, object> { ["a0"] = RequestPanels.SpriteTag("coin") }));
        RelationsManager.Instance?.Add(player, target, 1);
        // The earnings box is optional. Without it, or without the money bag picture, the transfer
        // still stands and the steps after it still run.
        if (Popups.Get<ImagePopupBox>() is { } box)
        {
            if (DiplomacyScreens.SharedAssets()?.moneyBagSprite is { } coins) box.WithSprites([coins]);
            box.WithTitle(Texts.Get("earnings", "resource"));
            box.WithDesc(Texts.Get("you_earned", "resource", new Dictionary<string, object> { ["amount"] = amount, ["a1"] = RequestPanels.SpriteTag("coin") }));
            box.Show();
        }

        AudioManager.Play(SoundCategory.FeedbackSounds, "coin");
        GameManager.Instance?.QuestHandler?.CheckQuests_PlayerRequestsMoney(target, amount);
        Close();
    }

    /// <summary>
    /// Takes the giver first, so the order of arguments decides the direction of payment. The upper
    /// limit on the amount comes from the slider range, not from this method.
    /// </summary>
    private static void Finish(Country giver, Country receiver, int amount)
    {
        giver.Economy.Remove(amount);
        receiver.Economy.Add(amount);
        InfoSlotGroup.Instance?.ResetStatInfo();
    }

    /// <summary>
    /// Removes the scene through the same catalogue entry its builder was registered under; does
    /// nothing when the catalogue or the entry is null.
    /// </summary>
    public void Close()
    {
        if (SceneGetter.Scenes?.moneyRequestSendUI is { } scene) SceneLoader.Remove(scene);
    }

    /// <summary>
    /// Cuts the fraction instead of rounding, as AmountAt does, so 99.9 reads as 99 and a country
    /// never appears to own a coin it can't pay.
    /// </summary>
    private static string Whole(float value) => ((long)Math.Truncate(value)).ToString(System.Globalization.CultureInfo.CurrentCulture);

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}

/// <summary>
/// Gives units to a country, or asks it for units: cards move between the player's side (left) and the other
/// country's (right), and a computer country's answer shows live.
/// </summary>
public sealed class UnitRequestSendPanel : Component
{
    /// <summary>
    /// Caps the cards spawned for the giving side. An army of 45 offers its 30 strongest units, and
    /// the other 15 can't be picked.
    /// </summary>
    public const int MaxRenderTargetUnitCount = 30;

    public Transform? leftSpawnParent;
    public Transform? rightSpawnParent;
    public GameObject? leftTemplate;
    public GameObject? rightTemplate;
    public Button? sendRequestButton;
    public Text? sendRequestTextMesh;
    public DiploButtonCheckObject? diploCheckObject;
    public Button? undoButton;
    public Button? cancelButton;
    public Image? ourCountryImage;
    public Image? targetCountryImage;
    public Text? panelLabelTextMesh;
    public Text? leftUnitCountTextMesh;
    public Text? rightUnitCountTextMesh;
    public LocalString declinedRequestLocalized = new("declined_request", "sendrequest_s");
    public LocalString sendPromptTitleLocalized = new("send_units_prompt_title", "sendrequest_s");
    public LocalString sendPromptDescLocalized = new("send_units_prompt_desc", "sendrequest_s");

    /// <summary>
    /// These lists, not the cards, decide what is transferred. Move keeps a unit in one list at a
    /// time, and Setup replaces both with new ones.
    /// </summary>
    public List<UnitDeploy> leftSideUnits = [];
    public List<UnitDeploy> rightSideUnits = [];

    private Country? _player;
    private Country? _country;
    private bool _sendMode;
    /// <summary>
    /// Latest answer for the current selection, read when send is pressed; Setup and Move refresh
    /// it.
    /// </summary>
    private bool _canAccept;

    public bool CanAccept => _canAccept;

    /// <summary>
    /// Listeners are attached here and not in Setup because undo calls Setup again, which would
    /// otherwise add them a second time. The buttons must be assigned before this runs, since a
    /// null one is skipped without notice.
    /// </summary>
    protected override void Awake()
    {
        cancelButton?.OnClick.AddListener(Close);
        undoButton?.OnClick.AddListener(() =>
        {
            // Undo simply starts over with the same country and mode; before the first Setup there
            // is no country and the press does nothing.
            if (_country is not null) Setup(_country, _sendMode);
        });
        sendRequestButton?.OnClick.AddListener(OnSendClicked);
    }

    /// <summary>
    /// Serves both the first opening and undo, so it discards the earlier lists and cards before it
    /// spawns new ones.
    /// </summary>
    public void Setup(Country country, bool sendMode)
    {
        leftSideUnits = [];
        rightSideUnits = [];
        _player = CampaignManager.PlayerCountry;
        _country = country;
        _sendMode = sendMode;
        // Needed because UpdateCountryRequestAnswer can return without setting a value; a yes from
        // an earlier round would otherwise survive undo.
        _canAccept = false;
        leftTemplate?.SetActive(false);
        rightTemplate?.SetActive(false);
        if (ourCountryImage is not null) ourCountryImage.Sprite = _player?.Data.Icon;
        if (targetCountryImage is not null) targetCountryImage.Sprite = country.Data.Icon;
        if (panelLabelTextMesh is not null) panelLabelTextMesh.Value = Texts.Get(sendMode ? "send_units" : "request_units", "sendrequest_s");
        if (sendRequestTextMesh is not null) sendRequestTextMesh.Value = Texts.Get(sendMode ? "send" : "request", "sendrequest_s");
        // The template is passed along with the parent because it lives among the cards and must
        // outlast the clearing for Spawn to use it.
        SlotRows.Clear(leftSpawnParent, leftTemplate);
        SlotRows.Clear(rightSpawnParent, rightTemplate);

        // Only the giver's side is filled: the player's units on the left for a gift, the
        // country's on the right for a request. The other side starts empty and collects the
        // chosen units.
        if (sendMode)
        {
            if (_player is { } player) Spawn(player, leftTemplate, leftSpawnParent, leftSideUnits);
            UpdateCountrySendAnswer();
        }
        else
        {
            Spawn(country, rightTemplate, rightSpawnParent, rightSideUnits);
            UpdateCountryRequestAnswer();
        }

        UpdateTexts();
    }

    /// <summary>The strongest units first, equal powers in army order, at most <see cref="MaxRenderTargetUnitCount"/>.</summary>
    public static List<UnitDeploy> Strongest(IEnumerable<UnitDeploy> units) =>
        units.OrderByDescending(u => u.unitStats.CalculatePower()).Take(MaxRenderTargetUnitCount).ToList();

    private void Spawn(Country owner, GameObject? template, Transform? parent, List<UnitDeploy> side)
    {
        foreach (var unit in Strongest(owner.Army.GetUnits()))
        {
            // The unit is listed before its card is made, so with no template or parent it still
            // counts and can still be moved, just without a picture.
            side.Add(unit);
            if (SlotRows.Add(template, parent) is not { } card) continue;
            card.GetComponent<UnitVisual>()?.Setup(unit, unit.upgradeLevel, true, visual => OnCardClicked(unit, visual.GameObject));
        }
    }

    /// <summary>Moves a unit to the other side, when the request limit allows; its card goes with it.</summary>
    public void Move(UnitDeploy unit, GameObject? card = null)
    {
        // The direction follows from where the unit is now, so clicking a card twice brings it
        // back. A unit in neither list is ignored.
        var toRight = leftSideUnits.Contains(unit);
        if (!toRight && !rightSideUnits.Contains(unit)) return;
        // Applies only to requests, and only when a unit comes to the player. With a limit of 3,
        // the fourth unit is refused, while returning one to the right is always allowed. A
        // missing player means a limit of 0.
        if (!toRight && !_sendMode && leftSideUnits.Count >= (_player?.UnitJoinLimitMax ?? 0))
        {
            Popups.GetText()?.WithError().Show(Texts.Get("max_unit_limit", "errors"));
            return;
        }

        if (toRight)
        {
            leftSideUnits.Remove(unit);
            rightSideUnits.Add(unit);
        }
        else
        {
            rightSideUnits.Remove(unit);
            leftSideUnits.Add(unit);
        }

        // The existing card is reparented, not rebuilt, so it keeps its click handler. Passing
        // false drops the old world position and lets the new grid place it, last in line. Callers
        // without a card still get the lists updated.
        if (card is not null && (toRight ? rightSpawnParent : leftSpawnParent) is { } parent)
        {
            card.Transform.SetParent(parent, false);
            card.Transform.SetAsLastSibling();
        }

        // Must follow the list changes above, as both methods judge the lists as they now stand.
        if (_sendMode) UpdateCountrySendAnswer();
        else UpdateCountryRequestAnswer();
        UpdateTexts();
    }

    private void OnCardClicked(UnitDeploy unit, GameObject card) => Move(unit, card);

    /// <summary>
    /// A gift needs no opinion from the country: one unit on the right is enough, and an empty
    /// right side blocks sending.
    /// </summary>
    private void UpdateCountrySendAnswer()
    {
        _canAccept = rightSideUnits.Count > 0;
        diploCheckObject?.Set(_canAccept);
    }

    private void UpdateCountryRequestAnswer()
    {
        // A country not run by the computer gives no live answer: the method leaves both the mark
        // and _canAccept as they were, which after Setup means false.
        if (_country is not { } country || _player is not { } player || !DiploSteps.IsComputer(country)) return;
        // The personality judges the units gathered on the left, including an empty selection. A
        // missing personality or unit answer counts as a refusal.
        _canAccept = DiploSteps.Personality(country)?.unitRequestAnswer is { } answer && answer.Evaluate(country, player, leftSideUnits);
        diploCheckObject?.Set(_canAccept);
    }

    /// <summary>
    /// Counts come from the lists, so they include units whose card could not be made.
    /// </summary>
    private void UpdateTexts()
    {
        if (leftUnitCountTextMesh is not null) leftUnitCountTextMesh.Value = leftSideUnits.Count.ToString(System.Globalization.CultureInfo.CurrentCulture);
        if (rightUnitCountTextMesh is not null) rightUnitCountTextMesh.Value = rightSideUnits.Count.ToString(System.Globalization.CultureInfo.CurrentCulture);
    }

    private void OnSendClicked()
    {
        if (_country is not { } country || _player is not { } player) return;
        // Covers an empty gift as well as a request the country turned down; the panel stays open
        // so the selection can be changed.
        if (!_canAccept)
        {
            Popups.GetText()?.WithError().Show(declinedRequestLocalized.WithParams(new Dictionary<string, object> { ["country"] = country.Data.NameLocal }));
            return;
        }

        if (!_sendMode)
        {
            // A separate copy, used for the transfer, the popup and the quest count, so all three
            // refer to the same units.
            var asked = leftSideUnits.ToList();
            foreach (var unit in asked)
            {
                player.Army.AddUnit(unit);
                country.Army.RemoveUnit(unit);
            }

            RelationsManager.Instance?.Add(player, country, 1);
            RequestPanels.MessageFrom(country, Texts.Get("ai_sent_something", "sendrequest_s", new Dictionary<string, object> { ["a0"] = RequestPanels.SpriteTag("unit") }));
            // As with money, the popup is optional: without it the units have still changed hands
            // and the quest check still runs.
            if (Popups.Get<ArmyUnitsPopupBox>() is { } box)
            {
                box.WithData(asked, player.Data);
                box.WithDesc(Texts.Get("you_earned", "resource", new Dictionary<string, object> { ["amount"] = asked.Count, ["a1"] = RequestPanels.SpriteTag("unit") }));
                box.Show();
            }

            AudioManager.Play(SoundCategory.FeedbackSounds, "recruitCompleted");
            GameManager.Instance?.QuestHandler?.CheckQuests_PlayerRequestsSoldier(country, asked.Count);
            Close();
            return;
        }

        // Fixes the gift at the moment of the press. Move edits rightSideUnits in place, so the
        // callback would otherwise see later changes to the selection.
        var given = rightSideUnits.ToList();
        // The armies are touched only inside the callback; until the player confirms, the
        // selection remains just a selection.
        PopupUtils.PromptShow(sendPromptTitleLocalized, sendPromptDescLocalized, () =>
        {
            foreach (var unit in given)
            {
                player.Army.RemoveUnit(unit);
                country.Army.AddUnit(unit);
            }

            RelationsManager.Instance?.Add(player, country, 1);
            RequestPanels.MessageFrom(country, Texts.Get("ai_received_something", "sendrequest_s"));
            GameManager.Instance?.QuestHandler?.CheckQuests_PlayerSendSoldier(country, given);
            Close();
        });
    }

    /// <summary>
    /// Removes the unit scene through its catalogue entry, and does nothing if there is none.
    /// Reached from the cancel button and after a completed deal.
    /// </summary>
    public void Close()
    {
        if (SceneGetter.Scenes?.unitsRequestSendUI is { } scene) SceneLoader.Remove(scene);
    }
}

/// <summary>
/// Holds what both panels need to report a finished deal, so that gifts and requests of either kind
/// are announced in the same way.
/// </summary>
internal static class RequestPanels
{
    /// <summary>
    /// The name is inserted as it is, so SpriteTag("coin") yields a tag that names coin. The
    /// callers place it as a parameter in a localized text.
    /// </summary>
    public static string SpriteTag(string name) => $"<sprite name=\"{name}\">";

    /// <summary>A happy message box from the country quoting the text.</summary>
    public static void MessageFrom(Country country, string text)
    {
        // With no message box available the message is dropped without an error, and the caller
        // carries on with the rest of the deal.
        if (Popups.Get<MessageToPlayerPopupBox>() is not { } box) return;
        box.WithCountries(country, UnitGraphics.Eye.Happy).WithQuoted(text);
        box.WithTitle(Texts.Get("message_from", "diplomacy", new Dictionary<string, object> { ["source"] = country.Data.NameLocal }) + ":");
        box.Show();
    }
}
