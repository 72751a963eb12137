namespace Flaglings.Engine;

/// <summary>A source of random numbers for <see cref="GameRandom"/>.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [minInclusive, maxExclusive); only called with maxExclusive greater than minInclusive.</summary>
    int Next(int minInclusive, int maxExclusive);

    /// <summary>A value in [0, 1], both ends included.</summary>
    float NextValue();
}

/// <summary>The default source, over <see cref="System.Random"/>.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    // Values are multiples of 2^-24, the float step near 1, so 0 and 1 are both reachable and exact.
    private const int ValueSteps = 1 << 24;

    private readonly System.Random _random;

    public SystemRandomSource(int seed)
    {
        Seed = seed;
        _random = new System.Random(seed);
    }

    /// <summary>Seeded from the clock.</summary>
    public SystemRandomSource() : this(unchecked((int)DateTime.UtcNow.Ticks))
    {
    }

    /// <summary>The seed in use, so a run with surprising draws can be replayed.</summary>
    public int Seed { get; }

    public int Next(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    public float NextValue() => _random.Next(0, ValueSteps + 1) / (float)ValueSteps;
}

/// <summary>
/// The game's one shared random generator. Tests seed it (<see cref="Seed"/>) or replace it
/// (<see cref="Use"/>) for repeatable draws. It is meant for the main thread and is not thread-safe:
/// code on other threads must keep its own generator or lock around every call.
/// </summary>
public static class GameRandom
{
    // Per engine context: a test's seed draws for its own host alone.
    private static readonly ContextLocal<IRandomSource> Current = new(() => new SystemRandomSource());

    public static IRandomSource Source => Current.Value;

    public static void Use(IRandomSource source) => Current.Value = source ?? throw new ArgumentNullException(nameof(source));

    public static void Seed(int seed) => Current.Value = new SystemRandomSource(seed);

    /// <summary>Back to a clock-seeded source.</summary>
    public static void Reset() => Current.Value = new SystemRandomSource();

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Current.Value.Next(minInclusive, maxExclusive);

    /// <summary>A value between min and max, both included (in either order).</summary>
    public static float Range(float min, float max)
    {
        var t = Current.Value.NextValue();
        // This form gives min and max exactly at t = 0 and t = 1, which min + (max - min) * t may miss by a
        // rounding step; the clamp keeps rounding in between from stepping outside.
        var value = min * (1f - t) + max * t;
        return Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
    }

    /// <summary>A value in [0, 1], both ends included.</summary>
    public static float Value => Current.Value.NextValue();
}
