using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Data;

namespace Quorv.Frameworks;

/// <summary>Every unit definition, from the folder "Units". None until loaded; lookups on an unloaded catalogue find nothing.</summary>
public static class UnitGetter
{
    public const string ResourcePath = "Units";

    /// <summary>The units in path order, then the custom ones added.</summary>
    public static List<UnitData>? units;

    /// <summary>Loads the catalogue, then lets a frame pass.</summary>
    public static async Task Init()
    {
        LoadAll();
        await Async.NextFrame();
    }

    public static void InitWaitForResult() => LoadAll();

    /// <summary>
    /// Replaces the whole list, custom units included. The definitions are held for the whole run, so the store keeps
    /// them (and their soldiers' templates) through every release of unused assets: a battle must still find them.
    /// </summary>
    public static void LoadAll()
    {
        var store = ContentStore.Current;
        units = [.. store.LoadAll<UnitData>(ResourcePath)];
        store.KeepForTheRun(units);
    }

    public static UnitData? GetById(int id) => units?.Find(u => u.unitId.id == id);

    /// <summary>The unit of that <see cref="UnitData.unitName"/>; failing that, the unit whose asset has that name.</summary>
    public static UnitData? GetByName(string unitName)
    {
        if (units?.Find(u => u.unitName == unitName) is { } unit) return unit;
        Log.Info("UnitGetter.GetByName: " + unitName + " not found. Trying to find by name.");
        return GetByObjectName(unitName);
    }

    /// <summary>The unit whose asset (file) has that name.</summary>
    public static UnitData? GetByObjectName(string objectName) => units?.Find(u => u.Name == objectName);

    public static List<UnitData>? GetAll() => units;

    public static void AddCustomUnit(UnitData? unit)
    {
        if (unit is null) return;
        units ??= [];
        if (!units.Contains(unit)) units.Add(unit);
    }

    public static void ResetStatics() => units = null;
}
