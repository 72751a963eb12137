namespace Quorv.Countries;

/// <summary>The fighting numbers of one unit, and the power and durability measures built on them.</summary>
[Serializable]
public partial class UnitStats
{
    public const float AttackPowerDivider = 300f;
    public const float DefensePowerDivider = 600f;
    public const float HealthMaxPowerDivider = 1100f;
    public const float PenetrationPowerDivider = 500f;
    public const float AttackSpeedPowerDivider = 500f;
    public const float RangePowerDivider = 700f;

    /// <summary>Soldiers in the unit.</summary>
    public int unitAmount;
    public float attack;
    public float defense;
    public float healthMax;
    public float penetration;
    public float attackSpeed;
    public float range;

    public float GetAttackPowerNormalized() => Clamp01(attack / AttackPowerDivider);

    public float GetDefensePowerNormalized() => Clamp01(defense / DefensePowerDivider);

    public float GetPenetrationPowerNormalized() => Clamp01(penetration / PenetrationPowerDivider);

    public float GetHealthPowerNormalized() => Clamp01(healthMax / HealthMaxPowerDivider);

    public float GetAttackSpeedNormalized() => Clamp01(attackSpeed / AttackSpeedPowerDivider);

    public float GetRangePowerNormalized() => Clamp01(range / RangePowerDivider);

    /// <summary>Each stat counts up to 1 once it reaches its divider; the sum scales with the soldiers.</summary>
    // Inlined into the army sums, which the computer countries' power comparisons run over every unit many times a turn.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float CalculatePower()
    {
        var sum = GetAttackPowerNormalized();
        sum += GetDefensePowerNormalized();
        sum += GetPenetrationPowerNormalized();
        sum += GetHealthPowerNormalized();
        sum += GetAttackSpeedNormalized();
        sum += GetRangePowerNormalized();
        return sum * unitAmount;
    }

    public float CalculateDurability() => (GetDefensePowerNormalized() + GetHealthPowerNormalized()) * unitAmount;

    public float CalculatePowerForVisual() => (float)Math.Round((double)(CalculatePower() * 100f), MidpointRounding.ToEven);

    private static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);
}
