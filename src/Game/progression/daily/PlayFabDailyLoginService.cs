using Flaglings.Backend.Client;
using System.Text.Json;
using Quorv.DailyLogin.Client;
using Quorv.DailyLogin.Data;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.DailyLogin.PlayFab
{
    /// <summary>The daily login cloud functions. Its calls go out even while the breaker is open: a claim is a promised reward.</summary>
    public class PlayFabDailyLoginService : PlayFabCloudFunctionService
    {
        public const string GetStateFunction = "DailyLoginGetState";
        public const string ClaimFunction = "DailyLoginClaim";

        public override string ServiceTag => "DailyLogin";

        public override bool BypassCircuitBreakerForCriticalRewards => true;

        public virtual void GetState(Action<DailyLoginResponse>? onSuccess, Action<PlayFabError>? onFailure)
        {
            if (!RequireLogin(onFailure)) return;
            ExecuteCloudFunction(GetStateFunction, new { }, onSuccess, onFailure);
        }

        public virtual void Claim(int dayIndex, bool isRecovery, string? cycleStartDate, Action<DailyLoginResponse>? onSuccess, Action<PlayFabError>? onFailure)
        {
            if (!RequireLogin(onFailure)) return;
            ExecuteCloudFunction(ClaimFunction, new DailyLoginClaimRequest { dayIndex = dayIndex, isRecovery = isRecovery, cycleStartDate = cycleStartDate ?? "" },
                onSuccess, onFailure);
        }
    }
}

namespace Quorv.DailyLogin.Client
{
    using Quorv.DailyLogin.PlayFab;

    /// <summary>What the outbox does with a refused replay of a claim, by the server's error text.</summary>
    public static class DailyLoginOutboxClassifiers
    {
        public const string ClaimWindowExpiredError = "claim_window_expired";
        public const string CycleMismatchError = "cycle_mismatch";
        public const string AlreadyClaimedError = "already_claimed";
        public const string LockContendedError = "lock_contended";
        public const string LegacyLockContendedError = "Operation is already being processed";
        public const string GrantWillReconcileFragment = "grant failed — retry will reconcile";

        public static bool IsLockContention(string? error) => error is LockContendedError or LegacyLockContendedError;

        public static bool IsAlreadyClaimed(string? error) => string.Equals(error, AlreadyClaimedError, StringComparison.OrdinalIgnoreCase);

        /// <summary>
        /// An empty text never came from the server's rules, so it is tried again; any other text is a refusal the
        /// server will repeat, so the copy is dropped (the next sync shows what the server holds) rather than
        /// quarantined, where nothing would ever settle it.
        /// </summary>
        public static OutboxDispatchResult ClassifyClaim(string? error)
        {
            error ??= "";
            if (IsAlreadyClaimed(error)) return OutboxDispatchResult.Acked;
            if (IsLockContention(error) || error.Contains(GrantWillReconcileFragment, StringComparison.Ordinal) || error.Length == 0)
                return OutboxDispatchResult.TransientRetry;
            return OutboxDispatchResult.PermanentDrop;
        }
    }

    /// <summary>Sends the queued copy of a claim; a copy the server paid hands its reply to the manager.</summary>
    public sealed class DailyLoginClaimExecutor : IOrderedOutboxExecutor
    {
        public const string ClaimWindowExpiredError = DailyLoginOutboxClassifiers.ClaimWindowExpiredError;
        public const string CycleMismatchError = DailyLoginOutboxClassifiers.CycleMismatchError;
        public const string AlreadyClaimedError = DailyLoginOutboxClassifiers.AlreadyClaimedError;
        public const string LockContendedError = DailyLoginOutboxClassifiers.LockContendedError;
        public const string LegacyLockContendedError = DailyLoginOutboxClassifiers.LegacyLockContendedError;
        public const string GrantWillReconcileFragment = DailyLoginOutboxClassifiers.GrantWillReconcileFragment;

        public string Endpoint => PlayFabDailyLoginService.ClaimFunction;

        public string OrderGroup => OutboxOrderGroups.ServerMutation;

        public void Dispatch(OutboxOperation op, Action<OutboxDispatchResult, PlayFabError?> onComplete)
        {
            if (!GamePlayFabManager.IsLoggedIn)
            {
                onComplete(OutboxDispatchResult.BlockedOffline, null);
                return;
            }

            if (!op.TryReadPayload<DailyLoginClaimPayload>(PlayFabCloudFunctionService.FieldJson, onComplete, out var payload)) return;

            if (payload is null)
            {
                onComplete(OutboxDispatchResult.PermanentDrop, null);
                return;
            }

            if (PlayFabServiceManager.Find<PlayFabDailyLoginService>() is not { } service)
            {
                onComplete(OutboxDispatchResult.TransientRetry, null);
                return;
            }

            service.Claim(payload.claimDayIndex, payload.isRecovery, payload.cycleStartDate, reply =>
            {
                if (reply?.success == true)
                {
                    DailyLoginManager.ApplyQueuedClaimResponse(reply, payload.claimDayIndex, payload.isRecovery);
                    onComplete(OutboxDispatchResult.Acked, null);
                    return;
                }

                var error = reply?.error ?? "";
                var result = DailyLoginOutboxClassifiers.ClassifyClaim(error);
                onComplete(result, result == OutboxDispatchResult.Acked ? null : PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, error));
            }, error => onComplete(OutboxDispatchResult.TransientRetry, error));
        }
    }

    /// <summary>Nothing to set right after a sync: the bootstrap brings the server's calendar, and the outbox sends what waits.</summary>
    public sealed class DailyLoginReconciler : IReconciler
    {
        public string FeatureKey => PlayFabDailyLoginService.ClaimFunction;

        public void ReconcileAfterBootstrap(BootstrapSyncResponse response, IReadOnlyList<OutboxOperation> ops)
        {
        }

        public void ReconcileAfterAppResume(AppResumeSyncResponse response, IReadOnlyList<OutboxOperation> ops)
        {
        }
    }
}
