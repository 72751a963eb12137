/*
 * Checks the bridge's inventory command on a new data folder: listing with filters, a refused
 * equip and an unequip. The reply to an equip carries the item list again, so the test reads from
 * that same reply that nobody wears the refused item.
 */
using System.Text.Json;

namespace Flaglings.App.Tests;

/// <summary>Cosmetics listed and put on countries through the bridge, as the inventory screen will.</summary>
public sealed class AgentInventoryTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-inventory-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static JsonElement[] Items(JsonElement reply) => [.. reply.GetProperty("items").EnumerateArray()];

    [Fact]
    public void AnUnownedCosmeticIsRefusedAndTheListSaysWhoWearsWhat()
    {
        using var game = AgentProcess.Start(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());

        var all = game.Result("inventory", new { action = "list" });
        Assert.NotEmpty(Items(all));
        var hats = Items(game.Result("inventory", new { action = "list", category = "hat" }));
        Assert.All(hats, h => Assert.Equal("hat", h.GetProperty("category").GetString()));
        // Assert.All passes on an empty list, so a player who owns nothing is accepted here.
        Assert.All(Items(game.Result("inventory", new { action = "list", owned_only = true })), i => Assert.True(i.GetProperty("owned").GetBoolean()));

        // First throws when everything is owned, so the test needs at least one unowned item.
        var unowned = Items(all).First(i => !i.GetProperty("owned").GetBoolean()).GetProperty("id").GetInt32();
        // The refusal arrives as success false inside an ok reply, which is why Result can be
        // used.
        var refused = game.Result("inventory", new { action = "equip", country = "Great Britain", item_id = unowned });
        Assert.False(refused.GetProperty("success").GetBoolean());
        Assert.Empty(Items(refused).Single(i => i.GetProperty("id").GetInt32() == unowned).GetProperty("worn_by").EnumerateArray());

        // No item is named, and the command must succeed although the equip before it was refused.
        Assert.True(game.Result("inventory", new { action = "unequip", country = "Great Britain" }).GetProperty("success").GetBoolean());
        Assert.Equal(0, game.Quit());
    }
}
