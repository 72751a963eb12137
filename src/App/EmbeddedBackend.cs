using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;

namespace Flaglings.App;

/// <summary>
/// The backend of a run: by default the server core in this process over the file "backend.db" in the player's
/// data folder, reached through the in-process transport; with --backend-url a server over HTTP; with --offline,
/// or when the file cannot be opened (another game on the same folder holds it, a newer game wrote it, or it is
/// damaged and no backup can take its place), a backend that cannot be reached. <see cref="EmbeddedStore"/> keeps
/// the file's backups and restores them; a store that opens healthy is never rewritten here.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string FileName = "backend.db";

    private readonly Task<EmbeddedStore.Opened>? _server;
    private readonly IDisposable? _ownedTransport;
    private readonly string? _path;
    private readonly ForwardOnlyClock? _clock;

    private EmbeddedBackend(IBackendTransport transport, string description, string? unavailableKey,
        Task<EmbeddedStore.Opened>? server = null, string? path = null, ForwardOnlyClock? clock = null)
    {
        Transport = transport;
        Description = description;
        UnavailableKey = unavailableKey;
        _server = server;
        _path = path;
        _clock = clock;
        _ownedTransport = transport as IDisposable;
    }

    public IBackendTransport Transport { get; }

    public string Description { get; }

    /// <summary>Why the meta game is unavailable from the start (the main menu's text key), or null.</summary>
    public string? UnavailableKey { get; }

    /// <summary>How long a session lives under the automation bridge, whose scripts move the clock.</summary>
    public const int AgentSessionDays = 30;

    /// <summary>The main menu's texts for why the meta game can't be reached.</summary>
    public const string OfflineKey = "metaUnavailableOffline";
    public const string DamagedKey = "metaUnavailableDamaged";
    public const string NewerKey = "metaUnavailableNewer";
    public const string InUseKey = "metaUnavailableInUse";
    public const string UnusableKey = "metaUnavailableStore";

    public static EmbeddedBackend Open(AppOptions options, string dataFolder)
    {
        if (options.Offline) return new EmbeddedBackend(new UnreachableTransport("offline (--offline)"), "offline", OfflineKey);
        if (options.BackendUrl is { } url) return new EmbeddedBackend(new HttpBackendTransport(url), url.GetLeftPart(UriPartial.Authority), null);

        var path = Path.Combine(dataFolder, FileName);
        var clock = new ForwardOnlyClock(() => EngineClock.Utc, Path.Combine(dataFolder, ForwardOnlyClock.FileName));
        var settings = new BackendServerOptions
        {
            Store = "sqlite:" + path,
            Clock = clock,
            // Scripts move the clock by days; the session they signed in with must outlive those days.
            SessionLifetime = options.Agent ? TimeSpan.FromDays(AgentSessionDays) : TimeSpan.FromHours(24),
            Log = line => Log.Info(line),
        };
        // The store opens on a pool thread while the game starts; the first call waits for it.
        var opening = Task.Run(async () =>
        {
            var opened = await EmbeddedStore.OpenAsync(settings, path, DateTime.UtcNow).ConfigureAwait(false);
            if (EmbeddedStore.BackupDue(path, DateTime.UtcNow)) await EmbeddedStore.BackupAsync(opened.Server, path).ConfigureAwait(false);
            return opened;
        });
        return new EmbeddedBackend(new OpeningTransport(opening, path), "embedded", null, opening, path, clock);
    }

    /// <summary>The text key for a store that could not be opened.</summary>
    public static string UnavailableKeyOf(Exception problem) => problem switch
    {
        BackendStoreException { Problem: BackendStoreProblem.Damaged } => DamagedKey,
        BackendStoreException { Problem: BackendStoreProblem.Newer } => NewerKey,
        BackendStoreException { Problem: BackendStoreProblem.InUse } => InUseKey,
        _ => UnusableKey,
    };

    /// <summary>
    /// The in-process transport of a server that is still opening: calls wait until it is open. When it could not
    /// open (another game on the same folder holds the file, it is damaged, or a newer game wrote it), every call
    /// fails as an unreachable backend's would, and the game plays offline.
    /// </summary>
    private sealed class OpeningTransport(Task<EmbeddedStore.Opened> opening, string path) : IBackendTransport
    {
        private readonly Task<IBackendTransport> _ready = opening.ContinueWith(IBackendTransport (open) =>
        {
            if (open.IsCompletedSuccessfully) return InProcess(open.Result.Server);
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

    /// <summary>
    /// Hands the game its client, whose outcomes arrive on the loop's thread, and tells the game, once the store
    /// has opened, whether it was restored from a backup or why the meta game is unavailable.
    /// </summary>
    public void Connect(EngineLoop loop)
    {
        Quorv.PlayFab.Core.BackendConnection.Use(new BackendClient(Transport, loop.Context), Description);
        if (UnavailableKey is { } key) loop.Context.Post(_ => Quorv.PlayFab.Core.MetaGameNotice.SetUnavailable(key), null);
        _server?.ContinueWith(open => loop.Context.Post(_ =>
        {
            if (!open.IsCompletedSuccessfully) Quorv.PlayFab.Core.MetaGameNotice.SetUnavailable(UnavailableKeyOf(open.Exception!.GetBaseException()));
            else if (open.Result.RestoredFromUtc is { } taken) Quorv.PlayFab.Core.MetaGameNotice.SetRestored(taken);
        }, null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void Dispose()
    {
        Quorv.PlayFab.Core.BackendConnection.Use(null, "");
        _ownedTransport?.Dispose();
        if (_server is not { } opening) return;
        // A server that could not open has nothing to close; its failure was logged when it happened.
        try { opening.Wait(); }
        catch (AggregateException) { }
        if (!opening.IsCompletedSuccessfully) return;
        var server = opening.Result.Server;
        // A clean exit keeps a backup of what the store holds now, and the latest time the server answered.
        EmbeddedStore.BackupAsync(server, _path!).GetAwaiter().GetResult();
        _clock?.Flush();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
