using System.Numerics;
using Flaglings.Engine;
using Quorv.Data;
using Quorv.Entities;

namespace Quorv.World;

/// <summary>
/// Dresses a soldier or Flagling that an event scene places from a unit template: painted from the country, and
/// either dressed as the unit type or, without one, wearing the country's own hat and coat. It dresses at start,
/// once every part of the soldier has woken, so the parts it paints are the ones drawn.
/// </summary>
public class CastMember : Component
{
    public CountryData? country;
    public UnitData? unit;
    public UnitGraphics.Eye eye = UnitGraphics.Eye.Standard;
    public bool faceLeft;
    public bool outerShadow;

    protected override void Start()
    {
        var member = GetComponent<Unit>() ?? GetComponentInChildren<Unit>(includeInactive: true);
        if (member is null || country is null) return;
        if (unit is not null) member.DressAs(unit, country);
        else if (member.Gfx is { } plain)
        {
            plain.SetBodyFromCountry(country);
            plain.EquipHat(country.HatMain);
            plain.EquipCoat(country.CoatOverride);
        }

        if (member.Gfx is { } gfx)
        {
            gfx.SetEye(eye);
            gfx.SetActiveOuterShadow(outerShadow);
        }

        member.SetFlipDirection(faceLeft ? -Vector3.UnitX : Vector3.UnitX);
        CinematicStage.ToWater(GameObject);
    }
}
