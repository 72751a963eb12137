using Flaglings.Engine;
using Flaglings.Engine.RaylibHost;

namespace Flaglings.Game.Tests;

/// <summary>
/// The one window of the test process (the window library allows one per process, so every window test of this
/// assembly shares it). Where no display exists the window tests skip, unless FLAGLINGS_REQUIRE_DISPLAY=1 (set by
/// CI, which runs under Xvfb) makes that a failure.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        SkipReason = RaylibWindowHost.WhyNoDisplay();
        if (SkipReason is not null)
        {
            if (Environment.GetEnvironmentVariable("FLAGLINGS_REQUIRE_DISPLAY") == "1")
                throw new InvalidOperationException($"A display is required but {SkipReason}.");
            return;
        }

        Loop = new EngineLoop();
        Host = new RaylibWindowHost(Loop, new RaylibWindowSettings { Title = "Flaglings game tests", Width = 320, Height = 180, TargetFps = 0 });
    }

    public EngineLoop? Loop { get; }
    public RaylibWindowHost? Host { get; }
    public string? SkipReason { get; }

    /// <summary>The host, or a skip of the calling test with the reason no window exists.</summary>
    public RaylibWindowHost RequireHost()
    {
        Skip.If(Host is null, $"Window tests need a display: {SkipReason}.");
        return Host!;
    }

    public void Dispose()
    {
        Host?.Dispose();
        Loop?.Dispose();
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
