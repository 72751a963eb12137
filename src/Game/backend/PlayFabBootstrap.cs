namespace Quorv.PlayFab.Core;

/// <summary>Registers the backend services in their fixed order, and the handlers that run after sign-in and sign-out.</summary>
public static class PlayFabBootstrap
{
    private static bool _postLoginSubscribersRegistered;

    /// <summary>The services in their order; each is initialised as it is registered, so it may use those before it.</summary>
    public static void RegisterAllServices()
    {
        PlayFabServiceManager.RegisterService<IPlayFabAnalyticsService>(new PlayFabAnalyticsService());
    }

    /// <summary>Once per run; the handlers stay subscribed across sign-outs.</summary>
    public static void RegisterPostLoginSubscribers()
    {
        if (_postLoginSubscribersRegistered) return;
        _postLoginSubscribersRegistered = true;
    }

    public static void ResetStatics()
    {
        _postLoginSubscribersRegistered = false;
        LocalProfileScope.ClearOfflineFallback();
    }
}
