/*
 * Checks how a keyframe curve evaluates, orders its keys and survives a trip through JSON.
 * Expected values are worked out by hand from the cubic Hermite formula, with keys written as
 * time, value, in tangent, out tangent. Times outside the keys must give the nearest end value.
 */
using Flaglings.Engine.Animation;
using Flaglings.Engine.Json;

namespace Flaglings.Engine.Tests.Animation;

public sealed class KeyframeCurveTests
{
    /// <summary>
    /// Being a float, this selects the xUnit overload that takes a tolerance; an int there would
    /// mean decimal places.
    /// </summary>
    private const float Tolerance = 1e-5f;

    // Two keys with flat tangents: the smoothstep 3s^2 - 2s^3 from 0 to 1.
    private static KeyframeCurve Flat() => new(new Keyframe(0, 0), new Keyframe(1, 1));

    /// <summary>
    /// No keys give 0, and a single key gives its value everywhere, whatever its tangents. For
    /// "flat" at 0.25 the result is 3 * 0.0625 - 2 * 0.015625 = 0.15625. In "step" the infinite out
    /// tangent holds the left value until the next key's time is reached.
    /// </summary>
    [Theory]
    [InlineData("none", 0.5f, 0f)]
    [InlineData("one", -10f, 7f)]
    [InlineData("one", 10f, 7f)]
    [InlineData("flat", -1f, 0f)]
    [InlineData("flat", 0.25f, 0.15625f)]
    [InlineData("flat", 0.5f, 0.5f)]
    [InlineData("flat", 2f, 1f)]
    // s = 0.5 over dt = 2: 0.5 * 0 + 0.125 * 2 * 2 + 0.5 * 1 - 0.125 * 2 * 0 = 1.
    [InlineData("sloped", 1f, 1f)]
    [InlineData("sloped", 3f, 1f)]
    // Three keys: the search must pick the second segment, which rises from 1 to 3 along a line.
    [InlineData("three", 1.5f, 2f)]
    [InlineData("three", 0.5f, 0.5f)]
    [InlineData("step", 0.99f, 0f)]
    [InlineData("step", 1f, 1f)]
    public void Evaluates_hermite_segments_clamped_at_both_ends(string curve, float time, float expected)
    {
        var c = curve switch
        {
            "none" => new KeyframeCurve(),
            "one" => new KeyframeCurve(new Keyframe(2, 7, 5, 5)),
            "flat" => Flat(),
            "sloped" => new KeyframeCurve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1)),
            "three" => new KeyframeCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 2), new Keyframe(2, 3, 2, 2)),
            "step" => new KeyframeCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1)),
            _ => throw new ArgumentOutOfRangeException(nameof(curve)),
        };

        Assert.Equal(expected, c.Evaluate(time), Tolerance);
    }

    [Fact]
    public void Linear_reproduces_its_line_and_constant_holds_its_value()
    {
        // Falls from 10 to -2 over two seconds, a slope of -6, so t = 2 gives 4.
        var line = KeyframeCurve.Linear(1f, 10f, 3f, -2f);
        foreach (var t in new[] { 1f, 1.3f, 2f, 2.75f, 3f })
            Assert.Equal(10f - 6f * (t - 1f), line.Evaluate(t), Tolerance);
        Assert.Equal(10f, line.Evaluate(0f));
        Assert.Equal(-2f, line.Evaluate(9f));

        var constant = KeyframeCurve.Constant(0f, 1f, 4.5f);
        Assert.All(new[] { -1f, 0f, 0.4f, 1f, 5f }, t => Assert.Equal(4.5f, constant.Evaluate(t)));
    }

    [Fact]
    public void Keys_added_out_of_order_are_kept_in_time_order()
    {
        // One pair arrives reversed through the constructor and a later key belongs in the middle,
        // so both ways in must sort.
        var curve = new KeyframeCurve(new Keyframe(2, 2), new Keyframe(0, 0));
        curve.AddKey(1, 5);
        Assert.Equal([0f, 1f, 2f], curve.keys.Select(k => k.time));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Reads_from_the_json_dialect_by_field_names()
    {
        // The text must match the serializer's output exactly, including field order and spacing,
        // because the last assertion compares it after a round trip.
        const string json = """{"keys":[{"time":0,"value":1,"inTangent":0,"outTangent":-1},{"time":1,"value":0,"inTangent":-1,"outTangent":0}]}""";
        var curve = JsonDialect.Deserialize<KeyframeCurve>(json);

        Assert.Equal(2, curve.Length);
        Assert.Equal(new Keyframe(1, 0, -1, 0), curve.keys[1]);
        // The inner tangents are both -1, matching the straight line from 1 to 0: 0.5 - 0.125 +
        // 0.125 = 0.5.
        Assert.Equal(0.5f, curve.Evaluate(0.5f), Tolerance);
        Assert.Equal(json, JsonDialect.Serialize(curve));
    }
}
