/*
 * Checks how a claim confirmed by the server changes the wallet and the cosmetic unlocks, which
 * lines it returns for display, and how rewards are previewed beforehand. The wallet and the
 * unlocks are static, so the constructor switches preferences to memory, resets both and registers
 * a catalogue with a single hat, id 9; Dispose resets them again.
 */
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Countries;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Progression;

/// <summary>What a confirmed claim applies and the lines it gives to show; the rewards a challenge previews.</summary>
public sealed class ChallengeRewardTests : IDisposable
{
    private readonly IDisposable _texts = DiplomacyTestKit.ShippedTexts();

    public ChallengeRewardTests()
    {
        Preferences.UseMemory();
        PlayerWallet.ResetStatics();
        ChallengeRewards.ResetStatics();
        ChallengeRewards.InitWithCatalog([new CustomHatData { uniqueId = new IntId { id = 9 }, Name = "Crown" }]);
    }

    public void Dispose()
    {
        ChallengeRewards.ResetStatics();
        PlayerWallet.ResetStatics();
        _texts.Dispose();
    }

    private static ChallengeRewardEntry Reward(string type, int id = 0, int amount = 0) => new() { Type = type, Id = id, Amount = amount };

    [Fact]
    public void AConfirmedClaimListsTheCurrencyLinesInOrderThenTheCosmetic()
    {
        // The listed amounts differ on purpose from the totals in the reply: the lines show what
        // the challenge promises (50 and 300), while the wallet takes the server's balances (70
        // and 800).
        var challenge = new ChallengeData { CampaignId = 1, Rewards = [Reward("Gems", amount: 50), Reward("Coins", amount: 300), Reward("Cosmetic", 9)] };
        var lines = ChallengeRewardGranter.ApplyConfirmedWeeklyClaim(challenge,
            new WeeklyClaimResult { success = true, claimedNow = true, coins = 800, gems = 70, walletSnapshotValid = true, grantedCosmeticIds = [9] });

        Assert.Equal(["50 Gems", "300 Coins", "Crown"], lines.Select(l => l.Description));
        Assert.True(ChallengeRewards.IsRewardUnlocked(9));
        Assert.Equal((800, 70), (PlayerWallet.Coins, PlayerWallet.Gems));
    }

    [Fact]
    public void ARepeatedClaimRefreshesSilentlyAndARefusalChangesNothing()
    {
        var challenge = new ChallengeData { CampaignId = 1, RewardId = 9 };
        // The refused reply carries a valid snapshot and a cosmetic, so anything applied in spite
        // of success being false would show up.
        var refused = ChallengeRewardGranter.ApplyConfirmedDailyClaim(challenge,
            new DailyClaimResult { success = false, coins = 999, gems = 999, walletSnapshotValid = true, grantedCosmeticIds = [9] });
        Assert.Empty(refused);
        Assert.False(ChallengeRewards.IsRewardUnlocked(9));
        Assert.NotEqual(999, PlayerWallet.Coins);

        // With success true but claimedNow false, balances and unlocks are still brought up to
        // date, and no lines are returned, so nothing is announced twice.
        var repeat = ChallengeRewardGranter.ApplyConfirmedDailyClaim(challenge,
            new DailyClaimResult { success = true, claimedNow = false, coins = 10, gems = 1, walletSnapshotValid = true, grantedCosmeticIds = [9] });
        Assert.Empty(repeat);
        Assert.True(ChallengeRewards.IsRewardUnlocked(9));
        Assert.Equal(10, PlayerWallet.Coins);
    }

    [Fact]
    public void ThePreviewUsesTheCatalogueAndTheOlderSingleReward()
    {
        // A challenge with only RewardId is read as one Cosmetic entry with that id and amount 0.
        var legacy = new ChallengeData { CampaignId = 1, RewardId = 9 };
        var effective = Assert.Single(ChallengeRewardIcons.GetEffectiveRewards(legacy));
        Assert.Equal(("Cosmetic", 9, 0), (effective.Type, effective.Id, effective.Amount));

        // Id 404 is not in the catalogue and falls back to the general cosmetic text, while a
        // currency contributes only its amount, "5".
        var listed = new ChallengeData { Rewards = [Reward("Cosmetic", 404), Reward("Gems", amount: 5), Reward("Unit", 2)] };
        Assert.Equal(Quorv.Frameworks.Texts.Get("reward_cosmetic", "challenges") + ", 5, " + ChallengeRewardIcons.GetUnitRewardLabel(null),
            ChallengeRewardIcons.BuildRewardSummary(listed));
        // Type names are matched by exact case: "Gems" has an icon class, "gems" has none.
        Assert.Equal(["icon-gem", "icon-coin", null, null], new[] { "Gems", "Coins", "Unit", "gems" }.Select(t => ChallengeRewardIcons.GetRewardTypeUssClass(Reward(t))));
    }
}
