namespace Quorv.Ads;

/// <summary>Where an interstitial break could come.</summary>
public enum InterstitialPlacement
{
    Generic = 0,
    TurnProgression = 1,
    BattleResultExit = 2,
    CampaignExit = 3,
    DungeonNodeCompletion = 4,
}

// The places a break between screens would come. No advert is ever loaded, so each returns without effect and
// reports that nothing was shown.
public partial class AdsManager
{
    public bool TryShowInterstitial(InterstitialPlacement placement) => false;

    public bool ShowIntersAd() => false;

    /// <summary>Called by the turn loop at each turn start.</summary>
    public bool TryShowTurnProgressionInterstitial(int turn) => TryShowInterstitial(InterstitialPlacement.TurnProgression);

    public bool TryShowBattleResultInterstitial() => TryShowInterstitial(InterstitialPlacement.BattleResultExit);

    public bool TryShowCampaignExitInterstitial() => TryShowInterstitial(InterstitialPlacement.CampaignExit);

    /// <summary>Called by the Expedition screens when a node was completed.</summary>
    public bool TryShowDungeonNodeInterstitial(int nodeId) => TryShowInterstitial(InterstitialPlacement.DungeonNodeCompletion);
}
