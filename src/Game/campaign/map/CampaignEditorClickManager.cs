/*
 * Handles map input in the campaign editor in two separate ways. CampaignEditorClickManager polls
 * the held pointer and raises its events with the colour that MapRenderer gives for the point hit.
 * TerritoryEditorClickHandler does not use those events: it listens to ClickManager for released
 * taps and passes the territory to the current state of its state machine. MapStateManager's state
 * changes choose between the hand and paint states, which share the handler's selection and
 * inherit their whole behaviour from TerritoryClickToolState.
 */
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Quorv.Map;
using Quorv.Scenes;
using Quorv.States;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.Managers;

/// <summary>
/// The campaign editor's map input: while the primary pointer is held over the map it reports, every frame, the
/// region id under it, so the editor's painter can paint by dragging.
/// </summary>
public class CampaignEditorClickManager : Component
{
    /// <summary>The region id under the pointer; absent when the pointer is off the map.</summary>
    public class ClickEventArgs : EventArgs
    {
        public ClickEventArgs(Color32? remapColor) => this.remapColor = remapColor;

        public Color32? remapColor;
    }

    private static CampaignEditorClickManager? _instance;

    public float _doubleClickTimeLimit = 0.3f;
    private float _doubleClickTimer;

    public static CampaignEditorClickManager? Instance => _instance.OrNull();

    public event EventHandler<ClickEventArgs>? OnClick;
    public event EventHandler<ClickEventArgs>? OnDoubleClick;

    /// <summary>While set, nothing is reported and the double-tap window stands still.</summary>
    public bool Locked { get; set; }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        if (Locked) return;
        // Counts down on every unlocked frame, even with no button held, and may fall far below
        // zero; the code tests only whether it is above zero.
        _doubleClickTimer -= Time.DeltaTime;
        if (!Input.GetButton(MouseButton.Left)) return;
        if (MapPointer.IsTakenByUI()) return;
        if (!UtilsClass.TryGetMouseRay(Input.PointerPosition, out var ray)) return;

        if (MapPointer.TryHitMap(ray, out var point))
        {
            // TryHitMap returns false without a map, so Instance is set here. This branch can open
            // the double-tap window but does not raise OnDoubleClick.
            OnClick?.Invoke(this, new ClickEventArgs(MapRenderer.Instance!.GetPixel(point.X, point.Y)));
            if (_doubleClickTimer <= 0) _doubleClickTimer = _doubleClickTimeLimit;
            return;
        }

        OnClick?.Invoke(this, new ClickEventArgs(null));
        if (_doubleClickTimer > 0) OnDoubleClick?.Invoke(this, new ClickEventArgs(null));
        else _doubleClickTimer = _doubleClickTimeLimit;
    }

    public static void ResetStatics() => _instance = null;
}

/// <summary>The editor's click handler: hand and paint tool states chosen by the map mode.</summary>
public class TerritoryEditorClickHandler : TerritoryClickHandler
{
    private readonly TerritoryStateMachine _stateMachine = new();
    private readonly TerritoryClickHandState _handState;
    private readonly TerritoryClickPaintState _paintState;

    public TerritoryEditorClickHandler()
    {
        _handState = new TerritoryClickHandState(this);
        _paintState = new TerritoryClickPaintState(this);
        // Each subscription is made only if its manager exists at this moment, so construct the
        // handler after both are registered. No tool state is set here; a later change to a tool
        // mode does that.
        if (ClickManager.Instance is { } clicks) clicks.OnClick += (_, e) => OnClick(e.territory);
        if (MapStateManager.Instance is { } states) states.OnStateChanged += (_, e) => ApplyState(e.state);
    }

    public ITerritoryClickState? CurrentState => _stateMachine.CurrentState;

    public void OnClick(Territory? territory) => _stateMachine.OnClick(territory);

    private void ApplyState(MapStateManager.State state)
    {
        // Other map states match neither case and leave the current tool in place.
        if (state == MapStateManager.State.PaintToolMode) _stateMachine.SetState(_paintState);
        else if (state == MapStateManager.State.HandToolMode) _stateMachine.SetState(_handState);
    }
}

/// <summary>The editor's tool states: a tap toggles an enemy or ownerless territory in the selection.</summary>
public abstract class TerritoryClickToolState : ITerritoryClickState
{
    private readonly TerritoryClickHandler _clickHandler;

    protected TerritoryClickToolState(TerritoryClickHandler clickHandler) => _clickHandler = clickHandler;

    public void OnEnter()
    {
    }

    public void OnClick(Territory? territory)
    {
        // The selected check comes before the enemy check; otherwise a second tap would select
        // again instead of deselecting. Tapping enemies A, B, A leaves B selected and the panel
        // allowed; tapping B again empties the selection and withdraws the panel. A tap on the
        // sea, or on an unselected territory that is not an enemy, drops the whole selection.
        if (territory is not null && _clickHandler.IsSelected(territory))
        {
            territory.PaintOwner();
            _clickHandler.RemoveSelected(territory);
            if (_clickHandler.SelectedCount == 0) _clickHandler.CanShowPanel = false;
            return;
        }

        if (territory is not null && territory.IsEnemy())
        {
            _clickHandler.AddSelected(territory);
            territory.Paint(TerritoryPaint.Selected);
            _clickHandler.CanShowPanel = true;
            return;
        }

        ClearSelection();
    }

    /// <summary>
    /// Needs no action: ClickManager.Tap raises OnClick for both taps of a double tap, so OnClick
    /// has already handled each of them.
    /// </summary>
    public void OnDoubleClick(Territory? territory)
    {
    }

    public void OnExit()
    {
        ClearSelection();
        TerritoryPanelLoader.Unload(MapStateManager.State.AttackMode);
    }

    private void ClearSelection()
    {
        // Repaints first, while the selection still lists the territories to restore.
        foreach (var territory in _clickHandler.GetSelectedAll()) territory.PaintOwner();
        _clickHandler.FlushSelectedAll();
        _clickHandler.CanShowPanel = false;
    }
}

public class TerritoryClickHandState(TerritoryClickHandler clickHandler) : TerritoryClickToolState(clickHandler);

public class TerritoryClickPaintState(TerritoryClickHandler clickHandler) : TerritoryClickToolState(clickHandler);
