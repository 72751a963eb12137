using Flaglings.Engine;

namespace Quorv.Ads;

/// <summary>Shows the game's advertisements.</summary>
public partial class AdsManager : Component
{
    private static AdsManager? _instance;

    public static AdsManager? Instance => _instance.OrNull();

    /// <summary>No advertisement network is wired in, so no interstitial is shown.</summary>
    public bool TryShowCampaignExitInterstitial() => false;

    public static void ResetStatics() => _instance = null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
