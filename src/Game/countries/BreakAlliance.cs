namespace Quorv.Diplomacy;

/// <summary>The diplomatic action that ends an alliance.</summary>
public partial class BreakAlliance
{
    /// <summary>The action's event comes with the diplomatic actions; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
