/*
 * Spends a country's attack points on its border. The attacking actions share one cycle: OnEnter
 * copies country.AttackLimit and lists the border territories, Execute spends from the copy, and
 * OnExit writes the copy back, so the three must run in that order. Ownerless land changes hands
 * at once, while enemy land goes through Attack, which pays a point per territory and hands the
 * group to CreateBattle. CreateBattle refunds the points when no battle results. The procedural
 * variant changes only which territories the first pick is drawn from.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.AI.Actions;

/// <summary>Takes one ownerless border territory at once, with its reward, for one attack point.</summary>
[DataAsset("AttackNeighborEmpty")]
public class AttackNeighborEmpty : Action
{
    public const string RewardUnitName = "Bandit";

    public bool usePorts;

    /// <summary>
    /// Working copy of the country's points. A change made to country.AttackLimit between OnEnter
    /// and OnExit is overwritten by this value.
    /// </summary>
    [NonSerialized] public int attackLimit;
    [NonSerialized] public List<Territory> neighborTerritories = [];
    [NonSerialized] public List<Territory> neighborWastelandTerritories = [];

    public override void OnEnter()
    {
        var country = this.country!;
        attackLimit = country.AttackLimit;
        neighborTerritories = usePorts ? country.GetBordersOutside() : country.GetBordersOutsideNoSeaports();
        neighborWastelandTerritories = neighborTerritories.Where(t => !t.HasOwner).ToList();
    }

    public override async Task Execute()
    {
        // Taking land costs an attack point like any attack: none left, nothing is taken.
        if (attackLimit < 1) return;
        var territory = UtilsClass.GetRandom(neighborWastelandTerritories);
        if (territory is null) return;
        attackLimit--;
        CaptureDirect([territory]);
        await Async.NextFrame();
    }

    public override void OnExit() => country!.AttackLimit = attackLimit;

    /// <summary>
    /// Charges no attack point itself; Execute pays before calling, and another caller has to do
    /// the same.
    /// </summary>
    public void CaptureDirect(List<Territory> territories)
    {
        var country = this.country!;
        foreach (var territory in territories)
        {
            territory.Transfer(country);
            if (territory.Rewards is { } rewards)
            {
                rewards.Capture(out var type, out var amount);
                ApplyReward(country, type, amount);
            }

            // Without loaded tuning the capture still counts but brings no experience.
            country.LevelSystem.AddExperience(ActionSteps.Tuning?.territoryCaptureXp ?? 0);
        }
    }

    private static void ApplyReward(Country country, TerritoryRewards.Type type, float amount)
    {
        switch (type)
        {
            case TerritoryRewards.Type.Money:
                country.Economy.Add(amount);
                break;
            case TerritoryRewards.Type.Food: country.Stockpile.Add(Product.Food, (int)amount); break;
            case TerritoryRewards.Type.Wood: country.Stockpile.Add(Product.Wood, (int)amount); break;
            case TerritoryRewards.Type.Leather: country.Stockpile.Add(Product.Leather, (int)amount); break;
            case TerritoryRewards.Type.Iron: country.Stockpile.Add(Product.Iron, (int)amount); break;
            case TerritoryRewards.Type.Coal: country.Stockpile.Add(Product.Coal, (int)amount); break;
            case TerritoryRewards.Type.Diamond: country.Stockpile.Add(Product.Diamond, (int)amount); break;
            case TerritoryRewards.Type.Unit:
                // The cast drops the fraction, so 2.9 gives two units and 0.5 gives none.
                var count = (int)amount;
                if (count < 1 || UnitGetter.GetByName(RewardUnitName) is not { } bandit) break;
                for (var i = 0; i < count; i++) country.Army.AddUnit(new UnitDeploy(bandit, 1, country.Data));
                break;
        }
    }
}

/// <summary>
/// Starts map battles against enemies on the border: the first over a random enemy territory and, on won coin tosses,
/// more of that owner's territories next to it; later passes may start one battle each against one owner.
/// </summary>
[DataAsset("AttackNeighborEnemy")]
public class AttackNeighborEnemy : Action
{
    public bool usePorts;

    [NonSerialized] public int attackLimit;
    [NonSerialized] public List<Territory> neighborTerritories = [];
    [NonSerialized] public List<Territory> neighborEnemyTerritories = [];
    [NonSerialized] public int neighborEnemyCountryCount;

    public override void OnEnter()
    {
        var country = this.country!;
        attackLimit = country.AttackLimit;
        neighborTerritories = usePorts ? country.GetBordersOutside() : country.GetBordersOutsideNoSeaports();
        // Territories already fought over are left out here, so the first pick can't open a second
        // battle on the same ground.
        neighborEnemyTerritories = neighborTerritories.Where(t => IsEnemyTerritory(t) && !t.HasBattle).ToList();
        // Counts owners, not territories; Attack divides its tries by this number.
        neighborEnemyCountryCount = neighborEnemyTerritories.Select(t => t.Owner).Distinct().Count();
    }

    public override Task Execute() => Attack(neighborEnemyTerritories, neighborEnemyCountryCount);

    public override void OnExit() => country!.AttackLimit = attackLimit;

    /// <summary>An enemy's territory on the border.</summary>
    public bool IsNeighbor(Territory territory) => IsEnemyTerritory(territory) && neighborTerritories.Contains(territory);

    private bool IsEnemyTerritory(Territory territory) => territory.Owner is { } owner && owner.Diplomacy.IsEnemy(country);

    /// <summary>
    /// Works in passes. The first pass starts from the territory already paid for; later ones start
    /// with an empty selection, so a pass whose tosses are all lost makes no battle and costs
    /// nothing.
    /// </summary>
    protected async Task Attack(List<Territory> firstPicks, int ownerCount)
    {
        // Every territory costs a point; without one nothing starts.
        if (attackLimit < 1) return;
        var first = UtilsClass.GetRandom(firstPicks);
        if (first is null) return;

        var selected = new List<Territory> { first };
        attackLimit--;
        // With the last point spent no neighbour can be added, so the battle is made over the
        // first territory alone.
        if (attackLimit == 0)
        {
            CreateBattle(selected);
            return;
        }

        var neighbors = usePorts ? first.GetNeighbors() : first.GetNeighborsNoSeaports();
        // A territory already fought over can't join another battle.
        var candidates = neighbors.Where(t => IsNeighbor(t) && !t.HasBattle && t != first).ToList();
        // Grouped by owner because a battle has one defender: extras are drawn only from the pivot
        // owner's list. Owner is non-null here, as IsNeighbor rejects ownerless land.
        var byOwner = new Dictionary<Country, List<Territory>>();
        foreach (var territory in candidates)
        {
            if (!byOwner.TryGetValue(territory.Owner!, out var list)) byOwner[territory.Owner!] = list = [];
            list.Add(territory);
        }

        var passes = attackLimit;
        // Shares the remaining points among the owners, with at least one try. With 4 points left,
        // 2 owners give 2 tries a pass, and 7 owners give 4 / 7 = 0, raised to 1.
        var triesPerBattle = Math.Max(1, passes / Math.Max(1, ownerCount));
        Territory? pivot = first;
        // The number of passes is fixed beforehand, so points refunded by CreateBattle can't
        // lengthen the loop.
        for (var pass = 0; pass < passes; pass++)
        {
            for (var attempt = 0; attempt < triesPerBattle && attackLimit >= 1; attempt++)
            {
                if (pivot?.Owner is not { } owner || !byOwner.TryGetValue(owner, out var ownerList)) continue;
                var extra = UtilsClass.GetRandom(ownerList);
                if (extra is null || !UtilsClass.TossCoin()) continue;
                // Taken out of both lists, so a territory drawn once is neither drawn again nor
                // used as a later pivot, even if its battle fails.
                ownerList.Remove(extra);
                candidates.Remove(extra);
                if (selected.Contains(extra)) continue;
                selected.Add(extra);
                attackLimit--;
            }

            CreateBattle(selected);
            // Cleared only after CreateBattle, which reads the count for its refund.
            selected.Clear();
            // The new pivot only decides the owner of the next battle; it joins the selection only
            // if it is itself drawn. It is null once no candidates remain, and the remaining
            // passes then do nothing.
            pivot = UtilsClass.GetRandom(candidates);
        }

        await Async.NextFrame();
    }

    /// <summary>
    /// A battle over the territories against the owner of the first; true when one was made. The points paid for the
    /// territories come back when no battle could be made.
    /// </summary>
    public bool CreateBattle(List<Territory> selected)
    {
        if (selected.Count == 0) return false;
        var country = this.country!;
        var defender = selected[0].Owner;
        // A country without units, or a first territory without an owner, takes the same refund
        // path as a battle that could not be created.
        var battle = country.Army.UnitCount == 0 || defender is null
            ? null
            : BattleCreationAIStatic.Attack(country, defender, selected);
        if (battle is null)
        {
            // One point was paid per selected territory, so a failed battle over three gives three
            // back.
            attackLimit += selected.Count;
            return false;
        }

        country.AddBattle(battle);
        RelationsManager.Instance?.Add(country, defender!, -1);
        return true;
    }
}

/// <summary>As <see cref="AttackNeighborEnemy"/>, choosing the first territory among the profile's territories of interest when it can.</summary>
[DataAsset("AttackNeighborProcedural")]
public class AttackNeighborProcedural : AttackNeighborEnemy
{
    [NonSerialized] public TerritorySetData? interests;

    public override void Init(CountryCampaignAI ai, Country country)
    {
        base.Init(ai, country);
        interests = ai.myInterests;
    }

    public override Task Execute()
    {
        if (interests is { territories.Count: > 0 })
        {
            // Matches territories of interest by remapColor, within the enemy border list OnEnter
            // built.
            var wanted = neighborEnemyTerritories.Where(t => interests.territories.Contains(t.remapColor)).ToList();
            // The owner count is taken afresh from the narrowed list, so the tries per battle fit
            // it. Extras still come from the whole border.
            if (wanted.Count > 0) return Attack(wanted, wanted.Select(t => t.Owner).Distinct().Count());
        }

        return Attack(neighborEnemyTerritories, neighborEnemyCountryCount);
    }
}

/// <summary>Waits a frame; kept so profiles can list the request to the player without acting on it.</summary>
[DataAsset("AskPlayerForHelpWarDeclaration")]
public class AskPlayerForHelpWarDeclaration : Action
{
    public override void OnEnter()
    {
    }

    public override Task Execute() => Async.NextFrame();

    public override void OnExit()
    {
    }
}
