using Flaglings.Engine.Content;
using Quorv.Academies.Predicates;
using Quorv.Countries;
using Quorv.Utils;

namespace Quorv.Academies;

/// <summary>The upgrade boxes offered at each level 1 to 10, two a level: index 0 the left box, index 1 the right one.</summary>
[DataAsset("AcademyData")]
public partial class AcademyData : DataAsset
{
    public const int MinLevel = 1;
    public const int MaxLevel = 10;

    public AcademyUpgradeBoxData[] level1Boxes = [];
    public AcademyUpgradeBoxData[] level2Boxes = [];
    public AcademyUpgradeBoxData[] level3Boxes = [];
    public AcademyUpgradeBoxData[] level4Boxes = [];
    public AcademyUpgradeBoxData[] level5Boxes = [];
    public AcademyUpgradeBoxData[] level6Boxes = [];
    public AcademyUpgradeBoxData[] level7Boxes = [];
    public AcademyUpgradeBoxData[] level8Boxes = [];
    public AcademyUpgradeBoxData[] level9Boxes = [];
    public AcademyUpgradeBoxData[] level10Boxes = [];

    public static bool IsLevelInRange(int level) => level is >= MinLevel and <= MaxLevel;

    /// <summary>The boxes of levels 1 to 9; any other level gets the boxes of level 10.</summary>
    public AcademyUpgradeBoxData[] GetUpgrades(int level) => (level switch
    {
        1 => level1Boxes,
        2 => level2Boxes,
        3 => level3Boxes,
        4 => level4Boxes,
        5 => level5Boxes,
        6 => level6Boxes,
        7 => level7Boxes,
        8 => level8Boxes,
        9 => level9Boxes,
        _ => level10Boxes,
    }) ?? [];

    /// <summary>The boxes of levels 1 to 10; nothing for any other level.</summary>
    public AcademyUpgradeBoxData[] GetUpgradesOrEmpty(int level) => IsLevelInRange(level) ? GetUpgrades(level) : [];

    /// <summary>The right box when <paramref name="align"/> is <see cref="Academy.UpgradeAlign.Right"/>, else the left one.</summary>
    public AcademyUpgradeBoxData? GetUpgrade(int level, Academy.UpgradeAlign align) =>
        GetUpgradeByIndex(level, Academy.SlotOf(align));

    public AcademyUpgradeBoxData? GetUpgradeByIndex(int level, int index)
    {
        if (!IsLevelInRange(level) || index is < 0 or > 1) return null;
        var boxes = GetUpgrades(level);
        return index < boxes.Length ? boxes[index] : null;
    }
}

/// <summary>
/// One upgrade box of the academy or of a level reward; each kind of effect is a class of its own. The conditions
/// are shown beside the box; buying does not consult them.
/// </summary>
public abstract partial class AcademyUpgradeBoxData : DataAsset
{
    public LocalizedStringReference labelString = new();
    public LocalizedStringReference informationString = new();
    public Sprite? sprite;

    /// <summary>The box's grade, 1 to 3, shown as stars and colour.</summary>
    public int upgradeValue = 1;

    public bool hasPredicate;
    public GamePredicate[] predicates = [];

    /// <summary>Applies the box's effect to the country that bought or earned it.</summary>
    public abstract void OnExecute(Country country);

    /// <summary>Every condition holds, tested in order up to the first that fails; a box without conditions always can.</summary>
    public bool CanExecute(Country country)
    {
        if (!hasPredicate || predicates is not { Length: > 0 }) return true;
        foreach (var predicate in predicates)
            if (predicate is null || !predicate.Evaluate(country)) return false;
        return true;
    }

    /// <summary>Every box costs the same single Diamond the academy charges, whatever its grade.</summary>
    public int GetDiamondCost() => Academy.DiamondPrice;
}
