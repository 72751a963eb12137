using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// Grants the coins of the player's map battles, one reward or a batch of up to 20. The coins come from the
/// server's own table by difficulty, never from the client, and the day's battle coins stop at the cap. Each
/// reward counts once by its id, within a batch and across batches and single calls; a repeat is answered with
/// success and the balance as it stands, since any other answer would only make the client send it again.
/// </summary>
internal sealed class BattleRewardFunction(bool batch) : ICloudFunction
{
    public const string SingleName = "WalletGrantBattleReward";
    public const string BatchName = "WalletGrantBattleRewardBatch";
    public const int MaxBatchSize = 20;

    public string? ContentionText => "wallet_lock_busy";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        IEnumerable<JsonNode?> rewards = batch
            ? (context.Arguments["rewards"] as JsonArray ?? []).Take(MaxBatchSize)
            : [context.Arguments];
        var table = context.Content.BattleRewards;
        var day = context.Now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var earnedToday = Convert.ToInt64(await context.Tx.ScalarAsync(
            "SELECT coalesce(sum(coins), 0) FROM battle_rewards WHERE account_id = @a AND day = @d", ct,
            ("@a", context.AccountId), ("@d", day)).ConfigureAwait(false), CultureInfo.InvariantCulture);

        long granted = 0;
        long wins = 0, captured = 0;
        var capHit = false;
        var counted = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in rewards)
        {
            if (node is not JsonObject reward || ClientValue.Key(reward["rewardId"]) is not { } rewardId || !seen.Add(rewardId))
                continue;
            if (await context.Tx.ScalarAsync("SELECT 1 FROM battle_rewards WHERE account_id = @a AND reward_id = @r", ct,
                    ("@a", context.AccountId), ("@r", rewardId)).ConfigureAwait(false) != null)
                continue;

            var difficulty = (int)ClientValue.Whole(reward["difficulty"], 0, BattleRewardTable.Difficulties - 1, absent: 2);
            var isWinner = ClientValue.Flag(reward["isWinner"]);
            var territories = ClientValue.Whole(reward["territoriesCaptured"], 0, isWinner ? table.MaxTerritoriesCaptured : 0);
            long coins = ClientValue.Flag(reward["isCustomGame"]) ? 0 : Draw(isWinner ? table.Win[difficulty] : table.Loss[difficulty], context.AccountId, rewardId);
            var room = Math.Max(0, table.DailyCoinCap - earnedToday);
            if (coins > room)
            {
                coins = room;
                capHit = true;
            }

            await context.Tx.ExecAsync(
                "INSERT INTO battle_rewards (account_id, reward_id, day, difficulty, is_winner, territories, coins, granted_ms) " +
                "VALUES (@a, @r, @d, @df, @w, @t, @c, @ms)", ct,
                ("@a", context.AccountId), ("@r", rewardId), ("@d", day), ("@df", (long)difficulty), ("@w", isWinner ? 1L : 0L),
                ("@t", territories), ("@c", coins), ("@ms", context.Now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            earnedToday += coins;
            granted += coins;
            counted++;
            if (isWinner && !ClientValue.Flag(reward["isCustomGame"]))
            {
                wins++;
                captured += territories;
            }
        }

        var balances = granted > 0
            ? (await context.ChangeWalletAsync(new WalletChange(Coins: granted), $"{counted} battle reward(s)", ct).ConfigureAwait(false)).Balances
            : await context.GetWalletAsync(ct).ConfigureAwait(false);
        // Won battles of real campaigns are the quests' battles; the coin cap does not stop them counting.
        await DailyQuestRecords.AdvanceAsync(context, "WinBattle", wins, ct).ConfigureAwait(false);
        var progress = await DailyQuestRecords.AdvanceAsync(context, "CaptureTerritory", captured, ct).ConfigureAwait(false);
        return balances.WriteTo(new JsonObject
        {
            ["success"] = true,
            ["coinsGranted"] = granted,
            ["dailyBattleCoinCapHit"] = capHit,
            ["dailyQuestProgress"] = progress,
        });
    }

    /// <summary>
    /// A whole number in the range, bounds included, fixed by the player and the reward: the same reward always
    /// draws the same coins, so a grant can be checked again later.
    /// </summary>
    internal static long Draw((int Min, int Max) range, string accountId, string rewardId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(accountId + ":" + rewardId));
        var value = BitConverter.ToUInt64(hash, 0);
        return range.Min + (long)(value % (ulong)(range.Max - range.Min + 1));
    }
}
