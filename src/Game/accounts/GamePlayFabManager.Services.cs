/*
 * Gives static access to the challenge, news and leaderboard services and keeps no state of its
 * own. Each member looks its service up in PlayFabServiceManager at the moment of the call, so two
 * reads in a row are two separate lookups. Reads return at once with the service's value or a
 * fallback, while claims, loads and submissions return nothing and report through the callbacks
 * handed in. Initialize starts that registry and registers the services, so it belongs before a
 * call that needs a real answer.
 */
using Flaglings.Backend.Client;
using Quorv.Challenges;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;

namespace Quorv.PlayFab.Adapters;

// The challenge, news and leaderboard services as the game reads them: passed through unchanged while a service
// is registered, and a fixed neutral answer, with nothing called back, while it is not.
public static partial class GamePlayFabManager
{
    /// <summary>
    /// LoadNews passes this as its count; a caller who needs another number has to go through
    /// GetNewsService.
    /// </summary>
    public const int NewsLoadCount = 20;

    /// <summary>
    /// Null while no such service is registered, so code that uses the result directly needs its
    /// own null check.
    /// </summary>
    public static PlayFabChallengeService? GetChallengeService() => PlayFabServiceManager.Find<PlayFabChallengeService>();

    public static ChallengeData? DailyChallenge => GetChallengeService()?.DailyChallenge;

    public static ChallengeData? WeeklyChallenge => GetChallengeService()?.WeeklyChallenge;

    /// <summary>
    /// The lookup yields a bool?, and a null becomes false, so false alone does not prove that the
    /// reward is still unclaimed.
    /// </summary>
    public static bool IsDailyChallengeClaimedToday => GetChallengeService()?.IsDailyClaimedToday ?? false;

    public static bool IsWeeklyChallengeClaimedThisWeek => GetChallengeService()?.IsWeeklyClaimedThisWeek ?? false;

    public static bool IsDailyChallengeCompletedToday => GetChallengeService()?.IsDailyCompletedToday ?? false;

    public static bool IsWeeklyChallengeCompletedThisWeek => GetChallengeService()?.IsWeeklyCompletedThisWeek ?? false;

    public static bool IsChallengesLoaded => GetChallengeService()?.IsChallengesLoaded ?? false;

    /// <summary>
    /// Asks the service's own active check instead of testing WeeklyChallenge for null.
    /// </summary>
    public static bool WeeklyChallengeExists => GetChallengeService()?.IsWeeklyChallengeActive() ?? false;

    public static string GetRemainingTimeToNextWeeklyChallenge(bool includeMinutes) => GetChallengeService()?.GetRemainingTimeToNextWeeklyChallenge(includeMinutes) ?? "";

    /// <summary>
    /// False means that the service refused the result or that there was no service to judge it.
    /// </summary>
    public static bool ValidateWeekly(int campaignId, int playerId, int difficultyIndex, int turnsTaken, ChallengeRuleTracker? tracker) =>
        GetChallengeService()?.ValidateWeekly(campaignId, playerId, difficultyIndex, turnsTaken, tracker) ?? false;

    public static bool ValidateDaily(int campaignId, int turnsTaken) => GetChallengeService()?.ValidateDaily(campaignId, turnsTaken) ?? false;

    /// <summary>
    /// A screen that shows a waiting state until a callback runs would stay in it without a
    /// service.
    /// </summary>
    public static void ClaimDaily(Action<DailyClaimResult>? onSuccess, Action<PlayFabError>? onFailure) => GetChallengeService()?.ClaimDaily(onSuccess, onFailure);

    public static void ClaimWeekly(Action<WeeklyClaimResult>? onSuccess, Action<PlayFabError>? onFailure) => GetChallengeService()?.ClaimWeekly(onSuccess, onFailure);

    public static void SubmitCampaignResult(ChallengeSubmitCampaignResultRequest request, Action<ChallengeSubmitCampaignResultResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        GetChallengeService()?.SubmitCampaignResult(request, onSuccess, onFailure);

    public static void LoadChallenges(Action? onSuccess, Action<PlayFabError>? onFailure) => GetChallengeService()?.LoadChallenges(onSuccess, onFailure);

    public static PlayFabNewsService? GetNewsService() => PlayFabServiceManager.Find<PlayFabNewsService>();

    public static bool IsNewsLoaded => GetNewsService()?.IsNewsLoaded ?? false;

    public static bool IsNewsCached => GetNewsService()?.IsNewsCached ?? false;

    public static bool IsNewsFresh => GetNewsService()?.IsNewsFresh ?? false;

    /// <summary>
    /// Null, not an empty list, without a service, so check before iterating.
    /// </summary>
    public static List<NewsEntry>? LatestNews => GetNewsService()?.LatestNews;

    public static void LoadNews(Action<List<NewsEntry>>? onSuccess, Action<PlayFabError>? onFailure) => GetNewsService()?.LoadNews(NewsLoadCount, onSuccess, onFailure);

    /// <summary>
    /// Looked up by interface, unlike the challenge and news services, so callers depend only on
    /// the contract.
    /// </summary>
    public static IPlayFabLeaderboardService? GetLeaderboardService() => PlayFabServiceManager.Find<IPlayFabLeaderboardService>();

    public static void UpdateScore(string leaderboardName, int score, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        GetLeaderboardService()?.UpdateScore(leaderboardName, score, onSuccess, onFailure);

    public static void GetTopLeaderboard(string statisticName, int amountToFetch, Action<List<PlayerLeaderboardEntry>>? onSuccess, Action<PlayFabError>? onError) =>
        GetLeaderboardService()?.GetTopLeaderboard(statisticName, amountToFetch, onSuccess, onError);

    public static void GetLeaderboardAroundPlayer(string statisticName, int amountToFetch, Action<List<PlayerLeaderboardEntry>>? onSuccess, Action<PlayFabError>? onError) =>
        GetLeaderboardService()?.GetLeaderboardAroundPlayer(statisticName, amountToFetch, onSuccess, onError);

    public static void ClearLeaderboardCache() => GetLeaderboardService()?.ClearCache();
}
