using Quorv.Frameworks;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Nodes;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Countries;

/// <summary>Where a country can be found as a hidden Flagling.</summary>
public enum Secret
{
    None = 0,
    InHq = 1,
    InCombat = 2,
}

/// <summary>
/// One country of a running campaign: a definition tied to the state that changes turn by turn. The parts
/// (economy, happiness, stock, trade post, army, level, academy, diplomacy) are objects of their own; the country
/// holds the territory and battle lists, the limits, the tally and the score, and the operations that change
/// several parts at once: losing territories, dying and rebelling.
/// </summary>
public partial class Country
{
    private const float RebellionHappiness = 100f;
    private const int RebellionRelation = -3;

    /// <summary>Builds the country of the definition with that id in the Flagling catalogue.</summary>
    public Country(int dataId, int id) : this(FlaglingGetter.GetBall(dataId), dataId, id)
    {
    }

    public Country(CountryData? data, int dataId, int id)
    {
        Data = data ?? throw new InvalidOperationException($"[Country] Cannot construct Country: CountryData for id {dataId} is null.");
        Id = id;
        Economy = new Economy();
        Happiness = new Happiness();
        Diplomacy = new Diplomacy(this);

        UnitData? firstUnit = null;
        if (data.Regiments is { } regiments)
        {
            Regiments.Add(regiments);
            firstUnit = regiments.GetRootNode<UnitNode>()?.unitData;
        }

        Army = new Army(firstUnit);
        LevelSystem = new LevelSystem(this);
        UpgradeSystem = new UpgradeSystem(this, LevelSystem);
        Academy = new Academy(this);
        Stockpile = new Stockpile();
        Tradepost = new Tradepost();
    }

    /// <summary>A country of a definition that is at hand, with the definition's own id.</summary>
    public Country(CountryData? data, int id) : this(data, data?.Id ?? 0, id)
    {
    }

    public Country(CountryData? data) : this(data, 0)
    {
    }

    /// <summary>Raised as the last step of <see cref="Kill"/>.</summary>
    public event EventHandler? OnDied;

    /// <summary>Raised by <see cref="RebelFromSuperior"/> when the player chose to rebel.</summary>
    public event EventHandler? OnPlayerRebelPurposely;

    /// <summary>Raised by <see cref="RemoveTerritory"/> for each territory taken away.</summary>
    public event Action<Territory>? OnTerritoryLost;

    /// <summary>Held territories, in the order they were gained, no duplicates.</summary>
    public List<Territory> Territories { get; } = [];

    /// <summary>Map battles the country created and leads as first attacker.</summary>
    public List<Battle> Battles { get; } = [];

    public CountryData Data { get; }
    public Diplomacy Diplomacy { get; }
    public Army Army { get; }
    public Stockpile Stockpile { get; }
    public Tradepost Tradepost { get; }
    public CountryController? Controller { get; set; }
    public LevelSystem LevelSystem { get; }
    public UpgradeSystem UpgradeSystem { get; }

    /// <summary>Unit trees the country recruits from: shared graphs, no duplicates, no empty entries.</summary>
    public List<RegimentsGraph> Regiments { get; } = [];

    public Economy Economy { get; }
    public Happiness Happiness { get; }
    public Academy Academy { get; }

    /// <summary>The index into the diplomacy and relations matrices; valid only while the campaign runs.</summary>
    public int Id { get; set; }

    public int AttackLimit { get; set; }
    public int DiplomacyLimit { get; set; }
    public int AttackLimitMax { get; set; }
    public int DiplomacyLimitMax { get; set; }
    public int UnitJoinLimitMax { get; set; }
    public int BattleWonAmount { get; set; }
    public int BattleLostAmount { get; set; }
    public int Score { get; set; }
    public Secret Secret { get; set; }

    /// <summary>Computed on each read.</summary>
    public float Power => PowerCalculator.CalculatePower(this);

    /// <summary>Sets the starting or saved values. Happiness is stored as given; the next change clamps it.</summary>
    public void Setup(int level, int experience, float coin, float happiness, int attackLimit, int attackLimitMax, int diplomacyLimit,
        int diplomacyLimitMax, int unitJoinLimit, int battleWon, int battleLost, int score)
    {
        LevelSystem.Setup(level, experience);
        Economy.Value = coin;
        Happiness.Value = happiness;
        AttackLimit = attackLimit;
        AttackLimitMax = attackLimitMax;
        DiplomacyLimit = diplomacyLimit;
        DiplomacyLimitMax = diplomacyLimitMax;
        UnitJoinLimitMax = unitJoinLimit;
        BattleWonAmount = battleWon;
        BattleLostAmount = battleLost;
        Score = score;
    }

    /// <summary>A controller that plays turns on its own leaves the turn manager's list when it is replaced.</summary>
    public void SetController(CountryController? controller)
    {
        if (Controller is IPlayTurn player) TurnManager.Instance?.Deregister(player);
        Controller = controller;
    }

    public void AddTerritory(Territory territory)
    {
        if (territory is null || Territories.Contains(territory)) return;
        Territories.Add(territory);
    }

    /// <summary>Takes a held territory away; a country left with nothing dies.</summary>
    public void RemoveTerritory(Territory territory)
    {
        if (territory is null || !Territories.Remove(territory)) return;
        OnTerritoryLost?.Invoke(territory);
        if (Territories.Count == 0) Kill(true);
    }

    public void AddBattle(Battle battle)
    {
        if (battle is null || Battles.Contains(battle)) return;
        Battles.Add(battle);
    }

    public void RemoveBattle(Battle battle)
    {
        if (battle is not null) Battles.Remove(battle);
    }

    public void AddRegiment(RegimentsGraph? graph)
    {
        if (graph is null || Regiments.Contains(graph)) return;
        Regiments.Add(graph);
    }

    /// <summary>A tree whose first node's unit is a cannon.</summary>
    public static bool IsCannonGraph(RegimentsGraph? graph) =>
        graph is not null && graph.Nodes.Count > 0 && graph.Nodes[0] is UnitNode { unitData.unitType: UnitData.Type.Cannon };

    public RegimentsGraph? GetInfantryRegiment() => Regiments.FirstOrDefault(g => !IsCannonGraph(g)) ?? Data?.Regiments;

    /// <summary>Every listed tree that is not a cannon tree; the definition's tree when there is none.</summary>
    public IEnumerable<RegimentsGraph> GetInfantryRegiments()
    {
        var any = false;
        foreach (var graph in Regiments)
        {
            if (IsCannonGraph(graph)) continue;
            any = true;
            yield return graph;
        }

        if (!any && Data?.Regiments is { } own) yield return own;
    }

    public RegimentsGraph? GetCannonRegiment() => Regiments.FirstOrDefault(IsCannonGraph) ?? Data?.CannonRegiments;

    /// <summary>
    /// Ends the country: its battles go, it leaves the others, gives up its land, units, puppet ties and place in
    /// the campaign. The object stays readable for whoever holds it.
    /// </summary>
    public void Kill(bool showPopup)
    {
        foreach (var battle in Battles.ToList())
        {
            RemoveBattle(battle);
            // Whoever else fought in it keeps its units; only the dying country's own are lost.
            battle.ReturnUnitsOfOthers(this);
            battle.DestroySelfManual();
        }

        BattleUtils.RemoveEachInstanceOf(this);

        foreach (var territory in Territories.ToList())
        {
            Territories.Remove(territory);
            territory.SetOwner(null);
        }

        foreach (var unit in Army.GetUnits().ToList()) Army.RemoveUnit(unit);
        foreach (var pending in Army.GetUnitsPending().ToList()) Army.RemoveUnitPending(pending);

        if (showPopup && Popups.Get<CountryGonePopupBox>() is { } box) Controller?.AddPopupToShow(box.WithCountry(Data));

        Diplomacy.ResetPuppetData();
        DiplomacyManager.Instance?.RemoveDiplomacy(this);
        CampaignManager.Instance?.RemoveCountry(this);
        if (TerritoryManager.Instance is { } territories) territories.RepaintFog();
        OnDied?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// A rebellion inside the country: up to half the battle-free land breaks away (never all of it), and half the
    /// units, money and stock are lost. Happiness starts again at 100.
    /// </summary>
    public void Rebel()
    {
        var free = Territories.Where(t => !t.HasBattle).ToList();
        Happiness.Value = RebellionHappiness;
        var taken = UtilsClass.RandValue(0, free.Count / 2);
        foreach (var territory in free.Take(taken)) territory.Transfer(null);

        Controller?.AddPopupToShow(DiploPopupUtils.GetRebellionPopup(this));

        var units = Army.GetUnits().ToList();
        for (var i = 0; i < units.Count / 2; i++) Army.RemoveUnit(units[i]);

        Economy.Remove(Economy.Value * 0.5f);
        if (Economy.Value < 0f) Economy.Value = 0f;

        HalveStock();
    }

    /// <summary>
    /// A puppet breaks away: half its units go over to the superior, it is released and declares war on its former
    /// superior. Without a superior the units are simply lost.
    /// </summary>
    public void RebelFromSuperior(bool calledFromPlayer)
    {
        var superior = Diplomacy.Superior;
        Happiness.Value = RebellionHappiness;
        Controller?.AddPopupToShow(DiploPopupUtils.GetRebellionPopup(this));

        var units = Army.GetUnits().ToList();
        for (var i = 0; i < units.Count / 2; i++)
        {
            Army.RemoveUnit(units[i]);
            superior?.Army.AddUnit(units[i]);
        }

        if (superior is null) return;

        superior.Diplomacy.RemovePuppet(this);
        var war = Diplomacy.DeclareWar(superior, true);
        war.Trigger();
        war.ExecutePopups();
        RelationsManager.Instance?.Add(this, superior, RebellionRelation);
        if (calledFromPlayer) OnPlayerRebelPurposely?.Invoke(this, EventArgs.Empty);
    }

    public override string ToString() => Data?.Name ?? "Null";

    private void HalveStock()
    {
        Product[] order = [Product.Food, Product.Wood, Product.Leather, Product.Iron, Product.Coal, Product.Diamond];
        var amounts = order.Select(Stockpile.GetProduct).ToArray();
        for (var i = 0; i < order.Length; i++) Stockpile.Remove(order[i], amounts[i] / 2);
    }
}
