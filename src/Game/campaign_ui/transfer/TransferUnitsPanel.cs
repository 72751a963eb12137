using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.GameAgent;
using Quorv.Scenes;
using Quorv.UI.Units;

namespace Quorv.UI;

/// <summary>
/// Moves one country's units between its army and its side of a map battle, within its join limit. The split is a
/// draft until accept writes it into the battle; cancel or leaving the scene drops it.
/// </summary>
public partial class TransferUnitsPanel : Component
{
    public Transform? unitPoolSpawnParent;
    public Transform? battleUnitsSpawnParent;
    public GameObject? unitTemplate;
    public GameObject? battleUnitTemplate;
    public Button? acceptButton;
    public Button? cancelButton;
    public Text? unitPoolCountTextMesh;
    public Text? battleUnitCountTextMesh;

    /// <summary>Run after a confirmed transfer; set by the screen that opened the panel.</summary>
    public Action? onAccept;

    private Country? _country;
    private Battle? _battle;

    public List<UnitDeploy> unitsInPool = [];
    public List<UnitDeploy> unitsInBattle = [];

    protected override void Awake()
    {
        cancelButton?.OnClick.AddListener(Close);
        acceptButton?.OnClick.AddListener(Accept);
    }

    public void Setup(Country country, Battle battle)
    {
        _country = country;
        _battle = battle;
        unitsInPool = [];
        unitsInBattle = [];
        unitTemplate?.SetActive(false);
        battleUnitTemplate?.SetActive(false);
        UnitCards.ClearExcept(unitPoolSpawnParent, unitTemplate);
        UnitCards.ClearExcept(battleUnitsSpawnParent, battleUnitTemplate);

        foreach (var unit in ByPower(country.Army.GetUnits()))
            AddCard(unit, unitTemplate, unitPoolSpawnParent, unitsInPool);
        foreach (var unit in ByPower(battle.GetParticipant(country)?.units ?? []))
            AddCard(unit, battleUnitTemplate, battleUnitsSpawnParent, unitsInBattle);
        UpdateTexts();
    }

    public void UpdateTexts()
    {
        if (unitPoolCountTextMesh is not null) unitPoolCountTextMesh.Value = unitsInPool.Count.ToString(CultureInfo.InvariantCulture);
        if (battleUnitCountTextMesh is not null)
            battleUnitCountTextMesh.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", unitsInBattle.Count, _country?.UnitJoinLimitMax ?? 0);
    }

    /// <summary>Writes the current split into the battle without closing the panel.</summary>
    public void FinishSetup() => GameAgentService.SetBattleUnits(_country, _battle, unitsInBattle);

    // Strongest first; the sort is stable, so units of equal power keep their army order.
    private static IEnumerable<UnitDeploy> ByPower(IEnumerable<UnitDeploy> units) =>
        units.Where(u => u is not null).OrderByDescending(u => u.unitStats.CalculatePower()).ToList();

    private void AddCard(UnitDeploy unit, GameObject? template, Transform? parent, List<UnitDeploy> list)
    {
        list.Add(unit);
        if (template is null) return;
        var card = GameObject.Instantiate(template, parent);
        card.GetComponent<UnitVisual>()?.Setup(unit, unit.upgradeLevel, true, visual => Move(visual, unit));
        card.SetActive(true);
    }

    private void Move(UnitVisual card, UnitDeploy unit)
    {
        // Where the card lies says which way it goes.
        if (card.Transform.Parent == unitPoolSpawnParent)
        {
            if (unitsInBattle.Count >= (_country?.UnitJoinLimitMax ?? 0))
            {
                Popups.GetText()?.WithError().Show(Texts.Get("max_unit_limit", "errors"));
                return;
            }

            card.Transform.SetParent(battleUnitsSpawnParent, false);
            card.Transform.SetAsLastSibling();
            unitsInPool.Remove(unit);
            unitsInBattle.Add(unit);
        }
        else if (card.Transform.Parent == battleUnitsSpawnParent)
        {
            card.Transform.SetParent(unitPoolSpawnParent, false);
            card.Transform.SetAsLastSibling();
            unitsInPool.Add(unit);
            unitsInBattle.Remove(unit);
        }

        UpdateTexts();
    }

    private void Accept()
    {
        GameAgentService.SetBattleUnits(_country, _battle, unitsInBattle);
        onAccept?.Invoke();
        Close();
    }

    private static void Close()
    {
        if (SceneGetter.Scenes?.transferUnitsUI is { } scene) SceneLoader.Remove(scene);
    }
}
