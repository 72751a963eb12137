/*
 * Gives a developer control over the meta game's local state: reset and re-pull it, grant or
 * remove items, restart the starter offer, and open panels and modals for a look. Granting
 * commands work out the new total or whole record from the local one and hand that to the owning
 * manager. A reset clears the local records first and, when logged in, asks for the server's
 * snapshot; the state dump and the optional backup push wait for that callback. The two cached
 * callbacks are the only mutable state held here.
 */
using System.Text;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI;
using Quorv.Challenges;
using Quorv.CustomCountries;
using Quorv.Frameworks;
using Quorv.FTUE;
using Quorv.Onboarding;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Shop;
using Quorv.UI.Accounts;
using Quorv.UIToolkit.Modal;
using Quorv.UIToolkit.ShopPanel;
using Quorv.Utils;

namespace Quorv.Console;

/// <summary>
/// Console commands on the meta game's local records: they write the local copies as a server reply would, so the
/// next snapshot from the server replaces what they did. The server's balances and inventories are never touched.
/// </summary>
public static class MetaCommands
{
    /// <summary>
    /// DevConsoleView compares this prefix with the start of a logged line to show output that
    /// arrives after a command has returned. A message without it at the very front would not join
    /// the console's log that way.
    /// </summary>
    public const string Tag = "[MetaCommands] ";

    /// <summary>
    /// Both callbacks are made on first use and then reused. They are static lambdas that capture
    /// nothing, so one instance serves any later call.
    /// </summary>
    private static Action? _cloudBackupPushed;
    private static Action? _syncStateCompleted;

    [ConsoleCommand("meta_reset_progress",
        "Resets local meta cache, then re-pulls authoritative state from server (if logged in). Server-side balances and inventories are NOT modified. Optional cloud sync only updates user-data backup.")]
    public static void ResetProgress(bool syncCloudBackup = false)
    {
        // The first-time keys go as well, so the reset covers onboarding state and not just
        // currencies and collections.
        DeleteFirstTimeKeys();
        // The wallet is marked dirty for the cloud backup here, ahead of the optional push at the
        // end, whose keys include PlayerWalletData.
        PlayerWallet.UpdateFromServer(0, 0, markCloudBackupDirty: true);
        PlayerXPManager.ResetProgressLocal();
        BlueprintWallet.UpdateFromServer(0, 0, 0, 0);
        // Units and chests are emptied by applying an empty collection through the same entry
        // points that take server data.
        PersistentUnitManager.ApplyServerCollection(new PersistentUnitCollection());
        ChestManager.ApplyServerInventory(new ChestInventoryData());
        Quorv.Base.BaseManager.ResetProgressLocal();
        Quorv.Dungeon.DungeonManager.ResetProgressLocal();
        Quorv.Dungeon.EnergyManager.ResetProgressLocal();
        ChallengeRewards.ResetProgressLocal();
        FlaglingGetter.ResetProgressLocal();
        CustomCountryManager.ResetProgressLocal();
        Log.Info(Tag + "Local meta progress reset.");

        // Without a login there is no server state to pull, so the dump shows the bare reset. A
        // requested push then ends in the warning from PushCloudBackupResetIfRequested.
        if (!GamePlayFabManager.IsLoggedIn)
        {
            LogMetaState();
            PushCloudBackupResetIfRequested(syncCloudBackup);
            return;
        }

        Log.Info(Tag + "Local reset; resyncing from server...");
        // The dump and the push run in the callback so that they see what the snapshot restored.
        // The callback also runs when the sync failed or its reply was dropped, and then they work
        // on the reset state.
        SyncMetaFromServer(() =>
        {
            Log.Info(Tag + "Resync complete.");
            LogMetaState();
            PushCloudBackupResetIfRequested(syncCloudBackup);
        });
    }

    public static void PushCloudBackupResetIfRequested(bool syncCloudBackup)
    {
        if (!syncCloudBackup) return;
        // Login is checked again because the offline path of the reset also comes here, and
        // because the session may have changed while a sync was under way.
        if (!GamePlayFabManager.IsLoggedIn)
        {
            Log.Warning(Tag + "Cloud backup reset skipped because PlayFab is not logged in.");
            return;
        }
        _cloudBackupPushed ??= static () => Log.Info(Tag + "Cleared local backup state pushed to PlayFab user data.");
        // The flags are combined into one request, which limits the push to these four records.
        GamePlayFabManager.CloudSaveDirty(
            CloudSaveKey.MostPlayedCountryId | CloudSaveKey.FlaglingsData | CloudSaveKey.ChallengeRewardsData | CloudSaveKey.PlayerWalletData,
            _cloudBackupPushed);
    }

    /// <summary>Asks the server for the meta snapshot and hands it to its owners; <paramref name="onComplete"/> runs last, whatever the outcome.</summary>
    public static void SyncMetaFromServer(Action? onComplete)
    {
        // With no service the callback runs at once, before this method returns, so callers must
        // not count on it being delayed.
        if (PlayFabServiceManager.Find<PlayFabBootstrapSyncService>() is not { } sync)
        {
            Log.Warning(Tag + "BootstrapSync service unavailable.");
            onComplete?.Invoke();
            return;
        }

        // The session is captured before the request goes out and compared when the answer
        // arrives. An answer to a session that is no longer current is logged and dropped, so its
        // data is not distributed into the present one.
        var session = GamePlayFabManager.CaptureAuthSession();
        PlayFabBootstrapSyncService.MarkStarted();
        // There are two ways to fail: a reply can arrive with success false, or the second
        // callback reports that the call itself went wrong. Both end in SyncFailed when the
        // session is still current.
        sync.Sync(reply =>
        {
            // Staleness is tested before success, so a stale reply neither distributes data nor
            // marks the sync as failed.
            if (!session.IsCurrent(GamePlayFabManager.AuthService)) Log.Warning(Tag + "Dropped stale BootstrapSync response.");
            else if (reply.success) PlayFabBootstrapSyncService.DistributeResponse(reply);
            else
            {
                var error = string.IsNullOrEmpty(reply.error) ? "unknown" : reply.error;
                Log.Warning(Tag + "BootstrapSync failed: " + error);
                SyncFailed(error);
            }
            // This stands outside the branches so that a stale, failed or successful reply still
            // releases the caller.
            onComplete?.Invoke();
        }, failure =>
        {
            if (session.IsCurrent(GamePlayFabManager.AuthService))
            {
                // The failure object may be null and its message empty; both become "unknown", so
                // the log line and the published event carry some text.
                var error = string.IsNullOrEmpty(failure?.ErrorMessage) ? "unknown" : failure!.ErrorMessage!;
                Log.Warning(Tag + "BootstrapSync error: " + error);
                SyncFailed(error);
            }
            else Log.Warning(Tag + "Dropped stale BootstrapSync error.");
            onComplete?.Invoke();
        });
    }

    [ConsoleCommand("meta_sync_state", "Syncs consolidated meta state through BootstrapSync.")]
    public static void SyncState()
    {
        // SyncMetaFromServer does not check the login itself, so it is checked here before a
        // request is made.
        if (!GamePlayFabManager.IsLoggedIn)
        {
            Log.Warning(Tag + "Cannot sync meta state because PlayFab is not logged in.");
            return;
        }
        _syncStateCompleted ??= static () =>
        {
            Log.Info(Tag + "Meta state sync completed.");
            LogMetaState();
        };
        SyncMetaFromServer(_syncStateCompleted);
    }

    [ConsoleCommand("meta_show_state", "Logs a compact summary of the current meta-debug state.")]
    public static void ShowState() => LogMetaState();

    /// <summary>
    /// Builds the summary as one message with the tag only at its start. Logged line by line, the
    /// later lines would lack the prefix the console looks for.
    /// </summary>
    public static void LogMetaState()
    {
        // A null list is treated as no units: the count reads 0 and the loop is skipped.
        var units = PersistentUnitManager.GetAllUnits();
        var text = new StringBuilder();
        text.Append(Tag).Append("Meta State\n");
        text.Append($"- LoggedIn: {GamePlayFabManager.IsLoggedIn}\n");
        text.Append($"- Wallet: {PlayerWallet.Coins} coins, {PlayerWallet.Gems} gems\n");
        text.Append($"- Blueprints: Melee={BlueprintWallet.Melee}, Archer={BlueprintWallet.Archer}, Ranged={BlueprintWallet.Ranged}, Cavalry={BlueprintWallet.Cavalry}\n");
        text.Append($"- Persistent Units: {units?.Count ?? 0}\n");
        foreach (var unit in units ?? [])
        {
            // A unit whose id has no matching data is still listed, marked UNRESOLVED, so a record
            // that points at nothing can be spotted.
            var name = UnitGetter.GetById(unit.unitId) is { } data ? "\"" + data.unitName + "\"" : "UNRESOLVED (no UnitData asset for this id)";
            text.Append($"  - id={unit.unitId} lvl={unit.level} count={unit.count} → {name}\n");
        }
        text.Append($"- Chests: Wooden={ChestManager.GetChestCount(ChestType.WoodenCrate)}, Golden={ChestManager.GetChestCount(ChestType.GoldenChest)}, Diamond={ChestManager.GetChestCount(ChestType.DiamondChest)}\n");
        text.Append($"- XP: Level {PlayerXPManager.Level}, XP {PlayerXPManager.Experience}/{PlayerXPManager.ExperienceToNextLevel}\n");
        text.Append($"- FTUE Launch Pending: {FirstTimeUserCombatFlow.ShouldLaunch}");
        Log.Info(text.ToString());
    }

    [ConsoleCommand("auth_open_panel", "Opens the UIToolkit auth panel for debug.")]
    public static void OpenAuthPanel()
    {
        if (AuthPanelView.Instance is not { } panel)
        {
            Log.Warning(Tag + "AuthPanelView is not available in the current scene.");
            return;
        }
        panel.ShowMainLoginPanel();
        Log.Info(Tag + $"Opened auth panel. loggedIn={GamePlayFabManager.IsLoggedIn}, " + $"loginType={GamePlayFabManager.CurrentLoginType}, "
            + $"loginInProgress={GamePlayFabManager.IsLoginInProgress}, " + $"authResolutionPending={LocalProfileScope.IsAuthResolutionPending}");
    }

    [ConsoleCommand("meta_enter_first_combat", "Forces the FTUE combat flow and enters the first combat experience.")]
    public static void EnterFirstCombat()
    {
        // The keys are deleted before the start is tried, so old onboarding state cannot count
        // against it. They stay deleted when TryStart refuses.
        DeleteFirstTimeKeys();
        if (FirstTimeUserCombatFlow.TryStart(MainMenuLoader.ResumeNormalStartupAfterOnboarding))
            Log.Info(Tag + "Launching first-time-user combat flow.");
        else
            Log.Warning(Tag + "Could not launch FTUE combat flow. Check config and current scene state.");
    }

    [ConsoleCommand("meta_reset_starter_offer", "Clears the starter 72h limited-offer timer and purchase flag so it starts again on the next shop/main-menu refresh.")]
    public static void ResetStarterOffer()
    {
        // Collects the ids that were reset; the list both fills the message and decides between
        // success and warning.
        var reset = new List<string>();
        foreach (var entry in PackCatalogClient.GetLimitedOffers())
        {
            var offer = LimitedOfferData.From(entry);
            // Other limited offers are passed over, as are entries with a blank id, since both
            // resets below are keyed by the id.
            if (!StarterPackOfferService.IsStarterOffer(offer) || string.IsNullOrWhiteSpace(offer.offer_id)) continue;
            LimitedOfferManager.ResetOffer(offer.offer_id);
            // The auto-open mark is held by a different service from the offer's own state, so it
            // needs its own call.
            StarterPackOfferService.ClearAutoOpenConsumed(offer.offer_id);
            reset.Add(offer.offer_id);
        }
        // Sent once after the loop rather than per offer, so listeners see all the resets
        // together. It is sent even when nothing matched.
        StarterPackOfferService.NotifyStateChanged();
        if (reset.Count > 0)
            Log.Info(Tag + "Reset starter limited offer state for: " + string.Join(", ", reset) + ". Open the shop or return to the main menu to start the 72h timer again.");
        else
            Log.Warning(Tag + "No starter limited offer was found to reset.");
    }

    [ConsoleCommand("meta_show_starter_offer", "Force-opens the starter-pack modal when the offer is currently available.")]
    public static void ShowStarterOffer()
    {
        if (!StarterPackOfferService.TryGetStarterOffer(out var offer))
        {
            Log.Warning(Tag + "Starter Pack is not currently available.");
            return;
        }
        if (StarterPackPromoCoordinator.TryShowStarterPackModal("debug", offer)) Log.Info(Tag + "Starter Pack modal opened.");
        else Log.Warning(Tag + "Could not open the Starter Pack modal.");
    }

    /// <summary>
    /// A negative amount becomes 0, so this command cannot take blueprints away: -5 leaves the
    /// balance as it is and still logs it.
    /// </summary>
    [ConsoleCommand("meta_add_blueprint", "Adds blueprint currency of the selected type to the local cache.")]
    public static void AddBlueprint(BlueprintType type, int amount = 1) => UpdateBlueprints(type, Math.Max(0, amount));

    /// <summary>
    /// The amount is floored at 0 before the sign is turned: 3 gives a delta of -3, while -3 gives
    /// 0 and so cannot add.
    /// </summary>
    [ConsoleCommand("meta_remove_blueprint", "Removes blueprint currency of the selected type from the local cache.")]
    public static void RemoveBlueprint(BlueprintType type, int amount = 1) => UpdateBlueprints(type, -Math.Max(0, amount));

    /// <summary>
    /// The wallet is written with all four balances at once, so the three untouched ones are read
    /// first and passed back unchanged.
    /// </summary>
    public static void UpdateBlueprints(BlueprintType type, int delta)
    {
        // An enum can hold a number with no named member, and the switch below has no default
        // case, so such a value is refused before anything is read or written.
        if (!Enum.IsDefined(type))
        {
            Log.Warning(Tag + $"Unsupported blueprint type: {type}");
            return;
        }
        int melee = BlueprintWallet.Melee, archer = BlueprintWallet.Archer, ranged = BlueprintWallet.Ranged, cavalry = BlueprintWallet.Cavalry;
        // The balance stops at zero: 2 with a delta of -5 gives 0, not -3.
        var balance = Math.Max(0, BlueprintWallet.GetAmount(type) + delta);
        switch (type)
        {
            case BlueprintType.Melee: melee = balance; break;
            case BlueprintType.Archer: archer = balance; break;
            case BlueprintType.Ranged: ranged = balance; break;
            case BlueprintType.Cavalry: cavalry = balance; break;
        }
        BlueprintWallet.UpdateFromServer(melee, archer, ranged, cavalry);
        Log.Info(Tag + $"{type} blueprints set to {balance}.");
    }

    [ConsoleCommand("meta_add_persistent_unit", "Adds a persistent unit locally by unit name.")]
    public static void AddPersistentUnit([UnitName] string unitName, int count = 1, bool showReveal = false)
    {
        if (count < 1)
        {
            Log.Warning(Tag + "Count must be greater than zero.");
            return;
        }
        if (UnitGetter.GetByObjectName(unitName) is not { } unit)
        {
            Log.Warning(Tag + "Unit '" + unitName + "' not found.");
            return;
        }
        var id = unit.unitId.id;
        // A unit that is not owned yet has no record and counts as 0.
        var owned = PersistentUnitManager.GetUnit(id)?.count ?? 0;
        // The new total is passed, not the increment: 2 owned plus a count of 3 sends 5.
        PersistentUnitManager.ApplyUnitAdd(id, owned + count);
        // The reveal is for a first copy only. It tests the count read before the add, which by
        // now is out of date on purpose.
        if (showReveal && owned == 0) PersistentUnitManager.RevealUnit(unit, showScreen: true, playSfx: true, onRevealClosed: null, overrideSfx: null);
        Log.Info(Tag + $"Added {count}x persistent unit '{unitName}'. New count: {owned + count}");
    }

    [ConsoleCommand("meta_add_chest", "Adds chest inventory locally for debug.")]
    public static void AddChest(ChestType type, int amount = 1)
    {
        if (amount < 1)
        {
            Log.Warning(Tag + "Amount must be greater than zero.");
            return;
        }
        // The inventory is applied whole, so the new chests are added to a copy of the present
        // one; applying just the new chests would leave out those already owned.
        var inventory = CreateChestInventorySnapshot();
        var now = EngineClock.Utc.GetUtcNow().ToUnixTimeSeconds();
        // Each chest gets its own fresh id, since OpenChest finds a chest by id, while the whole
        // batch shares one grant time.
        for (var i = 0; i < amount; i++)
            inventory.chests.Add(new ChestInstance { chestId = Guid.NewGuid().ToString("N"), chestType = (int)type, source = "debug", grantedAtUtc = now });
        ChestManager.ApplyServerInventory(inventory);
        Log.Info(Tag + $"Added {amount}x {type}. New count: {ChestManager.GetChestCount(type)}");
    }

    /// <summary>A copy of the chest inventory (pity counters and every chest), to change and apply whole.</summary>
    public static ChestInventoryData CreateChestInventorySnapshot()
    {
        // Chests are copied object by object, so changing the snapshot leaves the manager's own
        // instances alone. Missing pity data becomes three zeros.
        var pity = ChestManager.GetPityData();
        return new ChestInventoryData
        {
            version = 1,
            pity = new PityData { woodenPity = pity?.woodenPity ?? 0, goldenPity = pity?.goldenPity ?? 0, diamondPity = pity?.diamondPity ?? 0 },
            chests = ChestManager.GetChests()
                .Select(c => new ChestInstance { chestId = c.chestId, chestType = c.chestType, source = c.source, grantedAtUtc = c.grantedAtUtc })
                .ToList(),
        };
    }

    [ConsoleCommand("meta_open_first_chest", "Opens the first owned chest of the specified type using the backend service.")]
    public static void OpenFirstChest(ChestType type = ChestType.GoldenChest)
    {
        if (ChestManager.GetChestsByType(type).FirstOrDefault() is not { } chest)
        {
            Log.Warning(Tag + $"No {type} available to open.");
            return;
        }
        // The result comes through a callback that may run after the command has ended; the tag on
        // its messages lets them reach the console's log even then.
        ChestManager.OpenChest(chest.chestId, result =>
        {
            if (result.success) Log.Info(Tag + $"Opened {type}. Rewards: {result.rewards.Count}, pityTriggered: {result.pityTriggered}");
            else Log.Warning(Tag + $"Failed to open {type}: {result.error}");
        });
    }

    [ConsoleCommand("meta_test_account_link_merge",
        "Opens the account-link merge retry popup with a deterministic debug outcome. Pass true to make Retry succeed, or false to keep the failure path.")]
    public static void TestAccountLinkMerge(bool succeedOnRetry = false)
    {
        // Both a missing login and a guest session are refused, so the popup is tried only with a
        // full account.
        if (!GamePlayFabManager.IsLoggedIn || GamePlayFabManager.CurrentLoginType == LoginType.Anonymous)
        {
            Log.Warning(Tag + "Account-link merge test requires an authenticated non-guest session.");
            return;
        }
        if (AuthPanelView.Instance is not { } panel)
        {
            Log.Warning(Tag + "AuthPanelView is not available in the current scene.");
            return;
        }
        // The outcome is prepared before the prompt opens, so it is already in place when Retry is
        // pressed.
        GamePlayFabManager.DebugPreparePendingAccountLinkMerge(succeedOnRetry, null);
        panel.DebugShowAccountLinkMergeRetryPrompt();
        Log.Info(Tag + "Opened account-link merge test popup. Retry outcome: " + (succeedOnRetry ? "success" : "failure") + ".");
    }

    [ConsoleCommand("modal_rewards", "Opens a ResourceEarned modal with sample rewards for visual testing.")]
    public static void ModalRewards()
    {
        if (!RequireModalService()) return;
        ResourceEarnedContent.Show([
            new ResourceReward(MetaResourceType.Coins, 500),
            new ResourceReward(MetaResourceType.Gems, 25),
            new ResourceReward(MetaResourceType.BlueprintMelee, 3),
            new ResourceReward(MetaResourceType.BlueprintArcher, 2),
        ]);
        Log.Info(Tag + "Opened ResourceEarned modal.");
    }

    [ConsoleCommand("modal_simple", "Opens a minimal modal with title, body text, and one button.")]
    public static void ModalSimple(string title = "Test Title", string body = "This is a test modal body.")
    {
        if (!RequireModalService()) return;
        // The null-forgiving mark relies on the check just above. The empty last argument makes
        // ShowSecondaryButton false, which leaves one button.
        ModalService.Instance!.Show(new DebugModalContent(title, body, "OK", ""));
        Log.Info(Tag + "Opened simple modal.");
    }

    [ConsoleCommand("modal_two_buttons", "Opens a modal with primary and secondary buttons for visual testing.")]
    public static void ModalTwoButtons(string title = "Confirm Action", string body = "Are you sure you want to proceed?")
    {
        if (!RequireModalService()) return;
        ModalService.Instance!.Show(new DebugModalContent(title, body, "Confirm", "Cancel"));
        Log.Info(Tag + "Opened two-button modal.");
    }

    [ConsoleCommand("modal_dismiss", "Programmatically dismisses the currently open modal.")]
    public static void ModalDismiss()
    {
        if (!RequireModalService()) return;
        var modal = ModalService.Instance!;
        // Whether a modal is open is tested first, so the success line is not logged when there
        // was nothing to hide.
        if (!modal.IsShowing)
        {
            Log.Warning(Tag + "No modal is currently showing.");
            return;
        }
        modal.Hide(ModalDismissReason.Programmatic);
        Log.Info(Tag + "Modal dismissed.");
    }

    /// <summary>
    /// Logs its own warning when the service is missing, so the modal commands just return on
    /// false.
    /// </summary>
    public static bool RequireModalService()
    {
        if (ModalService.Instance is not null) return true;
        Log.Warning(Tag + "ModalService is not available in the current scene.");
        return false;
    }

    /// <summary>
    /// Removes the current first-time keys and the two legacy ones, then saves once so that the
    /// deletions are written together.
    /// </summary>
    private static void DeleteFirstTimeKeys()
    {
        FTUEStateHelper.DeleteKeys();
        Preferences.DeleteKey(FTUEStateHelper.LegacyFlowStateKey);
        Preferences.DeleteKey(FTUEStateHelper.LegacyStartingCountriesKey);
        Preferences.Save();
    }

    private static void SyncFailed(string error)
    {
        // The failed mark is set before the event is published, so a handler that reads the sync
        // state already finds it failed.
        PlayFabBootstrapSyncService.MarkFailed();
        PlayFabEventBus.Bus.Publish(new BootstrapSyncFailedEvent(error));
    }

    /// <summary>A plain dialog for checking the modal's look: a title, a body and one or two buttons that close it.</summary>
    public sealed class DebugModalContent(string title, string body, string primaryText, string secondaryText) : IModalContent
    {
        private static readonly Color BodyColor = new(0.9f, 0.88f, 0.82f, 1f);

        public string GetTitleText() => title;
        public string GetPrimaryButtonText() => primaryText;
        public string GetSecondaryButtonText() => secondaryText ?? "";
        /// <summary>
        /// Null and empty text both hide the second button, in step with the getter above, which
        /// turns null into an empty string.
        /// </summary>
        public bool ShowSecondaryButton => !string.IsNullOrEmpty(secondaryText);
        public bool AllowBackdropDismiss => true;

        public void BuildContent(Element container)
        {
            // Clearing first keeps a container that already holds content from showing two bodies.
            container.Clear();
            var label = new Label(body);
            // Normal white space lets a long body wrap instead of running on in one line.
            label.Style.WhiteSpace = WhiteSpace.Normal;
            label.Style.FontSize = 36;
            label.Style.Color = BodyColor;
            label.Style.PaddingTop = 20;
            label.Style.PaddingBottom = 20;
            container.Add(label);
        }

        public void OnShown(ModalService modal)
        {
        }

        /// <summary>
        /// Both buttons just close the dialog; which one was pressed is not passed on to the
        /// command that opened it.
        /// </summary>
        public ModalActionBehavior OnPrimaryAction(ModalService modal) => ModalActionBehavior.Close;
        public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

        public void OnHidden(ModalDismissReason reason)
        {
        }
    }
}
