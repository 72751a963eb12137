using System.Text.Json.Nodes;

namespace Flaglings.Backend.Functions;

/// <summary>
/// One cloud function. It runs inside the call's transaction, with the caller's account locked (unless it only
/// reads), and answers a JSON object read by field name. A business refusal is an ordinary reply with "success"
/// false; an exception rolls everything back and reaches the caller as a function error without details.
/// </summary>
public interface ICloudFunction
{
    /// <summary>The request key that makes a repeated call answer the first reply; null when the function only reads.</summary>
    string? RequestKey(JsonObject arguments) => null;

    /// <summary>
    /// Whether the function only reads: then it runs on a snapshot beside the writers, holds no lock, and a
    /// write in it fails the call. A function with a request key writes its reply and is never run so.
    /// </summary>
    bool ReadsOnly => false;

    /// <summary>Whether the function is served by the older script API (and by it only) rather than the function API.</summary>
    bool IsOlderScript => false;

    /// <summary>Whether the arguments must carry "clientVersion" (every function the game's base class sends).</summary>
    bool RequiresClientVersion => true;

    /// <summary>
    /// The refusal text a call answers with when the store is too busy to take the player's records now; the
    /// client waits and sends again without counting it as a failed attempt. Null: the call fails as a function error.
    /// </summary>
    string? ContentionText => null;

    /// <summary>
    /// Whether a keyed reply is kept for the key's repeats. A refusal that only means "not yet" is not kept, so the
    /// same request, sent again later, is run afresh.
    /// </summary>
    bool KeepsReply(JsonObject reply) => true;

    Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct);
}
