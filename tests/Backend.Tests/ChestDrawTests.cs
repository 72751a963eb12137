using Flaglings.Backend.Content;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

public sealed class ChestDrawTests
{
    private static readonly BackendContent Content = BackendContent.Load(BackendServerOptions.DefaultContentDirectory());
    private static readonly ChestContent Chests = Content.Chests;

    /// <summary>
    /// The first slot is drawn before any cap or guarantee applies, so it follows the shown rates; an item comes from
    /// its own pool at a rarity its entry allows, a hat or coat only from those the chest type holds.
    /// </summary>
    [Theory]
    [InlineData(ChestContent.WoodenCrate)]
    [InlineData(ChestContent.GoldenChest)]
    [InlineData(ChestContent.DiamondChest)]
    public void FirstRewardFollowsTheShownRates(int type)
    {
        var kind = Chests.Kinds[type];
        var rng = new Random(1234 + type);
        const int draws = 20000;
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < draws; i++)
        {
            var first = ChestDraw.Draw(kind, Chests, 0, rng).Rewards[0];
            var allowed = kind.Drops.FirstOrDefault(d => d.RewardType == first.RewardType)?.AllowedRarities;
            switch (first.RewardType)
            {
                case "cosmetic":
                    Assert.Contains(Chests.Cosmetics, c => c.CosmeticId == first.ItemId && c.Rarity == first.Rarity && c.ChestTypes.Contains(type));
                    Assert.Contains(first.Rarity, allowed!);
                    break;
                case "summoner_icon":
                    Assert.Contains(Chests.Icons, i => i.Address == first.ItemAddress && i.Rarity == first.Rarity);
                    Assert.Contains(first.Rarity, allowed!);
                    break;
                case "base_country":
                    Assert.Contains(first.ItemId, Chests.Countries);
                    break;
            }
            var family = first.RewardType.StartsWith("blueprint_", StringComparison.Ordinal) && first.Rarity == 2 ? "blueprint_jackpot"
                : first.RewardType.StartsWith("blueprint_", StringComparison.Ordinal) ? "blueprint_random" : first.RewardType;
            counts[family] = counts.GetValueOrDefault(family) + 1;
        }
        var total = kind.Drops.Sum(d => d.Weight);
        foreach (var drop in kind.Drops)
            Assert.InRange(counts.GetValueOrDefault(drop.RewardType) * 100.0 / draws, drop.Weight * 100 / total - 1.5, drop.Weight * 100 / total + 1.5);
    }

    [Fact]
    public void CapsGuaranteesAndPityShapeEachChest()
    {
        var rng = new Random(77);
        var diamond = Chests.Kinds[ChestContent.DiamondChest];
        for (var i = 0; i < 2000; i++)
        {
            var (rewards, pity, after) = ChestDraw.Draw(diamond, Chests, 0, rng);
            Assert.Equal(diamond.RewardCount, rewards.Count);
            Assert.Contains(rewards, r => ChestDraw.IsUnit(r.RewardType));
            Assert.True(rewards.Count(r => r.RewardType is "coins" or "gems") <= diamond.MaxRawCurrencyRewards);
            Assert.True(rewards.Count(r => r.RewardType.StartsWith("blueprint_", StringComparison.Ordinal)) <= diamond.MaxBlueprintRewards);
            Assert.All(rewards, r => Assert.InRange(r.Amount, 1, 10_000));
            Assert.False(pity);
            Assert.True(after is 0 or 1);
        }

        // The open that reaches the threshold gives a unit at the pity rarity first and starts the counter again.
        for (var i = 0; i < 200; i++)
        {
            var (rewards, pity, after) = ChestDraw.Draw(diamond, Chests, diamond.PityThreshold - 1, rng);
            Assert.True(pity);
            Assert.True(ChestDraw.IsUnit(rewards[0].RewardType) && rewards[0].Rarity >= diamond.PityMinRarity);
            Assert.Contains(Chests.Units, u => u.UnitId == rewards[0].ItemId && u.Rarity == rewards[0].Rarity);
            Assert.Equal(0, after);
        }

        // Without pity the wooden crate's counter stays at 0.
        Assert.Equal(0, ChestDraw.Draw(Chests.Kinds[ChestContent.WoodenCrate], Chests, 0, rng).PityAfter);
    }

    /// <summary>
    /// A chest's custom country comes by the catalogue's weights among the countries of the tiers it gives that the
    /// player lacks and that are on offer now; with none left, nothing is picked.
    /// </summary>
    [Theory]
    [InlineData(ChestContent.WoodenCrate, new[] { "standard" })]
    [InlineData(ChestContent.GoldenChest, new[] { "standard", "premium" })]
    [InlineData(ChestContent.DiamondChest, new[] { "standard", "premium", "legendary" })]
    public void CustomCountriesComeByWeightFromTheTiersOfTheChest(int type, string[] tiers)
    {
        var now = new DateTimeOffset(2026, 12, 28, 12, 0, 0, TimeSpan.Zero);
        var owned = Content.CustomCountries.Offers.Values.First(o => o.Tier == "standard").CountryId;
        // The shipped catalogue plus a country whose offer has ended and one not yet begun.
        var offers = Content.CustomCountries.Offers.Values
            .Append(new CustomCountryOffer(901, 300, "standard", null, now.AddSeconds(-1), 1000))
            .Append(new CustomCountryOffer(902, 300, "standard", now.AddSeconds(1), null, 1000)).ToList();
        var eligible = offers.Where(o => tiers.Contains(o.Tier) && o.CountryId is not (901 or 902) && o.CountryId != owned).ToList();
        var rng = new Random(99 + type);
        const int draws = 20000;
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < draws; i++)
        {
            var id = ChestDraw.PickCustomCountry(offers, type, now, new HashSet<int> { owned }, rng)!.CountryId;
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }
        Assert.Equal(eligible.Select(o => o.CountryId).Order(), counts.Keys.Order());
        double total = eligible.Sum(o => o.ChestDropWeight);
        foreach (var offer in eligible)
            Assert.InRange(counts[offer.CountryId] * 100.0 / draws, offer.ChestDropWeight * 100 / total - 1.5, offer.ChestDropWeight * 100 / total + 1.5);

        // Every country of those tiers owned: none left to give.
        Assert.Null(ChestDraw.PickCustomCountry(offers, type, now, offers.Select(o => o.CountryId).ToHashSet(), rng));
    }
}
