/*
 * Deploys the player's units and starts the fight through static calls on the current controller
 * and manager. StartCombat reports a refusal as a coded result instead of throwing, and moves the
 * state to Begin only from Initialized.
 */
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Managers;

namespace Quorv.GameAgent;

/// <summary>The coded result of a player action the rules may refuse.</summary>
public sealed class GameAgentActionResult
{
    /// <summary>
    /// Private, so results come from Ok, which leaves the code empty, or Blocked, which carries
    /// one.
    /// </summary>
    private GameAgentActionResult(bool success, string code, string message)
    {
        Success = success;
        Code = code;
        Message = message;
    }

    public bool Success { get; }
    public string Code { get; }
    public string Message { get; }

    public static GameAgentActionResult Ok(string message) => new(true, "", message);

    public static GameAgentActionResult Blocked(string code, string message) => new(false, code, message);
}

public static partial class GameAgentService
{
    /// <summary>
    /// Without a player controller the list is empty, just as for an empty pool.
    /// </summary>
    public static List<UnitDeploy> DeployAllCombatUnitsList() =>
        CombatPlayerController.Instance?.DeployUnitsAutomatically() ?? [];

    public static GameAgentActionResult StartCombat()
    {
        if (CombatManager.Instance is not { } manager)
            return GameAgentActionResult.Blocked("combat_manager_not_found", "CombatManager is not available.");
        // Tested before the Initialized check, so a repeated call succeeds and changes nothing.
        if (manager.state == CombatManager.State.Begin) return GameAgentActionResult.Ok("Combat is already running.");
        if (manager.state != CombatManager.State.Initialized)
            return GameAgentActionResult.Blocked("combat_not_initialized", $"Combat state is {manager.state}.");
        manager.state = CombatManager.State.Begin;
        return GameAgentActionResult.Ok("Combat started.");
    }
}
