/*
 * Checks which addresses OpenUrl passes on to the launcher, and how pause and resume notifications
 * reach their handlers. Each case runs in its own engine context with a recording launcher, so
 * nothing is really opened. Cleanup resets the lifecycle state first and then leaves the context.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.Tests.Platform;

public sealed class AppLifecycleTests : IDisposable
{
    // No host here: a context of their own keeps these tests' application apart from the tests beside them.
    private readonly IDisposable _context = new EngineContext().Enter();

    private readonly RecordingUrlLauncher _launcher = new();

    /// <summary>
    /// Field initializers run before this body, so the context is already entered when the launcher
    /// is set.
    /// </summary>
    public AppLifecycleTests() => AppLifecycle.UrlLauncher = _launcher;

    public void Dispose()
    {
        // Must come before the context is left, or the reset would act on whichever context is
        // current afterwards.
        AppLifecycle.Reset();
        _context.Dispose();
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("not an address")]
    [InlineData("")]
    public void RefusesAddressesThatAreNotWebOrMail(string address)
    {
        using var log = CapturingLogSink.Attach();

        Assert.False(AppLifecycle.OpenUrl(address));
        // Returning false is not enough; the launcher must not have been called at all.
        Assert.Empty(_launcher.Addresses);
        Assert.True(log.Contains("[Platform] OpenUrl refused", LogLevel.Warning));
    }

    [Theory]
    [InlineData("https://example.org/privacy?a=1&b=2;echo x")]
    [InlineData("http://example.org/a b")]
    [InlineData("mailto:support@example.org")]
    public void PassesTheAddressAsOneArgument(string address)
    {
        Assert.True(AppLifecycle.OpenUrl(address));
        // The address arrives unchanged, with its spaces, ampersand and semicolon neither escaped
        // nor cut.
        Assert.Equal([address], _launcher.Addresses);

        // This only builds the start information and launches no process. Outside Windows the
        // address must be a single argument with no shell involved, so a space or semicolon cannot
        // split it.
        var start = SystemUrlLauncher.CreateStartInfo(address);
        if (!OperatingSystem.IsWindows())
        {
            Assert.False(start.UseShellExecute);
            Assert.Equal([address], start.ArgumentList);
        }
    }

    [Fact]
    public void HeadlessOnlyLogsTheAddress()
    {
        AppLifecycle.IsHeadless = true;
        using var log = CapturingLogSink.Attach();

        // Headless still reports success, so callers need no special case.
        Assert.True(AppLifecycle.OpenUrl("https://example.org"));
        Assert.Empty(_launcher.Addresses);
        Assert.True(log.Contains("[Platform] OpenUrl: https://example.org", LogLevel.Info));
    }

    [Fact]
    public void PauseAndResumeAreReportedOncePerChangeEvenWhenAHandlerThrows()
    {
        var events = new List<string>();
        // The throwing handler is registered first on purpose: a plain multicast call would stop
        // there and the second handler would never run.
        AppLifecycle.Paused += () => throw new InvalidOperationException("handler bug");
        AppLifecycle.Paused += () => events.Add("paused");
        AppLifecycle.Resumed += () => events.Add("resumed");
        using var log = CapturingLogSink.Attach();

        // Each notification is sent twice, but only a change of state raises the event, so one
        // entry of each kind is expected.
        AppLifecycle.NotifyPaused();
        AppLifecycle.NotifyPaused();
        AppLifecycle.NotifyResumed();
        AppLifecycle.NotifyResumed();

        Assert.Equal(["paused", "resumed"], events);
        Assert.True(log.Contains("[AppLifecycle] Paused handler", LogLevel.Error));
    }
}
