using System.Globalization;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>The account's level and XP as stored; level 1 and nothing else before the first grant.</summary>
internal sealed record XPRecord(long Level, long Experience, long TotalXP, string LastLoginDate, long WeeklyLoginDay)
{
    public static readonly XPRecord Start = new(1, 0, 0, "", 0);

    public static async Task<XPRecord> ReadAsync(Tx tx, string accountId, CancellationToken ct) =>
        await tx.QuerySingleAsync(
            "SELECT level, experience, total_xp, last_login_date, weekly_login_day FROM xp_records WHERE account_id = @a",
            r => new XPRecord(Tx.Long(r, 0), Tx.Long(r, 1), Tx.Long(r, 2), Tx.Text(r, 3) ?? "", Tx.Long(r, 4)), ct, ("@a", accountId)).ConfigureAwait(false)
        ?? Start;

    public async Task WriteAsync(Tx tx, string accountId, CancellationToken ct)
    {
        var updated = await tx.ExecAsync(
            "UPDATE xp_records SET level = @l, experience = @e, total_xp = @t, last_login_date = @d, weekly_login_day = @w WHERE account_id = @a",
            ct, Parameters(accountId)).ConfigureAwait(false);
        if (updated == 0)
            await tx.ExecAsync(
                "INSERT INTO xp_records (account_id, level, experience, total_xp, last_login_date, weekly_login_day) VALUES (@a, @l, @e, @t, @d, @w)",
                ct, Parameters(accountId)).ConfigureAwait(false);
    }

    private (string, object?)[] Parameters(string accountId) =>
        [("@a", accountId), ("@l", Level), ("@e", Experience), ("@t", TotalXP), ("@d", LastLoginDate), ("@w", WeeklyLoginDay)];

    /// <summary>The XPResponse members of this record.</summary>
    public JsonObject WriteTo(JsonObject reply)
    {
        reply["level"] = Level;
        reply["experience"] = Experience;
        reply["totalXPEarned"] = TotalXP;
        reply["lastLoginDate"] = LastLoginDate;
        reply["weeklyLoginDay"] = WeeklyLoginDay;
        return reply;
    }

    /// <summary>XP needed to leave a level: ((level × 0.14) + 1) × 80 in single precision, step by step, rounded half to even.</summary>
    public static long XPForLevel(long level)
    {
        if (level < 1)
            return 80;
        var a = (float)(level * 0.14f);
        var b = (float)(a + 1.0f);
        var c = (float)(b * 80.0f);
        return (long)Math.Round((double)c, MidpointRounding.ToEven);
    }

    /// <summary>The coins a level pays when it is reached.</summary>
    public static long LevelUpCoins(long level) => 30 + 6 * level;
}

/// <summary>
/// What is left of an account's campaign-XP allowance today. Each UTC day of the server's clock since the account's
/// last grant (or since it was made, before its first) adds a day's XP and grants, up to the days a queued grant can
/// wait on a device, so grants played offline arrive in full while no client gains more than play in the same days.
/// </summary>
internal sealed record XPAllowance(long Day, long XPLeft, long GrantsLeft)
{
    public static long DayOf(DateTimeOffset time) => (long)Math.Floor(time.ToUnixTimeMilliseconds() / 86_400_000.0);

    public static async Task<XPAllowance> ReadAsync(Tx tx, string accountId, CampaignXPLimits limits, DateTimeOffset now, CancellationToken ct)
    {
        var today = DayOf(now);
        var stored = await tx.QuerySingleAsync("SELECT day, xp_left, grants_left FROM xp_allowances WHERE account_id = @a",
            r => new XPAllowance(Tx.Long(r, 0), Tx.Long(r, 1), Tx.Long(r, 2)), ct, ("@a", accountId)).ConfigureAwait(false);
        if (stored is null)
        {
            var created = Convert.ToInt64(await tx.ScalarAsync("SELECT created_ms FROM accounts WHERE id = @a", ct, ("@a", accountId)).ConfigureAwait(false)
                ?? now.ToUnixTimeMilliseconds(), CultureInfo.InvariantCulture);
            stored = new XPAllowance(Math.Min(today, DayOf(DateTimeOffset.FromUnixTimeMilliseconds(created))), limits.DailyXP, limits.DailyGrants);
        }
        // A clock set back never takes a day away.
        var days = Math.Max(0, today - stored.Day);
        if (days == 0)
            return stored with { Day = Math.Max(today, stored.Day) };
        return new XPAllowance(today,
            Math.Min(limits.DailyXP * limits.AccrualDays, stored.XPLeft + Math.Min(days, limits.AccrualDays) * limits.DailyXP),
            Math.Min(limits.DailyGrants * limits.AccrualDays, stored.GrantsLeft + Math.Min(days, limits.AccrualDays) * limits.DailyGrants));
    }

    public async Task WriteAsync(Tx tx, string accountId, CancellationToken ct)
    {
        (string, object?)[] values = [("@a", accountId), ("@d", Day), ("@x", XPLeft), ("@g", GrantsLeft)];
        if (await tx.ExecAsync("UPDATE xp_allowances SET day = @d, xp_left = @x, grants_left = @g WHERE account_id = @a", ct, values).ConfigureAwait(false) == 0)
            await tx.ExecAsync("INSERT INTO xp_allowances (account_id, day, xp_left, grants_left) VALUES (@a, @d, @x, @g)", ct, values).ConfigureAwait(false);
    }
}

/// <summary>
/// The XP of a finished campaign, computed here from the clamped score (a win ⌊s/50⌋ + 100, a loss ⌊s/100⌋ + 30;
/// a custom game grants none), within what is left of the account's allowance, with the coins of every level it
/// reaches. A repeat of a request id grants nothing and answers the state as it stands with "wasDuplicate".
/// </summary>
internal sealed class XPGrantCampaignRewardFunction : ICloudFunction
{
    public const string Name = "XPGrantCampaignReward";
    public const long MaxTotalXP = int.MaxValue;

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var record = await XPRecord.ReadAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false);
        var requestId = ClientValue.Key(context.Arguments["requestId"]);
        var duplicate = requestId != null && await context.Tx.ScalarAsync(
            "SELECT 1 FROM xp_grants WHERE account_id = @a AND request_id = @r", ct, ("@a", context.AccountId), ("@r", requestId)).ConfigureAwait(false) != null;
        // A grant without an id could never be told from its repeats: it is answered, and grants nothing.
        if (requestId is null || duplicate)
            return Reply(record, 0, 0, duplicate);

        var limits = context.Content.CampaignXP;
        var score = ClientValue.Whole(context.Arguments["score"], 0, limits.MaxGrantScore);
        var isWin = ClientValue.Flag(context.Arguments["isWin"]);
        var custom = ClientValue.Flag(context.Arguments["isCustomGame"]);
        var xp = custom ? 0 : isWin ? score / 50 + 100 : score / 100 + 30;
        xp = Math.Min(xp, MaxTotalXP - record.TotalXP);
        var credited = custom ? 0 : score;
        if (xp > 0)
        {
            var allowance = await XPAllowance.ReadAsync(context.Tx, context.AccountId, limits, context.Now, ct).ConfigureAwait(false);
            var allowed = allowance.GrantsLeft > 0 ? Math.Min(xp, allowance.XPLeft) : 0;
            if (allowed < xp)
            {
                // The score stands for no more than the XP it was paid.
                credited = Math.Min(score, isWin ? Math.Max(0, allowed - 100) * 50 : Math.Max(0, allowed - 30) * 100);
                xp = allowed;
            }
            await (allowance with { XPLeft = allowance.XPLeft - xp, GrantsLeft = Math.Max(0, allowance.GrantsLeft - 1) })
                .WriteAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false);
        }

        var level = record.Level;
        var experience = record.Experience + xp;
        long coins = 0;
        for (var need = XPRecord.XPForLevel(level); need >= 1 && experience >= need; need = XPRecord.XPForLevel(level))
        {
            level++;
            experience -= need;
            coins += XPRecord.LevelUpCoins(level);
        }
        record = record with { Level = level, Experience = experience, TotalXP = record.TotalXP + xp };
        await record.WriteAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false);
        if (coins > 0)
            await context.ChangeWalletAsync(new WalletChange(Coins: coins), $"level {level} reached", ct).ConfigureAwait(false);
        await context.Tx.ExecAsync(
            "INSERT INTO xp_grants (account_id, request_id, xp, coins, granted_ms, score, is_win) VALUES (@a, @r, @x, @c, @t, @s, @w)", ct,
            ("@a", context.AccountId), ("@r", requestId), ("@x", xp), ("@c", coins), ("@t", context.Now.ToUnixTimeMilliseconds()),
            ("@s", credited), ("@w", isWin && !custom ? 1L : 0L)).ConfigureAwait(false);
        return Reply(record, xp, coins, false);
    }

    private static JsonObject Reply(XPRecord record, long xp, long coins, bool duplicate) => record.WriteTo(new JsonObject
    {
        ["success"] = true,
        ["xpGranted"] = xp,
        ["coinsGranted"] = coins,
        ["wasDuplicate"] = duplicate,
    });
}

/// <summary>The account's XP record; reads only.</summary>
internal sealed class XPGetDataFunction : ICloudFunction
{
    public const string Name = "XPGetData";

    public bool ReadsOnly => true;

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
        (await XPRecord.ReadAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false)).WriteTo(new JsonObject
        {
            ["success"] = true,
            ["xpGranted"] = 0,
            ["coinsGranted"] = 0,
            ["wasDuplicate"] = false,
        });
}
