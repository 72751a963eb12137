/*
 * Collects diplomatic events between two countries as a list of notifications for the player. The
 * manager that woke last is the static instance, and Instance can be null, so callers must allow
 * for that. Entries stay in call order, duplicates included, and nothing here removes them.
 */
using Flaglings.Engine;
using Quorv.Data;

namespace Quorv.Managers;

// Least form of the list of turn notifications: what the diplomatic actions add for the player.

public enum NotificationType
{
    Alliance = 0,
    WarDeclaration = 1,
    Peace = 2,
    Puppet = 3,
    BreakAlliance = 4,
    Attack = 5,
}

public class Notification
{
    public Notification(CountryData from, CountryData to, NotificationType type)
    {
        From = from;
        To = to;
        Type = type;
    }

    public CountryData From { get; }
    public CountryData To { get; }
    public NotificationType Type { get; }
}

public partial class TurnNotificationsManager : Component
{
    private static TurnNotificationsManager? _instance;

    public static TurnNotificationsManager? Instance => _instance.OrNull();

    public List<Notification> Notifications { get; } = [];

    public int NotificationCount => Notifications.Count;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // Only the current instance clears the field, so destroying an older manager late does not
        // drop the one that replaced it.
        if (_instance == this) _instance = null;
    }

    public static void ResetStatics() => _instance = null;

    public void AddNotification(CountryData from, CountryData to, NotificationType type) => Notifications.Add(new Notification(from, to, type));
}
