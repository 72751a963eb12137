using Quorv.Managers;

namespace Quorv.UI;

/// <summary>The summary of the diplomatic events of the computer countries' turns; the list is emptied once shown.</summary>
public partial class TurnNotificationsPopupBox : PopupBox
{
    public IReadOnlyList<Notification> Rows { get; private set; } = [];

    public override void Show()
    {
        if (IsOpen) return;
        if (TurnNotificationsManager.Instance is { } notifications)
        {
            Rows = notifications.Notifications.ToList();
            notifications.ResetNotifications();
        }

        base.Show();
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Rows = [];
    }
}
