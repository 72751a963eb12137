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
public sealed class PersistentProgressEndToEndTests() : EmbeddedGameTest("flaglings-progress-")
{
    private const int Militia = 2001;
    private const string GrantBlueprints = "TestGrantBlueprints";

    /// <summary>Blueprints the game cannot earn yet, paid into the caller's wallet through the ledger.</summary>
    private sealed class GrantBlueprintsFunction : ICloudFunction
    {
        public bool RequiresClientVersion => false;

        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
            new() { ["success"] = (await context.ChangeWalletAsync(new WalletChange(BlueprintRanged: 7, BlueprintCavalry: 2), "test", ct)).Applied };
    }

    private Task<BackendServer> OpenServer() =>
        OpenServer(new Dictionary<string, ICloudFunction> { [GrantBlueprints] = new GrantBlueprintsFunction() });

    private void Start(BackendServer server) => Start(server, RelicBootstrap.Initialize);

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
            Clock.Now = new DateTimeOffset(2026, 12, 28, 23, 30, 0, TimeSpan.Zero).AddMinutes(minutes);
            outcomes.Add(Claim(RelicSpawnSource.Headquarters, RelicType.FoundryPlates));
        }
        for (var i = 0; i < 5; i++) outcomes.Add(Claim(RelicSpawnSource.Battlefield, RelicType.TornStandards));
        Assert.Equal(["granted", "granted", "granted", "daily cap reached", "granted", "granted", "granted", "granted", "daily cap reached"], outcomes);

        // Past midnight the caps open again on both sides; the cooldown of the 23:50 claim has run out.
        Clock.Now = new DateTimeOffset(2026, 12, 29, 0, 1, 0, TimeSpan.Zero);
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
        CloseServer(server);
        SqliteConnection.ClearAllPools();
        Assert.Equal(0, PersistentUnitManager.GetUnitCount());

        var restarted = await OpenServer();

        using var restartedClosing = Closing(restarted);
        Start(restarted);
        Assert.True(PlayFabBootstrapSyncService.IsCompleted);
        Assert.Equal(before, State());
        Assert.True(PersistentUnitManager.HasClaimedFirstCraft);
    }
}
