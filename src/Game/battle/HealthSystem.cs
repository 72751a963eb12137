namespace Quorv.Entities;

/// <summary>The health of a unit in the battle scene.</summary>
public partial class HealthSystem
{
    /// <summary>Health comes with the battle scene; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
