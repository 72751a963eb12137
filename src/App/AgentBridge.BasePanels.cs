/*
 * Finds each view among the live game objects, applies the requested action and reads the reply
 * back from the view and its UI elements. BuildPanel and MilitaryCamp answer with Success false
 * and default values when their view is absent, which is the case outside the home base. Nothing
 * here waits for a frame, so a reply shows the state right after the call. Unknown actions, tabs
 * and buildings throw ArgsException.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Quorv.Base;
using Quorv.Frameworks;
using Quorv.UI;

namespace Flaglings.App;

// The home base's build panel and military camp view, and the hub's other-games popup, for scripts: open and close
// them as a slot tap or the hub's button does and read what they show; their buttons are pressed with ui_click.
public sealed partial class AgentBridge
{
    public const string BuildPanelCommand = "build_panel";
    public const string MilitaryCampCommand = "military_camp";
    public const string OtherGamesCommand = "other_games";

    private static readonly string[] BuildPanelActions = ["open", "close", "state"];
    private static readonly string[] MilitaryCampActions = ["open", "close", "tab", "craft", "upgrade", "state"];

    private sealed record BuildPanelReply(string Action, bool Success, string Message, bool Open, string Building, string Name, string Level, string Error,
        string Cost, string Timer, string TaxAccumulated, bool ActionShown, bool CollectShown, bool GemSkipShown);

    /// <summary>
    /// BusyUnitId is -1 when there is no camp view. ForgeUnitIds is empty in that case too.
    /// </summary>
    private sealed record MilitaryCampReply(string Action, bool Success, string Message, bool Open, string Tab, int BusyUnitId, int[] ForgeUnitIds);

    private sealed record OtherGamesReply(string Action, bool Success, bool Open, int Cards, bool ButtonShown);

    /// <summary>
    /// A missing name means the government house, so opening the build panel without "building"
    /// shows that one. Names are matched exactly, in lower case, and differ from the enum names the
    /// base command takes.
    /// </summary>
    private static BuildingType ParseBuilding(string? name) => name switch
    {
        null or "hq" or "government_house" => BuildingType.GovernmentHouse,
        "camp" or "military_camp" => BuildingType.MilitaryCamp,
        "tax" or "tax_center" => BuildingType.TaxCenter,
        _ => throw new ArgsException("\"building\" must be hq, camp or tax."),
    };

    private static BuildPanelReply BuildPanel(Args a)
    {
        var action = a.String("action") ?? "state";
        if (!BuildPanelActions.Contains(action)) throw new ArgsException($"\"action\" must be one of {string.Join(", ", BuildPanelActions)}.");
        var panel = GameObject.FindFirstOfType<BuildPanelView>();
        if (panel is null) return BuildPanelState(action, false, "The build panel opens in the home base.", null);
        // The building is parsed only for open, so a wrong name given with close or state is
        // ignored. The state action falls through both branches and just reads.
        if (action == "open") panel.OpenFor(ParseBuilding(a.String("building")));
        else if (action == "close") panel.Hide();
        return BuildPanelState(action, true, "Done.", panel);
    }

    private static BuildPanelReply BuildPanelState(string action, bool success, string message, BuildPanelView? panel)
    {
        // Gives an empty text when the panel, its root or the element is missing, so the reply can
        // be built without a panel.
        string Text(string name) => panel?.Root?.Q<TextElement>(name)?.Text ?? "";
        // An element counts as shown when it exists and does not itself carry the hidden class; a
        // hidden parent is not looked at.
        bool Shown(string name) => panel?.Root?.Q(name) is { } e && !e.HasClass("hidden");
        // Texts of the error, cost, timer and tax parts are reported only while their section is
        // shown, so an empty string can mean hidden. GemSkipShown follows the timer section, not a
        // button of its own.
        return new BuildPanelReply(action, success, message, panel?.IsVisible ?? false, (panel?.CurrentType ?? BuildingType.GovernmentHouse).ToString(),
            Text("build-name"), Text("build-level"), Shown("build-error") ? Text("build-error") : "", Shown("build-stats") ? Text("cost-value") : "",
            Shown("timer-section") ? Text("timer-label") : "", Shown("tax-info-section") ? Text("tax-accumulated") : "",
            Shown("btn-action"), Shown("btn-collect"), Shown("timer-section"));
    }

    private static MilitaryCampReply MilitaryCamp(Args a)
    {
        var action = a.String("action") ?? "state";
        if (!MilitaryCampActions.Contains(action)) throw new ArgsException($"\"action\" must be one of {string.Join(", ", MilitaryCampActions)}.");
        var camp = GameObject.FindFirstOfType<MilitaryCampBuildingView>();
        if (camp is null) return MilitaryCampState(action, false, "The military camp opens in the home base.", null);
        // Stays true for close, tab and state, which have no refusal to report; open, craft and
        // upgrade replace it with what the view shows afterwards.
        var success = true;
        switch (action)
        {
            case "open":
                camp.Show();
                success = camp.IsVisible;
                break;
            case "close":
                camp.Hide();
                break;
            case "tab":
                switch (a.String("tab") ?? "forge")
                {
                    case "forge": camp.ShowForgeTab(); break;
                    case "codex": camp.ShowCodexTab(); break;
                    case "upgrade": camp.ShowUpgradeTab(); break;
                    default: throw new ArgsException("\"tab\" must be forge, codex or upgrade.");
                }

                break;
            case "craft" or "upgrade":
                if (a.OptionalInt("unit") is not { } unitId) throw new ArgsException($"\"{action}\" needs \"unit\", a unit id.");
                // Both actions go through one handler, and owned tells them apart: false for
                // craft, true for upgrade.
                camp.HandleAction(UnitGetter.GetById(unitId), owned: action == "upgrade");
                // The camp being busy with this very unit right after the call is the sign that it
                // accepted. If unit 7 is asked for while BusyUnitId stays at 4, the reply is a
                // refusal.
                success = camp.BusyUnitId == unitId;
                break;
        }

        return MilitaryCampState(action, success, success ? "Done." : "The camp refused it.", camp);
    }

    /// <summary>
    /// The forge list is built anew from the static model builder rather than read from drawn
    /// cards, so it is filled on any tab. Without a camp the tab reads forge.
    /// </summary>
    private static MilitaryCampReply MilitaryCampState(string action, bool success, string message, MilitaryCampBuildingView? camp) =>
        new(action, success, message, camp?.IsVisible ?? false, (camp?.ActiveTab ?? CampTab.Forge).ToString().ToLowerInvariant(), camp?.BusyUnitId ?? -1,
            camp is null ? [] : [.. MilitaryCampBuildingView.BuildForgeModels().Select(m => m.UnitData.unitId.id)]);

    private static OtherGamesReply OtherGames(Args a)
    {
        var action = a.String("action") ?? "state";
        if (action is not ("open" or "close" or "state")) throw new ArgsException("\"action\" must be open, close or state.");
        var panel = GameObject.FindFirstOfType<OtherGamesPanelView>();
        var button = GameObject.FindFirstOfType<Quorv.UI.MainMenu.MainMenuScreenView>()?.Root?.Q(Quorv.UI.MainMenu.MainMenuScreenView.OtherGamesButtonName);
        // ButtonShown needs the main menu to be present; without it the button is null and this is
        // false.
        var shown = button is not null && !button.HasClass("hidden");
        // Opened as the hub's button does: only while the table lists a game here.
        if (action == "open" && panel is not null && OtherGamesPanelView.HasGames) panel.Show();
        else if (action == "close") panel?.Hide();
        // Counts the card elements under the panel's root whether or not the panel is visible; 0
        // also stands for no panel or no root.
        var cards = panel?.Root?.Query(className: "og-card").Count() ?? 0;
        // close and state succeed whenever the panel exists, while open must also leave it
        // visible. Opening a closed panel with no games listed therefore gives Success false.
        return new OtherGamesReply(action, panel is not null && (action != "open" || panel.IsVisible), panel?.IsVisible ?? false, cards, shown);
    }
}
