/*
 * Lets the building owner recruit, unlock and upgrade unit types, and shows a read-only sheet of a
 * unit's figures. The recruit, unlock and upgrade panels follow one path: Setup fills the widgets,
 * remembers the unit and activates the panel, then a button handler fetches the owner again and
 * hands the purchase to Barracks. A refusal shows an error popup and leaves the panel open; a
 * success refreshes the map figures and plays the coin sound. The upgrade panel fills a row of
 * UpgradeBoxPanel clones, while the information sheet is loaded as a scene of its own and removed
 * to close it.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>What every purchase panel does the same way.</summary>
internal static class UnitPanelUtil
{
    public const string CoinSound = "coin";

    /// <summary>
    /// The key is looked up in the "errors" texts. When no text popup can be had, the refusal
    /// passes without a message.
    /// </summary>
    public static void Refused(string key) => Popups.GetText()?.WithError().Show(Texts.Get(key, "errors"));

    public static void PaidFeedback() => AudioManager.Play(SoundCategory.FeedbackSounds, CoinSound);
}

/// <summary>Confirms recruiting one unit of a type for the building owner, showing its price.</summary>
public partial class UnitRecruitPanel : Component
{
    public GameObject? recruitPanelObject;
    public Button? recruitButton, exitButton, cancelButton;
    public Text? unitNameTextMesh;
    public CostsAreaLayout? costsAreaLayout;

    /// <summary>
    /// Set by Setup and kept by Hide, so Shown still returns the last unit after the panel has
    /// closed. It doesn't tell whether the panel is open.
    /// </summary>
    private UnitData? _unitData;

    public UnitData? Shown => _unitData;

    protected override void Awake()
    {
        recruitButton?.OnClick.AddListener(TryRecruit);
        cancelButton?.OnClick.AddListener(Hide);
        exitButton?.OnClick.AddListener(Hide);
    }

    /// <summary>
    /// The spread copies the recruit costs into a new collection for the layout. The unit is stored
    /// before the panel is activated, so the recruit button already has its unit when it appears.
    /// </summary>
    public void Setup(UnitData unitData)
    {
        costsAreaLayout?.Setup([.. unitData.recruitCost], true);
        if (unitNameTextMesh is not null) unitNameTextMesh.Value = BuildingOwner.UnitName(unitData);
        _unitData = unitData;
        recruitPanelObject?.SetActive(true);
    }

    /// <summary>
    /// Checks the unlock first, then each price, then lets Barracks.TryRecruit do the actual
    /// purchase. The two earlier checks exist to pick the right message and log the exact reason,
    /// since TryRecruit gives back just a yes or no. Without a unit or an owner it returns
    /// silently.
    /// </summary>
    public void TryRecruit()
    {
        if (_unitData is not { } unit || BuildingOwner.Get() is not { } owner) return;
        if (!Barracks.IsUnlocked(owner, unit))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "[UnitRecruitPanel] Recruit blocked: unit not unlocked. unitId={0} name='{1}' unitType={2} ownerCountryId={3}. Army has {4} entries.",
                unit.unitId.id, unit.Name, unit.unitType, owner.Data?.Id, owner.Army.unlockUpgradeLevelsDictionary.Count));
            UnitPanelUtil.Refused("unit_locked");
            return;
        }

        // Each cost is tested by itself and the first shortfall ends the attempt, so the log names
        // one cost even when several can't be met. Nothing has been bought at this point.
        foreach (var cost in unit.recruitCost)
        {
            if (Barracks.CanAfford(owner, cost)) continue;
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "[UnitRecruitPanel] Recruit blocked: cost shortfall. unitId={0} name='{1}' costType={2} required={3} ownerCountryId={4} money={5} level={6}.",
                unit.unitId.id, unit.Name, cost.costType, cost.amount, owner.Data?.Id, owner.Economy.Value, owner.LevelSystem.Level));
            UnitPanelUtil.Refused("cant_afford");
            return;
        }

        // Its result still decides, because the checks above change nothing. A refusal here is
        // logged as an error, as it means Barracks disagrees with the checks that have just
        // passed.
        if (!Barracks.TryRecruit(owner, unit))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "[UnitRecruitPanel] TryRecruit returned false despite passing IsUnlocked + per-cost CanAfford. unitId={0} name='{1}' ownerCountryId={2}.",
                unit.unitId.id, unit.Name, owner.Data?.Id));
            UnitPanelUtil.Refused("cant_afford");
            return;
        }

        // Reached when the purchase has succeeded. The map figures are refreshed after it, so they
        // are not redrawn from the sums held before.
        BuildingOwner.RefreshMapFigures();
        Popups.Get<UnitQueueAddInfoPopupBox>()?.WithUnit(unit).Show();
        UnitPanelUtil.PaidFeedback();
        Hide();
    }

    public void Hide() => recruitPanelObject?.SetActive(false);
}

/// <summary>Confirms unlocking a unit type of the tree, with its base stats and unlock price.</summary>
public partial class UnitUnlockPanel : Component
{
    public GameObject? unlockPanelObject;
    public Image? unitIconImage;
    public StatObjectUI? attackStat, defStat, hpStat, penStat, aspeedStat, rangeStat;
    public Button? unlockButton, exitButton, cancelButton;
    public Text? unitNameTextMesh;
    public CostsAreaLayout? costsAreaLayout;

    private UnitData? _unitData;
    /// <summary>
    /// Callback of whoever opened the panel, replaced at each Setup and run after a successful
    /// unlock. Closing or cancelling doesn't call it.
    /// </summary>
    private Action? onUnlock;

    public UnitData? Shown => _unitData;

    protected override void Awake()
    {
        unlockButton?.OnClick.AddListener(TryUnlock);
        cancelButton?.OnClick.AddListener(Hide);
        exitButton?.OnClick.AddListener(Hide);
    }

    /// <summary>
    /// Shows the unit's base figures, not those of any upgrade level. A unit without an unlock cost
    /// gets an empty price list instead of an error, and onUnlocked may be null when the caller has
    /// nothing to update.
    /// </summary>
    public void Setup(UnitData unitData, Action? onUnlocked)
    {
        costsAreaLayout?.Setup(unitData.unlockCost?.costs ?? [], true);
        if (unitNameTextMesh is not null) unitNameTextMesh.Value = BuildingOwner.UnitName(unitData);
        if (unitIconImage is not null) unitIconImage.Sprite = unitData.iconRect;
        attackStat?.Setup(unitData.baseAttack);
        defStat?.Setup(unitData.baseDefense);
        hpStat?.Setup(unitData.baseHealth);
        penStat?.Setup(unitData.basePenetration);
        aspeedStat?.Setup(unitData.baseAttackSpeed);
        rangeStat?.Setup(unitData.baseRange);
        _unitData = unitData;
        onUnlock = onUnlocked;
        unlockPanelObject?.SetActive(true);
    }

    public void TryUnlock()
    {
        // The tests run from left to right and stop at the first failure, so Barracks.TryUnlock,
        // which makes the purchase, is reached just when there is both a unit and an owner.
        if (_unitData is not { } unit || BuildingOwner.Get() is not { } owner || !Barracks.TryUnlock(owner, unit))
        {
            UnitPanelUtil.Refused("cant_afford");
            return;
        }

        BuildingOwner.RefreshMapFigures();
        UnitPanelUtil.PaidFeedback();
        // Runs after the unlock has gone through and before the panel hides, so the caller can
        // redraw its own view from the new state.
        onUnlock?.Invoke();
        Hide();
    }

    public void Hide() => unlockPanelObject?.SetActive(false);
}

/// <summary>The levels of a unit type, one box each, and buying the next one for the building owner.</summary>
public partial class UnitUpgradePanel : Component
{
    public GameObject? panelObject;
    public Image? unitIconImage;
    public Text? unitNameTextMesh, currentLevelTextMesh;
    public CostsAreaLayout? upgradeCostLayout;
    public UpgradeBoxPanel? template;
    public Transform? boxSpawnParent;
    public Button? closeButton, upgradeButton;
    public Text? upgradeButtonTextMesh;

    private Country? owner;
    private UnitUpgrade? _unitUpgrade;
    private UnitData? _unitData;
    /// <summary>
    /// The tab that opened the panel, kept so that Upgrade can pass it to Setup again and have it
    /// redraw. It may be null.
    /// </summary>
    private BarracksRecruitTab? _tab;

    public UnitData? Shown => _unitData;

    /// <summary>
    /// The upgrade found at the last Setup, or null when there was none to buy. It drives the
    /// button and the price area, but Upgrade leaves the choice to Barracks.TryUpgrade.
    /// </summary>
    public UnitUpgrade? Offered => _unitUpgrade;

    protected override void Awake()
    {
        template?.GameObject.SetActive(false);
        closeButton?.OnClick.AddListener(Hide);
        // The button doesn't buy at once: it opens a prompt, and Upgrade runs just when Apply is
        // the answer. The popup hides after either answer. If no prompt box can be had, the click
        // does nothing, so a purchase is not made unconfirmed.
        upgradeButton?.OnClick.AddListener(() =>
        {
            if (Popups.Get<PromptBox>() is not { } box) return;
            box.WithApplyCancel();
            box.WithTitle(Texts.Get("upgrade", "basics")).WithDesc(Texts.Get("upgrade_prompt", "prompts")).WithClick((popup, button) =>
            {
                if (button == BoxButtonType.Apply) Upgrade();
                popup.Hide();
            });
            box.Show();
        });
    }

    /// <summary>
    /// Rebuilds the whole panel from the owner's present level, both on opening and after each
    /// upgrade. Without an owner it returns before touching the widgets, the remembered unit or the
    /// panel's visibility.
    /// </summary>
    public void Setup(BarracksRecruitTab? tab, UnitData unitData)
    {
        owner = BuildingOwner.Get();
        _tab = tab;
        if (owner is null) return;

        var level = owner.Army.GetUpgradeLevel(unitData);
        // Each graph node is one step above level 1, so the highest level is nodes + 1. With 3
        // nodes and a unit at level 2 the heading reads 2/4; without a graph the maximum is 1.
        var nodes = unitData.upgradeGraph?.Nodes.Count ?? 0;
        var next = Barracks.GetNextUpgradeLevel(unitData, owner.Army);
        if (unitNameTextMesh is not null) unitNameTextMesh.Value = BuildingOwner.UnitName(unitData);
        if (unitIconImage is not null) unitIconImage.Sprite = unitData.iconSquare;
        if (currentLevelTextMesh is not null) currentLevelTextMesh.Value = UnitLevelText.NumberOf(level, nodes + 1);
        if (upgradeButtonTextMesh is not null) upgradeButtonTextMesh.Value = Texts.Get("upgrade", "basics") + " (" + UnitLevelText.Short(next) + ")";

        _unitUpgrade = Barracks.GetAvailableUpgradeOf(unitData, owner.Army);
        // A visitor may look at the levels but not buy: the button needs both an available upgrade
        // and a player who isn't a visitor to this owner.
        if (upgradeButton is not null) upgradeButton.Interactable = _unitUpgrade is not null && !BuildingOwner.IsVisitor(owner, BuildingOwner.Player);
        if (_unitUpgrade is not null) upgradeCostLayout?.Setup([.. _unitUpgrade.costs], true);

        // Boxes of the previous fill go first, or each upgrade would add a second row. The
        // template is spared because NewBox clones it.
        BarracksTabUtil.DestroyChildrenExcept(boxSpawnParent, template?.GameObject);
        if (template is not null)
        {
            var baseStats = unitData.GetBaseStats();
            // Level 1 is the unit's base state, so its box has no earlier stats to compare with,
            // no costs, and counts as already reached.
            NewBox().Setup(1, null, baseStats, [], UpgradeBoxPanel.State.AlreadyUpgraded);
            var previous = baseStats;
            for (var i = 0; i < nodes; i++)
            {
                // Node 0 leads to level 2, hence the offset of 2. With 3 nodes and the unit at
                // level 2, the loop makes boxes 2, 3 and 4: already upgraded, upgradeable and
                // blocked.
                var boxLevel = i + 2;
                var (stats, costs) = Barracks.GetUpgradeAdditive(unitData, boxLevel);
                var state = boxLevel > level + 1 ? UpgradeBoxPanel.State.CantUpgrade
                    : boxLevel == level + 1 ? UpgradeBoxPanel.State.Upgradeable
                    : UpgradeBoxPanel.State.AlreadyUpgraded;
                NewBox().Setup(boxLevel, previous, stats, [.. costs], state);
                // Each box is compared with the level just below it, not with the base stats, so
                // green marks what that one step gains.
                previous = stats;
            }
        }

        _unitData = unitData;
        panelObject?.SetActive(true);
    }

    /// <summary>
    /// Buys one level for the current owner, then runs Setup again so that the level, next price
    /// and box states move on by one. The panel stays open for another purchase, and the tab
    /// redraws last.
    /// </summary>
    public void Upgrade()
    {
        if (_unitData is not { } unit || BuildingOwner.Get() is not { } current || !Barracks.TryUpgrade(current, unit))
        {
            UnitPanelUtil.Refused("cant_afford");
            return;
        }

        BuildingOwner.RefreshMapFigures();
        UnitPanelUtil.PaidFeedback();
        Setup(_tab, unit);
        _tab?.ResetInformation();
    }

    public void Hide() => panelObject?.SetActive(false);

    /// <summary>
    /// A query evaluated each time it is walked, so it reflects the children present then. The
    /// template sits among them and is filtered out; without a parent the result is empty.
    /// </summary>
    public IEnumerable<UpgradeBoxPanel> Boxes =>
        boxSpawnParent?.Children.Select(c => c.GameObject.GetComponent<UpgradeBoxPanel>()).OfType<UpgradeBoxPanel>().Where(b => b != template) ?? [];

    /// <summary>
    /// Callers must have checked that the template is set. The template is inactive since Awake and
    /// a clone takes over that state, so the box has to be activated.
    /// </summary>
    private UpgradeBoxPanel NewBox()
    {
        var box = GameObject.Instantiate(template!, boxSpawnParent);
        box.GameObject.SetActive(true);
        return box;
    }
}

/// <summary>One level of a unit type: its stats, what they gained, and the price of reaching it.</summary>
public partial class UpgradeBoxPanel : Component
{
    public enum State
    {
        Upgradeable = 0,
        AlreadyUpgraded = 1,
        CantUpgrade = 2,
    }

    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);

    public Text? upgradeLevelTextMesh;
    public Image? upgradeLevelImage;
    public GameObject? blockObject;
    /// <summary>
    /// criticalStatUI is the one coloured by penetration, whatever its name suggests.
    /// </summary>
    public StatObjectUI? attackStatUI, defenseStatUI, healthStatUI, criticalStatUI, unitAmountStatUI, attackSpeedStatUI, rangeStatUI;
    public CostsAreaLayout? upgradeCost;

    public State BoxState { get; private set; }

    public int Level { get; private set; }

    /// <summary>
    /// Fills a freshly cloned box. Nothing here takes back the green or red colours or the block,
    /// so a box shouldn't be filled twice; UnitUpgradePanel makes new ones at each Setup.
    /// </summary>
    public void Setup(int upgradeLevel, UnitStats? previous, UnitStats stats, List<Cost> costs, State state)
    {
        Level = upgradeLevel;
        BoxState = state;
        // Only a strict gain turns a figure green: attack going from 10 to 12 does, 10 to 10
        // doesn't. A null previous, as for level 1, leaves the colours alone.
        if (previous is { } before)
        {
            if (stats.attack > before.attack) attackStatUI?.SetColorGreen();
            if (stats.defense > before.defense) defenseStatUI?.SetColorGreen();
            if (stats.healthMax > before.healthMax) healthStatUI?.SetColorGreen();
            if (stats.attackSpeed > before.attackSpeed) attackSpeedStatUI?.SetColorGreen();
            if (stats.penetration > before.penetration) criticalStatUI?.SetColorGreen();
            if (stats.unitAmount > before.unitAmount) unitAmountStatUI?.SetColorGreen();
            if (stats.range > before.range) rangeStatUI?.SetColorGreen();
        }

        if (upgradeLevelTextMesh is not null) upgradeLevelTextMesh.Value = UnitLevelText.Short(upgradeLevel);
        BarracksTabUtil.ShowStats(stats, attackStatUI, defenseStatUI, healthStatUI, criticalStatUI, unitAmountStatUI, attackSpeedStatUI, rangeStatUI);
        upgradeCost?.Setup(costs, true);
        // A level already bought has nothing left to pay: its price, possibly red by now, would only mislead.
        upgradeCost?.GameObject.SetActive(state != State.AlreadyUpgraded);
        // Upgradeable has no case because such a box keeps the template's own look.
        switch (state)
        {
            case State.CantUpgrade:
                if (upgradeLevelImage is not null) upgradeLevelImage.Color = Red;
                blockObject?.SetActive(true);
                break;
            case State.AlreadyUpgraded:
                if (upgradeLevelImage is not null) upgradeLevelImage.Color = Green;
                break;
        }
    }
}

/// <summary>A read-only sheet of one unit's statistics, in a scene of its own.</summary>
public partial class UnitInformationPanel : Component
{
    public Text? unitNameTextMesh;
    public Image? unitIconImage;
    public StatObjectUI? attackStat, defStat, hpStat, penStat, aspeedStat, rangeStat, unitAmountStat;
    public Text? unitPowerTextMesh, upgradeLevelTextMesh;
    public Button? exitButton;

    protected override void Awake() => exitButton?.OnClick.AddListener(Hide);

    public static void Open(UnitData? unitData)
    {
        if (unitData is null)
        {
            Log.Warning("[UnitInformationPanel] Open skipped: unitData is null.");
            return;
        }

        OpenWith(panel => panel.Setup(unitData));
    }

    public static void Open(UnitDeploy? unitDeploy)
    {
        if (unitDeploy is null)
        {
            Log.Warning("[UnitInformationPanel] Open skipped: unitDeploy is null.");
            return;
        }

        OpenWith(panel => panel.Setup(unitDeploy));
    }

    /// <summary>
    /// Shows a deployed unit with its own stats and upgrade level, where the UnitData overload
    /// shows the type's base figures.
    /// </summary>
    public void Setup(UnitDeploy unit)
    {
        if (unitNameTextMesh is not null) unitNameTextMesh.Value = BuildingOwner.UnitName(unit.unitData);
        if (unitIconImage is not null) unitIconImage.Sprite = unit.unitData?.iconRect;
        var s = unit.unitStats;
        Rows(s.attack, s.defense, s.healthMax, s.penetration, s.attackSpeed, s.range, s.unitAmount);
        if (unitPowerTextMesh is not null) unitPowerTextMesh.Value = ((float)s.CalculatePowerForVisual()).ToString(CultureInfo.CurrentCulture);
        if (upgradeLevelTextMesh is not null) upgradeLevelTextMesh.Value = UnitLevelText.Number(unit.upgradeLevel);
    }

    public void Setup(UnitData unit)
    {
        if (unitNameTextMesh is not null) unitNameTextMesh.Value = BuildingOwner.UnitName(unit);
        if (unitIconImage is not null) unitIconImage.Sprite = unit.iconRect;
        Rows(unit.baseAttack, unit.baseDefense, unit.baseHealth, unit.basePenetration, unit.baseAttackSpeed, unit.baseRange, unit.baseUnitAmount);
        // The base figures are put into a UnitStats so that the power comes from the same
        // calculation as for a deployed unit. The level shown is 1, the level of the base stats.
        var stats = new UnitStats
        {
            attack = unit.baseAttack, defense = unit.baseDefense, healthMax = unit.baseHealth, penetration = unit.basePenetration,
            attackSpeed = unit.baseAttackSpeed, range = unit.baseRange, unitAmount = unit.baseUnitAmount,
        };
        if (unitPowerTextMesh is not null) unitPowerTextMesh.Value = ((float)stats.CalculatePowerForVisual()).ToString(CultureInfo.CurrentCulture);
        if (upgradeLevelTextMesh is not null) upgradeLevelTextMesh.Value = UnitLevelText.Number(1);
    }

    /// <summary>
    /// The sheet closes by removing its whole scene, so a later Open loads it anew. Nothing happens
    /// when the scene isn't configured or has no path.
    /// </summary>
    public void Hide()
    {
        if (SceneGetter.Scenes?.unitInformationUI is { ScenePath.Length: > 0 } scene) SceneLoader.Remove(scene);
    }

    private void Rows(float attack, float defense, float health, float penetration, float attackSpeed, float range, int amount)
    {
        attackStat?.Setup(attack);
        defStat?.Setup(defense);
        hpStat?.Setup(health);
        penStat?.Setup(penetration);
        aspeedStat?.Setup(attackSpeed);
        rangeStat?.Setup(range);
        unitAmountStat?.Setup(amount);
    }

    /// <summary>
    /// Appends the scene and fills the panel from the callback, since the panel can't be found
    /// until its scene has loaded. If the scene has no path or can't be appended now, the request
    /// is dropped.
    /// </summary>
    private static void OpenWith(Action<UnitInformationPanel> setup)
    {
        if (SceneGetter.Scenes?.unitInformationUI is not { ScenePath.Length: > 0 } scene || !SceneLoader.CanAppend(scene)) return;
        SceneLoader.Append(scene, () =>
        {
            // Inactive objects are searched too, so a panel that starts hidden is still found.
            // When there is none, the scene is removed again rather than left open with nothing
            // filled in.
            var panel = GameObject.FindFirstOfType<UnitInformationPanel>(includeInactive: true);
            if (panel is null)
            {
                Log.Warning("[UnitInformationPanel] Unit information scene loaded without UnitInformationPanel.");
                SceneLoader.Remove(scene);
                return;
            }

            setup(panel);
        });
    }
}
