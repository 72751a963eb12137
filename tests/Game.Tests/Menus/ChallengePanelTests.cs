/*
 * Checks two static-state and display rules of the weekly challenge panel: when a challenge's
 * cosmetic rewards count as held, and what its leaderboard rows and broken-challenge text show.
 * The Panel helper assembles a bare panel by hand, and the facts then call its setup methods
 * directly and read the resulting texts, colours and active flags. Unlocked rewards live in
 * statics of ChallengeRewards, so Dispose resets them before it lets go of the campaign host.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.UI;

namespace Flaglings.Game.Tests.Menus;

/// <summary>The weekly challenge panel of the older menu: held rewards and the leaderboard rows.</summary>
public sealed class ChallengePanelTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public void Dispose()
    {
        ChallengeRewards.ResetStatics();
        _start.Dispose();
    }

    private static Quorv.Data.CustomHatData Cosmetic(int id) => new() { uniqueId = new Quorv.Frameworks.IntId { id = id } };

    private static ChallengeRewardEntry Reward(ChallengeRewardType type, int id = 0) => new() { Type = type.ToString(), Id = id, Amount = 50 };

    /// <summary>
    /// The kinds are enum numbers because attribute arguments must be constants. In the second case
    /// the rewards are 11 and 12 but 11 alone is held, so the answer is false; adding 12 turns it
    /// true. Rewards of kinds 1 and 2 with nothing held give false as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, new int[0], false)]
    [InlineData(new[] { 0, 0 }, new[] { 11 }, false)]
    [InlineData(new[] { 0, 0 }, new[] { 11, 12 }, true)]
    public void TheRewardsCountAsHeldOnlyWithEveryCosmeticHeld(int[] kinds, int[] held, bool acquired)
    {
        ChallengeRewards.InitWithCatalog([Cosmetic(11), Cosmetic(12)]);
        foreach (var id in held) ChallengeRewards.UnlockReward(id);
        var rewards = kinds.Select((k, i) => Reward((ChallengeRewardType)k, 11 + i));

        Assert.Equal(acquired, ChallengeInfoPanelUI.HoldsEveryCosmetic(rewards));
    }

    private static ChallengeInfoPanelUI Panel(ChallengeData weekly)
    {
        var obj = new GameObject("Challenge");
        // The object stays inactive until its fields are filled, so the panel and slot wake with
        // their references and the weekly challenge in place.
        obj.SetActive(false);
        var panel = obj.AddComponent<ChallengeInfoPanelUI>();
        panel.weeklyChallenge = () => weekly;
        panel.leaderboardContainer = new GameObject("Rows", obj.Transform).Transform;
        var row = new GameObject("Row", panel.leaderboardContainer);
        var slot = row.AddComponent<ChallengeLeaderboardSlot>();
        slot.rankTMP = new GameObject("Rank", row.Transform).AddComponent<Text>();
        slot.playerUserNameTMP = new GameObject("Name", row.Transform).AddComponent<Text>();
        slot.totalScoreTMP = new GameObject("Score", row.Transform).AddComponent<Text>();
        slot.starIconObject = new GameObject("Star", row.Transform);
        slot.starIconObject.SetActive(false);
        slot.mostPlayedCountryIconImage = new GameObject("Icon", row.Transform).AddComponent<Image>();
        panel.leaderboardSlotTemplate = slot;
        obj.SetActive(true);
        return panel;
    }

    [Fact]
    public void APlayAsChallengeShowsItsCountryOnEveryRowAndTheTopThreeAreGold()
    {
        var country = CampaignStart.World.participants[0].countryData!;
        var weekly = new ChallengeData { CampaignId = CampaignStart.World.campaignId, Rules = [new ChallengeRuleEntry { Type = "PlayAs", Value = country.Id }] };
        var panel = Panel(weekly);

        // The entries carry positions 0 to 3, while the rows are expected to read 1 to 4.
        panel.SetupLeaderboard([.. Enumerable.Range(0, 4).Select(i => new PlayerLeaderboardEntry(i, "P" + i, 1000 * i, "id" + i))]);

        // Inactive children are left out, so a hidden template in the container is not counted as
        // a row.
        var rows = panel.leaderboardContainer!.Children.Select(c => c.GameObject.GetComponent<ChallengeLeaderboardSlot>()!).Where(s => s.GameObject.ActiveSelf).ToList();
        Assert.Equal(["1", "2", "3", "4"], rows.Select(r => r.rankTMP!.Value));
        Assert.All(rows, r => Assert.Same(country.Icon, r.mostPlayedCountryIconImage!.Sprite));
        Assert.Equal([true, true, true, false], rows.Select(r => r.playerUserNameTMP!.Color == ChallengeLeaderboardSlot.Gold));
        // Gold reaches the first three rows but the star stays with the first, so the two marks
        // are checked apart.
        Assert.Equal([true, false, false, false], rows.Select(r => r.starIconObject!.ActiveSelf));
    }

    [Fact]
    public void AChallengeOfAnUnknownCampaignShowsAsBroken()
    {
        var panel = Panel(new ChallengeData());
        panel.challengeInfoTMP = new GameObject("Info", panel.Transform).AddComponent<Text>();
        panel.remainingTimeTMP = new GameObject("Time", panel.Transform).AddComponent<Text>();
        panel.noRewardObj = new GameObject("NoReward", panel.Transform);
        // Hidden beforehand, so finding it active later proves that SetupChallenge showed it.
        panel.noRewardObj.SetActive(false);

        panel.SetupChallenge(new ChallengeData { CampaignId = 424242 });

        Assert.Equal(("Challenge data is broken or not available.", "N/A"), (panel.challengeInfoTMP.Value, panel.remainingTimeTMP.Value));
        Assert.True(panel.noRewardObj.ActiveSelf);
    }
}
