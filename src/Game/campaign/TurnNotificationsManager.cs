using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Data;

namespace Quorv.Managers;

/// <summary>The diplomatic events that concern the player.</summary>
public enum NotificationType
{
    Alliance = 0,
    WarDeclaration = 1,
    Peace = 2,
    Puppet = 3,
    BreakAlliance = 4,
    Attack = 5,
}

/// <summary>One event for the player's summary, between two countries named by their definitions.</summary>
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

/// <summary>
/// Collects the diplomatic events of the computer countries' turns that concern the player, so the new turn can
/// begin with one summary; those that no longer hold are dropped before it is shown.
/// </summary>
public partial class TurnNotificationsManager : Component
{
    private static TurnNotificationsManager? _instance;

    public static TurnNotificationsManager? Instance => _instance.OrNull();

    public List<Notification> Notifications { get; } = [];

    public int NotificationCount => Notifications.Count;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public static void ResetStatics() => _instance = null;

    public void SetInstance() => _instance = this;

    public void AddNotification(CountryData from, CountryData to, NotificationType type) => Notifications.Add(new Notification(from, to, type));

    public void ResetNotifications() => Notifications.Clear();

    public void ValidateAll()
    {
        if (Notifications.Count == 0) return;
        foreach (var notification in Notifications.ToList())
        {
            if (CheckIfValid(notification.From, notification.To, notification.Type)) continue;
            Log.Info(string.Format("Removed invalid notification: {0} -> {1} ({2})", notification.From?.Name, notification.To?.Name, notification.Type));
            Notifications.Remove(notification);
        }
    }

    public bool CheckIfValid(CountryData? from, CountryData? to, NotificationType type)
    {
        var registry = CampaignManager.Instance;
        var a = registry?.GetCountry(from);
        var b = registry?.GetCountry(to);
        if (a is null || b is null) return false;
        var diplomacy = DiplomacyManager.Instance;
        return type switch
        {
            NotificationType.Alliance => diplomacy?.IsAlly(a, b) ?? false,
            NotificationType.WarDeclaration or NotificationType.Attack => diplomacy?.IsEnemy(a, b) ?? false,
            NotificationType.Peace or NotificationType.BreakAlliance => diplomacy?.IsNeutral(a, b) ?? true,
            NotificationType.Puppet => b.Diplomacy.IsPuppet(a),
            _ => false,
        };
    }
}
