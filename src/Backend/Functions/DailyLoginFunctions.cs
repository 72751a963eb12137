using System.Globalization;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>One account's login cycle as it stands on the server's day: its first day, the days claimed, the recoveries used.</summary>
internal sealed record LoginCycle(string Start, bool[] Claimed, int Recovered)
{
    public JsonObject StateJson() => new()
    {
        ["cycleStartDate"] = Start,
        ["claimedDays"] = new JsonArray(Claimed.Select(c => (JsonNode)c).ToArray()),
        ["recoveredCount"] = Recovered,
    };
}

/// <summary>
/// The login calendar as the server keeps it. A cycle is seven UTC days from its first; once they are over the
/// next cycle starts on the day of the next call, so a player who comes back after a week starts again at day 1.
/// Only a claim writes: reading an expired or missing cycle answers the new one without keeping it.
/// </summary>
internal static class DailyLoginRecords
{
    public const int MaxRecoveries = 3;
    public const string MergedReward = "{\"merged\":true}";

    public static string Day(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static DateTime? Parse(string? date) =>
        DateTime.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d) ? d.Date : null;

    public static async Task<LoginCycle> CurrentAsync(Tx tx, string accountId, DateTimeOffset now, CancellationToken ct)
    {
        var row = await tx.QuerySingleAsync("SELECT cycle_start, recovered_count FROM daily_login_cycles WHERE account_id = @a",
            r => new Tuple<string, long>(r.GetString(0), Tx.Long(r, 1)), ct, ("@a", accountId)).ConfigureAwait(false);
        if (row is null || Parse(row.Item1) is not { } start || (now.UtcDateTime.Date - start).TotalDays >= DailyLoginCalendar.CycleDays)
            return new LoginCycle(Day(now), new bool[DailyLoginCalendar.CycleDays], 0);
        var claimed = new bool[DailyLoginCalendar.CycleDays];
        foreach (var day in await tx.QueryAsync("SELECT day_index FROM daily_login_claims WHERE account_id = @a AND cycle_start = @s",
                     r => Tx.Long(r, 0), ct, ("@a", accountId), ("@s", row.Item1)).ConfigureAwait(false))
            if (day is >= 0 and < DailyLoginCalendar.CycleDays)
                claimed[day] = true;
        return new LoginCycle(row.Item1, claimed, (int)Math.Clamp(row.Item2, 0, MaxRecoveries));
    }

    /// <summary>Today's place in the cycle; a cycle dated after today (a clock moved back) is on its first day.</summary>
    public static int DayIndex(LoginCycle cycle, DateTimeOffset now) =>
        (int)Math.Clamp((now.UtcDateTime.Date - Parse(cycle.Start)!.Value).TotalDays, 0, DailyLoginCalendar.CycleDays - 1);

    public static Task WriteCycleAsync(Tx tx, string accountId, LoginCycle cycle, long nowMs, CancellationToken ct) =>
        tx.ExecAsync(
            "INSERT INTO daily_login_cycles (account_id, cycle_start, recovered_count, updated_ms) VALUES (@a, @s, @r, @m) " +
            "ON CONFLICT (account_id) DO UPDATE SET cycle_start = excluded.cycle_start, recovered_count = excluded.recovered_count, updated_ms = excluded.updated_ms",
            ct, ("@a", accountId), ("@s", cycle.Start), ("@r", (long)cycle.Recovered), ("@m", nowMs));

    public static Task WriteClaimAsync(Tx tx, string accountId, LoginCycle cycle, int dayIndex, bool recovery, string utcDate, string reward, long nowMs, CancellationToken ct) =>
        tx.ExecAsync(
            "INSERT INTO daily_login_claims (account_id, cycle_start, day_index, is_recovery, utc_date, reward, claimed_ms) VALUES (@a, @s, @d, @r, @u, @w, @m)",
            ct, ("@a", accountId), ("@s", cycle.Start), ("@d", (long)dayIndex), ("@r", recovery ? 1L : 0L), ("@u", utcDate), ("@w", reward), ("@m", nowMs));

    public static void WriteXP(JsonObject reply, XPRecord xp)
    {
        reply["xpLevel"] = xp.Level;
        reply["xpExperience"] = xp.Experience;
        reply["xpTotalXPEarned"] = xp.TotalXP;
        reply["xpLastLoginDate"] = xp.LastLoginDate;
        reply["xpWeeklyLoginDay"] = xp.WeeklyLoginDay;
        reply["xpGranted"] = 0;
        reply["xpCoinsGranted"] = 0;
    }

    /// <summary>The members every login reply carries: the outcome, the calendar, the cycle and the balances after the call.</summary>
    public static async Task<JsonObject> ReplyAsync(CloudFunctionContext context, string? error, CancellationToken ct)
    {
        var cycle = await CurrentAsync(context.Tx, context.AccountId, context.Now, ct).ConfigureAwait(false);
        var wallet = await context.GetWalletAsync(ct).ConfigureAwait(false);
        var reply = wallet.WriteTo(new JsonObject
        {
            ["success"] = error is null,
            ["error"] = error ?? "",
            ["state"] = cycle.StateJson(),
            ["config"] = context.Content.DailyLogin.ConfigJson(),
        });
        reply["coinsBalance"] = wallet.Coins;
        reply["gemsBalance"] = wallet.Gems;
        return reply;
    }

    /// <summary>The daily login members of the bootstrap reply: the calendar and the caller's cycle as it stands today.</summary>
    public static async Task<JsonObject> WriteBootstrapAsync(CloudFunctionContext context, JsonObject reply, CancellationToken ct)
    {
        reply["dailyLoginConfig"] = context.Content.DailyLogin.ConfigJson();
        reply["dailyLoginState"] = (await CurrentAsync(context.Tx, context.AccountId, context.Now, ct).ConfigureAwait(false)).StateJson();
        return reply;
    }

    /// <summary>
    /// The target's cycle stays the target's. A UTC day the guest was paid for (a claim of its own day) counts as
    /// claimed on the target's calendar when that day falls in the target's cycle, so one player is never paid
    /// twice for one day; the guest's rewards themselves came along in its balances and records.
    /// </summary>
    internal static async Task MergeAsync(Tx tx, string guest, string target, DateTimeOffset now, CancellationToken ct)
    {
        var paidDays = await tx.QueryAsync("SELECT DISTINCT utc_date FROM daily_login_claims WHERE account_id = @a AND is_recovery = 0",
            r => r.GetString(0), ct, ("@a", guest)).ConfigureAwait(false);
        if (paidDays.Count == 0)
            return;
        var cycle = await CurrentAsync(tx, target, now, ct).ConfigureAwait(false);
        var start = Parse(cycle.Start)!.Value;
        var nowMs = now.ToUnixTimeMilliseconds();
        var written = false;
        foreach (var date in paidDays)
        {
            if (Parse(date) is not { } day)
                continue;
            var index = (int)(day - start).TotalDays;
            if (index < 0 || index > DayIndex(cycle, now) || cycle.Claimed[index])
                continue;
            if (!written)
                await WriteCycleAsync(tx, target, cycle, nowMs, ct).ConfigureAwait(false);
            written = true;
            cycle.Claimed[index] = true;
            await WriteClaimAsync(tx, target, cycle, index, false, date, MergedReward, nowMs, ct).ConfigureAwait(false);
        }
    }
}

/// <summary>"DailyLoginGetState": the calendar, the caller's cycle, the balances and the XP record; reads only.</summary>
internal sealed class DailyLoginGetStateFunction : ICloudFunction
{
    public const string Name = "DailyLoginGetState";

    public bool ReadsOnly => true;

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var reply = await DailyLoginRecords.ReplyAsync(context, null, ct).ConfigureAwait(false);
        DailyLoginRecords.WriteXP(reply, await XPRecord.ReadAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false));
        return reply;
    }
}

/// <summary>
/// "DailyLoginClaim": pays one day of the caller's cycle once. A normal claim is today's day; a recovery is an
/// earlier day not claimed, at most three a cycle. The game sends every claim twice (the direct call and a copy
/// from its queue), so a day claimed before answers "already_claimed" with the state, and a copy of a cycle that
/// has ended answers "cycle_mismatch". The calendar's big days are items; one the player holds already (a hat, a
/// country) or has no room for (a chest) is paid as gems.
/// </summary>
internal sealed class DailyLoginClaimFunction : ICloudFunction
{
    public const string Name = "DailyLoginClaim";
    public const string AlreadyClaimed = "already_claimed";
    public const string CycleMismatch = "cycle_mismatch";
    public const string WindowExpired = "claim_window_expired";
    public const string InvalidDay = "invalid_day";
    public const string DayLocked = "day_locked";
    public const string NotMissed = "day_not_missed";
    public const string RecoveryLimit = "recovery_limit_reached";

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var (tx, account) = (context.Tx, context.AccountId);
        var index = (int)ClientValue.Whole(context.Arguments["dayIndex"], -1, DailyLoginCalendar.CycleDays, absent: -1);
        if (index < 0 || index >= DailyLoginCalendar.CycleDays)
            return await DailyLoginRecords.ReplyAsync(context, InvalidDay, ct).ConfigureAwait(false);
        var recovery = ClientValue.Flag(context.Arguments["isRecovery"]);
        var sentCycle = ClientValue.Key(context.Arguments["cycleStartDate"], 32);

        var cycle = await DailyLoginRecords.CurrentAsync(tx, account, context.Now, ct).ConfigureAwait(false);
        var today = DailyLoginRecords.DayIndex(cycle, context.Now);
        // A claim that carries a cycle is for that cycle only: a copy that waited past its cycle's end must not pay the new one.
        string? refusal = sentCycle is not null && sentCycle != cycle.Start ? CycleMismatch
            : cycle.Claimed[index] ? AlreadyClaimed
            : !recovery && index < today ? WindowExpired
            : !recovery && index > today ? DayLocked
            : recovery && index >= today ? NotMissed
            : recovery && cycle.Recovered >= DailyLoginRecords.MaxRecoveries ? RecoveryLimit
            : null;
        if (refusal is not null)
            return await DailyLoginRecords.ReplyAsync(context, refusal, ct).ConfigureAwait(false);

        var entry = context.Content.DailyLogin.Days[index];
        var granted = await GrantAsync(context, entry, ct).ConfigureAwait(false);
        var nowMs = context.Now.ToUnixTimeMilliseconds();
        cycle = cycle with { Recovered = cycle.Recovered + (recovery ? 1 : 0) };
        await DailyLoginRecords.WriteCycleAsync(tx, account, cycle, nowMs, ct).ConfigureAwait(false);
        await DailyLoginRecords.WriteClaimAsync(tx, account, cycle, index, recovery, DailyLoginRecords.Day(context.Now), granted.ToJsonString(), nowMs, ct).ConfigureAwait(false);
        var progress = await DailyQuestRecords.AdvanceAsync(context, "ClaimDailyLogin", 1, ct).ConfigureAwait(false);

        var reply = await DailyLoginRecords.ReplyAsync(context, null, ct).ConfigureAwait(false);
        reply["grantedReward"] = granted;
        reply["dailyQuestProgress"] = progress;
        var type = granted["type"]!.GetValue<string>();
        if (type == "chest")
            reply["inventoryJson"] = await ChestRecords.InventoryJsonAsync(tx, account, ct).ConfigureAwait(false);
        if (type == "unit")
            reply["collectionJson"] = (await PersistentUnitRecords.CollectionAsync(context, ct).ConfigureAwait(false)).ToJsonString();
        return reply;
    }

    /// <summary>Pays the day's reward into the wallet or the item's record; answers the reward as paid.</summary>
    private static async Task<JsonObject> GrantAsync(CloudFunctionContext context, DailyLoginDay day, CancellationToken ct)
    {
        var (tx, account, nowMs) = (context.Tx, context.AccountId, context.Now.ToUnixTimeMilliseconds());
        var reason = $"daily login day {day.Day}";
        WalletChange? change = day.Type switch
        {
            "coins" => new WalletChange(Coins: day.Amount),
            "gems" => new WalletChange(Gems: day.Amount),
            "blueprint" => day.BlueprintType switch
            {
                "archer" => new WalletChange(BlueprintArcher: day.Amount),
                "ranged" => new WalletChange(BlueprintRanged: day.Amount),
                "cavalry" => new WalletChange(BlueprintCavalry: day.Amount),
                _ => new WalletChange(BlueprintMelee: day.Amount),
            },
            _ => null,
        };
        if (change is { } currency)
        {
            await context.ChangeWalletAsync(currency, reason, ct).ConfigureAwait(false);
            return day.ToJson();
        }

        var paidAsGems = day.Type switch
        {
            "chest" => !await ChestRecords.HasRoomAsync(context, day.ChestType, ct).ConfigureAwait(false),
            "cosmetic" => await CosmeticRecords.OwnsAsync(tx, account, day.CosmeticId, ct).ConfigureAwait(false),
            "country" => await BuiltInCountryPurchaseFunction.OwnsAsync(tx, account, day.CountryId, ct).ConfigureAwait(false),
            _ => false,
        };
        if (paidAsGems)
        {
            var gems = context.Content.DailyLogin.DuplicateGems;
            await context.ChangeWalletAsync(new WalletChange(Gems: gems), reason + " paid as gems", ct).ConfigureAwait(false);
            return new DailyLoginDay(day.Day, "gems", gems, 0, "", 0, 0, 0).ToJson();
        }

        switch (day.Type)
        {
            case "chest":
                await ChestRecords.AddAsync(tx, account, day.ChestType, "daily_login", context.Now, ct).ConfigureAwait(false);
                break;
            case "unit":
                await PersistentUnitRecords.AddAsync(context, day.UnitId, day.Amount, ct).ConfigureAwait(false);
                break;
            case "cosmetic":
                await CosmeticRecords.UnlockAsync(tx, account, [day.CosmeticId], "daily_login", nowMs, ct).ConfigureAwait(false);
                break;
            case "country":
                await BuiltInCountryPurchaseFunction.GrantAsync(tx, account, day.CountryId, 0, nowMs, ct).ConfigureAwait(false);
                break;
        }
        return day.ToJson();
    }
}
