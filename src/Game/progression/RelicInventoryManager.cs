/*
 * Holds the player's relic stacks and the day's claim counters as two separate records, each
 * stored as JSON in the scoped preferences. Load reads both at start-up; sync replies then replace
 * the inventory through ApplyInventoryState and the counters through ApplyServerState, and queued
 * claims are processed last. Between syncs, RegisterLocalClaim counts claims and CanSpawn checks
 * them against the daily caps and the HQ cooldown. Most access first normalizes the record
 * concerned, which fills in missing relic types or starts a new UTC day, so reading can change the
 * state in memory.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Core;

namespace Quorv.Progression;

/// <summary>One stack of relics of a type.</summary>
public sealed class RelicStackData
{
    public string type = "";
    public int amount;

    /// <summary>
    /// Marks the name as checked, so repeated inventory normalization neither parses it again nor
    /// repeats the warning. A name assigned afterwards is not rewritten by Normalize.
    /// </summary>
    private bool _normalized;

    /// <summary>
    /// Parses the name on each read and falls back to the same type as Normalize, so both agree on
    /// an unknown name.
    /// </summary>
    public RelicType Type => RelicCatalog.TryParseType(type, out var parsed) ? parsed : RelicType.QuartermasterSeals;

    public void Normalize()
    {
        if (_normalized) return;
        _normalized = true;
        if (RelicCatalog.TryParseType(type, out var parsed))
        {
            // Stores the enum's own spelling, so a name the catalogue accepts in another form is
            // saved uniformly.
            type = parsed.ToString();
            return;
        }
        Log.Warning("[RelicStackData] Unknown relic type '" + type + "', defaulting to QuartermasterSeals");
        type = nameof(RelicType.QuartermasterSeals);
    }
}

/// <summary>The relic inventory record.</summary>
public sealed class RelicInventoryData
{
    public int version = 1;
    public List<RelicStackData> relics = [];

    /// <summary>Every type listed once in the lookup (a later duplicate wins), missing types added at 0.</summary>
    public Dictionary<RelicType, RelicStackData> Normalize()
    {
        // A record whose JSON sets the list to null would otherwise fail in the loop below.
        relics ??= [];
        var lookup = new Dictionary<RelicType, RelicStackData>();
        foreach (var stack in relics)
        {
            stack.Normalize();
            if (stack.amount < 0) stack.amount = 0;
            // With two stacks of one type holding 2 and 5, the lookup ends with the 5; the list
            // itself keeps both.
            lookup[stack.Type] = stack;
        }
        // Adds the missing types to the list as well as the lookup, so a second call finds them
        // and adds nothing.
        foreach (var type in Enum.GetValues<RelicType>())
        {
            if (lookup.ContainsKey(type)) continue;
            var stack = new RelicStackData { type = type.ToString() };
            stack.Normalize();
            relics.Add(stack);
            lookup[type] = stack;
        }
        return lookup;
    }
}

/// <summary>The day's relic claims as the device knows them.</summary>
public sealed class RelicRuntimeStateData
{
    /// <summary>
    /// The counters belong to currentUtcDate and lapse when that day is over; nextHqEligibleUtc is
    /// a point in time and outlasts midnight.
    /// </summary>
    public int version = 1;
    public string currentUtcDate = "";
    public int hqClaimsToday;
    public int battlefieldClaimsToday;
    public string nextHqEligibleUtc = "";
}

/// <summary>
/// The relics the player holds and the day's claim counts, kept per profile. The server owns both; the device
/// only counts the claims it queued while the server could not be reached, so that nodes stop appearing at the
/// day's limits.
/// </summary>
public static class RelicInventoryManager
{
    public const int DailyHqClaimCap = 3;
    public const int DailyBattlefieldClaimCap = 4;
    /// <summary>
    /// Applies to HQ claims alone; battlefield claims are limited by their daily cap.
    /// </summary>
    public static readonly TimeSpan HqCooldown = TimeSpan.FromMinutes(10);
    public const string InventoryBaseKey = "RelicInventory";
    public const string StateBaseKey = "RelicInventoryState";

    private static RelicInventoryData _inventory = new();
    private static RelicRuntimeStateData _state = new();

    public static event Action? OnInventoryChanged;

    public static int GetCount(RelicType type) => _inventory.Normalize().TryGetValue(type, out var stack) ? stack.amount : 0;

    /// <summary>
    /// Returns the live list, not a copy. A later load or server inventory puts a new record in
    /// place, so a list held from before stops following the player's relics.
    /// </summary>
    public static IReadOnlyList<RelicStackData> GetAll()
    {
        _inventory.Normalize();
        return _inventory.relics;
    }

    public static string GetJson()
    {
        _inventory.Normalize();
        return JsonDialect.Serialize(_inventory);
    }

    /// <summary>
    /// Reading it after midnight UTC resets the counters in memory; they reach storage with the
    /// next SaveState.
    /// </summary>
    public static int HqClaimsToday
    {
        get
        {
            NormalizeRuntimeState();
            return _state.hqClaimsToday;
        }
    }

    public static int BattlefieldClaimsToday
    {
        get
        {
            NormalizeRuntimeState();
            return _state.battlefieldClaimsToday;
        }
    }

    public static string NextHqEligibleUtc
    {
        get
        {
            NormalizeRuntimeState();
            return _state.nextHqEligibleUtc ?? "";
        }
    }

    public static bool CanSpawn(RelicSpawnSource source)
    {
        NormalizeRuntimeState();
        if (source == RelicSpawnSource.Battlefield) return _state.battlefieldClaimsToday < DailyBattlefieldClaimCap;
        if (_state.hqClaimsToday >= DailyHqClaimCap) return false;
        // An empty or unreadable time counts as no cooldown. After an HQ claim at 12:00 this is
        // false until 12:10, even with claims left under the cap.
        return !TryParseUtc(_state.nextHqEligibleUtc, out var eligible) || eligible <= EngineClock.UtcNow;
    }

    public static void RegisterLocalClaim(RelicSpawnSource source)
    {
        // Rolls the day over first, so the claim counts towards today and is not wiped by the
        // normalization in SaveState.
        NormalizeRuntimeState();
        if (source == RelicSpawnSource.Battlefield)
        {
            _state.battlefieldClaimsToday++;
        }
        else
        {
            // The cap is not checked here; CanSpawn is the check to make beforehand. Each HQ claim
            // restarts the ten-minute wait.
            _state.hqClaimsToday++;
            _state.nextHqEligibleUtc = FormatUtc(EngineClock.UtcNow + HqCooldown);
        }
        SaveState();
        OnInventoryChanged?.Invoke();
    }

    /// <summary>
    /// Takes the server's counters. They are dated with the server's day when the reply gives it: a device whose
    /// clock has already passed midnight must not carry yesterday's counts into its today.
    /// </summary>
    public static void ApplyServerState(int hqClaimsToday, int battlefieldClaimsToday, string? nextHqEligibleUtc, bool raiseEvent, string? serverUtcDate = null)
    {
        _state ??= new RelicRuntimeStateData();
        _state.currentUtcDate = string.IsNullOrWhiteSpace(serverUtcDate) ? Today() : serverUtcDate;
        _state.nextHqEligibleUtc = nextHqEligibleUtc ?? "";
        // Counts are held within 0 and the cap, so a server count above the cap reads as the limit
        // reached.
        _state.hqClaimsToday = Math.Clamp(hqClaimsToday, 0, DailyHqClaimCap);
        _state.battlefieldClaimsToday = Math.Clamp(battlefieldClaimsToday, 0, DailyBattlefieldClaimCap);
        // SaveState normalizes before writing: counts dated with another day than the device's own
        // UTC day become 0 at once. Two claims dated yesterday by the server are therefore stored
        // as none for today.
        SaveState();
        if (raiseEvent) OnInventoryChanged?.Invoke();
    }

    /// <summary>
    /// Blank text, or the JSON text null, empties the inventory, whereas ApplyServerJson ignores
    /// both. Unparsable text leaves the current inventory in place.
    /// </summary>
    public static void LoadFromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            ApplyInventoryState(null, true);
            return;
        }
        try
        {
            ApplyInventoryState(JsonDialect.Deserialize<RelicInventoryData>(json), true);
        }
        catch (Exception e)
        {
            Log.Warning("[RelicInventoryManager] Failed to parse server inventory: " + e.Message);
        }
    }

    public static void ApplyServerJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return;
        try
        {
            // The event is raised inside this try, so an exception from a subscriber is also
            // caught and logged as a parse failure.
            if (JsonDialect.Deserialize<RelicInventoryData>(json) is { } parsed) ApplyInventoryState(parsed, true);
        }
        catch (Exception e)
        {
            Log.Warning("[RelicInventoryManager] Failed to parse authoritative inventory: " + e.Message);
        }
    }

    /// <summary>
    /// Keeps the instance it is given and normalizes it in place, so the caller should not go on
    /// changing it. Null stands for an empty inventory.
    /// </summary>
    public static void ApplyInventoryState(RelicInventoryData? state, bool raiseEvent)
    {
        _inventory = state ?? new RelicInventoryData();
        _inventory.Normalize();
        SaveInventory();
        if (raiseEvent) OnInventoryChanged?.Invoke();
    }

    /// <summary>The relic part of the bootstrap reply: inventory, then counters, then the claims queued on this device.</summary>
    public static void ApplyBootstrap(BootstrapSyncResponse response) => ApplySyncSnapshot(response.relicInventoryExists, response.relicInventoryJson,
        response.relicHqClaimsToday, response.relicBattlefieldClaimsToday, response.relicNextHqEligibleUtc, response.relicServerUtcDate);

    /// <summary>The relic part of the resume reply, in the bootstrap's order.</summary>
    public static void ApplyResume(AppResumeSyncResponse response) => ApplySyncSnapshot(response.relicInventoryExists, response.relicInventoryJson,
        response.relicHqClaimsToday, response.relicBattlefieldClaimsToday, response.relicNextHqEligibleUtc, response.relicServerUtcDate);

    /// <summary>
    /// The counters replace the local counts, so they go in before the queued claims are processed.
    /// They raise no event of their own; listeners hear of the sync through LoadFromJson, which
    /// runs when the reply carries an inventory. Pending rewards are handed on as the completion
    /// callback of the claims.
    /// </summary>
    private static void ApplySyncSnapshot(bool exists, string? json, int hq, int battlefield, string? nextHq, string? serverUtcDate)
    {
        if (exists && !string.IsNullOrEmpty(json)) LoadFromJson(json);
        ApplyServerState(hq, battlefield, nextHq, false, serverUtcDate);
        ProcessPendingClaims(Quorv.UIToolkit.Modal.PendingRelicRewards.TryShowAndClear);
    }

    public static void SyncFromServer(Action? onComplete)
    {
        var service = PlayFabServiceManager.Find<PlayFabRelicService>();
        if (service is null || !PlayFabRelicService.IsSignedIn())
        {
            onComplete?.Invoke();
            return;
        }
        service.GetState(reply =>
        {
            // A missing or unsuccessful reply changes nothing, but onComplete still runs, as it
            // does after an error or without a signed-in service. Queued claims are not processed
            // on this route.
            if (reply is { success: true })
            {
                if (!string.IsNullOrWhiteSpace(reply.inventoryJson)) LoadFromJson(reply.inventoryJson);
                ApplyServerState(reply.hqClaimsToday, reply.battlefieldClaimsToday, reply.nextHqEligibleUtc, false, reply.serverUtcDate);
            }
            onComplete?.Invoke();
        }, error =>
        {
            Log.Warning("[RelicInventoryManager] Sync failed: " + error?.ErrorMessage);
            onComplete?.Invoke();
        });
    }

    /// <summary>
    /// Hands onComplete to the service, or runs it directly when there is none, so callers can
    /// chain on it either way.
    /// </summary>
    public static void ProcessPendingClaims(Action? onComplete)
    {
        if (PlayFabServiceManager.Find<PlayFabRelicService>() is { } service) service.ProcessPendingClaims(onComplete);
        else onComplete?.Invoke();
    }

    public static void Load()
    {
        // Both records start fresh, so nothing of a previously loaded profile remains when the
        // stored text is blank or unreadable. No event is raised; listeners have to read the
        // values after loading.
        _inventory = new RelicInventoryData();
        _state = new RelicRuntimeStateData();

        var inventoryText = ScopedPlayerPrefs.GetStringWithLegacyAdoption(InventoryBaseKey, InventoryBaseKey);
        if (!string.IsNullOrWhiteSpace(inventoryText))
        {
            try
            {
                _inventory = JsonDialect.Deserialize<RelicInventoryData>(inventoryText) ?? new RelicInventoryData();
            }
            catch (Exception e)
            {
                Log.Warning("[RelicInventoryManager] Failed to parse local inventory: " + e.Message);
                _inventory = new RelicInventoryData();
            }
            _inventory.Normalize();
        }

        var stateText = ScopedPlayerPrefs.GetStringWithLegacyAdoption(StateBaseKey, StateBaseKey);
        if (string.IsNullOrWhiteSpace(stateText))
        {
            NormalizeRuntimeState();
            return;
        }
        try
        {
            _state = JsonDialect.Deserialize<RelicRuntimeStateData>(stateText) ?? new RelicRuntimeStateData();
        }
        catch (Exception e)
        {
            Log.Warning("[RelicInventoryManager] Failed to parse local relic state: " + e.Message);
            _state = new RelicRuntimeStateData();
        }
        NormalizeRuntimeState();
        // Writes back the normalized counters, such as those of a new day, but not while
        // IsAuthResolutionPending is set. The inventory is not written here at all.
        if (!LocalProfileScope.IsAuthResolutionPending) SaveState();
    }

    /// <summary>
    /// Clears memory and tells listeners, leaving the stored records alone so that Load can bring
    /// them back.
    /// </summary>
    public static void ResetAuthSession()
    {
        _inventory = new RelicInventoryData();
        _state = new RelicRuntimeStateData();
        OnInventoryChanged?.Invoke();
    }

    public static void ResetStatics()
    {
        _inventory = new RelicInventoryData();
        _state = new RelicRuntimeStateData();
        OnInventoryChanged = null;
    }

    /// <summary>
    /// Deletes both stored records but leaves the ones in memory, which the next save would write
    /// again.
    /// </summary>
    public static void ResetLocalStorage()
    {
        ScopedPlayerPrefs.DeleteBoth(InventoryBaseKey, InventoryBaseKey);
        ScopedPlayerPrefs.DeleteBoth(StateBaseKey, StateBaseKey);
        ScopedPlayerPrefs.Save();
    }

    private static void NormalizeRuntimeState()
    {
        _state ??= new RelicRuntimeStateData();
        var today = Today();
        // Any difference in date resets the counts, whether the device's clock went forward or
        // back. The cooldown is kept: an HQ claim at 23:55 still blocks the next one until 00:05.
        if (_state.currentUtcDate != today)
        {
            _state.currentUtcDate = today;
            _state.hqClaimsToday = 0;
            _state.battlefieldClaimsToday = 0;
        }
        if (_state.hqClaimsToday < 0) _state.hqClaimsToday = 0;
        if (_state.battlefieldClaimsToday < 0) _state.battlefieldClaimsToday = 0;
        // A cooldown that has passed becomes empty text. Unreadable text is left as it is, and
        // CanSpawn treats it as no cooldown.
        if (TryParseUtc(_state.nextHqEligibleUtc, out var eligible) && eligible <= EngineClock.UtcNow) _state.nextHqEligibleUtc = "";
        _state.nextHqEligibleUtc ??= "";
    }

    private static void SaveInventory()
    {
        _inventory.Normalize();
        ScopedPlayerPrefs.SetString(InventoryBaseKey, JsonDialect.Serialize(_inventory));
        ScopedPlayerPrefs.Save();
    }

    private static void SaveState()
    {
        NormalizeRuntimeState();
        ScopedPlayerPrefs.SetString(StateBaseKey, JsonDialect.Serialize(_state));
        ScopedPlayerPrefs.Save();
    }

    private static string Today() => EngineClock.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// SpecifyKind labels the time as UTC without shifting it, so the text ends in Z and
    /// TryParseUtc reads back the same moment.
    /// </summary>
    private static string FormatUtc(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture);

    private static bool TryParseUtc(string? text, out DateTime utc)
    {
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out utc))
        {
            // Text with an offset is parsed to local time and converted back here, so callers can
            // compare with EngineClock.UtcNow. Null or malformed text returns false.
            utc = utc.ToUniversalTime();
            return true;
        }
        return false;
    }
}
