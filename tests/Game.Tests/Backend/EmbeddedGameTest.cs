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
    protected readonly DirectoryInfo Data;
    protected readonly ManualClock Clock = new() { Now = new DateTimeOffset(2026, 12, 28, 23, 0, 0, TimeSpan.Zero) };
    private protected readonly TestMainThread Main = new();
    protected readonly CapturingLogSink Captured = CapturingLogSink.Attach();

    protected EmbeddedGameTest(string folderPrefix)
    {
        Data = Directory.CreateTempSubdirectory(folderPrefix);
        ShippedContent.Open();
        PlatformPaths.UseUserDataFolder(Data.FullName);
        Preferences.UseMemory();
        PlatformServices.Reset();
        FlaglingRevealQueue.RevealScene = () => null;
        EngineClock.Utc = Clock;
        Main.DriveBackendTimers(Clock);
    }

    public void Dispose()
    {
        PlayModeReset.ResetAllStatics();
        BackendConnection.Use(null, "");
        PlatformServices.Reset();
        EngineClock.Reset();
        PlatformPaths.UseUserDataFolder(null);
        ShippedContent.Close();
        Captured.Dispose();
        Host.Dispose();
        SqliteConnection.ClearAllPools();
        Data.Delete(recursive: true);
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
        var transport = new InProcessTransport(async (operation, ticket, body, ct) =>
        {
            var reply = await server.HandleAsync(new BackendCall(BackendOperations.PathOf(operation)[1..], ticket, body), ct);
            return (reply.HttpStatus, reply.Body);
        }, "embedded", offload: true, healthy: server.CheckHealthAsync);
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
