namespace Quorv.Controllers;

/// <summary>Where a side's units enter the battle scene.</summary>
public partial class UnitSpawnArea
{
    /// <summary>The areas come with the battle scene; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
