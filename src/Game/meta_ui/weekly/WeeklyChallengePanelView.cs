using Flaglings.Engine;
using Quorv.Challenges;
using Quorv.PlayFab.Adapters;

namespace Quorv.UI;

// stand-in until the panel lands
/// <summary>The main menu's weekly challenge panel: the challenge, its leaderboard, shown over the hub.</summary>
public sealed class WeeklyChallengePanelView : Component
{
    public const string ObjectName = "WeeklyChallengePanel";

    private bool _visible;

    public bool IsVisible => _visible;

    public static WeeklyChallengePanelView Build() => new GameObject(ObjectName).AddComponent<WeeklyChallengePanelView>();

    public void SetupChallenge(ChallengeData? challenge)
    {
    }

    public void SetupLeaderboard(List<PlayerLeaderboardEntry>? entries)
    {
    }

    public void Show() => _visible = true;

    public void Hide() => _visible = false;
}
