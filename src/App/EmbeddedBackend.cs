using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;

namespace Flaglings.App;

/// <summary>
/// The backend of a run: by default the server core in this process over the file "backend.db" in the player's
/// data folder, reached through the in-process transport; with --backend-url a server over HTTP; with --offline,
/// or when the file cannot be opened (another game on the same folder holds it, it is damaged, or a newer game
/// wrote it), a backend that cannot be reached. The file is never deleted or rewritten here.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string FileName = "backend.db";

    private readonly Task<BackendServer>? _server;
    private readonly IDisposable? _ownedTransport;

    private EmbeddedBackend(IBackendTransport transport, string description, Task<BackendServer>? server = null)
    {
        Transport = transport;
        Description = description;
        _server = server;
        _ownedTransport = transport as IDisposable;
    }

    public IBackendTransport Transport { get; }

    public string Description { get; }

    /// <summary>How long a session lives under the automation bridge, whose scripts move the clock.</summary>
    public const int AgentSessionDays = 30;

    public static EmbeddedBackend Open(AppOptions options, string dataFolder)
    {
        if (options.Offline) return new EmbeddedBackend(new UnreachableTransport("offline (--offline)"), "offline");
        if (options.BackendUrl is { } url) return new EmbeddedBackend(new HttpBackendTransport(url), url.GetLeftPart(UriPartial.Authority));

        var path = Path.Combine(dataFolder, FileName);
        var settings = new BackendServerOptions
        {
            Store = "sqlite:" + path,
            Clock = EngineClock.Utc,
            // Scripts move the clock by days; the session they signed in with must outlive those days.
            SessionLifetime = options.Agent ? TimeSpan.FromDays(AgentSessionDays) : TimeSpan.FromHours(24),
            Log = line => Log.Info(line),
        };
        // The store opens on a pool thread while the game starts; the first call waits for it.
        var opening = Task.Run(() => BackendServer.OpenAsync(settings));
        return new EmbeddedBackend(new OpeningTransport(opening, path), "embedded", opening);
    }

    /// <summary>
    /// The in-process transport of a server that is still opening: calls wait until it is open. When it could not
    /// open (another game on the same folder holds the file, it is damaged, or a newer game wrote it), every call
    /// fails as an unreachable backend's would, and the game plays offline.
    /// </summary>
    private sealed class OpeningTransport(Task<BackendServer> opening, string path) : IBackendTransport
    {
        private readonly Task<IBackendTransport> _ready = opening.ContinueWith(IBackendTransport (open) =>
        {
            if (open.IsCompletedSuccessfully) return InProcess(open.Result);
            var problem = open.Exception!.GetBaseException();
            if (problem is BackendStoreException or BackendContentException or IOException or UnauthorizedAccessException)
                Log.Error($"[App] The embedded backend could not open '{path}': {problem.Message} Playing offline.");
            else
                Log.Exception(problem, $"[App] The embedded backend could not open '{path}'. Playing offline.");
            return new UnreachableTransport(problem.Message);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        public async Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation) =>
            await (await _ready.WaitAsync(cancellation).ConfigureAwait(false)).SendAsync(request, cancellation).ConfigureAwait(false);

        public async Task<BackendHealth> ProbeAsync(CancellationToken cancellation) =>
            await (await _ready.WaitAsync(cancellation).ConfigureAwait(false)).ProbeAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>The in-process transport over a core: the route's name of each operation, the ticket and the body.</summary>
    public static InProcessTransport InProcess(BackendServer server) =>
        new(async (operation, ticket, body, cancellation) =>
        {
            var reply = await server.HandleAsync(new BackendCall(BackendOperations.PathOf(operation)[1..], ticket, body), cancellation).ConfigureAwait(false);
            return (reply.HttpStatus, reply.Body);
        }, "embedded", offload: true, healthy: server.CheckHealthAsync);

    /// <summary>Hands the game its client, whose outcomes arrive on the loop's thread.</summary>
    public void Connect(EngineLoop loop) =>
        Quorv.PlayFab.Core.BackendConnection.Use(new BackendClient(Transport, loop.Context), Description);

    public void Dispose()
    {
        Quorv.PlayFab.Core.BackendConnection.Use(null, "");
        _ownedTransport?.Dispose();
        if (_server is not { } opening) return;
        // A server that could not open has nothing to close; its failure was logged when it happened.
        try { opening.Wait(); }
        catch (AggregateException) { }
        if (opening.IsCompletedSuccessfully) opening.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
