using Flaglings.Engine.Content;
using Quorv.Challenges;
using Quorv.Data;

namespace Flaglings.Game.Tests.Content;

/// <summary>The shipped cosmetics catalogue: every hat and coat has a unique id, a name and its art.</summary>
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
            var art = c.cosmeticType == CosmeticType.Hat ? c.hatData?.front : c.coatData?.sprite;
            Assert.True(art is { Rect.width: > 0 }, $"{c.Name} has no art");
            Assert.Same(art, c.Icon);
            Assert.NotEqual(c.myName.entry, c.myName.GetLocalizedString());
        });
        Assert.Contains(catalogue, c => c.IsShopSource && !c.isHidden);
        Assert.Contains(catalogue, c => c.IsSpecialEventSource);
    }
}
