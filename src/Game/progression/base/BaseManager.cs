using System.Globalization;
using System.Text.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine;
using Quorv.PlayFab.Core;

namespace Quorv.Base;

/// <summary>
/// The one current home base record. The server owns it: each building reply and the bootstrap bring the whole
/// record, which replaces this copy and is stored per profile; the base screens hear of every change.
/// </summary>
public static class BaseManager
{
    public const string PlayerPrefsBaseKey = "BaseData";
    public const string LegacyPlayerPrefsKey = "BaseData";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, AllowTrailingCommas = true };

    private static BaseData _data = new();
    private static string? _scopeKey;
    private static bool _askedAgainForEmptySnapshot;

    public static event Action? OnBaseDataChanged;

    /// <summary>The server's clock minus the device's, as the last server reply showed it; timers run on the server's clock.</summary>
    public static TimeSpan ServerClockOffset { get; private set; }

    /// <summary>Now on the server's clock, as near as the device can tell.</summary>
    public static DateTime UtcNow => EngineClock.UtcNow + ServerClockOffset;

    /// <summary>Notes the server's time of a reply, so a device clock set forward finishes no timer early.</summary>
    public static void NoteServerTime(string? serverTimeUtc)
    {
        if (TryParseUtc(serverTimeUtc, out var server)) ServerClockOffset = server - EngineClock.UtcNow;
    }

    // The server's time of the newest record applied in this scope: a sign-in sync asked before a building action
    // can come back after the action's reply, and its older record would undo the action on the device.
    private static DateTime _newestRecordServerUtc = DateTime.MinValue;

    /// <summary>
    /// Whether a server record stamped at <paramref name="serverTimeUtc"/> is older than one already applied; an
    /// unstamped record is never older. A record that is not older becomes the newest.
    /// </summary>
    public static bool IsOlderThanApplied(string? serverTimeUtc)
    {
        if (!TryParseUtc(serverTimeUtc, out var stamp)) return false;
        if (stamp < _newestRecordServerUtc) return true;
        _newestRecordServerUtc = stamp;
        return false;
    }

    /// <summary>A stamp of the record as UTC; a stamp that does not parse counts as absent.</summary>
    public static bool TryParseUtc(string? stamp, out DateTime utc)
    {
        if (!string.IsNullOrEmpty(stamp) && DateTime.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed))
        {
            utc = parsed.Kind switch
            {
                DateTimeKind.Utc => parsed,
                DateTimeKind.Local => parsed.ToUniversalTime(),
                _ => DateTime.SpecifyKind(parsed, DateTimeKind.Utc),
            };
            return true;
        }
        utc = default;
        return false;
    }

    public static string FormatUtc(DateTime utc) => utc.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The stored record of the current profile; neither saves nor raises the event.</summary>
    public static void Load()
    {
        _data = new BaseData();
        _scopeKey = LocalProfileScope.GetCurrentScopeKey();
        _askedAgainForEmptySnapshot = false;
        var text = ScopedPlayerPrefs.GetStringWithLegacyAdoption(PlayerPrefsBaseKey, LegacyPlayerPrefsKey);
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            if (JsonSerializer.Deserialize<BaseData>(text, Json) is { } stored) _data = stored;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning("[BaseManager] Failed to parse local data: " + e.Message);
        }
    }

    /// <summary>
    /// After a sign-in, a sign-out or a profile switch the record is the new profile's own stored one (with its
    /// defaults), not an empty base until the next start; the screens redraw.
    /// </summary>
    public static void ReloadForCurrentScope()
    {
        _newestRecordServerUtc = DateTime.MinValue;
        Load();
        EnsureDefaultBuildings();
        OnBaseDataChanged?.Invoke();
    }

    /// <summary>The profile the record was loaded for; a reply for another one is not applied.</summary>
    public static string? LoadedScopeKey => _scopeKey;

    public static void EnsureDefaultBuildings()
    {
        _data.buildings ??= [];
        EnsureBuilding(BuildingType.GovernmentHouse);
        EnsureBuilding(BuildingType.MilitaryCamp);
        EnsureBuilding(BuildingType.TaxCenter);
    }

    public static void EnsureBuilding(BuildingType type)
    {
        _data.buildings ??= [];
        if (_data.buildings.Any(b => b is not null && b.buildingType == type)) return;
        _data.buildings.Add(new BuildingInstance { buildingType = type, state = BuildingState.NotBuilt, level = 0 });
    }

    public static string GetJson() => JsonSerializer.Serialize(_data, Json);

    /// <summary>
    /// A record that parses replaces the current one, is saved and announced. The crafting slot is the device's:
    /// a record without a craft keeps the one running here.
    /// </summary>
    public static void LoadFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        BaseData? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<BaseData>(json, Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning("[BaseManager] Failed to parse JSON: " + e.Message);
            return;
        }
        if (parsed is null) return;
        if (string.IsNullOrEmpty(parsed.activeCraft?.craftStartUtc) && !string.IsNullOrEmpty(_data.activeCraft?.craftStartUtc))
            parsed.activeCraft = _data.activeCraft;
        _data = parsed;
        _askedAgainForEmptySnapshot = false;
        SaveToPrefs();
        OnBaseDataChanged?.Invoke();
    }

    public static void SaveToPrefs()
    {
        ScopedPlayerPrefs.SetString(PlayerPrefsBaseKey, GetJson());
        ScopedPlayerPrefs.Save();
    }

    /// <summary>
    /// The server's record. An empty text says the server holds a base but sent none: the stored base stays as it
    /// is (an empty one would show no buildings) and the server is asked once more.
    /// </summary>
    public static void ApplyServerSnapshot(string? json)
    {
        if (!string.IsNullOrEmpty(json))
        {
            LoadFromJson(json);
            return;
        }
        Log.Warning("[BaseManager] The server sent an empty base record; the stored base is kept.");
        if (_askedAgainForEmptySnapshot) return;
        _askedAgainForEmptySnapshot = true;
        BuildingService.TriggerStateResync();
    }

    public static BaseData GetBaseData() => _data;

    public static BuildingInstance? GetBuilding(BuildingType type) => _data.buildings?.FirstOrDefault(b => b is not null && b.buildingType == type);

    public static void UpdateBuilding(BuildingInstance building)
    {
        _data.buildings ??= [];
        var index = _data.buildings.FindIndex(b => b is not null && b.buildingType == building.buildingType);
        if (index >= 0) _data.buildings[index] = building;
        else _data.buildings.Add(building);
        MarkDirty();
    }

    public static void MarkDirty()
    {
        SaveToPrefs();
        OnBaseDataChanged?.Invoke();
    }

    public static void SetActiveCraft(CraftingSlot? slot)
    {
        _data.activeCraft = slot;
        MarkDirty();
    }

    public static void ClearActiveCraft() => SetActiveCraft(null);

    public static CraftingSlot? GetActiveCraft() => _data.activeCraft;

    public static void ResetProgressLocal()
    {
        _data = new BaseData();
        EnsureDefaultBuildings();
        SaveToPrefs();
        OnBaseDataChanged?.Invoke();
    }

    public static void ResetStatics()
    {
        _data = new BaseData();
        _scopeKey = null;
        _askedAgainForEmptySnapshot = false;
        _newestRecordServerUtc = DateTime.MinValue;
        ServerClockOffset = TimeSpan.Zero;
        OnBaseDataChanged = null;
    }

    /// <summary>The military camp's level while it is built, else 0 (the cap of persistent-unit upgrades).</summary>
    public static int MilitaryCampLevel() =>
        GetBuilding(BuildingType.MilitaryCamp) is { state: BuildingState.Built } camp ? Math.Max(0, camp.level) : 0;
}
