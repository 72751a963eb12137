/*
 * Runs one scripted action on the Expedition's node panel, unit pickers or result panel, then
 * answers with a snapshot of them. ExpeditionPlay finds the node panel, branches on the action and
 * lets one frame pass before ExpeditionState gathers the reply, with ResultState adding the result
 * panel. A refusal returns the same snapshot early with Success false, while a malformed argument
 * throws ArgsException. The node panel must be visible before units are picked or a battle is
 * started. AgentDungeonService supplies the service behind it, shared through DungeonCombatBridge.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Quorv.Dungeon;
using Quorv.Dungeon.UI;
using Quorv.UI;

namespace Flaglings.App;

// An Expedition node's road for scripts: the node panel (open it for the playable node, pick the squad, start the
// battle), the battle's result panel (read it, continue), and the two unit pickers (open, pick a card and
// confirm). The battle between is played with the battle commands.
public sealed partial class AgentBridge
{
    public const string ExpeditionPlayCommand = "expedition_play";
    public const string ShippedCatalogPath = "Dungeon/DungeonCatalogManifest";

    /// <summary>
    /// Checked before the switch, so a new case must be listed here as well or its name is
    /// rejected. The names "state" and "result" have no case: they do nothing but take the
    /// snapshot.
    /// </summary>
    private static readonly string[] ExpeditionPlayActions =
        ["node_panel", "open_picker", "pick_units", "start_battle", "close_panel", "state", "result", "result_continue", "milestone_picker", "starter_picker", "pick_card"];

    /// <summary>
    /// Kept across calls, so the shipped manifest is read and parsed once. It stays null while
    /// DungeonCombatBridge already offers a service.
    /// </summary>
    private static DungeonCatalogRepository? _agentCatalog;

    /// <summary>
    /// What cannot be read is flattened to "", 0 or an empty array. Result is null when no result
    /// panel exists, and Picker is null unless a picker action got as far as filling it.
    /// </summary>
    private sealed record ExpeditionPlayReply(string Action, bool Success, string Message, int CurrentNode, int Energy, bool PanelOpen, int PanelNode, string Title,
        int[] Squad, string PlayerPower, string EnemyPower, int EnemySlots, int AllySlots, string[] Rewards, bool BattleActive, string Banner,
        ExpeditionResultReply? Result, ExpeditionPickerReply? Picker);

    /// <summary>
    /// Left and Right each hold three numbers in this order: total, dead, remaining. Shown tells
    /// whether they belong to a panel now on screen.
    /// </summary>
    private sealed record ExpeditionResultReply(bool Shown, string Title, string Node, int[] Left, int[] Right, int LeftIcons, int RightIcons, int RewardIcons,
        string[] RewardAmounts, bool EnergyRowShown, string EnergyText, bool ContinueEnabled);

    /// <summary>
    /// CardUnitIds and CardNames run in parallel, in card order. Selected is a unit id, not a card
    /// index.
    /// </summary>
    private sealed record ExpeditionPickerReply(string Kind, bool Shown, int[] CardUnitIds, string[] CardNames, int Selected);

    private async Task<ExpeditionPlayReply> ExpeditionPlay(Args a)
    {
        var action = a.String("action") ?? "state";
        if (!ExpeditionPlayActions.Contains(action)) throw new ArgsException($"\"action\" must be one of {string.Join(", ", ExpeditionPlayActions)}.");
        // Hidden panels are found too, so the snapshot can describe a closed one. That is why the
        // cases below test IsVisible and not just null.
        var panel = GameObject.FindFirstOfType<DungeonNodePanelView>(includeInactive: true);
        var message = "Done.";
        var success = true;
        ExpeditionPickerReply? picker = null;
        switch (action)
        {
            case "node_panel":
            {
                var service = await AgentDungeonService();
                // Without "node" the one after the current node is opened: with CurrentNode 4 that
                // is node 5.
                var nodeId = a.Int("node", DungeonManager.CurrentNode + 1);
                if (service.GetNode(nodeId) is not { } node) return ExpeditionState(action, false, $"Node {nodeId} is not in the catalogue.", panel, null);
                panel = DungeonNodePanelView.Open(node, service);
                break;
            }
            case "open_picker":
                if (panel is not { IsVisible: true }) return ExpeditionState(action, false, "Open the node panel first (action node_panel).", panel, null);
                panel.OpenPicker();
                break;
            case "pick_units":
            {
                if (panel is not { IsVisible: true }) return ExpeditionState(action, false, "Open the node panel first (action node_panel).", panel, null);
                var ids = ParseIds(a.String("unit_ids"));
                // With no ids given, the squad is the first "count" units in the panel's own
                // order, up to MaxSquadSize by default.
                if (ids.Length == 0) ids = [.. DungeonNodePanelView.OrderedOwnedUnits().Take(a.Int("count", DungeonNodePanelView.MaxSquadSize)).Select(u => u.unitId)];
                // The loop only adds. An id already selected is skipped, because toggling it again
                // would take it out, so "5,5" toggles unit 5 once if the first press selects it.
                panel.OpenPicker();
                // Only owned units have a tile to press.
                foreach (var id in ids)
                    if (!panel.SelectedUnitIds.Contains(id) && Quorv.Progression.PersistentUnitManager.OwnsUnit(id)) panel.ToggleUnit(id);
                // Ids skipped as not owned do not fail the action; the reply's Squad shows which
                // units were really taken.
                panel.ClosePicker();
                break;
            }
            case "start_battle":
                if (panel is not { IsVisible: true }) return ExpeditionState(action, false, "Open the node panel first (action node_panel).", panel, null);
                panel.TryStartBattle();
                // Success is judged by the battle context that a started battle leaves in the
                // bridge, not by anything TryStartBattle returns.
                success = DungeonCombatBridge.ActiveContext is not null;
                message = success ? "The battle is loading; play it with the battle commands." : "The panel refused; see banner.";
                break;
            case "close_panel":
                panel?.Hide();
                break;
            case "result_continue":
            {
                // Only an active panel counts here, unlike in ResultState, since its button is
                // about to be pressed. The button must also be interactable.
                var result = GameObject.FindFirstOfType<DungeonCombatResultPanel>();
                if (result?.continueButton is not { Interactable: true } button) return ExpeditionState(action, false, "No Expedition result panel is showing.", panel, null);
                button.OnClick.Invoke();
                message = "Back to the Expedition.";
                break;
            }
            case "milestone_picker":
            {
                // A picker that already exists, even a hidden one, is reused; one is built only
                // when none is found.
                var view = GameObject.FindFirstOfType<MilestoneUnitPickerPanelView>(includeInactive: true) ?? MilestoneUnitPickerPanelView.Build();
                view.Show(a.RequiredInt("node"), null);
                // Show returns no verdict, so IsShown decides whether the node offered a choice.
                success = view.IsShown;
                if (!success) message = "The node offers no choice now (not a unit-choice milestone, claimed, or no candidates).";
                picker = PickerState("milestone", view);
                break;
            }
            case "starter_picker":
            {
                var view = GameObject.FindFirstOfType<StarterUnitPickerPanelView>(includeInactive: true) ?? StarterUnitPickerPanelView.Build();
                var pool = ParseIds(a.String("pool_ids"));
                // An empty pool is passed as null, so the view is never handed a list with nothing
                // to choose from.
                view.Show(pool.Length > 0 ? pool : null, null);
                picker = PickerState("starter", view);
                break;
            }
            case "pick_card":
            {
                var kind = a.String("picker") ?? "milestone";
                // Only active pickers are searched, so one that was closed earlier gives the "not
                // showing" answer. An unknown kind throws before anything is selected.
                UnitPickerPanelView? view = kind switch
                {
                    "milestone" => GameObject.FindFirstOfType<MilestoneUnitPickerPanelView>(),
                    "starter" => GameObject.FindFirstOfType<StarterUnitPickerPanelView>(),
                    _ => throw new ArgsException("\"picker\" must be milestone or starter."),
                };
                if (view is not { IsShown: true }) return ExpeditionState(action, false, $"The {kind} picker is not showing.", panel, null);
                view.SelectCard(a.RequiredInt("card"));
                // Read before Confirm, so success does not depend on what the view still holds
                // selected afterwards. An id of 0 counts as no choice.
                var chosen = view.SelectedUnitId;
                if (a.Bool("no_confirm")) message = "Selected.";
                else view.Confirm();
                success = chosen != 0;
                picker = PickerState(kind, view);
                break;
            }
        }

        // One frame passes so that changes the action set off can reach the views before they are
        // read. The early refusals skip this, having changed nothing.
        await Async.NextFrame();
        return ExpeditionState(action, success, message, panel, picker);
    }

    // The Expedition scene's own service when one is up; else one over the shipped ladder, so the panel can be
    // looked at from any scene.
    private static async Task<DungeonService> AgentDungeonService()
    {
        if (DungeonCombatBridge.Service is { } service) return service;
        if (_agentCatalog is null)
        {
            var text = ContentStore.Current.Load<TextAsset>(ShippedCatalogPath)?.Text;
            _agentCatalog = DungeonCatalogRepository.FromText(text);
        }

        // Gives the first node of the pair to load: CurrentNode 7 loads 8 to 9, and a negative
        // CurrentNode still starts at 1.
        var next = Math.Max(1, DungeonManager.CurrentNode + 1);
        await _agentCatalog.EnsureSegmentsLoadedForRangeAsync(next, next + 1);
        // Standing in for the scene, it hands the service over so the battle's end is recorded.
        var made = new DungeonService(_agentCatalog);
        // Later calls find this service at the top of the method and reuse it for as long as the
        // bridge holds it.
        DungeonCombatBridge.SetService(made);
        return made;
    }

    /// <summary>
    /// " 3, 7,,9 " gives 3, 7, 9: blanks are dropped, order and duplicates are kept. Null or blank
    /// text gives an empty array, which callers take as "not given", while "3,x" throws.
    /// </summary>
    private static int[] ParseIds(string? text) =>
        string.IsNullOrWhiteSpace(text) ? [] : [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : throw new ArgsException($"\"{s}\" is not a unit id."))];

    /// <summary>
    /// A card without a label gets "" so that the names stay aligned with the ids.
    /// </summary>
    private static ExpeditionPickerReply PickerState(string kind, UnitPickerPanelView view) =>
        new(kind, view.IsShown, [.. view.Cards.Select(c => c.UnitId)], [.. view.Cards.Select(c => c.NameLabel?.Text ?? "")], view.SelectedUnitId);

    /// <summary>
    /// Only reads, so it can serve refusals and finished actions alike, and it accepts a null
    /// panel.
    /// </summary>
    private static ExpeditionPlayReply ExpeditionState(string action, bool success, string message, DungeonNodePanelView? panel, ExpeditionPickerReply? picker)
    {
        string Text(string name) => panel?.Root?.Q<TextElement>(name)?.Text ?? "";
        int Count(string name) => panel?.Root?.Q(name)?.ChildCount ?? 0;
        // Each reward is named by the last style class on its item's first child. An item without
        // one yields "", which keeps one entry per reward shown.
        var rewards = panel?.Root?.Q("rewards-row")?.Children()
            .Select(item => item.Children().FirstOrDefault()?.ClassList.LastOrDefault() ?? "").ToArray() ?? [];
        var banner = Popups.Instance?.ActiveTopTexts.LastOrDefault()?.Text ?? "";
        return new ExpeditionPlayReply(action, success, message, DungeonManager.CurrentNode, EnergyManager.Current, panel?.IsVisible ?? false,
            panel?.CurrentConfig?.nodeId ?? 0, Text("node-title"), [.. panel?.SelectedUnitIds ?? []], Text("power-value-player"), Text("power-value-enemy"),
            Count("enemy-units-grid"), Count("ally-support-row"), rewards, DungeonCombatBridge.ActiveContext is not null, banner, ResultState(), picker);
    }

    /// <summary>
    /// Inactive panels are read as well, so the figures remain available after closing, for as long
    /// as the object exists.
    /// </summary>
    private static ExpeditionResultReply? ResultState()
    {
        if (GameObject.FindFirstOfType<DungeonCombatResultPanel>(includeInactive: true) is not { } result) return null;
        // Turns a label into a number: "12" gives 12, while a missing label or text that is not a
        // plain integer gives 0.
        static int N(Flaglings.Engine.UI.Canvas.Text? t) => int.TryParse(t?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        return new ExpeditionResultReply(result.GameObject.ActiveInHierarchy, result.titleText?.Value ?? "", result.nodeLabelText?.Value ?? "",
            [N(result.leftCasualtyTotal), N(result.leftCasualtyDead), N(result.leftCasualtyRemaining)],
            [N(result.rightCasualtyTotal), N(result.rightCasualtyDead), N(result.rightCasualtyRemaining)],
            result.LeftDeadIconCount, result.RightDeadIconCount, result.ShownRewardIcons.Count, [.. result.ShownRewardAmounts], result.energyRow?.ActiveSelf ?? false,
            result.energyLostText?.Value ?? "", result.continueButton?.Interactable ?? false);
    }
}
