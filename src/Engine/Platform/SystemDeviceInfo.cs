using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Flaglings.Engine.Platform;

/// <summary>The desktop's answers: culture settings of the process, the DMI product name, a stored machine id.</summary>
public sealed class SystemDeviceInfo : IDeviceInfo
{
    public const string DevelopmentVariable = "FLAGLINGS_DEV";
    private const string ProductNamePath = "/sys/devices/virtual/dmi/id/product_name";

    private readonly string? _dataFolder;
    private string? _machineId;
    private string? _deviceModel;
    private bool? _isDevelopmentBuild;

    /// <param name="dataFolder">Where the machine id is kept; the user data folder when not given.</param>
    public SystemDeviceInfo(string? dataFolder = null) => _dataFolder = dataFolder;

    public string LanguageName => LanguageOf(CultureInfo.CurrentUICulture).Name;
    public string LanguageCode => LanguageOf(CultureInfo.CurrentUICulture).Code;
    public string RegionCode => RegionOf(CultureInfo.CurrentCulture);
    public DeviceKind Kind => DeviceKind.Desktop;
    public bool HasMouse => true;
    public bool HasTouch => false;
    public bool IsDevelopmentBuild => _isDevelopmentBuild ??= DetectDevelopmentBuild();
    public string DeviceModel => _deviceModel ??= ReadDeviceModel();
    public string MachineId => _machineId ??= MachineIdStore.LoadOrCreate(_dataFolder ?? PlatformPaths.UserDataFolder);

    /// <summary>English name and two-letter code of a culture's language; the invariant culture has none.</summary>
    public static (string Name, string Code) LanguageOf(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture)) return ("Unknown", "");
        var neutral = culture.IsNeutralCulture || culture.Parent.Equals(CultureInfo.InvariantCulture) ? culture : culture.Parent;
        return (neutral.EnglishName, culture.TwoLetterISOLanguageName);
    }

    /// <summary>
    /// The region of a specific culture as two letters. Neutral and invariant cultures name no region, and
    /// numeric regions such as "001" (world) are not countries: all of these give the empty text.
    /// </summary>
    public static string RegionOf(CultureInfo culture)
    {
        if (culture.IsNeutralCulture || string.IsNullOrEmpty(culture.Name)) return "";
        try
        {
            var code = new RegionInfo(culture.Name).TwoLetterISORegionName;
            return code.Length == 2 && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]) ? code.ToUpperInvariant() : "";
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    private static bool DetectDevelopmentBuild()
    {
        if (Environment.GetEnvironmentVariable(DevelopmentVariable) == "1") return true;
        var debuggable = Assembly.GetEntryAssembly()?.GetCustomAttribute<DebuggableAttribute>();
        return debuggable?.IsJITOptimizerDisabled == true;
    }

    private static string ReadDeviceModel()
    {
        try
        {
            if (File.Exists(ProductNamePath))
            {
                var name = File.ReadAllText(ProductNamePath).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some sandboxes hide the DMI table; the generic name serves.
        }
        return "Desktop";
    }
}
