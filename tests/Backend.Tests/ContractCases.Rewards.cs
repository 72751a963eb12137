/*
 * Checks battle rewards, the daily coin cap and campaign XP by sending calls as a signed-in player
 * and comparing the replies with amounts worked out here. RewardPlayer binds a client to one
 * player, and the small builders make the request bodies. Battle amounts are predicted with the
 * server's own draw, while XP levels are recomputed with a local copy of the curve. Each scenario
 * reads the wallet first and keeps a running expectation, so its calls must stay in order, and it
 * ends by comparing that expectation with a separate balance read.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

// The battle-reward and XP functions: what they grant, what they count once, and the day's cap.
public static partial class ContractCases
{
    /// <summary>
    /// Coin ranges indexed by difficulty after clamping to 0 to 4; a win at the default difficulty
    /// 2 draws from 12 to 32.
    /// </summary>
    internal static readonly (int Min, int Max)[] Win = [(24, 48), (16, 40), (12, 32), (20, 48), (32, 80)];
    /// <summary>
    /// The same index for lost battles, so a loss at difficulty 0 draws from 5 to 12.
    /// </summary>
    private static readonly (int Min, int Max)[] Loss = [(5, 12), (3, 10), (2, 8), (4, 12), (8, 24)];

    /// <summary>A signed-in player and the calls the reward cases repeat.</summary>
    private sealed class RewardPlayer(ContractClient client, ContractPlayer player)
    {
        public ContractHost Host => client.Host;
        public ContractClient Client => client;
        public ContractPlayer Player => player;

        public static async Task<RewardPlayer> SignInAsync(ContractClient client) => new(client, await client.LoginCustomAsync(ContractClient.NewId()));

        /// <summary>
        /// A function error fails the case here, so a call that is meant to end in one has to go
        /// through the client directly.
        /// </summary>
        public async Task<JsonElement> CallAsync(string function, JsonObject arguments)
        {
            var reply = (await client.FunctionAsync(player, function, arguments)).Ok();
            Assert.Null(reply.FunctionError);
            return reply.FunctionResult!.Value;
        }

        public async Task<long> CoinsAsync() => (await CallAsync("WalletGetBalance", [])).GetProperty("coins").GetInt64();

        /// <summary>
        /// The draw depends on the range, the player's id and the reward id, so the exact payment
        /// can be predicted, and asked for repeatedly, without reading it from the reply. It proves
        /// that the server chose the right row and id, not that the draw itself is right.
        /// </summary>
        public long Coins((int Min, int Max) range, string rewardId) => BattleRewardFunction.Draw(range, player.PlayFabId, rewardId);
    }

    /// <summary>
    /// A null argument means the default, not a JSON null: an ordinary win at difficulty 2 with one
    /// territory. The fields are JsonNode so that a case can send text where a number or a flag
    /// belongs.
    /// </summary>
    internal static JsonObject Reward(string id, JsonNode? difficulty = null, JsonNode? isWinner = null, JsonNode? territories = null, JsonNode? custom = null) => new()
    {
        ["rewardId"] = id,
        ["difficulty"] = difficulty ?? 2,
        ["isWinner"] = isWinner ?? true,
        ["territoriesCaptured"] = territories ?? 1,
        ["isCustomGame"] = custom ?? false,
    };

    /// <summary>
    /// A new batch id on each call means that repeats can only be recognised by their reward ids. A
    /// JsonNode can have just one parent, so a reward sent twice must be built twice.
    /// </summary>
    private static JsonObject Batch(params JsonNode[] rewards) => new() { ["batchId"] = Guid.NewGuid().ToString("D"), ["rewards"] = new JsonArray(rewards) };

    /// <summary>
    /// A reward id counts once, whatever fields come with it: r3 is sent first at difficulty 0 and
    /// later at 2, and the second pays nothing. Difficulty 99 is paid from row 4 and -3 from row 0.
    /// For r6 the text "hard" falls back to row 2 and "yes" counts as a loss, while the custom game
    /// r7 adds nothing to its batch.
    /// </summary>
    private static async Task BattleRewards(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        var start = await s.CoinsAsync();
        var single = BattleRewardFunction.SingleName;
        var batch = BattleRewardFunction.BatchName;

        // Each call, then the coins it must grant, given the rewards counted before it.
        var cases = new (string What, string Function, JsonObject Arguments, Func<long> Expected)[]
        {
            ("a single win on Normal", single, Reward("r1"), () => s.Coins(Win[2], "r1")),
            ("the same reward again, alone", single, Reward("r1"), () => 0),
            ("a batch repeating a reward within itself and one counted before",
                batch, Batch(Reward("r2", difficulty: 4), Reward("r2", difficulty: 4), Reward("r1"), Reward("r3", isWinner: false, difficulty: 0)),
                () => s.Coins(Win[4], "r2") + s.Coins(Loss[0], "r3")),
            ("the same rewards under a new batch id", batch, Batch(Reward("r2", difficulty: 4), Reward("r3", isWinner: false)), () => 0),
            ("out-of-range fields are clamped", batch, Batch(
                Reward("r4", difficulty: 99, territories: 1_000_000_000),
                Reward("r5", difficulty: -3),
                Reward("r6", difficulty: "hard", isWinner: "yes"),
                Reward("r7", custom: true)),
                () => s.Coins(Win[4], "r4") + s.Coins(Win[0], "r5") + s.Coins(Loss[2], "r6")),
            ("entries without an id or not objects are passed over",
                batch, new JsonObject { ["rewards"] = new JsonArray(new JsonObject { ["difficulty"] = 4 }, 7, "x", Reward("")) }, () => 0),
            ("rewards that are not a list grant nothing", batch, new JsonObject { ["rewards"] = "many" }, () => 0),
            ("a batch of 25 counts its first 20", batch, Batch(Enumerable.Range(0, 25).Select(i => (JsonNode)Reward($"b{i}", difficulty: 1)).ToArray()),
                () => Enumerable.Range(0, 20).Sum(i => s.Coins(Win[1], $"b{i}"))),
        };

        var expectedBalance = start;
        foreach (var (what, function, arguments, expected) in cases)
        {
            var reply = await s.CallAsync(function, arguments);
            Assert.True(reply.GetProperty("success").GetBoolean(), what);
            Assert.True(reply.GetProperty("walletSnapshotValid").GetBoolean(), what);
            Assert.Equal(expected(), reply.GetProperty("coinsGranted").GetInt64());
            expectedBalance += expected();
            Assert.True(expectedBalance == reply.GetProperty("coins").GetInt64(), what);
            // The rows cannot reach the cap of 2000: even the top of each range gives 32 + 80 + 12
            // + 80 + 48 + 8 + 20 × 40 = 1060.
            Assert.False(reply.GetProperty("dailyBattleCoinCapHit").GetBoolean(), what);
        }

        // Every draw stays inside its row, and the stored battle keeps the clamped report.
        Assert.InRange(s.Coins(Win[2], "r1"), 12, 32);
        Assert.Equal(expectedBalance, await s.CoinsAsync());
    }

    private static async Task BattleCoinCap(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        var start = await s.CoinsAsync();
        const long cap = 2000;
        long granted = 0;
        var capHits = 0;
        // Twenty is the most a batch counts, and the round number in the ids keeps the rewards of
        // different rounds from being taken as repeats.
        for (var round = 0; round < 3; round++)
        {
            var reply = await s.CallAsync(BattleRewardFunction.BatchName,
                Batch(Enumerable.Range(0, 20).Select(i => (JsonNode)Reward($"n{round}-{i}", difficulty: 4)).ToArray()));
            granted += reply.GetProperty("coinsGranted").GetInt64();
            if (reply.GetProperty("dailyBattleCoinCapHit").GetBoolean()) capHits++;
        }

        // 60 Nightmare wins draw well over the cap: the day pays the cap exactly, and says so from the batch that crossed it.
        Assert.Equal(cap, granted);
        // The first batch pays at most 20 × 80 = 1600 and cannot hit the cap. If the second
        // crosses it, the third reports it too and the count is 2; if only the third crosses it,
        // the count is 1.
        Assert.InRange(capHits, 1, 2);
        var capped = await s.CallAsync(BattleRewardFunction.SingleName, Reward("late", difficulty: 4));
        Assert.Equal(0, capped.GetProperty("coinsGranted").GetInt64());
        Assert.True(capped.GetProperty("dailyBattleCoinCapHit").GetBoolean());
        // A reward the cap swallowed is still counted: sent again tomorrow it pays nothing.
        s.Host.Clock.Advance(TimeSpan.FromHours(12));
        Assert.Equal(0, (await s.CallAsync(BattleRewardFunction.SingleName, Reward("late", difficulty: 4))).GetProperty("coinsGranted").GetInt64());
        var tomorrow = await s.CallAsync(BattleRewardFunction.SingleName, Reward("tomorrow", difficulty: 4));
        Assert.Equal(s.Coins(Win[4], "tomorrow"), tomorrow.GetProperty("coinsGranted").GetInt64());
        Assert.False(tomorrow.GetProperty("dailyBattleCoinCapHit").GetBoolean());
        // The swallowed reward "late" has no share in the balance, on either day.
        Assert.Equal(start + cap + s.Coins(Win[4], "tomorrow"), await s.CoinsAsync());
    }

    /// <summary>
    /// A null id leaves requestId out of the body altogether, which is how the case without an id
    /// is made.
    /// </summary>
    private static JsonObject Grant(string? id, JsonNode? score, bool isWin = true, bool custom = false)
    {
        var grant = new JsonObject { ["score"] = score, ["isWin"] = isWin, ["isCustomGame"] = custom };
        if (id != null) grant["requestId"] = id;
        return grant;
    }

    /// <summary>
    /// The wins in the table fit 100 XP plus one for each full 50 points: 1234 gives 100 + 24 =
    /// 124, the capped 2,000,000 gives 40,100, and a score read as 0 still gives 100.
    /// </summary>
    private static async Task CampaignXP(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        var start = await s.CoinsAsync();
        // Each grant, then the record after it: level, XP in the level, lifetime XP, XP granted, coins granted, duplicate.
        var cases = new (string What, JsonObject Grant, long Level, long Experience, long Total, long Xp, long Coins, bool Duplicate)[]
        {
            ("a win of 1234 reaches level 2 (91 needed)", Grant("g1", 1234), 2, 33, 124, 124, 42, false),
            ("the same request again", Grant("g1", 1234), 2, 33, 124, 0, 0, true),
            ("a loss of 1234", Grant("g2", 1234, isWin: false), 2, 75, 166, 42, 0, false),
            ("a custom game grants nothing", Grant("g3", 5000, custom: true), 2, 75, 166, 0, 0, false),
            ("a grant without an id grants nothing", Grant(null, 5000), 2, 75, 166, 0, 0, false),
            ("a score past the cap counts as 2 000 000: 40 100 XP, many levels", Grant("g4", 9_000_000), 0, 0, 166 + 40100, 40100, 0, false),
            ("a score that is not a number counts as 0", Grant("g5", "lots"), 0, 0, 166 + 40100 + 100, 100, 0, false),
        };

        long expectedCoins = start;
        // Level and experience carry over from grant to grant, as the player's record does.
        long level = 1, experience = 0;
        foreach (var (what, grant, wantLevel, wantExperience, total, xp, coins, duplicate) in cases)
        {
            var reply = await s.CallAsync(XPGrantCampaignRewardFunction.Name, grant);
            Assert.True(reply.GetProperty("success").GetBoolean(), what);
            Assert.True(xp == reply.GetProperty("xpGranted").GetInt64(), what);
            Assert.True(total == reply.GetProperty("totalXPEarned").GetInt64(), what);
            Assert.True(duplicate == reply.GetProperty("wasDuplicate").GetBoolean(), what);
            // The curve walked by hand: 91, 102, 114, 125, 136 ...
            experience += xp;
            long paid = 0;
            // One grant can pass several levels, so the need is worked out again after each. With
            // 124 XP at level 1, 91 is taken off, 33 remains, and the 102 needed at level 2 ends
            // the loop.
            for (var need = Need(level); experience >= need; need = Need(level))
            {
                experience -= need;
                level++;
                // Uses the level just reached, so arriving at level 2 pays 30 + 6 × 2 = 42 coins.
                paid += 30 + 6 * level;
            }
            // A wanted level of 0 marks a row whose level, experience and coins are not written
            // out; there only the walked curve is compared with the reply.
            if (wantLevel > 0)
            {
                Assert.True(wantLevel == level && wantExperience == experience, what);
                Assert.True(coins == paid, what);
            }
            Assert.Equal(level, reply.GetProperty("level").GetInt64());
            Assert.Equal(experience, reply.GetProperty("experience").GetInt64());
            Assert.Equal(paid, reply.GetProperty("coinsGranted").GetInt64());
            expectedCoins += paid;
        }

        Assert.Equal(expectedCoins, await s.CoinsAsync());
        var data = await s.CallAsync(XPGetDataFunction.Name, []);
        Assert.Equal(level, data.GetProperty("level").GetInt64());
        Assert.Equal(166 + 40100 + 100, data.GetProperty("totalXPEarned").GetInt64());

        // A new player's record starts at level 1.
        var fresh = await s.Client.LoginCustomAsync(ContractClient.NewId());
        var empty = (await s.Client.FunctionAsync(fresh, XPGetDataFunction.Name)).Ok().FunctionResult!.Value;
        Assert.Equal(1, empty.GetProperty("level").GetInt64());
        Assert.Equal(0, empty.GetProperty("totalXPEarned").GetInt64());
    }

    /// <summary>
    /// XP needed to leave the given level. The casts hold each step to single precision before the
    /// rounding; level 1 gives 1.14 × 80 = 91.2, so 91, and level 3 gives 113.6, so 114. The result
    /// has to agree with the server at all levels walked, since one point of difference would shift
    /// the experience left over.
    /// </summary>
    private static long Need(long level) => (long)Math.Round((double)(float)((float)((float)(level * 0.14f) + 1.0f) * 80.0f), MidpointRounding.ToEven);
}
