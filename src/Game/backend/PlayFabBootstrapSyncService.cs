using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;
using Quorv.Scenes;
using Quorv.UIToolkit.Modal;

namespace Quorv.PlayFab.Core;

/// <summary>
/// The one call after sign-in that brings the server's snapshot of the meta game, and the hand-out of each part
/// of it to the system that owns it, in a fixed order. Each part is applied on its own, so one bad record never
/// keeps the others from their owners, and the completion is announced once, after every owner had its turn.
/// </summary>
public class PlayFabBootstrapSyncService : PlayFabCloudFunctionService
{
    public const string FunctionName = "BootstrapSync";
    public const string DevelopmentChallengeKey = "TestChallenge";
    public const string ProductionChallengeKey = "WeeklyChallenge";
    public const string SyncingStatusKey = "status_syncing";
    public const string SyncingStatusTable = "basics";

    public override string ServiceTag => "BootstrapSync";

    /// <summary>A reply was handed out since the last reset.</summary>
    public static bool IsCompleted { get; private set; }

    /// <summary>The sync ended, by success or failure.</summary>
    public static bool IsResolved { get; private set; }

    public static bool IsInProgress { get; private set; }

    /// <summary>
    /// The player whose sign-in the sync ended for; a sign-in whose own work still waits behind the previous one's
    /// finds another id here, so it is not taken as synced.
    /// </summary>
    public static string ResolvedFor { get; private set; } = "";

    public static void MarkStarted() => (IsCompleted, IsResolved, IsInProgress, ResolvedFor) = (false, false, true, "");

    public static void MarkFailed() => (IsCompleted, IsResolved, IsInProgress, ResolvedFor) = (false, true, false, GamePlayFabManager.PlayFabId);

    public static void MarkCompleted() => (IsCompleted, IsResolved, IsInProgress, ResolvedFor) = (true, true, false, GamePlayFabManager.PlayFabId);

    public static void ResetCompleted() => (IsCompleted, IsResolved, IsInProgress, ResolvedFor) = (false, false, false, "");

    /// <summary>Whether the current sign-in's own sync ended (handed out or failed).</summary>
    public static bool IsResolvedForCurrentSignIn => IsResolved && GamePlayFabManager.IsLoggedIn && ResolvedFor == GamePlayFabManager.PlayFabId;

    /// <summary>Asks for the snapshot; the caller marks the state and hands the reply out.</summary>
    /// <summary>The wallet's acknowledgement count when the latest snapshot was asked for (null before any).</summary>
    public static int? WalletAckGenerationAtRequest { get; private set; }

    /// <summary>The same for the daily quests' progress.</summary>
    public static int? QuestAckGenerationAtRequest { get; private set; }

    public virtual void Sync(Action<BootstrapSyncResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        WalletAckGenerationAtRequest = PlayerWallet.AckGeneration;
        QuestAckGenerationAtRequest = Quorv.DailyQuests.DailyQuestManager.AckGeneration;
        SceneProgress.SetStatus(Texts.Get(SyncingStatusKey, SyncingStatusTable));
        ExecuteCloudFunction(FunctionName, CreateRequest(), onSuccess, onFailure);
    }

    public BootstrapSyncRequest CreateRequest() => new()
    {
        weeklyChallengeKey = IsInitialized && Config.environment == PlayFabEnvironment.Development ? DevelopmentChallengeKey : ProductionChallengeKey,
    };

    /// <summary>One part of the reply and its owner; <see cref="Critical"/> names the report a failure raises, if any.</summary>
    public sealed record DistributionStep(string Name, string FailureMessage, string? Critical, Func<BootstrapSyncResponse, bool> Applies, Action<BootstrapSyncResponse> Apply);

    /// <summary>
    /// The parts in the order their owners take them: the cloud-saved keys first, so the records they carry are
    /// in place before the server-owned snapshots are laid over them. The Expedition's progress, energy and pending
    /// milestone choices are three steps, so that one failing does not keep the others from their owners.
    /// </summary>
    public static IReadOnlyList<DistributionStep> Steps { get; } =
    [
        new("userData", "[BootstrapSync] Legacy UserData distribution failed: ", "Legacy UserData distribution failed", _ => true,
            GamePlayFabManager.ApplyUserDataFromBootstrapSync),
        new("wallet", "[BootstrapSync] Wallet distribution failed: ", "Wallet distribution failed", _ => true, r =>
        {
            PlayerWallet.TryApplyServerSnapshot(r, true, WalletAckGenerationAtRequest);
            PlayFabServiceManager.Find<PlayFabWalletService>()?.ProcessPendingRewards(null);
        }),
        new("blueprints", "[BootstrapSync] Blueprint distribution failed: ", null, r => r.walletSnapshotValid,
            r => BlueprintWallet.UpdateFromServer(r.blueprintMelee, r.blueprintArcher, r.blueprintRanged, r.blueprintCavalry)),
        new("xp", "[BootstrapSync] XP distribution failed: ", "XP distribution failed", r => r.xpLevel > 0,
            r => PlayerXPManager.TryApplyServerSnapshot(r.xpLevel, r.xpExperience, r.xpTotalXPEarned, r.xpLastLoginDate, r.xpWeeklyLoginDay)),
        // The starter unit and the milestone units granted here and not yet confirmed stay.
        new("persistentUnits", "[BootstrapSync] Persistent unit distribution failed: ", "Persistent unit distribution failed", _ => true, r =>
        {
            var starter = Quorv.FTUE.StarterUnitGrantManager.GetPendingStarterHintUnitId();
            var preserve = Quorv.Dungeon.MilestoneUnitClaimManager.GetPendingClaimUnitIds().ToList();
            if (starter != 0 && !preserve.Contains(starter)) preserve.Insert(0, starter);
            if (r.persistentUnitsExists) Quorv.Dungeon.MilestoneUnitClaimManager.NoteServerCollection(Quorv.Dungeon.DungeonSnapshot.TryReadCollection(r.persistentUnitsJson, "[BootstrapSync]"));
            PersistentUnitManager.ApplyBootstrapSnapshot(r.persistentUnitsExists, r.persistentUnitsJson, preserve.Count > 0 ? preserve : null);
            if (starter != 0 && !PersistentUnitManager.OwnsUnit(starter)) PersistentUnitManager.ApplyUnitAdd(starter, 1);
        }),
        new("relics", "[BootstrapSync] Relic distribution failed: ", "Relic distribution failed", _ => true, RelicInventoryManager.ApplyBootstrap),
        new("chests", "[BootstrapSync] Chest distribution failed: ", "Chest distribution failed", _ => true, r =>
        {
            if (r.chestInventoryExists && !string.IsNullOrEmpty(r.chestInventoryJson) && ChestManager.Read(r.chestInventoryJson) is { } inventory)
                ChestManager.ApplyServerInventory(inventory);
            if (!string.IsNullOrEmpty(r.chestConfigJson)) ChestConfigCache.LoadFromJson(r.chestConfigJson);
        }),
        new("dailyLogin", "[BootstrapSync] Daily login distribution failed: ", null, r => r.dailyLoginConfig is not null && r.dailyLoginState is not null,
            r => Quorv.DailyLogin.Client.DailyLoginManager.ApplyFromBootstrapSync(r.dailyLoginConfig, r.dailyLoginState)),
        new("dailyQuests", "[BootstrapSync] Daily quest distribution failed: ", null, _ => true,
            r => Quorv.DailyQuests.DailyQuestManager.ApplyFromBootstrapSync(r.dailyQuestConfig, r.dailyQuestProgress, QuestAckGenerationAtRequest)),
        new("offerPurchaseCounts", "[BootstrapSync] Offer purchase-count distribution failed: ", null, _ => true,
            r => Quorv.UIToolkit.ShopPanel.StarterPackOfferService.ApplyServerPurchaseCounts(r.offerPurchaseCountIds?.ToArray(), r.offerPurchaseCountValues?.ToArray())),
        new("news", "[BootstrapSync] News distribution failed: ", null, _ => PlayFabServiceManager.Find<Quorv.PlayFab.Services.PlayFabNewsService>() is not null,
            r => PlayFabServiceManager.Find<Quorv.PlayFab.Services.PlayFabNewsService>()?.ApplyFromBootstrapSync(r.titleNews, r.titleNewsFetched)),
        new("challenges", "[BootstrapSync] Challenge distribution failed: ", null, _ => PlayFabServiceManager.Find<Quorv.Challenges.PlayFabChallengeService>() is not null,
            r => PlayFabServiceManager.Find<Quorv.Challenges.PlayFabChallengeService>()?.ApplyFromBootstrapSync(r.weeklyChallengeExists, r.weeklyChallengeClaimedWeek,
                r.weeklyChallengeCompletedWeek, r.dailyChallengeJson, r.weeklyChallengeJson, r.isDailyChallengeClaimedToday, r.isDailyChallengeCompletedToday, r.dailyChallengeDay)),
        new("customCountries", "[BootstrapSync] Custom country distribution failed: ", null, _ => true,
            r => Quorv.CustomCountries.CustomCountryManager.ApplyFromBootstrapSync(r.customCountryOwnedExists ? r.customCountryOwnedIds ?? [] : null, r.customCountryCatalogJson)),
        new("starterCountries", "[BootstrapSync] Starter country distribution failed: ", null, _ => true, r =>
        {
            Quorv.FTUE.StarterCountryGrantManager.ApplyBootstrapServerGrant(r.starterCountryIds);
            Quorv.FTUE.StarterCountryGrantManager.ReplayPendingCommitIfAny();
        }),
        new("starterUnits", "[BootstrapSync] Starter unit distribution failed: ", null, _ => true, r =>
        {
            Quorv.FTUE.StarterUnitGrantManager.ApplyBootstrapServerGrant(r.villagerStarterUnitId, r.musketeerStarterUnitId);
            Quorv.FTUE.StarterUnitGrantManager.ReplayPendingCommitIfAny();
            Quorv.UIToolkit.Modal.PendingStarterVillagerPicker.TryEnqueueFromServerState();
        }),
        new("dungeonMilestones", "[BootstrapSync] Milestone claim distribution failed: ", null, _ => true, r =>
        {
            if (r.claimedMilestoneUnitsExists) Quorv.Dungeon.DungeonMilestoneClaimsState.ApplyFromBootstrap(r.claimedMilestoneUnitsJson);
            Quorv.Dungeon.MilestoneUnitClaimManager.ReplayPendingClaimsIfAny();
        }),
        new("displayNameCooldown", "[BootstrapSync] DisplayName cooldown distribution failed: ", null, _ => true,
            r => Quorv.PlayFab.Services.DisplayNameCooldownState.ApplyFromServer(r.displayNameLastChangedAt, r.displayNameNextChangeAt)),
        new("baseData", "[BootstrapSync] BaseData distribution failed: ", null, r => r.baseDataExists, r =>
        {
            Quorv.Base.BaseManager.NoteServerTime(r.serverTimeUtc);
            if (Quorv.Base.BaseManager.IsOlderThanApplied(r.serverTimeUtc)) return;
            Quorv.Base.BaseManager.ApplyServerSnapshot(r.baseDataJson ?? "");
        }),
        new("dungeonProgress", "[BootstrapSync] Dungeon progress distribution failed: ", null, r => r.dungeonProgressExists,
            r => Quorv.Dungeon.DungeonManager.ApplyServerProgress(r.dungeonCurrentNode, r.dungeonHighestNode)),
        new("dungeonEnergy", "[BootstrapSync] Dungeon energy distribution failed: ", null, r => r.dungeonEnergyExists,
            r => Quorv.Dungeon.EnergyManager.ApplyServerEnergy(r.dungeonEnergyCurrent, r.dungeonEnergyMax, r.dungeonLastRegenUtc)),
        new("dungeonMilestoneChoices", "[BootstrapSync] Milestone choice replay failed: ", null, _ => true,
            _ => Quorv.Dungeon.DungeonMilestoneClaimsState.ReplayPendingChoicesForProgress(Quorv.Dungeon.DungeonManager.HighestNode)),
        // Guarded like the others: a listener or reminder failing must not keep the completion from the screens.
        new("listeners", "[BootstrapSync] Resource listener activation failed: ", null, _ => true, _ =>
        {
            MetaResourceListener.Instance?.Activate();
            Quorv.Notifications.NotificationScheduler.Reschedule();
        }),
        new("capabilityOverrides", "[BootstrapSync] Capability overrides distribution failed: ", null,
            _ => PlayFabServiceManager.Find<IFeatureAvailability>() is FeatureAvailabilityService, ApplyCapabilityOverrides),
    ];

    /// <summary>
    /// Hands a current-session reply out. A null reply applies nothing and fails the sync. However it ends, the
    /// wallet stops waiting for an authoritative balance: a snapshot it deferred is replaced by the acknowledgements
    /// of the work still on its way, and the balance it shows is the best there is.
    /// </summary>
    public static void DistributeResponse(BootstrapSyncResponse? response)
    {
        if (response is null)
        {
            Log.Error("[BootstrapSync] Received null response — skipping distribution. Local state preserved.");
            CriticalError.Track(ErrorCategory.DataSync, "BootstrapSync response was null", "null");
            MarkFailed();
            PlayerWallet.EndAuthoritativeSync();
            PlayFabEventBus.Bus.Publish(new BootstrapSyncFailedEvent("null_response"));
            GamePlayFabManager.CompleteAccountStateRestoreAfterBootstrap("bootstrap sync null response");
            return;
        }

        foreach (var step in Steps)
        {
            try
            {
                if (step.Applies(response)) step.Apply(response);
            }
            catch (Exception e)
            {
                Log.Error(step.FailureMessage + e.Message);
                if (step.Critical is { } critical) CriticalError.Track(ErrorCategory.DataSync, critical, e.Message);
            }
        }

        PlayerWallet.EndAuthoritativeSync();
        MarkCompleted();
        PlayFabEventBus.Bus.Publish(new BootstrapSyncCompletedEvent(response));
        GamePlayFabManager.CompleteAccountStateRestoreAfterBootstrap("bootstrap sync completed");
    }

    // A broken override text must not read as a broken sync: it is only a warning.
    private static void ApplyCapabilityOverrides(BootstrapSyncResponse response)
    {
        try
        {
            (PlayFabServiceManager.Find<IFeatureAvailability>() as FeatureAvailabilityService)?.ApplyBootstrapOverrides(response.capabilityOverridesJson);
        }
        catch (Exception e)
        {
            Log.Warning("[BootstrapSync] Capability overrides distribution failed: " + e.Message);
        }
    }

    public static void ResetStatics()
    {
        ResetCompleted();
        WalletAckGenerationAtRequest = null;
        QuestAckGenerationAtRequest = null;
    }
}
