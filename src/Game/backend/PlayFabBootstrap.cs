/*
 * Wires the PlayFab backend together at start-up and drives what follows a sign-in, a sign-out and
 * a return from a pause. RegisterAllServices builds the services, the outbox and the reachability
 * watch; RegisterPostLoginSubscribers then ties the three session handlers to the event bus. After
 * sign-in, local records are loaded first and a bootstrap sync is asked for, whose reply goes to
 * PlayFabBootstrapSyncService.DistributeResponse or, on failure, to OnBootstrapSyncFailed. A
 * resume may ask for the smaller AppResumeSync instead. Both syncs capture the auth session before
 * the call and drop a reply that arrives once that session is no longer current.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Quorv.Challenges;
using Quorv.CustomCampaigns;
using Quorv.CustomCountries;
using Quorv.Frameworks;
using Quorv.Onboarding;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;

namespace Quorv.PlayFab.Core;

/// <summary>Registers the backend services in their fixed order, and the handlers that run after sign-in, sign-out and a resume.</summary>
public static class PlayFabBootstrap
{
    /// <summary>
    /// Four hours, counted from the last successful resume sync. The comparison is strict: at 14399
    /// seconds that sync still counts as fresh, at 14400 the server is asked again.
    /// </summary>
    public const float AppResumeSyncTtlSeconds = 14400;
    /// <summary>
    /// Ten minutes: a pause of 599.9 seconds is skipped, one of exactly 600 goes on to the
    /// freshness check.
    /// </summary>
    public const float AppResumeSyncMinPauseSeconds = 600;

    /// <summary>
    /// Guards against a second subscription, which would run each session handler twice per event.
    /// </summary>
    private static bool _postLoginSubscribersRegistered;
    /// <summary>
    /// Set only after a successful reply of the current session was handed out; null means there
    /// was none yet, so the freshness check can't skip the sync.
    /// </summary>
    private static DateTime? _lastSuccessfulAppResumeSyncAt;

    /// <summary>The probe shared by the offline state and the outbox.</summary>
    public static ReachabilityProbe? Reachability { get; private set; }

    /// <summary>The profile file the news and challenge services share, beside the outbox.</summary>
    public static IProfileStorage? ProfileStorage { get; private set; }

    /// <summary>The feature-capability table, seeded; the feature-availability service reads it.</summary>
    public static FeatureCapabilityMatrix? CapabilityMatrix { get; private set; }

    /// <summary>
    /// The services in their order; each is initialised as it is registered, so it may use those before it. The
    /// services of the later meta-game features join this list in their places as they come.
    /// </summary>
    public static void RegisterAllServices()
    {
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(new PlayFabAuthService());
        // One store over the user data folder serves the user data service, the profile storage
        // and the outbox, so their files lie side by side.
        var store = new FileSaveFileStore(PlatformPaths.UserDataFolder);
        PlayFabServiceManager.RegisterService<IPlayFabUserDataService>(new PlayFabUserDataService(store));
        PlayFabServiceManager.RegisterService<IPlayFabAnalyticsService>(new PlayFabAnalyticsService());
        PlayFabServiceManager.RegisterService<IPlayFabLeaderboardService>(new PlayFabLeaderboardService());
        GlobalScoreReporter.Attach();
        // Must be set before the news and challenge services below, since both take it in their
        // constructors.
        ProfileStorage = new ProfileFileStorage(store);
        PlayFabServiceManager.RegisterService(new Quorv.PlayFab.Services.PlayFabNewsService(ProfileStorage));
        // Kept in a local, like the campaign slots and the XP service, because the outbox it must
        // register its executors with is only built further down.
        var wallet = new PlayFabWalletService();
        PlayFabServiceManager.RegisterService(wallet);
        var campaignSlots = new PlayFabCustomCampaignSlotService();
        PlayFabServiceManager.RegisterService(campaignSlots);
        PlayFabServiceManager.RegisterService(new Quorv.Progression.PlayFabSummonerIconService());
        PlayFabServiceManager.RegisterService(new Quorv.Progression.PlayFabPersistentUnitService());
        PlayFabServiceManager.RegisterService(new Quorv.Progression.PlayFabRelicService());
        PlayFabServiceManager.RegisterService(new Quorv.Progression.PlayFabChestService());
        PlayFabServiceManager.RegisterService(new Quorv.DailyQuests.PlayFabDailyQuestService());
        PlayFabServiceManager.RegisterService(new PlayFabChallengeService(ProfileStorage));
        PlayFabServiceManager.RegisterService(new PlayFabShopCosmeticService());
        var xp = new PlayFabXPService();
        PlayFabServiceManager.RegisterService(xp);
        PlayFabServiceManager.RegisterService(new Quorv.DailyLogin.PlayFab.PlayFabDailyLoginService());
        PlayFabServiceManager.RegisterService(new Quorv.Base.PlayFab.PlayFabBuildingService());
        PlayFabServiceManager.RegisterService(new PlayFabBuiltInCountryService());
        PlayFabServiceManager.RegisterService(new Quorv.CustomCountries.PlayFabCustomCountryService());
        PlayFabServiceManager.RegisterService(new Quorv.Dungeon.PlayFabDungeonService());
        PlayFabServiceManager.RegisterService(new PlayFabBootstrapSyncService());
        PlayFabServiceManager.RegisterService(new PlayFabAppResumeSyncService());
        PlayFabServiceManager.RegisterService(new PlayFabStarterCountryService());
        PlayFabServiceManager.RegisterService(new PlayFabStarterUnitService());

        // The offline state, the outbox and the handler at the end of this method must share this
        // one probe, so that they act on the same change of connection.
        var probe = Reachability = new ReachabilityProbe();
        var offlineState = new OfflineStateService(probe);
        PlayFabServiceManager.RegisterService<IOfflineState>(offlineState);
        PlayFabServiceManager.RegisterService(new OfflineProfileRestoreService());
        // Loading comes before seeding because the seed only adds missing keys: a feature listed
        // in the content table keeps its entry, and the built-in one merely fills a gap.
        CapabilityMatrix = LoadCapabilityMatrix();
        SeedPhase4CapabilityMatrix(CapabilityMatrix);
        PlayFabServiceManager.RegisterService<IFeatureAvailability>(new FeatureAvailabilityService(CapabilityMatrix, offlineState));
        // Needs the store and the probe from above, and must exist before the executors and the
        // reconciliation service, which are given this same instance.
        var outbox = new ClientOutboxService(store, ClientOutboxService.DefaultFileName, probe);
        PlayFabServiceManager.RegisterService<IClientOutbox>(outbox);
        // The services registered before the outbox register their executors now, in registration order.
        wallet.RegisterWithOutbox(outbox);
        xp.RegisterWithOutbox(outbox);
        campaignSlots.RegisterWithOutbox(outbox);
        outbox.RegisterExecutor(new Quorv.Dungeon.DungeonCompleteNodeExecutor());
        outbox.RegisterExecutor(new Quorv.Dungeon.DungeonRecordLossExecutor());
        outbox.RegisterExecutor(new Quorv.Dungeon.DungeonClaimMilestoneUnitExecutor());
        outbox.RegisterExecutor(new Quorv.Dungeon.DungeonClaimDoubleLootExecutor());
        outbox.RegisterExecutor(new Quorv.Dungeon.DungeonClaimAdEnergyExecutor());
        outbox.RegisterExecutor(new Quorv.Progression.ChestGrantExecutor());
        outbox.RegisterExecutor(new Quorv.DailyQuests.DailyQuestReportActionExecutor());
        outbox.RegisterExecutor(new Quorv.DailyQuests.DailyQuestClaimExecutor());
        outbox.RegisterExecutor(new Quorv.DailyQuests.DailyQuestClaimDoubleRewardExecutor());
        outbox.RegisterExecutor(new Quorv.DailyLogin.Client.DailyLoginClaimExecutor());
        // Built on the outbox, whose operations its reconcilers deal with; each reconciler here
        // belongs to a feature whose executors were registered just above.
        var reconciliation = new ReconciliationService(outbox);
        PlayFabServiceManager.RegisterService(reconciliation);
        reconciliation.RegisterReconciler(new Quorv.Dungeon.DungeonReconciler());
        reconciliation.RegisterReconciler(new Quorv.DailyQuests.DailyQuestReconciler());
        reconciliation.RegisterReconciler(new Quorv.DailyLogin.Client.DailyLoginReconciler());
        // The prompt service is handed a subscribing function rather than the bus: it passes in
        // its two callbacks, and this lambda ties them to the end of a sync and to the sign-out.
        // The version it receives is null when the event carries no response.
        UpdatePromptService.Initialize((onCompleted, onLogout) =>
        {
            PlayFabEventBus.Bus.Subscribe<BootstrapSyncCompletedEvent>(e => onCompleted(e.Response?.latestClientVersion));
            PlayFabEventBus.Bus.Subscribe<PostLogoutEvent>(_ => onLogout());
        });

        // Coming back online sends what waited, and signs in when nobody is (a server that came up after the game
        // started, or came back after the sign-in's retries gave up); the backend is asked again every few seconds
        // while it is away. The sign-in's own rules still hold: after an explicit logout it does nothing.
        probe.Changed += change =>
        {
            // Only the change to online matters here; going offline starts nothing.
            if (!change.IsOnline) return;
            // The pattern also fails when there is no auth service at all, and a login already
            // under way is not started a second time.
            if (GamePlayFabManager.AuthService is { IsLoggedIn: false, IsLoginInProgress: false }) GamePlayFabManager.AutoLogin();
            // Runs whether or not a login was just started, and looks the outbox up at the time of
            // the change, so an absent one is simply passed over.
            PlayFabServiceManager.Find<IClientOutbox>()?.TryDispatchAll();
        };
        // Keeps the probe polled while the backend is away, which is what lets the handler above
        // notice its return. ResetStatics ends the watch.
        BackendConnection.WatchWhileUnreachable(() => probe.Poll());
    }

    /// <summary>
    /// Returns a usable table in each handled case: the loaded one, or an empty one when the
    /// resource gives null or reading throws a ContentException. SeedPhase4CapabilityMatrix then
    /// fills the empty table with the built-in entries. Other exception types are not caught and
    /// would stop the registration.
    /// </summary>
    private static FeatureCapabilityMatrix LoadCapabilityMatrix()
    {
        try
        {
            if (ContentStore.Current.Load<FeatureCapabilityMatrix>(FeatureCapabilityMatrix.ResourcePath) is { } matrix) return matrix;
        }
        catch (ContentException e)
        {
            Log.Error("[PlayFabBootstrap] The feature-capability table could not be read: " + e.Message);
        }

        return new FeatureCapabilityMatrix();
    }

    /// <summary>The built-in entries; an entry the table already has is left as it is.</summary>
    public static void SeedPhase4CapabilityMatrix(FeatureCapabilityMatrix? matrix)
    {
        // The cells below are all for a Resolved sign-in. For another resolution an entry has no
        // cell of its own, only its default, Blocked.
        const AccountType anonymous = AccountType.Anonymous, recoverable = AccountType.Recoverable;
        const Connectivity online = Connectivity.Online, offline = Connectivity.Offline;
        // Offline is where the account types part: an anonymous player gets PlayableOffline, while
        // a recoverable one gets QueueMutation. Online both have PlayableOffline.
        EnsureFeatureEntry(matrix, "dungeon", Capability.Blocked,
            OverrideCell(anonymous, AuthResolution.Resolved, offline, Capability.PlayableOffline),
            OverrideCell(recoverable, AuthResolution.Resolved, offline, Capability.QueueMutation),
            OverrideCell(anonymous, AuthResolution.Resolved, online, Capability.PlayableOffline),
            OverrideCell(recoverable, AuthResolution.Resolved, online, Capability.PlayableOffline));
        // These features don't tell the account types apart, so each row of two values spreads to
        // four cells. The row for dailyQuest gives QueueMutation online and ViewCached offline, to
        // anonymous and recoverable alike; xp keeps QueueMutation in both.
        foreach (var (key, whenOnline, whenOffline) in new[]
                 {
                     ("dailyQuest", Capability.QueueMutation, Capability.ViewCached),
                     ("xp", Capability.QueueMutation, Capability.QueueMutation),
                     ("dailyLogin", Capability.QueueMutation, Capability.ViewCached),
                 })
            EnsureFeatureEntry(matrix, key, Capability.Blocked,
                OverrideCell(anonymous, AuthResolution.Resolved, online, whenOnline),
                OverrideCell(recoverable, AuthResolution.Resolved, online, whenOnline),
                OverrideCell(anonymous, AuthResolution.Resolved, offline, whenOffline),
                OverrideCell(recoverable, AuthResolution.Resolved, offline, whenOffline));
        // The single cell opens purchases to a recoverable account that is online; anonymous
        // accounts and offline play have no cell and are left with Blocked.
        EnsureFeatureEntry(matrix, "shopPurchase", Capability.Blocked, OverrideCell(recoverable, AuthResolution.Resolved, online, Capability.PlayableOffline));
        // Both account types are treated alike: playable online, and only the cached view offline.
        EnsureFeatureEntry(matrix, "relics", Capability.Blocked,
            OverrideCell(anonymous, AuthResolution.Resolved, online, Capability.PlayableOffline),
            OverrideCell(recoverable, AuthResolution.Resolved, online, Capability.PlayableOffline),
            OverrideCell(anonymous, AuthResolution.Resolved, offline, Capability.ViewCached),
            OverrideCell(recoverable, AuthResolution.Resolved, offline, Capability.ViewCached));
    }

    /// <summary>
    /// Adds an entry only when the key is not in the table yet, so seeding the same table again
    /// changes nothing. A null table or an empty key is ignored without a log.
    /// </summary>
    public static void EnsureFeatureEntry(FeatureCapabilityMatrix? matrix, string? featureKey, Capability defaultCapability, params CapabilityCellOverride[] cells)
    {
        if (matrix is null || string.IsNullOrEmpty(featureKey) || matrix.Find(featureKey) is not null) return;
        matrix.Features.Add(new FeatureCapabilityEntry { FeatureKey = featureKey, DefaultCapability = defaultCapability, Overrides = [.. cells.Select(c => c.Copy())] });
    }

    public static CapabilityCellOverride OverrideCell(AccountType account, AuthResolution resolution, Connectivity link, Capability capability) =>
        new() { Account = account, Resolution = resolution, Link = link, Capability = capability };

    /// <summary>Once per run; the handlers stay subscribed across sign-outs.</summary>
    public static void RegisterPostLoginSubscribers()
    {
        // The flag is raised before subscribing, and only ResetStatics lowers it, so later calls
        // return here.
        if (_postLoginSubscribersRegistered) return;
        _postLoginSubscribersRegistered = true;
        PlayFabEventBus.Bus.Subscribe<PostLoginSyncEvent>(_ => OnPostLoginSync());
        PlayFabEventBus.Bus.Subscribe<PostLogoutEvent>(_ => OnPostLogout());
        PlayFabEventBus.Bus.Subscribe<AppResumedAuthenticatedEvent>(e => OnAppResumedAuthenticated(e.PauseDurationSeconds));
    }

    /// <summary>Signed in: the profile's records are read for the new scope, and the server's snapshot is asked for.</summary>
    internal static void OnPostLoginSync()
    {
        // The local records are read before the sync is asked for, so that the server's snapshot
        // is laid over the new profile's data and not over what the previous scope left in memory.
        PlayerWallet.Load();
        PlayerXPManager.Load();
        Quorv.Base.BaseManager.ReloadForCurrentScope();
        Quorv.DailyLogin.Client.DailyLoginManager.BeginAuthenticatedSession();
        Quorv.DailyQuests.DailyQuestManager.BeginAuthenticatedSession();
        FTUEStateHelper.TryMigrateLegacyKeys();
        PlayFabServiceManager.Find<PlayFabChallengeService>()?.ResetAuthSession();

        // Without the service no reply would ever come, so the failure path is run directly; it
        // completes the account restore that would otherwise stay open.
        if (PlayFabServiceManager.Find<PlayFabBootstrapSyncService>() is not { } sync)
        {
            Log.Warning("[BootstrapSync] Service unavailable.");
            OnBootstrapSyncFailed("service_unavailable");
            return;
        }

        // Taken before the call, because the player may sign out, or another may sign in, while
        // the reply is on its way.
        var session = GamePlayFabManager.CaptureAuthSession();
        // Comes before Sync so that a callback marking the end of the sync can't be overwritten by
        // the start mark.
        PlayFabBootstrapSyncService.MarkStarted();
        // Opens the wallet's wait for the server's balance. Each current-session outcome below
        // must close it with EndAuthoritativeSync; on success DistributeResponse does so.
        PlayerWallet.BeginAuthoritativeSync();
        sync.Sync(reply =>
        {
            // A stale reply must touch neither the wallet nor the sync marks, as these may by now
            // belong to another sign-in; OnPostLogout is what resets them for the ended one.
            if (!session.IsCurrent(GamePlayFabManager.AuthService))
            {
                Log.Warning("[BootstrapSync] Dropped stale response — session ended mid-flight.");
                return;
            }

            if (reply.success)
            {
                // This also marks the sync completed, publishes the completion event and finishes
                // the account restore, so nothing is left to do here.
                PlayFabBootstrapSyncService.DistributeResponse(reply);
                return;
            }

            Log.Warning("[BootstrapSync] Failed: " + reply.error);
            PlayerWallet.EndAuthoritativeSync();
            // The call reached the server but was refused. A missing error text is passed on as an
            // empty string, whereas the error callback below uses "unknown".
            OnBootstrapSyncFailed(reply.error ?? "");
        }, error =>
        {
            if (!session.IsCurrent(GamePlayFabManager.AuthService))
            {
                Log.Warning("[BootstrapSync] Dropped stale error — session ended mid-flight.");
                return;
            }

            var message = error?.ErrorMessage ?? "unknown";
            Log.Warning("[BootstrapSync] Error: " + message);
            PlayerWallet.EndAuthoritativeSync();
            OnBootstrapSyncFailed(message);
        });
    }

    /// <summary>However the sync failed, the wallet stops waiting and the restore completes, so no screen waits for ever.</summary>
    public static void OnBootstrapSyncFailed(string error)
    {
        // Marked first, so that listeners of the failure event already find the sync resolved for
        // the current player.
        PlayFabBootstrapSyncService.MarkFailed();
        PlayerWallet.EndAuthoritativeSync();
        // There is no reply to hand out, so the quest manager is given null for both the
        // configuration and the progress.
        Quorv.DailyQuests.DailyQuestManager.ApplyFromBootstrapSync(null, (Quorv.DailyQuests.DailyQuestProgress?)null);
        // When the error calls for a client update, the deferred cloud backup is not applied. Both
        // branches still publish the failure and then complete the restore, in that order.
        if (UpdatePromptService.TryShowRequired(error))
        {
            PlayFabEventBus.Bus.Publish(new BootstrapSyncFailedEvent(error));
            GamePlayFabManager.CompleteAccountStateRestoreAfterBootstrap("client update required");
            return;
        }

        // Runs after the wallet's wait was ended above and before the event, so listeners see the
        // balance with any deferred backup already considered.
        PlayerWallet.TryApplyDeferredCloudBackupIfNeeded();
        PlayFabEventBus.Bus.Publish(new BootstrapSyncFailedEvent(error));
        GamePlayFabManager.CompleteAccountStateRestoreAfterBootstrap("bootstrap sync failed");
    }

    /// <summary>Signed out: every per-profile record is forgotten in memory, so the next profile starts clean.</summary>
    internal static void OnPostLogout()
    {
        // Each owner clears its own state, so a new manager that holds per-profile data in memory
        // needs a reset here too, or the next player would see the previous one's values.
        PlayFabServiceManager.Find<PlayFabChallengeService>()?.ResetAuthSession();
        SummonerIconManager.ResetAuthSession();
        CustomCountryManager.ResetForSignOut();
        Quorv.PlayFab.Services.DisplayNameCooldownState.Clear();
        Quorv.Notifications.NotificationScheduler.CancelAllAndClearState();
        PlayerWallet.ResetStatics();
        PlayerXPManager.ResetStatics();
        Quorv.DailyLogin.Client.DailyLoginManager.EndAuthenticatedSession();
        Quorv.DailyQuests.DailyQuestManager.EndAuthenticatedSession();
        PersistentUnitManager.ResetStatics();
        // The signed-out profile sees its own stored base, not one without buildings until the next start.
        Quorv.Base.BaseManager.ReloadForCurrentScope();
        FlaglingGetter.ResetUserState();
        ChallengeRewards.ResetUserState();
        CustomCampaignSlotManager.ResetStatics();
        Quorv.Dungeon.DungeonManager.ResetStatics();
        Quorv.Dungeon.EnergyManager.ResetStatics();
        Quorv.Dungeon.DungeonMilestoneClaimsState.ResetStatics();
        Quorv.UIToolkit.ShopPanel.StarterPackOfferService.ResetStatics();
        // Also empties ResolvedFor, so IsResolvedForCurrentSignIn stays false until the next
        // sign-in's own sync has ended.
        PlayFabBootstrapSyncService.ResetCompleted();
    }

    /// <summary>
    /// Back from a pause: a short one needs nothing; a long one asks for the server's wallet, unless a resume sync
    /// succeeded recently and nothing of this player is still on its way (queued work would make that one stale).
    /// </summary>
    internal static void OnAppResumedAuthenticated(float pauseSeconds)
    {
        var debug = GamePlayFabManager.Configuration?.enableDebugLogs ?? false;
        // A duration of zero or less does not count as short and goes on to the next check.
        if (pauseSeconds > 0 && pauseSeconds < AppResumeSyncMinPauseSeconds)
        {
            if (debug) Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[AppResumeSync] Skipped — pause {0:F1}s < {1}s", pauseSeconds, AppResumeSyncMinPauseSeconds));
            return;
        }

        // All the conditions must hold to skip. With nothing queued and a sync three hours ago
        // (10800 of 14400 seconds) the call is saved; a single live outbox operation or a pending
        // battle reward batch makes it happen anyway.
        if (!HasActiveOutboxOps() && !PlayFabWalletService.HasPendingBattleRewardBatch()
            && _lastSuccessfulAppResumeSyncAt is { } last && (EngineClock.UtcNow - last).TotalSeconds < AppResumeSyncTtlSeconds)
        {
            if (debug) Log.Info("[AppResumeSync] Skipped — recent successful sync is still fresh");
            return;
        }

        // Returning before Suppress matters: with no sync there would be no callback to resume the
        // listener.
        if (PlayFabServiceManager.Find<PlayFabAppResumeSyncService>() is not { } sync) return;
        var listener = MetaResourceListener.Instance;
        // Holds the listener back while the reply is applied. Both callbacks end with
        // ResumeAfterSync, so a new early return in them would leave it suppressed.
        listener?.Suppress();
        var session = GamePlayFabManager.CaptureAuthSession();
        sync.Sync(reply =>
        {
            if (!session.IsCurrent(GamePlayFabManager.AuthService))
                Log.Warning("[AppResumeSync] Dropped stale response — session ended mid-flight.");
            else if (reply.success)
            {
                PlayFabAppResumeSyncService.DistributeResponse(reply);
                // A failed or stale reply leaves the time as it was, so it never delays the next
                // attempt.
                _lastSuccessfulAppResumeSyncAt = EngineClock.UtcNow;
            }
            else
                Log.Warning("[AppResumeSync] Failed: " + reply.error);
            // Reached by the stale and failed branches as well. The instance is looked up again
            // because the listener may have changed or gone since the request.
            MetaResourceListener.Instance?.ResumeAfterSync();
        }, error =>
        {
            if (!session.IsCurrent(GamePlayFabManager.AuthService))
                Log.Warning("[AppResumeSync] Dropped stale error — session ended mid-flight.");
            else
                Log.Warning("[AppResumeSync] Error: " + (error?.ErrorMessage ?? "unknown"));
            MetaResourceListener.Instance?.ResumeAfterSync();
        });
    }

    /// <summary>Whether the outbox holds work that is waiting or being sent.</summary>
    public static bool HasActiveOutboxOps() =>
        PlayFabServiceManager.Find<IClientOutbox>()?.Snapshot.Any(ReconciliationService.IsLive) ?? false;

    /// <summary>
    /// Brings the static state back to how it was before registration; RegisterAllServices builds
    /// the probe, the storage and the table anew, and the lowered flag lets the session handlers be
    /// subscribed again.
    /// </summary>
    public static void ResetStatics()
    {
        _postLoginSubscribersRegistered = false;
        _lastSuccessfulAppResumeSyncAt = null;
        Reachability = null;
        ProfileStorage = null;
        CapabilityMatrix = null;
        // Ends the polling that RegisterAllServices started, whose callback still holds the old
        // probe.
        BackendConnection.StopWatching();
        LocalProfileScope.ClearOfflineFallback();
    }
}
