namespace Quorv.Managers;

/// <summary>The relation values between the countries of a campaign.</summary>
public class RelationsManager
{
    /// <summary>The matrix and its change event come with the campaign runtime; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
