/*
 * Checks GamePlayFabManager, the static front to the PlayFab services, in two states. The
 * constructor initialises PlayFabServiceManager with a default config and registers nothing, which
 * is the state the first test needs: reads give neutral values and requests end silently, apart
 * from the display-name change. The second test registers a recording leaderboard service and
 * checks that calls arrive with their arguments intact. Both managers hold static state, so
 * Dispose resets them after each test.
 */
using Flaglings.Backend.Client;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The facade's answers for services that are not registered, and its pass-through once one is.</summary>
public sealed class FacadeTests : IDisposable
{
    public FacadeTests() => PlayFabServiceManager.Initialize(new PlayFabConfig());

    public void Dispose()
    {
        PlayFabServiceManager.ResetStatics();
        GamePlayFabManager.ResetStatics();
    }

    /// <summary>
    /// Writes score, around-player and clear calls to the list as text, so one comparison covers
    /// arguments and order. The top list is answered through its callback instead and leaves no
    /// entry in the list.
    /// </summary>
    private sealed class RecordingLeaderboards(List<string> calls) : IPlayFabLeaderboardService, IPlayFabService
    {
        public bool IsInitialized { get; private set; }
        public void Initialize(PlayFabConfig config) => IsInitialized = true;
        public void Shutdown() => IsInitialized = false;
        public void UpdateScore(string statisticName, int score, Action? onSuccess, Action<PlayFabError>? onFailure) => calls.Add($"score {statisticName} {score}");
        /// <summary>
        /// Answers at once, on the caller's stack, so the test can read the result straight after
        /// the call without stepping any frames.
        /// </summary>
        public void GetTopLeaderboard(string statisticName, int maxResults, Action<List<PlayerLeaderboardEntry>>? onResult, Action<PlayFabError>? onFailure) =>
            onResult?.Invoke([new PlayerLeaderboardEntry(0, "Rex", 9, "A1")]);
        public void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<List<PlayerLeaderboardEntry>>? onResult, Action<PlayFabError>? onFailure) => calls.Add($"around {statisticName} {maxResults}");
        public void GetPlayerRank(string statisticName, Action<PlayerLeaderboardEntry?>? onResult, Action<PlayFabError>? onFailure) { }
        public void ClearCache() => calls.Add("clear");
    }

    [Fact]
    public void WithoutItsServiceEveryReadIsNeutralAndNothingIsCalledBack()
    {
        var called = new List<string>();
        // One listener serves for success and failure alike. Taking object lets it stand in for
        // callbacks with any reference-type argument; those without an argument are wrapped in a
        // lambda.
        void Heard(object? _) => called.Add("callback");

        Assert.Equal((false, "", "", LoginType.None, false), (GamePlayFabManager.IsLoggedIn, GamePlayFabManager.PlayFabId, GamePlayFabManager.UserDisplayName, GamePlayFabManager.CurrentLoginType, GamePlayFabManager.HasRecoverableLogin));
        Assert.Null(GamePlayFabManager.DailyChallenge);
        Assert.Null(GamePlayFabManager.WeeklyChallenge);
        // The flags are joined with "or", so a single true one fails the assertion, though the
        // failure does not tell which it was.
        Assert.False(GamePlayFabManager.IsDailyChallengeClaimedToday || GamePlayFabManager.IsWeeklyChallengeClaimedThisWeek || GamePlayFabManager.IsDailyChallengeCompletedToday
                     || GamePlayFabManager.IsWeeklyChallengeCompletedThisWeek || GamePlayFabManager.IsChallengesLoaded || GamePlayFabManager.WeeklyChallengeExists);
        Assert.Equal("", GamePlayFabManager.GetRemainingTimeToNextWeeklyChallenge(includeMinutes: true));
        // Without a service nothing can be validated, and the answer is false, so a caller cannot
        // tell a refused result from an absent service by this value.
        Assert.False(GamePlayFabManager.ValidateDaily(1, 10) || GamePlayFabManager.ValidateWeekly(1, 2, 0, 10, null));
        Assert.False(GamePlayFabManager.IsNewsLoaded || GamePlayFabManager.IsNewsCached || GamePlayFabManager.IsNewsFresh);
        Assert.Null(GamePlayFabManager.LatestNews);
        Assert.False(GamePlayFabManager.IsProviderLinked(LoginType.Anonymous));

        GamePlayFabManager.ClaimDaily(Heard, Heard);
        GamePlayFabManager.ClaimWeekly(Heard, Heard);
        GamePlayFabManager.SubmitCampaignResult(new(), Heard, Heard);
        GamePlayFabManager.LoadChallenges(() => Heard(null), Heard);
        GamePlayFabManager.LoadNews(Heard, Heard);
        GamePlayFabManager.UpdateScore("GlobalScore", 5, () => Heard(null), Heard);
        GamePlayFabManager.GetTopLeaderboard("GlobalScore", 10, Heard, Heard);
        GamePlayFabManager.GetLeaderboardAroundPlayer("GlobalScore", 10, Heard, Heard);
        GamePlayFabManager.ClearLeaderboardCache();
        GamePlayFabManager.DeleteAccount(Heard, Heard);
        GamePlayFabManager.SetDisplayName("Rex", () => Heard(null), Heard);
        // Neither success nor failure may have been reported by now. A caller that waits for one
        // of these callbacks before going on would wait for ever while the service is absent.
        Assert.Empty(called);

        // The display-name change is the one that always answers.
        ChangeDisplayNameResponse? answer = null;
        // The reply arrives before ChangeDisplayName returns, since the next line already reads
        // it. It carries a machine-readable error and a separate key for the message.
        GamePlayFabManager.ChangeDisplayName("Rex", r => answer = r);
        Assert.Equal((false, "auth_service_unavailable", "displayNameSetFailedMsg"), (answer!.success, answer.error, answer.errorKey));
    }

    [Fact]
    public void ARegisteredLeaderboardServiceGetsTheCallsUnchanged()
    {
        var calls = new List<string>();
        PlayFabServiceManager.RegisterService<IPlayFabLeaderboardService>(new RecordingLeaderboards(calls));
        List<PlayerLeaderboardEntry>? top = null;

        // Null callbacks are allowed on this path; the fake ignores them for scores and would skip
        // them for the top list.
        GamePlayFabManager.UpdateScore("ChallengeScore", 12, null, null);
        GamePlayFabManager.GetTopLeaderboard("GlobalScore", 10, list => top = list, null);
        GamePlayFabManager.GetLeaderboardAroundPlayer("GlobalScore", 7, null, null);
        GamePlayFabManager.ClearLeaderboardCache();

        // The top-list call is absent because the fake does not record it. The next assertion
        // covers it through the entry that came back.
        Assert.Equal(["score ChallengeScore 12", "around GlobalScore 7", "clear"], calls);
        Assert.Equal("Rex", Assert.Single(top!).DisplayName);
    }
}
