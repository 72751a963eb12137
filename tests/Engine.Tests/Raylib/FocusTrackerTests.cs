using Flaglings.Engine.Platform;
using Flaglings.Engine.RaylibHost;

namespace Flaglings.Engine.Tests.Raylib;

public sealed class FocusTrackerTests : IDisposable
{
    // No host here: a context of their own keeps these tests' application apart from the tests beside them.
    private readonly IDisposable _context = new EngineContext().Enter();

    public void Dispose()
    {
        AppLifecycle.Reset();
        _context.Dispose();
    }

    // Samples: 1 focused, 0 not. Reports: P paused, R resumed.
    [Theory]
    [InlineData("1", "")]
    [InlineData("0", "")]
    [InlineData("01", "")]
    [InlineData("10", "P")]
    [InlineData("1000", "P")]
    [InlineData("10011", "PR")]
    [InlineData("10101", "PRPR")]
    public void ReportsEachFocusChangeAfterTheFirstSample(string samples, string expected)
    {
        AppLifecycle.Reset();
        var reports = "";
        AppLifecycle.Paused += () => reports += "P";
        AppLifecycle.Resumed += () => reports += "R";
        var tracker = new FocusTracker();

        foreach (var sample in samples) tracker.Observe(sample == '1');

        Assert.Equal(expected, reports);
        Assert.Equal(samples[^1] == '1', tracker.IsFocused);
        Assert.Equal(expected.EndsWith('P'), AppLifecycle.IsPaused);
    }
}
