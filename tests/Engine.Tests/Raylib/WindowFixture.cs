using Flaglings.Engine.RaylibHost;

namespace Flaglings.Engine.Tests.Raylib;

/// <summary>
/// The one window of the test process. Where no display exists the window tests skip, unless
/// FLAGLINGS_REQUIRE_DISPLAY=1 (set by CI, which runs under Xvfb) makes that a failure.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 180;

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
        Host = new RaylibWindowHost(Loop, new RaylibWindowSettings { Title = "Flaglings tests", Width = Width, Height = Height, TargetFps = 0 });
    }

    public EngineLoop? Loop { get; }
    public RaylibWindowHost? Host { get; }
    public string? SkipReason { get; }

    /// <summary>The host, or a skip of the calling test with the reason no window exists.</summary>
    public RaylibWindowHost RequireHost()
    {
        Skip.If(Host is null, $"Window tests need a display: {SkipReason}.");
        // Whatever an earlier test did to the window (a resize, or a size the game asked for), each starts at the same one.
        Resize(Width, Height);
        return Host!;
    }

    /// <summary>Resizes the window and waits until drawing and read-backs have the new size.</summary>
    public void Resize(int width, int height)
    {
        if (!Host!.ResizeAndWait(width, height))
            throw new InvalidOperationException($"The window was not resized to {width}x{height}: the window system never reported it.");
    }

    public void Dispose()
    {
        Host?.Dispose();
        Loop?.Dispose();
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
