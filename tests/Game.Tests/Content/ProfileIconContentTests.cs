/*
 * Checks the profile icons on sale against the content manifest, the loaded sprites and the text
 * table, then checks the list the screens build from them. The catalogue, the icon manager and the
 * preferences keep static state, so the constructor and Dispose reset it around each test.
 */
using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Engine.Storage;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UI;

namespace Flaglings.Game.Tests.Content;

/// <summary>The shipped profile icons: every one the shop sells has a price, a name and art its address loads.</summary>
public sealed class ProfileIconContentTests : IDisposable
{
    /// <summary>
    /// The store is opened first, and in-memory preferences keep a player's saved icons out of the
    /// test.
    /// </summary>
    public ProfileIconContentTests()
    {
        ShippedContent.Open();
        ShopCatalog.ResetStatics();
        Preferences.UseMemory();
    }

    public void Dispose()
    {
        ShopCatalog.ResetStatics();
        SummonerIconManager.ResetStatics();
        Preferences.UseMemory();
        ShippedContent.Close();
    }

    [Fact]
    public void EveryCatalogueIconHasArtANameAndAPriceThePlayerCanPay()
    {
        var icons = ShopCatalog.GetSummonerIconsSorted();
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.Folder, "addressables.json")));
        var aliases = manifest.RootElement.GetProperty("aliases");

        Assert.InRange(icons.Count, 16, 40);
        // Fails when two entries share an address, compared by exact case.
        Assert.Equal(icons.Count, icons.Select(i => i!.address).Distinct(StringComparer.Ordinal).Count());
        Assert.Contains(icons, i => ShopCatalog.UsesCoins(i!.currency));
        Assert.Contains(icons, i => ShopCatalog.UsesGems(i!.currency));
        // The first argument is the larger set: each formerly free icon must now be among those
        // sold.
        Assert.Subset(icons.Select(i => i!.address!).ToHashSet(), SummonerIconManager.FormerlyFreeIcons.ToHashSet());
        foreach (var address in icons.Select(i => i!.address!).Concat(SummonerIconManager.FreeIcons))
        {
            Assert.True(aliases.TryGetProperty(address, out var path), $"{address} is not in the content manifest");
            Assert.True(ContentStore.Current.Load<Sprite>(path.GetString()!) is { Rect.width: >= 64 }, $"{address} has no art");
        }
        Assert.All(icons, i =>
        {
            Assert.True(ShopCatalog.IsSupportedCurrency(i!.currency) && i.price >= 1, $"{i.address} has no price");
            // Getting the key itself back counts as having no name.
            Assert.NotEqual(i.nameKey, Texts.Get(i.nameKey!, SummonerIconUiCatalog.Table));
        });

        // The list the screens show starts with the free default, selected when nothing else is.
        var entries = SummonerIconUiCatalog.GetEntries();
        // One more than the catalogue, for the free default. With empty preferences nothing is
        // bought, so the others must show as not owned.
        Assert.Equal(icons.Count + 1, entries.Count);
        Assert.Equal(("icon_unknown", true), (entries[0].Address, entries[0].IsSelected));
        Assert.All(entries.Skip(1), e => Assert.True(e.HasCatalogValue && !e.IsOwned, e.Address));
    }
}
