using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Platform;

/// <summary>The graphics presets, chosen by index as the options screen does. The host reads <see cref="Level"/>.</summary>
public static class GraphicsQuality
{
    public const int DefaultLevel = 1;

    public static IReadOnlyList<string> Names { get; } = ["Low", "Medium", "High"];

    public static int Level { get; private set; } = DefaultLevel;

    public static string LevelName => Names[Level];

    public static event Action<int>? LevelChanged;

    /// <summary>Selects a preset; an index outside the list is refused with a warning and changes nothing.</summary>
    public static bool SetLevel(int index)
    {
        if (index < 0 || index >= Names.Count)
        {
            Log.Warning($"[GraphicsQuality] No quality level {index}; there are {Names.Count}.");
            return false;
        }
        if (index == Level) return true;
        Level = index;
        LevelChanged?.Invoke(index);
        return true;
    }

    public static void Reset()
    {
        Level = DefaultLevel;
        LevelChanged = null;
    }
}
