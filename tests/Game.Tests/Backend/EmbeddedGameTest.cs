using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Backend.Functions;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Content;
using Flaglings.Game.Tests.Foundation;
using Microsoft.Data.Sqlite;
using Quorv.Core;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.UI;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// The game and the embedded server in one test, on one moving clock, over a store in a folder of the test's own:
/// the server opens with the test's extra functions, and the game starts as the app does and signs in.
/// </summary>
public abstract class EmbeddedGameTest : IDisposable
{
    protected readonly HeadlessHost Host = new();
    private readonly EmbeddedGameScope _game;

    protected EmbeddedGameTest(string folderPrefix)
    {
        _game = new EmbeddedGameScope(folderPrefix, new ManualClock { Now = new DateTimeOffset(2026, 12, 28, 23, 0, 0, TimeSpan.Zero) });
        ShippedContent.Open();
        FlaglingRevealQueue.RevealScene = () => null;
    }

    /// <summary>A line to the server the test can cut: while down, every call fails as an unreachable server's does.</summary>
    protected sealed class Outage(IBackendTransport inner) : IBackendTransport
    {
        public bool Down { get; set; }

        public Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation) =>
            Down ? Task.FromResult(TransportReply.Failed(TransportFailures.Connection(request.Path, "the test cut the line"))) : inner.SendAsync(request, cancellation);

        public Task<BackendHealth> ProbeAsync(CancellationToken cancellation) => inner.ProbeAsync(cancellation);
    }

    protected DirectoryInfo Data => _game.Data;
    protected ManualClock Clock => _game.Clock;
    private protected TestMainThread Main => _game.Main;
    protected CapturingLogSink Captured => _game.Captured;

    public void Dispose()
    {
        _game.PutBack();
        ShippedContent.Close();
        Host.Dispose();
        _game.Dispose();
        GC.SuppressFinalize(this);
    }

    // Posted work runs first; timers fire when due on the test's clock. With frames the game runs too and the
    // clock moves a quarter second a frame, as the start-up's sign-in chain needs.
    protected void RunUntil(Func<bool> done, bool frames = false)
    {
        for (var spins = 0; spins < 20000 && !done(); spins++)
        {
            if (Main.Step()) continue;
            if (frames)
            {
                Host.StepFrame();
                Clock.Now += TimeSpan.FromMilliseconds(250);
            }
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out: " + string.Join("\n", Captured.Lines.Select(l => l.Text)));
    }

    /// <summary>The server over the test's store; its data files are the shipped ones unless a content folder is given.</summary>
    protected Task<BackendServer> OpenServer(Dictionary<string, ICloudFunction> extra, string? contentDirectory = null) => BackendServer.OpenAsync(new BackendServerOptions
    {
        Store = "sqlite:" + Path.Combine(Data.FullName, "backend.db"),
        Clock = Clock,
        ExtraFunctions = extra,
        ContentDirectory = contentDirectory ?? BackendServerOptions.DefaultContentDirectory(),
    });

    /// <summary>As the app starts: the catalogues, the given systems, the backend client over the server, the automatic sign-in and its bootstrap.</summary>
    /// <param name="wrap">Puts a transport of the test's own (a switchable outage, say) in front of the server's.</param>
    protected void Start(BackendServer server, Action systems, Func<IBackendTransport, IBackendTransport>? wrap = null)
    {
        EngineClock.Utc = Clock;
        Main.DriveBackendTimers(Clock);
        UnitGetter.LoadAll();
        // The game's start-up has run: the sign-in chain goes on to its bootstrap at once.
        GameManager.initialized = true;
        var transport = EmbeddedGameScope.TransportTo(server);
        BackendConnection.Use(new BackendClient(wrap is null ? transport : wrap(transport), Main), "embedded");
        systems();
        PlayFabInitializer.Initialize();
        RunUntil(() => GamePlayFabManager.IsLoggedIn && PlayFabBootstrapSyncService.IsResolved && !GamePlayFabManager.IsAccountStateRestoreInProgress, frames: true);
    }

    /// <summary>Calls a cloud function and waits for its answer, which must be a success.</summary>
    protected void Call(string function, object parameter)
    {
        bool? done = null;
        BackendConnection.Client!.ExecuteFunction(new ExecuteFunctionRequest { FunctionName = function, FunctionParameter = parameter }, _ => done = true, _ => done = false);
        RunUntil(() => done != null);
        Assert.True(done);
    }
}

/// <summary>
/// What every test of the game beside the embedded server sets up: a data folder of its own as the user data folder,
/// memory preferences, fresh device services, the test's clock as the game's with the backend's timers on it, and a
/// capture of the log. <see cref="Dispose"/> puts it all back and removes the folder.
/// </summary>
internal sealed class EmbeddedGameScope : IDisposable
{
    public EmbeddedGameScope(string folderPrefix, ManualClock? clock = null)
    {
        Data = Directory.CreateTempSubdirectory(folderPrefix);
        Clock = clock ?? new ManualClock();
        Captured = CapturingLogSink.Attach();
        PlatformPaths.UseUserDataFolder(Data.FullName);
        Preferences.UseMemory();
        PlatformServices.Reset();
        EngineClock.Utc = Clock;
        Main.DriveBackendTimers(Clock);
    }

    public DirectoryInfo Data { get; }
    public ManualClock Clock { get; }
    public TestMainThread Main { get; } = new();
    public CapturingLogSink Captured { get; }

    /// <summary>The server's answer to one request, as the app's in-process transport asks for it.</summary>
    public static Func<string, string?, string, CancellationToken, Task<(int Status, string Body)>> Answer(BackendServer server) =>
        async (operation, ticket, body, ct) =>
        {
            var reply = await server.HandleAsync(new BackendCall(BackendOperations.PathOf(operation)[1..], ticket, body), ct);
            return (reply.HttpStatus, reply.Body);
        };

    /// <summary>The transport the app puts between the game and its embedded server: answered off the caller's thread, healthy while the server is.</summary>
    public static InProcessTransport TransportTo(BackendServer server) =>
        new(Answer(server), "embedded", offload: true, healthy: server.CheckHealthAsync);

    /// <summary>The game's statics, the backend connection, the device services, the clock and the data folder as they were.</summary>
    public void PutBack()
    {
        PlayModeReset.ResetAllStatics();
        BackendConnection.Use(null, "");
        PlatformServices.Reset();
        EngineClock.Reset();
        PlatformPaths.UseUserDataFolder(null);
    }

    public void Dispose()
    {
        PutBack();
        Captured.Dispose();
        SqliteConnection.ClearAllPools();
        Data.Delete(recursive: true);
    }
}
