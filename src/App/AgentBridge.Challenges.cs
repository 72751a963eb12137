using Flaglings.Backend.Client;
using Flaglings.Engine;
using Quorv.Challenges;
using Quorv.GameAgent;
using Quorv.PlayFab.Adapters;

namespace Flaglings.App;

// The daily and weekly challenges for scripts: what the game holds and for which day, and the start of one that
// first waits for the current day's challenges when the held ones are of an earlier day.
public sealed partial class AgentBridge
{
    public const string ChallengesCommand = "challenges";

    private sealed record ChallengeRow(string Kind, int CampaignId, bool Current, bool Completed, bool Claimed);

    private sealed record ChallengesReply(bool Loaded, bool Refreshing, IReadOnlyList<ChallengeRow> Challenges);

    private static ChallengesReply Challenges()
    {
        var service = GamePlayFabManager.GetChallengeService();
        ChallengeRow Row(string kind, ChallengeData? held, bool completed, bool claimed) =>
            new(kind, held?.CampaignId ?? 0, service?.IsCurrent(kind) ?? false, completed, claimed);
        return new ChallengesReply(service?.IsChallengesLoaded ?? false, service?.IsRefreshing ?? false,
        [
            Row(ChallengeCampaignStart.Daily, service?.DailyChallenge, service?.IsDailyCompletedToday ?? false, service?.IsDailyClaimedToday ?? false),
            Row(ChallengeCampaignStart.Weekly, service?.WeeklyChallenge, service?.IsWeeklyCompletedThisWeek ?? false, service?.IsWeeklyClaimedThisWeek ?? false),
        ]);
    }

    /// <summary>Waits (up to max_frames) for the current day's or week's challenges when the held ones are older, then starts as the game does.</summary>
    private static async Task<GameAgentActionResult> StartChallenge(Args a)
    {
        var kind = a.String("challenge");
        var maxFrames = a.Int("max_frames", DefaultMaxWaitFrames);
        if (maxFrames < 0) throw new ArgsException("\"max_frames\" must be 0 or more.");
        if (kind?.Trim().ToLowerInvariant() is ChallengeCampaignStart.Daily or ChallengeCampaignStart.Weekly)
        {
            var answered = false;
            PlayFabError? refused = null;
            ChallengeCampaignStart.WhenCurrent(kind, _ => answered = true, e => (answered, refused) = (true, e));
            for (var frames = 0; !answered && frames < maxFrames; frames++) await Async.NextFrame();
            if (refused is not null)
                return GameAgentActionResult.Blocked(GameAgentService.ChallengeOutdatedCode, "The held challenge is of an earlier day or week and the current one could not be fetched: " + refused.ErrorMessage);
        }

        return GameAgentService.StartChallenge(kind, a.Bool("fog_of_war"), a.Bool("save_to_slot"));
    }
}
