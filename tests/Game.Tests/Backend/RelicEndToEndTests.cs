using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Foundation;
using Microsoft.Data.Sqlite;
using Quorv.Core;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// Relic claims from the game to the embedded server across a UTC midnight, with the server and the game on one
/// moving clock: the caps hold on both sides, and after a restart the game reads the same state from the server.
/// </summary>
public sealed class RelicEndToEndTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("flaglings-relics-");
    private readonly ManualClock _clock = new() { Now = new DateTimeOffset(2026, 12, 28, 23, 30, 0, TimeSpan.Zero) };
    private readonly TestMainThread _main = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public RelicEndToEndTests()
    {
        PlatformPaths.UseUserDataFolder(_data.FullName);
        Preferences.UseMemory();
        PlatformServices.Reset();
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
        _log.Dispose();
        SqliteConnection.ClearAllPools();
        _data.Delete(recursive: true);
    }

    // Posted work runs first; timers fire when due on the test's clock, which moves only while nothing else is waiting.
    // Relic claims sent here never wait on a timer, so the clock stays where the test put it.
    private void RunUntil(Func<bool> done)
    {
        for (var spins = 0; spins < 20000 && !done(); spins++)
        {
            if (_main.Step()) continue;
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out: " + string.Join("\n", _log.Lines.Select(l => l.Text)));
    }

    private void SignIn(BackendServer server)
    {
        var transport = new InProcessTransport(async (operation, ticket, body, ct) =>
        {
            var reply = await server.HandleAsync(new BackendCall(BackendOperations.PathOf(operation)[1..], ticket, body), ct);
            return (reply.HttpStatus, reply.Body);
        }, "embedded", offload: true, healthy: server.CheckHealthAsync);
        BackendConnection.Use(new BackendClient(transport, _main), "embedded");
        RelicBootstrap.Initialize();
        PlayFabInitializer.Initialize();
        RunUntil(() => GamePlayFabManager.IsLoggedIn);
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

    [Fact]
    public async Task ClaimsAtTheHeadquartersAndOnBattlefieldsKeepTheDaysCapsAcrossMidnightAndSurviveARestart()
    {
        await using var server = await BackendServer.OpenAsync(new BackendServerOptions { Store = "sqlite:" + Path.Combine(_data.FullName, "backend.db"), Clock = _clock });
        SignIn(server);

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
        var synced = false;
        RelicInventoryManager.SyncFromServer(() => synced = true);
        RunUntil(() => synced);
        Assert.True(RelicInventoryManager.CanSpawn(RelicSpawnSource.Headquarters));
        Assert.Equal("granted", Claim(RelicSpawnSource.Headquarters, RelicType.DrillWarrants));
        Assert.Equal("granted", Claim(RelicSpawnSource.Battlefield, RelicType.PowderMarks));
        var before = (RelicInventoryManager.GetJson(), RelicInventoryManager.HqClaimsToday, RelicInventoryManager.BattlefieldClaimsToday, RelicInventoryManager.NextHqEligibleUtc);
        Assert.Equal((1, 1), (before.Item2, before.Item3));
        Assert.Equal(3, RelicInventoryManager.GetCount(RelicType.FoundryPlates));

        // A restart that lost the relic records on the device: the same account reads the same state from the server.
        PlayModeReset.ResetAllStatics();
        EngineClock.Utc = _clock;
        _main.DriveBackendTimers(_clock);
        SignIn(server);
        RelicInventoryManager.ResetLocalStorage();
        RelicInventoryManager.ResetAuthSession();
        Assert.Equal(0, RelicInventoryManager.GetCount(RelicType.FoundryPlates));
        synced = false;
        RelicInventoryManager.SyncFromServer(() => synced = true);
        RunUntil(() => synced);
        Assert.Equal(before, (RelicInventoryManager.GetJson(), RelicInventoryManager.HqClaimsToday, RelicInventoryManager.BattlefieldClaimsToday, RelicInventoryManager.NextHqEligibleUtc));
    }
}
