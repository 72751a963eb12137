using System.Numerics;

namespace Quorv.GameAgent;

/// <summary>
/// The coded outcome of a player action the rules may refuse. Screens map <see cref="Code"/> and the focus position
/// to their own texts; <see cref="Message"/> is for automation only.
/// </summary>
public record class GameAgentActionResult
{
    public const string OkCode = "ok";

    public bool Success { get; set; }
    public bool Accepted { get; set; }
    public string Code { get; set; } = OkCode;
    public string Message { get; set; } = "";
    public Vector3 FocusPosition { get; set; }
    public bool HasFocusPosition { get; set; }
    public object? Data { get; set; }

    public static GameAgentActionResult Ok(string message, object? data = null) => new()
    {
        Success = true,
        Accepted = true,
        Code = OkCode,
        Message = message,
        Data = data,
    };

    public static GameAgentActionResult Blocked(string code, string message, Vector3? focusPosition = null, object? data = null) => new()
    {
        Success = false,
        Accepted = false,
        Code = code,
        Message = message,
        FocusPosition = focusPosition ?? Vector3.Zero,
        HasFocusPosition = focusPosition.HasValue,
        Data = data,
    };
}

/// <summary>One map battle as the end-turn policy sees it.</summary>
public record class GameAgentBattleSummary
{
    public int ReferenceId { get; set; }
    public bool PlayerIsAttacker { get; set; }
    public bool PlayerIsDefender { get; set; }
    public float AttackersPower { get; set; }
    public float DefendersPower { get; set; }
    public Vector3 Position { get; set; }
}

public record class GameAgentEndTurnDecision
{
    public bool CanEndTurn { get; set; }
    public string BlockCode { get; set; } = GameAgentActionResult.OkCode;
    public string Message { get; set; } = "";
    public GameAgentBattleSummary? Battle { get; set; }
}

/// <summary>Decides whether the player's battles let the turn end.</summary>
public static class GameAgentEndTurnPolicy
{
    public const string UnresolvedOffensiveBattle = "unresolved_offensive_battle";
    public const string UnresolvedDefensiveBattle = "unresolved_defensive_battle";

    /// <summary>
    /// The first blocking battle in order decides: an attack always blocks; a defence blocks unless forced or the
    /// defenders are strictly stronger (equal or non-numeric powers block). Later battles are never looked at.
    /// </summary>
    public static GameAgentEndTurnDecision Evaluate(IEnumerable<GameAgentBattleSummary?>? battles, bool forceDefensiveBattles)
    {
        if (battles is not null)
        {
            foreach (var summary in battles)
            {
                if (summary is null) continue;
                if (summary.PlayerIsAttacker)
                    return Blocking(UnresolvedOffensiveBattle, "Player has an unresolved offensive battle.", summary);
                if (summary.PlayerIsDefender && !forceDefensiveBattles && !(summary.DefendersPower > summary.AttackersPower))
                    return Blocking(UnresolvedDefensiveBattle, "Player has an unresolved defensive battle.", summary);
            }
        }

        return new GameAgentEndTurnDecision { CanEndTurn = true, BlockCode = GameAgentActionResult.OkCode, Message = "Turn can end." };
    }

    private static GameAgentEndTurnDecision Blocking(string code, string message, GameAgentBattleSummary summary) =>
        new() { CanEndTurn = false, BlockCode = code, Message = message, Battle = summary };
}
