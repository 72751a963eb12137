using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Physics2D;
using Quorv.Data;
using Quorv.Utils;

namespace Quorv.Entities;

/// <summary>Marks a mounted unit's mount and tells which dead mount it leaves.</summary>
public class Mount : Component
{
    public enum Type
    {
        Horse1 = 0,
        Horse2 = 1,
        Horse3 = 2,
        Elephant1 = 3,
        Elephant2 = 4,
        Elephant3 = 5,
        Camel1 = 6,
    }

    public Type mountType;

    /// <summary>How far above the unit the dead mount is placed.</summary>
    public float yOffset;
}

/// <summary>
/// The body a battle unit leaves when it dies: it tips over backwards, is pushed away from its group's walk,
/// drops its hat halfway through the fall, fades and goes after five seconds.
/// </summary>
public class DeadUnit : Component
{
    public const float LifeSeconds = 5f;
    public const float HatLifeSeconds = 5.1f;

    public Transform? hatParentTransform;
    public Transform? rotateAroundPoint;

    private Body2D? _rigidbody;
    private Vector3 _direction;
    private HatData? _hatData;
    private float _dropHatOffset;
    private float _rotateSpeed;
    private float _forceAmount;
    private bool _dropped;

    public bool Dropped => _dropped;
    public float DropHatOffset => _dropHatOffset;

    /// <summary>The fall angle about the depth axis, 0 to 360 degrees.</summary>
    public float Angle
    {
        get
        {
            var z = Transform.EulerAngles.Z % 360f;
            return z < 0f ? z + 360f : z;
        }
    }

    protected override void Awake() => _rigidbody = GetComponent<Body2D>();

    public static DeadUnit? Create(Vector3 position, Vector3 direction, Sprite? bodySprite, HatData? hatData, CoatData? coatData)
    {
        var corpse = Place(position, direction);
        corpse?.Setup(bodySprite, hatData, coatData, direction);
        return corpse;
    }

    public static DeadUnit? Create(Vector3 position, Vector3 direction, CountryData countryData, HatData? hatData, CoatData? coatData)
    {
        ArgumentNullException.ThrowIfNull(countryData);
        var corpse = Place(position, direction);
        if (corpse is null) return null;
        Sprite? body = null;
        if (countryData.UseNewRendering) corpse.Graphics()?.InitializeShaderBody(countryData);
        else body = countryData.Body;
        corpse.Setup(body, hatData, coatData, direction);
        return corpse;
    }

    /// <summary>A dead mount of the type, facing the walk direction; none for an unknown type.</summary>
    public static GameObject? CreateMount(Vector3 position, Vector3 direction, Mount.Type mountType)
    {
        if (Templates() is not { } assets) return null;
        var template = mountType switch
        {
            Mount.Type.Horse1 => assets.deadHorse1,
            Mount.Type.Horse2 => assets.deadHorse2,
            Mount.Type.Horse3 => assets.deadHorse3,
            Mount.Type.Elephant1 => assets.deadElephant1,
            Mount.Type.Elephant2 => assets.deadElephant2,
            Mount.Type.Elephant3 => assets.deadElephant3,
            Mount.Type.Camel1 => assets.deadCamel1,
            _ => null,
        };
        if (template is null) return null;
        var copy = GameObject.Instantiate(template);
        copy.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        copy.Transform.LocalScale *= new Vector3(direction.X * 0.5f, 0.5f, 0.5f);
        return copy;
    }

    public void Setup(Sprite? bodySprite, HatData? hatData, CoatData? coatData, Vector3 direction)
    {
        if (Graphics() is { } gfx)
        {
            if (bodySprite is not null) gfx.SetBody(bodySprite);
            gfx.EquipHat(hatData);
            gfx.EquipCoat(coatData);
        }

        // A template without its own hat holder lets the front piece of the hat fall; without a ground the body
        // rests where the soldier stood.
        hatParentTransform ??= Graphics()?.GetFrontHatTransform();
        if (_rigidbody.IsAlive() && _rigidbody!.GroundY is null) _rigidbody.GroundY = Transform.Position.Y;
        _direction = direction;
        _hatData = hatData;
        _forceAmount = UtilsClass.RandValue(0.3f, 1f);
        _rotateSpeed = UtilsClass.RandValue(1f, 5f);
        _dropHatOffset = UtilsClass.RandValue(-5f, 5f);
        GameObject.Destroy(GameObject, LifeSeconds);
        // The hat may have left the corpse by then.
        if (hatParentTransform is not null) GameObject.Destroy(hatParentTransform.GameObject, HatLifeSeconds);
    }

    protected override void FixedUpdate()
    {
        if (!_rigidbody.IsAlive()) return;
        RotateAroundPivot(_rotateSpeed * _forceAmount * _direction.X);
        _rigidbody!.AddForce(-new Vector2(_direction.X, _direction.Y) * _forceAmount);
        var angle = Angle;
        var dropAt = _dropHatOffset + 180f;
        if ((_direction.X > 0f && angle >= dropAt) || (_direction.X < 0f && angle <= dropAt)) DropHat();
    }

    /// <summary>Starts the fade; a droppable hat leaves the corpse and falls on its own. Acts once.</summary>
    public void DropHat()
    {
        if (_dropped) return;
        _dropped = true;
        GameObject.GetOrAddComponent<SlowlyFadeAwaySpriteRenderersHandler>().SetFadeTime(LifeSeconds);
        if (_hatData is { droppable: true } && hatParentTransform.IsAlive()) hatParentTransform!.SetParent(null, worldPositionStays: true);
    }

    private UnitGraphics? Graphics() => GetComponentInChildren<UnitGraphics>(includeInactive: true);

    private void RotateAroundPivot(float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        var pivot = rotateAroundPoint?.Position ?? Transform.Position;
        Transform.Position = pivot + Vector3.Transform(Transform.Position - pivot, turn);
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }

    // A missing template holder is logged by Assets; a death must still go through without its body.
    private static Assets? Templates()
    {
        try { return Assets.I; }
        catch (InvalidOperationException) { return null; }
    }

    private static DeadUnit? Place(Vector3 position, Vector3 direction)
    {
        if (Templates()?.deadUnit is not { } template) return null;
        var copy = GameObject.Instantiate(template);
        copy.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        copy.Transform.LocalScale = new Vector3(direction.X * 0.5f, 0.5f, 0.5f);
        return copy.GetOrAddComponent<DeadUnit>();
    }
}
