/*
 * Builds the answer to an action through Ok or Blocked only, since the constructor is private. Ok
 * fixes the code to "ok" and carries no focus, while Blocked takes its own code and may point at a
 * place.
 */
using System.Numerics;

namespace Quorv.GameAgent;

/// <summary>The coded answer to a refusable player action: carried out or refused, why, and where to look.</summary>
public sealed class GameAgentActionResult
{
    private GameAgentActionResult(bool success, string code, string message, Vector3? focus, IReadOnlyDictionary<string, object?>? data)
    {
        Success = success;
        Accepted = success;
        Code = code;
        Message = message;
        HasFocusPosition = focus.HasValue;
        // Zero also means that no focus was given, so check HasFocusPosition before using it.
        FocusPosition = focus ?? Vector3.Zero;
        // A given dictionary is kept by reference, so later changes to it show here; null becomes
        // an empty one.
        Data = data ?? new Dictionary<string, object?>();
    }

    public bool Success { get; }
    public bool Accepted { get; }
    public string Code { get; }
    public string Message { get; }
    public bool HasFocusPosition { get; }
    public Vector3 FocusPosition { get; }
    public IReadOnlyDictionary<string, object?> Data { get; }

    public static GameAgentActionResult Ok(string message, IReadOnlyDictionary<string, object?>? data = null) =>
        new(true, "ok", message, null, data);

    public static GameAgentActionResult Blocked(string code, string message, Vector3? focus = null, IReadOnlyDictionary<string, object?>? data = null) =>
        new(false, code, message, focus, data);
}
