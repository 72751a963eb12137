namespace Quorv.Diplomacy;

/// <summary>The diplomatic action that makes two countries allies.</summary>
public partial class Alliance
{
    /// <summary>The action's event comes with the diplomatic actions; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
