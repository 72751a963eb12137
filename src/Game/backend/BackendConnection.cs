using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;

namespace Quorv.PlayFab.Core;

/// <summary>
/// The backend the game talks to, as the app connected it at start: the client library over the embedded
/// server, a server at a URL, or a backend that cannot be reached. Kept for the run, across scene loads and
/// resets; the backend services are built on it.
/// </summary>
public static class BackendConnection
{
    /// <summary>The client; null when the app connected none (tools that start the game without a backend).</summary>
    public static BackendClient? Client { get; private set; }

    /// <summary>What the app connected: "embedded", the server's address, or why nothing answers.</summary>
    public static string Description { get; private set; } = "";

    /// <summary>The last answer of <see cref="ProbeAsync"/>, null before the first.</summary>
    public static BackendHealth? LastHealth { get; private set; }

    public static void Use(BackendClient? client, string description)
    {
        if (Client is not null) Client.TransportFailed -= OnTransportFailed;
        Client = client;
        if (client is not null) client.TransportFailed += OnTransportFailed;
        Description = description;
        LastHealth = null;
    }

    /// <summary>How often an unreachable backend is asked again.</summary>
    public static readonly TimeSpan OfflineProbeInterval = TimeSpan.FromSeconds(5);

    private static bool _watching;

    /// <summary>
    /// While the backend cannot be reached, asks it again every few seconds; <paramref name="onAnswer"/> runs
    /// after each answer (the reachability probe is polled there). Once per run.
    /// </summary>
    public static void WatchWhileUnreachable(Action onAnswer)
    {
        if (_watching) return;
        _watching = true;
        Tick();

        void Tick() => BackendTimers.After(OfflineProbeInterval, () =>
        {
            if (!_watching) return;
            if (Client is null || PlatformServices.Reachability.IsReachable)
            {
                onAnswer();
                Tick();
                return;
            }

            AskAgain().Forget("[PlayFab] The backend's health check failed");
        });

        async Task AskAgain()
        {
            try
            {
                await ProbeAsync();
            }
            finally
            {
                onAnswer();
                if (_watching) Tick();
            }
        }
    }

    public static void StopWatching() => _watching = false;

    // A call that could not reach the backend at all: the game is offline until a health check answers.
    private static void OnTransportFailed(PlayFabError failure)
    {
        if (PlatformServices.Reachability is LocalNetworkReachability local) local.SetReachable(false);
    }

    /// <summary>
    /// Asks whether the backend answers, logs the answer in one line and sets the device's reachability from it,
    /// so that what the game reads of the network matches what the backend does.
    /// </summary>
    public static async Task<BackendHealth> ProbeAsync(CancellationToken cancellation = default)
    {
        var health = Client is null ? new BackendHealth(false, "no backend client") : await Client.ProbeAsync(cancellation);
        LastHealth = health;
        Log.Info(health.Reachable ? $"Backend reachable: {health.Detail}" : $"Backend unreachable: {health.Detail}");
        if (PlatformServices.Reachability is LocalNetworkReachability local) local.SetReachable(health.Reachable);
        return health;
    }
}
