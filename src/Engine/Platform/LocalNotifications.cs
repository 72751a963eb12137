using System.Text.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Flaglings.Engine.Platform;

/// <summary>A reminder to show at a time; a second one with the same id replaces the first.</summary>
public sealed record LocalNotification(string Id, string Title, string Body, DateTime FireTimeUtc);

/// <summary>The device's scheduled local notifications.</summary>
public interface ILocalNotifications
{
    bool IsPermissionGranted { get; }

    /// <summary>Asks for permission to post; the completion gets the answer.</summary>
    void RequestPermission(Action<bool>? onAnswered = null);

    void Schedule(LocalNotification notification);
    void Cancel(string id);
    void CancelAll();

    /// <summary>The scheduled notifications, earliest first.</summary>
    IReadOnlyList<LocalNotification> Scheduled { get; }
}

/// <summary>
/// The desktop shows no notifications; it keeps the schedule in "notifications.json" of a folder so a
/// developer can see what the game would have posted, and it survives restarts like a device's would.
/// Permission is always granted. An unreadable file starts an empty schedule.
/// </summary>
public sealed class FileLocalNotifications : ILocalNotifications
{
    public const string FileName = "notifications.json";

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    private readonly List<LocalNotification> _scheduled;

    public string FilePath { get; }

    /// <param name="folder">The folder of the file; the user data folder when not given.</param>
    public FileLocalNotifications(string? folder = null)
    {
        FilePath = Path.Combine(folder ?? PlatformPaths.UserDataFolder, FileName);
        _scheduled = Read(FilePath);
    }

    public bool IsPermissionGranted => true;

    public IReadOnlyList<LocalNotification> Scheduled => _scheduled;

    public void RequestPermission(Action<bool>? onAnswered = null) => onAnswered?.Invoke(true);

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var utc = notification with { FireTimeUtc = ToUtc(notification.FireTimeUtc) };
        _scheduled.RemoveAll(n => n.Id == utc.Id);
        _scheduled.Add(utc);
        Sort();
        Log.Info($"[Notifications] Scheduled '{utc.Id}' for {utc.FireTimeUtc:yyyy-MM-dd HH:mm} UTC: {utc.Title} - {utc.Body}");
        Write();
    }

    public void Cancel(string id)
    {
        if (_scheduled.RemoveAll(n => n.Id == id) == 0) return;
        Log.Info($"[Notifications] Cancelled '{id}'");
        Write();
    }

    public void CancelAll()
    {
        Log.Info($"[Notifications] Cancelled all ({_scheduled.Count})");
        _scheduled.Clear();
        Write();
    }

    // Stable, so notifications due at the same moment keep the order they were scheduled in.
    private void Sort()
    {
        var ordered = _scheduled.OrderBy(n => n.FireTimeUtc).ToList();
        _scheduled.Clear();
        _scheduled.AddRange(ordered);
    }

    // Unspecified times are taken as UTC already, which is what the member name promises.
    private static DateTime ToUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Local => time.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        _ => time,
    };

    private static List<LocalNotification> Read(string path)
    {
        if (!File.Exists(path)) return [];
        try
        {
            var stored = JsonSerializer.Deserialize<List<LocalNotification>>(File.ReadAllText(path), JsonOptions) ?? [];
            var valid = stored.Where(n => n is not null && !string.IsNullOrEmpty(n.Id))
                .Select(n => n with { FireTimeUtc = ToUtc(n.FireTimeUtc), Title = n.Title ?? "", Body = n.Body ?? "" })
                .OrderBy(n => n.FireTimeUtc)
                .ToList();
            return valid;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Notifications] Could not read {path}: {e.Message}; starting with none scheduled.");
            return [];
        }
    }

    private void Write()
    {
        try
        {
            AtomicFile.WriteText(FilePath, JsonSerializer.Serialize(_scheduled, JsonOptions));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Notifications] Could not write {FilePath}: {e.Message}");
        }
    }
}
