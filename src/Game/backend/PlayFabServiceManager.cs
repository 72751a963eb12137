using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;

namespace Quorv.PlayFab.Core;

/// <summary>Every backend service kept in the registry.</summary>
public interface IPlayFabService
{
    bool IsInitialized { get; }

    void Initialize(PlayFabConfig config);

    void Shutdown();
}

/// <summary>
/// The registry of the backend services, keyed by type, in registration order. A service is initialised when it
/// is registered; one whose initialisation throws is removed again. Shutting down goes through every service even
/// when one of them throws, and a service replaced by a second registration is shut down.
/// </summary>
public static partial class PlayFabServiceManager
{
    private static readonly List<(Type Key, IPlayFabService Service)> Services = [];

    public static bool IsInitialized { get; private set; }

    public static PlayFabConfig? Config { get; private set; }

    /// <summary>The number of registered services, for the start-up log.</summary>
    public static int Count => Services.Count;

    public static void Initialize(PlayFabConfig? config)
    {
        if (config is not null) Config = config;
        if (Config is null)
        {
            Log.Error("[PlayFab] No configuration found! Please assign a PlayFabConfig.");
            return;
        }

        var resolved = PlayFabTitleIds.Resolve();
        if (BackendConnection.Client is { } client)
        {
            client.TitleId = resolved;
            client.UseCompressedResponses = Config.useCompressedResponses;
        }

        if (Config.enableDebugLogs && !string.Equals(Config.titleId, resolved, StringComparison.Ordinal))
            Log.Info($"[PlayFab] TitleId resolved to {resolved} (asset value {Config.titleId}) — editor/Development build override");
        IsInitialized = true;
        AttachLifecycle();
    }

    public static void RegisterService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (service is not IPlayFabService backendService) throw new ArgumentException($"{typeof(T).Name} is not a backend service.", nameof(service));
        var index = Services.FindIndex(e => e.Key == typeof(T));
        if (index >= 0)
        {
            Log.Warning($"[PlayFab] Service {typeof(T).Name} already registered. Replacing...");
            var replaced = Services[index].Service;
            Services.RemoveAt(index);
            if (!ReferenceEquals(replaced, backendService)) ShutDownQuietly(typeof(T), replaced);
        }

        Services.Add((typeof(T), backendService));
        try
        {
            backendService.Initialize(Config ?? new PlayFabConfig());
        }
        catch (Exception e)
        {
            Log.Error($"[PlayFab] Error initializing service {typeof(T).Name}: {e.Message}");
            Services.RemoveAll(entry => entry.Key == typeof(T));
        }
    }

    public static T? GetService<T>() where T : class
    {
        var found = Find<T>();
        if (found is null) Log.Warning($"[PlayFab] Service {typeof(T).Name} not found. Make sure it's registered.");
        return found;
    }

    /// <summary>The service under <typeparamref name="T"/>, or null, without a warning: for the neutral answers of the facade.</summary>
    public static T? Find<T>() where T : class
    {
        foreach (var (key, service) in Services)
            if (key == typeof(T)) return service as T;
        return null;
    }

    public static bool HasService<T>() where T : class => Services.Exists(e => e.Key == typeof(T));

    /// <summary>Whether a sign-in service is registered.</summary>
    public static bool HasAuthService => HasService<IPlayFabAuthService>();

    public static void UnregisterService<T>() where T : class
    {
        var index = Services.FindIndex(e => e.Key == typeof(T));
        if (index < 0) return;
        var service = Services[index].Service;
        Services.RemoveAt(index);
        ShutDownQuietly(typeof(T), service);
        if (Config?.enableDebugLogs == true) Log.Info($"[PlayFab] Unregistered service: {typeof(T).Name}");
    }

    public static void Shutdown()
    {
        var all = Services.ToArray();
        Services.Clear();
        foreach (var (key, service) in all) ShutDownQuietly(key, service);
        if (Config?.enableDebugLogs == true) Log.Info("[PlayFab] ServiceManager shutdown complete");
    }

    public static void ResetStatics()
    {
        DetachLifecycle();
        IsInitialized = false;
        Config = null;
        Services.Clear();
        LocalProfileScope.ClearOfflineFallback();
    }

    // One service failing to stop must not keep the others running or the registry filled.
    private static void ShutDownQuietly(Type key, IPlayFabService service)
    {
        try
        {
            service.Shutdown();
        }
        catch (Exception e)
        {
            Log.Error($"[PlayFab] Error shutting down service {key.Name}: {e.Message}");
        }
    }
}
