/*
 * Keeps each account's progress on a daily list of quests and pays the rewards. The list is not
 * stored here: Draw gives it for a UTC day, and a row in daily_quest_progress names its quest only
 * by position in that list. AdvanceAsync moves progress, for actions the client reports and for
 * other functions such as the login claim. The claim function then pays a completed row, and the
 * double function pays a claimed coin row once more. Both read the row's flags before paying and
 * write the new flag after, which is what stops a second payment.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// The day's quests as the server keeps them: the list is drawn from the server's UTC day, and each account's
/// progress on it is kept by quest index. A new day starts a new list; the old day's rows stay and count no more.
/// </summary>
public static class DailyQuestRecords
{
    /// <summary>
    /// One progress row without its account or day, so an entry must be written back under the same
    /// day it was read from. Current is the running total for the day, not the last step.
    /// </summary>
    internal sealed record Entry(int QuestIndex, long Current, bool Completed, bool Claimed, bool Doubled);

    /// <summary>
    /// The text is both the database key and what a client's date is compared with, so its format
    /// must not change with the server's culture. The offset is removed first: 01:30 at +02:00
    /// belongs to the UTC day before.
    /// </summary>
    public static string Day(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The quests carry no index of their own. Their order in the array is what "questIndex" refers
    /// to in progress entries and claims, so it must stay the order Draw gives.
    /// </summary>
    internal static JsonObject ConfigJson(BackendContent content, string day) => new()
    {
        ["date"] = day,
        ["quests"] = new JsonArray(content.DailyQuests.Draw(day).Select(q => (JsonNode)new JsonObject
        {
            ["questType"] = q.QuestType,
            ["targetValue"] = q.TargetValue,
            ["reward"] = new JsonObject { ["type"] = q.RewardType, ["amount"] = q.RewardAmount },
        }).ToArray()),
    };

    /// <summary>
    /// A quest gets a row only once something has been written for it, so a missing key means no
    /// progress yet and callers must handle it.
    /// </summary>
    internal static async Task<Dictionary<int, Entry>> ReadAsync(Tx tx, string accountId, string day, CancellationToken ct)
    {
        var rows = await tx.QueryAsync(
            "SELECT quest_index, current_value, completed, claimed, doubled FROM daily_quest_progress WHERE account_id = @a AND utc_date = @d",
            r => new Entry((int)Tx.Long(r, 0), Tx.Long(r, 1), Tx.Long(r, 2) != 0, Tx.Long(r, 3) != 0, Tx.Long(r, 4) != 0),
            ct, ("@a", accountId), ("@d", day)).ConfigureAwait(false);
        // ToDictionary throws on a repeated key. The upsert in WriteAsync keeps one row per
        // account, day and quest index, so a day's rows cannot repeat an index.
        return rows.ToDictionary(e => e.QuestIndex);
    }

    /// <summary>
    /// Replaces the whole row, flags included. Callers start from the entry they read and change it
    /// using "with"; a fresh Entry over an existing row would clear Claimed or Doubled and let the
    /// reward be paid again.
    /// </summary>
    internal static Task WriteAsync(Tx tx, string accountId, string day, Entry entry, long nowMs, CancellationToken ct) =>
        tx.ExecAsync(
            "INSERT INTO daily_quest_progress (account_id, utc_date, quest_index, current_value, completed, claimed, doubled, updated_ms) " +
            "VALUES (@a, @d, @i, @c, @done, @cl, @db, @m) ON CONFLICT (account_id, utc_date, quest_index) DO UPDATE SET " +
            "current_value = excluded.current_value, completed = excluded.completed, claimed = excluded.claimed, doubled = excluded.doubled, updated_ms = excluded.updated_ms",
            ct, ("@a", accountId), ("@d", day), ("@i", (long)entry.QuestIndex), ("@c", entry.Current), ("@done", entry.Completed ? 1L : 0L),
            ("@cl", entry.Claimed ? 1L : 0L), ("@db", entry.Doubled ? 1L : 0L), ("@m", nowMs));

    /// <summary>
    /// Reads the rows again through the same transaction, so a call made after a write shows that
    /// write. Only quests with a row are listed, so a client has to take an absent index as zero
    /// progress.
    /// </summary>
    internal static async Task<JsonObject> ProgressJsonAsync(Tx tx, string accountId, string day, CancellationToken ct)
    {
        var entries = await ReadAsync(tx, accountId, day, ct).ConfigureAwait(false);
        return new JsonObject
        {
            ["date"] = day,
            ["entries"] = new JsonArray(entries.Values.OrderBy(e => e.QuestIndex).Select(e => (JsonNode)new JsonObject
            {
                // The doubled flag is left out of the entry, so a client learns of an earlier
                // doubling only from the "alreadyClaimed" answer to its claim.
                ["questIndex"] = e.QuestIndex,
                ["currentValue"] = e.Current,
                ["completed"] = e.Completed,
                ["claimed"] = e.Claimed,
            }).ToArray()),
        };
    }

    /// <summary>
    /// Advances every open quest of the type on today's list by the amount, inside the caller's mutation; a
    /// quest already completed or claimed stays as it is. Answers the day's progress for the reply.
    /// </summary>
    public static async Task<JsonObject> AdvanceAsync(CloudFunctionContext context, string questType, long amount, CancellationToken ct)
    {
        var day = Day(context.Now);
        // A zero or negative amount writes nothing, so progress can't be lowered, but the caller
        // still gets the day's progress.
        if (amount > 0)
        {
            var quests = context.Content.DailyQuests.Draw(day);
            var entries = await ReadAsync(context.Tx, context.AccountId, day, ct).ConfigureAwait(false);
            // The loop does not stop at the first match: if the list holds two quests of the same
            // type, one action advances both.
            for (var i = 0; i < quests.Count; i++)
            {
                if (!string.Equals(quests[i].QuestType, questType, StringComparison.Ordinal))
                    continue;
                // The first step on a quest has no row to read, so it starts from an empty entry
                // and the write below creates the row.
                var entry = entries.GetValueOrDefault(i) ?? new Entry(i, 0, false, false, false);
                if (entry.Completed || entry.Claimed)
                    continue;
                // Progress is capped at the target. With a target of 5, 4 plus 3 gives 5 and
                // completes the quest, while 2 plus 1 gives 3 and leaves it open.
                var current = Math.Min(quests[i].TargetValue, entry.Current + amount);
                await WriteAsync(context.Tx, context.AccountId, day, entry with { Current = current, Completed = current >= quests[i].TargetValue },
                    context.Now.ToUnixTimeMilliseconds(), ct).ConfigureAwait(false);
            }
        }
        // The entries read above still hold the values from before the loop, so the answer is read
        // afresh.
        return await ProgressJsonAsync(context.Tx, context.AccountId, day, ct).ConfigureAwait(false);
    }

    /// <summary>The daily quest members of the bootstrap reply: today's list and the caller's progress on it.</summary>
    public static async Task<JsonObject> WriteBootstrapAsync(CloudFunctionContext context, JsonObject reply, CancellationToken ct)
    {
        var day = Day(context.Now);
        reply["dailyQuestConfig"] = ConfigJson(context.Content, day);
        reply["dailyQuestProgress"] = await ProgressJsonAsync(context.Tx, context.AccountId, day, ct).ConfigureAwait(false);
        return reply;
    }

    /// <summary>
    /// A merged guest's days join the target's quest by quest: the further progress counts, and a quest claimed or
    /// doubled by either stays so, so one day's reward is never paid twice to one player. The guest's counted
    /// actions are copied, so a report it replays to the target counts no more.
    /// </summary>
    internal static async Task MergeAsync(Tx tx, string guest, string target, long nowMs, CancellationToken ct)
    {
        // The days come from the guest's progress rows alone. A guest with none skips the loop but
        // still has its counted actions copied below.
        var days = await tx.QueryAsync("SELECT DISTINCT utc_date FROM daily_quest_progress WHERE account_id = @a", r => r.GetString(0), ct, ("@a", guest)).ConfigureAwait(false);
        foreach (var day in days)
        {
            var theirs = await ReadAsync(tx, guest, day, ct).ConfigureAwait(false);
            var mine = await ReadAsync(tx, target, day, ct).ConfigureAwait(false);
            foreach (var entry in theirs.Values)
            {
                // Progress is the larger of the two, not the sum: 3 for the guest and 4 for the
                // target gives 4. Each flag is set if either side has it, so a quest the guest
                // claimed becomes claimed for a target that was only halfway. Where the target has
                // no row, the guest's entry is taken as it is.
                var merged = mine.TryGetValue(entry.QuestIndex, out var own)
                    ? new Entry(entry.QuestIndex, Math.Max(own.Current, entry.Current), own.Completed || entry.Completed, own.Claimed || entry.Claimed, own.Doubled || entry.Doubled)
                    : entry;
                await WriteAsync(tx, target, day, merged, nowMs, ct).ConfigureAwait(false);
            }
        }
        // The original utc_date is copied too, so the once-a-day check on wars also sees those the
        // guest declared. An action id both accounts hold keeps the target's row.
        await tx.ExecAsync(
            "INSERT INTO daily_quest_actions (account_id, action_id, utc_date, action_type, source_id, target_id, reported_ms) " +
            "SELECT @t, action_id, utc_date, action_type, source_id, target_id, reported_ms FROM daily_quest_actions WHERE account_id = @g " +
            "ON CONFLICT (account_id, action_id) DO NOTHING", ct, ("@t", target), ("@g", guest)).ConfigureAwait(false);
    }
}

/// <summary>"DailyQuestGetConfig": today's list and the caller's progress; reads only.</summary>
internal sealed class DailyQuestGetConfigFunction : ICloudFunction
{
    public const string Name = "DailyQuestGetConfig";

    public bool ReadsOnly => true;

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        // One day value serves both the list and the progress, so the indexes in the progress
        // point into the list sent beside them.
        var day = DailyQuestRecords.Day(context.Now);
        return new JsonObject
        {
            ["success"] = true,
            ["error"] = "",
            ["config"] = DailyQuestRecords.ConfigJson(context.Content, day),
            ["progress"] = await DailyQuestRecords.ProgressJsonAsync(context.Tx, context.AccountId, day, ct).ConfigureAwait(false),
        };
    }
}

/// <summary>
/// "DailyQuestReportAction": one thing the player did that only the client sees. Each action id counts once; a
/// war declared on the same country counts once a day, so declaring and making peace over and over earns nothing.
/// Types the server advances itself are refused, so a client can never report its own battle wins.
/// </summary>
internal sealed class DailyQuestReportActionFunction : ICloudFunction
{
    public const string Name = "DailyQuestReportAction";
    public const string MissingArguments = "Missing arguments: actionId and a reportable actionType";
    public const string DuplicateWar = "Duplicate declare war report";

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var tx = context.Tx;
        var day = DailyQuestRecords.Day(context.Now);
        var actionId = ClientValue.Key(context.Arguments["actionId"]);
        var actionType = ClientValue.Key(context.Arguments["actionType"], 64);
        // Refused before anything is stored, so the action id stays unused and can still count in
        // a later valid report.
        if (actionId is null || actionType is null || !DailyQuestPool.ClientReported.Contains(actionType))
            return await ReplyAsync(context, day, MissingArguments, ct).ConfigureAwait(false);

        // A repeated id answers success without advancing anything, so a resent report is simply
        // acknowledged. The check has no date, so an id counted on an earlier day does not count
        // again today.
        if (await tx.ScalarAsync("SELECT 1 FROM daily_quest_actions WHERE account_id = @a AND action_id = @i", ct,
                ("@a", context.AccountId), ("@i", actionId)).ConfigureAwait(false) != null)
            return await ReplyAsync(context, day, null, ct).ConfigureAwait(false);

        // Absent ids become empty text, because an SQL comparison with NULL never matches. The
        // same values go into the insert below, which lets the war check find them later.
        var source = ClientValue.Key(context.Arguments["sourceId"], 32) ?? "";
        var target = ClientValue.Key(context.Arguments["targetId"], 32) ?? "";
        // The source is part of the match: two different sources declaring war on one target count
        // separately. A report without a target skips this check. Unlike a repeated action id, a
        // duplicate war answers an error, and its id is not stored.
        if (actionType == "DeclareWar" && target.Length > 0 && await tx.ScalarAsync(
                "SELECT 1 FROM daily_quest_actions WHERE account_id = @a AND utc_date = @d AND action_type = @t AND source_id = @s AND target_id = @g", ct,
                ("@a", context.AccountId), ("@d", day), ("@t", actionType), ("@s", source), ("@g", target)).ConfigureAwait(false) != null)
            return await ReplyAsync(context, day, DuplicateWar, ct).ConfigureAwait(false);

        // The action is recorded even when today's list has no open quest of its type. Its id is
        // then spent, and sending it again later earns nothing.
        await tx.ExecAsync(
            "INSERT INTO daily_quest_actions (account_id, action_id, utc_date, action_type, source_id, target_id, reported_ms) VALUES (@a, @i, @d, @t, @s, @g, @m)", ct,
            ("@a", context.AccountId), ("@i", actionId), ("@d", day), ("@t", actionType), ("@s", source), ("@g", target),
            ("@m", context.Now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        // One action is one step, whatever amount a client claims.
        var progress = await DailyQuestRecords.AdvanceAsync(context, actionType, 1, ct).ConfigureAwait(false);
        return new JsonObject { ["success"] = true, ["error"] = "", ["progress"] = progress };
    }

    /// <summary>
    /// A null error means success, which is how a repeated action id is acknowledged.
    /// </summary>
    private static async Task<JsonObject> ReplyAsync(CloudFunctionContext context, string day, string? error, CancellationToken ct) => new()
    {
        ["success"] = error is null,
        ["error"] = error ?? "",
        ["progress"] = await DailyQuestRecords.ProgressJsonAsync(context.Tx, context.AccountId, day, ct).ConfigureAwait(false),
    };
}

/// <summary>
/// "DailyQuestClaim": pays a completed quest of today's list once. A quest claimed before answers success with
/// "alreadyClaimed" and the balances as they stand, whatever request id the repeat carries, so a claim replayed
/// from the client's queue is acknowledged instead of being held for ever.
/// </summary>
internal sealed class DailyQuestClaimFunction : ICloudFunction
{
    public const string Name = "DailyQuestClaim";
    public const string MissingArguments = "Missing arguments: questIndex and date";
    public const string InvalidIndex = "Invalid quest index";
    public const string NotCompleted = "Quest not completed";
    public const string ProgressMissing = "Quest progress missing";

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["requestId"]);

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var tx = context.Tx;
        var day = DailyQuestRecords.Day(context.Now);
        var date = ClientValue.Key(context.Arguments["date"], 32);
        var index = ClientValue.Whole(context.Arguments["questIndex"], -1, int.MaxValue, absent: -1);
        // The raw argument is tested because an absent index and a sent -1 both read as -1. The
        // first answers MissingArguments, the second InvalidIndex below.
        if (date is null || context.Arguments["questIndex"] is null)
            return await ReplyAsync(context, day, MissingArguments, false, ct).ConfigureAwait(false);
        // An index means something only within its own day's list, so a claim dated yesterday must
        // not be applied to today's quest at the same position. Only the doubled reward accepts
        // yesterday's date.
        if (!string.Equals(date, day, StringComparison.Ordinal))
            return await ReplyAsync(context, day, $"Date mismatch: the quests are for {day}", false, ct).ConfigureAwait(false);
        var quests = context.Content.DailyQuests.Draw(day);
        // Must come before the casts and the list access below. With three quests, 0 to 2 pass,
        // while -1 and 3 are refused.
        if (index < 0 || index >= quests.Count)
            return await ReplyAsync(context, day, InvalidIndex, false, ct).ConfigureAwait(false);

        var entries = await DailyQuestRecords.ReadAsync(tx, context.AccountId, day, ct).ConfigureAwait(false);
        if (!entries.TryGetValue((int)index, out var entry))
            return await ReplyAsync(context, day, ProgressMissing, false, ct).ConfigureAwait(false);
        // This stored flag, not the request id, is what stops a second payment when a repeat
        // arrives under a new id.
        if (entry.Claimed)
            return await ReplyAsync(context, day, null, true, ct).ConfigureAwait(false);
        if (!entry.Completed)
            return await ReplyAsync(context, day, NotCompleted, false, ct).ConfigureAwait(false);

        var quest = quests[(int)index];
        // Only the gems type pays gems; every other reward type is paid as coins.
        var change = quest.RewardType == DailyQuestPool.Gems ? new WalletChange(Gems: quest.RewardAmount) : new WalletChange(Coins: quest.RewardAmount);
        await context.ChangeWalletAsync(change, $"daily quest {day} #{index} {quest.QuestType}", ct).ConfigureAwait(false);
        // Goes with the payment above: without it the row would stay open and the next claim would
        // pay again.
        await DailyQuestRecords.WriteAsync(tx, context.AccountId, day, entry with { Claimed = true }, context.Now.ToUnixTimeMilliseconds(), ct).ConfigureAwait(false);
        return await ReplyAsync(context, day, null, false, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Also builds the double function's replies. Balances and progress are read here, so callers
    /// must finish paying and writing before they call it.
    /// </summary>
    internal static async Task<JsonObject> ReplyAsync(CloudFunctionContext context, string day, string? error, bool alreadyClaimed, CancellationToken ct)
    {
        var wallet = await context.GetWalletAsync(ct).ConfigureAwait(false);
        var reply = wallet.WriteTo(new JsonObject
        {
            ["success"] = error is null,
            ["error"] = error ?? "",
            ["alreadyClaimed"] = alreadyClaimed,
        });
        reply["coinsBalance"] = wallet.Coins;
        reply["gemsBalance"] = wallet.Gems;
        reply["progress"] = await DailyQuestRecords.ProgressJsonAsync(context.Tx, context.AccountId, day, ct).ConfigureAwait(false);
        return reply;
    }
}

/// <summary>
/// "DailyQuestClaimDoubleReward": after a rewarded advert, a claimed coin quest pays its coins once more, once
/// per day and quest. The claim may come from yesterday's list when it waited in the queue over midnight.
/// </summary>
internal sealed class DailyQuestClaimDoubleRewardFunction : ICloudFunction
{
    public const string Name = "DailyQuestClaimDoubleReward";
    public const string MissingArguments = "Missing arguments: originalDate, originalQuestIndex and requestId";
    public const string NotEligible = "Quest reward not eligible for double";
    public const string NotClaimed = "Original quest not claimed";

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["requestId"]);

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var tx = context.Tx;
        var today = DailyQuestRecords.Day(context.Now);
        var date = ClientValue.Key(context.Arguments["originalDate"], 32);
        var index = ClientValue.Whole(context.Arguments["originalQuestIndex"], -1, int.MaxValue, absent: -1);
        if (date is null || context.Arguments["originalQuestIndex"] is null)
            return await ReplyAsync(context, today, MissingArguments, false, ct).ConfigureAwait(false);
        // A quest claimed at 23:58 whose doubling arrives at 00:03 still matches here. Once
        // another midnight has passed, the date is refused.
        var yesterday = DailyQuestRecords.Day(context.Now.AddDays(-1));
        if (date != today && date != yesterday)
            return await ReplyAsync(context, today, $"Date mismatch: the quests are for {today}", false, ct).ConfigureAwait(false);
        // Drawn for the claim's own date, not today, so the index finds the quest that was
        // originally claimed.
        var quests = context.Content.DailyQuests.Draw(date);
        if (index < 0 || index >= quests.Count)
            return await ReplyAsync(context, today, DailyQuestClaimFunction.InvalidIndex, false, ct).ConfigureAwait(false);
        var quest = quests[(int)index];
        // Tested before the progress is read, so a gem quest gets this answer whether or not it
        // was claimed.
        if (quest.RewardType != DailyQuestPool.Coins)
            return await ReplyAsync(context, today, NotEligible, false, ct).ConfigureAwait(false);
        var entries = await DailyQuestRecords.ReadAsync(tx, context.AccountId, date, ct).ConfigureAwait(false);
        if (!entries.TryGetValue((int)index, out var entry) || !entry.Claimed)
            return await ReplyAsync(context, today, NotClaimed, false, ct).ConfigureAwait(false);
        // Acknowledged as success without paying, so a new request id cannot double the same quest
        // twice.
        if (entry.Doubled)
            return await ReplyAsync(context, today, null, true, ct).ConfigureAwait(false);

        // Pays the base amount again, not twice over: a 50-coin quest gave 50 when claimed and
        // gives 50 more here, 100 in all.
        await context.ChangeWalletAsync(new WalletChange(Coins: quest.RewardAmount), $"daily quest {date} #{index} doubled", ct).ConfigureAwait(false);
        // Saved under the claim's own date. Under today's date it would mark a different quest's
        // row and leave the original open to another doubling.
        await DailyQuestRecords.WriteAsync(tx, context.AccountId, date, entry with { Doubled = true }, context.Now.ToUnixTimeMilliseconds(), ct).ConfigureAwait(false);
        return await ReplyAsync(context, today, null, false, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Callers pass today even when yesterday's quest was doubled, so the progress in the reply is
    /// that of the current list.
    /// </summary>
    private static Task<JsonObject> ReplyAsync(CloudFunctionContext context, string day, string? error, bool alreadyClaimed, CancellationToken ct) =>
        DailyQuestClaimFunction.ReplyAsync(context, day, error, alreadyClaimed, ct);
}
