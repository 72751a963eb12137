using System.Numerics;
using System.Runtime.Intrinsics;

namespace Flaglings.Engine;

/// <summary>
/// Position, rotation and scale of an object, local to its parent, and its place in the hierarchy.
/// The world matrix is kept until this transform or one above it changes, so a read costs no walk up the parents.
/// System.Numerics conventions: row vectors, local matrix = scale * rotation * translation, world = local * parent world.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> ChildList = [];
    private Vector3 _localScale = Vector3.One;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localPosition;
    private Transform? _parent;
    private Matrix4x4 _world;

    // A kept world matrix implies kept ones all the way up, so a change stops at the first descendant already dropped.
    private bool _worldKept;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }
    public Transform? Parent
    {
        get => _parent;
        internal set
        {
            _parent = value;
            DropWorld();
        }
    }
    public string Name => GameObject.Name;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            DropWorld();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var rotation = Quaternion.Normalize(value);
            // The same bits, not the same value: a zero's sign reaches the angles read back.
            if (SameBits(_localRotation, rotation)) return;
            _localRotation = rotation;
            DropWorld();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            DropWorld();
        }
    }

    public int ChildCount => ChildList.Count;
    public ReadOnlyListView<Transform> Children => new(ChildList);
    public Transform GetChild(int index) => ChildList[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldKept) return _world;
            _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
            _worldKept = true;
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>World scale, ignoring the skew that rotated, unevenly scaled parents would add.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>Degrees about x, y and z, applied z first, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        Vector128.AsInt32(Vector128.AsVector128(a)) == Vector128.AsInt32(Vector128.AsVector128(b));

    private void DropWorld()
    {
        if (!_worldKept) return;
        _worldKept = false;
        foreach (var child in ChildList) child.DropWorld();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (or to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the local ones.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (GameObject.IsDestroyed || parent == Parent) return;
        if (parent is not null && (parent == this || parent.IsChildOf(this)))
            throw new ArgumentException($"'{Name}' cannot be put under its own descendant '{parent.Name}'.", nameof(parent));
        if (parent is not null && parent.GameObject.IsDestroyed) return;

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        GameObject.World.Reparent(GameObject, parent);
        if (!worldPositionStays) return;
        Position = position;
        Rotation = rotation;
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
    }

    /// <summary>True when <paramref name="ancestor"/> is this transform or one of its parents.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>A descendant by a path of child names separated by '/', each step the first child of that name.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.ChildList)
            {
                if (child.Name != part) continue;
                next = child;
                break;
            }

            if (next is null) return null;
            current = next;
        }

        return current;
    }

    public int SiblingIndex
    {
        get => Parent is null ? GameObject.Scene.Roots.IndexOf(GameObject) : Parent.ChildList.IndexOf(this);
        set
        {
            if (Parent is null)
            {
                var roots = GameObject.Scene.Roots;
                roots.Remove(GameObject);
                roots.Insert(Math.Clamp(value, 0, roots.Count), GameObject);
                return;
            }

            Parent.ChildList.Remove(this);
            Parent.ChildList.Insert(Math.Clamp(value, 0, Parent.ChildList.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private static float Divide(float x, float y) => y == 0 ? x : x / y;

    private static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        const float toDegrees = 180f / MathF.PI;
        var sinPitch = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        var pitch = MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * toDegrees), Wrap(yaw * toDegrees), Wrap(roll * toDegrees));
    }

    private static float Wrap(float degrees) => degrees < 0 ? degrees + 360f : degrees;
}
