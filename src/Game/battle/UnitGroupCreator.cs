using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Patterns;

namespace Quorv.Controllers;

/// <summary>Turns a deployment into a unit group on the field.</summary>
public static class UnitGroupCreator
{
    public const float YPosition = -5.49f;

    public static bool ValidateUnitDeploy(UnitDeploy? unitDeploy) =>
        unitDeploy?.unitData?.prefab is not null && unitDeploy.unitStats is not null;

    /// <summary>A group of the player's side from units already made (the drag preview's); null, with the reason logged, when none can be used.</summary>
    public static UnitGroup? Create(CombatController controller, UnitDeploy unitDeploy, Unit?[]? unitsSpawned, Vector3 groupPosition, Vector3 direction)
    {
        if (!ValidateUnitDeploy(unitDeploy))
        {
            Log.Error("Invalid UnitDeploy data - unit group will not be spawned. Check unit configuration.");
            return null;
        }

        if (unitsSpawned is null || unitsSpawned.Length == 0)
        {
            Log.Error("No units spawned - cannot create unit group.");
            return null;
        }

        if (GroupTemplate() is not { } template)
        {
            Log.Error("No unit group template - cannot create unit group.");
            return null;
        }

        var copy = GameObject.Instantiate(template);
        copy.Transform.Position = groupPosition;
        var group = copy.GetOrAddComponent<UnitGroup>();
        group.SetFlipDirection(direction);
        group.controller = controller;
        group.unitsList = [];

        for (var i = 0; i < unitDeploy.unitStats.unitAmount; i++)
        {
            if (i >= unitsSpawned.Length)
            {
                Log.Error($"Unit index {i} out of range - only {unitsSpawned.Length} units available");
                break;
            }

            if (!unitsSpawned[i].IsAlive())
            {
                Log.Error($"Unit at index {i} is null - skipping");
                continue;
            }

            var unit = unitsSpawned[i]!;
            unit.Transform.SetParent(copy.Transform);
            group.unitsList.Add(unit);
        }

        if (group.unitsList.Count == 0)
        {
            Log.Error("No valid units in spawned array for '" + unitDeploy.unitData.unitName + "' - destroying unit group");
            GameObject.Destroy(copy);
            return null;
        }

        group.Alignment = 1;
        group.Setup(unitDeploy);
        ParticlePoolSystem.Instance.OrNull()?.Spawn(ParticlePoolSystem.Type.UnitSpawned, group.unitsList[0].Transform.Position, Vector3.Zero);
        return group;
    }

    private static GameObject? GroupTemplate()
    {
        try { return Assets.I.unitGroup; }
        catch (InvalidOperationException) { return null; }
    }
}
