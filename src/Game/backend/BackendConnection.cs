using Flaglings.Backend.Client;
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
        Client = client;
        Description = description;
        LastHealth = null;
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
