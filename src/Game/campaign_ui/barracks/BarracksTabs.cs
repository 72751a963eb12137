using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Nodes;
using Quorv.Tutorials;
using Quorv.UI.Units;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>Shared steps of the barracks tabs.</summary>
internal static class BarracksTabUtil
{
    public static void ShowStats(UnitStats stats, StatObjectUI? attack, StatObjectUI? defense, StatObjectUI? health, StatObjectUI? critical,
        StatObjectUI? amount, StatObjectUI? attackSpeed, StatObjectUI? range)
    {
        attack?.Setup(stats.attack);
        defense?.Setup(stats.defense);
        health?.Setup(stats.healthMax);
        critical?.Setup(stats.penetration);
        amount?.Setup(stats.unitAmount);
        attackSpeed?.Setup(stats.attackSpeed);
        range?.Setup(stats.range);
    }

    public static Cost[] Wage(UnitData unit) => [new Cost(CostType.Money, (int)unit.salary)];

    /// <summary>A yes/no box: Apply runs the action; every button closes it.</summary>
    public static void Prompt(string titleKey, string descriptionKey, string table, Action onApply)
    {
        if (Popups.Get<PromptBox>() is not { } box) return;
        box.WithApplyCancel();
        box.WithTitle(Texts.Get(titleKey, table)).WithDesc(Texts.Get(descriptionKey, table)).WithClick((popup, button) =>
        {
            if (button == BoxButtonType.Apply) onApply();
            popup.Hide();
        });
        box.Show();
    }

    public static void DestroyChildrenExcept(Transform? parent, GameObject? keep)
    {
        if (parent is null) return;
        foreach (var child in parent.Children.ToList())
            if (child.GameObject != keep) GameObject.DestroyImmediate(child.GameObject);
    }

    /// <summary>The building's share of an army: cannons for the depot, every other type for the barracks.</summary>
    public static bool Belongs(UnitData? unit, bool artilleryDepot) => unit is not null && (unit.unitType == UnitData.Type.Cannon) == artilleryDepot;
}

/// <summary>The owner's deployed units as cards, the selected one in detail, and disbanding or taking units.</summary>
public partial class BarracksArmyTab : CampaignPanelTab
{
    public GameObject? unitCardTemplate;
    public Transform? unitCardSpawnParent;
    public Button? takeButton;
    public Button? disbandButton;
    public GameObject? blockPanel;
    public Image? unitIconImage;
    public Text? unitNameTextMesh;
    public Text? unitUpgradeLevelTextMesh;
    public StatObjectUI? attackStatUI, defenseStatUI, healthStatUI, criticalStatUI, unitAmountStatUI, attackSpeedStatUI, rangeStatUI;
    public CostsAreaLayout? unitWage;

    private UnitDeploy? _unitSelected;
    private Country? owner;
    private Country? player;
    private Dictionary<UnitDeploy, GameObject> _unitDeployObjectDictionary = new(ReferenceEqualityComparer.Instance);

    public UnitDeploy? Selected => _unitSelected;

    public override void OnInit()
    {
        TutorialManager.Instance?.Activate(TutorialManager.TutType.ArmyTab);
        _unitDeployObjectDictionary = new Dictionary<UnitDeploy, GameObject>(ReferenceEqualityComparer.Instance);
        unitCardTemplate?.SetActive(false);
        player = BuildingOwner.Player;
        disbandButton?.OnClick.AddListener(() => BarracksTabUtil.Prompt("disband_units", "disband_units_description", "prompts", Disband));
        takeButton?.OnClick.AddListener(() => BarracksTabUtil.Prompt("take_units", "take_units_description", "prompts", Take));

        owner = BuildingOwner.Get();
        if (owner is not null)
            foreach (var unit in owner.Army.GetUnits())
                SpawnCard(unit);
        HandleVisitor();
    }

    public override void OnTabEnabled() => blockPanel?.SetActive(_unitSelected is null);

    public void SpawnCard(UnitDeploy unit)
    {
        if (unitCardTemplate is null) return;
        var card = GameObject.Instantiate(unitCardTemplate, unitCardSpawnParent);
        card.Name = "Card " + (unit.unitData?.unitName ?? "");
        _unitDeployObjectDictionary[unit] = card;
        card.GetComponent<UnitVisual>()?.Setup(unit, unit.upgradeLevel, true, _ => SelectUnit(unit));
        card.SetActive(true);
    }

    public void HandleVisitor()
    {
        if (owner is null || player is null || owner == player) return;
        if (player.Diplomacy.IsAlly(owner) || player.Diplomacy.AmIPuppetOf(owner))
        {
            if (disbandButton is not null) disbandButton.Interactable = false;
        }
        else if (player.Diplomacy.IsPuppet(owner))
        {
            if (disbandButton is not null) disbandButton.Interactable = true;
            takeButton?.GameObject.SetActive(true);
        }
    }

    public void SelectUnit(UnitDeploy unit)
    {
        if (unitNameTextMesh is not null) unitNameTextMesh.Value = BuildingOwner.UnitName(unit.unitData);
        if (unitIconImage is not null) unitIconImage.Sprite = unit.unitData?.iconSquare;
        if (unitUpgradeLevelTextMesh is not null)
            unitUpgradeLevelTextMesh.Value = UnitLevelText.ShortOf(unit.upgradeLevel, unit.upgradeLevelMax);
        BarracksTabUtil.ShowStats(unit.unitStats, attackStatUI, defenseStatUI, healthStatUI, criticalStatUI, unitAmountStatUI, attackSpeedStatUI, rangeStatUI);
        if (unit.unitData is { } data) unitWage?.Setup(BarracksTabUtil.Wage(data), true);
        _unitSelected = unit;
        blockPanel?.SetActive(false);
        // The card shown in detail carries the kit's ring, so the player sees which one the figures are of.
        foreach (var (deploy, card) in _unitDeployObjectDictionary)
            if (card.IsAlive() && card.GetComponent<UnitVisual>()?.button is { } button) SelectedMark.Set(button, ReferenceEquals(deploy, unit));
    }

    private void Disband()
    {
        if (_unitSelected is not { } unit || owner is null) return;
        owner.Army.RemoveUnit(unit);
        DropCard(unit);
        BuildingOwner.RefreshMapFigures();
        OnTabEnabled();
    }

    private void Take()
    {
        if (_unitSelected is not { } unit || owner is null || player is null) return;
        owner.Army.RemoveUnit(unit);
        DropCard(unit);
        player.Army.AddUnit(unit);
        BuildingOwner.RefreshMapFigures();
        OnTabEnabled();
    }

    private void DropCard(UnitDeploy unit)
    {
        if (_unitDeployObjectDictionary.Remove(unit, out var card)) GameObject.DestroyImmediate(card);
        _unitSelected = null;
    }
}

/// <summary>The recruits in training at this building, and cancelling one with a refund.</summary>
public partial class BarracksQueueTab : CampaignPanelTab
{
    public enum Type
    {
        Barracks = 0,
        ArtilleryDepot = 1,
    }

    public GameObject? queueSlotTemplate;
    public Transform? queueSlotSpawnParent;
    public Type type;

    public override void OnInit() => queueSlotTemplate?.SetActive(false);

    public override void OnTabEnabled()
    {
        var owner = BuildingOwner.Get();
        BarracksTabUtil.DestroyChildrenExcept(queueSlotSpawnParent, queueSlotTemplate);
        if (owner is null || queueSlotTemplate is null) return;
        foreach (var pending in owner.Army.GetUnitsPending().ToList())
        {
            if (!BarracksTabUtil.Belongs(pending.unitDeploy?.unitData, type == Type.ArtilleryDepot)) continue;
            var slot = GameObject.Instantiate(queueSlotTemplate, queueSlotSpawnParent);
            slot.GetComponent<BarracksQueueSlot>()?.Setup(pending, owner);
            slot.SetActive(true);
        }
    }
}

/// <summary>One recruit in training: its unit, turns left, and the cancel that refunds its price.</summary>
public partial class BarracksQueueSlot : Component
{
    public Text? unitNameTextMesh;
    public Image? unitIconImage;
    public Text? remainingTurnTextMesh;
    public Text? unitUpgradeLevelTextMesh;
    public Button? cancelRecruitButton;

    private Army.UnitPending? _unitPending;
    private Country? _owner;
    private bool _bound;

    public Army.UnitPending? Pending => _unitPending;

    public void Setup(Army.UnitPending pending, Country owner)
    {
        _unitPending = pending;
        _owner = owner;
        var unit = pending.unitDeploy;
        if (unitNameTextMesh is not null) unitNameTextMesh.Value = BuildingOwner.UnitName(unit?.unitData);
        if (unitIconImage is not null) unitIconImage.Sprite = unit?.unitData?.iconSquare;
        if (remainingTurnTextMesh is not null) remainingTurnTextMesh.Value = pending.remainingTurn.ToString(CultureInfo.CurrentCulture);
        if (unitUpgradeLevelTextMesh is not null) unitUpgradeLevelTextMesh.Value = UnitLevelText.Short(unit?.upgradeLevel ?? 1);
        if (cancelRecruitButton is null) return;
        cancelRecruitButton.Interactable = !BuildingOwner.IsVisitor(owner, BuildingOwner.Player);
        if (_bound) return;
        _bound = true;
        cancelRecruitButton.OnClick.AddListener(() => BarracksTabUtil.Prompt("cancel_recruit", "cancel_recruit_desc", "infos", Cancel));
    }

    private void Cancel()
    {
        if (_unitPending is not { } pending || _owner is not { } owner) return;
        // A recruit already gone (trained, or cancelled from another slot) gives nothing back.
        if (!owner.Army.GetUnitsPending().Contains(pending)) return;
        owner.Army.RemoveUnitPending(pending);
        foreach (var cost in pending.unitDeploy?.unitData?.recruitCost ?? [])
            cost.Refund(owner.Economy, owner.Stockpile);
        BuildingOwner.RefreshMapFigures();
        _unitPending = null;
        GameObject.DestroyImmediate(GameObject);
    }
}

/// <summary>A carousel of the unlocked unit types of this building, with their stats and prices.</summary>
public partial class BarracksRecruitTab : CampaignPanelTab
{
    public enum Type
    {
        Barracks = 0,
        ArtilleryDepot = 1,
    }

    public GameObject? blockObject;
    public Button? leftButton, rightButton, upgradeButton, recruitButton;
    public Text? nextLevelUpgradeTextMesh, unitNameTextMesh, unitUpgradeLevelTextMesh, unitUniquenessTextMesh;
    public Image? unitIconImage;
    public StatObjectUI? attackStatUI, defenseStatUI, healthStatUI, criticalStatUI, unitAmountStatUI, attackSpeedStatUI, rangeStatUI, turnToRecruitUI;
    public CostsAreaLayout? unitWage, unitCost;
    public UnitRecruitPanel? recruitPanel;
    public UnitUpgradePanel? upgradePanel;
    public Type type;

    private List<UnitData> _units = [];
    private List<UnitDeploy> _unitsShown = [];
    private UnitDeploy? _selected;
    private int _index;
    private Country? _owner;

    public IReadOnlyList<UnitDeploy> Shown => _unitsShown;

    public UnitDeploy? Selected => _selected;

    public override void OnInit()
    {
        _owner = BuildingOwner.Get();
        var nodes = new List<UnitNode>();
        if (_owner is not null)
        {
            if (type == Type.Barracks)
                foreach (var graph in _owner.GetInfantryRegiments())
                    nodes.AddRange(graph.GetNodes());
            else if (_owner.GetCannonRegiment() is { } cannons)
                nodes.AddRange(cannons.GetNodes());
        }

        _units = [];
        foreach (var node in nodes)
            if (node.unitData is { } unit && !_units.Any(u => ReferenceEquals(u, unit))) _units.Add(unit);

        recruitButton?.OnClick.AddListener(() =>
        {
            if (_selected?.unitData is { } unit) recruitPanel?.Setup(unit);
        });
        upgradeButton?.OnClick.AddListener(() =>
        {
            if (_selected?.unitData is { } unit) upgradePanel?.Setup(this, unit);
        });
        rightButton?.OnClick.AddListener(() =>
        {
            if (_unitsShown.Count > 0) Next();
        });
        leftButton?.OnClick.AddListener(() =>
        {
            if (_unitsShown.Count > 0) Previous();
        });
        HandleVisitor();
    }

    public override void OnTabEnabled() => ResetInformation();

    public void HandleVisitor()
    {
        if (!BuildingOwner.IsVisitor(_owner, BuildingOwner.Player)) return;
        if (recruitButton is not null) recruitButton.Interactable = false;
        if (upgradeButton is not null) upgradeButton.Interactable = false;
    }

    public void ResetInformation()
    {
        if (_owner is null) return;
        var previous = _selected?.unitData;
        _unitsShown = _units
            .Select(unit => (unit, level: _owner.Army.GetUpgradeLevel(unit)))
            .Where(x => x.level > 0)
            .Select(x => new UnitDeploy(x.unit, x.level, _owner.Data))
            .ToList();
        _selected = previous is null ? null : _unitsShown.FirstOrDefault(u => ReferenceEquals(u.unitData, previous));
        if (_unitsShown.Count == 0) return;
        SelectUnit(_selected ?? _unitsShown[0]);
        blockObject?.SetActive(false);
    }

    public void SelectUnit(UnitDeploy preview)
    {
        var unit = preview.unitData;
        if (unitNameTextMesh is not null) unitNameTextMesh.Value = BuildingOwner.UnitName(unit);
        if (unitUniquenessTextMesh is not null) unitUniquenessTextMesh.Value = Texts.Get("unit_type_" + unit.unitType.ToString().ToLowerInvariant(), "units");
        if (unitIconImage is not null) unitIconImage.Sprite = unit.iconSquare;
        if (unitUpgradeLevelTextMesh is not null) unitUpgradeLevelTextMesh.Value = UnitLevelText.Number(preview.upgradeLevel);
        if (nextLevelUpgradeTextMesh is not null && _owner is not null)
            nextLevelUpgradeTextMesh.Value = UnitLevelText.Number(Barracks.GetNextUpgradeLevel(unit, _owner.Army));
        BarracksTabUtil.ShowStats(preview.unitStats, attackStatUI, defenseStatUI, healthStatUI, criticalStatUI, unitAmountStatUI, attackSpeedStatUI, rangeStatUI);
        turnToRecruitUI?.Setup(unit.turnsToRecruit);
        unitWage?.Setup(BarracksTabUtil.Wage(unit), true);
        unitCost?.Setup(unit.recruitCost, true);
        _selected = preview;
    }

    public void Next()
    {
        if (_unitsShown.Count == 0) return;
        _index = _index + 1 >= _unitsShown.Count ? 0 : _index + 1;
        SelectUnit(_unitsShown[_index]);
    }

    public void Previous()
    {
        if (_unitsShown.Count == 0) return;
        _index = _index - 1 < 0 ? _unitsShown.Count - 1 : Math.Min(_index - 1, _unitsShown.Count - 1);
        SelectUnit(_unitsShown[_index]);
    }
}

/// <summary>The unlock tree of a regiment as unit cards; a card that may be unlocked opens the unlock panel.</summary>
public partial class BarracksUnlockTab : CampaignPanelTab
{
    public enum Type
    {
        Barracks = 0,
        ArtilleryDepot = 1,
    }

    public const string UnlockOverlayName = "UnlockButton";
    public static readonly Color ClickableOverlay = new(0, 0, 0, 0.5f);
    public static readonly Color LockedOverlay = new(0, 0, 0, 0.8f);

    public UnitsUnlockVisualDrawer? visualDrawer;
    public ScrollRect? scroll;
    public UnitUnlockPanel? unlockPanel;
    public GameObject? regimentSelectionPanel;
    public GameObject? regimentSelectionSlotTemplate;
    public Transform? regimentSelectionSlotContainer;
    public Type type;

    private UnitsUnlockVisualDrawer.VisualRect?[] visualRects = [];
    private Country? owner;
    private RegimentsGraph? _target;

    public IEnumerable<UnitsUnlockVisualDrawer.VisualRect> Cards => visualRects.OfType<UnitsUnlockVisualDrawer.VisualRect>();

    public RegimentsGraph? Target => _target;

    public override void OnInit()
    {
        if (scroll is not null)
        {
            scroll.VerticalNormalizedPosition = 0.5f;
            scroll.HorizontalNormalizedPosition = 0.15f;
        }

        owner = BuildingOwner.Get();
        _target = type == Type.ArtilleryDepot ? owner?.GetCannonRegiment() : owner?.GetInfantryRegiment();
        if (_target is null || visualDrawer is null)
        {
            visualRects = [];
            return;
        }

        visualRects = visualDrawer.Draw(_target);
        if (type != Type.Barracks || owner is null || owner.Regiments.Count < 2 || regimentSelectionSlotTemplate is null) return;

        regimentSelectionSlotTemplate.SetActive(false);
        for (var i = 0; i < owner.Regiments.Count; i++)
        {
            var graph = owner.Regiments[i];
            var slot = GameObject.Instantiate(regimentSelectionSlotTemplate, regimentSelectionSlotContainer);
            slot.Name = "Regiment" + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (slot.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = GameUtils.GetRomanNumber(i + 1);
            slot.GetComponent<Button>()?.OnClick.AddListener(() => SelectRegiment(graph));
            slot.SetActive(true);
        }

        regimentSelectionPanel?.SetActive(true);
    }

    public void SelectRegiment(RegimentsGraph graph)
    {
        if (ReferenceEquals(graph, _target) || visualDrawer is null) return;
        _target = graph;
        visualDrawer.Clear();
        visualRects = visualDrawer.Draw(graph);
        OnTabEnabled();
    }

    public override void OnTabEnabled()
    {
        if (owner is null) return;
        var visitor = BuildingOwner.IsVisitor(owner, BuildingOwner.Player);
        foreach (var card in Cards)
        {
            if (card.rectObject is not { } cardObject || card.unitNode?.unitData is not { } unit) continue;
            var overlay = cardObject.Transform.Find(UnlockOverlayName)?.GameObject;
            var clickable = Barracks.IsClickableUnlockSlot(owner.Army, card.unitNode);
            if (overlay?.GetComponent<Image>() is { } image) image.Color = clickable ? ClickableOverlay : LockedOverlay;
            if (owner.Army.GetUpgradeLevel(unit) > 0) overlay?.SetActive(false);
            if (visitor) clickable = false;

            var visual = cardObject.GetComponent<UnitVisual>();
            // Each set-up adds a listener, so the card's earlier ones go first.
            visual?.button?.OnClick.RemoveAllListeners();
            visual?.Setup(unit, owner.Army.GetUpgradeLevel(unit), false, null, _ =>
            {
                if (clickable) unlockPanel?.Setup(unit, () =>
                {
                    OnTabEnabled();
                    overlay?.SetActive(false);
                });
            });
        }
    }
}
