/*
 * Carries campaign XP grants to the backend and brings the replies into the local player state.
 * QueueToOutbox hands a grant to the client outbox, which sends it through Dispatch and learns the
 * outcome from onComplete. Without a usable outbox the grant goes to a per-profile preference
 * buffer, which RegisterWithOutbox later moves into the outbox. GrantCampaignXP calls the endpoint
 * directly and queues the same request when that does not succeed. The request id made at creation
 * stays with the grant on all these paths.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;

namespace Quorv.PlayFab.Core;

/// <summary>
/// The same shape is sent to the backend, queued in the outbox and written to the fallback buffer,
/// so a changed field must still be able to read grants already stored.
/// </summary>
public sealed class CampaignXPRequest
{
    public string requestId = "";
    public int score;
    public bool isWin;
    public bool isCustomGame;
}

public sealed class XPResponse
{
    public bool success;
    public int level;
    public int experience;
    public int totalXPEarned;
    public int xpGranted;
    public string? lastLoginDate;
    public int weeklyLoginDay;
    public int coinsGranted;
    /// <summary>
    /// Marks a repeat of a grant the server already had; Dispatch then reads the wallet even when
    /// coinsGranted is 0.
    /// </summary>
    public bool wasDuplicate;
    public string? error;
}

public sealed class PendingGrantList
{
    public List<CampaignXPRequest> grants = [];
}

/// <summary>
/// The backend client of account XP: a campaign's XP grant becomes one outbox operation, and its acknowledgement
/// brings the XP record (and, when the level-up paid coins, the wallet) to the server's state.
/// </summary>
public class PlayFabXPService : PlayFabCloudFunctionService, IOrderedOutboxExecutor
{
    /// <summary>
    /// Both the cloud function's name and the key that ties queued operations to this executor, so
    /// Enqueue and Endpoint must use the same value.
    /// </summary>
    public const string EndpointName = "XPGrantCampaignReward";
    public const string FallbackBufferBaseKey = "PendingXPGrants_Fallback";

    public override string ServiceTag => "XP";

    public string Endpoint => EndpointName;

    public string OrderGroup => OutboxOrderGroups.ServerMutation;

    /// <summary>
    /// If no outbox is found yet, RegisterWithOutbox has to be called once there is one; until then
    /// grants collect in the fallback buffer.
    /// </summary>
    public override void Initialize(PlayFabConfig config)
    {
        base.Initialize(config);
        if (PlayFabServiceManager.Find<IClientOutbox>() is { } outbox) RegisterWithOutbox(outbox);
    }

    /// <summary>
    /// Each call makes a new id, so a resend must reuse the request object: building it again would
    /// make a second grant of it.
    /// </summary>
    public static CampaignXPRequest CreateCampaignXPRequest(int score, bool isWin, bool isCustomGame) => new()
    {
        requestId = Guid.NewGuid().ToString("D"),
        score = PlayerXPManager.SanitizeCampaignScore(score),
        isWin = isWin,
        isCustomGame = isCustomGame,
    };

    /// <summary>
    /// True means that the grant is stored, in the outbox or the fallback buffer, not that the
    /// server has granted it.
    /// </summary>
    public bool TryQueueCampaignXP(CampaignXPRequest? request) => QueueToOutbox(request);

    public void RegisterWithOutbox(IClientOutbox? outbox)
    {
        if (outbox is null) return;
        // The executor is registered before the buffered grants are queued, so the outbox already
        // knows who sends them.
        outbox.RegisterExecutor(this);
        if (!ScopedPlayerPrefs.HasKey(FallbackBufferBaseKey)) return;
        try
        {
            // The buffer is deleted only after the whole loop has passed. If the third of five
            // grants throws, all five stay buffered, and the first two are queued again next time
            // under their old request ids.
            foreach (var grant in LoadFallback()) outbox.Enqueue(EndpointName, grant, true);
            ScopedPlayerPrefs.DeleteKey(FallbackBufferBaseKey);
            ScopedPlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Log.Error("[PlayFab XP] Outbox persist failed during fallback flush; preserving buffer: " + e.Message);
            TelemetryCounters.Increment(TelemetryCounters.OutboxQuarantine);
        }
    }

    public void Dispatch(OutboxOperation op, Action<OutboxDispatchResult, PlayFabError?> onComplete)
    {
        if (!GamePlayFabManager.IsLoggedIn)
        {
            onComplete(OutboxDispatchResult.BlockedOffline, PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, PlayFabWalletService.NotLoggedInMessage));
            return;
        }

        // TryReadPayload receives onComplete itself, so on false this method returns without a
        // report of its own.
        if (!op.TryReadPayload<CampaignXPRequest>(FieldJson, onComplete, out var request)) return;

        // A payload that reads as null has nothing to send and would read the same on a retry, so
        // the operation is dropped for good.
        if (request is null)
        {
            onComplete(OutboxDispatchResult.PermanentDrop, null);
            return;
        }

        ExecuteCloudFunction<XPResponse>(EndpointName, request, reply =>
        {
            if (!reply.success)
            {
                // A refusal keeps the operation queued; the next attempt sends the same request
                // id.
                onComplete(OutboxDispatchResult.TransientRetry,
                    PlayFabErrorHandler.Refusal(PlayFabErrorCode.CloudScriptFunctionFailed, reply.error, "empty_response"));
                return;
            }

            // The XP state is applied before the operation is reported as done, so it is in place
            // by the time the outbox moves on.
            void Acknowledge()
            {
                PlayerXPManager.ApplyServerSnapshotFromOpAck(reply.level, reply.experience, reply.totalXPEarned, reply.lastLoginDate, reply.weeklyLoginDay);
                onComplete(OutboxDispatchResult.Acked, null);
            }

            // The && binds first: the wallet is skipped when there are neither coins nor a
            // duplicate, or when no wallet service exists. With 50 coins the balance is read. With
            // 0 coins and a duplicate it is read too, since the reply that named the coins may
            // have been lost.
            if (reply.coinsGranted < 1 && !reply.wasDuplicate || PlayFabServiceManager.Find<PlayFabWalletService>() is not { } wallet)
            {
                Acknowledge();
                return;
            }

            // The level's coins: buffered rewards go to the queue first, and a balance read now, before the next
            // queued change is sent, is this grant's own acknowledgement, as a wallet operation's reply is. A
            // snapshot would wait on this very operation, still live, and be dropped.
            wallet.ProcessPendingRewards(() => wallet.GetBalance(balance =>
            {
                PlayerWallet.ApplyServerSnapshotFromOpAck(balance.coins, balance.gems, balance.walletSnapshotValid);
                Acknowledge();
            }, _ =>
            {
                // The XP grant itself went through, so it is acknowledged even without a balance.
                // The sync is queued afterwards because a snapshot asked for while this operation
                // is live would be dropped.
                Acknowledge();
                PlayerWallet.QueueBackgroundSync();
            }));
        }, error => onComplete(OutboxDispatchResult.TransientRetry, error));
    }

    /// <summary>The durable path; without an outbox that can store the grant, the per-profile fallback buffer.</summary>
    public bool QueueToOutbox(CampaignXPRequest? request)
    {
        if (request is null) return false;
        if (PlayFabServiceManager.Find<IClientOutbox>() is { } outbox)
        {
            try
            {
                // When this throws, the method does not give up: it goes on to the preference
                // buffer below.
                outbox.Enqueue(EndpointName, request, true);
                return true;
            }
            catch (Exception e)
            {
                Log.Error("[PlayFab XP] Durable enqueue failed: " + e.Message + "; the grant falls back to the preference buffer.");
            }
        }

        Log.Error("[PlayFab XP] IClientOutbox not available; buffering XP grant " + request.requestId + " to fallback store.");
        try
        {
            // The buffer is one JSON text, so adding a grant means reading the whole list,
            // appending and writing it back.
            var list = LoadFallback();
            list.Add(request);
            ScopedPlayerPrefs.SetString(FallbackBufferBaseKey, JsonSerializer.Serialize(new PendingGrantList { grants = list }, FieldJson));
            ScopedPlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Log.Error("[PlayFab XP] Failed to persist fallback buffer for " + request.requestId + ": " + e.Message);
            // The one case in which a non-null grant ends up stored nowhere; the caller learns it
            // from the false.
            return false;
        }

        TelemetryCounters.Increment(TelemetryCounters.OutboxQuarantine);
        return true;
    }

    /// <summary>A direct grant; its reply's state is left to the caller.</summary>
    public virtual void GrantCampaignXP(int score, bool isWin, bool isCustomGame, Action<XPResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        // Built before the login check, so the direct call and any queued copy share one request
        // id. In the branches below onFailure comes after the grant has been handed to
        // QueueToOutbox, so a caller should not grant again on failure.
        var request = CreateCampaignXPRequest(score, isWin, isCustomGame);
        if (!GamePlayFabManager.IsLoggedIn)
        {
            QueueToOutbox(request);
            if (Config.enableDebugLogs) Log.Info("[PlayFab XP] Offline - queued XP grant " + request.requestId + " for later sync");
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "Not logged in - XP grant queued for later"));
            return;
        }

        ExecuteCloudFunction<XPResponse>(EndpointName, request, reply =>
        {
            if (reply.success)
            {
                onSuccess?.Invoke(reply);
                return;
            }

            var message = string.IsNullOrEmpty(reply.error) ? "empty_response" : reply.error;
            QueueToOutbox(request);
            if (Config.enableDebugLogs) Log.Warning("[PlayFab XP] XP grant returned !success, queued for retry: " + message);
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, message));
        }, error =>
        {
            // An error can also mean that only the reply was lost after the server had granted.
            // The queued copy keeps its id, by which the server can report a duplicate.
            QueueToOutbox(request);
            if (Config.enableDebugLogs) Log.Warning("[PlayFab XP] XP grant failed, queued for retry: " + error.ErrorMessage);
            onFailure?.Invoke(error);
        });
    }

    /// <summary>
    /// Only reads: a failure queues nothing, and the reply goes to the caller without being applied
    /// to the local player.
    /// </summary>
    public virtual void GetXPData(Action<XPResponse> onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction<XPResponse>("XPGetData", null, reply =>
        {
            if (reply.success) onSuccess(reply);
            else onFailure?.Invoke(PlayFabErrorHandler.Refusal(PlayFabErrorCode.CloudScriptFunctionFailed, reply.error, "XP data sync failed"));
        }, onFailure);
    }

    /// <summary>
    /// Missing, blank or malformed text gives an empty list, and null entries are left out, so
    /// callers can loop over the result without checks.
    /// </summary>
    private static List<CampaignXPRequest> LoadFallback()
    {
        var text = ScopedPlayerPrefs.GetString(FallbackBufferBaseKey, "");
        if (string.IsNullOrWhiteSpace(text)) return [];
        try
        {
            return JsonSerializer.Deserialize<PendingGrantList>(text, FieldJson)?.grants?.Where(g => g is not null).ToList() ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>
    /// Clears the stored fallback buffer, which would otherwise carry grants from one test into the
    /// next.
    /// </summary>
    public static void ResetStaticsForTests()
    {
        ScopedPlayerPrefs.DeleteKey(FallbackBufferBaseKey);
        ScopedPlayerPrefs.Save();
    }
}
