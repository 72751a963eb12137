using Quorv.Academies;
using Quorv.Territories;

namespace Quorv.Countries;

/// <summary>
/// A country's academy: at each level 1 to 10 it may choose one of two upgrade boxes for a Diamond, and the other
/// box of that level is blocked. A box can only be bought once the country has reached its level.
/// </summary>
public partial class Academy
{
    /// <summary>What a slot holds.</summary>
    public const int Open = 0;
    public const int Chosen = 1;
    public const int Blocked = -1;

    /// <summary>The price of every box, on the screen and at the till.</summary>
    public const int DiamondPrice = 1;

    /// <summary>Per level 1 to 10, the left (0) and right (1) slot. Saving and restoring read and write it directly.</summary>
    public readonly Dictionary<int, int[]> academyUpgradeSelectedDictionary = [];

    private readonly Country _country;

    public Academy(Country country)
    {
        ArgumentNullException.ThrowIfNull(country);
        _country = country;
        for (var level = AcademyData.MinLevel; level <= AcademyData.MaxLevel; level++)
            academyUpgradeSelectedDictionary[level] = [Open, Open];
        country.LevelSystem.OnLevelChanged += LevelSystem_OnLevelUp;
    }

    public enum UpgradeAlign
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>The slot of an alignment: 1 for <see cref="UpgradeAlign.Right"/>, 0 for anything else.</summary>
    public static int SlotOf(UpgradeAlign align) => align == UpgradeAlign.Right ? 1 : 0;

    /// <summary>Reaching a level opens again any blocked box of that level.</summary>
    public void LevelSystem_OnLevelUp()
    {
        if (!academyUpgradeSelectedDictionary.TryGetValue(_country.LevelSystem.Level, out var slots)) return;
        for (var i = 0; i < slots.Length; i++)
            if (slots[i] == Blocked) slots[i] = Open;
    }

    /// <summary>Called once the slots were restored from a save. Runs no box again: their effects live in the saved country.</summary>
    public void Init()
    {
    }

    /// <summary>A box of the level has been bought.</summary>
    public bool IsUnlocked(int level) =>
        academyUpgradeSelectedDictionary.TryGetValue(level, out var slots) && (slots[0] == Chosen || slots[1] == Chosen);

    public bool IsUnlocked(int level, UpgradeAlign align) =>
        academyUpgradeSelectedDictionary.TryGetValue(level, out var slots) && slots[SlotOf(align)] == Chosen;

    public bool IsLockedButAdjacentIsUnlocked(int level, UpgradeAlign align) => AcademyData.IsLevelInRange(level);

    /// <summary>Some level still has an open slot; Diamonds and the country's level are not looked at.</summary>
    public bool CanPurchaseAnyUpgrade()
    {
        for (var level = AcademyData.MinLevel; level <= AcademyData.MaxLevel; level++)
            if (academyUpgradeSelectedDictionary.TryGetValue(level, out var slots) && (slots[0] == Open || slots[1] == Open))
                return true;
        return false;
    }

    /// <summary>The slot is open, the country holds the Diamond and has reached the level.</summary>
    public bool CanPurchaseUpgrade(int level, UpgradeAlign align) => CanPurchaseSlot(level, SlotOf(align));

    /// <summary>Buys a box: one Diamond, the slot chosen and its sibling blocked, the effect run. None when it cannot be bought.</summary>
    public AcademyUpgradeBoxData? PurchaseUpgrade(int level, UpgradeAlign align) => PurchaseUpgradeByIndex(level, SlotOf(align));

    /// <summary>As <see cref="PurchaseUpgrade"/>, with 0 for the left box and 1 for the right one.</summary>
    public AcademyUpgradeBoxData? PurchaseUpgradeByIndex(int level, int index)
    {
        if (!AcademyData.IsLevelInRange(level) || index is < 0 or > 1) return null;
        // A refused purchase takes nothing; a box bought again would run its effect twice.
        if (!CanPurchaseSlot(level, index)) return null;
        var box = _country.Data.AcademyUpgradesData?.GetUpgradeByIndex(level, index);
        if (box is null) return null;

        _country.Stockpile.Remove(Product.Diamond, DiamondPrice);
        var slots = academyUpgradeSelectedDictionary[level];
        slots[index] = Chosen;
        slots[1 - index] = Blocked;
        box.OnExecute(_country);
        return box;
    }

    private bool CanPurchaseSlot(int level, int index) =>
        AcademyData.IsLevelInRange(level)
        && academyUpgradeSelectedDictionary.TryGetValue(level, out var slots)
        && slots[index] == Open
        && _country.Stockpile.GetProduct(Product.Diamond) >= DiamondPrice
        && _country.LevelSystem.Level >= level;
}
