using System.Numerics;

namespace Flaglings.Engine.Particles;

/// <summary>Where new particles start and which way they leave, in the emitter's plane (x right, y up).</summary>
public enum ParticleShape
{
    /// <summary>From the emitter's origin, in any direction.</summary>
    Point,

    /// <summary>From anywhere inside a circle of <see cref="ParticleEmitter.radius"/>, outwards from its centre.</summary>
    Circle,

    /// <summary>From anywhere inside a unit square (scaled by <see cref="ParticleEmitter.shapeScale"/>), upwards.</summary>
    Box,

    /// <summary>From a base line of <see cref="ParticleEmitter.radius"/> either side of the origin, upwards within <see cref="ParticleEmitter.coneAngle"/> of the up axis.</summary>
    Cone,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter: positions are kept in its local space.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World,
}

public enum ParticleStopBehavior
{
    /// <summary>No new particles; those alive play out their lifetimes.</summary>
    StopEmitting,

    /// <summary>No new particles, and those alive are removed.</summary>
    StopEmittingAndClear,
}

/// <summary>A number that is constant (<see cref="min"/> = <see cref="max"/>) or drawn uniformly between two for each particle.</summary>
public struct ParticleRange
{
    public float min;
    public float max;

    public ParticleRange(float constant) : this(constant, constant)
    {
    }

    public ParticleRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>The value at <paramref name="t"/> from 0 (min) to 1 (max).</summary>
    public readonly float Evaluate(float t) => min + (max - min) * t;

    public override readonly string ToString() => min == max ? $"{min}" : $"{min}..{max}";
}

/// <summary>A colour that is constant or drawn between two for each particle (one draw mixes all four channels alike).</summary>
public struct ParticleColorRange
{
    public Color min;
    public Color max;

    public ParticleColorRange(Color constant) : this(constant, constant)
    {
    }

    public ParticleColorRange(Color min, Color max)
    {
        this.min = min;
        this.max = max;
    }

    public readonly Color Evaluate(float t) => Color.Lerp(min, max, t);
}

/// <summary>A number of particles emitted at once, at a time of each cycle of the emitter.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds from the start of the cycle.</summary>
    public float time;

    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>One key of a <see cref="ColorGradient"/>: a colour at a time from 0 to 1.</summary>
public struct GradientKey
{
    public float time;
    public Color color;

    public GradientKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }
}

/// <summary>
/// Colours along a span from 0 to 1, blended linearly between keys given in time order; before the first key
/// the first colour, after the last the last. No keys is white everywhere.
/// </summary>
public sealed class ColorGradient
{
    public List<GradientKey> keys = [];

    public ColorGradient()
    {
    }

    public ColorGradient(params GradientKey[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToList();
    }

    public Color Evaluate(float t)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(keys);
        if (span.Length == 0) return Color.White;
        if (!(t > span[0].time)) return span[0].color;
        for (var i = 1; i < span.Length; i++)
        {
            if (t > span[i].time) continue;
            var dt = span[i].time - span[i - 1].time;
            return dt > 0 ? Color.Lerp(span[i - 1].color, span[i].color, (t - span[i - 1].time) / dt) : span[i].color;
        }

        return span[^1].color;
    }
}

/// <summary>A live particle as the emitter keeps it. Positions and velocities are in the emitter's simulation space.</summary>
public struct Particle
{
    internal Vector3 position;
    internal Vector3 velocity;
    internal float age;
    internal float lifetime;
    internal float startSize;
    internal Color startColor;

    public readonly Vector3 Position => position;
    public readonly Vector3 Velocity => velocity;

    /// <summary>Seconds since the particle was emitted.</summary>
    public readonly float Age => age;

    public readonly float Lifetime => lifetime;
    public readonly float StartSize => startSize;
    public readonly Color StartColor => startColor;

    /// <summary>Age as a fraction of the lifetime, from 0 (new) to 1 (about to die).</summary>
    public readonly float NormalizedAge => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>A small seeded generator (xorshift), one per emitter, so that an emitter with a fixed seed replays exactly.</summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(int seed)
    {
        // Xorshift never leaves 0; any seed, 0 included, is mixed into a non-zero state.
        var s = (uint)seed * 0x9E3779B9u + 0x6A09E667u;
        _state = s == 0 ? 0x6A09E667u : s;
    }

    public readonly bool IsSeeded => _state != 0;

    /// <summary>A value in [0, 1).</summary>
    public float NextFloat()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
