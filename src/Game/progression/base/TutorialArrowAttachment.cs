/*
 * Places an arrow sprite above a building slot, bobs it in an endless tween and removes it when
 * the base data shows that the building has left its unbuilt state. Initialize sets up the tween
 * and the subscription, the change handler decides on removal, and OnDestroy releases both.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Tweens;

namespace Quorv.Base;

/// <summary>A bobbing arrow over the unbuilt government house; it goes, for good on this device, once the first build starts.</summary>
public sealed class TutorialArrowAttachment : Component
{
    public const float BobAmount = 0.25f;
    public const float BobDuration = 0.6f;
    public const float HeightAboveCollider = 1.2f;
    public const float Scale = 2f;

    private BuildingSlot? _target;
    private Tween? _bobTween;
    private string _prefKey = "";
    private bool _prefKeySet;
    private bool _listening;

    /// <summary>
    /// Call once per component, since it subscribes and starts a tween. The building's state is
    /// first looked at on the next change event, not here.
    /// </summary>
    public void Initialize(BuildingSlot target, Sprite sprite, string prefKey)
    {
        _target = target;
        _prefKey = prefKey ?? "";
        var renderer = GetComponent<SpriteRenderer>() ?? GameObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = 100;
        Transform.LocalScale = new Vector3(Scale, Scale, 1);
        var targetPosition = target.Transform.Position;
        var top = target.ClickCollider is { } collider ? collider.Bounds.Max.Y + HeightAboveCollider : targetPosition.Y + HeightAboveCollider;
        Transform.Position = new Vector3(targetPosition.X, top, targetPosition.Z);
        // Read after the world position is set, because the tween works in local space. The arrow
        // moves between this height and 0.25 below it, 0.6 seconds each way.
        var start = Transform.LocalPosition;
        _bobTween = Transform.MoveLocalYTo(start.Y - BobAmount, BobDuration).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        BaseManager.OnBaseDataChanged += OnBaseChanged;
        _listening = true;
    }

    private void OnBaseChanged()
    {
        if (!_target.IsAlive())
        {
            // The slot itself is gone, so the arrow leaves without recording the preference.
            GameObject.Destroy(GameObject);
            return;
        }

        // Only a record in the NotBuilt state keeps the arrow; any other state, or no record, goes
        // on to the removal.
        if (BaseManager.GetBuilding(_target.Type) is { state: BuildingState.NotBuilt }) return;
        if (!_prefKeySet && _prefKey.Length > 0)
        {
            _prefKeySet = true;
            Preferences.SetInt(_prefKey, 1);
            Preferences.Save();
        }

        GameObject.Destroy(GameObject);
    }

    /// <summary>
    /// The event is static and would keep calling a destroyed arrow if the handler stayed on it.
    /// The flag covers an object destroyed before Initialize ran.
    /// </summary>
    protected override void OnDestroy()
    {
        _bobTween?.Kill();
        _bobTween = null;
        if (_listening) BaseManager.OnBaseDataChanged -= OnBaseChanged;
        _listening = false;
    }
}
