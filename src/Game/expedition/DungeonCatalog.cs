namespace Quorv.Dungeon;

/// <summary>The Expedition's node source: all the node outcome service needs.</summary>
public interface IDungeonCatalogSource
{
    DungeonNodeConfig? GetNode(int nodeId);
    int NodeCount();
}

[Serializable]
public sealed class IntRange
{
    public int min;
    public int max;
}

/// <summary>One unit line of a node's battle; country 0 means the node's first enemy country.</summary>
[Serializable]
public sealed class DungeonEnemyEntry
{
    public int unitId;
    public int level;
    public int count;
    public int countryId;
}

[Serializable]
public sealed class DungeonRewardConfig
{
    public IntRange coins = new();
    public string blueprintType = "";
    public IntRange blueprintAmount = new();
    public string rewardKind = "";
    public int starterDuplicateCount;
    public List<int> premiumUnitChoiceIds = [];
}

/// <summary>One Expedition node: its battle's unit lines and countries, its rewards and whether it is a milestone.</summary>
[Serializable]
public sealed class DungeonNodeConfig
{
    public int nodeId;
    public List<DungeonEnemyEntry>? enemies = [];
    public List<int>? enemyCountries = [];
    public List<int>? allyCountries = [];
    public DungeonRewardConfig? rewards;
    public bool isMilestone;
    public int milestoneChestType;

    public bool HasChest => milestoneChestType > 0;

    /// <summary>Country 0 is always the enemy's, even when the ally list names 0.</summary>
    public static bool IsAllyEntry(DungeonEnemyEntry entry, ISet<int> allyIds) => entry.countryId != 0 && allyIds.Contains(entry.countryId);

    private HashSet<int> AllySet() => allyCountries is null ? [] : [.. allyCountries];

    public List<DungeonEnemyEntry> GetEnemyEntries()
    {
        var allies = AllySet();
        return enemies?.Where(e => e is not null && !IsAllyEntry(e, allies)).ToList() ?? [];
    }

    public List<DungeonEnemyEntry> GetAllyEntries()
    {
        var allies = AllySet();
        return enemies?.Where(e => e is not null && IsAllyEntry(e, allies)).ToList() ?? [];
    }

    /// <summary>The enemy countries to show: from the unit lines first, else from the node's enemy list.</summary>
    public List<int> GetUniqueEnemyCountries()
    {
        var allies = AllySet();
        var fromLines = (enemies ?? []).Where(e => e is not null && e.countryId != 0 && !allies.Contains(e.countryId)).Select(e => e.countryId).Distinct().ToList();
        if (fromLines.Count > 0) return fromLines;
        return (enemyCountries ?? []).Where(c => !allies.Contains(c)).Distinct().ToList();
    }
}

/// <summary>One segment of the ladder, or the single older catalogue of every node.</summary>
[Serializable]
public sealed class DungeonCatalog
{
    public int version;
    public int chapterId;
    public int segmentId;
    public int startNodeId;
    public int endNodeId;
    public List<DungeonNodeConfig>? nodes = [];

    public DungeonNodeConfig? GetNode(int nodeId) => nodes?.FirstOrDefault(n => n is not null && n.nodeId == nodeId);

    public List<DungeonNodeConfig> GetNodesInRange(int lowest, int highest) =>
        nodes?.Where(n => n is not null && n.nodeId >= lowest && n.nodeId <= highest).ToList() ?? [];

    public int NodeCount => nodes?.Count ?? 0;
}

[Serializable]
public sealed class DungeonCatalogSegmentReference
{
    public int chapterId;
    public int segmentIndex;
    public int startNodeId;
    public int endNodeId;
    public string address = "";
    public string assetPath = "";

    public bool Contains(int nodeId) => nodeId >= startNodeId && nodeId <= endNodeId;

    public bool Overlaps(int lowest, int highest) => endNodeId >= lowest && startNodeId <= highest;
}

/// <summary>The list of segment assets that make up the ladder.</summary>
[Serializable]
public sealed class DungeonCatalogManifest
{
    public int version;
    public int totalNodes;
    public int chapterNodeCount = 100;
    public int segmentNodeCount = 50;
    public List<DungeonCatalogSegmentReference>? segments = [];

    public DungeonCatalogSegmentReference? GetSegmentForNode(int nodeId) => segments?.FirstOrDefault(s => s is not null && s.Contains(nodeId));

    public List<DungeonCatalogSegmentReference> GetSegmentsForRange(int lowest, int highest) =>
        segments?.Where(s => s is not null && s.Overlaps(lowest, highest)).ToList() ?? [];

    public int GetSegmentIndexForNode(int nodeId) => GetSegmentForNode(nodeId)?.segmentIndex ?? -1;
}
