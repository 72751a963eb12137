/*
 * Turns the queued notifications into rows cloned from boxTemplate, with text and icon picked by
 * notification type and both country names coloured. Show drives it: it copies the manager's list
 * into Rows, clears old rows, builds new ones through UnitRows, empties the manager and only then
 * opens the box. Rows holds the last shown copy until ResetForReuse drops it.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>The summary of the diplomatic and military events since the player's last turn; the list is emptied once shown.</summary>
public partial class TurnNotificationsPopupBox : PopupBox
{
    public GameObject? boxTemplate;
    public Transform? boxSpawnParent;
    public Sprite? allySprite;
    public Sprite? enemySprite;
    public Sprite? peaceSprite;
    public Sprite? puppetSprite;
    public Sprite? attackSprite;

    public IReadOnlyList<Notification> Rows { get; private set; } = [];

    public override void Show()
    {
        // Leaving here, before the manager is read, keeps the notifications queued for a later
        // Show.
        if (WaitsForTurn()) return;
        var notifications = TurnNotificationsManager.Instance;
        // Copied with ToList because ResetNotifications below empties the manager, while Rows must
        // still list what was shown.
        Rows = notifications?.Notifications.ToList() ?? [];
        UnitRows.Clear(boxTemplate, boxSpawnParent);
        foreach (var notification in Rows)
        {
            // AddRow gives null when the template or the parent is unset; Rows is still filled and
            // the manager still emptied.
            if (UnitRows.AddRow(boxTemplate, boxSpawnParent) is not { } row) continue;
            if (RowLook(notification) is not var (key, table, icon)) continue;
            if (row.GetComponentInChildren<Text>(includeInactive: true) is { } text)
                text.Value = Texts.Get(key, table, new Dictionary<string, object>
                {
                    ["source"] = ColoredName(notification.From),
                    ["target"] = ColoredName(notification.To),
                });
            if (row.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } image) image.Sprite = icon;
        }

        notifications?.ResetNotifications();
        base.Show();
    }

    /// <summary>The text and icon of a row; none for a kind the box does not know, which keeps the template's look.</summary>
    private (string Key, string Table, Sprite? Icon)? RowLook(Notification notification) => notification.Type switch
    {
        NotificationType.Alliance => ("alliance", "diplomacy", allySprite),
        NotificationType.WarDeclaration => ("war_declaration", "diplomacy", enemySprite),
        NotificationType.Peace => ("signed_peace", "diplomacy", peaceSprite),
        NotificationType.Puppet => ("became_puppet", "diplomacy", puppetSprite),
        NotificationType.BreakAlliance => ("ally_removal", "diplomacy", peaceSprite),
        NotificationType.Attack => ("attacked_territory", "territory", attackSprite),
        _ => null,
    };

    /// <summary>A country's name in the player's colour for the player's own country, else in the colour of its alignment to the player.</summary>
    public static string ColoredName(CountryData? data)
    {
        var name = data?.NameLocal ?? "";
        // Without a player or a campaign entry for the country there is no alignment to colour by,
        // so the bare name is returned, "" for null data.
        if (PlayerController.Instance is not { } player || CampaignManager.Instance?.GetCountry(data) is not { } country) return name;
        var color = country == player.MyCountry
            ? ColorsData.Instance?.myColor ?? Color.White
            : GameUtils.GetAlignmentColor(player.MyCountry, country);
        return "<color=#" + Hex(color) + ">" + name + "</color>";
    }

    /// <summary>
    /// Six hex digits, red first. Clamping keeps each channel at two digits: (1, 0.5, 0) gives 255,
    /// 128 and 0, so "FF8000", as 127.5 rounds to the even 128.
    /// </summary>
    private static string Hex(Color color)
    {
        static int Byte(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return $"{Byte(color.r):X2}{Byte(color.g):X2}{Byte(color.b):X2}";
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Rows = [];
    }
}
