using Flaglings.Engine.Logging;
using Flaglings.Engine.Tweens;
using Quorv.Ads;
using Quorv.Controllers;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Scenes;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.Dungeon;

public static partial class DungeonCombatBridge
{
    public const string DoubleLootEndpoint = "DungeonClaimDoubleLoot";
    public const string DoubleLootContext = "dungeon double loot";

    /// <summary>
    /// The battle scene hands an Expedition battle's end back, once: the outcome is recorded and the Expedition
    /// scene is loaded again. A win that no longer is the playable node (a sync moved the ladder) is charged as a loss.
    /// </summary>
    public static void OnCombatEnded(bool playerWon)
    {
        if (ActiveContext is not { } context) return;
        ActiveContext = null;
        CombatSessionContext.Clear();

        var nodeId = context.nodeId;
        var config = context.nodeConfig;
        Track("dungeon_completed", new Dictionary<string, object> { ["node_id"] = nodeId, ["victory"] = playerWon });
        if (!playerWon)
        {
            Track("dungeon_node_failed", new Dictionary<string, object>
            {
                ["node_id"] = nodeId,
                ["is_milestone"] = config?.isMilestone ?? false,
                ["is_chapter_boss"] = nodeId % ChapterBossInterval == 0,
                ["enemy_count"] = config?.GetEnemyEntries().Sum(e => e.count) ?? 0,
                ["loadout_size"] = context.selectedUnitIds?.Count ?? 0,
            });
        }

        // One entry records every end, with or without the scene's service: a win the ladder no longer takes is
        // recorded as a loss of the same attempt, so its energy is charged once and never vanishes.
        DungeonService.RecordOutcome(nodeId, context.requestId, playerWon, (success, rewardCoins) =>
        {
            if (!playerWon || !success)
            {
                LoadDungeonScene();
                return;
            }

            PlayNodeCompleteFlourish(config);
            TryOfferDoubleLoot(config, nodeId, context.requestId, rewardCoins, LoadDungeonScene);
        });
    }

    /// <summary>Loads the Expedition scene behind the loading screen, which stays up until the ladder is drawn.</summary>
    public static void LoadDungeonScene()
    {
        DungeonSceneLoadCoordinator.PrepareNextLoad();
        if (SceneGetter.Scenes?.dungeonScene is not { ScenePath.Length: > 0 } scene || SceneLoader.Load(scene) is not { } load)
        {
            Log.Warning("[DungeonCombatBridge] The Expedition scene could not be loaded.");
            DungeonSceneLoadCoordinator.CancelPendingLoad();
            return;
        }

        // A load that fails never draws a ladder: the loading screen must not wait for it.
        load.Completed += operation =>
        {
            if (operation.Exception is not null) DungeonSceneLoadCoordinator.CancelPendingLoad();
        };
        SceneProgress.AddOperation(load);
        SceneProgress.Activate(null, DungeonSceneLoadCoordinator.WaitForReadyAsync);
    }

    /// <summary>Back to the Expedition scene even while the loading screen is showing.</summary>
    public static async Task LoadDungeonSceneAsRecovery()
    {
        DungeonSceneLoadCoordinator.PrepareNextLoad();
        if (SceneGetter.Scenes?.dungeonScene is not { ScenePath.Length: > 0 } scene)
        {
            DungeonSceneLoadCoordinator.CancelPendingLoad();
            return;
        }

        var load = SceneLoader.LoadAsRecovery(scene);
        await load.Task;
        await DungeonSceneLoadCoordinator.WaitForReadyAsync();
    }

    /// <summary>A milestone's small fanfare: the quest sound, then five coin clinks.</summary>
    public static void PlayNodeCompleteFlourish(DungeonNodeConfig? nodeConfig)
    {
        if (nodeConfig is not { isMilestone: true }) return;
        AudioManager.Play(SoundCategory.FeedbackSounds, "questComplete");
        var sequence = Tween.Sequence();
        for (var i = 0; i < 5; i++)
            sequence.AppendInterval(0.12f).AppendCallback(() => AudioManager.PlayRandomPitch(SoundCategory.FeedbackSounds, "coin", 0.9f, 1.15f));
    }

    /// <summary>
    /// Offers to double the coins of a completion for a rewarded ad; the doubling is the server's, claimed
    /// durably before the grant is reported. <paramref name="onFinished"/> runs once whatever the answer.
    /// </summary>
    public static void TryOfferDoubleLoot(DungeonNodeConfig? nodeConfig, int nodeId, string? originalRequestId, int awardedCoins, Action? onFinished)
    {
        if (awardedCoins <= 0 || string.IsNullOrEmpty(originalRequestId))
        {
            onFinished?.Invoke();
            return;
        }

        var finished = false;
        void Finish()
        {
            if (finished) return;
            finished = true;
            onFinished?.Invoke();
        }

        RewardedAdOfferContent.Show(Texts.Get("double_loot", "infos"), Texts.Get("watch_ad_double_loot", "infos"), AppRewardType.DoubleDungeonLoot, Finish, Finish,
            MetaResourceType.Coins, awardedCoins, null, () => EnqueueDoubleLootClaim(nodeId, originalRequestId), CanQueueDoubleLootClaim);
    }

    public static bool EnqueueDoubleLootClaim(int nodeId, string originalRequestId)
    {
        var payload = new DungeonClaimDoubleLootPayload
        {
            originalRequestId = originalRequestId,
            originalNodeId = nodeId,
            requestId = Guid.NewGuid().ToString("D"),
            enqueuedAtUtcTicks = Flaglings.Engine.EngineClock.UtcNow.Ticks,
        };
        return OutboxEnqueue.Try(DoubleLootEndpoint, payload, out _, DoubleLootContext);
    }

    public static bool CanQueueDoubleLootClaim() => OutboxEnqueue.CanQueue(DoubleLootEndpoint, DoubleLootContext);
}
