/*
 * Claims relic spawns on the server and keeps claims that got no final answer in a stored queue,
 * as JSON under a key for the current profile. ClaimSpawn sends a claim at once or queues it;
 * ProcessPendingClaims later sends the queue one by one through SendNext, and Finish removes the
 * settled claims. Every read of the queue goes through LoadPendingClaims, which first moves over
 * claims stored under a guest key or the older unscoped key. Two static fields remember which of
 * those moves were already checked, and ResetStatics clears them.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.UIToolkit.Modal;

namespace Quorv.Progression;

public sealed class RelicClaimSpawnRequest
{
    public string operationId = "";
    public string source = "";
    public string relicType = "";
}

public sealed class RelicClaimSpawnResponse
{
    public bool success;
    public string? inventoryJson;
    public string? relicType;
    public int grantedAmount;
    public bool alreadyClaimed;
    public int hqClaimsToday;
    public int battlefieldClaimsToday;
    public string? nextHqEligibleUtc;
    public string? error;
    public string? serverUtcDate;
}

public sealed class RelicStateResponse
{
    public bool success;
    public string? inventoryJson;
    public int hqClaimsToday;
    public int battlefieldClaimsToday;
    public string? nextHqEligibleUtc;
    public string? error;
    public string? serverUtcDate;
}

/// <summary>
/// The root object of the stored queue. Its field name is part of the saved JSON, so renaming it
/// would make queues already on a device read as empty.
/// </summary>
public sealed class PendingClaimList
{
    public List<RelicClaimSpawnRequest> claims = [];
}

/// <summary>
/// The relic cloud functions, and the claims that could not reach the server yet: they wait in a queue per
/// profile and are sent again in order, with their own operation ids, after the next sign-in or resume.
/// </summary>
public sealed class PlayFabRelicService : PlayFabCloudFunctionService
{
    public const string GetStateFunction = "RelicGetState";
    public const string ClaimSpawnFunction = "RelicClaimSpawn";
    public const string PendingClaimsKey = "PendingRelicClaims";

    /// <summary>
    /// Refusals that may pass, so the claim is kept and sent again. The match is exact and
    /// case-sensitive: any other text counts as final, and a replay then drops the claim.
    /// </summary>
    private static readonly HashSet<string> TransientClaimErrors = new(StringComparer.Ordinal)
    {
        "lock_contended", "Operation is already being processed", "Claim write failed", "Internal error",
    };

    /// <summary>
    /// The scope for which the guest queue was last looked up; a different scope triggers a new
    /// lookup.
    /// </summary>
    private static string? _lastScopeSeen;
    private static bool _legacyExamined;

    public override string ServiceTag => "Relic";

    /// <summary>
    /// Unsubscribes before subscribing, so that initializing twice does not leave ForgetAccount
    /// registered twice.
    /// </summary>
    public override void Initialize(PlayFabConfig config)
    {
        base.Initialize(config);
        // The relics in memory belong to the account signed in; the stored records stay for its next sign-in.
        PlayFabEventBus.Bus.Unsubscribe<PostLogoutEvent>(ForgetAccount);
        PlayFabEventBus.Bus.Subscribe<PostLogoutEvent>(ForgetAccount);
    }

    public override void Shutdown()
    {
        PlayFabEventBus.Bus.Unsubscribe<PostLogoutEvent>(ForgetAccount);
        base.Shutdown();
    }

    private static void ForgetAccount(PostLogoutEvent _) => RelicInventoryManager.ResetAuthSession();

    public static bool IsSignedIn() => GamePlayFabManager.IsLoggedIn;

    /// <summary>
    /// A refusal without an error text is not transient and so counts as final.
    /// </summary>
    public static bool IsTransientClaimError(string? error) => error != null && TransientClaimErrors.Contains(error);

    /// <summary>
    /// Every source other than Battlefield is sent as "Headquarters", so a new enum value needs its
    /// own case here.
    /// </summary>
    public static string ToApiSource(RelicSpawnSource source) => source == RelicSpawnSource.Battlefield ? "Battlefield" : "Headquarters";

    public void GetState(Action<RelicStateResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(GetStateFunction, new { }, onSuccess, onFailure);
    }

    /// <summary>
    /// Ends in one of three ways: onSuccess with the reply, onQueued when the claim was stored for
    /// later, or onFailure when it was stored but the caller gave no onQueued. When signed out it
    /// queues without a call, and a missing onQueued is then passed over silently.
    /// </summary>
    public void ClaimSpawn(RelicSpawnSource source, RelicType relicType, string operationId,
        Action<RelicClaimSpawnResponse?>? onSuccess, Action? onQueued, Action<PlayFabError>? onFailure)
    {
        var request = new RelicClaimSpawnRequest { operationId = operationId ?? "", source = ToApiSource(source), relicType = relicType.ToString() };
        if (!IsSignedIn())
        {
            QueuePendingClaim(request);
            onQueued?.Invoke();
            return;
        }

        ExecuteCloudFunction<RelicClaimSpawnResponse>(ClaimSpawnFunction, request, reply =>
        {
            // Only transient refusals are caught here. A final refusal or a null reply goes on to
            // onSuccess, so the caller must check the reply and its success flag.
            if (reply is { success: false } && IsTransientClaimError(reply.error))
            {
                QueuePendingClaim(request);
                if (onQueued != null) onQueued();
                else onFailure?.Invoke(PlayFabErrorHandler.Refusal(1210, reply.error, ""));
                return;
            }
            onSuccess?.Invoke(reply);
        }, error =>
        {
            // After an error the server may or may not have handled the claim, so the same request
            // with the same operation id is stored for the replay.
            QueuePendingClaim(request);
            if (onQueued != null) onQueued();
            else onFailure?.Invoke(error);
        });
    }

    public static void QueuePendingClaim(RelicClaimSpawnRequest request)
    {
        var queue = LoadPendingClaims();
        // The operation id identifies a claim: queuing the same id again leaves the stored entry
        // as it is.
        if (queue.claims.Any(c => c.operationId == request.operationId)) return;
        queue.claims.Add(request);
        WriteQueue(queue.claims);
    }

    /// <summary>
    /// Never returns null: a missing, blank or unreadable queue gives an empty list. Each call
    /// parses a new list, so changes last only once WriteQueue is called.
    /// </summary>
    public static PendingClaimList LoadPendingClaims()
    {
        MigrateOnFirstAccess();
        return Parse(ScopedPlayerPrefs.HasKey(PendingClaimsKey) ? ScopedPlayerPrefs.GetString(PendingClaimsKey) : null) ?? new PendingClaimList();
    }

    /// <summary>
    /// Sends the queue in order, one claim at a time. A passing failure stops the replay and keeps that claim and
    /// those after it for the next sync. A claim the server refuses for good (a cap, an unknown type) would be
    /// refused on every replay, so it is dropped and reported instead of holding the claims behind it for ever.
    /// </summary>
    public void ProcessPendingClaims(Action? onComplete)
    {
        // Loading comes before the sign-in check, so stored claims are moved to the current scope
        // even when nothing can be sent.
        var claims = LoadPendingClaims().claims;
        if (claims.Count == 0 || !IsSignedIn())
        {
            onComplete?.Invoke();
            return;
        }
        var done = new HashSet<string>(StringComparer.Ordinal);
        SendNext(claims, 0, done, onComplete);
    }

    /// <summary>
    /// Each reply starts the next send, so two claims are never in flight together. With A, B and C
    /// queued, if A succeeds and B fails in passing, done holds only A, C is not sent, and Finish
    /// keeps B and C.
    /// </summary>
    private void SendNext(List<RelicClaimSpawnRequest> claims, int index, HashSet<string> done, Action? onComplete)
    {
        if (index >= claims.Count)
        {
            Finish(done, onComplete);
            return;
        }
        var claim = claims[index];
        ExecuteCloudFunction<RelicClaimSpawnResponse>(ClaimSpawnFunction, claim, reply =>
        {
            // The daily counts and next eligible time are taken over from refusals as well, not
            // only from granted claims.
            if (reply != null)
                RelicInventoryManager.ApplyServerState(reply.hqClaimsToday, reply.battlefieldClaimsToday, reply.nextHqEligibleUtc, false, reply.serverUtcDate);
            if (reply is { success: true } && !string.IsNullOrWhiteSpace(reply.inventoryJson))
            {
                RelicInventoryManager.ApplyServerJson(reply.inventoryJson);
                // A reward is queued only for a positive amount of a type that parses; the claim
                // is settled either way.
                if (reply.grantedAmount > 0 && RelicCatalog.TryParseType(reply.relicType, out var type)) PendingRelicRewards.Enqueue(type, reply.grantedAmount);
                done.Add(claim.operationId);
                SendNext(claims, index + 1, done, onComplete);
                return;
            }
            if (reply is { success: false } && !IsTransientClaimError(reply.error))
            {
                Log.Warning("[PlayFab Relic] Dropped pending claim " + claim.operationId + " refused by the server: " + reply.error);
                CriticalError.Track(ErrorCategory.DataSync, "Relic claim refused during replay", claim.operationId + ": " + reply.error);
                // Marked as done although nothing was granted, so that Finish removes it from
                // storage.
                done.Add(claim.operationId);
                SendNext(claims, index + 1, done, onComplete);
                return;
            }
            // Reached on a null reply, a transient refusal, or a success without inventory JSON.
            // The claim is not in done, so it stays queued and the replay stops here.
            Finish(done, onComplete);
        }, _ => Finish(done, onComplete));
    }

    // The queue is read again here: a claim queued while the replay ran is not in the list it started from and must stay.
    private static void Finish(HashSet<string> done, Action? onComplete)
    {
        var remaining = LoadPendingClaims().claims.Where(c => !done.Contains(c.operationId)).ToList();
        if (remaining.Count == 0)
        {
            ScopedPlayerPrefs.DeleteKey(PendingClaimsKey);
            ScopedPlayerPrefs.Save();
        }
        else
        {
            WriteQueue(remaining);
        }
        onComplete?.Invoke();
    }

    private static void WriteQueue(List<RelicClaimSpawnRequest> claims)
    {
        ScopedPlayerPrefs.SetString(PendingClaimsKey, JsonDialect.Serialize(new PendingClaimList { claims = claims }));
        ScopedPlayerPrefs.Save();
    }

    /// <summary>
    /// Returns null for blank or malformed text instead of throwing; callers treat that as an empty
    /// queue.
    /// </summary>
    private static PendingClaimList? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonDialect.Deserialize<PendingClaimList>(text);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static void MigrateOnFirstAccess()
    {
        // While sign-in is unresolved the current scope may still change. Returning before either
        // static field is set leaves both checks to a later call.
        if (LocalProfileScope.IsAuthResolutionPending) return;
        var currentKey = ScopedPlayerPrefs.Scoped(PendingClaimsKey);
        var currentExists = Preferences.HasKey(currentKey);

        var scope = LocalProfileScope.GetCurrentScopeKey();
        if (scope != _lastScopeSeen)
        {
            _lastScopeSeen = scope;
            if (LocalProfileScope.IsAuthenticatedProfileAvailable)
            {
                var guestKey = PendingClaimsKey + ":guest:" + DefaultAnonymousIdentityProvider.GetOrCreateStoredGuestCustomId();
                if (guestKey != currentKey && Preferences.HasKey(guestKey))
                {
                    MergeGuestClaimsIntoCurrentScope(guestKey, currentKey);
                    // Read again because the merge may just have created the key; the legacy step
                    // below would otherwise overwrite the merged claims.
                    currentExists = Preferences.HasKey(currentKey);
                }
            }
        }

        if (_legacyExamined) return;
        // Set before the early return below, so the unscoped key is examined once until
        // ResetStatics.
        _legacyExamined = true;
        // If the scoped key equals the plain one, this is the live queue and must not be deleted.
        if (PendingClaimsKey == currentKey || !Preferences.HasKey(PendingClaimsKey)) return;
        var text = Preferences.GetString(PendingClaimsKey, "");
        Preferences.DeleteKey(PendingClaimsKey);
        if (!currentExists && !string.IsNullOrEmpty(text))
        {
            Preferences.SetString(currentKey, text);
            Preferences.Save();
            Log.Warning("[PlayFab Relic] Adopted legacy pending-claims blob into current scope (scope had no prior claims).");
        }
        else if (string.IsNullOrEmpty(text))
        {
            Preferences.Save();
        }
        else
        {
            // The scope already has claims, so the old text is kept unmerged under a key stamped
            // with the UTC time; this class does not read it back.
            var aside = string.Format("{0}_Legacy_{1:yyyyMMddHHmmss}", PendingClaimsKey, EngineClock.UtcNow);
            Preferences.SetString(aside, text);
            Preferences.Save();
            Log.Warning("[PlayFab Relic] Current scope has claims; legacy blob side-quarantined to " + aside + ".");
        }
    }

    /// <summary>
    /// Appends guest claims after the current ones, skipping those without an id or with an id
    /// already present: current A, B and guest B, C give A, B, C. The guest key is deleted even if
    /// its text cannot be parsed, so a later lookup does not merge it again.
    /// </summary>
    private static void MergeGuestClaimsIntoCurrentScope(string guestKey, string currentKey)
    {
        var guest = Parse(Preferences.GetString(guestKey, ""));
        Preferences.DeleteKey(guestKey);
        if (guest is null || guest.claims.Count == 0)
        {
            Preferences.Save();
            return;
        }
        var current = Parse(Preferences.GetString(currentKey, "")) ?? new PendingClaimList();
        foreach (var claim in guest.claims)
            if (!string.IsNullOrEmpty(claim.operationId) && current.claims.All(c => c.operationId != claim.operationId))
                current.claims.Add(claim);
        Preferences.SetString(currentKey, JsonDialect.Serialize(current));
        Preferences.Save();
        Log.Warning(string.Format("[PlayFab Relic] Migrated {0} guest-scope pending claim(s) to authenticated scope.", guest.claims.Count));
    }

    /// <summary>
    /// Clears only the two in-memory markers, so the next load repeats both lookups; stored queues
    /// are untouched.
    /// </summary>
    public static void ResetStatics()
    {
        _lastScopeSeen = null;
        _legacyExamined = false;
    }
}
