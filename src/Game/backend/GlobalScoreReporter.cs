using Quorv.Controllers;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Keeps the player's place on the world ranking: the total of the scores the player's countries have earned is
/// posted to "GlobalScore" after each finished campaign and after each sign-in's sync, when it changed since the last
/// accepted post of that player. The leaderboard service's throttle spaces the posts.
/// </summary>
public static class GlobalScoreReporter
{
    public const string Statistic = "GlobalScore";

    private static bool _attached;
    private static string? _postedFor;
    private static int _posted = -1;

    /// <summary>Once per run.</summary>
    public static void Attach()
    {
        if (_attached) return;
        _attached = true;
        PlayerController.OnCampaignWon += (_, _) => Report();
        PlayerController.OnCampaignLost += _ => Report();
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncCompletedEvent>(_ => Report());
    }

    /// <summary>The sum of every country's earned score, as the profile summary counts it, kept within 0 and the largest int.</summary>
    public static int TotalScore()
    {
        long total = 0;
        foreach (var country in FlaglingGetter.GetAllCountries() ?? [])
            if (FlaglingGetter.GetPersistentData(country) is { } record) total += (long)record.score;
        return (int)Math.Clamp(total, 0, int.MaxValue);
    }

    public static void Report()
    {
        if (!GamePlayFabManager.LoggedIn) return;
        var me = GamePlayFabManager.PlayFabId;
        var total = TotalScore();
        if (total <= 0 || (me == _postedFor && total == _posted)) return;
        GamePlayFabManager.UpdateScore(Statistic, total, () =>
        {
            _postedFor = me;
            _posted = total;
        }, null);
    }

    public static void ResetStatics()
    {
        _attached = false;
        _postedFor = null;
        _posted = -1;
    }
}
