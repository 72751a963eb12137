/*
 * Probes a connected client over a stub transport, once failing and once answering, and checks the
 * log line and the reachability that result. The connection and the platform services are static,
 * so each test connects its own client before probing and Dispose undoes both afterwards.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The start-up probe of the backend the app connected: one log line, and the device's reachability to match.</summary>
public sealed class BackendConnectionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the sink is attached before the test body runs
    /// and holds no lines from the other test.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose()
    {
        BackendConnection.Use(null, "");
        PlatformServices.Reset();
        _log.Dispose();
    }

    [Fact]
    public async Task AnUnreachableBackendIsLoggedWithItsReasonAndMakesTheNetworkUnreachable()
    {
        BackendConnection.Use(BackendClient.Synchronous(new UnreachableTransport("offline (--offline)")), "offline");
        var health = await BackendConnection.ProbeAsync();

        Assert.False(health.Reachable);
        Assert.False(PlatformServices.Reachability.IsReachable);
        Assert.Contains(_log.Lines, l => l.Text == "Backend unreachable: offline (--offline)");
    }

    [Fact]
    public async Task AReachableBackendIsLoggedByNameAndLeavesTheNetworkReachable()
    {
        // Every request gets status 200 and an empty JSON object, which is enough for the probe to
        // count the backend as reachable.
        BackendConnection.Use(BackendClient.Synchronous(new InProcessTransport((_, _, _, _) => Task.FromResult((200, "{}")))), "embedded");
        await BackendConnection.ProbeAsync();

        Assert.True(PlatformServices.Reachability.IsReachable);
        Assert.Equal(new BackendHealth(true, "embedded"), BackendConnection.LastHealth);
        Assert.Contains(_log.Lines, l => l.Text == "Backend reachable: embedded");
    }
}
