using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Rendering;
using Quorv.Utils;

namespace Quorv.Dungeon;

/// <summary>
/// The ladder follows the pointer while it is held on the map: a drag moves the view up and down by as much as the
/// pointer moved over the ground, so the node under the finger stays under it. The wheel scrolls too.
/// </summary>
public sealed class DungeonMapDrag : Component
{
    /// <summary>How far the pointer must move before the view follows it, so a shaky tap stays a tap.</summary>
    public const float DragThresholdPixels = 8f;

    public DungeonSceneController? map;

    private bool _pressed;
    private bool _dragging;
    private Vector2 _pressPointer;
    private Vector2 _lastPointer;

    protected override void Update()
    {
        if (map is not { InitialLoadComplete: true } || Camera.Main is not { } camera) return;
        var pointer = Input.PointerPosition;
        if (Input.GetButtonDown(MouseButton.Left))
        {
            _pressed = !UtilsClass.IsPointerOverUIObject(pointer);
            _dragging = false;
            _pressPointer = _lastPointer = pointer;
        }

        if (_pressed && !_dragging && Vector2.Distance(pointer, _pressPointer) > DragThresholdPixels) _dragging = true;

        if (_dragging && Input.GetButton(MouseButton.Left) && Input.TouchCount <= 1 && pointer != _lastPointer)
        {
            var from = camera.ScreenToWorldPoint(new Vector3(_lastPointer, 0f));
            var to = camera.ScreenToWorldPoint(new Vector3(pointer, 0f));
            map.ScrollBy(from.Y - to.Y);
            _lastPointer = pointer;
        }

        if (Input.GetButtonUp(MouseButton.Left)) _pressed = _dragging = false;

        var wheel = Input.WheelDelta;
        if (wheel != 0f && !UtilsClass.IsPointerOverUIObject(pointer)) map.ScrollBy(wheel * map.nodeVerticalSpacing);
    }
}
