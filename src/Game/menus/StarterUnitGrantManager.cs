namespace Quorv.FTUE;

/// <summary>Grants a new player's starter units.</summary>
public static partial class StarterUnitGrantManager
{
    /// <summary>Grants come with the first-time flow; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
