/*
 * Plays one base-building story in two game processes that share a data folder, so that what the
 * second process reads must have survived the first one's exit. The first run builds the
 * government house, finishes it with a skip and leaves an upgrade half done; the second finds that
 * upgrade, moves the clock past it, adds a camp and a tax center and collects the tax. Bridge
 * replies are checked through `Act` and `Building`, while `Store` looks at the backend's data
 * directly. The steps depend on their order, because every coin figure and unlock builds on the
 * ones before it.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Flaglings.App.Tests;

/// <summary>
/// The home base through the bridge against the embedded backend: a construction that outlives a restart, timers
/// on the shared clock, the camp raising the unit cap, and a tax center's coins collected into the server's wallet.
/// </summary>
public sealed class AgentBaseTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-base-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Makes a new store object on every use; what ties the uses together is the data folder, not
    /// the object.
    /// </summary>
    private AgentBackendStore Store => new(_dataDir);

    public void Dispose()
    {
        // Microsoft.Data.Sqlite keeps pooled connections open after use, and an open database file
        // can block the delete on Windows, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        // A folder that was never created is no error here; any other failure to delete still
        // surfaces.
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// `Single` throws when the type is missing or listed twice, so a lookup also checks that the
    /// building appears exactly once.
    /// </summary>
    private static JsonElement Building(JsonElement reply, string type) => reply.GetProperty("buildings").EnumerateArray().Single(b => b.GetProperty("type").GetString() == type);

    /// <summary>
    /// Fails the test on a refused action, with the raw reply as the message. A step that expects a
    /// refusal must call `game.Result` itself, as the early camp build does.
    /// </summary>
    private static JsonElement Act(AgentProcess game, string action, string? building = null)
    {
        // Without a building the argument is left out of the request altogether instead of being
        // sent as null.
        var reply = building is null ? game.Result("base", new { action }) : game.Result("base", new { action, building });
        Assert.True(reply.GetProperty("success").GetBoolean(), $"{action} {building}: {reply.GetRawText()}");
        return reply;
    }

    [Fact]
    public void AnUpgradeOutlivesARestartAndTheBaseGrowsOnTheServersClock()
    {
        // Declared outside both runs because the second one checks the same account's rows.
        string accountId;
        using (var game = AgentProcess.Start(_dataDir))
        {
            Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
            AgentClicks.SettleHub(game);
            accountId = game.Result("account", new { action = "status" }).GetProperty("play_fab_id").GetString()!;
            Assert.Equal("NotBuilt", Building(game.Result("base"), "GovernmentHouse").GetProperty("state").GetString());
            Act(game, "build", "GovernmentHouse");
            // These coins go in through the store while the game is running, so the 1250 in the
            // skip reply shows that the reply counts money the client did not earn itself.
            Store.Grant(accountId, 1000, 0);
            var skipped = Act(game, "skip", "GovernmentHouse");
            Assert.Equal((1250, 23), (skipped.GetProperty("coins").GetInt32(), skipped.GetProperty("gems").GetInt32()));
            var upgrading = Building(Act(game, "upgrade", "GovernmentHouse"), "GovernmentHouse");
            Assert.Equal(("InConstruction", 1, 2), (upgrading.GetProperty("state").GetString(), upgrading.GetProperty("level").GetInt32(), upgrading.GetProperty("pending_level").GetInt32()));
            Assert.Equal(0, game.Quit());
        }

        using (var game = AgentProcess.Start(_dataDir))
        {
            Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
            AgentClicks.SettleHub(game);
            var status = game.Result("base");
            var house = Building(status, "GovernmentHouse");
            Assert.Equal(("InConstruction", 1, 2), (house.GetProperty("state").GetString(), house.GetProperty("level").GetInt32(), house.GetProperty("pending_level").GetInt32()));
            // The lower bound shows the restart did not finish the work, the upper one that at
            // most five minutes are left, so the hour added below is more than enough.
            Assert.InRange(house.GetProperty("remaining_seconds").GetDouble(), 1, 300);
            // The house keeps its level for the others while it rises, but no new building starts until it stands.
            Assert.Equal(1, status.GetProperty("government_level").GetInt32());
            Assert.Equal("cannot_build", game.Result("base", new { action = "build", building = "MilitaryCamp" }).GetProperty("message").GetString());

            game.Result("advance_clock", new { hours = 1 });
            Assert.Equal(2, Building(game.Result("base"), "GovernmentHouse").GetProperty("level").GetInt32());
            Act(game, "build", "MilitaryCamp");
            // A camp still under construction adds nothing to the cap; the 1 appears after the
            // skip.
            Assert.Equal(0, game.Result("base").GetProperty("unit_upgrade_cap").GetInt32());
            var camp = Act(game, "skip", "MilitaryCamp");
            Assert.Equal(1, camp.GetProperty("unit_upgrade_cap").GetInt32());

            Act(game, "build", "TaxCenter");
            game.Result("advance_clock", new { hours = 3 });
            var income = game.Result("base").GetProperty("income");
            Assert.Equal((15, 120), (income.GetProperty("rate").GetInt32(), income.GetProperty("capacity").GetInt32()));
            var accrued = income.GetProperty("accumulated").GetInt32();
            // Three hours at 15 an hour give 45 at most. The floor of 43 allows 2 coins less,
            // which is 8 minutes without income.
            Assert.InRange(accrued, 43, 45);
            var collected = Act(game, "collect");
            // Checked against the range and not against `accrued`, since time can pass between the
            // two calls.
            Assert.InRange(collected.GetProperty("granted_coins").GetInt32(), 43, 45);
            Assert.Equal(0, collected.GetProperty("income").GetProperty("accumulated").GetInt32());

            var settled = Store.Settled(game, accountId);
            Assert.Equal(Store.Wallet(accountId), (settled.GetProperty("coins").GetInt32(), settled.GetProperty("gems").GetInt32()));
            // 1250 was the balance before the upgrade, the camp and the tax center; their 780
            // coins leave 470, so with the tax the wallet ends between 513 and 515.
            Assert.Equal(1250 - 400 - 200 - 180 + collected.GetProperty("granted_coins").GetInt32(), Store.Wallet(accountId).Coins);
            Assert.Equal(3L, Store.Scalar("SELECT count(*) FROM home_base_buildings WHERE account_id = @a AND state = 2", accountId));
            Assert.Equal(0, game.Quit());
        }
    }
}
