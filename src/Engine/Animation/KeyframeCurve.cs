using System.Runtime.InteropServices;

namespace Flaglings.Engine.Animation;

/// <summary>One key of a <see cref="KeyframeCurve"/>: a value at a time, with the slopes the curve leaves and enters it by.</summary>
public struct Keyframe
{
    public float time;
    public float value;

    /// <summary>The slope (value per second) of the curve arriving at the key.</summary>
    public float inTangent;

    /// <summary>The slope of the curve leaving the key; an infinite slope holds the key's value until the next key.</summary>
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}, {value}; in {inTangent}, out {outTangent})";
}

/// <summary>
/// A curve through keys in time order, as tuning data holds them. Between two keys it is the cubic Hermite spline
/// of their values and slopes (the earlier key's out tangent, the later key's in tangent); before the first key it
/// holds the first value and after the last the last value. No keys give 0 everywhere, one key its value.
/// </summary>
public sealed class KeyframeCurve
{
    /// <summary>The keys, in time order (<see cref="AddKey"/> keeps them so).</summary>
    public List<Keyframe> keys = [];

    public KeyframeCurve()
    {
    }

    /// <summary>A curve of the keys, put in time order (keys at the same time keep their order).</summary>
    public KeyframeCurve(params Keyframe[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToList();
    }

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static KeyframeCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new KeyframeCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new KeyframeCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>The same <paramref name="value"/> from <paramref name="timeStart"/> to <paramref name="timeEnd"/> (and so everywhere).</summary>
    public static KeyframeCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public int Length => keys.Count;

    /// <summary>Inserts <paramref name="key"/> after the keys at or before its time; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var index = keys.Count;
        while (index > 0 && keys[index - 1].time > key.time) index--;
        keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        var span = CollectionsMarshal.AsSpan(keys);
        if (span.Length == 0) return 0f;
        // The negated tests send a NaN time to the first value.
        if (!(time > span[0].time)) return span[0].value;
        if (time >= span[^1].time) return span[^1].value;

        var lo = 0;
        var hi = span.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >>> 1;
            if (span[mid].time <= time) lo = mid;
            else hi = mid;
        }

        return Hermite(span[lo], span[hi], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.time - a.time;
        if (!(dt > 0f)) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    public override string ToString() => $"KeyframeCurve({string.Join(", ", keys)})";
}
