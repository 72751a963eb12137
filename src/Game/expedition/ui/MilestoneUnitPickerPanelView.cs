/*
 * Lets the player claim one unit at a unit-choice milestone, on top of the card handling in
 * UnitPickerPanelView. Show checks the node, fills the cards from its candidates and waits for a
 * selection; Confirm then sends the claim and reports the result through the callback given to
 * Show. A node with no candidates left never opens the picker and goes through SubmitSkip instead.
 * The node id set by Show is what both the cards and the claim are based on.
 */
using Flaglings.Engine.Logging;

namespace Quorv.Dungeon.UI;

/// <summary>The choice of one unit at a unit-choice milestone of the Expedition; confirming claims it for the node.</summary>
public sealed class MilestoneUnitPickerPanelView : UnitPickerPanelView
{
    public const string LayoutPath = "UI/Expedition/ExpeditionMilestonePicker.layout";
    public const string ObjectName = "MilestoneUnitPicker";
    public const float DocumentSortingOrder = 45;

    /// <summary>
    /// Changes only when the picker really opens, so after a skip claim it still holds the earlier
    /// node.
    /// </summary>
    private int _nodeId;

    protected override string RootName => "milestone-unit-picker-root";
    protected override string SelectedCardClass => "milestone-unit-card--selected";
    protected override string PreviewName => "MilestonePicker";
    protected override string LogTag => "MilestonePicker";

    public int NodeId => _nodeId;

    public static MilestoneUnitPickerPanelView Build() => BuildView<MilestoneUnitPickerPanelView>(ObjectName, LayoutPath, DocumentSortingOrder);

    /// <summary>
    /// Opens for the node's candidates; a node that is no milestone or is claimed opens nothing. A node whose pool
    /// the player already owns is settled by a skip claim (unit 0) without opening.
    /// </summary>
    public void Show(int nodeId, Action<int>? onCommitted)
    {
        if (!DungeonMilestoneClaimsState.IsUnitChoiceMilestone(nodeId) || DungeonMilestoneClaimsState.IsClaimed(nodeId)) return;
        if (MilestoneUnitClaimManager.GetCandidates(nodeId).Count == 0)
        {
            SubmitSkip(nodeId, onCommitted);
            return;
        }

        // BuildCards reads the node id from the field, and CreatePreviews reads the units that
        // BuildCards puts on the cards, so this order matters.
        _nodeId = nodeId;
        _onCommitted = onCommitted;
        _selectedUnitId = 0;
        BuildCards();
        Open();
        UpdateHighlights();
        UpdateConfirmButton();
        CreatePreviews();
    }

    private static void SubmitSkip(int nodeId, Action<int>? onCommitted)
    {
        Log.Warning($"[MilestonePicker] Node {nodeId} has no eligible candidates (player owns every pool unit). Submitting skip claim for gem refund.");
        // The callback gets 0 after a successful skip and also after a deferred one, so the caller
        // cannot tell the two apart.
        MilestoneUnitClaimManager.ClaimMilestoneUnit(nodeId, 0, _ => onCommitted?.Invoke(0), error =>
        {
            var message = string.IsNullOrEmpty(error?.ErrorMessage) ? "unknown" : error.ErrorMessage;
            // A rejected claim returns without calling back or deferring the node. Other failures
            // defer it and call back, so the caller can carry on.
            if (MilestoneUnitClaimManager.IsValidationReject(error))
            {
                Log.Warning($"[MilestonePicker] Skip claim for node {nodeId} was rejected ({message}); leaving claim open.");
                return;
            }

            Log.Warning($"[MilestonePicker] Skip claim for node {nodeId} failed ({message}); deferring and retrying next launch.");
            DungeonMilestoneClaimsState.MarkSessionDeferred(nodeId);
            onCommitted?.Invoke(0);
        });
    }

    private void BuildCards()
    {
        var candidates = MilestoneUnitClaimManager.GetCandidates(_nodeId);
        for (var i = 0; i < _cards.Count; i++)
        {
            var card = _cards[i];
            // Each card is cleared first, so with two candidates the third card stays hidden and
            // cannot be selected.
            HideCard(card);
            if (i >= candidates.Count || candidates[i] is not { } unit) continue;
            FillCard(card, unit.unitId.id, unit);
        }
    }

    public override void Confirm()
    {
        // The flag stops a second press from sending another claim while one is pending.
        if (_committing || _selectedUnitId == 0) return;
        _committing = true;
        UpdateConfirmButton();
        MilestoneUnitClaimManager.ClaimMilestoneUnit(_nodeId, _selectedUnitId, claimed =>
        {
            _committing = false;
            // Hide sets _onCommitted to null, so the callback has to be taken out before it.
            var callback = _onCommitted;
            Hide();
            callback?.Invoke(claimed);
        }, _ =>
        {
            // The picker stays open with the selection kept, so the player can confirm again at
            // once.
            _committing = false;
            UpdateConfirmButton();
            Banner("milestone_unit_picker_commit_failed", "ui");
        });
    }
}
