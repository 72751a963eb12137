using System.Numerics;
using Flaglings.Engine;
using Quorv.Data;

namespace Quorv.Entities;

/// <summary>A ball-shaped soldier of the battle scene and of previews.</summary>
public partial class Unit : Component
{
    private UnitGraphics? _gfx;

    /// <summary>The unit's drawing, on its own object or one of its children.</summary>
    public UnitGraphics? Gfx => _gfx.IsAlive() ? _gfx : _gfx = GetComponentInChildren<UnitGraphics>(includeInactive: true);

    /// <summary>A Flagling with its graphics and shadow, dressed in nothing yet.</summary>
    public static Unit CreatePlain(string name, Vector3 position, Transform? parent)
    {
        var root = new GameObject(name, parent);
        new GameObject(UnitGraphics.OuterShadowName, root.Transform);
        root.Transform.Position = position;
        var unit = root.AddComponent<Unit>();
        unit._gfx = root.AddComponent<UnitGraphics>();
        return unit;
    }

    /// <summary>
    /// A plain Flagling of the country, without weapon or unit type, at a world position under the parent:
    /// painted from the country and wearing its main hat and coat.
    /// </summary>
    public static Unit Create(CountryData country, Vector3 position, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(country);
        var unit = CreatePlain("Flagling " + country.Name, position, parent);
        var gfx = unit._gfx!;
        gfx.SetBodyFromCountry(country);
        gfx.EquipHat(country.HatMain);
        gfx.EquipCoat(country.CoatOverride);
        return unit;
    }
}
