/*
 * Supplies the battle tests with a headless host, a test country, and builders for templates, unit
 * types, deployments and complete groups. A test usually goes from SoldierTemplate through
 * UnitType and Deploy to Group, which places the units and registers the group with a controller.
 * The constructor fixes the random seed and static options, and Dispose resets them, because they
 * are shared by the whole process.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Physics2D;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Utils;

namespace Flaglings.Game.Tests.BattleScene;

/// <summary>A headless battlefield: soldier templates made in code, and groups put together as the group creator does.</summary>
internal sealed class BattleFixture : IDisposable
{
    /// <summary>
    /// Height at which Group places both the group object and its formation.
    /// </summary>
    public const float GroundY = -5.49f;

    public BattleFixture()
    {
        // A fixed seed makes random choices repeat from run to run.
        GameRandom.Seed(7);
        GameOptions.corpsesEnabled = false;
        GameOptions.bloodEnabled = false;
        // A country drawn by the body shader needs no body sprite to field a group.
        Country.useNewRendering = true;
    }

    /// <summary>
    /// Property initializers run in textual order before the constructor body, so the host exists
    /// before the country and anything a test builds.
    /// </summary>
    public HeadlessHost Host { get; } = new();
    public CountryData Country { get; } = Campaign.TestCampaign.Definition("Savoy", 7);

    public void Dispose()
    {
        // Static state is reset while the host is still there; the host goes last.
        UnitGroup.ResetStatics();
        HealthSystem.ResetStatics();
        GameOptions.ResetStatics();
        GameRandom.Reset();
        Host.Dispose();
    }

    /// <summary>A soldier template; without health, graphics or the unit itself when asked.</summary>
    public static GameObject SoldierTemplate(bool withHealth = true, bool withGraphics = true, bool withUnit = true)
    {
        var template = new GameObject("Soldier template");
        if (withUnit) template.AddComponent<Unit>();
        if (withGraphics) new GameObject("Graphics", template.Transform).AddComponent<UnitGraphics>();
        if (withHealth) template.AddComponent<HealthSystem>();
        return template;
    }

    public static UnitData UnitType(GameObject? template, UnitData.Type type = UnitData.Type.Infantry, WeaponData? weapon = null) => new()
    {
        unitName = "Fusilier",
        unitType = type,
        prefab = template,
        weaponData = weapon,
    };

    public UnitDeploy Deploy(UnitData type, float attack = 50f, float defense = 0f, float health = 100f, float penetration = 0f, float range = 10f, int amount = 4) =>
        UnitDeploy.CreateWithStats(type, new UnitStats
        {
            unitAmount = amount, attack = attack, defense = defense, healthMax = health, penetration = penetration, range = range, attackSpeed = 50f,
        }, 1, Country);

    /// <summary>A group of the deployment at x, on the entity layer with its 3 by 3 box, its units in formation.</summary>
    public UnitGroup Group(UnitDeploy deploy, float x, int alignment = 1, Vector3? direction = null, CombatController? controller = null)
    {
        // Without an explicit direction, alignment 1 faces right and any other value faces left.
        var facing = direction ?? (alignment == 1 ? Vector3.UnitX : -Vector3.UnitX);
        var obj = new GameObject("Group " + deploy.unitData.unitName) { Layer = UnitGroup.EntityLayer() };
        obj.Transform.Position = new Vector3(x, GroundY, 0f);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = UnitGroup.ColliderBoxSize;
        box.IsTrigger = true;
        var group = obj.AddComponent<UnitGroup>();
        group.Alignment = alignment;
        // A group always gets a controller, since it is added to that controller's field list
        // below.
        group.controller = controller ?? new CombatController();
        group.SetFlipDirection(facing);
        // Unit.Create may return null, and such a unit is left out, so unitsList can be shorter
        // than unitAmount.
        foreach (var position in GameUtils.GetUnitFormation(deploy.unitStats.unitAmount, x, GroundY, facing))
            if (Unit.Create(deploy.unitData, obj.Transform, Country, true, position, new Vector3(0.5f), facing) is { } unit)
                group.unitsList.Add(unit);
        group.controller.unitGroupsInCombatField.Add(group);
        // Runs only once the units, the alignment and the controller are in place.
        group.Setup(deploy);
        // Passes the new positions on to the physics world, so a query made before the next frame
        // finds the group where it stands.
        Physics2D.SyncTransforms();
        return group;
    }
}
