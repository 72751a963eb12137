namespace Quorv.Entities;

/// <summary>A group of units that moves and fights together in the battle scene.</summary>
public partial class UnitGroup
{
    /// <summary>Groups come with the battle scene; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
