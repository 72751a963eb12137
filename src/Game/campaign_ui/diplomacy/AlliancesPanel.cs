/*
 * Fills two pages of the diplomacy screen: the alliance blocks of the map and the player's control
 * over its puppets. Each page's Select is called with a page index and ignores any but its own.
 * AlliancesPanel turns friend ties into separate blocks, finds the enemies each block shares and
 * gives both to an AllianceSlot. PuppetManagementPanel makes one PuppetManagementUIBox per puppet,
 * whose controls write to the puppet's management record and controller and then redraw the
 * reports. Picking a unit to force-recruit goes through the static ForceRecruitPicker, which hands
 * the choice back by callback.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.Tutorials;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The alliance blocks of the map: every group of countries joined by alliance or puppet ties, each with the enemies
/// all its members share. Built the first time its page (index 1) is selected.
/// </summary>
public sealed class AlliancesPanel : Component
{
    public const int PageIndex = 1;

    public GameObject? allianceTemplate;
    public Transform? allianceSpawnParent;
    public Button? createCoalitionButton;

    private bool _initialized;
    /// <summary>
    /// The raw candidate groups, which can overlap: two allied countries each bring a group holding
    /// both. allianceAddedList holds the merged blocks that get a slot.
    /// </summary>
    public List<List<Country>> allianceList = [];
    public List<List<Country>> allianceAddedList = [];

    protected override void Awake()
    {
        allianceList = [];
        allianceAddedList = [];
        allianceTemplate?.SetActive(false);
        createCoalitionButton?.OnClick.AddListener(OpenCoalitionCreationScene);
    }

    /// <summary>
    /// Collects the countries that hold territory, groups each with its friends, merges the groups
    /// into blocks and adds a slot per block. Without a campaign the list of countries is empty and
    /// no slot is made.
    /// </summary>
    public void Select(int index)
    {
        if (index != PageIndex || _initialized) return;
        _initialized = true;
        allianceList = CandidateGroups(CampaignManager.Instance?.GetCountriesThatHaveTerritories() ?? []);
        allianceAddedList = Blocks(allianceList);
        foreach (var block in allianceAddedList)
        {
            if (SlotRows.Add(allianceTemplate, allianceSpawnParent) is { } slot) slot.GetComponent<AllianceSlot>()?.Setup(block, CommonEnemies(block));
        }
    }

    public static void OpenCoalitionCreationScene()
    {
        if (SceneGetter.Scenes?.coalitionCreationUI is { } scene && SceneLoader.CanAppend(scene)) SceneLoader.Append(scene);
    }

    /// <summary>Each country with a friend, followed by its friends.</summary>
    public static List<List<Country>> CandidateGroups(IEnumerable<Country> countries) =>
        countries.Select(c => (Country: c, Friends: c.Diplomacy.GetFriends()))
            .Where(g => g.Friends.Count > 0)
            .Select(g => new List<Country> { g.Country }.Concat(g.Friends.Where(f => f != g.Country)).Distinct().ToList())
            .ToList();

    /// <summary>
    /// The whole blocks: a candidate group sharing no country with a block already made grows into every country
    /// reachable through friend ties, so a later overlapping group never hides its members.
    /// </summary>
    public static List<List<Country>> Blocks(List<List<Country>> groups)
    {
        var blocks = new List<List<Country>>();
        foreach (var group in groups)
        {
            // A block already holds every country reachable from it, so a group that shares a
            // member with it has nothing to add. If A is friends with B and B with C, the group of
            // A makes the block A, B, C, and the groups of B and C are skipped.
            if (blocks.Any(b => group.Any(b.Contains))) continue;
            // Works on a copy, so growing the block doesn't change the candidate group it started
            // from.
            var block = group.ToList();
            // The block grows while it is being walked: Count is read again at each turn, so
            // friends just added get their own friends looked up. A foreach over the block would
            // throw once a country was added. The Contains test keeps out repeats and ends the
            // walk when ties run in a circle.
            for (var i = 0; i < block.Count; i++)
                foreach (var friend in block[i].Diplomacy.GetFriends())
                    if (!block.Contains(friend)) block.Add(friend);
            blocks.Add(block);
        }

        return blocks;
    }

    /// <summary>The members' enemies without repeats, in member order, kept when every member is at war with them.</summary>
    public static List<Country> CommonEnemies(List<Country> members)
    {
        // Gathers the enemies of all members first, then keeps those every member fights. If A is
        // at war with X and Y, and B with Y alone, the list is X, Y and the result is Y.
        var collected = new List<Country>();
        foreach (var member in members)
            foreach (var enemy in member.Diplomacy.GetEnemies())
                if (!collected.Contains(enemy)) collected.Add(enemy);
        return collected.Where(e => members.All(m => m.Diplomacy.IsEnemy(e))).ToList();
    }
}

/// <summary>One alliance block: its name, its members' icons and its common enemies' icons.</summary>
public sealed class AllianceSlot : Component
{
    public GameObject? allianceTemplate;
    public Transform? allianceSpawnParent;
    public GameObject? commonEnemyTemplate;
    public Transform? commonEnemySpawnParent;
    public Text? allianceNameTextMesh;

    /// <summary>
    /// Needs at least two members, which Setup checks before calling. Three members with one common
    /// enemy are called a coalition; three without one, or any pair, are named after the first two
    /// members, so a third name doesn't appear.
    /// </summary>
    public static string BlockName(List<Country> members, List<Country> commonEnemies) =>
        members.Count >= 3 && commonEnemies.Count >= 1
            ? Texts.Get("coalition", "coalition")
            : $"{members[0].Data.NameLocal}-{members[1].Data.NameLocal} {Texts.Get("alliance_word", "diplomacy")}";

    public void Setup(List<Country> members, List<Country> commonEnemies)
    {
        allianceTemplate?.SetActive(false);
        commonEnemyTemplate?.SetActive(false);
        // The templates are hidden before this test, so a slot with too few members doesn't show
        // their placeholder icons.
        if (members.Count < 2) return;
        if (allianceNameTextMesh is not null) allianceNameTextMesh.Value = BlockName(members, commonEnemies);
        foreach (var member in members) AddIcon(allianceTemplate, allianceSpawnParent, member.Data);
        foreach (var enemy in commonEnemies) AddIcon(commonEnemyTemplate, commonEnemySpawnParent, enemy.Data);
        // With no common enemy the whole icon area is hidden, not just left empty.
        commonEnemySpawnParent?.GameObject.SetActive(commonEnemies.Count > 0);
    }

    /// <summary>
    /// The picture is taken from the icon object itself and the label from it or its children.
    /// Either may be missing, in which case just the other is filled.
    /// </summary>
    private static void AddIcon(GameObject? template, Transform? parent, CountryData country)
    {
        if (SlotRows.Add(template, parent) is not { } icon) return;
        if (icon.GetComponent<Image>() is { } image) image.Sprite = country.Icon;
        if (icon.GetComponentInChildren<Text>() is { } label) label.Value = country.NameLocal;
    }
}

/// <summary>
/// The player's hand on its puppets: manual tax and food, and manual recruiting with a forced unit type. Built when
/// its page (index 3) is selected, again whenever the puppets have changed.
/// </summary>
public sealed class PuppetManagementPanel : Component
{
    public const int PageIndex = 3;

    public GameObject? puppetManagementUIBoxTemplate;
    public Transform? puppetManagementUIBoxSpawnContainer;

    /// <summary>
    /// The puppets the present boxes were made for, in box order. Select compares it with the
    /// current puppets to decide whether to rebuild.
    /// </summary>
    private List<Country> _shownPuppets = [];

    protected override void Awake() => puppetManagementUIBoxTemplate?.SetActive(false);

    public void Select(int index)
    {
        // Both conditions come before the tutorial step, so it is activated just when the page is
        // opened with a player country, and then even if the boxes need no rebuilding.
        if (index != PageIndex || CampaignManager.PlayerCountry is not { } player) return;
        TutorialManager.Instance?.Activate(TutorialManager.TutType.PuppetManagement);
        var puppets = player.Diplomacy.GetPuppets();
        // The boxes stay while they show these very puppets, in this order.
        if (puppets.SequenceEqual(_shownPuppets) && puppetManagementUIBoxSpawnContainer?.Children.Count(c => c.GameObject != puppetManagementUIBoxTemplate) == puppets.Count) return;
        // Clears the old boxes but keeps the template they are cloned from. The puppets are then
        // copied, so the next comparison doesn't depend on a list that Diplomacy may go on
        // changing.
        SlotRows.Clear(puppetManagementUIBoxSpawnContainer, puppetManagementUIBoxTemplate);
        _shownPuppets = puppets.ToList();
        foreach (var puppet in _shownPuppets)
            if (SlotRows.Add(puppetManagementUIBoxTemplate, puppetManagementUIBoxSpawnContainer) is { } box)
                box.GetComponent<PuppetManagementUIBox>()?.Setup(player, puppet);
    }
}

/// <summary>One puppet's settings, written straight into the player's record and the puppet's controller.</summary>
public sealed class PuppetManagementUIBox : Component
{
    public Toggle? manualTaxToggle;
    public Toggle? manualRecruitToggle;
    public Image? countryIconImage;
    public Text? countryNameText;
    public Text? countryPowerText;
    public AdjustableElement? taxAdjustableElement;
    public AdjustableElement? foodConsumptionAdjustableElement;
    public Text? moneyReportText;
    public Text? foodReportText;
    public Text? happinessReportText;
    public Image? forceRecruitUnitIconImage;
    public Button? forceRecruitSelectButton;
    public Button[] manualTaxEnableDisableButtons = [];
    public Button[] manualRecruitEnableDisableButtons = [];

    private UnitData? _selectedUnitData;
    private Country? _puppet;
    /// <summary>
    /// Stays null when the player has no management record for this puppet; the handlers that write
    /// to it then return without effect.
    /// </summary>
    private PuppetManagement? _record;

    public Country? Puppet => _puppet;

    /// <summary>
    /// Meant to run once per box, as it adds listeners and removes none; the panel makes new boxes
    /// when the puppets change. Without a management record the box shows just name, icon and
    /// power, and its controls are not connected.
    /// </summary>
    public void Setup(Country player, Country puppet)
    {
        _puppet = puppet;
        if (countryNameText is not null) countryNameText.Value = puppet.Data.NameLocal;
        if (countryIconImage is not null) countryIconImage.Sprite = puppet.Data.Icon;
        if (countryPowerText is not null) countryPowerText.Value = puppet.Power.ToString(CultureInfo.CurrentCulture);
        if (!player.Diplomacy.TryGetPuppetManagement(puppet, out var record) || record is null) return;
        _record = record;

        SetUsable(manualTaxEnableDisableButtons, record.EnableManualTaxFoodSettings);
        SetUsable(manualRecruitEnableDisableButtons, record.EnableManualRecruit);
        // The toggles get their stored values before the listeners are attached, so filling them
        // in can't run the handlers. SetManualRecruit would otherwise replace the icon of the
        // stored unit.
        if (manualTaxToggle is not null) manualTaxToggle.IsOn = record.EnableManualTaxFoodSettings;
        if (manualRecruitToggle is not null) manualRecruitToggle.IsOn = record.EnableManualRecruit;
        manualTaxToggle?.OnValueChanged.AddListener(SetManualTax);
        manualRecruitToggle?.OnValueChanged.AddListener(SetManualRecruit);
        ShowUnit(record.ForceRecruitUnit);
        // The picker is looked up at the click, not now, so one set after this box was built still
        // works. PickUnit receives the chosen unit.
        forceRecruitSelectButton?.OnClick.AddListener(() => ForceRecruitPicker.Open?.Invoke(puppet, PickUnit));

        UpdateValues();
        if (puppet.Controller is { } controller)
        {
            // The adjustable elements are also filled before their change events are connected, so
            // the starting values aren't written back as if the player had set them. Consumption
            // is negated to show as a loss.
            taxAdjustableElement?.Setup(controller.TaxIncomeSetting, controller.TaxSystem.GetReport());
            foodConsumptionAdjustableElement?.Setup(controller.FoodConsumeSetting, -controller.FoodConsumptionSystem.GetReport());
        }

        if (taxAdjustableElement is not null) taxAdjustableElement.OnValueChange += UpdateValueTax;
        if (foodConsumptionAdjustableElement is not null) foodConsumptionAdjustableElement.OnValueChange += UpdateValueFoodConsumption;
    }

    public void SetManualTax(bool on)
    {
        if (_record is null) return;
        _record.EnableManualTaxFoodSettings = on;
        SetUsable(manualTaxEnableDisableButtons, on);
    }

    /// <summary>
    /// Turning manual recruiting off also drops the forced unit, from the record and from the box,
    /// so turning it on again starts without a choice. The icon is emptied both ways: full white
    /// when on, grey when off.
    /// </summary>
    public void SetManualRecruit(bool on)
    {
        if (_record is null) return;
        _record.EnableManualRecruit = on;
        if (!on)
        {
            _record.ForceRecruitUnit = null;
            _selectedUnitData = null;
        }

        ShowUnit(null, on);
        if (forceRecruitSelectButton is not null) forceRecruitSelectButton.Interactable = on;
        SetUsable(manualRecruitEnableDisableButtons, on);
    }

    /// <summary>
    /// Called back by the picker. The choice goes into the record at once, with no confirming step.
    /// </summary>
    public void PickUnit(UnitData unit)
    {
        if (_record is null) return;
        _selectedUnitData = unit;
        _record.ForceRecruitUnit = unit;
        ShowUnit(unit);
    }

    public UnitData? SelectedUnit => _selectedUnitData;

    private void ShowUnit(UnitData? unit, bool fullColour = false)
    {
        if (forceRecruitUnitIconImage is null) return;
        forceRecruitUnitIconImage.Sprite = unit?.iconSquare;
        // A chosen unit is drawn in full colour; an empty icon is grey unless fullColour asks for
        // white, which shows that a unit can now be picked.
        forceRecruitUnitIconImage.Color = unit is not null || fullColour ? new Color(1f, 1f, 1f, 1f) : new Color(0.5f, 0.5f, 0.5f, 1f);
    }

    /// <summary>
    /// The new setting is stored before the report is read, so the figure beside the control is
    /// worked out with it. UpdateValues then redraws the other reports from the same state.
    /// </summary>
    public void UpdateValueTax(int value)
    {
        if (_puppet?.Controller is not { } controller) return;
        controller.TaxIncomeSetting = value;
        taxAdjustableElement?.SetValueText(controller.TaxSystem.GetReport());
        UpdateValues();
    }

    public void UpdateValueFoodConsumption(int value)
    {
        if (_puppet?.Controller is not { } controller) return;
        controller.FoodConsumeSetting = value;
        foodConsumptionAdjustableElement?.SetValueText(-controller.FoodConsumptionSystem.GetReport());
        UpdateValues();
    }

    /// <summary>
    /// Reads every report afresh from the puppet's controller and keeps nothing between calls.
    /// Without a puppet or a controller the texts stay as they are.
    /// </summary>
    public void UpdateValues()
    {
        if (_puppet is not { Controller: { } controller } puppet) return;
        // Places 1 to 3 are the colour, sign and amount of the first change, and 4 to 6 those of
        // the second; Format must pass them in that order.
        const string Pair = "{0} <color={1}>({2}{3})</color> <color={4}>({5}{6})</color>";
        var tax = controller.TaxSystem.GetReport();
        // Expenses and food eaten are negated so that they read as losses: with 500 money, a tax
        // report of 40 and a military report of 15, the text is built from 500, 40 and -15.
        var military = -controller.MilitaryExpensesSystem.GetReport();
        // A puppet that collects no food may have no entry for it, and the default then stands for
        // zero.
        var collected = controller.ResourceCollectSystem.GetReport().GetValueOrDefault(Product.Food);
        var eaten = -controller.FoodConsumptionSystem.GetReport();
        var happiness = controller.HappinessSystem.GetReport();
        if (moneyReportText is not null) moneyReportText.Value = Format(Pair, puppet.Economy.Value, tax, military);
        if (foodReportText is not null) foodReportText.Value = Format(Pair, puppet.Stockpile.GetProduct(Product.Food), collected, eaten);
        if (happinessReportText is not null)
            happinessReportText.Value = string.Format(CultureInfo.CurrentCulture, "{0} <color={1}>({2}{3})</color>", puppet.Happiness.Value,
                GameUtils.GetColorPlusMinus(happiness), GameUtils.GetSymbolPlusMinus(happiness), happiness);
    }

    private static string Format(string format, float value, float first, float second) =>
        string.Format(CultureInfo.CurrentCulture, format, value, GameUtils.GetColorPlusMinus(first), GameUtils.GetSymbolPlusMinus(first), first,
            GameUtils.GetColorPlusMinus(second), GameUtils.GetSymbolPlusMinus(second), second);

    private static void SetUsable(Button[] buttons, bool usable)
    {
        foreach (var button in buttons) button.Interactable = usable;
    }
}

/// <summary>
/// Where a puppet box opens the picker of a unit type to force-recruit; the army screens set it, and without it
/// the select button does nothing.
/// </summary>
public static class ForceRecruitPicker
{
    public static Action<Country, Action<UnitData>>? Open { get; set; }

    /// <summary>
    /// A static property outlives the screen that set it. Clearing it lets go of that screen's
    /// handler, and the boxes' select buttons do nothing until a new one is set.
    /// </summary>
    public static void ResetStatics() => Open = null;
}
