/*
 * Records the sorting order of the sprites below it in Awake, then adds it to a value taken from
 * one reference transform's height, so parts of an object keep their order among themselves. Start
 * sorts once. After that LateUpdate sorts again about every 0.1 s or, with sortUpdate off, removes
 * the component.
 */
using Flaglings.Engine;
using Flaglings.Engine.Rendering;

namespace Quorv.Controllers;

/// <summary>Orders overlapping sprites by their height on the screen: lower objects draw in front.</summary>
public class SortLayerHandler : Component
{
    public bool sortUpdate;
    public float offset = 0.25f;
    public bool useParentTransform = true;

    private float _timerMax = 0.1f;
    private float _timer;
    private Transform? _reference;
    public readonly Dictionary<SpriteRenderer, int> sortingOrderDictionary = [];

    protected override void Awake()
    {
        _reference = useParentTransform && Transform.Parent is { } parent ? parent : Transform;
        foreach (var renderer in GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            sortingOrderDictionary[renderer] = renderer.SortingOrder;
    }

    protected override void Start() => HandleSort();

    /// <summary>
    /// With offset 0.25 and recorded order 3, y = 2 gives 49002 (49002.75 truncated) and y = 1
    /// gives 49502, in front.
    /// </summary>
    public static int SortingOrderFor(float y, float offset, int recordedOrder) => (int)(y * -500f + 50000f - offset + recordedOrder);

    public void HandleSort()
    {
        var y = (_reference ?? Transform).Position.Y;
        foreach (var (renderer, order) in sortingOrderDictionary)
            if (renderer.IsAlive()) renderer.SortingOrder = SortingOrderFor(y, offset, order);
    }

    protected override void LateUpdate()
    {
        if (!sortUpdate)
        {
            GameObject.Destroy(this);
            return;
        }

        _timer -= Time.DeltaTime;
        if (_timer > 0f) return;
        HandleSort();
        _timer = _timerMax;
    }
}
