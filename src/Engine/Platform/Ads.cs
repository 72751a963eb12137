namespace Flaglings.Engine.Platform;

public enum AdLoadResult
{
    Loaded = 0,
    NoFill = 1,
    Failed = 2,
}

public enum AdShowResult
{
    /// <summary>Watched to the end; a rewarded ad grants its reward.</summary>
    Completed = 0,
    Skipped = 1,
    NotShownNoFill = 2,
    Failed = 3,
}

public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}

/// <summary>What the ads service reports once started: the state of each mediation adapter by name.</summary>
public sealed record AdsInitializationStatus(IReadOnlyDictionary<string, AdapterState> Adapters);

public interface IInterstitialAd
{
    bool IsReady { get; }
    void Load(Action<AdLoadResult>? onLoaded = null);
    void Show(Action<AdShowResult>? onClosed = null);
}

public interface IRewardedAd
{
    /// <summary>Whether this platform can offer rewarded ads at all.</summary>
    bool IsAvailable { get; }
    bool IsReady { get; }
    void Load(Action<AdLoadResult>? onLoaded = null);
    void Show(Action<AdShowResult>? onClosed = null);
}

/// <summary>The advertising service. Callbacks arrive on the main thread.</summary>
public interface IAdsService
{
    bool IsInitialized { get; }
    void Initialize(Action<AdsInitializationStatus>? onInitialized = null);

    /// <summary>Passes a consent flag to the mediation networks, e.g. "gdpr.consent".</summary>
    void SetConsentMetadata(string key, bool value);

    IInterstitialAd CreateInterstitial(string placement);
    IRewardedAd CreateRewarded(string placement);

    /// <summary>Opens the service's debugging view; the completion gets an error message or null.</summary>
    void OpenInspector(Action<string?>? onComplete = null);
}

/// <summary>
/// Ads on this platform: the service starts with one ready local adapter, and no ad is ever filled, so
/// nothing is shown and every show completes with <see cref="AdShowResult.NotShownNoFill"/>.
/// </summary>
public sealed class LocalAdsService : IAdsService
{
    public const string AdapterName = "local";

    private readonly Dictionary<string, bool> _consentMetadata = [];

    public bool IsInitialized { get; private set; }

    public IReadOnlyDictionary<string, bool> ConsentMetadata => _consentMetadata;

    public void Initialize(Action<AdsInitializationStatus>? onInitialized = null)
    {
        IsInitialized = true;
        onInitialized?.Invoke(new AdsInitializationStatus(new Dictionary<string, AdapterState> { [AdapterName] = AdapterState.Ready }));
    }

    public void SetConsentMetadata(string key, bool value) => _consentMetadata[key] = value;

    public IInterstitialAd CreateInterstitial(string placement) => new NoFillAd();
    public IRewardedAd CreateRewarded(string placement) => new NoFillAd();

    public void OpenInspector(Action<string?>? onComplete = null) =>
        onComplete?.Invoke("The ad inspector is not available on this platform.");

    private sealed class NoFillAd : IInterstitialAd, IRewardedAd
    {
        public bool IsAvailable => false;
        public bool IsReady => false;
        public void Load(Action<AdLoadResult>? onLoaded = null) => onLoaded?.Invoke(AdLoadResult.NoFill);
        public void Show(Action<AdShowResult>? onClosed = null) => onClosed?.Invoke(AdShowResult.NotShownNoFill);
    }
}
