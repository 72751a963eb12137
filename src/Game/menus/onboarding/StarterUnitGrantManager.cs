/*
 * Turns a starter pick into an owned unit and then brings the server into line with it.
 * CommitStarterUnitSelection adds the unit, writes the pool's pending keys and starts the replay;
 * a reply fills that pool's server slot, clears its keys and starts the replay again for the other
 * pool. The server slots and the in-flight flag are static memory for one profile, so the public
 * entry points that use them pass through EnsureScope first. The pending keys live in Preferences,
 * which lets an unconfirmed choice outlast the session.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;

namespace Quorv.FTUE;

/// <summary>
/// Grants a new player's two starter units, a villager and a musketeer, each chosen from its pool. The unit is
/// owned here at once and its choice waits in three profile-scoped keys per pool until the server confirms it;
/// pools are sent one at a time and again after every sign-in. A choice the server refuses for good is undone.
/// </summary>
public static partial class StarterUnitGrantManager
{
    public const int PrussianMusketeerUnitId = 13296126, RussianMusketeerUnitId = 41127829, BritishMusketeerUnitId = 55661518;
    public const int VillagerUnitId = 54965214, VillagerEasternUnitId = 88768645, VillagerAsianUnitId = 72418903;

    /// <summary>
    /// Membership in these two arrays decides a unit's pool, and with it the keys and server slot
    /// used, so an id must stand in only one of them.
    /// </summary>
    private static readonly int[] MusketeerStarterPoolIds = [PrussianMusketeerUnitId, RussianMusketeerUnitId, BritishMusketeerUnitId];
    private static readonly int[] VillagerStarterPoolIds = [VillagerUnitId, VillagerEasternUnitId, VillagerAsianUnitId];

    public enum StarterPool
    {
        None = 0,
        Villager = 1,
        Musketeer = 2,
    }

    /// <summary>
    /// In both slots 0 means the server has not reported a unit for that pool.
    /// </summary>
    private static int _serverVillagerStarterUnitId;
    private static int _serverMusketeerStarterUnitId;
    private static string? _activeScopeKey;
    /// <summary>
    /// Shared by both pools, so only one commit is out at a time.
    /// </summary>
    private static bool _commitInFlight;

    /// <summary>
    /// A copy is returned so that callers cannot alter the pool itself.
    /// </summary>
    public static int[] GetStarterUnitPoolIds() => (int[])MusketeerStarterPoolIds.Clone();

    public static int[] GetVillagerStarterPoolIds() => (int[])VillagerStarterPoolIds.Clone();

    public static StarterPool GetStarterPool(int unitId) =>
        Array.IndexOf(MusketeerStarterPoolIds, unitId) >= 0 ? StarterPool.Musketeer
        : Array.IndexOf(VillagerStarterPoolIds, unitId) >= 0 ? StarterPool.Villager
        : StarterPool.None;

    public static bool IsStarterUnitId(int unitId) => GetStarterPool(unitId) != StarterPool.None;

    /// <summary>
    /// True for a confirmed unit and for one still pending; a refused choice loses its keys and
    /// stops counting.
    /// </summary>
    public static bool HasVillagerStarterGrant()
    {
        EnsureScope();
        return _serverVillagerStarterUnitId != 0 || PendingUnitId(StarterPool.Villager) != 0;
    }

    public static bool HasMusketeerStarterGrant()
    {
        EnsureScope();
        return _serverMusketeerStarterUnitId != 0 || PendingUnitId(StarterPool.Musketeer) != 0;
    }

    public static bool HasAnyStarterGrant() => HasVillagerStarterGrant() || HasMusketeerStarterGrant();

    public static int GetEffectiveServerStarterUnitId()
    {
        EnsureScope();
        // The musketeer wins when both are known; 0 means neither is.
        return _serverMusketeerStarterUnitId != 0 ? _serverMusketeerStarterUnitId : _serverVillagerStarterUnitId;
    }

    /// <summary>A starter unit granted here and still pending, to keep when the server's unit list replaces the local one.</summary>
    public static int GetPendingStarterHintUnitId()
    {
        EnsureScope();
        if (_serverMusketeerStarterUnitId != 0) return 0;
        var musketeer = PendingUnitId(StarterPool.Musketeer);
        // The id comes from stored preferences, so it is checked against the pools before it is
        // handed out.
        if (IsStarterUnitId(musketeer)) return musketeer;
        var villager = PendingUnitId(StarterPool.Villager);
        return IsStarterUnitId(villager) ? villager : 0;
    }

    /// <summary>A picker's choice: owned at once and reported as done; the server hears it when it can.</summary>
    public static void CommitStarterUnitSelection(int unitId, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        EnsureScope();
        var pool = GetStarterPool(unitId);
        if (pool == StarterPool.None)
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidParams, "Requested unit is not a valid starter unit."));
            return;
        }

        // Read before the grant: afterwards the unit would count as owned before the pick, and a
        // refusal could never take it back.
        var preOwned = PersistentUnitManager.OwnsUnit(unitId);
        ApplyGrantLocally(unitId);
        MarkPendingSync(pool, unitId, preOwned);
        // Success is reported before the server is asked, so onFailure is reached only for an id
        // outside both pools.
        onSuccess?.Invoke();
        ReplayPendingCommitIfAny();
    }

    /// <summary>Sends the pending choices, the villager's first; each reply starts the next.</summary>
    public static void ReplayPendingCommitIfAny()
    {
        EnsureScope();
        if (!GamePlayFabManager.IsLoggedIn || _commitInFlight) return;
        ReplayPoolIfPending(StarterPool.Villager);
        // Does nothing if the villager's commit has just gone out; that commit's callback replays
        // again and reaches this pool then.
        ReplayPoolIfPending(StarterPool.Musketeer);
    }

    /// <summary>The bootstrap's starter units; an id outside its pool (0 included) is passed over.</summary>
    public static void ApplyBootstrapServerGrant(int villagerUnitId, int musketeerUnitId)
    {
        EnsureScope();
        if (GetStarterPool(villagerUnitId) == StarterPool.Villager)
        {
            // Pending keys are left alone here; the next replay sees the filled slot and drops
            // them without sending.
            _serverVillagerStarterUnitId = villagerUnitId;
            ApplyGrantLocally(villagerUnitId);
        }

        if (GetStarterPool(musketeerUnitId) == StarterPool.Musketeer)
        {
            _serverMusketeerStarterUnitId = musketeerUnitId;
            ApplyGrantLocally(musketeerUnitId);
        }
    }

    private static void ReplayPoolIfPending(StarterPool pool)
    {
        if (_commitInFlight || Preferences.GetInt(Key(pool, "PendingSync"), 0) != 1) return;
        var pending = PendingUnitId(pool);
        // A stored id from the wrong pool, or a slot the server has already filled, leaves nothing
        // to send.
        if (GetStarterPool(pending) != pool || ServerSlot(pool) != 0)
        {
            ClearPendingSync(pool);
            return;
        }

        if (PlayFabServiceManager.Find<PlayFabStarterUnitService>() is not { } service) return;
        // Set before the call, so that a callback run at once can clear it and not be overwritten.
        _commitInFlight = true;
        service.CommitStarterUnit(pending, reply =>
        {
            _commitInFlight = false;
            // A reply without a unit id counts as acceptance of the pending one; a different id is
            // the server's own choice and is granted too.
            var granted = reply.starterUnitId != 0 ? reply.starterUnitId : pending;
            SetServerSlot(pool, granted);
            if (granted != pending) ApplyGrantLocally(granted);
            ApplyServerSnapshotPreservingOtherSlot(pool, reply.persistentUnitsJson);
            // The keys must go before the replay below.
            ClearPendingSync(pool);
            ReplayPendingCommitIfAny();
        }, error =>
        {
            _commitInFlight = false;
            GamePlayFabManager.TrackError("StarterUnitPendingReplay", error?.ErrorMessage ?? "Unknown starter unit pending replay failure", "");
            // The keys stay, and no replay follows, since it would resend the same choice at once.
            if (IsTransientError(error)) return;
            RevertLocalGrant(pool, pending);
            if (pool == StarterPool.Villager) PendingStarterVillagerPicker.Enqueue();
            // The refused pool's keys are gone by now, so this can only send the other pool.
            ReplayPendingCommitIfAny();
        });
    }

    // Passing failures keep the choice for the next sign-in's replay; anything else is a refusal.
    public static bool IsTransientError(PlayFabError? error) =>
        error is null || string.Equals(error.ErrorMessage, "lock_contended", StringComparison.Ordinal) || error.Error is 1 or 2 or 1110 or 1123;

    private static void ApplyGrantLocally(int unitId)
    {
        // The ownership check keeps repeated grants, such as one at each bootstrap, from adding a
        // second copy.
        if (IsStarterUnitId(unitId) && !PersistentUnitManager.OwnsUnit(unitId)) PersistentUnitManager.ApplyUnitAdd(unitId, 1);
    }

    private static void RevertLocalGrant(StarterPool pool, int unitId)
    {
        // Only a unit that the pick itself added is removed; one owned beforehand stays.
        if (Preferences.GetInt(Key(pool, "PendingPreOwned"), 0) != 1 && PersistentUnitManager.OwnsUnit(unitId))
            PersistentUnitManager.ApplyUnitRemove(unitId, 1);
        ClearPendingSync(pool);
    }

    // The server's list replaces the local one, except for the other pool's unit that still waits for its commit.
    private static void ApplyServerSnapshotPreservingOtherSlot(StarterPool committed, string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        var other = committed == StarterPool.Villager ? StarterPool.Musketeer : StarterPool.Villager;
        // With the villager just confirmed and musketeer 13296126 still pending, the list is
        // loaded with 13296126 preserved, as the server's list may not have it yet.
        var otherPending = Preferences.GetInt(Key(other, "PendingSync"), 0) == 1 ? PendingUnitId(other) : 0;
        if (otherPending != 0) PersistentUnitManager.LoadFromJsonPreserving(json, [otherPending]);
        else PersistentUnitManager.LoadFromJson(json);
    }

    /// <summary>
    /// Any pool but Villager maps to the musketeer slot, so None must not be passed; Key follows
    /// the same rule.
    /// </summary>
    private static int ServerSlot(StarterPool pool) => pool == StarterPool.Villager ? _serverVillagerStarterUnitId : _serverMusketeerStarterUnitId;

    private static void SetServerSlot(StarterPool pool, int unitId)
    {
        if (pool == StarterPool.Villager) _serverVillagerStarterUnitId = unitId;
        else _serverMusketeerStarterUnitId = unitId;
    }

    private static int PendingUnitId(StarterPool pool) => Preferences.GetInt(Key(pool, "PendingUnitId"), 0);

    private static void MarkPendingSync(StarterPool pool, int unitId, bool preOwned)
    {
        // A second pick from the same pool overwrites the first, so each pool has one pending
        // choice at most.
        Preferences.SetInt(Key(pool, "PendingSync"), 1);
        Preferences.SetInt(Key(pool, "PendingUnitId"), unitId);
        Preferences.SetInt(Key(pool, "PendingPreOwned"), preOwned ? 1 : 0);
        Preferences.Save();
    }

    private static void ClearPendingSync(StarterPool pool)
    {
        Preferences.DeleteKey(Key(pool, "PendingSync"));
        Preferences.DeleteKey(Key(pool, "PendingUnitId"));
        Preferences.DeleteKey(Key(pool, "PendingPreOwned"));
        Preferences.Save();
    }

    // "FTUE_StarterVillagerPendingSync" and its siblings, scoped to the current profile.
    private static string Key(StarterPool pool, string suffix) =>
        LocalProfileScope.BuildScopedKey("FTUE_Starter" + (pool == StarterPool.Villager ? "Villager" : "Musketeer") + suffix);

    private static void EnsureScope()
    {
        // A changed scope key also drops the in-flight flag, so the new profile can send without
        // waiting for the old one's reply.
        var scope = LocalProfileScope.GetCurrentScopeKey();
        if (string.Equals(scope, _activeScopeKey, StringComparison.Ordinal)) return;
        _activeScopeKey = scope;
        _serverVillagerStarterUnitId = 0;
        _serverMusketeerStarterUnitId = 0;
        _commitInFlight = false;
    }

    public static void ResetStatics()
    {
        _serverVillagerStarterUnitId = 0;
        _serverMusketeerStarterUnitId = 0;
        // A null key makes the next EnsureScope start afresh; the pending choices in Preferences
        // are not touched.
        _activeScopeKey = null;
        _commitInFlight = false;
    }
}
