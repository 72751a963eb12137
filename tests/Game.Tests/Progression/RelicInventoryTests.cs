/*
 * Checks the device side of relics: claim limits per UTC day, server counters, stored inventories
 * and the queue of unsent claims. The code under test is mostly static, so the constructor
 * installs in-memory preferences, a sign-in state and a manual clock, and Dispose puts the statics
 * back. Tests move time with At and change profile through the _signedIn field. The queue tests
 * add a fake backend whose RelicClaimSpawn function records or answers what the service sends;
 * replies then change the inventory and counters that the asserts read.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Backend;
using Flaglings.Game.Tests.Foundation;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.Progression;

/// <summary>
/// Relics on the device: the day's limits on the UTC clock, the server's counters, the stored records, and the
/// queue of claims that waits for the server and is sent again in order.
/// </summary>
public sealed class RelicInventoryTests : IDisposable
{
    /// <summary>
    /// Midnight UTC, the zero point for At. The server dates in the tests are written to match it:
    /// "2026-12-28" is this day and "2026-12-29" the next.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2026, 12, 28, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Five minutes before midnight, so that a cooldown started now ends on the next UTC day.
    /// </summary>
    private readonly ManualClock _clock = new() { Now = Day + new TimeSpan(23, 55, 0) };
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    /// <summary>
    /// The scope's lambda reads this field at the time of the call, so assigning it in mid-test
    /// switches between account and guest. Null means a guest.
    /// </summary>
    private string? _signedIn = "A1";

    public RelicInventoryTests()
    {
        // The guest id becomes part of the guest's preference keys, as in
        // "PendingRelicClaims:guest:guest_g1", which the queue test looks up.
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        LocalProfileScope.UseSignInState(() => _signedIn, () => false);
        EngineClock.Utc = _clock;
    }

    public void Dispose()
    {
        RelicBootstrap.ResetStatics();
        LocalProfileScope.ResetStatics();
        CriticalError.ResetStatics();
        EngineClock.Reset();
        Preferences.UseMemory();
        _log.Dispose();
    }

    /// <summary>
    /// Hours count from the start of Day and may pass 23: At(24, 5) is 00:05 on the 29th and At(47,
    /// 59) is 23:59 on that same day.
    /// </summary>
    private void At(int hours, int minutes) => _clock.Now = Day + new TimeSpan(hours, minutes, 0);

    [Fact]
    public void TheDaysLimitsRestartAtUtcMidnightWhileACooldownSetBeforeItStillHolds()
    {
        RelicInventoryManager.Load();
        // The claim at 23:55 starts a ten-minute cooldown, hence the eligible time of 00:05 on the
        // 29th.
        RelicInventoryManager.RegisterLocalClaim(RelicSpawnSource.Headquarters);
        Assert.False(RelicInventoryManager.CanSpawn(RelicSpawnSource.Headquarters));
        Assert.Equal("2026-12-29T00:05:00.0000000Z", RelicInventoryManager.NextHqEligibleUtc);

        At(24, 0);
        // Count and cooldown are separate rules. At midnight the count is back to 0, yet the
        // source stays closed for the five minutes left.
        Assert.Equal(0, RelicInventoryManager.HqClaimsToday);
        Assert.False(RelicInventoryManager.CanSpawn(RelicSpawnSource.Headquarters));
        // The limit is inclusive: at exactly 00:05 the source opens, and the eligible time then
        // reads as blank.
        At(24, 5);
        Assert.True(RelicInventoryManager.CanSpawn(RelicSpawnSource.Headquarters));
        Assert.Equal("", RelicInventoryManager.NextHqEligibleUtc);

        // Three headquarters claims and four battlefield claims close both sources for the rest of the day.
        for (var i = 0; i < 3; i++)
        {
            // Claims fall at 01:00, 02:00 and 03:00 on the 29th. An hour's gap outlasts the
            // ten-minute cooldown, and one shared day lets the count reach 3.
            At(25 + i, 0);
            RelicInventoryManager.RegisterLocalClaim(RelicSpawnSource.Headquarters);
        }
        for (var i = 0; i < 4; i++)
        {
            // The clock stands still through these four claims, so they also show that the
            // battlefield has no cooldown between claims.
            Assert.True(RelicInventoryManager.CanSpawn(RelicSpawnSource.Battlefield));
            RelicInventoryManager.RegisterLocalClaim(RelicSpawnSource.Battlefield);
        }
        // One minute before midnight the cooldown from 03:00 is long over, so only the day's count
        // can keep headquarters closed.
        At(47, 59);
        Assert.False(RelicInventoryManager.CanSpawn(RelicSpawnSource.Headquarters));
        Assert.False(RelicInventoryManager.CanSpawn(RelicSpawnSource.Battlefield));

        // The record survives a restart.
        RelicInventoryManager.ResetStatics();
        // ResetStatics dropped the values in memory but not the preferences, so the 3 and 4 below
        // must come from the stored record.
        RelicInventoryManager.Load();
        Assert.Equal((3, 4), (RelicInventoryManager.HqClaimsToday, RelicInventoryManager.BattlefieldClaimsToday));
        At(48, 0);
        Assert.True(RelicInventoryManager.CanSpawn(RelicSpawnSource.Headquarters));
        Assert.True(RelicInventoryManager.CanSpawn(RelicSpawnSource.Battlefield));
    }

    [Fact]
    public void TheServersCountersAreClampedAndKeptToTheServersDay()
    {
        RelicInventoryManager.Load();
        // Counts above the day's limits are cut to them: 7 becomes 3 and 9 becomes 4. No server
        // date is given, and the counts are taken for the current day.
        RelicInventoryManager.ApplyServerState(7, 9, "", false);
        Assert.Equal((3, 4), (RelicInventoryManager.HqClaimsToday, RelicInventoryManager.BattlefieldClaimsToday));

        // The device is past midnight already; the server still counts yesterday's claims: they do not close today.
        At(24, 1);
        // The same counts are sent twice and only the date differs. Dated the 28th they are not
        // held against the 29th; dated the 29th they close the battlefield.
        RelicInventoryManager.ApplyServerState(3, 4, "", false, serverUtcDate: "2026-12-28");
        Assert.True(RelicInventoryManager.CanSpawn(RelicSpawnSource.Headquarters));
        Assert.True(RelicInventoryManager.CanSpawn(RelicSpawnSource.Battlefield));
        RelicInventoryManager.ApplyServerState(3, 4, "", false, serverUtcDate: "2026-12-29");
        Assert.False(RelicInventoryManager.CanSpawn(RelicSpawnSource.Battlefield));
    }

    /// <summary>
    /// The expected text lists counts in the enum's order, GoldenSpoons first and FoundryPlates
    /// second. Type names match in any case, a negative amount reads as 0, and two rows of one type
    /// give 4 here, not the sum 5. Text cut off in the middle gives zeros and does not throw.
    /// </summary>
    [Theory]
    [InlineData("""{"relics":[{"type":"FoundryPlates","amount":2}]}""", "0,2,0,0,0,0")]
    [InlineData("""{"relics":[{"type":"foundryplates","amount":-3},{"type":"GoldenSpoons","amount":5}]}""", "5,0,0,0,0,0")]
    [InlineData("""{"relics":[{"type":"PowderMarks","amount":1},{"type":"PowderMarks","amount":4}]}""", "0,0,0,0,4,0")]
    [InlineData("""{"relics":[1,2""", "0,0,0,0,0,0")]
    public void AStoredInventoryReadsBackWithEveryType(string stored, string counts)
    {
        // The key carries the signed-in id, so it must agree with _signedIn for Load to find the
        // record.
        Preferences.SetString("RelicInventory:auth:A1", stored);
        RelicInventoryManager.Load();
        Assert.Equal(counts, string.Join(",", Enum.GetValues<RelicType>().Select(RelicInventoryManager.GetCount)));
        // Types that the stored text leaves out are still listed, so the list has at least six
        // entries even when one row was stored.
        Assert.True(RelicInventoryManager.GetAll().Count >= 6);
    }

    [Fact]
    public void ABlankServerInventoryEmptiesOnSyncButNotOnAClaimReply()
    {
        // Two ways in, with different rules for blank text. ApplyServerJson keeps the 2 standards
        // on blank and on broken text; LoadFromJson keeps them on broken text but takes blank text
        // as an empty inventory.
        RelicInventoryManager.ApplyServerJson("""{"relics":[{"type":"TornStandards","amount":2}]}""");
        RelicInventoryManager.ApplyServerJson("");
        RelicInventoryManager.ApplyServerJson("{oops");
        Assert.Equal(2, RelicInventoryManager.GetCount(RelicType.TornStandards));
        RelicInventoryManager.LoadFromJson("{oops");
        Assert.Equal(2, RelicInventoryManager.GetCount(RelicType.TornStandards));
        RelicInventoryManager.LoadFromJson("");
        Assert.Equal(0, RelicInventoryManager.GetCount(RelicType.TornStandards));
    }

    /// <summary>
    /// Builds a success reply for one claim. The inventory text carries the new total, which
    /// replaces the device's count, while grantedAmount stays 1 whatever the total; the
    /// headquarters counter in the reply is 1 as well.
    /// </summary>
    private static object Granted(string type, int total) => new
    {
        success = true,
        inventoryJson = $$"""{"version":1,"relics":[{"type":"{{type}}","amount":{{total}}}]}""",
        relicType = type,
        grantedAmount = 1,
        hqClaimsToday = 1,
        battlefieldClaimsToday = 0,
        nextHqEligibleUtc = "",
    };

    [Fact]
    public void QueuedClaimsSurviveARestartAndAReplaySkipsARefusedClaimButStopsAtAPassingFailure()
    {
        // Played as a guest, offline: three claims wait in the guest's queue; the same id twice is queued once.
        _signedIn = null;
        // With _signedIn null the claims go to the guest's queue and no request reaches this
        // session.
        using var session = new BackendTestSession();
        var service = new PlayFabRelicService();
        service.Initialize(new PlayFabConfig());
        var queued = 0;
        foreach (var id in new[] { "c1", "c2", "c2", "c3" })
            service.ClaimSpawn(RelicSpawnSource.Battlefield, RelicType.PowderMarks, id, null, () => queued++, null);
        // The queued callback also runs for the repeated c2, so it counts four calls while the
        // stored queue holds three ids.
        Assert.Equal(4, queued);
        Assert.Empty(session.Bodies);
        Assert.Equal(["c1", "c2", "c3"], PlayFabRelicService.LoadPendingClaims().claims.Select(c => c.operationId));

        // The game restarts, and the player signs in: the guest's claims move to the account and are sent in order.
        RelicBootstrap.ResetStatics();
        // A new service after the reset has nothing in memory, so the claims it sends can only
        // come from the stored queue.
        service = new PlayFabRelicService();
        service.Initialize(new PlayFabConfig());
        session.Auth.SignIn("A1");
        // The backend's sign-in and the profile scope are set separately here. The scope decides
        // which preference keys are used, so both must name A1 before the replay.
        _signedIn = "A1";
        var sent = new List<string>();
        session.Functions["RelicClaimSpawn"] = request =>
        {
            var id = request.GetProperty("operationId").GetString()!;
            sent.Add(id);
            // The id is added before the reply is built, so c1 answers with a total of 1 and c3
            // with 3, although only two claims are granted.
            return id == "c2" ? new { success = false, error = "daily cap reached" } : Granted("PowderMarks", sent.Count);
        };
        var completed = 0;
        service.ProcessPendingClaims(() => completed++);

        Assert.Equal(["c1", "c2", "c3"], sent);
        // The callback runs once for the whole replay, not once for each claim.
        Assert.Equal(1, completed);
        // The guest's queue has moved to the account and the account's queue is used up; both keys
        // are removed, not left holding an empty list.
        Assert.False(Preferences.HasKey("PendingRelicClaims:auth:A1"));
        Assert.False(Preferences.HasKey("PendingRelicClaims:guest:guest_g1"));
        Assert.Equal(3, RelicInventoryManager.GetCount(RelicType.PowderMarks));
        Assert.Contains(_log.Lines, l => l.Text.Contains("Dropped pending claim c2") && l.Text.Contains("daily cap reached"));
        // Rewards to be shown add up the granted amounts, 1 for c1 and 1 for c3, which gives 2 and
        // not the inventory's total of 3.
        Assert.Contains("\"amount\":2", Preferences.GetString(PendingRelicRewards.PrefsKey, ""));

        // A busy server stops the replay: the claim and those behind it stay, and so does one queued meanwhile.
        foreach (var id in new[] { "d1", "d2", "d3" }) PlayFabRelicService.QueuePendingClaim(new RelicClaimSpawnRequest { operationId = id, source = "Headquarters", relicType = "DrillWarrants" });
        // The list still holds the ids of the first replay and has to be emptied before the next
        // order is checked.
        sent.Clear();
        session.Functions["RelicClaimSpawn"] = request =>
        {
            var id = request.GetProperty("operationId").GetString()!;
            sent.Add(id);
            if (id != "d2") return Granted("DrillWarrants", 1);
            // Queued while the replay is running. The replay must not write back an older copy of
            // the queue, or d4 would be lost.
            PlayFabRelicService.QueuePendingClaim(new RelicClaimSpawnRequest { operationId = "d4", source = "Battlefield", relicType = "TornStandards" });
            return new { success = false, error = "lock_contended" };
        };
        service.ProcessPendingClaims(() => completed++);
        Assert.Equal(["d1", "d2"], sent);
        // Completion is reported for a replay that stops early too, so the callers are not left
        // waiting.
        Assert.Equal(2, completed);
        // Only d1 was granted and leaves the queue. d2 keeps its place at the head, and d4 joins
        // behind d3.
        Assert.Equal(["d2", "d3", "d4"], PlayFabRelicService.LoadPendingClaims().claims.Select(c => c.operationId));
    }

    [Fact]
    public void TheBootstrapReplySetsTheInventoryAndCountersThenSendsTheQueuedClaims()
    {
        using var session = new BackendTestSession();
        session.Auth.SignIn("A1");
        var service = new PlayFabRelicService();
        // ApplyBootstrap is given no service, so the service has to be registered for the queued
        // claim to be sent.
        PlayFabServiceManager.RegisterService(service);
        service.Initialize(new PlayFabConfig());
        PlayFabRelicService.QueuePendingClaim(new RelicClaimSpawnRequest { operationId = "q1", source = "Battlefield", relicType = "SpurMedallions" });
        session.Functions["RelicClaimSpawn"] = _ => Granted("SpurMedallions", 5);

        RelicInventoryManager.ApplyBootstrap(new BootstrapSyncResponse
        {
            relicInventoryExists = true,
            relicInventoryJson = """{"version":1,"relics":[{"type":"SpurMedallions","amount":4}]}""",
            relicHqClaimsToday = 2,
            relicBattlefieldClaimsToday = 9,
            relicNextHqEligibleUtc = "2026-12-29T00:01:00.0000000Z",
            relicServerUtcDate = "2026-12-28",
        });

        // The values prove the order. The bootstrap gives 4 medallions and 2 headquarters claims,
        // then the claim's reply sets 5 and 1; in the reverse order 4 and 2 would remain.
        Assert.Single(session.Bodies);
        Assert.Equal(5, RelicInventoryManager.GetCount(RelicType.SpurMedallions));
        Assert.Equal(1, RelicInventoryManager.HqClaimsToday);
        Assert.Empty(PlayFabRelicService.LoadPendingClaims().claims);

        // A reply without a relic inventory leaves the relics alone and still takes the counters.
        RelicInventoryManager.ApplyBootstrap(new BootstrapSyncResponse());
        // The default response has relicInventoryExists false, so the 5 stays, while its unset
        // counters and eligible time are applied as 0, 0 and blank.
        Assert.Equal(5, RelicInventoryManager.GetCount(RelicType.SpurMedallions));
        Assert.Equal((0, 0, ""), (RelicInventoryManager.HqClaimsToday, RelicInventoryManager.BattlefieldClaimsToday, RelicInventoryManager.NextHqEligibleUtc));
    }
}
