/*
 * Drives the home base scene and reports, slot by slot, the stored building record beside what the
 * scene displays. Opening and closing change scenes over several frames, so BaseSceneAgent waits
 * for a sign of arrival, up to max_frames; the other actions answer at once. Each result goes
 * through BaseSceneStatus, which reads BaseSceneController.Current anew and so also works with no
 * base open.
 */
using Flaglings.Engine;
using Quorv.Base;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI.MainMenu;

namespace Flaglings.App;

// The home base scene for scripts: open it as the hub's base button does and leave it by the overlay's back button,
// read what each slot shows, give the base a record to show (a stage of progress for screenshots), and tap a slot.
public sealed partial class AgentBridge
{
    public const string BaseSceneCommand = "base_scene";

    private static readonly string[] BaseSceneActions = ["open", "close", "status", "load_record", "tap"];

    /// <summary>
    /// TierShown is the index of the active tier visual, or -1 when none is active. Timer is empty
    /// unless its label is active.
    /// </summary>
    private sealed record BaseSlotReply(string Type, string State, int Level, bool PlotShown, int TierShown, bool Constructing, bool Pulsing,
        string Name, string LevelText, string Timer);

    private sealed record BaseSceneReply(string Action, bool Success, string Message, bool Open, IReadOnlyList<BaseSlotReply> Slots, int Patrols);

    private async Task<object> BaseSceneAgent(Args a)
    {
        var action = a.String("action") ?? "status";
        if (!BaseSceneActions.Contains(action)) throw new ArgsException($"\"action\" must be one of {string.Join(", ", BaseSceneActions)}.");
        var maxFrames = a.Int("max_frames", DefaultMaxWaitFrames);
        switch (action)
        {
            case "open":
                // As a player does: the hub's base button when the hub is up.
                if (GameObject.FindFirstOfType<MainMenuScreenView>()?.BaseButton is { } button && !button.HasClass("hidden")) await Click(MainMenuScreenView.BaseButtonName);
                else if (SceneGetter.Scenes?.baseScene is { ScenePath.Length: > 0 } scene) SceneLoader.LoadBehindLoadingScreen(scene);
                else return BaseSceneStatus(action, false, "The scene catalogue has no base scene.");
                // Waits for the controller's BuildingService and not just for the controller, so
                // that a following command finds the base set up. The null-conditional covers both
                // the scene still loading and the service not yet assigned.
                for (var frame = 0; frame < maxFrames && BaseSceneController.Current?.BuildingService is null; frame++) await Async.NextFrame();
                return BaseSceneStatus(action, BaseSceneController.Current is not null, BaseSceneController.Current is null ? "The base did not open." : "The base is open.");
            case "close":
                if (BaseSceneController.Current is not { } open) return BaseSceneStatus(action, false, "The base is not open.");
                open.OnBackClicked();
                // Leaving is finished only when the main menu's view exists again, so that is what
                // the wait and the Success value test.
                for (var frame = 0; frame < maxFrames && GameObject.FindFirstOfType<MainMenuScreenView>() is null; frame++) await Async.NextFrame();
                return BaseSceneStatus(action, GameObject.FindFirstOfType<MainMenuScreenView>() is not null, "Back at the main menu.");
            case "load_record":
                // Works without the scene open, since the record belongs to BaseManager; the reply
                // then has no slots. A missing "json" throws before the load is called.
                BaseManager.LoadFromJson(a.String("json") ?? throw new ArgsException("\"json\" must hold a base record."));
                return BaseSceneStatus(action, true, "Done.");
            case "tap":
                var type = a.String("building") ?? throw new ArgsException("\"building\" must name a building type.");
                // The type must match the enum name exactly, including letter case, and the first
                // matching slot is used. Null entries in the slot list are passed over.
                var slot = BaseSceneController.Current?.buildingSlots?.FirstOrDefault(s => s is not null && s.Type.ToString() == type);
                if (slot is null) return BaseSceneStatus(action, false, "The open base has no slot of that type.");
                // Success means only that the slot was told of the click; what opens as a result
                // has to be read separately, for example with build_panel.
                slot.NotifyClicked();
                return BaseSceneStatus(action, true, "Tapped.");
            default:
                return BaseSceneStatus(action, true, "Done.");
        }
    }

    private static BaseSceneReply BaseSceneStatus(string action, bool success, string message)
    {
        var controller = BaseSceneController.Current;
        var slots = new List<BaseSlotReply>();
        // With no base open, or no slot list, this loops over an empty list and the reply has no
        // slots.
        foreach (var slot in controller?.buildingSlots ?? [])
        {
            if (slot is null) continue;
            var building = BaseManager.GetBuilding(slot.Type);
            var tier = -1;
            // The last active visual wins: if indexes 0 and 2 are active, tier ends as 2.
            for (var i = 0; i < slot.TierVisuals.Count; i++)
                if (slot.TierVisuals[i].ActiveSelf) tier = i;
            var ui = slot.worldUI;
            // State and Level come from the stored record, the rest from the scene objects, so a
            // script can compare the two. Without a record, State is empty and Level is 0.
            slots.Add(new BaseSlotReply(slot.Type.ToString(), building?.state.ToString() ?? "", building?.level ?? 0, slot.plotDecor?.ActiveSelf ?? false, tier,
                slot.ActiveConstructionVfx is not null, slot.IsPulsing, ui?.nameText?.Text ?? "", ui?.levelText?.Text ?? "",
                ui?.timerText is { } timer && timer.GameObject.ActiveSelf ? timer.Text : ""));
        }

        return new BaseSceneReply(action, success, message, controller is not null, slots, controller?.patrolSpawner?.Units.Count ?? 0);
    }
}
