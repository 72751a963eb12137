using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

/// <summary>Registers the backend services in their fixed order, and the handlers that run after sign-in and sign-out.</summary>
public static class PlayFabBootstrap
{
    private static bool _postLoginSubscribersRegistered;

    /// <summary>The probe shared by the offline state and the outbox.</summary>
    public static ReachabilityProbe? Reachability { get; private set; }

    /// <summary>The profile file the news and challenge services share, beside the outbox.</summary>
    public static IProfileStorage? ProfileStorage { get; private set; }

    /// <summary>
    /// The services in their order; each is initialised as it is registered, so it may use those before it. The
    /// services of the later meta-game features join this list in their places as they come.
    /// </summary>
    public static void RegisterAllServices()
    {
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(new PlayFabAuthService());
        var store = new FileSaveFileStore(PlatformPaths.UserDataFolder);
        PlayFabServiceManager.RegisterService<IPlayFabUserDataService>(new PlayFabUserDataService(store));
        PlayFabServiceManager.RegisterService<IPlayFabAnalyticsService>(new PlayFabAnalyticsService());
        var wallet = new PlayFabWalletService();
        PlayFabServiceManager.RegisterService(wallet);
        PlayFabServiceManager.RegisterService(new Quorv.Progression.PlayFabSummonerIconService());
        PlayFabServiceManager.RegisterService(new Quorv.Progression.PlayFabPersistentUnitService());
        var xp = new PlayFabXPService();
        PlayFabServiceManager.RegisterService(xp);

        var probe = Reachability = new ReachabilityProbe();
        ProfileStorage = new ProfileFileStorage(store);
        var outbox = new ClientOutboxService(store, ClientOutboxService.DefaultFileName, probe);
        PlayFabServiceManager.RegisterService<IClientOutbox>(outbox);
        // The services registered before the outbox register their executors now, in registration order.
        wallet.RegisterWithOutbox(outbox);
        xp.RegisterWithOutbox(outbox);

        // Coming back online sends what waited; the backend is asked again every few seconds while it is away.
        probe.Changed += change =>
        {
            if (change.IsOnline) PlayFabServiceManager.Find<IClientOutbox>()?.TryDispatchAll();
        };
        BackendConnection.WatchWhileUnreachable(() => probe.Poll());
    }

    /// <summary>Once per run; the handlers stay subscribed across sign-outs.</summary>
    public static void RegisterPostLoginSubscribers()
    {
        if (_postLoginSubscribersRegistered) return;
        _postLoginSubscribersRegistered = true;
        PlayFabEventBus.Bus.Subscribe<LoginRetriesExhaustedEvent>(_ => OnLoginRetriesExhausted());
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncCompletedEvent>(_ => LocalProfileScope.ClearOfflineFallback());
        PlayFabEventBus.Bus.Subscribe<PostLogoutEvent>(_ => LocalProfileScope.ClearOfflineFallback());
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncFailedEvent>(_ =>
        {
            if (LocalProfileScope.IsAuthenticatedProfileAvailable) LocalProfileScope.ClearOfflineFallback();
        });
    }

    // Sign-in gave up: a first-time player on this device may still choose starters, kept under the guest profile.
    // Reusing an earlier account's profile offline needs the local restore of that profile and is not done here.
    internal static void OnLoginRetriesExhausted()
    {
        LocalProfileScope.ClearOfflineFallback();
        if (PlayFabServiceManager.Find<IPlayFabAuthService>() is PlayFabAuthService { IsAutoLoginSuppressedForSession: true }) return;
        if (DeviceManager.GetLastPlayFabId().Length == 0) LocalProfileScope.ActivateOfflineStarterSelectionFallback();
    }

    /// <summary>Whether the outbox holds work that is waiting or being sent.</summary>
    public static bool HasActiveOutboxOps() =>
        PlayFabServiceManager.Find<IClientOutbox>()?.Snapshot.Any(o => o.state is nameof(OutboxOpState.Pending) or nameof(OutboxOpState.InFlight)) ?? false;

    public static void ResetStatics()
    {
        _postLoginSubscribersRegistered = false;
        Reachability = null;
        ProfileStorage = null;
        BackendConnection.StopWatching();
        LocalProfileScope.ClearOfflineFallback();
    }
}
