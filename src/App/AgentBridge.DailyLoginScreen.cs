/*
 * Opens, closes or fills the login calendar panel for scripts and reports what it shows. The
 * sample action builds a state from the arguments, hands it to DailyLoginManager as not
 * authoritative, and only then shows and refreshes the panel, because the cards and the reply both
 * read their days from the manager. Success is judged by the panel's visibility after the call.
 */
using Quorv.DailyLogin.Client;
using Quorv.DailyLogin.Data;
using Quorv.UI;

namespace Flaglings.App;

// The login calendar opened for scripts, as the hub's side button does. `sample` lays a calendar of a chosen day
// over the device's copy only (never the server's), so each state of the cards can be looked at; the next sync
// from the server replaces it.
public sealed partial class AgentBridge
{
    public const string DailyLoginScreenCommand = "daily_login_screen";

    private static readonly string[] DailyLoginScreenActions = ["open", "close", "sample"];

    private sealed record DailyLoginScreenReply(string Action, bool Success, string Message, bool Visible, bool EmptyState, string[] Days, bool RevealShown);

    private static DailyLoginScreenReply DailyLoginScreen(Args a)
    {
        var action = a.String("action") ?? "open";
        if (!DailyLoginScreenActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", DailyLoginScreenActions)}.");
        if (DailyLoginPanelView.Instance is not { } panel) return DailyLoginScreenReplyOf(action, false, "The calendar opens from the main menu.", null);
        switch (action)
        {
            case "open":
                panel.Show();
                break;
            case "close":
                panel.Hide();
                break;
            default:
                // Days here count from 0, unlike the daily_login command. Values out of range are
                // clamped, not refused: 9 becomes 6 and -2 becomes 0.
                var day = Math.Clamp(a.OptionalInt("day") ?? 0, 0, 6);
                var recovered = Math.Clamp(a.OptionalInt("recovered") ?? 0, 0, DailyLoginManager.MaxRecoveries);
                var claimed = new bool[7];
                // A comma-separated list of day indexes from 0. Entries that are no number or lie
                // outside 0 to 6 are skipped, so "0, 1, x, 9" marks the first two days.
                foreach (var c in (a.String("claimed") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    if (int.TryParse(c, out var i) && i is >= 0 and < 7) claimed[i] = true;
                // The cycle is dated back so that today falls on the chosen day: 3 gives a start
                // three days ago in UTC. The invariant culture keeps the text the same on every
                // device.
                var start = Flaglings.Engine.EngineClock.UtcNow.Date.AddDays(-day).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
                // The loaded calendar is kept when it is valid; the sample rewards only stand in
                // when there is none to show.
                var config = DailyLoginManager.HasValidConfig(DailyLoginManager.Config) ? DailyLoginManager.Config : SampleCalendar();
                DailyLoginManager.ApplyState(config, new DailyLoginState { cycleStartDate = start, claimedDays = claimed, recoveredCount = recovered }, authoritative: false);
                panel.Show();
                panel.RefreshUI();
                // A missing or out-of-range "reveal" fails the pattern and simply shows no reveal.
                if (a.OptionalInt("reveal") is { } shown and >= 0 and < 7) panel.ShowRewardReveal(DailyLoginManager.GetRewardForDay(shown));
                break;
        }

        // Show may leave the panel closed, so its visibility decides. Closing a panel that is
        // already hidden counts as success.
        var success = action == "close" ? !panel.IsVisible : panel.IsVisible;
        return DailyLoginScreenReplyOf(action, success, success ? "Done." : "The calendar did not open (it opens for a signed-in player).", panel);
    }

    /// <summary>
    /// Also answers without a panel: the visibility flags are then false, while the day statuses
    /// still come from the manager.
    /// </summary>
    private static DailyLoginScreenReply DailyLoginScreenReplyOf(string action, bool success, string message, DailyLoginPanelView? panel) =>
        new(action, success, message, panel?.IsVisible ?? false, DailyLoginPanelView.ShouldShowEmptyState(),
            [.. Enumerable.Range(0, 7).Select(i => DailyLoginManager.GetDayStatus(i).ToString())], panel?.IsRewardRevealVisible ?? false);

    /// <summary>
    /// Seven entries, one for each day index the panel and the replies ask for, covering several
    /// reward types so that different cards can be seen.
    /// </summary>
    private static DailyLoginConfig SampleCalendar() => new()
    {
        version = 1,
        days =
        [
            new DailyRewardEntry { day = 1, type = "coins", amount = 150 },
            new DailyRewardEntry { day = 2, type = "gems", amount = 10 },
            new DailyRewardEntry { day = 3, type = "chest", amount = 1, chestType = 0 },
            new DailyRewardEntry { day = 4, type = "blueprint", amount = 5, blueprintType = "archer" },
            new DailyRewardEntry { day = 5, type = "cosmetic", amount = 1, cosmeticId = 202 },
            new DailyRewardEntry { day = 6, type = "chest", amount = 1, chestType = 2 },
            new DailyRewardEntry { day = 7, type = "unit", amount = 1, unitId = 2020 },
        ],
    };
}
