using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// What the challenge functions share: today's and this week's challenge on the server's clock, how a result is
/// judged against one, the completion rows, and paying a claim once.
/// </summary>
internal static class ChallengeRecords
{
    public const string Daily = "daily";
    public const string Weekly = "weekly";

    /// <summary>A won campaign meets the challenge: its campaign, then every rule; the in-play rules from the failed list.</summary>
    public static bool Meets(ChallengeDefinition challenge, int campaignId, int playerId, int difficulty, int turns, IReadOnlySet<int> failedRules)
    {
        if (challenge.CampaignId != campaignId)
            return false;
        foreach (var rule in challenge.Rules)
        {
            var passes = rule.Type switch
            {
                "PlayAs" => rule.Value < 1 || rule.Value == playerId,
                "Difficulty" => rule.Value == difficulty,
                "MaxTurns" => rule.Value < 1 || rule.Value >= turns,
                "NeverLoseTerritory" => !failedRules.Contains(3),
                "OnlyRecruitUnit" => !failedRules.Contains(4),
                "NoAllies" => !failedRules.Contains(5),
                _ => true,
            };
            if (!passes)
                return false;
        }
        return true;
    }

    /// <summary>(completed, claimed) of one period.</summary>
    public static async Task<(bool Completed, bool Claimed)> StateAsync(Tx tx, string accountId, string kind, string period, CancellationToken ct)
    {
        var claimed = await tx.QuerySingleAsync("SELECT claimed_ms FROM challenge_completions WHERE account_id = @a AND kind = @k AND period = @p",
            r => new Tuple<bool>(!r.IsDBNull(0)), ct, ("@a", accountId), ("@k", kind), ("@p", period)).ConfigureAwait(false);
        return (claimed is not null, claimed?.Item1 ?? false);
    }

    public static Task CompleteAsync(Tx tx, string accountId, string kind, string period, int campaignId, long nowMs, CancellationToken ct) =>
        tx.ExecAsync("INSERT INTO challenge_completions (account_id, kind, period, campaign_id, completed_ms, claimed_ms) VALUES (@a, @k, @p, @c, @t, NULL) " +
            "ON CONFLICT (account_id, kind, period) DO NOTHING", ct,
            ("@a", accountId), ("@k", kind), ("@p", period), ("@c", (long)campaignId), ("@t", nowMs));

    /// <summary>
    /// Pays a completed, unclaimed challenge once: the coins and gems into the wallet, the cosmetics into the
    /// cloud-saved cosmetics record and the units into the persistent units. A challenge claimed before pays
    /// nothing again; its reply lists the same cosmetics and units so the game refreshes them.
    /// </summary>
    public static async Task<JsonObject> ClaimAsync(CloudFunctionContext context, string kind, string period, ChallengeDefinition? challenge, int campaignId, CancellationToken ct)
    {
        async Task<JsonObject> Refuse(string error) => Reply(await context.GetWalletAsync(ct).ConfigureAwait(false), false, false, error, [], []);

        if (challenge is null)
            return await Refuse(kind == Daily ? "no_daily_challenge" : "no_weekly_challenge").ConfigureAwait(false);
        if (campaignId != challenge.CampaignId)
            return await Refuse("campaign_mismatch").ConfigureAwait(false);
        var (completed, claimed) = await StateAsync(context.Tx, context.AccountId, kind, period, ct).ConfigureAwait(false);
        if (!completed)
            return await Refuse("not_completed").ConfigureAwait(false);

        var cosmetics = challenge.Rewards.Where(r => r.Type == "Cosmetic").Select(r => r.Id).Distinct().ToArray();
        var units = challenge.Rewards.Where(r => r.Type == "Unit").Select(r => r.Id).Distinct().ToArray();
        if (claimed)
            return Reply(await context.GetWalletAsync(ct).ConfigureAwait(false), true, false, null, cosmetics, units);

        var change = new WalletChange(Coins: challenge.Rewards.Where(r => r.Type == "Coins").Sum(r => (long)r.Amount),
            Gems: challenge.Rewards.Where(r => r.Type == "Gems").Sum(r => (long)r.Amount));
        var balances = change.IsEmpty
            ? await context.GetWalletAsync(ct).ConfigureAwait(false)
            : (await context.ChangeWalletAsync(change, $"{kind} challenge {period}", ct).ConfigureAwait(false)).Balances;
        var now = context.Now.ToUnixTimeMilliseconds();
        if (cosmetics.Length > 0)
            await CosmeticRecords.UnlockAsync(context.Tx, context.AccountId, cosmetics, kind + "_challenge", now, ct).ConfigureAwait(false);
        foreach (var unit in units)
            await PersistentUnitRecords.AddAsync(context, unit, 1, ct).ConfigureAwait(false);
        await context.Tx.ExecAsync("UPDATE challenge_completions SET claimed_ms = @t WHERE account_id = @a AND kind = @k AND period = @p", ct,
            ("@a", context.AccountId), ("@k", kind), ("@p", period), ("@t", now)).ConfigureAwait(false);
        return Reply(balances, true, true, null, cosmetics, units);
    }

    private static JsonObject Reply(WalletBalances balances, bool success, bool claimedNow, string? error, int[] cosmetics, int[] units)
    {
        var reply = balances.WriteTo(new JsonObject { ["success"] = success, ["claimedNow"] = claimedNow });
        reply["grantedCosmeticIds"] = new JsonArray(cosmetics.Select(i => (JsonNode)i).ToArray());
        reply["grantedUnitIds"] = new JsonArray(units.Select(i => (JsonNode)i).ToArray());
        reply["error"] = error;
        return reply;
    }

    /// <summary>The bootstrap's challenge part: the two challenges in force and the player's flags for them.</summary>
    public static async Task<JsonObject> WriteBootstrapAsync(CloudFunctionContext context, JsonObject reply, CancellationToken ct)
    {
        var schedule = context.Content.Challenges;
        var day = ChallengeSchedule.Day(context.Now);
        var week = ChallengeSchedule.Week(context.Now);
        var daily = schedule.DailyOf(day);
        var weekly = schedule.WeeklyOf(week);
        reply["dailyChallengeJson"] = daily?.ToJson(0) ?? "";
        reply["weeklyChallengeJson"] = weekly?.ToJson(schedule.WeekNumberOf(week)) ?? "";
        reply["weeklyChallengeExists"] = weekly is not null;
        var (dailyCompleted, dailyClaimed) = await StateAsync(context.Tx, context.AccountId, Daily, day, ct).ConfigureAwait(false);
        reply["isDailyChallengeCompletedToday"] = dailyCompleted;
        reply["isDailyChallengeClaimedToday"] = dailyClaimed;
        reply["dailyChallengeDay"] = day;
        var (weeklyCompleted, weeklyClaimed) = await StateAsync(context.Tx, context.AccountId, Weekly, week, ct).ConfigureAwait(false);
        reply["weeklyChallengeCompletedWeek"] = weeklyCompleted ? week : "";
        reply["weeklyChallengeClaimedWeek"] = weeklyClaimed ? week : "";
        return reply;
    }
}

/// <summary>
/// "ChallengeSubmitCampaignResult": a won campaign judged against today's daily and this week's weekly challenge.
/// A challenge met is marked completed for its period; the reply says what is completed and still to claim. The
/// submission id answers a repeat with the first reply.
/// </summary>
internal sealed class ChallengeSubmitCampaignResultFunction : ICloudFunction
{
    public const string Name = "ChallengeSubmitCampaignResult";

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["submissionId"]);

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        if (context.RequestKey is null)
            return new JsonObject { ["success"] = false, ["error"] = "missing arguments" };
        var args = context.Arguments;
        var campaignId = (int)ClientValue.Whole(args["campaignId"], 0, int.MaxValue);
        var playerId = (int)ClientValue.Whole(args["playerCountryId"], 0, int.MaxValue);
        var difficulty = (int)ClientValue.Whole(args["difficultyIndex"], -1, 4, absent: -1);
        var turns = (int)ClientValue.Whole(args["turnsTaken"], 0, int.MaxValue, absent: int.MaxValue);
        var failed = new HashSet<int>();
        if (args["failedRuleIds"] is JsonArray list)
            foreach (var item in list)
                failed.Add((int)ClientValue.Whole(item, int.MinValue, int.MaxValue, absent: -1));

        var schedule = context.Content.Challenges;
        var day = ChallengeSchedule.Day(context.Now);
        var week = ChallengeSchedule.Week(context.Now);
        var now = context.Now.ToUnixTimeMilliseconds();
        if (ClientValue.Flag(args["victory"]))
        {
            if (schedule.DailyOf(day) is { } daily && ChallengeRecords.Meets(daily, campaignId, playerId, difficulty, turns, failed))
                await ChallengeRecords.CompleteAsync(context.Tx, context.AccountId, ChallengeRecords.Daily, day, campaignId, now, ct).ConfigureAwait(false);
            if (schedule.WeeklyOf(week) is { } weekly && ChallengeRecords.Meets(weekly, campaignId, playerId, difficulty, turns, failed))
                await ChallengeRecords.CompleteAsync(context.Tx, context.AccountId, ChallengeRecords.Weekly, week, campaignId, now, ct).ConfigureAwait(false);
        }

        var (dailyCompleted, dailyClaimed) = await ChallengeRecords.StateAsync(context.Tx, context.AccountId, ChallengeRecords.Daily, day, ct).ConfigureAwait(false);
        var (weeklyCompleted, weeklyClaimed) = await ChallengeRecords.StateAsync(context.Tx, context.AccountId, ChallengeRecords.Weekly, week, ct).ConfigureAwait(false);
        return new JsonObject
        {
            ["success"] = true,
            ["error"] = null,
            ["dailyCompleted"] = dailyCompleted,
            ["weeklyCompleted"] = weeklyCompleted,
            ["dailyClaimable"] = dailyCompleted && !dailyClaimed,
            ["weeklyClaimable"] = weeklyCompleted && !weeklyClaimed,
        };
    }
}

/// <summary>
/// "ChallengeGetCurrent": the bootstrap's challenge part alone, so a game left running past midnight or Monday
/// learns the new day's and week's challenges without a whole sync; reads only.
/// </summary>
internal sealed class ChallengeGetCurrentFunction : ICloudFunction
{
    public const string Name = "ChallengeGetCurrent";

    public bool ReadsOnly => true;

    public Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
        ChallengeRecords.WriteBootstrapAsync(context, new JsonObject { ["success"] = true, ["error"] = null }, ct);
}

/// <summary>"ChallengeClaimDaily": pays today's completed daily challenge once.</summary>
internal sealed class ChallengeClaimDailyFunction : ICloudFunction
{
    public const string Name = "ChallengeClaimDaily";

    public string? ContentionText => "lock_contended";

    public Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var day = ChallengeSchedule.Day(context.Now);
        var campaignId = (int)ClientValue.Whole(context.Arguments["campaignId"], 0, int.MaxValue);
        return ChallengeRecords.ClaimAsync(context, ChallengeRecords.Daily, day, context.Content.Challenges.DailyOf(day), campaignId, ct);
    }
}

/// <summary>
/// "ChallengeClaimWeekly": pays the weekly challenge of the week the client names, once. That week may be the
/// current one or the one before, so a win late on Sunday can still be claimed after Monday 00:00 UTC.
/// </summary>
internal sealed class ChallengeClaimWeeklyFunction : ICloudFunction
{
    public const string Name = "ChallengeClaimWeekly";

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var schedule = context.Content.Challenges;
        var current = ChallengeSchedule.Week(context.Now);
        var previous = ChallengeSchedule.Week(context.Now.AddDays(-7));
        var asked = ClientValue.Key(context.Arguments["weekId"], 10);
        var week = asked == previous ? previous : current;
        var campaignId = (int)ClientValue.Whole(context.Arguments["campaignId"], 0, int.MaxValue);
        var reply = await ChallengeRecords.ClaimAsync(context, ChallengeRecords.Weekly, week, schedule.WeeklyOf(week), campaignId, ct).ConfigureAwait(false);
        reply["weekNumber"] = schedule.WeekNumberOf(week);
        reply["weekId"] = week;
        return reply;
    }
}

/// <summary>The player's cloud-saved cosmetics record ("challengeRewardsData"): {UnlockedRewards: [ids], ...selections}.</summary>
internal static class CosmeticRecords
{
    public const string Key = "challengeRewardsData";
    private const string Unlocked = "UnlockedRewards";

    public static async Task<JsonObject?> ReadAsync(Tx tx, string accountId, CancellationToken ct)
    {
        var text = await tx.ScalarAsync("SELECT value FROM user_data WHERE account_id = @a AND data_key = @k", ct, ("@a", accountId), ("@k", Key)).ConfigureAwait(false) as string;
        return Parse(text);
    }

    /// <summary>The stored text as a record; null when there is none or it cannot be read.</summary>
    public static JsonObject? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The ids join the record's unlocks, in order after those it has.</summary>
    public static void AddUnlocked(JsonObject record, IEnumerable<int> added)
    {
        var ids = UnlockedIds(record);
        foreach (var id in added)
            if (!ids.Contains(id))
                ids.Add(id);
        record[Unlocked] = new JsonArray(ids.Select(i => (JsonNode)i).ToArray());
    }

    /// <summary>The record's unlocks become exactly <paramref name="given"/>: those it listed, in its order, then the others.</summary>
    public static void SetUnlocked(JsonObject record, IReadOnlyCollection<int> given)
    {
        var listed = UnlockedIds(record).Where(given.Contains).ToList();
        record[Unlocked] = new JsonArray();
        AddUnlocked(record, listed.Concat(given));
    }

    public static List<int> UnlockedIds(JsonObject? record)
    {
        var ids = new List<int>();
        if (record?[Unlocked] is not JsonArray list)
            return ids;
        foreach (var item in list)
            if (item is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var id) && !ids.Contains(id))
                ids.Add(id);
        return ids;
    }

    /// <summary>
    /// Given by the server: bought in the shop, or won in a chest, a login day or a challenge. The cloud-saved
    /// record is the player's to write, so it decides nothing: a copy that lists a cosmetic neither makes its drop a
    /// duplicate paid in gems nor refuses its purchase.
    /// </summary>
    public static async Task<bool> OwnsAsync(Tx tx, string accountId, int cosmeticId, CancellationToken ct) =>
        await tx.ScalarAsync("SELECT 1 FROM cosmetic_purchases WHERE account_id = @a AND cosmetic_id = @c", ct,
            ("@a", accountId), ("@c", (long)cosmeticId)).ConfigureAwait(false) != null;

    /// <summary>The cosmetics the server gave the account, in the order it gave them.</summary>
    public static Task<List<int>> GivenAsync(Tx tx, string accountId, CancellationToken ct) =>
        tx.QueryAsync("SELECT cosmetic_id FROM cosmetic_purchases WHERE account_id = @a ORDER BY granted_ms, cosmetic_id",
            r => (int)Tx.Long(r, 0), ct, ("@a", accountId));

    /// <summary>A row at no price of <paramref name="source"/> unless the account holds the cosmetic; 1 when written.</summary>
    private static Task<int> GiveAsync(Tx tx, string accountId, int cosmeticId, string source, long grantedMs, CancellationToken ct) =>
        tx.ExecAsync("INSERT INTO cosmetic_purchases (account_id, cosmetic_id, currency, price, granted_ms) VALUES (@a, @c, @u, 0, @t) " +
            "ON CONFLICT (account_id, cosmetic_id) DO NOTHING", ct, ("@a", accountId), ("@c", (long)cosmeticId), ("@u", source), ("@t", grantedMs));

    /// <summary>The currency of the rows <see cref="ImportWrittenAsync"/> writes.</summary>
    public const string Imported = "imported";

    /// <summary>
    /// Once, as the store takes the schema that keeps a row of every cosmetic given: before it, those won in a
    /// chest, on a login day or in a challenge lived only in the account's "challengeRewardsData". Each one that
    /// record lists, that the server gives (<paramref name="given"/>: an id it does not know is not trusted) and
    /// that has no row yet gets a row at no price, dated when the record was last written, so a new device still
    /// finds it. Records are read a page of accounts at a time.
    /// </summary>
    public static async Task<long> ImportWrittenAsync(Tx tx, IReadOnlySet<int> given, CancellationToken ct)
    {
        const int Page = 500;
        long imported = 0;
        var after = "";
        while (true)
        {
            var records = await tx.QueryAsync(
                $"SELECT account_id, value, updated_ms FROM user_data WHERE data_key = @k AND account_id > @after ORDER BY account_id LIMIT {Page}",
                r => (Account: r.GetString(0), Text: r.GetString(1), Written: Tx.Long(r, 2)), ct, ("@k", Key), ("@after", after)).ConfigureAwait(false);
            foreach (var (account, text, written) in records)
                foreach (var id in UnlockedIds(Parse(text)).Where(given.Contains))
                    imported += await GiveAsync(tx, account, id, Imported, written, ct).ConfigureAwait(false);
            if (records.Count < Page)
                return imported;
            after = records[^1].Account;
        }
    }

    /// <summary>
    /// The ids become the account's (a row of <paramref name="source"/> at no price for each not held yet; a
    /// purchase writes its own priced row first) and join the record's unlocks; its selections and every other field
    /// stay as stored.
    /// </summary>
    public static async Task UnlockAsync(Tx tx, string accountId, IEnumerable<int> added, string source, long nowMs, CancellationToken ct)
    {
        var ids = added.Distinct().ToList();
        foreach (var id in ids)
            await GiveAsync(tx, accountId, id, source, nowMs, ct).ConfigureAwait(false);
        var record = await ReadAsync(tx, accountId, ct).ConfigureAwait(false) ?? [];
        AddUnlocked(record, ids);
        await CollectionRecord.WriteUserDataAsync(tx, accountId, Key, record.ToJsonString(), nowMs, ct).ConfigureAwait(false);
    }
}

/// <summary>
/// "CosmeticPurchase": a hat or coat bought at the shop catalogue's price (the request carries none), so the
/// player pays what the shop showed. The spend, the purchase row and the cloud-saved unlock change together. A
/// repeat of the request id answers the first reply.
/// </summary>
internal sealed class CosmeticPurchaseFunction : ICloudFunction
{
    public const string Name = "CosmeticPurchase";

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["requestId"]);

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var cosmeticId = (int)ClientValue.Whole(context.Arguments["cosmeticId"], 0, int.MaxValue);
        async Task<JsonObject> Refuse(string error) => Reply(await context.GetWalletAsync(ct).ConfigureAwait(false), false, error, cosmeticId);

        if (context.RequestKey is null || cosmeticId < 1)
            return await Refuse("missing arguments").ConfigureAwait(false);
        if (!context.Content.ShopCosmetics.TryGetValue(cosmeticId, out var offer))
            return await Refuse("invalid cosmetic").ConfigureAwait(false);
        if (await CosmeticRecords.OwnsAsync(context.Tx, context.AccountId, cosmeticId, ct).ConfigureAwait(false))
            return await Refuse("cosmetic already owned").ConfigureAwait(false);

        var spend = offer.UsesCoins ? new WalletChange(Coins: -offer.Price) : new WalletChange(Gems: -offer.Price);
        var paid = await context.ChangeWalletAsync(spend, "cosmetic " + cosmeticId, ct).ConfigureAwait(false);
        if (!paid.Applied)
            return Reply(paid.Balances, false, paid.Refusal ?? "insufficient funds", cosmeticId);

        var now = context.Now.ToUnixTimeMilliseconds();
        await context.Tx.ExecAsync("INSERT INTO cosmetic_purchases (account_id, cosmetic_id, currency, price, granted_ms) VALUES (@a, @c, @u, @p, @t)", ct,
            ("@a", context.AccountId), ("@c", (long)cosmeticId), ("@u", offer.Currency), ("@p", offer.Price), ("@t", now)).ConfigureAwait(false);
        await CosmeticRecords.UnlockAsync(context.Tx, context.AccountId, [cosmeticId], offer.Currency, now, ct).ConfigureAwait(false);
        return Reply(paid.Balances, true, null, cosmeticId);
    }

    private static JsonObject Reply(WalletBalances balances, bool success, string? error, int cosmeticId)
    {
        var reply = balances.WriteTo(new JsonObject { ["success"] = success });
        reply["cosmeticId"] = cosmeticId;
        reply["error"] = error;
        return reply;
    }
}
