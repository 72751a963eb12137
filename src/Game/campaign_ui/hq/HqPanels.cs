/*
 * Runs the live screens of a headquarters: the overlay with the owner's stock, the clickable
 * buildings, the academy and the list of level rewards. Each component expects its fields to be
 * filled before it wakes, then reads the country it shows in Start and does nothing further, or
 * shows only locked rewards, when there is none. In the academy, control runs from a level button
 * to the two boxes of that level, then through a confirmation dialog to the owner's Academy, which
 * decides whether the purchase stands. The selected level is the state that these steps share, so
 * it is set before the boxes are drawn. Only the overlay polls its country; the academy redraws on
 * a selection or a purchase.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Text;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.Academies;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.Utils;
using Quorv.World;

namespace Quorv.UI;

/// <summary>
/// The overlay of a headquarters: the home owner's flag, name and relation to the player, its money and six
/// products (refreshed twice a second), and the exit that closes the headquarters.
/// </summary>
public partial class HqPanel : Component
{
    public const float RefreshSeconds = 0.5f;

    public Button? exitButton;
    public StatObjectUI? coinStat, foodStat, woodStat, leatherStat, ironStat, coalStat, diamondStat;
    public Image? countryIconImage;
    public Text? countryNameTextMesh;

    /// <summary>
    /// Read once in Start; while it is null, Update returns at once and no figures are written.
    /// </summary>
    private Country? _owner;
    private float _untilRefresh;

    /// <summary>
    /// The controller is looked up at the click, not at wake-up, so it need not exist yet when the
    /// listener is added. It unloads before HqLoader does.
    /// </summary>
    protected override void Awake() => exitButton?.OnClick.AddListener(() =>
    {
        HqController.Instance?.Unload();
        HqLoader.Unload();
    });

    protected override void Start()
    {
        _owner = HqController.Instance?.HomeOwner;
        if (_owner is null) return;
        if (countryIconImage is not null) countryIconImage.Sprite = _owner.Data?.Icon;
        // Flag and name are set only here, so a relation that changes while the overlay is open
        // does not alter the text; the figures alone are refreshed.
        if (countryNameTextMesh is not null) countryNameTextMesh.Value = NameWithRelation(_owner, BuildingOwner.Player);
        Refresh();
    }

    protected override void Update()
    {
        if (_owner is null) return;
        // Counts unscaled time, so the figures keep refreshing when the game's time scale is zero.
        _untilRefresh -= Time.UnscaledDeltaTime;
        if (_untilRefresh <= 0) Refresh();
    }

    /// <summary>The country's name, and under it how the player stands towards it, in that relation's colour.</summary>
    public static string NameWithRelation(Country owner, Country? player)
    {
        // The name is escaped before markup is added around it, so characters in a name can't be
        // read as tags. Without a player there is no relation to show and the escaped name is the
        // whole result.
        var name = RichText.Escape(owner.Data?.NameLocal);
        if (player is null) return name;
        var color = GameUtils.GetAlignmentColor(player, owner);
        return name + "\n(<color=#" + Hex(color) + ">" + GameUtils.GetAlignmentText(player, owner) + "</color>)";
    }

    private static string Hex(Color c)
    {
        // Clamps before scaling, so a channel outside 0 to 1 still gives two digits: 1.3 becomes
        // 255 and FF, 0.5 becomes 127.5, rounds to 128 and gives 80. The four channels make the
        // RRGGBBAA form that the colour tag above takes.
        static int Byte(float v) => (int)Math.Round(Math.Clamp(v, 0, 1) * 255);
        return string.Create(CultureInfo.InvariantCulture, $"{Byte(c.r):X2}{Byte(c.g):X2}{Byte(c.b):X2}{Byte(c.a):X2}");
    }

    private void Refresh()
    {
        // Restarts the full interval whatever the overshoot was, so a long frame causes one
        // refresh and not several in a row.
        _untilRefresh = RefreshSeconds;
        if (_owner is null) return;
        coinStat?.Setup(GameUtils.KFormatter(_owner.Economy.Value));
        var stock = _owner.Stockpile;
        foodStat?.Setup(stock.GetProduct(Product.Food));
        woodStat?.Setup(stock.GetProduct(Product.Wood));
        leatherStat?.Setup(stock.GetProduct(Product.Leather));
        ironStat?.Setup(stock.GetProduct(Product.Iron));
        coalStat?.Setup(stock.GetProduct(Product.Coal));
        diamondStat?.Setup(stock.GetProduct(Product.Diamond));
    }
}

/// <summary>A building of a headquarters whose button, standing at its button point when it has one, opens its screen.</summary>
public sealed class HqBuilding : Component
{
    public Button? button;
    public CityBuildingType buildingType;
    public Transform? buttonPoint;

    /// <summary>
    /// Moves the button to its point once, at wake-up; a point that moves later does not take the
    /// button with it. The listener reads the building type at the click.
    /// </summary>
    protected override void Awake()
    {
        if (button is null) return;
        if (buttonPoint is not null) button.Transform.Position = buttonPoint.Position;
        button.OnClick.AddListener(() => HqController.Instance?.LoadBuildingUI(buildingType));
    }
}

/// <summary>
/// The academy: per level two upgrades, of which the owner buys one with a Diamond, blocking the other. Only
/// levels the owner has reached can be bought; a visitor sees the prices and cannot buy.
/// </summary>
public partial class AcademyPanel : Component
{
    /// <summary>
    /// Names of child objects under each level button. HqScreens gives the children these names and
    /// this panel finds them by name, so both sides must use the constants.
    /// </summary>
    public const string StarImageName = "StarImage";
    public const string SelectedMarkName = "Selected";

    [Serializable]
    public sealed class AcademyBox
    {
        public Text? labelTextMesh;
        public Image? image;
        public Text? costTextMesh;
        public Button? infoButton;
        public Button? predicateButton;
        public Button? purchaseButton;
        public GameObject? blockObject;
        public GameObject? acquiredObject;
        public GameObject? starImage1Object;
        public GameObject? starImage2Object;
        public GameObject? costAreaObject;

        /// <summary>Says why the box can't be chosen yet: its level is above the owner's.</summary>
        public GameObject? levelNoteObject;
    }

    /// <summary>
    /// A box's position here is also the upgrade's index within its level and its slot in the
    /// academy's record, so the order matters.
    /// </summary>
    public AcademyBox[] academyBoxes = [];
    /// <summary>
    /// Ordered by level from 1: the button at index 0 selects level 1.
    /// </summary>
    public Button[] levelButtons = [];

    public GameObject? academyUpgradePanel;
    public Image? academyUpgradePanelIconImage;
    public Text? academyUpgradePanelUpgradeTitleTextMesh;
    public Text? academyUpgradePanelUpgradeDescTextMesh;
    public Button? academyUpgradePanelUpgradeButton;

    public GameObject? academyUpgradeInfoPanel;
    public Image? academyUpgradeInfoPanelIconImage;
    public Text? academyUpgradeInfoPanelUpgradeTitleTextMesh;
    public Text? academyUpgradeInfoPanelUpgradeDescTextMesh;

    public Sprite? defaultLevelButtonSprite;
    public Sprite? selectedLevelButtonSprite;
    public Color levelButtonAvailable = new(0.62f, 0.47f, 0.2f, 1f);
    public Color levelButtonNotAvailable = new(0.3f, 0.3f, 0.3f, 1f);
    public Color upgradeValue1Color = new(0.24f, 0.5f, 0.22f, 1f);
    public Color upgradeValue2Color = new(0.2f, 0.4f, 0.7f, 1f);
    public Color upgradeValue3Color = new(0.55f, 0.25f, 0.65f, 1f);
    public LocalizedStringReference noDiamondErrorString = new();
    public LocalizedStringReference upgradePurchasedText = new();
    public LocalizedStringReference levelNotReachedString = new();

    private Country? owner;
    private Country? player;
    /// <summary>
    /// Counts from 1 like the levels; 0 means nothing has been selected yet, so there is no earlier
    /// button to unmark.
    /// </summary>
    private int _selectedButtonLevelIndex;

    public int SelectedLevel => _selectedButtonLevelIndex;

    protected override void Start()
    {
        player = BuildingOwner.Player;
        owner = BuildingOwner.Get();
        if (owner is null) return;
        var ownerLevel = owner.LevelSystem.Level;
        var data = owner.Data?.AcademyUpgradesData;

        for (var i = 0; i < levelButtons.Length; i++)
        {
            // Declared inside the loop so that each listener keeps its own level; capturing i
            // itself would give every button the loop's final value.
            var level = i + 1;
            var button = levelButtons[i];
            if (button is null) continue;
            // The star marks a level that holds at least one upgrade worth more than 1; missing
            // data counts as no star.
            var hasStar = data?.GetUpgradesOrEmpty(level).Any(u => u is not null && u.upgradeValue > 1) ?? false;
            button.Transform.Find(StarImageName)?.GameObject.SetActive(hasStar);
            if (button.GameObject.GetComponent<Image>() is { } image) image.Color = ownerLevel < level ? levelButtonNotAvailable : levelButtonAvailable;
            button.OnClick.AddListener(() => SelectLevel(level));
        }

        for (var i = 0; i < academyBoxes.Length; i++)
        {
            // A copy per turn, for the same reason as the level above: the listeners run long
            // after the loop has ended.
            var index = i;
            var box = academyBoxes[i];
            box.purchaseButton?.OnClick.AddListener(() => PurchaseUpgrade(index));
            box.infoButton?.OnClick.AddListener(() => ShowInformation(index));
        }

        _selectedButtonLevelIndex = 0;
        // Opens on the owner's own level, kept within the buttons: with ten buttons, level 0 opens
        // 1 and level 12 opens 10. The inner Max keeps the upper bound from falling below 1, which
        // would make Clamp throw.
        var start = Math.Clamp(ownerLevel, 1, Math.Max(1, levelButtons.Length));
        if (levelButtons.Length > 0) SelectLevel(start);
    }

    /// <summary>
    /// The new level is stored before the boxes are set up, because SetupBox reads the stored level
    /// and not a parameter. Selecting the same level again skips the unmarking and just redraws.
    /// </summary>
    public void SelectLevel(int level)
    {
        if (_selectedButtonLevelIndex != 0 && _selectedButtonLevelIndex != level) LookSelected(_selectedButtonLevelIndex, false);
        LookSelected(level, true);
        _selectedButtonLevelIndex = level;
        if (owner?.Data is { } definition) SetupBoxes(definition, level);
    }

    /// <summary>
    /// Fills both boxes, passing null where the level has fewer than two upgrades.
    /// </summary>
    public void SetupBoxes(CountryData definition, int level)
    {
        var upgrades = definition.AcademyUpgradesData?.GetUpgrades(level) ?? [];
        SetupBox(0, upgrades.Length > 0 ? upgrades[0] : null);
        SetupBox(1, upgrades.Length > 1 ? upgrades[1] : null);
    }

    /// <summary>Whether the owner may buy at the selected level: its own academy or a puppet's, and a level it has reached.</summary>
    public bool MayBuyAtSelectedLevel =>
        owner is not null && player is not null && (owner == player || player.Diplomacy.IsPuppet(owner))
        && owner.LevelSystem.Level >= _selectedButtonLevelIndex;

    /// <summary>
    /// Takes the box's state from the owner's record for the selected level; a level without a
    /// record, or a slot beyond its end, counts as open. The parts that depend on state alone are
    /// set first, since they need no upgrade data.
    /// </summary>
    public void SetupBox(int index, AcademyUpgradeBoxData? data)
    {
        if (index < 0 || index >= academyBoxes.Length || owner is null) return;
        var box = academyBoxes[index];
        var state = owner.Academy.academyUpgradeSelectedDictionary.TryGetValue(_selectedButtonLevelIndex, out var slots) && index < slots.Length
            ? slots[index]
            : Academy.Open;
        box.blockObject?.SetActive(state == Academy.Blocked);
        box.acquiredObject?.SetActive(state == Academy.Chosen);
        // A settled box (bought, or ruled out by its twin) shows only its outcome: no price, no button.
        box.costAreaObject?.SetActive(state == Academy.Open);
        box.purchaseButton?.GameObject.SetActive(state == Academy.Open);
        // An open box keeps its button visible but greyed for someone who may not buy, so a
        // visitor still sees the choice.
        if (box.purchaseButton is not null) box.purchaseButton.Interactable = state == Academy.Open && MayBuyAtSelectedLevel;
        box.levelNoteObject?.SetActive(state == Academy.Open && owner.LevelSystem.Level < _selectedButtonLevelIndex);
        if (data is null) return;

        box.predicateButton?.GameObject.SetActive(data.hasPredicate);
        // Value 1 shows no star, 2 shows the first, 3 or more shows both.
        box.starImage1Object?.SetActive(data.upgradeValue >= 2);
        box.starImage2Object?.SetActive(data.upgradeValue >= 3);
        if (box.purchaseButton?.GameObject.GetComponent<Image>() is { } image)
            image.Color = data.upgradeValue switch { >= 3 => upgradeValue3Color, 2 => upgradeValue2Color, _ => upgradeValue1Color };
        if (box.labelTextMesh is not null) box.labelTextMesh.Value = data.labelString.GetLocalizedString();
        if (box.image is not null) box.image.Sprite = data.sprite;
        // The price shown is the price charged.
        if (box.costTextMesh is not null) box.costTextMesh.Value = data.GetDiamondCost().ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Only checks and opens the confirmation; nothing is charged until Confirm runs. The right to
    /// buy is tested before the diamonds, so a player failing both sees the first message.
    /// </summary>
    public void PurchaseUpgrade(int index)
    {
        if (owner is null) return;
        if (!MayBuyAtSelectedLevel)
        {
            Popups.GetText()?.WithError().Show(levelNotReachedString.GetLocalizedString());
            return;
        }

        if (owner.Stockpile.GetProduct(Product.Diamond) < Academy.DiamondPrice)
        {
            Popups.GetText()?.WithError().Show(noDiamondErrorString.GetLocalizedString());
            return;
        }

        if (owner.Data?.AcademyUpgradesData?.GetUpgradeByIndex(_selectedButtonLevelIndex, index) is not { } upgrade) return;
        if (academyUpgradePanelIconImage is not null) academyUpgradePanelIconImage.Sprite = upgrade.sprite;
        if (academyUpgradePanelUpgradeTitleTextMesh is not null) academyUpgradePanelUpgradeTitleTextMesh.Value = upgrade.labelString.GetLocalizedString();
        if (academyUpgradePanelUpgradeDescTextMesh is not null) academyUpgradePanelUpgradeDescTextMesh.Value = upgrade.informationString.GetLocalizedString();
        // Fixed at the moment the dialog opens, so confirming buys the upgrade on display even if
        // another level is selected meanwhile.
        var level = _selectedButtonLevelIndex;
        // The dialog is reused for each purchase. Without clearing, earlier listeners would stay
        // and one click would also try to buy the upgrades shown before.
        academyUpgradePanelUpgradeButton?.OnClick.RemoveAllListeners();
        academyUpgradePanelUpgradeButton?.OnClick.AddListener(() => Confirm(level, index));
        academyUpgradePanel?.SetActive(true);
    }

    private void Confirm(int level, int index)
    {
        academyUpgradePanel?.SetActive(false);
        if (owner is null) return;
        // The academy refuses what may not be bought; a refusal changes nothing and says so.
        if (owner.Academy.PurchaseUpgradeByIndex(level, index) is null)
        {
            Popups.GetText()?.WithError().Show(levelNotReachedString.GetLocalizedString());
            return;
        }

        // Redraws both boxes, since buying one also blocks its twin, but only if the purchased
        // level is still the one on screen.
        if (level == _selectedButtonLevelIndex && owner.Data is { } definition) SetupBoxes(definition, level);
        AudioManager.Play(SoundCategory.FeedbackSounds, "coin");
        Popups.GetText()?.Show(upgradePurchasedText.GetLocalizedString());
    }

    /// <summary>
    /// Has no purchase checks, so a visitor or an owner below the level can still read what an
    /// upgrade does.
    /// </summary>
    private void ShowInformation(int index)
    {
        if (owner?.Data?.AcademyUpgradesData?.GetUpgradeByIndex(_selectedButtonLevelIndex, index) is not { } upgrade) return;
        if (academyUpgradeInfoPanelIconImage is not null) academyUpgradeInfoPanelIconImage.Sprite = upgrade.sprite;
        if (academyUpgradeInfoPanelUpgradeTitleTextMesh is not null) academyUpgradeInfoPanelUpgradeTitleTextMesh.Value = upgrade.labelString.GetLocalizedString();
        if (academyUpgradeInfoPanelUpgradeDescTextMesh is not null) academyUpgradeInfoPanelUpgradeDescTextMesh.Value = upgrade.informationString.GetLocalizedString();
        academyUpgradeInfoPanel?.SetActive(true);
    }

    /// <summary>
    /// Ignores levels outside the buttons. A missing sprite leaves the image as it is, and the mark
    /// is switched by itself, so the selection shows even without sprites.
    /// </summary>
    private void LookSelected(int level, bool selected)
    {
        if (level < 1 || level > levelButtons.Length || levelButtons[level - 1] is not { } button) return;
        if (button.GameObject.GetComponent<Image>() is { } image && (selected ? selectedLevelButtonSprite : defaultLevelButtonSprite) is { } sprite)
            image.Sprite = sprite;
        button.Transform.Find(SelectedMarkName)?.GameObject.SetActive(selected);
    }
}

/// <summary>The rewards that country levels grant, each marked reached or still locked.</summary>
public partial class LevelUpgradesPanel : Component
{
    public LevelUpgradeSlot[] levelUpgradeSlots = [];

    private Country? owner;

    protected override void Start()
    {
        owner = BuildingOwner.Get();
        // Without an owner the level counts as 0, so each filled row shows as locked.
        var reached = owner?.LevelSystem.Level ?? 0;
        var data = GameData.Instance?.levelUpgradesData;
        for (var i = 0; i < levelUpgradeSlots.Length; i++)
        {
            var slot = levelUpgradeSlots[i];
            if (slot is null) continue;
            var entries = data?.GetUpgradesOrEmpty(i + 1) ?? [];
            // A row is shown only when its level has exactly one reward; none, or several, hides
            // it, as a row has room for one.
            if (entries.Length == 1 && entries[0] is { } entry)
            {
                slot.Setup(entry, reached, i + 1);
                slot.GameObject.SetActive(true);
            }
            else
            {
                slot.GameObject.SetActive(false);
            }
        }
    }
}

/// <summary>One level's reward.</summary>
public partial class LevelUpgradeSlot : Component
{
    public Text? upgradeTitleTextMesh, upgradeDescriptionTextMesh, upgradeLevelTextMesh;
    public GameObject? lockedObject, acquiredObject;

    public void Setup(AcademyUpgradeBoxData data, int ownerLevel, int slotLevel)
    {
        if (upgradeLevelTextMesh is not null) upgradeLevelTextMesh.Value = GameUtils.GetRomanNumber(slotLevel);
        if (upgradeTitleTextMesh is not null) upgradeTitleTextMesh.Value = data.labelString.GetLocalizedString();
        if (upgradeDescriptionTextMesh is not null) upgradeDescriptionTextMesh.Value = data.informationString.GetLocalizedString();
        // Exactly one of the two marks shows: with an owner at level 3, slot 3 is acquired and
        // slot 4 is locked.
        lockedObject?.SetActive(ownerLevel < slotLevel);
        acquiredObject?.SetActive(ownerLevel >= slotLevel);
    }
}
