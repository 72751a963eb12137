/*
 * Follows a coin quest from report to claim to doubled reward, and a battle quest through reward
 * grants, on a day searched for because the list changes with the date. The search leaves the
 * clock at 23:00 of the day it finds, and both cases go on from there. The midnight case then
 * steps just past midnight to check which calls still accept yesterday's date. The merge case
 * checks that a quest paid to a guest is not paid again to the account that takes the guest over.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

// Daily quests: the day's list from the server's UTC day, reports counted once, claims paid once, doubled once.
public static partial class ContractCases
{
    /// <summary>
    /// WinBattle is left out because the server counts it inside the battle reward and refuses a
    /// report of it.
    /// </summary>
    private static readonly HashSet<string> ClientReportedQuests =
        ["DeclareWar", "AnnexPuppet", "RemovePuppet", "RemoveAlly", "CreateCustomCampaign", "CreateTradeOffer", "CreateCoalition"];

    /// <summary>
    /// The action id makes a report count once, and the target id tells wars apart. The fixed time
    /// does not choose the day: reports sent on a day in 2027 still count for that day's quests.
    /// </summary>
    private static JsonObject QuestReport(string actionId, string type, string? target = null) =>
        new() { ["actionId"] = actionId, ["actionType"] = type, ["occurredAtUtc"] = "2026-12-28T10:00:00.0000000Z", ["amount"] = 1, ["sourceId"] = "7", ["targetId"] = target };

    /// <summary>
    /// Without a request id each call gets a new one and is a separate claim; pass one to send a
    /// true replay.
    /// </summary>
    private static JsonObject QuestClaim(int index, string date, string? requestId = null) =>
        new() { ["questIndex"] = index, ["date"] = date, ["enqueuedAtUtcTicks"] = 0, ["requestId"] = requestId ?? Guid.NewGuid().ToString("D") };

    /// <summary>
    /// Names the day and index of the claim to be doubled, which may lie on the day before the
    /// server's.
    /// </summary>
    private static JsonObject QuestDouble(int index, string date, string? requestId = null) =>
        new() { ["originalDate"] = date, ["originalQuestIndex"] = index, ["requestId"] = requestId ?? Guid.NewGuid().ToString("D") };

    /// <summary>
    /// A quest without progress has no entry, and its value then reads as 0.
    /// </summary>
    private static long QuestValue(JsonElement progress, int index) =>
        progress.GetProperty("entries").EnumerateArray().Where(e => e.GetProperty("questIndex").GetInt32() == index)
            .Select(e => e.GetProperty("currentValue").GetInt64()).FirstOrDefault();

    /// <summary>
    /// False both when the flag is off and when the quest has no entry yet.
    /// </summary>
    private static bool QuestFlag(JsonElement progress, int index, string flag) =>
        progress.GetProperty("entries").EnumerateArray().Any(e => e.GetProperty("questIndex").GetInt32() == index && e.GetProperty(flag).GetBoolean());

    /// <summary>The first day from <paramref name="from"/> on whose list holds a reportable coin quest and a battle quest.</summary>
    private static async Task<(DateTimeOffset Day, JsonElement Quests, int Reported, int Battle)> QuestDayAsync(ContractClient client, DateTimeOffset from)
    {
        // Bounded, so that a list which no longer draws such quests ends in an exception and not
        // in an endless search.
        for (var day = from; day < from.AddDays(2000); day = day.AddDays(1))
        {
            // An hour before midnight: late enough for a small step into the next day, and the
            // time the callers start from.
            client.Host.Clock.SetUtcNow(day.AddHours(23));
            // A new player for each day, so no session has to last through the search.
            var s = await RewardPlayer.SignInAsync(client);
            var quests = (await s.CallAsync(DailyQuestGetConfigFunction.Name, [])).GetProperty("config").GetProperty("quests");
            var list = quests.EnumerateArray().ToList();
            // FindIndex gives -1 when nothing fits. The reward must be coins because the callers
            // compare coin balances.
            var reported = list.FindIndex(q => ClientReportedQuests.Contains(q.GetProperty("questType").GetString()!) && q.GetProperty("reward").GetProperty("type").GetString() == "Coins");
            var battle = list.FindIndex(q => q.GetProperty("questType").GetString() == "WinBattle");
            if (reported >= 0 && battle >= 0)
                return (day, quests, reported, battle);
        }
        throw new InvalidOperationException("no day draws both quests");
    }

    private static async Task DailyQuestsAcrossMidnight(ContractClient client)
    {
        // Here q and battle are positions in the day's list, which is how claims and progress
        // entries name a quest.
        var (day, quests, q, battle) = await QuestDayAsync(client, new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero));
        var s = await RewardPlayer.SignInAsync(client);
        var date = day.ToString("yyyy-MM-dd");
        var quest = quests[q];
        var type = quest.GetProperty("questType").GetString()!;
        // Differs from quest to quest, so the rows below are built from it.
        var target = quest.GetProperty("targetValue").GetInt32();
        var reward = quest.GetProperty("reward").GetProperty("amount").GetInt64();

        // Every player meets the same list on one day, and the bootstrap carries it with the progress.
        var other = await RewardPlayer.SignInAsync(client);
        // Raw text is compared, so the order and all fields must match, not just the quest types.
        Assert.Equal(quests.GetRawText(), (await other.CallAsync(DailyQuestGetConfigFunction.Name, [])).GetProperty("config").GetProperty("quests").GetRawText());
        var boot = await s.CallAsync(BootstrapSyncFunction.Name, []);
        Assert.Equal(date, boot.GetProperty("dailyQuestConfig").GetProperty("date").GetString());
        Assert.Equal(date, boot.GetProperty("dailyQuestProgress").GetProperty("date").GetString());

        var before = await s.CoinsAsync();
        // Each call and what it must answer: success, or the refusal text (a prefix for "Date mismatch").
        var cases = new List<(string What, string Function, JsonObject Args, string? Error, long Progress)>
        {
            ("a claim before any progress", DailyQuestClaimFunction.Name, QuestClaim(q, date), DailyQuestClaimFunction.ProgressMissing, 0),
            ("a type the server counts itself", DailyQuestReportActionFunction.Name, QuestReport("w1", "WinBattle"), "Missing arguments", 0),
            ("a report without an id", DailyQuestReportActionFunction.Name, QuestReport(" ", type), "Missing arguments", 0),
            ("the first report", DailyQuestReportActionFunction.Name, QuestReport("a1", type, "12"), null, 1),
            ("the same report replayed", DailyQuestReportActionFunction.Name, QuestReport("a1", type, "12"), null, 1),
        };
        // A war counts once per target: a2 is a new report, but it names target 12 again.
        if (type == "DeclareWar")
            cases.Add(("the same war again", DailyQuestReportActionFunction.Name, QuestReport("a2", type, "12"), DailyQuestReportActionFunction.DuplicateWar, 1));
        // With a target of 1 the first report already completes the quest, so this claim would be
        // paid and spoil the rows after it.
        if (target > 1)
            cases.Add(("a claim short of the target", DailyQuestClaimFunction.Name, QuestClaim(q, date), DailyQuestClaimFunction.NotCompleted, 1));
        // Starts at 2 because a1 was the first, and goes one past the target to show the cap: a
        // target of 3 expects 2, 3, 3. The target ids from 22 up differ from 12 and from each
        // other, so they also pass as separate wars.
        for (var i = 2; i <= target + 1; i++)
            cases.Add(($"report {i}", DailyQuestReportActionFunction.Name, QuestReport("b" + i, type, (20 + i).ToString()), null, Math.Min(i, target)));
        cases.Add(("a claim of yesterday's list", DailyQuestClaimFunction.Name, QuestClaim(q, day.AddDays(-1).ToString("yyyy-MM-dd")), "Date mismatch", target));
        // The list's length is the first index outside it.
        cases.Add(("a claim past the list", DailyQuestClaimFunction.Name, QuestClaim(quests.GetArrayLength(), date), DailyQuestClaimFunction.InvalidIndex, target));
        // The quest is complete by now but unpaid, and completion alone does not allow a double.
        cases.Add(("a double before the claim", DailyQuestClaimDoubleRewardFunction.Name, QuestDouble(q, date), DailyQuestClaimDoubleRewardFunction.NotClaimed, target));
        foreach (var (what, function, args, error, progress) in cases)
        {
            var reply = await s.CallAsync(function, args);
            Assert.True(reply.GetProperty("success").GetBoolean() == (error is null), what);
            Assert.StartsWith(error ?? "", reply.GetProperty("error").GetString()!);
            // Refusals carry the progress too, so each one is checked to have counted nothing.
            Assert.Equal(progress, QuestValue(reply.GetProperty("progress"), q));
            Assert.Equal(date, reply.GetProperty("progress").GetProperty("date").GetString());
        }
        // Reports and refusals pay nothing; coins move with the claim only.
        Assert.Equal(before, await s.CoinsAsync());

        // The claim pays once: a repeat with its own id answers the first reply, one with a new id answers alreadyClaimed.
        var claim = QuestClaim(q, date, "claim-1");
        var paid = await s.CallAsync(DailyQuestClaimFunction.Name, claim);
        Assert.True(paid.GetProperty("success").GetBoolean());
        Assert.False(paid.GetProperty("alreadyClaimed").GetBoolean());
        Assert.Equal(before + reward, paid.GetProperty("coins").GetInt64());
        Assert.Equal(before + reward, paid.GetProperty("coinsBalance").GetInt64());
        Assert.True(QuestFlag(paid.GetProperty("progress"), q, "claimed"));
        // The whole reply is repeated, so alreadyClaimed is still false here although the quest is
        // paid.
        Assert.Equal(paid.GetRawText(), (await s.CallAsync(DailyQuestClaimFunction.Name, claim)).GetRawText());
        var again = await s.CallAsync(DailyQuestClaimFunction.Name, QuestClaim(q, date));
        Assert.True(again.GetProperty("success").GetBoolean());
        Assert.True(again.GetProperty("alreadyClaimed").GetBoolean());
        Assert.Equal(before + reward, await s.CoinsAsync());

        // Battle wins of real campaigns advance the battle quest inside the reward grant.
        var won = await s.CallAsync(BattleRewardFunction.SingleName, Reward("r1"));
        Assert.Equal(1, QuestValue(won.GetProperty("dailyQuestProgress"), battle));
        // A repeated grant, a custom campaign and a lost battle follow; the last reply shows that
        // none of them moved the count from 1.
        await s.CallAsync(BattleRewardFunction.SingleName, Reward("r1"));
        await s.CallAsync(BattleRewardFunction.SingleName, Reward("r2", custom: true));
        var third = await s.CallAsync(BattleRewardFunction.SingleName, Reward("r3", isWinner: false));
        Assert.Equal(1, QuestValue(third.GetProperty("dailyQuestProgress"), battle));

        // After midnight a new list starts with no progress; yesterday's claimed coin quest may still be doubled, once.
        s.Host.Clock.SetUtcNow(day.AddDays(1).AddSeconds(1));
        var next = await s.CallAsync(DailyQuestGetConfigFunction.Name, []);
        Assert.Equal(day.AddDays(1).ToString("yyyy-MM-dd"), next.GetProperty("config").GetProperty("date").GetString());
        Assert.Empty(next.GetProperty("progress").GetProperty("entries").EnumerateArray());
        // The date is judged before the paid state: this quest was claimed, yet the answer is a
        // mismatch and not alreadyClaimed.
        Assert.StartsWith("Date mismatch", (await s.CallAsync(DailyQuestClaimFunction.Name, QuestClaim(q, date))).GetProperty("error").GetString());
        // Read again because the battle rewards have paid coins since the claim.
        var beforeDouble = await s.CoinsAsync();
        var doubled = await s.CallAsync(DailyQuestClaimDoubleRewardFunction.Name, QuestDouble(q, date));
        Assert.True(doubled.GetProperty("success").GetBoolean());
        // The double adds the reward once more, so the quest has paid twice its amount in all.
        Assert.Equal(beforeDouble + reward, doubled.GetProperty("coins").GetInt64());
        var twice = await s.CallAsync(DailyQuestClaimDoubleRewardFunction.Name, QuestDouble(q, date));
        Assert.True(twice.GetProperty("alreadyClaimed").GetBoolean());
        // This date lies two days behind the clock, and doubling reaches back one day only.
        Assert.StartsWith("Date mismatch", (await s.CallAsync(DailyQuestClaimDoubleRewardFunction.Name, QuestDouble(q, day.AddDays(-1).ToString("yyyy-MM-dd")))).GetProperty("error").GetString());
        Assert.Equal(beforeDouble + reward, await s.CoinsAsync());
    }

    private static async Task DailyQuestMerge(ContractClient client)
    {
        var (day, quests, q, _) = await QuestDayAsync(client, new DateTimeOffset(2027, 3, 1, 0, 0, 0, TimeSpan.Zero));
        var guest = await RewardPlayer.SignInAsync(client);
        var target = await AccountWithEmailAsync(client);
        var date = day.ToString("yyyy-MM-dd");
        var type = quests[q].GetProperty("questType").GetString()!;
        // Sends exactly as many reports as the quest needs, each with its own action id and target
        // id, so that each one counts even for wars.
        for (var i = 0; i < quests[q].GetProperty("targetValue").GetInt32(); i++)
            await guest.CallAsync(DailyQuestReportActionFunction.Name, QuestReport("g" + i, type, (30 + i).ToString()));
        Assert.True((await guest.CallAsync(DailyQuestClaimFunction.Name, QuestClaim(q, date))).GetProperty("success").GetBoolean());

        var token = Guid.NewGuid().ToString("D");
        await guest.CallAsync(PrepareAccountLinkMergeFunction.Name, Link(token));
        await target.CallAsync(ExecuteAccountLinkMergeFunction.Name, Merge(guest.Player.PlayFabId, token));

        // The quest the guest was paid for stays paid: the target's claim answers alreadyClaimed and pays nothing.
        var coins = await target.CoinsAsync();
        // The target reported nothing itself, so the paid state can only have come from the guest.
        var claim = await target.CallAsync(DailyQuestClaimFunction.Name, QuestClaim(q, date));
        Assert.True(claim.GetProperty("alreadyClaimed").GetBoolean());
        Assert.Equal(coins, claim.GetProperty("coins").GetInt64());
        // The guest's counted reports count no more for the target.
        var replay = await target.CallAsync(DailyQuestReportActionFunction.Name, QuestReport("g0", type, "30"));
        Assert.True(QuestFlag(replay.GetProperty("progress"), q, "claimed"));
    }
}
