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

    /// <summary>
    /// A plain Flagling of the country, without weapon or unit type, at a world position under the parent:
    /// painted from the country and wearing its main hat and coat.
    /// </summary>
    public static Unit Create(CountryData country, Vector3 position, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(country);
        var root = new GameObject("Flagling " + country.Name, parent);
        new GameObject(UnitGraphics.OuterShadowName, root.Transform);
        root.Transform.Position = position;

        var unit = root.AddComponent<Unit>();
        var gfx = root.AddComponent<UnitGraphics>();
        unit._gfx = gfx;
        gfx.SetBodyFromCountry(country);
        gfx.EquipHat(country.HatMain);
        gfx.EquipCoat(country.CoatOverride);
        return unit;
    }
}
