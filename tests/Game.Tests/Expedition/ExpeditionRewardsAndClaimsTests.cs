/*
 * Runs the expedition's reward formulas, milestone claims, outbox executors, sign-in
 * reconciliation, power sums and energy rules against in-memory fakes. The code under test keeps
 * its state in static managers, so the constructor resets them and registers the fakes before each
 * test, and Dispose resets them again. Claims and battle results put operations into a recording
 * outbox that sends nothing; a test then hands an operation or a server reply to an executor or
 * manager itself. The scripted dungeon service answers inside the call, so results can be asserted
 * on the next line. Theory tables hold the rules as rows, with inputs first and expected values
 * last.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Backend;
using Flaglings.Game.Tests.Content;
using Flaglings.Game.Tests.Foundation;
using Quorv.Dungeon;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Claim = Quorv.Dungeon.MilestoneUnitClaimManager.DungeonClaimMilestoneUnitPayload;

namespace Flaglings.Game.Tests.Expedition;

/// <summary>Expedition rewards and milestones, the server's error texts, the executors' snapshots and the sign-in reconciler, without a server.</summary>
public sealed class ExpeditionRewardsAndClaimsTests : IDisposable
{
    /// <summary>
    /// Time stands still at 09:00 UTC unless a test moves it, so an energy timestamp of the same
    /// instant means that no regeneration time has passed.
    /// </summary>
    private readonly ManualClock _clock = new() { Now = new DateTimeOffset(2026, 12, 29, 9, 0, 0, TimeSpan.Zero) };
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    /// <summary>
    /// Tests read its list to see what was queued and edit the stored operations to try other
    /// states and owners.
    /// </summary>
    private readonly RecordingOutbox _outbox = new();
    private readonly ManualAuthService _auth = new();
    private readonly HeadlessHost _host = new();

    public ExpeditionRewardsAndClaimsTests()
    {
        // The reset has to come first: the memory preferences, clock, content and services set
        // below are held in static state that it could otherwise wipe.
        PlayModeReset.ResetAllStatics();
        Preferences.UseMemory();
        EngineClock.Utc = _clock;
        // Content is opened before the units are loaded from it; candidates, unit lookups and
        // power all depend on that load.
        ShippedContent.Open();
        UnitGetter.LoadAll();
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(_auth);
        PlayFabServiceManager.RegisterService<IClientOutbox>(_outbox);
        // Claims and executors need a signed-in player, so this is the starting state; tests of
        // the offline path sign out themselves.
        _auth.SignIn("EXP0000000000001");
    }

    /// <summary>
    /// Statics are cleared while the content, log and host still exist, and those are released
    /// afterwards, so the next test class starts with none of this one's progress, wallet or units.
    /// </summary>
    public void Dispose()
    {
        PlayModeReset.ResetAllStatics();
        EngineClock.Reset();
        ShippedContent.Close();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Stores operations and never dispatches them: executor registration and dispatch calls do
    /// nothing. An operation therefore keeps its state until a test changes it.
    /// </summary>
    private sealed class RecordingOutbox : IClientOutbox, IPlayFabService
    {
        public readonly List<OutboxOperation> Ops = [];
        /// <summary>
        /// When set, the next Enqueue throws as a full disk would, which lets a test see how a
        /// claim undoes itself.
        /// </summary>
        public bool Fail { get; set; }
        public bool IsInitialized => true;
        public void Initialize(PlayFabConfig config) { }
        public void Shutdown() { }

        public string Enqueue(string endpoint, object? payload, bool dispatchImmediately, string? scopeKey = null)
        {
            // Thrown before anything is added, so a failed enqueue leaves no operation behind.
            if (Fail) throw new IOException("disk full");
            // The payload is serialized by its runtime type, since the declared type is only
            // object and would lose the members; a null payload becomes the JSON text null.
            // Without an explicit scope key the operation belongs to the profile current at this
            // moment.
            var op = new OutboxOperation
            {
                opId = Guid.NewGuid().ToString("D"), endpoint = endpoint, originatingScopeKey = scopeKey ?? LocalProfileScope.GetCurrentScopeKey(),
                payloadJson = System.Text.Json.JsonSerializer.Serialize(payload, payload?.GetType() ?? typeof(object), PlayFabCloudFunctionService.FieldJson),
            };
            Ops.Add(op);
            return op.opId;
        }

        public void RegisterExecutor(IOutboxExecutor executor) { }
        public void TryDispatchAll() { }
        public int ResetInFlightToPending(IReadOnlyCollection<string>? endpoints) => 0;
        public void TryDrainGuestScopeBeforeLink(string guestScopeKey, Action<DrainResult> onComplete) { }
        public IReadOnlyList<OutboxOperation> Snapshot => Ops;
    }

    /// <summary>Answers every call at once with the reply the test sets.</summary>
    private sealed class ScriptedDungeonService : PlayFabDungeonService
    {
        /// <summary>
        /// Read at the time of each call, so a test can swap the reply between two calls on the
        /// same instance.
        /// </summary>
        public DungeonResponse Reply { get; set; } = new() { success = true };

        public override void CompleteNode(int nodeId, string requestId, int starterUnitIdHint, int localCurrentNode, int localHighestNode,
            Action<DungeonResponse>? onSuccess, Action<PlayFabError>? onFailure) => onSuccess?.Invoke(Reply);

        public override void RecordLoss(int nodeId, string requestId, int localCurrentNode, int localHighestNode, Action<DungeonResponse>? onSuccess,
            Action<PlayFabError>? onFailure) => onSuccess?.Invoke(Reply);

        public override void ClaimMilestoneUnit(int nodeId, int unitId, string requestId, Action<DungeonResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
            onSuccess?.Invoke(Reply);

        /// <summary>
        /// Counts energy refills and double-loot claims only; completions, losses and milestone
        /// claims go through without touching it.
        /// </summary>
        public int Calls { get; private set; }

        /// <summary>
        /// Stands for a call that never got a server answer, unlike a Reply with success false.
        /// Only RefillEnergy looks at it, and there it wins over Reply.
        /// </summary>
        public PlayFabError? Failure { get; set; }

        public override void RefillEnergy(string requestId, int localCurrentNode, int localHighestNode, Action<DungeonResponse>? onSuccess, Action<PlayFabError>? onFailure)
        {
            Calls++;
            if (Failure is not null) onFailure?.Invoke(Failure);
            else onSuccess?.Invoke(Reply);
        }

        public override void ClaimDoubleLoot(string originalRequestId, int originalNodeId, string requestId, Action<DungeonResponse>? onSuccess, Action<PlayFabError>? onFailure)
        {
            Calls++;
            onSuccess?.Invoke(Reply);
        }
    }

    /// <summary>
    /// The rows sit on the edges of the rules. Nodes 10 and 50 give a premium choice and 20 a plain
    /// one, while 25 is no multiple of ten and 210 is one but still pays coins. Node 0 yields the
    /// starter kind with a count of 0. Node 10 appears twice to show that the starter unit changes
    /// the blueprint, melee against ranged, and not the reward kind.
    /// </summary>
    public static TheoryData<int, int, string, int, string> NodeRewardCases => new()
    {
        // node, starter unit → reward kind, starter duplicates, blueprint type
        { 6, 0, DungeonRewardKind.StarterDuplicates, 2, "blueprint_ranged" },
        { 7, 54965214, DungeonRewardKind.StarterDuplicates, 1, "blueprint_melee" },
        { 9, 0, DungeonRewardKind.StarterDuplicates, 2, "blueprint_ranged" },
        { 10, 54965214, DungeonRewardKind.PremiumUnitChoice, 0, "blueprint_melee" },
        { 10, 0, DungeonRewardKind.PremiumUnitChoice, 0, "blueprint_ranged" },
        { 11, 54965214, DungeonRewardKind.CoinsBp, 0, "blueprint_melee" },
        { 16, 0, DungeonRewardKind.CoinsBp, 0, "blueprint_cavalry" },
        { 19, 0, DungeonRewardKind.CoinsBp, 0, "blueprint_archer" },
        { 20, 0, DungeonRewardKind.UnitChoice, 0, "blueprint_ranged" },
        { 25, 0, DungeonRewardKind.CoinsBp, 0, "blueprint_melee" },
        { 50, 0, DungeonRewardKind.PremiumUnitChoice, 0, "blueprint_ranged" },
        { 210, 0, DungeonRewardKind.CoinsBp, 0, "blueprint_ranged" },
        { 0, 0, DungeonRewardKind.StarterDuplicates, 0, "blueprint_ranged" },
    };

    /// <summary>
    /// Only the blueprint depends on the starter unit; kind and duplicate count are computed from
    /// the node alone, which is why the same node can appear with two starters.
    /// </summary>
    [Theory]
    [MemberData(nameof(NodeRewardCases))]
    public void RewardKindsDuplicatesAndBlueprintsFollowTheNode(int node, int starter, string kind, int duplicates, string blueprint)
    {
        Assert.Equal(kind, DungeonRewardKind.ComputeForNode(node));
        Assert.Equal(duplicates, DungeonRewardKind.ComputeStarterDuplicateCount(node));
        Assert.Equal(blueprint, DungeonRewardFormula.ResolveBlueprintType(node, starter));
    }

    /// <summary>
    /// The texts are matched with regard to case: "Node 151 out of range" is dropped for good, but
    /// the same words with a small n count as unknown and are retried. A missing or unknown text is
    /// retried too. One text can also mean different things per endpoint: "Not enough energy" asks
    /// for a reconcile after a win and drops a loss.
    /// </summary>
    public static TheoryData<string, string?, OutboxDispatchResult> ErrorCases => new()
    {
        { "complete", null, OutboxDispatchResult.TransientRetry },
        { "complete", "Missing arguments: nodeId", OutboxDispatchResult.PermanentDrop },
        { "complete", "Node 151 out of range (1-150)", OutboxDispatchResult.PermanentDrop },
        { "complete", "node 151 out of range", OutboxDispatchResult.TransientRetry },
        { "complete", "Invalid node: expected 2, got 3", OutboxDispatchResult.NeedsReconcile },
        { "complete", "invalid node: expected 2", OutboxDispatchResult.TransientRetry },
        { "complete", "Too fast", OutboxDispatchResult.NeedsReconcile },
        { "complete queued", "Too fast", OutboxDispatchResult.TransientRetry },
        { "complete", "Not enough energy", OutboxDispatchResult.NeedsReconcile },
        { "complete", "grant_in_flight", OutboxDispatchResult.TransientRetry },
        { "complete", "reward_recovery_required", OutboxDispatchResult.NeedsReconcile },
        { "loss", "Not enough energy", OutboxDispatchResult.PermanentDrop },
        { "loss", "lock_contended", OutboxDispatchResult.TransientRetry },
        { "milestone", "Unit already owned", OutboxDispatchResult.NeedsReconcile },
        { "milestone", "Node not completed", OutboxDispatchResult.NeedsReconcile },
        { "milestone", "Pool not exhausted", OutboxDispatchResult.PermanentDrop },
        { "milestone", "Unit not in offered candidates", OutboxDispatchResult.PermanentDrop },
        { "milestone", "Milestone claim write failed", OutboxDispatchResult.TransientRetry },
        { "loot", "Original grant mismatch", OutboxDispatchResult.PermanentDrop },
        { "loot", "Original grant not finalized", OutboxDispatchResult.TransientRetry },
        { "ad", "ad_energy_daily_cap", OutboxDispatchResult.PermanentDrop },
        { "ad", "energy_full", OutboxDispatchResult.PermanentDrop },
        { "ad", "", OutboxDispatchResult.TransientRetry },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void ServerErrorTextsDecideTheDispatchResult(string endpoint, string? error, OutboxDispatchResult expected)
    {
        // The "complete queued" rows fall to the default and leave null here, because their result
        // comes from the executor below and not from the classifier.
        OutboxDispatchResult? result = endpoint switch
        {
            "complete" => DungeonServerErrorClassifier.ClassifyCompleteNode(error),
            "loss" => DungeonServerErrorClassifier.ClassifyRecordLoss(error),
            "milestone" => DungeonServerErrorClassifier.ClassifyClaimMilestoneUnit(error),
            "loot" => DungeonServerErrorClassifier.ClassifyClaimDoubleLoot(error),
            "ad" => DungeonServerErrorClassifier.ClassifyClaimAdEnergy(error),
            _ => null,
        };
        // Sends the text through the whole executor, since a queued completion treats "Too fast"
        // differently: the classifier alone says NeedsReconcile, the executor turns that into
        // TransientRetry.
        if (endpoint == "complete queued")
        {
            var service = new ScriptedDungeonService { Reply = new DungeonResponse { success = false, error = error } };
            PlayFabServiceManager.RegisterService<PlayFabDungeonService>(service);
            var op = new OutboxOperation { payloadJson = "{\"nodeId\":1,\"requestId\":\"r\"}" };
            new DungeonCompleteNodeExecutor().Dispatch(op, (r, _) => result = r);
        }

        // A result still null, as when the executor never called back, fails here as well.
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// The offer must be reproducible, because it is drawn again on each call and a player who
    /// reopens the choice has to see the same units in the same order.
    /// </summary>
    [Fact]
    public void TheMilestoneOfferIsTheSameDrawEveryTimeWithinItsBand()
    {
        // The ids are listed now, while nothing is owned, so they can serve later as the offer
        // from before the ownership change.
        var first = MilestoneUnitClaimManager.GetCandidates(40).Select(u => u.unitId.id).ToList();
        Assert.Equal(first, MilestoneUnitClaimManager.GetCandidates(40).Select(u => u.unitId.id));
        // The size of the offer depends on the node: three units at 40, two at 30.
        Assert.Equal(3, first.Count);
        Assert.Equal(2, MilestoneUnitClaimManager.GetCandidates(30).Count);
        // At node 110 the draw stays at rarity 2 or below and leaves out cannons; at 200 rarity 3
        // has become possible.
        Assert.All(MilestoneUnitClaimManager.GetCandidates(110), u => Assert.True((int)u.rarity <= 2 && u.unitType != Quorv.Data.UnitData.Type.Cannon));
        Assert.Contains(MilestoneUnitClaimManager.GetCandidates(200), u => (int)u.rarity == 3);
        // A premium milestone offers its fixed units in order, whatever its band.
        Assert.Equal(DungeonRewardKind.PremiumNodeUnitIds[100], MilestoneUnitClaimManager.GetCandidates(100).Select(u => u.unitId.id));

        // An owned unit leaves the offer; the draw over the rest is again fixed.
        PersistentUnitManager.ApplyUnitAdd(first[0], 1);
        Assert.DoesNotContain(first[0], MilestoneUnitClaimManager.GetCandidates(40).Select(u => u.unitId.id));
    }

    /// <summary>
    /// Follows one claim through grant, queueing and refusal, then varies who else could have given
    /// the unit. The steps build on each other: offer[0] is still owned when node 40 is claimed,
    /// and that is what makes it a pre-owned claim.
    /// </summary>
    [Fact]
    public void AClaimGrantsAtOnceKeepsItsRequestIdAndARefusalTakesBackOnlyItsOwnCopy()
    {
        var offer = MilestoneUnitClaimManager.GetCandidates(20).Select(u => u.unitId.id).ToList();
        int? claimed = null;
        // The grant, the pending record, the queued operation and the success callback are all
        // complete when this call returns; no server answer is awaited.
        MilestoneUnitClaimManager.ClaimMilestoneUnit(20, offer[0], id => claimed = id, e => Assert.Fail(e.ErrorMessage));
        Assert.Equal(offer[0], claimed);
        Assert.True(PersistentUnitManager.OwnsUnit(offer[0]));
        // Deferred means that the node's choice is settled for this session although the server
        // has not confirmed the claim yet.
        Assert.True(DungeonMilestoneClaimsState.IsSessionDeferred(20));
        Assert.True(MilestoneUnitClaimManager.TryGetPendingClaim(20, out var pending));
        // 32 characters is the length of a Guid written without hyphens.
        Assert.Equal(32, pending!.requestId.Length);
        Assert.Single(_outbox.Ops, op => op.endpoint == PlayFabDungeonService.ClaimMilestoneUnitFunction);

        // A re-claim is the same request; it is not queued twice.
        MilestoneUnitClaimManager.ClaimMilestoneUnit(20, offer[0], _ => { }, e => Assert.Fail(e.ErrorMessage));
        Assert.True(MilestoneUnitClaimManager.TryGetPendingClaim(20, out var again));
        Assert.Equal(pending.requestId, again!.requestId);
        // No filter this time: the outbox as a whole still holds one operation, so the repeated
        // claim added nothing under another endpoint either.
        Assert.Single(_outbox.Ops);

        // The same unit reaches the server by a chest before the claim is refused: the refusal leaves it.
        MilestoneUnitClaimManager.NoteServerCollection(new PersistentUnitCollection { units = [new PersistentUnit { unitId = offer[0], level = 1, count = 1 }] });
        var result = MilestoneUnitClaimManager.ApplyServerClaimResponse(again, new DungeonResponse { error = "Unit already owned" }, out var error);
        Assert.Equal((OutboxDispatchResult.NeedsReconcile, "Unit already owned"), (result, error!.ErrorMessage));
        Assert.True(PersistentUnitManager.OwnsUnit(offer[0]));
        // Even a refusal that keeps the unit ends the claim, so it is not sent again.
        Assert.False(MilestoneUnitClaimManager.HasPendingClaim(20));

        // A claim refused with only its own copy on the device: the copy goes; a unit owned before the claim stays.
        MilestoneUnitClaimManager.ClaimMilestoneUnit(30, offer[1], _ => { }, e => Assert.Fail(e.ErrorMessage));
        MilestoneUnitClaimManager.TryGetPendingClaim(30, out var refused);
        MilestoneUnitClaimManager.ApplyServerClaimResponse(refused, new DungeonResponse { error = "Unit not in offered candidates" }, out _);
        Assert.False(PersistentUnitManager.OwnsUnit(offer[1]));
        MilestoneUnitClaimManager.ClaimMilestoneUnit(40, offer[0], _ => { }, e => Assert.Fail(e.ErrorMessage));
        MilestoneUnitClaimManager.TryGetPendingClaim(40, out var preOwned);
        // The flag is stored with the claim when it is made; the refusal reads it later, when
        // ownership alone could no longer tell a granted copy from an older one.
        Assert.True(preOwned!.preOwned);
        MilestoneUnitClaimManager.ApplyServerClaimResponse(preOwned, new DungeonResponse { error = "Pool not exhausted" }, out _);
        Assert.True(PersistentUnitManager.OwnsUnit(offer[0]));

        // A transient refusal keeps the claim; the node's own form of a success settles the claim's node.
        MilestoneUnitClaimManager.ClaimMilestoneUnit(50, 0, _ => { }, e => Assert.Fail(e.ErrorMessage));
        MilestoneUnitClaimManager.TryGetPendingClaim(50, out var skip);
        Assert.Equal(OutboxDispatchResult.TransientRetry, MilestoneUnitClaimManager.ApplyServerClaimResponse(skip, new DungeonResponse { error = "Internal error" }, out _));
        Assert.True(MilestoneUnitClaimManager.HasPendingClaim(50));
        // The reply names no node, so node 50 can only come from the pending claim passed in. The
        // earlier retry must have left that claim usable.
        Assert.Equal(OutboxDispatchResult.Acked, MilestoneUnitClaimManager.ApplyServerClaimResponse(skip, new DungeonResponse { success = true }, out _));
        Assert.True(DungeonMilestoneClaimsState.IsClaimed(50));
        Assert.False(MilestoneUnitClaimManager.HasPendingClaim(50));
    }

    /// <summary>
    /// Each failing call overwrites the same failure variable, so every assertion speaks of the
    /// call just before it. The success callbacks fail the test if they run.
    /// </summary>
    [Fact]
    public void AClaimThatCannotBeStoredRevertsItsGrantAndBadClaimsChangeNothing()
    {
        var unit = MilestoneUnitClaimManager.GetCandidates(60)[0].unitId.id;
        PlayFabError? failure = null;
        // Node 65 offers no milestone choice, so the claim is refused with code 1000 even though
        // the unit is a valid candidate for node 60.
        MilestoneUnitClaimManager.ClaimMilestoneUnit(65, unit, _ => Assert.Fail("claimed"), e => failure = e);
        Assert.Equal((1000, "Not a milestone-choice node."), (failure!.Error, failure.ErrorMessage));
        MilestoneUnitClaimManager.ClaimMilestoneUnit(60, 9001, _ => Assert.Fail("claimed"), e => failure = e);
        Assert.Equal("Unit not eligible for milestone claim.", failure.ErrorMessage);

        // From here Enqueue throws. The claim has to turn that exception into error 1123 and take
        // back both the unit and the pending record; otherwise the player would hold a unit the
        // server never hears of.
        _outbox.Fail = true;
        MilestoneUnitClaimManager.ClaimMilestoneUnit(60, unit, _ => Assert.Fail("claimed"), e => failure = e);
        Assert.Equal(1123, failure.Error);
        Assert.StartsWith("Milestone claim could not be saved locally: ", failure.ErrorMessage);
        Assert.False(PersistentUnitManager.OwnsUnit(unit));
        Assert.False(MilestoneUnitClaimManager.HasPendingClaim(60));
    }

    /// <summary>
    /// The server has already accepted the completion, so one broken field must not cause a resend;
    /// the readable fields still count.
    /// </summary>
    [Fact]
    public void AQueuedCompletionWithAnUnreadableCollectionIsAcknowledgedAndTheRestOfItsSnapshotApplies()
    {
        var requested = new List<int>();
        // Subscribed before the dispatch, because the event is raised while the reply is being
        // applied.
        DungeonMilestoneClaimsState.OnMilestoneChoiceRequested += requested.Add;
        // Owned beforehand to show that the unreadable collection is skipped and not applied as an
        // empty one.
        PersistentUnitManager.ApplyUnitAdd(2001, 1);
        PlayFabServiceManager.RegisterService<PlayFabDungeonService>(new ScriptedDungeonService
        {
            Reply = new DungeonResponse
            {
                success = true, currentNode = 20, highestNode = 20, energyCurrent = 3, energyMax = 7, lastRegenUtc = "2026-12-29T08:00:00Z", coins = 900, gems = 12,
                walletSnapshotValid = true, blueprintArcher = 4, refillGemCost = 40, persistentUnitsJson = "{not json", milestoneChoiceState = "available",
            },
        });
        OutboxDispatchResult? result = null;
        new DungeonCompleteNodeExecutor().Dispatch(new OutboxOperation { payloadJson = "{\"nodeId\":20,\"requestId\":\"r20\"}" }, (r, _) => result = r);

        Assert.Equal(OutboxDispatchResult.Acked, result);
        Assert.Equal((20, 20, 3, 40), (DungeonManager.CurrentNode, DungeonManager.HighestNode, EnergyManager.Current, DungeonManager.RefillGemCost));
        Assert.Equal((900, 12, 4), (PlayerWallet.Coins, PlayerWallet.Gems, BlueprintWallet.GetAmount(BlueprintType.Archer)));
        Assert.True(PersistentUnitManager.OwnsUnit(2001));
        // The "available" state in the reply raises the choice for node 20, and exactly once.
        Assert.Equal([20], requested);
        Assert.Contains(_log.Lines, l => l.Text.Contains("persistentUnitsJson unreadable", StringComparison.Ordinal));
    }

    /// <summary>
    /// A local lead is kept only if a queued completion reaches it. With the server at 4 and the
    /// device at 6, a queued node 6 keeps 6, but a queued node 5 does not cover the lead and
    /// progress falls back to 4. When the server is ahead, 7 against 6, this step leaves the local
    /// value alone.
    /// </summary>
    public static TheoryData<int, int, int?, int> ReconcileCases => new()
    {
        // server node, local node, node of a queued completion (none: null) → node after
        { 4, 6, null, 4 },
        { 4, 6, 6, 6 },
        { 4, 6, 5, 4 },
        { 6, 6, null, 6 },
        { 7, 6, null, 6 },
    };

    [Theory]
    [MemberData(nameof(ReconcileCases))]
    public void AfterSignInAnUnbackedLocalAdvanceIsRolledBack(int server, int local, int? queued, int expected)
    {
        DungeonManager.ApplyServerProgress(local, local);
        // The doubled braces are literal ones in the interpolated string, so node 6 gives
        // {"nodeId":6}. No queued node means an empty list.
        var ops = queued is { } node ? new List<OutboxOperation> { new() { endpoint = "DungeonCompleteNode", payloadJson = $"{{\"nodeId\":{node}}}" } } : [];
        // The operations are passed in directly, so the recording outbox plays no part in the
        // decision.
        new DungeonReconciler().ReconcileAfterBootstrap(new BootstrapSyncResponse { dungeonProgressExists = true, dungeonCurrentNode = server, dungeonHighestNode = server }, ops);
        Assert.Equal(expected, DungeonManager.CurrentNode);
    }

    [Fact]
    public void TheBootstrapMapPairsByIndexAndSettlesStoredClaims()
    {
        // A claim must be pending before the map arrives, so that the map can be seen to settle
        // it.
        MilestoneUnitClaimManager.ClaimMilestoneUnit(10, 0, _ => { }, e => Assert.Fail(e.ErrorMessage));
        // Three nodes but two unit ids: 10 pairs with 0, 20 with 2005, and 30 has no partner and
        // stays unclaimed. Unit id 0 still counts as a claim of its node.
        DungeonMilestoneClaimsState.ApplyFromBootstrap("{\"nodeIds\":[10,20,30],\"unitIds\":[0,2005]}");
        Assert.Equal((true, true, false), (DungeonMilestoneClaimsState.IsClaimed(10), DungeonMilestoneClaimsState.IsClaimed(20), DungeonMilestoneClaimsState.IsClaimed(30)));
        Assert.Equal(2005, DungeonMilestoneClaimsState.GetClaimedUnitId(20));
        Assert.False(MilestoneUnitClaimManager.HasPendingClaim(10));
        Assert.False(DungeonMilestoneClaimsState.IsSessionDeferred(10));

        var requested = new List<int>();
        DungeonMilestoneClaimsState.OnMilestoneChoiceRequested += requested.Add;
        // Milestones up to 45 are 10, 20, 30 and 40. The map has claimed the first two, so 30 and
        // 40 are asked for again, in rising order.
        DungeonMilestoneClaimsState.ReplayPendingChoicesForProgress(45);
        Assert.Equal([30, 40], requested);
    }

    /// <summary>
    /// Every expectation is a multiple of the power of one level 1 unit, so the test survives a
    /// change in the unit's shipped stats.
    /// </summary>
    [Fact]
    public void PowerCountsEachOwnedUnitAtItsLevelAndEachLineByItsCount()
    {
        var unit = UnitGetter.GetById(2002)!;
        var one = DungeonService.CalculateScaledUnitPower(unit, 1);
        Assert.True(one > 0);
        // Level 0 is treated as level 1.
        Assert.Equal(one, DungeonService.CalculateScaledUnitPower(unit, 0));
        Assert.True(DungeonService.CalculateScaledUnitPower(unit, 15) > DungeonService.CalculateScaledUnitPower(unit, 10));
        Assert.Equal(0f, DungeonService.CalculateScaledUnitPower(null, 3));

        Assert.Equal(0f, DungeonService.CalculateEntryPower(new DungeonEnemyEntry { unitId = 2002, level = 1, count = 0 }));
        // Compared to three decimals, since the sum is in floating point. A count of 0 and an
        // unknown unit id both give zero instead of throwing.
        Assert.Equal(3 * one, DungeonService.CalculateEntryPower(new DungeonEnemyEntry { unitId = 2002, level = 1, count = 3 }), 3);
        Assert.Equal(0f, DungeonService.CalculateEntryPower(new DungeonEnemyEntry { unitId = 424242, level = 1, count = 3 }));

        // The line's country decides its side: 77 is listed as an ally, so the second line adds
        // one unit to the allies, and the first, with no country, adds two to the enemies.
        var node = new DungeonNodeConfig
        {
            allyCountries = [77],
            enemies = [new() { unitId = 2002, level = 1, count = 2 }, new() { unitId = 2002, level = 1, count = 1, countryId = 77 }],
        };
        var service = new DungeonService(new DungeonCatalogRepository(new DungeonCatalog()));
        Assert.Equal((2 * one, one), (service.CalculateEnemyPower(node), service.CalculateAllyPower(node)));

        // Only owned units count, at their own level, once per time they are chosen.
        PersistentUnitManager.ApplyServerCollection(new PersistentUnitCollection { units = [new PersistentUnit { unitId = 2002, level = 1, count = 1 }] });
        // 2002 is owned and chosen twice, so it counts twice; 2003 is not owned and adds nothing.
        Assert.Equal(2 * one, service.CalculatePlayerPower([2002, 2002, 2003]), 3);

        // The playable node is current + 1, and only with energy.
        DungeonManager.ApplyServerProgress(4, 4);
        Assert.Equal((false, true, false), (service.CanAttemptNode(4), service.CanAttemptNode(5), service.CanAttemptNode(6)));
        // The timestamp equals the clock's time, so no point can have regenerated and energy is
        // really 0. Node 5 was playable a moment ago and is now blocked by energy alone.
        EnergyManager.ApplyServerEnergy(0, 7, _clock.Now.UtcDateTime.ToString(EnergyService.TimeFormat, System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(service.CanAttemptNode(5));
    }

    /// <summary>
    /// Payloads with a zero node or an empty id are dropped without an error, as is the JSON text
    /// null. Truncated JSON is dropped with code 1210. Only a missing sign-in keeps the operation,
    /// as BlockedOffline with code 2, since it can succeed later.
    /// </summary>
    public static TheoryData<string, string, bool, OutboxDispatchResult, int?> GuardCases => new()
    {
        // executor, payload, signed in → result, error code
        { "loot", "{\"originalRequestId\":\"r\",\"originalNodeId\":0,\"requestId\":\"d\"}", true, OutboxDispatchResult.PermanentDrop, null },
        { "loot", "{\"originalRequestId\":\"\",\"originalNodeId\":3,\"requestId\":\"d\"}", true, OutboxDispatchResult.PermanentDrop, null },
        { "loot", "{\"originalRequestId\":\"r\",\"originalNodeId\":3,\"requestId\":\"d\"}", false, OutboxDispatchResult.BlockedOffline, 2 },
        { "loot", "{\"originalRequestId\":\"r\",\"originalNodeId\":3,\"requestId\":\"d\"}", true, OutboxDispatchResult.Acked, null },
        { "ad", "{\"requestId\":\"\"}", true, OutboxDispatchResult.PermanentDrop, null },
        { "ad", "{\"requestId\": 12", true, OutboxDispatchResult.PermanentDrop, 1210 },
        { "milestone", "{\"nodeId\":0,\"unitId\":5,\"requestId\":\"abc\"}", true, OutboxDispatchResult.PermanentDrop, null },
        { "milestone", "null", true, OutboxDispatchResult.PermanentDrop, null },
    };

    [Theory]
    [MemberData(nameof(GuardCases))]
    public void ExecutorsSendOnlyWhatTheyCanAndWaitForASignIn(string executor, string payload, bool signedIn, OutboxDispatchResult expected, int? code)
    {
        var service = new ScriptedDungeonService { Reply = new DungeonResponse { success = true, coins = 70, walletSnapshotValid = true } };
        PlayFabServiceManager.RegisterService<PlayFabDungeonService>(service);
        if (!signedIn) _auth.SignOut();
        IOutboxExecutor target = executor switch
        {
            "loot" => new DungeonClaimDoubleLootExecutor(),
            "ad" => new DungeonClaimAdEnergyExecutor(),
            _ => new DungeonClaimMilestoneUnitExecutor(),
        };
        (OutboxDispatchResult Result, PlayFabError? Error)? outcome = null;
        target.Dispatch(new OutboxOperation { payloadJson = payload }, (r, e) => outcome = (r, e));

        Assert.Equal(expected, outcome!.Value.Result);
        Assert.Equal(code, outcome.Value.Error?.Error);
        // The one acknowledged row is a loot claim and reaches the service once; a guarded row
        // must be decided before any counted call.
        Assert.Equal(expected == OutboxDispatchResult.Acked ? 1 : 0, service.Calls);
        // The executors share one order group, which ties expedition operations of different kinds
        // to a common sequence.
        Assert.Equal("dungeon", ((IOrderedOutboxExecutor)target).OrderGroup);
    }

    /// <summary>
    /// Changes one property of a single queued operation at a time, so each false answer has one
    /// cause.
    /// </summary>
    [Fact]
    public void AQueuedFreeRefillCountsAsWaitingOnlyWhileLiveAndForThisProfile()
    {
        // Without an outbox the answer is false, not an exception.
        Assert.False(DungeonAdEnergyOutboxState.HasPendingClaim(null));
        var id = _outbox.Enqueue(PlayFabDungeonService.ClaimAdEnergyFunction, DungeonClaimAdEnergyPayload.New(), true);
        // 36 characters is a Guid with hyphens, unlike the 32 of a milestone claim's request id.
        Assert.Equal(36, System.Text.Json.JsonDocument.Parse(_outbox.Ops[0].payloadJson).RootElement.GetProperty("requestId").GetString()!.Length);
        Assert.True(DungeonAdEnergyOutboxState.HasPendingClaim(_outbox));
        Assert.True(DungeonAdEnergyOutboxState.HasPendingClaim(_outbox, id));
        Assert.False(DungeonAdEnergyOutboxState.HasPendingClaim(_outbox, "another"));
        foreach (var state in new[] { nameof(OutboxOpState.Acked), nameof(OutboxOpState.Quarantined) })
        {
            _outbox.Ops[0].state = state;
            Assert.False(DungeonAdEnergyOutboxState.HasPendingClaim(_outbox), state);
        }

        // Back to Pending first, so that the foreign scope key alone makes the last answer false.
        _outbox.Ops[0].state = nameof(OutboxOpState.Pending);
        _outbox.Ops[0].originatingScopeKey = "auth:SOMEONEELSE";
        Assert.False(DungeonAdEnergyOutboxState.HasPendingClaim(_outbox));
    }

    /// <summary>
    /// Tries the four ways a refill can end: success, refusal, transport failure and no sign-in.
    /// Each adds one answer to the list, so the order of answers mirrors the order of calls.
    /// </summary>
    [Fact]
    public void TheGemRefillTakesTheServersSnapshotAndFailsAtOnceWithoutASignIn()
    {
        var service = new ScriptedDungeonService
        {
            Reply = new DungeonResponse
            {
                success = true, energyCurrent = 7, energyMax = 7, lastRegenUtc = "2026-12-29T09:00:00.0000000Z", refillGemCost = 40, coins = 10, gems = 5,
                walletSnapshotValid = true, blueprintRanged = 2,
            },
        };
        PlayFabServiceManager.RegisterService<PlayFabDungeonService>(service);
        // Starting from 1 makes the jump to 7 visible as the work of the server's snapshot.
        EnergyManager.ApplyServerEnergy(1, 7, "2026-12-29T09:00:00.0000000Z");
        var answers = new List<bool>();

        EnergyService.RefillEnergy(answers.Add);
        Assert.Equal((7, 40, 5, 2), (EnergyManager.Current, DungeonManager.RefillGemCost, PlayerWallet.Gems, BlueprintWallet.GetAmount(BlueprintType.Ranged)));

        // The refusal carries an energy of 0 on purpose: energy staying at 7 shows that a refused
        // reply's snapshot is not applied.
        service.Reply = new DungeonResponse { success = false, error = "not enough gems", energyCurrent = 0 };
        EnergyService.RefillEnergy(answers.Add);
        service.Failure = PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "offline");
        EnergyService.RefillEnergy(answers.Add);
        Assert.Equal(7, EnergyManager.Current);
        Assert.Contains(_log.Lines, l => l.Text == "[EnergyService] Refill failed: not enough gems");

        _auth.SignOut();
        EnergyService.RefillEnergy(answers.Add);
        Assert.Equal([true, false, false, false], answers);
        // Four refills but three calls: the signed-out one is answered false before the service is
        // asked.
        Assert.Equal(3, service.Calls);
    }

    /// <summary>
    /// Every row starts at node 4 and plays node 5. In the first row a temporary refusal counts as
    /// offline play: the node goes from 4 to 5, energy from 7 to 6, and one operation is queued. A
    /// final refusal leaves 4, 7 and an empty queue. Coins are 0 in each win's callback, since no
    /// reward has been confirmed.
    /// </summary>
    public static TheoryData<string, bool, string?, bool, (bool, int)?, int, int, int> OnlineOutcomeCases => new()
    {
        // what, won, server's refusal (null: none asked, offline), outbox registered → callback (null for a loss), node and energy after, queued
        { "a contended win is queued and advanced as offline", true, "lock_contended", true, (true, 0), 5, 6, 1 },
        { "a win refused for lack of energy changes nothing", true, "Not enough energy", true, (false, 0), 4, 7, 0 },
        { "a win the server reads as too fast changes nothing", true, "Too fast", true, (false, 0), 4, 7, 0 },
        { "a contended loss is queued and costs its point", false, "lock_contended", true, null, 4, 6, 1 },
        { "a loss refused for lack of energy is dropped", false, "Not enough energy", true, null, 4, 7, 0 },
        { "offline, a win without an outbox is neither queued nor advanced", true, null, false, (false, 0), 4, 7, 0 },
        { "offline, a loss without an outbox costs nothing", false, null, false, null, 4, 7, 0 },
    };

    [Theory]
    [MemberData(nameof(OnlineOutcomeCases))]
    public void AnOutcomeTheServerRefusesOnlyForNowIsQueuedAndOneRefusedForGoodChangesNothing(string what, bool won, string? refusal, bool outbox,
        (bool, int)? callback, int node, int energy, int queued)
    {
        DungeonManager.ApplyServerProgress(4, 4);
        // With no refusal given, no dungeon service is registered, and that is how the test plays
        // offline.
        if (refusal is not null) PlayFabServiceManager.RegisterService<PlayFabDungeonService>(new ScriptedDungeonService { Reply = new DungeonResponse { error = refusal } });
        if (!outbox) PlayFabServiceManager.UnregisterService<IClientOutbox>();
        (bool, int)? heard = null;
        var lossHeard = false;
        var service = new DungeonService(new DungeonCatalogRepository(new DungeonCatalog()));
        if (won) service.CompleteNode(5, "battle-5", (ok, coins) => heard = (ok, coins));
        else service.RecordLoss(5, "battle-5", () => lossHeard = true);

        // A win must report the expected success flag and coins; a loss reports no result, so only
        // the fact that its callback ran is checked.
        Assert.True(won ? heard == callback : lossHeard, what);
        Assert.True((node, energy) == (DungeonManager.CurrentNode, EnergyManager.Current), $"{what}: node {DungeonManager.CurrentNode}, energy {EnergyManager.Current}");
        // Counts expedition endpoints only, so an operation queued by another system would not
        // disturb the number.
        Assert.Equal(queued, _outbox.Ops.Count(op => op.endpoint.StartsWith("Dungeon", StringComparison.Ordinal)));
    }
}
