using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.PlayerData;

/// <summary>
/// One value per statistic per player and the leaderboards over them: highest first, a tie going to the
/// earlier update, positions counted from 0, names from the players' title display names. The client's values
/// are not trusted: each is brought into 0 to its statistic's stated maximum, and no higher than the server's own
/// figure for it (what the account's XP grants and challenges recorded), so a forged post never reaches a board.
/// </summary>
internal sealed class StatisticsService(BackendStore store, BackendContent content, BackendServerOptions options)
{
    public const int MaxResults = 100;
    private const string Order = "s.value DESC, s.updated_ms ASC, s.account_id ASC";

    public async Task<JsonObject> UpdateAsync(string caller, Request request, CancellationToken ct)
    {
        var list = request.Array("Statistics", 25) ?? throw BackendError.InvalidParams("Statistics is required.");
        var posts = new List<(StatisticRule Rule, long Value)>();
        foreach (var item in list.EnumerateArray())
        {
            var entry = Request.Parse(item, "Each entry of Statistics");
            var name = entry.RequiredString("StatisticName", 64);
            if (!content.Statistics.TryGetValue(name, out var rule))
                throw BackendError.InvalidParams($"There is no statistic \"{name}\".");
            posts.Add((rule, Math.Clamp(entry.RequiredLong("Value", long.MinValue, long.MaxValue), 0, rule.MaxValue)));
        }
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await store.RunAsync(async tx =>
        {
            if (!await tx.LockAccountAsync(caller, ct).ConfigureAwait(false))
                throw BackendError.SessionInvalid("The account no longer exists; sign in again.");
            foreach (var (rule, posted) in posts)
            {
                var name = rule.Name;
                var value = Math.Min(posted, await ServerFigureAsync(tx, caller, rule.ServerFigure, ct).ConfigureAwait(false));
                // The time moves only when the value does, so posting the same score again keeps a tie's place.
                await tx.ExecAsync(
                    "INSERT INTO statistics (name, account_id, value, updated_ms) VALUES (@n, @a, @v, @t) " +
                    "ON CONFLICT (name, account_id) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms " +
                    "WHERE statistics.value <> excluded.value",
                    ct, ("@n", name), ("@a", caller), ("@v", value), ("@t", now)).ConfigureAwait(false);
            }
            return new JsonObject();
        }, ct).ConfigureAwait(false);
    }

    /// <summary>The server's own figure for a statistic of the account, from what its grants recorded.</summary>
    private static async Task<long> ServerFigureAsync(Tx tx, string account, string figure, CancellationToken ct)
    {
        // A guest merged into the account brought its campaigns with its collection; its grants stay its own rows.
        const string Accounts = "(g.account_id = @a OR g.account_id IN (SELECT t.account_id FROM account_link_tokens t WHERE t.target_id = @a AND t.merged_ms IS NOT NULL))";
        var sql = figure == StatisticRule.CampaignScoreTotal
            ? $"SELECT coalesce(sum(g.score), 0) FROM xp_grants g WHERE {Accounts}"
            : $"SELECT coalesce(max(g.score), 0) FROM xp_grants g WHERE {Accounts} AND g.is_win = 1 " +
              "AND EXISTS (SELECT 1 FROM challenge_completions c WHERE c.account_id = @a)";
        return Convert.ToInt64(await tx.ScalarAsync(sql, ct, ("@a", account)).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    public Task<JsonObject> GetLeaderboardAsync(Request request, CancellationToken ct)
    {
        var name = StatisticName(request);
        var start = request.Long("StartPosition", 0, 0, 1_000_000);
        var count = request.Long("MaxResultsCount", 10, 1, MaxResults);
        return store.ReadAsync(async tx => Board(await PageAsync(tx, name, start, count, ct).ConfigureAwait(false)), ct);
    }

    public Task<JsonObject> GetAroundPlayerAsync(string caller, Request request, CancellationToken ct)
    {
        var name = StatisticName(request);
        var count = request.Long("MaxResultsCount", 10, 1, MaxResults);
        return store.ReadAsync(async tx =>
        {
            var mine = await tx.QuerySingleAsync("SELECT value, updated_ms FROM statistics WHERE name = @n AND account_id = @a",
                r => new Tuple<long, long>(Tx.Long(r, 0), Tx.Long(r, 1)), ct, ("@n", name), ("@a", caller)).ConfigureAwait(false);
            // A player who has posted nothing has no place on the board.
            if (mine is null)
                return Board([]);
            var position = Convert.ToInt64(await tx.ScalarAsync(
                "SELECT count(*) FROM statistics s WHERE s.name = @n AND (s.value > @v OR (s.value = @v AND (s.updated_ms < @t OR (s.updated_ms = @t AND s.account_id < @a))))",
                ct, ("@n", name), ("@v", mine.Item1), ("@t", mine.Item2), ("@a", caller)).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            var total = Convert.ToInt64(await tx.ScalarAsync("SELECT count(*) FROM statistics WHERE name = @n", ct, ("@n", name)).ConfigureAwait(false),
                System.Globalization.CultureInfo.InvariantCulture);
            var start = Math.Max(0, Math.Min(position - (count - 1) / 2, total - count));
            return Board(await PageAsync(tx, name, start, count, ct).ConfigureAwait(false));
        }, ct);
    }

    private string StatisticName(Request request)
    {
        var name = request.RequiredString("StatisticName", 64);
        if (!content.Statistics.ContainsKey(name))
            throw BackendError.InvalidParams($"There is no statistic \"{name}\".");
        return name;
    }

    private static async Task<List<JsonObject>> PageAsync(Tx tx, string name, long start, long count, CancellationToken ct)
    {
        var rows = await tx.QueryAsync(
            $"SELECT s.account_id, s.value, a.display_name FROM statistics s JOIN accounts a ON a.id = s.account_id WHERE s.name = @n ORDER BY {Order} LIMIT @c OFFSET @o",
            r => (Id: r.GetString(0), Value: Tx.Long(r, 1), Name: Tx.Text(r, 2)), ct, ("@n", name), ("@c", count), ("@o", start)).ConfigureAwait(false);
        var entries = new List<JsonObject>();
        for (var i = 0; i < rows.Count; i++)
            entries.Add(new JsonObject
            {
                ["PlayFabId"] = rows[i].Id,
                ["DisplayName"] = rows[i].Name,
                ["StatValue"] = rows[i].Value,
                ["Position"] = start + i,
            });
        return entries;
    }

    private static JsonObject Board(List<JsonObject> entries) =>
        new() { ["Leaderboard"] = new JsonArray([.. entries]), ["Version"] = 0 };
}
