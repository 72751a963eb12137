using Flaglings.Engine.Logging;

namespace Quorv.PlayFab.Core;

/// <summary>How features queue a mutation: false, with an error log and a report, when it could not be stored.</summary>
public static class OutboxEnqueue
{
    public static bool CanQueue(string? endpoint, string? context)
    {
        if (string.IsNullOrWhiteSpace(endpoint))
        {
            Log.Error("[OutboxEnqueue] Missing endpoint.");
            return false;
        }

        if (PlayFabServiceManager.Find<IClientOutbox>() is not null) return true;
        Log.Error($"[OutboxEnqueue] IClientOutbox unavailable for {endpoint}.");
        CriticalError.Track(ErrorCategory.DataSync, "Outbox unavailable", string.IsNullOrEmpty(context) ? endpoint : context);
        return false;
    }

    /// <param name="scopeKey">The profile that made the operation, when it may no longer be the current one.</param>
    public static bool Try(string endpoint, object? payload, out string opId, string? context = null, string? scopeKey = null)
    {
        opId = "";
        if (!CanQueue(endpoint, context)) return false;
        try
        {
            opId = PlayFabServiceManager.Find<IClientOutbox>()!.Enqueue(endpoint, payload, dispatchImmediately: true, scopeKey) ?? "";
            return opId.Length > 0;
        }
        catch (Exception e)
        {
            Log.Error($"[OutboxEnqueue] Durable enqueue failed for {endpoint}: {e.Message}");
            CriticalError.Track(ErrorCategory.DataSync, "Outbox enqueue failed", (string.IsNullOrEmpty(context) ? endpoint : context) + ": " + e.Message);
            return false;
        }
    }
}
