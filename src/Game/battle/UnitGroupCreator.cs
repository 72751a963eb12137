/*
 * Builds unit groups along two paths that both start with ValidateUnitDeploy and a copy of the
 * group template. CreateDirect and CreateDirectNpc go through Build, which makes new units in
 * formation, while Create moves units that already exist under the new group. The two combat paths
 * then set the side and call Setup, which loads the stats and raises the spawn event; the NPC path
 * stops before that. A failure is logged and returned as null, so callers must check the result.
 * Nothing here registers the group with its controller: UnitGroupOverlay does that itself after
 * Create.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Patterns;
using Quorv.Utils;

namespace Quorv.Controllers;

/// <summary>Turns a deployment into a unit group on the field.</summary>
public static class UnitGroupCreator
{
    /// <summary>
    /// Height of the formation's units, shared with the drag preview so that both line up.
    /// </summary>
    public const float YPosition = -5.49f;

    /// <summary>Whether the deployment can become a group; the first failing check is logged.</summary>
    public static bool ValidateUnitDeploy(UnitDeploy? unitDeploy)
    {
        // The order matters: each check relies on the ones before it, and the messages need the
        // name read from the data.
        if (unitDeploy is null) return Fail("UnitDeploy is null");
        if (unitDeploy.unitData is not { } data) return Fail("UnitDeploy.unitData is null");
        var name = data.unitName;
        if (data.prefab is null) return Fail("Unit '" + name + "' has no template assigned");
        if (unitDeploy.unitStats is not { } stats) return Fail("UnitDeploy for '" + name + "' has null stats");
        if (stats.healthMax <= 0f) return Fail(string.Format("Unit '{0}' has invalid health: {1}. Health must be > 0.", name, stats.healthMax));
        // Negative attack or defense only warns, so the deployment still passes.
        if (stats.attack < 0f) Log.Warning(string.Format("Unit '{0}' has negative attack: {1}", name, stats.attack));
        if (stats.defense < 0f) Log.Warning(string.Format("Unit '{0}' has negative defense: {1}", name, stats.defense));
        if (stats.unitAmount < 1) return Fail(string.Format("Unit '{0}' has invalid unit amount: {1}", name, stats.unitAmount));
        if (unitDeploy.belongs is not { } country) return Fail("UnitDeploy for '" + name + "' has no country assigned (belongs is null)");
        // The Body sprite is required only of countries that don't use the new rendering.
        if (country.Body is null && !country.UseNewRendering) return Fail("Country for unit '" + name + "' has no Body sprite assigned");
        return true;
    }

    /// <summary>
    /// Returns false in every case, so a check can log and reject in one statement.
    /// </summary>
    private static bool Fail(string message)
    {
        Log.Error(message);
        return false;
    }

    /// <summary>A group of a side made from the deployment, its units in formation around the position; null, logged, on failure.</summary>
    public static UnitGroup? CreateDirect(CombatController? controller, UnitDeploy unitDeploy, Vector3 position, Vector3 direction, int align)
    {
        if (!ValidateUnitDeploy(unitDeploy))
        {
            Log.Error("Invalid UnitDeploy data - unit will not be spawned. Check unit configuration.");
            return null;
        }

        var group = Build(controller, unitDeploy, position, direction, "Failed to create unit instance {0}/{1} for '{2}'", "No valid units created for '");
        if (group is null) return null;
        // The side must be set before Setup, because Setup raises OnUnitGroupSpawned and listeners
        // receive the group at that moment.
        group.Alignment = align;
        group.Setup(unitDeploy);
        // Index 0 exists because Build returns null rather than an empty group. Without a particle
        // pool the effect is skipped.
        ParticlePoolSystem.Instance.OrNull()?.Spawn(ParticlePoolSystem.Type.UnitSpawned, group.unitsList[0].Transform.Position, Vector3.Zero);
        return group;
    }

    /// <summary>A group without a side for cinematics and parades; the caller animates it.</summary>
    public static UnitGroup? CreateDirectNpc(UnitDeploy unitDeploy, Vector3 position, Vector3 direction)
    {
        if (!ValidateUnitDeploy(unitDeploy))
        {
            Log.Error("Invalid UnitDeploy data - NPC unit will not be spawned. Check unit configuration.");
            return null;
        }

        // Without Setup the group has no GroupController, so its FixedUpdate does nothing and it
        // neither walks nor fights by itself.
        return Build(null, unitDeploy, position, direction, "Failed to create NPC unit instance {0}/{1} for '{2}'", "No valid NPC units created for '");
    }

    /// <summary>
    /// The unitFailed text is a format taking the unit's number from 1, the count and the name;
    /// noneMade is a prefix that ends in an open quote, closed after the name.
    /// </summary>
    private static UnitGroup? Build(CombatController? controller, UnitDeploy unitDeploy, Vector3 position, Vector3 direction, string unitFailed, string noneMade)
    {
        if (GroupTemplate() is not { } template)
        {
            Log.Error("No unit group template - cannot create unit group.");
            return null;
        }

        var copy = GameObject.Instantiate(template);
        copy.Transform.Position = position;
        // Reset before SetFlipDirection, which ignores directions other than left and right; such
        // a group stays unrotated.
        copy.Transform.Rotation = Quaternion.Identity;
        var group = copy.GetOrAddComponent<UnitGroup>();
        group.SetFlipDirection(direction);
        group.controller = controller;
        group.unitsList = [];

        var data = unitDeploy.unitData;
        // Only X comes from the requested position; the height is YPosition, whatever position.Y
        // holds.
        var positions = GameUtils.GetUnitFormation(unitDeploy.unitStats.unitAmount, position.X, YPosition, direction);
        // The formation may hold fewer places than units asked for: 5 units with 3 places make 3.
        var count = Math.Min(unitDeploy.unitStats.unitAmount, positions.Length);
        for (var i = 0; i < count; i++)
        {
            var unit = Unit.Create(data, copy.Transform, unitDeploy.belongs, true, positions[i], new Vector3(0.5f, 0.5f, 0.5f), direction);
            if (unit is not null) group.unitsList.Add(unit);
            else Log.Error(string.Format(unitFailed, i + 1, count, data.unitName));
        }

        // One failed unit only shrinks the group, but an empty one is destroyed, since no unit's
        // death could ever remove it.
        if (group.unitsList.Count == 0)
        {
            Log.Error(noneMade + data.unitName + "' - destroying unit group");
            GameObject.Destroy(copy);
            return null;
        }

        return group;
    }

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
            // With an amount of 5 and 3 slots, indexes 0 to 2 are used, then index 3 logs once and
            // ends the loop. Slots beyond the amount are left untouched.
            if (i >= unitsSpawned.Length)
            {
                Log.Error($"Unit index {i} out of range - only {unitsSpawned.Length} units available");
                break;
            }

            // The preview leaves an empty slot for each unit it couldn't make, so gaps are
            // skipped.
            if (!unitsSpawned[i].IsAlive())
            {
                Log.Error($"Unit at index {i} is null - skipping");
                continue;
            }

            var unit = unitsSpawned[i]!;
            // Reparenting hands the unit over to the group. Left under the preview, it would be
            // destroyed when the next drag clears the preview's children.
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

    /// <summary>
    /// Turns the exception for unavailable assets into null, which the creators log and return as a
    /// failure. Must stay declared above GroupTemplateSource: static initializers run in textual
    /// order, and the property would otherwise start as null.
    /// </summary>
    private static readonly Func<GameObject?> AssetsGroupTemplate = static () =>
    {
        try { return Assets.I.unitGroup; }
        catch (InvalidOperationException) { return null; }
    };

    /// <summary>Where the group template comes from: the shared assets unless a scene or a test names another.</summary>
    public static Func<GameObject?> GroupTemplateSource { get; set; } = AssetsGroupTemplate;

    public static void ResetStatics() => GroupTemplateSource = AssetsGroupTemplate;

    /// <summary>
    /// Asks the source on each call, so a replaced source applies from the next group on.
    /// </summary>
    private static GameObject? GroupTemplate() => GroupTemplateSource();
}
