/*
 * Serves scripts that read or act on the daily login calendar. DailyLogin checks the arguments,
 * starts a sync, claim or recovery on DailyLoginManager, then waits frame by frame until a
 * callback fills the shared outcome variable or the frame limit runs out. DailyLoginState then
 * builds the reply from the manager and the wallet as they stand after the wait, so the days and
 * balances include what the action changed by then. Days are 1 to 7 towards scripts and 0 to 6
 * towards the manager.
 */
using Flaglings.Engine;
using Quorv.DailyLogin.Client;
using Quorv.DailyLogin.Data;
using Quorv.Progression;

namespace Flaglings.App;

// The daily login calendar for scripts: its days as the manager holds them, today's claim and a recovery through
// the manager as the calendar screen calls it (the recovery is checked with the server first, as before its advert).
public sealed partial class AgentBridge
{
    public const string DailyLoginCommand = "daily_login";

    private static readonly string[] DailyLoginActions = ["status", "claim", "recover"];

    private sealed record DailyLoginDayRow(int Day, string Status, string Type, int Amount, string Name, string IconClass);

    private sealed record DailyLoginGranted(string Type, int Amount, string Name);

    private sealed record DailyLoginReply(
        string Action, bool Success, string Message, bool Loaded, bool Authoritative, string CycleStartDate, int CurrentDay, int RecoveredCount,
        bool AttentionBadge, List<DailyLoginDayRow> Days, DailyLoginGranted? Granted, int Coins, int Gems);

    private static DailyLoginReply DailyLoginState(string action, bool success, string message, DailyRewardEntry? granted)
    {
        var days = new List<DailyLoginDayRow>();
        var current = DailyLoginManager.GetCurrentDayIndex();
        for (var i = 0; i < 7; i++)
        {
            var reward = DailyLoginManager.GetRewardForDay(i);
            // A day without a reward is still listed, with an empty type and amount 0, so the list
            // has seven rows whatever the config holds.
            days.Add(new DailyLoginDayRow(i + 1, DailyLoginManager.GetDayStatus(i).ToString(), reward?.type ?? "", reward?.amount ?? 0,
                DailyLoginPresentation.GetRewardDisplayName(reward), DailyLoginPresentation.GetRewardIconClass(reward)));
        }
        var state = DailyLoginManager.State;
        return new DailyLoginReply(action, success, message, DailyLoginManager.IsLoaded, DailyLoginManager.HasAuthoritativeState, state?.cycleStartDate ?? "",
            current + 1, state?.recoveredCount ?? 0, DailyLoginManager.ShouldShowAttentionBadge(), days,
            granted is null ? null : new DailyLoginGranted(granted.type, granted.amount, DailyLoginPresentation.GetRewardDisplayName(granted)), PlayerWallet.Coins, PlayerWallet.Gems);
    }

    private async Task<DailyLoginReply> DailyLogin(Args a)
    {
        var action = a.String("action") ?? "status";
        if (!DailyLoginActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", DailyLoginActions)}.");
        var maxFrames = a.Int("max_frames", DefaultMaxWaitFrames);
        if (maxFrames < 0) throw new ArgsException("\"max_frames\" must be 0 or more.");

        (bool Success, string Message, DailyRewardEntry? Granted)? outcome = null;
        // Setting outcome is what ends the waiting loop below; both callbacks write the same
        // captured variable.
        void Succeeded(DailyLoginResponse reply) => outcome = (true, "Claimed.", reply.grantedReward);
        void Failed(string reason) => outcome = (false, reason, null);
        switch (action)
        {
            case "status":
                // Without "sync" the answer comes at once from the state the manager already
                // holds.
                if (!a.Bool("sync")) return DailyLoginState(action, true, "The login calendar.", null);
                // The sync callback brings no result of its own, so success is read from
                // HasAuthoritativeState at the moment it runs.
                DailyLoginManager.SyncFromServer(() => outcome = (DailyLoginManager.HasAuthoritativeState, "Synced with the server.", null));
                break;
            case "claim":
                DailyLoginManager.ClaimToday(Succeeded, Failed);
                break;
            case "recover":
                var day = a.RequiredInt("day");
                if (day is < 1 or > 7) throw new ArgsException("\"day\" must be a day of the cycle, 1 to 7.");
                // Recovery starts only inside the check's callback. While the check passes into
                // the recovery, outcome stays null, so both steps share one frame limit; a refusal
                // ends the wait with its reason.
                DailyLoginManager.CheckRecoveryWithServer(day - 1, (allowed, reason) =>
                {
                    if (allowed) DailyLoginManager.RecoverMissedDay(day - 1, Succeeded, Failed);
                    else Failed(reason);
                });
                break;
        }

        // With a limit of 0 no frame is waited, yet an answer given synchronously still counts.
        // Running out of frames cancels nothing: the request may still finish after the reply.
        for (var frames = 0; outcome is null && frames < maxFrames; frames++) await Async.NextFrame();
        return outcome is { } done
            ? DailyLoginState(action, done.Success, done.Message, done.Granted)
            : DailyLoginState(action, false, $"No answer within {maxFrames} frames.", null);
    }
}
