using System.Text.Json;

namespace Flaglings.Backend.Content;

/// <summary>One level of a building: what reaching it costs, what finishing it at once costs, and how long it takes.</summary>
internal sealed record BuildingLevel(long CoinCost, long GemCostToSkip, double BuildTimeSeconds);

/// <summary>What a tax center of one level produces and how much of it piles up before collection.</summary>
internal sealed record BuildingIncome(long CoinsPerHour, long MaxCapacity);

/// <summary>One building's table: element n-1 is level n.</summary>
internal sealed record BuildingTable(IReadOnlyList<BuildingLevel> Levels, IReadOnlyList<BuildingIncome> Income)
{
    public int MaxLevel => Levels.Count;

    public BuildingLevel? Level(int level) => level >= 1 && level <= Levels.Count ? Levels[level - 1] : null;

    public BuildingIncome? IncomeAt(int level) => level >= 1 && level <= Income.Count ? Income[level - 1] : null;
}

internal sealed partial class BackendContent
{
    /// <summary>The three buildings' tables by building type (0 government house, 1 military camp, 2 tax center).</summary>
    public required IReadOnlyList<BuildingTable> Buildings { get; init; }

    public static readonly string[] BuildingTypeNames = ["GovernmentHouse", "MilitaryCamp", "TaxCenter"];

    /// <summary>The same file the game shows its prices and times from; every building must be listed with at least one level.</summary>
    private static List<BuildingTable> ReadBuildings(string folder)
    {
        const string name = "BuildingsConfig.json";
        var file = Path.Combine(folder, name);
        var tables = new BuildingTable?[BuildingTypeNames.Length];
        var index = 0;
        foreach (var item in Member(Open(folder, name), file, "buildings", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"buildings[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var type = Array.IndexOf(BuildingTypeNames, Text(item, file, at + ".type", 32));
            if (type < 0)
                throw new BackendContentException(file, at + ".type", "must be GovernmentHouse, MilitaryCamp or TaxCenter");
            if (tables[type] is not null)
                throw new BackendContentException(file, at + ".type", $"{BuildingTypeNames[type]} is listed twice");
            var levels = new List<BuildingLevel>();
            foreach (var level in Member(item, file, at + ".levels", JsonValueKind.Array).EnumerateArray())
            {
                var la = $"{at}.levels[{levels.Count}]";
                if (level.ValueKind != JsonValueKind.Object)
                    throw new BackendContentException(file, la, "must be an object");
                var seconds = Member(level, file, la + ".buildTimeSeconds", JsonValueKind.Number).GetDouble();
                if (!(seconds >= 0 && seconds <= 30 * 86400))
                    throw new BackendContentException(file, la + ".buildTimeSeconds", "must be between 0 and 30 days");
                levels.Add(new BuildingLevel(Whole(level, file, la + ".coinCost", 0, 100_000_000), Whole(level, file, la + ".gemCostToSkip", 0, 1_000_000), seconds));
            }
            if (levels.Count == 0)
                throw new BackendContentException(file, at + ".levels", "must list at least one level");
            var income = new List<BuildingIncome>();
            foreach (var row in Member(item, file, at + ".incomePerLevel", JsonValueKind.Array).EnumerateArray())
            {
                var ra = $"{at}.incomePerLevel[{income.Count}]";
                if (row.ValueKind != JsonValueKind.Object)
                    throw new BackendContentException(file, ra, "must be an object");
                income.Add(new BuildingIncome(Whole(row, file, ra + ".coinsPerHour", 0, 1_000_000), Whole(row, file, ra + ".maxCapacity", 0, 100_000_000)));
            }
            tables[type] = new BuildingTable(levels, income);
        }
        for (var t = 0; t < tables.Length; t++)
            if (tables[t] is null)
                throw new BackendContentException(file, "buildings", $"has no entry for {BuildingTypeNames[t]}");
        return tables.Select(t => t!).ToList();
    }
}
