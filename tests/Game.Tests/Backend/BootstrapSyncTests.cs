/*
 * Checks how the replies of the sign-in sync and the resume sync are spread over the game's static
 * owners, with server functions played by lambdas in _session. The constructor signs in P1 and
 * registers the outbox, the reconciliation and both sync services; Dispose undoes that
 * process-wide state. Tests enter either at DistributeResponse with a reply built by hand, or at
 * PlayFabBootstrap, which asks the lambda first. Watch turns the owners' events into one list,
 * _seen, so that order across owners can be compared. The asserts follow the calls directly, so
 * they rely on the whole chain finishing before the call returns.
 */
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Foundation;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// The sync after sign-in and after a long pause: each part of the reply reaches its owner in order whatever the
/// others carry, the completion is announced once, every failure completes the restore, and the resume sync runs
/// only when its pause, its freshness and the work still queued call for it.
/// </summary>
public sealed class BootstrapSyncTests : IDisposable
{
    /// <summary>
    /// Built first and disposed last, so it is attached during the rest of the setup and teardown.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly BackendTestSession _session = new();
    private readonly ManualClock _clock = new();
    private readonly ClientOutboxService _outbox;
    /// <summary>
    /// One list for every watched owner, because separate counters could not show the order between
    /// them.
    /// </summary>
    private readonly List<string> _seen = [];
    private readonly Data.DefinitionContent _content = new();

    /// <summary>
    /// The memory store goes in before the sign-in and the later preference writes, so these land
    /// there and not in a store left by another class.
    /// </summary>
    public BootstrapSyncTests()
    {
        // Reports left by an earlier class would read as this sync's own.
        CriticalError.ResetStatics();
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        // A delegate, not a fixed id: when a test signs in P2, the profile scope follows at the
        // next read.
        LocalProfileScope.UseSignInState(() => _session.Auth.PlayFabId);
        EngineClock.Utc = _clock;
        _session.Auth.SignIn("P1");
        Preferences.SetString(GameUserDataAdapter.LastSeenIdKey, "P1");
        GameManager.initialized = true;
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        // Hat 3 is the reward that FullReply unlocks, so the catalogue has to know it before a
        // reply arrives.
        ChallengeRewards.InitWithCatalog([new CustomHatData { uniqueId = new IntId { id = 3 }, cosmeticType = CosmeticType.Hat }]);
        GamePlayFabManager.CreateUserDataAdapter();
        // The wakeup does nothing, so no scheduled retry drains the queue; what a test enqueues is
        // what the reconcilers count. The registry, the reconciliation and _outbox share this one
        // instance.
        _outbox = new ClientOutboxService(new MemorySaveFileStore(), "outbox", scheduleWakeup: (_, _, _) => { });
        PlayFabServiceManager.RegisterService<IClientOutbox>(_outbox);
        PlayFabServiceManager.RegisterService(new ReconciliationService(_outbox));
        PlayFabServiceManager.RegisterService(new PlayFabBootstrapSyncService());
        PlayFabServiceManager.RegisterService(new PlayFabAppResumeSyncService());
        // The separate balance call is refused, so the balances asserted below can only come from
        // a sync reply, a stored record or the backup.
        _session.Functions["WalletGetBalance"] = _ => new { success = false };
    }

    /// <summary>
    /// xUnit builds a new instance for each theory row, so this runs between rows as well as
    /// between tests; static state left here would show up in the next row's events and balances.
    /// </summary>
    public void Dispose()
    {
        GameManager.initialized = false;
        ChallengeRewards.ResetStatics();
        FlaglingGetter.ResetStatics();
        _content.Dispose();
        PlayerWallet.ResetStatics();
        PlayerXPManager.ResetStatics();
        BlueprintWallet.ResetStatics();
        Quorv.Dungeon.DungeonBootstrap.ResetStatics();
        Quorv.Dungeon.DungeonMilestoneClaimsState.ResetStatics();
        PlayFabWalletService.ResetStatics();
        PlayFabBootstrapSyncService.ResetStatics();
        PlayFabBootstrap.ResetStatics();
        UpdatePromptService.ResetStatics();
        _session.Dispose();
        // The sign-in delegate captures _session, so it must not outlive it.
        LocalProfileScope.ResetStatics();
        PlayFabEventBus.ResetStatics();
        CriticalError.ResetStatics();
        EngineClock.Reset();
        _log.Dispose();
    }

    /// <summary>Records, in order, which owner took its part and how the sync ended.</summary>
    private void Watch()
    {
        // Call this before adding a throwing handler: delegates run in the order they were added,
        // so "coins" or "xp" is recorded before the later handler throws.
        ChallengeRewards.OnRewardsChanged += () => _seen.Add("cosmetics");
        PlayerWallet.OnBalanceChanged += () => _seen.Add("coins");
        BlueprintWallet.OnBalanceChanged += () => _seen.Add("blueprints");
        PlayerXPManager.OnXPChanged += () => _seen.Add("xp");
        // Reads the owner at the moment it announces, so "ladder 21" also proves that the new node
        // was stored before the event was raised.
        Quorv.Dungeon.DungeonManager.OnProgressChanged += () => _seen.Add("ladder " + Quorv.Dungeon.DungeonManager.CurrentNode);
        Quorv.Dungeon.EnergyManager.OnEnergyChanged += () => _seen.Add("energy " + Quorv.Dungeon.EnergyManager.Current);
        Quorv.Dungeon.DungeonMilestoneClaimsState.OnMilestoneChoiceRequested += node => _seen.Add("choice " + node);
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncCompletedEvent>(_ => _seen.Add("completed"));
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncFailedEvent>(e => _seen.Add("failed " + e.Error));
        GamePlayFabManager.OnAccountStateRestoreComplete += () => _seen.Add("restored");
    }

    /// <summary>
    /// Builds a new object on each call, so a test may spoil one field without touching other rows.
    /// At node 21 the milestones 10 and 20 have been reached; 10 is claimed here, which leaves only
    /// "choice 20" to be asked.
    /// </summary>
    private static BootstrapSyncResponse FullReply() => new()
    {
        success = true,
        coins = 640,
        gems = 12,
        walletSnapshotValid = true,
        blueprintMelee = 4,
        xpLevel = 3,
        xpExperience = 7,
        xpTotalXPEarned = 200,
        challengeRewardsData = "{\"UnlockedRewards\":[3]}",
        challengeRewardsDataExists = true,
        dungeonProgressExists = true,
        dungeonCurrentNode = 21,
        dungeonHighestNode = 21,
        dungeonEnergyExists = true,
        dungeonEnergyCurrent = 5,
        dungeonEnergyMax = 7,
        dungeonLastRegenUtc = "",
        claimedMilestoneUnitsExists = true,
        claimedMilestoneUnitsJson = "{\"nodeIds\":[10],\"unitIds\":[2005]}",
    };

    /// <summary>
    /// Each row names one damaged part and the events that must still come. An invalid wallet
    /// snapshot drops coins and blueprints together, while a buffered reward holds back the coins
    /// only. An unreadable milestone map counts as nothing claimed, so 10 is asked for again before
    /// 20. A null reply fails instead of completing, yet still ends the restore.
    /// </summary>
    public static TheoryData<string, string[]> Replies => new()
    {
        // The Expedition's ladder and energy come after the other records; the milestones reached and not claimed are asked for last.
        { "whole", ["cosmetics", "coins", "blueprints", "xp", "ladder 21", "energy 5", "choice 20", "completed", "restored"] },
        { "corrupt cosmetics record", ["coins", "blueprints", "xp", "ladder 21", "energy 5", "choice 20", "completed", "restored"] },
        { "wallet snapshot not valid", ["cosmetics", "xp", "ladder 21", "energy 5", "choice 20", "completed", "restored"] },
        { "no XP", ["cosmetics", "coins", "blueprints", "ladder 21", "energy 5", "choice 20", "completed", "restored"] },
        { "wallet owner throws", ["cosmetics", "coins", "blueprints", "xp", "ladder 21", "energy 5", "choice 20", "completed", "restored"] },
        { "XP owner throws", ["cosmetics", "coins", "blueprints", "xp", "ladder 21", "energy 5", "choice 20", "completed", "restored"] },
        { "reward still buffered", ["cosmetics", "blueprints", "xp", "ladder 21", "energy 5", "choice 20", "completed", "restored"] },
        { "milestone map unreadable", ["cosmetics", "coins", "blueprints", "xp", "ladder 21", "energy 5", "choice 10", "choice 20", "completed", "restored"] },
        { "empty", ["completed", "restored"] },
        { "null", ["failed null_response", "restored"] },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void EachPartReachesItsOwnerInOrderAndTheSyncCompletesOnceWhateverTheOthersCarry(string reply, string[] expected)
    {
        var response = FullReply();
        Watch();
        switch (reply)
        {
            case "corrupt cosmetics record": response.challengeRewardsData = "{not json"; break;
            case "wallet snapshot not valid": response.walletSnapshotValid = false; break;
            // Level 0 marks the XP part as absent, even though the reply still carries a total of
            // 200.
            case "no XP": response.xpLevel = 0; break;
            case "milestone map unreadable": response.claimedMilestoneUnitsJson = "{not json"; break;
            case "wallet owner throws": PlayerWallet.OnBalanceChanged += () => throw new InvalidOperationException("wallet screen broke"); break;
            case "XP owner throws": PlayerXPManager.OnXPChanged += () => throw new InvalidOperationException("level screen broke"); break;
            case "reward still buffered":
                // Written under P1's scoped key, where the wallet service looks for rewards it has
                // not yet delivered.
                ScopedPlayerPrefs.SetString(PlayFabWalletService.BattleRewardBatchBufferBaseKey, "{\"rewards\":[{\"rewardId\":\"r1\",\"difficulty\":2,\"isWinner\":true}]}");
                break;
            case "empty": response = new BootstrapSyncResponse { success = true }; break;
        }

        // No request is made here, so the restore, the wallet's wait and the sync's progress are
        // started by hand. Without these calls the three "no longer running" asserts below would
        // hold from the start and prove nothing.
        GamePlayFabManager.StartAccountStateRestore();
        PlayerWallet.BeginAuthoritativeSync();
        PlayFabBootstrapSyncService.MarkStarted();
        PlayFabBootstrapSyncService.DistributeResponse(reply == "null" ? null : response);

        Assert.Equal(expected, _seen);
        Assert.False(PlayerWallet.IsAwaitingAuthoritativeSync);
        Assert.False(GamePlayFabManager.IsAccountStateRestoreInProgress);
        // Resolved means that the sync has ended either way, completed that it ended with a usable
        // reply; null gives false, true, false.
        Assert.Equal((reply != "null", true, false),
            (PlayFabBootstrapSyncService.IsCompleted, PlayFabBootstrapSyncService.IsResolved, PlayFabBootstrapSyncService.IsInProgress));
        if (reply == "whole")
        {
            Assert.Equal((640, 12, 4, 3, 200), (PlayerWallet.Coins, PlayerWallet.Gems, BlueprintWallet.Melee, PlayerXPManager.Level, PlayerXPManager.TotalXPEarned));
            Assert.True(ChallengeRewards.IsRewardUnlocked(3));
        }

        // Only a throwing owner or a null reply queues a critical report. Damaged records and
        // absent parts are expected to pass without one, so any extra report fails the row.
        var reports = CriticalError.QueuedReports.Select(r => r.message).ToList();
        Assert.Equal(reply switch
        {
            "wallet owner throws" => ["Wallet distribution failed"],
            "XP owner throws" => ["XP distribution failed"],
            "null" => ["BootstrapSync response was null"],
            _ => Array.Empty<string>(),
        }, reports);
    }

    /// <summary>What the server answers, and whether the restore ends with the update prompt or the wallet's kept backup.</summary>
    public static TheoryData<string, string, bool, bool> Failures => new()
    {
        { "client_too_old", "failed client_too_old", true, false },
        { "refused", "failed maintenance", false, true },
        { "call error", "failed Null function result", false, true },
        { "no service", "failed service_unavailable", false, true },
    };

    /// <summary>
    /// Runs the real sign-in path up to the failure, with a backup of 77 coins waiting, so the
    /// final balance tells whether the backup was used (77) or left alone (0).
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedSyncEndsTheWalletsWaitAndCompletesTheRestoreAndOnlyAClientTooOldAsksForAnUpdate(string how, string failedEvent, bool updatePrompt, bool backupApplied)
    {
        var prompts = 0;
        // Counts the prompts and returns true from the first call on, which reports the modal as
        // shown.
        UpdatePromptService.ShowRequiredModalAction = () => ++prompts > 0;
        // The last arm also serves "no service", whose function is not reached because the service
        // is unregistered below.
        _session.Functions["BootstrapSync"] = how switch
        {
            "client_too_old" => _ => new { success = false, error = "client_too_old" },
            "refused" => _ => new { success = false, error = "maintenance" },
            _ => _ => null,
        };
        if (how == "no service") PlayFabServiceManager.UnregisterService<PlayFabBootstrapSyncService>();
        Watch();
        GamePlayFabManager.StartAccountStateRestore();
        PlayerWallet.StoreDeferredCloudBackup("{\"coins\":77,\"gems\":1}");

        PlayFabBootstrap.OnPostLoginSync();

        // Applying the backup announces a balance change too, so "coins" is filtered out here and
        // the balance is checked on its own.
        Assert.Equal([failedEvent, "restored"], _seen.Where(s => s != "coins"));
        Assert.Equal(updatePrompt ? 1 : 0, prompts);
        Assert.Equal(backupApplied ? 77 : 0, PlayerWallet.Coins);
        Assert.False(PlayerWallet.IsAwaitingAuthoritativeSync);
        Assert.Equal((false, true), (PlayFabBootstrapSyncService.IsCompleted, PlayFabBootstrapSyncService.IsResolved));
    }

    [Fact]
    public void SignInReadsTheNewProfilesRecordsThenSyncsAndSignOutForgetsThemInMemoryOnly()
    {
        ScopedPlayerPrefs.SetString(PlayerWallet.PlayerPrefsBaseKey, "{\"coins\":30,\"gems\":2}");
        // No balance is -1, so this value surviving would mean that the function was not called.
        var coinsWhenAsked = -1;
        _session.Functions["BootstrapSync"] = p =>
        {
            // Taken while the request is being answered: 30 shows that the profile's stored wallet
            // was read before the server was asked. A failing assert in here also keeps the reply
            // from being returned.
            coinsWhenAsked = PlayerWallet.Coins;
            Assert.Equal("WeeklyChallenge", p.GetProperty("weeklyChallengeKey").GetString());
            Assert.True(PlayerWallet.IsAwaitingAuthoritativeSync);
            return new { success = true, coins = 500, gems = 9, walletSnapshotValid = true, xpLevel = 4, xpTotalXPEarned = 330 };
        };
        PlayFabBootstrap.RegisterPostLoginSubscribers();

        PlayFabEventBus.Bus.Publish(new PostLoginSyncEvent());
        Assert.Equal(30, coinsWhenAsked);
        Assert.Equal((500, 4), (PlayerWallet.Coins, PlayerXPManager.Level));
        Assert.True(PlayFabBootstrapSyncService.IsCompleted);

        // Only the event is published and _session stays signed in as P1, so the scoped key below
        // still points at P1's record: memory falls back to 0 coins and level 1 while the stored
        // 500 remains.
        PlayFabEventBus.Bus.Publish(new PostLogoutEvent());
        Assert.Equal((0, 1, false), (PlayerWallet.Coins, PlayerXPManager.Level, PlayFabBootstrapSyncService.IsResolved));
        Assert.Contains("500", ScopedPlayerPrefs.GetString(PlayerWallet.PlayerPrefsBaseKey, ""), StringComparison.Ordinal);
    }

    [Fact]
    public void AReplyForASessionThatEndedIsDroppedAndAppliesNothing()
    {
        _session.Functions["BootstrapSync"] = _ =>
        {
            // The player changes while the request is under way, so the reply belongs to P1 but
            // arrives under P2. It must neither pay 999 coins nor mark the new session's sync as
            // resolved.
            _session.Auth.SignIn("P2");
            return new { success = true, coins = 999, walletSnapshotValid = true };
        };
        Watch();

        PlayFabBootstrap.OnPostLoginSync();

        Assert.DoesNotContain("completed", _seen);
        Assert.NotEqual(999, PlayerWallet.Coins);
        Assert.False(PlayFabBootstrapSyncService.IsResolved);
    }

    /// <summary>
    /// Pause, whether a resume sync succeeded and how long ago, whether work is still queued, and whether it syncs.
    /// </summary>
    public static TheoryData<float, double?, string, bool> Resumes => new()
    {
        { 599, null, "", false },
        { 600, null, "", true },
        { 600, 1, "", false },
        { 600, 4.1, "", true },
        { 601, 1, "outbox", true },
        { 601, 1, "batch", true },
        { 601, 1, "quarantined", false },
    };

    /// <summary>
    /// The rows sit on both sides of each limit: 599 is too short a pause and 600 is enough; a
    /// success 1 hour old is fresh and one 4.1 hours old is not. Live queued work overrides
    /// freshness, quarantined work does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Resumes))]
    public void AResumeSyncRunsAfterALongPauseUnlessARecentOneIsFreshAndNothingIsQueued(float pause, double? lastSuccessHoursAgo, string queued, bool syncs)
    {
        var calls = 0;
        _session.Functions["AppResumeSync"] = _ =>
        {
            calls++;
            return new { success = true, coins = 410, gems = 3, walletSnapshotValid = true };
        };
        if (lastSuccessHoursAgo is { } hours)
        {
            // A real earlier sync sets the time of the last success; its call is then cleared from
            // the count. The queue is filled and the completion event subscribed only afterwards,
            // so neither is affected by this first run.
            PlayFabBootstrap.OnAppResumedAuthenticated(3600);
            _clock.Advance(TimeSpan.FromHours(hours));
            calls = 0;
        }

        switch (queued)
        {
            case "outbox":
                _outbox.Enqueue("DailyQuestReportAction", new { requestId = "q1" }, false);
                break;
            case "batch":
                ScopedPlayerPrefs.SetString(PlayFabWalletService.BattleRewardBatchBufferBaseKey, "{\"rewards\":[{\"rewardId\":\"r1\"}]}");
                break;
            case "quarantined":
                _outbox.Enqueue("DailyQuestReportAction", new { requestId = "q1" }, false);
                // Changes the queued operation in place; the state is stored as the enum's name.
                _outbox.Snapshot[0].state = nameof(OutboxOpState.Quarantined);
                break;
        }

        var resumed = 0;
        PlayFabEventBus.Bus.Subscribe<AppResumeSyncCompletedEvent>(_ => resumed++);
        PlayFabBootstrap.OnAppResumedAuthenticated(pause);

        Assert.Equal(syncs ? 1 : 0, calls);
        Assert.Equal(syncs ? 1 : 0, resumed);
    }

    [Fact]
    public void AFailingResumeOwnerStillAnnouncesTheResumeAndTheReconcilersRunInOrderPastAThrowingOne()
    {
        var reconciliation = PlayFabServiceManager.Find<ReconciliationService>()!;
        List<string> calls = [];
        // Registration order is the expected call order, and the throwing reconciler comes first
        // so that the second one proves the run went on.
        reconciliation.RegisterReconciler(new Reconciler("DailyQuest", calls, fail: true));
        reconciliation.RegisterReconciler(new Reconciler("DungeonCompleteNode", calls, fail: false));
        _outbox.Enqueue("DailyQuestReportAction", new { requestId = "a" }, false);
        _outbox.Enqueue("DailyQuestReportAction", new { requestId = "b" }, false);
        PlayerWallet.OnBalanceChanged += () => throw new InvalidOperationException("wallet screen broke");
        var resumed = 0;
        PlayFabEventBus.Bus.Subscribe<AppResumeSyncCompletedEvent>(_ => resumed++);

        PlayFabAppResumeSyncService.DistributeResponse(new AppResumeSyncResponse { success = true, coins = 410, walletSnapshotValid = true });

        Assert.Equal(1, resumed);
        Assert.Equal(410, PlayerWallet.Coins);
        // Operations are handed out by feature key, which begins the endpoint's name: both
        // DailyQuestReportAction entries go to DailyQuest, and a reconciler without any is still
        // called, with an empty list.
        Assert.Equal(["DailyQuest 2", "DungeonCompleteNode 0"], calls);

        // A claim is live and changes the wallet; the report of an action is live and does not; a claim under
        // another profile, or one set aside, is not this player's live work.
        Assert.False(reconciliation.HasLiveWalletAffectingOps());
        Assert.True(reconciliation.HasLiveOps("DailyQuestReport"));
        _outbox.Enqueue("DailyQuestClaimDoubleReward", new { requestId = "c" }, false);
        Assert.True(reconciliation.HasLiveWalletAffectingOps());
        // The last entry is the claim just added; the two reports before it stay live but do not
        // touch the wallet.
        _outbox.Snapshot[^1].state = nameof(OutboxOpState.Quarantined);
        Assert.False(reconciliation.HasLiveWalletAffectingOps());
        // Enqueued while P2 is signed in, so the claim belongs to P2 and must not count once P1 is
        // back.
        _session.Auth.SignIn("P2");
        _outbox.Enqueue("DailyQuestClaim", new { requestId = "d" }, false);
        _session.Auth.SignIn("P1");
        Assert.False(reconciliation.HasLiveWalletAffectingOps());
    }

    private sealed class Reconciler(string key, List<string> calls, bool fail) : IReconciler
    {
        public string FeatureKey => key;

        public void ReconcileAfterBootstrap(BootstrapSyncResponse response, IReadOnlyList<OutboxOperation> ops) => Record(ops);

        public void ReconcileAfterAppResume(AppResumeSyncResponse response, IReadOnlyList<OutboxOperation> ops) => Record(ops);

        private void Record(IReadOnlyList<OutboxOperation> ops)
        {
            // Recorded before the throw, so a failing reconciler still leaves its place and its
            // count in the list.
            calls.Add($"{key} {ops.Count}");
            if (fail) throw new InvalidOperationException("reconciler broke");
        }
    }

    [Fact]
    public void TheShippedCapabilityTableKeepsItsEntriesAndTheSeedAddsOnlyWhatIsMissing()
    {
        Content.ShippedContent.Open();
        FeatureCapabilityMatrix shipped;
        try
        {
            shipped = Flaglings.Engine.Content.ContentStore.Current.Load<FeatureCapabilityMatrix>(FeatureCapabilityMatrix.ResourcePath)!;
        }
        finally
        {
            // The opened content is process-wide, so it is closed even when loading fails; the
            // loaded table is still used afterwards.
            Content.ShippedContent.Close();
        }

        Assert.Equal(["dungeon", "dailyQuest", "xp", "dailyLogin", "shopPurchase", "relics"], shipped.Features.Select(f => f.FeatureKey));

        var own = new FeatureCapabilityMatrix();
        own.Features.Add(new FeatureCapabilityEntry { FeatureKey = "xp", DefaultCapability = Capability.PlayableOffline });
        PlayFabBootstrap.SeedPhase4CapabilityMatrix(own);
        // Seeding a second time must add nothing, so the key list below would show any duplicate.
        PlayFabBootstrap.SeedPhase4CapabilityMatrix(own);

        // The existing xp entry keeps its place, its own default and its empty overrides; the
        // missing features follow in the shipped order.
        Assert.Equal(["xp", "dungeon", "dailyQuest", "dailyLogin", "shopPurchase", "relics"], own.Features.Select(f => f.FeatureKey));
        Assert.Equal(Capability.PlayableOffline, own.Find("xp")!.DefaultCapability);
        Assert.Empty(own.Find("xp")!.Overrides);
        // The built-in entries match the shipped table cell for cell.
        foreach (var entry in shipped.Features.Where(f => f.FeatureKey != "xp"))
            Assert.Equal(JsonSerializer.Serialize(entry, new JsonSerializerOptions { IncludeFields = true }),
                JsonSerializer.Serialize(own.Find(entry.FeatureKey), new JsonSerializerOptions { IncludeFields = true }));
    }
}
