namespace Quorv.Controllers;

/// <summary>The controller of one side of a fight in the battle scene.</summary>
public partial class CombatController
{
    /// <summary>The area of the side's end of the field, set by the combat manager.</summary>
    public UnitSpawnArea? mySpawnArea;

    public static void ResetStatics() => CombatPlayerController.Instance = null;
}
