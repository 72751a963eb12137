namespace Flaglings.App.Tests;

/// <summary>The embedded server's time, which decides the meta game's days, never goes back with the device's clock.</summary>
public sealed class ServerClockTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-server-clock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static int HeldCrates(AgentProcess game) => game.Result("chests").GetProperty("chests").GetArrayLength();

    [Fact]
    public void A_device_clock_moved_back_does_not_open_an_earlier_day_for_the_daily_free_crate()
    {
        // The bridge's clock runs two days ahead in the first run only; the next start reads the device's, two days
        // back. (The crate's one day of grace for late delivery is the server's rule and is left to it.)
        using (var ahead = AgentProcess.Start(_dataDir))
        {
            Assert.True(ahead.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
            ahead.Result("advance_clock", new { hours = 48 });
            Assert.True(ahead.Result("chests", new { action = "grant_free" }).GetProperty("success").GetBoolean());
            Assert.Equal(1, HeldCrates(ahead));
            Assert.Equal(0, ahead.Quit());
        }

        using var back = AgentProcess.Start(_dataDir);
        Assert.True(back.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        Assert.True(back.Result("account").GetProperty("signed_in").GetBoolean());
        Assert.False(back.Result("chests", new { action = "grant_free" }).GetProperty("success").GetBoolean());
        Assert.Equal(1, HeldCrates(back));
        Assert.Equal(0, back.Quit());
    }
}
