/*
 * Runs the same chest command in a game started without the console option and in one started with
 * it, and reads the chest list to see whether it took effect. The second test goes on into a
 * campaign, where one command succeeds silently and another is refused. Every command is judged
 * twice where possible: by its reply, and by the state another bridge command reports.
 */
using System.Text.Json;

namespace Flaglings.App.Tests;

/// <summary>The developer console exists only in a game started with --dev-console; there its commands reach the running game.</summary>
public sealed class AgentConsoleTests : IDisposable
{
    /// <summary>
    /// Both tests start from an empty folder, since xUnit creates a new instance of the class for
    /// each; a chest added in one cannot show up in the other.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-console-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Gives the lines as an array, so a test compares the whole output and an extra line fails it.
    /// </summary>
    private static string[] Output(JsonElement reply) => [.. reply.GetProperty("output").EnumerateArray().Select(l => l.GetString()!)];

    [Fact]
    public void WithoutTheOptionThereIsNoConsoleToOpen()
    {
        using var game = AgentProcess.Start(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());

        var reply = game.Result("console", new { action = "run", line = "meta_add_chest WoodenCrate 2" });

        Assert.False(reply.GetProperty("success").GetBoolean());
        Assert.False(reply.GetProperty("open").GetBoolean());
        // A reply of failure alone would not prove that nothing happened, so the chests are
        // counted as well.
        Assert.Empty(game.Result("chests", new { action = "list" }).GetProperty("chests").EnumerateArray());
    }

    [Fact]
    public void WithTheOptionItsCommandsChangeTheHubAndTheCampaign()
    {
        using var game = AgentProcess.Start(_dataDir, "--dev-console");
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());

        var added = game.Result("console", new { action = "run", line = "meta_add_chest WoodenCrate 2" });
        Assert.True(added.GetProperty("open").GetBoolean() && added.GetProperty("success").GetBoolean());
        // The new count is 2 because the fresh account had no crates before.
        Assert.Equal(["[MetaCommands] Added 2x WoodenCrate. New count: 2"], Output(added));
        Assert.Equal(2, game.Result("chests", new { action = "list" }).GetProperty("chests").GetArrayLength());

        // The commands below act on a running campaign, so one is started and the map reached
        // first.
        game.Ok("game_agent_start_new_campaign", new { campaign_name = "World", difficulty = "normal" });
        game.Idle("campaignmap");
        // A quiet success says so; a refusal is no success and says why.
        var dated = game.Result("console", new { action = "run", line = "SetDate 1845" });
        Assert.Equal(["Done."], Output(dated));
        Assert.True(dated.GetProperty("success").GetBoolean());
        // The date command moves the turn counter too; reading it from the status shows that the
        // change reached the campaign and not just the console.
        Assert.Equal(15, game.Result("game_agent_status").GetProperty("campaign").GetProperty("turn").GetInt32());
        var refused = game.Result("console", new { action = "run", line = "setap 5 Atlantis" });
        Assert.Equal(["'setap' failed: The running campaign has no country named 'Atlantis'."], Output(refused));
        Assert.False(refused.GetProperty("success").GetBoolean());
        // The refusal's text is both the output line and the reply's message, so a caller may read
        // either.
        Assert.Equal("'setap' failed: The running campaign has no country named 'Atlantis'.", refused.GetProperty("message").GetString());

        Assert.False(game.Result("console", new { action = "close" }).GetProperty("open").GetBoolean());
    }
}
