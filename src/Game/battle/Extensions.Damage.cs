namespace Quorv.Utils;

public static partial class Extensions
{
    public const float MaxDamage = 10_000_000f;

    /// <summary>
    /// The damage left after defence: each point of defence takes a hundredth off, and 0.6 % always goes, so a
    /// defence of 99.4 or more stops everything and a negative one adds damage. Capped at ten million.
    /// </summary>
    public static float GetDamage(float damageAmount, float defense)
    {
        var result = damageAmount + damageAmount * ((defense + 0.6f) / -100f);
        if (result > MaxDamage) result = MaxDamage;
        if (result < 0f) result = 0f;
        return result;
    }
}
