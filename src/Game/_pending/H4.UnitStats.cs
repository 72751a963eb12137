namespace Quorv.Countries;

// Stand-in until the unit stats land.
public partial class UnitStats
{
    /// <summary>
    /// Each stat adds at most 1, so attack 150 gives 0.5 and 450 still gives 1.
    /// </summary>
    public float CalculatePower() =>
        (Math.Clamp(attack / 300f, 0f, 1f) + Math.Clamp(defense / 600f, 0f, 1f) + Math.Clamp(penetration / 500f, 0f, 1f)
         + Math.Clamp(healthMax / 1100f, 0f, 1f) + Math.Clamp(attackSpeed / 500f, 0f, 1f) + Math.Clamp(range / 700f, 0f, 1f))
        * unitAmount;
}
