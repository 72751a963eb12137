using Quorv.Data;
using Quorv.Entities;
using Quorv.Nodes;
using Quorv.Territories;

namespace Quorv.Countries;

/// <summary>
/// The rules that turn a country's resources into soldiers along its regiment trees: what may be unlocked next,
/// what unlocking, recruiting and upgrading cost, and the three purchases. Keeps no state of its own.
/// "Level" here is the army's level of a unit type: 0 locked, 1 unlocked, L upgraded L - 1 times.
/// </summary>
public static class Barracks
{
    /// <summary>
    /// The country's trees in list order, each once and skipping empty entries, then the cannon tree when it was
    /// not among them. Lazy: each walk starts afresh.
    /// </summary>
    public static IEnumerable<RegimentsGraph> GetUnlockRegiments(Country? country)
    {
        if (country is null) yield break;
        var given = new HashSet<RegimentsGraph>(ReferenceEqualityComparer.Instance);
        foreach (var graph in country.Regiments)
            if (graph is not null && given.Add(graph)) yield return graph;

        var cannons = country.GetCannonRegiment();
        if (cannons is not null && given.Add(cannons)) yield return cannons;
    }

    /// <summary>Every node of every unlock tree, tree after tree, each tree in its drawing order.</summary>
    public static List<UnitNode> GetUnlockNodes(Country? country)
    {
        var nodes = new List<UnitNode>();
        if (country is null) return nodes;
        for (var i = 0; i < UnlockTreeCount(country); i++)
            if (UnlockTree(country, i) is { } tree) nodes.AddRange(tree.NodesInOrder);
        return nodes;
    }

    /// <summary>The unlocked unit types of the country's trees, each once, in node order.</summary>
    public static List<UnitData> GetAllUnlockedUnits(Country country)
    {
        var units = new List<UnitData>();
        for (var i = 0; i < UnlockTreeCount(country); i++)
        {
            if (UnlockTree(country, i) is not { } tree) continue;
            foreach (var node in tree.NodesInOrder)
            {
                if (node.unitData is not { } unit || country.Army.GetUpgradeLevel(unit) == 0) continue;
                if (!ContainsReference(units, unit)) units.Add(unit);
            }
        }

        return units;
    }

    // A loop, not Any with a closure: the AI asks for the unlocked units at every scoring.
    private static bool ContainsReference(List<UnitData> units, UnitData unit)
    {
        foreach (var u in units)
            if (ReferenceEquals(u, unit)) return true;
        return false;
    }

    /// <summary>The first node of the type in the country's unlock trees, in the order of <see cref="GetUnlockNodes"/>.</summary>
    public static UnitNode? FindUnlockNode(Country country, UnitData unitData)
    {
        // Walked in place rather than through GetUnlockNodes: the AI asks this for every type at every scoring.
        for (var i = 0; i < UnlockTreeCount(country); i++)
        {
            if (UnlockTree(country, i) is not { } tree) continue;
            foreach (var node in tree.NodesInOrder)
                if (ReferenceEquals(node.unitData, unitData)) return node;
        }

        return null;
    }

    /// <summary>A node may be unlocked once the node before it in its tree is: roots always may.</summary>
    public static bool IsClickableUnlockSlot(Army army, UnitNode? node)
    {
        if (node is null) return false;
        var previous = node.GetPrevious();
        return previous is null || army.GetUpgradeLevel(previous.unitData) > 0;
    }

    /// <summary>The type is locked and its first node in the country's trees is a clickable slot; a type without a node never is.</summary>
    public static bool IsUnlockable(Country country, UnitData unitData)
    {
        if (country.Army.GetUpgradeLevel(unitData) != 0) return false;
        var node = FindUnlockNode(country, unitData);
        return node is not null && IsClickableUnlockSlot(country.Army, node) && country.Army.GetUpgradeLevel(unitData) == 0;
    }

    public static bool IsUnlocked(Country country, UnitData unitData) => country.Army.GetUpgradeLevel(unitData) != 0;

    public static bool CanAfford(Country country, Cost cost)
    {
        var stock = country.Stockpile;
        return cost.CanAfford(country.Economy.Value,
            stock.GetProduct(Product.Food), stock.GetProduct(Product.Wood), stock.GetProduct(Product.Leather),
            stock.GetProduct(Product.Iron), stock.GetProduct(Product.Coal), stock.GetProduct(Product.Diamond),
            country.LevelSystem.Level);
    }

    public static bool CanRecruit(Country country, UnitData unitData) =>
        IsUnlocked(country, unitData) && CanAffordAll(country, unitData.recruitCost);

    /// <summary>Pays one recruit and queues it for the type's training turns; false, with nothing paid, when it cannot.</summary>
    public static bool TryRecruit(Country country, UnitData unitData)
    {
        if (!CanRecruit(country, unitData)) return false;
        Recruit(country, unitData, afford: true);
        return true;
    }

    /// <summary>Queues a recruit without any check, paying its cost only when <paramref name="afford"/> is set.</summary>
    public static void Recruit(Country country, UnitData unitData, bool afford)
    {
        if (afford) PayAll(country, unitData.recruitCost);
        var unit = new UnitDeploy(unitData, country.Army.GetUpgradeLevel(unitData), country.Data);
        country.Army.AddUnitPending(new Army.UnitPending(unit, unitData.turnsToRecruit));
    }

    /// <summary>Pays the unlock price of the next type of a tree and unlocks it, with score and experience.</summary>
    public static bool TryUnlock(Country country, UnitData unitData)
    {
        if (IsUnlocked(country, unitData) || !IsUnlockable(country, unitData)) return false;
        var costs = unitData.unlockCost?.costs ?? [];
        if (!CanAffordAll(country, costs)) return false;

        PayAll(country, costs);
        country.Army.Unlock(unitData);
        var tuning = Tuning();
        country.Score += tuning?.unitUnlockScore ?? 0;
        country.LevelSystem.AddExperience(tuning?.unitUnlockXp ?? 0);
        return true;
    }

    public static bool CanUpgrade(Country country, UnitData unitData) =>
        IsUnlocked(country, unitData) && GetAvailableUpgradeOf(unitData, country.Army) is { } upgrade && CanAffordAll(country, upgrade.costs);

    /// <summary>Pays the type's next upgrade and raises every unit of it, with experience and score.</summary>
    public static bool TryUpgrade(Country country, UnitData unitData)
    {
        if (!CanUpgrade(country, unitData)) return false;
        PayAll(country, GetAvailableUpgradeOf(unitData, country.Army)!.costs);
        country.Army.Upgrade(unitData);
        var tuning = Tuning();
        country.LevelSystem.AddExperience(tuning?.unitUpgradeXp ?? 0);
        country.Score += tuning?.unitUpgradeScore ?? 0;
        return true;
    }

    /// <summary>The level the next upgrade would reach, at most the top level (node count + 1).</summary>
    public static int GetNextUpgradeLevel(UnitData unitData, Army army)
    {
        var nodes = unitData.upgradeGraph?.Nodes.Count ?? 0;
        return Math.Min(army.GetUpgradeLevel(unitData) + 1, nodes + 1);
    }

    /// <summary>
    /// The upgrade the type's current level buys next: level 1 buys the root node, level 2 the one after; none when
    /// locked, fully upgraded or without an upgrade graph.
    /// </summary>
    public static UnitUpgrade? GetAvailableUpgradeOf(UnitData unitData, Army army)
    {
        if (unitData.upgradeGraph is not { } graph) return null;
        var level = army.GetUpgradeLevel(unitData);
        if (level >= graph.Nodes.Count + 1) return null;

        UnitUpgrade? upgrade = null;
        var node = graph.GetRootNode<UnitUpgradeNode>();
        for (var step = 0; step < level && node is not null; step++)
        {
            upgrade = node.upgrade;
            node = node.GetNext();
        }

        return upgrade;
    }

    /// <summary>
    /// The stats the type has at <paramref name="targetLevel"/> and the price of that last step, for the upgrade
    /// preview. Without an upgrade graph: the base stats and no price.
    /// </summary>
    public static (UnitStats Stats, List<Cost> Costs) GetUpgradeAdditive(UnitData unitData, int targetLevel)
    {
        var stats = unitData.GetBaseStats();
        if (unitData.upgradeGraph is not { } graph || graph.GetRootNode<UnitUpgradeNode>() is not { } node) return (stats, []);

        var steps = Math.Min(graph.Nodes.Count, targetLevel - 1);
        Cost[] costs = [];
        for (var step = 0; step < steps && node is not null; step++, node = node.GetNext())
        {
            var upgrade = node.upgrade;
            stats.attack += upgrade.GetTraitValue(Trait.ATK);
            stats.defense += upgrade.GetTraitValue(Trait.DEF);
            stats.healthMax += upgrade.GetTraitValue(Trait.HP);
            stats.penetration += upgrade.GetTraitValue(Trait.PEN);
            stats.attackSpeed += upgrade.GetTraitValue(Trait.AS);
            stats.range += upgrade.GetTraitValue(Trait.RAN);
            stats.unitAmount += (int)upgrade.GetTraitValue(Trait.AMN);
            costs = upgrade.costs;
        }

        return (stats, [.. costs]);
    }

    // The unlock trees by index, as GetUnlockRegiments walks them but without its iterator and set: slot i below
    // the regiment count is that regiment entry, or none when it is empty or repeats an earlier one; the slot after
    // them is the cannon tree unless it is among the regiments.
    private static int UnlockTreeCount(Country country) => country.Regiments.Count + 1;

    private static RegimentsGraph? UnlockTree(Country country, int index)
    {
        var regiments = country.Regiments;
        var graph = index < regiments.Count ? regiments[index] : country.GetCannonRegiment();
        if (graph is null) return null;
        for (var j = 0; j < Math.Min(index, regiments.Count); j++)
            if (ReferenceEquals(regiments[j], graph)) return null;
        return graph;
    }

    // Every line is checked before anything is paid, so a refused purchase costs nothing.
    private static bool CanAffordAll(Country country, Cost[] costs)
    {
        // A plain loop: the AI asks this for every type at every scoring.
        foreach (var cost in costs)
            if (!CanAfford(country, cost)) return false;
        return true;
    }

    private static void PayAll(Country country, IEnumerable<Cost> costs)
    {
        foreach (var cost in costs) cost.Afford(country.Economy, country.Stockpile);
    }

    private static GameData? Tuning()
    {
        if (GameData.Instance is null) GameData.InitWaitForResult();
        return GameData.Instance;
    }
}
