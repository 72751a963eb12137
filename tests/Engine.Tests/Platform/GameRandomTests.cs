/*
 * Checks the ranges, the end points and the repeatability of the static GameRandom. Tests either
 * seed it, to get the default source in a repeatable sequence, or put in a ScriptedSource to
 * choose the exact draws. Its state is static, so each test instance takes its own engine context
 * first and resets the generator when disposed.
 */
namespace Flaglings.Engine.Tests.Platform;

public sealed class GameRandomTests : IDisposable
{
    // No host here: what these tests set up stays in a context of their own, apart from the tests beside them.
    private readonly EngineContext _context = EngineContext.EnsureOwn();

    /// <summary>
    /// Integer draws answer the lower bound; float draws go through the given values and start over
    /// at the end, so with 0, 1, 0.5 the fourth draw is 0 again.
    /// </summary>
    private sealed class ScriptedSource(params float[] values) : IRandomSource
    {
        private int _next;
        public int Next(int minInclusive, int maxExclusive) => minInclusive;
        public float NextValue() => values[_next++ % values.Length];
    }

    public void Dispose() => GameRandom.Reset();

    /// <summary>
    /// The ranges hold at most six values, so 5000 draws from a fixed seed reach both ends, and the
    /// outcome is the same on each run. The last case starts at int.MinValue, where careless
    /// arithmetic on the bounds could overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(7, 8)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void IntegerRangeStaysBelowMaxAndReachesMin(int min, int max)
    {
        GameRandom.Seed(12345);
        var seen = new HashSet<int>();
        for (var i = 0; i < 5000; i++)
        {
            var value = GameRandom.Range(min, max);
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }
        Assert.Contains(min, seen);
        Assert.Contains(max - 1, seen);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void EmptyIntegerRangeReturnsMinWithoutDrawing(int min, int max)
    {
        GameRandom.Use(new ScriptedSource(0.5f));
        Assert.Equal(min, GameRandom.Range(min, max));
    }

    /// <summary>
    /// A draw of 0 must give min and a draw of 1 must give max to the last bit, which min + (max -
    /// min) doesn't promise in floating point. The last case has its bounds reversed, hence
    /// Math.Min and Math.Max in the final check.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-2.5f, 7.25f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, -1f)]
    public void FloatRangeIncludesBothEndsExactly(float min, float max)
    {
        GameRandom.Use(new ScriptedSource(0f, 1f, 0.5f));
        Assert.Equal(min, GameRandom.Range(min, max));
        Assert.Equal(max, GameRandom.Range(min, max));
        Assert.InRange(GameRandom.Range(min, max), Math.Min(min, max), Math.Max(min, max));
    }

    [Fact]
    public void ValueOfTheDefaultSourceStaysWithinZeroAndOne()
    {
        GameRandom.Seed(7);
        for (var i = 0; i < 10000; i++) Assert.InRange(GameRandom.Value, 0f, 1f);
    }

    [Fact]
    public void SameSeedGivesSameSequence()
    {
        // Mixes the three kinds of draw so that they are shown to follow one seed together. It
        // seeds on entry, so calls in a row don't affect each other.
        static List<float> Draw(int seed)
        {
            GameRandom.Seed(seed);
            var values = new List<float>();
            for (var i = 0; i < 50; i++)
            {
                values.Add(GameRandom.Range(0, 1000));
                values.Add(GameRandom.Range(-1f, 1f));
                values.Add(GameRandom.Value);
            }
            return values;
        }

        Assert.Equal(Draw(99), Draw(99));
        Assert.NotEqual(Draw(99), Draw(100));
    }
}
