/*
 * Walks one game through the Expedition map with expedition_map commands and checks what each
 * reply says of nodes, chunks and energy. Map sends an action and insists on its success, so the
 * test body only compares values. The steps build on each other: the map must be opened from the
 * settled hub before it can be scrolled, tapped or closed.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Flaglings.App.Tests;

/// <summary>The Expedition map through the bridge: in from the home base, a tap shown in the HUD, a scroll that streams, and back.</summary>
public sealed class AgentExpeditionTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-expedition-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections of this process can keep database files open, and an open file
        // can stop the folder from being deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static JsonElement Map(AgentProcess game, object args)
    {
        var reply = game.Result("expedition_map", args);
        Assert.True(reply.GetProperty("success").GetBoolean(), reply.GetRawText());
        return reply;
    }

    private static List<int> Ints(JsonElement reply, string name) => reply.GetProperty(name).EnumerateArray().Select(e => e.GetInt32()).ToList();

    [Fact]
    public void APlayerWalksInFromTheBaseTapsNodesAlongTheLadderAndWalksBack()
    {
        using var game = AgentProcess.Start(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        AgentClicks.SettleHub(game);

        var open = Map(game, new { action = "open" });
        // At full energy nothing is left to refill, so the countdown is empty.
        Assert.Equal((150, 1, "7/7", ""), (open.GetProperty("node_count").GetInt32(), open.GetProperty("playable_node").GetInt32(),
            open.GetProperty("energy_text").GetString(), open.GetProperty("countdown").GetString()));
        Assert.Equal([1, 2], Ints(open, "loaded_chunks"));
        Assert.Equal(1, open.GetProperty("shown_node").GetProperty("node_id").GetInt32());

        var scrolled = Map(game, new { action = "scroll", node_id = 62 });
        // Scrolling to node 62 loads chunk 3 and drops chunk 1, while chunk 2 stays.
        Assert.Equal([2, 3], Ints(scrolled, "loaded_chunks"));
        var tapped = Map(game, new { action = "tap", node_id = 62 });
        Assert.Equal(62, tapped.GetProperty("shown_node").GetProperty("node_id").GetInt32());

        // Below the cap the HUD counts down and offers both refills.
        Map(game, new { action = "load_energy", current = 3, seconds_since_last_point = 12600 - 65 });
        game.Result("step_frames", new { frames = 70 });
        var low = game.Result("expedition_map", new { action = "status" });
        Assert.Equal("3/7", low.GetProperty("energy_text").GetString());
        // The 65 seconds left read as 01:05; matching only 01:0 still holds when up to five of
        // them have passed.
        Assert.Contains("01:0", low.GetProperty("countdown").GetString());
        Assert.True(low.GetProperty("gem_refill_shown").GetBoolean() && low.GetProperty("free_refill_shown").GetBoolean());

        var back = Map(game, new { action = "close" });
        Assert.False(back.GetProperty("open").GetBoolean());
        Assert.Equal(0, game.Quit());
    }
}
