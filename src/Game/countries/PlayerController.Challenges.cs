using Flaglings.Backend.Client;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.UI;
using Quorv.UIToolkit;
using Quorv.Frameworks;

namespace Quorv.Controllers;

// The challenges of a campaign: the rules watched while it runs, and at a win the result judged by the server,
// the completed challenges claimed and what they granted shown.
public partial class PlayerController
{
    public const string ChallengeTextTable = "ai_translation_1";
    public const string ChallengeLeaderboard = "ChallengeScore";

    private ChallengeRuleTracker? _challengeTracker;

    /// <summary>The tracker of this campaign's challenge rules, or none when no challenge of this campaign has in-play rules.</summary>
    public ChallengeRuleTracker? ChallengeTracker => _challengeTracker;

    /// <summary>
    /// Watches the rules of the weekly challenge (and of the daily one) when this campaign is theirs. Rules broken
    /// before a reload come back from the save record while it is still the same challenge week.
    /// </summary>
    public void InitializeChallengeTracker()
    {
        DisposeChallengeTracker();
        var save = Save;
        if (save is null || GameManager.Instance is null) return;
        var weekly = GamePlayFabManager.WeeklyChallenge;
        var daily = GamePlayFabManager.DailyChallenge;
        var rules = new List<ChallengeRuleEntry>();
        if (weekly is { CampaignId: >= 1 } && weekly.CampaignId == save.campaignId) rules.AddRange(ChallengeRuleValidator.GetEffectiveRules(weekly));
        if (daily is { CampaignId: >= 1 } && daily.CampaignId == save.campaignId) rules.AddRange(ChallengeRuleValidator.GetEffectiveRules(daily));
        if (rules.Count == 0) return;

        var failed = new List<ChallengeRuleType>();
        if (weekly is not null && save.weeklyChallengeCampaignId == weekly.CampaignId && save.weeklyChallengeWeekNumber == weekly.WeekNumber
            && string.Equals(save.weeklyChallengeWeekId, PlayFabChallengeService.GetCurrentWeekStringUtc(), StringComparison.Ordinal))
            failed.AddRange(save.weeklyChallengeFailedRules.Where(id => Enum.IsDefined(typeof(ChallengeRuleType), id)).Select(id => (ChallengeRuleType)id));

        _challengeTracker = new ChallengeRuleTracker();
        _challengeTracker.Setup(MyCountry, rules, failed);
    }

    public List<int> GetWeeklyChallengeFailedRuleIds() => _challengeTracker?.GetFailedRules().Select(r => (int)r).ToList() ?? [];

    private void DisposeChallengeTracker()
    {
        _challengeTracker?.Dispose();
        _challengeTracker = null;
    }

    /// <summary>Sends the won campaign to the server, then claims what it completed; the win is reported whatever happens.</summary>
    public void SubmitCompletedChallenges(SaveData saveData, List<int> failedRuleIds)
    {
        var request = new ChallengeSubmitCampaignResultRequest
        {
            submissionId = Guid.NewGuid().ToString("N"),
            campaignId = saveData.campaignId,
            playerCountryId = MyCountry.Data.Id,
            difficultyIndex = saveData.difficulty,
            turnsTaken = TurnManager.Instance?.Turn ?? 0,
            victory = true,
            failedRuleIds = [.. failedRuleIds ?? []],
        };
        ServerRequestIndicator.Begin(null, "wait_challenge_claim", null, false);
        GamePlayFabManager.SubmitCampaignResult(request, reply =>
        {
            ServerRequestIndicator.End(null, false);
            if (!reply.success)
            {
                Log.Warning("Challenge submission failed: " + reply.error);
                OnCampaignWon?.Invoke(saveData, false);
                return;
            }

            Log.Info(string.Format("Daily challenge completed: {0}", reply.dailyCompleted));
            Log.Info(string.Format("Weekly challenge completed: {0}", reply.weeklyCompleted));
            ClaimCompletedChallenges(reply.dailyClaimable, reply.weeklyClaimable, saveData, reply.weeklyCompleted);
        }, error =>
        {
            ServerRequestIndicator.End(null, false);
            Log.Warning("Challenge submission error: " + error?.ErrorMessage);
            OnCampaignWon?.Invoke(saveData, false);
        });
    }

    public void ClaimCompletedChallenges(bool dailyChallengeClaimable, bool weeklyChallengeClaimable, SaveData saveData, bool weeklyChallengeCompleted)
    {
        if (!dailyChallengeClaimable)
        {
            ClaimCompletedWeeklyChallenge(weeklyChallengeClaimable, saveData, weeklyChallengeCompleted);
            return;
        }

        var daily = GamePlayFabManager.DailyChallenge;
        GamePlayFabManager.ClaimDaily(result =>
        {
            var granted = ChallengeRewardGranter.ApplyConfirmedDailyClaim(daily, result);
            ShowChallengeRewardPopups(granted, result.ShouldApplyRewards, Texts.Get("daily_challenge_no_reward", ChallengeTextTable));
            ClaimCompletedWeeklyChallenge(weeklyChallengeClaimable, saveData, weeklyChallengeCompleted);
        }, error =>
        {
            Log.Warning("Daily challenge claim failed: " + error?.ErrorMessage);
            ClaimCompletedWeeklyChallenge(weeklyChallengeClaimable, saveData, weeklyChallengeCompleted);
        });
    }

    public void ClaimCompletedWeeklyChallenge(bool weeklyChallengeClaimable, SaveData saveData, bool weeklyChallengeCompleted)
    {
        if (!weeklyChallengeClaimable)
        {
            OnCampaignWon?.Invoke(saveData, weeklyChallengeCompleted);
            return;
        }

        var weekly = GamePlayFabManager.WeeklyChallenge;
        GamePlayFabManager.ClaimWeekly(result =>
        {
            var granted = ChallengeRewardGranter.ApplyConfirmedWeeklyClaim(weekly, result);
            ShowChallengeRewardPopups(granted, result.ShouldApplyRewards, Texts.Get("weekly_challenge_no_reward", ChallengeTextTable));
            if (result.ShouldApplyRewards)
                Popups.Get<InfoPopupBox>()?.WithTitle(Texts.Get("weekly_challenge", ChallengeTextTable)).WithDesc(Texts.Get("weekly_challenge_completed", ChallengeTextTable)).Show();
            PostChallengeScore(MyCountry.Score);
            OnCampaignWon?.Invoke(saveData, weeklyChallengeCompleted);
        }, error =>
        {
            Log.Warning("Weekly challenge claim failed: " + error?.ErrorMessage);
            OnCampaignWon?.Invoke(saveData, weeklyChallengeCompleted);
        });
    }

    // Only a score that differs from the last one posted is sent; the key is written once the post succeeded.
    private static void PostChallengeScore(int score)
    {
        if (Preferences.GetInt(LastPostedChallengeScorePref, int.MinValue) == score) return;
        GamePlayFabManager.UpdateScore(ChallengeLeaderboard, score, () =>
        {
            Preferences.SetInt(LastPostedChallengeScorePref, score);
            Preferences.Save();
        }, null);
    }

    /// <summary>One popup per granted line (with its icon when it has one); one saying nothing was granted when the list is empty.</summary>
    public static void ShowChallengeRewardPopups(List<GrantedReward> grantedRewards, bool shouldShowRewardPopups, string noRewardsDescription)
    {
        if (!shouldShowRewardPopups) return;
        var title = Texts.Get("reward", ChallengeTextTable);
        if (grantedRewards is null || grantedRewards.Count == 0)
        {
            Popups.Get<InfoPopupBox>()?.WithTitle(title).WithDesc(noRewardsDescription).Show();
            return;
        }

        foreach (var reward in grantedRewards)
        {
            if (reward.Icon is { } icon && Popups.Get<ImagePopupBox>() is { } image)
            {
                image.WithSprites([icon]);
                image.WithTitle(title).WithDesc(reward.Description).Show();
                continue;
            }

            Popups.Get<InfoPopupBox>()?.WithTitle(title).WithDesc(reward.Description).Show();
        }
    }
}
