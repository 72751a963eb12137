/*
 * Holds an ordered table of parameterless delegates and one method that invokes them one after
 * another on the calling thread. Most entries point straight at a class's own reset method, while
 * a few are small lambdas that set another class's static fields or call a method by hand.
 * Building the table runs none of the resets; they run only when ResetAllStatics walks it. The
 * table is the only link to the classes it names, so a class that is not entered keeps its static
 * values through a reset, as RegionRestrictionService does on purpose with its cached region.
 * Position in the table is run order, so moving an entry changes what has already been cleared
 * when it runs.
 */
using Flaglings.Engine.Logging;
using Quorv.Ads;
using Quorv.Challenges;
using Quorv.Controllers;
using Quorv.Core;
using Quorv.Countries;
using Quorv.CustomCountries;
using Quorv.CustomUnitTree;
using Quorv.Data;
using Quorv.Diplomacy;
using Quorv.Dungeon;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.FTUE;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Notifications;
using Quorv.Patterns;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Map;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using Quorv.UIToolkit.ShopPanel;
using Quorv.Utils;
using Quorv.World;

/// <summary>
/// The reset registry: returns the static state of every class that keeps some to its initial values. The app
/// runs it once at launch, before the first scene loads. A class that gains static state gets a
/// <c>ResetStatics</c> and an entry here.
/// </summary>
public static class PlayModeReset
{
    /// <summary>The resets in the order they run.</summary>
    internal static readonly Action[] Resets =
    [
        Bootstrapper.ResetStatics,
        static () => Battle.All = [],
        BattleUtils.ResetStatics,
        BattleReference.ResetStatics,
        Quorv.UI.ForceRecruitPicker.ResetStatics,
        Quorv.UI.TextIcons.ResetStatics,
        Quorv.UI.MarkSprites.ResetStatics,
        static () => GameManager.skipSceneInitForTests = GameManager.initialized = false,
        MemoryManager.ResetStatics,
        ServiceLocator.ResetStatics,
        FlaglingRevealQueue.ResetStatics,
        FlaglingRevealPanel.ResetStatics,
        Quorv.UI.OtherGamesPanelView.ResetStatics,
        GarbageCleaner.ResetStatics,
        FunctionUpdater.ResetStatics,
        FunctionTimer.ResetStatics,
        FunctionPeriodic.ResetStatics,
        GameOptions.ResetStatics,
        UtilsClass.ResetStatics,
        SceneLoader.ResetStatics,
        AudioManager.ResetStatics,
        FlaglingGetter.ResetStatics,
        ChallengeRewards.ResetStatics,
        PlayFabChallengeService.ResetStatics,
        InventoryBootstrap.ResetStatics,
        PlayerWallet.ResetStatics,
        PlayerXPManager.ResetStatics,
        Quorv.PlayFab.Core.PlayFabWalletService.ResetStatics,
        UnitGetter.ResetStatics,
        RegimentsGetter.ResetStatics,
        CampaignGetter.ResetStatics,
        CustomCountryManager.ResetStatics,
        CountryPreviewRenderer.ResetStatics,
        Quorv.Console.DevConsoleView.ResetStatics,
        CombatPlayerAutoResolver.ResetStatics,
        Quorv.GameAgent.GameAgentService.ResetStatics,
        Quorv.UI.CombatUnitVisualUI.ResetStatics,
        Quorv.UI.CombatLockDisableButton.ResetStatics,
        Quorv.Combats.UnitGroupDragHandler.ResetStatics,
        Quorv.Combats.CombatMinimap.ResetStatics,
        SummonerIconManager.ResetStatics,
        Quorv.UI.ShopCatalog.ResetStatics,
        Quorv.UI.ShopPanelView.ResetStatics,
        RelicBootstrap.ResetStatics,
        AnalyticsRouter.ResetStatics,
        NotificationScheduler.ResetStatics,
        NotificationPlatformBridge.ResetStatics,
        CustomUnitTreeManager.ResetStatics,
        Quorv.CustomCampaigns.CustomCampaignSlotManager.ResetStatics,
        PersistentUnitUpgradeTable.ResetStatics,
        PersistentUnitManager.ResetStatics,
        MilitaryCampRecipeCatalog.ResetStatics,
        CameraLocker.ResetStatics,
        PlayerController.ResetStatics,
        UnitSpawnArea.ResetStatics,
        PreGameData.ResetStatics,
        PlayFabBootstrap.ResetStatics,
        PlayFabBootstrapSyncService.ResetStatics,
        PlayFabEventBus.ResetStatics,
        PlayFabServiceManager.ResetStatics,
        GamePlayFabManager.ResetStatics,
        BackendTimers.ResetStatics,
        TelemetryCounters.ResetAll,
        CombatController.ResetStatics,
        UnitGroupCreator.ResetStatics,
        CombatSessionContext.Clear,
        FirstTimeUserCombatFlow.ResetStatics,
        Quorv.UI.StartingCountriesUI.ResetStatics,
        StarterCountryGrantManager.ResetStatics,
        StarterUnitGrantManager.ResetStatics,
        DungeonMilestoneClaimsState.ResetStatics,
        MilestoneUnitClaimManager.ResetStatics,
        UnitGroup.ResetStatics,
        HealthSystem.ResetStatics,
        ParticlePoolSystem.ResetStatics,
        BattleArt.ResetStatics,
        CombatStarterArea.ResetStatics,
        UnitGroupOverlay.ResetStatics,
        MainMenuAnimation.ResetStatics,
        MenuParadeSpawner.ResetStatics,
        BallsTV.ResetStatics,
        PreviewSlots.ResetStatics,
        Alliance.ResetStatics,
        BreakAlliance.ResetStatics,
        PuppetDemand.ResetStatics,
        PeaceTreaty.ResetStatics,
        WarDeclaration.ResetStatics,
        CampaignInitializer.ResetStatics,
        RelationsManager.ResetStatics,
        TurnManager.ResetStatics,
        ColorsData.ResetStatics,
        GameData.ResetStatics,
        RanksCountryPanel.ResetStatics,
        Quorv.PlayFab.Core.GlobalScoreReporter.ResetStatics,
        GameSettingsPanel.ResetStatics,
        MainMenuLoader.ResetStatics,
        MainMenuPanel.ResetStatics,
        PlayFabInitializer.ResetStatics,
        FacebookLoginClient.ResetStatics,
        Quorv.PlayFab.Services.DisplayNameCooldownState.Clear,
        StarterPackOfferService.ResetStatics,
        PendingCampaignRewards.ResetStatics,
        DungeonSceneLoadCoordinator.ResetStatics,
        DungeonCombatBridge.ResetStatics,
        DungeonEnergyTuning.ResetStatics,
        DungeonBootstrap.ResetStatics,
        DungeonManager.ResetStatics,
        EnergyManager.ResetStatics,

        // Classes that gained static state after the entries above.
        SceneProgress.ResetStatics,
        SceneGetter.ResetStatics,
        AIGetter.ResetStatics,
        AddressableWait.ResetStatics,
        Assets.ResetStatics,
        MapHolder.ResetStatics,
        PersistentObjects.ResetStatics,
        SaveSystem.ResetStatics,
        StoreLink.ResetStatics,
        PopupRequests.ResetStatics,
        Quorv.PlayFab.Core.MetaGameNotice.Reset,
        Popups.ResetStatics,
        PopupManager.ResetStatics,
        WarDeclarationPopupBox.ResetStatics,
        Quorv.UI.Groups.InfoSlotGroup.ResetStatics,
        TurnNotificationsManager.ResetStatics,
        TradeManager.ResetStatics,
        CriticalError.ResetStatics,
        LocalProfileScope.ResetStatics,
        ChestPromoCoordinator.ResetStatics,
        Quorv.Progression.ChestBootstrap.ResetStatics,
        Quorv.Base.BaseBootstrap.ResetStatics,
        Quorv.Base.BaseManager.ResetStatics,
        Quorv.Progression.ChestManager.ResetStatics,
        CampaignManager.ResetStatics,
        CombatManager.ResetStatics,
        Quorv.Cinematics.CombatFollowCamera.ResetStatics,
        GameDebug.ResetStatics,
        ScreenshotHandler.ResetStatics,
        DiplomacyManager.ResetStatics,
        TerritoryManager.ResetStatics,
        UpdatePromptService.ResetStatics,
        PurchaseSuccessFeedback.ResetStatics,
        HqLoader.ResetStatics,
        GameMapUI.ResetStatics,
        EndTurnButtonSetter.ResetStatics,
        MinimapRawImage.ResetStatics,
        MapStateManager.ResetStatics,
        ClickManager.ResetStatics,
        CampaignEditorClickManager.ResetStatics,
        Quorv.CustomCampaigns.CampaignEditorManager.ResetStatics,
        CameraSwipe.ResetStatics,
        Quorv.WorldEvents.WorldEventSteps.ResetStatics,
        CameraZoom.ResetStatics,
        Quorv.Map.MapRenderer.ResetStatics,
        Quorv.Map.MinimapRenderer.ResetStatics,
        HqController.ResetStatics,
        Quorv.Tutorials.TutorialManager.ResetStatics,
        MetaResourceListener.ResetStatics,
        AdsManager.ResetStatics,
        GameManager.ResetStatics,
        Popups.ResetStatics,
        PopupManager.ResetStatics,
        TurnNotificationsManager.ResetStatics,
        MapRenderer.ResetStatics,
        MinimapRenderer.ResetStatics,
        CampaignScenes.ResetStatics,
        Quorv.Cinematics.TurnLogs.ResetStatics,
        TerritoryPanelLoader.ResetStatics,
        static () => CustomUnitTreeManager.ResetCurrent(),
        Quorv.UIToolkit.Modal.ModalService.ResetStatics,
        Quorv.UIToolkit.ServerRequestIndicator.ResetStatics,
        Quorv.UI.Accounts.AuthPanelView.ResetStatics,
        Quorv.UI.Accounts.DisplayNameEditorView.ResetStatics,
        Quorv.UI.Accounts.PlayfabLoginPanels.ResetStatics,
        PendingRelicRewards.ResetStatics,
        ModalSounds.ResetStatics,
        PendingStarterVillagerPicker.ResetStatics,
        RelicCatalog.ResetStatics,
        RelicIconFactory.ResetStatics,
        RelicInventoryManager.ResetStatics,
        PlayFabRelicService.ResetStatics,
        BlueprintWallet.ResetStatics,
        Quorv.Services.GuestConversionSession.ResetStatics,
        Quorv.Services.SignInPanelLink.ResetStatics,
        // Sign-in changes clear these through their sessions; a play-mode reset clears them whole.
        Quorv.DailyQuests.DailyQuestManager.ResetStatics,
        Quorv.DailyLogin.Client.DailyLoginManager.ResetStatics,
    ];

    /// <summary>
    /// Works on memory only and loads nothing again. For example, RegimentsGetter's list becomes
    /// null, so GetRegiment finds nothing until LoadAll or Init has run, and custom trees added
    /// before the call have to be added again. SaveSystem gets its default file opener and reader
    /// back while the slot files on disk stay as they are, and PurchaseSuccessFeedback goes back to
    /// reading Assets.I. Code that needs loaded catalogues must therefore load them after this
    /// call, not before it.
    /// </summary>
    public static void ResetAllStatics()
    {
        // Nothing here catches an exception: if one reset throws, the loop ends, the entries after
        // it keep their old state, the log line below is not written and the exception reaches the
        // caller. A reset must also bear being run more than once in a pass, because some classes
        // are entered twice. Popups, PopupManager and TurnNotificationsManager each have two
        // entries, and GameManager has two of its flags set to false early by a lambda, then runs
        // its own ResetStatics much later. In the same way CustomUnitTreeManager runs ResetStatics
        // first and ResetCurrent near the end. A reset that merely assigns initial values, such as
        // setting a list to null, gives the same result the second time.
        foreach (var reset in Resets) reset();
        Log.Info("[PlayModeReset] All static state has been reset.");
    }
}
