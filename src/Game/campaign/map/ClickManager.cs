using Flaglings.Engine;
using Flaglings.Engine.Input;
using Quorv.Map;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.Managers;

/// <summary>The territory of a tap on the map; none for sea and other regions.</summary>
public class ClickEventArgs : EventArgs
{
    public ClickEventArgs(Territory? territory) => this.territory = territory;

    public Territory? territory;
}

/// <summary>
/// Turns a released tap on the campaign map into the territory under it. A second release on the same territory
/// within the double-tap window of the tap that opened it is a double tap; that second tap does not reopen the window.
/// </summary>
public class ClickManager : Component
{
    private static ClickManager? _instance;

    public float _doubleClickTimeLimit = 0.3f;
    private float _doubleClickTimer;
    private Territory? _previouslyClickedTerritory;

    public static ClickManager? Instance => _instance.OrNull();

    public event EventHandler<ClickEventArgs>? OnClick;
    public event EventHandler<ClickEventArgs>? OnDoubleClick;

    /// <summary>While set, taps are ignored and the double-tap window stands still.</summary>
    public bool Locked { get; set; }

    public static void SetInstance(ClickManager? manager) => _instance = manager;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        if (Locked) return;
        _doubleClickTimer -= Time.DeltaTime;
        if (!Input.GetButtonUp(MouseButton.Left)) return;
        if (MapPointer.IsTakenByUI()) return;
        if (!UtilsClass.TryGetMouseRay(Input.PointerPosition, out var ray)) return;

        Tap(MapPointer.TryHitMap(ray, out var point) ? TerritoryManager.GetTerritory(MapRenderer.Instance!.GetPixel(point.X, point.Y)) : null);
    }

    /// <summary>A released tap on the territory (none: sea or another region), as the pointer's release hands it on; the automation taps this way.</summary>
    public void Tap(Territory? territory)
    {
        OnClick?.Invoke(this, new ClickEventArgs(territory));
        if (territory is null)
        {
            if (_doubleClickTimer <= 0) _doubleClickTimer = _doubleClickTimeLimit;
            else OnDoubleClick?.Invoke(this, new ClickEventArgs(null));
            return;
        }

        if (territory.Owner is { } owner) MinimapRenderer.DrawDiplomaticMinimapAndApply(owner);
        if (_doubleClickTimer <= 0) _doubleClickTimer = _doubleClickTimeLimit;
        else if (territory == _previouslyClickedTerritory) OnDoubleClick?.Invoke(this, new ClickEventArgs(territory));
        _previouslyClickedTerritory = territory;
    }

    public static void ResetStatics() => _instance = null;
}
