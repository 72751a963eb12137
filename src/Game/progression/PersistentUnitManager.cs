/*
 * Keeps the player's owned units in one static collection, derives their stats from the upgrade
 * table, and runs the grant, upgrade and craft requests. A request goes out through the service,
 * its reply passes the matching validator, and the Apply methods then change the collection. Those
 * changes end in SaveAndNotify, which writes the whole collection to the profile's preferences and
 * raises the change event. Balances that arrive in the same reply are handed to the coin and
 * blueprint wallets before the caller's callback runs. Load swaps in the stored copy of the
 * current profile, so it has to run before reads reflect that profile.
 */
using System.Text.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.UI;
using Quorv.UIToolkit;

namespace Quorv.Progression;

/// <summary>One owned unit type: its persistent level and the copies held (spares are duplicates).</summary>
[Serializable]
public sealed class PersistentUnit
{
    /// <summary>
    /// The lookup key. GetUnit takes the first entry with this id, so the list should hold one
    /// entry per unit.
    /// </summary>
    public int unitId;
    /// <summary>
    /// Levels start at 1; GetUnitLevel uses 0 to mean "not owned".
    /// </summary>
    public int level = 1;
    /// <summary>
    /// Includes the copy in use: a count of 1 means no spares, a count of 4 means three.
    /// </summary>
    public int count = 1;
}

/// <summary>
/// The root object of both the stored copy and the server's JSON. Renaming a field would stop it
/// matching text already saved under the old name.
/// </summary>
[Serializable]
public sealed class PersistentUnitCollection
{
    public List<PersistentUnit> units = [];
    public int version = 1;
    public bool hasClaimedFirstCraft;
}

/// <summary>
/// The player's persistent units. The server owns the collection: this keeps a per-profile copy, applies the
/// server's replies and snapshots, and sends the grant, upgrade and craft requests; nothing changes here before
/// the server has answered.
/// </summary>
public static partial class PersistentUnitManager
{
    /// <summary>
    /// Passed as both the scoped key and the legacy key when loading and deleting.
    /// </summary>
    public const string PlayerPrefsKey = "PersistentUnits";
    /// <summary>
    /// Compounds once per level above the table's maximum, for attack and defense alike: two levels
    /// above gives 1.04 × 1.04 = 1.0816.
    /// </summary>
    public const float OverLevelAttackMultiplier = 1.04f;
    public const float OverLevelHealthMultiplier = 1.05f;

    /// <summary>
    /// Load, server snapshots and ResetStatics replace this object, while the single-unit Apply
    /// methods edit it in place. A list or unit kept from an earlier read can therefore be out of
    /// date.
    /// </summary>
    private static PersistentUnitCollection _collection = new();

    /// <summary>
    /// Raised after the change has been written to preferences. Load and ResetStatics swap the
    /// collection without raising it.
    /// </summary>
    public static event Action? OnCollectionChanged;

    /// <summary>The level of the built military camp, 0 when there is none or it is not built: the home base record's.</summary>
    public static Func<int> MilitaryCampLevel { get; set; } = Quorv.Base.BaseManager.MilitaryCampLevel;

    // ---- reading

    public static PersistentUnit? GetUnit(int unitId) => _collection.units.FirstOrDefault(u => u.unitId == unitId);

    public static bool OwnsUnit(int unitId) => GetUnit(unitId) is not null;

    /// <summary>
    /// Returns 0 for a unit the player does not own, which CalculateStats raises to 1 before
    /// looking up a row.
    /// </summary>
    public static int GetUnitLevel(int unitId) => GetUnit(unitId)?.level ?? 0;

    /// <summary>
    /// An unowned unit is treated as a count of 1, so it gives 0 spares. Max also covers an owned
    /// count of 0, which would otherwise give -1.
    /// </summary>
    public static int GetDuplicateCount(int unitId) => Math.Max(0, (GetUnit(unitId)?.count ?? 1) - 1);

    /// <summary>
    /// Hands out the live list, not a copy. Editing it skips the save and the event, and a loop
    /// over it breaks if an Apply call adds or removes a unit meanwhile.
    /// </summary>
    public static List<PersistentUnit> GetAllUnits() => _collection.units;

    public static int GetUnitCount() => _collection.units.Count;

    public static bool HasClaimedFirstCraft => _collection.hasClaimedFirstCraft;

    /// <summary>
    /// Units can go as high as the camp: camp level 3 allows unit level 3, no camp allows 0, and a
    /// camp above 10 still allows 10.
    /// </summary>
    public static int GetUnitUpgradeLevelCap() => Math.Clamp(MilitaryCampLevel(), 0, PersistentUnitUpgradeTable.MaxLevel);

    /// <summary>
    /// One camp level per unit level: unit level 4 needs camp level 4. Targets outside 1 to 10 are
    /// pulled to the nearest end.
    /// </summary>
    public static int GetRequiredMilitaryCampLevelForUnitLevel(int targetUnitLevel) => Math.Clamp(targetUnitLevel, 1, PersistentUnitUpgradeTable.MaxLevel);

    /// <summary>
    /// Without a built camp the cap is 0 and the requirement is at least 1, so the answer is false
    /// whatever the target.
    /// </summary>
    public static bool HasUnitUpgradeCapForLevel(int targetUnitLevel) => GetUnitUpgradeLevelCap() >= GetRequiredMilitaryCampLevelForUnitLevel(targetUnitLevel);

    /// <summary>
    /// Uses the owned level, or level 1 for a unit not owned, so a unit can be previewed before the
    /// player has it.
    /// </summary>
    public static UnitStats CalculateStats(UnitData unitData, PersistentUnitUpgradeTable? table = null) =>
        CalculateStatsAtLevel(unitData, table ?? PersistentUnitUpgradeTable.Instance, Math.Max(1, GetUnitLevel(unitData.unitId.id)));

    /// <summary>
    /// Scales the base stats by the rarity row and the level row. With the built-in table, base
    /// attack 100 in the second rarity row at level 2 gives 100 × 1.15 × 1.05 = 120.75.
    /// </summary>
    public static UnitStats CalculateStatsAtLevel(UnitData unitData, PersistentUnitUpgradeTable table, int level)
    {
        var b = unitData.GetBaseStats();
        var r = table.GetRarityMultiplier(unitData.rarity);
        var l = table.GetLevel(level);
        // A level outside the table has no row; the unscaled base stats are returned then.
        if (r is null || l is null) return b;
        // The unit amount must be whole, so its product is rounded with halves going to the even
        // number: 2.5 becomes 2 and 3.5 becomes 4.
        return new UnitStats
        {
            attack = b.attack * r.attackMul * l.attackMul,
            defense = b.defense * r.defenseMul * l.defenseMul,
            healthMax = b.healthMax * r.healthMul * l.healthMul,
            penetration = b.penetration * r.penetrationMul * l.penetrationMul,
            attackSpeed = b.attackSpeed * r.attackSpeedMul * l.attackSpeedMul,
            range = b.range * r.rangeMul * l.rangeMul,
            unitAmount = (int)MathF.Round(r.unitAmountMul * b.unitAmount * l.unitAmountMul, MidpointRounding.ToEven),
        };
    }

    /// <summary>Expedition enemies past level 10: level-10 stats, with attack, defense and health raised per level beyond.</summary>
    public static UnitStats CalculateDungeonEnemyStatsAtLevel(UnitData unitData, PersistentUnitUpgradeTable table, int level)
    {
        // Levels below 1 are raised to 1, so the table lookup is not asked for level 0 or a
        // negative one.
        var stats = CalculateStatsAtLevel(unitData, table, Math.Clamp(level, 1, PersistentUnitUpgradeTable.MaxLevel));
        if (level <= PersistentUnitUpgradeTable.MaxLevel) return stats;
        // Counts only the levels beyond the maximum: level 13 gives 3, so attack and defense grow
        // by 1.04³ ≈ 1.125 and health by 1.05³ ≈ 1.158.
        var n = level - PersistentUnitUpgradeTable.MaxLevel;
        var attack = MathF.Pow(OverLevelAttackMultiplier, n);
        // Amount, penetration, attack speed and range stay at their level-10 values; only attack,
        // defense and health keep growing.
        return new UnitStats
        {
            attack = stats.attack * attack,
            defense = stats.defense * attack,
            healthMax = stats.healthMax * MathF.Pow(OverLevelHealthMultiplier, n),
            unitAmount = stats.unitAmount,
            penetration = stats.penetration,
            attackSpeed = stats.attackSpeed,
            range = stats.range,
        };
    }

    /// <summary>
    /// A local check against the wallets that changes nothing. RequestUpgrade does not call it, so
    /// a request can still be sent for an upgrade this refuses, and the server's reply decides.
    /// </summary>
    public static bool CanAffordUpgrade(UnitData unitData, PersistentUnitUpgradeTable? table = null)
    {
        var unit = GetUnit(unitData.unitId.id);
        // An unowned unit cannot be upgraded, and one at level 10 has no next level to pay for.
        if (unit is null || unit.level > PersistentUnitUpgradeTable.MaxLevel - 1) return false;
        if (!HasUnitUpgradeCapForLevel(unit.level + 1)) return false;
        // The price stands on the row of the level being reached: a level-3 unit pays the costs of
        // row 4.
        var cost = (table ?? PersistentUnitUpgradeTable.Instance).GetLevel(unit.level + 1);
        if (cost is null || !TryGetUpgradeBlueprintType(unitData, out var type)) return false;
        // The copy in use cannot be spent, so a duplicate cost of 2 needs a count of 3. A cost of
        // 0 is tested on its own because a count of 0 would make the spares -1 and fail the
        // comparison.
        return BlueprintWallet.GetAmount(type) >= cost.blueprintCost && PlayerWallet.HasEnoughCoins(cost.coinCost)
            && (cost.duplicateCost == 0 || unit.count - 1 >= cost.duplicateCost);
    }

    /// <summary>The blueprints a unit's upgrades take: its recipe's code, else the shop row's; false when neither names one.</summary>
    public static bool TryGetUpgradeBlueprintType(UnitData? unitData, out BlueprintType type)
    {
        // The out value must be set on each path. When the method returns false, Melee is only a
        // filler and says nothing about the unit.
        type = BlueprintType.Melee;
        if (unitData is null) return false;
        // The recipe takes precedence over the shop row. A recipe with an empty code counts as
        // naming nothing, and the search goes on to the shop.
        if (MilitaryCampRecipeCatalog.TryGetRecipe(unitData.unitId.id, out var recipe) && !string.IsNullOrEmpty(recipe.blueprintCode))
        {
            type = BlueprintHelper.FromCurrencyCode(recipe.blueprintCode);
            return true;
        }
        if (ShopCatalog.TryGetUnitUpgradeBlueprintCode(unitData.unitId.id, out var code))
        {
            type = BlueprintHelper.FromCurrencyCode(code);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Gives a type even when neither catalogue names one, by asking BlueprintHelper.
    /// RequestUpgrade uses the Try form instead, so that fallback is not sent to the server.
    /// </summary>
    public static BlueprintType GetUpgradeBlueprintType(UnitData? unitData) =>
        TryGetUpgradeBlueprintType(unitData, out var type) ? type : BlueprintHelper.GetBlueprintType(unitData);

    // ---- applying server answers

    public static void ApplyServerCollection(PersistentUnitCollection? serverCollection) => ApplyServerCollectionPreserving(serverCollection, null);

    /// <summary>The server's collection, plus units granted on this device the server has not confirmed yet.</summary>
    public static void ApplyServerCollectionPreserving(PersistentUnitCollection? serverCollection, IEnumerable<int>? preserveUnitIds)
    {
        // The object passed in becomes the live collection and is edited here, so the caller
        // should not go on using it. A null one counts as an empty collection.
        var collection = serverCollection ?? new PersistentUnitCollection();
        collection.units ??= [];
        // Null entries have to go before the loop below, which reads unitId from each entry.
        collection.units.RemoveAll(u => u is null);
        // The server's entry wins where it exists, so a unit it holds at level 6 is not reset to
        // level 1. The test runs against the growing list, so an id given twice is added once, and
        // id 0 is skipped.
        foreach (var id in preserveUnitIds ?? [])
            if (id != 0 && !collection.units.Any(u => u.unitId == id))
                collection.units.Add(new PersistentUnit { unitId = id, level = 1, count = 1 });
        _collection = collection;
        SaveAndNotify();
    }

    /// <summary>
    /// newCount is the new total, not an amount to add. A known unit keeps its level; an unknown
    /// one is added at level 1.
    /// </summary>
    public static void ApplyUnitAdd(int unitId, int newCount)
    {
        if (GetUnit(unitId) is { } unit) unit.count = newCount;
        else _collection.units.Add(new PersistentUnit { unitId = unitId, level = 1, count = newCount });
        SaveAndNotify();
    }

    /// <summary>
    /// Here amount is a difference, unlike the totals the other Apply methods take. With 3 copies,
    /// removing 2 leaves 1, while removing 3 drops the entry and its level with it.
    /// </summary>
    public static void ApplyUnitRemove(int unitId, int amount)
    {
        if (amount < 1 || GetUnit(unitId) is not { } unit) return;
        unit.count -= amount;
        if (unit.count < 1) _collection.units.Remove(unit);
        SaveAndNotify();
    }

    /// <summary>
    /// Both values are totals that overwrite the old ones. A unit not in the collection is ignored:
    /// no entry is made and nothing is saved.
    /// </summary>
    public static void ApplyUnitUpgrade(int unitId, int newLevel, int newCount)
    {
        if (GetUnit(unitId) is not { } unit) return;
        unit.level = newLevel;
        unit.count = newCount;
        SaveAndNotify();
    }

    public static void ApplyHasClaimedFirstCraft(bool flag)
    {
        // A flag that is already right causes no write and no event.
        if (_collection.hasClaimedFirstCraft == flag) return;
        _collection.hasClaimedFirstCraft = flag;
        SaveAndNotify();
    }

    public static void LoadFromJson(string? json) => LoadFromJsonPreserving(json, null);

    public static void LoadFromJsonPreserving(string? json, IEnumerable<int>? preserveUnitIds)
    {
        // Empty or malformed text leaves the current collection as it is.
        if (string.IsNullOrEmpty(json)) return;
        PersistentUnitCollection? parsed;
        try
        {
            parsed = Parse(json);
        }
        catch (JsonException e)
        {
            Log.Warning("[PersistentUnits] Failed to parse JSON: " + e.Message);
            return;
        }
        ApplyServerCollectionPreserving(parsed, preserveUnitIds);
    }

    /// <summary>
    /// The persistent-units part of the bootstrap reply: a snapshot the server holds replaces the collection,
    /// keeping the units granted here and still pending; without one, or when it cannot be read, the local copy stays.
    /// </summary>
    public static void ApplyBootstrapSnapshot(bool persistentUnitsExists, string? persistentUnitsJson, IEnumerable<int>? preserveUnitIds)
    {
        if (!persistentUnitsExists || string.IsNullOrEmpty(persistentUnitsJson))
        {
            // Logs which of the two conditions failed, so a kept local copy can be explained.
            Log.Info($"[BootstrapSync] Skipping PersistentUnits apply — persistentUnitsExists={persistentUnitsExists}, jsonEmpty={string.IsNullOrEmpty(persistentUnitsJson)}");
            return;
        }
        PersistentUnitCollection? parsed;
        try
        {
            parsed = Parse(persistentUnitsJson);
        }
        catch (JsonException)
        {
            parsed = null;
        }
        // The JSON text "null" parses to null without an exception. It is stopped here because
        // ApplyServerCollectionPreserving would turn null into an empty collection and save that
        // over the local copy.
        if (parsed is null)
        {
            Log.Warning("[BootstrapSync] PersistentUnits JSON failed to parse; local cache preserved.");
            return;
        }
        Log.Info($"[BootstrapSync] Applying server PersistentUnits: count={parsed.units?.Count ?? 0}");
        ApplyServerCollectionPreserving(parsed, preserveUnitIds);
    }

    /// <summary>
    /// Uses the same options as Parse, so what is saved here can be read back by Load.
    /// </summary>
    public static string GetJson() => JsonSerializer.Serialize(_collection, PlayFabCloudFunctionService.FieldJson);

    // ---- requests

    private static PlayFabPersistentUnitService? Service =>
        GamePlayFabManager.IsLoggedIn ? PlayFabServiceManager.Find<PlayFabPersistentUnitService>() : null;

    /// <summary>
    /// For callers that need only the outcome: it wraps their callback in a two-argument one and
    /// drops the failure reason.
    /// </summary>
    public static void GrantFromSource(string sourceType, string sourceId, int unitId, int count, Action<bool>? onComplete) =>
        GrantFromSource(sourceType, sourceId, unitId, count, (ok, _) => onComplete?.Invoke(ok));

    /// <summary>As above; a failure also says why (the server's text, or a purchase code), so the shop can tell the player.</summary>
    public static void GrantFromSource(string sourceType, string sourceId, int unitId, int count, Action<bool, string?>? onComplete) =>
        GrantFromSource(sourceType, sourceId, unitId, count, null, onComplete);

    /// <param name="shownPrice">The price the shop showed, which the server holds the purchase to.</param>
    public static void GrantFromSource(string sourceType, string sourceId, int unitId, int count, ShopCurrencyPriceEntry? shownPrice, Action<bool, string?>? onComplete)
    {
        if (Service is not { } service)
        {
            onComplete?.Invoke(false, ShopPurchaseMessageResolver.CodeMustSignIn);
            return;
        }
        // Read before the request is sent, because ApplyUnitAdd creates the entry and the unit
        // would then always look owned.
        var isNew = !OwnsUnit(unitId);
        service.AddUnit(sourceType, sourceId, unitId, count, shownPrice, reply =>
        {
            // Nothing is applied from a reply that fails the checks: neither the unit nor the
            // balances.
            if (!IsValidGrantResponse(reply, unitId))
            {
                Log.Warning("[PersistentUnits] GrantFromSource rejected: " + reply?.error);
                onComplete?.Invoke(false, reply?.error);
                return;
            }
            ApplyUnitAdd(reply.unitId, reply.newCount);
            PlayerWallet.TryApplyServerSnapshot(reply);
            BlueprintWallet.UpdateFromServer(reply.blueprintMelee, reply.blueprintArcher, reply.blueprintRanged, reply.blueprintCavalry);
            // Only the first copy is revealed. The reveal is queued and the callback runs without
            // waiting for the screen to close.
            if (isNew) RevealUnit(UnitGetter.GetById(unitId), true, true, null, null);
            onComplete?.Invoke(true, null);
        }, error =>
        {
            Log.Warning("[PersistentUnits] GrantFromSource failed: " + error.ErrorMessage);
            onComplete?.Invoke(false, error.ErrorMessage);
        });
    }

    public static void RequestUpgrade(UnitData? unitData, Action<bool>? onComplete)
    {
        var unit = unitData is null ? null : GetUnit(unitData.unitId.id);
        // The cap, the login and the blueprint type are checked before anything is sent.
        // Affordability is not checked here; the server's reply settles it.
        if (unit is null || !HasUnitUpgradeCapForLevel(unit.level + 1) || Service is not { } service || !TryGetUpgradeBlueprintType(unitData, out var type))
        {
            onComplete?.Invoke(false);
            return;
        }
        // The reply handler uses these copied values rather than the unit object, which a snapshot
        // may have replaced while the request was running.
        var unitId = unit.unitId;
        var expectedLevel = unit.level + 1;
        // Started only after the early return above, so each Begin is matched by the End in one of
        // the two reply handlers.
        ServerRequestIndicator.Begin(null, "wait_unit_upgrade", null, false);
        service.UpgradeUnit(unitId, unit.level, BlueprintHelper.ToCurrencyCode(type), reply =>
        {
            ServerRequestIndicator.End(null, false);
            if (!IsValidUpgradeResponse(reply, unitId, expectedLevel))
            {
                Log.Warning("[PersistentUnits] Upgrade rejected: " + reply?.error);
                if (reply is not null) PlayerWallet.TryApplyServerSnapshot(reply);
                // A refusal can mean the local level is out of date, so the collection is fetched
                // again first. The caller hears false after that, whether or not the sync worked.
                SyncFromServer(() => onComplete?.Invoke(false));
                return;
            }
            ApplyUnitUpgrade(unitId, reply.newLevel, reply.newCount);
            Quorv.DailyQuests.DailyQuestManager.ApplyServerProgress(reply.dailyQuestProgress);
            PlayerWallet.TryApplyServerSnapshot(reply);
            BlueprintWallet.UpdateFromServer(reply.blueprintMelee, reply.blueprintArcher, reply.blueprintRanged, reply.blueprintCavalry);
            onComplete?.Invoke(true);
        }, error =>
        {
            ServerRequestIndicator.End(null, false);
            Log.Warning("[PersistentUnits] Upgrade failed: " + error.ErrorMessage);
            onComplete?.Invoke(false);
        });
    }

    public static void RequestCraft(UnitData? unitData, Action<bool>? onComplete)
    {
        // Stops before the request for a missing unit, one that is not craftable, or when no
        // service is available.
        if (unitData is null || !MilitaryCampRecipeCatalog.IsCraftable(unitData) || Service is not { } service)
        {
            onComplete?.Invoke(false);
            return;
        }
        var unitId = unitData.unitId.id;
        var isNew = !OwnsUnit(unitId);
        ServerRequestIndicator.Begin(null, "wait_unit_craft", null, false);
        // Each call sends a fresh random identifier of 32 hexadecimal digits, so two crafts of the
        // same unit carry different ones.
        service.CraftUnit(unitId, Guid.NewGuid().ToString("N"), reply =>
        {
            ServerRequestIndicator.End(null, false);
            if (!IsValidCraftResponse(reply, unitId))
            {
                Log.Warning("[PersistentUnits] Craft failed: " + (reply?.error ?? ""));
                onComplete?.Invoke(false);
                return;
            }
            ApplyUnitAdd(unitId, reply.newCount);
            // Saves and notifies on its own when the flag changes, so one craft can raise the
            // change event twice.
            ApplyHasClaimedFirstCraft(reply.hasClaimedFirstCraft);
            PlayerWallet.TryApplyServerSnapshot(reply);
            BlueprintWallet.UpdateFromServer(reply.blueprintMelee, reply.blueprintArcher, reply.blueprintRanged, reply.blueprintCavalry);
            RelicInventoryManager.ApplyServerJson(reply.relicInventoryJson);
            if (isNew) RevealUnit(unitData, true, true, null, null);
            onComplete?.Invoke(true);
        }, error =>
        {
            ServerRequestIndicator.End(null, false);
            Log.Warning("[PersistentUnits] Craft request failed: " + error.ErrorMessage);
            onComplete?.Invoke(false);
        });
    }

    /// <summary>
    /// Replaces the collection with the server's and keeps no pending units. onComplete runs on
    /// each path, failures included, and carries no outcome.
    /// </summary>
    public static void SyncFromServer(Action? onComplete)
    {
        if (Service is not { } service)
        {
            onComplete?.Invoke();
            return;
        }
        service.GetCollection(reply =>
        {
            // A reply without collection text leaves the units alone; its blueprint balances are
            // applied either way.
            if (!string.IsNullOrEmpty(reply.collectionJson))
            {
                try
                {
                    ApplyServerCollection(Parse(reply.collectionJson));
                }
                catch (JsonException e)
                {
                    Log.Warning("[PersistentUnits] Failed to parse JSON: " + e.Message);
                }
            }
            BlueprintWallet.UpdateFromServer(reply.blueprintMelee, reply.blueprintArcher, reply.blueprintRanged, reply.blueprintCavalry);
            onComplete?.Invoke();
        }, error =>
        {
            Log.Warning("[PersistentUnits] Sync failed: " + error.ErrorMessage);
            onComplete?.Invoke();
        });
    }

    internal static bool IsValidGrantResponse(AddUnitResponse? reply, int unitId)
    {
        // A plain refusal is not logged here, because the caller logs the reply's error. The
        // mismatches below log their own details through Reject.
        if (reply is null || !reply.success) return false;
        if (reply.unitId != unitId)
            return Reject($"[PersistentUnits] Grant response unit mismatch. Expected {unitId}, got {reply.unitId}.");
        if (reply.newCount <= 0)
            return Reject($"[PersistentUnits] Grant response returned invalid count {reply.newCount} for unit {reply.unitId}.");
        // An id missing from the unit catalogue is refused, so the collection does not gain a unit
        // that GetById cannot find.
        return UnitGetter.GetById(reply.unitId) is not null || Reject($"[PersistentUnits] Grant response referenced unknown unit id {reply.unitId}.");
    }

    /// <summary>
    /// Requires exactly the level asked for. A new count of 0 is accepted here, while grants and
    /// crafts must return at least 1.
    /// </summary>
    internal static bool IsValidUpgradeResponse(UpgradeUnitResponse? reply, int unitId, int expectedLevel)
    {
        if (reply is null || !reply.success) return false;
        if (reply.unitId != unitId)
            return Reject($"[PersistentUnits] Upgrade response unit mismatch. Expected {unitId}, got {reply.unitId}.");
        if (reply.newLevel != expectedLevel)
            return Reject($"[PersistentUnits] Upgrade response level mismatch. Expected {expectedLevel}, got {reply.newLevel}.");
        return reply.newCount >= 0 || Reject($"[PersistentUnits] Upgrade response returned invalid count {reply.newCount} for unit {reply.unitId}.");
    }

    internal static bool IsValidCraftResponse(CraftUnitResponse? reply, int unitId)
    {
        if (reply is null || !reply.success) return false;
        if (reply.unitId != unitId)
            return Reject($"[PersistentUnits] Craft response unit mismatch. Expected {unitId}, got {reply.unitId}.");
        if (reply.newCount < 1)
            return Reject($"[PersistentUnits] Craft response returned invalid count {reply.newCount} for unit {reply.unitId}.");
        if (reply.newLevel < 1)
            return Reject($"[PersistentUnits] Craft response returned invalid level {reply.newLevel} for unit {reply.unitId}.");
        return UnitGetter.GetById(reply.unitId) is not null || Reject($"[PersistentUnits] Craft response referenced unknown unit id {reply.unitId}.");
    }

    /// <summary>
    /// Always returns false, so a check can log and fail in one expression, also on the right of
    /// "||".
    /// </summary>
    private static bool Reject(string warning)
    {
        Log.Warning(warning);
        return false;
    }

    // ---- presentation

    public static void RevealUnit(UnitData? unitData, bool showScreen, bool playSfx, Action? onRevealClosed, AudioPlay? overrideSfx)
    {
        // The callback still runs for a missing unit, so a caller waiting for the reveal to close
        // can go on.
        if (unitData is null)
        {
            Log.Warning("[PersistentUnits] RevealUnit called with null unitData");
            onRevealClosed?.Invoke();
            return;
        }
        if (showScreen) FlaglingRevealQueue.EnqueueUnit(unitData, playSfx, onRevealClosed, overrideSfx);
    }

    // ---- lifecycle

    /// <summary>
    /// Reads the current profile's copy. One that cannot be read is kept aside under a dated key and the
    /// collection starts empty until the next server snapshot; start-up goes on.
    /// </summary>
    public static void Load()
    {
        // Cleared first, so the previous profile's units do not remain when this profile has no
        // text or unreadable text.
        _collection = new PersistentUnitCollection();
        var text = ScopedPlayerPrefs.GetStringWithLegacyAdoption(PlayerPrefsKey, PlayerPrefsKey, "");
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            // Assigned directly rather than through the Apply methods, so loading neither writes
            // the text back nor raises the event.
            if (Parse(text) is { } parsed) _collection = parsed;
        }
        catch (JsonException e)
        {
            Log.Warning("[PersistentUnits] Failed to parse JSON: " + e.Message);
            // Kept before any later change saves the new collection under the same key and
            // overwrites the text.
            ProfileRecordAside.Keep(PlayerPrefsKey, text, "[PersistentUnits]", "persistent-unit collection");
        }
    }

    /// <summary>
    /// Deletes only the stored text. The collection in memory stays until Load or ResetStatics, and
    /// a change before then would store it again.
    /// </summary>
    public static void ResetLocalStorage()
    {
        ScopedPlayerPrefs.DeleteBoth(PlayerPrefsKey, PlayerPrefsKey);
        ScopedPlayerPrefs.Save();
    }

    public static void ResetStatics()
    {
        _collection = new PersistentUnitCollection();
        OnCollectionChanged = null;
    }

    /// <summary>
    /// Throws JsonException on malformed text, which the callers catch, and returns null for the
    /// JSON text "null".
    /// </summary>
    private static PersistentUnitCollection? Parse(string text)
    {
        var parsed = JsonSerializer.Deserialize<PersistentUnitCollection>(text, PlayFabCloudFunctionService.FieldJson);
        if (parsed is not null)
        {
            // An explicit null in the JSON overrides the field's initial empty list.
            parsed.units ??= [];
            parsed.units.RemoveAll(u => u is null);
        }
        return parsed;
    }

    /// <summary>
    /// The store is written before the event is raised, so handlers see memory and preferences in
    /// agreement.
    /// </summary>
    private static void SaveAndNotify()
    {
        ScopedPlayerPrefs.SetString(PlayerPrefsKey, GetJson());
        ScopedPlayerPrefs.Save();
        OnCollectionChanged?.Invoke();
    }
}
