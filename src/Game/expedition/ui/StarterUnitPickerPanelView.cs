/*
 * Offers a pool of starter units on the shared picker cards and commits the one chosen. Show takes
 * a pool or falls back to the default one, builds cards and previews, and Confirm hands the
 * selected id to StarterUnitGrantManager. Success closes the picker and calls back with the id;
 * failure keeps it open with nothing selected.
 */
using Quorv.FTUE;
using Quorv.Frameworks;

namespace Quorv.Dungeon.UI;

/// <summary>
/// The choice of the player's starter unit from a pool (the default musketeers unless another pool is given);
/// confirming commits it as the starter.
/// </summary>
public sealed class StarterUnitPickerPanelView : UnitPickerPanelView
{
    public const string LayoutPath = "UI/Expedition/ExpeditionStarterPicker.layout";
    public const string ObjectName = "StarterUnitPicker";
    public const float DocumentSortingOrder = 45;

    /// <summary>
    /// Empty only until OnBound or Show sets a pool.
    /// </summary>
    private int[] _activePoolIds = [];

    protected override string RootName => "starter-unit-picker-root";
    protected override string SelectedCardClass => "starter-unit-card--selected";
    protected override string PreviewName => "StarterPicker";
    protected override string LogTag => "StarterPicker";

    /// <summary>The pool shown now.</summary>
    public IReadOnlyList<int> PoolIds => _activePoolIds;

    public static StarterUnitPickerPanelView Build() => BuildView<StarterUnitPickerPanelView>(ObjectName, LayoutPath, DocumentSortingOrder);

    protected override void OnBound()
    {
        // Runs at each enabling; a pool already set is kept and not replaced by the default.
        if (_activePoolIds.Length == 0) _activePoolIds = StarterUnitGrantManager.GetStarterUnitPoolIds();
        BuildCards();
        Hide();
    }

    public void Show(Action<int>? onCommitted) => Show(null, onCommitted);

    /// <summary>Opens for the pool; an absent or empty pool means the default one.</summary>
    public void Show(IReadOnlyList<int>? poolIds, Action<int>? onCommitted)
    {
        // A given pool is copied, so later changes to the caller's list do not reach the cards.
        _activePoolIds = poolIds is { Count: > 0 } ? [.. poolIds] : StarterUnitGrantManager.GetStarterUnitPoolIds();
        _onCommitted = onCommitted;
        Open();
        _selectedUnitId = 0;
        BuildCards();
        UpdateHighlights();
        UpdateConfirmButton();
        CreatePreviews();
    }

    private void BuildCards()
    {
        for (var i = 0; i < _cards.Count; i++)
        {
            var card = _cards[i];
            // An id without a unit definition still gets a visible card, with empty texts and no
            // preview.
            if (i < _activePoolIds.Length) FillCard(card, _activePoolIds[i], UnitGetter.GetById(_activePoolIds[i]));
            else HideCard(card);
        }
    }

    public override void Confirm()
    {
        // The selected id must also pass IsStarterUnitId, even when the caller supplied the pool;
        // otherwise nothing is sent.
        if (_committing || _selectedUnitId == 0 || !StarterUnitGrantManager.IsStarterUnitId(_selectedUnitId)) return;
        _committing = true;
        UpdateConfirmButton();
        // Hide resets _selectedUnitId to 0, so the id for the callback is kept in a local.
        var chosen = _selectedUnitId;
        StarterUnitGrantManager.CommitStarterUnitSelection(chosen, () =>
        {
            var callback = _onCommitted;
            _committing = false;
            Hide();
            callback?.Invoke(chosen);
        }, _ =>
        {
            _committing = false;
            Banner("starter_unit_picker_commit_rejected", "ui");
            // The selection is dropped, which leaves the confirm button disabled until the player
            // picks a card again.
            _selectedUnitId = 0;
            UpdateHighlights();
            UpdateConfirmButton();
        });
    }
}
