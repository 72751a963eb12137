using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.Frameworks;
using Quorv.Onboarding;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.FTUE;

/// <summary>
/// Grants the three starter countries a new player picks: at once on this device, then confirmed by the server,
/// which holds the first choice for good. A choice the server has not confirmed stays pending in the first-time
/// keys and is sent again after every bootstrap sync; the client never takes a country back.
/// </summary>
public static class StarterCountryGrantManager
{
    public const string InvalidSelectionMessage = PlayFabStarterCountryService.InvalidSelectionMessage;

    private static int[] _serverStarterCountryIds = [];
    private static string? _activeScopeKey;
    private static string? _serverPromotionInFlightSignature;
    private static string? _lastServerPromotionSignature;

    /// <summary>The starter ids the server last reported for this profile; empty until then.</summary>
    public static IReadOnlyList<int> ServerStarterCountryIds
    {
        get
        {
            EnsureScope();
            return _serverStarterCountryIds;
        }
    }

    /// <summary>The picker's commit: granted here at once, then sent; a failure keeps the grant and the pending choice.</summary>
    public static void CommitStarterCountrySelection(IEnumerable<int>? ids, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        EnsureScope();
        var normalized = FTUEStateHelper.NormalizeStarterCountryIds(ids);
        if (normalized.Length != FTUEStateHelper.RequiredStarterCountryCount)
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidParams, InvalidSelectionMessage));
            return;
        }

        var offlineAllowed = LocalProfileScope.AllowsOfflineStarterCountryCommit;
        if (!GamePlayFabManager.IsLoggedIn && !offlineAllowed)
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.NotAuthenticated, "Starter country selection requires an authenticated guest or account session."));
            return;
        }

        ApplyGrantLocally(normalized);
        FTUEStateHelper.MarkStarterCountryPendingSync();
        if (!GamePlayFabManager.IsLoggedIn)
        {
            onSuccess?.Invoke();
            return;
        }

        if (PlayFabServiceManager.Find<PlayFabStarterCountryService>() is not { } service)
        {
            HandleCommitFailure("service_unavailable", normalized, PlayFabErrorHandler.Error(PlayFabErrorCode.ServiceUnavailable, "Starter country service is unavailable."), onFailure);
            return;
        }

        service.CommitStarterCountries(normalized, reply =>
        {
            _serverStarterCountryIds = reply.starterCountryIds is { Length: > 0 } held ? held : normalized;
            ApplyGrantLocally(_serverStarterCountryIds);
            FTUEStateHelper.ClearStarterCountryPendingSync();
            onSuccess?.Invoke();
        }, error => HandleCommitFailure("server_commit", normalized, error, onFailure));
    }

    private static void HandleCommitFailure(string source, int[] ids, PlayFabError? error, Action<PlayFabError>? onFailure)
    {
        GamePlayFabManager.TrackError("StarterCountryCommit", error?.ErrorMessage ?? "Unknown starter commit failure", "");
        GamePlayFabManager.TrackGameEvent("starter_country_commit_failed", new Dictionary<string, object>
        {
            ["source"] = source,
            ["starterCount"] = ids.Length,
            ["starterCountryIds"] = BuildSignature(ids),
            ["error"] = error?.ErrorMessage ?? "unknown",
        }, null);
        onFailure?.Invoke(error ?? PlayFabErrorHandler.Error(1, "Unknown starter commit failure"));
    }

    /// <summary>After the bootstrap grant: a choice the server has not confirmed is sent again.</summary>
    public static void ReplayPendingCommitIfAny()
    {
        if (GamePlayFabManager.IsLoggedIn) FTUEStateHelper.TryAdoptOfflineGuestStarterStateIntoCurrentProfile();
        EnsureScope();
        if (!FTUEStateHelper.HasStarterCountryPendingSync() || !GamePlayFabManager.IsLoggedIn) return;
        var pending = FTUEStateHelper.GetStarterCountryIds();
        if (pending.Length != FTUEStateHelper.RequiredStarterCountryCount || _serverStarterCountryIds.Length >= FTUEStateHelper.RequiredStarterCountryCount)
        {
            FTUEStateHelper.ClearStarterCountryPendingSync();
            return;
        }

        if (PlayFabServiceManager.Find<PlayFabStarterCountryService>() is not { } service) return;
        service.CommitStarterCountries(pending, reply =>
        {
            _serverStarterCountryIds = reply.starterCountryIds is { Length: > 0 } held ? held : pending;
            if (!AreSameIds(_serverStarterCountryIds, pending)) ApplyGrantLocally(_serverStarterCountryIds);
            FTUEStateHelper.ClearStarterCountryPendingSync();
            FTUEStateHelper.CompleteOfflineGuestStarterAdoption(GamePlayFabManager.PlayFabId);
        }, error => GamePlayFabManager.TrackError("StarterCountryPendingReplay", error?.ErrorMessage ?? "Unknown pending starter replay failure", ""));
    }

    /// <summary>The bootstrap's starter countries: three or more become the server's and are granted here.</summary>
    public static void ApplyBootstrapServerGrant(IEnumerable<int>? ids)
    {
        EnsureScope();
        var normalized = FTUEStateHelper.NormalizeStarterCountryIds(ids);
        if (normalized.Length < FTUEStateHelper.RequiredStarterCountryCount) return;
        _serverStarterCountryIds = normalized;
        ApplyGrantLocally(normalized);
    }

    /// <summary>
    /// Unlocks the starter countries and records the choice on this device; false when fewer than three valid ids
    /// are given or nothing changed. Signed in, the collection and the first-time record go to the cloud at once.
    /// </summary>
    public static bool ApplyGrantLocally(IEnumerable<int>? ids)
    {
        var normalized = FTUEStateHelper.NormalizeStarterCountryIds(ids);
        if (normalized.Length < FTUEStateHelper.RequiredStarterCountryCount) return false;
        var changed = !(FTUEStateHelper.AreStartingCountriesCompleted() && FTUEStateHelper.LoadStarterCountryIdsLocal().SequenceEqual(normalized));
        var unlocked = FlaglingGetter.UnlockCountries(normalized, markCloudDirty: false);
        if (!unlocked && !changed) return false;
        FTUEStateHelper.SetStarterCountryGrantLocal(normalized, markCloudDirty: false);
        if (GamePlayFabManager.IsLoggedIn)
            GamePlayFabManager.CloudSaveDirtyDurable(CloudSaveKey.FTUEStateData | CloudSaveKey.FlaglingsData | CloudSaveKey.MostPlayedCountryId);
        return true;
    }

    /// <summary>The starter countries already unlocked, topped up in pool order to three.</summary>
    public static int[] BuildLegacyRepairIds()
    {
        var ids = FTUEStateHelper.GetCurrentlyUnlockedStarterCountryIds().ToList();
        foreach (var id in FTUEStateHelper.GetStarterCountryPoolIds())
        {
            if (ids.Count >= FTUEStateHelper.RequiredStarterCountryCount) break;
            if (!ids.Contains(id)) ids.Add(id);
        }

        return FTUEStateHelper.NormalizeStarterCountryIds(ids);
    }

    /// <summary>
    /// For runs that skip the first-time flow (development): a player who owns no country at all is given the
    /// first starter countries, committed as the picker would, so a new campaign can always be started.
    /// </summary>
    public static bool GrantDefaultStartersIfNoneOwned()
    {
        if (!FlaglingGetter.IsInitialized || FTUEStateHelper.HasUnlockedCountryProgress()) return false;
        var ids = BuildLegacyRepairIds();
        if (GamePlayFabManager.IsLoggedIn || LocalProfileScope.AllowsOfflineStarterCountryCommit)
        {
            CommitStarterCountrySelection(ids, null, error => Log.Warning("[StarterCountryGrant] Default starter commit failed: " + error.ErrorMessage));
            return FTUEStateHelper.AreStartingCountriesCompleted();
        }

        return ApplyGrantLocally(ids);
    }

    /// <summary>
    /// After the cloud save was applied: the server's grant when it reported one, else the restored or repaired
    /// choice, which is granted here and, signed in, sent to a server that may not hold it.
    /// </summary>
    public static void ReconcileAfterUserDataRestore()
    {
        EnsureScope();
        int[] ids;
        var promote = false;
        if (_serverStarterCountryIds.Length >= FTUEStateHelper.RequiredStarterCountryCount)
            ids = _serverStarterCountryIds;
        else
        {
            ids = FTUEStateHelper.GetStarterCountryIds();
            if (ids.Length < FTUEStateHelper.RequiredStarterCountryCount)
                ids = FTUEStateHelper.AreStartingCountriesCompleted() ? BuildLegacyRepairIds() : [];
            promote = GamePlayFabManager.IsLoggedIn;
        }

        if (ids.Length == 0) return;
        ApplyGrantLocally(ids);
        if (promote) PromoteGrantToServer(ids);
    }

    // A grant known here that the server may lack; each signature is sent once while in flight or accepted.
    private static void PromoteGrantToServer(int[] ids)
    {
        if (!GamePlayFabManager.IsLoggedIn) return;
        var normalized = FTUEStateHelper.NormalizeStarterCountryIds(ids);
        if (normalized.Length != FTUEStateHelper.RequiredStarterCountryCount || _serverStarterCountryIds.Length >= FTUEStateHelper.RequiredStarterCountryCount) return;
        var signature = BuildSignature(normalized);
        if (signature == _serverPromotionInFlightSignature || signature == _lastServerPromotionSignature) return;
        if (PlayFabServiceManager.Find<PlayFabStarterCountryService>() is not { } service) return;
        _serverPromotionInFlightSignature = signature;
        service.CommitStarterCountries(normalized, reply =>
        {
            _serverPromotionInFlightSignature = null;
            _lastServerPromotionSignature = signature;
            _serverStarterCountryIds = FTUEStateHelper.NormalizeStarterCountryIds(reply.starterCountryIds);
            if (!AreSameIds(_serverStarterCountryIds, normalized)) ApplyGrantLocally(_serverStarterCountryIds);
        }, error =>
        {
            _serverPromotionInFlightSignature = null;
            GamePlayFabManager.TrackError("StarterCountryGrantPromotion", error?.ErrorMessage ?? "Unknown starter grant promotion failure", "");
        });
    }

    public static string BuildSignature(IEnumerable<int>? ids) => string.Join(",", FTUEStateHelper.NormalizeStarterCountryIds(ids));

    public static bool AreSameIds(IEnumerable<int>? a, IEnumerable<int>? b) =>
        FTUEStateHelper.NormalizeStarterCountryIds(a).SequenceEqual(FTUEStateHelper.NormalizeStarterCountryIds(b));

    // The fields belong to one profile; another profile's first call starts them afresh.
    private static void EnsureScope()
    {
        var scope = LocalProfileScope.GetCurrentScopeKey();
        if (string.Equals(scope, _activeScopeKey, StringComparison.Ordinal)) return;
        _activeScopeKey = scope;
        _serverStarterCountryIds = [];
        _serverPromotionInFlightSignature = null;
        _lastServerPromotionSignature = null;
    }

    public static void ResetStatics()
    {
        _serverStarterCountryIds = [];
        _activeScopeKey = null;
        _serverPromotionInFlightSignature = null;
        _lastServerPromotionSignature = null;
    }
}
