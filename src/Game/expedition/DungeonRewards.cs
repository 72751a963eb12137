namespace Quorv.Dungeon;

/// <summary>What a node pays beside coins and blueprints; the amounts are the server's.</summary>
public static class DungeonRewardKind
{
    public const string CoinsBp = "coins_bp";
    public const string StarterDuplicates = "coins_bp_starter_duplicates";
    public const string UnitChoice = "coins_bp_unit_choice";
    public const string PremiumUnitChoice = "coins_bp_premium_unit_choice";

    /// <summary>Only a catalogue entry names this kind; no formula gives it.</summary>
    public const string Chest = "coins_bp_chest";

    public static readonly IReadOnlyList<int> PremiumMilestoneNodeIds = [10, 50, 100, 200];

    /// <summary>The fixed offer of each premium node, in offer order.</summary>
    public static readonly IReadOnlyDictionary<int, int[]> PremiumNodeUnitIds = new Dictionary<int, int[]>
    {
        [10] = [15282486, 33174272, 53518459],
        [50] = [16259754, 24697553, 91828438],
        [100] = [19898286, 53518459, 91828438],
        [200] = [16259754, 19898286, 53518459],
    };

    public static bool IsPremiumNode(int nodeId) => PremiumNodeUnitIds.ContainsKey(nodeId);

    /// <summary>The node's kind when the catalogue leaves it open.</summary>
    public static string ComputeForNode(int nodeId)
    {
        if (nodeId < 10) return StarterDuplicates;
        if (IsPremiumNode(nodeId)) return PremiumUnitChoice;
        if (nodeId % 10 != 0 || nodeId > 200) return CoinsBp;
        return UnitChoice;
    }

    /// <summary>Copies of the starter unit a node pays: two on every third of the first nine nodes, one on the others.</summary>
    public static int ComputeStarterDuplicateCount(int nodeId)
    {
        if (nodeId < 1 || nodeId > 9) return 0;
        return nodeId % 3 == 0 ? 2 : 1;
    }

    /// <summary>The kind to show for a node: the catalogue's when it names one.</summary>
    public static string ForNode(DungeonNodeConfig? node) =>
        node?.rewards is { rewardKind.Length: > 0 } rewards ? rewards.rewardKind : ComputeForNode(node?.nodeId ?? 0);

    /// <summary>The starter duplicates to show for a node: the catalogue's when it gives at least one.</summary>
    public static int StarterDuplicatesForNode(DungeonNodeConfig? node) =>
        node?.rewards is { starterDuplicateCount: >= 1 } rewards ? rewards.starterDuplicateCount : ComputeStarterDuplicateCount(node?.nodeId ?? 0);
}

/// <summary>The blueprint type the starter units' blueprints are paid in.</summary>
public static class StarterUnitCategory
{
    public const string Melee = "blueprint_melee";
    public const string Ranged = "blueprint_ranged";

    public static readonly IReadOnlyDictionary<int, string> StarterBlueprintType = new Dictionary<int, string>
    {
        [13296126] = Ranged,
        [41127829] = Ranged,
        [55661518] = Ranged,
        [54965214] = Melee,
        [88768645] = Melee,
        [72418903] = Melee,
    };

    public static bool TryGetBlueprintType(int unitId, out string type)
    {
        if (StarterBlueprintType.TryGetValue(unitId, out var found))
        {
            type = found;
            return true;
        }

        type = "";
        return false;
    }
}

/// <summary>Which blueprints a node pays when the catalogue leaves it open.</summary>
public static class DungeonRewardFormula
{
    /// <summary>Indexed by (node − 1) mod 10.</summary>
    public static readonly IReadOnlyList<string> RewardTypes =
    [
        "blueprint_melee", "blueprint_melee", "blueprint_melee", "blueprint_melee", "blueprint_melee",
        "blueprint_cavalry", "blueprint_cavalry", "blueprint_cavalry", "blueprint_archer", "blueprint_ranged",
    ];

    /// <summary>The first ten nodes pay in the starter unit's blueprints; later ones follow the ten-node cycle.</summary>
    public static string ResolveBlueprintType(int nodeId, int starterUnitId)
    {
        if (nodeId <= 10)
            return starterUnitId != 0 && StarterUnitCategory.TryGetBlueprintType(starterUnitId, out var type) ? type : StarterUnitCategory.Ranged;
        return RewardTypes[(nodeId - 1) % 10];
    }

    public static string ResolveBlueprintTypeForPlayer(int nodeId)
    {
        var starter = Quorv.FTUE.StarterUnitGrantManager.GetPendingStarterHintUnitId();
        if (starter == 0) starter = Quorv.FTUE.StarterUnitGrantManager.GetEffectiveServerStarterUnitId();
        return ResolveBlueprintType(nodeId, starter);
    }
}
