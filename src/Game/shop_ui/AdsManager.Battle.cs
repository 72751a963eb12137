namespace Quorv.Ads;

public partial class AdsManager
{
    /// <summary>No advertisement network is wired in, so no break is shown after a battle.</summary>
    public bool TryShowBattleResultInterstitial() => false;
}
