namespace Flaglings.Engine.Platform;

/// <summary>
/// The folders the game reads from and writes to. The user data folder defaults to the desktop's per-user
/// data location and can be moved with <see cref="UseUserDataFolder"/> (the app's --data-dir option, and
/// every test that writes files). Content sits beside the executable unless a test points elsewhere.
/// </summary>
public static class PlatformPaths
{
    public const string AppFolderName = "Flaglings";
    public const string ContentFolderName = "content";
    public const string StreamingAssetsFolderName = "StreamingAssets";

    // Per engine context, so that each test host has folders of its own.
    private static readonly ContextLocal<string?> UserDataOverride = new();
    private static readonly ContextLocal<string?> ContentOverride = new();

    /// <summary>The folder holding the executable.</summary>
    public static string AppFolder => AppContext.BaseDirectory;

    /// <summary>The per-user writable folder; created when first asked for, and again if it was removed.</summary>
    public static string UserDataFolder
    {
        get
        {
            var folder = UserDataOverride.Value ?? DefaultUserDataFolder();
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    public static string ContentFolder => ContentOverride.Value ?? Path.Combine(AppFolder, ContentFolderName);

    public static string StreamingAssetsFolder => Path.Combine(ContentFolder, StreamingAssetsFolderName);

    /// <summary>Moves the user data folder; a relative path is taken from the current directory; null restores the default.</summary>
    public static void UseUserDataFolder(string? path) =>
        UserDataOverride.Value = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);

    /// <summary>Moves the content folder (tests read the repository's content); null restores the default.</summary>
    public static void UseContentFolder(string? path) =>
        ContentOverride.Value = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);

    public static void Reset()
    {
        UserDataOverride.Reset();
        ContentOverride.Reset();
    }

    public static string DefaultUserDataFolder()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        return ResolveXdgUserDataFolder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>
    /// $XDG_DATA_HOME/Flaglings, else ~/.local/share/Flaglings. A relative XDG_DATA_HOME is ignored, as the
    /// base-directory convention asks.
    /// </summary>
    public static string ResolveXdgUserDataFolder(Func<string, string?> environment, string homeFolder)
    {
        var dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = string.IsNullOrEmpty(homeFolder) ? environment("HOME") ?? "" : homeFolder;
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, AppFolderName);
    }
}
