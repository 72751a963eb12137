/*
 * Picks a store address for the running operating system and hands it to a replaceable opener.
 * Choosing the address is kept apart from opening it, so the address for any platform can be built
 * without launching anything. The opener is static state shared by all callers and stays replaced
 * until it is reset.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;

namespace Quorv.Utils;

/// <summary>Opens the game's page in the store of the platform it runs on.</summary>
public static class StoreLink
{
    public enum StorePlatform
    {
        WindowsDesktop,
        MacDesktop,
        LinuxDesktop,
        IPhone,
        Android,
        Other,
    }

    public const string IosAppId = "0000000000";
    public const string SteamAppId = "0000000";
    public const string PackageIdentifier = "com.quorv.flaglings";

    public const string DesktopStorePageFormat = "https://store.steampowered.com/app/{0}";
    public const string IosStorePageFormat = "https://apps.apple.com/app/id{0}";
    public const string AndroidMarketFormat = "market://details?id={0}";
    public const string AndroidWebStorePage = "https://play.google.com/store/apps";
    public const string WebStorePage = "https://play.google.com/store/apps";

    private static readonly Action<string> DefaultOpenUrl = address => AppLifecycle.OpenUrl(address);

    /// <summary>
    /// Setting this to null turns opening off: the request then returns silently, without a log
    /// entry.
    /// </summary>
    public static Action<string>? OpenUrlAction { get; set; } = DefaultOpenUrl;

    public static StorePlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? StorePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? StorePlatform.MacDesktop
        : OperatingSystem.IsIOS() ? StorePlatform.IPhone
        : OperatingSystem.IsAndroid() ? StorePlatform.Android
        : OperatingSystem.IsLinux() ? StorePlatform.LinuxDesktop
        : StorePlatform.Other;

    /// <summary>
    /// An exception from the opener is logged as a warning and goes no further, so a caller can't
    /// tell whether the page opened.
    /// </summary>
    public static void OpenAppStorePage()
    {
        var address = BuildStorePageUrl(CurrentPlatform, PackageIdentifier);
        var open = OpenUrlAction;
        if (string.IsNullOrEmpty(address) || open is null) return;
        try
        {
            open(address);
        }
        catch (Exception e)
        {
            Log.Warning("[StoreLink] OpenURL failed for '" + address + "': " + e.Message);
        }
    }

    /// <summary>
    /// The three desktop systems share one page. The package identifier matters only on Android,
    /// where a null or empty one falls back to the general web page instead of producing a market
    /// address without an id.
    /// </summary>
    public static string BuildStorePageUrl(StorePlatform platform, string? packageIdentifier) => platform switch
    {
        StorePlatform.WindowsDesktop or StorePlatform.MacDesktop or StorePlatform.LinuxDesktop => string.Format(DesktopStorePageFormat, SteamAppId),
        StorePlatform.IPhone => string.Format(IosStorePageFormat, IosAppId),
        StorePlatform.Android => string.IsNullOrEmpty(packageIdentifier) ? AndroidWebStorePage : string.Format(AndroidMarketFormat, packageIdentifier),
        _ => WebStorePage,
    };

    /// <summary>Puts the engine's opener back.</summary>
    public static void ResetStatics() => OpenUrlAction = DefaultOpenUrl;
}
