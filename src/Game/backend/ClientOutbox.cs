using Flaglings.Backend.Client;

namespace Quorv.PlayFab.Core;

public enum OutboxOpState
{
    Pending = 0,
    InFlight = 1,
    Acked = 2,
    Quarantined = 3,
}

public enum OutboxDispatchResult
{
    Acked = 0,
    TransientRetry = 1,
    PermanentDrop = 2,
    NeedsReconcile = 3,
    NonPromotable = 4,
    BlockedOffline = 5,
}

/// <summary>One queued mutation, stored as it is in the outbox file.</summary>
public sealed class OutboxOperation
{
    public string opId = "";
    public string endpoint = "";
    public string payloadJson = "{}";
    public long createdAtUtcTicks;
    public long nextAttemptUtcTicks;
    public int transientBackoffAttempt;
    public int retries;
    public string lastError = "";
    public string state = nameof(OutboxOpState.Pending);
    public string originatingScopeKey = "";

    internal bool IsTerminal => state is nameof(OutboxOpState.Acked) or nameof(OutboxOpState.Quarantined);

    internal OutboxOperation Copy() => (OutboxOperation)MemberwiseClone();

    /// <summary>
    /// Reads the stored payload for an executor; a text that can't be read ends the operation as a permanent drop
    /// (there is nothing to send) and answers false. A payload of JSON null reads as null and true.
    /// </summary>
    public bool TryReadPayload<T>(System.Text.Json.JsonSerializerOptions options, Action<OutboxDispatchResult, PlayFabError?> onComplete, out T? payload)
        where T : class
    {
        try
        {
            payload = System.Text.Json.JsonSerializer.Deserialize<T>(payloadJson, options);
            return true;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
        {
            payload = null;
            onComplete(OutboxDispatchResult.PermanentDrop, PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, "Corrupt payload: " + e.Message));
            return false;
        }
    }
}

/// <summary>The one record of the outbox file, under "outbox.v1".</summary>
public sealed class OutboxQueueSnapshot
{
    public List<OutboxOperation> ops = [];
}

public enum DrainStatus
{
    Succeeded = 0,
    Pending = 1,
    BlockedOffline = 2,
    HasQuarantinedEntries = 3,
}

public sealed class DrainResult
{
    public DrainStatus Status;
    public List<OutboxOperation> QuarantinedEntries = [];
}

public static class OutboxOrderGroups
{
    public const string ServerMutation = "serverMutation";
}

/// <summary>Sends the operations of one endpoint and reports each outcome exactly once, on the main thread.</summary>
public interface IOutboxExecutor
{
    string Endpoint { get; }

    void Dispatch(OutboxOperation op, Action<OutboxDispatchResult, PlayFabError?> onComplete);
}

/// <summary>An executor whose operations go out one at a time, in queue order, with the others of its group.</summary>
public interface IOrderedOutboxExecutor : IOutboxExecutor
{
    string OrderGroup { get; }
}

public interface IClientOutbox
{
    /// <param name="scopeKey">The profile the operation belongs to; the current one when not given.</param>
    string Enqueue(string endpoint, object? payload, bool dispatchImmediately, string? scopeKey = null);

    void RegisterExecutor(IOutboxExecutor executor);

    void TryDispatchAll();

    int ResetInFlightToPending(IReadOnlyCollection<string>? endpoints);

    void TryDrainGuestScopeBeforeLink(string guestScopeKey, Action<DrainResult> onComplete);

    IReadOnlyList<OutboxOperation> Snapshot { get; }
}
