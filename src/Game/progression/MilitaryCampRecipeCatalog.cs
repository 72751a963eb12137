/*
 * Loads the recipe list from a JSON content asset on first use and answers which units can be
 * crafted and whether the player can pay. Recipe reads go through EnsureLoaded, which parses the
 * text and passes it to Use; Use cleans and sorts the recipes, builds the unit index and sets the
 * loaded flag. A file that is missing or fails to parse ends as an empty catalogue that also
 * counts as loaded, and is not tried again until ResetStatics. The affordability check sets a
 * recipe against the wallets, the relic inventory and the owned units.
 */
using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Data;

namespace Quorv.Progression;

[Serializable]
public sealed class RelicRequirementData
{
    public string type = "";
    public int amount;

    /// <summary>A type text that names no relic asks for QuartermasterSeals; a negative amount asks for none.</summary>
    public void Normalize()
    {
        if (RelicCatalog.TryParseType(type, out var parsed))
        {
            // Whatever spelling was parsed, the stored text becomes the enum's own name.
            type = parsed.ToString();
        }
        else
        {
            Log.Warning("[RelicRequirementData] Unknown relic type '" + type + "', defaulting to QuartermasterSeals");
            type = nameof(RelicType.QuartermasterSeals);
        }
        if (amount < 0) amount = 0;
    }
}

[Serializable]
public sealed class MilitaryCampRecipeEntry
{
    /// <summary>
    /// Sorts the list and also marks starter recipes, so renumbering a recipe can change whether it
    /// may be free.
    /// </summary>
    public int order;
    public int unitId;
    public string blueprintCode = "";
    public int coins;
    public int blueprints;
    public List<RelicRequirementData>? relics = [];
}

[Serializable]
public sealed class MilitaryCampRecipeCatalogData
{
    public List<MilitaryCampRecipeEntry>? recipes = [];
}

public enum MilitaryCampRequirementKind
{
    Coins = 0,
    Blueprints = 1,
    Relic = 2,
}

/// <summary>
/// The military camp's recipes by unit id. The server prices every craft from the same file (it ships under
/// Backend/ for both); the first craft of a starter recipe is free.
/// </summary>
public static class MilitaryCampRecipeCatalog
{
    public const string ResourcePath = "Backend/MilitaryCampRecipeCatalog";
    /// <summary>
    /// Inclusive, and compared with order, not with the position in the list: order 3 qualifies, 4
    /// does not, and a recipe that leaves order at 0 does.
    /// </summary>
    public const int FreeStarterMaxOrder = 3;

    /// <summary>
    /// IncludeFields is needed because the data classes hold public fields, which the serializer
    /// otherwise ignores, leaving the recipe list empty. Key names are matched case-sensitively.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static MilitaryCampRecipeCatalogData _data = new();
    private static Dictionary<int, MilitaryCampRecipeEntry> _byUnit = [];
    private static bool _loaded;

    public static IReadOnlyList<MilitaryCampRecipeEntry> Recipes
    {
        get
        {
            EnsureLoaded();
            return _data.recipes!;
        }
    }

    public static void EnsureLoaded()
    {
        if (_loaded) return;
        var asset = ContentStore.Current.Load<TextAsset>(ResourcePath);
        if (asset is null || string.IsNullOrWhiteSpace(asset.Text))
        {
            Log.Warning("[MilitaryCampRecipeCatalog] Missing MilitaryCampRecipeCatalog.json in Resources.");
            // Goes through Use so that _loaded is set; otherwise each lookup would load and warn
            // again.
            Use(new MilitaryCampRecipeCatalogData());
            return;
        }
        MilitaryCampRecipeCatalogData? data = null;
        try
        {
            data = JsonSerializer.Deserialize<MilitaryCampRecipeCatalogData>(asset.Text, Json);
        }
        catch (JsonException e)
        {
            Log.Error("[MilitaryCampRecipeCatalog] Failed to parse catalog: " + e.Message);
        }
        // data is null after a parse error and also when the text is the JSON literal null.
        Use(data ?? new MilitaryCampRecipeCatalogData());
    }

    /// <summary>Indexes a catalogue as if loaded (the loader, tools and tests).</summary>
    public static void Use(MilitaryCampRecipeCatalogData data)
    {
        // The sort is stable, so recipes of equal order keep their file order, which also settles
        // which duplicate wins below.
        var recipes = (data.recipes ?? []).Where(r => r is not null).OrderBy(r => r.order).ToList();
        RelicCatalog.EnsureLoaded();
        var byUnit = new Dictionary<int, MilitaryCampRecipeEntry>();
        foreach (var recipe in recipes)
        {
            // Works on the objects passed in, so a caller of Use finds its own entries changed.
            recipe.relics = (recipe.relics ?? []).Where(r => r is not null).ToList();
            foreach (var requirement in recipe.relics)
            {
                requirement.Normalize();
                // A relic type the catalogue lacks keeps its type: the server asks for that one.
                if (RelicCatalog.TryParseType(requirement.type, out var type) && RelicCatalog.GetEntry(type) is null)
                    Log.Warning($"[MilitaryCampRecipeCatalog] Recipe {recipe.unitId} requires unknown relic type: {requirement.type}");
            }
            // Of two recipes for one unit, the later in order is found by id, while both stay in
            // Recipes.
            byUnit[recipe.unitId] = recipe;
        }
        // The fields are replaced only after the whole list was processed, so an exception above
        // leaves the former catalogue in place.
        _data = new MilitaryCampRecipeCatalogData { recipes = recipes };
        _byUnit = byUnit;
        _loaded = true;
    }

    /// <summary>
    /// On false, recipe is null although its type does not say so; test the result before using it.
    /// </summary>
    public static bool TryGetRecipe(int unitId, out MilitaryCampRecipeEntry recipe)
    {
        EnsureLoaded();
        return _byUnit.TryGetValue(unitId, out recipe!);
    }

    public static MilitaryCampRecipeEntry? GetRecipe(int unitId) => TryGetRecipe(unitId, out var recipe) ? recipe : null;

    public static bool IsFreeStarterRecipe(MilitaryCampRecipeEntry? recipe) => recipe is not null && recipe.order <= FreeStarterMaxOrder;

    /// <summary>
    /// Says nothing about price. CanAffordCraft answers that but does not test isCraftable, so
    /// neither replaces the other.
    /// </summary>
    public static bool IsCraftable(UnitData? unitData) =>
        unitData is not null && unitData.isCraftable && !PersistentUnitManager.OwnsUnit(unitData.unitId.id) && TryGetRecipe(unitData.unitId.id, out _);

    public static bool CanAffordCraft(UnitData? unitData)
    {
        if (unitData is null || !TryGetRecipe(unitData.unitId.id, out var recipe) || PersistentUnitManager.OwnsUnit(unitData.unitId.id)) return false;
        // Decided before any price: while the first craft is unclaimed, a recipe of order 2
        // costing 500 coins passes with an empty wallet. Otherwise coins, blueprints and every
        // relic entry must suffice.
        if (!PersistentUnitManager.HasClaimedFirstCraft && recipe.order <= FreeStarterMaxOrder) return true;
        if (!PlayerWallet.HasEnoughCoins(recipe.coins)) return false;
        if (!BlueprintWallet.HasEnough(BlueprintHelper.FromCurrencyCode(recipe.blueprintCode), recipe.blueprints)) return false;
        foreach (var requirement in recipe.relics ?? [])
        {
            // The result can be ignored because Use has already normalised the type text to a
            // relic name.
            RelicCatalog.TryParseType(requirement.type, out var type);
            if (RelicInventoryManager.GetCount(type) < requirement.amount) return false;
        }
        return true;
    }

    /// <summary>
    /// Gives what the player holds, not what the recipe costs. Only Blueprints uses unitData, and
    /// only Relic uses relicType.
    /// </summary>
    public static int GetRequirementCurrentAmount(MilitaryCampRequirementKind kind, UnitData? unitData, RelicType relicType) => kind switch
    {
        MilitaryCampRequirementKind.Coins => PlayerWallet.Coins,
        MilitaryCampRequirementKind.Blueprints => GetRecipeBlueprintAmount(unitData),
        MilitaryCampRequirementKind.Relic => RelicInventoryManager.GetCount(relicType),
        _ => 0,
    };

    /// <summary>
    /// The wallet's balance of the blueprint kind the recipe names; without a recipe or a code, the
    /// kind comes from the unit itself.
    /// </summary>
    public static int GetRecipeBlueprintAmount(UnitData? unitData)
    {
        if (unitData is null) return 0;
        var type = TryGetRecipe(unitData.unitId.id, out var recipe) && !string.IsNullOrEmpty(recipe.blueprintCode)
            ? BlueprintHelper.FromCurrencyCode(recipe.blueprintCode)
            : BlueprintHelper.GetBlueprintType(unitData);
        return BlueprintWallet.GetAmount(type);
    }

    public static void ResetStatics()
    {
        _data = new MilitaryCampRecipeCatalogData();
        _byUnit = [];
        _loaded = false;
    }
}
