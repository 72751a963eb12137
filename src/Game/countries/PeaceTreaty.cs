namespace Quorv.Diplomacy;

/// <summary>The diplomatic request that ends a war.</summary>
public class PeaceTreaty
{
    /// <summary>The request's event comes with the diplomatic requests; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
