/*
 * Checks the easing curves through Eases.Evaluate at their ends, at their midpoint and over
 * samples in between. The first test holds known values for each listed ease, and the second
 * checks the shape of the curves: which may leave 0 to 1, and which may turn back.
 */
using Flaglings.Engine.Tweens;

namespace Flaglings.Engine.Tests.Tweens;

public sealed class EaseTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InSine, 0.29289323f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Each_ease_starts_at_0_ends_at_1_and_has_its_midpoint(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(atHalf, Eases.Evaluate(ease, 0.5f), 1e-5f);
        // Time outside 0 to 1 is clamped, so -3 gives the start value and 4 the end value.
        Assert.Equal(0f, Eases.Evaluate(ease, -3f));
        Assert.Equal(1f, Eases.Evaluate(ease, 4f));
    }

    [Fact]
    public void Back_eases_overshoot_their_ends_and_the_others_stay_within()
    {
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();
        Assert.True(samples.Max(t => Eases.Evaluate(Ease.OutBack, t)) > 1.09f);
        Assert.True(samples.Min(t => Eases.Evaluate(Ease.InBack, t)) < -0.09f);

        // Going through the enum means that a newly added ease must stay within 0 to 1 and never
        // fall, unless it is excluded here.
        foreach (var ease in Enum.GetValues<Ease>().Where(e => e is not Ease.InBack and not Ease.OutBack))
        {
            var values = samples.Select(t => Eases.Evaluate(ease, t)).ToArray();
            Assert.All(values, v => Assert.InRange(v, 0f, 1f));
            // Apart from the bounces, every ease moves only forward.
            if (ease != Ease.OutBounce) Assert.Equal(values.Order(), values);
        }
    }
}
