using Flaglings.Engine;

namespace Quorv.Dungeon;

/// <summary>
/// The starter-unit picker panel. Its cards and commit call come with the Expedition screens; here it opens over
/// a pool and hands the committed choice back once.
/// </summary>
public sealed class StarterUnitPickerPanelView : Component
{
    private Action<int>? _onCommitted;

    public bool IsOpen { get; private set; }

    public IReadOnlyList<int> PoolIds { get; private set; } = [];

    public void Show(IReadOnlyList<int>? poolIds, Action<int>? onCommitted)
    {
        PoolIds = [.. poolIds ?? []];
        _onCommitted = onCommitted;
        IsOpen = true;
    }

    /// <summary>The player's choice has been committed: the panel closes and reports it.</summary>
    public void CompleteCommit(int unitId)
    {
        if (!IsOpen) return;
        IsOpen = false;
        var callback = _onCommitted;
        _onCommitted = null;
        callback?.Invoke(unitId);
    }

    /// <summary>Closed without a choice (the screen went away).</summary>
    public void Hide()
    {
        IsOpen = false;
        _onCommitted = null;
    }
}
