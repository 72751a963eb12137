using System.Runtime.CompilerServices;
using Flaglings.Engine.Logging;
using Quorv.Data;

namespace Quorv.Countries;

/// <summary>
/// What one country has in the way of soldiers: the deployed units, the recruits in training and the upgrade level
/// reached per unit type (the unlock table). It decides nothing about costs or turns; the barracks pays, the
/// controllers move trained recruits in, battles take units out and give survivors back.
/// </summary>
public partial class Army
{
    private readonly List<UnitDeploy> _armyList = [];
    private readonly List<UnitPending> _unitsPending = [];

    /// <summary>
    /// Level per unit type: absent or 0 locked, 1 unlocked, L upgraded L - 1 times. Keyed by the definition object;
    /// <see cref="GetUpgradeLevel"/> falls back to the unit id for a second copy of the same definition.
    /// </summary>
    public readonly Dictionary<UnitData, int> unlockUpgradeLevelsDictionary = new(ReferenceEqualityComparer.Instance);

    /// <param name="firstUnitInUnlockGraph">The root unit of the country's tree, unlocked from the start; none for no tree.</param>
    public Army(UnitData? firstUnitInUnlockGraph = null)
    {
        if (firstUnitInUnlockGraph is not null) unlockUpgradeLevelsDictionary[firstUnitInUnlockGraph] = 1;
    }

    /// <summary>Raised each time a recruit enters training, before its type's level is raised.</summary>
    public event Action<UnitDeploy>? OnUnitRecruited;

    /// <summary>The deployed units; recruits in training are not counted.</summary>
    public int UnitCount => _armyList.Count;

    /// <summary>The deployed units themselves, in the order they were added.</summary>
    public List<UnitDeploy> GetUnits() => _armyList;

    /// <summary>The recruits in training themselves, in the order they were queued.</summary>
    public List<UnitPending> GetUnitsPending() => _unitsPending;

    public int GetUpgradeLevel(UnitData? unitData)
    {
        if (unitData is null) return 0;
        if (unlockUpgradeLevelsDictionary.TryGetValue(unitData, out var level)) return level;

        // A definition loaded twice is two objects with one id; both must share the level the army knows.
        foreach (var (key, stored) in unlockUpgradeLevelsDictionary)
        {
            if (key is null || key.unitId.id != unitData.unitId.id) continue;
            Log.Warning($"[Army.GetUpgradeLevel] SO-identity mismatch for unitId={unitData.unitId.id} name='{unitData.Name}'. " +
                        $"Dictionary key='{key.Name}' (instId={RuntimeHelpers.GetHashCode(key)}) vs lookup (instId={RuntimeHelpers.GetHashCode(unitData)}). " +
                        $"Returning level={stored} via id fallback.");
            return stored;
        }

        return 0;
    }

    /// <summary>Every unit type stored with a level of 1 or more.</summary>
    public List<UnitData> GetUnlockedUnits() =>
        unlockUpgradeLevelsDictionary.Where(e => e.Value >= 1).Select(e => e.Key).ToList();

    /// <summary>Stores level 1 for the type, whatever was stored before.</summary>
    public void Unlock(UnitData unitData)
    {
        ArgumentNullException.ThrowIfNull(unitData);
        unlockUpgradeLevelsDictionary[unitData] = 1;
    }

    /// <summary>Raises the type's level by one and brings every unit and recruit of the type up to it.</summary>
    public void Upgrade(UnitData unitData)
    {
        ArgumentNullException.ThrowIfNull(unitData);
        var level = unlockUpgradeLevelsDictionary.GetValueOrDefault(unitData, 1) + 1;
        unlockUpgradeLevelsDictionary[unitData] = level;

        foreach (var unit in _armyList)
            if (ReferenceEquals(unit.unitData, unitData)) unit.Upgrade(level);
        foreach (var pending in _unitsPending)
            if (ReferenceEquals(pending.unitDeploy.unitData, unitData)) pending.unitDeploy.Upgrade(level);
    }

    public void AddUnit(UnitDeploy unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        _armyList.Add(unit);
        RaiseLevelFor(unit);
    }

    /// <summary>Appends all units first, then raises the levels, both in list order.</summary>
    public void AddUnits(List<UnitDeploy> units)
    {
        ArgumentNullException.ThrowIfNull(units);
        foreach (var unit in units) ArgumentNullException.ThrowIfNull(unit, nameof(units));
        _armyList.AddRange(units);
        foreach (var unit in units) RaiseLevelFor(unit);
    }

    /// <summary>Queues a recruit; <see cref="OnUnitRecruited"/> sees the unlock table as it was before the recruit.</summary>
    public void AddUnitPending(UnitPending pending)
    {
        ArgumentNullException.ThrowIfNull(pending);
        ArgumentNullException.ThrowIfNull(pending.unitDeploy, nameof(pending));
        _unitsPending.Add(pending);
        OnUnitRecruited?.Invoke(pending.unitDeploy);
        RaiseLevelFor(pending.unitDeploy);
    }

    public void RemoveUnitPending(UnitPending pending)
    {
        var index = IndexOfReference(_unitsPending, pending);
        if (index >= 0) _unitsPending.RemoveAt(index);
    }

    public void RemoveUnit(UnitDeploy unit)
    {
        var index = IndexOfReference(_armyList, unit);
        if (index >= 0) _armyList.RemoveAt(index);
    }

    // A loop, not FindIndex with a closure: units leave armies for every battle and recruit of a turn.
    private static int IndexOfReference<T>(List<T> list, T item) where T : class
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    // A unit entering the army or training unlocks its type and never lowers the level already reached.
    private void RaiseLevelFor(UnitDeploy unit)
    {
        if (unit.unitData is null) return;
        if (unlockUpgradeLevelsDictionary.TryGetValue(unit.unitData, out var stored))
        {
            if (stored < unit.upgradeLevel) unlockUpgradeLevelsDictionary[unit.unitData] = unit.upgradeLevel;
        }
        else
        {
            unlockUpgradeLevelsDictionary[unit.unitData] = Math.Max(1, unit.upgradeLevel);
        }
    }

    /// <summary>A recruit in training: the unit that will join the army and the turns it still needs.</summary>
    public class UnitPending
    {
        public UnitDeploy unitDeploy;
        public int remainingTurn;

        public UnitPending(UnitDeploy unitDeploy, int remainingTurn)
        {
            this.unitDeploy = unitDeploy;
            this.remainingTurn = remainingTurn;
        }
    }
}
