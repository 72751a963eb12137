using Flaglings.Engine.Logging;
using Quorv.PlayFab.Core;

namespace Quorv.Dungeon;

/// <summary>The Expedition energy of the current profile; the count is computed from the record whenever it is read.</summary>
public static class EnergyManager
{
    public const string PrefsKey = "EnergyData";

    private static EnergyData _data = new();

    public static event Action? OnEnergyChanged;

    public static int Max => _data.max;
    public static int RegenIntervalSeconds => _data.regenIntervalSeconds;
    public static int Current => EnergyService.CalculateCurrentEnergy(_data);

    public static EnergyData GetData() => _data;

    public static void Load()
    {
        _data = WithStamp(DungeonJson.LoadStored<EnergyData>(PrefsKey, "[EnergyManager] Failed to parse local data: ")) ?? new EnergyData();
    }

    public static string GetJson() => DungeonJson.Write(_data);

    public static void LoadFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        if (WithStamp(DungeonJson.TryParse<EnergyData>(json, "[EnergyManager] Failed to parse JSON: ")) is not { } parsed) return;
        _data = parsed;
        SaveToPrefs();
    }

    // A stored record without its stamp reads as never regenerated.
    private static EnergyData? WithStamp(EnergyData? data)
    {
        if (data is not null) data.lastRegenUtc ??= "";
        return data;
    }

    public static void SaveToPrefs() => DungeonJson.Store(PrefsKey, _data);

    public static void MarkDirty()
    {
        SaveToPrefs();
        OnEnergyChanged?.Invoke();
    }

    /// <summary>Stored as the server sent it; reads clamp, so the server must send sane values.</summary>
    public static void ApplyServerEnergy(int current, int max, string? lastRegenUtc)
    {
        _data.current = current;
        _data.max = max;
        _data.lastRegenUtc = lastRegenUtc ?? "";
        MarkDirty();
    }

    /// <summary>The cost of one attempt; whole points regenerated so far are kept and the clock starts again.</summary>
    public static void DeductEnergy() => SetCount(Math.Max(0, Current - 1));

    public static void AddEnergy(int amount) => SetCount(Math.Min(Current + amount, _data.max));

    public static void RefillToMax() => SetCount(_data.max);

    private static void SetCount(int count)
    {
        _data.current = count;
        _data.lastRegenUtc = EnergyService.FormatNow();
        MarkDirty();
    }

    public static float GetSecondsUntilNextRegen() => EnergyService.GetSecondsUntilNextRegen(_data);

    public static void ResetProgressLocal()
    {
        _data = new EnergyData();
        MarkDirty();
    }

    public static void ResetStatics()
    {
        _data = new EnergyData();
        OnEnergyChanged = null;
    }
}
