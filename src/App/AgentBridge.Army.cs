/*
 * Runs one named action against either the army panel's shared instance or the static tree
 * manager, then answers with a snapshot taken afterwards. Bad arguments throw ArgsException, while
 * an action that is refused or lacks its panel comes back as a reply with Success false. Every
 * path that does not throw ends in ArmyState, so a refusal also carries the current tree.
 */
using Quorv.CustomUnitTree;
using Quorv.UI.ArmyScreen;

namespace Flaglings.App;

// The army panel and the custom unit tree for scripts: open and close the panel and switch its tab as its buttons
// do, and change the tree through the same rules the panel's slots, picker and extend buttons use.
public sealed partial class AgentBridge
{
    public const string ArmyCommand = "army";

    private static readonly string[] ArmyActions = ["open", "close", "tab", "assign", "clear", "extend", "branch", "reset"];

    private sealed record ArmyReply(string Action, bool Success, string Message, bool Open, string Tab, int NodeCount, int[] ParentIndex, int[] SlotUnitIds,
        int[] Tiers, bool TreeValid);

    private static ArmyReply Army(Args a)
    {
        var action = a.String("action") ?? "open";
        if (!ArmyActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", ArmyActions)}.");
        var panel = ArmyPanelView.Instance;
        // The or-list is one pattern, tested before && applies, so this means no panel and one of
        // the three panel actions. The tree actions go on without a panel, and the panel! uses
        // below rest on this check.
        if (panel is null && action is "open" or "close" or "tab")
            return ArmyState(action, false, "The army opens from the main menu.", null);

        var slot = a.OptionalInt("slot");
        if (action is "assign" or "clear" or "extend" or "branch" && slot is null)
            throw new ArgsException($"\"{action}\" needs \"slot\", a slot index of the tree.");
        bool success;
        switch (action)
        {
            case "open":
                panel!.Show();
                success = panel.IsVisible;
                break;
            case "close":
                panel!.Hide();
                success = !panel.IsVisible;
                break;
            case "tab":
                var tab = a.String("tab") ?? "tree";
                if (tab is not ("tree" or "units")) throw new ArgsException("\"tab\" must be tree or units.");
                if (!panel!.IsVisible) panel.Show();
                panel.SetTab(tab == "units" ? ArmyPanelView.ActiveTab.Units : ArmyPanelView.ActiveTab.Tree);
                success = true;
                break;
            case "assign":
                if (a.OptionalInt("unit") is not { } unit) throw new ArgsException("\"assign\" needs \"unit\", a unit id.");
                success = CustomUnitTreeManager.SetSlot(slot!.Value, unit);
                break;
            case "clear":
                // Read before clearing, because afterwards the slot cannot tell whether it held a
                // unit. Clearing an empty slot therefore reports Success false.
                success = CustomUnitTreeManager.IsSlotOccupied(slot!.Value);
                CustomUnitTreeManager.ClearSlot(slot.Value);
                break;
            case "extend":
                success = CustomUnitTreeManager.ExtendNode(slot!.Value);
                break;
            case "branch":
                success = CustomUnitTreeManager.BranchNode(slot!.Value);
                break;
            // Only reset gets here, since the name check rejects unlisted actions. A new entry in
            // ArmyActions without its own case would reset the tree.
            default:
                CustomUnitTreeManager.ResetTree();
                success = true;
                break;
        }

        return ArmyState(action, success, success ? "Done." : "The tree's rules refused it.", panel);
    }

    private static ArmyReply ArmyState(string action, bool success, string message, ArmyPanelView? panel)
    {
        var tree = CustomUnitTreeManager.GetCurrentData();
        // Tiers gets one entry per node: a nodeCount of 3 gives GetTier(0), GetTier(1) and
        // GetTier(2). Without a panel, Open is false and Tab falls back to tree.
        return new ArmyReply(action, success, message, panel?.IsVisible ?? false, (panel?.CurrentTab ?? ArmyPanelView.ActiveTab.Tree) == ArmyPanelView.ActiveTab.Units ? "units" : "tree",
            tree.nodeCount, tree.parentIndex, tree.slotUnitIds, [.. Enumerable.Range(0, tree.nodeCount).Select(tree.GetTier)], CustomUnitTreeManager.IsTreeValid());
    }
}
