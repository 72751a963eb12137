/*
 * Follows one new player's crate from the free grant to its opening, then checks the published
 * drop rates and a purchase with bad arguments. Each step uses the state left by the one before:
 * the second grant and the failed purchase must leave a single crate, which the opening then
 * consumes. Coin checks are relative to the balance read just before the purchase, so no starting
 * amount is fixed here.
 */
using System.Text.Json;

namespace Flaglings.App.Tests;

/// <summary>The chest operations through the bridge, against the embedded backend of one data folder.</summary>
public sealed class AgentChestTests : IDisposable
{
    /// <summary>
    /// The random part gives every test instance a folder of its own, and so a backend with no
    /// earlier chests or claims.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-chests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void TheFreeCrateComesOnceADayOpensWithTheServersRewardsAndAShortWalletBuysNothing()
    {
        using var game = AgentProcess.Start(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        // Local so that it can use `game`, which lives no longer than this test.
        JsonElement Chests(object args) => game.Result("chests", args);

        var listed = Chests(new { action = "list" });
        Assert.True(listed.GetProperty("signed_in").GetBoolean());
        Assert.Empty(listed.GetProperty("chests").EnumerateArray());
        var crate = listed.GetProperty("types").EnumerateArray().Single(t => t.GetProperty("type").GetString() == "WoodenCrate");
        Assert.True(crate.GetProperty("coins").GetInt32() > 0);

        Assert.True(Chests(new { action = "grant_free" }).GetProperty("success").GetBoolean());
        // The refused grant still answers with the chest list and the balance, which the checks
        // below rely on.
        var second = Chests(new { action = "grant_free" });
        Assert.False(second.GetProperty("success").GetBoolean());
        Assert.Single(second.GetProperty("chests").EnumerateArray());

        // The shipped crate costs more than a new player's coins: refused, and nothing is taken.
        var coins = second.GetProperty("coins").GetInt32();
        var bought = Chests(new { action = "buy", type = "WoodenCrate" });
        Assert.Equal((false, coins, 1), (bought.GetProperty("success").GetBoolean(), bought.GetProperty("coins").GetInt32(), bought.GetProperty("chests").GetArrayLength()));

        var opened = Chests(new { action = "open", type = "WoodenCrate" });
        Assert.True(opened.GetProperty("success").GetBoolean(), opened.GetProperty("message").GetString());
        // The listing promised this number of rewards before the crate was opened.
        Assert.Equal(crate.GetProperty("reward_count").GetInt32(), opened.GetProperty("rewards").GetArrayLength());
        Assert.Empty(opened.GetProperty("chests").EnumerateArray());
        // Rewards of other types are left out. If no coins drop the sum is 0, and the balance must
        // then be unchanged.
        var gained = opened.GetProperty("rewards").EnumerateArray().Where(r => r.GetProperty("reward_type").GetString() == "coins").Sum(r => r.GetProperty("amount").GetInt32());
        Assert.Equal(coins + gained, opened.GetProperty("coins").GetInt32());

        var rates = Chests(new { action = "drop_rates", type = "DiamondChest" }).GetProperty("drop_rates").EnumerateArray().Select(r => r.GetProperty("percent").GetSingle()).ToList();
        // The rates must arrive in ascending order; equal neighbours are allowed.
        Assert.Equal(rates.Order(), rates);
        // The shares are single-precision numbers, so their sum is given a tenth of a percent
        // either way around 100.
        Assert.InRange(rates.Sum(), 99.9f, 100.1f);
        // `Send` is used because this request must end in an error object with a code, unlike the
        // unaffordable crate, which got a normal reply with `success` false.
        Assert.Equal("bad_args", game.Send("chests", new { action = "buy", type = "IronChest" }).GetProperty("error").GetProperty("code").GetString());
    }
}
