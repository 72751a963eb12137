/*
 * Listens for the combat manager's begin event from start to destruction and, for fights outside
 * an Expedition, hands the player's unit count to the quest handler.
 */
using Flaglings.Engine;
using Quorv.Dungeon;
using Quorv.Managers;

namespace Quorv.Controllers;

/// <summary>Raises the quest check of a battle-scene fight's start with the number of the player's units.</summary>
public class CombatQuestsChecker : Component
{
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same manager Start subscribed to, even if
    /// Instance has changed since.
    /// </summary>
    private CombatManager? _combatManager;

    protected override void Start()
    {
        _combatManager = CombatManager.Instance;
        if (_combatManager is not null) _combatManager.OnCombatBegin += OnCombatBegin;
    }

    protected override void OnDestroy()
    {
        if (_combatManager is not null) _combatManager.OnCombatBegin -= OnCombatBegin;
        _combatManager = null;
    }

    private void OnCombatBegin(object? sender, EventArgs e)
    {
        // An Expedition battle is no campaign fight.
        if (DungeonCombatBridge.ActiveContext is not null) return;
        if (GameManager.Instance?.QuestHandler is not { } handler) return;
        if (PlayerController.Instance is null) return;
        if (CombatManager.Instance is not { } manager || manager.friendlyParticipants is not { } participants) return;

        var playerUnitCount = 0;
        // The count is assigned, not summed: player sides with 5 and then 3 units give 3, and
        // without a player side it stays 0.
        foreach (var participant in participants)
            if (participant is CombatPlayerController playerSide) playerUnitCount = playerSide.GetRemainingUnitsForResult().Count;

        handler.CheckQuests_CombatStarted(playerUnitCount);
    }
}
