/*
 * Runs guest sign-in and the outbox against an embedded backend, with a Cable between game and
 * server that can be cut. The test signs in first, then registers an executor for its own
 * TestGrant function, cuts the cable and queues five requests. Once the cable is restored, the
 * outbox hands each operation to GrantExecutor, which calls the function through GrantService and
 * reports the outcome. Two records are compared at the end: the ids the client saw acknowledged,
 * and the runs CountingGrant counted on the server.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Backend.Functions;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Foundation;
using Quorv.Core;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// The whole road on a fresh data folder against the embedded server: the start-up signs in as a new guest of the
/// device, work queued while the backend cannot be reached waits in the outbox, and once it answers again every
/// operation is acknowledged exactly once.
/// </summary>
public sealed class GuestSignInEndToEndTests : IDisposable
{
    private readonly EmbeddedGameScope _game = new("flaglings-signin-");

    public void Dispose() => _game.Dispose();

    /// <summary>A function of this test only: each request id is granted once, however often it is sent.</summary>
    private sealed class CountingGrant : ICloudFunction
    {
        /// <summary>
        /// Counts executions per request id and does nothing to prevent a second one, so a repeated
        /// run shows up as 2.
        /// </summary>
        public readonly ConcurrentDictionary<string, int> Runs = new();

        /// <summary>
        /// Gives the server the request id as the key of the call, or null when the arguments carry
        /// none.
        /// </summary>
        public string? RequestKey(JsonObject arguments) => arguments["requestId"]?.GetValue<string>();

        public Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
        {
            Runs.AddOrUpdate(context.Arguments["requestId"]!.GetValue<string>(), 1, (_, n) => n + 1);
            return Task.FromResult(new JsonObject { ["success"] = true });
        }
    }

    /// <summary>The network between the game and the embedded server, which the test can pull.</summary>
    private sealed class Cable(IBackendTransport inner) : IBackendTransport
    {
        /// <summary>
        /// Volatile because sends and probes may read it on another thread than the test that sets
        /// it.
        /// </summary>
        public volatile bool Down;

        /// <summary>
        /// A cut cable answers with a failed reply instead of throwing, and the request does not
        /// reach the server. The run counts therefore stay untouched while it is down.
        /// </summary>
        public Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation) =>
            Down ? Task.FromResult(TransportReply.Failed(TransportFailures.Connection(request.Path, "cable pulled"))) : inner.SendAsync(request, cancellation);

        /// <summary>
        /// Probes fail as well; otherwise the backend could look reachable while every send fails.
        /// </summary>
        public Task<BackendHealth> ProbeAsync(CancellationToken cancellation) =>
            Down ? Task.FromResult(new BackendHealth(false, "cable pulled")) : inner.ProbeAsync(cancellation);
    }

    public sealed class GrantRequest
    {
        public string requestId = "";
    }

    public sealed class GrantReply
    {
        public bool success;
    }

    private sealed class GrantService : PlayFabCloudFunctionService
    {
        public override string ServiceTag => "TestGrant";
    }

    /// <summary>An executor of this test only, like the game's: not signed in waits, a reply without success counts.</summary>
    private sealed class GrantExecutor(GrantService service, List<string> acked) : IOrderedOutboxExecutor
    {
        public string Endpoint => "TestGrant";
        public string OrderGroup => OutboxOrderGroups.ServerMutation;

        public void Dispatch(OutboxOperation op, Action<OutboxDispatchResult, PlayFabError?> onComplete)
        {
            // Reports the operation as blocked, not failed, so it can wait for a sign-in. The
            // return matters: going on would complete the same operation twice.
            if (!service.RequireLogin(null))
            {
                onComplete(OutboxDispatchResult.BlockedOffline, PlayFabErrorHandler.Error(2, "Not logged in — will retry on login"));
                return;
            }

            // The request keeps its id in a public field, which System.Text.Json skips by default.
            // Without IncludeFields the id would stay empty.
            var request = System.Text.Json.JsonSerializer.Deserialize<GrantRequest>(op.payloadJson, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
            service.ExecuteCloudFunction<GrantReply>("TestGrant", request,
                reply =>
                {
                    // The id is noted only on a successful reply, so a retried operation adds one
                    // entry when it finally succeeds. A reply without success and an error both
                    // ask for another try.
                    if (reply.success) acked.Add(request.requestId);
                    onComplete(reply.success ? OutboxDispatchResult.Acked : OutboxDispatchResult.TransientRetry, null);
                },
                error => onComplete(OutboxDispatchResult.TransientRetry, error));
        }
    }

    private void Run(TimeSpan span, Func<bool>? until = null) => _game.Run(span, until);

    [Fact]
    public async Task AFreshFolderSignsInAsANewGuestAndWorkQueuedOfflineIsAcknowledgedOnceWhenTheBackendReturns()
    {
        var grant = new CountingGrant();
        await using var server = await BackendServer.OpenAsync(new BackendServerOptions
        {
            Store = _game.Store,
            ExtraFunctions = new Dictionary<string, ICloudFunction> { ["TestGrant"] = grant },
        });
        var cable = new Cable(EmbeddedGameScope.TransportTo(server));
        _game.Connect(cable);

        var signedIn = 0;
        GamePlayFabManager.OnLoginSuccess += () => signedIn++;
        PlayFabInitializer.Initialize();
        // Game time runs until the login event arrives, for 30 seconds at most. If it does not
        // come, the assertion below prints the captured log.
        Run(TimeSpan.FromSeconds(30), () => signedIn > 0);

        Assert.True(signedIn == 1 && GamePlayFabManager.IsLoggedIn, string.Join("\n", _game.Captured.Lines.Select(l => l.Text)));
        Assert.Equal(LoginType.Anonymous, GamePlayFabManager.CurrentLoginType);
        Assert.Equal(PlayFabAuthService.CreateGeneratedGuestAlias(GamePlayFabManager.PlayFabId), GamePlayFabManager.UserDisplayName);
        Assert.Equal(GamePlayFabManager.PlayFabId, DeviceManager.GetLastPlayFabId());

        var outbox = PlayFabServiceManager.Find<IClientOutbox>()!;
        var service = new GrantService();
        service.Initialize(PlayFabServiceManager.Config!);
        var acked = new List<string>();
        outbox.RegisterExecutor(new GrantExecutor(service, acked));

        cable.Down = true;
        // ToList fixes the ids. A lazy sequence would make new GUIDs each time it is enumerated,
        // and the comparisons at the end could not match.
        var requests = Enumerable.Range(0, 5).Select(_ => Guid.NewGuid().ToString()).ToList();
        foreach (var id in requests) Assert.True(OutboxEnqueue.Try("TestGrant", new GrantRequest { requestId = id }, out _));
        // No stop condition, so the whole 40 seconds pass offline and the outbox has time to try
        // and fail.
        Run(TimeSpan.FromSeconds(40));
        Assert.Empty(acked);
        Assert.False(PlatformServices.Reachability.IsReachable);
        Assert.Equal(5, outbox.Snapshot.Count);
        // Time spent offline must not use up retries, or a long outage could exhaust an operation
        // that was never at fault.
        Assert.All(outbox.Snapshot, o => Assert.Equal(0, o.retries));

        cable.Down = false;
        Run(TimeSpan.FromMinutes(3), () => outbox.Snapshot.Count == 0);

        Assert.Empty(outbox.Snapshot);
        // Compares order as well as content: the ids are acknowledged in the order they were
        // queued, each once.
        Assert.Equal(requests, acked);
        // An id that never ran counts as 0 and fails, just as one that ran twice does.
        Assert.All(requests, id => Assert.Equal(1, grant.Runs.GetValueOrDefault(id)));
    }
}
