/*
 * Lists the day's quests, claims, doubles and reports them, and moves the agent's clock. Quests
 * starts the request through DailyQuestManager, waits by frames for the callback and ends in
 * QuestState, which reads list and wallet anew. Doubling has no callback and is followed through
 * the client outbox instead. AdvanceClock stands apart and works only while the engine runs on an
 * AgentClock.
 */
using System.Globalization;
using Flaglings.Engine;
using Quorv.DailyQuests;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;

namespace Flaglings.App;

// The daily quests for scripts: the list with its progress, claims and doubles through the manager as the main
// menu's quests box calls it, and the clock moved on so a script can play several days.
public sealed partial class AgentBridge
{
    public const string QuestsCommand = "quests";
    public const string QuestClaimCommand = "quest_claim";
    public const string QuestDoubleCommand = "quest_double";
    public const string QuestReportCommand = "quest_report";
    public const string AdvanceClockCommand = "advance_clock";

    /// <summary>
    /// Index is the position in today's list and is the number that quest_claim and quest_double
    /// expect as "index".
    /// </summary>
    private sealed record QuestRow(int Index, string Type, string Description, int Target, int Current, bool Completed, bool Claimed, string Reward);

    private sealed record QuestsReply(bool Success, string Message, string Date, bool Authoritative, IReadOnlyList<QuestRow> Quests, int Coins, int Gems, string? Refusal);

    private sealed record ClockReply(string UtcNow, double OffsetHours);

    private static QuestsReply QuestState(bool success, string message)
    {
        var rows = new List<QuestRow>();
        // With no list loaded the reply has no rows and an empty date, but still carries the
        // wallet.
        var quests = DailyQuestManager.Config?.quests ?? [];
        for (var i = 0; i < quests.Count; i++)
        {
            // A quest without a progress entry is shown as 0, not completed and not claimed.
            var entry = DailyQuestManager.GetProgress(i);
            rows.Add(new QuestRow(i, quests[i].questType, DailyQuestManager.GetLocalizedDescription(quests[i]), quests[i].targetValue,
                entry?.currentValue ?? 0, entry?.completed ?? false, entry?.claimed ?? false, DailyQuestManager.GetRewardText(quests[i].reward)));
        }
        return new QuestsReply(success, message, DailyQuestManager.Config?.date ?? "", DailyQuestManager.HasAuthoritativeState, rows,
            PlayerWallet.Coins, PlayerWallet.Gems, DailyQuestManager.LastShownRefusal);
    }

    private async Task<QuestsReply> Quests(string command, Args a)
    {
        var maxFrames = a.Int("max_frames", DefaultMaxWaitFrames);
        if (maxFrames < 0) throw new ArgsException("\"max_frames\" must be 0 or more.");
        // Three states: null while no answer has come, then true or false from the callback. The
        // wait at the end depends on that difference.
        bool? outcome = null;
        var message = "";
        switch (command)
        {
            case QuestsCommand:
                if (!a.Bool("sync")) return QuestState(true, "The day's quests.");
                // This callback brings no result of its own, so the outcome is whether the manager
                // holds authoritative state at that moment.
                DailyQuestManager.SyncFromServer(() => outcome = DailyQuestManager.HasAuthoritativeState);
                message = "Synced with the server.";
                break;
            case QuestClaimCommand:
                DailyQuestManager.ClaimQuestWithFeedback(a.RequiredInt("index"), ok => outcome = ok);
                message = "Claimed.";
                break;
            case QuestDoubleCommand:
                // False means nothing was queued, so there is nothing to wait for.
                if (!DailyQuestManager.QueueDoubleReward(a.RequiredInt("index")))
                    return QuestState(false, "Only a claimed coin quest of today's list can be doubled.");
                // Pushes the outbox at once, so the wait below is not spent on an entry nobody has
                // tried to send.
                PlayFabServiceManagerDispatch();
                // The bonus goes through the outbox; wait until it left it.
                for (var frames = 0; frames < maxFrames && HasQueued(PlayFabDailyQuestService.ClaimDoubleRewardFunction); frames++) await Async.NextFrame();
                return QuestState(!HasQueued(PlayFabDailyQuestService.ClaimDoubleRewardFunction), "Doubled.");
            case QuestReportCommand:
                var type = a.String("type") ?? throw new ArgsException("quest_report needs \"type\": a quest type the game reports.");
                // Enum.TryParse also accepts numbers, even ones with no member, so IsDefined is
                // needed to turn those away. Names must match in case.
                if (!Enum.TryParse<DailyQuestType>(type, false, out var parsed) || !Enum.IsDefined(parsed))
                    throw new ArgsException($"\"type\" must be a quest type, not \"{type}\".");
                DailyQuestManager.ReportAction(DailyQuestCompletionChecker.BuildRequest(parsed, 1, a.String("source_id"), a.String("target_id")), ok => outcome = ok);
                message = "Reported.";
                break;
        }

        // A callback that answered immediately costs no frames here.
        for (var frames = 0; outcome is null && frames < maxFrames; frames++) await Async.NextFrame();
        // Null means the frames ran out, which is told apart from a false answer.
        return QuestState(outcome == true, outcome is null ? $"No answer within {maxFrames} frames." : outcome == true ? message : "Refused or queued.");
    }

    private static void PlayFabServiceManagerDispatch() => Quorv.PlayFab.Core.PlayFabServiceManager.Find<Quorv.PlayFab.Core.IClientOutbox>()?.TryDispatchAll();

    /// <summary>
    /// Operations that are no longer live are ignored, so a finished entry still in the snapshot
    /// does not prolong the wait. Without an outbox nothing counts as queued.
    /// </summary>
    private static bool HasQueued(string endpoint) =>
        Quorv.PlayFab.Core.PlayFabServiceManager.Find<Quorv.PlayFab.Core.IClientOutbox>()?.Snapshot
            .Any(op => op.endpoint == endpoint && Quorv.PlayFab.Core.ReconciliationService.IsLive(op)) ?? false;

    private static ClockReply AdvanceClock(Args a)
    {
        if (EngineClock.Utc is not AgentClock clock) throw new ArgsException("The clock can be moved only under the automation bridge.");
        // The default moves one day on. Zero leaves the time as it is and just reads it, and a
        // negative value is refused, so the clock only goes forward.
        var hours = a.Int("hours", 24);
        if (hours < 0) throw new ArgsException("\"hours\" must be 0 or more.");
        clock.Advance(TimeSpan.FromHours(hours));
        return new ClockReply(EngineClock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture), clock.Offset.TotalHours);
    }
}
