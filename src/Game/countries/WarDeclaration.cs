namespace Quorv.Diplomacy;

/// <summary>The diplomatic action that puts two countries at war.</summary>
public partial class WarDeclaration
{
    /// <summary>The action's event comes with the diplomatic actions; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
