/*
 * Compares the JSON files under content/Backend with the pools held in the game's code and with
 * the country files in content/Countries, so that a change on one side alone fails.
 */
using System.Text.Json;
using Quorv.FTUE;
using Quorv.Onboarding;

namespace Flaglings.Game.Tests.Content;

/// <summary>The starter pools and the built-in countries the server reads: the same ids the game holds and ships.</summary>
public sealed class StarterAndShopContentTests
{
    /// <summary>
    /// The document is not disposed here, because the returned element still reads from it.
    /// </summary>
    private static JsonElement Backend(string file) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.Folder, "Backend", file))).RootElement;

    private static int[] Ids(JsonElement root, string member) => root.GetProperty(member).EnumerateArray().Select(e => e.GetInt32()).ToArray();

    [Fact]
    public void TheServersStarterPoolsAreTheGamesInTheirOrder()
    {
        var starters = Backend("Starters.json");
        // Sequences are compared position by position, so the same ids in another order fail.
        Assert.Equal(FTUEStateHelper.GetStarterCountryPoolIds(), Ids(starters, "starterCountryIds"));
        Assert.Equal(FTUEStateHelper.RequiredStarterCountryCount, starters.GetProperty("starterCountryCount").GetInt32());
        Assert.Equal(StarterUnitGrantManager.GetVillagerStarterPoolIds(), Ids(starters, "villagerUnitIds"));
        Assert.Equal(StarterUnitGrantManager.GetStarterUnitPoolIds(), Ids(starters, "musketeerUnitIds"));
    }

    [Fact]
    public void TheCollectionSellsEveryShippedBuiltInCountryAndNoOther()
    {
        // A country file without isModded counts as built in.
        var shipped = Directory.EnumerateFiles(Path.Combine(ShippedContent.Folder, "Countries"), "*.json")
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement)
            .Where(c => !(c.TryGetProperty("isModded", out var modded) && modded.GetBoolean()))
            .Select(c => c.GetProperty("uniqueId").GetProperty("id").GetInt32())
            .Order().ToArray();
        // Both sides are sorted, so order is free, but an id listed twice on one side still fails.
        Assert.Equal(shipped, Ids(Backend("ShopCatalog.json"), "built_in_country_ids").Order());
    }
}
