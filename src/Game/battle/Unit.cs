using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Utils;

namespace Quorv.Entities;

/// <summary>A ball-shaped soldier of the battle scene and of previews.</summary>
public partial class Unit : Component
{
    /// <summary>Directions closer than this (squared) count as the same.</summary>
    public const float DirectionEpsilon = 1e-10f;

    private static readonly Vector3 Left = new(-1f, 0f, 0f);
    private static readonly Vector3 Right = new(1f, 0f, 0f);

    /// <summary>The weapon the unit was created with; none for the preview forms that carry no weapon record.</summary>
    public WeaponData? Weapon { get; private set; }

    public UnitGroup? MyGroup { get; private set; }
    public float Defense { get; private set; }
    public float HealthMax { get; private set; }

    /// <summary>The unit's health once it joined a group; none for a template without one, which is never damaged.</summary>
    public HealthSystem? HealthSystem { get; private set; }

    /// <summary>
    /// A battle unit: a copy of the unit's template under the parent, painted from the country and equipped from
    /// the unit data. Null, with the reason logged, when the data or the template is unfit.
    /// </summary>
    public static Unit? Create(UnitData? unitData, Transform? parent, CountryData? countryData, bool useWorldCoordinates, Vector3 position, Vector3 scale, Vector3 direction)
    {
        if (unitData?.prefab is null)
        {
            Log.Error($"Cannot create unit: the unit data or its template is null ('{unitData?.unitName}')");
            return null;
        }

        if (countryData is null)
        {
            Log.Error("Cannot create unit '" + unitData.unitName + "' - countryData is null");
            return null;
        }

        var copy = GameObject.Instantiate(unitData.prefab, parent);
        copy.Transform.LocalScale = scale;
        if (useWorldCoordinates) copy.Transform.Position = position;
        else copy.Transform.LocalPosition = position;

        var unit = copy.GetComponent<Unit>() ?? copy.GetComponentInChildren<Unit>(includeInactive: true);
        if (unit is null)
        {
            Log.Error($"Unit component not found on the template of unit '{unitData.unitName}'");
            GameObject.Destroy(copy);
            return null;
        }

        var gfx = unit.Gfx;
        if (gfx is null)
        {
            Log.Error("UnitGraphics component not found for unit '" + unitData.unitName + "'");
            GameObject.Destroy(copy);
            return null;
        }

        gfx.HaveMount = unitData.unitType == UnitData.Type.Mounted;
        gfx.IsCannon = unitData.unitType == UnitData.Type.Cannon;
        if (direction.LengthSquared() >= DirectionEpsilon) unit.SetFlipDirection(direction);
        PaintFromCountry(gfx, countryData);
        unit.Equip(unitData);
        return unit;
    }

    /// <summary>A preview of the unit type at a world position, painted from the country.</summary>
    public static Unit? Create(UnitData unitData, Vector3 position, Transform? parent, CountryData countryData)
    {
        var unit = CopyTemplate(unitData.prefab, parent, position);
        if (unit?.Gfx is not { } gfx) return unit;
        gfx.HaveMount = unitData.unitType == UnitData.Type.Mounted;
        gfx.IsCannon = unitData.unitType == UnitData.Type.Cannon;
        PaintFromCountry(gfx, countryData);
        unit.Equip(unitData);
        return unit;
    }

    /// <summary>A preview of the unit type at a world position and scale, with a given body sprite.</summary>
    public static Unit? Create(UnitData unitData, Vector3 position, Vector3 scale, Transform? parent, Sprite? bodySprite)
    {
        var unit = CopyTemplate(unitData.prefab, parent, position);
        if (unit is null) return null;
        unit.GameObject.Transform.LocalScale = scale;
        if (unit.Gfx is not { } gfx) return unit;
        gfx.HaveMount = unitData.unitType == UnitData.Type.Mounted;
        gfx.IsCannon = unitData.unitType == UnitData.Type.Cannon;
        gfx.SetBody(bodySprite);
        gfx.EquipHat(unitData.hatData);
        gfx.EquipCoat(unitData.coatData);
        // The weapon record too, so the preview's attack plays the weapon's own animation and sound.
        unit.Weapon = unitData.weaponData;
        gfx.EquipWeapon(unit.Weapon);
        return unit;
    }

    /// <summary>A plain Flagling of the country wearing the given hat.</summary>
    public static Unit Create(Vector3 position, Transform? parent, CountryData countryData, HatData? hatData)
    {
        var unit = Create(countryData, position, parent);
        unit.Gfx?.EquipHat(hatData);
        return unit;
    }

    /// <summary>Joins the group and takes its health from the stats; a unit without a health system joins without health.</summary>
    public void Setup(UnitGroup unitGroup, UnitStats stats)
    {
        MyGroup = unitGroup;
        Defense = stats.defense;
        HealthMax = stats.healthMax;

        var health = GetComponent<HealthSystem>() ?? GetComponentInChildren<HealthSystem>(includeInactive: true);
        if (health is null) return;
        health.Setup(HealthMax, HealthMax, Defense);
        HealthSystem = health;
        health.OnTakeDamage += OnHit;
        health.OnDead += OnDeath;
    }

    /// <summary>Faces left for (-1, 0, 0) and right for (1, 0, 0); any other direction changes nothing.</summary>
    public void SetFlipDirection(Vector3 direction)
    {
        if (Vector3.DistanceSquared(direction, Left) < DirectionEpsilon) Face(Transform, 180f);
        else if (Vector3.DistanceSquared(direction, Right) < DirectionEpsilon) Face(Transform, 0f);
    }

    /// <summary>Faces the position: left when it lies left of the unit, else right.</summary>
    public void SetFlipDirectionPosition(Vector3 position) => Face(Transform, position.X < Transform.Position.X ? 180f : 0f);

    internal static void Face(Transform transform, float yaw)
    {
        var angles = transform.EulerAngles;
        transform.EulerAngles = angles with { Y = yaw };
    }

    /// <summary>Dresses a soldier already in a scene as the unit type of the country, as creation would have.</summary>
    public void DressAs(UnitData unitData, CountryData countryData)
    {
        if (Gfx is not { } gfx) return;
        gfx.HaveMount = unitData.unitType == UnitData.Type.Mounted;
        gfx.IsCannon = unitData.unitType == UnitData.Type.Cannon;
        PaintFromCountry(gfx, countryData);
        Equip(unitData);
    }

    private void Equip(UnitData unitData)
    {
        var gfx = Gfx!;
        gfx.EquipHat(unitData.hatData);
        gfx.EquipCoat(unitData.coatData);
        Weapon = unitData.weaponData;
        gfx.EquipWeapon(Weapon);
    }

    private static Unit? CopyTemplate(GameObject? template, Transform? parent, Vector3 position)
    {
        if (template is null) return null;
        var copy = GameObject.Instantiate(template, parent);
        copy.Transform.Position = position;
        return copy.GetComponent<Unit>() ?? copy.GetComponentInChildren<Unit>(includeInactive: true);
    }

    private static void PaintFromCountry(UnitGraphics gfx, CountryData country)
    {
        if (country.UseNewRendering) gfx.InitializeShaderBody(country);
        else gfx.SetBody(country.Body);
    }

    private void OnHit(object? sender, HealthSystemEventArgs e)
    {
        if (Gfx is not { } gfx) return;
        if (UtilsClass.TossCoin()) gfx.SpawnTakeDamageCriticalParticle();
        else gfx.SpawnTakeDamageParticle();
    }

    // Runs before the group's own death handler, which the group adds after Setup.
    private void OnDeath(object? sender, EventArgs e)
    {
        GameObject.Destroy(GameObject);
        if (GameOptions.corpsesEnabled && Gfx is { } gfx) LeaveCorpse(gfx);
    }

    private void LeaveCorpse(UnitGraphics gfx)
    {
        var position = Transform.Position;
        var walk = MyGroup.OrNull()?.WalkDirection ?? new Vector2(1f, 0f);
        var direction = new Vector3(walk, 0f);
        if (gfx.HaveMount && GetComponentInChildren<Mount>(includeInactive: true) is { } mount)
            DeadUnit.CreateMount(position + new Vector3(0f, mount.yOffset, 0f), direction, mount.mountType);
        if (gfx.UsesShaderRendering && gfx.ShaderCountryData is { } country)
            DeadUnit.Create(position, direction, country, gfx.GetHat(), gfx.GetCoat());
        else
            DeadUnit.Create(position, direction, gfx.GetBodySprite(), gfx.GetHat(), gfx.GetCoat());
    }
}
