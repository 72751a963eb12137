namespace Quorv.Dungeon;

/// <summary>The Expedition milestone rewards claimed in this run.</summary>
public static partial class DungeonMilestoneClaimsState
{
    /// <summary>Claims come with the Expedition rewards; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
