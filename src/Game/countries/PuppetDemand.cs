namespace Quorv.Diplomacy;

/// <summary>The diplomatic request that one country become another's puppet.</summary>
public partial class PuppetDemand
{
    /// <summary>The request's event comes with the diplomatic requests; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
