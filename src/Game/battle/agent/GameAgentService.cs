/*
 * Carries the player's part in a map battle from joining a side to the running fight, and guards
 * the end of the turn. A country first becomes a participant, then units move between its army and
 * the participant's list, and StartBattle then captures the campaign and loads the battle scene.
 * What that scene needs to know waits in static pending fields, which InitializeCombat reads and
 * clears once the combat manager is set up. TryEndTurn stands apart: it passes battle summaries to
 * GameAgentEndTurnPolicy and ends the turn only if that allows it.
 */
using System.Globalization;
using Flaglings.Engine;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.GameAgent;

/// <summary>
/// The one facade through which the player's side acts on map battles and the battle scene. Ordinary refusals come
/// back as coded results, never as exceptions.
/// </summary>
public static partial class GameAgentService
{
    // Set when the battle scene is entered and consumed once its fight is initialised; static so they outlive the
    // scene change.
    private static bool _pendingAutoDeployCombatUnits;
    /// <summary>
    /// Picked in StartBattle and added in InitializeCombat; null means that the battle has no
    /// background scene to add.
    /// </summary>
    private static SceneReference? _pendingBackground;
    private static bool _pendingStartCombatAfterInitialize;

    // The turn of the campaign a battle was entered from, with the record bound then, so that it is read only for
    // that campaign.
    private static (SaveData Record, int Turn)? _turnInBattle;

    internal static bool PendingAutoDeploy => _pendingAutoDeployCombatUnits;
    internal static bool PendingStartCombat => _pendingStartCombatAfterInitialize;

    /// <summary>
    /// Static fields survive scene changes, so they have to be reset by hand. Afterwards IsBusy no
    /// longer counts an earlier campaign load, and the status no longer knows the turn of an
    /// earlier battle.
    /// </summary>
    public static void ResetStatics()
    {
        ClearPendingBattle();
        _campaignSceneLoad = null;
        _turnInBattle = null;
    }

    private static void ClearPendingBattle()
    {
        _pendingAutoDeployCombatUnits = false;
        _pendingStartCombatAfterInitialize = false;
        _pendingBackground = null;
    }

    /// <summary>
    /// Looked up at each use and not kept, since the controller can be absent; callers turn null
    /// into a refusal or an empty result.
    /// </summary>
    private static Country? PlayerCountry => PlayerController.Instance?.MyCountry;

    // ---- Shared helpers -----------------------------------------------------------------------------------------

    public static string Normalize(string? value)
    {
        // For example " Load-Game " becomes "load_game". Each hyphen or space is replaced singly,
        // so two spaces in a row give two underscores. Null and blank become the empty string,
        // which callers test for.
        if (string.IsNullOrWhiteSpace(value)) return "";
        return value.Trim().ToLowerInvariant().Replace('-', '_').Replace(' ', '_');
    }

    /// <summary>
    /// Null when there is no battle list or no battle carries the id; callers have to turn that
    /// into a refusal.
    /// </summary>
    public static Battle? FindBattle(int battleReferenceId) =>
        Battle.All?.FirstOrDefault(b => b is not null && b.ReferenceId == battleReferenceId);

    // ---- End of turn --------------------------------------------------------------------------------------------

    /// <summary>One summary per battle, made only as the walker asks for it; none without a player's country.</summary>
    public static IEnumerable<GameAgentBattleSummary> BuildBattleSummaries()
    {
        // Read when the policy begins its walk, so the flags of all summaries refer to the same
        // country.
        var player = PlayerCountry;
        foreach (var battle in Battle.All ?? [])
        {
            if (battle is null || player is null) continue;
            yield return new GameAgentBattleSummary
            {
                ReferenceId = battle.ReferenceId,
                PlayerIsAttacker = battle.IsAttacker(player),
                PlayerIsDefender = battle.IsDefender(player),
                AttackersPower = battle.CalculateAttackersArmyPower(),
                DefendersPower = battle.CalculateDefendersArmyPower(),
                Position = battle.Transform.Position,
            };
        }
    }

    public static GameAgentActionResult TryEndTurn(bool forceDefensiveBattles)
    {
        if (TurnManager.Instance is not { } turns)
            return GameAgentActionResult.Blocked("turn_manager_not_found", "TurnManager is not available.");
        if (TurnManager.DuringTurnTransitions)
            return GameAgentActionResult.Blocked("turn_transition_active", "Turn transition is already active.");

        // Which battles hold up the turn is decided by the policy alone; this method just supplies
        // the summaries and the caller's flag.
        var decision = GameAgentEndTurnPolicy.Evaluate(BuildBattleSummaries(), forceDefensiveBattles);
        if (decision.CanEndTurn)
        {
            // The turn number in the answer is read after this call, so it is whatever the manager
            // holds at that moment.
            turns.EndTurn();
            return GameAgentActionResult.Ok("Ending turn.", new Dictionary<string, object?> { ["current_turn"] = turns.Turn });
        }

        // The battle's position and id go along so that the caller can point to what is in the
        // way; both are null when the decision names no battle.
        return GameAgentActionResult.Blocked(decision.BlockCode, decision.Message, decision.Battle?.Position,
            new Dictionary<string, object?> { ["battle_reference_id"] = decision.Battle?.ReferenceId });
    }

    // ---- Joining and units --------------------------------------------------------------------------------------

    public static GameAgentActionResult EnsurePlayerJoinedBattle(Battle? battle, Country? player, string? side)
    {
        if (battle is null || player is null)
            return GameAgentActionResult.Blocked("invalid_battle", "Battle and player are required.");
        // This comes before the unit check on purpose: a player whose units are all in the battle
        // has an empty army and would otherwise be refused. The side asked for is not looked at
        // here, so a participant is not moved to the other side.
        if (battle.IsAttacker(player) || battle.IsDefender(player))
            return GameAgentActionResult.Ok("Player is already in battle.");
        if (player.Army.UnitCount == 0)
            return GameAgentActionResult.Blocked("player_has_no_units", "Player has no units available.");
        // Blocks new joins only; a player who already takes part in a special battle got Ok above.
        if (battle.MetaBattleData is { isSpecialBattle: true })
            return GameAgentActionResult.Blocked("special_battle_join_blocked", "Special battles cannot be joined from campaign map.");

        var chosen = Normalize(side);
        if (chosen is "" or "auto")
        {
            // In auto mode the player defends only if a friendly country defends and none attacks.
            // Friends on both sides, or on neither, lead to the attackers.
            var friendlyDefends = battle.Defenders.Any(p => IsFriendlyTo(p.country, player));
            var friendlyAttacks = battle.Attackers.Any(p => IsFriendlyTo(p.country, player));
            chosen = friendlyDefends && !friendlyAttacks ? "defenders" : "attackers";
        }

        chosen = chosen switch
        {
            "attacker" => "attackers",
            "defender" => "defenders",
            _ => chosen,
        };

        switch (chosen)
        {
            case "attackers":
                // The player joins with no units; they follow through MoveUnitsToBattle or
                // SetBattleUnits, which both need the participant to exist.
                battle.AddAttacker(player, []);
                RaiseRelationsWithSide(battle.Attackers, player);
                return GameAgentActionResult.Ok("Player joined attackers.");
            case "defenders":
                battle.AddDefender(player, []);
                RaiseRelationsWithSide(battle.Defenders, player);
                return GameAgentActionResult.Ok("Player joined defenders.");
            default:
                return GameAgentActionResult.Blocked("invalid_battle_side", "Unknown side '" + side + "'. Use attackers, defenders, or auto.");
        }
    }

    /// <summary>
    /// The comparison with true turns a missing country or missing diplomacy into "not friendly".
    /// </summary>
    private static bool IsFriendlyTo(Country? country, Country player) => country?.Diplomacy?.IsFriendly(player) == true;

    /// <summary>
    /// Called after the player was added, so the side includes the player, who is skipped. Joining
    /// two other attackers makes two calls that add 1 each. The loop walks a copy, so a change to
    /// the side during those calls cannot break it.
    /// </summary>
    private static void RaiseRelationsWithSide(List<BattleParticipant> side, Country player)
    {
        var relations = RelationsManager.Instance;
        if (relations is null) return;
        foreach (var participant in side.ToList())
            if (participant?.country is { } other && other != player)
                relations.Add(player, other, 1);
    }

    /// <summary>Moves the listed army units into the country's part of the battle until its join limit is reached.</summary>
    public static void MoveUnitsToBattle(Country? country, Battle? battle, List<UnitDeploy>? selectedUnits)
    {
        if (country is null || battle is null || selectedUnits is null) return;
        if (battle.GetParticipant(country) is not { } participant) return;

        // With a limit of 3, A and B in battle and A, C, D selected, A is passed over, C moves in,
        // and D ends the loop because the battle is full. The order of the selection therefore
        // decides who gets the last places.
        var inBattle = participant.units;
        var army = country.Army.GetUnits();
        foreach (var unit in selectedUnits)
        {
            if (unit is null) continue;
            var alreadyIn = inBattle.Contains(unit);
            if (inBattle.Count >= country.UnitJoinLimitMax && !alreadyIn) break;
            // A unit found in neither place is skipped, so a stale selection cannot bring a unit
            // into battle that the army does not hold.
            if (alreadyIn || !army.Contains(unit)) continue;
            // Removing and adding go together, so that a unit is held by the army or by the battle
            // and not by both.
            country.Army.RemoveUnit(unit);
            inBattle.Add(unit);
        }
    }

    /// <summary>
    /// Makes the country's units in the battle the desired list, within its join limit. Units leaving go back to the
    /// army first, so that a full participant can exchange units without the leaving ones holding places.
    /// </summary>
    public static GameAgentActionResult SetBattleUnits(Country? country, Battle? battle, List<UnitDeploy>? desiredBattleUnits)
    {
        if (country is null || battle is null)
            return GameAgentActionResult.Blocked("invalid_battle_units", "Country and battle are required.");
        if (battle.GetParticipant(country) is not { } participant)
            return GameAgentActionResult.Blocked("participant_not_found", "Country is not in this battle.");

        // Nulls and repeats are dropped and the order is kept, as it decides who gets in when the
        // limit is short. A null list counts as an empty one and sends all units back to the army.
        var selection = new List<UnitDeploy>();
        foreach (var unit in desiredBattleUnits ?? [])
            if (unit is not null && !selection.Contains(unit))
                selection.Add(unit);

        // Walks a copy because the loop removes from the list itself. With a limit of 3, A, B, C
        // in battle and B, D, E, F desired, A and C leave, D and E take their places, and F stays
        // in the army.
        foreach (var unit in participant.units.ToList())
        {
            if (selection.Contains(unit)) continue;
            participant.units.Remove(unit);
            country.Army.AddUnit(unit);
        }

        MoveUnitsToBattle(country, battle, selection);

        return GameAgentActionResult.Ok("Updated battle units.", new Dictionary<string, object?>
        {
            ["unit_count"] = participant.units.Count,
            ["unit_limit"] = country.UnitJoinLimitMax,
        });
    }

    // ---- Entering the battle scene ------------------------------------------------------------------------------

    public static GameAgentActionResult StartBattle(Battle? battle, bool autoDeploy, bool startCombatAfterInitialize)
    {
        if (battle is null) return GameAgentActionResult.Blocked("battle_not_found", "Battle was not found.");
        if (PlayerCountry is not { } player)
            return GameAgentActionResult.Blocked("player_not_found", "Player country is not available.");
        if (battle.GetParticipant(player) is not { } participant)
            return GameAgentActionResult.Blocked("player_not_in_battle", "Player is not in this battle.");
        // An empty participant is let through only when the army is empty too, as there is then
        // nothing left to assign.
        if (participant.units.Count == 0 && player.Army.UnitCount > 0)
            return GameAgentActionResult.Blocked("battle_units_required", "Player has units available but none assigned to this battle.");

        var isAttacker = battle.IsAttacker(player);
        // Counts the units of the whole opposing side, so participants that joined without units
        // do not make an opponent.
        var noOpponents = isAttacker ? battle.GetDefenderUnitsCount() == 0 : battle.GetAttackerUnitsCount() == 0;
        if (noOpponents)
        {
            // This returns before the campaign is captured and before any pending field is set, so
            // the player stays on the map and nothing is left over for a later battle.
            CombatPlayerAutoResolver.CreateAndResolve(battle);
            return GameAgentActionResult.Ok("Battle had no opponents and was auto-resolved.");
        }

        // The return from the battle scene rebuilds from this capture; without one there is nothing to come back to.
        if (!CampaignSerializer.SaveBeforeBattle())
            return GameAgentActionResult.Blocked("save_failed", "The campaign could not be captured before the battle, so the battle was not entered.");
        // The campaign's turn manager goes with its scene; the status still names the turn the battle is fought in.
        if (GameManager.Instance?.SaveData?.data is { } bound && TurnManager.Instance is { } turns) _turnInBattle = (bound, turns.Turn);
        // Both calls come before the load below, while the campaign's own objects are still there.
        GameManager.Instance?.CacheGameMaps();
        PlayerController.Instance?.ResetEvents();
        // Set only after the last refusal, so a blocked entry leaves no orders behind that the
        // next battle would carry out.
        _pendingAutoDeployCombatUnits = autoDeploy;
        _pendingStartCombatAfterInitialize = startCombatAfterInitialize;

        var territories = battle.Territories;
        // One of the battle's territories is picked at random and its climate gives the scene.
        // Without territories there is no climate to go by, and the fight goes on without a
        // background.
        _pendingBackground = territories.Count > 0
            ? GameUtils.GetSceneByTerritoryClimate(territories[UtilsClass.RandValue(0, territories.Count)].climate)
            : null;
        // The load takes the map's dialogs and boxes off screen with the map, those waiting their turn too.
        if (SceneGetter.Scenes?.combatScene is { } combatScene) SceneProgress.AddOperation(SceneLoader.Load(combatScene));
        // InitializeCombat needs the battle scene's CombatManager, so it is handed over to run
        // with the loading and is not called here. Ok therefore means that the entry has begun;
        // the phase shows when it is complete.
        SceneProgress.Activate(null, () => InitializeCombat(battle, player));

        return GameAgentActionResult.Ok("Entering combat.", new Dictionary<string, object?> { ["battle_reference_id"] = battle.ReferenceId });
    }

    /// <summary>Hands the map battle to the battle scene's manager, then runs the deploy and start asked for.</summary>
    public static async Task InitializeCombat(Battle battle, Country player)
    {
        try
        {
            var reference = new BattleReference(battle.ReferenceId, battle.MetaBattleData?.isSpecialBattle ?? false);
            var territoryIds = battle.Territories.Select(t => t.remapColor).ToList();
            // Throws instead of returning a refusal because StartBattle has already given its
            // answer; the finally block still clears the pending fields.
            var manager = CombatManager.Instance
                ?? throw new InvalidOperationException("CombatManager is not available.");
            // The battle scene's load replaces every scene, so the background goes in only once it is there.
            if (_pendingBackground is { } background && SceneLoader.CanAppend(background))
            {
                // Waits frame by frame until the background is in, so that Initialize starts with
                // it in place.
                var operation = SceneLoader.Append(background);
                while (!operation.IsDone) await Async.NextFrame();
            }

            // Has to finish before the next two steps: StartCombat accepts the Initialized state
            // and refuses an earlier one.
            await manager.Initialize(reference, player.Data, Participants(battle.Attackers), Participants(battle.Defenders), territoryIds);

            // Deploying comes before starting, so that the units are on the field when the fight
            // begins. The results of both calls are dropped here; the outcome is seen in the
            // combat state.
            if (_pendingAutoDeployCombatUnits) DeployAllCombatUnits();
            if (_pendingStartCombatAfterInitialize) StartCombat();
        }
        finally
        {
            // Runs after a failure as well, so the orders for this battle cannot leak into the
            // next one.
            ClearPendingBattle();
        }
    }

    /// <summary>
    /// Each participant needs a country here. countryPower describes the whole country, while
    /// combatArmyPower is worked out from the units it brought to this battle.
    /// </summary>
    private static List<CombatParticipant> Participants(List<BattleParticipant> side) =>
        side.Select(p => new CombatParticipant
        {
            countryData = p.country.Data,
            units = p.units,
            countryPower = p.country.Power,
            combatArmyPower = GameUtils.CalculateTotalCombatPower(p.units),
        }).ToList();

    // ---- The battle scene ---------------------------------------------------------------------------------------

    public static List<UnitDeploy> DeployAllCombatUnitsList() =>
        CombatPlayerController.Instance is { } controller ? controller.DeployUnitsAutomatically() : [];

    public static GameAgentActionResult DeployAllCombatUnits()
    {
        if (CombatPlayerController.Instance is not { } controller)
            return GameAgentActionResult.Blocked("combat_player_not_found", "Combat player controller is not available.");

        // Through the starter area when the battle's interface is up, so that the placed units' cards leave the row.
        var deployed = CombatStarterArea.Instance.OrNull()?.PlaceAll() ?? DeployAllCombatUnitsList();
        // The first number is what this call placed; the other two are read from the controller
        // afterwards. A remaining pool above 0 therefore means that not all units were placed.
        return GameAgentActionResult.Ok("Deployed all combat units.", new Dictionary<string, object?>
        {
            ["deployed"] = deployed.Count,
            ["remaining_pool"] = controller.unitsInPool.Count,
            ["in_field"] = controller.unitGroupsInCombatField.Count,
        });
    }

    public static GameAgentActionResult StartCombat()
    {
        if (CombatManager.Instance is not { } manager)
            return GameAgentActionResult.Blocked("combat_manager_not_found", "CombatManager is not available.");

        // Asking again while the fight runs is answered with Ok and changes nothing, so a caller
        // may repeat the command. Other states, a finished fight among them, are refused with the
        // state's name in the message.
        switch (manager.state)
        {
            case CombatManager.State.Initialized:
                manager.StartCombat();
                return GameAgentActionResult.Ok("Combat started.");
            case CombatManager.State.Begin:
                return GameAgentActionResult.Ok("Combat is already running.");
            default:
                return GameAgentActionResult.Blocked("combat_not_initialized",
                    string.Format(CultureInfo.InvariantCulture, "Combat state is {0}.", manager.state));
        }
    }
}
