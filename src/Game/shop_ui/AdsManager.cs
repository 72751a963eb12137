using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.FTUE;

namespace Quorv.Ads;

/// <summary>
/// The ads component: it gathers consent and starts the ads service once the first-time flow is over, numbers new
/// campaigns and grants rewarded offers within their daily caps. No advert is ever loaded or shown, so the offers
/// are granted at once and the interstitial hooks do nothing.
/// </summary>
public partial class AdsManager : Component
{
    public const string HostName = "AdsManager";
    public const string ConsentMetadataKey = "gdpr.consent";

    private static AdsManager? _instance;

    public static AdsManager? Instance => _instance.OrNull();

    /// <summary>Raised each time the ads service reports that it has started.</summary>
    public static event Action? OnAdsInitialized;

    /// <summary>Off: the ads service is never started; rewarded offers still grant.</summary>
    public bool enableAds = true;

    /// <summary>Hashed device ids of the developers' test devices, handed to the consent service's debug settings.</summary>
    public List<string> consentTestDeviceIds = [];

    private IntersAds? _intersAd;
    private LoadingScreenAd? _loadingScreenAd;
    private readonly Dictionary<AppRewardType, AppRewardAd> _rewardAds = [];

    private bool _isInitialized;
    private bool _startupDeferredForFtue;
    private bool _startupAttempted;

    public bool IsInitialized => _isInitialized;

    /// <summary>The start waits for the end of the first-time flow.</summary>
    public bool IsStartupDeferredForFtue => _startupDeferredForFtue;

    public bool IsStartupAttempted => _startupAttempted;

    /// <summary>The holder of a reward type, when the scene has one.</summary>
    public AppRewardAd? GetRewardAd(AppRewardType type) => _rewardAds.GetValueOrDefault(type);

    /// <summary>The run's ads component with its holders, kept across scenes; a second call returns the first.</summary>
    public static AdsManager CreateHost()
    {
        if (Instance is { } live) return live;
        var host = new GameObject(HostName);
        host.SetActive(false);
        host.KeepAcrossLoads();
        var manager = host.AddComponent<AdsManager>();
        manager._intersAd = new GameObject(nameof(IntersAds), host.Transform).AddComponent<IntersAds>();
        manager._loadingScreenAd = new GameObject(nameof(LoadingScreenAd), host.Transform).AddComponent<LoadingScreenAd>();
        foreach (var type in Enum.GetValues<AppRewardType>())
        {
            var holder = new GameObject(nameof(AppRewardAd) + "_" + type, host.Transform).AddComponent<AppRewardAd>();
            holder.rewardType = type;
            manager._rewardAds[type] = holder;
        }

        host.SetActive(true);
        return manager;
    }

    public static void ResetStatics()
    {
        _instance = null;
        OnAdsInitialized = null;
    }

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        if (FirstTimeUserCombatFlow.ShouldLaunch)
        {
            _startupDeferredForFtue = true;
            return;
        }

        InitializeAtStartup();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Called when the first-time flow hands over to the normal start-up; runs the start it held back, once.</summary>
    public void InitializeAfterFtueIfNeeded()
    {
        if (!_startupDeferredForFtue || _startupAttempted) return;
        _startupDeferredForFtue = false;
        InitializeAtStartup();
    }

    /// <summary>At most once: consent, then the ads service when the consent service allows ads to be requested.</summary>
    public void InitializeAtStartup()
    {
        if (_startupAttempted) return;
        _startupAttempted = true;
        if (!enableAds) return;
        try
        {
            // The platform services here answer on the main thread already, which is what the sequence needs.
            var consent = PlatformServices.Consent;
            if (consent.CanRequestAds) StartAdsServiceWithConsent();

            GatherConsent(error =>
            {
                if (error is not null) Log.Error("Failed to gather consent with error: " + error);
                else Log.Info("Consent status: " + PlatformServices.Consent.Status);
                if (PlatformServices.Consent.CanRequestAds) StartAdsServiceWithConsent();
            });
            Log.Info("[+] AdsManager initialized successfully.");
        }
        catch (Exception e)
        {
            Log.Exception(e, "[AdsManager] Start-up failed");
        }
    }

    /// <summary>Updates the consent information and shows the consent form when one is required.</summary>
    public void GatherConsent(Action<string?>? onComplete)
    {
        Log.Info("Gathering consent.");
        var parameters = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            DebugGeography = ConsentDebugGeography.Eea,
            TestDeviceIds = [.. consentTestDeviceIds],
        };
        var consent = PlatformServices.Consent;
        consent.RequestInfoUpdate(parameters, updateError =>
        {
            if (updateError is not null || consent.CanRequestAds)
            {
                onComplete?.Invoke(updateError);
                return;
            }

            consent.LoadAndShowFormIfRequired(formError => onComplete?.Invoke(formError));
        });
    }

    private void StartAdsServiceWithConsent()
    {
        PlatformServices.Ads.SetConsentMetadata(ConsentMetadataKey, true);
        StartAdsService();
    }

    private void StartAdsService()
    {
        if (_isInitialized) return;
        Log.Info("[AdsManager] Initializing the ads service.");
        PlatformServices.Ads.Initialize(status =>
        {
            if (status is null)
            {
                Log.Error("[AdsManager] The ads service reported no initialisation status.");
                return;
            }

            foreach (var (adapter, state) in status.Adapters)
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Adapter {0} is {1}", adapter, state));
            Log.Info("[AdsManager] Ads service initialisation complete.");
            _isInitialized = true;
            OnAdsInitialized?.Invoke();
        });
    }

    /// <summary>The ads service's debugging view; for a debug control.</summary>
    public void OpenAdInspector()
    {
        Log.Info("Opening ad Inspector.");
        PlatformServices.Ads.OpenInspector(error =>
        {
            if (error is not null) Log.Info("Ad Inspector failed to open with error: " + error);
            else Log.Info("Ad Inspector opened successfully.");
        });
    }
}

/// <summary>Base of the ads component's holders: each finds the component it belongs to. They load and show nothing.</summary>
public abstract class GameAd : Component
{
    public AdsManager? adManager;

    protected override void Awake()
    {
        adManager = GameObject.GetComponentInParent<AdsManager>() ?? AdsManager.Instance;
        if (adManager is null)
            Log.Error($"[{GetType().Name}] No AdsManager found: the holder must be placed under the ads manager.");
    }
}

public sealed class IntersAds : GameAd;

public sealed class LoadingScreenAd : GameAd;

/// <summary>The holder of one kind of rewarded offer.</summary>
public sealed class AppRewardAd : GameAd
{
    public AppRewardType rewardType;
}
