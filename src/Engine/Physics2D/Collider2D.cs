using System.Numerics;

namespace Flaglings.Engine.Physics2D;

/// <summary>
/// A 2D shape on an object for queries and trigger contacts. It follows the object's world position and
/// scale; its layer is the object's <see cref="GameObject.Layer"/>. It takes part only while it is enabled
/// and its object is active. Queries see colliders where they were when the first query of the current
/// frame phase (or fixed step) ran; <see cref="Physics2D.SyncTransforms"/> makes later moves visible sooner.
/// Its settings are data fields, so copies of a template keep them.
/// </summary>
public abstract class Collider2D : Component
{
    private static long _nextId;
    [SerializedField] private Vector2 _offset;
    [SerializedField] private bool _isTrigger;
    private PhysicsWorld2D? _world;

    private protected Collider2D()
    {
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Creation order, which breaks ties between colliders at equal places.</summary>
    internal long Id { get; }

    /// <summary>The shape's centre in the object's local space (scaled and turned with it).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports contacts to <see cref="ITriggerListener2D"/> components; queries hit it unless told not to.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            ShapeChanged();
        }
    }

    public int Layer => GameObject.Layer;

    /// <summary>The world rectangle around the shape, as it is now.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var shape = WorldShape();
            return new Bounds2D(shape.Centre, shape.Half);
        }
    }

    /// <summary>Whether the world point lies in the shape as it is now (edges included).</summary>
    public bool OverlapPoint(Vector2 point) => WorldShape().Contains(point);

    internal Shape2D WorldShape()
    {
        var m = Transform.LocalToWorldMatrix;
        var centre = Vector3.Transform(new Vector3(_offset, 0), m);
        // Row vectors: the first two rows are the object's x and y axes in world space, scale included.
        var scaleX = new Vector3(m.M11, m.M12, m.M13).Length();
        var scaleY = new Vector3(m.M21, m.M22, m.M23).Length();
        return MakeShape(new Vector2(centre.X, centre.Y), new Vector2(scaleX, scaleY));
    }

    private protected abstract Shape2D MakeShape(Vector2 centre, Vector2 scale);

    private protected void ShapeChanged() => _world?.MarkDirty();

    protected override void OnEnable()
    {
        _world = PhysicsWorld2D.For(GameObject);
        _world?.Add(this);
    }

    protected override void OnDisable()
    {
        var world = _world;
        _world = null;
        world?.Remove(this);
    }
}

/// <summary>
/// An axis-aligned box. Rotation of the object is ignored: the box keeps its sides along the world axes,
/// sized by the object's scale along its own axes; only the offset turns with the object.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializedField] private Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units; negative values count as their size.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    private protected override Shape2D MakeShape(Vector2 centre, Vector2 scale) => Shape2D.Box(centre, _size * scale);
}

/// <summary>A circle; under uneven scale its radius follows the larger of the x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializedField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    private protected override Shape2D MakeShape(Vector2 centre, Vector2 scale) => Shape2D.Circle(centre, _radius * MathF.Max(scale.X, scale.Y));
}
