/*
 * Loads the Expedition's settings from the content folder: energy tuning, the reward nodes and the
 * unit catalogue. ReadDungeon reads the tuning first, then follows the manifest's segment list,
 * and ReadSegment adds each segment's nodes to one dictionary shared by the whole run. Once the
 * segments are in, it checks that the node numbers have no gap, and ReadCatalogUnits supplies the
 * units. A missing Dungeon folder gives the empty DungeonContent.None, while invalid values inside
 * an existing one throw a BackendContentException.
 */
using System.Text.Json;

namespace Flaglings.Backend.Content;

/// <summary>What one Expedition node pays, as the server reads it from the game's own node catalogue.</summary>
internal sealed record DungeonNode(int NodeId, int CoinsMin, int CoinsMax, string BlueprintType, int BlueprintMin, int BlueprintMax, string RewardKind,
    int StarterDuplicateCount, int ChestType);

/// <summary>A unit of the game's catalogue, as far as the milestone offer needs it.</summary>
internal sealed record CatalogUnit(int UnitId, int UnitType, int Rarity)
{
    public const int Cannon = 2;
}

/// <summary>
/// The Expedition as the server runs it: the energy tuning, the nodes (the same files the game's map reads) and the
/// unit catalogue the milestone offer is drawn from.
/// </summary>
internal sealed record DungeonContent(
    int EnergyMax, int RegenIntervalSeconds, int RefillGemCost, int FreeRefillAmount, int AdEnergyDailyCap, int MinSecondsBetweenCompletions,
    int MilestoneSkipGems, int MilestoneDowngradeGems, IReadOnlyDictionary<int, DungeonNode> Nodes, int NodeCount, IReadOnlyList<CatalogUnit> Units)
{
    public const string FolderName = "Dungeon";
    public const string UnitsFolderName = "Units";

    /// <summary>No nodes, the game's default energy.</summary>
    public static DungeonContent None { get; } = new(7, 12600, 35, 2, 3, 3, 25, 25, new Dictionary<int, DungeonNode>(), 0, []);

    /// <summary>
    /// Returns null for an id that no segment listed, and for any id on None, so callers must
    /// handle a missing node.
    /// </summary>
    public DungeonNode? Node(int nodeId) => Nodes.GetValueOrDefault(nodeId);
}

internal sealed partial class BackendContent
{
    /// <summary>Empty for a content folder without an Expedition.</summary>
    public DungeonContent Dungeon { get; init; } = DungeonContent.None;

    /// <summary>The Expedition's files; a content folder without them (a server of the other functions only) runs no Expedition.</summary>
    private static DungeonContent ReadDungeon(string contentDirectory)
    {
        var folder = Path.Combine(contentDirectory, DungeonContent.FolderName);
        // Only a missing folder means no Expedition. Once it exists, its settings are checked and
        // a bad one stops the load instead of falling back to None.
        if (!Directory.Exists(folder))
            return DungeonContent.None;
        const string tuningName = "EnergyTuning.json";
        var tuningFile = Path.Combine(folder, tuningName);
        var tuning = Open(folder, tuningName);
        var max = (int)Whole(tuning, tuningFile, "max", 1, 1000);
        // The upper limit is one week in seconds, 604,800.
        var interval = (int)Whole(tuning, tuningFile, "regenIntervalSeconds", 1, 7 * 86400);
        var refill = (int)Whole(tuning, tuningFile, "refillGemCost", 0, 1_000_000);
        var free = (int)Whole(tuning, tuningFile, "freeRefillAmount", 1, 1000);
        var adCap = (int)Whole(tuning, tuningFile, "adEnergyDailyCap", 0, 1000);
        var minGap = (int)Whole(tuning, tuningFile, "minSecondsBetweenCompletions", 0, 3600);
        var skipGems = (int)Whole(tuning, tuningFile, "milestoneSkipGems", 0, 1_000_000);
        var downgradeGems = (int)Whole(tuning, tuningFile, "milestoneDowngradeGems", 0, 1_000_000);

        const string manifestName = "DungeonCatalogManifest.json";
        var manifestFile = Path.Combine(folder, manifestName);
        var manifest = Open(folder, manifestName);
        var total = (int)Whole(manifest, manifestFile, "totalNodes", 0, 100_000);
        var nodes = new Dictionary<int, DungeonNode>();
        // Counts segments only to name the faulty one in an error, such as "segments[2].address".
        var s = 0;
        foreach (var segment in Member(manifest, manifestFile, "segments", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"segments[{s++}]";
            if (segment.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(manifestFile, at, "must be an object");
            var address = Text(segment, manifestFile, at + ".address", 256);
            // An address is the content path without its extension, as the game loads it.
            var relative = address.Replace('/', Path.DirectorySeparatorChar) + ".json";
            // Path.Combine drops its first argument when the second is rooted, and a ".." part
            // climbs out of the folder, so both are refused before the path is used. Whole parts
            // are compared: "Dungeon/../x" is refused, while a name such as "a..b" passes. The
            // check runs after slashes become the platform's separator, which the split relies on.
            if (Path.IsPathRooted(relative) || relative.Split(Path.DirectorySeparatorChar).Contains(".."))
                throw new BackendContentException(manifestFile, at + ".address", "must stay inside the content folder");
            // The address is resolved from the content folder, not from its Dungeon subfolder:
            // "Dungeon/A" is read from Dungeon/A.json under contentDirectory.
            ReadSegment(contentDirectory, relative, nodes);
        }

        // Must run after the last segment, since nodes may be spread over the segments in any
        // order. With totalNodes 3 and nodes 1, 2 and 4 loaded, it reports node 3. An id above the
        // total is kept in the dictionary without an error, so NodeCount can be smaller than
        // Nodes.Count, and a total of 0 checks nothing.
        for (var n = 1; n <= total; n++)
            if (!nodes.ContainsKey(n))
                throw new BackendContentException(manifestFile, "totalNodes", $"node {n} is in no segment");
        return new DungeonContent(max, interval, refill, free, adCap, minGap, skipGems, downgradeGems, nodes, total, ReadCatalogUnits(contentDirectory));
    }

    /// <summary>
    /// Adds one segment's nodes to the caller's dictionary, which already holds those of the
    /// segments before it.
    /// </summary>
    private static void ReadSegment(string contentDirectory, string relative, Dictionary<int, DungeonNode> nodes)
    {
        var file = Path.Combine(contentDirectory, relative);
        // The address may lead into a subfolder, so the joined path is split again into the folder
        // and file name that Open takes.
        var root = Open(Path.GetDirectoryName(file)!, Path.GetFileName(file));
        // A separate counter is needed because nodes.Count spans earlier segments and would give
        // the wrong index in this file.
        var i = 0;
        foreach (var node in Member(root, file, "nodes", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"nodes[{i++}]";
            if (node.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var id = (int)Whole(node, file, at + ".nodeId", 1, 100_000);
            // Catches an id repeated in another segment as well as in this one; the error names
            // the file that is read later.
            if (nodes.ContainsKey(id))
                throw new BackendContentException(file, at + ".nodeId", $"node {id} is listed twice");
            var rewards = Member(node, file, at + ".rewards", JsonValueKind.Object);
            var coins = Member(rewards, file, at + ".rewards.coins", JsonValueKind.Object);
            var amount = Member(rewards, file, at + ".rewards.blueprintAmount", JsonValueKind.Object);
            // The minimum is read first because it becomes the lower limit of the maximum below.
            // With a minimum of 50, a maximum of 40 is refused and 50 is accepted as a fixed
            // amount. The blueprint range works the same way.
            var coinsMin = (int)Whole(coins, file, at + ".rewards.coins.min", 0, 1_000_000);
            var bpMin = (int)Whole(amount, file, at + ".rewards.blueprintAmount.min", 0, 1_000_000);
            // Optional: an absent field, or one that is not a string, counts as empty. The reward
            // kind, duplicate count and milestone chest below are equally lenient about absence
            // and JSON kind.
            var type = rewards.TryGetProperty("blueprintType", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            if (type is not ("" or "melee" or "archer" or "ranged" or "cavalry"))
                throw new BackendContentException(file, at + ".rewards.blueprintType", "must be melee, archer, ranged, cavalry or empty");
            var kind = rewards.TryGetProperty("rewardKind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
            var duplicates = rewards.TryGetProperty("starterDuplicateCount", out var d) && d.ValueKind == JsonValueKind.Number ? d.GetInt32() : 0;
            var chest = node.TryGetProperty("milestoneChestType", out var c) && c.ValueKind == JsonValueKind.Number ? c.GetInt32() : 0;
            // Only values above 2 are refused here. A negative one passes and is stored as 0 by
            // the Math.Max below, so -1 also means no chest.
            if (chest > 2)
                throw new BackendContentException(file, at + ".milestoneChestType", "must be a chest type (1 or 2), or 0 for none");
            nodes[id] = new DungeonNode(id, coinsMin, (int)Whole(coins, file, at + ".rewards.coins.max", coinsMin, 1_000_000), type, bpMin,
                (int)Whole(amount, file, at + ".rewards.blueprintAmount.max", bpMin, 1_000_000), kind, duplicates, Math.Max(0, chest));
        }
    }

    /// <summary>Every unit definition of the game's catalogue, in file order (the offer sorts them by id).</summary>
    private static List<CatalogUnit> ReadCatalogUnits(string contentDirectory)
    {
        var folder = Path.Combine(contentDirectory, DungeonContent.UnitsFolderName);
        var units = new List<CatalogUnit>();
        if (!Directory.Exists(folder))
            return units;
        // Directory.GetFiles promises no order, so the ordinal sort by path gives the same list on
        // each machine. Only files directly in the folder are read.
        foreach (var path in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            var root = Open(folder, Path.GetFileName(path));
            // The id is nested in the unit's file, as in "unitId": { "id": 5 }, so the object is
            // fetched before its number.
            var id = Member(root, path, "unitId", JsonValueKind.Object);
            units.Add(new CatalogUnit((int)Whole(id, path, "unitId.id", 1, int.MaxValue),
                root.TryGetProperty("unitType", out var type) && type.ValueKind == JsonValueKind.Number ? type.GetInt32() : 0,
                root.TryGetProperty("rarity", out var rarity) && rarity.ValueKind == JsonValueKind.Number ? rarity.GetInt32() : 0));
        }
        return units;
    }
}
