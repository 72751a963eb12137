namespace Quorv.Ads;

// Stand-in for the turn-progression ad check.
public partial class AdsManager
{
    /// <summary>No advertisement network is wired in, so no break is shown at a new turn.</summary>
    public bool TryShowTurnProgressionInterstitial(int turn) => false;
}
