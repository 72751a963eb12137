using Flaglings.Engine;
using Quorv.PlayFab.Adapters;
using Quorv.UI;

namespace Quorv.UI.MainMenu;

// The weekly challenge panel of the hub and the top of the challenge leaderboard it shows.
public sealed partial class MainMenuScreenView
{
    public const string ChallengeLeaderboard = "ChallengeScore";
    public const int ChallengeLeaderboardSize = 30;

    /// <summary>The weekly challenge panel of this scene; the weekly challenge widget opens it.</summary>
    public WeeklyChallengePanelView? weeklyChallengePanel;

    private List<PlayerLeaderboardEntry>? _challengeLeaderboard;

    /// <summary>
    /// Opens the panel on the held weekly challenge with the leaderboard fetched so far, fetching it when signed in
    /// and not fetched yet; false when there is no challenge to show.
    /// </summary>
    public bool OpenWeeklyChallengePanel()
    {
        if (weeklyChallengePanel is not { } panel || GamePlayFabManager.WeeklyChallenge is not { CampaignId: > 0 } challenge) return false;
        panel.SetupChallenge(challenge);
        if (_challengeLeaderboard is not null) panel.SetupLeaderboard(_challengeLeaderboard);
        panel.Show();
        if (_challengeLeaderboard is null && GamePlayFabManager.LoggedIn)
            GamePlayFabManager.GetTopLeaderboard(ChallengeLeaderboard, ChallengeLeaderboardSize, entries =>
            {
                _challengeLeaderboard = entries;
                if (panel.IsAlive() && panel.IsVisible) panel.SetupLeaderboard(entries);
            }, null);
        return true;
    }
}
