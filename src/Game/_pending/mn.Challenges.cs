/*
 * Describes daily and weekly campaign challenges: plain field-only types carry claim results and
 * campaign submissions, and the service answers questions about the challenges it holds. The
 * service's state sits in properties with private setters, so other types read it but cannot
 * change it. The activity and daily checks treat a missing challenge as a plain no, so callers
 * need no null check first. The weekly countdown uses the engine clock alone and works without a
 * loaded challenge.
 */
namespace Quorv.Challenges
{
    public partial class ChallengeData
    {
        /// <summary>The rewards of the challenge; none given leaves the older single cosmetic id.</summary>
        public ChallengeRewardEntry[]? Rewards;

        public int RewardId;
    }
}

namespace Quorv.Challenges
{
    /// <summary>The failed rules of a running weekly-challenge campaign.</summary>
    public partial class ChallengeRuleTracker
    {
    }

    public sealed class DailyClaimResult
    {
        public bool success;
        public bool claimedNow;
        public int coins;
        public int gems;
        /// <summary>
        /// Null unless set, so a reader checks for null before walking it; the same holds for
        /// grantedUnitIds.
        /// </summary>
        public int[]? grantedCosmeticIds;
        public int[]? grantedUnitIds;
        public string? error;
        public bool walletSnapshotValid;
    }

    public sealed class WeeklyClaimResult
    {
        public bool success;
        public bool claimedNow;
        public int weekNumber;
        public string? weekId;
        public int coins;
        public int gems;
        public int[]? grantedCosmeticIds;
        public int[]? grantedUnitIds;
        public string? error;
        public bool walletSnapshotValid;
    }

    public sealed class ChallengeSubmitCampaignResultRequest
    {
        public string submissionId = "";
        public int campaignId;
        public int playerCountryId;
        public int difficultyIndex;
        public int turnsTaken;
        public bool victory;
        public int[] failedRuleIds = [];
    }

    public sealed class ChallengeSubmitCampaignResultResponse
    {
        public bool success;
        public string? error;
        public bool dailyCompleted;
        public bool weeklyCompleted;
        public bool dailyClaimable;
        public bool weeklyClaimable;
    }

    // Stand-in: the challenge service holds nothing and is not registered yet, so the facade answers its neutral values.
    public partial class PlayFabChallengeService
    {
        public bool IsChallengesLoaded { get; private set; }
        public ChallengeData? DailyChallenge { get; private set; }
        public ChallengeData? WeeklyChallenge { get; private set; }
        public bool IsDailyClaimedToday { get; private set; }
        public bool IsWeeklyClaimedThisWeek { get; private set; }
        public bool IsDailyCompletedToday { get; private set; }
        public bool IsWeeklyCompletedThisWeek { get; private set; }

        /// <summary>
        /// The pattern tests for null as well, so no weekly challenge, or one whose CampaignId is 0
        /// or less, counts as inactive.
        /// </summary>
        public bool IsWeeklyChallengeActive() => WeeklyChallenge is { CampaignId: > 0 };

        /// <summary>The time until the next weekly challenge, which starts on Monday at 00:00 UTC: "2d 5h", with minutes "2d 5h 12m".</summary>
        public string GetRemainingTimeToNextWeeklyChallenge(bool includeMinutes)
        {
            // Read once, so the target date and the time left are worked out from the same instant
            // even when midnight passes in between.
            var now = Flaglings.Engine.EngineClock.UtcNow;
            // DayOfWeek counts Sunday as 0 and Monday as 1; adding 7 keeps the remainder from
            // going negative. Wednesday gives (1 - 3 + 7) % 7 = 5, Sunday (1 - 0 + 7) % 7 = 1.
            var daysToMonday = ((int)DayOfWeek.Monday - (int)now.DayOfWeek + 7) % 7;
            // On a Monday the remainder is 0, but that midnight has already begun, so the target
            // moves a full week ahead and the time left stays above zero.
            var next = now.Date.AddDays(daysToMonday == 0 ? 7 : daysToMonday);
            var left = next - now;
            // Hours holds only what is left after whole days, 0 to 23. Wednesday 18:30 to Monday
            // 00:00 reads "4d 5h", or "4d 5h 30m" with minutes.
            var text = $"{(int)left.TotalDays}d {left.Hours}h";
            return includeMinutes ? text + $" {left.Minutes}m" : text;
        }

        /// <summary>
        /// The turn limit is inclusive: with MaxTurns at 20, a campaign of 20 turns passes and one
        /// of 21 fails.
        /// </summary>
        public bool ValidateDaily(int campaignId, int turnsTaken) => DailyChallenge is { } daily && daily.CampaignId == campaignId && daily.MaxTurns >= turnsTaken;

        public bool ValidateWeekly(int campaignId, int playerId, int difficultyIndex, int turnsTaken, ChallengeRuleTracker? tracker) => false;

        public void ClaimDaily(Action<DailyClaimResult>? onSuccess, Action<Flaglings.Backend.Client.PlayFabError>? onFailure)
        {
        }

        public void ClaimWeekly(Action<WeeklyClaimResult>? onSuccess, Action<Flaglings.Backend.Client.PlayFabError>? onFailure)
        {
        }

        public void SubmitCampaignResult(ChallengeSubmitCampaignResultRequest request, Action<ChallengeSubmitCampaignResultResponse>? onSuccess, Action<Flaglings.Backend.Client.PlayFabError>? onFailure)
        {
        }

        public void LoadChallenges(Action? onSuccess, Action<Flaglings.Backend.Client.PlayFabError>? onFailure)
        {
        }
    }
}
