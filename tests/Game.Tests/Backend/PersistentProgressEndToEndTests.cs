using System.Text.Json.Nodes;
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
using Quorv.Progression;
using Quorv.UI;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// The camp's free starter craft and relic claims from the game to the embedded server across a UTC midnight,
/// with the server and the game on one moving clock: the caps hold on both sides, and after a restart (a new
/// server and a new client over the same store, the device's own records gone) the game reads the same units,
/// blueprints and relics from the server.
/// </summary>
public sealed class PersistentProgressEndToEndTests : IDisposable
{
    private const int Militia = 2001;
    private const string GrantBlueprints = "TestGrantBlueprints";

    private readonly HeadlessHost _host = new();
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("flaglings-progress-");
    private readonly ManualClock _clock = new() { Now = new DateTimeOffset(2026, 12, 28, 23, 0, 0, TimeSpan.Zero) };
    private readonly TestMainThread _main = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public PersistentProgressEndToEndTests()
    {
        ShippedContent.Open();
        PlatformPaths.UseUserDataFolder(_data.FullName);
        Preferences.UseMemory();
        PlatformServices.Reset();
        FlaglingRevealQueue.RevealScene = () => null;
        EngineClock.Utc = _clock;
        _main.DriveBackendTimers(_clock);
    }

    public void Dispose()
    {
        PlayModeReset.ResetAllStatics();
        BackendConnection.Use(null, "");
        PlatformServices.Reset();
        EngineClock.Reset();
        PlatformPaths.UseUserDataFolder(null);
        ShippedContent.Close();
        _log.Dispose();
        _host.Dispose();
        SqliteConnection.ClearAllPools();
        _data.Delete(recursive: true);
    }

    /// <summary>Blueprints the game cannot earn yet, paid into the caller's wallet through the ledger.</summary>
    private sealed class GrantBlueprintsFunction : ICloudFunction
    {
        public bool RequiresClientVersion => false;

        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
            new() { ["success"] = (await context.ChangeWalletAsync(new WalletChange(BlueprintRanged: 7, BlueprintCavalry: 2), "test", ct)).Applied };
    }

    // Posted work runs first; timers fire when due on the test's clock. Relic claims and crafts never wait on a
    // timer, so the clock stays where the test put it; the start-up's sign-in chain runs on frames and moves it.
    private void RunUntil(Func<bool> done, bool frames = false)
    {
        for (var spins = 0; spins < 20000 && !done(); spins++)
        {
            if (_main.Step()) continue;
            if (frames)
            {
                _host.StepFrame();
                _clock.Now += TimeSpan.FromMilliseconds(250);
            }
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out: " + string.Join("\n", _log.Lines.Select(l => l.Text)));
    }

    private Task<BackendServer> OpenServer() => BackendServer.OpenAsync(new BackendServerOptions
    {
        Store = "sqlite:" + Path.Combine(_data.FullName, "backend.db"),
        Clock = _clock,
        ExtraFunctions = new Dictionary<string, ICloudFunction> { [GrantBlueprints] = new GrantBlueprintsFunction() },
    });

    /// <summary>As the app starts: the catalogues, the backend client over the server, the automatic sign-in and its bootstrap.</summary>
    private void Start(BackendServer server)
    {
        EngineClock.Utc = _clock;
        _main.DriveBackendTimers(_clock);
        UnitGetter.LoadAll();
        // The game's start-up has run: the sign-in chain goes on to its bootstrap at once.
        GameManager.initialized = true;
        var transport = new InProcessTransport(async (operation, ticket, body, ct) =>
        {
            var reply = await server.HandleAsync(new BackendCall(BackendOperations.PathOf(operation)[1..], ticket, body), ct);
            return (reply.HttpStatus, reply.Body);
        }, "embedded", offload: true, healthy: server.CheckHealthAsync);
        BackendConnection.Use(new BackendClient(transport, _main), "embedded");
        RelicBootstrap.Initialize();
        PlayFabInitializer.Initialize();
        RunUntil(() => GamePlayFabManager.IsLoggedIn && PlayFabBootstrapSyncService.IsResolved && !GamePlayFabManager.IsAccountStateRestoreInProgress, frames: true);
    }

    private string Claim(RelicSpawnSource source, RelicType type)
    {
        string? outcome = null;
        PlayFabServiceManager.Find<PlayFabRelicService>()!.ClaimSpawn(source, type, Guid.NewGuid().ToString("N"),
            reply =>
            {
                RelicInventoryManager.ApplyServerState(reply!.hqClaimsToday, reply.battlefieldClaimsToday, reply.nextHqEligibleUtc, false, reply.serverUtcDate);
                RelicInventoryManager.ApplyServerJson(reply.inventoryJson);
                outcome = reply.success ? "granted" : reply.error;
            }, () => outcome = "queued", e => outcome = e.ErrorMessage);
        RunUntil(() => outcome != null);
        return outcome!;
    }

    private static (string Units, (int, int, int, int) Blueprints, string Relics, int Hq, int Battlefield, string NextHq) State() =>
        (PersistentUnitManager.GetJson(), (BlueprintWallet.Melee, BlueprintWallet.Archer, BlueprintWallet.Ranged, BlueprintWallet.Cavalry),
            RelicInventoryManager.GetJson(), RelicInventoryManager.HqClaimsToday, RelicInventoryManager.BattlefieldClaimsToday, RelicInventoryManager.NextHqEligibleUtc);

    [Fact]
    public async Task TheFreeStarterCraftAndTheDaysRelicClaimsAcrossMidnightAreReadBackFromTheServerAfterARestart()
    {
        var server = await OpenServer();
        Start(server);

        // The first craft of a starter recipe is free with an empty wallet; it is used once.
        bool? crafted = null;
        PersistentUnitManager.RequestCraft(UnitGetter.GetById(Militia), ok => crafted = ok);
        RunUntil(() => crafted != null);
        Assert.True(crafted);
        Assert.True(PersistentUnitManager.OwnsUnit(Militia) && PersistentUnitManager.HasClaimedFirstCraft);
        bool? granted = null;
        BackendConnection.Client!.ExecuteFunction(new ExecuteFunctionRequest { FunctionName = GrantBlueprints, FunctionParameter = new { } },
            _ => granted = true, _ => granted = false);
        RunUntil(() => granted != null);
        var synced = false;
        BlueprintWallet.SyncFromServer(() => synced = true);
        RunUntil(() => synced);
        Assert.Equal((7, 2), (BlueprintWallet.Ranged, BlueprintWallet.Cavalry));

        var outcomes = new List<string>();
        foreach (var minutes in new[] { 0, 10, 20, 25 })
        {
            _clock.Now = new DateTimeOffset(2026, 12, 28, 23, 30, 0, TimeSpan.Zero).AddMinutes(minutes);
            outcomes.Add(Claim(RelicSpawnSource.Headquarters, RelicType.FoundryPlates));
        }
        for (var i = 0; i < 5; i++) outcomes.Add(Claim(RelicSpawnSource.Battlefield, RelicType.TornStandards));
        Assert.Equal(["granted", "granted", "granted", "daily cap reached", "granted", "granted", "granted", "granted", "daily cap reached"], outcomes);

        // Past midnight the caps open again on both sides; the cooldown of the 23:50 claim has run out.
        _clock.Now = new DateTimeOffset(2026, 12, 29, 0, 1, 0, TimeSpan.Zero);
        synced = false;
        RelicInventoryManager.SyncFromServer(() => synced = true);
        RunUntil(() => synced);
        Assert.True(RelicInventoryManager.CanSpawn(RelicSpawnSource.Headquarters));
        Assert.Equal("granted", Claim(RelicSpawnSource.Headquarters, RelicType.DrillWarrants));
        Assert.Equal("granted", Claim(RelicSpawnSource.Battlefield, RelicType.PowderMarks));
        var before = State();
        Assert.Equal((1, 1), (before.Hq, before.Battlefield));
        Assert.Equal((3, 4), (RelicInventoryManager.GetCount(RelicType.FoundryPlates), RelicInventoryManager.GetCount(RelicType.TornStandards)));

        // The device loses its records of units, blueprints and relics, and both sides start again over the same store.
        foreach (var key in new[] { PersistentUnitManager.PlayerPrefsKey, BlueprintWallet.PlayerPrefsKey }) ScopedPlayerPrefs.DeleteKey(key);
        RelicInventoryManager.ResetLocalStorage();
        PlayModeReset.ResetAllStatics();
        BackendConnection.Use(null, "");
        await server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Assert.Equal(0, PersistentUnitManager.GetUnitCount());

        await using var restarted = await OpenServer();
        Start(restarted);
        Assert.True(PlayFabBootstrapSyncService.IsCompleted);
        Assert.Equal(before, State());
        Assert.True(PersistentUnitManager.HasClaimedFirstCraft);
    }
}
