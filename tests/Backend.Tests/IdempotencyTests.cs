/*
 * Checks that a wallet change with a request key is applied once, however often, however late and
 * through whichever server it is sent. ContractClient hands its calls straight to
 * BackendServer.HandleAsync, so no HTTP is involved, and time moves only when a test advances the
 * host's clock. The tests change wallets through the WalletChange test function, then compare the
 * reported balances with the ledger rows read directly from the store. Two rules are checked
 * throughout: the ledger's sum equals the balances, and its row count is one for the starting
 * wallet plus one for each change applied.
 */
using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

/// <summary>Request keys, per-player order and the wallet ledger, on each store.</summary>
public sealed class IdempotencyTests
{
    /// <summary>
    /// The caller owns the store and the server and must declare them for disposal in that order:
    /// disposal runs backwards, so the server closes before the store beneath it goes.
    /// </summary>
    private static async Task<(TestStore Store, ContractHost Host, BackendServer Server, ContractClient Client)> OpenAsync(string kind)
    {
        var store = await TestStore.CreateAsync(kind);
        var host = new ContractHost();
        var server = await BackendServer.OpenAsync(host.Options(store.Spec));
        return (store, host, server, new ContractClient(call => server.HandleAsync(call), host));
    }

    /// <summary>
    /// Writes every member, zeros included, so equal arguments give an equal payload. The delay is
    /// part of that payload too, so a repeat has to pass the same delayMs.
    /// </summary>
    private static JsonObject Change(string requestId, long coins = 0, long gems = 0, long melee = 0, int delayMs = 0) => new()
    {
        ["requestId"] = requestId,
        ["coins"] = coins,
        ["gems"] = gems,
        ["blueprintMelee"] = melee,
        ["delayMs"] = delayMs,
    };

    private static async Task<long> CoinsAsync(ContractClient client, ContractPlayer player) =>
        (await client.FunctionAsync(player, "WalletGetBalance")).Ok().FunctionResult!.Value.GetProperty("coins").GetInt64();

    /// <summary>
    /// Reads the three figures inside one RunAsync call, so they belong to one transaction. It
    /// bypasses the server's functions, which lets the tests check stored rows and not only what a
    /// reply claims.
    /// </summary>
    private static Task<(WalletBalances Balances, WalletBalances LedgerSum, long Rows)> LedgerAsync(BackendServer server, string account) =>
        server.Store.RunAsync(async tx => (
            await WalletLedger.ReadAsync(tx, account, default),
            await WalletLedger.LedgerSumAsync(tx, account, default),
            Convert.ToInt64(await tx.ScalarAsync("SELECT count(*) FROM wallet_ledger WHERE account_id = @a", default, ("@a", account)))), default);

    /// <summary>
    /// Taken from the contract's starting wallet, so the sums below follow if that amount changes.
    /// Single fails the test if coins are listed twice or not at all.
    /// </summary>
    private static long StartCoins => ContractCases.StartingWallet().Single(w => w.Member == "coins").Value;

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_repeat_answers_the_stored_reply_and_another_payload_is_refused(string kind)
    {
        var (store, host, server, client) = await OpenAsync(kind);
        await using var _ = store;
        await using var __ = server;
        var player = await client.LoginCustomAsync(ContractClient.NewId());

        // The raw JSON text is compared further down, so the repeat must match the first reply to
        // the character, not merely carry the same balance.
        var first = (await client.FunctionAsync(player, TestFunctions.WalletChange, Change("r-1", coins: 10))).Ok();
        host.Clock.Advance(TimeSpan.FromMinutes(5));
        var again = (await client.FunctionAsync(player, TestFunctions.WalletChange, Change("r-1", coins: 10))).Ok();
        Assert.Equal(first.FunctionResult!.Value.GetRawText(), again.FunctionResult!.Value.GetRawText());
        Assert.Equal(StartCoins + 10, await CoinsAsync(client, player));

        // Member order and the client version do not make another payload; other values do.
        var reordered = new JsonObject { ["delayMs"] = 0, ["blueprintMelee"] = 0, ["gems"] = 0, ["coins"] = 10, ["requestId"] = "r-1", ["clientVersion"] = "1.23" };
        (await client.FunctionAsync(player, TestFunctions.WalletChange, reordered, withClientVersion: false)).Ok();
        var other = (await client.FunctionAsync(player, TestFunctions.WalletChange, Change("r-1", coins: 20))).Ok();
        // The refusal arrives as a FunctionError inside a reply that is itself Ok. The coins stay
        // at start + 10: neither the 20 nor a second 10 was added.
        Assert.Equal("RequestKeyConflict", other.FunctionError);
        Assert.Equal(StartCoins + 10, await CoinsAsync(client, player));

        // The key is the player's own: another player's same key is a new request.
        var someone = await client.LoginCustomAsync(ContractClient.NewId());
        (await client.FunctionAsync(someone, TestFunctions.WalletChange, Change("r-1", coins: 20))).Ok();
        Assert.Equal(StartCoins + 20, await CoinsAsync(client, someone));

        var ledger = await LedgerAsync(server, player.PlayFabId);
        // One row for the starting wallet and one for the first change. The repeat, the reordered
        // repeat and the conflicting call have added none.
        Assert.Equal(2, ledger.Rows);
        Assert.Equal(ledger.Balances, ledger.LedgerSum);

        // A key longer than the stated most is refused, never run without its key.
        var longKey = (await client.FunctionAsync(player, "ChestPurchaseCrate", new JsonObject { ["requestId"] = new string('k', 129) })).Ok();
        // The key here has 129 characters. Running the purchase without a key would be worse than
        // refusing it, because a retry could then buy twice.
        Assert.Equal("InvalidArguments", longKey.FunctionError);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Expired_sessions_and_replies_older_than_a_queued_call_waits_are_swept_and_a_late_replay_within_it_is_answered(string kind)
    {
        var (store, host, server, client) = await OpenAsync(kind);
        await using var _ = store;
        await using var __ = server;
        // Kept in a variable because the same device signs in again later and must come back to
        // the same account; request keys belong to the account, not to the session.
        var device = ContractClient.NewId();
        var player = await client.LoginCustomAsync(device);
        var first = (await client.FunctionAsync(player, TestFunctions.WalletChange, Change("late", coins: 10))).Ok();

        // The replay comes a day before the reply's time is up, from a device signed in afresh.
        host.Clock.Advance(server.ReplyKeepTime - TimeSpan.FromDays(1));
        player = await client.LoginCustomAsync(device);
        var late = (await client.FunctionAsync(player, TestFunctions.WalletChange, Change("late", coins: 10))).Ok();
        Assert.Equal(first.FunctionResult!.Value.GetRawText(), late.FunctionResult!.Value.GetRawText());
        Assert.Equal(StartCoins + 10, await CoinsAsync(client, player));

        // Counts this account's rows directly in the store, since no reply would show whether an
        // expired row is still there.
        async Task<(long Replies, long Sessions)> Kept() => await server.Store.RunAsync(async tx => (
            Convert.ToInt64(await tx.ScalarAsync("SELECT count(*) FROM idempotency WHERE account_id = @a", default, ("@a", player.PlayFabId))),
            Convert.ToInt64(await tx.ScalarAsync("SELECT count(*) FROM sessions WHERE account_id = @a", default, ("@a", player.PlayFabId)))), default);
        // One session although the device has signed in twice: the first is no longer kept by now.
        Assert.Equal((1L, 1L), await Kept());
        host.Clock.Advance(TimeSpan.FromDays(2));
        // At least two, for the reply and the session; the sweep may remove other rows as well.
        // That the reply goes also shows that the late replay did not extend its time, which still
        // counts from the first call.
        Assert.True(await server.SweepAsync() >= 2);
        Assert.Equal((0L, 0L), await Kept());
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Duplicates_in_flight_wait_for_the_first_and_one_players_calls_never_interleave(string kind)
    {
        var (store, _, server, client) = await OpenAsync(kind);
        await using var _s = store;
        await using var __ = server;
        var player = await client.LoginCustomAsync(ContractClient.NewId());

        // Task.Run puts the four calls on pool threads so that they overlap, and the delay keeps
        // the first one running while the others arrive with its key.
        var duplicates = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ =>
            Task.Run(() => client.FunctionAsync(player, TestFunctions.WalletChange, Change("dup", coins: 7, delayMs: 100)))));
        Assert.All(duplicates, d => Assert.Equal(duplicates[0].FunctionResult!.Value.GetRawText(), d.Ok().FunctionResult!.Value.GetRawText()));

        // Distinct keys in parallel: each read-modify-write sees the one before it.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Task.Run(async () => Assert.Null((await client.FunctionAsync(player, TestFunctions.WalletChange, Change($"k-{i}", coins: 1, gems: -1))).Ok().FunctionError))));
        // The duplicates count once, 7 and not 28, and the 20 single coins all arrive. A lost
        // update between two parallel calls would leave the sum short.
        Assert.Equal(StartCoins + 7 + 20, await CoinsAsync(client, player));
        var ledger = await LedgerAsync(server, player.PlayFabId);
        // The starting wallet, the one change that the four duplicates share, and the 20 distinct
        // keys.
        Assert.Equal(1 + 1 + 20, ledger.Rows);
        Assert.Equal(ledger.Balances, ledger.LedgerSum);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task The_ledger_sums_to_the_balances_and_a_changeset_below_zero_is_refused_whole(string kind)
    {
        var (store, _, server, client) = await OpenAsync(kind);
        await using var _s = store;
        await using var __ = server;
        var player = await client.LoginCustomAsync(ContractClient.NewId());
        var start = ContractCases.StartingWallet().ToDictionary(w => w.Member, w => w.Value);
        // An in-memory copy of the wallet that follows the same rules as the server. The arguments
        // are positional, so their order must match that of WalletBalances.
        var model = new WalletBalances(start["coins"], start["gems"], start["blueprintMelee"], start["blueprintArcher"], start["blueprintRanged"], start["blueprintCavalry"]);

        // The fixed seed gives the same run of changes each time, so a failure can be repeated.
        var random = new Random(20261228);
        var refusals = 0;
        for (var i = 0; i < 120; i++)
        {
            // The upper bound of Next is exclusive, so coins range from -60 to 60, gems from -8 to
            // 8 and melee blueprints from -3 to 3.
            var change = new WalletChange(random.Next(-60, 61), random.Next(-8, 9), random.Next(-3, 4));
            var reply = (await client.FunctionAsync(player, TestFunctions.WalletChange, Change($"c-{i}", change.Coins, change.Gems, change.BlueprintMelee))).Ok();
            var result = reply.FunctionResult!.Value;
            var expected = model.Add(change);
            // One negative currency refuses the whole change. With 50 coins and 3 gems, a change
            // of +10 coins and -5 gems would leave -2 gems, so the model stays at 50 and 3.
            if (expected.AnyNegative)
            {
                refusals++;
                Assert.False(result.GetProperty("success").GetBoolean());
                Assert.Contains(result.GetProperty("error").GetString(), new[] { "not enough coins", "not enough gems", "insufficient funds" });
            }
            else
            {
                Assert.True(result.GetProperty("success").GetBoolean());
                model = expected;
            }
            // Refused or not, the reply carries the balances after the call.
            Assert.True(result.GetProperty("walletSnapshotValid").GetBoolean());
            Assert.Equal(model.Coins, result.GetProperty("coins").GetInt64());
            Assert.Equal(model.Gems, result.GetProperty("gems").GetInt64());
            Assert.Equal(model.BlueprintMelee, result.GetProperty("blueprintMelee").GetInt64());
        }
        // Guards the test itself: at least 5 of the 120 changes must be refused and at least 5
        // applied, or one of the two branches would hardly have been tried.
        Assert.InRange(refusals, 5, 115);

        // Plenty of coins but too few gems: the coins are not granted either.
        var whole = (await client.FunctionAsync(player, TestFunctions.WalletChange, Change("whole", coins: 1000, gems: -(model.Gems + 1)))).Ok();
        // One gem more than the player owns would leave -1, however many coins come with it. The
        // comparison with the model below shows that the 1000 coins were not kept.
        Assert.Equal("not enough gems", whole.FunctionResult!.Value.GetProperty("error").GetString());
        var ledger = await LedgerAsync(server, player.PlayFabId);
        Assert.Equal(model, ledger.Balances);
        Assert.Equal(ledger.Balances, ledger.LedgerSum);
        // Refused changes leave no row: with 40 refusals there would be 81. The "whole" call adds
        // none either.
        Assert.Equal(1 + 120 - refusals, ledger.Rows);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_function_run_as_a_read_sees_whole_changes_and_cannot_write(string kind)
    {
        var (store, _, server, client) = await OpenAsync(kind);
        await using var _s = store;
        await using var __ = server;
        var player = await client.LoginCustomAsync(ContractClient.NewId());
        var start = ContractCases.StartingWallet().ToDictionary(w => w.Member, w => w.Value);

        // Reads beside changes that move coins and gems together: every read shows a change whole or not at all.
        var writes = Enumerable.Range(0, 30).Select(i => Task.Run(async () =>
            (await client.FunctionAsync(player, TestFunctions.WalletChange, Change($"m-{i}", coins: 1, gems: 1))).Ok()));
        // The writes add one coin and one gem at a time, so a read after 12 of them must show both
        // up by 12. Unequal gains would mean the read saw half a change.
        var reads = Enumerable.Range(0, 30).Select(_ => Task.Run(async () =>
        {
            var balance = (await client.FunctionAsync(player, "WalletGetBalance")).Ok().FunctionResult!.Value;
            Assert.Equal(balance.GetProperty("coins").GetInt64() - start["coins"], balance.GetProperty("gems").GetInt64() - start["gems"]);
        }));
        // Both sequences are lazy: the tasks start only as WhenAll enumerates them here, so writes
        // and reads are in flight together.
        await Task.WhenAll(writes.Concat(reads));

        var refused = (await client.FunctionAsync(player, TestFunctions.WriteWhileReading)).Ok();
        // The attempted write fails the function, and the balance and row count below show that
        // nothing of it stayed.
        Assert.Equal("FunctionFailed", refused.FunctionError);
        Assert.Equal(StartCoins + 30, await CoinsAsync(client, player));
        var ledger = await LedgerAsync(server, player.PlayFabId);
        Assert.Equal(1 + 30, ledger.Rows);
        Assert.Equal(ledger.Balances, ledger.LedgerSum);
    }

    [SkippableFact]
    public async Task Two_server_cores_on_one_database_apply_a_request_key_once()
    {
        // Uses the Postgres store alone, since here two servers have to work on one database at
        // the same time.
        await using var store = await TestStore.CreateAsync(TestStore.Postgres);
        // One host for both servers, so they take their options and their clock from the same
        // place.
        var host = new ContractHost();
        await using var first = await BackendServer.OpenAsync(host.Options(store.Spec));
        await using var second = await BackendServer.OpenAsync(host.Options(store.Spec));
        var cores = new[] { new ContractClient(call => first.HandleAsync(call), host), new ContractClient(call => second.HandleAsync(call), host) };
        // Signed in through the first core only. The calls through the second work because the
        // session is found in the shared store, not in one server's memory.
        var player = await cores[0].LoginCustomAsync(ContractClient.NewId());

        // The same key sent to both cores at once, and distinct keys spread over both.
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
            Task.Run(() => cores[i % 2].FunctionAsync(player, TestFunctions.WalletChange, Change("shared", coins: 25, delayMs: 50)))));
        // Even and odd calls go to different cores, so a lock inside one process could not give
        // this result; the key has to be settled in the database.
        Assert.All(replies, r => Assert.Equal(replies[0].FunctionResult!.Value.GetRawText(), r.Ok().FunctionResult!.Value.GetRawText()));
        await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
            Task.Run(() => cores[i % 2].FunctionAsync(player, TestFunctions.WalletChange, Change($"spread-{i}", coins: 1)))));

        // The shared key pays 25 once although six calls sent it, and the ten spread keys pay 1
        // each. Read through the second core, while the ledger below is read through the first.
        Assert.Equal(StartCoins + 25 + 10, await CoinsAsync(cores[1], player));
        var ledger = await LedgerAsync(first, player.PlayFabId);
        Assert.Equal(1 + 1 + 10, ledger.Rows);
        Assert.Equal(ledger.Balances, ledger.LedgerSum);
    }
}
