namespace Quorv.Controllers;

/// <summary>The choices made on the set-up screens before a campaign starts.</summary>
public static class PreGameData
{
    /// <summary>The choices come with the set-up screens; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
