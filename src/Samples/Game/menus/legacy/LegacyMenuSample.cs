/*
 * Opens the older menu's news and challenge cards, or the achievements screen, with sample content
 * where real data is missing. Callers test a screen name with Knows and pass it to Open, which
 * either hands over to OpenAchievements or builds the cards under its own root. Live news and
 * challenges are preferred; otherwise SampleNews and SampleChallengeSource supply them, the latter
 * through the same interface the challenge card reads from.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Services;
using Quorv.Quests;
using Quorv.Scenes;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;

namespace Quorv.UI;

/// <summary>
/// The development way into the older main menu's online cards and the achievements screen, over the main menu
/// (scenes under Scenes/LegacyMenuSamples). Without news or a challenge from the backend, sample ones stand in.
/// </summary>
public static class LegacyMenuSample
{
    public const string OnlineScreen = "online";
    public const string ChallengeInfoScreen = "challenge_info";
    public const string AchievementsScreen = "achievements";

    /// <summary>
    /// The match is exact and case-sensitive. Open does not repeat this test: a name it does not
    /// recognise would show the online cards.
    /// </summary>
    public static bool Knows(string screen) => screen is OnlineScreen or ChallengeInfoScreen or AchievementsScreen;

    public static void Open(string screen)
    {
        if (screen == AchievementsScreen)
        {
            OpenAchievements();
            return;
        }

        var root = UIKit.Root("LegacyMenuSample", 10);
        var (news, challenges) = LegacyMenuScenes.BuildOnlineCards(root.Transform);
        UIKit.PinPivots(root.Transform);
        root.GameObject.SetActive(true);
        news.Setup(GamePlayFabManager.IsNewsCached ? GamePlayFabManager.LatestNews : SampleNews());
        // The source has to be swapped before Setup, which fills the card.
        if (!GamePlayFabManager.IsChallengesLoaded) challenges.source = new SampleChallengeSource();
        challenges.Setup();
        // Comes after Setup, so the info view has a challenge to show.
        if (screen == ChallengeInfoScreen) challenges.OnChallengeInfoClicked();
    }

    private static void OpenAchievements()
    {
        var manager = GameManager.GetOrCreate();
        // Quest groups already present are kept; otherwise they are loaded in groupNumber order,
        // which decides which two groups count as first and second below.
        if (manager.QuestGroups.Length == 0)
            manager.InitQuests([.. ContentStore.Current.LoadAll<QuestGroupData>(Bootstrapper.AchievementsResourcePath).OrderBy(g => g.groupNumber)]);
        // The first achievement done and two quests of the second, in memory only, so each state of a row shows.
        var groups = manager.QuestGroups;
        // Pairs the first group with int.MaxValue, so Take covers all its quests, and the second
        // with 2. Zip stops at the shorter side, so a single group is completed and nothing else
        // is touched; quests without a save record are passed over.
        foreach (var (group, count) in groups.Take(2).Zip(new[] { int.MaxValue, 2 }))
            foreach (var quest in group.quests.Take(count))
                if (manager.QuestHandler?.GetQuestSaveData(quest) is { } record) record.isCompleted = true;
        if (SceneGetter.Scenes?.achievementsUI is { } scene && SceneLoader.CanAppend(scene)) SceneLoader.Append(scene);
    }

    private static List<NewsEntry> SampleNews() =>
    [
        new()
        {
            Title = "Autumn campaigns",
            Body = "Three new weekly challenges are on their way, one for each great map. Win them to collect the new coats.",
            Timestamp = new DateTime(2026, 10, 2, 12, 0, 0, DateTimeKind.Utc),
        },
        new()
        {
            Title = "Balance changes",
            Body = "Cannons reload a little faster, and cavalry charges lose less strength on hills.",
            Timestamp = new DateTime(2026, 9, 18, 12, 0, 0, DateTimeKind.Utc),
        },
    ];

    /// <summary>A weekly challenge on the first campaign, with a short leaderboard.</summary>
    private sealed class SampleChallengeSource : IWeeklyChallengeSource
    {
        public bool WeeklyChallengeExists => true;

        /// <summary>
        /// Built once per source, so repeated reads return the same challenge; the campaign id is 0
        /// when no campaign is available.
        /// </summary>
        public ChallengeData? WeeklyChallenge { get; } = new()
        {
            CampaignId = CampaignGetter.GetAllCampaigns()?.FirstOrDefault()?.campaignId.id ?? 0,
            MaxTurns = 40,
            DifficultyIndex = 2,
            WeekNumber = 12,
        };

        /// <summary>
        /// Stays false, so the challenge is presented as not yet claimed.
        /// </summary>
        public bool IsWeeklyChallengeClaimedThisWeek => false;

        public bool LoggedIn => true;

        public string GetRemainingTimeToNextWeeklyChallenge(bool includeMinutes) => includeMinutes ? "2d 5h 12m" : "2d 5h";

        /// <summary>
        /// Answers at once, before returning, and never calls onError. The statistic name and
        /// requested amount are ignored: there are five entries, with i from 0 to 4 giving scores
        /// 4200, 3500, 2800, 2100 and 1400.
        /// </summary>
        public void GetTopLeaderboard(string statisticName, int amountToFetch, Action<List<PlayerLeaderboardEntry>>? onSuccess, Action<PlayFabError>? onError) =>
            onSuccess?.Invoke([.. new[] { "Marguerite", "Tobias", "Ines", "Kofi", "Anneliese" }.Select((name, i) => new PlayerLeaderboardEntry(i, name, 4200 - 700 * i, "sample" + i))]);
    }
}
