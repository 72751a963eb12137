using System.Text.RegularExpressions;
using Flaglings.App;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Quorv.Controllers;
using Quorv.Managers;
using Quorv.Utils;
using Quorv.Scenes;

namespace Flaglings.Bench;

/// <summary>
/// The world campaign started as `--campaign World --auto-answer` starts it, in a loop the benchmark hosts: a fresh
/// data folder, preferences in memory (fog of war as asked), the shipped content, and a count of the log's
/// warnings and errors by message.
/// </summary>
internal sealed class CampaignRun : IDisposable
{
    public const string Campaign = "World";

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "flaglings-bench-" + Guid.NewGuid().ToString("N"));

    public CampaignRun(EngineLoop loop, bool headless, bool fogOfWar, string campaign = Campaign)
    {
        Directory.CreateDirectory(_dataFolder);
        PlatformPaths.UseUserDataFolder(_dataFolder);
        PlatformPaths.UseContentFolder(Path.Combine(RepositoryRoot(), "content"));
        AppLifecycle.IsHeadless = headless;
        Preferences.UseMemory();
        Preferences.SetInt(GameOptions.KEY_FOGOFWAR, fogOfWar ? 1 : 0);
        Log.AddSink(Problems);
        GameApp.StartGame(loop, AppOptions.Parse(["--campaign", campaign, "--auto-answer"]));
    }

    public ProblemCounter Problems { get; } = new();

    /// <summary>
    /// The campaign launcher skips the main menu's router, which starts the backend client; the game's records
    /// (daily quests, the wallet) queue their reports in its outbox, so a run that plays turns starts it as the
    /// router would, without a backend connection (none is made here).
    /// </summary>
    public static void StartBackendClient() => MainMenuLoader.InitializePlayFabOnly();

    /// <summary>True once the campaign is on the map and the loading screen is gone.</summary>
    public static bool IsReady() =>
        TurnManager.Instance is { Initialized: true } && PlayerController.Instance is not null && !SceneProgress.IsActive && !TurnManager.DuringTurnTransitions;

    public void Dispose()
    {
        Log.RemoveSink(Problems);
        PlatformPaths.UseContentFolder(null);
        PlatformPaths.UseUserDataFolder(null);
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    public static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? Directory.GetCurrentDirectory();
    }
}

/// <summary>Warnings and errors by their first line, so a run can say which problems it met and how often.</summary>
internal sealed partial class ProblemCounter : ILogSink
{
    private readonly Lock _lock = new();
    private readonly Dictionary<(LogLevel, string), int> _counts = [];

    public void Write(in LogLine line)
    {
        if (line.Level == LogLevel.Info) return;
        // Numbers vary from line to line of one kind; counting by kind keeps the list short.
        var text = Digits().Replace(line.Text.Split('\n')[0], "#");
        if (line.Exception is { } e) text += $" ({e.GetType().Name}: {e.Message.Split('\n')[0]})";
        lock (_lock) _counts[(line.Level, text)] = _counts.GetValueOrDefault((line.Level, text)) + 1;
    }

    public int Count(LogLevel level)
    {
        lock (_lock) return _counts.Where(c => c.Key.Item1 == level).Sum(c => c.Value);
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();

    /// <summary>The most frequent lines at or above <paramref name="level"/>, with their counts.</summary>
    public void Print(LogLevel level, int top = 15)
    {
        List<KeyValuePair<(LogLevel, string), int>> lines;
        lock (_lock) lines = _counts.Where(c => c.Key.Item1 >= level).OrderByDescending(c => c.Value).ToList();
        foreach (var ((lineLevel, text), count) in lines.Take(top))
            Console.WriteLine($"    {count,6} x [{lineLevel}] {(text.Length > 160 ? text[..160] + "..." : text)}");
        if (lines.Count > top) Console.WriteLine($"    ... and {lines.Count - top} other lines");
    }
}
