using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// The wallet and the XP record against a backend that answers by hand: which server balances are taken while
/// rewards and grants are still on their way, how rewards are batched, and the level curve with its grant loop.
/// </summary>
public sealed class WalletAndXPTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly TestPreferences _prefs = new();
    private readonly BackendTestSession _session = new();
    private readonly List<(TimeSpan Delay, Action Callback)> _timers = [];
    private readonly List<JsonElement> _batches = [];
    private readonly List<JsonElement> _xpGrants = [];
    private readonly ClientOutboxService _outbox;
    private readonly PlayFabWalletService _wallet = new();
    private readonly PlayFabXPService _xp = new();
    private int _balanceQueries;

    /// <summary>Preferences whose saves can be made to fail, as a full disk would.</summary>
    private sealed class TestPreferences : PreferenceStore
    {
        public bool FailSaves;

        public override void Save()
        {
            if (FailSaves) throw new IOException("disk full");
        }
    }

    public WalletAndXPTests()
    {
        Preferences.Use(_prefs);
        Preferences.SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        LocalProfileScope.UseSignInState(() => _session.Auth.PlayFabId);
        BackendTimers.Use((delay, callback, _) => _timers.Add((delay, callback)));
        _session.Auth.SignIn("P1");
        _session.Functions["WalletGetBalance"] = _ =>
        {
            _balanceQueries++;
            return new { success = true, coins = 700, gems = 7, walletSnapshotValid = true };
        };
        _session.Functions[PlayFabWalletService.EndpointBatch] = p =>
        {
            _batches.Add(p.Clone());
            return new { success = true, coins = 1000 + p.GetProperty("rewards").GetArrayLength(), gems = 5, walletSnapshotValid = true };
        };
        _outbox = new ClientOutboxService(new MemorySaveFileStore(), "outbox", scheduleWakeup: (_, _, _) => { });
        PlayFabServiceManager.RegisterService<IClientOutbox>(_outbox);
        PlayFabServiceManager.RegisterService(_wallet);
        PlayFabServiceManager.RegisterService(_xp);
    }

    public void Dispose()
    {
        PlayerWallet.ResetStatics();
        PlayerXPManager.ResetStatics();
        PlayFabWalletService.ResetStatics();
        _session.Dispose();
        LocalProfileScope.ResetStatics();
        PlayFabEventBus.ResetStatics();
        CriticalError.ResetStatics();
        _log.Dispose();
    }

    private void RunTimers()
    {
        var due = _timers.ToList();
        _timers.Clear();
        foreach (var (_, callback) in due) callback();
    }

    private void HoldServerMutations() => _session.Auth.IsLoggedIn = false;

    public static TheoryData<string, string, bool, bool, int> Snapshots => new()
    {
        // what is still on its way, snapshot valid, defer for live work, coins after (the optimistic 40 or the server's 500)
        { "nothing", "", true, true, 500 },
        { "a buffered reward", "buffer", true, true, 40 },
        { "a queued reward batch", "op:WalletGrantBattleRewardBatch", true, true, 40 },
        { "a queued XP grant", "op:XPGrantCampaignReward", true, true, 40 },
        { "a queued op that moves no currency", "op:ChestGrantCrate", true, true, 500 },
        { "a reward batch of another profile", "other:WalletGrantBattleRewardBatch", true, true, 500 },
        { "a quarantined reward batch", "quarantined:WalletGrantBattleRewardBatch", true, true, 500 },
        { "a buffered reward, for a direct purchase reply", "buffer", true, false, 500 },
        // The invalid snapshot is kept from the balance; the background query it starts brings the server's 700.
        { "nothing, with an invalid snapshot", "", false, true, 700 },
    };

    [Theory]
    [MemberData(nameof(Snapshots))]
    public void A_server_snapshot_is_taken_or_deferred_by_the_work_still_on_its_way(string name, string live, bool valid, bool defer, int coinsAfter)
    {
        PlayerWallet.AddCoinsOptimistic(40);
        if (live == "buffer") Preferences.SetString(ScopedPlayerPrefs.Scoped(PlayFabWalletService.BattleRewardBatchBufferBaseKey), "{\"rewards\":[{\"rewardId\":\"r\"}]}");
        if (live.Contains(':'))
        {
            // Signed out while queuing, so the operation stays queued; the scope is the player's all the same.
            HoldServerMutations();
            var endpoint = live[(live.IndexOf(':') + 1)..];
            var scoped = new ClientOutboxService(new MemorySaveFileStore(), "outbox",
                scopeProvider: () => live.StartsWith("other", StringComparison.Ordinal) ? "auth:SOMEONE" : "auth:P1", scheduleWakeup: (_, _, _) => { });
            PlayFabServiceManager.RegisterService<IClientOutbox>(scoped);
            scoped.Enqueue(endpoint, new { }, dispatchImmediately: false);
            if (live.StartsWith("quarantined", StringComparison.Ordinal)) scoped.Snapshot[0].state = nameof(OutboxOpState.Quarantined);
            _session.Auth.IsLoggedIn = true;
        }

        PlayerWallet.BeginAuthoritativeSync();
        PlayerWallet.TryApplyServerSnapshot(500, 9, valid, false, defer);

        Assert.True(coinsAfter == PlayerWallet.Coins, name);
        // An accepted balance or an invalid one ends the loading state; a deferred one leaves it to the next answer.
        Assert.True(PlayerWallet.IsAwaitingAuthoritativeSync == (coinsAfter == 40), name);
        Assert.True((valid ? 0 : 1) == _balanceQueries, name);
        if (coinsAfter == 40)
        {
            // The end of the sign-in distribution ends the loading state even so.
            PlayerWallet.EndAuthoritativeSync();
            Assert.False(PlayerWallet.IsAwaitingAuthoritativeSync);
        }

        // The acknowledgement of the wallet's own operation is never deferred; an invalid one changes nothing.
        PlayerWallet.ApplyServerSnapshotFromOpAck(1, 1, walletSnapshotValid: false);
        Assert.Equal(coinsAfter, PlayerWallet.Coins);
        PlayerWallet.ApplyServerSnapshotFromOpAck(321, 4, walletSnapshotValid: true);
        Assert.Equal((321, 4), (PlayerWallet.Coins, PlayerWallet.Gems));
    }

    [Fact]
    public void A_snapshot_asked_for_before_an_acknowledgement_landed_never_replaces_the_newer_balance()
    {
        var asked = PlayerWallet.AckGeneration;
        // The sign-in's snapshot is computed, then an offline reward replays and its ack lands first.
        PlayerWallet.ApplyServerSnapshotFromOpAck(252, 25, walletSnapshotValid: true);
        var before = _balanceQueries;
        PlayerWallet.TryApplyServerSnapshot(250, 25, true, false, true, asked);
        Assert.NotEqual(250, PlayerWallet.Coins);
        // Instead the current balance is asked for, and that answer (the test server's) is taken.
        Assert.Equal(before + 1, _balanceQueries);
        Assert.Equal(700, PlayerWallet.Coins);

        PlayerWallet.TryApplyServerSnapshot(260, 25, true, false, true, PlayerWallet.AckGeneration);
        Assert.Equal(260, PlayerWallet.Coins);
    }

    public sealed class TestReply : WalletReply;

    public static TheoryData<string, TestReply?, string?, bool, int> Replies => new()
    {
        // the reply, the refusal heard (null: none), whether the grant ran, coins after (the 40 shown or the reply's)
        { "refused with its code", new TestReply { error = "shop_purchase:not_enough_gems", coins = 1, walletSnapshotValid = true }, "shop_purchase:not_enough_gems", false, 40 },
        { "refused without a code", new TestReply { error = "", coins = 1, walletSnapshotValid = true }, "fallback", false, 40 },
        { "no reply", null, "fallback", false, 40 },
        { "a success", new TestReply { success = true, coins = 90, gems = 3, walletSnapshotValid = true }, null, true, 90 },
        // The grant is the server's word all the same; the balance it cannot vouch for is asked for again (the test server's 700).
        { "a success whose balances are not to be trusted", new TestReply { success = true, coins = 90, walletSnapshotValid = false }, null, true, 700 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_wallet_reply_is_a_refusal_that_changes_nothing_or_a_grant_then_its_balances(string name, TestReply? reply, string? refusal, bool granted, int coinsAfter)
    {
        PlayerWallet.AddCoinsOptimistic(40);
        PlayFabError? heard = null;
        int? coinsAtGrant = null;

        var accepted = PlayerWallet.AcceptReply(reply, e => heard = e, "fallback", _ => coinsAtGrant = PlayerWallet.Coins);

        Assert.True(accepted == (refusal is null), name);
        Assert.True(refusal == heard?.ErrorMessage, name);
        // The grant comes first, so a screen redrawn for the new balance already shows what was bought.
        Assert.True((granted ? 40 : null) == coinsAtGrant, name);
        Assert.True(coinsAfter == PlayerWallet.Coins, name);
    }

    [Fact]
    public void Every_wallet_reply_reads_the_shared_fields_from_the_wire_and_its_balances_from_where_it_keeps_them()
    {
        var types = typeof(WalletReply).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(WalletReply)) && !t.IsAbstract).ToList();
        Assert.NotEmpty(types);
        const string wire = "{\"success\":true,\"error\":\"e\",\"coins\":3,\"gems\":4,\"walletSnapshotValid\":true}";
        foreach (var type in types)
        {
            var reply = (WalletReply)JsonSerializer.Deserialize(wire, type, PlayFabCloudFunctionService.FieldJson)!;
            Assert.True((true, "e", 3, 4, true) == (reply.success, reply.error, reply.coins, reply.gems, reply.walletSnapshotValid), type.Name);
            Assert.True((3, 4) == (reply.BalanceCoins, reply.BalanceGems), type.Name);
            // Written back, the five fields keep their names, once each.
            var written = JsonDocument.Parse(JsonSerializer.Serialize(reply, type, PlayFabCloudFunctionService.FieldJson)).RootElement;
            foreach (var field in new[] { "success", "error", "coins", "gems", "walletSnapshotValid" })
                Assert.True(1 == written.EnumerateObject().Count(p => p.Name == field), type.Name + "." + field);
        }

        // The login and quest claims may send the amount paid in coins and the balances apart.
        var login = JsonSerializer.Deserialize<Quorv.DailyLogin.Data.DailyLoginResponse>("{\"coins\":0,\"coinsBalance\":120,\"gemsBalance\":6}", PlayFabCloudFunctionService.FieldJson)!;
        Assert.Equal((120, 6, ""), (login.BalanceCoins, login.BalanceGems, login.error));
        var quest = JsonSerializer.Deserialize<Quorv.DailyQuests.DailyQuestClaimResponse>("{\"coinsBalance\":75}", PlayFabCloudFunctionService.FieldJson)!;
        Assert.Equal(75, quest.BalanceCoins);
    }

    [Fact]
    public void Battle_rewards_go_out_in_batches_of_twenty_each_with_its_id_and_the_ack_sets_the_balance()
    {
        for (var i = 0; i < 19; i++) PlayerWallet.RequestBattleReward(2, true, 10, 1, false);
        Assert.Equal(190, PlayerWallet.Coins);
        Assert.Empty(_batches);
        Assert.Single(_timers);
        Assert.Equal(TimeSpan.FromSeconds(45), _timers[0].Delay);

        // The 20th flushes at once.
        PlayerWallet.RequestBattleReward(2, true, 10, 1, false);
        Assert.Single(_batches);
        Assert.Equal(20, _batches[0].GetProperty("rewards").GetArrayLength());
        Assert.False(PlayFabWalletService.HasPendingBattleRewardBatch());

        // The 21st rides on the delayed flush already waiting; the last acknowledgement sets the balance.
        PlayerWallet.RequestBattleReward(4, false, 8, 0, false);
        Assert.Single(_timers);
        RunTimers();
        Assert.Equal(1001, PlayerWallet.Coins);
        Assert.Equal(2, _batches.Count);
        var last = _batches[1].GetProperty("rewards")[0];
        Assert.Equal((4, false, 0), (last.GetProperty("difficulty").GetInt32(), last.GetProperty("isWinner").GetBoolean(), last.GetProperty("territoriesCaptured").GetInt32()));
        var ids = _batches.SelectMany(b => b.GetProperty("rewards").EnumerateArray().Select(r => r.GetProperty("rewardId").GetString())).ToList();
        Assert.Equal(21, ids.Distinct().Count());
        Assert.Empty(_outbox.Snapshot);
    }

    [Fact]
    public void Rewards_buffered_through_an_outage_become_batches_of_twenty_twenty_and_five_with_their_ids()
    {
        HoldServerMutations();
        PlayFabServiceManager.UnregisterService<IClientOutbox>();
        for (var i = 0; i < 45; i++) PlayerWallet.RequestBattleReward(1, true, 2, 1, false);
        Assert.Equal(90, PlayerWallet.Coins);
        Assert.True(PlayFabWalletService.HasPendingBattleRewardBatch());

        var outbox = new ClientOutboxService(new MemorySaveFileStore(), "outbox", scheduleWakeup: (_, _, _) => { });
        PlayFabServiceManager.RegisterService<IClientOutbox>(outbox);
        _wallet.RegisterWithOutbox(outbox);
        Assert.True(PlayFabWalletService.FlushBattleRewardBatchToOutbox(outbox, dispatchImmediately: false));
        Assert.Equal([20, 20, 5], outbox.Snapshot.Select(o => JsonDocument.Parse(o.payloadJson).RootElement.GetProperty("rewards").GetArrayLength()));
        Assert.All(outbox.Snapshot, o => Assert.Equal(PlayFabWalletService.EndpointBatch, o.endpoint));

        // The batches wait for the sign-in, then go out one at a time in their group.
        _session.Auth.IsLoggedIn = true;
        outbox.TryDispatchAll();
        Assert.Equal(3, _batches.Count);
        Assert.Empty(outbox.Snapshot);
        Assert.Equal(1005, PlayerWallet.Coins);
    }

    [Fact]
    public void A_reward_that_cannot_be_stored_adds_no_coins_and_a_guest_buffer_moves_to_the_first_account()
    {
        var guest = "guest:guest_g1";
        Preferences.SetString(LocalProfileScope.BuildScopedKeyForScope(PlayFabWalletService.BattleRewardBatchBufferBaseKey, guest),
            "{\"rewards\":[{\"rewardId\":\"a\"},{\"rewardId\":\"b\"}]}");
        Preferences.SetString(ScopedPlayerPrefs.Scoped(PlayFabWalletService.BattleRewardBatchBufferBaseKey), "{\"rewards\":[{\"rewardId\":\"b\"}]}");
        Assert.Equal(2, PlayFabWalletService.AdoptGuestBatchBuffer(guest, "auth:P1"));
        var adopted = JsonDocument.Parse(ScopedPlayerPrefs.GetString(PlayFabWalletService.BattleRewardBatchBufferBaseKey)).RootElement.GetProperty("rewards");
        Assert.Equal(["b", "a"], adopted.EnumerateArray().Select(r => r.GetProperty("rewardId").GetString()));
        Assert.False(Preferences.HasKey(LocalProfileScope.BuildScopedKeyForScope(PlayFabWalletService.BattleRewardBatchBufferBaseKey, guest)));

        // Neither the buffer nor the outbox nor the fallback can be written: nothing shows, and it is reported.
        _prefs.FailSaves = true;
        PlayFabServiceManager.UnregisterService<IClientOutbox>();
        PlayerWallet.RequestBattleReward(2, true, 25, 1, false);
        Assert.Equal(0, PlayerWallet.Coins);
        Assert.Contains(CriticalError.QueuedReports, r => r.message == "Battle reward enqueue failed");
    }

    public static TheoryData<string, string> Records => new()
    {
        { PlayerWallet.PlayerPrefsBaseKey, "{\"coins\":12,\"ge" },
        { PlayerXPManager.PlayerPrefsBaseKey, "not json at all" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void An_unreadable_stored_record_is_kept_aside_and_the_record_starts_empty(string key, string text)
    {
        ScopedPlayerPrefs.SetString(key, text);
        PlayerWallet.Load();
        PlayerXPManager.Load();

        Assert.Equal((0, 0, 1, 0), (PlayerWallet.Coins, PlayerWallet.Gems, PlayerXPManager.Level, PlayerXPManager.TotalXPEarned));
        Assert.False(ScopedPlayerPrefs.HasKey(key));
        var warning = Assert.Single(_log.Texts(LogLevel.Warning), t => t.Contains("_Unreadable_", StringComparison.Ordinal));
        var aside = warning.Split('"')[1];
        Assert.StartsWith(ScopedPlayerPrefs.Scoped(key) + "_Unreadable_", aside, StringComparison.Ordinal);
        Assert.Equal(text, Preferences.GetString(aside));
    }

    [Fact]
    public void The_level_curve_and_the_campaign_formula_give_their_published_values()
    {
        var curve = new Dictionary<int, int> { [0] = 80, [1] = 91, [2] = 102, [3] = 114, [4] = 125, [5] = 136, [10] = 192, [20] = 304, [33] = 450 };
        foreach (var (level, xp) in curve) Assert.Equal(xp, PlayerXPManager.CalculateXPForLevel(level));
        Assert.Equal(124, PlayerXPManager.CalculateCampaignXP(1234, true));
        Assert.Equal(42, PlayerXPManager.CalculateCampaignXP(1234, false));
        Assert.Equal(40100, PlayerXPManager.CalculateCampaignXP(int.MaxValue, true));
        Assert.Equal(30, PlayerXPManager.CalculateCampaignXP(-5, false));
    }

    [Theory]
    [InlineData(new[] { 90, 1 }, 2, 0, new[] { 2 })]
    [InlineData(new[] { 91, 102 }, 3, 0, new[] { 2, 3 })]
    [InlineData(new[] { 91 + 102 + 114 + 5 }, 4, 5, new[] { 2, 3, 4 })]
    [InlineData(new[] { 0, -7 }, 1, 0, new int[0])]
    public void Adding_XP_climbs_one_level_at_a_time_announcing_each(int[] amounts, int level, int experience, int[] announced)
    {
        var levelUps = new List<int>();
        var changes = 0;
        PlayerXPManager.OnLevelUp += levelUps.Add;
        PlayerXPManager.OnXPChanged += () => changes++;
        foreach (var amount in amounts) PlayerXPManager.AddXP(amount);
        Assert.Equal((level, experience), (PlayerXPManager.Level, PlayerXPManager.Experience));
        Assert.Equal(announced, levelUps);
        Assert.Equal(amounts.Count(a => a > 0), changes);
    }

    [Fact]
    public void Campaign_XP_is_added_once_durable_and_its_ack_syncs_the_wallet_when_coins_came_with_it()
    {
        _session.Functions[PlayFabXPService.EndpointName] = p =>
        {
            _xpGrants.Add(p.Clone());
            return new { success = true, level = 2, experience = 33, totalXPEarned = 124, xpGranted = 124, coinsGranted = 42, wasDuplicate = false };
        };
        HoldServerMutations();
        PlayerXPManager.RequestCampaignXP(1234, true, false);
        Assert.Equal((2, 33, 124), (PlayerXPManager.Level, PlayerXPManager.Experience, PlayerXPManager.TotalXPEarned));
        var queued = Assert.Single(_outbox.Snapshot);
        Assert.Equal(PlayFabXPService.EndpointName, queued.endpoint);

        // While the grant is queued, a sync's XP snapshot is dropped.
        PlayerXPManager.TryApplyServerSnapshot(1, 0, 0, "", 0);
        Assert.Equal(124, PlayerXPManager.TotalXPEarned);

        // A custom game's XP is queued and not shown.
        PlayerXPManager.RequestCampaignXP(5000, true, true);
        Assert.Equal(2, _outbox.Snapshot.Count);
        Assert.Equal(124, PlayerXPManager.TotalXPEarned);

        _session.Auth.IsLoggedIn = true;
        _outbox.TryDispatchAll();
        Assert.Equal(2, _xpGrants.Count);
        Assert.True(_xpGrants[1].GetProperty("isCustomGame").GetBoolean());
        Assert.Equal(2, _balanceQueries);
        Assert.Empty(_outbox.Snapshot);
        Assert.Equal(124, PlayerXPManager.TotalXPEarned);
        // The level's coins show at once: the balance read for the grant's acknowledgement is not dropped as a
        // snapshot taken while the grant itself was still being sent.
        Assert.Equal((700, 7), (PlayerWallet.Coins, PlayerWallet.Gems));
    }

    [Fact]
    public void An_XP_ack_older_than_the_local_record_is_ignored_but_still_acknowledged()
    {
        _session.Functions[PlayFabXPService.EndpointName] = _ =>
            new { success = true, level = 1, experience = 10, totalXPEarned = 10, coinsGranted = 0, wasDuplicate = false };
        PlayerXPManager.AddXP(300);
        var before = (PlayerXPManager.Level, PlayerXPManager.TotalXPEarned);
        Assert.True(_xp.TryQueueCampaignXP(PlayFabXPService.CreateCampaignXPRequest(10, false, false)));
        Assert.Empty(_outbox.Snapshot);
        Assert.Equal(before, (PlayerXPManager.Level, PlayerXPManager.TotalXPEarned));
        Assert.Equal(0, _balanceQueries);
        Assert.Contains(_log.Texts(), t => t.StartsWith("[PlayerXP] Ignoring stale XP ack: incoming totalXP=10 < local totalXP=300", StringComparison.Ordinal));

        // A payload that is not JSON is dropped for good.
        HoldServerMutations();
        _outbox.Enqueue(PlayFabXPService.EndpointName, null, dispatchImmediately: false);
        _outbox.Snapshot[0].payloadJson = "{not json";
        _session.Auth.IsLoggedIn = true;
        _outbox.TryDispatchAll();
        Assert.Empty(_outbox.Snapshot);
    }
}
