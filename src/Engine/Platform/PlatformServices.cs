namespace Flaglings.Engine.Platform;

/// <summary>
/// The platform services the game reaches without being handed them, as it would reach a device's own.
/// Each starts as the local stand-in; the app or a test may replace any of them, and <see cref="Reset"/>
/// puts the stand-ins back.
/// </summary>
public static class PlatformServices
{
    // Per engine context: what one test host's game does to its network or consent stays with it.
    private static readonly ContextLocal<INetworkReachability> ReachabilityLocal = new(() => new LocalNetworkReachability());
    private static readonly ContextLocal<IConsentService> ConsentLocal = new(() => new LocalConsentService());
    private static readonly ContextLocal<IAdsService> AdsLocal = new(() => new LocalAdsService());
    private static readonly ContextLocal<ILocalNotifications> NotificationsLocal = new(() => new FileLocalNotifications());
    private static readonly ContextLocal<IProfanityFilter> ProfanityFilterLocal = new(WordListProfanityFilter.LoadShipped);
    private static readonly ContextLocal<Dictionary<string, ISignInProvider>> SignInProvidersLocal =
        new(() => new Dictionary<string, ISignInProvider>(StringComparer.OrdinalIgnoreCase));

    private static Dictionary<string, ISignInProvider> SignInProviders => SignInProvidersLocal.Value;

    public static INetworkReachability Reachability
    {
        get => ReachabilityLocal.Value;
        set => ReachabilityLocal.Value = value;
    }

    public static IConsentService Consent
    {
        get => ConsentLocal.Value;
        set => ConsentLocal.Value = value;
    }

    public static IAdsService Ads
    {
        get => AdsLocal.Value;
        set => AdsLocal.Value = value;
    }

    /// <summary>Made on first use, so it lands in the user data folder chosen at start-up.</summary>
    public static ILocalNotifications Notifications
    {
        get => NotificationsLocal.Value;
        set => NotificationsLocal.Value = value;
    }

    /// <summary>Read from the content folder on first use.</summary>
    public static IProfanityFilter ProfanityFilter
    {
        get => ProfanityFilterLocal.Value;
        set => ProfanityFilterLocal.Value = value;
    }

    /// <summary>The provider of that name ("Facebook", "Apple", "Steam"); one that was not supplied is unavailable.</summary>
    public static ISignInProvider GetSignInProvider(string name)
    {
        var providers = SignInProviders;
        lock (providers)
        {
            if (!providers.TryGetValue(name, out var provider))
                providers[name] = provider = new UnavailableSignInProvider(name);
            return provider;
        }
    }

    public static void UseSignInProvider(ISignInProvider provider)
    {
        lock (SignInProviders) SignInProviders[provider.Name] = provider;
    }

    public static void Reset()
    {
        ReachabilityLocal.Reset();
        ConsentLocal.Reset();
        AdsLocal.Reset();
        NotificationsLocal.Reset();
        ProfanityFilterLocal.Reset();
        SignInProvidersLocal.Reset();
    }
}
