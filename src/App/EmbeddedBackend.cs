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

    private readonly BackendServer? _server;
    private readonly IDisposable? _ownedTransport;

    private EmbeddedBackend(IBackendTransport transport, string description, BackendServer? server = null)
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
        try
        {
            var server = BackendServer.OpenAsync(new BackendServerOptions
            {
                Store = "sqlite:" + path,
                Clock = EngineClock.Utc,
                // Scripts move the clock by days; the session they signed in with must outlive those days.
                SessionLifetime = options.Agent ? TimeSpan.FromDays(AgentSessionDays) : TimeSpan.FromHours(24),
                Log = line => Log.Info(line),
            }).GetAwaiter().GetResult();
            return new EmbeddedBackend(InProcess(server), "embedded", server);
        }
        catch (Exception e) when (e is BackendStoreException or BackendContentException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[App] The embedded backend could not open '{path}': {e.Message} Playing offline.");
            return new EmbeddedBackend(new UnreachableTransport(e.Message), "offline");
        }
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
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
