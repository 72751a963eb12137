/*
 * Supplies the values that the JSON dialect tests write and read. Save nests Country, Trade and
 * Unit records in lists and dictionaries, while smaller types isolate one rule each, such as
 * nullable members, self-reference or a member type the dialect refuses. The tests spell out the
 * expected JSON, so field order, initial values and nullability here are part of what they check:
 * changing one means changing the expected text too.
 */
using System.Numerics;

namespace Flaglings.Engine.Tests.Json;

// Records shaped like the game's save records, for the dialect tests.

public enum Product
{
    Food = 0,
    Wood = 1,
    Iron = 2,
}

public enum Tiny : byte
{
    A = 1,
}

public class BaseRecord
{
    public int baseA = 1;
    [SerializedField] private int baseHidden = 2;
    public int BaseHidden => baseHidden;
}

/// <summary>
/// Only baseA, baseHidden, derivedB and secret belong in the JSON, with the values 1 to 4. The
/// constant, static, readonly, [NonSerialized], unmarked private and property values are 9, so a
/// wrongly written one stands out.
/// </summary>
public class DerivedRecord : BaseRecord
{
    public const int Constant = 9;
    public static int Static = 9;
    public readonly int ReadOnly = 9;
    public int derivedB = 3;
    [NonSerialized] public int skipped = 9;
    [SerializedField] private int secret = 4;
    private int notData = 9;
    public int Property { get; set; } = 9;
    public int Secret => secret + notData * 0;
}

public class Unit
{
    public int unitId;
    public int belongsId;
    public int upgradeLevel;
}

public class Territory
{
    public Color32 territoryId;
    public Product product;
}

public class Trade
{
    public bool isMoneyTrade;
    public float money;
    public Product tradeProduct;
    public int amount;
}

public class Country
{
    public int countryId;
    public string ai = "";
    public Color32 capitalCityTerritoryId;
    public List<int> puppets = [];
    public List<Unit> units = [];
    public List<Territory> territories = [];
    public float money;
    public double precise;
    public long bigNumber;
}

public class Save
{
    public int playerId;
    public Product map;
    public List<Country> countries = [];
    public Trade needs = new();
    public Trade? optionalTrade;
    public Vector3 cameraPosition;
    public float cameraOrtSize = 5f;
    public string weeklyChallengeWeekId = "";
    public List<int> weeklyChallengeFailedRules = [];
    public int[] scores = [];
    public List<List<int>> grid = [];
    public Dictionary<string, int> counts = [];
    public Dictionary<int, Unit> unitsById = [];
    public DateTime created;
    public Guid id;
    public Color tint = Color.White;
    public Vector2 offset;
    public Vector2Int cell;
}

/// <summary>Defaults that differ from zero, so "kept its default" is visible.</summary>
public class Defaults
{
    public int count = 7;
    public string name = "default-name";
    public Product product = Product.Iron;
    public List<int> list = [1];
    public Unit unit = new() { unitId = 42 };
}

public class NullableMembers
{
    public Unit? maybeUnit;
    /// <summary>
    /// Declared non-nullable but left null by null!, like list and text below. The dialect has to
    /// go by the declaration: this one becomes an empty record, while the equally null maybeUnit
    /// stays null.
    /// </summary>
    public Unit unit = null!;
    public List<int> list = null!;
    public List<int>? maybeList;
    public string text = null!;
    public string? maybeText;
}

public class Floats
{
    public float f;
    public double d;
}

public class Enums
{
    public Product product;
    public Tiny tiny;
}

public class Colours
{
    public Color32 id;
    public Color tint;
}

public class Vectors
{
    public Vector2 v2;
    public Vector3 v3;
    public Vector2Int cell;
}

public class Node
{
    public int value;
    /// <summary>
    /// Non-nullable and of its own type, so filling in a missing child creates a record that again
    /// lacks one. TreeNode avoids this through its nullable next.
    /// </summary>
    public Node child = null!;
    public List<Node> children = [];
}

public class TreeNode
{
    public string name = "";
    public TreeNode? next;
    public List<TreeNode> children = [];
}

public struct StructRecord
{
    public int a = 5;
    [SerializedField] private int hidden;

    /// <summary>
    /// Running this constructor applies the initializer a = 5. A struct made with default skips it
    /// and has a = 0, which is how the tests tell whether the constructor ran.
    /// </summary>
    public StructRecord()
    {
    }

    public readonly int Hidden => hidden;
    public void SetHidden(int value) => hidden = value;
}

public class HoldsStruct
{
    public StructRecord inner = new();
    public StructRecord? maybeInner;
    public int? maybeNumber;
}

public class PrivateConstructor
{
    public int a = 3;

    private PrivateConstructor()
    {
    }

    public static PrivateConstructor Make() => new();
}

public class NoParameterlessConstructor(int a)
{
    public int a = a;
}

public class HoldsNoParameterless
{
    public NoParameterlessConstructor inner = new(1);
}

public class HoldsInterface
{
    public IList<int> items = new List<int>();
}

public class HoldsHashSet
{
    public HashSet<int> items = [];
}

public class HoldsObject
{
    public object thing = new();
}

public class HoldsGuidKeys
{
    public Dictionary<Guid, int> map = [];
}
