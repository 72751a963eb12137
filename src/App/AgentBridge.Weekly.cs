/*
 * Opens, closes or claims the weekly challenge through the main menu's panel and reports what that
 * panel then shows. WeeklyChallenge looks the panel up anew for each command and judges success by
 * the panel's state after the call, not by a return value. A claim needs an earlier open, since it
 * is refused while the panel is hidden. Each outcome past the argument checks goes through
 * WeeklyReply, which reads the texts and the leaderboard.
 */
using Flaglings.Engine;
using Quorv.UI;
using Quorv.UI.MainMenu;

namespace Flaglings.App;

// The weekly challenge panel for scripts: opened as the hub's weekly button does, closed, and claimed through its
// claim button, with what the panel then shows.
public sealed partial class AgentBridge
{
    public const string WeeklyChallengeCommand = "weekly_challenge";

    private static readonly string[] WeeklyChallengeActions = ["open", "close", "claim"];

    private sealed record WeeklyLeaderboardRow(int Rank, string Name, int Score, bool Self);

    private sealed record WeeklyChallengeReply(string Action, bool Success, string Message, bool Visible, int WeekNumber, string TimeLeft,
        bool ClaimShown, IReadOnlyList<string> Rules, IReadOnlyList<string> Rewards, IReadOnlyList<WeeklyLeaderboardRow> Leaderboard);

    private static async Task<WeeklyChallengeReply> WeeklyChallenge(Args a)
    {
        var action = a.String("action") ?? "open";
        if (!WeeklyChallengeActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", WeeklyChallengeActions)}.");
        var maxFrames = a.Int("max_frames", DefaultMaxWaitFrames);
        if (maxFrames < 0) throw new ArgsException("\"max_frames\" must be 0 or more.");
        var menu = GameObject.FindFirstOfType<MainMenuScreenView>();
        // Covers both no menu and a menu without the panel, and it holds for close as well. It
        // gives a reply with Success false, not a bad_args error.
        if (menu?.weeklyChallengePanel is not { } panel) return WeeklyReply(null, action, false, "The weekly challenge opens from the main menu.");
        switch (action)
        {
            case "open":
                // As the hub's weekly button does.
                menu.OnWeeklyChallengeClicked();
                return panel.IsVisible
                    ? WeeklyReply(panel, action, true, "Done.")
                    : WeeklyReply(panel, action, false, "There is no weekly challenge to show.");
            case "close":
                panel.Hide();
                return WeeklyReply(panel, action, !panel.IsVisible, "Done.");
            default:
                if (!panel.IsVisible) return WeeklyReply(panel, action, false, "Open the weekly challenge first.");
                if (!panel.IsClaimShown) return WeeklyReply(panel, action, false, "The reward can be claimed once this week's challenge is won, and only once.");
                panel.OnClaimClicked();
                // Only the claim waits on the server. With max_frames 0 no frame runs, and a claim
                // still in progress is reported as unanswered.
                for (var frames = 0; panel.IsClaimInProgress && frames < maxFrames; frames++) await Async.NextFrame();
                if (panel.IsClaimInProgress) return WeeklyReply(panel, action, false, "The server has not answered yet.");
                // The button is the only sign of the outcome: shown again means failed, gone means
                // claimed. That reading holds only once the claim is no longer in progress, so the
                // check above must come first.
                return panel.IsClaimShown
                    ? WeeklyReply(panel, action, false, "The claim failed; the button is offered again.")
                    : WeeklyReply(panel, action, true, "Claimed.");
        }
    }

    private static WeeklyChallengeReply WeeklyReply(WeeklyChallengePanelView? panel, string action, bool success, string message)
    {
        // Without a panel or its root there is nothing to read, so the lists are empty and the
        // numbers 0, while the caller's success and message are kept.
        if (panel?.Root is not { } root) return new WeeklyChallengeReply(action, success, message, false, 0, "", false, [], [], []);
        static string Text(Flaglings.Engine.UI.Element e) => (e as Flaglings.Engine.UI.TextElement)?.Text ?? "";
        // Rules and rewards are taken from the labels on the panel, so they depend on these class
        // names; an element that holds no text gives "".
        var rules = root.Query(className: "wc-rule-text").Select(Text).ToList();
        var rewards = root.Query(className: "wc-reward-card-label").Select(Text).ToList();
        var me = Quorv.PlayFab.Adapters.GamePlayFabManager.PlayFabId;
        // Positions count from 0, so position 0 becomes rank 1. The length check keeps a row
        // without an id from passing as the player when the player's own id is empty too.
        var board = panel.Entries.Select(e => new WeeklyLeaderboardRow(e.Position + 1, e.DisplayName ?? "???", e.StatValue,
            e.PlayFabId.Length > 0 && e.PlayFabId == me)).ToList();
        var timeLeft = root.Q<Flaglings.Engine.UI.Label>("wc-time-left")?.Text ?? "";
        // Week number 0 stands for no current challenge.
        return new WeeklyChallengeReply(action, success, message, panel.IsVisible, panel.CurrentChallenge?.WeekNumber ?? 0, timeLeft, panel.IsClaimShown,
            rules, rewards, board);
    }
}
