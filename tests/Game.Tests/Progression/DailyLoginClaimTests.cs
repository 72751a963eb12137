/*
 * Runs DailyLoginManager's sync, claim and recovery against handlers registered on a test session,
 * so each test writes the server's answers. A claim is sent directly and also queued in the
 * outbox, and both copies reach the same claim handler, which records them in _claims. Most tests
 * seed the client with ApplyFromBootstrapSync, act, and then compare callbacks, calendar state,
 * wallet and recorded requests. Setting _session.Hold before a call keeps the reply back, which is
 * how overlapping calls are made. Manager, wallet, clock and preferences are statics, so the
 * constructor and Dispose set and clear them around each test.
 */
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Backend;
using Flaglings.Game.Tests.Content;
using Quorv.DailyLogin.Client;
using Quorv.DailyLogin.Data;
using Quorv.DailyLogin.PlayFab;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;

namespace Flaglings.Game.Tests.Progression;

/// <summary>The login calendar against a scripted backend: the state sync, claims and their queued copies, recoveries and what a paid claim changes.</summary>
public sealed class DailyLoginClaimTests : IDisposable
{
    /// <summary>
    /// Time stands still until a test assigns Now, so a day changes exactly where the test says.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The date of _clock's start. A cycle that starts today has day index 0 as its current day;
    /// one that starts on 2026-12-26 has index 2.
    /// </summary>
    private const string Today = "2026-12-28";
    private readonly FixedClock _clock = new(new DateTimeOffset(2026, 12, 28, 10, 0, 0, TimeSpan.Zero));
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly BackendTestSession _session = new();
    /// <summary>
    /// The wake-up callback does nothing, so no timer sends a waiting operation behind a test's
    /// back, and the queue moves on direct calls alone.
    /// </summary>
    private readonly ClientOutboxService _outbox = new(new MemorySaveFileStore(), "outbox", scheduleWakeup: (_, _, _) => { });
    /// <summary>
    /// Claims in the order they reach the server, direct calls and queued copies alike.
    /// </summary>
    private readonly List<JsonElement> _claims = [];
    private int _stateRequests;

    public DailyLoginClaimTests()
    {
        EngineClock.Utc = _clock;
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        // The player id is read from the session at each call, so a later sign-in also changes
        // which profile the preferences belong to.
        LocalProfileScope.UseSignInState(() => _session.Auth.PlayFabId);
        _session.Auth.SignIn("P1");
        PlayFabServiceManager.RegisterService<IClientOutbox>(_outbox);
        // The outbox sends queued claims through this executor, so it must be registered before a
        // test makes a claim.
        _outbox.RegisterExecutor(new DailyLoginClaimExecutor());
        DailyLoginManager.ResetStatics();
    }

    public void Dispose()
    {
        DailyLoginManager.ResetStatics();
        PlayerWallet.ResetStatics();
        FlaglingRevealQueue.ResetStatics();
        _session.Dispose();
        LocalProfileScope.ResetStatics();
        PlayFabEventBus.ResetStatics();
        CriticalError.ResetStatics();
        EngineClock.Reset();
        Preferences.UseMemory();
        _log.Dispose();
    }

    /// <summary>
    /// Amounts rise by 100 a day, so the amount tells which day was read: zero-based index 2 is day
    /// 3 and gives 300.
    /// </summary>
    private static DailyLoginConfig Calendar() => new()
    {
        version = 1,
        days = Enumerable.Range(1, 7).Select(d => (DailyRewardEntry?)new DailyRewardEntry { day = d, type = "coins", amount = 100 * d }).ToList(),
    };

    /// <summary>
    /// The flags given are the first days and the rest are filled up to seven with false:
    /// Cycle(Today, 0, true) has the first day claimed. More than seven flags would ask for an
    /// array of negative length and throw.
    /// </summary>
    private static DailyLoginState Cycle(string start, int recovered, params bool[] claimed) =>
        new() { cycleStartDate = start, recoveredCount = recovered, claimedDays = [.. claimed, .. new bool[7 - claimed.Length]] };

    /// <summary>
    /// The coins are the whole balance after the claim, not the sum paid, and walletSnapshotValid
    /// tells the client to take them over: a reply with 180 leaves 180 in the wallet, whatever was
    /// there before.
    /// </summary>
    private static DailyLoginResponse Paid(DailyLoginState state, int coins, DailyRewardEntry? granted = null) => new()
    {
        success = true, state = state, config = Calendar(), coins = coins, gems = 30, walletSnapshotValid = true,
        grantedReward = granted ?? new DailyRewardEntry { day = 1, type = "coins", amount = 100 },
    };

    /// <summary>
    /// The calendar goes along just when there is a state, and no wallet snapshot is given, so such
    /// a refusal brings no balances.
    /// </summary>
    private static DailyLoginResponse Refused(string error, DailyLoginState? state = null) => new() { success = false, error = error, state = state, config = state is null ? null : Calendar() };

    /// <summary>
    /// Left out, claim answers already_claimed and state a fresh cycle from Today. Calling it again
    /// in a test replaces both handlers, while _claims and _stateRequests carry on.
    /// </summary>
    private void UseService(Func<JsonElement, DailyLoginResponse>? claim = null, Func<DailyLoginResponse>? state = null)
    {
        PlayFabServiceManager.RegisterService(new PlayFabDailyLoginService());
        _session.Functions[PlayFabDailyLoginService.ClaimFunction] = p =>
        {
            // Recorded before the reply is made, so a claim handler that looks at _claims.Count
            // finds its own call counted. A JsonElement is bound to its document, and the clone
            // stays readable after that document is disposed.
            _claims.Add(p.Clone());
            return claim?.Invoke(p) ?? Refused("already_claimed");
        };
        _session.Functions[PlayFabDailyLoginService.GetStateFunction] = _ =>
        {
            _stateRequests++;
            return state?.Invoke() ?? Paid(Cycle(Today, 0), 100);
        };
    }

    private List<OutboxOperation> Queued() => _outbox.Snapshot.Where(o => o.endpoint == PlayFabDailyLoginService.ClaimFunction).ToList();

    [Fact]
    public void ASecondSyncJoinsTheRunningOneAndAReplyForAnEarlierSignInIsDropped()
    {
        UseService(state: () => Paid(Cycle(Today, 0, true), 100));
        _session.Hold = new TaskCompletionSource();
        var done = 0;
        DailyLoginManager.SyncFromServer(() => done++);
        DailyLoginManager.SyncFromServer(() => done++);
        // Two callers and one request: the single reply has to complete both callbacks.
        Assert.Equal(1, _stateRequests);
        _session.Hold.SetResult();
        // The held reply may continue on another thread, so the test waits for the counter instead
        // of reading it at once.
        Assert.True(SpinWait.SpinUntil(() => done == 2, TimeSpan.FromSeconds(30)));
        _session.Hold = null;
        Assert.True(DailyLoginManager.HasAuthoritativeState);
        Assert.Equal(DayStatus.Claimed, DailyLoginManager.GetDayStatus(0));

        // The player signs out and in as another while the next request is on its way: its reply is not theirs.
        _session.Functions[PlayFabDailyLoginService.GetStateFunction] = _ =>
        {
            // The handler runs while the request is open, so the change of player falls between
            // sending and reply.
            _session.Auth.SignIn("P2");
            DailyLoginManager.BeginAuthenticatedSession();
            return Paid(Cycle(Today, 0, true), 100);
        };
        DailyLoginManager.SyncFromServer(() => done++);
        // The dropped reply does not call back either, so the counter stays at 2. The two checks
        // below show that the first player's state is gone and the late reply has not filled it
        // again.
        Assert.Equal(2, done);
        Assert.False(DailyLoginManager.HasAuthoritativeState);
        Assert.False(DailyLoginManager.IsLoaded);
    }

    [Fact]
    public void WithoutTheLoginServiceTheTitleDataCalendarIsDrawnWithoutBadges()
    {
        // UseService is not called here, so no login service is registered and the calendar can
        // come from title data alone.
        _session.TitleData[DailyLoginManager.TitleDataKey] = JsonSerializer.Serialize(Calendar(), new JsonSerializerOptions { IncludeFields = true });
        var done = false;
        DailyLoginManager.SyncFromServer(() => done = true);
        Assert.True(done);
        Assert.True(DailyLoginManager.IsLoaded);
        Assert.Equal(300, DailyLoginManager.GetRewardForDay(2)!.amount);
        // The calendar by itself shows a reward to claim, but without the server's state neither
        // the badge nor the self-opening panel may act on it.
        Assert.True(DailyLoginManager.HasUnclaimedReward());
        Assert.False(DailyLoginManager.ShouldShowAttentionBadge());
        Assert.False(DailyLoginManager.ShouldAutoOpenPanel(true));

        // With the key gone, the sync logs the missing calendar instead of throwing, and a null
        // callback is accepted.
        _session.TitleData.Clear();
        DailyLoginManager.SyncFromServer(null);
        Assert.Contains(_log.Lines, l => l.Text.Contains("[DailyLogin] TitleData key 'DailyLoginRewards' is empty or missing"));
        Assert.False(DailyLoginManager.HasAuthoritativeState);
    }

    [Fact]
    public void BothCopiesOfAClaimNameTheCycleAndEachRefusalReachesThePlayerAsItShould()
    {
        // (the server's refusal of the direct claim, what the screen is told, whether the state is fetched again)
        var cases = new (string Error, string Told, bool Resync)[]
        {
            ("lock_contended", DailyLoginManager.ClaimInProgressSentinel, true),
            ("payout grant failed — retry will reconcile", DailyLoginManager.ClaimInProgressSentinel, true),
            ("day_locked", "day_locked", false),
            ("", DailyLoginManager.ClaimFailed, false),
            // A retry after a lost reply: the day was paid, and the refusal's balances are the server's.
            ("already_claimed", "already_claimed", false),
        };
        foreach (var (error, told, resync) in cases)
        {
            // Resets the manager but neither the outbox nor the wallet. That is why
            // already_claimed comes last: once it has put 777 in the wallet, a later case would
            // find that balance there and fail the wallet check.
            DailyLoginManager.ResetStatics();
            _claims.Clear();
            // Each refusal carries the same state, with day 3 claimed, and the same valid balance
            // of 777. What the client takes from it is therefore decided by the error text.
            UseService(claim: _ => new DailyLoginResponse
            {
                success = false, error = error, state = Cycle("2026-12-26", 0, true, true, true), config = Calendar(), coins = 777, walletSnapshotValid = true,
            });
            // The client knows of two claimed days in a cycle from 26 December, so today, the
            // 28th, is open at index 2.
            DailyLoginManager.ApplyFromBootstrapSync(Calendar(), Cycle("2026-12-26", 0, true, true));
            var requests = _stateRequests;
            string? failure = null;
            DailyLoginManager.ClaimToday(_ => Assert.Fail("no success for " + error), f => failure = f);
            Assert.Equal(told, failure);
            // Compares with the count taken just before the claim, since the counter runs on
            // through the cases.
            Assert.Equal(resync, _stateRequests > requests);
            Assert.Equal(error == "already_claimed", PlayerWallet.Coins == 777);
            Assert.Equal(error == "already_claimed", DailyLoginManager.GetDayStatus(2) == DayStatus.Claimed);
            // The queued copy follows the direct call with the same day and cycle (later copies wait behind the first's retry).
            foreach (var claim in _claims)
            {
                Assert.Equal(2, claim.GetProperty("dayIndex").GetInt32());
                Assert.Equal("2026-12-26", claim.GetProperty("cycleStartDate").GetString());
                Assert.False(claim.GetProperty("isRecovery").GetBoolean());
            }
            // The first case sees the direct call and its copy. That operation stays in the outbox
            // for a retry, so in the later cases the direct call is the only one to arrive.
            Assert.Equal(error == "lock_contended" ? 2 : 1, _claims.Count);
        }
    }

    /// <summary>
    /// Upper and lower case are alike here, and the payout text is recognised with more words after
    /// it. An already paid day counts as done, so its copy is acknowledged. Null, empty text and
    /// refusals that may pass are retried, while an expired window, another cycle or a spent
    /// recovery limit ends the copy.
    /// </summary>
    [Theory]
    [InlineData("already_claimed", OutboxDispatchResult.Acked)]
    [InlineData("ALREADY_CLAIMED", OutboxDispatchResult.Acked)]
    [InlineData("lock_contended", OutboxDispatchResult.TransientRetry)]
    [InlineData("Operation is already being processed", OutboxDispatchResult.TransientRetry)]
    [InlineData("payout grant failed — retry will reconcile later", OutboxDispatchResult.TransientRetry)]
    [InlineData("Claim_Window_Expired", OutboxDispatchResult.PermanentDrop)]
    [InlineData("cycle_mismatch", OutboxDispatchResult.PermanentDrop)]
    [InlineData("", OutboxDispatchResult.TransientRetry)]
    [InlineData(null, OutboxDispatchResult.TransientRetry)]
    [InlineData("recovery_limit_reached", OutboxDispatchResult.PermanentDrop)]
    public void AQueuedCopyIsAckedRetriedOrDroppedByTheServersTextAndNeverHeldForEver(string? error, OutboxDispatchResult expected) =>
        Assert.Equal(expected, DailyLoginOutboxClassifiers.ClassifyClaim(error));

    [Fact]
    public void WhenTheQueuedCopyIsPaidFirstTheDirectClaimShowsItsRewardAndNothingIsPaidTwice()
    {
        var paid = Paid(Cycle(Today, 0, true), 180);
        var calls = 0;
        UseService(claim: _ =>
        {
            // The direct call is on its way when something else sends the queue: the copy reaches the server first.
            var call = ++calls;
            // Call 1 is the direct claim. It empties the queue before it answers, so the copy
            // arrives as call 2 and is paid, and the direct claim then gets already_claimed. This
            // needs the copy to be in the queue before the direct call goes out.
            if (call == 1) _outbox.TryDispatchAll();
            return call == 2 ? paid : Refused("already_claimed", Cycle(Today, 0, true));
        });
        DailyLoginManager.ApplyFromBootstrapSync(Calendar(), Cycle(Today, 0));
        var rewards = 0;
        DailyLoginManager.OnRewardClaimed += () => rewards++;
        DailyLoginResponse? shown = null;
        DailyLoginManager.ClaimToday(r => shown = r, f => Assert.Fail(f));

        // The refusal has no grantedReward, so the 100 shown can only come from the reply to the
        // copy.
        Assert.Equal(100, shown?.grantedReward?.amount);
        // Two replies for one day must raise the event once, or listeners would count the reward
        // twice.
        Assert.Equal(1, rewards);
        Assert.Equal(180, PlayerWallet.Coins);
        Assert.Equal(DayStatus.Claimed, DailyLoginManager.GetDayStatus(0));
        // The paid copy has left the queue, so nothing remains that could claim the day again.
        Assert.Empty(Queued());
    }

    [Fact]
    public void ACalendarReadBeforeMidnightWithNothingClaimedIsClaimedAfterItInTheServersNewCycle()
    {
        // Nothing claimed yet: the server's cycle starts on whatever day it is asked.
        const string tomorrow = "2026-12-29";
        // The server accepts one claim, index 0 of the cycle that starts on the 29th. Anything
        // else is refused with a mismatch that carries the new cycle, from which the client can
        // correct itself.
        UseService(claim: p => p.GetProperty("cycleStartDate").GetString() == tomorrow && p.GetProperty("dayIndex").GetInt32() == 0
            ? Paid(Cycle(tomorrow, 0, true), 200)
            : Refused(DailyLoginOutboxClassifiers.CycleMismatchError, Cycle(tomorrow, 0)));
        DailyLoginManager.ApplyFromBootstrapSync(Calendar(), Cycle(Today, 0));
        // Ten minutes past midnight: by the cycle the client holds it is now index 1, while the
        // server is at index 0 of a new cycle.
        _clock.Now = new DateTimeOffset(2026, 12, 29, 0, 10, 0, TimeSpan.Zero);

        DailyLoginResponse? paid = null;
        DailyLoginManager.ClaimToday(r => paid = r, f => Assert.Fail(f));

        Assert.NotNull(paid);
        Assert.Equal((tomorrow, DayStatus.Claimed, 200), (DailyLoginManager.State!.cycleStartDate, DailyLoginManager.GetDayStatus(0), PlayerWallet.Coins));
        // Looks for the corrected claim among all those recorded, because one that names the old
        // cycle may have come before it.
        Assert.Contains(_claims, c => c.GetProperty("cycleStartDate").GetString() == tomorrow && c.GetProperty("dayIndex").GetInt32() == 0);

        // A recovery of the old cycle's day is refused, not sent again.
        _claims.Clear();
        DailyLoginManager.ResetStatics();
        UseService(claim: _ => Refused(DailyLoginOutboxClassifiers.CycleMismatchError, Cycle(tomorrow, 0)));
        // A cycle from the 27th with nothing claimed makes index 0 a missed day.
        DailyLoginManager.ApplyFromBootstrapSync(Calendar(), Cycle("2026-12-27", 0));
        string? refused = null;
        DailyLoginManager.RecoverMissedDay(0, _ => Assert.Fail("paid"), f => refused = f);
        Assert.Equal(DailyLoginOutboxClassifiers.CycleMismatchError, refused);
        // The caller gets the refusal, yet the state that came with it is taken over, so the
        // calendar is at the server's cycle.
        Assert.Equal(tomorrow, DailyLoginManager.State!.cycleStartDate);
    }

    [Fact]
    public void AnExpiredCycleStartsAgainAndTheClaimTakesTheServersCycle()
    {
        UseService(claim: _ => Paid(Cycle("2027-01-04", 0, true, true), 300), state: () => Paid(Cycle("2027-01-04", 0, true), 100));
        DailyLoginManager.ApplyFromBootstrapSync(Calendar(), Cycle("2026-12-25", 0, true, true, true));
        // From 28 December to 5 January 2027. The cycle from 25 December had its seventh day on
        // the 31st, so it is over.
        _clock.Now = _clock.Now.AddDays(8);

        // Day 7 of a cycle that ended is no claim to offer: a new cycle starts today, not yet the server's.
        Assert.Equal(0, DailyLoginManager.GetCurrentDayIndex());
        Assert.Equal("2027-01-05", DailyLoginManager.State!.cycleStartDate);
        Assert.False(DailyLoginManager.HasAuthoritativeState);
        Assert.Equal(DayStatus.Available, DailyLoginManager.GetDayStatus(0));

        // The server's clock says its cycle began yesterday: the claim asks first and names that cycle's day.
        DailyLoginManager.ClaimToday(null, f => Assert.Fail(f));
        // The local cycle is not the server's, so exactly one state request has to go out before
        // the claim.
        Assert.Equal(1, _stateRequests);
        // The server's cycle began on 4 January, so the 5th is index 1, not the index 0 of the
        // local guess. The first recorded claim must already have this right.
        Assert.Equal(1, _claims[0].GetProperty("dayIndex").GetInt32());
        Assert.Equal("2027-01-04", _claims[0].GetProperty("cycleStartDate").GetString());
    }

    [Fact]
    public void AClaimInFlightBlocksTheNextAndARecoveryIsOfferedOnlyWhenTheServerStillHasTheDayMissed()
    {
        var serverState = Cycle("2026-12-26", 0, false, true);
        // The state lambda reads the variable serverState at each request, so assigning it later
        // changes the next answer.
        UseService(claim: _ => Paid(Cycle("2026-12-26", 0, false, true, true), 300), state: () => Paid(serverState, 100));
        DailyLoginManager.ApplyFromBootstrapSync(Calendar(), Cycle("2026-12-26", 0, false, true));

        _session.Hold = new TaskCompletionSource();
        var calls = 0;
        DailyLoginManager.ClaimToday(_ => calls++, _ => calls++);
        // This second claim must do nothing at all: both callbacks raise the same counter, and the
        // wait below expects it to be 1.
        DailyLoginManager.ClaimToday(_ => calls++, _ => calls++);
        string? recovery = null;
        DailyLoginManager.RecoverMissedDay(0, _ => { }, f => recovery = f);
        // The recovery is refused at once, while the reply is still held, because claims and
        // recoveries block each other.
        Assert.Equal(DailyLoginManager.RecoverInProgress, recovery);
        Assert.False(DailyLoginManager.CanRecoverNow(0));
        _session.Hold.SetResult();
        // Two recorded claims are the first call and its queued copy. Waiting for both keeps a
        // late copy from spoiling the count at the end.
        Assert.True(SpinWait.SpinUntil(() => calls == 1 && _claims.Count == 2, TimeSpan.FromSeconds(30)));
        _session.Hold = null;

        // A recovery is offered only once the server confirms the day is still missed; here it is.
        Assert.True(DailyLoginManager.CanRecoverNow(0));
        // Day 3 is claimed by now, but day 1 is still open on the server, so the recovery is
        // allowed with an empty reason.
        serverState = Cycle("2026-12-26", 0, false, true, true);
        (bool Allowed, string Reason)? answer = null;
        DailyLoginManager.CheckRecoveryWithServer(0, (ok, why) => answer = (ok, why));
        Assert.Equal((true, ""), answer);

        // Day 1 was claimed on another device meanwhile: the server says so before any offer is made.
        serverState = Cycle("2026-12-26", 1, true, true, true);
        DailyLoginManager.CheckRecoveryWithServer(0, (ok, why) => answer = (ok, why));
        Assert.Equal((false, DailyLoginManager.RecoveryUnavailable), answer);
        // Still two: asking whether a day can be recovered sends no claim.
        Assert.Equal(2, _claims.Count);
    }

    [Fact]
    public void APaidCountryIsUnlockedHereAndANewUnitIsRevealedOnce()
    {
        using var content = new ContentScope();
        // Taken from the shipped data by condition, not by a fixed id, since the test needs a
        // country that is locked at the start; First throws if there is none.
        var country = FlaglingGetter.GetAllCountries()!.First(c => !FlaglingGetter.IsUnlocked(c));
        var unit = UnitGetter.units!.First(u => u.iconSquare is not null);
        var rewards = new Queue<DailyRewardEntry>(
        [
            new DailyRewardEntry { day = 1, type = "Country", countryId = country.Id, amount = 1 },
            new DailyRewardEntry { day = 2, type = "unit", unitId = unit.unitId.id, amount = 1 },
            new DailyRewardEntry { day = 3, type = "unit", unitId = unit.unitId.id, amount = 1 },
        ]);
        var collection = $"{{\"units\":[{{\"unitId\":{unit.unitId.id},\"level\":1,\"count\":1}}],\"version\":1}}";
        // The handler goes by the parity of _claims.Count, which already includes the current
        // call: odd is a direct claim and gets the next reward, even is its copy and is refused. A
        // claim without a copy would upset this pairing.
        UseService(claim: p =>
        {
            // Each direct claim is followed by its queued copy, which the server has paid already.
            if (_claims.Count % 2 == 0) return Refused("already_claimed");
            // The reply leaves the days unclaimed, so indexes 0 and 1 can still be recovered after
            // the claim for index 2. The rewards go out in queue order: the country, then the same
            // unit twice.
            var reply = Paid(Cycle("2026-12-26", 0), 100, rewards.Dequeue());
            if (reply.grantedReward!.type == "unit") reply.collectionJson = collection;
            return reply;
        });
        DailyLoginManager.ApplyFromBootstrapSync(Calendar(), Cycle("2026-12-26", 0));

        DailyLoginManager.ClaimToday(null, f => Assert.Fail(f));
        Assert.True(FlaglingGetter.IsUnlocked(country));
        DailyLoginManager.RecoverMissedDay(0, null, f => Assert.Fail(f));
        DailyLoginManager.RecoverMissedDay(1, null, f => Assert.Fail(f));
        // The unit is paid twice and revealed once, because it is already owned when the second
        // payout arrives.
        Assert.Single(FlaglingRevealQueue.Requests, r => r.UnitData == unit);
    }

    /// <summary>The shipped countries and units, loaded for one test.</summary>
    private sealed class ContentScope : IDisposable
    {
        // Shipped units build their soldiers' templates, which needs an engine loop.
        private readonly HeadlessHost _host = new();

        /// <summary>
        /// The field initialiser has started the host by now. The content must be open before
        /// countries and units are read from it.
        /// </summary>
        public ContentScope()
        {
            ShippedContent.Open();
            FlaglingGetter.ResetStatics();
            FlaglingGetter.InitWaitForResult();
            UnitGetter.LoadAll();
        }

        /// <summary>
        /// Clears what was loaded before the content is closed and stops the host last, since the
        /// soldiers' templates were built on it. The unit collection goes too, as the claims filled
        /// it.
        /// </summary>
        public void Dispose()
        {
            FlaglingGetter.ResetStatics();
            UnitGetter.units = null;
            PersistentUnitManager.ResetStatics();
            ShippedContent.Close();
            _host.Dispose();
        }
    }
}
