/*
 * Feeds the weekly challenge panel from values made up here. Start loads the catalogues, builds
 * the backdrop, the profile panel and the weekly panel, replaces the panel's callbacks with local
 * answers, and only then hands over the challenge and the leaderboard and shows it. The state
 * field decides both the claim status and where the player's row stands.
 */
using Flaglings.Engine;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UI.Profile;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;

namespace Quorv.UI;

/// <summary>
/// The development way into the weekly challenge panel (scenes under Scenes/WeeklyChallengeSamples): a sample
/// challenge with every kind of reward and a sample leaderboard over the title backdrop, in memory only.
/// <see cref="state"/> "top" puts the player on the podium, "outside" below the board's top rows; "claimable"
/// shows the claim button of a won week; "claimed" the claimed week.
/// </summary>
public sealed class WeeklyChallengePanelSample : Component
{
    public const string SamplePlayerId = "SAMPLE-ME";

    /// <summary>
    /// Only "outside", "claimable" and "claimed" are compared, so any other value acts like "top":
    /// second place, not completed, not claimed.
    /// </summary>
    public string state = "top";

    private static readonly string[] Names = ["Marguerite", "Tobias", "Ines", "Kofi", "Anneliese", "Radomir", "Leilani", "Bartholomew the Very Patient", "Oyelaran"];

    protected override void Start()
    {
        Popups.EnsureLayer();
        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
        CampaignGetter.InitWaitForResult();
        UnitGetter.InitWaitForResult();
        if (ChallengeRewards.AllRewards.Count == 0) _ = ChallengeRewards.Init();
        StartMenus.BuildBackdrop(Flaglings.Engine.Scenes.Active!);
        ProfilePanelView.Build();
        var panel = WeeklyChallengePanelView.Build();
        var claimed = state == "claimed";
        // The claimed answer is fixed when Start runs, while the completed one reads state again
        // on each call.
        panel.IsClaimedThisWeek = () => claimed;
        panel.IsCompletedThisWeek = () => state is "claimable" or "claimed";
        panel.LocalPlayerId = () => SamplePlayerId;
        var icons = SummonerIconUiCatalog.GetEntries().Select(e => e.Address).ToList();
        // The sum of the id's character codes picks the icon, so a player gets the same one on
        // every read.
        panel.ReadProfileSummary = (id, _) =>
            Task.FromResult<string?>("{\"summonerIconAddress\":\"" + icons[id.Sum(c => c) % Math.Max(1, icons.Count)] + "\"}");

        // The first reward that is not hidden, or id 0 when there is none.
        var cosmetic = ChallengeRewards.AllRewards.FirstOrDefault(h => !h.isHidden)?.uniqueId.id ?? 0;
        var challenge = new ChallengeData
        {
            WeekNumber = 12,
            CampaignId = CampaignGetter.GetCampaign(1) is null ? 0 : 1,
            Rules =
            [
                new ChallengeRuleEntry { Type = nameof(ChallengeRuleType.Difficulty), Value = 3 },
                new ChallengeRuleEntry { Type = nameof(ChallengeRuleType.MaxTurns), Value = 60 },
                new ChallengeRuleEntry { Type = nameof(ChallengeRuleType.NeverLoseTerritory) },
                new ChallengeRuleEntry { Type = nameof(ChallengeRuleType.NoAllies) },
            ],
            Rewards =
            [
                new ChallengeRewardEntry { Type = nameof(ChallengeRewardType.Gems), Amount = 60 },
                new ChallengeRewardEntry { Type = nameof(ChallengeRewardType.Coins), Amount = 1500 },
                new ChallengeRewardEntry { Type = nameof(ChallengeRewardType.Cosmetic), Id = cosmetic },
                new ChallengeRewardEntry { Type = nameof(ChallengeRewardType.Unit), Id = 2028 },
            ],
        };
        var entries = Names.Select((name, i) => new PlayerLeaderboardEntry(i, name, 48_200 - 4_100 * i, "sample" + i)).ToList();
        // In the other states the player takes over the second row with its 44,100 points, so the
        // values still descend.
        if (state == "outside") entries.Add(new PlayerLeaderboardEntry(23, "Pip", 2_150, SamplePlayerId));
        else entries[1] = new PlayerLeaderboardEntry(1, "Pip", entries[1].StatValue, SamplePlayerId);
        // The nameless row's 33,000 fits between 35,900 and 31,800.
        entries.Insert(4, new PlayerLeaderboardEntry(4, null!, 33_000, "sample-nameless"));
        // The insert pushed the rows at positions 4 to 8 down one place, so they become 5 to 9;
        // the player's row at 23 keeps its gap.
        for (var i = 5; i < entries.Count; i++)
            if (entries[i].Position < 23) entries[i] = entries[i] with { Position = i };
        panel.SetupChallenge(challenge);
        panel.SetupLeaderboard(entries);
        panel.Show();
    }
}
