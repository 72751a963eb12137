using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Scenes;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The player's Flagling collection: a counter, one slot per catalogue country (collected first), the chosen
/// country's statistics or, for one not yet collected, a hint and its unlock for gems, and the challenge cosmetics
/// held. The unlock is bought on the server, which spends the gems and keeps the country.
/// </summary>
public class CollectionsPanel : Component
{
    public Text? counterTextMesh;
    public Transform? slotParent;
    public CollectionCountrySlot? slotTemplate;
    public GameObject? unlockedPanel;
    public GameObject? unavailablePanel;
    public Image? detailIconImage;
    public Text? detailNameTextMesh;
    public Text? playCountTextMesh;
    public Text? scoreTextMesh;
    public Text? gamesWonLostTextMesh;
    public Text? battlesWonLostTextMesh;
    public Button? getHintButton;
    public Button? directUnlockButton;
    public Text? directUnlockTextMesh;
    public Transform? challengeRewardsSlotParent;
    public ChallengeSlotUI? challengeRewardsSlotTemplate;
    public Sprite? slotSelectedSprite;
    public Sprite? slotDeselectedSprite;
    public Color selectColor = new(0.95f, 0.75f, 0.2f, 1f);
    public Color deselectColor = new(0.27f, 0.22f, 0.16f, 0.95f);

    private List<CollectionCountrySlot> slotList = [];
    private CollectionCountrySlot? _selected;
    private bool _isPurchaseInProgress;

    public IReadOnlyList<CollectionCountrySlot> Slots => slotList;

    public CollectionCountrySlot? Selected => _selected;

    protected override void Awake()
    {
        slotList = [];
        slotTemplate?.GameObject.SetActive(false);
        challengeRewardsSlotTemplate?.GameObject.SetActive(false);
        getHintButton?.OnClick.AddListener(ShowHint);
        directUnlockButton?.OnClick.AddListener(PromptDirectUnlockSelected);
    }

    protected override void Start() => Refresh();

    public bool IsPurchaseInProgress => _isPurchaseInProgress;

    /// <summary>Builds the counter, the slots and the rewards again; the country selected before stays selected.</summary>
    public void Refresh()
    {
        var selectedId = _selected?.Country?.Id;
        var countries = FlaglingGetter.GetAllCountries() ?? [];
        if (counterTextMesh is not null)
            counterTextMesh.Value = string.Format(CultureInfo.InvariantCulture, "<color=#F8913F>{0}</color>/{1}", FlaglingGetter.GetAllUnlockedCountries().Length, countries.Count);
        BuildCountrySlots(countries);
        BuildRewardSlots();
        _selected = null;
        if ((slotList.FirstOrDefault(s => s.Country?.Id == selectedId) ?? slotList.FirstOrDefault()) is { } slot) Select(slot);
    }

    private void BuildCountrySlots(IReadOnlyList<CountryData> countries)
    {
        if (slotParent is null || slotTemplate is null) return;
        foreach (var child in slotParent.Children.ToList())
        {
            if (child.GameObject == slotTemplate.GameObject) continue;
            child.GameObject.SetActive(false);
            GameObject.Destroy(child.GameObject);
        }

        slotList.Clear();
        foreach (var country in countries)
        {
            if (country is null) continue;
            var slot = GameObject.Instantiate(slotTemplate, slotParent);
            slot.GameObject.Name = "Slot " + country.Name;
            slot.Setup(country, FlaglingGetter.GetPersistentData(country), country.Icon, locked: !FlaglingGetter.IsUnlocked(country));
            slot.button?.OnClick.AddListener(() => Select(slot));
            slotList.Add(slot);
            slot.GameObject.SetActive(true);
        }

        // Collected before locked, then by name in the player's language, then by score; countries never played keep
        // their catalogue order behind them.
        var culture = CultureInfo.CurrentCulture.CompareInfo;
        var ordered = slotList.Where(s => s.Record is not null)
            .OrderBy(s => s.Locked)
            .ThenBy(s => s.Country!.NameLocal, Comparer<string>.Create((a, b) => culture.Compare(a, b)))
            .ThenBy(s => s.Record!.score)
            .ToList();
        var templateOffset = slotTemplate.Transform.Parent == slotParent ? 1 : 0;
        for (var i = 0; i < ordered.Count; i++) ordered[i].Transform.SiblingIndex = i + templateOffset;
    }

    private void BuildRewardSlots()
    {
        if (challengeRewardsSlotParent is null || challengeRewardsSlotTemplate is null) return;
        foreach (var child in challengeRewardsSlotParent.Children.ToList())
        {
            if (child.GameObject == challengeRewardsSlotTemplate.GameObject) continue;
            child.GameObject.SetActive(false);
            GameObject.Destroy(child.GameObject);
        }

        var owned = InventoryBootstrap.Facade?.GetOwnedItems() ?? [];
        foreach (var reward in owned.Select(i => i.SourceData).OfType<CustomHatData>().OrderBy(r => r.IsSpecialEventSource))
        {
            var slot = GameObject.Instantiate(challengeRewardsSlotTemplate, challengeRewardsSlotParent);
            slot.Setup(reward);
            slot.GameObject.SetActive(true);
        }
    }

    public void Select(CollectionCountrySlot slot)
    {
        if (slot?.Country is not { } country) return;
        if (_selected is not null && _selected != slot) _selected.SetAppearance(slotDeselectedSprite, deselectColor);
        slot.SetAppearance(slotSelectedSprite, selectColor);
        var collected = FlaglingGetter.IsUnlocked(country);
        unavailablePanel?.SetActive(!collected);
        unlockedPanel?.SetActive(collected);
        if (collected)
        {
            var record = slot.Record;
            SetText(playCountTextMesh, record is null ? "0" : record.playCount.ToString(CultureInfo.InvariantCulture));
            SetText(scoreTextMesh, record is null ? "0" : Extensions.KFormat(record.score));
            SetText(gamesWonLostTextMesh, record is null ? "0/0" : string.Create(CultureInfo.InvariantCulture, $"{record.gameWon}/{record.gameLost}"));
            SetText(battlesWonLostTextMesh, record is null ? "0/0" : string.Create(CultureInfo.InvariantCulture, $"{record.battleWon}/{record.battleLost}"));
        }

        if (detailIconImage is not null) detailIconImage.Sprite = country.Icon;
        SetText(detailNameTextMesh, country.NameLocal);
        SetText(directUnlockTextMesh, Texts.Get("collections_direct_unlock", "main_menu", [ShopCatalog.GetBuiltInCountryDirectUnlockGemPrice()]));
        if (directUnlockButton is not null) directUnlockButton.Interactable = !_isPurchaseInProgress && !country.isModded;
        _selected = slot;
    }

    /// <summary>Asks before spending gems on the selected locked country; refusals the player can see for himself come first.</summary>
    public void PromptDirectUnlockSelected()
    {
        if (_isPurchaseInProgress || _selected?.Country is not { } country || FlaglingGetter.IsUnlocked(country)) return;
        if (!GamePlayFabManager.IsLoggedIn)
        {
            ShowMessage(ShopPurchaseMessageResolver.Resolve(ShopPurchaseMessageResolver.CodeMustSignIn));
            return;
        }

        var price = ShopCatalog.GetBuiltInCountryDirectUnlockGemPrice();
        if (!PlayerWallet.HasEnoughGems(price))
        {
            ShowMessage(ShopPurchaseMessageResolver.Resolve(ShopPurchaseMessageResolver.CodeCantAfford));
            return;
        }

        PopupUtils.PromptShow(Texts.Get("confirm_purchase", "shop"), Texts.Get("shop_country_purchase_confirm_desc", "shop", [country.NameLocal, price]),
            ExecuteDirectUnlock);
    }

    /// <summary>Buys the selected country on the server; the wallet and the collection change only by its reply.</summary>
    public void ExecuteDirectUnlock()
    {
        if (_isPurchaseInProgress || _selected?.Country is not { } country) return;
        if (PlayFabServiceManager.Find<PlayFabBuiltInCountryService>() is not { } service)
        {
            ShowMessage(ShopPurchaseMessageResolver.Resolve(null));
            return;
        }

        _isPurchaseInProgress = true;
        if (directUnlockButton is not null) directUnlockButton.Interactable = false;
        service.PurchaseCountry(country.Id, reply =>
        {
            _isPurchaseInProgress = false;
            if (IsDestroyed) return;
            Refresh();
            if (slotList.FirstOrDefault(s => s.Country?.Id == reply.countryId) is { } bought) Select(bought);
        }, error =>
        {
            _isPurchaseInProgress = false;
            if (ShopPurchaseMessageResolver.IsPriceChanged(error?.ErrorMessage)) ShopCatalog.Load();
            if (IsDestroyed) return;
            ShowMessage(ShopPurchaseMessageResolver.Resolve(error?.ErrorMessage));
            if (directUnlockButton is not null) directUnlockButton.Interactable = true;
        });
    }

    private static void ShowMessage(ShopPurchaseMessage message)
    {
        if (Popups.GetText() is not { } text) return;
        if (message.IsError) text.WithError();
        text.Show(message.LocalString);
    }

    private void ShowHint()
    {
        if (_selected?.Country is not { } country) return;
        Popups.Get<InfoPopupBox>()?.WithTitle(country.NameLocal).WithDesc(country.RevealHint).Show();
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    public const string ScenePath = "Scenes/UI/CollectionsUI";

    public static SceneReference Scene { get; } = new(ScenePath);

    /// <summary>The collection scene, built in code.</summary>
    public static void Build(Scene scene)
    {
        var root = UIKit.Root("CollectionsUI", 25, backdrop: true);
        var frame = UIKit.Panel("Panel", root.Transform, UIKit.Center, new Vector2(1300, 800), color: MenuLayout.Opaque(UIKit.Palette.Panel));
        frame.GameObject.SetActive(false);
        var panel = frame.GameObject.AddComponent<CollectionsPanel>();
        var t = frame.Transform;
        UIKit.TitleBand(frame, Texts.Get("collection", "main_menu"));
        UIKit.CloseButton(frame, "Close").OnClick.AddListener(() => SceneLoader.Remove(Scene));
        // On the band's left, clear of the title in its middle.
        panel.counterTextMesh = UIKit.Label("Counter", t, UIKit.TopLeft, new Vector2(200, 56), new Vector2(30, -4), "", 30, bold: true);

        var grid = UIKit.Panel("Grid", t, UIKit.TopLeft, new Vector2(740, 600), new Vector2(30, -90), UIKit.Palette.Inset);
        grid.GameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("Content", grid.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 600);
        var layout = content.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(96, 96);
        layout.Spacing = new Vector2(8, 8);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = grid.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = grid;
        scroll.Horizontal = false;
        panel.slotParent = content.Transform;

        var template = UIKit.Panel("SlotTemplate", content.Transform, UIKit.TopLeft, new Vector2(96, 96), color: UIKit.Palette.Button);
        var slot = template.GameObject.AddComponent<CollectionCountrySlot>();
        slot.slotImage = template.GameObject.GetComponent<Image>();
        slot.button = template.GameObject.AddComponent<Button>();
        slot.button.TargetGraphic = slot.slotImage;
        UIKit.ClickSound(slot.button);
        slot.iconImage = UIKit.Icon("Icon", template.Transform, UIKit.Center, new Vector2(76, 76));
        var lockObj = UIKit.Fill("Lock", template.Transform, color: new Color(0f, 0f, 0f, 0.6f));
        lockObj.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        UIKit.Label("Mark", lockObj.Transform, UIKit.Center, new Vector2(90, 40), Vector2.Zero, "?", 34, TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.TextMuted);
        slot.lockObject = lockObj.GameObject;
        slot.countObject = UIKit.Box("Count", template.Transform, UIKit.TopRight, new Vector2(30, 30)).GameObject;
        panel.slotTemplate = slot;

        var detail = UIKit.Panel("Detail", t, UIKit.TopRight, new Vector2(470, 600), new Vector2(-30, -90), MenuLayout.Opaque(UIKit.Palette.PanelLight));
        panel.detailIconImage = UIKit.Icon("DetailIcon", detail.Transform, UIKit.Top, new Vector2(160, 160), new Vector2(0, -20));
        panel.detailNameTextMesh = UIKit.Label("DetailName", detail.Transform, UIKit.Top, new Vector2(440, 56), new Vector2(0, -190), "", 32, TextAnchor.MiddleCenter, bold: true);
        var unlocked = UIKit.Box("Unlocked", detail.Transform, UIKit.Top, new Vector2(440, 260), new Vector2(0, -260));
        Text Stat(string name, string key, float y)
        {
            UIKit.Label(name + "Label", unlocked.Transform, UIKit.TopLeft, new Vector2(280, 44), new Vector2(10, y), Texts.Get(key, "main_menu"), 22, color: UIKit.Palette.TextMuted);
            return UIKit.Label(name, unlocked.Transform, UIKit.TopRight, new Vector2(150, 44), new Vector2(-10, y), "", 22, TextAnchor.MiddleRight, bold: true);
        }

        panel.playCountTextMesh = Stat("PlayCount", "stats_play_count", 0);
        panel.scoreTextMesh = Stat("Score", "stats_score", -50);
        panel.gamesWonLostTextMesh = Stat("GamesWonLost", "stats_games_won_lost", -100);
        panel.battlesWonLostTextMesh = Stat("BattlesWonLost", "stats_battles_won_lost", -150);
        panel.unlockedPanel = unlocked.GameObject;
        var unavailable = UIKit.Box("Unavailable", detail.Transform, UIKit.Top, new Vector2(440, 260), new Vector2(0, -260));
        UIKit.Label("Text", unavailable.Transform, UIKit.Top, new Vector2(420, 90), Vector2.Zero, Texts.Get("not_collected", "main_menu"), 22, TextAnchor.MiddleCenter,
            color: UIKit.Palette.TextMuted, wrap: true);
        panel.getHintButton = UIKit.Button("Hint", unavailable.Transform, UIKit.Top, new Vector2(240, 60), new Vector2(0, -110), Texts.Get("get_hint", "main_menu"), fontSize: 24);
        panel.directUnlockButton = UIKit.Button("DirectUnlock", unavailable.Transform, UIKit.Top, new Vector2(320, 60), new Vector2(0, -180), "", fontSize: 24);
        panel.directUnlockTextMesh = UIKit.LabelOf(panel.directUnlockButton);
        panel.unavailablePanel = unavailable.GameObject;

        var rewards = UIKit.Box("Rewards", t, UIKit.BottomLeft, new Vector2(900, 80), new Vector2(30, 16));
        var row = rewards.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        panel.challengeRewardsSlotParent = rewards.Transform;
        var rewardTemplate = UIKit.Panel("RewardTemplate", rewards.Transform, UIKit.TopLeft, new Vector2(72, 72), color: UIKit.Palette.Row);
        rewardTemplate.GameObject.AddComponent<LayoutElement>().PreferredWidth = 72;
        var reward = rewardTemplate.GameObject.AddComponent<ChallengeSlotUI>();
        reward.backgroundImage = rewardTemplate.GameObject.GetComponent<Image>();
        reward.iconImage = UIKit.Icon("Icon", rewardTemplate.Transform, UIKit.Center, new Vector2(60, 60));
        panel.challengeRewardsSlotTemplate = reward;

        UIKit.PinPivots(root.Transform);
        root.GameObject.SetActive(true);
        frame.GameObject.SetActive(true);
    }
}

/// <summary>One country of the collection grid.</summary>
public class CollectionCountrySlot : Component
{
    public Image? slotImage;
    public Image? iconImage;
    public GameObject? lockObject;
    public GameObject? countObject;
    public Button? button;

    public CountryData? Country { get; private set; }
    public FlaglingGetter.CountrySerialized? Record { get; private set; }
    public bool Locked { get; private set; }

    public void Setup(CountryData country, FlaglingGetter.CountrySerialized? record, Sprite? icon, bool locked)
    {
        (Country, Record, Locked) = (country, record, locked);
        lockObject?.SetActive(locked);
        countObject?.SetActive(false);
        if (iconImage is not null)
        {
            iconImage.Sprite = icon;
            iconImage.GameObject.SetActive(true);
        }
    }

    public void SetAppearance(Sprite? sprite, Color color)
    {
        if (slotImage is null) return;
        if (sprite is not null) slotImage.Sprite = sprite;
        slotImage.Color = color;
    }
}

/// <summary>One challenge cosmetic the player holds.</summary>
public class ChallengeSlotUI : Component
{
    public Image? backgroundImage;
    public Image? iconImage;
    public Text? titleTextMesh;
    public Text? acquiredFromTextMesh;

    public void Setup(CustomHatData reward)
    {
        if (iconImage is not null) iconImage.Sprite = reward.Icon;
        if (titleTextMesh is not null) titleTextMesh.Value = reward.myName.IsEmpty ? "" : reward.myName.GetLocalizedString();
        if (acquiredFromTextMesh is not null) acquiredFromTextMesh.Value = reward.GetAcquiredFromText();
        if (backgroundImage is null) return;
        if (reward.IsSpecialGrantSource) backgroundImage.Color = UtilsClass.GetColorFromString("5E161B");
        else if (!reward.IsSpecialEventSource) backgroundImage.Color = UtilsClass.GetColorFromString("461C37");
    }
}
