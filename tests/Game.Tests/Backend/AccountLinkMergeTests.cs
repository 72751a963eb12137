/*
 * Checks the merge of a guest's progress into an account by replacing what surrounds
 * GamePlayFabManager: the sign-in state, the outbox, the two server functions and the clock. A
 * typical test scripts the outbox, calls SignInFromGuest, and then switches _auth by hand to the
 * account that should execute the merge. Requests land in _prepares and _executes, where the tests
 * count and compare them. Timed waits run inside the call that asks for them, so a whole drain is
 * over when the sign-in call returns. The managers are static, so Dispose has to reset them after
 * each test.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Logging;
using Quorv.Core;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The guest's side of the account merge: the drain before it, the prepare, and the execution after the sign-in.</summary>
public sealed class AccountLinkMergeTests : IDisposable
{
    private const string Guest = "GUEST0000000001";
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly BackendTestSession _session;
    private readonly SwitchableAuth _auth = new();
    private readonly ScriptedOutbox _outbox = new();
    private readonly List<JsonElement> _prepares = [];
    private readonly List<JsonElement> _executes = [];
    /// <summary>
    /// Only the replaced timers move this clock, so a drain timeout depends on the waits asked for
    /// and not on how fast the test runs.
    /// </summary>
    private DateTime _now = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);

    public AccountLinkMergeTests()
    {
        Preferences.UseMemory();
        _session = new BackendTestSession();
        // The registered sign-in service is taken out first, so that the managers see only the
        // state that SignInAs sets.
        PlayFabServiceManager.UnregisterService<IPlayFabAuthService>();
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(_auth);
        PlayFabServiceManager.RegisterService<IClientOutbox>(_outbox);
        PlayFabServiceManager.RegisterService(new PlayFabAccountLinkService());
        // Prepare succeeds in every test, so an empty _prepares means that the client did not ask,
        // not that the server refused.
        _session.Functions[PlayFabAccountLinkService.PrepareFunctionName] = p =>
        {
            _prepares.Add(p);
            return new { success = true, alreadyMerged = false };
        };
        _session.Functions[PlayFabAccountLinkService.ExecuteFunctionName] = p =>
        {
            _executes.Add(p);
            // The property is read at each call, so a test can turn a refusal into a success
            // between two attempts.
            return ExecuteReply;
        };
        // Each timed wait of the drain moves the clock by its length.
        BackendTimers.Use((delay, callback, cancellation) =>
        {
            // The clock moves before the callback runs, so the callback already sees the wait as
            // elapsed. In the other order a loop that checks its deadline would lag one wait
            // behind.
            _now += delay;
            if (!cancellation.IsCancellationRequested) callback();
        });
        _auth.SignInAs(Guest, LoginType.Anonymous);
        // A wallet of 120 gives the guest progress worth merging. Tests about a guest without
        // progress overwrite it with zeros.
        PlayerWallet.TryApplyServerSnapshot(120, 0, true, false, false);
    }

    private object ExecuteReply { get; set; } = new { success = true, alreadyMerged = false };

    public void Dispose()
    {
        // The tests do not unsubscribe from the static merge events or restore MergeUtcNow
        // themselves; they leave that to this reset.
        PlayModeReset.ResetAllStatics();
        _session.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Returns the error of the sign-in, or null when none was reported. The result can be read
    /// right after the call only because drain, timers and replies all answer synchronously. It
    /// does not put _auth on the account: tests do that with SignInAs.
    /// </summary>
    private PlayFabError? SignInFromGuest()
    {
        GamePlayFabManager.MergeUtcNow = () => _now;
        PlayFabError? failure = null;
        GamePlayFabManager.LoginWithEmail("a@example.org", "secret-pass", false, null, e => failure = e);
        return failure;
    }

    /// <summary>
    /// Each row holds a description, the outbox answers in order, the expected error (null for
    /// none) and the expected number of prepare calls.
    /// </summary>
    public static TheoryData<string, DrainStatus[], string?, int> DrainCases() => new()
    {
        { "drained at once", [DrainStatus.Succeeded], null, 1 },
        { "pending, then drained", [DrainStatus.Pending, DrainStatus.Pending, DrainStatus.Succeeded], null, 1 },
        { "only quarantined work left: reported and passed over", [DrainStatus.HasQuarantinedEntries], null, 1 },
        { "quarantined beside work that never leaves", [DrainStatus.HasQuarantinedEntries], "account_link_drain_timeout", 0 },
        { "offline", [DrainStatus.BlockedOffline], "account_link_drain_blocked_offline", 0 },
    };

    [Theory]
    [MemberData(nameof(DrainCases))]
    public void The_drain_decides_whether_the_merge_is_prepared(string what, DrainStatus[] answers, string? error, int prepares)
    {
        _outbox.Answers.AddRange(answers);
        // Two rows give the same quarantined answer. The one expecting a timeout also leaves an
        // operation in the outbox snapshot, and that alone makes the drain wait until it gives up
        // instead of passing over the entries.
        _outbox.StuckBesideQuarantine = error == "account_link_drain_timeout";

        var failure = SignInFromGuest();

        // The description is passed as the failure message, so that a failing row names itself.
        Assert.True(error == failure?.ErrorMessage, what);
        Assert.Equal(prepares, _prepares.Count);
        Assert.Equal(prepares == 1, GamePlayFabManager.IsMergePending());
        if (answers[0] == DrainStatus.HasQuarantinedEntries)
            Assert.True(_log.Contains("quarantined guest operation"), what);
        // The link token has to be a GUID in lower-case hexadecimal with hyphens, 8-4-4-4-12
        // digits.
        if (prepares == 1)
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", _prepares[0].GetProperty("linkToken").GetString()!);
    }

    [Fact]
    public void A_guest_without_progress_signs_in_without_a_merge()
    {
        PlayerWallet.TryApplyServerSnapshot(0, 0, true, false, false);
        _outbox.Answers.Add(DrainStatus.Succeeded);
        Assert.Null(SignInFromGuest());
        Assert.Empty(_prepares);
        Assert.False(GamePlayFabManager.IsMergePending());
    }

    public static TheoryData<string> ProgressKinds() => new() { "blueprints", "a persistent unit", "relics", "an Expedition node" };

    [Theory]
    [MemberData(nameof(ProgressKinds))]
    public void Units_blueprints_and_relics_alone_are_progress_worth_a_merge(string kind)
    {
        PlayerWallet.TryApplyServerSnapshot(0, 0, true, false, false);
        // Checked before the switch, so that the prepare seen at the end can only come from the
        // one kind of progress added below.
        Assert.False(GamePlayFabManager.HasMergeableProgress());
        switch (kind)
        {
            case "blueprints": BlueprintWallet.UpdateFromServer(0, 0, 2, 0); break;
            case "a persistent unit": PersistentUnitManager.LoadFromJson("{\"units\":[{\"unitId\":2001,\"level\":1,\"count\":1}],\"version\":1}"); break;
            case "an Expedition node": Quorv.Dungeon.DungeonManager.AdvanceNode(1); break;
            // Relics take the default branch, and so would any new name in ProgressKinds: a
            // further kind needs its own case or it would silently test relics again.
            default: RelicInventoryManager.ApplyServerJson("{\"version\":1,\"relics\":[{\"type\":\"PowderMarks\",\"amount\":1}]}"); break;
        }
        _outbox.Answers.Add(DrainStatus.Succeeded);
        Assert.Null(SignInFromGuest());
        Assert.Single(_prepares);
    }

    [Fact]
    public void The_guests_queued_relic_claims_reach_the_server_before_the_merge_or_the_merge_waits()
    {
        PlayFabServiceManager.RegisterService(new PlayFabRelicService());
        var claims = new List<string>();
        var busy = 1;
        _session.Functions[PlayFabRelicService.ClaimSpawnFunction] = p =>
        {
            claims.Add(p.GetProperty("operationId").GetString()!);
            // With busy at 1 the first call is refused and leaves 0, and each later call is
            // accepted.
            if (busy-- > 0) return new { success = false, error = "lock_contended" };
            return new { success = true, inventoryJson = "{\"version\":1,\"relics\":[]}", relicType = "FoundryPlates", grantedAmount = 1 };
        };
        foreach (var id in new[] { "c1", "c2" })
            PlayFabRelicService.QueuePendingClaim(new RelicClaimSpawnRequest { operationId = id, source = "Battlefield", relicType = "FoundryPlates" });

        // A busy server once: the claims go again after the wait, both arrive, and then the merge is prepared.
        _outbox.Answers.Add(DrainStatus.Succeeded);
        Assert.Null(SignInFromGuest());
        // The refused c1 is sent again before c2 goes out for the first time, so the claims keep
        // their queue order and a refusal ends that pass.
        Assert.Equal(["c1", "c1", "c2"], claims);
        Assert.Empty(PlayFabRelicService.LoadPendingClaims().claims);
        Assert.Single(_prepares);

        // A server that never takes the claim: the sign-in does not start and the claim stays queued.
        _auth.SignInAs(Guest, LoginType.Anonymous);
        // The first half left a prepared merge behind. It is cleared along with the recorded
        // requests, so that the checks below speak only of the second sign-in.
        GamePlayFabManager.ClearMergeState();
        _prepares.Clear();
        // The countdown cannot reach zero within the test, so each claim is refused. The outbox
        // still answers Succeeded, which leaves the relic claim as the only cause of the timeout.
        busy = int.MaxValue;
        PlayFabRelicService.QueuePendingClaim(new RelicClaimSpawnRequest { operationId = "c3", source = "Headquarters", relicType = "DrillWarrants" });
        Assert.Equal("account_link_drain_timeout", SignInFromGuest()?.ErrorMessage);
        Assert.Empty(_prepares);
        Assert.Equal(["c3"], PlayFabRelicService.LoadPendingClaims().claims.Select(c => c.operationId));
    }

    [Fact]
    public void The_target_executes_the_prepared_merge_once_and_a_failure_keeps_it_for_a_retry()
    {
        _outbox.Answers.Add(DrainStatus.Succeeded);
        Assert.Null(SignInFromGuest());
        var token = _prepares.Single().GetProperty("linkToken").GetString();

        // Signed in to the account: the server refuses once, and the stored merge waits for the retry.
        _auth.SignInAs("TARGET000000001", LoginType.Email);
        ExecuteReply = new { success = false, error = "lock_contended" };
        PlayFabError? failed = null;
        GamePlayFabManager.OnAccountLinkMergeFailure += e => failed = e;
        var completed = 0;
        GamePlayFabManager.ExecuteAccountLinkMergeIfNeeded(() => completed++);
        // The completion callback runs although the server refused, so whatever follows the merge
        // is not held up by it; the error arrives through the event.
        Assert.Equal((1, "lock_contended", 1210), (completed, failed?.ErrorMessage, failed?.Error));
        // The stored target id ties the merge to this account, which is how a later sign-in can
        // tell whether the merge is its own.
        Assert.Equal("TARGET000000001", Preferences.GetString(GamePlayFabManager.MergeTargetIdPrefsKey));
        Assert.True(GamePlayFabManager.HasPendingAccountLinkMerge());

        // Another account signed in later leaves it alone.
        _auth.SignInAs("OTHER0000000001", LoginType.Email);
        GamePlayFabManager.ExecuteAccountLinkMergeIfNeeded(() => completed++);
        // The count is still one, from the refused attempt: the other account sent nothing, though
        // its completion callback ran too.
        Assert.Single(_executes);
        Assert.True(GamePlayFabManager.IsMergePending());

        // Its target again: the same guest and token go out, and success clears the merge.
        _auth.SignInAs("TARGET000000001", LoginType.Email);
        ExecuteReply = new { success = true, alreadyMerged = false };
        var merged = false;
        GamePlayFabManager.OnAccountLinkMergeSuccess += () => merged = true;
        GamePlayFabManager.ExecuteAccountLinkMergeIfNeeded(() => completed++);
        Assert.True(merged);
        // Three calls give three completions: one refused, one skipped and one merged.
        Assert.Equal(3, completed);
        // Both requests carry the first token, so the retry repeats the same merge and does not
        // start a new one.
        Assert.All(_executes, e => Assert.Equal((Guest, token), (e.GetProperty("guestPlayFabId").GetString(), e.GetProperty("linkToken").GetString())));
        Assert.Equal(Guest, GamePlayFabManager.LastMergedGuestPlayFabId);
        Assert.False(GamePlayFabManager.IsMergePending());
    }

    [Fact]
    public void Stored_keys_without_a_target_are_cleared()
    {
        // Only the token and the guest are stored. With no target id nothing says which account
        // may execute the merge, so it is dropped instead of being run for whoever is signed in.
        Preferences.SetString(GamePlayFabManager.MergeTokenPrefsKey, "t");
        Preferences.SetString(GamePlayFabManager.MergeGuestIdPrefsKey, Guest);
        _auth.SignInAs("TARGET000000001", LoginType.Email);
        GamePlayFabManager.ExecuteAccountLinkMergeIfNeeded(() => { });
        Assert.Empty(_executes);
        Assert.False(GamePlayFabManager.IsMergePending());
    }

    [Fact]
    public void An_account_switch_keeps_only_the_keys_the_merge_preparation_marked()
    {
        GamePlayFabManager.CreateUserDataAdapter();
        var adapter = GamePlayFabManager.UserDataAdapter!;
        adapter.OnProfileScopeChanged();
        adapter.MarkDirty(CloudSaveKey.MostPlayedCountryId | CloudSaveKey.ChallengeRewardsData);

        // Without a prepared merge a switch carries nothing over.
        _auth.SignInAs("TARGET000000001", LoginType.Email);
        GamePlayFabManager.StartAccountStateRestore();
        // ProfileSummary is masked out, so this check says nothing about whether that key is
        // dirty.
        Assert.Equal(CloudSaveKey.None, adapter.GetDirtyKeys() & ~CloudSaveKey.ProfileSummary);

        // A guest who prepared a merge carries the wallet it marked, and nothing else it had changed.
        _auth.SignInAs(Guest, LoginType.Anonymous);
        GamePlayFabManager.StartAccountStateRestore();
        // This mark has to be gone after the switch. The test never marks PlayerWalletData itself,
        // so finding it at the end shows that the preparation did.
        adapter.MarkDirty(CloudSaveKey.MostPlayedCountryId);
        _outbox.Answers.Add(DrainStatus.Succeeded);
        Assert.Null(SignInFromGuest());
        _auth.SignInAs("TARGET000000001", LoginType.Email);
        GamePlayFabManager.StartAccountStateRestore();
        Assert.Equal(CloudSaveKey.PlayerWalletData, adapter.GetDirtyKeys() & ~CloudSaveKey.ProfileSummary);
    }

    [Fact]
    public void A_device_back_on_the_guest_of_a_stored_merge_is_signed_out_to_retry_it()
    {
        // Token, guest and target are written directly, which gives a complete stored merge
        // without a sign-in or a prepare call.
        Preferences.SetString(GamePlayFabManager.MergeTokenPrefsKey, "t");
        Preferences.SetString(GamePlayFabManager.MergeGuestIdPrefsKey, Guest);
        Preferences.SetString(GamePlayFabManager.MergeTargetIdPrefsKey, "TARGET000000001");
        PlayFabError? raised = null;
        GamePlayFabManager.OnStrandedMergeOrphanRecover += e => raised = e;

        // Signed in to the target, the stored merge is no orphan: the chain runs it.
        _auth.SignInAs("TARGET000000001", LoginType.Email);
        Assert.False(GamePlayFabManager.TryHandleStrandedMergeOrphan());

        _auth.SignInAs(Guest, LoginType.Anonymous);
        Assert.True(GamePlayFabManager.TryHandleStrandedMergeOrphan());
        Assert.Equal((1014, "stranded_merge_orphan_recover_required"), (raised?.Error, raised?.ErrorMessage));
        // Suppressing the automatic login is stored in the preferences, and the merge stays stored
        // beside it, so both are there for the retry.
        Assert.Equal(1, Preferences.GetInt(PlayFabAuthService.AutoLoginSuppressedKey));
        Assert.True(GamePlayFabManager.HasPendingAccountLinkMerge());
    }

    /// <summary>A sign-in state of any login type, switched by hand.</summary>
    private sealed class SwitchableAuth : InertAuthService, IPlayFabAuthService
    {
        private LoginType _type;

        /// <summary>
        /// Because the class names IPlayFabAuthService in its own base list, calls through the
        /// interface reach the members declared with new here and not the ones they hide. Signed
        /// out, the type is None whatever was set last.
        /// </summary>
        public new LoginType CurrentLoginType => IsLoggedIn ? _type : LoginType.None;

        public new void ReassignAnonymousIdentityToCurrentAccount(Action? onSuccess) => onSuccess?.Invoke();

        /// <summary>
        /// The version rises on each call, even for the same id, so code comparing versions sees a
        /// change of state.
        /// </summary>
        public void SignInAs(string id, LoginType type)
        {
            _type = type;
            PlayFabId = id;
            IsLoggedIn = true;
            AuthStateVersion++;
        }
    }

    /// <summary>An outbox whose drain answers a script; once it runs out, the last answer repeats.</summary>
    private sealed class ScriptedOutbox : IClientOutbox, IPlayFabService
    {
        public bool IsInitialized { get; private set; }

        public void Initialize(PlayFabConfig config) => IsInitialized = true;

        public void Shutdown() => IsInitialized = false;

        public readonly List<DrainStatus> Answers = [];
        private int _next;

        public bool StuckBesideQuarantine { get; set; }

        /// <summary>
        /// The entry belongs to the guest's scope and has no quarantined state set, so it stands
        /// for work that is still waiting to leave.
        /// </summary>
        public IReadOnlyList<OutboxOperation> Snapshot => StuckBesideQuarantine
            ? [new OutboxOperation { endpoint = "WalletGrantBattleRewardBatch", originatingScopeKey = "auth:" + Guest }]
            : [];

        public void TryDrainGuestScopeBeforeLink(string guestScopeKey, Action<DrainResult> onComplete)
        {
            // The index stops at the last answer: Pending, Pending, Succeeded is read as 0, 1, 2,
            // 2 and so on. A call for a scope without the "auth:" prefix also uses up an answer,
            // although the next step replaces its status. An empty script counts as drained.
            var status = Answers.Count == 0 ? DrainStatus.Succeeded : Answers[Math.Min(_next++, Answers.Count - 1)];
            // Each scope after the first drains at once.
            if (!guestScopeKey.StartsWith("auth:", StringComparison.Ordinal)) status = DrainStatus.Succeeded;
            // Built after the status is final, so entries are reported only with the quarantined
            // status and carry the scope that was asked for.
            var quarantined = status == DrainStatus.HasQuarantinedEntries
                ? new List<OutboxOperation> { new() { endpoint = "XPGrantCampaignReward", state = "Quarantined", originatingScopeKey = guestScopeKey } }
                : [];
            onComplete(new DrainResult { Status = status, QuarantinedEntries = quarantined });
        }

        /// <summary>
        /// Nothing enqueued is kept, so drain results and Snapshot depend only on what the test has
        /// set.
        /// </summary>
        public string Enqueue(string endpoint, object? payload, bool dispatchImmediately, string? scopeKey = null) => "";

        public void RegisterExecutor(IOutboxExecutor executor) { }

        public void TryDispatchAll() { }

        public int ResetInFlightToPending(IReadOnlyCollection<string>? endpoints) => 0;
    }
}
