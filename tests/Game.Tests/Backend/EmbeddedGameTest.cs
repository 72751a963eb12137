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
        // What an earlier test of the process left in the game's statics (a campaign catalogue read from another
        // content folder, say) must not decide what this one's sign-in finds.
        PlayModeReset.ResetAllStatics();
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
    // clock moves a quarter second a frame while nothing is with the server, as the start-up's sign-in chain needs.
    protected void RunUntil(Func<bool> done, bool frames = false) =>
        _game.RunUntil(done, frames ? () => Host.StepFrame() : null, frames ? StartUpSpan : TimeSpan.Zero);

    // As long as the frames the start-up had before its clock stood still for the server's answers: 20,000 of them.
    private static readonly TimeSpan StartUpSpan = TimeSpan.FromSeconds(5000);

    /// <summary>The server over the test's store; its data files are the shipped ones unless a content folder is given.</summary>
    protected Task<BackendServer> OpenServer(Dictionary<string, ICloudFunction> extra, string? contentDirectory = null) => BackendServer.OpenAsync(new BackendServerOptions
    {
        Store = _game.Store,
        Clock = Clock,
        ExtraFunctions = extra,
        ContentDirectory = contentDirectory ?? BackendServerOptions.DefaultContentDirectory(),
    });

    /// <summary>
    /// Closes the server off the test's thread and waits. The test's own flow has the host's loop as its context, which
    /// nothing runs once the test's last frame is stepped, so an awaited close that has to wait for a call still in the
    /// server would never come back to the test.
    /// </summary>
    protected static void CloseServer(BackendServer server) => EmbeddedGameScope.CloseServer(server);

    /// <summary>Closes the server as <see cref="CloseServer"/> does when disposed: <c>using var _ = Closing(server)</c>.</summary>
    protected static IDisposable Closing(BackendServer server) => new ServerCloser(server);

    private sealed class ServerCloser(BackendServer server) : IDisposable
    {
        public void Dispose() => CloseServer(server);
    }

    /// <summary>As the app starts: the catalogues, the given systems, the backend client over the server, the automatic sign-in and its bootstrap.</summary>
    /// <param name="wrap">Puts a transport of the test's own (a switchable outage, say) in front of the server's.</param>
    protected void Start(BackendServer server, Action systems, Func<IBackendTransport, IBackendTransport>? wrap = null)
    {
        EngineClock.Utc = Clock;
        Main.DriveBackendTimers(Clock);
        UnitGetter.LoadAll();
        // The game's start-up has run: the sign-in chain goes on to its bootstrap at once.
        GameManager.initialized = true;
        _game.Connect(server, wrap);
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
        Calls = new InFlightCalls(Main);
    }

    public DirectoryInfo Data { get; }
    public ManualClock Clock { get; }
    public TestMainThread Main { get; } = new();
    public CapturingLogSink Captured { get; }

    /// <summary>The game's calls to the server that are not back on its main thread yet.</summary>
    public InFlightCalls Calls { get; }

    /// <summary>Closes the server off the test's thread and waits, so the close never comes back to a loop nobody runs.</summary>
    public static void CloseServer(BackendServer server) => Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <summary>The store's file in the test's folder.</summary>
    public string StoreFile => Path.Combine(Data.FullName, "backend.db");

    /// <summary>The server's store setting for <see cref="StoreFile"/>.</summary>
    public string Store => "sqlite:" + StoreFile;

    /// <summary>How far the clock moves at a time while nothing is with the server.</summary>
    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250);

    /// <summary>How long a wait goes on in real time while nothing moves: no answer arrives, no timer is due, the clock may not move.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>A backend client as the app makes one, over <paramref name="transport"/>, answering on <see cref="Main"/>; its calls are tracked in <see cref="Calls"/>.</summary>
    public BackendClient Client(IBackendTransport transport) => new(Calls.Track(transport), Main);

    /// <summary>The game's backend client over <paramref name="transport"/>.</summary>
    public void Connect(IBackendTransport transport) => BackendConnection.Use(Client(transport), "embedded");

    /// <summary>The game's backend client over the server, with a transport of the test's own (a switchable outage, say) in front when given.</summary>
    public void Connect(BackendServer server, Func<IBackendTransport, IBackendTransport>? wrap = null)
    {
        var transport = TransportTo(server);
        Connect(wrap is null ? transport : wrap(transport));
    }

    /// <summary>
    /// Runs the game's side until <paramref name="until"/> holds or <paramref name="span"/> of the test's clock has
    /// passed: what is posted to the main thread first, then the timers that are due, and only while no call is with
    /// the server the frame (when given) and a <see cref="Tick"/> of the clock. How long the server takes on this
    /// machine so never decides which of the game's timers (retries, back-offs, time-outs) come first. A wait gives
    /// up after <see cref="Patience"/> of real time in which nothing moved. True when <paramref name="until"/> held
    /// (without one: when the span passed with nothing left under way).
    /// </summary>
    public bool Run(TimeSpan span, Func<bool>? until = null, Action? frame = null)
    {
        var end = Clock.Now + span;
        var still = System.Diagnostics.Stopwatch.StartNew();
        for (;;)
        {
            if (until?.Invoke() == true) return true;
            if (Main.Step())
            {
                still.Restart();
                continue;
            }

            if (!Calls.Busy)
            {
                frame?.Invoke();
                if (Clock.Now < end)
                {
                    Clock.Advance(Tick);
                    still.Restart();
                }
                else if (until is null)
                {
                    return true;
                }
            }

            if (still.Elapsed > Patience) return until?.Invoke() == true;
            // Work handed to the pool (the server's, the game's) gets the processor.
            Thread.Sleep(1);
        }
    }

    /// <summary><see cref="Run"/> until <paramref name="done"/> holds, which must: the failure shows the log.</summary>
    public void RunUntil(Func<bool> done, Action? frame = null, TimeSpan span = default) =>
        Assert.True(Run(span, done, frame), "timed out: " + string.Join("\n", Captured.Lines.Select(l => l.Text)));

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

/// <summary>
/// The calls the game has handed its transport and whose answers are not on the game's main thread yet. A call's
/// answer is handed on on the main thread, when the test steps it: whatever awaits the call (the backend client
/// reading the answer, a health check) goes on there, within the test, and a call still out when the test ends
/// posts nothing anywhere. Continuing on the thread that completed the call instead sent an awaiter's continuation
/// to the test's synchronization context, over the test host's loop, which nothing runs once the test has ended: the
/// test runner then waited on it for ever. A call counts until its answer has been handed on.
/// </summary>
internal sealed class InFlightCalls(SynchronizationContext main)
{
    private int _count;

    public bool Busy => Volatile.Read(ref _count) > 0;

    public IBackendTransport Track(IBackendTransport inner) => new Tracked(this, inner);

    private Task<T> Count<T>(Task<T> call)
    {
        if (call.IsCompleted) return call;
        Interlocked.Increment(ref _count);
        // Continuations of this task run inline, within the completion below, before the count goes down.
        var answered = new TaskCompletionSource<T>();
        call.ContinueWith(done => main.Post(_ =>
        {
            try
            {
                answered.TrySetFromTask(done);
            }
            finally
            {
                Interlocked.Decrement(ref _count);
            }
        }, null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return answered.Task;
    }

    private sealed class Tracked(InFlightCalls calls, IBackendTransport inner) : IBackendTransport
    {
        public Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation) => calls.Count(inner.SendAsync(request, cancellation));

        public Task<BackendHealth> ProbeAsync(CancellationToken cancellation) => calls.Count(inner.ProbeAsync(cancellation));
    }
}
