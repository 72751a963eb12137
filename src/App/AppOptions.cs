using System.Globalization;
using System.Text;

namespace Flaglings.App;

/// <summary>The command line of the executable. A player needs none of it.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }
    public bool Fast { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }

    /// <summary>The window's size in pixels, when given; else the host's default.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>A scene to open instead of the title screen: a content path without extension ("Scenes/Sample").</summary>
    public string? ScenePath { get; private set; }

    /// <summary>A campaign to start at once instead of the main menu: the name of a campaign asset ("World").</summary>
    public string? CampaignName { get; private set; }

    /// <summary>A content tool scene to open once the game has started, instead of the main menu (for developers).</summary>
    public string? ToolName { get; private set; }

    /// <summary>The automation bridge on standard input and output.</summary>
    public bool Agent { get; private set; }

    /// <summary>Popups that wait for the player take their default answer.</summary>
    public bool AutoAnswer { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Every drawn frame draws the whole window, without the kept picture that only changed parts are drawn into.</summary>
    public bool NoPictureCache { get; private set; }

    /// <summary>The backend cannot be reached: the game plays offline.</summary>
    public bool Offline { get; private set; }

    /// <summary>A backend server to use instead of the embedded one.</summary>
    public Uri? BackendUrl { get; private set; }

    /// <summary>The backquote key opens the developer console, whose commands change local state as if the server had.</summary>
    public bool DevConsole { get; private set; }

    /// <summary>What --campaign chooses for the set-up screens, as --help tells it.</summary>
    public const string CampaignDefaults =
        "the campaign's first country, Normal difficulty, Conquest mode, no optional packs, kept in memory without a save slot until saved from the campaign menu, which takes the first free slot";

    private sealed record Option(string Name, string? ValueName, string Help, Action<AppOptions, string> Apply);

    // One row per option: the parser and --help both read this table.
    private static readonly Option[] Table =
    [
        new("--headless", null, "Run without a window (nothing is drawn).", (o, _) => o.Headless = true),
        new("--fast", null, "Run frames back to back, each advancing the clock by 1/60 s.", (o, _) => o.Fast = true),
        new("--frames", "N", "Quit after N frames.", (o, v) => o.Frames = ParseCount("--frames", v)),
        new("--screenshot", "FILE", "Save the last frame as a PNG (window only).", (o, v) => o.ScreenshotPath = Path.GetFullPath(v)),
        new("--data-dir", "DIR", "Keep settings, saves and the log in DIR instead of the user data folder.", (o, v) => o.DataDir = Path.GetFullPath(v)),
        new("--size", "WxH", "Open the window at W by H pixels (e.g. 1280x720; default 1600x900).", (o, v) => o.WindowSize = ParseSize(v)),
        new("--no-picture-cache", null, "Draw every frame whole instead of drawing only what changed into a kept picture of the window (to compare the two).", (o, _) => o.NoPictureCache = true),
        new("--scene", "PATH", "Open the scene at PATH (relative to content/, no extension, e.g. Scenes/Sample) instead of the title screen.", (o, v) => o.ScenePath = v),
        new("--campaign", "NAME", $"Start a new game of the campaign NAME (a campaign asset of content/Campaigns, e.g. World) once the game has started: {CampaignDefaults}.", (o, v) => o.CampaignName = ParseCampaignName(v)),
        new("--tool", "NAME", $"Open the content tool NAME once the game has started, instead of the main menu: {string.Join(", ", Quorv.World.ToolScenes.Names)}. Pictures and footage go under the data folder (Screenshots, UnitIcons, Remotion/public/generated/...); the country showcase recorder encodes its frames to video when ffmpeg is on PATH.", (o, v) => o.ToolName = ParseToolName(v)),
        new("--agent", null, "Drive the game by JSON commands, one per line on standard input, with one JSON reply per line on standard output (see docs/automation.md); the log goes to standard error.", (o, _) => o.Agent = true),
        new("--auto-answer", null, "Popups that wait for the player take their default answer (always on with --headless).", (o, _) => o.AutoAnswer = true),
        new("--offline", null, "Play with the backend unreachable, as without a network (the embedded backend is not started).", (o, _) => o.Offline = true),
        new("--backend-url", "URL", "Use the backend server at URL instead of the embedded one: https:// for any host, plain http:// only for this machine (localhost, 127.0.0.1, ::1).", (o, v) => o.BackendUrl = ParseBackendUrl(v)),
        new("--dev-console", null, "The backquote key (`) opens the developer console over the game. Its commands change the campaign and the profile's local records as if the server had; the next sync from the server puts the records back.", (o, _) => o.DevConsole = true),
        new("--help", null, "Show this help and exit.", (o, _) => o.ShowHelp = true),
    ];

    /// <summary>Reads the arguments; throws <see cref="UsageException"/> with a message for the user on any mistake.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }
            if (arg is "-h" or "-?") arg = "--help";

            var option = Table.FirstOrDefault(o => o.Name == arg)
                ?? throw new UsageException($"Unknown option '{args[i]}'.");

            string value;
            if (option.ValueName is null)
            {
                if (inlineValue is not null) throw new UsageException($"{option.Name} takes no value.");
                value = "";
            }
            else if (inlineValue is not null)
            {
                value = inlineValue;
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                throw new UsageException($"{option.Name} needs a value: {option.Name} {option.ValueName}.");
            }

            if (option.ValueName is not null && string.IsNullOrWhiteSpace(value))
                throw new UsageException($"{option.Name} needs a value: {option.Name} {option.ValueName}.");
            option.Apply(options, value);
        }

        if (options.Headless && options.ScreenshotPath is not null)
            throw new UsageException("--screenshot needs the window: it cannot be used with --headless.");
        if (options.ScenePath is not null && options.CampaignName is not null)
            throw new UsageException("--scene and --campaign each choose the first scene: use one of them.");
        if (options.ToolName is not null && (options.ScenePath is not null || options.CampaignName is not null))
            throw new UsageException("--tool, --scene and --campaign each choose the first scene: use one of them.");
        if (options.Offline && options.BackendUrl is not null)
            throw new UsageException("--offline and --backend-url contradict each other: use one of them.");
        return options;
    }

    public static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine("Flaglings: a turn-based strategy game.");
        text.AppendLine();
        text.AppendLine("Usage: Flaglings [options]");
        text.AppendLine();
        text.AppendLine("Options:");
        var width = Table.Max(o => Usage(o).Length) + 2;
        foreach (var option in Table) text.AppendLine($"  {Usage(option).PadRight(width)}{option.Help}");
        return text.ToString();
    }

    private static string Usage(Option option) => option.ValueName is null ? option.Name : $"{option.Name} {option.ValueName}";

    private static string ParseToolName(string value)
    {
        var name = value.Trim();
        if (Quorv.World.ToolScenes.ScenePathOf(name) is null)
            throw new UsageException($"--tool needs one of: {string.Join(", ", Quorv.World.ToolScenes.Names)} (not '{value}').");
        return name;
    }

    // A name, not a path: it is looked up among the shipped campaigns, never joined to a folder.
    private static string ParseCampaignName(string value)
    {
        var name = value.Trim();
        if (name.Length > 100 || name.Any(c => !(char.IsLetterOrDigit(c) || c is '_' or '-' or ' ')))
            throw new UsageException($"--campaign needs the name of a campaign (letters, digits, '-', '_'), not '{value}'.");
        return name;
    }

    // Plain http carries the session ticket in the clear, so it is only for a server on this machine.
    private static Uri ParseBackendUrl(string value)
    {
        if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var url) || url.Scheme is not ("https" or "http") || url.Host.Length == 0)
            throw new UsageException($"--backend-url needs an address like https://host:port/, not '{value}'.");
        if (url.Scheme == "http" && !url.IsLoopback)
            throw new UsageException($"--backend-url: plain http is only for this machine (localhost, 127.0.0.1, ::1); use https:// for '{url.Host}'.");
        if (!string.IsNullOrEmpty(url.Query) || !string.IsNullOrEmpty(url.Fragment) || !string.IsNullOrEmpty(url.UserInfo))
            throw new UsageException($"--backend-url needs a plain address without user, query or fragment, not '{value}'.");
        return url.AbsolutePath.EndsWith('/') ? url : new Uri(url + "/");
    }

    private static (int, int) ParseSize(string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= 320 and <= 7680 && height is >= 240 and <= 4320)
            return (width, height);
        throw new UsageException($"--size needs a width and height in pixels like 1280x720 (320x240 to 7680x4320), not '{value}'.");
    }

    private static int ParseCount(string name, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
            throw new UsageException($"{name} needs a whole number of 1 or more, not '{value}'.");
        return count;
    }
}

/// <summary>A mistake on the command line; the message is shown to the user as it is.</summary>
public sealed class UsageException(string message) : Exception(message);
