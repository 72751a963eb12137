using System.Text.Json;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Content;

/// <summary>What reaching one persistent-unit level costs (blueprints of the unit's type, coins, spare copies).</summary>
internal sealed record UnitLevelCost(int Level, long Blueprints, long Coins, int Duplicates);

/// <summary>The costs of each level, row i holding level i + 1; level 1 is what a new unit has.</summary>
internal sealed record UnitUpgradeCosts(IReadOnlyList<UnitLevelCost> Levels)
{
    public int MaxLevel => Levels.Count;

    /// <summary>The cost of reaching <paramref name="level"/>, or null past the table.</summary>
    public UnitLevelCost? CostOf(int level) => level >= 2 && level <= Levels.Count ? Levels[level - 1] : null;
}

/// <summary>A relic a recipe asks for.</summary>
internal sealed record RelicCost(string Type, long Amount);

/// <summary>A military camp recipe: its place in the list (the first three are starters), unit and price.</summary>
internal sealed record CampRecipe(int Order, int UnitId, string BlueprintCode, long Coins, long Blueprints, IReadOnlyList<RelicCost> Relics)
{
    public const int FreeStarterMaxOrder = 3;

    public bool IsFreeStarter => Order <= FreeStarterMaxOrder;
}

/// <summary>A persistent unit the shop sells: its one currency and price, and the blueprints that upgrade it.</summary>
internal sealed record ShopUnit(int UnitId, string BlueprintCode, string Currency, long Price)
{
    public bool UsesCoins => Currency == ShopCatalog.Coins;
}

/// <summary>The blueprint currency codes the recipes, the shop and the upgrade requests use.</summary>
internal static class BlueprintCodes
{
    public const string Melee = "BM", Archer = "BA", Ranged = "BR", Cavalry = "BC";

    public static bool IsKnown(string? code) => code is Melee or Archer or Ranged or Cavalry;

    public static Functions.WalletChange Spend(string code, long amount) => code switch
    {
        Archer => new(BlueprintArcher: -amount),
        Ranged => new(BlueprintRanged: -amount),
        Cavalry => new(BlueprintCavalry: -amount),
        _ => new(BlueprintMelee: -amount),
    };
}

internal sealed partial class BackendContent
{
    public required UnitUpgradeCosts UnitUpgrades { get; init; }

    /// <summary>By unit id; a later recipe (by order) for the same unit replaces the earlier, as the game reads them.</summary>
    public required IReadOnlyDictionary<int, CampRecipe> CampRecipes { get; init; }

    private static UnitUpgradeCosts ReadUnitUpgrades(string folder)
    {
        const string name = "PersistentUnitUpgradeTable.json";
        var file = Path.Combine(folder, name);
        var levels = new List<UnitLevelCost>();
        foreach (var item in Member(Open(folder, name), file, "levels", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"levels[{levels.Count}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var level = (int)Whole(item, file, at + ".level", 1, 100);
            if (level != levels.Count + 1)
                throw new BackendContentException(file, at + ".level", $"must be {levels.Count + 1} (rows are levels in order)");
            levels.Add(new UnitLevelCost(level, Whole(item, file, at + ".blueprintCost", 0, 1_000_000_000),
                Whole(item, file, at + ".coinCost", 0, 1_000_000_000), (int)Whole(item, file, at + ".duplicateCost", 0, 1_000_000)));
        }
        if (levels.Count == 0)
            throw new BackendContentException(file, "levels", "must list level 1 at least");
        return new UnitUpgradeCosts(levels);
    }

    /// <summary>
    /// The recipes as the game reads them: a relic type that names no relic is logged and asks for
    /// QuartermasterSeals, a negative amount asks for none, so the server prices a craft as the camp shows it.
    /// </summary>
    private static Dictionary<int, CampRecipe> ReadCampRecipes(string folder, Action<string>? log)
    {
        const string name = "MilitaryCampRecipeCatalog.json";
        var file = Path.Combine(folder, name);
        var recipes = new List<CampRecipe>();
        var index = 0;
        foreach (var item in Member(Open(folder, name), file, "recipes", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"recipes[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var relics = new List<RelicCost>();
            if (item.TryGetProperty("relics", out var list) && list.ValueKind != JsonValueKind.Null)
            {
                var r = 0;
                foreach (var relic in Member(item, file, at + ".relics", JsonValueKind.Array).EnumerateArray())
                {
                    var rat = $"{at}.relics[{r++}]";
                    if (relic.ValueKind != JsonValueKind.Object)
                        throw new BackendContentException(file, rat, "must be an object");
                    var text = Member(relic, file, rat + ".type", JsonValueKind.String).GetString();
                    var type = RelicRecords.ParseType(text);
                    if (type is null)
                    {
                        type = RelicRecords.Types[0];
                        log?.Invoke($"[Backend] {name} {rat}.type: unknown relic type \"{text}\", counted as {type}");
                    }
                    relics.Add(new RelicCost(type, Math.Max(0, Whole(relic, file, rat + ".amount", long.MinValue, 1_000_000))));
                }
            }
            recipes.Add(new CampRecipe((int)Whole(item, file, at + ".order", int.MinValue, int.MaxValue), (int)Whole(item, file, at + ".unitId", 1, int.MaxValue),
                Code(item, file, at + ".blueprintCode"), Whole(item, file, at + ".coins", 0, 1_000_000_000),
                Whole(item, file, at + ".blueprints", 0, 1_000_000_000), relics));
        }
        var byUnit = new Dictionary<int, CampRecipe>();
        foreach (var recipe in recipes.OrderBy(r => r.Order))
            byUnit[recipe.UnitId] = recipe;
        return byUnit;
    }

    private static string Code(JsonElement item, string file, string field)
    {
        var code = Text(item, file, field, 2);
        if (!BlueprintCodes.IsKnown(code))
            throw new BackendContentException(file, field, "must be \"BM\", \"BA\", \"BR\" or \"BC\"");
        return code;
    }

    private static Dictionary<int, ShopUnit> ReadShopUnits(JsonElement catalog, string file)
    {
        var units = new Dictionary<int, ShopUnit>();
        if (!catalog.TryGetProperty("shop_units", out _))
            return units;
        var index = 0;
        foreach (var item in Member(catalog, file, "shop_units", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"shop_units[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var unitId = (int)Whole(item, file, at + ".unitId", 1, int.MaxValue);
            if (units.ContainsKey(unitId))
                throw new BackendContentException(file, at + ".unitId", $"{unitId} is listed twice");
            var currency = Text(item, file, at + ".currency", 16).ToLowerInvariant();
            if (currency is not (ShopCatalog.Coins or ShopCatalog.Gems))
                throw new BackendContentException(file, at + ".currency", "must be \"coins\" or \"gems\"");
            units[unitId] = new ShopUnit(unitId, Code(item, file, at + ".blueprintCode"), currency, Whole(item, file, at + ".price", 1, 1_000_000_000));
        }
        return units;
    }
}
