using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;

namespace Quorv.Challenges;

/// <summary>The set-up choices a challenge makes for its campaign: the campaign, the country it names and its difficulty.</summary>
public static class ChallengeCampaignStart
{
    public const string Daily = "daily";
    public const string Weekly = "weekly";
    public const string TextsTable = "challenges";

    /// <summary>The held challenge of that kind ("daily" or "weekly", any case), or none.</summary>
    public static ChallengeData? Find(string? kind) => kind?.Trim().ToLowerInvariant() switch
    {
        Daily => GamePlayFabManager.DailyChallenge,
        Weekly => GamePlayFabManager.WeeklyChallenge,
        _ => null,
    };

    /// <summary>
    /// The held challenge of that kind once it is the current day's or week's: at once when it is, else after the
    /// day's and week's challenges were asked for. A challenge of a past day is never handed out: the server
    /// would judge its win against today's. Without a challenge service there is nothing to ask and none is held.
    /// </summary>
    public static void WhenCurrent(string kind, Action<ChallengeData?> onReady, Action<Flaglings.Backend.Client.PlayFabError> onRefused)
    {
        var name = kind.Trim().ToLowerInvariant();
        if (GamePlayFabManager.GetChallengeService() is not { } service)
        {
            onReady(Find(name));
            return;
        }

        service.RefreshIfOutdated(name, () =>
        {
            // A clock that passed another midnight while the request ran leaves the challenge outdated still.
            if (service.IsCurrent(name)) onReady(Find(name));
            else onRefused(Quorv.PlayFab.Core.PlayFabErrorHandler.Error(PlayFabChallengeService.NotLoadedCode, "The current challenges are not held yet"));
        }, onRefused);
    }

    /// <summary>Whether the held challenge of that kind may start now: it is the current day's or week's, or none is held by a service.</summary>
    public static bool IsCurrent(string kind) => GamePlayFabManager.GetChallengeService()?.IsCurrent(kind.Trim().ToLowerInvariant()) ?? true;

    /// <summary>
    /// Fills the choices from the challenge: its campaign; the PlayAs country, else the one already chosen when it
    /// takes part, else the campaign's first; the Difficulty rule, else the chosen difficulty. False, changing
    /// nothing, when the campaign or the named country is not there.
    /// </summary>
    public static bool TryPrepare(ChallengeData? challenge, PreGameData choices)
    {
        if (challenge is not { CampaignId: > 0 } || CampaignGetter.GetCampaign(challenge.CampaignId) is not { } campaign) return false;
        var countries = campaign.GetCountries().Where(c => c is not null).ToList();
        CountryData? country;
        if (ChallengeRuleValidator.TryGetEffectiveRuleValue(challenge, ChallengeRuleType.PlayAs, out var playAs) && playAs >= 1)
            country = countries.Find(c => c.Id == playAs);
        else
            country = countries.Find(c => ReferenceEquals(c, choices.player)) ?? countries.FirstOrDefault();
        if (country is null) return false;

        choices.campaign = campaign;
        choices.player = country;
        if (ChallengeRuleValidator.TryGetEffectiveRuleValue(challenge, ChallengeRuleType.Difficulty, out var difficulty) && Enum.IsDefined((Difficulty)difficulty))
            choices.difficulty = (Difficulty)difficulty;
        return true;
    }
}
