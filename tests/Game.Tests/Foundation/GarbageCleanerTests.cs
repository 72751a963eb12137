/*
 * Tests the memory cleaner and, in a second class, the store page link. Both replace a static hook
 * with a recording one, so that no assets are released and no browser opens, and put the static
 * state back in Dispose. The cleaner tests send low memory notices and move the host's clock to
 * check how far apart cleanups are kept.
 */
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Foundation;

public sealed class GarbageCleanerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this saves the hook before the
    /// constructor replaces it, and Dispose can restore it.
    /// </summary>
    private readonly Action? _previousHook = GarbageCleaner.ReleaseUnusedAssets;
    private int _cleanups;

    public GarbageCleanerTests()
    {
        GarbageCleaner.ResetStatics();
        // Set after the reset, so that the reset cannot undo it.
        GarbageCleaner.ReleaseUnusedAssets = () => _cleanups++;
    }

    public void Dispose()
    {
        GarbageCleaner.ResetStatics();
        GarbageCleaner.ReleaseUnusedAssets = _previousHook;
        AppLifecycle.Reset();
        _host.Dispose();
    }

    [Fact]
    public void LowMemoryCleansAtMostOnceEveryTenSeconds()
    {
        using var log = CapturingLogSink.Attach();
        GarbageCleaner.Initialize();
        // A second call must have no further effect; the log shows one initialisation.
        GarbageCleaner.Initialize();
        Assert.Single(log.Texts(), "[MemoryManager] Initialized");

        AppLifecycle.NotifyLowMemory();
        // The first notice cleans at once. After 9.9 seconds another is ignored, without a second
        // warning, and with the 100 milliseconds added below the ten seconds are up.
        _host.Advance(9_900, frameSeconds: 0.5f);
        AppLifecycle.NotifyLowMemory();
        Assert.Equal(1, _cleanups);
        Assert.Single(log.Texts(LogLevel.Warning), "[MemoryManager] Low memory detected! Cleaning up...");

        _host.Advance(100);
        AppLifecycle.NotifyLowMemory();
        Assert.Equal(2, _cleanups);
    }

    [Fact]
    public void ForcedCleanupIgnoresTheSpacing()
    {
        using var log = CapturingLogSink.Attach();
        // Called directly, without Initialize, and no time passes before the forced cleanup, so
        // the spacing alone would have blocked it.
        GarbageCleaner.OnLowMemory();
        GarbageCleaner.ForceCleanup();

        Assert.Equal(2, _cleanups);
        Assert.True(log.Contains("[MemoryManager] Forcing memory cleanup...", LogLevel.Info));
    }

    [Fact]
    public void ResetStopsListeningToTheLowMemoryNotice()
    {
        GarbageCleaner.Initialize();
        GarbageCleaner.ResetStatics();

        AppLifecycle.NotifyLowMemory();

        Assert.Equal(0, _cleanups);
    }
}

/// <summary>
/// Checks how the store address is chosen and how opening it behaves when the action works, throws
/// or is null.
/// </summary>
public sealed class StoreLinkTests : IDisposable
{
    public void Dispose() => StoreLink.ResetStatics();

    /// <summary>
    /// Only Android uses the package name, and it falls back to the web page when the name is
    /// empty. The desktop and iPhone addresses are built from fixed ids, and any other platform
    /// gets the general page.
    /// </summary>
    [Theory]
    [InlineData(StoreLink.StorePlatform.LinuxDesktop, "com.x", "https://store.steampowered.com/app/" + StoreLink.SteamAppId)]
    [InlineData(StoreLink.StorePlatform.WindowsDesktop, "com.x", "https://store.steampowered.com/app/" + StoreLink.SteamAppId)]
    [InlineData(StoreLink.StorePlatform.IPhone, "com.x", "https://apps.apple.com/app/id" + StoreLink.IosAppId)]
    [InlineData(StoreLink.StorePlatform.Android, "com.x", "market://details?id=com.x")]
    [InlineData(StoreLink.StorePlatform.Android, "", StoreLink.AndroidWebStorePage)]
    [InlineData(StoreLink.StorePlatform.Other, "com.x", StoreLink.WebStorePage)]
    public void StoreAddressDependsOnThePlatform(StoreLink.StorePlatform platform, string package, string expected)
    {
        Assert.Equal(expected, StoreLink.BuildStorePageUrl(platform, package));
    }

    [Fact]
    public void OpeningHandsTheAddressOnAndLogsAFailure()
    {
        var opened = new List<string>();
        StoreLink.OpenUrlAction = opened.Add;
        StoreLink.OpenAppStorePage();
        var address = Assert.Single(opened);
        Assert.Equal(StoreLink.BuildStorePageUrl(StoreLink.CurrentPlatform, StoreLink.PackageIdentifier), address);

        using var log = CapturingLogSink.Attach();
        // A failure must not reach the caller; it ends up in a warning with the address and the
        // exception's message.
        StoreLink.OpenUrlAction = _ => throw new InvalidOperationException("no browser");
        StoreLink.OpenAppStorePage();
        Assert.True(log.Contains("[StoreLink] OpenURL failed for '" + address + "': no browser", LogLevel.Warning));

        // With no action set, the call only has to return without throwing.
        StoreLink.OpenUrlAction = null;
        StoreLink.OpenAppStorePage();
    }
}
