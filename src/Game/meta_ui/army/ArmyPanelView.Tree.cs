/*
 * Redraws the tree tab from the tree manager's current data and turns taps on it into edits.
 * RefreshTree has ArmyTreeVisualBuilder fill the container, then binds the new slots and extend
 * buttons, since a rebuild discards the old ones with their handlers. A slot tap goes through
 * ShowPicker and FillPicker to a card, whose click sets the slot; an extend tap either grows the
 * tree at once or first asks between continuing and branching. _activePickerSlot and
 * _extendTargetNode carry the tapped index between those steps, with -1 for none.
 */
using Flaglings.Engine.UI;
using Quorv.CustomUnitTree;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.UI.ArmyScreen;

// The tree tab: the drawing, the unit picker, the extend choice and the reset.
public sealed partial class ArmyPanelView
{
    public const string PickerCardClass = "picker-unit-card";
    public const string PickerMismatchClass = "picker-unit-card--tier-mismatch";

    private void RefreshTree()
    {
        if (_treeContainer is null) return;
        // The previews draw into elements that Build is about to discard, so the group is released
        // first.
        _previews.Release(ArmyUnitPreviews.Group.Tree);
        var tree = CustomUnitTreeManager.GetCurrentData();
        var result = ArmyTreeVisualBuilder.Build(_treeContainer, tree);
        _slotElements = result.SlotElements;
        // A tree change redraws this tab even while the panel is closed or the units tab is up;
        // the flag keeps such a redraw from starting live previews.
        var live = IsVisible && _activeTab == ActiveTab.Tree;
        foreach (var slot in _slotElements)
        {
            // CreateSlot stored the node index in UserData; the local gives each slot's closure
            // its own copy.
            var index = (int)slot.UserData!;
            slot.AddManipulator(new ButtonClickManipulator(ClickSound.Click3));
            slot.RegisterCallback<ClickEvent>(_ =>
            {
                // Set before the picker opens, because the card and clear handlers read the slot
                // from this field.
                _activePickerSlot = index;
                ShowPicker(index);
            });
            // The builder has already drawn a wide icon where the unit has one, so a live preview
            // is added just for a filled slot without it.
            if (live && UnitGetter.GetById(CustomUnitTreeManager.GetSlotUnitId(index)) is { iconRect: null } unit && slot.Q(className: "slot-preview") is { } preview)
                _previews.Show(ArmyUnitPreviews.Group.Tree, unit, preview, ArmyUnitPreviews.LargeTexture);
        }

        foreach (var button in result.ExtendButtons)
        {
            var index = (int)button.UserData!;
            button.AddManipulator(new ButtonClickManipulator(ClickSound.Click1));
            button.RegisterCallback<ClickEvent>(evt =>
            {
                // The button lies over the tree; the tap is the button's alone.
                evt.StopPropagation();
                OnExtendRequested(index);
            });
        }
    }

    // ---- the picker ---------------------------------------------------------------------------------------------

    private void ShowPicker(int slot)
    {
        if (_pickerOverlay is null) return;
        // The tier goes into the title, so a slot of tier 2 adds " (T2)" to the text.
        var tier = CustomUnitTreeSlots.GetTierNumber(CustomUnitTreeManager.GetCurrentData(), slot);
        if (_pickerTitle is not null) _pickerTitle.Text = Ui("assign_unit") + string.Format(" (T{0})", tier);
        if (_clearSlot is not null)
        {
            // An empty slot has nothing to remove, so the button is disabled for it.
            _clearSlot.SetEnabled(CustomUnitTreeManager.IsSlotOccupied(slot));
            _clearSlot.Text = Ui("remove_unit");
        }

        if (_pickerClose is not null) _pickerClose.Text = Texts.Get("cancel", "basics");
        // The grid is filled while the overlay is still hidden, so the cards of the previous slot
        // are not seen.
        FillPicker(slot);
        _pickerOverlay.RemoveClass(HiddenClass);
    }

    private void FillPicker(int slot)
    {
        if (_pickerGrid is null) return;
        _previews.Release(ArmyUnitPreviews.Group.Picker);
        _pickerGrid.Clear();
        var candidates = CustomUnitTreeManager.GetPickerUnitsForSlot(slot);
        // Without candidates a label takes the place of the cards, so the picker does not open
        // blank.
        if (candidates.Count == 0)
        {
            var empty = new Label(Ui("no_eligible_units")) { PickingMode = PickingMode.Ignore };
            empty.AddClass("picker-empty");
            _pickerGrid.Add(empty);
            return;
        }

        foreach (var candidate in candidates)
        {
            var unit = candidate.UnitData;
            var card = new GameButton { Name = "picker-card-" + unit.unitId.id };
            card.AddClass(PickerCardClass);
            card.AddClass(RarityClass(unit.rarity));
            // A unit of the wrong tier still gets a clickable card, so that a tap on it can
            // explain the mismatch.
            if (!candidate.IsTierMatch)
            {
                card.AddClass(PickerMismatchClass);
                // The greyed card tells where the unit can serve instead.
                var tiers = new Label(TierSpan((int)unit.treeTier)) { PickingMode = PickingMode.Ignore };
                tiers.AddClass("picker-unit-tiers");
                card.Add(tiers);
            }
            card.UserData = unit.unitId.id;
            var icon = Child(card, "picker-unit-icon");
            ShowUnitPicture(ArmyUnitPreviews.Group.Picker, unit, icon, ArmyUnitPreviews.SmallTexture);
            var name = new Label(unit.DisplayName) { PickingMode = PickingMode.Ignore };
            name.AddClass("picker-unit-name");
            card.Add(name);
            // The stats are those of the unit's present level; GetDisplayStats raises a level
            // below 1 to 1.
            card.Add(CreateStatsRow(GetDisplayStats(unit, PersistentUnitManager.GetUnitLevel(unit.unitId.id)), "picker-unit-stats"));
            var fits = candidate.IsTierMatch;
            card.Clicked += () => OnPickerCardClicked(unit, fits);
            _pickerGrid.Add(card);
        }
    }

    /// <summary>The tree tiers a unit's flags allow, as the picker's title names a slot's tier: "T2", "T1-T3"; "-" for none.</summary>
    public static string TierSpan(int flags)
    {
        // Bit t-1 stands for tier t, and bits above the fifth are ignored: flags 2 give "T2" and 7
        // gives "T1-T3". Just the lowest and highest tier are written.
        var tiers = Enumerable.Range(1, 5).Where(t => (flags & (1 << (t - 1))) != 0).ToList();
        if (tiers.Count == 0) return "-";
        return tiers.Count == 1 ? "T" + tiers[0] : string.Format(System.Globalization.CultureInfo.InvariantCulture, "T{0}-T{1}", tiers[0], tiers[^1]);
    }

    private void OnPickerCardClicked(UnitData unit, bool fits)
    {
        // A mismatch leaves the picker open and the active slot as it is, so another card can be
        // chosen straight away.
        if (!fits)
        {
            Popups.GetText()?.WithError().Show(Texts.Get("unit_tree_tier_mismatch", "errors"));
            return;
        }

        // A refusal (the unit went meanwhile) changes nothing; the picker closes either way.
        if (_activePickerSlot >= 0) CustomUnitTreeManager.SetSlot(_activePickerSlot, unit.unitId.id);
        HidePicker();
    }

    private void OnClearSlotClicked()
    {
        if (_activePickerSlot < 0) return;
        // The slot has to be used before HidePicker, which sets it back to -1.
        CustomUnitTreeManager.ClearSlot(_activePickerSlot);
        HidePicker();
    }

    /// <summary>
    /// Also runs when the whole panel closes, whether or not the picker was open. The cards stay in
    /// the grid until the next FillPicker, but their previews end here.
    /// </summary>
    private void HidePicker()
    {
        _pickerOverlay?.AddClass(HiddenClass);
        _activePickerSlot = -1;
        _previews.Release(ArmyUnitPreviews.Group.Picker);
    }

    // ---- extending ----------------------------------------------------------------------------------------------

    private void OnExtendRequested(int slot)
    {
        // Branching is tested first because such a node leaves the player a choice. A node that
        // can merely extend grows at once, and one that can do neither ignores the tap.
        if (CustomUnitTreeManager.CanBranchNode(slot)) ShowExtendChoice(slot);
        else if (CustomUnitTreeManager.CanExtendNode(slot)) CustomUnitTreeManager.ExtendNode(slot);
    }

    private void ShowExtendChoice(int slot)
    {
        if (_extendOverlay is null) return;
        // Remembers the node until one of the overlay's buttons is pressed; the handlers take no
        // argument of their own.
        _extendTargetNode = slot;
        if (_extendTitle is not null) _extendTitle.Text = Ui("extend_tree");
        if (_extendContinue is not null) _extendContinue.Text = Ui("extend_continue");
        if (_extendBranch is not null) _extendBranch.Text = Ui("extend_branch");
        if (_extendCancel is not null) _extendCancel.Text = Texts.Get("cancel", "basics");
        _extendOverlay.RemoveClass(HiddenClass);
    }

    private void OnExtendContinue()
    {
        // Copied first, since HideExtendChoice resets the field to -1 and the node would be lost
        // before ExtendNode runs.
        var target = _extendTargetNode;
        HideExtendChoice();
        if (target >= 0) CustomUnitTreeManager.ExtendNode(target);
    }

    private void OnExtendBranch()
    {
        // Needs the same copy as OnExtendContinue, for the same reset.
        var target = _extendTargetNode;
        HideExtendChoice();
        if (target >= 0) CustomUnitTreeManager.BranchNode(target);
    }

    private void HideExtendChoice()
    {
        _extendOverlay?.AddClass(HiddenClass);
        _extendTargetNode = -1;
    }

    // ---- reset --------------------------------------------------------------------------------------------------

    private void OnResetClicked() => PopupUtils.PromptShow(Ui("reset_tree_title"), Ui("reset_tree_desc"), CustomUnitTreeManager.ResetTree);
}
