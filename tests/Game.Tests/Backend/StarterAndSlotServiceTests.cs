/*
 * Covers the services behind starter choices, built-in country purchases and campaign slots, with
 * cloud functions answered by a scripted session. Some tests call a service directly and check the
 * request, the error mapping and the wallet; others go through the grant and slot managers to see
 * what is kept locally when the server differs, refuses or cannot be reached. Replies often come
 * from a queue, so the order of calls in a test matters. The managers are static, and the
 * constructor and Dispose put them into a known state around a test.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Data;
using Quorv.CustomCampaigns;
using Quorv.Frameworks;
using Quorv.FTUE;
using Quorv.Managers;
using Quorv.Onboarding;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The starter commits, the built-in country purchase and the campaign-slot service against a scripted backend.</summary>
public sealed class StarterAndSlotServiceTests : IDisposable
{
    /// <summary>
    /// By value these run A, C, B, D, E, which matters where a test expects a sorted list.
    /// </summary>
    private const int PoolA = 14553764, PoolB = 61162351, PoolC = 42995582, PoolD = 78895478, PoolE = 91267496;

    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly DefinitionContent _content = new();
    private readonly BackendTestSession _session;

    public StarterAndSlotServiceTests()
    {
        // The guest id is stored before the session and the profile scope are set up.
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        _session = new BackendTestSession();
        LocalProfileScope.UseSignInState(() => _session.Auth.PlayFabId);
        _session.Auth.SignIn("P1");
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        GameManager.initialized = true;
    }

    /// <summary>
    /// The static managers outlive the test instance, so a grant, slot or balance left here would
    /// leak into the next test.
    /// </summary>
    public void Dispose()
    {
        GameManager.initialized = false;
        FlaglingRevealQueue.ResetStatics();
        StarterCountryGrantManager.ResetStatics();
        StarterUnitGrantManager.ResetStatics();
        PersistentUnitManager.ResetStatics();
        CustomCampaignSlotManager.ResetStatics();
        PlayerWallet.ResetStatics();
        FlaglingGetter.ResetStatics();
        _session.Dispose();
        LocalProfileScope.ResetStatics();
        CriticalError.ResetStatics();
        _content.Dispose();
        Preferences.UseMemory();
        _log.Dispose();
    }

    /// <summary>
    /// Registers under the concrete type inferred from the argument and hands the service back, so
    /// a test can create and register it in one step.
    /// </summary>
    private T Register<T>(T service) where T : class
    {
        PlayFabServiceManager.RegisterService(service);
        return service;
    }

    /// <summary>
    /// Returns the parameters of the recorded calls to one function, in sending order. The bodies
    /// are parsed anew on each call and the documents are not disposed, so the elements stay
    /// readable.
    /// </summary>
    private List<JsonElement> Sent(string function) =>
        _session.Bodies.Select(b => JsonDocument.Parse(b).RootElement).Where(r => r.GetProperty("FunctionName").GetString() == function)
            .Select(r => r.GetProperty("FunctionParameter")).ToList();

    [Fact]
    public void StarterCountriesAreSentNormalisedAndABadSetIsRefusedUnsent()
    {
        var service = Register(new PlayFabStarterCountryService());
        // The reply is out of order and holds the id 999, which is not in the pool, to show that
        // answers are normalised as well as requests.
        _session.Functions[PlayFabStarterCountryService.FunctionName] = p => new
        {
            success = true,
            starterCountryIds = new[] { 999, PoolE, PoolA, PoolC },
        };

        StarterCountryCommitResponse? reply = null;
        // 5 and 77 are not pool ids and are dropped; the remaining E, A, C go out sorted as A, C,
        // E.
        service.CommitStarterCountries([PoolE, 5, PoolA, 77, PoolC], r => reply = r, e => Assert.Fail(e.ErrorMessage));
        Assert.Equal([PoolA, PoolC, PoolE], Sent("StarterCountryCommit").Single().GetProperty("starterCountryIds").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal([PoolA, PoolC, PoolE], reply!.starterCountryIds!);

        // A set needs exactly three different ids: here a duplicate leaves two, then come two,
        // then four.
        foreach (var ids in new[] { new[] { PoolA, PoolB, PoolB }, [PoolA, PoolB], [PoolA, PoolB, PoolC, PoolD] })
        {
            PlayFabError? error = null;
            service.CommitStarterCountries(ids, _ => Assert.Fail("sent"), e => error = e);
            Assert.Equal((1000, PlayFabStarterCountryService.InvalidSelectionMessage), (error!.Error, error.ErrorMessage));
        }
        // Still the one call from the first commit, so the three bad sets were refused before
        // sending.
        Assert.Single(Sent("StarterCountryCommit"));

        // A refusal without a text gets code 1 and the service's own message.
        _session.Functions[PlayFabStarterCountryService.FunctionName] = _ => new { success = false };
        PlayFabError? refused = null;
        service.CommitStarterCountries([PoolA, PoolB, PoolC], _ => { }, e => refused = e);
        Assert.Equal((1, "Starter country commit failed."), (refused!.Error, refused.ErrorMessage));

        // The set is valid, so error 1074 can only come from being signed out.
        _session.Auth.SignOut();
        PlayFabError? signedOut = null;
        service.CommitStarterCountries([PoolA, PoolB, PoolC], _ => { }, e => signedOut = e);
        Assert.Equal(1074, signedOut!.Error);
    }

    [Fact]
    public void TheStarterUnitCommitPassesAnOpenBreakerAndMapsEachRefusal()
    {
        var service = Register(new PlayFabStarterUnitService());
        // With a threshold of 1 the single recorded failure opens the breaker, and the commits
        // below must go out all the same.
        service.Initialize(new PlayFabConfig { circuitBreakerFailureThreshold = 1 });
        service.Breaker!.RecordFailure();
        Assert.True(service.IsCircuitBreakerOpen);

        // Answers in the order of the four commits; the null stands for a call that returns
        // nothing.
        var replies = new Queue<object?>([
            new { success = true, starterUnitId = 54965214 },
            new { success = false, errorCode = "validation", error = "not a starter unit" },
            new { success = false, errorCode = "busy" },
            null,
        ]);
        _session.Functions[PlayFabStarterUnitService.FunctionName] = _ => replies.Dequeue();
        var outcomes = new List<string>();
        for (var i = 0; i < 4; i++)
            service.CommitStarterUnit(54965214, r => outcomes.Add("granted " + r.starterUnitId), e => outcomes.Add(e.Error + " " + e.ErrorMessage));
        // Id 0 is refused before sending. The queue is empty by now and the count below stays at
        // 4.
        service.CommitStarterUnit(0, _ => outcomes.Add("sent"), e => outcomes.Add(e.Error + " " + e.ErrorMessage));

        // A validation refusal becomes 1000 with the server's text. Another refusal and a missing
        // response both become 1123, with the service's own wording.
        Assert.Equal([
            "granted 54965214",
            "1000 not a starter unit",
            "1123 Starter unit commit rejected.",
            "1123 Starter unit commit returned no response.",
            "1000 Starter unit selection must specify a valid unit id.",
        ], outcomes);
        Assert.Equal(4, Sent("StarterUnitCommit").Count);
    }

    [Fact]
    public void ABoughtCountryTakesTheServersBalanceAndUnlocksOnlyWhenStillLocked()
    {
        using var host = new HeadlessHost();
        var service = Register(new PlayFabBuiltInCountryService());
        var france = FlaglingGetter.GetBall(1)!;
        // The gems fall from 5 to 3 between the two sales, so the test can tell that the second
        // reply reached the wallet although the country was already unlocked.
        var replies = new Queue<object>([
            new { success = true, coins = 250, gems = 5, walletSnapshotValid = true, countryId = 1 },
            new { success = true, coins = 250, gems = 3, walletSnapshotValid = true, countryId = 1 },
            new { success = false, coins = 250, gems = 3, walletSnapshotValid = true, countryId = 1, error = "not enough gems" },
        ]);
        _session.Functions[PlayFabBuiltInCountryService.FunctionName] = _ => replies.Dequeue();

        service.PurchaseCountry(1, _ => { }, e => Assert.Fail(e.ErrorMessage));
        Assert.True(FlaglingGetter.IsUnlocked(france));
        Assert.Equal((250, 5), (PlayerWallet.Coins, PlayerWallet.Gems));
        // The first purchase queues one reveal, for the very object that the getter returns.
        Assert.Same(france, FlaglingRevealQueue.Requests.Single().CountryData);

        // Already unlocked here: the balance is taken, nothing is revealed again.
        service.PurchaseCountry(1, _ => { }, e => Assert.Fail(e.ErrorMessage));
        Assert.Equal(3, PlayerWallet.Gems);
        Assert.Single(FlaglingRevealQueue.Requests);

        PlayFabError? error = null;
        service.PurchaseCountry(1, _ => Assert.Fail("success"), e => error = e);
        Assert.Equal((1, "not enough gems"), (error!.Error, error.ErrorMessage));
        var requests = Sent("BuiltInCountryPurchase");
        // Each purchase gets its own request id, even for the same country, so a repeat is not
        // mistaken for a resend.
        Assert.Equal(3, requests.Select(r => r.GetProperty("requestId").GetString()).Distinct().Count());
        // 36 characters is the length of a GUID written with hyphens.
        Assert.All(requests, r => Assert.Equal(36, r.GetProperty("requestId").GetString()!.Length));
    }

    [Fact]
    public void AFreeSlotClaimWaitsOfflineKeepsItsIdAndAPurchaseFailureNamesItself()
    {
        // The wake-up does nothing, so the outbox schedules no run of its own and the test decides
        // when to dispatch.
        var outbox = new ClientOutboxService(new MemorySaveFileStore(), "outbox", scheduleWakeup: (_, _, _) => { });
        // Registered under the interface, not the concrete class, as the type argument is the key
        // a lookup uses.
        PlayFabServiceManager.RegisterService<IClientOutbox>(outbox);
        var service = Register(new PlayFabCustomCampaignSlotService());
        service.Initialize(new PlayFabConfig());
        _session.Functions[PlayFabCustomCampaignSlotService.ClaimEndpoint] = _ => new { success = true, purchasedSlotCount = 2, hasUsedFreeAdSlot = true };

        // Queueing must work signed out: the claim is only stored now and sent later.
        _session.Auth.SignOut();
        Assert.True(service.TryQueueFreeAdSlotClaim());
        var op = outbox.Snapshot.Single();
        OutboxDispatchResult? offline = null;
        service.Dispatch(op, (result, _) => offline = result);
        // Blocked, not dropped: the operation can be dispatched again, and nothing has been sent
        // yet.
        Assert.Equal(OutboxDispatchResult.BlockedOffline, offline);
        Assert.Empty(Sent(PlayFabCustomCampaignSlotService.ClaimEndpoint));

        _session.Auth.SignIn("P1");
        OutboxDispatchResult? sent = null;
        service.Dispatch(op, (result, _) => sent = result);
        Assert.Equal(OutboxDispatchResult.Acked, sent);
        // Id and time are fixed when the claim is queued and sent unchanged, so a resend carries
        // the same request id as the first attempt.
        var queued = JsonDocument.Parse(op.payloadJson).RootElement;
        var claim = Sent(PlayFabCustomCampaignSlotService.ClaimEndpoint).Single();
        Assert.Equal(queued.GetProperty("requestId").GetString(), claim.GetProperty("requestId").GetString());
        Assert.Equal(queued.GetProperty("enqueuedAtUtcTicks").GetInt64(), claim.GetProperty("enqueuedAtUtcTicks").GetInt64());
        // Both values come from the server's reply, not from a local count.
        Assert.Equal((2, true), (CustomCampaignSlotManager.PurchasedSlotCount, CustomCampaignSlotManager.HasUsedFreeAdSlot));

        OutboxDispatchResult? dropped = null;
        // A claim without a request id can never become valid, so it is dropped for good and not
        // sent; the count of one below confirms it.
        service.Dispatch(new OutboxOperation { endpoint = PlayFabCustomCampaignSlotService.ClaimEndpoint, payloadJson = "{\"requestId\":\"\"}" }, (result, _) => dropped = result);
        Assert.Equal(OutboxDispatchResult.PermanentDrop, dropped);
        Assert.Single(Sent(PlayFabCustomCampaignSlotService.ClaimEndpoint));

        // A purchase whose balance is no snapshot leaves the wallet alone but still takes the slots.
        _session.Functions[PlayFabCustomCampaignSlotService.PurchaseFunction] = _ => new { success = true, coins = 9, gems = 9, purchasedSlotCount = 3, hasUsedFreeAdSlot = true, walletSnapshotValid = false };
        service.PurchaseAdditionalSlot(_ => { }, e => Assert.Fail(e.ErrorMessage));
        Assert.Equal(3, CustomCampaignSlotManager.PurchasedSlotCount);
        Assert.NotEqual(9, PlayerWallet.Gems);

        // Without an error text the failure gets code 1210 and a message naming the slot purchase.
        _session.Functions[PlayFabCustomCampaignSlotService.PurchaseFunction] = _ => new { success = false };
        PlayFabError? error = null;
        service.PurchaseAdditionalSlot(_ => Assert.Fail("success"), e => error = e);
        Assert.Equal((1210, "Campaign slot purchase failed"), (error!.Error, error.ErrorMessage));
    }

    [Fact]
    public void TheFreeSlotCountsAsUsedOnlyOnceItsClaimIsStored()
    {
        var service = Register(new PlayFabCustomCampaignSlotService());
        service.Initialize(new PlayFabConfig());
        // The claim must fail without changing the flag, or the player would lose the free slot
        // with no claim on its way to the server.
        Assert.False(CustomCampaignSlotManager.TryClaimFreeAdSlot());   // no outbox to keep the claim
        Assert.False(CustomCampaignSlotManager.HasUsedFreeAdSlot);
        Assert.Equal(3, CustomCampaignSlotManager.GetSlotLimit());

        var outbox = new ClientOutboxService(new MemorySaveFileStore(), "outbox", scheduleWakeup: (_, _, _) => { });
        PlayFabServiceManager.RegisterService<IClientOutbox>(outbox);
        // Connects the service to the outbox as its dispatcher; with the player signed in, the
        // claim below is sent within the same call.
        service.RegisterWithOutbox(outbox);
        _session.Functions[PlayFabCustomCampaignSlotService.ClaimEndpoint] = _ => new { success = true, purchasedSlotCount = 0, hasUsedFreeAdSlot = true };
        Assert.True(CustomCampaignSlotManager.TryClaimFreeAdSlot());
        Assert.True(CustomCampaignSlotManager.HasUsedFreeAdSlot);
        // The limit rises from 3 to 4 by the free slot alone, since the reply reports no purchased
        // slots.
        Assert.Equal(4, CustomCampaignSlotManager.GetSlotLimit());
        // A second claim is refused locally, so only one request reaches the server.
        Assert.False(CustomCampaignSlotManager.TryClaimFreeAdSlot());
        Assert.Single(Sent(PlayFabCustomCampaignSlotService.ClaimEndpoint));
    }

    [Fact]
    public void StarterCountryGrantsFollowTheServerAndNeverTakeACountryBack()
    {
        // The id is PoolA. The pool countries need definitions here, because the test asks whether
        // they are unlocked.
        _content.Write("Countries/Spain.json", """{ "$type": "CountryData", "countryName": "Spain", "uniqueId": { "id": 14553764 }, "hqType": 0 }""");
        foreach (var (name, id) in new[] { ("B", PoolB), ("C", PoolC), ("D", PoolD), ("E", PoolE) })
            _content.Write($"Countries/Pool{name}.json", $$"""{ "$type": "CountryData", "countryName": "Pool{{name}}", "uniqueId": { "id": {{id}} }, "hqType": 0 }""");
        // The constructor loaded the countries before these files were written, so they must be
        // loaded again.
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        Register(new PlayFabStarterCountryService());
        bool Unlocked(int id) => FlaglingGetter.IsUnlocked(FlaglingGetter.GetBallSafe(id));

        // The server holds another choice: its countries are granted too, and the first stay unlocked.
        _session.Functions[PlayFabStarterCountryService.FunctionName] = _ => new { success = true, starterCountryIds = new[] { PoolB, PoolD, PoolE }, alreadyCommitted = true };
        var done = false;
        StarterCountryGrantManager.CommitStarterCountrySelection([PoolA, PoolB, PoolC], () => done = true, e => Assert.Fail(e.ErrorMessage));
        Assert.True(done);
        // The player chose A, B, C and the server holds B, D, E: the result is the union, so A and
        // C stay although the server does not list them.
        Assert.All(new[] { PoolA, PoolB, PoolC, PoolD, PoolE }, id => Assert.True(Unlocked(id), id.ToString()));
        // The stored choice, unlike the unlocks, is replaced by the server's list.
        Assert.Equal([PoolB, PoolD, PoolE], FTUEStateHelper.GetStarterCountryIds());
        Assert.False(FTUEStateHelper.HasStarterCountryPendingSync());

        // A refusal keeps the local grant pending, and the next bootstrap's replay sends it again.
        FTUEStateHelper.DeleteKeys();
        // Together with the deleted keys this forgets the first commit, so the refusal below
        // starts from a clean state.
        StarterCountryGrantManager.ResetStatics();
        _session.Functions[PlayFabStarterCountryService.FunctionName] = _ => new { success = false, error = "busy" };
        PlayFabError? refused = null;
        StarterCountryGrantManager.CommitStarterCountrySelection([PoolA, PoolC, PoolE], () => Assert.Fail("success"), e => refused = e);
        Assert.Equal(1, refused!.Error);
        Assert.True(FTUEStateHelper.HasStarterCountryPendingSync());
        // Two countries are not a full set of three, so this grant is ignored and the pending
        // choice stays in place for the replay.
        StarterCountryGrantManager.ApplyBootstrapServerGrant([PoolA, PoolB]);
        Assert.Empty(StarterCountryGrantManager.ServerStarterCountryIds);
        // Echoes the ids it was sent, so the server list checked below shows what the replay
        // submitted.
        _session.Functions[PlayFabStarterCountryService.FunctionName] = p => new { success = true, starterCountryIds = p.GetProperty("starterCountryIds") };
        StarterCountryGrantManager.ReplayPendingCommitIfAny();
        Assert.False(FTUEStateHelper.HasStarterCountryPendingSync());
        Assert.Equal([PoolA, PoolC, PoolE], StarterCountryGrantManager.ServerStarterCountryIds);
        // The first commit, the refused one and its replay.
        Assert.Equal(3, Sent("StarterCountryCommit").Count);
    }

    [Fact]
    public void AStarterUnitRefusedForGoodIsUndoneUnlessOwnedBeforeAndTheVillagerPickerComesBack()
    {
        Register(new PlayFabStarterUnitService());
        // The first two refusals are final because of the validation code; the last has no code
        // and counts as temporary.
        var replies = new Queue<object>([
            new { success = false, errorCode = "validation", error = "not a starter unit" },
            new { success = false, errorCode = "validation", error = "not a starter unit" },
            new { success = false, error = "lock_contended" },
        ]);
        _session.Functions[PlayFabStarterUnitService.FunctionName] = _ => replies.Dequeue();

        // The failure callback must stay silent: a final refusal is settled by taking the unit
        // back and asking for the villager again.
        StarterUnitGrantManager.CommitStarterUnitSelection(StarterUnitGrantManager.VillagerUnitId, null, e => Assert.Fail(e.ErrorMessage));
        Assert.False(PersistentUnitManager.OwnsUnit(StarterUnitGrantManager.VillagerUnitId));
        Assert.False(StarterUnitGrantManager.HasVillagerStarterGrant());
        Assert.True(PendingStarterVillagerPicker.HasPending());

        // A unit owned before the choice stays when the choice is refused.
        PersistentUnitManager.ApplyUnitAdd(StarterUnitGrantManager.VillagerEasternUnitId, 2);
        StarterUnitGrantManager.CommitStarterUnitSelection(StarterUnitGrantManager.VillagerEasternUnitId, null, null);
        // The count is still 2, so neither the choice nor its undoing changed what the player
        // already had.
        Assert.Equal(2, PersistentUnitManager.GetUnit(StarterUnitGrantManager.VillagerEasternUnitId)!.count);

        // A busy server keeps the choice for the next replay.
        StarterUnitGrantManager.CommitStarterUnitSelection(StarterUnitGrantManager.RussianMusketeerUnitId, null, null);
        Assert.True(PersistentUnitManager.OwnsUnit(StarterUnitGrantManager.RussianMusketeerUnitId));
        Assert.True(StarterUnitGrantManager.HasMusketeerStarterGrant());
        // The kept choice also remains the one that the starter hint points to.
        Assert.Equal(StarterUnitGrantManager.RussianMusketeerUnitId, StarterUnitGrantManager.GetPendingStarterHintUnitId());
        Assert.Equal(3, Sent("StarterUnitCommit").Count);
    }
}
