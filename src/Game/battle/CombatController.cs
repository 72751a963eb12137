namespace Quorv.Controllers;

/// <summary>The controller of one side of a fight in the battle scene.</summary>
public partial class CombatController
{
    /// <summary>The controllers come with the battle scene; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
