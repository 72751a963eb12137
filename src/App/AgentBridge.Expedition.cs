/*
 * Plays the Expedition map for scripts by clicking the same buttons and nodes a player would, and
 * reports the ladder, energy and HUD. ExpeditionAgent takes one action, waits in frames for
 * scenes, modals or streaming where needed, and ends in ExpeditionStatus, which reads the live
 * scene, managers and HUD labels. Scroll and tap need a map whose initial load is complete, and
 * tap also needs the node loaded and in view, so a script scrolls to a node before tapping it.
 * Each wait has its own limit of max_frames, so opening can take several times that number.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Quorv.Base;
using Quorv.Dungeon;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.App;

// The Expedition map for scripts: open it from the home base as a player does, read the ladder, the energy and the
// HUD, move the view to a node, tap a node where it shows, and press the HUD's refill and join buttons; give the
// energy record a state to show (as the server's snapshot would), for screenshots of the countdown and refills.
public sealed partial class AgentBridge
{
    public const string ExpeditionCommand = "expedition_map";

    private static readonly string[] ExpeditionActions = ["open", "close", "status", "scroll", "tap", "refill", "join", "load_energy"];

    private sealed record ExpeditionNodeReply(int NodeId, string Title, bool IsMilestone, IReadOnlyList<int> EnemyCountries, int UnitCount);

    /// <summary>
    /// Text fields hold what the HUD labels show, while the numbers come from the managers. With no
    /// map open, the map's own numbers are 0 and its lists empty.
    /// </summary>
    private sealed record ExpeditionReply(string Action, bool Success, string Message, bool Open, bool Ready, int CurrentNode, int HighestNode,
        int PlayableNode, int NodeCount, int Energy, int EnergyMax, double SecondsToNextEnergy, string EnergyText, string Countdown, string LevelText,
        bool GemRefillShown, bool FreeRefillShown, ExpeditionNodeReply? ShownNode, int FocusNode, float CameraY, IReadOnlyList<int> LoadedChunks,
        int LoadedNodeMin, int LoadedNodeMax, bool NodePanelOpen);

    private async Task<object> ExpeditionAgent(Args a)
    {
        var action = a.String("action") ?? "status";
        if (!ExpeditionActions.Contains(action)) throw new ArgsException($"\"action\" must be one of {string.Join(", ", ExpeditionActions)}.");
        var maxFrames = a.Int("max_frames", DefaultMaxWaitFrames);
        // Taken once, before the action. After a scene change it is out of date, which is why
        // "open" and the status read Current again.
        var map = DungeonSceneController.Current;
        switch (action)
        {
            case "open":
            {
                // With the map already up the way through the base is skipped, and only the waits
                // below run.
                if (map is null)
                {
                    // Through the home base's Expedition button, opening the base first when it is not up.
                    if (BaseSceneController.Current is null)
                    {
                        if (SceneGetter.Scenes?.baseScene is not { ScenePath.Length: > 0 } baseScene) return ExpeditionStatus(action, false, "The scene catalogue has no base scene.");
                        SceneLoader.LoadBehindLoadingScreen(baseScene);
                        // The base must exist and the scene progress be over; either alone could
                        // let the click land while loading still covers the screen.
                        for (var frame = 0; frame < maxFrames && !(BaseSceneController.Current is not null && !SceneProgress.IsActive); frame++) await Async.NextFrame();
                    }

                    // A first visit's tutorial covers the base until it is answered.
                    for (var frame = 0; frame < maxFrames && Quorv.UIToolkit.Modal.ModalService.Instance is { IsShowing: true }; frame++) await Async.NextFrame();
                    // Looked up only after the modals are gone, and again through the view, since
                    // the base may have just been loaded.
                    var button = GameObject.FindFirstOfType<BaseScreenView>()?.Root?.Q<Button>("btn-dungeon");
                    if (button is null || button.HasClass("hidden")) return ExpeditionStatus(action, false, "The base shows no Expedition button.");
                    await Click("btn-dungeon");
                }

                // Running out of frames raises no error here; the reply below tells whether the
                // map became ready.
                for (var frame = 0; frame < maxFrames && !IsExpeditionReady(); frame++) await Async.NextFrame();
                // And its own first-visit tutorial, which covers the map until it is answered.
                for (var frame = 0; frame < maxFrames && Quorv.UIToolkit.Modal.ModalService.Instance is { IsShowing: true }; frame++) await Async.NextFrame();
                return ExpeditionStatus(action, IsExpeditionReady(), IsExpeditionReady() ? "The Expedition is open." : "The Expedition did not open.");
            }
            case "close":
                if (map is null) return ExpeditionStatus(action, false, "The Expedition is not open.");
                await Click("btn-back");
                // Success rests on the base being there, so a wait that ran out before it appeared
                // gives Success false.
                for (var frame = 0; frame < maxFrames && !(BaseSceneController.Current is not null && !SceneProgress.IsActive); frame++) await Async.NextFrame();
                return ExpeditionStatus(action, BaseSceneController.Current is not null, "Back at the base.");
            case "scroll":
            {
                if (map is not { InitialLoadComplete: true }) return ExpeditionStatus(action, false, "The Expedition is not open.");
                // An id outside the ladder goes to the nearest end: 0 becomes 1, and 500 on a
                // ladder of 40 becomes 40. Math.Max keeps the upper bound at 1 for an empty
                // ladder, as Clamp throws when the upper bound is below the lower.
                if (a.OptionalInt("node_id") is { } nodeId) map.MoveCameraToNode(Math.Clamp(nodeId, 1, Math.Max(1, map.NodeCount)));
                else if (a.OptionalFloat("by") is { } by) map.ScrollBy(by);
                else throw new ArgsException("scroll needs \"node_id\" (a node to centre) or \"by\" (world units, up is positive).");
                // Let the camera settle and the streaming pass it starts finish.
                for (var frame = 0; frame < 3; frame++) await Async.NextFrame();
                // Read only after the three frames above, because a streaming pass that has not
                // begun yet would look like one that is done.
                for (var frame = 0; frame < maxFrames && map.IsStreaming; frame++) await Async.NextFrame();
                return ExpeditionStatus(action, true, "Scrolled.");
            }
            case "tap":
            {
                if (map is not { InitialLoadComplete: true }) return ExpeditionStatus(action, false, "The Expedition is not open.");
                var nodeId = a.RequiredInt("node_id");
                // LoadedNodes holds just the part of the ladder now streamed in, so a valid node
                // far from the view is missing until the map is scrolled there.
                if (!map.LoadedNodes.TryGetValue(nodeId, out var node) || Camera.Main is not { } camera)
                    return ExpeditionStatus(action, false, $"Node {nodeId} is not loaded; scroll to it first.");
                var screen = camera.WorldToScreenPoint(node.Transform.Position);
                var point = new Vector2(screen.X, screen.Y);
                // A click off the screen would reach nothing, and one under the HUD would press
                // the HUD instead of the node, so both are refused before clicking.
                if (point.X < 0 || point.Y < 0 || point.X > DeviceInfo.ScreenWidth || point.Y > DeviceInfo.ScreenHeight || UtilsClass.IsPointerOverUIObject(point))
                    return ExpeditionStatus(action, false, $"Node {nodeId} is not in view (or the HUD covers it); scroll to it first.");
                await ClickAt("node " + nodeId, point);
                // The tap counts only if the HUD now shows this very node; a click that selected
                // nothing or another node gives Success false.
                return ExpeditionStatus(action, map.ScreenView?.CurrentTargetNode?.nodeId == nodeId, "Tapped.");
            }
            case "refill":
            {
                if (map is null) return ExpeditionStatus(action, false, "The Expedition is not open.");
                var kind = a.String("kind") ?? "gem";
                if (kind is not ("gem" or "free")) throw new ArgsException("\"kind\" must be gem or free.");
                var name = kind == "gem" ? "btn-refill" : "btn-ad-refill";
                var button = map.ScreenView?.Root?.Q<Button>(name);
                // The ancestors are checked too, because a button can be displayed itself while
                // the shell around it is hidden.
                if (button is null || !button.IsDisplayed || button.Ancestors().Any(e => !e.IsDisplayed))
                    return ExpeditionStatus(action, false, $"The {kind} refill is not offered now.");
                await Click(name);
                return ExpeditionStatus(action, true, "Pressed.");
            }
            case "load_energy":
            {
                var max = a.Int("max", EnergyManager.Max);
                var current = a.RequiredInt("current");
                // The last point is dated back from now, so 60 seconds means one of the
                // countdown's minutes has already passed. With the default of 0 the countdown
                // starts in full.
                var since = EngineClock.UtcNow.AddSeconds(-a.Int("seconds_since_last_point", 0));
                // The time goes in as text in EnergyService's own format and the invariant
                // culture, so it reads the same whatever the device's language.
                EnergyManager.ApplyServerEnergy(current, max, since.ToString(EnergyService.TimeFormat, System.Globalization.CultureInfo.InvariantCulture));
                return ExpeditionStatus(action, true, "Done.");
            }
            case "join":
                // The join button acts on the node the HUD shows, so one has to be tapped or
                // otherwise shown first.
                if (map?.ScreenView?.CurrentTargetNode is null) return ExpeditionStatus(action, false, "No node is shown.");
                await Click("btn-join-battle");
                // Success means the node panel is open after the click, not that a battle has
                // begun.
                return ExpeditionStatus(action, map.nodePanel?.IsVisible ?? false, "Pressed.");
            default:
                return ExpeditionStatus(action, map is not null, map is null ? "The Expedition is not open." : "Done.");
        }
    }

    /// <summary>
    /// A loaded map can still lie behind the loading screen, so the scene progress must be over as
    /// well.
    /// </summary>
    private static bool IsExpeditionReady() => DungeonSceneController.Current is { InitialLoadComplete: true } && !SceneProgress.IsActive;

    private static ExpeditionReply ExpeditionStatus(string action, bool success, string message)
    {
        var map = DungeonSceneController.Current;
        var hud = map?.ScreenView;
        var root = hud?.Root;
        // True only when the element exists and neither it nor any ancestor is hidden; without a
        // HUD it is false.
        bool Shown(string name) => root?.Q(name) is { } e && e.IsDisplayed && e.Ancestors().All(p => p.IsDisplayed);
        // UnitCount adds up the counts of the node's enemy entries: entries of 3 and 5 give 8.
        ExpeditionNodeReply? shown = hud?.CurrentTargetNode is { } node
            ? new ExpeditionNodeReply(node.nodeId, root?.Q<Label>("current-node-title")?.Text ?? "", node.isMilestone, node.GetUniqueEnemyCountries(),
                node.GetEnemyEntries().Sum(e => e.count))
            : null;
        var loaded = map?.LoadedNodes.Keys.ToList() ?? [];
        var cameraY = DungeonSceneController.CameraPosition.Y;
        // The countdown is left empty while its timer is hidden, so old label text is not
        // reported. FocusNode is worked out from the camera's height and the node spacing, so it
        // is approximate. Min and Max are guarded because they throw on an empty list.
        return new ExpeditionReply(action, success, message, map is not null, map?.InitialLoadComplete ?? false, DungeonManager.CurrentNode, DungeonManager.HighestNode,
            map?.PlayableNodeId ?? 0, map?.NodeCount ?? 0, EnergyManager.Current, EnergyManager.Max, EnergyManager.GetSecondsUntilNextRegen(),
            root?.Q<Label>("energy-label")?.Text ?? "", Shown("energy-timer") ? root?.Q<Label>("energy-timer")?.Text ?? "" : "",
            root?.Q<Label>("current-node-level")?.Text ?? "", Shown("energy-refill-shell"), Shown("energy-ad-refill-shell"), shown,
            map is null ? 0 : DungeonLayoutUtility.ApproximateNodeIdFromWorldY(cameraY, map.nodeVerticalSpacing, map.NodeCount), cameraY,
            map?.LoadedChunks.Order().ToList() ?? [], loaded.Count > 0 ? loaded.Min() : 0, loaded.Count > 0 ? loaded.Max() : 0, map?.nodePanel?.IsVisible ?? false);
    }
}
