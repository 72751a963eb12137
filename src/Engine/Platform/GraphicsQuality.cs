using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Platform;

/// <summary>What one graphics preset changes.</summary>
/// <param name="ParticleShare">The share of particles the emitters emit (rates, bursts and explicit emits are scaled by it).</param>
/// <param name="Multisampling">Whether the window asks for 4x multisampling; the window takes it when it opens, so at the next start.</param>
public readonly record struct GraphicsPreset(string Name, float ParticleShare, bool Multisampling);

/// <summary>
/// The graphics presets, chosen by index as the options screen does: the game's low, medium and high are levels 0,
/// 2 and 4; 1 and 3 sit between their neighbours. Emitters read <see cref="Current"/> as they emit, and the app reads
/// a preset's multisampling before it opens the window.
/// </summary>
public static class GraphicsQuality
{
    public const int DefaultLevel = 2;

    public static IReadOnlyList<GraphicsPreset> Presets { get; } =
    [
        new("Low", ParticleShare: 0.25f, Multisampling: false),
        new("Low-Medium", ParticleShare: 0.5f, Multisampling: false),
        new("Medium", ParticleShare: 1f, Multisampling: false),
        new("Medium-High", ParticleShare: 1f, Multisampling: true),
        new("High", ParticleShare: 1f, Multisampling: true),
    ];

    public static IReadOnlyList<string> Names { get; } = Presets.Select(p => p.Name).ToArray();

    // Per engine context: one host's quality never thins another's particles.
    private static readonly ContextLocal<int?> LevelLocal = new();
    private static readonly ContextLocal<Action<int>?> LevelChangedLocal = new();

    public static int Level
    {
        get => LevelLocal.Value ?? DefaultLevel;
        private set => LevelLocal.Value = value;
    }

    public static string LevelName => Names[Level];

    public static GraphicsPreset Current => Presets[Level];

    public static event Action<int>? LevelChanged
    {
        add => LevelChangedLocal.Value += value;
        remove => LevelChangedLocal.Value -= value;
    }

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
        LevelChangedLocal.Value?.Invoke(index);
        return true;
    }

    /// <summary><paramref name="count"/> particles at the current preset's share; never fewer than one of a count above zero.</summary>
    public static int ScaleParticles(int count) =>
        count <= 0 ? 0 : Math.Max(1, (int)MathF.Round(count * Current.ParticleShare));

    public static void Reset()
    {
        LevelLocal.Reset();
        LevelChangedLocal.Reset();
    }
}
