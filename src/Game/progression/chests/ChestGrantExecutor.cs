/*
 * Queues the free daily crate in the outbox and later delivers queued crate grants to the server.
 * TryQueueDailyAdCrate stores a payload whose source id is built from the UTC day; the outbox then
 * calls Dispatch with the stored operation. Dispatch reports its outcome through onComplete: Acked
 * once the reply is applied, PermanentDrop when repeating cannot help, and a retry or blocked
 * result otherwise. ClassifyGrantError makes that choice from the server's error text, and one
 * expired daily date may be rewritten before the grant is given up.
 */
using System.Globalization;
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Progression;

/// <summary>
/// Delivers the free crates written to the outbox, so an earned crate survives going offline and restarts. The
/// same crate is also asked for directly; whichever copy reaches the server second is refused as already claimed
/// and dropped here. A full inventory waits (the outbox does not count it) until there is room.
/// </summary>
public sealed class ChestGrantExecutor : IOutboxExecutor
{
    public const string EndpointName = "ChestGrantCrate";
    public const string ExpiredDailyAdDateRefreshedMessage = "Daily ad chest date refreshed";
    public const string DailyAdChestSourcePrefix = "daily_ad_chest_";
    public const string DailyAdSource = "AdReward";
    public const string ServerRejected = "Server rejected chest grant";

    /// <summary>
    /// Payloads are read and rewritten with the same options; System.Text.Json skips public fields
    /// unless IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public string Endpoint => EndpointName;

    /// <summary>The daily crate's id for a UTC day.</summary>
    public static string DailyAdSourceId(DateTime utcNow) => DailyAdChestSourcePrefix + utcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Writes today's free crate to the outbox (sent at once); false when it could not be stored.</summary>
    public static bool TryQueueDailyAdCrate(out string sourceId)
    {
        // The clock is read once, so the day in the source id and the enqueue ticks agree even
        // when the call falls on midnight UTC.
        var now = EngineClock.UtcNow;
        sourceId = DailyAdSourceId(now);
        var payload = new ChestGrantPayload { source = DailyAdSource, sourceId = sourceId, requestId = Guid.NewGuid().ToString(), enqueuedAtUtcTicks = now.Ticks };
        return OutboxEnqueue.Try(EndpointName, payload, out _, "free daily crate");
    }

    public void Dispatch(OutboxOperation op, Action<OutboxDispatchResult, PlayFabError?> onComplete)
    {
        if (!GamePlayFabManager.IsLoggedIn)
        {
            onComplete(OutboxDispatchResult.BlockedOffline, null);
            return;
        }
        // Returns without reporting a result, because onComplete was handed to TryReadPayload
        // along with the operation.
        if (!op.TryReadPayload<ChestGrantPayload>(Json, onComplete, out var payload)) return;
        // The stored payload would be just as incomplete on a later attempt, so the operation is
        // dropped instead of retried.
        if (payload is null || string.IsNullOrEmpty(payload.source) || string.IsNullOrEmpty(payload.sourceId))
        {
            onComplete(OutboxDispatchResult.PermanentDrop, null);
            return;
        }
        if (PlayFabServiceManager.Find<PlayFabChestService>() is not { } service)
        {
            onComplete(OutboxDispatchResult.TransientRetry, null);
            return;
        }
        service.GrantCrate(payload.source, payload.sourceId, reply =>
        {
            if (reply is null)
            {
                onComplete(OutboxDispatchResult.TransientRetry, Failed(ServerRejected));
                return;
            }
            if (reply.success)
            {
                // Inventory and wallet are applied before the acknowledgement, so the local state
                // is current when the outbox hears of success. A reply without inventory text
                // leaves the held chests as they are.
                if (!string.IsNullOrEmpty(reply.inventoryJson) && ChestManager.Read(reply.inventoryJson) is { } inventory) ChestManager.ApplyServerInventory(inventory);
                PlayerWallet.TryApplyServerSnapshot(reply, true);
                onComplete(OutboxDispatchResult.Acked, null);
                return;
            }
            if (ClassifyGrantError(reply.error) == OutboxDispatchResult.PermanentDrop)
            {
                // The refresh must come before the drop: an out-of-range date is classed as
                // permanent, yet it earns one more try under today's id. The error cannot be null
                // here, since a null one is classed as a retry.
                if (TryRefreshExpiredDailyAdDateForRetry(op, payload, reply.error))
                    onComplete(OutboxDispatchResult.TransientRetry, Failed(ExpiredDailyAdDateRefreshedMessage));
                else
                    onComplete(OutboxDispatchResult.PermanentDrop, Failed(reply.error!));
                return;
            }
            onComplete(OutboxDispatchResult.TransientRetry, Failed(reply.error ?? ServerRejected));
        }, error => onComplete(OutboxDispatchResult.TransientRetry, error));
    }

    /// <summary>
    /// Retrying is the default, so an empty or unknown text, such as one for a full inventory,
    /// keeps the crate queued. Only the listed texts drop it, compared exactly except for the
    /// "Missing arguments" prefix; a reworded server message would therefore turn a drop into a
    /// retry.
    /// </summary>
    public static OutboxDispatchResult ClassifyGrantError(string? serverError)
    {
        if (string.IsNullOrEmpty(serverError)) return OutboxDispatchResult.TransientRetry;
        if (serverError.StartsWith("Missing arguments", StringComparison.Ordinal)) return OutboxDispatchResult.PermanentDrop;
        return serverError switch
        {
            "Invalid grant source" or "Invalid daily ad chest date format" or "Daily ad chest date out of range" or "Daily ad chest already claimed today" => OutboxDispatchResult.PermanentDrop,
            _ => OutboxDispatchResult.TransientRetry,
        };
    }

    /// <summary>Moves an expired daily crate to today, once; the outbox keeps the rewritten payload for its retry.</summary>
    public static bool TryRefreshExpiredDailyAdDateForRetry(OutboxOperation? op, ChestGrantPayload? payload, string? serverError)
    {
        // The flag limits this to one move per operation: a second out-of-range answer fails here
        // and Dispatch drops the crate.
        if (op is null || payload is null || serverError != "Daily ad chest date out of range" || payload.refreshedExpiredDailyAdDate
            || payload.source != DailyAdSource || string.IsNullOrEmpty(payload.sourceId) || !payload.sourceId.StartsWith(DailyAdChestSourcePrefix, StringComparison.Ordinal))
            return false;
        payload.sourceId = DailyAdSourceId(EngineClock.UtcNow);
        payload.refreshedExpiredDailyAdDate = true;
        // Serialized after both changes, so the new id and the flag are stored together and later
        // dispatches see them.
        op.payloadJson = JsonSerializer.Serialize(payload, Json);
        return true;
    }

    private static PlayFabError Failed(string message) => PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, message);
}
