/*
 * Supplies the multipliers and upgrade costs that unit stats and upgrade checks are computed from.
 * Instance loads the JSON resource on first use and keeps it, while Load reads it again and
 * UseTable puts another table in its place. If the resource is missing or cannot be parsed, the
 * built-in table from CreateDefault is used, so readers always get a table. Rows are found by
 * their position in the arrays, which makes the order of the rows part of the data.
 */
using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Quorv.Progression;

/// <summary>
/// GetRarityMultiplier picks a row by its place in the array, not by its rarity field. A multiplier
/// left out of the JSON stays 1 and leaves that stat unchanged.
/// </summary>
[Serializable]
public sealed class RarityMultiplier
{
    public Rarity rarity;
    public float attackMul = 1f;
    public float defenseMul = 1f;
    public float healthMul = 1f;
    public float penetrationMul = 1f;
    public float attackSpeedMul = 1f;
    public float rangeMul = 1f;
    public float unitAmountMul = 1f;
}

/// <summary>
/// One row per level, in level order from 1.
/// </summary>
[Serializable]
public sealed class PersistentUpgradeLevel
{
    public int level;
    public float attackMul = 1f;
    public float defenseMul = 1f;
    public float healthMul = 1f;
    public float penetrationMul = 1f;
    public float attackSpeedMul = 1f;
    public float rangeMul = 1f;
    public float unitAmountMul = 1f;
    /// <summary>
    /// This and the two costs below are the price of reaching this level from the one before it, so
    /// the first row's costs are 0 in the built-in table.
    /// </summary>
    public int blueprintCost;
    public int coinCost;
    public int duplicateCost;
}

/// <summary>
/// The stat multipliers per rarity and per level, and what each level costs to reach. The server charges from
/// the same file (it ships under Backend/ for both), so the costs shown are the costs taken.
/// </summary>
[Serializable]
public sealed class PersistentUnitUpgradeTable
{
    public const string ResourcePath = "Backend/PersistentUnitUpgradeTable";
    public const int MaxLevel = 10;

    /// <summary>
    /// The table is made of public fields, which the serializer skips unless IncludeFields is set;
    /// without it each row would keep its defaults.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static PersistentUnitUpgradeTable? _instance;

    /// <summary>
    /// Neutral rows with multipliers of 1, which stand when the JSON leaves the array out.
    /// </summary>
    public RarityMultiplier[] rarityMultipliers = Enumerable.Range(0, 5).Select(i => new RarityMultiplier { rarity = (Rarity)i }).ToArray();
    public PersistentUpgradeLevel[] levels = Enumerable.Range(1, MaxLevel).Select(i => new PersistentUpgradeLevel { level = i }).ToArray();

    public static PersistentUnitUpgradeTable Instance => _instance ??= LoadTable();

    /// <summary>
    /// Reads the resource again even when a table is already held.
    /// </summary>
    public static void Load() => _instance = LoadTable();

    public static void ResetStatics() => _instance = null;

    /// <summary>Uses the given table from now on (tools and tests).</summary>
    public static void UseTable(PersistentUnitUpgradeTable table) => _instance = table;

    /// <summary>
    /// The rarity's numeric value is the index. A value outside the array falls back to the first
    /// row, so the array needs at least one.
    /// </summary>
    public RarityMultiplier GetRarityMultiplier(Rarity rarity) =>
        (int)rarity >= 0 && (int)rarity < rarityMultipliers.Length ? rarityMultipliers[(int)rarity] : rarityMultipliers[0];

    /// <summary>The row by position, not by its level field; none past the table.</summary>
    public PersistentUpgradeLevel? GetLevel(int level) => level >= 1 && level <= levels.Length ? levels[level - 1] : null;

    /// <summary>
    /// From level 3 this gives row 4; from the last level it gives null, because there is nothing
    /// further to buy.
    /// </summary>
    public PersistentUpgradeLevel? GetUpgradeCost(int currentLevel) => GetLevel(currentLevel + 1);

    /// <summary>
    /// The JSON text "null" is turned into a JsonException, so LoadTable handles it like malformed
    /// text and falls back to the defaults.
    /// </summary>
    public static PersistentUnitUpgradeTable Parse(string text) =>
        JsonSerializer.Deserialize<PersistentUnitUpgradeTable>(text, Json) ?? throw new JsonException("the text holds no table");

    private static PersistentUnitUpgradeTable LoadTable()
    {
        var asset = ContentStore.Current.Load<TextAsset>(ResourcePath);
        if (asset is null)
        {
            Log.Warning("[PersistentUnitUpgradeTable] PersistentUnitUpgradeTable.json not found in Resources. Using defaults.");
            return CreateDefault();
        }
        try
        {
            return Parse(asset.Text);
        }
        catch (JsonException e)
        {
            Log.Error("[PersistentUnitUpgradeTable] Failed to parse JSON: " + e.Message);
            return CreateDefault();
        }
    }

    /// <summary>The built-in table, used when the resource is missing or unreadable.</summary>
    public static PersistentUnitUpgradeTable CreateDefault()
    {
        // One row per rarity value. The columns are attack, defense, health, penetration, attack
        // speed, range and unit amount, in the order the initializer below reads them.
        float[][] rarity =
        [
            [1f, 1f, 1f, 1f, 1f, 1f, 1f],
            [1.15f, 1.1f, 1.1f, 1.1f, 1.05f, 1f, 1.05f],
            [1.3f, 1.2f, 1.25f, 1.2f, 1.1f, 1.05f, 1.1f],
            [1.5f, 1.35f, 1.4f, 1.35f, 1.15f, 1.1f, 1.15f],
            [1.6f, 1.4f, 1.5f, 1.4f, 1.2f, 1.15f, 1.2f],
        ];
        // The same seven multipliers, then the blueprint, coin and duplicate costs. The fourth row
        // means that level 4 multiplies attack by 1.2 and costs 18 blueprints, 1800 coins and 1
        // spare.
        float[][] level =
        [
            [1f, 1f, 1f, 1f, 1f, 1f, 1f, 0, 0, 0],
            [1.05f, 1.05f, 1.05f, 1.05f, 1.02f, 1f, 1f, 5, 400, 0],
            [1.12f, 1.12f, 1.12f, 1.1f, 1.04f, 1f, 1.05f, 10, 900, 0],
            [1.2f, 1.2f, 1.2f, 1.15f, 1.06f, 1.02f, 1.05f, 18, 1800, 1],
            [1.3f, 1.3f, 1.3f, 1.22f, 1.08f, 1.04f, 1.1f, 30, 3500, 1],
            [1.42f, 1.42f, 1.42f, 1.3f, 1.1f, 1.06f, 1.1f, 45, 6500, 2],
            [1.55f, 1.55f, 1.55f, 1.4f, 1.12f, 1.08f, 1.15f, 70, 12000, 3],
            [1.7f, 1.7f, 1.7f, 1.5f, 1.14f, 1.1f, 1.15f, 100, 20000, 4],
            [1.85f, 1.85f, 1.88f, 1.6f, 1.16f, 1.12f, 1.2f, 140, 32000, 6],
            [2f, 2f, 2.25f, 1.7f, 1.22f, 1.18f, 1.3f, 180, 50000, 10],
        ];
        // The costs share a float array with the multipliers. They are whole numbers small enough
        // for a float to hold exactly, so the casts to int lose nothing.
        return new PersistentUnitUpgradeTable
        {
            rarityMultipliers = rarity.Select((r, i) => new RarityMultiplier
            {
                rarity = (Rarity)i, attackMul = r[0], defenseMul = r[1], healthMul = r[2], penetrationMul = r[3],
                attackSpeedMul = r[4], rangeMul = r[5], unitAmountMul = r[6],
            }).ToArray(),
            levels = level.Select((l, i) => new PersistentUpgradeLevel
            {
                level = i + 1, attackMul = l[0], defenseMul = l[1], healthMul = l[2], penetrationMul = l[3], attackSpeedMul = l[4],
                rangeMul = l[5], unitAmountMul = l[6], blueprintCost = (int)l[7], coinCost = (int)l[8], duplicateCost = (int)l[9],
            }).ToArray(),
        };
    }
}
