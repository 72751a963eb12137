namespace Quorv.UI;

/// <summary>The ranks panel of the leaderboards.</summary>
public partial class RanksCountryPanel
{
    /// <summary>The panel's shared state comes with the leaderboards; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
