using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Content;

/// <summary>One possible reward of a chest: its draw weight, amount range and the rarities it can give.</summary>
internal sealed record ChestDrop(string RewardType, double Weight, int MinAmount, int MaxAmount, IReadOnlyList<int> AllowedRarities);

/// <summary>One chest type as the server sells and rolls it.</summary>
internal sealed record ChestKind(
    int ChestType, long GemPrice, long CoinPrice, int MaxInventory, int RewardCount, int PityThreshold, int PityMinRarity,
    int MaxRawCurrencyRewards, int MaxBlueprintRewards, bool GuaranteedUnitSlot, IReadOnlyList<ChestDrop> Drops);

/// <summary>A unit a chest can give, with the rarity it is drawn at.</summary>
internal sealed record ChestUnit(int UnitId, int Rarity);

/// <summary>
/// The chest types, their drop tables and the units chests give. <see cref="ConfigJson"/> is the part the game
/// reads (the same file ships with it), so the rates it shows are the ones the server rolls.
/// </summary>
internal sealed record ChestContent(IReadOnlyDictionary<int, ChestKind> Kinds, IReadOnlyList<ChestUnit> Units, string ConfigJson)
{
    public const int WoodenCrate = 0, GoldenChest = 1, DiamondChest = 2;

    /// <summary>The reward types the game accepts (case-sensitive); the server rolls the ones it can grant.</summary>
    public static readonly IReadOnlySet<string> RolledTypes = new HashSet<string>(StringComparer.Ordinal)
    {
        "coins", "gems", "blueprint_melee", "blueprint_archer", "blueprint_ranged", "blueprint_cavalry", "blueprint_random", "blueprint_jackpot", "unit", "base_unit",
    };

    /// <summary>How far a shown percentage may stray from the weight's share before the file is refused.</summary>
    public const double PercentTolerance = 0.05;
}

internal sealed partial class BackendContent
{
    public required ChestContent Chests { get; init; }

    private static ChestContent ReadChests(string folder)
    {
        const string name = "ChestConfig.json";
        var file = Path.Combine(folder, name);
        var root = Open(folder, name);
        if (Whole(root, file, "configVersion", 3, 1000) < 3)
            throw new BackendContentException(file, "configVersion", "must be 3 or more");
        var kinds = new Dictionary<int, ChestKind>();
        var index = 0;
        foreach (var item in Member(root, file, "chests", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"chests[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var type = (int)Whole(item, file, at + ".chestType", 0, 2);
            if (kinds.ContainsKey(type))
                throw new BackendContentException(file, at + ".chestType", $"chest type {type} is listed twice");
            var drops = new List<ChestDrop>();
            foreach (var drop in Member(item, file, at + ".dropTable", JsonValueKind.Array).EnumerateArray())
            {
                var dat = $"{at}.dropTable[{drops.Count}]";
                if (drop.ValueKind != JsonValueKind.Object)
                    throw new BackendContentException(file, dat, "must be an object");
                var rewardType = Text(drop, file, dat + ".rewardType", 32);
                if (!ChestContent.RolledTypes.Contains(rewardType))
                    throw new BackendContentException(file, dat + ".rewardType", $"\"{rewardType}\" is no reward type the server grants");
                var weight = Member(drop, file, dat + ".weight", JsonValueKind.Number).GetDouble();
                if (!(weight > 0))
                    throw new BackendContentException(file, dat + ".weight", "must be above 0");
                var min = (int)Whole(drop, file, dat + ".minAmount", 1, 1_000_000);
                var max = (int)Whole(drop, file, dat + ".maxAmount", min, 1_000_000);
                var rarities = Member(drop, file, dat + ".allowedRarities", JsonValueKind.Array).EnumerateArray()
                    .Select(r => r.TryGetInt32(out var v) && v is >= 0 and <= 4 ? v : throw new BackendContentException(file, dat + ".allowedRarities", "must hold rarities 0 to 4"))
                    .ToList();
                if (rarities.Count == 0)
                    throw new BackendContentException(file, dat + ".allowedRarities", "must not be empty");
                drops.Add(new ChestDrop(rewardType, weight, min, max, rarities));
            }
            if (drops.Count == 0)
                throw new BackendContentException(file, at + ".dropTable", "must list a reward at least");
            var total = drops.Sum(d => d.Weight);
            var d = 0;
            foreach (var drop in Member(item, file, at + ".dropTable", JsonValueKind.Array).EnumerateArray())
            {
                var shown = Member(drop, file, $"{at}.dropTable[{d}].displayPercent", JsonValueKind.Number).GetDouble();
                if (Math.Abs(shown - drops[d].Weight * 100 / total) > ChestContent.PercentTolerance)
                    throw new BackendContentException(file, $"{at}.dropTable[{d}].displayPercent", $"must be the weight's share, {drops[d].Weight * 100 / total:0.##}");
                d++;
            }
            kinds[type] = new ChestKind(type, Whole(item, file, at + ".gemPrice", 0, 1_000_000), Whole(item, file, at + ".coinPrice", 0, 1_000_000_000),
                (int)Whole(item, file, at + ".maxInventory", 0, 10_000), (int)Whole(item, file, at + ".rewardCount", 1, 20),
                (int)Whole(item, file, at + ".pityThreshold", 0, 1000), (int)Whole(item, file, at + ".pityMinRarity", 0, 4),
                (int)Whole(item, file, at + ".maxRawCurrencyRewards", -1, 20), (int)Whole(item, file, at + ".maxBlueprintRewards", -1, 20),
                Member(item, file, at + ".guaranteedUnitSlot", JsonValueKind.True).GetBoolean(), drops);
        }
        foreach (var type in new[] { ChestContent.WoodenCrate, ChestContent.GoldenChest, ChestContent.DiamondChest })
            if (!kinds.ContainsKey(type))
                throw new BackendContentException(file, "chests", $"must describe chest type {type}");

        var units = new List<ChestUnit>();
        foreach (var unit in Member(root, file, "unitPool", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"unitPool[{units.Count}]";
            units.Add(new ChestUnit((int)Whole(unit, file, at + ".unitId", 1, int.MaxValue), (int)Whole(unit, file, at + ".rarity", 0, 4)));
        }
        foreach (var kind in kinds.Values)
            foreach (var drop in kind.Drops.Where(x => x.RewardType is "unit" or "base_unit"))
                if (!units.Any(u => drop.AllowedRarities.Contains(u.Rarity)))
                    throw new BackendContentException(file, "unitPool", $"has no unit of the rarities chest type {kind.ChestType} draws");

        // The game is sent the chest part only; the unit pool stays the server's.
        var config = JsonNode.Parse(root.GetRawText())!.AsObject();
        config.Remove("unitPool");
        return new ChestContent(kinds, units, config.ToJsonString());
    }
}
