using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Quorv.Dungeon;

/// <summary>The shipped energy tuning: the cap, the time per point, the gem refill's price and the free refill's size.</summary>
[Serializable]
public sealed class DungeonEnergyTuning
{
    public const string ResourcePath = "Dungeon/EnergyTuning";

    public int max = EnergyData.DefaultMax;
    public int regenIntervalSeconds = EnergyData.DefaultRegenIntervalSeconds;
    public int refillGemCost = 35;
    public int freeRefillAmount = 2;

    private static DungeonEnergyTuning? _current;

    /// <summary>Read once from content; a missing or unreadable file keeps the built-in values.</summary>
    public static DungeonEnergyTuning Current => _current ??= Read();

    public static DungeonEnergyTuning Parse(string text)
    {
        var tuning = DungeonJson.Parse<DungeonEnergyTuning>(text) ?? new DungeonEnergyTuning();
        if (tuning.max < 1 || tuning.regenIntervalSeconds <= 0 || tuning.refillGemCost < 0 || tuning.freeRefillAmount < 1)
            throw new FormatException("energy tuning out of range");
        return tuning;
    }

    private static DungeonEnergyTuning Read()
    {
        try
        {
            var asset = ContentStore.Current.Load<TextAsset>(ResourcePath);
            if (asset is not null && !string.IsNullOrWhiteSpace(asset.Text)) return Parse(asset.Text);
        }
        catch (Exception e)
        {
            Log.Warning("[EnergyManager] Energy tuning unreadable, using defaults: " + e.Message);
        }

        return new DungeonEnergyTuning();
    }

    public static void ResetStatics() => _current = null;
}
