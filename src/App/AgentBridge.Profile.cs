using Quorv.UI.Profile;

namespace Flaglings.App;

// The player's profile card and its icon picker opened for scripts, as the hub's account area and the card's picture do;
// the card opens signed out too, which the hub's area (shown only while signed in) does not allow.
public sealed partial class AgentBridge
{
    public const string ProfileCommand = "profile";

    private static readonly string[] ProfileActions = ["show", "picker", "hide"];

    private sealed record ProfileReply(string Action, bool Success, string Message, string DisplayName, int TotalScore, int Level, bool Editable, bool PickerOpen);

    private static ProfileReply Profile(Args a)
    {
        var action = a.String("action") ?? "show";
        if (!ProfileActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", ProfileActions)}.");
        if (ProfilePanelView.Instance is not { } panel) return new ProfileReply(action, false, "The profile opens from the main menu.", "", 0, 0, false, false);
        switch (action)
        {
            case "show":
                panel.Show();
                break;
            case "picker":
                if (!panel.IsVisible) panel.Show();
                panel.ShowIconPicker();
                break;
            default:
                panel.Hide();
                break;
        }

        var p = panel.CurrentProfile;
        var success = action == "hide" ? !panel.IsVisible : action == "picker" ? panel.IsIconPickerVisible : panel.IsVisible;
        return new ProfileReply(action, success, success ? "Done." : "The profile did not open.", p?.DisplayName ?? "", p?.TotalScore ?? 0, p?.Level ?? 0,
            panel.CanEditCurrentProfile, panel.IsIconPickerVisible);
    }
}
