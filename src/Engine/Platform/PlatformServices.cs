namespace Flaglings.Engine.Platform;

/// <summary>
/// The platform services the game reaches without being handed them, as it would reach a device's own.
/// Each starts as the local stand-in; the app or a test may replace any of them, and <see cref="Reset"/>
/// puts the stand-ins back.
/// </summary>
public static class PlatformServices
{
    private static INetworkReachability? _reachability;
    private static IConsentService? _consent;
    private static IAdsService? _ads;
    private static ILocalNotifications? _notifications;
    private static IProfanityFilter? _profanityFilter;
    private static readonly Dictionary<string, ISignInProvider> SignInProviders = new(StringComparer.OrdinalIgnoreCase);

    public static INetworkReachability Reachability
    {
        get => _reachability ??= new LocalNetworkReachability();
        set => _reachability = value;
    }

    public static IConsentService Consent
    {
        get => _consent ??= new LocalConsentService();
        set => _consent = value;
    }

    public static IAdsService Ads
    {
        get => _ads ??= new LocalAdsService();
        set => _ads = value;
    }

    /// <summary>Made on first use, so it lands in the user data folder chosen at start-up.</summary>
    public static ILocalNotifications Notifications
    {
        get => _notifications ??= new FileLocalNotifications();
        set => _notifications = value;
    }

    /// <summary>Read from the content folder on first use.</summary>
    public static IProfanityFilter ProfanityFilter
    {
        get => _profanityFilter ??= WordListProfanityFilter.LoadShipped();
        set => _profanityFilter = value;
    }

    /// <summary>The provider of that name ("Facebook", "Apple", "Steam"); one that was not supplied is unavailable.</summary>
    public static ISignInProvider GetSignInProvider(string name)
    {
        if (!SignInProviders.TryGetValue(name, out var provider))
            SignInProviders[name] = provider = new UnavailableSignInProvider(name);
        return provider;
    }

    public static void UseSignInProvider(ISignInProvider provider) => SignInProviders[provider.Name] = provider;

    public static void Reset()
    {
        _reachability = null;
        _consent = null;
        _ads = null;
        _notifications = null;
        _profanityFilter = null;
        SignInProviders.Clear();
    }
}
