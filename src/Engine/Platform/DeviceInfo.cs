namespace Flaglings.Engine.Platform;

public enum DeviceKind
{
    Desktop = 0,
    Handheld = 1,
}

/// <summary>What the game asks about the machine it runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>The interface language's English name ("English", "French"), or "Unknown".</summary>
    string LanguageName { get; }

    /// <summary>The interface language's two-letter code ("en", "fr"), or empty when unknown.</summary>
    string LanguageCode { get; }

    /// <summary>The two-letter ISO 3166 region code ("BE"), or empty when the region is unknown.</summary>
    string RegionCode { get; }

    DeviceKind Kind { get; }
    bool IsMobile => Kind == DeviceKind.Handheld;
    bool HasMouse { get; }
    bool HasTouch { get; }
    bool IsDevelopmentBuild { get; }
    string DeviceModel { get; }

    /// <summary>An id that stays the same for this machine across runs (32 hexadecimal digits).</summary>
    string MachineId { get; }
}

/// <summary>
/// The device description of the engine context, plus the screen size the host reports each frame.
/// Tests replace the description with <see cref="Use"/> and a <see cref="FixedDeviceInfo"/>.
/// </summary>
public static class DeviceInfo
{
    public const int DefaultScreenWidth = 1600;
    public const int DefaultScreenHeight = 900;

    private static readonly ContextLocal<IDeviceInfo> Device = new(() => new SystemDeviceInfo());
    private static readonly ContextLocal<(int Width, int Height)?> Screen = new();

    public static IDeviceInfo Current => Device.Value;

    public static int ScreenWidth => Screen.Value?.Width ?? DefaultScreenWidth;
    public static int ScreenHeight => Screen.Value?.Height ?? DefaultScreenHeight;

    public static string LanguageName => Current.LanguageName;
    public static string LanguageCode => Current.LanguageCode;
    public static string RegionCode => Current.RegionCode;
    public static bool IsMobile => Current.IsMobile;
    public static bool IsDevelopmentBuild => Current.IsDevelopmentBuild;
    public static string DeviceModel => Current.DeviceModel;
    public static string MachineId => Current.MachineId;

    public static void Use(IDeviceInfo device) => Device.Value = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>Called by the host when the window size changes; sizes below 1 are ignored (a minimised window).</summary>
    public static void SetScreenSize(int width, int height)
    {
        if (width < 1 || height < 1) return;
        Screen.Value = (width, height);
    }

    public static void Reset()
    {
        Device.Reset();
        Screen.Reset();
    }
}

/// <summary>A device description with settable answers, for tests.</summary>
public sealed class FixedDeviceInfo : IDeviceInfo
{
    public string LanguageName { get; set; } = "English";
    public string LanguageCode { get; set; } = "en";
    public string RegionCode { get; set; } = "";
    public DeviceKind Kind { get; set; } = DeviceKind.Desktop;
    public bool HasMouse { get; set; } = true;
    public bool HasTouch { get; set; }
    public bool IsDevelopmentBuild { get; set; }
    public string DeviceModel { get; set; } = "Test Device";
    public string MachineId { get; set; } = "00000000000000000000000000000001";
}
