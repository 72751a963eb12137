/*
 * Opens the weekly challenge panel of a fresh player, tries to claim the challenge before it is
 * won, and closes the panel. The replies to the bridge's weekly_challenge command carry both the
 * outcome and what the panel shows, so each step is checked from its own reply.
 */
namespace Flaglings.App.Tests;

/// <summary>The main menu's weekly challenge panel opened, claimed and closed through the bridge, against the embedded backend.</summary>
public sealed class AgentWeeklyChallengeTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-weekly-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections of the test process can keep a database file open, which on
        // Windows would make the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void ThePanelShowsTheServersWeeklyChallengeAndRefusesAClaimBeforeItIsWon()
    {
        using var game = AgentProcess.Start(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        game.Result("wait_until_idle", new { max_frames = 3000 });

        var open = game.Result("weekly_challenge", new { action = "open" });
        Assert.True(open.GetProperty("success").GetBoolean(), open.ToString());
        Assert.True(open.GetProperty("visible").GetBoolean());
        Assert.True(open.GetProperty("week_number").GetInt32() > 0);
        Assert.NotEmpty(open.GetProperty("rules").EnumerateArray());
        Assert.NotEmpty(open.GetProperty("rewards").EnumerateArray());
        // The remaining time must include a day part, as in "3d 4h".
        Assert.Contains("d ", open.GetProperty("time_left").GetString());
        Assert.False(open.GetProperty("claim_shown").GetBoolean());

        // The claim is sent although no claim button shows; it must be refused and leave the panel
        // open.
        var claim = game.Result("weekly_challenge", new { action = "claim" });
        Assert.False(claim.GetProperty("success").GetBoolean());
        Assert.True(claim.GetProperty("visible").GetBoolean());

        Assert.False(game.Result("weekly_challenge", new { action = "close" }).GetProperty("visible").GetBoolean());
        Assert.Equal(0, game.Quit());
    }
}
