namespace Quorv.Frameworks;

/// <summary>Resolves the player's map battle without the battle scene.</summary>
public static partial class CombatPlayerAutoResolver
{
    /// <summary>The resolver's state comes with the battles; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
