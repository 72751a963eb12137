using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Data;

namespace Quorv.Entities;

/// <summary>Marks a mounted unit's mount and tells which dead mount it leaves.</summary>
public class Mount : Component
{
    public enum Type
    {
        Horse1 = 0,
        Horse2 = 1,
        Horse3 = 2,
        Elephant1 = 3,
        Elephant2 = 4,
        Elephant3 = 5,
        Camel1 = 6,
    }

    public Type mountType;

    /// <summary>How far above the unit the dead mount is placed.</summary>
    public float yOffset;
}

/// <summary>The body a battle unit leaves when it dies; it goes after a few seconds. The fall comes with the battle scene.</summary>
public class DeadUnit : Component
{
    public const float LifeSeconds = 5f;

    public static DeadUnit? Create(Vector3 position, Vector3 direction, Sprite? bodySprite, HatData? hatData, CoatData? coatData)
    {
        var corpse = Place(position);
        if (corpse?.GetComponentInChildren<UnitGraphics>(includeInactive: true) is { } gfx)
        {
            gfx.SetBody(bodySprite);
            gfx.EquipHat(hatData);
            gfx.EquipCoat(coatData);
        }

        return corpse;
    }

    public static DeadUnit? Create(Vector3 position, Vector3 direction, CountryData countryData, HatData? hatData, CoatData? coatData)
    {
        var corpse = Place(position);
        if (corpse?.GetComponentInChildren<UnitGraphics>(includeInactive: true) is { } gfx)
        {
            gfx.InitializeShaderBody(countryData);
            gfx.EquipHat(hatData);
            gfx.EquipCoat(coatData);
        }

        return corpse;
    }

    /// <summary>A dead mount of the type, facing the walk direction; none for an unknown type.</summary>
    public static GameObject? CreateMount(Vector3 position, Vector3 direction, Mount.Type mountType)
    {
        if (Templates() is not { } assets) return null;
        var template = mountType switch
        {
            Mount.Type.Horse1 => assets.deadHorse1,
            Mount.Type.Horse2 => assets.deadHorse2,
            Mount.Type.Horse3 => assets.deadHorse3,
            Mount.Type.Elephant1 => assets.deadElephant1,
            Mount.Type.Elephant2 => assets.deadElephant2,
            Mount.Type.Elephant3 => assets.deadElephant3,
            Mount.Type.Camel1 => assets.deadCamel1,
            _ => null,
        };
        if (template is null) return null;
        var copy = GameObject.Instantiate(template);
        copy.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        copy.Transform.LocalScale *= new Vector3(direction.X * 0.5f, 0.5f, 0.5f);
        return copy;
    }

    // A missing template holder is logged by Assets; a death must still go through without its body.
    private static Assets? Templates()
    {
        try { return Assets.I; }
        catch (InvalidOperationException) { return null; }
    }

    private static DeadUnit? Place(Vector3 position)
    {
        if (Templates()?.deadUnit is not { } template) return null;
        var copy = GameObject.Instantiate(template);
        copy.Transform.Position = position;
        GameObject.Destroy(copy, LifeSeconds);
        return copy.GetOrAddComponent<DeadUnit>();
    }
}
