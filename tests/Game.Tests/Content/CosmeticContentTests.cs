/*
 * Loads the CustomHatData assets from the shipped content and checks them two ways: on their own
 * fields, and against the chest pool in the backend's ChestConfig.json. xUnit builds a new
 * instance for each test, so the constructor opens the content before a test reads
 * ContentStore.Current, and Dispose closes it afterwards.
 */
using System.Text.Json;
using Flaglings.Engine.Content;
using Quorv.Challenges;
using Quorv.Data;

namespace Flaglings.Game.Tests.Content;

/// <summary>The shipped cosmetics catalogue: every hat and coat has a unique id, a name and its art, and drops from the chests it says.</summary>
public sealed class CosmeticContentTests : IDisposable
{
    public CosmeticContentTests() => ShippedContent.Open();

    public void Dispose() => ShippedContent.Close();

    [Fact]
    public void EveryCosmeticHasItsArtANameAndAnIdOfItsOwn()
    {
        var catalogue = ContentStore.Current.LoadAll<CustomHatData>(ChallengeRewards.ResourcePath).ToList();

        Assert.True(catalogue.Count(c => c.cosmeticType == CosmeticType.Hat) >= 6);
        Assert.True(catalogue.Count(c => c.cosmeticType == CosmeticType.Coat) >= 3);
        Assert.Equal(catalogue.Count, catalogue.Select(c => c.uniqueId.id).Distinct().Count());
        Assert.All(catalogue, c =>
        {
            Assert.True(c.uniqueId.id > 0, c.Name);
            // Any type other than Hat is read as a coat. Missing art stays null here and fails the
            // pattern below, as a zero width does.
            var art = c.cosmeticType == CosmeticType.Hat ? c.hatData?.front : c.coatData?.sprite;
            Assert.True(art is { Rect.width: > 0 }, $"{c.Name} has no art");
            Assert.Same(art, c.Icon);
            Assert.NotEqual(c.myName.entry, c.myName.GetLocalizedString());
        });
        Assert.Contains(catalogue, c => c.IsShopSource && !c.isHidden);
        Assert.Contains(catalogue, c => c.IsSpecialEventSource);
    }

    /// <summary>The server's chest pool holds exactly the cosmetics whose flags name a chest, for those chest types.</summary>
    [Fact]
    public void TheServersChestPoolFollowsEachCosmeticsChestFlags()
    {
        // The position in the array is the chest type: 0 crate, 1 golden, 2 diamond. Crate and
        // diamond flags give 0, -1, 2 and then "0,2"; a cosmetic with no flag is dropped.
        var flagged = ContentStore.Current.LoadAll<CustomHatData>(ChallengeRewards.ResourcePath)
            .Select(c => (Id: c.uniqueId.id, Types: new[] { c.isChestWoodenCrate, c.isChestGoldenChest, c.isChestDiamondChest }.Select((on, type) => on ? type : -1).Where(t => t >= 0).ToList()))
            .Where(c => c.Types.Count > 0)
            .ToDictionary(c => c.Id, c => string.Join(",", c.Types));
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.Folder, "Backend", "ChestConfig.json")));
        // Sorting makes a listed [2, 0] read "0,2" like the asset side. A cosmeticId listed twice
        // throws here.
        var pool = config.RootElement.GetProperty("cosmeticPool").EnumerateArray().ToDictionary(
            e => e.GetProperty("cosmeticId").GetInt32(), e => string.Join(",", e.GetProperty("chestTypes").EnumerateArray().Select(t => t.GetInt32()).Order()));
        Assert.NotEmpty(pool);
        Assert.Equal(flagged.OrderBy(p => p.Key), pool.OrderBy(p => p.Key));
    }
}
